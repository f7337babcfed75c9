using Strikeline.Platform;

namespace Strikeline.Game.Tests.Weapons;

public class WeaponPoseTests
{
    // crouched, walking → the weapon's stance offsets from its hip place (height, side): held still it sits lower
    // and inward when crouched; walking it drops a little, more when crouched
    [Theory]
    [InlineData(false, false, 0f, 0f)]
    [InlineData(true, false, -0.005f, -0.005f)]
    [InlineData(false, true, -0.008f, 0f)]
    [InlineData(true, true, -0.01f, -0.005f)]
    public void The_stance_sets_the_weapons_height_and_side_offsets(bool crouch, bool walk, float height, float side)
    {
        using var f = new WeaponsFixture();
        f.Ready("assault_rifle");
        var sights = f.Weapons.IronsightsComponent!;
        if (crouch) f.Controls.Hold("Crouch");
        if (walk) f.Controls.Hold("Forward");
        f.Seconds(1f);
        Assert.Equal((height, side), (sights.bobMove, sights.sideMove));
        if (walk) Assert.Equal((0f, 0f), (sights.idleX, sights.idleY));
    }

    // aimed or not → the widest idle drift seen over 6 s standing still (sideways, the same up)
    [Theory]
    [InlineData(false, 0.0012f)]
    [InlineData(true, 0.0005f)]
    public void A_weapon_held_still_drifts_less_while_aimed(bool aimed, float amplitude)
    {
        using var f = new WeaponsFixture();
        f.Ready("assault_rifle");
        var sights = f.Weapons.IronsightsComponent!;
        f.Player.Player.zoomed = aimed;
        float mostX = 0f, mostY = 0f;
        for (int i = 0; i < 360; i++)
        {
            f.Frames(1);
            mostX = MathF.Max(mostX, MathF.Abs(sights.idleX));
            mostY = MathF.Max(mostY, MathF.Abs(sights.idleY));
        }
        Assert.Equal(amplitude, mostX, 5);
        Assert.Equal(amplitude, mostY, 5);
    }

    [Fact]
    public void The_empty_hands_do_not_creep_away_while_the_player_stands_still_for_minutes()
    {
        using var f = new WeaponsFixture();
        f.Seconds(3f);
        var hands = f.Weapons.CurrentWeaponBehaviorComponent!;
        Assert.True(hands.unarmed);
        var start = hands.transform.localPosition;
        for (int minute = 0; minute < 3; minute++)
        {
            f.Seconds(60f);
            Assert.True((hands.transform.localPosition - start).Length() < 0.01f, $"after {minute + 1} min: {hands.transform.localPosition} from {start}");
        }
    }
}

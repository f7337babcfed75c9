/*
 * Tests the player's setup, health, needs and the camera kick on being hit. A rig is created for
 * every test and stepped once, so its start hooks have run before anything is checked. Damage and
 * healing are direct calls whose effects are read at once, without a frame in between. The kick's
 * angle and strength are static calculations and are checked as tables.
 */
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Player;

public sealed class FPSPlayerTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly PlayerPrefab rig;

    public FPSPlayerTests()
    {
        // Lets an exception thrown inside a hook reach the test and fail it.
        host.Runtime.RethrowHookExceptions = true;
        rig = PlayerPrefab.Create(new System.Numerics.Vector3(1, 0, 2), 90f);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The wrapper is only there to create the rig as one piece. Once it is gone, the player root
    /// and the camera rig must stand on their own without a parent and must not be destroyed along
    /// with it.
    /// </summary>
    [Fact]
    public void Prefab_root_is_tagged_and_the_wrapper_dissolves_at_start()
    {
        Assert.Equal("Player", rig.Root.tag);
        Assert.Same(rig.Root, GameObject.FindWithTag("Player"));
        Assert.Same(rig.Root, rig.Camera.playerObj);
        host.Step();
        Assert.True(rig.Wrapper.IsDestroyed);
        Assert.Null(rig.Root.transform.parent);
        Assert.Null(rig.CameraRig.transform.parent);
        Assert.False(rig.Root.IsDestroyed);
        Assert.Same(rig.MainCamera.transform, rig.Player.mainCamTransform);
    }

    /// <summary>
    /// Goes from 100 to exactly 1, which still lives, and then to 0.5, which is dead because the
    /// limit is below 1 and not 0. Death stops the movement input and cancels sprinting.
    /// </summary>
    [Fact]
    public void Damage_lowers_health_and_death_comes_below_one_point_once()
    {
        var p = rig.Player;
        rig.Walker.inputY = 1f;
        p.ApplyDamage(99f, null, false);
        Assert.Equal(1f, p.hitPoints);      // exactly 1 is alive
        Assert.True(p.IsAlive);
        Assert.Equal(1f, rig.Walker.inputY);
        p.ApplyDamage(0.5f, null, false);
        Assert.False(p.IsAlive);
        Assert.Equal(0f, rig.Walker.inputY);
        Assert.True(rig.Walker.cancelSprint);
        // Cleared by hand so that a second run of the death handling would show by setting it
        // again.
        rig.Walker.cancelSprint = false;
        p.ApplyDamage(50f, null, false);    // the dead ignore damage
        Assert.Equal(0.5f, p.hitPoints);
        Assert.False(rig.Walker.cancelSprint);
        // With this off, a further hit on the dead player only changes the number shown, from 0.5
        // to 0.
        p.showHpUnderZero = false;
        p.ApplyDamage(5f, null, false);
        Assert.Equal(0f, p.hitPoints);
    }

    [Fact]
    public void Death_hands_over_to_the_game_controller_and_no_controller_is_fine()
    {
        rig.Player.ApplyDamage(150f, null, false);    // no controller in this scene: skipped
        Assert.False(rig.Player.IsAlive);

        var gc = new GameObject("GameController").AddComponent<Strikeline.Game.Session.GameController>();
        host.Step();
        // Brings the player back above the limit so that the next hit is a new death, this time
        // with a controller to tell.
        rig.Player.hitPoints = 10f;
        rig.Player.ApplyDamage(20f, null, false);
        Assert.True(gc.missionFailed);
    }

    /// <summary>
    /// The camera has turned by the time the damage call returns; health stays at 100 as only the
    /// loss is skipped.
    /// </summary>
    [Fact]
    public void Invulnerable_player_keeps_health_but_gets_the_kick()
    {
        var p = rig.Player;
        p.invulnerable = true;
        var before = rig.MainCamera.transform.localRotation;
        p.ApplyDamage(50f, null, false);
        Assert.Equal(100f, p.hitPoints);
        Assert.NotEqual(before, rig.MainCamera.transform.localRotation);
    }

    /// <summary>
    /// Health is capped at 200: 190 + 30 would be 220, while 170 + 30 just reaches it. Negative
    /// amounts take health away, and a player at 0.5 is below the living limit, so nothing changes.
    /// </summary>
    [Theory]
    [InlineData(190f, 30f, false, 200f)]
    [InlineData(170f, 30f, false, 200f)]
    [InlineData(100f, -10f, false, 90f)]
    [InlineData(100f, -5f, true, 95f)]
    [InlineData(0.5f, 30f, false, 0.5f)]  // the dead are not healed
    public void Healing_table(float start, float amount, bool hungerThirst, float expected)
    {
        rig.Player.hitPoints = start;
        rig.Player.HealPlayer(amount, hungerThirst);
        Assert.Equal(expected, rig.Player.hitPoints, 4);
    }

    /// <summary>
    /// Health taken through healing has to stamp the time of the last damage just as a hit does.
    /// </summary>
    [Fact]
    public void Negative_heal_counts_as_a_hit()
    {
        rig.Player.HealPlayer(-10f);
        Assert.Equal(host.Runtime.Clock.GameTime, rig.Player.timeLastDamaged, 3);
    }

    /// <summary>
    /// Both needs are held between 0 and 100: 20 - 30 stops at 0 and 95 + 10 at 100. The same rows
    /// run for hunger and thirst since they follow the same rule.
    /// </summary>
    [Theory]
    [InlineData(20f, -30f, 0f)]
    [InlineData(95f, 10f, 100f)]
    [InlineData(10f, 5f, 15f)]
    public void Hunger_stays_within_its_range(float start, float change, float expected)
    {
        rig.Player.hungerPoints = start;
        rig.Player.UpdateHunger(change);
        Assert.Equal(expected, rig.Player.hungerPoints);
        rig.Player.thirstPoints = start;
        rig.Player.UpdateThirst(change);
        Assert.Equal(expected, rig.Player.thirstPoints);
    }

    /// <summary>
    /// A drawn value between 1 and 49 is pushed out to 50 with its sign kept, so -1 becomes -50.
    /// Zero stays zero, and values from 50 outwards pass unchanged.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 50f)]
    [InlineData(49, 50f)]
    [InlineData(50, 50f)]
    [InlineData(-1, -50f)]
    [InlineData(-49, -50f)]
    [InlineData(-100, -100f)]
    public void Kick_angles_avoid_small_values(int drawn, float expected)
        => Assert.Equal(expected, FPSPlayer.KickAngle(drawn));

    /// <summary>
    /// Tiny damage still gives a least fraction of 0.0625, while 40 gives 0.15. Zooming divides the
    /// result by 3, and blocking brings 0.15 down to a sixth, 0.025.
    /// </summary>
    [Theory]
    [InlineData(0.01f, false, false, 0.0625f)]
    [InlineData(40f, false, false, 0.15f)]
    [InlineData(0.01f, true, false, 0.0625f / 3f)]
    [InlineData(40f, false, true, 0.025f)]
    public void Kick_fraction(float damage, bool zoomed, bool blocked, float expected)
        => Assert.Equal(expected, FPSPlayer.KickFraction(damage, 0.016f, zoomed, false, blocked), 4);
}

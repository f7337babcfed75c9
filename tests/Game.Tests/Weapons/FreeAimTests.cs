using System.Numerics;
using Strikeline.Game.Extras;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Weapons;

public class FreeAimTests
{
    private static WeaponPivot Pivot(WeaponsFixture f) => f.Player.Weapons.GetComponentInChildren<WeaponPivot>()!;

    /// <summary>Look input of the same size every frame for <paramref name="frames"/> frames, then none.</summary>
    private static void Look(WeaponsFixture f, float lookX, float lookY, int frames)
    {
        f.Controls.Raw("Mouse X", lookX);
        f.Controls.Raw("Mouse Y", lookY);
        f.Frames(frames);
        f.Controls.Raw("Mouse X", 0f);
        f.Controls.Raw("Mouse Y", 0f);
    }

    private static float AngleBetween(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    // look input per frame (x, y) for some frames with free aim on → the weapon's yaw and pitch in the box (negative
    // pitch is up) and how far the view turned (each frame at the edge turns it by input × sensitivity 4)
    [Theory]
    [InlineData(1f, 0f, 10, 10f, 0f, 0f, 0f)]
    [InlineData(2f, 0f, 30, 48f, 0f, 48f, 0f)]
    [InlineData(-2f, 0f, 30, -48f, 0f, -48f, 0f)]
    [InlineData(0f, 1f, 40, 0f, -31f, 0f, 36f)]
    [InlineData(0f, -1f, 20, 0f, 12f, 0f, -32f)]
    public void Free_aim_turns_the_weapon_inside_its_box_and_the_view_only_at_the_edge(float lookX, float lookY, int frames, float yaw, float pitch, float viewYaw, float viewPitch)
    {
        using var f = new WeaponsFixture();
        var rifle = f.Ready("assault_rifle");
        var pivot = Pivot(f);
        var look = f.Player.Look;
        f.Press("Toggle Deadzone Aiming");
        Assert.True(pivot.deadzoneLooking);
        float yaw0 = look.rotationX, pitch0 = look.rotationY;

        Look(f, lookX, lookY, frames);
        f.Seconds(1f);   // the view settles; no input moves nothing

        Assert.Equal(yaw, pivot.sumX, 2);
        Assert.Equal(pitch, pivot.sumY, 2);
        Assert.Equal(viewYaw, look.rotationX - yaw0, 2);
        Assert.Equal(viewPitch, look.rotationY - pitch0, 2);
        // shots leave along the weapon, turned from the view by the weapon's angle in the box
        var cam = f.Player.MainCamera.transform;
        Assert.Equal(MathF.Abs(yaw) + MathF.Abs(pitch), AngleBetween(rifle.weaponLookDirection, cam.forward), 0);
    }

    [Fact]
    public void Switching_free_aim_off_lets_the_weapon_drift_back_to_the_centre()
    {
        using var f = new WeaponsFixture();
        f.Ready("assault_rifle");
        var pivot = Pivot(f);
        f.Press("Toggle Deadzone Aiming");
        Look(f, 2f, 0f, 15);
        Assert.Equal(30f, pivot.sumX, 2);
        f.Press("Toggle Deadzone Aiming");
        Assert.False(pivot.deadzoneLooking);
        f.Seconds(1f);
        Assert.Equal(0f, pivot.sumX, 1);
        Assert.False(f.Player.Look.dzAiming);
    }

    // a scene that starts with free aim on: the view stands still and the sway comes from the look input from the
    // first frame (lookX 5 → the weapon 0.01 to the left), not only the view's half of the set-up
    [Fact]
    public void A_scene_starting_with_free_aim_on_sets_it_up_completely()
    {
        using var f = new WeaponsFixture();
        var pivot = Pivot(f);
        pivot.deadzoneLooking = true;
        // the player holds the rifle from the first frame
        var rifle = f.Slot("assault_rifle");
        rifle.haveWeapon = true;
        f.Weapons.firstWeapon = Array.IndexOf(f.Weapons.weaponOrder, rifle.gameObject);
        f.Frames(1);
        Assert.Same(rifle, f.Weapons.CurrentWeaponBehaviorComponent);
        f.Seconds(2.5f);
        var sway = f.Player.Weapons.GetComponent<GunSway>()!;
        Assert.True(f.Player.Look.dzAiming);
        Assert.True(sway.dzAiming);
        f.Controls.Raw("Mouse X", 5f);
        f.Frames(2);
        Assert.Equal(-0.01f, f.Weapons.IronsightsComponent!.side, 4);
        Assert.Equal(10f, pivot.sumX, 2);
    }

    // free-aim mode, aiming → free aim on while aiming, and after the sights come down again
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, true, false)]
    public void Aiming_suspends_always_free_aim_and_is_the_only_time_of_sights_only_free_aim(bool sightsOnly, bool whileAiming, bool afterwards)
    {
        using var f = new WeaponsFixture();
        f.Ready("assault_rifle");
        var pivot = Pivot(f);
        if (sightsOnly) pivot.ToggleDeadzoneZooming();
        else f.Press("Toggle Deadzone Aiming");
        f.Player.Player.zoomed = true;
        f.Frames(5);
        Assert.Equal(whileAiming, pivot.deadzoneLooking);
        Assert.Equal(whileAiming, f.Player.Look.dzAiming);
        f.Player.Player.zoomed = false;
        f.Frames(5);
        Assert.Equal(afterwards, pivot.deadzoneLooking);
    }

    [Fact]
    public void The_toggle_key_does_nothing_while_aiming()
    {
        using var f = new WeaponsFixture();
        f.Ready("assault_rifle");
        var pivot = Pivot(f);
        f.Player.Player.zoomed = true;
        f.Frames(2);
        f.Press("Toggle Deadzone Aiming");
        Assert.False(pivot.deadzoneLooking);
        f.Player.Player.zoomed = false;
        f.Frames(2);
        Assert.False(pivot.deadzoneLooking);
    }

    // a fast turn (look input per frame), aimed or not → the furthest the weapon trails sideways: never past the
    // limit, 0.035 from the hip, 0.0125 aimed (the limit 0.025 with the sway halved)
    [Theory]
    [InlineData(false, 5f, 0.035f)]
    [InlineData(false, -5f, 0.035f)]
    [InlineData(true, 5f, 0.0125f)]
    public void A_fast_turn_sways_the_weapon_no_further_than_the_limit(bool aimed, float lookX, float limit)
    {
        using var f = new WeaponsFixture();
        f.Ready("assault_rifle");
        var sights = f.Weapons.IronsightsComponent!;
        f.Player.Player.zoomed = aimed;
        f.Frames(30);
        f.Controls.Raw("Mouse X", lookX);
        float most = 0f;
        for (int i = 0; i < 30; i++)
        {
            f.Frames(1);
            most = MathF.Max(most, MathF.Abs(sights.side));
            // the weapon trails the turn: to the left while turning right
            if (sights.side != 0f) Assert.Equal(-MathF.Sign(lookX), MathF.Sign(sights.side));
        }
        Assert.Equal(limit, most, 4);
    }

    // the debug menu's "Free Aim Zooming" switches the weapon's sights-only free aim: on, the crosshair goes and free
    // aim waits for the sights; pressed again, off
    [Fact]
    public void The_debug_menus_free_aim_zooming_switches_sights_only_free_aim()
    {
        using var f = new WeaponsFixture();
        f.Ready("assault_rifle");
        var pivot = Pivot(f);
        var menu = f.Player.CameraRig.AddComponent<MainMenu>();
        f.Frames(2);
        f.Press("Toggle Deadzone Aiming");
        Assert.True(pivot.deadzoneLooking);

        menu.Press(8);
        Assert.True(pivot.deadzoneZooming && menu.deadzoneZooming);
        Assert.False(pivot.deadzoneLooking);
        Assert.Equal(0f, f.Player.Player.reticleColor.a);
        f.Player.Player.zoomed = true;
        f.Frames(3);
        Assert.True(pivot.deadzoneLooking);

        f.Player.Player.zoomed = false;
        f.Frames(3);
        menu.Press(8);
        Assert.False(pivot.deadzoneZooming || menu.deadzoneZooming);
    }
}

using System.Numerics;
using Strikeline.Game.Weapons;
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

public class WeaponPoseTableTests
{
    // the controls held (space-separated) for 1.5 s with the rifle from the hip → the pose named, the place the slot
    // eases to (sideways, height, depth) and how much wider the view gets: crouched lower and inward; walking a
    // little lower, strafing shifted towards the strafe; sprinting raised, shifted right and 10° wider
    public static TheoryData<string, WeaponPose, float, float, float, float> Stances => new()
    {
        { "", WeaponPose.Idle, 0f, 0f, 0f, 0f },
        { "Crouch", WeaponPose.Crouch, -0.005f, -0.005f, 0f, 0f },
        { "Forward", WeaponPose.Walk, 0f, -0.008f, 0f, 0f },
        { "Back", WeaponPose.WalkBack, 0f, -0.008f, 0f, 0f },
        { "Right", WeaponPose.Strafe, 0.05f, -0.008f, 0f, 0f },
        { "Left", WeaponPose.Strafe, -0.05f, -0.008f, 0f, 0f },
        { "Crouch Forward", WeaponPose.CrouchWalk, -0.005f, -0.01f, 0f, 0f },
        { "Forward Sprint", WeaponPose.Sprint, 0.075f, 0.0225f, 0f, 10f },
    };

    [Theory, MemberData(nameof(Stances))]
    public void Each_stance_and_move_sets_its_pose_and_the_weapons_target_place(string held, WeaponPose pose, float x, float y, float z, float wider)
    {
        using var f = new WeaponsFixture();
        f.Ready("assault_rifle");
        var sights = f.Weapons.IronsightsComponent!;
        foreach (var c in held.Split(' ', StringSplitOptions.RemoveEmptyEntries)) f.Controls.Hold(c);
        f.Seconds(1.5f);
        Assert.Equal(pose, sights.pose);
        // still, the idle drift adds at most 0.0012 either way
        Assert.InRange(sights.nextPos.X, x - 0.0013f, x + 0.0013f);
        Assert.InRange(sights.nextPos.Y, y - 0.0013f, y + 0.0013f);
        Assert.Equal(z, sights.nextPos.Z, 4);
        Assert.Equal(sights.defaultFov + wider, f.Player.MainCamera.GetComponent<Camera>()!.fieldOfView, 0);
    }

    /// <summary>Keeps the player's back-stab flag up each frame, after the player's own aim step cleared it.</summary>
    [ExecutionOrder(0)]
    private sealed class BackstabAlways : Behaviour
    {
        protected override void Update() => GetComponent<Strikeline.Game.Player.FPSPlayer>()!.canBackstab = true;
    }

    // weapon, aimed, a back-stab possible → the pose, the slot's target place and the model's roll after 1 s: the
    // rifle's sights on the centre without a roll; the knife raised and turned in, rolled 30° ready to strike
    [Theory]
    [InlineData("assault_rifle", true, false, WeaponPose.Aim, -0.15f, 0.042f, -0.19f, 0f)]
    [InlineData("knife", false, true, WeaponPose.Backstab, -0.07f, 0.032f, 0f, 30f)]
    [InlineData("knife", false, false, WeaponPose.Idle, 0f, 0f, 0f, 0f)]
    public void The_aimed_and_back_stab_poses_take_their_own_place_and_roll(string id, bool aimed, bool backstab, WeaponPose pose, float x, float y, float z, float roll)
    {
        using var f = new WeaponsFixture();
        var w = f.Ready(id);
        var sights = f.Weapons.IronsightsComponent!;
        if (backstab) f.Player.Root.AddComponent<BackstabAlways>();
        f.Player.Player.zoomed = aimed;
        f.Seconds(1f);
        Assert.Equal(pose, sights.pose);
        Assert.InRange(sights.nextPos.X, x - 0.0013f, x + 0.0013f);
        Assert.InRange(sights.nextPos.Y, y - 0.0013f, y + 0.0013f);
        Assert.Equal(z, sights.nextPos.Z, 3);
        Assert.Equal(roll, w.rollRot, 0);
        // the roll turns the slot about the weapon's forward axis
        float turned = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(w.transform.localRotation.W))) * 180f / MathF.PI;
        Assert.Equal(roll, turned, 0);
    }

    [Fact]
    public void A_jump_plays_the_weapons_jump_move_once_and_its_landing_once_and_the_weapon_comes_back_to_rest()
    {
        using var f = new WeaponsFixture();
        var rifle = f.Ready("assault_rifle");
        var sights = f.Weapons.IronsightsComponent!;
        var pivot = f.Player.Weapons.GetComponentInChildren<WeaponPivot>()!;
        f.Seconds(1f);
        var rest = sights.tempGunPos;
        int triggers = pivot.PivotAnimatorComponent.triggerCount;

        f.Press("Jump");
        var moves = new List<string?>();
        var poses = new List<WeaponPose>();
        var lifts = new HashSet<float>();
        for (int i = 0; i < 240; i++)
        {
            f.Frames(1);
            if (moves.Count == 0 || moves[^1] != pivot.PivotAnim) moves.Add(pivot.PivotAnim);
            if (poses.Count == 0 || poses[^1] != sights.pose) poses.Add(sights.pose);
            lifts.Add(sights.jumpmove);
        }

        Assert.Equal(new string?[] { "WeaponJump", null, "WeaponLand", null }, moves);
        Assert.Equal(triggers + 2, pivot.PivotAnimatorComponent.triggerCount);
        Assert.Equal(new[] { WeaponPose.Jump, WeaponPose.Fall }, poses.Take(2));
        Assert.Contains(WeaponPose.Land, poses);
        Assert.Equal(WeaponPose.Idle, poses[^1]);
        Assert.Equal(new HashSet<float> { 0.015f, -0.025f, 0f }, lifts);
        // back at rest: no offset left from the moves, the slot where it was (the idle drift aside)
        Assert.Equal(Vector3.Zero, pivot.animOffsetTarg);
        Assert.True((sights.tempGunPos - rest).Length() < 0.003f, $"{sights.tempGunPos} from {rest}");
        Assert.Equal(0f, sights.pivotAmt, 3);
    }

    // each move of the pivot's animator → zero at its start and end, some turn in between; stepped past its length
    // it is over and gives nothing
    [Theory]
    [InlineData("WeaponJump", PivotAnimator.JumpLength)]
    [InlineData("WeaponLand", PivotAnimator.LandLength)]
    public void A_pivot_move_runs_once_and_ends_at_rest(string move, float length)
    {
        Assert.Equal(Vector3.Zero, PivotAnimator.Offsets(move, 0f));
        Assert.True(PivotAnimator.Offsets(move, 1f).Length() < 1e-5f);
        var anim = new PivotAnimator();
        anim.SetTrigger(move);
        float most = 0f;
        for (float t = 0f; t < length - 0.02f; t += 0.01f) most = MathF.Max(most, anim.Step(0.01f).Length());
        Assert.True(most > 0.5f, $"{move} peaks at {most}");
        Assert.Equal(move, anim.CurrentState);
        Assert.Equal(Vector3.Zero, anim.Step(0.05f));
        Assert.Null(anim.CurrentState);
        Assert.Equal(Vector3.Zero, anim.Step(1f));
    }

    [Fact]
    public void The_rifle_does_not_creep_over_minutes_of_standing_walking_and_strafing()
    {
        using var f = new WeaponsFixture();
        var rifle = f.Ready("assault_rifle");
        f.Seconds(2f);
        var pos = rifle.transform.localPosition;
        var rot = rifle.transform.localRotation;
        string[] moves = ["Forward", "Right", "Back", "Left"];
        for (int round = 0; round < 30; round++)
        {
            f.Seconds(2f);
            f.Hold(moves[round % 4], 2f);
        }
        f.Seconds(2f);
        Assert.True((rifle.transform.localPosition - pos).Length() < 0.004f, $"{rifle.transform.localPosition} from {pos}");
        Assert.True(MathF.Abs(Quaternion.Dot(rifle.transform.localRotation, rot)) > 0.99995f, $"{rifle.transform.localRotation} from {rot}");
    }

    [Fact]
    public void At_a_wide_free_aim_angle_the_weapon_stays_in_view_while_shots_follow_the_full_angle()
    {
        using var f = new WeaponsFixture();
        var rifle = f.Ready("assault_rifle");
        var pivot = f.Player.Weapons.GetComponentInChildren<WeaponPivot>()!;
        var weaponCam = f.Player.MainCamera.transform.Find("Weapon Camera")!.GetComponent<Camera>()!;
        f.Press("Toggle Deadzone Aiming");
        f.Controls.Raw("Mouse X", 10f);
        f.Frames(4);
        f.Controls.Raw("Mouse X", 0f);
        f.Controls.Raw("Mouse Y", -1f);
        f.Frames(10);
        f.Controls.Raw("Mouse Y", 0f);
        f.Seconds(1f);
        Assert.Equal((40f, 10f), (MathF.Round(pivot.sumX), MathF.Round(pivot.sumY)));

        // the muzzle and the middle of the weapon in the weapon camera's picture (the grip is below it even at rest)
        var model = rifle.transform.GetChild(0);
        var muzzle = model.Find("Muzzle")!.position;
        foreach (var point in new[] { muzzle, (model.position + muzzle) * 0.5f })
        {
            var v = weaponCam.WorldToViewportPoint(point);
            Assert.InRange(v.X, 0.02f, 0.98f);
            Assert.InRange(v.Y, 0.02f, 0.98f);
        }
        // the shot direction keeps the whole turn: 40° right and 10° down from the view
        var cam = f.Player.MainCamera.transform;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(rifle.weaponLookDirection, cam.forward), -1f, 1f)) * 180f / MathF.PI;
        Assert.Equal(MathF.Acos(MathF.Cos(40f * MathF.PI / 180f) * MathF.Cos(10f * MathF.PI / 180f)) * 180f / MathF.PI, angle, 0);
    }
}

public class KnifeInViewTests
{
    [Fact]
    public void The_knife_in_hand_is_a_hand_sized_blade_in_the_lower_right_of_the_view()
    {
        using var f = new WeaponsFixture();
        var knife = f.Ready("knife");
        f.Seconds(1f);
        var weaponCam = f.Player.MainCamera.transform.Find("Weapon Camera")!.GetComponent<Camera>()!;
        var model = knife.transform.GetChild(0);
        var tip = weaponCam.WorldToViewportPoint(model.Find("Muzzle")!.position);
        var grip = weaponCam.WorldToViewportPoint(model.position);
        // the point in the picture, right of the centre and well below it; from the grip the blade spans about half
        // the picture's height (held low at the side, not up in front of the eye)
        Assert.InRange(tip.X, 0.5f, 0.95f);
        Assert.InRange(tip.Y, 0.05f, 0.45f);
        float span = MathF.Sqrt((tip.X - grip.X) * (tip.X - grip.X) * weaponCam.aspect * weaponCam.aspect + (tip.Y - grip.Y) * (tip.Y - grip.Y));
        Assert.InRange(span, 0.1f, 0.52f);
    }
}

public class KickBackTests
{
    // aimed or not → the depth the rifle is pushed back to for 0.1 s after a shot: the slot eases towards it and,
    // once the 0.1 s are over, back to where it was
    [Theory]
    [InlineData(false, -0.025f)]
    [InlineData(true, -0.0175f)]
    public void A_shot_pushes_the_weapon_back_for_a_tenth_of_a_second_and_it_eases_back(bool aimed, float kick)
    {
        using var f = new WeaponsFixture();
        f.Ready("assault_rifle", w => w.fireModeSelectable = false);
        var sights = f.Weapons.IronsightsComponent!;
        f.Player.Player.zoomed = aimed;
        f.Seconds(1f);
        Assert.Equal(0f, sights.zPosRec, 4);

        f.Controls.Hold("Fire");
        f.Frames(1);
        f.Controls.Release("Fire");
        Assert.Equal(kick, sights.zPosRecNext, 4);
        float deepest = 0f;
        for (int i = 0; i < 30; i++)
        {
            f.Frames(1);
            deepest = MathF.Min(deepest, sights.zPosRec);
        }
        Assert.Equal(0f, sights.zPosRecNext);
        Assert.InRange(deepest, kick, kick * 0.2f);
        f.Seconds(2f);
        Assert.Equal(0f, sights.zPosRec, 3);
    }
}

public class SightsSoundTests
{
    [Fact]
    public void Raising_the_sights_sounds_once_however_long_they_are_held_and_lowering_them_sounds_once()
    {
        using var f = new WeaponsFixture();
        f.Ready("assault_rifle");
        var sights = f.Weapons.IronsightsComponent!;
        f.Seconds(0.5f);
        Assert.Empty(f.Plays(sights.sightsUpSnd));
        Assert.Empty(f.Plays(sights.sightsDownSnd));

        f.Player.Player.zoomed = true;
        f.Seconds(2f);
        Assert.Single(f.Plays(sights.sightsUpSnd));
        Assert.Empty(f.Plays(sights.sightsDownSnd));
        f.Player.Player.zoomed = false;
        f.Seconds(1f);
        Assert.Single(f.Plays(sights.sightsUpSnd));
        Assert.Single(f.Plays(sights.sightsDownSnd));
    }

    [Fact]
    public void The_aim_button_leaves_the_knife_at_the_hip_without_a_sound_or_a_narrower_view()
    {
        using var f = new WeaponsFixture();
        f.Ready("knife");
        var sights = f.Weapons.IronsightsComponent!;
        f.Player.Player.zoomed = true;
        f.Seconds(1f);
        Assert.Equal(WeaponPose.Idle, sights.pose);
        Assert.Equal(sights.defaultFov, f.Player.MainCamera.GetComponent<Camera>()!.fieldOfView, 0);
        Assert.Empty(f.Plays(sights.sightsUpSnd));
    }
}

/*
 * Steps a spawned player rig and checks how mouse input, recoil, a teleport, the view toggle, a
 * wall and damage show up in the view angles and the camera's transform. Input enters through the
 * fixture's controls or directly on the rig's components, and the tests read SmoothMouseLook's
 * angles or the transforms that follow them. The transforms trail the angles, so the pitch and yaw
 * checks let a second pass before reading them.
 */
using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Player;

public sealed class LookAndCameraTests : IDisposable
{
    private readonly WalkerFixture f = new();

    public LookAndCameraTests() => f.Spawn(new Vector3(0f, 1.05f, 0f));

    public void Dispose() => f.Dispose();

    private SmoothMouseLook Look => f.Rig.Look;

    /// <summary>
    /// Recovers the pitch from the height of the unit forward vector, positive when looking up. The
    /// clamp stops rounding just past 1 from making Asin return NaN.
    /// </summary>
    private float RigPitch()
    {
        var fwd = f.Rig.CameraRig.transform.forward;
        return MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f)) * Mathf.Rad2Deg;
    }

    [Theory]
    [InlineData(10f, 0f, 85f)]       // 40 degrees a frame for five frames
    [InlineData(-10f, 0f, -85f)]
    [InlineData(10f, 10f, 85f)]      // recoil cannot push past the limit either
    [InlineData(-10f, 10f, -85f)]
    [InlineData(25f, 10f, 85f)]      // a look past the limit folds the recoil in
    [InlineData(0f, 10f, 10f)]
    public void Pitch_stays_within_85_degrees_including_recoil(float mouseY, float recoil, float expected)
    {
        Look.recoilY = recoil;
        f.Controls.Raw("Mouse Y", mouseY);
        f.Host.Step(5);
        // Zeroed before the wait, so that the second of settling adds no further turn and the rig
        // can catch up.
        f.Controls.Raw("Mouse Y", 0f);
        f.Seconds(1f);
        Assert.Equal(expected, Look.inputY, 2);
        // The limit is on the sum, however it is split between look and recoil; the extra 0.001
        // allows for rounding.
        Assert.InRange(Look.rotationY + Look.recoilY, -85.001f, 85.001f);
        Assert.Equal(expected, RigPitch(), 0);
    }

    [Fact]
    public void Inverted_look_turns_the_other_way_and_yaw_wraps()
    {
        Look.invertVerticalLook = true;
        f.Controls.Raw("Mouse Y", 2f);     // × sensitivity 4 = 8 degrees
        f.Controls.Raw("Mouse X", 100f);   // 400 degrees
        f.Host.Step();
        Assert.Equal(-8f, Look.rotationY, 3);
        // 100 × 4 = 400 wraps to 400 - 360 = 40, and horizontalDelta gives the wrapped turn too.
        Assert.Equal(40f, Look.rotationX, 3);
        Assert.Equal(40f, Look.horizontalDelta, 3);
    }

    [Fact]
    public void The_body_faces_the_rig_yaw()
    {
        f.Controls.Raw("Mouse X", 22.5f);   // 90 degrees
        f.Host.Step();
        f.Controls.Raw("Mouse X", 0f);
        f.Seconds(1f);
        Assert.Equal(90f, f.Rig.Root.transform.eulerAngles.Y, 0);
        f.Controls.Hold("Forward");
        f.Seconds(1f);
        Assert.True(f.Walker.CurrentVelocity.X > 3f);   // forward is now +X
    }

    [Fact]
    public void After_a_teleport_view_and_follow_snap_without_lag()
    {
        PlayerTeleport.MoveTo(f.Player, new Vector3(30f, 1.05f, 30f));
        // Two frames are too few for a camera easing over from the origin to get near 30.
        f.Host.Step(2);
        var cam = f.Rig.MainCamera.transform.position;
        Assert.Equal(30f, cam.X, 1);
        Assert.Equal(30f, cam.Z, 1);
        Assert.Equal(1f + f.Walker.standingCamHeight, cam.Y, 1);
    }

    [Fact]
    public void View_toggle_taps_switch_to_third_person_and_back()
    {
        var cc = f.Rig.Camera;
        f.Controls.Hold("Toggle Camera");
        f.Host.Step(3);
        f.Controls.Release("Toggle Camera");
        f.Seconds(1f);
        Assert.True(cc.thirdPersonActive);     // the press switched, the release did not switch back
        Assert.True(Look.thirdPerson);
        float behind = Vector3.Distance(f.Rig.MainCamera.transform.position, f.Position);
        Assert.True(behind > 3f, $"camera only {behind} from the player");

        f.Controls.Hold("Toggle Camera");
        f.Host.Step(3);
        f.Controls.Release("Toggle Camera");
        Assert.True(f.Until(() => !cc.thirdPersonActive, 3f));
        f.Seconds(0.5f);
        Assert.False(Look.thirdPerson);
        Assert.True(Vector3.Distance(f.Rig.MainCamera.transform.position, f.Position) < 1.2f);
    }

    [Fact]
    public void A_wall_behind_pulls_the_third_person_camera_in()
    {
        // Half of the 0.5 depth in front of a centre at -2.5 puts the near face at -2.25, the
        // bound checked below.
        f.Box("Wall behind", new Vector3(0f, 1.5f, -2.5f), new Vector3(6f, 3f, 0.5f));
        f.Rig.Camera.thirdPersonActive = true;
        f.Seconds(1.5f);
        var cam = f.Rig.MainCamera.transform.position;
        Assert.True(cam.Z > -2.25f, $"camera at {cam} is behind the wall");
    }

    [Fact]
    public void Damage_kick_returns_to_neutral()
    {
        f.Player.ApplyDamage(10f, null, false);
        // Read before any frame is stepped, so the kick has to be applied within ApplyDamage
        // itself.
        float kicked = Quat.Angle(f.Rig.MainCamera.transform.localRotation, Quaternion.Identity);
        Assert.True(kicked > 1f);
        f.Seconds(2f);
        Assert.True(Quat.Angle(f.Rig.MainCamera.transform.localRotation, Quaternion.Identity) < 0.5f);
    }
}

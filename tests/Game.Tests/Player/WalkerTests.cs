/*
 * Runs the player's walker through a headless world and checks its movement: walking, jumping,
 * fall damage, slopes, ledges, sprint stamina and riding a platform. The test runner makes a new
 * instance of the class for each test case, so each case has its own fixture and world, disposed
 * afterwards. A test adds its geometry, calls Spawn, holds or releases controls, steps frames and
 * then reads the walker's state. Spawn has to come before any use of f.Walker, f.Player or
 * f.Position, because they read the rig it creates. A held control stays down until it is
 * released.
 */
using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Player;

public sealed class WalkerTests : IDisposable
{
    private readonly WalkerFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void Stands_on_the_floor_and_walks_at_walking_speed()
    {
        // The floor's top is at 0 and the capsule centre rests at 1, so this is a drop of 0.05 m
        // that the 45 settling frames (0.75 s) absorb.
        f.Spawn(new Vector3(0f, 1.05f, 0f));
        Assert.True(f.Walker.grounded);
        Assert.Equal(1f, f.Position.Y, 1);
        f.Controls.Hold("Forward");
        f.Seconds(1.5f);
        var v = f.Walker.CurrentVelocity;
        Assert.InRange(v.Z, 3.7f, 4.2f);
        Assert.InRange(MathF.Abs(v.X), 0f, 0.1f);
        f.Controls.Release("Forward");
        f.Seconds(1f);
        Assert.InRange(f.Walker.CurrentVelocity.Length(), 0f, 0.1f);
    }

    [Fact]
    public void Walking_backwards_ramps_down_to_six_tenths()
    {
        f.Spawn(new Vector3(0f, 1.05f, 0f));
        f.Controls.Hold("Back");
        f.Seconds(1.5f);
        // The ramp ends at 0.6 of walking speed: 0.6 × about 4 m/s gives the 2.4 m/s checked next,
        // negative because the player faces +Z.
        Assert.Equal(0.6f, f.Walker.speedAmtY, 2);
        Assert.InRange(f.Walker.CurrentVelocity.Z, -2.5f, -2.2f);
    }

    [Fact]
    public void Jump_applies_the_impulse_from_the_default_capsule()
    {
        f.Spawn(new Vector3(0f, 1.05f, 0f));
        Assert.Equal(8.37f, f.Walker.JumpVelocityChange, 2);
        f.Seconds(0.5f);
        f.Controls.Hold("Jump");
        f.Host.Step();
        Assert.True(f.Walker.jumping);
        float vy = f.Walker.CurrentVelocity.Y;
        f.Host.Step();
        // The larger of two frames is kept, so the check does not depend on which of them shows
        // the impulse; 8.37 − 0.39 = 7.98 still passes the lower bound.
        vy = MathF.Max(vy, f.Walker.CurrentVelocity.Y);
        // one step of doubled gravity (0.39) may already have acted
        Assert.InRange(vy, 7.9f, 8.4f);
        float peak = 0f;
        // 90 frames are 1.5 s, longer than the flight of about 0.85 s, so the loop covers both the
        // peak and the landing.
        for (int i = 0; i < 90; i++) { f.Host.Step(); peak = MathF.Max(peak, f.Position.Y); }
        // v² / (2 × 2g) ≈ 1.8 m
        Assert.InRange(peak - 1f, 1.5f, 2f);
        Assert.True(f.Walker.grounded);
    }

    [Fact]
    public void No_second_jump_until_0_35_s_after_landing_and_a_release()
    {
        f.Spawn(new Vector3(0f, 1.05f, 0f));
        f.Controls.Hold("Jump");
        f.Host.Step();
        f.Controls.Release("Jump");
        // The limit on landStartTime skips the landing from the spawn drop, which falls within the
        // first fraction of a second, and waits for the one that ends this jump.
        Assert.True(f.Until(() => f.Walker.grounded && !f.Walker.jumping && f.Walker.landStartTime > 0.5f, 3f));
        float landed = f.Walker.landStartTime;
        f.Until(() => f.Now - landed > 0.2f, 1f);
        f.Controls.Hold("Jump");
        f.Host.Step();
        Assert.False(f.Walker.jumping);          // 0.2 s after landing: refused
        f.Until(() => f.Now - landed > 0.5f, 1f);
        f.Host.Step();
        Assert.False(f.Walker.jumping);          // still held since the refused press: no new press
        f.Controls.Release("Jump");
        // Two frames with the button up let the walker see the release before the next press.
        f.Host.Step(2);
        f.Controls.Hold("Jump");
        f.Host.Step();
        Assert.True(f.Walker.jumping);
    }

    [Theory]
    [InlineData(5f, 0f)]
    [InlineData(6f, 12f)]
    [InlineData(8f, 16f)]
    [InlineData(20f, 40f)]
    public void Falls_hurt_by_twice_their_height_past_5_5(float drop, float damage)
    {
        // Only one settling frame is stepped, so the fall happens under the test's eyes. The
        // centre falls from 1.02 + drop to 1, which is 0.02 m more than the drop; comparing to
        // whole points hides the extra 0.04 of damage.
        f.Spawn(new Vector3(0f, 1.02f + drop, 0f), settleFrames: 1);
        // The height condition rules out a match while the player is still up at the start of the
        // drop.
        Assert.True(f.Until(() => f.Walker.grounded && !f.Walker.falling && f.Position.Y < 1.6f, 5f));
        f.Seconds(0.2f);
        Assert.Equal(100f - damage, f.Player.hitPoints, 0);
    }

    [Fact]
    public void A_fall_into_water_does_no_harm()
    {
        f.Spawn(new Vector3(0f, 21f, 0f), settleFrames: 1);
        // The flag is set by hand, with no water volume in the world. The fall is 20 m, which
        // costs 40 points on dry ground.
        f.Walker.inWater = true;
        Assert.True(f.Until(() => f.Walker.grounded && !f.Walker.falling && f.Position.Y < 1.6f, 5f));
        Assert.Equal(100f, f.Player.hitPoints);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(50f, false)]
    public void Slopes_up_to_40_degrees_can_be_climbed(float angle, bool climbs)
    {
        // The flat top is at 3 m, so a player standing on it has its centre at 4. At 30 degrees
        // the top starts at z ≈ 8.2 and runs 20 m, long enough for 5 s of walking.
        f.Ramp(0f, 3f, angle, 3f);
        f.Spawn(new Vector3(0f, 1.05f, 0f));
        f.Controls.Hold("Forward");
        float top = 0f;
        for (int i = 0; i < 300; i++) { f.Host.Step(); top = MathF.Max(top, f.Position.Y); }
        if (climbs) Assert.True(f.Position.Y > 3.8f, $"stuck at {f.Position}");
        else
        {
            // pushed against the foot of the slope the body may bounce a little, but never gets up it
            Assert.True(top < 3f, $"climbed to {top}");
            Assert.True(f.Position.Y < 2f && f.Position.Z < 4.5f, $"ended at {f.Position}");
        }
        Assert.Equal(0f, f.Position.X, 1);
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(1.0f, false)]
    public void Steps_up_the_half_metre_ledge_but_not_the_metre(float height, bool onTop)
    {
        // The box spans z 2.5 to 23.5, so 3 s at about 4 m/s ends on top of it, or against its
        // near face at 2.5.
        f.Box("Ledge", new Vector3(0f, height / 2f, 13f), new Vector3(4f, height, 21f));
        f.Spawn(new Vector3(0f, 1.05f, 0f));
        f.Controls.Hold("Forward");
        f.Seconds(3f);
        if (onTop)
        {
            Assert.Equal(1f + height, f.Position.Y, 1);
            Assert.True(f.Position.Z > 3f);
        }
        else
        {
            Assert.Equal(1f, f.Position.Y, 1);
            Assert.True(f.Position.Z < 2.5f + 0.1f, $"went through to {f.Position}");
            Assert.Equal(0f, f.Walker.inputY);   // the wall ahead zeroes forward input
        }
    }

    [Fact]
    public void Stamina_runs_out_and_refills_3_s_after_sprinting_stops()
    {
        // Starting near the floor's edge at −100 leaves 190 m ahead for the sprint.
        f.Spawn(new Vector3(0f, 1.05f, -90f));
        f.Controls.Hold("Forward");
        f.Controls.Hold("Sprint");
        f.Seconds(0.5f);
        Assert.True(f.Walker.canRun);
        Assert.True(f.Until(() => !f.Walker.canRun, 6f));
        Assert.True(f.Walker.staminaDepleted);
        Assert.True(f.Walker.staminaForSprintAmt <= 0f);
        float stopped = f.Walker.sprintStopTime;
        // The 0.75 s of settling comes before the sprint on the game clock, so 5 s of running ends
        // near 5.75, inside 5.4 to 6.4.
        Assert.InRange(stopped, 4.9f + 0.5f, 5.9f + 0.5f); // about 5 s of running after the start
        f.Controls.Release("Sprint");
        f.Until(() => f.Now - stopped > 2.8f, 4f);
        Assert.True(f.Walker.staminaForSprintAmt <= 0f);    // nothing before the pause is over
        f.Until(() => f.Now - stopped > 3.1f, 1f);
        Assert.Equal(5f, f.Walker.staminaForSprintAmt);    // then all at once
        Assert.False(f.Walker.staminaDepleted);
    }

    // mode, press length (s), running after the release
    [Theory]
    [InlineData(sprintType.hold, 1f, false)]
    [InlineData(sprintType.toggle, 1f, true)]
    [InlineData(sprintType.both, 0.2f, true)]
    [InlineData(sprintType.both, 1f, false)]
    public void Sprint_button_follows_its_mode(sprintType mode, float press, bool runningAfter)
    {
        f.Spawn(new Vector3(0f, 1.05f, -90f), settleFrames: 1);
        f.Walker.sprintMode = mode;
        // The delay depends on the mode, so both are set before the first press. In mode both, a
        // 0.2 s press acts as a toggle and a 1 s press as a hold.
        f.Walker.sprintDelay = MovementRules.PressDelay(mode);
        f.Controls.Hold("Forward");
        f.Seconds(0.5f);
        f.Controls.Hold("Sprint");
        f.Seconds(press);
        f.Controls.Release("Sprint");
        f.Seconds(0.5f);
        Assert.Equal(runningAfter, f.Walker.canRun);
        // 6 m/s is well above walking speed, so the motion has to agree with the flag.
        Assert.Equal(runningAfter, f.Walker.CurrentVelocity.Z > 6f);
    }

    [Fact]
    public void Rides_the_moving_platform()
    {
        var platform = f.Box("Platform", new Vector3(0f, 0.15f, 0f), new Vector3(3f, 0.3f, 3f));
        platform.transform.rotation = Quat.Euler(0f, 45f, 0f);
        platform.AddComponent<Rigidbody>().isKinematic = true;
        var mover = platform.AddComponent<MovingPlatform>();
        mover.speed = 0.02f;   // 1.2 m/s along +Z
        mover.pointA = new GameObject("A").transform;
        mover.pointB = new GameObject("B").transform;
        // The far point is 30 m away, so the platform does not reach it during the test.
        mover.pointB.position = new Vector3(0f, 0f, 30f);
        f.Spawn(new Vector3(0f, 1.35f, 0f));
        Assert.True(f.Walker.playerParented);
        // The platform already moves while the player settles, so both starting points are read
        // only now.
        float z0 = f.Position.Z, pz0 = platform.transform.position.Z;
        f.Seconds(2f);
        float moved = platform.transform.position.Z - pz0;
        Assert.InRange(moved, 3.2f, 3.6f);    // 1.2 m/s along a local axis of length √2
        Assert.Equal(moved, f.Position.Z - z0, 1);
        Assert.Equal(0f, f.Position.X, 1);
    }
}

/*
 * Feeds named axes, raw values and buttons into a scripted control set, steps the host and checks
 * what InputControl publishes for that frame. The constructor puts FPSPlayer and InputControl on
 * one object and runs a first frame, so a test begins with nothing held. Apart from the direct
 * call to the dead zone function, the order is set controls, step, then read, because the fields
 * change only during the step.
 */
using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Player;

public sealed class InputControlTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly TestControls controls;
    private readonly InputControl input;
    private readonly FPSPlayer player;

    public InputControlTests()
    {
        host.Runtime.RethrowHookExceptions = true;
        controls = TestControls.Install(host.Runtime);
        var go = new GameObject("player");
        player = go.AddComponent<FPSPlayer>();
        player.removePrefabRoot = false;
        input = go.AddComponent<InputControl>();
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The expected value is (|stick| - deadzone) / (1 - deadzone) with the stick's sign, so 0.6 at
    /// 0.2 gives 0.4 / 0.8 = 0.5 and a full stick still reaches 1. A stick exactly on the edge
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.19f, 0.2f, 0f)]
    [InlineData(0.2f, 0.2f, 0f)]
    [InlineData(0.6f, 0.2f, 0.5f)]
    [InlineData(1f, 0.2f, 1f)]
    [InlineData(-0.6f, 0.2f, -0.5f)]
    [InlineData(0.9f, 1f, 0f)]     // a dead zone of 1 or more lets nothing through
    [InlineData(0.9f, 1.5f, 0f)]
    [InlineData(0f, 0f, 0f)]       // a centred stick with no dead zone is still zero, not NaN
    public void Move_stick_goes_through_the_radial_dead_zone(float stick, float deadzone, float expected)
    {
        input.deadzone = deadzone;
        controls.Axis("Joystick Move Y", stick);
        host.Step();
        Assert.Equal(expected, input.moveY, 4);
        Assert.Equal(0f, input.moveX, 4);
        Assert.False(float.IsNaN(input.moveInput.X) || float.IsNaN(input.moveInput.Y));
    }

    [Fact]
    public void Dead_zone_is_radial_and_keeps_the_direction()
    {
        // A length of 1 rescales to 1, so both components come back unchanged; a dead zone applied
        // per axis would turn 0.6 into 0.5 and bend the direction. The second vector is about 0.18
        // long, under 0.2, and drops to zero as a whole.
        var v = InputControl.ApplyDeadzone(new Vector2(0.6f, 0.8f), 0.2f); // length 1
        Assert.Equal(0.6f, v.X, 4);
        Assert.Equal(0.8f, v.Y, 4);
        Assert.Equal(Vector2.Zero, InputControl.ApplyDeadzone(new Vector2(0.1f, 0.15f), 0.2f));
    }

    [Theory]
    [InlineData("Forward", -1f, 0f)]  // forward button and full backward stick cancel
    [InlineData("Forward", 0.6f, 1f)] // forward button and half-forward stick clamp to 1
    [InlineData("Back", 0f, -1f)]
    [InlineData("Back", -1f, -1f)]
    public void Buttons_and_stick_add_up_and_clamp(string button, float stickY, float expectedY)
    {
        controls.Hold(button);
        controls.Axis("Joystick Move Y", stickY);
        host.Step();
        Assert.Equal(expectedY, input.moveY, 4);
    }

    [Fact]
    public void Opposite_direction_buttons_cancel()
    {
        controls.Hold("Left"); controls.Hold("Right"); controls.Hold("Forward"); controls.Hold("Back");
        host.Step();
        Assert.Equal(0f, input.moveXButton);
        Assert.Equal(0f, input.moveYButton);
        // What remains is Left and Forward, and each axis reads its full 1 in size: the diagonal
        // is not scaled down to length 1 here.
        controls.Release("Right"); controls.Release("Back");
        host.Step();
        Assert.Equal(-1f, input.moveX);
        Assert.Equal(1f, input.moveY);
    }

    /// <summary>
    /// The threshold is strict: 0.1 itself does not fire but 0.11 does. Both triggers get the same
    /// value, so Zoom is held to the same rule as Fire.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false, false)]
    [InlineData(0.11f, false, true)]
    [InlineData(0f, true, true)]
    public void Trigger_fires_above_a_tenth_or_with_the_fire_button(float trigger, bool fireButton, bool expected)
    {
        controls.Raw("Xbox R Trigger", trigger);
        controls.Raw("Xbox L Trigger", trigger);
        if (fireButton) { controls.Hold("Fire"); controls.Hold("Zoom"); }
        host.Step();
        Assert.Equal(expected, input.fireHold);
        Assert.Equal(expected, input.zoomHold);
    }

    [Fact]
    public void Presses_last_one_frame_and_holds_last_while_held()
    {
        controls.Hold("Jump");
        host.Step();
        Assert.True(input.jumpPress);
        Assert.True(input.jumpHold);
        // The control is still down on this second frame, so the press must drop while the hold
        // stays; otherwise one push would count as a new jump on each frame.
        host.Step();
        Assert.False(input.jumpPress);
        Assert.True(input.jumpHold);
        controls.Release("Jump");
        controls.Hold("Use");
        host.Step();
        Assert.False(input.jumpHold);
        Assert.True(input.usePress);
        controls.Release("Use");
        host.Step();
        Assert.True(input.usePressUp);
        Assert.False(input.useHold);
    }

    [Fact]
    public void Dpad_press_only_on_the_first_frame_and_a_flip_clears_the_other_side()
    {
        controls.Axis("Xbox Dpad X", 1f);
        host.Step();
        Assert.True(input.xboxDpadRightPress);
        // The axis stays at 1 for five more frames, which shows that a press comes from the change
        // of the axis and not from its level.
        for (int i = 0; i < 5; i++)
        {
            host.Step();
            Assert.False(input.xboxDpadRightPress);
            Assert.True(input.xboxDpadRightHold);
        }
        // The axis goes from 1 to -1 with no frame at 0 between, so the right side's hold has to
        // be cleared without ever seeing a centred reading.
        controls.Axis("Xbox Dpad X", -1f);
        host.Step();
        Assert.True(input.xboxDpadLeftPress);
        Assert.False(input.xboxDpadRightHold);
        controls.Axis("Xbox Dpad X", 1f);   // straight back to the right on the next frame
        host.Step();
        Assert.True(input.xboxDpadRightPress);
        Assert.False(input.xboxDpadLeftPress);
        Assert.False(input.xboxDpadLeftHold);
        controls.Axis("Xbox Dpad X", 0f);
        host.Step();
        Assert.False(input.xboxDpadRightPress || input.xboxDpadRightHold || input.xbdpRstate);
    }

    [Fact]
    public void Restarting_stops_fire_and_presses_but_keeps_held_movement()
    {
        controls.Hold("Fire"); controls.Hold("Sprint"); controls.Hold("Forward"); controls.Hold("Jump");
        host.Step();
        Assert.True(input.fireHold && input.sprintHold && input.jumpPress);
        // Set after a normal frame, so the fields hold live values that restarting must either
        // clear, as with fire and presses, or leave alone, as with holds and movement.
        player.restarting = true;
        controls.Release("Jump");
        // Reload first goes down while restarting, so its press must not register at all.
        controls.Hold("Reload");
        host.Step();
        Assert.False(input.fireHold);
        Assert.False(input.jumpPress);      // a press never outlives its frame
        Assert.False(input.reloadPress);
        Assert.True(input.sprintHold);      // holds keep their last values
        Assert.Equal(1f, input.moveY);
    }

    [Fact]
    public void Look_stick_uses_a_square_response_per_sixtieth_of_a_second()
    {
        input.deadzone = 0f;
        controls.Axis("Joystick Look X", 0.5f);
        // The mouse value is neither squared nor scaled by frame time: 2 in gives 2 out, unlike
        // the stick beside it.
        controls.Raw("Mouse Y", 2f);
        host.Step(30);
        // 0.5 × 0.5 × (1/60 × 60) = 0.25 once the smoothed frame time has settled on 1/60 s
        Assert.Equal(0.25f, input.lookX, 3);
        Assert.Equal(2f, input.lookY, 4);
    }

    [Theory]
    // a raw mouse value, what one frame's look reads
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(3.4e38f, InputControl.MaxLookDelta)]
    [InlineData(-3.4e38f, -InputControl.MaxLookDelta)]
    [InlineData(12.5f, 12.5f)]
    public void Look_and_move_never_pass_on_a_non_finite_or_wild_value(float raw, float expected)
    {
        // Infinity reads as 0 and not as the limit, while a finite value is clamped with its sign
        // kept, so -3.4e38 becomes -MaxLookDelta.
        controls.Raw("Mouse X", raw);
        controls.Axis("Joystick Move X", float.NaN);
        host.Step();
        Assert.Equal(expected, input.lookX);
        Assert.Equal(0f, input.moveX);
    }
}

/*
 * Guards the link by name between the control rig and the code that polls it, so that a missing
 * control or one of the wrong kind fails here, and checks that common keys are bound to their
 * controls.
 */
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Player;

public class PlayerControlsTests
{
    [Fact]
    public void Every_name_the_input_mapping_polls_is_defined()
    {
        var rig = PlayerControls.CreateRig();
        string[] axes =
        {
            "Mouse Scroll Wheel", "Joystick Move X", "Joystick Move Y", "Joystick Look X", "Joystick Look Y", "Mouse X", "Mouse Y",
            "Xbox R Trigger", "Xbox L Trigger", "Xbox Dpad X", "Xbox Dpad Y",
        };
        // The fallbacks differ on purpose: a missing name counts as an axis where a button is
        // wanted, and as a button where an axis is wanted, so null fails both checks.
        Assert.All(InputControl.ButtonNames, n => Assert.False(rig.Find(n)?.IsAxis ?? true, n));
        Assert.All(axes, n => Assert.True(rig.Find(n)?.IsAxis ?? false, n));
        Assert.All(rig.Controls, c => Assert.NotEmpty(c.Bindings));
        Assert.All(rig.Touch.Buttons, b => Assert.NotNull(rig.Find(b.Control)));
        Assert.All(rig.Touch.Sticks, s => Assert.True(rig.Find(s.AxisX)!.IsAxis && rig.Find(s.AxisY)!.IsAxis, s.Name));
    }

    [Theory]
    [InlineData(Key.W, "Forward")]
    [InlineData(Key.LeftShift, "Sprint")]
    [InlineData(Key.Space, "Jump")]
    [InlineData(Key.LeftControl, "Crouch")]
    [InlineData(Key.R, "Reload")]
    [InlineData(Key.F, "Use")]
    [InlineData(Key.Three, "Select Weapon 3")]
    [InlineData(Key.Escape, "Main Menu")]
    public void A_desktop_player_finds_the_usual_keys(Key key, string control)
        => Assert.Contains(Binding.Of(key), PlayerControls.CreateRig().Find(control)!.Bindings);
}

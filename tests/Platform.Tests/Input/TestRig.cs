/*
 * Builds a new ControlRig on each call, so what one test does to its controls does not reach
 * another's. Tests find controls by these names and press the keys bound here, such as W for
 * "Forward" and Escape for "Main Menu", so a changed name or binding must be changed there too.
 */
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.Input;

/// <summary>A small rig shaped like a game's: a few buttons, look and stick axes, and a touch layout.</summary>
public static class TestRig
{
    public static ControlRig Create()
    {
        var r = new ControlRig();
        r.Button("Forward", Binding.Of(Key.W), Binding.Of(Key.Up));
        r.Button("Fire", Binding.Of(MouseButton.Left));
        r.Button("Jump", Binding.Of(Key.Space), Binding.Of(GamepadButton.FaceDown));
        r.Button("Sprint", Binding.Of(Key.LeftShift));
        r.Button("Crouch", Binding.Of(Key.LeftControl), Binding.Of(Key.C));
        r.Button("Reload", Binding.Of(Key.R), Binding.Of(GamepadButton.FaceLeft));
        r.Button("Use", Binding.Of(Key.F));
        r.Button("Select Weapon 3", Binding.Of(Key.Three));
        r.Button("Main Menu", Binding.Of(Key.Escape), Binding.Of(GamepadButton.Start));
        r.Axis("Joystick Move X", Binding.Of(GamepadAxis.LeftX)).Smoothing = 8f;
        r.Axis("Joystick Move Y", Binding.Of(GamepadAxis.LeftY, -1f)).Smoothing = 8f;
        // Mouse travel in a frame is not bounded like a stick's deflection, so the look axes are
        // left unclamped.
        r.Axis("Mouse X", Binding.MouseX).Clamp = false;
        r.Axis("Mouse Y", Binding.MouseY).Clamp = false;
        r.Axis("Xbox R Trigger", Binding.Of(GamepadAxis.RightTrigger));
        // Two buttons make one axis: right counts as 1 and left, scaled by -1, as -1.
        r.Axis("Xbox Dpad X", Binding.Of(GamepadButton.DpadRight), Binding.Of(GamepadButton.DpadLeft, -1f));
        // The stick drives the axes by name, so both names must match axes defined above.
        r.Touch.Sticks.Add(new TouchStick { Name = "Move", AxisX = "Joystick Move X", AxisY = "Joystick Move Y", Anchor = new(0.12f, 0.2f) });
        r.Touch.Buttons.Add(new TouchButton { Control = "Fire", Label = "FIRE", Anchor = new(0.9f, 0.22f), Radius = 55f });
        r.Touch.Buttons.Add(new TouchButton { Control = "Jump", Label = "JUMP", Anchor = new(0.94f, 0.42f), Radius = 38f });
        return r;
    }
}

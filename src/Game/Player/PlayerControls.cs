/*
 * Builds the table that ties control names such as "Forward" or "Mouse X" to keys, mouse input and
 * gamepad input, and lays out the touch controls over the same names. CreateRig fills a new
 * ControlRig, then hands its Touch part to AddTouchLayout before returning it. The two halves are
 * joined only by strings: a touch stick or button names the axis or button it drives. A renamed
 * control must therefore change in both methods, and wherever else the name is used, such as the
 * console's use command.
 */
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>The game's controls: every name <see cref="InputControl"/> polls, their default bindings and the touch layout.</summary>
public static class PlayerControls
{
    /// <summary>Every name the player's input mapping polls, with the bindings a desktop FPS player expects.</summary>
    public static ControlRig CreateRig()
    {
        var r = new ControlRig();
        Binding K(Key k) => Binding.Of(k);
        Binding P(GamepadButton b) => Binding.Of(b);

        // movement and look
        r.Button("Forward", K(Key.W), K(Key.Up));
        r.Button("Back", K(Key.S), K(Key.Down));
        r.Button("Left", K(Key.A), K(Key.Left));
        r.Button("Right", K(Key.D), K(Key.Right));
        r.Axis("Joystick Move X", Binding.Of(GamepadAxis.LeftX)).Smoothing = 8f;
        // The -1 factor flips the stick's vertical sign; the horizontal axis keeps its own. The
        // touch Move stick names this same pair of axes.
        r.Axis("Joystick Move Y", Binding.Of(GamepadAxis.LeftY, -1f)).Smoothing = 8f;
        r.Axis("Joystick Look X", Binding.Of(GamepadAxis.RightX));
        r.Axis("Joystick Look Y", Binding.Of(GamepadAxis.RightY, -1f));
        // Clamping is off for the mouse axes and the wheel because they report movement per frame,
        // not a stick position, so a fast flick can exceed the range of a stick.
        var mx = r.Axis("Mouse X", Binding.MouseX); mx.Clamp = false;
        var my = r.Axis("Mouse Y", Binding.MouseY); my.Clamp = false;
        var wheel = r.Axis("Mouse Scroll Wheel", Binding.Wheel); wheel.Clamp = false;
        r.Axis("Xbox R Trigger", Binding.Of(GamepadAxis.RightTrigger));
        r.Axis("Xbox L Trigger", Binding.Of(GamepadAxis.LeftTrigger));
        // Two buttons make one signed axis: right counts as +1 and left as -1.
        r.Axis("Xbox Dpad X", Binding.Of(GamepadButton.DpadRight), Binding.Of(GamepadButton.DpadLeft, -1f));
        r.Axis("Xbox Dpad Y", Binding.Of(GamepadButton.DpadUp), Binding.Of(GamepadButton.DpadDown, -1f));

        // actions
        r.Button("Fire", Binding.Of(MouseButton.Left));
        r.Button("Zoom", Binding.Of(MouseButton.Right));
        r.Button("Reload", K(Key.R), P(GamepadButton.FaceLeft));
        r.Button("Fire Mode", K(Key.B));
        r.Button("Jump", K(Key.Space), P(GamepadButton.FaceDown));
        r.Button("Crouch", K(Key.LeftControl), K(Key.C), P(GamepadButton.FaceRight));
        r.Button("Prone", K(Key.Z));
        r.Button("Sprint", K(Key.LeftShift), P(GamepadButton.LeftStick));
        r.Button("Lean Left", K(Key.Q));
        r.Button("Lean Right", K(Key.E));
        r.Button("Use", K(Key.F), P(GamepadButton.FaceUp));
        r.Button("Toggle Camera", K(Key.T));
        r.Button("Throw Grenade", K(Key.G));
        r.Button("Toggle Deadzone Aiming", K(Key.Y));
        r.Button("Melee Attack", K(Key.V), Binding.Of(MouseButton.Middle), P(GamepadButton.RightStick));
        r.Button("Toggle Flashlight", K(Key.L));
        r.Button("Holster Weapon", K(Key.H));
        r.Button("Drop Weapon", K(Key.X));
        r.Button("Bullet Time", K(Key.LeftAlt));
        r.Button("Help", K(Key.F1));
        r.Button("Main Menu", K(Key.Escape), P(GamepadButton.Start));
        r.Button("Debug Menu", K(Key.F10));
        r.Button("Pause", K(Key.P), K(Key.Pause), P(GamepadButton.Back));
        r.Button("Select Next Weapon", K(Key.RightBracket), P(GamepadButton.RightBumper));
        r.Button("Select Previous Weapon", K(Key.LeftBracket), P(GamepadButton.LeftBumper));
        r.Button("Select Next Grenade", K(Key.N));
        // Relies on the digit keys having consecutive values in Key, on both the main row and the
        // keypad: i = 3 binds "Select Weapon 3" to Key.Zero + 3 and Key.Kp0 + 3.
        for (int i = 1; i <= 9; i++) r.Button("Select Weapon " + i, K(Key.Zero + i), K(Key.Kp0 + i));
        r.Button("Select Weapon 0", K(Key.Zero), K(Key.Kp0));

        AddTouchLayout(r.Touch);
        return r;
    }

    /// <summary>The on-screen sticks and buttons of a touch screen: move and look sticks, the actions around the right thumb.</summary>
    public static void AddTouchLayout(TouchRig touch)
    {
        touch.Sticks.Add(new TouchStick { Name = "Move", AxisX = "Joystick Move X", AxisY = "Joystick Move Y", Anchor = new(0.12f, 0.2f) });
        touch.Sticks.Add(new TouchStick { Name = "Look", AxisX = "Joystick Look X", AxisY = "Joystick Look Y", Anchor = new(0.62f, 0.2f), Radius = 80f });
        // The control string must match a name registered in CreateRig, while the label is just
        // the caption. A button without a radius gets 38, as Zoom does; Fire passes 55.
        void B(string control, string label, float x, float y, float r = 38f)
            => touch.Buttons.Add(new TouchButton { Control = control, Label = label, Anchor = new(x, y), Radius = r });
        B("Fire", "FIRE", 0.9f, 0.22f, 55f);
        B("Zoom", "AIM", 0.8f, 0.12f);
        B("Jump", "JUMP", 0.94f, 0.42f);
        B("Crouch", "CRCH", 0.84f, 0.36f);
        B("Reload", "RLD", 0.76f, 0.28f, 32f);
        B("Use", "USE", 0.94f, 0.58f, 32f);
        // Shares the Move stick's horizontal anchor of 0.12, so sprinting falls to the left thumb,
        // apart from the action cluster at 0.76 to 0.94.
        B("Sprint", "RUN", 0.12f, 0.45f, 32f);
        B("Throw Grenade", "GREN", 0.84f, 0.52f, 32f);
        B("Select Next Weapon", "NEXT", 0.5f, 0.1f, 32f);
        B("Main Menu", "MENU", 0.04f, 0.94f, 26f);
    }
}

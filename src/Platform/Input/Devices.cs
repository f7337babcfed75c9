using System.Numerics;

namespace Strikeline.Platform;

/// <summary>Keyboard keys (the codes of the desktop window library, so its adapter converts by cast).</summary>
public enum Key
{
    None = 0,
    Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Zero = 48, One = 49, Two = 50, Three = 51, Four = 52, Five = 53, Six = 54, Seven = 55, Eight = 56, Nine = 57,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Space = 32, Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    CapsLock = 280, ScrollLock = 281, NumLock = 282, PrintScreen = 283, Pause = 284,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Kp0 = 320, Kp1, Kp2, Kp3, Kp4, Kp5, Kp6, Kp7, Kp8, Kp9,
    KpDecimal = 330, KpDivide = 331, KpMultiply = 332, KpSubtract = 333, KpAdd = 334, KpEnter = 335, KpEqual = 336,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, LeftSuper = 343,
    RightShift = 344, RightControl = 345, RightAlt = 346, RightSuper = 347, KbMenu = 348,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2, Side = 3, Extra = 4, Forward = 5, Back = 6 }

/// <summary>Gamepad buttons, in the window library's numbering (face buttons by position: Down is A on an Xbox pad).</summary>
public enum GamepadButton
{
    None = 0,
    DpadUp = 1, DpadRight = 2, DpadDown = 3, DpadLeft = 4,
    FaceUp = 5, FaceRight = 6, FaceDown = 7, FaceLeft = 8,
    LeftBumper = 9, LeftTriggerButton = 10, RightBumper = 11, RightTriggerButton = 12,
    Back = 13, Guide = 14, Start = 15, LeftStick = 16, RightStick = 17,
}

/// <summary>Gamepad axes. Sticks read −1..1 with +Y down (as the device reports); triggers read 0..1.</summary>
public enum GamepadAxis { LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, LeftTrigger = 4, RightTrigger = 5 }

/// <summary>One finger on a touch screen, in screen pixels (y down).</summary>
public readonly record struct TouchPoint(int Id, Vector2 Position);

/// <summary>
/// What the input devices report for one frame: held keys and buttons, the mouse, the first gamepad and touches.
/// The window adapter fills it at the start of every frame; tests fill it by hand.
/// </summary>
public sealed class DeviceState
{
    public const int KeyCount = 512, MouseButtonCount = 7, PadButtonCount = 18, PadAxisCount = 6;

    public readonly bool[] Keys = new bool[KeyCount];
    public readonly bool[] MouseButtons = new bool[MouseButtonCount];
    public readonly bool[] PadButtons = new bool[PadButtonCount];
    public readonly float[] PadAxes = new float[PadAxisCount];
    public readonly List<TouchPoint> Touches = new(10);

    /// <summary>Screen size in pixels.</summary>
    public int ScreenWidth = 1280, ScreenHeight = 720;
    /// <summary>Mouse position in screen pixels (y down) and its movement since the last frame.</summary>
    public Vector2 MousePosition, MouseDelta;
    /// <summary>Wheel movement this frame (notches, + away from the user).</summary>
    public float Wheel;
    public bool GamepadPresent;
    /// <summary>False while the window does not have the focus: every control reads released.</summary>
    public bool HasFocus = true;

    public bool Key(Key k) => (uint)k < KeyCount && Keys[(int)k];
    public bool Mouse(MouseButton b) => (uint)b < MouseButtonCount && MouseButtons[(int)b];
    public bool Pad(GamepadButton b) => GamepadPresent && (uint)b < PadButtonCount && PadButtons[(int)b];
    public float PadAxis(GamepadAxis a) => GamepadPresent && (uint)a < PadAxisCount ? PadAxes[(int)a] : 0f;

    /// <summary>Clears everything held (focus lost, or a test starting over).</summary>
    public void Clear()
    {
        Array.Clear(Keys); Array.Clear(MouseButtons); Array.Clear(PadButtons); Array.Clear(PadAxes);
        Touches.Clear(); MouseDelta = default; Wheel = 0f;
    }

    public void SetKey(Key k, bool down) { if ((uint)k < KeyCount) Keys[(int)k] = down; }
    public void SetMouse(MouseButton b, bool down) { if ((uint)b < MouseButtonCount) MouseButtons[(int)b] = down; }
    public void SetPad(GamepadButton b, bool down) { if ((uint)b < PadButtonCount) PadButtons[(int)b] = down; }
}

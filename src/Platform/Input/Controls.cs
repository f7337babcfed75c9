namespace Strikeline.Platform;

/// <summary>
/// The touch-controls package as the game sees it: named on-screen sticks and buttons (also bound to keyboard,
/// mouse and gamepad), polled by name. Press and release answers are true for exactly one frame.
/// An undefined name reads 0 / not pressed.
/// </summary>
public interface IControlSource
{
    bool GetButton(string name);
    bool GetButtonDown(string name);
    bool GetButtonUp(string name);
    /// <summary>Smoothed axis value.</summary>
    float GetAxis(string name);
    /// <summary>Unsmoothed axis value.</summary>
    float GetAxisRaw(string name);
    /// <summary>Locks (and hides) the mouse cursor for mouse look, or frees it for menus.</summary>
    bool CursorLocked { get; set; }
    bool CursorVisible { get; set; }
}

/// <summary>Static access to the running application's control source (none: every query reads 0 / false).</summary>
public static class Controls
{
    public static IControlSource? Source => Runtime.HasCurrent ? Runtime.Current.Services.Get<IControlSource>() : null;

    public static bool GetButton(string name) => Source?.GetButton(name) ?? false;
    public static bool GetButtonDown(string name) => Source?.GetButtonDown(name) ?? false;
    public static bool GetButtonUp(string name) => Source?.GetButtonUp(name) ?? false;
    public static float GetAxis(string name) => Source?.GetAxis(name) ?? 0f;
    public static float GetAxisRaw(string name) => Source?.GetAxisRaw(name) ?? 0f;
    public static bool CursorLocked
    {
        get => Source?.CursorLocked ?? false;
        set { if (Source is { } s) s.CursorLocked = value; }
    }
    public static bool CursorVisible
    {
        get => Source?.CursorVisible ?? true;
        set { if (Source is { } s) s.CursorVisible = value; }
    }
}

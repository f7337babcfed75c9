using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Strikeline.Platform.Raylib;

/// <summary>
/// Polls keyboard, mouse, the first gamepad and touches into the <see cref="DeviceControls"/> at the start of every
/// frame, routes the pointers and refreshes the controls; applies the cursor lock and visibility the game asks for.
/// Controls and pointer settings come from the settings file (<see cref="ControlSettings"/>).
/// </summary>
public sealed class RaylibInput : IRaylibLayer
{
    private static readonly int[] keyCodes = Enum.GetValues<Key>().Where(k => k != Key.None).Select(k => (int)k).Distinct().ToArray();
    private Runtime? rt;
    private bool lockApplied, hiddenApplied, hadFocus = true;
    private readonly PointerJump pointerJump = new();

    public DeviceControls Controls { get; }

    private readonly AppSettings? settings;

    /// <param name="settings">The settings file to read the player's control settings from (and follow).</param>
    public RaylibInput(AppSettings? settings = null, DeviceControls? controls = null)
    {
        this.settings = settings;
        Controls = controls ?? new DeviceControls();
    }

    public void Attach(Runtime runtime)
    {
        rt = runtime;
        Controls.Install(runtime, refreshEachFrame: false);
        UiSystem.Of(runtime);
        if ((settings ?? runtime.Services.Get<AppSettings>()) is { } s) ControlSettings.Follow(s, Controls);
    }

    public void FrameStart()
    {
        var s = Controls.State;
        s.ScreenWidth = RL.GetScreenWidth();
        s.ScreenHeight = RL.GetScreenHeight();
        s.HasFocus = RL.IsWindowFocused();

        foreach (var k in keyCodes) s.Keys[k] = RL.IsKeyDown((KeyboardKey)k);
        // A key pressed and let go again between two frames reads as up: at a few frames a second a quick tap (the
        // use key, Esc, a weapon number) fell between them. The library's queue of presses still has it: such a key
        // reads as held for this one frame, so the game sees its press now and its release in the next frame.
        int tapped;
        while ((tapped = RL.GetKeyPressed()) != 0)
            if ((uint)tapped < DeviceState.KeyCount) s.Keys[tapped] = true;
        for (int b = 0; b < DeviceState.MouseButtonCount; b++) s.MouseButtons[b] = RL.IsMouseButtonDown((Raylib_cs.MouseButton)b);
        s.MousePosition = RL.GetMousePosition();
        if (s.HasFocus && !hadFocus && lockApplied) pointerJump.Rearm();
        hadFocus = s.HasFocus;
        s.MouseDelta = pointerJump.Filter(RL.GetMouseDelta());
        var wheel = RL.GetMouseWheelMoveV();
        s.Wheel = wheel.Y;

        s.GamepadPresent = RL.IsGamepadAvailable(0);
        if (s.GamepadPresent)
        {
            for (int b = 1; b < DeviceState.PadButtonCount; b++) s.PadButtons[b] = RL.IsGamepadButtonDown(0, (Raylib_cs.GamepadButton)b);
            for (int a = 0; a < DeviceState.PadAxisCount; a++)
            {
                float v = RL.GetGamepadAxisMovement(0, (Raylib_cs.GamepadAxis)a);
                // triggers report −1 released … 1 pressed
                if (a >= (int)GamepadAxis.LeftTrigger) v = (v + 1f) * 0.5f;
                s.PadAxes[a] = float.IsFinite(v) ? v : 0f;
            }
        }

        // Touches. The desktop library reports the held left mouse button as a touch too: leave that one to the mouse.
        s.Touches.Clear();
        int n = RL.GetTouchPointCount();
        bool mouseLeft = s.MouseButtons[(int)MouseButton.Left];
        for (int i = 0; i < n && i < 10; i++)
        {
            var p = RL.GetTouchPosition(i);
            if (mouseLeft && Vector2.DistanceSquared(p, s.MousePosition) < 4f) continue;
            s.Touches.Add(new TouchPoint(RL.GetTouchPointId(i), p));
        }

        Controls.Refresh(rt!.Clock.unscaledDeltaTime);
        ApplyCursor();
    }

    private void ApplyCursor()
    {
        bool locked = Controls.EffectiveCursorLocked;
        if (locked != lockApplied)
        {
            if (locked) RL.DisableCursor(); else RL.EnableCursor();
            lockApplied = locked;
            hiddenApplied = locked;
            if (locked) pointerJump.Rearm(); // the jump of the pointer is not a look
        }
        if (!locked)
        {
            bool hide = !Controls.CursorVisible && !Controls.CursorReleased;
            if (hide != hiddenApplied)
            {
                if (hide) RL.HideCursor(); else RL.ShowCursor();
                hiddenApplied = hide;
            }
        }
    }

    public void DrawOverlay() { }

    public void Dispose()
    {
        if (lockApplied) { RL.EnableCursor(); lockApplied = false; }
    }
}

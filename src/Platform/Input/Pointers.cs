using System.Numerics;

namespace Strikeline.Platform;

/// <summary>Something on screen that pointers (mouse, touch) can press: the UI canvas.</summary>
public interface IPointerTarget
{
    /// <summary>Whether a point (screen pixels, y down) is over an element that takes pointers.</summary>
    bool IsOver(Vector2 position);
    /// <summary>A pointer went down; true when an element took it (it then gets the moves and the release).</summary>
    bool PointerDown(int pointerId, Vector2 position);
    void PointerMove(int pointerId, Vector2 position);
    void PointerUp(int pointerId, Vector2 position);
    /// <summary>Where the free mouse pointer is this frame (null while the cursor is locked or the window unfocused).</summary>
    void PointerHover(Vector2? position);
    /// <summary>Lays out for this screen size before the pointers of a frame are routed.</summary>
    void PrepareFrame(int screenWidth, int screenHeight);
}

/// <summary>Who holds a pointer from its press to its release.</summary>
public enum PointerOwner { None, Game, Controls, Ui }

/// <summary>
/// What the pointers did this frame, as seen by the game: whether the mouse is over the UI or the on-screen controls,
/// and whether its current press belongs to them (a click taken by the UI never reaches the game's mouse bindings).
/// </summary>
public static class UiInput
{
    private static DeviceControls? Src => Runtime.HasCurrent ? Runtime.Current.Services.Get<DeviceControls>() : null;

    /// <summary>The free mouse pointer is over a UI element or an on-screen control.</summary>
    public static bool PointerOverUi => Src?.PointerOverUi ?? false;
    /// <summary>The mouse press under way belongs to the UI or the on-screen controls.</summary>
    public static bool PointerConsumed => Src is { } s && s.MouseOwner is PointerOwner.Ui or PointerOwner.Controls;
}

/// <summary>
/// Routes the mouse (while the cursor is free) and touches to the on-screen controls first, then the UI, then the
/// game, holding each pointer's owner from press to release.
/// </summary>
internal sealed class PointerRouter
{
    public const int MousePointer = -1;
    private readonly Dictionary<int, PointerOwner> touches = new();
    private readonly List<int> gone = new();
    private bool mouseWasDown;

    public PointerOwner MouseOwner { get; private set; } = PointerOwner.None;
    public bool PointerOverUi { get; private set; }

    private static bool MouseDown(DeviceState s) => s.Mouse(MouseButton.Left) || s.Mouse(MouseButton.Right) || s.Mouse(MouseButton.Middle);

    public void Route(DeviceState s, bool cursorLocked, TouchRig rig, IPointerTarget? ui)
    {
        int w = s.ScreenWidth, h = s.ScreenHeight;
        ui?.PrepareFrame(w, h);
        if (!rig.Visible) rig.ReleaseAll();

        // mouse
        bool down = MouseDown(s) && s.HasFocus;
        var p = s.MousePosition;
        if (cursorLocked)
        {
            if (MouseOwner is PointerOwner.Ui or PointerOwner.Controls) Release(MouseOwner, MousePointer, p, rig, ui);
            MouseOwner = down ? PointerOwner.Game : PointerOwner.None;
            PointerOverUi = false;
        }
        else
        {
            PointerOverUi = rig.IsOver(p, w, h) || (ui?.IsOver(p) ?? false);
            if (down && !mouseWasDown) MouseOwner = Press(MousePointer, p, w, h, rig, ui);
            else if (down) Move(MouseOwner, MousePointer, p, w, h, rig, ui);
            else if (mouseWasDown || MouseOwner != PointerOwner.None) { Release(MouseOwner, MousePointer, p, rig, ui); MouseOwner = PointerOwner.None; }
        }
        mouseWasDown = down;
        ui?.PointerHover(cursorLocked || !s.HasFocus ? null : p);

        // touches
        foreach (var t in s.Touches)
        {
            if (touches.TryGetValue(t.Id, out var owner)) Move(owner, t.Id, t.Position, w, h, rig, ui);
            else touches[t.Id] = Press(t.Id, t.Position, w, h, rig, ui);
        }
        gone.Clear();
        foreach (var (id, _) in touches)
        {
            bool present = false;
            foreach (var t in s.Touches) if (t.Id == id) { present = true; break; }
            if (!present) gone.Add(id);
        }
        foreach (var id in gone)
        {
            Release(touches[id], id, Vector2.Zero, rig, ui);
            touches.Remove(id);
        }
    }

    private static PointerOwner Press(int id, Vector2 p, int w, int h, TouchRig rig, IPointerTarget? ui)
    {
        if (rig.TryCapture(id, p, w, h)) return PointerOwner.Controls;
        if (ui != null && ui.PointerDown(id, p)) return PointerOwner.Ui;
        return PointerOwner.Game;
    }

    private static void Move(PointerOwner o, int id, Vector2 p, int w, int h, TouchRig rig, IPointerTarget? ui)
    {
        if (o == PointerOwner.Controls) rig.Move(id, p, w, h);
        else if (o == PointerOwner.Ui) ui?.PointerMove(id, p);
    }

    private static void Release(PointerOwner o, int id, Vector2 p, TouchRig rig, IPointerTarget? ui)
    {
        if (o == PointerOwner.Controls) rig.Release(id);
        else if (o == PointerOwner.Ui) ui?.PointerUp(id, p);
    }

    public void Reset(TouchRig rig, IPointerTarget? ui)
    {
        ui?.PointerHover(null);
        if (MouseOwner == PointerOwner.Ui) ui?.PointerUp(MousePointer, new Vector2(float.NaN, float.NaN));
        foreach (var (id, o) in touches) if (o == PointerOwner.Ui) ui?.PointerUp(id, new Vector2(float.NaN, float.NaN));
        touches.Clear();
        rig.ReleaseAll();
        MouseOwner = PointerOwner.None;
        mouseWasDown = false;
    }
}

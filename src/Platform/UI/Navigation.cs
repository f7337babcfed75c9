using System.Numerics;

namespace Strikeline.Platform;

public enum NavDirection { Up, Down, Left, Right, Next, Previous }

/// <summary>
/// A panel or screen whose buttons the keyboard and gamepad move between. Of the scopes on screen the front one
/// (drawn last) has the focus: Tab, the arrows and the d-pad move it among the buttons inside that scope, Enter or
/// the pad's A presses the focused button, Esc or the pad's B calls <see cref="onCancel"/>. Buttons outside the front
/// scope (the HUD under a pause panel) can be neither focused nor clicked by the <c>click</c> command.
/// </summary>
public sealed class FocusScope : Behaviour
{
    /// <summary>The button that has the focus when the scope comes up (else its first interactable button).</summary>
    public Button? firstSelected;
    /// <summary>Back: Esc or the pad's B while this scope is in front.</summary>
    public UiEvent onCancel = new();
    /// <summary>
    /// The screen's own back (or close) button, if it has one: <c>click Back</c> presses it rather than a list row
    /// of the screen that happens to read "BACK" (a key binding of that name).
    /// </summary>
    public Button? backButton;
    /// <summary>
    /// What the scope takes from the game while it is on screen (it raises an overlay): by default the pointer (the
    /// cursor is free) and the keyboard (keys read as up to the game's controls; a key held when the scope goes away
    /// stays ignored until released, so the Esc that closes a panel does not reopen it).
    /// </summary>
    public OverlayClaims claims = OverlayClaims.Pointer | OverlayClaims.Keyboard;

    protected internal override void OnEnable() => Overlays.Current?.Show(this, claims);
    protected internal override void OnDisable() => Overlays.Current?.Hide(this);
}

/// <summary>
/// The keyboard and gamepad focus of the canvases' buttons (one per runtime, <see cref="UiSystem.Navigator"/>).
/// At the start of every frame it reads the devices of the window (raw, so a panel that keeps the keyboard from the
/// game still gets its keys; nothing while the console is open or another overlay is in front) and moves, presses or cancels; tests and scripts call
/// <see cref="Move"/>, <see cref="Submit"/> and <see cref="Cancel"/> directly. The mouse moves the focus to the button it
/// hovers, so only one button ever looks highlighted.
/// </summary>
public sealed class UiNavigator
{
    /// <summary>A held direction repeats after this delay, then at this interval (real seconds).</summary>
    public const double RepeatDelay = 0.45, RepeatInterval = 0.12;

    private const int Up = 0, Down = 1, Left = 2, Right = 3, Next = 4, Previous = 5, SubmitInput = 6, CancelInput = 7, InputCount = 8;

    private readonly Runtime rt;
    private readonly UiSystem ui;
    private readonly List<Button> candidates = new(16);
    private readonly bool[] prev = new bool[InputCount];
    private readonly bool[] now = new bool[InputCount];
    private FocusScope? scope;
    private Button? focused;
    private bool blockedLastFrame;
    private bool covered;
    private int repeating = -1;
    private double nextRepeat;

    internal UiNavigator(Runtime rt, UiSystem ui)
    {
        this.rt = rt;
        this.ui = ui;
        rt.FrameStart.Add(Poll);
    }

    /// <summary>The front focus scope on screen at the last layout, or none.</summary>
    public FocusScope? ActiveScope { get { Refresh(); return scope; } }

    /// <summary>The focused button, or none when no focus scope is on screen or a modal overlay covers the canvases.</summary>
    public Button? Focused { get { Refresh(); return covered ? null : focused; } }

    /// <summary>
    /// The owner of the modal overlay (an ad card) covering every canvas, or none. While one is up no button can be
    /// focused, pressed by key or clicked by command; the focus comes back where it was once it leaves.
    /// </summary>
    public object? CoveredBy { get { Refresh(); return covered ? Overlays.Of(rt).ModalOwner : null; } }

    /// <summary>The scope a button belongs to: the nearest enabled <see cref="FocusScope"/> on it or its ancestors.</summary>
    public static FocusScope? ScopeOf(Button b)
    {
        for (var t = b.transform; t != null; t = t.parent)
        {
            var s = t.gameObject.GetComponent<FocusScope>();
            if (s != null && s.enabled) return s;
        }
        return null;
    }

    /// <summary>Whether a button can be reached now: no scope is up, or it belongs to the front one.</summary>
    public bool IsReachable(Button b)
    {
        Refresh();
        if (covered) return false;
        return scope == null || ReferenceEquals(ScopeOf(b), scope);
    }

    /// <summary>Moves the focus one step; true when a scope is up (the focus may stay where it is at an edge).</summary>
    public bool Move(NavDirection dir)
    {
        Refresh();
        if (scope == null || covered) return false;
        Collect();
        if (candidates.Count == 0) return true;
        if (focused == null) { SetFocus(DefaultOf(scope)); return true; }
        int i = candidates.IndexOf(focused);
        switch (dir)
        {
            case NavDirection.Next: SetFocus(candidates[(i + 1) % candidates.Count]); break;
            case NavDirection.Previous: SetFocus(candidates[(i - 1 + candidates.Count) % candidates.Count]); break;
            default: SetFocus(Nearest(focused, dir) ?? focused); break;
        }
        return true;
    }

    /// <summary>Presses the focused button; true when one was pressed.</summary>
    public bool Submit()
    {
        Refresh();
        if (covered || focused == null || !focused.IsInteractable()) return false;
        focused.onClick.Invoke();
        return true;
    }

    /// <summary>Calls the front scope's back action; true when it has one.</summary>
    public bool Cancel()
    {
        Refresh();
        if (covered || scope == null || scope.onCancel.ListenerCount == 0) return false;
        scope.onCancel.Invoke();
        return true;
    }

    /// <summary>Puts the focus on a button of the front scope (ignored for any other).</summary>
    public void Focus(Button b)
    {
        Refresh();
        if (!covered && scope != null && b && b.IsInteractable() && ReferenceEquals(ScopeOf(b), scope)) SetFocus(b);
    }

    internal void PointerEntered(Button b)
    {
        Refresh();
        if (!covered && scope != null && b.IsInteractable() && ReferenceEquals(ScopeOf(b), scope)) SetFocus(b);
    }

    // ---------------------------------------------------------------- focus bookkeeping

    private void Refresh()
    {
        // a modal overlay hides the focus highlight without forgetting where the focus was
        bool nowCovered = Overlays.Of(rt).ModalClaimed;
        if (nowCovered != covered)
        {
            covered = nowCovered;
            if (focused != null && focused) focused.focused = !covered;
        }
        var list = ui.FocusScopes;
        FocusScope? front = null;
        for (int i = list.Count - 1; i >= 0 && front == null; i--)
            if (list[i] && list[i].isActiveAndEnabled) front = list[i];
        if (!ReferenceEquals(front, scope))
        {
            scope = front;
            SetFocus(scope != null ? DefaultOf(scope) : null);
        }
        else if (focused != null && (!focused || !focused.IsInteractable() || !ReferenceEquals(ScopeOf(focused), scope)))
            SetFocus(scope != null ? DefaultOf(scope) : null);
    }

    private void SetFocus(Button? b)
    {
        if (ReferenceEquals(b, focused)) return;
        if (focused != null && focused) focused.focused = false;
        focused = b;
        if (b != null) b.focused = !covered;
    }

    /// <summary>The interactable buttons of the front scope, in the order they are drawn (the tab order).</summary>
    private void Collect()
    {
        candidates.Clear();
        var bs = ui.Buttons;
        for (int i = 0; i < bs.Count; i++)
        {
            var b = bs[i];
            if (b && b.IsInteractable() && ReferenceEquals(ScopeOf(b), scope)) candidates.Add(b);
        }
    }

    private Button? DefaultOf(FocusScope s)
    {
        var first = s.firstSelected;
        if (first != null && first && first.IsInteractable() && first.gameObject.activeInHierarchy && ReferenceEquals(ScopeOf(first), s)) return first;
        var bs = ui.Buttons;
        for (int i = 0; i < bs.Count; i++)
            if (bs[i] && bs[i].IsInteractable() && ReferenceEquals(ScopeOf(bs[i]), s)) return bs[i];
        return null;
    }

    /// <summary>
    /// The button nearest in a direction (screen space): its centre must lie ahead; sideways offset counts double.
    /// With none ahead the focus wraps to the farthest one behind (the other end of a row or column).
    /// </summary>
    private Button? Nearest(Button from, NavDirection dir)
    {
        var d = dir switch
        {
            NavDirection.Up => new Vector2(0f, -1f),
            NavDirection.Down => new Vector2(0f, 1f),
            NavDirection.Left => new Vector2(-1f, 0f),
            _ => new Vector2(1f, 0f),
        };
        var origin = from.GetComponent<RectTransform>()?.screenRectPx.center ?? Vector2.Zero;
        Button? ahead = null, wrap = null;
        float bestAhead = float.MaxValue, bestWrap = float.MaxValue;
        foreach (var c in candidates)
        {
            if (ReferenceEquals(c, from)) continue;
            var p = c.GetComponent<RectTransform>()?.screenRectPx.center ?? Vector2.Zero;
            var delta = p - origin;
            float along = Vector2.Dot(delta, d);
            float across = MathF.Abs(delta.X * d.Y - delta.Y * d.X);
            if (along > 1f)
            {
                float score = along + 2f * across;
                if (score < bestAhead) { bestAhead = score; ahead = c; }
            }
            else if (along < -1f)
            {
                float score = along + 2f * across; // most negative along: the far end
                if (score < bestWrap) { bestWrap = score; wrap = c; }
            }
        }
        return ahead ?? wrap;
    }

    // ---------------------------------------------------------------- devices

    private void Poll()
    {
        var dc = rt.Services.Get<DeviceControls>();
        if (dc == null) return;
        var s = dc.State;
        // the console, or an overlay raised over the panels (an ad covering the window), has the keys
        var overlays = Overlays.Of(rt);
        bool blocked = !s.HasFocus || (rt.Services.Get<ConsoleOverlay>()?.IsOpen ?? false) || overlays.ModalClaimed
            || overlays.Front is { } front && front is not FocusScope;
        bool shift = s.Key(Key.LeftShift) || s.Key(Key.RightShift);
        float lx = s.PadAxis(GamepadAxis.LeftX), ly = s.PadAxis(GamepadAxis.LeftY);
        now[Up] = s.Key(Key.Up) || s.Pad(GamepadButton.DpadUp) || ly < -0.5f;
        now[Down] = s.Key(Key.Down) || s.Pad(GamepadButton.DpadDown) || ly > 0.5f;
        now[Left] = s.Key(Key.Left) || s.Pad(GamepadButton.DpadLeft) || lx < -0.5f;
        now[Right] = s.Key(Key.Right) || s.Pad(GamepadButton.DpadRight) || lx > 0.5f;
        now[Next] = s.Key(Key.Tab) && !shift;
        now[Previous] = s.Key(Key.Tab) && shift;
        now[SubmitInput] = s.Key(Key.Enter) || s.Key(Key.KpEnter) || s.Key(Key.Space) || s.Pad(GamepadButton.FaceDown);
        now[CancelInput] = s.Key(Key.Escape) || s.Pad(GamepadButton.FaceRight);

        // a key that was down while the console was open (or the window unfocused) acts only after a new press
        if (blocked || blockedLastFrame)
        {
            Array.Copy(now, prev, InputCount);
            blockedLastFrame = blocked;
            repeating = -1;
            return;
        }

        double t = rt.Clock.realtimeSinceStartupD;
        for (int i = 0; i < InputCount; i++)
        {
            bool edge = now[i] && !prev[i];
            prev[i] = now[i];
            if (i <= Right)
            {
                if (edge) { repeating = i; nextRepeat = t + RepeatDelay; Act(i); }
                else if (now[i] && repeating == i && t >= nextRepeat) { nextRepeat += RepeatInterval; Act(i); }
                else if (!now[i] && repeating == i) repeating = -1;
            }
            else if (edge) Act(i);
        }
    }

    private void Act(int input)
    {
        switch (input)
        {
            case Up: Move(NavDirection.Up); break;
            case Down: Move(NavDirection.Down); break;
            case Left: Move(NavDirection.Left); break;
            case Right: Move(NavDirection.Right); break;
            case Next: Move(NavDirection.Next); break;
            case Previous: Move(NavDirection.Previous); break;
            case SubmitInput: Submit(); break;
            case CancelInput: Cancel(); break;
        }
    }
}

/// <summary>Console commands over the canvases' buttons: list them, press one by name or text.</summary>
public static class UiButtonCommands
{
    public static void Register(Runtime rt)
    {
        rt.Commands.Register("ui", "ui", "lists the buttons on screen: name and text (> focused, disabled, behind a panel)", c =>
        {
            var ui = UiSystem.Of(rt);
            ui.Layout();
            var nav = ui.Navigator;
            var focused = nav.Focused;
            if (nav.CoveredBy is { } cover) c.Out.WriteLine($"covered by a modal overlay ({cover.GetType().Name}): every button below is behind it");
            else if (nav.ActiveScope is { } front) c.Out.WriteLine($"in front: {front.name}");
            if (ui.Buttons.Count == 0) { c.Out.WriteLine("no buttons on screen"); return; }
            foreach (var b in ui.Buttons)
            {
                string mark = ReferenceEquals(b, focused) ? "> " : "  ";
                string flags = (b.IsInteractable() ? "" : " (disabled)") + (nav.IsReachable(b) ? "" : " (behind)")
                    + (nav.ActiveScope is { } s && ReferenceEquals(s.backButton, b) ? " (back)" : "");
                c.Out.WriteLine($"{mark}{b.name} \"{TextOf(b)}\"{flags}");
            }
        });
        rt.Commands.Register("click", "click NAME|TEXT", "presses the button on screen with that object name or text (case ignored)", c =>
        {
            string key = c.Rest(0).Trim();
            if (key.Length == 0) throw new CommandException("click: which button? (see ui)");
            var b = Find(rt, key, out string? problem) ?? throw new CommandException("click: " + problem);
            b.onClick.Invoke();
        });
        rt.Commands.AddStatus("uiFocus", () =>
        {
            if (!Runtime.HasCurrent || !ReferenceEquals(Runtime.Current, rt)) return null;
            var f = UiSystem.Of(rt).Navigator.Focused;
            return f != null ? f.name : null;
        });
    }

    /// <summary>The text a button shows: its first active text element (line breaks as spaces), or "".</summary>
    public static string TextOf(Button b)
    {
        var t = b.GetComponentInChildren<Text>();
        return t != null ? t.text.Replace('\n', ' ').Trim() : "";
    }

    /// <summary>
    /// The button on screen named <paramref name="key"/> (object name, else text; case ignored) that a player could
    /// press now: in the front focus scope when one is up, interactable. Of several, the front one. "Back" with no
    /// button of that name finds the front scope's <see cref="FocusScope.backButton"/> before any text.
    /// </summary>
    public static Button? Find(Runtime rt, string key, out string? problem)
    {
        var ui = UiSystem.Of(rt);
        ui.Layout();
        var nav = ui.Navigator;
        Button? byName = null, byText = null, behind = null;
        foreach (var b in ui.Buttons)
        {
            bool name = string.Equals(b.name, key, StringComparison.OrdinalIgnoreCase);
            bool text = !name && string.Equals(TextOf(b), key, StringComparison.OrdinalIgnoreCase);
            if (!name && !text) continue;
            if (!nav.IsReachable(b)) { behind = b; continue; }
            if (name) byName = b; else byText = b;
        }
        // "Back" is the screen's own way back unless a button of that very name is there to press
        if (byName == null && string.Equals(key, "back", StringComparison.OrdinalIgnoreCase)
            && nav.ActiveScope?.backButton is { } back && back && ui.Buttons.Contains(back) && nav.IsReachable(back))
            byText = back;
        var found = byName ?? byText;
        problem = null;
        if (found == null)
        {
            problem = behind == null ? $"no button '{key}' on screen (see ui)"
                : nav.CoveredBy is { } cover ? $"'{key}' is behind a modal overlay ({cover.GetType().Name})"
                : $"'{key}' is behind '{nav.ActiveScope!.name}'";
            return null;
        }
        if (!found.IsInteractable()) { problem = $"'{key}' is disabled"; return null; }
        return found;
    }
}

using System.Numerics;

namespace Strikeline.Platform;

/// <summary>
/// An on-screen stick: a pointer that goes down inside its circle drags the knob; its axes read the knob's
/// offset (−1..1, +Y up) until the pointer lifts.
/// </summary>
public sealed class TouchStick
{
    internal const int NoPointer = int.MinValue;
    public string Name = "";
    public string AxisX = "", AxisY = "";
    /// <summary>Centre as a fraction of the screen, (0, 0) bottom left.</summary>
    public Vector2 Anchor;
    /// <summary>Radius in pixels at a 720-pixel-high screen (scaled with the screen height).</summary>
    public float Radius = 90f;
    public Vector2 Value { get; internal set; }
    internal int pointer = NoPointer;
    public bool Active => pointer != NoPointer;
}

/// <summary>An on-screen button: held while a pointer that went down inside it stays down.</summary>
public sealed class TouchButton
{
    internal const int NoPointer = int.MinValue;
    /// <summary>The control it holds.</summary>
    public string Control = "";
    public string Label = "";
    public Vector2 Anchor;
    public float Radius = 40f;
    public bool Held => pointer != NoPointer;
    internal int pointer = NoPointer;
}

/// <summary>The on-screen sticks and buttons of the control rig, laid out from the screen size.</summary>
public sealed class TouchRig
{
    private const int NoPointer = int.MinValue;
    public readonly List<TouchStick> Sticks = new();
    public readonly List<TouchButton> Buttons = new();
    private bool visible = true;
    /// <summary>Shown and operable (the game shows and hides the controls; the player may switch them off with
    /// <see cref="Enabled"/>; an overlay covers them). Hidden, every stick and button lets go.</summary>
    public bool Visible { get => visible && Enabled && !Covered && (!OnlyAfterTouch || TouchSeen); set => visible = value; }
    /// <summary>What the game asked for, whatever covers the controls.</summary>
    public bool Wanted => visible;
    /// <summary>An overlay is up (<see cref="Overlays"/>): the controls are hidden until it goes.</summary>
    public bool Covered { get; internal set; }
    /// <summary>The player's setting: on-screen controls at all.</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>
    /// The "auto" setting: the controls stay hidden until a touch arrives (<see cref="TouchSeen"/>), so a desktop
    /// played with mouse and keyboard never shows them.
    /// </summary>
    public bool OnlyAfterTouch { get; set; }
    /// <summary>A touch of the screen has been seen in this run.</summary>
    public bool TouchSeen { get; set; }
    public const float ReferenceHeight = 720f;

    public static float Scale(int screenHeight) => Math.Max(1, screenHeight) / ReferenceHeight;
    public static Vector2 Centre(Vector2 anchor, int w, int h) => new(anchor.X * w, (1f - anchor.Y) * h);

    /// <summary>
    /// Pixel rectangles drawn over the game at the screen's edges (the visible ad banners, <see cref="UiSystem.Reserved"/>):
    /// a stick or button that would lie partly under one along the bottom (top) edge moves up (down) just clear of it,
    /// so it is seen whole and a touch on the banner is the banner's.
    /// </summary>
    public IReadOnlyList<Rect>? KeepClearOf { get; set; }

    /// <summary>Where a stick or button of this anchor and radius is drawn and touched: its place, clear of <see cref="KeepClearOf"/>.</summary>
    public Vector2 CentreOf(Vector2 anchor, float radius, int w, int h)
    {
        var c = Centre(anchor, w, h);
        var clear = KeepClearOf;
        if (clear == null) return c;
        float r = radius * Scale(h);
        for (int i = 0; i < clear.Count; i++)
        {
            var q = clear[i];
            if (c.X + r <= q.x || c.X - r >= q.x + q.width) continue;
            if (q.y + q.height >= h - 1f && c.Y + r > q.y) c.Y = q.y - r;
            else if (q.y <= 1f && c.Y - r < q.y + q.height) c.Y = q.y + q.height + r;
        }
        return c;
    }

    /// <summary>The stick or button under a point, for hit testing (topmost: the last one defined).</summary>
    public bool IsOver(Vector2 p, int w, int h)
    {
        if (!Visible) return false;
        float s = Scale(h);
        for (int i = Buttons.Count - 1; i >= 0; i--)
            if (Vector2.Distance(p, CentreOf(Buttons[i].Anchor, Buttons[i].Radius, w, h)) <= Buttons[i].Radius * s) return true;
        for (int i = Sticks.Count - 1; i >= 0; i--)
            if (Vector2.Distance(p, CentreOf(Sticks[i].Anchor, Sticks[i].Radius, w, h)) <= Sticks[i].Radius * s) return true;
        return false;
    }

    /// <summary>A pointer went down: the topmost button or stick under it takes it. False when none did.</summary>
    public bool TryCapture(int pointerId, Vector2 p, int w, int h)
    {
        if (!Visible) return false;
        float s = Scale(h);
        for (int i = Buttons.Count - 1; i >= 0; i--)
        {
            var b = Buttons[i];
            if (b.pointer == NoPointer && Vector2.Distance(p, CentreOf(b.Anchor, b.Radius, w, h)) <= b.Radius * s) { b.pointer = pointerId; return true; }
        }
        for (int i = Sticks.Count - 1; i >= 0; i--)
        {
            var st = Sticks[i];
            if (st.pointer == NoPointer && Vector2.Distance(p, CentreOf(st.Anchor, st.Radius, w, h)) <= st.Radius * s)
            {
                st.pointer = pointerId;
                Move(pointerId, p, w, h);
                return true;
            }
        }
        return false;
    }

    public void Move(int pointerId, Vector2 p, int w, int h)
    {
        float s = Scale(h);
        foreach (var st in Sticks)
        {
            if (st.pointer != pointerId) continue;
            var d = (p - CentreOf(st.Anchor, st.Radius, w, h)) / (st.Radius * s);
            d.Y = -d.Y;
            float len = d.Length();
            st.Value = len > 1f ? d / len : d;
        }
    }

    public void Release(int pointerId)
    {
        foreach (var st in Sticks) if (st.pointer == pointerId) { st.pointer = NoPointer; st.Value = Vector2.Zero; }
        foreach (var b in Buttons) if (b.pointer == pointerId) b.pointer = NoPointer;
    }

    public void ReleaseAll()
    {
        foreach (var st in Sticks) { st.pointer = NoPointer; st.Value = Vector2.Zero; }
        foreach (var b in Buttons) b.pointer = NoPointer;
    }
}

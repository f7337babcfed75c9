using System.Numerics;

namespace Strikeline.Platform;

/// <summary>
/// The UI of one runtime: its canvases, their layout from the screen size, the list of graphics to draw (back to
/// front), pointer hits (topmost graphic first, the click going to the button it belongs to) and the immediate-mode
/// menus. The window adapter draws <see cref="DrawList"/> and <see cref="GuiCommands"/>; headless, the same layout and
/// routing run without drawing.
/// </summary>
public sealed class UiSystem : IPointerTarget
{
    private readonly Runtime rt;
    private readonly List<Canvas> canvases = new();
    private readonly List<Graphic> drawList = new(128);
    private readonly List<Canvas> drawCanvas = new(128);
    private readonly List<Button> buttons = new(32);
    private readonly List<FocusScope> scopes = new(8);
    private readonly Dictionary<int, Button?> presses = new();
    private Button? hoveredButton;
    private int canvasCounter;
    private bool canvasOrderDirty;
    private static readonly Comparison<Canvas> byOrder = (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.order.CompareTo(b.order);

    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;
    /// <summary>
    /// Rectangles along the screen's edges (pixels, y down) that something drawn over the canvases keeps for itself, such
    /// as an ad banner; elements with <see cref="KeepClear"/> are laid out clear of them. The owner rewrites the list.
    /// </summary>
    public List<Rect> Reserved { get; } = new(2);
    /// <summary>Real font metrics, from the window adapter (an approximation headless).</summary>
    public ITextMeasurer TextMeasurer { get; set; } = ApproximateTextMeasurer.Instance;

    internal readonly Gui.Context gui;

    private UiSystem(Runtime rt)
    {
        this.rt = rt;
        gui = new Gui.Context(this);
        Navigator = new UiNavigator(rt, this);
        rt.PreRender.Add(PreRender);
    }

    /// <summary>The UI of a runtime (made on first use).</summary>
    public static UiSystem Of(Runtime rt)
    {
        var s = rt.Services.Get<UiSystem>();
        if (s != null) return s;
        s = new UiSystem(rt);
        rt.Services.Add(s);
        if (!rt.Services.Has<IPointerTarget>()) rt.Services.Add<IPointerTarget>(s);
        return s;
    }

    public IReadOnlyList<Canvas> Canvases => canvases;
    /// <summary>Graphics to draw this frame, back to front (after the last layout).</summary>
    public IReadOnlyList<Graphic> DrawList => drawList;
    /// <summary>The canvas of each entry of <see cref="DrawList"/>.</summary>
    public IReadOnlyList<Canvas> DrawCanvases => drawCanvas;
    /// <summary>The enabled buttons on screen at the last layout, back to front.</summary>
    public IReadOnlyList<Button> Buttons => buttons;
    /// <summary>The focus scopes (panels, screens) on screen at the last layout, back to front: the last is in front.</summary>
    public IReadOnlyList<FocusScope> FocusScopes => scopes;
    /// <summary>The keyboard and gamepad focus of the canvases' buttons.</summary>
    public UiNavigator Navigator { get; }

    /// <summary>What the immediate-mode menus drew this frame, in order.</summary>
    public IReadOnlyList<Gui.Command> GuiCommands => gui.commands;

    internal void AddCanvas(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.order = canvasCounter++;
        canvases.Add(c);
        canvasOrderDirty = true;
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    public void SetScreenSize(int w, int h)
    {
        ScreenWidth = Math.Max(1, w);
        ScreenHeight = Math.Max(1, h);
    }

    // ---------------------------------------------------------------- layout

    /// <summary>Lays every canvas out for the screen size and rebuilds the draw list and the buttons' looks.</summary>
    public void Layout(int screenWidth, int screenHeight)
    {
        SetScreenSize(screenWidth, screenHeight);
        Layout();
    }

    public void Layout()
    {
        drawList.Clear();
        drawCanvas.Clear();
        buttons.Clear();
        scopes.Clear();
        if (canvasOrderDirty) { canvases.Sort(byOrder); canvasOrderDirty = false; }
        int w = ScreenWidth, h = ScreenHeight;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled) continue;
            // a canvas inside another one is laid out and drawn as part of it
            if (c.transform.parent is { } up && up.gameObject.GetComponentInParent<Canvas>() != null) continue;
            float s = Canvas.ComputeScale(c.scaleMode, c.referenceResolution, c.matchWidthOrHeight, c.scaleFactor, w, h, c.screenMatchMode);
            c.ScreenScale = s;
            var root = new Rect(0f, 0f, w / s, h / s);
            var crt = c.GetComponent<RectTransform>();
            if (crt != null)
            {
                crt.localRect = root;
                crt.mapOrigin = Vector2.Zero; crt.mapScale = Vector2.One;
                crt.screenRectPx = new Rect(0f, 0f, w, h);
                crt.pixelScale = s;
                crt.layoutFrame = rt.Clock.frameCount;
            }
            CollectGraphics(c.gameObject, c);
            var t = c.transform;
            for (int k = 0; k < t.childCount; k++) Visit(t.GetChild(k), root, Vector2.Zero, Vector2.One, s, c);
        }
        for (int i = 0; i < drawList.Count; i++) { drawList[i].tint = null; if (drawList[i] is Image im) im.stateSprite = null; }
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            var g = b.Target;
            if (!g) continue;
            g!.tint = b.StateTint;
            if (g is Image im) im.stateSprite = b.StateSprite;
        }
    }

    private void Visit(Transform t, Rect parent, Vector2 origin, Vector2 scale, float s, Canvas canvas)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var rtf = go.GetComponent<RectTransform>();
        Rect frame = parent;
        if (rtf != null)
        {
            var r = rtf.Place(parent);
            if (rtf.keepClear && Reserved.Count > 0) rtf.localRect = r = ClearOfReserved(r, origin, scale, s);
            var ls = t.localScale;
            var sc = new Vector2(ls.X, ls.Y);
            var pv = rtf.PivotPoint;
            origin += scale * (pv - pv * sc);
            scale *= sc;
            rtf.mapOrigin = origin;
            rtf.mapScale = scale;
            var a = origin + scale * r.min;
            var b = origin + scale * r.max;
            float minX = MathF.Min(a.X, b.X) * s, maxX = MathF.Max(a.X, b.X) * s;
            float minY = MathF.Min(a.Y, b.Y) * s, maxY = MathF.Max(a.Y, b.Y) * s;
            rtf.screenRectPx = new Rect(minX, ScreenHeight - maxY, maxX - minX, maxY - minY);
            rtf.pixelScale = s * MathF.Abs(scale.Y);
            rtf.layoutFrame = rt.Clock.frameCount;
            frame = r;
        }
        CollectGraphics(go, canvas);
        for (int k = 0; k < t.childCount; k++) Visit(t.GetChild(k), frame, origin, scale, s, canvas);
    }

    /// <summary>
    /// A placed rectangle (canvas units, y up) moved up out of the reserved rectangles along the bottom edge it would lie
    /// under, or down out of those along the top edge.
    /// </summary>
    private Rect ClearOfReserved(Rect r, Vector2 origin, Vector2 scale, float s)
    {
        float up = 0f, down = 0f;
        float left = (origin.X + scale.X * r.x) * s, right = (origin.X + scale.X * (r.x + r.width)) * s;
        float bottomPx = ScreenHeight - (origin.Y + scale.Y * r.y) * s, topPx = ScreenHeight - (origin.Y + scale.Y * (r.y + r.height)) * s;
        for (int i = 0; i < Reserved.Count; i++)
        {
            var q = Reserved[i];
            if (q.width <= 0f || q.height <= 0f || right <= q.x || left >= q.x + q.width) continue;
            if (bottomPx <= q.y || topPx >= q.y + q.height) continue;
            if (q.y + q.height >= ScreenHeight - 0.5f) up = MathF.Max(up, bottomPx - q.y);
            else if (q.y <= 0.5f) down = MathF.Max(down, q.y + q.height - topPx);
        }
        float dy = (up - down) / (s * MathF.Abs(scale.Y) > 0f ? s * MathF.Abs(scale.Y) : 1f);
        return r with { y = r.y + dy };
    }

    private void CollectGraphics(GameObject go, Canvas canvas)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (c is Graphic g && g.enabled) { drawList.Add(g); drawCanvas.Add(canvas); }
            else if (c is Button b && b.enabled) buttons.Add(b);
            else if (c is FocusScope f && f.enabled) scopes.Add(f);
        }
    }

    // ---------------------------------------------------------------- hits

    /// <summary>The topmost graphic under a screen point (pixels, y down) that takes pointers, or null.</summary>
    public Graphic? HitTest(Vector2 p)
    {
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var g = drawList[i];
            if (g.raycastTarget && g.rectTransform.screenRectPx.Contains(p)) return g;
        }
        return null;
    }

    /// <summary>The button a hit belongs to: on the graphic's object or its nearest ancestor.</summary>
    public static Button? ButtonOf(Graphic? g)
    {
        for (var t = g ? g!.transform : null; t != null; t = t.parent)
        {
            var b = t.gameObject.GetComponent<Button>();
            if (b != null && b.isActiveAndEnabled) return b;
        }
        return null;
    }

    public bool IsOver(Vector2 p) => HitTest(p) != null || gui.IsOverLastFrame(p);

    public void PrepareFrame(int screenWidth, int screenHeight) => Layout(screenWidth, screenHeight);

    /// <summary>
    /// The immediate-mode layer is drawn over every canvas, so its boxes and buttons take the pointer first, and a modal
    /// overlay (an ad card) takes it everywhere: nothing on the canvases behind them is pressed or hovered.
    /// </summary>
    private bool CoveredAbove(Vector2 p) => gui.IsOverLastFrame(p) || (rt.Services.Get<Overlays>()?.ModalClaimed ?? false);

    public bool PointerDown(int pointerId, Vector2 p)
    {
        if (CoveredAbove(p)) { presses[pointerId] = null; return true; }
        var g = HitTest(p);
        if (g == null) return false;
        var b = ButtonOf(g);
        if (b != null && b.IsInteractable()) b.pressCount++;
        else b = null;
        presses[pointerId] = b;
        return true;
    }

    public void PointerMove(int pointerId, Vector2 p) { }

    public void PointerUp(int pointerId, Vector2 p)
    {
        if (!presses.Remove(pointerId, out var b) || b == null) return;
        if (b.pressCount > 0) b.pressCount--;
        if (!b || !b.IsInteractable()) return;
        if (float.IsFinite(p.X) && ButtonOf(HitTest(p)) == b) b.onClick.Invoke();
    }

    /// <summary>Where the free mouse pointer is (null while the cursor is locked), for the hover looks.</summary>
    public void PointerHover(Vector2? p)
    {
        var b = p is { } q && !CoveredAbove(q) ? ButtonOf(HitTest(q)) : null;
        if (b == hoveredButton) return;
        if (b != null) Navigator.PointerEntered(b);
        if (hoveredButton) hoveredButton!.hovered = false;
        hoveredButton = b;
        if (b != null) b.hovered = true;
    }

    private void PreRender()
    {
        Layout();
        gui.Run(rt);
    }
}

using System.Numerics;

namespace Strikeline.Platform;

/// <summary>Text colour and background colour of a <see cref="GuiStyle"/> in one state.</summary>
public sealed class GuiStyleState
{
    public Color textColor = Color.white;
    public Color background = new(0.1f, 0.1f, 0.1f, 0.8f);
    public GuiStyleState Clone() => new() { textColor = textColor, background = background };
}

/// <summary>How an immediate-mode box, label or button looks: font, size, alignment and colours per state.</summary>
public sealed class GuiStyle
{
    public Font? font;
    /// <summary>Pixel size of the text (0: the skin's default of 14).</summary>
    public int fontSize;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wordWrap;
    /// <summary>Space between the rectangle's edges and the text, in pixels.</summary>
    public float padding = 4f;
    /// <summary>Draw the background rectangle (boxes and buttons do, labels do not).</summary>
    public bool drawBackground = true;
    public GuiStyleState normal = new();
    public GuiStyleState hover = new();
    public GuiStyleState active = new();

    public GuiStyle() { }
    public GuiStyle(GuiStyle other)
    {
        font = other.font; fontSize = other.fontSize; alignment = other.alignment; wordWrap = other.wordWrap;
        padding = other.padding; drawBackground = other.drawBackground;
        normal = other.normal.Clone(); hover = other.hover.Clone(); active = other.active.Clone();
    }
}

/// <summary>The default styles of the immediate-mode menus.</summary>
public sealed class GuiSkin
{
    public Font? font;
    public GuiStyle box = new() { alignment = TextAnchor.UpperCenter };
    public GuiStyle label = new() { drawBackground = false, normal = { background = Color.clear } };
    public GuiStyle button = new()
    {
        alignment = TextAnchor.MiddleCenter,
        normal = { background = new Color(0.2f, 0.2f, 0.2f, 0.9f) },
        hover = { background = new Color(0.3f, 0.3f, 0.3f, 0.95f) },
        active = { background = new Color(0.12f, 0.12f, 0.12f, 1f) },
    };
}

/// <summary>A behaviour that draws an immediate-mode menu with <see cref="Gui"/> every frame while it is enabled.</summary>
public abstract class GuiBehaviour : Behaviour
{
    protected GuiBehaviour()
    {
        if (Runtime.HasCurrent) UiSystem.Of(Runtime.Current).gui.Register(this);
    }

    /// <summary>Draws this frame's boxes, labels and buttons (laid out again from the screen size each time).</summary>
    protected internal abstract void OnGUI();
}

/// <summary>
/// Immediate-mode drawing for overlay menus: every call draws one box, label or button at a rectangle given in
/// screen pixels (y down), laid out by the caller from <see cref="screenWidth"/> and <see cref="screenHeight"/> each frame.
/// <see cref="Button"/> returns true on the frame a click (a press and release over it) ends. Calls are valid only
/// inside <see cref="GuiBehaviour.OnGUI"/>.
/// </summary>
public static class Gui
{
    public enum CommandKind { Box, Label, Button, Texture }

    /// <summary>One drawn element: its style resolved for the state it is in and the tints in force.</summary>
    public readonly record struct Command(CommandKind Kind, Rect Rect, string Text, GuiStyle Style, GuiStyleState State,
        Font? Font, int FontSize, Color BackgroundTint, Color ContentTint, Texture2D? Texture = null);

    private static Context Ctx
    {
        get
        {
            var c = Runtime.HasCurrent ? Runtime.Current.Services.Get<UiSystem>()?.gui : null;
            if (c == null || !c.running) throw new InvalidOperationException("Gui calls are only valid inside OnGUI");
            return c;
        }
    }

    /// <summary>Tint of everything drawn.</summary>
    public static Color color { get => Ctx.color; set => Ctx.color = value; }
    public static Color backgroundColor { get => Ctx.background; set => Ctx.background = value; }
    public static Color contentColor { get => Ctx.content; set => Ctx.content = value; }
    public static GuiSkin skin { get => Ctx.skin; set => Ctx.skin = value ?? new GuiSkin(); }
    public static int screenWidth => Ctx.ui.ScreenWidth;
    public static int screenHeight => Ctx.ui.ScreenHeight;

    public static void Box(Rect r, string text, GuiStyle? style = null) { var c = Ctx; c.Add(CommandKind.Box, r, text, style ?? c.skin.box, false); }
    public static void Label(Rect r, string text, GuiStyle? style = null) { var c = Ctx; c.Add(CommandKind.Label, r, text, style ?? c.skin.label, false); }
    public static bool Button(Rect r, string text, GuiStyle? style = null) { var c = Ctx; return c.AddButton(r, text, style ?? c.skin.button); }
    /// <summary>Draws a picture stretched over a rectangle, tinted by <see cref="color"/>; it takes no pointer.</summary>
    public static void DrawTexture(Rect r, Texture2D texture) { var c = Ctx; c.AddTexture(r, texture); }

    /// <summary>The pointer the menus see: where it is and whether its button is held.</summary>
    public readonly record struct Pointer(Vector2 Position, bool Down);

    internal sealed class Context
    {
        internal readonly UiSystem ui;
        private readonly List<GuiBehaviour> handlers = new();
        internal readonly List<Command> commands = new(64);
        private readonly List<Rect> hitRects = new(32), lastHitRects = new(32);
        internal bool running;
        internal Color color = Color.white, background = Color.white, content = Color.white;
        internal GuiSkin skin = new();
        private int nextId, activeId = -1;
        private Pointer pointer;
        private bool hasPointer, wasDown, pressEdge, releaseEdge;

        /// <summary>Set by tests to drive the menus without devices.</summary>
        internal Pointer? pointerOverride;

        public Context(UiSystem ui) { this.ui = ui; }

        public void Register(GuiBehaviour b) { if (!handlers.Contains(b)) handlers.Add(b); }

        /// <summary>Whether a point is over a box or button of the last finished run (the frame before, while one runs).</summary>
        public bool IsOverLastFrame(Vector2 p)
        {
            var rects = running ? lastHitRects : hitRects;
            foreach (var r in rects) if (r.Contains(p)) return true;
            return false;
        }

        private void ReadPointer(Runtime rt)
        {
            if (pointerOverride is { } o) { pointer = o; hasPointer = true; }
            else if (rt.Services.Get<DeviceControls>() is { } dc && !dc.EffectiveCursorLocked && dc.State.HasFocus)
            {
                pointer = new Pointer(dc.State.MousePosition, dc.State.Mouse(MouseButton.Left));
                hasPointer = true;
            }
            else { hasPointer = false; pointer = default; }
            bool down = hasPointer && pointer.Down;
            pressEdge = down && !wasDown;
            releaseEdge = !down && wasDown;
            wasDown = down;
        }

        public void Run(Runtime rt)
        {
            commands.Clear();
            lastHitRects.Clear();
            lastHitRects.AddRange(hitRects);
            hitRects.Clear();
            ReadPointer(rt);
            nextId = 0;
            handlers.RemoveAll(static h => h.destroyed);
            running = true;
            try
            {
                for (int i = 0; i < handlers.Count; i++)
                {
                    var h = handlers[i];
                    if (!h.isActiveAndEnabled) continue;
                    color = background = content = Color.white;
                    try { h.OnGUI(); }
                    catch (Exception e) { rt.ReportHookException(h, e); }
                }
            }
            finally { running = false; }
            if (releaseEdge || !hasPointer) activeId = -1;
        }

        public void Add(CommandKind kind, Rect r, string text, GuiStyle style, bool hot)
        {
            var state = style.normal;
            commands.Add(Make(kind, r, text, style, state));
            if (kind == CommandKind.Box && style.drawBackground) hitRects.Add(r);
        }

        private Command Make(CommandKind kind, Rect r, string text, GuiStyle style, GuiStyleState state)
        {
            var font = style.font ?? skin.font ?? Font.Default;
            int size = style.fontSize > 0 ? style.fontSize : 14;
            return new Command(kind, r, text ?? "", style, state, font, size, color * background, color * content);
        }

        public void AddTexture(Rect r, Texture2D texture)
        {
            var cmd = Make(CommandKind.Texture, r, "", skin.label, skin.label.normal);
            commands.Add(cmd with { Texture = texture });
        }

        public bool AddButton(Rect r, string text, GuiStyle style)
        {
            int id = nextId++;
            bool over = hasPointer && r.Contains(pointer.Position);
            if (over && pressEdge) activeId = id;
            bool clicked = over && releaseEdge && activeId == id;
            var state = activeId == id && pointer.Down ? style.active : over ? style.hover : style.normal;
            commands.Add(Make(CommandKind.Button, r, text, style, state));
            hitRects.Add(r);
            return clicked;
        }
    }
}

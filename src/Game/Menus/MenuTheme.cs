using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Menus;

/// <summary>How a menu button looks: the amber call to action, the dark list button, or a quiet text button.</summary>
public enum MenuButtonStyle { Primary, Normal, Quiet }

/// <summary>
/// The look of the menus and the pieces they are built from: fonts, colours, panels, frames, labels and buttons.
/// Sizes are canvas units of a 1920×1080 reference screen.
/// </summary>
public static class MenuTheme
{
    public static readonly Vector2 Reference = new(1920f, 1080f);

    private static Font? heading, body, bold;
    /// <summary>Condensed bold capitals for titles and buttons.</summary>
    public static Font Heading => heading ??= Pick("/usr/share/fonts/truetype/dejavu/DejaVuSansCondensed-Bold.ttf");
    public static Font Body => body ??= Font.Default;
    public static Font Bold => bold ??= Pick("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf");
    private static Font Pick(string path) => File.Exists(path) ? Font.FromFile(path) : Font.Default;

    public static readonly Color Accent = new(1f, 0.71f, 0.2f);
    public static readonly Color AccentDark = new(0.62f, 0.4f, 0.06f);
    public static readonly Color Ink = new(0.05f, 0.06f, 0.07f);
    public static readonly Color TextMain = new(0.95f, 0.96f, 0.97f);
    public static readonly Color TextDim = new(0.64f, 0.68f, 0.73f);
    public static readonly Color TextFaint = new(0.42f, 0.45f, 0.5f);
    public static readonly Color Danger = new(0.95f, 0.36f, 0.3f);
    public static readonly Color Good = new(0.5f, 0.9f, 0.4f);
    public static readonly Color Scrim = new(0.01f, 0.02f, 0.03f, 0.72f);
    public static readonly Color WindowColor = new(0.06f, 0.075f, 0.095f, 0.97f);
    public static readonly Color CardColor = new(0.1f, 0.125f, 0.155f, 0.92f);
    public static readonly Color ButtonColor = new(0.09f, 0.11f, 0.14f, 0.82f);
    public static readonly Color ButtonHot = new(0.16f, 0.19f, 0.24f, 0.96f);
    public static readonly Color Line = new(1f, 1f, 1f, 0.09f);

    // ---------------------------------------------------------------- elements

    public static RectTransform Rect(string name, Component parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
        => UiFactory.Rect(name, parent, anchorMin, anchorMax, position, size, pivot);

    /// <summary>An element at one anchor point of its parent.</summary>
    public static RectTransform At(string name, Component parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
        => UiFactory.Rect(name, parent, anchor, anchor, position, size, pivot ?? anchor);

    /// <summary>An element filling its parent less the given margins (left, bottom, right, top).</summary>
    public static RectTransform Fill(string name, Component parent, float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        var r = UiFactory.Rect(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        r.offsetMin = new Vector2(left, bottom);
        r.offsetMax = new Vector2(-right, -top);
        return r;
    }

    public static Image Paint(RectTransform r, Color color, Sprite? sprite = null, bool takesPointer = false)
    {
        var img = r.gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        img.raycastTarget = takesPointer;
        return img;
    }

    public static Text Label(RectTransform r, string text, int size, Font font, Color color, TextAnchor align = TextAnchor.MiddleLeft, bool shadow = false)
    {
        var t = r.gameObject.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.font = font; t.color = color; t.alignment = align; t.wrap = true;
        if (shadow)
        {
            var s = r.gameObject.AddComponent<Shadow>();
            s.effectColor = new Color(0f, 0f, 0f, 0.75f);
            s.effectDistance = new Vector2(2f, -2f);
        }
        return t;
    }

    /// <summary>A text filling its parent.</summary>
    public static Text Text(string name, Component parent, string text, int size, Font font, Color color, TextAnchor align = TextAnchor.MiddleLeft, bool shadow = false)
        => Label(Fill(name, parent), text, size, font, color, align, shadow);

    /// <summary>A thin frame just inside an element's edges.</summary>
    public static GameObject Frame(string name, Component parent, Color color, float width = 2f)
    {
        var f = Fill(name, parent);
        Paint(At("Top", f, new Vector2(0f, 1f), Vector2.Zero, new Vector2(0f, width), new Vector2(0f, 1f)).Stretched(x: true), color);
        Paint(At("Bottom", f, new Vector2(0f, 0f), Vector2.Zero, new Vector2(0f, width), new Vector2(0f, 0f)).Stretched(x: true), color);
        Paint(At("Left", f, new Vector2(0f, 0f), Vector2.Zero, new Vector2(width, 0f), new Vector2(0f, 0f)).Stretched(y: true), color);
        Paint(At("Right", f, new Vector2(1f, 0f), Vector2.Zero, new Vector2(width, 0f), new Vector2(1f, 0f)).Stretched(y: true), color);
        return f.gameObject;
    }

    /// <summary>Stretches an element along an axis of its parent (keeping its thickness).</summary>
    public static RectTransform Stretched(this RectTransform r, bool x = false, bool y = false)
    {
        if (x) { r.anchorMin = new Vector2(0f, r.anchorMin.Y); r.anchorMax = new Vector2(1f, r.anchorMax.Y); r.sizeDelta = new Vector2(0f, r.sizeDelta.Y); }
        if (y) { r.anchorMin = new Vector2(r.anchorMin.X, 0f); r.anchorMax = new Vector2(r.anchorMax.X, 1f); r.sizeDelta = new Vector2(r.sizeDelta.X, 0f); }
        return r;
    }

    /// <summary>A screen title: a small amber kicker line above large capitals, with a short rule under them.</summary>
    public static void Title(Component parent, string kicker, string title, Vector2 position)
    {
        var box = At("Title", parent, new Vector2(0f, 1f), position, new Vector2(1200f, 150f));
        Label(At("Kicker", box, new Vector2(0f, 1f), Vector2.Zero, new Vector2(1200f, 34f)), kicker, 24, Heading, Accent);
        Label(At("Heading", box, new Vector2(0f, 1f), new Vector2(0f, -30f), new Vector2(1200f, 84f)), title, 68, Heading, TextMain, shadow: true);
        Paint(At("Rule", box, new Vector2(0f, 1f), new Vector2(2f, -122f), new Vector2(96f, 5f)), Accent);
    }

    // ---------------------------------------------------------------- buttons

    /// <summary>
    /// A button: a face (the clicked image), an accent bar on its left edge that shows while it is pointed at or
    /// focused, and its caption. Pointing, focus and presses are shown by <see cref="MenuButtonLook"/>.
    /// </summary>
    public static Button Button(string name, Component parent, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        MenuButtonStyle style = MenuButtonStyle.Normal, TextAnchor align = TextAnchor.MiddleCenter, int fontSize = 30, Vector2? pivot = null)
    {
        var r = At(name, parent, anchor, position, size, pivot);
        var face = Paint(r, style switch { MenuButtonStyle.Primary => Accent, MenuButtonStyle.Quiet => new Color(1f, 1f, 1f, 0f), _ => ButtonColor }, takesPointer: true);
        var b = r.gameObject.AddComponent<Button>();
        b.targetGraphic = face;
        b.colors = new ColorBlock(Color.white, Color.white, Color.white, new Color(1f, 1f, 1f, 0.45f));
        var bar = Paint(At("Accent", r, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(6f, size.Y), new Vector2(0f, 0.5f)).Stretched(y: true), style == MenuButtonStyle.Primary ? Ink : Accent);
        bar.gameObject.SetActive(false);
        float pad = align is TextAnchor.MiddleLeft ? 34f : 12f;
        var text = Label(Fill("Caption", r, pad, 0f, pad, 0f), caption, fontSize, Heading,
            style == MenuButtonStyle.Primary ? Ink : TextMain, align);
        var look = r.gameObject.AddComponent<MenuButtonLook>();
        look.style = style;
        look.face = face;
        look.accent = bar.gameObject;
        look.caption = text;
        return b;
    }

    /// <summary>A square icon button (arrows, close).</summary>
    public static Button IconButton(string name, Component parent, Sprite icon, Vector2 anchor, Vector2 position, float size)
    {
        var b = Button(name, parent, "", anchor, position, new Vector2(size, size));
        var icn = Paint(At("Icon", b, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.5f, size * 0.5f)), TextMain, icon);
        b.GetComponent<MenuButtonLook>()!.icon = icn;
        return b;
    }

    /// <summary>The cash counter: a coin and the balance (the given text receives the number).</summary>
    public static Text CashPill(Component parent, Vector2 position, out RectTransform pill)
    {
        pill = At("Cash", parent, new Vector2(1f, 1f), position, new Vector2(300f, 64f));
        Paint(pill, new Color(0.04f, 0.05f, 0.06f, 0.78f));
        Paint(At("Edge", pill, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(4f, 64f), new Vector2(0f, 0.5f)).Stretched(y: true), Accent);
        Paint(At("Coin", pill, new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(40f, 40f), new Vector2(0f, 0.5f)), Color.white, MenuArt.Coin);
        Label(At("Dollar", pill, new Vector2(0f, 0.5f), new Vector2(22f, 1f), new Vector2(40f, 40f), new Vector2(0f, 0.5f)), "$", 24, Heading, new Color(0.45f, 0.27f, 0.02f), TextAnchor.MiddleCenter);
        return Label(At("Amount", pill, new Vector2(0f, 0.5f), new Vector2(76f, 0f), new Vector2(208f, 64f), new Vector2(0f, 0.5f)), "0", 34, Heading, TextMain);
    }

    /// <summary>The strip of key hints along the bottom of a screen.</summary>
    public static void Hints(Component parent, string text)
    {
        var strip = At("Hints", parent, new Vector2(1f, 0f), new Vector2(-48f, 28f), new Vector2(1200f, 40f));
        Label(strip, text, 22, Body, TextDim, TextAnchor.MiddleRight);
    }

    /// <summary>A centred dialog window over a dimmed screen; returns the window (buttons go directly inside it).</summary>
    public static RectTransform Dialog(Component panel, string title, string message, Vector2 size)
    {
        Paint(Fill("Scrim", panel), Scrim, takesPointer: true);
        var win = At("Window", panel, new Vector2(0.5f, 0.5f), Vector2.Zero, size, new Vector2(0.5f, 0.5f));
        Paint(win, WindowColor, takesPointer: true);
        Paint(At("Header", win, new Vector2(0f, 1f), Vector2.Zero, new Vector2(0f, 6f), new Vector2(0f, 1f)).Stretched(x: true), Accent);
        Frame("Frame", win, Line);
        Label(At("Title", win, new Vector2(0.5f, 1f), new Vector2(0f, -34f), new Vector2(size.X - 80f, 60f), new Vector2(0.5f, 1f)), title, 44, Heading, TextMain, TextAnchor.MiddleCenter);
        Label(At("Message", win, new Vector2(0.5f, 1f), new Vector2(0f, -108f), new Vector2(size.X - 120f, Math.Max(40f, size.Y - 230f)), new Vector2(0.5f, 1f)), message, 26, Body, TextDim, TextAnchor.UpperCenter);
        return win;
    }
}

/// <summary>
/// Shows a menu button's state: pointed at or focused (keyboard, gamepad) brightens the face and shows the accent bar; pressed darkens
/// it; a button that cannot be used is faded.
/// </summary>
public sealed class MenuButtonLook : Behaviour
{
    public MenuButtonStyle style;
    public Image? face;
    public Image? icon;
    public GameObject? accent;
    public Text? caption;

    private Button? button;
    private int shown = -1;
    private bool customFaces;
    private Color normalFace, hotFace;

    /// <summary>Uses these face colours instead of the style's (a level card greys its face while locked).</summary>
    public void SetFaces(Color normal, Color hot)
    {
        customFaces = true;
        normalFace = normal;
        hotFace = hot;
        shown = -1;
    }

    protected override void Awake() => button = GetComponent<Button>();

    protected override void OnDisable() { shown = -1; }

    protected override void LateUpdate()
    {
        if (!button) return;
        var st = button!.currentSelectionState;
        bool hot = st == SelectionState.Highlighted;
        int state = st == SelectionState.Disabled ? 3 : st == SelectionState.Pressed ? 2 : hot ? 1 : 0;
        if (state == shown) return;
        shown = state;
        if (accent) accent!.SetActive(state is 1 or 2);
        if (face && customFaces) face!.color = state is 1 or 2 ? hotFace : normalFace;
        else if (face)
        {
            face!.color = style switch
            {
                MenuButtonStyle.Primary => state switch { 1 => new Color(1f, 0.8f, 0.36f), 2 => MenuTheme.AccentDark, 3 => MenuTheme.Accent.WithAlpha(0.35f), _ => MenuTheme.Accent },
                MenuButtonStyle.Quiet => state is 1 or 2 ? new Color(1f, 1f, 1f, 0.08f) : new Color(1f, 1f, 1f, 0f),
                _ => state switch { 1 => MenuTheme.ButtonHot, 2 => new Color(0.06f, 0.07f, 0.09f, 0.96f), 3 => MenuTheme.ButtonColor.WithAlpha(0.35f), _ => MenuTheme.ButtonColor },
            };
        }
        var textColor = style == MenuButtonStyle.Primary ? MenuTheme.Ink : state == 1 ? MenuTheme.Accent : state == 3 ? MenuTheme.TextFaint : MenuTheme.TextMain;
        if (caption) caption!.color = textColor;
        if (icon) icon!.color = state == 1 ? MenuTheme.Accent : state == 3 ? MenuTheme.TextFaint : MenuTheme.TextMain;
    }
}

using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>
/// The look of the HUD and the mission panels: fonts, colours, generated sprites (a vertical sheen for panels, a
/// vignette for the pain flash) and builders for the pieces they share.
/// </summary>
public static class HudArt
{
    public static readonly Color Ink = new(0.93f, 0.95f, 0.97f);
    public static readonly Color Dim = new(0.62f, 0.68f, 0.74f);
    public static readonly Color Accent = new(1f, 0.62f, 0.16f);
    public static readonly Color Danger = new(0.92f, 0.22f, 0.18f);
    public static readonly Color Success = new(0.35f, 0.85f, 0.4f);
    public static readonly Color PanelColor = new(0.07f, 0.09f, 0.12f, 0.86f);
    public static readonly Color ShadowColor = new(0f, 0f, 0f, 0.75f);

    private static Font? bold;
    /// <summary>The bold face of the default font (the default font when there is none).</summary>
    public static Font Bold => bold ??= BoldFont();

    private static Font BoldFont()
    {
        foreach (var p in Font.SystemFontPaths)
        {
            var b = p.Replace("DejaVuSans.ttf", "DejaVuSans-Bold.ttf");
            if (File.Exists(b)) return Font.FromFile(b);
        }
        return Font.Default;
    }

    private static Sprite? sheen, vignette;

    /// <summary>White at the top fading to 70 % at the bottom: panels tinted by their colour get a soft light from above.</summary>
    public static Sprite Sheen => sheen ??= MakeSheen();

    /// <summary>Clear in the middle, opaque towards the edges: the pain flash reddens the rim of the view.</summary>
    public static Sprite Vignette => vignette ??= MakeVignette();

    private static Sprite MakeSheen()
    {
        const int h = 64;
        var t = new Texture2D(4, h, "hud sheen");
        var px = t.GetPixels32();
        for (int y = 0; y < h; y++)
        {
            float f = 0.7f + 0.3f * y / (h - 1f);   // rows run bottom-up
            byte v = (byte)(255 * f);
            for (int x = 0; x < 4; x++) px[y * 4 + x] = new Color32(v, v, v, 255);
        }
        t.Apply();
        t.wrapMode = TextureWrapMode.Clamp;
        return Sprite.Create(t, new Rect(0, 0, 4, h), new Vector2(0.5f, 0.5f));
    }

    private static Sprite MakeVignette()
    {
        const int s = 128;
        var t = new Texture2D(s, s, "hud vignette");
        var px = t.GetPixels32();
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                float dx = (x + 0.5f) / s * 2f - 1f, dy = (y + 0.5f) / s * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy) / 1.41421356f;
                float a = Mathf.Clamp01((d - 0.25f) / 0.75f);
                px[y * s + x] = new Color32(255, 255, 255, (byte)(255 * MathF.Pow(a, 1.3f)));
            }
        t.Apply();
        t.wrapMode = TextureWrapMode.Clamp;
        return Sprite.Create(t, new Rect(0, 0, s, s), new Vector2(0.5f, 0.5f));
    }

    /// <summary>A rectangle stretched over its whole parent.</summary>
    public static RectTransform Fill(string name, Component parent)
        => UiFactory.Rect(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    /// <summary>A panel with the sheen, anchored and pivoted at one point.</summary>
    public static Image Panel(string name, Component parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Color color)
    {
        var r = UiFactory.Rect(name, parent, anchor, anchor, position, size, pivot);
        var img = r.gameObject.AddComponent<Image>();
        img.sprite = Sheen;
        img.color = color;
        return img;
    }

    /// <summary>A plain coloured bar (accents, icons), not taking pointers.</summary>
    public static Image Bar(string name, Component parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, Color color)
    {
        var r = UiFactory.Rect(name, parent, anchor, anchor, position, size, pivot);
        var img = r.gameObject.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A text with a soft drop shadow, placed in a rectangle of its parent.</summary>
    public static Text Label(string name, Component parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size,
        string text, int fontSize, TextAnchor alignment, Color color, bool boldFace = false, bool shadow = true)
    {
        var r = UiFactory.Rect(name, parent, anchor, anchor, position, size, pivot);
        var t = r.gameObject.AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.alignment = alignment; t.color = color;
        if (boldFace) t.font = Bold;
        if (shadow)
        {
            var sh = r.gameObject.AddComponent<Shadow>();
            sh.effectColor = ShadowColor;
            sh.effectDistance = new Vector2(2f, -2f);
        }
        return t;
    }

    /// <summary>
    /// A label and its drop-shadow twin: the twin is a second text object drawn first, offset down-right in the shadow
    /// colour, that shows the same text. Returns (label, shadow).
    /// </summary>
    public static (Text label, Text shadow) Twin(string name, Component parent, Vector2 anchor, Vector2 pivot, Vector2 position,
        Vector2 size, int fontSize, TextAnchor alignment, Color color, bool boldFace)
    {
        var sh = Label(name + " Shadow", parent, anchor, pivot, position + new Vector2(2f, -2f), size, "", fontSize, alignment, ShadowColor, boldFace, shadow: false);
        var l = Label(name, parent, anchor, pivot, position, size, "", fontSize, alignment, color, boldFace, shadow: false);
        return (l, sh);
    }

    /// <summary>A panel button: a sheen face in its colour, a bold caption, brighter when focused or hovered.</summary>
    public static Button Button(string name, Component parent, Vector2 anchor, Vector2 position, Vector2 size, string caption, bool primary)
    {
        var face = Panel(name, parent, anchor, new Vector2(0.5f, 0.5f), position, size,
            primary ? new Color(0.86f, 0.5f, 0.1f, 1f) : new Color(0.2f, 0.25f, 0.31f, 1f));
        var b = face.gameObject.AddComponent<Button>();
        b.colors = primary
            ? new ColorBlock(Color.white, new Color(1.2f, 1.25f, 1.35f), new Color(0.7f, 0.7f, 0.7f), new Color(0.5f, 0.5f, 0.5f, 0.5f))
            : new ColorBlock(Color.white, new Color(1.85f, 1.85f, 1.85f), new Color(0.7f, 0.7f, 0.7f), new Color(0.5f, 0.5f, 0.5f, 0.5f));
        Bar(name + " Edge", face, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(size.X, 3f),
            primary ? new Color(1f, 0.8f, 0.4f, 0.9f) : new Color(0.45f, 0.55f, 0.65f, 0.9f));
        Label(name + " Text", face, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size, caption, 22, TextAnchor.MiddleCenter, Ink, boldFace: true);
        return b;
    }
}

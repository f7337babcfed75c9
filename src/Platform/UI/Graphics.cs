using System.Numerics;

namespace Strikeline.Platform;

/// <summary>
/// A TrueType font by file. <see cref="Default"/> is the system's DejaVu Sans when present; a font whose file is missing
/// (or <see cref="path"/> null) draws with the window library's built-in font.
/// </summary>
public sealed class Font
{
    public static readonly string[] SystemFontPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    };

    public string name { get; }
    /// <summary>The TTF file, or null for the built-in font.</summary>
    public string? path { get; }

    public Font(string name, string? path) { this.name = name; this.path = path; }

    public static Font FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), path);

    private static Font? dflt;
    public static Font Default => dflt ??= new Font("Default", SystemFontPaths.FirstOrDefault(File.Exists));
    public static readonly Font BuiltIn = new("BuiltIn", null);

    public override string ToString() => $"Font '{name}'";
}

/// <summary>Measures text for alignment; the window adapter supplies the real font metrics.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of one or more lines of text at a pixel size.</summary>
    Vector2 Measure(Font font, string text, float pixelSize);
}

/// <summary>A stand-in when no window measures text: every character is 0.55 of the size wide.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();
    public Vector2 Measure(Font font, string text, float pixelSize)
    {
        int lines = 1, longest = 0, run = 0;
        foreach (var ch in text)
        {
            if (ch == '\n') { lines++; longest = Math.Max(longest, run); run = 0; } else run++;
        }
        longest = Math.Max(longest, run);
        return new Vector2(longest * pixelSize * 0.55f, lines * pixelSize * 1.15f);
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Something a canvas draws for its object: a coloured image or a text.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Whether pointers hit it (and so stop at it).</summary>
    public bool raycastTarget = true;

    private RectTransform? rt;
    /// <summary>The object's rectangle (added when missing).</summary>
    public RectTransform rectTransform => rt ??= GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Every graphic has a rectangle to lay out in.</summary>
    protected internal override void Awake() => _ = rectTransform;

    /// <summary>Colour as drawn: own colour times the tint of a button that targets it.</summary>
    public Color DrawColor => tint.HasValue ? color * tint.Value : color;
    internal Color? tint;

    public void CrossFadeAlpha(float alpha) => color = color.WithAlpha(Mathf.Clamp01(alpha));
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A rectangle of colour, textured by a sprite when set (tinted by the colour). Filled images show only <see cref="fillAmount"/> of
/// themselves: horizontally from the left (origin 0) or right (1), vertically from the bottom (0) or top (1), or as a
/// pie from the top going clockwise (radial).
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    private float _fillAmount = 1f;
    public float fillAmount { get => _fillAmount; set => _fillAmount = float.IsFinite(value) ? Mathf.Clamp01(value) : 0f; }
    public bool preserveAspect;

    internal Sprite? stateSprite;
    /// <summary>The sprite as drawn: a button state's sprite over the image's own.</summary>
    public Sprite? DrawSprite => stateSprite ?? sprite;
}

/// <summary>A text label in a font, size and colour, placed by <see cref="alignment"/> inside its rectangle.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public Font? font;
    /// <summary>Size in canvas units (scaled to pixels with the canvas).</summary>
    public int fontSize = 14;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public float lineSpacing = 1f;
    /// <summary>Breaks lines between words to fit the rectangle's width (otherwise lines run past it).</summary>
    public bool wrap = true;

    /// <summary>Texts do not take pointers unless asked (a label over a button lets the click through to it).</summary>
    public Text() { raycastTarget = false; }
}

/// <summary>Draws the object's text or image a second time, offset and in <see cref="effectColor"/>, beneath it.</summary>
public sealed class Shadow : Behaviour
{
    public Color effectColor = new(0f, 0f, 0f, 0.5f);
    /// <summary>Offset in canvas units (x right, y up).</summary>
    public Vector2 effectDistance = new(1f, -1f);
}

/// <summary>Where text of a measured size sits inside a rectangle (screen pixels, y down).</summary>
public static class TextLayout
{
    public static Vector2 Place(Rect r, Vector2 size, TextAnchor a)
    {
        int col = (int)a % 3, row = (int)a / 3;
        float x = col switch { 0 => r.x, 1 => r.x + (r.width - size.X) * 0.5f, _ => r.xMax - size.X };
        float y = row switch { 0 => r.y, 1 => r.y + (r.height - size.Y) * 0.5f, _ => r.yMax - size.Y };
        return new Vector2(x, y);
    }
}

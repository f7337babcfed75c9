namespace Strikeline.Platform;

/// <summary>A colour of four bytes (red, green, blue, alpha).</summary>
public record struct Color32(byte r, byte g, byte b, byte a = 255)
{
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    private static byte ToByte(float v) => (byte)MathF.Round(Mathf.Clamp01(v) * 255f);
    public static Color32 Lerp(Color32 a, Color32 b, float t) => Color.Lerp(a, b, t);
}

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// An RGBA image held in memory, drawn as a texture. Pixels are stored row by row from the bottom row up
/// (texture coordinate (0, 0) is the bottom-left corner). Call <see cref="Apply"/> after changing pixels so the
/// drawing backend uploads them again.
/// </summary>
public sealed class Texture2D
{
    /// <summary>Largest width or height accepted.</summary>
    public const int MaxSize = 8192;

    private readonly Color32[] pixels;

    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is outside 1..{MaxSize}");
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new Color32[width * height];
    }

    public string name { get; set; }
    public int width { get; }
    public int height { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;
    /// <summary>Bumped by <see cref="Apply"/>.</summary>
    public int version { get; private set; }

    public Color32 GetPixel32(int x, int y) => pixels[Index(x, y)];
    public Color GetPixel(int x, int y) => pixels[Index(x, y)];
    public void SetPixel(int x, int y, Color32 c) => pixels[Index(x, y)] = c;
    public void SetPixel(int x, int y, Color c) => pixels[Index(x, y)] = c;

    /// <summary>The pixel array itself (bottom row first); changes show after <see cref="Apply"/>.</summary>
    public Color32[] GetPixels32() => pixels;

    public void SetPixels32(ReadOnlySpan<Color32> source)
    {
        if (source.Length != pixels.Length) throw new ArgumentException($"expected {pixels.Length} pixels, got {source.Length}");
        source.CopyTo(pixels);
    }

    public void Fill(Color32 c) => Array.Fill(pixels, c);

    /// <summary>Marks the pixels changed.</summary>
    public void Apply() => version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {width}x{height}");
        return y * width + x;
    }

    /// <summary>A texture of a decoded image (its rows run from the top; a texture's from the bottom).</summary>
    public static Texture2D FromImage(DecodedImage image, string name = "image")
    {
        var t = new Texture2D(image.Width, image.Height, name);
        var src = image.Rgba;
        int w = image.Width;
        for (int y = 0; y < image.Height; y++)
        {
            int from = (image.Height - 1 - y) * w * 4, to = y * w;
            for (int x = 0; x < w; x++)
            {
                int o = from + x * 4;
                t.pixels[to + x] = new Color32(src[o], src[o + 1], src[o + 2], src[o + 3]);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>Decodes PNG or JPEG bytes into a texture; bad or oversized bytes give null and the reason.</summary>
    public static Texture2D? FromBytes(byte[]? bytes, out string? error, ImageLimits? limits = null, string name = "image")
    {
        var r = ImageDecoder.Decode(bytes, limits);
        error = r.Error;
        return r.Image is { } img ? FromImage(img, name) : null;
    }

    private static Texture2D? white;
    /// <summary>A shared 1×1 white texture.</summary>
    public static Texture2D whiteTexture
    {
        get
        {
            if (white == null) { var t = new Texture2D(1, 1, "white"); t.Fill(new Color32(255, 255, 255)); white = t; }
            return white;
        }
    }

    public override string ToString() => $"Texture2D '{name}' {width}x{height}";
}

using System.Numerics;

namespace Strikeline.Platform;

/// <summary>A rectangle of a texture drawn as a UI image: <see cref="rect"/> in texture pixels from the bottom left.</summary>
public sealed class Sprite
{
    public Texture2D texture { get; }
    public Rect rect { get; }
    /// <summary>Fraction of the rectangle the sprite is placed by (0.5, 0.5 is its centre).</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    public string name { get; set; }

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float ppu)
    {
        this.texture = texture; this.rect = rect; this.pivot = pivot; pixelsPerUnit = ppu; name = texture.name;
    }

    /// <summary>A sprite of part of a texture; the rectangle must lie inside it.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 || rect.xMax > texture.width + 1e-3f || rect.yMax > texture.height + 1e-3f)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite rectangle {rect} is outside the {texture.width}x{texture.height} texture");
        return new Sprite(texture, rect, pivot, pixelsPerUnit > 0 ? pixelsPerUnit : 100f);
    }

    /// <summary>A sprite of the whole texture, pivot in the centre.</summary>
    public static Sprite Create(Texture2D texture) => Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));
}

/// <summary>The outcome of loading a texture from bytes: a texture, or why there is none.</summary>
public readonly record struct TextureResult(Texture2D? Texture, string? Error)
{
    public bool Ok => Texture != null;
}

/// <summary>Textures and sprites from PNG or JPEG bytes (downloaded pictures, icons), within the image limits.</summary>
public static class TextureLoader
{
    public static TextureResult Load(byte[]? bytes, string name = "Texture", ImageLimits? limits = null)
    {
        var r = ImageDecoder.Decode(bytes, limits ?? ImageLimits.Current);
        if (!r.Ok) return new TextureResult(null, r.Error);
        return new TextureResult(ToTexture(r.Image!, name), null);
    }

    /// <summary>A texture of decoded pixels (rows turned so the bottom row comes first, as textures store them).</summary>
    public static Texture2D ToTexture(DecodedImage img, string name = "Texture")
    {
        var t = Texture2D.FromImage(img, name);
        t.wrapMode = TextureWrapMode.Clamp; // pictures and icons are not tiled
        return t;
    }

    /// <summary>A whole-picture sprite from bytes, or the reason there is none.</summary>
    public static (Sprite? sprite, string? error) LoadSprite(byte[]? bytes, string name = "Sprite", ImageLimits? limits = null)
    {
        var t = Load(bytes, name, limits);
        return t.Ok ? (Sprite.Create(t.Texture!), null) : (null, t.Error);
    }
}

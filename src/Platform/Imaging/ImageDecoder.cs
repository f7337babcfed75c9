using StbImageSharp;

namespace Strikeline.Platform;

/// <summary>Caps on images read from bytes (downloaded icons and pictures): encoded size and pixel dimensions.</summary>
public sealed record ImageLimits(int MaxWidth = 4096, int MaxHeight = 4096, int MaxBytes = 16 * 1024 * 1024)
{
    public static readonly ImageLimits Default = new();

    public const string WidthKey = "imaging.maxWidth", HeightKey = "imaging.maxHeight", BytesKey = "imaging.maxBytes";

    /// <summary>The limits in the application's settings (the defaults where a key is missing or not positive).</summary>
    public static ImageLimits FromSettings(AppSettings? s)
    {
        if (s == null) return Default;
        int W(string key, int d) { int v = s.GetInt(key, d); return v > 0 ? v : d; }
        return new ImageLimits(W(WidthKey, Default.MaxWidth), W(HeightKey, Default.MaxHeight), W(BytesKey, Default.MaxBytes));
    }

    /// <summary>The limits of the running application.</summary>
    public static ImageLimits Current => FromSettings(AppSettings.Current);
}

public enum ImageFormat { Unknown, Png, Jpeg }

/// <summary>Pixels decoded from PNG or JPEG bytes: RGBA, 4 bytes a pixel, rows from the top.</summary>
public sealed class DecodedImage
{
    public int Width { get; }
    public int Height { get; }
    public ImageFormat Format { get; }
    public byte[] Rgba { get; }
    internal DecodedImage(int w, int h, ImageFormat f, byte[] rgba) { Width = w; Height = h; Format = f; Rgba = rgba; }
}

/// <summary>The outcome of decoding: an image, or the reason there is none. Never an exception for bad bytes.</summary>
public readonly record struct ImageResult(DecodedImage? Image, string? Error)
{
    public bool Ok => Image != null;
    public static ImageResult Fail(string error) => new(null, error);
}

/// <summary>Decodes PNG and JPEG bytes within limits, checking the header's size before any pixel is decoded.</summary>
public static class ImageDecoder
{
    public static ImageFormat Sniff(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 8 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G' && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A)
            return ImageFormat.Png;
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return ImageFormat.Jpeg;
        return ImageFormat.Unknown;
    }

    public static ImageResult Decode(byte[]? bytes, ImageLimits? limits = null)
    {
        limits ??= ImageLimits.Default;
        if (bytes == null || bytes.Length == 0) return ImageResult.Fail("no image data");
        if (bytes.Length > limits.MaxBytes) return ImageResult.Fail($"image data of {bytes.Length} bytes is over the limit of {limits.MaxBytes}");
        var format = Sniff(bytes);
        if (format == ImageFormat.Unknown) return ImageResult.Fail("not a PNG or JPEG image");
        try
        {
            ImageInfo? info;
            using (var ms = new MemoryStream(bytes, writable: false)) info = ImageInfo.FromStream(ms);
            if (info is not { } i || i.Width <= 0 || i.Height <= 0) return ImageResult.Fail($"damaged {format} header");
            if (i.Width > limits.MaxWidth || i.Height > limits.MaxHeight)
                return ImageResult.Fail($"image of {i.Width}x{i.Height} is over the limit of {limits.MaxWidth}x{limits.MaxHeight}");
            var r = StbImageSharp.ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (r == null || r.Data == null || r.Width != i.Width || r.Height != i.Height || r.Data.Length < (long)r.Width * r.Height * 4)
                return ImageResult.Fail($"damaged {format} data");
            return new ImageResult(new DecodedImage(r.Width, r.Height, format, r.Data), null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return ImageResult.Fail($"damaged {format} data: {e.Message}");
        }
    }
}

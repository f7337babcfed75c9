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

    /// <summary>The width and height a PNG or JPEG header declares, or null when the bytes are no readable picture.</summary>
    public static (int width, int height)? ReadSize(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0 || Sniff(bytes) == ImageFormat.Unknown) return null;
        try
        {
            using var ms = new MemoryStream(bytes, writable: false);
            return ImageInfo.FromStream(ms) is { Width: > 0, Height: > 0 } i ? (i.Width, i.Height) : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
    }

    /// <summary>The size a picture of <paramref name="width"/>×<paramref name="height"/> is kept at to fit the box (aspect kept, never enlarged).</summary>
    public static (int width, int height) FitSize(int width, int height, int fitWidth, int fitHeight)
    {
        if (width <= fitWidth && height <= fitHeight) return (width, height);
        double scale = Math.Min((double)fitWidth / width, (double)fitHeight / height);
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    /// <summary>
    /// Decodes within limits and, when the picture is larger than <paramref name="fitWidth"/>×<paramref name="fitHeight"/>,
    /// scales it down to fit (aspect kept), each kept pixel the average of the pixels it covers: a picture is kept at
    /// the size it is drawn at, not the size it was sent at.
    /// </summary>
    public static ImageResult DecodeToFit(byte[]? bytes, ImageLimits? limits, int fitWidth, int fitHeight)
    {
        var r = Decode(bytes, limits);
        if (!r.Ok) return r;
        var img = r.Image!;
        var (w, h) = FitSize(img.Width, img.Height, Math.Max(1, fitWidth), Math.Max(1, fitHeight));
        if (w == img.Width && h == img.Height) return r;
        return new ImageResult(new DecodedImage(w, h, img.Format, Shrink(img.Rgba, img.Width, img.Height, w, h)), null);
    }

    // box filter: output pixel (x, y) averages the source rectangle it covers
    private static byte[] Shrink(byte[] src, int sw, int sh, int dw, int dh)
    {
        var dst = new byte[dw * dh * 4];
        Span<long> sum = stackalloc long[4];
        for (int y = 0; y < dh; y++)
        {
            int y0 = (int)((long)y * sh / dh), y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * sh / dh));
            for (int x = 0; x < dw; x++)
            {
                int x0 = (int)((long)x * sw / dw), x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * sw / dw));
                sum.Clear();
                for (int yy = y0; yy < y1; yy++)
                {
                    int row = yy * sw * 4;
                    for (int xx = x0; xx < x1; xx++)
                    {
                        int o = row + xx * 4;
                        sum[0] += src[o]; sum[1] += src[o + 1]; sum[2] += src[o + 2]; sum[3] += src[o + 3];
                    }
                }
                long n = (long)(y1 - y0) * (x1 - x0);
                int d = (y * dw + x) * 4;
                for (int c = 0; c < 4; c++) dst[d + c] = (byte)((sum[c] + n / 2) / n);
            }
        }
        return dst;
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

namespace Strikeline.Platform;

/// <summary>
/// A texture's smaller copies for trilinear filtering, made on the CPU: each level halves the one above (whole
/// pixels, at least one) by averaging 2×2 blocks, down to 1×1, all levels one after another in one array, as a texture
/// upload with mip levels takes them. The GL driver could make them, but a software driver pays a large one-off cost
/// on its first request (a sizeable part of the first frame).
/// </summary>
public static class MipChain
{
    /// <summary>The number of levels from <paramref name="width"/>×<paramref name="height"/> down to 1×1.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        while (width > 1 || height > 1) { width = Math.Max(1, width / 2); height = Math.Max(1, height / 2); levels++; }
        return levels;
    }

    /// <summary>The level pixels of <paramref name="pixels"/> (row after row) followed by every smaller level.</summary>
    public static Color32[] Build(Color32[] pixels, int width, int height, out int levels)
    {
        if (pixels.Length != width * height) throw new ArgumentException($"{pixels.Length} pixels for {width}x{height}", nameof(pixels));
        levels = Levels(width, height);
        int total = 0;
        for (int w = width, h = height, l = 0; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += w * h;
        var all = new Color32[total];
        Array.Copy(pixels, all, pixels.Length);
        int src = 0, dst = pixels.Length;
        for (int w = width, h = height, l = 1; l < levels; l++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    Color32 a = all[src + y0 * w + x0], b = all[src + y0 * w + x1], c = all[src + y1 * w + x0], d = all[src + y1 * w + x1];
                    all[dst + y * nw + x] = new Color32(
                        (byte)((a.r + b.r + c.r + d.r + 2) >> 2), (byte)((a.g + b.g + c.g + d.g + 2) >> 2),
                        (byte)((a.b + b.b + c.b + d.b + 2) >> 2), (byte)((a.a + b.a + c.a + d.a + 2) >> 2));
                }
            }
            src = dst; dst += nw * nh; w = nw; h = nh;
        }
        return all;
    }
}

namespace Strikeline.Platform;

/// <summary>
/// Generated textures that stand in for art: checker, value noise, bricks, wood grain, brushed metal, camouflage,
/// and a few small effect textures (a soft dot for particles, a bullet hole). Deterministic for a given seed.
/// </summary>
public static class ProceduralTextures
{
    public static Texture2D Checker(int size, int cells, Color32 a, Color32 b)
    {
        var t = New(size, size, "checker");
        var px = t.GetPixels32();
        int cell = Math.Max(1, size / Math.Max(1, cells));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                px[y * size + x] = ((x / cell + y / cell) & 1) == 0 ? a : b;
        t.Apply();
        return t;
    }

    /// <summary>Smooth value noise (several octaves) between two colours.</summary>
    public static Texture2D Noise(int size, Color32 dark, Color32 light, int seed = 1, float scale = 8f, int octaves = 4)
    {
        var t = New(size, size, "noise");
        var px = t.GetPixels32();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                px[y * size + x] = Color32.Lerp(dark, light, Fbm(x * scale / size, y * scale / size, seed, octaves, (int)scale));
        t.Apply();
        return t;
    }

    /// <summary>Running-bond bricks with mortar lines and a little variation per brick.</summary>
    public static Texture2D Bricks(int size, Color32 brick, Color32 mortar, int rows = 8, int seed = 3)
    {
        var t = New(size, size, "bricks");
        var px = t.GetPixels32();
        int rowH = Math.Max(2, size / rows);
        int brickW = rowH * 2;
        int mortarW = Math.Max(1, rowH / 8);
        for (int y = 0; y < size; y++)
        {
            int row = y / rowH;
            int shift = (row & 1) * brickW / 2;
            for (int x = 0; x < size; x++)
            {
                int bx = (x + shift) % size;
                int col = bx / brickW;
                bool line = y % rowH < mortarW || bx % brickW < mortarW;
                if (line) { px[y * size + x] = Shade(mortar, 0.9f + 0.1f * Hash(x, y, seed)); continue; }
                float tone = 0.8f + 0.25f * Hash(col, row, seed) + 0.12f * (Fbm(x * 16f / size, y * 16f / size, seed, 2, 16) - 0.5f);
                px[y * size + x] = Shade(brick, tone);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>Planks with wavy grain running along y.</summary>
    public static Texture2D Wood(int size, Color32 dark, Color32 light, int planks = 4, int seed = 5)
    {
        var t = New(size, size, "wood");
        var px = t.GetPixels32();
        int plankW = Math.Max(1, size / Math.Max(1, planks));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int plank = x / plankW;
                float fx = (float)x / size, fy = (float)y / size;
                float warp = Fbm(fx * 4f, fy * 4f + plank * 7.1f, seed + plank, 3, 4) * 6f;
                float ring = 0.5f + 0.5f * MathF.Sin((fx * size / plankW + warp) * MathF.PI * 3f);
                float g = Mathf.Clamp01(ring * 0.7f + Fbm(fx * 32f, fy * 2f, seed, 2, 32) * 0.3f);
                var c = Color32.Lerp(dark, light, g);
                if (x % plankW == 0) c = Shade(dark, 0.6f);
                px[y * size + x] = Shade(c, 0.9f + 0.2f * Hash(plank, 0, seed));
            }
        t.Apply();
        return t;
    }

    /// <summary>Brushed metal: fine streaks along x with a soft sheen.</summary>
    public static Texture2D Metal(int size, Color32 baseColor, int seed = 7)
    {
        var t = New(size, size, "metal");
        var px = t.GetPixels32();
        for (int y = 0; y < size; y++)
        {
            float streak = Hash(0, y, seed) * 0.12f;
            for (int x = 0; x < size; x++)
            {
                float fine = Fbm(x * 2f / size, y * 64f / size, seed, 2, 64) * 0.15f;
                float sheen = 0.1f * MathF.Sin((float)x / size * MathF.PI);
                px[y * size + x] = Shade(baseColor, 0.85f + streak + fine + sheen);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>Woodland camouflage: blobs of up to four colours from thresholded noise.</summary>
    public static Texture2D Camouflage(int size, ReadOnlySpan<Color32> colors, int seed = 11)
    {
        if (colors.Length == 0) throw new ArgumentException("camouflage needs at least one colour");
        var t = New(size, size, "camouflage");
        var px = t.GetPixels32();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int layer = 0;
                for (int k = 1; k < colors.Length; k++)
                    if (Fbm(x * 5f / size, y * 5f / size, seed + k * 101, 3, 5) > 0.52f) layer = k;
                px[y * size + x] = colors[layer];
            }
        t.Apply();
        return t;
    }

    /// <summary>A white dot fading to transparent at its rim (particles).</summary>
    public static Texture2D SoftDot(int size = 32)
    {
        var t = New(size, size, "soft dot");
        var px = t.GetPixels32();
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                float a = Mathf.Clamp01(1f - d);
                px[y * size + x] = new Color32(255, 255, 255, (byte)(a * a * 255));
            }
        t.Apply();
        t.wrapMode = TextureWrapMode.Clamp;
        return t;
    }

    /// <summary>A dark hole with a cracked rim on transparent ground (impact decals).</summary>
    public static Texture2D BulletHole(int size = 64, int seed = 13)
    {
        var t = New(size, size, "bullet hole");
        var px = t.GetPixels32();
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy) / r;
                float ang = MathF.Atan2(dy, dx);
                float crack = Fbm(ang * 3f + 10f, d * 4f, seed, 2, 0);
                byte a;
                byte v;
                if (d < 0.22f) { v = 10; a = 255; }
                else if (d < 0.45f + crack * 0.25f) { v = (byte)(40 + 50 * d); a = (byte)(230 * (1f - d)); }
                else { v = 0; a = 0; }
                px[y * size + x] = new Color32(v, v, v, a);
            }
        t.Apply();
        t.wrapMode = TextureWrapMode.Clamp;
        return t;
    }

    // ---------------------------------------------------------------- noise

    private static Texture2D New(int w, int h, string name)
    {
        if (w < 1 || h < 1 || w > 4096 || h > 4096) throw new ArgumentOutOfRangeException(nameof(w), $"generated textures are 1..4096 pixels, got {w}x{h}");
        return new Texture2D(w, h, name);
    }

    private static Color32 Shade(Color32 c, float f)
        => new((byte)Math.Clamp(c.r * f, 0, 255), (byte)Math.Clamp(c.g * f, 0, 255), (byte)Math.Clamp(c.b * f, 0, 255), c.a);

    /// <summary>Hash of integer coordinates to [0, 1).</summary>
    internal static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>Value noise in [0, 1]; <paramref name="period"/> above 0 makes it tile every period cells.</summary>
    internal static float ValueNoise(float x, float y, int seed, int period)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        int Wrap(int v) => period > 0 ? ((v % period) + period) % period : v;
        float a = Hash(Wrap(x0), Wrap(y0), seed), b = Hash(Wrap(x0 + 1), Wrap(y0), seed);
        float c = Hash(Wrap(x0), Wrap(y0 + 1), seed), d = Hash(Wrap(x0 + 1), Wrap(y0 + 1), seed);
        return Mathf.LerpUnclamped(Mathf.LerpUnclamped(a, b, fx), Mathf.LerpUnclamped(c, d, fx), fy);
    }

    /// <summary>Fractal sum of value noise octaves, normalised to [0, 1].</summary>
    internal static float Fbm(float x, float y, int seed, int octaves, int period)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < Math.Max(1, octaves); o++)
        {
            sum += ValueNoise(x, y, seed + o * 31, period) * amp;
            norm += amp;
            x *= 2; y *= 2; period *= 2; amp *= 0.5f;
        }
        return sum / norm;
    }
}

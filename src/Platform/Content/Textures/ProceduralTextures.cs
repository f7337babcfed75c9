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

    /// <summary>
    /// The sky's two cloud layers in one tiling texture (one lookup a pixel instead of two): 0.7 of the noise plus 0.3 of
    /// the same noise three times as fine, shifted (its texels are every third one of the noise). Level and spread match
    /// the two lookups it stands for, so a sky keeps as many clouds.
    /// </summary>
    public static Texture2D CloudLayers(Texture2D noise)
    {
        int n = noise.width;
        var src = noise.GetPixels32();
        var t = new Texture2D(n, n, "cloud layers") { wrapMode = TextureWrapMode.Repeat, filterMode = noise.filterMode };
        var px = t.GetPixels32();
        int shift = (int)(0.31f * n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int fine = src[Wrap(3 * y + shift) * n + Wrap(3 * x + shift)].r;
                byte v = (byte)Math.Clamp((int)(src[y * n + x].r * 0.7f + fine * 0.3f + 0.5f), 0, 255);
                px[y * n + x] = new Color32(v, v, v, 255);
            }
        t.Apply();
        return t;
        int Wrap(int i) => (i % n + n) % n;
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

    /// <summary>
    /// A bullet's mark in glass on transparent ground: a small dark hole in a frosted ring, white cracks running out
    /// from it (jagged, of different lengths) and a few cracks across them.
    /// </summary>
    public static Texture2D GlassCrack(int size = 128, int seed = 17)
    {
        var t = New(size, size, "glass crack");
        var px = t.GetPixels32();
        float r = size * 0.5f;
        const int rays = 11;
        Span<float> angle = stackalloc float[rays];
        Span<float> reach = stackalloc float[rays];
        for (int i = 0; i < rays; i++)
        {
            angle[i] = (i + Hash(i, 1, seed) * 0.7f) * MathF.Tau / rays;
            reach[i] = 0.45f + 0.55f * Hash(i, 2, seed);
        }
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy) / r;
                float ang = MathF.Atan2(dy, dx);
                float a = 0f;
                byte v = 255;
                for (int i = 0; i < rays; i++)
                {
                    if (d > reach[i]) continue;
                    // a crack wanders a little sideways as it runs out
                    float wander = (Fbm(d * 6f, i * 3.1f, seed, 2, 0) - 0.5f) * 0.25f;
                    float off = MathF.Abs(MathF.IEEERemainder(ang - angle[i] - wander, MathF.Tau)) * d * r;
                    float line = Mathf.Clamp01(1.2f - off) * (1f - d / reach[i] * 0.6f);
                    a = MathF.Max(a, line);
                }
                // rings of cracks across the rays
                float ring = MathF.Abs(d - (0.3f + 0.08f * Hash((int)(ang * 4f), 3, seed))) * r;
                if (d < 0.5f) a = MathF.Max(a, Mathf.Clamp01(1f - ring) * 0.7f);
                if (d < 0.16f) a = MathF.Max(a, 0.55f);
                if (d < 0.07f) { v = 30; a = 1f; }
                px[y * size + x] = new Color32(v, v, v, (byte)(a * 255));
            }
        t.Apply();
        t.wrapMode = TextureWrapMode.Clamp;
        return t;
    }

    // ---------------------------------------------------------------- surfaces of the level kit (all tile)

    /// <summary>Cast concrete: mottled grey with pores, faint form-board lines every quarter and darker stains.</summary>
    public static Texture2D Concrete(int size, Color32 tone, int seed = 31)
        => Surface(size, "concrete", (fx, fy) =>
        {
            float n = Fbm(fx * 8f, fy * 8f, seed, 4, 8);
            float stain = Fbm(fx * 3f, fy * 3f, seed + 1, 2, 3);
            float pore = Hash((int)(fx * size), (int)(fy * size), seed) > 0.985f ? 0.7f : 1f;
            float line = MathF.Abs(fy * 4f - MathF.Round(fy * 4f)) < 0.006f ? 0.82f : 1f;
            return Shade(tone, (0.8f + 0.35f * n) * (1.05f - 0.25f * stain * stain) * pore * line);
        });

    /// <summary>Plaster over masonry: soft blotches and a few hairline cracks.</summary>
    public static Texture2D Plaster(int size, Color32 tone, int seed = 33)
        => Surface(size, "plaster", (fx, fy) =>
        {
            float n = Fbm(fx * 6f, fy * 6f, seed, 4, 6);
            float crack = MathF.Abs(Fbm(fx * 4f, fy * 4f, seed + 5, 3, 4) - 0.5f) < 0.006f ? 0.75f : 1f;
            float dirt = Mathf.Clamp01(1.2f - fy * 3f) * 0.18f; // darker towards the foot of the wall
            return Shade(tone, (0.88f + 0.2f * n - dirt) * crack);
        });

    /// <summary>Corrugated sheet metal: ridges across x (8 per tile), paint with scratches and rust spots.</summary>
    public static Texture2D Corrugated(int size, Color32 paint, int seed = 35)
        => Surface(size, "corrugated", (fx, fy) =>
        {
            float ridge = 0.78f + 0.3f * MathF.Sin(fx * MathF.Tau * 8f);
            float wear = Fbm(fx * 6f, fy * 6f, seed, 4, 6);
            var c = Shade(paint, ridge * (0.9f + 0.15f * wear));
            if (wear > 0.68f) c = Color32.Lerp(c, new Color32(110, 62, 34), Mathf.Clamp01((wear - 0.68f) * 6f));
            return c;
        });

    /// <summary>Asphalt: dark fine grain with light stones and a worn lighter band.</summary>
    public static Texture2D Asphalt(int size, int seed = 37)
        => Surface(size, "asphalt", (fx, fy) =>
        {
            float n = Fbm(fx * 32f, fy * 32f, seed, 2, 32);
            float wear = Fbm(fx * 2f, fy * 2f, seed + 3, 2, 2);
            float stone = Hash((int)(fx * size), (int)(fy * size), seed) > 0.93f ? 1.35f : 1f;
            return Shade(new Color32(58, 58, 60), (0.8f + 0.35f * n + 0.2f * wear) * stone);
        });

    /// <summary>Bark: vertical furrows along y.</summary>
    public static Texture2D Bark(int size, int seed = 39)
        => Surface(size, "bark", (fx, fy) =>
        {
            float furrow = Fbm(fx * 12f, fy * 2f, seed, 3, 12);
            float g = Mathf.Clamp01(furrow * 1.4f - 0.2f);
            return Color32.Lerp(new Color32(48, 36, 26), new Color32(112, 90, 66), g);
        });

    /// <summary>Foliage: clumps of leaves in several greens with dark gaps.</summary>
    public static Texture2D Leaves(int size, Color32 dark, Color32 light, int seed = 41)
        => Surface(size, "leaves", (fx, fy) =>
        {
            float clump = Fbm(fx * 10f, fy * 10f, seed, 3, 10);
            float leaf = Fbm(fx * 40f, fy * 40f, seed + 2, 2, 40);
            float g = Mathf.Clamp01(clump * 0.7f + leaf * 0.6f - 0.2f);
            var c = Color32.Lerp(dark, light, g);
            return leaf < 0.3f ? Shade(c, 0.6f) : c;
        });

    /// <summary>Burlap sacking: a woven cross grid over mottled cloth.</summary>
    public static Texture2D Burlap(int size, Color32 tone, int seed = 43)
        => Surface(size, "burlap", (fx, fy) =>
        {
            float wx = 0.5f + 0.5f * MathF.Sin(fx * MathF.Tau * 48f), wy = 0.5f + 0.5f * MathF.Sin(fy * MathF.Tau * 48f);
            float n = Fbm(fx * 5f, fy * 5f, seed, 3, 5);
            return Shade(tone, 0.78f + 0.12f * (wx * wy) + 0.25f * n);
        });

    /// <summary>Rusted, fire-blackened steel (wrecks): patches of rust, soot and bare metal.</summary>
    public static Texture2D Rust(int size, int seed = 45)
        => Surface(size, "rust", (fx, fy) =>
        {
            float n = Fbm(fx * 6f, fy * 6f, seed, 4, 6);
            float soot = Fbm(fx * 3f, fy * 3f, seed + 9, 3, 3);
            var c = Color32.Lerp(new Color32(82, 46, 28), new Color32(150, 88, 48), n);
            if (soot > 0.55f) c = Color32.Lerp(c, new Color32(30, 28, 27), Mathf.Clamp01((soot - 0.55f) * 4f));
            return c;
        });

    /// <summary>Grass seen from standing height: fine blades over soil, clumped.</summary>
    public static Texture2D Grass(int size, int seed = 47)
        => Surface(size, "grass", (fx, fy) =>
        {
            float clump = Fbm(fx * 6f, fy * 6f, seed, 3, 6);
            float blade = Fbm(fx * 64f, fy * 16f, seed + 1, 2, 16);
            var c = Color32.Lerp(new Color32(64, 88, 42), new Color32(108, 134, 60), Mathf.Clamp01(clump * 0.5f + blade * 0.6f));
            return clump < 0.3f ? Color32.Lerp(c, new Color32(104, 90, 60), (0.3f - clump) * 2f) : c;
        });

    /// <summary>Packed earth with pebbles and tyre-darkened patches.</summary>
    public static Texture2D Dirt(int size, Color32 tone, int seed = 49)
        => Surface(size, "dirt", (fx, fy) =>
        {
            float n = Fbm(fx * 8f, fy * 8f, seed, 4, 8);
            float pebble = Fbm(fx * 48f, fy * 48f, seed + 3, 1, 48) > 0.78f ? 1.25f : 1f;
            return Shade(tone, (0.75f + 0.45f * n) * pebble);
        });

    /// <summary>A texture filled by a function of the pixel's place in the tile (0 … 1 in x and y).</summary>
    private static Texture2D Surface(int size, string name, Func<float, float, Color32> pixel)
    {
        var t = New(size, size, name);
        var px = t.GetPixels32();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                px[y * size + x] = pixel((x + 0.5f) / size, (y + 0.5f) / size);
        t.Apply();
        t.filterMode = FilterMode.Trilinear;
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

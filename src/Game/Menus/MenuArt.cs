using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Menus;

/// <summary>
/// The menus' pictures, drawn in code once per run: fades, the coin, the padlock, arrows, switch pills and the
/// weapon silhouettes' backdrop. Shapes are drawn with soft (antialiased) edges.
/// </summary>
public static class MenuArt
{
    private static readonly Dictionary<string, Sprite> cache = new();

    private static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (cache)
        {
            if (cache.TryGetValue(key, out var s)) return s;
            s = make();
            cache[key] = s;
            return s;
        }
    }

    /// <summary>A picture from a coverage function of the pixel centre (x, y from the bottom left, in 0..1) to a colour.</summary>
    private static Sprite Paint(string name, int w, int h, Func<float, float, Color> f)
    {
        var t = new Texture2D(w, h, name) { wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, f((x + 0.5f) / w, (y + 0.5f) / h));
        t.Apply();
        var s = Sprite.Create(t);
        s.name = name;
        return s;
    }

    private static float Cover(float signedDistancePx) => Mathf.Clamp01(0.5f - signedDistancePx);

    /// <summary>White fading from opaque at one side to clear at the other (0 left→right, 1 bottom→top, 2 right→left).</summary>
    public static Sprite Fade(int direction) => Cached("fade" + direction, () => Paint("Fade", direction == 1 ? 4 : 256, direction == 1 ? 256 : 4, (x, y) =>
    {
        float t = direction switch { 0 => 1f - x, 1 => y, _ => x };
        return new Color(1f, 1f, 1f, t * t * (3f - 2f * t));
    }));

    /// <summary>Dark at the edges, clear in the middle.</summary>
    public static Sprite Vignette => Cached("vignette", () => Paint("Vignette", 128, 128, (x, y) =>
    {
        float dx = (x - 0.5f) * 2f, dy = (y - 0.5f) * 2f;
        float d = MathF.Sqrt(dx * dx * 0.8f + dy * dy);
        float a = Mathf.Clamp01((d - 0.55f) / 0.85f);
        return new Color(0f, 0f, 0f, a * a);
    }));

    /// <summary>A soft disc, for round things.</summary>
    public static Sprite Disc => Cached("disc", () => Paint("Disc", 64, 64, (x, y) =>
    {
        float d = new Vector2(x - 0.5f, y - 0.5f).Length() * 64f - 30f;
        return new Color(1f, 1f, 1f, Cover(d));
    }));

    /// <summary>A gold coin with a rim.</summary>
    public static Sprite Coin => Cached("coin", () => Paint("Coin", 64, 64, (x, y) =>
    {
        var p = new Vector2(x - 0.5f, y - 0.5f) * 64f;
        float r = p.Length();
        float a = Cover(r - 30f);
        if (a <= 0f) return Color.clear;
        var gold = new Color(1f, 0.78f, 0.25f);
        var dark = new Color(0.78f, 0.5f, 0.08f);
        float rim = Mathf.Clamp01(Cover(r - 30f) - Cover(r - 24f));
        float shine = Mathf.Clamp01((p.Y + p.X * 0.3f) / 40f + 0.5f);
        var c = Color.Lerp(Color.Lerp(dark, gold, shine), dark, rim * 0.7f);
        return c.WithAlpha(a);
    }));

    /// <summary>A padlock: a rounded body under an arched shackle.</summary>
    public static Sprite Padlock => Cached("padlock", () => Paint("Padlock", 64, 64, (x, y) =>
    {
        var p = new Vector2(x, y) * 64f;
        // body: rounded box 40 x 30 centred at (32, 20)
        var q = Vector2.Abs(p - new Vector2(32f, 20f)) - new Vector2(16f, 11f);
        float body = new Vector2(MathF.Max(q.X, 0f), MathF.Max(q.Y, 0f)).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - 4f;
        // shackle: ring of radius 12, 5 wide, upper half, centred at (32, 34)
        var s = p - new Vector2(32f, 34f);
        float ring = MathF.Abs(s.Length() - 11f) - 3f;
        if (s.Y < 0f) ring = MathF.Abs(s.X) is var ax && ax > 8f && ax < 14f ? -1f : 10f;
        // keyhole
        float hole = new Vector2(p.X - 32f, p.Y - 22f).Length() - 3.5f;
        float a = MathF.Max(Cover(body) * Cover(-hole), Cover(ring));
        return new Color(1f, 1f, 1f, a);
    }));

    /// <summary>An arrow head pointing right.</summary>
    public static Sprite Chevron => ChevronTo(0);

    /// <summary>An arrow head pointing right (0), up (1), left (2) or down (3).</summary>
    public static Sprite ChevronTo(int direction) => Cached("chevron" + direction, () => Paint("Chevron", 64, 64, (x, y) =>
    {
        var p = new Vector2(x, y) * 64f - new Vector2(32f, 32f);
        // turn the point so the arrow is always drawn pointing right
        p = direction switch { 1 => new Vector2(p.Y, -p.X), 2 => new Vector2(-p.X, p.Y), 3 => new Vector2(-p.Y, p.X), _ => p };
        p += new Vector2(32f, 32f);
        float d1 = SegmentDistance(p, new Vector2(22f, 10f), new Vector2(42f, 32f));
        float d2 = SegmentDistance(p, new Vector2(22f, 54f), new Vector2(42f, 32f));
        return new Color(1f, 1f, 1f, Cover(MathF.Min(d1, d2) - 5f));
    }));

    /// <summary>A play triangle pointing right.</summary>
    public static Sprite Play => Cached("play", () => Paint("Play", 64, 64, (x, y) =>
    {
        var p = new Vector2(x, y) * 64f;
        // signed distance to each edge of the triangle (14,8) (14,56) (56,32), negative inside
        var a = new Vector2(14f, 8f); var b = new Vector2(14f, 56f); var c = new Vector2(56f, 32f);
        float d = MathF.Max(Outside(p, a, b), MathF.Max(Outside(p, b, c), Outside(p, c, a)));
        return new Color(1f, 1f, 1f, Cover(d));
    }));

    /// <summary>A switch pill: knob right on green (on) or knob left on grey (off).</summary>
    public static Sprite Switch(bool on) => Cached(on ? "switch.on" : "switch.off", () => Paint(on ? "Switch On" : "Switch Off", 128, 64, (x, y) =>
    {
        var p = new Vector2(x * 128f, y * 64f);
        var q = new Vector2(MathF.Max(MathF.Abs(p.X - 64f) - 32f, 0f), p.Y - 32f);
        float pill = q.Length() - 28f;
        var knobC = new Vector2(on ? 96f : 32f, 32f);
        float knob = (p - knobC).Length() - 22f;
        var track = on ? new Color(0.35f, 0.78f, 0.3f) : new Color(0.3f, 0.32f, 0.36f);
        var c = Color.Lerp(track, new Color(0.96f, 0.97f, 0.98f), Cover(knob));
        return c.WithAlpha(Cover(pill));
    }));

    /// <summary>A soft glow: opaque in the middle, fading out (floor shadows, highlights).</summary>
    public static Sprite Glow => Cached("glow", () => Paint("Glow", 64, 64, (x, y) =>
    {
        float d = new Vector2(x - 0.5f, y - 0.5f).Length() * 2f;
        float a = Mathf.Clamp01(1f - d);
        return new Color(1f, 1f, 1f, a * a);
    }));

    /// <summary>How far a point lies outside the edge a→b of a clockwise triangle (negative inside).</summary>
    private static float Outside(Vector2 p, Vector2 a, Vector2 b)
    {
        var e = Vector2.Normalize(b - a);
        var n = new Vector2(-e.Y, e.X);
        return Vector2.Dot(p - a, n);
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Mathf.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return (p - (a + ab * t)).Length();
    }
}

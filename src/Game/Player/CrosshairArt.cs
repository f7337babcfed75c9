using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>
/// The images at the centre of the screen, drawn once at 128 px with soft edges and a dark outline so they stay crisp
/// and readable on bright and dark scenes at any size up to 1080p: the aiming cross, the hit marker and the pickup
/// reticles (use, swap, nothing to take).
/// </summary>
public static class CrosshairArt
{
    private const int Size = 128;
    private static Sprite? aiming, hitmarker, pickup, swap, noPickup;

    /// <summary>Four ticks round a gap and a centre dot.</summary>
    public static Sprite Aiming => aiming ??= Draw("crosshair", d =>
    {
        float a = 0f;
        a = MathF.Max(a, Segment(d, new(0f, 14f), new(0f, 40f), 3.2f));
        a = MathF.Max(a, Segment(d, new(0f, -14f), new(0f, -40f), 3.2f));
        a = MathF.Max(a, Segment(d, new(14f, 0f), new(40f, 0f), 3.2f));
        a = MathF.Max(a, Segment(d, new(-14f, 0f), new(-40f, 0f), 3.2f));
        return MathF.Max(a, Disc(d, Vector2.Zero, 3.2f));
    });

    /// <summary>Four diagonal strokes round the centre.</summary>
    public static Sprite HitMarker => hitmarker ??= Draw("hit marker", d =>
    {
        float a = 0f;
        for (int i = 0; i < 4; i++)
        {
            var dir = new Vector2(i < 2 ? 1f : -1f, i % 2 == 0 ? 1f : -1f) * 0.7071f;
            a = MathF.Max(a, Segment(d, dir * 16f, dir * 42f, 3.6f));
        }
        return a;
    });

    /// <summary>A ring with a dot: something here can be used or taken.</summary>
    public static Sprite Pickup => pickup ??= Draw("pickup reticle", d =>
        MathF.Max(Ring(d, 30f, 3.4f), Disc(d, Vector2.Zero, 6f)));

    /// <summary>Two arrows chasing round a ring: taking this swaps the weapon in hand.</summary>
    public static Sprite Swap => swap ??= Draw("swap reticle", d =>
    {
        float ang = MathF.Atan2(d.Y, d.X);
        // two arcs with gaps at the top-right and bottom-left
        float gap = MathF.Abs(MathF.Sin(ang - MathF.PI / 4f));
        float arc = gap > 0.35f ? Ring(d, 32f, 3.4f) : 0f;
        // arrow heads at the end of each arc
        float heads = MathF.Max(Triangle(d, Polar(32f, MathF.PI / 4f + 0.36f), new Vector2(-1f, 1f)),
                                Triangle(d, Polar(32f, -3f * MathF.PI / 4f + 0.36f), new Vector2(1f, -1f)));
        return MathF.Max(MathF.Max(arc, heads), Disc(d, Vector2.Zero, 5f));
    });

    /// <summary>A ring with a slash: nothing can be taken here.</summary>
    public static Sprite NoPickup => noPickup ??= Draw("no pickup reticle", d =>
        MathF.Max(Ring(d, 30f, 3.4f), Segment(d, new(-21f, -21f), new(21f, 21f), 3.4f)));

    private static Vector2 Polar(float r, float a) => new(r * MathF.Cos(a), r * MathF.Sin(a));

    /// <summary>Coverage (0..1) of a line segment of half width <paramref name="w"/>, anti-aliased over one pixel.</summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float w)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Edge(w - Vector2.Distance(p, a + ab * t));
    }

    private static float Disc(Vector2 p, Vector2 c, float r) => Edge(r - Vector2.Distance(p, c));
    private static float Ring(Vector2 p, float r, float w) => Edge(w - MathF.Abs(p.Length() - r));

    /// <summary>A small arrow head at <paramref name="tip"/> pointing along <paramref name="dir"/>.</summary>
    private static float Triangle(Vector2 p, Vector2 tip, Vector2 dir)
    {
        dir = Vector2.Normalize(dir);
        var side = new Vector2(-dir.Y, dir.X);
        var local = p - tip;
        float along = -Vector2.Dot(local, dir);       // 0 at the tip, growing backwards
        float across = MathF.Abs(Vector2.Dot(local, side));
        return along < 0f || along > 14f ? 0f : Edge(along * 0.75f - across);
    }

    private static float Edge(float signedDistance) => Math.Clamp(signedDistance + 0.5f, 0f, 1f);

    /// <summary>
    /// Draws a white shape from its coverage function (coordinates in pixels from the centre, y up) with a dark
    /// outline two pixels wide under it.
    /// </summary>
    private static Sprite Draw(string name, Func<Vector2, float> shape)
    {
        var t = new Texture2D(Size, Size, name);
        var px = t.GetPixels32();
        var cover = new float[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                cover[y * Size + x] = shape(new Vector2(x + 0.5f - Size / 2f, y + 0.5f - Size / 2f));
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float c = cover[y * Size + x];
                float outline = 0f;
                for (int oy = -3; oy <= 3; oy++)
                    for (int ox = -3; ox <= 3; ox++)
                    {
                        int sx = x + ox, sy = y + oy;
                        if (sx < 0 || sy < 0 || sx >= Size || sy >= Size) continue;
                        float fall = Math.Clamp(3.5f - MathF.Sqrt(ox * ox + oy * oy), 0f, 1f);
                        outline = MathF.Max(outline, cover[sy * Size + sx] * fall);
                    }
                // white over a 70 % black outline
                float a = c + outline * 0.7f * (1f - c);
                byte v = a > 0f ? (byte)(255f * c / a) : (byte)0;
                px[y * Size + x] = new Color32(v, v, v, (byte)(255f * Math.Clamp(a, 0f, 1f)));
            }
        t.SetPixels32(px);
        t.Apply();
        t.wrapMode = TextureWrapMode.Clamp;
        return Sprite.Create(t, new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f));
    }
}

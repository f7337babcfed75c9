/*
 * Builds the advertisements that the desktop ad layer displays, painting every pixel in code. Make
 * looks up a catalogue row, creates two textures, and lets the row's theme choose the palette, the
 * scene and the icon motif. A picture is painted back to front: sky and sun, two ridges, the
 * theme's scene, then the edge darkening. The scenes are drawn with Polygon and Ellipse, which
 * write straight into the texture, so later calls cover earlier ones. Nothing is cached here: each
 * Make call paints afresh, and DesktopAdScreen keeps the results by index.
 */
using Strikeline.Platform;

namespace Strikeline.Sdk.Ads.Networks.Desktop;

/// <summary>What the stand-in ads advertise: made-up games, each with its picture, icon, colours and call to action.</summary>
public sealed class AdCreative
{
    public required string Title { get; init; }
    public required string Tagline { get; init; }
    public required string Action { get; init; }
    /// <summary>The line under the title: rating and price, as a store listing shows them.</summary>
    public required string Listing { get; init; }
    public required Color Accent { get; init; }
    public required Texture2D Picture { get; init; }
    public required Texture2D Icon { get; init; }
}

/// <summary>
/// Paints the stand-in ads' pictures and icons: each made-up game has a scene of its own (sky, sun, hills and what the
/// game is about) drawn once per run into small textures that the ad card stretches.
/// </summary>
public static class AdCreatives
{
    /// <summary>
    /// Most shapes are placed as fractions of these sizes, but Castle and Clouds also use plain
    /// pixel lengths, so a larger picture would leave their towers, battlements and puffs small
    /// beside the rest.
    /// </summary>
    public const int PictureWidth = 384, PictureHeight = 216, IconSize = 64;

    /// <summary>
    /// Fort is reached through the default arm of each switch, so a new member without arms of its
    /// own would get the fort's palette, castle and battlement icon.
    /// </summary>
    private enum Theme { Sky, Gems, Drift, Fort }

    /// <summary>
    /// Row order is the rotation order, since DesktopAdScreen steps through the indexes. The accent
    /// colours the icon here and the card's frame there.
    /// </summary>
    private static readonly (string title, string tagline, string action, string listing, Theme theme, Color accent)[] Catalogue =
    {
        ("Sky Raiders", "Command your squadron above the clouds", "PLAY NOW", "4.6 rating  ·  Free", Theme.Sky, new Color(0.98f, 0.55f, 0.16f)),
        ("Gem Cascade", "Match, chain and crush 500 levels", "INSTALL", "4.8 rating  ·  Free", Theme.Gems, new Color(0.86f, 0.3f, 0.78f)),
        ("Turbo Drift", "Race the neon city after dark", "INSTALL", "4.5 rating  ·  Free", Theme.Drift, new Color(0.2f, 0.85f, 0.95f)),
        ("Fort Builder", "Build  ·  Defend  ·  Conquer", "PLAY NOW", "4.7 rating  ·  Free", Theme.Fort, new Color(0.45f, 0.8f, 0.3f)),
    };

    public static int Count => Catalogue.Length;

    /// <summary>Paints creative <paramref name="index"/> (taken modulo the catalogue).</summary>
    public static AdCreative Make(int index)
    {
        // The remainder of a negative number is negative in C#, so the length is added and the
        // remainder taken again: with four rows, -1 gives 3, the last row, and 5 gives 1.
        var c = Catalogue[((index % Catalogue.Length) + Catalogue.Length) % Catalogue.Length];
        var picture = new Texture2D(PictureWidth, PictureHeight, "Ad picture " + c.title) { wrapMode = TextureWrapMode.Clamp };
        var icon = new Texture2D(IconSize, IconSize, "Ad icon " + c.title) { wrapMode = TextureWrapMode.Clamp };
        PaintPicture(picture, c.theme);
        PaintIcon(icon, c.theme, c.accent);
        return new AdCreative { Title = c.title, Tagline = c.tagline, Action = c.action, Listing = c.listing, Accent = c.accent, Picture = picture, Icon = icon };
    }

    // ---------------------------------------------------------------- pictures (y runs up: row 0 is the bottom)

    private static void PaintPicture(Texture2D t, Theme theme)
    {
        var (skyLow, skyHigh, sun, far, near) = theme switch
        {
            Theme.Sky => (new Color(1f, 0.75f, 0.45f), new Color(0.2f, 0.45f, 0.85f), new Color(1f, 0.95f, 0.75f), new Color(0.45f, 0.55f, 0.75f), new Color(0.25f, 0.32f, 0.5f)),
            Theme.Gems => (new Color(0.95f, 0.55f, 0.8f), new Color(0.3f, 0.12f, 0.5f), new Color(1f, 0.9f, 1f), new Color(0.55f, 0.25f, 0.6f), new Color(0.35f, 0.12f, 0.42f)),
            Theme.Drift => (new Color(0.55f, 0.15f, 0.5f), new Color(0.04f, 0.03f, 0.12f), new Color(1f, 0.45f, 0.75f), new Color(0.12f, 0.08f, 0.22f), new Color(0.05f, 0.04f, 0.1f)),
            _ => (new Color(0.98f, 0.85f, 0.55f), new Color(0.35f, 0.65f, 0.9f), new Color(1f, 1f, 0.85f), new Color(0.4f, 0.6f, 0.4f), new Color(0.25f, 0.45f, 0.2f)),
        };
        int w = t.width, h = t.height;
        float sunX = w * 0.72f, sunY = h * 0.62f, sunR = h * 0.12f;
        for (int y = 0; y < h; y++)
        {
            float v = (float)y / (h - 1);
            var sky = Color.Lerp(skyLow, skyHigh, MathF.Pow(v, 0.8f));
            for (int x = 0; x < w; x++)
            {
                float d = MathF.Sqrt((x - sunX) * (x - sunX) + (y - sunY) * (y - sunY));
                var c = sky;
                // The glow fades to nothing at 3.2 radii, and squaring it softens the outer edge.
                // At the rim it is 1 - 1/3.2 = 0.69, so about 0.28 of the sun's colour is mixed in
                // there.
                float glow = MathF.Max(0f, 1f - d / (sunR * 3.2f));
                c = Color.Lerp(c, sun, glow * glow * 0.6f);
                if (d < sunR) c = sun;
                t.SetPixel(x, y, c);
            }
        }
        // two ridges of hills, the far one paler
        Ridge(t, far, 0.42f, 0.07f, 1.3f);
        Ridge(t, near, 0.26f, 0.06f, 3.1f);
        // The scenes go over the finished hills. Road also relies on the far ridge's base height
        // of 0.42, which it uses as its horizon.
        switch (theme)
        {
            case Theme.Sky: Clouds(t); Jet(t, w * 0.34f, h * 0.58f, h * 0.16f, new Color(0.15f, 0.17f, 0.22f)); Jet(t, w * 0.52f, h * 0.76f, h * 0.09f, new Color(0.22f, 0.25f, 0.32f)); break;
            case Theme.Gems: Gems(t); break;
            case Theme.Drift: Road(t); break;
            default: Castle(t, new Color(0.55f, 0.5f, 0.45f), new Color(0.38f, 0.34f, 0.3f)); break;
        }
        // a soft darkening at the edges, as a photo's vignette
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Offsets run from -1 to nearly 1. The centre keeps full brightness, the middle of
                // an edge gets 0.86 and a corner 0.72. This has to run last because it rescales
                // the colours already in the texture.
                float dx = (x - w * 0.5f) / (w * 0.5f), dy = (y - h * 0.5f) / (h * 0.5f);
                float k = 1f - 0.28f * MathF.Min(1f, (dx * dx + dy * dy) * 0.5f);
                var p = t.GetPixel(x, y);
                t.SetPixel(x, y, new Color(p.r * k, p.g * k, p.b * k, 1f));
            }
        t.Apply();
    }

    /// <summary>
    /// Fills each column from the bottom row up to a crest made of three sine waves. Their weights
    /// add up to 1.75, so the crest stays within 1.75 * swing of height: between about 0.30 and
    /// 0.54 of the picture for the far ridge. The seed shifts the waves so that the two ridges
    /// differ.
    /// </summary>
    private static void Ridge(Texture2D t, Color c, float height, float swing, float seed)
    {
        int w = t.width, h = t.height;
        for (int x = 0; x < w; x++)
        {
            float u = (float)x / w;
            float top = h * (height + swing * (MathF.Sin(u * 7.1f + seed) + 0.5f * MathF.Sin(u * 17.3f + seed * 2.1f) + 0.25f * MathF.Sin(u * 41f + seed)));
            for (int y = 0; y < Math.Min(h, (int)top); y++)
            {
                float shade = 0.85f + 0.15f * y / Math.Max(1f, top);
                t.SetPixel(x, y, new Color(c.r * shade, c.g * shade, c.b * shade, 1f));
            }
        }
    }

    /// <summary>
    /// Paints the pixels whose offset from the centre, divided by the radii, lies within the unit
    /// circle. The scan box is clipped to the texture, so a shape may hang over the edge. An alpha
    /// below 1 mixes with what is already there, so overlapping shapes build up.
    /// </summary>
    private static void Ellipse(Texture2D t, float cx, float cy, float rx, float ry, Color c, float alpha = 1f)
    {
        for (int y = Math.Max(0, (int)(cy - ry)); y <= Math.Min(t.height - 1, (int)(cy + ry)); y++)
            for (int x = Math.Max(0, (int)(cx - rx)); x <= Math.Min(t.width - 1, (int)(cx + rx)); x++)
            {
                float dx = (x - cx) / rx, dy = (y - cy) / ry;
                if (dx * dx + dy * dy <= 1f) t.SetPixel(x, y, Color.Lerp(t.GetPixel(x, y), c, alpha));
            }
    }

    /// <summary>
    /// Fills an outline given in pixel coordinates, in either winding direction. Pixels are
    /// replaced without blending, so edges are hard. Points may lie outside the texture, because
    /// the scan box is clipped to it.
    /// </summary>
    private static void Polygon(Texture2D t, ReadOnlySpan<(float x, float y)> pts, Color c)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in pts) { minX = MathF.Min(minX, p.x); maxX = MathF.Max(maxX, p.x); minY = MathF.Min(minY, p.y); maxY = MathF.Max(maxY, p.y); }
        for (int y = Math.Max(0, (int)minY); y <= Math.Min(t.height - 1, (int)maxY); y++)
            for (int x = Math.Max(0, (int)minX); x <= Math.Min(t.width - 1, (int)maxX); x++)
            {
                // even-odd rule at the pixel's centre
                bool inside = false;
                float px = x + 0.5f, py = y + 0.5f;
                // Follows a ray to the right and flips the flag at each edge it crosses. The first
                // test passes only when the edge's ends lie on different sides of py, so their
                // heights differ and the division cannot be by zero.
                for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
                    if ((pts[i].y > py) != (pts[j].y > py) && px < (pts[j].x - pts[i].x) * (py - pts[i].y) / (pts[j].y - pts[i].y) + pts[i].x)
                        inside = !inside;
                if (inside) t.SetPixel(x, y, c);
            }
    }

    private static void Clouds(Texture2D t)
    {
        var white = new Color(1f, 1f, 1f);
        foreach (var (cx, cy, s) in new[] { (0.18f, 0.8f, 1f), (0.62f, 0.9f, 0.7f), (0.86f, 0.36f, 0.9f), (0.1f, 0.45f, 0.6f) })
        {
            float x = cx * t.width, y = cy * t.height, r = 14f * s;
            Ellipse(t, x, y, r * 2.2f, r * 0.8f, white, 0.85f);
            Ellipse(t, x - r, y + r * 0.4f, r * 1.1f, r * 0.9f, white, 0.85f);
            Ellipse(t, x + r * 0.6f, y + r * 0.6f, r * 1.3f, r, white, 0.85f);
        }
    }

    /// <summary>
    /// The length s is half the body: the nose reaches x + s and the tail fin x - 1.12 * s. Every
    /// offset scales with s, which lets the icon reuse the shape.
    /// </summary>
    private static void Jet(Texture2D t, float x, float y, float s, Color c)
    {
        // nose to the right, climbing a little
        Polygon(t, [(x - s, y - s * 0.12f), (x + s, y + s * 0.1f), (x + s * 0.7f, y + s * 0.2f), (x - s, y + s * 0.12f)], c);
        Polygon(t, [(x - s * 0.1f, y), (x + s * 0.25f, y + s * 0.05f), (x - s * 0.35f, y + s * 0.7f), (x - s * 0.55f, y + s * 0.7f)], c);
        Polygon(t, [(x - s * 0.1f, y), (x + s * 0.25f, y + s * 0.05f), (x - s * 0.45f, y - s * 0.55f), (x - s * 0.6f, y - s * 0.55f)], c);
        Polygon(t, [(x - s, y), (x - s * 0.75f, y), (x - s * 1.0f, y + s * 0.38f), (x - s * 1.12f, y + s * 0.38f)], c);
    }

    private static void Gems(Texture2D t)
    {
        Color[] colours = { new(0.95f, 0.25f, 0.3f), new(0.25f, 0.85f, 0.45f), new(0.3f, 0.55f, 1f), new(1f, 0.85f, 0.25f), new(0.8f, 0.35f, 0.95f) };
        float size = t.height * 0.11f;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 7; col++)
            {
                // Columns and rows step by 1.9 sizes. A gem is 1.7 sizes wide and 2 high, so
                // neighbours in a row stay apart, while the tips in a column overlap slightly.
                float cx = t.width * 0.16f + col * size * 1.9f, cy = t.height * 0.2f + row * size * 1.9f;
                // Steps of 2 and 3 through five colours keep side-by-side and stacked gems
                // different: row 0 starts 0, 2, 4, 1 and row 1 starts 3, 0, 2, 4.
                var c = colours[(row * 3 + col * 2) % colours.Length];
                Polygon(t, [(cx, cy - size), (cx + size * 0.85f, cy), (cx, cy + size), (cx - size * 0.85f, cy)], c);
                var light = Color.Lerp(c, Color.white, 0.55f);
                Polygon(t, [(cx, cy + size * 0.15f), (cx + size * 0.35f, cy + size * 0.45f), (cx, cy + size * 0.85f), (cx - size * 0.35f, cy + size * 0.45f)], light);
            }
    }

    private static void Road(Texture2D t)
    {
        int w = t.width, h = t.height;
        float horizon = h * 0.42f;
        var asphalt = new Color(0.07f, 0.06f, 0.1f);
        Polygon(t, [(w * 0.47f, horizon), (w * 0.53f, horizon), (w * 0.95f, 0f), (w * 0.05f, 0f)], asphalt);
        var neon = new Color(1f, 0.3f, 0.75f);
        var cyan = new Color(0.2f, 0.9f, 1f);
        // edge lines and dashes towards the horizon
        for (int y = 0; y < (int)horizon; y++)
        {
            float f = 1f - y / horizon;
            // Nearness f is 1 at the bottom row and 0 at the horizon, so half goes from 0.45 to
            // 0.03 of the width, matching the corners of the asphalt polygon; change both
            // together.
            float half = w * (0.03f + 0.42f * f);
            int left = (int)(w * 0.5f - half), right = (int)(w * 0.5f + half);
            for (int k = 0; k < 2; k++) { t.SetPixel(Math.Clamp(left + k, 0, w - 1), y, neon); t.SetPixel(Math.Clamp(right - k, 0, w - 1), y, neon); }
            // The square root makes the dashes shrink with distance: band n takes (2n + 1)/196 of
            // the road's height, so band 12 is about 12 pixels tall and band 2 about 2. Even bands
            // are painted.
            if (((int)(MathF.Sqrt(f) * 14f)) % 2 == 0) t.SetPixel(w / 2, y, cyan);
        }
        // the city's lit towers on the far ridge
        for (int i = 0; i < 16; i++)
        {
            float x0 = w * (0.02f + i * 0.062f), bw = w * 0.035f, bh = h * (0.12f + 0.1f * MathF.Abs(MathF.Sin(i * 2.3f)));
            Polygon(t, [(x0, horizon), (x0 + bw, horizon), (x0 + bw, horizon + bh), (x0, horizon + bh)], new Color(0.1f, 0.07f, 0.18f));
            // The 5-pixel column step leaves the remainder of the sum unchanged, so a tower's
            // storey is lit or dark as a whole; the 6-pixel row step shifts it by 3, so one storey
            // in five is dark.
            for (int wy = (int)horizon + 4; wy < horizon + bh - 3; wy += 6)
                for (int wx = (int)x0 + 3; wx < x0 + bw - 2; wx += 5)
                    if (((wx * 7 + wy * 3) % 5) != 0) t.SetPixel(wx, wy, i % 3 == 0 ? cyan : new Color(1f, 0.8f, 0.4f));
        }
        // a car from behind, with its tail lights
        float cx = w * 0.5f, cw = w * 0.16f, by = h * 0.06f, ch = h * 0.13f;
        Polygon(t, [(cx - cw * 0.5f, by), (cx + cw * 0.5f, by), (cx + cw * 0.45f, by + ch * 0.6f), (cx - cw * 0.45f, by + ch * 0.6f)], new Color(0.85f, 0.1f, 0.25f));
        Polygon(t, [(cx - cw * 0.33f, by + ch * 0.6f), (cx + cw * 0.33f, by + ch * 0.6f), (cx + cw * 0.25f, by + ch), (cx - cw * 0.25f, by + ch)], new Color(0.2f, 0.05f, 0.12f));
        Ellipse(t, cx - cw * 0.34f, by + ch * 0.35f, cw * 0.08f, ch * 0.08f, new Color(1f, 0.9f, 0.3f));
        Ellipse(t, cx + cw * 0.34f, by + ch * 0.35f, cw * 0.08f, ch * 0.08f, new Color(1f, 0.9f, 0.3f));
    }

    private static void Castle(Texture2D t, Color wall, Color dark)
    {
        int w = t.width, h = t.height;
        float baseY = h * 0.22f, left = w * 0.28f, right = w * 0.62f, top = h * 0.48f;
        Polygon(t, [(left, baseY), (right, baseY), (right, top), (left, top)], wall);
        for (float x = left; x < right - 4; x += 12) Polygon(t, [(x, top), (x + 7, top), (x + 7, top + 8), (x, top + 8)], wall);
        // The towers straddle the wall's ends, from 14 pixels outside to 10 inside, so they are
        // painted after the wall to cover its corners.
        foreach (var tx in new[] { left - 14f, right - 10f })
        {
            Polygon(t, [(tx, baseY), (tx + 24, baseY), (tx + 24, top + 26), (tx, top + 26)], dark);
            Polygon(t, [(tx - 4, top + 26), (tx + 28, top + 26), (tx + 12, top + 56)], new Color(0.7f, 0.2f, 0.15f));
        }
        Polygon(t, [((left + right) * 0.5f - 12, baseY), ((left + right) * 0.5f + 12, baseY), ((left + right) * 0.5f + 12, baseY + 30), ((left + right) * 0.5f - 12, baseY + 30)], new Color(0.22f, 0.14f, 0.08f));
        // a flag on the keep
        float fx = (left + right) * 0.5f;
        Polygon(t, [(fx, top + 8), (fx + 2, top + 8), (fx + 2, top + 44), (fx, top + 44)], dark);
        Polygon(t, [(fx + 2, top + 44), (fx + 26, top + 37), (fx + 2, top + 30)], new Color(0.95f, 0.8f, 0.2f));
    }

    // ---------------------------------------------------------------- icons

    private static void PaintIcon(Texture2D t, Theme theme, Color accent)
    {
        int n = t.width;
        var deep = Color.Lerp(accent, Color.black, 0.55f);
        float r = n * 0.2f; // rounded corners
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Measures how far a pixel lies beyond the inner square that starts r in from each
                // side. Both parts are non-zero only in a corner, so only corners are rounded:
                // pixel (0, 0) gives 12.8² + 12.8² = 328 against 164 and is left out.
                float dx = MathF.Max(0f, MathF.Max(r - x, x - (n - 1 - r))), dy = MathF.Max(0f, MathF.Max(r - y, y - (n - 1 - r)));
                bool inside = dx * dx + dy * dy <= r * r;
                var c = Color.Lerp(deep, accent, (float)y / (n - 1));
                t.SetPixel(x, y, inside ? c : new Color(0f, 0f, 0f, 0f));
            }
        var ink = new Color(1f, 1f, 1f);
        float m = n * 0.5f, s = n * 0.3f;
        switch (theme)
        {
            case Theme.Sky: Jet(t, m + s * 0.1f, m, s, ink); break;
            case Theme.Gems: Polygon(t, [(m, m - s), (m + s * 0.85f, m), (m, m + s), (m - s * 0.85f, m)], ink); break;
            case Theme.Drift: Polygon(t, [(m - s, m - s * 0.5f), (m + s, m - s * 0.5f), (m + s * 0.8f, m + s * 0.15f), (m - s * 0.8f, m + s * 0.15f)], ink); Polygon(t, [(m - s * 0.5f, m + s * 0.15f), (m + s * 0.5f, m + s * 0.15f), (m + s * 0.35f, m + s * 0.6f), (m - s * 0.35f, m + s * 0.6f)], ink); break;
            default:
                Polygon(t, [(m - s, m - s), (m + s, m - s), (m + s, m + s * 0.4f), (m - s, m + s * 0.4f)], ink);
                // Steps of 0.8 * s with a width of 0.4 * s put the third battlement's right side
                // at m + s, flush with the wall.
                for (int k = 0; k < 3; k++) { float x0 = m - s + k * s * 0.8f; Polygon(t, [(x0, m + s * 0.4f), (x0 + s * 0.4f, m + s * 0.4f), (x0 + s * 0.4f, m + s * 0.75f), (x0, m + s * 0.75f)], ink); }
                break;
        }
        t.Apply();
    }
}

using System.Numerics;

namespace Strikeline.Platform;

/// <summary>The part of a filled image that shows, for drawing and for tests.</summary>
public static class FillGeometry
{
    /// <summary>
    /// Horizontal and vertical fills: the shown part of <paramref name="r"/> (screen pixels, y down) and the matching
    /// texture coordinates (u right, v up from the bottom, 0..1).
    /// </summary>
    public static Rect Linear(Rect r, FillMethod method, int origin, float amount, out Rect uv)
    {
        amount = Mathf.Clamp01(amount);
        if (method == FillMethod.Horizontal)
        {
            float w = r.width * amount;
            if (origin == 1) { uv = new Rect(1f - amount, 0f, amount, 1f); return new Rect(r.xMax - w, r.y, w, r.height); }
            uv = new Rect(0f, 0f, amount, 1f);
            return new Rect(r.x, r.y, w, r.height);
        }
        float h = r.height * amount;
        if (origin == 1) { uv = new Rect(0f, 1f - amount, 1f, amount); return new Rect(r.x, r.y, r.width, h); } // from the top
        uv = new Rect(0f, 0f, 1f, amount);
        return new Rect(r.x, r.yMax - h, r.width, h);
    }

    /// <summary>
    /// A pie fill as a triangle fan: <paramref name="fan"/> gets the centre, then the points along the rectangle's edge
    /// (screen pixels, y down) from the origin side's middle, sweeping <paramref name="amount"/> of a full turn.
    /// Origin 0 bottom, 1 right, 2 top, 3 left.
    /// </summary>
    public static void Radial(Rect r, int origin, bool clockwise, float amount, List<Vector2> fan)
    {
        fan.Clear();
        amount = Mathf.Clamp01(amount);
        if (amount <= 0f || r.width <= 0f || r.height <= 0f) return;
        var c = r.center;
        float hw = r.width * 0.5f, hh = r.height * 0.5f;
        // angles in a y-up frame, counter-clockwise from +x
        float start = (origin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = amount * 360f * (clockwise ? -1f : 1f);
        fan.Add(c);
        fan.Add(Edge(c, hw, hh, start));
        // corners crossed by the sweep, in sweep order
        float cornerA = MathF.Atan2(hh, hw) * Mathf.Rad2Deg;
        Span<float> corners = stackalloc float[] { cornerA, 180f - cornerA, 180f + cornerA, 360f - cornerA };
        Span<float> hits = stackalloc float[8];
        int n = 0;
        foreach (var ca in corners)
        {
            for (int turn = -1; turn <= 1; turn++)
            {
                float a = ca + 360f * turn;
                float rel = (a - start) / sweep;
                if (rel > 0f && rel < 1f && n < hits.Length) hits[n++] = rel;
            }
        }
        var slice = hits[..n];
        slice.Sort();
        foreach (var rel in slice) fan.Add(Edge(c, hw, hh, start + sweep * rel));
        fan.Add(Edge(c, hw, hh, start + sweep));
    }

    private static Vector2 Edge(Vector2 c, float hw, float hh, float degrees)
    {
        float a = degrees * Mathf.Deg2Rad;
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        float t = MathF.Min(MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue, MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue);
        return new Vector2(c.X + dx * t, c.Y - dy * t);
    }

    /// <summary>Area of a triangle fan (centre first).</summary>
    public static float FanArea(List<Vector2> fan)
    {
        float area = 0f;
        for (int i = 2; i < fan.Count; i++)
        {
            var a = fan[i - 1] - fan[0];
            var b = fan[i] - fan[0];
            area += MathF.Abs(a.X * b.Y - a.Y * b.X) * 0.5f;
        }
        return area;
    }
}

using System.Numerics;

namespace Strikeline.Platform;

/// <summary>One line segment in world space (the game's left-handed, Y-up axes).</summary>
public readonly record struct DebugLine(Vector3 from, Vector3 to, Color color);

/// <summary>
/// Wireframe overlays for debugging (colliders, navigation meshes), kept in <see cref="Runtime.Services"/>.
/// While any switch is on, <see cref="lines"/> is rebuilt every frame in the pre-render phase by the registered
/// producers; a window backend, when present, draws the lines over the 3D scene in its render phase.
/// </summary>
public sealed class DebugDrawing
{
    private readonly List<DebugLine> buffer = new(1024);
    private readonly List<(string name, Action<DebugDrawing> produce)> producers = new();
    private readonly HashSet<string> on = new(StringComparer.Ordinal);

    /// <summary>Upper bound on lines per frame; producers stop adding past it.</summary>
    public int maxLines = 200_000;

    /// <summary>The lines of this frame (empty while every switch is off).</summary>
    public IReadOnlyList<DebugLine> lines => buffer;

    /// <summary>Frames rebuilt so far.</summary>
    public int frame { get; private set; }

    private DebugDrawing(Runtime rt) => rt.PreRender.Add(Rebuild);

    public static DebugDrawing For(Runtime rt)
    {
        var d = rt.Services.Get<DebugDrawing>();
        if (d == null) rt.Services.Add(d = new DebugDrawing(rt));
        return d;
    }

    /// <summary>Registers a producer under a switch name ("physics", "nav").</summary>
    public void AddProducer(string name, Action<DebugDrawing> produce) => producers.Add((name, produce));

    public void Set(string name, bool enabled) { if (enabled) on.Add(name); else on.Remove(name); if (on.Count == 0) buffer.Clear(); }
    public bool IsOn(string name) => on.Contains(name);

    public bool Full => buffer.Count >= maxLines;

    public void Line(Vector3 a, Vector3 b, Color c)
    {
        if (buffer.Count < maxLines) buffer.Add(new DebugLine(a, b, c));
    }

    /// <summary>A box of half extents <paramref name="half"/> at <paramref name="center"/> turned by <paramref name="rotation"/>.</summary>
    public void Box(Vector3 center, Vector3 half, Quaternion rotation, Color c)
    {
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) != 0 ? half.X : -half.X, (i & 2) != 0 ? half.Y : -half.Y, (i & 4) != 0 ? half.Z : -half.Z);
            p[i] = center + Vector3.Transform(local, rotation);
        }
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) Line(p[i], p[i | bit], c);
    }

    /// <summary>A circle of <paramref name="radius"/> around <paramref name="axis"/>.</summary>
    public void Circle(Vector3 center, Vector3 axis, float radius, Color c, int segments = 16)
    {
        axis = axis.Normalized();
        var u = MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitX));
        var v = Vector3.Cross(axis, u);
        var prev = center + u * radius;
        for (int i = 1; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var next = center + (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius;
            Line(prev, next, c);
            prev = next;
        }
    }

    private void Rebuild()
    {
        buffer.Clear();
        if (on.Count == 0) return;
        frame++;
        foreach (var (name, produce) in producers)
            if (on.Contains(name)) produce(this);
    }
}

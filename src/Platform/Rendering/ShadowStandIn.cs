using System.Numerics;
using System.Runtime.CompilerServices;

namespace Strikeline.Platform;

/// <summary>
/// Coarse copies of detailed meshes drawn only into the sun's shadow map, for meshes that bring no stand-in of their
/// own (a soldier's rifle: some 2,000 triangles for a shadow a dozen texels long). The vertices are gathered into a
/// grid of cells finer than a texel of the map and each cell's vertices become one; triangles that shrink to a line
/// or a point go. Made on first use and kept with the mesh, anew when the mesh changes.
/// </summary>
public static class ShadowStandIn
{
    /// <summary>Meshes with fewer triangles than this are drawn into the map as they are.</summary>
    public const int MinTriangles = 256;

    /// <summary>The grid's cell, in the mesh's own units: under a texel of either map quality (7 cm low, 4.7 cm high).</summary>
    public const float Cell = 0.04f;

    private sealed class Kept { public int Version; public Mesh Mesh = null!; }
    private static readonly ConditionalWeakTable<Mesh, Kept> kept = new();

    /// <summary>How many stand-ins were made so far.</summary>
    public static int Made { get; private set; }

    /// <summary>The mesh to draw into the shadow map for <paramref name="mesh"/>: its stand-in, or the mesh itself where none saves much.</summary>
    public static Mesh For(Mesh mesh)
    {
        if (mesh.triangles.Length < MinTriangles * 3) return mesh;
        if (kept.TryGetValue(mesh, out var k) && k.Version == mesh.version) return k.Mesh;
        var made = Build(mesh, Cell) ?? mesh;
        if (k == null) kept.Add(mesh, k = new Kept());
        k.Version = mesh.version;
        k.Mesh = made;
        if (!ReferenceEquals(made, mesh)) Made++;
        return made;
    }

    /// <summary>
    /// The mesh with its vertices gathered by cells of <paramref name="cell"/> (each cell's mean), keeping each
    /// remaining triangle's winding; null when that would not take away at least half of the triangles.
    /// </summary>
    public static Mesh? Build(Mesh mesh, float cell)
    {
        var tris = mesh.triangles;
        var left = Gather(mesh, cell, out var positions, out _);
        if (left.Count * 2 > tris.Length) return null;
        var normals = new Vector3[positions.Length];
        Array.Fill(normals, Vector3.UnitY);   // the shadow map takes depth only
        var result = new Mesh(mesh.name + " (shadow stand-in)");
        result.Set(positions, normals, new Vector2[positions.Length], left.ToArray());
        return result;
    }

    /// <summary>
    /// Gathers the vertices of <paramref name="mesh"/> by cells of <paramref name="cell"/>: <paramref name="positions"/>
    /// gets each cell's mean, the result three cell indices a triangle that still has an area (each one once, its
    /// winding kept) and <paramref name="source"/> the index of the mesh's triangle each came from.
    /// </summary>
    internal static List<int> Gather(Mesh mesh, float cell, out Vector3[] positions, out List<int> source)
    {
        var verts = mesh.vertices;
        var tris = mesh.triangles;
        var cellOf = new Dictionary<(int, int, int), int>();
        var remap = new int[verts.Length];
        var sums = new List<Vector3>();
        var counts = new List<int>();
        for (int i = 0; i < verts.Length; i++)
        {
            var p = verts[i];
            var key = ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell), (int)MathF.Floor(p.Z / cell));
            if (!cellOf.TryGetValue(key, out int c))
            {
                c = sums.Count;
                cellOf[key] = c;
                sums.Add(Vector3.Zero);
                counts.Add(0);
            }
            sums[c] += p;
            counts[c]++;
            remap[i] = c;
        }
        var seen = new HashSet<(int, int, int)>();
        var left = new List<int>(tris.Length / 2);
        source = new List<int>(tris.Length / 6);
        for (int t = 0; t < tris.Length; t += 3)
        {
            int a = remap[tris[t]], b = remap[tris[t + 1]], c = remap[tris[t + 2]];
            if (a == b || b == c || a == c) continue;
            // the same triangle met again (the faces of a bevel folded together): once is enough; turned so its
            // smallest index comes first, which keeps the winding
            var key = a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b);
            if (!seen.Add(key)) continue;
            left.Add(a); left.Add(b); left.Add(c);
            source.Add(t / 3);
        }
        positions = new Vector3[sums.Count];
        for (int i = 0; i < positions.Length; i++) positions[i] = sums[i] / counts[i];
        return left;
    }
}

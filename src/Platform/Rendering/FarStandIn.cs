using System.Numerics;

namespace Strikeline.Platform;

/// <summary>
/// Coarse copies of a detailed mesh for the main view, for when it covers only a few pixels (a soldier's rifle across
/// the room: some 2,000 triangles for a few dozen pixels). The vertices are gathered by cells the way
/// <see cref="ShadowStandIn"/> does it, the cell sized so that it is about <see cref="PixelError"/> pixels on screen
/// where the stand-in takes over (<see cref="RenderWorld.LowDetailPixels"/> of bounding radius). Each triangle left is
/// flat-shaded and keeps its texture coordinates, so the stand-in keeps the mesh's colours and lighting.
/// </summary>
public static class FarStandIn
{
    /// <summary>How many screen pixels a cell covers where the stand-in takes over.</summary>
    public const float PixelError = 1.5f;

    /// <summary>Meshes with fewer triangles than this get no stand-in: too little to save.</summary>
    public const int MinTriangles = 96;

    /// <summary>
    /// The stand-in chain for <paramref name="mesh"/> (not attached to it): a copy gathered by cells of the size above,
    /// with a coarser one (cells twice as big, for half the pixels) as its own <see cref="Mesh.lowDetail"/> where that
    /// saves a quarter of the triangles again; null when the first would not halve the mesh's triangles.
    /// </summary>
    public static Mesh? Chain(Mesh mesh)
    {
        if (mesh.triangles.Length < MinTriangles * 3) return null;
        float cell = CellFor(mesh);
        var near = Build(mesh, cell);
        if (near == null) return null;
        var far = Build(mesh, cell * 2f);
        if (far != null && far.triangles.Length * 4 <= near.triangles.Length * 3) near.lowDetail = far;
        return near;
    }

    /// <summary>The cell for <paramref name="mesh"/>: <see cref="PixelError"/> pixels where its bounding radius covers <see cref="RenderWorld.LowDetailPixels"/>.</summary>
    public static float CellFor(Mesh mesh) => PixelError * mesh.bounds.extents.Length() / RenderWorld.LowDetailPixels;

    /// <summary>
    /// The mesh with its vertices gathered by cells of <paramref name="cell"/>, each triangle left with its own three
    /// vertices (its face's normal, the texture coordinates of the corners it came from); null when that would not take
    /// away at least half of the triangles.
    /// </summary>
    public static Mesh? Build(Mesh mesh, float cell)
    {
        var tris = mesh.triangles;
        var left = ShadowStandIn.Gather(mesh, cell, out var positions, out var source);
        if (left.Count * 2 > tris.Length) return null;
        var uv = mesh.uv;
        var normalsIn = mesh.normals;
        var v = new Vector3[left.Count];
        var n = new Vector3[left.Count];
        var t = new Vector2[left.Count];
        var idx = new int[left.Count];
        for (int i = 0; i < left.Count; i += 3)
        {
            Vector3 a = positions[left[i]], b = positions[left[i + 1]], c = positions[left[i + 2]];
            int from = source[i / 3] * 3;
            var face = Vector3.Cross(b - a, c - a);
            // a sliver left between two cells has no face to speak of: the corners' own normals say it better
            var normal = face.LengthSquared() > 1e-14f ? Vector3.Normalize(face)
                : Vector3.Normalize(normalsIn[tris[from]] + normalsIn[tris[from + 1]] + normalsIn[tris[from + 2]] + new Vector3(0f, 1e-6f, 0f));
            for (int k = 0; k < 3; k++)
            {
                v[i + k] = positions[left[i + k]];
                n[i + k] = normal;
                t[i + k] = uv.Length > 0 ? uv[tris[from + k]] : default;
                idx[i + k] = i + k;
            }
        }
        var result = new Mesh(mesh.name + " (far)");
        result.Set(v, n, t, idx);
        return result;
    }
}

using System.Numerics;

namespace Strikeline.Platform;

/// <summary>
/// The one place where the engine's left-handed space (+Z forward, front faces clockwise) meets OpenGL's right-handed
/// one (−Z forward, front faces counter-clockwise). World positions, normals and lights stay in engine space; only the
/// view matrix ends with a mirror of Z, and each triangle's winding is reversed when a mesh is handed to the GPU.
/// </summary>
public static class RenderSpace
{
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>OpenGL view matrix (row-vector convention): world → engine camera space → mirrored so forward is −Z.</summary>
    public static Matrix4x4 GlView(Matrix4x4 worldToCamera) => worldToCamera * MirrorZ;

    /// <summary>Copies triangle indices with each triangle's winding reversed (a, b, c → a, c, b).</summary>
    public static void GlTriangles(ReadOnlySpan<int> triangles, Span<ushort> destination)
    {
        if (destination.Length < triangles.Length) throw new ArgumentException("destination is shorter than the index list");
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            destination[i] = checked((ushort)triangles[i]);
            destination[i + 1] = checked((ushort)triangles[i + 2]);
            destination[i + 2] = checked((ushort)triangles[i + 1]);
        }
    }

    /// <summary>A point or direction mirrored into OpenGL's world (for raylib's own camera structure).</summary>
    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);
}

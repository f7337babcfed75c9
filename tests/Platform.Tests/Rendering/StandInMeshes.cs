using System.Numerics;

namespace Strikeline.Platform.Tests.Rendering;

/// <summary>Meshes and measures the stand-in tests share.</summary>
internal static class StandInMeshes
{
    /// <summary>The volume a closed mesh encloses, positive when its faces wind clockwise seen from outside.</summary>
    public static float Volume(Mesh m)
    {
        float v = 0f;
        var p = m.vertices; var t = m.triangles;
        for (int i = 0; i < t.Length; i += 3)
            v += Vector3.Dot(p[t[i]], Vector3.Cross(p[t[i + 1]], p[t[i + 2]])) / 6f;
        return v;
    }

    /// <summary>A rifle-like bar: eight fine bevelled parts in a row and a fine barrel.</summary>
    public static Mesh Bar()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 8; i++)
            b.AddBevelledBox(new Vector3(0.12f, 0.08f, 0.05f), 0.01f, Matrix4x4.CreateTranslation(i * 0.12f, 0, 0));
        b.AddCylinder(0.012f, 0.5f, 24, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(1.1f, 0.02f, 0));
        return b.Build();
    }
}

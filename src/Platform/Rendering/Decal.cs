using System.Numerics;

namespace Strikeline.Platform;

/// <summary>Textured quads laid on surfaces (bullet holes, scorch marks).</summary>
public static class Decal
{
    /// <summary>Distance a decal floats off its surface so it never fights the surface for depth.</summary>
    public const float SurfaceOffset = 0.008f;

    /// <summary>
    /// A new object showing <paramref name="material"/> on a square of <paramref name="size"/> lying on the surface
    /// through <paramref name="point"/> that faces <paramref name="normal"/>, turned by <paramref name="spinDegrees"/>
    /// about the normal; parented to <paramref name="parent"/> (keeping its world placement) when given.
    /// </summary>
    public static GameObject Create(Material material, Vector3 point, Vector3 normal, float size, float spinDegrees = 0f, Transform? parent = null)
    {
        var go = new GameObject("Decal");
        Place(go.transform, point, normal, size, spinDegrees);
        Primitives.AddMesh(go, Primitives.Quad, material);
        if (parent != null) go.transform.SetParent(parent, true);
        return go;
    }

    /// <summary>Moves an existing decal object (a pooled one) onto a surface.</summary>
    public static void Place(Transform t, Vector3 point, Vector3 normal, float size, float spinDegrees = 0f)
    {
        var n = normal.Normalized();
        if (n == Vector3.Zero) n = Vector3.UnitY;
        // the quad's front faces −Z: point −Z along the normal, out of the surface
        var up = MathF.Abs(Vector3.Dot(n, Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        t.rotation = Quat.AngleAxis(spinDegrees, n) * Quat.LookRotation(-n, up);
        t.position = point + n * SurfaceOffset;
        t.localScale = new Vector3(size, size, 1f);
    }

    /// <summary>A material for decals: alpha blended, drawn after the surfaces it sits on.</summary>
    public static Material CreateMaterial(Texture2D texture, string name = "decal")
        => new(name) { mainTexture = texture, blendMode = BlendMode.Transparent, renderQueue = 1 };
}

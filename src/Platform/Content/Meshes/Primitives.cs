using System.Numerics;

namespace Strikeline.Platform;

public enum PrimitiveType { Cube, Sphere, Capsule, Cylinder, Plane, Quad }

/// <summary>
/// The shared unit meshes: a 1 m cube, a sphere of diameter 1, a capsule 2 m tall and 1 m wide, a cylinder 2 m tall
/// and 1 m wide, a 10 × 10 m plane facing up, and a 1 × 1 m quad whose front faces −Z (it faces a camera looking
/// along +Z; turn it with LookRotation(−surfaceNormal) to lay it on a surface). Treat them as read-only.
/// </summary>
public static class Primitives
{
    private static readonly Lazy<Mesh> cube = new(() => new MeshBuilder().AddBox(Vector3.One).Build("Cube"));
    private static readonly Lazy<Mesh> sphere = new(() => new MeshBuilder().AddSphere(0.5f, 16, 24).Build("Sphere"));
    private static readonly Lazy<Mesh> capsule = new(() => new MeshBuilder().AddCapsule(0.5f, 1f, 12, 20).Build("Capsule"));
    private static readonly Lazy<Mesh> cylinder = new(() => new MeshBuilder().AddCylinder(0.5f, 2f, 24).Build("Cylinder"));
    private static readonly Lazy<Mesh> plane = new(() => new MeshBuilder().AddPlane(10f, 10f, 10, 10).Build("Plane"));
    private static readonly Lazy<Mesh> quad = new(() =>
    {
        var b = new MeshBuilder();
        b.AddQuad(new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0), -Vector3.UnitZ, Vector2.Zero, Vector2.One);
        return b.Build("Quad");
    });

    public static Mesh Get(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => cube.Value,
        PrimitiveType.Sphere => sphere.Value,
        PrimitiveType.Capsule => capsule.Value,
        PrimitiveType.Cylinder => cylinder.Value,
        PrimitiveType.Plane => plane.Value,
        PrimitiveType.Quad => quad.Value,
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    public static Mesh Cube => cube.Value;
    public static Mesh Sphere => sphere.Value;
    public static Mesh Capsule => capsule.Value;
    public static Mesh Cylinder => cylinder.Value;
    public static Mesh Plane => plane.Value;
    public static Mesh Quad => quad.Value;

    /// <summary>Adds a mesh filter and renderer with <paramref name="mesh"/> and <paramref name="material"/> to an object.</summary>
    public static MeshRenderer AddMesh(GameObject go, Mesh mesh, Material? material)
    {
        var f = go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>();
        f.mesh = mesh;
        var r = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
        if (material != null) r.sharedMaterial = material;
        return r;
    }
}

public static class GameObjectPrimitives
{
    extension(GameObject)
    {
        /// <summary>A new object showing one of the shared unit meshes with its own default material.</summary>
        public static GameObject CreatePrimitive(PrimitiveType type)
        {
            var go = new GameObject(type.ToString());
            Primitives.AddMesh(go, Primitives.Get(type), new Material(RenderWorld.DefaultMaterial));
            return go;
        }
    }
}

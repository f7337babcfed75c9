using System.Numerics;

namespace Strikeline.Platform;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? mesh;
    public Mesh? sharedMesh { get => mesh; set => mesh = value; }
}

/// <summary>Something drawn by the cameras. Disabling it hides it; its object's layer decides which cameras draw it.</summary>
public abstract class Renderer : Behaviour
{
    [SerializeField] private Material? _material;
    private bool ownsMaterial;

    /// <summary>The material shared with other renderers.</summary>
    public Material? sharedMaterial { get => _material; set { _material = value; ownsMaterial = false; } }

    /// <summary>This renderer's own material: the shared one is copied on first access, so changes touch only this renderer.</summary>
    public Material material
    {
        get
        {
            if (_material == null) { _material = new Material(); ownsMaterial = true; }
            else if (!ownsMaterial) { _material = new Material(_material); ownsMaterial = true; }
            return _material;
        }
        set { _material = value; ownsMaterial = true; }
    }

    /// <summary>World-space bounds.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Whether it darkens what lies behind it from the sun (opaque, lit materials only).</summary>
    public bool castShadows = true;

    /// <summary>
    /// Set on merged level geometry, which never moves: its shadows are drawn once into a kept map and only drawn
    /// again when the sun's view moves on or static geometry comes or goes.
    /// </summary>
    public bool isStatic;

    internal RenderWorld? world;

    protected internal override void OnEnable() { world = RenderWorld.Of(Runtime.Current); world.Add(this); }
    protected internal override void OnDisable() { world?.Remove(this); }

    protected internal override void CopyFrom(Component source, ObjectRemap remap)
    {
        if (source is Renderer r) { _material = r._material; ownsMaterial = false; }
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    public Mesh? mesh
    {
        get
        {
            if (filter is null || filter.IsDestroyed) filter = GetComponent<MeshFilter>();
            return filter?.mesh;
        }
    }

    public override Bounds bounds
    {
        get
        {
            var m = mesh;
            var t = transform;
            if (m == null) return new Bounds(t.position, Vector3.Zero);
            var lb = m.bounds;
            // Transform the eight corners: exact for rotated and scaled objects.
            var world = t.localToWorldMatrix;
            var b = new Bounds(Vector3.Transform(lb.center, world), Vector3.Zero);
            var e = lb.extents;
            for (int i = 0; i < 8; i++)
            {
                var corner = lb.center + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
                b.Encapsulate(Vector3.Transform(corner, world));
            }
            return b;
        }
    }

    /// <summary>World-space bounding sphere used for culling (cheaper than <see cref="bounds"/>).</summary>
    internal bool TryGetCullSphere(out Vector3 center, out float radius, out Matrix4x4 world)
    {
        var m = mesh;
        world = transform.localToWorldMatrix;
        if (m == null) { center = default; radius = 0; return false; }
        var lb = m.bounds;
        center = Vector3.Transform(lb.center, world);
        var s = transform.lossyScale;
        float maxScale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        radius = lb.extents.Length() * maxScale;
        return true;
    }
}

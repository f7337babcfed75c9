using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Strikeline.Platform;

/// <summary>
/// The solid (or trigger) extent of an object. A collider belongs to the nearest rigid body on its object or an
/// ancestor; without one it is static and follows its object's transform at each physics step.
/// </summary>
public abstract class Collider : Component
{
    [SerializeField] private bool _enabled = true;
    [SerializeField] private bool _isTrigger;
    [SerializeField] private PhysicMaterial? _sharedMaterial;
    private bool ownsMaterial;

    // runtime state, owned by the physics world
    internal bool live;                 // its object is active and the engine enabled it
    internal bool registered;           // it has shapes in the world
    internal int id;
    internal readonly List<ColliderPair> pairs = new(0);   // the contacts and trigger overlaps it is part of
    internal bool hasIgnoredPairs;
    internal Rigidbody? body;           // the body it is part of, if any
    internal Jitter2.Dynamics.RigidBody? staticBody;  // its own static body when it has no rigid body
    internal int staticIndex = -1;
    internal Vector3 relOffset;          // pose of the primitive in its body's frame (compound colliders)
    internal Quaternion relRotation = Quaternion.Identity;
    internal readonly List<RigidBodyShape> shapes = new(1);
    // the primitive made last (and its placement on a body), made again only when the collider's size or scale
    // changed: a pooled object's colliders are switched off and on, and go from body to static, all through a fight
    internal RigidBodyShape? keptPrimitive;
    internal Vector3 keptScale;
    internal OffsetProxy? keptOffset;
    internal int seenVersion = -1;
    internal Vector3 seenScale;
    internal Vector3 primitiveCenter;   // centre of its primitive in the owning body's frame
    internal PhysicsWorld? world;
    internal int queryMark;
    internal int materialSlot = -1;     // place in the world's list of colliders with a material of their own

    /// <summary>True when a behaviour on its object, or on its body's object, takes collision messages.</summary>
    internal bool HasContactListener
    {
        get
        {
            if (gameObject.collisionListeners > 0) return true;
            var rb = body;
            return rb != null && rb.gameObject.collisionListeners > 0;
        }
    }

    /// <summary>Switches the collider off without removing it.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (live) { if (value) World.AddCollider(this); else World.RemoveCollider(this); }
        }
    }

    /// <summary>A trigger reports overlaps (trigger enter/stay/exit) and is not solid.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (registered) world!.TriggerFlagChanged(this);
        }
    }

    /// <summary>The material shared with other colliders (null: the default material).</summary>
    public PhysicMaterial? sharedMaterial { get => _sharedMaterial; set { _sharedMaterial = value; ownsMaterial = false; MaterialChanged(); } }

    private void MaterialChanged()
    {
        if (registered && _sharedMaterial != null) world!.TrackMaterial(this);
    }

    /// <summary>This collider's own material: the first read makes a private copy of the shared one.</summary>
    public PhysicMaterial material
    {
        get
        {
            if (!ownsMaterial || _sharedMaterial == null)
            {
                var src = _sharedMaterial ?? PhysicMaterial.Default;
                _sharedMaterial = new PhysicMaterial(src.name + " (Instance)")
                {
                    dynamicFriction = src.dynamicFriction, staticFriction = src.staticFriction, bounciness = src.bounciness,
                    frictionCombine = src.frictionCombine, bounceCombine = src.bounceCombine,
                };
                ownsMaterial = true;
                MaterialChanged();
            }
            return _sharedMaterial;
        }
        set { _sharedMaterial = value; ownsMaterial = true; MaterialChanged(); }
    }

    internal PhysicMaterial EffectiveMaterial => _sharedMaterial ?? PhysicMaterial.Default;

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => registered ? body.OrNull() : PhysicsWorld.FindBodyFor(this);

    /// <summary>World-space box around the collider (empty when it is not in the world).</summary>
    public Bounds bounds
    {
        get
        {
            if (!registered || shapes.Count == 0) return new Bounds(transform.position, Vector3.Zero);
            var bb = shapes[0].WorldBoundingBox;
            for (int i = 1; i < shapes.Count; i++)
            {
                var o = shapes[i].WorldBoundingBox;
                bb = JBoundingBox.CreateMerged(bb, o);
            }
            var b = new Bounds();
            b.SetMinMax(bb.Min, bb.Max);
            return b;
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/>; the point itself when it lies inside.</summary>
    public Vector3 ClosestPoint(Vector3 position) => registered ? world!.ClosestPoint(this, position) : position;

    /// <summary>A ray cast against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        return registered && world!.RaycastCollider(this, ray.origin, ray.direction, maxDistance, out hitInfo);
    }

    private PhysicsWorld World => world ??= PhysicsWorld.For(Runtime.Current);

    internal override void EngineEnable()
    {
        live = true;
        if (_enabled) World.AddCollider(this);
    }

    internal override void EngineDisable()
    {
        live = false;
        if (registered) world!.RemoveCollider(this);
    }

    internal override void EngineDestroy()
    {
        live = false;
        if (registered) world!.RemoveCollider(this);
        world?.ForgetIgnoredPairs(this);
    }

    protected internal override void CopyFrom(Component source, ObjectRemap remap)
    {
        // A copy shares the template's material until it asks for its own.
        ownsMaterial = false;
    }

    /// <summary>Rebuilds the shapes after a size change.</summary>
    protected void ShapeChanged()
    {
        keptPrimitive = null;
        keptOffset = null;
        if (registered) world!.RebuildShapes(this);
    }

    // ---------------------------------------------------------------- shape description

    /// <summary>True for triangle colliders (level geometry), which are always static.</summary>
    internal virtual bool IsStaticOnly => false;

    /// <summary>Centre and rotation of the primitive relative to the object's transform (scale applied).</summary>
    internal virtual void GetPrimitivePose(Vector3 scale, out Vector3 center, out Quaternion rotation)
    {
        center = Vector3.Zero;
        rotation = Quaternion.Identity;
    }

    /// <summary>The primitive at the origin of its own frame.</summary>
    internal abstract RigidBodyShape? CreatePrimitive(Vector3 scale);

    /// <summary>Triangle shapes in the object's frame (scale applied), for static triangle colliders.</summary>
    internal virtual void CreateTriangleShapes(Vector3 scale, List<RigidBodyShape> into) { }

    /// <summary>Rough volume used to place the centre of mass of a compound body.</summary>
    internal virtual float Volume(Vector3 scale) => 1f;

    internal static Vector3 AbsScale(Vector3 s) => new(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
}

/// <summary>A box collider: <see cref="center"/> and <see cref="size"/> in the object's local units.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set { if (_center == value) return; _center = value; ShapeChanged(); } }
    public Vector3 size
    {
        get => _size;
        set
        {
            var v = Vector3.Max(value, new Vector3(1e-4f));
            if (_size == v) return;
            _size = v; ShapeChanged();
        }
    }

    internal override void GetPrimitivePose(Vector3 scale, out Vector3 c, out Quaternion r) { c = _center * scale; r = Quaternion.Identity; }
    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
        => new BoxProxy(this, Vector3.Max(_size * AbsScale(scale), new Vector3(1e-4f)));
    internal override float Volume(Vector3 scale) { var s = _size * AbsScale(scale); return s.X * s.Y * s.Z; }
}

/// <summary>A sphere collider: <see cref="center"/> and <see cref="radius"/> (scaled by the largest axis scale).</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;

    public Vector3 center { get => _center; set { if (_center == value) return; _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { var v = MathF.Max(1e-4f, value); if (_radius == v) return; _radius = v; ShapeChanged(); } }

    internal float ScaledRadius(Vector3 scale) { var s = AbsScale(scale); return MathF.Max(1e-4f, _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z))); }
    internal override void GetPrimitivePose(Vector3 scale, out Vector3 c, out Quaternion r) { c = _center * scale; r = Quaternion.Identity; }
    internal override RigidBodyShape CreatePrimitive(Vector3 scale) => new SphereProxy(this, ScaledRadius(scale));
    internal override float Volume(Vector3 scale) { float r = ScaledRadius(scale); return 4.18879f * r * r * r; }
}

/// <summary>
/// A capsule collider: <see cref="height"/> is the full length including both caps, along the local axis
/// <see cref="direction"/> (0 = X, 1 = Y, 2 = Z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;
    [SerializeField] private float _height = 2f;
    [SerializeField] private int _direction = 1;

    public Vector3 center { get => _center; set { if (_center == value) return; _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { var v = MathF.Max(1e-4f, value); if (_radius == v) return; _radius = v; ShapeChanged(); } }
    public float height { get => _height; set { var v = MathF.Max(0f, value); if (_height == v) return; _height = v; ShapeChanged(); } }
    public int direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(direction), value, "direction must be 0 (X), 1 (Y) or 2 (Z)");
            if (_direction == value) return;
            _direction = value; ShapeChanged();
        }
    }

    internal void Scaled(Vector3 scale, out float r, out float cylinder)
    {
        var s = AbsScale(scale);
        float axis = _direction == 0 ? s.X : _direction == 1 ? s.Y : s.Z;
        float side = _direction == 0 ? MathF.Max(s.Y, s.Z) : _direction == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        r = MathF.Max(1e-4f, _radius * side);
        cylinder = MathF.Max(0f, _height * axis - 2f * r);
    }

    internal override void GetPrimitivePose(Vector3 scale, out Vector3 c, out Quaternion r)
    {
        c = _center * scale;
        r = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        Scaled(scale, out float r, out float len);
        return new CapsuleProxy(this, r, len);
    }

    internal override float Volume(Vector3 scale)
    {
        Scaled(scale, out float r, out float len);
        return MathF.PI * r * r * (len + 4f / 3f * r);
    }
}

/// <summary>
/// A static triangle mesh (level geometry) given by vertices in the object's local space and triangle indices
/// (three per triangle). It is never part of a rigid body; degenerate triangles are skipped.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Vector3[] _vertices = [];
    [SerializeField] private int[] _triangles = [];

    [SerializeField] private Mesh? _sharedMesh;

    public Vector3[] vertices => _vertices;
    public int[] triangles => _triangles;

    /// <summary>
    /// Takes the triangles of a drawn mesh (their front sides, as drawn, are the solid sides); later edits of the mesh need
    /// the mesh set again.
    /// </summary>
    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            if (value == null) SetMesh([], []);
            else SetMesh(value.vertices, value.triangles);
        }
    }
    public int triangleCount => _triangles.Length / 3;

    /// <summary>Sets the mesh; throws when an index is out of range or the index count is not a multiple of three.</summary>
    public void SetMesh(Vector3[] vertices, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("the index count must be a multiple of three", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"index {i} is outside the {vertices.Length} vertices", nameof(triangles));
        _vertices = (Vector3[])vertices.Clone();
        _triangles = (int[])triangles.Clone();
        ShapeChanged();
    }

    internal override bool IsStaticOnly => true;
    internal override RigidBodyShape? CreatePrimitive(Vector3 scale) => null;

    internal override void CreateTriangleShapes(Vector3 scale, List<RigidBodyShape> into)
        => TriangleShapes.Build(this, _vertices, _triangles, scale, into);
}

internal static class TriangleShapes
{
    /// <summary>Builds one triangle shape per non-degenerate triangle.</summary>
    public static void Build(Collider owner, Vector3[] vertices, int[] triangles, Vector3 scale, List<RigidBodyShape> into)
    {
        if (triangles.Length < 3) return;
        var soup = new List<JTriangle>(triangles.Length / 3);
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            var a = vertices[triangles[i]] * scale;
            var b = vertices[triangles[i + 1]] * scale;
            var c = vertices[triangles[i + 2]] * scale;
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f) continue;
            JVector ja = a, jb = b, jc = c;
            soup.Add(new JTriangle(ja, jb, jc));
        }
        if (soup.Count == 0) return;
        var mesh = new TriangleMesh(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(soup), true);
        int n = mesh.Indices.Length;
        for (int i = 0; i < n; i++) into.Add(new TriangleProxy(owner, mesh, i));
    }
}

using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Strikeline.Platform;

/// <summary>A physics-engine shape that knows the collider it stands for (its layer, trigger flag and object).</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
    /// <summary>What the contact filters need of its collider, kept on the shape Jitter has at hand.</summary>
    ref ShapeFilter Filter { get; }
    /// <summary>Its leaf in the world's query tree, or -1.</summary>
    int QueryLeaf { get; set; }
}

/// <summary>
/// A collider's layer, trigger flag, body and id as the contact filters read them for every pair in every step:
/// refreshed by the world when one of them changes.
/// </summary>
internal struct ShapeFilter
{
    public int layer;
    public int colliderId;
    public bool trigger;
    public bool hasIgnoredPairs;
    public bool dynamic;            // on a body that is not kinematic: a pair with neither side dynamic never touches
    public object? body;            // the Rigidbody it is part of (compared, never read)
    public int listenerEpoch;       // GameObject.listenerEpoch when `listened` was worked out
    public bool listened;
}

internal sealed class BoxProxy(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
    private ShapeFilter filter;
    public ref ShapeFilter Filter => ref filter;
    public int QueryLeaf { get; set; } = -1;
}

internal sealed class SphereProxy(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
    private ShapeFilter filter;
    public ref ShapeFilter Filter => ref filter;
    public int QueryLeaf { get; set; } = -1;
}

internal sealed class CapsuleProxy(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
    private ShapeFilter filter;
    public ref ShapeFilter Filter => ref filter;
    public int QueryLeaf { get; set; } = -1;

    /// <summary>
    /// The exact ray test of a capsule along local Y: the side of the cylinder, then the two end spheres. The engine's
    /// outline search misplaced hits by up to 9 mm, reported some misses within 2 mm as hits and a few as hits tens of
    /// kilometres out. A ray starting inside hits at 0 with no normal.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        System.Numerics.Vector3 o = origin, d = direction;
        float r = Radius, h = Length * 0.5f;
        normal = JVector.Zero;
        lambda = 0f;
        var axisPoint = new System.Numerics.Vector3(0f, Math.Clamp(o.Y, -h, h), 0f);
        if (System.Numerics.Vector3.DistanceSquared(o, axisPoint) <= r * r) return true;

        float best = float.PositiveInfinity;
        System.Numerics.Vector3 bestNormal = default;
        // the side: x² + z² = r² between the end planes
        // (entered only from outside it and heading in; the nearer root in the form that keeps its precision far out)
        float a = d.X * d.X + d.Z * d.Z;
        float bs = o.X * d.X + o.Z * d.Z, cs = o.X * o.X + o.Z * o.Z - r * r;
        if (a > 1e-12f && cs > 0f && bs < 0f)
        {
            float disc = bs * bs - a * cs;
            if (disc >= 0f)
            {
                float t = cs / (-bs + MathF.Sqrt(disc));
                float y = o.Y + d.Y * t;
                if (y >= -h && y <= h)
                {
                    best = t;
                    var p = o + d * t;
                    bestNormal = new System.Numerics.Vector3(p.X, 0f, p.Z) / r;
                }
            }
        }
        // the end spheres
        float dd = System.Numerics.Vector3.Dot(d, d);
        for (int end = -1; end <= 1; end += 2)
        {
            var centre = new System.Numerics.Vector3(0f, end * h, 0f);
            var oc = o - centre;
            float b = System.Numerics.Vector3.Dot(oc, d), c = oc.LengthSquared() - r * r;
            float disc = b * b - dd * c;
            if (b >= 0f || disc < 0f) continue;
            float t = c / (-b + MathF.Sqrt(disc));
            if (t >= best) continue;
            best = t;
            bestNormal = (o + d * t - centre) / r;
        }
        if (float.IsPositiveInfinity(best)) return false;
        lambda = best;
        normal = bestNormal;
        return true;
    }
}

/// <summary>A shape placed off the body's centre of mass (a child collider or an offset centre).</summary>
internal sealed class OffsetProxy(Collider owner, RigidBodyShape inner, JVector translation, System.Numerics.Quaternion rotation)
    : TransformedShape(inner, translation, JMatrix.CreateFromQuaternion(rotation)), IColliderShape
{
    public Collider Owner { get; } = owner;
    private ShapeFilter filter;
    public ref ShapeFilter Filter => ref filter;
    public int QueryLeaf { get; set; } = -1;
    public System.Numerics.Quaternion Rotation { get; private set; } = rotation;
    private System.Numerics.Vector3 offset = translation;

    /// <summary>Places it anew on its body (while it is on none).</summary>
    public void Place(System.Numerics.Vector3 translation, System.Numerics.Quaternion rotation)
    {
        Translation = translation;
        Transformation = JMatrix.CreateFromQuaternion(rotation);
        offset = translation;
        Rotation = rotation;
    }

    /// <summary>
    /// The ray in the primitive's own frame, against the primitive's exact test. The engine's ray test of a placed
    /// shape searches the shape's outline instead and, for about one ray in ten that passes a thin box by, reports a
    /// hit a hundred kilometres out; it also misplaced some near hits by more than a millimetre.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var back = System.Numerics.Quaternion.Conjugate(Rotation);
        JVector o = System.Numerics.Vector3.Transform((System.Numerics.Vector3)origin - offset, back);
        JVector d = System.Numerics.Vector3.Transform((System.Numerics.Vector3)direction, back);
        bool hit = OriginalShape.LocalRayCast(o, d, out var n, out lambda);
        normal = System.Numerics.Vector3.Transform((System.Numerics.Vector3)n, Rotation);
        return hit;
    }
}

internal sealed class TriangleProxy(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;
    private ShapeFilter filter;
    public ref ShapeFilter Filter => ref filter;
    public int QueryLeaf { get; set; } = -1;

    /// <summary>
    /// A ray against the triangle's front side, edges included (a small tolerance, so a ray along the shared diagonal of
    /// two triangles hits one of them).
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        var tri = Mesh.Indices[Index];
        var verts = Mesh.Vertices;
        System.Numerics.Vector3 a = verts[tri.IndexA], b = verts[tri.IndexB], c = verts[tri.IndexC];
        System.Numerics.Vector3 o = origin, d = direction;
        var e1 = b - a;
        var e2 = c - a;
        var n = System.Numerics.Vector3.Cross(e1, e2);
        if (System.Numerics.Vector3.Dot(d, n) >= 0f) return false;    // from behind or along the plane
        var p = System.Numerics.Vector3.Cross(d, e2);
        float det = System.Numerics.Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = System.Numerics.Vector3.Dot(s, p) * inv;
        const float eps = 1e-5f;
        if (u < -eps || u > 1f + eps) return false;
        var q = System.Numerics.Vector3.Cross(s, e1);
        float v = System.Numerics.Vector3.Dot(d, q) * inv;
        if (v < -eps || u + v > 1f + eps) return false;
        float t = System.Numerics.Vector3.Dot(e2, q) * inv;
        if (t < 0f) return false;
        lambda = t;
        normal = System.Numerics.Vector3.Normalize(n);
        return true;
    }
}

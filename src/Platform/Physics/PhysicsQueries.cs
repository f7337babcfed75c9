using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Strikeline.Platform;

public sealed partial class PhysicsWorld
{
    // filter state of the query in progress (queries run on the game thread, one at a time)
    private int qMask;
    private bool qTriggers;
    private bool qStaticOnly;
    private Collider? qOnly;
    private Vector3 qOrigin, qDirection;
    private int qId;
    private List<RaycastHit>? qHits;
    private readonly List<RaycastHit> hitScratch = new(32);
    private readonly List<Collider> colliderScratch = new(32);
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayFirst, rayCollect;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepFirst, sweepCollect;
    private static readonly HitComparer hitComparer = new();

    private sealed class HitComparer : IComparer<RaycastHit>
    {
        public int Compare(RaycastHit a, RaycastHit b) => a.distance.CompareTo(b.distance);
    }

    private void BeginQuery(int layerMask, QueryTriggerInteraction q, bool staticOnly = false, Collider? only = null)
    {
        qMask = layerMask;
        qTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        qStaticOnly = staticOnly;
        qOnly = only;
        qId++;
    }

    private bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        if (qOnly != null) return ReferenceEquals(c, qOnly);
        if (((qMask >> c.gameObject.layer) & 1) == 0) return false;
        if (c.isTrigger && !qTriggers) return false;
        if (qStaticOnly && c.body != null) return false;
        return true;
    }

    // A hit at zero means the ray or shape starts inside that collider: it is not reported.
    private bool RayFirst(DynamicTree.RayCastResult r) => r.Lambda > 0f;
    private bool SweepFirst(DynamicTree.SweepCastResult r) => r.Lambda > 0f;

    private bool RayCollect(DynamicTree.RayCastResult r)
    {
        if (r.Lambda > 0f && r.Entity is IColliderShape hs) AddHit(hs.Owner, qOrigin + qDirection * r.Lambda, r.Normal, r.Lambda);
        return false;   // keep searching: every hit is wanted
    }

    private bool SweepCollect(DynamicTree.SweepCastResult r)
    {
        if (r.Lambda > 0f && r.Entity is IColliderShape hs) AddHit(hs.Owner, r.PointB, SweepNormal(r.Normal), r.Lambda);
        return false;
    }

    private Vector3 SweepNormal(Vector3 n)
    {
        n = n.Normalized();
        return Vector3.Dot(n, qDirection) > 0f ? -n : n;
    }

    private void AddHit(Collider c, Vector3 point, Vector3 normal, float distance)
    {
        var hits = qHits!;
        if (c.queryMark == qId)
        {
            // a mesh collider hit on several triangles: keep the nearest
            for (int i = 0; i < hits.Count; i++)
                if (ReferenceEquals(hits[i].hitCollider, c))
                {
                    if (distance < hits[i].distance) hits[i] = Hit(c, point, normal, distance);
                    return;
                }
        }
        c.queryMark = qId;
        hits.Add(Hit(c, point, normal, distance));
    }

    private static RaycastHit Hit(Collider c, Vector3 point, Vector3 normal, float distance)
        => new() { hitCollider = c, point = point, normal = normal.Normalized(), distance = distance };

    private static bool Direction(ref Vector3 direction)
    {
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    // ---------------------------------------------------------------- rays

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        if (!Direction(ref direction) || !(maxDistance > 0f)) return false;
        BeginQuery(layerMask, q);
        return RayFirstHit(origin, direction, maxDistance, out hit);
    }

    private bool RayFirstHit(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool ok = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(origin, direction, rayPre, rayFirst, out proxy, out normal, out lambda)
            : world.DynamicTree.RayCast(origin, direction, maxDistance, rayPre, rayFirst, out proxy, out normal, out lambda);
        if (!ok || proxy is not IColliderShape s) return false;
        hit = Hit(s.Owner, origin + direction * lambda, normal, lambda);
        return true;
    }

    internal bool RaycastCollider(Collider c, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!Direction(ref direction) || !(maxDistance > 0f)) return false;
        BeginQuery(~0, QueryTriggerInteraction.Collide, only: c);
        return RayFirstHit(origin, direction, maxDistance, out hit);
    }

    /// <summary>Every hit along the ray, nearest first, one per collider.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, List<RaycastHit> results, bool staticOnly = false)
    {
        results.Clear();
        if (!Direction(ref direction) || !(maxDistance > 0f)) return 0;
        BeginQuery(layerMask, q, staticOnly);
        qOrigin = origin;
        qDirection = direction;
        qHits = results;
        if (float.IsPositiveInfinity(maxDistance)) world.DynamicTree.RayCast(origin, direction, rayPre, rayCollect, out _, out _, out _);
        else world.DynamicTree.RayCast(origin, direction, maxDistance, rayPre, rayCollect, out _, out _, out _);
        qHits = null;
        if (results.Count > 1) results.Sort(hitComparer);
        return results.Count;
    }

    internal bool RaycastStatic(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!Direction(ref direction)) return false;
        BeginQuery(layerMask, QueryTriggerInteraction.Ignore, staticOnly: true);
        return RayFirstHit(origin, direction, maxDistance, out hit);
    }

    // ---------------------------------------------------------------- sweeps

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        if (!Direction(ref direction) || !(maxDistance > 0f) || !(radius > 0f)) return false;
        BeginQuery(layerMask, q);
        qDirection = direction;
        JVector pos = origin, dir = direction;
        IDynamicTreeProxy? proxy; JVector pb, n; float lambda;
        bool ok = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.SweepCastSphere(radius, pos, dir, sweepPre, sweepFirst, out proxy, out _, out pb, out n, out lambda)
            : world.DynamicTree.SweepCastSphere(radius, pos, dir, maxDistance, sweepPre, sweepFirst, out proxy, out _, out pb, out n, out lambda);
        if (!ok || proxy is not IColliderShape s) return false;
        hit = Hit(s.Owner, pb, SweepNormal(n), lambda);
        return true;
    }

    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, List<RaycastHit> results)
    {
        results.Clear();
        if (!Direction(ref direction) || !(maxDistance > 0f) || !(radius > 0f)) return 0;
        BeginQuery(layerMask, q);
        qDirection = direction;
        qHits = results;
        JVector pos = origin, dir = direction;
        if (float.IsPositiveInfinity(maxDistance)) world.DynamicTree.SweepCastSphere(radius, pos, dir, sweepPre, sweepCollect, out _, out _, out _, out _, out _);
        else world.DynamicTree.SweepCastSphere(radius, pos, dir, maxDistance, sweepPre, sweepCollect, out _, out _, out _, out _, out _);
        qHits = null;
        if (results.Count > 1) results.Sort(hitComparer);
        return results.Count;
    }

    private static void CapsuleFrame(Vector3 p1, Vector3 p2, out JVector center, out JQuaternion orientation, out float halfLength)
    {
        center = (p1 + p2) * 0.5f;
        var axis = p2 - p1;
        halfLength = axis.Length() * 0.5f;
        orientation = halfLength > 1e-6f ? (JQuaternion)Quat.FromToRotation(Vector3.UnitY, axis / (halfLength * 2f)) : JQuaternion.Identity;
    }

    /// <summary>A capsule cast: <paramref name="point1"/> and <paramref name="point2"/> are the centres of its end spheres.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        if (!Direction(ref direction) || !(maxDistance > 0f) || !(radius > 0f)) return false;
        BeginQuery(layerMask, q);
        qDirection = direction;
        CapsuleFrame(point1, point2, out var pos, out var ori, out float half);
        JVector dir = direction;
        IDynamicTreeProxy? proxy; JVector pb, n; float lambda;
        bool ok = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.SweepCastCapsule(radius, half, ori, pos, dir, sweepPre, sweepFirst, out proxy, out _, out pb, out n, out lambda)
            : world.DynamicTree.SweepCastCapsule(radius, half, ori, pos, dir, maxDistance, sweepPre, sweepFirst, out proxy, out _, out pb, out n, out lambda);
        if (!ok || proxy is not IColliderShape s) return false;
        hit = Hit(s.Owner, pb, SweepNormal(n), lambda);
        return true;
    }

    public int CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, List<RaycastHit> results)
    {
        results.Clear();
        if (!Direction(ref direction) || !(maxDistance > 0f) || !(radius > 0f)) return 0;
        BeginQuery(layerMask, q);
        qDirection = direction;
        qHits = results;
        CapsuleFrame(point1, point2, out var pos, out var ori, out float half);
        JVector dir = direction;
        if (float.IsPositiveInfinity(maxDistance)) world.DynamicTree.SweepCastCapsule(radius, half, ori, pos, dir, sweepPre, sweepCollect, out _, out _, out _, out _, out _);
        else world.DynamicTree.SweepCastCapsule(radius, half, ori, pos, dir, maxDistance, sweepPre, sweepCollect, out _, out _, out _, out _, out _);
        qHits = null;
        if (results.Count > 1) results.Sort(hitComparer);
        return results.Count;
    }

    // ---------------------------------------------------------------- overlaps

    private enum OverlapKind { Sphere, Capsule, Box }

    private int Overlap(OverlapKind kind, Vector3 a, Vector3 b, float radius, Quaternion rotation, int layerMask, QueryTriggerInteraction q, List<Collider>? results, bool staticOnly = false)
    {
        results?.Clear();
        BeginQuery(layerMask, q, staticOnly);
        JVector pos; JQuaternion ori; JBoundingBox box;
        SupportPrimitives.Sphere sphere = default; SupportPrimitives.Capsule capsule = default; SupportPrimitives.Box cube = default;
        switch (kind)
        {
            case OverlapKind.Sphere:
                pos = a; ori = JQuaternion.Identity;
                sphere = SupportPrimitives.CreateSphere(radius);
                box = new JBoundingBox(a - new Vector3(radius), a + new Vector3(radius));
                break;
            case OverlapKind.Capsule:
                CapsuleFrame(a, b, out pos, out ori, out float half);
                capsule = SupportPrimitives.CreateCapsule(radius, half);
                box = new JBoundingBox(Vector3.Min(a, b) - new Vector3(radius), Vector3.Max(a, b) + new Vector3(radius));
                break;
            default:
            {
                pos = a; ori = rotation;
                var he = Vector3.Abs(b);
                cube = SupportPrimitives.CreateBox(he);
                var m = Matrix4x4.CreateFromQuaternion(rotation);
                var ext = new Vector3(
                    MathF.Abs(m.M11) * he.X + MathF.Abs(m.M21) * he.Y + MathF.Abs(m.M31) * he.Z,
                    MathF.Abs(m.M12) * he.X + MathF.Abs(m.M22) * he.Y + MathF.Abs(m.M32) * he.Z,
                    MathF.Abs(m.M13) * he.X + MathF.Abs(m.M23) * he.Y + MathF.Abs(m.M33) * he.Z);
                box = new JBoundingBox(a - ext, a + ext);
                break;
            }
        }
        proxyBuffer.Clear();
        var sink = new ProxySink(proxyBuffer);
        world.DynamicTree.Query(ref sink, box);
        int found = 0;
        for (int i = 0; i < proxyBuffer.Count; i++)
        {
            var proxy = proxyBuffer[i];
            if (!Accept(proxy)) continue;
            var c = ((IColliderShape)proxy).Owner;
            if (c.queryMark == qId) continue;
            var shape = (RigidBodyShape)proxy;
            var jb = shape.RigidBody!;
            var so = jb.Orientation; var sp = jb.Position;
            bool hit = kind switch
            {
                OverlapKind.Sphere => NarrowPhase.Overlap(sphere, shape, ori, so, pos, sp),
                OverlapKind.Capsule => NarrowPhase.Overlap(capsule, shape, ori, so, pos, sp),
                _ => NarrowPhase.Overlap(cube, shape, ori, so, pos, sp),
            };
            if (!hit) continue;
            c.queryMark = qId;
            found++;
            if (results == null) return found;
            results.Add(c);
        }
        return found;
    }

    public int OverlapSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction q, List<Collider> results)
        => radius >= 0f ? Overlap(OverlapKind.Sphere, position, default, MathF.Max(radius, 1e-5f), Quaternion.Identity, layerMask, q, results) : 0;

    public int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask, QueryTriggerInteraction q, List<Collider> results)
        => radius >= 0f ? Overlap(OverlapKind.Capsule, point0, point1, MathF.Max(radius, 1e-5f), Quaternion.Identity, layerMask, q, results) : 0;

    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, QueryTriggerInteraction q, List<Collider> results)
        => Overlap(OverlapKind.Box, center, Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-5f)), 0f, orientation, layerMask, q, results);

    public bool CheckSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction q)
        => radius >= 0f && Overlap(OverlapKind.Sphere, position, default, MathF.Max(radius, 1e-5f), Quaternion.Identity, layerMask, q, null) > 0;

    public bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask, QueryTriggerInteraction q)
        => radius >= 0f && Overlap(OverlapKind.Capsule, start, end, MathF.Max(radius, 1e-5f), Quaternion.Identity, layerMask, q, null) > 0;

    internal bool CheckCapsuleStatic(Vector3 start, Vector3 end, float radius, int layerMask)
        => Overlap(OverlapKind.Capsule, start, end, MathF.Max(radius, 1e-5f), Quaternion.Identity, layerMask, QueryTriggerInteraction.Ignore, null, staticOnly: true) > 0;

    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, QueryTriggerInteraction q)
        => Overlap(OverlapKind.Box, center, Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-5f)), 0f, orientation, layerMask, q, null) > 0;

    // ---------------------------------------------------------------- closest points

    internal Vector3 ClosestPoint(Collider c, Vector3 position)
    {
        var point = SupportPrimitives.CreatePoint();
        JVector p = position;
        var idq = JQuaternion.Identity;
        Vector3 best = position;
        float bestD = float.PositiveInfinity;
        foreach (var shape in c.shapes)
        {
            var jb = shape.RigidBody!;
            var so = jb.Orientation; var sp = jb.Position;
            var s = shape;
            if (!NarrowPhase.Distance(point, s, idq, so, p, sp, out _, out JVector pb, out _, out float d))
                return position;   // inside
            if (d < bestD) { bestD = d; best = pb; }
        }
        return best;
    }
}

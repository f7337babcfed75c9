/*
 * Answers spatial questions about the physics world: rays, swept spheres and capsules, overlap
 * tests and closest points. A tree query first goes through BeginQuery, which stores the filter in
 * the q fields, takes a new query id and refreshes the trees; the walks then read those fields
 * instead of taking them as arguments. Ray and sweep walks visit the static tree and then the body
 * tree, carrying one shrinking best distance across both, while overlaps loop over the two trees
 * with a box test. Node tests only prune; a leaf counts once Accept and the exact shape test
 * agree. RaycastCollider and ClosestPoint go straight to one collider's shapes and use neither the
 * trees nor the filter state.
 */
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
    /// <summary>
    /// When set, Accept lets through this collider alone and skips its layer, trigger and static
    /// tests; the node pruning by layers and kinds still applies.
    /// </summary>
    private Collider? qOnly;
    /// <summary>
    /// qDirection is the unit direction of the cast. SweepNormal reads it to orient normals, so a
    /// sweep must set it before walking.
    /// </summary>
    private Vector3 qOrigin, qDirection;
    /// <summary>
    /// Number of the current query. A collider whose queryMark equals it has already been reported
    /// by this query, so raising the number clears the marks of all colliders at once.
    /// </summary>
    private int qId;
    /// <summary>
    /// The caller's list while an "all" cast is walking, null otherwise. AddHit dereferences it
    /// unchecked, so it must be set before a walk with all = true.
    /// </summary>
    private List<RaycastHit>? qHits;
    /// <summary>
    /// The same bits as qMask, unsigned, for the node test QueryTree.Wanted; Accept uses qMask for
    /// the leaf's actual layer.
    /// </summary>
    private uint qLayers;
    /// <summary>
    /// Combination of the QueryTree solid/trigger and static/body flags this query wants, so that
    /// whole subtrees without such leaves are skipped.
    /// </summary>
    private byte qKinds;
    private readonly List<RaycastHit> hitScratch = new(32);
    private readonly List<Collider> colliderScratch = new(32);
    // a kept delegate: sorting through an IComparer makes a new delegate of its Compare on every call
    private static readonly Comparison<RaycastHit> hitComparer = static (a, b) => a.distance.CompareTo(b.distance);

    // The trees every query walks (see QueryTree): one for static colliders, one for the shapes of bodies, so a
    // query of the level walks no body leaf and a moving crowd never reshapes the level's tree. Leaves of body shapes
    // are refitted on the first query after the bodies moved (a step, a teleport, a resize), static leaves when their
    // collider moves. A shape's QueryLeaf is its leaf index times two, plus one in the body tree.
    internal readonly QueryTree staticTree = new(), bodyTree = new();
    /// <summary>
    /// The stepCount at which the body tree was last refitted. Starting at -1 makes it differ from
    /// any step count of zero or more, so the first query refits.
    /// </summary>
    private int refitStep = -1;
    private bool bodiesMovedSinceRefit;

    internal int QueryLeafCount => staticTree.LeafCount + bodyTree.LeafCount;

    /// <summary>
    /// Brings both trees up to date before a walk. BeginQuery calls it for each tree query, so the
    /// usual case must stay cheap: several queries within one step cost two comparisons after the
    /// first, unless bodiesMovedSinceRefit was raised in between.
    /// </summary>
    private void RefreshQueryTree()
    {
        // Stands before the early return because wear of the static tree does not depend on
        // physics steps or moved bodies.
        if (staticTree.Worn) staticTree.Rebuild();
        if (refitStep == stepCount && !bodiesMovedSinceRefit) return;
        refitStep = stepCount;
        bodiesMovedSinceRefit = false;
        bodyTree.RefitBodies();
    }

    /// <summary>The query trees' invariants, checked as the next query would see them (tests).</summary>
    internal string? CheckQueryTree()
    {
        // The check is not read-only: it refits or rebuilds first, since leaves of bodies that
        // moved may lag until the next query. The result is the first broken rule as text, or null
        // when all hold.
        RefreshQueryTree();
        return staticTree.Check() ?? bodyTree.Check() ?? (staticTree.BodyLeafCount != 0 ? "body leaves in the static tree" : null)
            ?? (bodyTree.BodyLeafCount != bodyTree.LeafCount ? "static leaves in the body tree" : null);
    }

    /// <summary>
    /// Gives a shape its leaf in the tree that matches its collider: the body tree if c.body is
    /// set, else the static one. A shape that already has a leaf is left alone, so repeated calls
    /// add nothing.
    /// </summary>
    private void AddQueryLeaf(RigidBodyShape s, Collider c)
    {
        if (s is not IColliderShape cs || cs.QueryLeaf >= 0) return;
        bool onBody = c.body != null;
        // The tree is packed into the lowest bit: leaf 5 of the static tree is stored as 10, leaf
        // 5 of the body tree as 11. Reading back, 11 & 1 = 1 picks the body tree and 11 >> 1 = 5
        // is the index. Negative means no leaf.
        cs.QueryLeaf = (onBody ? bodyTree : staticTree).Add(s, c) * 2 + (onBody ? 1 : 0);
    }

    /// <summary>
    /// Chooses the tree from the bit stored in QueryLeaf, not from the collider's present body, so
    /// the leaf is found where it was added even if the collider has changed sides since.
    /// </summary>
    private void RemoveQueryLeaf(RigidBodyShape s)
    {
        if (s is not IColliderShape cs || cs.QueryLeaf < 0) return;
        ((cs.QueryLeaf & 1) != 0 ? bodyTree : staticTree).Remove(cs.QueryLeaf >> 1);
        // Marks the shape as having no leaf; without this a second removal would hit an index that
        // may belong to another shape, and AddQueryLeaf would refuse to add it again.
        cs.QueryLeaf = -1;
    }

    /// <summary>
    /// Refits the leaves of one collider at once, in whichever tree each lies. Shapes without a
    /// leaf are skipped, so it may be called for a collider that is not in the trees.
    /// </summary>
    internal void MoveQueryLeaves(Collider c)
    {
        foreach (var s in c.shapes)
            if (s is IColliderShape { QueryLeaf: >= 0 } cs) ((cs.QueryLeaf & 1) != 0 ? bodyTree : staticTree).Refit(cs.QueryLeaf >> 1);
    }

    /// <summary>
    /// Same lookup as MoveQueryLeaves, but for what the leaves are tagged with and not where they
    /// are. Nodes are pruned by layers and kinds before Accept ever sees the collider, so tags that
    /// lag behind it could hide it from queries.
    /// </summary>
    internal void RetagQueryLeaves(Collider c)
    {
        foreach (var s in c.shapes)
            if (s is IColliderShape { QueryLeaf: >= 0 } cs) ((cs.QueryLeaf & 1) != 0 ? bodyTree : staticTree).Retag(cs.QueryLeaf >> 1);
    }

    /// <summary>
    /// Must run before any tree walk, and after the caller has rejected bad input, so that a
    /// refused query costs no refit. It overwrites the state of the previous query, hence a query
    /// must not be started while another is still walking.
    /// </summary>
    private void BeginQuery(int layerMask, QueryTriggerInteraction q, bool staticOnly = false, Collider? only = null)
    {
        qMask = layerMask;
        // UseGlobal defers to queriesHitTriggers; Ignore leaves this false whatever the global
        // setting is.
        qTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
        qStaticOnly = staticOnly;
        qOnly = only;
        qId++;
        qLayers = (uint)layerMask;
        // Solid static colliders are wanted by each query, the rest is added by case. With Ignore
        // and staticOnly just this flag remains; with Collide and no staticOnly all four flags are
        // set.
        qKinds = QueryTree.SolidStatic;
        if (!staticOnly) qKinds |= QueryTree.SolidBody;
        if (qTriggers) qKinds |= staticOnly ? QueryTree.TriggerStatic : (byte)(QueryTree.TriggerStatic | QueryTree.TriggerBody);
        RefreshQueryTree();
    }

    // The exact test of a leaf's collider: the tree's unions only tell that such a leaf may lie beneath a node.
    private bool Accept(Collider c)
    {
        // Comes first because a query for one collider ignores layer, trigger and static filters.
        if (qOnly != null) return ReferenceEquals(c, qOnly);
        if (((qMask >> c.gameObject.layer) & 1) == 0) return false;
        if (c.isTrigger && !qTriggers) return false;
        if (qStaticOnly && c.body != null) return false;
        return true;
    }

    // A hit outside the shape's own box is not a hit (the engine's outline-searching ray test, still used for shapes
    // without an exact one, was seen to report such hits kilometres out for rays passing a thin box).
    private static bool OnShapeBox(RigidBodyShape shape, Vector3 point)
    {
        // Vector3.Min(point, low) == low holds only if no component of point lies below low, and
        // Max does the same for the upper side. With a box minimum of x = 2 the limit is 1.99: a
        // point at 1.995 passes, one at 1.98 makes Min return 1.98 and fails. The slack of 0.01
        // absorbs rounding for points on the surface.
        var box = shape.WorldBoundingBox;
        var slack = new Vector3(0.01f);
        return Vector3.Min(point, (Vector3)box.Min - slack) == (Vector3)box.Min - slack && Vector3.Max(point, (Vector3)box.Max + slack) == (Vector3)box.Max + slack;
    }

    /// <summary>
    /// Walks the query trees along a ray (the static one first: a near wall shortens the walk through the bodies),
    /// nearest boxes first, pruning nodes outside the query's layers and kinds. With <paramref name="all"/> every hit
    /// (lambda in (0, max)) is added to the query's hits; otherwise the nearest is returned. A hit at zero means the
    /// ray starts inside that collider: it is not reported.
    /// </summary>
    private bool WalkRay(Vector3 origin, Vector3 direction, float maxDistance, bool all, out RigidBodyShape? hitShape, out JVector hitNormal, out float hitLambda)
    {
        hitShape = null; hitNormal = JVector.Zero;
        // The distance starts at the limit and doubles as the pruning bound, so a miss leaves
        // maxDistance here. When all is true nothing lowers it and hitShape stays null: the result
        // is then false even if hits were added.
        hitLambda = maxDistance;
        var inv = QueryTree.Inverse(direction);
        WalkRay(staticTree, origin, direction, inv, all, ref hitShape, ref hitNormal, ref hitLambda);
        WalkRay(bodyTree, origin, direction, inv, all, ref hitShape, ref hitNormal, ref hitLambda);
        return hitShape != null;
    }

    /// <summary>
    /// Walks one tree depth first with an explicit stack. best comes in as the farthest distance
    /// still of interest and goes out lowered if this tree had a nearer hit, which is how the first
    /// tree shortens the walk of the second.
    /// </summary>
    private void WalkRay(QueryTree tree, Vector3 origin, Vector3 direction, Vector3 inv, bool all, ref RigidBodyShape? hitShape, ref JVector hitNormal, ref float best)
    {
        int root = tree.root;
        if (root < 0) return;
        // Taking an inner node removes one entry and adds at most two, so the stack grows by at
        // most one per level and its size can follow from the root's height.
        var stack = tree.Stack(tree[root].height + 2);
        int sp = 0;
        stack[sp++] = root;
        JVector o = origin, d = direction;
        uint layers = qLayers;
        byte kinds = qKinds;
        while (sp > 0)
        {
            ref var n = ref tree[stack[--sp]];
            // The node was tested when it was pushed, but best may have dropped since through a
            // hit in its nearer sibling, so it is tested again before any work is spent on it.
            if (!QueryTree.Wanted(n, layers, kinds) || float.IsPositiveInfinity(QueryTree.RayEnter(n, origin, inv, best))) continue;
            if (n.IsLeaf)
            {
                if (!Accept(n.owner!)) continue;
                // Written as negations so that a NaN distance is rejected too. The comparison with
                // best is strict: a hit exactly at maxDistance does not count, and of two equal
                // distances the first found stays.
                if (!((IRayCastable)n.shape!).RayCast(o, d, out var normal, out float lambda) || !(lambda > 0f) || !(lambda < best)
                    || !OnShapeBox(n.shape!, origin + direction * lambda)) continue;
                // best is left alone here, since lowering it would prune the farther hits that an
                // "all" query must still collect.
                if (all) { AddHit(n.owner!, origin + direction * lambda, normal, lambda); continue; }
                best = lambda; hitShape = n.shape; hitNormal = normal;
                continue;
            }
            // the nearer child goes on top
            ref var l = ref tree[n.left];
            ref var r = ref tree[n.right];
            float tl = QueryTree.Wanted(l, layers, kinds) ? QueryTree.RayEnter(l, origin, inv, best) : float.PositiveInfinity;
            float tr = QueryTree.Wanted(r, layers, kinds) ? QueryTree.RayEnter(r, origin, inv, best) : float.PositiveInfinity;
            int near = n.left, far = n.right;
            // After the swap tl is the smaller entry distance. With tl = 7 and tr = 3 the right
            // child becomes near; it is pushed last, popped first, and a hit at 5 inside it then
            // prunes the left child unseen. An infinite distance marks a child that is missed or
            // unwanted and is not pushed.
            if (tr < tl) { (near, far) = (far, near); (tl, tr) = (tr, tl); }
            if (!float.IsPositiveInfinity(tr)) stack[sp++] = far;
            if (!float.IsPositiveInfinity(tl)) stack[sp++] = near;
        }
    }

    /// <summary>
    /// Walks the query trees with a shape swept along a ray (its box half extents <paramref name="extent"/> widen
    /// every node), as <see cref="WalkRay(Vector3, Vector3, float, bool, out RigidBodyShape?, out JVector, out float)"/> does.
    /// </summary>
    private bool WalkSweep<T>(in T support, JQuaternion orientation, JVector position, JVector direction, Vector3 extent, float maxDistance, bool all,
        out RigidBodyShape? hitShape, out JVector hitPoint, out JVector hitNormal, out float hitLambda) where T : ISupportMappable
    {
        hitShape = null; hitPoint = hitNormal = JVector.Zero;
        hitLambda = maxDistance;
        WalkSweep(staticTree, support, orientation, position, direction, extent, all, ref hitShape, ref hitPoint, ref hitNormal, ref hitLambda);
        WalkSweep(bodyTree, support, orientation, position, direction, extent, all, ref hitShape, ref hitPoint, ref hitNormal, ref hitLambda);
        return hitShape != null;
    }

    /// <summary>
    /// The counterpart of the one-tree WalkRay. Widening each node by the moving shape's half
    /// extents lets the sweep be tested as a ray of its centre against larger boxes; too small an
    /// extent would prune real hits.
    /// </summary>
    private void WalkSweep<T>(QueryTree tree, in T support, JQuaternion orientation, JVector position, JVector direction, Vector3 extent, bool all,
        ref RigidBodyShape? hitShape, ref JVector hitPoint, ref JVector hitNormal, ref float best) where T : ISupportMappable
    {
        int root = tree.root;
        if (root < 0) return;
        Vector3 origin = position, dir = direction;
        var inv = QueryTree.Inverse(dir);
        var stack = tree.Stack(tree[root].height + 2);
        int sp = 0;
        stack[sp++] = root;
        uint layers = qLayers;
        byte kinds = qKinds;
        while (sp > 0)
        {
            ref var n = ref tree[stack[--sp]];
            if (!QueryTree.Wanted(n, layers, kinds) || float.IsPositiveInfinity(QueryTree.RayEnter(n, origin, inv, best, extent))) continue;
            if (n.IsLeaf)
            {
                if (!Accept(n.owner!)) continue;
                // Unlike the ray walk this accepts lambda equal to best, so a touch exactly at
                // maxDistance counts and the later of two equal hits wins. A lambda of zero or
                // less, and NaN, is dropped.
                if (!((ISweepTestable)n.shape!).Sweep(support, orientation, position, direction, out _, out var pb, out var normal, out float lambda)
                    || !(lambda > 0f) || !(lambda <= best)) continue;
                // Collected hits get their final normal here, whereas the nearest hit keeps the
                // raw one and its caller passes it through SweepNormal.
                if (all) { AddHit(n.owner!, pb, SweepNormal(normal), lambda); continue; }
                best = lambda; hitShape = n.shape; hitPoint = pb; hitNormal = normal;
                continue;
            }
            ref var l = ref tree[n.left];
            ref var r = ref tree[n.right];
            float tl = QueryTree.Wanted(l, layers, kinds) ? QueryTree.RayEnter(l, origin, inv, best, extent) : float.PositiveInfinity;
            float tr = QueryTree.Wanted(r, layers, kinds) ? QueryTree.RayEnter(r, origin, inv, best, extent) : float.PositiveInfinity;
            int near = n.left, far = n.right;
            if (tr < tl) { (near, far) = (far, near); (tl, tr) = (tr, tl); }
            if (!float.IsPositiveInfinity(tr)) stack[sp++] = far;
            if (!float.IsPositiveInfinity(tl)) stack[sp++] = near;
        }
    }

    /// <summary>
    /// Makes the normal unit length and turns it against the motion. Moving along (1, 0, 0), a
    /// normal of (0.6, 0.8, 0) has a dot product of 0.6 and comes back as (-0.6, -0.8, 0).
    /// </summary>
    private Vector3 SweepNormal(Vector3 n)
    {
        n = n.Normalized();
        return Vector3.Dot(n, qDirection) > 0f ? -n : n;
    }

    /// <summary>
    /// Keeps one hit per collider. The mark tells cheaply whether the list needs searching at all:
    /// a collider met at 4, then 3, then 5 is added, replaced by the hit at 3, and left as it is.
    /// </summary>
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

    /// <summary>
    /// Normalises in place so that the lambda of a cast is a distance in world units: (0, 0, 5)
    /// becomes (0, 0, 1). A near-zero, infinite or NaN vector yields false and is left unchanged;
    /// the negated comparison is what catches NaN.
    /// </summary>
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

    /// <summary>
    /// Expects BeginQuery to have run and direction to be of unit length. The walk returns a shape,
    /// and its Owner gives the collider to report.
    /// </summary>
    private bool RayFirstHit(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!WalkRay(origin, direction, maxDistance, false, out var shape, out var normal, out float lambda)) return false;
        hit = Hit(((IColliderShape)shape!).Owner, origin + direction * lambda, normal, lambda);
        return true;
    }

    /// <summary>
    /// Applies no layer or trigger filter and leaves the state of the tree queries untouched. Of
    /// the collider's shapes the nearest hit wins, under the same conditions as a leaf in WalkRay;
    /// shapes without a RigidBody are skipped.
    /// </summary>
    internal bool RaycastCollider(Collider c, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!Direction(ref direction) || !(maxDistance > 0f)) return false;
        // one collider: its own shapes, no tree
        JVector o = origin, d = direction;
        float best = maxDistance;
        bool found = false;
        foreach (var shape in c.shapes)
        {
            if (shape.RigidBody == null || !((IRayCastable)shape).RayCast(o, d, out var normal, out float lambda) || !(lambda > 0f) || !(lambda < best)
                || !OnShapeBox(shape, origin + direction * lambda)) continue;
            best = lambda;
            hit = Hit(c, origin + direction * lambda, normal, lambda);
            found = true;
        }
        return found;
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
        WalkRay(origin, direction, maxDistance, true, out _, out _, out _);
        // Drops the reference to the caller's list once the walk is done. The walk adds hits in
        // tree order, so sorting by distance has to follow; List.Sort is not stable, so hits at
        // equal distances come in no fixed order.
        qHits = null;
        if (results.Count > 1) results.Sort(hitComparer);
        return results.Count;
    }

    /// <summary>
    /// Considers solid static colliders only. A maxDistance of zero, below zero or NaN needs no
    /// test of its own: no lambda can be both above zero and below it, so the walk finds nothing.
    /// </summary>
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
        // Has to be set before SweepNormal is called on the result below.
        qDirection = direction;
        var sphere = SupportPrimitives.CreateSphere(radius);
        if (!WalkSweep(sphere, JQuaternion.Identity, origin, direction, new Vector3(radius), maxDistance, false, out var shape, out var pb, out var n, out float lambda)) return false;
        hit = Hit(((IColliderShape)shape!).Owner, pb, SweepNormal(n), lambda);
        return true;
    }

    /// <summary>
    /// Like SphereCast, but gathers one hit per collider through AddHit. The list is cleared before
    /// the arguments are checked, so a refused call leaves it empty.
    /// </summary>
    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, List<RaycastHit> results)
    {
        results.Clear();
        if (!Direction(ref direction) || !(maxDistance > 0f) || !(radius > 0f)) return 0;
        BeginQuery(layerMask, q);
        qDirection = direction;
        qHits = results;
        var sphere = SupportPrimitives.CreateSphere(radius);
        WalkSweep(sphere, JQuaternion.Identity, origin, direction, new Vector3(radius), maxDistance, true, out _, out _, out _, out _);
        qHits = null;
        if (results.Count > 1) results.Sort(hitComparer);
        return results.Count;
    }

    /// <summary>
    /// Turns two end-sphere centres into the pose of a capsule that lies along Y in its own space.
    /// For (0, 0, 0) and (0, 0, 4) the centre is (0, 0, 2), the half length 2, and the rotation
    /// takes Y to Z.
    /// </summary>
    private static void CapsuleFrame(Vector3 p1, Vector3 p2, out JVector center, out JQuaternion orientation, out float halfLength)
    {
        center = (p1 + p2) * 0.5f;
        var axis = p2 - p1;
        halfLength = axis.Length() * 0.5f;
        // Coinciding ends give no axis to divide by, so the capsule, practically a sphere then,
        // keeps the identity rotation.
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
        var capsule = SupportPrimitives.CreateCapsule(radius, half);
        // Half the world box of the tilted capsule: ends (0, 0, 0) and (0, 2, 4) with radius 0.5
        // give (0.5, 1.5, 2.5). The tree walk needs world extents because its nodes are not
        // rotated.
        var extent = Vector3.Abs(point2 - point1) * 0.5f + new Vector3(radius);
        if (!WalkSweep(capsule, ori, pos, direction, extent, maxDistance, false, out var shape, out var pb, out var n, out float lambda)) return false;
        hit = Hit(((IColliderShape)shape!).Owner, pb, SweepNormal(n), lambda);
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
        var capsule = SupportPrimitives.CreateCapsule(radius, half);
        var extent = Vector3.Abs(point2 - point1) * 0.5f + new Vector3(radius);
        WalkSweep(capsule, ori, pos, direction, extent, maxDistance, true, out _, out _, out _, out _);
        qHits = null;
        if (results.Count > 1) results.Sort(hitComparer);
        return results.Count;
    }

    // ---------------------------------------------------------------- overlaps

    private enum OverlapKind { Sphere, Capsule, Box }

    /// <summary>
    /// Shared body of the Overlap and Check methods. The meaning of a and b depends on kind: centre
    /// and unused for a sphere, the two end centres for a capsule, centre and half extents for a
    /// box; rotation serves the box alone. With results null it answers only whether anything
    /// overlaps.
    /// </summary>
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
                // World half extents of the rotated box: each axis sums the absolute shares of the
                // three box axes, which are the rows of the matrix. Half extents (1, 2, 3) turned
                // 90 degrees about Z give (2, 1, 3).
                var ext = new Vector3(
                    MathF.Abs(m.M11) * he.X + MathF.Abs(m.M21) * he.Y + MathF.Abs(m.M31) * he.Z,
                    MathF.Abs(m.M12) * he.X + MathF.Abs(m.M22) * he.Y + MathF.Abs(m.M32) * he.Z,
                    MathF.Abs(m.M13) * he.X + MathF.Abs(m.M23) * he.Y + MathF.Abs(m.M33) * he.Z);
                box = new JBoundingBox(a - ext, a + ext);
                break;
            }
        }
        Vector3 qmin = box.Min, qmax = box.Max;
        int found = 0;
        for (int t = 0; t < 2; t++)
        {
            var tree = t == 0 ? staticTree : bodyTree;
            int root = tree.root;
            if (root < 0) continue;
            var stack = tree.Stack(tree[root].height + 2);
            int sp = 0;
            stack[sp++] = root;
            while (sp > 0)
            {
                ref var node = ref tree[stack[--sp]];
                if (!QueryTree.Wanted(node, qLayers, qKinds) || !QueryTree.Overlaps(node, qmin, qmax)) continue;
                if (!node.IsLeaf) { stack[sp++] = node.right; stack[sp++] = node.left; continue; }
                var c = node.owner!;
                // A collider may own several leaves, and the mark keeps it from being listed
                // twice. It is set only after a hit, so a collider whose first shape missed is
                // still tested with its others.
                if (!Accept(c) || c.queryMark == qId) continue;
                var shape = node.shape!;
                var jb = shape.RigidBody!;
                var so = jb.Orientation; var sp0 = jb.Position;
                bool hit = kind switch
                {
                    OverlapKind.Sphere => NarrowPhase.Overlap(sphere, shape, ori, so, pos, sp0),
                    OverlapKind.Capsule => NarrowPhase.Overlap(capsule, shape, ori, so, pos, sp0),
                    _ => NarrowPhase.Overlap(cube, shape, ori, so, pos, sp0),
                };
                if (!hit) continue;
                c.queryMark = qId;
                found++;
                // Without a list the first overlap settles the answer, so the count is then 0 or
                // 1.
                if (results == null) return found;
                results.Add(c);
            }
        }
        return found;
    }

    /// <summary>
    /// A negative or NaN radius finds nothing. A radius of zero is raised to 1e-5, so it acts as a
    /// point test while the narrow phase still gets a sphere with some size.
    /// </summary>
    public int OverlapSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction q, List<Collider> results)
        => radius >= 0f ? Overlap(OverlapKind.Sphere, position, default, MathF.Max(radius, 1e-5f), Quaternion.Identity, layerMask, q, results) : 0;

    public int OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask, QueryTriggerInteraction q, List<Collider> results)
        => radius >= 0f ? Overlap(OverlapKind.Capsule, point0, point1, MathF.Max(radius, 1e-5f), Quaternion.Identity, layerMask, q, results) : 0;

    /// <summary>
    /// Negative half extents count by their size and flat sides get a minimum thickness: (2, 0, -1)
    /// becomes (2, 1e-5, 1).
    /// </summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, QueryTriggerInteraction q, List<Collider> results)
        => Overlap(OverlapKind.Box, center, Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-5f)), 0f, orientation, layerMask, q, results);

    /// <summary>
    /// Passes null for the list, so the walk stops at the first overlapping collider.
    /// </summary>
    public bool CheckSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction q)
        => radius >= 0f && Overlap(OverlapKind.Sphere, position, default, MathF.Max(radius, 1e-5f), Quaternion.Identity, layerMask, q, null) > 0;

    public bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask, QueryTriggerInteraction q)
        => radius >= 0f && Overlap(OverlapKind.Capsule, start, end, MathF.Max(radius, 1e-5f), Quaternion.Identity, layerMask, q, null) > 0;

    /// <summary>
    /// Restricts the test to solid static colliders: staticOnly leaves out bodies and Ignore leaves
    /// out triggers, whatever queriesHitTriggers says.
    /// </summary>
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

/*
 * Static front door to the current physics world: each query is passed on to a PhysicsWorld, and
 * the code here only supplies defaults, unpacks rays and copies results. Queries and getters read
 * W, which may be null, and then answer with a miss, an empty array, zero or a fixed default.
 * Setters that must take effect go through Create instead. Queries with many results have the
 * world fill a list kept per thread, which is then copied out as a new array or into the caller's
 * array, so that list holds only the latest query of its kind on that thread.
 */
using System.Numerics;

namespace Strikeline.Platform;

/// <summary>
/// Queries and settings of the current runtime's physics world, in the familiar engine's names. Layer masks select
/// layers by bit; triggers are reported according to <see cref="QueryTriggerInteraction"/>. A ray or shape that starts
/// inside a collider does not report that collider.
/// </summary>
public static class Physics
{
    /// <summary>
    /// This is a mask, not a layer index: 1 &lt;&lt; 2 is 4, the bit of layer 2. Passed where a
    /// layer number is expected, as in IgnoreLayerCollision, it would mean layer 4.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// The complement sets every bit but bit 2, so rays and casts with the default mask pass over
    /// layer 2 and see the other 31 layers.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>
    /// One list per thread, so queries on different threads don't overwrite each other's results.
    /// An initializer on a ThreadStatic field would run for one thread only and leave null on the
    /// rest, which is why the properties below create the lists on first use.
    /// </summary>
    [ThreadStatic] private static List<RaycastHit>? hitList;
    [ThreadStatic] private static List<Collider>? colliderList;
    /// <summary>
    /// Hands out the same list for the whole life of the thread, growing from 32 entries as needed.
    /// Nothing in this class clears it before a query, so the world's method has to start it from
    /// empty. Don't return the list itself to callers: the next query would change it under them.
    /// </summary>
    private static List<RaycastHit> Hits => hitList ??= new List<RaycastHit>(32);
    private static List<Collider> Colliders => colliderList ??= new List<Collider>(32);

    /// <summary>
    /// Null while there is no current world. Queries test it with "W is { } w", which reads the
    /// property once, so the null check and the call use the same world.
    /// </summary>
    private static PhysicsWorld? W => PhysicsWorld.Current;
    /// <summary>
    /// For calls whose effect has to be stored somewhere: it asks for the world of the current
    /// runtime rather than accepting that there is none, so it needs a current runtime where W does
    /// not.
    /// </summary>
    private static PhysicsWorld Create => PhysicsWorld.For(Runtime.Current);

    /// <summary>
    /// Reading without a world gives 9.81 downwards along Y and does not go through Create;
    /// assigning does, so the value has a world to live in.
    /// </summary>
    public static Vector3 gravity { get => W?.gravity ?? new Vector3(0f, -9.81f, 0f); set => Create.gravity = value; }

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers (default true).</summary>
    public static bool queriesHitTriggers { get => W?.queriesHitTriggers ?? true; set => Create.queriesHitTriggers = value; }

    /// <summary>Applies transform moves of static colliders and bodies now instead of at the next physics step.</summary>
    public static void SyncTransforms() => W?.SyncTransforms();

    // ---------------------------------------------------------------- layers

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => Create.IgnoreLayerCollision(layer1, layer2, ignore);
    /// <summary>
    /// With no world no pair can have been set to ignore, so the answer is false and asking has no
    /// side effect.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W?.GetIgnoreLayerCollision(layer1, layer2) ?? false;
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true) => Create.IgnoreCollision(collider1, collider2, ignore);
    /// <summary>
    /// Answers from the world's record of pairs set through IgnoreCollision; false without a world,
    /// as for layers.
    /// </summary>
    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) => W?.GetIgnoreCollision(collider1, collider2) ?? false;
    /// <summary>Drops every pair <paramref name="collider"/> was told to ignore (as if it were new; pooled objects handed out again).</summary>
    public static void ForgetIgnoredCollisions(Collider collider) => W?.ForgetIgnoredPairs(collider);

    // ---------------------------------------------------------------- rays

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W is { } w && w.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Needed because the && below skips the call when there is no world, and the out parameter
        // must be assigned on that path too. A miss for want of a world therefore leaves a default
        // hit.
        hitInfo = default;
        return W is { } w && w.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);
    }

    /// <summary>
    /// The second argument is the distance. An int mask given in that place converts silently to
    /// float: Raycast(ray, 8) casts 8 units against the default layers, not against layer 3. Name
    /// layerMask when leaving the distance out.
    /// </summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // No world gives an empty array, never null, so callers can loop over the result without a
        // check.
        if (W is not { } w) return [];
        w.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction, Hits);
        // The copy belongs to the caller and stays valid after later queries reuse the list. It
        // costs an allocation per call that finds something, which the NonAlloc form avoids.
        return Hits.ToArray();
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Like <see cref="RaycastAll(Vector3, Vector3, float, int, QueryTriggerInteraction)"/> into a caller's array (nearest first); returns the count stored.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (W is not { } w) return 0;
        // All hits are gathered in the thread's list first and cut to the caller's array
        // afterwards, so a short array does not shorten the search; maxDistance and the mask do.
        w.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction, Hits);
        return CopyHits(results);
    }

    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Copies from the front of the list, so when the hits are sorted nearest first the farthest
    /// are the ones dropped. With 5 hits and an array of 3 it stores 3 and returns 3; a result
    /// equal to the array's length can thus mean that more were found. With 2 hits it returns 2 and
    /// leaves the third slot as it was, so callers must read only up to the count.
    /// </summary>
    private static int CopyHits(RaycastHit[] results)
    {
        var h = Hits;
        int n = Math.Min(h.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = h[i];
        return n;
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        // The direction is passed on at full length, with that length as the maximum distance.
        // From (0,0,0) to (3,0,4) the world gets direction (3,0,4) and distance 5, so this relies
        // on the world measuring maxDistance in world units and not in multiples of the direction.
        var d = end - start;
        float len = d.Length();
        // Equal end points give no direction to cast along, so they count as a miss before the
        // world is even looked up. A NaN length fails the comparison as well.
        return len > 0f && W is { } w && w.Raycast(start, d, out hitInfo, len, layerMask, queryTriggerInteraction);
    }

    // ---------------------------------------------------------------- sphere casts

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Covers the path without a world, where the cast is never called.
        hitInfo = default;
        return W is { } w && w.SphereCast(origin, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);
    }

    /// <summary>
    /// Answers only whether something was hit: the hit itself is discarded. As with the rays, the
    /// float after the radius is the distance, not the mask.
    /// </summary>
    public static bool SphereCast(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => SphereCast(ray.origin, radius, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (W is not { } w) return [];
        // Uses the same per-thread list as the ray queries, so its contents must be copied out
        // before any other cast on this thread.
        w.SphereCastAll(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction, Hits);
        return Hits.ToArray();
    }

    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => SphereCastAll(ray.origin, radius, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (W is not { } w) return 0;
        w.SphereCastAll(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction, Hits);
        // Keeps the first entries in the order the world left them, up to the length of the array.
        return CopyHits(results);
    }

    // ---------------------------------------------------------------- capsule casts

    /// <summary>Casts a capsule whose end spheres are centred on <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W is { } w && w.CapsuleCast(point1, point2, radius, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        return W is { } w && w.CapsuleCast(point1, point2, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);
    }

    public static RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (W is not { } w) return [];
        // The two points are the centres of the end spheres, so the capsule's full length is their
        // distance plus twice the radius: centres 1 apart with radius 0.5 make a capsule 2 long.
        w.CapsuleCastAll(point1, point2, radius, direction, maxDistance, layerMask, queryTriggerInteraction, Hits);
        return Hits.ToArray();
    }

    public static int CapsuleCastNonAlloc(Vector3 point1, Vector3 point2, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (W is not { } w) return 0;
        w.CapsuleCastAll(point1, point2, radius, direction, maxDistance, layerMask, queryTriggerInteraction, Hits);
        return CopyHits(results);
    }

    // ---------------------------------------------------------------- overlaps

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Overlap queries default to AllLayers, whereas the Check methods below default to
        // DefaultRaycastLayers. With default arguments a collider on layer 2 can be returned here
        // while CheckSphere at the same place leaves it out.
        if (W is not { } w) return [];
        w.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, Colliders);
        return Colliders.ToArray();
    }

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (W is not { } w) return 0;
        // Overlaps fill the collider list, separate from the hit list, so a cast and an overlap on
        // one thread don't disturb each other's results.
        w.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, Colliders);
        return CopyColliders(results);
    }

    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (W is not { } w) return [];
        w.OverlapCapsule(point0, point1, radius, layerMask, queryTriggerInteraction, Colliders);
        return Colliders.ToArray();
    }

    public static int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (W is not { } w) return 0;
        w.OverlapCapsule(point0, point1, radius, layerMask, queryTriggerInteraction, Colliders);
        return CopyColliders(results);
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (W is not { } w) return [];
        // Takes half extents, so a box 2 units wide needs 1 on that axis.
        w.OverlapBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction, Colliders);
        return Colliders.ToArray();
    }

    /// <summary>
    /// Chosen when no orientation is given: the box is aligned with the world axes, and the mask
    /// and trigger setting are the defaults of the full overload.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    /// <summary>
    /// Collider counterpart of CopyHits: surplus colliders are dropped without notice and unused
    /// slots keep their old references. Which ones are dropped depends on the order in which the
    /// world listed them.
    /// </summary>
    private static int CopyColliders(Collider[] results)
    {
        var c = Colliders;
        int n = Math.Min(c.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = c[i];
        return n;
    }

    /// <summary>
    /// Only a yes or no is wanted, so no list is filled or copied; without a world nothing overlaps
    /// and the answer is false.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W is { } w && w.CheckSphere(position, radius, layerMask, queryTriggerInteraction);

    /// <summary>True when a capsule with end spheres at <paramref name="start"/> and <paramref name="end"/> overlaps any collider.</summary>
    public static bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W is { } w && w.CheckCapsule(start, end, radius, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The orientation has no default here, unlike the short OverlapBox overload, so pass
    /// Quaternion.Identity for an axis-aligned box.
    /// </summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W is { } w && w.CheckBox(center, halfExtents, orientation, layerMask, queryTriggerInteraction);
}

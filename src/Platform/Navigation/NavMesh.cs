using System.Numerics;

namespace Strikeline.Platform;

/// <summary>The navigation state of one runtime: the baked mesh and the enabled agents.</summary>
internal sealed class NavigationState
{
    public NavMeshData? data;
    public readonly OrderedSet<NavMeshAgent> agents = new();
    /// <summary>Agents numbered in the order they were first enabled (the same in every run, unlike hash codes).</summary>
    public int agentsNumbered;

    public static NavigationState? Of(Runtime rt) => rt.Services.Get<NavigationState>();
    public static NavigationState For(Runtime rt)
    {
        var s = rt.Services.Get<NavigationState>();
        if (s == null) rt.Services.Add(s = new NavigationState());
        return s;
    }
}

/// <summary>
/// Queries on the current runtime's baked navigation mesh. There is one area ("walkable", bit 0 of an area mask).
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    private static NavigationState? State => Runtime.HasCurrent ? NavigationState.Of(Runtime.Current) : null;

    /// <summary>The baked mesh, or null before a bake.</summary>
    public static NavMeshData? data => State?.data;

    /// <summary>
    /// Bakes the walkable surfaces of the static colliders (colliders without a rigid body, not triggers) and makes the
    /// result the current mesh. Agents already placed stay where they are. The same static geometry baked before in this
    /// process (the level loaded again) gives the earlier bake's cells at once.
    /// </summary>
    public static NavMeshData Bake(NavMeshBuildSettings? settings = null)
    {
        var rt = Runtime.Current;
        var world = rt.Services.Get<PhysicsWorld>();
        world?.SyncTransforms();
        var d = NavMeshBakes.Bake(world, settings ?? new NavMeshBuildSettings(), out bool reused);
        NavigationState.For(rt).data = d;
        if (reused) Debug.Log($"Navigation mesh of an earlier bake of the same geometry: {d.walkableCellCount} cells, {d.regionCount} regions in {d.bakeMilliseconds:0} ms");
        else Debug.Log($"Navigation mesh baked: {d.walkableCellCount} cells, {d.regionCount} regions in {d.bakeMilliseconds:0} ms");
        return d;
    }

    public static void RemoveAllNavMeshData()
    {
        var s = State;
        if (s != null) s.data = null;
    }

    private static bool Usable(int areaMask, out NavMeshData d)
    {
        d = data!;
        return d != null && (areaMask & 1) != 0;
    }

    /// <summary>The point on the mesh nearest to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (!Usable(areaMask, out var d) || !d.Nearest(sourcePosition, maxDistance, out var p, out _)) { hit.position = sourcePosition; hit.distance = float.PositiveInfinity; return false; }
        hit.position = p;
        hit.distance = Vector3.Distance(p, sourcePosition);
        hit.normal = Vector3.UnitY;
        hit.mask = 1;
        hit.hit = true;
        return true;
    }

    /// <summary>
    /// A path between two points on the mesh. True for a complete path and for a partial one (the target is on no reachable
    /// part of the mesh: the path ends at the nearest reachable point); false when the source is not on the mesh.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!Usable(areaMask, out var d)) { path.ClearCorners(); return false; }
        return d.CalculatePath(sourcePosition, targetPosition, path);
    }

    /// <summary>The nearest boundary of the walkable area (a wall or a drop) to a point on the mesh.</summary>
    public static bool FindClosestEdge(Vector3 sourcePosition, out NavMeshHit hit, int areaMask)
    {
        hit = default;
        return Usable(areaMask, out var d) && d.ClosestEdge(sourcePosition, out hit);
    }

    /// <summary>Traces a straight line over the mesh: true when it is blocked (leaves the mesh), with the last point reached.</summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        hit = default;
        if (!Usable(areaMask, out var d)) { hit.position = sourcePosition; hit.hit = true; return true; }
        return d.Raycast(sourcePosition, targetPosition, out hit);
    }
}

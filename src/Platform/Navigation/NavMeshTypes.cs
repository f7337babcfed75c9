using System.Numerics;

namespace Strikeline.Platform;

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the target.</summary>
    PathComplete = 0,
    /// <summary>The target cannot be reached: the path ends at the reachable point nearest to it.</summary>
    PathPartial = 1,
    /// <summary>No path (the start is not on the mesh).</summary>
    PathInvalid = 2,
}

/// <summary>Result of a nearest-point or edge query on the navigation mesh.</summary>
public struct NavMeshHit
{
    public Vector3 position;
    public Vector3 normal;
    public float distance;
    public int mask;
    public bool hit;
}

/// <summary>A path as a list of corners from start to end.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> list = new(16);
    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>A copy of the corners (allocates; use <see cref="GetCornersNonAlloc"/> in hot code).</summary>
    public Vector3[] corners => list.ToArray();
    public int cornerCount => list.Count;
    public Vector3 GetCorner(int i) => list[i];

    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, list.Count);
        for (int i = 0; i < n; i++) results[i] = list[i];
        return n;
    }

    public void ClearCorners() { list.Clear(); status = NavMeshPathStatus.PathInvalid; }

    /// <summary>Length of the path along its corners.</summary>
    public float length
    {
        get
        {
            float d = 0f;
            for (int i = 1; i < list.Count; i++) d += Vector3.Distance(list[i - 1], list[i]);
            return d;
        }
    }

    internal void CopyFrom(NavMeshPath other)
    {
        list.Clear();
        list.AddRange(other.list);
        status = other.status;
    }
}

/// <summary>What an agent needs of the ground, used when baking.</summary>
public sealed class NavMeshBuildSettings
{
    public float agentRadius = 0.5f;
    public float agentHeight = 2f;
    /// <summary>Steepest walkable slope in degrees.</summary>
    public float agentSlope = 45f;
    /// <summary>Highest step an agent walks up.</summary>
    public float agentClimb = 0.4f;
    /// <summary>Side of one grid cell; smaller follows walls more closely and bakes slower.</summary>
    public float cellSize = 0.25f;
    /// <summary>Layers whose static colliders make up the ground and the obstacles.</summary>
    public int layerMask = Physics.AllLayers;
    /// <summary>Area to bake; null: the bounds of the static colliders.</summary>
    public Bounds? bounds;
    /// <summary>Walkable surfaces stacked in one column at most (floors of a building).</summary>
    public int maxLevels = 4;
    /// <summary>Largest side of a merged region in cells.</summary>
    public int maxRegionCells = 64;
    /// <summary>
    /// Weight of the distance-to-goal estimate in the region search: 1 finds the shortest corridor, larger values search
    /// fewer regions for a corridor that may be a little longer (the funnel then straightens it).
    /// </summary>
    public float heuristicWeight = 1.5f;

    internal void Validate()
    {
        if (!(agentRadius > 0f)) throw new ArgumentOutOfRangeException(nameof(agentRadius), agentRadius, "agent radius must be positive");
        if (!(agentHeight > 0f)) throw new ArgumentOutOfRangeException(nameof(agentHeight), agentHeight, "agent height must be positive");
        if (!(agentSlope >= 0f && agentSlope < 90f)) throw new ArgumentOutOfRangeException(nameof(agentSlope), agentSlope, "slope must be 0..90 degrees");
        if (!(agentClimb >= 0f)) throw new ArgumentOutOfRangeException(nameof(agentClimb), agentClimb, "climb must not be negative");
        if (!(cellSize >= 0.02f)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "cell size must be at least 0.02");
        if (maxLevels < 1 || maxLevels > 16) throw new ArgumentOutOfRangeException(nameof(maxLevels), maxLevels, "levels must be 1..16");
        if (!(heuristicWeight >= 1f)) throw new ArgumentOutOfRangeException(nameof(heuristicWeight), heuristicWeight, "heuristic weight must be at least 1");
        if (maxRegionCells < 1) throw new ArgumentOutOfRangeException(nameof(maxRegionCells), maxRegionCells, "region size must be positive");
    }
}

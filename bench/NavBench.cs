/*
 * Bakes a navigation mesh over a floor strewn with random boxes, then times path and position
 * queries on it. One fixed-seed Random supplies the obstacles first and the query endpoints after,
 * so an extra draw anywhere shifts everything later. The local function All runs the whole query
 * set and leaves its totals in captured variables, which Run must report before the next timing
 * overwrites them.
 */
using System.Diagnostics;
using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Bench;

/// <summary>Baking and path queries on a 100 m × 100 m level with 150 obstacles.</summary>
public static class NavBench
{
    public static void Run(BenchReport report)
    {
        EngineLog.MinimumLevel = LogLevel.Warning;
        using var host = new GameHost();
        var floor = new GameObject("floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        var rng = new Random(3);
        for (int i = 0; i < 150; i++)
        {
            var go = new GameObject("obstacle" + i);
            var size = new Vector3(1f + rng.NextSingle() * 6f, 2f, 1f + rng.NextSingle() * 6f);
            // Centred at y = 1 with a height of 2, each box stands on the floor, whose top is at y
            // = 0.
            go.transform.position = new Vector3(rng.NextSingle() * 96f - 48f, 1f, rng.NextSingle() * 96f - 48f);
            go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.NextSingle() * MathF.PI);
            go.AddComponent<BoxCollider>().size = size;
        }
        host.Step(1, 0.02);

        var sw = Stopwatch.StartNew();
        var data = NavMesh.Bake(new NavMeshBuildSettings());
        sw.Stop();
        report.Figure("bake_ms_100m_0.25m_cells", sw.Elapsed.TotalMilliseconds, "ms");
        report.Figure("walkable_cells", data.walkableCellCount, "cells");
        report.Figure("regions", data.regionCount, "regions");

        const int queries = 2000;
        var from = new Vector3[queries];
        var to = new Vector3[queries];
        for (int i = 0; i < queries; i++)
        {
            // Endpoints are picked after the bake, because RandomPoint samples the mesh, and
            // before the timing, so that the sampling is not measured.
            from[i] = RandomPoint(rng);
            to[i] = RandomPoint(rng);
        }
        var path = new NavMeshPath();
        int complete = 0, corners = 0;
        double length = 0;
        void All()
        {
            // Best calls this six times, so without the reset the totals would add up over the
            // runs.
            complete = 0; corners = 0; length = 0;
            for (int i = 0; i < queries; i++)
            {
                if (NavMesh.CalculatePath(from[i], to[i], NavMesh.AllAreas, path) && path.status == NavMeshPathStatus.PathComplete) complete++;
                // Added for incomplete queries too, so the means divide by all 2000.
                corners += path.cornerCount;
                length += path.length;
            }
        }
        double ms = PhysicsBench.Best(All);
        long before = GC.GetAllocatedBytesForCurrentThread();
        All();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        report.Figure("path_query_us", ms / queries * 1e3, "us");
        report.Figure("path_complete_share", (double)complete / queries, "share");
        report.Figure("path_corners_mean", (double)corners / queries, "corners");
        report.Figure("path_length_mean", length / queries, "m");
        report.Figure("path_bytes_allocated_per_query", (double)alloc / queries, "bytes");

        // the shortest-corridor search (heuristic weight 1) for comparison
        float weight = data.settings.heuristicWeight;
        // Set on the baked data without a new bake, and put back below so that later queries run
        // with the default.
        data.settings.heuristicWeight = 1f;
        double exact = PhysicsBench.Best(All);
        report.Figure("path_query_us_weight1_vs_default", exact / queries * 1e3, "us", ms / queries * 1e3);
        report.Figure("path_length_mean_weight1", length / queries, "m");
        data.settings.heuristicWeight = weight;

        double sample = PhysicsBench.Best(() =>
        {
            // Starts 1 m above each endpoint, within the 2 m search distance.
            for (int i = 0; i < queries; i++) NavMesh.SamplePosition(from[i] + Vector3.UnitY, out _, 2f, NavMesh.AllAreas);
        });
        report.Figure("sample_position_us", sample / queries * 1e3, "us");
    }

    private static Vector3 RandomPoint(Random rng)
    {
        for (int k = 0; k < 100; k++)
        {
            // Candidates stay 1 m inside the floor's edge. Rejected ones use up draws too, so the
            // endpoints also depend on the baked mesh.
            var p = new Vector3(rng.NextSingle() * 98f - 49f, 0f, rng.NextSingle() * 98f - 49f);
            if (NavMesh.SamplePosition(p, out var hit, 0.3f, NavMesh.AllAreas)) return hit.position;
        }
        return Vector3.Zero;
    }
}

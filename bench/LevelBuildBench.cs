using System.Diagnostics;
using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.Bench;

/// <summary>
/// How long building each shipped level takes in a fresh game (nothing kept from before): its objects, kit pieces and
/// meshes, the distant ground and the merging of its geometry, then the navigation bake over its colliders; and how
/// long a second build takes once the merged meshes are kept.
/// </summary>
public static class LevelBuildBench
{
    public static void Run(BenchReport report)
    {
        EngineLog.MinimumLevel = LogLevel.Warning;
        var folder = SessionBenchFolder();
        int count;
        using (var probe = new GameHost()) count = LevelCatalog.LoadFolder(folder, LevelPrefabs.For(probe.Runtime)).Levels.Count;
        double worst = 0;
        for (int n = 1; n <= count; n++)
        {
            using var host = new GameHost();
            var rt = host.Runtime;
            var prefabs = LevelPrefabs.For(rt);
            Strikeline.Game.Npc.NpcCommands.Register(rt);
            Strikeline.Game.Weapons.WeaponCommands.Register(rt);
            var cat = LevelCatalog.LoadFolder(folder, prefabs);
            var data = cat.Levels[n - 1];
            var errors = new List<string>();
            var sw = Stopwatch.StartNew();
            var level = LevelBuilder.Build(data, n, null, prefabs, errors);
            double build = sw.Elapsed.TotalMilliseconds;
            level.SetActive(true);
            host.Step(1, 0.02);
            sw.Restart();
            var mesh = NavMesh.Bake(new NavMeshBuildSettings { agentRadius = 0.4f, agentHeight = 1.8f, cellSize = 0.25f });
            double bake = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            var again = LevelBuilder.Build(data, n, null, prefabs, errors);
            double rebuild = sw.Elapsed.TotalMilliseconds;
            report.Figure($"level{n}_build_ms", build, "ms");
            report.Figure($"level{n}_navmesh_bake_ms", bake, "ms");
            report.Figure($"level{n}_total_ms", build + bake, "ms");
            report.Figure($"level{n}_rebuild_ms", rebuild, "ms");
            report.Figure($"level{n}_pieces", data.Geometry.Count + data.Kit.Count, "count");
            worst = Math.Max(worst, build + bake);
        }
        report.Figure("worst_level_total_ms", worst, "ms");
    }

    private static string SessionBenchFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "content", "levels");
            if (Directory.Exists(p)) return p;
        }
        return LevelCatalog.DefaultFolder;
    }
}

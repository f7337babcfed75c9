using System.Diagnostics;
using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.Bench;

/// <summary>
/// The session's costs: reading and checking the shipped level files, building the gameplay scene, and a mission's
/// physics step with the level clock running (time and bytes allocated per step).
/// </summary>
public static class SessionBench
{
    public static void Run(BenchReport report)
    {
        EngineLog.MinimumLevel = LogLevel.Warning;
        var folder = ContentFolder();

        using var host = new GameHost();
        var rt = host.Runtime;
        rt.Services.Add<IKeyValueStore>(new MemoryKeyValueStore());
        var prefabs = LevelPrefabs.For(rt);
        LevelCatalog.LoadFolder(folder, prefabs); // warm up the reader and builder code
        const int loads = 20;
        var sw = Stopwatch.StartNew();
        LevelCatalog? cat = null;
        for (int i = 0; i < loads; i++) cat = LevelCatalog.LoadFolder(folder, prefabs);
        sw.Stop();
        report.Figure("catalogue_load_ms", sw.Elapsed.TotalMilliseconds / loads, "ms");
        report.Figure("levels_loaded", cat!.Levels.Count, "levels");
        rt.Services.Add(cat);

        PlayerPrefs.SetInt(GameConfiguration.SelectedLevelKey, 1);
        rt.Scenes.Register("GamePlay", 2, _ => GamePlayScene.Build(rt));
        rt.Scenes.LoadSceneNow("GamePlay"); // warm up
        sw.Restart();
        const int builds = 10;
        for (int i = 0; i < builds; i++) rt.Scenes.LoadSceneNow("GamePlay");
        sw.Stop();
        report.Figure("gameplay_scene_build_ms", sw.Elapsed.TotalMilliseconds / builds, "ms");

        host.Step(10, 0.02);
        LevelController.instance!.BeginPlay();
        host.Step(200, 0.02); // warm up the running mission
        const int steps = 3000; // one physics step per frame, 60 s of game time
        sw.Restart();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++) host.Step(0.02);
        long after = GC.GetAllocatedBytesForCurrentThread();
        sw.Stop();
        report.Figure("mission_step_us", sw.Elapsed.TotalMilliseconds * 1000 / steps, "us");
        report.Figure("mission_bytes_per_step", (double)(after - before) / steps, "bytes");
    }

    private static string ContentFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "content", "levels");
            if (Directory.Exists(p)) return p;
        }
        return LevelCatalog.DefaultFolder;
    }
}

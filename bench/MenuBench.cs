/*
 * Times music synthesis before any host exists, then sets up one GameHost with its services and
 * the MainMenu scene, and times repeated scene loads and steady frames. Frames measures whatever
 * screen is showing, so Run opens the shop panel between its two calls. Folder finds the content
 * directories that both catalogues load from.
 */
using System.Diagnostics;
using Strikeline.Game.Menus;
using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.Bench;

/// <summary>
/// The menus' costs: synthesizing the menu music (on a worker thread in the game), building the main menu scene (backdrop, canvas, shop models), and a
/// steady menu frame on the main menu and in the shop (time and bytes allocated per frame).
/// </summary>
public static class MenuBench
{
    public static void Run(BenchReport report)
    {
        EngineLog.MinimumLevel = LogLevel.Warning;
        var sw = Stopwatch.StartNew();
        MenuMusic.Make();
        // The first call also pays for JIT compilation, so it is reported apart from the mean of
        // the next three.
        report.Figure("music_first_ms", sw.Elapsed.TotalMilliseconds, "ms");
        sw.Restart();
        const int makes = 3;
        for (int i = 0; i < makes; i++) MenuMusic.Make();
        report.Figure("music_ms", sw.Elapsed.TotalMilliseconds / makes, "ms");

        using var host = new GameHost();
        var rt = host.Runtime;
        rt.Services.Add<IKeyValueStore>(new MemoryKeyValueStore());
        rt.Services.Add(new AppSettings());
        rt.Services.Add(LevelCatalog.LoadFolder(Folder("levels"), LevelPrefabs.For(rt)));
        var shop = ShopCatalog.Load(Path.Combine(Folder("shop"), "catalogue.json"));
        rt.Scenes.Register("MainMenu", 1, _ => MenuScene.Build(rt, shop));
        // Waiting here keeps the music task from running alongside the timed scene loads.
        MenuMusic.Prepare().Wait();
        rt.Scenes.LoadSceneNow("MainMenu"); // warm up
        const int builds = 10;
        sw.Restart();
        for (int i = 0; i < builds; i++) rt.Scenes.LoadSceneNow("MainMenu");
        report.Figure("scene_build_ms", sw.Elapsed.TotalMilliseconds / builds, "ms");

        Frames(report, host, "main");
        MainMenuController.instance!.ShowItemSelectionPanel(true);
        host.Step(5);
        Frames(report, host, "shop");
    }

    private static void Frames(BenchReport report, GameHost host, string screen)
    {
        host.Step(120); // warm up
        const int frames = 3000;
        var sw = Stopwatch.StartNew();
        // Counts this thread's allocations only; work on other threads does not show in the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        long after = GC.GetAllocatedBytesForCurrentThread();
        report.Figure(screen + "_frame_us", sw.Elapsed.TotalMilliseconds * 1000 / frames, "us");
        report.Figure(screen + "_bytes_per_frame", (double)(after - before) / frames, "bytes");
    }

    private static string Folder(string name)
    {
        // Climbs from the program's directory to the drive root and takes the nearest content/name
        // that exists; if none does, the path beside the program is returned unchecked.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "content", name);
            if (Directory.Exists(p)) return p;
        }
        return Path.Combine(AppContext.BaseDirectory, "content", name);
    }
}

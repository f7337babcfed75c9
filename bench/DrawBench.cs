using System.Diagnostics;
using Strikeline.App.Scenes;
using Strikeline.Platform;
using Strikeline.Platform.Raylib;

namespace Strikeline.Bench;

/// <summary>
/// Frame times of the demonstration scene in a real window (under Xvfb on the test machines): drawn by the engine
/// (whole frames: hooks, particles, culling, sorting, drawing, present), and the same frame's primitives drawn by raw
/// raylib calls recorded from it. Blocks of the two alternate so background noise hits both alike.
/// </summary>
public static class DrawBench
{
    public static void Run(BenchReport report)
    {
        if (!WindowDisplay.IsAvailable(out var reason))
        {
            Console.Error.WriteLine($"draw: skipped, {reason}");
            return;
        }
        EngineLog.MinimumLevel = LogLevel.Warning;
        const int warmup = 120, block = 100, blocks = 6;
        var backend = new RaylibBackend(new WindowSettings { Width = 1280, Height = 720, VSync = false, Msaa = 0 }, title: "Strikeline draw bench");
        GameHost created;
        try { created = new GameHost(backend); }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine($"draw: skipped, {e.Message}");
            return;
        }
        using var host = created;
        var rt = host.Runtime;
        DemoScene.Register(rt);
        rt.Scenes.LoadSceneNow(DemoScene.Name);
        host.Step(warmup, 1.0 / 60.0);

        var raw = new RawFrame();
        backend.RecordNextFrame(raw);
        host.Step(1, 1.0 / 60.0);
        for (int i = 0; i < 20; i++) backend.PresentRaw(raw); // warm the raw path too

        var engine = new List<double>(block * blocks);
        var baseline = new List<double>(block * blocks);
        long allocated = 0;
        var sw = new Stopwatch();
        for (int b = 0; b < blocks; b++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < block; i++)
            {
                sw.Restart();
                host.Step(1, 1.0 / 60.0);
                engine.Add(sw.Elapsed.TotalMilliseconds);
            }
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            for (int i = 0; i < block; i++)
            {
                sw.Restart();
                backend.PresentRaw(raw);
                baseline.Add(sw.Elapsed.TotalMilliseconds);
            }
        }
        var world = RenderWorld.Of(rt);
        report.Figure("frame_ms_avg", engine.Average(), "ms", baseline.Average());
        report.Figure("frame_ms_p99", P99(engine), "ms", P99(baseline));
        report.Figure("raw_frame_ms_avg", baseline.Average(), "ms");
        report.Figure("draw_calls", world.LastDrawCalls, "count");
        report.Figure("particles", world.LastParticles, "count");
        report.Figure("bytes_allocated_per_frame", (double)allocated / engine.Count, "bytes");
        report.Figure("lit_shader", backend.IsLit ? 1 : 0, "bool");

        RunLevels(report, host, backend);
    }

    /// <summary>Viewpoints over each shipped level (X Y Z pitch yaw) that take in the whole place.</summary>
    private static readonly (float x, float y, float z, float pitch, float yaw)[] WideViews =
    [
        (30, 25, -35, 25, -35), (-38, 20, -38, 20, 45), (-18.5f, 5.3f, -18.5f, 16, 40),
        (-30, 20, -30, 25, 45), (0, 14, -34, 18, 0), (32, 24, -46, 18, -32),
    ];

    /// <summary>
    /// The shipped levels in the same window: each level's start view is drawn once to count its triangles, then the
    /// busiest one is timed from its start point and from a wide view over it, with shadows off, low and high.
    /// </summary>
    private static void RunLevels(BenchReport report, GameHost host, RaylibBackend backend)
    {
        var rt = host.Runtime;
        var world = RenderWorld.Of(rt);
        rt.Services.Add<IKeyValueStore>(new MemoryKeyValueStore());
        GameScenes.Register(rt);
        Strikeline.Game.Weapons.GunSounds.Register(rt);
        Strikeline.Game.Weapons.WeaponCommands.Register(rt);
        Strikeline.Game.Session.SessionCommands.Register(rt);
        Strikeline.Game.Npc.NpcCommands.Register(rt);
        Strikeline.Game.Player.PlayerCommands.Register(rt);
        RenderCommands.Register(rt);
        var levels = Strikeline.Game.Session.SessionCommands.Catalog(rt).Levels.Count;
        int busiest = 1; long most = -1;
        world.Shadows = ShadowQuality.Low;
        for (int n = 1; n <= levels; n++)
        {
            Load(rt, host, n);
            if (world.LastTriangles > most) { most = world.LastTriangles; busiest = n; }
        }
        Load(rt, host, busiest);
        report.Figure("level_busiest", busiest, "level");
        foreach (var (view, wide) in new[] { ("start", false), ("wide", true) })
        {
            var v = WideViews[Math.Min(busiest, WideViews.Length) - 1];
            world.Viewpoint = wide ? (new System.Numerics.Vector3(v.x, v.y, v.z), Quat.Euler(v.pitch, v.yaw, 0f)) : null;
            // blocks of the three qualities take turns, so background load hits them alike
            var qualities = new[] { ShadowQuality.Off, ShadowQuality.Low, ShadowQuality.High };
            var times = qualities.ToDictionary(q => q, _ => new List<double>(300));
            var stats = new Dictionary<ShadowQuality, (int calls, long tris, int casters)>();
            var bytes = qualities.ToDictionary(q => q, _ => 0L);
            var sw = new Stopwatch();
            for (int round = 0; round < 6; round++)
                foreach (var q in qualities)
                {
                    world.Shadows = q;
                    host.Step(5, 1.0 / 60.0);
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    for (int i = 0; i < 50; i++)
                    {
                        sw.Restart();
                        host.Step(1, 1.0 / 60.0);
                        times[q].Add(sw.Elapsed.TotalMilliseconds);
                    }
                    bytes[q] += GC.GetAllocatedBytesForCurrentThread() - before;
                    stats[q] = (world.LastDrawCalls, world.LastTriangles, world.LastShadowCasters);
                }
            foreach (var q in qualities)
            {
                string name = $"level_{view}_shadows_{ShadowMapping.Name(q)}";
                report.Figure(name + "_frame_ms_avg", times[q].Average(), "ms");
                report.Figure(name + "_frame_ms_p99", P99(times[q]), "ms");
                report.Figure(name + "_draw_calls", stats[q].calls, "count");
                report.Figure(name + "_triangles", stats[q].tris, "count");
                report.Figure(name + "_shadow_casters", stats[q].casters, "count");
                report.Figure(name + "_bytes_allocated_per_frame", (double)bytes[q] / times[q].Count, "bytes");
            }
        }
        world.Viewpoint = null;
    }

    private static void Load(Runtime rt, GameHost host, int level)
    {
        PlayerPrefs.SetInt(Strikeline.Game.Session.GameConfiguration.SelectedModeKey, 0);
        PlayerPrefs.SetInt(Strikeline.Game.Session.GameConfiguration.SelectedLevelKey, level);
        rt.Scenes.LoadSceneNow(GameScenes.GamePlay);
        host.Step(20, 1.0 / 60.0);
        Strikeline.Game.Session.LevelController.instance?.BeginPlay();
        host.Step(20, 1.0 / 60.0);
    }

    private static double P99(List<double> xs)
    {
        var s = xs.ToArray();
        Array.Sort(s);
        return s[Math.Clamp((int)Math.Ceiling(s.Length * 0.99) - 1, 0, s.Length - 1)];
    }
}

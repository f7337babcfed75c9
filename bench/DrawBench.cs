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
    }

    private static double P99(List<double> xs)
    {
        var s = xs.ToArray();
        Array.Sort(s);
        return s[Math.Clamp((int)Math.Ceiling(s.Length * 0.99) - 1, 0, s.Length - 1)];
    }
}

using System.Diagnostics;
using Strikeline.Platform;

namespace Strikeline.Bench;

/// <summary>Cost of the frame loop itself: 10,000 components with an empty frame hook.</summary>
public static class RuntimeBench
{
    private sealed class Empty : Behaviour
    {
        protected internal override void Update() { }
    }

    private sealed class Ticker : Behaviour
    {
        public int n;
        protected internal override void Update() { n++; }
    }

    public static void Run(BenchReport report)
    {
        const int components = 10_000;
        using var host = new GameHost();
        EngineLog.MinimumLevel = LogLevel.Warning;
        for (int i = 0; i < components / 10; i++)
        {
            var go = new GameObject("obj" + i);
            for (int k = 0; k < 10; k++) go.AddComponent<Empty>();
        }
        host.Step(120); // warm up: first runs, JIT

        const int frames = 2000;
        var sw = new Stopwatch(); // created outside the measured span so that only the frames' allocations count
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        host.Step(frames);
        sw.Stop();
        long allocAfter = GC.GetAllocatedBytesForCurrentThread();

        double nsPerComponentFrame = sw.Elapsed.TotalMilliseconds * 1e6 / frames / components;
        report.Figure("ns_per_component_frame", nsPerComponentFrame, "ns");
        report.Figure("frame_ms_10000_components", sw.Elapsed.TotalMilliseconds / frames, "ms");
        report.Figure("bytes_allocated_per_frame", (double)(allocAfter - allocBefore) / frames, "bytes");

        // Baseline: a plain loop over the same number of virtual calls.
        var plain = new List<Behaviour>(components);
        for (int i = 0; i < components; i++) plain.Add(new Ticker());
        sw.Restart();
        for (int f = 0; f < frames; f++)
            for (int i = 0; i < plain.Count; i++) plain[i].Update();
        sw.Stop();
        double plainNs = sw.Elapsed.TotalMilliseconds * 1e6 / frames / components;
        report.Figure("ns_per_component_frame_vs_plain_loop", nsPerComponentFrame, "ns", plainNs);
    }
}

/*
 * Two benchmarks, each building its own scene in a GameHost and handing its figures to a
 * BenchReport. The first times 2,000 frames over 10,000 components with empty hooks, then times
 * direct calls over an equally long list for comparison. The second times creating and destroying
 * 1,000 physics crates, then repeated reads of a transform ten levels deep. Both do unmeasured
 * work first, as a warm-up or a discarded first repetition, so that first-run costs stay out of
 * the figures.
 */
using System.Diagnostics;
using Strikeline.Platform;

namespace Strikeline.Bench;

/// <summary>Cost of the frame loop itself: 10,000 components with an empty frame hook.</summary>
public static class RuntimeBench
{
    /// <summary>
    /// With nothing in the hook's body, the measured time is the cost of reaching it.
    /// </summary>
    private sealed class Empty : Behaviour
    {
        protected internal override void Update() { }
    }

    /// <summary>
    /// Component for the baseline loop; the increment gives each call an effect of its own.
    /// </summary>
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
        // 1,000 objects with ten components each; the figures divide by the full 10,000, so both
        // loop bounds must keep that product.
        for (int i = 0; i < components / 10; i++)
        {
            var go = new GameObject("obj" + i);
            for (int k = 0; k < 10; k++) go.AddComponent<Empty>();
        }
        host.Step(120); // warm up: first runs, JIT

        const int frames = 2000;
        var sw = new Stopwatch(); // created outside the measured span so that only the frames' allocations count
        // The count covers the calling thread only, so allocations made on other threads would not
        // appear in the figure.
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        host.Step(frames);
        sw.Stop();
        long allocAfter = GC.GetAllocatedBytesForCurrentThread();

        // Milliseconds times 1e6 gives nanoseconds: 200 ms over 2,000 frames of 10,000 components
        // comes to 10 ns.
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
        // The baseline goes in as the last argument, beside the host's own cost per component.
        report.Figure("ns_per_component_frame_vs_plain_loop", nsPerComponentFrame, "ns", plainNs);
    }
}

/// <summary>
/// Spawning and destroying a crowd of objects at once (bulk work must not be quadratic in the number of objects), and
/// reading world placements deep in a hierarchy.
/// </summary>
public static class BulkBench
{
    private sealed class Tick : Behaviour { protected internal override void Update() { } }

    public static void Run(BenchReport report)
    {
        EngineLog.MinimumLevel = LogLevel.Warning;
        var spawn = new List<double>();
        var destroy = new List<double>();
        for (int rep = 0; rep < 6; rep++)
        {
            using var host = new GameHost();
            var floor = new GameObject("floor");
            // The floor is 1 thick and centred at -0.5, which puts its top at y = 0.
            floor.transform.position = new System.Numerics.Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(100, 1, 100);
            var bodies = new List<GameObject>(1000);
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 1000; i++)
            {
                var go = new GameObject("crate" + i);
                // Rows of 32, 1.5 apart: crate 999 lands in column 7, row 31, at x = -13.5, z =
                // 22.5. Cubes of 0.9 therefore start 0.6 apart and 0.05 above the floor.
                go.transform.position = new System.Numerics.Vector3((i % 32) * 1.5f - 24f, 0.5f, (i / 32) * 1.5f - 24f);
                go.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(0.9f);
                go.AddComponent<Rigidbody>().mass = 2f;
                go.AddComponent<MeshFilter>().mesh = Primitives.Get(PrimitiveType.Cube);
                go.AddComponent<MeshRenderer>();
                go.AddComponent<Tick>();
                bodies.Add(go);
            }
            // This first frame is inside the timed span, so work the new objects cause in it
            // counts as spawning.
            host.Step(1, 0.02);
            sw.Stop();
            // Repetition 0 is dropped as warm-up, leaving five samples.
            if (rep > 0) spawn.Add(sw.Elapsed.TotalMilliseconds);
            host.Step(150, 0.02);   // they come to rest
            sw.Restart();
            foreach (var go in bodies) EngineObject.Destroy(go);
            // A frame of zero length, timed together with the Destroy calls so that removal work
            // done during the frame is included.
            host.Step(1, 0.0);
            sw.Stop();
            if (rep > 0) destroy.Add(sw.Elapsed.TotalMilliseconds);
        }
        report.Figure("spawn_1000_bodies_ms", spawn, "ms");
        report.Figure("destroy_1000_resting_bodies_ms", destroy, "ms");

        // a leaf ten levels down, read many times while the top of the chain moves now and then
        using (var host = new GameHost())
        {
            Transform t = new GameObject("top").transform, top = t;
            // Each pass hangs a new child one unit above the last and moves t down to it, so t
            // ends as the leaf while top stays the root.
            for (int i = 0; i < 10; i++) { var c = new GameObject("level" + i).transform; c.SetParent(t, false); c.localPosition = new System.Numerics.Vector3(0, 1, 0); t = c; }
            var reads = new List<double>();
            for (int rep = 0; rep < 7; rep++)
            {
                var sw = Stopwatch.StartNew();
                float sum = 0;
                for (int i = 0; i < 100_000; i++)
                {
                    // Moves the root on every hundredth pass, 1,000 times per repetition, which
                    // changes the leaf's world placement between runs of unchanged reads.
                    if (i % 100 == 0) top.localPosition = new System.Numerics.Vector3(i, 0, 0);
                    sum += t.position.X + t.localToWorldMatrix.M41;
                }
                sw.Stop();
                // Nanoseconds per pass; a pass holds two reads, the position and the matrix.
                if (rep > 0) reads.Add(sw.Elapsed.TotalMilliseconds * 1e6 / 100_000);
                // Using sum here keeps the reads from being optimised away as unused.
                if (sum == 1) Console.Write("");
            }
            report.Figure("deep_leaf_read_ns", reads, "ns");
        }
    }
}

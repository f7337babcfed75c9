using System.Diagnostics;
using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Bench;

/// <summary>
/// The player while walking and turning across a floor with some obstacles: the cost of its physics-step work (the
/// walker's casts and forces), of its frame work (input, look, walker, camera, footsteps), of a whole frame, and the
/// bytes allocated per frame.
/// </summary>
public static class PlayerBench
{
    private static readonly Stopwatch clock = Stopwatch.StartNew();

    // brackets the frame hooks of the player components (which run between -100 and -50)
    [ExecutionOrder(-10000)] private sealed class FrameOpen : Behaviour { public long t; protected internal override void Update() => t = clock.ElapsedTicks; }
    [ExecutionOrder(-40)] private sealed class FrameClose : Behaviour
    {
        public FrameOpen? open; public long total; public int n;
        protected internal override void Update() { total += clock.ElapsedTicks - open!.t; n++; }
    }
    // brackets the physics-step hooks (the walker is the only one) up to the physics world's step
    [ExecutionOrder(-10000)] private sealed class StepOpen : Behaviour { public long t; protected internal override void FixedUpdate() => t = clock.ElapsedTicks; }

    public static void Run(BenchReport report)
    {
        EngineLog.MinimumLevel = LogLevel.Warning;
        using var host = new GameHost();
        var rt = host.Runtime;

        BenchStage.Floor(600f);
        for (int i = 0; i < 200; i++)
        {
            var box = new GameObject("Crate " + i);
            box.transform.position = new Vector3((i % 20 - 10) * 25f + 12f, 0.5f, (i / 20 - 5) * 25f + 12f);
            box.AddComponent<BoxCollider>();
        }
        BenchStage.SoundPool();
        var rig = PlayerPrefab.Create(BenchStage.PlayerStart);

        var open = new GameObject("frame open").AddComponent<FrameOpen>();
        var close = new GameObject("frame close").AddComponent<FrameClose>();
        close.open = open;
        var stepOpen = new GameObject("step open").AddComponent<StepOpen>();
        long stepTicks = 0; int steps = 0;
        rt.PhysicsStep.Insert(0, _ => { stepTicks += clock.ElapsedTicks - stepOpen.t; steps++; });

        var input = ScriptedPlayerInput.For(rt);
        input.Hold("Forward", 1_000_000);
        host.Step(240); // warm-up: first runs, JIT, sounds created, friction switched

        // walking and turning only: the steady state of the game loop
        long walk0 = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 1000; f++) { input.Look(0.1f, 0f); host.Step(); }
        long walkAlloc = GC.GetAllocatedBytesForCurrentThread() - walk0;

        // then with sprints and jumps mixed in
        const int frames = 3000;
        stepTicks = 0; steps = 0; close.total = 0; close.n = 0;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            if (f % 600 == 300) input.Hold("Sprint", 120);
            if (f % 400 == 200) input.Hold("Jump", 2);
            input.Look(0.1f, 0f);       // a slow, steady turn
            host.Step();
        }
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;

        double tickUs = 1e6 / Stopwatch.Frequency;
        report.Figure("physics_step_us", stepTicks * tickUs / Math.Max(1, steps), "us");
        report.Figure("frame_work_us", close.total * tickUs / Math.Max(1, close.n), "us");
        report.Figure("whole_frame_us", sw.Elapsed.TotalMilliseconds * 1000 / frames, "us");
        report.Figure("bytes_allocated_per_frame_walking", walkAlloc / 1000.0, "bytes");
        report.Figure("bytes_allocated_per_frame_with_jumps", (double)alloc / frames, "bytes");
        report.Figure("distance_walked_m", Vector3.Distance(rig.Root.transform.position, new Vector3(0f, 1f, 0f)), "m");
    }
}

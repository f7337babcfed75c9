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

        // STRIKELINE_DRAW_PARTS=firefight runs that part alone (the levels part still loads the level it uses)
        bool onlyFirefight = Environment.GetEnvironmentVariable("STRIKELINE_DRAW_PARTS") == "firefight";
        RunLevels(report, host, backend, timed: !onlyFirefight);
        Firefight(report, host, backend);
    }

    /// <summary>Swings the limbs of the crowd's figures a little every frame, as walking would.</summary>
    private sealed class Swing : Behaviour
    {
        public Transform[] limbs = [];
        public float phase;
        protected internal override void Update()
        {
            float t = Time.time * 4f + phase;
            for (int i = 0; i < limbs.Length; i++)
                limbs[i].localRotation = Quat.Euler(MathF.Sin(t + i) * 25f, 0f, 0f);
        }
    }

    /// <summary>
    /// A firefight on the busiest level: 50 humanoid figures moving their limbs, 256 bullet-hole decals, 2,000 live
    /// particles, shadows low. Frames are timed in blocks alternating with replays of one recorded frame drawn by raw
    /// raylib calls, one draw per object (what the same scene costs written by hand without batching; the shadow map
    /// is drawn again too, its casters one by one).
    /// </summary>
    private static void Firefight(BenchReport report, GameHost host, RaylibBackend backend)
    {
        var rt = host.Runtime;
        var world = RenderWorld.Of(rt);
        world.Shadows = ShadowQuality.Low;
        world.Viewpoint = null;
        host.Step(5, 1.0 / 60.0);   // the player's camera takes its own place again after the fixed views
        var cam = world.MainCamera;
        if (cam == null) { Console.Error.WriteLine("draw: firefight skipped, no main camera"); return; }
        var eye = cam.transform.position;
        var fwd = cam.transform.forward; fwd.Y = 0; fwd = fwd.Normalized();
        var right = System.Numerics.Vector3.Cross(System.Numerics.Vector3.UnitY, fwd);
        var ground = new System.Numerics.Vector3(eye.X, eye.Y - 1.6f, eye.Z);
        var skin = new Material("skin") { color = new Color(0.85f, 0.68f, 0.55f) };
        var cloth = new Material("camo") { color = new Color(0.3f, 0.36f, 0.24f) };
        var trousers = new Material("trousers") { color = new Color(0.2f, 0.22f, 0.2f) };
        for (int i = 0; i < 50; i++)
        {
            var f = HumanoidFigure.Create("crowd" + i, skin, cloth, trousers);
            float across = (i % 10 - 4.5f) * 1.6f, ahead = 6f + (i / 10) * 2.5f;
            f.Root.transform.position = ground + fwd * ahead + right * across;
            f.Root.transform.rotation = Quat.LookRotation(-fwd);
            var sw = f.Root.AddComponent<Swing>();
            sw.limbs = [f.LeftUpperArm, f.RightUpperArm, f.LeftUpperLeg, f.RightUpperLeg, f.LeftLowerArm, f.RightLowerArm];
            sw.phase = i * 0.7f;
        }
        var holeTex = ProceduralTextures.SoftDot(32);
        var decalMat = Decal.CreateMaterial(holeTex, "bullet hole");
        decalMat.color = new Color(0.1f, 0.1f, 0.1f, 0.9f);
        for (int i = 0; i < 256; i++)
        {
            float across = (i % 32 - 16f) * 0.5f, ahead = 3f + (i / 32) * 1.2f;
            Decal.Create(decalMat, ground + fwd * ahead + right * across, System.Numerics.Vector3.UnitY, 0.25f, i * 37f);
        }
        for (int k = 0; k < 8; k++)
        {
            var go = new GameObject("smoke" + k);
            go.transform.position = ground + fwd * (8f + k) + right * ((k - 3.5f) * 2f);
            go.transform.rotation = Quat.LookRotation(System.Numerics.Vector3.UnitY);
            var ps = go.AddComponent<ParticleSystem>();
            ps.maxParticles = 250;
            ps.startLifetime = 2f;
            ps.rateOverTime = 125f;
            ps.startSpeed = 1.5f;
            ps.startSize = 0.3f;
            ps.blendMode = k % 2 == 0 ? BlendMode.Additive : BlendMode.Transparent;
            ps.startColor = k % 2 == 0 ? new Color(1f, 0.6f, 0.2f, 0.8f) : new Color(0.5f, 0.5f, 0.5f, 0.5f);
        }
        host.Step(180, 1.0 / 60.0);   // the particle systems fill up; shaders and the JIT warm

        var raw = new RawFrame();
        backend.RecordNextFrame(raw);
        host.Step(1, 1.0 / 60.0);
        for (int i = 0; i < 20; i++) backend.PresentRaw(raw);
        var ours = new List<double>(600);
        var baseline = new List<double>(600);
        var sw2 = new Stopwatch();
        long allocated = 0;
        // processor time of the whole process (the software renderer's threads included) per frame, block by block:
        // the work a frame takes, which a busy machine stretches out far less than the wall-clock time
        var oursCpu = new List<double>(6);
        var baselineCpu = new List<double>(6);
        var self = Process.GetCurrentProcess();
        for (int b = 0; b < 6; b++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            self.Refresh();
            var cpu = self.TotalProcessorTime;
            for (int i = 0; i < 60; i++) { sw2.Restart(); host.Step(1, 1.0 / 60.0); ours.Add(sw2.Elapsed.TotalMilliseconds); }
            self.Refresh();
            oursCpu.Add((self.TotalProcessorTime - cpu).TotalMilliseconds / 60);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            cpu = self.TotalProcessorTime;
            for (int i = 0; i < 60; i++) { sw2.Restart(); backend.PresentRaw(raw); baseline.Add(sw2.Elapsed.TotalMilliseconds); }
            self.Refresh();
            baselineCpu.Add((self.TotalProcessorTime - cpu).TotalMilliseconds / 60);
        }
        report.Figure("firefight_frame_ms", ours, "ms", baseline);
        report.Figure("firefight_cpu_ms_per_frame", oursCpu, "ms", baselineCpu);
        report.Figure("firefight_frame_ms_p99", P99(ours), "ms", P99(baseline));
        report.Figure("firefight_draw_calls", world.LastDrawCalls, "count");
        report.Figure("firefight_instanced_draws", world.LastInstancedDraws, "count");
        report.Figure("firefight_visible_renderers", world.LastVisibleRenderers, "count");
        report.Figure("firefight_particles", world.LastParticles, "count");
        report.Figure("firefight_bytes_allocated_per_frame", (double)allocated / ours.Count, "bytes");
        if (Environment.GetEnvironmentVariable("STRIKELINE_DRAW_AB") is { Length: > 0 } ab) CompareSettings(report, host, ab);
        if (Environment.GetEnvironmentVariable("STRIKELINE_BENCH_SHOT") is { Length: > 0 } shot)
        {
            world.RequestScreenshot(shot);
            host.Step(1, 1.0 / 60.0);
        }
    }

    /// <summary>
    /// STRIKELINE_DRAW_AB="COMMANDS A|COMMANDS B" (console lines, ";" between several): the firefight drawn in blocks
    /// alternating between the two settings, after a warm-up of each, so a change to the renderer is measured against
    /// the frame without it under the same background load (`firefight_ab_…`: A, with B as the baseline).
    /// </summary>
    private static void CompareSettings(BenchReport report, GameHost host, string ab)
    {
        var sides = ab.Split('|');
        if (sides.Length != 2) { Console.Error.WriteLine("draw: STRIKELINE_DRAW_AB wants \"A|B\""); return; }
        var rt = host.Runtime;
        void Apply(string side)
        {
            foreach (var line in side.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (!rt.Commands.Execute(line)) Console.Error.WriteLine($"draw: '{line}' failed");
        }
        const int blocks = 10, frames = 60;
        var times = new[] { new List<double>(blocks * frames), new List<double>(blocks * frames) };
        var cpu = new[] { new List<double>(blocks), new List<double>(blocks) };
        var self = Process.GetCurrentProcess();
        var sw = new Stopwatch();
        for (int w = 0; w < 2; w++) { Apply(sides[w]); host.Step(30, 1.0 / 60.0); }
        for (int b = 0; b < blocks * 2; b++)
        {
            int side = b % 2;
            Apply(sides[side]);
            host.Step(5, 1.0 / 60.0);
            self.Refresh();
            var before = self.TotalProcessorTime;
            for (int i = 0; i < frames; i++) { sw.Restart(); host.Step(1, 1.0 / 60.0); times[side].Add(sw.Elapsed.TotalMilliseconds); }
            self.Refresh();
            cpu[side].Add((self.TotalProcessorTime - before).TotalMilliseconds / frames);
        }
        Console.Error.WriteLine($"draw: A = {sides[0]}, B = {sides[1]}");
        report.Figure("firefight_ab_frame_ms", times[0], "ms", times[1]);
        report.Figure("firefight_ab_frame_ms_p99", P99(times[0]), "ms", P99(times[1]));
        report.Figure("firefight_ab_cpu_ms_per_frame", cpu[0], "ms", cpu[1]);
        Apply(sides[0]);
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
    private static void RunLevels(BenchReport report, GameHost host, RaylibBackend backend, bool timed = true)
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
        if (!timed) return;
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
        // the level's guards leave the player be: shot at, the player died during the timed frames of a full run and
        // the firefight was measured behind the mission-failed panel, a different frame from one run to the next
        if (!rt.Commands.Execute("notarget on")) Console.Error.WriteLine("draw: 'notarget on' failed");
        host.Step(20, 1.0 / 60.0);
    }

    private static double P99(List<double> xs)
    {
        var s = xs.ToArray();
        Array.Sort(s);
        return s[Math.Clamp((int)Math.Ceiling(s.Length * 0.99) - 1, 0, s.Length - 1)];
    }
}

using System.Diagnostics;
using System.Numerics;
using Strikeline.Game.Npc;
using Strikeline.Game.Player;
using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.Bench;

/// <summary>
/// Survival mode in the real gameplay scene, headless: the player (invulnerable) strafes and fires while the four
/// spawners keep 10, 25 and 50 enemies alive and the player's shots kill one now and then (deaths, rag-dolls,
/// respawns). Per count, after the wave filled and a corpse's stay (30 s) of fighting: frame p50/p99 in µs, bytes
/// allocated per frame and the NPCs the pool still had to build (all, and those a spawn waited for); one fight of 25
/// is fought unmeasured before the counts, so that none of them takes the JIT's recompiles. "opening_*": the scene load and the first
/// 25 s of the arena as shipped (warm-up and first wave), p99 and worst frame. "survival_soak" plays the arena's own
/// endless waves for 30 simulated minutes and reports exceptions, live objects and managed memory.
/// </summary>
public static class SurvivalBench
{
    public static void Run(BenchReport report)
    {
        EngineLog.MinimumLevel = LogLevel.Warning;
        // SURV_SIZES=50 (comma list) holds only those counts and skips the opening: for allocation traces
        var sizes = Environment.GetEnvironmentVariable("SURV_SIZES") is { } only ? only.Split(',').Select(int.Parse).ToArray() : null;
        if (sizes == null)
        {
            Opening(report);
            // one fight unmeasured first: the first count measured took the tiered JIT's recompiles of the death,
            // rag-doll and pool paths (10 live read a p99 twice that of 50 when it came first, alike when it came last)
            Hold(null, 25);
        }
        foreach (int n in sizes ?? [10, 25, 50]) Hold(report, n);
    }

    /// <summary>
    /// The start of a run as the arena ships it: the scene load with its first two frames, then the warm-up and the first
    /// wave coming in (the frames a player sees; a hitch here is felt as the first enemies arrive).
    /// </summary>
    private static void Opening(BenchReport report)
    {
        var load = Stopwatch.StartNew();
        using var m = new Mission();
        load.Stop();
        const int frames = 1500; // 25 s: the 15 s warm-up and the first wave's spawns
        var times = new double[frames];
        var sw = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            sw.Restart();
            m.Frame(killEvery: 0);
            times[f] = sw.Elapsed.TotalMicroseconds;
        }
        Array.Sort(times);
        report.Figure("opening_load_ms", load.Elapsed.TotalMilliseconds, "ms");
        report.Figure("opening_frame_p99_us", times[(int)(frames * 0.99)], "us");
        report.Figure("opening_frame_max_us", times[frames - 1], "us");
        report.Figure("opening_npcs", NPCRegistry.instance!.Known.Count, "npcs");
    }

    private sealed class Mission : IDisposable
    {
        public readonly GameHost Host = new();
        public Runtime Rt => Host.Runtime;
        public FPSPlayer Player = null!;
        public ScriptedPlayerInput Input = null!;
        public readonly Random Rng = new(5);
        private int frame;
        private readonly float? stayTime = Environment.GetEnvironmentVariable("SOAK_STAY") is { } s ? float.Parse(s) : null;

        public Mission()
        {
            Rt.Services.Add<IKeyValueStore>(new MemoryKeyValueStore());
            LevelPrefabs.For(Rt);
            PlayerPrefs.SetInt(GameConfiguration.SelectedModeKey, 1);
            Rt.Scenes.Register("GamePlay", 2, _ => GamePlayScene.Build(Rt));
            Rt.Scenes.LoadSceneNow("GamePlay");
            Host.Step(2);
            Player = Behaviour.FindObjectOfType<FPSPlayer>()!;
            Player.invulnerable = true;
            Input = ScriptedPlayerInput.For(Rt);
        }

        /// <summary>One frame of play: strafe back and forth, fire every few frames, and every <paramref name="killEvery"/> frames a shot kills the nearest enemy.</summary>
        public void Frame(int killEvery)
        {
            if (frame % 120 == 0) Input.Hold(frame % 240 == 0 ? "Left" : "Right", 120);
            var w = NpcLinks.CurrentWeapon(NpcLinks.FindPlayerWeapons(Player));
            if (w != null && frame % 6 == 0) w.shootStartTime = Time.time;
            if (killEvery > 0 && frame % killEvery == 0) KillNearest();
            Host.Step();
            frame++;
        }

        private void KillNearest()
        {
            var reg = NPCRegistry.instance;
            if (!reg) return;
            AI? best = null;
            float bd = float.MaxValue;
            foreach (var n in reg!.Npcs)
            {
                if (!n || !n.enabled) continue;
                float d = Vector3.Distance(n.transform.position, Player.transform.position);
                if (d < bd) { bd = d; best = n; }
            }
            if (best == null) return;
            // found without a list or a closure: the harness should not add to the bytes counted per frame
            var head = best.transform.FindDeep(HumanoidFigure.HeadName)?.GetComponent<LocationDamage>();
            var from = Player.transform.position;
            var dir = (best.transform.position - from).Normalized();
            if (stayTime is { } stay) best.CharacterDamageComponent!.bodyStayTime = stay;
            if (head != null) head.ApplyDamage(100f, dir, from, Player.transform, true, false);
        }

        public void Dispose() => Host.Dispose();
    }

    private static void Hold(BenchReport? report, int live)
    {
        using var m = new Mission();
        var wm = WaveManager.instance!;
        // one long wave that keeps `live` enemies up across the four spawners
        int per = live / wm.NpcSpawners.Count, extra = live % wm.NpcSpawners.Count;
        var loads = wm.NpcSpawners.Select((_, i) => per + (i < extra ? 1 : 0)).ToArray();
        wm.waves = [new MultiDimensionalInt { NpcCounts = loads.Select(l => l * 1000).ToArray(), NpcLoads = loads, NpcDelay = loads.Select(_ => 0.2f).ToArray(), NpcTypes = loads.Select(_ => NpcArchetype.soldier).ToArray() }];
        wm.EndWave();
        wm.warmupTime = 1f;
        for (int i = 0; i < 900; i++) m.Frame(killEvery: 0); // warm-up: the wave comes in and fills
        int killEvery = Environment.GetEnvironmentVariable("SOAK_NOKILL") != null ? 0 : 45;
        // then the fight runs for a corpse's stay (30 s) unmeasured: the measured frames are those of a long fight,
        // where the dead come back to the pools as others fall
        for (int i = 0; i < 2100; i++) m.Frame(killEvery);
        int frames = Environment.GetEnvironmentVariable("SURV_FRAMES") is { } sf ? int.Parse(sf) : 1800;
        var times = new double[frames];
        var pool = NpcPool.Current;
        int built0 = pool.Built, builtAtSpawn0 = pool.BuiltAtSpawn;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        double alive = 0;
        for (int f = 0; f < frames; f++)
        {
            sw.Restart();
            m.Frame(killEvery);
            times[f] = sw.Elapsed.TotalMicroseconds;
            alive += NPCRegistry.instance!.Npcs.Count;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        if (report == null) return;
        Array.Sort(times);
        report.Figure($"frame_p50_us_{live}", times[frames / 2], "us");
        report.Figure($"frame_p99_us_{live}", times[(int)(frames * 0.99)], "us");
        report.Figure($"bytes_per_frame_{live}", (double)alloc / frames, "B");
        report.Figure($"alive_avg_{live}", alive / frames, "npcs");
        report.Figure($"npcs_built_in_fight_{live}", pool.Built - built0, "npcs");
        report.Figure($"npcs_built_at_spawn_{live}", pool.BuiltAtSpawn - builtAtSpawn0, "npcs");
    }

    public static void Soak(BenchReport report)
    {
        EngineLog.MinimumLevel = LogLevel.Warning;
        int errors = 0;
        Action<LogEntry> sink = e => { if (e.Level >= LogLevel.Error) Interlocked.Increment(ref errors); };
        EngineLog.AddSink(sink);
        try
        {
            using var m = new Mission();
            const int minute = 3600;
            long memFirst = 0;
            int objectsFirst = 0, maxWave = 0, restarts = 0, lastWave = 0;
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < 30 * minute; f++)
            {
                m.Frame(killEvery: 40);
                var wm = WaveManager.instance;
                if (wm)
                {
                    if (wm!.waveNumber < lastWave) restarts++;
                    lastWave = wm.waveNumber;
                    maxWave = Math.Max(maxWave, wm.waveNumber);
                }
                if (f == minute - 1)
                {
                    memFirst = GC.GetTotalMemory(true);
                    objectsFirst = Behaviour.FindObjectsOfType<Transform>(true).Count;
                }
            }
            sw.Stop();
            long memEnd = GC.GetTotalMemory(true);
            int objectsEnd = Behaviour.FindObjectsOfType<Transform>(true).Count;
            report.Figure("soak_simulated_min", 30, "min");
            report.Figure("soak_real_s", sw.Elapsed.TotalSeconds, "s");
            report.Figure("soak_errors_logged", errors, "lines");
            report.Figure("soak_highest_wave", maxWave, "wave");
            report.Figure("soak_wave_restarts", restarts, "times");
            report.Figure("soak_objects_after_1min", objectsFirst, "objects");
            report.Figure("soak_objects_at_end", objectsEnd, "objects");
            report.Figure("soak_managed_mb_after_1min", memFirst / 1048576.0, "MiB");
            report.Figure("soak_managed_mb_at_end", memEnd / 1048576.0, "MiB");
            report.Figure("soak_memory_ratio", (double)memEnd / memFirst, "x");
            report.Figure("soak_npcs_built", NpcPool.Current.Built, "npcs");
            report.Figure("soak_npcs_built_at_spawn", NpcPool.Current.BuiltAtSpawn, "npcs");
        }
        finally { EngineLog.RemoveSink(sink); }
    }
}

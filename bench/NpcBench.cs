using System.Diagnostics;
using System.Numerics;
using Strikeline.Game.Npc;
using Strikeline.Game.Player;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Bench;

/// <summary>
/// NPCs fighting: 10, 25 and 50 NPCs of three factions in an arena with cover, around an invulnerable player who keeps
/// firing. Per count: the headless frame time (p50 and p99 µs per frame) and the bytes allocated per frame in the
/// fight's steady state; then navigation path queries per second on that arena's mesh.
/// </summary>
public static class NpcBench
{
    public static void Run(BenchReport report)
    {
        EngineLog.MinimumLevel = LogLevel.Warning;
        foreach (int n in new[] { 10, 25, 50 }) Fight(report, n);
        NavQueries(report);
    }

    private static GameHost Arena(out PlayerPrefab rig, out WeaponBehavior weapon)
    {
        var host = new GameHost();
        BenchStage.Floor(90f);
        for (int i = 0; i < 24; i++)
        {
            var box = new GameObject("Cover " + i);
            float a = i * MathF.Tau / 24f;
            box.transform.position = new Vector3(MathF.Cos(a) * (12f + (i % 3) * 9f), 1f, MathF.Sin(a) * (12f + (i % 3) * 9f));
            box.transform.localScale = new Vector3(3f, 2f, 0.6f);
            box.AddComponent<BoxCollider>();
        }
        BenchStage.SoundPool();
        new GameObject(NPCRegistry.ObjectName).AddComponent<NPCRegistry>();
        rig = PlayerPrefab.Create(BenchStage.PlayerStart);
        var slots = rig.Weapons.AddComponent<PlayerWeapons>();
        var w = new GameObject("Rifle");
        w.transform.SetParent(rig.Weapons.transform, false);
        weapon = w.AddComponent<WeaponBehavior>();
        weapon.haveWeapon = true;
        slots.weaponOrder = [null, w];
        slots.currentWeapon = 1;
        rig.Player.invulnerable = true;
        host.Step();
        return host;
    }

    private static void Fight(BenchReport report, int count)
    {
        using var host = Arena(out var rig, out var weapon);
        var rng = new Random(count);
        for (int i = 0; i < count; i++)
        {
            // a third allies, the rest split between the two enemy factions
            int faction = i % 3 == 0 ? 1 : i % 3 == 1 ? 2 : 3;
            var kind = faction == 1 ? NpcArchetype.ally : i % 5 == 0 ? NpcArchetype.heavy : NpcArchetype.soldier;
            float a = (float)(rng.NextDouble() * MathF.Tau), r = 8f + (float)rng.NextDouble() * 30f;
            NpcPrefabs.Spawn(kind, new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r), (float)(rng.NextDouble() * 360f), faction, NpcBehaviour.guard, null,
                g => g.GetComponent<CharacterDamage>()!.hitPoints = 1e9f);
        }
        host.Step(600); // warm-up: the mesh is baked, everyone has found a target, JIT done

        const int frames = 1800;
        var times = new double[frames];
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            if (f % 30 == 0) weapon.shootStartTime = Time.time; // the player keeps firing: every NPC in earshot hears it
            sw.Restart();
            host.Step();
            times[f] = sw.Elapsed.TotalMicroseconds;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        Array.Sort(times);
        var reg = NPCRegistry.instance!;
        int attacking = reg.Npcs.Count(n => n.StateName == "attack");
        report.Figure($"frame_p50_us_{count}", times[frames / 2], "us");
        report.Figure($"frame_p99_us_{count}", times[(int)(frames * 0.99)], "us");
        report.Figure($"bytes_per_frame_{count}", (double)alloc / frames, "B");
        report.Figure($"attacking_{count}", attacking, "npcs");
    }

    private static void NavQueries(BenchReport report)
    {
        using var host = Arena(out _, out _);
        NavMesh.Bake(new NavMeshBuildSettings { agentRadius = 0.4f, agentHeight = 1.8f, cellSize = 0.25f });
        var path = new NavMeshPath();
        var rng = new Random(7);
        Vector3 P() => new((float)(rng.NextDouble() * 80 - 40), 0f, (float)(rng.NextDouble() * 80 - 40));
        for (int i = 0; i < 200; i++) NavMesh.CalculatePath(P(), P(), NavMesh.AllAreas, path);
        const int n = 5000;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) NavMesh.CalculatePath(P(), P(), NavMesh.AllAreas, path);
        sw.Stop();
        report.Figure("nav_queries_per_s", n / sw.Elapsed.TotalSeconds, "1/s");
    }
}

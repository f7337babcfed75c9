using System.Diagnostics;
using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Weapons;
using Strikeline.Game.Weapons.Explosives;
using Strikeline.Platform;

namespace Strikeline.Bench;

/// <summary>
/// A ten-second firefight: held automatic fire into a wall (impacts, bullet holes, tracers, casings) while 20 barrels
/// in a row set each other off. Frame cost with and without the effects, live particles and decals at the end, and the
/// bytes allocated per frame in the steady part of the fire.
/// </summary>
public static class EffectsBench
{
    public static void Run(BenchReport report)
    {
        EngineLog.MinimumLevel = LogLevel.Warning;
        using var host = new GameHost();
        var rt = host.Runtime;
        BenchStage.Floor(200f);
        var wall = new GameObject("Wall") { tag = "Stone" };
        wall.transform.position = new Vector3(0f, 2f, 8f);
        wall.transform.localScale = new Vector3(12f, 4f, 0.4f);
        wall.AddComponent<BoxCollider>();
        var pool = BenchStage.SoundPool();
        var weapons = BenchStage.ArmedPlayer(pool, out var player);
        var input = ScriptedPlayerInput.For(rt);
        host.Step(150);
        var rifle = weapons.Slot(5)!;
        rifle.haveWeapon = true;
        rifle.ammo = rifle.maxAmmo = 100000;
        weapons.StartCoroutine(weapons.SelectWeapon(5, false, false));
        host.Step(90);
        double tickUs = 1e6 / Stopwatch.Frequency;

        const int frames = 600;   // 10 s at 60 frames per second
        long t0 = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames; f++) host.Step();
        double quietUs = (Stopwatch.GetTimestamp() - t0) * tickUs / frames;

        var barrels = new List<ExplosiveObject>();
        for (int i = 0; i < 20; i++)
        {
            var b = WeaponPrefabs.Barrel(new Vector3(-10f + i * 1.2f, 0f, 14f));
            b.GetComponent<Rigidbody>()!.isKinematic = true;
            barrels.Add(b.GetComponent<ExplosiveObject>()!);
        }
        host.Step(2);
        input.Hold("Fire", frames + 1000);
        host.Step(120);   // the decal pools fill and rotate from here on
        barrels[0].ApplyDamage(1000f);
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        t0 = Stopwatch.GetTimestamp();
        int maxParticles = 0;
        for (int f = 0; f < frames; f++)
        {
            host.Step();
            int live = 0;
            foreach (var ps in RenderWorld.Of(rt).ParticleSystems) live += ps.particleCount;
            maxParticles = Math.Max(maxParticles, live);
        }
        double fightUs = (Stopwatch.GetTimestamp() - t0) * tickUs / frames;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - a0;
        int decals = EngineObject.FindObjectsOfType<FadeOutDecals>().Count;
        int exploded = barrels.Count(b => b == null || b.detonated);

        report.Figure("frame_quiet_us", quietUs, "us");
        report.Figure("frame_firefight_us", fightUs, "us");
        report.Figure("barrels_set_off", exploded, "");
        report.Figure("most_live_particles", maxParticles, "");
        report.Figure("live_decals", decals, "");
        report.Figure("bytes_allocated_per_frame", (double)alloc / frames, "bytes");
    }
}

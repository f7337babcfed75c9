using System.Diagnostics;
using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Weapons;
using Strikeline.Game.Weapons.Explosives;
using Strikeline.Platform;
using Strikeline.Platform.Raylib;

namespace Strikeline.Bench;

/// <summary>
/// A ten-second firefight: held automatic fire into a wall (impacts, bullet holes, tracers, casings) while 20 barrels
/// in a row set each other off. Frame cost with and without the effects, live particles and decals at the end, and the
/// bytes allocated per frame in the steady part of the fire. With a display (Xvfb on the test machines) also the draw
/// calls that 256 live bullet holes of five surfaces add to a frame, and those of one blast in view.
/// </summary>
public static class EffectsBench
{
    public static void Run(BenchReport report)
    {
        EngineLog.MinimumLevel = LogLevel.Warning;
        var host = new GameHost();   // disposed before the windowed part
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
        host.Dispose();
        DecalDrawCalls(report);
    }

    /// <summary>The surfaces of the wall the holes go into: one panel each, side by side.</summary>
    private static readonly string[] HoleSurfaces = ["Stone", "Metal", "Wood", "Dirt", "Glass"];

    /// <summary>
    /// In a real window: five wall panels of different surfaces in front of the player, then 256 bullet holes laid by
    /// the player's effects (the holes of every surface mixed in depth), and the draw calls of a frame before and after.
    /// </summary>
    private static void DecalDrawCalls(BenchReport report)
    {
        if (!WindowDisplay.IsAvailable(out var reason)) { Console.Error.WriteLine($"effects: decal draw calls skipped, {reason}"); return; }
        var backend = new RaylibBackend(new WindowSettings { Width = 1280, Height = 720, VSync = false, Msaa = 0 }, title: "Strikeline effects bench");
        GameHost created;
        try { created = new GameHost(backend); }
        catch (NoDisplayException e) { Console.Error.WriteLine($"effects: decal draw calls skipped, {e.Message}"); return; }
        using var host = created;
        var rt = host.Runtime;
        BenchStage.Floor(60f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.transform.rotation = Quat.Euler(50f, -30f, 0f);
        for (int i = 0; i < HoleSurfaces.Length; i++)
        {
            // panels at slightly different distances, so holes of different surfaces interleave back to front
            var panel = new GameObject(HoleSurfaces[i] + " Panel") { tag = HoleSurfaces[i] };
            panel.transform.position = new Vector3(-4.8f + i * 2.4f, 2f, 8f + (i % 2) * 0.6f);
            panel.transform.localScale = new Vector3(2.4f, 4f, 0.3f);
            panel.AddComponent<BoxCollider>();
            Primitives.AddMesh(panel, Primitives.Cube, new Material(HoleSurfaces[i]) { color = new Color(0.55f, 0.55f, 0.55f) });
        }
        var pool = BenchStage.SoundPool();
        var weapons = BenchStage.ArmedPlayer(pool, out _);
        host.Step(60, 1.0 / 60.0);
        var fx = weapons.GetComponent<WeaponEffects>()!;
        var world = RenderWorld.Of(rt);
        host.Step(5, 1.0 / 60.0);
        int before = world.LastDrawCalls;
        var cam = world.MainCamera!.transform.position;
        int laid = 0;
        for (int k = 0; laid < 256 && k < 2000; k++)
        {
            // a spray over the panels, row by row, panel after panel
            var target = new Vector3(-5.8f + (k % 48) * 0.245f, 0.4f + (k / 48) * 0.5f, 8f);
            if (!Physics.Raycast(cam, Vector3.Normalize(target - cam), out var hit, 30f) || hit.collider == null) continue;
            if (Array.IndexOf(HoleSurfaces, hit.collider.gameObject.tag) < 0) continue;
            fx.BulletMarks(hit, false);
            laid++;
        }
        host.Step(5, 1.0 / 60.0);
        int live = EngineObject.FindObjectsOfType<FadeOutDecals>().Count(d => d.gameObject.activeInHierarchy);
        int after = world.LastDrawCalls;
        report.Figure("decals_in_view", live, "count");
        report.Figure("frame_draw_calls_without_decals", before, "count");
        report.Figure("draw_calls_added_by_256_decals", after - before, "count");

        // one blast in view, a third of a second in (fireball, smoke, sparks and debris out, the scorch laid)
        fx.ExplosionEffect(cam + new Vector3(1.5f, -0.8f, 6f));
        host.Step(20, 1.0 / 60.0);
        int blastLive = 0;
        foreach (var ps in world.ParticleSystems) blastLive += ps.particleCount;
        report.Figure("draw_calls_added_by_a_blast", world.LastDrawCalls - after, "count");
        report.Figure("live_particles_of_a_blast", blastLive, "count");
    }
}

using System.Diagnostics;
using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Bench;

/// <summary>
/// The player's rifle facing 50 NPC-sized compound bodies (head, torso, arms, legs: seven colliders each on the NPC
/// layer) spread over the range: the cost of the raw physics ray cast along the aim (the baseline), of one hitscan
/// shot through the weapon's gate and shot code, of a frame with held automatic fire and one without, and the bytes
/// allocated per shot and per firing frame once warm.
/// </summary>
public static class WeaponsBench
{
    public static void Run(BenchReport report)
    {
        EngineLog.MinimumLevel = LogLevel.Warning;
        using var host = new GameHost();
        var rt = host.Runtime;
        BenchStage.Floor(400f);
        for (int i = 0; i < 50; i++) Target(new Vector3((i % 10 - 4f) * 1.2f, 0f, 8f + (i / 10) * 6f));

        var pool = BenchStage.SoundPool();
        var weapons = BenchStage.ArmedPlayer(pool, out var player);
        var input = ScriptedPlayerInput.For(rt);
        player.Look.rotationY = -4f;   // aimed at the bodies' chests, not over their heads
        host.Step(150);
        var rifle = weapons.Slot(5)!;
        rifle.haveWeapon = true;
        weapons.StartCoroutine(weapons.SelectWeapon(5, false, false));
        host.Step(90);
        int hits = 0;
        rifle.Hit += (_, hit, _) => { if (hit.collider.gameObject.layer == WeaponBehavior.NpcLayer) hits++; };

        double tickUs = 1e6 / Stopwatch.Frequency;
        var cam = player.MainCamera.transform;

        // the baseline: the physics ray of a shot alone
        const int rays = 20000;
        int rayHits = 0;
        for (int i = 0; i < 1000; i++) Physics.Raycast(cam.position, cam.forward, out _, rifle.range, rifle.bulletMask);
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < rays; i++)
            if (Physics.Raycast(cam.position, cam.forward + cam.right * ((i % 21 - 10) * 0.01f), out _, rifle.range, rifle.bulletMask)) rayHits++;
        double rayUs = (Stopwatch.GetTimestamp() - t0) * tickUs / rays;

        // one shot through the gate, the schedule and the shot itself
        void Shot()
        {
            rifle.bulletsLeft = rifle.bulletsPerClip;
            cam.localRotation = Quaternion.Identity;   // no kick or spread growth piles up between frames
            rifle.bulletsJustFired = 0;
            rifle.lastFireTime = 0;
            rifle.nextFireTime = 0;
            rifle.Fire();
        }
        for (int i = 0; i < 500; i++) Shot();
        const int shots = 5000;
        hits = 0;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < shots; i++) Shot();
        double shotUs = (Stopwatch.GetTimestamp() - t0) * tickUs / shots;
        long shotAlloc = GC.GetAllocatedBytesForCurrentThread() - a0;
        int shotHits = hits;

        // whole frames without and with held automatic fire
        const int frames = 1200;
        rifle.ammo = rifle.maxAmmo = 100000;
        a0 = GC.GetAllocatedBytesForCurrentThread();
        t0 = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames; f++) host.Step();
        double idleUs = (Stopwatch.GetTimestamp() - t0) * tickUs / frames;
        long idleAlloc = GC.GetAllocatedBytesForCurrentThread() - a0;
        input.Hold("Fire", frames + 360);
        host.Step(300);   // warm: the firing steady state, a reload included
        int before = rifle.bulletsLeft + rifle.ammo;
        a0 = GC.GetAllocatedBytesForCurrentThread();
        t0 = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames; f++) host.Step();
        double fireUs = (Stopwatch.GetTimestamp() - t0) * tickUs / frames;
        long fireAlloc = GC.GetAllocatedBytesForCurrentThread() - a0;
        int fired = before - (rifle.bulletsLeft + rifle.ammo);

        report.Figure("raycast_us", rayUs, "us");
        report.Figure("raycast_hit_share", (double)rayHits / rays, "");
        report.Figure("hitscan_shot_us", shotUs, "us");
        report.Figure("hitscan_shot_hit_share", (double)shotHits / shots, "");
        report.Figure("bytes_allocated_per_shot", (double)shotAlloc / shots, "bytes");
        report.Figure("frame_idle_us", idleUs, "us");
        report.Figure("bytes_allocated_per_idle_frame", (double)idleAlloc / frames, "bytes");
        report.Figure("frame_auto_fire_us", fireUs, "us");
        report.Figure("shots_in_firing_frames", fired, "");
        report.Figure("bytes_allocated_per_firing_frame", (double)fireAlloc / frames, "bytes");
    }

    /// <summary>An NPC-sized body: one kinematic body with head, torso, arm and leg colliders on the NPC layer.</summary>
    private static void Target(Vector3 feet)
    {
        var root = new GameObject("Target") { layer = WeaponBehavior.NpcLayer, tag = "Flesh" };
        root.transform.position = feet;
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        void Part(string name, Vector3 center, Vector3 size)
        {
            var p = new GameObject(name) { layer = WeaponBehavior.NpcLayer, tag = "Flesh" };
            p.transform.SetParent(root.transform, false);
            p.transform.localPosition = center;
            p.AddComponent<BoxCollider>().size = size;
        }
        Part("Head", new Vector3(0f, 1.62f, 0f), new Vector3(0.22f, 0.25f, 0.24f));
        Part("Torso", new Vector3(0f, 1.15f, 0f), new Vector3(0.42f, 0.6f, 0.25f));
        Part("Left Arm", new Vector3(-0.3f, 1.15f, 0f), new Vector3(0.12f, 0.6f, 0.12f));
        Part("Right Arm", new Vector3(0.3f, 1.15f, 0f), new Vector3(0.12f, 0.6f, 0.12f));
        Part("Pelvis", new Vector3(0f, 0.8f, 0f), new Vector3(0.36f, 0.2f, 0.22f));
        Part("Left Leg", new Vector3(-0.1f, 0.38f, 0f), new Vector3(0.15f, 0.76f, 0.15f));
        Part("Right Leg", new Vector3(0.1f, 0.38f, 0f), new Vector3(0.15f, 0.76f, 0.15f));
    }
}

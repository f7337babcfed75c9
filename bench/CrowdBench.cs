using System.Diagnostics;
using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Bench;

/// <summary>
/// 50 and 100 NPC-like agents converging on a target across a walled yard: each a navigation agent carrying a
/// kinematic body with a compound of hitboxes (layer 13), re-pathing twice a second and casting 8 sight rays a second
/// at the target through the shared ray budget, masked to the world and the target. Whole frames (hooks, physics
/// step, navigation) are timed after a warm-up, with the physics steps' phases summed beside them; bytes are counted
/// over the measured frames. Then level rays through the gathered crowd are timed against the same rays with the
/// crowd away (they must cost the same), and rays that may hit the hitboxes beside them.
/// </summary>
public static class CrowdBench
{
    private const int HitboxLayer = 13, TargetLayer = 11;

    private sealed class Sentry : Behaviour
    {
        public Transform target = null!;
        public NavMeshAgent agent = null!;
        public RayBudget.Member rays = null!;
        public float nextPath, nextRay, rayInterval = 1f / 8f;
        public int seen;

        protected internal override void Update()
        {
            float now = Time.time;
            if (now >= nextPath) { nextPath = now + 0.5f; agent.SetDestination(target.position); }
            if (now >= nextRay && rays.TryTake())
            {
                nextRay = now + rayInterval;
                var eye = transform.position + new Vector3(0, 1.6f, 0);
                var to = target.position + new Vector3(0, 1f, 0) - eye;
                if (Physics.Raycast(eye, to, out var hit, to.Length() + 1f, (1 << 0) | (1 << TargetLayer), QueryTriggerInteraction.Ignore)
                    && hit.collider.gameObject.layer == TargetLayer) seen++;
            }
        }

        protected internal override void OnDestroy() => rays.Leave();
    }

    public static void Run(BenchReport report)
    {
        EngineLog.MinimumLevel = LogLevel.Warning;
        Crowd(null, 50);   // a whole run first, unreported: the first measured crowd must not carry the JIT's warm-up
        foreach (int count in new[] { 50, 100 }) Crowd(report, count);
    }

    private static void Crowd(BenchReport? report, int count)
    {
        using var host = new GameHost();
        var rt = host.Runtime;
        Box(new Vector3(0, -0.5f, 0), new Vector3(70, 1, 70), 0);
        for (int i = 0; i < 6; i++)   // low walls the crowd has to go round
        {
            float a = i * MathF.Tau / 6f;
            var wall = Box(new Vector3(MathF.Cos(a) * 12f, 1f, MathF.Sin(a) * 12f), new Vector3(6f, 2f, 0.5f), 0);
            wall.transform.rotation = Quat.Euler(0, -a * Mathf.Rad2Deg + 90f, 0);
        }
        var target = new GameObject("player") { layer = TargetLayer };
        target.transform.position = new Vector3(0, 1f, 0);
        target.AddComponent<CapsuleCollider>();
        host.Step(1, 1.0 / 60.0);
        NavMesh.Bake(new NavMeshBuildSettings { cellSize = 0.3f });
        var sw = new Stopwatch();

        Physics.IgnoreLayerCollision(HitboxLayer, HitboxLayer);   // as the game's NPCs: their hitboxes pass through one another
        var budget = RayBudget.Of(rt);
        budget.raysPerFrame = Math.Max(1, count * 8 / 60 + 1);   // 8 a second each at 60 frames a second
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / count;
            var npc = new GameObject("npc" + i);
            npc.transform.position = new Vector3(MathF.Cos(a) * 30f, 0, MathF.Sin(a) * 30f);
            var agent = npc.AddComponent<NavMeshAgent>();
            agent.speed = 3.5f; agent.radius = 0.4f;
            var rb = npc.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            Hitbox(npc, "head", new Vector3(0, 1.7f, 0), new Vector3(0.25f, 0.25f, 0.25f));
            Hitbox(npc, "torso", new Vector3(0, 1.2f, 0), new Vector3(0.45f, 0.6f, 0.3f));
            Hitbox(npc, "hips", new Vector3(0, 0.85f, 0), new Vector3(0.4f, 0.2f, 0.25f));
            Hitbox(npc, "legL", new Vector3(-0.12f, 0.4f, 0), new Vector3(0.15f, 0.8f, 0.15f));
            Hitbox(npc, "legR", new Vector3(0.12f, 0.4f, 0), new Vector3(0.15f, 0.8f, 0.15f));
            Hitbox(npc, "arms", new Vector3(0, 1.25f, 0), new Vector3(0.8f, 0.15f, 0.15f));
            var s = npc.AddComponent<Sentry>();
            s.target = target.transform; s.agent = agent; s.rays = budget.Join();
            s.nextRay = i * (1f / 8f) / count;   // staggered
        }
        host.Step(240, 1.0 / 60.0);   // on their way; the JIT warms

        // sized up front: a list growing inside a measured block would count as the frame's bytes
        var frames = new List<double>(8);
        var physicsShare = new List<double>(8);
        long bytes = 0;
        int measured = 0;
        var world = PhysicsWorld.For(rt);
        var phases = new double[6];
        long refiledBefore = world.bodyTree.Refiled;
        int stepsBefore = world.stepCount;
        for (int block = 0; block < 8; block++)
        {
            // the physics steps' own time is summed step by step, to tell it from the game's hooks and navigation
            double physics = 0;
            int seenStep = world.stepCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int f = 0; f < 60; f++)
            {
                host.Step(1.0 / 60.0);
                if (world.stepCount == seenStep) continue;
                seenStep = world.stepCount;
                var t = world.lastTimings;
                physics += t.total;
                phases[0] += t.broadPhase; phases[1] += t.narrowPhase; phases[2] += t.solver;
                phases[3] += t.jitterOther; phases[4] += t.sync; phases[5] += t.triggerScan + t.callbacks;
            }
            frames.Add(sw.Elapsed.TotalMilliseconds / 60);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            physicsShare.Add(physics / 60);
            measured += 60;
        }
        double refiledPerStep = (double)(world.bodyTree.Refiled - refiledBefore) / Math.Max(1, world.stepCount - stepsBefore);
        float closest = float.MaxValue;
        var agents = NavigationState.For(rt).agents;
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
            {
                var d = agents[i].transform.position - agents[j].transform.position;
                closest = MathF.Min(closest, new Vector2(d.X, d.Z).Length());
            }
        // the crowd has arrived by now: rays masked to the world must not pay for their hitboxes (the same rays in
        // the empty yard are the baseline); rays that may hit them are measured beside them
        var rays = new List<double>();
        var crowdRays = new List<double>();
        var emptyYardRays = new List<double>();
        var npcs = new List<GameObject>();
        foreach (var a in NavigationState.For(rt).agents) npcs.Add(a.gameObject);
        RayMicros(sw, 1 << 0);   // warm-up
        for (int r = 0; r < 7; r++)
        {
            rays.Add(RayMicros(sw, 1 << 0));
            crowdRays.Add(RayMicros(sw, (1 << 0) | (1 << HitboxLayer)));
            foreach (var n in npcs) n.SetActive(false);
            emptyYardRays.Add(RayMicros(sw, 1 << 0));
            foreach (var n in npcs) n.SetActive(true);
        }
        report?.Figure($"frame_ms_{count}", frames, "ms");
        report?.Figure($"bytes_per_frame_{count}", (double)bytes / measured, "bytes");
        report?.Figure($"world_ray_us_{count}", rays, "us", emptyYardRays);
        report?.Figure($"world_and_hitbox_ray_us_{count}", crowdRays, "us");
        report?.Figure($"closest_agents_m_{count}", closest, "m");
        report?.Figure($"refiled_hitboxes_per_step_{count}", refiledPerStep, "leaves");
        report?.Figure($"physics_ms_per_frame_{count}", physicsShare, "ms");
        string[] names = { "broad", "narrow", "solver", "jitter_other", "sync", "triggers_callbacks" };
        for (int i = 0; i < phases.Length; i++) report?.Figure($"physics_{names[i]}_ms_per_frame_{count}", phases[i] / measured, "ms");
    }

    // 2,000 level rays from the yard's edge towards its middle, where the crowd stands; microseconds a ray
    private static double RayMicros(Stopwatch sw, int mask)
    {
        sw.Restart();
        for (int k = 0; k < 2000; k++)
        {
            float a = k * 0.0031f;
            Physics.Raycast(new Vector3(MathF.Cos(a) * 25f, 1.2f, MathF.Sin(a) * 25f), new Vector3(-MathF.Cos(a), 0, -MathF.Sin(a)), out _, 50f, mask, QueryTriggerInteraction.Ignore);
        }
        return sw.Elapsed.TotalMilliseconds * 1000 / 2000;
    }

    private static GameObject Box(Vector3 at, Vector3 size, int layer)
    {
        var go = new GameObject("box") { layer = layer };
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    private static void Hitbox(GameObject npc, string name, Vector3 local, Vector3 size)
    {
        var go = new GameObject(name) { layer = HitboxLayer };
        go.transform.SetParent(npc.transform, false);
        go.transform.localPosition = local;
        go.AddComponent<BoxCollider>().size = size;
    }
}

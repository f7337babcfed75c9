using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Strikeline.Platform;

namespace Strikeline.Bench;

/// <summary>
/// Ray casts among 1,000 static boxes through our query layer and through Jitter2 directly, one physics step with
/// 200 awake bodies, and the bytes a steady step allocates.
/// </summary>
public static class PhysicsBench
{
    public static void Run(BenchReport report)
    {
        EngineLog.MinimumLevel = LogLevel.Warning;
        Rays(report);
        Steps(report);
        SteadyEvents(report);
        RestingCasings(report);
        CapsuleResize(report);
        Scaling(report);
    }

    private static Vector3 PilePosition(int i, int count)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(count / 4f));
        int layer = i / (side * side), cell = i % (side * side);
        return new Vector3((cell % side) * 1.1f - side * 0.55f, 0.5f + layer * 1.05f, (cell / side) * 1.1f - side * 0.55f);
    }

    /// <summary>
    /// A pile of awake bodies at 100 to 10,000 through our world and through a bare Jitter2 world with the same shapes,
    /// masses, friction, bounce and damping, stepped the same way (two 0.01 s Jitter steps per 0.02 s step), in
    /// alternating blocks after a warm-up: one ratio line per body count, single-threaded and with the worker threads
    /// on, our step's phase times, and the piles' mean heights (the same when both sides did the same work).
    /// </summary>
    private static void Scaling(BenchReport report)
    {
        int threads = Math.Clamp(Environment.ProcessorCount / 2, 2, 8);
        foreach (int count in new[] { 100, 2000, 10000 })
        {
            int steps = count >= 10000 ? 4 : count >= 2000 ? 10 : 50;
            int repeats = count >= 2000 ? 11 : 9;
            using var host = new GameHost();
            var floor = new GameObject("floor");
            floor.transform.position = new Vector3(0, -0.5f, 0);
            var floorCollider = floor.AddComponent<BoxCollider>();
            floorCollider.size = new Vector3(400, 1, 400);
            var oursBodies = new List<Rigidbody>(count);
            for (int i = 0; i < count; i++)
            {
                var go = new GameObject("body" + i);
                go.transform.position = PilePosition(i, count);
                if (i % 2 == 0) go.AddComponent<BoxCollider>().size = new Vector3(0.8f);
                else go.AddComponent<SphereCollider>().radius = 0.45f;
                var rb = go.AddComponent<Rigidbody>();
                rb.mass = 1f + (i % 7) * 0.1f;
                rb.sleepThreshold = 0f;
                oursBodies.Add(rb);
            }
            host.Step(1, 0.02);
            var ours = PhysicsWorld.For(host.Runtime);

            // the bare world's bodies get what ours gave their Jitter bodies (friction, bounce, damping), so both
            // piles move alike and both sides solve the same contacts
            using var raw = new World();
            var rf = raw.CreateRigidBody();
            rf.AddShape(new BoxShape(400, 1, 400));
            rf.Position = new JVector(0, -0.5f, 0);
            rf.MotionType = MotionType.Static;
            LikeOurs(rf, floorCollider.staticBody!);
            var rawBodies = new List<RigidBody>(count);
            for (int i = 0; i < count; i++)
            {
                var b = raw.CreateRigidBody();
                b.AddShape(i % 2 == 0 ? new BoxShape(0.8f) : new SphereShape(0.45f));
                b.Position = PilePosition(i, count);
                b.SetMassInertia(1f + (i % 7) * 0.1f);
                b.DeactivationThreshold = (0f, 0f);
                LikeOurs(b, oursBodies[i].jbody!);
                rawBodies.Add(b);
            }
            raw.Step(0.01f, false);
            raw.Step(0.01f, false);     // the step ours took above
            foreach (bool multi in new[] { false, true })
            {
                ours.threads = multi ? threads : 1;
                // phase times summed over every timed step of each side (one step's alone swing several-fold)
                var oursPhases = new PhaseSums();
                var rawPhases = new PhaseSums();
                bool timed = false;
                double Ours()
                {
                    var sw = Stopwatch.StartNew();
                    for (int k = 0; k < steps; k++)
                    {
                        ours.Step(0.02f);
                        if (timed) oursPhases.Add(ours.lastTimings);
                    }
                    return sw.Elapsed.TotalMilliseconds / steps;
                }
                double Raw()
                {
                    var sw = Stopwatch.StartNew();
                    for (int k = 0; k < steps; k++)
                    {
                        raw.Step(0.01f, multi);
                        if (timed) rawPhases.Add(raw.DebugTimings);
                        raw.Step(0.01f, multi);
                        if (timed) rawPhases.Add(raw.DebugTimings);
                        if (timed) rawPhases.steps++;
                    }
                    return sw.Elapsed.TotalMilliseconds / steps;
                }
                for (int w = 0; w < 3; w++) { Ours(); Raw(); }   // let the pile settle and the JIT finish on both sides
                // neither side allocates while stepping: a collection of the set-up's garbage must not land on one of them
                GC.Collect();
                GC.WaitForPendingFinalizers();
                timed = true;
                var (a, b) = BenchReport.Interleaved(Ours, Raw, repeats);
                string tag = multi ? $"_threads{threads}" : "";
                report.Figure($"step_{count}{tag}_ours_vs_jitter2", a, "ms", b);
                if (!multi) report.Figure($"step_{count}_pile_height_ours_vs_jitter2", MeanHeight(oursBodies), "m", MeanHeight(rawBodies));
                // mean per 0.02 s step; Jitter's own phases beside the bare world's
                report.Figure($"step_{count}{tag}_phase_broad_ms", oursPhases.Mean(oursPhases.broad), "ms", rawPhases.Mean(rawPhases.broad));
                report.Figure($"step_{count}{tag}_phase_narrow_ms", oursPhases.Mean(oursPhases.narrow), "ms", rawPhases.Mean(rawPhases.narrow));
                report.Figure($"step_{count}{tag}_phase_solver_ms", oursPhases.Mean(oursPhases.solver), "ms", rawPhases.Mean(rawPhases.solver));
                report.Figure($"step_{count}{tag}_phase_jitter_other_ms", oursPhases.Mean(oursPhases.other), "ms", rawPhases.Mean(rawPhases.other));
                report.Figure($"step_{count}{tag}_phase_sync_ms", oursPhases.Mean(oursPhases.sync), "ms");
                report.Figure($"step_{count}{tag}_phase_trigger_scan_ms", oursPhases.Mean(oursPhases.triggerScan), "ms");
                report.Figure($"step_{count}{tag}_phase_callbacks_ms", oursPhases.Mean(oursPhases.callbacks), "ms");
            }
            ours.threads = 1;
        }
    }

    /// <summary>Phase times summed over steps: ours from <see cref="PhysicsStepTimings"/>, the bare world's from its debug timings, grouped alike.</summary>
    private sealed class PhaseSums
    {
        public double broad, narrow, solver, other, sync, triggerScan, callbacks;
        public int steps;

        public void Add(in PhysicsStepTimings t)
        {
            broad += t.broadPhase; narrow += t.narrowPhase; solver += t.solver; other += t.jitterOther;
            sync += t.sync; triggerScan += t.triggerScan; callbacks += t.callbacks;
            steps++;
        }

        /// <summary>One Jitter step of the bare world (two make a step; the caller counts those).</summary>
        public void Add(ReadOnlySpan<double> jt)
        {
            broad += jt[(int)World.Timings.BroadPhase];
            narrow += jt[(int)World.Timings.NarrowPhase] + jt[(int)World.Timings.AddArbiter] + jt[(int)World.Timings.RemoveArbiter];
            solver += jt[(int)World.Timings.Solve] + jt[(int)World.Timings.UpdateContacts];
            other += jt[(int)World.Timings.ReorderContacts] + jt[(int)World.Timings.CheckDeactivation] + jt[(int)World.Timings.UpdateBodies]
                + jt[(int)World.Timings.PreStep];
        }

        public double Mean(double sum) => steps == 0 ? 0 : sum / steps;
    }

    private static void LikeOurs(RigidBody raw, RigidBody ours)
    {
        raw.Friction = ours.Friction;
        raw.Restitution = ours.Restitution;
        raw.Damping = ours.Damping;
    }

    private static double MeanHeight(List<Rigidbody> bodies)
    {
        double sum = 0;
        foreach (var b in bodies) sum += ((Vector3)b.jbody!.Position).Y;
        return sum / bodies.Count;
    }

    private static double MeanHeight(List<RigidBody> bodies)
    {
        double sum = 0;
        foreach (var b in bodies) sum += ((Vector3)b.Position).Y;
        return sum / bodies.Count;
    }

    private sealed class EventSink : Behaviour
    {
        public int stays;
        private void OnCollisionStay(Collision c) => stays++;
        private void OnTriggerStay(Collider c) => stays++;
    }

    private static GameObject Box(Vector3 position, Vector3 size, bool trigger = false)
    {
        var go = new GameObject("box");
        go.transform.position = position;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return go;
    }

    /// <summary>Ten awake boxes resting on a floor inside a trigger zone: contact and trigger stays every step.</summary>
    private static void SteadyEvents(BenchReport report)
    {
        using var host = new GameHost();
        Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        Box(new Vector3(0, 1, 0), new Vector3(10, 2, 10), trigger: true).AddComponent<EventSink>();
        for (int i = 0; i < 10; i++)
        {
            var b = Box(new Vector3(i - 5, 0.5f, 0), new Vector3(0.8f, 0.8f, 0.8f));
            var rb = b.AddComponent<Rigidbody>();
            rb.mass = 1f;
            rb.sleepThreshold = 0f;
            b.AddComponent<EventSink>();
        }
        host.Step(200, 0.02);
        const int steps = 500;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(steps, 0.02);
        report.Figure("steady_contacts_and_triggers_bytes_per_step", (double)(GC.GetAllocatedBytesForCurrentThread() - before) / steps, "bytes");
    }

    private sealed class Clink : Behaviour
    {
        public int hits;
        private void OnCollisionEnter(Collision c) => hits++;
    }

    /// <summary>Spent casings (light small boxes that listen for their first hit) come to rest on a floor.</summary>
    private static void RestingCasings(BenchReport report)
    {
        using var host = new GameHost();
        Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        for (int i = 0; i < 40; i++)
        {
            var c = Box(new Vector3((i % 8) * 0.3f - 1.2f, 0.2f + (i / 8) * 0.05f, (i / 8) * 0.3f - 0.6f), new Vector3(0.012f, 0.012f, 0.03f));
            c.transform.rotation = Quaternion.CreateFromYawPitchRoll(i * 0.7f, 0.3f, i * 0.2f);
            var rb = c.AddComponent<Rigidbody>();
            rb.mass = 0.01f;
            c.AddComponent<Clink>();
        }
        host.Step(300, 0.02);
        const int steps = 500;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(steps, 0.02);
        report.Figure("resting_casings_bytes_per_step", (double)(GC.GetAllocatedBytesForCurrentThread() - before) / steps, "bytes");
    }

    /// <summary>A resting capsule whose height changes every step (the player crouching).</summary>
    private static void CapsuleResize(BenchReport report)
    {
        using var host = new GameHost();
        Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var player = new GameObject("player");
        player.transform.position = new Vector3(0, 1f, 0);
        var cap = player.AddComponent<CapsuleCollider>();
        cap.height = 2f;
        var rb = player.AddComponent<Rigidbody>();
        rb.mass = 80f;
        rb.freezeRotation = true;
        rb.sleepThreshold = 0f;
        host.Step(50, 0.02);
        const int steps = 400;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++) { cap.height = 2f - (i % 40) * 0.02f; host.Step(1, 0.02); }
        report.Figure("capsule_resize_bytes_per_step", (double)(GC.GetAllocatedBytesForCurrentThread() - before) / steps, "bytes");
    }

    private static void Rays(BenchReport report)
    {
        const int boxes = 1000, rays = 10_000;
        var rng = new Random(42);
        var centers = new Vector3[boxes];
        var sizes = new Vector3[boxes];
        for (int i = 0; i < boxes; i++)
        {
            centers[i] = new Vector3(rng.NextSingle() * 100f - 50f, rng.NextSingle() * 20f, rng.NextSingle() * 100f - 50f);
            sizes[i] = new Vector3(0.5f + rng.NextSingle() * 3f, 0.5f + rng.NextSingle() * 3f, 0.5f + rng.NextSingle() * 3f);
        }
        var origins = new Vector3[rays];
        var dirs = new Vector3[rays];
        for (int i = 0; i < rays; i++)
        {
            origins[i] = new Vector3(rng.NextSingle() * 120f - 60f, rng.NextSingle() * 20f, rng.NextSingle() * 120f - 60f);
            var d = new Vector3(rng.NextSingle() * 2f - 1f, (rng.NextSingle() * 2f - 1f) * 0.3f, rng.NextSingle() * 2f - 1f);
            dirs[i] = Vector3.Normalize(d);
        }
        const float range = 100f;

        // our layer
        using var host = new GameHost();
        for (int i = 0; i < boxes; i++)
        {
            var go = new GameObject("box" + i) { layer = i % 4 };
            go.transform.position = centers[i];
            go.AddComponent<BoxCollider>().size = sizes[i];
        }
        host.Step(2, 0.02);

        // Jitter2 directly: the same boxes on static bodies, no filters
        using var world = new World();
        for (int i = 0; i < boxes; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(sizes[i]));
            b.Position = centers[i];
            b.MotionType = MotionType.Static;
        }
        world.Step(0.01f, false);
        var tree = world.DynamicTree;

        int ourHits = 0, rawHits = 0;
        double Ours()
        {
            var sw = Stopwatch.StartNew();
            int hits = 0;
            for (int i = 0; i < rays; i++)
                if (Physics.Raycast(origins[i], dirs[i], out _, range, Physics.AllLayers)) hits++;
            ourHits = hits;
            return sw.Elapsed.TotalMilliseconds;
        }
        double Raw()
        {
            var sw = Stopwatch.StartNew();
            int hits = 0;
            for (int i = 0; i < rays; i++)
                if (tree.RayCast(origins[i], dirs[i], range, null, null, out _, out _, out _)) hits++;
            rawHits = hits;
            return sw.Elapsed.TotalMilliseconds;
        }
        // both sides warmed past the JIT's tiers, then taken in turns, so a busy spell of the machine falls on both
        for (int w = 0; w < 5; w++) { Ours(); Raw(); }
        var (oursRuns, rawRuns) = BenchReport.Interleaved(Ours, Raw, 9);
        double ours = Median(oursRuns), raw = Median(rawRuns);
        double oursMasked = Best(() =>
        {
            for (int i = 0; i < rays; i++) Physics.Raycast(origins[i], dirs[i], out _, range, 0b0101, QueryTriggerInteraction.Ignore);
        });

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < rays; i++) Physics.Raycast(origins[i], dirs[i], out _, range);
        long alloc = GC.GetAllocatedBytesForCurrentThread() - before;

        report.Figure("raycast_us_ours", ours / rays * 1e3, "us");
        report.Figure("raycast_us_jitter2", raw / rays * 1e3, "us");
        report.Figure("raycast_10000_ms_ours_vs_jitter2", oursRuns, "ms", rawRuns);
        report.Figure("raycast_us_ours_layer_mask", oursMasked / rays * 1e3, "us");
        report.Figure("raycast_hits_ours", ourHits, "hits", rawHits);

        // where the answers part: Jitter reports a ray starting inside a box as a hit at 0 (no normal), ours goes on
        // to whatever lies beyond; any other difference would be a fault
        int fromInside = 0, otherwise = 0;
        for (int i = 0; i < rays; i++)
        {
            bool a = Physics.Raycast(origins[i], dirs[i], out var hit, range, Physics.AllLayers);
            bool b = tree.RayCast(origins[i], dirs[i], range, null, null, out _, out _, out float lambda);
            if (b && lambda == 0f) fromInside++;
            else if (a != b || (a && MathF.Abs(hit.distance - lambda) > 1e-3f)) otherwise++;
        }
        report.Figure("raycast_jitter2_hits_from_inside", fromInside, "rays");
        report.Figure("raycast_answers_differing_otherwise", otherwise, "rays");
        // the trees' quality: the summed surface of their inner nodes (a ray's cost grows with it)
        double ourCost = 0, rawCost = 0;
        foreach (ref readonly var n in PhysicsWorld.Current!.staticTree.Nodes)
            if (n.height > 0) ourCost += Surface(n.max - n.min);
        var walk = new Stack<int>();
        walk.Push(tree.Root);
        while (walk.Count > 0)
        {
            ref readonly var n = ref tree.Nodes[walk.Pop()];
            if (n.IsLeaf) continue;
            rawCost += Surface((Vector3)n.ExpandedBox.Max - n.ExpandedBox.Min);
            walk.Push(n.Left);
            walk.Push(n.Right);
        }
        report.Figure("raycast_tree_surface_ours_vs_jitter2", ourCost, "m2", rawCost);
        report.Figure("raycast_bytes_allocated_per_ray", (double)alloc / rays, "bytes");
    }

    private static double Surface(Vector3 d) => 2.0 * (d.X * d.Y + d.Y * d.Z + d.Z * d.X);

    private static void Steps(BenchReport report)
    {
        const int count = 200;
        using var host = new GameHost();
        var floor = new GameObject("floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(60, 1, 60);
        var rng = new Random(7);
        var list = new List<Rigidbody>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("body" + i);
            go.transform.position = new Vector3((i % 10) * 1.2f - 6f, 0.5f + (i / 100) * 1.1f, ((i / 10) % 10) * 1.2f - 6f);
            if (i % 2 == 0) go.AddComponent<BoxCollider>().size = new Vector3(0.8f);
            else go.AddComponent<SphereCollider>().radius = 0.45f;
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = 1f + rng.NextSingle();
            rb.sleepThreshold = 0f;    // all stay awake
            list.Add(rb);
        }
        host.Step(1, 0.02);
        var world = PhysicsWorld.For(host.Runtime);
        for (int i = 0; i < 400; i++) world.Step(0.02f);   // settle the pile and let the JIT finish
        int awake = list.Count(b => !b.IsSleeping());

        const int steps = 300;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) world.Step(0.02f);
        sw.Stop();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        double ourStep = sw.Elapsed.TotalMilliseconds / steps;
        report.Figure("step_ms_200_awake_bodies", ourStep, "ms");
        report.Figure("step_ms_ours_vs_jitter2", ourStep, "ms", RawSteps(list, floor.GetComponent<BoxCollider>()!.staticBody!, steps));
        report.Figure("awake_bodies", awake, "bodies");
        report.Figure("contact_pairs", world.contactPairCount, "pairs");
        report.Figure("step_bytes_allocated", (double)alloc / steps, "bytes");

        // the same frames through the runtime (behaviours' physics hooks, events, transform sync)
        before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        host.Step(steps, 0.02);
        sw.Stop();
        alloc = GC.GetAllocatedBytesForCurrentThread() - before;
        report.Figure("frame_ms_with_one_step", sw.Elapsed.TotalMilliseconds / steps, "ms");
        report.Figure("frame_bytes_allocated", (double)alloc / steps, "bytes");
    }

    /// <summary>The same bodies in a bare Jitter2 world, stepped the same way (two 0.01 s steps per 0.02 s).</summary>
    private static double RawSteps(List<Rigidbody> like, RigidBody likeFloor, int steps)
    {
        using var world = new World();
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(60, 1, 60));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        LikeOurs(floor, likeFloor);
        for (int i = 0; i < like.Count; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(i % 2 == 0 ? new BoxShape(0.8f) : new SphereShape(0.45f));
            b.Position = new Vector3((i % 10) * 1.2f - 6f, 0.5f + (i / 100) * 1.1f, ((i / 10) % 10) * 1.2f - 6f);
            b.SetMassInertia(like[i].mass);
            b.DeactivationThreshold = (0f, 0f);
            LikeOurs(b, like[i].jbody!);
        }
        for (int i = 0; i < 800; i++) world.Step(0.01f, false);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) { world.Step(0.01f, false); world.Step(0.01f, false); }
        return sw.Elapsed.TotalMilliseconds / steps;
    }

    /// <summary>Best of five runs, in milliseconds (after a warm-up run).</summary>
    private static double Median(List<double> xs)
    {
        var sorted = xs.OrderBy(x => x).ToList();
        return sorted[sorted.Count / 2];
    }

    internal static double Best(Action run)
    {
        run();
        double best = double.MaxValue;
        for (int k = 0; k < 5; k++)
        {
            var sw = Stopwatch.StartNew();
            run();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
        }
        return best;
    }
}

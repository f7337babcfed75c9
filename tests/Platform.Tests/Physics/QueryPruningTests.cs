/*
 * Compares the world's tree-based rays, overlaps and sweeps with slow reference answers. Build
 * lays out a scene and returns the colliders it made; the reference methods then walk that list,
 * filter it with Wanted and test each collider's own shapes without going through the tree. The
 * main test fires seeded random queries at both and requires the same result. Two further tests
 * cover the tree's leaf count as colliders change and the raycast console command. A collider
 * missing from Build's list would show up as a false mismatch, so additions to a layout must be
 * added to the list too.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Strikeline.Platform;
using P = Strikeline.Platform.Physics;

namespace Strikeline.Platform.Tests.Physics;

/// <summary>
/// The pruned query tree must answer exactly as testing every collider one by one would: for each layout and mask,
/// the first hit, every hit and every overlap of a few hundred seeded queries are compared with a brute-force answer
/// built from the colliders' own shapes.
/// </summary>
public class QueryPruningTests
{
    /// <summary>
    /// Layer numbers, not masks: a query wants 1 &lt;&lt; Hitbox, and the raycast command's mask
    /// argument 1 means World alone.
    /// </summary>
    private const int World = 0, Trigger = 3, Target = 11, Hitbox = 13;

    public static TheoryData<string, int, QueryTriggerInteraction> Cases()
    {
        var d = new TheoryData<string, int, QueryTriggerInteraction>();
        // Three layouts with eight mask and trigger combinations each give 24 cases.
        foreach (var layout in new[] { "crowd", "mixed", "changed" })
        {
            d.Add(layout, 1 << World, QueryTriggerInteraction.Ignore);
            d.Add(layout, (1 << World) | (1 << Target), QueryTriggerInteraction.Ignore);
            d.Add(layout, 1 << Hitbox, QueryTriggerInteraction.Ignore);
            d.Add(layout, 1 << Trigger, QueryTriggerInteraction.Collide);
            d.Add(layout, 1 << Trigger, QueryTriggerInteraction.Ignore);
            d.Add(layout, ~0, QueryTriggerInteraction.Collide);
            d.Add(layout, ~0, QueryTriggerInteraction.Ignore);
            d.Add(layout, 1 << 5, QueryTriggerInteraction.Collide);   // a layer nothing is on
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Pruned_queries_find_what_testing_every_collider_finds(string layout, int mask, QueryTriggerInteraction q)
    {
        using var s = new PhysicsScene();
        var colliders = Build(s, layout);
        // A null result means the tree's self-check found nothing to report. Running it first
        // separates a badly built tree from a wrong query.
        Assert.Null(s.World.CheckQueryTree());
        // The seed depends only on the case, so a failing query number can be run again. "crowd"
        // and "mixed" have equal lengths and so share a seed for the same mask.
        var rng = new Random(layout.Length * 7919 + mask);
        var all = new List<RaycastHit>();
        var overlaps = new List<Collider>();
        for (int k = 0; k < 300; k++)
        {
            var from = new Vector3(Range(rng, -14, 14), Range(rng, 0.1f, 3f), Range(rng, -14, 14));
            // half the rays aim at a collider, half go anywhere
            var aim = k % 2 == 0 ? colliders[rng.Next(colliders.Count)].bounds.center - from : new Vector3(Range(rng, -1, 1), Range(rng, -0.5f, 0.5f), Range(rng, -1, 1));
            // Normalizing a near-zero vector would give a useless direction, so such a query is
            // dropped.
            if (aim.LengthSquared() < 1e-4f) continue;
            var dir = Vector3.Normalize(aim);
            float max = k % 3 == 0 ? float.PositiveInfinity : Range(rng, 2f, 30f);
            string where = $"query {k}: from {from} along {dir} up to {max}";

            // nearest hit
            bool got = P.Raycast(from, dir, out var hit, max, mask, q);
            var expected = BruteRays(colliders, from, dir, max, mask, q);
            // The reference list is sorted by distance, so its first entry is the expected nearest
            // hit.
            Assert.True(got == expected.Count > 0, where);
            if (got)
            {
                Assert.True(MathF.Abs(expected[0].distance - hit.distance) < 1e-4f, where);
                // Two colliders can lie at the same distance, and either may then be reported, so
                // a different collider is accepted when the second expected hit is equally far.
                // The modulo keeps the index in range when there is just one hit.
                Assert.True(ReferenceEquals(expected[0].collider, hit.collider) || MathF.Abs(expected[1 % expected.Count].distance - hit.distance) < 1e-4f, where);
            }

            // every hit
            s.World.RaycastAll(from, dir, max, mask, q, all);
            // Comparing joined text checks the order as well as names and distances to three
            // decimals, and prints both lists on failure. The same list is passed in each round,
            // so RaycastAll has to replace its contents rather than append.
            Assert.Equal(string.Join(", ", expected.Select(h => $"{h.collider.name} {h.distance:0.###}")), string.Join(", ", all.Select(h => $"{h.collider.name} {h.distance:0.###}")));

            // overlaps
            float r = Range(rng, 0.2f, 2.5f);
            // The sphere sits up to 6 m along the ray, which places many of them near the collider
            // that was aimed at.
            var centre = from + dir * Range(rng, 0f, 6f);
            s.World.OverlapSphere(centre, r, mask, q, overlaps);
            // Any counts a collider once however many of its shapes touch the sphere. The set
            // comparison that follows ignores order.
            var brute = colliders.Where(c => Wanted(c, mask, q) && c.shapes.Any(sh => OverlapsSphere(sh, centre, r))).ToHashSet();
            Assert.True(brute.SetEquals(overlaps), $"{where}: sphere {centre} r {r}");
            Assert.Equal(brute.Count > 0, P.CheckSphere(centre, r, mask, q));

            // sweeps: the first hit and every hit of a sphere and of an upright capsule
            if (float.IsFinite(max) && k % 4 == 1)
            {
                // This block needs k % 4 == 1 and a finite reach, so at most 50 of the 300 rounds
                // sweep, and with k odd they take the random direction rather than an aimed one.
                bool castHit = P.SphereCast(from, 0.3f, dir, out var sh, max, mask, q);
                var expectedSweep = BruteSweep(colliders, SupportPrimitives.CreateSphere(0.3f), from, dir, max, mask, q);
                Assert.True(castHit == (expectedSweep.Count > 0), where + " (sphere cast)");
                if (castHit) Assert.True(MathF.Abs(expectedSweep.Values.Min() - sh.distance) < 1e-3f, where + " (sphere cast)");
                s.World.SphereCastAll(from, 0.3f, dir, max, mask, q, all);
                Assert.True(expectedSweep.Keys.ToHashSet().SetEquals(all.Select(h => h.collider)), where + " (every sphere-cast hit)");

                var up = new Vector3(0, 0.3f, 0);
                castHit = P.CapsuleCast(from - up, from + up, 0.2f, dir, out var ch, max, mask, q);
                // The capsule is the segment from - up to from + up with radius 0.2, so the
                // matching support shape has half length 0.3. It stands upright, which is why
                // BruteSweep can use the identity orientation.
                expectedSweep = BruteSweep(colliders, SupportPrimitives.CreateCapsule(0.2f, 0.3f), from, dir, max, mask, q);
                Assert.True(castHit == (expectedSweep.Count > 0), where + " (capsule cast)");
                if (castHit) Assert.True(MathF.Abs(expectedSweep.Values.Min() - ch.distance) < 1e-3f, where + " (capsule cast)");
                s.World.CapsuleCastAll(from - up, from + up, 0.2f, dir, max, mask, q, all);
                Assert.True(expectedSweep.Keys.ToHashSet().SetEquals(all.Select(h => h.collider)), where + " (every capsule-cast hit)");
            }
        }
    }

    [Fact]
    public void The_tree_follows_adds_removals_moves_and_retags()
    {
        using var s = new PhysicsScene();
        var colliders = Build(s, "crowd");
        int leaves = s.World.QueryLeafCount;
        // Each registered collider owns one leaf in these layouts, which makes the two counts
        // comparable.
        Assert.Equal(colliders.Count(c => c.registered), leaves);

        // a hitbox taken off, put back, on another layer, and its body torn down
        var box = colliders.First(c => c.gameObject.layer == Hitbox);
        box.enabled = false;
        Assert.Equal(leaves - 1, s.World.QueryLeafCount);
        box.enabled = true;
        box.gameObject.layer = World;
        Assert.Equal(leaves, s.World.QueryLeafCount);
        // The box is a head 0.25 deep, so a ray starting 3 m in front of its centre meets it at
        // about 2.875, inside the 3.5 m reach. The mask holds World only, so a hit proves the
        // query sees the new layer without a step.
        Assert.True(P.Raycast(box.bounds.center + new Vector3(0, 0, -3), Vector3.UnitZ, out var hit, 3.5f, 1 << World, QueryTriggerInteraction.Ignore));
        Assert.Same(box, hit.collider);
        var body = box.GetComponentInParent<Rigidbody>()!;
        // The four parts under this body lose it at once. After a step the tree must be consistent
        // again and hold one leaf per registered collider.
        EngineObject.DestroyImmediate(body);
        s.Steps(1);
        Assert.Null(s.World.CheckQueryTree());
        Assert.Equal(colliders.Count(c => c.registered), s.World.QueryLeafCount);
    }


    [Theory]
    // command, accepted, what it prints
    [InlineData("raycast 0 1 0 0 0 1", true, "raycast hit 'hitbox' layer 13 at 2.5 (0, 1, 2.5)")]
    [InlineData("raycast 0 1 0 0 0 1 50 1", true, "raycast hit 'wall' layer 0 at 4.5 (0, 1, 4.5)")]
    [InlineData("raycast 0 1 0 0 0 1 2", true, "raycast no hit")]
    [InlineData("raycast 0 1 0 0 0 -1", true, "raycast no hit")]
    [InlineData("raycast 0 1 0 0 0 0", false, "the direction is zero")]
    [InlineData("raycast 0 1 0 0 0 1 0", false, "the distance must be above 0")]
    [InlineData("raycast 0 1 0 0 0 1 50 x", false, "'x' is not a whole number")]
    public void The_raycast_command_casts_with_its_mask_and_prints_the_first_hit(string line, bool ok, string printed)
    {
        using var s = new PhysicsScene();
        var rt = s.Host.Runtime;
        PhysicsCommands.Register(rt);
        var output = new StringWriter();
        rt.Commands.Output = output;
        // The wall's near face is at z 4.5 and the hitbox's at z 2.5, which are the distances
        // printed. Mask 1 skips the hitbox and finds the wall behind it, and a reach of 2 stops
        // short of both.
        PhysicsScene.Box(new Vector3(0, 1, 5), Vector3.One, World, name: "wall");
        var npc = PhysicsScene.Box(new Vector3(0, 1, 3), Vector3.One, Hitbox, name: "hitbox");
        PhysicsScene.Body(npc, kinematic: true);
        s.Steps(1);

        Assert.Equal(ok, rt.Commands.Execute(line));
        Assert.Contains(printed, output.ToString());
        Assert.True(rt.Commands.Execute("status"));
        // The wall has no body and the hitbox has one, so each tree holds a single leaf, and a
        // tree of one leaf has height 0.
        Assert.Contains("\"queryTrees\":{\"staticLeaves\":1,\"staticHeight\":0,\"bodyLeaves\":1,\"bodyHeight\":0", output.ToString());
    }

    // ---------------------------------------------------------------- layouts

    private static List<Collider> Build(PhysicsScene s, string layout)
    {
        var list = new List<Collider>();
        // Fetches the component the kit helper already added and records it; it does not create
        // one.
        T Add<T>(GameObject go) where T : Collider { var c = go.GetComponent<T>()!; list.Add(c); return c; }

        Add<BoxCollider>(PhysicsScene.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), World, name: "floor"));
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f;
            var wall = PhysicsScene.Box(new Vector3(MathF.Cos(a) * 9f, 1f, MathF.Sin(a) * 9f), new Vector3(5f, 2f, 0.5f), World, name: "wall" + i);
            wall.transform.rotation = Quat.Euler(0, -a * Mathf.Rad2Deg + 90f, 0);
            Add<BoxCollider>(wall);
        }
        var player = new GameObject("player") { layer = Target };
        player.transform.position = new Vector3(0, 1, 0);
        list.Add(player.AddComponent<CapsuleCollider>());

        var npcs = new List<Rigidbody>();
        // A crowd has 16 × 4 = 64 hitboxes and 72 colliders in all. The other layouts have 24
        // hitboxes and 44 colliders, adding triggers, falling crates and a mesh.
        int count = layout == "crowd" ? 16 : 6;
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / count;
            var npc = new GameObject("npc" + i);
            npc.transform.position = new Vector3(MathF.Cos(a) * 5f, 0, MathF.Sin(a) * 5f);
            npcs.Add(PhysicsScene.Body(npc, kinematic: true));
            foreach (var (name, at, size) in new[] {
                ("head", new Vector3(0, 1.7f, 0), new Vector3(0.25f)), ("torso", new Vector3(0, 1.2f, 0), new Vector3(0.45f, 0.6f, 0.3f)),
                ("legL", new Vector3(-0.12f, 0.4f, 0), new Vector3(0.15f, 0.8f, 0.15f)), ("legR", new Vector3(0.12f, 0.4f, 0), new Vector3(0.15f, 0.8f, 0.15f)) })
            {
                var part = new GameObject(name) { layer = Hitbox };
                part.transform.SetParent(npc.transform, false);
                part.transform.localPosition = at;
                var c = part.AddComponent<BoxCollider>();
                c.size = size;
                list.Add(c);
            }
        }

        if (layout != "crowd")
        {
            Add<BoxCollider>(PhysicsScene.Box(new Vector3(3, 1, 3), new Vector3(2, 2, 2), Trigger, trigger: true, name: "zone"));
            Add<SphereCollider>(PhysicsScene.Sphere(new Vector3(-4, 1, 2), 0.8f, Trigger, trigger: true, name: "orb"));
            for (int i = 0; i < 8; i++)
            {
                var crate = PhysicsScene.Box(new Vector3(-6 + i * 1.6f, 3f + i * 0.4f, -5), new Vector3(0.8f), World, name: "crate" + i);
                PhysicsScene.Body(crate);
                Add<BoxCollider>(crate);
            }
            var ramp = new GameObject("ramp") { layer = World };
            ramp.transform.position = new Vector3(6, 0, -6);
            var mesh = ramp.AddComponent<MeshCollider>();
            // The winding makes both triangles face up, so rays from above hit the ramp and rays
            // from below pass through.
            mesh.SetMesh([new(-2, 0, -2), new(2, 0, -2), new(2, 2, 2), new(-2, 2, 2)], [0, 2, 1, 0, 3, 2]);
            list.Add(mesh);
            // a body carrying a trigger
            var carrier = PhysicsScene.Sphere(new Vector3(0, 1, -8), 0.5f, Trigger, trigger: true, name: "carried");
            PhysicsScene.Body(carrier, kinematic: true);
            Add<SphereCollider>(carrier);
        }
        s.Steps(1);

        // the crowd walks in: the bodies move in steps, far enough that their leaves leave their grown boxes
        for (int step = 0; step < 30; step++)
        {
            // Each step moves a body 0.1 m towards the centre and 0.02 m along z, at most 0.12 m
            // inwards. From radius 5, 30 steps leave it at least 1.4 m out, so Normalize never
            // receives a zero vector.
            foreach (var rb in npcs) rb.MovePosition(rb.position - Vector3.Normalize(rb.position) * 0.1f + new Vector3(0, 0, 0.02f));
            s.Steps(1);
        }

        if (layout == "changed")
        {
            // changes after the last step, seen by the next query without a step in between
            list.First(c => c.name == "wall0").gameObject.layer = Hitbox;
            // The zone stays on the Trigger layer but becomes solid, so queries that ignore
            // triggers must now find it.
            list.First(c => c.name == "zone").isTrigger = false;
            list.First(c => c.name == "crate0").gameObject.layer = Trigger;
            list.First(c => c.name == "wall1").transform.position += new Vector3(0, 0, 3f);
            P.SyncTransforms();
            npcs[0].transform.position = new Vector3(2, 0, 8);   // a teleport
            P.SyncTransforms();
            var gone = list.First(c => c.name == "wall2");
            // The wall stays in the returned list, and rays may still be aimed at it. Wanted
            // rejects it because it is no longer registered, so the tree must not report it
            // either.
            gone.enabled = false;
            var legL = list.First(c => c.name == "legL");
            // This move follows the last SyncTransforms call, so it is still pending when the
            // caller starts to check and query.
            legL.transform.localPosition = new Vector3(-0.5f, 0.4f, 0);
        }
        return list;
    }

    // ---------------------------------------------------------------- brute force

    private static bool Wanted(Collider c, int mask, QueryTriggerInteraction q)
        => c.registered && ((mask >> c.gameObject.layer) & 1) != 0 && (!c.isTrigger || q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && P.queriesHitTriggers));

    /// <summary>
    /// Asks each collider directly, so the tree has no part in the answer. The sort is stable,
    /// leaving equally distant hits in list order.
    /// </summary>
    private static List<RaycastHit> BruteRays(List<Collider> colliders, Vector3 from, Vector3 dir, float max, int mask, QueryTriggerInteraction q)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in colliders)
            if (Wanted(c, mask, q) && c.Raycast(new Ray(from, dir), out var h, max)) hits.Add(h);
        return hits.OrderBy(h => h.distance).ToList();
    }

    private static bool OverlapsSphere(RigidBodyShape shape, Vector3 centre, float r)
    {
        // The shape must belong to a body, which holds because callers test Wanted, and with it
        // registration, first. The shape is placed by its body's pose, static colliders included.
        var jb = shape.RigidBody!;
        JVector p = centre;
        return NarrowPhase.Overlap(SupportPrimitives.CreateSphere(r), shape, JQuaternion.Identity, jb.Orientation, p, jb.Position);
    }

    // every wanted collider an upright shape sweeps into, with its nearest distance
    private static Dictionary<Collider, float> BruteSweep<T>(List<Collider> colliders, T support, Vector3 from, Vector3 dir, float max, int mask, QueryTriggerInteraction q)
        where T : ISupportMappable
    {
        // dir has unit length, so lambda is a distance in metres. Zero is left out, which drops
        // shapes already touching at the start, and a collider with several shapes keeps its
        // smallest value.
        var hits = new Dictionary<Collider, float>();
        JVector o = from, d = dir;
        foreach (var c in colliders)
        {
            if (!Wanted(c, mask, q)) continue;
            foreach (var shape in c.shapes)
                if (((ISweepTestable)shape).Sweep(support, JQuaternion.Identity, o, d, out _, out _, out _, out float lambda) && lambda > 0f && lambda <= max)
                    hits[c] = hits.TryGetValue(c, out var was) ? MathF.Min(was, lambda) : lambda;
        }
        return hits;
    }

    private static float Range(Random r, float a, float b) => a + (float)r.NextDouble() * (b - a);
}

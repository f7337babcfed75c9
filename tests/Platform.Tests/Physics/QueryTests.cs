/*
 * Checks the static physics queries (rays, sphere and capsule casts, overlaps and shape checks)
 * against small scenes whose answers can be worked out by hand. A scene test opens a PhysicsScene,
 * places boxes or spheres, runs a step and then asks through P, so an expected distance is a box's
 * centre less half its depth, less the ray's start. A moved or rescaled transform is stepped
 * before it is queried, while switching a collider or object off and on must show without a step.
 * The last test runs on a plain GameHost instead and expects empty answers with no physics world
 * created.
 */
using System.Numerics;
using Strikeline.Platform;
using P = Strikeline.Platform.Physics;

namespace Strikeline.Platform.Tests.Physics;

public class QueryTests
{
    private static readonly Vector3 Fwd = Vector3.UnitZ;

    [Fact]
    public void Raycast_reports_point_normal_distance_collider_and_body()
    {
        using var s = new PhysicsScene();
        // Centre z 10 and depth 2 put the near face at z 9, which gives the distance, point and
        // back-facing normal checked below.
        var wall = PhysicsScene.Box(new Vector3(0, 0, 10), new Vector3(4, 4, 2), name: "wall");
        var crate = PhysicsScene.Box(new Vector3(3, 0, 5), Vector3.One, name: "crate");
        // Only the crate gets a body, so a hit on it must carry that rigidbody while a hit on the
        // wall carries null. Gravity is off so that the step leaves its near face at z 4.5.
        var rb = PhysicsScene.Body(crate, gravity: false);
        s.Steps(1);

        Assert.True(P.Raycast(Vector3.Zero, Fwd, out var hit, 100f));
        Assert.Same(wall.GetComponent<BoxCollider>(), hit.collider);
        Assert.Equal(9f, hit.distance, 3);
        Assert.Equal(new Vector3(0, 0, 9), hit.point);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.normal) < 1e-3f);
        Assert.Null(hit.rigidbody);
        Assert.Same(wall.transform, hit.transform);

        Assert.True(P.Raycast(new Vector3(3, 0, 0), Fwd, out hit));
        Assert.Same(rb, hit.rigidbody);
        Assert.Same(crate.transform, hit.transform);
        Assert.Equal(4.5f, hit.distance, 3);

        // The wall's face is 9 away, so a reach of 8.9 stops 0.1 short of it.
        Assert.False(P.Raycast(Vector3.Zero, Fwd, 8.9f), "beyond max distance");
        Assert.False(P.Raycast(Vector3.Zero, -Fwd, 100f), "behind the origin");
    }

    /// <summary>
    /// Three boxes stand in line on different layers, and the name of the first one hit tells which
    /// of them passed the filter. The two halves of the test cover casts, then overlaps and checks,
    /// with the same mask and trigger option.
    /// </summary>
    [Theory]
    // layerMask, trigger option, global switch, expected first hit ("" for none)
    [InlineData(P.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, true, "trigger")]
    [InlineData(P.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, false, "solid")]
    [InlineData(P.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, true, "solid")]
    [InlineData(P.DefaultRaycastLayers, QueryTriggerInteraction.Collide, false, "trigger")]
    [InlineData(P.AllLayers, QueryTriggerInteraction.Collide, true, "ignored")]
    [InlineData(1 << 8, QueryTriggerInteraction.Collide, true, "solid")]
    [InlineData(1 << 3, QueryTriggerInteraction.Collide, true, "trigger")]
    [InlineData(1 << 3, QueryTriggerInteraction.Ignore, true, "")]
    [InlineData(1 << 5, QueryTriggerInteraction.Collide, true, "")]
    public void Each_query_honours_layer_mask_and_trigger_option(int mask, QueryTriggerInteraction q, bool global, string expected)
    {
        using var s = new PhysicsScene();
        PhysicsScene.Box(new Vector3(0, 0, 2), new Vector3(2, 2, 1), layer: 2, name: "ignored");   // the ignore-raycast layer
        PhysicsScene.Box(new Vector3(0, 0, 5), new Vector3(2, 2, 1), layer: 3, trigger: true, name: "trigger");
        PhysicsScene.Box(new Vector3(0, 0, 10), new Vector3(2, 2, 1), layer: 8, name: "solid");
        s.Steps(1);
        // The global switch may decide the outcome only in the UseGlobal rows; the Ignore and
        // Collide rows set it the opposite way or leave it without effect.
        P.queriesHitTriggers = global;

        // A miss gives "" without touching the hit's collider, which matches the rows that expect
        // nothing.
        string Name(bool ok, RaycastHit h) => ok ? h.collider.name : "";
        var o = new Vector3(0, 0, -1);
        Assert.Equal(expected, Name(P.Raycast(o, Fwd, out var h1, 50f, mask, q), h1));
        Assert.Equal(expected, Name(P.SphereCast(o, 0.25f, Fwd, out var h2, 50f, mask, q), h2));
        // The upright capsule is 1.1 high in total and the boxes are 2 high, so it meets the same
        // boxes in the same order as the thin ray.
        Assert.Equal(expected, Name(P.CapsuleCast(o - Vector3.UnitY * 0.3f, o + Vector3.UnitY * 0.3f, 0.25f, Fwd, out var h3, 50f, mask, q), h3));
        // A linecast takes an end point instead of a direction and length; z 20 lies beyond the
        // last box, so its reach does not change the answer.
        Assert.Equal(expected, Name(P.Linecast(o, new Vector3(0, 0, 20), out var h4, mask, q), h4));
        var all = P.RaycastAll(o, Fwd, 50f, mask, q);
        Assert.Equal(expected, all.Length > 0 ? all[0].collider.name : "");

        // Works out independently what the overlaps should see. For the default mask with
        // UseGlobal and the switch off, triggers is false, so the trigger box must be missing
        // while the solid one is still found.
        bool triggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && global);
        bool seeTrigger = (mask & (1 << 3)) != 0 && triggers;
        bool seeSolid = (mask & (1 << 8)) != 0;
        var atTrigger = new Vector3(0, 0, 5);
        var atSolid = new Vector3(0, 0, 10);
        // A 0.4 radius fits inside the trigger box's half depth of 0.5 and touches neither of the
        // other boxes, so CheckSphere below is true exactly when the trigger passes the filter.
        Assert.Equal(seeTrigger, P.OverlapSphere(atTrigger, 0.4f, mask, q).Any(c => c.name == "trigger"));
        Assert.Equal(seeSolid, P.OverlapCapsule(atSolid - Vector3.UnitY, atSolid + Vector3.UnitY, 0.3f, mask, q).Any(c => c.name == "solid"));
        Assert.Equal(seeTrigger, P.CheckSphere(atTrigger, 0.4f, mask, q));
        Assert.Equal(seeSolid, P.CheckCapsule(atSolid - Vector3.UnitY, atSolid + Vector3.UnitY, 0.3f, mask, q));
    }

    [Fact]
    public void RaycastAll_lists_every_hit_nearest_first_and_the_non_allocating_form_agrees()
    {
        using var s = new PhysicsScene();
        // The boxes are added out of order so that creation order cannot pass for sorting by
        // distance.
        foreach (var z in new[] { 12f, 3f, 7f, 20f })
            PhysicsScene.Box(new Vector3(0, 0, z), Vector3.One, name: "z" + z);
        PhysicsScene.Box(new Vector3(2, 0, 5), Vector3.One, name: "aside");
        s.Steps(1);

        // The box at z 20 has its face at 19.5, beyond the reach of 15, and "aside" begins at x
        // 1.5, clear of the ray.
        var all = P.RaycastAll(Vector3.Zero, Fwd, 15f);
        Assert.Equal(new[] { "z3", "z7", "z12" }, all.Select(h => h.collider.name));
        Assert.Equal(new[] { 2.5f, 6.5f, 11.5f }, all.Select(h => MathF.Round(h.distance, 3)));

        // Four boxes are within reach but only two fit: the count is what was written, and the
        // kept hits must be the nearest two.
        var buffer = new RaycastHit[2];
        int n = P.RaycastNonAlloc(new Ray(Vector3.Zero, Fwd), buffer, 100f);
        Assert.Equal(2, n);
        Assert.Equal("z3", buffer[0].collider.name);
        Assert.Equal("z7", buffer[1].collider.name);

        // The sphere sweeps x 0.3 to 1.3, so it catches the boxes ending at x 0.5 and passes 0.2
        // beside "aside".
        var spheres = P.SphereCastAll(new Vector3(0.8f, 0, 0), 0.5f, Fwd, 100f);
        Assert.Equal(new[] { "z3", "z7", "z12", "z20" }, spheres.Select(h => h.collider.name));
        // Lying across x from -2.2 to 2.2, this capsule does reach "aside", which must be sorted
        // in between z3 and z7.
        var capsules = P.CapsuleCastAll(new Vector3(-2, 0, 0), new Vector3(2, 0, 0), 0.2f, Fwd, 100f);
        Assert.Equal(new[] { "z3", "aside", "z7", "z12", "z20" }, capsules.Select(h => h.collider.name));
    }

    [Fact]
    public void A_ray_or_cast_starting_inside_a_collider_ignores_it()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Box(Vector3.Zero, new Vector3(2, 2, 2), name: "around");
        PhysicsScene.Box(new Vector3(0, 0, 6), Vector3.One, name: "ahead");
        s.Steps(1);

        Assert.True(P.Raycast(Vector3.Zero, Fwd, out var hit, 50f));
        Assert.Equal("ahead", hit.collider.name);
        Assert.Equal(5.5f, hit.distance, 3);
        Assert.Equal(new[] { "ahead" }, P.RaycastAll(Vector3.Zero, Fwd, 50f).Select(h => h.collider.name));
        // The sphere lies wholly within the surrounding box, whose faces are 1 away, so the cast
        // skips that box just as the ray does.
        Assert.True(P.SphereCast(Vector3.Zero, 0.3f, Fwd, out hit, 50f));
        Assert.Equal("ahead", hit.collider.name);
        // overlap tests do report the collider they start in
        Assert.Contains(P.OverlapSphere(Vector3.Zero, 0.1f), c => c.name == "around");
    }

    [Fact]
    public void Sphere_and_capsule_casts_hit_what_a_thin_ray_misses_with_the_normal_facing_back()
    {
        using var s = new PhysicsScene();
        // The box covers x 0.4 to 1.4, leaving a ray along x 0 a gap of 0.4 that a radius of 0.5
        // bridges.
        PhysicsScene.Box(new Vector3(0.9f, 0, 10), new Vector3(1, 1, 1), name: "offset");
        s.Steps(1);

        Assert.False(P.Raycast(Vector3.Zero, Fwd, 50f));
        Assert.True(P.SphereCast(Vector3.Zero, 0.5f, Fwd, out var hit, 50f));
        Assert.Equal("offset", hit.collider.name);
        // the sphere meets the box's near edge (x 0.4, z 9.5) when its centre is 0.3 short of the face
        Assert.InRange(hit.distance, 9.19f, 9.21f);
        // The edge runs along y, so the hit's own Y is used and only x and z are tested.
        Assert.True(Vector3.Distance(new Vector3(0.4f, hit.point.Y, 9.5f), hit.point) < 0.02f, $"point {hit.point}");
        // The normal points from the edge to the sphere's centre: (-0.4, 0, -0.3) divided by the
        // radius 0.5.
        Assert.True(Vector3.Distance(new Vector3(-0.8f, 0, -0.6f), hit.normal) < 0.05f, $"normal {hit.normal}");

        // a capsule lying along x reaches the box although its centre line runs beside it
        Assert.True(P.CapsuleCast(new Vector3(-0.2f, 0, 0), new Vector3(0.2f, 0, 0), 0.25f, Fwd, out hit, 50f));
        // The capsule's end at x 0.2 is 0.2 from the edge sideways, so contact comes sqrt(0.25² -
        // 0.2²) = 0.15 before z 9.5, at 9.35.
        Assert.InRange(hit.distance, 9.34f, 9.36f);
        Assert.False(P.CapsuleCast(new Vector3(-2f, 0, 0), new Vector3(-1.5f, 0, 0), 0.25f, Fwd, out _, 50f));
    }

    [Fact]
    public void Overlap_queries_return_each_collider_once_and_honour_their_shape()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Box(new Vector3(0, 0, 0), Vector3.One, name: "a");
        PhysicsScene.Sphere(new Vector3(1.6f, 0, 0), 0.5f, name: "b");
        PhysicsScene.Box(new Vector3(0, 5, 0), Vector3.One, name: "far");
        s.Steps(1);

        // Box a ends at x 0.5 and ball b begins at x 1.1. This sphere spans 0.4 to 1.0 and touches
        // only a; the next spans 0.45 to 1.15 and touches both. Names are sorted where several
        // come back, so no result order is assumed.
        Assert.Equal(new[] { "a" }, P.OverlapSphere(new Vector3(0.7f, 0, 0), 0.3f).Select(c => c.name));
        Assert.Equal(new[] { "a", "b" }, P.OverlapSphere(new Vector3(0.8f, 0, 0), 0.35f).Select(c => c.name).OrderBy(n => n));
        // the corner region of the sphere's bounding box is not inside the sphere
        Assert.DoesNotContain(P.OverlapSphere(new Vector3(1.95f, 0.45f, 0.45f), 0.1f), c => c.name == "b");
        Assert.Equal(new[] { "a", "far" }, P.OverlapCapsule(new Vector3(0, 0, 0), new Vector3(0, 5, 0), 0.2f).Select(c => c.name).OrderBy(n => n));
        // The gap between the boxes runs from y 0.5 to 4.5. Radius 0.5 makes the capsule reach 0.7
        // to 4.3, which fits; radius 0.8 makes it 0.4 to 4.6, which does not.
        Assert.False(P.CheckCapsule(new Vector3(0, 1.2f, 0), new Vector3(0, 3.8f, 0), 0.5f));
        Assert.True(P.CheckCapsule(new Vector3(0, 1.2f, 0), new Vector3(0, 3.8f, 0), 0.8f));

        // Two colliders overlap here, but the count stops at the buffer's length.
        var buffer = new Collider[1];
        Assert.Equal(1, P.OverlapSphereNonAlloc(new Vector3(0.8f, 0, 0), 0.35f, buffer));
    }

    [Fact]
    public void Moving_a_static_collider_is_seen_by_queries_after_the_next_step()
    {
        using var s = new PhysicsScene();
        var box = PhysicsScene.Box(new Vector3(0, 0, 5), Vector3.One);
        s.Steps(1);
        box.transform.position = new Vector3(10, 0, 5);
        s.Steps(1);
        Assert.False(P.Raycast(Vector3.Zero, Fwd, 50f));
        Assert.True(P.Raycast(new Vector3(10, 0, 0), Fwd, 50f));

        // No step follows the switches from here to SetActive(true): enabling and activation have
        // to reach the queries at once.
        box.GetComponent<BoxCollider>()!.enabled = false;
        Assert.False(P.Raycast(new Vector3(10, 0, 0), Fwd, 50f));
        box.GetComponent<BoxCollider>()!.enabled = true;
        Assert.True(P.Raycast(new Vector3(10, 0, 0), Fwd, 50f));
        box.SetActive(false);
        Assert.False(P.Raycast(new Vector3(10, 0, 0), Fwd, 50f));
        box.SetActive(true);
        box.transform.localScale = new Vector3(1, 1, 4);
        s.Steps(1);
        Assert.True(P.Raycast(new Vector3(10, 0, 0), Fwd, out var hit, 50f));
        // Scaling the depth to 4 moves the near face from z 4.5 to z 3.
        Assert.Equal(3f, hit.distance, 3);
    }

    [Fact]
    public void Collider_helpers_give_bounds_and_closest_points()
    {
        using var s = new PhysicsScene();
        var go = PhysicsScene.Box(new Vector3(1, 2, 3), new Vector3(2, 4, 6));
        var c = go.GetComponent<BoxCollider>()!;
        // The offset lifts the collider's centre to (1, 3, 3) while the object stays at (1, 2, 3),
        // so the bounds must follow the collider and not the transform.
        c.center = new Vector3(0, 1, 0);
        s.Steps(1);
        var b = c.bounds;
        Assert.True(Vector3.Distance(new Vector3(1, 3, 3), b.center) < 1e-3f, b.ToString());
        Assert.True(Vector3.Distance(new Vector3(2, 4, 6), b.size) < 1e-3f, b.ToString());
        // A point outside is pulled to the face at x 2, while a point inside, as on the next line,
        // comes back unchanged.
        Assert.True(Vector3.Distance(new Vector3(2, 3, 3), c.ClosestPoint(new Vector3(10, 3, 3))) < 1e-2f);
        Assert.Equal(new Vector3(1, 3, 3), c.ClosestPoint(new Vector3(1, 3, 3)));
        Assert.True(c.Raycast(new Ray(new Vector3(1, 3, -10), Fwd), out var hit, 100f));
        // The box is 6 deep around z 3, so its near face is at z 0, 10 from the ray's start.
        Assert.Equal(10f, hit.distance, 3);
    }

    [Fact]
    public void Queries_without_any_physics_report_nothing()
    {
        using var host = new GameHost();
        Assert.False(P.Raycast(Vector3.Zero, Fwd));
        Assert.Empty(P.RaycastAll(Vector3.Zero, Fwd));
        Assert.Empty(P.OverlapSphere(Vector3.Zero, 3f));
        Assert.False(P.CheckCapsule(Vector3.Zero, Vector3.UnitY, 1f));
        // Asked last, this also shows that the queries above did not create a physics world as a
        // side effect.
        Assert.Null(host.Runtime.Services.Get<PhysicsWorld>());
    }
}

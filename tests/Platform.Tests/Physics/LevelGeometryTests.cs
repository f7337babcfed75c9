/*
 * Checks solid level geometry, spring joints, interpolated poses and the physics debug output
 * against answers worked out by hand. Each test builds its own PhysicsScene, places objects
 * through the kit's helpers or as bare components, and steps the world so the colliders and bodies
 * take part. It then casts rays or reads transforms, velocities and joint values. Steps are 0.02
 * s, so step counts translate directly into seconds of motion. Mesh colliders are hit only from
 * the side their winding faces, which both the ramp and the drawn cube tests rely on.
 */
using System.Numerics;
using Strikeline.Platform;
using P = Strikeline.Platform.Physics;

namespace Strikeline.Platform.Tests.Physics;

public class LevelGeometryTests
{
    /// <summary>A 10 × 10 ramp rising 5 over its length in z, as two triangles.</summary>
    private static MeshCollider Ramp(Vector3 at)
    {
        var go = new GameObject("ramp");
        go.transform.position = at;
        var mc = go.AddComponent<MeshCollider>();
        // Height is half of z, from y 0 at z 0 to y 5 at z 10. For the first triangle (b − a) × (c
        // − a) is (0, 5, 10) × (10, 0, 0) = (0, 100, -50), so both triangles face up and towards
        // -z. Swapping two indices would turn a face over and let rays and the ball through from
        // above.
        mc.SetMesh(
            [new Vector3(-5, 0, 0), new Vector3(5, 0, 0), new Vector3(-5, 5, 10), new Vector3(5, 5, 10)],
            [0, 2, 1, 1, 2, 3]);
        return mc;
    }

    [Fact]
    public void Mesh_collider_answers_rays_from_both_sides_and_stops_a_falling_ball()
    {
        using var s = new PhysicsScene();
        var ramp = Ramp(Vector3.Zero);
        // The slope under z 4 is at y 2, so the ball starts with its lowest point 3.5 above it and
        // has to fall before it touches.
        var ball = PhysicsScene.Sphere(new Vector3(0, 6, 4), 0.5f);
        var rb = PhysicsScene.Body(ball);
        s.Steps(1);

        Assert.True(P.Raycast(new Vector3(2, 10, 6), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(ramp, hit.collider);
        Assert.Equal(7f, hit.distance, 2);            // surface at y 3 under z 6
        var expectedNormal = Vector3.Normalize(new Vector3(0, 2, -1));
        Assert.True(Vector3.Dot(hit.normal, expectedNormal) > 0.99f, $"normal {hit.normal}");
        // triangles are solid from the side their winding faces: (b − a) × (c − a)
        Assert.False(P.Raycast(new Vector3(2, -3, 6), Vector3.UnitY, out hit, 20f), "rays from behind pass");
        // No Rigidbody was added to the ramp, so its collider reports none and acts as static
        // geometry.
        Assert.Null(ramp.attachedRigidbody);

        s.Steps(50);
        // the ball rests on or rolls down the slope, never through it
        float surface = ball.transform.position.Z * 0.5f;
        Assert.True(ball.transform.position.Y > surface, $"ball at {ball.transform.position}");
        _ = rb;
        // Index 1 points past the single vertex. Assert.Throws accepts the exact type only, so a
        // derived exception such as ArgumentOutOfRangeException would fail here.
        Assert.Throws<ArgumentException>(() => ramp.SetMesh([Vector3.Zero], [0, 0, 1]));
    }

    [Fact]
    public void Terrain_collider_follows_the_height_grid_and_rebuilds_when_heights_change()
    {
        using var s = new PhysicsScene();
        var data = new TerrainData { heightmapResolution = 5, size = new Vector3(40, 10, 40) };
        var heights = new float[5, 5];
        // Samples are indexed [z, x] and hold fractions of size.Y. Five samples across 40 m stand
        // 10 m apart, so the ground climbs 0, 2.5, 5, 7.5, 10 along x and is level along z.
        for (int z = 0; z < 5; z++) for (int x = 0; x < 5; x++) heights[z, x] = x / 4f;   // rises along x to 10
        data.SetHeights(0, 0, heights);
        var go = new GameObject("terrain");
        go.transform.position = new Vector3(-20, 0, -20);
        var terrain = go.AddComponent<Terrain>();
        terrain.terrainData = data;
        var tc = go.AddComponent<TerrainCollider>();
        tc.terrainData = data;
        s.Steps(1);

        Assert.Same(terrain, Terrain.activeTerrain);
        Assert.True(P.Raycast(new Vector3(1, 50, 3), -Vector3.UnitY, out var hit, 100f));
        Assert.Same(tc, hit.collider);
        Assert.Equal(5.25f, hit.point.Y, 2);              // 21 m of 40 across: 21/40 of the height
        // World x 0, z 0 is local 20, 20, the sample [2, 2] where several triangles meet. A hit
        // test that left out shared edges and corners would let this ray slip between them.
        Assert.True(P.Raycast(new Vector3(0, 50, 0), -Vector3.UnitY, out hit, 100f), "exactly over a grid vertex");
        Assert.Equal(5f, hit.point.Y, 2);
        Assert.Equal(5f, terrain.SampleHeight(new Vector3(0, 0, 3)), 2);
        // World x 10 is local 30, and 30/40 of the 10 m height is 7.5. The different z changes
        // nothing because the slope runs along x alone.
        Assert.Equal(7.5f, terrain.SampleHeight(new Vector3(10, 0, -7)), 2);

        // These four samples are the corners of the grid cell covering world 0 to 10 in x and z.
        // The ray at (4, 7) falls inside it, so the height is 0 whichever way the cell is split
        // into triangles. No step runs between SetHeights and the ray, so the query itself has to
        // see the new heights.
        heights[2, 2] = 0f; heights[2, 3] = 0f; heights[3, 2] = 0f; heights[3, 3] = 0f;
        data.SetHeights(0, 0, heights);
        Assert.True(P.Raycast(new Vector3(4, 50, 7), -Vector3.UnitY, out hit, 100f));
        Assert.Equal(0f, hit.point.Y, 2);
    }

    [Fact]
    public void Terrain_texture_weights_are_read_from_the_alpha_map_cell_under_a_point()
    {
        using var s = new PhysicsScene();
        var data = new TerrainData { size = new Vector3(100, 10, 100) };
        data.terrainLayers = [new TerrainLayer { name = "dirt" }, new TerrainLayer { name = "stone" }, new TerrainLayer { name = "grass" }];
        data.alphamapResolution = 4;     // 25 m cells
        var map = new float[4, 4, 3];
        // Weights are indexed [z, x, layer]. Each cell starts as pure layer 0, so a lookup that
        // swapped x and z would read cell [2, 1] and get 1, 0, 0 instead of the mixed weights.
        for (int z = 0; z < 4; z++)
            for (int x = 0; x < 4; x++) map[z, x, 0] = 1f;
        map[1, 2, 0] = 0.2f; map[1, 2, 1] = 0.3f; map[1, 2, 2] = 0.5f;     // cell x 2, z 1: mostly grass
        map[3, 3, 0] = 0f; map[3, 3, 1] = 0.5f; map[3, 3, 2] = 0.5f;       // a tie: the first wins
        data.SetAlphamaps(0, 0, map);
        var go = new GameObject("terrain");
        go.transform.position = new Vector3(-50, 0, -50);
        var terrain = go.AddComponent<Terrain>();
        terrain.terrainData = data;
        s.Steps(1);

        var point = new Vector3(-50 + 60, 0, -50 + 30);     // x 60 → cell 2, z 30 → cell 1
        Assert.Equal((2, 1), terrain.AlphamapCell(point));
        Span<float> w = stackalloc float[3];
        // The return value is the number of weights written, one per terrain layer.
        Assert.Equal(3, terrain.GetTextureWeights(point, w));
        Assert.Equal(new[] { 0.2f, 0.3f, 0.5f }, w.ToArray());
        Assert.Equal(2, terrain.GetDominantTextureIndex(point));
        // World 40 is local 90, and 90 / 25 = 3.6 gives cell 3 on both axes, the one with the tie
        // between layers 1 and 2.
        Assert.Equal(1, terrain.GetDominantTextureIndex(new Vector3(40, 0, 40)));
        Assert.Equal(0, terrain.GetDominantTextureIndex(new Vector3(-500, 0, -500)));   // clamped to the edge cell
        // The arguments are x, z, width and height, while the returned block is indexed [z, x,
        // layer] from its own corner, so cell (2, 1) comes back at [0, 0].
        var block = data.GetAlphamaps(2, 1, 1, 1);
        Assert.Equal(0.5f, block[0, 0, 2]);
        // Columns 3 and 4 are asked for, but the last column of a 4-cell map is 3.
        Assert.Throws<ArgumentOutOfRangeException>(() => data.GetAlphamaps(3, 3, 2, 1));
    }

    [Fact]
    public void A_spring_joint_pulls_a_body_towards_a_held_point_and_settles_with_damping()
    {
        using var s = new PhysicsScene();
        var holder = new GameObject("holder");
        holder.transform.position = new Vector3(0, 5, 0);
        // A kinematic holder is not pushed by the spring, so the crate does all the moving and the
        // holder stays where the test puts it.
        var anchorBody = PhysicsScene.Body(holder, kinematic: true);
        var joint = holder.AddComponent<SpringJoint>();
        joint.spring = 50f;
        joint.damper = 5f;
        var crate = PhysicsScene.Box(new Vector3(3, 5, 0), new Vector3(0.5f, 0.5f, 0.5f), name: "crate");
        var rb = PhysicsScene.Body(crate, 1f, gravity: false);
        joint.connectedBody = rb;
        joint.connectedAnchor = Vector3.Zero;       // the crate's centre (and no more automatic placing)
        Assert.False(joint.autoConfigureConnectedAnchor);
        s.Steps(1);
        Assert.True(rb.velocity.X < 0f, "pulled towards the holder");
        // For an ideal 1 kg mass on this spring the swing fades as e^(-2.5t). After 200 steps, 4
        // s, about 3 × e^-10 m is left of the 3 m offset, far inside the 0.05 m allowed.
        s.Steps(200);
        Assert.True(Vector3.Distance(holder.transform.position, crate.transform.position) < 0.05f, crate.transform.position.ToString());
        Assert.True(rb.velocity.Length() < 0.05f);

        // moving the holder drags the crate along
        holder.transform.position = new Vector3(0, 5, 4);
        s.Steps(200);
        Assert.True(Vector3.Distance(new Vector3(0, 5, 4), crate.transform.position) < 0.05f, crate.transform.position.ToString());

        // with no connected body the joint is released
        joint.connectedBody = null;
        joint.connectedAnchor = holder.transform.position;
        // A spring still attached at 50 N/m would visibly slow the crate within these 0.2 s, so an
        // unchanged speed shows that nothing pulls.
        rb.velocity = new Vector3(1, 0, 0);
        s.Steps(10);
        Assert.Equal(1f, rb.velocity.X, 2);
        _ = anchorBody;
    }

    [Theory]
    // what the crate held 3 m off by a 50 N/m spring is   force read (N)   whether a 100 N break force breaks it
    [InlineData("dynamic",                                   150f,            true)]
    [InlineData("kinematic",                                 0f,              false)]
    [InlineData("out of the simulation",                     0f,              false)]
    public void A_spring_between_bodies_that_take_no_push_pulls_nothing_and_does_not_break(string crateIs, float force, bool breaks)
    {
        using var s = new PhysicsScene();
        var holder = new GameObject("holder");
        holder.transform.position = new Vector3(0, 5, 0);
        PhysicsScene.Body(holder, kinematic: true);
        var crate = PhysicsScene.Box(new Vector3(3, 5, 0), new Vector3(0.5f, 0.5f, 0.5f), name: "crate");
        var rb = PhysicsScene.Body(crate, 1f, kinematic: crateIs == "kinematic", gravity: false);
        if (crateIs == "out of the simulation") rb.simulated = false;
        var joint = holder.AddComponent<SpringJoint>();
        joint.spring = 50f;
        // Without damping the force comes from the stretch alone: 50 N/m × 3 m = 150 N for the
        // dynamic crate.
        joint.damper = 0f;
        joint.connectedBody = rb;
        joint.connectedAnchor = Vector3.Zero;
        s.Steps(1);
        Assert.Equal(force, joint.currentForce, 0);
        Assert.Equal(force > 0f, rb.velocity.X < 0f);
        // switched off, out of the world, it reads no force
        holder.SetActive(false);
        Assert.Equal(0f, joint.currentForce);
        holder.SetActive(true);

        // The limit is set only after the force was read, because the first step would already
        // have broken the joint. It takes more than 2 m of stretch to pass 100 N, and the dynamic
        // crate has moved only a few centimetres by now.
        joint.breakForce = 100f;
        s.Steps(1);
        Assert.Equal(breaks, joint.IsDestroyed);
    }

    [Fact]
    public void A_grab_holds_the_body_at_the_point_that_was_hit()
    {
        using var s = new PhysicsScene();
        var crate = PhysicsScene.Box(new Vector3(0, 1, 5), Vector3.One, name: "crate");
        var rb = PhysicsScene.Body(crate, 2f, gravity: false);
        rb.drag = 10f; rb.angularDrag = 5f;
        var holder = new GameObject("Rigidbody dragger");
        PhysicsScene.Body(holder, kinematic: true);
        var joint = holder.AddComponent<SpringJoint>();
        s.Steps(1);
        Assert.True(P.Raycast(new Vector3(0.3f, 1.2f, 0), Vector3.UnitZ, out var hit, 10f));
        // connect, move to the hit point, anchor at the holder: the connected anchor lands on the hit point
        joint.connectedBody = rb;
        holder.transform.position = hit.point;
        joint.anchor = Vector3.Zero;
        joint.spring = 75f; joint.damper = 1f; joint.maxDistance = 0f;
        // The ray meets the crate's front face at (0.3, 1.2, 4.5). Less the crate's centre (0, 1,
        // 5), that is (0.3, 0.2, -0.5) in the crate's own space. The anchor was never assigned, so
        // this shows it being placed automatically from the holder's position.
        Assert.True(Vector3.Distance(new Vector3(0.3f, 0.2f, -0.5f), joint.connectedAnchor) < 1e-3f, joint.connectedAnchor.ToString());
        s.Steps(10);
        Assert.True(rb.velocity.Length() < 0.05f, "a relaxed joint does not pull");
        holder.transform.position = hit.point + new Vector3(0, 0, -2);
        s.Steps(150);
        // The pull is off centre and may turn the crate, so the held point is carried through its
        // current transform rather than compared with the crate's position.
        var held = crate.transform.TransformPoint(joint.connectedAnchor);
        Assert.True(Vector3.Distance(holder.transform.position, held) < 0.1f, $"held point {held}");
    }

    [Fact]
    public void Interpolated_pose_blends_between_the_last_two_steps()
    {
        using var s = new PhysicsScene();
        var go = PhysicsScene.Sphere(Vector3.Zero, 0.5f);
        var rb = PhysicsScene.Body(go, gravity: false);
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        s.Steps(1);
        rb.velocity = new Vector3(1, 0, 0);
        s.Host.Step(0.02);          // one step: x 0 → 0.02
        float before = go.transform.position.X;
        s.Host.Step(0.01);          // half a step of time: no physics step, the drawn pose is half way
        Assert.Equal(before, go.transform.position.X);
        float drawn = rb.interpolatedPosition.X;
        Assert.True(drawn < before && drawn > before - 0.02f, $"drawn {drawn}, body {before}");
        // A body without interpolation reports its plain transform position, even before a step
        // has run since it was added.
        var plain = PhysicsScene.Body(PhysicsScene.Sphere(Vector3.One * 9, 0.1f), gravity: false);
        Assert.Equal(plain.transform.position, plain.interpolatedPosition);
    }
}

public class PhysicsDebugTests
{
    [Fact]
    public void Debug_physics_switch_fills_the_line_list_for_the_backend_and_clears_it()
    {
        using var s = new PhysicsScene();
        var rt = s.Host.Runtime;
        PhysicsCommands.Register(rt);
        var output = new StringWriter();
        rt.Commands.Output = output;
        PhysicsScene.Box(Vector3.Zero, Vector3.One);
        var child = new GameObject("body");
        // Gravity is off so that the offset box is still around y 2 after the steps below.
        PhysicsScene.Body(child, gravity: false);
        var c = child.AddComponent<BoxCollider>();
        c.center = new Vector3(0, 2, 0);
        s.Steps(1);
        var dd = rt.Services.Require<DebugDrawing>();
        Assert.Empty(dd.lines);

        // Enqueue only queues the command; it takes effect during the following step, which also
        // fills the line list.
        rt.Commands.Enqueue("debug_physics on");
        s.Steps(1);
        Assert.Equal(24, dd.lines.Count);          // two boxes of 12 edges
        Assert.Contains(dd.lines, l => l.color == PhysicsCommands.StaticColor && l.from.Y == -0.5f);
        // the offset box is drawn where it is: around y 2
        Assert.All(dd.lines.Where(l => l.color != PhysicsCommands.StaticColor), l => Assert.InRange(l.from.Y, 1.49f, 2.51f));

        rt.Commands.Enqueue("debug_physics off");
        s.Steps(1);
        Assert.Empty(dd.lines);
        rt.Commands.Enqueue("physics_stats");
        s.Steps(1);
        // The box without a Rigidbody is not counted, so one body is reported although two boxes
        // were drawn.
        Assert.Contains("\"bodies\":1", output.ToString());
    }
}

public class MeshColliderFromDrawnMeshTests
{
    [Fact]
    public void A_drawn_box_mesh_is_solid_from_outside()
    {
        using var s = new PhysicsScene();
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.transform.position = new Vector3(0, 0, 5);
        // The primitive may bring its own collider, which would answer the rays in place of the
        // mesh. DestroyImmediate removes it before the mesh collider is added.
        foreach (var c in go.GetComponents<Collider>()) EngineObject.DestroyImmediate(c);
        var mc = go.AddComponent<MeshCollider>();
        mc.sharedMesh = go.GetComponent<MeshFilter>()!.mesh;
        s.Steps(1);
        Assert.True(P.Raycast(new Vector3(0.1f, 0.2f, 0), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(mc, hit.collider);
        Assert.Equal(4.5f, hit.distance, 2);
        // The cube spans z 4.5 to 5.5 and its top is at y 0.5, so a ray from y 5 travels 4.5.
        Assert.True(P.Raycast(new Vector3(0.1f, 5, 5.2f), -Vector3.UnitY, out hit, 10f));
        Assert.Equal(4.5f, hit.distance, 2);
        Assert.False(P.Raycast(new Vector3(0.1f, 0.2f, 5), Vector3.UnitZ, 10f), "from inside the faces are open");
        // straight through the middle of a face: along the diagonal its two triangles share
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 10f));
        Assert.Equal(4.5f, hit.distance, 2);
    }
}

/*
 * Exercises the navigation mesh and its agents on small levels made of boxes: routes,
 * nearest-point and edge queries, agent movement and the console commands. Each test calls Level,
 * which builds the boxes, steps the physics once and bakes, and then asks NavMesh's static methods
 * about the result. Tests of movement add agents through Agent and advance the host frame by
 * frame, at 60 frames to the second. The expected ranges follow from the box sizes, an agent
 * radius of 0.5 m and the cell size.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Tests.Physics;
using P = Strikeline.Platform.Physics;

namespace Strikeline.Platform.Tests.Navigation;

public class NavigationTests
{
    /// <summary>A 20 × 20 floor (top at y 0) with optional walls, baked.</summary>
    private static PhysicsScene Level(Action? build = null, float cell = 0.25f)
    {
        var s = new PhysicsScene();
        PhysicsScene.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), name: "floor");
        // Walls have to be placed here, before the step and the bake, to become part of the mesh.
        build?.Invoke();
        s.Steps(1);
        NavMesh.Bake(new NavMeshBuildSettings { cellSize = cell });
        return s;
    }

    /// <summary>
    /// The Y of center is the height of the wall's foot, not its middle: half the height is added,
    /// so a wall given at y 0 stands on the floor.
    /// </summary>
    private static void Wall(Vector3 center, Vector3 size, string name = "wall") => PhysicsScene.Box(center + new Vector3(0, size.Y / 2, 0), size, name: name);

    /// <summary>
    /// Segments are tested 0.5 m above the path, so the lines clear the floor and hit only what
    /// stands higher than that. A path with fewer than two corners has no segment to test.
    /// </summary>
    private static void AssertClearOfWalls(NavMeshPath path)
    {
        var c = path.corners;
        for (int i = 1; i < c.Length; i++)
        {
            var a = c[i - 1] + Vector3.UnitY * 0.5f; var b = c[i] + Vector3.UnitY * 0.5f;
            Assert.False(P.Linecast(a, b, out var hit), $"segment {a} → {b} runs into {hit.collider?.name}");
        }
    }

    [Fact]
    public void A_path_goes_around_a_wall_keeping_clear_of_it()
    {
        using var s = Level(() => Wall(new Vector3(-2, 0, 0), new Vector3(12, 2, 0.5f)));   // wall from x -8 to 4
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, -4), new Vector3(0, 0, 4), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var c = path.corners;
        Assert.True(c.Length >= 3, $"{c.Length} corners");
        Assert.True(Vector3.Distance(new Vector3(0, 0, -4), c[0]) < 0.01f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 4), c[^1]) < 0.01f);
        // around the open end at x 4 (plus the agent's radius), not the far end at x -8
        Assert.All(c, p => Assert.True(p.X > -0.1f, $"corner {p}"));
        Assert.Contains(c, p => p.X > 4.4f);
        // The ideal route bends once at x 4.5, the wall's end plus 0.5 m: 2 · √(4.5² + 4²) = 12.04
        // m. A route round the far end would be about 18.8 m, well above the upper limit.
        float shortest = 2 * Vector2.Distance(new Vector2(0, -4), new Vector2(4.5f, 0));
        Assert.InRange(path.length, shortest - 0.2f, shortest + 1.5f);
        AssertClearOfWalls(path);
        Assert.All(c, p => Assert.Equal(0f, p.Y, 2));
    }

    [Theory]
    // a slab laid into the floor (a yard, a road): its underside, its top
    [InlineData(-0.95f, 0.05f)]
    [InlineData(-0.29f, 0.01f)]
    public void A_slab_laid_into_the_floor_is_walked_on_its_top_in_straight_lines(float underside, float top)
    {
        using var s = Level(() =>
        {
            // The box is centred between its two faces. In the first row it is 1 m thick with its
            // middle at y -0.45, so nearly all of it is sunk into the floor, which reaches from -1
            // to 0.
            PhysicsScene.Box(new Vector3(0, (underside + top) / 2, 0), new Vector3(12, top - underside, 12), name: "yard");
            // a few posts on the slab, so that the floor buried under it has cells of its own between them
            Wall(new Vector3(0, top, 0), new Vector3(2, 2, 2), "bunker");
            Wall(new Vector3(0, top, -4.5f), new Vector3(0.5f, 1, 0.5f), "post");
        });
        var path = new NavMeshPath();
        // Both ends are given at y 0, just below the slab's top, so the query has to lift them
        // onto it. The line at z -2.5 passes between the bunker, which ends at z -1, and the post,
        // which begins at z -4.25.
        var from = new Vector3(4, 0, -2.5f);
        var to = new Vector3(-4, 0, -2.5f);
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // The straight way is 8 m, so there is hardly room for a detour.
        Assert.InRange(path.length, 7.9f, 8.6f);
        // A single corner at y 0 would mean that the path had used the floor buried under the
        // slab.
        Assert.All(path.corners, p => Assert.Equal(top, p.Y, 2));
        AssertClearOfWalls(path);
    }

    /// <summary>A ramp as the levels lay one: a 0.2 m slab from its foot on the floor at z 0 up to a 2 m high deck end at z 4, 2 m wide.</summary>
    private static void Ramp()
    {
        // The slope is about 26.6°, and the slab's length is the hypotenuse √(4² + 2²) = 4.47 m.
        float slope = MathF.Atan2(2f, 4f), run = MathF.Sqrt(20f), thick = 0.2f;
        var up = new Vector3(0f, MathF.Cos(slope), -MathF.Sin(slope));
        // The point (0, 1, 2) is the middle of the top face. Going half the thickness back along
        // the face's normal gives the box's centre, so the top face itself runs from y 0 at z 0 to
        // y 2 at z 4.
        var slab = PhysicsScene.Box(new Vector3(0f, 1f, 2f) - up * (thick * 0.5f), new Vector3(2f, thick, run), name: "ramp");
        // The angle is negative because a positive turn about X would tip the +Z end down.
        slab.transform.rotation = Quat.Euler(-slope * Mathf.Rad2Deg, 0f, 0f);
        // The deck covers z 4 to 8 with its top at y 2, so it begins exactly where the ramp ends.
        Wall(new Vector3(0f, 0f, 6f), new Vector3(6f, 2f, 4f), "deck");
    }

    [Theory]
    // points at floor height beside and under the ramp's low end, where the slab is lower than a step
    [InlineData(-1.0f, 0.5f)]
    [InlineData(-0.75f, 0.75f)]
    [InlineData(0.5f, 0.6f)]
    [InlineData(1.0f, 1.0f)]
    [InlineData(-1.25f, 0.25f)]
    public void Under_a_ramps_low_end_there_is_no_floor_and_every_point_beside_it_has_a_way_out(float x, float z)
    {
        using var s = Level(Ramp);
        var at = new Vector3(x, 0f, z);
        Assert.True(NavMesh.SamplePosition(at, out var hit, 0.6f, NavMesh.AllAreas));
        // under the slab the mesh point is the slab's top, not the floor in the gap beneath it
        float slabTop = Math.Clamp(hit.position.Z, 0f, 4f) * 0.5f;
        // The point found decides, not the point asked for, as the search may move sideways off
        // the slab, where y 0 is right. Under the slab at z 0.6 the top is at 0.3, so a point left
        // on the floor would miss the 0.15 tolerance.
        bool underSlab = MathF.Abs(hit.position.X) < 1f && hit.position.Z > 0f && hit.position.Z < 4f;
        if (underSlab) Assert.True(MathF.Abs(hit.position.Y - slabTop) < 0.15f, $"the mesh point {hit.position} is under the slab (top {slabTop})");
        var path = new NavMeshPath();
        // Starting from the sampled point shows that it is not on a cut-off piece of mesh.
        Assert.True(NavMesh.CalculatePath(hit.position, new Vector3(-6f, 0f, -6f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // and up the ramp onto the deck
        Assert.True(NavMesh.CalculatePath(new Vector3(-6f, 0f, -6f), new Vector3(0f, 2f, 6f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
    }

    [Fact]
    public void An_agent_shoved_towards_a_block_stays_on_the_floor_and_does_not_land_on_its_top()
    {
        // a 1 m block whose top bakes walkable (a piece of mesh of its own, with no way down)
        using var s = Level(() => Wall(new Vector3(0, 0, 0), new Vector3(3, 1, 3), "block"), cell: 0.25f);
        var a = Agent(new Vector3(2.1f, 0, 0));
        var b = Agent(new Vector3(2.11f, 0, 0));
        // Two radii of 1 m ask for 2 m between centres that are 0.01 m apart. If each gives way by
        // half, a goes from x 2.1 to about 1.1, past the block's side at 1.5.
        a.radius = b.radius = 1f;
        s.Host.Step(1);
        Assert.Equal(0f, a.transform.position.Y, 2);
        // b stands almost on a and shoves it by nearly a metre towards the block, over the block's top
        s.Host.Step(30);
        Assert.Equal(0f, a.transform.position.Y, 2);
        Assert.Equal(0f, b.transform.position.Y, 2);
    }

    [Fact]
    public void A_sealed_room_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        // The four walls overlap at the corners and leave no gap. Their inner faces are at 2.2 and
        // 7.8, the bounds used below to tell whether the path ended inside.
        using var s = Level(() =>
        {
            Wall(new Vector3(5, 0, 2), new Vector3(6, 2, 0.4f), "north");
            Wall(new Vector3(5, 0, 8), new Vector3(6, 2, 0.4f), "south");
            Wall(new Vector3(2, 0, 5), new Vector3(0.4f, 2, 6), "west");
            Wall(new Vector3(8, 0, 5), new Vector3(0.4f, 2, 6), "east");
        });
        var inside = new Vector3(5, 0, 5);
        var path = new NavMeshPath();
        // The call returns true for a partial path as well, so only the status tells whether the
        // target was reached.
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, -5), inside, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        var end = path.corners[^1];
        Assert.False(end.X > 2.2f && end.X < 7.8f && end.Z > 2.2f && end.Z < 7.8f, $"ended inside at {end}");
        Assert.True(Vector3.Distance(end, inside) < 4.0f, $"ends next to the room, at {end}");   // 3 m to the wall, its half thickness and the agent radius
        AssertClearOfWalls(path);

        // inside the room, paths are complete
        Assert.True(NavMesh.CalculatePath(new Vector3(3.5f, 0, 3.5f), new Vector3(6.5f, 0, 6.5f), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // the mesh is not there at all far outside the level
        Assert.False(NavMesh.CalculatePath(new Vector3(50, 0, 50), inside, NavMesh.AllAreas, path));
        // The path object still held a complete path from the call before; a failed call must
        // overwrite that status.
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
    }

    [Fact]
    public void Nearest_point_on_the_mesh_respects_the_agent_radius_and_the_search_distance()
    {
        using var s = Level(() => Wall(new Vector3(0, 0, 0), new Vector3(2, 2, 2)));
        Assert.True(NavMesh.SamplePosition(new Vector3(5, 1, 5), out var hit, 2f, NavMesh.AllAreas));
        Assert.True(Vector3.Distance(new Vector3(5, 0, 5), hit.position) < 0.01f, hit.position.ToString());
        // The point lies straight below, so the distance is the 1 m of height.
        Assert.Equal(1f, hit.distance, 2);

        // from the middle of the block: the nearest walkable point is one agent radius off its side
        Assert.True(NavMesh.SamplePosition(new Vector3(0.9f, 0, 0), out hit, 3f, NavMesh.AllAreas));
        // The block's side is at x 1, which puts the mesh edge near 1.5; the upper limit leaves
        // room for about one 0.25 m cell.
        Assert.InRange(hit.position.X, 1.45f, 1.8f);
        Assert.Equal(0f, hit.position.Y, 2);
        // From the block's middle the nearest walkable floor is about 1.5 m away, beyond the 0.5 m
        // search.
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0, 0), out _, 0.5f, NavMesh.AllAreas));
        Assert.False(NavMesh.SamplePosition(new Vector3(5, 1, 5), out _, 2f, 0), "no area in the mask");

        // The edge around the block is about 1.5 m from this point, far nearer than the outer edge
        // of the floor.
        Assert.True(NavMesh.FindClosestEdge(new Vector3(3, 0, 0.2f), out var edge, NavMesh.AllAreas));
        Assert.InRange(edge.position.X, 1.4f, 1.8f);
        // True means the ray was stopped by an edge of the mesh. The same crossing at z 4 misses
        // the block and returns false.
        Assert.True(NavMesh.Raycast(new Vector3(4, 0, 0.2f), new Vector3(-4, 0, 0.2f), out var ray, NavMesh.AllAreas));
        Assert.InRange(ray.position.X, 1.4f, 1.8f);
        Assert.False(NavMesh.Raycast(new Vector3(4, 0, 4), new Vector3(-4, 0, 4), out _, NavMesh.AllAreas));
    }

    [Fact]
    public void Steps_up_to_the_climb_height_are_walked_over_and_higher_ones_are_not()
    {
        // Both boxes span the full width of the floor, so there is no way round: the only way on
        // is over them.
        using var s = Level(() =>
        {
            Wall(new Vector3(0, 0, 0), new Vector3(20, 0.3f, 1), "curb");        // across the whole floor
            Wall(new Vector3(0, 0, 5), new Vector3(20, 1.0f, 1), "ledge");       // across the whole floor, too high
        });
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, -3), new Vector3(0, 0, 3), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.InRange(path.length, 5.9f, 6.5f);
        // The start lies between curb and ledge, so the ledge, from z 4.5 to 5.5, is the only
        // obstacle in the way.
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, 3), new Vector3(0, 0, 8), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
    }

    private static NavMeshAgent Agent(Vector3 at, float speed = 3.5f, float acceleration = 8f, float stopping = 0f)
    {
        var go = new GameObject("npc");
        // The position is set before the component is added, because an agent is put on the mesh
        // from where it stands when it is enabled.
        go.transform.position = at;
        var a = go.AddComponent<NavMeshAgent>();
        a.speed = speed;
        a.acceleration = acceleration;
        a.stoppingDistance = stopping;
        return a;
    }

    [Theory]
    // agents, all sent to one point; avoidance on?     closest pair apart afterwards (at least / at most)
    [InlineData(2, true, 0.95f, 1.2f)]
    [InlineData(8, true, 0.9f, 2.5f)]
    [InlineData(8, false, 0f, 0.05f)]                    // without avoidance they stack on the target
    public void Agents_converging_on_one_point_keep_their_radii_apart(int count, bool avoid, float minGap, float maxGap)
    {
        using var s = Level();
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < count; i++)
        {
            // The agents start evenly spaced on a circle of 7 m, so they arrive together; two of
            // them start at x 7 and x -7.
            float a = i * MathF.Tau / count;
            var agent = Agent(new Vector3(MathF.Cos(a) * 7f, 0, MathF.Sin(a) * 7f), speed: 3f, acceleration: 20f);
            agent.radius = 0.5f;
            agent.avoidOthers = avoid;
            agents.Add(agent);
        }
        s.Host.Step(1);
        foreach (var agent in agents) Assert.True(agent.SetDestination(Vector3.Zero));
        // 400 frames are about 6.7 s. The 7 m at 3 m/s take about 2.3 s, and the rest is time to
        // push each other apart and settle.
        s.Host.Step(400);
        float closest = float.MaxValue;
        for (int i = 0; i < count; i++)
            for (int j = i + 1; j < count; j++)
            {
                var d = agents[i].transform.position - agents[j].transform.position;
                // Only the distance on the ground counts. Two radii of 0.5 m ask for 1 m, and the
                // lower limits allow a slight overlap.
                closest = MathF.Min(closest, new Vector2(d.X, d.Z).Length());
            }
        Assert.InRange(closest, minGap, maxGap);
        foreach (var agent in agents) Assert.Equal(0f, agent.transform.position.Y, 2);   // pushed apart on the ground
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void An_agent_reaches_its_destination_within_its_stopping_distance_at_its_speed(float stopping)
    {
        using var s = Level();
        var a = Agent(new Vector3(-8, 0, 0), speed: 4f, acceleration: 40f, stopping: stopping);
        s.Host.Step(1);
        var target = new Vector3(8, 0, 0);
        Assert.True(a.SetDestination(target));
        Assert.True(a.hasPath);                               // at once, no waiting for a planner
        Assert.Equal(16f, a.remainingDistance, 1);
        float top = 0f; int frames = 0;
        // The loop ends on arrival or after 600 frames, so an agent that never arrives fails the
        // checks below instead of hanging the test.
        while (frames < 600 && Vector3.Distance(a.transform.position, target) > stopping + 0.01f)
        {
            s.Host.Step(1);
            frames++;
            top = MathF.Max(top, a.velocity.Length());
            Assert.Equal(0f, a.transform.position.Y, 2);      // on the ground
        }
        // Another half second shows that the agent comes to rest there and neither drifts on nor
        // overshoots.
        s.Host.Step(30);
        float dist = Vector3.Distance(a.transform.position, target);
        Assert.InRange(dist, stopping - 0.05f, stopping + 0.05f);
        Assert.InRange(top, 3.9f, 4.001f);
        float expected = (16f - stopping) / 4f;               // seconds at full speed
        // Without a stopping distance 16 m at 4 m/s take 4 s, and with 1.5 m they take 3.625 s.
        // The extra 0.5 s covers speeding up, 4/40 = 0.1 s, and braking.
        Assert.InRange(frames / 60f, expected, expected + 0.5f);
        Assert.True(a.velocity.Length() < 0.01f);
        Assert.True(a.remainingDistance <= stopping + 0.05f);
        // it faces where it went
        Assert.True(Vector3.Dot(a.transform.forward, Vector3.UnitX) > 0.95f, a.transform.forward.ToString());
    }

    [Fact]
    public void An_agent_follows_a_path_around_a_wall_and_can_be_stopped_and_resumed()
    {
        using var s = Level(() => Wall(new Vector3(-2, 0, 0), new Vector3(12, 2, 0.5f)));
        var a = Agent(new Vector3(0, 0, -4), speed: 3f, acceleration: 20f);
        s.Host.Step(1);
        Assert.True(a.SetDestination(new Vector3(0, 0, 4)));
        // One second at 3 m/s covers less than 3 m of a route of about 12 m, so the agent is
        // stopped well before its goal.
        s.Host.Step(60);
        a.isStopped = true;
        s.Host.Step(30);                                       // brakes within 3²/(2·20) = 0.23 m
        // The position is taken only after the braking frames, so the check below sees standing
        // still and not the slowing down.
        var held = a.transform.position;
        s.Host.Step(60);
        Assert.True(Vector3.Distance(held, a.transform.position) < 0.01f, "stays put while stopped");
        Assert.True(a.hasPath);
        a.Resume();
        for (int i = 0; i < 600 && a.remainingDistance > 0.01f; i++)
        {
            s.Host.Step(1);
            var p = a.transform.position;
            // The forbidden strip is the wall's half thickness of 0.25 m plus 0.3 m, less than the
            // agent's 0.5 m radius, which tolerates a slightly cut corner. Beyond x 4 the wall has
            // ended and crossing is allowed.
            Assert.False(MathF.Abs(p.Z) < 0.25f + 0.3f && p.X < 4f, $"agent cut through the wall at {p}");
        }
        Assert.True(Vector3.Distance(new Vector3(0, 0, 4), a.transform.position) < 0.05f, a.transform.position.ToString());
    }

    [Fact]
    public void Switching_an_agent_off_and_on_puts_it_back_on_the_mesh_and_warp_moves_it()
    {
        using var s = Level(() => Wall(new Vector3(0, 0, 0), new Vector3(2, 2, 2)));
        var a = Agent(new Vector3(5, 0.7f, 5));
        s.Host.Step(1);
        Assert.True(a.isOnNavMesh);
        Assert.Equal(0f, a.transform.position.Y, 2);          // placed on the ground when enabled

        a.enabled = false;
        Assert.False(a.isOnNavMesh);
        // The agent is moved while switched off, so enabling it has to look up the mesh at the new
        // place and bring it down from 1.2 to 0.
        a.transform.position = new Vector3(-4, 1.2f, -4);
        a.enabled = true;
        Assert.True(a.isOnNavMesh);
        Assert.True(Vector3.Distance(new Vector3(-4, 0, -4), a.transform.position) < 0.01f, a.transform.position.ToString());

        Assert.True(a.Warp(new Vector3(6, 0, -6)));
        Assert.True(Vector3.Distance(new Vector3(6, 0, -6), a.transform.position) < 0.01f);
        // The floor ends at 10 m, so there is no mesh to warp to; the call returns false and the
        // agent has no path.
        Assert.False(a.Warp(new Vector3(60, 0, 60)));
        Assert.False(a.hasPath);
        Assert.True(a.SetDestination(new Vector3(0, 0, 0)));  // inside the block: the nearest reachable point
        // The status is complete although the agent cannot stand at the point asked for, as the
        // path leads to the nearest point it can reach. In the sealed room the target was itself
        // on the mesh, so that path was partial.
        Assert.Equal(NavMeshPathStatus.PathComplete, a.pathStatus);
    }

    [Fact]
    public void Debug_nav_draws_regions_and_bake_command_reports()
    {
        using var s = Level(() => Wall(new Vector3(0, 0, 0), new Vector3(2, 2, 2)));
        var rt = s.Host.Runtime;
        NavigationCommands.Register(rt);
        var output = new StringWriter();
        rt.Commands.Output = output;
        // Queued commands run during the next step, so the output and the lines can be read only
        // after it.
        rt.Commands.Enqueue("debug_nav on");
        rt.Commands.Enqueue("nav_bake 0.5");
        s.Host.Step(1);
        var dd = rt.Services.Require<DebugDrawing>();
        // Each region is drawn with four lines. The count is taken from the mesh nav_bake has just
        // made in the same step, so the drawing must follow the new mesh and not the one from
        // Level.
        Assert.Equal(NavMesh.data!.regionCount * 4, dd.lines.Count);
        Assert.Contains("\"regions\":", output.ToString());
        rt.Commands.Enqueue("nav_bake 0");
        s.Host.Step(1);
        // A cell size of 0 is refused and counted as a failure. The count of exactly 1 also shows
        // that the two commands before it succeeded.
        Assert.Equal(1, rt.Commands.Failures);
    }
}

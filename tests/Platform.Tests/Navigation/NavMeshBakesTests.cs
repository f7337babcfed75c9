/*
 * Checks when NavMeshBakes.Bake takes over an earlier result, that the mesh is then equal to a
 * fresh bake, and that meshes sharing a bake can be used from two threads. Earlier bakes are
 * remembered across the whole process, so each test case takes its own place in the world from a
 * shared counter. World then builds the same small level at that place as often as the case needs
 * it, optionally with one change.
 */
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Platform.Tests.Physics;

namespace Strikeline.Platform.Tests.Navigation;

/// <summary>A bake of static geometry baked before in the process takes the earlier bake's cells.</summary>
public class NavMeshBakesTests
{
    /// <summary>
    /// Static because xUnit makes a new instance for each case; an instance field would start again
    /// and put them all at x 1040. Steps of 40 m keep the 12 m floors well apart.
    /// </summary>
    private static int places;

    // a floor with a wall and a ramp block at a place no other test of the process uses, stepped once
    private static (PhysicsScene scene, GameObject wall) World(Vector3 at, Action<GameObject>? change = null)
    {
        var s = new PhysicsScene();
        PhysicsScene.Box(at + new Vector3(0, -0.5f, 0), new Vector3(12, 1, 12), name: "floor");
        var wall = PhysicsScene.Box(at + new Vector3(1, 1, 0), new Vector3(6, 2, 0.5f), name: "wall");
        var block = PhysicsScene.Box(at + new Vector3(-3, 0.15f, 3), new Vector3(2, 0.3f, 2), name: "block");
        block.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        // The edit comes before the step, so the physics world that gets baked already contains
        // it.
        change?.Invoke(wall);
        s.Steps(1);
        return (s, wall);
    }

    /// <summary>
    /// What counts is the geometry that enters the bake. A trigger or a box on the left-out layer
    /// never enters it, so the earlier bake still fits, but moving the wall to that layer takes the
    /// wall out and is a change.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        // what differs in the second world → whether the first world's bake is taken
        { "nothing", true },
        { "the wall 1 cm over", false },
        { "the wall a little taller", false },
        { "the wall on a layer the bake leaves out", false },
        { "a trigger added", true },
        { "a box on a layer the bake leaves out added", true },
        { "the wall a sphere of the same place", false },
        { "a finer cell", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_same_static_geometry_and_settings_take_the_earlier_bake_and_any_change_bakes_anew(string change, bool reused)
    {
        var at = new Vector3(1000f + 40f * Interlocked.Increment(ref places), 0, 0);
        // The mask clears bit 9 only, which is the layer the edits below use for objects the bake
        // must leave out.
        var settings = new NavMeshBuildSettings { cellSize = 0.25f, layerMask = ~(1 << 9) };
        NavMeshData first;
        // The first scene is disposed before the second is built, so reuse cannot depend on the
        // first scene still being there.
        using (var a = World(at).scene)
        {
            first = NavMeshBakes.Bake(a.World, settings, out bool firstReused);
            Assert.False(firstReused);
        }
        // A new row in Changes that alters the geometry needs an arm here, since an unknown name
        // leaves the world as it was. "a finer cell" relies on that and changes the settings
        // instead. The 1 cm shift is far smaller than a 0.25 m cell, yet must still cause a new
        // bake.
        Action<GameObject>? edit = change switch
        {
            "the wall 1 cm over" => w => w.transform.position += new Vector3(0.01f, 0, 0),
            "the wall a little taller" => w => w.GetComponent<BoxCollider>()!.size = new Vector3(6, 2.1f, 0.5f),
            "the wall on a layer the bake leaves out" => w => w.layer = 9,
            "a trigger added" => w => PhysicsScene.Box(w.transform.position + new Vector3(0, 0, 2), Vector3.One, trigger: true),
            "a box on a layer the bake leaves out added" => w => PhysicsScene.Box(w.transform.position + new Vector3(0, 0, 2), Vector3.One, layer: 9),
            "the wall a sphere of the same place" => w => { EngineObject.DestroyImmediate(w.GetComponent<BoxCollider>()!); w.AddComponent<SphereCollider>(); },
            _ => null,
        };
        // A separate settings object is made even when the values are equal, so reuse has to go by
        // value.
        var secondSettings = change == "a finer cell" ? new NavMeshBuildSettings { cellSize = 0.2f, layerMask = settings.layerMask } : new NavMeshBuildSettings { cellSize = 0.25f, layerMask = settings.layerMask };
        using var b = World(at, edit).scene;
        var second = NavMeshBakes.Bake(b.World, secondSettings, out bool secondReused);
        Assert.Equal(reused, secondReused);
        Assert.Equal(reused, second.reusedBake);

        // whichever way it came, it is the mesh a bake of this world makes
        var fresh = NavMeshData.Bake(b.World, secondSettings);
        Assert.Equal(fresh.walkableCellCount, second.walkableCellCount);
        Assert.Equal(fresh.regionCount, second.regionCount);
        Assert.Equal(fresh.h, second.h);
        Assert.Equal(fresh.regionOf, second.regionOf);
        // Even a reused mesh carries the settings object of its own caller, not the one from the
        // first bake.
        Assert.Same(secondSettings, second.settings);
        if (reused) Assert.NotSame(first, second);
    }

    [Fact]
    public void Two_meshes_of_one_bake_search_paths_on_two_threads_without_disturbing_each_other()
    {
        var at = new Vector3(1000f + 40f * Interlocked.Increment(ref places), 0, 0);
        using var a = World(at).scene;
        var s = new NavMeshBuildSettings();
        // The elements are evaluated in order, so the second call finds the first one's bake; only
        // its flag is kept.
        var meshes = new[] { NavMeshBakes.Bake(a.World, s, out _), NavMeshBakes.Bake(a.World, s, out bool reused) };
        Assert.True(reused);
        // queries across the wall and the block from a ring of starts; each thread's answers must match one thread's alone
        var queries = Enumerable.Range(0, 40).Select(i =>
        {
            // 40 steps of 0.157 make 6.28, about one full turn. Each target lies opposite its
            // start on a 5 m circle, so every straight line runs through the middle of the level;
            // query 0 goes from x 5 to x -5.
            float t = i * 0.157f;
            return (from: at + new Vector3(5f * MathF.Cos(t), 0, 5f * MathF.Sin(t)), to: at + new Vector3(-5f * MathF.Cos(t), 0, -5f * MathF.Sin(t)));
        }).ToArray();
        Vector3[][] Answers(NavMeshData m, int rounds)
        {
            // Each call has a path object of its own, so the two threads have only the meshes and
            // the queries in common.
            var path = new NavMeshPath();
            Vector3[][] last = new Vector3[queries.Length][];
            for (int r = 0; r < rounds; r++)
                for (int q = 0; q < queries.Length; q++)
                {
                    m.CalculatePath(queries[q].from, queries[q].to, path);
                    last[q] = path.corners;
                }
            return last;
        }
        var expected = Answers(meshes[0], 1);
        // At least one answer must have a bend, or the comparison would cover nothing but straight
        // lines.
        Assert.Contains(expected, c => c.Length >= 3);
        var results = new Vector3[2][][];
        Parallel.For(0, 2, i => results[i] = Answers(meshes[i], 200));
        Assert.All(results, r => Assert.Equal(expected, r));
    }
    [Fact]
    public void Two_threads_baking_the_same_geometry_at_once_bake_it_once()
    {
        var at = new Vector3(1000f + 40f * Interlocked.Increment(ref places), 0, 0);
        // With 0.1 m cells the floor has about 120 × 120 of them instead of 48 × 48 at 0.25 m,
        // which makes the bake longer and an overlap of the two more likely.
        var settings = new NavMeshBuildSettings { cellSize = 0.1f };
        using var ready = new Barrier(2);
        var outcomes = new (bool reused, float[] cells)[2];
        Parallel.For(0, 2, new ParallelOptions { MaxDegreeOfParallelism = 2 }, i =>
        {
            using var world = World(at).scene;
            // Each thread builds its own copy of the world first; the barrier then lets both go on
            // to Bake together.
            ready.SignalAndWait();
            var mesh = NavMeshBakes.Bake(world.World, settings, out bool reused);
            outcomes[i] = (reused, mesh.h);
        });
        Assert.Single(outcomes, o => !o.reused);
        // Both meshes must hold the same array instance; equal contents would also come from two
        // separate bakes.
        Assert.Same(outcomes[0].cells, outcomes[1].cells);
    }
}

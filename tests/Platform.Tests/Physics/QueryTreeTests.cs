using System.Numerics;
using Strikeline.Platform;
using P = Strikeline.Platform.Physics;

namespace Strikeline.Platform.Tests.Physics;

/// <summary>
/// The static query tree as a level fills it: built up leaf by leaf, then built whole on the first query. Either way
/// every leaf stays where its shape points, and the whole build is no worse than the one made leaf by leaf.
/// </summary>
public class QueryTreeTests
{
    // boxes of a layout, in the order they are added: centre and size
    private static List<(Vector3 at, Vector3 size)> Layout(string name)
    {
        var list = new List<(Vector3, Vector3)>();
        var rng = new Random(17);
        switch (name)
        {
            case "scattered":
                for (int i = 0; i < 300; i++)
                    list.Add((new Vector3(rng.NextSingle() * 60 - 30, rng.NextSingle() * 10, rng.NextSingle() * 60 - 30),
                        new Vector3(0.5f + rng.NextSingle() * 3, 0.5f + rng.NextSingle() * 3, 0.5f + rng.NextSingle() * 3)));
                break;
            case "row":           // a corridor's wall segments, one after the other
                for (int i = 0; i < 200; i++) list.Add((new Vector3(i * 2f, 1, 0), new Vector3(2, 2, 0.2f)));
                break;
            case "floor":         // floor tiles row by row
                for (int z = 0; z < 15; z++)
                    for (int x = 0; x < 15; x++) list.Add((new Vector3(x * 4f, 0, z * 4f), new Vector3(4, 0.2f, 4)));
                break;
            case "stacked":       // the same crate placed fifty times
                for (int i = 0; i < 50; i++) list.Add((new Vector3(3, 1, 3), Vector3.One));
                break;
            case "sizes":         // a terrain-sized slab among pebbles
                list.Add((new Vector3(0, -1, 0), new Vector3(500, 2, 500)));
                for (int i = 0; i < 100; i++) list.Add((new Vector3(rng.NextSingle() * 200 - 100, 0.1f, rng.NextSingle() * 200 - 100), new Vector3(0.2f)));
                break;
        }
        return list;
    }

    private static float Cost(QueryTree t)
    {
        float sum = 0f;
        foreach (ref readonly var n in t.Nodes)
            if (n.height > 0)
            {
                var d = n.max - n.min;
                sum += 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X);
            }
        return sum;
    }

    [Theory]
    [InlineData("scattered")]
    [InlineData("row")]
    [InlineData("floor")]
    [InlineData("stacked")]
    [InlineData("sizes")]
    public void A_whole_build_keeps_every_leaf_and_costs_no_more_than_adding_leaf_by_leaf(string layout)
    {
        using var s = new PhysicsScene();
        var boxes = Layout(layout);
        var colliders = boxes.Select((b, i) => PhysicsScene.Box(b.at, b.size, name: "b" + i).GetComponent<BoxCollider>()!).ToList();
        var tree = s.World.staticTree;
        Assert.Equal(boxes.Count, tree.LeafCount);
        Assert.Null(tree.Check());
        float added = Cost(tree);

        tree.Rebuild();
        Assert.Null(tree.Check());
        Assert.Equal(boxes.Count, tree.LeafCount);
        foreach (var c in colliders)
            foreach (var shape in c.shapes)
                Assert.Same(shape, tree[((IColliderShape)shape).QueryLeaf >> 1].shape);
        float built = Cost(tree);
        Assert.True(built <= added * 1.001f, $"{layout}: whole build {built:0}, leaf by leaf {added:0}");

        // every box is found by a ray from above it, at its top
        for (int i = 0; i < Math.Min(boxes.Count, 40); i++)
        {
            var (at, size) = boxes[i];
            var hits = P.RaycastAll(at + new Vector3(0, 50, 0), -Vector3.UnitY, 100f);
            Assert.Contains(hits, h => h.collider.name == "b" + i && MathF.Abs(h.distance - (50f - size.Y * 0.5f)) < 1e-3f);
        }

        // and it keeps working leaf by leaf afterwards: half the boxes go, some move, new ones come
        for (int i = 0; i < colliders.Count; i += 2) colliders[i].enabled = false;
        for (int i = 1; i < colliders.Count; i += 6) colliders[i].transform.position += new Vector3(0.5f, 3f, -0.5f);
        for (int i = 0; i < 20; i++) PhysicsScene.Box(new Vector3(i, 5, -i), Vector3.One, name: "late" + i);
        s.Steps(1);
        Assert.Null(s.World.CheckQueryTree());
        Assert.True(P.Raycast(new Vector3(7, 50, -7), -Vector3.UnitY, out var late, 100f));
        Assert.Equal("late7", late.collider.name);
    }

    [Fact]
    public void The_level_tree_is_built_whole_on_the_first_query_after_many_colliders_arrive_and_not_for_a_few()
    {
        using var s = new PhysicsScene();
        for (int i = 0; i < 100; i++) PhysicsScene.Box(new Vector3(i * 3f, 0, 0), Vector3.One);
        var tree = s.World.staticTree;
        Assert.Equal(0, tree.Rebuilds);
        Assert.True(P.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 10f));
        Assert.Equal(1, tree.Rebuilds);

        // a few more, and a collider moving every frame, are put in one by one
        for (int i = 0; i < 10; i++) PhysicsScene.Box(new Vector3(i * 3f, 5, 0), Vector3.One);
        var door = PhysicsScene.Box(new Vector3(0, 10, 0), Vector3.One);
        for (int f = 0; f < 10; f++)
        {
            door.transform.position += Vector3.UnitX;
            s.Steps(1);
            P.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 10f);
        }
        Assert.Equal(1, tree.Rebuilds);
        Assert.True(tree.InsertedSinceBuild >= 20);

        // once a quarter of the tree went in that way, the next query builds it whole again
        for (int i = 0; i < 20; i++) PhysicsScene.Box(new Vector3(i * 3f, -5, 0), Vector3.One);
        P.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 10f);
        Assert.Equal(2, tree.Rebuilds);
        Assert.Equal(0, tree.InsertedSinceBuild);
        Assert.Null(s.World.CheckQueryTree());
    }

    [Fact]
    public void The_rebuild_command_builds_both_trees_and_status_counts_the_builds()
    {
        using var s = new PhysicsScene();
        var rt = s.Host.Runtime;
        PhysicsCommands.Register(rt);
        var output = new StringWriter();
        rt.Commands.Output = output;
        for (int i = 0; i < 8; i++) PhysicsScene.Box(new Vector3(i * 2f, 0, 0), Vector3.One);
        PhysicsScene.Body(PhysicsScene.Box(new Vector3(0, 5, 0), Vector3.One), kinematic: true);

        Assert.True(rt.Commands.Execute("querytree_rebuild"));
        Assert.Contains("querytree_rebuild static 8 leaves height 3, bodies 1 leaves height 0", output.ToString());
        Assert.True(rt.Commands.Execute("status"));
        Assert.Contains("\"staticRebuilds\":1,\"staticAddedSinceBuild\":0", output.ToString());
        Assert.Null(s.World.CheckQueryTree());
    }
}

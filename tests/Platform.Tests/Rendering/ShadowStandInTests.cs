using System.Numerics;
using Strikeline.Platform.Tests.Core;

namespace Strikeline.Platform.Tests.Rendering;

public class ShadowStandInTests
{
    public static TheoryData<string, Mesh, bool> Meshes => new()
    {
        // a plain box is drawn as it is: too few triangles to bother
        { "box", new MeshBuilder().AddBox(new Vector3(1f, 0.2f, 0.1f)).Build(), false },
        // a fine ball the size of a grenade: most triangles are far under a texel
        { "ball", new MeshBuilder().AddSphere(0.06f, rings: 24, slices: 32).Build(), true },
        // a rifle-like bar of fine bevelled parts
        { "bar", StandInMeshes.Bar(), true },
        // a big coarse ground plate: its vertices are metres apart, nothing to gather
        { "plate", new MeshBuilder().AddPlane(12f, 12f, 12, 12).Build(), false },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Detailed_meshes_get_a_coarse_stand_in_of_the_same_place_and_size_facing_the_same_way(string what, Mesh mesh, bool standIn)
    {
        var drawn = ShadowStandIn.For(mesh);
        Assert.Equal(standIn, !ReferenceEquals(drawn, mesh));
        if (!standIn) return;
        Assert.True(drawn.triangles.Length * 2 <= mesh.triangles.Length, $"{what}: {drawn.triangles.Length / 3} of {mesh.triangles.Length / 3} triangles");
        // within a cell of the original on every side
        Assert.True(Vector3.Distance(mesh.bounds.min, drawn.bounds.min) < ShadowStandIn.Cell * 1.8f, what);
        Assert.True(Vector3.Distance(mesh.bounds.max, drawn.bounds.max) < ShadowStandIn.Cell * 1.8f, what);
        // still solid and wound as the original (the shadow pass draws back faces only): a flipped or collapsed
        // stand-in would cast no shadow
        float before = StandInMeshes.Volume(mesh), after = StandInMeshes.Volume(drawn);
        Assert.True(before > 0f && after > before * 0.4f && after < before * 1.6f, $"{what}: volume {before} -> {after}");
        // kept: asked again, the same stand-in
        Assert.Same(drawn, ShadowStandIn.For(mesh));
    }

    [Fact]
    public void A_changed_mesh_gets_a_new_stand_in()
    {
        var mesh = new MeshBuilder().AddSphere(0.06f, rings: 24, slices: 32).Build();
        var first = ShadowStandIn.For(mesh);
        var moved = (Vector3[])mesh.vertices.Clone();
        for (int i = 0; i < moved.Length; i++) moved[i] += new Vector3(1f, 0f, 0f);
        mesh.vertices = moved;
        mesh.RecalculateBounds();
        var second = ShadowStandIn.For(mesh);
        Assert.NotSame(first, second);
        Assert.Equal(mesh.bounds.center.X, second.bounds.center.X, 1);
    }

    [Fact]
    public void Casters_that_move_use_a_stand_in_and_merged_static_geometry_does_not()
    {
        using var g = new TestGame();
        var world = RenderWorld.Of(g.Rt);
        var ball = new MeshBuilder().AddSphere(0.15f, rings: 24, slices: 32).Build();
        MeshRenderer Add(string name, bool isStatic)
        {
            var go = new GameObject(name);
            go.transform.position = new Vector3(0, 1, 5);
            var r = Primitives.AddMesh(go, ball, new Material(name));
            r.isStatic = isStatic;
            return r;
        }
        Add("moving", false); Add("wall", true);
        g.Step();
        var view = ShadowMapping.LightView(-Vector3.UnitY, Vector3.Zero, Vector3.UnitZ, 36f, 1024);
        var into = new List<DrawItem>();
        world.BuildShadowCasters(view, 36f, -1, into);
        Assert.NotSame(ball, into.Single(i => i.Renderer.name == "moving").Mesh);
        Assert.Same(ball, into.Single(i => i.Renderer.name == "wall").Mesh);
        world.ShadowStandIns = false;
        world.BuildShadowCasters(view, 36f, -1, into);
        Assert.Same(ball, into.Single(i => i.Renderer.name == "moving").Mesh);
    }
}

using System.Numerics;

namespace Strikeline.Platform.Tests.Rendering;

public class FarStandInTests
{
    // mesh, whether it gets a stand-in, whether that one gets a coarser one of its own
    public static TheoryData<string, Mesh, bool, bool> Meshes => new()
    {
        // a plain box: too few triangles to bother
        { "box", new MeshBuilder().AddBox(new Vector3(1f, 0.2f, 0.1f)).Build(), false, false },
        // a rifle-like bar of fine bevelled parts and a fine barrel: the bevels go, the parts' faces stay, and
        // cells twice as big save too little more to be worth another step
        { "bar", StandInMeshes.Bar(), true, false },
        // a ball whose facets are already about a pixel where the stand-in would take over: nothing to gain
        { "ball", new MeshBuilder().AddSphere(0.06f, rings: 24, slices: 32).Build(), false, false },
        // a finer ball, and the same ten times bigger: the cell is a share of the size, not a length
        { "fine ball", new MeshBuilder().AddSphere(0.06f, rings: 64, slices: 96).Build(), true, true },
        { "big fine ball", new MeshBuilder().AddSphere(0.6f, rings: 64, slices: 96).Build(), true, true },
        // a coarse ground plate: as many cells as vertices, nothing to gather
        { "plate", new MeshBuilder().AddPlane(12f, 12f, 12, 12).Build(), false, false },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Detailed_meshes_get_coarse_stand_ins_of_the_same_place_size_and_look(string what, Mesh mesh, bool standIn, bool further)
    {
        var near = FarStandIn.Chain(mesh);
        Assert.Equal(standIn, near != null);
        if (near == null) return;
        Assert.Equal(further, near.lowDetail != null);
        float cell = FarStandIn.CellFor(mesh);
        int step = 1;
        for (var s = near; s != null; s = s.lowDetail, step++)
        {
            var label = $"{what}, step {step}";
            Assert.True(s.triangles.Length * 2 <= mesh.triangles.Length, $"{label}: {s.triangles.Length / 3} of {mesh.triangles.Length / 3} triangles");
            // within a cell (of that step) of the original on every side: the draw list culls by the full mesh's box
            float reach = cell * step * 1.8f;
            Assert.True(Vector3.Distance(mesh.bounds.min, s.bounds.min) < reach, $"{label}: min {mesh.bounds.min} -> {s.bounds.min}");
            Assert.True(Vector3.Distance(mesh.bounds.max, s.bounds.max) < reach, $"{label}: max {mesh.bounds.max} -> {s.bounds.max}");
            // the same solid facing out (a flipped stand-in would show its inside, a collapsed one would vanish)
            float before = StandInMeshes.Volume(mesh), after = StandInMeshes.Volume(s);
            Assert.True(before > 0f && after > before * 0.4f && after < before * 1.6f, $"{label}: volume {before} -> {after}");
            // lit as the original: each normal a unit vector out of its own face
            var p = s.vertices; var n = s.normals; var t = s.triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                var face = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
                Assert.Equal(1f, n[t[i]].Length(), 3);
                if (face.LengthSquared() > 1e-12f) Assert.True(Vector3.Dot(face, n[t[i]]) > 0f, $"{label}: normal {n[t[i]]} against its face");
            }
        }
        if (near.lowDetail is { } far)
            Assert.True(far.triangles.Length * 4 <= near.triangles.Length * 3, $"{what}: {near.triangles.Length / 3} -> {far.triangles.Length / 3}");
    }

    [Fact]
    public void A_stand_in_keeps_the_texture_coordinates_of_the_corners_it_came_from()
    {
        // a plane textured 0..1 across: every kept corner's coordinates must lie on the plane where that corner is
        var mesh = new MeshBuilder().AddPlane(1f, 1f, 40, 40).Build();
        var s = FarStandIn.Build(mesh, 0.06f)!;
        Assert.NotNull(s);
        float u0 = mesh.uv.Min(u => u.X), u1 = mesh.uv.Max(u => u.X);
        float x0 = mesh.vertices.Min(v => v.X), x1 = mesh.vertices.Max(v => v.X);
        for (int i = 0; i < s.vertices.Length; i++)
        {
            // the mapping runs along x one way or the other; a corner moved at most a cell
            float along = (s.uv[i].X - u0) / (u1 - u0) * (x1 - x0) + x0;
            float back = x1 - (s.uv[i].X - u0) / (u1 - u0) * (x1 - x0);
            Assert.True(MathF.Min(MathF.Abs(along - s.vertices[i].X), MathF.Abs(back - s.vertices[i].X)) < 0.07f, $"vertex {i}: x {s.vertices[i].X}, u {s.uv[i].X}");
        }
    }
}

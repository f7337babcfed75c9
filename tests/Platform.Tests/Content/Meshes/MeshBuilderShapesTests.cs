using System.Numerics;

namespace Strikeline.Platform.Tests.Content.Meshes;

public class MeshBuilderShapesTests
{
    // an outline of area a and perimeter p extruded to depth d with chamfer b: each face layer at distance s inside
    // the wall has the area a − p·s + c·s², c summing tan(turn/2) over the corners (+1 per convex square corner,
    // −1 per reflex one)
    private static float Bevelled(float a, float p, float c, float d, float b) => a * d - p * b * b + 2f * c * b * b * b / 3f;

    private static float PolygonFactor(int sides) => sides / 2f * MathF.Sin(MathF.Tau / sides);   // area of a unit-radius n-gon

    // shape → the volume it must enclose: a square extruded; a concave L (given clockwise) extruded with a chamfer;
    // a bevelled cube (an octagon extruded with a chamfer); a lathed solid cylinder and a lathed
    // hollow tube (up the outside, back down the bore)
    public static TheoryData<string, float, float> Solids => new()
    {
        { "square", 2f, 1e-4f },
        { "L clockwise", Bevelled(3f, 8f, 4f, 1f, 0.05f), 1e-4f },
        { "bevelled cube", Bevelled(1f - 2f * 0.01f, 3.2f + 0.4f * MathF.Sqrt(2f), 8f * MathF.Tan(MathF.PI / 8f), 1f, 0.1f), 1e-4f },
        { "lathed cylinder", 2f * PolygonFactor(32), 1e-3f },
        { "lathed tube", 0.75f * PolygonFactor(32), 1e-3f },
    };

    private static Mesh Build(string name)
    {
        var b = new MeshBuilder();
        switch (name)
        {
            case "square": b.AddExtrusion([new(0, 0), new(1, 0), new(1, 1), new(0, 1)], 2f); break;
            case "L clockwise": b.AddExtrusion([new(0, 0), new(0, 2), new(1, 2), new(1, 1), new(2, 1), new(2, 0)], 1f, 0.05f); break;
            case "bevelled cube": b.AddBevelledBox(Vector3.One, 0.1f); break;
            case "lathed cylinder": b.AddLathe([new(0, 0), new(1, 0), new(1, 2), new(0, 2)], 32); break;
            default: b.AddLathe([new(1, 0), new(1, 1), new(0.5f, 1), new(0.5f, 0), new(1, 0)], 32); break;
        }
        return b.Build(name);
    }

    [Theory, MemberData(nameof(Solids))]
    public void Extruded_bevelled_and_lathed_solids_are_closed_face_outwards_and_hold_their_volume(string name, float volume, float tolerance)
    {
        var m = Build(name);
        var v = m.vertices; var t = m.triangles;
        // closed: every edge (by position) is walked once each way by the triangles on either side of it
        var edges = new Dictionary<(Vector3, Vector3), int>();
        static Vector3 Q(Vector3 p) => new(MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4));
        double signed = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            signed += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                var key = (Q(p), Q(q));
                if (key.Item1 == key.Item2) continue;
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        foreach (var ((p, q), n) in edges)
            Assert.True(edges.GetValueOrDefault((q, p)) == n, $"{name}: edge {p}→{q} is open");
        // outwards: the enclosed volume comes out positive and whole (an inside-out face would take from it)
        Assert.Equal(volume, (float)signed, tolerance);
        Assert.All(m.normals, nrm => Assert.Equal(1f, nrm.Length(), 3));
    }

    [Fact]
    public void A_bevelled_box_keeps_its_size_and_an_overlarge_bevel_is_held_inside_it()
    {
        var size = new Vector3(0.03f, 0.02f, 0.19f);
        foreach (var bevel in new[] { 0.002f, 0.5f })
        {
            var m = new MeshBuilder().AddBevelledBox(size, bevel).Build();
            Assert.Equal(size, m.bounds.size, new Near(1e-5f));
            Assert.Equal(Vector3.Zero, m.bounds.center, new Near(1e-5f));
        }
    }

    [Fact]
    public void Between_puts_a_cylinder_end_to_end_on_two_points()
    {
        var from = new Vector3(0.1f, -0.2f, 0.3f); var to = new Vector3(-0.4f, 0.5f, 0.9f);
        float len = (to - from).Length();
        var m = new MeshBuilder().AddCylinder(0.001f, len, 8, MeshBuilder.Between(from, to)).Build();
        Assert.Equal((from + to) * 0.5f, m.bounds.center, new Near(2e-3f));
        Assert.Equal(Vector3.Abs(to - from), m.bounds.size, new Near(3e-3f));
        // straight down: the half turn about X
        var down = new MeshBuilder().AddCylinder(0.001f, 2f, 8, MeshBuilder.Between(Vector3.UnitY, -Vector3.UnitY)).Build();
        Assert.Equal(new Vector3(0.002f, 2f, 0.002f), down.bounds.size, new Near(1e-3f));
    }

    private sealed class Near(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= eps && MathF.Abs(a.Y - b.Y) <= eps && MathF.Abs(a.Z - b.Z) <= eps;
        public int GetHashCode(Vector3 v) => 0;
    }
}

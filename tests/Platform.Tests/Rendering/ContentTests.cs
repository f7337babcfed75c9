using System.Numerics;
using Strikeline.Platform.Tests.Core;

namespace Strikeline.Platform.Tests.Rendering;

public class ContentTests
{
    public static TheoryData<string> ClosedMeshes => new() { "cube", "sphere", "capsule", "cylinder", "frustum" };

    /// <summary>
    /// A name without an arm of its own falls through to the frustum, so a name added to
    /// ClosedMeshes needs an arm here or the frustum is tested twice.
    /// </summary>
    private static Mesh Closed(string name) => name switch
    {
        "cube" => Primitives.Cube,
        "sphere" => Primitives.Sphere,
        "capsule" => Primitives.Capsule,
        "cylinder" => Primitives.Cylinder,
        _ => new MeshBuilder().AddFrustum(0.8f, 0.3f, 1.5f, 9).Build("frustum"),
    };

    [Theory]
    [MemberData(nameof(ClosedMeshes))]
    public void ClosedConvexMeshesFaceOutwardsEverywhere(string name)
    {
        var m = Closed(name);
        var center = m.bounds.center;
        var v = m.vertices; var t = m.triangles;
        // 36 indices are 12 triangles, what a cube needs with two on each of its six sides.
        Assert.True(t.Length >= 36);
        double area = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The direction of a nearly zero cross product is mostly rounding error, so the
            // outward test below would mean nothing for it.
            if (face.Length() < 1e-7f) continue; // pole slivers
            area += face.Length() / 2;
            // In a convex mesh the centre lies behind every face, so the line from it to a face's
            // middle must agree with the face's direction. A hollow or concave mesh could fail
            // this with correct winding.
            var mid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, mid - center) > 0f, $"{name}: triangle {i / 3} faces inwards");
        }
        Assert.Equal(m.vertexCount, m.normals.Length);
        Assert.Equal(m.vertexCount, m.uv.Length);
        Assert.All(m.normals, n => Assert.Equal(1f, n.Length(), 3));
        Assert.True(area > 0);
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    public void PrimitivesHaveTheirUnitSizes(PrimitiveType type, float x, float y, float z)
    {
        var s = Primitives.Get(type).bounds.size;
        Assert.Equal(x, s.X, 2); Assert.Equal(y, s.Y, 2); Assert.Equal(z, s.Z, 2);
        Assert.Equal(Vector3.Zero, Primitives.Get(type).bounds.center, new ToleranceComparer(1e-3f));
    }

    [Fact]
    public void PlaneAndQuadFaceTheirDocumentedWay()
    {
        // The cross product of a triangle's first two edges points to its front. For (0,0,0),
        // (0,0,1), (1,0,0) it is (0, 1, 0), facing up.
        var p = Primitives.Plane;
        for (int i = 0; i < p.triangles.Length; i += 3)
            Assert.True(Vector3.Cross(p.vertices[p.triangles[i + 1]] - p.vertices[p.triangles[i]], p.vertices[p.triangles[i + 2]] - p.vertices[p.triangles[i]]).Y > 0);
        var q = Primitives.Quad;
        Assert.True(Vector3.Cross(q.vertices[q.triangles[1]] - q.vertices[q.triangles[0]], q.vertices[q.triangles[2]] - q.vertices[q.triangles[0]]).Z < 0);
    }

    [Fact]
    public void MeshRejectsBadIndicesAndTooManyVertices()
    {
        var m = new Mesh();
        m.vertices = new Vector3[3];
        // Three vertices allow indices 0 to 2, so 3 is the first one out of range. The next line
        // fails because two indices make no whole triangle.
        Assert.Throws<ArgumentException>(() => m.triangles = new[] { 0, 1, 3 });
        Assert.Throws<ArgumentException>(() => m.triangles = new[] { 0, 1 });
        Assert.Throws<ArgumentException>(() => m.vertices = new Vector3[Mesh.MaxVertices + 1]);
        int v0 = m.version;
        m.triangles = new[] { 0, 1, 2 };
        Assert.True(m.version > v0);
        var b = new MeshBuilder();
        // Adding the spheres must not throw. The vertex limit is enforced in Build, and with
        // InvalidOperationException where Mesh throws ArgumentException.
        for (int i = 0; i < 700; i++) b.AddSphere(1f, 12, 16);
        Assert.Throws<InvalidOperationException>(() => b.Build("too big"));
    }

    [Fact]
    public void HumanoidHasSeparateJointedPartsStandingOnItsFeet()
    {
        using var g = new TestGame();
        var skin = new Material("skin"); var cloth = new Material("cloth");
        var h = HumanoidFigure.Create("npc", skin, cloth);
        var names = h.Parts.Select(p => p.name).ToArray();
        // Names must differ because the parts are also looked up by path, as with
        // "Hips/Torso/Head" below.
        Assert.Equal(11, names.Distinct().Count());
        // The chain runs from hips to torso to head and upper arms, and from hips to upper and
        // lower legs, so turning a part carries those below it.
        Assert.Same(h.Torso, h.Head.parent);
        Assert.Same(h.Torso, h.LeftUpperArm.parent);
        Assert.Same(h.LeftUpperArm, h.LeftLowerArm.parent);
        Assert.Same(h.Hips, h.RightUpperLeg.parent);
        Assert.Same(h.RightUpperLeg, h.RightLowerLeg.parent);
        Assert.Same(h.Hips, h.Root.transform.Find("Hips"));
        Assert.NotNull(h.Root.transform.Find("Hips/Torso/Head"));
        foreach (var part in h.Parts) Assert.NotNull(part.GetComponent<MeshRenderer>()!.mesh);
        Assert.Same(skin, h.Head.GetComponent<MeshRenderer>()!.sharedMaterial);

        var head = h.Head.GetComponent<MeshRenderer>()!.bounds;
        var foot = h.LeftLowerLeg.GetComponent<MeshRenderer>()!.bounds;
        // The figure is created without being moved, so these are heights above its own origin:
        // the soles sit at 0 and the head ends between 1.7 and 1.95.
        Assert.InRange(head.max.Y, 1.7f, 1.95f);
        Assert.InRange(foot.min.Y, -0.03f, 0.03f);

        // a part turns about its joint: the knee stays where it is when the lower leg bends
        var knee = h.LeftLowerLeg.position;
        var footBefore = foot.center;
        // A local rotation turns the part about its own origin, so its position can be compared
        // exactly. The mesh hangs away from that origin, so the centre of its bounds has to move.
        h.LeftLowerLeg.localRotation = Quat.Euler(60, 0, 0);
        Assert.Equal(knee, h.LeftLowerLeg.position);
        Assert.True(Vector3.Distance(footBefore, h.LeftLowerLeg.GetComponent<MeshRenderer>()!.bounds.center) > 0.1f);
    }

    [Fact]
    public void Humanoid_parts_have_coarse_stand_ins_of_the_same_size()
    {
        using var g = new TestGame();
        var h = HumanoidFigure.Create("npc", new Material("skin"), new Material("cloth"));
        int fine = 0, coarse = 0;
        foreach (var part in h.Parts)
        {
            var mesh = part.GetComponent<MeshRenderer>()!.mesh!;
            var stand = mesh.lowDetail ?? mesh;   // a plain box has nothing to drop
            Assert.True(stand == mesh || stand.triangles.Length < mesh.triangles.Length, part.name);
            // a coarse ring lies inside the round one, so it may fall short of the fine bounds by a few millimetres only
            Assert.True(Vector3.Distance(mesh.bounds.min, stand.bounds.min) < 0.02f && Vector3.Distance(mesh.bounds.max, stand.bounds.max) < 0.02f, part.name);
            fine += mesh.triangles.Length / 3; coarse += stand.triangles.Length / 3;
        }
        Assert.True(coarse * 2 < fine, $"{coarse} coarse triangles against {fine}");
    }

    [Fact]
    public void Humanoid_parts_cast_shadows_from_coarser_stand_ins_of_the_same_size()
    {
        using var g = new TestGame();
        var h = HumanoidFigure.Create("npc", new Material("skin"), new Material("cloth"));
        int coarse = 0, shadow = 0;
        foreach (var part in h.Parts)
        {
            var mesh = part.GetComponent<MeshRenderer>()!.mesh!;
            var low = mesh.lowDetail ?? mesh;
            // Falls back from the shadow mesh to the coarse mesh to the mesh itself, which is why
            // the next check allows equal counts.
            var cast = mesh.shadowDetail ?? low;
            Assert.True(cast.triangles.Length <= low.triangles.Length, part.name);
            // the shadow must not shrink or grow the figure: its box stays within a centimetre of the mesh's
            Assert.True(Vector3.Distance(mesh.bounds.min, cast.bounds.min) < 0.01f && Vector3.Distance(mesh.bounds.max, cast.bounds.max) < 0.01f, part.name);
            coarse += low.triangles.Length / 3; shadow += cast.triangles.Length / 3;
        }
        // Multiplying both sides asks for less than two thirds without integer division. Against
        // 300 coarse triangles, 199 shadow ones pass (597 < 600) and 200 do not.
        Assert.True(shadow * 3 < coarse * 2, $"{shadow} shadow triangles against {coarse} coarse");
    }

    [Fact]
    public void Humanoid_parts_get_coarser_down_their_chain_of_stand_ins_and_keep_their_size()
    {
        using var g = new TestGame();
        var h = HumanoidFigure.Create("npc", new Material("skin"), new Material("cloth"));
        int coarse = 0, far = 0;
        foreach (var part in h.Parts)
        {
            var mesh = part.GetComponent<MeshRenderer>()!.mesh!;
            // Each link must have strictly fewer triangles than the one before, so a chain that
            // looped back would fail the check instead of running forever.
            for (var m = mesh; m.lowDetail != null; m = m.lowDetail)
            {
                var next = m.lowDetail;
                Assert.True(next.triangles.Length < m.triangles.Length, $"{next.name} against {m.name}");
                Assert.True(Vector3.Distance(mesh.bounds.min, next.bounds.min) < 0.02f && Vector3.Distance(mesh.bounds.max, next.bounds.max) < 0.02f, next.name);
            }
            // the furthest stand-in a piece has
            var low = mesh.lowDetail ?? mesh;
            // far takes the second link of the chain, or the last one when the chain is shorter. A
            // third link would not be counted here.
            coarse += low.triangles.Length / 3; far += (low.lowDetail ?? low).triangles.Length / 3;
        }
        Assert.True(far * 3 < coarse * 2, $"{far} far triangles against {coarse} coarse");
    }

    [Theory]
    [InlineData(256)]
    [InlineData(128)]
    public void Cloud_layers_keep_the_noise_level_and_spread_so_the_sky_keeps_its_clouds(int size)
    {
        var noise = ProceduralTextures.Noise(size, new Color32(0, 0, 0), new Color32(255, 255, 255), seed: 91, scale: 6f, octaves: 5);
        var layers = ProceduralTextures.CloudLayers(noise);
        Assert.Equal((size, size), (layers.width, layers.height));
        static (double mean, double spread) Stats(IEnumerable<double> values)
        {
            // The values are walked twice, for the mean and for the spread, so a lazy sequence is
            // run once into an array. The spread is the standard deviation over all values: 1 and
            // 3 give mean 2 and spread 1.
            var v = values.ToArray();
            double m = v.Average();
            return (m, Math.Sqrt(v.Select(x => (x - m) * (x - m)).Average()));
        }
        // what the sky took before from two lookups a pixel: 0.7 of the noise and 0.3 of it 2.7 times as fine
        var px = noise.GetPixels32();
        // Truncates to a pixel and wraps at the edges, which works for coordinates of zero and up.
        // With size 128, x = 127 * 2.7 + 79 = 421.9 reads column 421 % 128 = 37.
        double At(double x, double y) => px[((int)y % size) * size + (int)x % size].r;
        var twoLookups = Enumerable.Range(0, size * size).Select(i => 0.7 * At(i % size, i / size) + 0.3 * At(i % size * 2.7 + 79, i / size * 2.7 + 79));
        var (tm, ts) = Stats(twoLookups);
        var (lm, ls) = Stats(layers.GetPixels32().Select(p => (double)p.r));
        // clouds are where the layered noise tops a threshold: a lower level or a flatter spread would thin them out
        Assert.InRange(lm, tm - 2, tm + 2);
        // The spread may differ by 5 percent, while the mean above has a fixed margin of 2 steps
        // out of 255.
        Assert.InRange(ls, ts * 0.95, ts * 1.05);
        Assert.Equal(layers.GetPixels32(), ProceduralTextures.CloudLayers(noise).GetPixels32());
    }

    [Fact]
    public void ProceduralTexturesAreDeterministicAndPatterned()
    {
        // Each entry builds a texture from a seed. Checker ignores the seed, and it has to stay
        // first because textures[0] is used below.
        var textures = new Func<int, Texture2D>[]
        {
            s => ProceduralTextures.Checker(64, 4, new Color32(0, 0, 0), new Color32(255, 255, 255)),
            s => ProceduralTextures.Noise(64, new Color32(0, 0, 0), new Color32(255, 255, 255), s),
            s => ProceduralTextures.Bricks(64, new Color32(150, 60, 40), new Color32(200, 200, 190), seed: s),
            s => ProceduralTextures.Wood(64, new Color32(90, 50, 20), new Color32(190, 140, 90), seed: s),
            s => ProceduralTextures.Metal(64, new Color32(120, 120, 130), s),
            s => ProceduralTextures.Camouflage(64, new Color32[] { new(80, 90, 50), new(50, 60, 30), new(120, 110, 80) }, s),
        };
        foreach (var make in textures)
        {
            var a = make(1); var b = make(1);
            Assert.Equal(a.GetPixels32(), b.GetPixels32());
            int distinct = a.GetPixels32().Distinct().Count();
            Assert.True(distinct >= 2, $"{a.name} is flat");
            Assert.True(a.version > 0, $"{a.name} was not applied");
        }
        var checker = textures[0](0);
        // 64 pixels in 4 squares a side make each square 16 wide, so (16, 0) is in the
        // neighbouring square and (16, 16) in the diagonal one, which has the first colour again.
        Assert.NotEqual(checker.GetPixel32(0, 0), checker.GetPixel32(16, 0));
        Assert.Equal(checker.GetPixel32(0, 0), checker.GetPixel32(16, 16));
        Assert.Throws<ArgumentOutOfRangeException>(() => ProceduralTextures.Noise(0, default, default));
        Assert.Throws<ArgumentOutOfRangeException>(() => checker.GetPixel32(64, 0));
    }

    private sealed class ToleranceComparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors within the tolerance count as equal and equal values must share a hash code, so
        /// a constant is the one answer that holds for all of them.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

public class TextureFromImageTests
{
    [Fact]
    public void DecodedRowsRunFromTheTopTexturesFromTheBottom()
    {
        // 1×2 PNG made here: top pixel red, bottom pixel blue
        var png = TinyPng.Make(1, 2, new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 });
        // The PNG stores its top row first while row 0 of a texture is the bottom one, so the blue
        // pixel, last in the file, is read at y = 0.
        var t = Texture2D.FromBytes(png, out var error);
        Assert.Null(error);
        Assert.Equal(new Color32(0, 0, 255, 255), t!.GetPixel32(0, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(0, 1));
        // Bytes that are no image give null and an error text, not an exception.
        Assert.Null(Texture2D.FromBytes(new byte[] { 1, 2, 3 }, out error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}

internal static class TinyPng
{
    /// <summary>
    /// Expects w * h * 4 bytes in RGBA order, top row first. A shorter array makes the row copy
    /// throw.
    /// </summary>
    public static byte[] Make(int w, int h, byte[] rgba)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 });
        var ihdr = new byte[13];
        // Bit depth 8 and colour type 6 mean RGBA with one byte a channel. The last three bytes
        // stay 0 for the standard compression and filter methods and no interlacing.
        BE(ihdr, 0, w); BE(ihdr, 4, h); ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using var raw = new MemoryStream();
        // Each row starts with filter byte 0, meaning its bytes are stored unchanged. A 1×2 image
        // gives 2 * (1 + 4) = 10 bytes.
        for (int y = 0; y < h; y++) { raw.WriteByte(0); raw.Write(rgba, y * w * 4, w * 4); }
        using var z = new MemoryStream();
        // The zlib stream must be closed before z is read, because closing writes its last block
        // and checksum. The final true keeps z open.
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Optimal, true)) raw.WriteTo(zs);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// PNG numbers have the highest byte first: 258 is written as 0, 0, 1, 2.
    /// </summary>
    private static void BE(byte[] b, int o, int v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        // The length counts the data alone, while the checksum covers the type and the data. That
        // is why td joins the two and an empty IEND still has four bytes to check.
        var len = new byte[4]; BE(len, 0, data.Length); s.Write(len);
        var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        var crc = new byte[4]; BE(crc, 0, (int)Crc(td)); s.Write(crc);
    }

    /// <summary>
    /// Standard CRC-32 as PNG requires it, worked bit by bit from the lowest bit, with all bits
    /// inverted at the start and the end. Decoders may reject a chunk whose sum differs.
    /// </summary>
    private static uint Crc(byte[] d)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in d)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}

using System.Numerics;
using static Strikeline.Platform.MeshBuilder;

namespace Strikeline.Platform;

/// <summary>An opening in a wall: its centre along the wall, width, and the heights of its bottom and top edges.</summary>
public readonly record struct WallOpening(float Center, float Width, float Bottom, float Top);

/// <summary>
/// Shapes of the level kit, added into a <see cref="MeshBuilder"/> in the piece's own space (y = 0 at its foot, x
/// along its length). Blocks are textured by their position (<see cref="AddBlock"/>), so neighbouring blocks continue
/// one texture without seams and no texture stretches on long pieces.
/// </summary>
public static class KitMeshes
{
    /// <summary>
    /// A box from <paramref name="min"/> to <paramref name="max"/> whose texture coordinates are its positions in metres
    /// × <paramref name="uvPerUnit"/> (x,y on the ±z faces, z,y on ±x, x,z on ±y), then placed by <paramref name="place"/>.
    /// </summary>
    public static MeshBuilder AddBlock(this MeshBuilder b, Vector3 min, Vector3 max, float uvPerUnit, Matrix4x4? place = null)
    {
        var m = place ?? Matrix4x4.Identity;
        var c = (min + max) * 0.5f;
        var h = (max - min) * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        Span<Vector3> p = stackalloc Vector3[4];
        Span<int> idx = stackalloc int[4];
        foreach (var axis in axes)
        {
            var u = MathF.Abs(axis.Y) > 0.5f ? Vector3.UnitX : (MathF.Abs(axis.X) > 0.5f ? Vector3.UnitZ : Vector3.UnitX);
            var w = MathF.Abs(axis.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var fc = c + axis * h;
            var du = u * h; var dw = w * h;
            p[0] = fc - du - dw; p[1] = fc + du - dw; p[2] = fc + du + dw; p[3] = fc - du + dw;
            var n = Vector3.Normalize(Vector3.TransformNormal(axis, m));
            for (int k = 0; k < 4; k++)
            {
                var uv = new Vector2(Vector3.Dot(p[k], u), Vector3.Dot(p[k], w)) * uvPerUnit;
                idx[k] = b.AddVertex(Vector3.Transform(p[k], m), n, uv);
            }
            b.AddTriangle(idx[0], idx[1], idx[2]);
            b.AddTriangle(idx[0], idx[2], idx[3]);
        }
        return b;
    }

    /// <summary>
    /// The solid blocks of a wall of <paramref name="length"/> (centred on x = 0) × <paramref name="height"/> ×
    /// <paramref name="thickness"/> (centred on z = 0) with openings cut out: full-height columns between openings,
    /// and under/over each opening the parts below its bottom and above its top. Openings are clipped to the wall;
    /// overlapping ones are merged.
    /// </summary>
    public static List<(Vector3 min, Vector3 max)> WallBlocks(float length, float height, float thickness, IEnumerable<WallOpening> openings)
    {
        float half = length * 0.5f, t = thickness * 0.5f;
        var cuts = new List<WallOpening>();
        foreach (var o in openings.OrderBy(o => o.Center - o.Width * 0.5f))
        {
            float a = MathF.Max(-half, o.Center - o.Width * 0.5f), z = MathF.Min(half, o.Center + o.Width * 0.5f);
            float bottom = Math.Clamp(o.Bottom, 0f, height), top = Math.Clamp(o.Top, 0f, height);
            if (z - a <= 0.001f || top - bottom <= 0.001f) continue;
            if (cuts.Count > 0 && a < cuts[^1].Center + cuts[^1].Width * 0.5f)
            {
                // merge with the previous opening: the union of their spans, the lower bottom and the higher top
                var p = cuts[^1];
                float pa = p.Center - p.Width * 0.5f, pz = MathF.Max(p.Center + p.Width * 0.5f, z);
                cuts[^1] = new WallOpening((pa + pz) * 0.5f, pz - pa, MathF.Min(p.Bottom, bottom), MathF.Max(p.Top, top));
                continue;
            }
            cuts.Add(new WallOpening((a + z) * 0.5f, z - a, bottom, top));
        }
        var blocks = new List<(Vector3, Vector3)>();
        float x = -half;
        foreach (var o in cuts)
        {
            float a = o.Center - o.Width * 0.5f, z = o.Center + o.Width * 0.5f;
            if (a - x > 0.001f) blocks.Add((new Vector3(x, 0, -t), new Vector3(a, height, t)));
            if (o.Bottom > 0.001f) blocks.Add((new Vector3(a, 0, -t), new Vector3(z, o.Bottom, t)));
            if (height - o.Top > 0.001f) blocks.Add((new Vector3(a, o.Top, -t), new Vector3(z, height, t)));
            x = z;
        }
        if (half - x > 0.001f) blocks.Add((new Vector3(x, 0, -t), new Vector3(half, height, t)));
        return blocks;
    }

    /// <summary>A lumpy ball (foliage, bushes, boulders): a sphere pushed in and out by noise, its foot at y = 0.</summary>
    public static MeshBuilder AddLump(this MeshBuilder b, Vector3 size, int seed, Matrix4x4 place, int rings = 8, int slices = 10, float rough = 0.35f)
    {
        var sphere = new MeshBuilder().AddSphere(0.5f, rings, slices).Build("Lump");
        var v = sphere.vertices;
        for (int i = 0; i < v.Length; i++)
        {
            var d = v[i].Normalized();
            float n = ProceduralTextures.Fbm(d.X * 2.2f + 7f, d.Y * 2.2f + d.Z * 2.2f + 7f, seed, 3, 0);
            v[i] = d * (1f - rough * 0.5f + rough * n) * 0.5f * size + new Vector3(0, size.Y * 0.5f, 0);
        }
        sphere.vertices = v;
        sphere.RecalculateNormals();
        // texture the lump by its position so that neighbouring lumps do not repeat one patch
        var uv = sphere.uv;
        for (int i = 0; i < v.Length; i++) uv[i] = new Vector2(v[i].X + v[i].Z * 0.7f, v[i].Y + v[i].Z * 0.3f) * 0.8f;
        sphere.uv = uv;
        return b.AddMesh(sphere, place);
    }

    /// <summary>Stacked sandbags: <paramref name="rows"/> courses of bags along x over <paramref name="length"/>, each course offset by half a bag.</summary>
    public static MeshBuilder AddSandbags(this MeshBuilder b, float length, int rows, int seed = 1)
    {
        const float bagLength = 0.62f, bagHeight = 0.16f, bagDepth = 0.36f;
        int perRow = Math.Max(1, (int)MathF.Round(length / bagLength));
        float step = length / perRow;
        for (int r = 0; r < rows; r++)
        {
            float shift = (r & 1) == 1 ? step * 0.5f : 0f;
            int count = (r & 1) == 1 ? perRow - 1 : perRow;
            for (int i = 0; i < count; i++)
            {
                float x = -length * 0.5f + step * (i + 0.5f) + shift;
                float yaw = (ProceduralTextures.Hash(i, r, seed) - 0.5f) * 8f;
                var place = Matrix4x4.CreateScale(step * 1.02f, bagHeight * 1.15f, bagDepth)
                            * Matrix4x4.CreateRotationY(yaw * Mathf.Deg2Rad)
                            * Matrix4x4.CreateTranslation(x, r * bagHeight, 0f);
                b.AddLump(Vector3.One, seed + r * 17 + i, place, 6, 8, 0.15f);
            }
        }
        return b;
    }

    /// <summary>A broadleaf canopy of a few lumps around a height, or a pine's stacked cones.</summary>
    public static MeshBuilder AddCanopy(this MeshBuilder b, float height, float radius, bool pine, int seed)
    {
        if (pine)
        {
            for (int k = 0; k < 3; k++)
            {
                float h = height * (0.38f - 0.06f * k);
                float y = height * (0.25f + 0.22f * k) + h * 0.5f;
                b.AddFrustum(radius * (1f - 0.28f * k), 0f, h, 9, At(new Vector3(0, y, 0), new Vector3(0, 40f * k + seed * 13 % 90, 0)), caps: true);
            }
            return b;
        }
        int lumps = 4;
        for (int k = 0; k < lumps; k++)
        {
            float a = (k + ProceduralTextures.Hash(k, 1, seed) * 0.5f) * MathF.Tau / lumps;
            float off = k == 0 ? 0f : radius * 0.45f;
            var at = new Vector3(MathF.Cos(a) * off, height * 0.52f + (k == 0 ? radius * 0.35f : 0f) + ProceduralTextures.Hash(k, 2, seed) * 0.4f, MathF.Sin(a) * off);
            float s = radius * (k == 0 ? 1.25f : 0.95f);
            b.AddLump(new Vector3(s * 1.6f, s * 1.25f, s * 1.6f), seed + k * 7, At(at), 7, 9, 0.4f);
        }
        return b;
    }

    /// <summary>Distances of the distant ground's rings from the edge of the level, in metres.</summary>
    private static readonly float[] RingSteps = [0f, 6f, 20f, 50f, 110f, 200f, 320f, 480f, 700f, 950f];

    /// <summary>
    /// The ground beyond a level, out to about a kilometre: rings around the rectangle <paramref name="holeMin"/> …
    /// <paramref name="holeMax"/> (x, z; the level's own ground covers it), flat at <paramref name="y"/> near the level
    /// and rising into low hills far away, so the horizon is a fogged line of hills rather than an edge.
    /// Texture coordinates are world metres × <paramref name="uvPerUnit"/>.
    /// </summary>
    public static Mesh GroundRing(Vector2 holeMin, Vector2 holeMax, float y, float uvPerUnit, int seed = 3, int sides = 64)
    {
        var b = new MeshBuilder();
        var c = (holeMin + holeMax) * 0.5f;
        var half = Vector2.Max((holeMax - holeMin) * 0.5f, Vector2.Zero);
        int rings = RingSteps.Length;
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // where the ray from the middle leaves the hole
            float tx = MathF.Abs(d.X) > 1e-5f ? half.X / MathF.Abs(d.X) : float.MaxValue;
            float tz = MathF.Abs(d.Y) > 1e-5f ? half.Y / MathF.Abs(d.Y) : float.MaxValue;
            float edge = MathF.Min(tx, tz);
            float hills = 0.35f + 0.65f * ProceduralTextures.Fbm(a * 2.5f / MathF.Tau * 4f, 0.5f, seed, 3, 4);
            for (int r = 0; r < rings; r++)
            {
                float off = RingSteps[r];
                var p = c + d * (edge + off);
                float rise = Mathf.Clamp01((off - 150f) / 600f);
                float h = rise * rise * (3f - 2f * rise) * 75f * hills;
                b.AddVertex(new Vector3(p.X, y + h, p.Y), Vector3.UnitY, p * uvPerUnit);
            }
        }
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            for (int r = 0; r < rings - 1; r++)
            {
                int a0 = i * rings + r, a1 = a0 + 1, b0 = j * rings + r, b1 = b0 + 1;
                b.AddTriangle(a0, b0, b1);
                b.AddTriangle(a0, b1, a1);
            }
        }
        var mesh = b.Build("Ground Ring");
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// A loose belt of low trees (cones) around the hole <paramref name="holeMin"/> … <paramref name="holeMax"/>, from
    /// <paramref name="near"/> to <paramref name="far"/> metres beyond its edge, in clumps, standing at <paramref name="y"/>:
    /// one mesh for the far tree line that fog fades into the horizon.
    /// </summary>
    public static Mesh TreeBelt(Vector2 holeMin, Vector2 holeMax, float y, float near, float far, int count, int seed = 5)
    {
        var b = new MeshBuilder();
        var c = (holeMin + holeMax) * 0.5f;
        var half = Vector2.Max((holeMax - holeMin) * 0.5f, Vector2.Zero);
        int placed = 0;
        for (int k = 0; placed < count && k < count * 8; k++)
        {
            float a = ProceduralTextures.Hash(k, 1, seed) * MathF.Tau;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // clumps: keep a tree only where slow noise around the ring says so
            if (ProceduralTextures.Fbm(a / MathF.Tau * 12f, 0.5f, seed, 2, 12) < 0.45f) continue;
            float tx = MathF.Abs(d.X) > 1e-5f ? half.X / MathF.Abs(d.X) : float.MaxValue;
            float tz = MathF.Abs(d.Y) > 1e-5f ? half.Y / MathF.Abs(d.Y) : float.MaxValue;
            float dist = MathF.Min(tx, tz) + near + (far - near) * ProceduralTextures.Hash(k, 2, seed);
            var p = c + d * dist;
            float h = 7f + 9f * ProceduralTextures.Hash(k, 3, seed);
            b.AddFrustum(h * 0.28f, 0f, h, 6, At(new Vector3(p.X, y + h * 0.5f, p.Y)), caps: false);
            placed++;
        }
        var mesh = b.Build("Tree Belt");
        // texture by place, like the kit's lumps
        var v = mesh.vertices; var uv = mesh.uv;
        for (int i = 0; i < v.Length; i++) uv[i] = new Vector2(v[i].X + v[i].Z, v[i].Y) * 0.25f;
        mesh.uv = uv;
        return mesh;
    }
}

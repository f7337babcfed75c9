/*
 * Tests how level geometry is merged, how shadow maps are aimed and filled, and how walls are cut
 * around openings. The batching tests build small cubes under a root, run StaticBatching.Combine
 * and compare the batches with the pieces that went in. The shadow tests call the ShadowMapping
 * functions directly, and ask a RenderWorld which renderers would cast for a given light view. The
 * wall tests write the blocks out as text and compare them with the expected layout. The tests
 * that create game objects keep a TestGame alive while they run.
 */
using System.Numerics;
using Strikeline.Platform.Tests.Core;

namespace Strikeline.Platform.Tests.Rendering;

public class StaticBatchingTests
{
    /// <summary>
    /// Position and yaw are local to the parent, so a moved or turned root carries the piece along.
    /// Each cube has 12 triangles, which the counts in the tests below rely on.
    /// </summary>
    private static MeshRenderer Piece(Transform parent, string name, Vector3 pos, Material mat, int layer = 0, float yaw = 0f)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        go.transform.localRotation = Quat.Euler(0, yaw, 0);
        return Primitives.AddMesh(go, Primitives.Cube, mat);
    }

    [Fact]
    public void Pieces_merge_per_material_layer_and_cell_and_the_originals_stop_drawing()
    {
        using var g = new TestGame();
        var stone = new Material("stone"); var wood = new Material("wood");
        var root = new GameObject("Geometry");
        root.transform.position = new Vector3(100, 0, 0);
        var parts = new List<MeshRenderer>();
        for (int i = 0; i < 10; i++) parts.Add(Piece(root.transform, $"s{i}", new Vector3(i * 2, 0, 0), stone));
        for (int i = 0; i < 5; i++) parts.Add(Piece(root.transform, $"w{i}", new Vector3(i * 2, 0, 5), wood));
        parts.Add(Piece(root.transform, "far", new Vector3(500, 0, 0), stone));          // another cell
        parts.Add(Piece(root.transform, "weapon layer", new Vector3(0, 0, 0), stone, layer: 8));
        var off = Piece(root.transform, "inactive", new Vector3(0, 0, 0), stone);
        // Made inactive before Combine runs, so it must be left out: the sources are 10 + 5 + 1 +
        // 1 = 17, not 18.
        off.gameObject.SetActive(false);

        var set = StaticBatching.Combine(root, cellSize: 100f);

        // stone near, wood near, stone far, stone on layer 8
        Assert.Equal(4, set.Batches.Count);
        Assert.Equal(17, set.Sources);
        // Stone on layer 0 gives two batches, the lone far cube with 12 triangles and the ten near
        // ones with 120. Sorting makes the check independent of batch order.
        Assert.Equal([12, 10 * 12], set.Batches.Where(b => b.Material == stone && b.Layer == 0).Select(b => b.Mesh.triangles.Length / 3).Order());
        Assert.Equal(5 * 12, set.Batches.Single(b => b.Material == wood).Mesh.triangles.Length / 3);
        // The merged pieces must stop drawing, or each would be drawn twice, once by itself and
        // once in its batch.
        Assert.All(parts, p => Assert.False(p.enabled));
        Assert.All(root.transform.Find(StaticBatching.BatchesName)!.GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.isStatic));
        Assert.True(off.enabled); // what was not drawn stays as it was
        var holder = root.transform.Find(StaticBatching.BatchesName)!;
        Assert.Equal(4, holder.childCount);
        // A batch keeps the layer of its sources, so layer masks go on working after the merge.
        // Single also fails if more than one batch landed on layer 8.
        Assert.Equal(8, holder.GetComponentsInChildren<MeshRenderer>().Single(r => r.gameObject.layer == 8).gameObject.layer);
    }

    [Fact]
    public void Merged_vertices_keep_their_world_places()
    {
        using var g = new TestGame();
        var mat = new Material("m");
        var root = new GameObject("Geometry");
        // The root is moved and turned and the piece has its own yaw, so a transform that was left
        // out or applied twice would show up as different bounds.
        root.transform.position = new Vector3(10, 2, -4);
        root.transform.rotation = Quat.Euler(0, 90, 0);
        var a = Piece(root.transform, "a", new Vector3(3, 0, 1), mat, yaw: 30f);
        var expected = a.bounds;
        var set = StaticBatching.Combine(root);
        var batch = root.transform.Find(StaticBatching.BatchesName)!.GetChild(0).GetComponent<MeshRenderer>()!;
        var got = batch.bounds;
        Assert.Equal(expected.center.X, got.center.X, 3);
        Assert.Equal(expected.center.Y, got.center.Y, 3);
        Assert.Equal(expected.center.Z, got.center.Z, 3);
        Assert.Equal(expected.size.X, got.size.X, 3);
        Assert.Equal(expected.size.Z, got.size.Z, 3);
        Assert.Single(set.Batches);
    }

    [Fact]
    public void A_kept_set_of_the_same_content_is_used_again_and_one_of_other_content_is_not()
    {
        using var g = new TestGame();
        var mat = new Material("m");
        // Makes new objects on each call, sharing only the material and the cube mesh. A set can
        // therefore be reused only by comparing content, not by finding the same objects again.
        GameObject Build(int n)
        {
            var root = new GameObject("Geometry");
            for (int i = 0; i < n; i++) Piece(root.transform, $"p{i}", new Vector3(i, 0, 0), mat);
            return root;
        }
        var first = StaticBatching.Combine(Build(3));
        var again = StaticBatching.Combine(Build(3), reuse: first);
        Assert.Same(first, again);
        // Four cubes do not match the kept three, so a new set is built, with 4 * 12 = 48
        // triangles.
        var other = StaticBatching.Combine(Build(4), reuse: first);
        Assert.NotSame(first, other);
        Assert.Equal(4 * 12, other.Triangles);
    }

    [Fact]
    public void A_group_larger_than_one_mesh_holds_splits_into_several()
    {
        using var g = new TestGame();
        var mat = new Material("m");
        // 61 × 81 is 4,941 vertices, so twenty copies have 98,820, which must be more than one
        // mesh may hold for the split to happen.
        var big = new MeshBuilder().AddSphere(0.5f, 60, 80).Build("big"); // 61 × 81 vertices
        var root = new GameObject("Geometry");
        for (int i = 0; i < 20; i++)
        {
            var go = new GameObject($"b{i}");
            go.transform.SetParent(root.transform, false);
            Primitives.AddMesh(go, big, mat);
        }
        var set = StaticBatching.Combine(root);
        Assert.True(set.Batches.Count >= 2);
        Assert.All(set.Batches, b => Assert.True(b.Mesh.vertexCount <= Mesh.MaxVertices));
        // No triangle may be lost or doubled where the group is split. The triangles array holds
        // three indices for each triangle, hence the division.
        Assert.Equal(20 * big.triangles.Length / 3, set.Triangles);
    }
}

public class ShadowMappingTests
{
    /// <summary>
    /// Case and surrounding spaces are ignored, and a number is accepted too. A failed parse still
    /// sets the result to Low, so the caller must look at the returned flag to tell it from a real
    /// "low".
    /// </summary>
    [Theory]
    [InlineData("off", ShadowQuality.Off, true)]
    [InlineData("LOW", ShadowQuality.Low, true)]
    [InlineData(" high ", ShadowQuality.High, true)]
    [InlineData("2", ShadowQuality.High, true)]
    [InlineData("ultra", ShadowQuality.Low, false)]
    [InlineData("", ShadowQuality.Low, false)]
    public void Quality_names_parse(string text, ShadowQuality expected, bool ok)
    {
        Assert.Equal(ok, ShadowMapping.TryParse(text, out var q));
        Assert.Equal(expected, q);
    }

    [Fact]
    public void The_light_view_puts_the_ground_ahead_of_the_eye_inside_the_map_and_snaps_to_texels()
    {
        var sun = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));
        float half = 36f; int res = 1024;
        var eye = new Vector3(12.3f, 1.7f, -40.2f);
        var view = ShadowMapping.LightView(sun, eye, Vector3.UnitZ, half, res);
        var proj = ShadowMapping.LightProjection(half);
        // the eye's feet and a point 30 m ahead are in the map, with depth inside the range
        foreach (var p in new[] { eye with { Y = 0 }, eye + new Vector3(0, -1.7f, 30f) })
        {
            // System.Numerics multiplies row vectors from the left, so view * proj applies the
            // view first.
            var c = Vector4.Transform(new Vector4(p, 1), view * proj);
            Assert.InRange(c.X, -1f, 1f);
            Assert.InRange(c.Y, -1f, 1f);
            Assert.InRange(c.Z, -1f, 1f);
        }
        // points along the light share a map texel: depth is the only difference
        var a = Vector3.Transform(eye, view); var b = Vector3.Transform(eye + sun * 10f, view);
        // The second point is 10 m further along the sun's direction, so in the light's view only
        // Z grows, by 10.
        Assert.Equal(a.X, b.X, 3); Assert.Equal(a.Y, b.Y, 3); Assert.Equal(10f, b.Z - a.Z, 3);
        // a small move of the eye moves the map by whole texels only, so shadow edges stay put
        float texel = 2f * half / res;
        var moved = ShadowMapping.LightView(sun, eye + new Vector3(0.013f, 0, 0.021f), Vector3.UnitZ, half, res);
        var shift = Vector3.Transform(Vector3.Zero, moved) - Vector3.Transform(Vector3.Zero, view);
        // IEEERemainder measures to the nearest multiple, so a shift rounded to just under a whole
        // texel still gives almost 0. With a texel of 72 / 1024 = 0.0703, a shift of 0.0702 gives
        // -0.0001, where % would give 0.0702.
        Assert.Equal(0f, MathF.Abs(MathF.IEEERemainder(shift.X, texel)), 3);
        Assert.Equal(0f, MathF.Abs(MathF.IEEERemainder(shift.Y, texel)), 3);
    }

    [Fact]
    public void Casters_are_lit_opaque_renderers_near_the_map_that_ask_to_cast()
    {
        using var g = new TestGame();
        var world = RenderWorld.Of(g.Rt);
        MeshRenderer Box(string name, Vector3 pos, Material? mat = null, bool cast = true, int layer = 0)
        {
            var go = new GameObject(name) { layer = layer };
            go.transform.position = pos;
            var r = Primitives.AddMesh(go, Primitives.Cube, mat ?? new Material(name));
            r.castShadows = cast;
            return r;
        }
        Box("near", new Vector3(0, 0, 5));
        Box("far away", new Vector3(400, 0, 0));
        Box("no cast", new Vector3(1, 0, 5), cast: false);
        Box("glass", new Vector3(2, 0, 5), new Material("glass") { blendMode = BlendMode.Transparent });
        Box("flash", new Vector3(3, 0, 5), new Material("flash") { unlit = true });
        Box("weapon", new Vector3(0, 1, 1), layer: 8);
        Box("high above", new Vector3(0, 60, 5)); // above the map's square, but its shadow falls into it
        g.Step();
        // The sun points straight down, so the up vector has to be a horizontal one; Z serves
        // here. A caster's height then does not move it on the map, which is why the box at 60 m
        // counts and the one at X = 400 does not.
        var view = ShadowMapping.LightView(-Vector3.UnitY, Vector3.Zero, Vector3.UnitZ, 36f, 1024);
        var into = new List<DrawItem>();
        // The mask has every bit set but the one for layer 8, which leaves out the weapon.
        world.BuildShadowCasters(view, 36f, ~(1 << 8), into);
        Assert.Equal(["near", "high above"], into.Select(i => i.Renderer.name).OrderBy(n => n.Length).ToList());

        // small parts shade only near the eye
        var far = Box("pebble far", new Vector3(30, 0, 5)); far.transform.localScale = new Vector3(0.2f);
        var close = Box("pebble near", new Vector3(2, 0, 2)); close.transform.localScale = new Vector3(0.2f);
        // Passing the eye turns on the check for small parts: the 0.2 cube about 2.8 m away stays,
        // the one about 30 m away is dropped, and the full-size cube is kept.
        world.BuildShadowCasters(view, 36f, ~(1 << 8), into, eye: Vector3.Zero);
        Assert.Contains("pebble near", into.Select(i => i.Renderer.name));
        Assert.DoesNotContain("pebble far", into.Select(i => i.Renderer.name));
        Assert.Contains("near", into.Select(i => i.Renderer.name));
        far.enabled = false; close.enabled = false;

        // merged geometry is static: the kept map takes it, the per-frame one what may move
        var wall = Box("wall", new Vector3(4, 0, 5));
        wall.isStatic = true;
        wall.enabled = false; wall.enabled = true;
        // Read after the wall was switched off and on, so any change that made to the version is
        // already counted.
        int version = world.StaticVersion;
        world.BuildShadowCasters(view, 36f, ~(1 << 8), into, ShadowCasterKind.Static);
        // The list still held the casters of the earlier call, yet only the wall is in it now:
        // each call empties the list before filling it.
        Assert.Equal(["wall"], into.Select(i => i.Renderer.name));
        world.BuildShadowCasters(view, 36f, ~(1 << 8), into, ShadowCasterKind.Moving);
        Assert.DoesNotContain("wall", into.Select(i => i.Renderer.name));
        // static geometry going away makes the kept map stale; a moving renderer does not
        Box("crate", new Vector3(5, 0, 5)).enabled = false;
        Assert.Equal(version, world.StaticVersion);
        wall.enabled = false;
        Assert.NotEqual(version, world.StaticVersion);
    }

    [Fact]
    public void The_kept_view_moves_in_steps_of_about_four_metres_and_stays_put_between_them()
    {
        var sun = Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.5f));
        int snap = ShadowMapping.StaticSnapTexels(ShadowQuality.Low);
        // The snap is counted in texels, and a texel is the map's full width, twice the half size,
        // divided by its resolution.
        float step = snap * 2f * ShadowMapping.HalfSize(ShadowQuality.Low) / ShadowMapping.Resolution(ShadowQuality.Low);
        Assert.InRange(step, 3.9f, 4.1f);
        // walking 8 m in 5 cm steps: the kept view changes a few times (per axis about every 4 m), a texel-snapped one all the time
        int Changes(int s)
        {
            int changes = 0;
            var last = ShadowMapping.LightView(sun, new Vector3(0, 1.7f, 0.4f), Vector3.UnitZ, 36f, 1024, s);
            for (int i = 1; i <= 160; i++)
            {
                var v = ShadowMapping.LightView(sun, new Vector3(i * 0.05f, 1.7f, 0.4f), Vector3.UnitZ, 36f, 1024, s);
                // Compares the matrices exactly, so any change of the view counts, however small.
                if (v != last) changes++;
                last = v;
            }
            return changes;
        }
        // 8 m at about 4 m a step is some two changes on each of the map's two axes; the range
        // leaves room for where the walk starts.
        Assert.InRange(Changes(snap), 1, 9);
        // A texel here is 72 / 1024 = 0.07 m, hardly more than one 5 cm step, so the view has to
        // change on a large share of the 160 steps.
        Assert.True(Changes(1) > 50);
    }
}

public class WallBlockTests
{
    /// <summary>
    /// An opening is given as centre, width, bottom and top, the last being a height above the
    /// floor and not the opening's own height: (-1.5, 1, 1, 2) spans X -2 to -1 and leaves blocks
    /// at 0..1 and 2..3.
    /// </summary>
    public static TheoryData<WallOpening[], string> Cases => new()
    {
        // a 6 m wall, 3 m high: blocks as "x0..x1 y0..y1"
        { [], "-3..3 0..3" },
        { [new(0f, 1f, 0f, 2f)], "-3..-0.5 0..3|-0.5..0.5 2..3|0.5..3 0..3" },
        { [new(-1.5f, 1f, 1f, 2f)], "-3..-2 0..3|-2..-1 0..1|-2..-1 2..3|-1..3 0..3" },
        // an opening past the wall's end is cut at the end; one the full height leaves nothing above or below
        { [new(2.8f, 1f, 0f, 3f)], "-3..2.3 0..3" },
        // overlapping openings make one gap as wide as both, from the lower bottom to the higher top
        { [new(0f, 2f, 0f, 2f), new(1.2f, 1f, 1f, 2.5f)], "-3..-1 0..3|-1..1.7 2.5..3|1.7..3 0..3" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Openings_leave_the_blocks_around_them(WallOpening[] openings, string expected)
    {
        var blocks = KitMeshes.WallBlocks(6f, 3f, 0.3f, openings);
        // Rounding hides float noise such as 2.8 - 0.5 not being exactly 2.3, and the invariant
        // culture keeps the decimal point on every machine.
        static string F(float v) => MathF.Round(v, 2).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The order counts as well: blocks run from left to right, and within a gap the one below
        // comes before the one above.
        Assert.Equal(expected, string.Join("|", blocks.Select(b => $"{F(b.min.X)}..{F(b.max.X)} {F(b.min.Y)}..{F(b.max.Y)}")));
        // The 0.3 m thickness is centred on Z = 0 for every block, also those above and below an
        // opening.
        Assert.All(blocks, b => { Assert.Equal(-0.15f, b.min.Z, 4); Assert.Equal(0.15f, b.max.Z, 4); });
    }
}

/*
 * Builds pieces of level geometry from short JSON texts and checks their colliders, surface tags,
 * shared meshes and the window pane that bursts. Tests of single pieces go through BuildPiece,
 * which reads the JSON, builds the piece under a new parent and steps the host; then they cast
 * rays at it or compare components. The later tests take whole levels from a LevelCatalog or a
 * GamePlayFixture and look at merged geometry, fog, sun and what a bad file does to its
 * neighbours. Every test opens its own host or fixture first, but kit meshes are kept for the
 * process, so a static counter supplies measurements that no earlier build has used.
 */
using System.Numerics;
using System.Text.Json;
using Strikeline.Game.Session;
using Strikeline.Game.Tests.Session;
using Strikeline.Game.World;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.LevelLooks;

public class LevelKitTests
{
    /// <summary>
    /// Static because xUnit makes a new class instance per case: the count has to run on across the
    /// cases, or two of them would ask for the same length and the first build would find its
    /// meshes ready made.
    /// </summary>
    private static int lengths;

    // what a piece is made of besides its drawn meshes: each child's name, tag, layer, colliders and lights
    private static List<string> Makeup(GameObject piece) => piece.GetComponentsInChildren<Transform>(true)
        .Where(t => t.GetComponent<Collider>() != null || t.GetComponent<Light>() != null)
        .Select(t => $"{t.name} {t.gameObject.tag} {t.gameObject.layer} " + string.Join(",", t.GetComponents<Component>().Where(c => c is Collider or Light).Select(c => c is Collider col && col.isTrigger ? "trigger" : c.GetType().Name)))
        .ToList();

    [Theory]
    // a piece seen before in the process keeps its meshes: a second one of the same measurements must get every
    // solid, pane, trigger and light all the same ({0}: a length no other build used, so the first build makes the meshes)
    [InlineData("""{ "type": "wall", "position": [0, 0, 0], "length": {0}, "openings": [ { "type": "window", "at": 0, "sill": 1 }, { "type": "door", "at": 1.4 } ] }""")]
    [InlineData("""{ "type": "building", "position": [0, 0, 0], "width": {0}, "depth": 5, "windows": 2 }""")]
    [InlineData("""{ "type": "fence", "position": [0, 0, 0], "length": {0} }""")]
    [InlineData("""{ "type": "lamp", "position": [0, 0, 0], "height": {0}, "lit": true }""")]
    [InlineData("""{ "type": "bush", "position": [0, 0, 0], "size": {0} }""")]
    public void A_second_piece_of_the_same_measurements_is_made_of_the_same_solids(string json)
    {
        // The first case to run gets about 5.001, the next 5.002. Replace is used since the JSON's
        // own braces would upset string.Format, and the invariant culture keeps the decimal point
        // a dot, which JSON demands.
        string text = json.Replace("{0}", (5.0 + 0.001 * Interlocked.Increment(ref lengths)).ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var host = new GameHost();
        // The order matters: this build has to make the meshes, and the next one, from the
        // identical text, finds them kept. Both stay in one host, so nothing but the mesh reuse
        // differs between them.
        var first = Makeup(BuildPiece(host, text));
        var second = Makeup(BuildPiece(host, text));
        // Two empty lists would compare equal, so a piece that lost its solids in both builds has
        // to be caught here.
        Assert.NotEmpty(first);
        Assert.Equal(first, second);
    }

    /// <summary>
    /// Reads one piece from JSON, builds it under a fresh parent and returns its root object. A
    /// GameHost must already be open, and the JSON has to be valid, since a read error fails the
    /// calling test here rather than later as a puzzling missed ray.
    /// </summary>
    private static GameObject BuildPiece(GameHost host, string json)
    {
        // The document stays open until the method returns, so it outlives both the reading and
        // the building of the piece.
        using var doc = JsonDocument.Parse(json);
        var errors = new List<string>();
        var piece = LevelKit.Read(doc.RootElement, "geometry[0]", 0, (f, m) => errors.Add($"{f}: {m}"));
        Assert.Empty(errors);
        var parent = new GameObject("Geometry");
        // LevelKit leaves the making of objects to this callback. Passing false to SetParent keeps
        // the child's local values, so it starts at its parent's origin instead of holding its
        // world position.
        var go = LevelKit.Build(piece!, parent.transform, (name, under) =>
        {
            var g = new GameObject(name);
            if (under != null) g.transform.SetParent(under, false);
            return g;
        });
        // One frame runs before the piece is handed back, so callers cast their rays into a scene
        // that has already been stepped.
        host.Step();
        return go;
    }

    // rays at chest height (1.2 m) towards +z from 8 m in front of the piece; does something stop them, and what surface
    [Theory]
    [InlineData("""{ "type": "wall", "position": [0, 0, 0], "length": 6, "openings": [ { "type": "door", "at": 1 } ] }""", 1f, false, null)]
    [InlineData("""{ "type": "wall", "position": [0, 0, 0], "length": 6, "openings": [ { "type": "door", "at": 1 } ] }""", -1f, true, "Stone")]
    [InlineData("""{ "type": "wall", "position": [0, 0, 0], "length": 6, "look": "planks", "openings": [ { "type": "window", "at": -1.5, "sill": 1 } ] }""", -1.5f, true, "Glass")] // the pane
    [InlineData("""{ "type": "wall", "position": [0, 0, 0], "length": 6, "look": "planks", "openings": [ { "type": "door", "at": -1.5 } ] }""", -1.5f, false, null)]
    [InlineData("""{ "type": "wall", "position": [0, 0, 0], "length": 6, "look": "planks", "openings": [ { "type": "window", "at": -1.5, "sill": 1.4 } ] }""", -1.5f, true, "Wood")]
    [InlineData("""{ "type": "building", "position": [0, 0, 3], "width": 6, "depth": 5, "doorAt": 1.5, "windows": 0 }""", 1.5f, true, "Stone")] // through the door, then the back wall
    [InlineData("""{ "type": "building", "position": [0, 0, 3], "width": 6, "depth": 5, "doorAt": 1.5, "windows": 0 }""", -1.5f, true, "Stone")]
    [InlineData("""{ "type": "container", "position": [0, 0, 0], "rotation": [0, 90, 0] }""", 0f, true, "Metal")]
    [InlineData("""{ "type": "sandbags", "position": [0, 0, 0], "rows": 3 }""", 0f, false, null)] // waist high: shoot over it
    [InlineData("""{ "type": "sandbags", "position": [0, 0, 0], "rows": 8 }""", 0f, true, "Sand")]
    [InlineData("""{ "type": "bush", "position": [0, 0, 0], "size": 2 }""", 0f, false, null)]
    [InlineData("""{ "type": "tree", "position": [0, 0, 0] }""", 0f, true, "Wood")]
    public void Solids_stop_what_they_should_with_their_surface(string json, float x, bool hits, string? surface)
    {
        using var host = new GameHost();
        var piece = BuildPiece(host, json);
        // The ray covers z = -8 to 17, far enough to reach a back wall. At 1.2 m it meets the pane
        // of a window whose sill is at 1 m, but passes below a sill at 1.4 m and hits the planks.
        bool hit = Physics.Raycast(new Vector3(x, 1.2f, -8f), Vector3.UnitZ, out var info, 25f);
        Assert.Equal(hits, hit);
        if (hits) Assert.Equal(surface, info.collider!.gameObject.tag);
        // Front and back walls are both Stone, so the tag can't tell which one was hit. The
        // building is centred on z = 3 with a depth of 5, which puts its front near 0.5 and its
        // back near 5.5; a hit beyond 3 means the ray went in through the door at x = 1.5.
        if (json.Contains("building") && x > 0) Assert.True(info.point.Z > 3f, $"the door let the ray through to the back wall, hit at {info.point}");
        // The name is searched for with its quotes, so it matches a whole JSON string and not a
        // part of a longer word.
        Assert.Equal(LevelKit.TypeNames.First(t => json.Contains($"\"{t}\"")), piece.GetComponent<KitPiece>()!.type);
    }

    // a ray through the middle of the window: bullets stop at the pane until it bursts; NPC sight passes it
    [Theory]
    [InlineData("""{ "type": "wall", "position": [0, 0, 0], "length": 6, "openings": [ { "type": "window", "at": 0, "sill": 1, "height": 1.2 } ] }""")]
    [InlineData("""{ "type": "building", "position": [0, 0, 2.5], "width": 6, "depth": 5, "windows": 1, "door": false }""")]
    public void A_window_pane_takes_bullets_not_sight_and_bursts_open(string json)
    {
        using var host = new GameHost();
        BuildPiece(host, json);
        // A height of 1.5 m lies inside the window in the first case, which reaches from its sill
        // at 1 m up to 2.2 m.
        var from = new Vector3(0f, 1.5f, -8f);
        Assert.True(Physics.Raycast(from, Vector3.UnitZ, out var hit, 25f, Strikeline.Game.Weapons.WeaponBehavior.DefaultBulletMask));
        Assert.Equal("Glass", hit.collider!.gameObject.tag);
        var pane = hit.collider.GetComponent<BreakableObject>()!;
        // A hit is allowed if it lies past z = 0.5: the building's front stands at z = 0, and its
        // back, near z = 5, may rightly stop the ray.
        Assert.True(!Physics.Raycast(from, Vector3.UnitZ, out var seen, 25f, Strikeline.Game.Npc.NpcLayers.SearchMask) || seen.point.Z > 0.5f,
            "NPC sight stops at the pane");
        host.Step();
        // Damage adds up: this shot leaves exactly one hit point and the pane must hold, then the
        // next takes the last point and it must burst.
        pane.ApplyDamage(GlassPane.HitPoints - 1f);
        Assert.False(pane.broken);
        pane.ApplyDamage(1f);
        Assert.True(pane.broken);
        Assert.True(pane.GetComponentInChildren<ParticleSystem>()!.particleCount > 0, "shards");
        // No frame runs between the last damage and this ray, so the way has to be open as soon as
        // ApplyDamage returns.
        Assert.True(!Physics.Raycast(from, Vector3.UnitZ, out var after, 25f, Strikeline.Game.Weapons.WeaponBehavior.DefaultBulletMask) || after.point.Z > 0.5f,
            $"the burst pane still stops shots at {after.point}");
    }

    /// <summary>
    /// The two pieces measure their height from different faces. A floor's position is its top, so
    /// a ray falling from y = 5 stops at 2; a roof's is its underside, so a ray rising from y = 1
    /// stops at 3, even with a pitch of 20. The roof stands at x = 10, clear of the floor.
    /// </summary>
    [Fact]
    public void A_floor_is_walkable_at_its_position_and_a_roof_sits_on_its_walls()
    {
        using var host = new GameHost();
        BuildPiece(host, """{ "type": "floor", "position": [0, 2, 0], "width": 4, "length": 4 }""");
        Assert.True(Physics.Raycast(new Vector3(1, 5, 1), -Vector3.UnitY, out var top, 10f));
        Assert.Equal(2f, top.point.Y, 3);
        BuildPiece(host, """{ "type": "roof", "position": [10, 3, 0], "width": 4, "length": 4, "pitch": 20 }""");
        Assert.True(Physics.Raycast(new Vector3(10, 1, 0), Vector3.UnitY, out var under, 10f));
        Assert.Equal(3f, under.point.Y, 3);
    }

    /// <summary>
    /// Position plays no part in sharing, while size does: the first two crates differ in place
    /// alone, the third in size as well. Single also requires that a crate has exactly one mesh.
    /// </summary>
    [Fact]
    public void Pieces_of_the_same_measurements_share_their_meshes()
    {
        using var host = new GameHost();
        var a = BuildPiece(host, """{ "type": "crate", "position": [0, 0, 0] }""");
        var b = BuildPiece(host, """{ "type": "crate", "position": [5, 0, 0] }""");
        var c = BuildPiece(host, """{ "type": "crate", "position": [9, 0, 0], "size": 1.5 }""");
        Mesh M(GameObject g) => g.GetComponentsInChildren<MeshFilter>().Single().mesh!;
        Assert.Same(M(a), M(b));
        Assert.NotSame(M(a), M(c));
    }
}

public class ShippedLevelLookTests
{
    /// <summary>
    /// The broken file sits between two valid ones, so the result [1, 3] shows both that loading
    /// goes on after a failure and that the later level keeps its file number instead of moving up.
    /// </summary>
    [Theory]
    [InlineData("geometry", "[ { \"type\": \"tower\", \"position\": [0, 0, 0] } ]", "02-yard.json: geometry[0].type: unknown kit piece 'tower'")]
    [InlineData("light", "{ \"fogColor\": [0.5, 0.5] }", "02-yard.json: light.fogColor: expected a colour")]
    public void A_bad_kit_piece_or_light_block_leaves_out_that_level_only(string field, string json, string expected)
    {
        using var host = new GameHost();
        var cat = LevelCatalog.FromTexts([("01-yard.json", LevelFileTests.Valid), ("02-yard.json", LevelFileTests.With(field, json)), ("03-yard.json", LevelFileTests.Valid)], LevelPrefabs.For(host.Runtime));
        Assert.Equal([1, 3], cat.Levels.Select(l => l.FileNumber));
        Assert.Contains(expected, cat.Errors.Single());
        Assert.Equal(1, cat.SkippedFiles);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void Every_level_draws_its_geometry_in_a_few_merged_meshes_with_its_own_light_and_a_distant_ground(int level)
    {
        using var f = new GamePlayFixture(level: level);
        var geometry = f.Level.transform.Find("Geometry")!;
        // One child of Geometry is the container of the merged meshes, not a piece, hence the
        // minus one.
        int pieces = geometry.childCount - 1;
        var all = geometry.GetComponentsInChildren<MeshRenderer>();
        // Merging leaves the pieces' own renderers in place but disabled. The enabled ones are
        // therefore the merged meshes, and the rest are the sources they replace.
        var drawn = all.Where(r => r.enabled).ToList();
        int merged = all.Count - drawn.Count;
        Assert.All(drawn, r => Assert.Equal(StaticBatching.BatchesName, r.transform.parent!.name));
        Assert.True(pieces >= 30, $"level {level} has only {pieces} pieces");
        // Both limits must hold: fewer than half as many drawn meshes as sources, and no more than
        // 50. With 50 drawn, at least 101 sources are needed.
        Assert.True(drawn.Count * 2 < merged && drawn.Count <= 50, $"level {level}: {drawn.Count} merged meshes for {merged} meshes of {pieces} pieces");
        Assert.NotNull(f.Level.transform.Find(LevelDressing.HorizonName));
        // green country (levels 1, 4, 6) has a tree line beyond the level; dust and town do not
        Assert.Equal(level is 1 or 4 or 6, f.Level.transform.Find(LevelDressing.TreeLineName) != null);
        // the level's light is on the scene: linear fog into the sky's horizon colour, the sun turned downwards
        var s = RenderWorld.Of(f.Rt).Settings;
        Assert.True(s.fog);
        Assert.Equal(s.fogColor, s.SkyHorizon);
        var sun = f.Scene.Game.DirectionalLight!.transform.forward;
        // The direction has length 1, so a Y below -0.2 puts the sun's rays more than about 11.5
        // degrees under the horizontal.
        Assert.True(sun.Y < -0.2f, $"sun shines along {sun}");
    }

    /// <summary>
    /// The arena hangs under SurvivalRoot instead of being the fixture's level, so its geometry,
    /// horizon and fog are looked up there by name.
    /// </summary>
    [Fact]
    public void The_survival_arena_is_dressed_like_the_levels()
    {
        using var f = new GamePlayFixture(mode: 1);
        var arena = f.Scene.SurvivalRoot.transform.Find("Survival Arena")!;
        var geometry = arena.Find("Geometry")!;
        Assert.NotNull(geometry.Find(StaticBatching.BatchesName));
        Assert.NotNull(arena.Find(LevelDressing.HorizonName));
        Assert.True(geometry.GetComponentsInChildren<KitPiece>().Count >= 30);
        Assert.Equal(new Color(0.84f, 0.8f, 0.7f), RenderWorld.Of(f.Rt).Settings.fogColor);
    }

    [Fact]
    public void A_second_load_of_the_gameplay_scene_merges_nothing_anew()
    {
        using var f = new GamePlayFixture(level: 1);
        // A function rather than a stored value, so that the path is walked again after the reload
        // and yields the mesh then in the scene.
        Mesh FirstBatch() => f.Level.transform.Find("Geometry/" + StaticBatching.BatchesName)!.GetChild(0).GetComponent<MeshFilter>()!.mesh!;
        var before = FirstBatch();
        f.Rt.Scenes.LoadScene("GamePlay");
        f.Host.Step();
        f.Host.Step();
        // Compares references: an equal mesh merged a second time would fail.
        Assert.Same(before, FirstBatch());
    }
}

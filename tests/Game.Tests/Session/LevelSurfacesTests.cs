using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Session;
using Strikeline.Game.World;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Session;

/// <summary>The shipped levels' surfaces and props, as built into the gameplay scene.</summary>
public class LevelSurfacesTests
{
    /// <summary>The surface tags on what a shot can hit in a level (solid colliders, and water).</summary>
    private static HashSet<string> HittableTags(GameObject root) => root.GetComponentsInChildren<Collider>(true)
        .Where(c => !c.isTrigger || c.gameObject.layer == WaterKit.WaterLayer)
        .Select(c => c.gameObject.tag).ToHashSet();

    // level (0: the survival arena) → the surfaces it is meant to show
    [Theory]
    [InlineData(1, "Grass Dirt Stone Wood Metal Sand Glass Water Flesh")]
    [InlineData(2, "Gravel Dirt Stone Wood Metal Sand Glass Flesh")]
    [InlineData(3, "Dirt Stone Wood Metal Glass Flesh")]
    [InlineData(4, "Grass Dirt Stone Wood Metal Sand Glass Flesh")]
    [InlineData(5, "Dirt Stone Wood Metal Sand Glass Flesh")]
    [InlineData(6, "Grass Dirt Stone Wood Metal Sand Glass Flesh")]
    [InlineData(0, "Sand Stone Wood Metal")]
    public void Each_shipped_level_has_the_surfaces_it_is_meant_to(int level, string surfaces)
    {
        using var f = new GamePlayFixture(mode: level == 0 ? 1 : 0, level: Math.Max(level, 1));
        var root = level == 0 ? f.Scene.SurvivalRoot : f.Scene.Levels.Levels[level - 1]!;
        var tags = HittableTags(root);
        var missing = surfaces.Split(' ').Where(s => !tags.Contains(s)).ToList();
        Assert.True(missing.Count == 0, $"missing {string.Join(", ", missing)}; has {string.Join(", ", tags.Order())}");
    }

    [Fact]
    public void Every_impact_kind_is_somewhere_in_the_shipped_levels()
    {
        // each level as the scene builds it when chosen, and the arena
        var all = new HashSet<string>();
        for (int level = 0; level <= 6; level++)
        {
            using var f = new GamePlayFixture(mode: level == 0 ? 1 : 0, level: Math.Max(level, 1));
            all.UnionWith(HittableTags(level == 0 ? f.Scene.SurvivalRoot : f.Scene.Levels.Levels[level - 1]!));
        }
        string[] kinds = ["Dirt", "Metal", "Wood", "Water", "Glass", "Stone", "Flesh"];
        var missing = kinds.Where(k => !all.Contains(k)).ToList();
        Assert.True(missing.Count == 0, $"no level shows {string.Join(", ", missing)}");
    }

    [Fact]
    public void The_checkpoint_crates_break_once_and_its_apples_fall_when_shot()
    {
        using var f = new GamePlayFixture(level: 1);
        // A guard's patrol passes the crates: he walks into the fallen top crate and pushes it metres away, or it ends
        // up lying against him. Where a tumbling crate lands repeats within a process but differs from
        // one process to the next (the physics library keeps its broad-phase pairs in a table placed by HashCode, which
        // is seeded per process, so contacts are solved in another order), so whether he meets it is chance. The props
        // are what is checked here: the guards stay home.
        foreach (var guard in f.Level.enemies) guard!.SetActive(false);
        f.Steps(2);
        var crates = Enumerable.Range(1, 3).Select(i => f.Placement($"Supply Crate {i}").GetComponent<BreakableObject>()!).ToList();
        Assert.All(crates, c => Assert.Equal(Strikeline.Game.Weapons.WeaponBehavior.BreakableLayer, c.gameObject.layer));
        crates[0].ApplyDamage(500f);
        crates[0].ApplyDamage(500f);
        Assert.True(crates[0].broken);
        Assert.Equal((int)crates[0].breakParticles!.rateOverTime, crates[0].breakParticles!.particleCount);
        Assert.False(crates[1].broken);

        var tree = f.Placement("Apple Tree");
        var apples = tree.GetComponentsInChildren<AppleFall>(true);
        Assert.Equal(FruitTree.ApplePlaces.Length, apples.Count);
        var start = apples.Select(a => a.transform.position.Y).ToArray();
        f.Steps(300);   // six seconds: long enough for a still body to fall asleep
        Assert.Equal(start, apples.Select(a => a.transform.position.Y).ToArray());   // hanging, without gravity
        apples[0].ApplyDamage(25f);
        f.Steps(50);
        Assert.True(apples[0].transform.position.Y < 0.5f, $"the shot apple lies at {apples[0].transform.position}");
        Assert.Equal(start[1], apples[1].transform.position.Y, 3);
        Assert.True(f.Host.Until(() => !crates[0], 4f), "the broken crate is removed once its splinters settle");
        // the crate stacked on the two below comes down once both are gone
        crates[1].ApplyDamage(500f);
        f.Steps(50);
        Assert.True(crates[2].transform.position.Y < 0.5f, $"the top crate stays up at {crates[2].transform.position}");   // down from 0.7 m, maybe on its side
    }

    [Fact]
    public void The_checkpoint_trough_is_water_the_player_can_wade_into()
    {
        using var f = new GamePlayFixture(level: 1);
        var water = f.Placement("Trough Water").GetComponentInChildren<WaterZone>(true)!;
        Assert.Equal("Water", water.gameObject.tag);
        Assert.Equal(WaterKit.WaterLayer, water.gameObject.layer);
        var box = water.GetComponent<BoxCollider>()!;
        Assert.True(box.isTrigger);
        Assert.True(Vector3.Distance(new Vector3(-9f, 0.325f, -22f), water.transform.position) < 1e-3f, $"centre {water.transform.position}");
        Assert.True(Vector3.Distance(new Vector3(4f, 0.65f, 2.6f), box.size) < 1e-3f, $"size {box.size}");
    }

    [Fact]
    public void The_barrel_level_has_barrels_close_enough_to_chain()
    {
        using var f = new GamePlayFixture(level: 2);
        var barrels = f.Level.GetComponentsInChildren<Strikeline.Game.Weapons.Explosives.ExplosiveObject>(true).Select(b => b.transform.position).ToList();
        Assert.True(barrels.Count >= 8, $"{barrels.Count} barrels");
        // every guard stands within a blast of some barrel
        foreach (var guard in f.Level.enemies)
            Assert.Contains(barrels, b => Vector3.Distance(b, guard!.transform.position) < 4f);
        // and at least one pair sets each other off
        Assert.Contains(barrels, a => barrels.Any(b => b != a && Vector3.Distance(a, b) < 2f));
    }
    [Fact]
    public void The_outbreak_cut_scene_is_moonlit_while_the_sun_is_off_and_the_moon_goes_with_it()
    {
        using var f = new GamePlayFixture(level: 5);
        var sun = f.Scene.Game.DirectionalLight!;
        UIController.instance!.OnOkBtnCick();
        f.Steps(10);
        var cut = f.Level.cutSceneObj!;
        Assert.True(cut.activeInHierarchy);
        Assert.False(sun.activeInHierarchy);
        var moon = cut.transform.Find(CutSceneCamera.MoonlightName)!.GetComponent<Light>()!;
        Assert.Equal(LightType.Directional, moon.type);
        Assert.True(moon.isActiveAndEnabled);
        var down = Vector3.Transform(Vector3.UnitZ, moon.transform.rotation);
        Assert.True(down.Y < -0.4f, $"the moon shines along {down}");
        f.Steps(100);   // the view turns; the moonlight does not
        Assert.True(Vector3.Distance(down, Vector3.Transform(Vector3.UnitZ, moon.transform.rotation)) < 1e-3f);
        Assert.True(f.Host.Until(() => !cut.activeInHierarchy, 12f), "the cut scene ends");
        Assert.True(sun.activeInHierarchy);
        Assert.False(moon.isActiveAndEnabled);
    }
}

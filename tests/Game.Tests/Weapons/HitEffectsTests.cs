/*
 * Fires one shot at a wall in front of the player and checks what it leaves behind: the bullet
 * hole, the impact burst and the impact sound. Each test builds its own WeaponsFixture, readies a
 * weapon, places a wall with a tag and layer, presses Fire, and then reads the object pools or the
 * WeaponEffects component. The wall must stand before the shot, because the result depends on what
 * the shot hits. LiveDecals finds the holes for the tests that count or follow them.
 */
using System.Numerics;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Weapons;

public sealed class HitEffectsTests
{
    /// <summary>
    /// Searches the pools' own lists rather than the scene, so a carrier is found even while it
    /// hangs on a wall. It returns the carriers, not the holes: the hole is the carrier's first
    /// child, and the childCount test must come before GetChild(0).
    /// </summary>
    private static List<GameObject> LiveDecals(WeaponsFixture f)
        => f.Pool.objRegistry.SelectMany(p => p.pooledObjs).Where(o => o.activeSelf && o.transform.childCount > 0 && o.transform.GetChild(0).GetComponent<FadeOutDecals>() != null).ToList();

    // the wall's tag and layer → whether a shot leaves a bullet hole
    [Theory]
    [InlineData("Wood", 0, true)]
    [InlineData("Untagged", 0, true)]
    [InlineData("Flesh", 0, false)]
    [InlineData("Water", 0, false)]
    [InlineData("Usable", 0, false)]
    [InlineData("NoHitMark", 0, false)]
    [InlineData("Wood", 9, false)]
    [InlineData("Wood", 13, false)]
    public void Some_surfaces_take_no_bullet_holes(string tag, int layer, bool marked)
    {
        using var f = new WeaponsFixture();
        f.Ready("pistol", w => w.shotSpread = 0f);
        f.Target(new Vector3(0f, 1.9f, 4f), new Vector3(4f, 4f, 0.3f), layer, tag);
        f.Press("Fire");
        Assert.Equal(marked ? 1 : 0, LiveDecals(f).Count);
    }

    // the wall's tag → the impact burst a shot sets off (natural grounds throw dirt; an unknown tag sparks like metal)
    [Theory]
    [InlineData("Dirt", "dirt")]
    [InlineData("Grass", "dirt")]
    [InlineData("Sand", "dirt")]
    [InlineData("Gravel", "dirt")]
    [InlineData("Metal", "metal")]
    [InlineData("Untagged", "metal")]
    [InlineData("Stone", "stone")]
    [InlineData("Wood", "wood")]
    public void Each_surface_sets_off_its_own_impact(string tag, string impact)
    {
        using var f = new WeaponsFixture();
        f.Ready("pistol", w => w.shotSpread = 0f);
        f.Target(new Vector3(0f, 1.9f, 4f), new Vector3(4f, 4f, 0.3f), 0, tag);
        f.Press("Fire");
        var fx = f.Weapons.GetComponent<WeaponEffects>()!;
        // The last arm catches every other word, so a new row with a new impact word would be
        // compared with woodImpact until it gets an arm of its own.
        var expected = impact switch
        {
            "dirt" => fx.dirtImpact, "metal" => fx.metalImpact, "stone" => fx.stoneImpact, _ => fx.woodImpact,
        };
        // Checked first because two nulls would also count as the same object below.
        Assert.NotNull(expected);
        Assert.Same(expected, fx.impactObj);
    }

    [Fact]
    public void A_bullet_hole_keeps_its_size_on_a_scaled_wall_fades_after_10_s_and_returns_at_20_s()
    {
        using var f = new WeaponsFixture();
        f.Ready("pistol", w => w.shotSpread = 0f);
        var wall = new GameObject("Wall") { tag = "Stone" };
        wall.transform.position = new Vector3(0f, 1.9f, 4f);
        wall.transform.localScale = new Vector3(4f, 4f, 0.3f);
        wall.AddComponent<BoxCollider>();
        f.Frames(1);
        f.Press("Fire");
        var carrier = Assert.Single(LiveDecals(f));
        var decal = carrier.transform.GetChild(0);
        Assert.Same(wall.transform, carrier.transform.parent);
        // the carrier cancels the wall's scale: the hole's world size is its own
        Assert.Equal(1f, carrier.transform.lossyScale.X, 3);
        // The fade is read from the alpha of this material; the carrier's active state follows
        // separately, later.
        var mat = decal.GetComponent<MeshRenderer>()!.material;
        float placed = f.Now;
        f.Seconds(9.8f);
        // At 9.8 s the fade has not begun, so the hole is still fully opaque.
        Assert.Equal(1f, mat.color.a, 3);
        f.Seconds(1.4f);   // 11.2 s: faded out
        Assert.Equal(0f, mat.color.a, 3);
        Assert.True(carrier.activeSelf);
        // The clock stands near 11.2 s here, so a limit of 10 s reaches past the 20 s mark.
        Assert.True(f.Until(() => !carrier.activeSelf, 10f));
        Assert.InRange(f.Now - placed, 20f, 20.1f);
        // Going back to the pool also takes the carrier off the wall.
        Assert.Same(f.Pool.transform, carrier.transform.parent);
    }

    // weapon → the volume of its impact sound
    [Theory]
    [InlineData("shotgun", 0.2f)]
    [InlineData("assault_rifle", 0.8f)]
    [InlineData("pistol", 1f)]
    public void Impact_sounds_are_quieter_for_pellets_and_automatic_fire(string id, float volume)
    {
        using var f = new WeaponsFixture();
        f.Ready(id);
        f.Target(new Vector3(0f, 1.9f, 4f), new Vector3(6f, 6f, 0.3f), 0, "Metal");
        f.Press("Fire");
        var fx = f.Weapons.GetComponent<WeaponEffects>()!;
        // The field shows the chosen volume; the next check shows that a sound was really played
        // with it. Contains allows for more than one impact sound from a single shot.
        Assert.Equal(volume, fx.hitVolumeAmt);
        Assert.Contains(f.Plays(SoundKit.Impact(Surface.Metal)), p => Math.Abs(p.Volume - volume) < 1e-3f);
    }
}

/*
 * Checks what barrels, mines, grenades and arrows do to their surroundings: damage by distance,
 * cover, push, chain reactions, fuses and pickup. Barrels and mines are spawned from prefabs next
 * to simple props with plenty of hit points, which record the damage they take, while grenades and
 * arrows are fired through the weapon by holding the fire control. Several delays matter to the
 * order of the steps: a barrel's blast follows its damage by 0.2 s, so each test steps past that
 * before reading results.
 */
using System.Numerics;
using Strikeline.Game.Weapons;
using Strikeline.Game.Weapons.Explosives;
using Strikeline.Game.World;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Weapons;

public sealed class ExplosivesTests
{
    /// <summary>
    /// Barrels and props placed from this point share its height, so the sideways offset is the
    /// whole distance.
    /// </summary>
    private static readonly Vector3 Centre = new(0f, 1.05f, 20f);

    /// <summary>
    /// Kinematic, so neither gravity nor a neighbouring blast moves the barrel and the distances in
    /// the tests hold.
    /// </summary>
    private static ExplosiveObject Barrel(WeaponsFixture f, Vector3 at)
    {
        var go = WeaponPrefabs.Barrel(at);
        go.GetComponent<Rigidbody>()!.isKinematic = true;
        return go.GetComponent<ExplosiveObject>()!;
    }

    /// <summary>
    /// Ten thousand hit points keep the prop from breaking, so its recorded damage can be compared
    /// exactly. Without a body it stays where it is put; with one it weighs 2 and can be pushed.
    /// </summary>
    private static BreakableObject Prop(Vector3 at, bool body = false)
    {
        var go = new GameObject("Prop");
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.4f, 0.4f);
        if (body) go.AddComponent<Rigidbody>().mass = 2f;
        var b = go.AddComponent<BreakableObject>();
        b.hitPoints = 10000f;
        return b;
    }

    // distance of a prop from a barrel's centre (200 damage, radius 7) → damage taken
    [Theory]
    [InlineData(3.5f, 100f)]
    [InlineData(5f, 57.14f)]
    [InlineData(6.99f, 0f)]
    [InlineData(7.5f, 0f)]
    public void A_barrel_blast_falls_off_with_distance_and_nothing_below_one_point_is_dealt(float distance, float damage)
    {
        // Damage is 200 × (1 - distance / 7): 3.5 gives 100 and 5 gives 57.14. At 6.99 the formula
        // leaves 0.29, which is under one point and so dropped. Distance runs to the prop's
        // position, not its near face, which at 6.79 would have given 6.
        using var f = new WeaponsFixture();
        f.Frames(2);
        var barrel = Barrel(f, Centre);
        var prop = Prop(Centre + new Vector3(distance, 0f, 0f));
        f.Frames(2);
        barrel.ApplyDamage(100f);
        f.Seconds(0.3f);
        Assert.Equal(damage, prop.damageTaken, 1);
    }

    [Fact]
    public void The_player_five_units_away_takes_57_and_a_wall_between_stops_damage_and_push()
    {
        using var f = new WeaponsFixture();
        f.Frames(2);
        var player = f.Player.Player;
        var barrel = Barrel(f, player.transform.position + new Vector3(5f, 0f, 0f));
        // Three units from the barrel, well inside the radius: without the wall it would take 200
        // × (1 - 3/7), about 114.
        var hidden = Prop(player.transform.position + new Vector3(5f, 0f, 3f), body: true);
        // With gravity off, only the blast could give this body a velocity, so exactly zero proves
        // that the wall stopped the push.
        hidden.GetComponent<Rigidbody>()!.useGravity = false;
        var wall = new GameObject("Wall");
        // Halfway between barrel and prop in Z. The straight line from barrel to player runs at Z
        // offset 0 and misses the wall, so the player is still hit.
        wall.transform.position = player.transform.position + new Vector3(5f, 0f, 1.5f);
        wall.AddComponent<BoxCollider>().size = new Vector3(3f, 3f, 0.3f);
        f.Frames(2);
        float hp = player.hitPoints;
        barrel.ApplyDamage(200f);
        f.Seconds(0.1f);
        Assert.Equal(hp, player.hitPoints);        // not yet: the blast waits 0.2 s
        f.Seconds(0.2f);
        // 200 × (1 - 5/7) is 57.14, the same falloff that props get.
        Assert.Equal(hp - 200f * (1f - 5f / 7f), player.hitPoints, 1);
        Assert.Equal(0f, hidden.damageTaken);
        Assert.Equal(Vector3.Zero, hidden.GetComponent<Rigidbody>()!.velocity);
    }

    [Fact]
    public void A_barrel_kills_an_enemy_standing_next_to_it()
    {
        using var f = new WeaponsFixture();
        f.Frames(2);
        var npc = Strikeline.Game.Npc.NpcPrefabs.Spawn(Strikeline.Game.Npc.NpcArchetype.soldier, new Vector3(2f, 0f, 20f), 0f);
        var body = npc.GetComponent<Strikeline.Game.Npc.CharacterDamage>()!;
        var barrel = Barrel(f, new Vector3(0f, 0f, 20f));
        f.Frames(3);
        barrel.ApplyDamage(100f);
        f.Seconds(0.4f);
        Assert.False(body.IsAlive);
    }

    [Fact]
    public void A_barrel_three_units_away_goes_off_0_2_s_after_the_first()
    {
        using var f = new WeaponsFixture();
        f.Frames(2);
        var first = Barrel(f, Centre);
        var second = Barrel(f, Centre + new Vector3(3f, 0f, 0f));
        f.Frames(2);
        first.ApplyDamage(100f);
        float t0 = f.Now;
        // The played sound marks the moment of the blast itself, whereas the detonated flag is
        // already set when the wait begins.
        Assert.True(f.Until(() => first.audioPlayed, 1f));
        Assert.Equal(0.2f, f.Now - t0, 1);
        // The first blast sets off the second barrel at once, but that barrel then waits its own
        // 0.2 s, so the sounds come at 0.2 s and 0.4 s.
        Assert.True(second.detonated);
        Assert.Equal(200f * (1f - 3f / 7f), second.damageTaken, 1);
        Assert.True(f.Until(() => second.audioPlayed, 1f));
        Assert.Equal(0.4f, f.Now - t0, 1);
        // the second hit on a spent barrel starts nothing more
        first.ApplyDamage(500f);
        Assert.True(first.detonated);
    }

    [Fact]
    public void A_blast_pushes_a_loose_body_away_and_up()
    {
        using var f = new WeaponsFixture();
        f.Frames(2);
        var barrel = Barrel(f, Centre);
        var crate = Prop(Centre + new Vector3(2f, 0f, 0f), body: true);
        f.Frames(2);
        barrel.ApplyDamage(100f);
        f.Seconds(0.3f);
        var v = crate.GetComponent<Rigidbody>()!.velocity;
        // The crate lies on the +X side, so a positive X is away from the barrel. It has been
        // falling during the delay, so a positive Y means the lift outweighed the fall.
        Assert.True(v.X > 1f && v.Y > 0f, $"pushed away and lifted: {v}");
    }

    [Fact]
    public void A_mine_stepped_on_beeps_and_goes_off_later_one_shot_goes_off_at_once_and_hurts_later()
    {
        using var f = new WeaponsFixture();
        f.Frames(2);
        // stepped on: a loose body rolls into the trigger sphere
        var stepped = WeaponPrefabs.Mine(new Vector3(6f, 0.5f, 6f)).GetComponent<MineExplosion>()!;
        var prop = Prop(new Vector3(6.5f, 0.5f, 6f));
        f.Frames(2);
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(6f, 0.3f, 7f);
        ball.AddComponent<SphereCollider>().radius = 0.2f;
        ball.AddComponent<Rigidbody>().mass = 1f;
        Assert.True(f.Until(() => stepped.detonated, 1f));
        Assert.True(stepped.triggered);
        Assert.False(stepped.audioPlayed);   // the beep first
        f.Seconds(0.25f);
        Assert.True(stepped.audioPlayed);
        // Half a unit away the prop takes the full 200. A barrel's falloff would have left about
        // 186, so a mine does not weaken over this distance.
        Assert.Equal(200f, prop.damageTaken, 1);

        // shot: the blast at once, the damage 0.2 s later
        var shot = WeaponPrefabs.Mine(new Vector3(-6f, 0.5f, 6f)).GetComponent<MineExplosion>()!;
        var prop2 = Prop(new Vector3(-5.5f, 0.5f, 6f));
        f.Frames(2);
        // Five points are enough to set a mine off. A shot mine reverses the order of a stepped-on
        // one: sound within a frame, damage afterwards.
        shot.ApplyDamage(5f);
        f.Frames(1);
        Assert.True(shot.audioPlayed);
        Assert.Equal(0f, prop2.damageTaken);
        f.Seconds(0.25f);
        Assert.Equal(200f, prop2.damageTaken, 1);
        shot.ApplyDamage(5f);
        f.Seconds(0.3f);
        Assert.Equal(200f, prop2.damageTaken, 1);   // a second hit sets off nothing
    }

    // hold before the throw → the fuse
    [Theory]
    [InlineData(0.45f, 2.525f)]
    [InlineData(2.5f, 0.2f)]
    public void A_longer_hold_gives_a_shorter_fuse(float hold, float fuse)
    {
        using var f = new WeaponsFixture();
        var g = f.Ready("grenade");
        // The hold is never shorter than the pull time plus a margin, so the pin is out before the
        // release.
        f.Hold("Fire", MathF.Max(hold, g.pullTime + 0.05f));
        // Ammo dropping below the starting 3 is the sign that the grenade has left the hand. Only
        // then is there an active one in the pool to read.
        Assert.True(f.Until(() => g.ammo < 3, 2f));
        var thrown = f.Pool.objRegistry[g.projectilePoolIndex].pooledObjs.Single(o => o.activeSelf).GetComponent<GrenadeObject>()!;
        Assert.Equal(fuse, thrown.fuseTimeAmt, 1);
    }

    // seconds the bow is drawn (full draw at 1.5 s) → the arrow's look-ahead and the damage it deals
    [Theory]
    [InlineData(0.4f, 0.4f * (1f + 3f * 0.4f / 1.5f))]
    [InlineData(2f, 1.6f)]
    public void An_arrow_looks_further_ahead_and_hits_harder_the_further_it_was_drawn(float draw, float lookAhead)
    {
        // The look-ahead is 0.4 × (1 + 3 × draw fraction): 0.4 s of 1.5 s gives 0.72, and a 2 s
        // hold counts as a full draw and gives 1.6.
        using var f = new WeaponsFixture();
        var bow = f.Ready("bow");
        var wall = new GameObject("Target") { layer = 1 };
        wall.transform.position = new Vector3(0f, 1.9f, 12f);
        wall.AddComponent<BoxCollider>().size = new Vector3(6f, 6f, 0.4f);
        var prop = wall.AddComponent<BreakableObject>();
        prop.hitPoints = 10000f;
        f.Hold("Fire", draw);
        Assert.True(f.Until(() => bow.ammo < 12, 2f));
        // Exactly one arrow may be active in the pool. Two would make this lookup throw.
        var arrow = f.Pool.objRegistry[bow.projectilePoolIndex].pooledObjs.Single(o => o.activeSelf).GetComponent<ArrowObject>()!;
        Assert.Equal(lookAhead, arrow.LookAhead, 1);
        Assert.True(f.Until(() => prop.damageTaken > 0f, 3f));
        // The bonus grows with the arrow's own velocity factor, so the expected damage is built
        // from the arrow that was actually shot.
        Assert.Equal(bow.damage + arrow.velFactor * arrow.damageAdd, prop.damageTaken, 1);
        // The arrow becomes a child of what it hit, so it would move along with the target.
        Assert.Same(wall.transform, arrow.transform.parent);
        // the stuck arrow is one arrow for the bow again, and back in its pool
        int quiver = bow.ammo;
        arrow.GetComponent<AmmoPickup>()!.PickUpItem();
        Assert.Equal(quiver + 1, bow.ammo);
        Assert.False(arrow.gameObject.activeSelf);
    }
}

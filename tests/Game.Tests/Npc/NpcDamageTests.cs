/*
 * Checks what damage does to an NPC: hit points, provocation, kill counts and rewards, and the
 * fall, rest and removal of the body. Hits enter either at a LocationDamage body part, which
 * applies its multiplier and the head-shot rules, or directly at CharacterDamage, which lowers the
 * hit points and handles the death. A short run of game time after the spawn lets the NPC start up
 * before it is hit. A death also reaches the registry, the GameController and the LevelController,
 * so tests add the ones whose counters they read. The rag-doll tests step time on and inspect the
 * rigid bodies.
 */
using System.Numerics;
using Strikeline.Game.Npc;
using Strikeline.Game.Session;
using Strikeline.Platform;
using Xunit;

namespace Strikeline.Game.Tests.Npc;

public class NpcDamageTests
{
    private static LocationDamage Part(AI ai, string name) => ai.GetComponentsInChildren<LocationDamage>().First(p => p.name == name);

    public enum Attacker { Player, OtherNpc, Explosion }

    /// <summary>
    /// Whether the blow counts as the player's is decided by the flag passed in, since the
    /// attacker's transform is null in these rows: 30 × 4 = 120 off 200 leaves 80, and without the
    /// multiplier 170 is left.
    /// </summary>
    [Theory]
    // who hits the head for 30 of an NPC with 200 hit points → hit points left
    [InlineData(Attacker.Player, 80f)]      // the player's damage × 4
    [InlineData(Attacker.OtherNpc, 170f)]   // anyone else's unmultiplied
    [InlineData(Attacker.Explosion, 170f)]
    public void The_head_multiplies_only_the_players_damage(Attacker who, float left)
    {
        using var f = new NpcFixture();
        var ai = f.Npc(NpcArchetype.soldier, Vector3.Zero, configure: a => a.GetComponent<CharacterDamage>()!.hitPoints = 200f);
        f.Seconds(0.1f);
        var head = Part(ai, HumanoidFigure.HeadName);
        Assert.Equal(NpcPrefabs.HeadMultiplier, head.damageMultiplier);
        Assert.Equal(NpcLayers.BodyParts, head.gameObject.layer);
        bool player = who == Attacker.Player, blast = who == Attacker.Explosion;
        head.ApplyDamage(30f, Vector3.UnitZ, new Vector3(0f, 1.5f, -5f), null, player, blast);
        Assert.Equal(left, ai.CharacterDamageComponent!.hitPoints);
    }

    /// <summary>
    /// The damage goes straight to CharacterDamage, past the body parts and their multipliers. An
    /// overshoot is cut to exactly zero, even one as small as 0.0001, and a hit that falls short
    /// leaves the true remainder.
    /// </summary>
    [Theory]
    // hit points, damage → hit points after
    [InlineData(100f, 100f, 0f)]
    [InlineData(100f, 250f, 0f)]
    [InlineData(100f, 99.5f, 0.5f)]
    [InlineData(10f, 10.0001f, 0f)]
    public void A_hit_that_is_enough_leaves_exactly_zero(float hp, float damage, float expected)
    {
        using var f = new NpcFixture();
        var ai = f.Npc(NpcArchetype.soldier, Vector3.Zero, configure: a => a.GetComponent<CharacterDamage>()!.hitPoints = hp);
        f.Seconds(0.1f);
        ai.CharacterDamageComponent!.ApplyDamage(damage, Vector3.Zero, Vector3.Zero, null, true, false);
        Assert.Equal(expected, ai.CharacterDamageComponent.hitPoints, 4);
    }

    /// <summary>
    /// The blow is 10, so a backstab takes 10 × 32 = 320 off 100 and leaves -220: unlike an
    /// ordinary fatal hit it is not cut at zero. Code that tests for death must therefore accept
    /// values below zero, not just zero.
    /// </summary>
    [Theory]
    [InlineData(true, true, -220f)]    // behind and swinging: ×32, below zero
    [InlineData(true, false, 90f)]     // behind, not a melee blow
    [InlineData(false, true, 90f)]     // a melee blow from the front
    public void A_melee_blow_from_behind_is_a_backstab(bool behind, bool swinging, float left)
    {
        using var f = new NpcFixture();
        var ai = f.Npc(NpcArchetype.soldier, Vector3.Zero, configure: a => a.GetComponent<CharacterDamage>()!.hitPoints = 100f);
        f.Seconds(0.1f);
        // Set by hand immediately before the blow, with no frame in between in which the NPC could
        // work it out anew.
        ai.playerIsBehind = behind;
        f.Weapon!.meleeSwingDelay = swinging ? 0.2f : 0f;
        ai.CharacterDamageComponent!.ApplyDamage(10f, Vector3.UnitZ, Vector3.Zero, f.Weapon.transform, true, false);
        Assert.Equal(left, ai.CharacterDamageComponent.hitPoints);
        Assert.Equal(left <= 0f ? "dead" : "guard", ai.StateName);
    }

    /// <summary>
    /// The share is taken from the hit points before the subtraction: 65 of 100 drops to 64 by this
    /// hit and still does not provoke, while a start at 64 does.
    /// </summary>
    [Theory]
    // hit points before the hit (of 100) → provoked
    [InlineData(64f, true)]
    [InlineData(65f, false)]
    [InlineData(100f, false)]
    public void A_hit_provokes_below_sixty_five_percent_measured_before_it(float before, bool provoked)
    {
        using var f = new NpcFixture();
        var ai = f.Npc(NpcArchetype.soldier, Vector3.Zero, configure: a => a.GetComponent<CharacterDamage>()!.hitPoints = 100f);
        f.Seconds(0.1f);
        var cd = ai.CharacterDamageComponent!;
        // Lowered after the start-up, so 100 stays the full amount that the 65 percent refer to.
        cd.hitPoints = before;
        cd.ApplyDamage(1f, Vector3.UnitZ, Vector3.Zero, f.Weapon!.transform, true, false);
        Assert.Equal(provoked, ai.damaged);
        Assert.Equal(provoked, ai.playerAttacked);
        if (provoked) Assert.Same(f.Player.transform, ai.target);
    }

    [Fact]
    public void Hits_on_a_corpse_are_ignored_and_give_no_second_head_shot()
    {
        using var f = new NpcFixture();
        var ui = new GameObject("UI").AddComponent<UIController>();
        var gc = new GameObject("GC").AddComponent<GameController>();
        // Disabled so that its frame updates stay out of the test; its counters can still be
        // raised by a hit.
        gc.enabled = false;
        var ai = f.Npc(NpcArchetype.soldier, Vector3.Zero);
        f.Seconds(0.1f);
        var head = Part(ai, HumanoidFigure.HeadName);
        var chest = Part(ai, HumanoidFigure.TorsoName);
        chest.ApplyDamage(60f, Vector3.UnitZ, new Vector3(0f, 1.5f, -5f), null, true, false);
        head.ApplyDamage(30f, Vector3.UnitZ, new Vector3(0f, 1.5f, -5f), null, true, false);
        Assert.Equal(0f, ai.CharacterDamageComponent!.hitPoints);
        Assert.Equal(1, gc.headshotCount);
        // the body on the ground: no damage, no count, no second notice
        var fresh = ai.GetComponentsInChildren<LocationDamage>().First(p => p.name == HumanoidFigure.LeftUpperLegName);
        fresh.ApplyDamage(500f, Vector3.UnitZ, new Vector3(0f, 1.5f, -5f), null, true, false);
        // The head keeps a head-shot flag of its own. With it cleared, the flag cannot be what
        // holds the count at 1; that is left to the NPC being dead.
        head.headShotState = false;
        head.ApplyDamage(30f, Vector3.UnitZ, new Vector3(0f, 1.5f, -5f), null, true, false);
        Assert.Equal(0f, ai.CharacterDamageComponent.hitPoints);
        Assert.Equal(1, gc.headshotCount);
        Assert.False(ai.enabled);
        Assert.False(ai.NPCAttackComponent!.enabled);
    }

    /// <summary>
    /// The kill completes the level inside the same call, so the head shot has to be counted before
    /// the reward is added up: 100 + 10 + 50 = 160. Counted afterwards, the 50 would be missing
    /// from the payment.
    /// </summary>
    [Theory]
    // the part of the last enemy the killing shot lands on → head shots counted, reward paid (100 + 10 a kill + 50 a head shot)
    [InlineData("Head", 1, 160)]
    [InlineData("Torso", 0, 110)]
    public void The_head_shot_that_kills_the_last_enemy_is_paid_with_the_level(string partName, int headshots, int reward)
    {
        using var f = new NpcFixture();
        new GameObject("UI").AddComponent<UIController>();
        var gc = new GameObject("GC").AddComponent<GameController>();
        gc.enabled = false;
        var level = new GameObject("Level").AddComponent<LevelController>();
        level.levelType = LevelType.SimpleMode;
        level.levelCompletionReward = 100;
        level.totalNumOfEnemies = 1;
        var ai = f.Npc(NpcArchetype.soldier, Vector3.Zero);
        f.Seconds(0.1f);
        var part = Part(ai, partName);
        part.ApplyDamage(500f, Vector3.UnitZ, new Vector3(0f, 1.5f, -5f), null, true, false);
        Assert.True(level.isLevelCompleted);
        Assert.Equal((headshots, reward), (gc.headshotCount, gc.reward));
        Assert.Equal(reward, PlayerPrefs.GetInt("Cash", 0));
    }

    [Fact]
    public void A_head_shot_from_fifteen_units_or_more_is_no_head_shot()
    {
        using var f = new NpcFixture();
        var gc = new GameObject("GC").AddComponent<GameController>();
        gc.enabled = false;
        new GameObject("UI").AddComponent<UIController>();
        var ai = f.Npc(NpcArchetype.soldier, Vector3.Zero);
        f.Seconds(0.1f);
        var head = Part(ai, HumanoidFigure.HeadName);
        // The shot starts exactly 15 units from the head, so the limit itself is already too far.
        // The distance does not save the NPC: it still dies, only the count stays at zero.
        head.ApplyDamage(100f, Vector3.UnitZ, head.transform.position - new Vector3(0f, 0f, 15f), null, true, false);
        Assert.Equal(0f, ai.CharacterDamageComponent!.hitPoints);
        Assert.Equal(0, gc.headshotCount);
    }

    [Fact]
    public void A_death_leaves_the_registry_once_and_counts_one_enemy_an_ally_none()
    {
        using var f = new NpcFixture();
        var levelObj = new GameObject("Level");
        var level = levelObj.AddComponent<LevelController>();
        level.totalNumOfEnemies = 2;
        var enemy = f.Npc(NpcArchetype.soldier, Vector3.Zero);
        var ally = f.Npc(NpcArchetype.ally, new Vector3(4f, 0f, 0f));
        f.Seconds(0.1f);
        Assert.Equal(2, f.Registry.Npcs.Count);
        enemy.CharacterDamageComponent!.ApplyDamage(500f, Vector3.Zero, Vector3.Zero, null, false, false);
        // The second hit and the explicit unregistering both concern an NPC that has already left
        // the registry. If either were counted again, the number of enemies would fall from 2 to 0
        // or lower instead of stopping at 1.
        enemy.CharacterDamageComponent.ApplyDamage(500f, Vector3.Zero, Vector3.Zero, null, false, false);
        f.Registry.UnregisterNPC(enemy);
        ally.CharacterDamageComponent!.ApplyDamage(500f, Vector3.Zero, Vector3.Zero, null, false, false);
        Assert.Empty(f.Registry.Npcs);
        Assert.Equal(1, level.totalNumOfEnemies);
    }

    [Theory]
    // who dies, whether a shot of the player's had turned it against him before → kills and enemies taken off the count
    [InlineData(NpcArchetype.soldier, false, 1)]
    [InlineData(NpcArchetype.soldier, true, 1)]
    [InlineData(NpcArchetype.ally, false, 0)]
    [InlineData(NpcArchetype.ally, true, 0)]
    public void Only_enemies_count_when_they_die_an_ally_never(NpcArchetype archetype, bool playerAttacked, int counted)
    {
        using var f = new NpcFixture();
        var gc = new GameObject("GameController").AddComponent<GameController>();
        gc.enabled = false;
        var level = new GameObject("Level").AddComponent<LevelController>();
        level.totalNumOfEnemies = 2;
        var npc = f.Npc(archetype, Vector3.Zero);
        f.Seconds(0.1f);
        // Sets the mark that a provoking shot by the player would leave. It does not make an ally
        // an enemy for the count, so 2 - 0 = 2 enemies remain when the ally dies.
        npc.playerAttacked = playerAttacked;
        npc.CharacterDamageComponent!.ApplyDamage(5000f, Vector3.Zero, Vector3.Zero, null, false, false);
        f.Seconds(0.1f);
        Assert.Empty(f.Registry.Npcs);
        Assert.Equal((counted, 2 - counted), (gc.enemyKilled, level.totalNumOfEnemies));
    }

    [Theory]
    // survival (no level to count for it): who dies → kills shown on the failed panel
    [InlineData(NpcArchetype.soldier, 1)]
    [InlineData(NpcArchetype.heavy, 1)]
    [InlineData(NpcArchetype.ally, 0)]
    public void Survival_counts_the_enemies_killed_for_its_panel(NpcArchetype archetype, int counted)
    {
        using var f = new NpcFixture();
        var gc = new GameObject("GameController").AddComponent<GameController>();
        gc.enabled = false;
        // No LevelController exists here, so the kill has to reach the GameController without
        // passing through a level.
        gc.SurvivalMode = true;
        var npc = f.Npc(archetype, Vector3.Zero);
        f.Seconds(0.1f);
        npc.CharacterDamageComponent!.ApplyDamage(5000f, Vector3.Zero, Vector3.Zero, null, true, false);
        f.Seconds(0.1f);
        Assert.Empty(f.Registry.Npcs);
        Assert.Equal(counted, gc.enemyKilled);
    }

    [Theory]
    // who the player's head shot kills → head-shot kills counted (each pays 50 cash) and whether the notice shows
    [InlineData(NpcArchetype.soldier, 1, true)]
    [InlineData(NpcArchetype.heavy, 1, true)]
    [InlineData(NpcArchetype.ally, 0, false)]
    public void A_head_shot_that_kills_an_ally_is_no_head_shot_kill(NpcArchetype archetype, int counted, bool notice)
    {
        using var f = new NpcFixture();
        var ui = new GameObject("UI").AddComponent<UIController>();
        ui.headshotTxt = new GameObject("Headshot Text").AddComponent<Text>();
        // Hidden at first, so an active object afterwards shows that the notice was given.
        ui.headshotTxt.gameObject.SetActive(false);
        var gc = new GameObject("GC").AddComponent<GameController>();
        gc.enabled = false;
        var ai = f.Npc(archetype, Vector3.Zero);
        f.Seconds(0.1f);
        Part(ai, HumanoidFigure.HeadName).ApplyDamage(5000f, Vector3.UnitZ, new Vector3(0f, 1.5f, -5f), null, true, false);
        Assert.False(ai.CharacterDamageComponent!.IsAlive);
        Assert.Equal((counted, notice), (gc.headshotCount, ui.headshotTxt.gameObject.activeSelf));
    }

    [Fact]
    public void A_blast_throws_every_rag_doll_body_with_an_impulse_in_range()
    {
        using var f = new NpcFixture();
        // Without gravity, drag and spring forces the bodies keep the velocity the blast gave
        // them, so velocity × mass after 0.1 s is still the impulse.
        Physics.gravity = Vector3.Zero;
        var ai = f.Npc(NpcArchetype.soldier, Vector3.Zero);
        f.Seconds(0.1f);
        var cd = ai.CharacterDamageComponent!;
        foreach (var b in cd.bodies) { b.drag = 0f; b.angularDrag = 0f; }
        foreach (var j in ai.GetComponentsInChildren<SpringJoint>()) { j.spring = 0f; j.damper = 0f; }
        Assert.True(cd.bodies.Length > 1);
        // The last argument marks an explosion. Its position is 3 units behind the NPC at floor
        // height, so the push on the parts above the floor has an upward share.
        cd.ApplyDamage(500f, Vector3.Zero, new Vector3(0f, 0f, -3f), null, false, true);
        Assert.True(cd.ragdollActive);
        f.Seconds(0.1f);
        foreach (var b in cd.bodies)
        {
            Assert.False(b.isKinematic);
            float impulse = b.velocity.Length() * b.mass;
            Assert.InRange(impulse, 2.5f - 0.05f, 4.5f + 0.05f);
            Assert.True(b.velocity.Y > 0f, "a blast from above the feet throws bodies upward");
        }
    }

    [Fact]
    public void A_shot_pushes_only_the_hit_part_along_the_shot()
    {
        using var f = new NpcFixture();
        Physics.gravity = Vector3.Zero;
        var ai = f.Npc(NpcArchetype.soldier, Vector3.Zero);
        f.Seconds(0.1f);
        var cd = ai.CharacterDamageComponent!;
        foreach (var b in cd.bodies) b.drag = 0f;
        // With active springs the head would drag the other bodies along, and they could not be
        // shown to be untouched by the shot.
        foreach (var j in ai.GetComponentsInChildren<SpringJoint>()) { j.spring = 0f; j.damper = 0f; }
        var head = Part(ai, HumanoidFigure.HeadName);
        head.ApplyDamage(500f, Vector3.UnitZ, new Vector3(0f, 1.6f, -5f), null, true, false);
        f.Seconds(0.1f);
        var headBody = head.GetComponent<Rigidbody>()!;
        // Impulse is mass × velocity, so for the same attackForce a heavier part flies more
        // slowly; the product is compared to one decimal place.
        Assert.Equal(cd.attackForce, headBody.velocity.Z * headBody.mass, 1);
        foreach (var b in cd.bodies) if (b != headBody) Assert.True(b.velocity.Length() < 0.05f);
    }

    [Fact]
    public void A_dead_replacement_is_posed_by_the_names_of_its_parts()
    {
        using var f = new NpcFixture(player: false);
        GameObject Node(string name, Transform? parent, Vector3 at, float yaw)
        {
            var g = new GameObject(name);
            if (parent != null) g.transform.SetParent(parent, false);
            g.transform.localPosition = at;
            g.transform.localRotation = Quat.Euler(0f, yaw, 0f);
            return g;
        }
        var src = Node("NPC", null, new Vector3(5f, 0f, 5f), 90f);
        var srcChest = Node("Chest", src.transform, new Vector3(0f, 1f, 0f), 30f);
        Node("Head", srcChest.transform, new Vector3(0f, 0.5f, 0f), -20f);
        Node("Arm", src.transform, new Vector3(1f, 1f, 0f), 10f);
        // The two trees differ: the roots have different names, Arm exists only in the source and
        // Leg only in the target. The root is posed regardless of its name, a child only where it
        // has a namesake.
        var dst = Node("Dead", null, Vector3.Zero, 0f);
        var dstChest = Node("Chest", dst.transform, Vector3.Zero, 0f);
        var dstHead = Node("Head", dstChest.transform, Vector3.Zero, 0f);
        var dstLeg = Node("Leg", dst.transform, new Vector3(0f, 0.3f, 0f), 0f);
        CharacterDamage.CopyTransformsRecurse(src.transform, dst.transform);
        Assert.Equal(src.transform.position, dst.transform.position);
        // World poses add up through the tree: the chest belongs at (5, 1, 5) with a yaw of 90 +
        // 30 = 120 degrees. Small tolerances cover the rounding.
        Assert.True(Vector3.Distance(srcChest.transform.position, dstChest.transform.position) < 1e-4f);
        Assert.True(Vector3.Distance(srcChest.transform.GetChild(0).position, dstHead.transform.position) < 1e-4f);
        Assert.True(Quat.Angle(srcChest.transform.rotation, dstChest.transform.rotation) < 0.01f);
        // a part without a namesake keeps its own place below the moved root
        Assert.Equal(new Vector3(0f, 0.3f, 0f), dstLeg.transform.localPosition);
    }

    [Fact]
    public void A_removal_volume_kills_an_npc_body_that_falls_into_it()
    {
        using var f = new NpcFixture();
        var ai = f.Npc(NpcArchetype.soldier, Vector3.Zero);
        f.Seconds(0.1f);
        var zone = new GameObject("Pit").AddComponent<InstantDeathCollider>();
        var part = Part(ai, HumanoidFigure.TorsoName);
        // Calls the trigger handler directly with the torso's collider, so nothing has to fall.
        // One body part is enough for the whole NPC to die and leave the registry.
        zone.SendMessage("OnTriggerEnter", part.GetComponent<Collider>());
        Assert.Equal(0f, ai.CharacterDamageComponent!.hitPoints);
        Assert.DoesNotContain(ai, f.Registry.Npcs);
    }
}

public class NpcRagdollRestTests
{
    [Theory]
    // drift of the whole fallen body (m/s, no gravity) → laid to rest at 0.4 s / 0.7 s / 1.5 s after the death
    [InlineData(0f, false, true, true)]      // lying still: at the first check
    [InlineData(0.1f, false, true, true)]    // creeping slower than the rest speed counts as still
    [InlineData(1f, false, false, true)]     // still sliding: only when the tumble time is up
    public void A_rag_doll_is_laid_to_rest_once_it_lies_still_or_its_tumble_time_is_up(float drift, bool at04, bool at07, bool at13)
    {
        using var f = new NpcFixture(player: false);
        Physics.gravity = Vector3.Zero;
        var ai = f.Npc(NpcArchetype.soldier, Vector3.Zero);
        f.Seconds(0.1f);
        // the floor goes away so that nothing rubs on the drifting body
        GameObject.Find("Floor")!.transform.position = new Vector3(0f, -50f, 0f);
        var cd = ai.CharacterDamageComponent!;
        foreach (var b in cd.bodies) { b.drag = 0f; b.angularDrag = 0f; }
        // No push from the killing hit, so the drift set below is the only motion.
        cd.attackForce = 0f;
        cd.ApplyDamage(500f, Vector3.Zero, new Vector3(0f, 1f, -5f), null, false, false);
        // The death has to hand the bodies over to the physics before the drift is set on them.
        // These two frames belong to the time since the death, which is why the frame counter
        // starts at 2.
        f.Host.Step(2);
        foreach (var b in cd.bodies) { b.velocity = new Vector3(drift, 0f, 0f); b.angularVelocity = Vector3.Zero; }
        int frame = 2;
        // Steps to an absolute time after the death, not by a duration: 0.4 s is frame 24, so 22
        // more frames, and 0.7 s is frame 42, another 18. Calls must come in rising order of time.
        bool RestAt(float seconds)
        {
            int until = (int)MathF.Round(seconds * 60f);
            f.Host.Step(until - frame);
            frame = until;
            return cd.laidToRest;
        }
        Assert.Equal(at04, RestAt(0.4f));
        Assert.Equal(at07, RestAt(0.7f));
        Assert.Equal(at13, RestAt(1.5f));
        // Removed components may only be gone after a further frame, hence one more step before
        // they are counted.
        f.Host.Step();
        // laid to rest: no bodies or springs left, the hit zones stay
        Assert.Empty(ai.GetComponentsInChildren<Rigidbody>(true));
        Assert.Empty(ai.GetComponentsInChildren<SpringJoint>(true));
        // Nine body parts keep both their collider and their LocationDamage, so only the physics
        // of the fall is taken away.
        Assert.Equal(9, ai.GetComponentsInChildren<LocationDamage>(true).Count(p => p.GetComponent<Collider>() != null));
    }

    [Theory]
    // NPCs killed in the same frame → how many of them still tumble a moment later (the first killed rest first)
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(4, 2)]
    public void At_most_two_rag_dolls_tumble_at_once_and_the_earliest_falls_are_laid_to_rest(int killed, int tumbling)
    {
        using var f = new NpcFixture(player: false);
        var npcs = Enumerable.Range(0, killed).Select(i => f.Npc(NpcArchetype.soldier, new Vector3(i * 3f, 0f, 0f))).ToList();
        f.Seconds(0.1f);
        foreach (var n in npcs) n.CharacterDamageComponent!.ApplyDamage(500f, Vector3.UnitZ, new Vector3(0f, 1f, -5f), null, false, false);
        f.Seconds(0.1f);
        var rest = npcs.Select(n => n.CharacterDamageComponent!.laidToRest).ToList();
        Assert.Equal(tumbling, rest.Count(r => !r));
        // With four killed, the first 4 - 2 = 2 must rest; with one or two killed, Take(0) is
        // empty and nothing is required.
        Assert.All(rest.Take(killed - tumbling), Assert.True);
        f.Host.Step();
        // A tumbling doll keeps its nine rigid bodies and a resting one has none, so four kills
        // leave 18.
        Assert.Equal(tumbling * 9, npcs.Sum(n => n.GetComponentsInChildren<Rigidbody>(true).Count));
    }
}

public class NpcCorpseTests
{
    /// <summary>
    /// The NPC first lives for 2.5 s, longer than its stay time of 1 s, so the stay cannot be
    /// running from the spawn. After the death the body is still there at 0.5 s and gone at 1.5 s.
    /// </summary>
    [Fact]
    public void The_corpse_remover_waits_for_the_death_then_removes_the_body_after_its_stay()
    {
        using var f = new NpcFixture();
        var ai = f.Npc(NpcArchetype.soldier, Vector3.Zero, configure: a => a.GetComponent<CharacterDamage>()!.bodyStayTime = 1f);
        f.Seconds(2.5f);
        Assert.True(ai.gameObject.activeInHierarchy, "a living NPC was removed");
        ai.CharacterDamageComponent!.ApplyDamage(500f, Vector3.Zero, Vector3.Zero, null, false, false);
        f.Seconds(0.5f);
        Assert.False(ai.gameObject.IsDestroyed);
        f.Seconds(1f);
        Assert.True(ai.gameObject.IsDestroyed);
    }
}

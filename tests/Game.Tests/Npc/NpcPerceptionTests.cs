/*
 * Checks what an NPC sees, hears and picks as its target. Most tests place a player, quiet an NPC,
 * set its target fields by hand, then call CanSeeTarget or the registry's FindClosestTarget and
 * read the fields these leave behind. Moments such as a shot, a hit or the NPC's arrival are
 * written as time stamps relative to f.Now instead of being waited for, so they must be set after
 * the last f.Seconds call.
 */
using System.Numerics;
using Strikeline.Game.Npc;
using Strikeline.Platform;
using Xunit;

namespace Strikeline.Game.Tests.Npc;

public class NpcPerceptionTests
{
    /// <summary>An enemy soldier at the origin facing +Z whose own decisions are switched off, so a test drives its senses.</summary>
    private static AI Watcher(NpcFixture f, float yaw = 0f, int faction = 2)
    {
        var ai = f.Npc(NpcArchetype.soldier, Vector3.Zero, yaw, faction);
        f.Seconds(0.5f);
        // The NPC runs for half a second first; from here on no coroutine of its own can replace
        // the target or the flags a test sets.
        ai.StopAllCoroutines();
        // Five seconds back is well past the first second, in which nothing is perceived.
        ai.spawnTime = f.Now - 5f;
        return ai;
    }

    [Theory]
    // seconds since the NPC reached the mesh → sees the player standing in front of it
    [InlineData(0.5f, false)]
    [InlineData(0.99f, false)]
    [InlineData(1.05f, true)]
    public void Nothing_is_perceived_during_the_first_second(float since, bool sees)
    {
        using var f = new NpcFixture(playerAt: new Vector3(0f, 1f, 8f));
        var ai = Watcher(f);
        // Replaces the five seconds set by Watcher. The rows close in on the limit of one second:
        // 0.99 is still blind, 1.05 sees.
        ai.spawnTime = f.Now - since;
        ai.target = f.Player.transform;
        ai.targetEyeHeight = ai.PlayerChestHeight;
        ai.CanSeeTarget();
        Assert.Equal(sees, ai.targetVisible);
    }

    [Theory]
    // seconds since the player's shot, silenced → heard (through the wall between them)
    [InlineData(1.9f, false, true)]
    [InlineData(2.1f, false, false)]
    [InlineData(0.5f, true, false)]
    public void A_shot_is_heard_through_a_wall_for_two_seconds_unless_silenced(float since, bool silent, bool heard)
    {
        using var f = new NpcFixture(playerAt: new Vector3(0f, 1f, 20f));
        // The wall stands halfway to the player, so the player can only be noticed by ear.
        f.Box("Wall", new Vector3(0f, 2f, 10f), new Vector3(10f, 4f, 0.5f));
        var ai = Watcher(f);
        f.Walker.dropTime = -10f;
        f.Weapon!.shootStartTime = f.Now - since;
        f.Weapon.silentShots = silent;
        ai.CanSeeTarget();
        Assert.Equal(heard, ai.heardPlayer);
        if (heard)
        {
            Assert.Same(f.Player.transform, ai.target);
            // Hearing does more than set the flag: it makes the player the target, which the test
            // never set, and runs the alert until AlertAfterHit from now.
            Assert.Equal(f.Now + AI.AlertAfterHit, ai.timeout, 3);
        }
    }

    [Theory]
    // what stands between the NPC and the player → seen, and the NPC's shot reaches the player
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]   // a trigger volume (an ambush or escort zone)
    [InlineData(true, false, false)] // a solid wall
    public void Sight_and_shots_pass_trigger_volumes_but_not_walls(bool between, bool trigger, bool seen)
    {
        using var f = new NpcFixture(playerAt: new Vector3(0f, 1f, 10f));
        // The box lies across the straight line to the player in both rows that have one; only
        // isTrigger differs between them.
        if (between) f.Box("Between", new Vector3(0f, 1.5f, 5f), new Vector3(9f, 3f, 2f)).GetComponent<BoxCollider>()!.isTrigger = trigger;
        f.Host.Step();
        var ai = Watcher(f);
        ai.target = f.Player.transform;
        ai.targetEyeHeight = ai.PlayerChestHeight;
        ai.CanSeeTarget();
        Assert.Equal(seen, ai.targetVisible);

        var attack = ai.NPCAttackComponent!;
        // Without spread the shot goes exactly where it is aimed, so the result does not hang on
        // chance.
        attack.inaccuracy = 0f;
        // The aim point is set by hand because sight may have failed behind the wall. The shot is
        // thus aimed at the chest in each row, and only what stands between can stop it.
        ai.lastVisibleTargetPosition = f.Player.transform.position + Vector3.UnitY * ai.PlayerChestHeight;
        attack.FireOneShot();
        // The hit may be on a collider below the player's root, so the whole tree counts as the
        // player. A shot that hits nothing leaves null, which counts as a miss.
        Assert.Equal(seen, attack.lastHit != null && attack.lastHit.transform.IsChildOf(f.Player.transform));
    }

    /// <summary>
    /// Crouching gives 30 × 0.4 = 12, so 11.9 is picked and 12.1 is not. The prone rows put that
    /// limit between 8.9 and 9.1, and the upright rows keep the full 30.
    /// </summary>
    [Theory]
    // crouched, prone, distance → picked as target (search radius 30, sneak factor 0.4)
    [InlineData(true, false, 11.9f, true)]
    [InlineData(true, false, 12.1f, false)]
    [InlineData(false, true, 8.9f, true)]
    [InlineData(false, true, 9.1f, false)]
    [InlineData(false, false, 29.9f, true)]
    [InlineData(false, false, 30.1f, false)]
    public void A_crouching_or_prone_player_is_picked_only_nearer(bool crouched, bool prone, float distance, bool picked)
    {
        // The player waits 60 m off, outside the radius of 30, while Watcher lets the NPC run, and
        // is moved into place afterwards.
        using var f = new NpcFixture(playerAt: new Vector3(0f, 1f, 60f));
        var ai = Watcher(f);
        f.Walker.crouched = crouched;
        f.Walker.prone = prone;
        // Height 0 matches the NPC's, so the distance measured is the row's number without a
        // vertical part.
        f.Player.transform.position = new Vector3(0f, 0f, distance);
        f.Registry.FindClosestTarget(ai.gameObject, ai, ai.transform.position, 30f, ai.factionNum);
        Assert.Equal(picked, ReferenceEquals(ai.target, f.Player.transform));
    }

    [Fact]
    public void Having_heard_the_player_the_full_radius_applies_to_a_crouching_player()
    {
        using var f = new NpcFixture(playerAt: new Vector3(0f, 1f, 60f));
        var ai = Watcher(f);
        f.Walker.crouched = true;
        ai.heardPlayer = true;
        // 20 m is beyond the 12 m at which a crouching player is picked and within the full 30, so
        // only heardPlayer can make the difference.
        f.Player.transform.position = new Vector3(0f, 0f, 20f);
        f.Registry.FindClosestTarget(ai.gameObject, ai, ai.transform.position, 30f, ai.factionNum);
        Assert.Same(f.Player.transform, ai.target);
    }

    [Theory]
    // sprinting, hit recently → sees a player 120° off its heading
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void A_player_behind_is_unseen_unless_sprinting_or_after_a_hit(bool sprinting, bool hit, bool sees)
    {
        using var f = new NpcFixture(playerAt: new Vector3(0f, 1f, 60f));
        var ai = Watcher(f);
        // Turned 120° and taken 8 m out, the player ends about 6.9 m to the side and 4 m behind
        // the NPC.
        var dir = Quat.Euler(0f, 120f, 0f) * Vector3.UnitZ;
        f.Player.transform.position = dir * 8f + new Vector3(0f, 1f, 0f);
        f.Host.Step();
        f.Walker.sprintActive = sprinting;
        if (hit) ai.attackedTime = f.Now - 1f;
        ai.target = f.Player.transform;
        ai.targetEyeHeight = ai.PlayerChestHeight;
        ai.CanSeeTarget();
        Assert.Equal(sees, ai.targetVisible);
        // In these rows the flag is the reverse of sight: a sprint or a fresh hit must clear it as
        // well as let the player be seen.
        Assert.Equal(!sees, ai.playerIsBehind);
    }

    [Fact]
    public void Of_two_enemies_at_equal_distance_the_first_registered_is_picked()
    {
        using var f = new NpcFixture(player: false);
        var ally = f.Npc(NpcArchetype.ally, Vector3.Zero);
        var first = f.Npc(NpcArchetype.soldier, new Vector3(10f, 0f, 0f));
        var second = f.Npc(NpcArchetype.soldier, new Vector3(-10f, 0f, 0f));
        f.Seconds(0.2f);
        // The tie is settled by order in the registry, so the test first makes sure that the order
        // is the one it relies on.
        Assert.True(f.Registry.Npcs.IndexOf(first) < f.Registry.Npcs.IndexOf(second));
        // The ally may have chosen a target during the run above; clearing it makes the result
        // come from the call below.
        ally.target = null;
        f.Registry.FindClosestTarget(ally.gameObject, ally, ally.transform.position, 30f, 1);
        Assert.Same(first, ally.TargetAIComponent);
        Assert.Same(first.transform, ally.target);
    }

    /// <summary>
    /// Matching numbers are refused, yet 4 may not pick 2 either, so testing that two factions
    /// differ would not be enough.
    /// </summary>
    [Theory]
    // searching faction, target faction → may pick
    [InlineData(1, 1, false)]
    [InlineData(1, 2, true)]
    [InlineData(1, 3, true)]
    [InlineData(2, 1, true)]
    [InlineData(2, 2, false)]
    [InlineData(2, 3, true)]
    [InlineData(3, 3, false)]
    [InlineData(3, 2, true)]
    [InlineData(4, 2, false)]
    public void Factions_pick_their_enemies(int searcher, int other, bool may) => Assert.Equal(may, NPCRegistry.MayTarget(searcher, other));

    [Theory]
    // player between ally and its target → ally sees the target
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void An_ally_does_not_see_its_target_through_the_player(bool playerBetween, bool sees)
    {
        using var f = new NpcFixture(playerAt: new Vector3(0f, 1f, 60f));
        var ally = f.Npc(NpcArchetype.ally, Vector3.Zero);
        var enemy = f.Npc(NpcArchetype.soldier, new Vector3(0f, 0f, 14f), yaw: 180f);
        f.Seconds(0.5f);
        ally.StopAllCoroutines();
        enemy.StopAllCoroutines();
        ally.spawnTime = f.Now - 5f;
        // At 7 m the player stands midway on the line to the enemy at 14 m; in the other row he is
        // 6 m beside it, at the same depth.
        if (playerBetween) f.PlacePlayer(new Vector3(0f, 1f, 7f));
        else f.PlacePlayer(new Vector3(6f, 1f, 7f));
        f.Host.Step();
        ally.target = enemy.transform;
        // The transform and the AI are set as a pair, as FindClosestTarget leaves them, and the
        // eye height is the enemy's instead of the player's chest height.
        ally.TargetAIComponent = enemy;
        ally.targetEyeHeight = enemy.eyeHeight;
        ally.CanSeeTarget();
        Assert.Equal(sees, ally.targetVisible);
    }

    [Fact]
    public void Perception_rays_reuse_their_buffers()
    {
        using var f = new NpcFixture(playerAt: new Vector3(0f, 1f, 8f));
        var ai = Watcher(f);
        ai.target = f.Player.transform;
        ai.targetEyeHeight = ai.PlayerChestHeight;
        ai.CanSeeTarget();
        // Taken after a first call, so a buffer made or enlarged by that call is allowed; the ten
        // calls that follow must keep the same array.
        var buffer = ai.hits;
        for (int i = 0; i < 10; i++) ai.CanSeeTarget();
        Assert.Same(buffer, ai.hits);
        Assert.True(ai.targetVisible);
    }
}

/*
 * Checks how an NPC decides, moves and attacks, partly by calling static rules of AI directly and
 * partly by running a whole NPC in an NpcFixture world. The fixture bakes a floor into a
 * navigation mesh and steps game time; Until watches a condition while time runs and reports
 * whether it was met within the limit. The attack timing tests share RunAttack, which records one
 * attack as an AttackTrace for them to compare. The footstep tests lay a tagged deck on the floor
 * and read the audio log.
 */
using System.Numerics;
using Strikeline.Game.Npc;
using Strikeline.Platform;
using Xunit;

namespace Strikeline.Game.Tests.Npc;

public class NpcBehaviourTests
{
    /// <summary>
    /// The direction lives with the caller and goes in by ref, so one index can have two
    /// successors: with four waypoints, 2 leads to 3 on the way out and to 1 on the way back. The
    /// end points are not repeated at a turn.
    /// </summary>
    [Theory]
    [InlineData(4, "0,1,2,3,2,1,0,1")]
    [InlineData(3, "0,1,2,1,0,1,2,1")]
    [InlineData(2, "0,1,0,1,0,1,0,1")]
    public void A_route_is_walked_back_and_forth(int count, string expected)
    {
        bool backwards = false;
        int i = 0;
        var seen = new List<int> { i };
        while (seen.Count < 8) seen.Add(i = AI.NextWaypointIndex(i, count, ref backwards));
        Assert.Equal(expected, string.Join(",", seen));
    }

    private static readonly Vector3[] Square = [new(0f, 0f, 0f), new(6f, 0f, 0f), new(6f, 0f, 6f), new(0f, 0f, 6f)];

    [Fact]
    public void A_patrol_visits_its_waypoints_in_order_and_turns_back_at_the_end()
    {
        using var f = new NpcFixture(player: false);
        // The start lies off the route, about 8.5 units from waypoint 0. Eight targets add at most
        // seven legs of 6 units, so some 50 units or 10 s at speed 5, well within the 40 s limit.
        var ai = f.Npc(NpcArchetype.soldier, new Vector3(-6f, 0f, -6f), behaviour: NpcBehaviour.patrol, route: Square, configure: a => a.walkSpeed = 5f);
        var route = ai.waypointGroup!.wayPoints;
        var order = new List<int>();
        f.Until(() =>
        {
            int i = ai.curWayPoint != null ? route.IndexOf(ai.curWayPoint) : -1;
            // The target stays the same for many frames, so only a change is recorded; the count
            // is tested first because order[^1] throws on an empty list.
            if (i >= 0 && (order.Count == 0 || order[^1] != i)) order.Add(i);
            return order.Count >= 8;
        }, 40f);
        Assert.Equal("0,1,2,3,2,1,0,1", string.Join(",", order));
        Assert.Equal("patrol", ai.StateName);
    }

    [Fact]
    public void A_patrol_once_ends_standing_guard_at_the_last_waypoint()
    {
        using var f = new NpcFixture(player: false);
        var ai = f.Npc(NpcArchetype.soldier, new Vector3(-2f, 0f, 0f), behaviour: NpcBehaviour.patrol, route: Square, configure: a => { a.walkSpeed = 5f; a.patrolOnce = true; });
        // The guard state alone could be met before the NPC has picked a waypoint, so a current
        // waypoint is required too.
        Assert.True(f.Until(() => ai.StateName == "guard" && ai.curWayPoint != null, 30f));
        Assert.Equal(Square[3], ai.startPosition);
        f.Seconds(2f);
        Assert.True(Vector3.Distance(ai.transform.position, Square[3]) < ai.pickNextDestDist + 0.5f);
        Assert.Equal("guard", ai.StateName);
    }

    [Theory]
    // distance, time, last run time before, speed before → speed after (null: stands), last run time after
    [InlineData(6f, 10f, 0f, 1f, 6f, 10f)]      // beyond twice 2.5: runs, and remembers when
    [InlineData(4f, 11f, 10f, 6f, 6f, 10f)]     // between 2.5 and 5 within 2 s of running: keeps running
    [InlineData(4f, 12.1f, 10f, 6f, 1f, 10f)]   // 2 s after it last ran: walks
    [InlineData(2.5f, 13f, 10f, 1f, null, 10f)] // within 2.5: stands
    [InlineData(5.01f, 13f, 10f, 1f, 6f, 13f)]
    public void A_follower_runs_far_away_walks_after_two_seconds_and_stops_close(float d, float now, float lastRun, float before, float? expected, float lastRunAfter)
    {
        // The time passed by ref moves only while the distance is beyond 5. The second row keeps
        // running at 11 but leaves 10 in place, so the two seconds count from the last moment
        // beyond 5 and not from the last running frame; at 12.1 that is 2.1 s ago and the follower
        // walks.
        float last = lastRun;
        var speed = AI.FollowSpeed(d, 2.5f, now, ref last, before, 6f, 1f);
        Assert.Equal(expected, speed);
        Assert.Equal(lastRunAfter, last);
    }

    [Fact]
    public void A_following_ally_catches_up_with_the_player_and_stands_within_the_arrival_distance()
    {
        using var f = new NpcFixture(playerAt: new Vector3(0f, 1f, 12f));
        var ai = f.Npc(NpcArchetype.ally, new Vector3(0f, 0f, 0f), configure: a => a.followPlayer = true);
        Assert.True(f.Until(() => ai.speedAmt == ai.runSpeed, 3f));
        Assert.True(f.Until(() => Flat(ai.transform.position - f.Player.transform.position) <= ai.pickNextDestDist, 10f));
        f.Seconds(1f);
        Assert.Equal(0f, ai.speedAmt);
        Assert.Equal("follow", ai.StateName);
    }

    /// <summary>
    /// Horizontal distance: the player's position is its capsule's centre, about 1 above the floor,
    /// while the NPC stands at floor height, and that difference must not count.
    /// </summary>
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>What happened around one attack on the player, times in seconds of game time.</summary>
    private sealed record AttackTrace(float Trigger, float FirstDamage, float Finished, List<float> Shots, float HeadingAtTrigger);

    /// <summary>
    /// Puts a soldier at the origin, turned by startYaw, with the player 10 units along +Z, and
    /// samples until the attack has finished and enough shots were seen. A time not seen within 12
    /// s stays at -1, so callers check Trigger or the number of shots first.
    /// </summary>
    private static AttackTrace RunAttack(float startYaw, int burst, float fireRate)
    {
        using var f = new NpcFixture(playerAt: new Vector3(0f, 1f, 10f));
        f.Player.invulnerable = false;
        f.Player.hitPoints = f.Player.maximumHitPoints = 100000f;
        var ai = f.Npc(NpcArchetype.soldier, Vector3.Zero, yaw: startYaw, configure: a =>
        {
            var attack = a.GetComponent<NPCAttack>()!;
            attack.inaccuracy = 0f;
            attack.burstShots = burst;
            attack.randomShots = 0;
            attack.fireRate = fireRate;
            a.shotDuration = 0f;
        });
        var anim = ai.AnimatorComponent!;
        var npcAttack = ai.NPCAttackComponent!;
        float trigger = -1f, damage = -1f, finished = -1f, heading = -1f;
        float hp = f.Player.hitPoints, lastShot = npcAttack.shootStartTime;
        var shots = new List<float>();
        f.Until(() =>
        {
            // The heading is taken in the same sample as the trigger, as the NPC may go on turning
            // afterwards.
            if (trigger < 0f && anim.attackTriggers > 0) { trigger = f.Now; heading = ai.HeadingError(ai.lastVisibleTargetPosition); }
            if (damage < 0f && f.Player.hitPoints < hp) damage = f.Now;
            // A shot is recognised by a changed start time. One sample can see only one change,
            // which is enough while the fire rate (0.1 s) is longer than a frame (1/60 s).
            if (npcAttack.shootStartTime != lastShot) { lastShot = npcAttack.shootStartTime; shots.Add(lastShot); }
            if (trigger >= 0f && finished < 0f && ai.attackFinished) finished = f.Now;
            return finished >= 0f && shots.Count >= burst;
        }, 12f);
        return new AttackTrace(trigger, damage, finished, shots, heading);
    }

    [Fact]
    public void An_attack_winds_up_for_its_delay_then_hits_and_finishes_within_its_pause()
    {
        var t = RunAttack(startYaw: 0f, burst: 0, fireRate: 0.097f);
        Assert.True(t.Trigger > 0f, "no attack started");
        // The margin of 0.02 s is a little more than one frame of 1/60 s. Damage that never came
        // leaves FirstDamage at -1, which gives a negative delay and fails here as well.
        Assert.InRange(t.FirstDamage - t.Trigger, 0.35f - 0.02f, 0.35f + 0.02f);
        Assert.InRange(t.Finished - t.Trigger, 0.70f - 0.02f, 1.45f + 0.02f);
    }

    [Fact]
    public void A_burst_of_three_is_spaced_at_least_the_fire_rate_apart()
    {
        var t = RunAttack(startYaw: 0f, burst: 3, fireRate: 0.1f);
        Assert.True(t.Shots.Count >= 3, $"only {t.Shots.Count} shots");
        for (int i = 1; i < 3; i++) Assert.True(t.Shots[i] - t.Shots[i - 1] >= 0.1f - 1e-4f, $"shots {i - 1} and {i} only {t.Shots[i] - t.Shots[i - 1]} s apart");
    }

    [Theory]
    // the player's stance, its capsule's height once settled, and the aim point's height above the player's feet
    // (three quarters of the capsule: the chest)
    [InlineData("stand", 2.0f, 1.5f)]
    [InlineData("crouch", 1.25f, 0.94f)]
    [InlineData("prone", 1.087f, 0.82f)]
    public void An_npc_aims_at_the_players_chest_in_every_stance_and_hits(string stance, float capsuleHeight, float aimHeight)
    {
        // 7 m: inside the range at which a guard notices a player lying prone
        using var f = new NpcFixture(playerAt: new Vector3(0f, 1f, 7f));
        f.Player.hitPoints = f.Player.maximumHitPoints = 100000f;
        if (stance != "stand")
        {
            string button = stance == "crouch" ? "Crouch" : "Prone";
            f.Controls.Hold(button);
            // The button is held across two frames so that the press is noticed; the 1.5 s after
            // it let the capsule reach its final height before the NPC is spawned and can aim.
            f.Host.Step(2);
            f.Controls.Release(button);
        }
        f.Seconds(1.5f);
        Assert.Equal(capsuleHeight, f.Walker.capsule!.height, 0.01f);
        var ai = f.Npc(NpcArchetype.soldier, Vector3.Zero, configure: a => a.GetComponent<NPCAttack>()!.inaccuracy = 0f);
        var attack = ai.NPCAttackComponent!;
        float hp = f.Player.hitPoints;
        Assert.True(f.Until(() => attack.shootStartTime > 0f, 12f), "never fired");
        // The position is the capsule's centre, so the feet are half the height below it. Prone,
        // 0.75 × 1.087 gives 0.815, within 0.03 of the expected 0.82.
        float feet = f.Player.transform.position.Y - f.Walker.capsule.height / 2f;
        Assert.Equal(aimHeight, attack.targetPos.Y - feet, 0.03f);
        Assert.True(f.Until(() => f.Player.hitPoints < hp, 1f), $"a shot without spread at {attack.targetPos} missed");
    }

    /// <summary>
    /// Yaw 0 looks along +Z at the player, so startYaw is the angle to be turned before the attack
    /// may trigger.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(40f)]
    [InlineData(90f)]
    public void An_npc_turns_to_its_target_before_it_attacks(float startYaw)
    {
        var t = RunAttack(startYaw, burst: 0, fireRate: 0.097f);
        Assert.True(t.Trigger > 0f, "no attack started");
        Assert.True(t.HeadingAtTrigger < 3f, $"attacked with a heading error of {t.HeadingAtTrigger}°");
    }

    [Theory]
    // how the NPC starts, its distance from the player in the open (beyond its shooting range of 18)
    [InlineData(NpcBehaviour.hunt, 35f)]
    [InlineData(NpcBehaviour.guard, 26f)]
    public void An_npc_that_sees_the_player_out_of_range_closes_in_and_fires(NpcBehaviour behaviour, float distance)
    {
        using var f = new NpcFixture(playerAt: new Vector3(0f, 1f, distance));
        f.Player.hitPoints = f.Player.maximumHitPoints = 100000f;
        var ai = f.Npc(NpcArchetype.soldier, Vector3.Zero, behaviour: behaviour);
        float hp = f.Player.hitPoints;
        Assert.True(f.Until(() => f.Player.hitPoints < hp, 12f), $"never fired; stood {Flat(ai.transform.position - f.Player.transform.position):0.0} m away");
        Assert.True(Flat(ai.transform.position - f.Player.transform.position) <= ai.shootRange + 0.5f);
    }

    [Theory]
    // where the player stands, seen from the guard (which faces +Z): behind it, to its side
    [InlineData(0f, -12f)]
    [InlineData(12f, 0f)]
    public void A_guard_shot_by_an_unseen_player_turns_and_returns_fire(float x, float z)
    {
        using var f = new NpcFixture(playerAt: new Vector3(x, 1f, z));
        f.Player.hitPoints = f.Player.maximumHitPoints = 100000f;
        var ai = f.Npc(NpcArchetype.soldier, Vector3.Zero);
        f.Seconds(2f);
        float hp = f.Player.hitPoints;
        Assert.Equal(hp, f.Player.hitPoints);
        var torso = ai.GetComponentsInChildren<LocationDamage>().First(p => p.name == "Torso");
        var from = f.Player.transform.position + Vector3.UnitY * 0.8f;
        // The hit goes straight to the torso and names the player as its source; the guard has not
        // seen the player, so the hit is what makes it turn.
        torso.ApplyDamage(10f, (torso.transform.position - from).Normalized(), from, f.Player.transform, true, false);
        Assert.True(f.Until(() => f.Player.hitPoints < hp, 6f), "the guard never fired back");
    }

    [Fact]
    public void An_npc_faces_a_target_that_lies_straight_along_an_axis()
    {
        using var f = new NpcFixture(player: false);
        var ai = f.Npc(NpcArchetype.soldier, Vector3.Zero, yaw: 90f);
        f.Seconds(0.5f);
        ai.StartCoroutine(ai.RotateTowards(new Vector3(0f, 0f, 10f), 20f, 2f, false));
        f.Seconds(1.5f);
        Assert.True(ai.HeadingError(new Vector3(0f, ai.eyeHeight, 10f)) < 1f);
    }

    [Fact]
    public void An_npc_off_the_navigation_mesh_says_so_and_stays_inert()
    {
        using var f = new NpcFixture(player: false);
        var log = new List<string>();
        Action<LogEntry> sink = e => { lock (log) log.Add(e.Message); };
        // The sink stays registered until it is removed, so the finally block takes it out even
        // when an assertion fails.
        EngineLog.AddSink(sink);
        try
        {
            // The floor reaches 60 units from the centre, so this point has no mesh under it.
            var ai = f.Npc(NpcArchetype.soldier, new Vector3(500f, 0f, 500f));
            f.Seconds(1f);
            lock (log) Assert.Contains(log, l => l == AI.NavMeshMissingMessage);
            Assert.Equal(0f, ai.spawnTime);
        }
        finally { EngineLog.RemoveSink(sink); }
    }
}

public class NpcFootstepTests
{
    [Theory]
    [InlineData("Metal", "Footstep Metal")]
    [InlineData("Wood", "Footstep Wood")]
    [InlineData("Untagged", "Footstep Dirt")]
    public void A_walking_npc_steps_with_the_sound_of_the_ground(string tag, string clip)
    {
        using var f = new NpcFixture(player: false);
        // The box is centred at 0.05 and 0.1 thick, so its top lies at 0.1, the height at which
        // the NPC is spawned and sent along.
        var deck = f.Box("Deck", new Vector3(0f, 0.05f, 10f), new Vector3(20f, 0.1f, 30f));
        deck.tag = tag;
        f.Host.Step();
        // The fixture baked the bare floor; a second bake is needed for the mesh to include the
        // deck.
        NavMesh.Bake(new NavMeshBuildSettings { agentRadius = 0.4f, agentHeight = 1.8f, cellSize = 0.25f });
        var ai = f.Npc(NpcArchetype.soldier, new Vector3(0f, 0.1f, 0f));
        f.Seconds(0.5f);
        ai.GoToPosition(new Vector3(0f, 0.1f, 20f), true);
        f.Seconds(3f);
        var plays = AudioEngine.Of(f.Host.Runtime).PlayLog.Where(p => p.Clip.StartsWith("Footstep", StringComparison.Ordinal)).ToList();
        // Checked first, because Assert.All passes on an empty list.
        Assert.NotEmpty(plays);
        Assert.All(plays, p => Assert.StartsWith(clip, p.Clip));
    }
}

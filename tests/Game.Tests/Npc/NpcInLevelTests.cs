/*
 * Plays NPCs inside whole levels built by GamePlayFixture. One test works the player's controls
 * until a soldier falls to the pistol, then reads the counters; the other sends a bare
 * NavMeshAgent out of a tight spot. Both move the game on with f.Steps and read the outcome
 * afterwards.
 */
using System.Numerics;
using Strikeline.Game.Npc;
using Strikeline.Game.Player;
using Strikeline.Game.Session;
using Strikeline.Game.Tests.Player;
using Strikeline.Game.Tests.Session;
using Strikeline.Platform;
using Xunit;

namespace Strikeline.Game.Tests.Npc;

public class NpcInLevelTests
{
    [Fact]
    public void The_players_pistol_kills_a_soldier_with_a_head_shot_and_the_level_counts_it()
    {
        using var f = new GamePlayFixture(level: 1, item: 0);
        var controls = TestControls.Install(f.Rt);
        NpcCommands.Register(f.Rt);
        UIController.instance!.OnOkBtnCick();
        Assert.True(f.Rt.Commands.Execute("notarget on"));
        f.Steps(30);
        int before = f.Level.totalNumOfEnemies;
        var player = Behaviour.FindObjectOfType<FPSPlayer>()!;
        PlayerTeleport.MoveTo(player, new Vector3(0f, 1f, -12f));
        var soldier = NpcPrefabs.Spawn(NpcArchetype.soldier, new Vector3(0f, 0f, -6f), 180f, 2).GetComponent<AI>()!;
        // This soldier was spawned by the test, so it enters the count by hand: N becomes N + 1,
        // and its death must bring the count back to N.
        f.Level.totalNumOfEnemies += 1;
        f.Steps(60);
        var look = player.MouseLookComponent!;
        look.rotationX = 0f;
        look.rotationY = 0f;
        for (int i = 0; i < 300 && soldier.CharacterDamageComponent!.hitPoints > 0f; i++)
        {
            // Fire is down for steps 0 to 2 of each ten and up for the rest, which gives a fresh
            // press every ten steps, at most 30 in the 300.
            if (i % 10 == 0) controls.Hold("Fire"); else if (i % 10 == 3) controls.Release("Fire");
            f.Steps(1);
        }
        Assert.Equal(0f, soldier.CharacterDamageComponent!.hitPoints);
        Assert.Equal("dead", soldier.StateName);
        Assert.Equal(before, f.Level.totalNumOfEnemies);
        Assert.Equal(1, GameController.instance!.enemyKilled);
        Assert.Equal(1, GameController.instance.headshotCount);
    }

    [Theory]
    // level 4: points at yard height beside and under the bunker ramp's low end (the Sergeant was stuck at the first)
    [InlineData(-1.0f, -1.5f)]
    [InlineData(-0.75f, -1.25f)]
    [InlineData(0.5f, -1.5f)]
    [InlineData(-1.25f, -1.0f)]
    public void Level_4_beside_the_bunker_ramp_an_agent_finds_a_way_out(float x, float z)
    {
        using var f = new GamePlayFixture(level: 4, item: 0);
        f.Steps(5);
        var agent = new GameObject("Walker").AddComponent<NavMeshAgent>();
        Assert.True(agent.Warp(new Vector3(x, 0.05f, z)));
        f.Steps(1);
        var path = new NavMeshPath();
        Assert.True(agent.CalculatePath(new Vector3(-9.6f, 0.05f, -7.2f), path));
        // The status is checked apart from the return value, as a path that ends part of the way
        // would not lead out.
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.True(agent.SetDestination(new Vector3(-9.6f, 0.05f, -7.2f)));
        f.Steps(400);
        var at = agent.transform.position;
        // Adding 9.6 and 7.2 subtracts the goal, leaving the distance on the ground; height is
        // ignored. Stopping at (-9.3, -7.0) gives about 0.36 and passes.
        Assert.True(new Vector2(at.X + 9.6f, at.Z + 7.2f).Length() < 0.5f, $"the agent stopped at {at}");
    }
}

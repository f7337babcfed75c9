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
        f.Level.totalNumOfEnemies += 1;
        f.Steps(60);
        var look = player.MouseLookComponent!;
        look.rotationX = 0f;
        look.rotationY = 0f;
        for (int i = 0; i < 300 && soldier.CharacterDamageComponent!.hitPoints > 0f; i++)
        {
            if (i % 10 == 0) controls.Hold("Fire"); else if (i % 10 == 3) controls.Release("Fire");
            f.Steps(1);
        }
        Assert.Equal(0f, soldier.CharacterDamageComponent!.hitPoints);
        Assert.Equal("dead", soldier.StateName);
        Assert.Equal(before, f.Level.totalNumOfEnemies);
        Assert.Equal(1, GameController.instance!.enemyKilled);
        Assert.Equal(1, GameController.instance.headshotCount);
    }
}

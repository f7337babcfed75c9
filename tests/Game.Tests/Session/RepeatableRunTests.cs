using System.Text.Json;
using Strikeline.Game.Npc;
using Strikeline.Game.Session;
using Strikeline.Game.Player;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Session;

/// <summary>
/// A headless run with a fixed seed and frame time repeats: the same script on level 1 (the player at the hut,
/// shooting at the nearest guard while the guards turn on him) ends in the same state however often it is played.
/// </summary>
public class RepeatableRunTests
{
    // what the console would type once the objective is confirmed: the player at the hut, shooting at the nearest guard
    private static readonly string[] Fight =
        ["teleport 1 1 -5", "wait 0.2s",
         .. Enumerable.Range(0, 10).SelectMany(_ => new[] { "lookat npc nearest Torso", "fire", "wait 0.3s" })];

    // status keys that are measured on the wall clock, not played
    private static readonly string[] WallClockKeys = ["startup"];

    private static (string status, int frame) Play(int seed)
    {
        using var f = new GamePlayFixture(level: 1, seed: seed);
        PlayerCommands.Register(f.Rt);
        LookAtCommand.Register(f.Rt);
        WeaponCommands.Register(f.Rt);
        NpcCommands.Register(f.Rt);
        f.Rt.Commands.KeepGoing = true;
        UIController.instance!.OnOkBtnCick();   // the objective confirmed: the level's clock runs
        foreach (var line in Fight) f.Rt.Commands.Enqueue(line);
        f.Steps(300);
        var status = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(f.Rt.Commands.StatusJson())!;
        foreach (var k in WallClockKeys) status.Remove(k);
        return (JsonSerializer.Serialize(status), f.Rt.Clock.FrameCount);
    }

    [Fact]
    public void Two_runs_of_a_fight_with_the_same_seed_end_in_the_same_state()
    {
        var first = Play(1234);
        var second = Play(1234);
        Assert.Equal(first.frame, second.frame);
        // the fight did happen: shots fired, a guard down, the others turned on the player
        using (var doc = JsonDocument.Parse(first.status))
        {
            var root = doc.RootElement;
            Assert.Equal(0, root.GetProperty("script").GetProperty("failures").GetInt32());
            Assert.True(root.GetProperty("weapon").GetProperty("bulletsLeft").GetInt32() < 12, first.status);
            Assert.True(root.GetProperty("kills").GetInt32() >= 1, first.status);
            Assert.Contains(root.GetProperty("npcs").EnumerateArray(), n => n.GetProperty("state").GetString() == "attack");
        }
        Assert.Equal(first.status, second.status);
    }
}

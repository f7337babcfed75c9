/*
 * Plays the console's `backstab` command through to the kill. The command is refused without a
 * knife, for an unknown id and for a dead guard; otherwise it must put the player behind the guard
 * with the knife ready. The stab itself comes from a press of the fire control, so the normal
 * weapon path does the damage.
 */
using System.Numerics;
using Strikeline.Game.Npc;
using Strikeline.Game.Player;
using Strikeline.Game.Tests.Session;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Weapons;

public sealed class BackstabCommandTests
{
    [Fact]
    public void The_set_up_puts_the_player_behind_a_guard_in_the_back_stab_pose_and_the_stab_kills()
    {
        using var f = new GamePlayFixture(level: 1);
        var controls = Strikeline.Game.Tests.Player.TestControls.Install(f.Rt);
        WeaponCommands.Register(f.Rt);
        Strikeline.Game.Session.UIController.instance!.OnOkBtnCick();
        f.Steps(100);
        var guard = NpcPrefabs.Spawn(NpcArchetype.soldier, new Vector3(-6f, 0f, -24f), 0f);
        f.Steps(100);
        var ai = guard.GetComponent<AI>()!;
        var body = guard.GetComponent<CharacterDamage>()!;
        // without a knife, for no NPC: refused
        Assert.False(f.Rt.Commands.Execute($"backstab {ai.npcId}"));
        // With the weapons given, the unknown id is the only reason left for the next refusal.
        EngineObject.FindObjectOfType<PlayerWeapons>()!.GiveAllWeaponsAndAmmo();
        Assert.False(f.Rt.Commands.Execute("backstab 999"));

        Assert.True(f.Rt.Commands.Execute($"backstab {ai.npcId}"));
        f.Steps(75);
        Assert.Equal("\"knife\"", f.Rt.Commands.StatusValue("weapon.name"));
        Assert.Equal("\"backstab\"", f.Rt.Commands.StatusValue("weaponPose.pose"));
        // the player stands behind the guard, within a knife's reach
        var player = EngineObject.FindObjectOfType<FPSPlayer>()!.transform.position;
        var toPlayer = player - guard.transform.position;
        toPlayer.Y = 0f;
        Assert.InRange(toPlayer.Length(), 0.8f, 1.5f);
        // The dot product is 1 straight ahead of the guard and -1 straight behind, so a value
        // below the limit means behind. Height was removed first so that it cannot distort the
        // angle.
        Assert.True(Vector3.Dot(Vector3.Normalize(toPlayer), guard.transform.forward) < AI.BehindDot);

        controls.Hold("Fire");
        f.Steps(1);
        controls.Release("Fire");
        f.Steps(50);
        // a knife's swing makes no sound the guard could hear: it stays unaware until the blade lands, which kills
        Assert.True(body.hitPoints <= 0f, $"the guard has {body.hitPoints} left");
        Assert.False(f.Rt.Commands.Execute($"backstab {ai.npcId}"));   // dead
    }
}

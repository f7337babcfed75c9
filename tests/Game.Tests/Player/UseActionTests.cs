/*
 * Presses simulated buttons in a running scene and checks what the player does with use, aim,
 * reload and melee. Usable boxes carry a PickupProbe that counts the messages reaching it, so a
 * test can tell one pickup from none or two. The later classes win a level by using its medkit,
 * give orders to friendly NPCs, end sprints by reloading and check when a back-stab is offered.
 * Tests let the scene settle before the input and step some frames after it, because results
 * appear later than the press that causes them.
 */
using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Session;
using Strikeline.Game.Tests.Session;
using Strikeline.Game.Tests.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Player;

/// <summary>Counts the pickup messages a used object receives.</summary>
public sealed class PickupProbe : Behaviour
{
    /// <summary>
    /// The two methods below are reached as messages by name, so renaming either would leave its
    /// count at zero.
    /// </summary>
    public int pickedUp, activated;
    public GameObject? user;
    public void PickUpItem(GameObject by) { pickedUp++; user = by; }
    public void ActivateObject() => activated++;
}

public sealed class UseActionTests : IDisposable
{
    private readonly WeaponsFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>A "Usable" box straight ahead of the view, within reach (the camera is about 1.9 m up).</summary>
    private PickupProbe Usable(float z = 1.2f, float x = 0f)
    {
        var go = f.Target(new Vector3(x, 1.9f, z), new Vector3(0.4f, 0.4f, 0.4f), tag: "Usable");
        return go.AddComponent<PickupProbe>();
    }

    private void Settle() => f.Seconds(1f);

    [Theory]
    [InlineData(0.2f, true)]    // a tap picks up
    [InlineData(0.35f, true)]
    [InlineData(0.5f, false)]   // a press of 0.4 s or more is a hold, not a tap
    public void A_short_tap_on_a_usable_object_picks_it_up_on_the_frame_after_release(float pressSeconds, bool picked)
    {
        var probe = Usable();
        Settle();
        f.Controls.Hold("Use");
        f.Seconds(pressSeconds);
        f.Controls.Release("Use");
        f.Frames(1);
        // the release frame itself does not act
        Assert.Equal(0, probe.pickedUp);
        f.Frames(3);
        Assert.Equal(picked ? 1 : 0, probe.pickedUp);
        // One tap sends both messages, so the two counts must agree.
        Assert.Equal(picked ? 1 : 0, probe.activated);
        if (picked) Assert.Same(f.Player.Root, probe.user);
    }

    [Fact]
    public void Pressing_on_one_object_and_releasing_on_another_takes_neither()
    {
        var first = Usable(1.2f);
        Settle();
        f.Controls.Hold("Use");
        // Three frames are well within a tap, so the length of the press cannot be what refuses
        // the pickup; only the change of object can.
        f.Frames(3);
        // the first object goes, a second one is now in view
        first.gameObject.SetActive(false);
        // The second box takes the same spot, so the view meets it on release without the player
        // turning.
        var second = Usable(1.2f);
        f.Frames(3);
        f.Controls.Release("Use");
        f.Frames(4);
        Assert.Equal(0, second.pickedUp);
        Assert.Equal(0, first.pickedUp);
    }

    [Theory]
    // a tap on a kit straight ahead, given while walking up to it or while still sliding after the walk
    [InlineData(true)]
    [InlineData(false)]
    public void A_tap_while_moving_towards_a_usable_object_picks_it_up(bool stillWalking)
    {
        // At 4.5 m the kit starts out of reach, so the player has to walk up to it.
        var probe = Usable(z: 4.5f);
        Settle();
        f.Controls.Hold("Forward");
        // Waiting for the reticle instead of a fixed time starts the tap just as the kit comes
        // within reach, while the player still has speed.
        Assert.True(f.Until(() => f.Player.Player.ReticleKind == "pickup", 3f), "never got within reach");
        if (!stillWalking) f.Controls.Release("Forward");
        f.Frames(1);
        // Guards the premise: without this check the sliding case could turn into a tap at rest
        // and still pass.
        Assert.True(f.Player.Root.GetComponent<Rigidbody>()!.velocity.Length() > 0.5f, "not moving any more");
        f.Hold("Use", 0.1f);
        f.Frames(20);
        // Does nothing in the sliding case, where the button is already up.
        f.Controls.Release("Forward");
        Assert.Equal(1, probe.pickedUp);
    }

    [Fact]
    public void One_tap_picks_up_once()
    {
        var probe = Usable();
        Settle();
        f.Hold("Use", 0.1f);
        // The long wait gives a repeated pickup time to show in the count.
        f.Seconds(1f);
        Assert.Equal(1, probe.pickedUp);
    }

    /// <summary>
    /// The box is 0.4 m deep, so centred at 2.2 its near face lies at 2.0, just past the reach of
    /// 1.86. The default distance of 1.2 puts that face at 1.0, well inside it.
    /// </summary>
    [Fact]
    public void An_object_beyond_reach_is_not_taken_and_shows_no_reticle()
    {
        // reach 2.1 + (2.0 − 2.24) = 1.86 from the camera
        var far = Usable(z: 2.2f);
        Settle();
        Assert.Equal("aim", f.Player.Player.ReticleKind);
        f.Hold("Use", 0.1f);
        f.Frames(3);
        Assert.Equal(0, far.pickedUp);
    }

    [Fact]
    public void The_crosshair_shows_the_pickup_reticle_on_a_usable_object()
    {
        Usable();
        Settle();
        var p = f.Player.Player;
        Assert.Equal("pickup", p.ReticleKind);
        // ReticleKind is just a name, so the sprite and alpha are checked too, to show that the
        // image on screen follows it.
        Assert.Same(p.pickupReticle, p.crosshairUiImage!.sprite);
        Assert.Equal(0.95f, p.crosshairUiImage.color.a, 3);
    }

    [Theory]
    [InlineData("paused")]
    [InlineData("dead")]
    public void Use_does_nothing_while_time_stands_still_or_the_player_is_dead(string state)
    {
        var probe = Usable();
        Settle();
        // The state is set after settling, when the box is already in view and within reach, so
        // that state alone can be what stops the pickup.
        if (state == "paused") Time.timeScale = 0f;
        else f.Player.Player.hitPoints = 0f;
        f.Hold("Use", 0.1f);
        f.Frames(5);
        Assert.Equal(0, probe.pickedUp);
    }

    [Fact]
    public void A_hit_shows_the_marker_for_three_tenths_of_a_second()
    {
        f.Ready("pistol");
        var p = f.Player.Player;
        p.UpdateHitTime();
        f.Frames(1);
        Assert.True(p.hitmarkerUiImage!.enabled);
        // The marker must outlast this 0.2 s; the 0.15 s further down brings the total to about
        // 0.35 s, past its 0.3 s.
        f.Seconds(0.2f);
        Assert.True(p.hitmarkerUiImage.enabled);
        f.Seconds(0.15f);
        Assert.False(p.hitmarkerUiImage.enabled);
    }

    [Fact]
    public void A_melee_hit_shows_no_marker()
    {
        f.Ready("knife");
        var p = f.Player.Player;
        // This is the same call as in the pistol test, so the marker is held back by the weapon in
        // hand and not by the caller.
        p.UpdateHitTime();
        f.Frames(2);
        Assert.False(p.hitmarkerUiImage!.enabled);
    }

    /// <summary>
    /// In the "both" mode the length of the press decides: 0.2 s acts as a toggle and leaves the
    /// aim on after release, while 1 s acts as a hold and ends with it. In "toggle" the length
    /// makes no difference, and in "hold" the aim ends with the release.
    /// </summary>
    [Theory]
    // mode, press seconds, zoomed after the first press, zoomed after a second press of the same length
    [InlineData(sprintType.hold, 0.2f, false, false)]
    [InlineData(sprintType.hold, 1f, false, false)]
    [InlineData(sprintType.toggle, 0.2f, true, false)]
    [InlineData(sprintType.toggle, 1f, true, false)]
    [InlineData(sprintType.both, 0.2f, true, false)]
    [InlineData(sprintType.both, 1f, false, false)]
    public void The_aim_button_follows_its_mode(sprintType mode, float seconds, bool afterFirst, bool afterSecond)
    {
        f.Ready("assault_rifle");
        f.Player.Root.GetComponent<Strikeline.Game.Weapons.Ironsights>()!.zoomMode = mode;
        var p = f.Player.Player;
        f.Controls.Hold("Zoom");
        f.Frames(2);
        Assert.True(p.zoomed);   // every mode aims while the first press is down
        f.Seconds(seconds);
        f.Controls.Release("Zoom");
        f.Frames(2);
        Assert.Equal(afterFirst, p.zoomed);
        // The second press switches the aim off where the first left it on, and otherwise aims
        // just while it is held, so every row ends unzoomed.
        f.Hold("Zoom", seconds);
        f.Frames(1);
        Assert.Equal(afterSecond, p.zoomed);
    }

    [Fact]
    public void A_crawling_player_never_aims()
    {
        f.Ready("assault_rifle");
        var w = f.Player.Walker;
        f.Controls.Hold("Zoom");
        f.Frames(2);
        Assert.True(f.Player.Player.zoomed);
        // The button stays down throughout, so the aim is ended by crawling and not by a release.
        w.prone = true;
        w.moving = true;
        f.Frames(2);
        Assert.False(f.Player.Player.zoomed);
    }
}

public sealed class MedkitLevelUseTests
{
    [Fact]
    public void The_medkit_level_is_won_by_using_the_kit()
    {
        using var f = new GamePlayFixture(level: 5);
        // Makes the "use" command known; the Execute call below depends on it.
        PlayerCommands.Register(f.Rt);
        // past the objective and the cut scene: the poison drains health from here
        var ui = UIController.instance!;
        ui.OnOkBtnCick();
        f.Steps(10);
        ui.HideCutscene();
        f.Steps(10);
        var kit = f.Placement("Clinic Medkit");
        var rig = f.Scene.Player;
        var kitPos = kit.transform.position;
        // stand a step from the kit and look down at it
        PlayerTeleport.MoveTo(rig.Player, new Vector3(kitPos.X, kitPos.Y + 1.1f, kitPos.Z - 0.9f));
        // Lets the player land and come to rest first. The angles are worked out from the eye
        // position, so reading it during the fall would aim the view past the kit.
        f.Steps(60);
        var eye = rig.MainCamera.transform.position;
        var to = kitPos - eye;
        // Positive when the kit is below the eye: 1.5 m down and 0.9 m ahead gives atan2(1.5, 0.9)
        // ≈ 59°. rotationY counts the other way, so it takes the negated value to look down.
        float pitch = MathF.Atan2(-to.Y, new Vector2(to.X, to.Z).Length()) * Mathf.Rad2Deg;
        // Yaw is zero along +Z, hence X before Z in the arguments.
        rig.Look.rotationX = MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg;
        rig.Look.rotationY = -pitch;
        f.Steps(30);
        Assert.Equal("pickup", rig.Player.ReticleKind);
        // Checked before the command, so a later failure cannot be put down to locked input.
        Assert.False(rig.Player.InputLocked);
        f.Rt.Commands.Execute("use");
        bool held = false;
        // The command holds the button for a limited time, so the flag is gathered on each step; a
        // single read after the loop could come too late.
        for (int i = 0; i < 30; i++) { f.Steps(1); held |= rig.Input.useHold; }
        Assert.True(held);
        // The kit is tested as a truth value, which is false once the object has been destroyed.
        Assert.False(kit);
        Assert.True(f.Level.isHealthPicked);
        Assert.True(f.Level.isLevelCompleted);
    }
}

public sealed class CommandingAlliesTests : IDisposable
{
    private readonly Strikeline.Game.Tests.Npc.NpcFixture f = new(playerAt: new Vector3(0f, 1f, -40f));

    public void Dispose() => f.Dispose();

    private void Tap()
    {
        // Taken from the runtime's services, because this fixture is not used through a Controls
        // member here. The cast relies on the registered source being a TestControls.
        var c = (TestControls)f.Host.Runtime.Services.Get<IControlSource>()!;
        c.Hold("Use");
        f.Host.Step(3);
        c.Release("Use");
        f.Host.Step(3);
    }

    [Fact]
    public void A_use_press_on_a_friendly_follower_toggles_its_following_once_per_press_and_shows_the_pickup_reticle()
    {
        // The ally stands 1.4 m in front of the player. Looking 25° down lowers the view by 1.4 ×
        // tan 25° ≈ 0.65 m at that distance, so it meets the ally's body.
        var ally = f.Npc(Strikeline.Game.Npc.NpcArchetype.ally, new Vector3(0f, 0f, -38.6f), 180f, faction: 1, configure: a => a.followOnUse = true);
        f.Rig!.Look.rotationY = -25f;
        f.Seconds(1.5f);
        Assert.Equal("pickup", f.Player.ReticleKind);
        // The starting value is read, not assumed. The presses must give the opposite, then this
        // value, then the opposite again; a long press that toggled twice would break the middle
        // check.
        bool before = ally.followPlayer;
        Tap();
        Assert.NotEqual(before, ally.followPlayer);
        // a long press commands once, however long it is held (the NPC itself ignores orders 0.5 s apart)
        f.Seconds(0.6f);
        var c = (TestControls)f.Host.Runtime.Services.Get<IControlSource>()!;
        c.Hold("Use");
        f.Seconds(1f);
        c.Release("Use");
        f.Host.Step(2);
        Assert.Equal(before, ally.followPlayer);
        // Waits out the 0.5 s during which the NPC ignores a further order.
        f.Seconds(0.6f);
        Tap();
        Assert.NotEqual(before, ally.followPlayer);
    }

    [Fact]
    public void A_use_press_at_open_ground_sends_the_followers_there()
    {
        // The ally starts to the side of the player and behind, out of the line of view, so the
        // press meets open ground and not the ally.
        var ally = f.Npc(Strikeline.Game.Npc.NpcArchetype.ally, new Vector3(3f, 0f, -42f), 0f, faction: 1, configure: a => a.followOnUse = true);
        f.Seconds(1f);
        ally.followPlayer = true;
        // look down the field at the floor several metres ahead (beyond the use reach)
        f.Rig!.Look.rotationY = -12f;
        f.Host.Step(3);
        Tap();
        Assert.False(ally.followPlayer);
        Assert.True(ally.orderedMove);
        Assert.True(f.Player.moveCommandedTime > 0f);
    }
}

public sealed class SprintCancelTests : IDisposable
{
    private readonly WeaponsFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Leaves Forward held so the sprint goes on afterwards, and asserts canRun so that a reload
    /// test cannot begin without a sprint.
    /// </summary>
    private void Sprint()
    {
        f.Controls.Hold("Forward");
        f.Seconds(0.3f);
        f.Press("Sprint");
        f.Seconds(0.3f);
        Assert.True(f.Player.Walker.canRun);
    }

    /// <summary>
    /// In the last row reloads are allowed while sprinting, so the weapon reloads and there is no
    /// need to end the sprint.
    /// </summary>
    [Theory]
    // the rifle reloads (a magazine not full), the walker lets reloads run while sprinting, the sprint ends
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]   // a full magazine: the weapon refuses, the sprint goes on
    [InlineData(true, true, false)]
    public void A_reload_press_ends_a_sprint_when_the_weapon_agrees(bool partlyEmpty, bool sprintReload, bool ended)
    {
        var rifle = f.Ready("assault_rifle");
        if (partlyEmpty) rifle.bulletsLeft = rifle.bulletsPerClip - 5;
        f.Player.Walker.sprintReload = sprintReload;
        Sprint();
        f.Press("Reload");
        f.Frames(2);
        Assert.Equal(!ended, f.Player.Walker.sprintActive);
    }

    [Fact]
    public void Lowering_the_weapon_for_a_climb_hides_it_once_and_brings_it_back_after()
    {
        f.Ready("assault_rifle");
        var w = f.Player.Walker;
        w.climbing = true;
        f.Frames(3);
        Assert.True(w.hideWeapon);
        Assert.True(w.hideState);
        w.climbing = false;
        f.Frames(3);
        Assert.False(w.hideWeapon);
        Assert.False(w.hideState);
    }
}

public sealed class BackstabTests : IDisposable
{
    private readonly Strikeline.Game.Tests.Npc.NpcFixture f = new(playerAt: new Vector3(0f, 1f, -40f));

    public void Dispose() => f.Dispose();

    [Theory]
    // melee weapon in hand, the NPC has its back to the player, the NPC is alive: can back-stab
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, false, false)]
    public void A_melee_weapon_at_the_back_of_a_living_npc_can_back_stab(bool melee, bool behind, bool alive, bool expected)
    {
        var npc = f.Npc(Strikeline.Game.Npc.NpcArchetype.soldier, new Vector3(0f, 0f, -38.6f), 0f, faction: 2);
        // A swing delay above zero makes the held weapon count as melee, so one weapon serves both
        // kinds of row.
        f.Weapon!.meleeSwingDelay = melee ? 0.4f : 0f;
        f.Rig!.Look.rotationY = -25f;
        f.Seconds(0.5f);
        // the NPC's own sight is held still so its back stays as set
        npc.enabled = false;
        npc.playerIsBehind = behind;
        var body = npc.GetComponent<Strikeline.Game.Npc.CharacterDamage>()!;
        if (!alive) body.hitPoints = 0f;
        f.Host.Step(3);
        Assert.Equal(expected, f.Player.canBackstab);
    }

    [Fact]
    public void While_carrying_an_object_the_use_ray_is_not_cast_and_nothing_can_be_back_stabbed()
    {
        var npc = f.Npc(Strikeline.Game.Npc.NpcArchetype.soldier, new Vector3(0f, 0f, -38.6f), 0f, faction: 2);
        f.Weapon!.meleeSwingDelay = 0.4f;
        f.Rig!.Look.rotationY = -25f;
        f.Seconds(0.5f);
        npc.enabled = false;
        npc.playerIsBehind = true;
        f.Host.Step(3);
        // Shows that a back-stab was possible, so the refusal below comes from carrying the
        // object.
        Assert.True(f.Player.canBackstab);
        f.Walker.holdingObject = true;
        f.Host.Step(2);
        Assert.False(f.Player.canBackstab);
        // The last hit must be cleared as well, or the NPC would still look targeted from the
        // earlier cast.
        Assert.Null(f.Player.hit.collider);
    }
}

/*
 * Tests the gameplay scene as built from the real level files, from console commands and status
 * down to doors, kits, spawners and the destination zone. GamePlayFixture registers the services
 * and stores the choices, then loads the scene, whose callback builds it, and runs one step; the
 * tests start from that state. From there they advance time with Steps, 0.02 s at a time, and
 * reach the level's objects by name through Placement. A level's clock stands still until play
 * begins, by the play command or the briefing's OK button. Expected numbers such as enemy counts,
 * time limits and positions come from the level files, so editing a level can break a test here.
 */
using System.Numerics;
using System.Text.Json;
using Strikeline.Game.Player;
using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Session;

/// <summary>The gameplay scene built from the shipped level files, in a headless runtime.</summary>
public sealed class GamePlayFixture : IDisposable
{
    public GameHost Host { get; }
    public Runtime Rt => Host.Runtime;
    public MemoryKeyValueStore Store { get; } = new();
    /// <summary>
    /// Filled by the scene callback while the constructor loads the scene, and replaced if a test
    /// loads "GamePlay" again.
    /// </summary>
    public GamePlayScene Scene = null!;
    public readonly StringWriter Console = new();

    public GamePlayFixture(int mode = 0, int level = 1, int item = 0, int seed = 1234)
    {
        // Tests that pass no seed share the same one, so random choices drawn from it repeat from
        // run to run.
        Host = new GameHost(options: new HostOptions { Seed = seed });
        EngineLog.ToConsole = false;
        Rt.RethrowHookExceptions = true;
        // GamePlayScene.Build is given nothing but the runtime, so the store, the level catalogue
        // and the arena have to be registered as services before the scene is loaded.
        Rt.Services.Add<IKeyValueStore>(Store);
        var prefabs = LevelPrefabs.For(Rt);
        var content = LevelFileTests.ContentFolder();
        // The arena file lies in a sibling of the levels' folder, hence the step up with "..".
        Rt.Services.Add(LevelCatalog.LoadFolder(content, prefabs).LoadArena(Path.Combine(content, "..", "survival", "arena.json"), prefabs));
        Rt.Commands.Output = Console;
        SessionCommands.Register(Rt);
        // The choices are stored before the load, because the session reads its mode, level and
        // weapon from these keys when the scene starts.
        Store.SetInt("SelectedMode", mode);
        Store.SetInt("SelectedLevel", level);
        Store.SetInt("SelectedItem", item);
        Rt.Scenes.Register("GamePlay", 2, _ => Scene = GamePlayScene.Build(Rt));
        Rt.Scenes.LoadSceneNow("GamePlay");
        Host.Step();
    }

    /// <summary>
    /// Fits level mode only: in survival no level is active and the instance is null.
    /// </summary>
    public LevelController Level => LevelController.instance!;
    /// <summary>
    /// Looks only below the active level's "Placements" node and throws with the name, so a renamed
    /// placement is reported by name instead of as a null reference later on.
    /// </summary>
    public GameObject Placement(string name) => Level.transform.Find("Placements/" + name)?.gameObject ?? throw new InvalidOperationException(name);
    public JsonElement Status() => JsonDocument.Parse(Rt.Commands.StatusJson()).RootElement;
    /// <summary>
    /// One step is 0.02 s, so 50 steps make one second. Step counts in the tests below are times in
    /// that unit.
    /// </summary>
    public void Steps(int n) { for (int i = 0; i < n; i++) Host.Step(0.02); }
    public void Dispose() => Host.Dispose();
}

public class GamePlaySceneTests
{
    /// <summary>From the start point (where the feet stand) to the player's position (its capsule's centre).</summary>
    private static readonly Vector3 Feet = new(0f, PlayerPrefab.CapsuleHeight / 2 + PlayerFeet.Clearance, 0f);

    [Fact]
    public void Level_2_is_the_only_level_built_and_active_and_the_status_shows_its_type_enemies_and_time()
    {
        using var f = new GamePlayFixture(level: 2);
        var levels = f.Scene.Levels.Levels;
        Assert.Equal(6, levels.Count);
        // The list keeps a slot for each of the six levels, but the unselected ones are null: they
        // were never built, which is more than being inactive. Code that walks the list must
        // expect nulls.
        Assert.Equal([null, true, null, null, null, null], levels.Select(l => l?.activeSelf));
        Assert.Null(f.Scene.SurvivalRoot.transform.Find("Survival Arena"));
        Assert.False(f.Scene.SurvivalRoot.activeSelf);
        var s = f.Status();
        Assert.Equal("level", s.GetProperty("mode").GetString());
        Assert.Equal(2, s.GetProperty("level").GetInt32());
        Assert.Equal("ExplosiveBarrelMode", s.GetProperty("levelType").GetString());
        Assert.Equal(4, s.GetProperty("enemiesLeft").GetInt32());
        // Still the full limit although a step has run, since play has not begun: 240 s is 04:00.
        Assert.Equal(240, s.GetProperty("timeLeft").GetDouble());
        Assert.Equal("04:00", s.GetProperty("timerText").GetString());
        Assert.False(s.GetProperty("levelCompleted").GetBoolean());
        // the player stands at the level's start, facing its heading
        Assert.Equal(new Vector3(-25, 0, -25), f.Scene.Player.Root.transform.position - Feet);
        Assert.Equal(45f, f.Scene.Player.Look.rotationX, 3);
    }

    [Fact]
    public void The_play_command_starts_the_clock_and_status_follows_it()
    {
        using var f = new GamePlayFixture(level: 1);
        f.Rt.Commands.Execute("play");
        // 50 steps of 0.02 s take one second off the limit of 180 s, which leaves 179 s, shown as
        // 02:59.
        f.Steps(50);
        var s = f.Status();
        Assert.Equal(179, s.GetProperty("timeLeft").GetDouble(), 2);
        Assert.Equal("02:59", s.GetProperty("timerText").GetString());
    }

    [Fact]
    public void Survival_mode_switches_the_survival_root_on_and_leaves_every_level_off()
    {
        // Level 3 is stored as well, to show that a valid level number builds and activates
        // nothing in survival.
        using var f = new GamePlayFixture(mode: 1, level: 3);
        Assert.True(f.Scene.SurvivalRoot.activeSelf);
        Assert.False(f.Scene.Levels.gameObject.activeSelf);
        // the arena is there, the player at its start, its wave manager running
        var arena = f.Scene.SurvivalRoot.transform.Find("Survival Arena")!;
        Assert.True(arena.Find("Placements/Wave Manager")!.gameObject.activeInHierarchy);
        Assert.Equal(new Vector3(0, 0, -4), f.Scene.Player.Root.transform.position - Feet);
        var s = f.Status();
        Assert.Equal("survival", s.GetProperty("mode").GetString());
        Assert.Equal(JsonValueKind.Null, s.GetProperty("levelType").ValueKind);
        // Survival has no level to complete, so the call must pay nothing.
        f.Scene.Game.SetLevelComplete();
        Assert.Equal(0, f.Store.GetInt("Cash"));
    }

    [Theory]
    [InlineData("mode survival", "SelectedMode", 1)]
    [InlineData("mode LEVEL", "SelectedMode", 0)]
    [InlineData("level 6", "SelectedLevel", 6)]
    public void Console_choices_write_the_store_keys(string line, string key, int expected)
    {
        using var f = new GamePlayFixture(level: 2);
        // Execute returns true for an accepted line. For "mode LEVEL" that result carries the
        // check, since the stored mode is 0 already; it shows that the word is matched without
        // regard to case.
        Assert.True(f.Rt.Commands.Execute(line));
        Assert.Equal(expected, f.Store.GetInt(key));
    }

    [Theory]
    // mode, level → the caption under the failed panel's title once the player is killed
    [InlineData(0, 3, "LEVEL 3")]
    [InlineData(0, 6, "LEVEL 6")]
    [InlineData(1, 3, "SURVIVAL  ·  WAVE 1")]      // survival plays no level: it names the wave reached
    public void The_failed_panel_names_the_level_or_the_survival_wave(int mode, int level, string caption)
    {
        using var f = new GamePlayFixture(mode: mode, level: level);
        // Only a level opens with a briefing that has to be closed before play; survival runs from
        // the start.
        if (mode == 0) UIController.instance!.OnOkBtnCick();
        f.Steps(5);
        Assert.True(f.Rt.Commands.Execute("kill"));
        // Five seconds, time enough for the death to play out and bring up the failed panel.
        f.Steps(250);
        var panel = UIController.instance!.LevelFailedPanel!;
        Assert.True(panel.activeSelf);
        Assert.Equal(caption, panel.GetComponentInChildren<LevelNumberLabel>()!.GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData("mode arcade")]
    [InlineData("level 0")]
    [InlineData("level 7")]
    [InlineData("level two")]
    public void Bad_console_choices_are_refused_and_change_nothing(string line)
    {
        // Starts from level 2 and mode 0, so a refused line must leave exactly these values. With
        // six levels, 0 and 7 lie just outside the range on either side.
        using var f = new GamePlayFixture(level: 2);
        Assert.False(f.Rt.Commands.Execute(line));
        Assert.Equal(2, f.Store.GetInt("SelectedLevel"));
        Assert.Equal(0, f.Store.GetInt("SelectedMode"));
    }

    [Fact]
    public void Placements_carry_their_kind_and_fields_enemies_are_counted_and_the_wave_manager_waits()
    {
        using var f = new GamePlayFixture(level: 4);
        Assert.Equal(LevelType.WaveMode, f.Level.levelType);
        var wave = f.Placement("Wave Manager");
        // The level holds a reference to the placed object itself, so switching WaveManagerObj on
        // wakes this very placement.
        Assert.Same(wave, f.Level.WaveManagerObj);
        Assert.False(wave.activeSelf);
        var ally = f.Placement("Sergeant").GetComponent<LevelPlacement>()!;
        Assert.Equal(PlacementKinds.Ally, ally.kind);
        Assert.True(ally.composed);
        // The default of 0 differs from the expected 1, so the value must have come from the level
        // file. The checks on the AI component below show that it also got that far.
        Assert.Equal(1, ally.fields.GetInt("factionNum", 0));
        Assert.True(ally.fields.GetBool("followOnUse", false));
        var ai = ally.GetComponent<Strikeline.Game.Npc.AI>()!;
        Assert.Equal(1, ai.factionNum);
        Assert.True(ai.followOnUse);
        // The Sergeant is of faction 1, an ally, and the wave enemies are not yet spawned, so
        // there is nobody to count at the start.
        Assert.Empty(f.Level.enemies);
    }

    [Fact]
    public void The_spawners_of_a_wave_level_send_nobody_before_the_first_wave_releases_them()
    {
        using var f = new GamePlayFixture(level: 4);
        // Skips empty registry entries and leaves out faction 1, or the level's own ally would be
        // counted as a spawned enemy.
        int Enemies() => Strikeline.Game.Npc.NPCRegistry.instance!.Npcs.Count(n => n && n.factionNum != 1);
        // the briefing: the wave manager sleeps, and so do its spawners
        f.Steps(150);
        Assert.Equal(0, Enemies());
        // Closing the briefing wakes the wave manager and starts its warm-up; the three seconds
        // before this must not count towards it.
        UIController.instance!.OnOkBtnCick();
        // the ten seconds of warm-up
        f.Steps(450);
        Assert.Equal(0, Enemies());
        // The 450 steps above cover 9 s of the 10 s warm-up. These 150 bring the total to 12 s,
        // past the release but early enough that each spawner has sent only one NPC.
        f.Steps(150);
        // released: each of the three spawners sends its first NPC of wave 1 (loads 1, 1, 1)
        Assert.Equal(3, Enemies());
    }

    [Fact]
    public void Field_values_reach_the_components_of_composed_kinds()
    {
        using var f = new GamePlayFixture(level: 5);
        var kit = f.Placement("Clinic Medkit");
        Assert.True(kit.GetComponent<LevelPlacement>()!.composed);
        // Read from the working component and not from the placement's field table, so the test
        // covers the whole way from file to behaviour.
        Assert.Equal(50f, kit.GetComponent<HealthPickup>()!.healthToAdd);
        Assert.Equal("Usable", kit.tag);
        Assert.Equal(5, f.Level.enemies.Count); // two looters, two behind the street ambush, one behind the supply crate
        Assert.True(f.Level.hasCutScene);
        // The cutscene object exists but must start switched off, or it would run as soon as the
        // level loads.
        Assert.False(f.Level.cutSceneObj!.activeSelf);
    }

    [Fact]
    public void Ramps_and_stairs_are_solid_boxes_that_rise_as_described()
    {
        using var f = new GamePlayFixture(level: 6);
        var road = f.Level.transform.Find("Geometry/Hill Road")!;
        var slab = road.Find("Slab")!;
        var box = slab.GetComponent<BoxCollider>()!;
        // the top face's far edge sits 5 m up at 20 m along the road, its near edge on the ground at the foot
        var far = slab.TransformPoint(new Vector3(0f, box.size.Y * 0.5f, box.size.Z * 0.5f));
        var near = slab.TransformPoint(new Vector3(0f, box.size.Y * 0.5f, -box.size.Z * 0.5f));
        // The road runs 20 m, from z = -10 at height 0 to z = 10 at height 5.
        Assert.Equal(new Vector3(0, 5, 10), Round(far));
        Assert.Equal(new Vector3(0, 0, -10), Round(near));
        Assert.Equal("Dirt", slab.tag);

        var stairs = f.Level.transform.Find("Geometry/Cliff Steps")!;
        // 20 steps up to 5 m make each one 0.25 m high, so the top of the last step has to lie at
        // exactly 5.
        Assert.Equal(20, stairs.childCount);
        var last = stairs.GetChild(19);
        var top = last.TransformPoint(new Vector3(0, last.GetComponent<BoxCollider>()!.size.Y * 0.5f, 0));
        Assert.Equal(5f, top.Y, 3);
        // The steps start at z = 2 and are 0.4 m deep. The middle of the twentieth lies 19.5
        // depths in: 2 + 7.8 = 9.8.
        Assert.Equal(2f + 19.5f * 0.4f, top.Z, 3);
    }

    /// <summary>
    /// Rounds to a millimetre, because points taken through a rotation carry small float errors and
    /// Assert.Equal on vectors compares exactly.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    [Fact]
    public void The_destination_trigger_completes_the_level_once()
    {
        using var f = new GamePlayFixture(level: 6);
        var player = f.Scene.Player.Root;
        if (player.GetComponent<Rigidbody>() == null)
        {
            player.AddComponent<CapsuleCollider>();
            player.AddComponent<Rigidbody>().isKinematic = true;
        }
        var rb = player.GetComponent<Rigidbody>()!;
        // The test moves the player by writing its position. A kinematic body stays where it is
        // put, whereas gravity would pull a dynamic one off the spot between steps.
        rb.isKinematic = true;
        var zone = f.Placement("Landing Zone");
        Assert.Equal("FinalDestination", zone.tag);

        var logs = new List<string>();
        void Sink(LogEntry e) { lock (logs) logs.Add(e.Message); }
        // The sink list belongs to the static EngineLog and outlives the fixture, so the sink is
        // removed in the finally block even when a step throws. Sink and assertion lock the same
        // list.
        EngineLog.AddSink(Sink);
        try
        {
            // walk into the zone, out, and in again
            foreach (var z in new[] { 20f, 24f, 35f, 24f })
            {
                player.transform.position = new Vector3(0f, 5.2f, z);
                f.Steps(3);
            }
        }
        finally { EngineLog.RemoveSink(Sink); }
        // The first entry clears the tag. The second therefore no longer finds a destination,
        // which is why "Triggered" is logged only once.
        Assert.Equal("Untagged", zone.tag);
        Assert.True(f.Level.isLevelCompleted);
        Assert.Equal(300, f.Store.GetInt("Cash"));
        // One more than the level played, even though the catalogue ends at level 6.
        Assert.Equal(7, f.Store.GetInt("CompletedLevels"));
        lock (logs) Assert.Single(logs, l => l == "Triggered");
    }

    [Fact]
    public void Kits_play_their_sound_at_the_kit_through_the_scene_pool()
    {
        using var f = new GamePlayFixture(level: 5);
        var audio = AudioEngine.Of(f.Rt);
        var kit = f.Placement("Clinic Medkit").GetComponent<HealthPickup>()!;
        var vitals = f.Scene.Player.Player;
        // At full health the kit refuses: it plays the click and stays, so the same kit can be
        // used again below.
        vitals.hitPoints = vitals.maximumHitPoints;
        kit.PickUpItem(f.Scene.Player.Root);
        Assert.Equal(SoundKit.UiClick().name, Assert.Single(audio.PlayLog).Clip);
        // Emptied so that the Assert.Single below sees the second use alone.
        audio.ClearPlayLog();
        vitals.hitPoints = 40f;
        kit.PickUpItem(f.Scene.Player.Root);
        var played = Assert.Single(audio.PlayLog);
        Assert.Equal(SoundKit.Reload(ReloadSound.MagazineIn).name, played.Clip);
        Assert.Equal(0.75f, played.Volume);
        // The pickup sound belongs to the kit's place in the world and must not play at the
        // player's.
        Assert.Equal(kit.transform.position, played.Position);
        Assert.True(f.Level.isLevelCompleted);
    }

    [Fact]
    public void Walking_into_a_door_opens_it()
    {
        using var f = new GamePlayFixture(level: 6);
        var hinge = f.Placement("Barracks Door");
        var swing = hinge.GetComponent<DoorSwing>()!;
        var panel = hinge.transform.Find("Panel")!;
        // step towards the panel until the capsule meets it
        var player = f.Scene.Player.Root;
        var capsule = player.GetComponent<CapsuleCollider>()!;
        for (int i = 0; i < 40 && !swing.enabled; i++)
        {
            // Leaves a gap between the capsule's surface and the panel's position: 1.0 m at i = 0,
            // then 2.5 cm less each step, down to 0.025 m at i = 39. Small steps let the contact
            // arise by touch and not by a jump into the panel. Only X and Z change, so the player
            // keeps its height.
            var at = panel.position - panel.forward * (1.0f - i * 0.025f + capsule.radius);
            player.transform.position = new Vector3(at.X, player.transform.position.Y, at.Z);
            f.Steps(1);
        }
        Assert.True(swing.enabled, $"player at {player.transform.position}, panel at {panel.position}, forward {panel.forward}");
        Assert.Equal("Untagged", panel.gameObject.tag);
    }

    [Fact]
    public void A_player_walking_up_to_a_closed_door_opens_it_and_walks_through()
    {
        using var f = new GamePlayFixture(level: 6);
        var controls = Strikeline.Game.Tests.Player.TestControls.Install(f.Rt);
        // Closes the briefing so that the player can move; the test above needs no such step
        // because it sets the position itself.
        UIController.instance!.OnOkBtnCick();
        f.Steps(5);
        var hinge = f.Placement("Barracks Door");
        var swing = hinge.GetComponent<DoorSwing>()!;
        var panel = hinge.transform.Find("Panel")!;
        var vitals = f.Scene.Player.Root.GetComponent<FPSPlayer>()!;
        // three metres out from the door, facing it as the level's start does (+Z)
        PlayerTeleport.MoveTo(vitals, new Vector3(panel.position.X, 1.1f, panel.position.Z - 3f));
        f.Steps(10);
        controls.Hold("Forward");
        // Three seconds of holding Forward have to cover the 3 m to the door, its opening and the
        // way through.
        f.Steps(150);
        Assert.True(swing.enabled, $"the door stayed shut; the player stopped at {vitals.transform.position}");
        Assert.True(vitals.transform.position.Z > panel.position.Z + 0.5f, $"the player stopped at {vitals.transform.position}, the door is at {panel.position}");
    }

    [Fact]
    public void Touching_a_door_switches_its_opening_on_once()
    {
        using var f = new GamePlayFixture(level: 6);
        var hinge = f.Placement("Barracks Door");
        var panel = hinge.transform.Find("Panel")!.gameObject;
        var swing = hinge.GetComponent<DoorSwing>()!;
        Assert.False(swing.enabled);
        Assert.Equal(-95f, swing.openAngle);
        var ccc = f.Scene.Player.Root.GetComponent<CustomCharacterController>()!;
        // Calls the contact handler directly, without physics, so only the reaction to a touch is
        // under test.
        ccc.TouchedObject(panel);
        Assert.True(swing.enabled);
        Assert.Equal("Untagged", panel.tag);
        // 1.6 s, enough for the swing to finish; progress ends at exactly 1.
        f.Steps(80);
        Assert.Equal(1f, swing.progress);
        // Euler angles may read -95 as 265. DeltaAngle brings either form back to -95 before the
        // comparison.
        Assert.Equal(-95f, Mathf.DeltaAngle(0f, hinge.transform.localEulerAngles.Y), 2);
        // a second touch finds no door
        swing.enabled = false;
        ccc.TouchedObject(panel);
        Assert.False(swing.enabled);
    }
}

/*
 * Drives the debug menu, the MainMenu component on the player's camera rig, without a window:
 * tests press buttons by index and read the results from the player, the store, the time scale and
 * the runtime. The Fixture builds a small world with a menu that is still closed, and
 * ToggleDebugMenu opens it. Effects such as invulnerability are there as soon as Press returns,
 * while resuming is checked one frame later. The in-mission test takes the full gameplay scene
 * instead, to reach the hunger and thirst UI and the weapon roster.
 */
using System.Numerics;
using Strikeline.Game.Extras;
using Strikeline.Game.Player;
using Strikeline.Game.Tests.Player;
using Strikeline.Platform;
using Xunit;

namespace Strikeline.Game.Tests.DebugMenu;

public class DebugMenuTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly GameHost Host = new();
        public readonly MemoryKeyValueStore Store = new();
        public readonly PlayerPrefab Rig;
        public readonly MainMenu Menu;
        public readonly List<GameObject> Groups = new();

        /// <summary>
        /// The order matters: the game type is stored before the menu exists, and the NPC groups
        /// are in its list before the two frames run, so the menu finds both when it picks the
        /// active group.
        /// </summary>
        public Fixture(int storedType = 0, int groups = 3)
        {
            Host.Runtime.RethrowHookExceptions = true;
            Host.Runtime.Services.Add<IKeyValueStore>(Store);
            Store.SetInt(MainMenu.GameTypeKey, storedType);
            TestControls.Install(Host.Runtime);
            // The box is 1 high and centred at -0.5, so its top lies at y = 0, below the player
            // created at y = 1.
            var floor = new GameObject("Floor");
            floor.transform.position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 20f);
            Rig = PlayerPrefab.Create(new Vector3(0f, 1f, 0f));
            Menu = Rig.CameraRig.AddComponent<MainMenu>();
            Menu.scaleWithScreenSize = true;
            for (int i = 0; i < groups; i++) { var g = new GameObject("Group " + i); Groups.Add(g); Menu.NpcGroups.Add(g); }
            Host.Step(2);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The expected numbers fit together: two columns of 595.2 with a gap of 10 take 1200.4, which
    /// centred in 1920 leaves 359.8 on the left, and the right column starts at 359.8 + 605.2 =
    /// 965. Rows step by 81 + 10 = 91, and index 5 begins the second column.
    /// </summary>
    [Fact]
    public void The_scaled_layout_at_1920_by_1080_sizes_buttons_and_fonts_from_the_screen()
    {
        using var f = new Fixture();
        f.Menu.Layout(1920, 1080);
        Assert.Equal(595.2f, f.Menu.buttonWidthAmt, 3);
        Assert.Equal(81f, f.Menu.buttonHeightAmt, 3);
        Assert.Equal(48f, f.Menu.lastButtonFontSize);
        (int index, float x, float y)[] rows = [(0, 359.8f, 324f), (4, 359.8f, 324f + 4 * 91f), (5, 965f, 324f), (9, 965f, 324f + 4 * 91f)];
        foreach (var (index, x, y) in rows)
        {
            var r = f.Menu.ButtonRect(index);
            Assert.Equal(x, r.x, 2);
            Assert.Equal(y, r.y, 2);
        }
    }

    [Fact]
    public void The_menu_added_to_the_rig_is_never_on_screen_before_the_key_opens_it()
    {
        using var host = new GameHost();
        host.Runtime.RethrowHookExceptions = true;
        TestControls.Install(host.Runtime);
        var rig = PlayerPrefab.Create(new Vector3(0f, 1f, 0f));
        var menu = rig.CameraRig.AddComponent<MainMenu>();
        var ui = UiSystem.Of(host.Runtime);
        // The layout runs before each step, so the first pass sees the menu as it is right after
        // being added, before a frame has run.
        for (int frame = 0; frame < 3; frame++)
        {
            ui.Layout();
            Assert.Null(ui.Navigator.ActiveScope);
            Assert.DoesNotContain(ui.Buttons, b => b.name == "Resume Game");
            host.Step();
        }
        rig.Player.ToggleDebugMenu();
        ui.Layout();
        Assert.Equal("Debug Menu", ui.Navigator.ActiveScope?.name);
    }

    [Fact]
    public void The_key_opens_the_menu_and_stops_time_and_resume_gives_the_time_back_next_frame()
    {
        using var f = new Fixture();
        Assert.False(f.Menu.enabled);
        f.Rig.Player.ToggleDebugMenu();
        Assert.True(f.Menu.enabled);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(Overlays.Of(f.Host.Runtime).KeyboardClaimed);
        // Button 0 is Resume. The time scale is checked only after the step, because the time
        // comes back on the next frame.
        f.Menu.Press(0);
        f.Host.Step();
        Assert.False(f.Menu.enabled);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(f.Rig.Player.menuDisplayed);
        Assert.False(Overlays.Of(f.Host.Runtime).Any);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    public void The_stored_game_type_decides_which_npc_group_is_active(int stored, int active)
    {
        using var f = new Fixture(storedType: stored);
        for (int i = 0; i < 3; i++) Assert.Equal(i == active, f.Groups[i].activeSelf);
    }

    /// <summary>
    /// With two groups the button leaves the stored type at 0, keeps the menu open and restarts
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(3, 2, true)]
    [InlineData(2, 0, false)]
    public void Wave_survival_stores_game_type_2_and_restarts_only_with_all_groups(int groups, int expectedType, bool restarts)
    {
        using var f = new Fixture(groups: groups);
        f.Rig.Player.ToggleDebugMenu();
        f.Menu.Press(4);
        Assert.Equal(expectedType, f.Store.GetInt(MainMenu.GameTypeKey, 0));
        Assert.Equal(restarts, !f.Menu.enabled);
        Assert.Equal(restarts, f.Rig.Player.restarting);
    }

    [Fact]
    public void Exit_game_resets_the_game_type_before_quitting_and_invulnerable_toggles()
    {
        using var f = new Fixture(storedType: 2);
        f.Rig.Player.ToggleDebugMenu();
        f.Menu.Press(6);
        Assert.True(f.Rig.Player.invulnerable);
        f.Menu.Press(6);
        Assert.False(f.Rig.Player.invulnerable);
        f.Menu.Press(9);
        // The fallback of 2 differs from the expected 0, so a missing key would fail here; only a
        // stored 0 passes.
        Assert.Equal(0, f.Store.GetInt(MainMenu.GameTypeKey, 2));
        Assert.True(f.Host.Runtime.Commands.QuitRequested);
    }
}

public class DebugMenuInMissionTests
{
    [Fact]
    public void Hunger_and_thirst_switch_on_from_zero_with_their_labels_and_off_again()
    {
        using var f = new Strikeline.Game.Tests.Session.GamePlayFixture(level: 1);
        var p = f.Scene.Player.Player;
        var menu = f.Scene.Player.CameraRig.GetComponent<MainMenu>()!;
        // Starting hunger at 40 makes the later 0 prove that switching on resets the points.
        p.hungerPoints = 40f;
        p.ToggleDebugMenu();
        f.Host.Step();
        menu.Press(7);
        Assert.True(p.usePlayerHunger && p.usePlayerThirst);
        Assert.Equal(0f, p.hungerPoints);
        Assert.Equal(0f, p.thirstPoints);
        Assert.True(p.hungerUiObj!.activeSelf && p.thirstUiObj!.activeSelf);
        menu.Press(7);
        Assert.False(p.usePlayerHunger || p.usePlayerThirst);
        Assert.False(p.hungerUiObj!.activeSelf || p.thirstUiObj!.activeSelf);
        // give all weapons: every roster weapon is carried
        menu.Press(5);
        Assert.All(p.PlayerWeaponsComponent!.weaponBehaviors.Where(w => !w.unarmed), w => Assert.True(w.haveWeapon, w.weaponId));
    }
}

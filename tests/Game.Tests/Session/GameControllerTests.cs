/*
 * Tests how GameController sets up a mission from the stored choices and how it ends one.
 * SessionFixture.Start takes the mode, level and item, builds the scene with the given test
 * levels, and leaves the controller, level, screen layer and store open to inspection. The first
 * tests read the state right after the start: which level or root is active, where the player
 * stands and which weapon is carried. The later ones drive the end through SetLevelComplete,
 * ShowLevelFailedPanel, enemy deaths or the player's death, then read the stored keys, the panels
 * and the clock's time scale.
 */
using Strikeline.Game.Player;
using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Session;

public class GameControllerTests
{
    /// <summary>
    /// The three types differ so that a wrong choice shows up in more than the active flags: the
    /// second, a wave level, also hides the enemy counter.
    /// </summary>
    private static readonly TestLevel[] Three = [new(), new(LevelType.WaveMode), new(LevelType.SearchWeapon)];

    [Theory]
    [InlineData(0)]   // never chosen
    [InlineData(4)]   // Next after the last level
    [InlineData(-2)]
    public void A_level_number_outside_the_list_plays_the_first_level_and_stores_1(int selected)
    {
        // Stored level numbers start at 1, so with three levels 1 to 3 are valid. 4 falls back to
        // the first level just as 0 and -2 do; it is not clamped to the last.
        using var f = new SessionFixture().Start(Three, level: selected);
        Assert.True(f.LevelObjects[0].activeSelf);
        Assert.False(f.LevelObjects[1].activeSelf);
        Assert.False(f.LevelObjects[2].activeSelf);
        Assert.Equal(0, f.Manager.currentLevel);
        // The corrected number is written back, so the store and the level in play agree from here
        // on.
        Assert.Equal(1, f.Store.GetInt("SelectedLevel"));
        Assert.Same(f.LevelObjects[0].GetComponent<LevelController>(), LevelController.instance);
    }

    [Fact]
    public void Level_mode_activates_exactly_the_selected_level_places_the_player_and_shows_its_objective()
    {
        using var f = new SessionFixture().Start(Three, level: 2, item: 2);
        Assert.True(f.Game.LevelMode);
        Assert.False(f.Game.SurvivalMode);
        Assert.True(f.LevelsRoot.activeSelf);
        Assert.False(f.SurvivalRoot.activeSelf);
        Assert.Equal([false, true, false], f.LevelObjects.Select(l => l.activeSelf));
        // The store counts levels from 1 and this field from 0 while the level is played: stored 2
        // gives index 1.
        Assert.Equal(1, f.Game.currentLevel);
        Assert.Equal(2, f.Store.GetInt("SelectedLevel"));
        Assert.Equal("Objective 2", f.Ui!.ObjectivesTxt!.text);
        Assert.True(f.Ui.ObjectivePanel!.activeSelf);
        // standing on the start point: its feet there, not its middle
        Assert.Equal(new System.Numerics.Vector3(20, 1 + PlayerPrefab.CapsuleHeight / 2 + PlayerFeet.Clearance, 0), f.Player.transform.position);
        Assert.Equal(90f, f.Player.transform.eulerAngles.Y, 3);
        // the wave level hides the enemy counter; weapon 2 is the one carried
        Assert.False(f.Ui.EnemyCountObj!.activeSelf);
        Assert.Equal(2, f.Weapons.currentWeapon);
        Assert.Equal([false, false, true, false], f.Game.weaponsUsedinGame.Select(w => w!.haveWeapon));
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(7, 2)]
    public void Survival_mode_ignores_the_bought_weapon_and_switches_the_content(int mode, int item)
    {
        // Level 2 and a bought weapon are stored as well, to show that survival uses neither. Mode
        // 7 takes the same branch as mode 1.
        using var f = new SessionFixture().Start(Three, mode: mode, level: 2, item: item);
        Assert.True(f.Game.SurvivalMode);
        Assert.False(f.Game.LevelMode);
        Assert.True(f.SurvivalRoot.activeSelf);
        Assert.False(f.LevelsRoot.activeSelf);
        Assert.Equal(0, f.Game.currentWeaponIndex);
        Assert.Equal(0, f.Weapons.currentWeapon);
        Assert.True(f.Game.weaponsUsedinGame[0]!.haveWeapon);
        // The level objects stay off under their inactive root, so no level registers itself as
        // the instance. Code that runs in survival has to cope with null here.
        Assert.Null(LevelController.instance);
    }

    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    public void A_selected_item_outside_the_weapon_list_falls_back_to_the_first_weapon(int item)
    {
        // The fixture carries four weapons, so the valid indices are 0 to 3, and 9 and -1 miss the
        // list on either side.
        using var f = new SessionFixture().Start(Three, level: 1, item: item);
        Assert.Equal(0, f.Game.currentWeaponIndex);
        Assert.Equal([true, false, false, false], f.Game.weaponsUsedinGame.Select(w => w!.haveWeapon));
    }

    [Theory]
    [InlineData(LevelType.SearchWeapon, 0, 0)]   // always the first weapon
    [InlineData(LevelType.Medkit, 1, 0)]         // the second level forces the first weapon
    [InlineData(LevelType.Medkit, 0, 3)]         // any other medkit level keeps the bought one
    [InlineData(LevelType.SimpleMode, 1, 3)]
    public void Level_types_that_force_the_first_weapon(LevelType type, int index, int expectedWeapon)
    {
        // Both levels share one type, so a different result for index 0 and index 1 can come only
        // from the position in the list.
        var levels = new[] { new TestLevel(type), new TestLevel(type) };
        using var f = new SessionFixture().Start(levels, level: index + 1, item: 3);
        Assert.Equal(expectedWeapon, f.Game.currentWeaponIndex);
        Assert.Equal(expectedWeapon, f.Weapons.currentWeapon);
    }

    [Theory]
    [InlineData(3, 3, 4)]   // completing the highest unlocked level unlocks the next
    [InlineData(2, 4, 4)]   // replaying an earlier level changes nothing
    [InlineData(1, 0, 2)]   // fresh install
    public void Completion_raises_CompletedLevels_only_for_the_highest_unlocked_level(int level, int completed, int expected)
    {
        // Three unlocked levels with level 3 played gives 4; four unlocked with level 2 played
        // stays at 4. A fresh store holds 0, yet level 1 still counts as the highest unlocked and
        // gives 2.
        using var f = new SessionFixture().Start([new(), new(), new()], level: level);
        // Written after the start, so the expected results hold only if the controller reads the
        // key at the moment of completion.
        f.Store.SetInt("CompletedLevels", completed);
        f.Game.SetLevelComplete();
        Assert.Equal(expected, f.Store.GetInt("CompletedLevels"));
        // Completion turns this field from the zero-based index into the one-based level number:
        // level 3 is index 2 during play and 3 afterwards.
        Assert.Equal(level, f.Game.currentLevel);
        // Holds the value found before the raise, not the new one that went into the store.
        Assert.Equal(completed, f.Game.currentCompleteLevel);
        Assert.True(f.Level.isLevelCompleted);
    }

    [Fact]
    public void The_reward_is_the_fixed_part_plus_10_a_kill_and_50_a_head_shot_and_the_panel_follows_3_s_later()
    {
        using var f = new SessionFixture().Start([new(LevelType.SimpleMode, Enemies: 7, Reward: 100)]);
        f.Store.SetInt("Cash", 30);
        // Set before the deaths, because the seventh death completes the level and works out the
        // reward within that same call.
        f.Game.headshotCount = 2;
        for (int i = 0; i < 7; i++) f.Level.UpdateEnemyCount();
        Assert.Equal(7, f.Game.enemyKilled);
        // 100 fixed + 7 kills x 10 + 2 head shots x 50 = 270, and the 30 already in the store
        // makes 300.
        Assert.Equal(270, f.Game.reward);
        Assert.Equal(300, f.Store.GetInt("Cash"));

        // Cash is paid at once, but the panel waits for 3 s of game time. The game has to keep
        // running until then, so the time scale drops to 0 only with the panel: still 1 at 2.9 s,
        // 0 at 3.1 s.
        f.Seconds(2.9);
        Assert.False(f.Ui!.LevelCompletePanel!.activeSelf);
        Assert.Equal(1f, f.Runtime.Clock.timeScale);
        f.Seconds(0.2);
        Assert.True(f.Ui.LevelCompletePanel.activeSelf);
        Assert.Equal(0f, f.Runtime.Clock.timeScale);
    }

    [Fact]
    public void A_mission_ends_once_a_second_completion_pays_nothing_and_a_later_failure_is_ignored()
    {
        // With no enemies to kill, the reward is the fixed 100 alone, so a second payment would
        // show as 200.
        using var f = new SessionFixture().Start([new(Reward: 100, Enemies: 0)]);
        f.Game.SetLevelComplete();
        f.Game.SetLevelComplete();
        // Falls between the completion and its delayed panel. A failure let through here would
        // freeze the clock and cover a mission already won.
        f.Game.ShowLevelFailedPanel();
        Assert.Equal(100, f.Store.GetInt("Cash"));
        Assert.Equal(2, f.Store.GetInt("CompletedLevels"));
        Assert.False(f.Ui!.LevelFailedPanel!.activeSelf);
        Assert.Equal(1f, f.Runtime.Clock.timeScale);
        f.Seconds(3.1);
        Assert.True(f.Ui.LevelCompletePanel!.activeSelf);
        // The second SetLevelComplete must leave no further delayed call behind that would open
        // the panel again.
        Assert.False(f.Game.IsInvoking(nameof(GameController.ShowLevelCompletePanel)));
    }

    [Fact]
    public void Failure_shows_the_failed_panel_at_once_writes_nothing_and_a_later_completion_pays_nothing()
    {
        using var f = new SessionFixture().Start([new(Reward: 100)]);
        f.Game.ShowLevelFailedPanel();
        Assert.True(f.Ui!.LevelFailedPanel!.activeSelf);
        Assert.Equal(0f, f.Runtime.Clock.timeScale);
        f.Game.SetLevelComplete();
        // Checks for the keys themselves rather than for 0, since a written 0 would read the same
        // as a key never written.
        Assert.False(f.Store.HasKey("Cash"));
        Assert.False(f.Store.HasKey("CompletedLevels"));
        Assert.False(f.Level.isLevelCompleted);
    }

    [Fact]
    public void The_players_death_fails_the_mission()
    {
        using var f = new SessionFixture().Start([new()]);
        // The test never calls the controller: the damage alone has to lead through the player's
        // death to the failed mission.
        f.Vitals.ApplyDamage(500f, null, false);
        Assert.True(f.Game.missionFailed);
        Assert.True(f.Ui!.LevelFailedPanel!.activeSelf);
    }

    [Fact]
    public void Without_a_screen_layer_or_an_active_level_nothing_crashes()
    {
        // Survival leaves LevelController.instance null and withUi leaves out the screen layer, so
        // each call below meets both gaps at once. The steps afterwards give delayed work a chance
        // to run and throw.
        using var f = new SessionFixture().Start([new()], mode: 1, withUi: false);
        f.Game.SetLevelComplete();           // survival mode: no level to complete
        f.Game.ShowLevelFailedPanel();
        f.Game.ShowLevelCompletePanel();
        f.Steps(10);
        Assert.False(f.Store.HasKey("Cash"));
        Assert.False(f.Store.HasKey("CompletedLevels"));
    }

    [Fact]
    public void Without_a_level_manager_level_mode_leaves_the_levels_as_the_scene_has_them()
    {
        // Start is not used here, since this scene needs a GameController with no level manager
        // beside it. The scene is therefore registered and loaded by hand.
        using var f = new SessionFixture();
        f.Store.SetInt("SelectedLevel", 2);
        GameObject level = null!;
        f.Runtime.Scenes.Register("GamePlay", 2, _ =>
        {
            level = new GameObject("Level 1");
            // Switched off before the controller exists, so a level found active at the end could
            // have been activated only by the controller.
            level.SetActive(false);
            level.AddComponent<LevelController>();
            new GameObject("GC").AddComponent<GameController>();
        });
        f.Runtime.Scenes.LoadSceneNow("GamePlay");
        f.Host.Step();
        Assert.True(GameController.instance!.LevelMode);
        Assert.False(level.activeSelf);
        // Without a list there is no range to check the number against, so it stays as stored
        // instead of being reset to 1.
        Assert.Equal(2, f.Store.GetInt("SelectedLevel"));
    }
}

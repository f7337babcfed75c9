/*
 * Drives the mission's screens by button clicks, direct calls, console lines and held keys, then
 * checks which panel is up, the time scale and the stored values. Most tests take their scene from
 * `Mission`, and those that need play to be running confirm the objective first, since a mission
 * opens on that panel. Tests that need two levels, survival mode, or controls or a stored key in
 * place before the scene loads call `SessionFixture.Start` themselves. Time moves only through the
 * fixture's steps, so a delay can be checked just before and just after it ends.
 */
using Strikeline.Game.Player;
using Strikeline.Game.Session;
using Strikeline.Game.Tests.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Session;

/// <summary>The mission's screen layer with the game's own HUD and panels (headless, fake clock).</summary>
public class UIControllerTests
{
    /// <summary>
    /// With no arguments the mission is one simple level with 3 enemies, a reward of 100 and a 120
    /// s limit, so its timer can be checked. Levels passed in replace that default entirely: a
    /// plain `new TestLevel()` has no time limit.
    /// </summary>
    private static SessionFixture Mission(params TestLevel[] levels)
        => new SessionFixture().Start(levels.Length > 0 ? levels : new[] { new TestLevel(TimeLimit: 120f) }, gameHud: true);

    /// <summary>
    /// Executes one console line and returns what it printed. The result of `Execute` is dropped,
    /// so callers judge by the text: an empty string means the command had nothing to report. The
    /// former output is put back even if the command throws.
    /// </summary>
    private static string Run(SessionFixture f, string line)
    {
        var sw = new StringWriter();
        var before = f.Runtime.Commands.Output;
        f.Runtime.Commands.Output = sw;
        try { f.Runtime.Commands.Execute(line); }
        finally { f.Runtime.Commands.Output = before; }
        return sw.ToString();
    }

    /// <summary>
    /// Adds the screen and session commands to this runtime; tests that send lines through `Run`
    /// call it first.
    /// </summary>
    private static void Register(SessionFixture f)
    {
        UiCommands.Register(f.Runtime);
        SessionCommands.Register(f.Runtime);
    }

    [Fact]
    public void The_objective_shows_first_and_OK_starts_play_with_the_controls_and_the_clock()
    {
        using var f = Mission();
        var ui = f.Ui!;
        Assert.Equal(HudPanel.objective, ui.Shown);
        Assert.Equal("Objective 1", ui.ObjectivesTxt!.text);
        Assert.False(ui.playerControlsObj!.activeSelf);
        Assert.True(ui.BlocksPlayerInput);
        // The level's clock must stand still while the player reads the objective, or reading
        // would use up the time limit.
        Assert.False(f.Level.IsTimerRunning);

        ui.OkBtn!.onClick.Invoke();
        f.Host.Step();
        Assert.Equal(HudPanel.none, ui.Shown);
        Assert.True(ui.playerControlsObj.activeSelf);
        Assert.False(ui.BlocksPlayerInput);
        Assert.True(f.Level.IsTimerRunning);
        Assert.Equal(1f, f.Runtime.Clock.timeScale);
    }

    [Fact]
    public void OK_with_a_cut_scene_plays_it_then_fades_it_away_before_play_begins()
    {
        // The times below add up from OK: the cut scene ends at 5 s, the screen is black at 7 s
        // and clear again at 9 s. The checks fall at about 4.9, 5.9, 7.1, 9.2 and 12.2 s, each a
        // little clear of the change it looks for.
        using var f = Mission(new TestLevel(LevelType.Medkit, HasCutScene: true));
        var ui = f.Ui!;
        var light = f.Game.DirectionalLight!;
        var cut = f.Level.cutSceneObj!;
        var crosshair = f.Vitals.crosshairUiObj!;
        Assert.True(crosshair.activeSelf);
        ui.OkBtn!.onClick.Invoke();
        f.Host.Step();
        Assert.Equal(HudPanel.cutscene, ui.Shown);
        Assert.True(cut.activeSelf);
        Assert.False(crosshair.activeSelf);            // no aiming cross over the fly-by
        Assert.False(light.activeSelf);
        Assert.False(ui.playerControlsObj!.activeSelf);
        Assert.True(ui.BlocksPlayerInput);

        f.Seconds(4.9);                               // the cut scene plays 5 s, the fader has not come up
        Assert.False(ui.FaderImg!.gameObject.activeSelf);
        f.Seconds(1.0);                               // fading to black
        Assert.True(ui.FaderImg.gameObject.activeSelf);
        Assert.True(cut.activeSelf);
        f.Seconds(1.2);                               // fully black at 2 s of fade: the cut scene goes, play begins
        Assert.False(cut.activeSelf);
        Assert.True(light.activeSelf);
        Assert.True(ui.playerControlsObj.activeSelf);
        Assert.Equal(HudPanel.none, ui.Shown);
        Assert.True(crosshair.activeSelf);
        // Health is read just after play begins, so the last check sees only the drain. By then
        // about 5.2 s of play have passed, enough for one 5 s interval and not for a second.
        float hp = f.Vitals.hitPoints;
        f.Seconds(2.1);                               // the picture returns over 2 s
        Assert.False(ui.FaderImg.gameObject.activeSelf);
        f.Seconds(3.0);                               // a medkit level's drain started with play: 5 damage after 5 s
        Assert.Equal(hp - LevelController.DrainDamage, f.Vitals.hitPoints);
    }

    [Fact]
    public void A_wave_level_with_a_cut_scene_does_not_start_its_spawner_through_OK()
    {
        using var f = Mission(new TestLevel(LevelType.WaveMode, HasCutScene: true));
        var spawner = new GameObject("Waves");
        spawner.SetActive(false);
        // The spawner is handed to the level after the scene has started and is inactive, so only
        // the OK handler could switch it on before the check.
        f.Level.WaveManagerObj = spawner;
        f.Ui!.OnOkBtnCick();
        Assert.False(spawner.activeSelf);
    }

    [Fact]
    public void The_complete_panel_comes_3_seconds_after_completion_and_pauses()
    {
        using var f = Mission();
        f.Ui!.OnOkBtnCick();
        f.Host.Step(0.02);
        f.Game.SetLevelComplete();
        // A step is 0.02 s, so 149 of them make 2.98 s. The two frames of 0.01 s that follow put
        // one check just before the 3 s mark and one right on it.
        f.Steps(149);                                  // 2.98 s
        f.Host.Step(0.01);                             // 2.99 s
        Assert.Equal(HudPanel.none, f.Ui.Shown);
        Assert.Equal(1f, f.Runtime.Clock.timeScale);
        f.Host.Step(0.01);                             // 3.00 s
        Assert.Equal(HudPanel.complete, f.Ui.Shown);
        Assert.Equal(0f, f.Runtime.Clock.timeScale);
    }

    [Fact]
    public void Death_shows_the_failed_panel_in_the_same_frame_and_saves_nothing()
    {
        using var f = Mission();
        f.Store.SetInt("Cash", 250);
        f.Store.SetInt("CompletedLevels", 2);
        f.Ui!.OnOkBtnCick();
        f.Host.Step();
        f.Vitals.ApplyDamage(500f, null, false);
        // No frame runs between the damage and these checks, so the panel, the pause and the
        // failed flag must all be set within the damage call itself.
        Assert.Equal(HudPanel.failed, f.Ui.Shown);
        Assert.Equal(0f, f.Runtime.Clock.timeScale);
        Assert.True(f.Game.missionFailed);
        // One long frame gives any delayed work a chance to run; cash, completed levels and the
        // selected level must still hold the values stored before the death.
        f.Host.Step(10);
        Assert.Equal(250, f.Store.GetInt("Cash", 0));
        Assert.Equal(2, f.Store.GetInt("CompletedLevels", 0));
        Assert.Equal(1, f.Store.GetInt("SelectedLevel", 0));
    }

    [Fact]
    public void The_head_shot_notice_hides_1_2_seconds_after_the_first_of_two_head_shots()
    {
        // The first head shot is at 0 s and the second at 0.5 s. The notice is still up at 1.18 s
        // and gone at 1.2 s; had the second shot restarted the delay, it would stay until 1.7 s.
        // Both shots still count and both are logged.
        using var f = Mission();
        var ui = f.Ui!;
        ui.OnOkBtnCick();
        f.Host.Step(0.02);
        ui.ShowHeadshotTxt();
        f.Seconds(0.5);
        ui.ShowHeadshotTxt();
        Assert.Equal(2, f.Game.headshotCount);
        f.Seconds(0.68);                              // 1.18 s after the first
        Assert.True(ui.headshotTxt!.gameObject.activeSelf);
        f.Seconds(0.02);                              // 1.2 s
        Assert.False(ui.headshotTxt.gameObject.activeSelf);
        Assert.Equal(2, f.Count("Headshot kill"));
    }

    [Fact]
    public void Pause_stops_time_until_resume_and_back_resumes_too()
    {
        using var f = Mission();
        var ui = f.Ui!;
        ui.OnOkBtnCick();
        f.Host.Step();
        ui.pauseBtn!.onClick.Invoke();
        Assert.Equal(HudPanel.pause, ui.Shown);
        Assert.Equal(0f, f.Runtime.Clock.timeScale);
        Assert.True(ui.BlocksPlayerInput);
        f.Host.Step();
        // `Cancel` returns true when something handled the request, so this also proves that the
        // pause panel listens to it.
        Assert.True(UiSystem.Of(f.Runtime).Navigator.Cancel());   // Esc or the pad's B
        Assert.Equal(HudPanel.none, ui.Shown);
        Assert.Equal(1f, f.Runtime.Clock.timeScale);

        // A second pause, ended this time by the panel's own button, must give the same result as
        // going back.
        ui.ShowPausePanel();
        f.Host.Step();
        ui.PausePanel!.GetComponent<GamePlayPanel>()!.resumeBtn!.onClick.Invoke();
        Assert.Equal(HudPanel.none, ui.Shown);
        Assert.Equal(1f, f.Runtime.Clock.timeScale);
    }

    [Fact]
    public void Esc_during_play_opens_the_pause_panel_but_not_before_play_or_over_a_result()
    {
        using var f = new SessionFixture();
        // The test controls go in before `Start`, so they are already in place when the scene is
        // built and runs its first frame.
        var controls = TestControls.Install(f.Runtime);
        f.Start(new[] { new TestLevel() }, gameHud: true);
        var ui = f.Ui!;
        // Holds the key for one frame and releases it for another, so each call is a separate
        // press and not one long hold.
        void Esc() { controls.Hold("Main Menu"); f.Host.Step(); controls.Release("Main Menu"); f.Host.Step(); }

        Esc();                                           // the objective is up
        Assert.Equal(HudPanel.objective, ui.Shown);
        ui.OnOkBtnCick();
        f.Host.Step();
        Esc();
        Assert.Equal(HudPanel.pause, ui.Shown);
        ui.PausePanel!.GetComponent<GamePlayPanel>()!.OnResumeBtnClick();
        f.Host.Step();
        // The key is pressed right after the death, with the failed panel already up; it must
        // neither replace that panel nor open the pause panel beneath it.
        f.Vitals.ApplyDamage(500f, null, false);
        Esc();
        Assert.Equal(HudPanel.failed, ui.Shown);
        Assert.False(ui.PausePanel.activeSelf);
    }

    [Fact]
    public void A_result_panel_blocks_the_pause_button_under_it()
    {
        using var f = Mission();
        Register(f);
        var ui = f.Ui!;
        ui.OnOkBtnCick();
        f.Host.Step();
        Run(f, "kill");
        f.Host.Step();
        // The click is refused with a message naming the panel in the way. The direct call that
        // follows goes around this check, so the controller itself must also refuse to pause over
        // a result.
        Assert.Contains("'Pause Button' is behind 'Level Failed Panel'", Run(f, "click Pause Button"));
        ui.ShowPausePanel();                               // even called directly
        Assert.Equal(HudPanel.failed, ui.Shown);
        Assert.False(ui.PausePanel!.activeSelf);
    }

    /// <summary>
    /// A reward or kills text alone is hidden when the level was not completed, even with 7 kills
    /// counted. With both the kills and head shots texts present and both counts above zero, the
    /// rows stay, and the reward row stays with them.
    /// </summary>
    [Theory]
    // which statistics texts a panel has (R reward, K kills, H head shots), whether the level was completed,
    // and which rows are left showing afterwards
    [InlineData("R", false, "")]
    [InlineData("K", false, "")]
    [InlineData("KH", false, "KH")]
    [InlineData("RKH", false, "RKH")]          // both counts set: nothing is hidden
    [InlineData("RKH", true, "RKH")]
    public void Statistics_rows_show_or_hide_as_the_panel_is_made(string texts, bool completed, string shown)
    {
        using var f = Mission();
        // The counts are set before completion because the reward is worked out from them.
        f.Game.enemyKilled = 7;
        f.Game.headshotCount = 2;
        if (completed) f.Game.SetLevelComplete();
        var panel = new GameObject("Panel");
        // The panel stays inactive until its texts are assigned; switching it on before that would
        // let it start without them.
        panel.SetActive(false);
        var gp = panel.AddComponent<GamePlayPanel>();
        // Each text gets a row of its own as parent, because the panel hides the row and not the
        // text; the checks below read the parent's state for the same reason.
        Text Row(string name)
        {
            var row = new GameObject(name + " Row");
            row.transform.SetParent(panel.transform, false);
            var t = new GameObject(name);
            t.transform.SetParent(row.transform, false);
            return t.AddComponent<Text>();
        }
        if (texts.Contains('R')) gp.RewardsTxt = Row("Reward");
        if (texts.Contains('K')) gp.enemykillsTxt = Row("Kills");
        if (texts.Contains('H')) gp.headshotCountTxt = Row("Headshots");
        panel.SetActive(true);
        f.Host.Step();

        // Letters are added in the fixed order R, K, H, so the expected strings must be written in
        // that order too.
        string visible = "";
        if (gp.RewardsTxt != null && gp.RewardsTxt.transform.parent!.gameObject.activeSelf) visible += "R";
        if (gp.enemykillsTxt != null && gp.enemykillsTxt.transform.parent!.gameObject.activeSelf) visible += "K";
        if (gp.headshotCountTxt != null && gp.headshotCountTxt.transform.parent!.gameObject.activeSelf) visible += "H";
        Assert.Equal(shown, visible);
        if (shown.Contains('K')) Assert.Equal("7", gp.enemykillsTxt!.text);
        if (shown.Contains('H')) Assert.Equal("2", gp.headshotCountTxt!.text);
        // The level's reward of 100, plus 70 for the 7 kills and 100 for the 2 head shots, gives
        // "270".
        if (completed) Assert.Equal((100 + 70 + 100).ToString(), gp.RewardsTxt!.text);
    }

    [Fact]
    public void Next_on_the_last_level_plays_the_first_one()
    {
        // Stored levels count from 1 and `currentLevel` from 0. Starting on level 2 of 2, next
        // wraps round to stored level 1, which is index 0.
        using var f = new SessionFixture().Start(new[] { new TestLevel(), new TestLevel() }, level: 2, gameHud: true);
        f.Ui!.OnOkBtnCick();
        f.Host.Step();
        f.Game.SetLevelComplete();
        f.Seconds(3.1);
        var next = f.Ui.LevelCompletePanel!.GetComponent<GamePlayPanel>()!.nextBtn!;
        next.onClick.Invoke();
        Assert.True(f.Ui.LoadingPanel!.activeSelf);
        // The complete panel had stopped time; the click must start it again at once, before the
        // new scene is loaded.
        Assert.Equal(1f, f.Runtime.Clock.timeScale);
        f.Host.Step(2);                                   // the scene reloads
        Assert.Equal(0, LevelManager.instance!.currentLevel);
        Assert.Equal(1, f.Store.GetInt("SelectedLevel", 0));
        Assert.Equal(HudPanel.objective, UIController.instance!.Shown);
    }

    [Theory]
    [InlineData("Home Button", "MainMenu")]
    [InlineData("Replay Button", "GamePlay")]
    public void Home_and_replay_leave_the_paused_panel_and_load_their_scene(string button, string scene)
    {
        using var f = Mission();
        // An empty scene is enough here: home needs a registered "MainMenu" to load, and only the
        // name of the active scene is checked.
        f.Runtime.Scenes.Register("MainMenu", 1, _ => { });
        Register(f);
        f.Ui!.OnOkBtnCick();
        f.Host.Step();
        f.Ui.ShowPausePanel();
        f.Host.Step();
        Assert.Equal("", Run(f, "click " + button));
        Assert.Equal(1f, f.Runtime.Clock.timeScale);
        f.Host.Step(2);
        Assert.Equal(scene, f.Runtime.Scenes.ActiveScene.name);
    }

    [Theory]
    // the panel up, how the player goes back (Esc / pad B, or the console's click Back), and where that leads
    [InlineData(HudPanel.pause, "cancel", "GamePlay")]
    [InlineData(HudPanel.pause, "click Back", "GamePlay")]
    [InlineData(HudPanel.complete, "cancel", "MainMenu")]
    [InlineData(HudPanel.complete, "click Back", "MainMenu")]
    [InlineData(HudPanel.failed, "cancel", "MainMenu")]
    [InlineData(HudPanel.failed, "click Back", "MainMenu")]
    public void Back_on_a_panel_resumes_the_pause_and_leaves_a_result_for_the_main_menu(HudPanel panel, string how, string scene)
    {
        using var f = Mission();
        f.Runtime.Scenes.Register("MainMenu", 1, _ => { });
        Register(f);
        var ui = f.Ui!;
        ui.OnOkBtnCick();
        f.Host.Step();
        switch (panel)
        {
            case HudPanel.pause: ui.ShowPausePanel(); break;
            // The complete panel comes 3 s after completion, so 3.1 s are played first; the other
            // two panels come up within the call.
            case HudPanel.complete: f.Game.SetLevelComplete(); f.Seconds(3.1); break;
            case HudPanel.failed: f.Vitals.ApplyDamage(500f, null, false); break;
        }
        f.Host.Step();
        Assert.Equal(panel, ui.Shown);
        Assert.Equal(0f, f.Runtime.Clock.timeScale);

        // Both routes must report success in their own way: `Cancel` by returning true, the
        // console by printing nothing.
        if (how == "cancel") Assert.True(UiSystem.Of(f.Runtime).Navigator.Cancel());
        else Assert.Equal("", Run(f, how));
        Assert.Equal(1f, f.Runtime.Clock.timeScale);
        f.Host.Step(2);
        Assert.Equal(scene, f.Runtime.Scenes.ActiveScene.name);
        // The scene name alone cannot tell a resume from a reload. A reloaded mission would open
        // on its objective, so an empty screen shows that the same play went on.
        if (scene == "GamePlay") Assert.Equal(HudPanel.none, UIController.instance!.Shown);
    }

    [Fact]
    public void Survival_shows_no_objective_and_the_controls_at_once()
    {
        // Mode 1 is survival: a level is in the list, but none is being played, so there is no
        // objective to confirm and no OK to press.
        using var f = new SessionFixture().Start(new[] { new TestLevel() }, mode: 1, gameHud: true);
        f.Host.Step(2);
        Assert.Equal(HudPanel.none, f.Ui!.Shown);
        Assert.True(f.Ui.playerControlsObj!.activeSelf);
        Assert.False(f.Ui.BlocksPlayerInput);
        Assert.False(f.Ui.TimePanel!.activeSelf);         // no level: no timer and no enemy counter
        Assert.False(f.Ui.EnemyCountObj!.activeSelf);
    }

    [Theory]
    [InlineData(120f, true)]
    [InlineData(0f, false)]
    public void The_timer_shows_only_in_a_level_with_a_time_limit(float limit, bool shown)
    {
        // OK is not pressed, so the timer's panel is checked while the objective is still up: its
        // visibility depends on the level's limit and not on the clock running.
        using var f = Mission(new TestLevel(TimeLimit: limit));
        f.Host.Step();
        Assert.Equal(shown, f.Ui!.TimePanel!.activeSelf);
    }

    [Theory]
    // the level's rule, and what its top-right panel shows: before the drain, while it runs, after the kit
    [InlineData(LevelType.SimpleMode, "3", null, null, null)]
    [InlineData(LevelType.SearchWeapon, "3", null, null, null)]
    [InlineData(LevelType.Medkit, null, "--", "-5 / 5s", "CURED")]
    public void A_medkit_level_shows_its_poison_where_other_levels_count_enemies(LevelType type, string? enemies, string? before, string? draining, string? cured)
    {
        using var f = Mission(new TestLevel(type));
        f.Host.Step();
        Assert.Equal(enemies, HudStatus.Read()!.enemies);
        Assert.Equal(before, HudStatus.Read()!.poison);
        // The drain is started directly, without confirming the objective. The 5.5 s that follow
        // cover one full 5 s interval.
        if (type == LevelType.Medkit) f.Level.StartLoosingHealthMethod();
        f.Seconds(5.5);
        var hud = HudStatus.Read()!;
        Assert.Equal(enemies, hud.enemies);
        Assert.Equal(draining, hud.poison);
        // Set for the other level types as well, where it must change nothing: their poison
        // reading stays null.
        f.Level.isHealthPicked = true;
        f.Host.Step();
        Assert.Equal(cured, HudStatus.Read()!.poison);
    }

    [Fact]
    public void The_hud_status_shows_the_labels_as_drawn()
    {
        using var f = Mission();
        f.Ui!.OnOkBtnCick();
        f.Host.Step();
        // The damage is chosen to land on an exact half: 100 - 37.5 = 62.5. Rounding halves
        // upwards would show 63.
        f.Vitals.ApplyDamage(37.5f, null, false);        // 62.5 shows 62 (halves to even)
        f.Host.Step();
        var hud = HudStatus.Read()!;
        Assert.Equal("62", hud.health);
        Assert.Equal("3", hud.enemies);
        // An empty string and null are different answers here: the help label is read but blank,
        // while the three below give no reading at all.
        Assert.Equal("", hud.help);
        Assert.Null(hud.hunger);
        Assert.Null(hud.headshot);
        Assert.Null(hud.objective);
    }

    [Theory]
    [InlineData(1, 3)]      // sound on: OK, pause and resume click
    [InlineData(0, 0)]
    public void Panel_buttons_click_through_the_sound_manager_when_sound_is_on(int soundKey, int clicks)
    {
        using var f = new SessionFixture();
        // Stored before the scene and the sound manager exist, so both start with the setting
        // already made.
        f.Store.SetInt("SoundKey", soundKey);
        f.Start(new[] { new TestLevel() }, gameHud: true);
        new GameObject("Sound Manager").AddComponent<Strikeline.Game.Menus.SoundManager>();
        f.Host.Step();
        var audio = AudioEngine.Of(f.Runtime);
        // Emptied so that only the three presses below are counted; the filter on the clip's name
        // leaves out other sounds played meanwhile.
        audio.ClearPlayLog();
        f.Ui!.OkBtn!.onClick.Invoke();
        f.Ui.pauseBtn!.onClick.Invoke();
        f.Host.Step();                                   // the panel's buttons are bound when it first runs
        f.Ui.PausePanel!.GetComponent<GamePlayPanel>()!.resumeBtn!.onClick.Invoke();
        Assert.Equal(clicks, audio.PlayLog.Count(p => p.Clip == SoundKit.UiClick().name));
    }
}

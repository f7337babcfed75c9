/*
 * Runs the front-end menu scenes headless and checks what a player gets from them: the screen in
 * front, stored keys, sound, ads, analytics, opened addresses and scene changes. Each test builds
 * a MenuFixture, whose store callback sets saved values before the menu scene loads, then presses
 * buttons with Click, which also runs a frame. Results are read from the fixture's recorders and
 * its key-value store. Time moves in frames of 1/64 s, so tests can stop exactly one frame before
 * a timer is due.
 */
using Strikeline.Game.Menus;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Menus;

public class MainMenuTests
{
    /// <summary>
    /// 1.984375 s is 127 frames of 1/64 s and 2.0 s is 128, so the two rows sit on either side of
    /// the frame where the timer fires.
    /// </summary>
    [Theory]
    [InlineData(1.984375, "Splash")]
    [InlineData(2.0, "MainMenu")]
    public void The_splash_gives_way_to_the_main_menu_after_two_seconds(double seconds, string scene)
    {
        using var f = new MenuFixture(openMenu: false);
        f.Rt.Scenes.LoadSceneNow("Splash");
        // the first frame starts the splash's timer
        f.Host.Step(0.0);
        f.Seconds(seconds);
        Assert.Equal(scene, f.Rt.Scenes.ActiveScene.name);
        // the screen in front is known once the new scene was laid out
        f.Host.Step(0.0);
        Assert.Equal(scene == "Splash" ? "splash" : "main", f.Screen);
    }

    [Fact]
    public void The_screens_stand_in_the_order_they_draw_the_level_list_under_the_prompts_and_the_loading_screen()
    {
        using var f = new MenuFixture();
        var m = f.Menu;
        // each later screen draws over the earlier ones: mode, levels, shop and settings, then the prompts, then loading
        GameObject?[] inOrder = [m.MainMenuPanel, m.ModeSelectionObj, m.LevelSelectionPanel, m.ItemSelectionPanel, m.SettingsPanel, m.PrivacyPanel, m.ExitPanel, m.LoadingScreenObj];
        var at = inOrder.Select(p => p!.transform.GetSiblingIndex()).ToList();
        // Comparing the list with its sorted copy proves the order but lets equal indexes through;
        // the distinct count below rules those out.
        Assert.Equal(at.Order(), at);
        Assert.Equal(at.Count, at.Distinct().Count());
        // The level list comes directly after the mode screen, with no sibling between them.
        Assert.Equal(at[1] + 1, at[2]);
    }

    [Fact]
    public void Fresh_install_has_sound_and_music_off_the_music_stopped_and_no_click_heard()
    {
        using var f = new MenuFixture();
        // Both keys are still absent, so opening the menu reads the defaults without writing them.
        Assert.False(f.Store.HasKey("SoundKey"));
        Assert.False(f.Store.HasKey("MusicKey"));
        Assert.False(Camera.main!.GetComponent<AudioSource>()!.isPlaying);
        f.Click("Settings");
        Assert.Equal(0, f.Clicks);
        Assert.Equal("settings", f.Screen);
    }

    /// <summary>
    /// The new sound setting applies to the very click that changes it: switching on is heard,
    /// switching off is silent. The music rows stay silent because sound is off in a fresh store.
    /// </summary>
    [Theory]
    // clicks on the switch, then: stored value, click heard after the last one, music playing
    [InlineData("Sound", 1, 1, true, false)]
    [InlineData("Sound", 2, 0, false, false)]
    [InlineData("Music", 1, 1, false, true)]
    [InlineData("Music", 2, 0, false, false)]
    public void The_sound_and_music_switches_store_their_keys_and_act_at_once(string name, int clicks, int stored, bool clickHeard, bool musicPlaying)
    {
        using var f = new MenuFixture();
        f.Click("Settings");
        int heard = 0;
        for (int i = 0; i < clicks; i++)
        {
            int before = f.Clicks;
            f.Click(name);
            // Overwritten on each pass, so only the last click's sound is compared.
            heard = f.Clicks - before;
        }
        Assert.Equal(stored, f.Key(name == "Sound" ? "SoundKey" : "MusicKey"));
        Assert.Equal(clickHeard ? 1 : 0, heard);
        Assert.Equal(musicPlaying, Camera.main!.GetComponent<AudioSource>()!.isPlaying);
        var sw = f.Menu.SettingsPanel!.transform.Find("Window")!.GetComponentsInChildren<Button>(true).First(b => b.name == name);
        // Same compares references, so this relies on MenuArt.Switch handing out one shared sprite
        // per state.
        Assert.Same(stored == 1 ? MenuArt.Switch(true) : MenuArt.Switch(false), sw.transform.Find("Switch")!.GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void Music_switched_on_in_an_earlier_run_plays_when_the_menu_opens()
    {
        using var f = new MenuFixture(store: s => s.SetInt("MusicKey", 1));
        Assert.True(Camera.main!.GetComponent<AudioSource>()!.isPlaying);
    }

    /// <summary>
    /// The second row tells the two possible sums apart: 250 + 120 + 100 = 470, while a balance
    /// remembered from the button press would give 350. Any result but the completed one in these
    /// rows pays nothing.
    /// </summary>
    [Theory]
    // cash before, cash earned while the video played, the video's result, cash after, the label after
    [InlineData(250, 0, "incentivized_result_complete", 350, "350")]
    [InlineData(250, 120, "incentivized_result_complete", 470, "470")]
    [InlineData(250, 0, "incentivized_result_skipped", 250, "250")]
    [InlineData(0, 0, "", 0, "0")]
    public void A_completed_video_adds_100_to_the_balance_as_it_is_when_the_reward_arrives(int cash, int earnedMeanwhile, string result, int expected, string label)
    {
        using var f = new MenuFixture(store: s => s.SetInt("Cash", cash));
        f.Click("Watch Video");
        Assert.Equal(["rewarded MainMenuRewarded"], f.Ads!.Requests);
        // Changes the balance while the reward is still pending, as if cash had been earned during
        // the video.
        f.Store.SetInt("Cash", cash + earnedMeanwhile);
        f.Ads.Finish(result);
        f.Host.Step();
        Assert.Equal(expected, f.Key("Cash"));
        Assert.Equal(label, f.Menu.cashTxt!.text);
        Assert.Equal(f.Menu.cashTxt.text, f.Status().GetProperty("cashLabel").GetString());
    }

    /// <summary>
    /// Events, ads and addresses add up over all presses of a row, so a row also proves what a step
    /// does not log. Rate Us logs when its prompt opens, but More Games and Exit log only once
    /// their prompt is confirmed, as the NOT NOW and STAY rows show.
    /// </summary>
    [Theory]
    // buttons pressed in order → analytics events, ads asked for, addresses opened, the screen in front afterwards
    [InlineData("Play", "play-btn-click", "interstitial MainMenuPlay", "", "mode")]
    [InlineData("Settings", "settings-btn-click", "interstitial SettingsBtn", "", "settings")]
    [InlineData("Settings,Close", "settings-btn-click", "interstitial SettingsBtn", "", "main")]
    [InlineData("Rate Us", "rateus-btn-click", "", "", "rateUs")]
    [InlineData("Rate Us,RATE NOW", "rateus-btn-click,rateus-yes", "", "https://play.google.com/store/apps/details?id=com.ostrel.strikeline", "main")]
    [InlineData("Rate Us,LATER", "rateus-btn-click", "", "", "main")]
    [InlineData("More Games,SHOW ME", "moregames-btn-click", "", MainMenuController.DefaultMoreGamesLink, "main")]
    [InlineData("More Games,NOT NOW", "", "", "", "main")]
    [InlineData("Privacy,OPEN POLICY", "", "", MainMenuController.DefaultPrivacyLink, "main")]
    [InlineData("Exit,STAY", "", "", "", "main")]
    [InlineData("Exit,QUIT", "exit-btn-click", "", "", "exit")]
    public void Each_button_logs_and_asks_for_exactly_what_it_should(string presses, string events, string ads, string url, string screen)
    {
        using var f = new MenuFixture();
        foreach (var p in presses.Split(',')) f.Click(p);
        Assert.Equal(Split(events), f.Analytics.Events);
        Assert.Equal(Split(ads), f.Ads!.Requests);
        Assert.Equal(Split(url), f.Urls.Opened);
        Assert.Equal(screen, f.Screen);
        Assert.Equal(presses.EndsWith("QUIT"), f.Rt.Commands.QuitRequested);
    }

    /// <summary>
    /// CompletedLevels is 1 so that Level 1 is open and the last row can get through Continue to
    /// the shop, from where Back returns to the level list.
    /// </summary>
    [Theory]
    // presses, then "Back" → the screen in front afterwards (settings lists a key binding that reads BACK)
    [InlineData("Settings", "main")]
    [InlineData("Play", "main")]
    [InlineData("Play,Level Mode", "mode")]
    [InlineData("Play,Level Mode,Level 1,Continue", "level")]
    public void Back_takes_the_screen_s_own_way_back_not_a_row_that_reads_back(string presses, string screen)
    {
        using var f = new MenuFixture(store: s => s.SetInt("CompletedLevels", 1));
        foreach (var p in presses.Split(',')) f.Click(p);
        f.Click("Back");
        Assert.Equal(screen, f.Screen);
        Assert.False(f.Menu.SettingsPanel!.activeInHierarchy);
    }

    /// <summary>
    /// With no IMenuAds registered, Watch Video must neither throw nor pay, and Play must still log
    /// its event and open the mode screen.
    /// </summary>
    [Fact]
    public void Without_an_ad_manager_the_buttons_still_work_and_the_video_pays_nothing()
    {
        using var f = new MenuFixture(withAds: false, store: s => s.SetInt("Cash", 40));
        f.Click("Watch Video");
        f.Click("Play");
        Assert.Equal("mode", f.Screen);
        Assert.Equal(40, f.Key("Cash"));
        Assert.Equal(["play-btn-click"], f.Analytics.Events);
    }

    [Fact]
    public void The_store_page_takes_its_scheme_and_host_from_the_settings()
    {
        using var f = new MenuFixture();
        f.Menu.storeScheme = "http";
        Assert.Equal("http://play.google.com/store/apps/details?id=com.ostrel.strikeline", f.Menu.StorePageUrl);
        // A scheme the store page does not accept falls back to https instead of ending up in the
        // address.
        f.Menu.storeScheme = "javascript";
        Assert.StartsWith("https://", f.Menu.StorePageUrl);
    }

    [Theory]
    [InlineData("settings", "Close")]
    [InlineData("rateUs", "LATER")]
    [InlineData("mode", "Back")]
    public void Esc_is_back_on_every_screen(string screen, string _)
    {
        using var f = new MenuFixture();
        // "mode" takes the default arm, since Play is the button that opens the mode screen.
        string open = screen switch { "settings" => "Settings", "rateUs" => "Rate Us", _ => "Play" };
        f.Click(open);
        Assert.Equal(screen, f.Screen);
        // True means the navigator found something to cancel; the screen itself is checked after a
        // frame.
        Assert.True(UiSystem.Of(f.Rt).Navigator.Cancel());
        f.Host.Step();
        Assert.Equal("main", f.Screen);
        // on the main menu Back offers to quit
        Assert.True(UiSystem.Of(f.Rt).Navigator.Cancel());
        f.Host.Step();
        Assert.Equal("exit", f.Screen);
    }

    [Fact]
    public void The_loading_screen_shows_for_two_seconds_and_then_the_mission_loads()
    {
        using var f = new MenuFixture();
        f.Menu.ShowLoadingScreen();
        f.Host.Step(0.0);
        Assert.Equal("loading", f.Screen);
        // 127 frames leave the menu scene active, and the single frame of 0.015625 s below
        // completes the two seconds.
        f.Seconds(1.984375);
        Assert.Equal("MainMenu", f.Rt.Scenes.ActiveScene.name);
        f.Seconds(0.015625);
        Assert.Equal("GamePlay", f.Rt.Scenes.ActiveScene.name);
        // Contains on a list compares whole entries, so the trailing space here and the odd
        // capitals below are part of what is checked.
        Assert.Contains("loading ", f.Logs);
        Assert.Contains("loading SCene", f.Logs);
    }

    /// <summary>
    /// Splitting an empty string would give one empty entry, which never equals an empty recorder
    /// list, so empty test data becomes an empty array.
    /// </summary>
    private static string[] Split(string s) => s.Length == 0 ? [] : s.Split(',');
}

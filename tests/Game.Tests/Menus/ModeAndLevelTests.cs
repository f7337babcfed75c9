/*
 * Checks the way from the main menu through mode selection and the level list to the shop or the
 * mission. Saved progress goes into the store before the menu is built; the tests then press
 * buttons and compare the cards, the highlight and the stored keys. Cards stand at index level
 * number - 1, and a skipped level file leaves a null in its place, so numbers never shift. The
 * second class varies when the level files arrive and expects the same list each time.
 */
using Strikeline.Game.Menus;
using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Menus;

public class ModeAndLevelTests
{
    /// <summary>
    /// Only 0 and 1 are stored; for 2 and -1 the earlier 1 stays and the mode screen remains in
    /// front. The event is logged in every row and carries the value plus one, so -1 gives
    /// "gamemode-0-selected".
    /// </summary>
    [Theory]
    // value clicked → "SelectedMode" afterwards (it held 1 before), the screen in front, the event logged
    [InlineData(0, 0, "level", "gamemode-1-selected")]
    [InlineData(1, 1, "loading", "gamemode-2-selected")]
    [InlineData(2, 1, "mode", "gamemode-3-selected")]
    [InlineData(-1, 1, "mode", "gamemode-0-selected")]
    public void Mode_clicks_store_valid_modes_open_the_next_screen_and_always_log(int val, int storedMode, string screen, string logged)
    {
        using var f = new MenuFixture(store: s => s.SetInt("SelectedMode", 1));
        f.Click("Play");
        // Drops the event that Play logged, so that the comparison below sees the mode click
        // alone.
        f.Analytics.Events.Clear();
        ModeSelection.instance!.ModeClicked(val);
        f.Host.Step();
        Assert.Equal(storedMode, f.Key("SelectedMode"));
        Assert.Equal(screen, f.Screen);
        Assert.Equal([logged], f.Analytics.Events);
        Assert.Equal(val == 1, f.Menu.LoadingScreenObj!.activeSelf);
        Assert.Equal(val == 0, f.Menu.LevelSelectionPanel!.activeSelf);
    }

    /// <summary>
    /// The store starts without SelectedMode, so the 1 at the end was written by the click, and 2.0
    /// s covers the loading screen's wait.
    /// </summary>
    [Fact]
    public void Survival_loads_the_mission_without_the_level_list()
    {
        using var f = new MenuFixture();
        f.Click("Play");
        f.Click("Survival Mode");
        f.Seconds(2.0);
        Assert.Equal("GamePlay", f.Rt.Scenes.ActiveScene.name);
        Assert.Equal(1, f.Key("SelectedMode"));
    }

    /// <summary>
    /// At least one level is open and at most the six that exist: a missing or 0 value opens level
    /// 1, and 9 opens all six. With 9 the stored selection stays 9, which has no card, so nothing
    /// is highlighted.
    /// </summary>
    [Theory]
    // "CompletedLevels" stored (-1: absent) → open levels (of the six shipped), the highlighted level (0: none), "SelectedLevel"
    [InlineData(-1, 1, 1, 1)]
    [InlineData(0, 1, 1, 1)]
    [InlineData(3, 3, 3, 3)]
    [InlineData(6, 6, 6, 6)]
    [InlineData(9, 6, 0, 9)]
    public void The_list_opens_up_to_the_highest_level_reached_with_it_preselected(int completed, int open, int highlighted, int selected)
    {
        using var f = new MenuFixture(store: s => { if (completed >= 0) s.SetInt("CompletedLevels", completed); });
        f.Click("Play");
        f.Click("Level Mode");
        var sel = LevelSelection.instance!;
        Assert.Equal(6, sel.Levels.Count);
        Assert.Equal(open, sel.Levels.Count(b => !b!.GetComponent<LevelCard>()!.locked));
        // A card's first child holds its number and is active only while the level is open.
        Assert.Equal(Enumerable.Range(1, 6).Select(i => i <= open), sel.Levels.Select(b => b!.transform.GetChild(0).gameObject.activeSelf));
        var lit = sel.Levels.Select((b, i) => LevelSelection.IsHighlighted(b!) ? i + 1 : 0).Where(i => i > 0).ToList();
        Assert.Equal(highlighted == 0 ? [] : [highlighted], lit);
        Assert.Equal(selected, f.Key("SelectedLevel"));
        Assert.Equal("1", sel.Levels[0]!.transform.GetChild(0).GetComponentInChildren<Text>()!.text);
    }

    /// <summary>
    /// Sound is switched on in the store because the click is counted from the audio log. Level 5
    /// is locked with three levels open, so it gives its click but leaves selection and highlight
    /// on the preselected 3.
    /// </summary>
    [Theory]
    // level clicked with three levels open → "SelectedLevel" and the highlight afterwards
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(5, 3)]
    public void A_locked_level_only_clicks(int clicked, int expected)
    {
        using var f = new MenuFixture(store: s => { s.SetInt("CompletedLevels", 3); s.SetInt("SoundKey", 1); });
        f.Click("Play");
        f.Click("Level Mode");
        int before = f.Clicks;
        f.Click("Level " + clicked);
        Assert.Equal(1, f.Clicks - before);
        Assert.Equal(expected, f.Key("SelectedLevel"));
        var sel = LevelSelection.instance!;
        Assert.True(LevelSelection.IsHighlighted(sel.Levels[expected - 1]!));
        Assert.Equal(1, sel.Levels.Count(b => LevelSelection.IsHighlighted(b!)));
    }

    [Fact]
    public void Continue_logs_the_chosen_level_and_opens_the_shop()
    {
        using var f = new MenuFixture(store: s => s.SetInt("CompletedLevels", 3));
        f.Click("Play");
        f.Click("Level Mode");
        // Picks level 2 although 3 is preselected, so the logged "level-2-play" must come from the
        // choice.
        f.Click("Level 2");
        f.Analytics.Events.Clear();
        f.Click("Continue");
        Assert.Equal("level-2-play", f.Analytics.Events[0]);
        Assert.Equal("shop", f.Screen);
        Assert.True(ItemSelectionManager.instance!.itemViewCamera!.activeSelf);
    }

    /// <summary>
    /// Only a completed video raises CompletedLevels, here from 2 to 3, and moves the selection
    /// with it; a failed one leaves both at 2.
    /// </summary>
    [Theory]
    [InlineData("incentivized_result_complete", 3, 3)]
    [InlineData("incentivized_result_failed", 2, 2)]
    public void A_watched_video_opens_the_next_level_and_preselects_it(string result, int completedAfter, int selectedAfter)
    {
        using var f = new MenuFixture(store: s => s.SetInt("CompletedLevels", 2));
        f.Click("Play");
        f.Click("Level Mode");
        f.Click("Unlock Level");
        // Looks at the last request because Play has already asked for an interstitial on the way
        // here.
        Assert.Equal("rewarded LvlSelectionRewarded", f.Ads!.Requests[^1]);
        f.Ads.Finish(result);
        f.Host.Step();
        var sel = LevelSelection.instance!;
        Assert.Equal(completedAfter, f.Key("CompletedLevels"));
        Assert.Equal(selectedAfter, f.Key("SelectedLevel"));
        Assert.Equal(completedAfter, sel.Levels.Count(b => !b!.GetComponent<LevelCard>()!.locked));
        Assert.True(LevelSelection.IsHighlighted(sel.Levels[completedAfter - 1]!));
    }

    [Fact]
    public void The_level_and_mode_cash_labels_follow_the_balance()
    {
        using var f = new MenuFixture(store: s => s.SetInt("Cash", 100));
        f.Click("Play");
        Assert.Equal("100", f.Status().GetProperty("cashLabel").GetString());
        // Writes the store directly, with no button pressed, so the label has to pick the balance
        // up by itself within one frame.
        f.Store.SetInt("Cash", 180);
        f.Host.Step();
        Assert.Equal("180", f.Status().GetProperty("cashLabel").GetString());
        f.Click("Level Mode");
        f.Store.SetInt("Cash", 260);
        f.Host.Step();
        Assert.Equal("260", LevelSelection.instance!.CashTxt!.text);
        Assert.Equal("260", f.Status().GetProperty("cashLabel").GetString());
    }

    [Fact]
    public void Each_card_shows_its_level_name_and_rule_from_the_level_files()
    {
        using var f = new MenuFixture();
        f.Click("Play");
        f.Click("Level Mode");
        // Index 1 is level 2, which is locked in a fresh store: a locked card still shows its name
        // and rule.
        var card = LevelSelection.instance!.Levels[1]!.GetComponent<LevelCard>()!;
        Assert.Equal("FUEL DEPOT", card.nameTxt!.text);
        Assert.Equal("DEMOLITION", card.typeTxt!.text);
        Assert.True(card.locked);
        Assert.True(card.padlock!.activeSelf);
    }

    [Fact]
    public void With_a_skipped_level_file_the_cards_keep_the_file_numbers()
    {
        // The menu is not opened yet, because the catalogue with the broken file has to be
        // registered before the scene is built.
        using var f = new MenuFixture(openMenu: false, store: s => s.SetInt("CompletedLevels", 4));
        string Named(string n) => Strikeline.Game.Tests.Session.LevelFileTests.With("name", $"\"{n}\"");
        f.Rt.Services.Add(Strikeline.Game.Session.LevelCatalog.FromTexts(
            [("01-a.json", Named("Alpha")), ("02-b.json", "{ broken"), ("03-c.json", Named("Charlie")), ("04-d.json", Named("Delta"))],
            Strikeline.Game.Session.LevelPrefabs.For(f.Rt)));
        f.Rt.Scenes.LoadSceneNow("MainMenu");
        f.Host.Step();
        f.Click("Play");
        f.Click("Level Mode");
        var sel = LevelSelection.instance!;
        // Four entries for three readable files: the broken second one keeps its place as null, so
        // level 4 is still at index 3.
        Assert.Equal(4, sel.Levels.Count);
        Assert.Null(sel.Levels[1]);
        Assert.Equal("DELTA", sel.Levels[3]!.GetComponent<LevelCard>()!.nameTxt!.text);
        Assert.Equal("4", sel.Levels[3]!.transform.GetChild(0).GetComponentInChildren<Text>()!.text);
        f.Click("Level 4");
        Assert.Equal(4, f.Key("SelectedLevel"));
        // Selecting level 3 after 4 shows that a card behind the gap stores its file number, not
        // its position among the cards made.
        f.Click("Level 3");
        Assert.Equal(3, f.Key("SelectedLevel"));
    }
}

public class LevelListAtAQuickStartTests
{
    public enum FilesRead { BeforeTheMenu, WhileTheMenuShows, WhileTheListOpens }

    /// <summary>
    /// Gives either the shipped levels or three files whose second is cut-off JSON, which leaves
    /// levels 1 and 3 with a gap between them.
    /// </summary>
    private static LevelCatalog Levels(Runtime rt, bool withBrokenFile)
    {
        var folder = Strikeline.Game.Tests.Session.LevelFileTests.ContentFolder();
        if (!withBrokenFile) return LevelCatalog.LoadFolder(folder, LevelPrefabs.For(rt));
        // level 2's file is broken: it is skipped and leaves its number out
        (string, string) File(string name) => (name, System.IO.File.ReadAllText(Path.Combine(folder, name)));
        return LevelCatalog.FromTexts([File("01-checkpoint.json"), ("02-broken.json", "{ \"levelName\": "), File("03-warehouse.json")], LevelPrefabs.For(rt));
    }

    /// <summary>
    /// With the broken file, the level reached is 2, which has no card: level 1 is the only open
    /// one and nothing is highlighted.
    /// </summary>
    [Theory]
    // when the level files are read, a broken file among them (two levels reached) → the cards the list has the first
    // time it shows ("-": a skipped number), the open ones and the highlighted one, as a list built with its files at hand
    [InlineData(FilesRead.BeforeTheMenu, false, "1 2 3 4 5 6", "1 2", "2")]
    [InlineData(FilesRead.WhileTheMenuShows, false, "1 2 3 4 5 6", "1 2", "2")]
    [InlineData(FilesRead.WhileTheListOpens, false, "1 2 3 4 5 6", "1 2", "2")]
    [InlineData(FilesRead.BeforeTheMenu, true, "1 - 3", "1", "")]
    [InlineData(FilesRead.WhileTheMenuShows, true, "1 - 3", "1", "")]
    [InlineData(FilesRead.WhileTheListOpens, true, "1 - 3", "1", "")]
    public void The_list_has_every_level_when_it_first_shows_however_late_the_files_are_read(FilesRead when, bool withBrokenFile, string cards, string open, string highlighted)
    {
        // The test decides when the files count as read by completing this task. Asynchronous
        // continuations keep SetResult from running waiting code inside the call.
        var files = new TaskCompletionSource<LevelCatalog>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var f = new MenuFixture(store: s => s.SetInt("CompletedLevels", 2), openMenu: false, levels: files.Task);
        var catalog = Levels(f.Rt, withBrokenFile);
        if (when == FilesRead.BeforeTheMenu) files.SetResult(catalog);
        f.Rt.Scenes.LoadSceneNow("MainMenu");
        f.Host.Step();
        var list = f.Menu.LevelSelectionPanel!.GetComponent<LevelSelection>()!;
        // Cards exist after the first frame only when the files were there before the scene
        // loaded.
        Assert.Equal(when == FilesRead.BeforeTheMenu, list.CardsMade);
        if (when == FilesRead.WhileTheMenuShows)
        {
            f.Host.Step();
            Assert.False(list.CardsMade);
            Assert.Equal(new LevelCardsShown(false, 0), Shown(f));
            files.SetResult(catalog);
            f.Host.Step();
            // made hidden, behind the main menu
            Assert.True(list.CardsMade);
            Assert.Equal("main", f.Screen);
            Assert.False(f.Menu.LevelSelectionPanel!.activeSelf);
        }
        // Completes the task from a pool thread after about 50 ms, while this thread goes on with
        // the clicks, so opening the list has to cope with files that are still on their way.
        if (when == FilesRead.WhileTheListOpens)
            _ = Task.Run(async () => { await Task.Delay(50); files.SetResult(catalog); });
        f.Click("Play");
        f.Click("Level Mode");
        Assert.Equal("level", f.Screen);
        // Cuts the "Level " prefix off the object names and leaves out the null places, so the
        // open and highlighted cards read as "1 2".
        string Numbers(Func<GameObject, bool> which) => string.Join(' ', list.Levels.Where(b => b != null && which(b)).Select(b => b!.name["Level ".Length..]));
        Assert.Equal(cards, string.Join(' ', list.Levels.Select(b => b == null ? "-" : b.name["Level ".Length..])));
        Assert.Equal(open, Numbers(b => !b.GetComponent<LevelCard>()!.locked));
        Assert.Equal(highlighted, Numbers(LevelSelection.IsHighlighted));
        // The status counts real cards only: "1 - 3" gives 2.
        Assert.Equal(new LevelCardsShown(true, cards.Split(' ').Count(c => c != "-")), Shown(f));
    }

    /// <summary>
    /// A record compares by value, so one Assert.Equal covers both fields.
    /// </summary>
    private sealed record LevelCardsShown(bool made, int cards);

    private static LevelCardsShown Shown(MenuFixture f)
    {
        var s = f.Status().GetProperty("levelCards");
        return new LevelCardsShown(s.GetProperty("made").GetBoolean(), s.GetProperty("cards").GetInt32());
    }
}

/*
 * Tests the limits on loading a level folder and the link between file names, level numbers and
 * the stored selection. The first tests feed LevelCatalog oversized levels, special files and bad
 * folders, and check that the error names the culprit while good files still load. The later ones
 * register a key-value store and a catalog as services, load the GamePlay scene and step one
 * frame, then look at which levels were built and which one is active. The services and the stored
 * choice must be in place before the scene loads, because GamePlayScene.Build receives just the
 * runtime.
 */
using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Session;

/// <summary>What a level folder may hold before a file is refused, and how level numbers follow the file names.</summary>
public class LevelLoadingLimitsTests
{
    /// <summary>
    /// A temporary folder for one test, deleted with its contents on disposal. An IOException
    /// during that clean-up is swallowed so that it cannot fail the test or hide its real result.
    /// </summary>
    private sealed class Folder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("strikeline-levels-").FullName;
        /// <summary>
        /// Inside this class Path means the property above, so the library class needs its full
        /// name.
        /// </summary>
        public string File(string name) => System.IO.Path.Combine(Path, name);
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }

    private static string Stairs(int flights, int steps)
    {
        // With two dollar signs, single braces are plain JSON and double braces mark the inserted
        // values.
        var flight = $$"""{ "type": "stairs", "position": [0, 0, 0], "width": 1, "steps": {{steps}}, "stepHeight": 0.2, "stepDepth": 0.3 }""";
        return "[" + string.Join(",", Enumerable.Repeat(flight, flights)) + "]";
    }

    /// <summary>
    /// The accepted and refused rows bracket the limit between 9953 and 10053 objects. A flight may
    /// have at most 200 steps, so a bigger level has to come from more flights; the last row would
    /// build 2000 × 201 + 3 = 402003.
    /// </summary>
    [Theory]
    // flights of stairs, steps each, whether the level loads (each flight is one object plus its steps, plus 3 placements)
    [InlineData(49, 200, true)]     // 49 × 201 + 3 = 9852
    [InlineData(50, 198, true)]     // 50 × 199 + 3 = 9953
    [InlineData(50, 200, false)]    // 50 × 201 + 3 = 10053
    [InlineData(2000, 200, false)]
    public void A_level_that_would_build_too_many_objects_is_refused_and_the_others_load(int flights, int steps, bool loads)
    {
        using var host = new GameHost();
        EngineLog.ToConsole = false;
        var big = LevelFileTests.With("geometry", Stairs(flights, steps));
        var cat = LevelCatalog.FromTexts([("01-first.json", LevelFileTests.Valid), ("02-big.json", big), ("03-third.json", LevelFileTests.Valid)], new LevelPrefabs());
        Assert.Equal(loads ? [1, 2, 3] : [1, 3], cat.Levels.Select(l => l.FileNumber));
        if (!loads)
        {
            // The size is the one complaint: the big level is otherwise valid, and its neighbours
            // add no errors.
            var error = Assert.Single(cat.Errors);
            Assert.StartsWith("02-big.json: the level would build", error);
            Assert.Contains($"more than the {LevelCatalog.MaxObjects} allowed", error);
        }
    }

    [Fact]
    public void Special_and_oversized_level_files_are_refused_by_name_and_the_others_load()
    {
        // mkfifo and /dev/zero are needed below, so on other systems the test passes without
        // checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new Folder();
        File.WriteAllText(dir.File("01-good.json"), LevelFileTests.Valid);
        // Opening a FIFO to read blocks until something writes to it, and /dev/zero has no end, so
        // a loader that simply read these files would not return.
        using (var p = System.Diagnostics.Process.Start("mkfifo", dir.File("02-pipe.json"))) Assert.True(p.WaitForExit(5000) && p.ExitCode == 0);
        File.CreateSymbolicLink(dir.File("03-zero.json"), "/dev/zero");
        // One byte over the limit, set as a length without writing any data.
        using (var f = File.Create(dir.File("04-huge.json"))) f.SetLength(LevelFile.MaxFileBytes + 1);
        File.WriteAllText(dir.File("05-good.json"), LevelFileTests.Valid);

        LevelCatalog? cat = null;
        // Loading runs on its own thread so that a hang becomes a failed assertion after 20
        // seconds. As a background thread it cannot keep the test process alive, and the Join must
        // come before cat is read.
        var t = new Thread(() => { using var host = new GameHost(); EngineLog.ToConsole = false; cat = LevelCatalog.LoadFolder(dir.Path, new LevelPrefabs()); }) { IsBackground = true };
        t.Start();
        Assert.True(t.Join(TimeSpan.FromSeconds(20)), "loading the level folder hung on a special file");

        Assert.Equal([1, 5], cat!.Levels.Select(l => l.FileNumber));
        Assert.Equal(3, cat.SkippedFiles);
        Assert.Contains(cat.Errors, e => e.StartsWith("02-pipe.json: refused:") && e.Contains("is a FIFO, not a regular file"));
        Assert.Contains(cat.Errors, e => e.StartsWith("03-zero.json: refused:") && e.Contains("is a character device, not a regular file"));
        Assert.Contains(cat.Errors, e => e.StartsWith("04-huge.json: refused:") && e.Contains($"more than the {LevelFile.MaxFileBytes} bytes allowed"));
    }

    [Fact]
    public void A_levels_folder_that_is_missing_or_not_a_folder_is_a_named_error()
    {
        using var host = new GameHost();
        EngineLog.ToConsole = false;
        using var dir = new Folder();
        var missing = LevelCatalog.LoadFolder(dir.File("nothing"), new LevelPrefabs());
        // Unlike errors about a level file, this one gives the folder's full path.
        Assert.Equal([$"{dir.File("nothing")}: the level folder does not exist"], missing.Errors);
        File.WriteAllText(dir.File("levels"), "not a folder");
        var file = LevelCatalog.LoadFolder(dir.File("levels"), new LevelPrefabs());
        Assert.Equal([$"{dir.File("levels")}: the level folder is a file, not a folder"], file.Errors);
        Assert.Empty(file.Levels);
    }

    [Fact]
    public void Level_numbers_come_from_the_file_names_so_a_skipped_file_leaves_a_gap()
    {
        using var host = new GameHost();
        EngineLog.ToConsole = false;
        // Two files drop out: 02 is not valid JSON, and 0-zero has a number outside 1 to 999. The
        // level from 03 keeps number 3 rather than moving up to 2.
        var cat = LevelCatalog.FromTexts(
            [("01-a.json", LevelFileTests.Valid), ("02-broken.json", "{"), ("03-c.json", LevelFileTests.With("name", "\"Third\"")), ("0-zero.json", LevelFileTests.Valid)],
            new LevelPrefabs());
        Assert.Equal([1, 3], cat.Levels.Select(l => l.FileNumber));
        Assert.Equal("Third", cat.ByNumber(3)!.Name);
        Assert.Null(cat.ByNumber(2));
        Assert.Contains("0-zero.json: the level number must be 1 to 999, not 0", cat.Errors);
    }

    [Theory]
    // the stored selection, the level shown (by its objective), the selection stored afterwards
    [InlineData(1, "First", 1)]
    [InlineData(3, "Third", 3)]     // still the file 03, although 02 was skipped
    [InlineData(2, "Third", 3)]     // the skipped number: the next level after it
    [InlineData(4, "Fourth", 4)]
    [InlineData(9, "First", 1)]     // past the last: the first
    public void The_stored_level_number_keeps_pointing_at_the_same_file(int selected, string shown, int stored)
    {
        using var host = new GameHost();
        EngineLog.ToConsole = false;
        var rt = host.Runtime;
        rt.RethrowHookExceptions = true;
        var store = new MemoryKeyValueStore();
        rt.Services.Add<IKeyValueStore>(store);
        // Puts a distinct objective in each file, so the text on the active level shows which file
        // it came from.
        string Named(string n) => LevelFileTests.With("LevelObjectiveString", $"\"{n}\"");
        rt.Services.Add(LevelCatalog.FromTexts(
            [("01-a.json", Named("First")), ("02-b.json", "{ broken"), ("03-c.json", Named("Third")), ("04-d.json", Named("Fourth"))],
            LevelPrefabs.For(rt)));
        store.SetInt("SelectedMode", 0);
        store.SetInt("SelectedLevel", selected);
        GamePlayScene scene = null!;
        rt.Scenes.Register("GamePlay", 2, _ => scene = GamePlayScene.Build(rt));
        rt.Scenes.LoadSceneNow("GamePlay");
        // The first frame settles the stored choice; the checks below need it to have run.
        host.Step();

        // The slots follow the level number, at index number minus 1, so the skipped 02 leaves a
        // null at index 1 and the list has four slots for three loaded levels.
        Assert.Equal(4, scene.Levels.Levels.Count);
        Assert.Null(scene.Levels.Levels[1]);
        var active = scene.Levels.Levels.Single(l => l != null && l.activeSelf)!;
        Assert.Equal($"Level {stored}", active.name);
        Assert.Equal(shown, active.GetComponent<LevelController>()!.LevelObjectiveString);
        // The choice is written back when it had to move: a stored 2 becomes 3, and 9 becomes 1.
        Assert.Equal(stored, store.GetInt("SelectedLevel"));
    }
    /// <summary>
    /// The least an arena needs to be accepted: a name, a player position and one WaveManager.
    /// </summary>
    private const string Arena = """{ "name": "A", "InitialPlayerPos": { "position": [0, 0, 0] }, "placements": [ { "prefab": "WaveManager", "position": [0, 0, 0] } ] }""";

    /// <summary>
    /// A later choice adds to what was built and removes nothing. In the second row level 1 is
    /// built with the scene, then 3 on the first frame, so both exist and 3 is shown. Mode 1
    /// selects the arena, whatever the level number.
    /// </summary>
    [Theory]
    // the choice when the scene is built, the choice when its first frame starts (a script or a test changing it in
    // between), what is shown then ("Level N" or the arena) and which levels were built
    [InlineData(0, 1, 0, 1, "Level 1", new[] { 1 })]
    [InlineData(0, 1, 0, 3, "Level 3", new[] { 1, 3 })]
    [InlineData(0, 3, 0, 2, "Level 3", new[] { 3 })]     // the skipped number: the level after it, already built
    [InlineData(1, 1, 1, 1, "Survival Arena", new int[0])]
    [InlineData(0, 1, 1, 1, "Survival Arena", new[] { 1 })]
    [InlineData(1, 1, 0, 4, "Level 4", new[] { 4 })]
    public void The_scene_builds_the_chosen_content_and_builds_a_choice_changed_before_its_first_frame_then(
        int mode, int level, int modeLater, int levelLater, string shown, int[] built)
    {
        using var host = new GameHost();
        EngineLog.ToConsole = false;
        var rt = host.Runtime;
        rt.RethrowHookExceptions = true;
        var store = new MemoryKeyValueStore();
        rt.Services.Add<IKeyValueStore>(store);
        var prefabs = LevelPrefabs.For(rt);
        rt.Services.Add(LevelCatalog.FromTexts(
            [("01-a.json", LevelFileTests.Valid), ("02-b.json", "{ broken"), ("03-c.json", LevelFileTests.Valid), ("04-d.json", LevelFileTests.Valid)],
            prefabs).SetArena("arena.json", Arena, prefabs));
        store.SetInt("SelectedMode", mode);
        store.SetInt("SelectedLevel", level);
        GamePlayScene scene = null!;
        rt.Scenes.Register("GamePlay", 2, _ => scene = GamePlayScene.Build(rt));
        rt.Scenes.LoadSceneNow("GamePlay");
        // The scene is built by now but has not run a frame, which is the gap this test is about.
        store.SetInt("SelectedMode", modeLater);
        store.SetInt("SelectedLevel", levelLater);
        host.Step();

        var arena = scene.SurvivalRoot.transform.Find("Survival Arena");
        // SingleOrDefault throws if two levels are active, so this also checks that the earlier
        // choice was switched off.
        var active = shown == "Survival Arena" ? arena?.gameObject : scene.Levels.Levels.SingleOrDefault(l => l != null && l.activeInHierarchy);
        Assert.NotNull(active);
        Assert.True(active!.activeInHierarchy);
        Assert.Equal(shown, active.name);
        // Turns filled slots back into level numbers: levels at indexes 0 and 2 give 1 and 3.
        Assert.Equal(built, scene.Levels.Levels.Select((l, i) => l != null ? i + 1 : 0).Where(n => n > 0));
        // The arena is built if either choice asked for it, and is otherwise absent rather than
        // just inactive.
        Assert.Equal(mode == 1 || modeLater == 1, arena != null);
    }
}

/*
 * Checks how level JSON becomes a level or a list of named errors, and how a catalog keeps the
 * files that load and reports the rest. LevelFile.Parse is tried on one text at a time,
 * LevelCatalog on lists of texts, on the shipped content and on the survival arena. Many cases
 * start from one valid level, Valid, which With alters in a single top-level field, so an error
 * can be traced to that change. The catalog tests create a GameHost first and keep it until they
 * end. Valid and With also serve the tests of the loading limits.
 */
using System.Numerics;
using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Session;

public class LevelFileTests
{
    /// <summary>
    /// Tests depend on exact details of this text. One counts its two enemies and looks up the
    /// pickup at index 2, and others swap the literal strings "healthToAdd": 40 and "HealthPickup"
    /// with Replace, which silently changes nothing once the spelling or spacing differs. The
    /// object limit cases also count on its 3 placements.
    /// </summary>
    internal const string Valid = """
    {
      "name": "Yard",
      "levelType": "SimpleMode",
      "InitialPlayerPos": { "position": [1, 0, 2], "rotation": [0, 90, 0] },
      "LevelObjectiveString": "Kill them",
      "levelCompletionReward": 100,
      "timeForTHisLevel": 125,
      "geometry": [ { "type": "box", "position": [0, -0.5, 0], "size": [10, 1, 10], "surface": "Dirt" } ],
      "placements": [
        { "prefab": "Enemy", "position": [0, 0, 5] },
        { "prefab": "Enemy", "position": [2, 0, 5], "fields": { "factionNum": 2 } },
        { "prefab": "HealthPickup", "position": [3, 0, 0], "fields": { "healthToAdd": 40 } }
      ]
    }
    """;

    /// <summary>The valid level with one field replaced (or removed when the value is null).</summary>
    internal static string With(string field, string? json)
    {
        // Parsing afresh gives each call its own tree, so one case's edit cannot reach another.
        var node = System.Text.Json.Nodes.JsonNode.Parse(Valid)!.AsObject();
        // Setting a field that Valid lacks adds it, which is how the rows for light, hasCutScene
        // and timeForThisLevel bring theirs in. To store a JSON null instead of removing the
        // field, pass the text "null".
        if (json == null) node.Remove(field); else node[field] = System.Text.Json.Nodes.JsonNode.Parse(json);
        // The result is compact, without spaces after colons, so a later Replace can match a
        // quoted word in it but not a spaced pair copied from Valid.
        return node.ToJsonString();
    }

    [Fact]
    public void A_valid_file_reads_every_part()
    {
        var (level, errors) = LevelFile.Parse("07-yard.json", Valid);
        Assert.Empty(errors);
        Assert.NotNull(level);
        // The number comes from the file name's leading digits, 07, as the JSON holds none.
        Assert.Equal(7, level.FileNumber);
        Assert.Equal(LevelType.SimpleMode, level.LevelType);
        Assert.Equal(new Vector3(1, 0, 2), level.InitialPlayerPos.Position);
        // The JSON key is spelled timeForTHisLevel, unlike the property; the spelling
        // timeForThisLevel is refused as an unknown field in the cases below.
        Assert.Equal(125f, level.TimeForThisLevel);
        Assert.Equal(2, level.EnemyCount);
        Assert.Equal(GeometryKind.Box, level.Geometry[0].Kind);
        Assert.Equal("Dirt", level.Geometry[0].Surface);
        // The JSON gives this placement no name. The 3 is its place in the whole list (index 2
        // plus 1), not a count per prefab, which would give 1 for the sole pickup.
        Assert.Equal("HealthPickup 3", level.Placements[2].Name);
    }

    /// <summary>
    /// A row gives the top-level field to replace, its new JSON (null removes it) and the start of
    /// the expected message, whose path leads to the faulty value. Some limits depend on other
    /// fields: in a wall 3 m high, a window with sill 2.5 and height 1 reaches 3.5 m and is
    /// refused. The numbers 1e300 and 1e39 are valid JSON but exceed the largest float, about
    /// 3.4e38, so they are reported as if they were not numbers.
    /// </summary>
    [Theory]
    [InlineData("levelType", "\"Simple\"", "levelType: expected one of SimpleMode, ExplosiveBarrelMode, WaveMode, SearchWeapon, Medkit")]
    [InlineData("levelType", "\"2\"", "levelType: expected one of")]
    [InlineData("levelType", null, "levelType: missing")]
    [InlineData("name", "\"  \"", "name: must not be empty")]
    [InlineData("levelCompletionReward", "-5", "levelCompletionReward: must be between 0 and 1000000")]
    [InlineData("levelCompletionReward", "1.5", "levelCompletionReward: expected a whole number")]
    [InlineData("timeForTHisLevel", "0.5", "timeForTHisLevel: must be more than 0.5 s")]
    [InlineData("timeForTHisLevel", "\"90\"", "timeForTHisLevel: expected a number of seconds")]
    [InlineData("InitialPlayerPos", "{ \"position\": [1, 2] }", "InitialPlayerPos.position: expected an array of 3 numbers")]
    [InlineData("InitialPlayerPos", "{ \"rotation\": [0, 0, 0] }", "InitialPlayerPos.position: missing")]
    [InlineData("hasCutScene", "true", "cutScene: missing")]
    [InlineData("timeForThisLevel", "90", "timeForThisLevel: unknown field")]
    [InlineData("geometry", "[ { \"type\": \"sphere\", \"position\": [0, 0, 0] } ]", "geometry[0].type: unknown kit piece 'sphere' (known: box, ramp, stairs, wall,")]
    [InlineData("geometry", "[ { \"type\": \"wall\", \"position\": [0, 0, 0], \"height\": 3, \"openings\": [ { \"type\": \"door\", \"height\": 3.5 } ] } ]", "geometry[0].openings[0].height: must be between 0.2 and 3")]
    [InlineData("geometry", "[ { \"type\": \"wall\", \"position\": [0, 0, 0], \"height\": 3, \"openings\": [ { \"type\": \"window\", \"sill\": 2.5, \"height\": 1 } ] } ]", "geometry[0].openings[0].height: the opening reaches 3.5 m, above the wall's 3 m")]
    [InlineData("geometry", "[ { \"type\": \"wall\", \"position\": [0, 0, 0], \"openings\": [ { \"type\": \"hatch\" } ] } ]", "geometry[0].openings[0].type: expected door or window")]
    [InlineData("geometry", "[ { \"type\": \"tree\", \"position\": [0, 0, 0], \"kind\": \"palm\" } ]", "geometry[0].kind: expected one of broadleaf, pine")]
    [InlineData("geometry", "[ { \"type\": \"crate\", \"position\": [0, 0, 0], \"size\": 9 } ]", "geometry[0].size: must be between 0.2 and 4")]
    [InlineData("geometry", "[ { \"type\": \"rock\", \"position\": [0, 0, 0], \"radius\": 2 } ]", "geometry[0].radius: unknown field")]
    [InlineData("geometry", "[ { \"type\": \"fence\", \"position\": [0, 0, 0], \"openings\": [] } ]", "geometry[0].openings: unknown field")]
    [InlineData("geometry", "[ { \"type\": \"wall\", \"position\": [0, 0, 0], \"look\": \"marble\" } ]", "geometry[0].look: unknown look")]
    [InlineData("geometry", "[ { \"type\": \"lamp\", \"position\": [0, 0, 0], \"lit\": 1 } ]", "geometry[0].lit: expected true or false")]
    [InlineData("geometry", "[ { \"type\": \"Building\" } ]", "geometry[0].position: missing")]
    [InlineData("light", "\"noon\"", "light: expected an object of light settings")]
    [InlineData("light", "{ \"sunDirection\": [0.2, 1, 0] }", "light.sunDirection: the sun must shine downwards")]
    [InlineData("light", "{ \"sunDirection\": [0, 0, 0] }", "light.sunDirection: expected an array of 3 numbers that is not all zeros")]
    [InlineData("light", "{ \"sunColor\": [1, 2, 0] }", "light.sunColor: each part of a colour is from 0 to 1")]
    [InlineData("light", "{ \"ambientSky\": \"blue\" }", "light.ambientSky: expected a colour [r, g, b]")]
    [InlineData("light", "{ \"fogStart\": 300, \"fogEnd\": 100 }", "light.fogEnd: must be farther than fogStart")]
    [InlineData("light", "{ \"clouds\": 2 }", "light.clouds: must be between 0 and 1")]
    [InlineData("light", "{ \"sunColour\": [1, 1, 1] }", "light.sunColour: unknown field")]
    [InlineData("light", "{ \"horizon\": \"lava\" }", "light.horizon: expected one of grass, dirt")]
    [InlineData("geometry", "[ { \"type\": \"box\", \"position\": [0, 0, 0], \"size\": [1, 0, 1] } ]", "geometry[0].size: every size must be more than 0")]
    [InlineData("geometry", "[ { \"type\": \"box\", \"position\": [0, 0, 0], \"size\": [1, 1, 1], \"layer\": 40 } ]", "geometry[0].layer: must be between 0 and 31")]
    [InlineData("geometry", "[ { \"type\": \"box\", \"position\": [0, 0, 0], \"size\": [1, 1, 1], \"surface\": \"Lava\" } ]", "geometry[0].surface: unknown surface 'Lava'")]
    [InlineData("geometry", "[ { \"type\": \"stairs\", \"position\": [0, 0, 0], \"width\": 1, \"steps\": 0, \"stepHeight\": 0.2, \"stepDepth\": 0.3 } ]", "geometry[0].steps: must be between 1 and 200")]
    [InlineData("geometry", "[ { \"type\": \"ramp\", \"position\": [0, 0, 0], \"width\": 1, \"length\": 2, \"height\": 1, \"steps\": 3 } ]", "geometry[0].steps: unknown field")]
    [InlineData("placements", "[ { \"prefab\": \"Dragon\", \"position\": [0, 0, 0] } ]", "placements[0].prefab: unknown prefab 'Dragon'")]
    [InlineData("placements", "[ { \"prefab\": \"Enemy\", \"position\": [0, 0, 0], \"fields\": { \"hp\": { \"a\": 1 } } } ]", "placements[0].fields.hp: a value is a number")]
    [InlineData("placements", "[ { \"prefab\": \"Enemy\" } ]", "placements[0].position: missing")]
    [InlineData("placements", "[]", "placements: a SimpleMode level needs at least one Enemy or a FinalDestination")]
    [InlineData("InitialPlayerPos", "{ \"position\": [1e300, 0, 0] }", "InitialPlayerPos.position: expected an array of 3 numbers")]
    [InlineData("placements", "[ { \"prefab\": \"Enemy\", \"position\": [0, 0, 0], \"waypoints\": [[0, 1e39, 0]] } ]", "placements[0].waypoints[0]: expected an array of 3 numbers")]
    public void Problems_name_the_file_and_the_field(string field, string? json, string expected)
    {
        var (level, errors) = LevelFile.Parse("07-yard.json", With(field, json));
        // One error is enough to withhold the whole level; no partly read level comes back.
        Assert.Null(level);
        // Contains lets other errors stand beside the expected one, and the prefix match lets a
        // row stop before the end of a long message, such as a list of known pieces.
        Assert.Contains(errors, e => e.StartsWith("07-yard.json: " + expected, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("WaveMode", "placements: a WaveMode level needs exactly one WaveManager")]
    [InlineData("Medkit", "placements: a Medkit level needs at least one HealthPickup")]
    public void A_level_that_cannot_be_completed_is_refused(string type, string expected)
    {
        // Valid has no WaveManager, so changing the type is enough for the WaveMode row. The
        // Medkit row also needs the pickup gone, and turning it into an AmmoPickup keeps the
        // placement itself valid, so that the level type's rule is what fails.
        var text = With("levelType", $"\"{type}\"").Replace("\"HealthPickup\"", "\"AmmoPickup\"");
        var (level, errors) = LevelFile.Parse("07-yard.json", text);
        Assert.Null(level);
        Assert.Contains("07-yard.json: " + expected, errors);
    }

    /// <summary>
    /// The digits before the dash are required, but their count is not fixed at two: 0012 is
    /// accepted as well. The text is valid in all rows, so the name alone decides.
    /// </summary>
    [Theory]
    [InlineData("yard.json", false)]
    [InlineData("07-yard.json", true)]
    [InlineData("0012-yard.json", true)]
    public void The_file_name_carries_the_level_number(string file, bool ok)
        => Assert.Equal(ok, LevelFile.Parse(file, Valid).level != null);

    [Fact]
    public void Text_that_is_not_json_reports_the_line()
    {
        var (level, errors) = LevelFile.Parse("03-x.json", "{\n  \"name\": \"x\",\n  oops\n}");
        Assert.Null(level);
        // Text that cannot be parsed has no fields to check, so the syntax error stands alone.
        Assert.Single(errors);
        Assert.StartsWith("03-x.json: line 3: not valid JSON", errors[0]);
    }

    [Fact]
    public void A_broken_file_is_reported_and_skipped_and_the_others_load_in_number_order()
    {
        using var host = new GameHost();
        EngineLog.ToConsole = false;
        // The files are listed out of order on purpose. Of the five, 02 has an unknown level type,
        // 05 a misspelt prefab field and 01-later a number already taken, which leaves two levels
        // and three skipped files.
        var files = new[]
        {
            ("10-last.json", Valid),
            ("02-broken.json", With("levelType", "\"Nope\"")),
            ("01-first.json", Valid),
            ("05-field.json", Valid.Replace("\"healthToAdd\": 40", "\"healthToAd\": 40")),
            ("01-later.json", Valid),
        };
        var cat = LevelCatalog.FromTexts(files, new LevelPrefabs());
        // The order is by number, not by position in the input: 10-last is passed in first and
        // comes out last.
        Assert.Equal(["01-first.json", "10-last.json"], cat.Levels.Select(l => l.FileName));
        Assert.Equal(3, cat.SkippedFiles);
        Assert.Contains(cat.Errors, e => e.StartsWith("02-broken.json: levelType:"));
        Assert.Contains(cat.Errors, e => e.StartsWith("05-field.json: placements[2].fields.healthToAd: no field of that name on"));
        Assert.Contains("01-later.json: level number 1 is already used by 01-first.json", cat.Errors);
    }

    [Fact]
    public void Every_shipped_level_loads_without_errors_and_every_level_type_is_there()
    {
        using var host = new GameHost();
        var cat = LevelCatalog.LoadFolder(ContentFolder(), new LevelPrefabs());
        Assert.Empty(cat.Errors);
        Assert.True(cat.Levels.Count >= 5);
        // Comparing sets makes this fail when a new LevelType value is added without a shipped
        // level that uses it.
        Assert.Equal(Enum.GetValues<LevelType>().ToHashSet(), cat.Levels.Select(l => l.LevelType).ToHashSet());
        // The numbers must already be ascending, since sorting them may not change the sequence.
        Assert.Equal(cat.Levels.Select(l => l.FileNumber).Order(), cat.Levels.Select(l => l.FileNumber));
    }

    /// <summary>
    /// An arena has its own rules: it needs a player position and exactly one WaveManager, and it
    /// may not state a levelType, even WaveMode.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"A\", \"InitialPlayerPos\": { \"position\": [0, 0, 0] } }", "arena.json: placements: the survival arena needs exactly one WaveManager")]
    [InlineData("{ \"name\": \"A\", \"levelType\": \"WaveMode\", \"InitialPlayerPos\": { \"position\": [0, 0, 0] }, \"placements\": [ { \"prefab\": \"WaveManager\", \"position\": [0, 0, 0] } ] }", "arena.json: levelType: unknown field")]
    [InlineData("{ \"name\": \"A\", \"placements\": [ { \"prefab\": \"WaveManager\", \"position\": [0, 0, 0] } ] }", "arena.json: InitialPlayerPos: missing")]
    public void A_broken_arena_is_reported_and_left_out(string json, string expected)
    {
        using var host = new GameHost();
        EngineLog.ToConsole = false;
        // SetArena returns a catalog, so it can be chained onto one without levels; the arena does
        // not depend on there being any.
        var cat = LevelCatalog.FromTexts([], new LevelPrefabs()).SetArena("arena.json", json, new LevelPrefabs());
        Assert.Null(cat.Arena);
        Assert.Contains(expected, cat.Errors);
    }

    [Fact]
    public void The_shipped_arena_loads_and_a_missing_one_is_reported()
    {
        using var host = new GameHost();
        EngineLog.ToConsole = false;
        var prefabs = new LevelPrefabs();
        // The arena lies beside the levels folder, so the path goes up one step from
        // content/levels and down into survival.
        var ok = LevelCatalog.FromTexts([], prefabs).LoadArena(Path.Combine(ContentFolder(), "..", "survival", "arena.json"), prefabs);
        Assert.Empty(ok.Errors);
        Assert.NotNull(ok.Arena);
        var missing = LevelCatalog.FromTexts([], prefabs).LoadArena("/nonexistent/arena.json", prefabs);
        Assert.Null(missing.Arena);
        // The message names the bare file, arena.json, although a full path was passed in.
        Assert.Equal(["arena.json: the survival arena file does not exist"], missing.Errors);
    }

    /// <summary>
    /// Walks up from the folder the tests run in until one holds both content/levels and the
    /// solution file. Asking for both means that a content folder copied into the build output is
    /// passed over unless the solution file is there too. Reaching the root throws, so a wrong
    /// location does not look like an empty level folder.
    /// </summary>
    internal static string ContentFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "content", "levels");
            if (Directory.Exists(p) && File.Exists(Path.Combine(d.FullName, "Strikeline.slnx"))) return p;
        }
        throw new DirectoryNotFoundException("content/levels not found above " + AppContext.BaseDirectory);
    }
}

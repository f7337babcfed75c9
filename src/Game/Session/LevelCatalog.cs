using Strikeline.Platform;

namespace Strikeline.Game.Session;

/// <summary>
/// The game's levels, read from the level folder once at start-up (one file a level; its level number is the number
/// that starts its file name, so stored progress keeps pointing at the same level when another file is skipped).
/// A file with any problem is reported and skipped; the others still load.
/// </summary>
public sealed class LevelCatalog
{
    private readonly List<LevelData> levels = new();
    private readonly List<string> errors = new();

    /// <summary>The levels that loaded, by rising level number (the number a file name starts with; a skipped file leaves a gap).</summary>
    public IReadOnlyList<LevelData> Levels => levels;

    /// <summary>The level numbered <paramref name="number"/>, or none (no such file, or it was skipped).</summary>
    public LevelData? ByNumber(int number)
    {
        foreach (var l in levels) if (l.FileNumber == number) return l;
        return null;
    }
    /// <summary>Every problem found, one line each ("file: field: what is wrong").</summary>
    public IReadOnlyList<string> Errors => errors;
    /// <summary>Files that were skipped because of problems.</summary>
    public int SkippedFiles { get; private set; }

    /// <summary>The survival-mode arena, or none when its file is missing or broken.</summary>
    public ArenaData? Arena { get; private set; }

    /// <summary>The folder of the shipped levels, beside the executable.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "levels");
    /// <summary>The shipped survival arena.</summary>
    public static string DefaultArenaFile => Path.Combine(AppContext.BaseDirectory, "content", "survival", "arena.json");

    private static readonly object shippedGate = new();
    private static Task<LevelCatalog>? shipped;

    /// <summary>
    /// Starts reading the shipped levels and arena (<see cref="DefaultFolder"/>, <see cref="DefaultArenaFile"/>) on a
    /// worker, once per process: a start calls it first thing, so the files are read, parsed and checked while the
    /// window opens instead of in the main menu's build. Checked with the game's placement builders (the session's, the
    /// NPCs', the world's and the weapons'), in a runtime of the worker's own.
    /// </summary>
    public static Task<LevelCatalog> ReadShipped()
    {
        lock (shippedGate)
        {
            if (shipped != null) return shipped;
            // the log's silencing follows tasks: a rehearsal asking first must not silence the files' problems
            using (ExecutionContext.SuppressFlow())
                shipped = Task.Run(() =>
                {
                    using var rt = new Runtime();
                    var prefabs = new LevelPrefabs();
                    Weapons.WeaponPrefabs.Register(prefabs);
                    return LoadFolder(DefaultFolder, prefabs).LoadArena(DefaultArenaFile, prefabs);
                });
            return shipped;
        }
    }

    /// <summary>The shipped levels, read once per process (waiting for <see cref="ReadShipped"/> if it is still reading). Levels are immutable, so every runtime shares them.</summary>
    public static LevelCatalog Shipped() => ReadShipped().GetAwaiter().GetResult();

    /// <summary>Reads the survival arena file; a missing or broken file is reported and leaves <see cref="Arena"/> empty.</summary>
    public LevelCatalog LoadArena(string path, LevelPrefabs prefabs)
    {
        var name = Path.GetFileName(path);
        if (SafeFile.Kind(path) == null) { Skip([$"{name}: the survival arena file does not exist"]); return this; }
        var text = ReadLevelFile(path, out var problem);
        if (text == null) { Skip([$"{name}: {problem}"]); return this; }
        return SetArena(name, text, prefabs);
    }

    /// <summary>Sets the survival arena from its file text (tests, tools).</summary>
    public LevelCatalog SetArena(string name, string text, LevelPrefabs prefabs)
    {
        var (arena, errs) = LevelFile.ParseArena(name, text);
        if (arena == null) { Skip(errs); return this; }
        if (TooManyObjects(name, arena.Geometry, arena.Placements) is { } tooMany) { Skip([tooMany]); return this; }
        var buildErrors = new List<string>();
        var trial = LevelBuilder.BuildArena(arena, null, prefabs, buildErrors, asTemplate: true);
        if (Runtime.HasCurrent) EngineObject.DestroyImmediate(trial);
        if (buildErrors.Count > 0) { Skip(buildErrors); return this; }
        Arena = arena;
        return this;
    }

    /// <summary>Reads every "*.json" of the folder. Problems are logged and kept in <see cref="Errors"/>.</summary>
    public static LevelCatalog LoadFolder(string folder, LevelPrefabs prefabs)
    {
        var files = new List<(string name, string text)>();
        var cat = new LevelCatalog();
        string[] paths;
        var kind = SafeFile.Kind(folder);
        if (kind == null) { cat.Report([$"{folder}: the level folder does not exist"]); return cat; }
        if (kind != "folder") { cat.Report([$"{folder}: the level folder is a {kind}, not a folder"]); return cat; }
        try { paths = Directory.GetFiles(folder, "*.json"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            cat.Report([$"{folder}: the level folder cannot be read: {e.Message}"]);
            return cat;
        }
        foreach (var path in paths)
        {
            var name = Path.GetFileName(path);
            var text = ReadLevelFile(path, out var problem);
            if (text == null) cat.Skip([$"{name}: {problem}"]);
            else files.Add((name, text));
        }
        cat.AddAll(files, prefabs);
        return cat;
    }

    // A level file's text: only a regular file, its size checked before reading (a FIFO or a link to /dev/zero is refused by name).
    private static string? ReadLevelFile(string path, out string problem)
    {
        problem = "";
        try { return SafeFile.ReadAllText(path, LevelFile.MaxFileBytes); }
        catch (FileRefusedException e) { problem = $"refused: {e.Message}"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = $"cannot be read: {e.Message}"; }
        return null;
    }

    /// <summary>The most objects one level's geometry and placements may make (each step of a stair flight counts).</summary>
    public const int MaxObjects = 10_000;

    /// <summary>The highest level number a file name may carry.</summary>
    public const int MaxLevelNumber = 999;

    /// <summary>How many objects the geometry and placements make when built.</summary>
    public static long ObjectCount(IReadOnlyList<LevelGeometryData> geometry, IReadOnlyList<LevelPlacementData> placements)
    {
        long n = placements.Count;
        foreach (var g in geometry)
            n += g.Kind switch
            {
                GeometryKind.Ramp => 2,            // the piece and its slab
                GeometryKind.Stairs => 1 + (long)Math.Max(0, g.Steps),
                _ => 1,
            };
        return n;
    }

    private static string? TooManyObjects(string name, IReadOnlyList<LevelGeometryData> geometry, IReadOnlyList<LevelPlacementData> placements)
    {
        long n = ObjectCount(geometry, placements);
        return n > MaxObjects ? $"{name}: the level would build {n} objects (geometry pieces, steps and placements), more than the {MaxObjects} allowed" : null;
    }

    /// <summary>Builds a catalogue from file names and texts (tests, tools).</summary>
    public static LevelCatalog FromTexts(IEnumerable<(string name, string text)> files, LevelPrefabs prefabs)
    {
        var cat = new LevelCatalog();
        cat.AddAll(files, prefabs);
        return cat;
    }

    private void AddAll(IEnumerable<(string name, string text)> files, LevelPrefabs prefabs)
    {
        var parsed = new List<LevelData>();
        foreach (var (name, text) in files.OrderBy(f => LevelFile.FileNumber(f.name) ?? int.MaxValue).ThenBy(f => f.name, StringComparer.Ordinal))
        {
            var (level, errs) = LevelFile.Parse(name, text);
            if (level == null) { Skip(errs); continue; }
            if (level.FileNumber < 1 || level.FileNumber > MaxLevelNumber) { Skip([$"{name}: the level number must be 1 to {MaxLevelNumber}, not {level.FileNumber}"]); continue; }
            var clash = parsed.Find(l => l.FileNumber == level.FileNumber);
            if (clash != null) { Skip([$"{name}: level number {level.FileNumber} is already used by {clash.FileName}"]); continue; }
            if (TooManyObjects(name, level.Geometry, level.Placements) is { } tooMany) { Skip([tooMany]); continue; }
            // compose the level once as a template so that field values that fit no component are caught now
            var buildErrors = new List<string>();
            var trial = LevelBuilder.Build(level, level.FileNumber, null, prefabs, buildErrors, asTemplate: true);
            if (Runtime.HasCurrent) EngineObject.DestroyImmediate(trial);
            if (buildErrors.Count > 0) { Skip(buildErrors); continue; }
            parsed.Add(level);
        }
        levels.AddRange(parsed);
    }

    private void Skip(List<string> errs)
    {
        SkippedFiles++;
        Report(errs);
    }

    private void Report(List<string> errs)
    {
        foreach (var e in errs)
        {
            errors.Add(e);
            Debug.LogError("Level file skipped: " + e);
        }
    }
}

using Strikeline.Platform;

namespace Strikeline.Game.Session;

/// <summary>
/// The game's levels, read from the level folder once at start-up (one file a level, ordered by the number that
/// starts each file name). A file with any problem is reported and skipped; the others still load.
/// </summary>
public sealed class LevelCatalog
{
    private readonly List<LevelData> levels = new();
    private readonly List<string> errors = new();

    public IReadOnlyList<LevelData> Levels => levels;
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

    /// <summary>Reads the survival arena file; a missing or broken file is reported and leaves <see cref="Arena"/> empty.</summary>
    public LevelCatalog LoadArena(string path, LevelPrefabs prefabs)
    {
        var name = Path.GetFileName(path);
        string text;
        try
        {
            if (!File.Exists(path)) { Skip([$"{name}: the survival arena file does not exist"]); return this; }
            if (new FileInfo(path).Length > LevelFile.MaxFileBytes) { Skip([$"{name}: larger than {LevelFile.MaxFileBytes} bytes"]); return this; }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Skip([$"{name}: cannot be read: {e.Message}"]);
            return this;
        }
        return SetArena(name, text, prefabs);
    }

    /// <summary>Sets the survival arena from its file text (tests, tools).</summary>
    public LevelCatalog SetArena(string name, string text, LevelPrefabs prefabs)
    {
        var (arena, errs) = LevelFile.ParseArena(name, text);
        if (arena == null) { Skip(errs); return this; }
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
        if (!Directory.Exists(folder))
        {
            cat.Report([$"{folder}: the level folder does not exist"]);
            return cat;
        }
        foreach (var path in Directory.GetFiles(folder, "*.json"))
        {
            var name = Path.GetFileName(path);
            try
            {
                var info = new FileInfo(path);
                if (info.Length > LevelFile.MaxFileBytes) { cat.Skip([$"{name}: larger than {LevelFile.MaxFileBytes} bytes"]); continue; }
                files.Add((name, File.ReadAllText(path)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                cat.Skip([$"{name}: cannot be read: {e.Message}"]);
            }
        }
        cat.AddAll(files, prefabs);
        return cat;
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
            var clash = parsed.Find(l => l.FileNumber == level.FileNumber);
            if (clash != null) { Skip([$"{name}: level number {level.FileNumber} is already used by {clash.FileName}"]); continue; }
            // compose the level once as a template so that field values that fit no component are caught now
            var buildErrors = new List<string>();
            var trial = LevelBuilder.Build(level, parsed.Count + 1, null, prefabs, buildErrors, asTemplate: true);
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

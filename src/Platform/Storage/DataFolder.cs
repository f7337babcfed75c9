namespace Strikeline.Platform;

/// <summary>The user's data folder: the store, the settings and the log live here.</summary>
public static class DataFolder
{
    public const string AppFolderName = "strikeline";
    public const string StoreFileName = "store.json";
    public const string SettingsFileName = "settings.json";
    public const string LogFileName = "strikeline.log";

    /// <summary>
    /// The folder to use: <paramref name="overrideDir"/> when given (the command line's --data-dir), else
    /// $XDG_DATA_HOME/strikeline, else ~/.local/share/strikeline.
    /// </summary>
    public static string Resolve(string? overrideDir = null, Func<string, string?>? environment = null)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        environment ??= Environment.GetEnvironmentVariable;
        var xdg = environment("XDG_DATA_HOME");
        // XDG asks to ignore a relative value
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>Creates the folder; returns false (after logging why) when it cannot be used.</summary>
    public static bool Ensure(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"data folder: cannot use '{dir}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Opens the engine log file in <paramref name="dir"/>. A log that grew past <paramref name="maxBytes"/> is
    /// moved to "strikeline.log.1" first (one old log is kept).
    /// </summary>
    public static string? OpenLogFile(string dir, long maxBytes = 4 * 1024 * 1024)
    {
        var path = Path.Combine(dir, LogFileName);
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > maxBytes) File.Move(path, path + ".1", overwrite: true);
            EngineLog.OpenFile(path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"log: cannot open the log file '{path}': {e.Message}");
            return null;
        }
    }
}

namespace Strikeline.Platform;

/// <summary>The user's data folder: the store, the settings and the log live here.</summary>
public static class DataFolder
{
    public const string AppFolderName = "strikeline";
    public const string StoreFileName = "store.json";
    public const string SettingsFileName = "settings.json";
    public const string LogFileName = "strikeline.log";
    public const string LockFileName = "strikeline.lock";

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
    /// Takes the data folder for this process: an exclusive lock on "strikeline.lock" in it, held until the returned
    /// handle is disposed or the process ends (the system drops the lock of a killed process). Returns null when another
    /// running copy of the game holds it; that copy owns the files, and this one must not write them.
    /// </summary>
    public static IDisposable? TryLock(string dir)
    {
        var path = Path.Combine(dir, LockFileName);
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix and a sharing lock on Windows
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            try
            {
                fs.SetLength(0);
                fs.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
                fs.Flush();
            }
            catch (IOException) { } // a full disk: the lock holds all the same
            return fs;
        }
        catch (IOException) when (SafeFile.Kind(path) == "file") { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a folder where the lock cannot even be made is not shared safely either
            Debug.LogWarning($"data folder: cannot lock '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Opens the engine log file in <paramref name="dir"/>. A log that grew past <paramref name="maxBytes"/> is
    /// moved to "strikeline.log.1" first (one old log is kept) unless <paramref name="rotate"/> is false (another copy
    /// of the game owns the folder and is writing that log).
    /// </summary>
    public static string? OpenLogFile(string dir, long maxBytes = 4 * 1024 * 1024, bool rotate = true)
    {
        var path = Path.Combine(dir, LogFileName);
        try
        {
            var info = new FileInfo(path);
            if (rotate && info.Exists && info.Length > maxBytes) File.Move(path, path + ".1", overwrite: true);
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

using System.Runtime.InteropServices;

namespace Strikeline.Platform;

/// <summary>
/// Whole-file writes that never leave a half-written file behind, and reads that set a damaged file aside.
/// A write goes to "NAME.PID.tmp", is flushed to the disk, and then replaces "NAME" in one rename; the version it
/// replaces is kept as "NAME.bak". Killing the process at any moment leaves either the old or the new file.
/// </summary>
public static class AtomicFile
{
    public static string BackupPath(string path) => path + ".bak";
    /// <summary>The temporary file of this process (each process has its own, so two running copies never write into one).</summary>
    public static string TempPath(string path) => $"{path}.{Environment.ProcessId}.tmp";

    /// <summary>Writes <paramref name="data"/> as the new content of <paramref name="path"/>. Throws on I/O failure (the old file is then untouched).</summary>
    public static void Write(string path, ReadOnlySpan<byte> data)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = TempPath(full);
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
        {
            fs.Write(data);
            fs.Flush(flushToDisk: true);
        }
        if (File.Exists(full))
        {
            // The backup becomes a second name of the current file, then the new file takes the name in one rename.
            File.Replace(tmp, full, BackupPath(full), ignoreMetadataErrors: true);
        }
        else
        {
            File.Move(tmp, full, overwrite: true);
        }
        SyncDirectory(dir);
    }

    /// <summary>
    /// Reads and parses <paramref name="path"/>. When the file is missing the result is <paramref name="empty"/>.
    /// When it cannot be read or parsed it is renamed to "NAME.damaged-TIMESTAMP" with an error in the log, and the
    /// backup is tried in the same way; when that fails too the result is <paramref name="empty"/>.
    /// <paramref name="what"/> names the file in log lines ("store", "settings").
    /// </summary>
    public static T ReadRecovering<T>(string path, Func<byte[], T> parse, Func<T> empty, string what)
    {
        var full = Path.GetFullPath(path);
        // Leftover temporary files are writes that never finished: the real file is still the last complete one.
        try
        {
            foreach (var tmp in Directory.EnumerateFiles(Path.GetDirectoryName(full)!, Path.GetFileName(full) + ".*.tmp")) TryDelete(tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }

        if (TryLoad(full, parse, what, out var value, out bool existed)) return value;
        var backup = BackupPath(full);
        if (TryLoad(backup, parse, what + " backup", out value, out bool backupExisted))
        {
            if (existed) Debug.LogWarning($"{what}: using the backup '{backup}' instead");
            return value;
        }
        if (existed || backupExisted) Debug.LogWarning($"{what}: no readable copy of '{full}' is left; starting empty");
        return empty();
    }

    private static bool TryLoad<T>(string file, Func<byte[], T> parse, string what, out T value, out bool existed)
    {
        value = default!;
        existed = File.Exists(file);
        if (!existed) return false;
        string reason;
        try
        {
            var bytes = File.ReadAllBytes(file);
            value = parse(bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = "it could not be read: " + e.Message;
        }
        catch (Exception e)
        {
            reason = "it is damaged: " + e.Message;
        }
        var aside = SetAside(file);
        Debug.LogError(aside != null
            ? $"{what}: the file '{file}' was set aside as '{aside}' because {reason}"
            : $"{what}: the file '{file}' is ignored because {reason} (it could not be renamed)");
        return false;
    }

    /// <summary>Renames a damaged file out of the way, keeping it for inspection. Returns the new name, or null.</summary>
    public static string? SetAside(string file)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 0; n < 100; n++)
        {
            var target = n == 0 ? $"{file}.damaged-{stamp}" : $"{file}.damaged-{stamp}-{n}";
            if (File.Exists(target)) continue;
            try { File.Move(file, target); return target; }
            catch (IOException) { if (!File.Exists(file)) return null; }
            catch (UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    private static void TryDelete(string file)
    {
        try { if (File.Exists(file)) File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // Makes the rename itself durable across a power cut (a killed process needs nothing more than the rename).
    private static void SyncDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            int fd = Native.open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            Native.fsync(fd);
            Native.close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)] internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] internal static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] internal static extern int close(int fd);
    }
}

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
        WriteDurably(tmp, data);
        try
        {
            if (File.Exists(full)) KeepCurrentAsBackup(full);
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
        SyncDirectory(dir);
    }

    // The new content goes to the temporary file and onto the disk; a failed write (e.g. a full disk) leaves nothing behind.
    private static void WriteDurably(string tmp, ReadOnlySpan<byte> data)
    {
        try
        {
            using var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
            fs.Write(data);
            fs.Flush(flushToDisk: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    // The backup becomes a second name of the current file before the new file takes the name: the link is made under
    // a temporary name and renamed over the old backup, so at every moment some complete backup exists.
    private static void KeepCurrentAsBackup(string full)
    {
        var backup = BackupPath(full);
        var linkTmp = TempPath(backup);
        TryDelete(linkTmp);
        try
        {
            if (!TryHardLink(full, linkTmp))
            {
                // a file system without hard links: a copy, flushed like the file itself
                using var src = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                using var dst = new FileStream(linkTmp, FileMode.Create, FileAccess.Write, FileShare.None);
                src.CopyTo(dst);
                dst.Flush(flushToDisk: true);
            }
            File.Move(linkTmp, backup, overwrite: true);
        }
        catch
        {
            TryDelete(linkTmp);
            throw;
        }
    }

    private static bool TryHardLink(string existing, string newName)
    {
        if (OperatingSystem.IsWindows()) return false;
        try { return Native.link(existing, newName) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    /// <summary>
    /// Reads and parses <paramref name="path"/>. When the file is missing the result is <paramref name="empty"/>.
    /// When it cannot be read or parsed it is renamed to "NAME.damaged-TIMESTAMP" with an error in the log, and the
    /// backup is tried in the same way; when that fails too the result is <paramref name="empty"/>.
    /// <paramref name="what"/> names the file in log lines ("store", "settings").
    /// </summary>
    public static T ReadRecovering<T>(string path, Func<byte[], T> parse, Func<T> empty, string what, long maxBytes = SafeFile.DataFileMaxBytes, bool readOnly = false)
        => ReadRecovering(path, (_, bytes) => parse(bytes), empty, what, maxBytes, readOnly);

    /// <summary>
    /// As above; <paramref name="parse"/> is also told which file it reads (the file itself or its backup). With
    /// <paramref name="readOnly"/> (another running copy owns the folder) nothing is deleted or renamed.
    /// </summary>
    public static T ReadRecovering<T>(string path, Func<string, byte[], T> parse, Func<T> empty, string what, long maxBytes = SafeFile.DataFileMaxBytes, bool readOnly = false)
    {
        var full = Path.GetFullPath(path);
        // Leftover temporary files are writes that never finished: the real file is still the last complete one.
        if (!readOnly)
        {
            try
            {
                foreach (var tmp in Directory.EnumerateFiles(Path.GetDirectoryName(full)!, Path.GetFileName(full) + ".*.tmp")) TryDelete(tmp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }

        if (TryLoad(full, parse, what, maxBytes, readOnly, out var value, out bool existed)) return value;
        var backup = BackupPath(full);
        if (TryLoad(backup, parse, what + " backup", maxBytes, readOnly, out value, out bool backupExisted))
        {
            if (existed) Debug.LogWarning($"{what}: using the backup '{backup}' instead");
            return value;
        }
        if (existed || backupExisted) Debug.LogWarning($"{what}: no readable copy of '{full}' is left; starting empty");
        return empty();
    }

    private static bool TryLoad<T>(string file, Func<string, byte[], T> parse, string what, long maxBytes, bool readOnly, out T value, out bool existed)
    {
        value = default!;
        existed = SafeFile.Kind(file) != null;
        if (!existed) return false;
        string reason;
        try
        {
            var bytes = SafeFile.ReadAllBytes(file, maxBytes);
            value = parse(file, bytes);
            return true;
        }
        catch (FileRefusedException e)
        {
            reason = "it was refused: " + e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = "it could not be read: " + e.Message;
        }
        catch (Exception e)
        {
            reason = "it is damaged: " + e.Message;
        }
        if (readOnly)
        {
            Debug.LogError($"{what}: the file '{file}' is ignored because {reason}");
            return false;
        }
        var aside = SetAside(file);
        Debug.LogError(aside != null
            ? $"{what}: the file '{file}' was set aside as '{aside}' because {reason}"
            : $"{what}: the file '{file}' is ignored because {reason} (it could not be renamed)");
        return false;
    }

    /// <summary>Renames a damaged file out of the way, keeping it for inspection. Returns the new name, or null.</summary>
    public static string? SetAside(string file) => KeepDamaged(file, copy: false);

    /// <summary>
    /// Keeps a copy of a partly damaged file as "NAME.damaged-TIMESTAMP" while the file itself stays in place (it is
    /// replaced by the next write). Returns the copy's name, or null when no copy could be made.
    /// </summary>
    public static string? CopyAside(string file) => KeepDamaged(file, copy: true);

    private static string? KeepDamaged(string file, bool copy)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 0; n < 100; n++)
        {
            var target = n == 0 ? $"{file}.damaged-{stamp}" : $"{file}.damaged-{stamp}-{n}";
            if (SafeFile.Kind(target) != null) continue;
            try
            {
                if (copy) File.Copy(file, target);
                else if (SafeFile.Kind(file) == "folder") Directory.Move(file, target);
                else File.Move(file, target);
                return target;
            }
            catch (IOException)
            {
                // another process took that name meanwhile: try the next one; anything else: give up
                if (SafeFile.Kind(file) == null || SafeFile.Kind(target) == null) return null;
            }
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
        [DllImport("libc", SetLastError = true)] internal static extern int link([MarshalAs(UnmanagedType.LPUTF8Str)] string oldPath, [MarshalAs(UnmanagedType.LPUTF8Str)] string newPath);
    }
}

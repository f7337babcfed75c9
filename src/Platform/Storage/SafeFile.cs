using System.Runtime.InteropServices;
using System.Text;

namespace Strikeline.Platform;

/// <summary>A file refused before reading: not a plain file, or larger than its reader accepts.</summary>
public sealed class FileRefusedException(string message) : IOException(message);

/// <summary>
/// Reads whole files that came from outside the game (the store, the settings, level files, command scripts) without
/// letting a special file hang or exhaust the game: only regular files are opened (a FIFO would block the opening
/// thread, a link to /dev/zero would never end), the size is checked before reading, and no more than the cap is read
/// even if the file grows meanwhile.
/// </summary>
public static class SafeFile
{
    /// <summary>The cap of the store and the settings file.</summary>
    public const long DataFileMaxBytes = 64L * 1024 * 1024;

    /// <summary>
    /// What kind of entry <paramref name="path"/> is, following links: "file", "folder", "FIFO", "character device",
    /// "block device", "socket", or null when nothing is there. Where the system cannot tell, an existing file is "file".
    /// </summary>
    public static string? Kind(string path)
    {
        if (TryStatMode(path, out var mode, out _, out bool missing))
        {
            if (missing) return null;
            return (mode & 0xF000) switch
            {
                0x8000 => "file",
                0x4000 => "folder",
                0x1000 => "FIFO",
                0x2000 => "character device",
                0x6000 => "block device",
                0xC000 => "socket",
                _ => "special file",
            };
        }
        if (Directory.Exists(path)) return "folder";
        return File.Exists(path) ? "file" : null;
    }

    /// <summary>
    /// Reads <paramref name="path"/> whole. Throws <see cref="FileNotFoundException"/> when it is missing,
    /// <see cref="FileRefusedException"/> when it is not a regular file or is larger than <paramref name="maxBytes"/>,
    /// and other <see cref="IOException"/>s or <see cref="UnauthorizedAccessException"/> when reading fails.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        var kind = Kind(path);
        if (kind == null) throw new FileNotFoundException($"'{path}' does not exist", path);
        if (kind != "file") throw new FileRefusedException($"'{path}' is a {kind}, not a regular file");
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        long length = fs.Length;
        if (length > maxBytes) throw new FileRefusedException($"'{path}' is {length} bytes, more than the {maxBytes} bytes allowed");
        // read one byte more than allowed, so a file that grew after the check is caught too
        var buffer = new byte[Math.Min(length, maxBytes) + 1];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) throw new FileRefusedException($"'{path}' is more than the {maxBytes} bytes allowed");
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, Math.Max(4096, (long)buffer.Length * 2)));
            }
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw new FileRefusedException($"'{path}' is more than the {maxBytes} bytes allowed");
        return total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
    }

    /// <summary>Reads <paramref name="path"/> as UTF-8 text (a byte order mark is skipped), with the checks of <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    // statx has one layout on every Linux architecture: the mode is the 16 bits at byte 28, the size the 64 bits at byte 40.
    private static bool TryStatMode(string path, out int mode, out long size, out bool missing)
    {
        mode = 0; size = 0; missing = false;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            Span<byte> buf = stackalloc byte[256];
            int rc;
            unsafe
            {
                fixed (byte* p = buf) rc = Native.statx(-100 /* AT_FDCWD */, path, 0, 0x1 | 0x200 /* STATX_TYPE | STATX_SIZE */, p);
            }
            if (rc != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno is 2 /* ENOENT */ or 20 /* ENOTDIR */) { missing = true; return true; }
                return false;
            }
            mode = BitConverter.ToUInt16(buf[28..30]);
            size = BitConverter.ToInt64(buf[40..48]);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    private static unsafe class Native
    {
        [DllImport("libc", SetLastError = true)]
        internal static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buf);
    }
}

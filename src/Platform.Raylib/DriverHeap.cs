using System.Runtime.InteropServices;

namespace Strikeline.Platform.Raylib;

/// <summary>
/// Keeps the C heap's freed memory for the next frame instead of giving it back to the system. The software renderer
/// gathers each pass's triangles in blocks from the C heap and frees them once the pass is drawn; glibc then hands the
/// top of the heap back (about 2 MB at a time, several times a frame in a firefight), and the next pass page-faults
/// fresh memory in again on the main thread. With a high trim threshold the blocks stay mapped (console
/// <c>heap_keep</c>, status <c>heapKeep</c>).
/// </summary>
internal static class DriverHeap
{
    /// <summary>Freed memory at the top of the heap up to this much stays mapped.</summary>
    public const int KeepBytes = 256 << 20;

    /// <summary>glibc's own starting threshold, what <see cref="Keep"/>(false) goes back to.</summary>
    public const int DefaultTrimBytes = 128 << 10;

    private const int TrimThreshold = -1;   // M_TRIM_THRESHOLD

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int Mallopt(int param, int value);

    /// <summary>Whether freed heap memory is being kept (false too where the C library has no such setting).</summary>
    public static bool Kept { get; private set; }

    /// <summary>Keeps freed heap memory mapped, or lets glibc trim it again; false where that cannot be set.</summary>
    public static bool Keep(bool on)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            if (Mallopt(TrimThreshold, on ? KeepBytes : DefaultTrimBytes) != 1) return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        Kept = on;
        return true;
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Strikeline.Platform.Raylib;

/// <summary>
/// raylib's own log lines, written through the game's log (raylib's default printf to standard output is
/// block-buffered on a pipe, so the lines a crash needs most were lost with the process, and they stood apart from the
/// game's own lines), and the one start-up failure raylib does not survive: a window whose OpenGL
/// functions could not be loaded. raylib goes on to call them and the process dies on a null pointer inside
/// <c>InitWindow</c>; instead the game stops there with one clear line and exit status 1, as without a display.
/// </summary>
internal static unsafe class RaylibLog
{
    /// <summary>The start of the line written to standard error when raylib could not open its window.</summary>
    public const string NoWindowLine = "Strikeline: no display available (the window could not be opened";

    private static bool installed;

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitNow(int status);

    /// <summary>While true, a failure to load OpenGL ends the process cleanly (only while the window opens).</summary>
    public static volatile bool OpeningWindow;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        RL.SetTraceLogCallback(&OnLine);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLine(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (!OpeningWindow || !EndsTheWindow(message))
            {
                EngineLog.Write(LevelOf((TraceLogLevel)level, message), "raylib: " + message);
            }
            else
            {
                // the one clear line says it all
                Console.Error.WriteLine($"{NoWindowLine}: {message})");
                Console.Error.Flush();
                // raylib would call the missing functions next. Nothing of the game has run yet, so nothing is lost;
                // the process ends at once, without the exit handlers of a half-made window (they can crash too)
                ExitNow(1);
            }
        }
        catch
        {
            // a log line must never take the game down from inside a native call
        }
    }

    /// <summary>
    /// The game's log level for one of raylib's lines: raylib's own level, except for the lines the game reports itself
    /// in its own words (no sound device: the audio layer warns "No sound device: the game runs silently"), which
    /// stay in the log as detail.
    /// </summary>
    internal static LogLevel LevelOf(TraceLogLevel level, string message)
    {
        if (message.StartsWith("AUDIO: Failed to initialize", StringComparison.Ordinal)) return LogLevel.Info;
        return level switch
        {
            TraceLogLevel.Trace or TraceLogLevel.Debug => LogLevel.Debug,
            TraceLogLevel.Info => LogLevel.Info,
            TraceLogLevel.Warning => LogLevel.Warning,
            _ => LogLevel.Error,
        };
    }

    /// <summary>
    /// The window-opening failures raylib does not survive: GLFW not starting, finding no display, OpenGL API, version
    /// or pixel format, or GL functions that could not be loaded. Other GLFW complaints (gamma ramps, cursors) are harmless.
    /// </summary>
    internal static bool EndsTheWindow(string message)
    {
        if (message.StartsWith("GLAD: Cannot load OpenGL extensions", StringComparison.Ordinal)
            || message.StartsWith("GLFW: Failed to initialize GLFW", StringComparison.Ordinal)) return true;
        const string glfw = "GLFW: Error: ";
        if (!message.StartsWith(glfw, StringComparison.Ordinal)) return false;
        var rest = message.AsSpan(glfw.Length);
        int space = rest.IndexOf(' ');
        if (space <= 0 || !int.TryParse(rest[..space], out var code)) return false;
        return code switch
        {
            // API, version or pixel format unavailable; no window context; no platform (the display refused)
            0x10006 or 0x10007 or 0x10009 or 0x1000A or 0x1000E => true,
            0x10008 => message.Contains("Failed to open display", StringComparison.Ordinal),
            _ => false,
        };
    }
}

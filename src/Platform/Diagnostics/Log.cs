using System.Collections.Concurrent;
using System.Text;

namespace Strikeline.Platform;

public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3, Off = 4 }

/// <summary>One line of the engine log.</summary>
public readonly record struct LogEntry(DateTime Utc, LogLevel Level, string Message);

/// <summary>
/// The engine log: one line per message to standard error and, when opened, to a log file in the data folder.
/// Thread-safe; the file is written by a background writer so logging never blocks the game loop on disk.
/// </summary>
public static class EngineLog
{
    private static readonly object gate = new();
    private static readonly List<Action<LogEntry>> sinks = new();
    private static LineFileAppender? file;
    // set for work that must not speak in the player's log (the start-up rehearsal), and for the tasks it starts
    private static readonly AsyncLocal<bool> silenced = new();

    /// <summary>
    /// Drops every line written from here on by the calling thread and the work it starts, until the returned scope
    /// ends. For work done only for its side effects on the process (compiling code ahead of need).
    /// </summary>
    public static SilenceScope Silence()
    {
        bool was = silenced.Value;
        silenced.Value = true;
        return new SilenceScope(was);
    }

    public readonly struct SilenceScope(bool was) : IDisposable
    {
        public void Dispose() => silenced.Value = was;
    }

    /// <summary>Lowest level written anywhere.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;
    /// <summary>Whether lines go to standard error (off for tests and for the headless status runs that want clean output).</summary>
    public static bool ToConsole { get; set; } = true;

    public static void AddSink(Action<LogEntry> sink) { lock (gate) sinks.Add(sink); }
    public static void RemoveSink(Action<LogEntry> sink) { lock (gate) sinks.Remove(sink); }

    public static void OpenFile(string path)
    {
        // a failing log file (e.g. a full disk) is reported on standard error and to the sinks: the file cannot take it
        var opened = new LineFileAppender(path, "log", message => Write(LogLevel.Warning, message, toFile: false));
        LineFileAppender? old;
        lock (gate) { old = file; file = opened; }
        old?.Dispose();
    }

    /// <summary>The log file's writer, or null when no file is open.</summary>
    public static LineFileAppender? LogFile { get { lock (gate) return file; } }

    public static void CloseFile()
    {
        LineFileAppender? old;
        lock (gate) { old = file; file = null; }
        old?.Dispose();
    }

    public static void Write(LogLevel level, string message) => Write(level, message, toFile: true);

    private static void Write(LogLevel level, string message, bool toFile)
    {
        if (level < MinimumLevel || level == LogLevel.Off || silenced.Value) return;
        // one line per message
        if (message.Contains('\n')) message = message.Replace("\r", "").Replace("\n", " | ");
        var entry = new LogEntry(DateTime.UtcNow, level, message);
        Action<LogEntry>[] snapshot;
        lock (gate)
        {
            snapshot = sinks.Count == 0 ? Array.Empty<Action<LogEntry>>() : sinks.ToArray();
            if (toFile) file?.Enqueue(Format(entry));
        }
        if (ToConsole) Console.Error.WriteLine(Format(entry));
        foreach (var s in snapshot) { try { s(entry); } catch { /* a broken sink must not break logging */ } }
    }

    public static string Format(LogEntry e)
        => $"{e.Utc:HH:mm:ss.fff} [{e.Level switch { LogLevel.Debug => "DBG", LogLevel.Info => "INF", LogLevel.Warning => "WRN", _ => "ERR" }}] {e.Message}";
}

/// <summary>The game scripts' log calls.</summary>
public static class Debug
{
    public static void Log(object? message) => EngineLog.Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => EngineLog.Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void LogError(object? message) => EngineLog.Write(LogLevel.Error, message?.ToString() ?? "Null");
    public static void LogException(Exception e) => EngineLog.Write(LogLevel.Error, e.ToString());
    public static void LogVerbose(object? message) => EngineLog.Write(LogLevel.Debug, message?.ToString() ?? "Null");
}

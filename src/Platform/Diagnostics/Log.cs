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
    private static FileLogWriter? file;

    /// <summary>Lowest level written anywhere.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;
    /// <summary>Whether lines go to standard error (off for tests and for the headless status runs that want clean output).</summary>
    public static bool ToConsole { get; set; } = true;

    public static void AddSink(Action<LogEntry> sink) { lock (gate) sinks.Add(sink); }
    public static void RemoveSink(Action<LogEntry> sink) { lock (gate) sinks.Remove(sink); }

    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = new FileLogWriter(path);
        }
    }

    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; }
    }

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel || level == LogLevel.Off) return;
        // one line per message
        if (message.Contains('\n')) message = message.Replace("\r", "").Replace("\n", " | ");
        var entry = new LogEntry(DateTime.UtcNow, level, message);
        Action<LogEntry>[] snapshot;
        lock (gate)
        {
            snapshot = sinks.Count == 0 ? Array.Empty<Action<LogEntry>>() : sinks.ToArray();
            file?.Enqueue(Format(entry));
        }
        if (ToConsole) Console.Error.WriteLine(Format(entry));
        foreach (var s in snapshot) { try { s(entry); } catch { /* a broken sink must not break logging */ } }
    }

    public static string Format(LogEntry e)
        => $"{e.Utc:HH:mm:ss.fff} [{e.Level switch { LogLevel.Debug => "DBG", LogLevel.Info => "INF", LogLevel.Warning => "WRN", _ => "ERR" }}] {e.Message}";

    private sealed class FileLogWriter : IDisposable
    {
        private readonly BlockingCollection<string> queue = new(new ConcurrentQueue<string>(), 10_000);
        private readonly Thread thread;
        private readonly StreamWriter writer;

        public FileLogWriter(string path)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
            thread = new Thread(Run) { IsBackground = true, Name = "log writer" };
            thread.Start();
        }

        public void Enqueue(string line) => queue.TryAdd(line);

        private void Run()
        {
            foreach (var line in queue.GetConsumingEnumerable())
            {
                writer.WriteLine(line);
                if (queue.Count == 0) writer.Flush();
            }
            writer.Flush();
        }

        public void Dispose()
        {
            queue.CompleteAdding();
            thread.Join(2000);
            writer.Dispose();
        }
    }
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

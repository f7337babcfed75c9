using System.Collections.Concurrent;
using Strikeline.Platform;

namespace Strikeline.Platform.Tests;

/// <summary>A fresh folder under the temp folder, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "strikeline-test-" + Guid.NewGuid().ToString("N")[..12]);
    public TempDir() => Directory.CreateDirectory(Path);
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public string[] Names() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray()!;
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

/// <summary>Collects engine log lines that contain a marker (tests run in parallel, so each filters on its own files).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly string marker;
    private readonly ConcurrentQueue<LogEntry> entries = new();
    private readonly Action<LogEntry> sink;

    public LogCapture(string marker)
    {
        this.marker = marker;
        sink = e => { if (e.Message.Contains(marker, StringComparison.Ordinal)) entries.Enqueue(e); };
        EngineLog.AddSink(sink);
    }

    public IReadOnlyList<LogEntry> Entries => entries.ToArray();
    public IEnumerable<string> Lines(LogLevel level) => entries.Where(e => e.Level == level).Select(e => e.Message);
    public void Dispose() => EngineLog.RemoveSink(sink);
}

/// <summary>Special files for the tests of readers that must refuse them, and a guard against a reader that hangs.</summary>
public static class SpecialFiles
{
    /// <summary>Makes a named pipe (Linux and macOS); false where that is not possible.</summary>
    public static bool MakeFifo(string path)
    {
        if (OperatingSystem.IsWindows()) return false;
        using var p = System.Diagnostics.Process.Start("mkfifo", path);
        return p.WaitForExit(5000) && p.ExitCode == 0;
    }

    /// <summary>Runs <paramref name="work"/> on its own thread (with <paramref name="rt"/> current) and fails when it takes longer than <paramref name="seconds"/>.</summary>
    public static T Within<T>(int seconds, Runtime? rt, Func<T> work)
    {
        T result = default!;
        Exception? error = null;
        var t = new Thread(() =>
        {
            try { rt?.MakeCurrent(); result = work(); }
            catch (Exception e) { error = e; }
        }) { IsBackground = true };
        t.Start();
        if (!t.Join(TimeSpan.FromSeconds(seconds))) throw new TimeoutException($"still running after {seconds} s (hung on a special file?)");
        if (error != null) throw new AggregateException(error);
        return result;
    }
}

/*
 * Collects engine log entries through a sink registered on construction and answers queries about
 * them. Each query works on a copy taken under the lock, so entries may arrive while a caller
 * enumerates.
 */
using Strikeline.Platform;

namespace Strikeline.Sdk.Tests;

/// <summary>Records the engine log lines written on this test's thread (tests on other threads write their own).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly int thread = Environment.CurrentManagedThreadId;
    private readonly Action<LogEntry> sink;
    public List<LogEntry> Entries { get; } = new();

    public LogCapture()
    {
        sink = e => { if (Environment.CurrentManagedThreadId == thread) lock (Entries) Entries.Add(e); };
        EngineLog.ToConsole = false;
        EngineLog.AddSink(sink);
    }

    public IEnumerable<string> Lines => Snapshot().Select(e => e.Message);
    public IEnumerable<string> Errors => Snapshot().Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
    /// <summary>
    /// For sender "Ads", "OstrelLogsManager: Ads: hi" first becomes "Ads: hi", then loses Length +
    /// 2 = 5 characters and yields "hi".
    /// </summary>
    public IEnumerable<string> Sdk(string sender) => Lines.Where(l => l.StartsWith("OstrelLogsManager: " + sender + ": ", StringComparison.Ordinal))
        .Select(l => l["OstrelLogsManager: ".Length..][(sender.Length + 2)..]);

    public bool Has(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));
    public int Count(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));
    public void Clear() { lock (Entries) Entries.Clear(); }

    private List<LogEntry> Snapshot() { lock (Entries) return Entries.ToList(); }

    /// <summary>
    /// Entries stays readable afterwards. SdkGame.Dispose calls this again when a test has already
    /// disposed its log, so a second removal must stay harmless.
    /// </summary>
    public void Dispose() => EngineLog.RemoveSink(sink);
}

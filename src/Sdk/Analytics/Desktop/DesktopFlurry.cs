using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;

namespace Strikeline.Sdk.Analytics.Desktop;

/// <summary>
/// The analytics service on the desktop: each event becomes one JSON line in a local event log file (the API key
/// masked). The file is appended by a background writer, so logging an event never waits for the disk.
/// </summary>
public sealed class DesktopFlurry : IFlurrySdk, IDisposable
{
    private readonly BlockingCollection<string> queue = new(new ConcurrentQueue<string>(), 10_000);
    private readonly Thread? writer;
    private readonly string? path;

    public FlurrySession? Session { get; private set; }
    public int EventCount { get; private set; }
    public string? FilePath => path;

    /// <summary>Writes to <paramref name="filePath"/>, or nowhere when it is null.</summary>
    public DesktopFlurry(string? filePath)
    {
        path = filePath;
        if (path == null) return;
        writer = new Thread(Write) { IsBackground = true, Name = "analytics event log" };
        writer.Start();
    }

    public void StartSession(FlurrySession session)
    {
        Session = session;
        Enqueue(w =>
        {
            w.WriteString("session", SdkMask.Mask(session.ApiKey));
            w.WriteBoolean("crashReporting", session.CrashReporting);
            w.WriteBoolean("logEnabled", session.LogEnabled);
            w.WriteNumber("logLevel", session.LogLevel);
        });
    }

    public void LogEvent(string eventName)
    {
        EventCount++;
        Enqueue(w =>
        {
            w.WriteString("key", SdkMask.Mask(Session?.ApiKey));
            w.WriteString("event", eventName);
        });
    }

    private void Enqueue(Action<Utf8JsonWriter> body)
    {
        if (path == null || queue.IsAddingCompleted) return;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("utc", DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            body(w);
            w.WriteEndObject();
        }
        queue.TryAdd(Encoding.UTF8.GetString(ms.ToArray()));
    }

    private void Write()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path!))!);
            using var w = new StreamWriter(new FileStream(path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
            foreach (var line in queue.GetConsumingEnumerable())
            {
                w.WriteLine(line);
                if (queue.Count == 0) w.Flush();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Strikeline.Platform.Debug.LogWarning("Analytics event log unavailable: " + e.Message);
            foreach (var _ in queue.GetConsumingEnumerable()) { }
        }
    }

    /// <summary>Writes what is queued and closes the file.</summary>
    public void Dispose()
    {
        if (queue.IsAddingCompleted) return;
        queue.CompleteAdding();
        writer?.Join(3000);
    }
}

using System.Text;
using System.Text.Json;
using Strikeline.Platform;

namespace Strikeline.Sdk.Analytics.Desktop;

/// <summary>
/// The analytics service on the desktop: each event becomes one JSON line in a local event log file (the API key
/// masked). The file is appended by a background writer, so logging an event never waits for the disk.
/// </summary>
public sealed class DesktopFlurry : IFlurrySdk, IDisposable
{
    private readonly LineFileAppender? writer;
    private readonly string? path;

    public FlurrySession? Session { get; private set; }
    public int EventCount { get; private set; }
    public string? FilePath => path;

    /// <summary>Writes to <paramref name="filePath"/>, or nowhere when it is null.</summary>
    public DesktopFlurry(string? filePath)
    {
        path = filePath;
        if (path == null) return;
        writer = new LineFileAppender(path, "analytics event log", Strikeline.Platform.Debug.LogWarning);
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
        if (writer == null) return;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("utc", DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            body(w);
            w.WriteEndObject();
        }
        writer.Enqueue(Encoding.UTF8.GetString(ms.ToArray()));
    }

    /// <summary>Writes what is queued and closes the file.</summary>
    public void Dispose()
    {
        writer?.Close(TimeSpan.FromSeconds(3));
    }
}

using System.Collections.Concurrent;
using System.Text;

namespace Strikeline.Platform;

/// <summary>
/// Appends text lines to one file from a background thread (the engine log, the analytics event log). A write that
/// fails (a full disk, a folder that went away) never ends the thread: it is reported once, the lines that could not
/// be written are dropped and counted, and the file is opened again a second later. The game goes on either way.
/// </summary>
public sealed class LineFileAppender : IDisposable
{
    private readonly BlockingCollection<string> queue;
    private readonly Thread thread;
    private readonly Action<string> report;
    private readonly string what;
    private readonly TimeSpan retryPause;
    private StreamWriter? writer;
    private DateTime nextOpen = DateTime.MinValue;
    private bool failing;
    private long dropped;

    /// <param name="path">The file appended to (created when missing).</param>
    /// <param name="what">Its name in reports ("log", "analytics event log").</param>
    /// <param name="report">Told once when writing starts failing and once when it works again; called on the writer thread.</param>
    /// <param name="capacity">Lines that may wait; more are dropped and counted.</param>
    /// <param name="retryPause">How long to wait after a failure before the file is opened again.</param>
    public LineFileAppender(string path, string what, Action<string> report, int capacity = 10_000, TimeSpan? retryPause = null)
    {
        FilePath = Path.GetFullPath(path);
        this.what = what;
        this.report = report;
        this.retryPause = retryPause ?? TimeSpan.FromSeconds(1);
        queue = new BlockingCollection<string>(new ConcurrentQueue<string>(), capacity);
        thread = new Thread(Run) { IsBackground = true, Name = what + " writer" };
        thread.Start();
    }

    public string FilePath { get; }
    /// <summary>Lines lost so far: the queue was full, or their write failed.</summary>
    public long Dropped => Interlocked.Read(ref dropped);
    /// <summary>True from a failed write until a write works again.</summary>
    public bool Failing => Volatile.Read(ref failing);

    /// <summary>Queues a line; never blocks. A full queue drops the line.</summary>
    public void Enqueue(string line)
    {
        if (queue.IsAddingCompleted) return;
        try
        {
            if (!queue.TryAdd(line)) Interlocked.Increment(ref dropped);
        }
        catch (InvalidOperationException) { } // closed meanwhile
    }

    private void Run()
    {
        foreach (var line in queue.GetConsumingEnumerable())
        {
            if (!EnsureOpen()) { Interlocked.Increment(ref dropped); continue; }
            try
            {
                writer!.WriteLine(line);
                if (queue.Count == 0)
                {
                    writer.Flush();
                    // only a line that reached the file shows that writing works again, not one still in the buffer
                    if (failing) Recovered();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Failed(e);
                Interlocked.Increment(ref dropped);
            }
        }
        try { writer?.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { Failed(e); }
        CloseQuietly();
    }

    private bool EnsureOpen()
    {
        if (writer != null) return true;
        if (DateTime.UtcNow < nextOpen) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            writer = new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Failed(e);
            return false;
        }
    }

    private void Failed(Exception e)
    {
        // the buffered text of a failed stream would fail again on every later write: start over with a fresh stream
        CloseQuietly();
        nextOpen = DateTime.UtcNow + retryPause;
        if (failing) return;
        Volatile.Write(ref failing, true);
        Tell($"{what}: cannot write '{FilePath}': {e.Message} (lines are dropped until it works again)");
    }

    private void Recovered()
    {
        Volatile.Write(ref failing, false);
        Tell($"{what}: writing '{FilePath}' works again ({Dropped} lines were dropped)");
    }

    private void Tell(string message)
    {
        try { report(message); } catch { /* a broken report must not stop the writer */ }
    }

    private void CloseQuietly()
    {
        var w = writer;
        writer = null;
        if (w == null) return;
        try { w.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
    }

    /// <summary>Writes what is queued (waiting at most <paramref name="timeout"/>) and closes the file.</summary>
    public void Dispose() => Close(TimeSpan.FromSeconds(2));

    public void Close(TimeSpan timeout)
    {
        if (queue.IsAddingCompleted) return;
        queue.CompleteAdding();
        thread.Join(timeout);
    }
}

namespace Strikeline.Platform;

/// <summary>
/// Writes one file with <see cref="AtomicFile"/> on a background thread so the game loop never waits for the disk.
/// Submissions are coalesced: when several arrive while a write is running only the latest is written next.
/// A failed write is logged and retried a second later unless a newer submission replaces it.
/// </summary>
public sealed class BackgroundFileWriter : IDisposable
{
    private readonly object gate = new();
    private readonly string path;
    private readonly string what;
    private Func<byte[]>? pending;
    private bool writing, stopping, disposed;
    private Thread? thread;
    private string? lastFailure;

    /// <param name="path">The file written.</param>
    /// <param name="what">Its name in log lines ("store", "settings").</param>
    public BackgroundFileWriter(string path, string what)
    {
        this.path = Path.GetFullPath(path);
        this.what = what;
    }

    public string FilePath => path;
    /// <summary>Completed writes since creation.</summary>
    public int WriteCount { get; private set; }
    /// <summary>Writes that failed (each retry counts).</summary>
    public int FailureCount { get; private set; }

    /// <summary>Queues a new content; <paramref name="produce"/> runs on the writer thread and returns the bytes.</summary>
    public void Submit(Func<byte[]> produce)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            pending = produce;
            if (thread == null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = what + " writer" };
                thread.Start();
            }
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>True while a submission is queued or being written.</summary>
    public bool Busy { get { lock (gate) return pending != null || writing; } }

    /// <summary>Waits for a running write, then writes whatever is queued on the calling thread. Returns false when that write failed.</summary>
    public bool Flush()
    {
        Func<byte[]>? job;
        lock (gate)
        {
            while (writing) Monitor.Wait(gate);
            job = pending;
            pending = null;
            if (job == null) return lastFailure == null;
            writing = true;
        }
        bool ok = false;
        try { ok = WriteNow(job); }
        finally
        {
            lock (gate) { writing = false; Monitor.PulseAll(gate); }
        }
        return ok;
    }

    private void Run()
    {
        while (true)
        {
            Func<byte[]> job;
            lock (gate)
            {
                while (pending == null && !stopping) Monitor.Wait(gate);
                if (pending == null || stopping) return;
                job = pending;
                pending = null;
                writing = true;
            }
            bool ok = false;
            try { ok = WriteNow(job); }
            finally
            {
                lock (gate)
                {
                    writing = false;
                    if (!ok && pending == null && !stopping)
                    {
                        pending = job;
                        Monitor.PulseAll(gate);
                        Monitor.Wait(gate, 1000); // a newer submission or disposal ends the pause early
                    }
                    Monitor.PulseAll(gate);
                }
            }
        }
    }

    private bool WriteNow(Func<byte[]> job)
    {
        try
        {
            AtomicFile.Write(path, job());
            WriteCount++;
            if (lastFailure != null)
            {
                Debug.Log($"{what}: writing '{path}' works again");
                lastFailure = null;
            }
            return true;
        }
        catch (Exception e)
        {
            FailureCount++;
            if (e.Message != lastFailure) Debug.LogError($"{what}: could not write '{path}': {e.Message} (retrying)");
            lastFailure = e.Message;
            return false;
        }
    }

    /// <summary>Stops the thread and writes what is still queued, synchronously.</summary>
    public void Dispose()
    {
        Thread? t;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            stopping = true;
            t = thread;
            Monitor.PulseAll(gate);
        }
        t?.Join();
        Flush();
    }
}

namespace Strikeline.Platform;

/// <summary>
/// Work the game hands to other threads and then polls on its own (a download, a picture decoded on the thread pool).
/// In a repeatable run (<see cref="Frames"/> above 0: the headless host sets it) each piece is seen as finished exactly
/// <see cref="Frames"/> frames after it began, the game thread waiting for it on that frame if it is late, so what it
/// brings lands on the same frame in every run. Otherwise (a window) work is seen as soon as it is done and the game
/// thread never waits for it.
/// </summary>
public sealed class OutsideWork
{
    /// <summary>Frames after which work is seen as finished (0: as soon as it is).</summary>
    public int Frames { get; }

    private OutsideWork(int frames) => Frames = frames;

    /// <summary>Makes outside work of this runtime arrive <paramref name="frames"/> frames after it began (0: as soon as it is done).</summary>
    public static void Set(Runtime rt, int frames)
    {
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames), frames, "frames must be 0 or more");
        rt.Services.Add(new OutsideWork(frames));
        rt.Commands.AddStatus("outsideWorkFrames", () => rt.Services.Get<OutsideWork>()?.Frames ?? 0);
    }

    /// <summary>The frame on which work begun now is to be seen, or -1 when it is seen as soon as it is done.</summary>
    public static int DueFrame(Runtime? rt)
        => rt?.Services.Get<OutsideWork>() is { Frames: > 0 } w ? rt.Clock.FrameCount + w.Frames : -1;

    /// <summary>True once the frame of work due at <paramref name="dueFrame"/> has come (always, for work without one).</summary>
    public static bool Due(Runtime? rt, int dueFrame) => dueFrame < 0 || rt == null || rt.Clock.FrameCount >= dueFrame;

    /// <summary>Waits on the calling thread for <paramref name="work"/>, at most <paramref name="seconds"/>; its failure is the caller's to read.</summary>
    public static void WaitFor(Task? work, double seconds)
    {
        if (work == null || work.IsCompleted) return;
        try { work.Wait(TimeSpan.FromSeconds(Math.Clamp(seconds, 0, int.MaxValue / 1000.0))); }
        catch (AggregateException) { }
    }

    /// <summary>
    /// For a routine: <c>yield return OutsideWork.Until(task)</c> waits until the task is done, or in a repeatable run
    /// until its due frame (and then for the task itself).
    /// </summary>
    public static System.Collections.IEnumerator Until(Task work, double maxWaitSeconds = 60)
    {
        var rt = Runtime.HasCurrent ? Runtime.Current : null;
        int due = DueFrame(rt);
        if (due < 0)
        {
            while (!work.IsCompleted) yield return null;
            yield break;
        }
        while (!Due(rt, due)) yield return null;
        WaitFor(work, maxWaitSeconds);
    }
}

using System.Diagnostics;

namespace Strikeline.Platform;

/// <summary>
/// How long the game took to show things: the process's first presented frame, and for the latest scene load the
/// time its build took and the time from the load's start to the presenting of the scene's first frame (its Start hooks
/// and first drawing included). Shown in <c>status</c> as <c>startup</c>; the start-up benchmark reads it from there.
/// </summary>
public sealed class LoadTimes
{
    private long loadStarted;
    private bool awaitingFirstFrame;
    private int loadFrame = -1;

    /// <summary>Milliseconds from the process's start to the first frame presented, or null before it was.</summary>
    public double? FirstFrameMs { get; private set; }
    /// <summary>The scene that first frame showed.</summary>
    public string? FirstFrameScene { get; private set; }
    /// <summary>The latest scene load: its scene, how long its build took, and load start to end of its first frame.</summary>
    public string? Scene { get; private set; }
    public double? BuildMs { get; private set; }
    public double? SceneFirstFrameMs { get; private set; }
    /// <summary>Milliseconds from the process's start to the end of the latest loaded scene's first frame.</summary>
    public double? SceneShownAtMs { get; private set; }
    /// <summary>Scene loads so far.</summary>
    public int Loads { get; private set; }
    /// <summary>The frame counter of the frame whose end ran the latest load (-1: before the first frame).</summary>
    public int LoadFrame => loadFrame;
    /// <summary>How long the first and the latest <c>status</c> line took to write, in milliseconds.</summary>
    public double? FirstStatusMs { get; private set; }
    public double? LastStatusMs { get; private set; }

    /// <summary>Milliseconds since this process started (the operating system's start time, to about 10 ms).</summary>
    public static double SinceProcessStartMs()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    internal long BeginLoad()
    {
        loadStarted = Stopwatch.GetTimestamp();
        return loadStarted;
    }

    internal void EndBuild(string scene, int frame)
    {
        Scene = scene;
        BuildMs = Stopwatch.GetElapsedTime(loadStarted).TotalMilliseconds;
        SceneFirstFrameMs = null;
        SceneShownAtMs = null;
        awaitingFirstFrame = true;
        loadFrame = frame;
        Loads++;
    }

    /// <summary>A frame's drawing was presented (loads come later in the frame).</summary>
    internal void FramePresented(int frame)
    {
        if (FirstFrameMs == null)
        {
            FirstFrameMs = SinceProcessStartMs();
            FirstFrameScene = Scene;
        }
        // a load asked for during a frame runs at its end, so the scene's own first frame is the next one
        if (awaitingFirstFrame && frame != loadFrame)
        {
            awaitingFirstFrame = false;
            SceneFirstFrameMs = Stopwatch.GetElapsedTime(loadStarted).TotalMilliseconds;
            SceneShownAtMs = SinceProcessStartMs();
        }
    }

    internal void StatusWritten(double ms)
    {
        FirstStatusMs ??= ms;
        LastStatusMs = ms;
    }

    /// <summary>The <c>startup</c> status value.</summary>
    public object Status() => new LoadTimesStatus(Round(FirstFrameMs), FirstFrameScene, Scene, Round(BuildMs), Round(SceneFirstFrameMs),
        Round(SceneShownAtMs), Loads, Round(FirstStatusMs), Round(LastStatusMs));

    private static double? Round(double? v) => v is { } x ? Math.Round(x, 1) : null;
}

/// <summary>The <c>startup</c> status value (milliseconds).</summary>
public sealed record LoadTimesStatus(double? firstFrameMs, string? firstFrameScene, string? scene, double? buildMs, double? sceneFirstFrameMs,
    double? sceneShownAtMs, int loads, double? firstStatusMs, double? lastStatusMs);

using System.Diagnostics;

namespace Strikeline.Platform;

/// <summary>A device layer the host drives: a window with input, audio and drawing, or nothing (headless).</summary>
public interface IPlatformBackend : IDisposable
{
    /// <summary>Attaches to the runtime: registers its frame phases (input at frame start, drawing at render) and services.</summary>
    void Attach(Runtime runtime);
    /// <summary>True once the user closed the window.</summary>
    bool ShouldClose { get; }
    /// <summary>Whether the host should measure real time (windowed) or use a fixed frame time (headless).</summary>
    bool IsHeadless { get; }
}

/// <summary>No window, no audio device: frames are stepped with a fixed frame time as fast as possible.</summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    public void Attach(Runtime runtime) { }
    public bool ShouldClose => false;
    public bool IsHeadless => true;
    public void Dispose() { }
}

public sealed class HostOptions
{
    /// <summary>Frame time of the headless host, in seconds.</summary>
    public double FixedFrameTime { get; set; } = 1.0 / 60.0;
    /// <summary>Stops after this many frames (0: no limit).</summary>
    public int MaxFrames { get; set; }
    public int Seed { get; set; } = 1234;
    /// <summary>
    /// Frames after which work done off the game thread (downloads, decoded pictures) is seen (0: as soon as it is
    /// done). Headless runs of the game set it, so a run with a fixed seed and frame time repeats frame for frame.
    /// </summary>
    public int OutsideWorkFrames { get; set; }
    /// <summary>What the game's headless runs use for <see cref="OutsideWorkFrames"/>: 0.1 s at the default frame time.</summary>
    public const int HeadlessOutsideWorkFrames = 6;
    /// <summary>Physics solves in a repeatable order (slower): headless runs of the game set it, with <see cref="OutsideWorkFrames"/>.</summary>
    public bool RepeatablePhysics { get; set; }
    /// <summary>The windowed host's clock in seconds (tests replace it; default: a stopwatch).</summary>
    internal Func<double>? WallClock { get; set; }
}

/// <summary>
/// Runs the game loop: one <see cref="Runtime.Tick"/> per frame, with real frame times from a window backend or
/// the fixed frame time when headless. Tests use <see cref="Step"/> directly for deterministic frames.
/// </summary>
public sealed class GameHost : IDisposable
{
    public Runtime Runtime { get; }
    public IPlatformBackend Backend { get; }
    public HostOptions Options { get; }

    public GameHost(IPlatformBackend? backend = null, HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        Runtime = new Runtime(Options.Seed);
        if (Options.OutsideWorkFrames > 0) OutsideWork.Set(Runtime, Options.OutsideWorkFrames);
        if (Options.RepeatablePhysics) Runtime.Services.Add(new RepeatablePhysics());
        Backend = backend ?? new HeadlessBackend();
        Backend.Attach(Runtime);
    }

    /// <summary>Runs one frame of the given real time (default: the fixed frame time).</summary>
    public void Step(double? frameTime = null)
    {
        Runtime.MakeCurrent();
        Runtime.Tick(frameTime ?? Options.FixedFrameTime);
    }

    /// <summary>Runs several frames.</summary>
    public void Step(int frames, double? frameTime = null)
    {
        for (int i = 0; i < frames; i++) Step(frameTime);
    }

    /// <summary>Runs until the quit command, the window closing or the frame limit. Returns the exit code.</summary>
    public int Run()
    {
        Runtime.MakeCurrent();
        var sw = Stopwatch.StartNew();
        var clock = Options.WallClock ?? (() => sw.Elapsed.TotalSeconds);
        double last = clock();
        int frames = 0;
        var settle = new LoadSettling(Options.FixedFrameTime);
        while (!Runtime.Commands.QuitRequested && !Backend.ShouldClose)
        {
            double dt;
            if (Backend.IsHeadless)
            {
                dt = Options.FixedFrameTime;
                if (Runtime.Commands.IsHolding) PaceToRealTime(sw, last, dt);
                last = sw.Elapsed.TotalSeconds;
            }
            else
            {
                double now = clock();
                dt = settle.FrameTime(now - last);
                last = now;
            }
            Runtime.Tick(dt);
            settle.AfterFrame(Runtime.LoadTimes.Loads);
            frames++;
            if (Options.MaxFrames > 0 && frames >= Options.MaxFrames) break;
        }
        return Runtime.Commands.ExitCode ?? 0;
    }

    /// <summary>
    /// The frame that builds a scene and the scene's first frame (its Start hooks, first uploads and compiled code)
    /// are loading, not play: the frame times that span them are cut to the latest ordinary frame's, so the game clock
    /// neither jumps ahead nor drops game time as "running slowly" over a load. Every other frame keeps its real time,
    /// however slow.
    /// </summary>
    private struct LoadSettling(double firstFrameTime)
    {
        private int seenLoads, framesToSettle, frames;
        private double ordinary = firstFrameTime;

        public double FrameTime(double measured)
        {
            // the loop's first frame time is only the moment since the loop began, not a frame's
            if (frames++ == 0) return measured;
            if (framesToSettle == 0) { ordinary = measured; return measured; }
            framesToSettle--;
            return Math.Min(measured, ordinary);
        }

        public void AfterFrame(int loads)
        {
            if (loads == seenLoads) return;
            seenLoads = loads;
            // the next frame spans the build, the one after it spans the scene's first frame
            framesToSettle = 2;
        }
    }

    // While a command holds the script for outside work (a download), headless frames follow the wall clock, so the
    // game time at which the work arrives is about the same on every run instead of thousands of frames apart.
    private static void PaceToRealTime(Stopwatch sw, double lastFrameStart, double frameTime)
    {
        double ahead = lastFrameStart + frameTime - sw.Elapsed.TotalSeconds;
        if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, frameTime)));
    }

    public void Dispose()
    {
        Runtime.MakeCurrent();
        Runtime.Dispose();
        Backend.Dispose();
    }
}

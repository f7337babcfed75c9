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
        double last = sw.Elapsed.TotalSeconds;
        int frames = 0;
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
                double now = sw.Elapsed.TotalSeconds;
                dt = now - last;
                last = now;
            }
            Runtime.Tick(dt);
            frames++;
            if (Options.MaxFrames > 0 && frames >= Options.MaxFrames) break;
        }
        return Runtime.Commands.ExitCode ?? 0;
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

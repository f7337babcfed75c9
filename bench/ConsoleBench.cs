using Strikeline.Platform;

namespace Strikeline.Bench;

/// <summary>
/// What the in-window console costs per frame: closed (it only looks for queued log lines) and open with the device
/// controls refreshed under the keyboard capture; and a full scroll-back taking more lines.
/// </summary>
public static class ConsoleBench
{
    public static void Run(BenchReport report)
    {
        EngineLog.MinimumLevel = LogLevel.Warning;
        EngineLog.ToConsole = false;
        using var host = new GameHost();
        var dc = new DeviceControls(Strikeline.Game.Player.PlayerControls.CreateRig());
        dc.Install(host.Runtime, refreshEachFrame: true);
        var console = ConsoleOverlay.Install(host.Runtime);
        dc.State.SetKey(Key.W, true);
        host.Step(120);

        const int frames = 5000;
        report.Figure("closed_bytes_per_frame", BytesPerFrame(host, frames), "bytes");
        console.Open();
        host.Step(10);
        report.Figure("open_bytes_per_frame", BytesPerFrame(host, frames), "bytes");
        console.Close();

        for (int i = 0; i < ConsoleOverlay.DefaultCapacity; i++) console.AddLine("filler line");
        var line = "another line";
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100_000; i++) console.AddLine(line);
        report.Figure("full_scrollback_bytes_per_line", (GC.GetAllocatedBytesForCurrentThread() - before) / 100_000.0, "bytes");
    }

    private static double BytesPerFrame(GameHost host, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;
    }
}

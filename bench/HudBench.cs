using System.Diagnostics;
using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.Bench;

/// <summary>
/// The mission's screen layer: a frame of play with the HUD up (labels, timer, counter) and a frame with the pause
/// panel up and the keyboard and pad focus polled (time and bytes allocated per frame), headless.
/// </summary>
public static class HudBench
{
    public static void Run(BenchReport report)
    {
        EngineLog.MinimumLevel = LogLevel.Warning;
        using var host = new GameHost();
        var rt = host.Runtime;
        rt.Services.Add<IKeyValueStore>(new MemoryKeyValueStore());
        var devices = new DeviceControls();
        devices.Install(rt, refreshEachFrame: true);
        PlayerPrefs.SetInt(GameConfiguration.SelectedLevelKey, 1);
        rt.Scenes.Register("GamePlay", 2, _ => GamePlayScene.Build(rt));
        rt.Scenes.LoadSceneNow("GamePlay");
        host.Step(10, 1.0 / 60);
        var ui = UIController.instance!;
        ui.OnOkBtnCick();
        host.Step(300, 1.0 / 60); // warm up: the level fade is over, the clock runs

        Measure(report, host, "play", 3000);
        ui.ShowPausePanel();
        host.Step(120, 1.0 / 60);
        Measure(report, host, "paused", 3000);
    }

    private static void Measure(BenchReport report, GameHost host, string what, int frames)
    {
        var sw = Stopwatch.StartNew();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) host.Step(1.0 / 60);
        long after = GC.GetAllocatedBytesForCurrentThread();
        sw.Stop();
        report.Figure(what + "_frame_us", sw.Elapsed.TotalMilliseconds * 1000 / frames, "us");
        report.Figure(what + "_bytes_per_frame", (double)(after - before) / frames, "bytes");
    }
}

/*
 * Runs two independent measurements, first the interface and controls, then the mixer, each on a
 * GameHost of its own that is disposed before its method returns. Both build their scene and run
 * it unmeasured to warm up, then read a stopwatch and the allocation counter around a fixed loop
 * and report averages per pass. The counter covers the calling thread alone, so allocations made
 * on other threads would not show in the byte figures.
 */
using System.Diagnostics;
using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Bench;

/// <summary>
/// Steady-state cost of the UI, the controls and the mixer: a HUD of 200 elements laid out, hit and routed every frame
/// with the mouse moving and clicking, the full control rig refreshed; 32 voices mixed into 1024-frame blocks.
/// </summary>
public static class UiAudioBench
{
    public static void Run(BenchReport report)
    {
        EngineLog.MinimumLevel = LogLevel.Warning;
        UiFrames(report);
        Mixing(report);
    }

    private static void UiFrames(BenchReport report)
    {
        using var host = new GameHost();
        var dc = new DeviceControls(Strikeline.Game.Player.PlayerControls.CreateRig());
        dc.Install(host.Runtime, refreshEachFrame: true);
        var canvas = UiFactory.Canvas();
        int clicks = 0;
        for (int i = 0; i < 50; i++)
        {
            // Integer division picks the row and the remainder the column of a 10 by 5 grid, with
            // offsets centring each cell: i = 37 gives column 7, row 3, anchor (0.75, 0.7).
            var anchor = new Vector2((i % 10) / 10f + 0.05f, (i / 10) / 5f + 0.1f);
            var panel = UiFactory.Panel("p" + i, canvas, anchor, Vector2.Zero, new Vector2(100f, 60f), new Color(0f, 0f, 0f, 0.5f));
            var bar = UiFactory.Panel("bar" + i, panel, new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(90f, 8f), Color.green);
            bar.type = ImageType.Filled; bar.fillAmount = 0.5f;
            UiFactory.Button("b" + i, panel, new Vector2(0.5f, 0.7f), Vector2.Zero, new Vector2(80f, 20f), "OK", () => clicks++);
        }
        dc.State.SetKey(Key.W, true);
        host.Step(120);

        const int frames = 3000;
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int f = 0; f < frames; f++)
        {
            dc.State.MousePosition = new Vector2(f * 7 % 1280, f * 3 % 720);
            // Held for the first 3 of every 20 frames, so 3000 frames make 150 separate presses;
            // the reported clicks show how many reached a button.
            dc.State.SetMouse(MouseButton.Left, f % 20 < 3);
            host.Step();
        }
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        report.Figure("ui_controls_frame_us_200_elements", sw.Elapsed.TotalMilliseconds * 1000 / frames, "us");
        report.Figure("ui_controls_bytes_per_frame", (double)(after - before) / frames, "bytes");
        report.Figure("ui_clicks_seen", clicks, "clicks");
    }

    private static void Mixing(BenchReport report)
    {
        using var host = new GameHost();
        var engine = AudioEngine.Of(host.Runtime);
        engine.AttachDevice(48000);
        var clip = SoundKit.AmbientLoop(Ambience.Wind);
        for (int i = 0; i < 32; i++)
        {
            var s = new GameObject("s" + i).AddComponent<AudioSource>();
            // Looping keeps the voices playing through all measured blocks; blend alternates
            // between 0 and 1, and pitch runs from 0.8 to 1.11.
            s.playOnAwake = false; s.clip = clip; s.loop = true; s.spatialBlend = i % 2; s.pitch = 0.8f + i * 0.01f;
            s.transform.position = new Vector3(i, 0f, 5f);
            s.Play();
        }
        host.Step(10);
        // Two samples for each of the 1024 frames in a block.
        var block = new float[2048];
        for (int i = 0; i < 50; i++) engine.Mix(block, 1024);
        const int blocks = 2000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < blocks; i++) engine.Mix(block, 1024);
        sw.Stop();
        long after = GC.GetAllocatedBytesForCurrentThread();
        double us = sw.Elapsed.TotalMilliseconds * 1000 / blocks;
        report.Figure("mix_us_per_1024_frames_32_voices", us, "us");
        // A block lasts 1024 / 48000 s, about 21333 us, so 213 us of mixing gives roughly 0.01;
        // the rate must match the one given to AttachDevice.
        report.Figure("mix_realtime_fraction", us / (1024.0 / 48000 * 1e6), "ratio");
        report.Figure("mix_bytes_per_block", (double)(after - before) / blocks, "bytes");
    }
}

using System.Diagnostics;
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.Hosting;

public class GameHostTests
{
    [Fact]
    public void Headless_frames_follow_the_wall_clock_while_a_command_holds_the_script()
    {
        using var host = new GameHost();
        EngineLog.ToConsole = false;
        var rt = host.Runtime;
        rt.Commands.Output = TextWriter.Null;
        var wall = new Stopwatch();
        int frameWhenHeld = 0, frameWhenDone = 0;
        rt.Commands.Register("fetch", "fetch", "holds the script for 0.3 s of real time", _ =>
        {
            wall.Start();
            frameWhenHeld = rt.Clock.FrameCount;
            rt.Commands.HoldUntil(() => wall.Elapsed.TotalSeconds >= 0.3);
        });
        rt.Commands.Register("done", "done", "notes the frame", _ => frameWhenDone = rt.Clock.FrameCount);
        rt.Commands.EnqueueRange(["fetch", "done", "quit"]);
        host.Run();
        // 0.3 s at 60 frames a second is 18 frames; unpaced, the host runs thousands. A slow machine only runs fewer.
        Assert.InRange(frameWhenDone - frameWhenHeld, 1, 30);
    }

    private sealed class FakeWindow : IPlatformBackend
    {
        public void Attach(Runtime runtime) { }
        public bool ShouldClose => false;
        public bool IsHeadless => false;
        public void Dispose() { }
    }

    [Theory]
    // frame that asks for a load (0: none), build seconds, extra seconds on a frame (which frame), game time dropped?
    [InlineData(3, 0.6, 0.0, 0, false)]   // a slow build alone
    [InlineData(3, 0.6, 0.5, 4, false)]   // a slow build and a slow first frame of the new scene (its starts, its uploads)
    [InlineData(0, 0.0, 0.6, 5, true)]    // an ordinary slow frame is still running slowly
    [InlineData(3, 0.6, 0.6, 6, true)]    // so is a slow frame after the new scene's first one
    [InlineData(3, 0.6, 0.6, 1, true)]    // and a slow frame well before the load
    public void A_scene_load_does_not_count_as_running_slowly_but_a_slow_frame_does(int loadAt, double build, double extra, int slowFrame, bool drops)
    {
        double now = 0;
        using var host = new GameHost(new FakeWindow(), new HostOptions { MaxFrames = 12, WallClock = () => now });
        EngineLog.ToConsole = false;
        var rt = host.Runtime;
        rt.Commands.Output = TextWriter.Null;
        rt.Scenes.Register("Heavy", -1, _ => now += build);
        rt.FrameStart.Add(() =>
        {
            int frame = rt.Clock.FrameCount;
            now += 1.0 / 60 + (frame == slowFrame ? extra : 0);
            if (frame == loadAt) rt.Scenes.LoadScene("Heavy");
        });
        host.Run();
        if (loadAt > 0) Assert.Equal("Heavy", rt.Scenes.ActiveScene.name);
        Assert.Equal(drops, rt.Clock.DroppedTime > 0);
        // the frames that span a load advance the game clock by an ordinary frame
        if (!drops) Assert.Equal(11.0 / 60, rt.Clock.GameTime, 4);
    }
}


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
}

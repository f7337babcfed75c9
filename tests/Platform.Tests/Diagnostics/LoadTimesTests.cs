/*
 * Checks the load timings kept by the runtime, both read directly and as printed by the status
 * command. Scenes are registered with build callbacks and asked for by name; the build happens at
 * the end of a later Step, and the scene's own first frame is the Step after that. The tests
 * therefore count steps exactly, and an extra Step between the asserts would change what they see.
 */
using System.Text.Json;
using Strikeline.Platform;
using Strikeline.Platform.Tests.Core;

namespace Strikeline.Platform.Tests.Diagnostics;

public class LoadTimesTests
{
    [Fact]
    public void A_scene_load_is_timed_to_the_end_of_the_scenes_own_first_frame_not_the_frame_that_built_it()
    {
        using var g = new TestGame();
        // Sleeps 30 ms while the assert asks for 25, leaving a margin for timer granularity.
        g.Rt.Scenes.Register("Slow", -1, _ => Thread.Sleep(30));
        g.Rt.Scenes.Register("Quick", -2, _ => { });
        g.Step();
        var t = g.Rt.LoadTimes;
        Assert.NotNull(t.FirstFrameMs);

        g.Rt.Scenes.LoadScene("Slow");
        g.Step();   // builds the scene at its end
        Assert.Equal("Slow", t.Scene);
        Assert.True(t.BuildMs >= 25, $"build {t.BuildMs} ms");
        Assert.Null(t.SceneFirstFrameMs);
        g.Step();   // the scene's first frame
        Assert.True(t.SceneFirstFrameMs >= t.BuildMs, $"first frame {t.SceneFirstFrameMs} ms, build {t.BuildMs} ms");
        double shown = t.SceneFirstFrameMs!.Value;
        // Further frames must not overwrite the value, which belongs to the first frame alone.
        g.Step(3);
        Assert.Equal(shown, t.SceneFirstFrameMs);

        // a second load starts over
        g.Rt.Scenes.LoadScene("Quick");
        g.Step();
        Assert.Equal("Quick", t.Scene);
        Assert.Null(t.SceneFirstFrameMs);
        Assert.Equal(2, t.Loads);
    }

    [Fact]
    public void Status_shows_the_load_times_and_what_the_first_and_latest_status_lines_cost()
    {
        using var g = new TestGame();
        g.Rt.Scenes.Register("Level", -1, _ => { });
        var lines = new StringWriter();
        g.Rt.Commands.Output = lines;
        g.Rt.Scenes.LoadScene("Level");
        // The wait puts frames between the two status lines, so the second can report what the
        // first one cost.
        g.Rt.Commands.EnqueueRange(["status", "wait 2", "status"]);
        g.Step(5);
        var printed = lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith('{')).ToList();
        Assert.Equal(2, printed.Count);
        var first = JsonDocument.Parse(printed[0]).RootElement.GetProperty("startup");
        var second = JsonDocument.Parse(printed[1]).RootElement.GetProperty("startup");
        // A status line is written before its own cost is known, so the first has nothing to
        // report.
        Assert.Equal(JsonValueKind.Null, first.GetProperty("firstStatusMs").ValueKind);
        Assert.Equal("Level", second.GetProperty("scene").GetString());
        Assert.True(second.GetProperty("sceneFirstFrameMs").GetDouble() >= 0);
        Assert.True(second.GetProperty("firstStatusMs").GetDouble() > 0);
        // For the same reason the second line knows of one finished status, which is both first
        // and latest.
        Assert.Equal(second.GetProperty("firstStatusMs").GetDouble(), second.GetProperty("lastStatusMs").GetDouble());
    }
}

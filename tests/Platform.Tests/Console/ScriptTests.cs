/*
 * Drives console script lines through a `TestGame` and checks when they run, what a failure does
 * to the rest, and how `expect` judges a value. Lines reach the console in two ways:
 * `EnqueueRange` queues them as a script that advances as frames are stepped, while `Execute` runs
 * one line at once and returns whether it succeeded. Each test builds its own game and reads the
 * printed results from a `StringWriter`, which has to be attached before the lines run.
 */
using Strikeline.Platform;
using Strikeline.Platform.Tests.Core;

namespace Strikeline.Platform.Tests.Console;

public class ScriptTests
{
    private static (TestGame game, StringWriter output) Game()
    {
        var g = new TestGame();
        var output = new StringWriter();
        g.Rt.Commands.Output = output;
        return (g, output);
    }

    /// <summary>
    /// At 1/60 s a frame, "wait 2s" takes 120 frames, so the next line runs on frame 121. Time
    /// scale 0.5 doubles the frames for a game second, hence 121 again for "wait 1s". A bare number
    /// counts frames, so "wait 30" resumes on frame 31 at either rate.
    /// </summary>
    [Theory]
    // frame time, time scale, the wait, the frame on which the next line runs (the wait itself runs on frame 1)
    [InlineData(1.0 / 60, 1f, "wait 2s", 121)]
    [InlineData(1.0 / 144, 1f, "wait 2s", 289)]
    [InlineData(1.0 / 60, 1f, "wait 0s", 1)]
    [InlineData(1.0 / 60, 1f, "wait 30", 31)]
    [InlineData(1.0 / 144, 1f, "wait 30", 31)]
    [InlineData(1.0 / 60, 0.5f, "wait 1s", 121)]
    [InlineData(1.0 / 60, 0f, "wait 1s", 61)] // a paused game counts real time, so the script never hangs
    public void A_wait_in_seconds_lasts_the_same_game_time_at_any_frame_rate(double dt, float timeScale, string wait, int resumeFrame)
    {
        var (g, output) = Game();
        using var _ = g;
        g.Rt.Clock.timeScale = timeScale;
        // The closing `quit` ends the loop below. Lines after a finished wait run in the same
        // frame, so the frame that sees the quit is also the one that ran the echo.
        g.Rt.Commands.EnqueueRange([wait, "echo resumed", "quit"]);
        int frames = 0;
        // The cap of 2000 frames turns a wait that never ends into a failed count instead of a
        // hung test run.
        while (!g.Rt.Commands.QuitRequested && frames < 2000) { g.Step(1, dt); frames++; }
        Assert.Equal(resumeFrame, frames);
        Assert.Contains("resumed", output.ToString());
    }

    [Theory]
    // the script, keep going, quit requested, exit code, whether the line after the failure ran
    [InlineData("bogus", false, true, 1, false)]
    [InlineData("timescale abc", false, true, 1, false)]
    [InlineData("wait 10000000", false, true, 1, false)]
    [InlineData("expect frame < 0", false, true, 1, false)]
    [InlineData("expect frame > 0", false, false, 0, true)]
    [InlineData("bogus", true, false, 0, true)]
    [InlineData("expect frame < 0", true, false, 0, true)]
    public void A_failed_script_line_stops_the_script_and_quits_with_status_1(string line, bool keepGoing, bool quit, int exitCode, bool ranOn)
    {
        var (g, output) = Game();
        using var _ = g;
        g.Rt.Commands.KeepGoing = keepGoing;
        g.Rt.Commands.EnqueueRange([line, "echo ran on"]);
        g.Step(3);
        Assert.Equal(quit, g.Rt.Commands.QuitRequested);
        // `ExitCode` may be null when nothing has asked to quit; that counts as 0 here.
        Assert.Equal(exitCode, g.Rt.Commands.ExitCode ?? 0);
        Assert.Equal(ranOn, output.ToString().Contains("ran on"));
        Assert.Equal(0, g.Rt.Commands.Pending); // a stopped script drops the rest
        // Only the row with "> 0" passes its line, so it expects 0 failures; the others expect 1,
        // even when the script keeps going. The comma after the number stops 1 from also matching
        // 10.
        Assert.Contains($"\"script\":{{\"pending\":0,\"waiting\":false,\"holding\":false,\"failures\":{(line.Contains("> 0") ? 0 : 1)},", g.Rt.Commands.StatusJson());
    }

    /// <summary>
    /// The same "bogus" that stops a queued script only returns false through `Execute`: no quit
    /// follows and the script failure count stays at 0.
    /// </summary>
    [Fact]
    public void A_line_typed_into_the_console_that_fails_does_not_quit()
    {
        var (g, output) = Game();
        using var _ = g;
        Assert.False(g.Rt.Commands.Execute("bogus"));
        g.Step();
        Assert.False(g.Rt.Commands.QuitRequested);
        Assert.Equal(0, g.Rt.Commands.ScriptFailures);
    }

    /// <summary>
    /// The property names are the path parts used in the expect lines, and a number picks an array
    /// element from zero: `probe.position.1` reads 2 from [1, 2, -3]. Renaming a property breaks
    /// those lines.
    /// </summary>
    private sealed record Probe(float[] position, bool grounded, string state);

    [Theory]
    // expect line, passes (null: refused as a bad line)
    [InlineData("expect probe.grounded == true", true)]
    [InlineData("expect probe.grounded != true", false)]
    [InlineData("expect probe.position.1 < 2.5", true)]
    [InlineData("expect probe.position.1 >= 2.5", false)]
    [InlineData("expect probe.position.2 <= -3", true)]
    [InlineData("expect probe.state == walking", true)]
    [InlineData("expect probe.state == \"walking\"", true)]
    [InlineData("expect probe.state != running", true)]
    [InlineData("expect timeLeft < 170", true)]
    [InlineData("expect timeLeft > 170", false)]
    [InlineData("expect timeLeft == 169.5", true)]
    [InlineData("expect level.name == null", true)]
    [InlineData("expect probe.position.3 == 1", null)] // no such element
    [InlineData("expect nothing == 1", null)]
    [InlineData("expect probe.state < walking", null)] // texts are only equal or not
    [InlineData("expect probe.grounded == yes", null)]
    [InlineData("expect timeLeft ~ 170", null)]
    [InlineData("expect timeLeft <", null)]
    public void Expect_checks_a_status_key_or_a_path_inside_it(string line, bool? passes)
    {
        var (g, output) = Game();
        using var _ = g;
        g.Rt.Commands.AddStatus("probe", () => new Probe([1f, 2f, -3f], true, "walking"));
        g.Rt.Commands.AddStatus("timeLeft", () => 169.5);
        // The dot here belongs to the registered key itself, so a key with a dot must be found
        // whole, and a null value must compare equal to the word null.
        g.Rt.Commands.AddStatus("level.name", () => null);
        bool ok = g.Rt.Commands.Execute(line);
        var text = output.ToString();
        // A false comparison and a refused line both return false, so null and false in the data
        // expect the same result here; the printed text below tells them apart.
        Assert.Equal(passes == true, ok);
        if (passes == true) Assert.StartsWith("expect ok: ", text);
        else if (passes == false) Assert.StartsWith("error: expect failed: ", text);
        else Assert.Contains("(usage: expect KEY OP VALUE)", text);
    }
}

/*
 * Checks the command queue and its script commands: wait, exec, quit and until. Tests enqueue
 * lines, step the host so that the queue runs frame by frame, and read what was written to a
 * captured output. Execute is used instead where a line has to run at once and report success as a
 * bool. AddStatus supplies the values that until compares, and the tests change those values
 * between steps to decide in which frame a condition starts to hold.
 */
using Strikeline.Platform;

namespace Strikeline.Platform.Tests;

public class CommandScriptTests
{
    /// <summary>
    /// Replaces the registry's output with a writer, so tests can read echoes and errors as text.
    /// The caller must dispose the host.
    /// </summary>
    private static (GameHost host, StringWriter output) Game()
    {
        var host = new GameHost();
        var output = new StringWriter();
        host.Runtime.Commands.Output = output;
        return (host, output);
    }

    [Theory]
    // frame time; ten waits of 0.35 s end 3.5 s of script time after the first, within a frame, at any frame rate
    // (each wait counted from the frame it ran in, the overshoots added up: 0.15 s a wait at 0.16 s frames)
    [InlineData(1.0 / 60)]
    [InlineData(0.1)]
    [InlineData(0.16)]
    [InlineData(0.25)]
    public void A_chain_of_waits_ends_where_its_seconds_add_up_to(double dt)
    {
        var (host, output) = Game();
        using (host)
        {
            var c = host.Runtime.Commands;
            for (int i = 0; i < 10; i++) c.Enqueue("wait 0.35s");
            c.Enqueue("echo done");
            host.Step(1, dt);
            // Taken after the first step, in which the first wait began, so the measured time
            // covers the ten waits and not the frame that started them.
            double start = c.ScriptTime;
            // Bounds the loop so that a chain that never ends fails the range check instead of
            // hanging. At 1/60 s the waits need about 210 frames.
            int frames = 0;
            while (!output.ToString().Contains("done") && frames++ < 500) host.Step(1, dt);
            // A single frame adds at most 0.16 s of script time, so the 0.25 s case moves in steps
            // of 0.16. The chain may end up to one such step late, but never early.
            double frame = Math.Min(dt, 0.16);
            Assert.InRange(c.ScriptTime - start, 3.5 - 1e-6, 3.5 + frame + 1e-6);
        }
    }

    [Fact]
    public void A_script_that_execs_itself_stops_at_the_nesting_limit_with_a_clear_error()
    {
        using var dir = new TempDir();
        var script = dir.File("loop.cfg");
        // The echo comes before the exec, so every level that is entered prints one "round" and
        // the count gives the depth reached.
        File.WriteAllText(script, $"echo round\nexec {script}\n");
        var (host, output) = Game();
        using (host)
        {
            // Lets the queue go on after a failed command; without it the refused exec would stop
            // the script and "after" would not be printed.
            host.Runtime.Commands.KeepGoing = true;
            host.Runtime.Commands.Enqueue($"exec {script}");
            host.Runtime.Commands.Enqueue("echo after");
            host.Step(); // returns: the loop ends within the frame
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Sixteen levels run, and the exec that would open the next one is refused with a
            // single error.
            Assert.Equal(CommandRegistry.MaxExecDepth, lines.Count(l => l == "round"));
            Assert.Single(lines, l => l.StartsWith("error: exec:") && l.Contains("more than 16 deep"));
            Assert.Equal("after", lines[^1]); // what was queued after the script still runs
            Assert.Equal(0, host.Runtime.Commands.Pending);
            Assert.Equal(1, host.Runtime.Commands.ScriptFailures);
        }
    }

    [Fact]
    public void Scripts_nested_within_the_limit_run_in_order()
    {
        using var dir = new TempDir();
        // The Windows line ending must be stripped, or the echoed text would carry a carriage
        // return and fail the exact comparison below.
        File.WriteAllText(dir.File("inner.cfg"), "echo inner\r\n");
        File.WriteAllText(dir.File("outer.cfg"), $"echo outer-1\nexec {dir.File("inner.cfg")}\necho outer-2\n");
        var (host, output) = Game();
        using (host)
        {
            host.Runtime.Commands.Enqueue($"exec {dir.File("outer.cfg")}");
            host.Step();
            // The lines of a nested script go ahead of what is left of the outer one, so "inner"
            // lands between the two outer lines.
            Assert.Equal(new[] { "outer-1", "inner", "outer-2" }, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }
    }

    [Theory]
    [InlineData("quit", true, 0)]
    [InlineData("quit 0", true, 0)]
    [InlineData("quit 3", true, 3)]
    [InlineData("quit 255", true, 255)]
    [InlineData("quit 256", false, null)]
    [InlineData("quit -1", false, null)]
    [InlineData("quit 99999999999", false, null)]
    [InlineData("quit x", false, null)]
    public void Quit_takes_an_exit_code_from_0_to_255(string line, bool accepted, int? code)
    {
        var (host, output) = Game();
        using (host)
        {
            Assert.Equal(accepted, host.Runtime.Commands.Execute(line));
            Assert.Equal(accepted, host.Runtime.Commands.QuitRequested);
            // A refused quit leaves the exit code null, distinct from the 0 of a plain "quit". The
            // value 99999999999 does not fit an int and must be refused like any other bad number.
            Assert.Equal(code, host.Runtime.Commands.ExitCode);
            if (!accepted) Assert.StartsWith("error: quit:", output.ToString());
        }
    }

    [Theory]
    // the time limit, the step (frame time) at which the watched value reaches 3 (0: never), and what happens: the
    // step at whose start the script goes on ("ok") or fails, counted from the first step
    [InlineData("10", 4, "ok", 5)]               // checked at every frame start: seen the frame after it changed
    [InlineData("10", 0, "failed", 11)]          // ten frames later it gives up
    [InlineData("0.5s", 3, "ok", 4)]
    [InlineData("0.5s", 0, "failed", 6)]         // half a second of game time at 0.1 s a frame
    [InlineData("0.5s", 7, "failed", 6)]         // too late
    [InlineData("0", 0, "failed", 1)]            // no time at all: a plain expect
    public void Until_holds_the_script_until_its_check_holds_or_its_time_is_up(string limit, int reachedAt, string outcome, int at)
    {
        var (host, output) = Game();
        using (host)
        {
            // The status delegate reads this variable at every check, so changing it between steps
            // changes what the script sees.
            int n = 0;
            host.Runtime.Commands.AddStatus("n", () => n);
            host.Runtime.Commands.Enqueue($"until {limit} n >= 3");
            host.Runtime.Commands.Enqueue("echo after");
            int? seenAt = null;
            for (int step = 1; step <= 20 && seenAt == null; step++)
            {
                host.Step(0.1);
                var text = output.ToString();
                // Either text ends the search, so seenAt is the first step in which the script
                // went on or gave up. With a limit of 10 the first check is in step 1 and the last
                // in step 11.
                if (text.Contains("after") || text.Contains("until failed")) seenAt = step;
                // Set after the step has run, so the script can see it in the following step at
                // the earliest: reached at 4, seen at 5. Steps count from 1, so a reachedAt of 0
                // never matches.
                if (step == reachedAt) n = 3;
            }
            Assert.Equal(at, seenAt);
            var lines = output.ToString();
            if (outcome == "ok")
            {
                Assert.Contains("until ok: n >= 3", lines);
                Assert.Contains("after", lines);
                Assert.False(host.Runtime.Commands.QuitRequested);
            }
            else
            {
                Assert.Contains($"until failed: n >= 3 within {limit} (it is 0)", lines);
                Assert.DoesNotContain("after", lines);
                // KeepGoing is off here, so a failed until drops the rest of the script and sets
                // exit code 1.
                Assert.Equal(1, host.Runtime.Commands.ExitCode);
            }
        }
    }

    [Fact]
    public void Until_runs_on_in_the_file_it_came_from_and_a_second_until_gets_its_own_time()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("inner.cfg"), "until 3 n >= 1\necho inner done\nuntil 3 n >= 2\necho inner end\n");
        var (host, output) = Game();
        using (host)
        {
            int n = 0;
            host.Runtime.Commands.AddStatus("n", () => n);
            host.Runtime.Commands.Enqueue($"exec {dir.File("inner.cfg")}");
            host.Runtime.Commands.Enqueue("echo outer");
            // The first until is checked in steps 1 and 2 and passes in step 3, where the second
            // one starts. If the second inherited the first one's start, its three frames would
            // run out in step 4, before n becomes 2.
            host.Step(2);
            n = 1;                 // the first until has waited two of its three frames
            host.Step(2);
            n = 2;                 // the second started a frame ago: a limit of its own
            host.Step(3);
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // "outer" comes last: a waiting until keeps its place in the file, and the remaining
            // lines of that file run before commands queued after the exec.
            Assert.Equal(new[] { "until ok: n >= 1", "inner done", "until ok: n >= 2", "inner end", "outer" }, lines);
        }
    }

    [Fact]
    public void An_until_cut_short_by_an_error_leaves_the_next_until_its_whole_time()
    {
        var (host, output) = Game();
        using (host)
        {
            // Needed because the first until is meant to fail with an error and the second must
            // still run.
            host.Runtime.Commands.KeepGoing = true;
            bool broken = false;
            int k = 0;
            // Returning text where a number was makes the comparison itself fail, which ends the
            // until by an error and not by its time limit.
            host.Runtime.Commands.AddStatus("n", () => broken ? "no number" : 0);
            host.Runtime.Commands.AddStatus("k", () => k);
            host.Runtime.Commands.Enqueue("until 5 n >= 1");
            host.Runtime.Commands.Enqueue("until 5 k >= 1");
            host.Runtime.Commands.Enqueue("echo after");
            host.Step(2);
            broken = true;           // the first until fails on a value it cannot compare; the second starts now
            // The second until starts in step 3 and may wait until step 8. With the first one's
            // start left over it would give up in step 6, before k is set.
            host.Step(4);            // past the first one's limit, within the second one's own
            k = 1;
            host.Step(2);
            var lines = output.ToString();
            Assert.Contains("until: cannot compare", lines);
            Assert.Contains("until ok: k >= 1", lines);
            Assert.DoesNotContain("until failed", lines);
            Assert.Contains("after", lines);
        }
    }

    [Fact]
    public void Until_typed_into_the_console_checks_once()
    {
        var (host, output) = Game();
        using (host)
        {
            host.Runtime.Commands.AddStatus("n", () => 0);
            // Execute has to answer at once and cannot hold the line over frames, so the time
            // limit is not waited for and a condition that does not hold returns false.
            Assert.False(host.Runtime.Commands.Execute("until 5s n >= 3"));
            Assert.Contains("does not hold now (it is 0)", output.ToString());
            Assert.True(host.Runtime.Commands.Execute("until 5s n == 0"));
            // A limit with no condition after it is refused.
            Assert.False(host.Runtime.Commands.Execute("until 5s"));
        }
    }

    [Fact]
    public void Exec_refuses_special_files_with_a_named_error()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var fifo = dir.File("pipe.cfg");
        Assert.True(SpecialFiles.MakeFifo(fifo));
        var zero = dir.File("zero.cfg");
        // A link to the device, so the check has to look at the link's target and not at the link
        // itself.
        File.CreateSymbolicLink(zero, "/dev/zero");
        var (host, output) = Game();
        using (host)
        {
            var c = host.Runtime.Commands;
            // Opening a FIFO that has no writer blocks, and /dev/zero has no end, so exec has to
            // test the file type before reading. The helper bounds the wait in case it does not.
            var results = SpecialFiles.Within(10, host.Runtime, () => (c.Execute($"exec {fifo}"), c.Execute($"exec {zero}"), c.Execute($"exec {dir.Path}")));
            Assert.Equal((false, false, false), results);
            var text = output.ToString();
            Assert.Contains("is a FIFO, not a regular file", text);
            Assert.Contains("is a character device, not a regular file", text);
            Assert.Contains("is a folder, not a regular file", text);
        }
    }
}

using Strikeline.Platform;

namespace Strikeline.Platform.Tests;

public class CommandScriptTests
{
    private static (GameHost host, StringWriter output) Game()
    {
        var host = new GameHost();
        var output = new StringWriter();
        host.Runtime.Commands.Output = output;
        return (host, output);
    }

    [Fact]
    public void A_script_that_execs_itself_stops_at_the_nesting_limit_with_a_clear_error()
    {
        using var dir = new TempDir();
        var script = dir.File("loop.cfg");
        File.WriteAllText(script, $"echo round\nexec {script}\n");
        var (host, output) = Game();
        using (host)
        {
            host.Runtime.Commands.KeepGoing = true;
            host.Runtime.Commands.Enqueue($"exec {script}");
            host.Runtime.Commands.Enqueue("echo after");
            host.Step(); // returns: the loop ends within the frame
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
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
        File.WriteAllText(dir.File("inner.cfg"), "echo inner\r\n");
        File.WriteAllText(dir.File("outer.cfg"), $"echo outer-1\nexec {dir.File("inner.cfg")}\necho outer-2\n");
        var (host, output) = Game();
        using (host)
        {
            host.Runtime.Commands.Enqueue($"exec {dir.File("outer.cfg")}");
            host.Step();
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
            Assert.Equal(code, host.Runtime.Commands.ExitCode);
            if (!accepted) Assert.StartsWith("error: quit:", output.ToString());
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
        File.CreateSymbolicLink(zero, "/dev/zero");
        var (host, output) = Game();
        using (host)
        {
            var c = host.Runtime.Commands;
            var results = SpecialFiles.Within(10, host.Runtime, () => (c.Execute($"exec {fifo}"), c.Execute($"exec {zero}"), c.Execute($"exec {dir.Path}")));
            Assert.Equal((false, false, false), results);
            var text = output.ToString();
            Assert.Contains("is a FIFO, not a regular file", text);
            Assert.Contains("is a character device, not a regular file", text);
            Assert.Contains("is a folder, not a regular file", text);
        }
    }
}

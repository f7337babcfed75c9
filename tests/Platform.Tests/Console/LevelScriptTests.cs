using System.Diagnostics;
using Xunit.Abstractions;

namespace Strikeline.Platform.Tests.Console;

/// <summary>
/// Plays every shipped level (and the survival arena) headless through its acceptance script in content/scripts:
/// scripted input and console commands a player could give, the win by the level's own rule, and expect lines on
/// the completion, the reward and the stored progress. A script that fails an expect line exits with status 1.
/// </summary>
public class LevelScriptTests(ITestOutputHelper output)
{
    [Theory]
    // script, frame time (0: the default 1/60 s; 0.25 s is four frames a second, where the clock follows at most
    // 0.16 s a frame) → the line it prints when it has played to its end; the same end at either frame rate
    [InlineData("level1.cfg", 0, "level 1 won: 3 kills, 3 head shots, 280 cash")]
    [InlineData("level2.cfg", 0, "level 2 won: 4 kills (3 by barrels), 240 cash")]
    [InlineData("level3.cfg", 0, "level 3 won: the rifle found, 3 kills, 330 cash")]
    [InlineData("level4.cfg", 0, "level 4 won: 5 waves held")]
    [InlineData("level5.cfg", 0, "level 5 won: the medical kit used, 200 cash")]
    [InlineData("level6.cfg", 0, "level 6 won: the landing pad reached, 360 cash")]
    [InlineData("survival.cfg", 0, "survival: wave 4 reached")]
    [InlineData("weapons.cfg", 0, "weapons: fired, reloaded and carried through every pose")]
    [InlineData("level1.cfg", 0.25, "level 1 won: 3 kills, 3 head shots, 280 cash")]
    [InlineData("level2.cfg", 0.25, "level 2 won: 4 kills (3 by barrels), 240 cash")]
    [InlineData("level3.cfg", 0.25, "level 3 won: the rifle found, 3 kills, 330 cash")]
    [InlineData("level4.cfg", 0.25, "level 4 won: 5 waves held")]
    [InlineData("level5.cfg", 0.25, "level 5 won: the medical kit used, 200 cash")]
    [InlineData("level6.cfg", 0.25, "level 6 won: the landing pad reached, 360 cash")]
    [InlineData("survival.cfg", 0.25, "survival: wave 4 reached")]
    [InlineData("weapons.cfg", 0.25, "weapons: fired, reloaded and carried through every pose")]
    public void The_level_script_plays_to_its_end(string script, double dt, string lastLine)
    {
        var dir = Directory.CreateTempSubdirectory("strikeline-level-").FullName;
        try
        {
            var exec = new[] { "+exec", Path.Combine(RepoRoot(), "content", "scripts", script) };
            var args = dt > 0 ? [.. new[] { "--dt", dt.ToString(System.Globalization.CultureInfo.InvariantCulture) }, .. exec] : exec;
            var (code, stdout, stderr) = RunHeadless(dir, args);
            output.WriteLine(stdout);
            Assert.True(code == 0, $"exit code {code}:\n{stdout}\n{stderr}");
            Assert.DoesNotContain("expect failed", stdout);
            Assert.Contains(lastLine, stdout.Split('\n').Select(l => l.Trim()));
        }
        finally { Directory.Delete(dir, true); }
    }

    private static (int code, string stdout, string stderr) RunHeadless(string dataDir, params string[] args)
    {
        // from the repository folder, as the scripts' own exec lines expect
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = RepoRoot() };
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";
        var dll = Path.Combine(RepoRoot(), "src", "App", "bin", config, "net10.0", "Strikeline.dll");
        if (File.Exists(dll)) psi.ArgumentList.Add(dll);
        else { psi.ArgumentList.Add("run"); psi.ArgumentList.Add("--project"); psi.ArgumentList.Add(Path.Combine(RepoRoot(), "src", "App")); psi.ArgumentList.Add("--"); }
        foreach (var a in new[] { "--headless", "--quiet", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(300_000)) { p.Kill(true); throw new TimeoutException("the script did not finish within 300 s"); }
        return (p.ExitCode, so.Result, se.Result);
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Strikeline.slnx"))) return d.FullName;
        throw new InvalidOperationException("cannot find the repository root from " + AppContext.BaseDirectory);
    }
}

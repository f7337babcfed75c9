using System.Diagnostics;

namespace Strikeline.Platform.Tests.Rendering;

/// <summary>Runs the built game binary as a separate process, for the tests that watch the whole game.</summary>
internal static class GameRunner
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    /// <summary>
    /// Runs the built game with a data folder of its own; <paramref name="display"/> "" removes DISPLAY. A windowed run
    /// the X server refused (a busy machine) is tried again, up to three times, after a pause.
    /// </summary>
    public static Result Run(string dataDir, string? display, params string[] args) => Run(dataDir, display, null, args);

    /// <summary>As <see cref="Run(string, string?, string[])"/>, with <paramref name="environment"/> set for the game.</summary>
    public static Result Run(string dataDir, string? display, IReadOnlyDictionary<string, string>? environment, string[] args)
    {
        var r = RunOnce(dataDir, display, environment, args);
        bool windowed = display != "" && !args.Contains("--headless");
        for (int attempt = 0; attempt < 3 && windowed && WindowedTests.DiedOpeningTheWindow(r.ExitCode, r.StdOut, r.StdErr); attempt++)
        {
            Thread.Sleep(2000);
            r = RunOnce(dataDir, display, environment, args);
        }
        return r;
    }

    private static Result RunOnce(string dataDir, string? display, IReadOnlyDictionary<string, string>? environment, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var dll = FindGame();
        if (dll != null) psi.ArgumentList.Add(dll);
        else
        {
            psi.ArgumentList.Add("run"); psi.ArgumentList.Add("--project"); psi.ArgumentList.Add(Path.Combine(RepoRoot(), "src", "App"));
            psi.ArgumentList.Add("--");
        }
        psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display == "") psi.Environment.Remove("DISPLAY");
        else if (display != null) psi.Environment["DISPLAY"] = display;
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException("the game did not finish within 180 s"); }
        return new Result(p.ExitCode, so.Result, se.Result);
    }

    public static string Root => RepoRoot();

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Strikeline.slnx"))) return d.FullName;
        throw new InvalidOperationException("cannot find the repository root from " + AppContext.BaseDirectory);
    }

    /// <summary>The game built in the same configuration as these tests, if present.</summary>
    private static string? FindGame()
    {
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";
        var dll = Path.Combine(RepoRoot(), "src", "App", "bin", config, "net10.0", "Strikeline.dll");
        return File.Exists(dll) ? dll : null;
    }
}

using System.Diagnostics;
using System.Text.Json;
using Strikeline.Platform;
using Strikeline.Platform.Raylib;
using RL = Raylib_cs.Raylib;

namespace Strikeline.Bench;

/// <summary>
/// How soon a windowed start shows something, each sample a fresh process (so every one pays the runtime's start and
/// the first compilation of the code it runs): a raw raylib window's first frame (this program, opening a window and
/// presenting one cleared frame), the game's first frame and its main menu's first frame (the splash skipped with
/// <c>+scene MainMenu</c>), level 1 loaded straight from the splash (load start to the end of its first frame, cold,
/// and the same level loaded again in that process, warm), level 1 reached the player's way (the splash's two seconds,
/// the menu, then the level) with and without the start-up rehearsal, and the first and a later <c>status</c> line.
/// Every start has a fresh data folder but one, which keeps its folder (and the runtime's compilation record in it)
/// from start to start. The kinds of process take turns, so a busy spell of the machine falls on all of them.
/// STRIKELINE_GAME names the game to measure: a published Strikeline.dll, or a native build's executable.
/// </summary>
public static class StartupBench
{
    /// <summary>The argument that makes this program the raw window's process.</summary>
    public const string RawWindowArg = "--startup-raw-window";

    public static void Run(BenchReport report)
    {
        if (!WindowDisplay.IsAvailable(out var reason))
        {
            Console.Error.WriteLine($"startup: skipped, {reason}");
            return;
        }
        int repeats = int.TryParse(Environment.GetEnvironmentVariable("STARTUP_REPEATS"), out var n) && n > 0 ? n : 5;
        var game = Environment.GetEnvironmentVariable("STRIKELINE_GAME") is { Length: > 0 } g ? g : Path.Combine(AppContext.BaseDirectory, "Strikeline.dll");
        var bench = Path.Combine(AppContext.BaseDirectory, "Strikeline.Bench.dll");

        var raw = new List<double>();
        var firstFrame = new List<double>();
        var menu = new List<double>();
        var statusCold = new List<double>();
        var statusWarm = new List<double>();
        var levelShownAt = new List<double>();
        var levelBuild = new List<double>();
        var levelCold = new List<double>();
        var levelWarm = new List<double>();
        var levelWarmBuild = new List<double>();
        var flow = new List<double>();
        var flowBuild = new List<double>();
        var flowBare = new List<double>();
        var flowBareBuild = new List<double>();
        var flowStatus = new List<double>();
        var flowBareStatus = new List<double>();
        var menuBare = new List<double>();
        var menuWithProfile = new List<double>();
        var profileDir = Directory.CreateTempSubdirectory("strikeline-startup-kept-").FullName;
        // one round of each first, not counted: the disk cache and the display server settle
        Process(bench, [RawWindowArg]);
        Process(game, ["+scene", "MainMenu", "+wait", "10", "+status", "+quit"]);
        for (int i = 0; i < repeats; i++)
        {
            raw.Add(Number(Process(bench, [RawWindowArg])[0], "firstFrameMs"));

            var m = Process(game, ["+scene", "MainMenu", "+wait", "30", "+status", "+status", "+status", "+quit"]);
            var last = m[^1].GetProperty("startup");
            firstFrame.Add(Number(last, "firstFrameMs"));
            menu.Add(Number(last, "sceneShownAtMs"));
            statusCold.Add(Number(last, "firstStatusMs"));
            statusWarm.Add(Number(last, "lastStatusMs"));

            var l = Process(game, ["+level", "1", "+scene", "GamePlay", "+wait", "60", "+status", "+scene", "GamePlay", "+wait", "60", "+status", "+quit"]);
            var cold = l[0].GetProperty("startup");
            var warm = l[1].GetProperty("startup");
            levelShownAt.Add(Number(cold, "sceneShownAtMs"));
            levelBuild.Add(Number(cold, "buildMs"));
            levelCold.Add(Number(cold, "sceneFirstFrameMs"));
            levelWarm.Add(Number(warm, "sceneFirstFrameMs"));
            levelWarmBuild.Add(Number(warm, "buildMs"));

            // the player's way in: the splash's two seconds, the menu, then the level (with and without the rehearsal)
            string[] wayIn = ["+wait", "3s", "+level", "1", "+scene", "GamePlay", "+wait", "60", "+status", "+status", "+quit"];
            var f = Process(game, wayIn)[1].GetProperty("startup");
            flow.Add(Number(f, "sceneFirstFrameMs"));
            flowBuild.Add(Number(f, "buildMs"));
            flowStatus.Add(Number(f, "lastStatusMs"));
            var b = Process(game, ["--no-rehearsal", .. wayIn])[1].GetProperty("startup");
            flowBare.Add(Number(b, "sceneFirstFrameMs"));
            flowBareBuild.Add(Number(b, "buildMs"));
            flowBareStatus.Add(Number(b, "lastStatusMs"));

            // the main menu without the rehearsal, and with the data folder (and its compilation record) of the last start
            menuBare.Add(Number(Process(game, ["--no-rehearsal", "+scene", "MainMenu", "+wait", "30", "+status", "+quit"])[0].GetProperty("startup"), "sceneShownAtMs"));
            menuWithProfile.Add(Number(Process(game, ["+scene", "MainMenu", "+wait", "30", "+status", "+quit"], profileDir)[0].GetProperty("startup"), "sceneShownAtMs"));
        }
        Directory.Delete(profileDir, true);
        report.Figure("raw_window_first_frame_ms", raw, "ms");
        report.Figure("first_frame_ms", firstFrame, "ms", raw);
        report.Figure("main_menu_first_frame_ms", menu, "ms", raw);
        report.Figure("status_first_ms", statusCold, "ms");
        report.Figure("status_warm_ms", statusWarm, "ms");
        report.Figure("level1_shown_after_start_ms", levelShownAt, "ms", raw);
        report.Figure("level1_build_cold_ms", levelBuild, "ms");
        report.Figure("level1_first_frame_cold_ms", levelCold, "ms");
        report.Figure("level1_build_warm_ms", levelWarmBuild, "ms");
        report.Figure("level1_first_frame_warm_ms", levelWarm, "ms");
        report.Figure("level1_after_menus_build_ms", flowBuild, "ms");
        report.Figure("level1_after_menus_first_frame_ms", flow, "ms");
        report.Figure("level1_after_menus_no_rehearsal_build_ms", flowBareBuild, "ms");
        report.Figure("level1_after_menus_no_rehearsal_first_frame_ms", flowBare, "ms");
        report.Figure("status_first_after_menus_ms", flowStatus, "ms");
        report.Figure("status_first_after_menus_no_rehearsal_ms", flowBareStatus, "ms");
        report.Figure("main_menu_first_frame_no_rehearsal_ms", menuBare, "ms", raw);
        report.Figure("main_menu_first_frame_second_start_ms", menuWithProfile, "ms", raw);
    }

    /// <summary>The raw window's process: one window, one cleared frame presented, its time since the process began.</summary>
    public static int RawWindow()
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, "raw raylib");
        if (!RL.IsWindowReady()) return 1;
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(30, 30, 30, 255));
        RL.EndDrawing();
        double ms = LoadTimes.SinceProcessStartMs();
        Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, double> { ["firstFrameMs"] = Math.Round(ms, 1) }));
        RL.CloseWindow();
        return 0;
    }

    private static double Number(JsonElement e, string key)
        => e.GetProperty(key) is { ValueKind: JsonValueKind.Number } v ? v.GetDouble() : throw new InvalidOperationException($"startup: no '{key}' in {e}");

    /// <summary>
    /// Runs one process (a data folder of its own for the game) and returns the JSON lines it printed. A window the
    /// display server refused (a busy machine) is tried again after a pause.
    /// </summary>
    private static List<JsonElement> Process(string dll, string[] args, string? keptDataDir = null)
    {
        for (int attempt = 0; ; attempt++)
        {
            var (code, lines, err) = RunOnce(dll, args, keptDataDir);
            if (code == 0) return lines;
            if (attempt >= 3 || !err.Contains("no display available", StringComparison.Ordinal) && code != 1)
                throw new InvalidOperationException($"startup: {Path.GetFileName(dll)} {string.Join(' ', args)} exited {code}: {err}");
            Thread.Sleep(2000);
        }
    }

    private static (int code, List<JsonElement> lines, string err) RunOnce(string dll, string[] args, string? keptDataDir)
    {
        var dir = keptDataDir ?? Directory.CreateTempSubdirectory("strikeline-startup-").FullName;
        try
        {
            // a published native build is its own executable; the others run on dotnet
            bool native = !dll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
            var psi = new ProcessStartInfo(native ? dll : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (!native) psi.ArgumentList.Add(dll);
            if (!args.Contains(RawWindowArg)) { psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(dir); psi.ArgumentList.Add("--quiet"); }
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            var lines = new List<JsonElement>();
            while (p.StandardOutput.ReadLine() is { } line)
                if (line.StartsWith('{')) lines.Add(JsonDocument.Parse(line).RootElement.Clone());
            p.WaitForExit();
            return (p.ExitCode, lines, err.Result);
        }
        finally { if (keptDataDir == null) Directory.Delete(dir, true); }
    }
}

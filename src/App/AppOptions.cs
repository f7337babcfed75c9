using System.Globalization;

namespace Strikeline.App;

/// <summary>Command-line options. "--name value" options come first; "+command args" lines follow and run in order.</summary>
public sealed class AppOptions
{
    public bool Headless { get; private set; }
    public double FrameTime { get; private set; } = 1.0 / 60.0;
    public string? DataDir { get; private set; }
    /// <summary>"--backend": an absolute URL, "none" (offline), or null (the backend shipped in content/backend).</summary>
    public string? BackendUrl { get; private set; }
    public int Seed { get; private set; } = 1234;
    public int MaxFrames { get; private set; }
    public bool Quiet { get; private set; }
    /// <summary>A failed script line is reported and the script runs on; the exit status is the one <c>quit</c> asks for.</summary>
    public bool KeepGoing { get; private set; }
    /// <summary>Lowest level written to the log (null: the default, or warnings with --quiet).</summary>
    public Platform.LogLevel? LogLevel { get; private set; }
    /// <summary>"--no-rehearsal": a windowed start does not run through the menu and a level ahead on a worker thread.</summary>
    public bool Rehearse { get; private set; } = true;
    public List<string> Commands { get; } = new();

    public const string Usage =
        "usage: Strikeline [--headless] [--dt SECONDS] [--data-dir DIR] [--backend URL|none] [--seed N] [--max-frames N] [--quiet] [--keep-going] [--log-level debug|info|warning|error|off] [--no-rehearsal] [+command args]...";

    /// <summary>Parses arguments; returns an error text for anything it does not understand.</summary>
    public static (AppOptions? options, string? error) Parse(string[] args)
    {
        var o = new AppOptions();
        int i = 0;
        for (; i < args.Length; i++)
        {
            var a = args[i];
            if (a.StartsWith('+')) break;
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--quiet": o.Quiet = true; break;
                case "--keep-going": o.KeepGoing = true; break;
                case "--no-rehearsal": o.Rehearse = false; break;
                case "--dt":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || dt <= 0 || dt > 1)
                        return (null, "--dt takes a frame time in seconds between 0 and 1");
                    o.FrameTime = dt; break;
                case "--data-dir":
                    o.DataDir = Next() ?? ""; if (o.DataDir.Length == 0) return (null, "--data-dir takes a folder");
                    break;
                case "--backend":
                    o.BackendUrl = Next();
                    if (o.BackendUrl != Sdk.SdkSetup.OfflineBackend && (o.BackendUrl == null || !Uri.TryCreate(o.BackendUrl, UriKind.Absolute, out _)))
                        return (null, "--backend takes an absolute URL or 'none'");
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) return (null, "--seed takes a whole number");
                    o.Seed = seed; break;
                case "--max-frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var mf) || mf < 0) return (null, "--max-frames takes a whole number");
                    o.MaxFrames = mf; break;
                case "--log-level":
                    var levelText = Next();
                    if (!Enum.TryParse<Platform.LogLevel>(levelText, ignoreCase: true, out var level) || !Enum.IsDefined(level) || int.TryParse(levelText, out _))
                        return (null, "--log-level takes debug, info, warning, error or off");
                    o.LogLevel = level; break;
                case "-h": case "--help": return (null, Usage);
                default: return (null, $"unknown option '{a}'\n{Usage}");
            }
        }
        o.Commands.AddRange(Platform.CommandRegistry.FromCommandLine(args.Skip(i)));
        return (o, null);
    }
}

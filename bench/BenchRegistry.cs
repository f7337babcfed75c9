using System.Globalization;
using System.Text.Json;

namespace Strikeline.Bench;

/// <summary>Prints benchmark figures, one JSON line each.</summary>
public sealed class BenchReport(string benchmark)
{
    public string Benchmark { get; } = benchmark;

    public void Figure(string name, double value, string unit, double? baseline = null)
    {
        var d = new Dictionary<string, object> { ["name"] = $"{Benchmark}.{name}", ["value"] = Math.Round(value, 4), ["unit"] = unit };
        if (baseline is { } b)
        {
            d["baseline"] = Math.Round(b, 4);
            d["ratio"] = b == 0 ? 0 : Math.Round(value / b, 3);
        }
        Console.WriteLine(JsonSerializer.Serialize(d));
    }
}

/// <summary>The benchmarks by name. Each subsystem adds its entry here.</summary>
public static class BenchRegistry
{
    public static readonly SortedDictionary<string, Action<BenchReport>> All = new(StringComparer.Ordinal)
    {
        ["backend"] = BackendBench.Run,
        ["console"] = ConsoleBench.Run,
        ["draw"] = DrawBench.Run,
        ["frame"] = FrameBench.Run,
        ["hud"] = HudBench.Run,
        ["levelbuild"] = LevelBuildBench.Run,
        ["menus"] = MenuBench.Run,
        ["nav"] = NavBench.Run,
        ["npcs"] = NpcBench.Run,
        ["physics"] = PhysicsBench.Run,
        ["player"] = PlayerBench.Run,
        ["weapons"] = WeaponsBench.Run,
        ["runtime"] = RuntimeBench.Run,
        ["store"] = StoreBench.Run,
        ["survival"] = SurvivalBench.Run,
        ["survival_soak"] = SurvivalBench.Soak,
        ["sdk"] = SdkBench.Run,
        ["session"] = SessionBench.Run,
        ["uiaudio"] = UiAudioBench.Run,
    };

    internal static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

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

    /// <summary>
    /// A figure measured over repeats: the median is the value, min and max stand beside it; with a baseline measured
    /// the same way (interleaved with ours), the ratio is of the medians.
    /// </summary>
    public void Figure(string name, IReadOnlyList<double> samples, string unit, IReadOnlyList<double>? baseline = null)
    {
        var (min, med, max) = Spread(samples);
        var d = new Dictionary<string, object>
        {
            ["name"] = $"{Benchmark}.{name}", ["value"] = Math.Round(med, 4), ["unit"] = unit,
            ["min"] = Math.Round(min, 4), ["median"] = Math.Round(med, 4), ["max"] = Math.Round(max, 4), ["repeats"] = samples.Count,
        };
        if (baseline is { Count: > 0 })
        {
            var (bmin, bmed, bmax) = Spread(baseline);
            d["baseline"] = Math.Round(bmed, 4);
            d["baseline_min"] = Math.Round(bmin, 4);
            d["baseline_max"] = Math.Round(bmax, 4);
            d["ratio"] = bmed == 0 ? 0 : Math.Round(med / bmed, 3);
            if (baseline.Count == samples.Count)
            {
                // each sample beside the baseline sample taken next to it: steadier than the ratio of the medians
                // while the machine's load drifts
                var pairs = new double[samples.Count];
                for (int i = 0; i < pairs.Length; i++) pairs[i] = baseline[i] == 0 ? 0 : samples[i] / baseline[i];
                var (pmin, pmed, pmax) = Spread(pairs);
                d["pair_ratio_min"] = Math.Round(pmin, 3);
                d["pair_ratio"] = Math.Round(pmed, 3);
                d["pair_ratio_max"] = Math.Round(pmax, 3);
            }
        }
        Console.WriteLine(JsonSerializer.Serialize(d));
    }

    public static (double min, double median, double max) Spread(IReadOnlyList<double> samples)
    {
        if (samples.Count == 0) return (0, 0, 0);
        var s = samples.OrderBy(x => x).ToArray();
        double med = s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) * 0.5;
        return (s[0], med, s[^1]);
    }

    /// <summary>
    /// Measures ours and the baseline in alternating blocks after one warm-up block each, so neither side gets the
    /// first-run compilation or a quiet spell of the machine to itself. Each call returns one sample in milliseconds.
    /// </summary>
    public static (List<double> ours, List<double> baseline) Interleaved(Func<double> ours, Func<double> baseline, int repeats)
    {
        ours(); baseline();
        var a = new List<double>(repeats);
        var b = new List<double>(repeats);
        for (int i = 0; i < repeats; i++)
        {
            if (i % 2 == 0) { a.Add(ours()); b.Add(baseline()); }
            else { b.Add(baseline()); a.Add(ours()); }
        }
        return (a, b);
    }
}

/// <summary>The benchmarks by name. Each subsystem adds its entry here.</summary>
public static class BenchRegistry
{
    public static readonly SortedDictionary<string, Action<BenchReport>> All = new(StringComparer.Ordinal)
    {
        ["backend"] = BackendBench.Run,
        ["bulk"] = BulkBench.Run,
        ["console"] = ConsoleBench.Run,
        ["crowd"] = CrowdBench.Run,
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
        ["effects"] = EffectsBench.Run,
        ["runtime"] = RuntimeBench.Run,
        ["startup"] = StartupBench.Run,
        ["store"] = StoreBench.Run,
        ["survival"] = SurvivalBench.Run,
        ["survival_soak"] = SurvivalBench.Soak,
        ["sdk"] = SdkBench.Run,
        ["session"] = SessionBench.Run,
        ["uiaudio"] = UiAudioBench.Run,
    };

    internal static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

using Strikeline.Bench;

if (args.Length == 1 && args[0] == StartupBench.RawWindowArg) return StartupBench.RawWindow();

// Runs the named benchmarks (all when none is named); prints one JSON line per figure.
var all = BenchRegistry.All;
var names = args.Where(a => !a.StartsWith('-')).ToList();
var unknown = names.Where(n => !all.ContainsKey(n)).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"unknown benchmark(s): {string.Join(", ", unknown)}; known: {string.Join(", ", all.Keys)}");
    return 2;
}
foreach (var (name, run) in all)
{
    if (names.Count > 0 && !names.Contains(name)) continue;
    run(new BenchReport(name));
}
return 0;

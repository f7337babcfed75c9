using Xunit.Abstractions;

namespace Strikeline.Platform.Tests.Rendering;

/// <summary>What a windowed test does when it cannot get a display: skip on a developer's machine, fail under CI.</summary>
internal static class WindowedTests
{
    /// <summary>The test collection of every test that runs the game in a window: one at a time, since two windowed
    /// games starting at once on one display (and sound device) have crashed the second.</summary>
    public const string Collection = "Windowed game";

    /// <summary>True under CI (<c>CI=true</c>), where every windowed test must really run.</summary>
    public static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Notes the skip, or fails the test under CI.</summary>
    public static void Skip(ITestOutputHelper output, string why)
    {
        if (UnderCi) Assert.Fail($"a windowed test could not run under CI: {why}");
        output.WriteLine($"skipped: {why}");
    }
}

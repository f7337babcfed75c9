using Xunit.Abstractions;

namespace Strikeline.Platform.Tests.Rendering;

/// <summary>What a windowed test does when it cannot get a display: skip on a developer's machine, fail under CI.</summary>
internal static class WindowedTests
{
    /// <summary>The test collection of every test that runs the game in a window: one at a time, since two windowed
    /// games starting at once on one display (and sound device) have crashed the second.</summary>
    public const string Collection = "Windowed game";

    /// <summary>
    /// Whether a windowed run died while its window opened, for reasons of the machine rather than the game: the X
    /// server refused the connection, the window got no OpenGL context (both seen on a busy shared machine), or a
    /// signal ended the process before the game loaded its first scene. Such a run is tried again after a pause.
    /// </summary>
    public static bool DiedOpeningTheWindow(int exitCode, string stdOut, string stdErr)
        => exitCode != 0 && ((stdOut + stdErr).Contains("Failed to open display") || stdErr.Contains("cannot connect to X display")
            || stdErr.Contains("the window could not be opened")
            || (exitCode >= 128 && !stdErr.Contains("Loaded scene") && !stdOut.Contains("Loaded scene")));

    /// <summary>True under CI (<c>CI=true</c>), where every windowed test must really run.</summary>
    public static bool UnderCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Notes the skip, or fails the test under CI.</summary>
    public static void Skip(ITestOutputHelper output, string why)
    {
        if (UnderCi) Assert.Fail($"a windowed test could not run under CI: {why}");
        output.WriteLine($"skipped: {why}");
    }
}

/// <summary>Windowed games run one at a time: two windows starting at once on one display compete for it.</summary>
[CollectionDefinition(WindowedTests.Collection, DisableParallelization = true)]
public sealed class WindowedGameCollection;


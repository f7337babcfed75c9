/*
 * Checks how DataFolder chooses its path from an override and environment values, and that a
 * folder it cannot create gives false and one logged error.
 */
using Strikeline.Platform;

namespace Strikeline.Platform.Tests;

public class DataFolderTests
{
    [Theory]
    [InlineData("/tmp/given", "/xdg", "/home/p", "/tmp/given")]
    [InlineData(null, "/xdg", "/home/p", "/xdg/strikeline")]
    [InlineData(null, "relative/xdg", "/home/p", "/home/p/.local/share/strikeline")]
    [InlineData(null, "", "/home/p", "/home/p/.local/share/strikeline")]
    [InlineData(null, null, "/home/p", "/home/p/.local/share/strikeline")]
    [InlineData("  ", null, "/home/p", "/home/p/.local/share/strikeline")]
    public void The_data_folder_follows_the_override_then_xdg_then_home(string? overrideDir, string? xdg, string home, string expected)
    {
        // The expected paths are Unix ones.
        if (OperatingSystem.IsWindows()) return;
        // Resolve gets its variables through a delegate, so the real environment plays no part. A
        // relative XDG_DATA_HOME such as "relative/xdg" is passed over like an empty one, and HOME
        // decides.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataFolder.Resolve(overrideDir, k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_is_reported_not_thrown()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("file"), "x");
        using var log = new LogCapture(dir.Path);
        // The parent of "sub" is a regular file, so creating the folder must fail.
        Assert.False(DataFolder.Ensure(Path.Combine(dir.File("file"), "sub")));
        Assert.Single(log.Lines(LogLevel.Error));
        Assert.True(DataFolder.Ensure(dir.File("new/deeper")));
    }
}

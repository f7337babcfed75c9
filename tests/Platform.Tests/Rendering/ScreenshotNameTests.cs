/*
 * Checks screenshots asked for without a path: PlayerScreenshotPath must build a free, dated name
 * under the data folder, and the bare command must succeed without queuing anything when there is
 * no window.
 */
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.Rendering;

public class ScreenshotNameTests
{
    [Theory]
    // names already taken, the name given
    [InlineData(new string[0], "strikeline-20261224-093005.png")]
    [InlineData(new[] { "strikeline-20261224-093005.png" }, "strikeline-20261224-093005-2.png")]
    [InlineData(new[] { "strikeline-20261224-093005.png", "strikeline-20261224-093005-2.png" }, "strikeline-20261224-093005-3.png")]
    public void A_players_screenshot_is_named_by_date_and_time_in_the_data_folder(string[] taken, string expected)
    {
        var data = Path.Combine(Path.GetTempPath(), "some-data");
        // The fixed time and the lookup in taken replace the clock and the disk, so no file is
        // needed. With the plain name and -2 both taken, the search goes on to -3.
        var path = RenderWorld.PlayerScreenshotPath(data, new DateTime(2026, 12, 24, 9, 30, 5), p => taken.Contains(Path.GetFileName(p)));
        Assert.Equal(Path.Combine(data, "screenshots", expected), path);
    }

    [Fact]
    public void Without_a_window_screenshot_without_a_path_is_skipped_not_an_error()
    {
        using var host = new GameHost();
        var output = new StringWriter();
        host.Runtime.Commands.Output = output;
        RenderCommands.Register(host.Runtime);
        Assert.True(host.Runtime.Commands.Execute("screenshot"));
        Assert.Contains("skipped", output.ToString());
        Assert.Equal(0, RenderWorld.Of(host.Runtime).PendingScreenshots);
    }
}

using System.Text.Json;
using Xunit.Abstractions;

namespace Strikeline.Platform.Tests.Rendering;

/// <summary>
/// A windowed start: the rehearsal of the menu and the player's last level runs to its end on its worker without a word in the log,
/// the start-up times reach the status line, and the compilation record is left in the data folder.
/// </summary>
[Collection(WindowedTests.Collection)]
public class StartupSmokeTests(ITestOutputHelper output)
{
    [Fact]
    public void A_windowed_start_rehearses_the_menu_and_a_level_silently_and_reports_its_times()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { WindowedTests.Skip(output, "no X display"); return; }
        var dir = Directory.CreateTempSubdirectory("strikeline-startup-").FullName;
        try
        {
            // the last run chose level 3: that is the level the rehearsal makes ready
            using (var store = FileKeyValueStore.Open(dir)) { store.SetInt("SelectedLevel", 3); store.Save(); }
            // the splash hands over to the menu after two seconds; the rehearsal is done well before the status
            var r = GameRunner.Run(dir, null, "+wait", "8s", "+status", "+quit");
            output.WriteLine(r.StdErr);
            if (r.ExitCode != 0 && r.StdErr.Contains("no display")) { WindowedTests.Skip(output, "the display does not answer"); return; }
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
            var status = JsonDocument.Parse(r.StdOut.Split('\n').Single(l => l.StartsWith('{'))).RootElement;
            var rehearsal = status.GetProperty("rehearsal");
            Assert.Equal(JsonValueKind.Object, rehearsal.ValueKind);
            Assert.Equal(JsonValueKind.Null, rehearsal.GetProperty("stopped").ValueKind);
            Assert.Equal("level 3", rehearsal.GetProperty("mission").GetString());
            // the rehearsal's own scene loads and level lines stay out of the log: each scene the player saw, once
            var log = (r.StdErr + "\n" + File.ReadAllText(Path.Combine(dir, "strikeline.log"))).Split('\n');
            Assert.Single(r.StdErr.Split('\n'), l => l.Contains("Loaded scene Splash"));
            Assert.Single(r.StdErr.Split('\n'), l => l.Contains("Loaded scene MainMenu"));
            Assert.DoesNotContain(log, l => l.Contains("Loaded scene GamePlay") || l.Contains("Navigation mesh baked"));
            var startup = status.GetProperty("startup");
            Assert.Equal("Splash", startup.GetProperty("firstFrameScene").GetString());
            Assert.Equal("MainMenu", startup.GetProperty("scene").GetString());
            Assert.True(startup.GetProperty("sceneShownAtMs").GetDouble() > startup.GetProperty("firstFrameMs").GetDouble());
            Assert.True(File.Exists(Path.Combine(dir, "startup.jitprofile")), "no compilation record in the data folder");
        }
        finally { Directory.Delete(dir, true); }
    }
}

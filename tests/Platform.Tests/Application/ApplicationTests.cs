/*
 * Checks how the application facade opens web addresses, reads its identity from the settings and
 * passes on a quit request. The address cases put a recording opener into the host's services,
 * call the static facade and then look at what was handed over and what was logged. The desktop
 * opener is tested without a host, by starting a real script that writes down its arguments. The
 * last test attaches settings to a running host and reads the same static properties before and
 * after.
 */
using Strikeline.Platform;

namespace Strikeline.Platform.Tests;

public class ApplicationTests
{
    private sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<string> opened = new();
        /// <summary>
        /// Returns true, so the result of OpenURL in an accepted case comes from here, while a
        /// refused case has to produce false before reaching it.
        /// </summary>
        public bool Open(Uri address) { opened.Add(address.AbsoluteUri); return true; }
    }

    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.ostrel.strikeline", true)]
    [InlineData("http://example.com/privacy", true)]
    [InlineData("HTTPS://EXAMPLE.COM/A b", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:a@b.c", false)]
    [InlineData("/relative/path", false)]
    [InlineData("example.com", false)]
    [InlineData("-flag http://example.com", false)]
    [InlineData(" http://example.com", false)]
    [InlineData("", false)]
    public void Only_absolute_web_addresses_are_handed_to_the_opener(string url, bool opens)
    {
        using var host = new GameHost();
        var opener = new RecordingOpener();
        host.Runtime.Services.Add<IUrlOpener>(opener);
        using var log = new LogCapture("Application.OpenURL");
        Assert.Equal(opens, Application.OpenURL(url));
        if (opens)
        {
            var handed = Assert.Single(opener.opened);
            Assert.StartsWith(url[..4].ToLowerInvariant(), handed);
            Assert.DoesNotContain(' ', handed);
        }
        else
        {
            Assert.Empty(opener.opened);
            Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains("refused"));
        }
    }

    [Fact]
    public void The_desktop_opener_starts_the_program_directly_with_the_address_as_one_argument()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        // a stand-in for xdg-open that records its arguments, one per line
        var script = dir.File("fake-open");
        var record = dir.File("args");
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do echo \"$a\" >> '{record}'; done\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var opener = new DesktopUrlOpener { Program = script };
        Assert.True(opener.Open(new Uri("https://example.com/a?b=1&c=$(touch pwned);x")));
        // Open does not wait for the program to finish, so the test polls until the record ends
        // with a newline, which means the line is complete.
        AppSettingsTests.WaitUntil(() => File.Exists(record) && File.ReadAllText(record).EndsWith('\n'));
        // A shell would cut this address at & and ; and expand $(...). One recorded line shows
        // that it arrived whole as a single argument, with the space escaped by Uri.
        Assert.Equal(new[] { "https://example.com/a?b=1&c=$(touch%20pwned);x" }, File.ReadAllLines(record));
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "pwned")));

        using var log = new LogCapture("could not start");
        Assert.False(new DesktopUrlOpener { Program = dir.File("no-such-opener") }.Open(new Uri("https://example.com")));
        Assert.Single(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void Identifier_and_version_come_from_the_settings_and_quit_asks_the_host_to_stop()
    {
        using var host = new GameHost();
        // With no settings attached, the identifier and version fall back to built-in values and
        // the data path is empty.
        Assert.Equal("com.ostrel.strikeline", Application.identifier);
        Assert.Equal("1.0", Application.version);
        Assert.Equal("", Application.persistentDataPath);
        using var dir = new TempDir();
        var settings = AppSettings.Load(dir.File("settings.json"));
        settings.Attach(host.Runtime);
        settings.SetString(Application.IdentifierSetting, "com.example.other");
        settings.SetString(Application.VersionSetting, "2.3.1");
        Assert.Equal("com.example.other", Application.identifier);
        Assert.Equal("2.3.1", Application.version);
        // Once settings are attached, the data path is the folder that holds their file.
        Assert.Equal(dir.Path, Application.persistentDataPath);

        Assert.False(host.Runtime.Commands.QuitRequested);
        Application.Quit(3);
        Assert.True(host.Runtime.Commands.QuitRequested);
        // Quit was requested before Run, so Run returns at once with the requested code.
        Assert.Equal(3, host.Run());
    }
}

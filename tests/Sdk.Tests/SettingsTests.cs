/*
 * Checks how SDK settings are validated, read from the settings file and redirected to another
 * backend, and how ids are masked. A rejected address must leave the earlier value in place, so
 * several tests look at the setting again after a refusal. The masking tests go from a single
 * value through a whole document to the event file written by the desktop analytics service, where
 * the key must appear only in its masked form.
 */
using Strikeline.Platform;
using Strikeline.Sdk.Ads;
using Strikeline.Sdk.Analytics;
using Strikeline.Sdk.Analytics.Desktop;

namespace Strikeline.Sdk.Tests;

public class SettingsTests
{
    [Theory]
    [InlineData("https://backend.example/", "https://backend.example/")]
    [InlineData("https://backend.example/api", "https://backend.example/api/")]
    [InlineData("http://127.0.0.1:8765", "http://127.0.0.1:8765/")]
    [InlineData("http://localhost:9/", "http://localhost:9/")]
    [InlineData("http://[::1]:9/", "http://[::1]:9/")]
    [InlineData("http://backend.example/", null)]
    [InlineData("http://10.0.0.5/", null)]
    [InlineData("ftp://backend.example/", null)]
    [InlineData("file:///etc/", null)]
    [InlineData("https://user:pw@backend.example/", null)]
    [InlineData("https://backend.example/?x=1", null)]
    [InlineData("backend.example", null)]
    public void Base_addresses_must_be_https_except_on_loopback(string url, string? expected)
        => Assert.Equal(expected, SdkSettings.NormaliseBaseUrl(url, out _));

    [Fact]
    public void Defaults_are_secure_and_under_the_reserved_domain()
    {
        var s = new SdkSettings();
        foreach (var d in new[] { DomainName.OSTREL_DOT_COM, DomainName.PELLAM_DOT_COM, DomainName.BRISKO_DOT_COM, DomainName.TANDREL_DOT_COM })
        {
            Assert.StartsWith("https://", s.BaseUrlOf(d));
            Assert.EndsWith(".example/", s.BaseUrlOf(d));
        }
        Assert.Equal("https://play.google.com/store/apps/details?id=com.a.b", s.StorePageUrl("com.a.b"));
    }

    [Fact]
    public void Settings_file_values_are_read_and_bad_ones_reported_and_ignored()
    {
        var app = new AppSettings();
        app.SetString("sdk.domain", "PELLAM_DOT_COM");
        app.SetString("sdk.pellamUrl", "https://pellam.example/v2");
        app.SetString("sdk.briskoUrl", "http://brisko.example/");
        app.SetString("application.identifier", "com.other.game");
        app.SetString("sdk.storeHost", "not a host/");
        var problems = new List<string>();
        var s = SdkSetup.Read(app, problems);
        Assert.Equal(DomainName.PELLAM_DOT_COM, s.DomainName);
        Assert.Equal("https://pellam.example/v2/", s.PellamBaseUrl);
        Assert.Equal("https://brisko.example/", s.BriskoBaseUrl);
        Assert.Equal("com.other.game", s.PackageIdentifier);
        Assert.Equal("play.google.com", s.StoreHost);
        // One problem is for the http address of the Brisko domain, the other for the store host.
        // Both settings kept their defaults.
        Assert.Equal(2, problems.Count);

        // Enum parsing in .NET also accepts digits, so "3" checks that only names are taken. The
        // result is the default domain, not the one read before.
        app.SetString("sdk.domain", "3");
        problems.Clear();
        Assert.Equal(DomainName.OSTREL_DOT_COM, SdkSetup.Read(app, problems).DomainName);
        // The two earlier bad values are still in the settings and are reported again, so this
        // looks for one entry and not for a count.
        Assert.Contains(problems, p => p.StartsWith("sdk.domain"));
    }

    [Fact]
    public void The_backend_option_stands_for_the_chosen_domain()
    {
        var s = new SdkSettings { DomainName = DomainName.BRISKO_DOT_COM };
        // Null means the address was accepted, and a refusal returns a non-null result. Only the
        // address of the chosen domain changes, so Ostrel keeps its default below.
        Assert.Null(s.UseBackend("http://127.0.0.1:8765"));
        Assert.Equal("http://127.0.0.1:8765/", s.BriskoBaseUrl);
        Assert.Equal("https://ostrel.example/", s.OstrelBaseUrl);
        Assert.NotNull(s.UseBackend("http://evil.example/"));
        Assert.Equal("http://127.0.0.1:8765/", s.BriskoBaseUrl);
    }

    /// <summary>
    /// The first value has 19 characters, so 15 become stars. A value of just four is starred
    /// completely, since keeping its last four would show all of it.
    /// </summary>
    [Theory]
    [InlineData("ca-app-pub-123/4567", "***************4567")]
    [InlineData("abcd", "****")]
    [InlineData("", "")]
    public void Masking_keeps_the_last_four_characters(string value, string masked) => Assert.Equal(masked, SdkMask.Mask(value));

    [Fact]
    public void Documents_are_masked_member_by_member()
    {
        var doc = """{"AdIDs":{"AdmobAppID":"ca-app-pub-1~9999","Other":"keep-me"},"AnalyticsIDs":{"FlurryID" : "FLURRY-KEY-1234"}}""";
        var m = SdkMask.MaskDocument(doc);
        Assert.Equal("""{"AdIDs":{"AdmobAppID":"*************9999","Other":"keep-me"},"AnalyticsIDs":{"FlurryID" : "***********1234"}}""", m);
        // With no held ids passed in, text that cannot be parsed comes back unchanged.
        Assert.Equal("not json at all", SdkMask.MaskDocument("not json at all"));
    }

    [Fact]
    public void The_desktop_analytics_service_writes_events_with_the_key_masked()
    {
        var path = Path.Combine(Path.GetTempPath(), "strikeline-events-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            // The inner using closes the service before the file is read back.
            using (var f = new DesktopFlurry(path))
            {
                f.StartSession(new FlurrySessionBuilder().WithCrashReporting(true).WithLogEnabled(false).WithLogLevel(2).Build("SECRETKEY9876"));
                f.LogEvent("level-4-complete");
            }
            var lines = File.ReadAllLines(path);
            // One line is for the session start and one for the event, so index 1 below is the
            // event. It carries the key too, 9 stars and the last four of 13 characters.
            Assert.Equal(2, lines.Length);
            Assert.Contains("\"event\":\"level-4-complete\"", lines[1]);
            Assert.Contains("*********9876", lines[1]);
            Assert.DoesNotContain("SECRETKEY", File.ReadAllText(path));
        }
        finally { File.Delete(path); }
    }
}

/*
 * Checks that text from outside is masked, escaped and shortened before it reaches the log. The
 * first tests call SdkMask and SdkLogText directly with small inputs. The others run a whole game,
 * where a served document or package list passes through the real readers, and then search the
 * captured lines. Those tests also assert that the expected line was written, because a search for
 * a forbidden text would pass on an empty log.
 */
using Strikeline.Platform;
using Strikeline.Sdk.Ads;
using Strikeline.Sdk.Analytics;
using Strikeline.Sdk.CrossPromo;
using Strikeline.Sdk.Tests.CrossPromo;

namespace Strikeline.Sdk.Tests;

/// <summary>What reaches the log of the documents and texts a server sends: no id in clear, no control character, no endless line.</summary>
public class LogHygieneTests
{
    /// <summary>
    /// The rows hide an id in different ways: an escaped character in the member name, one in the
    /// value, the same id repeated under an unrelated member, and text that is not JSON. Where the
    /// third column is set, no id member names the value, so it can be found only because the
    /// caller passes it as an id already held.
    /// </summary>
    [Theory]
    // document                                                                             held id                   secret that must not show
    [InlineData("""{"AdIDs":{"\u0041dmobAppID":"ca-app-pub-SECRET~1111"}}""",               null,                     "SECRET~1111")]
    [InlineData("""{"AdIDs":{"AdmobAppID":"ca-app-pub-SECRET\u007e2222"}}""",               null,                     "SECRET")]
    [InlineData("""{"AdIDs":{"AdmobAppID":"ca-app-pub-SECRET~3333"},"Note":"ca-app-pub-SECRET~3333 again"}""", null, "SECRET~3333")]
    [InlineData("""{"AnalyticsIDs":{"Flurry\u0049D":"FLURRYKEY4444"}}""",                   null,                     "FLURRYKEY")]
    [InlineData("""{"Other":"unit ABCDEF-5555 in a text"}""",                               "ABCDEF-5555",            "ABCDEF")]
    [InlineData("""{"Other":"\u0041BCDEF-6666"}""",                                          "ABCDEF-6666",            "ABCDEF")]
    [InlineData("not json, but it says ABCDEF-7777",                                         "ABCDEF-7777",            "ABCDEF")]
    [InlineData("""{"AdIDs":{"AdmobAppID":"\ud800SECRET-8888"}}""",                           null,                     "SECRET")]
    public void Ids_are_masked_by_value_whatever_their_spelling(string doc, string? held, string secret)
    {
        var masked = SdkMask.MaskDocument(doc, held == null ? null : new[] { held });
        Assert.DoesNotContain(secret, masked);
        var unescaped = System.Text.RegularExpressions.Regex.Unescape(masked.Replace("\\ud800", ""));
        Assert.DoesNotContain(secret, unescaped);
    }

    [Fact]
    public void A_plain_document_keeps_its_layout_with_the_values_masked()
    {
        var doc = "{\n  \"AdIDs\": { \"AdmobAppID\" : \"ca-app-pub-1~9999\", \"Other\": \"keep-me\" }\n}";
        // The id has 17 characters, so 13 stars and the last four remain. Comparing the whole text
        // proves that spaces and line breaks survive, which parsing and writing the JSON again
        // would not guarantee.
        Assert.Equal("{\n  \"AdIDs\": { \"AdmobAppID\" : \"*************9999\", \"Other\": \"keep-me\" }\n}", SdkMask.MaskDocument(doc));
    }

    [Fact]
    public void A_downloaded_configuration_with_an_escaped_key_is_used_and_logged_masked()
    {
        var folder = Directory.CreateTempSubdirectory("strikeline-mask-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "AdsMediation"));
            File.WriteAllText(Path.Combine(folder, "AdsMediation", "com.ostrel.strikeline.json"),
                """{"OstrelLogs":true,"AllEnabled":true,"AdIDs":{"\u0041dmobAppID":"ca-app-pub-SECRET~1234","UnityAppID":"UNITY\u0053ECRET99"}}""");
            // Building is postponed so that the folder is being served before the persistent
            // objects exist and can ask for their documents.
            using var g = new SdkGame("https://ostrel.example/", build: false);
            LocalSites.Of(g.Rt).Serve("https://ostrel.example/", new FolderSite(folder));
            g.Build();
            g.Configure();
            Assert.Equal("ca-app-pub-SECRET~1234", g.Ads._ostrelAdNetworkIDS!._admobAppID); // parsed and used
            Assert.Contains(g.Log.Lines, l => l.Contains("AllDataJson: "));
            Assert.DoesNotContain(g.Log.Lines, l => l.Contains("SECRET~1234") || l.Contains("SECRET99") || l.Contains("\\u0053ECRET99"));
            // the shipped copy read later is masked by what the configuration holds, too
            g.Resources["AdsData"] = """{"Note":"ca-app-pub-SECRET~1234"}""";
            g.Ads.ReadJsonAdsDataFromFile();
            Assert.Contains(g.Log.Lines, l => l.Contains("jsonString: "));
            Assert.DoesNotContain(g.Log.Lines, l => l.Contains("SECRET~1234"));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// The limit counts UTF-16 units but must not split a surrogate pair. With a limit of 4,
    /// "abcdefghij" keeps 4 and reports 6, while "abc" plus a pair would be cut inside the pair, so
    /// it keeps 3 and reports 2. A line feed passes unchanged, but other control characters, lone
    /// surrogates and the right-to-left override are written as escapes.
    /// </summary>
    [Theory]
    // text                          max   logged
    [InlineData("plain",             200,  "plain")]
    [InlineData("a\u0000b",          200,  "a\\u0000b")]
    [InlineData("bell\u0007\u001b[2J", 200, "bell\\u0007\\u001B[2J")]
    [InlineData("line\nbreak",       200,  "line\nbreak")]
    [InlineData("lone@D800@x",       200,  "lone\\uD800x")]
    [InlineData("pair\ud83d\ude00",  200,  "pair\ud83d\ude00")]
    [InlineData("abcdefghij",        4,    "abcd… (6 more characters)")]
    [InlineData("abc\ud83d\ude00",   4,    "abc… (2 more characters)")]
    [InlineData("rtl\u202Eexe.txt",  200,  "rtl\\u202Eexe.txt")]
    public void Outside_text_is_escaped_and_cut(string text, int max, string logged)
        => Assert.Equal(logged, SdkLogText.Clean(text.Replace("@D800@", "\ud800"), max)); // a lone surrogate cannot travel as test data

    [Fact]
    public void A_rejected_package_name_reaches_the_log_escaped_and_short()
    {
        using var g = new PromoGame();
        var longName = new string('x', 5000);
        // The doubled backslash puts a JSON escape into the document, so the name holds a real NUL
        // only once the catalogue is parsed. The second name has 5001 characters with its closing
        // mark.
        g.Serve("Group2", "1", "{\"Group2\":[\"com.bad\\u0000name\",\"" + longName + "!\"]}");
        g.StartServer();
        g.Settle();
        var skipped = g.Log.Errors.Where(l => l.Contains("Skipping package name")).ToList();
        Assert.Equal(2, skipped.Count);
        Assert.Contains(skipped, l => l.EndsWith("com.bad\\u0000name"));
        // The bound covers the whole line, prefix included, and the failure message gives only the
        // length so that it stays short too.
        Assert.All(skipped, l => Assert.True(l.Length < 400, $"{l.Length} characters"));
        Assert.DoesNotContain(g.Log.Lines, l => l.Contains('\0'));
    }

    [Fact]
    public void Every_sdk_line_has_its_control_characters_escaped()
    {
        using var g = new SdkGame(null);
        g.Host.Step();
        // Here the escapes are C# ones, so the message holds real control characters. The expected
        // text has doubled backslashes and so holds their visible spelling.
        OstrelLogsManager.instance.DebugLogError(g.Ads, "Unity ads: OnUnityAdsDidError \u0000\u0008");
        Assert.Contains("OstrelLogsManager: OstrelAdsManager: Unity ads: OnUnityAdsDidError \\u0000\\u0008", g.Log.Errors);
    }
}

/*
 * Checks that addresses below a registered base are answered from a folder on disk, that an
 * address marked offline fails without waiting, and that such registrations hold for one GameHost
 * only. xUnit builds a new instance for each test case, so each gets its own temporary folder,
 * filled by the constructor and deleted by Dispose. A test creates its host first, registers the
 * folder or offline address through that host's runtime, and only then sends a request, mostly
 * through Send, which polls until it is done.
 */
using System.Diagnostics;
using Strikeline.Platform;

namespace Strikeline.Platform.Tests;

public sealed class LocalSitesTests : IDisposable
{
    private const string Base = "https://backend.example/";
    private readonly string folder = Directory.CreateTempSubdirectory("strikeline-site-").FullName;

    public LocalSitesTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "Docs"));
        File.WriteAllText(Path.Combine(folder, "Docs", "app.json"), "{\"AllEnabled\":true}");
        // Larger than the 1024-byte cap used in the theory below, while app.json, at 19 bytes,
        // fits under it.
        File.WriteAllBytes(Path.Combine(folder, "Docs", "big.png"), new byte[4096]);
        // Placed beside the served folder, so the row that climbs out with ..%2F..%2F points at a
        // file that exists; its 404 then shows that the path was refused, not that nothing was
        // there.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(folder)!, "outside.json"), "{}");
    }

    public void Dispose() => Directory.Delete(folder, true);

    private static WebRequest Send(string url, long cap = WebRequest.DefaultMaxResponseBytes)
    {
        var r = WebRequest.Get(url);
        r.maxResponseBytes = cap;
        r.SendWebRequest();
        var sw = Stopwatch.StartNew();
        while (!r.isDone)
        {
            // Turns a request that hangs into a failed test instead of a stuck run.
            if (sw.ElapsedMilliseconds > 10_000) throw new TimeoutException("request never finished");
            Thread.Sleep(1);
        }
        return r;
    }

    /// <summary>
    /// The big.png row expects code 200 together with a network error: going over the cap drops the
    /// body but keeps the status.
    /// </summary>
    [Theory]
    //          address below the base               code  http   network  error starts with         body
    [InlineData("Docs/app.json?random=42.5",         200, false, false,   null,                     "{\"AllEnabled\":true}")]
    [InlineData("Docs/missing.json",                 404, true,  false,   "HTTP/1.1 404 Not Found", "")]
    [InlineData("Docs",                              404, true,  false,   "HTTP/1.1 404 Not Found", "")]
    [InlineData("Docs/..%2F..%2Foutside.json",       404, true,  false,   "HTTP/1.1 404 Not Found", "")]
    [InlineData("%2e%2e/outside.json",               404, true,  false,   "HTTP/1.1 404 Not Found", "")]
    [InlineData("Docs/big.png",                      200, false, true,    "Response too large: 4096", "")]
    public void A_served_folder_answers_like_a_server(string path, long code, bool http, bool network, string? error, string body)
    {
        using var host = new GameHost();
        LocalSites.Of(host.Runtime).Serve(Base, new FolderSite(folder));
        var r = Send(Base + path, cap: 1024);
        Assert.Equal((code, http, network), (r.responseCode, r.isHttpError, r.isNetworkError));
        if (error == null) Assert.Null(r.error); else Assert.StartsWith(error, r.error);
        Assert.Equal(body, r.text);
    }

    [Fact]
    public void The_content_type_comes_with_the_answer_and_other_addresses_are_not_answered_locally()
    {
        using var host = new GameHost();
        LocalSites.Of(host.Runtime).Serve(Base, new FolderSite(folder));
        Assert.StartsWith("application/json", Send(Base + "Docs/app.json").GetResponseHeader("Content-Type"));
        // same host, another scheme or port: not the site
        var other = Send("http://127.0.0.1:1/Docs/app.json");
        // A network error shows that the request really went out to port 1, though its path
        // matches a file in the folder.
        Assert.True(other.isNetworkError);
    }

    [Fact]
    public void An_offline_address_fails_at_once_without_touching_the_network()
    {
        using var host = new GameHost();
        LocalSites.Of(host.Runtime).Offline(Base);
        // Does not go through Send, because its polling would hide a late finish: isDone must
        // already be true when SendWebRequest returns.
        var r = WebRequest.Get(Base + "Docs/app.json");
        r.SendWebRequest();
        Assert.True(r.isDone);
        Assert.True(r.isNetworkError);
        Assert.StartsWith("Offline", r.error);
    }

    [Fact]
    public void Sites_belong_to_their_game()
    {
        const string closedPort = "http://127.0.0.1:1/";
        // This host is disposed before the next is created, but the folder stays on disk, so a
        // registration that outlived its game would return the AllEnabled body.
        using (var other = new GameHost()) LocalSites.Of(other.Runtime).Serve(closedPort, new FolderSite(folder));
        using var host = new GameHost();
        // this game never registered the folder: the address goes to the network, where nothing listens
        var r = Send(closedPort + "Docs/app.json");
        Assert.True(r.isNetworkError);
        Assert.DoesNotContain("AllEnabled", r.text);
    }
}

/*
 * Runs WebRequest against a real LocalServer and checks the status code, error flags, error text
 * and body it ends with, along with its size and time limits, aborting, and use from coroutines.
 * xUnit creates one Server fixture for the class and passes it to the constructor, so the tests
 * share a single listener, and it is disposed after the last of them. Most tests send a request
 * and block in Wait until isDone; the coroutine test instead steps a GameHost, so that frames pass
 * while requests are pending.
 */
using System.Collections;
using System.Diagnostics;
using Strikeline.Platform;

namespace Strikeline.Platform.Tests;

public sealed class WebRequestTests : IClassFixture<WebRequestTests.Server>
{
    public sealed class Server : IDisposable
    {
        public LocalServer Local { get; } = new();
        public void Dispose() => Local.Dispose();
    }

    private readonly LocalServer server;
    public WebRequestTests(Server s) => server = s.Local;

    /// <summary>
    /// Polls until the request is done and returns that same request, so calls can be chained; the
    /// limit makes a hang fail with an exception.
    /// </summary>
    private static WebRequest Wait(WebRequest r, int timeoutMs = 10_000)
    {
        var sw = Stopwatch.StartNew();
        while (!r.isDone)
        {
            if (sw.ElapsedMilliseconds > timeoutMs) throw new TimeoutException("request never finished");
            Thread.Sleep(2);
        }
        return r;
    }

    /// <summary>
    /// The two stalled rows differ in code because /slow times out before any header arrives (0),
    /// while /slowbody has already sent its headers (200). The declared size 9437184 is 9 * 1024 *
    /// 1024. A null body means that only the length, 1024 bytes, is checked.
    /// </summary>
    [Theory]
    //          path                       code  http   network  error starts with                         body
    [InlineData("ok",                      200, false, false,   null,                                      "{\"hello\":\"wörld\"}")]
    [InlineData("latin1",                  200, false, false,   null,                                      "café")]
    [InlineData("redirect",                200, false, false,   null,                                      "{\"hello\":\"wörld\"}")]
    [InlineData("missing",                 404, true,  false,   "HTTP/1.1 404 Not Found",                  "no such page")]
    [InlineData("fail",                    500, true,  false,   "HTTP/1.1 500 Internal Server Error",      "it broke")]
    [InlineData("slow",                    0,   false, true,    "Request timeout",                         "")]
    [InlineData("slowbody",                200, false, true,    "Request timeout",                         "")]
    [InlineData("declared-big",            200, false, true,    "Response too large: 9437184 bytes",       "")]
    [InlineData("streamed?kib=2",          200, false, true,    "Response too large: more than",           "")]
    [InlineData("streamed?kib=1",          200, false, false,   null,                                      null)]
    public void Answers_end_with_the_right_flags(string path, long code, bool http, bool network, string? error, string? body)
    {
        var r = WebRequest.Get(server.BaseUrl + path);
        // Half a second is well below the 3 seconds the server pauses, and the prefix matches both
        // slow and slowbody.
        r.timeoutSeconds = path.StartsWith("slow") ? 0.5 : 10; // only the slow answers may time out, even on a busy machine
        // The cap is 1536 bytes for the streamed rows: one KiB (1024) fits and two (2048) do not.
        r.maxResponseBytes = path.StartsWith("streamed") ? 1024 + 512 : WebRequest.DefaultMaxResponseBytes;
        Assert.False(r.isDone);
        Assert.Same(r, r.SendWebRequest());
        Wait(r);
        Assert.Equal(code, r.responseCode);
        Assert.Equal(http, r.isHttpError);
        Assert.Equal(network, r.isNetworkError);
        if (error == null) Assert.Null(r.error);
        else Assert.StartsWith(error, r.error);
        if (body != null) Assert.Equal(body, r.text);
        else Assert.Equal(1024, r.bytes.Length);
        // A network error leaves no partial data, even for slowbody, where "first part" was sent
        // before the timeout.
        if (network) Assert.Empty(r.bytes);
    }

    [Fact]
    public void The_default_size_cap_stops_a_body_over_eight_mebibytes()
    {
        // No cap is set here, so the default of 8388608 bytes applies; the body is 9437184 bytes,
        // sent chunked, so its size shows only as it is read.
        var r = Wait(WebRequest.Get(server.BaseUrl + "streamed?kib=" + (9 * 1024)).SendWebRequest());
        Assert.True(r.isNetworkError);
        Assert.Equal("Response too large: more than the limit of 8388608 bytes", r.error);
        // Exactly 8 MiB must pass, so the limit itself is still allowed.
        var fits = Wait(WebRequest.Get(server.BaseUrl + "streamed?kib=" + (8 * 1024)).SendWebRequest());
        Assert.False(fits.isNetworkError, fits.error);
        Assert.Equal(8 * 1024 * 1024, fits.bytes.Length);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    [InlineData("")]
    [InlineData(null)]
    public void Unreachable_and_invalid_addresses_are_network_errors(string? url)
    {
        System.Net.Sockets.Socket? held = null;
        if (url == "refused") { held = LocalServer.RefusingPort(out var port); url = $"http://127.0.0.1:{port}/ok"; }
        // Keeps the port reserved until the test ends, so the connection is refused throughout;
        // for the other rows held is null, which using accepts.
        using var _ = held;
        var r = Wait(WebRequest.Get(url!).SendWebRequest());
        Assert.True(r.isNetworkError);
        Assert.False(r.isHttpError);
        Assert.Equal(0, r.responseCode);
        Assert.Equal("", r.text);
        // In the refused row url now holds the built address, so its prefix selects the expected
        // message; the ?. with == true sends a null url to the invalid case.
        Assert.StartsWith(url?.StartsWith("http://127.0.0.1") == true ? "Cannot connect to destination host" : "Invalid URL", r.error);
    }

    [Fact]
    public void Abort_ends_a_running_request_and_results_stay_empty_until_done()
    {
        var r = WebRequest.Get(server.BaseUrl + "slow");
        r.SendWebRequest();
        Assert.False(r.isDone);
        Assert.Equal(0, r.responseCode);
        Assert.Null(r.error);
        Assert.Equal("", r.text);
        r.Abort();
        // The wait is shorter than the server's 3-second pause, so only the abort can finish the
        // request in time.
        Wait(r, 2000);
        Assert.True(r.isNetworkError);
        Assert.Equal("Request aborted", r.error);
        r.Dispose();
        Assert.Same(r, r.SendWebRequest()); // sending again changes nothing
        Assert.Equal("Request aborted", r.error);
    }

    [Fact]
    public void The_limits_come_from_the_settings()
    {
        using var host = new GameHost();
        var settings = new AppSettings();
        settings.Attach(host.Runtime);
        // Nothing has been set yet, so the built-in default must show; this request is only read,
        // not sent.
        Assert.Equal(WebRequest.DefaultTimeoutSeconds, WebRequest.Get(server.BaseUrl).timeoutSeconds);
        settings.SetDouble(WebRequest.TimeoutSetting, 0.25);
        settings.SetInt(WebRequest.MaxResponseBytesSetting, 100);
        var slow = WebRequest.Get(server.BaseUrl + "slow");
        // Checked before sending: a request already carries the limits from the settings when Get
        // returns it.
        Assert.Equal(0.25, slow.timeoutSeconds);
        var big = WebRequest.Get(server.BaseUrl + "streamed?kib=1");
        Assert.Equal(100, big.maxResponseBytes);
        Assert.Equal(0.25, big.timeoutSeconds);
        big.timeoutSeconds = 10; // this one must trip the size cap, not the clock
        Assert.StartsWith("Request timeout", Wait(slow.SendWebRequest()).error);
        // The body is 1024 bytes against a cap of 100.
        Assert.StartsWith("Response too large", Wait(big.SendWebRequest()).error);
    }

    private sealed class Fetcher : Behaviour
    {
        /// <summary>
        /// Must be set before Start runs, since both routines build their addresses from it; the
        /// test assigns it before the first Step.
        /// </summary>
        public string url = "";
        public readonly List<string> results = new();
        public int framesWaited;

        protected internal override void Start()
        {
            // Both routines run side by side, so the quick answer can be recorded while the slow
            // one is still pending.
            StartCoroutine(YieldingTheRequest());
            StartCoroutine(PollingTheRequest());
        }

        private IEnumerator YieldingTheRequest()
        {
            var r = WebRequest.Get(url + "ok");
            // Yielding the request resumes the routine once it has finished; the isDone value
            // written into the result proves it.
            yield return r.SendWebRequest();
            results.Add($"yield {r.isDone} {r.responseCode} {r.text}");
        }

        private IEnumerator PollingTheRequest()
        {
            var r = WebRequest.Get(url + "slow");
            r.timeoutSeconds = 0.3;
            r.SendWebRequest();
            // Counts one per frame, which later shows that frames went on during the request.
            while (!r.isDone) { framesWaited++; yield return null; }
            results.Add($"poll {r.isNetworkError} {r.error}");
        }
    }

    [Fact]
    public void A_routine_waits_for_requests_while_frames_keep_running()
    {
        using var host = new GameHost();
        var f = new GameObject("fetcher").AddComponent<Fetcher>();
        f.url = server.BaseUrl;
        var sw = Stopwatch.StartNew();
        int frames = 0;
        // Ends when both routines have reported or after 10 seconds, so a routine that never
        // resumes fails the count below instead of hanging.
        while (f.results.Count < 2 && sw.ElapsedMilliseconds < 10_000)
        {
            host.Step();
            frames++;
            Thread.Sleep(1);
        }
        Assert.Equal(2, f.results.Count);
        // Looks for the entry anywhere in the list, so the order in which the routines finish does
        // not matter.
        Assert.Contains("yield True 200 {\"hello\":\"wörld\"}", f.results);
        Assert.Contains(f.results, r => r.StartsWith("poll True Request timeout"));
        // The slow request lasts about 0.3 seconds and each loop sleeps around a millisecond, so
        // far more than 10 frames fit unless the request blocks the stepping thread.
        Assert.True(f.framesWaited > 10, $"only {f.framesWaited} frames ran while the slow request was pending");
    }
}

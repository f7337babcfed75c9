using System.Collections;
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Strikeline.Platform;

/// <summary>
/// One HTTP GET whose completion the game polls on its main thread:
/// <code>
/// var req = WebRequest.Get(url);
/// yield return req.SendWebRequest();            // inside a routine: resumes once the request is done
/// if (req.isNetworkError || req.isHttpError) Debug.Log(req.error); else Use(req.text);
/// </code>
/// The request runs on the thread pool and never blocks the caller. Every request has a timeout and a cap on the
/// response size (settings "web.timeoutSeconds" and "web.maxResponseBytes", changeable per request before it is
/// sent); tripping either is a network error. Nothing here throws at the caller: every failure ends as a done
/// request with an error text. The results (<see cref="responseCode"/>, <see cref="text"/>, <see cref="bytes"/> …)
/// read as empty until <see cref="isDone"/> is true.
/// </summary>
public sealed class WebRequest : IEnumerator, IDisposable
{
    public const double DefaultTimeoutSeconds = 10;
    public const long DefaultMaxResponseBytes = 8L * 1024 * 1024;
    public const string TimeoutSetting = "web.timeoutSeconds";
    public const string MaxResponseBytesSetting = "web.maxResponseBytes";

    private static readonly HttpClient client = CreateClient();

    private readonly object gate = new();
    private CancellationTokenSource? cts;
    private int state; // 0 new, 1 sent, 2 finished
    private bool aborted;
    private volatile bool done;

    // results, written by the worker before done is set
    private long code;
    private bool httpError, networkError;
    private string? errorText;
    private byte[]? body;
    private string? bodyText;
    private Encoding? bodyEncoding;
    private HttpResponseHeaders? responseHeaders;
    private HttpContentHeaders? contentHeaders;

    // addresses this game answers itself (read on the thread that made the request)
    private readonly LocalSites? sites;
    // the runtime that made the request: in a repeatable run it sees the answer on a fixed frame (OutsideWork)
    private readonly Runtime? rt;
    private int dueFrame = -1;
    private Task? worker;

    private WebRequest(string url)
    {
        this.url = url ?? "";
        rt = Runtime.HasCurrent ? Runtime.Current : null;
        sites = rt?.Services.Get<LocalSites>();
        var settings = AppSettings.Current;
        timeoutSeconds = settings?.GetDouble(TimeoutSetting, DefaultTimeoutSeconds) ?? DefaultTimeoutSeconds;
        maxResponseBytes = settings != null ? (long)settings.GetDouble(MaxResponseBytesSetting, DefaultMaxResponseBytes) : DefaultMaxResponseBytes;
    }

    /// <summary>A GET request of <paramref name="url"/> (an absolute http or https address); send it with <see cref="SendWebRequest"/>.</summary>
    public static WebRequest Get(string url) => new(url);

    public string url { get; }
    public string method => "GET";
    /// <summary>Seconds the whole request may take (connect, headers and body). Set before sending.</summary>
    public double timeoutSeconds { get; set; }
    /// <summary>Largest response body accepted, in bytes. Set before sending.</summary>
    public long maxResponseBytes { get; set; }

    /// <summary>
    /// True once the request has finished, successfully or not. Set after every other result. In a repeatable run
    /// (<see cref="OutsideWork"/>) it turns true on the frame the answer is due, the caller waiting for it then if it is late.
    /// </summary>
    public bool isDone => Seen;
    /// <summary>The server answered with a status of 400 or more. The body is still available.</summary>
    public bool isHttpError => Seen && httpError;
    /// <summary>No usable answer: bad address, no connection, timeout, response too large, or aborted.</summary>
    public bool isNetworkError => Seen && networkError;
    /// <summary>What went wrong, or null.</summary>
    public string? error => Seen ? errorText : null;
    /// <summary>The HTTP status code, or 0 when no answer came.</summary>
    public long responseCode => Seen ? code : 0;
    /// <summary>The response body as bytes (empty when there is none).</summary>
    public byte[] bytes => Seen && body != null ? body : Array.Empty<byte>();
    /// <summary>The response body as text (decoded with the response's charset, else UTF-8).</summary>
    public string text
    {
        get
        {
            if (!Seen || body == null) return "";
            return bodyText ??= Decode(body, bodyEncoding);
        }
    }

    // Whether the caller sees the request as finished: at once when it is, or in a repeatable run only from its due
    // frame on, waiting then for a worker still busy (it ends by the request's own timeout).
    private bool Seen
    {
        get
        {
            if (!OutsideWork.Due(rt, dueFrame)) return false;
            if (!done && dueFrame >= 0) OutsideWork.WaitFor(worker, timeoutSeconds + 5);
            return done;
        }
    }

    /// <summary>A header of the response, or null.</summary>
    public string? GetResponseHeader(string name)
    {
        if (!Seen) return null;
        if (responseHeaders != null && responseHeaders.TryGetValues(name, out var v)) return string.Join(", ", v);
        if (contentHeaders != null && contentHeaders.TryGetValues(name, out var cv)) return string.Join(", ", cv);
        return null;
    }

    /// <summary>Starts the request on the thread pool and returns it (yield it in a routine to wait until it is done).</summary>
    public WebRequest SendWebRequest()
    {
        lock (gate)
        {
            if (state != 0) return this;
            state = 1;
            dueFrame = OutsideWork.DueFrame(rt);
            if (aborted) { Finish(network: "Request aborted"); return this; }
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Finish(network: $"Invalid URL (only absolute http and https addresses are requested): '{url}'");
                return this;
            }
            if (!(timeoutSeconds > 0) || !double.IsFinite(timeoutSeconds) || maxResponseBytes < 0)
            {
                Finish(network: $"Invalid request limits (timeout {timeoutSeconds} s, size cap {maxResponseBytes} bytes)");
                return this;
            }
            Uri? localBase = null;
            FolderSite? site = null;
            if (sites != null && sites.TryFind(uri, out localBase, out site) && site == null)
            {
                Finish(network: $"Offline: nothing is sent to {localBase}");
                return this;
            }
            cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Min(timeoutSeconds, int.MaxValue / 1000.0)));
            var token = cts.Token;
            long cap = maxResponseBytes;
            double limit = timeoutSeconds;
            worker = Task.Run(() => RunAsync(uri, cap, limit, token, site, localBase));
        }
        return this;
    }

    /// <summary>Stops the request; it ends as a network error "Request aborted" (no-op once done).</summary>
    public void Abort()
    {
        lock (gate)
        {
            if (state == 2) return;
            aborted = true;
            try { cts?.Cancel(); } catch (ObjectDisposedException) { }
        }
    }

    public void Dispose() => Abort();

    private async Task RunAsync(Uri uri, long cap, double limit, CancellationToken token, FolderSite? site, Uri? siteBase)
    {
        long status = 0;
        string? network = null, http = null;
        byte[]? data = null;
        Encoding? encoding = null;
        HttpResponseHeaders? rh = null;
        HttpContentHeaders? ch = null;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            // a local site answers in place of the network; the answer is read below exactly like a server's
            using var response = site != null
                ? site.Answer(siteBase!, uri)
                : await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            status = (long)response.StatusCode;
            rh = response.Headers;
            ch = response.Content.Headers;
            encoding = CharsetOf(ch.ContentType);
            long? declared = ch.ContentLength;
            if (declared > cap)
            {
                network = TooLarge(cap, declared.Value);
            }
            else
            {
                await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                using var ms = new MemoryStream(declared is > 0 and <= 1 << 20 ? (int)declared.Value : 16 * 1024);
                var buffer = new byte[16 * 1024];
                long total = 0;
                int n;
                while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                {
                    total += n;
                    if (total > cap) { network = TooLarge(cap, null); break; }
                    ms.Write(buffer, 0, n);
                }
                if (network == null) data = ms.ToArray();
            }
            if (network == null && status >= 400)
                http = $"HTTP/{response.Version.Major}.{response.Version.Minor} {status} {response.ReasonPhrase ?? ((HttpStatusCode)status).ToString()}".TrimEnd();
        }
        catch (OperationCanceledException)
        {
            bool wasAborted;
            lock (gate) wasAborted = aborted;
            network = wasAborted ? "Request aborted" : $"Request timeout (no complete answer within {limit:0.###} s)";
        }
        catch (HttpRequestException e)
        {
            network = e.HttpRequestError switch
            {
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
                HttpRequestError.ResponseEnded => "Connection closed before the response was complete",
                _ => "Network error: " + e.Message,
            };
        }
        catch (Exception e)
        {
            network = "Network error: " + e.Message;
        }

        lock (gate)
        {
            code = status;
            body = network == null ? data : null;
            bodyEncoding = encoding;
            responseHeaders = rh;
            contentHeaders = ch;
            if (network != null) Finish(network: network);
            else Finish(http: http);
            cts?.Dispose();
        }
    }

    // Called with the lock held; publishes the results by setting done last (a volatile write).
    private void Finish(string? network = null, string? http = null)
    {
        networkError = network != null;
        httpError = network == null && http != null;
        errorText = network ?? http;
        state = 2;
        done = true;
    }

    private static string TooLarge(long cap, long? declared)
        => declared is { } d
            ? $"Response too large: {d} bytes (the limit is {cap} bytes)"
            : $"Response too large: more than the limit of {cap} bytes";

    private static Encoding? CharsetOf(MediaTypeHeaderValue? type)
    {
        var cs = type?.CharSet?.Trim('"');
        if (string.IsNullOrEmpty(cs)) return null;
        try { return Encoding.GetEncoding(cs); }
        catch (ArgumentException) { return null; }
    }

    private static string Decode(byte[] data, Encoding? encoding)
    {
        // a byte-order mark wins over the declared charset
        if (data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF) return Encoding.UTF8.GetString(data, 3, data.Length - 3);
        return (encoding ?? Encoding.UTF8).GetString(data);
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(30),
            UseCookies = false,
        };
        var c = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        c.DefaultRequestHeaders.UserAgent.ParseAdd("Strikeline/1.0");
        return c;
    }

    // A routine that yields this request waits (frame by frame) until it is done.
    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => !Seen;
    void IEnumerator.Reset() { }
}

using System.Net.Http;

namespace Strikeline.Sdk;

/// <summary>One HTTP GET as the SDK sees it: polled for completion on the main thread.</summary>
public interface ISdkRequest
{
    string url { get; }
    bool isDone { get; }
    bool isHttpError { get; }
    bool isNetworkError { get; }
    string? error { get; }
    string? text { get; }
    byte[]? bytes { get; }
    /// <summary>Starts the request (once).</summary>
    void Send();
}

/// <summary>Makes the SDK's requests, bounded by the settings' timeout and size cap.</summary>
public static class SdkWeb
{
    /// <summary>Replaces how requests are made (tests); null restores the default.</summary>
    public static Func<string, ISdkRequest>? Factory { get => RuntimeLocal<Holder>.Get().factory; set => RuntimeLocal<Holder>.Get().factory = value; }

    private sealed class Holder { public Func<string, ISdkRequest>? factory; }

    public static ISdkRequest Get(string url)
    {
        var f = RuntimeLocal<Holder>.GetOrNull()?.factory;
        if (f != null) return f(url);
        var s = SdkSettings.Current;
        return new HttpSdkRequest(url, TimeSpan.FromSeconds(s.RequestTimeoutSeconds), s.MaxResponseBytes);
    }
}

/// <summary>A GET on a worker task; the game only reads its flags once <see cref="isDone"/> is true.</summary>
internal sealed class HttpSdkRequest(string url, TimeSpan timeout, long maxBytes) : ISdkRequest
{
    private static readonly HttpClient client = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout.InfiniteTimeSpan };
    private volatile bool done;
    private Task? task;

    public string url { get; } = url;
    public bool isDone => done;
    public bool isHttpError { get; private set; }
    public bool isNetworkError { get; private set; }
    public string? error { get; private set; }
    public string? text { get; private set; }
    public byte[]? bytes { get; private set; }

    public void Send() => task ??= Task.Run(RunAsync);

    private async Task RunAsync()
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var resp = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (resp.Content.Headers.ContentLength is long len && len > maxBytes)
                throw new InvalidDataException($"reply of {len} bytes is larger than the limit of {maxBytes}");
            await using var stream = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var ms = new MemoryStream();
            var buf = new byte[16384];
            int n;
            while ((n = await stream.ReadAsync(buf, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (ms.Length + n > maxBytes) throw new InvalidDataException($"reply is larger than the limit of {maxBytes} bytes");
                ms.Write(buf, 0, n);
            }
            bytes = ms.ToArray();
            text = System.Text.Encoding.UTF8.GetString(bytes);
            if (!resp.IsSuccessStatusCode)
            {
                isHttpError = true;
                error = $"HTTP/1.1 {(int)resp.StatusCode} {resp.ReasonPhrase}";
            }
        }
        catch (OperationCanceledException)
        {
            isNetworkError = true; error = "Request timeout";
        }
        catch (Exception e)
        {
            isNetworkError = true; error = e is HttpRequestException h && h.InnerException != null ? h.InnerException.Message : e.Message;
            text = null; bytes = null;
        }
        finally { done = true; }
    }
}

using Strikeline.Platform;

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
    public static ISdkRequest Get(string url)
    {
        var s = SdkSettings.Current;
        var r = WebRequest.Get(url);
        r.timeoutSeconds = s.RequestTimeoutSeconds;
        r.maxResponseBytes = s.MaxResponseBytes;
        return new PlatformSdkRequest(r);
    }
}

/// <summary>The SDK's view of the platform's <see cref="WebRequest"/>.</summary>
internal sealed class PlatformSdkRequest(WebRequest request) : ISdkRequest
{
    public string url => request.url;
    public bool isDone => request.isDone;
    public bool isHttpError => request.isHttpError;
    public bool isNetworkError => request.isNetworkError;
    public string? error => request.error;
    public string? text => request.isDone ? request.text : null;
    public byte[]? bytes => request.isDone ? request.bytes : null;
    public void Send() => request.SendWebRequest();
}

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

/// <summary>
/// The "?random=" cache breaker of the backend requests: a number in [0, 100) in the platform's default decimal form
/// of a 32-bit float. It is drawn from a source of its own, never from the game's seeded random numbers: a fixed
/// seed would otherwise send the same number on every start (defeating the cache breaker) and every request would
/// shift the gameplay sequence.
/// </summary>
public static class CacheBreaker
{
    /// <summary>The next cache breaker.</summary>
    public static string Next() => Format((float)Random.Shared.NextDouble());

    /// <summary>A unit number as the cache breaker: × 100, written as a float; anything outside [0, 1) gives "0".</summary>
    public static string Format(float unit)
    {
        float v = unit * 100f;
        if (!(v >= 0f) || v >= 100f) v = 0f;
        return v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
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

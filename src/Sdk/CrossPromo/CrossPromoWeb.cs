namespace Strikeline.Sdk.CrossPromo;

/// <summary>One GET request of the cross promotion, polled from a routine until it is done.</summary>
public interface ICrossPromoRequest : IDisposable
{
    void SendWebRequest();
    bool isDone { get; }
    bool isHttpError { get; }
    bool isNetworkError { get; }
    string error { get; }
    string text { get; }
    byte[] bytes { get; }
}

/// <summary>
/// Where the cross promotion's requests go. The game uses the platform's web requests; a runtime can register
/// another one as a service (tests count and script requests this way).
/// </summary>
public interface ICrossPromoWeb
{
    ICrossPromoRequest Get(string url);
}

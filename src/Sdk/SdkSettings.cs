using Strikeline.Platform;
using Strikeline.Sdk.Ads;

namespace Strikeline.Sdk;

/// <summary>
/// What the SDK needs to know about this build: the four backend addresses and the chosen one, the package identifier
/// and version, AdMob's published test identifiers, the store host, and the limits of every request.
/// Addresses must be https and end in "/"; plain http is accepted only for loopback hosts (tests, the local backend).
/// </summary>
public sealed class SdkSettings
{
    public string OstrelBaseUrl { get; private set; } = "https://ostrel.example/";
    public string PellamBaseUrl { get; private set; } = "https://pellam.example/";
    public string BriskoBaseUrl { get; private set; } = "https://brisko.example/";
    public string TandrelBaseUrl { get; private set; } = "https://tandrel.example/";

    /// <summary>The backend this build talks to.</summary>
    public DomainName DomainName { get; set; } = DomainName.OSTREL_DOT_COM;

    /// <summary>The application's package identifier (setting "application.identifier").</summary>
    public string PackageIdentifier { get; set; } = Application.DefaultIdentifier;
    /// <summary>The application's version text (setting "application.version").</summary>
    public string Version { get; set; } = Application.DefaultVersion;

    // AdMob's published test identifiers, used in test mode.
    public string AdmobTestAppId { get; set; } = "ca-app-pub-3940256099942544~3347511713";
    public string AdmobTestBannerId { get; set; } = "ca-app-pub-3940256099942544/6300978111";
    public string AdmobTestInterstitialId { get; set; } = "ca-app-pub-3940256099942544/1033173712";
    public string AdmobTestRewardedId { get; set; } = "ca-app-pub-3940256099942544/5224354917";

    /// <summary>Host of the store's app-details page.</summary>
    public string StoreHost { get; set; } = "play.google.com";

    /// <summary>Longest wait for one backend request; expiry is a network error (setting "web.timeoutSeconds").</summary>
    public double RequestTimeoutSeconds { get; set; } = WebRequest.DefaultTimeoutSeconds;
    /// <summary>Largest backend reply accepted; a longer one is a network error (setting "web.maxResponseBytes").</summary>
    public long MaxResponseBytes { get; set; } = WebRequest.DefaultMaxResponseBytes;

    /// <summary>The store page of a package.</summary>
    public string StorePageUrl(string package) => "https://" + StoreHost + "/store/apps/details?id=" + Uri.EscapeDataString(package);

    public string BaseUrlOf(DomainName d) => d switch
    {
        DomainName.OSTREL_DOT_COM => OstrelBaseUrl,
        DomainName.PELLAM_DOT_COM => PellamBaseUrl,
        DomainName.BRISKO_DOT_COM => BriskoBaseUrl,
        DomainName.TANDREL_DOT_COM => TandrelBaseUrl,
        _ => "",
    };

    /// <summary>Sets a domain's base address. Returns an error text (and changes nothing) when the address is not acceptable.</summary>
    public string? SetBaseUrl(DomainName d, string url)
    {
        var normalised = NormaliseBaseUrl(url, out var error);
        if (normalised == null) return error;
        switch (d)
        {
            case DomainName.OSTREL_DOT_COM: OstrelBaseUrl = normalised; break;
            case DomainName.PELLAM_DOT_COM: PellamBaseUrl = normalised; break;
            case DomainName.BRISKO_DOT_COM: BriskoBaseUrl = normalised; break;
            case DomainName.TANDREL_DOT_COM: TandrelBaseUrl = normalised; break;
            default: return "no domain is chosen";
        }
        return null;
    }

    /// <summary>Points the chosen domain (OSTREL_DOT_COM when none is chosen) at another backend, e.g. the local one.</summary>
    public string? UseBackend(string url)
    {
        if (DomainName == DomainName.NONE) DomainName = DomainName.OSTREL_DOT_COM;
        return SetBaseUrl(DomainName, url);
    }

    /// <summary>An absolute https address ending in "/" (http only for loopback), or null with the reason.</summary>
    public static string? NormaliseBaseUrl(string url, out string? error)
    {
        error = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || string.IsNullOrEmpty(u.Host))
        {
            error = $"'{url}' is not an absolute web address";
            return null;
        }
        bool https = u.Scheme == Uri.UriSchemeHttps;
        bool loopbackHttp = u.Scheme == Uri.UriSchemeHttp && u.IsLoopback;
        if (!https && !loopbackHttp)
        {
            error = $"'{url}' must use https (plain http only on this machine's loopback address)";
            return null;
        }
        if (!string.IsNullOrEmpty(u.Query) || !string.IsNullOrEmpty(u.Fragment) || !string.IsNullOrEmpty(u.UserInfo))
        {
            error = $"'{url}' must not carry a query, a fragment or credentials";
            return null;
        }
        var s = u.GetLeftPart(UriPartial.Path);
        return s.EndsWith('/') ? s : s + "/";
    }

    private sealed class Holder { public SdkSettings settings = new(); }

    /// <summary>The settings of the running game (defaults until something sets them).</summary>
    public static SdkSettings Current
    {
        get => RuntimeLocal<Holder>.GetOrNull()?.settings ?? Defaults;
        set => RuntimeLocal<Holder>.Get().settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    private static readonly SdkSettings Defaults = new();
}

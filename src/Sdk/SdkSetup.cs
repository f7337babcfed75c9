using Strikeline.Platform;
using Strikeline.Sdk.Ads;
using Strikeline.Sdk.Ads.Networks;
using Strikeline.Sdk.Ads.Networks.Desktop;
using Strikeline.Sdk.Analytics;
using Strikeline.Sdk.Analytics.Desktop;

namespace Strikeline.Sdk;

/// <summary>How the application starts the SDK.</summary>
public sealed class SdkStartOptions
{
    /// <summary>
    /// Which backend answers the chosen domain: an absolute address (another backend), "none" (offline: every request
    /// fails at once and the shipped copies are used), "shipped" (the folder content/backend, answered in-process),
    /// or null for the setting "sdk.backend" (default "shipped").
    /// </summary>
    public string? BackendUrl { get; init; }
    /// <summary>The folder the shipped backend is read from (null: content/backend found beside the game).</summary>
    public string? BackendFolder { get; init; }
    /// <summary>No player at the window: ads and alerts close by themselves once their countdown is over.</summary>
    public bool Headless { get; init; }
    /// <summary>Folder of the analytics event log, or null for none.</summary>
    public string? DataDir { get; init; }
}

/// <summary>Reads the SDK's settings and registers the desktop ad networks, analytics service and alert box.</summary>
public static class SdkSetup
{
    public const string EventLogFileName = "analytics-events.log";
    public const string BackendSetting = "sdk.backend";
    public const string ShippedBackend = "shipped";
    public const string OfflineBackend = "none";
    public const string BackendFolderName = "backend";

    /// <summary>
    /// Prepares the SDK of a game: settings from the application's settings file (each bad value logged and left at its
    /// default), the backend override, and the desktop networks for each service not registered yet (tests register doubles).
    /// Returns the problems found, for the caller to show.
    /// </summary>
    public static List<string> Install(Runtime rt, SdkStartOptions? options = null)
    {
        options ??= new SdkStartOptions();
        var problems = new List<string>();
        var settings = Read(AppSettings.Current, problems);
        ChooseBackend(rt, settings, options, problems);
        SdkSettings.Current = settings;

        var ads = rt.Services.Get<DesktopAdService>();
        if (ads == null)
        {
            ads = new DesktopAdService(rt);
            rt.Services.Add(ads);
        }
        ReadAdService(AppSettings.Current, ads, options.Headless, problems);
        if (!rt.Services.Has<IAdMobSdk>()) rt.Services.Add<IAdMobSdk>(new DesktopAdMob(ads));
        if (!rt.Services.Has<IUnityAdsSdk>()) rt.Services.Add<IUnityAdsSdk>(new DesktopUnityAds(ads));
        if (!rt.Services.Has<INativeAlertBox>()) rt.Services.Add<INativeAlertBox>(new DesktopAlertBox(ads));
        if (!rt.Services.Has<IFlurrySdk>())
            rt.Services.Add<IFlurrySdk>(new DesktopFlurry(options.DataDir == null ? null : Path.Combine(options.DataDir, EventLogFileName)));
        foreach (var p in problems) Debug.LogWarning("SDK settings: " + p);
        return problems;
    }

    /// <summary>
    /// Points the chosen domain's base address at its backend: another server (an address), nothing (offline), or the
    /// shipped folder, which the web layer then answers itself (<see cref="LocalSites"/>) through the same request path.
    /// </summary>
    private static void ChooseBackend(Runtime rt, SdkSettings settings, SdkStartOptions options, List<string> problems)
    {
        string source = options.BackendUrl != null ? "--backend" : BackendSetting;
        string choice = options.BackendUrl ?? AppSettings.Current?.GetString(BackendSetting, ShippedBackend) ?? ShippedBackend;
        if (choice != ShippedBackend && choice != OfflineBackend)
        {
            if (settings.UseBackend(choice) is string err) { problems.Add(source + ": " + err); choice = OfflineBackend; }
            else return;
        }
        var baseUrl = settings.BaseUrlOf(settings.DomainName);
        if (baseUrl.Length == 0) return; // no domain chosen: the SDK says so and asks nothing
        if (choice == ShippedBackend)
        {
            var folder = options.BackendFolder ?? TextResources.FindContentFolder(BackendFolderName);
            if (folder != null && Directory.Exists(folder))
            {
                LocalSites.Of(rt).Serve(baseUrl, new FolderSite(folder));
                return;
            }
            problems.Add($"the shipped backend folder ({TextResources.ContentFolderName}/{BackendFolderName}) was not found: the SDK runs offline");
        }
        LocalSites.Of(rt).Offline(baseUrl);
    }

    /// <summary>The SDK settings from the application's settings ("sdk.*"); absent keys keep their defaults.</summary>
    public static SdkSettings Read(AppSettings? app, List<string> problems)
    {
        var s = new SdkSettings();
        if (app == null) return s;
        (string key, DomainName d)[] urls =
        {
            ("sdk.ostrelUrl", DomainName.OSTREL_DOT_COM), ("sdk.pellamUrl", DomainName.PELLAM_DOT_COM),
            ("sdk.briskoUrl", DomainName.BRISKO_DOT_COM), ("sdk.tandrelUrl", DomainName.TANDREL_DOT_COM),
        };
        foreach (var (key, d) in urls)
            if (app.Has(key) && s.SetBaseUrl(d, app.GetString(key, s.BaseUrlOf(d))) is string e) problems.Add(key + ": " + e);
        if (app.Has("sdk.domain"))
        {
            var text = app.GetString("sdk.domain", s.DomainName.ToString());
            if (Enum.TryParse<DomainName>(text, false, out var d) && Enum.IsDefined(d) && !int.TryParse(text, out _)) s.DomainName = d;
            else problems.Add($"sdk.domain: '{text}' is not one of {string.Join(", ", Enum.GetNames<DomainName>())}");
        }
        s.PackageIdentifier = Text(app, Application.IdentifierSetting, s.PackageIdentifier, problems);
        s.Version = Text(app, Application.VersionSetting, s.Version, problems);
        s.AdmobTestAppId = Text(app, "sdk.admobTestAppId", s.AdmobTestAppId, problems);
        s.AdmobTestBannerId = Text(app, "sdk.admobTestBannerId", s.AdmobTestBannerId, problems);
        s.AdmobTestInterstitialId = Text(app, "sdk.admobTestInterstitialId", s.AdmobTestInterstitialId, problems);
        s.AdmobTestRewardedId = Text(app, "sdk.admobTestRewardedId", s.AdmobTestRewardedId, problems);
        var host = Text(app, "sdk.storeHost", s.StoreHost, problems);
        if (Uri.CheckHostName(host) is UriHostNameType.Dns) s.StoreHost = host; else problems.Add($"sdk.storeHost: '{host}' is not a host name");
        // the backend requests share the web layer's limits
        var timeout = app.GetDouble(WebRequest.TimeoutSetting, s.RequestTimeoutSeconds);
        if (timeout > 0 && timeout <= 300) s.RequestTimeoutSeconds = timeout; else problems.Add(WebRequest.TimeoutSetting + ": must be between 0 and 300 seconds");
        var cap = app.GetDouble(WebRequest.MaxResponseBytesSetting, s.MaxResponseBytes);
        if (cap >= 1024 && cap <= 1L << 30) s.MaxResponseBytes = (long)cap; else problems.Add(WebRequest.MaxResponseBytesSetting + ": must be between 1 KiB and 1 GiB");
        return s;
    }

    private static string Text(AppSettings app, string key, string current, List<string> problems)
    {
        if (!app.Has(key)) return current;
        var v = app.GetString(key, current).Trim();
        if (v.Length == 0 || v.Length > 200) { problems.Add(key + ": must be a text of 1 to 200 characters"); return current; }
        return v;
    }

    private static void ReadAdService(AppSettings? app, DesktopAdService ads, bool headless, List<string> problems)
    {
        ads.AutoClose = app?.GetBool("ads.autoClose", headless) ?? headless;
        if (app == null) return;
        ads.InterstitialCloseDelay = Seconds(app, "ads.closeDelay", ads.InterstitialCloseDelay, problems);
        ads.RewardedLength = Seconds(app, "ads.rewardedLength", ads.RewardedLength, problems);
        foreach (var n in new[] { AdNetworkName.ADMOB, AdNetworkName.UNITY })
            foreach (var k in Enum.GetValues<AdKind>())
            {
                var (fill, delay) = ads.GetFill(n, k);
                var name = n.ToString().ToLowerInvariant() + "." + k;
                ads.SetFill(n, k, app.GetBool("ads.fill." + name, fill), Seconds(app, "ads.fillDelay." + name, delay, problems));
            }
    }

    private static double Seconds(AppSettings app, string key, double current, List<string> problems)
    {
        var v = app.GetDouble(key, current);
        if (v >= 0 && v <= 600) return v;
        problems.Add(key + ": must be between 0 and 600 seconds");
        return current;
    }
}

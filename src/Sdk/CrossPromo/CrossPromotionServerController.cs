using System.Collections;
using Strikeline.Platform;
using Strikeline.Sdk.Analytics;

namespace Strikeline.Sdk.CrossPromo;

/// <summary>The icon list is ready.</summary>
public delegate void OnCrossPromoIconLoaded(List<AppDetails> appDetails);
/// <summary>The interstitial picture list is ready.</summary>
public delegate void OnInterstitialLoaded(List<AppDetails> appDetails);

/// <summary>
/// Fetches the maker's catalogue of its other games for this game's promotion group, with an icon and an
/// interstitial picture for each, and hands the two finished lists to the display components through two events.
/// Runs in routines started each time the component is enabled; nothing is kept between runs.
/// </summary>
public sealed class CrossPromotionServerController : Behaviour
{
    private sealed class Events
    {
        public OnCrossPromoIconLoaded? icons;
        public OnInterstitialLoaded? interstitials;
        public CrossPromotionServerController? instance;
    }

    /// <summary>The run's fetcher (none before one was created, or after it was destroyed).</summary>
    public static CrossPromotionServerController? Instance
    {
        get { var e = RuntimeLocal<Events>.GetOrNull(); return e != null && e.instance ? e.instance : null; }
    }

    /// <summary>The icon list is ready (raised once per fetch, only when it holds at least one game).</summary>
    public static event OnCrossPromoIconLoaded? _onCrossPromoIconLoaded
    {
        add => RuntimeLocal<Events>.Get().icons += value;
        remove { var e = RuntimeLocal<Events>.GetOrNull(); if (e != null) e.icons -= value; }
    }

    /// <summary>The interstitial list is ready (raised once per fetch, only when it holds at least one game).</summary>
    public static event OnInterstitialLoaded? _onInterstitialLoaded
    {
        add => RuntimeLocal<Events>.Get().interstitials += value;
        remove { var e = RuntimeLocal<Events>.GetOrNull(); if (e != null) e.interstitials -= value; }
    }

    public List<AppDetails> CrossPromotionApps = new();
    public string googleStoreBaseURL = CrossPromoSettings.StorePrefix();
    public string appStoreBaseURL = CrossPromoSettings.AppStorePrefix;
    public string storeBaseURL = "";
    public string baseURL = "";
    /// <summary>The texture of the last download.</summary>
    public Texture2D? texture;
    public string packagesURL = "MoreApps.json";
    public string controllerName = "GroupsController.php?unique_identifier=";
    public string controllerName2 = "EnableController.php?unique_identifier=";
    public string crossPromoURL = "CrossPromotion/";
    public string iconsExtention = ".png";
    public string iconsURL = "Icons/";
    public string InterStitialExtention = ".jpg";
    public string InterStitialURL = "Interstitials/";
    public string platform = "";
    public string Name1 = "Group1", Name2 = "Group2", Name3 = "Group3", Name4 = "Group4", Name5 = "Group5";
    /// <summary>The group name the backend returned.</summary>
    public string group = "";
    /// <summary>The switch value the backend returned.</summary>
    public string IsEnabled = "";
    public int currentIndex;
    public string currentURL = "";
    public int totalApps;

    public CrossPromotionServerController()
    {
        storeBaseURL = googleStoreBaseURL;
        platform = "Android";
    }

    private static OstrelLogsManager Log => OstrelLogsManager.instance;

    private readonly List<Coroutine> fetches = new();

    /// <summary>True while a fetch (requests, downloads) is still under way.</summary>
    public bool IsFetching
    {
        get
        {
            fetches.RemoveAll(static c => c.IsFinished);
            return fetches.Count > 0;
        }
    }

    private void Run(System.Collections.IEnumerator routine)
    {
        fetches.RemoveAll(static c => c.IsFinished);
        fetches.Add(StartCoroutine(routine));
    }

    protected override void Awake()
    {
        // one fetcher per run: a splash scene built again adds no second one
        SdkSingleton.Claim(ref RuntimeLocal<Events>.Get().instance, this);
    }

    protected override void OnDestroy()
    {
        var e = RuntimeLocal<Events>.GetOrNull();
        if (e != null && ReferenceEquals(e.instance, this)) e.instance = null;
    }

    private bool IsTheInstance => ReferenceEquals(RuntimeLocal<Events>.Get().instance, this);

    protected override void OnEnable()
    {
        if (!IsTheInstance) return;
        string domain = CrossPromoSettings.DomainBaseUrl();
        baseURL = domain;
        if (string.IsNullOrEmpty(baseURL))
        {
            Log.DebugLogError(this, "Dear Developer Select Domain Name For Cross Promotion");
            return;
        }
        baseURL += crossPromoURL;
        Run(GetGroupAndStatus());
    }

    /// <summary>Runs the whole fetch again, from the group request on.</summary>
    public void GetApps()
    {
        try
        {
            Run(GetGroupAndStatus());
        }
        catch (Exception e) when (e is not HookException)
        {
            Log.DebugLog(this, SdkLogText.Clean(e.Message));
        }
    }

    private IEnumerator GetGroupAndStatus()
    {
        string appId = CrossPromoSettings.ApplicationIdentifier();
        using var groupRequest = Request(CrossPromoCatalogue.QueryUrl(baseURL, controllerName, appId));
        using var switchRequest = Request(CrossPromoCatalogue.QueryUrl(baseURL, controllerName2, appId));
        yield return groupRequest.SendWebRequest();
        yield return switchRequest.SendWebRequest();

        if (groupRequest.isHttpError || groupRequest.isNetworkError)
        {
            Log.DebugLogError(this, SdkLogText.Clean(groupRequest.error));
            yield break;
        }
        group = groupRequest.text ?? "";
        IsEnabled = switchRequest.isHttpError || switchRequest.isNetworkError ? "" : switchRequest.text ?? "";

        if (CrossPromoCatalogue.ReadGroupName(group) == null)
        {
            Log.DebugLogError(this, "Package name missmatch");
            yield break;
        }
        if (!CrossPromoCatalogue.ReadSwitch(IsEnabled))
        {
            Log.DebugLog(this, "Cross Promotion Is Disabled From Server Side");
            yield break;
        }
        Run(GetCrossPromoData());
    }

    private IEnumerator GetCrossPromoData()
    {
        using var request = Request(CrossPromoCatalogue.CatalogueUrl(baseURL, packagesURL, Cache()));
        yield return request.SendWebRequest();
        if (request.isHttpError || request.isNetworkError)
        {
            Debug.Log(SdkLogText.Clean(request.error));
            yield break;
        }
        var packages = CrossPromoCatalogue.ReadGroup(request.text, group,
            bad => Log.DebugLogError(this, "Skipping package name that is not a package identifier: " + SdkLogText.Clean(bad)));
        // the other games, at most the configured number of them
        packages.RemoveAll(p => p == CrossPromoSettings.ApplicationIdentifier());
        int maxPackages = CrossPromoSettings.MaxPackages();
        if (packages.Count > maxPackages)
        {
            Log.DebugLog(this, $"Promoting the first {maxPackages} of {packages.Count} packages ({CrossPromoSettings.MaxPackagesSetting})");
            packages.RemoveRange(maxPackages, packages.Count - maxPackages);
        }
        // icons and pictures of this fetch share one budget of decoded bytes
        var budget = new PictureBudget(CrossPromoSettings.MaxTotalImageBytes());
        Run(LoadIcons(packages, budget));
        Run(LoadInterstitials(packages, budget));
    }

    /// <summary>Decoded bytes the pictures of one fetch may still take.</summary>
    private sealed class PictureBudget(long total)
    {
        public long Total { get; } = total;
        public long Left { get; private set; } = total;
        public bool TryTake(long bytes)
        {
            if (bytes > Left) return false;
            Left -= bytes;
            return true;
        }
    }

    private IEnumerator LoadIcons(List<string> packages, PictureBudget budget)
    {
        var result = new List<AppDetails>();
        yield return LoadPictures(packages, iconsURL, iconsExtention, "icon Loading start For Package .... ",
            "Load Cross Promo Icon Error: ", CrossPromoSettings.IconFit, CrossPromoSettings.IconFit, budget, result);
        var handlers = RuntimeLocal<Events>.Get().icons;
        if (result.Count > 0 && handlers != null) handlers(result);
    }

    private IEnumerator LoadInterstitials(List<string> packages, PictureBudget budget)
    {
        var result = new List<AppDetails>();
        yield return LoadPictures(packages, InterStitialURL, InterStitialExtention, "interstitial Loading start For Package .... ",
            "LoadInterstitials: ", CrossPromoSettings.PictureFitWidth, CrossPromoSettings.PictureFitHeight, budget, result);
        var handlers = RuntimeLocal<Events>.Get().interstitials;
        if (result.Count > 0 && handlers != null) handlers(result);
    }

    /// <summary>
    /// Downloads one picture per package, one after another in catalogue order; failed packages are left out. Each
    /// picture is kept at the size it is drawn at (<paramref name="fitWidth"/>×<paramref name="fitHeight"/> at most), and
    /// one that would overrun the fetch's budget is skipped (one line at the end names them).
    /// </summary>
    private IEnumerator LoadPictures(List<string> packages, string folder, string extension, string startText, string errorText,
        int fitWidth, int fitHeight, PictureBudget budget, List<AppDetails> result)
    {
        string own = CrossPromoSettings.ApplicationIdentifier();
        List<string>? overBudget = null;
        foreach (var package in packages)
        {
            if (package == own) continue;
            Log.DebugLog(this, startText + package);
            // a picture over the byte limit is cut off by the request itself
            using var request = Request(CrossPromoCatalogue.ImageUrl(baseURL, folder, package, extension, Cache()),
                CrossPromoSettings.PictureLimits().MaxBytes);
            yield return request.SendWebRequest();
            if (request.isNetworkError || request.isHttpError)
            {
                Log.DebugLog(this, errorText + SdkLogText.Clean(request.error));
                continue;
            }
            // what the picture will hold once decoded and fitted, read from its header before any pixel is decoded
            if (ImageDecoder.ReadSize(request.bytes) is var (w, h))
            {
                var (kw, kh) = ImageDecoder.FitSize(w, h, fitWidth, fitHeight);
                if (!budget.TryTake((long)kw * kh * 4))
                {
                    (overBudget ??= new()).Add(package);
                    continue;
                }
            }
            // decoded on the thread pool, so a large picture does not stall the frame; bytes that are no picture, or a
            // picture over the limits, count as a failed download
            var bytes = request.bytes;
            var limits = CrossPromoSettings.PictureLimits();
            var decoding = Task.Run(() => ImageDecoder.DecodeToFit(bytes, limits, fitWidth, fitHeight));
            yield return OutsideWork.Until(decoding);
            var decoded = decoding.IsCompletedSuccessfully ? decoding.Result : ImageResult.Fail("not enough memory to decode the picture");
            if (!decoded.Ok)
            {
                Log.DebugLog(this, errorText + SdkLogText.Clean(decoded.Error));
                continue;
            }
            texture = TextureLoader.ToTexture(decoded.Image!, package);
            result.Add(new AppDetails(storeBaseURL + package, Sprite.Create(texture), package));
        }
        if (overBudget != null)
            Log.DebugLog(this, $"{folder.TrimEnd('/')} skipped over the picture budget of {budget.Total} bytes ({CrossPromoSettings.MaxTotalImageBytesSetting}): {SdkLogText.Clean(string.Join(", ", overBudget))}");
    }

    /// <summary>A backend request with the SDK's timeout; documents get the SDK's reply cap, pictures the image limit.</summary>
    private static WebRequest Request(string url, long? pictureBytes = null)
    {
        var sdk = SdkSettings.Current;
        var r = WebRequest.Get(url);
        r.timeoutSeconds = sdk.RequestTimeoutSeconds;
        r.maxResponseBytes = pictureBytes ?? sdk.MaxResponseBytes;
        return r;
    }

    private static string Cache() => CacheBreaker.Next();
}

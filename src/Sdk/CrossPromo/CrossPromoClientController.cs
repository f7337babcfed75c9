using System.Collections;
using System.Numerics;
using Strikeline.Platform;
using Strikeline.Sdk.Analytics;

namespace Strikeline.Sdk.CrossPromo;

/// <summary>
/// The "more games" tile: a button that shows the promoted games' icons in turn, one every 5 seconds of real time
/// (also while the game is paused), and opens the store page of the game shown when tapped. Screens place it with
/// <see cref="ShowIcons"/>, collapse it with <see cref="HideIcons"/>; the player can hide it with the hide button.
/// </summary>
public sealed class CrossPromoClientController : Behaviour
{
    private sealed class Shared { public CrossPromoClientController? instance; }

    /// <summary>The single live instance.</summary>
    public static CrossPromoClientController? Instance
    {
        get { var s = RuntimeLocal<Shared>.GetOrNull(); return s != null && s.instance ? s.instance : null; }
    }

    /// <summary>Placement per screen, indexed by the <see cref="ScreeName"/> value.</summary>
    public CrossPromoModel[] _crossPromoModel = Array.Empty<CrossPromoModel>();
    public int currentIndex;
    public string currentURL = "";
    public string currentPackage = "";
    public Button? _crossPromoBtn;
    /// <summary>The picture of the tile (the button's image).</summary>
    public Image? _tileImage;
    public Image? _Bagde;
    public GameObject? _CrossPromoPannel;
    public GameObject? _hideButton;
    public bool HideFlag;

    /// <summary>
    /// Seconds of real time after the player hid the tile until it shows again; 0 or less (the default) keeps it hidden
    /// until <see cref="ShowIconsAfterHiddenInterval"/> is called.
    /// </summary>
    public float hiddenInterval;
    /// <summary>Seconds of real time each icon stays on the tile.</summary>
    public float rotationInterval = 5f;

    private bool duplicate;
    private bool subscribed;
    private Coroutine? rotation;
    private Coroutine? hiddenTimer;
    private WaitForSecondsRealtime? rotationWait;

    private static OstrelLogsManager Log => OstrelLogsManager.instance;

    protected override void Awake()
    {
        var s = RuntimeLocal<Shared>.Get();
        if (s.instance && !ReferenceEquals(s.instance, this))
        {
            duplicate = true;
            Destroy(gameObject);
            return;
        }
        s.instance = this;
        HideFlag = false;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (duplicate) return;
        if (_crossPromoBtn) _crossPromoBtn!.onClick.AddListener(OnClick);
        if (_CrossPromoPannel)
        {
            _CrossPromoPannel!.transform.localScale = Vector3.Zero;
            _CrossPromoPannel.SetActive(false);
        }
        if (_tileImage) _tileImage!.enabled = false;
        if (_Bagde) _Bagde!.enabled = false;
        CrossPromotionServerController._onCrossPromoIconLoaded += CrossPromotionServerController__onCrossPromoIconLoaded;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) CrossPromotionServerController._onCrossPromoIconLoaded -= CrossPromotionServerController__onCrossPromoIconLoaded;
        subscribed = false;
        if (_crossPromoBtn) _crossPromoBtn!.onClick.RemoveListener(OnClick);
        var s = RuntimeLocal<Shared>.GetOrNull();
        if (s != null && ReferenceEquals(s.instance, this)) s.instance = null;
    }

    private void CrossPromotionServerController__onCrossPromoIconLoaded(List<AppDetails> appDetails)
    {
        Log.DebugLog(this, "onCrossPromoIconLoaded");
        if (appDetails == null || appDetails.Count == 0) return;
        // one rotation at a time: a fresh list replaces the loop over the old one
        if (rotation != null) StopCoroutine(rotation);
        rotation = StartCoroutine(populateButtonData(appDetails));
    }

    /// <summary>The rotation: shows the next icon, then waits the interval in real time, for ever.</summary>
    public IEnumerator populateButtonData(List<AppDetails> appData)
    {
        if (appData == null || appData.Count == 0) yield break;
        while (true)
        {
            if (_tileImage) _tileImage!.enabled = true;
            if (_Bagde) _Bagde!.enabled = true;
            if (!HideFlag && _CrossPromoPannel) _CrossPromoPannel!.SetActive(true);
            PlayIconAnim();
            if (currentIndex >= appData.Count || currentIndex < 0) currentIndex = 0;
            var app = appData[currentIndex];
            if (_tileImage) _tileImage!.sprite = app.icon;
            currentURL = app.url;
            currentPackage = app.packageName;
            currentIndex++;
            if (currentIndex >= appData.Count) currentIndex = 0;
            if (rotationWait == null || rotationWait.seconds != rotationInterval) rotationWait = new WaitForSecondsRealtime(rotationInterval);
            yield return rotationWait;
        }
    }

    /// <summary>True while the tile can be seen: its panel active and not collapsed.</summary>
    public bool IsVisible => _CrossPromoPannel && _CrossPromoPannel!.activeInHierarchy && _CrossPromoPannel.transform.localScale != Vector3.Zero;

    /// <summary>Places the tile for a screen and shows it.</summary>
    public void ShowIcons(ScreeName _screenName)
    {
        int i = (int)_screenName;
        bool known = i >= 0 && i <= (int)ScreeName.ItemSelection;
        var m = known && _crossPromoModel != null && i < _crossPromoModel.Length ? _crossPromoModel[i] : null;
        if (m != null)
        {
            if (_hideButton) _hideButton!.SetActive(m.hideButtonShowstatus == StatusOfCrossButtonShow.YES);
            var rect = _CrossPromoPannel ? _CrossPromoPannel!.GetComponent<RectTransform>() : null;
            if (rect != null)
            {
                rect.anchoredPosition = new Vector2(m.iconPosition.X, m.iconPosition.Y);
                rect.sizeDelta = m.iconSize;
            }
        }
        else if (known)
        {
            Log.DebugLog(this, "No tile placement for screen " + _screenName);
        }
        if (_CrossPromoPannel) _CrossPromoPannel!.transform.localScale = Vector3.One;
    }

    /// <summary>Collapses the tile (scale 0); the rotation goes on.</summary>
    public void HideIcons()
    {
        if (_CrossPromoPannel) _CrossPromoPannel!.transform.localScale = Vector3.Zero;
    }

    /// <summary>The tile: opens the store page of the game shown.</summary>
    public void OnClick()
    {
        CrossPromoSettings.LogAnalytics("cp_icon_clk_" + currentPackage);
        CrossPromoStore.Open(this, currentURL);
    }

    /// <summary>The hide button: hides the tile until <see cref="ShowIconsAfterHiddenInterval"/>.</summary>
    public void HideBtnClick()
    {
        HideFlag = true;
        if (_CrossPromoPannel) _CrossPromoPannel!.SetActive(false);
        if (hiddenTimer != null) StopCoroutine(hiddenTimer);
        hiddenTimer = hiddenInterval > 0f ? StartCoroutine(ShowAgainLater(hiddenInterval)) : null;
    }

    private IEnumerator ShowAgainLater(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        hiddenTimer = null;
        ShowIconsAfterHiddenInterval();
    }

    /// <summary>Shows the tile again after the player hid it.</summary>
    public void ShowIconsAfterHiddenInterval()
    {
        HideFlag = false;
        if (hiddenTimer != null) { StopCoroutine(hiddenTimer); hiddenTimer = null; }
        if (_CrossPromoPannel) _CrossPromoPannel!.SetActive(true);
    }

    private void PlayIconAnim()
    {
        var anim = _crossPromoBtn ? _crossPromoBtn!.GetComponent<CrossPromoIconAnim>() : null;
        anim?.Play("IconAnim");
    }
}

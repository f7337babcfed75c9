using System.Globalization;
using Strikeline.Game.Session;
using Strikeline.Platform;
using Strikeline.Sdk;
using Strikeline.Sdk.Ads;
using Strikeline.Sdk.Analytics;

namespace Strikeline.Game.Menus;

/// <summary>
/// The main menu: play (mode selection), the cash label, a rewarded video that pays cash, the settings, privacy,
/// rate-us, more-games and exit prompts, the click sound, the menu music and the loading screen into the mission.
/// The other panels of the menu scene reach it through <see cref="instance"/>.
/// </summary>
public sealed class MainMenuController : Behaviour
{
    public static MainMenuController? instance => RuntimeInstance<MainMenuController>.Get(Lifetime.Scene);

    public const int RewardedCash = 100;
    public const float LoadingDelay = 2f;
    public const string PrivacyLinkSetting = "menus.privacyLink", MoreGamesLinkSetting = "menus.moreGamesLink", StoreSchemeSetting = "menus.storeScheme";
    public const string DefaultPrivacyLink = "https://ostrel.example/privacy-policy", DefaultMoreGamesLink = "https://play.google.com/store/apps/developer?id=Ostrel";

    public GameObject? MainMenuPanel;
    public Button? StartBtn, settingsBtn, privacyBtn, rateUsBtn, moreGamesBtn, exitBtn, WatchVideoBtn;
    /// <summary>Not bound by code.</summary>
    public Button? soundBtn, vibrationBtn;
    public Text? cashTxt;
    public GameObject? ExitPanel;
    public Button? exitYesBtn, exitNoBtn;
    public GameObject? SettingsPanel;
    public Button? settingCloseBtn;
    public GameObject? PrivacyPanel;
    public Button? privacyYesBtn, privacyNoBtn;
    public string privacyLink = DefaultPrivacyLink;
    public GameObject? RateUsPanel;
    public Button? rateYesBtn, rateNoBtn;
    public GameObject? MoreGamesPanel;
    public Button? moreGameYesBtn, moreGameNoBtn;
    public string moreGamesLink = DefaultMoreGamesLink;
    public GameObject? ModeSelectionObj, LevelSelectionPanel, ItemSelectionPanel;
    public GameObject? LoadingScreenObj;
    public GameObject? buttonClickSoundObj;
    public string GamePlaySceneName = "GamePlay";
    /// <summary>Scheme of the store page ("https"; "http" for a local test store).</summary>
    public string storeScheme = "https";

    /// <summary>Set up the menu when it is created: normal time, the instance, the buttons, the cash label and the music.</summary>
    protected override void Awake()
    {
        Time.timeScale = 1f;
        RuntimeInstance<MainMenuController>.Set(this, Lifetime.Scene);
        BindButtons();
        UpdateCash();
        CheckForMusic();
    }

    protected override void OnDestroy() => RuntimeInstance<MainMenuController>.Clear(this, Lifetime.Scene);

    private void BindButtons()
    {
        Bind(StartBtn, OnStartBtnClick);
        Bind(WatchVideoBtn, OnWatchVideoBtnClick);
        Bind(settingsBtn, OnSettingsBtnClick);
        Bind(privacyBtn, OnPrivacyBtnClick);
        Bind(privacyYesBtn, () => OnPrivacyYesClick(privacyYesBtn!));
        Bind(rateUsBtn, OnRateUsBtnClick);
        Bind(rateYesBtn, () => OnRateYesClick(rateYesBtn!));
        Bind(moreGamesBtn, OnMoreGamesBtnClick);
        Bind(moreGameYesBtn, () => OnMoreGamesYesClick(moreGameYesBtn!));
        Bind(exitBtn, OnExitBtnClick);
        Bind(exitYesBtn, OnExitYes);
        foreach (var no in new[] { privacyNoBtn, rateNoBtn, moreGameNoBtn, settingCloseBtn, exitNoBtn })
            if (no) Bind(no, () => OnAllNoButtonClick(no!.gameObject));
    }

    private static void Bind(Button? b, Action a) { if (b) b!.onClick.AddListener(a); }

    public void OnStartBtnClick()
    {
        OnButtonClickSound();
        ShowModeSelection(true);
        MenuSdk.Ads?.ShowInterstitial(PlaceholderName.MainMenuPlay);
        MenuSdk.Analytics.LogEvent(OstrelAnalyticsEvent.PlayBtn);
    }

    /// <summary>A rewarded video that pays <see cref="RewardedCash"/> when it was watched to the end.</summary>
    public void OnWatchVideoBtnClick()
    {
        OnButtonClickSound();
        MenuSdk.Ads?.ShowRewardedVideo(PlaceholderName.MainMenuRewarded, OnCashVideoResult);
    }

    /// <summary>
    /// The reward is added to the balance as it stands when the reward arrives: cash earned or spent while the video
    /// played is kept.
    /// </summary>
    private void OnCashVideoResult(string adState, string adTag)
    {
        if (adState != OstrelAdsManager.RewardCompleteState) return;
        Debug.Log("test0 : Rewarded Video Successful");
        GameConfiguration.SetIntegerKeyValue(GameConfiguration.CashKey, GameConfiguration.GetIntegerKeyValue(GameConfiguration.CashKey) + RewardedCash);
        UpdateCash();
    }

    public void OnSettingsBtnClick()
    {
        OnButtonClickSound();
        Show(SettingsPanel, true);
        MenuSdk.Ads?.ShowInterstitial(PlaceholderName.SettingsBtn);
        MenuSdk.Analytics.LogEvent(OstrelAnalyticsEvent.SettingsBtn);
    }

    public void OnPrivacyBtnClick()
    {
        OnButtonClickSound();
        Show(PrivacyPanel, true);
    }

    public void OnPrivacyYesClick(Component btn)
    {
        OnButtonClickSound();
        Application.OpenURL(privacyLink);
        ClosePanelOf(btn.gameObject);
    }

    public void OnRateUsBtnClick()
    {
        OnButtonClickSound();
        Show(RateUsPanel, true);
        MenuSdk.Analytics.LogEvent(OstrelAnalyticsEvent.RateUsBtn);
    }

    public void OnRateYesClick(Component btn)
    {
        MenuSdk.Analytics.LogEvent(OstrelAnalyticsEvent.RateUsYes);
        OnButtonClickSound();
        Application.OpenURL(StorePageUrl);
        ClosePanelOf(btn.gameObject);
    }

    /// <summary>The game's page in the store: scheme and host are settings, the path and query are the store's.</summary>
    public string StorePageUrl
    {
        get
        {
            string scheme = storeScheme == "http" ? "http" : "https";
            return scheme + "://" + SdkSettings.Current.StoreHost + "/store/apps/details?id=" + Uri.EscapeDataString(Application.identifier);
        }
    }

    public void OnMoreGamesBtnClick()
    {
        OnButtonClickSound();
        Show(MoreGamesPanel, true);
    }

    public void OnMoreGamesYesClick(Component btn)
    {
        MenuSdk.Analytics.LogEvent(OstrelAnalyticsEvent.MoreGamesBtn);
        OnButtonClickSound();
        Application.OpenURL(moreGamesLink);
        ClosePanelOf(btn.gameObject);
    }

    public void OnExitBtnClick()
    {
        OnButtonClickSound();
        Show(ExitPanel, true);
    }

    public void OnExitYes()
    {
        OnButtonClickSound();
        MenuSdk.Analytics.LogEvent(OstrelAnalyticsEvent.ExitBtn);
        Application.Quit();
    }

    /// <summary>A prompt's "no" (or the settings' close): closes the panel the button sits in.</summary>
    public void OnAllNoButtonClick(GameObject obj)
    {
        OnButtonClickSound();
        ClosePanelOf(obj);
    }

    /// <summary>A button's panel is the object two levels above it (the button's parent's parent).</summary>
    public static void ClosePanelOf(GameObject button)
    {
        var panel = button.transform.parent?.parent;
        if (panel != null) panel.gameObject.SetActive(false);
    }

    public void UpdateCash()
    {
        if (cashTxt) cashTxt!.text = GameConfiguration.GetIntegerKeyValue(GameConfiguration.CashKey).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The menu music (the main camera's audio source) plays while "MusicKey" is not 0.</summary>
    public void CheckForMusic()
    {
        var music = Camera.main?.GetComponent<AudioSource>();
        if (music == null) return;
        if (GameConfiguration.GetIntegerKeyValue(GameConfiguration.MusicKey) != 0)
        {
            if (!music.isPlaying) music.Play();
        }
        else music.Stop();
    }

    /// <summary>A menu button was pressed: the running menu's click, and the menu itself (none outside the menu scene).</summary>
    public static MainMenuController? Click()
    {
        var menu = instance;
        if (menu != null) menu.OnButtonClickSound();
        return menu;
    }

    /// <summary>The click, heard only while "SoundKey" is 1.</summary>
    public void OnButtonClickSound()
    {
        if (GameConfiguration.GetIntegerKeyValue(GameConfiguration.SoundKey) != 1) return;
        if (buttonClickSoundObj && buttonClickSoundObj!.GetComponent<AudioSource>() is { } src) src.Play();
    }

    public void ShowLoadingScreen()
    {
        Debug.Log("loading ");
        Show(LoadingScreenObj, true);
        Invoke(nameof(LoadScene), LoadingDelay);
    }

    /// <summary>Called by name when the loading screen has shown for <see cref="LoadingDelay"/>.</summary>
    public void LoadScene()
    {
        Debug.Log("loading SCene");
        SceneManager.LoadScene(GamePlaySceneName);
    }

    public void ShowModeSelection(bool val) => Show(ModeSelectionObj, val);
    public void ShowLevelSelection(bool val)
    {
        // a list opened before the level files were read waits for them: it never shows without its levels
        if (val && LevelSelectionPanel) LevelSelectionPanel!.GetComponent<LevelSelection>()?.MakeCards();
        Show(LevelSelectionPanel, val);
    }

    public void ShowItemSelectionPanel(bool val)
    {
        var shop = ItemSelectionManager.instance;
        if (shop != null && shop.itemViewCamera) shop.itemViewCamera!.SetActive(val);
        Show(ItemSelectionPanel, val);
    }

    private static void Show(GameObject? panel, bool val) { if (panel) panel!.SetActive(val); }
}

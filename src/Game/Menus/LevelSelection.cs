using System.Globalization;
using Strikeline.Game.Session;
using Strikeline.Platform;
using Strikeline.Sdk.Ads;
using Strikeline.Sdk.Analytics;

namespace Strikeline.Game.Menus;

/// <summary>
/// The level list: one button per level, open up to the highest level reached ("CompletedLevels"), the highest open
/// level preselected; a rewarded video opens one more level; select continues to the weapon shop.
/// Each level button has its image, child 0 the number label and child 1 the selection highlight.
/// </summary>
public sealed class LevelSelection : Behaviour
{
    public static LevelSelection? instance => RuntimeInstance<LevelSelection>.Get(Lifetime.Scene);

    public List<GameObject?> Levels = new();
    public Button? backBtn, selectBtn, unlockLevelBtn;
    public Sprite? LockedImage, UnlockedImage;
    public Text? CashTxt;
    /// <summary>The highest open level as shown (at least 1 once drawn).</summary>
    public int currLevelsCompleted;

    private readonly CashLabel cash = new();
    private Task<LevelCatalog>? levelsToRead;
    private Action<LevelCatalog>? makeCards;

    /// <summary>Whether the level cards are made (at a quick start they wait for the level files).</summary>
    public bool CardsMade => makeCards == null;
    /// <summary>Whether the level files the cards wait for are read.</summary>
    public bool LevelsRead => levelsToRead is not { IsCompleted: false };

    /// <summary>Makes the cards from the levels at once when they are read, otherwise at <see cref="MakeCards"/>.</summary>
    public void MakeCardsWhenRead(Task<LevelCatalog> levels, Action<LevelCatalog> make)
    {
        levelsToRead = levels;
        makeCards = make;
        if (levels.IsCompleted) MakeCards();
    }

    /// <summary>Makes the cards now if they are still to make, waiting for the level files if they are still being read.</summary>
    public void MakeCards()
    {
        if (makeCards == null) return;
        var make = makeCards;
        var catalog = levelsToRead!.GetAwaiter().GetResult();
        makeCards = null;
        levelsToRead = null;
        make(catalog);
    }

    protected override void Awake()
    {
        RuntimeInstance<LevelSelection>.Set(this, Lifetime.Scene);
        if (selectBtn) selectBtn!.onClick.AddListener(OnSelectBtnCLick);
        if (backBtn) backBtn!.onClick.AddListener(OnBackBtnCLick);
        if (unlockLevelBtn) unlockLevelBtn!.onClick.AddListener(UnlockNextLevel);
    }

    protected override void OnDestroy() => RuntimeInstance<LevelSelection>.Clear(this, Lifetime.Scene);

    protected override void Start() => Initialize();

    /// <summary>The cash label follows the balance (a reward or a purchase elsewhere shows at once).</summary>
    protected override void Update() => DrawCash();

    private void DrawCash() => cash.Draw(CashTxt);

    public void Initialize()
    {
        currLevelsCompleted = GameConfiguration.GetIntegerKeyValue(GameConfiguration.CompletedLevelsKey);
        Debug.Log("thse are completed levels sor far : " + currLevelsCompleted.ToString(CultureInfo.InvariantCulture));
        GameConfiguration.SetIntegerKeyValue(GameConfiguration.SelectedLevelKey, currLevelsCompleted);
        cash.Invalidate();
        DrawCash();
        foreach (var b in Levels)
        {
            if (!b) continue;
            SetImage(b!, LockedImage, locked: true);
            Highlight(b!, false);
        }
        UnlockCompletedLevels();
    }

    public void UnlockCompletedLevels()
    {
        if (currLevelsCompleted == 0) currLevelsCompleted = 1;
        for (int i = 0; i < Levels.Count; i++)
        {
            var b = Levels[i];
            if (!b) continue;
            var label = b!.transform.childCount > 0 ? b.transform.GetChild(0).gameObject : null;
            if (i < currLevelsCompleted)
            {
                SetImage(b, UnlockedImage, locked: false);
                if (label != null)
                {
                    label.SetActive(true);
                    var t = label.GetComponentInChildren<Text>(true);
                    if (t != null) t.text = (i + 1).ToString(CultureInfo.InvariantCulture);
                }
                Debug.Log(i.ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                SetImage(b, LockedImage, locked: true);
                label?.SetActive(false);
            }
            Highlight(b, false);
        }
        if (currLevelsCompleted - 1 < Levels.Count && Levels[currLevelsCompleted - 1] is { } top && top) Highlight(top, true);
        GameConfiguration.SetIntegerKeyValue(GameConfiguration.SelectedLevelKey, currLevelsCompleted);
    }

    /// <summary>A level button (1-based): an open level becomes the selection; a locked one only clicks.</summary>
    public void LevelClicked(int val)
    {
        if (val <= currLevelsCompleted)
        {
            GameConfiguration.SetIntegerKeyValue(GameConfiguration.SelectedLevelKey, val);
            unSelectAll(val);
        }
        MainMenuController.instance?.OnButtonClickSound();
    }

    public void unSelectAll(int val)
    {
        foreach (var b in Levels) if (b) Highlight(b!, false);
        if (val - 1 >= 0 && val - 1 < Levels.Count && Levels[val - 1] is { } sel && sel) Highlight(sel, true);
    }

    public void OnSelectBtnCLick()
    {
        var menu = MainMenuController.Click();
        if (menu != null) menu.ShowItemSelectionPanel(true);
        MenuSdk.Analytics.LogEvent(OstrelAnalyticsEvent.LevelPlay, GameConfiguration.GetIntegerKeyValue(GameConfiguration.SelectedLevelKey));
    }

    public void OnBackBtnCLick()
    {
        var menu = MainMenuController.Click();
        if (menu != null) menu.ShowLevelSelection(false);
    }

    /// <summary>A rewarded video that opens the next level when watched to the end.</summary>
    public void UnlockNextLevel()
    {
        if (MainMenuController.Click() == null) return;
        MenuSdk.Ads?.ShowRewardedVideo(PlaceholderName.LvlSelectionRewarded, OnUnlockVideoResult);
    }

    private void OnUnlockVideoResult(string adState, string adTag)
    {
        if (adState != OstrelAdsManager.RewardCompleteState) return;
        Debug.Log("test0 : Rewarded Video Successful");
        GameConfiguration.SetIntegerKeyValue(GameConfiguration.CompletedLevelsKey, currLevelsCompleted + 1);
        Initialize();
    }

    /// <summary>Whether level button <paramref name="index"/> (0-based) shows as open.</summary>
    public bool IsUnlocked(int index) => index >= 0 && index < Math.Max(1, currLevelsCompleted);

    /// <summary>The selection highlight (child 1) of a level button.</summary>
    public static bool IsHighlighted(GameObject button) => button.transform.childCount > 1 && button.transform.GetChild(1).gameObject.activeSelf;

    private static void Highlight(GameObject b, bool on)
    {
        if (b.transform.childCount > 1) b.transform.GetChild(1).gameObject.SetActive(on);
    }

    private static void SetImage(GameObject b, Sprite? sprite, bool locked)
    {
        if (b.GetComponent<Image>() is { } img) img.sprite = sprite;
        b.GetComponent<LevelCard>()?.ShowLocked(locked);
    }
}

/// <summary>The rest of a level button's face: name, type and padlock, greyed while the level is locked.</summary>
public sealed class LevelCard : Behaviour
{
    public Text? nameTxt, typeTxt, metaTxt;
    public GameObject? padlock;
    public Image? face;
    public Color openFace = new(0.13f, 0.16f, 0.2f, 0.94f), lockedFace = new(0.08f, 0.09f, 0.1f, 0.85f);
    public Color openHot = new(0.19f, 0.23f, 0.29f, 0.98f), lockedHot = new(0.12f, 0.13f, 0.15f, 0.9f);
    public Color openText = new(0.94f, 0.95f, 0.96f), lockedText = new(0.42f, 0.44f, 0.47f);
    public Color openType = new(1f, 0.72f, 0.25f), lockedType = new(0.36f, 0.37f, 0.4f);
    public bool locked { get; private set; } = true;

    public void ShowLocked(bool isLocked)
    {
        locked = isLocked;
        var look = GetComponent<MenuButtonLook>();
        if (look != null) look.SetFaces(isLocked ? lockedFace : openFace, isLocked ? lockedHot : openHot);
        else if (face) face!.color = isLocked ? lockedFace : openFace;
        if (nameTxt) nameTxt!.color = isLocked ? lockedText : openText;
        if (typeTxt) typeTxt!.color = isLocked ? lockedType : openType;
        if (metaTxt) metaTxt!.color = isLocked ? lockedType : MenuTheme.TextDim;
        if (padlock) padlock!.SetActive(isLocked);
    }
}

using System.Globalization;
using Strikeline.Game.Session;
using Strikeline.Platform;
using Strikeline.Sdk.Analytics;

namespace Strikeline.Game.Menus;

/// <summary>The mode panel: level mode opens the level list, survival mode goes straight to loading.</summary>
public sealed class ModeSelection : Behaviour
{
    public static ModeSelection? instance => RuntimeInstance<ModeSelection>.Get(Lifetime.Scene);

    public const int LevelMode = 0, SurvivalMode = 1;

    public Button? LevelModeBtn, SurvivalModeBtn, backBtn;
    public Text? CashTxt;

    protected override void Awake()
    {
        RuntimeInstance<ModeSelection>.Set(this, Lifetime.Scene);
        if (backBtn) backBtn!.onClick.AddListener(OnBackBtnCLick);
    }

    protected override void OnDestroy() => RuntimeInstance<ModeSelection>.Clear(this, Lifetime.Scene);

    private readonly CashLabel cash = new();

    /// <summary>The cash label is drawn when the panel first runs and again whenever the balance changes.</summary>
    protected override void Start() => DrawCash();
    protected override void Update() => DrawCash();

    private void DrawCash() => cash.Draw(CashTxt);

    /// <summary>A mode button: 0 level mode, 1 survival mode. Any other value stores and opens nothing but is still logged.</summary>
    public void ModeClicked(int val)
    {
        if (val is LevelMode or SurvivalMode) GameConfiguration.SetIntegerKeyValue(GameConfiguration.SelectedModeKey, val);
        var menu = MainMenuController.Click();
        if (menu != null)
        {
            if (val == SurvivalMode) menu.ShowLoadingScreen();
            else if (val == LevelMode) menu.ShowLevelSelection(true);
        }
        MenuSdk.Analytics.LogEvent(OstrelAnalyticsEvent.GameModeSelected, (long)val + 1);
    }

    public void OnBackBtnCLick()
    {
        var menu = MainMenuController.Click();
        if (menu != null) menu.ShowModeSelection(false);
    }
}

using System.Collections;
using System.Globalization;
using Strikeline.Game.Menus;
using Strikeline.Game.Player;
using Strikeline.Platform;
using Strikeline.Sdk.Ads;
using Strikeline.Sdk.Analytics;

namespace Strikeline.Game.Session;

/// <summary>What the mission's screen layer shows over the game.</summary>
public enum HudPanel { none, objective, cutscene, pause, complete, failed }

/// <summary>
/// The gameplay scene's screen layer: the player controls, the enemy counter, the timer text, the head-shot notice,
/// the objective panel with its OK button and the optional cut scene with its fade, the pause panel and the level
/// complete and level failed panels. It is where the game pauses (time scale 0) and where the result moments ask for
/// an interstitial and log an analytics event.
/// </summary>
public class UIController : Behaviour
{
    /// <summary>The current scene's screen layer, or none.</summary>
    public static UIController? instance => RuntimeInstance<UIController>.Get(Lifetime.Scene);

    /// <summary>Seconds of game time the head-shot notice stays up.</summary>
    public const float HeadshotNoticeTime = 1.2f;
    /// <summary>Seconds a cut scene plays before its fade starts.</summary>
    public const float CutSceneTime = 5f;

    public GameObject? playerControlsObj;
    public GameObject? gamePlayUIObj;
    public Button? pauseBtn;
    public Button? changeViewBtn;
    public CameraControl? cameraControl;
    public Text? headshotTxt;
    public GameObject? TimePanel;
    /// <summary>The level's remaining time ("02:05"), written by the level timer.</summary>
    public Text? timeTxt;
    public GameObject? EnemyCountObj;
    /// <summary>Remaining enemies.</summary>
    public Text? enemyCountTxt;
    /// <summary>In a medkit level, where kills do not count, the top-right panel shows the poison instead of the enemies.</summary>
    public GameObject? PoisonPanel;
    public Text? poisonTxt;
    public GameObject? LevelCompletePanel;
    public GameObject? LevelFailedPanel;
    public GameObject? PausePanel;
    public GameObject? ObjectivePanel;
    /// <summary>The objective text of the active level.</summary>
    public Text? ObjectivesTxt;
    public Button? OkBtn;
    public GameObject? LoadingPanel;
    public Image? FaderImg;
    /// <summary>Black bars across the top and bottom while a cut scene plays (none: no bars).</summary>
    public GameObject? cutSceneBars;
    /// <summary>Shown while time stands still with no panel up (the player's pause key), so a frozen game says why.</summary>
    public GameObject? pausedHint;

    /// <summary>A cut scene is playing (from OK until it is hidden under the fade).</summary>
    public bool cutScenePlaying { get; private set; }
    private int panelClosedFrame = -1;
    private InputControl? playerInput;

    protected override void Awake()
    {
        RuntimeInstance<UIController>.Set(this, Lifetime.Scene);
        if (pauseBtn) pauseBtn!.onClick.AddListener(ShowPausePanel);
        if (LoadingPanel) LoadingPanel!.SetActive(false);
        if (OkBtn) OkBtn!.onClick.AddListener(OnOkBtnCick);
        if (changeViewBtn) changeViewBtn!.onClick.AddListener(OnChangeViewClick);
        cameraControl = FindObjectOfType<CameraControl>();
        if (playerControlsObj) ControlsOnScreen.SetTouch(playerControlsObj!.activeSelf);
    }

    protected override void OnDestroy()
    {
        RuntimeInstance<UIController>.Clear(this, Lifetime.Scene);
        ControlsOnScreen.SetTouch(true);
    }

    protected override void Update()
    {
        if (pausedHint)
        {
            bool frozen = Time.timeScale == 0f && Shown == HudPanel.none && PlayerControlsShown;
            if (pausedHint!.activeSelf != frozen) pausedHint.SetActive(frozen);
        }
        // Esc (or the pad's Start) during play opens the pause panel, as the pause button does
        if (Shown != HudPanel.none || Time.frameCount == panelClosedFrame) return;
        if (!playerInput)
        {
            var gc = GameController.instance;
            playerInput = gc && gc!.PlayerCharacter ? gc.PlayerCharacter!.GetComponent<InputControl>() : null;
        }
        if (playerInput && playerInput!.menuPress && PlayerControlsShown) ShowPausePanel();
    }

    // ---------------------------------------------------------------- what is on screen

    /// <summary>The panel in front: a result, the pause panel, the cut scene, the objective, or none.</summary>
    public HudPanel Shown
    {
        get
        {
            if (Active(LevelCompletePanel)) return HudPanel.complete;
            if (Active(LevelFailedPanel)) return HudPanel.failed;
            if (Active(PausePanel)) return HudPanel.pause;
            if (cutScenePlaying) return HudPanel.cutscene;
            if (Active(ObjectivePanel)) return HudPanel.objective;
            return HudPanel.none;
        }
    }

    private static bool Active(GameObject? go) => go && go!.activeSelf;

    /// <summary>The player's controls are on screen (play has begun).</summary>
    public bool PlayerControlsShown => !playerControlsObj || playerControlsObj!.activeSelf;

    /// <summary>
    /// Keys, look and the use action are kept from the player: a panel or the cut scene is up, play has not begun, or a
    /// panel closed this very frame (so the key that closed it does not act in the game too).
    /// </summary>
    public bool BlocksPlayerInput => Shown != HudPanel.none || !PlayerControlsShown || Time.frameCount == panelClosedFrame;

    // ---------------------------------------------------------------- HUD

    public void SHowEnemyCountObj(bool show)
    {
        if (EnemyCountObj) EnemyCountObj!.SetActive(show);
    }

    public void EnemyCountUpdate(int count)
    {
        if (enemyCountTxt) enemyCountTxt!.text = count.ToString(CultureInfo.InvariantCulture);
    }

    public void ShowPlayerCOntrols(bool show)
    {
        if (playerControlsObj) playerControlsObj!.SetActive(show);
    }

    /// <summary>A head-shot kill: counts it and shows the notice for 1.2 s (each head shot schedules its own hide).</summary>
    public void ShowHeadshotTxt()
    {
        var gc = GameController.instance;
        if (gc) gc!.headshotCount += 1;
        Debug.Log("Headshot kill");
        if (headshotTxt) headshotTxt!.gameObject.SetActive(true);
        Invoke(nameof(hideHeadshotTxt), HeadshotNoticeTime);
    }

    public void hideHeadshotTxt()
    {
        if (headshotTxt) headshotTxt!.gameObject.SetActive(false);
    }

    public void OnChangeViewClick()
    {
        if (cameraControl) cameraControl!.thirdPersonActive = !cameraControl.thirdPersonActive;
    }

    /// <summary>Bound to nothing by the game; a button may call it to switch to weapon 6.</summary>
    public void SelectWeapon()
    {
        Debug.Log("selected weapon index : " + 6);
        var weapons = FindObjectOfType<Weapons.PlayerWeapons>();
        if (weapons) weapons!.StartCoroutine(weapons.SelectWeapon(6, false, false));
    }

    // ---------------------------------------------------------------- objective and cut scene

    public void ShowObjectivePanel(string objective)
    {
        if (ObjectivesTxt) ObjectivesTxt!.text = objective;
        if (ObjectivePanel) ObjectivePanel!.SetActive(true);
    }

    /// <summary>OK on the objective: the level's cut scene plays, or play begins at once.</summary>
    public void OnOkBtnCick()
    {
        SoundManager.instance?.OnButtonCLick();
        var level = LevelController.instance;
        if (level)
        {
            if (level!.hasCutScene)
            {
                var gc = GameController.instance;
                if (gc && gc!.DirectionalLight) gc.DirectionalLight!.SetActive(false);
                if (level.cutSceneObj) level.cutSceneObj!.SetActive(true);
                cutScenePlaying = true;
                if (cutSceneBars) cutSceneBars!.SetActive(true);
                ShowCrosshair(false);
                Invoke(nameof(StartHidingScene), CutSceneTime);
            }
            else
            {
                if (level.levelType == LevelType.WaveMode && level.WaveManagerObj) level.WaveManagerObj!.SetActive(true);
                ShowPlayerCOntrols(true);
                level.BeginPlay();
            }
        }
        Time.timeScale = 1f;
        if (ObjectivePanel) ObjectivePanel!.SetActive(false);
        panelClosedFrame = Time.frameCount;
    }

    /// <summary>The player's crosshair (in the middle of the view, between the cut scene's bars) is hidden while it plays.</summary>
    private static void ShowCrosshair(bool shown)
    {
        var gc = GameController.instance;
        var player = gc && gc!.PlayerCharacter ? gc.PlayerCharacter!.GetComponent<FPSPlayer>() : null;
        if (player && player!.crosshairUiObj) player.crosshairUiObj!.SetActive(shown);
    }

    public void StartHidingScene() => StartCoroutine(nameof(FadeIn));

    /// <summary>The screen goes black over 2 s; once fully black the cut scene is removed and the picture returns.</summary>
    public IEnumerator FadeIn()
    {
        if (!FaderImg) { Invoke(nameof(HideCutscene), 0.01f); yield break; }
        if (!FaderImg!.gameObject.activeSelf) FaderImg.gameObject.SetActive(true);
        float elapsed = 0f;
        var c = FaderImg.color;
        while (elapsed < 2f)
        {
            yield return new WaitForSeconds(0.01f);
            elapsed += Time.deltaTime;
            float alpha = Mathf.Clamp(elapsed * 0.5f, 0f, 1f);
            FaderImg.color = c.WithAlpha(alpha);
            if (FaderImg.color.a == 1f)
            {
                Invoke(nameof(HideCutscene), 0.01f);
                StartCoroutine(nameof(FadeOut));
            }
        }
    }

    public IEnumerator FadeOut()
    {
        if (!FaderImg) yield break;
        float elapsed = 0f;
        var c = FaderImg!.color;
        while (elapsed < 2f)
        {
            yield return new WaitForSeconds(0.01f);
            elapsed += Time.deltaTime;
            float alpha = 1f - Mathf.Clamp(elapsed * 0.5f, 0f, 1f);
            FaderImg.color = c.WithAlpha(alpha);
            if (alpha == 0f)
            {
                FaderImg.gameObject.SetActive(false);
                StopAllCoroutines();
            }
        }
    }

    /// <summary>The cut scene ends under the black: controls on, light back, and a medkit level's drain starts.</summary>
    public void HideCutscene()
    {
        ShowPlayerCOntrols(true);
        cutScenePlaying = false;
        if (cutSceneBars) cutSceneBars!.SetActive(false);
        ShowCrosshair(true);
        panelClosedFrame = Time.frameCount;
        var level = LevelController.instance;
        if (!level || !level!.hasCutScene) return;
        if (level.cutSceneObj) level.cutSceneObj!.SetActive(false);
        var gc = GameController.instance;
        if (gc && gc!.DirectionalLight) gc.DirectionalLight!.SetActive(true);
        if (level.levelType == LevelType.Medkit) level.StartLoosingHealthMethod();
        level.BeginPlay();
    }

    // ---------------------------------------------------------------- pause and results

    public void ShowPausePanel()
    {
        // a result panel covers the pause button: nothing pauses over it
        if (Active(LevelCompletePanel) || Active(LevelFailedPanel)) return;
        Time.timeScale = 0f;
        SoundManager.instance?.OnButtonCLick();
        if (PausePanel) PausePanel!.SetActive(true);
        OstrelAdsManager.Instance?.ShowInterstitial(PlaceholderName.PauseBtn);
        OstrelAnalyticsManager.Instance.LogEvent(OstrelAnalyticsEvent.OnApplicationPause);
    }

    /// <summary>Shows the complete panel and pauses the game.</summary>
    public void ShowLevelCompletePanel()
    {
        Time.timeScale = 0f;
        SoundManager.instance?.OnLevelComplete();
        if (PausePanel) PausePanel!.SetActive(false);
        if (LevelCompletePanel) LevelCompletePanel!.SetActive(true);
        OstrelAdsManager.Instance?.ShowInterstitial(PlaceholderName.GamePlayComplete);
        OstrelAnalyticsManager.Instance.LogEvent(OstrelAnalyticsEvent.LevelComplete, PlayerPrefs.GetInt(GameConfiguration.SelectedLevelKey, 0));
    }

    /// <summary>Shows the failed panel and pauses the game.</summary>
    public void ShowLevelFailedPanel()
    {
        Time.timeScale = 0f;
        SoundManager.instance?.OnLevelFailed();
        if (PausePanel) PausePanel!.SetActive(false);
        if (LevelFailedPanel) LevelFailedPanel!.SetActive(true);
        OstrelAdsManager.Instance?.ShowInterstitial(PlaceholderName.GamePlayFail);
        OstrelAnalyticsManager.Instance.LogEvent(OstrelAnalyticsEvent.LevelFailed, PlayerPrefs.GetInt(GameConfiguration.SelectedLevelKey, 0));
    }

    /// <summary>A panel closed (resume): the closing key does not act in the game this frame.</summary>
    internal void NotePanelClosed() => panelClosedFrame = Time.frameCount;
}

/// <summary>
/// The buttons of the pause panel and the two result panels (home, replay, resume, next) and the mission statistics.
/// </summary>
public class GamePlayPanel : Behaviour
{
    public Button? HomeBtn, ReplayBtn;
    public Button? resumeBtn, nextBtn;
    public Text? RewardsTxt, enemykillsTxt, headshotCountTxt;

    protected override void Start()
    {
        if (HomeBtn) HomeBtn!.onClick.AddListener(OnHomeBtnClick);
        if (ReplayBtn) ReplayBtn!.onClick.AddListener(OnReplayBtnCLick);
        if (resumeBtn) resumeBtn!.onClick.AddListener(OnResumeBtnClick);
        if (nextBtn) nextBtn!.onClick.AddListener(OnNextBtnClick);

        var level = LevelController.instance;
        if (!level) return;
        if (level!.isLevelCompleted)
        {
            int reward = GameController.instance?.reward ?? 0;
            Debug.Log("this is reward  : " + reward);
            if (RewardsTxt) RewardsTxt!.text = reward.ToString(CultureInfo.InvariantCulture);
            SHowStats();
        }
        else if (enemykillsTxt && headshotCountTxt) SHowStats();
        else
        {
            HideRow(enemykillsTxt);
            HideRow(headshotCountTxt);
            HideRow(RewardsTxt);
        }
    }

    private static void HideRow(Text? t)
    {
        if (t && t!.transform.parent != null) t.transform.parent.gameObject.SetActive(false);
    }

    public void SHowStats()
    {
        var gc = GameController.instance;
        if (enemykillsTxt) enemykillsTxt!.text = (gc?.enemyKilled ?? 0).ToString(CultureInfo.InvariantCulture);
        if (headshotCountTxt) headshotCountTxt!.text = (gc?.headshotCount ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public void OnHomeBtnClick()
    {
        SoundManager.instance?.OnButtonCLick();
        Time.timeScale = 1f;
        ShowLoading();
        SceneManager.LoadScene("MainMenu");
    }

    public void OnReplayBtnCLick()
    {
        SoundManager.instance?.OnButtonCLick();
        Time.timeScale = 1f;
        ShowLoading();
        SceneManager.LoadScene("GamePlay");
    }

    public void OnResumeBtnClick()
    {
        SoundManager.instance?.OnButtonCLick();
        Time.timeScale = 1f;
        gameObject.SetActive(false);
        UIController.instance?.NotePanelClosed();
    }

    /// <summary>The next level (past the last one the gameplay scene falls back to level 1).</summary>
    public void OnNextBtnClick()
    {
        SoundManager.instance?.OnButtonCLick();
        Time.timeScale = 1f;
        PlayerPrefs.SetInt(GameConfiguration.SelectedLevelKey, PlayerPrefs.GetInt(GameConfiguration.SelectedLevelKey, 0) + 1);
        ShowLoading();
        SceneManager.LoadScene("GamePlay");
    }

    private static void ShowLoading()
    {
        var ui = UIController.instance;
        if (ui && ui!.LoadingPanel) ui.LoadingPanel!.SetActive(true);
    }
}

using Strikeline.Platform;

namespace Strikeline.Game.Session;

/// <summary>
/// The gameplay scene's screen layer as the session rules see it: the enemy counter, the timer text, the objective
/// panel and the two result panels. This holds the part the rules depend on (which objects show, what the texts
/// say, pausing on a result); the HUD fills in the layout, the buttons, the cut scene, ads and analytics.
/// </summary>
public class UIController : Behaviour
{
    /// <summary>The current scene's screen layer, or none.</summary>
    public static UIController? instance => RuntimeInstance<UIController>.Get(Lifetime.Scene);

    public GameObject? EnemyCountObj;
    public GameObject? ObjectivePanel;
    public GameObject? LevelCompletePanel;
    public GameObject? LevelFailedPanel;

    /// <summary>Remaining enemies.</summary>
    public Text? enemyCountTxt;
    /// <summary>The level's remaining time ("02:05"), written by the level timer.</summary>
    public Text? timeTxt;
    /// <summary>The objective text of the active level.</summary>
    public Text? ObjectivesTxt;
    /// <summary>The head-shot notice.</summary>
    public GameObject? headshotTxt;

    /// <summary>Seconds the head-shot notice stays up.</summary>
    public const float HeadshotNoticeTime = 1.2f;

    protected override void Awake() => RuntimeInstance<UIController>.Set(this, Lifetime.Scene);
    protected override void OnDestroy() => RuntimeInstance<UIController>.Clear(this, Lifetime.Scene);

    public void SHowEnemyCountObj(bool show)
    {
        if (EnemyCountObj) EnemyCountObj!.SetActive(show);
    }

    public void EnemyCountUpdate(int count)
    {
        if (enemyCountTxt) enemyCountTxt!.text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void ShowObjectivePanel(string objective)
    {
        if (ObjectivesTxt) ObjectivesTxt!.text = objective;
        if (ObjectivePanel) ObjectivePanel!.SetActive(true);
    }

    /// <summary>A head-shot kill: counts it, logs it and shows the notice for 1.2 s (each one schedules its own hide).</summary>
    public void ShowHeadshotTxt()
    {
        var gc = GameController.instance;
        if (gc) gc!.headshotCount += 1;
        Debug.Log("Headshot kill");
        if (headshotTxt) headshotTxt!.SetActive(true);
        Invoke(nameof(hideHeadshotTxt), HeadshotNoticeTime);
    }

    public void hideHeadshotTxt()
    {
        if (headshotTxt) headshotTxt!.SetActive(false);
    }

    /// <summary>Shows the complete panel and pauses the game.</summary>
    public void ShowLevelCompletePanel()
    {
        Time.timeScale = 0f;
        if (LevelCompletePanel) LevelCompletePanel!.SetActive(true);
    }

    /// <summary>Shows the failed panel and pauses the game.</summary>
    public void ShowLevelFailedPanel()
    {
        Time.timeScale = 0f;
        if (LevelFailedPanel) LevelFailedPanel!.SetActive(true);
    }
}

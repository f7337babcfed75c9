using Strikeline.Platform;

namespace Strikeline.Game.Session;

/// <summary>
/// The gameplay scene's screen layer as the session rules see it: the enemy counter, the timer text, the objective
/// panel and the two result panels. This holds the part the rules depend on (which objects show, what the texts
/// say, pausing on a result); the HUD fills in the drawing, the buttons, the cut scene, ads and analytics. The texts
/// are plain strings here until the HUD gives them their labels.
/// </summary>
public class UIController : Behaviour
{
    [ThreadStatic] private static SceneInstance<UIController> current;

    /// <summary>The current scene's screen layer, or none.</summary>
    public static UIController? instance => current.Get();

    public GameObject? EnemyCountObj;
    public GameObject? ObjectivePanel;
    public GameObject? LevelCompletePanel;
    public GameObject? LevelFailedPanel;

    /// <summary>Remaining enemies as the counter shows them.</summary>
    public string enemyCountTxt = "";
    /// <summary>The level's remaining time as the timer shows it ("02:05").</summary>
    public string timeTxt = "";
    /// <summary>The objective text of the active level.</summary>
    public string ObjectivesTxt = "";

    protected override void Awake() => current.Set(this);
    protected override void OnDestroy() => current.Clear(this);

    public void SHowEnemyCountObj(bool show)
    {
        if (EnemyCountObj) EnemyCountObj!.SetActive(show);
    }

    public void EnemyCountUpdate(int count) => enemyCountTxt = count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void ShowObjectivePanel(string objective)
    {
        ObjectivesTxt = objective;
        if (ObjectivePanel) ObjectivePanel!.SetActive(true);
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

using Strikeline.Platform;

namespace Strikeline.Game.Session;

/// <summary>
/// Owns the level objects of the gameplay scene (element i is level number i + 1) and activates exactly the
/// selected one, showing its objective and handing it to its <see cref="LevelController"/>.
/// </summary>
public class LevelManager : Behaviour
{
    /// <summary>The current scene's level manager, or none.</summary>
    public static LevelManager? instance => RuntimeInstance<LevelManager>.Get(Lifetime.Scene);

    public List<GameObject?> Levels = new();
    /// <summary>0-based index of the active level after <see cref="InitLevels"/>.</summary>
    public int currentLevel;
    public int isFirstLevelPlayedFirstTime;

    protected override void Awake() => RuntimeInstance<LevelManager>.Set(this, Lifetime.Scene);
    protected override void OnDestroy() => RuntimeInstance<LevelManager>.Clear(this, Lifetime.Scene);

    /// <summary>Activates the selected level; a number outside the list falls back to the first level and stores 1.</summary>
    public void InitLevels()
    {
        var gc = GameController.instance;
        currentLevel = gc ? gc!.currentLevel : PlayerPrefs.GetInt(GameConfiguration.SelectedLevelKey, 0) - 1;
        if (currentLevel >= Levels.Count || currentLevel < 0)
        {
            currentLevel = 0;
            PlayerPrefs.SetInt(GameConfiguration.SelectedLevelKey, 1);
        }
        for (int i = 0; i < Levels.Count; i++)
        {
            var level = Levels[i];
            if (!level) continue;
            if (i == currentLevel)
            {
                level!.SetActive(true);
                GetObjectivesDetail(level);
            }
            else level!.SetActive(false);
        }
        LevelController.instance?.Init();
    }

    /// <summary>Shows the level object's objective text on the objective panel.</summary>
    public void GetObjectivesDetail(GameObject level) => ShowObjectiveOf(level);

    internal static void ShowObjectiveOf(GameObject? level)
    {
        var lc = level ? level!.GetComponent<LevelController>() : null;
        if (lc == null) return;
        UIController.instance?.ShowObjectivePanel(lc.LevelObjectiveString);
    }
}

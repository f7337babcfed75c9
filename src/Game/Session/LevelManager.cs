using Strikeline.Platform;

namespace Strikeline.Game.Session;

/// <summary>
/// Owns the level objects of the gameplay scene (element i is level number i + 1; the number of a level file that
/// was skipped holds none) and activates exactly the selected one, showing its objective and handing it to its
/// <see cref="LevelController"/>.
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

    /// <summary>
    /// Activates the selected level. A number outside the list falls back to the first level, a number without a level
    /// to the next level after it; the level chosen is stored as the selection.
    /// </summary>
    public void InitLevels()
    {
        var gc = GameController.instance;
        currentLevel = gc ? gc!.currentLevel : PlayerPrefs.GetInt(GameConfiguration.SelectedLevelKey, 0) - 1;
        if (currentLevel >= Levels.Count || currentLevel < 0)
        {
            currentLevel = FirstLevelFrom(0);
            PlayerPrefs.SetInt(GameConfiguration.SelectedLevelKey, currentLevel + 1);
        }
        else if (!Levels[currentLevel])
        {
            // the number of a level whose file was skipped: the next level that exists, else the first
            int next = FirstLevelFrom(currentLevel);
            currentLevel = next < Levels.Count && Levels[next] ? next : FirstLevelFrom(0);
            PlayerPrefs.SetInt(GameConfiguration.SelectedLevelKey, currentLevel + 1);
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

    // the index of the first level object at or after from (0 when there is none)
    private int FirstLevelFrom(int from)
    {
        for (int i = Math.Max(0, from); i < Levels.Count; i++) if (Levels[i]) return i;
        return from == 0 ? 0 : FirstLevelFrom(0);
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

using Strikeline.Platform;

namespace Strikeline.Game.Session;

/// <summary>
/// Owns the level objects of the gameplay scene (element i is level number i + 1; the number of a level file that
/// was skipped holds none, and so does a level not built yet) and activates exactly the selected one, building it
/// first if need be, showing its objective and handing it to its <see cref="LevelController"/>.
/// </summary>
public class LevelManager : Behaviour
{
    /// <summary>The current scene's level manager, or none.</summary>
    public static LevelManager? instance => RuntimeInstance<LevelManager>.Get(Lifetime.Scene);

    public List<GameObject?> Levels = new();
    /// <summary>
    /// The files behind <see cref="Levels"/> when levels are built on demand: element i is level number i + 1's data
    /// (none where that number was skipped). The scene builds only the level the player chose; another one is built
    /// the first time it is activated. Empty when <see cref="Levels"/> holds every level there is.
    /// </summary>
    public List<LevelData?> levelFiles = new();
    /// <summary>The placement builders for levels built on demand.</summary>
    public LevelPrefabs? levelPrefabs;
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
        int chosen = gc ? gc!.currentLevel : PlayerPrefs.GetInt(GameConfiguration.SelectedLevelKey, 0) - 1;
        currentLevel = LevelShownFor(chosen);
        if (currentLevel != chosen) PlayerPrefs.SetInt(GameConfiguration.SelectedLevelKey, currentLevel + 1);
        EnsureBuilt(currentLevel);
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

    /// <summary>
    /// The index of the level shown for the 0-based choice <paramref name="chosen"/>: itself when it exists; for a
    /// number outside the list the first level; for a number whose file was skipped the next level after it (else the first).
    /// </summary>
    public int LevelShownFor(int chosen)
    {
        if (chosen >= Levels.Count || chosen < 0) return FirstLevelFrom(0);
        if (Exists(chosen)) return chosen;
        int next = FirstLevelFrom(chosen);
        return next < Levels.Count && Exists(next) ? next : FirstLevelFrom(0);
    }

    /// <summary>The level object of index <paramref name="index"/>, built (inactive) from its file if it was not yet.</summary>
    public GameObject? EnsureBuilt(int index)
    {
        if (index < 0 || index >= Levels.Count) return null;
        if (Levels[index] is { } built && built) return built;
        if (index >= levelFiles.Count || levelFiles[index] is not { } data || levelPrefabs == null) return null;
        var errors = new List<string>();
        var level = LevelBuilder.Build(data, data.FileNumber, transform, levelPrefabs, errors);
        foreach (var e in errors) Debug.LogError(e);
        Levels[index] = level;
        return level;
    }

    // a level object is there, or its file is there to build it from
    private bool Exists(int i) => Levels[i] || i < levelFiles.Count && levelFiles[i] != null;

    // the index of the first level at or after from (0 when there is none)
    private int FirstLevelFrom(int from)
    {
        for (int i = Math.Max(0, from); i < Levels.Count; i++) if (Exists(i)) return i;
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

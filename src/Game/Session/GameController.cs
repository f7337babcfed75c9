using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Session;

/// <summary>
/// Turns the menus' choices (mode, level, weapon) into a running mission and its outcome back into saved
/// progress: one per gameplay scene, reached through <see cref="instance"/>.
/// </summary>
public class GameController : Behaviour
{
    /// <summary>The current scene's controller, or none.</summary>
    public static GameController? instance => RuntimeInstance<GameController>.Get(Lifetime.Scene);

    /// <summary>Seconds of game time between completion and the complete panel.</summary>
    public const float CompletePanelDelay = 3f;

    public GameObject? PlayerCharacter;
    public GameObject? DirectionalLight;
    public bool SurvivalMode;
    public bool LevelMode;
    public GameObject? LevelsModeObj;
    public GameObject? SurvivalModeObj;
    /// <summary>Builds the survival arena under <see cref="SurvivalModeObj"/> the first time survival is switched on, when the scene did not.</summary>
    public Action? buildSurvivalContent;
    public int selectedModeIndex;
    /// <summary>0-based level index after start; the 1-based level number once the level is complete.</summary>
    public int currentLevel;
    public PlayerWeapons? playerWeaponComponent;
    public List<WeaponBehavior?> weaponsUsedinGame = new();
    public int currentWeaponIndex;
    public int enemyKilled;
    public int headshotCount;
    public int reward;
    public int currentCompleteLevel;

    /// <summary>The mission was completed; a mission ends once, so later completions and failures change nothing.</summary>
    public bool missionCompleted { get; private set; }
    /// <summary>The mission failed; later completions and failures change nothing.</summary>
    public bool missionFailed { get; private set; }

    protected override void Awake()
    {
        RuntimeInstance<GameController>.Set(this, Lifetime.Scene);
        if (!playerWeaponComponent) playerWeaponComponent = FindObjectOfType<PlayerWeapons>(true);
    }

    protected override void OnDestroy() => RuntimeInstance<GameController>.Clear(this, Lifetime.Scene);

    protected override void Start() => CheckForMode();

    /// <summary>Reads the selected mode, level and weapon and switches the matching content on.</summary>
    public void CheckForMode()
    {
        selectedModeIndex = PlayerPrefs.GetInt(GameConfiguration.SelectedModeKey, 0);
        currentWeaponIndex = PlayerPrefs.GetInt(GameConfiguration.SelectedItemKey, 0);
        if (selectedModeIndex != 0)
        {
            SurvivalMode = true;
            currentWeaponIndex = 0;
            var build = buildSurvivalContent;
            buildSurvivalContent = null;
            build?.Invoke();
            if (SurvivalModeObj) SurvivalModeObj!.SetActive(true);
            LevelMode = false;
            if (LevelsModeObj) LevelsModeObj!.SetActive(false);
        }
        else
        {
            currentLevel = PlayerPrefs.GetInt(GameConfiguration.SelectedLevelKey, 0) - 1;
            LevelMode = true;
            if (LevelsModeObj) LevelsModeObj!.SetActive(true);
            SurvivalMode = false;
            if (SurvivalModeObj) SurvivalModeObj!.SetActive(false);
            LevelManager.instance?.InitLevels();
        }
        BakeNavigation();
        SelectWeapon();
    }

    /// <summary>
    /// Bakes the navigation mesh of the content just switched on, here in the scene's first frame (still behind the
    /// loading screen) rather than when the first enemy spawns: a bake takes a fifth of a second, a freeze felt just as
    /// the first enemies of a level or a wave arrive. The static colliders are all in place by now.
    /// </summary>
    private static void BakeNavigation() => Npc.NPCRegistry.instance?.EnsureNavMesh();

    /// <summary>
    /// Equips the entry of <see cref="weaponsUsedinGame"/> at <see cref="currentWeaponIndex"/>: it alone is marked
    /// carried and the inventory switches to its weapon number. An index outside the list (an item the scene does
    /// not offer) falls back to the first entry.
    /// </summary>
    public void SelectWeapon()
    {
        if (weaponsUsedinGame.Count == 0) return;
        if (currentWeaponIndex < 0 || currentWeaponIndex >= weaponsUsedinGame.Count) currentWeaponIndex = 0;
        foreach (var w in weaponsUsedinGame)
            if (w) w!.haveWeapon = false;
        var chosen = weaponsUsedinGame[currentWeaponIndex];
        if (!chosen) return;
        chosen!.haveWeapon = true;
        if (playerWeaponComponent) playerWeaponComponent!.SelectWeaponByDorn(chosen.weaponNumber);
    }

    /// <summary>
    /// Completes the mission: marks the level complete, unlocks the next level when this was the highest unlocked
    /// one, pays the reward into "Cash" and shows the complete panel three seconds later. Only the first call of a
    /// mission counts. Without an active level (survival mode decides its own end) nothing is saved.
    /// </summary>
    public void SetLevelComplete()
    {
        if (missionCompleted || missionFailed) return;
        var level = LevelController.instance;
        if (!level)
        {
            Debug.LogWarning("Level complete ignored: no level is active");
            return;
        }
        missionCompleted = true;
        level!.isLevelCompleted = true;
        level.OnLevelCompleted();

        currentLevel = PlayerPrefs.GetInt(GameConfiguration.SelectedLevelKey, 0);
        currentCompleteLevel = PlayerPrefs.GetInt(GameConfiguration.CompletedLevelsKey, 0);
        if (currentLevel >= currentCompleteLevel)
            PlayerPrefs.SetInt(GameConfiguration.CompletedLevelsKey, currentLevel + 1);

        reward = level.levelCompletionReward + 10 * enemyKilled + 50 * headshotCount;
        PlayerPrefs.SetInt(GameConfiguration.CashKey, PlayerPrefs.GetInt(GameConfiguration.CashKey, 0) + reward);

        Invoke(nameof(ShowLevelCompletePanel), CompletePanelDelay);
    }

    /// <summary>Fails the mission (player death, time up): the failed panel at once. Ignored once the mission has ended.</summary>
    public void ShowLevelFailedPanel()
    {
        if (missionCompleted || missionFailed) return;
        missionFailed = true;
        LevelController.instance?.OnLevelFailed();
        UIController.instance?.ShowLevelFailedPanel();
    }

    /// <summary>Called by name three seconds after completion.</summary>
    public void ShowLevelCompletePanel() => UIController.instance?.ShowLevelCompletePanel();

    /// <summary>Shows a level object's objective on the objective panel.</summary>
    public void GetObjectivesDetail(GameObject level) => LevelManager.ShowObjectiveOf(level);
}

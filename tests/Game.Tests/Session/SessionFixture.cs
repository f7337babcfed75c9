/*
 * Builds a small gameplay scene in memory and lets a test drive it frame by frame. The constructor
 * sets up the host, the key-value store and the log capture; `Start` must follow before the scene
 * fields are read, because they stay null until the scene loader calls `Build`. `Start` writes the
 * menu choices to the store, loads the scene and runs one frame. After that, game time moves only
 * when the test steps the host, directly or through `Steps` and `Seconds`. `Dispose` detaches the
 * log capture and then the host.
 */
using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Session;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Session;

/// <summary>Describes one level object of a test gameplay scene.</summary>
public sealed record TestLevel(LevelType Type = LevelType.SimpleMode, int Enemies = 3, int Reward = 100, float TimeLimit = 0f, bool HasCutScene = false);

/// <summary>
/// A headless runtime with a small gameplay scene: a game controller, a level manager holding the given levels,
/// a survival root, a player with a four-slot inventory, and optionally the screen layer.
/// </summary>
public sealed class SessionFixture : IDisposable
{
    public GameHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public MemoryKeyValueStore Store { get; } = new();
    public GameController Game = null!;
    public LevelManager Manager = null!;
    public UIController? Ui;
    public GameObject Player = null!;
    public PlayerPrefab Prefab = null!;
    /// <summary>
    /// Reads through `Prefab`, so after a scene reload it gives the new player's vitals; before
    /// `Start` there is no prefab to read.
    /// </summary>
    public FPSPlayer Vitals => Prefab.Player;
    public GameObject SurvivalRoot = null!;
    public GameObject LevelsRoot = null!;
    public PlayerWeapons Weapons = null!;
    public readonly List<GameObject> LevelObjects = new();
    public readonly List<string> Logs = new();
    private readonly int thread = Environment.CurrentManagedThreadId;
    private readonly Action<LogEntry> sink;

    public SessionFixture()
    {
        EngineLog.ToConsole = false;
        Host = new GameHost();
        Runtime.RethrowHookExceptions = true;
        Runtime.Services.Add<IKeyValueStore>(Store);
        // The sink is added to a shared log, so it keeps only messages written on the thread that
        // made this fixture. Tests running at the same time on other threads therefore do not add
        // to `Logs` or disturb `Count`.
        sink = e => { if (Environment.CurrentManagedThreadId == thread) lock (Logs) Logs.Add(e.Message); };
        EngineLog.AddSink(sink);
    }

    /// <summary>Stores the menus' choices, builds the scene with these levels and runs its first frame.</summary>
    public SessionFixture Start(IReadOnlyList<TestLevel> levels, int mode = 0, int level = 1, int item = 0, bool withUi = true, bool gameHud = false)
    {
        // Set before the load, because `Build` runs inside it and reads this flag to choose the
        // HUD.
        useGameHud = gameHud;
        Store.SetInt("SelectedMode", mode);
        Store.SetInt("SelectedLevel", level);
        Store.SetInt("SelectedItem", item);
        Runtime.Scenes.Register("GamePlay", 2, _ => Build(levels, withUi));
        Runtime.Scenes.LoadSceneNow("GamePlay");
        Host.Step();
        return this;
    }

    private bool useGameHud;

    /// <summary>
    /// Runs on each load of "GamePlay", so a replay or a next level builds fresh objects and points
    /// the scene fields at them. The levels are the ones given to `Start`; which of them is played
    /// comes from the store.
    /// </summary>
    private void Build(IReadOnlyList<TestLevel> levels, bool withUi)
    {
        Prefab = PlayerPrefab.Create(Vector3.Zero);
        Player = Prefab.Root;
        var weaponsObj = Prefab.Weapons;
        var slots = new List<GameObject?>();
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject("Weapon " + i);
            w.transform.SetParent(weaponsObj.transform, false);
            w.AddComponent<WeaponBehavior>();
            slots.Add(w);
        }
        Weapons = weaponsObj.AddComponent<PlayerWeapons>();
        Weapons.weaponOrder = slots.ToArray();

        // With `withUi` false, `Ui` is not assigned and `gameHud` changes nothing here. Without
        // the game's HUD, the controller gets only the panels and texts set below, so tests of
        // buttons, the fader or the pause panel need `gameHud: true`.
        if (withUi && useGameHud) Ui = GameHud.Build();
        else if (withUi)
        {
            var uiObj = new GameObject("UI");
            Ui = uiObj.AddComponent<UIController>();
            Ui.EnemyCountObj = Child(uiObj, "EnemyCount");
            Ui.ObjectivePanel = Child(uiObj, "ObjectivePanel", false);
            Ui.LevelCompletePanel = Child(uiObj, "LevelCompletePanel", false);
            Ui.LevelFailedPanel = Child(uiObj, "LevelFailedPanel", false);
            Ui.enemyCountTxt = Child(Ui.EnemyCountObj, "Count").AddComponent<Text>();
            Ui.timeTxt = Child(uiObj, "Time").AddComponent<Text>();
            Ui.ObjectivesTxt = Child(Ui.ObjectivePanel, "Objective").AddComponent<Text>();
        }

        LevelsRoot = new GameObject("LevelsMode");
        Manager = LevelsRoot.AddComponent<LevelManager>();
        for (int i = 0; i < levels.Count; i++)
        {
            var d = levels[i];
            var go = new GameObject($"Level {i + 1}");
            go.transform.SetParent(LevelsRoot.transform, false);
            // The level is switched off before its controller is added, so the rule, reward, start
            // point and enemies are filled in while it is inactive.
            go.SetActive(false);
            var lc = go.AddComponent<LevelController>();
            lc.levelType = d.Type;
            lc.levelCompletionReward = d.Reward;
            lc.timeForTHisLevel = d.TimeLimit;
            lc.hasCutScene = d.HasCutScene;
            lc.LevelObjectiveString = $"Objective {i + 1}";
            var start = Child(go, "PlayerStart");
            // Each level gets its own start: level 1 at x = 10, level 2 at x = 20, so a position
            // tells which level placed the player.
            start.transform.localPosition = new Vector3(10 * (i + 1), 1, 0);
            start.transform.localRotation = Quat.Euler(0, 90, 0);
            lc.InitialPlayerPos = start.transform;
            for (int e = 0; e < d.Enemies; e++) lc.enemies.Add(Child(go, "Enemy " + e));
            // A limit of 0 means an untimed level: it gets no timer driver.
            if (d.TimeLimit > 0f) go.AddComponent<LevelTimerDriver>();
            if (d.HasCutScene) { lc.cutSceneObj = Child(go, "Cut Scene", false); }
            Manager.Levels.Add(go);
            LevelObjects.Add(go);
        }

        SurvivalRoot = new GameObject("SurvivalMode");
        SurvivalRoot.SetActive(false);
        if (useGameHud) SurvivalRoot.AddComponent<ShowControlsOnStart>();

        var gcObj = new GameObject("GameController");
        Game = gcObj.AddComponent<GameController>();
        Game.PlayerCharacter = Player;
        Game.DirectionalLight = new GameObject("Directional Light");
        Game.LevelsModeObj = LevelsRoot;
        Game.SurvivalModeObj = SurvivalRoot;
        foreach (var s in slots) Game.weaponsUsedinGame.Add(s!.GetComponent<WeaponBehavior>());
    }

    private static GameObject Child(GameObject parent, string name, bool active = true)
    {
        var c = new GameObject(name);
        c.transform.SetParent(parent.transform, false);
        c.SetActive(active);
        return c;
    }

    /// <summary>
    /// Throws when no level is active, as opposed to handing a null to the test.
    /// </summary>
    public LevelController Level => LevelController.instance ?? throw new InvalidOperationException("no level is active");

    /// <summary>Runs physics steps one frame per step (the frame time equals the step length).</summary>
    public void Steps(int n) { for (int i = 0; i < n; i++) Host.Step(Runtime.Clock.fixedDeltaTime); }

    /// <summary>Runs frames until the given seconds of game time have passed.</summary>
    public void Seconds(double s) { int n = (int)Math.Round(s / Runtime.Clock.fixedDeltaTime); Steps(n); }

    /// <summary>
    /// Counts whole messages that equal the text exactly; a message that merely contains it does
    /// not count.
    /// </summary>
    public int Count(string log) { lock (Logs) return Logs.Count(l => l == log); }

    public void Dispose()
    {
        EngineLog.RemoveSink(sink);
        Host.Dispose();
    }
}

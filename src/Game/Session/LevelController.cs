using System.Collections;
using System.Globalization;
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Session;

/// <summary>
/// The rule of one level and its parameters, on each level object of the gameplay scene: places the player, applies
/// the level type, counts enemy deaths, runs the time limit and the medkit health drain, and reports completion or
/// failure to <see cref="GameController"/>. The level whose object is active is <see cref="instance"/>.
/// </summary>
public class LevelController : Behaviour
{
    /// <summary>The active level's controller, or none.</summary>
    public static LevelController? instance => RuntimeInstance<LevelController>.Get(Lifetime.Scene);

    /// <summary>The remaining time at which the countdown ends (not 0: the last value shown is "00:01").</summary>
    public const float TimeUpThreshold = 0.5f;
    /// <summary>Health lost per drain tick in a medkit level, and the seconds between ticks.</summary>
    public const float DrainDamage = 5f, DrainInterval = 5f;

    public LevelType levelType;
    public Transform? InitialPlayerPos;
    public string LevelObjectiveString = "";
    public bool isHealthPicked;
    public int totalNumOfEnemies;
    public List<GameObject?> enemies = new();
    public int levelCompletionReward;
    public float timeForTHisLevel;
    public bool isLevelCompleted;
    public GameObject? WaveManagerObj;
    public bool hasCutScene;
    public GameObject? cutSceneObj;

    /// <summary>The timer text as last written ("02:05"); empty until the timer first runs.</summary>
    public string timerText { get; private set; } = "";

    protected override void Awake() => RuntimeInstance<LevelController>.Set(this, Lifetime.Scene);
    protected override void OnDestroy() => RuntimeInstance<LevelController>.Clear(this, Lifetime.Scene);

    /// <summary>Called once by the level manager after the level object was activated.</summary>
    public void Init()
    {
        // enemies of a game type's NPC group that is switched off are not in this mission
        totalNumOfEnemies = enemies.Count(e => !e || !World.NpcGroup.HeldBack(e!));
        var gc = GameController.instance;
        var player = gc ? gc!.PlayerCharacter : null;
        if (player && InitialPlayerPos) PlacePlayer(player!, InitialPlayerPos!);
        ApplyLevelType();
        UIController.instance?.EnemyCountUpdate(totalNumOfEnemies);
    }

    /// <summary>
    /// Puts the player standing on the start point (its feet there) facing its direction. The walker moves the body and the camera snaps
    /// there instead of gliding; the view's yaw follows the start point's heading.
    /// </summary>
    internal static void PlacePlayer(GameObject player, Transform start)
    {
        // the start point is where the feet stand
        var fps = player.GetComponent<FPSPlayer>();
        if (fps) PlayerTeleport.MoveTo(fps!, PlayerFeet.PositionFor(fps!, start.position));
        else player.transform.position = start.position;
        player.transform.rotation = start.rotation;
        float yaw = start.eulerAngles.Y;
        var look = fps && fps!.MouseLookComponent ? fps.MouseLookComponent : FindObjectOfType<SmoothMouseLook>();
        if (look)
        {
            look!.rotationX = yaw;
            look.rotationY = 0f;
            look.playerMovedTime = Time.time;
        }
    }

    private void ApplyLevelType()
    {
        var gc = GameController.instance;
        var ui = UIController.instance;
        switch (levelType)
        {
            case LevelType.Medkit:
                var lm = LevelManager.instance;
                if (lm && lm!.currentLevel == 1 && gc)
                {
                    gc!.currentWeaponIndex = 0;
                    gc.SelectWeapon();
                }
                break;
            case LevelType.SearchWeapon:
                if (gc)
                {
                    gc!.currentWeaponIndex = 0;
                    gc.SelectWeapon();
                }
                ui?.SHowEnemyCountObj(true);
                break;
            case LevelType.WaveMode:
                ui?.SHowEnemyCountObj(false);
                break;
            default:
                ui?.SHowEnemyCountObj(true);
                break;
        }
    }

    /// <summary>True for the level types that complete when the enemy count reaches 0.</summary>
    public bool CompletesOnKills => levelType is LevelType.SimpleMode or LevelType.ExplosiveBarrelMode or LevelType.SearchWeapon;

    /// <summary>One enemy left the level (called by the NPC registry for every death).</summary>
    public void UpdateEnemyCount()
    {
        var gc = GameController.instance;
        if (gc) gc!.enemyKilled += 1;
        totalNumOfEnemies -= 1;
        UIController.instance?.EnemyCountUpdate(totalNumOfEnemies);
        if (totalNumOfEnemies <= 0 && CompletesOnKills)
        {
            Debug.Log("Level Complete");
            GameController.instance?.SetLevelComplete();
        }
    }

    /// <summary>Advances the time limit by one physics step and refreshes the timer text; fails the level when time is up.</summary>
    public void UpdateTimeForThisLevel()
    {
        // The count runs in double and in whole microseconds: summing a float step thousands of times drifts by
        // seconds over a long limit (and by a step over two minutes). A change of the field from outside restarts it.
        if ((float)remaining != timeForTHisLevel) remaining = timeForTHisLevel;
        if (remaining > TimeUpThreshold)
        {
            remaining = Math.Round(remaining - Math.Round((double)Time.fixedDeltaTime, 6), 6);
            timeForTHisLevel = (float)remaining;
            // the text changes once a second: format it only then
            int shown = WholeSeconds(remaining);
            if (shown != shownSeconds || timerText.Length == 0)
            {
                shownSeconds = shown;
                timerText = FormatTime(remaining);
            }
            var ui = UIController.instance;
            if (ui && ui!.timeTxt && !ReferenceEquals(ui.timeTxt!.text, timerText)) ui.timeTxt.text = timerText;
        }
        else
        {
            GameController.instance?.ShowLevelFailedPanel();
        }
    }

    private double remaining;
    private int shownSeconds = -1;

    private static int WholeSeconds(double seconds) => (int)Math.Round(Math.Max(0.0, seconds), MidpointRounding.AwayFromZero);

    /// <summary>The countdown has ended (0.5 s or less left).</summary>
    public bool IsTimeUp => ((float)remaining == timeForTHisLevel ? remaining : timeForTHisLevel) <= TimeUpThreshold;

    /// <summary>
    /// "mm:ss" of a remaining time. The whole seconds are rounded first and then split, so 59.7 s reads "01:00"
    /// and never "00:60"; halves round up, so the last value before the countdown ends is "00:01".
    /// </summary>
    public static string FormatTime(double seconds)
    {
        int total = WholeSeconds(seconds);
        int minutes = total / 60, secs = total % 60;
        return string.Create(CultureInfo.InvariantCulture, $"{minutes:00}:{secs:00}");
    }

    /// <summary>
    /// Play begins (the objective was confirmed, or the cut scene ended): a level with a time limit starts its clock.
    /// </summary>
    public void BeginPlay()
    {
        var driver = GetComponent<LevelTimerDriver>();
        if (driver) driver!.Begin();
    }

    /// <summary>Whether the level's clock is running.</summary>
    public bool IsTimerRunning
    {
        get { var d = GetComponent<LevelTimerDriver>(); return d && d!.running; }
    }

    /// <summary>The level has a time limit (it carries a clock driver).</summary>
    public bool HasTimeLimit => GetComponent<LevelTimerDriver>();

    internal void OnLevelCompleted() => StopClock();
    internal void OnLevelFailed() => StopClock();

    private void StopClock()
    {
        var driver = GetComponent<LevelTimerDriver>();
        if (driver) driver!.running = false;
    }

    /// <summary>The medkit level's health drain has started (its cut scene ended); it ends when a kit is used.</summary>
    public bool healthDrainStarted { get; private set; }

    /// <summary>Starts the medkit level's health drain (when its cut scene ends).</summary>
    public void StartLoosingHealthMethod()
    {
        healthDrainStarted = true;
        StartCoroutine(nameof(StartDecreasingHealth));
    }

    /// <summary>The drain: every 5 s of game time the player loses 5 health, until a kit was used.</summary>
    public IEnumerator StartDecreasingHealth()
    {
        yield return new WaitForSeconds(DrainInterval);
        if (isHealthPicked) yield break;
        var gc = GameController.instance;
        if (gc)
        {
            var player = gc!.PlayerCharacter;
            var vitals = player ? player!.GetComponent<FPSPlayer>() : null;
            if (vitals) vitals!.ApplyDamage(DrainDamage, null, false);
        }
        StartCoroutine(nameof(StartDecreasingHealth));
    }
}

/// <summary>
/// Drives a time-limited level's clock: once play has begun, calls <see cref="LevelController.UpdateTimeForThisLevel"/>
/// once per physics step until the level ends. A level without a limit has no driver.
/// </summary>
public sealed class LevelTimerDriver : Behaviour
{
    public bool running;
    private LevelController? level;

    protected override void Awake() => level = GetComponent<LevelController>();

    public void Begin()
    {
        if (level && !level!.isLevelCompleted) running = true;
    }

    protected override void FixedUpdate()
    {
        if (!running || !level) return;
        // the step that finds the time up fails the level; the clock stops with it
        bool timeUp = level!.IsTimeUp;
        level.UpdateTimeForThisLevel();
        if (timeUp) running = false;
    }
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.Game.Npc;

/// <summary>One wave: per spawner (by its index in the manager's list) how many NPCs, how many alive at once, the delay and the kind.</summary>
[Serializable]
public sealed class MultiDimensionalInt
{
    public int[] NpcCounts = [];
    public int[] NpcLoads = [];
    public float[] NpcDelay = [];
    public NpcArchetype[] NpcTypes = [];

    /// <summary>The spawners this row covers (the shortest of its arrays).</summary>
    public int Width => Math.Min(Math.Min(NpcCounts.Length, NpcLoads.Length), Math.Min(NpcDelay.Length, NpcTypes.Length));
}

/// <summary>
/// Runs the wave mode: loads each wave's counts, loads, delays and kinds into the spawners, counts down the warm-up,
/// releases the spawners ("INCOMING WAVE"), counts the wave's kills and starts the next wave ("WAVE COMPLETE" with
/// bullet time); after the last wave it completes the level, or in survival starts again from wave 1.
/// </summary>
public class WaveManager : Behaviour
{
    public FPSPlayer? FPSPlayerComponent;
    public List<NPCSpawner> NpcSpawners = new();
    public MultiDimensionalInt[] waves = [];
    public float warmupTime = 30f;
    public float startTime = -512f;
    public float countDown;
    public int NpcsToSpawn;
    public int killedNpcs;
    public int waveNumber;
    public AudioClip? waveStartFx, waveEndFx;
    public AudioSource? asource;
    public bool fxPlayed, fxPlayed2;
    public bool lastWave;
    public WaveText? WaveText, WaveTextShadow;
    public WarmupText? WarmupText, WarmupTextShadow;
    public Color tempColor, tempColor2;
    public Text? WarmupUIText1, WarmupUIText2;
    public Vector2 warmupTextPos1Orig, warmupTextPos2Orig, warmupTextPos1, warmupTextPos2;

    /// <summary>Seconds the "WAVE COMPLETE" notice stands before the countdown runs.</summary>
    public const float CompleteNoticeTime = 3f;
    /// <summary>The countdown runs on to this value (showing "INCOMING WAVE") before the labels fade.</summary>
    public const float FadeAt = -2.75f;

    /// <summary>The state for the status line: warmup, complete (the notice), fight or done.</summary>
    public string State { get; private set; } = "idle";
    private bool completed;

    /// <summary>The wave manager of the running level or arena, or none.</summary>
    public static WaveManager? instance => RuntimeInstance<WaveManager>.Get(Lifetime.Scene);

    protected override void Awake() => RuntimeInstance<WaveManager>.Set(this, Lifetime.Scene);
    protected override void OnDestroy() => RuntimeInstance<WaveManager>.Clear(this, Lifetime.Scene);

    protected override void Start()
    {
        FPSPlayerComponent = NpcLinks.FindPlayer();
        asource = gameObject.AddComponent<AudioSource>();
        asource.spatialBlend = 0f;
        asource.playOnAwake = false;
        FindSpawners();
        FindLabels();
        SetWaveLabels(waveNumber, NpcsToSpawn - killedNpcs);
        if (WarmupText) tempColor = WarmupText!.textColor;
        if (WarmupTextShadow) tempColor2 = WarmupTextShadow!.textColor;
        SetWarmup(countDown);
        WarmupUIText1 = WarmupText ? WarmupText!.uiTextComponent : null;
        WarmupUIText2 = WarmupTextShadow ? WarmupTextShadow!.uiTextComponent : null;
        if (WarmupUIText1) warmupTextPos1Orig = WarmupUIText1!.rectTransform.anchoredPosition;
        if (WarmupUIText2) warmupTextPos2Orig = WarmupUIText2!.rectTransform.anchoredPosition;
        StartCoroutine(StartWave());
    }

    /// <summary>The spawners of this level or arena, in their placement order, unless the scene listed them.</summary>
    private void FindSpawners()
    {
        if (NpcSpawners.Count == 0 && transform.parent != null)
            NpcSpawners.AddRange(transform.parent.GetComponentsInChildren<NPCSpawner>(true));
        foreach (var s in NpcSpawners) if (s) s.WaveManager = this;
    }

    /// <summary>The wave and countdown labels on the player's HUD objects; they show while a wave mode runs.</summary>
    private void FindLabels()
    {
        var fps = FPSPlayerComponent;
        if (!fps) return;
        T? On<T>(GameObject? go) where T : class
        {
            if (!go) return null;
            go!.SetActive(true);
            return go.GetComponentInChildren<T>(true);
        }
        WaveText ??= On<WaveText>(fps!.waveUiObj);
        WaveTextShadow ??= On<WaveText>(fps!.waveUiObjShadow);
        WarmupText ??= On<WarmupText>(fps!.warmupUiObj);
        WarmupTextShadow ??= On<WarmupText>(fps!.warmupUiObjShadow);
    }

    private void SetWaveLabels(int wave, int remaining)
    {
        if (WaveText) { WaveText!.waveGui = wave; WaveText.waveGui2 = remaining; }
        if (WaveTextShadow) { WaveTextShadow!.waveGui = wave; WaveTextShadow.waveGui2 = remaining; }
    }

    private void SetWarmup(float value)
    {
        if (WarmupText) WarmupText!.warmupGui = value;
        if (WarmupTextShadow) WarmupTextShadow!.warmupGui = value;
    }

    private void SetWarmupFlags(bool? begins, bool? complete)
    {
        SetWarmupFlags(WarmupText, begins, complete);
        SetWarmupFlags(WarmupTextShadow, begins, complete);
    }

    private static void SetWarmupFlags(WarmupText? w, bool? begins, bool? complete)
    {
        if (!w) return;
        if (begins is { } b) w!.waveBegins = b;
        if (complete is { } c) w!.waveComplete = c;
    }

    /// <summary>Prepares and runs one wave's warm-up, then releases its spawners.</summary>
    public IEnumerator StartWave()
    {
        countDown = warmupTime;
        SetWarmup(countDown);
        NpcsToSpawn = 0;
        killedNpcs = 0;

        if (!NextWave()) yield break;

        SetWaveLabels(waveNumber, 0);
        tempColor.a = 1f;
        tempColor2.a = 1f;
        SetWarmupFlags(false, null);

        if (waveNumber > 1 || lastWave) AnnounceWaveComplete();
        else State = "warmup";
        LoadWave();

        // the warm-up, frame by frame
        while (true)
        {
            if (WarmupUIText1) WarmupUIText1!.rectTransform.anchoredPosition = warmupTextPos1Orig;
            if (WarmupUIText2) WarmupUIText2!.rectTransform.anchoredPosition = warmupTextPos2Orig;
            if (startTime + CompleteNoticeTime < Time.time)
            {
                SetWarmupFlags(null, false);
                if (State == "complete") State = "warmup";
                countDown -= Time.deltaTime;
                SetWarmup(countDown);
            }
            ShowWarmupLabels();
            if (countDown <= 0f) ReleaseSpawners();
            if (countDown <= FadeAt)
            {
                StartCoroutine(FadeWarmupText());
                fxPlayed = false;
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Moves to the next wave; false when the last one is done outside survival (the level is complete).</summary>
    private bool NextWave()
    {
        if (waves.Length < waveNumber) waveNumber = 1;
        else if (waveNumber < waves.Length) waveNumber++;
        else
        {
            Debug.Log("All Waves COmpleted");
            var gc = GameController.instance;
            if (gc)
            {
                if (!gc!.SurvivalMode)
                {
                    State = "done";
                    if (!completed)
                    {
                        completed = true;
                        gc.SetLevelComplete();
                    }
                    return false;
                }
                Debug.Log("Stats again from first wave");
                waveNumber = 1;
                lastWave = true;
            }
            else
            {
                State = "done";
                return false;
            }
        }
        return true;
    }

    /// <summary>From the second wave on: "WAVE COMPLETE", the wave-end sound and a second of bullet time.</summary>
    private void AnnounceWaveComplete()
    {
        startTime = Time.time;
        State = "complete";
        SetWarmupFlags(null, true);
        if (waveEndFx != null && !fxPlayed2)
        {
            asource?.PlayOneShot(waveEndFx, 1f);
            var fps = FPSPlayerComponent;
            if (fps) fps!.StartCoroutine(fps.ActivateBulletTime(1f));
            fxPlayed2 = true;
        }
        lastWave = false;
    }

    /// <summary>Hands each spawner its part of the wave and holds it until the countdown ends.</summary>
    private void LoadWave()
    {
        if (waveNumber < 1 || waveNumber > waves.Length) return;
        var row = waves[waveNumber - 1];
        for (int i = 0; i < NpcSpawners.Count; i++)
        {
            var s = NpcSpawners[i];
            if (!s) continue;
            if (i < row.Width)
            {
                s.NPCPrefab = row.NpcTypes[i];
                s.NpcsToSpawn = row.NpcCounts[i];
                s.maxActiveNpcs = row.NpcLoads[i];
                s.spawnDelay = row.NpcDelay[i];
                NpcsToSpawn += row.NpcCounts[i];
            }
            else s.NpcsToSpawn = 0;
            s.pauseSpawning = true;
            s.spawnedNpcAmt = 0;
            s.huntPlayer = true;
            s.unlimitedSpawning = false;
        }
        // the warm-up builds what the wave will need, so that its fight only hands out spares
        NpcPool.Current.PlanWave(row, NpcSpawners.Count);
    }

    private void ShowWarmupLabels()
    {
        if (WarmupUIText1) { WarmupUIText1!.enabled = true; WarmupUIText1.color = tempColor; }
        if (WarmupUIText2) { WarmupUIText2!.enabled = true; WarmupUIText2.color = tempColor2; }
    }

    /// <summary>"INCOMING WAVE": the spawners go. A missing start sound does not hold the wave back.</summary>
    private void ReleaseSpawners()
    {
        if (fxPlayed) return;
        if (waveStartFx == null) Debug.LogWarning("WaveManager: no wave start sound set; releasing the spawners anyway");
        foreach (var s in NpcSpawners) if (s) s.pauseSpawning = false;
        SetWarmupFlags(true, null);
        fxPlayed = true;
        fxPlayed2 = false;
        State = "fight";
        if (waveStartFx != null) asource?.PlayOneShot(waveStartFx, 1f);
    }

    /// <summary>The countdown labels fade out and sink.</summary>
    public IEnumerator FadeWarmupText()
    {
        while (true)
        {
            float dt = Time.deltaTime;
            tempColor.a -= dt;
            tempColor2.a -= dt;
            if (WarmupUIText1)
            {
                warmupTextPos1 = WarmupUIText1!.rectTransform.anchoredPosition - new Vector2(0f, 9f * dt);
                WarmupUIText1.rectTransform.anchoredPosition = warmupTextPos1;
                WarmupUIText1.color = tempColor;
            }
            if (WarmupUIText2)
            {
                warmupTextPos2 = WarmupUIText2!.rectTransform.anchoredPosition - new Vector2(0f, 9f * dt);
                WarmupUIText2.rectTransform.anchoredPosition = warmupTextPos2;
                WarmupUIText2.color = tempColor2;
            }
            if (tempColor.a <= 0f && tempColor2.a <= 0f)
            {
                if (WarmupUIText1) WarmupUIText1!.enabled = false;
                if (WarmupUIText2) WarmupUIText2!.enabled = false;
                yield break;
            }
            yield return null;
        }
    }

    protected override void FixedUpdate()
    {
        int remaining = NpcsToSpawn - killedNpcs;
        if (WaveText && WaveText!.waveGui2 != remaining) SetWaveLabels(WaveText.waveGui, remaining);
        else if (!WaveText && WaveTextShadow && WaveTextShadow!.waveGui2 != remaining) SetWaveLabels(WaveTextShadow.waveGui, remaining);
    }

    /// <summary>
    /// Ends the current wave at once (console): its remaining NPCs count as killed, so they no longer count for the
    /// waves after it (they fight on, off their spawners' lists), and the next wave's warm-up starts.
    /// </summary>
    public void EndWave()
    {
        killedNpcs = NpcsToSpawn;
        // a warm-up cut short, here or on the spawner whose kill ended the last wave, must not run on beside the next
        StopAllCoroutines();
        foreach (var s in NpcSpawners)
        {
            if (!s) continue;
            s.StopAllCoroutines();
            s.Npcs.Clear();
        }
        // one cut short after its release would leave the next wave's spawners held for good
        fxPlayed = false;
        StartCoroutine(StartWave());
    }
}

/// <summary>The wave label: "Wave N - Remaining : M", rewritten only when a value changes.</summary>
public class WaveText : Behaviour
{
    public int waveGui, waveGui2;
    public int oldWave = -512, oldWave2 = -512;
    public Color textColor = Color.white;
    public Text? uiTextComponent;

    protected override void Awake() => uiTextComponent ??= GetComponent<Text>();

    protected override void Update()
    {
        if (waveGui == oldWave && waveGui2 == oldWave2) return;
        if (uiTextComponent)
        {
            uiTextComponent!.text = Format(waveGui, waveGui2);
            uiTextComponent.color = textColor;
        }
        oldWave = waveGui;
        oldWave2 = waveGui2;
    }

    public static string Format(int wave, int remaining)
    {
        if (made.TryGetValue((wave, remaining), out var text)) return text;
        text = string.Create(CultureInfo.InvariantCulture, $"Wave {wave} - Remaining : {remaining}");
        if (made.Count < MadeKept) made.TryAdd((wave, remaining), text);
        return text;
    }

    // the texts made so far (the label and its shadow show the same; each kill changes it, and survival's waves come
    // round again), up to a few hundred
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(int, int), string> made = new();
    private const int MadeKept = 512;
}

/// <summary>The countdown label: "Warmup Time : N", "WAVE COMPLETE" or "INCOMING WAVE", rewritten only when the value changes.</summary>
public class WarmupText : Behaviour
{
    public float warmupGui;
    public float oldWarmup = -512f;
    public Color textColor = Color.white;
    public bool waveBegins, waveComplete;
    public Text? uiTextComponent;

    protected override void Awake() => uiTextComponent ??= GetComponent<Text>();

    // what the label shows now: the countdown runs every frame, the text changes once a second or with a flag
    private float shownSeconds = float.NaN;
    private bool shownBegins, shownComplete;

    protected override void Update()
    {
        oldWarmup = warmupGui;
        float seconds = Shown(warmupGui);
        if (seconds.Equals(shownSeconds) && waveBegins == shownBegins && waveComplete == shownComplete) return;
        if (uiTextComponent)
        {
            uiTextComponent!.text = Format(warmupGui, waveBegins, waveComplete);
            uiTextComponent.color = textColor;
        }
        shownSeconds = seconds;
        shownBegins = waveBegins;
        shownComplete = waveComplete;
    }

    private static float Shown(float value) => MathF.Round(value, MidpointRounding.ToEven);

    public static string Format(float value, bool begins, bool complete)
        => complete ? "WAVE COMPLETE" : begins ? "INCOMING WAVE" : "Warmup Time : " + Shown(value).ToString(CultureInfo.InvariantCulture);
}

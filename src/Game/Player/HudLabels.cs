using System.Collections;
using System.Globalization;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>Shared text of the vitals labels: the value's shortest text ("100", "37.5").</summary>
internal static class LabelText
{
    public static string Of(float v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The health number of the HUD (and of its drop-shadow twin). <see cref="FPSPlayer"/> writes <see cref="healthGui"/>;
/// the text is rewritten only when the value changed, and always on the first frame.
/// </summary>
public sealed class HealthText : Behaviour
{
    public float healthGui;
    public float oldHealthGui = -512f;
    public Color textColor = Color.white;
    /// <summary>When clear, a negative value shows as "0".</summary>
    public bool showNegativeHP = true;
    public Text? guiTextComponent;

    protected override void OnEnable() => guiTextComponent = GetComponent<Text>();

    // The colour is set when the label is made, not when it first runs: a label switched on later (hunger coming into
    // use) would otherwise wipe the colour its feeder just gave it.
    protected override void Awake()
    {
        guiTextComponent = GetComponent<Text>();
        if (guiTextComponent) guiTextComponent!.color = textColor;
    }

    protected override void Start() => oldHealthGui = -512f;

    protected override void Update()
    {
        if (healthGui == oldHealthGui || !guiTextComponent) return;
        oldHealthGui = healthGui;
        guiTextComponent!.text = healthGui < 0f && !showNegativeHP ? "0" : LabelText.Of(healthGui);
    }
}

/// <summary>
/// A vitals label of the HUD ("Hunger : N", "Thirst : N") or its shadow: coloured when made, rewritten only when the
/// value changed, and always on the first frame.
/// </summary>
public abstract class VitalsLabel : Behaviour
{
    public Color textColor = Color.white;
    public Text? uiTextComponent;

    protected override void OnEnable() => uiTextComponent = GetComponent<Text>();

    // The colour is set when the label is made, not when it first runs: a label switched on later (hunger coming into
    // use) would otherwise wipe the colour its feeder just gave it.
    protected override void Awake()
    {
        uiTextComponent = GetComponent<Text>();
        if (uiTextComponent) uiTextComponent!.color = textColor;
    }

    /// <summary>Writes <paramref name="caption"/> and <paramref name="value"/> when it differs from <paramref name="shown"/>.</summary>
    protected void Show(string caption, float value, ref float shown)
    {
        if (value == shown || !uiTextComponent) return;
        shown = value;
        uiTextComponent!.text = caption + LabelText.Of(value);
    }
}

/// <summary>"Hunger : N" of the HUD and its shadow.</summary>
public sealed class HungerText : VitalsLabel
{
    public float hungerGui;
    public float oldHungerGui = -512f;

    protected override void Start() => oldHungerGui = -512f;

    protected override void Update() => Show("Hunger : ", hungerGui, ref oldHungerGui);
}

/// <summary>"Thirst : N" of the HUD and its shadow.</summary>
public sealed class ThirstText : VitalsLabel
{
    public float thirstGui;
    public float oldThirstGui = -512f;

    protected override void Start() => oldThirstGui = -512f;

    protected override void Update() => Show("Thirst : ", thirstGui, ref oldThirstGui);
}

/// <summary>
/// The key-help label. It starts empty; the first Help press (F1) fills it with the key list and shows it, every later
/// press hides or shows it. Until the player moves (or for the first few seconds) a Help press shows it at once.
/// </summary>
public sealed class HelpText : Behaviour
{
    public const string KeyList =
        "Mouse 1 : fire weapon\nMouse 2 : raise sights or block\nMouse 3 or C : toggle camera mode, hold in third person to zoom and rotate when moving\nW : forward\nS : backward\nA : strafe left\nD : strafe right\nLeft Shift : sprint\nLeft Ctrl : crouch\nX : prone\nQ : lean left\nE : lean right\nSpace : jump\nF : use item, move item, move NPC\nR : reload\nB : fire mode\nH : holster weapon\nBackspace : drop weapon\nG : throw grenade\nBackslash : select grenade\nV : melee attack\nL : toggle flashlight (if weapon has one)\nT : enter bullet time\nZ : toggle deadzone aiming\nEsc or F2: Main Menu\nTab : Pause\n";

    public FPSRigidBodyWalker? FPSWalkerComponent;
    public InputControl? InputComponent;
    public Text? uiTextComponent;
    public Color textColor = Color.white;
    public bool helpTextState = true;
    public bool initialHide = true;
    public bool moveState = true;
    public bool F1pressed;
    public bool fadeState;
    public float fadeTime = 5f;
    public float moveTime;
    public float startTime;

    protected override void OnEnable() => uiTextComponent = GetComponent<Text>();

    protected override void Start()
    {
        var player = FindPlayer();
        if (player)
        {
            FPSWalkerComponent ??= player!.GetComponent<FPSRigidBodyWalker>();
            InputComponent ??= player!.GetComponent<InputControl>();
        }
        if (uiTextComponent)
        {
            uiTextComponent!.enabled = true;
            uiTextComponent.text = "";
            uiTextComponent.color = textColor;
        }
        startTime = Time.time;
    }

    private static GameObject? FindPlayer()
    {
        var cam = GameObject.FindWithTag(PlayerPrefab.MainCameraTag);
        var cc = cam ? cam!.GetComponent<CameraControl>() : null;
        return cc && cc!.playerObj ? cc.playerObj : GameObject.FindWithTag(PlayerPrefab.PlayerTag);
    }

    protected override void Update()
    {
        float now = Time.time;
        float inputX = FPSWalkerComponent ? FPSWalkerComponent!.inputX : 0f;
        float inputY = FPSWalkerComponent ? FPSWalkerComponent!.inputY : 0f;
        bool helpPress = InputComponent && InputComponent!.helpPress;

        // the player started moving: the help offer ends a little later
        if (moveState && (MathF.Abs(inputX) > 0.75f || MathF.Abs(inputY) > 0.75f))
        {
            moveState = false;
            moveTime = startTime + fadeTime > now ? startTime + fadeTime : now;
        }
        // a Help press while the offer stands shows the list at once
        if (helpPress && (moveState || now < moveTime))
        {
            moveState = false;
            F1pressed = true;
            moveTime = now;
        }
        // fading out the offer
        if (!fadeState && !F1pressed && !moveState && now > startTime + fadeTime && uiTextComponent)
        {
            var c = uiTextComponent!.color;
            uiTextComponent.color = c.WithAlpha(MathF.Max(0f, c.a - Time.deltaTime));
            if (now >= moveTime + 1f) fadeState = true;
        }
        if (!(fadeState || F1pressed) || !uiTextComponent) return;

        // the key list, hidden until asked for; each Help press shows or hides it
        if (initialHide)
        {
            initialHide = false;
            uiTextComponent!.text = KeyList;
            uiTextComponent.enabled = false;
            uiTextComponent.color = uiTextComponent.color.WithAlpha(1f);
        }
        if (helpPress && helpTextState)
        {
            uiTextComponent!.enabled = !uiTextComponent.enabled;
            helpTextState = false;
        }
        else if (!helpPress) helpTextState = true;
    }
}

/// <summary>The red flash of the screen when the player is hurt.</summary>
public sealed class PainFade : Behaviour
{
    public Image? painImageComponent;

    protected override void Start() => painImageComponent ??= GetComponent<Image>();

    /// <summary>
    /// Shows <paramref name="color"/> at its own alpha and fades it to nothing in <paramref name="fadeLength"/>/1.15 s;
    /// the routine runs on (at alpha 0) until 3 × <paramref name="fadeLength"/>. A hit during a fade starts it over in
    /// its colour (as the newest of fades run side by side showed). One routine object and handle, used again.
    /// </summary>
    public void Flash(Color color, float fadeLength)
    {
        fade.Begin(color, fadeLength);
        if (fadeRun == null || fadeRun.IsFinished) fadeRun = StartCoroutine(fade, fadeRun);
        else fade.MoveNext();     // its first step at once, as a routine's start runs it
    }

    private readonly FadeSteps fade;
    private Coroutine? fadeRun;

    public PainFade() => fade = new FadeSteps(this);

    private sealed class FadeSteps(PainFade owner) : IEnumerator
    {
        private Color color;
        private float fadeLength, a0, t;
        private bool begun;
        private int steppedFrame = -1;
        private Image? img;

        public object? Current => null;

        public FadeSteps Begin(Color color, float fadeLength)
        {
            this.color = color;
            this.fadeLength = fadeLength;
            t = 0f;
            begun = false;
            steppedFrame = -1;
            return this;
        }

        public bool MoveNext()
        {
            if (!begun)
            {
                begun = true;
                owner.painImageComponent ??= owner.GetComponent<Image>();
                img = owner.painImageComponent;
                if (!img) return false;
                img!.color = color.WithAlpha(0f);
                a0 = Mathf.Clamp01(color.a);
            }
            if (!img || !(t < 3f * fadeLength)) return false;
            if (steppedFrame == Time.frameCount) return true;     // started over this frame: stepped already
            steppedFrame = Time.frameCount;
            t += Time.deltaTime * 1.15f;
            float alpha = fadeLength > 0f ? MathF.Max(0f, a0 * (1f - t / fadeLength)) : 0f;
            img!.color = color.WithAlpha(alpha);
            return true;
        }

        public void Reset() => begun = false;
    }
}

/// <summary>The full-screen fade of a level: black opening the level, and the fade to black of a restart.</summary>
public sealed class LevelLoadFade : Behaviour
{
    /// <summary>A level opens fully covered for this long after its scene loaded.</summary>
    public const float CoveredAtStart = 0.8f;
    /// <summary>The fade overlay's physics layer.</summary>
    public const int FadeLayer = 14;

    public GameObject? LevelLoadFadeobj;
    public Image? fadeImage;

    /// <summary>Covers the screen in <paramref name="color"/> and fades it away (<paramref name="fadeIn"/>) or to full and reloads the scene.</summary>
    public void FadeAndLoadLevel(Color color, float fadeLength, bool fadeIn)
    {
        if (!LevelLoadFadeobj || !fadeImage) return;
        LevelLoadFadeobj!.layer = FadeLayer;
        fadeImage!.color = color;
        LevelLoadFadeobj.SetActive(true);
        StartCoroutine(fadeIn ? DoFadeIn(fadeLength) : DoFadeOut(fadeLength));
    }

    private IEnumerator DoFadeIn(float fadeLength)
    {
        float t = 0f;
        while (t < fadeLength)
        {
            if (Time.timeSinceLevelLoad > CoveredAtStart)
            {
                t += Time.deltaTime;
                fadeImage!.color = fadeImage.color.WithAlpha(Mathf.Clamp01(1f - t / fadeLength));
            }
            yield return null;
        }
        LevelLoadFadeobj!.SetActive(false);
    }

    private IEnumerator DoFadeOut(float fadeLength)
    {
        float t = 0f;
        fadeImage!.color = fadeImage.color.WithAlpha(0f);
        while (t < fadeLength)
        {
            t += Time.deltaTime;
            fadeImage.color = fadeImage.color.WithAlpha(Mathf.Clamp01(t / fadeLength));
            yield return null;
        }
        // reload the running scene (a scene without a build index by its name)
        var scene = SceneManager.GetActiveScene();
        if (scene.buildIndex >= 0) SceneManager.LoadScene(scene.buildIndex);
        else SceneManager.LoadScene(scene.name);
        yield return new WaitForSeconds(1f);
        LevelLoadFadeobj!.SetActive(false);
    }
}

using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Extras;

/// <summary>
/// The debug pause menu on the camera rig: resume, restart the map, the three demonstration game types (each
/// switches a group of NPCs and reloads), and test switches (all weapons, invulnerability, hunger and thirst, free-aim
/// zooming), and exit. The player's debug-menu key (or the console's <c>debugmenu</c>) enables it and pauses; it is
/// laid out again from the screen size every frame while enabled, as a panel with keyboard and pad focus.
/// </summary>
public sealed class MainMenu : Behaviour
{
    public const string GameTypeKey = "Game Type";
    public const string Title = "STRIKELINE  ·  DEBUG MENU";
    public static readonly string[] LeftColumn = ["Resume Game", "Restart Map", "Story Mode", "Faction War", "Wave Survival"];
    public static readonly string[] RightColumn = ["Give All Weapons", "Invulnerable", "Hunger and Thirst", "Free Aim Zooming", "Exit Game"];

    public FPSPlayer? FPSPlayerComponent;
    public bool useMainMenu = true;
    public bool scaleWithScreenSize;
    public List<GameObject?> NpcGroups = new();
    public Font? font;
    public Color GuiTint = new(1f, 1f, 1f, 1f);
    public Color btnTextColor = new(0.93f, 0.95f, 0.97f);
    public Color btnActiveTextColor = new(1f, 0.78f, 0.25f);
    public float fontSizeScaled = 0.025f, titleFontSizeScaled;
    public int fontSize = 14, titleFontSize = 14;
    public float menuPosV = 0.3f, menuPosH = 0.5f;
    public float buttonHeight, buttonWidth;
    public float buttonHeightScaled = 0.075f, buttonWidthScaled = 0.31f;
    public float buttonHeightAmt, buttonWidthAmt;
    public float buttonSpacing = 10f;
    public float buttonV, buttonH;
    public bool menuDisplayed, resumePress;
    public AudioSource? aSource;
    public AudioClip? buttonClickFx, invulClickFx, giveAllClickFx, beepClickFx;
    public float buttonFxVol = 1f, invulFxVol = 1f, giveAllFxVol = 1f, beepFxVol = 1f;
    public bool npcGoupsNull;
    public bool hungerThirstActive;
    /// <summary>Free-aim zooming as this menu switched it (no free-aim weapon pivot in the scene keeps it off).</summary>
    public bool deadzoneZooming;

    // the panel: background, title and the ten buttons with their labels (made once, placed every frame)
    private RectTransform? root, background, titleBox;
    private Text? titleText;
    private readonly Button?[] buttons = new Button?[10];
    private readonly Text?[] labels = new Text?[10];
    public float lastButtonFontSize, lastTitleFontSize;
    private bool started;

    /// <summary>The groups an NPC group of the level found beside itself (the level's groups reach the menu this way).</summary>
    public static void ShareGroups(GameObject?[] groups)
    {
        var menu = FindObjectOfType<MainMenu>(true);
        if (menu == null) return;
        while (menu.NpcGroups.Count < groups.Length) menu.NpcGroups.Add(null);
        for (int i = 0; i < groups.Length; i++) if (groups[i]) menu.NpcGroups[i] = groups[i];
        menu.npcGoupsNull = !GroupsPresent(menu.NpcGroups);
    }

    private static bool GroupsPresent(List<GameObject?> g) => g.Count >= 3 && g[0] && g[1] && g[2];

    protected override void Start()
    {
        // the player and the button sound source
        var cam = Camera.main;
        var ctl = cam ? cam!.GetComponent<CameraControl>() : null;
        FPSPlayerComponent ??= ctl && ctl!.playerObj ? ctl.playerObj!.GetComponent<FPSPlayer>() : FindObjectOfType<FPSPlayer>();
        aSource = gameObject.AddComponent<AudioSource>();
        aSource.spatialBlend = 0f;
        aSource.volume = 1f;
        aSource.playOnAwake = false;
        aSource.ignoreListenerPause = true;
        buttonClickFx ??= SoundKit.UiClick();
        beepClickFx ??= MenuSounds.Beep();
        invulClickFx ??= MenuSounds.Chime(false);
        giveAllClickFx ??= MenuSounds.Chime(true);

        hungerThirstActive = FPSPlayerComponent && FPSPlayerComponent!.usePlayerThirst;
        ApplyStoredGameType();
        // closed until the debug-menu key opens it
        started = true;
        enabled = false;
    }

    /// <summary>Only the stored game type's NPC group is active; with a group missing nothing is switched.</summary>
    private void ApplyStoredGameType()
    {
        if (!GroupsPresent(NpcGroups)) { npcGoupsNull = true; return; }
        npcGoupsNull = false;
        foreach (var g in NpcGroups) if (g) g!.SetActive(false);
        int type = PlayerPrefs.GetInt(GameTypeKey, 0);
        if (type >= 0 && type < NpcGroups.Count && NpcGroups[type]) NpcGroups[type]!.SetActive(true);
    }

    protected override void OnEnable()
    {
        BuildPanel();
        // enabled as it is added, the menu waits for its Start to close it: the panel is not shown in between
        if (started && root) root!.gameObject.SetActive(true);
        Layout(UiSystem.Of(Runtime.Current).ScreenWidth, UiSystem.Of(Runtime.Current).ScreenHeight);
    }

    protected override void OnDisable()
    {
        if (root) root!.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (resumePress)
        {
            var p = FPSPlayerComponent;
            Time.timeScale = p && p!.menuTime > 0f ? p.menuTime : 1f;
            resumePress = false;
            if (p) { p!.paused = false; p.menuDisplayed = false; }
            menuDisplayed = false;
            enabled = false;
            return;
        }
        var ui = UiSystem.Of(Runtime.Current);
        Layout(ui.ScreenWidth, ui.ScreenHeight);
    }

    // ---------------------------------------------------------------- layout

    /// <summary>Button size, fonts and the first button's corner for a screen of this size.</summary>
    public void Layout(int screenWidth, int screenHeight)
    {
        int btnFont, titleFont;
        if (scaleWithScreenSize)
        {
            buttonHeightAmt = buttonHeightScaled * screenHeight;
            buttonWidthAmt = buttonWidthScaled * screenWidth;
            btnFont = (int)MathF.Round(fontSizeScaled * screenWidth);
            titleFont = (int)MathF.Round(titleFontSizeScaled * screenWidth);
        }
        else
        {
            buttonHeightAmt = buttonHeight;
            buttonWidthAmt = buttonWidth;
            btnFont = fontSize;
            titleFont = titleFontSize;
        }
        lastButtonFontSize = btnFont;
        lastTitleFontSize = titleFont;
        buttonH = menuPosH * screenWidth - buttonWidthAmt - buttonSpacing * 0.5f;
        buttonV = menuPosV * screenHeight;
        float h = buttonHeightAmt, w = buttonWidthAmt, s = buttonSpacing;
        if (root == null) return;
        Place(background!, buttonH - s, buttonV - h - s, 2f * w + 3f * s, 6f * (s + h));
        Place(titleBox!, buttonH - s, buttonV - h - s, 2f * w + 3f * s, h);
        titleText!.fontSize = titleFont > 0 ? titleFont : Math.Max(10, btnFont);
        for (int i = 0; i < 10; i++)
        {
            var r = ButtonRect(i);
            Place(buttons[i]!.GetComponent<RectTransform>()!, r.x, r.y, r.width, r.height);
            labels[i]!.fontSize = Math.Max(1, btnFont);
            labels[i]!.color = TextColor(i);
        }
    }

    /// <summary>Where button <paramref name="index"/> (0–4 left column rows, 5–9 right column rows) is, in screen pixels.</summary>
    public Rect ButtonRect(int index)
    {
        int row = index % 5;
        float x = index < 5 ? buttonH : buttonH + buttonWidthAmt + buttonSpacing;
        return new Rect(x, buttonV + row * (buttonHeightAmt + buttonSpacing), buttonWidthAmt, buttonHeightAmt);
    }

    private static void Place(RectTransform r, float x, float y, float w, float h)
    {
        var pos = new Vector2(x, -y);
        var size = new Vector2(w, h);
        if (r.anchoredPosition != pos) r.anchoredPosition = pos;
        if (r.sizeDelta != size) r.sizeDelta = size;
    }

    /// <summary>Switches show their text in the active colour while on and gray while off; game types gray without groups.</summary>
    private Color TextColor(int index)
    {
        var p = FPSPlayerComponent;
        var gray = new Color(0.55f, 0.57f, 0.6f);
        return index switch
        {
            2 or 3 or 4 => npcGoupsNull ? gray : btnTextColor,
            6 => p && p!.invulnerable ? btnActiveTextColor : gray,
            7 => hungerThirstActive ? btnActiveTextColor : gray,
            8 => deadzoneZooming ? btnActiveTextColor : gray,
            _ => btnTextColor,
        };
    }

    private void BuildPanel()
    {
        if (root != null) return;
        var canvasGo = new GameObject("Debug Menu Canvas");
        canvasGo.transform.SetParent(transform, false);
        canvasGo.AddComponent<RectTransform>();
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.sortingOrder = 50;
        var topLeft = new Vector2(0f, 1f);
        root = UiFactory.Rect("Debug Menu", canvas, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // a dim veil over the paused game
        root.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.45f * GuiTint.a);
        var scope = root.gameObject.AddComponent<FocusScope>();
        scope.onCancel.AddListener(() => Press(0));

        background = UiFactory.Rect("Background", root, topLeft, topLeft, Vector2.Zero, Vector2.One, topLeft);
        background.gameObject.AddComponent<Image>().color = new Color(0.06f, 0.08f, 0.11f, 0.94f) * GuiTint;
        titleBox = UiFactory.Rect("Title", root, topLeft, topLeft, Vector2.Zero, Vector2.One, topLeft);
        titleBox.gameObject.AddComponent<Image>().color = new Color(0.85f, 0.55f, 0.12f, 0.95f) * GuiTint;
        titleText = UiFactory.Label("Title Text", titleBox, Title, 20, TextAnchor.MiddleCenter, Color.white, shadow: true);
        titleText.font = font ?? HudArt.Bold;
        for (int i = 0; i < 10; i++)
        {
            int k = i;
            string text = i < 5 ? LeftColumn[i] : RightColumn[i - 5];
            var b = UiFactory.Button(text, root, topLeft, Vector2.Zero, Vector2.One, text, () => Press(k));
            b.GetComponent<RectTransform>()!.pivot = topLeft;
            b.GetComponent<Image>()!.color = new Color(0.16f, 0.2f, 0.26f, 0.95f) * GuiTint;
            var label = b.GetComponentInChildren<Text>()!;
            label.font = font ?? HudArt.Bold;
            buttons[i] = b;
            labels[i] = label;
        }
        scope.firstSelected = buttons[0];
        root.gameObject.SetActive(false);
    }

    // ---------------------------------------------------------------- buttons

    /// <summary>Presses button <paramref name="index"/> (0–4 left column, 5–9 right column) as a click does.</summary>
    public void Press(int index)
    {
        var p = FPSPlayerComponent;
        switch (index)
        {
            case 0: // Resume Game, handled next frame
                resumePress = true;
                PlayButtonFx(buttonClickFx, buttonFxVol);
                break;
            case 1: // Restart Map
                p?.RestartMap();
                PlayButtonFx(buttonClickFx, buttonFxVol);
                enabled = false;
                break;
            case 2: case 3: case 4: // Story Mode, Faction War, Wave Survival
                if (npcGoupsNull) { PlayButtonFx(beepClickFx, beepFxVol); break; }
                PlayerPrefs.SetInt(GameTypeKey, index - 2);
                p?.RestartMap();
                PlayButtonFx(buttonClickFx, buttonFxVol);
                enabled = false;
                break;
            case 5: // Give All Weapons
                if (p && p!.PlayerWeaponsComponent) p.PlayerWeaponsComponent!.GiveAllWeaponsAndAmmo();
                PlayButtonFx(giveAllClickFx, giveAllFxVol);
                break;
            case 6: // Invulnerable
                if (!p) break;
                if (!p!.invulnerable) { p.invulnerable = true; PlayButtonFx(invulClickFx, invulFxVol); }
                else { PlayButtonFx(beepClickFx, beepFxVol); p.invulnerable = false; }
                break;
            case 7: // Hunger and Thirst
                if (!p) break;
                if (!hungerThirstActive)
                {
                    PlayButtonFx(buttonClickFx, buttonFxVol);
                    p!.usePlayerHunger = true;
                    p.usePlayerThirst = true;
                    p.UpdateHunger(-p.maxHungerPoints);
                    p.UpdateThirst(-p.maxThirstPoints);
                    hungerThirstActive = true;
                    ShowVitals(p, true);
                }
                else
                {
                    p!.usePlayerHunger = false;
                    p.usePlayerThirst = false;
                    hungerThirstActive = false;
                    ShowVitals(p, false);
                    PlayButtonFx(beepClickFx, beepFxVol);
                }
                break;
            case 8: // Free Aim Zooming: the weapon's sights-only free aim
                if (FindObjectOfType<Weapons.WeaponPivot>() is { } pivot)
                {
                    pivot.ToggleDeadzoneZooming();
                    deadzoneZooming = pivot.deadzoneZooming;
                }
                else deadzoneZooming = !deadzoneZooming;
                if (deadzoneZooming) PlayButtonFx(buttonClickFx, buttonFxVol);
                else PlayButtonFx(beepClickFx, beepFxVol);
                break;
            case 9: // Exit Game
                PlayerPrefs.SetInt(GameTypeKey, 0);
                PlayButtonFx(buttonClickFx, buttonFxVol);
                Application.Quit();
                break;
        }
        if (labels[index] != null) labels[index]!.color = TextColor(index);
    }

    /// <summary>The hunger and thirst labels (with their shadow twins) show while the meters run.</summary>
    private static void ShowVitals(FPSPlayer p, bool on)
    {
        foreach (var go in new[] { p.hungerUiObj, p.hungerUiObjShadow, p.thirstUiObj, p.thirstUiObjShadow })
            if (go) go!.SetActive(on);
    }

    public void PlayButtonFx(AudioClip? clip, float volume)
    {
        if (aSource == null || clip == null) return;
        aSource.volume = volume;
        aSource.clip = clip;
        aSource.Play();
    }
}

/// <summary>The debug menu's own sounds: a refusal beep and two chimes.</summary>
internal static class MenuSounds
{
    private static AudioClip? beep, chimeUp, chimeOn;

    public static AudioClip Beep() => beep ??= new Synth(0.16f, 790).Tone(440f, 0.6f).Tone(220f, 0.2f).Envelope(0.004f, 0.06f, 1f).Normalize(0.5f).ToClip("Menu Beep");

    public static AudioClip Chime(bool rising) => rising
        ? chimeUp ??= new Synth(0.4f, 791).Sweep(660f, 1320f, 0.5f).Envelope(0.005f, 0.12f, 1f).Normalize(0.55f).ToClip("Menu Chime Up")
        : chimeOn ??= new Synth(0.35f, 792).Tone(880f, 0.5f).Tone(1320f, 0.3f).Envelope(0.003f, 0.1f, 1f).Normalize(0.55f).ToClip("Menu Chime");
}

using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Session;

/// <summary>
/// Builds the mission's screen layer: the HUD (timer, enemy counter, pause button, head-shot notice), the objective,
/// pause, complete and failed panels, the loading screen and the cut-scene fader, wired into a <see cref="UIController"/>.
/// Panels start hidden; each is a focus scope, so the keyboard and the gamepad move between its buttons.
/// </summary>
public static class GameHud
{
    public const int CanvasOrder = 5;

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static UIController Build()
    {
        var canvas = UiFactory.Canvas("Game HUD", CanvasOrder);
        var go = canvas.gameObject;
        go.SetActive(false); // the controller's references are set before it comes alive
        var ui = go.AddComponent<UIController>();

        var hud = HudArt.Fill("HUD", canvas);
        ui.gamePlayUIObj = hud.gameObject;
        hud.gameObject.AddComponent<HudFitsMission>().ui = ui;

        // timer, top centre
        var top = new Vector2(0.5f, 1f);
        var timePanel = HudArt.Panel("Time Panel", hud, top, top, new Vector2(0f, -18f), new Vector2(150f, 62f), HudArt.PanelColor);
        timePanel.raycastTarget = false;
        HudArt.Bar("Time Accent", timePanel, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(150f, 3f), HudArt.Accent);
        HudArt.Label("Time Caption", timePanel, top, top, new Vector2(0f, -5f), new Vector2(150f, 16f), "TIME LEFT", 11, TextAnchor.UpperCenter, HudArt.Dim, boldFace: true);
        ui.timeTxt = HudArt.Label("Time", timePanel, Centre, Centre, new Vector2(0f, -7f), new Vector2(150f, 40f), "--:--", 30, TextAnchor.MiddleCenter, HudArt.Ink, boldFace: true);
        ui.TimePanel = timePanel.gameObject;

        // enemies left, top right
        var tr = new Vector2(1f, 1f);
        var enemies = HudArt.Panel("Enemy Count", hud, tr, tr, new Vector2(-24f, -18f), new Vector2(170f, 62f), HudArt.PanelColor);
        enemies.raycastTarget = false;
        HudArt.Bar("Enemy Accent", enemies, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(170f, 3f), HudArt.Danger);
        // a small target mark: four ticks round an open centre and a dot (a solid cross would read as the health cross)
        var mark = new Vector2(30f, 2f);
        var left = new Vector2(0f, 0.5f);
        HudArt.Bar("Mark Left", enemies, left, Centre, mark + new Vector2(-9f, 0f), new Vector2(9f, 3f), HudArt.Danger);
        HudArt.Bar("Mark Right", enemies, left, Centre, mark + new Vector2(9f, 0f), new Vector2(9f, 3f), HudArt.Danger);
        HudArt.Bar("Mark Top", enemies, left, Centre, mark + new Vector2(0f, 9f), new Vector2(3f, 9f), HudArt.Danger);
        HudArt.Bar("Mark Bottom", enemies, left, Centre, mark + new Vector2(0f, -9f), new Vector2(3f, 9f), HudArt.Danger);
        HudArt.Bar("Mark Dot", enemies, left, Centre, mark, new Vector2(3f, 3f), HudArt.Danger);
        HudArt.Label("Enemy Caption", enemies, tr, tr, new Vector2(-12f, -5f), new Vector2(120f, 16f), "ENEMIES", 11, TextAnchor.UpperRight, HudArt.Dim, boldFace: true);
        ui.enemyCountTxt = HudArt.Label("Enemy Count Text", enemies, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-12f, -7f), new Vector2(110f, 40f), "0", 30, TextAnchor.MiddleRight, HudArt.Ink, boldFace: true);
        ui.EnemyCountObj = enemies.gameObject;

        // a medkit level's poison, in the counter's place (kills do not matter there): the drain while it runs
        var poison = HudArt.Panel("Poison Panel", hud, tr, tr, new Vector2(-24f, -18f), new Vector2(170f, 62f), HudArt.PanelColor);
        poison.raycastTarget = false;
        HudArt.Bar("Poison Accent", poison, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(170f, 3f), PoisonHud.Sick);
        HudArt.Label("Poison Caption", poison, tr, tr, new Vector2(-12f, -5f), new Vector2(150f, 16f), "POISON", 11, TextAnchor.UpperRight, HudArt.Dim, boldFace: true);
        ui.poisonTxt = HudArt.Label("Poison Text", poison, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-12f, -7f), new Vector2(150f, 40f), "", 26, TextAnchor.MiddleRight, PoisonHud.Sick, boldFace: true);
        poison.gameObject.AddComponent<PoisonHud>().ui = ui;
        poison.gameObject.SetActive(false);
        ui.PoisonPanel = poison.gameObject;

        // pause button beside the counter
        var pause = HudArt.Button("Pause Button", hud, tr, new Vector2(-236f, -49f), new Vector2(62f, 62f), "II", primary: false);
        var pr = pause.GetComponent<RectTransform>()!;
        pr.pivot = Centre;
        ui.pauseBtn = pause;

        // head-shot notice
        var notice = HudArt.Label("Headshot", hud, new Vector2(0.5f, 0.7f), Centre, Vector2.Zero, new Vector2(700f, 70f), "HEADSHOT!", 46, TextAnchor.MiddleCenter, HudArt.Accent, boldFace: true);
        notice.gameObject.SetActive(false);
        ui.headshotTxt = notice;

        var hint = HudArt.Panel("Paused Hint", hud, Centre, Centre, new Vector2(0f, 40f), new Vector2(360f, 64f), HudArt.PanelColor);
        hint.raycastTarget = false;
        HudArt.Label("Paused Hint Text", hint, Centre, Centre, new Vector2(0f, 8f), new Vector2(340f, 34f), "PAUSED", 28, TextAnchor.MiddleCenter, HudArt.Ink, boldFace: true);
        HudArt.Label("Paused Hint Keys", hint, Centre, Centre, new Vector2(0f, -18f), new Vector2(340f, 18f), "P to resume  ·  Esc for the menu", 13, TextAnchor.MiddleCenter, HudArt.Dim);
        hint.gameObject.SetActive(false);
        ui.pausedHint = hint.gameObject;

        // the player's controls: switched on when play begins (the on-screen sticks and buttons follow it)
        var controls = HudArt.Fill("Player Controls", hud);
        controls.gameObject.AddComponent<ControlsOnScreen>();
        controls.gameObject.SetActive(false);
        ui.playerControlsObj = controls.gameObject;

        var bars = HudArt.Fill("Cut Scene Bars", canvas);
        HudArt.Bar("Bar Top", bars, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(4000f, 110f), Color.black);
        HudArt.Bar("Bar Bottom", bars, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(4000f, 110f), Color.black);
        bars.gameObject.SetActive(false);
        ui.cutSceneBars = bars.gameObject;

        ui.FaderImg = FullScreen("Fader", canvas, Color.black.WithAlpha(0f));
        ui.FaderImg.raycastTarget = false;
        ui.FaderImg.gameObject.SetActive(false);

        BuildObjectivePanel(canvas, ui);
        ui.PausePanel = BuildPausePanel(canvas, ui);
        ui.LevelCompletePanel = BuildResultPanel(canvas, "Level Complete Panel", "MISSION COMPLETE", HudArt.Success, complete: true);
        ui.LevelFailedPanel = BuildResultPanel(canvas, "Level Failed Panel", "MISSION FAILED", HudArt.Danger, complete: false);

        var loading = FullScreen("Loading Panel", canvas, Color.black);
        HudArt.Label("Loading Text", loading, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-40f, 30f), new Vector2(400f, 40f), "LOADING...", 26, TextAnchor.LowerRight, HudArt.Ink, boldFace: true);
        ui.LoadingPanel = loading.gameObject;

        go.SetActive(true);
        return ui;
    }

    private static Image FullScreen(string name, Component parent, Color color)
    {
        var img = HudArt.Fill(name, parent).gameObject.AddComponent<Image>();
        img.color = color;
        return img;
    }

    /// <summary>A dimmed full-screen backdrop (it takes the pointer, so nothing under it can be clicked) holding a card.</summary>
    private static (Image backdrop, Image card) Modal(Component parent, string name, Vector2 cardSize, string title, Color titleColor)
    {
        var backdrop = FullScreen(name, parent, new Color(0f, 0f, 0f, 0.6f));
        var card = HudArt.Panel(name + " Card", backdrop, Centre, Centre, Vector2.Zero, cardSize, new Color(0.08f, 0.1f, 0.13f, 0.96f));
        card.gameObject.AddComponent<KeepClear>(); // the backdrop reaches the edges, the card moves up over a banner
        var top = new Vector2(0.5f, 1f);
        HudArt.Bar("Title Band", card, top, top, Vector2.Zero, new Vector2(cardSize.X, 4f), titleColor);
        HudArt.Label("Title", card, top, top, new Vector2(0f, -22f), new Vector2(cardSize.X - 40f, 48f), title, 36, TextAnchor.MiddleCenter, titleColor, boldFace: true);
        return (backdrop, card);
    }

    private static void BuildObjectivePanel(Component canvas, UIController ui)
    {
        var (panel, card) = Modal(canvas, "Objective Panel", new Vector2(640f, 340f), "MISSION BRIEFING", HudArt.Accent);
        var top = new Vector2(0.5f, 1f);
        HudArt.Label("Level Caption", card, top, top, new Vector2(0f, -74f), new Vector2(560f, 22f), "", 15, TextAnchor.MiddleCenter, HudArt.Dim, boldFace: true)
            .gameObject.AddComponent<LevelNumberLabel>().format = "LEVEL {0}  ·  OBJECTIVE";
        var text = HudArt.Label("Objective Text", card, top, top, new Vector2(0f, -108f), new Vector2(560f, 120f), "", 24, TextAnchor.UpperCenter, HudArt.Ink);
        ui.ObjectivesTxt = text;
        var ok = HudArt.Button("Ok Button", card, new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(220f, 56f), "OK", primary: true);
        ui.OkBtn = ok;
        var scope = panel.gameObject.AddComponent<FocusScope>();
        scope.firstSelected = ok;
        panel.gameObject.SetActive(false);
        ui.ObjectivePanel = panel.gameObject;
    }

    private static GameObject BuildPausePanel(Component canvas, UIController ui)
    {
        var (panel, card) = Modal(canvas, "Pause Panel", new Vector2(420f, 340f), "PAUSED", HudArt.Ink);
        var gp = panel.gameObject.AddComponent<GamePlayPanel>();
        var mid = new Vector2(0.5f, 0.5f);
        gp.resumeBtn = HudArt.Button("Resume Button", card, mid, new Vector2(0f, 36f), new Vector2(300f, 56f), "RESUME", primary: true);
        gp.ReplayBtn = HudArt.Button("Replay Button", card, mid, new Vector2(0f, -36f), new Vector2(300f, 56f), "REPLAY", primary: false);
        gp.HomeBtn = HudArt.Button("Home Button", card, mid, new Vector2(0f, -108f), new Vector2(300f, 56f), "HOME", primary: false);
        var scope = panel.gameObject.AddComponent<FocusScope>();
        scope.firstSelected = gp.resumeBtn;
        // Back (Esc, pad B) resumes
        scope.onCancel.AddListener(gp.OnResumeBtnClick);
        scope.backButton = gp.resumeBtn;
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    private static GameObject BuildResultPanel(Component canvas, string name, string title, Color titleColor, bool complete)
    {
        var (panel, card) = Modal(canvas, name, new Vector2(600f, complete ? 440f : 380f), title, titleColor);
        var gp = panel.gameObject.AddComponent<GamePlayPanel>();
        var top = new Vector2(0.5f, 1f);
        HudArt.Label("Level Caption", card, top, top, new Vector2(0f, -74f), new Vector2(520f, 22f), "", 15, TextAnchor.MiddleCenter, HudArt.Dim, boldFace: true)
            .gameObject.AddComponent<LevelNumberLabel>().format = "LEVEL {0}";
        float y = -120f;
        if (complete) { gp.RewardsTxt = Row(card, "Reward Row", "CASH REWARD", y, HudArt.Accent); y -= 58f; }
        gp.enemykillsTxt = Row(card, "Kills Row", "ENEMIES KILLED", y, HudArt.Ink); y -= 58f;
        gp.headshotCountTxt = Row(card, "Headshots Row", "HEADSHOTS", y, HudArt.Ink);

        var bottom = new Vector2(0.5f, 0f);
        if (complete)
        {
            gp.HomeBtn = HudArt.Button("Home Button", card, bottom, new Vector2(-185f, 52f), new Vector2(170f, 56f), "HOME", primary: false);
            gp.ReplayBtn = HudArt.Button("Replay Button", card, bottom, new Vector2(0f, 52f), new Vector2(170f, 56f), "REPLAY", primary: false);
            gp.nextBtn = HudArt.Button("Next Button", card, bottom, new Vector2(185f, 52f), new Vector2(170f, 56f), "NEXT", primary: true);
        }
        else
        {
            gp.HomeBtn = HudArt.Button("Home Button", card, bottom, new Vector2(-110f, 52f), new Vector2(200f, 56f), "HOME", primary: false);
            gp.ReplayBtn = HudArt.Button("Replay Button", card, bottom, new Vector2(110f, 52f), new Vector2(200f, 56f), "REPLAY", primary: true);
        }
        var scope = panel.gameObject.AddComponent<FocusScope>();
        scope.firstSelected = complete ? gp.nextBtn : gp.ReplayBtn;
        // Back (Esc, pad B) leaves the finished mission for the main menu, as Home does
        scope.onCancel.AddListener(gp.OnHomeBtnClick);
        scope.backButton = gp.HomeBtn;
        panel.gameObject.SetActive(false);
        return panel.gameObject;
    }

    /// <summary>A statistics row: caption on the left, the value on the right; the value text's parent is the row.</summary>
    private static Text Row(Component card, string name, string caption, float y, Color valueColor)
    {
        var top = new Vector2(0.5f, 1f);
        var row = HudArt.Panel(name, card, top, top, new Vector2(0f, y), new Vector2(520f, 48f), new Color(0.14f, 0.17f, 0.21f, 0.9f));
        row.raycastTarget = false;
        HudArt.Label(name + " Caption", row, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(300f, 40f), caption, 18, TextAnchor.MiddleLeft, HudArt.Dim, boldFace: true);
        return HudArt.Label(name + " Value", row, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(130f, 40f), "0", 26, TextAnchor.MiddleRight, valueColor, boldFace: true);
    }
}

/// <summary>
/// The object that stands for the player's controls: while it is active the on-screen sticks and buttons are shown
/// (and play has begun); hidden, they are too.
/// </summary>
public sealed class ControlsOnScreen : Behaviour
{
    protected override void OnEnable() => SetTouch(true);
    protected override void OnDisable() => SetTouch(false);

    internal static void SetTouch(bool shown)
    {
        if (Runtime.HasCurrent && Runtime.Current.Services.Get<DeviceControls>() is { } dc) dc.Rig.Touch.Visible = shown;
    }
}

/// <summary>Shows the active level's number in a format ("LEVEL {0}") when its panel first shows.</summary>
public sealed class LevelNumberLabel : Behaviour
{
    public string format = "LEVEL {0}";
    /// <summary>What survival (no level of its own) shows instead: the wave the player reached.</summary>
    public string survivalFormat = "SURVIVAL  ·  WAVE {0}";

    protected override void OnEnable()
    {
        var t = GetComponent<Text>();
        if (t == null) return;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var gc = GameController.instance;
        if (gc && gc!.SurvivalMode)
        {
            var wm = Npc.WaveManager.instance;
            t.text = string.Format(inv, survivalFormat, wm ? Math.Max(1, wm!.waveNumber) : 1);
            return;
        }
        var lm = LevelManager.instance;
        t.text = lm ? string.Format(inv, format, lm!.currentLevel + 1) : "";
    }
}

/// <summary>
/// The poison panel of a medkit level: how fast health drains while it does, then that the kit cured it. Rewrites
/// its text only when that changes.
/// </summary>
public sealed class PoisonHud : Behaviour
{
    public static readonly Color Sick = new(0.62f, 0.86f, 0.25f);
    public UIController? ui;
    /// <summary>The drain as shown while it runs ("-5 / 5s"), and once a kit was used.</summary>
    public string drainingText = string.Format(System.Globalization.CultureInfo.InvariantCulture, "-{0} / {1}s", LevelController.DrainDamage, LevelController.DrainInterval);
    public string curedText = "CURED";
    public string waitingText = "--";

    protected override void Update()
    {
        var level = LevelController.instance;
        if (!ui || !ui!.poisonTxt || !level) return;
        string text = level!.isHealthPicked ? curedText : level.healthDrainStarted ? drainingText : waitingText;
        if (!ReferenceEquals(ui.poisonTxt!.text, text)) ui.poisonTxt.text = text;
    }
}

/// <summary>Survival has no objective panel: its content shows the player's controls as soon as it starts.</summary>
public sealed class ShowControlsOnStart : Behaviour
{
    protected override void Start() => UIController.instance?.ShowPlayerCOntrols(true);
}

/// <summary>
/// Fits the HUD to the mission once it has started: a level without a time limit shows no timer, and survival (no
/// level, endless waves with their own labels) shows neither the timer nor the enemy counter.
/// </summary>
public sealed class HudFitsMission : Behaviour
{
    public UIController? ui;

    protected override void Update()
    {
        var gc = GameController.instance;
        if (!ui || !gc) return;
        var level = LevelController.instance;
        if (gc!.SurvivalMode)
        {
            if (ui!.TimePanel) ui.TimePanel!.SetActive(false);
            ui.SHowEnemyCountObj(false);
        }
        else if (level)
        {
            if (ui!.TimePanel) ui.TimePanel!.SetActive(level!.HasTimeLimit);
            if (level!.levelType == LevelType.Medkit)
            {
                ui.SHowEnemyCountObj(false);
                if (ui.PoisonPanel) ui.PoisonPanel!.SetActive(true);
            }
        }
        else return;
        enabled = false;
    }
}

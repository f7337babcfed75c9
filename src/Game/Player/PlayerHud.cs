using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>
/// The player's own HUD canvas: the pain flash, the health block (number, cross, bar), hunger and thirst labels, the
/// key help, and the level fade on a canvas of its own above everything. Each label has its drop-shadow twin.
/// </summary>
public static class PlayerHud
{
    public const int CanvasOrder = 0, FadeCanvasOrder = 100;

    public static void Create(FPSPlayer player)
    {
        var canvas = UiFactory.Canvas("Player HUD", CanvasOrder);
        player.canvasObj = canvas.gameObject;

        // pain flash: a red vignette under the labels
        var pain = HudArt.Fill("Pain Fade", canvas).gameObject.AddComponent<Image>();
        pain.sprite = HudArt.Vignette;
        pain.color = new Color(0.8f, 0.04f, 0.02f, 0.6f);
        pain.raycastTarget = false;
        pain.gameObject.AddComponent<PainFade>().painImageComponent = pain;
        pain.gameObject.SetActive(false);
        player.painFadeObj = pain.gameObject;
        player.painFadeImage = pain;

        // health block, bottom left, with hunger and thirst above it: one group that keeps clear of a banner
        var bl = new Vector2(0f, 0f);
        var group = UiFactory.Rect("Vitals Group", canvas, bl, bl, new Vector2(24f, 24f), new Vector2(250f, 150f), bl);
        group.gameObject.AddComponent<KeepClear>();
        var block = HudArt.Panel("Vitals", group, bl, bl, Vector2.Zero, new Vector2(250f, 84f), HudArt.PanelColor);
        block.raycastTarget = false;
        HudArt.Bar("Vitals Accent", block, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(4f, 84f), HudArt.Danger);
        var cross = new Vector2(0f, 0.5f);
        HudArt.Bar("Cross H", block, cross, new Vector2(0.5f, 0.5f), new Vector2(36f, 6f), new Vector2(28f, 9f), HudArt.Danger);
        HudArt.Bar("Cross V", block, cross, new Vector2(0.5f, 0.5f), new Vector2(36f, 6f), new Vector2(9f, 28f), HudArt.Danger);
        HudArt.Label("Health Caption", block, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-12f, -8f), new Vector2(120f, 18f),
            "HEALTH", 13, TextAnchor.UpperRight, HudArt.Dim, boldFace: true);
        var (hp, hpShadow) = HudArt.Twin("Health", block, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(62f, 6f),
            new Vector2(160f, 52f), 44, TextAnchor.MiddleLeft, HudArt.Ink, boldFace: true);
        Feed(hp, hpShadow, player, out player.HealthText, out player.HealthText2);
        player.healthUiObj = hp.gameObject;
        player.healthUiObjShadow = hpShadow.gameObject;
        player.healthUiText = hp;
        var barBack = HudArt.Bar("Health Bar Back", block, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(16f, 10f), new Vector2(218f, 6f), new Color(0.25f, 0.06f, 0.05f, 0.9f));
        var bar = HudArt.Bar("Health Bar", barBack, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(218f, 6f), HudArt.Success);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.gameObject.AddComponent<HealthBar>().player = player;

        // hunger and thirst above it
        var hunger = VitalsTwin("Hunger", group, new Vector2(4f, 120f), out player.HungerText, out player.HungerText2);
        player.HungerUIText = hunger.label;
        player.hungerUiObj = hunger.label.gameObject;
        player.hungerUiObjShadow = hunger.shadow.gameObject;
        var thirst = VitalsTwin("Thirst", group, new Vector2(4f, 92f), out player.ThirstText, out player.ThirstText2);
        player.ThirstUIText = thirst.label;
        player.thirstUiObj = thirst.label.gameObject;
        player.thirstUiObjShadow = thirst.shadow.gameObject;

        // the key help, top left (empty until Help is pressed)
        var tl = new Vector2(0f, 1f);
        var (help, helpShadow) = HudArt.Twin("Help", canvas, tl, tl, new Vector2(24f, -96f), new Vector2(640f, 540f), 14, TextAnchor.UpperLeft, HudArt.Ink, boldFace: false);
        help.wrap = false; helpShadow.wrap = false;
        help.gameObject.AddComponent<HelpText>().textColor = HudArt.Ink;
        helpShadow.gameObject.AddComponent<HelpText>().textColor = HudArt.ShadowColor;
        player.helpGuiObj = help.gameObject;
        player.helpGuiObjShadow = helpShadow.gameObject;

        // the level fade, over every other canvas
        var fadeCanvas = UiFactory.Canvas("Level Fade", FadeCanvasOrder);
        var fade = HudArt.Fill("Fade", fadeCanvas).gameObject.AddComponent<Image>();
        fade.color = Color.black;
        fade.raycastTarget = false;
        fade.gameObject.SetActive(false);
        player.levelLoadFadeObj = fade.gameObject;
        player.levelLoadFadeRef = fadeCanvas.gameObject.AddComponent<LevelLoadFade>();
    }

    /// <summary>A hunger or thirst label and its shadow at the bottom left, each with its feeder.</summary>
    private static (Text label, Text shadow) VitalsTwin<T>(string name, Component canvas, Vector2 position, out T? feeder, out T? shadowFeeder)
        where T : VitalsLabel, new()
    {
        var bl = new Vector2(0f, 0f);
        var twin = HudArt.Twin(name, canvas, bl, bl, position, new Vector2(240f, 26f), 18, TextAnchor.MiddleLeft, HudArt.Ink, boldFace: true);
        var a = twin.label.gameObject.AddComponent<T>();
        a.textColor = HudArt.Ink;
        var b = twin.shadow.gameObject.AddComponent<T>();
        b.textColor = HudArt.ShadowColor;
        (feeder, shadowFeeder) = (a, b);
        return twin;
    }

    private static void Feed(Text label, Text shadow, FPSPlayer player, out HealthText? a, out HealthText? b)
    {
        // a dead player's label reads 0, not a negative number
        a = label.gameObject.AddComponent<HealthText>();
        a.textColor = HudArt.Ink;
        a.showNegativeHP = false;
        b = shadow.gameObject.AddComponent<HealthText>();
        b.textColor = HudArt.ShadowColor;
        b.showNegativeHP = false;
    }
}

/// <summary>The bar under the health number: full at 100 hit points, green, turning yellow and red as the label does.</summary>
public sealed class HealthBar : Behaviour
{
    public FPSPlayer? player;
    private Image? image;

    protected override void Start() => image = GetComponent<Image>();

    protected override void Update()
    {
        if (!player || !image) return;
        float hp = player!.hitPoints;
        image!.fillAmount = Mathf.Clamp01(hp / 100f);
        image.color = hp <= 25f ? HudArt.Danger : hp <= 40f ? FPSPlayer.WarnHealthColor : HudArt.Success;
    }
}

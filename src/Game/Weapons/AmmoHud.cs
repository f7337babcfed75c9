using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// The ammunition block of the HUD, bottom right in the style of the health block: an accent bar, the weapon's name
/// and the two <see cref="AmmoText"/> labels (the label and its drop-shadow twin) that the weapon in hand fills.
/// </summary>
public static class AmmoHud
{
    public const int CanvasOrder = 1;

    public static void Create(FPSPlayer player, PlayerWeapons weapons)
    {
        var canvas = UiFactory.Canvas("Weapons HUD", CanvasOrder);
        var br = new Vector2(1f, 0f);
        var block = HudArt.Panel("Ammo Block", canvas, br, br, new Vector2(-24f, 24f), new Vector2(230f, 84f), HudArt.PanelColor);
        block.raycastTarget = false;
        block.gameObject.AddComponent<KeepClear>(); // moves up over a banner that would cover it
        HudArt.Bar("Ammo Accent", block, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(4f, 84f), HudArt.Accent);
        var name = HudArt.Label("Weapon Name", block, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(12f, -8f), new Vector2(200f, 18f),
            "", 13, TextAnchor.UpperLeft, HudArt.Dim, boldFace: true);
        name.gameObject.AddComponent<WeaponNameLabel>().weapons = weapons;
        var (ammo, shadow) = HudArt.Twin("Ammo", block, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-14f, 6f),
            new Vector2(200f, 62f), 24, TextAnchor.LowerRight, HudArt.Ink, boldFace: true);
        var a = ammo.gameObject.AddComponent<AmmoText>();
        a.textColor = HudArt.Ink;
        a.uiTextComponent = ammo;
        var b = shadow.gameObject.AddComponent<AmmoText>();
        b.textColor = HudArt.ShadowColor;
        b.uiTextComponent = shadow;
        player.ammoUiObj = ammo.gameObject;
        player.ammoUiObjShadow = shadow.gameObject;
        weapons.ammoHudObj = block.gameObject;
    }
}

/// <summary>Shows the name of the weapon in hand (rewritten only when the weapon changes); the block hides for empty hands and blades.</summary>
public sealed class WeaponNameLabel : Behaviour
{
    public PlayerWeapons? weapons;
    private Text? text;
    private WeaponBehavior? shown;

    protected override void Start() => text = GetComponent<Text>();

    protected override void Update()
    {
        if (weapons == null || text == null) return;
        var w = weapons.CurrentWeaponBehaviorComponent;
        if (ReferenceEquals(w, shown)) return;
        shown = w;
        text.text = w != null ? w.displayName.ToUpperInvariant() : "";
        bool show = w != null && !w.unarmed && !w.IsMelee;
        if (weapons.ammoHudObj != null)
        {
            var img = weapons.ammoHudObj.GetComponent<Image>();
            if (img != null) img.enabled = show;
            foreach (var t in weapons.ammoHudObj.GetComponentsInChildren<Graphic>(true))
                if (!ReferenceEquals(t, img) && t is not Text) t.enabled = show;
            text.enabled = show;
        }
    }
}

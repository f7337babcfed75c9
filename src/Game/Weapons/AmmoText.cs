using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// The HUD's ammunition label (one on the label, one on its drop-shadow twin). The weapon in hand sets the values
/// every frame; the text is rewritten only when they change: "Ammo", a line break, then magazine/reserve, or the
/// reserve alone for weapons without a magazine.
/// </summary>
public sealed class AmmoText : Behaviour
{
    public int ammoGui;
    public int ammoGui2;
    public bool showMags = true;
    public int oldAmmo = -512, oldAmmo2 = -512;
    public Color textColor = Color.white;
    public Text? uiTextComponent;
    private bool oldShowMags = true;

    protected override void OnEnable()
    {
        oldAmmo = -512;
        oldAmmo2 = -512;
        if (uiTextComponent == null) uiTextComponent = GetComponent<Text>();
    }

    protected override void Update()
    {
        // a weapon without a magazine shows the same numbers differently, so the mode counts as a change too
        if (ammoGui == oldAmmo && ammoGui2 == oldAmmo2 && showMags == oldShowMags) return;
        oldAmmo = ammoGui;
        oldAmmo2 = ammoGui2;
        oldShowMags = showMags;
        if (uiTextComponent != null) uiTextComponent.text = Format(ammoGui, ammoGui2, showMags);
    }

    public static string Format(int magazine, int reserve, bool showMags)
    {
        // the label and its drop-shadow twin show the same numbers: the twin takes the text just made
        var last = lastMade;
        if (last.text != null && last.magazine == magazine && last.reserve == reserve && last.showMags == showMags) return last.text;
        string text = showMags ? "Ammo\n" + magazine + "/" + reserve : "Ammo\n" + reserve;
        lastMade = (magazine, reserve, showMags, text);
        return text;
    }

    [ThreadStatic] private static (int magazine, int reserve, bool showMags, string? text) lastMade;
}

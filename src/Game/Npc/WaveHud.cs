using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Npc;

/// <summary>The wave mode's HUD labels, each with its drop-shadow twin: the wave line near the top, the countdown mid-screen.</summary>
public static class WaveHud
{
    public static readonly Color WaveColor = new(1f, 0.86f, 0.45f), WarmupColor = new(1f, 1f, 1f), ShadowColor = new(0f, 0f, 0f, 0.75f);

    /// <summary>Builds the four labels under <paramref name="parent"/> (hidden) and hands them to the player's wave fields.</summary>
    public static void Build(Component parent, FPSPlayer player)
    {
        var top = new Vector2(0.5f, 1f);
        var mid = new Vector2(0.5f, 0.66f);
        var (wave, waveShadow) = Pair<WaveText>("Wave Label", parent, top, new Vector2(0f, -96f), new Vector2(600f, 36f), 26, WaveColor, (t, c) => t.textColor = c);
        var (warm, warmShadow) = Pair<WarmupText>("Warmup Label", parent, mid, Vector2.Zero, new Vector2(900f, 70f), 44, WarmupColor, (t, c) => t.textColor = c);
        player.waveUiObj = wave;
        player.waveUiObjShadow = waveShadow;
        player.warmupUiObj = warm;
        player.warmupUiObjShadow = warmShadow;
    }

    private static (GameObject main, GameObject shadow) Pair<T>(string name, Component parent, Vector2 anchor, Vector2 pos, Vector2 size, int fontSize, Color color, Action<T, Color> setColor)
        where T : Behaviour, new()
    {
        // the shadow first, so that it is drawn beneath
        var shadow = HudArt.Label(name + " Shadow", parent, anchor, new Vector2(0.5f, 0.5f), pos + new Vector2(2f, -2f), size, "", fontSize, TextAnchor.MiddleCenter, ShadowColor, boldFace: true, shadow: false);
        var main = HudArt.Label(name, parent, anchor, new Vector2(0.5f, 0.5f), pos, size, "", fontSize, TextAnchor.MiddleCenter, color, boldFace: true, shadow: false);
        setColor(shadow.gameObject.AddComponent<T>(), ShadowColor);
        setColor(main.gameObject.AddComponent<T>(), color);
        shadow.gameObject.SetActive(false);
        main.gameObject.SetActive(false);
        return (main.gameObject, shadow.gameObject);
    }
}

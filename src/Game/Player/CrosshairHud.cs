using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>The crosshair and the hit marker at the centre of the player's HUD canvas (placed each frame by the player).</summary>
public static class CrosshairHud
{
    /// <summary>Sizes in canvas units (1280 × 720 reference): about 54 and 63 px at 1080p.</summary>
    public const float CrosshairSize = 36f, HitMarkerSize = 42f;

    public static void Create(FPSPlayer player)
    {
        var canvas = player.canvasObj != null ? player.canvasObj.GetComponent<Canvas>() : null;
        if (canvas == null) return;
        var centre = new Vector2(0.5f, 0.5f);

        var cross = UiFactory.Rect("Crosshair", canvas, centre, centre, Vector2.Zero, new Vector2(CrosshairSize, CrosshairSize));
        var crossImage = cross.gameObject.AddComponent<Image>();
        crossImage.sprite = CrosshairArt.Aiming;
        crossImage.color = new Color(1f, 1f, 1f, 0.85f);
        crossImage.raycastTarget = false;
        player.crosshairUiObj = cross.gameObject;

        var marker = UiFactory.Rect("Hit Marker", canvas, centre, centre, Vector2.Zero, new Vector2(HitMarkerSize, HitMarkerSize));
        var markerImage = marker.gameObject.AddComponent<Image>();
        markerImage.sprite = CrosshairArt.HitMarker;
        markerImage.raycastTarget = false;
        markerImage.enabled = false;
        player.hitmarkerUiObj = marker.gameObject;
        player.hitmarkerColor = new Color(1f, 0.35f, 0.28f, 0.7f);
    }
}

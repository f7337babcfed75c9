using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Sdk.CrossPromo;

/// <summary>Builds the cross promotion's scene objects: the catalogue fetcher, the interstitial panel and the tile.</summary>
public static class CrossPromoObjects
{
    /// <summary>The default placement of the tile per screen (top right on the menus, off on the loading screen).</summary>
    public static CrossPromoModel[] DefaultPlacements() => new[]
    {
        new CrossPromoModel(ScreeName.MainMenu, StatusOfCrossButtonShow.YES, new Vector3(-110f, -110f, 0f), new Vector2(160f, 160f)),
        new CrossPromoModel(ScreeName.Loading, StatusOfCrossButtonShow.NO, new Vector3(-90f, -90f, 0f), new Vector2(120f, 120f)),
        new CrossPromoModel(ScreeName.GamePlay, StatusOfCrossButtonShow.YES, new Vector3(-90f, -200f, 0f), new Vector2(120f, 120f)),
        new CrossPromoModel(ScreeName.ItemSelection, StatusOfCrossButtonShow.YES, new Vector3(-110f, -110f, 0f), new Vector2(160f, 160f)),
    };

    public static CrossPromotionServerController CreateServer()
        => new GameObject("CrossPromotionServerController").AddComponent<CrossPromotionServerController>();

    /// <summary>The full-screen panel (inactive) with the game's picture, an install button and a close button.</summary>
    public static CrossPromoInterstitial CreateInterstitial()
    {
        var root = new GameObject("CrossPromoInterstitial");
        var panel = new GameObject("InterstitialPanel");
        panel.transform.SetParent(root.transform, false);
        panel.AddComponent<RectTransform>();
        var picture = new GameObject("AdImage");
        picture.transform.SetParent(panel.transform, false);
        var image = picture.AddComponent<Image>();
        var install = new GameObject("InstallButton");
        install.transform.SetParent(panel.transform, false);
        var installButton = install.AddComponent<Button>();
        var close = new GameObject("CloseButton");
        close.transform.SetParent(panel.transform, false);
        var closeButton = close.AddComponent<Button>();
        panel.SetActive(false);

        var c = root.AddComponent<CrossPromoInterstitial>();
        c._interstitialPanel = panel;
        c._adImage = image;
        c._installButton = installButton;
        c._closeButton = closeButton;
        return c;
    }

    /// <summary>The tile: a panel holding the icon button, its badge and the hide button.</summary>
    public static CrossPromoClientController CreateTile()
    {
        var root = new GameObject("CrossPromoTile");
        var panel = new GameObject("CrossPromoPannel");
        panel.transform.SetParent(root.transform, false);
        panel.AddComponent<RectTransform>();
        var tile = new GameObject("CrossPromoBtn");
        tile.transform.SetParent(panel.transform, false);
        var tileImage = tile.AddComponent<Image>();
        var button = tile.AddComponent<Button>();
        tile.AddComponent<CrossPromoIconAnim>();
        var badge = new GameObject("Badge");
        badge.transform.SetParent(panel.transform, false);
        var badgeImage = badge.AddComponent<Image>();
        var hide = new GameObject("HideButton");
        hide.transform.SetParent(panel.transform, false);
        var hideButton = hide.AddComponent<Button>();

        var c = root.AddComponent<CrossPromoClientController>();
        c._crossPromoModel = DefaultPlacements();
        c._CrossPromoPannel = panel;
        c._crossPromoBtn = button;
        c._tileImage = tileImage;
        c._Bagde = badgeImage;
        c._hideButton = hide;
        hideButton.onClick += c.HideBtnClick;
        return c;
    }
}

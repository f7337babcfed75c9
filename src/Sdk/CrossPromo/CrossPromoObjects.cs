using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Sdk.CrossPromo;

/// <summary>
/// Builds the cross promotion's scene objects: the catalogue fetcher, the interstitial panel and the tile. Each display
/// component sits on the root of its own canvas, which stays active; the panels beneath it show and hide.
/// </summary>
public static class CrossPromoObjects
{
    /// <summary>Drawn above the game's own UI and the other ad networks' overlays.</summary>
    public const int InterstitialSortingOrder = 900;
    public const int TileSortingOrder = 800;

    /// <summary>The default placement of the tile per screen: anchored at the top right corner of the screen.</summary>
    public static CrossPromoModel[] DefaultPlacements() => new[]
    {
        new CrossPromoModel(ScreeName.MainMenu, StatusOfCrossButtonShow.YES, new Vector3(-110f, -110f, 0f), new Vector2(160f, 160f)),
        new CrossPromoModel(ScreeName.Loading, StatusOfCrossButtonShow.NO, new Vector3(-90f, -90f, 0f), new Vector2(120f, 120f)),
        new CrossPromoModel(ScreeName.GamePlay, StatusOfCrossButtonShow.YES, new Vector3(-90f, -200f, 0f), new Vector2(120f, 120f)),
        new CrossPromoModel(ScreeName.ItemSelection, StatusOfCrossButtonShow.YES, new Vector3(-110f, -110f, 0f), new Vector2(160f, 160f)),
    };

    /// <summary>The three objects of the splash scene: interstitial and tile first, so they hear the fetcher's lists.</summary>
    /// <remarks>Nothing when the run has its cross-promotion objects already (the splash scene loaded again).</remarks>
    public static void CreateAll()
    {
        if (CrossPromotionServerController.Instance != null) return;
        CreateInterstitial();
        CreateTile();
        CreateServer();
    }

    /// <summary>
    /// The fetcher, under the SDK's persistent root when there is one (so a scene load cannot cut a download short),
    /// else persistent on its own.
    /// </summary>
    public static CrossPromotionServerController CreateServer()
    {
        var go = new GameObject("CrossPromotionServerController");
        var root = Strikeline.Sdk.Ads.OstrelAllPluginsDonotDestroy.instance;
        if (root != null) go.transform.SetParent(root.transform, false);
        EngineObject.DontDestroyOnLoad(go);
        return go.AddComponent<CrossPromotionServerController>();
    }

    /// <summary>The full-screen panel (inactive) with the game's picture, an install button and a close button.</summary>
    public static CrossPromoInterstitial CreateInterstitial()
    {
        var root = new GameObject("CrossPromoInterstitial");
        root.AddComponent<Canvas>().sortingOrder = InterstitialSortingOrder;

        var panel = Child(root, "InterstitialPanel");
        panel.GetComponent<RectTransform>()!.Stretch();
        var backdrop = panel.AddComponent<Image>();
        backdrop.color = new Color(0.02f, 0.02f, 0.04f, 0.92f); // also keeps clicks from reaching the game

        var picture = Child(panel, "AdImage");
        Place(picture, new Vector2(0.5f, 0.5f), new Vector2(0f, 70f), new Vector2(896f, 504f));
        var image = picture.AddComponent<Image>();
        image.preserveAspect = true;
        image.raycastTarget = false;

        var tag = Child(panel, "AdLabel");
        Place(tag, new Vector2(0f, 1f), new Vector2(60f, -28f), new Vector2(80f, 32f));
        tag.AddComponent<Image>().color = new Color(1f, 0.8f, 0.1f, 1f);
        Label(tag, "AD", 20, Color.black);

        var install = Child(panel, "InstallButton");
        // above the bottom edge, where a banner may be showing
        Place(install, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(320f, 64f));
        install.AddComponent<Image>().color = new Color(0.16f, 0.68f, 0.27f, 1f);
        var installButton = install.AddComponent<Button>();
        Label(install, "INSTALL", 34, Color.white);

        var close = Child(panel, "CloseButton");
        Place(close, new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(56f, 56f));
        close.AddComponent<Image>().color = new Color(0.85f, 0.15f, 0.15f, 1f);
        var closeButton = close.AddComponent<Button>();
        Label(close, "X", 30, Color.white);
        // the card is a panel of its own: the keys and the click command reach its buttons and nothing drawn under it
        var scope = panel.AddComponent<FocusScope>();
        scope.claims = OverlayClaims.Pointer | OverlayClaims.Keyboard | OverlayClaims.Audio;
        scope.firstSelected = closeButton;
        panel.SetActive(false);

        var c = root.AddComponent<CrossPromoInterstitial>();
        scope.onCancel.AddListener(c.hideInterstitial);
        c._interstitialPanel = panel;
        c._adImage = image;
        c._installButton = installButton;
        c._closeButton = closeButton;
        return c;
    }

    /// <summary>The tile: a panel anchored at the screen's top right holding the icon button, its badge and the hide button.</summary>
    public static CrossPromoClientController CreateTile()
    {
        var root = new GameObject("CrossPromoTile");
        root.AddComponent<Canvas>().sortingOrder = TileSortingOrder;

        var panel = Child(root, "CrossPromoPannel");
        var rect = panel.GetComponent<RectTransform>()!;
        rect.anchorMin = rect.anchorMax = new Vector2(1f, 1f);
        rect.sizeDelta = new Vector2(160f, 160f);

        var tile = Child(panel, "CrossPromoBtn");
        tile.GetComponent<RectTransform>()!.Stretch();
        var tileImage = tile.AddComponent<Image>();
        tileImage.preserveAspect = true;
        var button = tile.AddComponent<Button>();
        tile.AddComponent<CrossPromoIconAnim>();

        var badge = Child(panel, "Badge");
        var badgeRect = Place(badge, new Vector2(0f, 1f), new Vector2(6f, -6f), new Vector2(56f, 26f));
        badgeRect.pivot = new Vector2(0f, 1f);
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.color = new Color(0.9f, 0.1f, 0.1f, 1f);
        badgeImage.raycastTarget = false;
        Label(badge, "NEW", 16, Color.white);

        var hide = Child(panel, "HideButton");
        var hideRect = Place(hide, new Vector2(1f, 1f), new Vector2(8f, 8f), new Vector2(32f, 32f));
        hideRect.pivot = new Vector2(1f, 1f);
        hide.AddComponent<Image>().color = new Color(0.1f, 0.1f, 0.1f, 0.85f);
        var hideButton = hide.AddComponent<Button>();
        Label(hide, "x", 20, Color.white);

        var c = root.AddComponent<CrossPromoClientController>();
        c._crossPromoModel = DefaultPlacements();
        c._CrossPromoPannel = panel;
        c._crossPromoBtn = button;
        c._tileImage = tileImage;
        c._Bagde = badgeImage;
        c._hideButton = hide;
        c.hiddenInterval = CrossPromoSettings.TileHiddenSeconds();
        hideButton.onClick.AddListener(c.HideBtnClick);
        return c;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<RectTransform>();
        return go;
    }

    private static RectTransform Place(GameObject go, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var r = go.GetComponent<RectTransform>()!;
        r.anchorMin = r.anchorMax = anchor;
        r.anchoredPosition = position;
        r.sizeDelta = size;
        return r;
    }

    private static void Label(GameObject parent, string text, int size, Color color)
    {
        var go = Child(parent, "Label");
        go.GetComponent<RectTransform>()!.Stretch();
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
    }
}

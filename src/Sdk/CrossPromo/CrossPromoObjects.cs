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

    /// <summary>
    /// The full-screen panel (inactive): over a dark backdrop, a framed card with the game's picture, the "AD" mark and
    /// the close "X" on it, and below the picture the maker's name and the install button.
    /// </summary>
    public static CrossPromoInterstitial CreateInterstitial()
    {
        var root = new GameObject("CrossPromoInterstitial");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = InterstitialSortingOrder;
        // the whole card shows at any window shape (a wide 1920×720 one too)
        canvas.screenMatchMode = ScreenMatchMode.Expand;

        var panel = Child(root, "InterstitialPanel");
        panel.GetComponent<RectTransform>()!.Stretch();
        var backdrop = panel.AddComponent<Image>();
        backdrop.color = new Color(0.02f, 0.02f, 0.04f, 0.88f); // also keeps clicks from reaching the game

        // the card: a frame in the studio's colour around a dark sheet; it sits a little high, clear of a bottom banner
        var frame = Child(panel, "Card");
        Place(frame, new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(906f, 606f));
        frame.AddComponent<Image>().color = new Color(1f, 0.72f, 0.2f, 1f);
        var sheet = Child(frame, "Sheet");
        Place(sheet, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 600f));
        sheet.AddComponent<Image>().color = new Color(0.07f, 0.08f, 0.1f, 1f);

        var picture = Child(sheet, "AdImage");
        var pictureRect = Place(picture, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(900f, 506f));
        pictureRect.pivot = new Vector2(0.5f, 1f);
        var image = picture.AddComponent<Image>();
        image.preserveAspect = true;
        image.raycastTarget = false;

        var tag = Child(sheet, "AdLabel");
        var tagRect = Place(tag, new Vector2(0f, 1f), new Vector2(14f, -14f), new Vector2(46f, 26f));
        tagRect.pivot = new Vector2(0f, 1f);
        tag.AddComponent<Image>().color = new Color(1f, 0.8f, 0.1f, 1f);
        Label(tag, "AD", 16, Color.black);

        var maker = Child(sheet, "Maker");
        var makerRect = Place(maker, new Vector2(0f, 0f), new Vector2(28f, 47f), new Vector2(520f, 60f));
        makerRect.pivot = new Vector2(0f, 0.5f);
        var makerText = maker.AddComponent<Text>();
        makerText.text = "MORE FROM OUR STUDIO\nFree on the store";
        makerText.fontSize = 20;
        makerText.color = new Color(0.78f, 0.8f, 0.84f, 1f);
        makerText.alignment = TextAnchor.MiddleLeft;

        var install = Child(sheet, "InstallButton");
        var installRect = Place(install, new Vector2(1f, 0f), new Vector2(-24f, 47f), new Vector2(260f, 62f));
        installRect.pivot = new Vector2(1f, 0.5f);
        install.AddComponent<Image>().color = new Color(0.12f, 0.64f, 0.3f, 1f);
        var installButton = install.AddComponent<Button>();
        Label(install, "INSTALL", 30, Color.white);

        var close = Child(sheet, "CloseButton");
        var closeRect = Place(close, new Vector2(1f, 1f), new Vector2(-14f, -14f), new Vector2(46f, 46f));
        closeRect.pivot = new Vector2(1f, 1f);
        close.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.72f);
        var closeButton = close.AddComponent<Button>();
        Label(close, "X", 26, Color.white);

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

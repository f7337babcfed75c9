using System.Numerics;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using static Strikeline.Game.Menus.MenuTheme;
using static Strikeline.Game.Menus.MenuScene;

namespace Strikeline.Game.Menus;

/// <summary>
/// Builds the weapon shop: the turning model on the left (drawn by the item view camera over the backdrop), paging
/// arrows, the name and page count; on the right the stat bars, the price and buy or equip; the sorry prompt.
/// </summary>
public static class ShopScreen
{
    /// <summary>The longest side of a weapon model on the stage, in metres.</summary>
    public const float ModelSize = 0.95f;

    public static ItemSelectionManager Build(Canvas canvas, MainMenuController menu, MenuBackdrop backdrop, ShopCatalog catalog)
    {
        var screen = Fill("Item Selection", canvas);
        menu.ItemSelectionPanel = screen.gameObject;
        var root = ScreenView.Add(screen);
        // the item view camera clears the screen to the armory's dark; the canvas keeps the model's side clear
        Paint(Fill("Vignette", root), Color.white, MenuArt.Vignette);
        Paint(Fill("Blocker", root), new Color(0f, 0f, 0f, 0f), takesPointer: true);
        var shop = screen.gameObject.AddComponent<ItemSelectionManager>();
        shop.itemViewCamera = backdrop.ItemViewCamera;
        Title(root, "STEP 3 OF 3", "ARMORY", new Vector2(120f, -90f));
        shop.cashTxt = CashPill(root, new Vector2(-64f, -56f), out _);

        // the model's side: arrows and floor on a reference-sized frame in the middle of the screen, where the item view
        // camera shows the model at any window shape (it keeps its width of view), then name and page
        var stage = At("Stage Frame", root, Centre, Vector2.Zero, Reference);
        shop.prevItemBtn = IconButton("Previous", stage, MenuArt.ChevronTo(2), new Vector2(0f, 0.5f), new Vector2(100f, 0f), 90f);
        shop.nextItemBtn = IconButton("Next", stage, MenuArt.Chevron, new Vector2(0f, 0.5f), new Vector2(1110f, 0f), 90f);
        Paint(At("Floor", stage, new Vector2(0f, 0.5f), new Vector2(310f, -250f), new Vector2(640f, 50f)), new Color(0f, 0f, 0f, 0.55f), MenuArt.Glow);
        shop.itemNameTxt = Label(At("Item Name", root, BottomLeft, new Vector2(124f, 220f), new Vector2(1000f, 90f)), "", 64, Heading, TextMain, shadow: true);
        var page = Label(At("Page", root, BottomLeft, new Vector2(128f, 190f), new Vector2(600f, 36f)), "", 24, Heading, TextDim);

        // the stats side
        var card = At("Stats", root, new Vector2(1f, 0.5f), new Vector2(-110f, 20f), new Vector2(640f, 720f), new Vector2(1f, 0.5f));
        Paint(card, WindowColor.WithAlpha(0.9f), takesPointer: true);
        Paint(At("Header", card, TopLeft, Vector2.Zero, new Vector2(0f, 6f), TopLeft).Stretched(x: true), Accent);
        Frame("Frame", card, Line);
        Label(At("Heading", card, TopLeft, new Vector2(44f, -36f), new Vector2(560f, 40f)), "WEAPON STATS", 28, Heading, Accent);
        int rows = 0;
        foreach (var e in catalog.Entries) rows = Math.Max(rows, e.Stats.Count);
        var headings = new Text[rows];
        var fills = new Image[rows];
        for (int k = 0; k < rows; k++)
        {
            var row = At("Stat " + k, card, TopLeft, new Vector2(44f, -96f - k * 72f), new Vector2(552f, 64f));
            headings[k] = Label(At("Name", row, TopLeft, Vector2.Zero, new Vector2(552f, 30f)), "", 24, Heading, TextMain);
            var back = Paint(At("Back", row, BottomLeft, new Vector2(0f, 6f), new Vector2(552f, 14f)), new Color(1f, 1f, 1f, 0.08f));
            for (int tick = 1; tick < 10; tick++)
                Paint(At("Tick", back, BottomLeft, new Vector2(tick * 55.2f, 0f), new Vector2(2f, 14f)), new Color(0f, 0f, 0f, 0.45f));
            var fill = Paint(Fill("Fill", back), Accent);
            fill.type = ImageType.Filled; fill.fillMethod = FillMethod.Horizontal; fill.fillOrigin = 0;
            fill.transform.SetSiblingIndex(0);
            fills[k] = fill;
        }
        var priceRow = At("Price", card, BottomLeft, new Vector2(44f, 156f), new Vector2(552f, 60f));
        Paint(At("Rule", card, BottomLeft, new Vector2(44f, 226f), new Vector2(552f, 2f)), Line);
        Label(At("Label", priceRow, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(200f, 40f), new Vector2(0f, 0.5f)), "PRICE", 26, Heading, TextDim);
        Paint(At("Coin", priceRow, new Vector2(1f, 0.5f), new Vector2(-200f, 0f), new Vector2(40f, 40f), new Vector2(1f, 0.5f)), Color.white, MenuArt.Coin);
        shop.itemPriceTxt = Label(At("Amount", priceRow, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(190f, 60f), new Vector2(1f, 0.5f)), "", 44, Heading, TextMain, TextAnchor.MiddleRight);
        var owned = Label(At("Owned", card, BottomLeft, new Vector2(44f, 112f), new Vector2(552f, 34f)), "", 22, Heading, Good);
        shop.purchaseBtn = Button("Buy", card, "BUY", Bottom, new Vector2(0f, 30f), new Vector2(552f, 80f), MenuButtonStyle.Primary, fontSize: 36, pivot: Bottom);
        shop.selectBtn = Button("Equip", card, "EQUIP & DEPLOY", Bottom, new Vector2(0f, 30f), new Vector2(552f, 80f), MenuButtonStyle.Primary, fontSize: 36, pivot: Bottom);
        shop.backBtn = Button("Back", root, "BACK", BottomLeft, new Vector2(120f, 90f), new Vector2(260f, 70f));

        // the weapons, one turntable each on the stage
        for (int i = 0; i < catalog.Entries.Count; i++)
        {
            var e = catalog.Entries[i];
            var item = new ItemAttributes { itemName = e.Name, itemIndex = i, itemPrice = e.Price, weaponId = e.WeaponId, itemObject = Turntable(backdrop.ItemStage, e.WeaponId) };
            for (int k = 0; k < e.Stats.Count; k++)
                item.itemsstats.Add(new ItemStats { statName = e.Stats[k].Name, statValue = e.Stats[k].Value, statHeadingTxt = headings[k], statFillerImage = fills[k] });
            shop.itemsList.Add(item);
        }
        var info = root.gameObject.AddComponent<ShopPageInfo>();
        info.page = page; info.owned = owned; info.shop = shop;

        // the sorry prompt: over the shop, its button two levels under the prompt
        var sorry = Fill("Sorry Panel", screen);
        var win = Dialog(sorry, "NOT ENOUGH CASH", "This weapon costs more than you have. Complete missions or watch a video in the main menu to earn more.", new Vector2(860f, 370f));
        shop.closeSorryPanelBtn = Button("OK", win, "OK", Bottom, new Vector2(0f, 50f), new Vector2(300f, 74f), MenuButtonStyle.Primary, pivot: Bottom);
        MenuScreen.Make(sorry.gameObject, MenuScreen.Sorry, shop.closeSorryPanelBtn, shop.closeSorryPanelBtn);
        sorry.gameObject.SetActive(false);
        shop.SorryPanel = sorry.gameObject;

        MenuScreen.Make(screen.gameObject, MenuScreen.Shop, shop.selectBtn, shop.backBtn);
        screen.gameObject.SetActive(false);
        return shop;
    }

    /// <summary>A weapon's model, centred on a turntable at the stage and scaled to fit, side-on to the camera.</summary>
    public static GameObject Turntable(Transform stage, string weaponId)
    {
        var table = new GameObject("Turntable " + weaponId) { layer = MenuBackdrop.ItemLayer };
        table.transform.SetParent(stage, false);
        table.AddComponent<ItemRotationScript>();
        GameObject model;
        if (WeaponModels.Has(weaponId)) model = WeaponModels.Build(weaponId, MenuBackdrop.ItemLayer);
        else
        {
            model = new GameObject("Model " + weaponId) { layer = MenuBackdrop.ItemLayer };
            Primitives.AddMesh(model, PropMeshes.Rifle(), new Material("Gun Metal") { color = new Color(0.3f, 0.31f, 0.33f) });
        }
        model.transform.SetParent(table.transform, false);
        model.transform.localRotation = Quat.Euler(0f, 90f, 0f);
        // fit: the largest side to ModelSize, the centre of the bounds on the turntable's axis
        var renderers = model.GetComponentsInChildren<MeshRenderer>(true);
        if (renderers.Count > 0)
        {
            var b = renderers[0].bounds;
            foreach (var r in renderers) b.Encapsulate(r.bounds);
            float longest = MathF.Max(b.size.X, MathF.Max(b.size.Y, b.size.Z));
            float scale = longest > 1e-4f ? ModelSize / longest : 1f;
            model.transform.localScale = new Vector3(scale);
            var centre = (b.center - stage.position) * scale;
            model.transform.localPosition = -centre;
        }
        table.SetActive(false);
        return table;
    }
}

/// <summary>The shop's page line ("WEAPON 3 / 8") and the owned notice, redrawn when the page or the ownership changes.</summary>
public sealed class ShopPageInfo : Behaviour
{
    public Text? page, owned;
    public ItemSelectionManager? shop;
    private int drawnPage = -1;
    private bool drawnOwned;

    protected override void LateUpdate()
    {
        if (!shop) return;
        var item = shop!.CurrentItem;
        bool isOwned = item != null && ItemSelectionManager.IsOwned(item);
        if (shop.counter == drawnPage && isOwned == drawnOwned) return;
        drawnPage = shop.counter;
        drawnOwned = isOwned;
        if (page) page!.text = $"WEAPON {shop.counter + 1} / {shop.itemsList.Count}";
        if (owned) owned!.text = isOwned ? "OWNED" : "";
    }
}

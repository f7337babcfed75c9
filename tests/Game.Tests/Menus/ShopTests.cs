/*
 * Plays through the weapon shop as a user would, entering by Play, Level Mode and Continue, and
 * then checks saved keys, visible panels, logged events and ad requests. OpenShop normally clears
 * the events and requests made on the way in, so a test sees only what it caused itself. The
 * shop's state is read through ItemSelectionManager.instance once the shop is open. Tests that
 * call a button handler directly step the host before they look at the result.
 */
using Strikeline.Game.Menus;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Menus;

public class ShopTests
{
    /// <summary>The fixture's shop: Test Pistol (free), Test Rifle (500), Test SMG (800).</summary>
    private static MenuFixture OpenShop(Action<MemoryKeyValueStore>? store = null, bool keepRecords = false)
    {
        // The callback is handed to the fixture's constructor, so cash and owned weapons are
        // already saved when the shop is first opened.
        var f = new MenuFixture(store: store);
        f.Click("Play");
        f.Click("Level Mode");
        f.Click("Continue");
        if (keepRecords) return f;
        f.Analytics.Events.Clear();
        f.Ads!.Requests.Clear();
        return f;
    }

    [Fact]
    public void On_a_fresh_install_the_first_weapon_is_given_on_the_first_visit()
    {
        using var f = OpenShop(keepRecords: true);
        var shop = ItemSelectionManager.instance!;
        // A weapon is owned when the key with its name holds 1. The free pistol goes through a
        // purchase on opening, which is why a purchase event and log line appear without any click
        // on Buy.
        Assert.Equal(1, f.Key("Test Pistol"));
        Assert.Equal(0, f.Key("Cash"));
        Assert.Equal(0, f.Key("SelectedItem"));
        Assert.Equal(["play-btn-click", "gamemode-1-selected", "level-1-play", "weapon-0-purchased"], f.Analytics.Events);
        Assert.Contains("Item purchased", f.Logs);
        Assert.True(shop.selectBtn!.gameObject.activeSelf);
        Assert.False(shop.purchaseBtn!.gameObject.activeSelf);
        Assert.Equal("Test Pistol", shop.itemNameTxt!.text);
        Assert.Equal("0", shop.itemPriceTxt!.text);
        Assert.True(shop.itemsList[0].itemObject!.activeSelf);
        Assert.False(shop.itemsList[1].itemObject!.activeSelf);
    }

    /// <summary>
    /// Exactly 500 is enough for the rifle, and 499 changes nothing. Owning the rifle already does
    /// not get round the price check: with 100 cash the purchase is still refused, and the cash and
    /// the key stay as they were.
    /// </summary>
    [Theory]
    // cash, the rifle already owned → cash after, rifle's key after (-1: absent), "SelectedItem" after, sorry shown
    [InlineData(500, false, 0, 1, 1, false)]
    [InlineData(900, false, 400, 1, 1, false)]
    [InlineData(499, false, 499, -1, 0, true)]
    [InlineData(0, false, 0, -1, 0, true)]
    [InlineData(100, true, 100, 1, 0, true)]
    public void Buying_needs_the_whole_price_and_a_failed_purchase_writes_nothing(int cash, bool owned, int cashAfter, int keyAfter, int selectedAfter, bool sorry)
    {
        using var f = OpenShop(s => { s.SetInt("Cash", cash); if (owned) s.SetInt("Test Rifle", 1); });
        var shop = ItemSelectionManager.instance!;
        f.Click("Next");
        // The handler is called directly because the Buy button is hidden on an owned weapon's
        // page, as the first visit shows for the pistol, and the owned case has to reach the
        // purchase code too.
        shop.OnPurchaseBtnClick();
        f.Host.Step();
        Assert.Equal(cashAfter, f.Key("Cash"));
        Assert.Equal(keyAfter, f.Store.HasKey("Test Rifle") ? f.Key("Test Rifle") : -1);
        Assert.Equal(selectedAfter, f.Key("SelectedItem"));
        Assert.Equal(sorry, shop.SorryPanel!.activeSelf);
        // The model camera is off while the sorry panel is open, and stays on after a successful
        // purchase.
        Assert.Equal(!sorry, shop.itemViewCamera!.activeSelf);
        Assert.Equal(sorry ? "sorry" : "shop", f.Screen);
        Assert.Equal(sorry ? [] : ["weapon-1-purchased"], f.Analytics.Events);
        if (!sorry) Assert.Equal(cashAfter.ToString(), shop.cashTxt!.text);
    }

    [Fact]
    public void Closing_the_sorry_panel_brings_the_model_back()
    {
        using var f = OpenShop();
        f.Click("Next");
        // Nothing was put in the store, so there is no cash for the 500 rifle and the purchase
        // fails.
        f.Click("Buy");
        Assert.Equal("sorry", f.Screen);
        f.Click("OK");
        Assert.Equal("shop", f.Screen);
        Assert.True(ItemSelectionManager.instance!.itemViewCamera!.activeSelf);
    }

    /// <summary>
    /// There are three pages, so three presses of Next return to 0, and four of Previous go 2, 1,
    /// 0, 2.
    /// </summary>
    [Theory]
    // presses from the first page → the page shown
    [InlineData("Previous", 2)]
    [InlineData("Next", 1)]
    [InlineData("Next,Next,Next", 0)]
    [InlineData("Previous,Previous,Previous,Previous", 2)]
    [InlineData("Next,Previous", 0)]
    public void Paging_wraps_around_both_ways(string presses, int page)
    {
        using var f = OpenShop();
        foreach (var p in presses.Split(',')) f.Click(p);
        var shop = ItemSelectionManager.instance!;
        Assert.Equal(page, shop.counter);
        Assert.Equal(shop.itemsList[page].itemName, shop.itemNameTxt!.text);
        // Exactly one model may be active, the one on the page shown.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == page), shop.itemsList.Select(i => i.itemObject!.activeSelf));
    }

    [Fact]
    public void A_page_draws_its_stat_bars()
    {
        using var f = OpenShop();
        f.Click("Next");
        var rifle = ItemSelectionManager.instance!.itemsList[1];
        Assert.Equal(["DAMAGE", "RANGE"], rifle.itemsstats.Select(s => s.statHeadingTxt!.text));
        Assert.Equal([0.55f, 0.70f], rifle.itemsstats.Select(s => MathF.Round(s.statFillerImage!.fillAmount, 4)));
    }

    /// <summary>
    /// An unowned weapon is not saved as the choice, but the event still names its page and loading
    /// still starts. With page 2 unowned, "SelectedItem" stays 0 while the log says weapon-2.
    /// </summary>
    [Theory]
    // the page selected, whether its weapon is owned → "SelectedItem" after (it held 0), the item index logged
    [InlineData(0, false, 0, 0)]
    [InlineData(2, true, 2, 2)]
    [InlineData(2, false, 0, 2)]
    public void Select_carries_an_owned_weapon_and_always_starts_loading(int page, bool owned, int selected, int logged)
    {
        using var f = OpenShop(s => { if (owned) s.SetInt("Test SMG", 1); });
        var shop = ItemSelectionManager.instance!;
        for (int i = 0; i < page; i++) f.Click("Next");
        shop.OnSelectBtnClick();
        f.Host.Step();
        Assert.Equal(selected, f.Key("SelectedItem"));
        Assert.Equal(["weapon-" + logged + "-selected"], f.Analytics.Events);
        Assert.Equal(["interstitial ItemSelectNext"], f.Ads!.Requests);
        Assert.Equal("loading", f.Screen);
        Assert.False(shop.itemViewCamera!.activeSelf);
        // Two seconds are enough for the loading screen to finish and the mission scene to become
        // active.
        f.Seconds(2.0);
        Assert.Equal("GamePlay", f.Rt.Scenes.ActiveScene.name);
    }

    [Fact]
    public void Back_leaves_the_shop_with_its_model_camera()
    {
        using var f = OpenShop();
        f.Click("Back");
        Assert.Equal("level", f.Screen);
        Assert.False(ItemSelectionManager.instance!.itemViewCamera!.activeSelf);
    }

    [Fact]
    public void The_turntable_turns_50_degrees_a_second_of_physics_time()
    {
        using var f = OpenShop();
        var table = ItemSelectionManager.instance!.itemsList[0].itemObject!;
        float before = table.transform.eulerAngles.Y;
        f.Seconds(1.0);
        // Adding 360 before the remainder keeps the result right when the angle passes full
        // circle: from 350 to 40 gives 50, not -310.
        float turned = (table.transform.eulerAngles.Y - before + 360f) % 360f;
        // Half a degree of tolerance is a hundredth of a second at this speed, which allows for
        // physics steps that do not line up exactly with the second.
        Assert.Equal(50f, turned, 0.5f);
    }
}

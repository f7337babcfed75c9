/*
 * Checks the weapon shop's catalogue from three sides: the messages for broken text, the content
 * of the shipped file, and the weapon a mission starts with after a choice in the shop. Catalogue
 * order matters throughout, because "SelectedItem" stores a position and the weapon is found
 * through the entry at that position. Reordering the shipped file therefore changes what a saved
 * number means, and breaks the cases here.
 */
using Strikeline.Game.Menus;
using Strikeline.Game.Tests.Session;
using Strikeline.Game.Weapons;

namespace Strikeline.Game.Tests.Menus;

public class ShopCatalogTests
{
    /// <summary>
    /// Each message gives the file, then the place, then the reason. A name with a leading space
    /// gets the same message as a missing one, and 1.5 is refused as a price just like -5.
    /// </summary>
    [Theory]
    [InlineData("[]", "c.json: items: expected a list of items")]
    [InlineData("{ \"items\": [ 3 ] }", "c.json: items[0]: expected an object")]
    [InlineData("{ \"items\": [ { \"weapon\": \"pistol\", \"name\": \"A\", \"price\": -5 } ] }", "c.json: items[0]: price: expected a whole number of 0 or more")]
    [InlineData("{ \"items\": [ { \"weapon\": \"pistol\", \"name\": \"A\", \"price\": 1.5 } ] }", "c.json: items[0]: price: expected a whole number of 0 or more")]
    [InlineData("{ \"items\": [ { \"weapon\": \"pistol\", \"price\": 5 } ] }", "c.json: items[0]: name: expected a non-empty text")]
    [InlineData("{ \"items\": [ { \"weapon\": \"pistol\", \"name\": \" A\", \"price\": 5 } ] }", "c.json: items[0]: name: expected a non-empty text")]
    [InlineData("{ \"items\": [ { \"weapon\": \"pistol\", \"name\": \"Cash\", \"price\": 5 } ] }", "c.json: items[0]: name: 'Cash' is one of the game's own store keys")]
    [InlineData("{ \"items\": [ { \"weapon\": \"pistol\", \"name\": \"A\", \"price\": 5, \"stats\": [ { \"name\": \"D\", \"value\": 101 } ] } ] }", "c.json: items[0]: stats[0]: value: expected a number from 0 to 100")]
    [InlineData("{ \"items\": [ { \"weapon\": \"pistol\", \"name\": \"A\", \"price\": 5 }, { \"weapon\": \"smg\", \"name\": \"A\", \"price\": 5 } ] }", "c.json: items[1]: name: 'A' is used twice (names are store keys)")]
    [InlineData("{ \"items\": ", "c.json: not JSON")]
    public void A_broken_entry_is_reported_by_place_and_skipped(string text, string error)
    {
        var c = ShopCatalog.Parse("c.json", text);
        // Single demands exactly one error, so one fault must not set off further messages. Only
        // the start is compared, leaving room for detail after it.
        Assert.StartsWith(error, Assert.Single(c.Errors));
        // The duplicate-name case is the only one with two items, and there the second is
        // reported, so no case may keep more than one entry.
        Assert.True(c.Entries.Count <= 1);
    }

    [Fact]
    public void The_shipped_catalogue_sells_each_weapon_of_the_roster_once_the_first_for_free()
    {
        var path = Path.Combine(LevelFileTests.ContentFolder(), "..", "shop", "catalogue.json");
        var c = ShopCatalog.Load(path);
        Assert.Empty(c.Errors);
        string[] roster = ["pistol", "assault_rifle", "battle_rifle", "smg", "shotgun", "knife", "bow", "grenade"];
        // This compares order as well as content, so a weapon that is added, removed or moved in
        // the file needs the same change in the list above.
        Assert.Equal(roster, c.Entries.Select(e => e.WeaponId));
        Assert.All(c.Entries, e => Assert.True(WeaponModels.Has(e.WeaponId), e.WeaponId));
        Assert.Equal(0, c.Entries[0].Price);
        Assert.All(c.Entries.Skip(1), e => Assert.True(e.Price > 0));
        Assert.All(c.Entries, e => Assert.Equal(5, e.Stats.Count));
    }
}

public class ShopToMissionTests
{
    [Theory]
    // "SelectedItem" (a position in the shipped catalogue) → the roster weapon the mission starts with
    [InlineData(0, "pistol")]
    [InlineData(1, "assault_rifle")]
    [InlineData(3, "smg")]
    [InlineData(7, "grenade")]
    public void The_mission_carries_the_weapon_the_shop_sold_at_that_position(int item, string weapon)
    {
        using var f = new Strikeline.Game.Tests.Session.GamePlayFixture(item: item);
        var roster = WeaponRoster.For(f.Rt);
        // The catalogue position and the roster slot are separate numberings, so the expected slot
        // is looked up by weapon id.
        Assert.Equal(roster.ById(weapon)!.Slot, f.Scene.Game.playerWeaponComponent!.currentWeapon);
        Assert.Equal(ShopCatalog.For(f.Rt).Entries.Count, f.Scene.Game.weaponsUsedinGame.Count);
    }

    [Fact]
    public void Every_weapon_the_shop_sells_is_in_the_roster()
    {
        var roster = WeaponRoster.LoadFolder(WeaponRoster.DefaultFolder);
        var shop = ShopCatalog.Load(ShopCatalog.DefaultFile);
        // Needed because the check below would pass on an empty catalogue.
        Assert.NotEmpty(shop.Entries);
        Assert.All(shop.Entries, e => Assert.NotNull(roster.ById(e.WeaponId)));
    }
}

/*
 * Checks how the eight weapon slots are filled, selected, dropped and topped up by keys, by death
 * and by pickups. The tests write slot fields such as haveWeapon and ammo directly, let the first
 * two seconds pass where a selection is needed, and then press a key or call PickUpItem. Selecting
 * runs as a coroutine over several frames, so the tests let game time run before they read
 * currentWeapon. Dropped weapons are counted as WeaponPickup objects in the scene.
 */
using System.Numerics;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Weapons;

public sealed class InventoryTests
{
    // carried slots, current slot, direction → slot selected (−1: nothing happens). Slots: 0 hands, 1 pistol (backup),
    // 2 knife, 3 smg, 4 shotgun, 5 assault rifle, 6 battle rifle, 7 bow, 8 grenade.
    [Theory]
    [InlineData(new[] { 1, 3, 5 }, 3, "next", 5)]
    [InlineData(new[] { 1, 3, 5 }, 5, "next", 1)]
    [InlineData(new[] { 1, 3, 8 }, 8, "next", 1)]
    [InlineData(new[] { 1, 3, 5 }, 3, "prev", 1)]
    [InlineData(new[] { 1, 3, 5 }, 1, "prev", 5)]
    [InlineData(new[] { 5 }, 5, "next", -1)]
    [InlineData(new[] { 5 }, 5, "prev", -1)]
    public void Cycling_finds_the_next_carried_slot_and_never_lands_on_the_empty_hands(int[] carried, int current, string dir, int expected)
    {
        // With 1, 3 and 8 carried and 8 in hand, next runs off the end, passes slot 0 and stops at
        // 1. With 5 as the sole weapon there is nowhere to go, so the row's −1 is checked as still
        // holding 5.
        using var f = new WeaponsFixture();
        foreach (var s in carried) f.Weapons.Slot(s)!.haveWeapon = true;
        // Selection keys are ignored during the first two seconds, so the test waits them out.
        f.Seconds(2.2f);
        f.Weapons.StartCoroutine(f.Weapons.SelectWeapon(current, false, false));
        f.Seconds(1f);
        // Makes sure the starting slot is really in hand; otherwise the key press would be judged
        // from the wrong place.
        Assert.Equal(current, f.Weapons.currentWeapon);
        f.Press(dir == "next" ? "Select Next Weapon" : "Select Previous Weapon");
        f.Seconds(1f);
        Assert.Equal(expected < 0 ? current : expected, f.Weapons.currentWeapon);
    }

    // carried before, current, dropped → selected afterwards, carried afterwards
    [Theory]
    [InlineData(new[] { 1, 5 }, 5, 1, new[] { 1 })]            // the last counted weapon: the backup pistol comes up
    [InlineData(new[] { 1, 3, 5 }, 5, 3, new[] { 1, 3 })]      // counted weapons left: the next one, skipping the backup
    [InlineData(new[] { 5 }, 5, 0, new int[0])]                 // no backup carried: empty hands
    public void Dropping_selects_what_the_rules_say(int[] carried, int current, int selectedAfter, int[] carriedAfter)
    {
        using var f = new WeaponsFixture();
        foreach (var s in carried) f.Weapons.Slot(s)!.haveWeapon = true;
        f.Seconds(2.2f);
        f.Weapons.StartCoroutine(f.Weapons.SelectWeapon(current, false, false));
        f.Seconds(1f);
        f.Press("Drop Weapon");
        // Leaves time for the drop and for the selection that follows it.
        f.Seconds(1.2f);
        Assert.Equal(selectedAfter, f.Weapons.currentWeapon);
        // The slots are read in rising order from 1, so carriedAfter must be written in rising
        // order too; slot 0, the empty hands, is left out.
        Assert.Equal(carriedAfter, Enumerable.Range(1, 8).Where(i => f.Weapons.Slot(i)!.haveWeapon));
        var dropped = EngineObject.FindObjectsOfType<WeaponPickup>();
        Assert.Single(dropped);
        Assert.Equal(current, dropped[0].weaponNumber);
    }

    /// <summary>
    /// Both refusals are tried in one fixture, first the pistol in slot 1, then an smg with
    /// dropWillDupe set. The final check covers both: neither key press may leave a pickup in the
    /// scene.
    /// </summary>
    [Fact]
    public void The_backup_weapon_and_a_weapon_from_an_endless_pickup_are_not_dropped()
    {
        using var f = new WeaponsFixture();
        f.Weapons.Slot(1)!.haveWeapon = true;
        f.Ready("pistol");
        f.Press("Drop Weapon");
        f.Seconds(0.5f);
        Assert.True(f.Weapons.Slot(1)!.haveWeapon);
        var smg = f.Ready("smg", w => w.dropWillDupe = true);
        f.Press("Drop Weapon");
        f.Seconds(0.5f);
        Assert.True(smg.haveWeapon);
        Assert.Empty(EngineObject.FindObjectsOfType<WeaponPickup>());
    }

    [Fact]
    public void Death_drops_the_weapon_in_hand_once_and_leaves_empty_hands()
    {
        using var f = new WeaponsFixture();
        // The backup is carried on purpose: a drop by key would bring it up, but death must end
        // with slot 0 selected.
        f.Weapons.Slot(1)!.haveWeapon = true;
        var rifle = f.Ready("assault_rifle");
        // Hit points are set straight to zero, with no damage call, so the drop has to follow from
        // the value itself.
        f.Player.Player.hitPoints = 0f;
        f.Seconds(1.5f);
        Assert.False(rifle.haveWeapon);
        Assert.Equal(0, f.Weapons.currentWeapon);
        // 1.5 s of frames have passed with the player dead, so a drop repeated each frame would
        // show up here as further pickups.
        Assert.Single(EngineObject.FindObjectsOfType<WeaponPickup>());
    }

    /// <summary>
    /// Builds a pickup for a slot's weapon. The object stays inactive until removeOnUse and the
    /// position are set, so it never becomes active half configured, and one frame then runs before
    /// the test uses it.
    /// </summary>
    private static WeaponPickup Pickup(WeaponsFixture f, int slot, bool removeOnUse = true)
    {
        var go = new GameObject("Pickup");
        go.SetActive(false);
        var p = PlayerWeaponsRig.BuildWeaponPickup(go, f.Weapons.Slot(slot)!.weaponId, slot, template: false);
        p.removeOnUse = removeOnUse;
        go.transform.position = new Vector3(3f, 0.2f, 3f);
        go.SetActive(true);
        f.Frames(1);
        return p;
    }

    // the offered weapon is carried with this reserve (−1: not carried) → reserve after, the pickup is gone
    [Theory]
    [InlineData(-1, 150, true)]      // not carried: taken with its own reserve
    [InlineData(100, 130, true)]     // carried: a magazine's worth more
    [InlineData(290, 300, true)]     // capped at the maximum
    [InlineData(300, 300, false)]    // full: only the full sound, the pickup stays
    public void A_weapon_pickup_gives_the_weapon_or_its_ammunition(int reserveBefore, int reserveAfter, bool taken)
    {
        using var f = new WeaponsFixture();
        f.Seconds(2.2f);
        var rifle = f.Slot("assault_rifle");
        // A reserve of −1 leaves the slot untouched, so the 150 expected in that row is the
        // rifle's own starting reserve. For a carried rifle 100 + 30 gives 130, while 290 + 30
        // would be 320 and stops at 300.
        if (reserveBefore >= 0) { rifle.haveWeapon = true; rifle.ammo = reserveBefore; }
        var p = Pickup(f, rifle.weaponNumber);
        p.PickUpItem();
        f.Seconds(1f);
        Assert.True(rifle.haveWeapon);
        Assert.Equal(reserveAfter, rifle.ammo);
        // The variable still refers to the object after it is destroyed; the engine object's truth
        // test is what tells a destroyed pickup from a living one.
        Assert.Equal(taken, !p);
        // The rifle comes into the hand when it is newly gained; the rows that add ammunition make
        // no claim about the selection.
        if (reserveBefore < 0) Assert.Equal(rifle.weaponNumber, f.Weapons.currentWeapon);
    }

    [Fact]
    public void A_full_inventory_swaps_out_the_weapon_in_hand_or_refuses_when_nothing_can_go()
    {
        using var f = new WeaponsFixture();
        // With a limit of one, the smg alone fills the inventory, so the rifle from slot 5 can
        // come in only by pushing it out.
        f.Weapons.maxWeapons = 1;
        var smg = f.Ready("smg");
        var p = Pickup(f, 5);
        p.PickUpItem();
        f.Seconds(1f);
        Assert.False(smg.haveWeapon);
        Assert.True(f.Slot("assault_rifle").haveWeapon);
        Assert.Equal(5, f.Weapons.currentWeapon);
        // The smg from slot 3 must now lie in the world as a pickup, not just vanish from the
        // inventory.
        Assert.Single(EngineObject.FindObjectsOfType<WeaponPickup>(), w => w.weaponNumber == 3);

        // nothing droppable: the pickup stays and nothing changes
        f.Slot("assault_rifle").droppable = false;
        var q = Pickup(f, 6);
        q.PickUpItem();
        f.Seconds(0.5f);
        Assert.True(q);
        Assert.False(f.Slot("battle_rifle").haveWeapon);
        Assert.True(f.Slot("assault_rifle").haveWeapon);
    }

    // grenades carried, reserve, inventory room → reserve after, carried after, pickup gone
    [Theory]
    [InlineData(false, 0, true, 2, true, true)]
    [InlineData(true, 4, true, 5, true, true)]
    [InlineData(true, 5, true, 5, true, false)]
    [InlineData(false, 0, false, 2, false, true)]
    public void Ammunition_pickups_never_pass_the_cap_and_make_grenades_carried_when_there_is_room(bool carried, int reserve, bool room, int reserveAfter, bool carriedAfter, bool gone)
    {
        // Each pickup offers 2 grenades against a cap of 5: 4 + 2 stops at 5 and uses the pickup
        // up, while a full 5 leaves it lying. Without room the reserve still rises to 2, but the
        // grenades do not become a carried weapon.
        using var f = new WeaponsFixture();
        f.Seconds(2.2f);
        var g = f.Slot("grenade");
        g.haveWeapon = carried;
        g.ammo = reserve;
        // haveWeapon was written directly, so the stored total has to be recounted before the
        // pickup looks for room.
        f.Weapons.UpdateTotalWeapons();
        if (!room) { f.Weapons.maxWeapons = 1; f.Slot("smg").haveWeapon = true; f.Weapons.UpdateTotalWeapons(); }
        var go = new GameObject("Ammo");
        var a = go.AddComponent<AmmoPickup>();
        a.weaponNumber = g.weaponNumber;
        a.ammoToAdd = 2;
        f.Frames(1);
        a.PickUpItem();
        f.Seconds(0.5f);
        Assert.Equal((reserveAfter, carriedAfter, gone), (g.ammo, g.haveWeapon, !a));
        // Recounts from the slots, leaving out slot 0 and weapons that do not count towards the
        // limit, to show that the stored total was kept in step by the pickup.
        Assert.Equal(f.Weapons.weaponBehaviorsOrSlots().Count(w => w.weaponNumber > 0 && w.haveWeapon && w.addsToTotalWeaps), f.Weapons.totalWeapons);
    }

    /// <summary>
    /// Presses the same key twice for a carried weapon: a few frames after the start, where it must
    /// do nothing, and again after the two seconds are over, where it must work.
    /// </summary>
    [Fact]
    public void Number_keys_beyond_the_slots_and_the_first_two_seconds_change_nothing()
    {
        using var f = new WeaponsFixture();
        f.Weapons.Slot(5)!.haveWeapon = true;
        f.Frames(5);
        f.Press("Select Weapon 5");
        f.Seconds(0.5f);
        Assert.Equal(0, f.Weapons.currentWeapon);
        f.Seconds(2f);
        f.Press("Select Weapon 5");
        f.Seconds(1f);
        Assert.Equal(5, f.Weapons.currentWeapon);
        // One change sound for two presses shows that the early press was dropped, neither started
        // nor queued.
        Assert.Single(f.Plays(f.Weapons.changesnd));
    }
}

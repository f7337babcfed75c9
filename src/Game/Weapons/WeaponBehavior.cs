using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// One weapon slot of the player's inventory. For now it carries only what the inventory and the session use:
/// the slot's number and whether the player carries it; firing, aiming and reloading build on it.
/// </summary>
public class WeaponBehavior : Behaviour
{
    /// <summary>The slot index in the inventory's <c>weaponOrder</c>; set by the inventory when it starts.</summary>
    public int weaponNumber;
    /// <summary>The player carries this slot's weapon.</summary>
    public bool haveWeapon;
}

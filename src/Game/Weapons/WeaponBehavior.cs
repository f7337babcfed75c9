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
    /// <summary>Time of the last shot (NPCs hear shots for 2 s after it).</summary>
    public float shootStartTime = -16f;
    /// <summary>The weapon's shots make no sound NPCs can hear.</summary>
    public bool silentShots;
    /// <summary>A melee blow is being swung (wind-up left, in seconds) or lands now; NPCs read it for the back-stab.</summary>
    public float meleeSwingDelay;
    public bool meleeActive;
}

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

    // Blocking with a raised melee weapon: read by the player's damage step.
    /// <summary>Raising the sights raises this weapon to block instead.</summary>
    public bool zoomIsBlock;
    /// <summary>A hit lowers the block (otherwise the block stays up and only its state clears).</summary>
    public bool hitCancelsBlock;
    /// <summary>Only melee attacks can be blocked.</summary>
    public bool onlyBlockMelee;
    /// <summary>Share of the damage a block takes away (0..1).</summary>
    public float blockDefenseAmt;
    /// <summary>Cosine of the half-angle in front of the player that a block covers (0 = the whole front half).</summary>
    public float blockCoverage;
    public AudioClip? blockSound;

    /// <summary>Seconds between shots (or blows).</summary>
    public float fireRate = 0.097f;
    /// <summary>A shot was fired less than 0.2 s ago.</summary>
    public bool shooting;
}

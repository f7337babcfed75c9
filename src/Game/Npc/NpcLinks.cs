using Strikeline.Game.Player;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Npc;

/// <summary>How NPC components find the player: through the main camera's <see cref="CameraControl.playerObj"/>.</summary>
public static class NpcLinks
{
    public static FPSPlayer? FindPlayer()
    {
        var cam = Camera.main;
        var cc = cam ? cam!.GetComponent<CameraControl>() : null;
        var p = cc && cc!.playerObj ? cc.playerObj!.GetComponent<FPSPlayer>() : null;
        if (p) return p;
        var tagged = GameObject.FindWithTag("Player");
        return tagged ? tagged!.GetComponent<FPSPlayer>() : null;
    }

    /// <summary>The player's weapon inventory: below the camera's weapon object, else the first in the scene.</summary>
    public static PlayerWeapons? FindPlayerWeapons(FPSPlayer player)
    {
        var cam = player.CameraControlComponent;
        var w = cam && cam!.weaponObj ? cam.weaponObj!.GetComponentInChildren<PlayerWeapons>(true) : null;
        if (w) return w;
        w = player.weaponObj ? player.weaponObj!.GetComponentInChildren<PlayerWeapons>(true) : null;
        return w ?? Behaviour.FindObjectOfType<PlayerWeapons>(true);
    }

    /// <summary>The weapon the player holds, or none.</summary>
    public static WeaponBehavior? CurrentWeapon(PlayerWeapons? weapons)
        => weapons ? weapons!.Slot(weapons.currentWeapon) : null;
}

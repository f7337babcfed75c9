using System.Collections;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// The player's weapon inventory. This is its minimal form: the slots (<see cref="weaponOrder"/>, slot 0 being the
/// empty hands), their numbering, and selection, which makes exactly the selected carried slot's object active.
/// Switching animations, cycling input, dropping and pickups build on it.
/// </summary>
public class PlayerWeapons : Behaviour
{
    /// <summary>The weapon objects, one per slot; a slot's index is its weapon number.</summary>
    public GameObject?[] weaponOrder = [];
    /// <summary>The selected slot.</summary>
    public int currentWeapon;

    protected override void Awake() => NumberSlots();

    private void NumberSlots()
    {
        for (int i = 0; i < weaponOrder.Length; i++)
        {
            var w = Slot(i);
            if (w != null) w.weaponNumber = i;
        }
    }

    /// <summary>The weapon of a slot, or none for an empty or unknown slot.</summary>
    public WeaponBehavior? Slot(int index)
    {
        if (index < 0 || index >= weaponOrder.Length) return null;
        var go = weaponOrder[index];
        return go ? go!.GetComponent<WeaponBehavior>() : null;
    }

    /// <summary>Switches to the weapon with that number (called by the session once it has chosen the carried weapon).</summary>
    public void SelectWeaponByDorn(int index)
    {
        Debug.Log("selected weapon index : " + index);
        StartCoroutine(SelectWeapon(index, false, false));
    }

    /// <summary>Selects a slot the player carries; an unknown or uncarried slot leaves the selection as it is.</summary>
    public IEnumerator SelectWeapon(int index, bool isOffhandThrow, bool endOffhandThrow)
    {
        var w = Slot(index);
        if (index != 0 && (w == null || !w.haveWeapon)) yield break;
        currentWeapon = index;
        for (int i = 0; i < weaponOrder.Length; i++)
        {
            var go = weaponOrder[i];
            if (go) go!.SetActive(i == index);
        }
    }
}

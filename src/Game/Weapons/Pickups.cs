using System.Collections;
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>Finding the inventory and the player from a pickup, and the pickups' shared sound.</summary>
internal static class PickupLookup
{
    public static PlayerWeapons? Inventory()
    {
        var cam = GameObject.FindWithTag(PlayerPrefab.MainCameraTag);
        var cc = cam != null ? cam.GetComponent<CameraControl>() : null;
        if (cc != null && cc.weaponObj != null) return cc.weaponObj.GetComponent<PlayerWeapons>();
        return EngineObject.FindObjectOfType<PlayerWeapons>(true);
    }

    public static void IgnorePlayer(Behaviour pickup)
    {
        var cam = GameObject.FindWithTag(PlayerPrefab.MainCameraTag);
        var cc = cam != null ? cam.GetComponent<CameraControl>() : null;
        var capsule = cc != null && cc.playerObj != null ? cc.playerObj.GetComponent<CapsuleCollider>() : null;
        if (capsule == null) return;
        var found = colliders ??= new List<Collider>(4);
        pickup.gameObject.GetComponentsInChildren(true, found);
        foreach (var col in found) Physics.IgnoreCollision(col, capsule, true);
        found.Clear();
    }

    // one kept list per thread: runtimes on other threads (the start-up rehearsal, the level files' check) build
    // levels with pickups at the same time as the game
    [ThreadStatic] private static List<Collider>? colliders;

    public static void Play(AudioClip? clip, Behaviour at) => PlayAudioAtPos.PlayClipAt(clip, at.transform.position, 0.75f, 1f, 1f, 1f, 500f);
}

/// <summary>
/// A weapon lying in the world. Used by the player ("PickUpItem"): a weapon already carried gives a magazine's worth
/// of reserve (or only clicks when full, endless or a melee weapon); otherwise it is taken, swapping out a droppable
/// weapon when the inventory is full.
/// </summary>
public sealed class WeaponPickup : Behaviour
{
    public int weaponNumber;
    public GameObject? weaponObj;
    public int weaponToDrop;
    /// <summary>False makes an endless pickup (it stays; the weapon taken from it cannot be dropped).</summary>
    public bool removeOnUse = true;
    public float removeTime;
    public float startTime;
    public AudioClip? pickupSound, fullSound;
    public Sprite? weaponPickupReticle;
    private PlayerWeapons? inventory;

    protected override void Start()
    {
        inventory = PickupLookup.Inventory();
        if (inventory != null && weaponNumber >= 0 && weaponNumber < inventory.weaponOrder.Length) weaponObj = inventory.weaponOrder[weaponNumber];
        PickupLookup.IgnorePlayer(this);
    }

    /// <summary>The player uses the pickup (the use action sends the player object along).</summary>
    public void PickUpItem(GameObject? user) => PickUpItem();

    /// <summary>The player uses the pickup.</summary>
    public void PickUpItem()
    {
        inventory ??= PickupLookup.Inventory();
        var inv = inventory;
        var offered = inv?.Slot(weaponNumber);
        if (inv == null || offered == null) return;
        if (offered.haveWeapon)
        {
            if (offered.ammo >= offered.maxAmmo || !removeOnUse || offered.IsMelee)
            {
                PickupLookup.Play(fullSound, this);
                return;
            }
            offered.ammo = Math.Min(offered.ammo + offered.bulletsPerClip, offered.maxAmmo);
            Taken();
            return;
        }

        if (inv.totalWeapons == inv.maxWeapons && offered.addsToTotalWeaps && !MakeRoom(inv, offered)) return;
        offered.haveWeapon = true;
        offered.dropWillDupe = !removeOnUse;
        StartCoroutineOn(inv, weaponNumber);
        inv.UpdateTotalWeapons();
        Taken();
    }

    /// <summary>The inventory is full: drop (or, for endless pickups, just give up) a droppable weapon. False when none can go.</summary>
    private bool MakeRoom(PlayerWeapons inv, WeaponBehavior offered)
    {
        var current = inv.Slot(inv.currentWeapon);
        if (current == null || !current.droppable)
        {
            int found = -1;
            for (int i = inv.currentWeapon; i < inv.weaponOrder.Length && found < 0; i++) if (Droppable(inv, i)) found = i;
            for (int i = 0; i < inv.weaponOrder.Length && found < 0; i++) if (Droppable(inv, i)) found = i;
            // nothing can be swapped out: the pickup stays where it is
            if (found < 0) { PickupLookup.Play(fullSound, this); return false; }
            weaponToDrop = found;
            var drop = inv.Slot(found)!;
            if (!removeOnUse || offered.dropWillDupe)
            {
                drop.haveWeapon = false;
                drop.dropWillDupe = false;
            }
            else inv.DropWeapon(weaponToDrop);
            return true;
        }
        if (removeOnUse && !offered.dropWillDupe && !current.dropWillDupe) inv.DropWeapon(inv.currentWeapon);
        else
        {
            current.haveWeapon = false;
            current.dropWillDupe = false;
        }
        return true;
    }

    private static bool Droppable(PlayerWeapons inv, int i)
    {
        var w = inv.Slot(i);
        return w != null && w.haveWeapon && w.droppable;
    }

    private static void StartCoroutineOn(PlayerWeapons inv, int slot) => inv.StartCoroutine(inv.SelectWeapon(slot, false, false));

    private void Taken()
    {
        PickupLookup.Play(pickupSound, this);
        if (!removeOnUse) return;
        PickupPool.Discard(gameObject);
    }

    /// <summary>Removes a weapon dropped by a dead enemy after <paramref name="waitTime"/> seconds (back to its pool when it has one).</summary>
    public IEnumerator DestroyWeapon(float waitTime)
    {
        startTime = Time.time;
        while (Time.time <= startTime + waitTime) yield return null;
        PickupPool.Discard(gameObject);
    }

    public void RemovePickup()
    {
        PickupLookup.Play(pickupSound, this);
        if (!removeOnUse) return;
        PickupPool.Discard(gameObject);
    }
}

/// <summary>Ammunition for one weapon. Never fills past the weapon's cap; at the cap it only clicks and stays.</summary>
public sealed class AmmoPickup : Behaviour
{
    public int weaponNumber;
    public int ammoToAdd = 1;
    public bool removeOnUse = true;
    /// <summary>0: an ordinary object (destroyed when used); otherwise the pool it returns to.</summary>
    public int objectPoolIndex;
    public AudioClip? pickupSound, fullSound;
    public Sprite? ammoPickupReticle;
    private PlayerWeapons? inventory;

    protected override void Start()
    {
        inventory = PickupLookup.Inventory();
        PickupLookup.IgnorePlayer(this);
    }

    /// <summary>The player uses the pickup (the use action sends the player object along).</summary>
    public void PickUpItem(GameObject? user) => PickUpItem();

    public void PickUpItem()
    {
        // a pooled pickup (an arrow) takes part only while it is switched on (stuck or dropped)
        if (!enabled) return;
        inventory ??= PickupLookup.Inventory();
        var inv = inventory;
        var w = inv?.Slot(weaponNumber);
        if (inv == null || w == null) return;
        if (w.ammo >= w.maxAmmo)
        {
            PickupLookup.Play(fullSound, this);
            return;
        }
        w.ammo = Math.Min(w.ammo + ammoToAdd, w.maxAmmo);
        PickupLookup.Play(pickupSound, this);
        // grenades picked up put a throwable in the inventory; it counts like any weapon, so it needs room
        if (!w.doReload && !w.nonReloadWeapon && !w.haveWeapon && (inv.totalWeapons < inv.maxWeapons || !w.addsToTotalWeaps))
        {
            w.haveWeapon = true;
            inv.UpdateTotalWeapons();
            inv.StartCoroutine(inv.SelectWeapon(weaponNumber, false, false));
        }
        if (!removeOnUse) return;
        StuckObjects.Release(gameObject);
        if (objectPoolIndex == 0) Destroy(gameObject);
        else QuillObjectPool.instance?.RecyclePooledObj(objectPoolIndex, gameObject);
    }
}

/// <summary>Re-creates a weapon pickup at its place <see cref="spawnTime"/> seconds after the last one was taken.</summary>
public sealed class WeaponSpawn : Behaviour
{
    public GameObject? gunPrefab;
    public float spawnTime = 30f;
    public GameObject? gunInstance;
    public float timeLeft;

    protected override void Update()
    {
        if (gunInstance != null) { timeLeft = spawnTime; return; }
        timeLeft -= Time.deltaTime;
        if (timeLeft > 0f || gunPrefab == null) return;
        gunInstance = Instantiate(gunPrefab, transform.position, transform.rotation);
        gunInstance.SetActive(true);
        timeLeft = spawnTime;
    }
}

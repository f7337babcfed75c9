using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>
/// Food: used by the player (the message "PickUpItem") it takes away hunger and gives back some health. A fed player
/// (or one without hunger) only hears the "full" sound.
/// </summary>
public class FoodPickup : Behaviour
{
    public GameObject? playerObj;
    public Transform? myTransform;
    public bool removeOnUse;
    public AudioClip? pickupSound, fullSound;
    public int hungerToRemove;
    public int healthToRestore;
    public FPSPlayer? FPSPlayerComponent;

    protected override void Start()
    {
        myTransform = transform;
        (playerObj, FPSPlayerComponent) = VitalsPickup.FindPlayer();
        VitalsPickup.WalkThrough(this, FPSPlayerComponent);
    }

    public void PickUpItem()
    {
        var p = FPSPlayerComponent;
        if (!p) return;
        if (p!.hungerPoints <= 0f || !p.usePlayerHunger)
        {
            VitalsPickup.Play(this, fullSound);
            return;
        }
        p.UpdateHunger(p.hungerPoints - hungerToRemove <= 0f ? -p.hungerPoints : -hungerToRemove);
        VitalsPickup.Restore(p, healthToRestore);
        VitalsPickup.Play(this, pickupSound);
        if (removeOnUse) VitalsPickup.Remove(gameObject);
    }

    public void PickUpItem(GameObject user) => PickUpItem();
}

/// <summary>A drink: as <see cref="FoodPickup"/>, with thirst.</summary>
public class DrinkPickup : Behaviour
{
    public GameObject? playerObj;
    public Transform? myTransform;
    public bool removeOnUse;
    public AudioClip? pickupSound, fullSound;
    public int thirstToRemove;
    public int healthToRestore;
    public FPSPlayer? FPSPlayerComponent;

    protected override void Start()
    {
        myTransform = transform;
        (playerObj, FPSPlayerComponent) = VitalsPickup.FindPlayer();
        VitalsPickup.WalkThrough(this, FPSPlayerComponent);
    }

    public void PickUpItem()
    {
        var p = FPSPlayerComponent;
        if (!p) return;
        if (p!.thirstPoints <= 0f || !p.usePlayerThirst)
        {
            VitalsPickup.Play(this, fullSound);
            return;
        }
        p.UpdateThirst(p.thirstPoints - thirstToRemove <= 0f ? -p.thirstPoints : -thirstToRemove);
        VitalsPickup.Restore(p, healthToRestore);
        VitalsPickup.Play(this, pickupSound);
        if (removeOnUse) VitalsPickup.Remove(gameObject);
    }

    public void PickUpItem(GameObject user) => PickUpItem();
}

/// <summary>What the food and drink pickups share.</summary>
internal static class VitalsPickup
{
    public static (GameObject?, FPSPlayer?) FindPlayer()
    {
        var cam = GameObject.FindWithTag(PlayerPrefab.MainCameraTag);
        var cc = cam ? cam!.GetComponent<CameraControl>() : null;
        var player = cc && cc!.playerObj ? cc.playerObj : null;
        return (player, player ? player!.GetComponent<FPSPlayer>() : null);
    }

    /// <summary>The pickup's own collider does not stop the player's capsule.</summary>
    public static void WalkThrough(Component pickup, FPSPlayer? player)
    {
        var own = pickup.GetComponent<Collider>();
        var capsule = player ? player!.GetComponent<CapsuleCollider>() : null;
        if (own && capsule) Physics.IgnoreCollision(own!, capsule!, true);
    }

    /// <summary>Gives back health, never past the maximum.</summary>
    public static void Restore(FPSPlayer p, int amount)
        => p.HealPlayer(p.hitPoints + amount >= p.maximumHitPoints ? p.maximumHitPoints - p.hitPoints : amount, false);

    public static void Play(Component pickup, AudioClip? clip)
    {
        if (clip != null) PlayAudioAtPos.PlayClipAt(clip, pickup.transform.position, 0.75f, 1f, 1f, 1f, 500f);
    }

    /// <summary>Frees the decals and arrows stuck to the pickup, then removes it.</summary>
    public static void Remove(GameObject pickup)
    {
        StuckObjects.Release(pickup);
        EngineObject.Destroy(pickup);
    }
}

/// <summary>On the walker's lean collider: a hit on it hurts the player (never blocked: it has no attacker).</summary>
public class LeanColliderDamage : Behaviour
{
    public FPSPlayer? FPSPlayerComponent;

    protected override void Start() => (_, FPSPlayerComponent) = VitalsPickup.FindPlayer();

    public void ApplyDamage(float damage)
    {
        if (FPSPlayerComponent) FPSPlayerComponent!.ApplyDamage(damage, null, false);
    }
}

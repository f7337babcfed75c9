using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>
/// A food or drink pickup: used by the player (the message "PickUpItem") it takes away hunger or thirst and gives back
/// some health. A player with nothing to take away (or who does not use that vital) only hears the "full" sound.
/// </summary>
public abstract class VitalsPickup : Behaviour
{
    public GameObject? playerObj;
    public Transform? myTransform;
    public bool removeOnUse;
    public AudioClip? pickupSound, fullSound;
    public int healthToRestore;
    public FPSPlayer? FPSPlayerComponent;

    /// <summary>Whether <paramref name="p"/> has none of this pickup's vital to take away (or does not use it).</summary>
    protected abstract bool Full(FPSPlayer p);

    /// <summary>Takes this pickup's amount of its vital away from <paramref name="p"/>, never below zero.</summary>
    protected abstract void Consume(FPSPlayer p);

    protected override void Start()
    {
        myTransform = transform;
        (playerObj, FPSPlayerComponent) = FindPlayer();
        WalkThrough(this, FPSPlayerComponent);
    }

    public void PickUpItem()
    {
        var p = FPSPlayerComponent;
        if (!p) return;
        if (Full(p!))
        {
            Play(this, fullSound);
            return;
        }
        Consume(p!);
        Restore(p!, healthToRestore);
        Play(this, pickupSound);
        if (removeOnUse) Remove(gameObject);
    }

    public void PickUpItem(GameObject user) => PickUpItem();

    internal static (GameObject?, FPSPlayer?) FindPlayer()
    {
        var cam = GameObject.FindWithTag(PlayerPrefab.MainCameraTag);
        var cc = cam ? cam!.GetComponent<CameraControl>() : null;
        var player = cc && cc!.playerObj ? cc.playerObj : null;
        return (player, player ? player!.GetComponent<FPSPlayer>() : null);
    }

    /// <summary>The pickup's own collider does not stop the player's capsule.</summary>
    private static void WalkThrough(Component pickup, FPSPlayer? player)
    {
        var own = pickup.GetComponent<Collider>();
        var capsule = player ? player!.GetComponent<CapsuleCollider>() : null;
        if (own && capsule) Physics.IgnoreCollision(own!, capsule!, true);
    }

    /// <summary>Gives back health, never past the maximum.</summary>
    private static void Restore(FPSPlayer p, int amount)
        => p.HealPlayer(p.hitPoints + amount >= p.maximumHitPoints ? p.maximumHitPoints - p.hitPoints : amount, false);

    private static void Play(Component pickup, AudioClip? clip)
    {
        if (clip != null) PlayAudioAtPos.PlayClipAt(clip, pickup.transform.position, 0.75f, 1f, 1f, 1f, 500f);
    }

    /// <summary>Frees the decals and arrows stuck to the pickup, then removes it.</summary>
    private static void Remove(GameObject pickup)
    {
        StuckObjects.Release(pickup);
        EngineObject.Destroy(pickup);
    }
}

/// <summary>Food: takes away hunger.</summary>
public class FoodPickup : VitalsPickup
{
    public int hungerToRemove;

    protected override bool Full(FPSPlayer p) => p.hungerPoints <= 0f || !p.usePlayerHunger;

    protected override void Consume(FPSPlayer p)
        => p.UpdateHunger(p.hungerPoints - hungerToRemove <= 0f ? -p.hungerPoints : -hungerToRemove);
}

/// <summary>A drink: takes away thirst.</summary>
public class DrinkPickup : VitalsPickup
{
    public int thirstToRemove;

    protected override bool Full(FPSPlayer p) => p.thirstPoints <= 0f || !p.usePlayerThirst;

    protected override void Consume(FPSPlayer p)
        => p.UpdateThirst(p.thirstPoints - thirstToRemove <= 0f ? -p.thirstPoints : -thirstToRemove);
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

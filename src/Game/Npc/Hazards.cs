using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Npc;

/// <summary>Removes a corpse once it has lain <see cref="bodyStayTime"/> seconds (enabled at death): an NPC of the pool goes back to it, any other is destroyed.</summary>
public class RemoveBody : Behaviour
{
    public float startTime;
    public float bodyStayTime = 15f;
    /// <summary>A weapon pickup on the body that must survive it.</summary>
    public GameObject? GunPickup;
    private bool started;

    protected override void OnEnable()
    {
        if (started) return;
        started = true;
        startTime = Time.time;
    }

    protected override void FixedUpdate()
    {
        if (!(startTime + bodyStayTime < Time.time)) return;
        if (GunPickup) GunPickup!.transform.SetParent(null, true);
        StuckObjects.Release(gameObject);
        enabled = false;
        if (!NpcPool.Current.Return(gameObject)) Destroy(gameObject);
    }
}

/// <summary>A hazard volume: hurts the player every <see cref="delay"/> seconds and NPC body parts every physics step.</summary>
public class DamageZone : Behaviour
{
    public float damage = 1f;
    public float NpcDamage;
    public float delay = 1.75f;
    public float damageTime;
    public FPSPlayer? FPSPlayerComponent;

    protected override void Awake() => FPSPlayerComponent = NpcLinks.FindPlayer();

    protected void OnTriggerStay(Collider other)
    {
        var go = other.gameObject;
        if (go.CompareTag("Player") && damageTime < Time.time)
        {
            if (!FPSPlayerComponent) FPSPlayerComponent = NpcLinks.FindPlayer();
            if (FPSPlayerComponent)
            {
                FPSPlayerComponent!.ApplyDamage(damage, null, false);
                damageTime = Time.time + delay;
            }
        }
        if (go.layer == NpcLayers.BodyParts)
        {
            var part = go.GetComponent<LocationDamage>();
            if (part != null) part.ApplyDamage(NpcDamage, Vector3.Zero, transform.position, null, false, false);
        }
    }
}

/// <summary>A volume that kills: the player outright, an NPC's body by taking all its hit points.</summary>
public class InstantDeathCollider : Behaviour
{
    public bool killInvulnerable = true;

    protected void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (go.CompareTag("Player"))
        {
            var fps = go.GetComponent<FPSPlayer>() ?? NpcLinks.FindPlayer();
            if (!fps) return;
            if (killInvulnerable) fps!.invulnerable = false;
            fps!.ApplyDamage(fps.maximumHitPoints + 1f, null, false);
            return;
        }
        if (other.attachedRigidbody == null) return;
        // an NPC dies (and so leaves the registry and the enemy count); anything else with a body is switched off
        var part = go.GetComponent<LocationDamage>();
        var cd = part != null && part.AIComponent ? part.AIComponent!.CharacterDamageComponent : go.GetComponentInParent<CharacterDamage>();
        if (cd)
        {
            if (cd!.hitPoints > 0f) cd.ApplyDamage(cd.hitPoints + 1f, Vector3.Zero, transform.position, null, false, false);
            return;
        }
        go.SetActive(false);
    }
}

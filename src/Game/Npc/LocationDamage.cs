using System.Numerics;
using Strikeline.Game.Session;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Npc;

/// <summary>
/// One body-part collider of an NPC (layer 13): multiplies the player's damage for this part (4 for the head) and
/// hands the hit to the NPC's <see cref="CharacterDamage"/>; a part with a <see cref="headShot"/> sound is a head, and
/// a kill through it is a head shot.
/// </summary>
public class LocationDamage : Behaviour
{
    public AI? AIComponent;
    public float damageMultiplier = 1f;
    public float damageForce = 2.75f;
    public AudioClip? headShot;
    public bool headShotState;
    public float sloMoKillChance;
    public float sloMoTime = 0.9f;
    public Transform? myTransform;
    public Rigidbody? thisRigidBody;

    /// <summary>A head-shot kill needs the shooter nearer than this.</summary>
    public const float HeadShotRange = 15f;

    protected override void OnEnable()
    {
        myTransform = transform;
        headShotState = false;
        thisRigidBody = GetComponent<Rigidbody>();
    }

    /// <summary>A hit on this part; the player's damage is multiplied, anyone else's is passed on as it is.</summary>
    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Transform? attacker, bool isPlayer, bool isExplosion)
    {
        var ai = AIComponent;
        var cd = ai ? ai!.CharacterDamageComponent : null;
        if (!ai || !cd)
        {
            Debug.LogWarning($"<color=red>{name}: this body part has no reference to its AI component</color>");
            return;
        }
        if (!isPlayer)
        {
            cd!.ApplyDamage(damage, attackDir, attackerPos, attacker, false, isExplosion, thisRigidBody, damageForce);
            return;
        }
        // a head shot is the hit that kills: a corpse hit again gives no bonus
        bool wasAlive = cd!.hitPoints > 0f;
        float dealt = damage * damageMultiplier;
        bool headShotRange = headShot != null && !headShotState && wasAlive && !isExplosion
            && Vector3.Distance(transform.position, attackerPos) < HeadShotRange;
        // a hit that is surely lethal counts its head shot before the death reaches the level: the last kill of a
        // level completes it at once, and the reward paid then must include this head shot
        if (headShotRange && cd.hitPoints - dealt <= 0f) ReportHeadShot(ai!);
        cd.ApplyDamage(dealt, attackDir, attackerPos, attacker, true, isExplosion, thisRigidBody, damageForce);
        // a blow that turned out lethal anyway (a back-stab multiplies the damage)
        if (headShotRange && !headShotState && cd.hitPoints <= 0f) ReportHeadShot(ai!);
    }

    private void ReportHeadShot(AI ai)
    {
        PlayAudioAtPos.PlayClipAt(headShot, transform.position, 0.6f, 0f, 1f, 1f, 500f);
        if (Rand.value <= sloMoKillChance)
        {
            var fps = ai.FPSPlayerComponent;
            if (fps) fps!.StartCoroutine(fps.ActivateBulletTime(sloMoTime));
        }
        headShotState = true;
        // the notice counts a head-shot kill of an enemy (50 cash each): an ally's death is no kill
        if (ai.factionNum != 1) UIController.instance?.ShowHeadshotTxt();
    }

    /// <summary>A living NPC's part stops colliding with a dead NPC's part it touches.</summary>
    protected void OnCollisionEnter(Collision collision)
    {
        var ai = AIComponent;
        var cd = ai ? ai!.CharacterDamageComponent : null;
        if (!cd || cd!.hitPoints <= 0f || !ai!.enabled) return;
        var other = collision.collider.GetComponent<LocationDamage>();
        if (other == null || !other.AIComponent || other.AIComponent!.enabled) return;
        var mine = GetComponent<Collider>();
        if (mine) Physics.IgnoreCollision(collision.collider, mine!);
    }
}

/// <summary>The physics layers the NPCs use.</summary>
public static class NpcLayers
{
    public const int Default = 0;
    public const int BodyParts = 13;
    public const int Player = 11;
    public const int PlayerLean = 20;
    /// <summary>Layers that block or carry NPC sight and NPC shots: 0, 10, 11, 13, 20.</summary>
    public const int SearchMask = (1 << 0) | (1 << 10) | (1 << 11) | (1 << 13) | (1 << 20);
}

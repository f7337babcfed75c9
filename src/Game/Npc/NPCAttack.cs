using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Npc;

/// <summary>
/// The NPC's weapon: turns an attack decision into one shot or a burst of hitscan shots with random spread, damages
/// what the first hit (other than the NPC itself) belongs to, pushes bodies, plays the shot and blinks the flash.
/// Melee NPCs use it too, with <see cref="isMeleeAttack"/> set.
/// </summary>
[ExecutionOrder(10)]
public class NPCAttack : Behaviour
{
    public AI? AIComponent;
    public WeaponEffects? WeaponEffectsComponent;
    public FPSRigidBodyWalker? FPSWalker;
    public GameObject? playerObj;
    public Transform? myTransform;
    public Vector3 targetPos;
    public float range = 100f;
    public float inaccuracy = 0.5f;
    public float fireRate = 0.097f;
    public int burstShots;
    public int randomShots;
    public float force = 20f;
    public float damage = 10f;
    public bool isMeleeAttack;
    public float damageAmt;
    public bool doneShooting = true;
    public int shotsFired;
    public bool randBurstState;
    public int randShotsAmt;
    public bool shooting;
    public bool reloading;
    public bool mFlashState;
    public Vector3 rayOrigin, targetDir;
    public readonly RaycastHit[] hits = new RaycastHit[16];
    public int hitCount;
    public bool hitObject;
    public Renderer? muzzleFlash;
    public Transform? muzzleFlashTransform;
    public AudioClip? firesnd;
    public float fireFxRandPitch = 0.86f;
    public AudioSource? aSource;
    public float shootStartTime;
    public NpcTracer? tracer;
    /// <summary>What the last shot hit (none when it hit nothing).</summary>
    public Collider? lastHit;

    /// <summary>A target nearer than this is hit at the aim point without spread.</summary>
    public const float PointBlank = 2.5f;

    protected override void OnEnable()
    {
        myTransform = transform;
        if (muzzleFlash) muzzleFlashTransform = muzzleFlash!.transform;
        AIComponent = GetComponent<AI>();
        var fps = NpcLinks.FindPlayer();
        if (fps)
        {
            WeaponEffectsComponent = fps!.weaponObj ? fps.weaponObj!.GetComponentInChildren<WeaponEffects>(true) : null;
            playerObj = fps.gameObject;
            FPSWalker = fps.FPSWalkerComponent ?? playerObj.GetComponent<FPSRigidBodyWalker>();
        }
        aSource ??= GetComponent<AudioSource>();
        shootStartTime = -2f * fireRate;
    }

    /// <summary>The burst: one shot per fire-rate interval while the target stays valid, up to the burst's count.</summary>
    protected override void Update()
    {
        float now = Time.time;
        if (shootStartTime + fireRate < now) shooting = false;
        if (doneShooting || shotsFired >= randShotsAmt + burstShots)
        {
            EndBurst();
            return;
        }
        if (TargetValid())
        {
            Fire();
            if (!randBurstState)
            {
                randShotsAmt = randomShots > 0 ? Rand.Range(0, randomShots) : 0;
                randBurstState = true;
            }
        }
        else EndBurst();
    }

    private void EndBurst()
    {
        shotsFired = 0;
        doneShooting = true;
        randBurstState = false;
    }

    private bool TargetValid()
    {
        var ai = AIComponent;
        if (!ai || !ai!.target) return false;
        return ai.TargetIsPlayerOrLean || (ai.TargetAIComponent != null && ai.TargetAIComponent.enabled);
    }

    /// <summary>Fires one shot if the rate allows (called by the behaviour to open a burst, then by the burst).</summary>
    public void Fire()
    {
        if (reloading)
        {
            shooting = false;
            return;
        }
        if (shooting)
        {
            if (shootStartTime + fireRate < Time.time) shooting = false;
            return;
        }
        FireOneShot();
        shootStartTime = Time.time;
        shooting = true;
        doneShooting = false;
    }

    /// <summary>The shot: aim with spread, cast the ray, affect the first thing hit, play the sound.</summary>
    public void FireOneShot()
    {
        var ai = AIComponent;
        if (!ai) return;
        targetPos = AimPoint(ai!);
        rayOrigin = transform.position + ai!.upVec * ai.eyeHeight;
        var toAim = targetPos - rayOrigin;
        float dist = toAim.Length();
        targetDir = dist > 1e-6f ? toAim / dist : transform.forward;
        if (muzzleFlashTransform)
        {
            NpcEffects.Tracer(tracer, muzzleFlashTransform!.position, targetPos);
            WeaponEffectsComponent?.BulletTracers(targetDir, muzzleFlashTransform.position, -3f, 0f, false);
        }

        // shots fly through trigger volumes, as the player's do
        hitCount = dist > 1e-6f ? Physics.RaycastNonAlloc(rayOrigin, targetDir, hits, dist, ai.searchMask, QueryTriggerInteraction.Ignore) : 0;
        hitObject = false;
        lastHit = null;
        for (int i = 0; i < hitCount; i++)
        {
            var col = hits[i].collider;
            if (col.transform.IsChildOf(transform)) continue;
            hitObject = true;
            lastHit = col;
            ApplyHit(ai, hits[i]);
            break;
        }
        PlayShotSound();
        mFlashState = true;
        shotsFired++;
        enabled = true;
    }

    /// <summary>
    /// The aim point: exact up close, spread otherwise, around the point the NPC turned towards. For the player that
    /// is already the chest (a quarter of the capsule's height above its centre, so it follows the stance); raising
    /// it once more for a standing player put it on the top of the head, and half the spread flew over it.
    /// </summary>
    private Vector3 AimPoint(AI ai)
    {
        var l = ai.lastVisibleTargetPosition;
        if (Vector3.Distance(l, transform.position) <= PointBlank) return l;
        var spread = new Vector3(Rand.Range(-inaccuracy, inaccuracy), Rand.Range(-inaccuracy, inaccuracy), Rand.Range(-inaccuracy, inaccuracy));
        return l + spread;
    }

    /// <summary>The damage as the message argument, boxed once while it stays the same (not at every shot).</summary>
    private object BoxedDamage()
    {
        if (boxedDamage is not float f || f != damageAmt) boxedDamage = damageAmt;
        return boxedDamage;
    }

    private object? boxedDamage;

    private void ApplyHit(AI ai, RaycastHit hit)
    {
        var col = hit.collider;
        var go = col.gameObject;
        var rb = hit.rigidbody;
        if (rb != null && !rb.isKinematic) rb.AddForceAtPosition(targetDir * force / (Time.fixedDeltaTime * 100f), hit.point, ForceMode.Force);
        int layer = go.layer;
        if (layer != NpcLayers.Player && layer != NpcLayers.PlayerLean)
        {
            if (WeaponEffectsComponent) WeaponEffectsComponent!.ImpactEffects(col, hit.point, true, isMeleeAttack, hit.normal);
            else NpcEffects.Impact(col, hit.point, hit.normal, isMeleeAttack);
        }
        damageAmt = damage;
        switch (layer)
        {
            case NpcLayers.Default:
                go.SendMessage("ApplyDamage", BoxedDamage());
                break;
            case NpcLayers.BodyParts:
                var cd = go.GetComponent<CharacterDamage>();
                if (cd != null) cd.ApplyDamage(damageAmt, Vector3.Zero, transform.position, transform, false, false, null, 0f);
                var part = go.GetComponent<LocationDamage>();
                if (part != null) part.ApplyDamage(damageAmt, Vector3.Zero, transform.position, transform, false, false);
                break;
            case NpcLayers.Player:
            case NpcLayers.PlayerLean:
                var fps = go.GetComponent<FPSPlayer>();
                if (fps != null) fps.ApplyDamage(damageAmt, transform, isMeleeAttack);
                else go.SendMessage("ApplyDamage", BoxedDamage());
                break;
        }
    }

    private void PlayShotSound()
    {
        if (!aSource || firesnd == null) return;
        aSource!.clip = firesnd;
        aSource.pitch = Rand.Range(fireFxRandPitch, 1f);
        if (aSource.volume > 0f) aSource.PlayOneShot(firesnd, 0.8f / aSource.volume);
    }

    /// <summary>The flash shows for a third of the fire-rate interval after each shot.</summary>
    protected override void LateUpdate()
    {
        if (!muzzleFlash) return;
        bool inWindow = Time.time - shootStartTime < 0.33f * fireRate;
        if (inWindow && mFlashState)
        {
            muzzleFlash!.enabled = true;
            mFlashState = false;
        }
        else if (!inWindow && !mFlashState) muzzleFlash!.enabled = false;
    }
}

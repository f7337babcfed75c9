using System.Collections;
using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Session;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Npc;

/// <summary>
/// The hit points of one NPC, on its root next to <see cref="AI"/>. Every hit arrives here (through a body part's
/// <see cref="LocationDamage"/> or directly): it may provoke the NPC against its attacker, applies the melee back-stab
/// bonus and, at 0 hit points, runs the death: a rag-doll of the NPC's own bodies, or a swap for a dead body.
/// </summary>
public class CharacterDamage : Behaviour
{
    /// <summary>Listeners called once when the NPC dies.</summary>
    public event Action? onDie;
    public AI? AIComponent;
    public RemoveBody? RemoveBodyComponent;
    public float hitPoints = 100f;
    public float initialHitPoints;
    public float attackForce = 2.75f;
    public GameObject? gunItem;
    public GameObject? gunObj;
    public GameObject? gunInst;
    public Vector3 gunItemRotation = new(0f, 180f, 180f);
    public Rigidbody[] bodies = [];
    public bool ragdollActive;
    public bool ragdollState;
    public GameObject? deadReplacement;
    public GameObject? dead;
    public AudioClip? dieSound;
    public bool notParent;
    public bool removeBody;
    public float bodyStayTime = 15f;
    public float gunStayTime = -1f;
    public float sloMoDeathChance;
    public bool sloMoBackstab = true;
    public float sloMoDeathTime = 0.9f;
    public float sloMoBackstabTime = 0.9f;
    public Vector3 attackerPos2;
    public Vector3 attackDir2;
    public Transform? myTransform;
    public bool explosionCheck;
    public LayerMask raymask = 1 << NpcLayers.BodyParts;

    /// <summary>Hit points as a fraction of the initial ones below which a hit provokes the NPC.</summary>
    public const float ProvokeRatio = 0.65f;
    /// <summary>Damage factor of a melee blow landed on an NPC that has the player behind it.</summary>
    public const float BackstabFactor = 32f;

    /// <summary>The NPC is alive (hit points above 0).</summary>
    public bool IsAlive => hitPoints > 0f;

    protected override void OnEnable()
    {
        myTransform = transform;
        RemoveBodyComponent = GetComponent<RemoveBody>();
        // the corpse remover waits for the death; enabled now it would remove a living NPC after its stay time
        if (RemoveBodyComponent) RemoveBodyComponent!.enabled = false;
        if (!AIComponent) AIComponent = GetComponent<AI>();
        initialHitPoints = hitPoints;
        bodies = bodyParts.Of(gameObject);
        joints = jointParts.Of(gameObject);
    }

    private readonly KeptParts<Rigidbody> bodyParts = new();
    private readonly KeptParts<SpringJoint> jointParts = new();

    /// <summary>
    /// A hit of <paramref name="damage"/>. <paramref name="attackDir"/> pushes the corpse; <paramref name="attackerPos"/>
    /// is where the attack came from; <paramref name="attacker"/> is whom the NPC turns on; <paramref name="hitBody"/>
    /// is the body part that takes the rag-doll push; <paramref name="bodyForce"/> is not used.
    /// </summary>
    public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Transform? attacker, bool isPlayer, bool isExplosion, Rigidbody? hitBody = null, float bodyForce = 0f)
    {
        if (hitPoints <= 0f) return;
        var ai = AIComponent;
        Provoke(ai, attacker, isPlayer, isExplosion);
        SubtractDamage(ai, damage, isPlayer);
        explosionCheck = isExplosion;
        attackerPos2 = attackerPos;
        attackDir2 = attackDir;
        if (ai) ai!.attackedTime = Time.time;
        if (hitPoints > 0f) return;

        onDie?.Invoke();
        if (ai && ai!.vocalFx) ai.vocalFx!.Stop();
        if (isPlayer && Rand.value <= sloMoDeathChance) StartBulletTime(ai, sloMoDeathTime);
        if (bodies.Length > 1 && !deadReplacement)
        {
            if (!ragdollActive) RagDollDie(hitBody, bodyForce);
        }
        else Die();
    }

    /// <summary>A hit while the NPC is below 65 % of its hit points turns it on its attacker (once, until it calms down).</summary>
    private void Provoke(AI? ai, Transform? attacker, bool isPlayer, bool isExplosion)
    {
        if (!ai || ai!.damaged || ai.huntPlayer || initialHitPoints <= 0f) return;
        if (!(hitPoints / initialHitPoints < ProvokeRatio) || !attacker || isExplosion) return;
        if (isPlayer)
        {
            if (ai.ignoreFriendlyFire) return;
            ai.target = ai.playerTransform;
            ai.targetEyeHeight = ai.PlayerChestHeight;
            ai.playerAttacked = true;
            ai.TargetAIComponent = null;
            ai.damaged = true;
            return;
        }
        var other = attacker!.GetComponent<AI>();
        if (other == null || other.factionNum == ai.factionNum) return;
        ai.target = other.transform;
        ai.TargetAIComponent = other;
        ai.targetEyeHeight = other.eyeHeight;
        ai.damaged = true;
    }

    /// <summary>Takes the damage off the hit points: to exactly 0 when it is enough, times 32 for a back-stab.</summary>
    private void SubtractDamage(AI? ai, float damage, bool isPlayer)
    {
        if (hitPoints - damage <= 0f) { hitPoints = 0f; return; }
        if (isPlayer && ai && ai!.playerIsBehind && PlayerSwingingMelee(ai))
        {
            hitPoints -= BackstabFactor * damage;
            if (sloMoBackstab) StartBulletTime(ai, sloMoBackstabTime);
            return;
        }
        hitPoints -= damage;
    }

    private static bool PlayerSwingingMelee(AI ai)
    {
        var w = ai.PlayerWeaponsComponent;
        var cur = w ? w!.Slot(w.currentWeapon) : null;
        return cur != null && (cur.meleeSwingDelay > 0f || cur.meleeActive);
    }

    private static void StartBulletTime(AI? ai, float duration)
    {
        var fps = ai ? ai!.FPSPlayerComponent : null;
        if (fps) fps!.StartCoroutine(fps.ActivateBulletTime(duration));
    }

    private void PlayDieSound()
    {
        if (dieSound != null) PlayAudioAtPos.PlayClipAt(dieSound, transform.position, 1f, 1f, 1f, 1f, 500f);
    }

    private void Unregister(AI? ai)
    {
        if (!ai) return;
        ai!.NPCRegistryComponent?.UnregisterNPC(ai);
        if (ai.spawned && ai.NPCSpawnerComponent != null) ai.NPCSpawnerComponent.UnregisterSpawnedNPC(ai);
    }

    /// <summary>Death as a rag-doll: the NPC's own bodies go limp and the hit part is pushed.</summary>
    public void RagDollDie(Rigidbody? hitBody, float bodyForce)
    {
        var ai = AIComponent;
        PlayDieSound();
        Unregister(ai);
        ragdollActive = true;
        StopBehaviour(ai);
        // the push and the settling are one routine object kept through the NPC's lives, run in its kept handle
        if (fallRun.Running) StartCoroutine(ApplyForce(hitBody, bodyForce));
        else fallRun.Start(this, fall.Begin(hitBody));
        HandOverToRemoveBody(RemoveBodyComponent);
    }

    /// <summary>Stops everything that makes the NPC act: animation, its weapon and flash, its routines, its agent and its AI.</summary>
    private void StopBehaviour(AI? ai)
    {
        if (!ai) return;
        if (ai!.AnimatorComponent) ai.AnimatorComponent!.enabled = false;
        var attack = ai.NPCAttackComponent;
        if (attack)
        {
            if (attack!.muzzleFlash) attack.muzzleFlash!.enabled = false;
            attack.enabled = false;
        }
        ai.StopAllCoroutines();
        if (ai.agent) ai.agent!.enabled = false;
        ai.enabled = false;
    }

    private void HandOverToRemoveBody(RemoveBody? remover)
    {
        if (!remover) return;
        if (removeBody)
        {
            remover!.bodyStayTime = bodyStayTime;
            remover.enabled = true;
        }
        else remover!.enabled = false;
    }

    private static readonly WaitForSeconds pushDelay = new(0.02f);

    /// <summary>
    /// Pushes the rag-doll a moment after death (every body away from below a blast, else the hit part along the
    /// shot), then settles it: once the fallen bodies have come to rest (or after <see cref="MaxTumbleTime"/>, or when
    /// more than <see cref="MaxTumbling"/> rag-dolls would tumble), they are frozen where they lie: a corpse keeps its
    /// pose and its hit zones but costs the physics nothing more (its bodies are removed).
    /// </summary>
    public IEnumerator ApplyForce(Rigidbody? body, float force = 0f) => new FallSteps(this).Begin(body);

    private void Push(Rigidbody? body)
    {
        if (explosionCheck)
        {
            var dir = (transform.position - (attackerPos2 - new Vector3(0f, 2.5f, 0f))).Normalized();
            foreach (var b in bodies)
                if (b) b.AddForce(dir * Rand.Range(2.5f, 4.5f), ForceMode.Impulse);
        }
        else if (body) body!.AddForce(attackDir2 * attackForce, ForceMode.Impulse);
    }

    private readonly FallSteps fall;
    private readonly KeptRun fallRun = new();

    public CharacterDamage() => fall = new FallSteps(this);

    /// <summary>The fall as a reusable routine: the push's delay, the push, the first rest check, the settling checks, the rest.</summary>
    private sealed class FallSteps(CharacterDamage cd) : IRoutineSteps
    {
        private enum Step { Delay, Push, Settle, Done }
        private Step step;
        private Rigidbody? body;
        private float start;

        public object? Current { get; private set; }

        public FallSteps Begin(Rigidbody? hitBody)
        {
            body = hitBody;
            step = Step.Delay;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (step)
            {
                case Step.Delay:
                    step = Step.Push;
                    Current = pushDelay;
                    return true;
                case Step.Push:
                    cd.Push(body);
                    body = null;
                    cd.StartTumbling();
                    start = Time.time;
                    step = Step.Settle;
                    Current = firstRestCheck;
                    return true;
                case Step.Settle:
                    if (!cd.laidToRest && Time.time - start < MaxTumbleTime && !cd.AtRest())
                    {
                        Current = settleCheck;
                        return true;
                    }
                    step = Step.Done;
                    Current = null;
                    cd.LayToRest();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => step = Step.Delay;
        public IEnumerator NewCopy() => new FallSteps(cd).Begin(body);
    }

    /// <summary>Seconds a rag-doll may tumble before it is laid to rest however it lies.</summary>
    public const float MaxTumbleTime = 1.2f;
    /// <summary>Seconds after the fall starts from which a rag-doll that has come to rest is laid to rest.</summary>
    public const float RestCheckFrom = 0.5f;
    /// <summary>Rag-dolls that may tumble at once; when another falls, the one falling longest is laid to rest.</summary>
    public const int MaxTumbling = 2;
    private static readonly WaitForSeconds firstRestCheck = new(RestCheckFrom);
    private static readonly WaitForSeconds settleCheck = new(0.1f);

    /// <summary>The rag-dolls of the scene that are tumbling now, the one that fell first first.</summary>
    private sealed class Tumbling { public readonly List<CharacterDamage> list = new(MaxTumbling + 1); }

    /// <summary>The rag-doll's bodies and springs are gone: it lies as it fell.</summary>
    public bool laidToRest;
    private SpringJoint[] joints = [];

    /// <summary>Joins the scene's tumbling rag-dolls; past the limit the one falling longest is laid to rest now.</summary>
    private void StartTumbling()
    {
        var tumbling = RuntimeLocal<Tumbling>.Get(Lifetime.Scene).list;
        for (int i = tumbling.Count - 1; i >= 0; i--) if (!tumbling[i]) tumbling.RemoveAt(i);
        tumbling.Add(this);
        while (tumbling.Count > MaxTumbling) tumbling[0].LayToRest();
    }

    /// <summary>The body as a whole has stopped: its centre of mass moves slower than 0.2 m/s (a limb may still swing about its joint).</summary>
    private bool AtRest()
    {
        Vector3 momentum = Vector3.Zero;
        float mass = 0f;
        foreach (var b in bodies)
        {
            if (!b || b.isKinematic) continue;
            momentum += b.velocity * b.mass;
            mass += b.mass;
        }
        return mass <= 0f || (momentum / mass).LengthSquared() < RestSpeed * RestSpeed;
    }

    /// <summary>Metres per second of the centre of mass below which a rag-doll counts as lying still.</summary>
    public const float RestSpeed = 0.2f;

    /// <summary>Removes the rag-doll's springs and bodies (once; a pooled NPC's stay, out of the simulation): its part colliders stay as plain static shapes, so shots still find them and the solver does not.</summary>
    public void LayToRest()
    {
        RuntimeLocal<Tumbling>.Get(Lifetime.Scene).list.Remove(this);
        if (laidToRest) return;
        laidToRest = true;
        // an NPC of the pool keeps its bodies, out of the simulation, and its springs (idle between bodies that take
        // no push) to stand up in them again
        bool pooled = GetComponent<PooledNpc>() != null;
        if (!pooled) foreach (var j in joints) if (j) Destroy(j);
        foreach (var b in bodies)
        {
            if (!b) continue;
            if (pooled) b.simulated = false;
            else Destroy(b);
        }
    }

    protected override void Update()
    {
        if (bodies.Length <= 1) return;
        if (!ragdollActive && !ragdollState) SetUpAnimated();
        else if (ragdollActive && ragdollState) SetUpRagdoll();
    }

    /// <summary>Alive: bodies follow the animation, the gun is in hand.</summary>
    private void SetUpAnimated()
    {
        foreach (var b in bodies) if (b) b.isKinematic = true;
        var ai = AIComponent;
        if (ai && ai!.AnimatorComponent) ai.AnimatorComponent!.enabled = true;
        if (gunObj) gunObj!.SetActive(true);
        if (gunInst) { PickupPool.Discard(gunInst!); gunInst = null; }
        ragdollState = true;
    }

    /// <summary>Dead: the animation stops, bodies are simulated, the gun drops as a pickup.</summary>
    private void SetUpRagdoll()
    {
        var ai = AIComponent;
        if (ai && ai!.AnimatorComponent) ai.AnimatorComponent!.enabled = false;
        IgnorePlayer(ai);
        foreach (var b in bodies) if (b) b.isKinematic = false;
        if (gunObj)
        {
            gunObj!.SetActive(false);
            if (gunItem)
            {
                gunInst = PickupPool.Current.Take(gunItem!, gunObj.transform.position, gunObj.transform.rotation);
                var gunCol = gunInst.GetComponentInChildren<Collider>();
                if (gunCol && ai) foreach (var c in ai!.colliders) if (c) Physics.IgnoreCollision(c, gunCol!);
                gunInst.transform.Rotate(gunItemRotation, Space.Self);
                gunInst.transform.position += transform.forward * 0.45f;
                var pickup = gunInst.GetComponent<WeaponPickup>();
                if (gunStayTime > 0f && pickup) pickup!.StartCoroutine(pickup.DestroyWeapon(gunStayTime));
            }
        }
        ragdollState = false;
    }

    private static void IgnorePlayer(AI? ai)
    {
        if (!ai) return;
        var walker = ai!.FPSWalker;
        if (!walker || !walker!.gameObject.activeInHierarchy || !walker.capsule) return;
        foreach (var c in ai.colliders) if (c) Physics.IgnoreCollision(c, walker.capsule!);
    }

    /// <summary>Death without a rag-doll: the NPC stops where it stands, or is swapped for its dead body.</summary>
    public void Die()
    {
        var ai = AIComponent;
        PlayDieSound();
        Unregister(ai);
        if (ai && ai!.agent && ai.agent!.isActiveAndEnabled) ai.agent.Stop();
        // a corpse without a replacement must not go on acting or be taken for a target
        StopBehaviour(ai);
        if (!deadReplacement) return;

        StuckObjects.Release(gameObject);
        Debug.Log("AI is dead");
        dead = Instantiate(deadReplacement!, transform.position, transform.rotation);
        RemoveBodyComponent = dead.GetComponent<RemoveBody>();
        CopyTransformsRecurse(transform, dead.transform);
        var walker = ai ? ai!.FPSWalker : null;
        if (walker && walker!.capsule)
            foreach (var c in dead.GetComponentsInChildren<Collider>(true)) Physics.IgnoreCollision(c, walker.capsule!);
        PushCorpse(dead);
        HandOverToRemoveBody(RemoveBodyComponent);
        var remove = notParent && transform.parent != null ? transform.parent.gameObject : gameObject;
        Destroy(remove);
    }

    /// <summary>Poses the dead body as the NPC stood: each child takes the pose of the NPC's child of the same name.</summary>
    public static void CopyTransformsRecurse(Transform src, Transform dst)
    {
        dst.position = src.position;
        dst.rotation = src.rotation;
        for (int i = 0; i < dst.childCount; i++)
        {
            var child = dst.GetChild(i);
            for (int j = 0; j < src.childCount; j++)
            {
                var s = src.GetChild(j);
                if (s.name == child.name) { CopyTransformsRecurse(s, child); break; }
            }
        }
    }

    private void PushCorpse(GameObject body)
    {
        if (Physics.SphereCast(attackerPos2, 0.2f, attackDir2, out var hit, 750f, raymask) && hit.rigidbody != null && attackDir2.X != 0f)
        {
            hit.rigidbody.AddForce(attackDir2 * 10f, ForceMode.Impulse);
            return;
        }
        foreach (var rb in body.GetComponentsInChildren<Rigidbody>(true))
        {
            if (explosionCheck)
            {
                var dir = (transform.position - (attackerPos2 - new Vector3(0f, 2.5f, 0f))).Normalized();
                rb.AddForce(dir * Rand.Range(4.5f, 7.5f), ForceMode.Impulse);
            }
            else if (rb.gameObject.name == "Chest")
                rb.AddForce((transform.position - attackerPos2).Normalized() * 10f, ForceMode.Impulse);
        }
    }
}

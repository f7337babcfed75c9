using System.Collections;
using System.Numerics;
using Strikeline.Game.Npc;
using Strikeline.Game.Player;
using Strikeline.Game.World;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons.Explosives;

/// <summary>Finding the player's effects and giving blast damage to whatever receiver an object has.</summary>
internal static class Blast
{
    public static WeaponEffects? Effects()
    {
        var cam = GameObject.FindWithTag(PlayerPrefab.MainCameraTag);
        var cc = cam != null ? cam.GetComponent<CameraControl>() : null;
        var fx = cc != null && cc.weaponObj != null ? cc.weaponObj.GetComponent<WeaponEffects>() : null;
        return fx ?? EngineObject.FindObjectOfType<WeaponEffects>();
    }

    /// <summary>Damage of a blast to one object by its layer; true when something took it.</summary>
    public static void Damage(GameObject go, float amount, Vector3 from, Transform? attacker, bool breakableFirst)
    {
        switch (go.layer)
        {
            case 0:
                if (breakableFirst)
                {
                    if (go.GetComponent<BreakableObject>() is { } b) b.ApplyDamage(amount);
                    else if (go.GetComponent<AppleFall>() is { } a) a.ApplyDamage(amount);
                    else if (go.GetComponent<ExplosiveObject>() is { } e) e.ApplyDamage(amount);
                    else if (go.GetComponent<MineExplosion>() is { } m) m.ApplyDamage(amount);
                }
                else
                {
                    if (go.GetComponent<BreakableObject>() is { } b) b.ApplyDamage(amount);
                    else if (go.GetComponent<ExplosiveObject>() is { } e) e.ApplyDamage(amount);
                    else if (go.GetComponent<MineExplosion>() is { } m) m.ApplyDamage(amount);
                    else if (go.GetComponent<AppleFall>() is { } a) a.ApplyDamage(amount);
                }
                break;
            case PlayerPrefab.PlayerLayer:
                go.GetComponent<FPSPlayer>()?.ApplyDamage(amount, null, false);
                break;
            case WeaponBehavior.NpcLayer:
                go.GetComponent<CharacterDamage>()?.ApplyDamage(amount, Vector3.Zero, from, attacker, false, true, null, 0f);
                go.GetComponent<LocationDamage>()?.ApplyDamage(amount, Vector3.Zero, from, attacker, false, true);
                break;
        }
    }

    public static void PlayBang(AudioSource? src, AudioClip? clip)
    {
        if (src == null) return;
        if (clip != null) src.clip = clip;
        float ts = Time.timeScale;
        src.pitch = MathF.Max(0.01f, Rand.Range(0.75f * ts, ts));
        src.Play();
    }
}

/// <summary>
/// Something that blows up when its hit points run out: an explosive barrel, or a thrown grenade (a pooled copy).
/// After <see cref="damageDelay"/> it damages and pushes what it can see within <see cref="radius"/>, the damage
/// falling off with distance, and sets off other explosives and mines in range.
/// </summary>
public sealed class ExplosiveObject : Behaviour
{
    public float hitPoints = 100f;
    public float initialHitPoints = 100f;
    public float explosionDamage = 200f;
    public float explosionDamageAmt;
    public float damageDelay = 0.2f;
    public float blastForce = 15f;
    public float radius = 7f;
    public int blastMask = ~((1 << 14) | (1 << WeaponBehavior.ViewModelLayer));
    public int objectPoolIndex;
    /// <summary>The blast's centre relative to the object (a barrel stands on its base; its blast comes from its middle).</summary>
    public Vector3 centreOffset;
    public bool detonated, audioPlayed;
    public Collider? hitCollider;
    public Rigidbody? hitRigidbody;
    public AudioSource? aSource;
    public Transform? myTransform;
    public WeaponEffects? WeaponEffectsComponent;
    /// <summary>Damage taken in all (for tests and the status line).</summary>
    public float damageTaken;
    private readonly Collider[] near = new Collider[128];
    private bool started;

    protected override void Start()
    {
        started = true;
        myTransform = transform;
        aSource ??= GetComponent<AudioSource>();
        WeaponEffectsComponent = Blast.Effects();
        initialHitPoints = hitPoints;
    }

    public void ApplyDamage(float damage)
    {
        damageTaken += damage;
        hitPoints -= damage;
        if (hitPoints > 0f || detonated) return;
        detonated = true;
        StartCoroutine(Detonate());
    }

    /// <summary>A pooled copy made whole again before it goes back to its pool.</summary>
    public void ResetExplosiveObject()
    {
        detonated = false;
        audioPlayed = false;
        hitPoints = initialHitPoints;
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true)) r.enabled = true;
    }

    public IEnumerator Detonate()
    {
        yield return new WaitForSeconds(damageDelay);
        if (!started) Start();
        var pos = transform.position + transform.rotation * centreOffset;
        // the bang
        (WeaponEffectsComponent ?? Blast.Effects())?.ExplosionEffect(pos);
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true)) r.enabled = false;
        Blast.PlayBang(aSource, null);
        audioPlayed = true;
        // everything in reach that the blast can see
        int n = Physics.OverlapSphereNonAlloc(pos, radius, near, blastMask, QueryTriggerInteraction.Ignore);
        for (int i = 0; i < n; i++)
        {
            var col = near[i];
            if (col == null) continue;
            var go = col.gameObject;
            if (go == gameObject || go.transform.IsChildOf(transform)) continue;
            var target = go.transform.position;
            var to = target - pos;
            if (!Physics.Raycast(pos, to, out var sight, 2f * radius, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)) continue;
            hitCollider = go.GetComponent<Collider>();
            // the fall-off is measured between the two objects' own positions
            explosionDamageAmt = explosionDamage * Mathf.Clamp01(1f - Vector3.Distance(transform.position, target) / radius);
            // too far for a point of damage, or hidden behind something: neither damage nor push
            if (explosionDamageAmt < 1f || !ReferenceEquals(sight.collider, hitCollider)) continue;
            Blast.Damage(go, explosionDamageAmt, pos, transform, breakableFirst: true);
            hitRigidbody = go.GetComponent<Rigidbody>();
            if (hitRigidbody != null) hitRigidbody.AddExplosionForce(blastForce * hitRigidbody.mass, pos, radius, 3f, ForceMode.Impulse);
        }
        if (objectPoolIndex == 0 && GetComponent<MeshCollider>() is { } mc) mc.enabled = false;
        if (objectPoolIndex == 0)
            foreach (var c in GetComponents<Collider>()) c.enabled = false;
        StartCoroutine(CleanUp());
    }

    private IEnumerator CleanUp()
    {
        while (true)
        {
            yield return new WaitForSeconds(0.2f);
            if (!audioPlayed || (aSource != null && aSource.isPlaying)) continue;
            if (objectPoolIndex != 0)
            {
                ResetExplosiveObject();
                var pool = QuillObjectPool.instance;
                if (pool != null) pool.RecyclePooledObj(objectPoolIndex, gameObject);
                else gameObject.SetActive(false);
            }
            else
            {
                StuckObjects.Release(gameObject);
                Destroy(gameObject);
            }
            yield break;
        }
    }
}

/// <summary>The fuse of a thrown grenade: when it has burnt (shorter the longer the grenade was held) the grenade's explosive goes off.</summary>
public sealed class GrenadeObject : Behaviour
{
    public float fuseTimeAmt = 2f;
    public float startTime;
    public ExplosiveObject? ExplosiveObjectComponent;

    protected override void OnEnable() => startTime = Time.time;

    protected override void Start() => ExplosiveObjectComponent = GetComponent<ExplosiveObject>();

    protected override void Update()
    {
        if (Time.time < startTime + fuseTimeAmt) return;
        var e = ExplosiveObjectComponent ??= GetComponent<ExplosiveObject>();
        if (e == null) { gameObject.SetActive(false); return; }
        if (!e.detonated) e.ApplyDamage(e.hitPoints + 1f);
    }
}

/// <summary>
/// A land mine: the body (renderer, box collider, sound) and a child with a trigger sphere, both carrying this
/// component (the child with <see cref="isRadiusCollider"/>). Stepping in the sphere beeps and sets it off
/// <see cref="damageDelay"/> later; damage sets it off at once (the damage follows <see cref="damageDelay"/> later).
/// Everything it can see within 1.5 × the sphere's radius takes the full damage.
/// </summary>
public sealed class MineExplosion : Behaviour
{
    public float explosionDamage = 200f;
    public float damageDelay = 0.2f;
    public float blastForce = 15f;
    public float radius;
    public bool isRadiusCollider;
    public int blastMask = ~((1 << 14) | (1 << WeaponBehavior.ViewModelLayer));
    public int initPosMask = 1;
    public AudioClip? explosionFX, beepFx;
    public float randomSpawnChance = 1f;
    public bool triggered, detonated, audioPlayed;
    public RaycastHit hit, hitInit;
    public Transform? myTransform;
    public WeaponEffects? WeaponEffectsComponent;
    public float damageTaken;
    private readonly Collider[] near = new Collider[128];
    private MineExplosion? body;

    protected override void Start()
    {
        myTransform = transform;
        WeaponEffectsComponent = Blast.Effects();
        body = isRadiusCollider && transform.parent != null ? transform.parent.GetComponent<MineExplosion>() : this;
        if (!isRadiusCollider)
        {
            var sphere = GetComponentInChildren<SphereCollider>(true);
            radius = sphere != null ? sphere.radius : 1f;
            AlignToGround();
            // one draw for the whole mine, so a body never lives on without its trigger (or the other way round)
            if (Rand.value > randomSpawnChance) Destroy(gameObject);
        }
    }

    /// <summary>Sets the mine on the ground below it, turned to the ground's slope.</summary>
    public void AlignToGround()
    {
        // from just inside its own casing, so the ray does not stop on the mine itself
        if (!Physics.Raycast(transform.position + transform.up * 0.01f, -transform.up, out hitInit, 2f, initPosMask, QueryTriggerInteraction.Ignore)) return;
        transform.rotation = Quat.FromToRotation(Vector3.UnitY, hitInit.normal);
        transform.position = hitInit.point;
    }

    /// <summary>Any damage sets the mine off (once); the trigger child ignores it.</summary>
    public void ApplyDamage(float damage)
    {
        damageTaken += damage;
        if (isRadiusCollider || detonated) return;
        detonated = true;
        var sphere = GetComponentInChildren<SphereCollider>(true);
        if (sphere != null) sphere.enabled = false;
        StartCoroutine(Detonate());
        StartCoroutine(CleanUp());
    }

    private void OnTriggerEnter(Collider other)
    {
        if (!isRadiusCollider || detonated || other.isTrigger) return;
        int layer = other.gameObject.layer;
        if (layer != PlayerPrefab.PlayerLayer && layer != WeaponBehavior.NpcLayer && other.attachedRigidbody == null) return;
        var b = body ?? (transform.parent != null ? transform.parent.GetComponent<MineExplosion>() : null);
        if (b == null || b.detonated) return;
        detonated = true;
        b.triggered = true;
        b.detonated = true;
        var sphere = GetComponent<SphereCollider>();
        if (sphere != null) sphere.enabled = false;
        b.StartCoroutine(nameof(Detonate));
        // a mine set off by a step is cleaned up like one set off by damage
        b.StartCoroutine(b.CleanUp());
    }

    public IEnumerator Detonate()
    {
        var src = GetComponent<AudioSource>();
        if (triggered)
        {
            if (beepFx != null && src != null) src.PlayOneShot(beepFx, 1f);
            yield return new WaitForSeconds(damageDelay);
            Bang(src);
            DealDamage();
            yield break;
        }
        Bang(src);
        yield return new WaitForSeconds(damageDelay);
        DealDamage();
    }

    private void Bang(AudioSource? src)
    {
        (WeaponEffectsComponent ?? Blast.Effects())?.ExplosionEffect(transform.position);
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true)) r.enabled = false;
        Blast.PlayBang(src, explosionFX);
        audioPlayed = true;
    }

    private void DealDamage()
    {
        var own = GetComponent<Collider>();
        // the sight lines end in the casing's middle: they must meet the mine, not graze the ground it lies on
        var pos = own != null ? own.bounds.center : transform.position;
        int n = Physics.OverlapSphereNonAlloc(pos, 1.5f * radius, near, blastMask);
        for (int i = 0; i < n; i++)
        {
            var col = near[i];
            if (col == null) continue;
            var go = col.gameObject;
            if (go == gameObject || go.transform.IsChildOf(transform)) continue;
            if (!Physics.Linecast(go.transform.position, pos, out hit, blastMask, QueryTriggerInteraction.Ignore) || !ReferenceEquals(hit.collider, own)) continue;
            Blast.Damage(go, explosionDamage, pos, null, breakableFirst: false);
            var rb = go.GetComponent<Rigidbody>();
            if (rb != null) rb.AddExplosionForce(blastForce * rb.mass, pos, radius, 3f, ForceMode.Impulse);
        }
        if (own != null) own.enabled = false;
    }

    private IEnumerator CleanUp()
    {
        while (true)
        {
            yield return new WaitForSeconds(0.5f);
            var src = GetComponent<AudioSource>();
            if (!audioPlayed || (src != null && src.isPlaying)) continue;
            StuckObjects.Release(gameObject);
            Destroy(gameObject);
            yield break;
        }
    }
}

using System.Collections;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.World;

/// <summary>
/// A destructible prop (a crate, a bottle, a pane), normally on layer 1. Damage lowers its hit points; when they run
/// out it bursts into its particles, plays its break sound, vanishes (renderers and box collider off) and removes itself
/// once the particles have died out. A prop without particles stays, invisible and without a collider.
/// </summary>
public sealed class BreakableObject : Behaviour
{
    public float hitPoints = 150f;
    public ParticleSystem? breakParticles;
    public bool broken;
    public Transform? myTransform;
    /// <summary>Damage taken so far.</summary>
    public float damageTaken;

    protected override void Start()
    {
        myTransform = transform;
        breakParticles ??= GetComponent<ParticleSystem>();
    }

    public void ApplyDamage(float damage)
    {
        damageTaken += damage;
        hitPoints -= damage;
        if (hitPoints > 0f || broken) return;
        breakParticles ??= GetComponent<ParticleSystem>();
        // the burst, the sound, and the prop is gone
        if (breakParticles != null)
        {
            breakParticles.Emit((int)MathF.Round(breakParticles.rateOverTime));
            // a burst may have layers (splinters and their dust): the systems on its children burst with it
            var t = breakParticles.transform;
            for (int i = 0; i < t.childCount; i++)
                if (t.GetChild(i).GetComponent<ParticleSystem>() is { } layer) layer.Emit((int)MathF.Round(layer.rateOverTime));
        }
        var src = GetComponent<AudioSource>();
        if (src != null)
        {
            float ts = Time.timeScale;
            src.pitch = MathF.Max(0.01f, Rand.Range(0.95f * ts, ts));
            src.Play();
        }
        foreach (var r in GetComponentsInChildren<MeshRenderer>()) r.enabled = false;
        var box = GetComponent<BoxCollider>();
        if (box != null) box.enabled = false;
        broken = true;
        StartCoroutine(CleanUp());
    }

    private IEnumerator CleanUp()
    {
        while (true)
        {
            StuckObjects.Release(gameObject);
            if (breakParticles != null && breakParticles.particleCount == 0)
            {
                Destroy(gameObject);
                yield break;
            }
            yield return new WaitForSeconds(0.1f);
        }
    }
}

/// <summary>Fruit hanging in a tree (a body without gravity): the first hit or touch makes it drop with its sound.</summary>
public sealed class AppleFall : Behaviour
{
    public Transform? myTransform;
    public float damageTaken;

    protected override void Start() => myTransform = transform;

    public void ApplyDamage(float damage)
    {
        damageTaken += damage;
        Drop();
    }

    private void OnCollisionEnter(Collision collision) => Drop();

    private void Drop()
    {
        var rb = GetComponent<Rigidbody>();
        if (rb == null || rb.useGravity) return;
        var src = GetComponent<AudioSource>();
        if (src != null)
        {
            float ts = Time.timeScale;
            src.pitch = MathF.Max(0.01f, Rand.Range(0.75f * ts, ts));
            src.Play();
        }
        rb.useGravity = true;
        // a fruit that has hung still for a while is asleep: wake it, or it stays in the air
        rb.WakeUp();
    }
}

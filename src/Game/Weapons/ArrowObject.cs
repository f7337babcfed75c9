using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// An arrow from the object pool. Launched by the bow, it flies under gravity turned along its path; the first
/// thing it meets takes the bow's damage plus the draw bonus, and the arrow sticks in it until its time is up, when
/// it goes back to its pool. An arrow let go (<see cref="falling"/>) drops as a plain body.
/// </summary>
public sealed class ArrowObject : Behaviour
{
    /// <summary>Index of the arrows' pool in the scene's object pool.</summary>
    public int objectPoolIndex;
    /// <summary>The arrow has been let go and drops to the ground.</summary>
    public bool falling;
    /// <summary>Extra damage at a full draw, and the part of it this arrow carries.</summary>
    public float damageAdd = 60f;
    public float damageAddAmt;
    /// <summary>Draw strength (0–1) it was loosed with.</summary>
    public float velFactor;
    /// <summary>Seconds before the arrow is drawn (so it does not flash through the near plane).</summary>
    public float visibleDelay;
    /// <summary>Seconds it stays stuck before it returns to the pool.</summary>
    public float stuckTime = 30f;
    /// <summary>The bow that loosed it (its damage, mask and receivers).</summary>
    public WeaponBehavior? weapon;
    public bool flying;
    private Vector3 lastPos;
    private float launchTime, stuckAt;
    private Rigidbody? body;
    private MeshRenderer[] renderers = [];

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        renderers = GetComponentsInChildren<MeshRenderer>(true).ToArray();
    }

    /// <summary>Readies a pooled arrow for a launch from where it was placed.</summary>
    public void InitializeProjectile()
    {
        flying = true;
        falling = false;
        stuckAt = 0f;
        launchTime = Time.time;
        lastPos = transform.position;
        if (body != null) { body.isKinematic = false; body.useGravity = true; }
        var box = GetComponent<BoxCollider>();
        if (box != null) box.isTrigger = true;
        SetVisible(visibleDelay <= 0f);
    }

    private void SetVisible(bool on)
    {
        foreach (var r in renderers) if (r.enabled != on) r.enabled = on;
    }

    protected override void FixedUpdate()
    {
        if (!flying || body == null || weapon == null) return;
        var pos = transform.position;
        var step = pos - lastPos;
        float len = step.Length();
        if (len > 1e-5f)
        {
            if (Physics.Raycast(lastPos, step, out var hit, len + 0.3f, weapon.bulletMask, QueryTriggerInteraction.Ignore))
            {
                Stick(hit, step / len);
                return;
            }
            transform.rotation = Quat.LookRotation(step / len, Vector3.UnitY);
        }
        lastPos = pos;
    }

    private void Stick(RaycastHit hit, Vector3 dir)
    {
        flying = false;
        stuckAt = Time.time;
        transform.position = hit.point - dir * 0.35f;
        if (body != null) { body.velocity = Vector3.Zero; body.isKinematic = true; }
        transform.SetParent(hit.collider.transform, true);
        weapon!.HitObject(hit, dir, false, weapon.damage + damageAddAmt);
    }

    protected override void Update()
    {
        if (flying && visibleDelay > 0f && Time.time > launchTime + visibleDelay) SetVisible(true);
        if (!flying && !falling && stuckAt > 0f && Time.time > stuckAt + stuckTime)
        {
            stuckAt = 0f;
            var pool = QuillObjectPool.instance;
            if (pool != null) pool.RecyclePooledObj(objectPoolIndex, gameObject);
            else gameObject.SetActive(false);
        }
    }
}

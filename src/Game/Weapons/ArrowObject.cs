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
    public float damageAdd = 20f;
    /// <summary>Look-ahead per frame at no draw; a full draw looks four times as far.</summary>
    public float hitCheckDist = 0.4f;
    /// <summary>Impulse given to a struck body.</summary>
    public float force = 3f;
    /// <summary>What the look-ahead ray can hit (0: the bow's own mask).</summary>
    public int rayMask;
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

    /// <summary>The box collider's size in flight (doubled across when the arrow sticks, to be easier to pick up).</summary>
    public Vector3 initialColSize;

    protected override void Awake()
    {
        body = GetComponent<Rigidbody>();
        if (GetComponent<BoxCollider>() is { } b) initialColSize = b.size;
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
        if (box != null) { box.isTrigger = true; box.size = initialColSize; }
        tag = "Untagged";
        if (GetComponent<AmmoPickup>() is { } ammo) ammo.enabled = false;
        SetVisible(visibleDelay <= 0f);
    }

    private void SetVisible(bool on)
    {
        foreach (var r in renderers) if (r.enabled != on) r.enabled = on;
    }

    /// <summary>How far ahead the arrow looks each frame: 0.4 at no draw up to 1.6 at a full draw (defaults).</summary>
    public float LookAhead => hitCheckDist * (1f + 3f * velFactor);

    protected override void LateUpdate()
    {
        if (!flying || body == null || weapon == null) return;
        var pos = transform.position;
        var fwd = transform.forward;
        int mask = rayMask != 0 ? rayMask : weapon.bulletMask;
        // the look-ahead, and the way covered since the last frame so that a fast arrow cannot skip a thin target
        var step = pos - lastPos;
        float moved = step.Length();
        bool found = Physics.Raycast(pos, fwd, out var hit, LookAhead, mask, QueryTriggerInteraction.Ignore) && Hittable(hit);
        if (!found && moved > 1e-4f)
            found = Physics.Raycast(lastPos, step, out hit, moved, mask, QueryTriggerInteraction.Ignore) && Hittable(hit);
        if (found) { Stick(hit, fwd); return; }
        var v = body.velocity;
        if (!falling && v.LengthSquared() > 0.0001f) transform.rotation = Quat.LookRotation(Vector3.Normalize(v), Vector3.UnitY);
        lastPos = pos;
    }

    /// <summary>The player's own capsule and other arrows do not stop an arrow.</summary>
    private bool Hittable(RaycastHit hit)
    {
        var go = hit.collider.gameObject;
        if (weapon != null && weapon.capsule != null && ReferenceEquals(hit.collider, weapon.capsule)) return false;
        return go.GetComponent<ArrowObject>() == null;
    }

    private void Stick(RaycastHit hit, Vector3 dir)
    {
        flying = false;
        stuckAt = Time.time;
        transform.position = hit.point - dir * 0.35f;
        if (body != null) { body.velocity = Vector3.Zero; body.isKinematic = true; }
        var struck = hit.rigidbody;
        if (struck != null && !struck.isKinematic) struck.AddForceAtPosition(dir * force, hit.point, ForceMode.Impulse);
        transform.SetParent(hit.collider.transform, true);
        tag = StuckObjects.UsableTag;
        if (GetComponent<AmmoPickup>() is { } ammo) ammo.enabled = true;
        var box = GetComponent<BoxCollider>();
        if (box != null) box.size = new Vector3(initialColSize.X * 2f, initialColSize.Y * 2f, initialColSize.Z);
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

using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// A bullet-hole decal stuck to something; <see cref="parentObj"/> is the pooled carrier it came on. It shows for
/// <see cref="markDuration"/> seconds, fades out over one second, and <see cref="markDuration"/> seconds later its
/// carrier goes back to the pool.
/// </summary>
public sealed class FadeOutDecals : Behaviour
{
    /// <summary>The pooled copy that carries this decal.</summary>
    public GameObject? parentObj;
    public Transform? parentObjTransform, myTransform;
    public int markDuration = 10;
    public float startTime = float.MaxValue;
    public Renderer? RendererComponent;
    public Color tempColor = Color.white;
    private Material? material;

    protected override void Awake()
    {
        myTransform = transform;
        RendererComponent = GetComponent<Renderer>();
        if (RendererComponent != null) { material = RendererComponent.material; tempColor = material.color; }
        if (transform.parent != null) { parentObjTransform = transform.parent; parentObj = parentObjTransform.gameObject; }
    }

    /// <summary>A new hole: fully visible, its fade due <see cref="markDuration"/> seconds from now.</summary>
    public void InitializeDecal()
    {
        if (myTransform == null) Awake();
        startTime = Time.time + markDuration;
        tempColor.a = 1f;
        if (material != null) material.color = tempColor;
        if (RendererComponent != null) RendererComponent.enabled = true;
    }

    protected override void Update()
    {
        float now = Time.time;
        if (now <= startTime) return;
        if (tempColor.a > 0f)
        {
            tempColor.a = Mathf.Clamp(tempColor.a - Time.deltaTime, 0f, 255f);
            if (material != null) material.color = tempColor;
        }
        if (now > startTime + markDuration && parentObj != null)
        {
            var pool = QuillObjectPool.instance;
            if (pool != null) parentObj.transform.SetParent(pool.transform, true);
            if (myTransform != null && parentObjTransform != null && myTransform.parent != parentObjTransform) myTransform.SetParent(parentObjTransform, false);
            startTime = float.MaxValue;
            parentObj.SetActive(false);
        }
    }
}

/// <summary>The steps every removable object runs before it disappears, so that what is stuck to it is not lost with it.</summary>
public static class StuckObjects
{
    public const string UsableTag = "Usable";

    /// <summary>
    /// Releases the bullet holes and arrows below <paramref name="obj"/>, inactive ones included: each decal's pooled
    /// carrier goes back under the pool root, deactivated, and the decal is deactivated; each arrow is unparented,
    /// made a solid non-kinematic body tagged "Usable" and set falling, so that it drops and can be picked up.
    /// </summary>
    public static void Release(GameObject obj)
    {
        var pool = QuillObjectPool.instance;
        // looked up into kept lists (a release runs at every NPC's death and return); one inside another gets its own
        bool nested = releasing;
        releasing = true;
        var decals = nested ? new List<FadeOutDecals>() : decalScratch ??= new List<FadeOutDecals>(8);
        var arrows = nested ? new List<ArrowObject>() : arrowScratch ??= new List<ArrowObject>(4);
        try { ReleaseInto(obj, pool, decals, arrows); }
        finally
        {
            decals.Clear();
            arrows.Clear();
            releasing = nested;
        }
    }

    // kept per thread: runtimes on other threads (the start-up rehearsal, the level files' check) run beside the game's
    [ThreadStatic] private static bool releasing;
    [ThreadStatic] private static List<FadeOutDecals>? decalScratch;
    [ThreadStatic] private static List<ArrowObject>? arrowScratch;

    private static void ReleaseInto(GameObject obj, QuillObjectPool? pool, List<FadeOutDecals> decals, List<ArrowObject> arrows)
    {
        obj.GetComponentsInChildren(true, decals);
        foreach (var decal in decals)
        {
            var carrier = decal.parentObj;
            if (carrier != null)
            {
                if (pool != null) carrier.transform.SetParent(pool.transform, true);
                carrier.SetActive(false);
            }
            decal.gameObject.SetActive(false);
        }
        obj.GetComponentsInChildren(true, arrows);
        foreach (var arrow in arrows)
        {
            var go = arrow.gameObject;
            go.transform.SetParent(null, true);
            var rb = go.GetComponent<Rigidbody>();
            if (rb != null) rb.isKinematic = false;
            var box = go.GetComponent<BoxCollider>();
            if (box != null) box.isTrigger = false;
            go.tag = UsableTag;
            arrow.falling = true;
        }
    }
}

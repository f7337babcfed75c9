using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>A bullet-hole decal stuck to something; <see cref="parentObj"/> is the pooled carrier it came on.</summary>
public sealed class FadeOutDecals : Behaviour
{
    /// <summary>The pooled copy that carries this decal.</summary>
    public GameObject? parentObj;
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
        foreach (var decal in obj.GetComponentsInChildren<FadeOutDecals>(true))
        {
            var carrier = decal.parentObj;
            if (carrier != null)
            {
                if (pool != null) carrier.transform.SetParent(pool.transform, true);
                carrier.SetActive(false);
            }
            decal.gameObject.SetActive(false);
        }
        foreach (var arrow in obj.GetComponentsInChildren<ArrowObject>(true))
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

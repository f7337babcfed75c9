using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>One numbered pool of the scene's object pool: pre-created copies of a template handed out in rotation.</summary>
[Serializable]
public sealed class MultiDimensionalPool
{
    /// <summary>The object to copy; a pool without one stays empty.</summary>
    public GameObject? templateObject;
    public int poolSize;
    /// <summary>Index of the next copy to hand out.</summary>
    public int nextActive;
    /// <summary>Copies never collide with the player's capsule.</summary>
    public bool ignorePlayerCollision;
    /// <summary>The copies, in creation order.</summary>
    public List<GameObject> pooledObjs = new();
}

/// <summary>
/// The scene's single object pool. Every copy is created when the scene starts and handed out in a fixed rotation;
/// the pool never runs dry — the oldest hand-out is taken again wherever it is. Index 0 is the positional-sound pool.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class QuillObjectPool : Behaviour
{
    /// <summary>The scene's pool (none when the scene has no pool).</summary>
    public static QuillObjectPool? instance => RuntimeInstance<QuillObjectPool>.Get(Lifetime.Scene);

    public List<MultiDimensionalPool> objRegistry = new();
    /// <summary>The player's capsule, found when the pool starts (copies of some pools never collide with it).</summary>
    public Collider? FPSWalkerCapsule;
    public Transform? myTransform;
    private bool created;

    protected override void Awake() => RuntimeInstance<QuillObjectPool>.Set(this, Lifetime.Scene);

    protected override void OnDestroy() => RuntimeInstance<QuillObjectPool>.Clear(this, Lifetime.Scene);

    protected override void Start() => CreatePools();

    /// <summary>Creates every copy once (runs when the pool first starts, or at the first hand-out if that comes sooner).</summary>
    public void CreatePools()
    {
        if (created) return;
        created = true;
        myTransform = transform;
        var cam = GameObject.FindWithTag("MainCamera");
        var cc = cam != null ? cam.GetComponent<Player.CameraControl>() : null;
        var walkerObj = cc != null && cc.playerObj != null ? cc.playerObj : null;
        FPSWalkerCapsule = walkerObj != null ? walkerObj.GetComponent<CapsuleCollider>() : null;
        foreach (var entry in objRegistry)
        {
            if (entry.templateObject == null) continue;
            for (int k = 0; k < entry.poolSize; k++)
            {
                var copy = Instantiate(entry.templateObject, myTransform.position, myTransform.rotation);
                if (entry.ignorePlayerCollision && FPSWalkerCapsule != null)
                    foreach (var col in copy.GetComponentsInChildren<Collider>(true)) Physics.IgnoreCollision(col, FPSWalkerCapsule, true);
                copy.SetActive(false);
                entry.pooledObjs.Add(copy);
                copy.transform.SetParent(myTransform, true);
            }
        }
    }

    /// <summary>Hands out the next copy of pool <paramref name="objRegIndex"/>, activated and placed.</summary>
    public GameObject SpawnPooledObj(int objRegIndex, Vector3 spawnPosition, Quaternion spawnRotation)
    {
        CreatePools();
        if ((uint)objRegIndex >= (uint)objRegistry.Count)
            throw new ArgumentOutOfRangeException(nameof(objRegIndex), objRegIndex, $"the object pool has {objRegistry.Count} pools");
        var pool = objRegistry[objRegIndex];
        if (pool.pooledObjs.Count == 0)
            throw new InvalidOperationException($"object pool {objRegIndex} is empty (no template or a size of 0)");
        if (pool.nextActive >= pool.pooledObjs.Count) pool.nextActive = 0;
        var obj = pool.pooledObjs[pool.nextActive];
        obj.SetActive(true);
        obj.transform.SetPositionAndRotation(spawnPosition, spawnRotation);
        pool.nextActive = pool.nextActive + 1 >= pool.pooledObjs.Count ? 0 : pool.nextActive + 1;
        return obj;
    }

    /// <summary>Returns a copy to its pool: parented under the pool root and deactivated. The rotation is not moved.</summary>
    public GameObject RecyclePooledObj(int objRegIndex, GameObject obj)
    {
        if ((uint)objRegIndex < (uint)objRegistry.Count && objRegistry[objRegIndex].pooledObjs.Contains(obj))
        {
            obj.transform.SetParent(transform, true);
            obj.SetActive(false);
        }
        return obj;
    }
}

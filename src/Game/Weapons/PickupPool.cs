using System.Numerics;
using Strikeline.Game.Npc;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// The weapons dead NPCs drop, by pickup template, made once and used again: a pickup that is taken or whose stay is
/// over comes back switched off and is put back as it was made (its pickup values, its first run, no ignored pairs).
/// </summary>
public sealed class PickupPool
{
    /// <summary>The pool of the running scene.</summary>
    public static PickupPool Current => RuntimeLocal<PickupPool>.Get(Lifetime.Scene);

    private readonly Dictionary<GameObject, Stack<GameObject>> spares = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GameObject, int> made = new(ReferenceEqualityComparer.Instance);

    /// <summary>Pickups made for the pool, handed out again, and given back since the scene started.</summary>
    public int Built { get; private set; }
    public int Reused { get; private set; }
    public int Returned { get; private set; }

    /// <summary>Spare pickups of all templates.</summary>
    public int Spares { get { int n = 0; foreach (var s in spares.Values) n += s.Count; return n; } }

    /// <summary>A pickup of <paramref name="template"/> at a pose, switched on: a spare one, or a new copy.</summary>
    public GameObject Take(GameObject template, Vector3 position, Quaternion rotation)
    {
        if (spares.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var go = stack.Pop();
                if (!go) continue;
                go.transform.position = position;
                go.transform.rotation = rotation;
                go.SetActive(true);
                Reused++;
                return go;
            }
        }
        var copy = Make(template, position, rotation);
        return copy;
    }

    private GameObject Make(GameObject template, Vector3 position, Quaternion rotation)
    {
        var go = EngineObject.Instantiate(template, position, rotation);
        go.AddComponent<PooledPickup>().Remember(template);
        made[template] = made.GetValueOrDefault(template) + 1;
        Built++;
        return go;
    }

    /// <summary>Makes one spare of <paramref name="template"/> when fewer than <paramref name="upTo"/> were made (pool warming).</summary>
    public bool WarmOne(GameObject template, int upTo)
    {
        if (made.GetValueOrDefault(template) >= upTo) return false;
        var go = Make(template, new Vector3(0f, -1000f, 0f), Quaternion.Identity);
        Park(go.GetComponent<PooledPickup>()!, template);
        return true;
    }

    /// <summary>Takes a pickup back (switched off, as made). False for one that is not the pool's, which the caller removes.</summary>
    public bool Return(GameObject pickup)
    {
        var p = pickup ? pickup.GetComponent<PooledPickup>() : null;
        if (p == null || p.template == null) return false;
        if (!pickup.activeSelf) return true;
        Park(p, p.template);
        Returned++;
        return true;
    }

    private void Park(PooledPickup p, GameObject template)
    {
        p.Park();
        if (!spares.TryGetValue(template, out var stack)) spares[template] = stack = new Stack<GameObject>(8);
        stack.Push(p.gameObject);
    }

    /// <summary>Gives a pickup back to its pool, or destroys it when it is not pooled (arrows and grenades stuck to it are let go first).</summary>
    public static void Discard(GameObject pickup)
    {
        StuckObjects.Release(pickup);
        if (!Current.Return(pickup)) EngineObject.Destroy(pickup);
    }
}

/// <summary>On a pickup of the <see cref="PickupPool"/>: its template, and its behaviours' values as made.</summary>
public sealed class PooledPickup : Behaviour
{
    public GameObject? template;
    private BehaviourSnapshot behaviours;
    private Collider[] colliders = [];

    public void Remember(GameObject from)
    {
        template = from;
        behaviours = BehaviourSnapshot.Take(GetComponentsInChildren<Behaviour>(true).Where(b => b is not PooledPickup).ToArray());
        colliders = GetComponentsInChildren<Collider>(true).ToArray();
    }

    /// <summary>Switches the pickup off and puts its values back; its first run comes again when it is next handed out.</summary>
    public void Park()
    {
        gameObject.SetActive(false);
        foreach (var c in colliders) if (c) Physics.ForgetIgnoredCollisions(c);
        behaviours.Restore();
    }
}

using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Npc;

/// <summary>
/// The scene's spawned NPCs by archetype, built once and used again: a spawner takes a spare (switched off, as a new
/// one is) and a dead one whose corpse time is over comes back, put back exactly as it was built. Spares are built
/// ahead, one a frame, on frames without a spawn: always one of each kind a spawner asks for, and during a wave's
/// warm-up up to what the wave needs (<see cref="PlanWave"/>), so the fight itself builds nothing.
/// </summary>
public sealed class NpcPool
{
    /// <summary>The pool of the running scene.</summary>
    public static NpcPool Current => RuntimeLocal<NpcPool>.Get(Lifetime.Scene);

    private static readonly int Kinds = Enum.GetValues<NpcArchetype>().Length;
    private readonly List<GameObject>[] spares = NewLists(), all = NewLists();
    private readonly int[] wanted = new int[Kinds];
    private int warmedFrame = -1;

    /// <summary>NPCs built for the pool, handed out again, and given back since the scene started.</summary>
    public int Built { get; private set; }
    /// <summary>Of those built, the ones a spawner had to wait for (none was spare when it spawned: a hitch in the fight).</summary>
    public int BuiltAtSpawn { get; private set; }
    public int Reused { get; private set; }
    public int Returned { get; private set; }

    private static List<GameObject>[] NewLists()
    {
        var l = new List<GameObject>[Kinds];
        for (int i = 0; i < l.Length; i++) l[i] = new List<GameObject>(16);
        return l;
    }

    /// <summary>Spare NPCs of a kind (built, switched off, ready to be handed out).</summary>
    public int Spares(NpcArchetype kind) { Prune(spares[(int)kind]); return spares[(int)kind].Count; }
    /// <summary>NPCs of a kind that belong to the pool: spare, alive or lying dead.</summary>
    public int Total(NpcArchetype kind) { Prune(all[(int)kind]); return all[(int)kind].Count; }
    /// <summary>How many of a kind the current wave wants to exist before it fights.</summary>
    public int Wanted(NpcArchetype kind) => wanted[(int)kind];

    private static void Prune(List<GameObject> list) => list.RemoveAll(static g => !g);

    /// <summary>A spare NPC of <paramref name="kind"/>, switched off, for a spawner to place and switch on; built now when none is spare.</summary>
    public GameObject Take(NpcArchetype kind)
    {
        var list = spares[(int)kind];
        while (list.Count > 0)
        {
            var go = list[^1];
            list.RemoveAt(list.Count - 1);
            if (!go) continue;
            Reused++;
            return go;
        }
        BuiltAtSpawn++;
        return Build(kind);
    }

    private GameObject Build(NpcArchetype kind)
    {
        var go = NpcPrefabs.Prepare(kind, NpcBehaviour.patrol);
        // its voice and footstep sources are part of it from the start, not made at each life
        go.GetComponent<AI>()?.CreateSoundSources();
        go.AddComponent<PooledNpc>().Remember(kind);
        all[(int)kind].Add(go);
        Built++;
        return go;
    }

    /// <summary>Builds one spare of <paramref name="kind"/> now (warming; console and tests).</summary>
    public GameObject BuildSpare(NpcArchetype kind)
    {
        var go = Build(kind);
        spares[(int)kind].Add(go);
        return go;
    }

    /// <summary>
    /// Takes back a dead NPC of the pool once its corpse time is over: switched off and put back as it was built.
    /// False for an NPC that is not the pool's (a level's own NPC), which the caller removes as before.
    /// </summary>
    public bool Return(GameObject npc)
    {
        var p = npc ? npc.GetComponent<PooledNpc>() : null;
        if (p == null) return false;
        var list = spares[(int)p.archetype];
        if (list.Contains(npc)) return true;
        p.Park();
        list.Add(npc);
        Returned++;
        return true;
    }

    /// <summary>
    /// Sets how many of each kind the wave about to start wants: per spawner its count, at most twice its load (the
    /// living and as many lying dead), on top of those of the kind still out now (earlier waves' NPCs fighting on,
    /// and their dead, which lie on into this wave and come back only at the end of their stay).
    /// </summary>
    public void PlanWave(MultiDimensionalInt row, int spawners)
    {
        Array.Clear(wanted);
        int n = Math.Min(spawners, row.Width);
        for (int i = 0; i < n; i++) wanted[(int)row.NpcTypes[i]] += Math.Min(row.NpcCounts[i], 2 * row.NpcLoads[i]);
        for (int k = 0; k < Kinds; k++)
            if (wanted[k] > 0) wanted[k] += Total((NpcArchetype)k) - Spares((NpcArchetype)k);
    }

    /// <summary>Sets the wanted number of one kind (console, benches).</summary>
    public void Want(NpcArchetype kind, int count) => wanted[(int)kind] = Math.Max(0, count);

    /// <summary>
    /// Builds at most one spare a frame: one of <paramref name="asked"/> when none is spare, else one of a kind with
    /// fewer than wanted; with its dropped weapon ready too. True when it built.
    /// </summary>
    public bool WarmStep(NpcArchetype asked)
    {
        int frame = Time.frameCount;
        if (warmedFrame == frame) return false;
        warmedFrame = frame;
        int kind = Spares(asked) == 0 ? (int)asked : -1;
        for (int k = 0; k < Kinds && kind < 0; k++) if (Total((NpcArchetype)k) < wanted[k]) kind = k;
        if (kind < 0) return false;
        BuildSpare((NpcArchetype)kind);
        var drop = NpcPrefabs.DropFor((NpcArchetype)kind);
        if (drop != null) PickupPool.Current.WarmOne(drop, Total((NpcArchetype)kind));
        return true;
    }
}

/// <summary>
/// On an NPC of the <see cref="NpcPool"/>: what it was when it was built (the pose and switches of every object, the
/// values of every behaviour, its bodies and springs), and putting it all back when it comes back dead.
/// </summary>
public sealed class PooledNpc : Behaviour
{
    public NpcArchetype archetype;
    /// <summary>How many times it came back to the pool.</summary>
    public int returns;

    private Transform[] transforms = [];
    private Vector3[] positions = [], scales = [];
    private Quaternion[] rotations = [];
    private bool[] actives = [];
    private int[] layers = [];
    private string[] tags = [];
    private BehaviourSnapshot behaviours;
    private AudioSource[] sources = [];
    private (AudioClip? clip, float volume, float pitch, float blend)[] sourceSettings = [];
    private Renderer[] renderers = [];
    private bool[] rendererFlags = [];
    private Collider[] colliders = [];
    private LineRenderer[] lines = [];
    private (GameObject at, float mass, float drag, float angularDrag, bool kinematic)[] bodySpecs = [];
    private (GameObject at, GameObject to, float spring, float damper)[] jointSpecs = [];
    private readonly List<AudioSource> sourceScratch = new(4);

    /// <summary>Notes everything as built (called before the NPC is first switched on).</summary>
    public void Remember(NpcArchetype kind)
    {
        archetype = kind;
        var root = gameObject;
        transforms = root.GetComponentsInChildren<Transform>(true).ToArray();
        int n = transforms.Length;
        positions = new Vector3[n]; rotations = new Quaternion[n]; scales = new Vector3[n];
        actives = new bool[n]; layers = new int[n]; tags = new string[n];
        for (int i = 0; i < n; i++)
        {
            var t = transforms[i];
            positions[i] = t.localPosition; rotations[i] = t.localRotation; scales[i] = t.localScale;
            actives[i] = t.gameObject.activeSelf; layers[i] = t.gameObject.layer; tags[i] = t.gameObject.tag;
        }
        behaviours = BehaviourSnapshot.Take(root.GetComponentsInChildren<Behaviour>(true).Where(b => b is not AudioSource && b is not PooledNpc).ToArray());
        sources = root.GetComponentsInChildren<AudioSource>(true).ToArray();
        sourceSettings = sources.Select(s => (s.clip, s.volume, s.pitch, s.spatialBlend)).ToArray();
        renderers = root.GetComponentsInChildren<Renderer>(true).ToArray();
        rendererFlags = renderers.Select(r => r.enabled).ToArray();
        colliders = root.GetComponentsInChildren<Collider>(true).ToArray();
        lines = root.GetComponentsInChildren<LineRenderer>(true).ToArray();
        bodySpecs = root.GetComponentsInChildren<Rigidbody>(true).Select(b => (b.gameObject, b.mass, b.drag, b.angularDrag, b.isKinematic)).ToArray();
        jointSpecs = root.GetComponentsInChildren<SpringJoint>(true).Select(j => (j.gameObject, j.connectedBody!.gameObject, j.spring, j.damper)).ToArray();
    }

    /// <summary>Switches the NPC off and puts it back as it was built, ready to be handed out again.</summary>
    public void Park()
    {
        var root = gameObject;
        var cd = GetComponent<CharacterDamage>();
        // a body handed back while it still tumbles leaves the tumbling rag-dolls first
        if (cd != null && cd.ragdollActive && !cd.laidToRest) cd.LayToRest();
        root.SetActive(false);
        StuckObjects.Release(root);
        var ai = GetComponent<AI>();
        if (ai != null) NPCRegistry.instance?.Forget(ai);
        foreach (var c in colliders) if (c) Physics.ForgetIgnoredCollisions(c);
        DropAddedPieces(root);

        // the pose as built, at the origin (the springs below take their anchors from it, as when it was built)
        root.transform.localPosition = Vector3.Zero;
        root.transform.localRotation = Quaternion.Identity;
        for (int i = 0; i < transforms.Length; i++)
        {
            var t = transforms[i];
            var go = t.gameObject;
            if (i > 0) go.SetActive(actives[i]);
            go.layer = layers[i];
            go.tag = tags[i];
            if (i > 0) { t.localPosition = positions[i]; t.localRotation = rotations[i]; }
            t.localScale = scales[i];
        }
        RebuildRagdoll();

        behaviours.Restore();
        for (int i = 0; i < sources.Length; i++)
        {
            var s = sources[i];
            s.Stop();
            (s.clip, s.volume, s.pitch, s.spatialBlend) = sourceSettings[i];
        }
        for (int i = 0; i < renderers.Length; i++) renderers[i].enabled = rendererFlags[i];
        foreach (var l in lines) { l.SetPosition(0, Vector3.Zero); l.SetPosition(1, Vector3.Zero); }
        returns++;
    }

    /// <summary>Removes what life added: sound sources a behaviour made for itself.</summary>
    private void DropAddedPieces(GameObject root)
    {
        root.GetComponents(sourceScratch);
        foreach (var s in sourceScratch) if (Array.IndexOf(sources, s) < 0) DestroyImmediate(s);
        sourceScratch.Clear();
    }

    /// <summary>The kinematic bodies and the springs of the rag-doll (kept from its death, out of the simulation), as the figure was built with them.</summary>
    private void RebuildRagdoll()
    {
        foreach (var (at, mass, drag, angularDrag, kinematic) in bodySpecs)
        {
            var rb = at.GetComponent<Rigidbody>() ?? at.AddComponent<Rigidbody>();
            rb.simulated = true;
            rb.mass = mass;
            rb.isKinematic = kinematic;
            rb.drag = drag;
            rb.angularDrag = angularDrag;
        }
        // the springs stay through a life; one that broke is made again. Joined again at the pose as built, they
        // hold the parts as when it was built
        foreach (var (at, to, spring, damper) in jointSpecs)
        {
            var joint = at.GetComponent<SpringJoint>() ?? at.AddComponent<SpringJoint>();
            joint.spring = spring;
            joint.damper = damper;
            joint.connectedBody = to.GetComponent<Rigidbody>();
        }
    }
}

/// <summary>
/// Copies every field a behaviour type declares (its own and its game base types', not the engine's bookkeeping) from
/// one instance to another, without boxing: a copy made at build puts a pooled behaviour back as it was. Read-only
/// arrays get their contents copied; other read-only fields are scratch the behaviour sets before each use.
/// </summary>
internal static class PristineFields
{
    private static readonly ConcurrentDictionary<Type, Action<object, object>> copiers = new();

    public static void Copy(object from, object to) => copiers.GetOrAdd(from.GetType(), Build)(from, to);

    private static Action<object, object> Build(Type type)
    {
        var a = Expression.Parameter(typeof(object), "from");
        var b = Expression.Parameter(typeof(object), "to");
        var src = Expression.Variable(type, "src");
        var dst = Expression.Variable(type, "dst");
        var body = new List<Expression> { Expression.Assign(src, Expression.Convert(a, type)), Expression.Assign(dst, Expression.Convert(b, type)) };
        var copyArray = typeof(Array).GetMethod(nameof(Array.Copy), [typeof(Array), typeof(Array), typeof(int)])!;
        for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsInitOnly) body.Add(Expression.Assign(Expression.Field(dst, f), Expression.Field(src, f)));
                else if (f.FieldType.IsArray)
                {
                    var from = Expression.Field(src, f);
                    body.Add(Expression.Call(copyArray, from, Expression.Field(dst, f), Expression.ArrayLength(from)));
                }
            }
        }
        return Expression.Lambda<Action<object, object>>(Expression.Block([src, dst], body), a, b).Compile();
    }
}

/// <summary>
/// A pooled object's behaviours with a copy of each as made and whether it was on: <see cref="Restore"/> puts every
/// one back and lets its first run come again when it is next switched on.
/// </summary>
internal readonly struct BehaviourSnapshot
{
    private readonly Behaviour[] behaviours;
    private readonly Behaviour[] pristine;
    private readonly bool[] enabledFlags;

    private BehaviourSnapshot(Behaviour[] behaviours, Behaviour[] pristine, bool[] enabledFlags)
    {
        this.behaviours = behaviours;
        this.pristine = pristine;
        this.enabledFlags = enabledFlags;
    }

    public static BehaviourSnapshot Take(Behaviour[] behaviours)
    {
        var pristine = new Behaviour[behaviours.Length];
        var enabledFlags = new bool[behaviours.Length];
        for (int i = 0; i < behaviours.Length; i++)
        {
            pristine[i] = (Behaviour)Activator.CreateInstance(behaviours[i].GetType())!;
            PristineFields.Copy(behaviours[i], pristine[i]);
            enabledFlags[i] = behaviours[i].enabled;
        }
        return new BehaviourSnapshot(behaviours, pristine, enabledFlags);
    }

    public void Restore()
    {
        if (behaviours == null) return;
        for (int i = 0; i < behaviours.Length; i++)
        {
            var b = behaviours[i];
            PristineFields.Copy(pristine[i], b);
            b.enabled = enabledFlags[i];
            b.StartAgainWhenEnabled();
        }
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Strikeline.Platform;

/// <summary>
/// Skips pairs that can never touch (triggers, ignored layers and pairs, parts of one body) before their shapes are
/// tested, so overlapping parts that ignore each other (a rag-doll's limbs at its joints) cost no contact search.
/// </summary>
internal sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        ref var a = ref ShapeFilters.Of(proxyA);
        ref var b = ref ShapeFilters.Of(proxyB);
        if (Unsafe.IsNullRef(ref a) || Unsafe.IsNullRef(ref b)) return true;
        return owner.ShouldCollide(ref a, ref b);
    }
}

/// <summary>
/// The filters' copy on a shape, found by the shape's exact type: each of our shape types is sealed, so telling them
/// apart is a compare each, where a test for the interface searches the type's interfaces (the filters run for every
/// pair and contact in every Jitter step).
/// </summary>
internal static class ShapeFilters
{
    /// <summary>The shape's filter copy, or a null ref for a shape that is not one of ours.</summary>
    public static ref ShapeFilter Of(object shape)
    {
        switch (shape)
        {
            case BoxProxy b: return ref b.Filter;
            case SphereProxy s: return ref s.Filter;
            case CapsuleProxy c: return ref c.Filter;
            case OffsetProxy o: return ref o.Filter;
            case TriangleProxy t: return ref t.Filter;
            case IColliderShape other: return ref other.Filter;
            default: return ref Unsafe.NullRef<ShapeFilter>();
        }
    }

    /// <summary>The shape's filter copy when it is one of our solid primitives (never a triangle), else a null ref.</summary>
    public static ref ShapeFilter OfPrimitive(RigidBodyShape shape)
    {
        switch (shape)
        {
            case BoxProxy b: return ref b.Filter;
            case SphereProxy s: return ref s.Filter;
            case CapsuleProxy c: return ref c.Filter;
            case OffsetProxy o: return ref o.Filter;
            default: return ref Unsafe.NullRef<ShapeFilter>();
        }
    }
}

/// <summary>
/// Keeps the triangle-edge correction of level geometry and notes the contacts of colliders someone takes collision
/// messages for (the broad-phase filter already dropped the pairs that must not touch). Runs on Jitter's worker
/// threads when the world steps with several: each thread notes into a buffer of its own.
/// </summary>
internal sealed class ContactFilter(PhysicsWorld owner, TriangleEdgeCollisionFilter edges) : INarrowPhaseFilter
{
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        // two of our primitives (most contacts): no triangle edge to correct
        ref var fa = ref ShapeFilters.OfPrimitive(shapeA);
        ref var fb = ref ShapeFilters.OfPrimitive(shapeB);
        if (!Unsafe.IsNullRef(ref fa) && !Unsafe.IsNullRef(ref fb))
        {
            if (Listened(ref fa, shapeA) || Listened(ref fb, shapeB))
                owner.NoteContact(((IColliderShape)shapeA).Owner, ((IColliderShape)shapeB).Owner, shapeA, shapeB, pointA, pointB, normal, penetration);
            return true;
        }
        if ((shapeA is TriangleShape || shapeB is TriangleShape)
            && !edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        if (shapeA is not IColliderShape sa || shapeB is not IColliderShape sb) return true;
        if (Listened(ref sa.Filter, sa) || Listened(ref sb.Filter, sb))
            owner.NoteContact(sa.Owner, sb.Owner, shapeA, shapeB, pointA, pointB, normal, penetration);
        return true;
    }

    // Who listens changes only between steps, as behaviours come and go: worked out again after each such change.
    private static bool Listened(ref ShapeFilter f, object s)
    {
        int epoch = GameObject.listenerEpoch;
        if (f.listenerEpoch != epoch)
        {
            f.listened = ((IColliderShape)s).Owner.HasContactListener;
            f.listenerEpoch = epoch;
        }
        return f.listened;
    }
}

/// <summary>A contact found in the narrow phase, waiting to be recorded on the game thread.</summary>
internal struct NotedContact
{
    public Collider a, b;
    public Vector3 point, normal;        // normal from a towards b
    public float penetration;
    public Vector3 relVelocity;          // velocity of b minus velocity of a at the point
}

/// <summary>The contacts one thread noted during a Jitter step.</summary>
internal sealed class ContactNotes
{
    public NotedContact[] items = new NotedContact[16];
    public int count;

    public void Add(in NotedContact c)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = c;
    }
}

/// <summary>
/// Two colliders that touch or overlap. Each side lists the pair (at <see cref="slotA"/> and <see cref="slotB"/>),
/// so a collider leaving the world drops its own pairs without a walk of every pair in the world.
/// </summary>
internal abstract class ColliderPair
{
    public Collider a = null!, b = null!;
    public long key;
    public int slotA = -1, slotB = -1;

    public void Link()
    {
        slotA = a.pairs.Count; a.pairs.Add(this);
        slotB = b.pairs.Count; b.pairs.Add(this);
    }

    public void Unlink()
    {
        UnlinkSide(a, slotA);
        UnlinkSide(b, slotB);
        slotA = slotB = -1;
    }

    private static void UnlinkSide(Collider c, int slot)
    {
        var list = c.pairs;
        int last = list.Count - 1;
        if (slot < 0 || slot > last) return;
        var moved = list[last];
        list[slot] = moved;
        list.RemoveAt(last);
        if (slot == last) return;
        if (ReferenceEquals(moved.a, c)) moved.slotA = slot; else moved.slotB = slot;
    }
}

/// <summary>Two colliders in contact, with the points of the latest step.</summary>
internal sealed class ContactPair : ColliderPair
{
    public int lastStep = -1;
    public bool reported;                 // enter was sent
    public int count;
    public readonly Vector3[] points = new Vector3[PhysicsWorld.MaxContactsPerPair];
    public readonly Vector3[] normals = new Vector3[PhysicsWorld.MaxContactsPerPair];   // from a towards b
    public readonly float[] separations = new float[PhysicsWorld.MaxContactsPerPair];
    public Vector3 relVelocity;           // velocity of b minus velocity of a at the first point
    public readonly Collision forA = new(), forB = new();
}

/// <summary>A trigger overlapping another collider.</summary>
internal sealed class TriggerPair : ColliderPair
{
    public int lastStep = -1;
    public bool reported;
}

public sealed partial class PhysicsWorld
{
    private readonly Dictionary<long, ContactPair> contacts = new();
    private readonly Dictionary<long, TriggerPair> triggerPairs = new();
    private readonly Stack<ContactPair> contactPool = new();
    private readonly Stack<TriggerPair> triggerPool = new();
    private readonly List<ContactPair> cEnter = new(), cStay = new(), cExit = new();
    private readonly List<TriggerPair> tEnter = new(), tStay = new(), tExit = new();
    private readonly List<long> removeKeys = new();

    public const string OnCollisionEnter = "OnCollisionEnter";
    public const string OnCollisionStay = "OnCollisionStay";
    public const string OnCollisionExit = "OnCollisionExit";
    public const string OnTriggerEnter = "OnTriggerEnter";
    public const string OnTriggerStay = "OnTriggerStay";
    public const string OnTriggerExit = "OnTriggerExit";

    /// <summary>Number of collider pairs in contact and trigger pairs overlapping (after the last step).</summary>
    public int contactPairCount => contacts.Count;
    public int triggerPairCount => triggerPairs.Count;

    // Per-thread notes: a thread's slot is its index into each world's array of notes, handed out once per thread.
    private static int nextNoteSlot;
    [ThreadStatic] private static int noteSlot;
    private ContactNotes?[] notes = new ContactNotes?[4];
    private readonly object notesGate = new();

    private ContactNotes NotesOfThisThread()
    {
        int slot = noteSlot;
        if (slot == 0) slot = noteSlot = Interlocked.Increment(ref nextNoteSlot);
        var all = Volatile.Read(ref notes);
        if (slot < all.Length && all[slot] is { } mine) return mine;
        lock (notesGate)
        {
            all = notes;
            if (slot >= all.Length)
            {
                var bigger = new ContactNotes?[Math.Max(slot + 1, all.Length * 2)];
                Array.Copy(all, bigger, all.Length);
                all = bigger;
            }
            var n = all[slot] ??= new ContactNotes();
            Volatile.Write(ref notes, all);
            return n;
        }
    }

    /// <summary>Notes a contact of a listened pair (any thread); its velocity is the one before this step solved it.</summary>
    internal void NoteContact(Collider a, Collider b, RigidBodyShape sa, RigidBodyShape sb, JVector pa, JVector pb, JVector n, float penetration)
    {
        var point = ((Vector3)pa + (Vector3)pb) * 0.5f;
        NotesOfThisThread().Add(new NotedContact
        {
            a = a, b = b, point = point, normal = n, penetration = penetration,
            relVelocity = PointVelocity(sb, point) - PointVelocity(sa, point),
        });
    }

    /// <summary>Records what the threads noted in the Jitter step just taken, thread by thread (game thread).</summary>
    private void RecordNotedContacts()
    {
        var all = notes;
        for (int s = 0; s < all.Length; s++)
        {
            var n = all[s];
            if (n == null || n.count == 0) continue;
            for (int i = 0; i < n.count; i++)
            {
                ref var c = ref n.items[i];
                RecordContact(in c);
                c.a = c.b = null!;
            }
            n.count = 0;
        }
    }

    private void RecordContact(in NotedContact c)
    {
        var a = c.a;
        var b = c.b;
        long key = PairKey(a, b);
        if (!contacts.TryGetValue(key, out var pair))
        {
            pair = contactPool.Count > 0 ? contactPool.Pop() : new ContactPair();
            pair.key = key;
            pair.lastStep = -1;
            pair.reported = false;
            if (a.id < b.id) { pair.a = a; pair.b = b; } else { pair.a = b; pair.b = a; }
            contacts.Add(key, pair);
            pair.Link();
        }
        bool flip = !ReferenceEquals(pair.a, a);
        if (pair.lastStep != stepCount)
        {
            pair.lastStep = stepCount;
            pair.count = 0;
            pair.relVelocity = flip ? -c.relVelocity : c.relVelocity;
        }
        int i = pair.count < MaxContactsPerPair ? pair.count++ : MaxContactsPerPair - 1;
        pair.points[i] = c.point;
        pair.normals[i] = flip ? -c.normal : c.normal;
        pair.separations[i] = -c.penetration;
    }

    private static Vector3 PointVelocity(RigidBodyShape s, Vector3 p)
    {
        var jb = s.RigidBody;
        if (jb == null || jb.MotionType == MotionType.Static) return Vector3.Zero;
        return (Vector3)jb.Velocity + Vector3.Cross(jb.AngularVelocity, p - (Vector3)jb.Position);
    }

    private static bool Resting(Collider c)
    {
        var jb = c.body?.jbody;
        return jb == null || !jb.IsActive;
    }

    private void ProcessContacts()
    {
        removeKeys.Clear();
        foreach (var pair in contacts.Values)
        {
            if (pair.lastStep == stepCount)
            {
                if (pair.reported) cStay.Add(pair);
                else { pair.reported = true; cEnter.Add(pair); }
            }
            else if (!(Resting(pair.a) && Resting(pair.b)))
            {
                // separated (a pair whose bodies all sleep keeps its contact)
                removeKeys.Add(pair.key);
                pair.Unlink();
                if (pair.reported) cExit.Add(pair);
                else contactPool.Push(pair);
            }
        }
        foreach (var k in removeKeys) contacts.Remove(k);
    }

    // Each trigger's boxes are looked up in the query trees, not in Jitter's: a subtree holding none of the layers the
    // trigger meets is skipped, and a trigger without a body (a pickup, a zone) looks at the bodies' tree only.
    private void ScanTriggers()
    {
        if (triggers.Count > 0) RefreshQueryTree();
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            if (!t.registered) continue;
            uint layers = (uint)collideMask[t.gameObject.layer];
            for (int s = 0; s < t.shapes.Count; s++)
            {
                var shape = t.shapes[s];
                var box = shape.WorldBoundingBox;
                if (t.body != null) ScanTrigger(staticTree, t, shape, box.Min, box.Max, layers);
                ScanTrigger(bodyTree, t, shape, box.Min, box.Max, layers);
            }
        }
        removeKeys.Clear();
        foreach (var p in triggerPairs.Values)
        {
            if (p.lastStep == stepCount)
            {
                if (p.reported) tStay.Add(p);
                else { p.reported = true; tEnter.Add(p); }
            }
            else
            {
                removeKeys.Add(p.key);
                p.Unlink();
                tExit.Add(p);
            }
        }
        foreach (var k in removeKeys) triggerPairs.Remove(k);
    }

    private void ScanTrigger(QueryTree tree, Collider t, RigidBodyShape shape, Vector3 min, Vector3 max, uint layers)
    {
        int root = tree.root;
        if (root < 0) return;
        var stack = tree.Stack(tree[root].height + 2);
        int sp = 0;
        stack[sp++] = root;
        while (sp > 0)
        {
            ref var node = ref tree[stack[--sp]];
            if ((node.layers & layers) == 0 || !QueryTree.Overlaps(node, min, max)) continue;
            if (!node.IsLeaf) { stack[sp++] = node.right; stack[sp++] = node.left; continue; }
            var o = node.owner!;
            if (ReferenceEquals(o, t) || !o.registered) continue;
            if (t.body == null && o.body == null) continue;       // one side must be a body
            if (!ShouldCollide(t, o)) continue;
            long key = PairKey(t, o);
            if (triggerPairs.TryGetValue(key, out var existing) && existing.lastStep == stepCount) continue;
            if (!Overlaps(shape, node.shape!)) continue;
            if (existing == null)
            {
                existing = triggerPool.Count > 0 ? triggerPool.Pop() : new TriggerPair();
                existing.key = key;
                existing.reported = false;
                existing.a = t; existing.b = o;
                triggerPairs.Add(key, existing);
                existing.Link();
            }
            existing.lastStep = stepCount;
        }
    }

    internal static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ja = a.RigidBody!; var jb = b.RigidBody!;
        var oa = ja.Orientation; var ob = jb.Orientation;
        var pa = ja.Position; var pb = jb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    private void DispatchEvents()
    {
        if (cEnter.Count + cStay.Count + cExit.Count + tEnter.Count + tStay.Count + tExit.Count == 0) return;
        // the order contacts are found in differs from process to process: events go out in pair order, so a run
        // with the same seed and frame times sends them the same way every time
        SortByPair(cEnter); SortByPair(cStay); SortByPair(cExit);
        SortByPair(tEnter); SortByPair(tStay); SortByPair(tExit);
        try
        {
            foreach (var p in cEnter) SendCollision(p, OnCollisionEnter);
            foreach (var p in cStay) if (Hears(p.a, CollisionStay) || Hears(p.b, CollisionStay)) SendCollision(p, OnCollisionStay, CollisionStay);
            foreach (var p in cExit) SendCollision(p, OnCollisionExit);
            foreach (var p in tEnter) SendTrigger(p, OnTriggerEnter);
            foreach (var p in tStay) if (Hears(p.a, TriggerStay) || Hears(p.b, TriggerStay)) SendTrigger(p, OnTriggerStay, TriggerStay);
            foreach (var p in tExit) SendTrigger(p, OnTriggerExit);
        }
        finally
        {
            foreach (var p in cExit) contactPool.Push(p);
            foreach (var p in tExit) triggerPool.Push(p);
            cEnter.Clear(); cStay.Clear(); cExit.Clear();
            tEnter.Clear(); tStay.Clear(); tExit.Clear();
        }
    }

    private static void SortByPair<T>(List<T> pairs) where T : ColliderPair
    {
        if (pairs.Count > 1) pairs.Sort(PairOrder<T>.Instance);
    }

    /// <summary>A kept delegate: sorting through an IComparer makes a new delegate of its Compare on every call.</summary>
    private static class PairOrder<T> where T : ColliderPair
    {
        public static readonly Comparison<T> Instance = static (x, y) => x.key.CompareTo(y.key);
    }

    private static void Fill(Collision c, ContactPair p, bool sideA)
    {
        c.otherCollider = sideA ? p.b : p.a;
        c.relVelocity = sideA ? p.relVelocity : -p.relVelocity;
        c.count = p.count;
        for (int i = 0; i < p.count; i++)
        {
            ref var cp = ref c.points[i];
            cp.point = p.points[i];
            // the normal points from the other side towards the receiver
            cp.normal = sideA ? -p.normals[i] : p.normals[i];
            cp.separation = p.separations[i];
            cp.self = sideA ? p.a : p.b;
            cp.other = sideA ? p.b : p.a;
        }
    }

    // The messages sent every step go only to objects with a behaviour taking them.
    private const int AnyMessage = 0, CollisionStay = 1, TriggerStay = 2;

    private static bool Hears(GameObject go, int stay)
        => stay == AnyMessage || (stay == CollisionStay ? go.collisionStayListeners : go.triggerStayListeners) > 0;

    private static bool Hears(Collider c, int stay)
    {
        if (c.destroyed) return false;
        if (Hears(c.gameObject, stay)) return true;
        var rb = c.body;
        return rb != null && !rb.destroyed && Hears(rb.gameObject, stay);
    }

    private static void SendCollision(ContactPair p, string message, int stay = AnyMessage)
    {
        if (p.a.destroyed || p.b.destroyed) return;
        Fill(p.forA, p, true);
        Fill(p.forB, p, false);
        Deliver(p.a, message, p.forA, stay);
        if (!p.b.destroyed) Deliver(p.b, message, p.forB, stay);
    }

    private static void SendTrigger(TriggerPair p, string message, int stay = AnyMessage)
    {
        if (p.a.destroyed || p.b.destroyed) return;
        Deliver(p.a, message, p.b, stay);
        if (!p.a.destroyed && !p.b.destroyed) Deliver(p.b, message, p.a, stay);
    }

    /// <summary>Sends to the collider's object and, when different, to its body's object.</summary>
    private static void Deliver(Collider c, string message, object arg, int stay)
    {
        if (c.destroyed) return;
        var go = c.gameObject;
        var rb = c.body;
        if (Hears(go, stay)) Messages.Send(go, message, arg, Messages.Scope.Self);
        if (rb != null && !rb.destroyed && !ReferenceEquals(rb.gameObject, go) && Hears(rb.gameObject, stay))
            Messages.Send(rb.gameObject, message, arg, Messages.Scope.Self);
    }

    /// <summary>Forgets every contact and trigger overlap of a collider that leaves the world (no exit is sent).</summary>
    private void DropPairsOf(Collider c)
    {
        var list = c.pairs;
        while (list.Count > 0)
        {
            var p = list[^1];
            p.Unlink();
            if (p is ContactPair cp) { contacts.Remove(cp.key); contactPool.Push(cp); }
            else if (p is TriggerPair tp) { triggerPairs.Remove(tp.key); triggerPool.Push(tp); }
        }
    }

    private void DropContact(long key)
    {
        if (contacts.Remove(key, out var p)) { p.Unlink(); contactPool.Push(p); }
    }
}

using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Strikeline.Platform;

/// <summary>
/// The tree the scene queries walk: one leaf per collider shape, boxes grown by a margin so small moves need no
/// re-insertion, and in every node the union of the layers and kinds (solid or trigger, static or on a body) of the
/// leaves beneath it. A query skips any node whose layers miss its layer mask or whose kinds it does not want, so a
/// ray masked to the level never descends into a crowd of hitboxes. Leaves of body shapes are refitted from the
/// physics engine's boxes when queried after the bodies moved (<see cref="RefitBodies"/>); static leaves are moved
/// when their collider moves. Allocates only when it grows.
/// </summary>
internal sealed class QueryTree
{
    public const int Null = -1;

    // kinds of leaf, one bit each
    public const byte SolidStatic = 1, SolidBody = 2, TriggerStatic = 4, TriggerBody = 8;

    public struct Node
    {
        public Vector3 min, max;
        public int parent, left, right;
        public int height;              // 0 for a leaf; -1 for a free node
        public uint layers;             // bit l: a leaf of layer l lies beneath
        public byte kinds;
        public int bodySlot;            // for body leaves: the index in the body-leaf list
        public RigidBodyShape? shape;
        public Collider? owner;
        public bool IsLeaf => left == Null;
    }

    private Node[] nodes = new Node[64];
    private int nodeCount;
    private int freeList = Null;
    public int root = Null;
    private int[] bodyLeaves = new int[16];
    private int bodyLeafCount;
    private int[] stack = new int[64];

    /// <summary>Margin added around static boxes (numerical slack only).</summary>
    public const float StaticMargin = 0.01f;
    /// <summary>Margin added around body boxes: a body moving less than this needs no re-insertion.</summary>
    public const float BodyMargin = 0.1f;
    /// <summary>Seconds of a body's motion its leaves' boxes are stretched along.</summary>
    public const float LookAhead = 0.25f;

    public ReadOnlySpan<Node> Nodes => nodes.AsSpan(0, nodeCount);
    public int LeafCount { get; private set; }
    /// <summary>Height of the tree (0 for one leaf, -1 when empty).</summary>
    public int Height => root == Null ? -1 : nodes[root].height;
    /// <summary>Leaves re-filed because their shape left its grown box, since the tree was made.</summary>
    public long Refiled { get; private set; }
    public int BodyLeafCount => bodyLeafCount;

    public ref Node this[int i] => ref nodes[i];

    public static byte KindOf(Collider c) => c.body != null
        ? (c.isTrigger ? TriggerBody : SolidBody)
        : (c.isTrigger ? TriggerStatic : SolidStatic);

    // ---------------------------------------------------------------- leaves

    public int Add(RigidBodyShape shape, Collider owner)
    {
        int leaf = Allocate();
        ref var n = ref nodes[leaf];
        n.shape = shape;
        n.owner = owner;
        n.height = 0;
        n.layers = 1u << owner.gameObject.layer;
        n.kinds = KindOf(owner);
        n.bodySlot = -1;
        bool onBody = owner.body != null;
        Fatten(shape, owner, onBody ? BodyMargin : StaticMargin, out n.min, out n.max);
        if (onBody)
        {
            if (bodyLeafCount == bodyLeaves.Length) Array.Resize(ref bodyLeaves, bodyLeafCount * 2);
            n.bodySlot = bodyLeafCount;
            bodyLeaves[bodyLeafCount++] = leaf;
        }
        Insert(leaf);
        LeafCount++;
        return leaf;
    }

    public void Remove(int leaf)
    {
        ref var n = ref nodes[leaf];
        if (n.bodySlot >= 0)
        {
            int last = bodyLeaves[--bodyLeafCount];
            bodyLeaves[n.bodySlot] = last;
            nodes[last].bodySlot = n.bodySlot;
        }
        Detach(leaf);
        n.shape = null;
        n.owner = null;
        Free(leaf);
        LeafCount--;
    }

    /// <summary>Moves a leaf whose shape's box left its grown box (or always, with <paramref name="force"/>).</summary>
    public void Refit(int leaf, bool force = false)
    {
        ref var n = ref nodes[leaf];
        var box = n.shape!.WorldBoundingBox;
        Vector3 bmin = box.Min, bmax = box.Max;
        if (!force && Vector3.Min(bmin, n.min) == n.min && Vector3.Max(bmax, n.max) == n.max) return;
        Refiled++;
        Detach(leaf);
        Fatten(n.shape, n.owner!, n.bodySlot >= 0 ? BodyMargin : StaticMargin, out n.min, out n.max);
        Insert(leaf);
    }

    /// <summary>Refits every body leaf to the engine's current boxes.</summary>
    public void RefitBodies()
    {
        for (int i = 0; i < bodyLeafCount; i++) Refit(bodyLeaves[i]);
    }

    /// <summary>Takes a leaf's layer and kind from its collider again, and the unions above it.</summary>
    public void Retag(int leaf)
    {
        ref var n = ref nodes[leaf];
        n.layers = 1u << n.owner!.gameObject.layer;
        n.kinds = KindOf(n.owner);
        for (int p = n.parent; p != Null; p = nodes[p].parent) Union(p);
    }

    // The box a leaf is filed under: the shape's box grown by the margin and, for a moving body, stretched along
    // where the body will be over the next LookAhead seconds, so a walking crowd is re-filed only now and then.
    private static void Fatten(RigidBodyShape shape, Collider owner, float margin, out Vector3 min, out Vector3 max)
    {
        var box = shape.WorldBoundingBox;
        var m = new Vector3(margin);
        min = (Vector3)box.Min - m;
        max = (Vector3)box.Max + m;
        var rb = owner.body;
        if (rb?.jbody == null) return;
        var ahead = (rb.isKinematic ? rb.kinematicVelocity : (Vector3)rb.jbody.Velocity) * LookAhead;
        if (!PhysicsWorld.IsFinite(ahead)) return;
        min += Vector3.Min(ahead, Vector3.Zero);
        max += Vector3.Max(ahead, Vector3.Zero);
    }

    // ---------------------------------------------------------------- node storage

    private int Allocate()
    {
        int i;
        if (freeList != Null)
        {
            i = freeList;
            freeList = nodes[i].parent;
        }
        else
        {
            if (nodeCount == nodes.Length) Array.Resize(ref nodes, nodeCount * 2);
            i = nodeCount++;
        }
        nodes[i] = new Node { parent = Null, left = Null, right = Null, bodySlot = -1 };
        return i;
    }

    private void Free(int i)
    {
        nodes[i] = new Node { parent = freeList, left = Null, right = Null, height = -1, bodySlot = -1 };
        freeList = i;
    }

    // ---------------------------------------------------------------- structure

    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return 2f * (d.X * d.Y + d.Y * d.Z + d.Z * d.X);
    }

    /// <summary>Sets an inner node's box, height and unions from its children.</summary>
    private void Union(int i)
    {
        ref var n = ref nodes[i];
        ref var a = ref nodes[n.left];
        ref var b = ref nodes[n.right];
        n.min = Vector3.Min(a.min, b.min);
        n.max = Vector3.Max(a.max, b.max);
        n.height = 1 + Math.Max(a.height, b.height);
        n.layers = a.layers | b.layers;
        n.kinds = (byte)(a.kinds | b.kinds);
    }

    private void Insert(int leaf)
    {
        if (root == Null)
        {
            root = leaf;
            nodes[leaf].parent = Null;
            return;
        }
        // the sibling that grows the tree's surface least
        Vector3 lmin = nodes[leaf].min, lmax = nodes[leaf].max;
        int index = root;
        while (!nodes[index].IsLeaf)
        {
            ref var n = ref nodes[index];
            float area = Area(n.min, n.max);
            float combined = Area(Vector3.Min(n.min, lmin), Vector3.Max(n.max, lmax));
            float cost = 2f * combined;
            float inheritance = 2f * (combined - area);
            float costLeft = ChildCost(n.left, lmin, lmax) + inheritance;
            float costRight = ChildCost(n.right, lmin, lmax) + inheritance;
            if (cost < costLeft && cost < costRight) break;
            index = costLeft < costRight ? n.left : n.right;
        }

        int sibling = index;
        int oldParent = nodes[sibling].parent;
        int parent = Allocate();
        nodes[parent].parent = oldParent;
        nodes[parent].left = sibling;
        nodes[parent].right = leaf;
        nodes[sibling].parent = parent;
        nodes[leaf].parent = parent;
        if (oldParent == Null) root = parent;
        else if (nodes[oldParent].left == sibling) nodes[oldParent].left = parent;
        else nodes[oldParent].right = parent;

        for (int i = parent; i != Null; i = nodes[i].parent)
        {
            i = Balance(i);
            Union(i);
        }
    }

    private float ChildCost(int child, Vector3 lmin, Vector3 lmax)
    {
        ref var c = ref nodes[child];
        float merged = Area(Vector3.Min(c.min, lmin), Vector3.Max(c.max, lmax));
        return c.IsLeaf ? merged : merged - Area(c.min, c.max);
    }

    /// <summary>Takes a leaf out of the tree (the node stays allocated).</summary>
    private void Detach(int leaf)
    {
        if (leaf == root)
        {
            root = Null;
            return;
        }
        int parent = nodes[leaf].parent;
        int grand = nodes[parent].parent;
        int sibling = nodes[parent].left == leaf ? nodes[parent].right : nodes[parent].left;
        if (grand == Null)
        {
            root = sibling;
            nodes[sibling].parent = Null;
        }
        else
        {
            if (nodes[grand].left == parent) nodes[grand].left = sibling;
            else nodes[grand].right = sibling;
            nodes[sibling].parent = grand;
            for (int i = grand; i != Null; i = nodes[i].parent)
            {
                i = Balance(i);
                Union(i);
            }
        }
        Free(parent);
        nodes[leaf].parent = Null;
    }

    /// <summary>Rotates a subtree whose sides differ in height by more than one; returns the subtree's new top.</summary>
    private int Balance(int a)
    {
        ref var na = ref nodes[a];
        if (na.IsLeaf) return a;
        int b = na.left, c = na.right;
        int balance = nodes[c].height - nodes[b].height;
        if (balance > 1) return Rotate(a, c);
        if (balance < -1) return Rotate(a, b);
        return a;
    }

    // The taller child `up` takes a's place; a keeps its other child and the shorter of up's children.
    private int Rotate(int a, int up)
    {
        int f = nodes[up].left, g = nodes[up].right;
        nodes[up].left = a;
        nodes[up].parent = nodes[a].parent;
        nodes[a].parent = up;
        int ap = nodes[up].parent;
        if (ap == Null) root = up;
        else if (nodes[ap].left == a) nodes[ap].left = up;
        else nodes[ap].right = up;

        int keep, give;
        if (nodes[f].height > nodes[g].height) { keep = f; give = g; }
        else { keep = g; give = f; }
        nodes[up].right = keep;
        if (nodes[a].left == up) nodes[a].left = give; else nodes[a].right = give;
        nodes[give].parent = a;
        Union(a);
        Union(up);
        return up;
    }

    // ---------------------------------------------------------------- walking

    /// <summary>A stack for one walk (queries never nest: each runs to its end before the next starts).</summary>
    public int[] Stack(int needed)
    {
        if (stack.Length < needed) stack = new int[Math.Max(needed, stack.Length * 2)];
        return stack;
    }

    /// <summary>True when a node holds a leaf the query could accept by layer and kind.</summary>
    public static bool Wanted(in Node n, uint layers, byte kinds) => (n.layers & layers) != 0 && (n.kinds & kinds) != 0;

    /// <summary>Entry distance of the ray into a box (inverse direction given), or +∞ when it misses within <paramref name="maxT"/>.</summary>
    public static float RayEnter(in Node n, Vector3 origin, Vector3 inverse, float maxT)
    {
        var t1 = (n.min - origin) * inverse;
        var t2 = (n.max - origin) * inverse;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        float enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxT));
        return enter <= exit ? enter : float.PositiveInfinity;
    }

    /// <summary>As <see cref="RayEnter(in Node, Vector3, Vector3, float)"/> for a box widened by <paramref name="extent"/> on every side.</summary>
    public static float RayEnter(in Node n, Vector3 origin, Vector3 inverse, float maxT, Vector3 extent)
    {
        var t1 = (n.min - extent - origin) * inverse;
        var t2 = (n.max + extent - origin) * inverse;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        float enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxT));
        return enter <= exit ? enter : float.PositiveInfinity;
    }

    /// <summary>The inverse of a direction, its zero parts made tiny so the slab test stays finite.</summary>
    public static Vector3 Inverse(Vector3 d)
    {
        const float tiny = 1e-20f;
        if (d.X == 0f) d.X = tiny;
        if (d.Y == 0f) d.Y = tiny;
        if (d.Z == 0f) d.Z = tiny;
        return Vector3.One / d;
    }

    public static bool Overlaps(in Node n, Vector3 min, Vector3 max)
        => n.min.X <= max.X && n.max.X >= min.X && n.min.Y <= max.Y && n.max.Y >= min.Y && n.min.Z <= max.Z && n.max.Z >= min.Z;

    /// <summary>Checks the tree's own invariants (tests): boxes and unions cover the children, parents point back.</summary>
    internal string? Check()
    {
        if (root == Null) return LeafCount == 0 ? null : "no root but leaves";
        if (nodes[root].parent != Null) return "root has a parent";
        int leaves = 0;
        var s = new Stack<int>();
        s.Push(root);
        while (s.Count > 0)
        {
            int i = s.Pop();
            ref var n = ref nodes[i];
            if (n.IsLeaf)
            {
                leaves++;
                var box = n.shape!.WorldBoundingBox;
                if (Vector3.Min(box.Min, n.min) != n.min || Vector3.Max(box.Max, n.max) != n.max) return $"leaf {i} does not hold its shape's box";
                if (n.layers != 1u << n.owner!.gameObject.layer) return $"leaf {i} has a stale layer";
                if (n.kinds != KindOf(n.owner)) return $"leaf {i} has a stale kind";
                continue;
            }
            foreach (int c in new[] { n.left, n.right })
            {
                ref var k = ref nodes[c];
                if (k.parent != i) return $"node {c} does not point back to {i}";
                if (Vector3.Min(k.min, n.min) != n.min || Vector3.Max(k.max, n.max) != n.max) return $"node {i} does not hold child {c}";
                if ((k.layers & ~n.layers) != 0 || (k.kinds & ~n.kinds) != 0) return $"node {i} misses a union bit of {c}";
                s.Push(c);
            }
            if (Math.Abs(nodes[n.left].height - nodes[n.right].height) > 1) return $"node {i} is unbalanced";
        }
        return leaves == LeafCount ? null : $"{leaves} leaves reachable, {LeafCount} registered";
    }
}

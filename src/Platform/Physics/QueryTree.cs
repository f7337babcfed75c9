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
        InsertedSinceBuild++;
        if (root == Null)
        {
            root = leaf;
            nodes[leaf].parent = Null;
            return;
        }
        int sibling = BestSibling(nodes[leaf].min, nodes[leaf].max);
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
            Rotate(i);
            Union(i);
        }
    }

    // The node to pair the new leaf with: the one whose new parent, plus the growth of every box above it, adds the
    // least surface. Descends towards the child whose lower bound on that cost is smaller, and stops once neither
    // child can beat the best found.
    private int BestSibling(Vector3 lmin, Vector3 lmax)
    {
        float leafArea = Area(lmin, lmax);
        int best = root, index = root;
        float direct = Area(Vector3.Min(nodes[root].min, lmin), Vector3.Max(nodes[root].max, lmax));
        float bestCost = direct, inherited = 0f;
        while (!nodes[index].IsLeaf)
        {
            ref var n = ref nodes[index];
            float cost = direct + inherited;
            if (cost < bestCost) { bestCost = cost; best = index; }
            inherited += direct - Area(n.min, n.max);

            ref var a = ref nodes[n.left];
            ref var b = ref nodes[n.right];
            float directA = Area(Vector3.Min(a.min, lmin), Vector3.Max(a.max, lmax));
            float directB = Area(Vector3.Min(b.min, lmin), Vector3.Max(b.max, lmax));
            float lowerA = float.MaxValue, lowerB = float.MaxValue;
            if (a.IsLeaf)
            {
                if (directA + inherited < bestCost) { bestCost = directA + inherited; best = n.left; }
            }
            else lowerA = inherited + directA + MathF.Min(leafArea - Area(a.min, a.max), 0f);
            if (b.IsLeaf)
            {
                if (directB + inherited < bestCost) { bestCost = directB + inherited; best = n.right; }
            }
            else lowerB = inherited + directB + MathF.Min(leafArea - Area(b.min, b.max), 0f);

            if (bestCost <= lowerA && bestCost <= lowerB) break;
            if (lowerA == lowerB && !a.IsLeaf)
            {
                // a tie: the child whose centre lies nearer
                var centre = lmin + lmax;
                lowerA = (a.min + a.max - centre).LengthSquared();
                lowerB = (b.min + b.max - centre).LengthSquared();
            }
            if (lowerA < lowerB && !a.IsLeaf) { index = n.left; direct = directA; }
            else { index = n.right; direct = directB; }
        }
        return best;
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
            for (int i = grand; i != Null; i = nodes[i].parent) Union(i);
        }
        Free(parent);
        nodes[leaf].parent = Null;
    }

    // Swaps one child of `a` with a grandchild under its other child when that shrinks the surface of the inner child
    // that changes (a's own box stays the same): the tree gets no worse with each insertion, whatever the order.
    private void Rotate(int a)
    {
        ref var na = ref nodes[a];
        int b = na.left, c = na.right;
        ref var nb = ref nodes[b];
        ref var nc = ref nodes[c];
        if (nb.IsLeaf && nc.IsLeaf) return;
        // gains of the four swaps: b with either child of c, c with either child of b
        float best = 0f;
        int move = Null, under = Null, stay = Null;   // `move` changes place with `under`, a child of the other side
        if (!nc.IsLeaf)
        {
            float areaC = Area(nc.min, nc.max);
            ref var f = ref nodes[nc.left];
            ref var g = ref nodes[nc.right];
            float bf = Area(Vector3.Min(nb.min, g.min), Vector3.Max(nb.max, g.max)) - areaC;   // b takes f's place
            float bg = Area(Vector3.Min(nb.min, f.min), Vector3.Max(nb.max, f.max)) - areaC;   // b takes g's place
            if (bf < best) { best = bf; move = b; under = nc.left; stay = c; }
            if (bg < best) { best = bg; move = b; under = nc.right; stay = c; }
        }
        if (!nb.IsLeaf)
        {
            float areaB = Area(nb.min, nb.max);
            ref var d = ref nodes[nb.left];
            ref var e = ref nodes[nb.right];
            float cd = Area(Vector3.Min(nc.min, e.min), Vector3.Max(nc.max, e.max)) - areaB;   // c takes d's place
            float ce = Area(Vector3.Min(nc.min, d.min), Vector3.Max(nc.max, d.max)) - areaB;   // c takes e's place
            if (cd < best) { best = cd; move = c; under = nb.left; stay = b; }
            if (ce < best) { best = ce; move = c; under = nb.right; stay = b; }
        }
        if (move == Null) return;
        // `under` goes up to a, `move` goes down under `stay`
        if (na.left == move) na.left = under; else na.right = under;
        nodes[under].parent = a;
        ref var ns = ref nodes[stay];
        if (ns.left == under) ns.left = move; else ns.right = move;
        nodes[move].parent = stay;
        Union(stay);
    }

    // ---------------------------------------------------------------- rebuilding

    /// <summary>Leaves put into the tree (added or moved) since it was last built whole.</summary>
    public int InsertedSinceBuild { get; private set; }
    /// <summary>Times the tree was built whole.</summary>
    public long Rebuilds { get; private set; }

    /// <summary>
    /// True once a quarter of the leaves (at least 8) went in one by one since the last whole build: leaves put in one
    /// at a time, as a level's colliders arrive, make a tree a whole build beats by a fifth of the nodes a ray tests.
    /// </summary>
    public bool Worn => InsertedSinceBuild >= Math.Max(8, LeafCount / 4);

    private const int Bins = 16;
    private int[] buildLeaves = new int[16];
    private int[] buildTasks = new int[48];
    private int[] buildInner = new int[16];
    private readonly Vector3[] binMin = new Vector3[Bins * 3], binMax = new Vector3[Bins * 3];
    private readonly int[] binCount = new int[Bins * 3];
    private readonly float[] rightArea = new float[Bins];

    /// <summary>
    /// Builds the tree again from its leaves, top down, splitting each group of leaves where the two halves' boxes
    /// cost least by surface area (box centres sorted into bins along each axis). Leaves keep their indices; inner
    /// nodes are made anew. Allocates only when the tree has grown since the last build.
    /// </summary>
    public void Rebuild()
    {
        InsertedSinceBuild = 0;
        Rebuilds++;
        if (LeafCount < 3) return;
        if (buildLeaves.Length < LeafCount) buildLeaves = new int[LeafCount * 2];
        if (buildInner.Length < LeafCount) buildInner = new int[LeafCount * 2];
        int count = 0;
        for (int i = 0; i < nodeCount; i++)
        {
            if (nodes[i].shape != null) buildLeaves[count++] = i;
            else if (nodes[i].height > 0) Free(i);
        }

        // tasks of three ints: first leaf, leaf count, the parent whose free side the group fills (Null for the root)
        int tasks = 0, inner = 0;
        Push(0, count, Null);
        while (tasks > 0)
        {
            tasks -= 3;
            int first = buildTasks[tasks], n = buildTasks[tasks + 1], parent = buildTasks[tasks + 2];
            int top;
            if (n == 1) top = buildLeaves[first];
            else
            {
                top = Allocate();
                buildInner[inner++] = top;
                int split = Split(first, n);
                Push(first + split, n - split, top);
                Push(first, split, top);
            }
            nodes[top].parent = parent;
            if (parent == Null) root = top;
            else if (nodes[parent].left == Null) nodes[parent].left = top;
            else nodes[parent].right = top;
        }
        // inner nodes were made parents first: their unions go children first
        for (int i = inner - 1; i >= 0; i--) Union(buildInner[i]);

        void Push(int first, int n, int parent)
        {
            if (tasks + 3 > buildTasks.Length) Array.Resize(ref buildTasks, buildTasks.Length * 2);
            buildTasks[tasks] = first;
            buildTasks[tasks + 1] = n;
            buildTasks[tasks + 2] = parent;
            tasks += 3;
        }
    }

    // Orders buildLeaves[first .. first + n) into two groups and returns the size of the first: the bin boundary
    // that costs least (leaves times box surface on each side), or the middle when all the centres coincide.
    private int Split(int first, int n)
    {
        var cmin = new Vector3(float.MaxValue);
        var cmax = new Vector3(float.MinValue);
        for (int i = first; i < first + n; i++)
        {
            ref var l = ref nodes[buildLeaves[i]];
            var c = l.min + l.max;
            cmin = Vector3.Min(cmin, c);
            cmax = Vector3.Max(cmax, c);
        }
        var extent = cmax - cmin;
        if (n == 2 || !(Math.Max(extent.X, Math.Max(extent.Y, extent.Z)) > 0f)) return n / 2;

        Array.Clear(binCount);
        binMin.AsSpan().Fill(new Vector3(float.MaxValue));
        binMax.AsSpan().Fill(new Vector3(float.MinValue));
        var scale = new Vector3(
            extent.X > 0f ? Bins / extent.X : 0f, extent.Y > 0f ? Bins / extent.Y : 0f, extent.Z > 0f ? Bins / extent.Z : 0f);
        for (int i = first; i < first + n; i++)
        {
            ref var l = ref nodes[buildLeaves[i]];
            var bin = (l.min + l.max - cmin) * scale;
            for (int axis = 0; axis < 3; axis++)
            {
                int k = axis * Bins + Math.Min(Bins - 1, (int)bin[axis]);
                binCount[k]++;
                binMin[k] = Vector3.Min(binMin[k], l.min);
                binMax[k] = Vector3.Max(binMax[k], l.max);
            }
        }

        float bestCost = float.PositiveInfinity;
        int bestAxis = -1, bestBin = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            if (!(extent[axis] > 0f)) continue;
            int o = axis * Bins;
            // from the right: the surface of bins k.. together
            var rmin = new Vector3(float.MaxValue);
            var rmax = new Vector3(float.MinValue);
            for (int k = Bins - 1; k > 0; k--)
            {
                rmin = Vector3.Min(rmin, binMin[o + k]);
                rmax = Vector3.Max(rmax, binMax[o + k]);
                rightArea[k] = Area(rmin, rmax);
            }
            var lmin = new Vector3(float.MaxValue);
            var lmax = new Vector3(float.MinValue);
            int left = 0;
            for (int k = 1; k < Bins; k++)
            {
                left += binCount[o + k - 1];
                lmin = Vector3.Min(lmin, binMin[o + k - 1]);
                lmax = Vector3.Max(lmax, binMax[o + k - 1]);
                if (left == 0 || left == n) continue;
                float cost = left * Area(lmin, lmax) + (n - left) * rightArea[k];
                if (cost < bestCost) { bestCost = cost; bestAxis = axis; bestBin = k; }
            }
        }
        if (bestAxis < 0) return n / 2;

        // leaves of bins below the boundary to the front
        int front = first, back = first + n - 1;
        float lo = cmin[bestAxis], sc = scale[bestAxis];
        while (front <= back)
        {
            ref var l = ref nodes[buildLeaves[front]];
            if (Math.Min(Bins - 1, (int)((l.min[bestAxis] + l.max[bestAxis] - lo) * sc)) < bestBin) front++;
            else
            {
                (buildLeaves[front], buildLeaves[back]) = (buildLeaves[back], buildLeaves[front]);
                back--;
            }
        }
        int size = front - first;
        return size > 0 && size < n ? size : n / 2;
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
            if (n.height != 1 + Math.Max(nodes[n.left].height, nodes[n.right].height)) return $"node {i} has a wrong height";
        }
        return leaves == LeafCount ? null : $"{leaves} leaves reachable, {LeafCount} registered";
    }
}

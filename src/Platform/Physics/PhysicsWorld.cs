using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Strikeline.Platform;

/// <summary>
/// The physics of one runtime: a Jitter2 world stepped single-threaded in the runtime's physics step, the
/// layer-pair matrix, ignored collider pairs, contact and trigger tracking and the queries behind <see cref="Physics"/>.
/// Created on first use and kept in <see cref="Runtime.Services"/>.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    public const int MaxContactsPerPair = 4;

    internal readonly Runtime runtime;
    internal readonly World world;
    private readonly int[] collideMask = new int[32];      // bit b of entry a: layers a and b collide
    private readonly HashSet<long> ignoredPairs = new();
    private readonly OrderedSet<Rigidbody> bodies = new();  // sorted by hierarchy depth, parents first
    private readonly OrderedSet<Rigidbody> childBodies = new();   // bodies whose object has a parent (it may be a body)
    private readonly OrderedSet<Rigidbody> interpolated = new();   // bodies drawn at an interpolated pose
    private List<Rigidbody> visited = new(), visitedNext = new();   // the bodies the sync after the last step visited (awake after it)
    private int visitedPass;        // the sync pass that listed them (each is marked with it: Rigidbody.awakeMark)
    private readonly List<Rigidbody> flaggedBodies = new();
    private int syncPass;
    private readonly List<Collider> statics = new();
    private readonly OrderedSet<Collider> triggers = new();
    internal readonly List<SpringJoint> springs = new();
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    private int nextColliderId = 1;
    private bool disposed;

    /// <summary>Internal steps per physics step (the engine advises steps of at most 1/60 s).</summary>
    public int substeps = 2;
    /// <summary>The setting holding the number of threads Jitter steps with.</summary>
    public const string ThreadsSettingKey = "physics.threads";
    private int _threads = 1;
    /// <summary>
    /// Threads the solver steps with (1, the default, keeps every run the same; more spread the narrow phase and the
    /// solver over Jitter's worker pool). Contacts found on the workers are noted per thread and recorded on the game
    /// thread after each Jitter step; every callback of the game still runs on the game thread after the step. The worker pool is Jitter's own, one per process and
    /// sized by Jitter to the machine; it is never resized, since resizing it waits for its old workers to stop and
    /// that wait was seen never to end (a test run hung on it).
    /// </summary>
    public int threads
    {
        get => _threads;
        set => _threads = Math.Clamp(value, 1, Math.Max(1, Environment.ProcessorCount));
    }
    internal bool Threaded => _threads > 1;

    /// <summary>
    /// Solves contacts in a repeatable order, so the same run gives the same result in every process (Jitter's faster
    /// default order can differ from one process to the next). Headless runs of the game turn it on; it costs speed.
    /// </summary>
    public bool repeatable
    {
        get => world.SolveMode == SolveMode.Deterministic;
        set => world.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    /// <summary>Where the last physics step spent its time.</summary>
    public PhysicsStepTimings lastTimings { get; private set; }

    /// <summary>Number of physics steps taken.</summary>
    public int stepCount { get; private set; }
    /// <summary>Length of the last physics step in seconds.</summary>
    public float lastStepTime { get; private set; } = 0.02f;
    public bool queriesHitTriggers = true;

    [ThreadStatic] private static Runtime? cachedRuntime;
    [ThreadStatic] private static PhysicsWorld? cachedWorld;

    private PhysicsWorld(Runtime rt)
    {
        runtime = rt;
        world = new World();
        world.Gravity = new JVector(0f, -9.81f, 0f);
        world.SubstepCount = 1;
        world.AllowDeactivation = true;
        world.BroadPhaseFilter = new PairFilter(this);
        if (rt.Services.Get<RepeatablePhysics>() != null) world.SolveMode = SolveMode.Deterministic;
        world.NarrowPhaseFilter = new ContactFilter(this, world.NarrowPhaseFilter as TriangleEdgeCollisionFilter ?? new TriangleEdgeCollisionFilter());
        world.PreSubStep += ApplyMaterials;
        world.PostStep += WriteAwakeBodiesOnWorkers;
        writeBatch = WriteBatch;
        findAsleepBatch = FindAsleepBatch;
        for (int i = 0; i < 32; i++) collideMask[i] = ~0;
        rt.PhysicsStep.Add(Step);
        rt.PreRender.Add(ShowDrawPoses);
        rt.PostRender.Add(RestoreStepPoses);
        rt.Services.Add(this);
    }

    /// <summary>The physics world of a runtime, created on first use.</summary>
    public static PhysicsWorld For(Runtime rt)
    {
        if (ReferenceEquals(cachedRuntime, rt) && cachedWorld != null && !cachedWorld.disposed) return cachedWorld;
        var w = rt.Services.Get<PhysicsWorld>();
        if (w == null || w.disposed) w = new PhysicsWorld(rt);
        cachedRuntime = rt;
        cachedWorld = w;
        return w;
    }

    /// <summary>The current runtime's world, or null when nothing physical exists yet.</summary>
    public static PhysicsWorld? Current
    {
        get
        {
            if (!Runtime.HasCurrent) return null;
            var rt = Runtime.Current;
            if (ReferenceEquals(cachedRuntime, rt) && cachedWorld != null && !cachedWorld.disposed) return cachedWorld;
            var w = rt.Services.Get<PhysicsWorld>();
            if (w == null || w.disposed) return null;
            cachedRuntime = rt;
            cachedWorld = w;
            return w;
        }
    }

    public Vector3 gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>Colliders without a rigid body (level geometry, triggers, props), for the navigation bake.</summary>
    internal IReadOnlyList<Collider> StaticColliders => statics;

    public int bodyCount => bodies.Count;
    public int colliderCount => statics.Count + CountAttached();
    public int triggerCount => triggers.Count;
    private int CountAttached() { int n = 0; foreach (var b in bodies) n += b.colliders.Count; return n; }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.Dispose();
        if (ReferenceEquals(cachedWorld, this)) { cachedWorld = null; cachedRuntime = null; }
    }

    // ================================================================ layers and ignored pairs

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1); CheckLayer(layer2);
        if (ignore) { collideMask[layer1] &= ~(1 << layer2); collideMask[layer2] &= ~(1 << layer1); }
        else { collideMask[layer1] |= 1 << layer2; collideMask[layer2] |= 1 << layer1; }
        WakeAll();
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1); CheckLayer(layer2);
        return (collideMask[layer1] & (1 << layer2)) == 0;
    }

    /// <summary>The layers that layer <paramref name="layer"/> collides with.</summary>
    public int GetLayerCollisionMask(int layer) { CheckLayer(layer); return collideMask[layer]; }

    private static void CheckLayer(int l)
    {
        if ((uint)l > 31) throw new ArgumentOutOfRangeException(nameof(l), l, "layer must be 0..31");
    }

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a.id == 0) a.id = nextColliderId++;
        if (b.id == 0) b.id = nextColliderId++;
        long key = PairKey(a, b);
        if (ignore && !(a.hasIgnoredPairs && b.hasIgnoredPairs))
        {
            a.hasIgnoredPairs = b.hasIgnoredPairs = true;
            RefreshShapeFilters(a);
            RefreshShapeFilters(b);
        }
        if (ignore) { ignoredPairs.Add(key); ForgetContactPoints(a); ForgetContactPoints(b); }
        else ignoredPairs.Remove(key);
        if (ignore) { DropContact(key); }
        WakeOf(a); WakeOf(b);
    }

    /// <summary>Drops the ignored pairs of a destroyed collider.</summary>
    internal void ForgetIgnoredPairs(Collider c)
    {
        if (c.id == 0 || !c.hasIgnoredPairs || ignoredPairs.Count == 0) return;
        c.hasIgnoredPairs = false;
        RefreshShapeFilters(c);
        long id = c.id;
        // gathered first (a set cannot lose members while it is walked), into a kept list: no closure per call
        var gone = forgetScratch;
        gone.Clear();
        foreach (var k in ignoredPairs) if ((k >> 32) == id || (k & 0xffffffffL) == id) gone.Add(k);
        foreach (var k in gone) ignoredPairs.Remove(k);
        gone.Clear();
    }
    private readonly List<long> forgetScratch = new();

    public bool GetIgnoreCollision(Collider a, Collider b) => a.id != 0 && b.id != 0 && ignoredPairs.Contains(PairKey(a, b));

    internal static long PairKey(Collider a, Collider b)
    {
        int x = a.id, y = b.id;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    /// <summary>The filters' copy of a collider's layer, trigger flag and body, in each of its shapes.</summary>
    internal void RefreshShapeFilters(Collider c)
    {
        foreach (var s in c.shapes)
            if (s is IColliderShape cs) FillShapeFilter(ref cs.Filter, c);
        ForgetContactPoints(c);
    }

    /// <summary>
    /// Drops the contact points Jitter keeps for a collider's body, so a pair that may no longer touch is tested
    /// afresh (kept points would hold a resting body up even once the filter turns the pair away).
    /// </summary>
    private static void ForgetContactPoints(Collider c)
    {
        var jb = c.staticBody ?? c.body?.jbody;
        if (jb == null) return;
        jb.ClearContactCache();
        if (jb.MotionType == MotionType.Dynamic && !jb.IsActive) jb.SetActivationState(true);
    }

    private static void FillShapeFilter(ref ShapeFilter f, Collider c)
    {
        f.layer = c.gameObject.layer;
        f.colliderId = c.id;
        f.trigger = c.isTrigger;
        f.hasIgnoredPairs = c.hasIgnoredPairs;
        f.body = c.body;
        f.dynamic = c.body is { isKinematic: false };
        f.listenerEpoch = GameObject.listenerEpoch - 1;
    }

    /// <summary>
    /// <see cref="ShouldCollide(Collider, Collider)"/> on the shapes' copies, triggers included (a trigger touches
    /// nothing): the broad-phase filter runs this for every pair near each other in every Jitter step.
    /// </summary>
    internal bool ShouldCollide(ref ShapeFilter a, ref ShapeFilter b)
    {
        if (a.trigger | b.trigger) return false;
        if (!(a.dynamic | b.dynamic)) return false;     // static and kinematic shapes push nothing and hear nothing of each other
        if (a.colliderId == b.colliderId && a.colliderId != 0) return false;
        if ((collideMask[a.layer] & (1 << b.layer)) == 0) return false;
        if (a.body != null && ReferenceEquals(a.body, b.body)) return false;
        if ((a.hasIgnoredPairs | b.hasIgnoredPairs) && ignoredPairs.Count > 0)
        {
            int x = a.colliderId, y = b.colliderId;
            long key = x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
            if (ignoredPairs.Contains(key)) return false;
        }
        return true;
    }

    /// <summary>True when the two colliders may touch: layers, ignored pairs, same body.</summary>
    internal bool ShouldCollide(Collider a, Collider b)
    {
        if (ReferenceEquals(a, b)) return false;
        if ((collideMask[a.gameObject.layer] & (1 << b.gameObject.layer)) == 0) return false;
        if (a.body != null && ReferenceEquals(a.body, b.body)) return false;
        if (ignoredPairs.Count > 0 && ignoredPairs.Contains(PairKey(a, b))) return false;
        return true;
    }

    private void WakeAll()
    {
        foreach (var rb in bodies)
        {
            if (rb.jbody == null) continue;
            rb.jbody.ClearContactCache();   // pairs of layers that now ignore each other are tested afresh
            if (!rb.isKinematic && !rb.jbody.IsActive) rb.jbody.SetActivationState(true);
        }
    }

    private static void WakeOf(Collider c)
    {
        var jb = c.body?.jbody;
        if (jb != null && !jb.IsActive && jb.MotionType == MotionType.Dynamic) jb.SetActivationState(true);
    }

    // ================================================================ colliders

    internal static Rigidbody? FindBodyFor(Collider c)
    {
        if (c.IsStaticOnly) return null;
        for (var t = c.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            // the colliders of a body taken out of the simulation stand as static shapes
            if (rb != null && (rb.live || !c.live)) return rb.simulated ? rb : null;
        }
        return null;
    }

    internal void AddCollider(Collider c)
    {
        if (c.registered || disposed) return;
        if (BodyAboutToJoin(c)) return;
        if (c.id == 0) c.id = nextColliderId++;
        c.world = this;
        c.registered = true;
        var rb = FindBodyFor(c);
        if (rb != null && rb.jbody != null)
        {
            c.body = rb;
            rb.colliders.Add(c);
            RebuildBody(rb);
        }
        else
        {
            c.body = null;
            CreateStatic(c);
            c.staticIndex = statics.Count;
            statics.Add(c);
        }
        if (c.isTrigger) triggers.Add(c);
        if (c.sharedMaterial != null) TrackMaterial(c);
    }

    /// <summary>
    /// The collider's own object has a body that is switched on later in this same pass (it comes after the collider
    /// among the object's components): that body takes the collider over, so it is not made a static shape first only
    /// to be dropped again (each such shape is a Jitter body of its own).
    /// </summary>
    private static bool BodyAboutToJoin(Collider c)
    {
        if (c.IsStaticOnly) return false;
        var go = c.gameObject;
        if (!go.activeInHierarchyCached || !go.IsLive) return false;
        var list = go.components;
        int self = -1;
        for (int i = 0; i < list.Count; i++)
        {
            var comp = list[i];
            if (ReferenceEquals(comp, c)) self = i;
            else if (comp is Rigidbody rb && !rb.destroyed) return self >= 0 && !rb.live && rb.simulated;
        }
        return false;
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.registered) return;
        DropPairsOf(c);
        UntrackMaterial(c);
        if (c.isTrigger) triggers.Remove(c);
        if (c.staticBody != null)
        {
            ForgetShapes(c);
            GiveUp(c.staticBody);
            c.staticBody = null;
            int i = c.staticIndex;
            int last = statics.Count - 1;
            if (i >= 0 && i <= last)
            {
                statics[i] = statics[last];
                statics[i].staticIndex = i;
                statics.RemoveAt(last);
            }
            c.staticIndex = -1;
            c.shapes.Clear();
        }
        else if (c.body != null)
        {
            var rb = c.body;
            ForgetShapes(c);
            rb.colliders.Remove(c);
            c.registered = false;
            c.body = null;
            if (rb.jbody != null) RebuildBody(rb);
            else { ForgetShapes(c); c.shapes.Clear(); }
        }
        c.registered = false;
        c.body = null;
    }

    internal void TriggerFlagChanged(Collider c)
    {
        DropPairsOf(c);
        RefreshShapeFilters(c);
        if (c.isTrigger) triggers.Add(c);
        else triggers.Remove(c);
        RetagQueryLeaves(c);
        WakeOf(c);
    }

    /// <summary>Makes new shapes after a size or centre change, keeping the contact records.</summary>
    internal void RebuildShapes(Collider c)
    {
        if (!c.registered) return;
        if (c.staticBody != null)
        {
            var jb = c.staticBody;
            ForgetShapes(c);
            foreach (var s in c.shapes) jb.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            c.shapes.Clear();
            BuildStaticShapes(c, jb);
        }
        else if (c.body != null && !ResizeInPlace(c)) RebuildBody(c.body);
    }

    /// <summary>
    /// Changes the size of a body's primitive without rebuilding the body, when its place stays the same (a lone
    /// collider resized about its centre, e.g. a capsule changing height): allocates nothing.
    /// </summary>
    private bool ResizeInPlace(Collider c)
    {
        var rb = c.body!;
        var jb = rb.jbody;
        if (jb == null || c.shapes.Count != 1) return false;
        if (!rb.HasCustomCenterOfMass && rb.colliders.Count != 1) return false;
        var t = rb.transform;
        var ct = c.transform;
        var scale = ct.lossyScale;
        if (scale != c.seenScale) return false;
        c.GetPrimitivePose(scale, out var center, out var primRot);
        var inv = Quaternion.Inverse(t.rotation);
        var worldCenter = ct.position + Vector3.Transform(center, ct.rotation);
        var bodyPos = t.position + Vector3.Transform(rb.comLocal, t.rotation);
        if (!rb.HasCustomCenterOfMass && Vector3.DistanceSquared(Vector3.Transform(worldCenter - t.position, inv), rb.comLocal) > 1e-10f) return false;
        var relPos = Vector3.Transform(worldCenter - bodyPos, inv);
        var relRot = Quaternion.Normalize(inv * ct.rotation * primRot);
        if (Vector3.DistanceSquared(relPos, c.relOffset) > 1e-10f || MathF.Abs(Quaternion.Dot(relRot, c.relRotation)) < 0.999999f) return false;
        var inner = c.shapes[0] is OffsetProxy o ? o.OriginalShape : c.shapes[0];
        switch (inner)
        {
            case CapsuleProxy cap when c is CapsuleCollider cc:
                cc.Scaled(scale, out float r, out float len);
                cap.Radius = r;
                cap.Length = len;
                break;
            case SphereProxy sp when c is SphereCollider sc:
                sp.Radius = sc.ScaledRadius(scale);
                break;
            case BoxProxy bp when c is BoxCollider bc:
                bp.Size = Vector3.Max(bc.size * Collider.AbsScale(scale), new Vector3(1e-4f));
                break;
            default:
                return false;
        }
        c.keptPrimitive = inner;    // resized as the collider now is
        c.keptScale = scale;
        c.keptOffset = c.shapes[0] as OffsetProxy;
        UpdateMass(rb);
        bodiesMovedSinceRefit = true;
        jb.ClearContactCache();     // cached contact points still describe the old size
        if (jb.MotionType == MotionType.Dynamic && !jb.IsActive) jb.SetActivationState(true);
        return true;
    }

    private void CreateStatic(Collider c)
    {
        var jb = NewBody();
        jb.MotionType = MotionType.Static;
        GiveDefaultMaterial(jb);
        jb.Tag = c;
        c.staticBody = jb;
        BuildStaticShapes(c, jb);
    }

    private void BuildStaticShapes(Collider c, JRigidBody jb)
    {
        var t = c.transform;
        var scale = t.lossyScale;
        c.seenScale = scale;
        c.seenVersion = t.version;
        SetStaticPose(c, jb);
        c.shapes.Clear();
        var prim = PrimitiveOf(c, scale);
        if (prim != null) c.shapes.Add(prim);
        else c.CreateTriangleShapes(scale, c.shapes);
        foreach (var s in c.shapes)
        {
            jb.AddShape(s, MassInertiaUpdateMode.Preserve);
            TrackShape(s, c);
        }
    }

    /// <summary>
    /// The collider's primitive at <paramref name="scale"/>: the one it had last when neither its size nor its scale
    /// changed since and it is on no body now, else a new one (kept for next time).
    /// </summary>
    private static RigidBodyShape? PrimitiveOf(Collider c, Vector3 scale)
    {
        var kept = c.keptPrimitive;
        if (kept != null && c.keptScale == scale && kept.RigidBody == null && c.keptOffset?.RigidBody == null) return kept;
        var prim = c.CreatePrimitive(scale);
        c.keptPrimitive = prim;
        c.keptScale = scale;
        c.keptOffset = null;
        return prim;
    }

    /// <summary>The primitive placed off its body's centre: the placement it had last, moved, when that is free.</summary>
    private static OffsetProxy Placed(Collider c, RigidBodyShape prim, Vector3 relPos, Quaternion relRot)
    {
        var kept = c.keptOffset;
        if (kept != null && ReferenceEquals(kept.OriginalShape, prim) && kept.RigidBody == null)
        {
            kept.Place(relPos, relRot);
            return kept;
        }
        return c.keptOffset = new OffsetProxy(c, prim, relPos, relRot);
    }

    private static void SetStaticPose(Collider c, JRigidBody jb)
    {
        var t = c.transform;
        var rot = t.rotation;
        c.GetPrimitivePose(t.lossyScale, out var center, out var primRot);
        jb.Data.Position = t.position + Vector3.Transform(center, rot);
        jb.Orientation = Quaternion.Normalize(rot * primRot);     // one move: one broad-phase update
        c.world?.MoveQueryLeaves(c);
    }

    private void TrackShape(RigidBodyShape s, Collider c)
    {
        shapeOwners[s.ShapeId] = c;
        if (s is IColliderShape fs) FillShapeFilter(ref fs.Filter, c);
        AddQueryLeaf(s, c);
    }

    private void ForgetShapes(Collider c)
    {
        foreach (var s in c.shapes)
        {
            shapeOwners.Remove(s.ShapeId);
            RemoveQueryLeaf(s);
        }
    }

    // ================================================================ bodies

    internal void AddBody(Rigidbody rb)
    {
        if (rb.jbody != null || disposed) return;
        var jb = NewBody();
        GiveDefaultMaterial(jb);
        jb.Tag = rb;
        rb.jbody = jb;
        rb.world = this;
        jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!jb.IsActive) jb.SetActivationState(true);   // a reused body wakes as a new one is
        jb.AffectedByGravity = rb.useGravity;
        jb.EnableCcd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete;
        jb.AllowedMotion = rb.AllowedAxes;
        jb.Damping = (0f, 0f);
        rb.appliedDamping = -1f;
        // forces and moves asked for before it left the world are not carried into its next stay
        rb.pendingForce = rb.pendingTorque = rb.pendingAngularAcceleration = Vector3.Zero;
        rb.hasMoveTarget = false;
        rb.kinematicMoving = false;
        ApplySleepThreshold(rb);

        int depth = 0;
        for (var t = rb.transform.parent; t != null; t = t.parent) depth++;
        rb.depth = depth;
        AddParentsFirst(bodies, rb);
        if (depth > 0) childBodies.Add(rb);
        if (rb.interpolation != RigidbodyInterpolation.None) AddParentsFirst(interpolated, rb);

        // Take over the colliders that now belong to this body.
        var found = colliderTakeover;
        rb.gameObject.GetComponentsInChildren(false, found);
        foreach (var c in found)
        {
            if (!c.live || !c.enabled || c.IsStaticOnly || FindBodyFor(c) != rb) continue;
            if (c.registered) RemoveCollider(c);
            if (c.id == 0) c.id = nextColliderId++;
            c.world = this;
            c.registered = true;
            c.body = rb;
            rb.colliders.Add(c);
            if (c.isTrigger) triggers.Add(c);
            if (c.sharedMaterial != null) TrackMaterial(c);
        }
        found.Clear();
        RebuildBody(rb);
        var tr = rb.transform;
        rb.curPos = rb.prevPos = tr.position;
        rb.curRot = rb.prevRot = tr.rotation;
        if (IsFinite(tr.position) && IsFinite(tr.rotation)) { rb.goodPos = tr.position; rb.goodRot = tr.rotation; }
        rb.writtenVersion = tr.version;
        tr.physicsBody = rb;
        rb.bodyTransform = tr;
        NoteDirty(rb);      // its damping is set in the next step
    }

    private readonly List<Collider> colliderTakeover = new(16);

    private static void AddParentsFirst(OrderedSet<Rigidbody> set, Rigidbody rb)
    {
        int pos = set.Count;
        while (pos > 0 && set[pos - 1].depth > rb.depth) pos--;
        if (pos == set.Count) set.Add(rb); else set.Insert(pos, rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var jb = rb.jbody;
        if (jb == null) return;
        if (rb.showingDrawPose) { rb.transform.SwapLocalPose(ref rb.stashedLocalPos, ref rb.stashedLocalRot); rb.showingDrawPose = false; }
        // its colliders, in a list of their own: going static or to a body higher up below changes the body's list
        var cols = removedColliders.Count == 0 ? removedColliders : new List<Collider>(rb.colliders.Count);
        cols.AddRange(rb.colliders);
        rb.colliders.Clear();
        foreach (var c in cols)
        {
            DropPairsOf(c);
            UntrackMaterial(c);
            if (c.isTrigger) triggers.Remove(c);
            ForgetShapes(c);
            c.shapes.Clear();
            c.registered = false;
            c.body = null;
        }
        for (int i = springs.Count - 1; i >= 0; i--) springs[i].BodyRemoved(rb);
        GiveUp(jb);
        rb.jbody = null;
        if (ReferenceEquals(rb.transform.physicsBody, rb)) rb.transform.physicsBody = null;
        bodies.Remove(rb);
        childBodies.Remove(rb);
        interpolated.Remove(rb);
        rb.kinematicVelocity = rb.kinematicAngularVelocity = Vector3.Zero;
        rb.comLocal = Vector3.Zero;   // worked out again from its colliders when it comes back
        if (!disposed)
        {
            // Its colliders become static or join a body higher up.
            foreach (var c in cols)
                if (c.live && c.enabled && !c.destroyed) AddCollider(c);
        }
        cols.Clear();
    }

    private readonly List<Collider> removedColliders = new(16);

    /// <summary>Lays the body's shapes out again around its centre of mass and resets its mass.</summary>
    internal void RebuildBody(Rigidbody rb)
    {
        var jb = rb.jbody;
        if (jb == null) return;
        foreach (var c in rb.colliders) ForgetShapes(c);
        DropShapes(jb);

        var t = rb.transform;
        var rbPos = t.position;
        var rbRot = t.rotation;
        var inv = Quaternion.Inverse(rbRot);

        // centre of mass in the object's frame (scaled, unrotated)
        Vector3 com;
        if (rb.HasCustomCenterOfMass) com = rb.CustomCenterOfMass * t.lossyScale;
        else
        {
            Vector3 sum = Vector3.Zero; float w = 0f;
            foreach (var c in rb.colliders)
            {
                if (c.isTrigger) continue;
                var ct = c.transform;
                var scale = ct.lossyScale;
                c.GetPrimitivePose(scale, out var center, out _);
                var world = ct.position + Vector3.Transform(center, ct.rotation);
                float v = MathF.Max(1e-6f, c.Volume(scale));
                sum += Vector3.Transform(world - rbPos, inv) * v;
                w += v;
            }
            com = w > 0f ? sum / w : Vector3.Zero;
        }
        rb.comLocal = com;
        var bodyPos = rbPos + Vector3.Transform(com, rbRot);
        jb.Position = bodyPos;
        jb.Orientation = rbRot;

        rb.hasChildColliders = false;
        foreach (var c in rb.colliders)
        {
            c.shapes.Clear();
            var ct = c.transform;
            if (!ReferenceEquals(ct, t)) rb.hasChildColliders = true;
            var scale = ct.lossyScale;
            c.GetPrimitivePose(scale, out var center, out var primRot);
            var worldCenter = ct.position + Vector3.Transform(center, ct.rotation);
            var relPos = Vector3.Transform(worldCenter - bodyPos, inv);
            var relRot = Quaternion.Normalize(inv * ct.rotation * primRot);
            c.relOffset = relPos;
            c.relRotation = relRot;
            c.seenVersion = ct.version;
            c.seenScale = scale;
            var prim = PrimitiveOf(c, scale);
            if (prim == null) continue;
            RigidBodyShape shape = prim;
            bool identity = MathF.Abs(relRot.W) > 0.999999f;
            if (relPos.LengthSquared() > 1e-10f || !identity)
                shape = Placed(c, prim, relPos, relRot);
            c.shapes.Add(shape);
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            TrackShape(shape, c);
        }
        UpdateMass(rb);
        if (rb.hasChildColliders) NoteDirty(rb);
        if (jb.MotionType == MotionType.Dynamic && !jb.IsActive) jb.SetActivationState(true);
    }

    internal void UpdateMass(Rigidbody rb)
    {
        var jb = rb.jbody;
        if (jb == null) return;
        bool solid = false;
        foreach (var c in rb.colliders) if (!c.isTrigger) { solid = true; break; }
        if (solid) jb.SetMassInertia(rb.mass);
        else
        {
            // no solid shape: a unit-sphere inertia scaled to the mass
            var inertia = JSymmetricMatrix.Identity;
            inertia = JSymmetricMatrix.Multiply(inertia, 0.4f * rb.mass * 0.25f);
            jb.SetMassInertia(inertia, rb.mass, false);
        }
    }

    internal void MotionChanged(Rigidbody rb)
    {
        var jb = rb.jbody!;
        jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        foreach (var c in rb.colliders) RefreshShapeFilters(c);
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        rb.kinematicVelocity = rb.kinematicAngularVelocity = Vector3.Zero;
        rb.writtenVersion = rb.transform.version;
        if (!rb.isKinematic) { UpdateMass(rb); jb.SetActivationState(true); }
    }

    internal void ApplyConstraints(Rigidbody rb)
    {
        var jb = rb.jbody!;
        jb.AllowedMotion = rb.AllowedAxes;
        jb.Velocity = MaskLinear(jb.Velocity, rb.constraints);
        jb.AngularVelocity = MaskAngular(jb.AngularVelocity, rb.constraints);
    }

    internal void ApplySleepThreshold(Rigidbody rb)
    {
        // energy per mass ½v² below the threshold: v = sqrt(2·threshold)
        float v = MathF.Sqrt(2f * rb.sleepThreshold);
        rb.jbody!.DeactivationThreshold = (v, v);
    }

    internal void InterpolationChanged(Rigidbody rb)
    {
        if (rb.interpolation == RigidbodyInterpolation.None) interpolated.Remove(rb);
        else if (!interpolated.Contains(rb)) AddParentsFirst(interpolated, rb);
        var t = rb.transform;
        rb.prevPos = rb.curPos = t.position;
        rb.prevRot = rb.curRot = t.rotation;
    }

    /// <summary>Moves the body to its transform's pose at once (a teleport, keeping its velocity).</summary>
    internal void Teleport(Rigidbody rb)
    {
        var jb = rb.jbody;
        if (jb == null || GuardTransform(rb)) return;
        var t = rb.transform;
        var rot = t.rotation;
        jb.Position = t.position + Vector3.Transform(rb.comLocal, rot);
        jb.Orientation = rot;
        bodiesMovedSinceRefit = true;
        rb.writtenVersion = t.version;
        rb.prevPos = rb.curPos = t.position;
        rb.prevRot = rb.curRot = rot;
        if (jb.MotionType == MotionType.Dynamic && !jb.IsActive) jb.SetActivationState(true);
    }

    internal static Vector3 MaskLinear(Vector3 v, RigidbodyConstraints c)
    {
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        return v;
    }

    internal static Vector3 MaskAngular(Vector3 v, RigidbodyConstraints c)
    {
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) v.X = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) v.Y = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) v.Z = 0f;
        return v;
    }

    internal void ApplyImpulse(Rigidbody rb, Vector3 impulse, Vector3? point)
    {
        var jb = rb.jbody;
        if (jb == null || jb.MotionType != MotionType.Dynamic) return;
        rb.sleepRequested = false;
        if (!jb.IsActive) jb.SetActivationState(true);
        var c = rb.constraints;
        jb.Velocity = (Vector3)jb.Velocity + MaskLinear(impulse / rb.mass, c);
        if (point is { } p)
        {
            JVector angImpulse = Vector3.Cross(p - (Vector3)jb.Position, impulse);
            ApplyAngularImpulse(rb, angImpulse);
        }
    }

    internal void ApplyAngularImpulse(Rigidbody rb, Vector3 angularImpulse)
    {
        var jb = rb.jbody;
        if (jb == null || jb.MotionType != MotionType.Dynamic) return;
        if (!jb.IsActive) jb.SetActivationState(true);
        JVector a = angularImpulse;
        var invI = InverseInertiaWorld(jb);
        var dw = JVector.Transform(a, invI);
        jb.AngularVelocity = (Vector3)jb.AngularVelocity + MaskAngular(dw, rb.constraints);
    }

    internal void ApplyAngularVelocityChange(Rigidbody rb, Vector3 dw)
    {
        var jb = rb.jbody;
        if (jb == null || jb.MotionType != MotionType.Dynamic) return;
        if (!jb.IsActive) jb.SetActivationState(true);
        jb.AngularVelocity = (Vector3)jb.AngularVelocity + MaskAngular(dw, rb.constraints);
    }

    /// <summary>Inverse inertia in world axes, computed from the body-space tensor and the current orientation.</summary>
    private static JSymmetricMatrix InverseInertiaWorld(JRigidBody jb)
    {
        var local = jb.InverseInertia;
        var q = jb.Orientation;
        var r = JMatrix.CreateFromQuaternion(q);
        // R · I⁻¹ · Rᵀ
        var l = ToMatrix(local);
        var m = JMatrix.Multiply(JMatrix.Multiply(r, l), JMatrix.Transpose(r));
        return new JSymmetricMatrix(m.M11, m.M12, m.M13, m.M22, m.M23, m.M33);
    }

    private static JMatrix ToMatrix(JSymmetricMatrix s)
        => new(s.M11, s.M12, s.M13, s.M12, s.M22, s.M23, s.M13, s.M23, s.M33);

    internal Vector3 ClosestPointOnBody(Rigidbody rb, Vector3 p)
    {
        Vector3 best = rb.worldCenterOfMass;
        float bestD = float.PositiveInfinity;
        foreach (var c in rb.colliders)
        {
            if (c.isTrigger) continue;
            var q = ClosestPoint(c, p);
            float d = Vector3.DistanceSquared(q, p);
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }

    // ================================================================ the step

    internal void Step(float dt)
    {
        if (disposed || dt <= 0f) return;
        stepCount++;
        lastStepTime = dt;
        int n = Math.Max(1, substeps);
        float h = dt / n;

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        SyncStatics();
        SyncBodiesBefore(dt, h);
        ResetNonFiniteBodies("before the step");
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        double broad = 0, narrow = 0, solve = 0, other = 0, written = 0;
        bool threaded = Threaded;
        for (int i = 0; i < n; i++)
        {
            ApplyPendingForces(h);
            for (int s = 0; s < springs.Count; s++) springs[s].Apply(h);
            lastJitterStep = i == n - 1;
            world.Step(h, threaded);
            lastJitterStep = false;
            RecordNotedContacts();
            var jt = world.DebugTimings;
            broad += jt[(int)World.Timings.BroadPhase];
            narrow += jt[(int)World.Timings.NarrowPhase] + jt[(int)World.Timings.AddArbiter] + jt[(int)World.Timings.RemoveArbiter];
            solve += jt[(int)World.Timings.Solve] + jt[(int)World.Timings.UpdateContacts];
            other += jt[(int)World.Timings.ReorderContacts] + jt[(int)World.Timings.CheckDeactivation] + jt[(int)World.Timings.UpdateBodies]
                + jt[(int)World.Timings.PreStep];
            written += jt[(int)World.Timings.PostStep];     // our transform writes on the workers: sync, not Jitter
        }
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!guardedInStep) ResetNonFiniteBodies("in the step");
        guardedInStep = false;
        SyncBodiesAfter();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        ProcessContacts();
        ScanTriggers();
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        DispatchEvents();
        long t5 = System.Diagnostics.Stopwatch.GetTimestamp();
        static double Ms(long a, long b) => (b - a) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        lastTimings = new PhysicsStepTimings(
            broadPhase: broad, narrowPhase: narrow, solver: solve, jitterOther: Math.Max(0, other),
            sync: Ms(t0, t1) + Ms(t2, t3) + written, step: Math.Max(0, Ms(t1, t2) - written), triggerScan: Ms(t3, t4), callbacks: Ms(t4, t5), total: Ms(t0, t5));
    }

    /// <summary>Applies pending transform moves of static colliders and kinematic bodies (the step does this itself).</summary>
    public void SyncTransforms()
    {
        SyncStatics();
        foreach (var rb in bodies)
        {
            if (rb.jbody == null) continue;
            if (rb.transform.version != rb.writtenVersion) Teleport(rb);
        }
    }

    private void SyncStatics()
    {
        for (int i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            var t = c.transform;
            if (t.version == c.seenVersion) continue;
            c.seenVersion = t.version;
            if (!c.IsStaticOnly && FindBodyFor(c) is { jbody: not null })
            {
                // moved under a body: it joins it
                RemoveCollider(c);
                AddCollider(c);
                i--;
                continue;
            }
            if (t.lossyScale != c.seenScale) RebuildShapes(c);
            else SetStaticPose(c, c.staticBody!);
        }
    }

    // The bodies the sync before the next step visits: moved by the game (a write to their transform or an
    // ancestor's tells the world), given a move target or a new drag, just added, moving kinematically in the last
    // step (it stops unless moved again), or with colliders on objects below their own (those may move on their own).
    private List<Rigidbody> dirtyBodies = new(), dirtyVisiting = new();
    private int beforePass;
    private float dampedStep = -1f;
    private bool writingPoses;      // the step is writing body transforms: those writes are not moves by the game
    private static readonly Comparison<Rigidbody> InBodyOrder = (x, y) => x.beforeOrder.CompareTo(y.beforeOrder);

    /// <summary>Notes a body the sync before the next step must visit.</summary>
    internal void NoteDirty(Rigidbody rb)
    {
        if (rb.dirtyQueued || rb.jbody == null) return;
        rb.dirtyQueued = true;
        dirtyBodies.Add(rb);
    }

    /// <summary>A body's transform (or an ancestor's) was written; the step's own writes do not count.</summary>
    internal void NoteMoved(Rigidbody rb)
    {
        if (!writingPoses) NoteDirty(rb);
    }

    /// <summary>Bodies waiting for the sync before the next step.</summary>
    public int dirtyBodyCount => dirtyBodies.Count;

    private void SyncBodiesBefore(float dt, float h)
    {
        var visit = dirtyBodies;
        dirtyBodies = dirtyVisiting;        // bodies noted while these are visited wait for the next step
        dirtyVisiting = visit;
        int pass = ++beforePass;
        for (int i = 0; i < visit.Count; i++) { visit[i].dirtyQueued = false; visit[i].beforeMark = pass; }
        bool everyBody = h != dampedStep;   // a new step length changes every body's damping
        dampedStep = h;
        if (everyBody || visit.Count * 4 >= bodies.Count)
        {
            for (int i = 0; i < bodies.Count; i++)
            {
                var rb = bodies[i];
                if (everyBody || rb.beforeMark == pass) SyncBodyBefore(rb, dt, h);
            }
        }
        else
        {
            // in the order of the list of bodies (parents first), as a walk of all of them goes
            int n = 0;
            for (int i = 0; i < visit.Count; i++)
            {
                var rb = visit[i];
                if (rb.jbody == null) continue;
                int at = bodies.IndexOf(rb);
                if (at < 0) continue;
                rb.beforeOrder = at;
                visit[n++] = rb;
            }
            visit.RemoveRange(n, visit.Count - n);
            if (n > 1) visit.Sort(InBodyOrder);
            for (int i = 0; i < visit.Count; i++) if (visit[i].jbody != null) SyncBodyBefore(visit[i], dt, h);
        }
        visit.Clear();
    }

    private void SyncBodyBefore(Rigidbody rb, float dt, float h)
    {
        if (rb.hasChildColliders) NoteDirty(rb);   // its child colliders are looked at again next step
        List<Collider>? regroup = null;
        var jb = rb.jbody!;
        var t = rb.transform;

        if (rb.appliedDamping != rb.drag || rb.appliedAngularDamping != rb.angularDrag || rb.appliedStep != h)
        {
            float lin = rb.drag * h / (1f + rb.drag * h);
            float ang = rb.angularDrag * h / (1f + rb.angularDrag * h);
            jb.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
            rb.appliedDamping = rb.drag; rb.appliedAngularDamping = rb.angularDrag; rb.appliedStep = h;
        }

        // child colliders that moved relative to the body
        bool reshape = false;
        for (int k = 0; rb.hasChildColliders && k < rb.colliders.Count; k++)
        {
            var c = rb.colliders[k];
            var ct = c.transform;
            if (ReferenceEquals(ct, t) || ct.version == c.seenVersion) continue;
            c.seenVersion = ct.version;
            if (!ReferenceEquals(FindBodyFor(c), rb)) { regroup ??= new List<Collider>(); regroup.Add(c); continue; }
            var scale = ct.lossyScale;
            c.GetPrimitivePose(scale, out var center, out var primRot);
            var inv = Quaternion.Inverse(t.rotation);
            var bodyPos = t.position + Vector3.Transform(rb.comLocal, t.rotation);
            var relPos = Vector3.Transform(ct.position + Vector3.Transform(center, ct.rotation) - bodyPos, inv);
            var relRot = Quaternion.Normalize(inv * ct.rotation * primRot);
            if (Vector3.DistanceSquared(relPos, c.relOffset) > 1e-8f || MathF.Abs(Quaternion.Dot(relRot, c.relRotation)) < 0.999999f || scale != c.seenScale)
                reshape = true;
        }
        if (regroup != null)
        {
            // moved out from under this body (or under another one)
            foreach (var c in regroup) { RemoveCollider(c); AddCollider(c); }
        }
        else if (reshape) RebuildBody(rb);

        // a transform turns non-finite only by a write, which changes its version
        bool moved = t.version != rb.writtenVersion;
        if ((moved || rb.hasMoveTarget) && GuardTransform(rb)) return;
        if (rb.isKinematic)
        {
            Vector3 tp; Quaternion tr;
            if (rb.hasMoveTarget) { tp = rb.movePosition; tr = rb.moveRotation; }
            else if (moved) { tp = t.position; tr = t.rotation; }
            else
            {
                if (!rb.kinematicMoving) return;
                rb.kinematicMoving = false;
                rb.kinematicVelocity = rb.kinematicAngularVelocity = Vector3.Zero;
                return;
            }
            var targetCom = tp + Vector3.Transform(rb.comLocal, tr);
            var v = (targetCom - (Vector3)jb.Position) / dt;
            var dq = tr * Quaternion.Inverse(jb.Orientation);
            if (dq.W < 0f) dq = Quaternion.Negate(dq);
            var axis = new Vector3(dq.X, dq.Y, dq.Z);
            float sin = axis.Length();
            var w = sin > 1e-7f ? axis / sin * (2f * MathF.Atan2(sin, dq.W) / dt) : Vector3.Zero;
            jb.Velocity = v;
            jb.AngularVelocity = w;
            rb.kinematicVelocity = v;
            rb.kinematicAngularVelocity = w;
            rb.kinematicTargetPos = targetCom;
            rb.kinematicTargetRot = tr;
            rb.kinematicMoving = true;
            movedKinematics.Add(rb);
            NoteDirty(rb);      // the next step stops it unless it is moved again
            if (!jb.IsActive) jb.SetActivationState(true);
        }
        else if (moved)
        {
            Teleport(rb);
        }
    }

    // ================================================================ non-finite guard

    // A NaN or infinite pose or velocity (from a script, a wild force, a broken level value) would make every later
    // step throw inside the solver. Such a body is put back at its last finite pose, at rest, and reported once.
    private void ResetNonFiniteBodies(string when)
    {
        // only a body that moves can turn non-finite in the step (a write by the game wakes the body first); a sum
        // of all its numbers is non-finite when one of them is, so the common case is one pass over Jitter's data
        var data = world.RawData.ActiveRigidBodies;
        bool suspect = false;
        for (int i = 0; i < data.Length && !suspect; i++)
        {
            ref var d = ref data[i];
            float sum = d.Position.X + d.Position.Y + d.Position.Z + d.Orientation.X + d.Orientation.Y + d.Orientation.Z + d.Orientation.W
                + d.Velocity.X + d.Velocity.Y + d.Velocity.Z + d.AngularVelocity.X + d.AngularVelocity.Y + d.AngularVelocity.Z;
            suspect = !float.IsFinite(sum);
        }
        if (!suspect) return;
        var all = world.RigidBodies;
        for (int i = 0, n = all.ActiveCount; i < n; i++)
        {
            var jb = all[i];
            if (jb.Tag is not Rigidbody rb || !ReferenceEquals(rb.jbody, jb)) continue;
            ref var d = ref jb.Data;
            if (IsFinite(d.Position) && IsFinite(d.Orientation) && IsFinite(d.Velocity) && IsFinite(d.AngularVelocity)) continue;
            PutBack(rb, IsFinite(d.Position) ? IsFinite(d.Orientation) ? "velocity" : "rotation" : "position", when);
        }
    }

    // True (after putting the body back) when the body's transform or move target is not finite: it must not reach the solver.
    private bool GuardTransform(Rigidbody rb)
    {
        var t = rb.transform;
        if (!IsFinite(t.position)) PutBack(rb, "position", "in its transform");
        else if (!IsFinite(t.rotation)) PutBack(rb, "rotation", "in its transform");
        else if (rb.hasMoveTarget && !(IsFinite(rb.movePosition) && IsFinite(rb.moveRotation))) PutBack(rb, "move target", "in its transform");
        else return false;
        return true;
    }

    private void PutBack(Rigidbody rb, string what, string when)
    {
        if (!rb.reportedNonFinite)
        {
            rb.reportedNonFinite = true;
            Debug.LogError($"physics: the body of '{rb.gameObject.name}' had a non-finite {what} {when}; it is put back at its last good pose, at rest");
        }
        var jb = rb.jbody!;
        var t = rb.transform;
        t.SetPositionAndRotation(rb.goodPos, rb.goodRot);
        jb.Position = rb.goodPos + Vector3.Transform(rb.comLocal, rb.goodRot);
        jb.Orientation = rb.goodRot;
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        rb.pendingForce = rb.pendingTorque = rb.pendingAngularAcceleration = Vector3.Zero;
        rb.hasMoveTarget = false;
        rb.kinematicMoving = false;
        rb.kinematicVelocity = rb.kinematicAngularVelocity = Vector3.Zero;
        rb.prevPos = rb.curPos = rb.goodPos;
        rb.prevRot = rb.curRot = rb.goodRot;
        rb.writtenVersion = t.version;
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    internal static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private void ApplyPendingForces(float h)
    {
        for (int i = 0; i < flaggedBodies.Count; i++)
        {
            var rb = flaggedBodies[i];
            if (rb.jbody == null) continue;
            if (rb.isKinematic) { rb.pendingForce = rb.pendingTorque = rb.pendingAngularAcceleration = Vector3.Zero; continue; }
            if (rb.pendingForce != Vector3.Zero) ApplyImpulse(rb, rb.pendingForce * h, null);
            if (rb.pendingTorque != Vector3.Zero) ApplyAngularImpulse(rb, rb.pendingTorque * h);
            if (rb.pendingAngularAcceleration != Vector3.Zero) ApplyAngularVelocityChange(rb, rb.pendingAngularAcceleration * h);
        }
    }

    /// <summary>Notes a body with a force to apply or a sleep or wake request, for the next step's sync.</summary>
    internal void Flag(Rigidbody rb)
    {
        if (rb.flagged || rb.jbody == null) return;
        rb.flagged = true;
        flaggedBodies.Add(rb);
    }

    private static readonly Comparison<Rigidbody> ParentsFirst = (x, y) => x.depth.CompareTo(y.depth);

    /// <summary>
    /// The bodies the sync after a step must visit: those awake after it, those awake after the last one (a body
    /// that fell asleep in this step is written one last time), flagged ones and kinematic ones moved in the step.
    /// Parents come before children.
    /// </summary>
    private List<Rigidbody> BodiesToSync(List<Rigidbody> into)
    {
        int pass = ++syncPass;
        into.Clear();
        var all = world.RigidBodies;
        for (int i = 0, n = all.ActiveCount; i < n; i++)
            if (all[i].Tag is Rigidbody rb && ReferenceEquals(rb.jbody, all[i])) { rb.syncMark = pass; into.Add(rb); }
        for (int i = 0; i < visited.Count; i++) Visit(visited[i], pass, into);
        for (int i = 0; i < flaggedBodies.Count; i++) { flaggedBodies[i].flagged = false; ClearRequests(flaggedBodies[i]); Visit(flaggedBodies[i], pass, into); }
        flaggedBodies.Clear();
        for (int i = 0; i < movedKinematics.Count; i++) Visit(movedKinematics[i], pass, into);
        movedKinematics.Clear();
        if (childBodies.Count > 0 && into.Count > 1) into.Sort(ParentsFirst);
        return into;

        static void Visit(Rigidbody rb, int pass, List<Rigidbody> into)
        {
            if (rb.syncMark == pass || rb.jbody == null) return;
            rb.syncMark = pass;
            into.Add(rb);
        }
    }

    private readonly List<Rigidbody> movedKinematics = new();
    private readonly List<Rigidbody> syncing = new();

    /// <summary>Sets a Jitter body's pose with one broad-phase update (none when the step already left it there).</summary>
    private static void SetPose(JRigidBody jb, Vector3 position, Quaternion rotation)
    {
        ref var d = ref jb.Data;
        if (Vector3.DistanceSquared(d.Position, position) < 1e-10f && MathF.Abs(Quaternion.Dot(d.Orientation, rotation)) > 0.99999994f)
        {
            d.Position = position;
            d.Orientation = rotation;
            return;
        }
        d.Position = position;
        jb.Orientation = rotation;
    }

    private void SyncBodiesAfter()
    {
        bool wroteAny = writtenOnWorkers;
        writtenOnWorkers = false;
        writingPoses = true;
        try
        {
            if (gatheredInStep) WriteBackAfterWorkers(ref wroteAny);
            else if (childBodies.Count > 0)
            {
                var list = BodiesToSync(syncing);
                for (int i = 0; i < list.Count; i++) WriteBack(list[i], ref wroteAny);
                // the next sync visits these again, so one that falls asleep in the next step is written a last time
                visited.Clear();
                for (int i = 0; i < list.Count; i++) if (list[i].jbody is { IsActive: true }) { list[i].awakeMark = syncPass; visited.Add(list[i]); }
                visitedPass = syncPass;
            }
            else WriteBackInOnePass(ref wroteAny);
        }
        finally
        {
            gatheredInStep = false;
            writingPoses = false;
        }
        // children written after their parents moved keep their versions; parents moved later would change them
        if (wroteAny)
            for (int i = 0; i < childBodies.Count; i++) childBodies[i].writtenVersion = childBodies[i].transform.version;
    }

    /// <summary>
    /// The bodies of <see cref="BodiesToSync"/> written back as they are found, in the same order (no body has a
    /// parent, so none waits for another): one visit of each awake body instead of one to list it and one to write it.
    /// </summary>
    private void WriteBackInOnePass(ref bool wroteAny)
    {
        int pass = ++syncPass;
        var next = visitedNext;
        next.Clear();
        var all = world.RigidBodies;
        int listedPass = visitedPass, seen = 0;
        for (int i = 0, n = all.ActiveCount; i < n; i++)
        {
            var jb = all[i];
            if (jb.Tag is not Rigidbody rb || !ReferenceEquals(rb.jbody, jb)) continue;
            rb.syncMark = pass;
            if (rb.awakeMark == listedPass) seen++;     // awake after the last sync and now
            WriteBack(rb, ref wroteAny);
            if (jb.IsActive) { rb.awakeMark = pass; next.Add(rb); }
        }
        // when every body of the last sync was seen awake again, none fell asleep (or left) to be written a last time
        if (seen != visited.Count)
            for (int i = 0; i < visited.Count; i++) Visit(visited[i], pass, next, ref wroteAny);
        for (int i = 0; i < flaggedBodies.Count; i++) { flaggedBodies[i].flagged = false; ClearRequests(flaggedBodies[i]); Visit(flaggedBodies[i], pass, next, ref wroteAny); }
        flaggedBodies.Clear();
        for (int i = 0; i < movedKinematics.Count; i++) Visit(movedKinematics[i], pass, next, ref wroteAny);
        movedKinematics.Clear();
        visitedNext = visited;
        visited = next;     // the next sync visits these again, so one that falls asleep in the next step is written a last time
        visitedPass = pass;

        void Visit(Rigidbody rb, int pass, List<Rigidbody> next, ref bool wroteAny)
        {
            if (rb.syncMark == pass || rb.jbody == null) return;
            rb.syncMark = pass;
            WriteBack(rb, ref wroteAny);
            if (rb.jbody is { IsActive: true }) { rb.awakeMark = pass; next.Add(rb); }
        }
    }

    /// <summary>Writes a body's pose after the step: a dynamic one's transform from Jitter, a kinematic one's Jitter pose from its target.</summary>
    private void WriteBack(Rigidbody rb, ref bool wroteAny)
    {
        var jb = rb.jbody!;
        var t = rb.bodyTransform!;
        Vector3 pos; Quaternion rot;
        if (rb.isKinematic)
        {
            if (rb.kinematicMoving)
            {
                SetPose(jb, rb.kinematicTargetPos, rb.kinematicTargetRot);
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                if (rb.hasMoveTarget)
                {
                    t.SetPositionAndRotation(rb.movePosition, rb.moveRotation);
                    rb.hasMoveTarget = false;
                    wroteAny = true;
                }
            }
            pos = t.position;
            rot = t.rotation;
        }
        else if (jb.IsActive)
        {
            // clamp the spin like the familiar engines do
            var w = (Vector3)jb.AngularVelocity;
            float max = rb.maxAngularVelocity;
            if (w.LengthSquared() > max * max) jb.AngularVelocity = w * (max / w.Length());
            rot = jb.Orientation;
            pos = (Vector3)jb.Position - Vector3.Transform(rb.comLocal, rot);
            t.SetPositionAndRotation(pos, rot);
            wroteAny = true;
        }
        else
        {
            // asleep: it may have fallen asleep in this step, after the step moved it a last time
            rot = jb.Orientation;
            pos = (Vector3)jb.Position - Vector3.Transform(rb.comLocal, rot);
            if (pos != t.position || rot != t.rotation)
            {
                t.SetPositionAndRotation(pos, rot);
                wroteAny = true;
            }
            else
            {
                pos = t.position;
                rot = t.rotation;
            }
            NoteWrittenPose(rb, t, pos, rot);
            rb.prevPos = rb.curPos;         // drawn still from now on, not between its last two poses
            rb.prevRot = rb.curRot;
            return;
        }
        NoteWrittenPose(rb, t, pos, rot);
    }

    // With worker threads, the awake dynamic bodies at the top of their hierarchies (whose transforms share nothing)
    // write their transforms on Jitter's workers at the end of the last Jitter step, straight from Jitter's list of
    // awake bodies; the workers also find the bodies of the last sync that are awake no more. What is left (kinematic,
    // nested and over-spinning bodies, those that fell asleep, flagged ones) follows on the game thread.
    private const int BodiesWorthWorkers = 512;
    private bool lastJitterStep, guardedInStep, gatheredInStep, writtenOnWorkers;
    private readonly Action<Jitter2.Parallelization.Parallel.Batch> writeBatch, findAsleepBatch;
    // written by the workers at the index of the body they looked at (no two threads share a slot): awake bodies left
    // to the game thread, awake bodies written, and bodies the last sync visited that are no longer awake
    private Rigidbody?[] leftAwake = [], wroteAwake = [], fellAsleep = [];
    private int awakeAtPostStep, workerPass, awakeSeen;
    private bool asleepScanned;

    private void WriteAwakeBodiesOnWorkers(TimeStep step)
    {
        if (!lastJitterStep || !Threaded || world.RigidBodies.ActiveCount < BodiesWorthWorkers) return;
        ResetNonFiniteBodies("in the step");
        guardedInStep = true;
        workerPass = ++syncPass;
        int n = awakeAtPostStep = world.RigidBodies.ActiveCount;
        if (leftAwake.Length < n) { leftAwake = new Rigidbody?[n + n / 2]; wroteAwake = new Rigidbody?[n + n / 2]; }
        if (fellAsleep.Length < visited.Count) fellAsleep = new Rigidbody?[visited.Count + visited.Count / 2 + 1];
        int tasks = Math.Max(1, Math.Min(_threads, Jitter2.Parallelization.ThreadPool.Instance.ThreadCount));
        writingPoses = true;
        awakeSeen = 0;
        try
        {
            Jitter2.Parallelization.Parallel.ForBatch(0, n, tasks, writeBatch);
            // once every awake body is marked: the last sync's bodies left unmarked fell asleep (or left the world);
            // when all of them were seen awake again, there is none to look for
            asleepScanned = visited.Count > 0 && awakeSeen != visited.Count;
            if (asleepScanned) Jitter2.Parallelization.Parallel.ForBatch(0, visited.Count, tasks, findAsleepBatch);
        }
        finally { writingPoses = false; }
        gatheredInStep = true;
        writtenOnWorkers = true;
    }

    /// <summary>The game thread's part after the workers wrote: what they left, in the order <see cref="BodiesToSync"/> gives.</summary>
    private void WriteBackAfterWorkers(ref bool wroteAny)
    {
        int pass = workerPass;
        syncing.Clear();
        for (int i = 0; i < awakeAtPostStep; i++)
            if (leftAwake[i] is { } rb) { leftAwake[i] = null; syncing.Add(rb); }
        for (int i = 0; asleepScanned && i < visited.Count; i++)
            if (fellAsleep[i] is { } rb) { fellAsleep[i] = null; Visit(rb); }
        for (int i = 0; i < flaggedBodies.Count; i++) { flaggedBodies[i].flagged = false; ClearRequests(flaggedBodies[i]); Visit(flaggedBodies[i]); }
        flaggedBodies.Clear();
        for (int i = 0; i < movedKinematics.Count; i++) Visit(movedKinematics[i]);
        movedKinematics.Clear();
        if (childBodies.Count > 0 && syncing.Count > 1) syncing.Sort(ParentsFirst);
        for (int i = 0; i < syncing.Count; i++) WriteBack(syncing[i], ref wroteAny);

        var next = visitedNext;
        next.Clear();
        for (int i = 0; i < awakeAtPostStep; i++)
            if (wroteAwake[i] is { } rb) { wroteAwake[i] = null; next.Add(rb); }
        for (int i = 0; i < syncing.Count; i++) if (syncing[i].jbody is { IsActive: true }) { syncing[i].awakeMark = pass; next.Add(syncing[i]); }
        visitedNext = visited;
        visited = next;
        visitedPass = pass;

        void Visit(Rigidbody rb)
        {
            if (rb.syncMark == pass || rb.jbody == null) return;
            rb.syncMark = pass;
            syncing.Add(rb);
        }
    }

    // forces and sleep or wake requests are only ever left on flagged bodies (a force or a request flags its body),
    // so they are cleared with the flags, not on every body written
    private static void ClearRequests(Rigidbody rb)
    {
        rb.pendingForce = rb.pendingTorque = rb.pendingAngularAcceleration = Vector3.Zero;
        rb.sleepRequested = rb.wakeRequested = false;
    }

    // what the sync keeps of a pose it has just written: the transform's version (so the write is not taken for a
    // move), the last good pose (the non-finite guard falls back to it) and the two poses interpolation draws between
    private static void NoteWrittenPose(Rigidbody rb, Transform t, Vector3 pos, Quaternion rot)
    {
        rb.writtenVersion = t.version;
        rb.goodPos = pos;
        rb.goodRot = rot;
        if (rb.interpolation != RigidbodyInterpolation.None)
        {
            rb.prevPos = rb.curPos; rb.prevRot = rb.curRot;
            rb.curPos = pos; rb.curRot = rot;
        }
    }

    private void WriteBatch(Jitter2.Parallelization.Parallel.Batch batch)
    {
        var all = world.RigidBodies;
        int pass = workerPass, listedPass = visitedPass, seen = 0;
        for (int i = batch.Start; i < batch.End; i++)
        {
            var jb = all[i];
            if (jb.Tag is not Rigidbody rb || !ReferenceEquals(rb.jbody, jb)) continue;
            rb.syncMark = pass;
            if (rb.awakeMark == listedPass) seen++;     // awake after the last sync and now
            ref var d = ref jb.Data;
            var w = (Vector3)d.AngularVelocity;
            float max = rb.maxAngularVelocity;
            // a shared parent would be written by two threads; an over-spinning body is clamped on the game thread
            var t = rb.bodyTransform!;
            if (rb.isKinematic || t.parent != null || !d.IsActive || w.LengthSquared() > max * max) { leftAwake[i] = rb; continue; }
            Quaternion rot = d.Orientation;
            var pos = (Vector3)d.Position - Vector3.Transform(rb.comLocal, rot);
            t.SetPositionAndRotation(pos, rot);
            NoteWrittenPose(rb, t, pos, rot);
            rb.awakeMark = pass;
            wroteAwake[i] = rb;
        }
        if (seen > 0) Interlocked.Add(ref awakeSeen, seen);
    }

    private void FindAsleepBatch(Jitter2.Parallelization.Parallel.Batch batch)
    {
        int pass = workerPass;
        for (int i = batch.Start; i < batch.End; i++)
        {
            var rb = visited[i];
            if (rb.syncMark != pass && rb.jbody != null) fellAsleep[i] = rb;
        }
    }

    private float InterpolationAlpha
    {
        get
        {
            var c = runtime.Clock;
            return c.fixedDeltaTime > 0f ? Math.Clamp((float)(c.accumulator / c.fixedDeltaTime), 0f, 1f) : 1f;
        }
    }

    internal Vector3 InterpolatedPosition(Rigidbody rb)
    {
        float a = InterpolationAlpha;
        return rb.interpolation == RigidbodyInterpolation.Extrapolate
            ? rb.curPos + (rb.curPos - rb.prevPos) * a
            : Vector3.Lerp(rb.prevPos, rb.curPos, a);
    }

    internal Quaternion InterpolatedRotation(Rigidbody rb)
    {
        float a = InterpolationAlpha;
        return rb.interpolation == RigidbodyInterpolation.Extrapolate
            ? Quaternion.Slerp(rb.curRot, rb.curRot * Quaternion.Inverse(rb.prevRot) * rb.curRot, a)
            : Quaternion.Slerp(rb.prevRot, rb.curRot, a);
    }

    // Physics runs at its own rate (50 Hz) and frames at any other, so a body's step poses would move it on some frames
    // and not on others. For the render phase each body with interpolation shows its interpolated pose (what it and
    // everything under it is drawn at); right after drawing its own pose is back, so game code, the next physics step
    // and the transform's version never see the drawn one. A body the game moved since the last step is drawn where
    // the game put it.
    private void ShowDrawPoses()
    {
        for (int i = 0; i < interpolated.Count; i++)
        {
            var rb = interpolated[i];
            if (rb.showingDrawPose) continue;
            var t = rb.transform;
            if (t.version != rb.writtenVersion || !rb.gameObject.activeInHierarchy) continue;
            var pos = InterpolatedPosition(rb);
            var rot = InterpolatedRotation(rb);
            var parent = t.parent;
            if (parent != null)
            {
                pos = parent.InverseTransformPoint(pos);
                rot = Quaternion.Inverse(parent.rotation) * rot;
            }
            rb.stashedLocalPos = pos;
            rb.stashedLocalRot = Quaternion.Normalize(rot);
            t.SwapLocalPose(ref rb.stashedLocalPos, ref rb.stashedLocalRot);
            rb.showingDrawPose = true;
        }
    }

    private void RestoreStepPoses()
    {
        for (int i = 0; i < interpolated.Count; i++)
        {
            var rb = interpolated[i];
            if (!rb.showingDrawPose) continue;
            rb.transform.SwapLocalPose(ref rb.stashedLocalPos, ref rb.stashedLocalRot);
            rb.showingDrawPose = false;
        }
    }

    /// <summary>The bodies that are drawn interpolated: during the render phase their transforms hold the interpolated pose.</summary>
    public void GetInterpolatedBodies(List<Rigidbody> into)
    {
        into.Clear();
        foreach (var rb in bodies) if (rb.interpolation != RigidbodyInterpolation.None) into.Add(rb);   // parents first
    }

    // ================================================================ materials

    // Jitter gives a new contact the larger friction and restitution of its two bodies. Every body carries those of two
    // default materials, so a contact between colliders without a material of their own is right as made; only the
    // contacts of colliders with a material are set again before each solve (their values may change at any time).
    private static readonly float DefaultPairFriction = MathF.Max(0f, PhysicMaterial.Combine(
        PhysicMaterial.Default.dynamicFriction, PhysicMaterial.Default.frictionCombine, PhysicMaterial.Default.dynamicFriction, PhysicMaterial.Default.frictionCombine));
    private static readonly float DefaultPairRestitution = Math.Clamp(PhysicMaterial.Combine(
        PhysicMaterial.Default.bounciness, PhysicMaterial.Default.bounceCombine, PhysicMaterial.Default.bounciness, PhysicMaterial.Default.bounceCombine), 0f, 1f);
    private readonly List<Collider> materialColliders = new();

    // ================================================================ Jitter bodies kept for reuse

    /// <summary>
    /// Jitter bodies given up by a collider or body switched off, kept in the world without shapes (static, so never
    /// stepped or met) and handed out again: making one costs a handful of objects, and pooled NPCs and pickups switch
    /// their bodies off and on all through a fight.
    /// </summary>
    private readonly Stack<JRigidBody> spareBodies = new();

    /// <summary>Spare Jitter bodies kept for reuse (status, tests).</summary>
    internal int SpareBodyCount => spareBodies.Count;

    /// <summary>Jitter bodies in the world that no collider or body holds: spares and the rest of the fresh batch.</summary>
    public int unusedJitterBodies => spareBodies.Count + FreshBatch - freshAt;

    private JRigidBody NewBody() => spareBodies.Count > 0 ? spareBodies.Pop() : FreshBody();

    // Jitter bodies never used, made a batch at a time: Jitter's passes over the awake bodies (its body updates, the
    // broad phase) walk them in turn, and made one by one between each object's other parts a bulk spawn's bodies lay
    // scattered through memory (Jitter's body updates took 2.3 times as long as a bare world's at 2,000 bodies).
    private const int FreshBatch = 32;
    private readonly JRigidBody?[] freshBodies = new JRigidBody?[FreshBatch];
    private int freshAt = FreshBatch;

    /// <summary>Hands out the next fresh body, kept shapeless and static (like a spare) until then.</summary>
    private JRigidBody FreshBody()
    {
        if (freshAt == FreshBatch)
        {
            for (int i = 0; i < FreshBatch; i++)
            {
                var made = world.CreateRigidBody();
                made.MotionType = MotionType.Static;
                freshBodies[i] = made;
            }
            freshAt = 0;
        }
        var jb = freshBodies[freshAt]!;
        freshBodies[freshAt++] = null;
        return jb;
    }

    /// <summary>Takes a Jitter body out of play and keeps it as new for <see cref="NewBody"/>.</summary>
    private void GiveUp(JRigidBody jb)
    {
        if (disposed) return;
        DropShapes(jb);
        if (jb.MotionType != MotionType.Static)
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            jb.Force = JVector.Zero;
            jb.Torque = JVector.Zero;
            jb.MotionType = MotionType.Static;
        }
        jb.Tag = null;
        jb.ClearContactCache();
        spareBodies.Push(jb);
    }

    /// <summary>Takes every shape off a Jitter body one by one (its ClearShapes makes a set and an enumerator each call).</summary>
    private static void DropShapes(JRigidBody jb)
    {
        var shapes = jb.Shapes;
        for (int i = shapes.Count - 1; i >= 0; i--) jb.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
    }

    private static void GiveDefaultMaterial(JRigidBody jb)
    {
        jb.Friction = DefaultPairFriction;
        jb.Restitution = DefaultPairRestitution;
    }

    /// <summary>Notes a registered collider that has a material of its own.</summary>
    internal void TrackMaterial(Collider c)
    {
        if (c.materialSlot >= 0) return;
        c.materialSlot = materialColliders.Count;
        materialColliders.Add(c);
    }

    private void UntrackMaterial(Collider c)
    {
        int i = c.materialSlot;
        if (i < 0) return;
        int last = materialColliders.Count - 1;
        materialColliders[i] = materialColliders[last];
        materialColliders[i].materialSlot = i;
        materialColliders.RemoveAt(last);
        c.materialSlot = -1;
    }

    private void ApplyMaterials(TimeStep step)
    {
        for (int m = 0; m < materialColliders.Count; m++)
        {
            var c = materialColliders[m];
            var jb = c.staticBody ?? c.body?.jbody;
            if (jb == null) continue;
            foreach (var arbiter in jb.Contacts)
            {
                ref var cd = ref arbiter.Handle.Data;
                if (!shapeOwners.TryGetValue(cd.Key.Key1, out var a) || !shapeOwners.TryGetValue(cd.Key.Key2, out var b)) continue;
                var ma = a.EffectiveMaterial;
                var mb = b.EffectiveMaterial;
                cd.Friction = MathF.Max(0f, PhysicMaterial.Combine(ma.dynamicFriction, ma.frictionCombine, mb.dynamicFriction, mb.frictionCombine));
                cd.Restitution = Math.Clamp(PhysicMaterial.Combine(ma.bounciness, ma.bounceCombine, mb.bounciness, mb.bounceCombine), 0f, 1f);
            }
        }
    }
}

/// <summary>Present in a runtime's services: its physics worlds solve in a repeatable order (<see cref="PhysicsWorld.repeatable"/>).</summary>
public sealed class RepeatablePhysics;

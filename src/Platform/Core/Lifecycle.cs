using System.Reflection;

namespace Strikeline.Platform;

/// <summary>Per-type facts about a behaviour, found once by reflection.</summary>
internal sealed class BehaviourTypeInfo
{
    public readonly int order;
    public readonly bool hasEarlyUpdate, hasUpdate, hasFixedUpdate, hasLateUpdate;

    private static readonly Dictionary<Type, BehaviourTypeInfo> cache = new();
    private static readonly object gate = new();

    private BehaviourTypeInfo(Type t)
    {
        order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        hasEarlyUpdate = Overrides(t, nameof(Behaviour.EarlyUpdate));
        hasUpdate = Overrides(t, nameof(Behaviour.Update));
        hasFixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate));
        hasLateUpdate = Overrides(t, nameof(Behaviour.LateUpdate));
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    public static BehaviourTypeInfo Get(Type t)
    {
        lock (gate)
        {
            if (!cache.TryGetValue(t, out var info)) cache[t] = info = new BehaviourTypeInfo(t);
            return info;
        }
    }
}

/// <summary>The frame hooks a <see cref="HookList"/> runs.</summary>
internal enum FrameHook { EarlyUpdate, Update, FixedUpdate, LateUpdate }

/// <summary>The hooks of engine components (those that are not behaviours): created, enabled, disabled, destroyed.</summary>
internal enum EngineHook { Awake, Enable, Disable, Destroy }

/// <summary>
/// A list of behaviours for one hook, ordered by execution order then by registration.
/// Additions made while the hook runs take effect from the next run; removals leave a hole filled at the next run.
/// </summary>
internal sealed class HookList
{
    private readonly List<Behaviour?> items = new(64);
    private readonly List<Behaviour?> pending = new(16);
    private bool pendingHoles;
    private readonly List<Behaviour?> merged = new(64);
    private readonly Func<Behaviour, int> getSlot;
    private readonly Action<Behaviour, int> setSlot;
    private bool holes;
    private bool running;

    public HookList(Func<Behaviour, int> getSlot, Action<Behaviour, int> setSlot) { this.getSlot = getSlot; this.setSlot = setSlot; }

    public int Count => items.Count;

    // A behaviour's slot: its index in the list, -1 when not listed, or -2 - i while it waits at index i of the pending list.
    public void Add(Behaviour b)
    {
        if (getSlot(b) != -1) return;
        setSlot(b, -2 - pending.Count);
        pending.Add(b);
    }

    public void Remove(Behaviour b)
    {
        int slot = getSlot(b);
        if (slot == -1) return;
        if (slot <= -2) { pending[-2 - slot] = null; pendingHoles = true; setSlot(b, -1); return; }
        items[slot] = null;
        setSlot(b, -1);
        holes = true;
    }

    /// <summary>Brings pending additions into place and closes holes; call only between runs.</summary>
    public void Settle()
    {
        if (running) return;
        if (holes)
        {
            int w = 0;
            for (int r = 0; r < items.Count; r++)
            {
                var b = items[r];
                if (b == null) continue;
                items[w] = b; setSlot(b, w); w++;
            }
            items.RemoveRange(w, items.Count - w);
            holes = false;
        }
        if (pendingHoles)
        {
            pending.RemoveAll(static b => b == null);
            pendingHoles = false;
        }
        if (pending.Count > 0)
        {
            MergePending();
            pending.Clear();
        }
    }

    /// <summary>
    /// Merges the pending behaviours into the list in one pass: by execution order, and within one order those already
    /// listed first, then the new ones in the order they were added (a thousand spawned at once cost one pass).
    /// </summary>
    private void MergePending()
    {
        // stable sort of the few pending ones by order (insertion sort: usually they all share one order)
        for (int i = 1; i < pending.Count; i++)
        {
            var b = pending[i]!;
            int order = b.typeInfo!.order, j = i - 1;
            while (j >= 0 && pending[j]!.typeInfo!.order > order) { pending[j + 1] = pending[j]; j--; }
            pending[j + 1] = b;
        }
        int n = items.Count;
        if (n == 0 || items[n - 1]!.typeInfo!.order <= pending[0]!.typeInfo!.order)
        {
            // the common case: everything new goes after everything listed
            for (int i = 0; i < pending.Count; i++) { setSlot(pending[i]!, items.Count); items.Add(pending[i]); }
            return;
        }
        merged.Clear();
        int a = 0, p = 0;
        while (a < n || p < pending.Count)
        {
            bool takeOld = p >= pending.Count || (a < n && items[a]!.typeInfo!.order <= pending[p]!.typeInfo!.order);
            merged.Add(takeOld ? items[a++] : pending[p++]);
        }
        items.Clear();
        for (int i = 0; i < merged.Count; i++) { setSlot(merged[i]!, i); items.Add(merged[i]); }
        merged.Clear();
    }

    public void Run(FrameHook hook, Runtime rt)
    {
        Settle();
        running = true;
        try
        {
            int n = items.Count;
            for (int i = 0; i < n; i++)
            {
                var b = items[i];
                if (b == null || !b.started) continue; // no frame hooks before the first run
                try
                {
                    switch (hook)
                    {
                        case FrameHook.EarlyUpdate: b.EarlyUpdate(); break;
                        case FrameHook.Update: b.Update(); break;
                        case FrameHook.FixedUpdate: b.FixedUpdate(); break;
                        case FrameHook.LateUpdate: b.LateUpdate(); break;
                    }
                }
                catch (Exception e) { rt.ReportHookException(b, e); }
            }
        }
        finally { running = false; }
    }
}

/// <summary>Drives the created / enabled / first run / disabled / destroyed hooks.</summary>
internal sealed class Lifecycle
{
    private readonly Runtime rt;
    internal readonly HookList earlyUpdates = new(b => b.earlySlot, (b, s) => b.earlySlot = s);
    internal readonly HookList updates = new(b => b.updateSlot, (b, s) => b.updateSlot = s);
    internal readonly HookList fixedUpdates = new(b => b.fixedSlot, (b, s) => b.fixedSlot = s);
    internal readonly HookList lateUpdates = new(b => b.lateSlot, (b, s) => b.lateSlot = s);
    private readonly List<Behaviour> startQueue = new(64);
    private readonly List<Behaviour> startBatch = new(64);

    public Lifecycle(Runtime rt) { this.rt = rt; }

    public void ComponentAdded(Component c)
    {
        Wake(c);
        if (c is Behaviour b && b.enabled && !b.destroyed && b.gameObject.activeInHierarchy) SetBehaviourLive(b, true);
        else if (c is not Behaviour && !c.destroyed) SafeEngine(c, EngineHook.Enable);
    }

    private void Wake(Component c)
    {
        if (c.awoken || c.destroyed) return;
        c.awoken = true;
        if (c is Behaviour b)
        {
            b.typeInfo ??= BehaviourTypeInfo.Get(b.GetType());
            try { b.Awake(); } catch (Exception e) { rt.ReportHookException(b, e); }
        }
        else SafeEngine(c, EngineHook.Awake);
    }

    private void SafeEngine(Component c, EngineHook which)
    {
        try
        {
            switch (which)
            {
                case EngineHook.Awake: c.EngineAwake(); break;
                case EngineHook.Enable: c.EngineEnable(); break;
                case EngineHook.Disable: c.EngineDisable(); break;
                case EngineHook.Destroy: c.EngineDestroy(); break;
            }
        }
        catch (Exception e) { rt.ReportHookException(c, e); }
    }

    /// <summary>Enables or disables a behaviour that sits on an active, live object.</summary>
    public void SetBehaviourLive(Behaviour b, bool live)
    {
        if (live == b.isEnabledLive || b.destroyed) return;
        b.isEnabledLive = live;
        var info = b.typeInfo ??= BehaviourTypeInfo.Get(b.GetType());
        if (live)
        {
            if (info.hasEarlyUpdate) earlyUpdates.Add(b);
            if (info.hasUpdate) updates.Add(b);
            if (info.hasFixedUpdate) fixedUpdates.Add(b);
            if (info.hasLateUpdate) lateUpdates.Add(b);
            if (!b.started && !b.startPending) { b.startPending = true; startQueue.Add(b); }
            try { b.OnEnable(); } catch (Exception e) { rt.ReportHookException(b, e); }
        }
        else
        {
            earlyUpdates.Remove(b); updates.Remove(b); fixedUpdates.Remove(b); lateUpdates.Remove(b);
            try { b.OnDisable(); } catch (Exception e) { rt.ReportHookException(b, e); }
        }
    }

    /// <summary>Runs first-run hooks of behaviours enabled since the last call (in the order they were enabled).</summary>
    public void RunStarts()
    {
        while (startQueue.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            foreach (var b in startBatch)
            {
                b.startPending = false;
                if (b.started || b.destroyed) continue;
                if (!b.isEnabledLive) continue; // runs when it is next enabled
                b.started = true;
                try { b.Start(); } catch (Exception e) { rt.ReportHookException(b, e); }
            }
        }
    }

    /// <summary>Applies a change of active-in-hierarchy to an object and its subtree.</summary>
    public void PropagateActivation(GameObject go, bool active)
    {
        if (go.activeInHierarchyCached == active) return;
        go.activeInHierarchyCached = active;
        bool live = go.IsLive;
        if (active)
        {
            if (live)
            {
                // created, then enabled, per component in order
                for (int i = 0; i < go.components.Count; i++)
                {
                    var c = go.components[i];
                    if (c.destroyed) continue;
                    Wake(c);
                    if (!go.activeInHierarchyCached) return; // a hook deactivated us again
                    if (c is Behaviour b) { if (b.enabled) SetBehaviourLive(b, true); }
                    else SafeEngine(c, EngineHook.Enable);
                }
            }
            var kids = RentChildren(go, out int n);
            try
            {
                for (int i = 0; i < n; i++)
                {
                    var child = kids[i];
                    if (child.gameObject.activeSelf && !child.destroyed) PropagateActivation(child.gameObject, true);
                }
            }
            finally { ReturnChildren(kids, n); }
        }
        else
        {
            if (live)
            {
                for (int i = 0; i < go.components.Count; i++)
                {
                    var c = go.components[i];
                    if (c.destroyed) continue;
                    if (c is Behaviour b) SetBehaviourLive(b, false);
                    else if (c.awoken) SafeEngine(c, EngineHook.Disable);
                }
                rt.Routines.StopAllOnObject(go);
            }
            var kids = RentChildren(go, out int n);
            try
            {
                for (int i = 0; i < n; i++) if (!kids[i].destroyed) PropagateActivation(kids[i].gameObject, false);
            }
            finally { ReturnChildren(kids, n); }
        }
    }

    /// <summary>
    /// The children of an object as they are now, in a rented array (hooks run on the way may add or remove children;
    /// switching a pooled object on and off must not allocate). Give it back with <see cref="ReturnChildren"/>.
    /// </summary>
    private static Transform[] RentChildren(GameObject go, out int count)
    {
        var children = go.transform.children;
        int n = children.Count;
        if (n == 0) { count = 0; return []; }
        var a = System.Buffers.ArrayPool<Transform>.Shared.Rent(n);
        count = children.CopyTo(a);
        return a;
    }

    private static void ReturnChildren(Transform[] a, int count)
    {
        if (a.Length == 0) return;
        Array.Clear(a, 0, count);
        System.Buffers.ArrayPool<Transform>.Shared.Return(a);
    }

    /// <summary>Makes a freshly built scene live: wakes and enables its active objects in creation order.</summary>
    public void GoLive(IReadOnlyList<GameObject> roots)
    {
        foreach (var r in roots.ToArray())
        {
            if (r.destroyed) continue;
            // objects are created counting as active; clear the whole tree so activation reaches every child
            MarkInactiveTree(r);
            if (r.activeSelf) PropagateActivation(r, true);
        }
    }

    private static void MarkInactiveTree(GameObject go)
    {
        go.activeInHierarchyCached = false;
        foreach (var c in go.transform.children) MarkInactiveTree(c.gameObject);
    }

    public void DestroyObjectNow(GameObject go)
    {
        if (go.destroyed) return;
        if (go.activeInHierarchyCached && go.IsLive) PropagateActivation(go, false);
        foreach (var child in go.transform.children.ToArray()) DestroyObjectNow(child.gameObject);
        bool live = !go.isTemplate;
        for (int i = go.components.Count - 1; i >= 0; i--)
        {
            var c = go.components[i];
            if (c.destroyed) continue;
            FinishComponent(c, live);
        }
        rt.Routines.StopAllOnObject(go);
        var parent = go.transform.parent;
        if (parent != null) parent.children.Remove(go.transform);
        else go.scene?.RemoveRoot(go);
        go.destroyed = true;
    }

    public void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c is Transform) throw new InvalidOperationException("a transform cannot be destroyed apart from its object");
        var go = c.gameObject;
        if (c is Behaviour b && b.isEnabledLive) SetBehaviourLive(b, false);
        else if (c is not Behaviour && c.awoken && go.activeInHierarchyCached) SafeEngine(c, EngineHook.Disable);
        FinishComponent(c, !go.isTemplate);
        if (go.components.Remove(c) && c is Behaviour) go.CountPhysicsListener(Messages.PhysicsMessages(c.GetType()), -1);
    }

    private void FinishComponent(Component c, bool live)
    {
        if (c is Behaviour b)
        {
            rt.Routines.StopAll(b);
            rt.Invokes.Cancel(b, null);
            if (live && b.awoken) { try { b.OnDestroy(); } catch (Exception e) { rt.ReportHookException(b, e); } }
        }
        else if (live && c.awoken) SafeEngine(c, EngineHook.Destroy);
        c.destroyed = true;
    }
}

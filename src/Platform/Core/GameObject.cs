namespace Strikeline.Platform;

/// <summary>An object in a scene: a transform, a name, a tag, a layer, an active flag and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    private bool _activeSelf = true;
    internal bool activeInHierarchyCached;
    internal bool persistent;
    internal bool isTemplate;
    internal Scene? scene;
    private int _layer;
    /// <summary>Behaviours on this object with a collision message method: physics records contacts only for these.</summary>
    internal int collisionListeners;
    /// <summary>Behaviours on this object taking the messages physics sends every step (stays are sent only to them).</summary>
    internal int collisionStayListeners, triggerStayListeners;
    /// <summary>Changes whenever any object's <see cref="collisionListeners"/> does (physics caches who listens).</summary>
    internal static int listenerEpoch;

    internal void CountPhysicsListener(int kinds, int by)
    {
        if (kinds == 0) return;
        if ((kinds & Messages.CollisionMessages) != 0) { collisionListeners += by; listenerEpoch++; }
        if ((kinds & Messages.CollisionStayMessage) != 0) collisionStayListeners += by;
        if ((kinds & Messages.TriggerStayMessage) != 0) triggerStayListeners += by;
    }

    public Transform transform { get; }
    public string tag { get; set; } = "Untagged";

    /// <summary>Physics and rendering layer, 0..31.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(layer), value, "layer must be 0..31");
            if (_layer == value) return;
            _layer = value;
            // the physics queries keep each collider's layer in their tree
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Collider { world: { } w } c) { w.RetagQueryLeaves(c); w.RefreshShapeFilters(c); }
        }
    }

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => activeInHierarchyCached && !destroyed;
    public bool isPersistent => transform.root.gameObject.persistent;
    /// <summary>True for template objects (not in any scene; their components receive no lifecycle calls).</summary>
    public bool IsTemplate => isTemplate;
    public Scene? Scene => scene;

    /// <summary>Creates an object at the root of the active scene (or of the scene being built).</summary>
    public GameObject(string name = "GameObject") : this(name, template: false) { }

    private GameObject(string name, bool template)
    {
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        isTemplate = template;
        if (!template)
        {
            var rt = Runtime.Current;
            scene = rt.Scenes.SceneForNewObjects;
            scene.AddRoot(this);
            activeInHierarchyCached = true;
            // A bare object has nothing to wake but its transform.
        }
    }

    /// <summary>Creates a template object outside every scene; <see cref="EngineObject.Instantiate{T}(T)"/> copies it into the scene.</summary>
    public static GameObject CreateTemplate(string name) => new(name, template: true);

    public GameObject(string name, params Type[] componentTypes) : this(name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new() => (T)AddComponentInstance(new T());

    public Component AddComponent(Type t)
    {
        if (!typeof(Component).IsAssignableFrom(t)) throw new ArgumentException($"{t.Name} is not a component");
        if (t == typeof(Transform)) throw new ArgumentException("an object has exactly one transform");
        return AddComponentInstance((Component)Activator.CreateInstance(t)!);
    }

    internal Component AddComponentInstance(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{name}'");
        c.Attach(this);
        components.Add(c);
        if (activeInHierarchy && IsLive) Runtime.Current.Lifecycle.ComponentAdded(c);
        return c;
    }

    /// <summary>True when the object takes part in the running scene (not a template, not in a scene still being built).</summary>
    internal bool IsLive => !isTemplate && scene != null && scene.isLive;

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var r = new List<T>();
        GetComponents(r);
        return r;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !isTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var go = child.gameObject;
            if (!includeInactive && !go.activeSelf) continue;
            var r = go.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        CollectInChildren(r, includeInactive, true);
        return r;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the components of this object and its descendants, without making a list.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive, true);
    }

    private void CollectInChildren<T>(List<T> r, bool includeInactive, bool top) where T : class
    {
        if (!includeInactive && !(top ? (activeInHierarchy || isTemplate) : activeSelf)) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) r.Add(t);
        foreach (var child in transform.children)
            child.gameObject.CollectInChildren(r, includeInactive, false);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy && !t.gameObject.isTemplate) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        for (var t = transform; t != null; t = t.parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy && !t.gameObject.isTemplate) continue;
            foreach (var c in t.gameObject.components)
                if (c is T x && !c.destroyed) r.Add(x);
        }
        return r;
    }

    public bool CompareTag(string t) => tag == t;

    // ---------------------------------------------------------------- activation

    public void SetActive(bool value)
    {
        if (destroyed || _activeSelf == value) return;
        _activeSelf = value;
        if (isTemplate) return;
        bool parentActive = transform.parent == null || transform.parent.gameObject.activeInHierarchyCached;
        bool newState = value && parentActive;
        if (newState != activeInHierarchyCached) Runtime.Current.Lifecycle.PropagateActivation(this, newState);
    }

    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    // ---------------------------------------------------------------- messages

    /// <summary>Calls the method <paramref name="methodName"/> on every behaviour of this object; no receiver is required.</summary>
    public void SendMessage(string methodName, object? value = null) => Messages.Send(this, methodName, value, Messages.Scope.Self);
    /// <summary>Calls the method on this object and each of its ancestors.</summary>
    public void SendMessageUpwards(string methodName, object? value = null) => Messages.Send(this, methodName, value, Messages.Scope.Upwards);
    /// <summary>Calls the method on this object and all of its descendants.</summary>
    public void BroadcastMessage(string methodName, object? value = null) => Messages.Send(this, methodName, value, Messages.Scope.Descendants);

    // ---------------------------------------------------------------- lookup

    /// <summary>Finds an active object by name in the loaded scenes; a name with '/' is a path from a root.</summary>
    public static GameObject? Find(string name) => Runtime.Current.Scenes.FindByName(name);
    public static GameObject? FindWithTag(string tag) => Runtime.Current.Scenes.FindWithTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag) => FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Current.Scenes.FindAllWithTag(tag);

    internal void DestroyNow() => Runtime.Current.Lifecycle.DestroyObjectNow(this);
}

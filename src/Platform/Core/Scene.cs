namespace Strikeline.Platform;

/// <summary>A loaded scene: its root objects, in creation order.</summary>
public sealed class Scene
{
    internal readonly OrderedSet<GameObject> roots = new(64);
    internal bool isLive;

    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded => isLive;
    public IReadOnlyList<GameObject> RootObjects => roots;

    internal Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; }

    internal void AddRoot(GameObject go) => roots.Add(go);
    internal void RemoveRoot(GameObject go) => roots.Remove(go);
    public override string ToString() => $"{name} ({buildIndex})";
}

/// <summary>Builds a scene's objects. Objects created inside the builder come alive together once it returns.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>Registered scenes, the active one, and loading at the end of the frame.</summary>
public sealed class SceneRegistry
{
    private readonly Runtime rt;
    private readonly List<(string name, int index, SceneBuilder build)> registered = new();
    private readonly Scene persistentScene = new("DontDestroyOnLoad", -1) { isLive = true };
    private Scene active;
    private Scene? building;
    private (string? name, int index)? pendingLoad;

    /// <summary>Raised after a scene's objects were destroyed by a load (before the next scene is built).</summary>
    public event Action<Scene>? SceneUnloaded;
    /// <summary>Raised once a newly loaded scene is live.</summary>
    public event Action<Scene>? SceneLoaded;

    internal SceneRegistry(Runtime rt)
    {
        this.rt = rt;
        active = new Scene("Untitled", -1) { isLive = true };
    }

    public Scene ActiveScene => active;
    public bool IsLoadPending => pendingLoad != null;
    internal Scene SceneForNewObjects => building ?? active;

    public void Register(string name, int buildIndex, SceneBuilder build)
    {
        if (registered.Exists(r => r.name == name)) throw new InvalidOperationException($"scene '{name}' is registered twice");
        if (buildIndex >= 0 && registered.Exists(r => r.index == buildIndex)) throw new InvalidOperationException($"build index {buildIndex} is registered twice");
        registered.Add((name, buildIndex, build));
    }

    public bool Exists(string name) => registered.Exists(r => r.name == name);
    public bool Exists(int index) => index >= 0 && registered.Exists(r => r.index == index);
    public IEnumerable<(string name, int index)> Registered => registered.Select(r => (r.name, r.index));

    /// <summary>Requests a scene load at the end of the frame. Unknown names are an error and change nothing.</summary>
    public void LoadScene(string name)
    {
        if (!Exists(name)) throw new ArgumentException($"no scene named '{name}' is registered");
        pendingLoad = (name, -1);
    }

    public void LoadScene(int buildIndex)
    {
        if (!Exists(buildIndex)) throw new ArgumentException($"no scene with build index {buildIndex} is registered");
        pendingLoad = (null, buildIndex);
    }

    /// <summary>Loads a scene at once (used at start-up and by tests between frames).</summary>
    public void LoadSceneNow(string name) { LoadScene(name); ApplyPendingLoad(); }

    internal void ApplyPendingLoad()
    {
        if (pendingLoad is not { } p) return;
        pendingLoad = null;
        Load(p.name, p.index);
    }

    // Kept apart from the per-frame check above: the lookups' closures would otherwise be allocated on every call.
    private void Load(string? name, int index)
    {
        var entry = name != null ? registered.Find(r => r.name == name) : registered.Find(r => r.index == index);
        rt.LoadTimes.BeginLoad();

        // Move persistent roots out of the scene first, then destroy the rest.
        var old = active;
        foreach (var r in old.roots.ToArray())
        {
            if (r.persistent) { old.roots.Remove(r); persistentScene.AddRoot(r); SetSceneTree(r, persistentScene); }
        }
        foreach (var r in old.roots.ToArray()) rt.Lifecycle.DestroyObjectNow(r);
        old.roots.Clear();
        old.isLive = false;
        SceneUnloaded?.Invoke(old);
        rt.Locals.EndScene();

        var scene = new Scene(entry.name, entry.index);
        active = scene;
        rt.Clock.levelLoadTime = rt.Clock.time;
        rt.Clock.fixedDeltaTime = rt.Clock.baseFixedDeltaTime;
        building = scene;
        try { entry.build(scene); }
        catch (Exception e) { Debug.LogException(e); }
        finally { building = null; }
        scene.isLive = true;
        rt.Lifecycle.GoLive(scene.roots);
        SceneLoaded?.Invoke(scene);
        rt.LoadTimes.EndBuild(scene.name, rt.Clock.frameCount);
        Debug.Log($"Loaded scene {scene.name} ({scene.buildIndex})");
    }

    private static void SetSceneTree(GameObject go, Scene s)
    {
        go.scene = s;
        foreach (var c in go.transform.children) SetSceneTree(c.gameObject, s);
    }

    // ---------------------------------------------------------------- queries over loaded objects

    // Lookups walk the roots of the active scene, then those of the persistent one, with no iterator or predicate
    // made per call (the game looks objects up by name and tag at spawns and pickups).
    private IEnumerable<GameObject> AllRoots()
    {
        foreach (var r in active.roots) yield return r;
        foreach (var r in persistentScene.roots) yield return r;
    }

    private OrderedSet<GameObject> RootsOf(int which) => which == 0 ? active.roots : persistentScene.roots;

    internal GameObject? FindByName(string name)
    {
        if (name.Contains('/'))
        {
            var trimmed = name.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var r in AllRoots())
            {
                if (r.name != rootName || !r.activeInHierarchy) continue;
                if (slash < 0) return r;
                var t = r.transform.Find(trimmed[(slash + 1)..]);
                if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        for (int which = 0; which < 2; which++)
            foreach (var r in RootsOf(which))
            {
                var f = FindIn(r, name, byTag: false);
                if (f != null) return f;
            }
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        for (int which = 0; which < 2; which++)
            foreach (var r in RootsOf(which))
            {
                var f = FindIn(r, tag, byTag: true);
                if (f != null) return f;
            }
        return null;
    }

    internal GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var r in AllRoots()) CollectIn(r, go => go.tag == tag, list);
        return list.ToArray();
    }

    /// <summary>The first active object of the tree (depth first) with that name, or tag.</summary>
    private static GameObject? FindIn(GameObject go, string value, bool byTag)
    {
        if (!go.activeInHierarchy) return null;
        if ((byTag ? go.tag : go.name) == value) return go;
        foreach (var c in go.transform.children)
        {
            var f = FindIn(c.gameObject, value, byTag);
            if (f != null) return f;
        }
        return null;
    }

    private static void CollectIn(GameObject go, Func<GameObject, bool> pred, List<GameObject> into)
    {
        if (!go.activeInHierarchy) return;
        if (pred(go)) into.Add(go);
        foreach (var c in go.transform.children) CollectIn(c.gameObject, pred, into);
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        for (int which = 0; which < 2; which++)
            foreach (var r in RootsOf(which))
            {
                var c = r.GetComponentInChildren<T>(includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    internal List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var r in AllRoots()) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    internal void DestroyAll()
    {
        foreach (var r in active.roots.ToArray()) rt.Lifecycle.DestroyObjectNow(r);
        foreach (var r in persistentScene.roots.ToArray()) rt.Lifecycle.DestroyObjectNow(r);
    }
}

/// <summary>Static access to scene loading in the game's usual names.</summary>
public static class SceneManager
{
    public static void LoadScene(string name) => Runtime.Current.Scenes.LoadScene(name);
    public static void LoadScene(int buildIndex) => Runtime.Current.Scenes.LoadScene(buildIndex);
    public static Scene GetActiveScene() => Runtime.Current.Scenes.ActiveScene;
}

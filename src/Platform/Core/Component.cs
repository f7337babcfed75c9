using System.Collections;

namespace Strikeline.Platform;

/// <summary>Something attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    public override string name { get => _gameObject?.name ?? ""; set { if (_gameObject != null) _gameObject.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        if (this is Behaviour) go.CountPhysicsListener(Messages.PhysicsMessages(GetType()), 1);
    }
    internal bool awoken;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => gameObject.GetComponent(t);
    public bool TryGetComponent<T>(out T c) where T : class => gameObject.TryGetComponent(out c);
    public List<T> GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);
    public bool CompareTag(string t) => gameObject.tag == t;
    public void SendMessage(string methodName, object? value = null) => gameObject.SendMessage(methodName, value);
    public void SendMessageUpwards(string methodName, object? value = null) => gameObject.SendMessageUpwards(methodName, value);
    public void BroadcastMessage(string methodName, object? value = null) => gameObject.BroadcastMessage(methodName, value);

    /// <summary>Called once for non-behaviour components when their object first becomes active (engine-side components override this).</summary>
    internal virtual void EngineAwake() { }
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }
    internal virtual void EngineDestroy() { }

    internal void DestroyNow() => Runtime.Current.Lifecycle.DestroyComponentNow(this);

    /// <summary>Called on a template copy after its fields were copied; engine components copy state kept outside public fields here.</summary>
    protected internal virtual void CopyFrom(Component source, ObjectRemap remap) { }
}

/// <summary>Declares where a behaviour type runs within each hook relative to others (lower first, default 0).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Marks a non-public field as configuration copied with templates.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>
/// A scripted component with lifecycle hooks. Override only the hooks you need: the runtime calls
/// <see cref="EarlyUpdate"/>, <see cref="Update"/>, <see cref="FixedUpdate"/> and <see cref="LateUpdate"/> only on types
/// that override them.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool started;
    internal bool isEnabledLive;       // OnEnable has been called and not yet matched by OnDisable
    internal bool startPending;
    internal int earlySlot = -1, updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    internal readonly List<Coroutine> routines = new(0);
    internal BehaviourTypeInfo? typeInfo;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!destroyed && gameObject.activeInHierarchy && gameObject.IsLive && awoken)
                Runtime.Current.Lifecycle.SetBehaviourLive(this, value);
        }
    }

    internal void SetEnabledSilently(bool v) => _enabled = v;

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => _enabled && !destroyed && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    /// <summary>
    /// Once a frame before the physics steps: for reading input into the fields that this frame's physics-step and
    /// frame hooks use, so a control pressed in a frame acts in that frame's steps.
    /// </summary>
    protected internal virtual void EarlyUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Makes the behaviour run its first-run hook (<see cref="Start"/>) again at its next enabling, as a new one would:
    /// for objects kept in a pool and handed out again. Only while it is not enabled on an active object.
    /// </summary>
    public void StartAgainWhenEnabled()
    {
        if (isEnabledLive) throw new InvalidOperationException($"{GetType().Name} on '{name}' is running: switch its object off before it can start again");
        started = false;
    }

    // ---------------------------------------------------------------- routines

    /// <summary>Starts a resumable routine; it runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Current.Routines.Start(this, routine, null);

    /// <summary>
    /// Starts a routine in the handle of an earlier one of this behaviour that has finished and left the schedule
    /// (nothing is made: for a routine started again and again, whose handle only the caller holds); otherwise, or
    /// without one, in a new handle.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine, Coroutine? reuse) => Runtime.Current.Routines.Start(this, routine, null, reuse);

    /// <summary>Starts the routine method named <paramref name="methodName"/>; <see cref="StopCoroutine(string)"/> stops it by that name.</summary>
    public Coroutine? StartCoroutine(string methodName, object? value = null)
    {
        var e = Messages.InvokeRoutine(this, methodName, value);
        if (e == null)
        {
            Debug.LogError($"Coroutine '{methodName}' couldn't be started: no such routine on {GetType().Name}");
            return null;
        }
        return Runtime.Current.Routines.Start(this, e, methodName);
    }

    /// <summary>Stops every routine started under that name on this behaviour, abandoning it where it stands.</summary>
    public void StopCoroutine(string methodName) => Runtime.Current.Routines.StopByName(this, methodName);
    public void StopCoroutine(Coroutine? routine) { if (routine != null) Runtime.Current.Routines.Stop(routine); }
    public void StopCoroutine(IEnumerator routine) => Runtime.Current.Routines.StopByEnumerator(this, routine);
    public void StopAllCoroutines() => Runtime.Current.Routines.StopAll(this);

    // ---------------------------------------------------------------- delayed calls

    /// <summary>Calls the method by name after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Current.Invokes.Add(this, methodName, delay, -1f);
    /// <summary>Calls the method by name after <paramref name="delay"/>, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (repeatRate <= 0f) throw new ArgumentOutOfRangeException(nameof(repeatRate), "repeat rate must be positive");
        Runtime.Current.Invokes.Add(this, methodName, delay, repeatRate);
    }
    public void CancelInvoke() => Runtime.Current.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => Runtime.Current.Invokes.Cancel(this, methodName);
    public bool IsInvoking() => Runtime.Current.Invokes.IsPending(this, null);
    public bool IsInvoking(string methodName) => Runtime.Current.Invokes.IsPending(this, methodName);
}

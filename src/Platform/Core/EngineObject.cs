namespace Strikeline.Platform;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null
/// (through the overloaded operators and the implicit bool), so stale references read as none.
/// Use <c>obj == null</c> or <c>if (obj)</c>, not <c>obj is null</c>, where destruction matters.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";
    internal bool destroyed;

    public virtual string name { get => _name; set => _name = value ?? ""; }

    /// <summary>True once the object has been destroyed (the reference then reads as none).</summary>
    public bool IsDestroyed => destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : (obj is null && destroyed);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"{_name} ({GetType().Name})";

    /// <summary>Destroys an object or component at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        Runtime.Current.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys at once (used by tests and by scene unloading).</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        if (obj is GameObject go) go.DestroyNow();
        else if (obj is Component c) c.DestroyNow();
    }

    /// <summary>Marks a root object as persistent: scene loads do not destroy it.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null) return;
        go.transform.root.gameObject.persistent = true;
    }

    /// <summary>Deep copy of a template (object, children and component fields, inner references remapped) placed in the active scene.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => TemplateCopier.Copy(original, null, null, null, false);
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
        => TemplateCopier.Copy(original, null, null, parent, worldPositionStays);
    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
        => TemplateCopier.Copy(original, position, rotation, parent, true);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Runtime.Current.Scenes.FindObjectOfType<T>(includeInactive);
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => Runtime.Current.Scenes.FindObjectsOfType<T>(includeInactive);
}

/// <summary>Null-aware helpers usable in patterns where the operator overloads don't apply.</summary>
public static class EngineObjectExtensions
{
    public static bool IsAlive(this EngineObject? o) => o is not null && !o.destroyed;
    /// <summary>The object itself, or null when it was destroyed: makes <c>?.</c> safe on engine objects.</summary>
    public static T? OrNull<T>(this T? o) where T : EngineObject => o is not null && !o.destroyed ? o : null;
}

using Strikeline.Platform;

namespace Strikeline.Game.Session;

/// <summary>
/// Storage for a scene-wide controller's static <c>instance</c>. Each runtime runs on its own thread, so the
/// reference is kept per thread and only answered for the runtime it was set in; a destroyed controller (its
/// scene was unloaded) reads as none.
/// </summary>
internal struct SceneInstance<T> where T : EngineObject
{
    private T? value;
    private Runtime? owner;

    public T? Get()
    {
        var v = value;
        if (v is null || v.IsDestroyed) return null;
        if (!Runtime.HasCurrent || !ReferenceEquals(owner, Runtime.Current)) return null;
        return v;
    }

    public void Set(T? v)
    {
        value = v;
        owner = v is null || !Runtime.HasCurrent ? null : Runtime.Current;
    }

    /// <summary>Clears the reference if it still points at <paramref name="v"/>.</summary>
    public void Clear(T v)
    {
        if (ReferenceEquals(value, v)) { value = null; owner = null; }
    }
}

namespace Strikeline.Platform;

/// <summary>How long a value kept by <see cref="RuntimeLocal{T}"/> or <see cref="RuntimeInstance{T}"/> lives.</summary>
public enum Lifetime
{
    /// <summary>As long as the running game: kept across scene loads.</summary>
    Run,
    /// <summary>Until the next scene load: forgotten once the old scene's objects are gone, before the next one is built.</summary>
    Scene,
}

/// <summary>
/// The game's per-run values, kept by type in the runtime itself. Every "static" of the game that must not leak
/// from one game to the next (managers' instances, the scene's controllers, events of server controllers) lives
/// here, so two games on two threads (as tests run them) never share one and a finished game leaves nothing
/// behind for the next one on the same thread.
/// </summary>
public sealed class RuntimeLocals
{
    private readonly Dictionary<Type, object> run = new();
    private readonly Dictionary<Type, object> scene = new();

    internal RuntimeLocals() { }

    private Dictionary<Type, object> Map(Lifetime lifetime) => lifetime == Lifetime.Scene ? scene : run;

    /// <summary>The value of type <typeparamref name="T"/>, created on first use.</summary>
    public T Get<T>(Lifetime lifetime) where T : class, new()
    {
        var map = Map(lifetime);
        if (map.TryGetValue(typeof(T), out var v)) return (T)v;
        var made = new T();
        map[typeof(T)] = made;
        return made;
    }

    /// <summary>The value of type <typeparamref name="T"/> if one was created.</summary>
    public T? Peek<T>(Lifetime lifetime) where T : class
        => Map(lifetime).TryGetValue(typeof(T), out var v) ? (T)v : null;

    /// <summary>Forgets every scene-lifetime value (the scene registry calls this between unloading and building).</summary>
    internal void EndScene() => scene.Clear();

    internal void Clear() { run.Clear(); scene.Clear(); }
}

/// <summary>Static access to the current thread's game's value of type <typeparamref name="T"/>.</summary>
public static class RuntimeLocal<T> where T : class, new()
{
    /// <summary>The value of the current thread's game, created on first use.</summary>
    public static T Get(Lifetime lifetime = Lifetime.Run) => Runtime.Current.Locals.Get<T>(lifetime);

    /// <summary>The value of the current thread's game, created on first use; null when no game runs on this thread.</summary>
    public static T? GetOrNull(Lifetime lifetime = Lifetime.Run)
        => Runtime.HasCurrent ? Runtime.Current.Locals.Get<T>(lifetime) : null;
}

/// <summary>
/// The one instance of an object type in the current game (the scene's level controller, the scene's pool,
/// a run-wide manager). A destroyed instance reads as none, and so does one of another game.
/// </summary>
public static class RuntimeInstance<T> where T : EngineObject
{
    private sealed class Slot { public T? value; }

    /// <summary>The live instance, or none.</summary>
    public static T? Get(Lifetime lifetime)
    {
        if (!Runtime.HasCurrent) return null;
        var v = Runtime.Current.Locals.Peek<Slot>(lifetime)?.value;
        return v is null || v.IsDestroyed ? null : v;
    }

    /// <summary>Makes <paramref name="value"/> the instance.</summary>
    public static void Set(T value, Lifetime lifetime) => Runtime.Current.Locals.Get<Slot>(lifetime).value = value;

    /// <summary>Forgets the instance if it still is <paramref name="value"/>.</summary>
    public static void Clear(T value, Lifetime lifetime)
    {
        if (!Runtime.HasCurrent) return;
        var slot = Runtime.Current.Locals.Peek<Slot>(lifetime);
        if (slot != null && ReferenceEquals(slot.value, value)) slot.value = null;
    }
}

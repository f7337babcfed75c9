using System.Runtime.CompilerServices;
using Strikeline.Platform;

namespace Strikeline.Sdk;

/// <summary>
/// A value kept once per running game. The SDK's "static" singletons (the managers' instances, the server
/// controllers and their events) live here, so two games on two threads (as tests run them) never share them
/// and a finished game leaves nothing behind for the next one on the same thread.
/// </summary>
public static class RuntimeLocal<T> where T : class, new()
{
    private static readonly ConditionalWeakTable<Runtime, T> table = new();

    /// <summary>The value of the current thread's game, created on first use; null when no game runs on this thread.</summary>
    public static T? GetOrNull() => Runtime.HasCurrent ? table.GetValue(Runtime.Current, static _ => new T()) : null;

    /// <summary>The value of the current thread's game, created on first use.</summary>
    public static T Get() => table.GetValue(Runtime.Current, static _ => new T());
}

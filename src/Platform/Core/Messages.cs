/*
 * Turns a method name into a compiled delegate and calls it on behaviours. Lookup is the way in
 * for the name-based calls: it asks Build for a Target on first use and serves the cached answer
 * afterwards. InvokeByName and InvokeRoutine act on one behaviour, while Send picks the objects
 * and leaves SendToObject to visit their components. Methods that return an IEnumerator are handed
 * to the runtime's routine scheduler, or back to the caller by InvokeRoutine, instead of being run
 * as plain calls.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace Strikeline.Platform;

/// <summary>Calls methods by name: delayed calls, messages to objects, routines started by name.
/// The lookup is done once per (type, name) and kept as a compiled delegate.</summary>
public static class Messages
{
    public enum Scope { Self, Upwards, Descendants }

    /// <summary>
    /// Build fills exactly one of noArg and oneArg, and also routine when the return type is an
    /// IEnumerator. argType stays null for a method without parameters.
    /// </summary>
    private sealed class Target
    {
        public Action<object>? noArg;
        public Action<object, object?>? oneArg;
        public Func<object, object?, IEnumerator?>? routine;
        public Type? argType;
    }

    private static readonly Dictionary<(Type, string), Target?> cache = new();
    private static readonly object gate = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    private static Target? Lookup(Type type, string name)
    {
        lock (gate)
        {
            // A null entry is a remembered miss, so a type lacking the method is searched by
            // reflection only once.
            if (cache.TryGetValue((type, name), out var t)) return t;
            t = Build(type, name);
            cache[(type, name)] = t;
            return t;
        }
    }

    private static Target? Build(Type type, string name)
    {
        MethodInfo? best = null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            // DeclaredOnly at each level of the walk also reaches private methods of base classes,
            // which a single query on the derived type would leave out.
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                int pc = m.GetParameters().Length;
                if (pc > 1) continue;
                // Fewer parameters win within one type: with Foo() and Foo(int) declared together,
                // Foo() is kept. A tie keeps the first one found.
                if (best == null || pc < best.GetParameters().Length) best = m;
            }
            // The most derived type with a match ends the search, so a derived Foo(int) hides a
            // base Foo().
            if (best != null) break;
        }
        if (best == null) return null;
        var target = new Target();
        var obj = Expression.Parameter(typeof(object), "o");
        var arg = Expression.Parameter(typeof(object), "a");
        var inst = Expression.Convert(obj, best.DeclaringType!);
        var ps = best.GetParameters();
        Expression call;
        if (ps.Length == 0)
        {
            call = Expression.Call(inst, best);
        }
        else
        {
            target.argType = ps[0].ParameterType;
            var pt = ps[0].ParameterType;
            // A null argument becomes the default for a value type, so an int parameter receives
            // 0; unboxing null would throw.
            Expression value = pt.IsValueType
                ? Expression.Condition(Expression.Equal(arg, Expression.Constant(null)), Expression.Default(pt), Expression.Convert(arg, pt))
                : Expression.TypeAs(arg, pt);
            call = Expression.Call(inst, best, value);
        }
        if (typeof(IEnumerator).IsAssignableFrom(best.ReturnType))
            target.routine = Expression.Lambda<Func<object, object?, IEnumerator?>>(Expression.Convert(call, typeof(IEnumerator)), obj, arg).Compile();
        if (ps.Length == 0)
        {
            var body = best.ReturnType == typeof(void) ? call : Expression.Block(typeof(void), call);
            target.noArg = Expression.Lambda<Action<object>>(body, obj).Compile();
        }
        else
        {
            var body = best.ReturnType == typeof(void) ? call : Expression.Block(typeof(void), call);
            target.oneArg = Expression.Lambda<Action<object, object?>>(body, obj, arg).Compile();
        }
        return target;
    }

    /// <summary>Kinds of physics message a behaviour type takes (see <see cref="PhysicsMessages"/>).</summary>
    internal const int CollisionMessages = 1, CollisionStayMessage = 2, TriggerStayMessage = 4;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> physicsMessages = new();

    /// <summary>
    /// Which physics messages the type has: any collision message (enter, stay, exit), the collision stay, the
    /// trigger stay (the two sent every step).
    /// </summary>
    internal static int PhysicsMessages(Type type)
    {
        if (physicsMessages.TryGetValue(type, out int kinds)) return kinds;
        bool stay = HasMethod(type, PhysicsWorld.OnCollisionStay);
        // A stay handler sets both collision bits: OnCollisionStay alone gives 1 | 2 = 3,
        // OnCollisionExit alone gives 1, and OnCollisionStay with OnTriggerStay gives 7.
        kinds = (stay || HasMethod(type, PhysicsWorld.OnCollisionEnter) || HasMethod(type, PhysicsWorld.OnCollisionExit) ? CollisionMessages : 0)
            | (stay ? CollisionStayMessage : 0)
            | (HasMethod(type, PhysicsWorld.OnTriggerStay) ? TriggerStayMessage : 0);
        physicsMessages[type] = kinds;
        return kinds;
    }

    /// <summary>True when the type has a method of that name callable by name.</summary>
    public static bool HasMethod(Type type, string name) => Lookup(type, name) != null;

    /// <summary>Calls a method with no argument by name; a routine method is started as a routine. Returns false when absent.</summary>
    public static bool InvokeByName(Behaviour target, string name)
    {
        var t = Lookup(target.GetType(), name);
        if (t == null)
        {
            Debug.LogError($"Trying to Invoke method: {target.GetType().Name}.{name} couldn't be called.");
            return false;
        }
        try
        {
            // Tested first because a routine method also has noArg or oneArg set; calling that one
            // would create the iterator and drop it unstarted.
            if (t.routine != null)
            {
                var e = t.routine(target, null);
                // On an inactive object the iterator is discarded, yet the result is still true,
                // as it is after a reported exception. Plain methods run regardless of the active
                // state.
                if (e != null && target.gameObject.activeInHierarchy) Runtime.Current.Routines.Start(target, e, name);
            }
            else if (t.noArg != null) t.noArg(target);
            else t.oneArg!(target, null);
        }
        catch (Exception e) { Runtime.Current.ReportHookException(target, e); }
        return true;
    }

    internal static IEnumerator? InvokeRoutine(Behaviour target, string name, object? value)
    {
        var t = Lookup(target.GetType(), name);
        // Gives null when the method is absent or is not a routine. The iterator is not started
        // here, and exceptions reach the caller.
        return t?.routine?.Invoke(target, value);
    }

    /// <summary>Sends a message by name to the behaviours of an object (and its ancestors or descendants).</summary>
    public static void Send(GameObject go, string name, object? value, Scope scope)
    {
        if (go.destroyed) return;
        switch (scope)
        {
            case Scope.Self: SendToObject(go, name, value); break;
            case Scope.Upwards:
                // An inactive object is skipped by SendToObject but the climb goes on, so its
                // active ancestors still get the message.
                for (var t = go.transform; t != null; t = t.parent) SendToObject(t.gameObject, name, value);
                break;
            case Scope.Descendants: SendDown(go, name, value); break;
        }
    }

    private static void SendDown(GameObject go, string name, object? value)
    {
        // Returning here cuts off the whole subtree, not just this object.
        if (!go.activeInHierarchy && !go.isTemplate) return;
        SendToObject(go, name, value);
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) SendDown(kids[i].gameObject, name, value);
    }

    private static void SendToObject(GameObject go, string name, object? value)
    {
        if (go.destroyed || (!go.activeInHierarchy && !go.isTemplate)) return;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.destroyed) continue;
            var t = Lookup(b.GetType(), name);
            if (t == null) continue;
            // A non-null value must already fit the parameter: a float sent to an int parameter is
            // skipped, not converted. Null passes, and a method without parameters is called with
            // the value ignored.
            if (value != null && t.argType != null && !t.argType.IsInstanceOfType(value)) continue;
            try
            {
                if (t.routine != null)
                {
                    var e = t.routine(b, value);
                    if (e != null) Runtime.Current.Routines.Start(b, e, name);
                }
                else if (t.oneArg != null) t.oneArg(b, value);
                else t.noArg!(b);
            }
            catch (Exception e) { Runtime.Current.ReportHookException(b, e); }
        }
    }
}

/*
 * Clones a GameObject with its children and components, then places the clone in the current
 * runtime's scene. Copy drives the work in passes: CloneTree builds the objects and records each
 * source and its counterpart in an ObjectRemap, CopyFields fills the components through Remap, and
 * each component's CopyFrom then runs. Only after that is the clone marked as a scene object,
 * positioned and attached to a parent or to the scene's roots. The field lists found by reflection
 * are cached per type and shared by all threads.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Strikeline.Platform;

/// <summary>Maps objects of a copied template to their copies; anything outside the template maps to itself.</summary>
public sealed class ObjectRemap
{
    /// <summary>
    /// Keys are compared by identity, so two distinct objects never share an entry, whatever
    /// equality their type defines.
    /// </summary>
    internal readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);
    public T? Map<T>(T? o) where T : EngineObject => o is not null && map.TryGetValue(o, out var r) ? (T)r : o;
}

/// <summary>
/// Deep copies of objects: the object, its children and its components' configuration fields
/// (public fields and fields marked <see cref="SerializeFieldAttribute"/>), with references that point
/// inside the copied tree remapped to the copies. Arrays and lists are copied, other references are shared.
/// </summary>
internal static class TemplateCopier
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();
    /// <summary>
    /// Guards fieldCache, which is static while runtimes may run on several threads at once.
    /// </summary>
    private static readonly object gate = new();

    public static T Copy<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        if (original is null || original.destroyed) throw new ArgumentException("cannot copy a destroyed or missing object");
        GameObject srcRoot = original as GameObject ?? (original as Component)?.gameObject
            ?? throw new ArgumentException($"cannot copy a {original.GetType().Name}");

        var remap = new ObjectRemap();
        var pairs = new List<(Component src, Component dst)>();
        var dstRoot = CloneTree(srcRoot, remap, pairs);
        // Fields wait until the whole tree is cloned, because a component may refer to one that is
        // cloned after it; copied earlier, that reference would still point into the source.
        foreach (var (src, dst) in pairs) CopyFields(src, dst, remap);
        foreach (var (src, dst) in pairs)
        {
            // Runs once all pairs have their fields, so a component can rely on its siblings'
            // copied values. A failure is logged and the remaining components still get their
            // turn.
            try { dst.CopyFrom(src, remap); }
            catch (Exception e) { Debug.LogException(e); }
        }

        // Place the copy in the scene and bring it to life.
        var scene = Runtime.Current.Scenes.SceneForNewObjects;
        MakeSceneObjects(dstRoot, scene);
        if (parent != null)
        {
            // Keeps the local pose taken from the source, now relative to the new parent; a
            // position or rotation passed in is then applied in world space.
            dstRoot.transform.SetParent(parent, false);
            if (position is { } p) { dstRoot.transform.position = p; }
            if (rotation is { } r) { dstRoot.transform.rotation = r; }
            if (position == null && worldPositionStays)
            {
                dstRoot.transform.position = srcRoot.transform.position;
                dstRoot.transform.rotation = srcRoot.transform.rotation;
            }
        }
        else
        {
            // A root's local pose is its world pose. The source may itself be a child, so its
            // world pose replaces the local one that CloneTree copied.
            if (position is { } p) dstRoot.transform.localPosition = p;
            else dstRoot.transform.localPosition = srcRoot.transform.position;
            if (rotation is { } r) dstRoot.transform.localRotation = r;
            else dstRoot.transform.localRotation = srcRoot.transform.rotation;
            scene.AddRoot(dstRoot);
            if (dstRoot.activeSelf) Runtime.Current.Lifecycle.PropagateActivation(dstRoot, true);
        }
        dstRoot.name = srcRoot.name + (srcRoot.isTemplate ? "(Clone)" : "(Clone)");
        // Asking for a component copies its whole object, and the map gives back that component's
        // counterpart.
        return original is GameObject ? (T)(EngineObject)dstRoot : (T)(EngineObject)remap.map[original];
    }

    private static GameObject CloneTree(GameObject src, ObjectRemap remap, List<(Component, Component)> pairs)
    {
        var dst = GameObject.CreateTemplate(src.name);
        dst.tag = src.tag;
        dst.layer = src.layer;
        dst.SetActiveSelfSilently(src.activeSelf);
        dst.transform.CopyLocalFrom(src.transform);
        remap.map[src] = dst;
        remap.map[src.transform] = dst.transform;
        foreach (var c in src.components)
        {
            // The new object already has a transform, mapped above. Destroyed components get no
            // entry, so references to them stay as they are.
            if (c is Transform || c.destroyed) continue;
            Component copy;
            try { copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!; }
            catch (MissingMethodException) { throw new InvalidOperationException($"component {c.GetType().Name} needs a parameterless constructor to be copied"); }
            copy.Attach(dst);
            dst.components.Add(copy);
            // The field walk stops before Behaviour, so the enabled state has to be carried over
            // here.
            if (c is Behaviour sb && copy is Behaviour db) db.SetEnabledSilently(sb.enabled);
            remap.map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.transform.children)
        {
            if (child.destroyed) continue;
            var cc = CloneTree(child.gameObject, remap, pairs);
            cc.transform.SetParent(dst.transform, false);
        }
        return dst;
    }

    private static void MakeSceneObjects(GameObject go, Scene scene)
    {
        go.isTemplate = false;
        go.scene = scene;
        go.activeInHierarchyCached = false;
        foreach (var c in go.transform.children) MakeSceneObjects(c.gameObject, scene);
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (gate)
        {
            if (fieldCache.TryGetValue(type, out var f)) return f;
            var list = new List<FieldInfo>();
            // Each level lists just its own declared fields, so private serialized fields of base
            // classes are found too.
            for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
            {
                foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (fi.IsInitOnly || fi.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                    if (!fi.IsPublic && fi.GetCustomAttribute<SerializeFieldAttribute>() == null) continue;
                    list.Add(fi);
                }
            }
            f = list.ToArray();
            fieldCache[type] = f;
            return f;
        }
    }

    private static void CopyFields(Component src, Component dst, ObjectRemap remap)
    {
        foreach (var fi in FieldsOf(src.GetType()))
            fi.SetValue(dst, Remap(fi.GetValue(src), remap));
    }

    private static object? Remap(object? value, ObjectRemap remap)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            // An object outside the copied tree has no entry and stays shared with the source.
            case EngineObject eo: return remap.map.TryGetValue(eo, out var r) ? r : eo;
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                var et = arr.GetType().GetElementType()!;
                // The clone is shallow, so reference elements are remapped one by one: [child,
                // outsider] becomes [copy of child, outsider]. Value-type elements are already
                // copied.
                if (!et.IsValueType)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(arr.GetValue(i), remap), i);
                return copy;
            }
            // Matches List<> exactly; a class derived from it falls to the default case and is
            // shared.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, remap));
                return copy;
            }
            default: return value;
        }
    }
}

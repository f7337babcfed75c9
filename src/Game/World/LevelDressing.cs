using System.Numerics;
using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.Game.World;

/// <summary>
/// What a level gets besides its file's boxes and placements: its kit pieces, its light, the distant ground out to
/// the horizon, and its static geometry merged into a few meshes per material. The merged meshes are kept per level
/// file for the process (the levels are read once per process), so loading the gameplay scene again, or loading the
/// level the start-up rehearsal loaded on its worker, merges nothing anew.
/// </summary>
public static class LevelDressing
{
    /// <summary>The name of the distant ground object under a level's root.</summary>
    public const string HorizonName = "Horizon Ground";

    /// <summary>
    /// Builds the kit pieces under <paramref name="geometry"/>, puts the light on <paramref name="root"/>, and (for a
    /// live level, not a template) adds the distant ground and merges the geometry. <paramref name="source"/> is the
    /// level's data, which keys the kept merged meshes.
    /// </summary>
    public static void Finish(object source, GameObject root, GameObject geometry, IReadOnlyList<LevelGeometryData> boxes,
        IReadOnlyList<LevelKitPiece> kit, LevelLightData? light, Func<string, Transform?, GameObject> create)
    {
        foreach (var piece in kit) LevelKit.Build(piece, geometry.transform, create);
        var lighting = root.AddComponent<LevelLighting>();
        lighting.Set(light ?? LevelLightData.Default);
        if (root.IsTemplate || !Runtime.HasCurrent) return;

        var rt = Runtime.Current;
        AddHorizon(root, boxes, kit, light);
        KeepGroundFromCasting(geometry);
        var kept = Kept.For(rt);
        kept.sets.TryGetValue(source, out var before);
        var set = StaticBatching.Combine(geometry, reuse: before);
        kept.sets.AddOrUpdate(source, set);
    }

    /// <summary>
    /// Wide slabs at ground height (the ground, roads, floors) can shade nothing but what lies under them: they cast
    /// no shadow, which keeps the sun's map from being filled by the ground every frame.
    /// </summary>
    private static void KeepGroundFromCasting(GameObject geometry)
    {
        foreach (var r in geometry.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var b = r.bounds;
            if (b.max.Y <= 0.65f && b.size.X * b.size.Z >= 30f) r.castShadows = false;
        }
    }

    private static void AddHorizon(GameObject root, IReadOnlyList<LevelGeometryData> boxes, IReadOnlyList<LevelKitPiece> kit, LevelLightData? light)
    {
        // the largest flat piece at ground height is the level's ground: the distant ground starts under its edge
        Vector2 min = Vector2.Zero, max = Vector2.Zero; float top = 0f, best = 0f; string surface = "Dirt";
        foreach (var g in boxes)
        {
            if (g.Kind != GeometryKind.Box || MathF.Abs(g.Pose.Rotation.Y) > 0.01f || g.Size.X * g.Size.Z <= best) continue;
            float t = g.Pose.Position.Y + g.Size.Y * 0.5f;
            if (MathF.Abs(t) > 0.6f) continue;
            best = g.Size.X * g.Size.Z; top = t; surface = g.Surface;
            min = new Vector2(g.Pose.Position.X - g.Size.X * 0.5f, g.Pose.Position.Z - g.Size.Z * 0.5f);
            max = new Vector2(g.Pose.Position.X + g.Size.X * 0.5f, g.Pose.Position.Z + g.Size.Z * 0.5f);
        }
        foreach (var p in kit)
        {
            if (p.Type != "floor" || MathF.Abs(p.Pose.Rotation.Y) > 0.01f) continue;
            float w = p.Number("width"), l = p.Number("length");
            if (w * l <= best || MathF.Abs(p.Pose.Position.Y) > 0.6f) continue;
            best = w * l; top = p.Pose.Position.Y; surface = p.Surface;
            min = new Vector2(p.Pose.Position.X - w * 0.5f, p.Pose.Position.Z - l * 0.5f);
            max = new Vector2(p.Pose.Position.X + w * 0.5f, p.Pose.Position.Z + l * 0.5f);
        }
        var inset = new Vector2(0.5f);
        min += inset; max -= inset;
        string look = light?.Horizon ?? surface switch { "Grass" => "grass", "Sand" => "sand", "Gravel" => "gravel", "Dirt" => "dirt", _ => "dirt" };
        var go = new GameObject(HorizonName);
        go.transform.SetParent(root.transform, false);
        var kept = Kept.For(Runtime.Current);
        var key = (min, max, top);
        Mesh? mesh, belt = null;
        lock (kept)
        {
            // far ground: large tiles, so the repeat does not band towards the horizon
            if (!kept.rings.TryGetValue(key, out mesh)) kept.rings[key] = mesh = KitMeshes.GroundRing(min, max, top - 0.08f, 0.1f);
            // green country has a tree line beyond the level, faded by the fog
            if (look == "grass" && !kept.belts.TryGetValue(key, out belt)) kept.belts[key] = belt = KitMeshes.TreeBelt(min, max, top - 0.08f, 25f, 240f, 260);
        }
        var r = Primitives.AddMesh(go, mesh, LevelKitLooks.For(Runtime.Current).Get(look));
        r.castShadows = false;
        if (look != "grass" || belt == null) return;
        var trees = new GameObject(TreeLineName);
        trees.transform.SetParent(root.transform, false);
        Primitives.AddMesh(trees, belt, LevelKitLooks.For(Runtime.Current).Get("pine")).castShadows = false;
    }

    /// <summary>The name of the distant tree line under a level's root (levels with a grass horizon).</summary>
    public const string TreeLineName = "Distant Trees";

    private sealed class Kept
    {
        // by the level's data: a set lives as long as the data it was merged from
        public readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, StaticBatchSet> sets = new();
        public readonly Dictionary<(Vector2, Vector2, float), Mesh> rings = new();
        public readonly Dictionary<(Vector2, Vector2, float), Mesh> belts = new();
        private static readonly Kept shared = new();
        /// <summary>The process's kept meshes (every runtime's, locked on use).</summary>
        public static Kept For(Runtime rt) => shared;
    }
}

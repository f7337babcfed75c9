using System.Numerics;

namespace Strikeline.Platform;

/// <summary>Merged meshes of one static object tree: one mesh per material, layer and ground cell.</summary>
public sealed class StaticBatchSet
{
    public readonly record struct Batch(Material Material, int Layer, Mesh Mesh, bool CastShadows = true);

    public List<Batch> Batches { get; } = new();
    /// <summary>Renderers that were merged.</summary>
    public int Sources { get; internal set; }
    public int Triangles => Batches.Sum(b => b.Mesh.triangles.Length / 3);
}

/// <summary>
/// Merges the static geometry under an object into a few large meshes: the enabled mesh renderers of active objects
/// are grouped by material, layer, whether they cast shadows and a square cell of the ground (so that what is out of view can still be culled),
/// their meshes are baked into the object's space, and one renderer per group replaces them (the originals are
/// disabled; colliders and tags stay on them). Nothing under the object may move afterwards.
/// </summary>
public static class StaticBatching
{
    /// <summary>The name of the child that holds the merged renderers.</summary>
    public const string BatchesName = "Static Batches";

    /// <summary>
    /// Merges the renderers under <paramref name="root"/>; with <paramref name="reuse"/> made from the same content
    /// before (same number of renderers), its meshes are used again instead of merging anew.
    /// </summary>
    public static StaticBatchSet Combine(GameObject root, float cellSize = 64f, StaticBatchSet? reuse = null)
    {
        var sources = CollectSources(root);
        StaticBatchSet set;
        if (reuse != null && reuse.Sources == sources.Count) set = reuse;
        else set = Merge(root, sources, cellSize);
        foreach (var r in sources) r.enabled = false;

        var holder = root.IsTemplate ? GameObject.CreateTemplate(BatchesName) : new GameObject(BatchesName);
        holder.transform.SetParent(root.transform, false);
        for (int i = 0; i < set.Batches.Count; i++)
        {
            var b = set.Batches[i];
            var go = root.IsTemplate ? GameObject.CreateTemplate($"Batch {i + 1} ({b.Material.name})") : new GameObject($"Batch {i + 1} ({b.Material.name})");
            go.layer = b.Layer;
            go.transform.SetParent(holder.transform, false);
            var r = Primitives.AddMesh(go, b.Mesh, b.Material);
            r.castShadows = b.CastShadows;
            r.isStatic = true;
        }
        return set;
    }

    private static List<MeshRenderer> CollectSources(GameObject root)
    {
        var list = new List<MeshRenderer>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!r.enabled || r.mesh == null || r.mesh.vertexCount == 0) continue;
            if (!ActiveUnder(r.transform, root.transform)) continue;
            list.Add(r);
        }
        return list;
    }

    private static bool ActiveUnder(Transform t, Transform root)
    {
        for (var x = t; x != null && x != root; x = x.parent)
            if (!x.gameObject.activeSelf) return false;
        return true;
    }

    private static StaticBatchSet Merge(GameObject root, List<MeshRenderer> sources, float cellSize)
    {
        Matrix4x4.Invert(root.transform.localToWorldMatrix, out var toRoot);
        var groups = new Dictionary<(Material, int, bool, int, int), List<(Mesh mesh, Matrix4x4 place)>>();
        var order = new List<(Material, int, bool, int, int)>();
        // cells start at the corner of the content, so a level centred on the origin is not cut in four there
        var origin = new Vector2(float.MaxValue);
        foreach (var r in sources)
        {
            var c = Vector3.Transform(r.mesh!.bounds.center, r.transform.localToWorldMatrix * toRoot);
            origin = Vector2.Min(origin, new Vector2(c.X, c.Z));
        }
        foreach (var r in sources)
        {
            var place = r.transform.localToWorldMatrix * toRoot;
            var mesh = r.mesh!;
            var c = Vector3.Transform(mesh.bounds.center, place) - new Vector3(origin.X, 0f, origin.Y);
            var mat = r.sharedMaterial ?? RenderWorld.DefaultMaterial;
            var key = (mat, r.gameObject.layer, r.castShadows, (int)MathF.Floor(c.X / cellSize), (int)MathF.Floor(c.Z / cellSize));
            if (!groups.TryGetValue(key, out var list)) { list = new(); groups[key] = list; order.Add(key); }
            list.Add((mesh, place));
        }
        var set = new StaticBatchSet { Sources = sources.Count };
        foreach (var key in order)
        {
            var builder = new MeshBuilder();
            foreach (var (mesh, place) in groups[key])
            {
                if (builder.VertexCount + mesh.vertexCount > Mesh.MaxVertices && builder.VertexCount > 0)
                {
                    set.Batches.Add(new StaticBatchSet.Batch(key.Item1, key.Item2, builder.Build("Static Batch"), key.Item3));
                    builder = new MeshBuilder();
                }
                builder.AddMesh(mesh, place);
            }
            if (builder.VertexCount > 0) set.Batches.Add(new StaticBatchSet.Batch(key.Item1, key.Item2, builder.Build("Static Batch"), key.Item3));
        }
        return set;
    }
}

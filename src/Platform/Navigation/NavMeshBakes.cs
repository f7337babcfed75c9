using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;

namespace Strikeline.Platform;

/// <summary>
/// The navigation meshes baked in this process, by what they were baked from: the bake settings and every static
/// collider's kind, layer, placement and shape. A bake of the same static geometry (the same level loaded again, or
/// the level the start-up rehearsal loaded on its worker) takes the kept mesh instead of sampling the world again; the
/// bake is a pure function of those inputs, so the result is the same cells. Shared by every runtime of the process,
/// so it locks; a few meshes are kept, the least recently used dropped first.
/// </summary>
internal static class NavMeshBakes
{
    /// <summary>Meshes kept at most (a large level's mesh is some megabytes).</summary>
    public const int Capacity = 4;

    private static readonly object gate = new();
    private static readonly LinkedList<(byte[] key, NavMeshData mesh)> kept = new();

    /// <summary>Bakes the static colliders of <paramref name="world"/>, or hands out the kept bake of the same ones.</summary>
    public static NavMeshData Bake(PhysicsWorld? world, NavMeshBuildSettings s, out bool reused)
    {
        s.Validate();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var key = world != null ? Fingerprint(world, s) : null;
        if (key != null)
            lock (gate)
                for (var n = kept.First; n != null; n = n.Next)
                {
                    if (!n.Value.key.AsSpan().SequenceEqual(key)) continue;
                    kept.Remove(n);
                    kept.AddFirst(n);
                    var mesh = n.Value.mesh.Share(s);
                    mesh.bakeMilliseconds = sw.Elapsed.TotalMilliseconds;
                    mesh.reusedBake = true;
                    reused = true;
                    return mesh;
                }
        var baked = NavMeshData.Bake(world, s);
        reused = false;
        if (key == null) return baked;
        lock (gate)
        {
            kept.AddFirst((key, baked.Share(s)));
            while (kept.Count > Capacity) kept.RemoveLast();
        }
        return baked;
    }

    /// <summary>Forgets every kept mesh.</summary>
    public static void Clear()
    {
        lock (gate) kept.Clear();
    }

    /// <summary>
    /// A digest of what a bake reads: the settings and each static collider the bake sees, in the world's order. Null
    /// when a collider's shape is not one this knows how to describe (such a world is always baked).
    /// </summary>
    internal static byte[]? Fingerprint(PhysicsWorld world, NavMeshBuildSettings s)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var w = new Writer(hash);
        w.F(s.agentRadius); w.F(s.agentHeight); w.F(s.agentSlope); w.F(s.agentClimb); w.F(s.cellSize);
        w.I(s.layerMask); w.I(s.maxLevels); w.I(s.maxRegionCells); w.F(s.heuristicWeight);
        w.I(s.bounds is { } b ? 1 : 0);
        if (s.bounds is { } given) { w.V(given.min); w.V(given.max); }
        foreach (var c in world.StaticColliders)
        {
            // the colliders the bake skips leave no mark, as they leave none on the mesh
            if (c.isTrigger || (s.layerMask & (1 << c.gameObject.layer)) == 0) continue;
            w.I(c.gameObject.layer);
            var m = c.transform.localToWorldMatrix;
            w.F(m.M11); w.F(m.M12); w.F(m.M13); w.F(m.M21); w.F(m.M22); w.F(m.M23);
            w.F(m.M31); w.F(m.M32); w.F(m.M33); w.F(m.M41); w.F(m.M42); w.F(m.M43);
            switch (c)
            {
                case BoxCollider box: w.I(1); w.V(box.center); w.V(box.size); break;
                case SphereCollider sphere: w.I(2); w.V(sphere.center); w.F(sphere.radius); break;
                case CapsuleCollider cap: w.I(3); w.V(cap.center); w.F(cap.radius); w.F(cap.height); w.I(cap.direction); break;
                case MeshCollider mesh:
                    w.I(4); w.I(mesh.vertices.Length); w.I(mesh.triangles.Length);
                    foreach (var v in mesh.vertices) w.V(v);
                    foreach (var i in mesh.triangles) w.I(i);
                    break;
                default: return null;
            }
        }
        w.Flush();
        return hash.GetHashAndReset();
    }

    // writes numbers into the digest in blocks
    private sealed class Writer(IncrementalHash hash)
    {
        private readonly byte[] buffer = new byte[4096];
        private int used;

        public void F(float v) => I(BitConverter.SingleToInt32Bits(v));
        public void V(Vector3 v) { F(v.X); F(v.Y); F(v.Z); }
        public void I(int v)
        {
            if (used + 4 > buffer.Length) Flush();
            BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(used), v);
            used += 4;
        }
        public void Flush()
        {
            hash.AppendData(buffer, 0, used);
            used = 0;
        }
    }
}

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

    /// <summary>
    /// Bakes the static colliders of <paramref name="world"/>, or hands out the kept bake of the same ones. A bake of
    /// the same geometry still running on another thread (the start-up rehearsal's) is waited for, not done twice.
    /// </summary>
    public static NavMeshData Bake(PhysicsWorld? world, NavMeshBuildSettings s, out bool reused)
    {
        s.Validate();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var key = world != null ? Fingerprint(world, s) : null;
        if (key == null)
        {
            reused = false;
            return NavMeshData.Bake(world, s);
        }
        Task<NavMeshData>? running = null;
        TaskCompletionSource<NavMeshData>? mine = null;
        lock (gate)
        {
            if (Find(key) is { } k) return Reuse(k, s, sw, out reused);
            foreach (var (other, bake) in inFlight)
                if (other.AsSpan().SequenceEqual(key)) { running = bake.Task; break; }
            if (running == null)
            {
                mine = new TaskCompletionSource<NavMeshData>(TaskCreationOptions.RunContinuationsAsynchronously);
                inFlight.Add((key, mine));
            }
        }
        if (running != null)
        {
            try
            {
                var done = running.GetAwaiter().GetResult();
                return Reuse(done, s, sw, out reused);
            }
            catch (Exception) when (!running.IsCompletedSuccessfully)
            {
                // the other bake failed: this one bakes for itself and reports its own failure, if any
                reused = false;
                return NavMeshData.Bake(world, s);
            }
        }
        try
        {
            var baked = NavMeshData.Bake(world, s);
            var keptCopy = baked.Share(s);
            lock (gate)
            {
                kept.AddFirst((key, keptCopy));
                while (kept.Count > Capacity) kept.RemoveLast();
                inFlight.RemoveAll(f => ReferenceEquals(f.bake, mine));
            }
            mine!.SetResult(keptCopy);
            reused = false;
            return baked;
        }
        catch (Exception e)
        {
            lock (gate) inFlight.RemoveAll(f => ReferenceEquals(f.bake, mine));
            mine!.SetException(e);
            throw;
        }
    }

    private static readonly List<(byte[] key, TaskCompletionSource<NavMeshData> bake)> inFlight = new();

    // the kept mesh of this key, made the most recently used (under the lock)
    private static NavMeshData? Find(byte[] key)
    {
        for (var n = kept.First; n != null; n = n.Next)
        {
            if (!n.Value.key.AsSpan().SequenceEqual(key)) continue;
            kept.Remove(n);
            kept.AddFirst(n);
            return n.Value.mesh;
        }
        return null;
    }

    private static NavMeshData Reuse(NavMeshData keptMesh, NavMeshBuildSettings s, System.Diagnostics.Stopwatch sw, out bool reused)
    {
        var mesh = keptMesh.Share(s);
        mesh.bakeMilliseconds = sw.Elapsed.TotalMilliseconds;
        mesh.reusedBake = true;
        reused = true;
        return mesh;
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

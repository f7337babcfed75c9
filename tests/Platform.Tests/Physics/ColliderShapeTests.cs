using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.Physics;

public class ColliderShapeTests
{
    [Theory]
    // a hitbox placed on a body off its centre: local position, local rotation (Euler degrees), size
    [InlineData(0.12f, 0.4f, 0f, 0f, 0f, 0f, 0.15f, 0.8f, 0.15f)]
    [InlineData(0.12f, 0.4f, 0f, 30f, 40f, 10f, 0.15f, 0.8f, 0.15f)]
    [InlineData(0f, 1.2f, 0.1f, 0f, 90f, 0f, 0.45f, 0.6f, 0.3f)]
    public void A_ray_at_a_placed_box_hits_exactly_where_the_box_is(float x, float y, float z, float rx, float ry, float rz, float sx, float sy, float sz)
    {
        using var s = new PhysicsScene();
        var npc = new GameObject("npc");
        npc.transform.position = new Vector3(2, 0, -1);
        PhysicsScene.Body(npc, kinematic: true);
        PhysicsScene.Box(new Vector3(0, 1.2f, 0), new Vector3(0.4f), name: "torso").transform.SetParent(npc.transform, false);
        var part = new GameObject("part");
        part.transform.SetParent(npc.transform, false);
        part.transform.localPosition = new Vector3(x, y, z);
        part.transform.localRotation = Quat.Euler(rx, ry, rz);
        var box = part.AddComponent<BoxCollider>();
        box.size = new Vector3(sx, sy, sz);
        s.Steps(1);
        var shape = Assert.Single(box.shapes);

        // rays passing the box closely, from all round; the truth is the slab test in the box's own frame
        var rng = new Random(5);
        var t = part.transform;
        var back = Quaternion.Conjugate(t.rotation);
        var half = new Vector3(sx, sy, sz) * 0.5f;
        int wrong = 0, hits = 0;
        for (int k = 0; k < 20000; k++)
        {
            var from = t.position + new Vector3(R(rng) * 20f, R(rng) * 3f, R(rng) * 20f);
            var dir = Vector3.Normalize(t.position + new Vector3(R(rng), R(rng), R(rng)) * 0.6f - from);
            JVector o = from, d = dir;
            bool got = ((IRayCastable)shape).RayCast(o, d, out _, out float lambda);

            var lo = Vector3.Transform(from - t.position, back);
            var ld = Vector3.Transform(dir, back);
            var inv = Vector3.One / ld;
            var t1 = (-half - lo) * inv;
            var t2 = (half - lo) * inv;
            var near = Vector3.Min(t1, t2);
            var far = Vector3.Max(t1, t2);
            float enter = MathF.Max(near.X, MathF.Max(near.Y, near.Z)), exit = MathF.Min(far.X, MathF.Min(far.Y, far.Z));
            bool truth = enter <= exit && exit > 0f;
            if (truth && exit - enter < 1e-3f) continue;   // grazing an edge: either answer is fair
            if (truth) hits++;
            if (got != truth || (got && MathF.Abs(lambda - MathF.Max(enter, 0f)) > 1e-3f)) wrong++;
        }
        Assert.InRange(hits, 1000, 19000);   // the rays do pass close: some hit, most miss
        Assert.Equal(0, wrong);
    }

    private static float R(Random r) => (float)r.NextDouble() * 2f - 1f;
}

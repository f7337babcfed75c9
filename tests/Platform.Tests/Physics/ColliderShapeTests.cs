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

    [Theory]
    // a capsule alone or on a body with an offset centre: radius, height, direction (0 X, 1 Y, 2 Z), on a body
    [InlineData(0.5f, 2f, 1, false)]
    [InlineData(0.3f, 1.8f, 0, true)]
    [InlineData(0.25f, 0.5f, 2, true)]   // all ends: the height is the diameter
    public void A_ray_at_a_capsule_hits_exactly_where_the_capsule_is(float radius, float height, int direction, bool onBody)
    {
        using var s = new PhysicsScene();
        var go = new GameObject("capsule");
        go.transform.position = new Vector3(1, 1, -2);
        go.transform.rotation = Quat.Euler(10, 25, 0);
        var cap = go.AddComponent<CapsuleCollider>();
        cap.radius = radius;
        cap.height = height;
        cap.direction = direction;
        if (onBody)
        {
            cap.center = new Vector3(0.2f, 0.3f, 0f);
            PhysicsScene.Body(go, kinematic: true);
            PhysicsScene.Sphere(new Vector3(0, -1, 0), 0.3f).transform.SetParent(go.transform, false);   // the centre of mass moves off the capsule
        }
        s.Steps(1);
        var shape = Assert.Single(cap.shapes);

        // the truth: marching along the ray by its distance from the capsule's segment
        var t = go.transform;
        var axis = direction == 0 ? Vector3.UnitX : direction == 1 ? Vector3.UnitY : Vector3.UnitZ;
        var half = MathF.Max(0f, height * 0.5f - radius);
        var a = t.TransformPoint(cap.center - axis * half);
        var b = t.TransformPoint(cap.center + axis * half);
        float Distance(Vector3 p)
        {
            var ab = b - a;
            float u = ab.LengthSquared() > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            return Vector3.Distance(p, a + ab * u) - radius;
        }
        var middle = (a + b) * 0.5f;
        var rng = new Random(9);
        int wrong = 0, hits = 0;
        for (int k = 0; k < 20000; k++)
        {
            var from = middle + new Vector3(R(rng) * 15f, R(rng) * 3f, R(rng) * 15f);
            if (Distance(from) < 0.01f) continue;
            var dir = Vector3.Normalize(middle + new Vector3(R(rng), R(rng), R(rng)) * (radius + half) * 1.5f - from);
            float along = 0f, closest = float.MaxValue;
            bool truth = false;
            for (int step = 0; step < 4000 && along < 60f; step++)
            {
                float dist = Distance(from + dir * along);
                closest = MathF.Min(closest, dist);
                if (dist < 1e-5f) { truth = true; break; }
                along += dist;
            }
            if (!truth && closest < 1e-3f) continue;   // grazing: either answer is fair
            if (truth)
            {
                // the march stops a little short at shallow angles: find where the ray crosses the surface
                float hi = along + 1e-4f;
                while (Distance(from + dir * hi) > 0f && hi < along + 0.1f) hi += (hi - along) * 2f;
                if (Distance(from + dir * hi) > 0f) continue;   // only touches it: either answer is fair
                float lo = along;
                for (int i = 0; i < 40; i++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Distance(from + dir * mid) > 0f) lo = mid; else hi = mid;
                }
                along = hi;
            }
            JVector o = from, d = dir;
            bool got = ((IRayCastable)shape).RayCast(o, d, out var normal, out float lambda);
            if (truth) hits++;
            // a hit lies on the surface, at the crossing (at grazing angles the last bit of float precision of the ray
            // slides the crossing along it by millimetres, so only the point is held to half a millimetre)
            if (got != truth || (got && (MathF.Abs(Distance(from + dir * lambda)) > 5e-4f || MathF.Abs(lambda - along) > 0.05f))) wrong++;
            else if (got)
            {
                // the normal points out of the capsule at the hit
                var p = from + dir * lambda;
                if (Distance(p + (Vector3)normal * 0.01f) < 0.009f) wrong++;
            }
        }
        Assert.InRange(hits, 1000, 19000);   // the rays do pass close: some hit, most miss
        Assert.Equal(0, wrong);
    }

    private static float R(Random r) => (float)r.NextDouble() * 2f - 1f;
}

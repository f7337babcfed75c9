using System.Numerics;
using Strikeline.Platform;
using P = Strikeline.Platform.Physics;

namespace Strikeline.Platform.Tests.Physics;

/// <summary>Objects switched off and on again (pooled ones) get their Jitter bodies from the world's spares, as new.</summary>
public class BodyReuseTests
{
    [Theory]
    // what is switched off mid-fall and on again at rest elsewhere → it falls from rest again onto the floor
    [InlineData("dynamic box")]
    [InlineData("kinematic box")]
    [InlineData("static wall")]
    public void A_body_switched_off_and_on_again_reuses_a_jitter_body_and_acts_as_new(string what)
    {
        using var s = new PhysicsScene();
        PhysicsScene.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), name: "floor");
        var ball = PhysicsScene.Sphere(new Vector3(6, 3, 0), 0.3f, name: "ball");
        PhysicsScene.Body(ball);
        var go = PhysicsScene.Box(new Vector3(0, 4, 0), new Vector3(1, 1, 1));
        Rigidbody? rb = what == "static wall" ? null : PhysicsScene.Body(go, kinematic: what == "kinematic box");
        s.Steps(20);
        int spares = s.World.SpareBodyCount;
        go.SetActive(false);
        Assert.Equal(spares + 1, s.World.SpareBodyCount);

        // back on, where the ball will fall onto it
        go.transform.position = new Vector3(6, 0.5f, 0);
        go.transform.rotation = Quaternion.Identity;
        go.SetActive(true);
        Assert.Equal(spares, s.World.SpareBodyCount);
        if (rb != null) Assert.Equal(Vector3.Zero, rb.velocity);
        s.Steps(100);
        // it stands on the floor (or stays put), the ball rests on top of it, not inside it
        Assert.InRange(go.transform.position.Y, 0.45f, 0.55f);
        Assert.InRange(ball.transform.position.Y, 1.2f, 1.4f);
        Assert.True(P.Raycast(new Vector3(6.4f, 3, 0.3f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(go.GetComponent<Collider>(), hit.collider);
    }

    [Fact]
    public void A_body_taken_out_of_the_simulation_leaves_its_collider_standing_still_and_comes_back_at_rest()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), name: "floor");
        var crate = PhysicsScene.Box(new Vector3(0, 3, 0), new Vector3(1, 1, 1), name: "crate");
        var rb = PhysicsScene.Body(crate);
        s.Steps(10);
        Assert.True(rb.velocity.Y < -0.5f, "it falls");
        rb.simulated = false;
        float y = crate.transform.position.Y;
        Assert.Equal(Vector3.Zero, rb.velocity);
        s.Steps(30);
        Assert.Equal(y, crate.transform.position.Y);
        // its collider stands as a static shape: rays find it without a body, a ball rests on it
        Assert.True(P.Raycast(new Vector3(0.2f, 10, 0.2f), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(crate.GetComponent<Collider>(), hit.collider);
        Assert.Null(hit.rigidbody);
        var ball = PhysicsScene.Sphere(new Vector3(0, y + 2f, 0), 0.3f, name: "ball");
        PhysicsScene.Body(ball);
        s.Steps(80);
        Assert.InRange(ball.transform.position.Y, y + 0.7f, y + 0.9f);
        // back in, it falls from rest to the floor
        rb.simulated = true;
        Assert.Equal(Vector3.Zero, rb.velocity);
        s.Steps(150);
        Assert.InRange(crate.transform.position.Y, 0.45f, 0.55f);
    }

    [Theory]
    // between the two lives of a body with a part off its centre     same Jitter shapes   top of the part (ray from above)
    [InlineData("switched off and on",                                  true,                2.5f)]
    [InlineData("out of the simulation and back",                       true,                2.5f)]
    [InlineData("part resized while off",                               false,               3f)]
    [InlineData("part scaled while off",                                false,               3f)]
    public void A_collider_switched_off_and_on_keeps_its_shapes_until_its_size_changes(string between, bool same, float top)
    {
        using var s = new PhysicsScene();
        var root = new GameObject("body");
        root.transform.position = new Vector3(0, 2, 0);
        var rb = PhysicsScene.Body(root, kinematic: true);
        root.AddComponent<SphereCollider>().radius = 0.5f;     // the centre of mass between it and the part
        var part = new GameObject("part");
        part.transform.SetParent(root.transform, false);
        part.transform.localPosition = new Vector3(1, 0, 0);
        var box = part.AddComponent<BoxCollider>();
        s.Steps(1);
        static object Primitive(Collider c) => c.shapes[0] is OffsetProxy o ? o.OriginalShape : c.shapes[0];
        var prim = Primitive(box);
        var placed = box.shapes[0];
        Assert.IsType<OffsetProxy>(placed);

        if (between == "out of the simulation and back")
        {
            rb.simulated = false;
            s.Steps(1);
            Assert.Same(prim, box.shapes[0]);       // standing as a static shape, the same primitive
            rb.simulated = true;
        }
        else
        {
            root.SetActive(false);
            if (between == "part resized while off") box.size = new Vector3(2, 2, 2);
            if (between == "part scaled while off") part.transform.localScale = new Vector3(2, 2, 2);
            root.SetActive(true);
        }
        s.Steps(1);
        Assert.Equal(same, ReferenceEquals(prim, Primitive(box)));
        Assert.Equal(same, ReferenceEquals(placed, box.shapes[0]));
        Assert.True(P.Raycast(new Vector3(1.1f, 10, 0.1f), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(box, hit.collider);
        Assert.Equal(top, hit.point.Y, 3);
        Assert.Same(rb, hit.rigidbody);
    }
}

/// <summary>Jitter bodies come a batch at a time and go back to the spares: each is held by one owner or kept unused.</summary>
public class JitterBodyPoolTests
{
    [Fact]
    public void Every_jitter_body_is_held_by_exactly_one_collider_or_body_or_counted_unused()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Box(new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80), name: "floor");
        var crates = new List<GameObject>();
        var walls = new List<GameObject>();
        void Spawn(int bodies, int statics)
        {
            for (int i = 0; i < bodies; i++)
            {
                var go = PhysicsScene.Box(new Vector3(crates.Count % 10 * 1.2f, 0.5f + crates.Count / 10 * 1.1f, 5), new Vector3(0.8f, 0.8f, 0.8f), name: "crate");
                PhysicsScene.Body(go);
                crates.Add(go);
            }
            for (int i = 0; i < statics; i++) walls.Add(PhysicsScene.Box(new Vector3(walls.Count * 2f, 1, -5), new Vector3(1, 2, 1), name: "wall"));
        }

        // each step of a fight's life, then the books are checked
        var steps = new (string what, Action act)[]
        {
            ("40 crates and 10 walls (more than one batch)", () => Spawn(40, 10)),
            ("5 crates switched off", () => { for (int i = 0; i < 5; i++) crates[i].SetActive(false); }),
            ("3 walls destroyed", () => { for (int i = 0; i < 3; i++) EngineObject.Destroy(walls[i]); }),
            ("30 more crates", () => Spawn(30, 0)),
            ("the 5 crates on again", () => { for (int i = 0; i < 5; i++) crates[i].SetActive(true); }),
            ("one crate's collider off, another taken out of the simulation", () =>
            {
                crates[10].GetComponent<BoxCollider>()!.enabled = false;
                crates[11].GetComponent<Rigidbody>()!.simulated = false;
            }),
        };
        foreach (var (what, act) in steps)
        {
            act();
            s.Steps(2);
            var all = s.World.world.RigidBodies;
            var held = new HashSet<object>(ReferenceEqualityComparer.Instance);
            int unused = 0;
            for (int i = 0; i < all.Count; i++)
            {
                var jb = all[i];
                if (ReferenceEquals(jb, s.World.world.NullBody)) continue;     // Jitter's own anchor for joints to the world
                switch (jb.Tag)
                {
                    case null: unused++; break;
                    case Rigidbody rb: Assert.Same(jb, rb.jbody); Assert.True(held.Add(rb), $"{what}: a body holds two Jitter bodies"); break;
                    case Collider c: Assert.Same(jb, c.staticBody); Assert.True(held.Add(c), $"{what}: a collider holds two Jitter bodies"); break;
                }
            }
            Assert.True(unused == s.World.unusedJitterBodies, $"{what}: {unused} Jitter bodies without an owner, {s.World.unusedJitterBodies} counted unused");
            int live = crates.Count(c => c != null && c.activeInHierarchy && c.GetComponent<Rigidbody>()!.simulated)
                + crates.Count(c => c != null && c.activeInHierarchy && !c.GetComponent<Rigidbody>()!.simulated)   // its collider stands static
                + walls.Count(w => w != null) + 1;
            Assert.True(live == held.Count, $"{what}: {held.Count} Jitter bodies held, {live} owners expected");
        }
    }
}

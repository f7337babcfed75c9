/*
 * Checks which trigger and collision messages physics sends, to whom and how often, and how ignore
 * rules and removed colliders affect them. A test builds a scene, adds ContactLog components (or
 * ThreadLog for the threading test) to the objects of interest, steps, and compares the recorded
 * counts, names and normals. Some tests look at positions or the world's pair counts instead,
 * since a body falling through the floor or bodies pushed apart show whether contacts acted.
 * Messages arise during steps, so a change to a transform, rule or collider is followed by a step
 * before its effect is checked.
 */
using System.Numerics;
using Strikeline.Platform;
using P = Strikeline.Platform.Physics;

namespace Strikeline.Platform.Tests.Physics;

public class TriggerAndContactTests
{
    /// <summary>A kinematic box moved through a static trigger volume by its transform, 0.1 m per step.</summary>
    private static (ContactLog zone, ContactLog mover, int stepsInside) RunPassThrough(bool moverIsTrigger)
    {
        // The scene is disposed on return, so callers work only with the values the two logs have
        // already recorded.
        using var s = new PhysicsScene();
        var zone = PhysicsScene.Box(new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true, name: "zone");
        var zoneLog = zone.AddComponent<ContactLog>();
        var mover = PhysicsScene.Box(new Vector3(-3, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), trigger: moverIsTrigger, name: "mover");
        PhysicsScene.Body(mover, kinematic: true);
        var moverLog = mover.AddComponent<ContactLog>();
        int inside = 0;
        for (int i = 0; i < 60; i++)
        {
            // Moves before stepping, so the step sees the new position. From x -3, sixty moves end
            // near x 3, well past the zone, which leaves room for the exit.
            mover.transform.position += new Vector3(0.1f, 0, 0);
            s.Steps(1);
            // overlapping while |x| < 1.25 (half the zone plus half the mover)
            if (MathF.Abs(mover.transform.position.X) < 1.25f - 1e-3f) inside++;
        }
        return (zoneLog, moverLog, inside);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // a trigger against a trigger
    public void A_kinematic_body_passing_through_a_trigger_gets_one_enter_a_stay_per_step_and_one_exit(bool moverIsTrigger)
    {
        // The mover overlaps at x -1.2 to 1.2 in steps of 0.1, which is 25 steps: one enter and 24
        // stays.
        var (zone, mover, inside) = RunPassThrough(moverIsTrigger);
        Assert.Equal(1, zone.triggerEnter);
        Assert.Equal(1, zone.triggerExit);
        Assert.Equal(1, mover.triggerEnter);
        Assert.Equal(1, mover.triggerExit);
        // stay on every step after the entering one while the boxes overlap
        Assert.Equal(inside - 1, zone.triggerStay);
        Assert.Equal(inside - 1, mover.triggerStay);
        // Each log names the other object, and the list holds only the enter and the exit, in that
        // order, although stays came between them.
        Assert.Equal(new[] { "TE:mover", "TX:mover" }, zone.order);
        Assert.Equal(new[] { "TE:zone", "TX:zone" }, mover.order);
        // Overlapping a trigger must not also count as a collision.
        Assert.Equal(0, zone.collisionEnter);
    }

    [Fact]
    public void Trigger_messages_reach_the_body_object_of_a_child_collider_and_static_pairs_are_silent()
    {
        using var s = new PhysicsScene();
        var zone = PhysicsScene.Box(Vector3.Zero, new Vector3(2, 2, 2), trigger: true, name: "zone");
        var zoneLog = zone.AddComponent<ContactLog>();
        var wall = PhysicsScene.Box(Vector3.Zero, new Vector3(0.5f, 3, 0.5f), name: "wall");   // static inside a static trigger
        var wallLog = wall.AddComponent<ContactLog>();

        var root = new GameObject("player");
        root.transform.position = new Vector3(0, 0, 5);
        var rb = PhysicsScene.Body(root, kinematic: true);
        var rootLog = root.AddComponent<ContactLog>();
        // The child is created where the root stands and parented with its world position kept, so
        // it remains at z 5, outside the zone, until the root moves.
        var child = PhysicsScene.Box(new Vector3(0, 0, 5), Vector3.One, name: "feet");
        child.transform.SetParent(root.transform, true);
        var childLog = child.AddComponent<ContactLog>();
        s.Steps(2);
        // The child has no body of its own; its collider belongs to the one on the parent, which
        // is why the root hears its messages.
        Assert.Same(rb, child.GetComponent<BoxCollider>()!.attachedRigidbody);

        // Only the root is moved, and it carries the child's collider into the zone.
        root.transform.position = Vector3.Zero;
        s.Steps(2);
        // The count is one although the wall also stands in the zone, because that pair has no
        // body on either side.
        Assert.Equal(1, zoneLog.triggerEnter);
        // The zone is told of the collider that entered, not of the object holding the body.
        Assert.Equal("feet", zoneLog.lastTrigger!.name);
        Assert.Equal(1, childLog.triggerEnter);
        Assert.Equal(1, rootLog.triggerEnter);   // the body's object hears its collider's trigger
        Assert.Equal(0, wallLog.triggerEnter);   // two static colliders never report
    }

    [Fact]
    public void A_falling_ball_reports_collision_enter_with_normal_and_speed_then_stay_then_exit()
    {
        using var s = new PhysicsScene();
        var floor = PhysicsScene.Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), name: "floor");
        var floorLog = floor.AddComponent<ContactLog>();
        // The ball's underside starts at y 2 and the floor's top is at y 0, which gives the 2 m
        // drop behind the impact speed below.
        var ball = PhysicsScene.Sphere(new Vector3(0, 2.5f, 0), 0.5f, name: "ball");
        var rb = PhysicsScene.Body(ball, mass: 2f);
        var log = ball.AddComponent<ContactLog>();

        s.Steps(100);
        Assert.Equal(1, log.collisionEnter);
        Assert.Equal(1, floorLog.collisionEnter);
        Assert.True(log.collisionStay > 10);
        // Skips the three-character tag in front of the name, so only the other object's name is
        // compared.
        Assert.Equal("floor", log.order[0][3..]);
        // The normal points towards the object receiving the message: up for the ball, down for
        // the floor.
        Assert.True(Vector3.Dot(log.enterNormal, Vector3.UnitY) > 0.95f, $"normal {log.enterNormal}");
        Assert.True(Vector3.Dot(floorLog.enterNormal, Vector3.UnitY) < -0.95f, $"floor normal {floorLog.enterNormal}");
        // fell 2 m: about 6.3 m/s at impact
        Assert.InRange(log.enterRelativeVelocity.Length(), 5.5f, 7f);
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.55f);
        Assert.Same(floor.GetComponent<BoxCollider>(), log.lastCollision!.collider);
        // A collision describes the other side, so the ball sees no rigidbody on the static floor
        // while the floor sees the ball's.
        Assert.Null(log.lastCollision.rigidbody);
        Assert.Same(rb, floorLog.lastCollision!.rigidbody);

        // Lifting the ball to y 5 breaks the contact, and two steps are too few for it to fall
        // back and start another.
        rb.position = new Vector3(0, 5, 0);
        s.Steps(2);
        Assert.Equal(1, log.collisionExit);
        Assert.Equal(1, floorLog.collisionExit);
    }

    [Fact]
    public void Ignored_layer_pairs_and_collider_pairs_fall_through()
    {
        using var s = new PhysicsScene();
        // The floor's top is at y 0 and its underside at y -1. Ball a ignores it by layer, ball c
        // by collider pair, and b follows no ignore rule and shows that the floor still holds.
        PhysicsScene.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: 12, name: "floor");
        var a = PhysicsScene.Sphere(new Vector3(0, 1, 0), 0.5f, layer: 11, name: "a");
        var b = PhysicsScene.Sphere(new Vector3(3, 1, 0), 0.5f, layer: 0, name: "b");
        var c = PhysicsScene.Sphere(new Vector3(6, 1, 0), 0.5f, layer: 0, name: "c");
        PhysicsScene.Body(a); PhysicsScene.Body(b); PhysicsScene.Body(c);
        P.IgnoreLayerCollision(11, 12);
        P.IgnoreCollision(c.GetComponent<Collider>()!, GameObject.Find("floor")!.GetComponent<Collider>()!);
        // Asks with the arguments swapped, as the collider pair does below, since an ignore rule
        // must hold in both directions.
        Assert.True(P.GetIgnoreLayerCollision(12, 11));
        Assert.False(P.GetIgnoreLayerCollision(0, 12));
        Assert.True(P.GetIgnoreCollision(GameObject.Find("floor")!.GetComponent<Collider>()!, c.GetComponent<Collider>()!));

        s.Steps(50);
        // A centre below y -1 is past the floor's underside; a ball that landed would rest at
        // about y 0.5, as b does.
        Assert.True(a.transform.position.Y < -1f, "ignored layer pair falls through");
        Assert.InRange(b.transform.position.Y, 0.4f, 0.6f);
        Assert.True(c.transform.position.Y < -1f, "ignored collider pair falls through");

        // switching the pair back on: a ball dropped again lands
        P.IgnoreLayerCollision(11, 12, false);
        a.GetComponent<Rigidbody>()!.position = new Vector3(0, 1, 0);
        // Clears the speed gathered while falling, so the second drop starts from rest like the
        // first.
        a.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        s.Steps(50);
        Assert.InRange(a.transform.position.Y, 0.4f, 0.6f);
    }

    [Theory]
    // how the two overlapping balls ignore each other, and whether they are switched back on while still overlapping
    [InlineData("layers", false, false)]
    [InlineData("layers", true, true)]
    [InlineData("pair", false, false)]
    [InlineData("pair", true, true)]
    public void Overlapping_bodies_that_ignore_each_other_push_apart_only_once_switched_back_on(string how, bool switchBack, bool apart)
    {
        using var s = new PhysicsScene();
        var a = PhysicsScene.Sphere(new Vector3(0, 5, 0), 0.5f, layer: 11, name: "a");
        var b = PhysicsScene.Sphere(new Vector3(0.3f, 5, 0), 0.5f, layer: 12, name: "b");
        // Without gravity only a contact between the balls can change their distance, which starts
        // at 0.3 while their radii add up to 1.
        PhysicsScene.Body(a, gravity: false); PhysicsScene.Body(b, gravity: false);
        var ca = a.GetComponent<Collider>()!;
        var cb = b.GetComponent<Collider>()!;
        // The balls are on layers 11 and 12 in every row, but the "pair" rows leave the layer rule
        // alone, so each way of ignoring is tested by itself.
        if (how == "layers") P.IgnoreLayerCollision(11, 12); else P.IgnoreCollision(ca, cb);
        s.Steps(10);
        Assert.True(Vector3.Distance(a.transform.position, b.transform.position) < 0.35f, "ignoring bodies were pushed apart");
        if (switchBack)
        {
            // The balls still overlap at this moment, so the pair has to be picked up without the
            // two first separating and meeting anew.
            if (how == "layers") P.IgnoreLayerCollision(11, 12, false); else P.IgnoreCollision(ca, cb, false);
        }
        s.Steps(30);
        float d = Vector3.Distance(a.transform.position, b.transform.position);
        // Balls that only touch are 1 m apart; 0.9 leaves some penetration, while 0.35 allows for
        // slight drift from the starting 0.3.
        if (apart) Assert.True(d > 0.9f, $"still {d} m apart after switching the pair back on");
        else Assert.True(d < 0.35f, $"pushed {d} m apart while ignoring each other");
    }

    [Fact]
    public void Layer_matrix_also_filters_triggers()
    {
        using var s = new PhysicsScene();
        var zone = PhysicsScene.Box(Vector3.Zero, new Vector3(2, 2, 2), layer: 4, trigger: true, name: "zone");
        var log = zone.AddComponent<ContactLog>();
        // The mover starts inside the zone and stays there, so the rule alone decides whether an
        // enter is sent.
        var mover = PhysicsScene.Sphere(new Vector3(0, 0, 0), 0.3f, layer: 9, name: "m");
        PhysicsScene.Body(mover, kinematic: true);
        P.IgnoreLayerCollision(4, 9);
        s.Steps(3);
        Assert.Equal(0, log.triggerEnter);
        P.IgnoreLayerCollision(4, 9, false);
        s.Steps(1);
        // Lifting the rule must bring the enter in the next step, without any movement.
        Assert.Equal(1, log.triggerEnter);
    }

    [Theory]
    // which of the crates resting on the floor inside the zone leave, and how     contacts / overlaps left
    [InlineData("",           "destroy", 4, 4)]
    [InlineData("1",          "destroy", 3, 3)]
    [InlineData("0,3",        "destroy", 2, 2)]
    [InlineData("0,1,2,3",    "destroy", 0, 0)]
    [InlineData("2",          "disable", 3, 3)]
    [InlineData("1,2",        "collider off", 2, 2)]
    public void A_collider_leaving_drops_its_own_pairs_and_the_others_keep_reporting(string leaving, string how, int contactsLeft, int overlapsLeft)
    {
        using var s = new PhysicsScene();
        PhysicsScene.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), name: "floor");
        PhysicsScene.Box(new Vector3(0, 1, 0), new Vector3(12, 2, 4), trigger: true, name: "zone");
        var crates = new List<GameObject>();
        var logs = new List<ContactLog>();
        for (int i = 0; i < 4; i++)
        {
            // The crates stand at x -3, -1, 1 and 3 with 1.2 m between them, so they touch the
            // floor and the zone but not one another. They start 0.1 above the floor and settle
            // during the 60 steps.
            var c = PhysicsScene.Box(new Vector3(i * 2f - 3f, 0.5f, 0), new Vector3(0.8f, 0.8f, 0.8f), name: "crate" + i);
            var rb = PhysicsScene.Body(c);
            // Keeps resting crates awake; the exact stay counts below depend on a message in every
            // step.
            rb.sleepThreshold = 0f;
            crates.Add(c);
            logs.Add(c.AddComponent<ContactLog>());
        }
        s.Steps(60);
        // One floor contact and one zone overlap per crate. The floor and the zone are both static
        // and add no pair of their own.
        Assert.Equal(4, s.World.contactPairCount);
        Assert.Equal(4, s.World.triggerPairCount);

        // Dropping empty entries turns "" into an empty set instead of a failed parse, and "0,3"
        // into crates 0 and 3.
        var gone = leaving.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToHashSet();
        foreach (int i in gone)
        {
            if (how == "destroy") EngineObject.Destroy(crates[i]);
            else if (how == "disable") crates[i].SetActive(false);
            else crates[i].GetComponent<BoxCollider>()!.enabled = false;
        }
        // The counts are read after one step, by which time a removed crate's pairs must be gone
        // whichever way it left.
        s.Steps(1);
        Assert.Equal(contactsLeft, s.World.contactPairCount);
        Assert.Equal(overlapsLeft, s.World.triggerPairCount);
        for (int i = 0; i < 4; i++)
        {
            if (gone.Contains(i)) continue;
            // Read afresh for each remaining crate, because the three steps run for an earlier
            // crate also raised the counts of the later ones.
            int stays = logs[i].collisionStay, overlaps = logs[i].triggerStay;
            s.Steps(3);
            Assert.Equal(stays + 3, logs[i].collisionStay);
            Assert.Equal(overlaps + 3, logs[i].triggerStay);
            // A survivor must not lose its floor contact when a neighbour's pairs are dropped.
            Assert.Equal(0, logs[i].collisionExit);
        }
    }

    /// <summary>
    /// Records on which threads collision messages arrive, besides counting them. The engine calls
    /// the handler, so its thread id is that of whoever delivers the message.
    /// </summary>
    private sealed class ThreadLog : Behaviour
    {
        public readonly HashSet<int> threads = new();
        public int enters;
        private void OnCollisionEnter(Collision c) { enters++; threads.Add(Environment.CurrentManagedThreadId); }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Stepping_on_worker_threads_still_reports_every_landing_once_on_the_game_thread(int threads)
    {
        using var s = new PhysicsScene();
        s.World.threads = threads;
        PhysicsScene.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), name: "floor");
        var logs = new List<ThreadLog>();
        for (int i = 0; i < 40; i++)
        {
            // Eight columns and five rows, 1.5 m apart, keep the 0.6 m crates from touching. Each
            // row starts 0.3 higher than the one before, so landings are spread over several
            // steps: crate 39 starts at (4.5, 2.2, 3).
            var c = PhysicsScene.Box(new Vector3((i % 8) * 1.5f - 6f, 1f + (i / 8) * 0.3f, (i / 8) * 1.5f - 3f), new Vector3(0.6f, 0.6f, 0.6f), name: "crate" + i);
            PhysicsScene.Body(c);
            logs.Add(c.AddComponent<ThreadLog>());
        }
        s.Steps(80);
        // The world caps the requested count at the number of processors: asking for 4 on a
        // machine with 2 gives 2.
        Assert.Equal(Math.Min(threads, Environment.ProcessorCount), s.World.threads);
        // Accepts more than one enter, so a crate that bounces and lands again still passes.
        Assert.All(logs, l => Assert.True(l.enters >= 1, "every crate lands"));
        // After removing duplicates, just one thread id may remain over the whole set of logs, and
        // it must be the one running this test.
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, logs.SelectMany(l => l.threads).Distinct());
        // Forty crates with one floor contact each; a pair lost or counted twice by the workers
        // would change the total.
        Assert.Equal(40, s.World.contactPairCount);
        s.World.threads = 1;
    }
}

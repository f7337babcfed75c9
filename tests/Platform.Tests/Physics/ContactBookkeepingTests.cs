/*
 * Steps small physics scenes and checks what the world carries from one step to the next: contact
 * pairs and their messages, friction, collision filtering, sleep, and the match between body and
 * transform poses. A test builds a floor or moving boxes and spheres through PhysicsScene,
 * advances time only with Steps, and reads the result from bodies, transforms or a ContactLog.
 * Order matters in the tests about existing contacts: the scene settles first, then one thing is
 * changed, then more steps run so that the change has to reach a contact that is already there.
 * Every test owns its scene through a using declaration, so the scene is disposed when the test
 * ends.
 */
using System.Numerics;
using Strikeline.Platform;
using P = Strikeline.Platform.Physics;

namespace Strikeline.Platform.Tests.Physics;

/// <summary>What the world keeps per contact and per body between steps: listened pairs, materials, the sync of poses.</summary>
public class ContactBookkeepingTests
{
    /// <summary>
    /// The listener joins only after the crate has landed, so a begin message can't come from the
    /// landing itself. A pair is expected only while a listener exists on either side of it, or on
    /// the object that holds the body above the collider.
    /// </summary>
    [Theory]
    // who takes collision messages, added once the crate already rests       pairs kept   enters heard
    [InlineData("nobody",                                                       0,           0)]
    [InlineData("crate",                                                        1,           1)]
    [InlineData("floor",                                                        1,           1)]
    [InlineData("body object above a child collider",                           1,           1)]
    [InlineData("crate, then taken away again",                                 1,           1)]
    public void Contacts_are_kept_for_pairs_someone_listens_to_and_a_late_listener_hears_the_contact_begin(string listener, int pairs, int enters)
    {
        using var s = new PhysicsScene();
        var floor = PhysicsScene.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), name: "floor");
        var root = new GameObject("crate root");
        // The collider is a child at the root's origin with a half height of 0.4, so its underside
        // starts at 0.05, just above the floor's top at 0, and 30 steps let it land.
        root.transform.position = new Vector3(0, 0.45f, 0);
        var part = PhysicsScene.Box(Vector3.Zero, new Vector3(0.8f, 0.8f, 0.8f), name: "crate");
        part.transform.SetParent(root.transform, false);
        var rb = PhysicsScene.Body(root);
        // The stay count below needs a message on each step, so the crate must not fall asleep
        // during the test.
        rb.sleepThreshold = 0f;
        s.Steps(30);
        // The crate is resting on the floor here, yet no pair is kept because nothing listens.
        Assert.Equal(0, s.World.contactPairCount);

        // Both "crate" and "crate, then taken away again" reach the last arm; "nobody" gives null,
        // so no log is added and the enter count falls back to 0.
        var on = listener switch
        {
            "floor" => floor,
            "body object above a child collider" => root,
            "nobody" => null,
            _ => part,
        };
        var log = on?.AddComponent<ContactLog>();
        s.Steps(5);
        Assert.Equal(pairs, s.World.contactPairCount);
        Assert.Equal(enters, log?.collisionEnter ?? 0);
        // Five steps ran with the log in place: the first reports enter and the other four report
        // stay.
        if (log != null) Assert.Equal(4, log.collisionStay);

        if (listener.EndsWith("taken away again"))
        {
            EngineObject.Destroy(log!);
            s.Steps(3);
            Assert.Equal(0, s.World.contactPairCount);   // nobody listens: the pair is let go
            // A fresh log starts counting from zero, and since the old pair was dropped the
            // contact begins again: of three steps, one is enter and two are stay.
            var again = part.AddComponent<ContactLog>();
            s.Steps(3);
            Assert.Equal(1, again.collisionEnter);
            Assert.Equal(2, again.collisionStay);
        }
    }

    /// <summary>
    /// Each case ends after the same 50 steps from the push, so the distances compare fairly; what
    /// differs is when, and on which collider, the friction is set.
    /// </summary>
    [Theory]
    // which collider gets which friction, and when (the crate slides at 5 m/s)      slides far
    [InlineData("crate slippery before it lands",                                     true)]
    [InlineData("crate slippery while it rests",                                      true)]
    [InlineData("floor slippery while the crate rests",                               true)]
    [InlineData("crate slippery, made grippy again mid-slide",                        false)]
    [InlineData("no material",                                                        false)]
    public void Materials_take_effect_on_contacts_that_already_exist(string how, bool slidesFar)
    {
        using var s = new PhysicsScene();
        var floor = PhysicsScene.Box(new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), name: "floor");
        var box = PhysicsScene.Box(new Vector3(0, 0.5f, 0), Vector3.One, name: "box");
        var rb = PhysicsScene.Body(box);
        // Minimum makes the lower friction win, so 0.01 on one collider is enough whatever the
        // other one has.
        var slippery = new PhysicMaterial("ice") { dynamicFriction = 0.01f, staticFriction = 0.01f, frictionCombine = PhysicMaterialCombine.Minimum };
        var crate = box.GetComponent<BoxCollider>()!;
        if (how == "crate slippery before it lands") crate.sharedMaterial = slippery;
        s.Steps(10);
        if (how is "crate slippery while it rests" or "crate slippery, made grippy again mid-slide") crate.material = slippery;
        if (how == "floor slippery while the crate rests") floor.GetComponent<BoxCollider>()!.sharedMaterial = slippery;
        rb.velocity = new Vector3(5, 0, 0);
        s.Steps(5);
        if (how.EndsWith("mid-slide"))
        {
            // The material is edited in place and not assigned again, so the running contact has
            // to notice a change inside it. Maximum then lets the value 1 win over a lower
            // friction on the floor.
            crate.material.dynamicFriction = 1f;
            crate.material.frictionCombine = PhysicMaterialCombine.Maximum;
        }
        s.Steps(45);
        float x = box.transform.position.X;
        if (slidesFar) Assert.True(x > 4f, $"slid {x}");
        else Assert.True(x < 2.5f, $"slid {x}");
    }

    [Fact]
    public void A_body_that_falls_asleep_is_left_at_its_resting_pose_and_a_forced_sleep_ends_when_it_is_hit()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), name: "floor");
        var ball = PhysicsScene.Sphere(new Vector3(0, 1.5f, 0), 0.5f, name: "ball");
        var rb = PhysicsScene.Body(ball);
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        // Stops as soon as the ball sleeps; 400 steps is only the upper limit, and the assert
        // after it tells the two endings apart.
        for (int i = 0; i < 400 && !rb.IsSleeping(); i++) s.Steps(1);
        Assert.True(rb.IsSleeping(), "the ball comes to rest and sleeps");
        s.Steps(2);
        Assert.Equal(rb.position, ball.transform.position);
        Assert.Equal(ball.transform.position, rb.interpolatedPosition);   // no blend towards an older pose

        // put to sleep while rolling: drawn where it stopped, not between its last two poses
        rb.WakeUp();
        // The speed is given after waking, and sleep is forced three steps later, while the ball's
        // last two poses still differ; a blend between them would miss the transform's position.
        rb.velocity = new Vector3(3, 0, 0);
        s.Steps(3);
        rb.Sleep();
        s.Steps(2);
        Assert.Equal(ball.transform.position, rb.interpolatedPosition);

        var crate = PhysicsScene.Box(new Vector3(3, 0.45f, 0), new Vector3(0.8f, 0.8f, 0.8f), name: "crate");
        var crateBody = PhysicsScene.Body(crate);
        s.Steps(5);
        crateBody.Sleep();
        s.Steps(2);
        Assert.True(crateBody.IsSleeping());
        // Without gravity the hammer keeps its height of 0.4 and meets the crate near its middle.
        // Its front starts at x 1.3 and the crate's near face is at 2.6, so it crosses 1.3 m at 8
        // m/s before the hit.
        var hammer = PhysicsScene.Sphere(new Vector3(1, 0.4f, 0), 0.3f, name: "hammer");
        PhysicsScene.Body(hammer, mass: 5f, gravity: false).velocity = new Vector3(8, 0, 0);
        s.Steps(20);
        Assert.True(crate.transform.position.X > 3.2f, $"crate at {crate.transform.position.X}");
        Assert.False(crateBody.IsSleeping());
    }

    /// <summary>
    /// Moves run from half a millimetre to several bar lengths per step, so neither a tiny change
    /// nor a jump may be skipped when the transform's pose is passed to the body.
    /// </summary>
    [Theory]
    // how far a kinematic box is put each step by its transform, and turned
    [InlineData(0.0005f, 0f)]
    [InlineData(0.05f, 0f)]
    [InlineData(0.5f, 30f)]
    [InlineData(6f, 90f)]
    public void A_kinematic_body_moved_by_its_transform_is_found_by_rays_where_it_was_put(float stepMove, float stepTurnDegrees)
    {
        using var s = new PhysicsScene();
        var box = PhysicsScene.Box(new Vector3(0, 0, 0), new Vector3(2f, 0.2f, 0.2f), name: "mover");
        var rb = PhysicsScene.Body(box, kinematic: true);
        s.Steps(2);
        for (int i = 1; i <= 6; i++)
        {
            // Poses are computed from the step number, not added up: at 0.5 m and 30 degrees, step
            // 2 puts the bar at x 1 turned by 60 degrees.
            box.transform.position = new Vector3(i * stepMove, 0, 0);
            box.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * stepTurnDegrees * MathF.PI / 180f);
            s.Steps(1);
            Assert.Equal(box.transform.position, rb.position);
            // along the bar's long axis, 0.9 m out from its centre: inside it only when the pose is current
            var along = Vector3.Transform(Vector3.UnitX, box.transform.rotation) * 0.9f;
            // With 0.5 m and 30 degrees, step 1 aims at x 0.5 + 0.9 × cos 30° = 1.28, beyond the
            // end at 1 of a bar left at its old pose, so a stale pose is missed. For the smallest
            // moves the ray would still hit, and the position check above is what catches a lag.
            Assert.True(P.Raycast(box.transform.position + along + Vector3.UnitY * 3f, -Vector3.UnitY, out var hit, 10f), $"step {i}");
            Assert.Same(box.GetComponent<BoxCollider>(), hit.collider);
        }
    }

    [Theory]
    // what changes on a ball already resting on the floor (layers 11 and 12 ignore each other)   falls through
    [InlineData("nothing",                                                                          false)]
    [InlineData("its object moves to layer 11",                                                     true)]
    [InlineData("its object moves to layer 11 and back",                                            false)]
    [InlineData("its collider becomes a trigger",                                                   true)]
    [InlineData("it ignores the floor",                                                             true)]
    [InlineData("it ignores the floor, then the floor's ignored pairs are forgotten",               false)]
    public void A_change_to_a_resting_collider_reaches_the_contact_filter(string change, bool fallsThrough)
    {
        using var s = new PhysicsScene();
        var floor = PhysicsScene.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: 12, name: "floor");
        var other = PhysicsScene.Box(new Vector3(5, -0.5f, 0), new Vector3(1, 1, 1), name: "other");
        var ball = PhysicsScene.Sphere(new Vector3(0, 0.5f, 0), 0.5f, name: "ball");
        var rb = PhysicsScene.Body(ball);
        rb.sleepThreshold = 0f;
        // The ball is not on layer 11 yet, so it still lands on the layer 12 floor; the rule
        // starts to matter only when a case moves it.
        P.IgnoreLayerCollision(11, 12);
        s.Steps(20);
        var col = ball.GetComponent<SphereCollider>()!;
        switch (change)
        {
            case "its object moves to layer 11": ball.layer = 11; break;
            case "its object moves to layer 11 and back": ball.layer = 11; ball.layer = 0; break;
            case "its collider becomes a trigger": col.isTrigger = true; break;
            case "it ignores the floor": P.IgnoreCollision(col, floor.GetComponent<Collider>()!); break;
            case "it ignores the floor, then the floor's ignored pairs are forgotten":
                P.IgnoreCollision(col, floor.GetComponent<Collider>()!);
                // The second ignored pair stays in force when the floor's is lifted, so the ball
                // must rest on the floor again even though its collider still has another ignored
                // pair.
                P.IgnoreCollision(col, other.GetComponent<Collider>()!);
                P.IgnoreCollision(col, floor.GetComponent<Collider>()!, false);
                break;
        }
        s.Steps(40);
        float y = ball.transform.position.Y;
        // The floor spans y -1 to 0, so a centre below -1 has passed right through it, while a
        // resting ball of radius 0.5 sits near 0.5.
        if (fallsThrough) Assert.True(y < -1f, $"ball at {y}");
        else Assert.InRange(y, 0.4f, 0.6f);
    }

    [Theory]
    // threads   a body under a parent and one spinning past its limit among them
    [InlineData(1, true)]
    [InlineData(4, true)]
    [InlineData(1, false)]
    [InlineData(4, false)]
    public void Every_awake_body_of_a_large_pile_is_written_each_step_whatever_the_threads(int threads, bool odd)
    {
        using var s = new PhysicsScene();
        s.World.threads = threads;
        PhysicsScene.Box(new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80), name: "floor");
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 700; i++)
        {
            // 26 × 26 = 676 balls fill the first layer, and the last 24 start 1.2 higher over its
            // first row. Centres are 1.2 apart for a diameter of 0.8, so none overlap at the
            // start, and i % 3 staggers the heights by 0, 0.2 or 0.4.
            var ball = PhysicsScene.Sphere(new Vector3((i % 26) * 1.2f - 15f, 0.6f + (i / 676) * 1.2f + (i % 3) * 0.2f, (i / 26 % 26) * 1.2f - 15f), 0.4f, name: "ball" + i);
            var rb = PhysicsScene.Body(ball);
            rb.sleepThreshold = 0f;
            rb.interpolation = RigidbodyInterpolation.Interpolate;
            bodies.Add(rb);
        }
        // one body under a parent and one spinning past its limit: both are written on the game thread
        GameObject? child = null;
        Rigidbody? spin = null;
        if (odd)
        {
            var holder = new GameObject("holder");
            child = PhysicsScene.Sphere(new Vector3(20f, 3f, 20f), 0.4f, name: "child");
            // Passing true keeps the world position, so the child still starts at y 3, the height
            // the fall check below relies on.
            child.transform.SetParent(holder.transform, true);
            bodies.Add(PhysicsScene.Body(child));
            var spinner = PhysicsScene.Sphere(new Vector3(-20f, 3f, -20f), 0.4f, name: "spinner");
            spin = PhysicsScene.Body(spinner, gravity: false);
            spin.maxAngularVelocity = 2f;
            bodies.Add(spin);
        }
        s.Steps(1);
        // 50 is far above the limit of 2 set earlier, so the limit has to act during the steps
        // that follow.
        if (spin != null) spin.angularVelocity = new Vector3(0, 50f, 0);
        for (int step = 0; step < 8; step++)
        {
            s.Steps(1);
            foreach (var rb in bodies)
            {
                // Checked after every step and for every body, so a body left out of a single
                // write-back shows up with its name and step.
                Assert.True(Vector3.Distance(rb.position, rb.transform.position) < 1e-5f, $"{rb.name} step {step}");
                if (rb.interpolation != RigidbodyInterpolation.None) Assert.Equal(rb.transform.position, rb.curPos);   // drawn towards it
            }
        }
        if (odd)
        {
            Assert.True(child!.transform.position.Y < 2.9f, "the child body falls");
            // The speed must be cut to about 2, not to zero; the lower bound leaves room for a
            // slight loss over the steps.
            Assert.InRange(spin!.angularVelocity.Length(), 1.9f, 2.01f);
        }
        s.World.threads = 1;
    }
}

/*
 * Checks that a physics step picks up what the game changed on a body since the step before, and
 * that the step's own writes are not mistaken for such changes. Each test builds a PhysicsScene,
 * lets its bodies settle or fall, changes something through the transform or the Rigidbody, runs
 * s.Steps, then reads both the engine side (transform, velocity) and the Jitter side (jbody,
 * dirtyBodyCount, contactPairCount). The order matters throughout: a change shows its effect after
 * the following step. Expected numbers rest on a 0.02 s step, divided by World.substeps.
 */
using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.Physics;

/// <summary>The sync before a step visits only the bodies something changed: every way of changing one must reach it.</summary>
public class BodySyncTests
{
    [Theory]
    // how the game moves a resting body between steps           where its box must be after the next step
    [InlineData("its transform's position",                         3f, 1f, 0f)]
    [InlineData("its transform, twice before the step",             4f, 1f, 0f)]
    [InlineData("its transform's local position under a parent",    3f, 1f, 0f)]
    [InlineData("its parent",                                       2f, 1f, 0f)]
    [InlineData("its grandparent",                                  2f, 1f, 0f)]
    [InlineData("put under a moved parent, keeping local values",   2f, 1f, 0f)]
    [InlineData("its transform, right after a step wrote it",       3f, 1f, 0f)]
    [InlineData("its transform, in the same frame as it was made",  3f, 1f, 0f)]
    [InlineData("nothing",                                          0f, 1f, 0f)]
    public void A_body_moved_by_the_game_is_where_the_game_put_it_after_the_next_step(string how, float x, float y, float z)
    {
        // The box starts at (0, 1, 0) and both ancestors at the origin, so local and world values
        // agree until a case moves an ancestor. Moving either ancestor by 2 along X must therefore
        // carry the box to (2, 1, 0).
        using var s = new PhysicsScene();
        var grand = new GameObject("grand");
        var parent = new GameObject("parent");
        parent.transform.SetParent(grand.transform, false);
        var box = PhysicsScene.Box(new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f));
        if (how is "its transform's local position under a parent" or "its parent" or "its grandparent")
            box.transform.SetParent(parent.transform, true);
        var rb = PhysicsScene.Body(box, gravity: false);
        if (how == "its transform, in the same frame as it was made") box.transform.position = new Vector3(3, 1, 0);
        else
        {
            // 80 steps are 1.6 s, long enough without gravity for the box to fall asleep. The
            // change then has to reach a body that is at rest, which is the harder case for a sync
            // that visits changed bodies alone.
            s.Steps(80);
            Assert.True(rb.IsSleeping(), "a body left alone falls asleep");
        }
        switch (how)
        {
            case "its transform's position": box.transform.position = new Vector3(3, 1, 0); break;
            case "its transform, twice before the step":
                box.transform.position = new Vector3(3, 1, 0);
                box.transform.position = new Vector3(4, 1, 0);
                break;
            case "its transform's local position under a parent": box.transform.localPosition = new Vector3(3, 1, 0); break;
            case "its parent": parent.transform.position = new Vector3(2, 0, 0); break;
            case "its grandparent": grand.transform.position = new Vector3(2, 0, 0); break;
            case "put under a moved parent, keeping local values":
                // The parent moves first and the false argument keeps the local (0, 1, 0), so the
                // world position jumps to (2, 1, 0) through the change of parent, with no write to
                // the box's own position.
                parent.transform.position = new Vector3(2, 0, 0);
                box.transform.SetParent(parent.transform, false);
                break;
            case "its transform, right after a step wrote it":
                // Waking the box and giving it 0.5 m/s makes the step write the transform itself,
                // about 0.01 m along Z. The game's write straight after must still count as a
                // change, and the velocity is zeroed so the next step adds no drift.
                rb.WakeUp();
                rb.velocity = new Vector3(0, 0, 0.5f);
                s.Steps(1);
                box.transform.position = new Vector3(3, 1, 0);
                rb.velocity = Vector3.Zero;
                break;
        }
        s.Steps(1);
        // Body and transform are compared separately: a missed sync could leave the body at the
        // old place while the transform already shows the new one.
        var at = (Vector3)rb.jbody!.Position;
        Assert.True(Vector3.Distance(at, new Vector3(x, y, z)) < 0.02f, $"{how}: the body is at {at}");
        Assert.True(Vector3.Distance(box.transform.position, new Vector3(x, y, z)) < 0.02f, $"{how}: the transform is at {box.transform.position}");
    }

    [Theory]
    // what the game does to a resting kinematic body      speed during the step   speed in the step after
    [InlineData("MovePosition",                             50f,                    0f)]
    [InlineData("moves its transform",                      50f,                    0f)]
    [InlineData("moves its transform every step",           50f,                    50f)]
    [InlineData("nothing",                                  0f,                     0f)]
    public void A_kinematic_body_moves_at_the_speed_that_reaches_its_target_and_stops_when_left_alone(string what, float speed, float speedAfter)
    {
        using var s = new PhysicsScene();
        var box = PhysicsScene.Box(new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var rb = PhysicsScene.Body(box, kinematic: true);
        s.Steps(30);
        // k is the target on X in metres. The box starts at 0, so Move(1) and then Move(2) each
        // ask for 1 m in one step: 1 / 0.02 s = 50 m/s.
        void Move(int k)
        {
            if (what == "MovePosition") rb.MovePosition(new Vector3(k, 1, 0));
            else if (what != "nothing") box.transform.position = new Vector3(k, 1, 0);
        }
        Move(1);
        s.Steps(1);
        Assert.Equal(speed, rb.velocity.Length(), 2);
        if (what == "moves its transform every step") Move(2);
        // Without a second Move the target has been reached, so this step must bring the speed
        // back to 0 instead of carrying the 50 m/s on.
        s.Steps(1);
        Assert.Equal(speedAfter, rb.velocity.Length(), 2);
    }

    [Fact]
    public void Drag_given_to_a_resting_body_damps_it_from_the_next_step_and_a_new_step_length_damps_every_body_again()
    {
        using var s = new PhysicsScene();
        var a = PhysicsScene.Body(PhysicsScene.Box(new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f)), gravity: false);
        var b = PhysicsScene.Body(PhysicsScene.Box(new Vector3(3, 1, 0), new Vector3(0.5f, 0.5f, 0.5f)), gravity: false);
        s.Steps(80);
        a.drag = 5f;
        b.angularDrag = 2f;
        s.Steps(1);
        // The share of speed taken away per substep of length h, leaving 1 / (1 + drag * h). With
        // drag 5 and h = 0.02 / 2 = 0.01 it is 0.05 / 1.05, about 0.0476.
        static float Damp(float drag, float h) => drag * h / (1f + drag * h);
        Assert.Equal(Damp(5f, 0.01f), a.jbody!.Damping.linear, 5);
        Assert.Equal(Damp(2f, 0.01f), b.jbody!.Damping.angular, 5);
        // Four substeps halve h to 0.005, so drag 5 now gives 0.025 / 1.025, about 0.0244. Neither
        // body's drag is touched here, so the damping has to be worked out again because of the
        // step length alone.
        s.World.substeps = 4;
        s.Steps(1);
        Assert.Equal(Damp(5f, 0.005f), a.jbody!.Damping.linear, 5);
        Assert.Equal(0f, b.jbody!.Damping.linear);
        Assert.Equal(Damp(2f, 0.005f), b.jbody!.Damping.angular, 5);
        s.World.substeps = 2;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void The_steps_own_writes_of_a_falling_pile_leave_no_body_for_the_sync_before_the_next_step(int threads)
    {
        using var s = new PhysicsScene();
        s.World.threads = threads;
        PhysicsScene.Box(new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80), name: "floor");
        var balls = new List<GameObject>();
        // 25 balls to a row, 1.2 m apart with a diameter of 0.8 m, so they don't touch. The lowest
        // starts with its underside 1.6 m above the floor, so all 600 are still falling after
        // three steps and each step moves them.
        for (int i = 0; i < 600; i++)
        {
            var ball = PhysicsScene.Sphere(new Vector3((i % 25) * 1.2f - 15f, 2f + (i % 3) * 0.3f, (i / 25) * 1.2f - 15f), 0.4f, name: "ball" + i);
            PhysicsScene.Body(ball).sleepThreshold = 0f;
            balls.Add(ball);
        }
        s.Steps(3);
        // The steps wrote the transforms of the falling balls, yet none may be queued as changed
        // by the game. Otherwise each step would make work for the sync of the next.
        Assert.Equal(0, s.World.dirtyBodyCount);
        // One write from outside a step must queue exactly one body, which shows that the zero
        // above does not come from a count that stays at zero.
        balls[7].transform.position += Vector3.UnitY;
        Assert.Equal(1, s.World.dirtyBodyCount);
        s.Steps(1);
        Assert.Equal(0, s.World.dirtyBodyCount);
        s.World.threads = 1;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Bodies_of_a_pile_that_fall_asleep_are_left_where_the_physics_holds_them(int threads)
    {
        using var s = new PhysicsScene();
        s.World.threads = threads;
        PhysicsScene.Box(new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80), name: "floor");
        // balls that fall asleep while a crowd that never sleeps keeps the step busy
        var sleepers = new List<Rigidbody>();
        // Every 13th of the 650 balls may sleep, which makes 50 sleepers. The other 600 get a
        // sleep threshold of 0 and stay awake.
        for (int i = 0; i < 650; i++)
        {
            var ball = PhysicsScene.Sphere(new Vector3((i % 26) * 1.2f - 15f, 0.5f + (i % 4) * 0.05f, (i / 26) * 1.2f - 15f), 0.4f, name: "ball" + i);
            var rb = PhysicsScene.Body(ball);
            rb.interpolation = RigidbodyInterpolation.Interpolate;
            if (i % 13 == 0) sleepers.Add(rb);
            else rb.sleepThreshold = 0f;
        }
        // Waits at most 400 steps (8 s) and stops early once all sleepers rest. The loop also ends
        // when time runs out, so the assert after it tells the two outcomes apart.
        for (int k = 0; k < 400 && !sleepers.TrueForAll(b => b.IsSleeping()); k++) s.Steps(1);
        Assert.True(sleepers.TrueForAll(b => b.IsSleeping()), "the sleepers fall asleep");
        s.Steps(2);
        foreach (var rb in sleepers)
        {
            // A body's last movement before sleep must still reach its transform, or the object
            // would stay slightly off the place where the physics holds it.
            Assert.True(Vector3.Distance((Vector3)rb.jbody!.Position, rb.transform.position) < 1e-5f, rb.name);
            Assert.Equal(rb.transform.position, rb.curPos);     // drawn there
        }
        s.World.threads = 1;
    }

    [Theory]
    // what rests on or in the floor (or on a kinematic slab)               contacts   enters heard
    [InlineData("a dynamic box on the floor",                              1,         1)]
    [InlineData("a kinematic box sunk into the floor",                      0,         0)]
    [InlineData("a kinematic box sunk into a kinematic slab",               0,         0)]
    [InlineData("a dynamic box on a kinematic slab",                        1,         1)]
    [InlineData("a kinematic box sunk into the floor, then made dynamic",   1,         1)]
    public void Pairs_with_neither_side_dynamic_make_no_contact(string what, int contacts, int enters)
    {
        using var s = new PhysicsScene();
        bool slab = what.Contains("slab");
        var floor = PhysicsScene.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), name: "floor");
        if (slab) PhysicsScene.Body(floor, kinematic: true);
        bool dynamic = what.StartsWith("a dynamic");
        // the body first, kinematic from the start, then its collider
        var box = new GameObject("box");
        // The box has a half height of 0.4 and the floor's top is at 0. A dynamic one at 0.45
        // starts 0.05 above and drops onto it, while a kinematic one at 0.2 starts 0.2 deep in it,
        // so the shapes do overlap where no contact is expected.
        box.transform.position = new Vector3(0, dynamic ? 0.45f : 0.2f, 0);
        var rb = box.AddComponent<Rigidbody>();
        rb.isKinematic = !dynamic;
        rb.sleepThreshold = 0f;
        box.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.8f, 0.8f);
        var log = box.AddComponent<ContactLog>();
        s.Steps(10);
        // The overlap is already there when the box turns dynamic, so the pair skipped until now
        // has to be found without the box first leaving the floor.
        if (what.EndsWith("made dynamic")) { rb.isKinematic = false; s.Steps(3); }
        Assert.Equal(contacts, s.World.contactPairCount);
        Assert.Equal(enters, log.collisionEnter);
    }
}


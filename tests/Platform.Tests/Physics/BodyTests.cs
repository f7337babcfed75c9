/*
 * Tests how rigid bodies respond to forces, constraints, materials, changes of shape and broken
 * input, by stepping small scenes and comparing the outcome with hand-worked mechanics. Each test
 * owns a PhysicsScene, fills it through the static PhysicsScene helpers, advances it with s.Steps
 * at 0.02 s a step, and reads transforms, velocities or ray hits. Impulses and velocity changes
 * can be read back at once, while poses follow after a step. Tolerances leave room for the solver,
 * except where exact equality is the point, as in the determinism test.
 */
using System.Numerics;
using Strikeline.Platform;
using P = Strikeline.Platform.Physics;

namespace Strikeline.Platform.Tests.Physics;

public class BodyTests
{
    [Theory]
    // mode, mass, applied, expected velocity change after one 0.02 s step
    [InlineData(ForceMode.Force, 2f, 100f, 1f)]            // 100 N / 2 kg × 0.02 s
    [InlineData(ForceMode.Acceleration, 2f, 100f, 2f)]     // 100 m/s² × 0.02 s
    [InlineData(ForceMode.Impulse, 2f, 10f, 5f)]           // 10 N·s / 2 kg
    [InlineData(ForceMode.VelocityChange, 2f, 3f, 3f)]
    public void Force_modes_change_velocity_as_expected(ForceMode mode, float mass, float amount, float dv)
    {
        using var s = new PhysicsScene();
        var go = PhysicsScene.Sphere(Vector3.Zero, 0.5f);
        var rb = PhysicsScene.Body(go, mass, gravity: false);
        s.Steps(1);
        // The push is given once and one step is run. Force and Acceleration are therefore scaled
        // by 0.02 s, while Impulse and VelocityChange act in full whatever the step length.
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        s.Steps(1);
        Assert.Equal(dv, rb.velocity.X, 2);
        // and the object moved with it
        Assert.True(go.transform.position.X > 0f);
    }

    [Fact]
    public void Explosion_pushes_away_from_the_centre_falling_off_with_distance_and_lifts_with_the_upward_modifier()
    {
        using var s = new PhysicsScene();
        Rigidbody Ball(float x, float z)
        {
            var go = PhysicsScene.Sphere(new Vector3(x, 0, z), 0.5f);
            return PhysicsScene.Body(go, 1f, gravity: false);
        }
        var near = Ball(2, 0);
        var far = Ball(-5, 0);
        // The nearest point of this ball is 11.5 m from the blast, beyond the radius of 10, so its
        // velocity must stay exactly zero.
        var outside = Ball(0, 12);
        s.Steps(1);
        // Each ball weighs 1 kg, so the impulse equals the velocity gained: 20 * 0.85 = 17 m/s for
        // the near one and 20 * 0.55 = 11 m/s for the far one. No step follows, as the velocities
        // change at once.
        foreach (var rb in new[] { near, far, outside })
            rb.AddExplosionForce(20f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);

        // direction: straight away from the blast
        Assert.True(near.velocity.X > 0 && MathF.Abs(near.velocity.Y) < 1e-3f && MathF.Abs(near.velocity.Z) < 1e-3f, near.velocity.ToString());
        Assert.True(far.velocity.X < 0, far.velocity.ToString());
        // falloff: linear in the distance to the nearest surface point (1.5 m and 4.5 m of 10)
        Assert.Equal(20f * (1f - 1.5f / 10f), near.velocity.Length(), 2);
        Assert.Equal(20f * (1f - 4.5f / 10f), far.velocity.Length(), 2);
        Assert.Equal(Vector3.Zero, outside.velocity);

        var lifted = Ball(20, 0);
        s.Steps(1);
        // Ball and blast are at the same height, so without the upward modifier of 3 the push
        // would be purely along X. Any Y speed here comes from the modifier.
        lifted.AddExplosionForce(10f, new Vector3(18, 0, 0), 5f, 3f, ForceMode.VelocityChange);
        Assert.True(lifted.velocity.Y > 0.5f * lifted.velocity.X, lifted.velocity.ToString());
    }

    [Fact]
    public void Frozen_rotation_keeps_an_off_centre_impulse_from_turning_the_body()
    {
        using var s = new PhysicsScene();
        var free = PhysicsScene.Box(new Vector3(0, 0, 0), new Vector3(1, 2, 1), name: "free");
        var locked = PhysicsScene.Box(new Vector3(5, 0, 0), new Vector3(1, 2, 1), name: "locked");
        var rf = PhysicsScene.Body(free, gravity: false);
        var rl = PhysicsScene.Body(locked, gravity: false);
        rl.freezeRotation = true;
        s.Steps(1);
        // The impulse acts along Z, 1 m above the centre, which turns the free box about X. Both
        // boxes get the same push, so freezing the rotation is what sets them apart.
        rf.AddForceAtPosition(new Vector3(0, 0, 2f), free.transform.position + new Vector3(0, 1, 0), ForceMode.Impulse);
        rl.AddForceAtPosition(new Vector3(0, 0, 2f), locked.transform.position + new Vector3(0, 1, 0), ForceMode.Impulse);
        s.Steps(25);

        Assert.True(rf.angularVelocity.Length() > 0.5f, $"free body spins: {rf.angularVelocity}");
        Assert.True(Quat.Angle(Quaternion.Identity, free.transform.rotation) > 5f);
        Assert.Equal(Vector3.Zero, rl.angularVelocity);
        Assert.True(Quat.Angle(Quaternion.Identity, locked.transform.rotation) < 0.01f, locked.transform.rotation.ToString());
        // both still move by the full impulse
        Assert.Equal(2f, rl.velocity.Z, 2);
        Assert.Equal(2f, rf.velocity.Z, 2);

        // per-axis freezing: only turning about Y is allowed
        rl.constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ | RigidbodyConstraints.FreezePositionY;
        rl.AddTorque(new Vector3(5, 5, 5), ForceMode.VelocityChange);
        rl.AddForce(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        Assert.Equal(new Vector3(0, 5, 0), rl.angularVelocity);
        Assert.Equal(0f, rl.velocity.Y);
    }

    [Fact]
    public void A_stack_of_boxes_comes_to_rest_in_place()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), name: "floor");
        var boxes = new List<Rigidbody>();
        // The boxes are 1 m high with centres at 0.5, 1.5 and so on up to 4.5, so they start
        // exactly touching. Any later offset comes from the solver and not from a fall.
        for (int i = 0; i < 5; i++)
        {
            var b = PhysicsScene.Box(new Vector3(0, 0.5f + i * 1.0f, 0), Vector3.One, name: "b" + i);
            boxes.Add(PhysicsScene.Body(b, 1f));
        }
        s.Steps(250);   // 5 s
        for (int i = 0; i < boxes.Count; i++)
        {
            var p = boxes[i].transform.position;
            Assert.True(MathF.Abs(p.Y - (0.5f + i)) < 0.05f, $"box {i} at {p}");
            Assert.True(new Vector2(p.X, p.Z).Length() < 0.05f, $"box {i} drifted to {p}");
            Assert.True(boxes[i].velocity.Length() < 0.05f, $"box {i} still moving {boxes[i].velocity}");
        }
        // Asks for one sleeping box at least: a stack that kept trembling within the tolerances
        // above would never let a box fall asleep.
        Assert.Contains(boxes, b => b.IsSleeping());
    }

    [Fact]
    public void Kinematic_bodies_follow_their_transform_and_push_dynamic_ones_and_children_follow_parents()
    {
        using var s = new PhysicsScene();
        var pusher = PhysicsScene.Box(new Vector3(-2, 0.5f, 0), new Vector3(1, 1, 1), name: "pusher");
        var kin = PhysicsScene.Body(pusher, kinematic: true);
        PhysicsScene.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), name: "floor");
        var crate = PhysicsScene.Box(new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), name: "crate");
        var crateBody = PhysicsScene.Body(crate);
        s.Steps(10);
        // The pusher covers 50 * 0.05 = 2.5 m, and 1 m of that is the gap to the crate. Its front
        // face ends at X = 1.0, so the centre of the crate should be near 1.5. A single step
        // covers 0.05 m in 0.02 s, which is the reported 2.5 m/s.
        for (int i = 0; i < 50; i++) { pusher.transform.position += new Vector3(0.05f, 0, 0); s.Steps(1); }
        Assert.True(crate.transform.position.X > 1.0f, $"crate pushed to {crate.transform.position}");
        Assert.True(MathF.Abs(kin.position.X - pusher.transform.position.X) < 1e-4f);
        Assert.True(kin.velocity.X > 2f, "a moving kinematic body reports its speed");

        // a kinematic child under a moved parent moves along
        var parent = new GameObject("platform");
        var child = PhysicsScene.Box(new Vector3(10, 0, 10), Vector3.One, name: "child");
        child.transform.SetParent(parent.transform, true);
        PhysicsScene.Body(child, kinematic: true);
        s.Steps(1);
        // Moving the parent 5 m along Z takes the child's centre from Z = 10 to 15. Its near face
        // is then at 14.5, the distance the ray must report.
        parent.transform.position = new Vector3(0, 0, 5);
        s.Steps(1);
        Assert.True(P.Raycast(new Vector3(10, 0, 0), Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("child", hit.collider.name);
        Assert.Equal(14.5f, hit.distance, 2);

        // MovePosition moves a kinematic body during the next step
        kin.MovePosition(new Vector3(-10, 5, 0));
        Assert.NotEqual(new Vector3(-10, 5, 0), pusher.transform.position);
        s.Steps(1);
        Assert.Equal(new Vector3(-10, 5, 0), pusher.transform.position);
        _ = crateBody;
    }

    [Fact]
    public void Switching_kinematic_and_gravity_and_teleporting_through_the_transform()
    {
        using var s = new PhysicsScene();
        var go = PhysicsScene.Sphere(new Vector3(0, 10, 0), 0.5f);
        var rb = PhysicsScene.Body(go, kinematic: true);
        s.Steps(20);
        Assert.Equal(10f, go.transform.position.Y, 3);
        // From here the sphere falls from rest for 20 steps. Half of g times 0.4 s squared is
        // about 0.8 m, which gives roughly 9.2.
        rb.isKinematic = false;
        s.Steps(20);
        Assert.True(go.transform.position.Y is > 9.1f and < 9.3f, $"0.4 s of free fall: {go.transform.position}");
        rb.useGravity = false;
        // The fall has left a speed of almost 4 m/s. It has to be cleared along with gravity, or
        // the sphere would drift away from the teleport target during the five steps.
        rb.velocity = Vector3.Zero;
        go.transform.position = new Vector3(3, 3, 3);   // a teleport through the transform
        s.Steps(5);
        Assert.True(Vector3.Distance(new Vector3(3, 3, 3), go.transform.position) < 1e-3f, go.transform.position.ToString());
    }

    /// <summary>
    /// Sets useGravity to true again in each FixedUpdate. Assigning a value the body already has
    /// must change nothing about its motion.
    /// </summary>
    private sealed class GravityToucher : Behaviour
    {
        public Rigidbody rb = null!;
        protected internal override void FixedUpdate() => rb.useGravity = true; // same value every step
    }

    [Fact]
    public void Setting_gravity_to_the_value_it_has_every_step_keeps_full_gravity()
    {
        using var s = new PhysicsScene();
        // Two equal spheres fall from the same height, 5 m apart. Only b has its gravity set again
        // each step, so any difference in speed would come from that assignment.
        var a = PhysicsScene.Body(PhysicsScene.Sphere(new Vector3(0, 50, 0), 0.5f));
        var b = PhysicsScene.Body(PhysicsScene.Sphere(new Vector3(5, 50, 0), 0.5f));
        b.gameObject.AddComponent<GravityToucher>().rb = b;
        s.Steps(25);
        Assert.Equal(a.velocity.Y, b.velocity.Y, 3);
        Assert.True(a.velocity.Y < -4.5f, $"0.5 s of free fall: {a.velocity}");
    }

    [Fact]
    public void Drag_slows_a_body_and_sleep_can_be_forced_and_woken()
    {
        using var s = new PhysicsScene();
        var go = PhysicsScene.Sphere(Vector3.Zero, 0.5f);
        var rb = PhysicsScene.Body(go, gravity: false);
        rb.drag = 1f;
        s.Steps(1);
        rb.velocity = new Vector3(10, 0, 0);
        // In 100 substeps of 0.01 s each divides the speed by 1.01, leaving about 3.7 of the 10
        // m/s.
        s.Steps(50);    // 1 s with drag 1: roughly 1/e of the speed is left
        Assert.InRange(rb.velocity.X, 3.3f, 4.0f);

        rb.Sleep();
        Assert.True(rb.IsSleeping());
        s.Steps(3);
        Assert.True(rb.IsSleeping());
        var at = go.transform.position;
        rb.WakeUp();
        Assert.False(rb.IsSleeping());
        rb.AddForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        s.Steps(3);
        Assert.True(go.transform.position.Z > at.Z);
    }

    [Fact]
    public void Centre_of_mass_follows_an_offset_collider_and_mass_must_be_positive()
    {
        using var s = new PhysicsScene();
        var go = new GameObject("offset");
        var c = go.AddComponent<CapsuleCollider>();
        // The offset collider is the body's only shape, so the centre of mass must move to (0, 1,
        // 0) while the object's own position stays the origin of the body.
        c.center = new Vector3(0, 1, 0);
        var rb = go.AddComponent<Rigidbody>();
        s.Steps(1);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), rb.centerOfMass) < 1e-4f);
        Assert.True(Vector3.Distance(go.transform.position + new Vector3(0, 1, 0), rb.worldCenterOfMass) < 0.05f);
        // Zero is refused at the setter, before it could be used as a divisor for forces. The
        // capsule's direction is checked the same way.
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.mass = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => c.direction = 3);
    }

    /// <summary>
    /// The values are always 0.2 and 0.6, so the result shows which mode won. Average yields to
    /// Minimum, Minimum to Multiply (0.2 * 0.6 = 0.12), and Multiply to Maximum.
    /// </summary>
    [Theory]
    [InlineData(PhysicMaterialCombine.Average, PhysicMaterialCombine.Average, 0.4f)]
    [InlineData(PhysicMaterialCombine.Minimum, PhysicMaterialCombine.Average, 0.2f)]
    [InlineData(PhysicMaterialCombine.Maximum, PhysicMaterialCombine.Minimum, 0.6f)]
    [InlineData(PhysicMaterialCombine.Multiply, PhysicMaterialCombine.Minimum, 0.12f)]
    [InlineData(PhysicMaterialCombine.Multiply, PhysicMaterialCombine.Maximum, 0.6f)]
    public void Material_values_combine_by_the_stronger_mode(PhysicMaterialCombine a, PhysicMaterialCombine b, float expected)
        => Assert.Equal(expected, PhysicMaterial.Combine(0.2f, a, 0.6f, b), 4);

    [Fact]
    public void Friction_combine_minimum_lets_a_box_slide_and_maximum_holds_it()
    {
        // Launches a box at 5 m/s and returns how far it slid in 1 s. Each call has its own scene,
        // so the two runs share nothing.
        float Slide(PhysicMaterialCombine mode, float friction)
        {
            using var s = new PhysicsScene();
            PhysicsScene.Box(new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), name: "floor");
            var box = PhysicsScene.Box(new Vector3(0, 0.5f, 0), Vector3.One, name: "box");
            var rb = PhysicsScene.Body(box);
            var m = box.GetComponent<BoxCollider>()!.material;
            m.dynamicFriction = m.staticFriction = friction;
            m.frictionCombine = mode;
            // The box settles on the floor first, so the slide starts from a resting contact.
            s.Steps(10);
            rb.velocity = new Vector3(5, 0, 0);
            s.Steps(50);
            return box.transform.position.X;
        }
        // At a friction of 0.01 the box hardly slows and gets almost 5 m in the second. At 1 it
        // brakes with about g and stops after v² / 2g, some 1.3 m. The limits of 4 and 2 lie
        // between these.
        float slippery = Slide(PhysicMaterialCombine.Minimum, 0.01f);
        float grippy = Slide(PhysicMaterialCombine.Maximum, 1f);
        Assert.True(slippery > 4f, $"slid {slippery}");
        Assert.True(grippy < 2f, $"slid {grippy}");
    }

    [Fact]
    public void Material_of_a_template_copy_is_shared_until_asked_for_and_each_collider_gets_its_own()
    {
        using var s = new PhysicsScene();
        var shared = new PhysicMaterial("ice") { dynamicFriction = 0.05f };
        var t = GameObject.CreateTemplate("crate");
        var c = t.AddComponent<BoxCollider>();
        c.sharedMaterial = shared;
        c.size = new Vector3(2, 2, 2);
        var copy = EngineObject.Instantiate(t);
        var cc = copy.GetComponent<BoxCollider>()!;
        Assert.Same(shared, cc.sharedMaterial);
        Assert.Equal(new Vector3(2, 2, 2), cc.size);
        // Reading material gives this collider a copy of its own and puts it in place of the
        // shared one. The write of 0.9 therefore stays with this crate, and the shared material
        // keeps its 0.05.
        cc.material.dynamicFriction = 0.9f;
        Assert.Equal(0.05f, shared.dynamicFriction);
        Assert.NotSame(shared, cc.sharedMaterial);
    }
}

public class DeterminismTests
{
    /// <summary>
    /// Builds the pile from nothing, runs it for 3 s and returns the final positions in order of
    /// creation, so two runs can be compared entry by entry.
    /// </summary>
    private static List<Vector3> Run()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), name: "floor");
        var bodies = new List<Rigidbody>();
        // Boxes and spheres alternate and are shifted sideways by different amounts, so they
        // tumble over each other and produce many contacts. A change in the order in which those
        // are solved would show in the end positions.
        for (int i = 0; i < 12; i++)
        {
            var go = i % 2 == 0
                ? PhysicsScene.Box(new Vector3((i % 4) * 0.3f, 1 + i * 0.9f, (i % 3) * 0.2f), new Vector3(0.8f, 0.8f, 0.8f))
                : PhysicsScene.Sphere(new Vector3((i % 4) * 0.3f, 1 + i * 0.9f, (i % 3) * 0.2f), 0.4f);
            bodies.Add(PhysicsScene.Body(go));
        }
        s.Steps(150);
        // ToList reads the positions now, while the scene still exists. A lazy query would run
        // only after the scene is disposed on return.
        return bodies.Select(b => b.transform.position).ToList();
    }

    /// <summary>
    /// Compares the floats without a tolerance: the smallest difference between the runs fails the
    /// test.
    /// </summary>
    [Fact]
    public void The_same_scene_stepped_twice_ends_in_exactly_the_same_state()
        => Assert.Equal(Run(), Run());
}

public class CompoundBodyTests
{
    [Fact]
    public void Child_colliders_join_the_parent_body_keep_their_layer_and_follow_local_moves()
    {
        using var s = new PhysicsScene();
        var root = new GameObject("player") { layer = 11 };
        var rb = PhysicsScene.Body(root, gravity: false);
        root.AddComponent<CapsuleCollider>();
        // The sphere gets no body of its own. Once parented it becomes part of the root's body,
        // but stays on layer 20 while the root is on 11.
        var lean = PhysicsScene.Sphere(new Vector3(0, 1.5f, 0), 0.3f, layer: 20, name: "lean");
        lean.transform.SetParent(root.transform, true);
        s.Steps(1);
        var leanCol = lean.GetComponent<SphereCollider>()!;
        Assert.Same(rb, leanCol.attachedRigidbody);

        // The mask lets only layer 20 through. The hit names the child as collider but the root as
        // rigidbody and transform, so a caller can tell the part from the whole.
        Assert.True(P.Raycast(new Vector3(0, 1.5f, -5), Vector3.UnitZ, out var hit, 10f, 1 << 20));
        Assert.Same(leanCol, hit.collider);
        Assert.Same(rb, hit.rigidbody);
        Assert.Same(root.transform, hit.transform);
        // This ray runs through the capsule at height 0 and must miss, which shows that layers are
        // filtered by collider and not by body.
        Assert.False(P.Raycast(new Vector3(0, 0, -5), Vector3.UnitZ, 10f, 1 << 20), "the capsule is on layer 11");

        // the lean collider moves sideways relative to the body
        lean.transform.localPosition = new Vector3(1f, 1.5f, 0);
        s.Steps(1);
        // The old place must be empty as well: a shape added at the new offset without removing
        // the old one would still be hit here.
        Assert.False(P.Raycast(new Vector3(0, 1.5f, -5), Vector3.UnitZ, 10f, 1 << 20));
        Assert.True(P.Raycast(new Vector3(1f, 1.5f, -5), Vector3.UnitZ, 10f, 1 << 20));

        // the body carries both along
        rb.velocity = new Vector3(0, 0, 2);
        // 25 steps at 2 m/s carry the body 1 m along Z. The ray starts at Z = -5, so it meets the
        // sphere of radius 0.3 after 5 + 1 - 0.3 = 5.7 m.
        s.Steps(25);
        Assert.True(P.Raycast(new Vector3(1f, 1.5f, -5), Vector3.UnitZ, out hit, 10f, 1 << 20));
        Assert.InRange(hit.distance, 5f + 1f - 0.3f - 0.05f, 5f + 1f - 0.3f + 0.05f);

        // unparented, it becomes a static collider of its own
        lean.transform.SetParent(null, true);
        s.Steps(1);
        Assert.Null(leanCol.attachedRigidbody);
    }
}

public class ResizeTests
{
    [Fact]
    public void A_resting_capsule_changing_height_every_step_stays_on_the_floor()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), name: "floor");
        var player = new GameObject("player");
        player.transform.position = new Vector3(0, 1f, 0);
        var cap = player.AddComponent<CapsuleCollider>();
        cap.height = 2f;
        var rb = PhysicsScene.Body(player, 80f);
        rb.freezeRotation = true;
        // Keeps the capsule awake, so it goes on falling and resting as its height changes. With
        // the frozen rotation it also stays upright, and its height alone decides where the centre
        // rests.
        rb.sleepThreshold = 0f;
        s.Steps(50);
        Assert.InRange(player.transform.position.Y, 0.95f, 1.05f);

        // The last pass has i = 39, so the height ends at 2 - 0.78 = 1.22. Half of that, 0.61, is
        // where the centre should rest above the floor.
        for (int i = 0; i < 40; i++) { cap.height = 2f - i * 0.02f; s.Steps(1); }       // crouching down to 1.2
        s.Steps(30);
        // the capsule shrank about its centre: the body sinks until its bottom rests again
        Assert.InRange(player.transform.position.Y, 0.57f, 0.67f);
        Assert.True(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        // The top seen by a ray must lie 0.61 above the centre too, which shows that queries use
        // the resized shape and not the first one.
        Assert.InRange(hit.point.Y, player.transform.position.Y + 0.59f, player.transform.position.Y + 0.63f);
    }

    [Theory]
    [InlineData("position")]
    [InlineData("rotation")]
    [InlineData("velocity")]
    [InlineData("angularVelocity")]
    [InlineData("force")]
    public void A_body_with_a_non_finite_pose_or_velocity_is_put_back_at_rest_and_reported_once(string broken)
    {
        using var s = new PhysicsScene();
        using var log = new LogCapture("wild ball");
        PhysicsScene.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), name: "floor");
        var go = PhysicsScene.Sphere(new Vector3(1, 0.5f, 0), 0.5f, name: "wild ball");
        var rb = PhysicsScene.Body(go, 1f);
        // A second ball in the same scene, to show that repairing one body leaves the others where
        // they are.
        var bystander = PhysicsScene.Body(PhysicsScene.Sphere(new Vector3(-3, 0.5f, 0), 0.5f, name: "calm ball"), 1f);
        s.Steps(20);
        // Taken after the ball has settled. It is the last good pose, and the one the body has to
        // return to.
        var rested = go.transform.position;

        switch (broken)
        {
            case "position": go.transform.position = new Vector3(float.NaN, 0, 0); break;
            case "rotation": go.transform.rotation = new Quaternion(float.NaN, 0, 0, 1); break;
            case "velocity": rb.velocity = new Vector3(0, float.PositiveInfinity, 0); break;
            case "angularVelocity": rb.angularVelocity = new Vector3(float.NaN, 0, 0); break;
            // Each push is finite, but their sum of 6e38 exceeds the largest float, about 3.4e38,
            // and becomes infinity. The bad value thus arises inside the body from input that
            // looks valid.
            case "force": rb.AddForce(new Vector3(3e38f, 3e38f, 0), ForceMode.VelocityChange); rb.AddForce(new Vector3(3e38f, 3e38f, 0), ForceMode.VelocityChange); break;
        }
        s.Steps(30); // RethrowHookExceptions: a throwing step fails the test

        Assert.Equal(rested.X, go.transform.position.X, 2);
        Assert.Equal(rested.Y, go.transform.position.Y, 2);
        Assert.True(float.IsFinite(rb.velocity.Length()) && rb.velocity.Length() < 0.1f, rb.velocity.ToString());
        // 30 steps ran after the damage, and a single error may be logged. A body that was
        // reported but not repaired would log again on later steps.
        Assert.Single(log.Lines(LogLevel.Error));
        Assert.Contains("non-finite", log.Lines(LogLevel.Error).Single());
        Assert.Equal(-3f, bystander.transform.position.X, 2);

        // the body works normally afterwards
        rb.AddForce(new Vector3(2, 0, 0), ForceMode.VelocityChange);
        s.Steps(5);
        Assert.True(go.transform.position.X > rested.X + 0.05f);
    }
}

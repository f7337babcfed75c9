/*
 * Tests picking up, carrying, dropping and throwing loose bodies with the player's controls. Crate
 * puts a body within reach of the view, a held Use key grabs it after a short delay, and letting
 * go, firing or moving too far away ends the hold. The tests press keys and step time, then read
 * the held body and its physics values, so each first waits for the scene to settle.
 */
using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Tests.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Player;

public sealed class DragTests : IDisposable
{
    private readonly WeaponsFixture f = new();

    public void Dispose() => f.Dispose();

    private DragRigidbody Drag => f.Player.Root.GetComponent<DragRigidbody>()!;

    /// <summary>A loose crate in front of the view, resting on a stand at eye height so the grab ray meets it.</summary>
    private Rigidbody Crate(float mass = 5f, float z = 1.6f)
    {
        // The stand's top is at 0.85 + 0.85 = 1.7 and the crate's underside at 1.95 - 0.2 = 1.75,
        // so the crate drops a hair and then rests. The second of waiting in the tests gives it
        // time for that.
        var stand = f.Target(new Vector3(0f, 0.85f, z), new Vector3(0.6f, 1.7f, 0.6f));
        stand.name = "Stand";
        var go = f.Target(new Vector3(0f, 1.95f, z), new Vector3(0.4f, 0.4f, 0.4f));
        go.name = "Crate";
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        // Values unlike those used while carrying, so that the test can tell whether they are put
        // back.
        rb.drag = 0.1f;
        rb.angularDrag = 0.2f;
        return rb;
    }

    /// <summary>
    /// Brackets the delay of 0.3 s: a press of 0.2 s and a hold of 0.25 s grab nothing, while 0.35
    /// s does. The grab raises the drag to 10, and letting go must restore both drags and the
    /// walker's flag.
    /// </summary>
    [Fact]
    public void A_short_tap_never_grabs_and_a_hold_grabs_after_three_tenths()
    {
        var crate = Crate();
        f.Seconds(1f);
        f.Hold("Use", 0.2f);
        f.Frames(3);
        Assert.Null(Drag.Held);
        f.Seconds(0.5f);
        f.Controls.Hold("Use");
        f.Seconds(0.25f);
        Assert.Null(Drag.Held);
        f.Seconds(0.1f);
        Assert.Same(crate, Drag.Held);
        Assert.True(f.Player.Walker.holdingObject);
        Assert.Equal(10f, crate.drag);
        // carried at the grab distance in front of the view
        f.Seconds(1f);
        var cam = f.Player.MainCamera.transform.position;
        Assert.InRange(Vector3.Distance(cam, crate.position), 0.9f, 1.8f);
        f.Controls.Release("Use");
        f.Frames(2);
        Assert.Null(Drag.Held);
        Assert.False(f.Player.Walker.holdingObject);
        Assert.Equal(0.1f, crate.drag, 3);
        Assert.Equal(0.2f, crate.angularDrag, 3);
    }

    [Theory]
    // mass of the body, impulse of the throw (7 × mass, 0.5 for bodies under 1)
    [InlineData(0.4f, 3.5f)]
    [InlineData(4f, 28f)]
    public void Fire_throws_the_held_body_with_seven_times_its_mass(float mass, float impulse)
    {
        var crate = Crate(mass);
        f.Seconds(1f);
        f.Controls.Hold("Use");
        f.Seconds(0.5f);
        Assert.Same(crate, Drag.Held);
        f.Seconds(0.5f);
        // Taken while the crate is being carried, as it may already be moving; only the speed
        // gained from the throw counts.
        var before = crate.velocity;
        var aim = f.Player.MainCamera.transform.forward;
        var log = new List<Vector3>();
        // the impulse is applied in the frame of the fire press; read the body's speed along the aim just after it
        f.Controls.Hold("Fire");
        f.Frames(1);
        f.Controls.Release("Fire");
        float gained = Vector3.Dot(crate.velocity - before, aim) * crate.mass;
        f.Frames(1);
        // Speed along the aim times mass gives the impulse. The larger of two frames is used
        // because the gain may show only after the next physics step.
        gained = MathF.Max(gained, Vector3.Dot(crate.velocity - before, aim) * crate.mass);
        Assert.Null(Drag.Held);
        Assert.InRange(gained, impulse * 0.8f, impulse * 1.15f);
        _ = log;
    }

    /// <summary>
    /// Made kinematic, the crate stays put while the player walks off, so the distance grows until
    /// the hold breaks. The 0.3 on top allows for the ground covered before the drop is seen.
    /// </summary>
    [Fact]
    public void A_body_left_behind_is_dropped_past_one_and_four_tenths_of_the_reach()
    {
        var crate = Crate();
        f.Seconds(1f);
        f.Controls.Hold("Use");
        f.Seconds(0.5f);
        Assert.Same(crate, Drag.Held);
        // the crate is caught behind a bar while the player backs away
        crate.isKinematic = true;
        f.Controls.Hold("Back");
        float reach = Drag.reachDistanceAmt * DragRigidbody.DropReachFactor;
        Assert.True(f.Until(() => Drag.Held == null, 5f));
        float d = Vector3.Distance(f.Player.MainCamera.transform.position, crate.position);
        Assert.InRange(d, reach, reach + 0.3f);
    }

    /// <summary>
    /// The grab is tried once per press: a crate that appears at 0.5 s, after the delay has run
    /// out, is ignored until the key is released and held again.
    /// </summary>
    [Fact]
    public void A_hold_with_nothing_in_reach_grabs_nothing_for_the_rest_of_that_press()
    {
        f.Seconds(1f);
        f.Controls.Hold("Use");
        f.Seconds(0.5f);
        var crate = Crate();
        f.Seconds(0.5f);
        Assert.Null(Drag.Held);
        f.Controls.Release("Use");
        f.Seconds(0.5f);
        f.Controls.Hold("Use");
        f.Seconds(0.5f);
        Assert.Same(crate, Drag.Held);
    }

    [Fact]
    public void The_grab_reach_scales_with_the_capsule_against_the_reference_height()
    {
        f.Frames(2);
        // 2.5 / (1 − (2.0 − 2.24) / 2.0)
        Assert.Equal(2.5f / 1.12f, Drag.reachDistanceAmt, 3);
    }
}

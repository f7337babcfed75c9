using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.Physics;

public class DrawPoseTests
{
    [Theory]
    // frames per second; with 50 Hz steps the body's step pose moves on some frames and not on others
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(30)]
    public void A_body_with_interpolation_is_drawn_moving_the_same_distance_every_frame(int hz)
    {
        using var s = new PhysicsScene();
        var go = PhysicsScene.Sphere(Vector3.Zero, 0.5f);
        var child = new GameObject("marker");
        child.transform.SetParent(go.transform, false);
        child.transform.localPosition = new Vector3(0f, 1f, 0f);
        var rb = PhysicsScene.Body(go, gravity: false);
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        rb.drag = 0f;
        s.Steps(1);
        rb.velocity = new Vector3(3f, 0f, 0f);
        var drawn = new List<float>();
        var drawnChild = new List<float>();
        s.Host.Runtime.Render.Add(() => { drawn.Add(go.transform.position.X); drawnChild.Add(child.transform.position.X); });
        double dt = 1.0 / hz;
        s.Host.Step(hz / 2, dt); // under way
        drawn.Clear(); drawnChild.Clear();
        float x0 = go.transform.position.X;
        int steps0 = s.Host.Runtime.Clock.PhysicsSteps;
        var stepPoses = new List<float>();
        for (int i = 0; i < hz; i++) { s.Host.Step(dt); stepPoses.Add(go.transform.position.X); }

        float expected = 3f * (float)dt;
        for (int i = 1; i < drawn.Count; i++)
        {
            Assert.Equal(expected, drawn[i] - drawn[i - 1], 3);
            Assert.Equal(drawn[i], drawnChild[i], 4); // what sits on the body is drawn with it
        }
        // outside the render phase the transform holds the physics pose, and showing the drawn pose moved nothing
        Assert.Equal(rb.position.X, stepPoses[^1], 4);
        Assert.Equal(x0 + 3f * 0.02f * (s.Host.Runtime.Clock.PhysicsSteps - steps0), stepPoses[^1], 3);
    }

    [Fact]
    public void A_body_the_game_moved_since_the_last_step_is_drawn_where_the_game_put_it()
    {
        using var s = new PhysicsScene();
        var go = PhysicsScene.Sphere(Vector3.Zero, 0.5f);
        var rb = PhysicsScene.Body(go, gravity: false);
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        s.Steps(2);
        rb.velocity = new Vector3(3f, 0f, 0f);
        s.Host.Step(10, 1.0 / 60);
        float seen = float.NaN;
        s.Host.Runtime.Render.Add(() => seen = go.transform.position.X);
        go.transform.position = new Vector3(50f, 0f, 0f);   // a teleport by game code, after this frame's steps would run
        s.Host.Step(1.0 / 60);
        Assert.InRange(seen, 49.9f, 50.2f);
    }
}

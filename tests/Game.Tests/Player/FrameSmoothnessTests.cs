/*
 * Drives a spawned walker through the host one frame at a time with Forward held, checking that
 * the body answers within the first frame and that the camera then advances evenly at different
 * frame rates.
 */
using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Player;

public sealed class FrameSmoothnessTests : IDisposable
{
    private readonly WalkerFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void A_held_Forward_moves_the_body_in_the_first_frame_it_is_held()
    {
        f.Spawn(new Vector3(0f, 1.05f, 0f));
        f.Host.Step(30, 0.02); // one physics step a frame
        float z = f.Position.Z;
        f.Controls.Hold("Forward");
        f.Host.Step(0.02);
        Assert.True(f.Position.Z > z + 1e-5f, $"the body did not move in the first frame: {z} → {f.Position.Z}");
    }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void The_view_moves_the_same_distance_every_frame_in_a_steady_walk(int hz)
    {
        double dt = 1.0 / hz;
        f.Spawn(new Vector3(0f, 1.05f, -60f));
        f.Controls.Hold("Forward");
        f.Host.Step(3 * hz, dt); // up to walking speed
        var cam = f.Rig.MainCamera.transform;
        var z = new List<float> { cam.position.Z };
        for (int i = 0; i < hz; i++) { f.Host.Step(dt); z.Add(cam.position.Z); }
        var steps = z.Zip(z.Skip(1), (a, b) => b - a).ToList();
        float mean = steps.Average();
        // The floor is half a metre per second times the frame time, about 0.0083 m at 60 Hz.
        // Without it a camera that never moved would pass the evenness check below with all-zero
        // steps.
        Assert.True(mean > 0.5f * (float)dt, $"not walking: {mean} m a frame");
        for (int i = 1; i < steps.Count; i++)
            Assert.True(MathF.Abs(steps[i] - steps[i - 1]) <= 0.05f * mean, $"frame {i}: {steps[i - 1]} then {steps[i]} m");
    }
}

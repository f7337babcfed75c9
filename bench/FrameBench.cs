using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Bench;

/// <summary>
/// How smoothly the view moves in a steady walk at 60 and 144 frames a second while physics steps at 50 Hz: the
/// camera's forward displacement per frame and how much it changes from one frame to the next (as a share of the
/// mean), next to the same figures for the body's physics-step pose, which is what the view followed before it was
/// interpolated. And the input lag: physics steps that run after Forward is first held before the body moves.
/// </summary>
public static class FrameBench
{
    public static void Run(BenchReport report)
    {
        EngineLog.MinimumLevel = LogLevel.Warning;
        EngineLog.ToConsole = false;
        foreach (int hz in new[] { 60, 144 })
        {
            var (camera, body, lag) = Walk(hz);
            report.Figure($"camera_step_m_{hz}hz", camera.mean, "m");
            report.Figure($"camera_step_change_max_{hz}hz", camera.maxChange * 100.0, "%");
            report.Figure($"body_step_pose_change_max_{hz}hz", body.maxChange * 100.0, "%");
            report.Figure($"input_lag_steps_{hz}hz", lag, "physics steps");
        }
    }

    private static ((double mean, double maxChange) camera, (double mean, double maxChange) body, int lag) Walk(int hz)
    {
        double dt = 1.0 / hz;
        using var host = new GameHost(options: new HostOptions { FixedFrameTime = dt });
        BenchStage.Floor(400f);
        var rig = PlayerPrefab.Create(new Vector3(0f, 1.05f, -150f));
        var cam = rig.MainCamera.transform;
        var bodyT = rig.Root.transform;
        host.Step((int)(1.5 * hz)); // settle on the floor

        // input lag: hold Forward from the next frame and count the physics steps that run before the body moves
        // (0: the first step after the press moves it); the worst of presses at different phases of the 50 Hz steps
        var input = ScriptedPlayerInput.For(host.Runtime);
        int lag = 0;
        for (int trial = 0; trial < 12; trial++)
        {
            host.Step(hz + trial); // stand still, and shift the press against the steps
            input.Hold("Forward", 1_000_000);
            float z0 = bodyT.position.Z;
            int steps0 = host.Runtime.Clock.PhysicsSteps;
            for (int i = 1; i <= hz; i++)
            {
                host.Step();
                if (bodyT.position.Z > z0 + 1e-6f) { lag = Math.Max(lag, host.Runtime.Clock.PhysicsSteps - steps0 - 1); break; }
            }
            input.Hold("Forward", 1);
            host.Step(2);
        }
        input.Hold("Forward", 1_000_000);

        host.Step(3 * hz); // reach walking speed
        int frames = 2 * hz;
        var camZ = new double[frames + 1];
        var bodyZ = new double[frames + 1];
        camZ[0] = cam.position.Z; bodyZ[0] = bodyT.position.Z;
        for (int i = 1; i <= frames; i++)
        {
            host.Step();
            camZ[i] = cam.position.Z;
            bodyZ[i] = bodyT.position.Z;
        }
        return (Steadiness(camZ), Steadiness(bodyZ), lag);
    }

    /// <summary>Mean displacement per frame, and the largest change between two frames' displacements over that mean.</summary>
    private static (double mean, double maxChange) Steadiness(double[] z)
    {
        int n = z.Length - 1;
        double sum = 0, maxChange = 0;
        for (int i = 1; i <= n; i++) sum += z[i] - z[i - 1];
        double mean = sum / n;
        for (int i = 2; i <= n; i++)
            maxChange = Math.Max(maxChange, Math.Abs((z[i] - z[i - 1]) - (z[i - 1] - z[i - 2])) / mean);
        return (mean, maxChange);
    }
}

using Strikeline.Platform;

namespace Strikeline.Platform.Tests.Core;

public class FrameClockTests
{
    [Theory]
    // frame time, frames, game time dropped by the step clamp, "running slowly" lines (at most one a second)
    [InlineData(1.0 / 60, 120, 0.0, 0)]
    [InlineData(0.16, 5, 0.0, 0)]      // exactly 8 steps a frame: nothing dropped
    [InlineData(0.25, 3, 0.27, 1)]     // 12.5 steps of time, 8 run: 0.09 s a frame
    [InlineData(0.3, 10, 1.4, 3)]      // 3 s of real time: lines at 0.3, 1.5 and 2.7 s
    [InlineData(5.0, 1, 0.1733, 1)]    // a hitch feeds at most a third of a second
    public void Time_the_step_clamp_drops_is_counted_and_reported_once_a_second(double dt, int frames, double dropped, int lines)
    {
        using var g = new TestGame();
        int thread = Environment.CurrentManagedThreadId, said = 0;
        void Sink(LogEntry e) { if (Environment.CurrentManagedThreadId == thread && e.Message.StartsWith("running slowly")) said++; }
        EngineLog.AddSink(Sink);
        try { g.Step(frames, dt); }
        finally { EngineLog.RemoveSink(Sink); }
        Assert.Equal(dropped, g.Rt.Clock.DroppedTime, 3);
        Assert.Equal(lines, said);
        Assert.Contains($"\"droppedTime\":{Math.Round(g.Rt.Clock.DroppedTime, 4).ToString(System.Globalization.CultureInfo.InvariantCulture)}", g.Rt.Commands.StatusJson());
    }

    [Theory]
    // frame time, and the game time a frame covers: never more than its 8 physics steps follow, so bodies, frame
    // hooks and script seconds keep the same pace however slow the frames
    [InlineData(1.0 / 60, 1.0 / 60)]
    [InlineData(0.16, 0.16)]
    [InlineData(0.25, 0.16)]
    [InlineData(5.0, 0.16)]
    public void The_game_clock_goes_no_further_in_a_frame_than_its_physics_steps(double dt, double covered)
    {
        using var g = new TestGame();
        g.Step(1, 1.0 / 60);
        double game = g.Rt.Clock.GameTime, audio = g.Rt.Clock.AudioTime;
        int steps = g.Rt.Clock.PhysicsSteps;
        g.Step(10, dt);
        Assert.Equal(10 * covered, g.Rt.Clock.GameTime - game, 4);
        // the physics steps cover the same time, to a step
        Assert.InRange((g.Rt.Clock.PhysicsSteps - steps) * 0.02, 10 * covered - 0.02 - 1e-4, 10 * covered + 0.02 + 1e-4);
        // without a sound device the audio clock keeps the game's pace
        Assert.Equal(10 * covered, g.Rt.Clock.AudioTime - audio, 4);
    }

    [Fact]
    public void Scene_loads_in_slow_motion_leave_fifty_physics_steps_a_second()
    {
        using var g = new TestGame();
        g.Rt.Scenes.Register("Level", 0, _ => { });
        for (int i = 0; i < 3; i++)
        {
            // slow motion scales the step from the run's own one, as bullet time does, then the level reloads
            g.Rt.Clock.timeScale = 0.35f;
            g.Rt.Clock.fixedDeltaTime = g.Rt.Clock.baseFixedDeltaTime * 0.35f;
            g.Step(10);
            g.Rt.Scenes.LoadSceneNow("Level");
            g.Rt.Clock.timeScale = 1f;
        }
        int before = g.Rt.Clock.PhysicsSteps;
        g.Step(60);
        Assert.Equal(50, g.Rt.Clock.PhysicsSteps - before);
    }
}

public class EarlyUpdateTests
{
    private sealed class InputReader : Recorder
    {
        protected internal override void EarlyUpdate() => journal?.Add($"{label}.EarlyUpdate");
    }

    [Fact]
    public void Early_hooks_run_after_first_runs_and_before_the_physics_steps_of_the_same_frame()
    {
        using var g = new TestGame();
        var j = new Journal();
        var r = new GameObject("reader").Add<InputReader>(j, "r");
        g.Step(1, 0.02);
        Assert.Equal(["r.Start", "r.EarlyUpdate", "r.FixedUpdate", "r.Update", "r.LateUpdate"], j.Lines);
        j.Clear();
        r.enabled = false;
        g.Step(1, 0.02);
        Assert.Equal(["r.OnDisable"], j.Lines);
    }
}

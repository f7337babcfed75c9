using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Player;

public sealed class PlayerCommandsTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly PlayerPrefab rig;
    private readonly StringWriter output = new();

    public PlayerCommandsTests()
    {
        host.Runtime.RethrowHookExceptions = true;
        host.Runtime.Commands.Output = output;
        PlayerCommands.Register(host.Runtime);
        rig = PlayerPrefab.Create(new System.Numerics.Vector3(0, 0, 0));
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Hold_starts_next_frame_and_lasts_its_frames_while_the_script_goes_on()
    {
        host.Runtime.Commands.Enqueue("hold Forward 3");
        host.Runtime.Commands.Enqueue("press jump");
        var seen = new List<(bool fwd, bool jump)>();
        for (int i = 0; i < 6; i++) { host.Step(); seen.Add((rig.Input.forwardHold, rig.Input.jumpPress)); }
        // frame of the command: nothing yet; then three frames forward; the press lands on the first of them
        Assert.Equal(new[] { (false, false), (true, true), (true, false), (true, false), (false, false), (false, false) }, seen);
    }

    [Theory]
    // frame time, the hold, frames held (all after the command's frame), game time held
    [InlineData(1.0 / 60, "1.5s", 90)]
    [InlineData(1.0 / 144, "1.5s", 216)]
    [InlineData(1.0 / 30, "0.5s", 15)]
    [InlineData(1.0 / 60, "0.001s", 1)]
    [InlineData(1.0 / 144, "12", 12)]
    public void A_hold_in_seconds_covers_the_same_game_time_at_any_frame_rate(double dt, string span, int heldFrames)
    {
        host.Runtime.Commands.Enqueue($"hold Forward {span}");
        host.Step(dt);
        var input = ScriptedPlayerInput.For(host.Runtime);
        int held = 0, downs = 0, ups = 0, firstHeld = -1, upFrame = -1;
        for (int i = 1; i <= heldFrames + 5; i++)
        {
            host.Step(dt);
            if (input.GetButton("Forward")) { held++; if (firstHeld < 0) firstHeld = i; }
            if (input.GetButtonDown("Forward")) downs++;
            if (input.GetButtonUp("Forward")) { ups++; upFrame = i; }
        }
        Assert.Equal((heldFrames, 1, 1, 1, heldFrames + 1), (held, downs, ups, firstHeld, upFrame));
    }

    [Theory]
    // frame time: a wait a little longer than a hold before it ends no earlier than the hold's last frame, however
    // long the frames (the wait counts from the frame the hold began in, not from where the wait before it ended)
    [InlineData(1.0 / 60)]
    [InlineData(0.1)]
    [InlineData(0.16)]
    public void A_wait_after_a_hold_ends_no_earlier_than_the_hold_at_any_frame_rate(double dt)
    {
        var c = host.Runtime.Commands;
        c.Enqueue("wait 0.23s");
        c.Enqueue("hold Forward 1s");
        c.Enqueue("wait 1.05s");
        c.Enqueue("echo checked");
        var input = ScriptedPlayerInput.For(host.Runtime);
        for (int i = 0; i < 200 && !output.ToString().Contains("checked"); i++) host.Step(dt);
        Assert.Contains("checked", output.ToString());
        // the frame after the check: the control is up
        host.Step(dt);
        Assert.False(input.GetButton("Forward"), "the hold still had frames to go when the wait after it ended");
    }

    [Fact]
    public void Look_adds_one_frame_of_mouse_delta()
    {
        host.Runtime.Commands.Enqueue("look 5 -2");
        host.Step();
        Assert.Equal(0f, rig.Input.lookX);
        host.Step();
        Assert.Equal(5f, rig.Input.lookX);
        Assert.Equal(-2f, rig.Input.lookY);
        host.Step();
        Assert.Equal(0f, rig.Input.lookX);
    }

    [Theory]
    // script lines (run from the first frame), the look each frame reads from then on
    [InlineData("look 1 0; look 2 0", "0 3 0 0")]                    // two in one frame add up
    [InlineData("look 1 0; wait 1; look 2 0", "0 1 2 0")]             // one a frame: each reaches its own next frame
    [InlineData("look 1 0; wait 1; look 2 0; look 4 0", "0 1 6 0")]
    [InlineData("look 1 0; wait 1; look 2 0; wait 1; look 4 0", "0 1 2 4")]
    [InlineData("look 1 0; wait 2; look 2 0", "0 1 0 2")]
    public void Look_deltas_queued_on_following_frames_are_each_applied(string script, string expected)
    {
        foreach (var line in script.Split(';')) host.Runtime.Commands.Enqueue(line.Trim());
        var seen = new List<float>();
        for (int i = 0; i < 4; i++) { host.Step(); seen.Add(rig.Input.lookX); }
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Theory]
    [InlineData("hold Foward 3", "unknown control 'Foward'")]
    [InlineData("hold Forward 0", "1 frame or more")]
    [InlineData("hold Forward 0s", "more than 0s")]
    [InlineData("hold Forward x", "neither a whole number of frames nor seconds")]
    [InlineData("hold Forward 99999999999", "too long (at most 360000 frames")]
    [InlineData("hold Forward 1e9s", "too long (at most 6000s)")]
    [InlineData("hold Forward -3", "negative")]
    [InlineData("hold Forward NaNs", "not a number of seconds")]
    [InlineData("teleport 1 2", "missing argument 3")]
    [InlineData("look 3.4e38 -3.4e38", "deltas must be between -10000 and 10000")]
    [InlineData("look 1e39 0", "'1e39' is not a number")]
    [InlineData("look NaN 0", "'NaN' is not a number")]
    [InlineData("look 0 -Infinity", "'-Infinity' is not a number")]
    [InlineData("teleport 1 NaN 2", "'NaN' is not a number")]
    [InlineData("teleport 1 3e38 2", "3e38 is too far out (coordinates are within ±1000000)")]
    [InlineData("teleport -2e6 0 0", "-2e6 is too far out")]
    public void Bad_commands_are_refused_with_a_reason(string line, string reason)
    {
        Assert.False(host.Runtime.Commands.Execute(line));
        Assert.Contains(reason, output.ToString());
    }

    [Fact]
    public void Teleport_moves_the_player_and_status_reports_it()
    {
        Assert.True(host.Runtime.Commands.Execute("teleport 3 4 5"));
        var json = host.Runtime.Commands.StatusJson();
        Assert.Contains("\"player\":{\"position\":[3,4,5]", json);
        Assert.Contains("\"health\":100", json);
        Assert.Contains("\"thirdPerson\":false", json);
    }
}

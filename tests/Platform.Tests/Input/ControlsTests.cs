/*
 * Checks player input from its sources to the static Controls class that game code reads. A test
 * installs either ScriptedControls or DeviceControls on a host, changes the source, steps the host
 * and then reads Controls; a change shows after the next Step, and button edges last for one
 * frame. Device tests write raw key, mouse, pad and touch state, which stays as set until the test
 * changes it. Later classes cover saved settings, the touch display mode and the filter that drops
 * the pointer's jump after a cursor lock.
 */
using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.Input;

public class ScriptedControlsTests
{
    [Fact]
    public void Press_is_down_for_exactly_one_frame_and_up_on_the_next()
    {
        using var host = new GameHost();
        var sc = new ScriptedControls();
        sc.Install(host.Runtime);

        var seen = new List<(bool held, bool down, bool up)>();
        // Reads after the step, so each tuple is what game code would see once that frame's input
        // has been taken in.
        void Frame() { host.Step(); seen.Add((Controls.GetButton("Fire"), Controls.GetButtonDown("Fire"), Controls.GetButtonUp("Fire"))); }

        sc.Press("Fire");
        Frame(); Frame(); Frame();
        // The press is over by the second frame, which reports the release edge; the third frame
        // is quiet again.
        Assert.Equal(new[] { (true, true, false), (false, false, true), (false, false, false) }, seen);
    }

    [Fact]
    public void Hold_reports_down_once_then_held_then_the_release_frame()
    {
        using var host = new GameHost();
        var sc = new ScriptedControls();
        sc.Install(host.Runtime);

        sc.Hold("Sprint");
        int downs = 0, ups = 0, helds = 0;
        for (int i = 0; i < 5; i++)
        {
            host.Step();
            downs += Controls.GetButtonDown("Sprint") ? 1 : 0;
            helds += Controls.GetButton("Sprint") ? 1 : 0;
        }
        sc.Release("Sprint");
        host.Step();
        // Summed over the release frame and the one after it, so a release edge that lasted two
        // frames would count 2 and fail.
        ups += Controls.GetButtonUp("Sprint") ? 1 : 0;
        Assert.False(Controls.GetButton("Sprint"));
        host.Step();
        ups += Controls.GetButtonUp("Sprint") ? 1 : 0;
        Assert.Equal((1, 5, 1), (downs, helds, ups));
    }

    [Fact]
    public void Undefined_names_and_no_source_read_zero_and_not_pressed()
    {
        using var host = new GameHost();
        // Nothing is installed yet, so these reads must cope without a source.
        Assert.False(Controls.GetButton("Fire"));
        Assert.Equal(0f, Controls.GetAxis("Mouse X"));
        var sc = new ScriptedControls();
        sc.Install(host.Runtime);
        // Holding a real control first shows that unknown names read as unpressed even while the
        // source is active.
        sc.Hold("Fire");
        host.Step();
        Assert.False(Controls.GetButton("No Such Control"));
        Assert.False(Controls.GetButtonDown("No Such Control"));
        Assert.False(Controls.GetButtonUp("No Such Control"));
        Assert.Equal(0f, Controls.GetAxis("No Such Axis"));
        Assert.Equal(0f, Controls.GetAxisRaw("No Such Axis"));
    }

    [Fact]
    public void Look_lasts_one_frame_and_set_axis_stays()
    {
        using var host = new GameHost();
        var sc = new ScriptedControls();
        sc.Install(host.Runtime);
        // Look is a movement and is used up by one frame, like a mouse delta. SetAxis is a
        // position, like a stick, and holds until it is set again.
        sc.Look(3f, -2f);
        sc.SetAxis("Joystick Move Y", 0.6f);
        host.Step();
        Assert.Equal((3f, -2f, 0.6f), (Controls.GetAxisRaw("Mouse X"), Controls.GetAxisRaw("Mouse Y"), Controls.GetAxis("Joystick Move Y")));
        host.Step();
        Assert.Equal((0f, 0f, 0.6f), (Controls.GetAxisRaw("Mouse X"), Controls.GetAxisRaw("Mouse Y"), Controls.GetAxis("Joystick Move Y")));
    }

    [Fact]
    public void Edges_hold_still_while_the_game_is_paused()
    {
        using var host = new GameHost();
        var sc = new ScriptedControls();
        sc.Install(host.Runtime);
        // Edges advance with frames and not with game time. If they followed the game clock, a
        // menu key pressed during a pause would stay down and never report its release.
        Time.timeScale = 0f;
        sc.Press("Main Menu");
        host.Step();
        Assert.True(Controls.GetButtonDown("Main Menu"));
        host.Step();
        Assert.True(Controls.GetButtonUp("Main Menu"));
    }
}

public class DeviceControlsTests
{
    /// <summary>
    /// Gives a host with device input installed. The caller owns the host and must dispose it,
    /// hence the using line that opens the tests. On-screen controls start hidden, so tests that
    /// need them turn them on.
    /// </summary>
    private static (GameHost host, DeviceControls dc) Make()
    {
        var host = new GameHost();
        var dc = new DeviceControls(TestRig.Create());
        dc.Install(host.Runtime, refreshEachFrame: true);
        dc.Rig.Touch.Visible = false;
        return (host, dc);
    }

    [Theory]
    [InlineData(Key.W, "Forward")]
    [InlineData(Key.LeftShift, "Sprint")]
    [InlineData(Key.Space, "Jump")]
    [InlineData(Key.LeftControl, "Crouch")]
    [InlineData(Key.R, "Reload")]
    [InlineData(Key.F, "Use")]
    [InlineData(Key.Three, "Select Weapon 3")]
    [InlineData(Key.Escape, "Main Menu")]
    public void Keys_drive_their_controls_with_one_frame_edges(Key key, string control)
    {
        var (host, dc) = Make();
        using var _ = host;
        dc.State.SetKey(key, true);
        host.Step();
        Assert.Equal((true, true), (Controls.GetButton(control), Controls.GetButtonDown(control)));
        host.Step();
        // The key is still set in State, so the button stays held, but the down edge has passed.
        Assert.Equal((true, false), (Controls.GetButton(control), Controls.GetButtonDown(control)));
        dc.State.SetKey(key, false);
        host.Step();
        Assert.Equal((false, true), (Controls.GetButton(control), Controls.GetButtonUp(control)));
        host.Step();
        Assert.False(Controls.GetButtonUp(control));
    }

    [Fact]
    public void Mouse_look_reads_only_while_the_cursor_is_locked_and_follows_sensitivity()
    {
        var (host, dc) = Make();
        using var _ = host;
        // The delta is left in place for both steps, so the zero in the first comes from the
        // unlocked cursor and not from missing movement.
        dc.State.MouseDelta = new Vector2(10f, 4f);
        host.Step();
        Assert.Equal(0f, Controls.GetAxisRaw("Mouse X"));
        Controls.CursorLocked = true;
        dc.MouseSensitivity = 2f;
        host.Step();
        // A movement of 10 times 0.1 times the sensitivity of 2 gives 2; the vertical 4 gives 0.8
        // with its sign turned.
        Assert.Equal(2f, Controls.GetAxisRaw("Mouse X"), 4);
        Assert.Equal(-0.8f, Controls.GetAxisRaw("Mouse Y"), 4); // moving the mouse down looks down
    }

    [Fact]
    public void Gamepad_sticks_triggers_and_dpad_answer_their_axes()
    {
        var (host, dc) = Make();
        using var _ = host;
        var s = dc.State;
        s.GamepadPresent = true;
        s.PadAxes[(int)GamepadAxis.LeftY] = -1f;      // pushed away from the player
        s.PadAxes[(int)GamepadAxis.RightTrigger] = 0.7f;
        s.SetPad(GamepadButton.DpadLeft, true);
        s.SetPad(GamepadButton.FaceDown, true);
        host.Step();
        // The pad reports -1 for a stick pushed away, and the axis reads +1, so the sign is
        // flipped on the way. The raw reading is there in the first frame.
        Assert.Equal(1f, Controls.GetAxisRaw("Joystick Move Y"));
        Assert.InRange(Controls.GetAxis("Joystick Move Y"), 0.01f, 0.99f); // smoothed: on its way
        Assert.Equal(0.7f, Controls.GetAxisRaw("Xbox R Trigger"));
        // Read through GetAxis too, yet already at its full value after one frame, unlike the
        // stick.
        Assert.Equal(-1f, Controls.GetAxis("Xbox Dpad X"));
        Assert.True(Controls.GetButtonDown("Jump"));
        host.Step(30);
        // After 30 more frames the smoothed value must have arrived at exactly 1, not just near
        // it.
        Assert.Equal(1f, Controls.GetAxis("Joystick Move Y"));
    }

    [Fact]
    public void Keyboard_and_pad_on_one_axis_are_clamped_but_mouse_deltas_are_not()
    {
        var (host, dc) = Make();
        using var _ = host;
        // Key and pad button each add 1 to the same axis; the sum of 2 is cut to 1.
        dc.Rig.Rebind("Xbox Dpad X", new[] { Binding.Of(Key.K), Binding.Of(GamepadButton.DpadRight) });
        dc.State.GamepadPresent = true;
        dc.State.SetKey(Key.K, true);
        dc.State.SetPad(GamepadButton.DpadRight, true);
        Controls.CursorLocked = true;
        dc.State.MouseDelta = new Vector2(100f, 0f);
        host.Step();
        Assert.Equal(1f, Controls.GetAxisRaw("Xbox Dpad X"));
        // A delta of 100 becomes 10. Clamping it like the other axis would cap the speed of a fast
        // turn at 1.
        Assert.Equal(10f, Controls.GetAxisRaw("Mouse X"), 4);
    }

    [Fact]
    public void A_settings_menu_can_catch_the_next_key_pressed()
    {
        var (game, dc) = Make();
        using var host = game;
        dc.State.SetKey(Key.W, true);
        host.Step();
        // Falls back to default when nothing was caught, so a miss shows up as a failed
        // comparison.
        Assert.Equal(Binding.Of(Key.W), dc.TryGetPressedBinding(out var b) ? b : default);
        host.Step();
        Assert.False(dc.TryGetPressedBinding(out var none)); // held, not pressed again
        Assert.Equal(default, none);
        dc.State.GamepadPresent = true;
        dc.State.SetPad(GamepadButton.FaceLeft, true);
        host.Step();
        Assert.True(dc.TryGetPressedBinding(out b));
        Assert.Equal(Binding.Of(GamepadButton.FaceLeft), b);
    }

    [Fact]
    public void Losing_focus_releases_everything_held()
    {
        var (host, dc) = Make();
        using var _ = host;
        dc.State.SetKey(Key.W, true);
        host.Step();
        // The key stays set in State on purpose: the release must come from the lost focus, since
        // a window without focus may not hear of the key going up.
        dc.State.HasFocus = false;
        host.Step();
        Assert.Equal((false, true), (Controls.GetButton("Forward"), Controls.GetButtonUp("Forward")));
    }

    [Fact]
    public void Bindings_round_trip_through_text_and_bad_entries_are_reported_not_applied()
    {
        var rig = TestRig.Create();
        // The pad axis carries a scale of -0.5, so the round trip has to preserve scales as well
        // as names.
        rig.Rebind("Fire", new[] { Binding.Of(Key.K), Binding.Of(GamepadAxis.RightTrigger, -0.5f) });
        var saved = rig.ExportBindings();
        // The export holds the one rebound control and leaves out those still on their defaults.
        Assert.Equal(new[] { "Fire" }, saved.Keys);

        var other = TestRig.Create();
        // Two kinds of bad entry, a key that does not exist and a control that does not exist.
        // Each gives one problem, and neither stops the valid Fire entry from being applied.
        saved["Jump"] = "Key:Nope";
        saved["Nonexistent"] = "Key:A";
        var problems = other.ImportBindings(saved);
        Assert.Equal(2, problems.Count);
        Assert.Equal(rig.Find("Fire")!.Bindings, other.Find("Fire")!.Bindings);
        Assert.Equal(other.Find("Jump")!.DefaultBindings, other.Find("Jump")!.Bindings);
    }

    /// <summary>
    /// The form is a kind, a name after a colon where the kind needs one, and an optional scale
    /// after a star. Letter case does not matter. Key:999 is refused although .NET enum parsing by
    /// itself would accept a bare number.
    /// </summary>
    [Theory]
    [InlineData("Key:W", true)]
    [InlineData("mouse:left", true)]
    [InlineData("PadAxis:LeftY*-1", true)]
    [InlineData("Wheel*2.5", true)]
    [InlineData("Key:", false)]
    [InlineData("Key:W*abc", false)]
    [InlineData("Joystick:1", false)]
    [InlineData("Key:999", false)]
    public void Binding_text_is_read_strictly(string text, bool ok)
    {
        Assert.Equal(ok, Binding.TryParse(text, out var b, out var err));
        // Text written by ToString must parse back to an equal binding, otherwise saved settings
        // would change when loaded again.
        if (ok) { Assert.True(Binding.TryParse(b.ToString(), out var again, out _)); Assert.Equal(b, again); }
        else Assert.NotEmpty(err);
    }

    [Fact]
    public void Dragging_the_on_screen_stick_with_the_mouse_moves_its_axes()
    {
        var (host, dc) = Make();
        using var _ = host;
        var touch = dc.Rig.Touch;
        touch.Visible = true;
        var stick = touch.Sticks.First(s => s.AxisY == "Joystick Move Y");
        var c = TouchRig.Centre(stick.Anchor, 1280, 720);
        // The press has to land on the stick and be seen in one frame before the drag starts,
        // because the stick takes the pointer at the press.
        dc.State.MousePosition = c;
        dc.State.SetMouse(MouseButton.Left, true);
        host.Step();
        // Screen y grows downwards, so a negative offset is up. Two radii are well past the rim,
        // and the value must stop at 1.
        dc.State.MousePosition = c + new Vector2(0f, -stick.Radius * 2f); // dragged up, past the rim
        host.Step();
        Assert.Equal((PointerOwner.Controls, true, 1f), (dc.MouseOwner, stick.Active, stick.Value.Y));
        Assert.Equal(1f, Controls.GetAxisRaw("Joystick Move Y"), 4);
        Assert.False(Controls.GetButton("Fire"));           // the press belongs to the stick, not the game
        Assert.True(UiInput.PointerConsumed);
        dc.State.SetMouse(MouseButton.Left, false);
        host.Step();
        // Letting go brings the stick back to the centre, so the axis does not stay at its last
        // value.
        Assert.Equal(0f, Controls.GetAxisRaw("Joystick Move Y"));
    }

    [Fact]
    public void Touches_press_on_screen_buttons_independently()
    {
        var (host, dc) = Make();
        using var _ = host;
        var touch = dc.Rig.Touch;
        touch.Visible = true;
        var fire = touch.Buttons.First(b => b.Control == "Fire");
        var jump = touch.Buttons.First(b => b.Control == "Jump");
        dc.State.Touches.Add(new TouchPoint(1, TouchRig.Centre(fire.Anchor, 1280, 720)));
        host.Step();
        // The first touch stays in the list, so Fire is held without a new down edge while Jump
        // gets its own.
        dc.State.Touches.Add(new TouchPoint(2, TouchRig.Centre(jump.Anchor, 1280, 720)));
        host.Step();
        Assert.Equal((true, false, true), (Controls.GetButton("Fire"), Controls.GetButtonDown("Fire"), Controls.GetButtonDown("Jump")));
        // Lifts the first finger alone. The touch on Jump moves to index 0, and Jump must stay
        // held, so touches have to be followed by id and not by position in the list.
        dc.State.Touches.RemoveAt(0);
        host.Step();
        Assert.Equal((true, true, true), (Controls.GetButtonUp("Fire"), Controls.GetButton("Jump"), !Controls.GetButton("Fire")));
    }

    /// <summary>
    /// Anchors count up from the bottom: 0.1 gives y = 720 * 0.9 = 648, and with radius 32 the
    /// button reaches 680, into a banner that starts at 670. It is lifted to 670 - 32 = 638. At the
    /// top, 0.95 gives 36, and the button moves down to 50 + 32 = 82.
    /// </summary>
    [Theory]
    // a reserved strip (x, y, width, height in pixels of a 1280x720 screen), a button's anchor and radius, and the
    // centre it is drawn and touched at
    [InlineData(480f, 670f, 320f, 50f, 0.5f, 0.1f, 32f, 640f, 638f)]      // the banner under the bottom centre: lifted just clear
    [InlineData(0f, 630f, 1280f, 90f, 0.5f, 0.1f, 32f, 640f, 598f)]       // a full-width banner lifts it further
    [InlineData(480f, 670f, 320f, 50f, 0.1f, 0.1f, 32f, 128f, 648f)]      // beside the banner: stays
    [InlineData(480f, 670f, 320f, 50f, 0.5f, 0.3f, 32f, 640f, 504f)]      // above it already: stays
    [InlineData(480f, 0f, 320f, 50f, 0.5f, 0.95f, 32f, 640f, 82f)]        // a banner along the top: moved down
    [InlineData(480f, 300f, 320f, 50f, 0.5f, 0.55f, 32f, 640f, 324f)]     // mid-screen is no edge strip: stays
    public void On_screen_controls_keep_clear_of_a_banner_along_an_edge(float x, float y, float w, float h, float ax, float ay, float radius, float cx, float cy)
    {
        var rig = new TouchRig { KeepClearOf = new[] { new Rect(x, y, w, h) } };
        var c = rig.CentreOf(new Vector2(ax, ay), radius, 1280, 720);
        Assert.Equal(cx, c.X, 2);
        Assert.Equal(cy, c.Y, 2);
    }

    [Fact]
    public void A_touch_on_the_banner_under_a_button_is_not_the_button_s()
    {
        var (host, dc) = Make();
        using var _ = host;
        var touch = dc.Rig.Touch;
        touch.Visible = true;
        UiSystem.Of(host.Runtime).Reserved.Add(new Rect(480f, 670f, 320f, 50f));
        var next = new TouchButton { Control = "Jump", Anchor = new(0.5f, 0.1f), Radius = 32f };   // the game's weapon button's place
        touch.Buttons.Add(next);
        // Centre uses the anchor alone, whereas CentreOf also makes room for reserved strips, so
        // this is where the button would be without the banner.
        var placed = TouchRig.Centre(next.Anchor, 1280, 720);
        Assert.True(placed.Y + next.Radius > 670f, "the layout puts the button partly under the banner");
        // y = 675 is 27 from the laid-out centre at 648, inside the radius of 32, but 37 from the
        // lifted centre at 638. The touch would hit if drawing and touching used different
        // centres.
        dc.State.Touches.Add(new TouchPoint(1, new Vector2(placed.X, 675f)));   // on the banner, inside the button as laid out
        host.Step();
        Assert.False(next.Held);
        // An empty frame ends the first touch, so the second one counts as a fresh press.
        dc.State.Touches.Clear();
        host.Step();
        dc.State.Touches.Add(new TouchPoint(2, touch.CentreOf(next.Anchor, next.Radius, 1280, 720)));
        host.Step();
        Assert.True(next.Held);
    }
}

public class ControlSettingsTests
{
    [Fact]
    public void Saved_bindings_and_sensitivity_apply_at_once_and_bad_entries_keep_the_default()
    {
        using var host = new GameHost();
        var dc = new DeviceControls(TestRig.Create());
        dc.Install(host.Runtime, refreshEachFrame: true);
        dc.Rig.Touch.Visible = false;
        var settings = new AppSettings();
        // Written before Follow, so the bad entry is met when the saved bindings are first
        // applied; Jump must then keep its defaults.
        settings.SetString(ControlSettings.BindingsSection + ".Jump", "Key:Nonsense");
        ControlSettings.Follow(settings, dc);
        Assert.Equal(dc.Rig.Find("Jump")!.DefaultBindings, dc.Rig.Find("Jump")!.Bindings);

        // Bind both stores the text and applies it, so the key works in the next frame without
        // loading the settings again.
        Assert.True(ControlSettings.Bind(settings, dc, "Fire", "Key:K", out _));
        settings.SetFloat(ControlSettings.SensitivityKey, 50f);
        dc.State.SetKey(Key.K, true);
        host.Step();
        Assert.True(Controls.GetButtonDown("Fire"));
        Assert.Equal(ControlSettings.MaxSensitivity, dc.MouseSensitivity);
        // One bad item refuses the whole list, even though Key:K is valid. The stored text checked
        // below is still the one from the earlier successful Bind.
        Assert.False(ControlSettings.Bind(settings, dc, "Fire", "Key:K,Bogus", out var err));
        Assert.NotEmpty(err);
        Assert.False(ControlSettings.Bind(settings, dc, "Teleport", "Key:K", out _));
        Assert.Equal("Key:K", settings.GetString(ControlSettings.BindingsSection + ".Fire"));

        dc.Rig.Touch.Visible = true;
        settings.SetBool(ControlSettings.TouchControlsKey, false);
        Assert.False(dc.Rig.Touch.Visible); // the player's switch wins over the game showing them
    }

    [Fact]
    public void The_volume_setting_is_the_master_volume()
    {
        using var host = new GameHost();
        var settings = new AppSettings();
        var engine = AudioEngine.Of(host.Runtime);
        SoundSettings.Follow(settings, engine);
        // Set through the settings and read through the static listener, so the test covers the
        // whole way between them. Values above 1 are cut to 1.
        settings.SetFloat(SoundSettings.VolumeKey, 0.25f);
        Assert.Equal(0.25f, AudioListener.volume);
        settings.SetFloat(SoundSettings.VolumeKey, 4f);
        Assert.Equal(1f, AudioListener.volume);
    }
}

/// <summary>
/// Covers the touch setting from the file to what is shown and reported. Unreadable values such as
/// sideways or 3 act like auto, which shows the controls after a first touch.
/// </summary>
public class TouchModeTests
{
    [Theory]
    // settings file value (null: absent), a touch arrives, on screen, the touchControls status
    [InlineData(null, false, false, "auto")]
    [InlineData(null, true, true, "auto")]
    [InlineData("\"auto\"", false, false, "auto")]
    [InlineData("true", false, true, "on")]
    [InlineData("\"on\"", false, true, "on")]
    [InlineData("false", true, false, "off")]
    [InlineData("\"off\"", true, false, "off")]
    [InlineData("\"sideways\"", false, false, "auto")]
    [InlineData("3", true, true, "auto")]
    public void Touch_controls_show_on_a_desktop_only_once_the_screen_is_touched(string? value, bool touched, bool shown, string mode)
    {
        using var host = new GameHost();
        EngineLog.ToConsole = false;
        var dc = new DeviceControls(TestRig.Create());
        dc.Install(host.Runtime, refreshEachFrame: true);
        var path = Path.Combine(Path.GetTempPath(), $"strikeline-touch-{Guid.NewGuid():N}.json");
        // The value goes in as raw JSON, so true and a quoted on reach the loader as different
        // types. A null leaves the key out altogether.
        File.WriteAllText(path, value == null ? "{}" : $"{{\"input\":{{\"touchControls\":{value}}}}}");
        using var settings = AppSettings.Load(path);
        // The file has been read by now, so removing it here leaves nothing behind if a later
        // assert fails.
        File.Delete(path);
        settings.Attach(host.Runtime);
        InputCommands.Register(host.Runtime);
        ControlSettings.Follow(settings, dc);
        host.Step();
        if (touched)
        {
            dc.State.Touches.Add(new TouchPoint(1, new Vector2(5f, 5f)));
            host.Step();
            // The finger is lifted before the check, so the controls must stay on screen after the
            // touch that brought them up.
            dc.State.Touches.Clear();
            host.Step();
        }
        Assert.Equal(shown, dc.Rig.Touch.Visible);
        Assert.Contains($"\"touchControls\":{{\"mode\":\"{mode}\",\"shown\":{(shown ? "true" : "false")}}}", host.Runtime.Commands.StatusJson());
    }
}

public class PointerJumpTests
{
    [Theory]
    // reported deltas frame by frame ('.' none, 'J' the stale jump, 'm' a small move, 'R' the lock applied before that frame), what look gets
    [InlineData("R . . J m m", ". . . . m m")]   // the first movement after the lock is the jump: dropped
    [InlineData("R m m m", ". . m m")]           // lock frame dropped, then one frame of a genuine move
    [InlineData("m m", ". m")]                   // a run starts as just locked: its first movement is dropped
    [InlineData("R . m m R J m", ". . . m . . m")] // locked again (the console closed): dropped again
    public void The_pointer_jump_after_a_lock_never_reaches_mouse_look(string reported, string used)
    {
        var filter = new PointerJump();
        // A frame without movement leaves the filter armed, which is why the m m case still loses
        // its first move.
        filter.Filter(Vector2.Zero); // the run's first frame
        var got = new List<string>();
        foreach (var token in reported.Split(' '))
        {
            var t = token;
            // R re-arms the filter before its frame. Alone it stands for a frame with no movement;
            // a letter right after it would be that frame's delta.
            if (t.StartsWith('R')) { filter.Rearm(); t = t.Length > 1 ? t[1..] : "."; }
            var delta = t switch { "J" => new Vector2(600f, 350f), "m" => new Vector2(4f, 1f), _ => Vector2.Zero };
            var outp = filter.Filter(delta);
            // Any result that is neither zero nor the exact small move is written as J, so a delta
            // that was scaled or only partly removed fails as well.
            got.Add(outp == Vector2.Zero ? "." : outp == new Vector2(4f, 1f) ? "m" : "J");
        }
        Assert.Equal(used, string.Join(' ', got));
    }
}

/*
 * Checks the settings screen at three levels: key-binding and touch-mode helpers on their own,
 * option steps run on a menu fixture's runtime, and the on-screen binding list driven by clicks
 * and simulated devices. In the list tests, Open joins a control rig to the settings before the
 * menu scene loads. A test then writes key, mouse or wheel state, and Host.Step lets the menu
 * react to it. The order is therefore state, step, assert. The fixture that Open returns belongs
 * to the calling test, which must dispose it.
 */
using Strikeline.Game.Menus;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Menus;

public class SettingsTests
{
    private static Binding K(Key k) => Binding.Of(k);

    [Theory]
    // bindings before, the key pressed → bindings after
    [InlineData("Key:W,Key:Up,Pad:DpadUp", "Key:I", "Key:I,Pad:DpadUp")]
    [InlineData("Mouse:Left", "Key:K", "Key:K")]
    [InlineData("Key:R,Pad:FaceLeft", "Pad:FaceUp", "Pad:FaceUp,Key:R")]
    [InlineData("Key:R,Pad:FaceLeft", "Mouse:Side", "Mouse:Side,Pad:FaceLeft")]
    [InlineData("", "Key:G", "Key:G")]
    public void A_pressed_key_replaces_the_bindings_of_its_own_device(string before, string pressed, string after)
    {
        Assert.True(Binding.TryParseList(before, out var current, out _));
        Assert.True(Binding.TryParse(pressed, out var p, out _));
        // Comparing the formatted text checks the order as well as the content, so FaceUp has to
        // come before R.
        Assert.Equal(after, Binding.FormatList(KeyBindings.Rebound(current, p)));
    }

    [Fact]
    public void Controls_that_share_a_key_are_reported_on_both_sides()
    {
        var rig = Strikeline.Game.Player.PlayerControls.CreateRig();
        // The default rig has to start without a clash on Jump, otherwise the clash found below
        // could not be put down to the rebinding.
        Assert.Empty(KeyBindings.Conflicts(rig, rig.Find("Jump")!));
        // Reload holds R by default, so giving R to Jump creates the clash without touching
        // Reload. Conflicts names the other control, not the one asked about, hence the two
        // mirrored answers.
        rig.Rebind("Jump", [K(Key.R)]);
        Assert.Equal(["Reload"], KeyBindings.Conflicts(rig, rig.Find("Jump")!));
        Assert.Equal(["Jump"], KeyBindings.Conflicts(rig, rig.Find("Reload")!));
    }

    /// <summary>
    /// Gamepad bindings are left out of the text, and a list with nothing else in it reads as a
    /// dash. The two sevens need different labels because they are different keys.
    /// </summary>
    [Theory]
    [InlineData("Key:W,Key:Up,Pad:DpadUp", "W / UP")]
    [InlineData("Key:LeftControl,Mouse:Middle", "LEFT CTRL / MIDDLE MOUSE")]
    [InlineData("Key:Seven,Key:Kp7", "7 / NUM 7")]
    [InlineData("Pad:FaceDown", "—")]
    public void Bindings_read_as_a_player_expects(string bindings, string shown)
    {
        Assert.True(Binding.TryParseList(bindings, out var list, out _));
        Assert.Equal(shown, KeyBindings.Describe(list));
    }

    [Fact]
    public void A_new_key_press_is_found_once_and_keys_already_held_are_not()
    {
        var s = new DeviceState();
        // These arrays carry what was down at the previous call, and start with nothing held. The
        // same three must be passed each time: Enter stays down, yet the second call returns null
        // because the first one recorded it.
        var keys = new bool[DeviceState.KeyCount]; var mouse = new bool[DeviceState.MouseButtonCount]; var pad = new bool[DeviceState.PadButtonCount];
        s.SetKey(Key.Enter, true);
        Assert.Equal(K(Key.Enter), KeyBindings.NewPress(s, keys, mouse, pad));
        Assert.Null(KeyBindings.NewPress(s, keys, mouse, pad));
        // Enter is still held here, so a key that is already down must not hide a new press on
        // another device. The same goes for the pad button below, with Enter and the right mouse
        // button both held.
        s.SetMouse(MouseButton.Right, true);
        Assert.Equal(Binding.Of(MouseButton.Right), KeyBindings.NewPress(s, keys, mouse, pad));
        s.GamepadPresent = true;
        s.SetPad(GamepadButton.FaceUp, true);
        Assert.Equal(Binding.Of(GamepadButton.FaceUp), KeyBindings.NewPress(s, keys, mouse, pad));
    }

    /// <summary>
    /// The setting may be a boolean or a word. Words match in any letter case, and both a missing
    /// value and an unknown word such as "sometimes" fall back to Auto.
    /// </summary>
    [Theory]
    // the stored setting (JSON) → the mode the settings screen shows
    [InlineData(null, TouchMode.Auto)]
    [InlineData("true", TouchMode.On)]
    [InlineData("false", TouchMode.Off)]
    [InlineData("\"auto\"", TouchMode.Auto)]
    [InlineData("\"OFF\"", TouchMode.Off)]
    [InlineData("\"on\"", TouchMode.On)]
    [InlineData("\"sometimes\"", TouchMode.Auto)]
    public void The_touch_controls_setting_reads_auto_on_and_off(string? json, TouchMode mode)
    {
        var settings = new AppSettings();
        // Booleans and words are stored through different setters so that both stored forms get
        // read. The quotes are trimmed because SetString takes the bare text, and a null case
        // writes nothing, leaving the key absent.
        if (json == "true" || json == "false") settings.SetBool(ControlSettings.TouchControlsKey, json == "true");
        else if (json != null) settings.SetString(ControlSettings.TouchControlsKey, json.Trim('"'));
        Assert.Equal(mode, SettingsOptions.ReadTouchMode(settings));
    }

    /// <summary>
    /// Auto and On both enable the touch controls; they differ only in whether a touch has to come
    /// first. Reading the mode back at the end shows that writing it loses nothing.
    /// </summary>
    [Theory]
    [InlineData(TouchMode.Auto, true, true)]
    [InlineData(TouchMode.On, true, false)]
    [InlineData(TouchMode.Off, false, false)]
    public void The_touch_mode_written_is_the_one_the_controls_apply(TouchMode mode, bool enabled, bool onlyAfterTouch)
    {
        var settings = new AppSettings();
        var touch = new TouchRig();
        SettingsOptions.WriteTouchMode(settings, mode);
        ControlSettings.ApplyTouchMode(settings, touch);
        Assert.Equal(enabled, touch.Enabled);
        Assert.Equal(onlyAfterTouch, touch.OnlyAfterTouch);
        Assert.Equal(mode, SettingsOptions.ReadTouchMode(settings));
    }

    /// <summary>
    /// Numeric options stop at their limits while touch goes round. Volume moves by 10%, so three
    /// steps down from 100% give 70% and two steps up stay at 100%. Touch runs Auto, On, Off, so
    /// one step back from Auto gives OFF, the same as two steps forward.
    /// </summary>
    [Theory]
    // the step, how many times, from the defaults → the text shown and the stored value
    [InlineData("volume", -1, 3, "70%", "0.7")]
    [InlineData("volume", 1, 2, "100%", "1")]
    [InlineData("sensitivity", 1, 5, "1.5", "1.5")]
    [InlineData("sensitivity", -1, 20, "0.1", "0.1")]
    [InlineData("fov", 1, 20, "110°", "110")]
    [InlineData("fov", -1, 2, "55°", "55")]
    [InlineData("touch", 1, 1, "ON", "true")]
    [InlineData("touch", 1, 2, "OFF", "false")]
    [InlineData("touch", -1, 1, "OFF", "false")]
    [InlineData("resolution", 1, 1, "1366 × 768", "1366")]
    [InlineData("resolution", -1, 1, "3840 × 2160", "3840")]
    public void Option_steps_are_clamped_saved_and_shown(string option, int dir, int times, string shown, string stored)
    {
        using var f = new MenuFixture();
        var o = new SettingsOptions(f.Rt);
        for (int i = 0; i < times; i++)
            switch (option)
            {
                case "volume": o.StepVolume(dir); break;
                case "sensitivity": o.StepSensitivity(dir); break;
                case "fov": o.StepFieldOfView(dir); break;
                case "touch": o.StepTouch(dir); break;
                case "resolution": o.StepResolution(dir); break;
            }
        // Resolution takes the default arm, and its stored value is checked by width alone; the
        // height shows only in the text.
        var (text, key) = option switch
        {
            "volume" => (o.VolumeText, SoundSettings.VolumeKey),
            "sensitivity" => (o.SensitivityText, ControlSettings.SensitivityKey),
            "fov" => (o.FovText, WindowSettings.FieldOfViewKey),
            "touch" => (o.TouchText, ControlSettings.TouchControlsKey),
            _ => (o.ResolutionText, WindowSettings.WidthKey),
        };
        Assert.Equal(shown, text);
        // The raw JSON is compared, so repeated float steps must not leave noise behind: 0.7 has
        // to be stored as exactly that.
        Assert.Equal(stored, f.Settings.GetJson(key));
    }

    [Fact]
    public void The_settings_screen_redraws_a_value_changed_from_the_console()
    {
        using var f = new MenuFixture();
        f.Click("Settings");
        f.Click("Volume Down");
        var row = f.Menu.SettingsPanel!.GetComponentsInChildren<OptionRow>(true).First(r => r.button!.name == "Volume");
        Assert.Equal("90%", row.valueText!.text);
        // The value is written straight to the settings, bypassing the row, so the row has to pick
        // up the change by itself within the next step.
        f.Settings.SetFloat(SoundSettings.VolumeKey, 0.3f);
        f.Host.Step();
        Assert.Equal("30%", row.valueText.text);
    }
}

public class KeyBindingListTests
{
    /// <summary>The menu with real device controls (their state set by the test) following the settings.</summary>
    private static (MenuFixture f, DeviceControls dc, KeyBindingList list) Open()
    {
        // The menu is held back so that the controls are installed and following the settings
        // before the main menu scene loads.
        var f = new MenuFixture(openMenu: false);
        var dc = new DeviceControls(Strikeline.Game.Player.PlayerControls.CreateRig());
        dc.Install(f.Rt, refreshEachFrame: true);
        ControlSettings.Follow(f.Settings, dc);
        f.Rt.Scenes.LoadSceneNow("MainMenu");
        f.Host.Step();
        f.Click("Settings");
        return (f, dc, f.Menu.SettingsPanel!.GetComponentInChildren<KeyBindingList>()!);
    }

    /// <summary>
    /// Takes two steps: one with the key down, so the press is seen, and one with it up, so that a
    /// later press of the same key counts as new.
    /// </summary>
    private static void Press(MenuFixture f, DeviceControls dc, Key k)
    {
        dc.State.SetKey(k, true);
        f.Host.Step();
        dc.State.SetKey(k, false);
        f.Host.Step();
    }

    /// <summary>
    /// A clash is reported but not refused: R is saved for the first row although Reload uses it.
    /// Row 6 keeps its pad binding when T replaces its key. Escape ends the capture and saves
    /// nothing, so the default keys stay on show.
    /// </summary>
    [Theory]
    // row, key pressed → the control's saved bindings (null: nothing saved), its keys shown, the clash shown
    [InlineData(0, Key.I, "Key:I", "I", "")]
    [InlineData(0, Key.R, "Key:R", "R", "ALSO RELOAD")]
    [InlineData(6, Key.T, "Key:T,Pad:FaceLeft", "T", "ALSO TOGGLE CAMERA")]
    [InlineData(0, Key.Escape, null, "W / UP", "")]
    public void Choosing_a_row_binds_the_next_key_pressed(int row, Key key, string? saved, string shown, string clash)
    {
        var (f, dc, list) = Open();
        using var _ = f;
        string name = list.Controls[row].Name;
        // Row indexes start at 0 but the button names start at 1, so row 6 is "Binding 7".
        f.Click("Binding " + (row + 1));
        Assert.Equal(name, list.Capturing);
        Assert.Equal("settings", f.Screen);
        Press(f, dc, key);
        Assert.Null(list.Capturing);
        // Has is asked first so that a setting never saved shows up as null, apart from one saved
        // with some text.
        Assert.Equal(saved, f.Settings.Has("input.bindings." + name) ? f.Settings.GetString("input.bindings." + name) : null);
        Assert.Equal(shown, list.rows[row].Keys.text);
        Assert.Equal(clash, list.rows[row].Conflict.text);
    }

    [Fact]
    public void The_key_that_chose_the_row_is_not_taken_as_the_new_key()
    {
        var (f, dc, list) = Open();
        using var _ = f;
        // Enter is already down when the row is chosen and stays down through the next step. The
        // capture must still be waiting after that, and takes K once Enter is released.
        dc.State.SetKey(Key.Enter, true);
        f.Click("Binding 1");
        f.Host.Step();
        Assert.Equal("Forward", list.Capturing);
        dc.State.SetKey(Key.Enter, false);
        Press(f, dc, Key.K);
        Assert.Equal("Key:K", f.Settings.GetString("input.bindings.Forward"));
    }

    [Fact]
    public void Reset_brings_every_key_back()
    {
        var (f, dc, list) = Open();
        using var _ = f;
        f.Click("Binding 1");
        Press(f, dc, Key.I);
        Assert.Equal("I", list.rows[0].Keys.text);
        f.Click("Reset Keys");
        // Reset removes the saved entry, and both the row text and the rig's own bindings have to
        // return to the defaults.
        Assert.False(f.Settings.Has("input.bindings.Forward"));
        Assert.Equal("W / UP", list.rows[0].Keys.text);
        Assert.Equal([Binding.Of(Key.W), Binding.Of(Key.Up)], dc.Rig.Find("Forward")!.Bindings);
    }

    [Fact]
    public void The_list_scrolls_through_every_control()
    {
        var (f, _, list) = Open();
        using var __ = f;
        int count = list.Controls.Count;
        Assert.False(list.up!.interactable);
        // The bound of 20 clicks keeps the test from running forever if the button never turns
        // off. A list that needs more clicks than that would fail the checks below.
        for (int i = 0; i < 20 && list.down!.interactable; i++) f.Click("Scroll Down");
        Assert.Equal(list.Controls[^1].Name.ToUpperInvariant(), list.rows[^1].Name.text);
        Assert.False(list.down!.interactable);
        // The last offset is the one that puts the final control in the final row: 12 controls in
        // 8 rows would stop at 4.
        Assert.Equal(count - list.rows.Count, list.offset);
    }

    [Fact]
    public void Stepping_down_from_the_last_row_scrolls_and_keeps_the_focus_on_it()
    {
        var (f, dc, list) = Open();
        using var _ = f;
        var nav = UiSystem.Of(f.Rt).Navigator;
        nav.Focus(list.rows[^1].Button);
        f.Host.Step();
        dc.State.SetKey(Key.Down, true);
        f.Host.Step();
        // The key is still held in this second step, and the offset of 1 below shows that holding
        // it scrolls no further.
        f.Host.Step();
        dc.State.SetKey(Key.Down, false);
        f.Host.Step();
        Assert.Equal(1, list.offset);
        Assert.Same(list.rows[^1].Button, nav.Focused);
        // At offset 1 the last row, index Count - 1, shows the control at index Count.
        Assert.Equal(list.Controls[list.rows.Count].Name.ToUpperInvariant(), list.rows[^1].Name.text);
    }

    [Fact]
    public void The_mouse_wheel_over_the_list_scrolls_it()
    {
        var (f, dc, list) = Open();
        using var _ = f;
        dc.State.MousePosition = list.rows[3].Button.GetComponent<RectTransform>()!.screenRect.center;
        // A negative wheel value scrolls down. It goes back to 0 before the second step, so the
        // list sees one notch for one frame.
        dc.State.Wheel = -1f;
        f.Host.Step();
        dc.State.Wheel = 0f;
        f.Host.Step();
        Assert.Equal(1, list.offset);
    }

    /// <summary>
    /// Volume starts at 100%, so Left gives 90% and Right has no room to move. In both cases the
    /// key must act on the value and not carry the focus to another button.
    /// </summary>
    [Theory]
    [InlineData(Key.Left, "90%")]
    [InlineData(Key.Right, "100%")]
    public void Left_and_right_on_a_value_change_it_and_keep_the_focus(Key key, string shown)
    {
        var (f, dc, _) = Open();
        using var __ = f;
        var nav = UiSystem.Of(f.Rt).Navigator;
        var row = f.Menu.SettingsPanel!.GetComponentsInChildren<OptionRow>(true).First(r => r.button!.name == "Volume");
        nav.Focus(row.button!);
        f.Host.Step();
        Press(f, dc, key);
        Assert.Equal(shown, row.valueText!.text);
        Assert.Same(row.button, nav.Focused);
    }
}

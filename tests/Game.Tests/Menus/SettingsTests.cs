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
        Assert.Equal(after, Binding.FormatList(KeyBindings.Rebound(current, p)));
    }

    [Fact]
    public void Controls_that_share_a_key_are_reported_on_both_sides()
    {
        var rig = Strikeline.Game.Player.PlayerControls.CreateRig();
        Assert.Empty(KeyBindings.Conflicts(rig, rig.Find("Jump")!));
        rig.Rebind("Jump", [K(Key.R)]);
        Assert.Equal(["Reload"], KeyBindings.Conflicts(rig, rig.Find("Jump")!));
        Assert.Equal(["Jump"], KeyBindings.Conflicts(rig, rig.Find("Reload")!));
    }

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
        var keys = new bool[DeviceState.KeyCount]; var mouse = new bool[DeviceState.MouseButtonCount]; var pad = new bool[DeviceState.PadButtonCount];
        s.SetKey(Key.Enter, true);
        Assert.Equal(K(Key.Enter), KeyBindings.NewPress(s, keys, mouse, pad));
        Assert.Null(KeyBindings.NewPress(s, keys, mouse, pad));
        s.SetMouse(MouseButton.Right, true);
        Assert.Equal(Binding.Of(MouseButton.Right), KeyBindings.NewPress(s, keys, mouse, pad));
        s.GamepadPresent = true;
        s.SetPad(GamepadButton.FaceUp, true);
        Assert.Equal(Binding.Of(GamepadButton.FaceUp), KeyBindings.NewPress(s, keys, mouse, pad));
    }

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
        if (json == "true" || json == "false") settings.SetBool(ControlSettings.TouchControlsKey, json == "true");
        else if (json != null) settings.SetString(ControlSettings.TouchControlsKey, json.Trim('"'));
        Assert.Equal(mode, SettingsOptions.ReadTouchMode(settings));
    }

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
        var (text, key) = option switch
        {
            "volume" => (o.VolumeText, SoundSettings.VolumeKey),
            "sensitivity" => (o.SensitivityText, ControlSettings.SensitivityKey),
            "fov" => (o.FovText, WindowSettings.FieldOfViewKey),
            "touch" => (o.TouchText, ControlSettings.TouchControlsKey),
            _ => (o.ResolutionText, WindowSettings.WidthKey),
        };
        Assert.Equal(shown, text);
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
        f.Settings.SetFloat(SoundSettings.VolumeKey, 0.3f);
        f.Host.Step();
        Assert.Equal("30%", row.valueText.text);
    }
}

using System.Text.Json;

namespace Strikeline.Platform;

/// <summary>
/// The player's control settings in the settings file: mouse sensitivity, inverted mouse look, the on-screen
/// controls (auto, on or off), and rebound controls
/// ("input.bindings.CONTROL" = the binding list in text, e.g. "Key:W,Pad:DpadUp"). Changes made while running
/// (the settings command, a settings menu) apply at once.
/// </summary>
public static class ControlSettings
{
    public const string SensitivityKey = "input.mouseSensitivity", InvertYKey = "input.invertMouseY", BindingsSection = "input.bindings",
        TouchControlsKey = "input.touchControls";
    public const float MinSensitivity = 0.05f, MaxSensitivity = 10f;

    /// <summary>Applies the saved settings now and whenever they change.</summary>
    public static void Follow(AppSettings settings, DeviceControls controls)
    {
        Apply(settings, controls);
        settings.Changed += key => { if (key.StartsWith("input", StringComparison.Ordinal)) Apply(settings, controls); };
    }

    public static void Apply(AppSettings settings, DeviceControls controls)
    {
        float s = settings.GetFloat(SensitivityKey, 1f);
        controls.MouseSensitivity = float.IsFinite(s) ? Mathf.Clamp(s, MinSensitivity, MaxSensitivity) : 1f;
        controls.InvertMouseY = settings.GetBool(InvertYKey, false);
        ApplyTouchMode(settings, controls.Rig.Touch);
        controls.Rig.ResetBindings();
        var saved = new List<KeyValuePair<string, string>>();
        var prefix = BindingsSection + ".";
        foreach (var key in settings.Keys())
            if (key.StartsWith(prefix, StringComparison.Ordinal)) saved.Add(new(key[prefix.Length..], settings.GetString(key)));
        foreach (var problem in controls.Rig.ImportBindings(saved)) Debug.LogWarning($"Settings: {problem} (kept the default)");
    }

    /// <summary>
    /// "input.touchControls": "auto" (the default: shown once the screen is touched), true (always) or false (never);
    /// true/false may be written as JSON booleans or as text ("on", "off" too). Anything else reads as "auto".
    /// </summary>
    public static void ApplyTouchMode(AppSettings settings, TouchRig touch)
    {
        var json = settings.GetJson(TouchControlsKey);
        string mode = json is "true" or "false" ? json : settings.GetString(TouchControlsKey, TouchAuto).Trim().ToLowerInvariant();
        switch (mode)
        {
            case "true": case "on": case "yes": touch.Enabled = true; touch.OnlyAfterTouch = false; break;
            case "false": case "off": case "no": touch.Enabled = false; touch.OnlyAfterTouch = false; break;
            default:
                if (mode != TouchAuto) Debug.LogWarning($"settings: '{TouchControlsKey}' should be auto, true or false but is {json}; using auto");
                touch.Enabled = true; touch.OnlyAfterTouch = true;
                break;
        }
    }

    public const string TouchAuto = "auto";

    /// <summary>Rebinds a control and saves it; false (and nothing changed) for an unknown control or bad text.</summary>
    public static bool Bind(AppSettings settings, DeviceControls controls, string control, string bindings, out string error)
    {
        error = "";
        if (controls.Rig.Find(control) == null) { error = $"unknown control '{control}'"; return false; }
        if (!Binding.TryParseList(bindings, out var list, out error)) return false;
        settings.SetString(BindingsSection + "." + control, Binding.FormatList(list));
        return true;
    }
}

/// <summary>Console commands of the controls: show and change bindings.</summary>
public static class InputCommands
{
    public static void Register(Runtime rt)
    {
        rt.Commands.Register("bindings", "bindings", "prints every control and its bindings as JSON", c =>
        {
            var dc = rt.Services.Get<DeviceControls>() ?? throw new CommandException("bindings: no input devices (headless)");
            var map = new Dictionary<string, string>();
            foreach (var d in dc.Rig.Controls) map[d.Name] = Binding.FormatList(d.Bindings);
            c.Out.WriteLine(ConsoleJson.Serialize(map));
        });
        rt.Commands.AddStatus("touchControls", () =>
        {
            var touch = rt.Services.Get<DeviceControls>()?.Rig.Touch;
            if (touch == null) return null;
            string mode = !touch.Enabled ? "off" : touch.OnlyAfterTouch ? ControlSettings.TouchAuto : "on";
            return new TouchControlsStatus(mode, touch.Visible);
        });
        rt.Commands.Register("bind", "bind CONTROL BINDINGS", "rebinds a control (\"Fire Mode\" Key:B,Pad:FaceLeft) and saves it", c =>
        {
            var dc = rt.Services.Get<DeviceControls>() ?? throw new CommandException("bind: no input devices (headless)");
            var settings = rt.Services.Get<AppSettings>() ?? throw new CommandException("bind: no settings");
            if (!ControlSettings.Bind(settings, dc, c.Arg(0), c.Rest(1), out var error)) throw new CommandException("bind: " + error);
            c.Out.WriteLine($"{c.Arg(0)} = {Binding.FormatList(dc.Rig.Find(c.Arg(0))!.Bindings)}");
        });
    }
}

/// <summary>The <c>touchControls</c> status value: the setting in effect and whether the controls are on screen now.</summary>
public sealed record TouchControlsStatus(string mode, bool shown);

/*
 * Turns the player's options into plain properties, steps and texts that menu rows can bind to.
 * Properties read through to the stored settings on each call, so a change made elsewhere shows at
 * the next read. The Step methods start from the current value, compute a tidy neighbour and pass
 * it to the matching Set method, which stores it. Display options go through the window control
 * when one is registered, and otherwise straight into the window settings, which are then saved.
 */
using System.Globalization;
using Strikeline.Platform;

namespace Strikeline.Game.Menus;

/// <summary>Whether the on-screen touch controls show: once a touch is seen, always, or never.</summary>
public enum TouchMode { Auto, On, Off }

/// <summary>
/// The player's options besides sound and music, each read from and written to the settings file as the console's
/// settings are, and applied at once: master volume, mouse sensitivity, inverted look, field of view, fullscreen,
/// resolution, vertical sync and the touch controls.
/// </summary>
public sealed class SettingsOptions
{
    /// <summary>
    /// Must stay in ascending order of area: StepResolution takes the first larger or last smaller
    /// entry as the neighbour.
    /// </summary>
    public static readonly (int w, int h)[] Resolutions = [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];
    public const float VolumeStep = 0.1f, SensitivityStep = 0.1f, FovStep = 5f;
    public const float MinMenuSensitivity = 0.1f, MaxMenuSensitivity = 5f;

    private readonly Runtime rt;
    public SettingsOptions(Runtime rt) { this.rt = rt; }

    private AppSettings Settings => rt.Services.Get<AppSettings>() ?? Fallback;
    private AppSettings? fallback;
    /// <summary>
    /// Created once and kept, so without a registered AppSettings a value written here can still be
    /// read back from the same object.
    /// </summary>
    private AppSettings Fallback => fallback ??= new AppSettings();
    private IWindowControl? Window => rt.Services.Get<IWindowControl>();

    private WindowSettings Display
    {
        // The window's own settings come first, so that reads match what it uses. Without a
        // window, settings loaded here are registered, which lets the next call find them instead
        // of loading again.
        get
        {
            if (Window is { } w) return w.Settings;
            var ws = rt.Services.Get<WindowSettings>();
            if (ws == null) { ws = WindowSettings.Load(Settings); rt.Services.Add(ws); }
            return ws;
        }
    }

    // ---------------------------------------------------------------- values

    public float Volume => Mathf.Clamp01(Finite(Settings.GetFloat(SoundSettings.VolumeKey, 1f), 1f));
    /// <summary>
    /// These are the limits of ControlSettings; the menu's 0.1 to 5 apply only when SetSensitivity
    /// writes.
    /// </summary>
    public float Sensitivity => Mathf.Clamp(Finite(Settings.GetFloat(ControlSettings.SensitivityKey, 1f), 1f), ControlSettings.MinSensitivity, ControlSettings.MaxSensitivity);
    public bool InvertY => Settings.GetBool(ControlSettings.InvertYKey, false);
    public float FieldOfView => Display.FieldOfView;
    public bool Fullscreen => Display.Fullscreen;
    public bool VSync => Display.VSync;
    public (int w, int h) Resolution => (Display.Width, Display.Height);
    public TouchMode Touch => ReadTouchMode(Settings);

    /// <summary>"input.touchControls" as the controls read it: true/on, false/off, anything else (or nothing) auto.</summary>
    public static TouchMode ReadTouchMode(AppSettings settings)
    {
        // A stored boolean is taken as its raw JSON text; otherwise the setting is read as a
        // string, trimmed and lower-cased, so " Yes " gives On.
        var json = settings.GetJson(ControlSettings.TouchControlsKey);
        string mode = json is "true" or "false" ? json : settings.GetString(ControlSettings.TouchControlsKey, ControlSettings.TouchAuto).Trim().ToLowerInvariant();
        return mode switch
        {
            "true" or "on" or "yes" => TouchMode.On,
            "false" or "off" or "no" => TouchMode.Off,
            _ => TouchMode.Auto,
        };
    }

    public static void WriteTouchMode(AppSettings settings, TouchMode mode)
    {
        // Auto is stored as a string and On or Off as a boolean; ReadTouchMode accepts both forms.
        if (mode == TouchMode.Auto) settings.SetString(ControlSettings.TouchControlsKey, ControlSettings.TouchAuto);
        else settings.SetBool(ControlSettings.TouchControlsKey, mode == TouchMode.On);
    }

    /// <summary>
    /// Runs before the clamps, because comparisons with NaN are false and a clamp built on them can
    /// let it through.
    /// </summary>
    private static float Finite(float v, float d) => float.IsFinite(v) ? v : d;

    // ---------------------------------------------------------------- changes (each saved and applied at once)

    public void StepVolume(int dir) => SetVolume(MathF.Round((Volume + dir * VolumeStep) * 10f) / 10f);
    public void SetVolume(float v) => Settings.SetFloat(SoundSettings.VolumeKey, Mathf.Clamp01(v));

    /// <summary>
    /// Rounding to tenths stops float error building up over many steps and pulls odd values onto
    /// the grid: 1.23 + 0.1 = 1.33 becomes 1.3.
    /// </summary>
    public void StepSensitivity(int dir) => SetSensitivity(MathF.Round((Sensitivity + dir * SensitivityStep) * 10f) / 10f);
    public void SetSensitivity(float v) => Settings.SetFloat(ControlSettings.SensitivityKey, Mathf.Clamp(v, MinMenuSensitivity, MaxMenuSensitivity));

    public void SetInvertY(bool on) => Settings.SetBool(ControlSettings.InvertYKey, on);

    /// <summary>
    /// Lands on multiples of 5: from 72 a step up gives 77, 77 / 5 = 15.4 rounds to 15, and the
    /// result is 75.
    /// </summary>
    public void StepFieldOfView(int dir) => SetFieldOfView(MathF.Round((FieldOfView + dir * FovStep) / FovStep) * FovStep);
    public void SetFieldOfView(float v)
    {
        var d = Display;
        d.FieldOfView = Mathf.Clamp(v, WindowSettings.MinFieldOfView, WindowSettings.MaxFieldOfView);
        d.Save(Settings);
    }

    public void SetFullscreen(bool on)
    {
        if (Window is { } w) w.SetFullscreen(on);
        else { Display.Fullscreen = on; Display.Save(Settings); }
    }

    public void SetVSync(bool on)
    {
        if (Window is { } w) w.SetVSync(on);
        else { Display.VSync = on; Display.Save(Settings); }
    }

    /// <summary>The next or previous size of the list (a size not in the list steps to its neighbour by area).</summary>
    public void StepResolution(int dir)
    {
        var (cw, ch) = Resolution;
        int i = Array.IndexOf(Resolutions, (cw, ch));
        int next;
        // Adding the length keeps the remainder from going negative: from index 0, a step of -1
        // gives (0 - 1 + 6) % 6 = 5, the largest size.
        if (i >= 0) next = (i + dir + Resolutions.Length) % Resolutions.Length;
        else
        {
            long area = (long)cw * ch;
            // For 1680 × 1050 (1,764,000 pixels) a step up finds 1920 × 1080 and a step down finds
            // 1600 × 900.
            next = dir > 0 ? Array.FindIndex(Resolutions, r => (long)r.w * r.h > area) : Array.FindLastIndex(Resolutions, r => (long)r.w * r.h < area);
            // Nothing lies beyond the current area, so the step wraps round to the other end of
            // the list.
            if (next < 0) next = dir > 0 ? 0 : Resolutions.Length - 1;
        }
        SetResolution(Resolutions[next].w, Resolutions[next].h);
    }

    public void SetResolution(int w, int h)
    {
        if (Window is { } win) win.SetResolution(w, h);
        else { Display.Width = w; Display.Height = h; Display.Save(Settings); }
    }

    /// <summary>
    /// The 3 is the number of TouchMode values; Auto (0) stepped by -1 gives (0 - 1 + 3) % 3 = 2,
    /// which is Off.
    /// </summary>
    public void StepTouch(int dir) => SetTouch((TouchMode)(((int)Touch + dir + 3) % 3));
    public void SetTouch(TouchMode m) => WriteTouchMode(Settings, m);

    // ---------------------------------------------------------------- texts

    public static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
    public static string OnOff(bool v) => v ? "ON" : "OFF";
    public string VolumeText => Percent(Volume);
    public string SensitivityText => Sensitivity.ToString("0.0", CultureInfo.InvariantCulture);
    public string FovText => ((int)MathF.Round(FieldOfView)).ToString(CultureInfo.InvariantCulture) + "°";
    public string ResolutionText => $"{Resolution.w} × {Resolution.h}";
    public string TouchText => Touch.ToString().ToUpperInvariant();
}

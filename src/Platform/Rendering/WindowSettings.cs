namespace Strikeline.Platform;

/// <summary>The player's display settings: window size, fullscreen, vertical sync, antialiasing and field of view.</summary>
public sealed class WindowSettings
{
    public const int MinWidth = 320, MinHeight = 200, MaxDimension = 16384;

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Fullscreen { get; set; }
    public bool VSync { get; set; } = true;
    /// <summary>Multisample antialiasing samples: 0 (off) or 4. Applies when the window opens.</summary>
    public int Msaa { get; set; }
    /// <summary>Vertical field of view of the game camera, in degrees.</summary>
    public float FieldOfView { get; set; } = 65f;
    /// <summary>Frame-rate cap (0: none beyond vertical sync).</summary>
    public int MaxFps { get; set; }

    public const float MinFieldOfView = 40f, MaxFieldOfView = 110f;

    /// <summary>Brings every value into its valid range (a hand-edited file cannot break the window).</summary>
    public WindowSettings Sanitized()
    {
        return new WindowSettings
        {
            Width = Math.Clamp(Width, MinWidth, MaxDimension),
            Height = Math.Clamp(Height, MinHeight, MaxDimension),
            Fullscreen = Fullscreen,
            VSync = VSync,
            Msaa = Msaa >= 4 ? 4 : 0,
            FieldOfView = float.IsFinite(FieldOfView) ? Math.Clamp(FieldOfView, MinFieldOfView, MaxFieldOfView) : 65f,
            MaxFps = Math.Clamp(MaxFps, 0, 1000),
        };
    }

    // keys in the settings file
    public const string WidthKey = "window.width", HeightKey = "window.height", FullscreenKey = "window.fullscreen",
        VSyncKey = "window.vsync", MsaaKey = "window.msaa", MaxFpsKey = "window.maxFps", FieldOfViewKey = "graphics.fieldOfView";

    /// <summary>Reads the window settings (missing or out-of-range values read as their defaults or nearest valid value).</summary>
    public static WindowSettings Load(AppSettings settings)
    {
        var d = new WindowSettings();
        return new WindowSettings
        {
            Width = settings.GetInt(WidthKey, d.Width),
            Height = settings.GetInt(HeightKey, d.Height),
            Fullscreen = settings.GetBool(FullscreenKey, d.Fullscreen),
            VSync = settings.GetBool(VSyncKey, d.VSync),
            Msaa = settings.GetInt(MsaaKey, d.Msaa),
            MaxFps = settings.GetInt(MaxFpsKey, d.MaxFps),
            FieldOfView = settings.GetFloat(FieldOfViewKey, d.FieldOfView),
        }.Sanitized();
    }

    /// <summary>Writes every window setting.</summary>
    public void Save(AppSettings settings)
    {
        settings.SetInt(WidthKey, Width);
        settings.SetInt(HeightKey, Height);
        settings.SetBool(FullscreenKey, Fullscreen);
        settings.SetBool(VSyncKey, VSync);
        settings.SetInt(MsaaKey, Msaa);
        settings.SetInt(MaxFpsKey, MaxFps);
        settings.SetFloat(FieldOfViewKey, FieldOfView);
    }

    /// <summary>Parses "WIDTHxHEIGHT".</summary>
    public static bool TryParseResolution(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out height)
            && width >= MinWidth && height >= MinHeight && width <= MaxDimension && height <= MaxDimension;
    }
}

/// <summary>The open window, as the console and the settings menu drive it. Absent when headless.</summary>
public interface IWindowControl
{
    WindowSettings Settings { get; }
    void SetResolution(int width, int height);
    void SetFullscreen(bool fullscreen);
    void SetVSync(bool on);
    void SetTitle(string title);
}

using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Strikeline.Platform.Raylib;

/// <summary>Thrown when no window can be opened (no display); the message is one line for the player.</summary>
public sealed class NoDisplayException(string message) : Exception(message);

/// <summary>
/// The desktop window: opens it with the player's <see cref="WindowSettings"/>, draws every frame (3D scene through
/// the renderer, then each layer's overlay), takes screenshots of the drawn frame, and reports the window closing.
/// Layers (UI, input devices, audio device) are called at frame start and after the 3D scene, in the order added.
/// F11 and Alt+Enter toggle fullscreen.
/// </summary>
public sealed class RaylibBackend : IPlatformBackend, IWindowControl
{
    private readonly List<IRaylibLayer> layers = new();
    private readonly List<string> screenshots = new(2);
    private readonly RaylibRenderer renderer = new();
    private readonly string title;
    private Runtime? rt;
    private RenderWorld? world;
    private bool open;
    private int windowedWidth, windowedHeight;

    public RaylibBackend(WindowSettings settings, IEnumerable<IRaylibLayer>? layers = null, string title = "Strikeline")
    {
        Settings = settings.Sanitized();
        this.title = title;
        if (layers != null) this.layers.AddRange(layers);
    }

    public WindowSettings Settings { get; }
    /// <summary>Raised after a window setting changed (resolution, fullscreen, vsync), so it can be saved.</summary>
    public event Action<WindowSettings>? SettingsChanged;
    public bool IsHeadless => false;
    public bool ShouldClose => open && RL.WindowShouldClose();
    public bool IsLit => renderer.Lit;

    /// <summary>Writes the next frame the engine draws into <paramref name="frame"/> (benchmark baseline).</summary>
    internal void RecordNextFrame(RawFrame frame) => renderer.Recording = frame;

    /// <summary>Draws and presents a recorded frame with raylib calls only, bypassing the engine.</summary>
    internal void PresentRaw(RawFrame frame)
    {
        RL.BeginDrawing();
        frame.Replay();
        RL.EndDrawing();
    }

    /// <summary>Adds a layer; only before the backend is attached to its runtime.</summary>
    public void AddLayer(IRaylibLayer layer)
    {
        if (rt != null) throw new InvalidOperationException("layers are added before the backend is attached");
        layers.Add(layer);
    }

    /// <summary>
    /// Opens the window now, before the runtime exists, so the rest of the start-up runs after the display server
    /// and the GL driver (the slowest step of a start) instead of before them. <see cref="Attach"/> opens it when
    /// this was not called. Throws <see cref="NoDisplayException"/> when no window can be opened.
    /// </summary>
    public void OpenWindow()
    {
        if (open) return;
        if (!WindowDisplay.IsAvailable(out var reason)) throw new NoDisplayException(reason);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibLog.Install();
        var flags = ConfigFlags.ResizableWindow;
        if (Settings.VSync) flags |= ConfigFlags.VSyncHint;
        if (Settings.Msaa >= 4) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        renderer.PrepareTextures();
        DriverHeap.Keep(true);
        RaylibLog.OpeningWindow = true;
        RL.InitWindow(Settings.Width, Settings.Height, title);
        RaylibLog.OpeningWindow = false;
        if (!RL.IsWindowReady()) throw new NoDisplayException("the window could not be opened (no usable OpenGL 3.3 display)");
        open = true;
        RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (pause), not to closing the window
        RL.SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
        if (Settings.MaxFps > 0) RL.SetTargetFPS(Settings.MaxFps);
        windowedWidth = Settings.Width; windowedHeight = Settings.Height;
        if (Settings.Fullscreen) EnterFullscreen();
    }

    public void Attach(Runtime runtime)
    {
        OpenWindow();
        rt = runtime;
        renderer.Init();
        world = RenderWorld.Of(runtime);
        world.HasDisplay = true;
        world.SetScreen(RL.GetScreenWidth(), RL.GetScreenHeight(), RL.IsWindowFullscreen());
        runtime.Services.Add<IWindowControl>(this);
        runtime.Services.Add(Settings);

        runtime.Commands.Register("heap_keep", "heap_keep [on|off]", "shows or sets whether memory the renderer frees each frame stays mapped for the next one instead of going back to the system", call =>
        {
            if (call.Count == 0) { call.Out.WriteLine(DriverHeap.Kept ? "on" : "off"); return; }
            if (!DriverHeap.Keep(call.Bool(0))) throw new CommandException("heap_keep: this C library has no trim setting");
        });
        runtime.Commands.AddStatus("heapKeep", () => DriverHeap.Kept);
        foreach (var l in layers) l.Attach(runtime);
        runtime.FrameStart.Insert(0, FrameStart);
        runtime.Render.Add(Render);
    }

    private void FrameStart()
    {
        bool alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        if (RL.IsKeyPressed(KeyboardKey.F11) || (alt && RL.IsKeyPressed(KeyboardKey.Enter))) SetFullscreen(!RL.IsWindowFullscreen());
        if (RL.IsKeyPressed(KeyboardKey.F12)) world!.RequestPlayerScreenshot();
        if (RL.IsWindowResized() && !RL.IsWindowFullscreen())
        {
            int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
            if (w >= WindowSettings.MinWidth && h >= WindowSettings.MinHeight && (w != Settings.Width || h != Settings.Height))
            {
                Settings.Width = windowedWidth = w;
                Settings.Height = windowedHeight = h;
                SettingsChanged?.Invoke(Settings);
            }
        }
        world!.SetScreen(RL.GetScreenWidth(), RL.GetScreenHeight(), RL.IsWindowFullscreen());
        for (int i = 0; i < layers.Count; i++) layers[i].FrameStart();
    }

    private void Render()
    {
        var w = world!;
        RL.BeginDrawing();
        w.SetScreen(RL.GetScreenWidth(), RL.GetScreenHeight(), RL.IsWindowFullscreen());
        renderer.Draw(w);
        for (int i = 0; i < layers.Count; i++) layers[i].DrawOverlay();
        if (w.TakeScreenshotRequests(screenshots))
        {
            Rlgl.DrawRenderBatchActive();
            foreach (var path in screenshots) WriteScreenshot(path);
            screenshots.Clear();
        }
        RL.EndDrawing();
    }

    private static void WriteScreenshot(string path)
    {
        var img = RL.LoadImageFromScreen();
        try
        {
            // the full path, so a player (or a script) finds the file whatever the working folder was
            if (RL.ExportImage(img, path)) Debug.Log($"Screenshot written: {Path.GetFullPath(path)} ({img.Width}x{img.Height})");
            else Debug.LogError($"Screenshot could not be written to {path}");
        }
        finally { RL.UnloadImage(img); }
    }

    // ---------------------------------------------------------------- IWindowControl

    public void SetResolution(int width, int height)
    {
        Settings.Width = windowedWidth = width;
        Settings.Height = windowedHeight = height;
        if (open && !RL.IsWindowFullscreen()) RL.SetWindowSize(width, height);
        SettingsChanged?.Invoke(Settings);
    }

    public void SetFullscreen(bool fullscreen)
    {
        Settings.Fullscreen = fullscreen;
        if (open)
        {
            if (fullscreen && !RL.IsWindowFullscreen()) EnterFullscreen();
            else if (!fullscreen && RL.IsWindowFullscreen())
            {
                RL.ToggleFullscreen();
                RL.SetWindowSize(windowedWidth, windowedHeight);
            }
        }
        SettingsChanged?.Invoke(Settings);
    }

    private static void EnterFullscreen()
    {
        int m = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(m), mh = RL.GetMonitorHeight(m);
        if (mw > 0 && mh > 0) RL.SetWindowSize(mw, mh);
        RL.ToggleFullscreen();
    }

    public void SetVSync(bool on)
    {
        Settings.VSync = on;
        if (open)
        {
            if (on) RL.SetWindowState(ConfigFlags.VSyncHint);
            else RL.ClearWindowState(ConfigFlags.VSyncHint);
        }
        SettingsChanged?.Invoke(Settings);
    }

    public void SetTitle(string text) { if (open) RL.SetWindowTitle(text); }

    public void Dispose()
    {
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            try { layers[i].Dispose(); } catch (Exception e) { Debug.LogException(e); }
        }
        if (open)
        {
            renderer.Dispose();
            RL.CloseWindow();
            open = false;
        }
        if (world != null) world.HasDisplay = false;
    }
}

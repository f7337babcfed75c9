/*
 * Runs console lines against a game as text and checks three things: whether Execute accepts them,
 * what they write to the output, and what they change in the window, camera, settings or
 * screenshot queue. Most tests start from Game(), which gives a runtime with the render commands
 * registered, its output captured and no window service. A test that needs a window adds a
 * FakeWindow, and one that needs queued screenshots sets HasDisplay on the RenderWorld.
 * WindowSettings is also tested alone, by saving to and loading from an AppSettings.
 */
using Strikeline.Platform.Tests.Core;

namespace Strikeline.Platform.Tests.Rendering;

public class RenderCommandsTests
{
    /// <summary>
    /// Records calls in order as short strings, so a test can compare the whole sequence at once.
    /// The setters also update the fake's own Settings; SetTitle only records.
    /// </summary>
    private sealed class FakeWindow : IWindowControl
    {
        public WindowSettings Settings { get; } = new();
        public readonly List<string> Calls = new();
        public void SetResolution(int width, int height) { Settings.Width = width; Settings.Height = height; Calls.Add($"res {width}x{height}"); }
        public void SetFullscreen(bool fullscreen) { Settings.Fullscreen = fullscreen; Calls.Add($"fs {fullscreen}"); }
        public void SetVSync(bool on) { Settings.VSync = on; Calls.Add($"vsync {on}"); }
        public void SetTitle(string title) => Calls.Add("title " + title);
    }

    /// <summary>
    /// The caller owns the returned game and must dispose it. The writer collects what the commands
    /// print, so it can be read after Execute.
    /// </summary>
    private static (TestGame g, StringWriter output) Game()
    {
        var g = new TestGame();
        var o = new StringWriter();
        g.Rt.Commands.Output = o;
        RenderCommands.Register(g.Rt);
        return (g, o);
    }

    /// <summary>
    /// Each row is a line that must be refused and a piece of the reason printed. No window exists
    /// here, yet 19x10 is refused for its size and 1920x1080 for the missing window, so the size is
    /// checked first.
    /// </summary>
    [Theory]
    [InlineData("screenshot shot.jpg", "must end in .png")]
    [InlineData("fullscreen", "there is no window")]
    [InlineData("resolution 1920x1080", "there is no window")]
    [InlineData("resolution 19x10", "is not WIDTHxHEIGHT")]
    [InlineData("fov 300", "must be between")]
    [InlineData("shadows ultra", "is not off, low or high")]
    [InlineData("viewpoint 1 2 3", "give X Y Z PITCH YAW, or off")]
    [InlineData("detail_pixels -5", "from 0 to 10000")]
    [InlineData("detail_pixels lots", "is not a number")]
    public void RefusalsSayWhy(string line, string expected)
    {
        var (g, o) = Game();
        using var _ = g;
        Assert.False(g.Rt.Commands.Execute(line));
        Assert.Contains(expected, o.ToString());
    }

    [Fact]
    public void ScreenshotWithoutAWindowIsSkippedSoAScriptRunsTheSameHeadless()
    {
        var (g, o) = Game();
        using var _ = g;
        Assert.True(g.Rt.Commands.Execute("screenshot shot.png"));
        Assert.Contains("skipped shot.png, no frames are drawn without a window", o.ToString());
        // A missing folder is an error even where the shot would be skipped, so a script's bad
        // path shows up in a headless run too.
        Assert.False(g.Rt.Commands.Execute("screenshot /no/such/folder/shot.png"));
    }

    // a game with a window (so screenshots are queued) and an empty folder for them, deleted afterwards
    private static void WithDisplayAndFolder(Action<TestGame, StringWriter, RenderWorld, string> body)
    {
        var (g, o) = Game();
        using var _ = g;
        var world = RenderWorld.Of(g.Rt);
        // With this set, the screenshot command queues its path instead of skipping it.
        world.HasDisplay = true;
        // The random part keeps tests that run at the same time out of each other's folders.
        var dir = Path.Combine(Path.GetTempPath(), "strikeline-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try { body(g, o, world, dir); }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void ScreenshotIsQueuedForTheNextDrawnFrame() => WithDisplayAndFolder((g, o, world, dir) =>
    {
        // The refused path must not enter the queue: the list taken below holds a.png alone.
        Assert.False(g.Rt.Commands.Execute($"screenshot {Path.Combine(dir, "missing", "a.png")}"));
        Assert.Contains("no folder", o.ToString());
        Assert.True(g.Rt.Commands.Execute($"screenshot {Path.Combine(dir, "a.png")}"));
        var taken = new List<string>();
        Assert.True(world.TakeScreenshotRequests(taken));
        Assert.Equal(new[] { Path.Combine(dir, "a.png") }, taken);
        // Taking the requests empties the queue, so a second call finds none and returns false.
        Assert.False(world.TakeScreenshotRequests(taken));
    });

    [Fact]
    public void TheScriptLineAfterAScreenshotWaitsUntilTheShotIsTaken() => WithDisplayAndFolder((g, o, world, dir) =>
    {
        // "screenshot a.png" then "echo after": the echo (a click, in a real script) must not run in the frame the
        // screenshot shows, so it waits until the drawn frame has taken the request
        g.Rt.Commands.EnqueueRange(new[] { $"screenshot {Path.Combine(dir, "a.png")}", "echo after" });
        // Nothing takes the request during these three steps, so the queue must still be holding
        // after them.
        g.Step(3);
        Assert.DoesNotContain("after", o.ToString());
        Assert.True(g.Rt.Commands.IsHolding);
        // Does by hand what a drawn frame would do. The paths are thrown away, since only the
        // emptied queue matters for the release.
        Assert.True(world.TakeScreenshotRequests(new List<string>()));
        g.Step(1);
        Assert.Contains("after", o.ToString());
        Assert.False(g.Rt.Commands.IsHolding);
    });

    [Fact]
    public void WindowCommandsDriveTheWindowAndFovTheMainCamera()
    {
        var (g, _) = Game();
        using var __ = g;
        var w = new FakeWindow();
        // The services are added after Game() has registered the commands, so the commands have to
        // find them when they run.
        g.Rt.Services.Add<IWindowControl>(w);
        var settings = new WindowSettings();
        g.Rt.Services.Add(settings);
        var app = new AppSettings();
        g.Rt.Services.Add(app);
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Assert.True(g.Rt.Commands.Execute("fullscreen"));
        Assert.True(g.Rt.Commands.Execute("fullscreen off"));
        Assert.True(g.Rt.Commands.Execute("vsync off"));
        Assert.True(g.Rt.Commands.Execute("resolution 1600x900"));
        Assert.True(g.Rt.Commands.Execute("fov 90"));
        // Compares content and order: one call for each window command, and none from fov, which
        // goes to the camera and the saved settings.
        Assert.Equal(new[] { "fs True", "fs False", "vsync False", "res 1600x900" }, w.Calls);
        Assert.Equal(90f, cam.fieldOfView);
        Assert.Equal(90f, app.GetFloat(WindowSettings.FieldOfViewKey));
        // The resolution command changed only the fake's own Settings to 1600x900, so the status
        // still gives 1280x720.
        Assert.Contains("\"screen\":\"1280x720\"", g.Rt.Commands.StatusJson());
    }

    [Fact]
    public void WindowSettingsRoundTripAndMendBadValues()
    {
        var app = new AppSettings();
        new WindowSettings { Width = 1600, Height = 900, Fullscreen = true, VSync = false, Msaa = 4, FieldOfView = 80, MaxFps = 144 }.Save(app);
        var back = WindowSettings.Load(app);
        Assert.Equal((1600, 900, true, false, 4, 80f, 144), (back.Width, back.Height, back.Fullscreen, back.VSync, back.Msaa, back.FieldOfView, back.MaxFps));

        // Each stored value is bad in its own way: 5 is raised to the minimum width, 99999 and 500
        // are lowered to their maximums, a sample count of 3 becomes 0, and "maybe" reads as
        // false.
        app.SetInt(WindowSettings.WidthKey, 5);
        app.SetInt(WindowSettings.HeightKey, 99999);
        app.SetInt(WindowSettings.MsaaKey, 3);
        app.SetFloat(WindowSettings.FieldOfViewKey, 500);
        app.SetString(WindowSettings.FullscreenKey, "maybe");
        var mended = WindowSettings.Load(app);
        Assert.Equal(WindowSettings.MinWidth, mended.Width);
        Assert.Equal(WindowSettings.MaxDimension, mended.Height);
        Assert.Equal(0, mended.Msaa);
        Assert.Equal(WindowSettings.MaxFieldOfView, mended.FieldOfView);
        Assert.False(mended.Fullscreen);
        var empty = WindowSettings.Load(new AppSettings());
        Assert.Equal((1280, 720, true), (empty.Width, empty.Height, empty.VSync));
    }

    [Theory]
    [InlineData("low", "high", ShadowQuality.High, "high")]
    [InlineData("high", "off", ShadowQuality.Off, "off")]
    [InlineData("nonsense", "low", ShadowQuality.Low, "low")]
    public void The_shadow_quality_starts_from_the_settings_and_the_command_changes_and_saves_it(string saved, string set, ShadowQuality expected, string savedAfter)
    {
        using var g = new TestGame();
        var settings = new AppSettings();
        settings.SetString(ShadowMapping.SettingKey, saved);
        // Added before Register and before the first look at world.Shadows, so the saved quality
        // is already there to be read.
        g.Rt.Services.Add(settings);
        g.Rt.Commands.Output = new StringWriter();
        RenderCommands.Register(g.Rt);
        var world = RenderWorld.Of(g.Rt);
        // A saved "high" must start as High; "nonsense" does not parse, so Low is expected.
        Assert.Equal(ShadowMapping.TryParse(saved, out var q) ? q : ShadowQuality.Low, world.Shadows);
        Assert.True(g.Rt.Commands.Execute("shadows " + set));
        Assert.Equal(expected, world.Shadows);
        Assert.Equal(savedAfter, settings.GetString(ShadowMapping.SettingKey));
        Assert.Contains($"\"shadows\":\"{savedAfter}\"", g.Rt.Commands.StatusJson());
    }
}

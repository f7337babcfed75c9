/*
 * Registers the console commands and status values through which players and scripts control
 * drawing and the window. Register runs against one Runtime and captures its RenderWorld; most
 * handlers check their arguments, then write a property of that world, which drawing reads later.
 * Window commands go through the IWindowControl service instead and fail with a CommandException
 * when there is none. Screenshot requests also hold the running script, and a fixed viewpoint is
 * applied by a callback placed at the front of the render list.
 */
namespace Strikeline.Platform;

/// <summary>Console commands and status keys of drawing and the window.</summary>
public static class RenderCommands
{
    /// <summary>
    /// Holds the script until the frame with the screenshot is drawn, so the next line (a click, say) does not show in
    /// it. Gives up after a few seconds of real time if no frame comes.
    /// </summary>
    private static void HoldUntilDrawn(CommandRegistry commands, RenderWorld world)
    {
        // Frequency is timer ticks per second, so the deadline lies five seconds ahead whatever
        // the timer's resolution.
        long giveUp = System.Diagnostics.Stopwatch.GetTimestamp() + 5 * System.Diagnostics.Stopwatch.Frequency;
        // The request must be made before this hold: with nothing pending yet, the condition would
        // be true at once. It waits for the pending count to reach zero, so other outstanding
        // screenshots prolong the hold too.
        commands.HoldUntil(() => world.PendingScreenshots == 0 || System.Diagnostics.Stopwatch.GetTimestamp() > giveUp);
    }

    /// <summary>
    /// Window and settings services are looked up when a command runs, except for the saved shadow
    /// quality, which is read here once. AppSettings must therefore be among the services before
    /// this call for that value to take effect.
    /// </summary>
    public static void Register(Runtime rt)
    {
        var world = RenderWorld.Of(rt);
        var c = rt.Commands;
        c.Register("screenshot", "screenshot [PATH.png]", "writes a PNG of the next drawn frame; a script goes on once it is taken (without a path: screenshots/strikeline-DATE-TIME.png in the data folder, as F12 does)", call =>
        {
            if (call.Count == 0)
            {
                // Returning before the request matters: with no frame to complete it, the script
                // would be held until the deadline.
                if (!world.HasDisplay) { call.Out.WriteLine("screenshot: skipped, no frames are drawn without a window"); return; }
                var taken = world.RequestPlayerScreenshot() ?? throw new CommandException("screenshot: the screenshots folder cannot be made (see the log)");
                call.Out.WriteLine($"screenshot: {taken}");
                HoldUntilDrawn(c, world);
                return;
            }
            var path = call.Arg(0);
            if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                throw new CommandException("screenshot: the file name must end in .png");
            string full;
            // A relative path is resolved against the process's current directory. Only these
            // three exception kinds become a command error; others pass through.
            try { full = Path.GetFullPath(path); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            { throw new CommandException($"screenshot: '{path}' is not a usable path"); }
            // The target folder must exist already and is not created here. This check comes
            // before the display check, so a script naming a missing folder fails without a window
            // as well.
            var dir = Path.GetDirectoryName(full);
            if (dir != null && !Directory.Exists(dir)) throw new CommandException($"screenshot: no folder '{dir}'");
            // a script means the same headless and in the window: without one there is just nothing to take
            if (!world.HasDisplay) { call.Out.WriteLine($"screenshot: skipped {path}, no frames are drawn without a window"); return; }
            world.RequestScreenshot(full);
            HoldUntilDrawn(c, world);
        });
        c.Register("fullscreen", "fullscreen [on|off]", "switches fullscreen (toggles without an argument)", call =>
        {
            var w = Window(rt, "fullscreen");
            // Without an argument the new state is the opposite of the window's current Fullscreen
            // setting.
            w.SetFullscreen(call.Count > 0 ? call.Bool(0) : !w.Settings.Fullscreen);
        });
        c.Register("vsync", "vsync on|off", "switches vertical sync", call => Window(rt, "vsync").SetVSync(call.Bool(0)));
        c.Register("resolution", "resolution WIDTHxHEIGHT", "sets the window size", call =>
        {
            if (!WindowSettings.TryParseResolution(call.Arg(0), out var w, out var h))
                throw new CommandException($"resolution: '{call.Arg(0)}' is not WIDTHxHEIGHT between {WindowSettings.MinWidth}x{WindowSettings.MinHeight} and {WindowSettings.MaxDimension}x{WindowSettings.MaxDimension}");
            Window(rt, "resolution").SetResolution(w, h);
        });
        c.Register("fov", "fov DEGREES", "sets the game camera's field of view", call =>
        {
            float v = call.Float(0);
            // Both limits are themselves accepted. The check precedes all writes, so a rejected
            // value leaves settings and camera as they were.
            if (v < WindowSettings.MinFieldOfView || v > WindowSettings.MaxFieldOfView)
                throw new CommandException($"fov: must be between {WindowSettings.MinFieldOfView} and {WindowSettings.MaxFieldOfView}");
            // Settings and camera are updated independently: without WindowSettings the camera
            // still changes, and without a main camera the value is still stored.
            var settings = rt.Services.Get<WindowSettings>();
            if (settings != null)
            {
                settings.FieldOfView = v;
                if (rt.Services.Get<AppSettings>() is { } app) settings.Save(app);
            }
            var main = world.MainCamera;
            if (main != null) main.fieldOfView = v;
        });
        if (rt.Services.Get<AppSettings>() is { } saved) world.Shadows = ShadowMapping.Load(saved);
        c.Register("shadows", "shadows [off|low|high]", "shows or sets the sun's shadows (saved as graphics.shadows)", call =>
        {
            if (call.Count == 0) { call.Out.WriteLine(ShadowMapping.Name(world.Shadows)); return; }
            if (!ShadowMapping.TryParse(call.Arg(0), out var q)) throw new CommandException($"shadows: '{call.Arg(0)}' is not off, low or high");
            world.Shadows = q;
            // The name is stored rather than the enum value. Without AppSettings the new quality
            // still applies to the world but is not remembered.
            rt.Services.Get<AppSettings>()?.SetString(ShadowMapping.SettingKey, ShadowMapping.Name(q));
        });
        c.Register("overlay_first", "overlay_first [on|off]", "shows or sets whether the weapon camera's opaque meshes are drawn before the view under them (the pixels they hide are not shaded)", call =>
        {
            if (call.Count == 0) { call.Out.WriteLine(world.OverlayFirst ? "on" : "off"); return; }
            world.OverlayFirst = call.Bool(0);
        });
        c.Register("shadow_overlap", "shadow_overlap [on|off]", "shows or sets whether the view reads the shadow map of the frame before while this frame's is drawn (what moves casts its shadow a frame late)", call =>
        {
            if (call.Count == 0) { call.Out.WriteLine(world.ShadowOverlap ? "on" : "off"); return; }
            world.ShadowOverlap = call.Bool(0);
        });
        c.Register("shadow_standins", "shadow_standins [on|off]", "shows or sets whether detailed moving meshes without a shadow stand-in of their own are drawn into the shadow map by a coarse copy made for it", call =>
        {
            if (call.Count == 0) { call.Out.WriteLine(world.ShadowStandIns ? "on" : "off"); return; }
            world.ShadowStandIns = call.Bool(0);
        });
        c.Register("detail_pixels", "detail_pixels [PIXELS]", "shows or sets the bounding radius on screen, in pixels, below which meshes with stand-ins are drawn coarse, and coarser again below half that (0: always in full)", call =>
        {
            // The invariant culture keeps the decimal point the same on machines with other
            // regional formats.
            if (call.Count == 0) { call.Out.WriteLine(world.DetailPixels.ToString(System.Globalization.CultureInfo.InvariantCulture)); return; }
            float px = call.Float(0);
            // The range test is negated so that NaN is refused too: every comparison with it is
            // false, which makes the whole condition true.
            if (!(px >= 0f && px <= 10000f)) throw new CommandException("detail_pixels: give a number of pixels from 0 to 10000");
            world.DetailPixels = px;
        });
        c.Register("viewpoint", "viewpoint X Y Z PITCH YAW | viewpoint off", "draws the main camera's view from a fixed place (screenshots, overviews) until off", call =>
        {
            // Clearing the viewpoint only ends the override; the camera stays where it was last
            // put until something else moves it.
            if (call.Count == 1 && call.Arg(0) == "off") { world.Viewpoint = null; return; }
            if (call.Count != 5) throw new CommandException("viewpoint: give X Y Z PITCH YAW, or off");
            // Pitch and yaw come from the last two arguments; roll is fixed at zero.
            world.Viewpoint = (new System.Numerics.Vector3(call.Coordinate(0), call.Coordinate(1), call.Coordinate(2)), Quat.Euler(call.Float(3), call.Float(4), 0f));
        });
        // the fixed view replaces the main camera's place just before drawing, after all frame work moved it
        rt.Render.Insert(0, () =>
        {
            // This writes the camera's own transform and keeps no copy of the earlier placement,
            // so code that reads the camera afterwards sees the fixed place.
            if (world.Viewpoint is { } v && world.MainCamera is { } cam) { cam.transform.position = v.position; cam.transform.rotation = v.rotation; }
        });
        // Each status entry is a delegate, so its value is read when the status is asked for, not
        // at registration.
        c.AddStatus("screen", () => $"{world.ScreenWidth}x{world.ScreenHeight}");
        c.AddStatus("drawCalls", () => world.LastDrawCalls);
        c.AddStatus("instancedDraws", () => world.LastInstancedDraws);
        c.AddStatus("triangles", () => world.LastTriangles);
        c.AddStatus("detailSteps", () => world.LastDetailSteps.ToArray());
        c.AddStatus("shadows", () => ShadowMapping.Name(world.Shadows));
        c.AddStatus("shadowCasters", () => world.LastShadowCasters);
        // This reports a different property from the one the overlay_first command sets, so the
        // two can disagree; the same holds for shadowOverlap below.
        c.AddStatus("overlayFirst", () => world.LastOverlayFirst);
        c.AddStatus("shadowOverlap", () => world.LastShadowOverlap);
        c.AddStatus("shadowStandIns", () => world.ShadowStandIns ? $"on, {ShadowStandIn.Made} made" : "off");
    }

    /// <summary>
    /// Looks the window up on each call, so commands can be registered before a window service
    /// exists. The command name only serves the error text.
    /// </summary>
    private static IWindowControl Window(Runtime rt, string command)
        => rt.Services.Get<IWindowControl>() ?? throw new CommandException($"{command}: there is no window (headless)");
}

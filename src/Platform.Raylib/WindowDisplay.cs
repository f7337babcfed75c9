using System.Runtime.InteropServices;

namespace Strikeline.Platform.Raylib;

/// <summary>
/// Checks that a window can be opened before raylib tries (it ends the process when there is no display).
/// </summary>
public static class WindowDisplay
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate IntPtr XOpenDisplayFn(IntPtr name);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int XCloseDisplayFn(IntPtr display);

    /// <summary>True when an X display answers; otherwise <paramref name="reason"/> says why not, in one line.</summary>
    public static bool IsAvailable(out string reason)
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(name))
        {
            reason = "no display available (DISPLAY is not set); run with --headless, or start an X server";
            return false;
        }
        // The library stays loaded: the window code loads it again, and unloading Xlib after a connection is not safe.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            reason = "no display available (the X11 client library libX11.so.6 is not installed)";
            return false;
        }
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            {
                reason = "no display available (libX11.so.6 lacks XOpenDisplay)";
                return false;
            }
            var openFn = Marshal.GetDelegateForFunctionPointer<XOpenDisplayFn>(open);
            var display = openFn(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                reason = $"no display available (cannot connect to X display '{name}')";
                return false;
            }
            Marshal.GetDelegateForFunctionPointer<XCloseDisplayFn>(close)(display);
            reason = "";
            return true;
        }
    }
}

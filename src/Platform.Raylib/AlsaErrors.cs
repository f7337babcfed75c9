using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Strikeline.Platform.Raylib;

/// <summary>
/// libasound prints its own errors straight to standard error ("ALSA lib confmisc.c:855:(parse_card) cannot find card
/// '0'", a screenful on a machine without a sound card) while the sound device is looked for. Its error handler is
/// replaced by one that writes those lines to the engine log at debug level: the game already says in one warning
/// that it runs silently. libasound is opened by name, so a machine without it runs as before.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static bool installed;
    private static IntPtr library;

    /// <summary>Installs the handler once, before the audio device is opened. Returns whether libasound was found.</summary>
    public static bool Install()
    {
        if (installed) return library != IntPtr.Zero;
        installed = true;
        if (!OperatingSystem.IsLinux()) return false;
        if (!NativeLibrary.TryLoad("libasound.so.2", out library) && !NativeLibrary.TryLoad("libasound.so", out library)) return false;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return false;
        // the library stays loaded for the whole run: the handler lives in it, and the audio backend opens the same copy
        var set = (delegate* unmanaged[Cdecl]<IntPtr, int>)setHandler;
        set((IntPtr)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, IntPtr, IntPtr, IntPtr, IntPtr, void>)&OnError);
        return true;
    }

    // The handler is variadic in C (file, line, function, err, fmt, ...). On the 64-bit Linux calling conventions the
    // integer and pointer arguments after the format arrive exactly as fixed ones would, so the first four are read as
    // such; that covers libasound's messages (card numbers, names, error texts).
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnError(sbyte* file, int line, sbyte* function, int err, sbyte* fmt, IntPtr a0, IntPtr a1, IntPtr a2, IntPtr a3)
    {
        try
        {
            var args = new[] { a0, a1, a2, a3 };
            string message = Format(Text(fmt), i => i < args.Length ? (long)args[i] : 0L, i => i < args.Length ? Text((sbyte*)args[i]) : "");
            var where = $"{Path.GetFileName(Text(file))}:{line}:({Text(function)})";
            var text = err != 0 ? $"ALSA lib {where} {message}: {Marshal.GetPInvokeErrorMessage(-err)}" : $"ALSA lib {where} {message}";
            EngineLog.Write(LogLevel.Debug, text);
        }
        catch
        {
            // a log line must never take the game down from inside a native call
        }
    }

    private static string Text(sbyte* s) => s == null ? "" : Marshal.PtrToStringUTF8((IntPtr)s) ?? "";

    /// <summary>
    /// A C format with its arguments: flags, width and length modifiers are read and the conversions d i u x X c s p
    /// and % written; a conversion past the arguments available, or a floating-point one, is written as '?'.
    /// </summary>
    internal static string Format(string fmt, Func<int, long> integer, Func<int, string> text, int available = 4)
    {
        var sb = new StringBuilder(fmt.Length + 16);
        int next = 0;
        for (int i = 0; i < fmt.Length; i++)
        {
            char ch = fmt[i];
            if (ch != '%' || i + 1 >= fmt.Length) { sb.Append(ch); continue; }
            int start = i++;
            while (i < fmt.Length && "-+ #0".IndexOf(fmt[i]) >= 0) i++;
            while (i < fmt.Length && (char.IsDigit(fmt[i]) || fmt[i] == '.' || fmt[i] == '*')) i++;
            bool wide = false;
            while (i < fmt.Length && "hlLqjzt".IndexOf(fmt[i]) >= 0) { if (fmt[i] is 'l' or 'L' or 'q' or 'j' or 'z' or 't') wide = true; i++; }
            if (i >= fmt.Length) { sb.Append(fmt, start, fmt.Length - start); break; }
            char conv = fmt[i];
            if (conv == '%') { sb.Append('%'); continue; }
            // floating-point arguments travel in other registers: they take no integer slot
            if ("fFeEgGaA".IndexOf(conv) >= 0) { sb.Append('?'); continue; }
            if ("diuxXcsp".IndexOf(conv) < 0 || next >= available) { sb.Append('?'); next++; continue; }
            int arg = next++;
            switch (conv)
            {
                case 'd' or 'i': sb.Append(wide ? integer(arg) : (int)integer(arg)); break;
                case 'u': sb.Append(wide ? (ulong)integer(arg) : (uint)integer(arg)); break;
                case 'x': sb.Append((wide ? (ulong)integer(arg) : (uint)integer(arg)).ToString("x")); break;
                case 'X': sb.Append((wide ? (ulong)integer(arg) : (uint)integer(arg)).ToString("X")); break;
                case 'c': sb.Append((char)(byte)integer(arg)); break;
                case 's': sb.Append(text(arg)); break;
                case 'p': sb.Append("0x").Append(((ulong)integer(arg)).ToString("x")); break;
            }
        }
        return sb.ToString();
    }
}

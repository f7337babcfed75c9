/*
 * Starts the game binary through GameRunner and judges it from the outside: exit code, standard
 * output and error, log file and the PNG files it writes. Tests that draw on the ordinary display
 * first ask DisplayAnswers and skip when nothing answers; a run that still fails on the display is
 * recognised by RefusedByDisplay and is retried or skipped, not counted as a game failure.
 * Headless tests run script files and count the "expect ok" lines they print. Each test works in
 * its own temporary folder, deleted in a finally block. Png decodes a screenshot so that the
 * picture itself can be checked.
 */
using System.Diagnostics;
using System.IO.Compression;
using Xunit.Abstractions;

namespace Strikeline.Platform.Tests.Rendering;

/// <summary>
/// Runs the game binary in a real window (under the existing X display, e.g. Xvfb) and checks what it drew, and that
/// without a display it stops with one clear line instead of crashing.
/// </summary>
[Collection(WindowedTests.Collection)]
public class WindowSmokeTests(ITestOutputHelper output)
{
    /// <summary>
    /// Passes only if the picture has the right size, many colours and two sample pixels that
    /// differ. A check for the file alone would also accept an empty frame.
    /// </summary>
    [Fact]
    public void DemoSceneScreenshotShowsALitScene()
    {
        if (!DisplayAnswers(out var why))
        {
            WindowedTests.Skip(output, $"{why} (run under xvfb-run to draw the demo scene)");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("strikeline-smoke-").FullName;
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var r = GameRunner.Run(dir, null, "+scene", "demo", "+wait", "60", "+screenshot", shot, "+quit");
            // At most three more runs, four in all, and only while the failure is the display's.
            // Any other failure leaves the loop at once and reaches the exit code check below.
            for (int attempt = 0; attempt < 3 && r.ExitCode != 0 && RefusedByDisplay(r); attempt++)
            {
                // the X server refused the game's connection (seen on busy shared machines): wait and try again
                output.WriteLine($"the window could not reach the display, retrying: {(r.StdOut + r.StdErr).Trim()}");
                Thread.Sleep(2000);
                // The display is asked again before each retry, so a server that has gone away
                // ends in a skip. Under CI that skip fails the test.
                if (!DisplayAnswers(out why)) { WindowedTests.Skip(output, $"the display went away ({why})"); return; }
                r = GameRunner.Run(dir, null, "+scene", "demo", "+wait", "60", "+screenshot", shot, "+quit");
            }
            output.WriteLine(r.StdErr);
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}: {r.StdErr} {r.StdOut}");
            Assert.True(File.Exists(shot), "no screenshot was written");
            // Pixels come row by row, so (x, y) is at y * w + x. The last check below therefore
            // compares column 640 of row 5 with column 320 of row 715.
            var (w, h, pixels) = Png.Read(File.ReadAllBytes(shot));
            Assert.Equal((1280, 720), (w, h));
            // Values are packed RGBA, so two colours one step apart in one channel count as two. A
            // frame of one flat colour would give 1.
            int distinct = pixels.Distinct().Count();
            output.WriteLine($"{distinct} distinct colours");
            Assert.True(distinct > 2000, $"only {distinct} distinct colours: the frame looks blank");
            // the top rows show sky, the bottom rows the lit floor: they differ
            Assert.NotEqual(pixels[w * 5 + w / 2], pixels[w * (h - 5) + w / 4]);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Changes the quality from high to off to low within one run, so each switch happens in a
    /// scene that is already loaded. The screenshot comes after the last switch, so its file shows
    /// that the script got that far.
    /// </summary>
    [Fact]
    public void EveryShadowQualityDrawsWithALitProgramBuiltForIt()
    {
        if (!DisplayAnswers(out var why))
        {
            WindowedTests.Skip(output, $"{why} (run under xvfb-run to draw the demo scene)");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("strikeline-cases-").FullName;
        try
        {
            // the demo has the sun, lamps and fog: each quality needs its own build of the lit shader
            string[] args = ["+scene", "demo", "+wait", "10", "+shadows", "high", "+wait", "5", "+shadows", "off", "+wait", "5",
                "+shadows", "low", "+wait", "5", "+screenshot", Path.Combine(dir, "shot.png"), "+quit"];
            var r = GameRunner.Run(dir, null, args);
            for (int attempt = 0; attempt < 3 && r.ExitCode != 0 && RefusedByDisplay(r); attempt++)
            {
                Thread.Sleep(2000);
                if (!DisplayAnswers(out why)) { WindowedTests.Skip(output, $"the display went away ({why})"); return; }
                r = GameRunner.Run(dir, null, args);
            }
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}: {r.StdErr} {r.StdOut}");
            var log = r.StdOut + r.StdErr;
            var logFile = Path.Combine(dir, "strikeline.log");
            // The log file is added only if the run left one, so the search covers both output
            // streams and the file without requiring the file.
            if (File.Exists(logFile)) log += File.ReadAllText(logFile);
            Assert.DoesNotContain("did not compile", log);
            Assert.True(File.Exists(Path.Combine(dir, "shot.png")), "no screenshot was written");
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The run must fail, say why on a single line of standard error and leave no screenshot
    /// behind.
    /// </summary>
    [Fact]
    public void WithoutADisplayTheGameExitsWithOneClearLine()
    {
        var dir = Directory.CreateTempSubdirectory("strikeline-nodisplay-").FullName;
        try
        {
            var r = GameRunner.Run(dir, display: "", "+scene", "demo", "+wait", "60", "+screenshot", Path.Combine(dir, "shot.png"), "+quit");
            Assert.NotEqual(0, r.ExitCode);
            // Blank lines and white space around a line are dropped before counting, so "one line"
            // means one line with text in it.
            var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.True(lines.Length == 1, $"expected one line, got:\n{r.StdErr}");
            Assert.Contains("no display", lines[0]);
            // The .NET runtime opens its crash report with "Unhandled exception", so this tells a
            // deliberate exit from a crash.
            Assert.DoesNotContain("Unhandled", r.StdErr + r.StdOut);
            Assert.False(File.Exists(Path.Combine(dir, "shot.png")));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Does not ask DisplayAnswers, because it brings its own server. It skips when Xvfb is in
    /// neither of the two places or when the server has ended.
    /// </summary>
    [Fact]
    public void On_a_display_without_OpenGL_the_game_exits_with_one_clear_line_instead_of_crashing()
    {
        // an X server of our own with its GLX extension turned off: the window opens but gets no GL functions
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null) { WindowedTests.Skip(output, "no Xvfb to start a display without OpenGL"); return; }
        // Next(4000) gives 0 to 3999, so the display number lies between 5000 and 8999, well away
        // from the low numbers that ordinary displays take.
        int number = 5000 + Random.Shared.Next(4000);
        using var server = Process.Start(new ProcessStartInfo(xvfb) { ArgumentList = { $":{number}", "-screen", "0", "640x480x24", "-extension", "GLX", "-nolisten", "tcp" }, RedirectStandardError = true, RedirectStandardOutput = true })!;
        var dir = Directory.CreateTempSubdirectory("strikeline-nogl-").FullName;
        try
        {
            // An X server on display N creates the socket file XN in this folder, which is the
            // sign to go on. The wait ends after 100 looks of 50 ms, about five seconds.
            for (int i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{number}"); i++) Thread.Sleep(50);
            if (server.HasExited) { WindowedTests.Skip(output, "the display without OpenGL did not start"); return; }
            var r = GameRunner.Run(dir, $":{number}", "+scene", "demo", "+wait", "10", "+quit");
            output.WriteLine(r.StdErr);
            // Exactly 1 is wanted, not just any failure: a process ended by a signal reports 128
            // or more, so a crash in native code would not pass here.
            Assert.True(r.ExitCode == 1, $"exit code {r.ExitCode}:\n{r.StdOut}\n{r.StdErr}");
            var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.True(lines.Length == 1, $"expected one line, got:\n{r.StdErr}");
            Assert.StartsWith("Strikeline: no display available (the window could not be opened", lines[0]);
        }
        finally
        {
            // The server runs until it is stopped, and disposing a Process object only releases
            // the handle, so it has to be killed here.
            if (!server.HasExited) server.Kill();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_screenshot_without_a_path_lands_in_the_data_folder_and_a_relative_one_is_logged_by_its_full_path()
    {
        if (!DisplayAnswers(out var why)) { WindowedTests.Skip(output, why); return; }
        var dir = Directory.CreateTempSubdirectory("strikeline-shots-").FullName;
        try
        {
            // The first +screenshot is followed directly by another command and so has no path;
            // the second one has a relative path. One run covers both cases.
            string[] args = { "+scene", "demo", "+wait", "10", "+screenshot", "+screenshot", "rel-shot.png", "+wait", "2", "+quit" };
            var r = GameRunner.Run(dir, null, args);
            for (int attempt = 0; attempt < 3 && r.ExitCode != 0 && RefusedByDisplay(r); attempt++)
            {
                output.WriteLine($"the window could not reach the display, retrying: {(r.StdOut + r.StdErr).Trim()}");
                Thread.Sleep(2000);
                if (!DisplayAnswers(out why)) { WindowedTests.Skip(output, $"the display went away ({why})"); return; }
                r = GameRunner.Run(dir, null, args);
            }
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}: {r.StdErr} {r.StdOut}");
            // Single fails for no file as well as for two, so this also shows that the relative
            // screenshot did not land in this folder.
            var shot = Assert.Single(Directory.GetFiles(Path.Combine(dir, "screenshots")));
            Assert.Matches(@"^strikeline-\d{8}-\d{6}\.png$", Path.GetFileName(shot));
            // The bracket after the path makes sure that the logged path ends there and is not
            // merely the start of a longer one.
            Assert.Contains($"Screenshot written: {shot} (", r.StdErr);
            // the relative path is the working folder's, and the log names it in full
            var rel = Path.GetFullPath("rel-shot.png");
            // This file lands outside the temporary folder, so it is deleted here, even when the
            // check fails. Delete does nothing if the file is not there.
            try { Assert.Contains($"Screenshot written: {rel} (", r.StdErr); }
            finally { File.Delete(rel); }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_mission_screens_script_passes_headless()
    {
        var dir = Directory.CreateTempSubdirectory("strikeline-hud-").FullName;
        try
        {
            var r = GameRunner.Run(dir, null, "--headless", "--quiet", "+exec", Path.Combine(GameRunner.Root, "content", "scripts", "hud.cfg"));
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.StdOut}\n{r.StdErr}");
            Assert.DoesNotContain("expect failed", r.StdOut);
            // The exact count catches a script that ends early: a run that checked nothing would
            // also print no "expect failed". The number has to follow the expect lines in hud.cfg.
            Assert.Equal(11, r.StdOut.Split('\n').Count(l => l.StartsWith("expect ok: ")));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The command line of a headless script run: at the default frame time, or at a given one.</summary>
    private static string[] Headless(string? dt, params string[] args)
        => dt == null ? ["--headless", "--quiet", .. args] : ["--headless", "--quiet", "--dt", dt, .. args];

    /// <summary>
    /// Both frame times must pass the same 21 checks, so the script's outcome may not depend on the
    /// frame rate. For null, Headless leaves out --dt.
    /// </summary>
    [Theory]
    // frame time (none: the default 1/60 s; 0.25 s: four frames a second, the clock following 0.16 s a frame)
    [InlineData(null)]
    [InlineData("0.25")]
    public void The_walk_script_passes_headless(string? dt)
    {
        var dir = Directory.CreateTempSubdirectory("strikeline-walk-").FullName;
        try
        {
            var r = GameRunner.Run(dir, null, Headless(dt, "+scene", "movement-test", "+exec", Path.Combine(GameRunner.Root, "content", "scripts", "walk.cfg")));
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.StdOut}\n{r.StdErr}");
            Assert.DoesNotContain("expect failed", r.StdOut);
            Assert.Equal(21, r.StdOut.Split('\n').Count(l => l.StartsWith("expect ok: ")));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Every expect line of the yard course: crawl, pool, ladder, ledge, lean corner and crates.</summary>
    private const int CourseExpects = 30;

    [Theory]
    [InlineData(null)]
    [InlineData("0.25")]
    public void The_course_script_passes_headless(string? dt)
    {
        var dir = Directory.CreateTempSubdirectory("strikeline-course-").FullName;
        try
        {
            var r = GameRunner.Run(dir, null, Headless(dt, "+scene", "movement-test", "+exec", Path.Combine(GameRunner.Root, "content", "scripts", "course.cfg")));
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.StdOut}\n{r.StdErr}");
            Assert.DoesNotContain("expect failed", r.StdOut);
            // The windowed run of this script compares with the same constant, so a changed course
            // needs one new number for both.
            Assert.Equal(CourseExpects, r.StdOut.Split('\n').Count(l => l.StartsWith("expect ok: ")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_course_script_passes_in_the_window()
    {
        if (!DisplayAnswers(out var why)) { WindowedTests.Skip(output, why); return; }
        var dir = Directory.CreateTempSubdirectory("strikeline-course-window-").FullName;
        try
        {
            var r = GameRunner.Run(dir, null, "--quiet", "+scene", "movement-test", "+exec", Path.Combine(GameRunner.Root, "content", "scripts", "course.cfg"));
            // There is no retry here: a single refusal by the display skips the test.
            if (r.ExitCode != 0 && RefusedByDisplay(r)) { WindowedTests.Skip(output, "the window could not reach the display"); return; }
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.StdOut}\n{r.StdErr}");
            Assert.DoesNotContain("expect failed", r.StdOut);
            Assert.Equal(CourseExpects, r.StdOut.Split('\n').Count(l => l.StartsWith("expect ok: ")));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Times are given in seconds, not as plain counts, so the walk should end in the same place
    /// however many frames each mode runs.
    /// </summary>
    [Fact]
    public void A_script_in_seconds_ends_the_same_headless_and_in_the_window()
    {
        if (!DisplayAnswers(out var why)) { WindowedTests.Skip(output, why); return; }
        // The last wait is half a second longer than the hold, so the status is taken after the
        // key has been let go.
        string[] script = { "+scene", "movement-test", "+wait", "0.5s", "+hold", "Forward", "2s", "+wait", "2.5s", "+status", "+quit" };
        var dir = Directory.CreateTempSubdirectory("strikeline-same-").FullName;
        try
        {
            // Checks the exit code first, then reads the third number of the player's position
            // from the last status line in the output.
            double Z(GameRunner.Result r)
            {
                Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.StdOut}\n{r.StdErr}");
                var line = r.StdOut.Split('\n').Last(l => l.StartsWith("{\"scene\""));
                return System.Text.Json.JsonDocument.Parse(line).RootElement.GetProperty("player").GetProperty("position")[2].GetDouble();
            }
            double headless = Z(GameRunner.Run(dir, null, ["--headless", "--quiet", .. script]));
            var windowed = GameRunner.Run(dir, null, ["--quiet", .. script]);
            if (windowed.ExitCode != 0 && RefusedByDisplay(windowed)) { WindowedTests.Skip(output, "the window could not reach the display"); return; }
            double inWindow = Z(windowed);
            output.WriteLine($"forward after 2 s held: {headless} m headless, {inWindow} m in the window");
            // Two runs that both stood still near zero would agree with each other, so the
            // headless position is bounded before the two are compared.
            Assert.InRange(headless, 5.0, 12.0);
            Assert.InRange(inWindow - headless, -0.25, 0.25); // one frame of walking at most
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_script_with_an_unknown_command_exits_non_zero_unless_told_to_keep_going()
    {
        var dir = Directory.CreateTempSubdirectory("strikeline-loud-").FullName;
        try
        {
            var failed = GameRunner.Run(dir, null, "--headless", "--quiet", "+wait", "2", "+no_such_command", "+echo", "after", "+quit");
            Assert.Equal(1, failed.ExitCode);
            Assert.Contains("unknown command 'no_such_command'", failed.StdOut);
            // The bare word is searched for in the whole output, so a game message that happens to
            // contain it would fail this check too.
            Assert.DoesNotContain("after", failed.StdOut);
            var kept = GameRunner.Run(dir, null, "--headless", "--quiet", "--keep-going", "+no_such_command", "+echo", "after", "+quit");
            Assert.Equal(0, kept.ExitCode);
            Assert.Contains("after", kept.StdOut);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>The game could not reach the X server (raylib's warning on standard output, or our own one line).</summary>
    private static bool RefusedByDisplay(GameRunner.Result r) => WindowedTests.DiedOpeningTheWindow(r.ExitCode, r.StdOut, r.StdErr);

    /// <summary>
    /// Matches the C functions in libX11. Names and displays go through as raw pointers, so nothing
    /// is converted on the way.
    /// </summary>
    [System.Runtime.InteropServices.UnmanagedFunctionPointer(System.Runtime.InteropServices.CallingConvention.Cdecl)] private delegate IntPtr XOpen(IntPtr name);
    [System.Runtime.InteropServices.UnmanagedFunctionPointer(System.Runtime.InteropServices.CallingConvention.Cdecl)] private delegate int XClose(IntPtr display);

    /// <summary>Whether an X display is set and answers.</summary>
    private static bool DisplayAnswers(out string why)
    {
        // Stays empty when the display answers; each failing path below sets the reason that the
        // skip message shows.
        why = "";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { why = "no X display"; return false; }
        // Loaded by hand so that a machine without the library gives a reason to skip instead of
        // an exception.
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var lib)) { why = "no libX11"; return false; }
        {
            var open = System.Runtime.InteropServices.Marshal.GetDelegateForFunctionPointer<XOpen>(System.Runtime.InteropServices.NativeLibrary.GetExport(lib, "XOpenDisplay"));
            // A null name makes XOpenDisplay use the DISPLAY variable. It returns a null pointer
            // if it cannot connect.
            var d = open(IntPtr.Zero);
            if (d == IntPtr.Zero) { why = "the X display does not answer"; return false; }
            // Closes the trial connection, which would otherwise hold one of the server's client
            // places while the tests run.
            System.Runtime.InteropServices.Marshal.GetDelegateForFunctionPointer<XClose>(System.Runtime.InteropServices.NativeLibrary.GetExport(lib, "XCloseDisplay"))(d);
            return true;
        }
    }

    /// <summary>Reads 8-bit RGB or RGBA non-interlaced PNG files into packed RGBA values.</summary>
    internal static class Png
    {
        /// <summary>
        /// Collects the IDAT chunks, inflates them as one stream, undoes the filter of each row and
        /// packs each pixel as 0xRRGGBBAA. Opaque red becomes 0xFF0000FF.
        /// </summary>
        public static (int width, int height, uint[] pixels) Read(byte[] file)
        {
            if (file.Length < 8 || file[0] != 0x89 || file[1] != (byte)'P') throw new InvalidDataException("not a PNG file");
            int pos = 8, width = 0, height = 0, channels = 0;
            using var idat = new MemoryStream();
            while (pos + 8 <= file.Length)
            {
                // PNG numbers have the high byte first: 00 00 01 02 is 258.
                int len = (file[pos] << 24) | (file[pos + 1] << 16) | (file[pos + 2] << 8) | file[pos + 3];
                var type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
                var data = file.AsSpan(pos + 8, len);
                if (type == "IHDR")
                {
                    width = (data[0] << 24) | (data[1] << 16) | (data[2] << 8) | data[3];
                    height = (data[4] << 24) | (data[5] << 16) | (data[6] << 8) | data[7];
                    // Byte 8 of the header is the bit depth and byte 12 the interlace method. The
                    // row arithmetic below holds only for one byte per channel and rows in plain
                    // order.
                    if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit non-interlaced PNG files are read here");
                    channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {data[9]} is not read here") };
                }
                else if (type == "IDAT") idat.Write(data);
                else if (type == "IEND") break;
                // Besides its data a chunk has 4 bytes each for length, type and checksum. A
                // header chunk of 13 bytes at position 8 is thus followed by the next one at 33.
                pos += 12 + len;
            }
            // After the writes the stream stands at its end, where the decompressor would find
            // nothing to read.
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int stride = width * channels;
            // Each row is preceded by one filter byte. At 1280 x 720 with four channels that is
            // 5121 bytes a row and 3,687,120 in all.
            var raw = new byte[(stride + 1) * height];
            int read = 0;
            // One Read may return less than was asked for, so it is repeated until the buffer is
            // full or the stream ends.
            while (read < raw.Length) { int n = z.Read(raw, read, raw.Length - read); if (n == 0) break; read += n; }
            // The row above the first one counts as zeros, which a new array already holds. The
            // two buffers swap after each row, and the copy below overwrites the old content.
            var prev = new byte[stride]; var cur = new byte[stride];
            var pixels = new uint[width * height];
            for (int y = 0; y < height; y++)
            {
                int filter = raw[y * (stride + 1)];
                Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
                for (int i = 0; i < stride; i++)
                {
                    // The neighbours are the byte one pixel to the left, the one above and the one
                    // above left. Stepping by the channel count compares red with red; in the
                    // first pixel the left neighbours count as 0.
                    int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                    int add = filter switch
                    {
                        0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                        4 => Paeth(a, b, c),
                        _ => throw new InvalidDataException($"bad filter {filter}"),
                    };
                    // Must run from left to right, because later bytes use the decoded ones. The
                    // cast keeps the low eight bits, as PNG sums wrap: 200 + 100 gives 44.
                    cur[i] = (byte)(cur[i] + add);
                }
                for (int x = 0; x < width; x++)
                {
                    int o = x * channels;
                    uint alpha = channels == 4 ? cur[o + 3] : 255u;
                    pixels[y * width + x] = (uint)cur[o] << 24 | (uint)cur[o + 1] << 16 | (uint)cur[o + 2] << 8 | alpha;
                }
                (prev, cur) = (cur, prev);
            }
            return (width, height, pixels);
        }

        /// <summary>
        /// Returns whichever neighbour is nearest to a + b - c, with ties going to a, then b. For
        /// 50, 80 and 60 the estimate is 70, the distances are 20, 10 and 10, and the result is 80.
        /// </summary>
        private static int Paeth(int a, int b, int c)
        {
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }
}

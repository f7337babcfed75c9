/*
 * Holds one test of the game on a full disk and the process helpers it needs. The order matters:
 * mount, write a good store, fill the rest, run the game, delete the filler, run it again. Run
 * starts system tools and turns failure into a code so that the test can skip, whereas RunGame
 * starts the built game that GameDll finds and throws if it hangs. DataFolderLockTests uses
 * RunGame as well.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Strikeline.Platform.Tests;

/// <summary>
/// Runs the game binary with its data folder on a small tmpfs filled to the last byte: it must keep running, exit
/// normally, report the failing writes, and keep the last complete store; once space is free again it saves.
/// Needs the right to mount (root, or a user namespace); skips itself with the reason where that is refused.
/// </summary>
public class FullDiskTests(ITestOutputHelper output)
{
    [Fact]
    public void On_a_full_disk_the_game_keeps_running_and_keeps_the_last_complete_store()
    {
        if (!OperatingSystem.IsLinux()) { output.WriteLine("skipped: tmpfs mounts need Linux"); return; }
        using var root = new TempDir();
        var data = Directory.CreateDirectory(Path.Combine(root.Path, "data")).FullName;
        // The small size keeps the filling quick and confines the full disk to this mount.
        var (mounted, why) = Run("mount", "-t", "tmpfs", "-o", "size=512k", "tmpfs", data);
        if (mounted != 0) { output.WriteLine($"skipped: cannot mount a tmpfs here ({why.Trim()})"); return; }
        // From here on the mount exists, so the unmount sits in finally. It runs before root is
        // disposed, because that using encloses the try, and -l detaches the mount even if
        // something still has it open.
        try
        {
            var store = Path.Combine(data, DataFolder.StoreFileName);
            // Written before the filler, while there is still room; this is the complete store
            // that must survive.
            File.WriteAllText(store, """{"format":"strikeline-store","version":1,"values":{"Cash":{"int":500},"CompletedLevels":{"int":5}}}""");
            FillUp(Path.Combine(data, "filler"));

            var full = RunGame(data, "+pref_set", "Cash", "int", "900", "+setting", "audio.volume", "0.3",
                "+echo", new string('x', 3000), "+wait", "90", "+quit", "3");
            output.WriteLine(full.StdErr);
            // The 3 is the argument given to +quit, so getting it back shows that the game reached
            // its own quit command and did not crash.
            Assert.Equal(3, full.ExitCode);
            Assert.DoesNotContain("Unhandled", full.StdErr);
            Assert.Contains("log: cannot write", full.StdErr);
            Assert.Contains("store: could not write", full.StdErr);
            // the failure is reported, not repeated every second or every line
            Assert.Single(full.StdErr.Split('\n'), l => l.Contains("] log: cannot write"));
            Assert.Contains("analytics event log: cannot write", full.StdErr);
            Assert.Equal(500, FileKeyValueStore.ReadFile(store)["Cash"]);
            // A failed write has to clean up its temporary file.
            Assert.Empty(Directory.GetFiles(data, "*.tmp"));

            File.Delete(Path.Combine(data, "filler"));
            var freed = RunGame(data, "+pref_set", "Cash", "int", "900", "+wait", "5", "+quit");
            Assert.Equal(0, freed.ExitCode);
            Assert.Equal(900, FileKeyValueStore.ReadFile(store)["Cash"]);
            // Neither run sets CompletedLevels, so the 5 shows that the second run loaded the old
            // store and wrote its values back with the new Cash.
            Assert.Equal(5, FileKeyValueStore.ReadFile(store)["CompletedLevels"]);
        }
        finally { Run("umount", "-l", data); }
    }

    private static void FillUp(string path)
    {
        // A buffer size of 1 turns off FileStream's own buffering, so a full disk shows up at the
        // write itself.
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try
        {
            // Only the IOException of a full disk ends this loop. At 4096 bytes a block, 512k
            // takes at most 128 rounds.
            while (true) { f.Write(block); f.Flush(); }
        }
        catch (IOException) { }
        // the last partial block may still fit byte by byte
        try { while (true) { f.WriteByte(1); f.Flush(); } }
        catch (IOException) { }
    }

    /// <summary>
    /// Gives the exit code with stderr followed by stdout. A timeout, or a program that cannot be
    /// started, gives -1 and a message, so a caller only has to test for non-zero.
    /// </summary>
    private static (int code, string text) Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Stderr is drained in the background while stdout is read; reading them one after the
            // other could leave the child blocked on a full pipe.
            var err = p.StandardError.ReadToEndAsync();
            var o = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(30_000)) { p.Kill(true); return (-1, "timed out"); }
            return (p.ExitCode, err.Result + o);
        }
        catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
    }

    internal sealed record GameResult(int ExitCode, string StdOut, string StdErr);

    /// <summary>
    /// Needs dotnet on the path and a game that is already built. Arguments go through
    /// ArgumentList, so values with spaces need no quoting.
    /// </summary>
    internal static GameResult RunGame(string dataDir, params string[] commands)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll());
        foreach (var a in new[] { "--headless", "--data-dir", dataDir }) psi.ArgumentList.Add(a);
        foreach (var a in commands) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read in the background, so the child cannot stall on a full pipe and
        // the time limit below stays in force.
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not finish within 120 s"); }
        return new GameResult(p.ExitCode, so.Result, se.Result);
    }

    private static string GameDll()
    {
        // The game is taken from the configuration the tests were built in: a base directory with
        // a Debug folder in it means Debug, anything else Release.
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";
        // Climbs from the test output folder until a folder holds Strikeline.slnx. Only there does
        // the dll path count, and a missing dll throws at once instead of searching further up.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var dll = Path.Combine(d.FullName, "src", "App", "bin", config, "net10.0", "Strikeline.dll");
            if (File.Exists(Path.Combine(d.FullName, "Strikeline.slnx")))
                return File.Exists(dll) ? dll : throw new InvalidOperationException($"build the game first ({dll} is missing)");
        }
        throw new InvalidOperationException("cannot find the repository root from " + AppContext.BaseDirectory);
    }
}

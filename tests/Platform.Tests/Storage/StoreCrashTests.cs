/*
 * Starts StoreCrashWriter.dll as a separate process, kills it after a random delay and inspects
 * the store file and its backup, 32 times over the same folder. The writer reports on standard
 * output: a ready line carries the counter it starts from, a durable line a counter known to be on
 * disk. lastDurable carries the highest durable value from round to round, and neither a restart
 * nor the file may fall below it. Each kill leaves the files that the next round opens.
 */
using System.Diagnostics;
using Strikeline.Platform;

namespace Strikeline.Platform.Tests;

/// <summary>Kills a process that keeps writing the store at random moments; the file and its backup must always be whole.</summary>
public class StoreCrashTests
{
    [Fact]
    public void Killing_the_writer_at_any_moment_never_breaks_the_file()
    {
        using var dir = new TempDir();
        var path = dir.File(DataFolder.StoreFileName);
        var writerDll = Path.Combine(AppContext.BaseDirectory, "StoreCrashWriter.dll");
        Assert.True(File.Exists(writerDll), writerDll);
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        // The fixed seed repeats the same delays, although where in a write the kill lands still
        // depends on timing.
        var rng = new Random(20261223);

        const int rounds = 32;
        int lastDurable = 0, kills = 0, advanced = 0;
        bool backupSeen = false;
        for (int round = 0; round < rounds; round++)
        {
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(writerDll);
            psi.ArgumentList.Add(dir.Path);
            using var p = Process.Start(psi)!;
            var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
            p.BeginOutputReadLine();
            // Standard error is drained too, so a full pipe cannot block the writer.
            p.BeginErrorReadLine();

            // let it open the store, then kill it somewhere in the middle of its frames
            var started = Stopwatch.StartNew();
            while (!lines.Any(l => l.StartsWith("ready ")) && !p.HasExited && started.ElapsedMilliseconds < 10_000) Thread.Sleep(1);
            Assert.False(p.HasExited, "the writer stopped by itself");
            var ready = int.Parse(lines.First(l => l.StartsWith("ready "))[6..]);
            Assert.True(ready >= lastDurable, $"round {round}: the store restarted at {ready}, below {lastDurable} known to be on disk");
            Thread.Sleep(rng.Next(0, 50));
            p.Kill(entireProcessTree: true);
            // Without a timeout, WaitForExit also waits until the redirected output has been read
            // to its end, so the loop below sees the last durable line.
            p.WaitForExit();
            kills++;
            foreach (var l in lines)
                if (l.StartsWith("durable ")) lastDurable = Math.Max(lastDurable, int.Parse(l[8..]));

            // the file parses as it is (no recovery needed) and holds one frame's values together
            if (!File.Exists(path)) { Assert.Equal(0, lastDurable); continue; }
            var values = FileKeyValueStore.ReadFile(path);
            int counter = (int)values["counter"];
            // The three values must come from one frame: counter 4100 needs half 2050 and a
            // payload of "4100:" followed by 600 x's (500 + 4100 % 4000), so a mix of two frames
            // fails.
            Assert.Equal(counter / 2f, (float)values["half"]);
            var payload = (string)values["payload"];
            Assert.Equal($"{counter}:{new string('x', 500 + counter % 4000)}", payload);
            Assert.True(counter >= lastDurable, $"round {round}: the file holds {counter}, below {lastDurable} known to be on disk");
            // Counts the rounds whose file moved past the counter the writer started from. The
            // final check needs at least 9 of 32, so the test cannot pass on kills that come
            // before any write.
            if (counter > ready) advanced++;
            Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));

            // once the file was replaced a backup exists after every kill, and it is one whole earlier frame
            var backup = AtomicFile.BackupPath(path);
            if (backupSeen) Assert.True(File.Exists(backup), $"round {round}: the backup is missing after the kill");
            if (File.Exists(backup))
            {
                backupSeen = true;
                var old = FileKeyValueStore.ReadFile(backup);
                int oldCounter = (int)old["counter"];
                Assert.Equal($"{oldCounter}:{new string('x', 500 + oldCounter % 4000)}", (string)old["payload"]);
                Assert.True(oldCounter <= counter, $"round {round}: the backup ({oldCounter}) is newer than the file ({counter})");
            }
        }
        Assert.Equal(rounds, kills);
        Assert.True(backupSeen, "no backup was ever written");
        Assert.True(advanced > rounds / 4, $"the writer made progress in only {advanced} of {rounds} rounds");
    }
}

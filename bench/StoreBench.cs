using System.Diagnostics;
using Strikeline.Platform;

namespace Strikeline.Bench;

/// <summary>What the persistent store costs the game thread: idle frames, frames with a change, and the writer's disk time.</summary>
public static class StoreBench
{
    public static void Run(BenchReport report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "strikeline-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            EngineLog.MinimumLevel = LogLevel.Warning;
            using var host = new GameHost();
            var store = FileKeyValueStore.Open(dir);
            store.Attach(host.Runtime);
            var settings = AppSettings.Load(Path.Combine(dir, DataFolder.SettingsFileName));
            settings.Attach(host.Runtime);
            for (int i = 0; i < 100; i++) store.SetInt("key" + i, i); // a store of 100 keys, like a game with a shop
            store.Flush();
            host.Step(120);

            // frames without changes
            const int idleFrames = 5000;
            var sw = new Stopwatch();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            host.Step(idleFrames);
            sw.Stop();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            report.Figure("idle_frame_bytes_allocated", (double)(a1 - a0) / idleFrames, "bytes");
            report.Figure("idle_frame_us", sw.Elapsed.TotalMilliseconds * 1000 / idleFrames, "us");

            // frames that change one value: the game thread only copies the values and hands them over
            const int changeFrames = 500;
            long handed = 0;
            var frameEnd = new Stopwatch();
            int before = store.WriteCount;
            for (int f = 0; f < changeFrames; f++)
            {
                store.SetInt("Cash", f);
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                frameEnd.Start();
                store.Commit();
                frameEnd.Stop();
                handed += GC.GetAllocatedBytesForCurrentThread() - b0;
                host.Step();
                Thread.Sleep(2); // frames of a running game are milliseconds apart
            }
            store.Flush();
            report.Figure("change_frame_handoff_us", frameEnd.Elapsed.TotalMilliseconds * 1000 / changeFrames, "us");
            report.Figure("change_frame_handoff_bytes", (double)handed / changeFrames, "bytes");
            report.Figure("writes_per_changed_frame", (double)(store.WriteCount - before) / changeFrames, "ratio");

            // one write as the background writer does it: temporary file, fsync, replace, folder sync
            const int writes = 100;
            var bytes = File.ReadAllBytes(store.FilePath);
            var path = Path.Combine(dir, "probe.json");
            sw.Restart();
            for (int i = 0; i < writes; i++) AtomicFile.Write(path, bytes);
            sw.Stop();
            report.Figure("atomic_write_ms_100_keys", sw.Elapsed.TotalMilliseconds / writes, "ms");
            store.Dispose();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

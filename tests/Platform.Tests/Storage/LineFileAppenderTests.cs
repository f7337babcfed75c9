/*
 * Runs a LineFileAppender against real paths and checks both what ends up in the file and what
 * reaches its report callback. Lines go in through Enqueue, and the file is read after Dispose or
 * Close. Failures are provoked with a device that refuses writes and with a folder that cannot be
 * created; the tests then poll Dropped and Failing instead of expecting them right after Enqueue.
 */
using System.Collections.Concurrent;
using Strikeline.Platform;

namespace Strikeline.Platform.Tests;

public class LineFileAppenderTests
{
    [Fact]
    public void Lines_are_appended_in_order_and_are_on_disk_after_closing()
    {
        using var dir = new TempDir();
        var path = dir.File("events.log");
        File.WriteAllText(path, "earlier\n");
        var reports = new ConcurrentQueue<string>();
        // The inner block closes the writer before the file is read. 501 is the earlier line plus
        // the 500 queued ones, so existing content must survive.
        using (var w = new LineFileAppender(path, "events", reports.Enqueue))
        {
            for (int i = 0; i < 500; i++) w.Enqueue("line " + i);
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(501, lines.Length);
        Assert.Equal("earlier", lines[0]);
        Assert.Equal("line 499", lines[^1]);
        Assert.Empty(reports);
    }

    [Fact]
    public void A_full_disk_is_reported_once_and_the_writer_keeps_taking_lines()
    {
        // /dev/full answers every write with "no space left on device"
        if (!File.Exists("/dev/full")) return;
        var reports = new ConcurrentQueue<string>();
        var w = new LineFileAppender("/dev/full", "events", reports.Enqueue, retryPause: TimeSpan.FromMilliseconds(5));
        // The rounds last at least 40 ms against a 5 ms retry pause, which leaves room for several
        // failed attempts, yet one report is accepted.
        for (int round = 0; round < 20; round++)
        {
            w.Enqueue(new string('x', 5000));
            Thread.Sleep(2);
        }
        AppSettingsTests.WaitUntil(() => w.Dropped > 0);
        Assert.True(w.Failing);
        w.Enqueue("still accepted");
        w.Dispose(); // no exception, no hang
        Assert.Single(reports);
        Assert.Contains("cannot write '/dev/full'", reports.Single());
    }

    [Fact]
    public void After_a_failure_the_file_is_opened_again_and_the_recovery_is_reported()
    {
        using var dir = new TempDir();
        var blocker = dir.File("logs");
        // A plain file sits where the folder must go, so opening game.log fails until that file is
        // deleted.
        File.WriteAllText(blocker, "a file where the log's folder should be");
        var path = Path.Combine(blocker, "game.log");
        var reports = new ConcurrentQueue<string>();
        using var w = new LineFileAppender(path, "events", reports.Enqueue, retryPause: TimeSpan.FromMilliseconds(20));
        w.Enqueue("lost");
        AppSettingsTests.WaitUntil(() => w.Failing);

        File.Delete(blocker);
        AppSettingsTests.WaitUntil(() =>
        {
            w.Enqueue("kept");
            Thread.Sleep(10);
            return !w.Failing;
        });
        w.Close(TimeSpan.FromSeconds(5));
        Assert.Contains("kept", File.ReadAllLines(path));
        Assert.DoesNotContain("lost", File.ReadAllLines(path));
        Assert.Equal(2, reports.Count);
        Assert.Contains("works again", reports.Last());
    }
}

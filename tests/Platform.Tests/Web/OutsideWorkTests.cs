using System.Collections;
using Strikeline.Platform;

namespace Strikeline.Platform.Tests;

/// <summary>
/// Work off the game thread in a repeatable run: a download (a served folder, an offline address) and a routine waiting
/// for a task are seen on the frame they are due, however fast or slow the worker was; without the setting, as soon as
/// they are done.
/// </summary>
public sealed class OutsideWorkTests : IDisposable
{
    private const string Base = "https://backend.example/";
    private readonly string folder = Directory.CreateTempSubdirectory("strikeline-work-").FullName;

    public OutsideWorkTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "Docs"));
        File.WriteAllText(Path.Combine(folder, "Docs", "app.json"), "{\"AllEnabled\":true}");
    }

    public void Dispose() => Directory.Delete(folder, true);

    [Theory]
    // frames set, address, → frames after sending until the request reads as done, its status code
    [InlineData(6, "Docs/app.json", 6, 200)]
    [InlineData(1, "Docs/app.json", 1, 200)]
    [InlineData(3, "Docs/missing.json", 3, 404)]
    [InlineData(4, "offline", 4, 0)]
    public void A_download_is_seen_on_the_frame_it_is_due(int frames, string path, int seenAfter, long code)
    {
        using var host = new GameHost(options: new HostOptions { OutsideWorkFrames = frames });
        LocalSites.Of(host.Runtime).Serve(Base, new FolderSite(folder));
        LocalSites.Of(host.Runtime).Offline("https://offline.example/");
        var r = WebRequest.Get(path == "offline" ? "https://offline.example/x.json" : Base + path);
        host.Step();
        r.SendWebRequest();
        Thread.Sleep(200);   // the worker is long done: the answer still waits for its frame
        int after = 0;
        while (!r.isDone)
        {
            Assert.Equal(0L, r.responseCode);
            Assert.Equal("", r.text);
            host.Step();
            after++;
            Assert.True(after <= frames, "the answer came late");
        }
        Assert.Equal((seenAfter, code), (after, r.responseCode));
        Assert.Contains($"\"outsideWorkFrames\":{frames}", host.Runtime.Commands.StatusJson());
    }

    [Fact]
    public void Without_the_setting_an_answer_is_seen_as_soon_as_it_is_there()
    {
        using var host = new GameHost();
        LocalSites.Of(host.Runtime).Serve(Base, new FolderSite(folder));
        var r = WebRequest.Get(Base + "Docs/app.json");
        r.SendWebRequest();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!r.isDone && DateTime.UtcNow < deadline) Thread.Sleep(1);   // no frame stepped
        Assert.True(r.isDone);
        Assert.Equal(200, r.responseCode);
    }

    [Theory]
    // frames set, how long the task works (ms) → the frame its routine goes on (from the start)
    [InlineData(5, 0, 5)]
    [InlineData(5, 300, 5)]    // late: the game thread waits for it on its frame
    [InlineData(2, 0, 2)]
    public void A_routine_waiting_for_a_task_goes_on_on_the_frame_it_is_due(int frames, int workMs, int expected)
    {
        using var host = new GameHost(options: new HostOptions { OutsideWorkFrames = frames });
        var owner = new GameObject("waiter").AddComponent<Waiter>();
        host.Step();
        var work = Task.Run(() => Thread.Sleep(workMs));
        int start = host.Runtime.Clock.FrameCount;
        owner.StartCoroutine(owner.Wait(work));
        for (int i = 0; i < frames + 2 && owner.doneAt < 0; i++) host.Step();
        Assert.True(work.IsCompleted);
        Assert.Equal(expected, owner.doneAt - start);
    }

    private sealed class Waiter : Behaviour
    {
        public int doneAt = -1;

        public IEnumerator Wait(Task work)
        {
            yield return OutsideWork.Until(work);
            doneAt = Runtime.Current.Clock.FrameCount;
        }
    }
}

/*
 * Checks the coroutines, delayed calls by name and messages of a Behaviour. Host supplies the
 * iterators and target methods and writes to a log, whose lines show how far each routine has
 * come. Make returns a running game with a Host in it, and each test takes over the game and
 * disposes it. A Step without a length uses frames of 1/60 s, so waits given in seconds turn into
 * frame counts, often with a frame or so to spare.
 */
using System.Collections;
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> log = new();
        public int invoked;
        public IEnumerator Steps()
        {
            log.Add("start");
            yield return null;
            log.Add("after frame");
            yield return new WaitForSeconds(1f);
            log.Add("after 1s");
        }
        public IEnumerator Named(float seconds)
        {
            log.Add("named start");
            yield return new WaitForSeconds(seconds);
            log.Add("named end");
        }
        public IEnumerator RealTime()
        {
            yield return new WaitForSecondsRealtime(0.5f);
            log.Add("real");
        }
        public IEnumerator Scaled()
        {
            yield return new WaitForSeconds(0.5f);
            log.Add("scaled");
        }
        public IEnumerator Outer()
        {
            log.Add("outer");
            // Yielding an iterator runs it as part of this routine, so "outer done" has to wait
            // for the whole of Inner, its timed wait included.
            yield return Inner();
            log.Add("outer done");
        }
        private IEnumerator Inner()
        {
            log.Add("inner");
            yield return new WaitForSeconds(0.1f);
            log.Add("inner done");
        }
        public IEnumerator WaitsFor(Coroutine other)
        {
            // Waits on the handle of a routine that runs on its own, unlike Outer, which runs
            // Inner itself.
            yield return other;
            log.Add("other finished");
        }
        public IEnumerator Fixed()
        {
            yield return WaitForFixedUpdate.Instance;
            // The flag is read on resuming, so the log line proves that the routine continues
            // inside the physics step and not merely after it.
            log.Add("fixed:" + Time.inFixedTimeStep);
        }
        public IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            log.Add("eof");
        }
        public IEnumerator OneFrame() { yield return null; }
        public Coroutine? restarted;
        /// <summary>Next frame, starts <see cref="Scaled"/> in <paramref name="old"/>'s handle.</summary>
        public IEnumerator RestartsNextFrame(Coroutine old)
        {
            yield return null;
            // An iterator cannot return the handle to its caller, so it is left in a field for the
            // test to compare.
            restarted = StartCoroutine(Scaled(), old);
        }
        public void Ping() => invoked++;
        public void Message(int n) => log.Add("msg " + n);
        public void NoArg() => log.Add("noarg");
    }

    /// <summary>
    /// Steps one frame so that the Host is past its first frame before a test starts anything on
    /// it. The caller owns the game and has to dispose it.
    /// </summary>
    private static (TestGame g, Host h) Make()
    {
        var g = new TestGame();
        var h = new GameObject("h").AddComponent<Host>();
        g.Step(1);
        return (g, h);
    }

    [Fact]
    public void RoutineRunsToFirstWaitAtOnceThenByFramesAndScaledTime()
    {
        var (g, h) = Make();
        using var _ = g;
        // The code up to the first yield runs inside StartCoroutine, so "start" is there before
        // any frame.
        h.StartCoroutine(h.Steps());
        Assert.Equal(new[] { "start" }, h.log);
        g.Step(1);
        Assert.Equal(new[] { "start", "after frame" }, h.log);
        g.Step(58); // 0.967 s
        Assert.Equal(2, h.log.Count);
        // The 1 s wait began in the frame that wrote "after frame". 58 frames fall short of it,
        // and these two bring the total to 60, the full second.
        g.Step(2);
        Assert.Equal("after 1s", h.log[^1]);
    }

    [Theory]
    // the handle given to be used again               used again
    [InlineData("finished, its phase over",            true)]
    [InlineData("stopped, its phase over",             true)]
    [InlineData("still running",                       false)]
    [InlineData("finished in the phase under way",     false)]
    [InlineData("another behaviour's",                 false)]
    [InlineData("none",                                false)]
    public void A_routine_started_in_an_old_handle_uses_it_only_once_the_scheduler_is_done_with_it(string handle, bool same)
    {
        var (g, h) = Make();
        using var _ = g;
        var other = h.gameObject.AddComponent<Host>();
        Coroutine? old = null, got;
        switch (handle)
        {
            // OneFrame ends in the first of these two frames; the second makes sure the phase it
            // ended in is over.
            case "finished, its phase over": old = h.StartCoroutine(h.OneFrame()); g.Step(2); break;
            case "stopped, its phase over": old = h.StartCoroutine(h.Steps()); h.StopCoroutine(old); g.Step(1); break;
            case "still running": old = h.StartCoroutine(h.Steps()); break;
            case "another behaviour's": old = other.StartCoroutine(other.OneFrame()); g.Step(2); break;
        }
        if (handle == "finished in the phase under way")
        {
            // Start order matters: OneFrame is resumed first and finishes, then RestartsNextFrame
            // asks for its handle within the same phase. The scheduler is not yet done with it, so
            // a different handle must come back.
            old = h.StartCoroutine(h.OneFrame());
            h.StartCoroutine(h.RestartsNextFrame(old));     // resumed after it in the frame it ends in
            g.Step(1);
            Assert.True(old.IsFinished);
            got = h.restarted!;
        }
        else got = h.StartCoroutine(h.Scaled(), old);
        Assert.Equal(same, ReferenceEquals(old, got));
        Assert.False(got.IsFinished);
        // Whichever handle is used, the new routine has to run exactly once. 31 frames are 0.517
        // s, enough for the 0.5 s wait in Scaled.
        int before = h.log.Count(l => l == "scaled");
        g.Step(31);
        Assert.Equal(before + 1, h.log.Count(l => l == "scaled"));
        Assert.True(got.IsFinished);
        // A refused handle leaves its routine alone: Steps needs a frame and a full second, so it
        // is still waiting after 31 frames.
        if (handle == "still running") Assert.False(old!.IsFinished);
    }

    [Fact]
    public void ScaledWaitsFreezeAtTimeScaleZeroButRealTimeWaitsGoOn()
    {
        var (g, h) = Make();
        using var _ = g;
        g.Rt.Clock.timeScale = 0f;
        h.StartCoroutine(h.RealTime());
        h.StartCoroutine(h.Scaled());
        // 60 frames are one second of real time, which ends the 0.5 s real-time wait, while the
        // scaled wait makes no progress. It needs its whole 0.5 s after the scale returns, hence
        // the 31 frames below.
        g.Step(60);
        Assert.Equal(new[] { "real" }, h.log);
        g.Rt.Clock.timeScale = 1f;
        g.Step(31);
        Assert.Equal(new[] { "real", "scaled" }, h.log);
    }

    [Fact]
    public void StopByNameAbandonsEveryCopyStartedUnderThatName()
    {
        var (g, h) = Make();
        using var _ = g;
        h.StartCoroutine(nameof(Host.Named), 0.5f);
        h.StartCoroutine(nameof(Host.Named), 0.7f);
        h.StartCoroutine(h.Scaled()); // not named: keeps running
        h.StopCoroutine(nameof(Host.Named));
        // One second is longer than both named waits, so a copy that had survived would have
        // written "named end".
        g.Step(60);
        Assert.Equal(new[] { "named start", "named start", "scaled" }, h.log);
    }

    [Fact]
    public void RoutinesStopWhenObjectIsDeactivatedButNotWhenBehaviourIsDisabled()
    {
        var (g, h) = Make();
        using var _ = g;
        h.StartCoroutine(h.Scaled());
        // Disabling the behaviour does not pause its routine: 40 frames are 0.667 s, and the 0.5 s
        // wait ends as usual.
        h.enabled = false;
        g.Step(40);
        Assert.Equal(new[] { "scaled" }, h.log);
        h.enabled = true;
        h.StartCoroutine(h.Scaled());
        // No frame passes between off and on, so the routine is dropped by the deactivation
        // itself, and coming back does not revive it. The log keeps its single line.
        h.gameObject.SetActive(false);
        h.gameObject.SetActive(true);
        g.Step(40);
        Assert.Equal(new[] { "scaled" }, h.log);
    }

    [Fact]
    public void NestedRoutinesAndWaitingForAnotherRoutine()
    {
        var (g, h) = Make();
        using var _ = g;
        var outer = h.StartCoroutine(h.Outer());
        h.StartCoroutine(h.WaitsFor(outer));
        Assert.Equal(new[] { "outer", "inner" }, h.log);
        // Ten frames are 0.167 s, past Inner's 0.1 s. The end then passes outwards from Inner to
        // Outer to the routine waiting on Outer's handle.
        g.Step(10);
        Assert.Equal(new[] { "outer", "inner", "inner done", "outer done", "other finished" }, h.log);
        Assert.True(outer.IsFinished);
    }

    [Fact]
    public void PhysicsStepAndEndOfFrameWaits()
    {
        var (g, h) = Make();
        using var _ = g;
        h.StartCoroutine(h.EndOfFrame());
        h.StartCoroutine(h.Fixed());
        g.Step(1, 0.0); // no physics step in a zero-length frame
        Assert.Equal(new[] { "eof" }, h.log);
        g.Step(1, 0.02);
        Assert.Equal(new[] { "eof", "fixed:True" }, h.log);
    }

    [Fact]
    public void DelayedAndRepeatingCallsByName()
    {
        var (g, h) = Make();
        using var _ = g;
        h.Invoke(nameof(Host.Ping), 0.5f);
        Assert.True(h.IsInvoking(nameof(Host.Ping)));
        // 29 frames are 0.483 s, just short of the delay; two more make 0.517 s. A single call is
        // forgotten once made, so IsInvoking turns false.
        g.Step(29);
        Assert.Equal(0, h.invoked);
        g.Step(2);
        Assert.Equal(1, h.invoked);
        Assert.False(h.IsInvoking());

        h.InvokeRepeating(nameof(Host.Ping), 0f, 0.25f);
        g.Step(60); // calls at 0, .25, .5, .75 (and 1.0 within rounding)
        // The counter already stood at 1 from the single call above, so 5 to 6 means four or five
        // repeated calls.
        Assert.InRange(h.invoked, 5, 6);
        h.CancelInvoke(nameof(Host.Ping));
        int n = h.invoked;
        g.Step(60);
        Assert.Equal(n, h.invoked);
    }

    [Theory]
    // delay, frame length, frames before the call, frames until it is made
    [InlineData(1.2f, 0.02, 59, 60)]
    [InlineData(3f, 0.02, 149, 150)]
    [InlineData(1.2f, 1.0 / 60.0, 71, 72)]
    public void A_delayed_call_is_made_in_the_frame_that_reaches_its_delay(float delay, double dt, int before, int at)
    {
        var (g, h) = Make();
        using var _ = g;
        // Rounding must not cost a frame. 1.2f is really about 1.20000005, slightly more than 60
        // frames of 0.02 s add up to, so a strict comparison would make the call in frame 61
        // instead of 60.
        h.Invoke(nameof(Host.Ping), delay);
        g.Step(before, dt);
        Assert.Equal(0, h.invoked);
        g.Step(at - before, dt);
        Assert.Equal(1, h.invoked);
    }

    [Fact]
    public void InvokedRoutineByNameIsStartedAsRoutine()
    {
        var (g, h) = Make();
        using var _ = g;
        // The name belongs to an iterator method, so the delayed call has to start a routine. 0.1
        // s is about 6 frames and the wait in Scaled about 30 more, so the log is empty after 10
        // frames and filled by 40.
        h.Invoke(nameof(Host.Scaled), 0.1f);
        g.Step(10);
        Assert.Empty(h.log);
        g.Step(30);
        Assert.Equal(new[] { "scaled" }, h.log);
    }

    [Fact]
    public void MessagesReachSelfAncestorsAndDescendantsWithoutRequiringReceiver()
    {
        var (g, h) = Make();
        using var _ = g;
        var child = new GameObject("child");
        child.transform.SetParent(h.transform);
        var grandChild = new GameObject("gc");
        grandChild.transform.SetParent(child.transform);
        var hc = grandChild.AddComponent<Host>();

        // Starts at the sender and climbs: hc gets the message, child has no Host and is passed
        // over, and h gets it too.
        grandChild.SendMessageUpwards(nameof(Host.Message), 3);
        Assert.Equal(new[] { "msg 3" }, h.log);
        Assert.Equal(new[] { "msg 3" }, hc.log);

        h.gameObject.BroadcastMessage(nameof(Host.NoArg));
        Assert.Equal("noarg", hc.log[^1]);
        child.SendMessage("NobodyHasThis", 1); // no receiver: nothing happens
        h.gameObject.SendMessage(nameof(Host.Message), "wrong type"); // argument does not fit: skipped
        // The two lines are "msg 3" and "noarg", so the message with the unfitting argument added
        // nothing.
        Assert.Equal(2, h.log.Count);
    }

    [Fact]
    public void RoutineOnInactiveObjectDoesNotStart()
    {
        var (g, h) = Make();
        using var _ = g;
        EngineLog.ToConsole = false;
        h.gameObject.SetActive(false);
        // A refused start still returns a handle, one that is already finished. Steps logs before
        // its first yield, so the empty log shows that none of its body ran.
        var c = h.StartCoroutine(h.Steps());
        Assert.True(c.IsFinished);
        Assert.Empty(h.log);
    }
}

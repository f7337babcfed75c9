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
            yield return other;
            log.Add("other finished");
        }
        public IEnumerator Fixed()
        {
            yield return WaitForFixedUpdate.Instance;
            log.Add("fixed:" + Time.inFixedTimeStep);
        }
        public IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            log.Add("eof");
        }
        public void Ping() => invoked++;
        public void Message(int n) => log.Add("msg " + n);
        public void NoArg() => log.Add("noarg");
    }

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
        h.StartCoroutine(h.Steps());
        Assert.Equal(new[] { "start" }, h.log);
        g.Step(1);
        Assert.Equal(new[] { "start", "after frame" }, h.log);
        g.Step(58); // 0.967 s
        Assert.Equal(2, h.log.Count);
        g.Step(2);
        Assert.Equal("after 1s", h.log[^1]);
    }

    [Fact]
    public void ScaledWaitsFreezeAtTimeScaleZeroButRealTimeWaitsGoOn()
    {
        var (g, h) = Make();
        using var _ = g;
        g.Rt.Clock.timeScale = 0f;
        h.StartCoroutine(h.RealTime());
        h.StartCoroutine(h.Scaled());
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
        g.Step(60);
        Assert.Equal(new[] { "named start", "named start", "scaled" }, h.log);
    }

    [Fact]
    public void RoutinesStopWhenObjectIsDeactivatedButNotWhenBehaviourIsDisabled()
    {
        var (g, h) = Make();
        using var _ = g;
        h.StartCoroutine(h.Scaled());
        h.enabled = false;
        g.Step(40);
        Assert.Equal(new[] { "scaled" }, h.log);
        h.enabled = true;
        h.StartCoroutine(h.Scaled());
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
        g.Step(29);
        Assert.Equal(0, h.invoked);
        g.Step(2);
        Assert.Equal(1, h.invoked);
        Assert.False(h.IsInvoking());

        h.InvokeRepeating(nameof(Host.Ping), 0f, 0.25f);
        g.Step(60); // calls at 0, .25, .5, .75 (and 1.0 within rounding)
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

        grandChild.SendMessageUpwards(nameof(Host.Message), 3);
        Assert.Equal(new[] { "msg 3" }, h.log);
        Assert.Equal(new[] { "msg 3" }, hc.log);

        h.gameObject.BroadcastMessage(nameof(Host.NoArg));
        Assert.Equal("noarg", hc.log[^1]);
        child.SendMessage("NobodyHasThis", 1); // no receiver: nothing happens
        h.gameObject.SendMessage(nameof(Host.Message), "wrong type"); // argument does not fit: skipped
        Assert.Equal(2, h.log.Count);
    }

    [Fact]
    public void RoutineOnInactiveObjectDoesNotStart()
    {
        var (g, h) = Make();
        using var _ = g;
        EngineLog.ToConsole = false;
        h.gameObject.SetActive(false);
        var c = h.StartCoroutine(h.Steps());
        Assert.True(c.IsFinished);
        Assert.Empty(h.log);
    }
}

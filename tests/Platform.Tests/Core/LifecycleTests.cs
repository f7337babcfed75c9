/*
 * Pins down when a Behaviour's hooks run, by letting Recorder components write "name.Hook" lines
 * into a Journal that each test compares in order. A test opens a TestGame before it makes any
 * object, moves time on with g.Step(frames, seconds per frame), and clears the journal between
 * phases so that an assertion covers only the latest one. Some hooks run inside the call that
 * causes them, such as Awake and OnEnable on activation, while others wait for a frame. The
 * remaining tests need no journal and check destruction, component and object lookups, and the
 * layer range.
 */
using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void HooksRunInEngineOrderAcrossFrames()
    {
        using var g = new TestGame();
        var j = new Journal();
        var go = new GameObject("a");
        // The object is inactive while the component is added, so Awake cannot run before
        // r.journal is set. Activating it then runs Awake and OnEnable inside SetActive, with no
        // frame in between.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.journal = j;
        go.SetActive(true);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, j.Lines);
        j.Clear();

        g.Step(1, 0.02); // exactly one physics step
        Assert.Equal(new[] { "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate" }, j.Lines);
        j.Clear();

        // Going off and on again repeats neither Awake nor Start, as both belong to the first
        // activation. The zero-length frame that follows has no physics step, so FixedUpdate is
        // missing from the list too.
        go.SetActive(false);
        go.SetActive(true);
        g.Step(1, 0.0);
        Assert.Equal(new[] { "r.OnDisable", "r.OnEnable", "r.Update", "r.LateUpdate" }, j.Lines);
        j.Clear();

        EngineObject.Destroy(go);
        Assert.True(go); // deferred to the end of the frame
        g.Step(1, 0.0);
        // A doomed object still gets its Update and LateUpdate in the frame that ends it, and
        // OnDisable comes before OnDestroy. Afterwards the variables still hold references, yet
        // both the object and its component compare equal to null.
        Assert.Equal(new[] { "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy" }, j.Lines);
        Assert.False(go);
        Assert.True(go == null);
        Assert.True(r == null);
    }

    [Fact]
    public void DisabledBehaviourIsAwokenButStartsOnlyWhenFirstEnabled()
    {
        using var g = new TestGame();
        var j = new Journal();
        var holder = new GameObject("holder");
        // Keeping the holder inactive leaves time to switch r off before its first activation.
        holder.SetActive(false);
        var r = holder.Add<Recorder>(j, "r");
        r.enabled = false;
        holder.SetActive(true);
        // Three frames pass and only Awake is on record: activation wakes a disabled behaviour but
        // neither enables nor starts it.
        g.Step(3, 0.0);
        Assert.Equal(new[] { "r.Awake" }, j.Lines);
        // Setting enabled runs OnEnable, and the next frame runs the overdue Start just ahead of
        // the first Update.
        r.enabled = true;
        g.Step(1, 0.0);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, j.Lines);
    }

    [Fact]
    public void ExecutionOrderWinsOverCreationOrder()
    {
        using var g = new TestGame();
        var j = new Journal();
        var go = new GameObject("a");
        // Added in the reverse of the order expected below, so creation order alone could not pass
        // the test.
        go.Add<LateRecorder>(j, "late");
        go.Add<Recorder>(j, "mid");
        go.Add<EarlyRecorder>(j, "early");
        // The first frame also writes the start-up hooks, so it is cleared away and a second,
        // plain frame is compared. In that one each Update comes before the first LateUpdate.
        g.Step(1, 0.0);
        j.Clear();
        g.Step(1, 0.0);
        Assert.Equal(new[] { "early.Update", "mid.Update", "late.Update", "early.LateUpdate", "mid.LateUpdate", "late.LateUpdate" }, j.Lines);
    }

    [Fact]
    public void BehavioursEnabledLaterJoinTheirOrderAfterThoseAlreadyThere()
    {
        using var g = new TestGame();
        var j = new Journal();
        var first = new GameObject("first");
        first.Add<LateRecorder>(j, "late");
        first.Add<Recorder>(j, "mid");
        // This frame settles late and mid in the running order before the second object exists.
        g.Step(1, 0.0);
        var second = new GameObject("second");
        // Among equals the newcomer goes last: mid2 runs after mid but still before late, and
        // late2 after late. The early one overtakes those already running although it joins later.
        second.Add<Recorder>(j, "mid2");
        second.Add<EarlyRecorder>(j, "early");
        second.Add<LateRecorder>(j, "late2");
        g.Step(1, 0.0);
        j.Clear();
        g.Step(1, 0.0);
        Assert.Equal(new[] { "early.Update", "mid.Update", "mid2.Update", "late.Update", "late2.Update" },
            j.Lines.Where(l => l.EndsWith(".Update")));
    }

    private sealed class Spawner : Behaviour
    {
        public Journal j = null!;
        public bool done;
        /// <summary>
        /// Spawns on the first call only. Without the done flag each frame would add another child
        /// and more journal lines.
        /// </summary>
        protected internal override void Update()
        {
            if (done) return;
            done = true;
            var child = new GameObject("spawned");
            // The child is put together while inactive, so the SetActive(true) below is what wakes
            // and enables it, in the middle of the spawner's own Update.
            child.SetActive(false);
            child.Add<Recorder>(j, "spawned");
            child.SetActive(true);
        }
    }

    [Fact]
    public void ObjectCreatedDuringFrameWakesAtOnceAndUpdatesFromNextFrame()
    {
        using var g = new TestGame();
        var j = new Journal();
        var go = new GameObject("spawner");
        var s = go.AddComponent<Spawner>();
        // The component was added to an active object, but j is first read in Update, so setting
        // it before the first Step is early enough.
        s.j = j;
        g.Step(1, 0.0);
        // woken and enabled at once; no frame hook before its first run next frame
        Assert.Equal(new[] { "spawned.Awake", "spawned.OnEnable" }, j.Lines);
        j.Clear();
        g.Step(1, 0.0);
        Assert.Equal(new[] { "spawned.Start", "spawned.Update", "spawned.LateUpdate" }, j.Lines);
    }

    [Fact]
    public void DeactivatingParentDisablesChildrenAndTheyComeBack()
    {
        using var g = new TestGame();
        var j = new Journal();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        child.Add<Recorder>(j, "c");
        g.Step(1, 0.0);
        j.Clear();
        // Only the parent is switched. The child keeps activeSelf but loses activeInHierarchy, and
        // that is what its hooks follow: one OnDisable, and no Update in the frame after it.
        parent.SetActive(false);
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);
        g.Step(1, 0.0);
        Assert.Equal(new[] { "c.OnDisable" }, j.Lines);
        j.Clear();
        // The child is already inactive through its parent, so switching it off itself must not
        // write a second OnDisable. The empty journal below covers this call as well as the
        // parent's return.
        child.SetActive(false);
        parent.SetActive(true);
        Assert.Empty(j.Lines); // child is still inactive itself
        child.SetActive(true);
        Assert.Equal(new[] { "c.OnEnable" }, j.Lines);
    }

    [Fact]
    public void SceneBuilderObjectsComeAliveTogetherAfterBuilder()
    {
        using var g = new TestGame();
        var j = new Journal();
        Recorder? seenPeer = null;
        g.Rt.Scenes.Register("s", 0, _ =>
        {
            var a = new GameObject("a");
            var ra = a.Add<Recorder>(j, "a");
            j.Add("built a");
            var b = new GameObject("b");
            b.Add<Recorder>(j, "b");
            var hidden = new GameObject("hidden");
            hidden.SetActive(false);
            hidden.Add<Recorder>(j, "hidden");
            seenPeer = ra;
        });
        // The builder runs inside this call. "built a" comes first in the journal although a's
        // Recorder was added before it, so hooks are held back until the builder returns. They
        // then run object by object, a's pair before b's, and the inactive object gets none.
        g.Rt.Scenes.LoadSceneNow("s");
        Assert.Equal(new[] { "built a", "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, j.Lines);
        Assert.NotNull(seenPeer);
    }

    [Fact]
    public void DestroyedComponentReadsAsNoneAndLeavesObject()
    {
        using var g = new TestGame();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // Destroys the component alone; the object that carried it lives on.
        EngineObject.Destroy(r);
        Assert.NotNull(go.GetComponent<Recorder>()); // still there until the end of the frame
        g.Step(1, 0.0);
        Assert.Null(go.GetComponent<Recorder>());
        Assert.True(r == null);
        Assert.True(go);
        // Assert.Null looks at the reference itself, which is still set, so OrNull has to turn the
        // destroyed component into a real null first.
        Assert.Null(r.OrNull());
    }

    [Fact]
    public void DelayedDestroyWaitsForScaledTime()
    {
        using var g = new TestGame();
        var go = new GameObject("a");
        EngineObject.Destroy(go, 1f);
        g.Step(30); // 0.5 s
        Assert.True(go);
        // At scale 0 these 120 frames add two seconds of real time but nothing to the delay. Once
        // the scale is back, 31 more frames bring game time to 61/60 s, just past the 1 s asked
        // for.
        g.Rt.Clock.timeScale = 0f;
        g.Step(120);
        Assert.True(go);
        g.Rt.Clock.timeScale = 1f;
        g.Step(31);
        Assert.False(go);
    }

    [Fact]
    public void ComponentQueriesRespectActivationAndHierarchy()
    {
        using var g = new TestGame();
        var root = new GameObject("root");
        var a = new GameObject("a"); a.transform.SetParent(root.transform);
        var b = new GameObject("b"); b.transform.SetParent(a.transform);
        var rb = b.AddComponent<Recorder>();
        // An EarlyRecorder also answers queries for Recorder, so root and b both have a match and
        // the result depends on the search order.
        var rRoot = root.AddComponent<EarlyRecorder>();
        Assert.Same(rRoot, root.GetComponentInChildren<Recorder>()); // own components first
        Assert.Same(rb, a.GetComponentInChildren<Recorder>());
        // Switching off a also hides b below it, which leaves root's component as the only active
        // match.
        a.SetActive(false);
        Assert.IsType<EarlyRecorder>(root.GetComponentInChildren<Recorder>());
        Assert.Single(root.GetComponentsInChildren<Recorder>());
        Assert.Equal(2, root.GetComponentsInChildren<Recorder>(includeInactive: true).Count);
        Assert.Same(rRoot, b.GetComponentInParent<Recorder>()); // b and a are inactive: skipped
        Assert.Same(rb, b.GetComponentInParent<Recorder>(includeInactive: true));
        a.SetActive(true);
        Assert.Same(rb, b.GetComponentInParent<Recorder>());
        // b's own Recorder is not an EarlyRecorder, so the search climbs past it to root.
        Assert.Same(rRoot, b.GetComponentInParent<EarlyRecorder>());
        Assert.Same(b.transform, root.transform.Find("a/b"));
        Assert.Null(root.transform.Find("a/missing"));
    }

    [Fact]
    public void FindByNameAndTagSkipsInactiveObjects()
    {
        using var g = new TestGame();
        var p = new GameObject("Player") { tag = "Player" };
        var npc = new GameObject("NPC Manager");
        // Off has the same tag as p, so only its inactive state keeps it out of the tag searches.
        var off = new GameObject("Off") { tag = "Player" };
        off.SetActive(false);
        Assert.Same(p, GameObject.FindWithTag("Player"));
        Assert.Same(npc, GameObject.Find("NPC Manager"));
        Assert.Null(GameObject.Find("Off"));
        Assert.Single(GameObject.FindGameObjectsWithTag("Player"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void LayerOutsideRangeIsRefused(int layer)
    {
        using var g = new TestGame();
        var go = new GameObject("a");
        Assert.Throws<ArgumentOutOfRangeException>(() => go.layer = layer);
        go.layer = 31;
        Assert.Equal(31, go.layer);
    }
}

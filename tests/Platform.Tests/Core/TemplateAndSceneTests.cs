/*
 * Checks copying of templates, scene loads, the command script and the game clock. Copies are
 * judged by a Link component whose fields cover the different kinds of reference and value. Scene
 * and script tests queue their work and then step frames, because a requested load or script line
 * takes effect only as frames run. The clock tests compare game time, real time and physics steps.
 */
using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.Core;

public class TemplateAndSceneTests
{
    /// <summary>
    /// Holds one field for each case a copy must handle: references inside and outside the
    /// template, a list, an array, a plain number, and private fields with and without
    /// SerializeField. The properties let the test reach the private ones.
    /// </summary>
    private sealed class Link : Behaviour
    {
        public Transform? target;
        public GameObject? external;
        public List<Transform> list = new();
        public float[] values = { 1, 2 };
        public int number;
        private int secret = 5;
        [SerializeField] private int kept = 1;
        public int Secret { get => secret; set => secret = value; }
        public int Kept { get => kept; set => kept = value; }
        public int awakeCount;
        protected internal override void Awake() => awakeCount++;
    }

    [Fact]
    public void CopyIsDeepWithInnerReferencesRemapped()
    {
        using var g = new TestGame();
        var outside = new GameObject("outside");
        var t = GameObject.CreateTemplate("enemy");
        var head = GameObject.CreateTemplate("head");
        head.transform.SetParent(t.transform, false);
        head.transform.localPosition = new Vector3(0, 1.7f, 0);
        var link = t.AddComponent<Link>();
        link.target = head.transform;
        link.external = outside;
        link.list.Add(head.transform);
        link.number = 7;
        link.Secret = 9;
        link.Kept = 3;
        Assert.Equal(0, link.awakeCount); // templates get no hooks

        // The copy is an ordinary live object, so its Awake runs in this call. The head's local
        // offset (0, 1.7, 0) is kept, which puts it at (5, 1.7, 0) in the world.
        var copy = EngineObject.Instantiate(t, new Vector3(5, 0, 0), Quaternion.Identity);
        var cl = copy.GetComponent<Link>()!;
        var copiedHead = copy.transform.Find("head")!;
        Assert.Equal(1, cl.awakeCount);
        Assert.Same(copiedHead, cl.target);
        Assert.NotSame(head.transform, cl.target);
        Assert.Same(outside, cl.external); // outside the template: shared
        Assert.Same(copiedHead, cl.list[0]);
        Assert.NotSame(link.list, cl.list);
        Assert.NotSame(link.values, cl.values);
        Assert.Equal(7, cl.number);
        // The copy has the initial 5 and not the template's 9, whereas the marked field kept
        // carries over its 3.
        Assert.Equal(5, cl.Secret); // private state is not configuration
        Assert.Equal(3, cl.Kept);
        Assert.Equal(new Vector3(5, 1.7f, 0), copiedHead.position);

        // the template is untouched and copying again gives an independent object
        cl.list.Clear();
        var copy2 = EngineObject.Instantiate(t);
        Assert.Single(copy2.GetComponent<Link>()!.list);
    }

    [Fact]
    public void CopyOfComponentReturnsTheCopiedComponent()
    {
        using var g = new TestGame();
        var t = GameObject.CreateTemplate("t");
        var link = t.AddComponent<Link>();
        // Given a component, Instantiate copies the whole object it sits on and returns the
        // matching component of the copy.
        var c = EngineObject.Instantiate(link);
        Assert.NotSame(link, c);
        Assert.Equal("t(Clone)", c.gameObject.name);
    }

    private sealed class Controller : Behaviour
    {
        public static Controller? instance;
        protected internal override void Awake() => instance = this;
        /// <summary>
        /// Clears the static field only while it still points here, so the end of an older
        /// controller cannot wipe out a newer one.
        /// </summary>
        protected internal override void OnDestroy() { if (instance == this) instance = null; }
    }

    private sealed class Counter : Behaviour
    {
        public int updates;
        protected internal override void Update() => updates++;
    }

    [Fact]
    public void SceneLoadKeepsPersistentObjectsAndDropsTheRest()
    {
        using var g = new TestGame();
        Counter? keeper = null;
        g.Rt.Scenes.Register("Splash", 0, _ =>
        {
            var k = new GameObject("keeper");
            keeper = k.AddComponent<Counter>();
            EngineObject.DontDestroyOnLoad(k);
        });
        g.Rt.Scenes.Register("GamePlay", 2, _ => new GameObject("controller").AddComponent<Controller>());
        // Registered last but with index 1, so LoadScene(1) below shows that the given index
        // counts and not the order of registration.
        g.Rt.Scenes.Register("MainMenu", 1, _ => new GameObject("menu"));
        g.Rt.Scenes.LoadSceneNow("Splash");
        // This only asks for the load, which the Step below carries out, unlike LoadSceneNow
        // above.
        SceneManager.LoadScene("GamePlay");
        g.Step(1);
        Assert.Equal("GamePlay", g.Rt.Scenes.ActiveScene.name);
        var ctrl = Controller.instance;
        Assert.NotNull(ctrl);

        SceneManager.LoadScene(1);
        Assert.NotNull(GameObject.Find("controller")); // loads happen at the end of the frame
        g.Step(1);
        Assert.Equal("MainMenu", g.Rt.Scenes.ActiveScene.name);
        Assert.Null(Controller.instance);
        Assert.True(ctrl == null);
        Assert.Null(GameObject.Find("controller"));
        Assert.NotNull(GameObject.Find("menu"));
        Assert.True(keeper);
        // The persistent object has to stay in the update loop as well as exist: three frames must
        // add exactly three updates.
        int before = keeper!.updates;
        g.Step(3);
        Assert.Equal(before + 3, keeper.updates);
        // An unknown name is refused by the call itself, without waiting for the end of the frame.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nope"));
    }

    [Fact]
    public void ConsoleRunsScriptWithWaitsAndRefusesBadCommands()
    {
        using var g = new TestGame();
        var sw = new StringWriter();
        g.Rt.Commands.Output = sw;
        g.Rt.Commands.KeepGoing = true; // report each refusal and run on
        // Waits count frames and not game time, so the script goes on at time scale 0. The first
        // status runs in frame 1, the wait of 10 leads to frame 11, and the wait of 5 to frame 16,
        // where the second status runs.
        g.Rt.Commands.EnqueueRange(CommandRegistry.FromCommandLine(new[] { "+status", "+wait", "10", "+timescale", "0", "+wait", "5", "+status", "+bogus", "+timescale", "abc", "+quit" }));
        g.Step(30);
        var lines = sw.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("\"frame\":1,", lines[0]);
        Assert.Contains("\"frame\":16,", lines[1]);
        Assert.Contains("\"timeScale\":0", lines[1]);
        Assert.StartsWith("error: unknown command 'bogus'", lines[2]);
        Assert.StartsWith("error: timescale: 'abc' is not a number", lines[3]);
        Assert.Equal(0f, g.Rt.Clock.timeScale); // the refused command changed nothing
        Assert.True(g.Rt.Commands.QuitRequested);
        // The two failures are the unknown command and the bad number.
        Assert.Equal(2, g.Rt.Commands.Failures);
    }

    [Fact]
    public void TimeScaleHalvesGameTimeAndPhysicsSteps()
    {
        using var g = new TestGame();
        g.Step(60);
        // One second of game time holds 50 physics steps of 0.02 s. At half scale the next 60
        // frames add 0.5 s and so 25 steps, making 75.
        Assert.Equal(50, g.Rt.Clock.PhysicsSteps);
        g.Rt.Clock.timeScale = 0.5f;
        g.Step(60);
        Assert.Equal(75, g.Rt.Clock.PhysicsSteps);
        Assert.Equal(1.5, g.Rt.Clock.GameTime, 3);
        g.Rt.Clock.timeScale = 0f;
        g.Step(60);
        Assert.Equal(75, g.Rt.Clock.PhysicsSteps);
        // Real time ignores the scale: 180 frames of 1/60 s are 3 s, even though game time stopped
        // at 1.5 s.
        Assert.Equal(3.0, g.Rt.Clock.RealTime, 3);
    }

    [Fact]
    public void LongFrameIsClampedSoPhysicsDoesNotSpiral()
    {
        using var g = new TestGame();
        g.Step(1, 5.0); // a 5 s hitch
        // At 0.02 s a step, the full 5 s would need 250 steps in one frame. The limit holds back
        // physics only, and real time still moves on by the whole 5 s.
        Assert.True(g.Rt.Clock.PhysicsSteps <= g.Rt.Clock.maxStepsPerFrame);
        Assert.Equal(5.0, g.Rt.Clock.RealTime, 3);
    }
}

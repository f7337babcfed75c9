/*
 * Checks that a scene load wakes objects nested in the hierarchy its builder made, and leaves
 * inactive ones asleep until they are switched on.
 */
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.Core;

public class SceneBuildTests
{
    [Fact]
    public void Children_built_with_a_scene_come_alive_with_it_and_inactive_ones_wait()
    {
        using var g = new TestGame();
        var j = new Journal();
        GameObject sleeping = null!;
        g.Rt.Scenes.Register("Built", 5, _ =>
        {
            var root = new GameObject("root");
            var child = new GameObject("child");
            child.transform.SetParent(root.transform);
            var grandchild = new GameObject("grandchild");
            grandchild.transform.SetParent(child.transform);
            // The only active Recorder sits two levels below the root, so waking root objects
            // alone would miss it.
            grandchild.Add<Recorder>(j, "g");
            sleeping = new GameObject("sleeping");
            sleeping.transform.SetParent(root.transform);
            sleeping.SetActive(false);
            sleeping.Add<Recorder>(j, "s");
        });
        g.Rt.Scenes.LoadSceneNow("Built");
        g.Step();
        // The filter drops Update, LateUpdate and FixedUpdate together, leaving the start-up
        // hooks.
        Assert.Equal(["g.Awake", "g.OnEnable", "g.Start"], j.Lines.Where(l => !l.EndsWith("Update")));
        j.Clear();
        sleeping.SetActive(true);
        Assert.Equal(["s.Awake", "s.OnEnable"], j.Lines);
    }
}

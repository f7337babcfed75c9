/*
 * Checks values held per game and looked up by type and Lifetime: Scene values are dropped by a
 * scene load, while Run values last as long as the game. RuntimeLocal makes its object on demand,
 * and RuntimeInstance holds a component it is given. Neither takes a game as argument, so the
 * TestGame open at the time decides whose values are seen.
 */
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.Core;

public class RuntimeLocalTests
{
    private sealed class Counter { public int n; }

    private sealed class Solo : Behaviour { }

    [Theory]
    // lifetime, value after one scene load, instance after one scene load
    [InlineData(Lifetime.Run, 1, true)]
    [InlineData(Lifetime.Scene, 0, false)]
    public void A_scene_load_forgets_only_scene_values(Lifetime lifetime, int countAfterLoad, bool instanceKept)
    {
        using var g = new TestGame();
        g.Rt.Scenes.Register("A", 0, _ => { });
        g.Rt.Scenes.Register("B", 1, _ => { });
        g.Rt.Scenes.LoadSceneNow("A");
        var keeper = new GameObject("keeper");
        // The component has to survive the load; otherwise a missing instance could be due to its
        // destruction and not to its lifetime.
        EngineObject.DontDestroyOnLoad(keeper);
        var solo = keeper.AddComponent<Solo>();
        RuntimeLocal<Counter>.Get(lifetime).n++;
        RuntimeInstance<Solo>.Set(solo, lifetime);

        g.Rt.Scenes.LoadSceneNow("B");

        // A forgotten value is not null here: Get makes a new Counter, whose n is 0.
        Assert.Equal(countAfterLoad, RuntimeLocal<Counter>.Get(lifetime).n);
        Assert.Equal(instanceKept, RuntimeInstance<Solo>.Get(lifetime) == solo);
    }

    [Fact]
    public void A_destroyed_instance_reads_as_none_and_clearing_someone_else_keeps_it()
    {
        using var g = new TestGame();
        var a = new GameObject("a").AddComponent<Solo>();
        var b = new GameObject("b").AddComponent<Solo>();
        RuntimeInstance<Solo>.Set(a, Lifetime.Scene);
        // Clear names the instance to be removed and does nothing when another one is held.
        RuntimeInstance<Solo>.Clear(b, Lifetime.Scene);
        Assert.Same(a, RuntimeInstance<Solo>.Get(Lifetime.Scene));
        EngineObject.Destroy(a.gameObject);
        g.Step();
        Assert.Null(RuntimeInstance<Solo>.Get(Lifetime.Scene));
    }

    [Fact]
    public void Two_games_on_one_thread_do_not_share_values()
    {
        var first = new TestGame();
        RuntimeLocal<Counter>.Get().n = 5;
        RuntimeInstance<Solo>.Set(new GameObject("s").AddComponent<Solo>(), Lifetime.Run);
        // Disposed before the second game opens, so the check below runs with no game at all and
        // GetOrNull has nothing to return.
        first.Dispose();
        Assert.Null(RuntimeLocal<Counter>.GetOrNull());
        using var second = new TestGame();
        Assert.Equal(0, RuntimeLocal<Counter>.Get().n);
        Assert.Null(RuntimeInstance<Solo>.Get(Lifetime.Run));
    }
}

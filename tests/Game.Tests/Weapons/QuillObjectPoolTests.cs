using System.Numerics;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Weapons;

public sealed class QuillObjectPoolTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly QuillObjectPool pool;
    private readonly GameObject template;

    public QuillObjectPoolTests()
    {
        host.Runtime.RethrowHookExceptions = true;
        template = GameObject.CreateTemplate("casing");
        var go = new GameObject("Object Pool");
        pool = go.AddComponent<QuillObjectPool>();
        pool.objRegistry.Add(new MultiDimensionalPool { templateObject = template, poolSize = 3 });
        pool.objRegistry.Add(new MultiDimensionalPool { templateObject = null, poolSize = 5 });
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Copies_exist_inactive_under_the_pool_from_the_start()
    {
        Assert.Same(pool, QuillObjectPool.instance);
        var copies = pool.objRegistry[0].pooledObjs;
        Assert.Equal(3, copies.Count);
        Assert.All(copies, c => { Assert.False(c.activeSelf); Assert.Same(pool.transform, c.transform.parent); });
        Assert.Empty(pool.objRegistry[1].pooledObjs);   // no template: an empty pool
    }

    [Fact]
    public void Hand_outs_rotate_and_the_fourth_takes_the_first_again()
    {
        var copies = pool.objRegistry[0].pooledObjs;
        var got = new List<GameObject>();
        for (int i = 0; i < 4; i++) got.Add(pool.SpawnPooledObj(0, new Vector3(i, 0, 0), Quaternion.Identity));
        Assert.Equal(new[] { copies[0], copies[1], copies[2], copies[0] }, got);
        Assert.True(copies[0].activeSelf);
        Assert.Equal(new Vector3(3, 0, 0), copies[0].transform.position); // moved even though it was still in use
    }

    [Fact]
    public void Recycling_does_not_move_the_rotation()
    {
        var copies = pool.objRegistry[0].pooledObjs;
        var a = pool.SpawnPooledObj(0, Vector3.Zero, Quaternion.Identity);
        pool.SpawnPooledObj(0, Vector3.Zero, Quaternion.Identity);
        var wall = new GameObject("wall");
        a.transform.SetParent(wall.transform, true);
        pool.RecyclePooledObj(0, a);
        Assert.False(a.activeSelf);
        Assert.Same(pool.transform, a.transform.parent);
        Assert.Same(copies[2], pool.SpawnPooledObj(0, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Recycling_a_stranger_leaves_it_alone()
    {
        var stranger = new GameObject("stranger");
        pool.RecyclePooledObj(0, stranger);
        Assert.True(stranger.activeSelf);
        Assert.Null(stranger.transform.parent);
    }

    [Fact]
    public void Empty_or_missing_pool_is_a_clear_error()
    {
        Assert.Throws<InvalidOperationException>(() => pool.SpawnPooledObj(1, Vector3.Zero, Quaternion.Identity));
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.SpawnPooledObj(7, Vector3.Zero, Quaternion.Identity));
    }
}

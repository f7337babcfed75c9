/*
 * Covers the object pool and two users of its copies: positional sounds and objects stuck to other
 * objects. Each class owns a GameHost, registers its pools, and steps the host so that the pool
 * fills itself with inactive copies. The tests then take copies with SpawnPooledObj or PlayClipAt
 * and check how they are handed out, moved, parented and returned. xUnit makes a new instance of
 * the class for each test and disposes it afterwards, so no pool or clock carries over from one
 * test to the next.
 */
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
        // Lets an exception thrown inside a component hook reach the test and fail it.
        host.Runtime.RethrowHookExceptions = true;
        template = GameObject.CreateTemplate("casing");
        var go = new GameObject("Object Pool");
        pool = go.AddComponent<QuillObjectPool>();
        pool.objRegistry.Add(new MultiDimensionalPool { templateObject = template, poolSize = 3 });
        // An entry without a template keeps its index but gets no copies, whatever its poolSize
        // says.
        pool.objRegistry.Add(new MultiDimensionalPool { templateObject = null, poolSize = 5 });
        // The copies are made during this step, so the entries have to be registered before it.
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

    /// <summary>
    /// Three copies serve four requests, so the fourth wraps round to copy 0 although nobody gave
    /// it back. A caller can therefore lose a copy it still holds.
    /// </summary>
    [Fact]
    public void Hand_outs_rotate_and_the_fourth_takes_the_first_again()
    {
        var copies = pool.objRegistry[0].pooledObjs;
        var got = new List<GameObject>();
        // The x coordinate is the request's number, which lets the last check tell the fourth
        // placement (3) from the first (0).
        for (int i = 0; i < 4; i++) got.Add(pool.SpawnPooledObj(0, new Vector3(i, 0, 0), Quaternion.Identity));
        Assert.Equal(new[] { copies[0], copies[1], copies[2], copies[0] }, got);
        Assert.True(copies[0].activeSelf);
        Assert.Equal(new Vector3(3, 0, 0), copies[0].transform.position); // moved even though it was still in use
    }

    /// <summary>
    /// Two requests use copies 0 and 1. Copy 0 is then returned, yet the next request still gets
    /// copy 2: a returned copy waits for its turn.
    /// </summary>
    [Fact]
    public void Recycling_does_not_move_the_rotation()
    {
        var copies = pool.objRegistry[0].pooledObjs;
        var a = pool.SpawnPooledObj(0, Vector3.Zero, Quaternion.Identity);
        pool.SpawnPooledObj(0, Vector3.Zero, Quaternion.Identity);
        var wall = new GameObject("wall");
        // The copy is hung on another object first, to show that recycling brings it back under
        // the pool.
        a.transform.SetParent(wall.transform, true);
        pool.RecyclePooledObj(0, a);
        Assert.False(a.activeSelf);
        Assert.Same(pool.transform, a.transform.parent);
        Assert.Same(copies[2], pool.SpawnPooledObj(0, Vector3.Zero, Quaternion.Identity));
    }

    /// <summary>
    /// An object that is not one of the pool's copies must be neither switched off nor taken under
    /// the pool.
    /// </summary>
    [Fact]
    public void Recycling_a_stranger_leaves_it_alone()
    {
        var stranger = new GameObject("stranger");
        pool.RecyclePooledObj(0, stranger);
        Assert.True(stranger.activeSelf);
        Assert.Null(stranger.transform.parent);
    }

    /// <summary>
    /// The two failures differ: index 1 exists but holds no copies, while index 7 lies beyond the
    /// two registered entries.
    /// </summary>
    [Fact]
    public void Empty_or_missing_pool_is_a_clear_error()
    {
        Assert.Throws<InvalidOperationException>(() => pool.SpawnPooledObj(1, Vector3.Zero, Quaternion.Identity));
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.SpawnPooledObj(7, Vector3.Zero, Quaternion.Identity));
    }
}

/// <summary>
/// Tests sounds played through pooled copies. The constructor creates the player before the step
/// that fills the pools, because the crate pool has to find the player's collider to ignore it.
/// Entry 0 holds two sound copies, entry 1 the crate.
/// </summary>
public sealed class PooledSoundTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly QuillObjectPool pool;

    public PooledSoundTests()
    {
        host.Runtime.RethrowHookExceptions = true;
        Strikeline.Game.Player.PlayerPrefab.Create(new Vector3(0f, 1f, 0f));
        var crate = GameObject.CreateTemplate("crate");
        crate.AddComponent<BoxCollider>();
        pool = new GameObject("Object Pool").AddComponent<QuillObjectPool>();
        pool.objRegistry.Add(new MultiDimensionalPool { templateObject = PlayAudioAtPos.CreateSoundTemplate(), poolSize = 2 });
        pool.objRegistry.Add(new MultiDimensionalPool { templateObject = crate, poolSize = 1, ignorePlayerCollision = true });
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_sound_of_1_5_s_ends_1_5_s_of_game_time_later_and_waits_while_paused()
    {
        // 66150 samples at 44100 a second make 1.5 s. The host steps 60 times per game second, so
        // 30 + 55 steps reach 1.42 s and ten more reach 1.58 s; the 200 paused steps add nothing.
        var clip = AudioClip.Create("beep", 44100 * 3 / 2, 1, 44100);
        var src = PlayAudioAtPos.PlayClipAt(clip, new Vector3(5, 0, 5), 0.75f, 1f, 1f, 1f, 500f);
        Assert.NotNull(src);
        var obj = src!.gameObject;
        Assert.True(obj.activeSelf);
        Assert.Equal(new Vector3(5, 0, 5), obj.transform.position);
        Assert.Equal(0.75f, src.volume);
        Assert.Equal(1f, src.spatialBlend);
        host.Step(30);                      // 0.5 s
        host.Runtime.Clock.timeScale = 0f;
        host.Step(200);                     // paused: no game time passes
        Assert.True(obj.activeSelf);
        host.Runtime.Clock.timeScale = 1f;
        host.Step(55);                      // 1.42 s
        Assert.True(obj.activeSelf);
        host.Step(10);                      // past 1.5 s
        Assert.False(obj.activeSelf);
    }

    /// <summary>
    /// The first copy starts at 0 s and is taken again at 1 s with a 2 s clip, so it must now end
    /// at 3 s. The end time of its first use, 2 s, must no longer switch it off.
    /// </summary>
    [Fact]
    public void A_sound_copy_taken_again_plays_its_new_sound_to_the_end()
    {
        var longClip = AudioClip.Create("long", 44100 * 2, 1, 44100);
        var first = PlayAudioAtPos.PlayClipAt(longClip, Vector3.Zero, 1f, 1f, 1f, 1f, 500f)!;
        // Uses up the second copy, so that the third request comes round to the first.
        PlayAudioAtPos.PlayClipAt(longClip, Vector3.Zero, 1f, 1f, 1f, 1f, 500f);
        host.Step(60);                      // 1 s: the pool of two hands the first copy out again
        var again = PlayAudioAtPos.PlayClipAt(longClip, Vector3.One, 1f, 1f, 1f, 1f, 500f)!;
        Assert.Same(first, again);
        host.Step(75);                      // 2.25 s: past the first sound's end, within the new one
        Assert.True(again.gameObject.activeSelf);
        host.Step(50);                      // 3.08 s: the new sound is over
        Assert.False(again.gameObject.activeSelf);
    }

    [Fact]
    public void No_clip_or_no_pool_plays_nothing()
    {
        // The pool still exists here, so the null comes from the missing clip alone.
        Assert.Null(PlayAudioAtPos.PlayClipAt(null, Vector3.Zero, 1f, 0f, 1f, 1f, 500f));
        // Destroyed at once, not at the end of a frame, so the next call already finds no pool.
        EngineObject.DestroyImmediate(pool.gameObject);
        Assert.Null(PlayAudioAtPos.PlayClipAt(AudioClip.Create("x", 100, 1, 44100), Vector3.Zero, 1f, 0f, 1f, 1f, 500f));
    }

    [Fact]
    public void Copies_of_a_pool_that_ignores_the_player_pass_through_it()
    {
        var copy = pool.objRegistry[1].pooledObjs[0];
        var capsule = GameObject.FindWithTag("Player")!.GetComponent<CapsuleCollider>()!;
        Assert.True(Physics.GetIgnoreCollision(copy.GetComponent<BoxCollider>()!, capsule));
    }
}

/// <summary>
/// Tests StuckObjects.Release, which frees whatever hangs on an object: pooled decal carriers go
/// back to their pool, arrows become loose objects in the world.
/// </summary>
public sealed class StuckObjectsTests : IDisposable
{
    private readonly GameHost host = new();

    public StuckObjectsTests() => host.Runtime.RethrowHookExceptions = true;

    public void Dispose() => host.Dispose();

    [Fact]
    public void Decals_return_to_the_pool_and_arrows_drop_free()
    {
        var template = GameObject.CreateTemplate("hole carrier");
        var pool = new GameObject("Object Pool").AddComponent<QuillObjectPool>();
        pool.objRegistry.Add(new MultiDimensionalPool { templateObject = template, poolSize = 2 });
        host.Step();
        var crate = new GameObject("crate");
        crate.AddComponent<BoxCollider>();

        var carrier = pool.SpawnPooledObj(0, Vector3.Zero, Quaternion.Identity);
        carrier.transform.SetParent(crate.transform, true);
        var decalObj = new GameObject("hole");
        decalObj.transform.SetParent(carrier.transform, false);
        // The hole knows its carrier through parentObj; it is the carrier, not the hole, that
        // belongs to the pool.
        decalObj.AddComponent<FadeOutDecals>().parentObj = carrier;
        decalObj.SetActive(false);                      // inactive decals are released too

        var arrowObj = new GameObject("arrow");
        arrowObj.transform.SetParent(crate.transform, false);
        var rb = arrowObj.AddComponent<Rigidbody>();
        // Kinematic and with a trigger collider, the arrow is held as if stuck. Release has to
        // undo both, or it would neither fall nor touch the ground.
        rb.isKinematic = true;
        arrowObj.AddComponent<BoxCollider>().isTrigger = true;
        var arrow = arrowObj.AddComponent<ArrowObject>();

        StuckObjects.Release(crate);

        Assert.Same(pool.transform, carrier.transform.parent);
        Assert.False(carrier.activeSelf);
        Assert.False(decalObj.activeSelf);
        Assert.Null(arrowObj.transform.parent);
        Assert.False(rb.isKinematic);
        Assert.False(arrowObj.GetComponent<BoxCollider>()!.isTrigger);
        Assert.Equal("Usable", arrowObj.tag);
        Assert.True(arrow.falling);
        // Both kinds of child are gone, the carrier to the pool and the arrow to the scene root.
        Assert.Equal(0, crate.transform.childCount);
    }
}

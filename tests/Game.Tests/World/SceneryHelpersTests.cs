/*
 * Checks the small scenery components: rustling fences and bushes, random spawning, timed removal,
 * turning props and a door's copy. Most tests open a host through Host, add one component to a
 * bare object, step a known number of frames and read the outcome, so time is counted in frames of
 * 0.1 s. Tests that expect a rustle also need a sound pool, made after the host and before the
 * first touch. The last two classes put kit pieces from LevelKit into a fuller scene, where a
 * walking player sets off the sounds and an NPC looks through a bush.
 */
using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Weapons;
using Strikeline.Game.World;
using Strikeline.Platform;
using Xunit;

namespace Strikeline.Game.Tests.WorldObjects;

public class SceneryHelpersTests
{
    /// <summary>
    /// With the default frame of 0.1 s, ten steps make one second. Exceptions from component hooks
    /// are rethrown, so a failing hook fails the test.
    /// </summary>
    private static GameHost Host(double frame = 0.1)
    {
        var host = new GameHost(options: new HostOptions { FixedFrameTime = frame });
        host.Runtime.RethrowHookExceptions = true;
        return host;
    }

    /// <summary>
    /// Registers the sound template with a pool of four. Call it once a host is open, before
    /// anything rustles.
    /// </summary>
    private static void Pool()
    {
        var pool = new GameObject("Object Pool").AddComponent<QuillObjectPool>();
        pool.objRegistry.Add(new MultiDimensionalPool { templateObject = PlayAudioAtPos.CreateSoundTemplate(), poolSize = 4 });
    }

    /// <summary>
    /// The second is counted from the last rustle that sounded, not from the last touch. In the
    /// second row 3.0 is refused, being exactly 1 s after 2.0, yet 3.2 sounds although it follows
    /// that refused touch by 0.2 s; 4.1 is then 0.9 s after 3.2 and stays silent.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5.0, 5.5, 6.2 }, new[] { true, false, true })]
    [InlineData(new[] { 2.0, 3.0, 3.2, 4.1 }, new[] { true, false, true, false })]
    public void A_fence_rustles_at_most_once_a_second(double[] touches, bool[] rustles)
    {
        using var host = Host();
        Pool();
        var fence = new GameObject("Fence").AddComponent<FenceRustle>();
        fence.fenceRustles.Add(WorldSounds.FenceRattle(0));
        var player = new GameObject("Player") { layer = 11 };
        host.Step();
        // The clock is stepped up to each touch with a tolerance of 1e-6, because sums of 0.1 s
        // frames can fall just short of the wanted time and would cost an extra frame.
        var heard = new List<bool>();
        foreach (var at in touches)
        {
            while (Time.timeAsDouble < at - 1e-6) host.Step();
            heard.Add(fence.Touched(player));
        }
        Assert.Equal(rustles, heard);
    }

    /// <summary>
    /// Layers 11 and 13 are the player's and the NPC body parts'; the other two stand for things
    /// that must pass in silence.
    /// </summary>
    [Theory]
    [InlineData(11, true)]
    [InlineData(13, true)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    public void Scenery_rustles_only_for_the_player_and_npc_body_parts(int layer, bool rustles)
    {
        using var host = Host();
        Pool();
        var audio = AudioEngine.Of(host.Runtime);
        // a camera rig with the footstep clips, a bush and a fence
        var rig = new GameObject("Camera Rig");
        // The foliage clip is held by the Footsteps on the rig above the main camera, and the bush
        // gets none of its own. The fence below carries its clip itself.
        var steps = rig.AddComponent<Footsteps>();
        steps.foliageRustles.Add(WorldSounds.FoliageRustle(0));
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.SetParent(rig.transform, false);
        cam.AddComponent<Camera>();
        GameObject Volume(string name, Vector3 at)
        {
            var go = new GameObject(name);
            go.transform.position = at;
            var box = go.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(2f, 2f, 2f);
            return go;
        }
        Volume("Bush", new Vector3(0f, 1f, 0f)).AddComponent<FoliageRustle>();
        Volume("Fence", new Vector3(10f, 1f, 0f)).AddComponent<FenceRustle>().fenceRustles.Add(WorldSounds.FenceRattle(1));
        var thing = new GameObject("Thing") { layer = layer };
        // Starts at y = 10 without gravity, well above the volumes, which reach from y = 0 to 2,
        // so nothing is touched while the scene settles for 1.5 s.
        thing.transform.position = new Vector3(0f, 10f, 0f);
        var body = thing.AddComponent<Rigidbody>();
        body.useGravity = false;
        thing.AddComponent<SphereCollider>().radius = 0.3f;
        host.Step(15);
        audio.ClearPlayLog();

        foreach (var x in new[] { 0f, 10f })
        {
            // Body and transform are both set, so physics and scene agree on the place at once and
            // the object jumps into the volume without crossing the space between.
            body.position = new Vector3(x, 1f, 0f);
            thing.transform.position = new Vector3(x, 1f, 0f);
            host.Step(2);
        }
        var clips = audio.PlayLog.Select(p => p.Clip).ToList();
        // Compares the whole log in order, so a clip that played twice during the two frames in a
        // volume would fail too.
        Assert.Equal(rustles ? new[] { "Foliage Rustle 0", "Fence Rattle 1" } : [], clips);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void A_spawn_chance_of_0_always_removes_and_1_always_keeps(float chance, bool kept)
    {
        // Twenty seeds give different rolls, showing that at the two ends of the range the outcome
        // doesn't hang on the roll.
        for (int seed = 1; seed <= 20; seed++)
        {
            using var host = new GameHost(options: new HostOptions { Seed = seed });
            var go = new GameObject("Maybe");
            go.AddComponent<ObjRandomSpawnChance>().randomSpawnChance = chance;
            host.Step(2);
            Assert.Equal(kept, !go.IsDestroyed);
        }
    }

    /// <summary>
    /// At 0.1 s a frame, a life of 1 s is still running after 5 frames (0.5 s) and over after 11
    /// (1.1 s). Eleven leaves one frame of slack for rounding at exactly 1 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, true)]
    [InlineData(1f, 5, false)]
    [InlineData(1f, 11, true)]
    public void A_self_removing_object_goes_after_its_time(float destroyTime, int frames, bool gone)
    {
        using var host = Host();
        var go = new GameObject("Shell");
        go.AddComponent<DestryGameObject>().destroyTime = destroyTime;
        host.Step(frames);
        Assert.Equal(gone, go.IsDestroyed);
    }

    /// <summary>
    /// The rotation is spread over the duration: 90 degrees in 2 s gives 45 after one second, and
    /// 360 in 1 s comes back round to 0. A duration of zero has to leave the prop still.
    /// </summary>
    [Theory]
    [InlineData(0f, 90, 0f)]
    [InlineData(2f, 90, 45f)]
    [InlineData(1f, 360, 0f)]
    public void A_turning_prop_adds_its_rotation_evenly_and_stays_put_with_no_duration(float duration, int rotation, float expectedAfterOneSecond)
    {
        using var host = Host();
        var go = new GameObject("Fan");
        var helper = go.AddComponent<RotationHelper>();
        helper.duration = duration;
        helper.rotation = rotation;
        // ten frames of 0.1 s: the first runs the start and the first turn
        host.Step(10);
        float angle = Quat.ToEuler(go.transform.localRotation).X;
        // DeltaAngle measures the short way round, so 359.9 counts as 0.1 away from 0 in the
        // full-turn case.
        float diff = MathF.Abs(Mathf.DeltaAngle(angle, expectedAfterOneSecond));
        Assert.True(diff < 0.5f, $"turned to {angle}, expected {expectedAfterOneSecond}");
        // Dividing by a zero duration could fill the quaternion with NaN, which this would reveal.
        Assert.True(float.IsFinite(go.transform.localRotation.W));
    }

    /// <summary>
    /// Ten frames are one second, so 90 degrees per second gives 90. The copy is compared exactly,
    /// since it must take over the door's position and rotation, not drift towards them.
    /// </summary>
    [Fact]
    public void A_spinning_prop_turns_by_its_speeds_per_second_and_a_door_copy_follows_its_door()
    {
        using var host = Host();
        var spinner = new GameObject("Kunai");
        spinner.AddComponent<KunaiRotation>().ySpeed = 90f;
        var door = new GameObject("Door");
        var copy = new GameObject("Door LOD1");
        var lod = copy.AddComponent<Door_LOD_adjuster>();
        lod.Door_LOD0 = door.transform;
        lod.Door_LOD1 = copy.transform;
        door.transform.position = new Vector3(1f, 2f, 3f);
        door.transform.rotation = Quat.Euler(0f, 40f, 0f);
        host.Step(10);
        Assert.True(MathF.Abs(Mathf.DeltaAngle(spinner.transform.eulerAngles.Y, 90f)) < 0.5f, $"{spinner.transform.eulerAngles.Y}");
        Assert.Equal(door.transform.position, copy.transform.position);
        Assert.Equal(door.transform.rotation, copy.transform.rotation);
    }
}

public class KitRustleTests
{
    [Fact]
    public void The_player_walks_through_a_level_bush_which_rustles_and_is_stopped_by_a_fence_which_rattles()
    {
        using var host = new GameHost(options: new HostOptions { FixedFrameTime = 0.02 });
        host.Runtime.RethrowHookExceptions = true;
        var controls = Strikeline.Game.Tests.Player.TestControls.Install(host.Runtime);
        var pool = new GameObject("Object Pool").AddComponent<QuillObjectPool>();
        pool.objRegistry.Add(new MultiDimensionalPool { templateObject = PlayAudioAtPos.CreateSoundTemplate(), poolSize = 4 });
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
        GameObject Piece(string json)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            // A read error throws at once, so a mistyped piece can't pass as a missing sound.
            var piece = LevelKit.Read(doc.RootElement, "geometry[0]", 0, (_, m) => throw new InvalidOperationException(m))!;
            return LevelKit.Build(piece, new GameObject("Geometry").transform, (name, under) => { var g = new GameObject(name); if (under != null) g.transform.SetParent(under, false); return g; });
        }
        Piece("""{"type": "bush", "name": "Bush", "position": [0, 0, 3], "size": 1.4}""");
        Piece("""{"type": "fence", "name": "Fence", "position": [0, 0, 8], "length": 6, "height": 1.8}""");
        var rig = PlayerPrefab.Create(new Vector3(0f, 1.05f, 0f));
        var audio = AudioEngine.Of(host.Runtime);
        // The player gets 0.4 s to settle on the floor, then the log is cleared so that the walk
        // alone is judged.
        host.Step(20);
        audio.ClearPlayLog();
        controls.Hold("Forward");
        host.Step(300);
        var z = rig.Player.transform.position.Z;
        // After 6 s of walking from z = 0 the player must be beyond the bush at 3 but still short
        // of the fence at 8.
        Assert.InRange(z, 5f, 7.6f);
        var clips = audio.PlayLog.Select(p => p.Clip).ToList();
        Assert.Contains(clips, c => c.StartsWith("Foliage Rustle", StringComparison.Ordinal));
        Assert.Contains(clips, c => c.StartsWith("Fence Rattle", StringComparison.Ordinal));
    }
}

public class KitRustleSightTests
{
    /// <summary>
    /// The bush at z = 4 stands on the line between the NPC at the origin and the player at z = 12.
    /// </summary>
    [Fact]
    public void An_npc_sees_the_player_through_the_rustle_volume_of_a_bush()
    {
        using var f = new Strikeline.Game.Tests.Npc.NpcFixture(playerAt: new Vector3(0f, 1f, 12f));
        foreach (var json in new[] { """{"type": "bush", "name": "Bush", "position": [0, 0, 4], "size": 2.5}""" })
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            var piece = LevelKit.Read(doc.RootElement, "geometry[0]", 0, (_, m) => throw new InvalidOperationException(m))!;
            LevelKit.Build(piece, new GameObject("Geometry").transform, (name, under) => { var g = new GameObject(name); if (under != null) g.transform.SetParent(under, false); return g; });
        }
        var ai = f.Npc(Strikeline.Game.Npc.NpcArchetype.soldier, Vector3.Zero, 0f, 2);
        f.Seconds(0.5f);
        // With its coroutines stopped, the NPC's own routines can't change the target or the
        // result; the values set below and the direct call to CanSeeTarget decide.
        ai.StopAllCoroutines();
        ai.spawnTime = f.Now - 5f;
        ai.target = f.Player.transform;
        ai.targetEyeHeight = ai.PlayerChestHeight;
        f.Host.Step();
        // The answer is read from targetVisible, which this call updates.
        ai.CanSeeTarget();
        Assert.True(ai.targetVisible);
    }
}

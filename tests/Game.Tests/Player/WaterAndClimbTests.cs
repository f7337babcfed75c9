/*
 * Checks how the walker reacts to trigger volumes: water, ladders and ledge climbs, along with the
 * drowning, splashes and jump delays that follow from them. Small helpers build a pool, a ladder
 * or a sound pool, and HoldWithTopAt pins the player at a chosen depth so that only the water
 * logic changes its state. The player must be spawned before HoldWithTopAt or a teleport, since
 * both act on the spawned rig. Volumes take effect only as frames are stepped, so each test steps
 * the host between moving the player and reading flags. Times are compared on the game clock, from
 * a moment recorded in the test.
 */
using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Player;

public sealed class WaterAndClimbTests : IDisposable
{
    private readonly WalkerFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>A pool of water whose surface is at <paramref name="surface"/> over the floor round the origin.</summary>
    private WaterZone Pool(float surface)
    {
        var go = new GameObject("Water") { layer = 4 };
        // Centring the box at half its height puts its bottom on the floor at 0 and its top at the
        // surface: Pool(3) is centred at 1.5. It reaches 10 m from the origin along x and z.
        go.transform.position = new Vector3(0f, surface / 2f, 0f);
        go.transform.localScale = new Vector3(20f, surface, 20f);
        go.AddComponent<BoxCollider>().isTrigger = true;
        return go.AddComponent<WaterZone>();
    }

    /// <summary>A ladder volume 3 m tall round the origin, where the player stands.</summary>
    private static void LadderAtOrigin()
    {
        var go = new GameObject("Ladder");
        go.transform.position = new Vector3(0f, 1.5f, 0f);
        go.transform.localScale = new Vector3(2f, 3f, 2f);
        go.AddComponent<BoxCollider>().isTrigger = true;
        go.AddComponent<Ladder>();
    }

    /// <summary>The player held still (kinematic) with the top of its capsule at a height.</summary>
    /// <summary>The scene's pool of positional sounds (the player's gasp plays through it).</summary>
    private void SoundPool()
    {
        // The drowning test calls this before it spawns the player, so the pool is there when the
        // gasp is due.
        var pool = new GameObject("Object Pool").AddComponent<Strikeline.Game.Weapons.QuillObjectPool>();
        pool.objRegistry.Add(new Strikeline.Game.Weapons.MultiDimensionalPool { templateObject = Strikeline.Game.Weapons.PlayAudioAtPos.CreateSoundTemplate(), poolSize = 4 });
    }

    private void HoldWithTopAt(float top)
    {
        // A kinematic body is not moved by gravity or forces, so the depth stays exact. It is left
        // kinematic afterwards, which lets a test call this again for another height.
        f.Body.isKinematic = true;
        // The capsule is 2 m tall and is placed by its centre, hence 1 m less than the top: a top
        // at 3 puts the centre at 2 and the feet at 1.
        f.Walker.Teleport(new Vector3(0f, top - 1f, 0f));
        // The frames give the trigger contact and the walker's water flags time to update after
        // the move.
        f.Host.Step(4);
    }

    /// <summary>
    /// The rows come in pairs on either side of each limit: swimming starts between 0.96 and 0.94,
    /// below water between 0.91 and 0.89, and holding breath between 0.41 and 0.39. At 1.5 the feet
    /// are still half a metre under the surface, so the player is in the water but not swimming.
    /// </summary>
    [Theory]
    // top of the capsule relative to the surface: in water, swimming, below water, holding breath
    [InlineData(1.5f, true, false, false, false)]
    [InlineData(0.96f, true, false, false, false)]
    [InlineData(0.94f, true, true, false, false)]
    [InlineData(0.91f, true, true, false, false)]
    [InlineData(0.89f, true, true, true, false)]
    [InlineData(0.41f, true, true, true, false)]    // eyes 0.4 under the top: just above the surface
    [InlineData(0.39f, true, true, true, true)]
    [InlineData(-1f, true, true, true, true)]
    public void Water_state_follows_the_top_of_the_capsule_and_the_eyes(float topAboveSurface, bool inWater, bool swimming, bool below, bool breath)
    {
        const float surface = 3f;
        f.Spawn(new Vector3(0f, 1.05f, 0f));
        Pool(surface);
        HoldWithTopAt(surface + topAboveSurface);
        var w = f.Walker;
        Assert.Equal(inWater, w.inWater);
        Assert.Equal(swimming, w.swimming);
        Assert.Equal(below, w.belowWater);
        Assert.Equal(breath, w.holdingBreath);
    }

    [Fact]
    public void Leaving_the_water_clears_every_water_flag()
    {
        f.Spawn(new Vector3(0f, 1.05f, 0f));
        Pool(3f);
        HoldWithTopAt(2f);
        Assert.True(f.Walker.holdingBreath);
        // With the top at 8 the feet are at 6, clear of the surface at 3, so the whole capsule has
        // left the volume.
        HoldWithTopAt(8f);
        var w = f.Walker;
        Assert.False(w.inWater || w.swimming || w.belowWater || w.holdingBreath);
        Assert.True(w.canWaterJump);
    }

    [Fact]
    public void Under_water_the_player_starts_drowning_after_ten_seconds_and_loses_seven_every_1_75_s_from_fifteen()
    {
        SoundPool();
        f.Spawn(new Vector3(0f, 1.05f, 0f));
        Pool(5f);
        // The top is 2 m under the surface and the body is pinned, so the player cannot come up
        // for air during the wait.
        HoldWithTopAt(3f);
        float dive = f.Walker.diveStartTime;
        var p = f.Player;
        var hits = new List<(float at, float hp)>();
        float last = p.hitPoints;
        bool drowningAt99 = false, drowningAt101 = false;
        // 19 s covers losses at about 15, 16.75 and 18.5 s and stops before a fourth at 20.25.
        while (f.Now - dive < 19f)
        {
            f.Host.Step();
            float t = f.Now - dive;
            // Any drowning frame in this window is remembered, while the later window keeps the
            // value of its last frame.
            if (t is > 9.8f and < 9.9f) drowningAt99 |= f.Walker.drowning;
            if (t is > 10.1f and < 10.2f) drowningAt101 = f.Walker.drowning;
            // A loss is found by comparing hit points with the last value seen, so each entry
            // holds the time since the dive and the size of that one loss.
            if (p.hitPoints < last) { hits.Add((t, last - p.hitPoints)); last = p.hitPoints; }
        }
        Assert.False(drowningAt99);
        Assert.True(drowningAt101);
        Assert.Equal(3, hits.Count);
        Assert.All(hits, h => Assert.Equal(7f, h.hp, 3));
        Assert.InRange(hits[0].at, 15f, 15.05f);
        // Damage can land only on a frame, so a gap may exceed 1.75 s by up to one frame, about
        // 0.017 s.
        Assert.InRange(hits[1].at - hits[0].at, 1.74f, 1.8f);
        Assert.InRange(hits[2].at - hits[1].at, 1.74f, 1.8f);
        // surfacing while drowning gasps once
        var audio = AudioEngine.Of(f.Host.Runtime);
        // Emptying the log first means that only sounds played on surfacing are counted.
        audio.ClearPlayLog();
        // The top at 7 puts the eyes at 6.6, above the surface at 5.
        HoldWithTopAt(7f);
        f.Host.Step(5);
        Assert.Single(audio.PlayLog, r => r.Clip == PlayerSounds.Gasp.name);
        Assert.False(f.Walker.drowning);
    }

    [Fact]
    public void A_swimmer_treads_water_holding_jump_dives_with_crouch_and_drifts_down_slowly_without_input()
    {
        f.Spawn(new Vector3(0f, 1.05f, 0f));
        Pool(6f);
        // The centre at 5.9 puts the top 0.9 m above the surface, low enough to swim, with the
        // eyes at 6.5 in the air.
        f.Walker.Teleport(new Vector3(0f, 5.9f, 0f));
        // jump held at the surface: it stays there, breathing
        f.Controls.Hold("Jump");
        f.Seconds(2f);
        Assert.True(f.Walker.swimming);
        Assert.False(f.Walker.holdingBreath);
        Assert.InRange(MathF.Abs(f.Walker.CurrentVelocity.Y), 0f, 0.3f);
        f.Controls.Release("Jump");
        // crouch dives
        f.Controls.Hold("Crouch");
        f.Seconds(1f);
        f.Controls.Release("Crouch");
        Assert.True(f.Walker.holdingBreath);
        // A second without input lets the speed of the dive die away, so the next second measures
        // only the slow drift.
        f.Seconds(1f);
        float y = f.Position.Y;
        f.Seconds(1f);
        Assert.InRange(y - f.Position.Y, 0.15f, 0.25f);   // 0.2 m/s
        // jump swims up to the air
        f.Controls.Hold("Jump");
        Assert.True(f.Until(() => !f.Walker.holdingBreath, 5f));
    }

    [Fact]
    public void Jumping_in_splashes_and_walking_in_does_not()
    {
        // The pool's edge is at z −10, so the player starts 5 m outside it and has to walk in.
        f.Spawn(new Vector3(0f, 1.05f, -15f));
        var pool = Pool(0.6f);
        var burst = new GameObject("Splash");
        var ps = new GameObject("Drops").AddComponent<ParticleSystem>();
        ps.rateOverTime = 12f;
        ps.Stop(true);
        // The particle system sits on a child of the splash object, so the splash has to reach it
        // through its parent.
        ps.transform.SetParent(burst.transform, false);
        pool.waterSplash = burst;
        f.Host.Step();
        // walk in
        f.Controls.Hold("Forward");
        Assert.True(f.Until(() => f.Walker.inWater, 5f));
        f.Controls.Release("Forward");
        f.Host.Step(5);
        // Zero means that no splash has happened yet; the fall below waits for this value to
        // change.
        Assert.Equal(0f, pool.lastSplashTime);
        // fall in
        f.Walker.Teleport(new Vector3(2f, 4f, 0f));
        Assert.True(f.Until(() => pool.lastSplashTime > 0f, 3f));
        // The splash is placed 0.01 m above the surface at 0.6.
        Assert.Equal(0.61f, pool.splashPos.Y, 3);
        Assert.Equal(12, ps.particleCount);
    }

    [Fact]
    public void A_metal_object_dropped_in_splashes_and_a_second_within_0_6_s_does_not()
    {
        // The player stands outside the pool, so only the dropped objects can set the splash time.
        f.Spawn(new Vector3(0f, 1.05f, -15f));
        var pool = Pool(1f);
        f.Host.Step();
        GameObject Drop(float x)
        {
            var go = f.Box("Can", new Vector3(x, 3f, 0f), new Vector3(0.3f, 0.3f, 0.3f), "Metal");
            go.AddComponent<Rigidbody>().mass = 1f;
            return go;
        }
        Drop(2f);
        Assert.True(f.Until(() => pool.lastSplashTime > 0f, 2f));
        float first = pool.lastSplashTime;
        Drop(-2f);
        f.Seconds(0.5f);
        Assert.Equal(first, pool.lastSplashTime);
    }

    [Fact]
    public void Leaving_a_ladder_delays_the_next_jump_until_release_and_a_quarter_second_more()
    {
        f.Spawn(new Vector3(0f, 1.05f, 0f));
        LadderAtOrigin();
        f.Seconds(0.5f);
        Assert.True(f.Walker.climbing);
        // off the ladder while holding jump
        f.Controls.Hold("Jump");
        // The ladder reaches only 1 m from the origin, so z −6 is well outside it. Jump is already
        // down at this point, so the press began on the ladder.
        f.Walker.Teleport(new Vector3(0f, 1.05f, -6f));
        float left = f.Now;
        f.Host.Step(3);
        Assert.False(f.Walker.climbing);
        f.Seconds(1f);
        Assert.False(f.Walker.jumping);   // held through: no jump
        f.Controls.Release("Jump");
        // The release has to be seen on a frame of its own, or the next Hold would not count as a
        // new press.
        f.Host.Step(2);
        // released, and 0.6 s passed since leaving: a new press jumps
        f.Controls.Hold("Jump");
        f.Host.Step(2);
        Assert.True(f.Walker.jumping);
        Assert.True(f.Now - left > 0.6f);
    }

    [Fact]
    public void A_jump_press_right_after_leaving_a_ladder_waits_for_six_tenths()
    {
        f.Spawn(new Vector3(0f, 1.05f, 0f));
        LadderAtOrigin();
        f.Seconds(0.5f);
        f.Walker.Teleport(new Vector3(0f, 1.05f, -6f));
        float left = f.Now;
        f.Host.Step(2);
        bool jumpedEarly = false;
        while (f.Now - left < 0.55f)
        {
            // Each pass makes a complete press and release on separate frames, so a refusal here
            // comes from the delay and not from a button held down.
            f.Controls.Hold("Jump"); f.Host.Step();
            jumpedEarly |= f.Walker.jumping;
            f.Controls.Release("Jump"); f.Host.Step();
        }
        Assert.False(jumpedEarly);
        // This brings the time since leaving to about 0.75 s, past the 0.6 s limit. The loop ended
        // on a release, so the next Hold is a new press.
        f.Seconds(0.2f);
        f.Controls.Hold("Jump");
        f.Host.Step(2);
        Assert.True(f.Walker.jumping);
    }

    [Fact]
    public void A_ledge_climb_lifts_once_and_works_again_after_its_activator_is_entered()
    {
        f.Spawn(new Vector3(0f, 1.05f, 0f));
        var edgeGo = new GameObject("Ledge Climb");
        edgeGo.transform.position = new Vector3(0f, 1f, 0f);
        edgeGo.transform.localScale = new Vector3(2f, 2f, 2f);
        // The collider is kept in a variable because the second volume must refer to it and the
        // test reads its enabled flag.
        var edgeBox = edgeGo.AddComponent<BoxCollider>();
        edgeBox.isTrigger = true;
        edgeGo.AddComponent<EdgeClimbTrigger>();
        var actGo = new GameObject("Ledge Rearm");
        actGo.transform.position = new Vector3(0f, 1f, 10f);
        actGo.transform.localScale = new Vector3(2f, 2f, 2f);
        actGo.AddComponent<BoxCollider>().isTrigger = true;
        actGo.AddComponent<EdgeClimbTriggerActivate>().triggerToActivate = edgeBox;
        f.Host.Step(3);
        Assert.True(f.Walker.climbing);
        // Either sign of the lift will do: the body is still moving up, or it has already risen
        // above its spawn height.
        Assert.True(f.Body.velocity.Y > 0f || f.Position.Y > 1.05f);
        f.Walker.Teleport(new Vector3(0f, 1.05f, -6f));
        f.Host.Step(3);
        Assert.False(edgeBox.enabled);
        Assert.False(f.Walker.climbing);
        // The used trigger's collider is off by now; entering the volume round z 10 switches it on
        // again.
        f.Walker.Teleport(new Vector3(0f, 1.05f, 10f));
        f.Host.Step(3);
        Assert.True(edgeBox.enabled);
    }
}

/*
 * Checks what the player does over time by itself: pausing, bullet time, health regeneration and
 * starving. The constructor spawns the player for each test; the test then presses a button or
 * sets the player's fields, steps simulated time and reads the player and the global clock.
 */
using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Player;

public sealed class VitalsFrameTests : IDisposable
{
    private readonly WalkerFixture f = new();

    public VitalsFrameTests() => f.Spawn(new Vector3(0f, 1.05f, 0f));

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The release is not stepped here, so leave at least one step before pressing the same button
    /// again; otherwise the controls never see it up and give no new down edge.
    /// </summary>
    private void Press(string name)
    {
        f.Controls.Hold(name);
        f.Host.Step();
        f.Controls.Release(name);
    }

    [Fact]
    public void Pause_key_stops_time_and_frees_the_cursor_then_resumes()
    {
        Press("Pause");
        Assert.Equal(0f, Time.timeScale);
        Assert.True(f.Player.paused);
        f.Host.Step(2);
        Assert.False(f.Controls.CursorLocked);
        Press("Pause");
        Assert.Equal(1f, Time.timeScale);
        Assert.False(f.Player.paused);
        f.Host.Step();
        Assert.True(f.Controls.CursorLocked);
    }

    [Fact]
    public void Bullet_time_ramps_to_0_35_and_back_with_the_walk_speed_boost()
    {
        Press("Bullet Time");
        Assert.True(f.Player.bulletTimeActive);
        Assert.Equal(2f, f.Walker.moveSpeedMult);
        f.Seconds(1f);
        Assert.Equal(0.35f, Time.timeScale, 3);
        // The physics step shrinks along with time: 0.02 × 0.35 = 0.007.
        Assert.Equal(0.02f * 0.35f, Time.fixedDeltaTime, 4);
        Press("Bullet Time");
        Assert.Equal(1f, f.Walker.moveSpeedMult);
        f.Seconds(1.5f);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0.02f, Time.fixedDeltaTime, 4);
    }

    [Fact]
    public void Bullet_time_routine_ends_after_its_duration_and_does_not_stack()
    {
        f.Player.StartCoroutine("ActivateBulletTime", 1f);
        Assert.True(f.Player.bulletTimeActive);
        f.Player.StartCoroutine("ActivateBulletTime", 100f);   // already on: ends at once
        float start = f.Now;
        Assert.True(f.Until(() => !f.Player.bulletTimeActive, 10f));
        // An end near 1 s shows that the second call, for 100 s, did not extend the first.
        Assert.InRange(f.Now - start, 1f, 1.3f);                // scaled time
        f.Seconds(1f);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Health_regenerates_after_a_pause_in_damage()
    {
        f.Player.regenerateHealth = true;
        f.Player.ApplyDamage(50f, null, false);
        f.Seconds(6.5f);
        Assert.Equal(50f, f.Player.hitPoints);
        // Now 8 s after the hit, one second past the delay: 50 + 25 = 75. Three more seconds could
        // add 75, so the cap is reached.
        f.Seconds(1.5f);                                        // 7 s delay, then 25 a second
        Assert.InRange(f.Player.hitPoints, 55f, 80f);
        f.Seconds(3f);
        Assert.InRange(f.Player.hitPoints, 100f, 100.5f);      // stops at maxRegenHealth
    }

    [Fact]
    public void Starving_hurts_five_every_three_seconds()
    {
        f.Player.usePlayerHunger = true;
        f.Player.hungerPoints = 100f;
        f.Player.lastHungerTime = f.Now;
        // Backdated past the 3 s interval, so the first loss falls on the very next step.
        f.Player.lastStarveTime = f.Now - 3.1f;
        f.Host.Step();
        Assert.Equal(95f, f.Player.hitPoints);
        f.Seconds(3.1f);
        Assert.Equal(90f, f.Player.hitPoints);
    }
}

/*
 * Exercises props that react to ApplyDamage: crates that burst into particles, a plain pane and a
 * fruit that falls. The tests run in the world of WeaponsFixture, which steps frames from a fake
 * clock and logs the sounds played. Damage is applied between frames, so checks made right after
 * it see the immediate effect, and those made after stepping see what follows.
 */
using System.Numerics;
using Strikeline.Game.Tests.Weapons;
using Strikeline.Game.Weapons;
using Strikeline.Game.World;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.World;

public sealed class BreakableTests
{
    // hits (in one frame each), → broken, bursts emitted, break sounds played
    [Theory]
    [InlineData(new[] { 70f, 70f }, false, 0, 0)]
    [InlineData(new[] { 70f, 70f, 70f }, true, 1, 1)]
    [InlineData(new[] { 500f, 500f }, true, 1, 1)]
    public void A_crate_breaks_once_with_one_burst_and_one_sound(float[] hits, bool broken, int bursts, int sounds)
    {
        using var f = new WeaponsFixture();
        var crate = WeaponPrefabs.Crate(new Vector3(3f, 0f, 3f));
        f.Frames(2);
        var b = crate.GetComponent<BreakableObject>()!;
        var ps = b.breakParticles!;
        // Damage adds up: 140 leaves the crate whole and 210 breaks it. In the last row the second
        // hit lands on a crate that is already broken and must add nothing.
        foreach (var h in hits) b.ApplyDamage(h);
        Assert.Equal(broken, b.broken);
        // The burst's size is read from rateOverTime. No frame has passed since the hits, so no
        // particle has expired and a second burst would double the count.
        Assert.Equal(bursts * (int)ps.rateOverTime, ps.particleCount);
        Assert.Equal(sounds, f.Plays(crate.GetComponent<AudioSource>()!.clip).Count());
        Assert.Equal(!broken, crate.GetComponent<BoxCollider>()!.enabled);
        // A destroyed object converts to false, so the wait ends when the crate is gone or fails
        // after 3 seconds.
        if (broken) Assert.True(f.Until(() => !crate, 3f), "removed once its splinters have settled");
    }

    [Fact]
    public void A_broken_crate_throws_its_chips_up_out_of_its_middle_with_a_puff_of_dust()
    {
        using var f = new WeaponsFixture();
        var crate = WeaponPrefabs.Crate(new Vector3(3f, 0f, 3f));
        f.Frames(2);
        var b = crate.GetComponent<BreakableObject>()!;
        var chips = b.breakParticles!;
        // The dust is found as the first child of the chips, so the order of children in the
        // prefab matters here.
        var dust = chips.transform.GetChild(0).GetComponent<ParticleSystem>()!;
        b.ApplyDamage(500f);
        Assert.Equal((int)dust.rateOverTime, dust.particleCount);
        f.Seconds(0.15f);
        int above = 0;
        // With 40 chips, at least 31 have to be above the middle.
        foreach (var p in chips.Particles) if (p.position.Y > 0.35f) above++;
        // a burst from the crate's foot would send half its chips into the ground
        Assert.True(above > chips.particleCount * 3 / 4, $"{above} of {chips.particleCount} chips above the crate's middle");
    }

    [Fact]
    public void In_bullet_time_the_break_sound_is_pitched_down_with_the_clock()
    {
        using var f = new WeaponsFixture();
        f.Frames(2);
        // The accepted pitch is a range, so ten crates are tried instead of relying on one.
        for (int i = 0; i < 10; i++)
        {
            var crate = WeaponPrefabs.Crate(new Vector3(3f + i, 0f, 3f));
            f.Frames(1);
            Time.timeScale = 0.35f;
            crate.GetComponent<BreakableObject>()!.ApplyDamage(500f);
            // The bounds are 0.95 and 1 times the time scale of 0.35.
            Assert.InRange(crate.GetComponent<AudioSource>()!.pitch, 0.3325f, 0.35f);
            Time.timeScale = 1f;
        }
    }

    [Fact]
    public void A_prop_without_particles_breaks_and_stays_hidden()
    {
        using var f = new WeaponsFixture();
        var go = new GameObject("Pane") { layer = 1 };
        go.AddComponent<BoxCollider>();
        var b = go.AddComponent<BreakableObject>();
        f.Frames(2);
        b.ApplyDamage(200f);
        f.Seconds(2f);
        // Unlike the crate, a prop with no particles is not removed: the object still exists two
        // seconds later with its collider off.
        Assert.True(go);
        Assert.True(b.broken);
        Assert.False(go.GetComponent<BoxCollider>()!.enabled);
    }

    [Fact]
    public void A_shot_fruit_drops_and_only_the_first_hit_plays_its_sound()
    {
        using var f = new WeaponsFixture();
        var apple = new GameObject("Apple");
        apple.transform.position = new Vector3(2f, 3f, 2f);
        apple.AddComponent<SphereCollider>().radius = 0.05f;
        var rb = apple.AddComponent<Rigidbody>();
        // Without gravity the fruit hangs at height 3 until it is hit, which the check before the
        // first hit confirms.
        rb.useGravity = false;
        var src = apple.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.clip = SoundKit.Impact(Surface.Wood);
        var fall = apple.AddComponent<AppleFall>();
        f.Seconds(0.5f);
        Assert.Equal(3f, apple.transform.position.Y, 2);
        fall.ApplyDamage(10f);
        fall.ApplyDamage(10f);
        f.Seconds(0.5f);
        // Half a second of free fall covers about 1.2 units, so a drop of 0.5 leaves room for a
        // slower start.
        Assert.True(apple.transform.position.Y < 2.5f);
        Assert.Single(f.Plays(src.clip));
    }
}

/*
 * Runs particle systems on a TestGame's clock and checks their count, motion and look. Make
 * switches off playOnAwake, so particles come only from Emit or from Play with a rate. Step then
 * moves game time on, which ages and moves them, and the test reads the result from particleCount,
 * Particles or Appearance.
 */
using System.Numerics;
using Strikeline.Platform.Tests.Core;

namespace Strikeline.Platform.Tests.Rendering;

public class ParticleTests
{
    private static ParticleSystem Make(TestGame g, float lifetime = 1f)
    {
        var go = new GameObject("ps");
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.startLifetime = lifetime;
        ps.startSpeed = 2f;
        return ps;
    }

    [Fact]
    public void EmitAddsExactlyThatManyAndTheyDieAtTheirLifetime()
    {
        using var g = new TestGame();
        var ps = Make(g, lifetime: 0.5f);
        ps.Emit(12);
        Assert.Equal(12, ps.particleCount);
        g.Step(29, 1.0 / 60.0); // 0.483 s
        Assert.Equal(12, ps.particleCount);
        g.Step(2, 1.0 / 60.0);  // 0.517 s
        Assert.Equal(0, ps.particleCount);
        // Zero and negative counts add nothing and do not throw.
        ps.Emit(0); ps.Emit(-3);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void PausedGameFreezesParticles()
    {
        using var g = new TestGame();
        var ps = Make(g, lifetime: 0.1f);
        ps.Emit(5);
        g.Rt.Clock.timeScale = 0f;
        // Far longer than the 0.1 s lifetime in steps, but at time scale 0 they carry no game
        // time, so nothing ages.
        g.Step(60);
        Assert.Equal(5, ps.particleCount);
        g.Rt.Clock.timeScale = 1f;
        g.Step(10);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void GravityBendsVelocityAndSpeedMovesParticles()
    {
        using var g = new TestGame();
        var ps = Make(g, lifetime: 5f);
        ps.gravityModifier = 1f;
        ps.shapeAngle = 0f; // straight along forward (+Z)
        ps.Emit(1);
        g.Step(30, 1.0 / 60.0);
        var p = ps.Particles[0];
        Assert.Equal(2f, p.velocity.Z, 3);
        Assert.Equal(-9.81f * 0.5f, p.velocity.Y, 2);
        Assert.Equal(1f, p.position.Z, 2);
        // Half a second of fall is ½ · 9.81 · 0.5² = 1.23 m; the loose bound leaves room for the
        // error of moving in steps.
        Assert.True(p.position.Y < -1f);
    }

    [Fact]
    public void CapacityDropsTheOldestAndRateEmitsPerSecond()
    {
        using var g = new TestGame();
        var ps = Make(g, lifetime: 10f);
        ps.maxParticles = 8;
        ps.Emit(5);
        // Ages the first burst, so that only the second still has exactly its full 10 s left when
        // the two are told apart below.
        g.Step(1);
        ps.Emit(5);
        Assert.Equal(8, ps.particleCount);
        // the survivors are the 3 youngest of the first burst and the second burst
        Assert.Equal(5, ps.Particles.ToArray().Count(p => p.remainingLifetime == 10f));

        var rate = Make(g, lifetime: 10f);
        rate.rateOverTime = 10f;
        rate.maxParticles = 100;
        rate.Play();
        g.Step(60, 1.0 / 60.0);
        // Ten a second for one second is 10, but sixty added sixtieths can fall just short of the
        // last one.
        Assert.InRange(rate.particleCount, 9, 10);
        // Stop ends the emission and leaves the living particles alone; only clear removes them.
        rate.Stop();
        g.Step(60, 1.0 / 60.0);
        Assert.InRange(rate.particleCount, 9, 10);
        rate.Stop(clear: true);
        Assert.Equal(0, rate.particleCount);
    }

    [Fact]
    public void ColourAndSizeFollowTheParticlesAge()
    {
        using var g = new TestGame();
        var ps = Make(g, lifetime: 1f);
        ps.startColor = new Color(1, 0.5f, 0, 1);
        ps.colorOverLifetimeStart = Color.white;
        ps.colorOverLifetimeEnd = new Color(1, 1, 1, 0);
        ps.startSize = 0.2f;
        ps.sizeOverLifetimeEnd = 3f;
        ps.Emit(Vector3.Zero, Vector3.Zero, 0.2f, 1f, ps.startColor);
        g.Step(30, 1.0 / 60.0);
        ps.Appearance(ps.Particles[0], out var c, out var size);
        // At half its life the alpha is midway from 1 to 0, green is the start colour's 0.5 times
        // 1, and the size factor is midway from 1 to 3.
        Assert.Equal(0.5f, c.a, 2);
        Assert.Equal(0.5f, c.g, 2);
        Assert.Equal(0.2f * 2f, size, 2);
    }

    [Theory]
    [InlineData(0.4f, 0.3f, 0.2f, 0.8f, 0.0f, 0.4f, 0.8f)]   // at birth: the colour as given, not given twice
    [InlineData(0.4f, 0.3f, 0.2f, 0.8f, 0.5f, 0.4f, 0.4f)]   // half way: the same colour, half faded
    public void ABurstShowsItsColourAsGivenAndFades(float r, float g, float b, float a, float age, float red, float alpha)
    {
        using var game = new TestGame();
        var ps = ParticleBursts.Create("Burst", 4, 1f, 1f, 0.1f, new Color(r, g, b, a), 0f, 30f, new BurstFeel(0f, 0f, 0f, 0f));
        ps.Emit(Vector3.Zero, Vector3.Zero, 0.1f, 1f, ps.startColor);
        // The lifetime is 1 s, so age 0.5 is 30 steps: alpha 0.8 falls to 0.4 and red stays at
        // 0.4. Applying the colour twice would show red as 0.16.
        if (age > 0f) game.Step((int)(age * 60f), 1.0 / 60.0);
        ps.Appearance(ps.Particles[0], out var c, out _);
        Assert.Equal(red, c.r, 2);
        Assert.Equal(alpha, c.a, 2);
    }

    [Fact]
    public void SetParticlesChangesTheNewestParticle()
    {
        using var g = new TestGame();
        var ps = Make(g);
        ps.Emit(3);
        Span<Particle> buf = stackalloc Particle[8];
        int n = ps.GetParticles(buf);
        Assert.Equal(3, n);
        // Changes the buffer only; the system sees it once SetParticles writes back the n filled
        // entries.
        buf[n - 1].velocity = new Vector3(0, 50, 0);
        ps.SetParticles(buf[..n]);
        Assert.Equal(50f, ps.Particles[2].velocity.Y);
        Assert.Equal(3, ps.particleCount);
    }
}

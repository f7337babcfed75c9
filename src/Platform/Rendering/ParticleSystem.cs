using System.Numerics;

namespace Strikeline.Platform;

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    /// <summary>Seconds left to live.</summary>
    public float remainingLifetime;
    public float startLifetime;
    public float startSize;
    public Color startColor;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => startLifetime > 0f ? Mathf.Clamp01(1f - remainingLifetime / startLifetime) : 1f;
}

public enum ParticleShape
{
    /// <summary>Particles leave the origin along forward, spread within <see cref="ParticleSystem.shapeAngle"/> degrees.</summary>
    Cone,
    /// <summary>Particles leave the origin in any direction.</summary>
    Sphere,
}

/// <summary>
/// Small camera-facing quads that live a while: born with a speed, size, colour and lifetime, pulled by gravity,
/// fading through <see cref="startColor"/> × the colour over life. <see cref="Emit(int)"/> adds a given number at once;
/// <see cref="rateOverTime"/> emits continuously while playing. Particles are simulated in world space on scaled game
/// time (they freeze while the game is paused). Capacity is fixed (<see cref="maxParticles"/>): when it is full the
/// oldest particles make room.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public float startLifetime = 1f;
    /// <summary>Random spread of the lifetime: each particle lives startLifetime × [1 − v, 1].</summary>
    public float lifetimeVariation;
    public float startSpeed = 5f;
    public float speedVariation;
    public float startSize = 0.1f;
    public float sizeVariation;
    public Color startColor = Color.white;
    /// <summary>Colour multiplier at birth and at death (blended linearly over each particle's life).</summary>
    public Color colorOverLifetimeStart = Color.white;
    public Color colorOverLifetimeEnd = new(1, 1, 1, 0);
    /// <summary>Size multiplier at death (1: constant size).</summary>
    public float sizeOverLifetimeEnd = 1f;
    /// <summary>Multiplier of the world's gravity (9.81 m/s² down).</summary>
    public float gravityModifier;
    /// <summary>Fraction of speed lost per second (air drag).</summary>
    public float drag;
    public ParticleShape shape = ParticleShape.Cone;
    public float shapeAngle = 25f;
    /// <summary>Particles per second while playing (0: only explicit emission).</summary>
    public float rateOverTime;
    public bool playOnAwake = true;
    public bool loop = true;
    /// <summary>Seconds a non-looping system plays.</summary>
    public float duration = 1f;
    public int maxParticles = 256;
    public BlendMode blendMode = BlendMode.Additive;
    /// <summary>Optional texture of each particle (none: a soft round dot).</summary>
    public Texture2D? texture;

    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private bool playing;
    private float playTime;
    private float emitAccumulator;
    private RenderWorld? world;

    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    public int particleCount => count;
    public bool isPlaying => playing;
    public bool isStopped => !playing && count == 0;
    public bool isEmitting => playing && rateOverTime > 0f;

    protected internal override void Awake() { if (playOnAwake) Play(); }
    protected internal override void OnEnable() { world = RenderWorld.Of(Runtime.Current); world.Add(this); }
    protected internal override void OnDisable() { world?.Remove(this); }

    public void Play() { playing = true; playTime = 0f; }
    /// <summary>Stops emitting; live particles finish their lives (or vanish with <paramref name="clear"/>).</summary>
    public void Stop(bool clear = false) { playing = false; emitAccumulator = 0f; if (clear) Clear(); }
    public void Pause() => playing = false;
    public void Clear() => count = 0;

    private void EnsureCapacity()
    {
        int cap = Math.Clamp(maxParticles, 1, 100_000);
        if (particles.Length != cap)
        {
            var n = new Particle[cap];
            int keep = Math.Min(count, cap);
            Array.Copy(particles, Math.Max(0, count - keep), n, 0, keep);
            particles = n;
            count = keep;
        }
    }

    /// <summary>Emits <paramref name="n"/> particles now from the object's placement with the system's start values.</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        EnsureCapacity();
        var t = transform;
        var pos = t.position;
        var rot = t.rotation;
        for (int i = 0; i < n; i++)
        {
            var dir = shape == ParticleShape.Sphere ? Rand.onUnitSphere : ConeDirection(shapeAngle);
            if (shape == ParticleShape.Cone) dir = Vector3.Transform(dir, rot);
            float speed = startSpeed * (1f + speedVariation * (Rand.value * 2f - 1f));
            float life = startLifetime * (1f - lifetimeVariation * Rand.value);
            float size = startSize * (1f + sizeVariation * (Rand.value * 2f - 1f));
            Add(new Particle { position = pos, velocity = dir * speed, remainingLifetime = life, startLifetime = life, startSize = size, startColor = startColor });
        }
    }

    /// <summary>Emits one particle with explicit values.</summary>
    public void Emit(Vector3 position, Vector3 velocity, float size, float lifetime, Color color)
    {
        EnsureCapacity();
        Add(new Particle { position = position, velocity = velocity, remainingLifetime = lifetime, startLifetime = lifetime, startSize = size, startColor = color });
    }

    private void Add(in Particle p)
    {
        if (p.remainingLifetime <= 0f) return;
        if (count == particles.Length)
        {
            // full: the oldest particle (index 0) makes room
            Array.Copy(particles, 1, particles, 0, count - 1);
            count--;
        }
        particles[count++] = p;
    }

    private static Vector3 ConeDirection(float angleDeg)
    {
        float a = Mathf.Clamp(angleDeg, 0f, 180f) * Mathf.Deg2Rad;
        // uniform over the spherical cap around +Z
        float cosA = MathF.Cos(a);
        float z = 1f - Rand.value * (1f - cosA);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float phi = Rand.value * MathF.PI * 2f;
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    /// <summary>Copies the live particles into <paramref name="destination"/>; returns how many.</summary>
    public int GetParticles(Span<Particle> destination)
    {
        int n = Math.Min(count, destination.Length);
        particles.AsSpan(0, n).CopyTo(destination);
        return n;
    }

    /// <summary>Replaces the first <paramref name="source"/>.Length live particles (the game adjusts a fresh particle's velocity).</summary>
    public void SetParticles(ReadOnlySpan<Particle> source)
    {
        EnsureCapacity();
        int n = Math.Min(source.Length, particles.Length);
        source[..n].CopyTo(particles);
        count = Math.Max(count, n);
    }

    /// <summary>The live particles, oldest first (read-only view for drawing).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>The colour and size a particle shows now.</summary>
    public void Appearance(in Particle p, out Color color, out float size)
    {
        float age = p.NormalizedAge;
        color = p.startColor * Color.Lerp(colorOverLifetimeStart, colorOverLifetimeEnd, age);
        size = p.startSize * Mathf.LerpUnclamped(1f, sizeOverLifetimeEnd, age);
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds: emission, ageing, gravity, drag, motion.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (playing)
        {
            playTime += dt;
            if (rateOverTime > 0f)
            {
                emitAccumulator += rateOverTime * dt;
                int n = (int)emitAccumulator;
                if (n > 0) { emitAccumulator -= n; Emit(n); }
            }
            if (!loop && playTime >= duration) playing = false;
        }
        var g = Gravity * gravityModifier * dt;
        float keep = drag > 0f ? MathF.Max(0f, 1f - drag * dt) : 1f;
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            var p = particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f) continue;
            p.velocity = (p.velocity + g) * keep;
            p.position += p.velocity * dt;
            particles[w++] = p;
        }
        count = w;
    }
}

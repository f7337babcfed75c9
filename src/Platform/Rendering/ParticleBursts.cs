namespace Strikeline.Platform;

/// <summary>
/// How loose a burst is: the spread of its particles' speed, lifetime and size around the given values (0.4 is
/// ±40 %), and the drag that slows them.
/// </summary>
public readonly record struct BurstFeel(float SpeedVariation, float LifeVariation, float SizeVariation, float Drag);

/// <summary>One-shot particle bursts (impacts, splashes, blasts): systems that emit nothing by themselves.</summary>
public static class ParticleBursts
{
    /// <summary>
    /// A stopped, non-looping system on a new object that emits <paramref name="count"/> particles a burst (its rate
    /// constant holds the count; callers emit it), flying at <paramref name="speed"/> in a cone of
    /// <paramref name="angle"/> degrees (or every way, <paramref name="sphere"/>), fading out over their life and growing
    /// to <paramref name="grow"/> times their size.
    /// </summary>
    public static ParticleSystem Create(string name, int count, float speed, float life, float size, Color color, float gravity, float angle,
        BurstFeel feel, BlendMode blend = BlendMode.Transparent, float grow = 1.4f, bool sphere = false, Texture2D? texture = null)
    {
        var go = new GameObject(name);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.Stop();
        ps.rateOverTime = count;
        ps.startSpeed = speed;
        ps.speedVariation = feel.SpeedVariation;
        ps.startLifetime = life;
        ps.lifetimeVariation = feel.LifeVariation;
        ps.startSize = size;
        ps.sizeVariation = feel.SizeVariation;
        // the colour is given once, at birth; over its life a particle only fades (the system multiplies the two)
        ps.startColor = color;
        ps.colorOverLifetimeStart = Color.white;
        ps.colorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        ps.sizeOverLifetimeEnd = grow;
        ps.gravityModifier = gravity;
        ps.drag = feel.Drag;
        ps.shape = sphere ? ParticleShape.Sphere : ParticleShape.Cone;
        ps.shapeAngle = angle;
        ps.maxParticles = 256;
        ps.blendMode = blend;
        if (texture != null) ps.texture = texture;
        return ps;
    }
}

namespace Strikeline.Platform;

public enum LightType { Spot = 0, Directional = 1, Point = 2 }

/// <summary>
/// A light. Directional lights shine along the object's forward axis from infinitely far away; point lights shine
/// from the object's position out to <see cref="range"/>; spot lights add a cone of <see cref="spotAngle"/> degrees
/// around the forward axis. Disabled lights (or lights on inactive objects) give no light.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Point;
    public Color color = Color.white;
    public float intensity = 1f;
    /// <summary>Distance at which point and spot lights fade to nothing.</summary>
    public float range = 10f;
    /// <summary>Full cone angle of a spot light, in degrees.</summary>
    public float spotAngle = 30f;

    private RenderWorld? world;

    protected internal override void OnEnable() { world = RenderWorld.Of(Runtime.Current); world.Add(this); }
    protected internal override void OnDisable() { world?.Remove(this); }

    /// <summary>How much of this light reaches a point at <paramref name="distance"/> (1 at the light, 0 at its range).</summary>
    public float Attenuation(float distance)
    {
        if (type == LightType.Directional) return 1f;
        if (range <= 0f || distance >= range) return 0f;
        float x = distance / range;
        float a = 1f - x * x;
        return a * a / (1f + 25f * x * x);
    }
}

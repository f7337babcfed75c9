namespace Strikeline.Platform;

public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>Scene-wide look: ambient light, fog, the sky and a full-screen tint (under water).</summary>
public sealed class RenderSettingsData
{
    /// <summary>Ambient light from above (surfaces facing up get this colour).</summary>
    public Color ambientLight = new(0.25f, 0.26f, 0.3f, 1f);
    /// <summary>Ambient light bounced from the ground (surfaces facing down); null: the same as <see cref="ambientLight"/>.</summary>
    public Color? ambientGroundColor;
    public bool fog;
    public FogMode fogMode = FogMode.ExponentialSquared;
    public Color fogColor = new(0.5f, 0.5f, 0.5f, 1f);
    public float fogDensity = 0.01f;
    public float fogStartDistance;
    public float fogEndDistance = 300f;
    /// <summary>Colour laid over the whole 3D view (its alpha is the strength); clear for none.</summary>
    public Color underwaterTint = Color.clear;
    /// <summary>The sky colour cameras with "Skybox" clear to.</summary>
    public Color skyColor = new(0.52f, 0.66f, 0.82f, 1f);
    /// <summary>Whether cameras with "Skybox" draw the sky dome (gradient, sun disc, clouds) instead of a flat colour.</summary>
    public bool skyDome = true;
    /// <summary>Colour of the sky straight up; the dome runs from <see cref="skyHorizonColor"/> at the horizon to this.</summary>
    public Color skyTopColor = new(0.27f, 0.45f, 0.74f, 1f);
    /// <summary>Colour of the sky at the horizon; null: the fog colour when fog is on, else <see cref="skyColor"/>.</summary>
    public Color? skyHorizonColor;
    /// <summary>How much of the sky clouds cover, 0 (clear) to 1 (overcast).</summary>
    public float cloudCover = 0.4f;
    /// <summary>Angular radius of the sun disc in degrees (0: no disc); it sits opposite the brightest directional light.</summary>
    public float sunSize = 1.6f;

    /// <summary>The ambient colour from below, as drawn.</summary>
    public Color AmbientGround => ambientGroundColor ?? ambientLight;

    /// <summary>The horizon colour of the sky dome, as drawn.</summary>
    public Color SkyHorizon => skyHorizonColor ?? (fog ? fogColor : skyColor);

    /// <summary>How much of a surface at <paramref name="distance"/> is hidden by fog (0 none, 1 all).</summary>
    public float FogAmount(float distance)
    {
        if (!fog) return 0f;
        switch (fogMode)
        {
            case FogMode.Linear:
                if (fogEndDistance <= fogStartDistance) return distance >= fogEndDistance ? 1f : 0f;
                return Mathf.Clamp01((distance - fogStartDistance) / (fogEndDistance - fogStartDistance));
            case FogMode.Exponential:
                return 1f - MathF.Exp(-MathF.Max(0f, fogDensity) * distance);
            default:
                float d = MathF.Max(0f, fogDensity) * distance;
                return 1f - MathF.Exp(-d * d);
        }
    }
}

/// <summary>The running scene's render settings, in the game's usual names.</summary>
public static class RenderSettings
{
    private static RenderSettingsData S => RenderWorld.Of(Runtime.Current).Settings;

    public static Color ambientLight { get => S.ambientLight; set => S.ambientLight = value; }
    public static bool fog { get => S.fog; set => S.fog = value; }
    public static FogMode fogMode { get => S.fogMode; set => S.fogMode = value; }
    public static Color fogColor { get => S.fogColor; set => S.fogColor = value; }
    public static float fogDensity { get => S.fogDensity; set => S.fogDensity = value; }
    public static float fogStartDistance { get => S.fogStartDistance; set => S.fogStartDistance = value; }
    public static float fogEndDistance { get => S.fogEndDistance; set => S.fogEndDistance = value; }
    public static Color underwaterTint { get => S.underwaterTint; set => S.underwaterTint = value; }
    public static Color skyColor { get => S.skyColor; set => S.skyColor = value; }
    public static Color? ambientGroundColor { get => S.ambientGroundColor; set => S.ambientGroundColor = value; }
    public static bool skyDome { get => S.skyDome; set => S.skyDome = value; }
    public static Color skyTopColor { get => S.skyTopColor; set => S.skyTopColor = value; }
    public static Color? skyHorizonColor { get => S.skyHorizonColor; set => S.skyHorizonColor = value; }
    public static float cloudCover { get => S.cloudCover; set => S.cloudCover = value; }
    public static float sunSize { get => S.sunSize; set => S.sunSize = value; }
}

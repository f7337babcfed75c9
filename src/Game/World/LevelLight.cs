using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.Game.World;

/// <summary>
/// The light of a level as its file's "light" block sets it: where the sun shines (the direction its light travels,
/// pointing down), its colour and strength, the ambient light from the sky and from the ground, the sky's colour
/// overhead, the fog (its colour is also the sky at the horizon) and its range, how cloudy it is, and the look of the
/// distant ground beyond the playable area. Every key is optional; the defaults are a clear midday.
/// </summary>
public sealed record LevelLightData
{
    public Vector3 SunDirection { get; init; } = Vector3.Normalize(new Vector3(-0.38f, -0.77f, 0.51f));
    public Color SunColor { get; init; } = new(1f, 0.96f, 0.88f);
    public float SunIntensity { get; init; } = 1.1f;
    public Color AmbientSky { get; init; } = new(0.46f, 0.5f, 0.58f);
    public Color AmbientGround { get; init; } = new(0.3f, 0.27f, 0.23f);
    public Color SkyTop { get; init; } = new(0.24f, 0.43f, 0.75f);
    public Color FogColor { get; init; } = new(0.68f, 0.77f, 0.86f);
    public float FogStart { get; init; } = 40f;
    public float FogEnd { get; init; } = 650f;
    public float Clouds { get; init; } = 0.35f;
    /// <summary>The look of the ground beyond the level (a kit look name), or none: the level's own ground decides.</summary>
    public string? Horizon { get; init; }

    public static readonly LevelLightData Default = new();

    private static readonly string[] Keys =
        ["sunDirection", "sunColor", "sunIntensity", "ambientSky", "ambientGround", "skyTop", "fogColor", "fogStart", "fogEnd", "clouds", "horizon"];

    /// <summary>Looks the distant ground may have.</summary>
    public static readonly string[] HorizonLooks = ["grass", "dirt", "sand", "gravel", "asphalt", "concrete"];

    /// <summary>Reads a "light" block; every problem goes to <paramref name="error"/> (field path, message) and yields none.</summary>
    public static LevelLightData? Read(JsonElement e, string path, Action<string, string> error)
    {
        if (e.ValueKind != JsonValueKind.Object) { error(path, "expected an object of light settings"); return null; }
        int problems = 0;
        void Err(string f, string m) { problems++; error(path + "." + f, m); }
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(Keys, p.Name) < 0) Err(p.Name, $"unknown field (known: {string.Join(", ", Keys)})");

        var d = Default;
        Vector3 sun = d.SunDirection;
        if (e.TryGetProperty("sunDirection", out var sv))
        {
            if (!PlacementFields.TryVector(sv, out var v) || v.Length() < 1e-3f) Err("sunDirection", "expected an array of 3 numbers that is not all zeros");
            else if (v.Y >= -0.05f * v.Length()) Err("sunDirection", "the sun must shine downwards (a negative y)");
            else sun = Vector3.Normalize(v);
        }
        Color ReadColor(string key, Color def)
        {
            if (!e.TryGetProperty(key, out var v)) return def;
            if (!PlacementFields.TryVector(v, out var c)) { Err(key, "expected a colour [r, g, b] of numbers from 0 to 1"); return def; }
            if (c.X < 0 || c.Y < 0 || c.Z < 0 || c.X > 1 || c.Y > 1 || c.Z > 1) { Err(key, "each part of a colour is from 0 to 1"); return def; }
            return new Color(c.X, c.Y, c.Z);
        }
        float ReadNumber(string key, float def, float min, float max)
        {
            if (!e.TryGetProperty(key, out var v)) return def;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var x) || !double.IsFinite(x)) { Err(key, "expected a number"); return def; }
            if ((float)x < min || (float)x > max) { Err(key, $"must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}"); return def; }
            return (float)x;
        }
        var light = new LevelLightData
        {
            SunDirection = sun,
            SunColor = ReadColor("sunColor", d.SunColor),
            SunIntensity = ReadNumber("sunIntensity", d.SunIntensity, 0f, 4f),
            AmbientSky = ReadColor("ambientSky", d.AmbientSky),
            AmbientGround = ReadColor("ambientGround", d.AmbientGround),
            SkyTop = ReadColor("skyTop", d.SkyTop),
            FogColor = ReadColor("fogColor", d.FogColor),
            FogStart = ReadNumber("fogStart", d.FogStart, 0f, 5000f),
            FogEnd = ReadNumber("fogEnd", d.FogEnd, 1f, 5000f),
            Clouds = ReadNumber("clouds", d.Clouds, 0f, 1f),
        };
        if (light.FogEnd <= light.FogStart && problems == 0) Err("fogEnd", "must be farther than fogStart");
        if (e.TryGetProperty("horizon", out var hv))
        {
            if (hv.ValueKind != JsonValueKind.String || Array.IndexOf(HorizonLooks, hv.GetString()) < 0) Err("horizon", $"expected one of {string.Join(", ", HorizonLooks)}");
            else light = light with { Horizon = hv.GetString() };
        }
        return problems > 0 ? null : light;
    }
}

/// <summary>
/// On a level's root: while the level is on, the scene has its light: the sun (the scene's directional light) turned
/// and coloured, the sky and ground ambient, the sky dome's colours and clouds, and linear fog towards the horizon.
/// </summary>
public sealed class LevelLighting : Behaviour
{
    public Vector3 sunDirection = LevelLightData.Default.SunDirection;
    public Color sunColor = LevelLightData.Default.SunColor;
    public float sunIntensity = LevelLightData.Default.SunIntensity;
    public Color ambientSky = LevelLightData.Default.AmbientSky;
    public Color ambientGround = LevelLightData.Default.AmbientGround;
    public Color skyTop = LevelLightData.Default.SkyTop;
    public Color fogColor = LevelLightData.Default.FogColor;
    public float fogStart = LevelLightData.Default.FogStart;
    public float fogEnd = LevelLightData.Default.FogEnd;
    public float clouds = LevelLightData.Default.Clouds;

    public void Set(LevelLightData d)
    {
        sunDirection = d.SunDirection; sunColor = d.SunColor; sunIntensity = d.SunIntensity;
        ambientSky = d.AmbientSky; ambientGround = d.AmbientGround; skyTop = d.SkyTop;
        fogColor = d.FogColor; fogStart = d.FogStart; fogEnd = d.FogEnd; clouds = d.Clouds;
    }

    protected override void OnEnable() => Apply();

    /// <summary>Puts this level's light on the scene.</summary>
    public void Apply()
    {
        var s = RenderWorld.Of(Runtime.Current).Settings;
        s.ambientLight = ambientSky;
        s.ambientGroundColor = ambientGround;
        s.skyDome = true;
        s.skyTopColor = skyTop;
        s.skyHorizonColor = fogColor;
        s.skyColor = fogColor;
        s.cloudCover = clouds;
        s.fog = true;
        s.fogMode = FogMode.Linear;
        s.fogColor = fogColor;
        s.fogStartDistance = fogStart;
        s.fogEndDistance = fogEnd;
        var sun = FindSun();
        if (sun != null)
        {
            sun.transform.rotation = Quaternion.Normalize(Quat.LookRotation(sunDirection, MathF.Abs(sunDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY));
            sun.color = sunColor;
            sun.intensity = sunIntensity;
        }
    }

    private static Light? FindSun()
    {
        var gc = GameController.instance;
        if (gc != null && gc.DirectionalLight != null && gc.DirectionalLight.GetComponent<Light>() is { } l) return l;
        foreach (var light in RenderWorld.Of(Runtime.Current).Lights)
            if (light.type == LightType.Directional) return light;
        return null;
    }
}

using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>
/// Builds a complete body of water over a box: the trigger with its <see cref="WaterZone"/>, the rippled surface seen
/// from above and from below, the splash, ripple, wake and bubble effects, animated caustics on the floor, the
/// underwater fog, tint and light, and the underwater sound.
/// </summary>
public static class WaterKit
{
    /// <summary>Layer of water volumes (shots pass into them, see the weapons' liquid mask).</summary>
    public const int WaterLayer = 18;
    public const int CausticFrames = 16, CausticSize = 128;

    public static readonly Color DeepColor = new(0.05f, 0.28f, 0.36f, 1f);
    private static List<Texture2D>? caustics;
    private static Texture2D? surfaceTex;

    /// <summary>
    /// The water between <paramref name="min"/> and <paramref name="max"/> (its top is the surface); the caustics lie on
    /// the given floors (x–z rectangles at a height).
    /// </summary>
    public static WaterZone Create(string name, Vector3 min, Vector3 max, params (Vector2 min, Vector2 max, float y)[] floors)
    {
        var size = max - min;
        var centre = (min + max) / 2f;
        var go = new GameObject(name) { tag = "Water", layer = WaterLayer };
        go.transform.position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        var zone = go.AddComponent<WaterZone>();
        zone.underwaterSound = PlayerSounds.Underwater;
        zone.underwaterFogEnabled = true;
        zone.underwaterFogMode = FogMode.Linear;
        zone.underwaterFogColor = DeepColor;
        zone.underwaterLinearFogStart = 0.5f;
        zone.underwaterLinearFogEnd = 14f;
        zone.underwaterLightEnabled = true;
        zone.underwaterLightColor = new Color(0.2f, 0.38f, 0.45f, 1f);
        zone.changeSunlightColor = true;
        zone.underwaterSunightColor = new Color(0.45f, 0.7f, 0.8f, 1f);
        zone.underwaterTintColor = new Color(0.04f, 0.32f, 0.42f, 0.38f);
        zone.useCausticsLight = true;
        zone.fps = 15;
        zone.frames = Caustics();

        float surface = max.Y;
        // the surface from above: a rippled, see-through sheet
        var top = new GameObject(name + " Surface");
        top.transform.position = new Vector3(centre.X, surface - 0.02f, centre.Z);
        top.transform.localScale = new Vector3(size.X, 0.02f, size.Z);
        Primitives.AddMesh(top, Primitives.Cube, new Material(name + " Surface")
        {
            color = new Color(0.25f, 0.55f, 0.65f, 0.55f), blendMode = BlendMode.Transparent, mainTexture = SurfaceTexture(),
            mainTextureScale = new Vector2(size.X / 4f, size.Z / 4f), doubleSided = true,
        });
        zone.waterPlaneTop = top.transform;

        // the surface from below: a bright, wavering ceiling
        var under = new GameObject(name + " Underside");
        under.transform.position = new Vector3(centre.X, surface - 0.03f, centre.Z);
        under.transform.localScale = new Vector3(size.X, 0.01f, size.Z);
        Primitives.AddMesh(under, Primitives.Cube, new Material(name + " Underside")
        {
            color = new Color(0.55f, 0.8f, 0.85f, 0.7f), blendMode = BlendMode.Transparent, unlit = true,
            mainTexture = SurfaceTexture(), mainTextureScale = new Vector2(size.X / 3f, size.Z / 3f), doubleSided = true,
        });
        zone.waterPlane = under.transform;
        zone.underwaterYpos = surface - 0.03f;

        // caustics: light patterns on the floor, moving while the view is under water
        var causticsMat = new Material(name + " Caustics")
        {
            color = new Color(0.35f, 0.6f, 0.65f, 1f), blendMode = BlendMode.Additive, unlit = true,
            mainTexture = zone.frames[0], mainTextureScale = new Vector2(size.X / 3f, size.Z / 3f),
        };
        float lowest = surface;
        for (int i = 0; i < floors.Length; i++)
        {
            var (fmin, fmax, fy) = floors[i];
            var floor = new GameObject($"{name} Caustics {i + 1}");
            floor.transform.position = new Vector3((fmin.X + fmax.X) / 2f, fy + 0.01f, (fmin.Y + fmax.Y) / 2f);
            floor.transform.localScale = new Vector3(fmax.X - fmin.X, 0.005f, fmax.Y - fmin.Y);
            zone.causticsRenderers.Add(Primitives.AddMesh(floor, Primitives.Cube, causticsMat));
            lowest = MathF.Min(lowest, fy);
        }
        var glow = new GameObject(name + " Caustics Light");
        glow.transform.position = new Vector3(centre.X, (lowest + surface) / 2f, centre.Z);
        var light = glow.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(0.4f, 0.75f, 0.85f);
        light.intensity = 0.8f;
        light.range = MathF.Max(size.X, size.Z);
        zone.causticsLight = light;

        // splash: a crown of drops and a puff of spray
        var splash = new GameObject(name + " Splash");
        Burst("Drops", 40, 4.5f, 0.9f, 0.09f, new Color(0.8f, 0.92f, 1f, 0.9f), 1.2f, 30f).transform.SetParent(splash.transform, false);
        Burst("Spray", 14, 1.5f, 0.8f, 0.5f, new Color(0.85f, 0.95f, 1f, 0.5f), 0.2f, 70f).transform.SetParent(splash.transform, false);
        foreach (var ps in splash.GetComponentsInChildren<ParticleSystem>()) ps.transform.localRotation = Quat.Euler(-90f, 0f, 0f);
        zone.waterSplash = splash;

        // ripples round a still swimmer, a wake behind a moving one, bubbles before the eyes under water
        zone.rippleEffect = Burst(name + " Ripples", 3, 0.35f, 1.4f, 0.9f, new Color(0.85f, 0.95f, 1f, 0.35f), 0f, 90f, grow: 3f);
        zone.rippleEffect.transform.rotation = Quat.Euler(-90f, 0f, 0f);
        zone.splashTrail = Burst(name + " Wake", 2, 0.8f, 0.9f, 0.35f, new Color(0.9f, 0.97f, 1f, 0.5f), 0.3f, 60f, grow: 2f);
        zone.splashTrail.transform.rotation = Quat.Euler(-90f, 0f, 0f);
        zone.bubblesEffect = Burst(name + " Bubbles", 1, 0.6f, 2.2f, 0.05f, new Color(0.8f, 0.95f, 1f, 0.7f), -0.15f, 25f);
        zone.bubblesEffect.transform.rotation = Quat.Euler(-90f, 0f, 0f);
        return zone;
    }

    /// <summary>
    /// <see cref="Create"/> for a level: the same water, with every object it makes put under <paramref name="parent"/>
    /// (keeping their places), so it comes and goes with its level.
    /// </summary>
    public static WaterZone CreateUnder(Transform parent, string name, Vector3 min, Vector3 max, params (Vector2 min, Vector2 max, float y)[] floors)
    {
        var zone = Create(name, min, max, floors);
        void Keep(Component? c) { if (c != null) c.transform.SetParent(parent, true); }
        Keep(zone);
        Keep(zone.waterPlaneTop);
        Keep(zone.waterPlane);
        foreach (var r in zone.causticsRenderers) Keep(r);
        Keep(zone.causticsLight);
        if (zone.waterSplash != null) zone.waterSplash.transform.SetParent(parent, true);
        Keep(zone.rippleEffect);
        Keep(zone.splashTrail);
        Keep(zone.bubblesEffect);
        return zone;
    }

    /// <summary>Water bursts: steadier than hit bursts, drifting longer.</summary>
    public static readonly BurstFeel WaterFeel = new(0.4f, 0.3f, 0.3f, 1f);

    private static ParticleSystem Burst(string name, int count, float speed, float life, float size, Color color, float gravity, float angle, float grow = 1.4f)
        => ParticleBursts.Create(name, count, speed, life, size, color, gravity, angle, WaterFeel, grow: grow, texture: ProceduralTextures.SoftDot(32));

    /// <summary>A soft, tiling pattern of ripples for the surface.</summary>
    public static Texture2D SurfaceTexture()
    {
        if (surfaceTex != null) return surfaceTex;
        const int n = 128;
        var t = new Texture2D(n, n, "water surface");
        var px = t.GetPixels32();
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = x * MathF.Tau / n, v = y * MathF.Tau / n;
                float w = MathF.Sin(u * 2f + MathF.Sin(v * 3f)) + MathF.Sin(v * 2f + MathF.Sin(u * 3f) * 0.8f) + 0.5f * MathF.Sin((u + v) * 5f);
                float k = 0.75f + 0.1f * w;
                byte b = (byte)(255f * Math.Clamp(k, 0f, 1f));
                px[y * n + x] = new Color32(b, b, b, 255);
            }
        t.Apply();
        return surfaceTex = t;
    }

    /// <summary>
    /// The caustics frames: bright wavering veins from interfering waves, one full cycle over the frames so the
    /// animation loops without a jump.
    /// </summary>
    public static List<Texture2D> Caustics()
    {
        if (caustics != null) return caustics;
        var list = new List<Texture2D>(CausticFrames);
        const int n = CausticSize;
        for (int f = 0; f < CausticFrames; f++)
        {
            float ph = f * MathF.Tau / CausticFrames;
            var t = new Texture2D(n, n, $"caustics {f}");
            var px = t.GetPixels32();
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float u = x * MathF.Tau / n, v = y * MathF.Tau / n;
                    float a = MathF.Sin(2f * u + MathF.Sin(v + ph) * 1.3f + ph);
                    float b = MathF.Sin(3f * v + MathF.Sin(2f * u - ph) * 1.1f - ph);
                    float c = MathF.Sin(2f * (u + v) + MathF.Sin(u - v + 2f * ph));
                    // bright where the waves cancel: thin veins
                    float s = (MathF.Abs(a + b) + MathF.Abs(b + c) * 0.8f) / 3.6f;
                    float vein = MathF.Pow(Math.Clamp(1f - s, 0f, 1f), 6f);
                    byte g = (byte)(255f * vein);
                    px[y * n + x] = new Color32(g, g, g, 255);
                }
            t.Apply();
            list.Add(t);
        }
        return caustics = list;
    }
}

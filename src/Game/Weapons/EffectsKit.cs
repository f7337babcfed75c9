using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// The procedural content of the hit effects: an impact object per surface (bursts of sparks, dust, splinters, chips,
/// blood, splash), bullet-hole decal pools per surface, tracer and bubble systems, and the explosion
/// (<see cref="BlastKit"/>). Built once per gameplay scene and wired into a <see cref="WeaponEffects"/>.
/// </summary>
public static class EffectsKit
{
    /// <summary>Holes per surface pool: the five pools together keep 320 alive, so a long firefight shows 256 at once.</summary>
    public const int DecalsPerSurface = 64;

    public static WeaponEffects Install(GameObject weaponsRoot, QuillObjectPool? pool)
    {
        var fx = weaponsRoot.AddComponent<WeaponEffects>();
        var root = new GameObject("Hit Effects");
        var dot = ProceduralTextures.SoftDot(32);

        fx.dirtImpact = Impact(root, "Dirt Impact", dot,
            Burst("Dust", 14, 1.6f, 0.7f, 0.09f, new Color(0.45f, 0.36f, 0.26f, 0.8f), 0.6f, BlendMode.Transparent, 40f),
            Burst("Clods", 8, 3.5f, 0.5f, 0.025f, new Color(0.3f, 0.22f, 0.15f, 1f), 1.5f, BlendMode.Transparent, 30f));
        fx.metalImpact = Impact(root, "Metal Impact", dot,
            Burst("Sparks", 18, 6f, 0.25f, 0.02f, new Color(1f, 0.75f, 0.35f, 1f), 1.2f, BlendMode.Additive, 35f),
            Burst("Puff", 4, 0.8f, 0.4f, 0.08f, new Color(0.6f, 0.6f, 0.62f, 0.5f), 0f, BlendMode.Transparent, 60f));
        fx.woodImpact = Impact(root, "Wood Impact", dot,
            Chips(Burst("Splinters", 12, 3.2f, 0.6f, 0.045f, new Color(0.92f, 0.8f, 0.6f, 1f), 1.4f, BlendMode.Transparent, 35f)),
            Burst("Sawdust", 8, 1.2f, 0.6f, 0.07f, new Color(0.7f, 0.58f, 0.4f, 0.6f), 0.3f, BlendMode.Transparent, 50f));
        fx.stoneImpact = Impact(root, "Stone Impact", dot,
            Burst("Chips", 12, 3.5f, 0.5f, 0.025f, new Color(0.55f, 0.55f, 0.55f, 1f), 1.4f, BlendMode.Transparent, 35f),
            Burst("Dust", 10, 1.4f, 0.8f, 0.1f, new Color(0.62f, 0.6f, 0.57f, 0.6f), 0.2f, BlendMode.Transparent, 45f));
        fx.glassImpact = Impact(root, "Glass Impact", dot,
            Burst("Shards", 16, 3f, 0.6f, 0.02f, new Color(0.8f, 0.92f, 1f, 0.9f), 1.5f, BlendMode.Additive, 60f));
        fx.fleshImpact = Impact(root, "Flesh Impact", dot,
            Burst("Blood", 14, 2f, 0.45f, 0.05f, new Color(0.5f, 0.02f, 0.02f, 0.95f), 1.2f, BlendMode.Transparent, 50f),
            Burst("Mist", 5, 0.6f, 0.35f, 0.14f, new Color(0.55f, 0.05f, 0.05f, 0.5f), 0f, BlendMode.Transparent, 90f));
        fx.waterImpact = Impact(root, "Water Impact", dot,
            Burst("Splash", 18, 3f, 0.6f, 0.05f, new Color(0.8f, 0.88f, 0.95f, 0.8f), 1.6f, BlendMode.Transparent, 20f));
        // the blast: flash, fireball, smoke, sparks and debris, with its light, smoke column, scorch mark and shake
        fx.explosion = BlastKit.Build(root);

        fx.playerTracerParticles = Tracers(root, "Tracers", 180f, 0.12f, new Color(1f, 0.85f, 0.5f, 0.9f));
        fx.npcTracerParticles = Tracers(root, "Enemy Tracers", 150f, 0.14f, new Color(1f, 0.7f, 0.4f, 0.9f));
        fx.bubbleParticles = Burst("Bubbles", 10, 1f, 1.2f, 0.03f, new Color(0.85f, 0.95f, 1f, 0.6f), -0.6f, BlendMode.Transparent, 10f);
        fx.bubbleParticles.transform.SetParent(root.transform, false);
        fx.bubbleParticles.texture = dot;

        var sounds = new Dictionary<Surface, List<AudioClip>>();
        List<AudioClip> S(Surface s) => sounds.TryGetValue(s, out var l) ? l : sounds[s] = [SoundKit.Impact(s)];
        fx.defaultImpactSounds = S(Surface.Dirt);
        fx.metalImpactSounds = S(Surface.Metal);
        fx.woodImpactSounds = S(Surface.Wood);
        fx.waterImpactSounds = S(Surface.Water);
        fx.glassImpactSounds = S(Surface.Glass);
        fx.fleshImpactSounds = S(Surface.Flesh);
        fx.stoneImpactSounds = S(Surface.Stone);
        fx.defaultImpactSoundsMelee = S(Surface.Dirt);
        fx.metalImpactSoundsMelee = S(Surface.Metal);
        fx.woodImpactSoundsMelee = S(Surface.Wood);
        fx.fleshImpactSoundsMelee = S(Surface.Flesh);
        fx.stoneImpactSoundsMelee = S(Surface.Stone);

        if (pool != null)
        {
            int Pool(string name, Color32 dark, Color32 rim, float size, int seed, Texture2D? texture = null)
            {
                int id = pool.objRegistry.Count;
                pool.objRegistry.Add(new MultiDimensionalPool { templateObject = DecalTemplate(name, dark, rim, size, seed, texture), poolSize = DecalsPerSurface });
                return id;
            }
            fx.dirtMarksID = [Pool("Dirt Hole", new Color32(34, 26, 18, 255), new Color32(90, 70, 50, 255), 0.14f, 51)];
            fx.metalMarksID = [Pool("Metal Hole", new Color32(20, 20, 22, 255), new Color32(190, 190, 200, 255), 0.09f, 52)];
            fx.woodMarksID = [Pool("Wood Hole", new Color32(30, 18, 10, 255), new Color32(150, 110, 70, 255), 0.11f, 53)];
            fx.glassMarksID = [Pool("Glass Crack", new Color32(220, 235, 245, 255), new Color32(255, 255, 255, 255), 0.26f, 54, ProceduralTextures.GlassCrack(128, 54))];
            fx.stoneMarksID = [Pool("Stone Chip", new Color32(40, 40, 42, 255), new Color32(150, 148, 142, 255), 0.12f, 55)];
            fx.dirtMarksMeleeID = fx.dirtMarksID;
            fx.metalMarksMeleeID = fx.metalMarksID;
            fx.woodMarksMeleeID = fx.woodMarksID;
        }
        return fx;
    }

    private static GameObject Impact(GameObject parent, string name, Texture2D tex, params ParticleSystem[] systems)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        foreach (var s in systems)
        {
            s.transform.SetParent(go.transform, false);
            s.texture ??= tex;
        }
        return go;
    }

    /// <summary>Angular chips instead of soft dots (splinters: pale, so they show on dark ground).</summary>
    private static ParticleSystem Chips(ParticleSystem ps) { ps.texture = BlastTextures.Chip(); return ps; }

    /// <summary>Hit bursts: lively speeds, quick to slow down.</summary>
    public static readonly BurstFeel HitFeel = new(0.5f, 0.4f, 0.4f, 1.5f);

    /// <summary>A one-shot burst: <paramref name="count"/> particles a hit (the rate constant is the count emitted).</summary>
    private static ParticleSystem Burst(string name, int count, float speed, float life, float size, Color color, float gravity, BlendMode blend, float angle, bool sphere = false)
        => ParticleBursts.Create(name, count, speed, life, size, color, gravity, angle, HitFeel, blend, grow: sphere ? 2.2f : 1.4f, sphere: sphere);

    private static ParticleSystem Tracers(GameObject parent, string name, float speed, float size, Color color)
    {
        var ps = Burst(name, 1, speed, 0.25f, size, color, 0f, BlendMode.Additive, 0f);
        ps.drag = 0f;
        ps.sizeOverLifetimeEnd = 1f;
        ps.transform.SetParent(parent.transform, false);
        ps.texture = ProceduralTextures.SoftDot(16);
        return ps;
    }

    /// <summary>A pooled carrier whose child is a bullet-hole quad (facing +Y) with its fade.</summary>
    private static GameObject DecalTemplate(string name, Color32 dark, Color32 rim, float size, int seed, Texture2D? texture)
    {
        var t = GameObject.CreateTemplate(name);
        var d = GameObject.CreateTemplate("Decal");
        d.transform.SetParent(t.transform, false);
        var tex = texture ?? ProceduralTextures.BulletHole(64, seed);
        var mat = Decal.CreateMaterial(tex, name);
        // the hole's texture is dark at the centre; the tint gives each surface its rim colour
        mat.color = new Color((rim.r + dark.r) / 510f, (rim.g + dark.g) / 510f, (rim.b + dark.b) / 510f, 1f);
        var mesh = new MeshBuilder().AddPlane(size, size).Build(name);
        Primitives.AddMesh(d, mesh, mat);
        d.AddComponent<FadeOutDecals>();
        return t;
    }
}

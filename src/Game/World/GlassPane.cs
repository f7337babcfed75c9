using System.Numerics;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.World;

/// <summary>
/// A pane of window glass: a thin box on the breakables layer tagged "Glass" (glass impacts, cracks), which bursts
/// into shards with a tinkle once it has taken <see cref="HitPoints"/> of damage, leaving the window open.
/// </summary>
public static class GlassPane
{
    /// <summary>A pane cracks under the first pistol or rifle round and bursts at the second; a sniper round or a blast bursts it at once.</summary>
    public const float HitPoints = 45f;

    /// <summary>Fits a pane of <paramref name="size"/> (centred, thin along z) onto <paramref name="go"/>.</summary>
    public static void Build(GameObject go, Vector3 size, bool visuals)
    {
        go.tag = "Glass";
        go.layer = WeaponBehavior.BreakableLayer;
        go.AddComponent<BoxCollider>().size = size;
        go.AddComponent<BreakableObject>().hitPoints = HitPoints;
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.Stop();
        ps.rateOverTime = Math.Clamp((int)(size.X * size.Y * 30f), 12, 60);
        ps.startSpeed = 2.2f;
        ps.speedVariation = 0.6f;
        ps.startLifetime = 1.1f;
        ps.lifetimeVariation = 0.3f;
        ps.startSize = 0.05f;
        ps.sizeVariation = 0.6f;
        ps.startColor = new Color(0.82f, 0.93f, 1f, 0.9f);
        ps.colorOverLifetimeStart = ps.startColor;
        ps.colorOverLifetimeEnd = new Color(0.82f, 0.93f, 1f, 0f);
        ps.gravityModifier = 1.6f;
        ps.shape = ParticleShape.Sphere;
        ps.maxParticles = 64;
        ps.blendMode = BlendMode.Additive;
        var src = go.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.clip = WorldSounds.GlassShatter();
        src.spatialBlend = 1f;
        src.minDistance = 3f;
        src.maxDistance = 200f;
        if (!visuals) return;
        ps.texture = ProceduralTextures.SoftDot(16);
        var sheet = new GameObject("Glass") { layer = go.layer };
        sheet.transform.SetParent(go.transform, false);
        sheet.transform.localScale = size;
        Primitives.AddMesh(sheet, Primitives.Cube, LevelKitLooks.For(Runtime.Current).Get("glass"));
    }
}

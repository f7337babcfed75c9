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

    /// <summary>Shards tumble at widely different speeds and sizes.</summary>
    public static readonly BurstFeel ShardFeel = new(0.6f, 0.3f, 0.6f, 0.5f);

    /// <summary>Fits a pane of <paramref name="size"/> (centred, thin along z) onto <paramref name="go"/>.</summary>
    public static void Build(GameObject go, Vector3 size, bool visuals)
    {
        go.tag = "Glass";
        go.layer = WeaponBehavior.BreakableLayer;
        go.AddComponent<BoxCollider>().size = size;
        var pane = go.AddComponent<BreakableObject>();
        pane.hitPoints = HitPoints;
        // the shards: a burst the size of the pane, falling out of the frame (a level's trial build needs none)
        if (!go.IsTemplate)
        {
            var ps = ParticleBursts.Create("Shards", Math.Clamp((int)(size.X * size.Y * 30f), 12, 60), 2.2f, 1.1f, 0.05f,
                new Color(0.82f, 0.93f, 1f, 0.9f), 1.6f, 180f, ShardFeel, BlendMode.Additive, grow: 1f, sphere: true,
                texture: visuals ? ProceduralTextures.SoftDot(16) : null);
            ps.maxParticles = 64;
            ps.transform.SetParent(go.transform, false);
            pane.breakParticles = ps;
        }
        var src = go.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.clip = WorldSounds.GlassShatter();
        src.spatialBlend = 1f;
        src.minDistance = 3f;
        src.maxDistance = 200f;
        if (!visuals) return;
        var sheet = new GameObject("Glass") { layer = go.layer };
        sheet.transform.SetParent(go.transform, false);
        // two centimetres inside the frame all round, so its edges do not fight the frame's faces for depth
        sheet.transform.localScale = new Vector3(MathF.Max(0.01f, size.X - 0.04f), MathF.Max(0.01f, size.Y - 0.04f), size.Z);
        Primitives.AddMesh(sheet, Primitives.Cube, LevelKitLooks.For(Runtime.Current).Get("glass"));
    }
}

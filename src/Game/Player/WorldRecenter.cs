using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>
/// On the player's root: once the player is farther than <see cref="threshold"/> from the world origin, shifts every
/// root object of the scene (except the screen fade overlay on layer 14) across the ground so that the player is back
/// above the origin, at the same height.
/// Runs after all other frame work.
/// </summary>
[ExecutionOrder(1000)]
public sealed class WorldRecenter : Behaviour
{
    /// <summary>Layer of the screen fade overlay, which stays where it is.</summary>
    public const int FadeOverlayLayer = 14;

    public List<GameObject> objects = new();
    public float threshold = 700f;
    public bool refreshTerrain = true;
    /// <summary>Time of the last recentring (the camera snaps its follow right after one).</summary>
    public float worldRecenterTime = -10f;
    public int numParticlesAlive;

    protected override void LateUpdate()
    {
        var p = transform.position;
        if (p.Length() <= threshold || Time.timeScale <= 0f) return;
        // Only across the ground: heights stay as the level gave them, so a fall that began before the shift (its start
        // height is kept by the walker), the kill height and water levels still compare with the same numbers. A shift
        // downwards by the player's height put a player teleported high above the level "into the ground" and took the
        // whole height as fall damage.
        p.Y = 0f;
        worldRecenterTime = Time.time;
        var scene = gameObject.Scene;
        if (scene == null) return;
        objects.Clear();
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) objects.Add(roots[i]);
        foreach (var go in objects)
        {
            if (go.layer == FadeOverlayLayer || go.IsDestroyed) continue;
            go.transform.position -= p;
        }
        objects.Clear();

        if (refreshTerrain && Terrain.activeTerrain is { terrainData: { } data })
            data.SetHeights(0, 0, data.GetHeights(0, 0, 0, 0));
    }
}

using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>On the player's root: shifts the whole world back to the origin once the player is far from it.</summary>
public sealed class WorldRecenter : Behaviour
{
    public float threshold = 700f;
    public bool refreshTerrain = true;
    /// <summary>Time of the last recentring.</summary>
    public float worldRecenterTime = -10f;
}

using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>Where the player's feet are: the bottom of its capsule (the player's position is the capsule's centre).</summary>
public static class PlayerFeet
{
    /// <summary>Clearance left under the feet when the player is put on a floor, so it starts standing, not sunk.</summary>
    public const float Clearance = 0.01f;

    /// <summary>From the player's position down to its feet.</summary>
    public static float Offset(FPSPlayer player)
    {
        var c = player.GetComponent<CapsuleCollider>();
        if (c == null) return PlayerPrefab.CapsuleHeight * 0.5f;
        return c.height * 0.5f * MathF.Abs(player.transform.localScale.Y) - c.center.Y;
    }

    /// <summary>The height of the player's feet.</summary>
    public static float Of(FPSPlayer player) => player.transform.position.Y - Offset(player);

    /// <summary>The player's position that puts its feet on a point.</summary>
    public static Vector3 PositionFor(FPSPlayer player, Vector3 feet) => feet + new Vector3(0f, Offset(player) + Clearance, 0f);
}

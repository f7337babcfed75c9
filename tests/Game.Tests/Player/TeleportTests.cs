using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Player;

public class TeleportTests
{
    [Theory]
    // where the player is teleported (capsule centre), over one wide floor whose top is at height 0
    [InlineData(5f, 1.2f, 0f)]
    [InlineData(800f, 1.2f, 0f)]
    [InlineData(1500f, 1.2f, -1500f)]
    [InlineData(5f, 12f, 0f)]
    [InlineData(800f, 12f, 0f)]
    [InlineData(-1200f, 12f, 900f)]
    public void Far_from_the_origin_a_teleport_lands_like_one_near_it(float x, float y, float z)
    {
        using var f = new WalkerFixture(floor: false);
        var floor = f.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(4000f, 1f, 4000f));
        f.Spawn(new Vector3(0f, 1f, 0f));
        PlayerTeleport.MoveTo(f.Player, new Vector3(x, y, z));
        f.Host.Step();
        // the height asked for is kept, even when the world shifted back under the player
        Assert.Equal(y, f.Position.Y, 1);
        f.Seconds(2f);

        Assert.True(f.Walker.grounded);
        // standing on the floor (capsule centre 1 m above its top), not in it, and the floor kept its height
        Assert.Equal(-0.5f, floor.transform.position.Y, 3);
        Assert.InRange(f.Position.Y, 0.95f, 1.05f);
        // the same fall as near the origin: none from 1.2 m, the same damage from 12 m
        float expectedHealth = y < 2f ? 100f : HealthAfterFallNearOrigin(y);
        Assert.Equal(expectedHealth, f.Player.hitPoints, 1);
    }

    private static float HealthAfterFallNearOrigin(float y)
    {
        using var f = new WalkerFixture(floor: false);
        f.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(4000f, 1f, 4000f));
        f.Spawn(new Vector3(0f, 1f, 0f));
        PlayerTeleport.MoveTo(f.Player, new Vector3(3f, y, 3f));
        f.Seconds(2.1f);
        return f.Player.hitPoints;
    }
}

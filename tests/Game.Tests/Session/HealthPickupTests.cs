/*
 * Tests what using a health kit does to the player, the kit and the level, and how the character's
 * contact handlers behave with no session around them. The kit tests start a level through
 * SessionFixture, add a kit below it with the helper, set the player's health and then use the
 * kit. A kit heals 25 here, and only a kit that is removed on use in a medkit level also completes
 * that level.
 */
using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Session;

public class HealthPickupTests
{
    private static HealthPickup Kit(SessionFixture f, bool removeOnUse = true)
    {
        var go = new GameObject("Kit");
        go.transform.SetParent(f.Level.transform, false);
        var kit = go.AddComponent<HealthPickup>();
        kit.removeOnUse = removeOnUse;
        // Gives the new component a step to run its startup and find the player before a test uses
        // it.
        f.Host.Step();
        return kit;
    }

    [Fact]
    public void A_kit_used_by_an_injured_player_in_a_medkit_level_heals_disappears_ends_the_drain_and_completes()
    {
        using var f = new SessionFixture().Start([new(LevelType.Medkit, Reward: 200)]);
        var kit = Kit(f);
        Assert.Same(f.Vitals, kit.FPSPlayerComponent);   // found through the main camera
        f.Vitals.hitPoints = 60f;
        // Starts the drain first, so that the kit has something to stop.
        f.Level.StartLoosingHealthMethod();
        kit.SendMessage("PickUpItem", f.Player);
        f.Host.Step();
        // 60 + 25 = 85, still below the maximum, so no cap blurs the amount healed.
        Assert.Equal(85f, f.Vitals.hitPoints);
        Assert.True(kit.gameObject.IsDestroyed);
        Assert.True(f.Level.isHealthPicked);
        Assert.True(f.Level.isLevelCompleted);
        Assert.Equal(200, f.Store.GetInt("Cash"));
        Assert.Equal(1, f.Count("Level Complete"));
        // One drain interval is 5 s, so 6 s would show at least one tick if the drain were still
        // running.
        f.Seconds(6);
        Assert.Equal(85f, f.Vitals.hitPoints);   // no drain tick after the kit
    }

    [Fact]
    public void A_kit_at_full_health_stays_and_changes_nothing()
    {
        using var f = new SessionFixture().Start([new(LevelType.Medkit)]);
        var kit = Kit(f);
        // Full health is the refusing case: the kit is neither used up nor counted as picked, so
        // it is still there once the player is hurt.
        f.Vitals.hitPoints = f.Vitals.maximumHitPoints;
        kit.PickUpItem(f.Player);
        f.Host.Step();
        Assert.False(kit.gameObject.IsDestroyed);
        Assert.False(f.Level.isHealthPicked);
        Assert.False(f.Level.isLevelCompleted);
    }

    [Theory]
    [InlineData(LevelType.SimpleMode, true)]
    [InlineData(LevelType.Medkit, false)]    // a kit that stays never completes a medkit level
    public void Other_kits_heal_without_completing(LevelType type, bool removeOnUse)
    {
        using var f = new SessionFixture().Start([new(type)]);
        var kit = Kit(f, removeOnUse);
        f.Vitals.hitPoints = 50f;
        kit.PickUpItem(f.Player);
        f.Host.Step();
        Assert.Equal(75f, f.Vitals.hitPoints);
        Assert.Equal(removeOnUse, kit.gameObject.IsDestroyed);
        Assert.False(f.Level.isLevelCompleted);
        Assert.False(f.Level.isHealthPicked);
    }

    [Fact]
    public void The_destination_and_the_door_without_a_game_controller_do_nothing()
    {
        // A bare host with no GameController. The handlers have to check for one before acting,
        // and the rethrow setting turns an exception in a hook into a failed test.
        using var host = new GameHost();
        host.Runtime.RethrowHookExceptions = true;
        var player = new GameObject("Player");
        var ccc = player.AddComponent<CustomCharacterController>();
        var zone = new GameObject("Zone") { tag = "FinalDestination" };
        ccc.ReachedVolume(zone);
        // The tag must survive: clearing it without completing anything would use up the
        // destination for good.
        Assert.Equal("FinalDestination", zone.tag);
        ccc.TouchedObject(new GameObject("Wall"));
    }
}

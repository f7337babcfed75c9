/*
 * Checks the height below which a level kills the player, from the level file to the failed
 * mission. The first test parses a file with or without the setting, the second moves a player
 * across the limit in a running session, and the third ties the start point to the height of the
 * feet.
 */
using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Session;

public class FallOutOfLevelTests
{
    [Theory]
    // the file's killHeight (null: absent) → the height in use, or the error reported
    [InlineData(null, -51f, null)]                  // 50 m under the floor box's underside at −1
    [InlineData("-20", -20f, null)]
    [InlineData("0.5", 0f, "killHeight: must be below the player's start point")]
    [InlineData("\"deep\"", 0f, "killHeight: expected a number")]
    public void A_level_kills_below_its_file_s_height_or_50_m_under_its_lowest_floor(string? json, float expected, string? error)
    {
        var (level, errors) = LevelFile.Parse("07-yard.json", LevelFileTests.With("killHeight", json));
        if (error != null)
        {
            // A bad value rejects the whole level, so the expected height in those rows is not
            // used.
            Assert.Null(level);
            Assert.Contains(errors, e => e.Contains(error));
            return;
        }
        Assert.Empty(errors);
        Assert.Equal(expected, level!.EffectiveKillHeight);
    }

    [Fact]
    public void A_player_whose_feet_drop_below_the_kill_height_dies_and_the_mission_fails()
    {
        using var f = new SessionFixture().Start(new[] { new TestLevel() }, gameHud: true);
        var fall = f.LevelObjects[0].AddComponent<FallOutOfLevel>();
        fall.killHeight = -30f;
        f.Ui!.OnOkBtnCick();
        f.Host.Step();
        // PositionFor turns a point for the feet into a player position. The feet stop 0.1 m above
        // the limit here and 0.2 m below it in the second move, with a frame after each for the
        // check to run.
        PlayerTeleport.MoveTo(f.Vitals, PlayerFeet.PositionFor(f.Vitals, new Vector3(0f, -29.9f, 0f)));
        f.Host.Step();
        Assert.True(f.Vitals.IsAlive);
        PlayerTeleport.MoveTo(f.Vitals, PlayerFeet.PositionFor(f.Vitals, new Vector3(0f, -30.2f, 0f)));
        f.Host.Step();
        Assert.False(f.Vitals.IsAlive);
        Assert.Equal(HudPanel.failed, f.Ui.Shown);
    }

    [Fact]
    public void The_start_point_is_where_the_feet_stand()
    {
        using var f = new SessionFixture().Start(new[] { new TestLevel() });
        var start = f.Level.InitialPlayerPos!.position;
        Assert.Equal(start.Y + PlayerFeet.Clearance, PlayerFeet.Of(f.Vitals), 4);
    }
}

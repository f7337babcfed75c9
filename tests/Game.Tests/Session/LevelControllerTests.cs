/*
 * Tests LevelController: the enemy count, the time limit, the health drain of medkit levels and
 * the timer text. Each test but the last starts one level of a chosen type through SessionFixture
 * and then drives it by reported deaths or by elapsed steps. The clock runs only after BeginPlay
 * and the drain only after StartLoosingHealthMethod, so a test that needs either calls it first.
 * Results are read from the level, the screen texts, the panels and the stored cash.
 */
using Strikeline.Game.Session;

namespace Strikeline.Game.Tests.Session;

public class LevelControllerTests
{
    [Theory]
    [InlineData(LevelType.SimpleMode)]
    [InlineData(LevelType.ExplosiveBarrelMode)]
    [InlineData(LevelType.SearchWeapon)]
    public void Three_enemies_count_down_and_the_third_death_completes_once(LevelType type)
    {
        using var f = new SessionFixture().Start([new(type, Enemies: 3, Reward: 100)]);
        Assert.Equal("3", f.Ui!.enemyCountTxt!.text);
        Assert.True(f.Ui.EnemyCountObj!.activeSelf);
        var shown = new List<string>();
        // Reports one death more than there are enemies, to show that the counter has no floor at
        // zero and goes on to -1.
        for (int i = 0; i < 4; i++) { f.Level.UpdateEnemyCount(); shown.Add(f.Ui.enemyCountTxt!.text); }
        Assert.Equal(["2", "1", "0", "-1"], shown);
        Assert.Equal(-1, f.Level.totalNumOfEnemies);
        // The third and the fourth death both log the message, but the mission has already ended
        // by the fourth, so only the third pays: 100 + 3 x 10 = 130.
        Assert.Equal(2, f.Count("Level Complete"));
        // paid once, for the three kills that completed it
        Assert.Equal(130, f.Store.GetInt("Cash"));
        Assert.True(f.Level.isLevelCompleted);
    }

    [Theory]
    [InlineData(LevelType.WaveMode)]
    [InlineData(LevelType.Medkit)]
    public void Wave_and_medkit_levels_never_complete_through_deaths(LevelType type)
    {
        using var f = new SessionFixture().Start([new(type, Enemies: 3)]);
        // Ten deaths against a count of 3 pass through zero to -7 without ending the level, while
        // each one is still added to the kills.
        for (int i = 0; i < 10; i++) f.Level.UpdateEnemyCount();
        Assert.Equal(-7, f.Level.totalNumOfEnemies);
        Assert.Equal(10, f.Game.enemyKilled);
        Assert.False(f.Level.isLevelCompleted);
        Assert.False(f.Store.HasKey("Cash"));
        Assert.Equal(0, f.Count("Level Complete"));
    }

    [Fact]
    public void The_enemy_counter_object_is_left_alone_in_a_medkit_level()
    {
        using var f = new SessionFixture();
        f.Start([new(LevelType.Medkit)]);
        // The counter object starts active, and a medkit level, unlike a wave level, does not
        // switch it off.
        Assert.True(f.Ui!.EnemyCountObj!.activeSelf);
    }

    [Theory]
    [InlineData(125f, "02:05")]
    [InlineData(600f, "10:00")]   // a long limit still ends on the right step
    public void Timer_shows_its_text_after_one_step_and_fails_at_the_step_that_finds_half_a_second_left(float limit, string first)
    {
        using var f = new SessionFixture().Start([new(TimeLimit: limit)]);
        Assert.False(f.Level.IsTimerRunning);
        f.Steps(5);
        Assert.Equal(limit, f.Level.timeForTHisLevel);   // nothing runs before play begins

        f.Level.BeginPlay();
        f.Steps(1);
        Assert.Equal(first, f.Ui!.timeTxt!.text);
        Assert.Equal(first, f.Level.timerText);

        var texts = new HashSet<string>();
        int steps = 0;
        // The step limit ends the loop after 2000 s of game time, so a clock that never fails
        // breaks the assertion below instead of hanging the run.
        while (!f.Ui.LevelFailedPanel!.activeSelf && steps < 100_000) { f.Steps(1); steps++; texts.Add(f.Ui.timeTxt!.text); }
        // The first step was taken before the count began. For 125 s that leaves 124.5 / 0.02 =
        // 6225 steps: the time is tested before it is reduced, so the step that finds 0.5 s left
        // is the one that fails.
        Assert.Equal(limit - 0.5, steps * 0.02, 3);
        Assert.Contains("00:01", texts);
        Assert.DoesNotContain("00:00", texts);
        Assert.DoesNotContain(texts, t => t.EndsWith(":60"));
        // 0.5 s rounds up to one second, so the last text shown is 00:01 and 00:00 never appears.
        Assert.Equal("00:01", f.Ui.timeTxt!.text);
        Assert.False(f.Level.IsTimerRunning);
        Assert.Equal(0f, f.Runtime.Clock.timeScale);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(-3f)]
    public void A_limit_of_half_a_second_or_less_fails_at_the_first_step(float limit)
    {
        using var f = new SessionFixture().Start([new(Enemies: 1)]);
        f.Level.timeForTHisLevel = limit;
        // Called directly, without BeginPlay, to look at a single tick. The limit is unchanged
        // afterwards because the failure comes before the subtraction.
        f.Level.UpdateTimeForThisLevel();
        Assert.True(f.Ui!.LevelFailedPanel!.activeSelf);
        Assert.Equal(limit, f.Level.timeForTHisLevel);
    }

    [Fact]
    public void A_level_without_a_limit_has_no_clock_and_never_fails_on_time()
    {
        // A limit of 0 set up with the level means no clock at all, and BeginPlay starts none. The
        // same 0 handed straight to a tick, as in the test above, fails at once.
        using var f = new SessionFixture().Start([new(TimeLimit: 0f)]);
        Assert.False(f.Level.HasTimeLimit);
        f.Level.BeginPlay();
        f.Seconds(5);
        Assert.False(f.Ui!.LevelFailedPanel!.activeSelf);
        Assert.Equal("", f.Level.timerText);
    }

    [Fact]
    public void The_clock_stops_when_the_level_is_completed()
    {
        using var f = new SessionFixture().Start([new(Enemies: 1, TimeLimit: 2f)]);
        f.Level.BeginPlay();
        f.Seconds(1);
        // The only enemy dies with about one second left on the clock.
        f.Level.UpdateEnemyCount();
        Assert.False(f.Level.IsTimerRunning);
        float left = f.Level.timeForTHisLevel;
        // Longer than the second that was left and than the 3 s wait for the complete panel, so a
        // clock still running would have failed the level by now.
        f.Seconds(3.1);
        Assert.Equal(left, f.Level.timeForTHisLevel);
        Assert.False(f.Ui!.LevelFailedPanel!.activeSelf);
        Assert.True(f.Ui.LevelCompletePanel!.activeSelf);
    }

    [Fact]
    public void The_medkit_drain_takes_5_health_every_5_s_and_a_kit_used_at_12_s_stops_it()
    {
        using var f = new SessionFixture().Start([new(LevelType.Medkit)]);
        f.Vitals.hitPoints = 100f;
        f.Level.StartLoosingHealthMethod();
        var health = new List<float>();
        f.Seconds(0.1);   // read half-way between ticks, clear of the step on which each one lands
        // Samples fall at 1.1 s, 2.1 s and so on to 12.1 s. The ticks at 5 s and 10 s therefore
        // first show in the fifth and the tenth value: 95, then 90.
        for (int s = 1; s <= 12; s++) { f.Seconds(1); health.Add(f.Vitals.hitPoints); }
        Assert.Equal([100f, 100f, 100f, 100f, 95f, 95f, 95f, 95f, 95f, 90f, 90f, 90f], health);
        f.Level.isHealthPicked = true;
        // Ten more seconds cover the ticks that would have come at 15 s and 20 s.
        f.Seconds(10);
        Assert.Equal(90f, f.Vitals.hitPoints);
        // Setting the flag only stops the drain; completing the level is up to the kit.
        Assert.False(f.Level.isLevelCompleted);
    }

    [Fact]
    public void The_drain_kills_a_player_it_is_not_stopped_for()
    {
        using var f = new SessionFixture().Start([new(LevelType.Medkit)]);
        f.Vitals.hitPoints = 10f;
        f.Level.StartLoosingHealthMethod();
        // Two ticks of 5, at 5 s and 10 s, use up the 10 points; the extra 0.1 s makes sure that
        // the second has landed.
        f.Seconds(10.1);
        Assert.True(f.Vitals.hitPoints < 1f);
    }

    /// <summary>
    /// The seconds are rounded as a whole, with halves going up, and only then split: 59.7 becomes
    /// 60 and so 01:00, and 0.5 becomes 00:01. Negative times read as 00:00. Minutes do not turn
    /// into hours, so 6000 s gives 100:00.
    /// </summary>
    [Theory]
    [InlineData(125f, "02:05")]
    [InlineData(124.98f, "02:05")]
    [InlineData(59.7f, "01:00")]    // rounded before splitting: never "00:60"
    [InlineData(119.5f, "02:00")]
    [InlineData(60.4f, "01:00")]
    [InlineData(0.5f, "00:01")]
    [InlineData(0.4f, "00:00")]
    [InlineData(3599.4f, "59:59")]
    [InlineData(6000f, "100:00")]
    [InlineData(-2f, "00:00")]
    public void Timer_text(float seconds, string expected) => Assert.Equal(expected, LevelController.FormatTime(seconds));
}

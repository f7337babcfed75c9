/*
 * Checks the arithmetic for jump speed, fall damage and press timing by calling static functions
 * with plain numbers, with no host or scene. The press rule works on five ref variables owned by
 * the caller. They must be handed back on each call, with the current time, for one press to be
 * followed from start to release.
 */
using Strikeline.Game.Player;

namespace Strikeline.Game.Tests.Player;

public sealed class MovementRulesTests
{
    [Fact]
    public void Jump_impulse_from_the_default_capsule_is_about_8_4()
    {
        float js = MovementRules.ScaledJumpSpeed(4f, 2.0f, 2.0f);
        Assert.Equal(4f / 1.12f, js, 4);
        // 8.37 is sqrt(2 × 3.571 × 9.81), the launch speed that rises 3.571 m under this gravity.
        Assert.Equal(8.37f, MovementRules.JumpVelocity(js, -9.81f), 2);
    }

    /// <summary>
    /// A drop of exactly 5.5 costs nothing, but past it the whole drop is multiplied: 6 gives 6 × 2
    /// = 12, not 0.5 × 2 = 1.
    /// </summary>
    [Theory]
    [InlineData(5f, false, 0f)]
    [InlineData(5.5f, false, 0f)]
    [InlineData(6f, false, 12f)]
    [InlineData(8f, false, 16f)]
    [InlineData(20f, false, 40f)]
    [InlineData(20f, true, 0f)]   // into water
    public void Fall_damage_counts_the_whole_fall_past_the_threshold(float drop, bool water, float expected)
        => Assert.Equal(expected, MovementRules.FallDamage(30f, 30f - drop, 5.5f, 2f, water), 3);

    [Fact]
    public void No_fall_damage_without_a_multiplier()
        => Assert.Equal(0f, MovementRules.FallDamage(30f, 0f, 5.5f, 0f, false));

    // (mode, press length in seconds, active after the release)
    [Theory]
    [InlineData(sprintType.hold, 0.1f, false)]
    [InlineData(sprintType.hold, 2f, false)]
    [InlineData(sprintType.toggle, 0.1f, true)]
    [InlineData(sprintType.toggle, 5f, true)]
    [InlineData(sprintType.both, 0.3f, true)]
    [InlineData(sprintType.both, 0.5f, false)]
    public void Press_duration_rule_in_its_three_modes(sprintType mode, float pressLength, bool activeAfter)
    {
        float delay = MovementRules.PressDelay(mode);
        bool active = false, startState = false, endState = false;
        float start = -2f, end = 0f;
        // An idle call first, so the next one is seen as the control going down.
        MovementRules.PressRule(false, 0f, delay, 1f, ref active, ref start, ref end, ref startState, ref endState);
        MovementRules.PressRule(true, 1f, delay, 1f, ref active, ref start, ref end, ref startState, ref endState);
        Assert.True(active);
        MovementRules.PressRule(true, 1f + pressLength / 2, delay, 1f, ref active, ref start, ref end, ref startState, ref endState);
        Assert.True(active);
        MovementRules.PressRule(false, 1f + pressLength, delay, 1f, ref active, ref start, ref end, ref startState, ref endState);
        Assert.Equal(activeAfter, active);

        // a second press toggles it off again in the modes that kept it on
        if (activeAfter)
        {
            // This press lasts only 0.05 s, a short tap, so in the both mode it toggles off as
            // well.
            MovementRules.PressRule(true, 10f, delay, 1f, ref active, ref start, ref end, ref startState, ref endState);
            MovementRules.PressRule(false, 10.05f, delay, 1f, ref active, ref start, ref end, ref startState, ref endState);
            Assert.False(active);
        }
    }

    [Fact]
    public void Press_delay_scales_with_slow_motion()
    {
        bool active = false, s = false, e = true;
        float start = 0f, end = 0f;
        // The delay becomes 0.4 × 0.35 = 0.14 s, so a 0.2 s press counts as long and ends on
        // release; unscaled, it would count as a tap and stay active.
        MovementRules.PressRule(true, 1f, 0.4f, 0.35f, ref active, ref start, ref end, ref s, ref e);
        MovementRules.PressRule(false, 1.2f, 0.4f, 0.35f, ref active, ref start, ref end, ref s, ref e); // 0.2 > 0.14
        Assert.False(active);
    }
}

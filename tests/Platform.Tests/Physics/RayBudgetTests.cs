/*
 * Checks how a per-frame budget of rays is divided among the members that joined it. A test sets
 * raysPerFrame, joins members, then steps the game to hand out new shares, which members spend
 * through TryTake or show in Left.
 */
using Strikeline.Platform;
using Strikeline.Platform.Tests.Core;

namespace Strikeline.Platform.Tests.Physics;

public class RayBudgetTests
{
    [Theory]
    // rays a frame, members, frames   rays each member got over those frames (every member alike)
    [InlineData(64, 4, 1, 16)]
    [InlineData(8, 4, 3, 6)]
    [InlineData(10, 100, 10, 1)]      // more members than rays: each gets its ray once in ten frames
    [InlineData(3, 2, 2, 3)]          // the odd ray alternates
    public void Rays_are_shared_out_round_robin_and_add_up_to_the_budget(int perFrame, int memberCount, int frames, int eachExpected)
    {
        using var g = new TestGame();
        var budget = RayBudget.Of(g.Host.Runtime);
        budget.raysPerFrame = perFrame;
        var members = Enumerable.Range(0, memberCount).Select(_ => budget.Join()).ToList();
        var got = new int[memberCount];
        for (int f = 0; f < frames; f++)
        {
            g.Step(1, 0.0);
            int frameTotal = 0;
            // Drains one member before the next; with 3 rays for 2 members the frames must give 2
            // and 1, then 1 and 2, so both end at 3.
            for (int i = 0; i < memberCount; i++)
                while (members[i].TryTake()) { got[i]++; frameTotal++; }
            Assert.Equal(perFrame, frameTotal);
        }
        Assert.All(got, n => Assert.Equal(eachExpected, n));
    }

    [Fact]
    public void A_member_that_left_gets_nothing_and_no_longer_takes_a_share()
    {
        using var g = new TestGame();
        var budget = RayBudget.Of(g.Host.Runtime);
        budget.raysPerFrame = 4;
        var a = budget.Join();
        var b = budget.Join();
        g.Step(1, 0.0);
        Assert.Equal(2, a.Left);
        b.Leave();
        // Leaving takes effect at once, but a's share grows from 2 to 4 only with the next step.
        Assert.False(b.TryTake());
        g.Step(1, 0.0);
        Assert.Equal(4, a.Left);
        Assert.Equal(1, budget.memberCount);
    }
}

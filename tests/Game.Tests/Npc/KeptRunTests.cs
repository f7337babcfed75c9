/*
 * Checks what KeptRun does when one routine is started twice, by counting steps per frame in a
 * tally that the routine and its copies share.
 */
using System.Collections;
using Strikeline.Game.Npc;
using Strikeline.Platform;
using Xunit;

namespace Strikeline.Game.Tests.Npc;

public class KeptRunTests
{
    /// <summary>Counts its steps; each copy counts into the same tally.</summary>
    private sealed class Ticks(int[] tally) : IRoutineSteps
    {
        public object? Current => null;
        /// <summary>
        /// It never finishes by itself, so a run goes on until something stops it.
        /// </summary>
        public bool MoveNext() { tally[0]++; return true; }
        public void Reset() { }
        public IEnumerator NewCopy() => new Ticks(tally);
    }

    private sealed class Walker : Behaviour { }

    [Theory]
    // the routine's last run before it is started again        steps of one frame afterwards
    [InlineData("stopped with its object (a life over)",          1)]
    [InlineData("still running (its entry run again)",            2)]
    public void A_kept_routine_runs_again_in_its_object_or_beside_itself_as_a_copy(string before, int stepsAFrame)
    {
        using var f = new NpcFixture(player: false);
        var go = new GameObject("npc");
        var b = go.AddComponent<Walker>();
        f.Host.Step();
        var tally = new int[1];
        var steps = new Ticks(tally);
        var run = new KeptRun();
        run.Start(b, steps);
        if (before.StartsWith("stopped"))
        {
            // Switching the object off for a step ends the first run, so the second Start leaves
            // one run and one step a frame. Without this, the first run goes on beside a copy and
            // the tally grows by two.
            go.SetActive(false);
            f.Host.Step();
            go.SetActive(true);
        }
        run.Start(b, steps);
        f.Host.Step();
        // Counting begins one frame after the restart, so steps made by starting are left out.
        int t = tally[0];
        f.Host.Step();
        Assert.Equal(stepsAFrame, tally[0] - t);
    }
}

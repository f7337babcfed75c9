/*
 * Lets a console user send the lift nearest the player up or down and read back its state.
 * Register hooks both into one runtime; the command and the status key each pick their lift anew
 * through Nearest, so the two can concern different lifts once the player has moved.
 */
using System.Globalization;
using Strikeline.Platform;

namespace Strikeline.Game.World;

/// <summary>What the <c>elevator</c> status key shows of the lift nearest the player.</summary>
public sealed record ElevatorStatus(string name, int floor, bool moving, bool doorsOpen, bool rideRequested);

/// <summary>Console command <c>elevator go N</c> and the <c>elevator</c> status key.</summary>
public static class WorldCommands
{
    public static void Register(Runtime rt)
    {
        rt.Commands.Register("elevator", "elevator go N", "rides the lift nearest the player N floors (negative: down), as its panel does", c =>
        {
            if (!string.Equals(c.Arg(0), "go", StringComparison.OrdinalIgnoreCase))
                throw new CommandException("elevator: usage: elevator go N");
            // Both bounds are inclusive: -16 and 16 pass, 17 is refused, and 0 goes through to Go
            // as well.
            if (!int.TryParse(c.Arg(1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int floors) || floors is < -16 or > 16)
                throw new CommandException($"elevator: '{c.Arg(1)}' is not a number of floors (-16 to 16)");
            var lift = Nearest() ?? throw new CommandException("elevator: there is no lift in this scene");
            // Checked before numberOfFloors is written, so a refused command leaves the ride under
            // way with its own floor count.
            if (lift.move || lift.moveInitiated) throw new CommandException("elevator: the lift is already on its way");
            lift.numberOfFloors = floors;
            lift.Go();
            c.Out.WriteLine($"{lift.name}: {floors:+0;-0;0} floor(s) from floor {lift.CurrentFloor}");
        });
        rt.Commands.AddStatus("elevator", () => Status(rt));
    }

    /// <summary>The lift nearest the player (or the first one without a player).</summary>
    public static Elevator? Nearest()
    {
        var all = Elevator.All;
        if (all.Count == 0) return null;
        var player = GameObject.FindWithTag("Player");
        Elevator? best = null;
        float bestD = float.PositiveInfinity;
        foreach (var e in all)
        {
            if (!e || !e.isActiveAndEnabled) continue;
            float d = player ? System.Numerics.Vector3.Distance(player!.transform.position, e.transform.position) : 0f;
            // The strict comparison keeps the earlier lift on a tie; without a player each
            // distance is 0, so the first active lift wins.
            if (d < bestD) { bestD = d; best = e; }
        }
        return best;
    }

    public static ElevatorStatus? Status(Runtime rt)
    {
        // Nearest takes no runtime, so its lift is reported only while rt is the current one.
        if (!ReferenceEquals(Runtime.Current, rt)) return null;
        var e = Nearest();
        if (e == null) return null;
        // With no gate stored there is no animator to ask, and the doors are reported as not open.
        var doors = e.currentGateStored ? e.currentGateStored!.elevatorAnimator : null;
        return new ElevatorStatus(e.transform.parent ? e.transform.parent!.name : e.name, e.CurrentFloor, e.move,
            doors != null && doors.GetBool(ElevatorExit.MAINDOOR_OPEN), e.moveInitiated);
    }
}

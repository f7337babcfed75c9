using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Tests.Player;
using Strikeline.Game.World;
using Strikeline.Platform;
using Xunit;

namespace Strikeline.Game.Tests.WorldObjects;

/// <summary>
/// A lift built by <see cref="ElevatorPrefab"/> on a floor, with the player standing in the cabin; one frame is one
/// physics step (0.02 s), so steps can be counted.
/// </summary>
internal sealed class ElevatorFixture : IDisposable
{
    public readonly GameHost Host = new(options: new HostOptions { FixedFrameTime = 0.02 });
    public readonly ElevatorPrefab.Parts Lift;
    public readonly PlayerPrefab Rig;
    public Elevator Cabin => Lift.Cabin;

    public ElevatorFixture(int landings = 3, bool playerInCabin = true)
    {
        Host.Runtime.RethrowHookExceptions = true;
        TestControls.Install(Host.Runtime);
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, -10f);
        floor.AddComponent<BoxCollider>().size = new Vector3(30f, 1f, 14f);
        var root = new GameObject("Lift");
        Lift = ElevatorPrefab.Build(root, landings);
        // rides only when the tests say so
        Lift.Panel.enabled = false;
        Rig = PlayerPrefab.Create(playerInCabin ? new Vector3(0f, 1.05f, 0f) : new Vector3(0f, 1.05f, -8f));
        Host.Step(5);
    }

    public void Seconds(float s) => Host.Step((int)MathF.Round(s / 0.02f));

    public void Dispose() => Host.Dispose();
}

public class ElevatorTests
{
    [Theory]
    [InlineData(1, 255, 4f)]
    [InlineData(2, 313, 8f)]
    public void A_ride_snaps_onto_its_target_on_the_step_the_glide_reaches_it_carrying_the_player_and_letting_go_on_arrival(int floors, int arrivalStep, float rise)
    {
        using var f = new ElevatorFixture();
        var player = f.Rig.Player.transform;
        float startY = f.Cabin.transform.position.Y, playerY = player.position.Y;
        f.Cabin.numberOfFloors = floors;
        f.Cabin.Go();
        Assert.True(f.Cabin.moveInitiated);
        Assert.Same(f.Cabin.transform, player.parent);
        // the doors take 3.1 s to close before the cabin moves off
        int frames = 0;
        while (!f.Cabin.move && frames < 400) { f.Host.Step(); frames++; }
        Assert.InRange(frames * 0.02f, 3.08f, 3.14f);
        Assert.Equal(0, f.Cabin.numberOfFloors);
        Assert.Equal(startY + rise, f.Cabin.target.Y, 4);

        int steps = 0;
        while (f.Cabin.move && steps < 1000) { f.Host.Step(); steps++; }
        Assert.Equal(arrivalStep, steps);
        Assert.Equal(f.Cabin.target, f.Cabin.transform.position);
        Assert.Null(player.parent);
        Assert.Equal(playerY + rise, player.position.Y, 1);
        // at rest the cabin stays put and the player stays free
        f.Seconds(1f);
        Assert.Equal(f.Cabin.target, f.Cabin.transform.position);
        Assert.Null(player.parent);
        Assert.Equal(floors, f.Cabin.CurrentFloor);
        Assert.Equal(100f, f.Rig.Player.hitPoints);
    }

    [Theory]
    [InlineData("no floors", 0, false, 0f)]
    [InlineData("a second Go 1 s after the first", 1, true, 4f)]
    public void Go_is_ignored_with_no_floors_or_while_a_ride_is_initiated(string _, int floors, bool secondCall, float expectedTarget)
    {
        using var f = new ElevatorFixture();
        f.Cabin.numberOfFloors = floors;
        f.Cabin.Go();
        if (secondCall)
        {
            f.Seconds(1f);
            f.Cabin.Go();
        }
        // 3.2 s after the first call: a ride runs only if one started, and no second one is waiting
        f.Seconds(secondCall ? 2.2f : 3.2f);
        Assert.Equal(floors != 0, f.Cabin.move);
        Assert.False(f.Cabin.moveInitiated);
        Assert.Equal(expectedTarget, f.Cabin.target.Y, 4);
    }

    [Fact]
    public void The_doors_open_once_each_time_the_scene_allows_it_and_not_again_at_rest()
    {
        using var f = new ElevatorFixture();
        var gate = f.Cabin.currentGateStored;
        Assert.NotNull(gate);
        var doors = gate!.elevatorAnimator!;
        f.Cabin.safeToOpen = true;
        f.Host.Step();
        Assert.True(doors.GetBool(ElevatorExit.MAINDOOR_OPEN));
        // someone shuts the door; at rest the cabin does not open it again by itself
        doors.SetBool(ElevatorExit.MAINDOOR_OPEN, false);
        f.Seconds(2f);
        Assert.False(doors.GetBool(ElevatorExit.MAINDOOR_OPEN));

        // a ride closes the doors; at the next landing they open once the scene allows it
        f.Cabin.numberOfFloors = 1;
        f.Cabin.Go();
        f.Seconds(3.2f);
        Assert.False(f.Lift.Landings[0].elevatorAnimator!.GetBool(ElevatorExit.MAINDOOR_OPEN));
        while (f.Cabin.move) f.Host.Step();
        var upper = f.Lift.Landings[1].elevatorAnimator!;
        f.Seconds(1f);
        Assert.Same(f.Lift.Landings[1], f.Cabin.currentGateStored);
        Assert.False(upper.GetBool(ElevatorExit.MAINDOOR_OPEN));
        f.Cabin.safeToOpen = true;
        f.Host.Step();
        Assert.True(upper.GetBool(ElevatorExit.MAINDOOR_OPEN));
        upper.SetBool(ElevatorExit.MAINDOOR_OPEN, false);
        f.Seconds(2f);
        Assert.False(upper.GetBool(ElevatorExit.MAINDOOR_OPEN));
    }

    [Fact]
    public void Closing_or_opening_before_any_landing_was_entered_does_nothing()
    {
        using var host = new GameHost();
        host.Runtime.RethrowHookExceptions = true;
        var go = new GameObject("Cabin");
        var cabin = go.AddComponent<Elevator>();
        host.Step();
        cabin.CloseDoors(cabin.currentGateStored);
        cabin.OpenDoors(null);
        cabin.numberOfFloors = 1;
        cabin.Go();
        Assert.True(cabin.moveInitiated);
        Assert.Null(cabin.exitAnimator);
    }

    [Fact]
    public void The_cabin_door_follows_the_landing_door_like_an_animation_event()
    {
        using var f = new ElevatorFixture();
        var doors = f.Lift.Landings[0].elevatorAnimator!;
        f.Cabin.safeToOpen = true;
        f.Seconds(2f);
        Assert.True(doors.GetBool(ElevatorExit.ELEVATOR_OPEN));
        Assert.Equal(1f, doors.mainProgress);
        Assert.Equal(1f, doors.cabinProgress);
        f.Cabin.CloseDoors(f.Lift.Landings[0]);
        Assert.False(doors.GetBool(ElevatorExit.ELEVATOR_OPEN));
        f.Seconds(2f);
        Assert.Equal(0f, doors.mainProgress);
        Assert.Equal(0f, doors.cabinProgress);
    }

    [Fact]
    public void A_cabin_called_from_another_landing_leaves_the_waiting_player_where_they_are()
    {
        using var f = new ElevatorFixture(playerInCabin: false);
        var player = f.Rig.Player.transform;
        var before = player.position;
        f.Cabin.numberOfFloors = 1;
        f.Cabin.Go();
        Assert.Null(player.parent);
        f.Seconds(10f);
        Assert.False(f.Cabin.move);
        Assert.Equal(before.Y, player.position.Y, 1);
    }

    [Fact]
    public void The_crush_is_lethal_once_and_re_arms_only_after_the_player_left_more_than_a_second_after_it()
    {
        using var f = new ElevatorFixture(playerInCabin: false);
        // the cabin waits a floor up; the player is put under it, into the crush volume
        f.Cabin.transform.position = f.Cabin.target = new Vector3(0f, 4f, 0f);
        f.Host.Step();
        var crush = f.Lift.Crush;
        var fps = f.Rig.Player;
        var inside = crush.transform.position - new Vector3(0f, 0.5f, 0f);
        var outside = new Vector3(0f, 1.05f, -8f);
        void Place(Vector3 at) { PlayerTeleport.MoveTo(fps, at); f.Host.Step(2); }

        // the player's health is raised so each crush shows as a loss of exactly max + 1
        float crushed = 1000f - (fps.maximumHitPoints + 1f);
        fps.hitPoints = 1000f;
        Place(inside);
        Assert.Equal(crushed, fps.hitPoints);
        Assert.True(crush.fxPlayed);

        // out at once and in again: not re-armed
        fps.hitPoints = 1000f;
        Place(outside);
        Place(inside);
        Assert.Equal(1000f, fps.hitPoints);

        // held in the volume past the second, then out and in again: crushed again
        for (int i = 0; i < 60; i++) { PlayerTeleport.MoveTo(fps, inside); f.Host.Step(); }
        Place(outside);
        Assert.False(crush.fxPlayed);
        Place(inside);
        Assert.Equal(crushed, fps.hitPoints);
    }
}

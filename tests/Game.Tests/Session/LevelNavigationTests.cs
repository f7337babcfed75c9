using Strikeline.Game.Npc;
using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Session;

/// <summary>The navigation mesh of the gameplay scene is baked while it loads, not when the first wave arrives.</summary>
public class LevelNavigationTests
{
    // mode, level, whether the briefing is confirmed, the most steps (0.02 s) until the first wave's NPC is on the mesh
    public static TheoryData<int, int, bool, int> Starts => new()
    {
        { 1, 1, false, 1200 },  // survival: the arena's first wave after its warm-up
        { 0, 4, true, 1200 },   // a wave level: the first wave after the briefing and the warm-up
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_mesh_is_ready_after_the_first_frame_and_the_first_wave_bakes_nothing(int mode, int level, bool confirm, int maxSteps)
    {
        using var f = new GamePlayFixture(mode: mode, level: level);
        var mesh = NavMesh.data;
        Assert.NotNull(mesh);
        Assert.True(mesh!.walkableCellCount > 0);

        // NPCs placed in the level (allies, guards) are there from the start; the wave's are the ones that come later
        var placed = NPCRegistry.instance!.Known.ToHashSet();
        bool WaveSpawned() => NPCRegistry.instance!.Known.Exists(n => n && !placed.Contains(n) && n.agent && n.agent!.isOnNavMesh);
        if (confirm) UIController.instance!.OnOkBtnCick();
        int steps = 0;
        while (steps < maxSteps && !WaveSpawned())
        {
            f.Steps(1);
            steps++;
        }
        Assert.True(steps < maxSteps, $"no NPC of the first wave reached the navigation mesh in {maxSteps} steps");
        // the spawn found the mesh baked at load and did not bake another
        Assert.Same(mesh, NavMesh.data);
    }
}

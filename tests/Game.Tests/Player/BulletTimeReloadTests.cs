/*
 * Checks that loading a scene in the middle of bullet time does not carry the slowed physics step
 * over. Each round loads the arena, taps bullet time and leaves it running for the next load to
 * cut off.
 */
using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Player;

public sealed class BulletTimeReloadTests : IDisposable
{
    private readonly WalkerFixture f = new(floor: false);

    public void Dispose() => f.Dispose();

    [Fact]
    public void Three_reloads_during_bullet_time_leave_fifty_physics_steps_a_second_of_game_time()
    {
        var rt = f.Host.Runtime;
        // The scene builds its own floor and player on every load, which is why the fixture is
        // made without a floor.
        rt.Scenes.Register("Arena", 0, _ =>
        {
            f.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(50f, 1f, 50f));
            PlayerPrefab.Create(new Vector3(0f, 1.05f, 0f));
        });
        for (int i = 0; i < 3; i++)
        {
            rt.Scenes.LoadSceneNow("Arena");
            f.Host.Step(30);
            f.Controls.Hold("Bullet Time");
            f.Host.Step();
            f.Controls.Release("Bullet Time");
            f.Host.Step(60); // well into slow motion: the step is scaled down with the time scale
            Assert.True(rt.Clock.fixedDeltaTime < 0.015f, $"bullet time did not scale the step ({rt.Clock.fixedDeltaTime})");
        }
        rt.Scenes.LoadSceneNow("Arena");
        f.Host.Step(30);
        // 60 frames are one second of game time, and a step of 0.02 s gives 50 physics steps. A
        // step still scaled down would give more.
        Assert.Equal(1f, Time.timeScale);
        int steps = rt.Clock.PhysicsSteps;
        double start = rt.Clock.GameTime;
        f.Host.Step(60);
        Assert.Equal(1.0, rt.Clock.GameTime - start, 3);
        Assert.Equal(50, rt.Clock.PhysicsSteps - steps);
    }
}

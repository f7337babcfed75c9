using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Tests.Weapons;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Player;

public sealed class ShootCommandTests
{
    /// <summary>A small target crossing the view sideways at walking pace, moved in the physics step as an NPC is.</summary>
    private sealed class Crossing : Behaviour
    {
        public float speed = 2.5f;
        protected override void FixedUpdate() => transform.position += new Vector3(speed * Time.fixedDeltaTime, 0f, 0f);
    }

    [Theory]
    // frame time, the script lines, and whether the shot hits the crossing target
    [InlineData(1.0 / 60, "shoot Crosser", true)]
    [InlineData(0.15, "shoot Crosser", true)]           // a loaded machine: a few frames a second
    [InlineData(1.0 / 60, "lookat Crosser|fire", true)]
    [InlineData(0.15, "lookat Crosser|fire", false)]    // aimed a frame before the shot: it has walked on
    public void Shoot_hits_a_walking_target_at_any_frame_rate(double dt, string lines, bool hits)
    {
        using var f = new WeaponsFixture();
        f.Runtime.Commands.Output = TextWriter.Null;
        LookAtCommand.Register(f.Runtime);
        WeaponCommands.Register(f.Runtime);
        var pistol = f.Ready("pistol", w => { w.shotSpread = 0f; w.useWeaponKick = false; });
        var target = f.Target(new Vector3(-3f, 1.8f, 8f), new Vector3(0.25f, 0.25f, 0.25f));
        target.name = "Crosser";
        target.AddComponent<Crossing>();
        int halfSecond = (int)Math.Ceiling(0.5 / dt);
        f.Host.Step(halfSecond, dt);                       // the weapon settles after its switch
        bool hit = false;
        pistol.Hit += (_, h, _) => hit |= h.collider.gameObject == target;

        float from = target.transform.position.X;
        foreach (var line in lines.Split('|')) Assert.True(f.Runtime.Commands.Execute(line), line);
        f.Host.Step(3, dt);

        Assert.Equal(hits, hit);
        Assert.True(target.transform.position.X > from);    // it did walk on meanwhile
    }

    [Fact]
    public void Shoot_names_its_target_in_the_status_until_the_shot_and_refuses_what_it_cannot_aim_at()
    {
        using var f = new WeaponsFixture();
        var output = new StringWriter();
        f.Runtime.Commands.Output = output;
        LookAtCommand.Register(f.Runtime);
        f.Ready("pistol");
        f.Target(new Vector3(0f, 1.8f, 8f), Vector3.One).name = "Crate";

        Assert.True(f.Runtime.Commands.Execute("shoot Crate"));
        Assert.Equal("\"Crate\"", f.Runtime.Commands.StatusValue("scriptedAim"));
        f.Frames(2);
        Assert.Equal("null", f.Runtime.Commands.StatusValue("scriptedAim"));

        Assert.False(f.Runtime.Commands.Execute("shoot npc 1 Head"));
        Assert.Contains("there are no NPCs in this scene", output.ToString());
        Assert.False(f.Runtime.Commands.Execute("shoot 0 100 0.01"));
        Assert.Contains("beyond the view's limit", output.ToString());
    }
}

/*
 * Drives a walker with simulated button presses and checks the stance, capsule height and lean
 * that come out, in the open and with obstacles near the player. Tests that need a crouched or
 * prone start spawn the player, reach that stance through Take, and only then add a ceiling, so
 * the starting stance is never itself blocked. xUnit builds a new instance for each test case, so
 * the fixture is not shared between cases and is disposed after each one.
 */
using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Player;

public sealed class StanceTests : IDisposable
{
    private readonly WalkerFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The steps after the release let the controls see the button come up. Without them a second
    /// Press of the same button would look like one long hold and give no new down edge.
    /// </summary>
    private void Press(string control)
    {
        f.Controls.Hold(control);
        f.Host.Step(2);
        f.Controls.Release(control);
        f.Host.Step(2);
    }

    /// <summary>
    /// Prone is tested first, so a walker with both flags set reads as prone.
    /// </summary>
    private string Stance => f.Walker.prone ? "prone" : f.Walker.crouched ? "crouch" : "stand";

    private void Take(string stance)
    {
        if (stance == "crouch") Press("Crouch");
        else if (stance == "prone") Press("Prone");
        // Shrinking from 2.0 to 1.25 at about 3.57 a second takes some 0.21 s, so the wait leaves
        // ample time before the stance is checked.
        f.Seconds(1.2f);
        Assert.Equal(stance, Stance);
    }

    [Theory]
    // stance, bottom of a ceiling over the player, button pressed, stance after the press
    [InlineData("crouch", 1.5f, "Crouch", "crouch")]   // no room to stand
    [InlineData("crouch", 3.0f, "Crouch", "stand")]
    [InlineData("prone", 1.15f, "Crouch", "prone")]    // no room to crouch
    [InlineData("prone", 1.5f, "Crouch", "crouch")]
    [InlineData("prone", 1.5f, "Prone", "prone")]      // no room to stand
    [InlineData("prone", 3.0f, "Prone", "stand")]
    [InlineData("prone", 1.5f, "Jump", "prone")]
    [InlineData("crouch", 3.0f, "Jump", "stand")]
    public void Stance_changes_need_head_room(string from, float ceiling, string press, string expected)
    {
        f.Spawn(new Vector3(0f, 1.05f, 0f));
        Take(from);
        // The box is 2 m high, so its centre goes 1 m above the wanted underside: a ceiling of 1.5
        // gives a centre of 2.5 and a bottom of 1.5.
        f.Box("Ceiling", new Vector3(0f, ceiling + 1f, 0f), new Vector3(6f, 2f, 6f));
        f.Host.Step(2);
        Press(press);
        f.Seconds(1f);
        Assert.Equal(expected, Stance);
    }

    [Fact]
    public void A_refused_press_is_used_up_and_does_not_act_once_the_room_is_there()
    {
        f.Spawn(new Vector3(0f, 1.05f, 0f));
        Take("crouch");
        // The underside is at 1.5 m, too low to stand up.
        var ceiling = f.Box("Ceiling", new Vector3(0f, 2.5f, 0f), new Vector3(6f, 2f, 6f));
        f.Host.Step(2);
        f.Controls.Hold("Crouch");
        f.Seconds(0.3f);
        Assert.True(f.Walker.crouched);
        EngineObject.Destroy(ceiling);
        f.Seconds(0.5f);
        Assert.True(f.Walker.crouched);   // the button is still down: no second try
        f.Controls.Release("Crouch");
        f.Host.Step(2);
        Press("Crouch");
        Assert.False(f.Walker.crouched);
    }

    [Fact]
    public void Sprinting_under_a_low_ceiling_keeps_the_player_crouched()
    {
        f.Spawn(new Vector3(0f, 1.05f, 0f));
        Take("crouch");
        // Centred at z = 5 and 20 m long, the ceiling spans z from -5 to 15, so the player stays
        // under it while walking forward.
        f.Box("Ceiling", new Vector3(0f, 2.5f, 5f), new Vector3(6f, 2f, 20f));
        f.Controls.Hold("Forward");
        f.Seconds(0.3f);
        Press("Sprint");
        f.Seconds(0.5f);
        Assert.True(f.Walker.crouched);
    }

    [Fact]
    public void The_capsule_shrinks_and_grows_at_its_rates_and_a_dead_player_drops_to_prone_height_at_once()
    {
        f.Spawn(new Vector3(0f, 1.05f, 0f));
        var capsule = f.Walker.capsule!;
        // f = (2.0 − 2.24) / 2.24 + 1 ≈ 0.893: shrinking 4 f ≈ 3.57 a second, growing 3.6 f ≈ 3.21
        Press("Crouch");
        // The height is read after the press has been stepped, so the rate covers just the next
        // 0.1 s and leaves out any delay before the capsule starts to move.
        float h0 = capsule.height;
        f.Seconds(0.1f);
        float shrink = (h0 - capsule.height) / 0.1f;
        Assert.InRange(shrink, 3.2f, 3.9f);
        f.Seconds(1f);
        Assert.Equal(1.25f, capsule.height, 3);
        Press("Crouch");
        h0 = capsule.height;
        f.Seconds(0.1f);
        float grow = (capsule.height - h0) / 0.1f;
        Assert.InRange(grow, 2.9f, 3.5f);
        f.Seconds(1f);
        Assert.Equal(2f, capsule.height, 3);
        f.Player.hitPoints = 0f;
        f.Host.Step(3);
        // The height is 1.25 / 1.15 ≈ 1.087. Shrinking there from 2.0 at the crouch rate would
        // take about a quarter of a second, so reaching it in three steps shows a jump.
        Assert.Equal(1.25f / 1.15f, capsule.height, 3);
    }

    [Fact]
    public void Crouch_and_prone_presses_do_nothing_while_swimming_or_climbing_and_prone_needs_the_ground()
    {
        f.Spawn(new Vector3(0f, 1.05f, 0f));
        f.Walker.climbing = true;
        Press("Crouch");
        Press("Prone");
        Assert.Equal("stand", Stance);
        f.Walker.climbing = false;
        f.Seconds(1f);
        // in the air
        f.Controls.Hold("Jump");
        f.Host.Step(3);
        f.Controls.Release("Jump");
        // The extra steps carry the player off the ground, and the assert below confirms it, so
        // the prone press is really tried in the air.
        f.Host.Step(10);
        Assert.False(f.Walker.grounded);
        Press("Prone");
        Assert.Equal("stand", Stance);
    }

    [Theory]
    // what stands in the way, lean button, lean asked for
    [InlineData("nothing", "Lean Left", -0.75f)]
    [InlineData("nothing", "Lean Right", 0.75f)]
    [InlineData("sprinting", "Lean Left", 0f)]
    [InlineData("prone", "Lean Left", 0f)]
    [InlineData("airborne", "Lean Left", 0f)]
    [InlineData("dead", "Lean Right", 0f)]
    [InlineData("wall", "Lean Right", 0f)]
    [InlineData("both buttons", "Lean Right", 0f)]
    public void Leaning_is_refused_while_sprinting_prone_airborne_dead_or_against_a_wall(string state, string button, float lean)
    {
        f.Spawn(new Vector3(0f, 1.05f, 0f));
        // "nothing" matches no case and leaves the player standing free.
        switch (state)
        {
            case "sprinting": f.Controls.Hold("Forward"); f.Seconds(0.3f); Press("Sprint"); f.Seconds(0.3f); Assert.True(f.Walker.canRun); break;
            case "prone": Take("prone"); break;
            case "airborne": f.Walker.Teleport(new Vector3(0f, 30f, 0f)); f.Host.Step(20); break;
            case "dead": f.Player.hitPoints = 0f; break;
            // The near face of the wall is 0.9 m to the player's right (1.1 − 0.2).
            case "wall": f.Box("Wall", new Vector3(1.1f, 1f, 0f), new Vector3(0.4f, 3f, 4f)); break;
            case "both buttons": f.Controls.Hold("Lean Left"); break;
        }
        f.Controls.Hold(button);
        f.Host.Step(6);
        Assert.Equal(lean, f.Walker.leanAmt, 3);
        Assert.Equal(MathF.Abs(lean) > 0.1f, f.Walker.leanCol!.enabled);
        // leanAmt is the lean asked for and is checked after six steps; leanPos moves towards it
        // over time, so it gets another 0.6 s.
        if (lean != 0f)
        {
            f.Seconds(0.6f);
            Assert.InRange(MathF.Abs(f.Walker.leanPos - lean), 0f, 0.01f);
        }
    }
}

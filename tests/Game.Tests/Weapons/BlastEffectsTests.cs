/*
 * Plays explosions in a stepped test world and checks what they leave behind: light, smoke, scorch
 * marks, camera shake and sound. Most tests fetch the effects component and its aftermath
 * component through one helper, set off a blast either directly or by damaging a barrel, step
 * frames or seconds, then read the aftermath's public state. Time moves only when the fixture is
 * stepped, so the waits between calls decide which phase of the blast is seen.
 */
using System.Numerics;
using Strikeline.Game.Weapons;
using Strikeline.Game.Weapons.Explosives;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Weapons;

public sealed class BlastEffectsTests
{
    /// <summary>
    /// The aftermath sits on the explosion object that the effects component refers to, so the two
    /// are fetched together. Every caller steps the world before asking. A missing component gives
    /// a null reference failure here or at first use, not a failed assertion.
    /// </summary>
    private static (WeaponEffects fx, BlastAftermath after) Effects(WeaponsFixture f)
    {
        var fx = f.Weapons.GetComponent<WeaponEffects>()!;
        var after = fx.explosion!.GetComponent<BlastAftermath>()!;
        return (fx, after);
    }

    private static ParticleSystem System(WeaponEffects fx, string name) => fx.explosion!.transform.Find(name)!.GetComponent<ParticleSystem>()!;

    /// <summary>
    /// Gives the first active mark in array order, which need not be the newest, or null when none
    /// is showing.
    /// </summary>
    private static Transform? ShownScorch(BlastAftermath after) => after.scorches.FirstOrDefault(s => s.gameObject.activeSelf);

    [Fact]
    public void A_barrel_leaves_its_scorch_on_the_ground_under_it_not_on_its_own_lid()
    {
        using var f = new WeaponsFixture();
        f.Frames(2);
        var (_, after) = Effects(f);
        var barrel = WeaponPrefabs.Barrel(new Vector3(3f, 0f, 20f));
        // Kinematic, so the barrel cannot roll or sink before it goes off and the mark's expected
        // X and Z stay exactly 3 and 20.
        barrel.GetComponent<Rigidbody>()!.isKinematic = true;
        f.Frames(2);
        barrel.GetComponent<ExplosiveObject>()!.ApplyDamage(200f);
        // The barrel's blast comes 0.2 s after the damage, so 0.4 s leaves time for the mark to be
        // placed.
        f.Seconds(0.4f);
        var mark = ShownScorch(after);
        Assert.NotNull(mark);
        // A mark placed on the barrel itself would sit at the height of its lid. Zero is the
        // floor.
        Assert.Equal(0f, mark!.position.Y, 1);
        Assert.Equal(3f, mark.position.X, 2);
        Assert.Equal(20f, mark.position.Z, 2);
    }

    // height of the blast over the floor → whether it scorches the floor
    [Theory]
    [InlineData(0.45f, true)]
    [InlineData(2.5f, true)]
    [InlineData(6f, false)]
    public void Only_a_blast_near_the_ground_scorches_it(float height, bool scorched)
    {
        using var f = new WeaponsFixture();
        f.Frames(2);
        var (fx, after) = Effects(f);
        fx.ExplosionEffect(new Vector3(0f, height, 15f));
        f.Frames(2);
        Assert.Equal(scorched ? 1 : 0, after.ScorchesShown);
    }

    [Fact]
    public void The_flash_of_light_goes_out_and_the_smoke_column_rises_for_a_while_then_clears()
    {
        using var f = new WeaponsFixture();
        f.Frames(2);
        var (fx, after) = Effects(f);
        var smoke = System(fx, "Smoke");
        fx.ExplosionEffect(new Vector3(0f, 0.45f, 15f));
        f.Frames(1);
        Assert.True(after.LightNow > 1f);
        // Taken one frame after the blast, so it counts the opening burst only. The later, larger
        // count then proves that smoke is still being added.
        int first = smoke.particleCount;
        f.Seconds(1f);
        Assert.False(after.blastLight!.enabled);   // a light left on would hold a light slot for good
        Assert.True(smoke.particleCount > first, "the column keeps adding smoke after the burst");
        float top = 0f;
        foreach (var p in smoke.Particles) top = MathF.Max(top, p.position.Y);
        Assert.True(top > 2.5f, $"the column rises (top {top:0.0} m)");
        f.Seconds(8f);
        Assert.Equal(0, smoke.particleCount);
        Assert.False(after.ColumnRising);
    }

    [Fact]
    public void Scorch_marks_take_turns_and_fade_away()
    {
        using var f = new WeaponsFixture();
        f.Frames(2);
        var (fx, after) = Effects(f);
        for (int i = 0; i < BlastKit.ScorchMarks + 2; i++)
        {
            // Blasts are 5 units apart in X, starting at -20, so each mark can be recognised by
            // its X. Two more are set off than there are marks, which forces two to be reused.
            fx.ExplosionEffect(new Vector3(-20f + i * 5f, 0.45f, 30f));
            f.Frames(2);
        }
        Assert.Equal(BlastKit.ScorchMarks, after.ScorchesShown);
        // the two newest took the places of the two oldest
        Assert.Contains(after.scorches, s => MathF.Abs(s.position.X - (-20f + (BlastKit.ScorchMarks + 1) * 5f)) < 0.01f);
        Assert.DoesNotContain(after.scorches, s => MathF.Abs(s.position.X - (-20f)) < 0.01f);
        // Halfway through the fade the alpha should be near 0.5. The wide range allows for the
        // marks having been made a few frames apart.
        f.Seconds(after.scorchHold + after.scorchFade * 0.5f);
        var mat = ShownScorch(after)!.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.InRange(mat.color.a, 0.2f, 0.8f);
        f.Seconds(after.scorchFade);
        Assert.Equal(0, after.ScorchesShown);
    }

    // distance of the blast from the player's eye → whether the view shakes
    [Theory]
    [InlineData(3f, true)]
    [InlineData(9f, true)]
    [InlineData(16f, false)]
    [InlineData(60f, false)]
    public void The_view_shakes_only_when_the_player_is_close(float distance, bool shakes)
    {
        using var f = new WeaponsFixture();
        // Lets the camera come to rest first, since the test measures the shake as the turn away
        // from an identity local rotation.
        f.Seconds(1f);
        var (fx, after) = Effects(f);
        var cam = Camera.main!.transform;
        var eye = cam.position;
        fx.ExplosionEffect(eye + new Vector3(distance, 0f, 0f));
        float most = 0f;
        for (int i = 0; i < 20; i++)
        {
            f.Frames(1);
            // Keeps the largest turn over 20 frames, because a shake swings back through zero and
            // a single sample could miss it.
            most = MathF.Max(most, Quat.Angle(cam.localRotation, Quaternion.Identity));
        }
        if (shakes) Assert.True(most > 0.05f, $"turned {most:0.000}°");
        else Assert.True(most < 0.01f, $"turned {most:0.000}°");
        f.Seconds(2f);
        Assert.True(Quat.Angle(cam.localRotation, Quaternion.Identity) < 0.02f, "the view settles back");
        // Read two seconds on, when the view is level again: the shake value stays above zero
        // after a close blast, so it does not tell whether the view is still moving.
        Assert.Equal(shakes, after.shake > 0f);
    }

    [Fact]
    public void The_console_plays_a_blast_and_the_status_shows_it()
    {
        using var f = new WeaponsFixture();
        f.Runtime.Commands.Output = TextWriter.Null;
        WeaponCommands.Register(f.Runtime);
        f.Frames(2);
        Assert.True(f.Runtime.Commands.Execute("blast 0 0.45 12"));
        f.Frames(2);
        Assert.Equal("1", f.Runtime.Commands.StatusValue("blast.played"));
        Assert.Equal("1", f.Runtime.Commands.StatusValue("blast.scorches"));
        Assert.Equal("true", f.Runtime.Commands.StatusValue("blast.column"));
    }

    [Fact]
    public void The_blast_sound_is_loud_at_once_and_rumbles_on()
    {
        var clip = WeaponSounds.Blast();
        // The same object on a second call means the clip is made once and shared.
        Assert.Same(clip, WeaponSounds.Blast());
        var d = new float[clip.samples * clip.channels];
        clip.GetData(d, 0);
        int rate = clip.frequency;
        // Root mean square level between two times in seconds. The end is clipped to the clip's
        // length, and an empty window gives 0 instead of dividing by zero.
        float Rms(float from, float to)
        {
            double s = 0; int a = (int)(from * rate), b = Math.Min(d.Length, (int)(to * rate));
            for (int i = a; i < b; i++) s += d[i] * d[i];
            return (float)Math.Sqrt(s / Math.Max(1, b - a));
        }
        Assert.True(Rms(0f, 0.1f) > 0.15f, "a bang, not a murmur");
        Assert.True(Rms(1f, 1.5f) > 0.02f, "still rumbling a second later");
        Assert.True(Rms(clip.length - 0.05f, clip.length) < Rms(1f, 1.5f), "dies away by its end");
    }
}

/*
 * Checks the two ways of reloading, a whole magazine after one wait and shell by shell, along with
 * the events that cut a reload short and the ammunition label. The tests set bulletsLeft and ammo
 * by hand, start a reload with the key or by leaving the gun empty, and follow the reloading flag
 * on the ironsights component until it clears. Rounds only move from reserve to magazine, so each
 * expected pair follows from the starting pair.
 */
using Strikeline.Game.Weapons;

namespace Strikeline.Game.Tests.Weapons;

public sealed class ReloadTests
{
    // magazine, reserve → magazine and reserve once the reload is over
    [Theory]
    [InlineData(5, 150, 30, 125)]
    [InlineData(5, 10, 15, 0)]
    [InlineData(0, 30, 30, 0)]
    public void A_magazine_reload_fills_from_the_reserve_after_the_reload_time(int mag, int reserve, int magAfter, int reserveAfter)
    {
        // From 5 rounds the magazine needs 25, so 150 drops to 125; a reserve of 10 can give just
        // 10, which leaves 15 and 0.
        using var f = new WeaponsFixture();
        var rifle = f.Ready("assault_rifle", w => w.reloadTime = 1.75f);
        rifle.bulletsLeft = mag;
        rifle.ammo = reserve;
        if (mag > 0) f.Press("Reload");
        else f.Frames(2);   // an empty gun reloads by itself
        Assert.True(f.Weapons.IronsightsComponent!.reloading);
        float started = rifle.reloadStartTime;
        Assert.True(f.Until(() => !f.Weapons.IronsightsComponent.reloading, 3f));
        // Both sides are rounded to one decimal, so 1.75 counts as 1.8 and a reload that ends at
        // 1.74 s already fails.
        Assert.Equal(1.75f, f.Now - started, 1);
        Assert.Equal((magAfter, reserveAfter), (rifle.bulletsLeft, rifle.ammo));
    }

    // seconds into a 1.75 s reload when the sprint starts, how the reload began → magazine and reserve after the
    // cancel: past half its time a cancelled magazine reload still delivers (once)
    [Theory]
    [InlineData(0.5f, true, 5, 150)]
    [InlineData(1.2f, true, 30, 125)]
    [InlineData(0.5f, false, 0, 150)]
    [InlineData(1.2f, false, 30, 120)]
    public void Sprinting_cancels_a_reload_and_past_half_an_automatic_one_still_delivers(float sprintAt, bool byKey, int magAfter, int reserveAfter)
    {
        // Half of the reload is 0.875 s, so a sprint at 0.5 s leaves the counts alone and one at
        // 1.2 s delivers the full magazine. A second delivery would show as a reserve below 125 or
        // 120.
        using var f = new WeaponsFixture();
        var rifle = f.Ready("assault_rifle", w => w.reloadTime = 1.75f);
        rifle.bulletsLeft = byKey ? 5 : 0;
        rifle.ammo = 150;
        if (byKey) f.Press("Reload");
        else f.Frames(2);
        Assert.True(f.Weapons.IronsightsComponent!.reloading);
        f.Seconds(sprintAt);
        f.Controls.Hold("Forward");
        f.Controls.Hold("Sprint");
        // Even the later sprint plus 0.3 s comes to 1.5 s, short of 1.75 s, so a cleared flag
        // means the reload was cancelled and did not simply run out.
        Assert.True(f.Until(() => !f.Weapons.IronsightsComponent.reloading, 0.3f));
        Assert.Equal((magAfter, reserveAfter), (rifle.bulletsLeft, rifle.ammo));
    }

    [Fact]
    public void A_shotgun_loads_one_shell_a_step_the_first_at_once_and_the_last_with_the_pump()
    {
        using var f = new WeaponsFixture();
        var shotgun = f.Ready("shotgun", w => { w.reloadTime = 0.5f; w.bulletsLeft = 2; w.ammo = 20; });
        f.Press("Reload");
        Assert.Equal(3, shotgun.bulletsLeft);   // the first step does not wait
        var loads = new List<float> { f.Now };
        int last = shotgun.bulletsLeft;
        // The condition also records: it runs again as time advances and notes when each shell
        // goes in. It waits for the flag as well as for 8 shells, since the reload may outlast the
        // last shell.
        Assert.True(f.Until(() =>
        {
            if (shotgun.bulletsLeft != last) { loads.Add(f.Now); last = shotgun.bulletsLeft; }
            return shotgun.bulletsLeft == 8 && !f.Weapons.IronsightsComponent!.reloading;
        }, 5f));
        // Six shells take the gun from 2 to 8 and the reserve from 20 to 14. Five make the normal
        // sound and the sixth the closing one.
        Assert.Equal(6, loads.Count);
        for (int i = 1; i < loads.Count; i++) Assert.Equal(0.5f, loads[i] - loads[i - 1], 1);
        Assert.Equal(14, shotgun.ammo);
        Assert.Single(f.Plays(shotgun.reloadLastSnd));
        Assert.Equal(5, f.Plays(shotgun.reloadSnd).Count());
    }

    [Fact]
    public void Firing_interrupts_a_shell_by_shell_reload_only_once_two_shells_are_in()
    {
        using var f = new WeaponsFixture();
        var shotgun = f.Ready("shotgun", w => { w.reloadTime = 0.51f; w.bulletsLeft = 0; w.ammo = 20; });
        f.Press("Reload");
        Assert.Equal(1, shotgun.bulletsLeft);

        // a tap in the first frame after a step's time: refused with one shell in (the next shell goes in) …
        TapWhenTheStepIsOver(f, shotgun);
        Assert.Equal(2, shotgun.bulletsLeft);
        Assert.True(f.Weapons.IronsightsComponent!.reloading);
        // … and fired with two, which ends the reload
        TapWhenTheStepIsOver(f, shotgun);
        Assert.Equal(1, shotgun.bulletsLeft);
        Assert.False(f.Weapons.IronsightsComponent.reloading);
        // Waits more than two step times, so a reload that was still running would have added a
        // shell.
        f.Seconds(1.5f);
        Assert.Equal(1, shotgun.bulletsLeft);
    }

    /// <summary>
    /// Presses Fire in the first frame after the current step has run its time. The due time is
    /// fixed before the loop, and the loop stops while the next frame would still be the first one
    /// past it; a tap at any earlier moment would test something else.
    /// </summary>
    private static void TapWhenTheStepIsOver(WeaponsFixture f, WeaponBehavior w)
    {
        float due = w.reloadEndTime + w.reloadTime;
        while (f.Now + WeaponsFixture.Dt <= due) f.Frames(1);
        f.Press("Fire");
    }

    /// <summary>
    /// Without showMags the reserve is left out altogether, so 3 and 3 read as a single 3.
    /// </summary>
    [Theory]
    [InlineData(30, 150, true, "Ammo\n30/150")]
    [InlineData(3, 3, false, "Ammo\n3")]
    public void The_ammunition_label_reads_magazine_and_reserve(int mag, int reserve, bool showMags, string text)
        => Assert.Equal(text, AmmoText.Format(mag, reserve, showMags));
}

/*
 * Checks when weapons fire and what each shot costs, from held automatic fire and bursts to empty
 * clicks, weapon switches, pellets and arrow volleys. Each test readies a weapon in the fixture,
 * often adjusting its settings through a callback, drives the fire control, and compares the
 * ammunition spent or the logged sounds with a count worked out from the fire rate. Controls act
 * only as frames are stepped, so a hold lasts for the time stepped before its release.
 */
using System.Numerics;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Weapons;

public sealed class FiringTests
{
    [Fact]
    public void Held_automatic_fire_schedules_shots_an_exact_fire_rate_apart_on_the_audio_clock_on_alternating_sources()
    {
        using var f = new WeaponsFixture();
        var rifle = f.Ready("assault_rifle", w => w.fireRate = 0.097f);
        int before = rifle.bulletsLeft;
        // Empties the log so that only sounds from the burst below are in it.
        AudioEngine.Of(f.Runtime).ClearPlayLog();
        f.Controls.Hold("Fire");
        f.Seconds(0.5f);
        Assert.True(rifle.autoFireAsource1!.isPlaying && rifle.autoFireAsource2!.isPlaying, "each shot's tail rings on its own source");
        f.Controls.Release("Fire");
        f.Frames(1);

        var shots = f.Plays(rifle.fireSnd).Select(p => p.DspTime).ToList();
        // Shots fall due at 0, 0.097, 0.194, 0.291, 0.388 and 0.485 s, which makes six within the
        // half second.
        Assert.Equal(6, shots.Count);
        Assert.Equal(6, before - rifle.bulletsLeft);
        // Agreement to nine decimals is possible only if shots are scheduled from the previous
        // shot's time. Starting them on frame boundaries would make the gaps multiples of the
        // frame time.
        for (int i = 1; i < shots.Count; i++) Assert.Equal((double)rifle.fireRate, shots[i] - shots[i - 1], 9);
    }

    [Theory]
    // frame time while the trigger is held for 0.5 s, and the shots that fall due in the frames it is held (the rate
    // is 0.097 s; a shot may go up to a fifth of the rate early, so at 60 frames a second the 0.485 s one goes too)
    [InlineData(1.0 / 60, 6)]
    [InlineData(1.0 / 30, 6)]
    [InlineData(0.125, 5)]     // held in frames at 0 to 0.375 s: the 0.485 s shot is not due in any of them
    [InlineData(0.16, 6)]
    [InlineData(0.25, 6)]      // the clock follows at most 8 physics steps a frame: 0.16 s
    public void Held_automatic_fire_spends_the_same_at_any_frame_rate(double dt, int shots)
    {
        // At 0.125 s a frame, only four frames are held, yet five shots are due: the last held
        // frame, at 0.375 s, reaches up to 0.0194 s ahead and takes the 0.388 s shot. One frame
        // must therefore be able to fire more than once.
        using var f = new WeaponsFixture();
        var rifle = f.Ready("assault_rifle", w => w.fireRate = 0.097f);
        int before = rifle.bulletsLeft;
        double start = f.Runtime.Clock.GameTime;
        f.Controls.Hold("Fire");
        // The cap of 100 ends the loop if the game clock stops advancing, so the test fails on the
        // count instead of hanging. The small margin in the loop's condition absorbs rounding in
        // the summed clock.
        int frames = 0;
        while (f.Runtime.Clock.GameTime - start < 0.5 - 1e-6 && frames++ < 100) f.Host.Step(1, dt);
        f.Controls.Release("Fire");
        // Frames stepped after the release would reveal shots that were still owed and fired late.
        f.Host.Step(3, dt);
        Assert.Equal(shots, before - rifle.bulletsLeft);
    }

    [Fact]
    public void A_tap_after_a_pause_fires_at_once_and_a_frozen_audio_clock_still_fires_on_game_time()
    {
        using var f = new WeaponsFixture();
        var rifle = f.Ready("assault_rifle", w => w.fireRate = 0.097f);
        // a sound device that mixes nothing: the audio clock stands still
        var engine = AudioEngine.Of(f.Runtime);
        engine.AttachDevice(48000);
        // Syncing at the start of each frame makes the clock follow the device. As the device
        // mixes nothing, the clock never moves.
        f.Runtime.FrameStart.Add(engine.SyncClock);
        f.Seconds(2.1f);   // the released trigger reads the (frozen) clock
        int before = rifle.bulletsLeft;
        f.Controls.Hold("Fire");
        f.Frames(1);
        Assert.Equal(before - 1, rifle.bulletsLeft);
        // One frame of the half second has already been stepped, so the total hold matches the
        // other tests and the same six shots are expected.
        f.Seconds(0.5f - WeaponsFixture.Dt);
        f.Controls.Release("Fire");
        // The weapon has noticed that the audio clock stands still and has gone over to game time.
        Assert.True(rifle.audioDisabled);
        Assert.Equal(6, before - rifle.bulletsLeft);
    }

    // mode, presses of 0.6 s each, shots expected
    [Theory]
    [InlineData("semi", 1, 1)]
    [InlineData("semi", 3, 3)]
    [InlineData("burst", 1, 3)]
    [InlineData("burst", 2, 6)]
    [InlineData("auto", 1, 6)]
    public void Each_press_fires_what_the_mode_allows(string mode, int presses, int shots)
    {
        using var f = new WeaponsFixture();
        var rifle = f.Ready("battle_rifle", w =>
        {
            w.fireRate = 0.1f;
            w.semiAuto = mode == "semi";
            w.burstFire = mode == "burst";
        });
        int before = rifle.bulletsLeft;
        for (int i = 0; i < presses; i++)
        {
            // At 0.1 s a shot, automatic fire has shots due from 0 to 0.5 s, which makes six. A
            // 0.6 s hold would let in a seventh, since a shot may go a fifth of the rate early, at
            // 0.58 s. The other modes are held longer to show that holding adds nothing.
            f.Hold("Fire", mode == "auto" ? 0.55f : 0.6f);
            f.Seconds(0.3f);
        }
        Assert.Equal(shots, before - rifle.bulletsLeft);
    }

    [Fact]
    public void Switching_away_mid_burst_cancels_the_rest_of_it()
    {
        using var f = new WeaponsFixture();
        f.Slot("pistol").haveWeapon = true;
        var rifle = f.Ready("battle_rifle", w => { w.burstFire = true; w.semiAuto = false; w.fireRate = 0.2f; });
        int before = rifle.bulletsLeft;
        f.Controls.Hold("Fire");
        f.Frames(2);
        // Two frames are far less than the 0.2 s between shots, so the burst is caught after its
        // first round.
        Assert.Equal(1, before - rifle.bulletsLeft);
        f.Weapons.StartCoroutine(f.Weapons.SelectWeapon(1, false, false));
        // Long enough for the other two rounds, due at 0.2 and 0.4 s, to have gone off if the
        // switch had not cancelled them. The trigger stays held throughout.
        f.Seconds(0.8f);
        f.Controls.Release("Fire");
        f.Frames(1);
        Assert.Equal(1, before - rifle.bulletsLeft);
        // The counter goes back to zero, so drawing the rifle again does not resume a half-fired
        // burst.
        Assert.Equal(0, rifle.burstShotsFired);
    }

    // starting mode (semi, burst, burstAndAuto, pellets) → mode after one press and the flash fade rate
    [Theory]
    [InlineData(false, false, false, 1, "semi", 3.5f)]
    [InlineData(true, false, false, 1, "auto", 6.5f)]
    [InlineData(true, false, true, 1, "burst", 6.5f)]
    [InlineData(false, true, true, 1, "auto", 6.5f)]
    [InlineData(false, false, false, 8, "semi", 2f)]
    public void The_fire_mode_key_cycles_the_modes_and_sets_the_flash_fade(bool semi, bool burst, bool burstAndAuto, int pellets, string after, float reduction)
    {
        // The key steps from auto to semi, from semi to burst if the weapon has both modes and
        // otherwise to auto, and from burst to auto. The fade is 3.5 for semi and 6.5 for burst or
        // auto, while a semi weapon with several pellets gets 2.
        using var f = new WeaponsFixture();
        var rifle = f.Ready("assault_rifle", w =>
        {
            w.semiAuto = semi;
            w.burstFire = burst;
            w.burstAndAuto = burstAndAuto;
            w.projectileCount = pellets;
        });
        f.Press("Fire Mode");
        Assert.Equal(after, rifle.FireModeName);
        Assert.Equal(reduction, rifle.muzzleFlashReduction);
        f.Frames(1);
        Assert.Equal(after, rifle.FireModeName);   // one press, one change
    }

    [Fact]
    public void The_flash_fade_rate_is_set_by_the_starting_mode()
    {
        using var f = new WeaponsFixture();
        // No key is pressed here, so the rates must already be set when the weapon is readied.
        Assert.Equal(3.5f, f.Ready("pistol").muzzleFlashReduction);
        Assert.Equal(2f, f.Ready("shotgun").muzzleFlashReduction);
        Assert.Equal(6.5f, f.Ready("smg").muzzleFlashReduction);
    }

    [Fact]
    public void An_empty_gun_clicks_once_per_press_and_does_not_fire()
    {
        using var f = new WeaponsFixture();
        // Both the clip and the reserve are emptied, so no reload can refill the gun between
        // presses.
        var pistol = f.Ready("pistol", w => { w.bulletsLeft = 0; w.ammo = 0; });
        for (int i = 0; i < 3; i++)
        {
            f.Hold("Fire", 0.5f);
            f.Seconds(0.1f);
        }
        Assert.Equal(3, f.Plays(pistol.noammoSnd).Count());
        Assert.Empty(f.Plays(pistol.fireSnd));
    }

    [Fact]
    public void Nothing_fires_until_the_switch_is_over_and_the_weapon_is_ready()
    {
        using var f = new WeaponsFixture();
        var rifle = f.Slot("assault_rifle");
        f.Seconds(2.2f);
        rifle.haveWeapon = true;
        float start = f.Now;
        f.Weapons.StartCoroutine(f.Weapons.SelectWeapon(rifle.weaponNumber, false, false));
        f.Controls.Hold("Fire");
        // The magazine starts full, so the first drop below its capacity marks the first shot.
        // Fire is held from the start of the switch, which makes that the earliest moment the
        // weapon allows.
        Assert.True(f.Until(() => rifle.bulletsLeft < rifle.bulletsPerClip, 2f));
        Assert.True(f.Now - start >= PlayerWeapons.SwitchDuration, $"first shot {f.Now - start:0.000} s after the switch began");
    }

    [Fact]
    public void The_session_equipping_the_weapon_at_load_is_silent_and_instant()
    {
        using var f = new WeaponsFixture();
        var rifle = f.Slot("assault_rifle");
        rifle.haveWeapon = true;
        f.Frames(2);
        f.Weapons.SelectWeaponByDorn(rifle.weaponNumber);
        // Read with no frame stepped since the call, so the selection must be complete when it
        // returns.
        Assert.Equal(rifle.weaponNumber, f.Weapons.currentWeapon);
        Assert.Equal("IdleForward", rifle.AnimatorComponent!.lastTrigger);
        f.Frames(10);
        Assert.Empty(f.Plays(f.Weapons.changesnd));
    }

    [Fact]
    public void A_shotgun_shot_into_flesh_damages_once_per_pellet_spends_one_shell_and_shows_three_impacts()
    {
        using var f = new WeaponsFixture();
        var shotgun = f.Ready("shotgun");
        var target = f.Target(new Vector3(0f, 1.7f, 3f), new Vector3(4f, 4f, 0.5f), layer: 1, tag: "Flesh");
        var breakable = target.AddComponent<Strikeline.Game.World.BreakableObject>();
        int impacts = 0, fleshImpacts = 0;
        shotgun.Hit += (_, _, flesh) => { impacts++; if (flesh) fleshImpacts++; };
        int shells = shotgun.bulletsLeft;
        f.Press("Fire");
        // All eight pellets count at full damage, though the event that shows impacts is raised
        // only three times. Damage must therefore not be tied to the impact effects.
        Assert.Equal(8 * shotgun.damage, breakable.damageTaken);
        Assert.Equal(shells - 1, shotgun.bulletsLeft);
        Assert.Equal(3, fleshImpacts);
        Assert.Equal(3, impacts);
    }

    [Fact]
    public void A_full_draw_gives_every_arrow_of_a_volley_the_bonus()
    {
        using var f = new WeaponsFixture();
        var bow = f.Ready("bow", w => w.projectileCount = 3);
        // Held past the maximum so that the draw is surely full despite frame rounding.
        f.Hold("Fire", bow.maxHoldTime + 0.2f);
        Assert.True(f.Until(() => bow.ammo < 12, 2f));
        var arrows = f.Pool.objRegistry[bow.projectilePoolIndex].pooledObjs.Where(o => o.activeSelf).Select(o => o.GetComponent<ArrowObject>()!).ToList();
        Assert.Equal(3, arrows.Count);
        Assert.All(arrows, a => Assert.Equal(a.damageAdd, a.damageAddAmt, 3));
        // The hold multiplier is cleared by the time the volley is out. Clearing it after the
        // first arrow would leave the other two without the bonus.
        Assert.Equal(0f, bow.fireHoldMult);
    }
}

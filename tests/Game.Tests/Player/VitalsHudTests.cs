/*
 * Runs a whole mission without a display and checks how damage, hunger, pausing and restarting
 * show up in the player's state, the HUD and the sound log. Playing starts a mission and closes
 * the objective panel; tests that need the panel, or their own buttons, build the fixture
 * themselves. Blocking and Attacker set up the two sides of a blocked hit, and Plays counts
 * sounds. Hits are mostly applied by calling the player directly, so their effects can be read
 * with or without a further step.
 */
using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Session;
using Strikeline.Game.Tests.Session;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Player;

/// <summary>The player's damage feedback, death, labels and overlays in a running mission (headless, fake clock).</summary>
public class VitalsHudTests
{
    /// <summary>
    /// A caller that passes controls must have installed them already; with none, a set is
    /// installed before the mission starts. The objective panel has to be closed because input does
    /// not reach the player while it is up.
    /// </summary>
    private static SessionFixture Playing(TestControls? controls = null)
    {
        var f = new SessionFixture();
        if (controls == null) TestControls.Install(f.Runtime);
        f.Start(new[] { new TestLevel(Enemies: 2) }, gameHud: true);
        f.Ui!.OnOkBtnCick();
        f.Host.Step();
        return f;
    }

    /// <summary>
    /// Matches by clip name, so clips that share a name are counted together. A missing clip counts
    /// as zero plays.
    /// </summary>
    private static int Plays(SessionFixture f, AudioClip? clip)
        => clip == null ? 0 : AudioEngine.Of(f.Runtime).PlayLog.Count(p => p.Clip == clip.name);

    /// <summary>A raised blocking weapon in the player's hands.</summary>
    private static WeaponBehavior Blocking(SessionFixture f, bool onlyMelee = false)
    {
        var w = f.Weapons.Slot(f.Weapons.currentWeapon)!;
        w.zoomIsBlock = true;
        // A blocked hit loses three quarters of its damage.
        w.blockDefenseAmt = 0.75f;
        w.blockCoverage = 0f;
        w.onlyBlockMelee = onlyMelee;
        w.fireRate = 0.5f;
        // Puts the last swing well over one fireRate (0.5 s) in the past. Setting this to the
        // present time makes the weapon count as mid-swing, when it cannot block.
        w.shootStartTime = -10f;
        w.blockSound = SoundKit.Impact(Surface.Metal);
        // The block is raised by the player's zoomed flag, not by anything on the weapon.
        f.Vitals.zoomed = true;
        return w;
    }

    private static Transform Attacker(SessionFixture f, Vector3 offset)
    {
        var a = new GameObject("Attacker");
        var p = f.Vitals.transform;
        // The offset is turned with the player, so +Z is in front and -Z behind whichever way the
        // player faces.
        a.transform.position = p.position + p.rotation * offset;
        return a.transform;
    }

    [Theory]
    // attacker: F in front, B behind, N none; melee; the weapon blocks only melee; mid-swing; hit points left
    [InlineData('F', true, false, false, 90f)]      // 40 × (1 − 0.75) = 10
    [InlineData('F', false, false, false, 90f)]
    [InlineData('B', true, false, false, 60f)]
    [InlineData('N', true, false, false, 60f)]      // no attacker: never blocked
    [InlineData('F', false, true, false, 60f)]      // a shot at a melee-only block
    [InlineData('F', true, false, true, 60f)]       // the weapon is mid-swing
    public void A_block_stops_most_of_a_hit_from_the_front(char from, bool melee, bool onlyMelee, bool swinging, float expectedHp)
    {
        using var f = Playing();
        var w = Blocking(f, onlyMelee);
        if (swinging) w.shootStartTime = Time.time;
        var attacker = from switch { 'F' => Attacker(f, new Vector3(0, 0, 3)), 'B' => Attacker(f, new Vector3(0, 0, -3)), _ => null };
        f.Vitals.hitPoints = 100f;
        f.Vitals.ApplyDamage(40f, attacker, melee);
        Assert.Equal(expectedHp, f.Vitals.hitPoints, 3);
        // Of 100 points a blocked hit of 40 leaves 90 and an unblocked one 60, so the expected
        // value also tells which sound and flash to look for.
        bool blocked = expectedHp == 90f;
        Assert.Equal(blocked ? 1 : 0, Plays(f, w.blockSound));
        Assert.Equal(!blocked, f.Vitals.painFadeObj!.activeSelf);       // a blocked hit shows no flash
    }

    [Fact]
    public void Each_hit_is_judged_on_its_own_a_hit_from_behind_after_a_block_flashes_and_hurts()
    {
        using var f = Playing();
        var p = f.Vitals;
        Blocking(f);
        p.hitPoints = 100f;
        p.ApplyDamage(40f, Attacker(f, new Vector3(0, 0, 3)), true);
        Assert.False(p.painFadeObj!.activeSelf);
        // The two pain sounds are added up because either may be chosen; what matters is whether
        // one played.
        Assert.Equal(0, Plays(f, p.painLittle) + Plays(f, p.painBig));

        p.ApplyDamage(20f, Attacker(f, new Vector3(0, 0, -3)), true);
        // The blocked hit took 10 and this one lands in full: 90 − 20 = 70.
        Assert.Equal(70f, p.hitPoints, 3);
        Assert.True(p.painFadeObj.activeSelf);
        Assert.Equal(1, Plays(f, p.painLittle) + Plays(f, p.painBig));
    }

    [Fact]
    public void Death_runs_once_one_failed_panel_and_a_starving_tick_never_kills_the_dead_again()
    {
        using var f = Playing();
        var p = f.Vitals;
        p.usePlayerHunger = true;
        // Hunger at its maximum is what makes the starving ticks run.
        p.hungerPoints = p.maxHungerPoints;
        p.hitPoints = 4f;
        f.Seconds(3.5);                                   // one starving tick: 4 − 5 → dead
        Assert.False(p.IsAlive);
        Assert.Equal(HudPanel.failed, f.Ui!.Shown);
        Assert.Equal(1, Plays(f, p.die));

        p.SendMessage("Die");                             // a second hazard in the same life
        // Hiding the panel and restarting time clears the traces of the first death, so a second
        // one would show the panel again.
        f.Ui.LevelFailedPanel!.SetActive(false);
        Time.timeScale = 1f;
        f.Seconds(10);                                    // further starving ticks find the player dead
        Assert.Equal(1, Plays(f, p.die));
        Assert.False(f.Ui.LevelFailedPanel.activeSelf);
        // Still 4 − 5 = -1: the later ticks took nothing more.
        Assert.Equal(-1f, p.hitPoints);
    }

    /// <summary>
    /// The limits belong to the worse colour: exactly 25 is red and exactly 40 is yellow.
    /// </summary>
    [Theory]
    [InlineData(25f, "red")]
    [InlineData(25.5f, "yellow")]
    [InlineData(40f, "yellow")]
    [InlineData(40.5f, "normal")]
    public void The_health_label_turns_yellow_then_red(float hp, string colour)
    {
        using var f = Playing();
        var p = f.Vitals;
        p.ApplyDamage(100f - hp, null, false);
        var expected = colour switch { "red" => FPSPlayer.LowHealthColor, "yellow" => FPSPlayer.WarnHealthColor, _ => p.HealthText!.textColor };
        // Read without a step in between, so the colour must be set while the damage is applied.
        Assert.Equal(expected, p.healthUiText!.color);
    }

    /// <summary>
    /// The damage is taken from 100: 97.5 leaves 2.5, shown as 2, while 96.5 leaves 3.5, shown as
    /// 4. The first row is the one that tells this rounding from rounding halves up.
    /// </summary>
    [Theory]
    [InlineData(97.5f, "2")]
    [InlineData(96.5f, "4")]
    [InlineData(62.5f, "38")]
    [InlineData(150f, "0")]                            // dead: the HUD's labels do not show negative health
    public void Both_health_labels_show_the_hit_points_rounded_halves_to_even(float damage, string text)
    {
        using var f = Playing();
        f.Vitals.ApplyDamage(damage, null, false);
        f.Host.Step();
        Assert.Equal(text, f.Vitals.healthUiText!.text);
        Assert.Equal(text, f.Vitals.HealthText2!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_label_is_rewritten_only_when_its_value_changes()
    {
        using var f = Playing();
        var label = f.Vitals.healthUiText!;
        Assert.Equal("100", label.text);                  // the first frame wrote it
        // A text the HUD would not write itself: if it survives the next steps, the label was left
        // alone.
        label.text = "scribbled";
        f.Host.Step(3);
        Assert.Equal("scribbled", label.text);
        f.Vitals.ApplyDamage(1f, null, false);
        f.Host.Step();
        Assert.Equal("99", label.text);
    }

    /// <summary>
    /// Yellow has begun by 70 and red by 90.5, which is shown as 90 because halves round to even.
    /// </summary>
    [Theory]
    [InlineData(60f, "Hunger : 60", "normal")]
    [InlineData(65f, "Hunger : 65", "normal")]
    [InlineData(70f, "Hunger : 70", "yellow")]
    [InlineData(85f, "Hunger : 85", "yellow")]
    [InlineData(90.5f, "Hunger : 90", "red")]
    public void The_hunger_label_counts_and_colours(float hunger, string text, string colour)
    {
        using var f = Playing();
        var p = f.Vitals;
        p.usePlayerHunger = true;
        p.UpdateHunger(hunger);
        f.Host.Step(2);                                   // the label comes up, then draws
        Assert.Equal(text, p.HungerUIText!.text);
        var expected = colour switch { "red" => FPSPlayer.VitalsBadColor, "yellow" => FPSPlayer.VitalsWarnColor, _ => p.HungerText!.textColor };
        Assert.Equal(expected, p.HungerUIText.color);
        Assert.True(p.hungerUiObj!.activeSelf);
        Assert.False(p.thirstUiObj!.activeSelf);            // thirst is not in use
    }

    [Fact]
    public void The_pause_key_resumes_only_the_pause_it_made()
    {
        using var f = new SessionFixture();
        var controls = TestControls.Install(f.Runtime);
        f.Start(new[] { new TestLevel() }, gameHud: true);
        f.Ui!.OnOkBtnCick();
        f.Host.Step();
        // The step after the release lets the next call give a new down edge.
        void P() { controls.Hold("Pause"); f.Host.Step(); controls.Release("Pause"); f.Host.Step(); }

        P();
        Assert.Equal(0f, f.Runtime.Clock.timeScale);
        Assert.True(f.Vitals.paused);
        Assert.True(f.Ui.pausedHint!.activeSelf);        // a frozen game says why
        P();
        Assert.Equal(1f, f.Runtime.Clock.timeScale);
        Assert.False(f.Ui.pausedHint.activeSelf);

        Time.timeScale = 0f;                              // stopped by something else
        // The key did not make this stop, so pressing it must leave time at zero.
        P();
        Assert.Equal(0f, f.Runtime.Clock.timeScale);
    }

    [Fact]
    public void No_key_reaches_the_player_while_a_panel_is_up_or_it_is_dead()
    {
        using var f = new SessionFixture();
        var controls = TestControls.Install(f.Runtime);
        f.Start(new[] { new TestLevel() }, gameHud: true);
        var input = f.Prefab.Input;
        // Leaves the button down, so the caller has to release it. Forward relies on this: it
        // stays held while the pause panel is up, and moveY returns to 1 after resuming with no
        // new press.
        void Hold(string b) { controls.Hold(b); f.Host.Step(); }

        Hold("Jump");                                     // the objective is up
        Assert.False(input.jumpHold);
        controls.Release("Jump");
        f.Ui!.OnOkBtnCick();
        f.Host.Step(2);
        Hold("Forward");
        Assert.Equal(1f, input.moveY);
        f.Ui.ShowPausePanel();
        f.Host.Step();
        Assert.Equal(0f, input.moveY);
        f.Ui.PausePanel!.GetComponent<GamePlayPanel>()!.OnResumeBtnClick();
        f.Host.Step(2);
        Assert.Equal(1f, input.moveY);
        // Far more than the player's health, so the checks below are made on a dead player.
        f.Vitals.ApplyDamage(500f, null, false);
        controls.Release("Forward");
        f.Host.Step();
        Hold("Jump");
        Assert.False(input.jumpPress || input.jumpHold);
        Assert.Equal(0f, input.moveY);
    }

    [Fact]
    public void The_help_label_starts_empty_and_each_help_press_shows_or_hides_the_key_list()
    {
        using var f = new SessionFixture();
        var controls = TestControls.Install(f.Runtime);
        f.Start(new[] { new TestLevel() }, gameHud: true);
        f.Ui!.OnOkBtnCick();
        f.Host.Step(2);
        var help = f.Vitals.helpGuiObj!.GetComponent<Text>()!;
        Assert.Equal("", help.text);
        f.Seconds(8);                                     // long after the start, the player never moved
        // Leaves the key down; each release below is followed by a step, so that the next press
        // counts as a new one.
        void Press() { controls.Hold("Help"); f.Host.Step(); }
        Press();
        Assert.Equal(HelpText.KeyList, help.text);
        Assert.True(help.enabled);
        controls.Release("Help"); f.Host.Step();
        Press();
        // Hiding turns the label off instead of emptying its text.
        Assert.False(help.enabled);
        controls.Release("Help"); f.Host.Step();
        Press();
        Assert.True(help.enabled);
    }

    [Fact]
    public void A_level_opens_on_black_for_0_8_seconds_then_fades_in_over_1_5()
    {
        using var f = new SessionFixture().Start(new[] { new TestLevel() }, gameHud: true);
        var fade = f.Vitals.levelLoadFadeObj!;
        var img = fade.GetComponent<Image>()!;
        f.Seconds(0.7);
        Assert.True(fade.activeSelf);
        Assert.Equal(1f, img.color.a);
        // The time is now 1.55 s, and 0.75 s of the 1.5 s fade leaves an alpha of about 0.5.
        f.Seconds(0.85);                                  // about 0.75 s into the fade
        Assert.InRange(img.color.a, 0.4f, 0.6f);
        // At 2.45 s the fade, due to end at 2.3 s, is over and its object is switched off.
        f.Seconds(0.9);
        Assert.False(fade.activeSelf);
    }

    [Fact]
    public void The_pain_flash_starts_at_its_strength_and_is_gone_after_its_length_over_1_15()
    {
        using var f = Playing();
        var p = f.Vitals;
        p.ApplyDamage(10f, null, false);
        var img = p.painFadeImage!;
        Assert.InRange(img.color.a, 0.55f, 0.7f);          // the image's own 0.6, plus up to 0.1 at random, first frame fading
        f.Seconds(0.7);                                   // 0.75 / 1.15 = 0.65 s
        Assert.Equal(0f, img.color.a);
    }

    [Fact]
    public void A_hit_during_the_pain_flash_starts_it_over_and_a_later_one_after_it_ended_shows_it_again()
    {
        using var f = Playing();
        var p = f.Vitals;
        var img = p.painFadeImage!;
        p.ApplyDamage(10f, null, false);
        f.Seconds(0.4);
        Assert.InRange(img.color.a, 0.05f, 0.35f);         // fading
        p.ApplyDamage(10f, null, false);
        Assert.InRange(img.color.a, 0.55f, 0.7f);          // back at its strength
        // The first flash would have ended about 0.65 s after its hit, and 0.8 s have passed since
        // then. An alpha above zero here can come only from the restarted fade.
        f.Seconds(0.4);
        Assert.InRange(img.color.a, 0.05f, 0.35f);         // fading from the second hit, not gone with the first
        f.Seconds(2.5);                                   // past the routine's whole run
        Assert.Equal(0f, img.color.a);
        p.ApplyDamage(10f, null, false);
        // A flash that has run out must not keep the next one from starting.
        Assert.InRange(img.color.a, 0.55f, 0.7f);
    }

    [Fact]
    public void Restart_freezes_the_player_fades_to_black_and_reloads_the_mission()
    {
        using var f = Playing();
        var old = f.Vitals;
        // Time is stopped first to show that a restart sets it going again; the fade below needs a
        // running clock.
        Time.timeScale = 0f;
        old.RestartMap();
        Assert.True(old.restarting);
        Assert.Equal(1f, f.Runtime.Clock.timeScale);
        f.Seconds(0.6);
        Assert.InRange(old.levelLoadFadeObj!.GetComponent<Image>()!.color.a, 0.4f, 0.6f);
        f.Seconds(0.8);
        // The player is looked up again by tag because the reload builds a new one, while old
        // still refers to the one before.
        var now = GameObject.FindWithTag(PlayerPrefab.PlayerTag)!.GetComponent<FPSPlayer>();
        Assert.NotSame(old, now);
        Assert.False(now!.restarting);
    }

    /// <summary>
    /// In the second row 10 − 20 stops at 0 and 190 + 30 stops at 200. In the third the player is
    /// not hungry, so the food is refused: health stays the same and the object remains.
    /// </summary>
    [Theory]
    // hunger, food's hunger value, health, food's health value → hunger and health after, and whether the food is gone
    [InlineData(50f, 20, 100f, 30, 30f, 130f, true)]
    [InlineData(10f, 20, 190f, 30, 0f, 200f, true)]    // never below 0 hunger nor past the health cap
    [InlineData(0f, 20, 100f, 30, 0f, 100f, false)]    // fed: only the full sound
    public void Food_takes_hunger_away_and_gives_health_back(float hunger, int food, float hp, int heal, float hungerAfter, float hpAfter, bool used)
    {
        using var f = Playing();
        var p = f.Vitals;
        p.usePlayerHunger = true;
        p.hungerPoints = hunger;
        p.hitPoints = hp;
        var go = new GameObject("Ration");
        var pickup = go.AddComponent<FoodPickup>();
        pickup.hungerToRemove = food;
        pickup.healthToRestore = heal;
        pickup.removeOnUse = true;
        // Gives the new pickup its first frames before it is used.
        f.Host.Step(2);
        go.SendMessage("PickUpItem", p.gameObject);
        f.Host.Step();
        Assert.Equal(hungerAfter, p.hungerPoints);
        Assert.Equal(hpAfter, p.hitPoints);
        Assert.Equal(used, go.IsDestroyed);
    }

    [Fact]
    public void A_drink_takes_thirst_away_and_the_lean_collider_passes_hits_on_unblocked()
    {
        using var f = Playing();
        var p = f.Vitals;
        p.usePlayerThirst = true;
        p.thirstPoints = 40f;
        var drink = new GameObject("Canteen").AddComponent<DrinkPickup>();
        drink.thirstToRemove = 25;
        var lean = new GameObject("Lean").AddComponent<LeanColliderDamage>();
        // The block is raised so that the full loss of 30 below proves it was passed over.
        Blocking(f);
        f.Host.Step(2);
        drink.PickUpItem();
        Assert.Equal(15f, p.thirstPoints);
        Assert.False(drink.IsDestroyed);                  // not removed on use
        lean.ApplyDamage(30f);
        Assert.Equal(70f, p.hitPoints);                   // no attacker: the raised block does not stop it
    }
}

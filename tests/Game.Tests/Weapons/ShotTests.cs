/*
 * Follows a shot from the weapon to its effect: spread, head damage, knife swings, a grenade
 * thrown off hand, view climb and aiming. Each test readies a weapon in its own WeaponsFixture,
 * sets the fields that matter, and then presses or holds a key or calls the weapon directly.
 * Values that an action should change are read beforehand and compared afterwards. Effects that
 * take time, such as a swing, a fuse or a zoom, are given game time before they are checked.
 */
using System.Numerics;
using Strikeline.Game.Npc;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Weapons;

public sealed class ShotTests
{
    // selectable, semi, zoomed, crouched → the spread the shot uses (the rifle's base spread is 0.02)
    [Theory]
    [InlineData(false, false, false, false, 0.02f)]
    [InlineData(true, true, false, false, 0.01f)]
    [InlineData(true, true, true, false, 0.004f)]
    [InlineData(true, false, true, false, 0.02f / 3f)]
    [InlineData(false, false, false, true, 0.015f)]
    [InlineData(true, true, true, true, 0.003f)]
    public void Spread_narrows_in_semi_automatic_aimed_and_crouched(bool selectable, bool semi, bool zoomed, bool crouched, float expected)
    {
        // The factors combine: semi-automatic halves 0.02 to 0.01, aiming makes it 0.004 in
        // semi-automatic and a third in automatic, and crouching takes three quarters of the
        // result, so all together give 0.004 × 0.75 = 0.003.
        using var f = new WeaponsFixture();
        var rifle = f.Ready("assault_rifle", w => { w.shotSpread = 0.02f; w.fireModeSelectable = selectable; w.semiAuto = semi; w.useRecoilIncrease = false; });
        // Set directly, with no frame before SprayDirection, so the player's own update cannot
        // overwrite them.
        f.Player.Player.zoomed = zoomed;
        f.Player.Walker.crouched = crouched;
        var d = rifle.SprayDirection();
        Assert.Equal(expected, rifle.shotSpreadAmt, 5);
        // Turns the direction back into the weapon's own axes, where X and Y are its sideways and
        // vertical drift. The drift is checked as a range because it may fall anywhere within the
        // spread.
        var local = Vector3.Transform(d, Quaternion.Inverse(rifle.transform.rotation));
        Assert.InRange(MathF.Abs(local.X), 0f, expected + 1e-5f);
        Assert.InRange(MathF.Abs(local.Y), 0f, expected + 1e-5f);
    }

    [Fact]
    public void One_rifle_shot_into_an_enemy_head_kills_it_and_shows_the_hit_marker()
    {
        using var f = new WeaponsFixture();
        // Without spread or kick the shot goes exactly where the view points.
        var rifle = f.Ready("assault_rifle", w => { w.shotSpread = 0f; w.useWeaponKick = false; });
        var npc = NpcPrefabs.Spawn(NpcArchetype.soldier, new Vector3(0f, 0f, 6f), 180f);
        var damage = npc.GetComponent<CharacterDamage>()!;
        f.Frames(2);
        // The head is recognised as the first hit zone whose damage multiplier is above 1.
        var head = npc.GetComponentsInChildren<LocationDamage>(true).First(l => l.damageMultiplier > 1f);
        // look straight at the head
        var eye = f.Player.MainCamera.transform.position;
        var to = head.transform.position - eye;
        // Pitch alone is enough, as the soldier stands straight ahead: the angle is the arcsine of
        // height over distance, in degrees.
        f.Player.Look.rotationY = MathF.Asin(to.Y / to.Length()) * Mathf.Rad2Deg;
        f.Frames(3);
        float hp = damage.hitPoints;
        float marked = f.Player.Player.hitMarkTime;
        f.Press("Fire");
        // 30 damage times 4 for the head: more than the soldier's 100 hit points
        Assert.True(hp > rifle.damage && hp <= rifle.damage * head.damageMultiplier);
        Assert.False(damage.IsAlive);
        Assert.True(f.Player.Player.hitMarkTime > marked);
    }

    [Fact]
    public void A_knife_swings_right_then_left_and_the_blow_lands_after_the_swing_delay()
    {
        using var f = new WeaponsFixture();
        var knife = f.Ready("knife");
        var target = f.Target(new Vector3(0f, 1.9f, 1.2f), new Vector3(1.5f, 1.5f, 0.3f), layer: 1);
        var prop = target.AddComponent<Strikeline.Game.World.BreakableObject>();
        // Fire stays held through the first swing, yet the damage below must equal a single blow.
        f.Controls.Hold("Fire");
        f.Frames(1);
        // The first swing sets the trigger MeleeSwingLeft and the second MeleeSwingRight.
        Assert.Equal("MeleeSwingLeft", knife.AnimatorComponent!.lastTrigger);
        // The swing has started but the blow has not landed, so the prop is still unharmed.
        Assert.Equal(0f, prop.damageTaken);
        f.Seconds(knife.meleeSwingDelay + 0.05f);
        Assert.Equal(knife.damage, prop.damageTaken);
        f.Controls.Release("Fire");
        // Lets the first swing finish, so that the next press starts a new one.
        f.Seconds(0.6f);
        f.Press("Fire");
        Assert.Equal("MeleeSwingRight", knife.AnimatorComponent.lastTrigger);
    }

    [Fact]
    public void The_grenade_key_throws_one_off_hand_and_brings_the_rifle_back()
    {
        using var f = new WeaponsFixture();
        var grenade = f.Slot("grenade");
        grenade.haveWeapon = true;
        int grenades = grenade.ammo;
        var rifle = f.Ready("assault_rifle");
        f.Controls.Hold("Throw Grenade");
        Assert.True(f.Until(() => f.Weapons.currentWeapon == grenade.weaponNumber, 1f));
        Assert.True(f.Weapons.offhandThrowActive);
        f.Seconds(1.2f);
        // Holding the key builds up the throw; the grenade leaves the hand, and the count falls,
        // once the key is released.
        Assert.True(grenade.fireHoldMult > 0f);
        f.Controls.Release("Throw Grenade");
        Assert.True(f.Until(() => grenade.ammo == grenades - 1, 2f));
        Assert.True(f.Until(() => f.Weapons.currentWeapon == rifle.weaponNumber, 2f));
        Assert.False(f.Weapons.offhandThrowActive);
        // Single also proves that exactly one grenade was thrown.
        var thrown = f.Pool.objRegistry[grenade.projectilePoolIndex].pooledObjs.Single(o => o.activeSelf);
        Assert.True(thrown.transform.position.Z > 1f, $"the grenade flew forward: {thrown.transform.position}");
        // the fuse burns down and the grenade blows up; once its bang has rung out the copy is back in its pool
        var bang = thrown.GetComponent<Strikeline.Game.Weapons.Explosives.ExplosiveObject>()!;
        Assert.True(f.Until(() => bang.audioPlayed, grenade.fuseTime + 0.5f));
        Assert.True(f.Until(() => !thrown.activeSelf, 6f));
        // The copy will be handed out again, so its detonated flag must be cleared by the time it
        // is back.
        Assert.False(bang.detonated);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Only_a_weapon_with_view_climb_raises_the_look(bool climb, bool raised)
    {
        using var f = new WeaponsFixture();
        // The growth of recoil is switched off, so a rise in recoilY comes from the view climb
        // being tested.
        f.Ready("assault_rifle", w => { w.useViewClimb = climb; w.useRecoilIncrease = false; });
        float before = f.Player.Look.recoilY;
        f.Press("Fire");
        Assert.Equal(raised, f.Player.Look.recoilY > before);
    }

    [Fact]
    public void Aiming_narrows_the_view_to_the_weapon_s_zoom_and_brings_its_sights_to_the_centre()
    {
        using var f = new WeaponsFixture();
        var rifle = f.Ready("assault_rifle");
        var cam = f.Player.MainCamera.GetComponent<Camera>()!;
        var weaponCam = f.Player.MainCamera.transform.Find("Weapon Camera")!.GetComponent<Camera>()!;
        float rest = cam.fieldOfView;
        f.Player.Player.zoomed = true;
        f.Seconds(1f);
        // Compared in whole degrees. The weapon camera uses a view 20 degrees narrower than the
        // main one.
        Assert.Equal(rifle.zoomFOV, cam.fieldOfView, 0);
        Assert.Equal(rifle.zoomFOV - 20f, weaponCam.fieldOfView, 0);
        // In viewport coordinates 0.5 is the centre and Y grows upwards, so the muzzle must sit in
        // the middle sideways and at or slightly below the centre in height.
        var muzzle = weaponCam.WorldToViewportPoint(rifle.transform.GetChild(0).Find("Muzzle")!.position);
        Assert.Equal(0.5f, muzzle.X, 2);
        Assert.InRange(muzzle.Y, 0.35f, 0.5f);
        Assert.Equal(f.Player.Look.sensitivity * rifle.zoomSensitivity, f.Player.Look.sensitivityAmt, 3);
        f.Player.Player.zoomed = false;
        f.Seconds(1f);
        Assert.Equal(rest, cam.fieldOfView, 0);
    }
}

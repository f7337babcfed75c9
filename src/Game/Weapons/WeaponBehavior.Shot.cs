using System.Collections;
using System.Numerics;
using Strikeline.Game.Npc;
using Strikeline.Game.Player;
using Strikeline.Game.Weapons.Explosives;
using Strikeline.Game.World;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// Carrying out a shot the gate let through: the kick and the spent round of a gun, the swing of a melee blow,
/// then per pellet a spread direction and a ray, a sphere sweep or a pooled projectile, and the hit by layer.
/// </summary>
public partial class WeaponBehavior
{
    /// <summary>NPC body parts.</summary>
    public const int NpcLayer = 13;
    /// <summary>Breakable props.</summary>
    public const int BreakableLayer = 1;
    public const string FleshTag = "Flesh";
    public const string WaterTag = "Water";

    /// <summary>Raised for every hit a shot applies (after its damage), for the impact effects and tests.</summary>
    public event Action<WeaponBehavior, RaycastHit, bool>? Hit;

    private void StartShot()
    {
        StopCoroutine(nameof(FireOneShot));
        bool swing = IsMelee || meleeActive;
        // A gun shot carries on without waiting, so it runs here and now; only a swing waits for its blow to land.
        if (swing) StartCoroutine(nameof(FireOneShot));
        else
        {
            hitCount = 0;
            KickAndSpend();
            Pellets();
        }
    }

    /// <summary>The shot routine of a swing: the swing animation, the wait until the blow lands, then the sweep.</summary>
    public IEnumerator FireOneShot()
    {
        var w = FPSWalkerComponent;
        if (meleeActive && w != null && w.sprintActive) yield return new WaitForSeconds(0.15f);
        hitCount = 0;
        if (!IsMelee && !meleeActive)
        {
            KickAndSpend();
            Pellets();
            yield break;
        }
        Swing();
        float wait = meleeActive ? offhandMeleeDelay : ThirdPerson ? tpMeleeSwingDelay : meleeSwingDelay;
        yield return new WaitForSeconds(wait);
        Pellets();
    }

    /// <summary>A gun shot's kick and animation and the round it spends (one per shot, however many pellets).</summary>
    private void KickAndSpend()
    {
        if (useWeaponKick)
        {
            WeaponKick();
            Trigger("Fire");
            IronsightsComponent?.KickBack(Zoomed ? kickBackAmtZoom : kickBackAmtUnzoom);
        }
        if (doReload) bulletsLeft--;
        else ammo--;
        if (burstFire) burstShotsFired++;
    }

    /// <summary>Swings alternate right and left; a back-stab is always a right swing.</summary>
    private void Swing()
    {
        bool backstab = FPSPlayerComponent != null && FPSPlayerComponent.canBackstab;
        if ((swingSide || backstab) && !meleeActive)
        {
            CameraTrigger("CamMeleeSwingRight", 1.7f);
            Trigger("MeleeSwingRight");
            swingSide = false;
        }
        else
        {
            CameraTrigger("CamMeleeSwingLeft", 1.6f);
            if (!meleeActive)
            {
                Trigger("MeleeSwingLeft");
                swingSide = true;
            }
            else Trigger("Melee");
        }
    }

    /// <summary>Every pellet of the shot: a ray, a sweep or a projectile.</summary>
    private void Pellets()
    {
        var cam = mainCamTransform;
        if (cam == null) return;
        var player = playerObj != null ? playerObj.transform : cam;
        bool tp = ThirdPerson;
        bool dz = MouseLookComponent != null && MouseLookComponent.dzAiming;
        bool launched = false;
        for (int k = 0; k < projectileCount; k++)
        {
            direction = SprayDirection();
            var eye = player.position + player.up * 0.8f;
            float d1 = Vector3.Distance(cam.position, eye), d2 = Vector3.Distance(player.position, cam.position);
            var camFwd = cam.forward;
            var aimDir = camFwd + direction;
            var aimPoint = ShotRay(cam.position + camFwd * d1, aimDir, range, bulletMask, out var aimHit) ? aimHit.point : cam.position + aimDir * 20f;
            var toAim = aimPoint - eye;
            lookDirection = toAim.LengthSquared() > 0f ? Vector3.Normalize(toAim) : camFwd;

            if (meleeActive || IsMelee)
            {
                MeleeSweep(cam, camFwd, tp);
                if (meleeActive) return;
            }
            else if (projectilePoolIndex == 0) Hitscan(cam, camFwd, eye, d2, tp, dz);
            else
            {
                Launch(cam, camFwd, d2, tp, dz);
                launched = true;
            }
        }
        // the draw strength was given to every projectile of the shot; the next pull starts from nothing
        if (launched)
        {
            fireHoldTimer = 0f;
            fireHoldMult = 0f;
        }
    }

    private void Hitscan(Transform cam, Vector3 camFwd, Vector3 eye, float d2, bool tp, bool dz)
    {
        if (useTracers) EmitTracers(direction);
        if (!tp)
        {
            var dir = dz ? weaponLookDirection + direction : direction;
            if (ShotRay(cam.position, dir, range, bulletMask, out var hit))
            {
                HitObject(hit, weaponLookDirection + direction, false);
                UnderWater(hit, direction, weaponLookDirection + direction);
            }
            return;
        }
        if (!ShotRay(eye, lookDirection, range, bulletMask, out var first)) return;
        if (first.distance < 1.5f)
        {
            HitObject(first, lookDirection, false);
            UnderWater(first, lookDirection, lookDirection);
            return;
        }
        var dir2 = camFwd + direction;
        if (ShotRay(cam.position + camFwd * (d2 * 0.9f), dir2, range, bulletMask, out var second))
        {
            HitObject(second, dir2, false);
            UnderWater(second, dir2, dir2);
        }
    }

    /// <summary>A shot into water carries on below the surface (damage only, no effects).</summary>
    private void UnderWater(RaycastHit hit, Vector3 rayDir, Vector3 hitDir)
    {
        if (hit.collider == null || hit.collider.gameObject.tag != WaterTag) return;
        if (Physics.Raycast(hit.point, rayDir, out var below, range, liquidMask, QueryTriggerInteraction.Ignore))
            HitObject(below, hitDir, true);
    }

    /// <summary>
    /// The ray a shot follows: solid colliders of <paramref name="mask"/>, and water volumes even when they are
    /// triggers (other trigger volumes, such as destinations and pickups' reach, do not stop bullets).
    /// </summary>
    private static bool ShotRay(Vector3 from, Vector3 dir, float length, int mask, out RaycastHit hit)
    {
        bool solid = Physics.Raycast(from, dir, out hit, length, mask, QueryTriggerInteraction.Ignore);
        int water = mask & (1 << WaterLayer);
        if (water != 0 && Physics.Raycast(from, dir, out var w, solid ? hit.distance : length, water, QueryTriggerInteraction.Collide))
        {
            hit = w;
            return true;
        }
        return solid;
    }

    private void MeleeSweep(Transform cam, Vector3 camFwd, bool tp)
    {
        rangeAmt = meleeActive ? offhandMeleeRange : range;
        float radius = 0.3f * (capsule != null ? capsule.radius : 0.5f);
        float heightMod = FPSWalkerComponent != null ? FPSWalkerComponent.playerHeightMod : 0f;
        if (!tp)
        {
            var dir = weaponLookDirection + direction;
            if (Physics.SphereCast(cam.position, radius, dir, out var hit, rangeAmt * (1f + 0.5f * heightMod), bulletMask, QueryTriggerInteraction.Ignore)
                || Physics.Raycast(cam.position, dir, out hit, rangeAmt, bulletMask, QueryTriggerInteraction.Ignore))
                HitObject(hit, direction, false);
            return;
        }
        float zoom = CameraControlComponent != null ? CameraControlComponent.zoomDistance : 0f;
        if (Physics.SphereCast(cam.position, radius, camFwd, out var h, rangeAmt + zoom + 0.5f * rangeAmt * heightMod, bulletMask, QueryTriggerInteraction.Ignore)
            || Physics.Raycast(cam.position, camFwd, out h, rangeAmt + zoom, bulletMask, QueryTriggerInteraction.Ignore))
            HitObject(h, camFwd, false);
    }

    private void Launch(Transform cam, Vector3 camFwd, float d2, bool tp, bool dz)
    {
        var pool = QuillObjectPool.instance;
        if (pool == null) return;
        var start = tp ? cam.position + camFwd * (d2 * 0.9f) : cam.position + camFwd * (dz ? 0.5f : projSpawnForward);
        projectile = pool.SpawnPooledObj(projectilePoolIndex, start, cam.rotation);
        var col = projectile.GetComponent<Collider>();
        if (col != null && capsule != null) Physics.IgnoreCollision(col, capsule, true);
        var arrow = projectile.GetComponent<ArrowObject>();
        if (arrow != null)
        {
            arrow.InitializeProjectile();
            arrow.damageAddAmt = fireHoldMult * arrow.damageAdd;
            arrow.velFactor = fireHoldMult;
            arrow.objectPoolIndex = projectilePoolIndex;
            arrow.weapon = this;
            var camera = cam.GetComponent<Camera>();
            arrow.visibleDelay = (camera != null && camera.nearClipPlane < 0.1f) || tp ? (dz ? 0f : 0.2f) : 0f;
        }
        projBody = projectile.GetComponent<Rigidbody>();
        if (projBody != null)
        {
            projBody.velocity = Vector3.Zero;
            projBody.angularVelocity = Vector3.Zero;
            projectileForceAmt = pullProjectileForce ? minimumProjForce + projectileForce * fireHoldMult : projectileForce;
            var along = tp ? camFwd : direction;
            projBody.AddForce(along * projectileForceAmt, ForceMode.Impulse);
            if (projRotUp > 0f || projRotSide > 0f)
            {
                projBody.maxAngularVelocity = 10f;
                projBody.AddRelativeTorque(Vector3.UnitY * Rand.Range(projRotSide, 1.5f * projRotSide), ForceMode.Impulse);
                projBody.AddRelativeTorque(Vector3.UnitX * Rand.Range(projRotUp, 1.5f * projRotUp), ForceMode.Impulse);
            }
        }
        var grenade = projectile.GetComponent<GrenadeObject>();
        if (grenade != null) grenade.fuseTimeAmt = fuseTime * (1f - fireHoldMult) + 0.2f;
    }

    /// <summary>The direction of one pellet (not normalized): forward plus a random offset within the current spread.</summary>
    public Vector3 SprayDirection()
    {
        float crouch = FPSWalkerComponent != null && FPSWalkerComponent.crouched ? 0.75f : 1f;
        bool selectableSemi = fireModeSelectable && semiAuto;
        float spread = !Zoomed || IsMelee
            ? (selectableSemi ? shotSpread * 0.5f : shotSpread)
            : (selectableSemi ? shotSpread / 5f : shotSpread / 3f);
        shotSpreadAmt = crouch * spread;
        float growth = RecoilGrowth(aimDirRecoilIncrease);
        float x = growth * shotSpreadAmt * (1f - 2f * Rand.value);
        float y = growth * shotSpreadAmt * (1f - 2f * Rand.value);
        var local = new Vector3(x, y, 1f);
        var basis = ThirdPerson && mainCamTransform != null ? mainCamTransform : transform;
        return basis.TransformDirection(local);
    }

    /// <summary>Spread growth during a long burst: 1.2 for the first shots, then (n + 1 − shotsBeforeRecoil)^(1.2 / divisor).</summary>
    private float RecoilGrowth(float divisor)
    {
        if (!useRecoilIncrease) return 1f;
        if (bulletsJustFired <= shotsBeforeRecoil) return 1.2f;
        return MathF.Pow(bulletsJustFired + 1 - shotsBeforeRecoil, 1.2f / divisor);
    }

    /// <summary>The camera kick of one gun shot, and the climb of the view with <see cref="useViewClimb"/>.</summary>
    public void WeaponKick()
    {
        if (ThirdPerson || mainCamTransform == null) return;
        var w = FPSWalkerComponent;
        bool prone = w != null && w.prone;
        if ((Zoomed || prone) && !IsMelee)
        {
            kickUpAmt = kickUp;
            kickSideAmt = kickSide;
            kickRollAmt = kickRoll;
        }
        else
        {
            kickRollAmt = kickRoll * 0.5f;
            float m = w != null && w.crouched && (horizontal != 0f || vertical != 0f) ? 2.75f : 1.75f;
            kickUpAmt = kickUp * m;
            kickSideAmt = kickSide * m;
        }
        float side = Rand.Range(-2f * kickSideAmt, 2f * kickSideAmt);
        float up = Rand.Range(1.5f * kickUpAmt, 2f * kickUpAmt);
        bool dz = MouseLookComponent != null && MouseLookComponent.dzAiming;
        if (!dz)
        {
            float roll = Rand.value > 0.5f ? Rand.Range(0.5f * kickRollAmt, kickRollAmt) : Rand.Range(-kickRollAmt, -0.5f * kickRollAmt);
            randZkick = Mathf.Clamp(1.5f * roll, -kickRollAmt, kickRollAmt);
        }
        var cam = mainCamTransform;
        var e = cam.localEulerAngles;
        kickRotation = Quat.Euler(e.X - up, e.Y - side, e.Z);
        cam.localRotation = Quat.Slerp(cam.localRotation, kickRotation, 0.1f);

        var look = MouseLookComponent;
        if (!useViewClimb || dz || look == null) return;
        if (!useRecoilIncrease)
        {
            if (viewClimbUp > 0f) look.recoilY += 0.125f * up * viewClimbUp;
            if (viewClimbSide > 0f || viewClimbRight > 0f) look.recoilX += viewClimbRight + 0.25f * side * viewClimbSide;
            return;
        }
        float g = bulletsJustFired > shotsBeforeRecoil && !prone
            ? MathF.Pow(bulletsJustFired + 1 - shotsBeforeRecoil, 1.2f / viewKickIncrease)
            : prone ? 0.5f : 1.2f;
        if (viewClimbUp > 0f) look.recoilY += g / 6f * 0.125f * up * viewClimbUp;
        if (viewClimbSide > 0f || viewClimbRight > 0f) look.recoilX += g * 0.5f * (viewClimbRight + 0.25f * side * viewClimbSide);
    }

    /// <summary>Applies one hit: the push, the damage by the hit object's layer, the hit marker and (not under water) the effects.</summary>
    public void HitObject(RaycastHit hit, Vector3 directionArg, bool isSecondCast)
        => HitObject(hit, directionArg, isSecondCast, meleeActive ? offhandMeleeDamage : damage);

    /// <summary>Applies one hit with a given damage (an arrow's carries its draw bonus).</summary>
    public void HitObject(RaycastHit hit, Vector3 directionArg, bool isSecondCast, float damageValue)
    {
        var col = hit.collider;
        if (col == null) return;
        // push what can move
        var rb = hit.rigidbody;
        if (rb != null && rb.useGravity && !rb.isKinematic)
            rb.AddForceAtPosition(directionArg * force / (Time.fixedDeltaTime * 100f), hit.point, ForceMode.Force);

        damageAmt = damageValue;
        var go = col.gameObject;
        switch (go.layer)
        {
            case NpcLayer:
                DamageNpc(go, directionArg);
                break;
            case BreakableLayer:
                var breakable = go.GetComponent<BreakableObject>();
                if (breakable != null) { breakable.ApplyDamage(damageAmt); HitMarker(); }
                break;
            case 0:
                var apple = go.GetComponent<AppleFall>();
                if (apple != null) { apple.ApplyDamage(damageAmt); HitMarker(); }
                var b0 = go.GetComponent<BreakableObject>();
                if (b0 != null) { b0.ApplyDamage(damageAmt); HitMarker(); break; }
                var ex = go.GetComponent<ExplosiveObject>();
                if (ex != null) { ex.ApplyDamage(damageAmt); HitMarker(); break; }
                var mine = go.GetComponent<MineExplosion>();
                if (mine != null) { mine.ApplyDamage(damageAmt); HitMarker(); }
                break;
        }

        if (isSecondCast) return;
        var fx = Effects;
        bool melee = IsMelee || meleeActive;
        if (go.tag == FleshTag)
        {
            // at most three flesh impacts a shot; every pellet still deals its damage
            hitCount++;
            if (hitCount < 4)
            {
                var camFwd = mainCamTransform != null ? mainCamTransform.forward : Vector3.Zero;
                fx?.ImpactEffects(col, hit.point - camFwd * 0.2f, false, melee, hit.normal);
                Hit?.Invoke(this, hit, true);
            }
        }
        else
        {
            fx?.ImpactEffects(col, hit.point, false, melee, hit.normal);
            if (!col.isTrigger) fx?.BulletMarks(hit, melee);
            Hit?.Invoke(this, hit, false);
        }
    }

    /// <summary>An NPC body part: the NPC's own receiver and the body part's, each only while its NPC is alive.</summary>
    private void DamageNpc(GameObject go, Vector3 directionArg)
    {
        var camPos = mainCamTransform != null ? mainCamTransform.position : transform.position;
        var character = go.GetComponent<CharacterDamage>();
        if (character != null)
        {
            var ai = character.AIComponent != null ? character.AIComponent : go.GetComponent<AI>();
            if (ai != null && ai.enabled)
            {
                character.ApplyDamage(damageAmt, directionArg, camPos, transform, true, false, null, 0f);
                HitMarker();
            }
        }
        var part = go.GetComponent<LocationDamage>();
        if (part != null && part.AIComponent != null && part.AIComponent.enabled)
        {
            part.ApplyDamage(damageAmt, directionArg, camPos, transform, true, false);
            HitMarker();
        }
    }

    private void HitMarker() => FPSPlayerComponent?.UpdateHitTime();

    private WeaponEffects? effects;
    /// <summary>The player's hit effects, on the weapons root.</summary>
    public WeaponEffects? Effects => effects != null ? effects : effects = weaponObj != null ? weaponObj.GetComponent<WeaponEffects>() : null;

    /// <summary>Where a first-person tracer starts, relative to the camera (right, up, forward along the aim).</summary>
    public Vector3 tracerOffset = new(0.12f, -0.1f, 0.3f);
    public float tracerDist = 1.5f, tracerSwimDist = 0.5f, tracerDistTp = 0.5f;
    public float smokeForward = 0.15f;

    /// <summary>A tracer from near the muzzle along the shot.</summary>
    public void EmitTracers(Vector3 tracerDirection)
    {
        var fx = Effects;
        var cam = mainCamTransform;
        if (fx == null || cam == null) return;
        if (!ThirdPerson)
        {
            var o = cam.position + cam.up * tracerOffset.Y + cam.forward * smokeForward + weaponLookDirection * tracerOffset.Z;
            if (!Zoomed) o += cam.right * tracerOffset.X;
            fx.BulletTracers(weaponLookDirection + tracerDirection, o, tracerDist, tracerSwimDist, true);
        }
        else fx.BulletTracers(lookDirection + tracerDirection, cam.position + cam.forward * 2f, tracerDistTp, 0f, true);
    }
}

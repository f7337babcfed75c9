using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// One weapon slot of the player's inventory, and the weapon in hand when its slot is active: every frame it works
/// out whether it may fire, reads the fire input in its fire mode, schedules shots on the audio clock and carries
/// them out (<c>WeaponBehavior.Shot.cs</c>), keeps its magazine and reloads (<c>WeaponBehavior.Reload.cs</c>).
/// A weapon is a melee weapon when <see cref="meleeSwingDelay"/> is above 0, a gun otherwise; an
/// <see cref="unarmed"/> slot never fires. Settings come from the roster's weapon files.
/// </summary>
public partial class WeaponBehavior : Behaviour
{
    // ---- identity (roster) ----
    /// <summary>The roster id ("pistol", "assault_rifle", …; "unarmed" for the empty hands).</summary>
    public string weaponId = "";
    /// <summary>The name shown to the player.</summary>
    public string displayName = "";

    // ---- inventory flags ----
    public int weaponNumber;
    public bool haveWeapon;
    public bool cycleSelect = true;
    public bool droppable = true;
    public bool addsToTotalWeaps = true;
    public bool dropWillDupe;
    public bool verticalWeapon;
    public bool unarmed;
    public GameObject? weaponDropObj;

    // ---- firing settings ----
    public int damage = 10;
    public int force = 200;
    public float range = 100f;
    public float fireRate = 0.097f;
    public int projectileCount = 1;
    public float shotSpread;
    public int bulletMask = DefaultBulletMask;
    public int liquidMask;
    public bool semiAuto;
    public bool fireModeSelectable;
    public bool burstFire;
    public bool burstAndAuto;
    public int burstShots = 3;
    public bool fireableUnderwater = true;
    public bool disableFiring;
    public bool silentShots;
    public bool initialSilentShots;
    public bool useWeaponKick = true;
    public float kickUp = 7f, kickSide = 2f, kickRoll = 15f;
    public bool useViewClimb;
    public float viewClimbUp = 1f, viewClimbSide = 1f, viewClimbRight = 0.75f;
    public bool useRecoilIncrease;
    public int shotsBeforeRecoil = 4;
    public float viewKickIncrease = 1.75f, aimDirRecoilIncrease = 2f;
    public float meleeSwingDelay;
    public float tpMeleeSwingDelay = 1f;
    public bool offhandMeleeAttack;
    public float meleeAttackTime = 0.3f;
    public float offhandMeleeDelay = 0.15f;
    public float offhandMeleeRange = 1.5f;
    public float offhandMeleeDamage = 100f;
    public bool allowDownwardMelee = true;
    public bool meleeIfNoAmmo;
    public int projectilePoolIndex;
    public float projSpawnForward = 0.5f;
    public float projectileForce;
    public bool pullProjectileForce;
    public float minimumProjForce = 1.5f;
    public float projRotUp, projRotSide;
    public bool fireOnRelease;
    public float pullTime = 0.5f, releaseTime = 0.5f;
    public float maxHoldTime = 3f;
    public float fuseTime = 2f;
    public int tpWeaponAnimType;
    public bool tpUseShotgunAnims;
    public float readyTime = 0.6f;
    public float offhandThrowReadyMod = 0.4f;
    public bool PistolSprintAnim;
    public float fireVol = 0.9f;
    /// <summary>How fast the muzzle flash fades (2 for multi-pellet guns, 3.5 in semi-automatic, 6.5 otherwise).</summary>
    public float muzzleFlashReduction = 6.5f;
    /// <summary>Smoke curls from the barrel once a burst reaches this many shots, for <see cref="barrelSmokeDuration"/> after it ends.</summary>
    public int barrelSmokeShots = 8;
    public float barrelSmokeDuration = 1.2f;
    public bool barrelSmokeActive;
    private float barrelSmokeStart = -16f;
    public bool spawnShell;
    public int shellRBPoolIndex;
    /// <summary>The ejection port (a child of the model).</summary>
    public Transform? shellEjectPosition;
    public float shellForce = 0.2f, shellSide = 1f, shellUp = 0.75f, shellForward = 0.1f;
    public float shellRotateUp = 0.25f, shellRotateSide = 0.25f;
    public int shellDuration = 5;
    public bool useTracers = true;
    public float shotOriginDist = 0.5f;
    public Transform? shotOrigin;
    public GameObject? muzzleFlash;
    public bool useLight, lightOn;

    // ---- aiming and the crosshair (read by the player's aim steps) ----
    /// <summary>The weapon can be aimed down its sights (or raised to block).</summary>
    public bool canZoom = true;
    /// <summary>The crosshair shows while this weapon is in hand.</summary>
    public bool showAimingCrosshair = true;
    /// <summary>The crosshair stays while aiming this weapon.</summary>
    public bool showZoomedCrosshair;

    // ---- pose (the slot's place under the holder) and the aimed view ----
    public float unzoomXPosition, unzoomYPosition, unzoomZPosition;
    /// <summary>The slot's place while aiming: the sights on the view's centre (the rig works it out from the model).</summary>
    public float zoomXPosition, zoomYPosition, zoomZPosition;
    public float zoomFOV = 55f;
    public float zoomSensitivity = 0.3f;
    public float kickBackAmtUnzoom = -0.025f, kickBackAmtZoom = -0.0175f;
    /// <summary>Sway scale from the hip and while aiming.</summary>
    public float swayAmountUnzoomed = 1f, swayAmountZoomed = 1f;
    /// <summary>The free-aim box in degrees: half its width, its reach upwards and downwards.</summary>
    public float horizontalDZ = 48f, verticalDZUpper = 31f, verticalDZLower = 12f;

    // ---- blocking with a raised melee weapon (read by the player's damage step) ----
    /// <summary>Raising the sights raises this weapon to block instead.</summary>
    public bool zoomIsBlock;
    /// <summary>A hit lowers the block (otherwise the block stays up and only its state clears).</summary>
    public bool hitCancelsBlock;
    /// <summary>Only melee attacks can be blocked.</summary>
    public bool onlyBlockMelee;
    /// <summary>Share of the damage a block takes away (0..1).</summary>
    public float blockDefenseAmt;
    /// <summary>Cosine of the half-angle in front of the player that a block covers (0 = the whole front half).</summary>
    public float blockCoverage;
    public AudioClip? blockSound;

    // ---- sounds ----
    public AudioClip? fireSnd, meleeSnd, noammoSnd, readySnd, pullSnd, reloadSnd, reloadLastSnd;

    // ---- references ----
    public GameObject? playerObj, weaponObj;
    public Transform? mainCamTransform;
    public CameraControl? CameraControlComponent;
    public SmoothMouseLook? MouseLookComponent;
    public FPSPlayer? FPSPlayerComponent;
    public FPSRigidBodyWalker? FPSWalkerComponent;
    public InputControl? InputComponent;
    public PlayerWeapons? PlayerWeaponsComponent;
    public Ironsights? IronsightsComponent;
    public WeaponAnimator? AnimatorComponent;
    public WeaponAnimator? WeaponAnimatorComponent;
    public CameraAnimator? CameraAnimatorComponent;
    public AudioSource? firefx, otherfx, autoFireAsource1, autoFireAsource2;
    public CapsuleCollider? capsule;

    // ---- timing state ----
    public double nextFireTime, lastFireTime, time, oldTime;
    /// <summary>The frame in which the fire clock was last read (the weapon was able to fire).</summary>
    private int fireClockFrame = -2;
    /// <summary>Most extra shots of automatic fire a long frame catches up.</summary>
    public const int MaxShotsCaughtUp = 16;
    public double schedulingTime = 0.1;
    public double firingPauseMinimumTime = 0.05;
    public float oldTimeChecked;
    /// <summary>Time of the last shot, long ago until the first (NPCs hear shots for a while after it).</summary>
    public float shootStartTime = -16f;
    public float startTime, readyTimeAmt, recoveryTime, recoveryTimeAmt;
    public bool audioDisabled, curAutofireAsource;
    public float firePitch = 1f;

    // ---- working state ----
    public bool canShoot;
    public bool shooting;
    public bool sprintState;
    public bool sprintAnimState;
    public bool hideAnimState;
    public bool semiState, burstState, burstHold;
    public int burstShotsFired;
    public bool fireModeState;
    public int bulletsJustFired;
    public int hitCount;
    public bool cantFireState = true;
    public bool waterFireState;
    public float fireHoldTimer, fireHoldMult;
    public float pullTimer, releaseTimer = -16f;
    public bool pullAnimState, releaseAnimState, fireOnReleaseState, doReleaseFire;
    public bool isOffhandThrow;
    public bool swingSide;
    public bool meleeActive, meleeBlendState;
    public float lastMeleeTime = -16f;
    public float horizontal, vertical;
    public float damageAmt, rangeAmt, shotSpreadAmt;
    public float kickUpAmt, kickSideAmt, kickRollAmt, randZkick;
    public Quaternion kickRotation = Quaternion.Identity;
    public Vector3 direction, lookDirection, weaponLookDirection = Vector3.UnitZ;
    public Ray weaponRay;
    public Vector3 origin;
    public GameObject? projectile;
    public Rigidbody? projBody;
    public float projectileForceAmt;
    /// <summary>The muzzle flash fades; set when the weapon initializes.</summary>
    public bool muzzActive;

    /// <summary>What shots hit: every layer but the player's own colliders (11, 20), the fade overlay (14) and the view models.</summary>
    public const int DefaultBulletMask = ~((1 << 11) | (1 << 20) | (1 << 14) | (1 << ViewModelLayer));
    /// <summary>Water (layer 18).</summary>
    public const int WaterLayer = 18;
    /// <summary>Layer of the first-person weapon models, drawn by the weapon camera only.</summary>
    public const int ViewModelLayer = 30;

    private Vector3 initialScale = Vector3.One;
    private bool created;

    /// <summary>A melee weapon (its damage lands after a swing delay).</summary>
    public bool IsMelee => meleeSwingDelay > 0f;
    /// <summary>Reloads a few bullets per step instead of a whole magazine.</summary>
    public bool ReloadsOneByOne => bulletsToReload != bulletsPerClip;
    private bool Alive => FPSPlayerComponent == null || FPSPlayerComponent.hitPoints >= 1f;
    private bool ThirdPerson => CameraControlComponent != null && CameraControlComponent.thirdPersonActive;
    private bool Zoomed => FPSPlayerComponent != null && FPSPlayerComponent.zoomed;
    private bool Reloading => IronsightsComponent != null && IronsightsComponent.reloading;
    private bool Switching => PlayerWeaponsComponent != null && PlayerWeaponsComponent.switching;
    private bool CamRotating => CameraControlComponent != null && CameraControlComponent.rotating;
    private bool FireHold => InputComponent != null && InputComponent.fireHold;

    protected override void Awake() => Created();

    /// <summary>What the weapon settles when it is created: its clamps, masks and the model's rest scale.</summary>
    public void Created()
    {
        if (created) return;
        created = true;
        CollectReferences();
        initialScale = transform.localScale;
        if (unarmed) return;
        bulletsLeft = IsMelee ? bulletsPerClip : Mathf.Clamp(bulletsLeft, 0, bulletsPerClip);
        liquidMask = bulletMask & ~(1 << WaterLayer);
        shotSpreadAmt = shotSpread;
        initialSilentShots = silentShots;
        ammo = Mathf.Clamp(ammo, 0, maxAmmo);
        bulletsToReload = Mathf.Clamp(bulletsToReload, 0, bulletsPerClip);
        recoveryTimeAmt = PistolSprintAnim ? 0.2f : 0.4f;
        if (projectileCount > 1) muzzleFlashReduction = 2f;
        else if (semiAuto) muzzleFlashReduction = 3.5f;
        else muzzleFlashReduction = 6.5f;
    }

    /// <summary>Finds the camera, the player's components, the inventory, the animators and the sound sources.</summary>
    public void CollectReferences()
    {
        var cam = GameObject.FindWithTag(PlayerPrefab.MainCameraTag);
        if (cam != null)
        {
            mainCamTransform = cam.transform;
            CameraControlComponent = cam.GetComponent<CameraControl>();
            CameraAnimatorComponent = cam.GetComponent<CameraAnimator>();
            if (cam.transform.parent != null) MouseLookComponent = cam.transform.parent.GetComponent<SmoothMouseLook>();
            if (CameraControlComponent != null)
            {
                if (CameraControlComponent.playerObj != null) playerObj = CameraControlComponent.playerObj;
                if (CameraControlComponent.weaponObj != null) weaponObj = CameraControlComponent.weaponObj;
            }
        }
        if (weaponObj == null && transform.parent != null) weaponObj = transform.parent.gameObject;
        if (playerObj != null)
        {
            FPSPlayerComponent = playerObj.GetComponent<FPSPlayer>();
            FPSWalkerComponent = playerObj.GetComponent<FPSRigidBodyWalker>();
            InputComponent = playerObj.GetComponent<InputControl>();
            IronsightsComponent = playerObj.GetComponent<Ironsights>();
            capsule = playerObj.GetComponent<CapsuleCollider>();
        }
        if (weaponObj != null)
        {
            PlayerWeaponsComponent = weaponObj.GetComponent<PlayerWeapons>();
            var sources = weaponObj.GetComponents<AudioSource>();
            if (sources.Count > 0) { firefx = sources[0]; autoFireAsource1 = sources[0]; }
            if (sources.Count > 1) otherfx = sources[1];
            if (sources.Count > 2) autoFireAsource2 = sources[2];
            if (firefx != null) firefx.spatialBlend = 0f;
        }
        AnimatorComponent = GetComponent<WeaponAnimator>();
        WeaponAnimatorComponent = AnimatorComponent;
    }

    /// <summary>The slot becomes the weapon in hand (called by the inventory's switch).</summary>
    public void InitializeWeapon()
    {
        Created();
        CollectReferences();
        firingPauseMinimumTime = fireRate;
        CancelWeaponPull(false);
        muzzActive = true;
        ShowAmmoLabels();
        if (IsUsedUpThrowable && FPSWalkerComponent != null) FPSWalkerComponent.hideWeapon = true;
        if (!unarmed && (ammo > 0 || doReload || IsMelee) && Time.timeSinceLevelLoad > 2f && Switching)
        {
            StopCoroutine(nameof(Reload));
            if (IronsightsComponent != null) IronsightsComponent.reloading = false;
            startTime = Time.time;
            if (!isOffhandThrow)
            {
                readyTimeAmt = readyTime;
                if (readySnd != null && otherfx != null) otherfx.PlayOneShot(readySnd, 1f);
                if (PlayerWeaponsComponent == null || !PlayerWeaponsComponent.offhandThrowActive) Trigger("Ready");
            }
            else
            {
                isOffhandThrow = false;
                readyTimeAmt = readyTime * offhandThrowReadyMod;
            }
        }
    }

    /// <summary>Abandons a bow or throwable pull (and, with <paramref name="neutralAnim"/>, returns the model to rest).</summary>
    public void CancelWeaponPull(bool neutralAnim)
    {
        pullAnimState = false;
        releaseAnimState = false;
        fireOnReleaseState = false;
        fireHoldTimer = 0f;
        fireHoldMult = 0f;
        if (otherfx != null) otherfx.Stop();
        if (neutralAnim && weaponNumber != 0) Trigger("Neutral");
    }

    internal void Trigger(string name) => AnimatorComponent?.SetTrigger(name);

    private void CameraTrigger(string name, float speed)
    {
        if (CameraAnimatorComponent == null) return;
        CameraAnimatorComponent.speed = speed;
        CameraAnimatorComponent.SetTrigger(name);
    }

    /// <summary>Plays a clip once on a source at full volume whatever the source's own volume (silent on a muted source).</summary>
    internal static void PlayFull(AudioSource? src, AudioClip? clip)
    {
        if (src == null || clip == null) return;
        src.PlayOneShot(clip, src.volume > 0f ? 1f / src.volume : 0f);
    }

    protected override void Update()
    {
        float now = Time.time, dt = Time.deltaTime, ts = Time.timeScale;
        var walker = FPSWalkerComponent;
        var input = InputComponent;
        if (ts > 0f && dt > 0f)
        {
            ReadMovementAndAim(walker);
            ShowOrHideForView();
            if (IsUsedUpThrowable && walker != null) walker.hideWeapon = true;
            FindShotOrigin();
            if (!unarmed && Alive)
            {
                AmmoDisplayAndReloadHousekeeping(now);
                UpdateReadiness(now);
            }
            EmptyClickAndFireModeSwitch(now);
            if (now - shootStartTime > fireRate + 0.2f) bulletsJustFired = 0;
            if (!unarmed) SprintAnimation(now, walker);
        }
        MatchSoundPitch(ts);
        if (ts == 0f) return;
        if (unarmed) return;
        if (!Alive)
        {
            if (doReleaseFire && PlayerWeaponsComponent != null) PlayerWeaponsComponent.offhandThrowActive = false;
            return;
        }
        ReloadInput(now);
        PullAndRelease(now);
        OffhandMelee(now);
        FireInput(now);
        if (now - shootStartTime > 0.2f) shooting = false;
        BarrelSmoke(now);
    }

    /// <summary>After a long burst: 0.45 s on, smoke rises from the muzzle while the gun is not firing, until the time is up.</summary>
    private void BarrelSmoke(float now)
    {
        if (!barrelSmokeActive) return;
        // over once the last shot is barrelSmokeDuration old
        if (now > barrelSmokeStart + 0.45f && now - shootStartTime > barrelSmokeDuration)
        {
            barrelSmokeActive = false;
            return;
        }
        var smoke = muzzleFlash != null ? muzzleFlash.GetComponent<MuzzleFlashFade>()?.smoke : null;
        if (smoke == null || now < barrelSmokeStart + 0.45f) return;
        bool idle = !FireHold || Reloading || now - shootStartTime > 0.1f;
        if (idle && smoke.particleCount < 40 && Rand.value < 0.35f) smoke.Emit(1);
    }

    /// <summary>A throwable (no magazine, not endless) with nothing left.</summary>
    public bool IsUsedUpThrowable => !doReload && !nonReloadWeapon && ammo < 1 && !unarmed && !IsMelee;

    private void ReadMovementAndAim(FPSRigidBodyWalker? walker)
    {
        if (walker != null) { horizontal = walker.inputX; vertical = walker.inputY; }
        var holder = transform.parent;
        var fwd = holder != null ? holder.forward : transform.forward;
        weaponLookDirection = fwd.LengthSquared() > 0f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        if (mainCamTransform != null) weaponRay = new Ray(mainCamTransform.position, weaponLookDirection);
    }

    private void ShowOrHideForView()
    {
        if (ThirdPerson)
        {
            transform.localScale = new Vector3(0.001f);
            readyTimeAmt = readyTime * 0.2f;
        }
        else if (transform.localScale != initialScale) transform.localScale = initialScale;
    }

    private void FindShotOrigin()
    {
        if (shotOrigin != null) origin = shotOrigin.position;
        else if (muzzleFlash != null) origin = muzzleFlash.transform.position - muzzleFlash.transform.forward * shotOriginDist;
        else if (mainCamTransform != null) origin = mainCamTransform.position;
    }

    private void MatchSoundPitch(float ts)
    {
        float p = MathF.Max(0.01f, ts);
        if (otherfx != null) otherfx.pitch = p;
        if (firefx != null) firefx.pitch = MathF.Max(0.01f, firePitch * ts);
        if (autoFireAsource1 != null && firefx != null) autoFireAsource1.pitch = firefx.pitch;
        if (autoFireAsource2 != null && firefx != null) autoFireAsource2.pitch = firefx.pitch;
    }

    /// <summary>Whether the weapon is in its firing pose (<see cref="canShoot"/>) or lowered for sprinting or climbing.</summary>
    private void UpdateReadiness(float now)
    {
        var w = FPSWalkerComponent;
        var input = InputComponent;
        if (w == null) { SetReady(now, true); return; }
        if (w.hideWeapon)
        {
            CancelWeaponPull(false);
            hideAnimState = true;
            if (PlayerWeaponsComponent != null)
            {
                PlayerWeaponsComponent.pullGrenadeState = false;
                PlayerWeaponsComponent.offhandThrowActive = false;
                PlayerWeaponsComponent.grenadeThrownState = false;
            }
            if (w.lowerGunForClimb && w.climbing)
            {
                if (IronsightsComponent != null) IronsightsComponent.climbMove = IsMelee ? -1.4f : -0.4f;
                canShoot = false;
                sprintState = false;
                return;
            }
            SetReady(now, false);
            return;
        }
        hideAnimState = false;
        if (IronsightsComponent != null) IronsightsComponent.climbMove = 0f;
        bool fireHold = input != null && input.fireHold;
        bool readyListed = (!w.sprintActive && !w.prone)
            || (Reloading && !w.sprintReload)
            || w.crouched
            || (Zoomed && !IsMelee)
            || w.cancelSprint
            || (!w.grounded && w.jumping)
            || w.fallingDistance > 0.75f
            || (fireHold && !w.prone);
        if (readyListed) { SetReady(now, true); return; }
        bool movingCounts = (vertical != 0f && w.forwardSprintOnly) || (w.moving && !w.forwardSprintOnly) || (horizontal != 0f && w.prone);
        if (!movingCounts) { SetReady(now, false); return; }
        // the sprint pose
        sprintState = false;
        canShoot = Zoomed && !IsMelee && (!Reloading || w.sprintReload);
    }

    private void SetReady(float now, bool clearsSprintReload)
    {
        if (!sprintState)
        {
            recoveryTime = now;
            sprintState = true;
        }
        canShoot = true;
        if (clearsSprintReload) sprintReloadState = false;
    }

    /// <summary>The empty click of a gun with nothing left, and the fire-mode input.</summary>
    private void EmptyClickAndFireModeSwitch(float now)
    {
        var input = InputComponent;
        if (input == null) return;
        float animThrough = AnimatorComponent != null ? AnimatorComponent.NormalizedTime : 1f;
        if (input.fireHold)
        {
            if (cantFireState && canShoot && bulletsLeft < 1 && ammo < 1 && doReload && !meleeIfNoAmmo && animThrough > 0.65f)
            {
                PlayFull(otherfx, noammoSnd);
                cantFireState = false;
                shooting = false;
            }
        }
        else
        {
            waterFireState = false;
            cantFireState = true;
            if (now - oldTimeChecked > 2f)
            {
                oldTime = AudioSettings.dspTime;
                oldTimeChecked = now;
            }
        }

        bool modePress = input.fireModePress || input.xboxDpadUpPress;
        if (!modePress) fireModeState = true;
        else if (fireModeState && canShoot && !Reloading && animThrough > 0.65f)
        {
            burstShotsFired = 0;
            burstState = false;
            doReleaseFire = false;
            if (fireModeSelectable) CycleFireMode();
            fireModeState = false;
            if (noammoSnd != null && otherfx != null) otherfx.PlayOneShot(noammoSnd, 1f);
        }
    }

    /// <summary>Automatic → semi-automatic → (burst →) automatic, and how fast the flash fades in the new mode.</summary>
    public void CycleFireMode()
    {
        if (!semiAuto && !burstFire)
        {
            semiAuto = true;
            muzzleFlashReduction = 3.5f;
        }
        else if (burstFire)
        {
            burstFire = false;
            muzzleFlashReduction = 6.5f;
        }
        else
        {
            semiAuto = false;
            if (burstAndAuto) burstFire = true;
            muzzleFlashReduction = 6.5f;
        }
        if (projectileCount > 1) muzzleFlashReduction = 2f;
    }

    /// <summary>The fire mode's name for the status line.</summary>
    public string FireModeName => unarmed ? "none" : IsMelee ? "melee" : fireOnRelease ? "release" : burstFire ? "burst" : semiAuto ? "semi" : "auto";

    private void SprintAnimation(float now, FPSRigidBodyWalker? w)
    {
        if (w == null) return;
        bool risingFromProne = w.midPos < w.standingCamHeight && w.proneRisen;
        if (!canShoot && !w.hideWeapon && !w.crouched && !risingFromProne && !Reloading && !w.cancelSprint && w.moving)
        {
            if (!sprintAnimState)
            {
                if (PlayerWeaponsComponent != null) PlayerWeaponsComponent.sprintSwitchTime = now;
                Trigger("Sprinting");
                sprintAnimState = true;
            }
        }
        else if (sprintAnimState)
        {
            if (PlayerWeaponsComponent != null) PlayerWeaponsComponent.sprintSwitchTime = now;
            Trigger("SprintingReverse");
            sprintAnimState = false;
        }
    }

    /// <summary>The fire input in the weapon's mode: semi-automatic, automatic, burst; release weapons fire on release.</summary>
    private void FireInput(float now)
    {
        bool hold = FireHold;
        if (!hold && !fireOnRelease)
        {
            burstHold = false;
            semiState = false;
        }
        if (fireOnRelease)
        {
            if (doReleaseFire && !waterFireState) Fire();
        }
        else if (hold && !meleeActive)
        {
            if (burstFire)
            {
                if (!burstState && !burstHold)
                {
                    burstState = true;
                    if (burstShotsFired < burstShots) burstHold = true;
                }
            }
            else if (semiAuto)
            {
                if (!semiState)
                {
                    Fire();
                    semiState = true;
                }
            }
            else
            {
                Fire();
                // a frame longer than the fire rate: the shots that fell due within it go too, as they would have
                // gone in the shorter frames of a faster machine, so a second of fire spends the same at any frame rate
                for (int i = 0; i < MaxShotsCaughtUp; i++)
                {
                    double last = lastFireTime;
                    if (fireClockFrame != Time.frameCount) break;
                    Fire();
                    if (lastFireTime == last) break;
                }
            }
        }

        if (burstState && burstFire)
        {
            if (!canShoot || Reloading || Switching || now < startTime + readyTimeAmt) ResetBurst();
            if (burstState && burstShotsFired < burstShots) Fire();
            else ResetBurst();
        }
    }

    private void ResetBurst()
    {
        burstShotsFired = 0;
        burstState = false;
    }

    /// <summary>Bows and throwables: hold to pull (the strength grows to full over <see cref="maxHoldTime"/>), release to fire.</summary>
    private void PullAndRelease(float now)
    {
        if (!fireOnRelease) return;
        var pw = PlayerWeaponsComponent;
        var w = FPSWalkerComponent;
        var input = InputComponent;
        if (ammo <= 0 || meleeActive || CamRotating || (pw != null && pw.displayingGrenade)
            || (w != null && (w.holdingObject || w.hideWeapon)) || hideAnimState) return;
        bool chosenThrowable = pw != null && weaponNumber == pw.grenadeWeapon;
        bool held = (FireHold && (pw == null || !pw.offhandThrowActive)) || (chosenThrowable && pw!.pullGrenadeState);
        if (held && now - shootStartTime > fireRate && now > releaseTimer + releaseTime)
        {
            // pulling: the strength grows, never past full
            if (fireHoldTimer < maxHoldTime) fireHoldTimer = MathF.Min(fireHoldTimer + Time.deltaTime, maxHoldTime);
            fireHoldMult = maxHoldTime > 0f ? fireHoldTimer / maxHoldTime : 1f;
            if (!pullAnimState && !releaseAnimState)
            {
                Trigger("Pull");
                if (tpWeaponAnimType == 6) Trigger("BowPull");
                if (pullSnd != null && otherfx != null) otherfx.PlayOneShot(pullSnd, 1f);
                pullAnimState = true;
                releaseAnimState = true;
                pullTimer = now;
                fireOnReleaseState = true;
                doReleaseFire = false;
            }
            if (chosenThrowable && pw!.pullGrenadeState && input != null && !input.grenadeHold) pw.pullGrenadeState = false;
        }
        else if (fireOnReleaseState && now > pullTimer + pullTime && now > startTime + readyTimeAmt)
        {
            // let go: the release animation, then the shot releaseTime later
            pullAnimState = false;
            releaseTimer = now;
            if (!(doReload && Reloading))
            {
                Trigger("Fire");
                if (tpWeaponAnimType == 7) Trigger("Throw");
            }
            fireOnReleaseState = false;
        }
        if (!fireOnReleaseState && now > releaseTimer + releaseTime)
        {
            if (releaseAnimState)
            {
                if (!(doReload && Reloading))
                {
                    doReleaseFire = true;
                    otherfx?.Stop();
                }
                releaseAnimState = false;
            }
            if (pw != null && pw.offhandThrowActive && chosenThrowable) pw.grenadeThrownState = true;
        }
    }

    /// <summary>The quick blow of the melee input (or of a fire tap on an empty gun with <see cref="meleeIfNoAmmo"/>).</summary>
    private void OffhandMelee(float now)
    {
        if (now > lastMeleeTime + meleeAttackTime && meleeActive)
        {
            meleeActive = false;
            if (ReloadsOneByOne) meleeBlendState = false;
        }
        if (!offhandMeleeAttack) return;
        var w = FPSWalkerComponent;
        var input = InputComponent;
        if (input == null || (w != null && (w.holdingObject || w.hideWeapon)) || CamRotating) return;
        float pitch = MouseLookComponent != null ? MouseLookComponent.inputY : 0f;
        if (!(pitch > -70f || allowDownwardMelee)) return;
        bool triggered = input.meleePress || (input.firePress && meleeIfNoAmmo && !IsMelee && ammo == 0 && bulletsLeft == 0);
        var pw = PlayerWeaponsComponent;
        bool proneMoving = w != null && w.prone && w.moving;
        if (triggered && !meleeActive && now - shootStartTime > fireRate && now > lastMeleeTime + meleeAttackTime
            && (pw == null || !pw.offhandThrowActive) && fireHoldMult == 0f && now > startTime + readyTimeAmt && !proneMoving && !burstState)
        {
            meleeActive = true;
            nextFireTime = 0;
            lastFireTime = 0;
            lastMeleeTime = now;
            meleeBlendState = true;
            StopCoroutine(nameof(Reload));
            if (IronsightsComponent != null) IronsightsComponent.reloading = false;
            if (otherfx != null) otherfx.clip = null;
            Fire();
        }
    }

    /// <summary>
    /// The shot gate and scheduler: refuses a shot the weapon cannot fire now, else puts the next shot on the fire
    /// clock (the audio clock while it runs and the weapon is quick, game time otherwise) and carries it out.
    /// </summary>
    public void Fire()
    {
        float now = Time.time;
        var w = FPSWalkerComponent;
        // nothing to shoot, or a semi-automatic press already used
        if (!meleeActive)
        {
            if (doReload && bulletsLeft < 1) return;
            if (!doReload && ammo < 1) return;
            if (semiAuto && semiState) return;
        }
        // the view and the third-person rule
        if (CamRotating || (disableFiring && ThirdPerson)) return;
        // under water
        if (w != null && w.holdingBreath && !meleeActive && !(fireableUnderwater && !w.lowerGunForSwim))
        {
            if (cantFireState)
            {
                PlayFull(otherfx, noammoSnd);
                waterFireState = true;
                cantFireState = false;
            }
            return;
        }
        // reloading
        if (!meleeActive && (doReload || ammo <= 0) && Reloading)
        {
            if (!ReloadsOneByOne) return;
            if (!(bulletsLeft >= 2 * bulletsToReload && now > reloadEndTime + reloadTime)) return;
        }
        if (!meleeActive && ReloadsOneByOne && doReload && bulletsLeft <= 0) return;
        // not in the firing pose, recovering from the sprint pose, not ready yet
        if (!(canShoot && !Switching) && !doReleaseFire && !meleeActive) return;
        if (now <= recoveryTime + recoveryTimeAmt && !ThirdPerson && !doReleaseFire && !meleeActive) return;
        if (now <= startTime + readyTimeAmt) return;

        ReadFireClock();
        // the fire clock was read in the last frame too: firing went on, and a long frame is no pause in it
        bool firingOn = fireClockFrame == Time.frameCount - 1 || fireClockFrame == Time.frameCount;
        fireClockFrame = Time.frameCount;
        if (time < lastFireTime + 0.8 * fireRate) return;
        if (time > lastFireTime + firingPauseMinimumTime && !firingOn) nextFireTime = time;
        if (!((Time.timeScale >= 1f || now >= shootStartTime + fireRate) && time > nextFireTime - schedulingTime)) return;

        firePitch = Rand.Range(0.96f, 1f);
        if (!meleeActive)
        {
            if (Time.timeScale == 1f) PlayerAltAutoFireSources(AudioSettings.dspTime + (nextFireTime - time));
            else if (fireSnd != null && firefx != null) firefx.PlayOneShot(fireSnd, fireVol);
            silentShots = initialSilentShots;
        }
        else
        {
            if (meleeSnd != null && firefx != null) firefx.PlayOneShot(meleeSnd, fireVol);
            silentShots = true;
        }
        lastFireTime = nextFireTime;
        nextFireTime += fireRate;
        if (ReloadsOneByOne)
        {
            reloadStartTime = reloadEndTime = reloadLastStartTime = -16f;
            bulletsReloaded = 0;
        }
        StopCoroutine(nameof(Reload));
        if (IronsightsComponent != null) IronsightsComponent.reloading = false;
        if (otherfx != null) otherfx.clip = null;
        bool gunShot = !IsMelee && !meleeActive;
        if (gunShot)
        {
            bulletsJustFired++;
            MuzzFlash();
            if (bulletsJustFired >= barrelSmokeShots && !barrelSmokeActive && barrelSmokeShots > 0)
            {
                barrelSmokeActive = true;
                barrelSmokeStart = now;
            }
            if (spawnShell) SpawnShell();
        }
        if (w == null || !w.holdingObject)
        {
            shootStartTime = now;
            shooting = true;
            doReleaseFire = false;
        }
        StartShot();
    }

    /// <summary>
    /// The fire clock: the audio clock, unless it has not moved since it was last read (no sound device, paused
    /// audio) or the weapon is slow, when game time is used. Changing clocks restarts the schedule, so a time of one
    /// clock is never compared with one of the other.
    /// </summary>
    private void ReadFireClock()
    {
        double audioNow = AudioSettings.dspTime;
        if (audioNow == oldTime || fireRate >= 0.3f)
        {
            time = Time.timeAsDouble;
            if (!audioDisabled)
            {
                lastFireTime = 0;
                nextFireTime = 0;
                audioDisabled = true;
            }
        }
        else
        {
            time = audioNow;
            if (audioDisabled)
            {
                lastFireTime = 0;
                nextFireTime = 0;
                audioDisabled = false;
            }
        }
    }

    /// <summary>Plays the shot at <paramref name="playTime"/> on the audio clock, alternating two sources so each shot's tail rings out.</summary>
    public void PlayerAltAutoFireSources(double playTime)
    {
        if (fireSnd == null) return;
        if (firefx != null) firefx.clip = fireSnd;
        if (autoFireAsource2 != null) autoFireAsource2.clip = fireSnd;
        var src = !curAutofireAsource ? autoFireAsource2 : autoFireAsource1;
        if (src != null)
        {
            src.clip = fireSnd;
            src.volume = fireVol;
            src.PlayScheduled(playTime);
        }
        curAutofireAsource = !curAutofireAsource;
    }

    /// <summary>Throws a casing out of the ejection port, to the right and up, with the player's own speed.</summary>
    private void SpawnShell()
    {
        var pool = QuillObjectPool.instance;
        if (pool == null || shellEjectPosition == null || shellRBPoolIndex <= 0 || ThirdPerson) return;
        var at = shellEjectPosition;
        var shell = pool.SpawnPooledObj(shellRBPoolIndex, at.position, at.rotation);
        var rb = shell.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.velocity = FPSWalkerComponent != null ? FPSWalkerComponent.CurrentVelocity : Vector3.Zero;
            var dir = new Vector3(shellSide * (0.7f + 0.4f * Rand.value), shellUp * (0.6f + 0.5f * Rand.value), shellForward * (0.4f + 0.2f * Rand.value));
            rb.AddForce(transform.TransformDirection(dir) * shellForce * 0.1f, ForceMode.Impulse);
        }
        shell.GetComponent<ShellEjection>()?.InitializeShell(this);
    }

    /// <summary>Shows the muzzle flash of one shot (it fades at <see cref="muzzleFlashReduction"/>).</summary>
    private void MuzzFlash()
    {
        if (muzzleFlash == null || ThirdPerson) return;
        var flash = muzzleFlash.GetComponent<MuzzleFlashFade>();
        flash?.Flash(muzzleFlashReduction);
    }
}

using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// On the player: the pose of the weapon in hand and the view around it. The inventory hands it the active slot
/// (<see cref="gun"/>, <see cref="WeaponBehaviorComponent"/>); every frame the slot follows its hip, aimed or
/// back-stab place (sights on the view's centre), shifted for sprinting, strafing, crouching and walking, lifted
/// and dropped by a jump and dipped by a landing, lowered by <see cref="switchMove"/> while switching and
/// <see cref="climbMove"/> while climbing, with the kick-back of the last shot and the walk animation's offsets on
/// top; the field of view follows the aim (the weapon's zoom), sprint (wider) or rest, the weapon camera 20°
/// narrower; the look slows while aiming; raising and lowering the sights makes their sounds.
/// <see cref="reloading"/> is the flag of a reload in progress that the reload code sets and every other part reads.
/// <para>Every target is worked out afresh each frame from the walker's and the weapon's state, and only the eased
/// values carry over, so nothing builds up however long the player stands or walks.</para>
/// </summary>
[ExecutionOrder(50)]
public sealed partial class Ironsights : Behaviour
{
    public Transform? gun;
    public GameObject? gunObj;
    public WeaponBehavior? WeaponBehaviorComponent;
    /// <summary>A reload is in progress.</summary>
    public bool reloading;
    /// <summary>How the aim button acts: while held, each press toggles, or a tap toggles and a hold ends on release.</summary>
    public Player.sprintType zoomMode = Player.sprintType.both;
    /// <summary>How far the weapon is lowered while switching (negative, metres).</summary>
    public float switchMove;
    /// <summary>How far the weapon is lowered while climbing (negative, metres).</summary>
    public float climbMove;

    /// <summary>Field of view at rest (the player's setting when the player starts) and while sprinting.</summary>
    public float defaultFov = 75f, sprintFov = 85f;
    public float weaponCamFovDiff = 20f;
    public AudioClip? sightsUpSnd, sightsDownSnd;
    public Camera? mainCamera, WeapCameraObj;
    public SmoothMouseLook? MouseLookComponent;
    public FPSPlayer? FPSPlayerComponent;
    public FPSRigidBodyWalker? FPSWalker;
    public InputControl? InputComponent;
    public PlayerWeapons? PlayerWeaponsComponent;
    public WeaponPivot? WeaponPivotComponent;
    public CameraControl? CameraControlComponent;
    public AudioSource? aSource;

    /// <summary>Sway: how far the weapon trails the turning view (sideways, up), set each frame by the weapons' sway.</summary>
    public float side, raise;
    /// <summary>Free aim is on while aiming (the sights-only mode).</summary>
    public bool dzAiming;
    public CamAndWeapAnims? CamAndWeapAnimsComponent;

    /// <summary>Idle drift: the slow wander of a weapon held still (sideways, up), and its scale on land, swimming, aiming.</summary>
    public float idleX, idleY;
    public float idleSwayAmt = 1f, swimIdleSwayAmt = 1f, zoomIdleSwayAmt = 1f;
    /// <summary>Stance offsets of the weapon from the hip place (height, side) this frame.</summary>
    public float bobMove, sideMove;
    public float crouchXPosition = -0.005f, crouchYPosition = -0.005f, crouchWalkYPosition = -0.01f, walkYPosition = -0.008f;
    /// <summary>Extra height of the weapon in the sprint pose.</summary>
    public float gunup = 0.015f;
    /// <summary>How much of the walk animation's weapon offsets apply, per stance, and the scales now (eased).</summary>
    public Vector3 walkBobPosition = Vector3.One, sprintBobPosition = Vector3.One, crouchBobPosition = Vector3.One,
        proneBobPosition = Vector3.One, zoomBobPosition = new(0.2f, 0.2f, 0.2f);
    public Vector3 walkBobAngles = Vector3.One, sprintBobAngles = Vector3.One, crouchBobAngles = Vector3.One,
        proneBobAngles = Vector3.One, zoomBobAngles = new(0.2f, 0.2f, 0.2f);
    public Vector3 weapPositionBobAmt = Vector3.One, weapAngleBobAmt = Vector3.One;
    /// <summary>How much of the walk animation's camera offsets apply, per stance (handed to the camera each frame).</summary>
    public Vector2 walkPositionBob = Vector2.One, sprintPositionBob = Vector2.One, crouchPositionBob = Vector2.One,
        pronePositionBob = Vector2.One, zoomPositionBob = Vector2.One;
    public Vector3 walkAngleBob = Vector3.One, sprintAngleBob = Vector3.One, crouchAngleBob = Vector3.One,
        proneAngleBob = Vector3.One, zoomAngleBob = Vector3.One;
    public Vector2 camPositionBobAmt = Vector2.One;
    public Vector3 camAngleBobAmt = Vector3.One;
    /// <summary>Walk animation speed per stance, and its factor while swimming.</summary>
    public float walkBobSpeed = 1f, sprintBobSpeed = 1f, crouchBobSpeed = 1f, proneBobSpeed = 1f, zoomBobSpeed = 1f,
        zoomBobSpeedCrouch = 1f, swimBobSpeedFactor = 0.6f;
    public float swimBobSpeedAmt = 1f, moveInputSpeed, moveInputAmt;

    public Vector3 nextPos, newPos, dampVel;
    /// <summary>The slot's place worked out this frame (eased place plus the walk animation and the kick-back).</summary>
    public Vector3 tempGunPos;
    public float zPosRecNext, zPosRec, recZDamp;
    public float nextFov = 75f, newFov = 75f, dampFOV;
    public float FovSmoothSpeed = 0.15f;
    /// <summary>Smoothing time of the slot's sideways and height place (target, current) and of its depth.</summary>
    public float yDampSpeed = 0.18f, yDampSpeedAmt = 0.18f, zDampSpeed = 0.1f;
    /// <summary>Share of the strafe input that shifts the weapon sideways, eased per pose.</summary>
    public float strafeSideAmt;
    /// <summary>The hip's sideways place including the sprint shift, and the sprint shift now.</summary>
    public float horizontalGunPosAmt = -0.02f, sprintXPositionAmt;
    /// <summary>The landing dip (from the camera) and the jump's lift and drop.</summary>
    public float jumpAmt, jumpmove;
    /// <summary>Holder tilt: its eased angle (walk animation and the pivot's jump and landing moves) and velocity.</summary>
    public float pivotAmt, dampVel2;
    /// <summary>True while the sights are down: the next raise plays <see cref="sightsUpSnd"/>.</summary>
    public bool zoomSfxState = true;
    /// <summary>The pose taken this frame, for the status and the tests.</summary>
    public WeaponPose pose = WeaponPose.Idle;
    private Transform? lastGun;

    protected override void Start()
    {
        FPSPlayerComponent = GetComponent<FPSPlayer>();
        FPSWalker = GetComponent<FPSRigidBodyWalker>();
        InputComponent = GetComponent<InputControl>();
        var cam = GameObject.FindWithTag(PlayerPrefab.MainCameraTag);
        if (cam != null)
        {
            mainCamera = cam.GetComponent<Camera>();
            CameraControlComponent = cam.GetComponent<CameraControl>();
            if (cam.transform.parent != null) MouseLookComponent = cam.transform.parent.GetComponent<SmoothMouseLook>();
            var wc = cam.transform.Find("Weapon Camera");
            if (wc != null) WeapCameraObj = wc.GetComponent<Camera>();
            if (cam.transform.parent != null) CamAndWeapAnimsComponent = cam.transform.parent.GetComponent<CamAndWeapAnims>();
        }
        if (mainCamera != null)
        {
            defaultFov = mainCamera.fieldOfView;
            sprintFov = defaultFov + 10f;
        }
        nextFov = newFov = defaultFov;
        tempGunPos = Vector3.Zero;
        aSource = gameObject.AddComponent<AudioSource>();
        aSource.spatialBlend = 0f;
        aSource.playOnAwake = false;
        PlayIdleAnim();
    }

    private void FindWeapons()
    {
        if (PlayerWeaponsComponent != null || WeaponBehaviorComponent == null) return;
        PlayerWeaponsComponent = WeaponBehaviorComponent.PlayerWeaponsComponent;
        if (PlayerWeaponsComponent != null) WeaponPivotComponent = PlayerWeaponsComponent.GetComponentInChildren<WeaponPivot>(true);
    }

    /// <summary>The camera rig's walk animation: walking.</summary>
    public void PlayWalkingAnim() => SetRigAnim(true, false, false);
    /// <summary>The camera rig's walk animation: sprinting.</summary>
    public void PlaySprintingAnim() => SetRigAnim(false, true, false);
    /// <summary>The camera rig's walk animation: at rest.</summary>
    public void PlayIdleAnim() => SetRigAnim(false, false, true);

    private void SetRigAnim(bool walking, bool sprinting, bool idle)
    {
        var a = CamAndWeapAnimsComponent;
        if (a == null) return;
        a.driven = true;
        a.Walking = walking;
        a.Sprinting = sprinting;
        a.Idle = idle;
    }

    /// <summary>The kick-back of one shot along the weapon's depth (the shot's time is what sets it; kept for callers).</summary>
    public void KickBack(float amount) => zPosRecNext = amount;

    protected override void Update()
    {
        float dt = Time.deltaTime, sdt = Time.smoothDeltaTime;
        if (Time.timeScale <= 0f || dt <= 0f || sdt <= 0f) return;
        FindWeapons();
        var w = WeaponBehaviorComponent;

        yDampSpeedAmt = Mathf.MoveTowards(yDampSpeedAmt, yDampSpeed, dt);
        if (gun != null && !ReferenceEquals(gun, lastGun))
        {
            // a newly selected weapon starts where the switch put it and rises from there
            lastGun = gun;
            newPos = gun.localPosition;
            dampVel = Vector3.Zero;
        }
        SmoothSlotPosition(dt);
        ApplyFieldOfView(dt);
        if (w == null) return;

        KickBackTarget(w);
        if (FPSWalker == null || !FPSWalker.moving) StillStancePose(w);
        else MovingStancePose(w, dt);
        WorkOutSlotPlace();
        TiltTarget(sdt);
        JumpMove();
        MoveInputSpeed(dt);
        bool aimedPose = AimDecision(w);
        if (aimedPose) AimedPose(w, sdt);
        else HipPose(w, dt, sdt);
        if (CameraControlComponent != null)
        {
            CameraControlComponent.camPositionBobAmt = camPositionBobAmt;
            CameraControlComponent.camAngleBobAmt = camAngleBobAmt;
        }
        pose = ClassifyPose(w, aimedPose);
    }

    /// <summary>
    /// The eased slot place: just after the player was placed (and standing), it jumps to its target; otherwise
    /// sideways and height ease with <see cref="yDampSpeedAmt"/>, depth with <see cref="zDampSpeed"/>, the kick-back
    /// with 0.25 s.
    /// </summary>
    private void SmoothSlotPosition(float dt)
    {
        bool placed = MouseLookComponent != null && Time.time - MouseLookComponent.playerMovedTime < 0.1f;
        if (placed && (FPSWalker == null || !FPSWalker.moving))
        {
            newPos = nextPos;
            zPosRec = zPosRecNext;
            dampVel = Vector3.Zero;
            return;
        }
        newPos.X = Mathf.SmoothDamp(newPos.X, nextPos.X, ref dampVel.X, yDampSpeedAmt, float.PositiveInfinity, dt);
        newPos.Y = Mathf.SmoothDamp(newPos.Y, nextPos.Y, ref dampVel.Y, yDampSpeedAmt, float.PositiveInfinity, dt);
        newPos.Z = Mathf.SmoothDamp(newPos.Z, nextPos.Z, ref dampVel.Z, zDampSpeed, float.PositiveInfinity, dt);
        zPosRec = Mathf.SmoothDamp(zPosRec, zPosRecNext, ref recZDamp, 0.25f, float.PositiveInfinity, dt);
    }

    /// <summary>The view eases to this frame's target; the weapon camera takes last frame's view less the difference.</summary>
    private void ApplyFieldOfView(float dt)
    {
        float current = mainCamera != null ? mainCamera.fieldOfView : newFov;
        newFov = Mathf.SmoothDamp(current, nextFov, ref dampFOV, FovSmoothSpeed, float.PositiveInfinity, dt);
        if (WeapCameraObj != null) WeapCameraObj.fieldOfView = MathF.Max(20f, current - weaponCamFovDiff);
        if (mainCamera != null) mainCamera.fieldOfView = newFov;
    }

    /// <summary>For 0.1 s after a shot the weapon is pushed back along its depth; afterwards a drawn projectile pulls it.</summary>
    private void KickBackTarget(WeaponBehavior w)
    {
        bool zoomed = FPSPlayerComponent != null && FPSPlayerComponent.zoomed;
        if (Time.time - w.shootStartTime < 0.1f) zPosRecNext = zoomed ? w.kickBackAmtZoom : w.kickBackAmtUnzoom;
        else zPosRecNext = w.pullBackAmt != 0f ? w.pullBackAmt * w.fireHoldMult : 0f;
    }

    /// <summary>
    /// Held still: the rest view and the hip place, the sprint shift running out; the weapon sits a little lower and
    /// inward when crouched (not aimed); it drifts slowly (less aimed, more swimming).
    /// </summary>
    private void StillStancePose(WeaponBehavior w)
    {
        var walker = FPSWalker;
        bool zoomed = FPSPlayerComponent != null && FPSPlayerComponent.zoomed;
        PlayIdleAnim();
        nextFov = defaultFov;
        horizontalGunPosAmt = w.unzoomXPosition;
        if (sprintXPositionAmt > 0f) sprintXPositionAmt -= 0.25f * Time.deltaTime;
        bool low = walker != null && (walker.crouched || walker.midPos < 0.85f * walker.standingCamHeight);
        if (reloading) bobMove = sideMove = 0f;
        else if (low && !zoomed) { bobMove = crouchYPosition; sideMove = crouchXPosition; }
        else bobMove = sideMove = 0f;

        float t = Time.time, a, k;
        if (zoomed && w.meleeSwingDelay <= 0f) { a = 0.0005f; k = zoomIdleSwayAmt; }
        else if (walker != null && walker.swimming) { a = 0.003f; k = swimIdleSwayAmt; }
        else { a = 0.0012f; k = idleSwayAmt; }
        idleX = MathF.Sin(1.25f * t) * a * k;
        idleY = MathF.Sin(1.5f * t) * a * k;
    }

    /// <summary>Whether the moving player is in the sprint pose: sprinting tall (or moving prone), on the ground, not aiming.</summary>
    private bool SprintBranch(FPSRigidBodyWalker walker, bool zoomed)
    {
        bool sprintStance = (walker.sprintActive && !walker.crouched && !walker.cancelSprint && walker.midPos >= walker.standingCamHeight && walker.proneRisen)
                            || (!reloading && !walker.proneRisen && !walker.crouched && (walker.prone || walker.sprintActive));
        return sprintStance && walker.fallingDistance < 0.75f && !zoomed && !walker.jumping;
    }

    /// <summary>
    /// Moving: no drift. Sprinting, the weapon is raised and shifted to the side with the wider view (lowered instead
    /// when the sprint is cancelled or a reload goes on that sprinting does not allow); walking, the weapon drops a
    /// little (more, and inward, when crouched).
    /// </summary>
    private void MovingStancePose(WeaponBehavior w, float dt)
    {
        var walker = FPSWalker!;
        bool zoomed = FPSPlayerComponent != null && FPSPlayerComponent.zoomed;
        idleX = idleY = 0f;
        if (SprintBranch(walker, zoomed))
        {
            if (walker.cancelSprint || (reloading && !walker.sprintReload))
            {
                // lowered: the sprint is cancelled or the reload does not allow it
                bobMove = -0.01f;
                nextFov = defaultFov;
                if (!walker.prone) switchMove = 0f;
                return;
            }
            if (walker.grounded) PlaySprintingAnim();
            else PlayIdleAnim();
            bool widens = !walker.prone && (!walker.forwardSprintOnly || walker.inputY != 0f);
            nextFov = widens ? sprintFov : defaultFov;
            if (!reloading)
            {
                sprintXPositionAmt = Mathf.MoveTowards(sprintXPositionAmt, w.sprintXPosition, 16f * dt);
                horizontalGunPosAmt = w.unzoomXPosition + sprintXPositionAmt;
                sideMove = 0f;
                bobMove = gunup + w.sprintYPosition;
            }
            else
            {
                bobMove = sideMove = 0f;
                sprintXPositionAmt = Mathf.MoveTowards(sprintXPositionAmt, 0f, 16f * dt);
                horizontalGunPosAmt = w.unzoomXPosition + sprintXPositionAmt;
            }
            return;
        }

        // walking
        if (walker.grounded) PlayWalkingAnim();
        else PlayIdleAnim();
        sprintXPositionAmt = Mathf.MoveTowards(sprintXPositionAmt, 0f, 16f * dt);
        nextFov = defaultFov;
        horizontalGunPosAmt = w.unzoomXPosition + sprintXPositionAmt;
        bool tall = !walker.crouched && walker.midPos >= 0.85f * walker.standingCamHeight;
        if (reloading) bobMove = sideMove = 0f;
        else if (zoomed && w.meleeSwingDelay <= 0f) bobMove = 0f;
        else if (tall) { bobMove = walkYPosition; sideMove = 0f; }
        else { bobMove = crouchWalkYPosition; sideMove = crouchXPosition; }
    }

    /// <summary>
    /// The slot's place this frame: the eased place, the walk animation's weapon offset at the stance's scale, and the
    /// kick-back along the depth. Written to the slot late in the frame (<see cref="LateUpdate"/>).
    /// </summary>
    private void WorkOutSlotPlace()
    {
        var anim = CamAndWeapAnimsComponent != null ? CamAndWeapAnimsComponent.weapPosAnim : Vector3.Zero;
        tempGunPos = new Vector3(
            newPos.X + anim.X * weapPositionBobAmt.X,
            newPos.Y + anim.Y * weapPositionBobAmt.Y,
            newPos.Z + zPosRec - anim.Z * weapPositionBobAmt.Z);
    }

    /// <summary>The holder's tilt follows the walk animation's pitch and the pivot's animated pitch (0.04 s).</summary>
    private void TiltTarget(float sdt)
    {
        var angleAnim = CamAndWeapAnimsComponent != null ? CamAndWeapAnimsComponent.weapAngleAnim : Vector3.Zero;
        float offset = WeaponPivotComponent != null ? WeaponPivotComponent.animOffsetTarg.X : 0f;
        pivotAmt = Mathf.SmoothDampAngle(pivotAmt, angleAnim.Y * weapAngleBobAmt.Y * 6.5f + offset * 6f, ref dampVel2, 0.04f, float.PositiveInfinity, sdt);
    }

    /// <summary>
    /// The jump's move: on the ground nothing; in a jump (or a fall of more than 1.25) the weapon lifts by 0.015 until
    /// 0.175 s after take-off and drops by 0.025 after; aimed it sits 0.01 lower throughout. Between the jump press
    /// and leaving the ground the take-off time is still the last one, so the weapon lifts then too instead of
    /// dropping for a frame.
    /// </summary>
    private void JumpMove()
    {
        var walker = FPSWalker;
        bool zoomed = FPSPlayerComponent != null && FPSPlayerComponent.zoomed;
        if (walker == null || (!walker.jumping && walker.fallingDistance <= 1.25f)) jumpmove = 0f;
        else if (zoomed) jumpmove = -0.01f;
        else jumpmove = walker.grounded || Time.time < walker.airTime + 0.175f ? 0.015f : -0.025f;
        jumpAmt = CameraControlComponent != null ? CameraControlComponent.gunDown : 0f;
    }

    /// <summary>How strongly the player is moving (1 sprinting), eased: it scales the walk animation's speed.</summary>
    private void MoveInputSpeed(float dt)
    {
        var walker = FPSWalker;
        swimBobSpeedAmt = walker != null && walker.swimming ? MathF.Max(0.01f, swimBobSpeedFactor) : 1f;
        float deadzone = InputComponent != null ? InputComponent.deadzone : 0f;
        moveInputSpeed = walker == null ? 0f : walker.sprintActive ? 1f
            : Mathf.Clamp(MathF.Max(MathF.Abs(walker.inputX), MathF.Abs(walker.inputY) + deadzone), 0f, 1f);
        moveInputAmt = Mathf.MoveTowards(moveInputAmt, moveInputSpeed, 3.5f * dt);
    }

    /// <summary>
    /// The aimed pose is taken while aiming, or while a back-stab is possible and the weapon is not firing, when the
    /// player is alive, the weapon is ready and not reloading, the hands are not empty, the last reload's end has
    /// played, and (aiming only) the weapon has sights or blocks, and a blocking weapon is not within its swing.
    /// </summary>
    private bool AimDecision(WeaponBehavior w)
    {
        var p = FPSPlayerComponent;
        if (p == null) return false;
        bool backstab = p.canBackstab && !w.shooting;
        if (!p.zoomed && !backstab) return false;
        // a melee weapon that does not block has no sights: the aim button leaves it at the hip
        if (!backstab && w.IsMelee && !w.zoomIsBlock) return false;
        float now = Time.time;
        var inv = PlayerWeaponsComponent;
        if (p.hitPoints <= 1f || reloading) return false;
        if (inv != null && (now <= inv.switchTime + w.readyTimeAmt || inv.currentWeapon == 0)) return false;
        if (now <= w.reloadLastStartTime + w.reloadLastTime) return false;
        if (!p.canBackstab && w.zoomIsBlock && !w.shootFromBlock && now < w.shootStartTime + w.fireRate) return false;
        return true;
    }

    /// <summary>Sights up (or the back-stab place): sway and drift smaller, quicker easing, slower look, the weapon's zoom.</summary>
    private void AimedPose(WeaponBehavior w, float sdt)
    {
        var p = FPSPlayerComponent!;
        var walker = FPSWalker;
        float dt = Time.deltaTime;
        float inputX = walker != null ? walker.inputX : 0f;
        strafeSideAmt = Mathf.MoveTowards(strafeSideAmt, w.strafeSideZoom, 16f * dt);
        if (!dzAiming)
        {
            bool b = p.canBackstab;
            float x = b ? w.backstabXPosition : w.zoomXPosition;
            float y = b ? w.backstabYPosition : w.zoomYPosition;
            float z = b ? w.backstabZPosition : w.zoomZPosition;
            nextPos = new Vector3(idleX + x + side / 1.5f + inputX * 0.1f * strafeSideAmt,
                idleY + y + raise / 1.5f + bobMove + switchMove + climbMove + jumpAmt + jumpmove, z);
            bool third = CameraControlComponent != null && CameraControlComponent.thirdPersonActive;
            nextFov = w.zoomFOVTp > 0f && third ? w.zoomFOVTp : w.zoomFOV;
            if (zoomSfxState && IsGun(w))
            {
                if (aSource != null) aSource.pitch = Time.timeScale;
                if (sightsUpSnd != null) aSource?.PlayOneShot(sightsUpSnd, 1f);
                zoomSfxState = false;
            }
        }
        else
        {
            nextPos = HipPlace(w);
            nextFov = w.zoomFOVDz;
        }
        yDampSpeed = 0.09f;
        FovSmoothSpeed = 0.09f;
        zDampSpeed = 0.15f;
        if (p.canBackstab) return;

        if (walker != null) walker.zoomSpeed = true;
        if (!w.zoomIsBlock && MouseLookComponent != null) MouseLookComponent.sensitivityAmt = MouseLookComponent.sensitivity * w.zoomSensitivity;
        camPositionBobAmt = MoveTowards(camPositionBobAmt, zoomPositionBob, 24f * sdt);
        camAngleBobAmt = V3.MoveTowards(camAngleBobAmt, zoomAngleBob, 24f * sdt);
        weapPositionBobAmt = V3.MoveTowards(weapPositionBobAmt, zoomBobPosition, 24f * sdt);
        weapAngleBobAmt = V3.MoveTowards(weapAngleBobAmt, zoomBobAngles, 24f * sdt);
        if (CamAndWeapAnimsComponent is { } anim)
        {
            float speed = (walker != null && walker.crouched ? zoomBobSpeedCrouch : zoomBobSpeed) * swimBobSpeedAmt * moveInputAmt;
            anim.speed = Mathf.MoveTowards(anim.speed, speed, 16f * sdt);
        }
    }

    /// <summary>The hip place: sway, drift, stance, sprint shift, lean, strafe shift, drops and the jump's moves.</summary>
    private Vector3 HipPlace(WeaponBehavior w)
    {
        var walker = FPSWalker;
        float inputX = walker != null ? walker.inputX : 0f, lean = walker != null ? walker.leanAmt : 0f;
        return new Vector3(side + idleX + sideMove + horizontalGunPosAmt + lean / 60f + inputX * 0.1f * strafeSideAmt,
            raise + idleY + bobMove + climbMove + switchMove + jumpAmt + jumpmove + w.unzoomYPosition,
            w.unzoomZPosition);
    }

    /// <summary>From the hip: slower easing, the normal look, and the walk animation's scales of the stance.</summary>
    private void HipPose(WeaponBehavior w, float dt, float sdt)
    {
        var walker = FPSWalker;
        var inv = PlayerWeaponsComponent;
        FovSmoothSpeed = 0.18f;
        yDampSpeed = inv != null && inv.switching ? 0.2f : 0.18f;
        zDampSpeed = 0.1f;
        nextPos = HipPlace(w);
        if (walker != null) walker.zoomSpeed = false;
        if (!zoomSfxState && IsGun(w))
        {
            if (aSource != null) aSource.pitch = Time.timeScale;
            if (sightsDownSnd != null) aSource?.PlayOneShot(sightsDownSnd, 1f);
            zoomSfxState = true;
        }
        if (MouseLookComponent != null) MouseLookComponent.sensitivityAmt = MouseLookComponent.sensitivity;
        if (walker == null) return;

        var anim = CamAndWeapAnimsComponent;
        bool zoomed = FPSPlayerComponent != null && FPSPlayerComponent.zoomed;
        bool fireHold = InputComponent != null && InputComponent.fireHold;
        bool forward = walker.forwardSprintOnly
            ? walker.inputY != 0f && !(walker.inputX != 0f && MathF.Abs(walker.inputY) < 0.75f)
            : walker.inputY != 0f || walker.moving;
        if (walker.sprintActive && forward && !walker.cancelSprint && !walker.crouched && !walker.prone
            && walker.midPos >= walker.standingCamHeight && !zoomed && !fireHold)
        {
            // sprint bob, and the weapon at its sprint depth
            strafeSideAmt = Mathf.MoveTowards(strafeSideAmt, reloading ? 0f : w.strafeSideSprint, 16f * dt);
            camPositionBobAmt = MoveTowards(camPositionBobAmt, sprintPositionBob, 16f * sdt);
            camAngleBobAmt = V3.MoveTowards(camAngleBobAmt, sprintAngleBob, 16f * sdt);
            weapPositionBobAmt = V3.MoveTowards(weapPositionBobAmt, sprintBobPosition, 24f * sdt);
            weapAngleBobAmt = V3.MoveTowards(weapAngleBobAmt, sprintBobAngles, 24f * sdt);
            if (anim != null) anim.speed = Mathf.MoveTowards(anim.speed * moveInputAmt, sprintBobSpeed, 16f * sdt);
            if (!reloading) nextPos.Z = w.sprintZPosition;
            return;
        }

        strafeSideAmt = Mathf.MoveTowards(strafeSideAmt, reloading ? 0f : w.strafeSideUnzoom, 16f * dt);
        if (!walker.crouched && !walker.prone && walker.midPos >= walker.standingCamHeight)
        {
            camPositionBobAmt = MoveTowards(camPositionBobAmt, walkPositionBob, 16f * sdt);
            camAngleBobAmt = V3.MoveTowards(camAngleBobAmt, new Vector3(walkAngleBob.X, walkAngleBob.Y, walkAngleBob.Z / swimBobSpeedAmt), 16f * sdt);
            weapPositionBobAmt = V3.MoveTowards(weapPositionBobAmt, walkBobPosition, 24f * sdt);
            weapAngleBobAmt = V3.MoveTowards(weapAngleBobAmt, new Vector3(walkBobAngles.X, walkBobAngles.Y, walkBobAngles.Z / swimBobSpeedAmt), 24f * sdt);
            if (anim != null) anim.speed = Mathf.MoveTowards(anim.speed, walkBobSpeed * swimBobSpeedAmt * moveInputAmt, 16f * sdt);
        }
        else if (walker.crouched)
        {
            camPositionBobAmt = MoveTowards(camPositionBobAmt, crouchPositionBob, 16f * sdt);
            camAngleBobAmt = V3.MoveTowards(camAngleBobAmt, crouchAngleBob, 16f * sdt);
            weapPositionBobAmt = V3.MoveTowards(weapPositionBobAmt, crouchBobPosition, 24f * sdt);
            weapAngleBobAmt = V3.MoveTowards(weapAngleBobAmt, crouchBobAngles, 24f * sdt);
            if (anim != null) anim.speed = Mathf.MoveTowards(anim.speed * moveInputAmt, crouchBobSpeed, 16f * sdt);
        }
        else if (walker.prone)
        {
            camPositionBobAmt = MoveTowards(camPositionBobAmt, pronePositionBob, 16f * sdt);
            camAngleBobAmt = V3.MoveTowards(camAngleBobAmt, proneAngleBob, 16f * sdt);
            weapPositionBobAmt = V3.MoveTowards(weapPositionBobAmt, proneBobPosition, 24f * sdt);
            weapAngleBobAmt = V3.MoveTowards(weapAngleBobAmt, proneBobAngles, 24f * sdt);
            if (anim != null) anim.speed = Mathf.MoveTowards(anim.speed * moveInputAmt, proneBobSpeed, 16f * sdt);
        }
    }

    private static bool IsGun(WeaponBehavior w) => !w.unarmed && w.meleeSwingDelay <= 0f;

    private static Vector2 MoveTowards(Vector2 a, Vector2 b, float step)
        => new(Mathf.MoveTowards(a.X, b.X, step), Mathf.MoveTowards(a.Y, b.Y, step));

    /// <summary>
    /// Late in the frame, once the weapon's angles and roll and the free aim of this frame are known: the active slot
    /// gets its place, the holder's tilt about the pivot point, its eased angles and its roll. Not written during the
    /// first 0.3 s of a level (the scene's placement stands) nor for the empty hands.
    /// </summary>
    protected override void LateUpdate()
    {
        var w = WeaponBehaviorComponent;
        if (gun == null || w == null || w.unarmed || Time.timeSinceLevelLoad <= 0.3f) return;
        if (Time.timeScale <= 0f || Time.deltaTime <= 0f) return;
        var p = WeaponPivotComponent != null && WeaponPivotComponent.pivot != null ? WeaponPivotComponent.pivot.localPosition : PlayerWeaponsRig.PivotPoint;
        var view = WeaponPivotComponent != null ? WeaponPivotComponent.ViewCorrection : Quaternion.Identity;
        var rot = w.SlotRotation(out var rollOffset);
        var pos = tempGunPos + rollOffset;
        var turn = view * Quat.AngleAxis(pivotAmt, V3.right);
        gun.localPosition = Vector3.Transform(pos - p, turn) + p;
        gun.localRotation = turn * rot;
    }
}

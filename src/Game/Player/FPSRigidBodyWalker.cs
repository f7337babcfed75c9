using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>
/// Moves the player: a capsule on a rotation-frozen rigid body, driven by velocity changes every physics step.
/// Frame work handles the discrete actions (crouch and jump presses, friction, landing and jump effects); the
/// physics step handles input smoothing, speeds, sprint and stamina, the capsule height, the ground and slope tests,
/// stepping up ledges, falls and the forces. The player's position is the centre of its capsule.
/// </summary>
[ExecutionOrder(-80)]
public sealed class FPSRigidBodyWalker : Behaviour
{
    public SmoothMouseLook? SmoothMouseLookComponent;
    public FPSPlayer? FPSPlayerComponent;
    public InputControl? InputComponent;
    /// <summary>The weapon in hand, taken from the player every physics step.</summary>
    public Weapons.WeaponBehavior? WeaponBehaviorComponent;
    public Footsteps? FootstepsComponent;
    /// <summary>The player's wrapper object (its parent when it is not dissolved at start).</summary>
    public GameObject? mainObj;
    public GameObject? weaponObj;
    /// <summary>The camera rig.</summary>
    public GameObject? CameraObj;
    public Transform? myTransform;
    public Transform? mainCamTransform;
    public CameraControl? CameraControlComponent;
    public Rigidbody? RigidbodyComponent;
    /// <summary>The third-person body, if any.</summary>
    public GameObject? PlayerCharacterObj;

    public Vector3 upVec = V3.up;
    public Vector3 myUpVec = V3.up;
    public bool playerParented;
    public float inputXSmoothed, inputYSmoothed;
    public float inputX, inputY;
    public float InputYLerpSpeed = 12f, InputXLerpSpeed = 12f;
    public float InputLerpSpeed = 12f;
    public float walkSpeed = 4f;
    public float sprintSpeed = 9f;
    public float swimSpeed = 4f;
    public float jumpSpeed = 4f;
    public float climbSpeed = 4f;
    public float moveSpeedMult = 1f;
    public float limitStrafeSpeed = 1f;
    public float diagonalStrafeAmt = 0.7071f;
    public float backwardSpeedPercentage = 0.6f;
    public float crouchSpeedPercentage = 0.55f;
    public float crouchSpeedAmt = 1f;
    public float proneSpeedPercentage = 0.45f;
    public float proneSpeedAmt = 1f;
    public float strafeSpeedPercentage = 0.8f;
    public float speedAmtY = 1f, speedAmtX = 1f;
    public bool zoomSpeed;
    public float zoomSpeedPercentage = 0.6f;
    public float zoomSpeedAmt = 1f;
    public float speed;
    public bool allowSprinting = true;
    public sprintType sprintMode = sprintType.both;
    public float sprintDelay = 0.4f;
    public bool limitedSprint = true;
    public bool sprintRegenWait = true;
    public float sprintRegenTime = 3f;
    public bool breathFxState;
    public float staminaForSprint = 5f;
    public float staminaForSprintAmt = 5f;
    public bool catchBreathSound = true;
    public bool staminaDepleted;
    public bool forwardSprintOnly = true;
    public bool sprintReload;
    public bool jumpCancelsSprint;
    public bool allowJumping = true;
    public bool jumpingAnims = true;
    public int slopeLimit = 40;
    public float maxStepHeight = 0.8f;
    public float stepDelay = 0.1f;
    public float lastStepTime = -64f;
    public float stepDist;
    public float cameraSmoothSpeedAmt = 0.075f;
    public bool lowerMoveFriction = true;
    public bool frictionState;
    public float verticalSpeedLimit = 9f;
    public bool grounded;
    public bool rayTooSteep, capsuleTooSteep;
    public Vector3 velocity;
    public CapsuleCollider? capsule;
    public bool parentState;
    public float airTime;
    public bool airTimeState;
    public float fallDamageThreshold = 5.5f;
    public float fallDamageMultiplier = 2f;
    public float fallStartLevel;
    public float fallingDistance;
    public bool falling;
    public float antiBunnyHopFactor = 0.35f;
    public bool jumping;
    public float jumpTimer;
    public bool jumpfxstate = true;
    public bool jumpBtn = true;
    public float landStartTime;
    public bool canRun = true;
    /// <summary>The sprint button under its tap-or-hold rule.</summary>
    public PressState sprintButton = new(false, -2f, 0f, false, false);
    /// <summary>Sprint is requested (the sprint button's state).</summary>
    public bool sprintActive { get => sprintButton.active; set => sprintButton.active = value; }
    public bool cancelSprint;
    public float sprintStopTime;
    public bool sprintStopState = true;
    public bool moving;
    public float lowpos;
    /// <summary>Landing sound of the current ground surface.</summary>
    public AudioClip? landfx;
    public bool landState;
    /// <summary>Layers that count as ground and walls (default: everything but the player's own layers and "Ignore Raycast").</summary>
    public LayerMask clipMask = ~((1 << 2) | (1 << 11) | (1 << 20));
    public PhysicMaterial? playerPhysicMaterial;
    private RaycastHit capHit;
    public float eyeHeight = -0.4f;
    public Vector3 eyePos;
    public float standingCapsuleheight = 2.0f;
    public float crouchingCapsuleHeight = 1.25f;
    public float capsuleCastHeight = 0.75f;
    public float capsuleCastDist = 0.4f;
    public float rayCastHeight = 2.6f;
    public float playerHeightMod;
    public float capsuleCheckRadius = 0.5f;
    public Vector3 checkDirection;
    public int maxVelocityChange = 5;
    public Vector3 moveDirection;
    public Vector3 velocityChange;

    // stances, leaning, water and climbing
    public bool allowProne = true, allowCrouch = true, allowLeaning = true;
    public float leanDistance = 0.75f;
    public float standLeanAmt = 1f, crouchLeanAmt = 1f;
    public float leanFactorAmt = 1f;
    public GameObject? leanObj;
    public CapsuleCollider? leanCol;
    public float leanAmt;
    public float leanPos;
    public float leanVel;
    public Vector3 leanCheckPos, leanCheckPos2;
    public bool lowerGunForClimb = true, lowerGunForSwim = true, lowerGunForHold = true;
    public bool holdingObject;
    public float dropTime;
    public bool hideWeapon;
    public bool hideState;
    public float holdBreathDuration = 15f;
    public float drownDamage = 7f;
    public SphereCollider? sphereCol;
    public bool inWater, holdingBreath, belowWater, swimming;
    public bool canWaterJump = true;
    public float swimmingVerticalSpeed;
    public float swimStartTime, diveStartTime;
    public bool drowning;
    public float drownStartTime;
    public bool climbing;
    public bool noClimbingSfx;
    public float verticalSpeedAmt = 4f;
    public float midPos = 0.9f;
    public bool crouched, crouchRisen, crouchState;
    public float lastCrouchTime = -64f;
    public float crouchDelay = 0.57f;
    public bool prone, proneRisen, proneState, proneMove;
    public float lastProneTime = -64f;
    public float proneDelay = 0.8f;
    public float camDampSpeed = 0.1f;
    public float standingCamHeight = 0.89f;
    public float crouchingCamHeight = 0.45f;
    public float proneCamHeight = -0.2f;

    private float r, bottom;
    private Vector3 basePos, standTop, crouchTop;
    private bool frictionInitialised;

    /// <summary>The upward velocity change of a jump with the current capsule.</summary>
    public float JumpVelocityChange => MovementRules.JumpVelocity(jumpSpeed, Physics.gravity.Y);

    /// <summary>Seconds of breath left before drowning damage starts (full while the eyes are above water).</summary>
    public float BreathLeft => holdingBreath ? MathF.Max(0f, holdBreathDuration - (Time.time - diveStartTime)) : holdBreathDuration;

    /// <summary>The body's velocity as the physics last left it.</summary>
    public Vector3 CurrentVelocity => RigidbodyComponent != null ? RigidbodyComponent.velocity : Vector3.Zero;

    private Session.CustomCharacterController? doorOpener;

    private bool Alive => FPSPlayerComponent == null || FPSPlayerComponent.hitPoints >= 1f;
    private bool Restarting => FPSPlayerComponent != null && FPSPlayerComponent.restarting;

    protected override void OnEnable()
    {
        RigidbodyComponent = GetComponent<Rigidbody>();
        if (RigidbodyComponent != null)
        {
            RigidbodyComponent.freezeRotation = true;
            RigidbodyComponent.useGravity = true;
        }
        capsule = GetComponent<CapsuleCollider>();
        if (leanObj != null) leanCol = leanObj.GetComponent<CapsuleCollider>();
        sphereCol = GetComponent<SphereCollider>();
    }

    protected override void Start()
    {
        myTransform = transform;
        var cam = GameObject.FindWithTag(PlayerPrefab.MainCameraTag);
        if (cam != null)
        {
            mainCamTransform = cam.transform;
            CameraControlComponent = cam.GetComponent<CameraControl>();
            if (CameraObj == null && cam.transform.parent != null) CameraObj = cam.transform.parent.gameObject;
        }
        if (CameraObj != null)
        {
            SmoothMouseLookComponent = CameraObj.GetComponent<SmoothMouseLook>();
            FootstepsComponent = CameraObj.GetComponent<Footsteps>();
        }
        FPSPlayerComponent = GetComponent<FPSPlayer>();
        InputComponent = GetComponent<InputControl>();
        doorOpener = GetComponent<Session.CustomCharacterController>();
        if (CameraControlComponent != null) cameraSmoothSpeedAmt = CameraControlComponent.camSmoothSpeed;
        upVec = V3.up;
        myUpVec = transform.up;

        backwardSpeedPercentage = Mathf.Clamp01(backwardSpeedPercentage);
        crouchSpeedPercentage = Mathf.Clamp01(crouchSpeedPercentage);
        proneSpeedPercentage = Mathf.Clamp01(proneSpeedPercentage);
        strafeSpeedPercentage = Mathf.Clamp01(strafeSpeedPercentage);
        zoomSpeedPercentage = Mathf.Clamp01(zoomSpeedPercentage);

        moveSpeedMult = 1f;
        staminaForSprintAmt = staminaForSprint;
        playerHeightMod = standingCapsuleheight - MovementRules.ReferenceCapsuleHeight;
        if (capsule != null)
        {
            capsule.height = standingCapsuleheight;
            capsuleCheckRadius = capsule.radius * 0.9f;
            if (leanCol != null) leanCol.radius = capsuleCheckRadius;
            capsuleCastHeight = capsule.height * 0.45f;
            rayCastHeight = capsule.height * 1.3f;
            jumpSpeed = MovementRules.ScaledJumpSpeed(jumpSpeed, standingCapsuleheight, capsule.height);
            playerPhysicMaterial = capsule.material;
        }
        lowpos = transform.position.Y;
        sprintDelay = MovementRules.PressDelay(sprintMode);
    }

    // ------------------------------------------------------------------ frame work

    protected override void Update()
    {
        if (capsule == null || InputComponent == null) return;
        float now = Time.time;
        var pos = myTransform!.position;
        PlaceTestPoints(pos);
        FaceCameraRig();
        Crouch(now);
        Prone(now);
        StandUpByJump(now);
        TrackCameraRisen(pos);
        ReloadEndsSprint();
        UpdateMovingAndFriction();
        if (!grounded)
        {
            if (now - airTime > 0.2f) landState = false;
            return;
        }
        if (jumping)
        {
            FinishJump(now);
            return;
        }
        TryJump(now);
        // the jump button re-arms once released
        if (!InputComponent.jumpHold && now - landStartTime > antiBunnyHopFactor) jumpBtn = true;
    }

    /// <summary>The head-room test points of this frame: the capsule's base, its standing and crouching tops, the eyes.</summary>
    private void PlaceTestPoints(Vector3 pos)
    {
        r = capsule!.radius * 0.9f;
        capsuleCheckRadius = r;
        bottom = capsule.bounds.min.Y;
        var up = myTransform!.up;
        basePos = pos + up * (bottom + r + 0.1f - pos.Y);
        standTop = basePos + up * (standingCapsuleheight - 0.1f - 2f * r);
        crouchTop = basePos + up * (crouchingCapsuleHeight - 0.1f - 2f * r);
        eyePos = pos + up * (pos.Y - bottom + eyeHeight);
    }

    /// <summary>
    /// A reload press ends the sprint when the weapon agrees to reload (unless reloading is allowed while sprinting).
    /// Read in the frame, before the weapon's own frame work: a frame without a physics step would otherwise let the
    /// weapon start the reload while the sprint runs on.
    /// </summary>
    private void ReloadEndsSprint()
    {
        var weapon = WeaponBehaviorComponent ?? FPSPlayerComponent?.CurrentWeapon;
        if (InputComponent == null || !InputComponent.reloadPress || !sprintActive || sprintReload || weapon == null) return;
        if (!weapon.CheckForReload()) return;
        sprintActive = false;
        cancelSprint = true;
    }

    /// <summary>The body turns with the camera rig's yaw.</summary>
    private void FaceCameraRig()
    {
        if (CameraObj == null) return;
        var yaw = Quat.Euler(0f, CameraObj.transform.eulerAngles.Y, 0f);
        myTransform!.localRotation = yaw;
        myTransform.rotation = yaw;
    }

    /// <summary>Notes when the camera has actually risen after a crouch or prone, which re-arms those presses.</summary>
    private void TrackCameraRisen(Vector3 pos)
    {
        float camAbove = mainCamTransform != null ? mainCamTransform.position.Y - pos.Y : midPos;
        if (camAbove > crouchingCamHeight * 0.5f && !crouchRisen)
        {
            crouchRisen = true;
            camDampSpeed = 0.1f;
        }
        if (camAbove > standingCamHeight * 0.95f)
        {
            camDampSpeed = 0.1f;
            if (!proneRisen && !prone) proneRisen = true;
        }
        proneMove = moving && prone;
    }

    /// <summary>Whether the player tries to move, and the low friction of a moving (or riding) body against the high one of a standing body.</summary>
    private void UpdateMovingAndFriction()
    {
        moving = MathF.Abs(inputY) > 0.15f || MathF.Abs(inputX) > 0.15f;
        // a rider is carried by its platform's placement, so its contact keeps low friction there
        bool lowFriction = moving || playerParented;
        if (!lowerMoveFriction || playerPhysicMaterial == null || (lowFriction != frictionState && frictionInitialised)) return;
        frictionInitialised = true;
        if (lowFriction)
        {
            playerPhysicMaterial.frictionCombine = PhysicMaterialCombine.Minimum;
            playerPhysicMaterial.staticFriction = 0.01f;
            playerPhysicMaterial.dynamicFriction = 0.01f;
            frictionState = false;
        }
        else
        {
            playerPhysicMaterial.frictionCombine = PhysicMaterialCombine.Maximum;
            playerPhysicMaterial.staticFriction = 1f;
            playerPhysicMaterial.dynamicFriction = 1f;
            frictionState = true;
        }
        capsule!.material = playerPhysicMaterial;
    }

    /// <summary>A jump ends on the ground 0.1 s after take-off, with the landing effects.</summary>
    private void FinishJump(float now)
    {
        if (now - jumpTimer <= 0.1f) return;
        if (!inWater) { if (!landState) LandEffects(); WeaponPivot()?.PlayLandAnim(); }
        if (CameraControlComponent != null) CameraControlComponent.CamLand();
        jumpfxstate = true;
        jumpBtn = false;
        jumping = false;
    }

    /// <summary>A jump press takes off when the button was re-armed, the stance and water allow it and the ground is not too steep.</summary>
    private void TryJump(float now)
    {
        if (!allowJumping || !InputComponent!.jumpPress) return;
        bool zoomOk = FPSPlayerComponent == null || !FPSPlayerComponent.zoomed || canJumpZoom;
        if (!zoomOk || !jumpBtn || crouched || prone || belowWater || climbing || !canWaterJump
            || now - landStartTime <= antiBunnyHopFactor || (rayTooSteep && !inWater)) return;
        jumpTimer = now;
        if (jumpfxstate)
        {
            PlayAtCamera(FPSPlayerComponent?.jumpfx, 1f);
            jumpfxstate = false;
        }
        WeaponPivot()?.PlayJumpAnim();
        if (CameraControlComponent != null) CameraControlComponent.CamJump();
        RigidbodyComponent?.AddForce(new Vector3(0f, JumpVelocityChange, 0f), ForceMode.VelocityChange);
        jumping = true;
    }

    private Weapons.WeaponPivot? weaponPivot;

    /// <summary>The weapons' free-aim pivot, which plays the weapon's jump and landing moves (none without weapons).</summary>
    private Weapons.WeaponPivot? WeaponPivot()
    {
        if (weaponPivot == null && CameraControlComponent != null && CameraControlComponent.weaponObj != null)
            weaponPivot = CameraControlComponent.weaponObj.GetComponentInChildren<Weapons.WeaponPivot>(true);
        return weaponPivot;
    }

    /// <summary>Set by the weapon in hand: jumping is allowed while aiming it.</summary>
    public bool canJumpZoom;
    private void LandEffects()
    {
        PlayAtCamera(landfx, 1f);
        landState = true;
    }

    /// <summary>Plays a clip flat at the camera through the pooled sounds (missing clips are skipped).</summary>
    private void PlayAtCamera(AudioClip? clip, float volume)
    {
        if (clip == null) return;
        var at = mainCamTransform != null ? mainCamTransform.position : transform.position;
        Weapons.PlayAudioAtPos.PlayClipAt(clip, at, volume, 0f, 1f, 1f, 500f);
    }

    /// <summary>
    /// A crouch press toggles crouching (not while swimming or climbing, spaced by <see cref="crouchDelay"/>); from
    /// prone it crouches only with room for the crouching capsule, and standing up needs room for the standing one.
    /// A refused press keeps the stance and is used up. Sprinting, climbing or swimming stand a crouching player up.
    /// </summary>
    private void Crouch(float now)
    {
        if (!allowCrouch || InputComponent == null) return;
        if (InputComponent.crouchHold && !swimming && !climbing)
        {
            if (crouchState) return;
            crouchState = true;
            if (now - lastCrouchTime < crouchDelay) return;
            // from prone the camera is still low, so that press does not wait for it to rise
            if (!crouched && (crouchRisen || prone))
            {
                if (!prone)
                {
                    crouched = true;
                    camDampSpeed = 0.1f;
                }
                else if (!Physics.CheckCapsule(basePos, crouchTop, r, clipMask, QueryTriggerInteraction.Ignore))
                {
                    crouched = true;
                    crouchRisen = false;
                    camDampSpeed = 0.15f;
                    prone = false;
                }
                lastCrouchTime = lastProneTime = now;
                sprintActive = false;
            }
            else TryStandUp(now);
        }
        else
        {
            crouchState = false;
            if ((sprintActive || climbing || swimming) && crouched) TryStandUp(now);
        }
    }

    /// <summary>
    /// A prone press on the ground lies down or gets up (with room for the standing capsule), spaced by
    /// <see cref="proneDelay"/>; not while swimming or climbing. Sprinting, climbing or swimming get a prone player up.
    /// </summary>
    private void Prone(float now)
    {
        if (!allowProne || InputComponent == null) return;
        if (InputComponent.proneHold && !swimming && !climbing && grounded)
        {
            if (proneState) return;
            proneState = true;
            if (now - lastProneTime < proneDelay) return;
            if (!prone)
            {
                prone = true;
                camDampSpeed = 0.1f;
                crouched = false;
                sprintActive = false;
            }
            else if (RoomToStandFromBase())
            {
                prone = false;
                camDampSpeed = 0.2f;
            }
            lastProneTime = lastCrouchTime = now;
            proneRisen = false;
            crouchRisen = false;
        }
        else
        {
            proneState = false;
            if ((sprintActive || climbing || swimming) && prone && RoomToStandFromBase())
            {
                prone = false;
                camDampSpeed = 0.2f;
                lastProneTime = lastCrouchTime = now;
            }
        }
    }

    /// <summary>The jump button stands a crouching or prone player up when there is room.</summary>
    private void StandUpByJump(float now)
    {
        if (InputComponent == null || !InputComponent.jumpHold || !(crouched || prone) || !HeadroomToStand()) return;
        crouched = prone = false;
        camDampSpeed = 0.2f;
        lastProneTime = lastCrouchTime = landStartTime = now;
    }

    private bool HeadroomToStand()
        => !Physics.CheckCapsule(myTransform!.position + myTransform.up * 0.75f, standTop, r * 0.9f, clipMask, QueryTriggerInteraction.Ignore);

    private bool RoomToStandFromBase()
        => !Physics.CheckCapsule(basePos, standTop, r * 0.9f, clipMask, QueryTriggerInteraction.Ignore);

    private void TryStandUp(float now)
    {
        if (!HeadroomToStand()) return;
        crouched = false;
        camDampSpeed = 0.2f;
        lastCrouchTime = now;
    }

    // ------------------------------------------------------------------ physics step

    /// <summary>The ends of the ground-test capsule and of the obstacle sweep for one physics step.</summary>
    private readonly record struct StepShapes(Vector3 P1, Vector3 P2, Vector3 SweepBase, Vector3 SweepTop, float SweepDist);

    protected override void FixedUpdate()
    {
        if (Time.timeScale <= 0f || capsule == null || RigidbodyComponent == null || InputComponent == null) return;
        var rb = RigidbodyComponent;
        var t = myTransform!;
        float now = Time.time;
        float dt = Time.deltaTime;
        var input = InputComponent;
        r = capsule.radius * 0.9f;
        bottom = capsule.bounds.min.Y;
        var pos = t.position;
        var up = t.up;
        var rot = t.rotation;

        WeaponBehaviorComponent = FPSPlayerComponent != null ? FPSPlayerComponent.CurrentWeapon ?? FPSPlayerComponent.WeaponBehaviorComponent : null;
        var shapes = TestShapes(pos, up);
        velocity = rb.velocity;
        if (Alive) ReadInput(now, dt, rot, input, shapes);
        LowerWeapon();
        if (!grounded) TrackFall(now, pos);
        else
        {
            StepUp(now, pos);
            if (falling) Land(now, LandingHeight(pos));
            airTimeState = true;
        }
        if (allowSprinting) ApplySprint(now, dt, input);
        ApplyBaseSpeed(dt);
        ApplySpeedFactors(dt);
        CapsuleHeight(dt);
        Lean(dt, pos, up, input);
        if ((climbing || swimming) && !jumping) SwimAndClimbSpeed(input, rb, up, shapes);
        Drown(now);
        TestGround(now, up, shapes);
        TestSlope(pos, up);
        // moving diagonally is no faster than moving straight
        limitStrafeSpeed = MathF.Abs(inputX) > 0.5f && MathF.Abs(inputY) > 0.5f ? diagonalStrafeAmt : 1f;
        ApplyMoveForce(now, rot, input, rb);
        ApplyGravity(rb);
        if (swimming) SwimVertically(now, dt, input, rb, up, shapes);
        LimitUpwardSpeed(rb);
    }

    /// <summary>The ground-test capsule and the obstacle sweep: lower and shorter while prone.</summary>
    private StepShapes TestShapes(Vector3 pos, Vector3 up)
    {
        if (!prone)
            return new StepShapes(pos, pos + up * (capsule!.height * 0.45f),
                pos - upVec * (r * 0.3f), pos + upVec * (r * 0.75f * (crouched ? 0.5f : 1f)),
                capsuleCastDist = playerHeightMod * 0.2f + 0.5f);
        return new StepShapes(pos, pos + upVec * (capsule!.height * 0.4f), pos, pos + upVec * (r * 0.25f),
            capsuleCastDist = r * 0.25f);
    }

    /// <summary>
    /// The movement input of this step: dead zone, sprint rules, a wall in the way (which stops forward input at once),
    /// no crawling while looking up prone; then the smoothing.
    /// </summary>
    private void ReadInput(float now, float dt, Quaternion rot, InputControl input, in StepShapes shapes)
    {
        float dz = input.deadzone;
        float lookPitch = SmoothMouseLookComponent != null ? SmoothMouseLookComponent.inputY : 0f;
        bool lookingUpProne = prone && lookPitch > 25f;
        checkDirection = rot * new Vector3(input.moveX * limitStrafeSpeed, 0f, input.moveY * limitStrafeSpeed);
        var sweepDir = checkDirection.Normalized();
        RaycastHit wallHit = default;
        bool wall = sweepDir != Vector3.Zero
            && Physics.CapsuleCast(shapes.SweepBase, shapes.SweepTop, r * 0.45f, sweepDir, out wallHit, shapes.SweepDist, clipMask, QueryTriggerInteraction.Collide);
        // the walk stops short of what is in the way, so the capsule never touches a door it walks into: this is the touch
        if (wall && doorOpener != null && wallHit.collider.CompareTag(Session.CustomCharacterController.DoorTag))
            doorOpener.TouchedObject(wallHit.collider.gameObject);
        InputYLerpSpeed = swimming ? 3f : InputLerpSpeed;
        float outsideDz = MathF.Abs(input.moveY) > dz ? input.moveY : 0f;
        if (!wall || climbing)
        {
            if (lookingUpProne) { inputY = 0f; inputYSmoothed = 0f; }
            else if (!canRun) inputY = outsideDz;
            else if (forwardSprintOnly) inputY = 1f;
            else inputY = Mathf.Lerp(inputY, MathF.Sign(outsideDz), dt * InputYLerpSpeed);
        }
        else if (!wallHit.collider.isTrigger && ((grounded && wallHit.rigidbody == null) || now - airTime < 0.5f))
        {
            inputY = lookingUpProne ? 0f : input.moveY < -dz ? input.moveY : 0f;
            InputYLerpSpeed = 128f;
        }
        else
        {
            inputY = lookingUpProne ? 0f : outsideDz;
        }

        InputXLerpSpeed = swimming ? 3f : InputLerpSpeed;
        if (lookingUpProne) { inputX = 0f; inputXSmoothed = 0f; }
        else if (!canRun) inputX = input.moveX;
        else inputX = MathF.Abs(input.moveX) > 0.4f ? MathF.Sign(input.moveX) : 0f;

        if (Restarting) { inputX = 0f; inputY = 0f; }
        inputXSmoothed = Mathf.Lerp(inputXSmoothed, inputX, dt * InputXLerpSpeed);
        inputYSmoothed = Mathf.Lerp(inputYSmoothed, inputY, dt * InputYLerpSpeed);
    }

    /// <summary>
    /// The weapon goes down while holding breath under water, climbing or carrying an object; the first step of it drops
    /// a grenade being readied and the weapon's pull.
    /// </summary>
    private void LowerWeapon()
    {
        if ((holdingBreath && lowerGunForSwim) || (climbing && lowerGunForClimb) || (holdingObject && lowerGunForHold))
        {
            hideWeapon = true;
            if (hideState) return;
            var inventory = FPSPlayerComponent != null ? FPSPlayerComponent.PlayerWeaponsComponent : null;
            if (inventory != null)
            {
                inventory.pullGrenadeState = false;
                inventory.grenadeThrownState = false;
                inventory.offhandThrowActive = false;
            }
            WeaponBehaviorComponent?.CancelWeaponPull(true);
            hideState = true;
        }
        else
        {
            hideState = false;
            hideWeapon = false;
        }
    }

    /// <summary>In the air: the time of take-off and the height the fall started from.</summary>
    private void TrackFall(float now, Vector3 pos)
    {
        if (airTimeState)
        {
            airTime = now;
            airTimeState = false;
        }
        fallingDistance = fallStartLevel - pos.Y;
        if (!falling)
        {
            falling = true;
            fallStartLevel = pos.Y;
        }
    }

    /// <summary>The base speed ramps towards sprinting, swimming or walking speed.</summary>
    private void ApplyBaseSpeed(float dt)
    {
        if (canRun) speed = MovementRules.RampTowards(speed, sprintSpeed, 12f * dt, 0.1f);
        else speed = MovementRules.RampTowards(speed, swimming ? swimSpeed : walkSpeed * moveSpeedMult, 16f * dt, 0.1f);
    }

    /// <summary>The aim, stance, backward and strafe factors, each easing by at most 1 per second.</summary>
    private void ApplySpeedFactors(float dt)
    {
        zoomSpeedAmt = Mathf.MoveTowards(zoomSpeedAmt, zoomSpeed ? zoomSpeedPercentage : 1f, dt);
        crouchSpeedAmt = Mathf.MoveTowards(crouchSpeedAmt, crouched || midPos < standingCamHeight ? crouchSpeedPercentage : 1f, dt);
        proneSpeedAmt = Mathf.MoveTowards(proneSpeedAmt, prone && midPos < standingCamHeight ? proneSpeedPercentage : 1f, dt);
        speedAmtY = Mathf.MoveTowards(speedAmtY, inputY < 0f ? backwardSpeedPercentage : 1f, dt);
        speedAmtX = Mathf.MoveTowards(speedAmtX, inputX != 0f && inputY == 0f ? strafeSpeedPercentage : 1f, dt);
    }

    /// <summary>
    /// Leaning round a corner while one lean button is held: refused while sprinting, prone, in the air or dead, and
    /// when a capsule swept sideways from the body meets a wall. The head sphere and the lean collider follow; the
    /// camera follows the smoothed offset.
    /// </summary>
    private void Lean(float dt, Vector3 pos, Vector3 up, InputControl input)
    {
        leanAmt = 0f;
        if (!allowLeaning)
        {
            if (leanCol != null) leanCol.enabled = false;
        }
        else if (leanDistance > 0f && Time.timeSinceLevelLoad > 0.5f && FPSPlayerComponent != null && FPSPlayerComponent.hitPoints > 0f
                 && !canRun && !prone && grounded && input.leanLeftHold != input.leanRightHold)
        {
            bool left = input.leanLeftHold;
            leanFactorAmt = crouched ? crouchLeanAmt : standLeanAmt;
            leanCheckPos = crouched ? pos : pos + up * r;
            leanCheckPos2 = pos + up * (capsule!.height * 0.5f - r);
            var side = myTransform!.right * (left ? -1f : 1f);
            float reach = leanDistance * leanFactorAmt;
            if (!Physics.CapsuleCast(leanCheckPos, leanCheckPos2, r * 0.8f, side, out _, reach, clipMask, QueryTriggerInteraction.Ignore))
                leanAmt = left ? -reach : reach;
        }
        if (sphereCol != null && sphereCol.enabled)
        {
            var c = sphereCol.center;
            sphereCol.center = new Vector3(leanAmt, c.Y, c.Z);
        }
        leanPos = Mathf.SmoothDamp(leanPos, leanAmt, ref leanVel, 0.1f, float.PositiveInfinity, dt);
        if (leanCol != null && allowLeaning)
        {
            leanCol.enabled = MathF.Abs(leanAmt) > 0.1f;
            leanCol.height = crouched ? 0.75f : 1.5f;
        }
    }

    /// <summary>The down capsule under the body while swimming: is there ground close below?</summary>
    private bool GroundBelow(Vector3 up, in StepShapes shapes)
        => Physics.CapsuleCast(shapes.P1, shapes.P2, r * 0.9f, -up, out _, capsuleCastHeight, clipMask, QueryTriggerInteraction.Ignore);

    /// <summary>
    /// Swimming and climbing follow the look: diving steers by the pitch under water (not into the ground), at the
    /// surface only a steep look down dives; on a ladder looking up climbs faster. No forward input holds the height.
    /// </summary>
    private void SwimAndClimbSpeed(InputControl input, Rigidbody rb, Vector3 up, in StepShapes shapes)
    {
        var v = rb.velocity;
        if (input.moveY <= 0.1f)
        {
            rb.velocity = new Vector3(v.X, 0f, v.Z);
            return;
        }
        float pitch = SmoothMouseLookComponent != null ? SmoothMouseLookComponent.inputY : 0f;
        if (swimming && !belowWater) verticalSpeedAmt = pitch < -55f ? 1f - swimSpeed * MathF.Abs(pitch / 48f) : 0f;
        else if (swimming)
            verticalSpeedAmt = pitch <= -15f && GroundBelow(up, shapes) ? 0f : swimSpeed * pitch / 48f + 1f;
        else verticalSpeedAmt = Mathf.Clamp(climbSpeed * 0.25f * pitch / 48f + 0.2f, -climbSpeed, climbSpeed);
        rb.velocity = new Vector3(v.X, verticalSpeedAmt, v.Z);
    }

    /// <summary>
    /// Holding breath under water: after two thirds of <see cref="holdBreathDuration"/> the player is drowning, after
    /// all of it <see cref="drownDamage"/> every 1.75 s; surfacing while drowning gasps for air.
    /// </summary>
    private void Drown(float now)
    {
        if (FPSPlayerComponent != null && FPSPlayerComponent.invulnerable) return;
        if (!holdingBreath && drowning)
        {
            PlayAtCamera(FPSPlayerComponent?.gasp, 0.75f);
            drowning = false;
        }
        if (!holdingBreath) return;
        float under = now - diveStartTime;
        if (under > holdBreathDuration / 1.5f) drowning = true;
        if (under > holdBreathDuration && now > drownStartTime)
        {
            drownStartTime = now + 1.75f;
            FPSPlayerComponent?.ApplyDamage(drownDamage, null, false);
        }
    }

    /// <summary>
    /// Up and down in the water: jump rises under water, crouch sinks, neither drifts down slowly under water and holds
    /// at the surface. Right after diving in the entry speed carries on for 0.2 s.
    /// </summary>
    private void SwimVertically(float now, float dt, InputControl input, Rigidbody rb, Vector3 up, in StepShapes shapes)
    {
        if (now - swimStartTime < 0.2f)
        {
            if (now - landStartTime < 0.3f && !GroundBelow(up, shapes))
                rb.AddForce(new Vector3(0f, swimmingVerticalSpeed, 0f), ForceMode.VelocityChange);
            return;
        }
        float target;
        if (input.jumpHold)
        {
            target = belowWater ? 3f : 0f;
            if (belowWater && holdingBreath) canWaterJump = false;
        }
        else if (input.crouchHold) target = -3f;
        else target = belowWater ? -0.2f : 0f;
        swimmingVerticalSpeed = Mathf.MoveTowards(swimmingVerticalSpeed, target, 4f * dt);
        if (!input.jumpHold && !belowWater) canWaterJump = true;
        rb.AddForce(new Vector3(0f, swimmingVerticalSpeed, 0f), ForceMode.VelocityChange);
    }

    /// <summary>A short capsule swept down under the body finds the ground (climbing and swimming count as grounded) and its landing sound.</summary>
    private void TestGround(float now, Vector3 up, in StepShapes shapes)
    {
        var castTop = shapes.P1 + up * (capsule!.radius * 0.8f);
        bool groundHit = lastGroundHit = Physics.CapsuleCast(shapes.P1, castTop, r * 0.9f, -up, out capHit, capsuleCastHeight * 1.2f, clipMask, QueryTriggerInteraction.Ignore);
        if (groundHit || climbing)
        {
            grounded = true;
            if (FootstepsComponent != null)
            {
                if (climbing) landfx = FootstepsComponent.dirtLand ?? landfx;
                else if (!inWater && !swimming && groundHit) landfx = FootstepsComponent.LandClip(capHit.collider.gameObject.tag) ?? landfx;
            }
        }
        else if (swimming)
        {
            grounded = true;
        }
        else if (now - lastStepTime > 0.3f)
        {
            grounded = false;
        }
    }

    /// <summary>
    /// A ray straight down: the ground is too steep when its slope passes the limit and rises in the walking direction;
    /// the surface under the feet goes to the footsteps.
    /// </summary>
    private void TestSlope(Vector3 pos, Vector3 up)
    {
        if (!Physics.Raycast(pos, -up, out var rayHit, rayCastHeight, clipMask, QueryTriggerInteraction.Ignore))
        {
            rayTooSteep = false;
            return;
        }
        bool steep = V3.Angle(rayHit.normal, upVec) > slopeLimit && !inWater;
        if (steep)
        {
            var ahead = pos + moveDirection.Normalized() * r;
            steep = Physics.Raycast(ahead, -up, out var aheadHit, rayCastHeight, clipMask, QueryTriggerInteraction.Ignore)
                    && aheadHit.point.Y >= rayHit.point.Y;
        }
        rayTooSteep = steep;
        if (FootstepsComponent != null)
        {
            bool terrain = FootstepsComponent.IsTerrain(rayHit.collider);
            FootstepsComponent.onTerrain = terrain;
            if (!terrain) FootstepsComponent.materialType = rayHit.collider.gameObject.tag;
        }
    }

    /// <summary>
    /// The velocity change towards the wanted velocity, capped per axis; none on ground too steep by both tests.
    /// Climbing adds the vertical speed. A dead or restarting player stops looking around instead.
    /// </summary>
    private void ApplyMoveForce(float now, Quaternion rot, InputControl input, Rigidbody rb)
    {
        if (!Alive || Restarting)
        {
            if (SmoothMouseLookComponent != null) SmoothMouseLookComponent.enabled = false;
            return;
        }
        if (!(grounded || climbing || swimming || now - airTime < 0.45f)) return;
        moveDirection = rot * new Vector3(inputXSmoothed * limitStrafeSpeed, 0f, inputYSmoothed * limitStrafeSpeed)
                        * (speed * speedAmtX * speedAmtY * crouchSpeedAmt * proneSpeedAmt * zoomSpeedAmt);
        if (capsuleTooSteep && rayTooSteep && !climbing && !swimming) return;
        velocityChange = moveDirection - velocity;
        velocityChange.X = Mathf.Clamp(velocityChange.X, -maxVelocityChange, maxVelocityChange);
        velocityChange.Z = Mathf.Clamp(velocityChange.Z, -maxVelocityChange, maxVelocityChange);
        velocityChange.Y = 0f;
        if (climbing)
        {
            if (input.moveY > 0.1f) velocityChange.Y = verticalSpeedAmt;
            else if (input.jumpHold) { velocityChange.Y = climbSpeed * 0.75f; inputY = 1f; }
            else if (input.crouchHold) { velocityChange.Y = -climbSpeed * 0.75f; inputY = -1f; }
        }
        rb.AddForce(velocityChange, ForceMode.VelocityChange);
    }

    /// <summary>Falls accelerate at twice gravity (an upright or airborne body gets gravity once more); no gravity while swimming or climbing.</summary>
    private void ApplyGravity(Rigidbody rb)
    {
        if (!climbing && !swimming)
        {
            if ((!prone && !crouched) || !grounded) rb.AddForce(Physics.gravity * rb.mass, ForceMode.Force);
            SetBodyGravity(rb, true);
        }
        else SetBodyGravity(rb, false);
    }

    private void LimitUpwardSpeed(Rigidbody rb)
    {
        var v = rb.velocity;
        if (v.Y > verticalSpeedLimit) { v.Y = verticalSpeedLimit; rb.velocity = v; }
    }

    // switching the body's own gravity only on a change keeps the step's gravity it already holds
    private static void SetBodyGravity(Rigidbody rb, bool on)
    {
        if (rb.useGravity != on) rb.useGravity = on;
    }

    /// <summary>
    /// Steps up a riser lower than <see cref="maxStepHeight"/> in the walking direction (half the height per step-up);
    /// the camera follows faster for 0.3 s after one.
    /// </summary>
    private void StepUp(float now, Vector3 pos)
    {
        float radius = capsule!.radius;
        stepDist = radius * 1.6f;
        var dir = checkDirection.Normalized();
        if (!crouched)
        {
            var low = new Vector3(pos.X, bottom + 0.7f * radius, pos.Z);
            var high = new Vector3(pos.X, bottom + maxStepHeight, pos.Z);
            if (dir != Vector3.Zero
                && Physics.Raycast(low, dir, out var stepHit, stepDist, clipMask, QueryTriggerInteraction.Ignore)
                && now - lastStepTime >= stepDelay
                && stepHit.rigidbody == null
                && !Physics.Raycast(high, dir, out _, stepDist, clipMask, QueryTriggerInteraction.Ignore)
                && V3.Angle(stepHit.normal, upVec) > 85f
                && Physics.Raycast(high + dir * stepDist, -upVec, out var stepHit2, maxStepHeight, clipMask, QueryTriggerInteraction.Ignore))
            {
                float stepHeight = maxStepHeight - stepHit2.distance;
                if (stepHeight > 0.9f * radius)
                {
                    myTransform!.position = pos + upVec * (stepHeight * 0.5f);
                    lastStepTime = now;
                }
            }
        }
        else lastStepTime = now - 0.4f;

        if (CameraControlComponent != null)
            CameraControlComponent.camSmoothSpeed = now - lastStepTime < 0.3f ? 0.12f : cameraSmoothSpeedAmt;
    }

    /// <summary>
    /// The height the body comes to rest at on the ground found under it (the ground test's hit point plus the
    /// distance from the capsule's bottom to its centre), so a fall is measured from stand to stand.
    /// </summary>
    private float LandingHeight(Vector3 pos)
        => lastGroundHit ? capHit.point.Y + (pos.Y - bottom) : pos.Y;

    private bool lastGroundHit;

    private void Land(float now, float height)
    {
        fallingDistance = 0f;
        landStartTime = now;
        float fall = fallStartLevel - height;
        if (fall > 2f)
        {
            if (!inWater) { if (!landState) LandEffects(); WeaponPivot()?.PlayLandAnim(); }
            if (CameraControlComponent != null) CameraControlComponent.CamLand();
        }
        float damage = MovementRules.FallDamage(fallStartLevel, height, fallDamageThreshold, fallDamageMultiplier, inWater);
        if (damage > 0f && FPSPlayerComponent != null) FPSPlayerComponent.ApplyDamage(damage, null, false);
        falling = false;
    }

    /// <summary>The sprint button's tap-or-hold rule, the rules that cancel a sprint, and stamina spent and regained.</summary>
    private void ApplySprint(float now, float dt, InputControl input)
    {
        float ts = Time.timeScale;
        bool tryingToMove = inputY != 0f || (!forwardSprintOnly && inputX != 0f);
        if (!tryingToMove)
        {
            if (!input.sprintHold) sprintActive = false;
        }
        else
        {
            sprintButton.Step(input.sprintHold, now, sprintDelay, ts);
        }

        // cancel rules
        bool zoomed = FPSPlayerComponent != null && FPSPlayerComponent.zoomed;
        var weapon = WeaponBehaviorComponent;
        bool weaponAims = weapon == null || weapon.canZoom;
        if ((input.zoomPress && weaponAims && canRun && !input.fireHold)
            || (zoomed && input.fireHold)
            || (forwardSprintOnly && ((inputX != 0f && inputY == 0f) || input.moveY <= 0f || inputY < 0f))
            || (jumping && jumpCancelsSprint)
            || swimming || climbing
            || (weapon != null && weapon.meleeActive)
            || (limitedSprint && staminaForSprintAmt <= 0f))
        {
            sprintActive = false;
            cancelSprint = true;
        }


        // out of breath
        if (limitedSprint && staminaForSprintAmt <= 0f)
        {
            if (!breathFxState && catchBreathSound)
            {
                PlayAtCamera(FPSPlayerComponent?.catchBreath, 1f);
                breathFxState = true;
            }
            staminaDepleted = true;
        }

        if (!sprintActive && !input.zoomHold) cancelSprint = false;

        bool forwardOk = forwardSprintOnly ? inputY > 0f : moving;
        canRun = sprintActive && !crouched && !prone && !cancelSprint && grounded && forwardOk;
        if (canRun)
        {
            if (FPSPlayerComponent != null) FPSPlayerComponent.zoomed = false;
            sprintStopState = true;
            if (limitedSprint) staminaForSprintAmt -= dt;
        }
        else
        {
            if (sprintStopState)
            {
                sprintStopTime = now;
                sprintStopState = false;
            }
            if (limitedSprint)
            {
                if (!sprintRegenWait || !staminaDepleted)
                {
                    if (staminaForSprintAmt < staminaForSprint)
                    {
                        staminaForSprintAmt = MathF.Min(staminaForSprint, staminaForSprintAmt + dt);
                        breathFxState = false;
                    }
                }
                else if (now - sprintStopTime > sprintRegenTime)
                {
                    staminaForSprintAmt = staminaForSprint;
                    staminaDepleted = false;
                    breathFxState = false;
                }
            }
        }
    }

    private void CapsuleHeight(float dt)
    {
        if (Time.timeSinceLevelLoad <= 0.5f || capsule == null) return;
        float f = playerHeightMod / MovementRules.ReferenceCapsuleHeight + 1f;
        bool thirdPerson = CameraControlComponent != null && CameraControlComponent.thirdPersonActive;
        if (Alive && !prone && !crouched)
        {
            midPos = standingCamHeight;
            if (capsule.height < standingCapsuleheight)
                capsule.height = MathF.Min(standingCapsuleheight, capsule.height + f * (thirdPerson ? 2f : 0.9f) * 4f * dt);
        }
        else if (Alive && crouched)
        {
            midPos = crouchingCamHeight;
            if (capsule.height > crouchingCapsuleHeight)
                capsule.height = MathF.Max(crouchingCapsuleHeight, capsule.height - f * 4f * dt);
        }
        else
        {
            midPos = proneCamHeight;
            capsule.height = crouchingCapsuleHeight / 1.15f;
        }
    }

    // ------------------------------------------------------------------ moving platforms

    private void OnCollisionEnter(Collision collision)
    {
        if (parentState) return;
        var other = collision.gameObject;
        bool mover = other.GetComponent<MovingPlatform>() != null || other.GetComponent<MovingElevator>() != null;
        if (!mover) return;
        float feet = capsule != null ? capsule.bounds.min.Y + capsuleCheckRadius : transform.position.Y;
        for (int i = 0; i < collision.contactCount; i++)
        {
            var c = collision.GetContact(i);
            if (c.point.Y < feet && V3.Angle(c.normal, upVec) < 70f)
            {
                transform.SetParent(other.transform, true);
                if (CameraObj != null)
                {
                    CameraObj.transform.SetParent(other.transform, true);
                    CameraObj.transform.localScale = Vector3.One;
                }
                if (PlayerCharacterObj != null) PlayerCharacterObj.transform.SetParent(other.transform, true);
                parentState = true;
                playerParented = true;
                return;
            }
        }
    }

    private void OnCollisionStay(Collision collision)
    {
        if (capsule == null) return;
        float b = capsule.bounds.min.Y;
        float feet = b + capsuleCheckRadius;
        for (int i = 0; i < collision.contactCount; i++)
        {
            var c = collision.GetContact(i);
            if (c.point.Y >= feet) continue;
            if (c.point.Y < lowpos) lowpos = c.point.Y;
            // a steep contact under the body (not a wall beside it)
            capsuleTooSteep = V3.Angle(c.normal, upVec) > slopeLimit && !inWater && lowpos < transform.position.Y - 0.2f;
        }
    }

    private void OnCollisionExit(Collision collision)
    {
        var other = collision.gameObject;
        bool mover = other.GetComponent<MovingPlatform>() != null || other.GetComponent<MovingElevator>() != null;
        if (playerParented && mover)
        {
            bool dissolved = FPSPlayerComponent == null || FPSPlayerComponent.removePrefabRoot;
            transform.SetParent(dissolved || mainObj == null ? null : mainObj.transform, true);
            if (CameraObj != null)
            {
                CameraObj.transform.SetParent(null, true);
                CameraObj.transform.localScale = Vector3.One;
            }
            if (PlayerCharacterObj != null) PlayerCharacterObj.transform.SetParent(null, true);
            playerParented = false;
        }
        parentState = false;
        inWater = false;
        capsuleTooSteep = false;
        lowpos = transform.position.Y;
    }

    // ------------------------------------------------------------------ helpers for other code

    /// <summary>Puts the player (its capsule centre) at a point at once, at rest.</summary>
    public void Teleport(Vector3 position)
    {
        transform.position = position;
        if (RigidbodyComponent != null)
        {
            RigidbodyComponent.position = position;
            RigidbodyComponent.velocity = Vector3.Zero;
        }
        falling = false;
        fallStartLevel = position.Y;
        lowpos = position.Y;
    }
}

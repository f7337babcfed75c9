using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>
/// On the main camera: moves the rig and the camera with the player — smoothed following, the stance height,
/// leaning, walk bob, strafe and look roll, the return of the damage kick, the landing dip — and runs the
/// third-person view (switch by tap, orbit and zoom while the toggle is held, obstacle-aware distance, idle look-around).
/// The rig holds yaw and pitch; the camera holds only the small extra rotations.
/// </summary>
[ExecutionOrder(-50)]
public sealed class CameraControl : Behaviour
{
    public GameObject? playerObj;
    public GameObject? weaponObj;
    public Transform? myTransform;
    public FPSRigidBodyWalker? FPSWalkerComponent;
    public SmoothMouseLook? MouseLookComponent;
    public WorldRecenter? WorldRecenterComponent;
    public FPSPlayer? FPSPlayerComponent;
    public InputControl? InputComponent;
    public CamAndWeapAnims? CamAndWeapAnimsComponent;
    /// <summary>The third-person body, if any.</summary>
    public GameObject? PlayerCharacterObj;

    public bool constantLooking;
    public Vector3 CameraAnglesAnim;
    public Quaternion tempCamAngles = Quaternion.Identity;
    public float deltaAmt;
    public float returnSpeedAmt = 4f;
    public bool landState;
    public float landStartTime;
    public float landTime = 0.35f;
    public float landAmt = 1f;
    public float landValue;
    /// <summary>The landing dip handed to the weapon.</summary>
    public float gunDown;
    public bool allowThirdPerson = true, allowFirstPerson = true;
    /// <summary>The third-person view is on.</summary>
    public bool thirdPersonActive;
    public Vector3 dampVel;
    /// <summary>Follow smoothing time; lowered by the walker right after a step-up.</summary>
    public float camSmoothSpeed = 0.075f;
    public float lerpSpeedAmt;
    public Transform? playerObjTransform, mainCameraTransform;
    /// <summary>Time of the last teleport: the follow has no lag for 0.75 s after it.</summary>
    public float movingTime;
    public Vector3 targetPos = Vector3.One;
    public Vector3 targetPos2;
    public Vector3 camPos;
    public Vector3 tempLerpPos = Vector3.One;
    public float rollAmt, lookRollAmt;
    /// <summary>Third-person camera offset: x sideways, y up.</summary>
    public Vector2 offset = new(0.4f, 0.55f);
    public Vector2 offsetAmt;
    public float minZoom = 1.45f, maxZoom = 10f;
    public float vertical, horizontal;
    public float verticalMin = -25f, verticalMax = 85f;
    public bool angleState;
    public bool tpState;
    public float tpPressTime;
    public bool tpPressState = true;
    /// <summary>The view toggle is held in third person: orbit and zoom.</summary>
    public bool rotating;
    public bool idleRotating, rotated;
    public float zoomDistance;
    public float previousZoomDist;
    public bool zoomState;
    public float sphereSizeTpCol = 0.3f;
    public float rayTestPadding = -0.5f;
    public float smoothedDistance, targetDistance, currentDistance;
    public RaycastHit hit;
    public Vector3 direction;
    public Quaternion camRotation = Quaternion.Identity;
    public bool tpSwitching;
    public bool tpScopeState;
    public float fpZoomHeadHeight = 1.27f;
    public float tpModeSwitchZoomDist = 0.65f;
    public float distanceVelocity, dampVelocity;
    public float dampOrg;
    public float stancePos, stancePosAmt;
    public bool viewUnderwater;
    /// <summary>Layers that block the third-person camera.</summary>
    public LayerMask clipMask = ~((1 << 2) | (1 << 11) | (1 << 20));

    // roll and bob amounts used while no aiming component provides them
    public float sprintStrafeRoll = 2f, walkStrafeRoll = 1f, lookRoll = 1f, btLookRoll = 1f, swimLookRoll = 1f;
    public float rollReturnSpeed = 4f, rollReturnSpeedSwim = 2f;
    public Vector2 camPositionBobAmt = Vector2.One;
    public Vector3 camAngleBobAmt = Vector3.One;
    /// <summary>Look sway that rolls the camera (written by the aiming component when present).</summary>
    public float side;

    private Transform? rig;
    private float camAnimStart = -10f, camAnimSign;

    /// <summary>The camera's landing nod (a dip of the view that settles in 0.3 s).</summary>
    public void CamLand() { camAnimStart = Time.time; camAnimSign = 1f; }
    /// <summary>The camera's take-off nod.</summary>
    public void CamJump() { camAnimStart = Time.time; camAnimSign = -0.5f; }

    protected override void Start()
    {
        myTransform = transform;
        mainCameraTransform = transform;
        rig = transform.parent;
        if (playerObj != null)
        {
            playerObjTransform = playerObj.transform;
            FPSPlayerComponent = playerObj.GetComponent<FPSPlayer>();
            if (FPSPlayerComponent != null && FPSPlayerComponent.weaponObj != null) weaponObj = FPSPlayerComponent.weaponObj;
            FPSWalkerComponent = playerObj.GetComponent<FPSRigidBodyWalker>();
            InputComponent = playerObj.GetComponent<InputControl>();
            WorldRecenterComponent = playerObj.GetComponent<WorldRecenter>();
            tempLerpPos = playerObjTransform.position;
        }
        if (rig != null)
        {
            MouseLookComponent = rig.GetComponent<SmoothMouseLook>();
            CamAndWeapAnimsComponent = rig.GetComponent<CamAndWeapAnims>();
        }
        currentDistance = zoomDistance = 0f;
        offsetAmt = offset;
        if (FPSWalkerComponent != null) dampOrg = FPSWalkerComponent.midPos;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime, sdt = Time.smoothDeltaTime, ts = Time.timeScale, now = Time.time;
        if (ts <= 0f || dt <= 0f || sdt <= 0f || now <= 0f) return;
        if (playerObjTransform == null || FPSWalkerComponent == null || InputComponent == null || rig == null || MouseLookComponent == null) return;
        var walker = FPSWalkerComponent;
        var input = InputComponent;
        var look = MouseLookComponent;
        bool zoomed = FPSPlayerComponent != null && FPSPlayerComponent.zoomed;

        if (allowThirdPerson) ReadViewToggle(now, dt, input, zoomed);
        PlayJumpAndLandNod(now);
        FollowPlayer(now, dt, ts, walker);
        PlaceRig(dt, walker, zoomed);
        if (!thirdPersonActive) FirstPerson(dt, ts, look, walker, CamAndWeapAnimsComponent);
        else ThirdPerson(sdt, ts, now, look, walker, input, zoomed);
        LandingDip(now, dt, walker, zoomed);
    }

    /// <summary>A tap of the view toggle switches the view; holding it in third person orbits and zooms.</summary>
    private void ReadViewToggle(float now, float dt, InputControl input, bool zoomed)
    {
        if (input.toggleCameraDown)
        {
            tpPressTime = now;
            tpPressState = false;
            if (!thirdPersonActive)
            {
                thirdPersonActive = true;
                tpPressState = true;
            }
        }
        if (!input.toggleCameraHold)
        {
            if (now - tpPressTime < 30f * dt && !tpPressState)
            {
                if (!thirdPersonActive) thirdPersonActive = true;
                else if (allowFirstPerson) tpSwitching = true;
            }
            rotating = false;
            if (idleRotating) rotated = false;
            tpPressState = true;
        }
        else if (now - tpPressTime > 0.2f && !zoomed)
        {
            rotating = true;
        }
    }

    /// <summary>The nod of a jump or a landing; zero once it has played.</summary>
    private void PlayJumpAndLandNod(float now)
    {
        float animT = (now - camAnimStart) / 0.3f;
        CameraAnglesAnim = animT < 1f ? new Vector3(camAnimSign * 0.12f * MathF.Sin(animT * MathF.PI), 0f, 0f) : Vector3.Zero;
    }

    /// <summary>
    /// The smoothed follow of where the body is drawn this frame (between its last two physics steps), so the view
    /// moves the same distance every frame however the frame rate and the 50 Hz steps line up; no lag right after a
    /// teleport or a world recentring.
    /// </summary>
    private void FollowPlayer(float now, float dt, float ts, FPSRigidBodyWalker walker)
    {
        var player = playerObjTransform!;
        var body = walker.RigidbodyComponent;
        var pos = body != null ? body.interpolatedPosition : player.position;
        targetPos = thirdPersonActive ? pos : pos + player.right * walker.leanPos;

        if (WorldRecenterComponent != null && now - WorldRecenterComponent.worldRecenterTime < ts * 0.1f)
        {
            tempLerpPos = pos;
            return;
        }
        if (now - movingTime < 0.75f) lerpSpeedAmt = 0f;
        else
        {
            bool normalPlace = FPSPlayerComponent != null && FPSPlayerComponent.removePrefabRoot
                ? player.parent == null
                : walker.mainObj != null && player.parent == walker.mainObj.transform;
            lerpSpeedAmt = Mathf.MoveTowards(lerpSpeedAmt, normalPlace ? camSmoothSpeed : 0.01f, dt);
        }
        tempLerpPos = V3.SmoothDamp(tempLerpPos, targetPos, ref dampVel, lerpSpeedAmt, float.PositiveInfinity, dt);
    }

    /// <summary>
    /// Carries the view along with a teleport of the player, at once: the followed point, the rig and the camera move
    /// by the same offset, so a look aimed from the camera in the same frame (the console's lookat) starts where the
    /// player's eyes now are, not where they were.
    /// </summary>
    public void FollowTeleport(Vector3 offset)
    {
        tempLerpPos += offset;
        targetPos += offset;
        camPos += offset;
        dampVel = Vector3.Zero;
        var camAt = myTransform != null ? myTransform.position + offset : camPos;
        if (rig != null) rig.position += offset;
        if (myTransform != null) myTransform.position = camAt;
    }

    /// <summary>The rig's position: the followed point raised to the stance's eye height (with the walk bob in first person, the stance offset in third).</summary>
    private void PlaceRig(float dt, FPSRigidBodyWalker walker, bool zoomed)
    {
        dampOrg = Mathf.SmoothDamp(dampOrg, walker.midPos, ref dampVelocity, walker.camDampSpeed, float.PositiveInfinity, dt);

        float factor = walker.crouched && walker.moving ? 0.5f : walker.prone ? -0.7f : walker.swimming && zoomed ? -0.3f : 0f;
        stancePos = offsetAmt.Y * factor;
        stancePosAmt = Mathf.Lerp(stancePosAmt, stancePos, 4f * dt);

        var anim = CamAndWeapAnimsComponent;
        var camPosAnim = anim != null ? anim.camPosAnim : Vector3.Zero;
        var player = playerObjTransform!;
        var up = player.up;
        camPos = thirdPersonActive
            ? tempLerpPos + up * stancePosAmt
            : tempLerpPos + player.right * (camPosAnim.X * camPositionBobAmt.X) + up * (dampOrg + camPosAnim.Y * camPositionBobAmt.Y);
    }

    /// <summary>The weapon's dip after a landing: down for the first half of <see cref="landTime"/>, back up for the second.</summary>
    private void LandingDip(float now, float dt, FPSRigidBodyWalker walker, bool zoomed)
    {
        if (walker.fallingDistance < 1.25f && !walker.jumping)
        {
            if (!landState)
            {
                landState = true;
                landStartTime = now;
            }
        }
        else if (!walker.grounded && now - landStartTime > landTime) landState = false;
        float since = now - landStartTime;
        if (since < landTime)
        {
            float stepAmt = landAmt * MathF.Min(0.1f, dt);
            landValue += since < landTime * 0.5f ? -stepAmt : stepAmt;
        }
        else landValue = 0f;
        gunDown = landValue * (zoomed ? 0.1f : 0.3f);
        if (now - movingTime < 0.75f) gunDown = 0f;
    }

    private void FirstPerson(float dt, float ts, SmoothMouseLook look, FPSRigidBodyWalker walker, CamAndWeapAnims? anim)
    {
        var cam = myTransform!;
        // back from third person: the look takes over the orbit's angles
        if (tpState)
        {
            look.playerMovedTime = Time.time;
            look.enabled = false;
            rig!.rotation = Quat.Euler(-vertical, horizontal, 0f);
            cam.rotation = rig.rotation;
            look.enabled = true;
            look.rotationX = horizontal;
            look.rotationY = vertical;
            look.horizontalDelta = look.recoilX = look.recoilY = 0f;
            look.xQuaternion = look.yQuaternion = look.originalRotation = Quaternion.Identity;
            tpState = false;
            if (PlayerCharacterObj != null) PlayerCharacterObj.SetActive(false);
        }

        // rig and camera at the eye point
        rig!.position = camPos;
        cam.position = camPos;
        look.thirdPerson = false;

        // how much strafing and looking roll the view, and how fast it rolls back
        returnSpeedAmt = Time.timeSinceLevelLoad > 1f ? (viewUnderwater ? rollReturnSpeedSwim : rollReturnSpeed) : 32f;
        if (walker.canRun)
        {
            rollAmt = sprintStrafeRoll;
            lookRollAmt = (1f - ts) * -1000f * btLookRoll;
        }
        else
        {
            rollAmt = walkStrafeRoll;
            lookRollAmt = viewUnderwater ? swimLookRoll * -100f : ts < 1f ? (1f - ts) * -500f * btLookRoll : lookRoll * -100f;
        }

        // return towards neutral (undoes the damage kick and earlier additions)
        cam.localRotation = Quat.Slerp(cam.localRotation, Quaternion.Identity, dt * returnSpeedAmt);
        deltaAmt = Mathf.Clamp(dt, 0f, 1f) * 75f;

        // bob and roll on top
        var angleAnim = anim != null ? anim.camAngleAnim : Vector3.Zero;
        var e = SignedEuler(cam.localEulerAngles);
        float pitch = e.X + deltaAmt * (CameraAnglesAnim.X - angleAnim.Y * camAngleBobAmt.Y);
        float yaw = e.Y + deltaAmt * (CameraAnglesAnim.Y - angleAnim.X * camAngleBobAmt.X);
        float roll = e.Z + deltaAmt * (CameraAnglesAnim.Z - angleAnim.Z * camAngleBobAmt.Z)
                     - dt * returnSpeedAmt * (3f * walker.leanAmt + walker.inputX * rollAmt + side * lookRollAmt);
        tempCamAngles = Quat.Euler(pitch, yaw, roll);
        cam.localRotation = tempCamAngles;
    }

    private void ThirdPerson(float sdt, float ts, float now, SmoothMouseLook look, FPSRigidBodyWalker walker, InputControl input, bool zoomed)
    {
        if (!tpState) EnterThirdPerson(now, look, walker);
        if (weaponObj != null) weaponObj.transform.rotation = myTransform!.rotation;
        look.thirdPerson = true;
        OrbitAngles(sdt, ts, look);
        if (!tpSwitching) KeepClearOfWalls(sdt, zoomed);
        else ZoomBackToHead(sdt, walker);
        PlaceOrbitCamera(look, input, zoomed);
    }

    /// <summary>Entering third person: the orbit starts behind the rig, close in, and the body shows.</summary>
    private void EnterThirdPerson(float now, SmoothMouseLook look, FPSRigidBodyWalker walker)
    {
        look.playerMovedTime = now;
        look.rotationX = rig!.eulerAngles.Y;
        camRotation = rig.rotation;
        currentDistance = 0f;
        zoomDistance = maxZoom * 0.65f;
        smoothedDistance = tpModeSwitchZoomDist - (walker.canRun ? 0.35f : 0.2f);
        tpState = true;
        if (PlayerCharacterObj != null) PlayerCharacterObj.SetActive(true);
    }

    /// <summary>The orbit's angles, distance, pivot and rotation.</summary>
    private void OrbitAngles(float sdt, float ts, SmoothMouseLook look)
    {
        horizontal = look.rotationX;
        vertical = Mathf.Clamp(look.rotationY + look.recoilY, verticalMin, verticalMax);
        horizontal = Mathf.Clamp(horizontal % 360f, -360f, 360f);

        smoothedDistance = Mathf.Lerp(smoothedDistance, zoomDistance, 9f * sdt);
        var up = playerObjTransform!.up;
        targetPos2 = camPos + up * (offsetAmt.Y * 1.25f);
        camRotation = Quat.Slerp(camRotation, Quat.Euler(-vertical, horizontal, 0f), sdt * 0.35f * 60f / ts);
        if (smoothedDistance != 0f) direction = camRotation * (V3.back - V3.right * (offsetAmt.X / smoothedDistance));
    }

    /// <summary>A wall between the pivot and the camera pulls it in at once; it eases back out. Aiming zooms in; the wheel zooms while orbiting.</summary>
    private void KeepClearOfWalls(float sdt, bool zoomed)
    {
        var dir = direction.Normalized();
        if (dir != Vector3.Zero && zoomDistance > 0f
            && Physics.SphereCast(targetPos2, sphereSizeTpCol, dir, out hit, zoomDistance, clipMask, QueryTriggerInteraction.Ignore)
            && !hit.collider.CompareTag("Usable") && !hit.collider.CompareTag("NoHitMark"))
            targetDistance = hit.distance - zoomDistance + rayTestPadding;
        else targetDistance = 0f;
        currentDistance = MathF.Min(targetDistance + 0.5f,
            Mathf.SmoothDamp(currentDistance, targetDistance, ref distanceVelocity, 0.15f, float.PositiveInfinity, Time.deltaTime));
        offsetAmt = Vector2.Lerp(offsetAmt, offset, Mathf.Clamp01(6f * sdt));
        if (!zoomed)
        {
            if (zoomState)
            {
                zoomDistance = previousZoomDist;
                zoomState = false;
            }
            if (rotating) zoomDistance = Mathf.Clamp(zoomDistance - 5f * Controls.GetAxis("Mouse Scroll Wheel"), minZoom, maxZoom);
        }
        else
        {
            if (!zoomState)
            {
                previousZoomDist = zoomDistance;
                zoomState = true;
            }
            zoomDistance = minZoom;
        }
    }

    /// <summary>Switching back to first person: zoom in to the head, then hand over.</summary>
    private void ZoomBackToHead(float sdt, FPSRigidBodyWalker walker)
    {
        offsetAmt.X = Mathf.Lerp(offsetAmt.X, 0f, 6f * sdt);
        offsetAmt.Y = Mathf.Lerp(offsetAmt.Y, fpZoomHeadHeight, 6f * sdt);
        zoomDistance = tpModeSwitchZoomDist;
        currentDistance = Mathf.SmoothDamp(currentDistance, 0f, ref distanceVelocity, 0.075f, float.PositiveInfinity, Time.deltaTime);
        if (smoothedDistance >= tpModeSwitchZoomDist + 0.2f) return;
        smoothedDistance = targetDistance = currentDistance = zoomDistance = 0f;
        var capsuleHeight = walker.capsule != null ? walker.capsule.height : 2f;
        targetPos2 = camPos + playerObjTransform!.up * (offsetAmt.Y * capsuleHeight * 0.5f);
        thirdPersonActive = false;
        tpSwitching = false;
        offsetAmt = offset;
    }

    /// <summary>
    /// Orbiting or idle, the camera alone swings round the player; otherwise the rig carries it, so the body turns
    /// with the view.
    /// </summary>
    private void PlaceOrbitCamera(SmoothMouseLook look, InputControl input, bool zoomed)
    {
        var cam = myTransform!;
        var up = playerObjTransform!.up;
        bool idle = !rotating && input.moveX == 0f && input.moveY == 0f && !input.fireHold && !input.grenadeHold
                    && !input.meleePress && !constantLooking && !zoomed;
        var placed = camPos + direction * (currentDistance + smoothedDistance) + up * offsetAmt.Y;
        if (rotating || idle)
        {
            if (angleState)
            {
                rig!.rotation = cam.rotation;
                angleState = false;
            }
            if (rotating && (input.moveX != 0f || input.moveY != 0f)) { idleRotating = false; rotated = true; }
            else idleRotating = true;
            look.tpIdleCamRotate = true;
            cam.rotation = camRotation;
            cam.position = placed;
        }
        else
        {
            if (!angleState)
            {
                if (rotated)
                {
                    look.rotationX = rig!.eulerAngles.Y;
                    rotated = false;
                }
                cam.position = rig!.position;
                cam.rotation = rig.rotation;
                angleState = true;
            }
            idleRotating = false;
            look.tpIdleCamRotate = false;
            rig!.rotation = camRotation;
            rig.position = placed;
            cam.localPosition = Vector3.Zero;
            cam.localRotation = Quaternion.Identity;
        }
    }

    /// <summary>Euler angles in −180..180 so that small offsets add up around zero.</summary>
    private static Vector3 SignedEuler(Vector3 e)
        => new(e.X > 180f ? e.X - 360f : e.X, e.Y > 180f ? e.Y - 360f : e.Y, e.Z > 180f ? e.Z - 360f : e.Z);
}

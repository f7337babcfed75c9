using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// On the weapons root: turns the weapons with the camera rig every frame, measures how fast the view turns and makes
/// that the sway of the weapon in hand (<see cref="Ironsights.side"/>, <see cref="Ironsights.raise"/>, each kept
/// within ±<see cref="swingAmt"/>), and rolls the weapons with the roll kick of the shots. While free aim is on
/// (<see cref="dzAiming"/>) the sway comes from the look input itself, since the view stands still.
/// </summary>
[ExecutionOrder(40)]
public sealed class GunSway : Behaviour
{
    /// <summary>Smoothing time of the lagged view angles.</summary>
    public float dampSpeed = 0.001f;
    /// <summary>Sway scale; the pivot overwrites it (with its own start value, or 0 while the weapon leads the look).</summary>
    public float swayAmount = 1f;
    /// <summary><see cref="swayAmount"/>, halved while aiming.</summary>
    public float swayVal;
    /// <summary>Sway limit and sway gain, recomputed every frame.</summary>
    public float swingAmt = 0.035f, swingSpeed = 9f;
    public Vector3 targetRotation, targetRotation2, dampVelocity1, dampVelocity2;
    public float localSide, localRaise;
    public float zAxis1, zAxis2;
    public float zDamp, zDampVel;
    public Vector3 tempEulerAngles;
    /// <summary>Free aim is on (set by the pivot).</summary>
    public bool dzAiming;

    public CameraControl? CameraControlComponent;
    public GameObject? playerObj;
    public Transform? cameraObj, mainCamTransform;
    public FPSRigidBodyWalker? FPSWalkerComponent;
    public Ironsights? IronsightsComponent;
    public FPSPlayer? FPSPlayerComponent;
    public InputControl? InputComponent;
    public SmoothMouseLook? MouseLookComponent;
    public Transform? myTransform;

    protected override void Start()
    {
        myTransform = transform;
        var cam = GameObject.FindWithTag(PlayerPrefab.MainCameraTag);
        if (cam != null)
        {
            mainCamTransform = cam.transform;
            CameraControlComponent = cam.GetComponent<CameraControl>();
            cameraObj = cam.transform.parent;
            if (cameraObj != null) MouseLookComponent = cameraObj.GetComponent<SmoothMouseLook>();
            if (CameraControlComponent != null) playerObj = CameraControlComponent.playerObj;
        }
        if (playerObj != null)
        {
            FPSWalkerComponent = playerObj.GetComponent<FPSRigidBodyWalker>();
            IronsightsComponent = playerObj.GetComponent<Ironsights>();
            FPSPlayerComponent = playerObj.GetComponent<FPSPlayer>();
            InputComponent = playerObj.GetComponent<InputControl>();
        }
        if (cameraObj != null)
        {
            var e = cameraObj.eulerAngles;
            targetRotation = targetRotation2 = new Vector3(e.X, e.Y, 0f);
        }
    }

    protected override void Update()
    {
        var player = FPSPlayerComponent;
        var weapon = player?.WeaponBehaviorComponent;
        bool zoomed = player != null && player.zoomed;
        swayVal = zoomed ? swayAmount * 0.5f : swayAmount;
        float dt = Time.deltaTime, ts = Time.timeScale;
        if (ts <= 0f || dt <= 0f || cameraObj == null || myTransform == null) return;

        SetGains(weapon, zoomed);
        ReadViewAngles(dt);
        Sway(dt, ts);

        // the lagged view follows the view
        targetRotation2.X = Mathf.SmoothDampAngle(targetRotation2.X, targetRotation.X, ref dampVelocity1.X, dampSpeed);
        targetRotation2.Y = Mathf.SmoothDampAngle(targetRotation2.Y, targetRotation.Y, ref dampVelocity2.Y, dampSpeed);

        // the roll kick of the shots, and back to level once the weapon stops firing
        float kick = weapon != null && weapon.shooting ? weapon.randZkick : 0f;
        zDamp = Mathf.SmoothDamp(zDamp, kick, ref zDampVel, 0.075f, float.PositiveInfinity, dt);

        float lean = FPSWalkerComponent != null ? FPSWalkerComponent.leanPos : 0f;
        tempEulerAngles = new Vector3(targetRotation.X, targetRotation.Y, zDamp + targetRotation.Z - 10f * lean);
        myTransform.rotation = Quat.Euler(tempEulerAngles);
    }

    /// <summary>Sway limit and gain: smallest while running, small while aiming a gun, largest from the hip.</summary>
    private void SetGains(WeaponBehavior? weapon, bool zoomed)
    {
        float unzoomed = weapon != null ? weapon.swayAmountUnzoomed : 1f;
        float zoomedScale = weapon != null ? weapon.swayAmountZoomed : 1f;
        bool reloading = IronsightsComponent != null && IronsightsComponent.reloading;
        if (FPSWalkerComponent != null && FPSWalkerComponent.canRun && FPSWalkerComponent.sprintActive && FPSWalkerComponent.moving)
        {
            swingAmt = swayVal * 0.02f * unzoomed;
            swingSpeed = swayVal * 0.000025f * unzoomed;
        }
        else if (zoomed && !reloading)
        {
            swingAmt = swayVal * 0.025f * zoomedScale;
            swingSpeed = swayVal * 0.0001f * zoomedScale;
        }
        else
        {
            swingAmt = swayVal * 0.035f * unzoomed;
            swingSpeed = swayVal * 0.00015f * unzoomed;
        }
    }

    /// <summary>The rig's pitch and yaw this frame, and the camera's roll eased towards the rig's.</summary>
    private void ReadViewAngles(float dt)
    {
        zAxis1 = mainCamTransform != null ? mainCamTransform.localEulerAngles.Z : 0f;
        zAxis2 = cameraObj!.localEulerAngles.Z;
        var e = cameraObj.eulerAngles;
        targetRotation = new Vector3(e.X, e.Y, Mathf.MoveTowardsAngle(zAxis1, zAxis2, 0.0625f * dt));
    }

    /// <summary>
    /// The weapon trails the turning view (held still just after a teleport, so the jump of the view does not fling it);
    /// with free aim it trails the look input instead.
    /// </summary>
    private void Sway(float dt, float ts)
    {
        var look = MouseLookComponent;
        bool justMoved = look != null && Time.time < look.playerMovedTime + ts * 0.2f;
        if (!justMoved)
        {
            if (!dzAiming)
            {
                localRaise = Mathf.DeltaAngle(targetRotation2.X, targetRotation.X) * swingSpeed / dt;
                localSide = -Mathf.DeltaAngle(targetRotation2.Y, targetRotation.Y) * swingSpeed / dt;
            }
            else
            {
                float lx = InputComponent != null ? InputComponent.lookX : 0f;
                float ly = InputComponent != null ? InputComponent.lookY : 0f;
                localRaise = ly * -0.002f;
                localSide = lx * -0.002f;
            }
        }
        if (IronsightsComponent != null)
        {
            IronsightsComponent.side = Mathf.Clamp(localSide, -swingAmt, swingAmt);
            IronsightsComponent.raise = Mathf.Clamp(localRaise, -swingAmt, swingAmt);
        }
    }
}

using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// Between the weapons root and the weapon slots: free aim. While it is on (<see cref="deadzoneLooking"/>) the look
/// input turns the weapon inside a box on the screen (±<see cref="WeaponBehavior.horizontalDZ"/> sideways,
/// <see cref="WeaponBehavior.verticalDZUpper"/> up, <see cref="WeaponBehavior.verticalDZLower"/> down) and the view
/// turns only while the weapon rests at the box edge; shots and the crosshair follow the weapon. Otherwise the weapon
/// eases back to the centre, or in sway-leading mode leads the look movement a little. This object turns in yaw
/// about <see cref="pivot"/>, its child (<see cref="childTransform"/>, the holder of the slots) in pitch about the same
/// point.
/// <para>Modes: Off; Always (free aim except while sprinting, moving prone, climbing or aiming); Sights only
/// (<see cref="deadzoneZooming"/>: free aim only while aiming a gun whose aimed view is wider than
/// <see cref="maxFreeAimFOV"/>). The toggle key switches free aim on and off, or between Always and Sights only once
/// Sights only has been used; it is ignored while aiming.</para>
/// </summary>
[ExecutionOrder(45)]
public sealed class WeaponPivot : Behaviour
{
    /// <summary>Free aim is never used.</summary>
    public bool noDeadzoneAiming;
    /// <summary>Free aim is on now (a scene may start with it on).</summary>
    public bool deadzoneLooking;
    /// <summary>Free aim only while aiming down the sights.</summary>
    public bool deadzoneZooming;
    public bool wasDeadzoneZooming;
    public bool swayLeadingMode;
    public bool swayLeadingFollowCrosshair = true;
    public float horizontalSpeed = 1f, verticalSpeed = 1f;
    /// <summary>Lead amount in sway-leading mode.</summary>
    public float swayAmount = 1f;
    /// <summary>Share of the offset taken back towards the centre each frame.</summary>
    public float neutralSpeed = 0.2f;
    public float maxFreeAimFOV = 15f;
    /// <summary>The point this object and its child turn about (a child of the weapons root).</summary>
    public Transform? pivot;
    /// <summary>Animated angle offsets (pitch, yaw, roll) a scene or clip may set; read by the weapon pose.</summary>
    public Vector3 animOffsetTarg;
    /// <summary>Yaw and pitch step of this frame.</summary>
    public float x, y;
    /// <summary>Yaw and pitch of the weapon inside the box (negative pitch raises it).</summary>
    public float sumX, sumY;
    public Vector3 rotateAmtNeutral;
    public float cameraParentYaw;
    public float velocity2, velocity3;
    /// <summary>Set when free aim has been taken down, cleared when it has been set up.</summary>
    public bool init;
    public bool dzSprintState, dzProneState, dzClimbState, dzAimState, dzZoomState;
    public float swayAmt;
    /// <summary>Times the jump and landing moves were last started.</summary>
    public float jumpAnimTime = -10f, landAnimTime = -10f;
    /// <summary>The pivot's animator: plays the jump and landing moves into <see cref="animOffsetTarg"/>.</summary>
    public readonly PivotAnimator PivotAnimatorComponent = new();
    /// <summary>The move playing now ("WeaponJump", "WeaponLand"), or none at rest.</summary>
    public string? PivotAnim => PivotAnimatorComponent.CurrentState;

    /// <summary>
    /// How far the weapon model may be seen turned under free aim (degrees: yaw right and left, pitch up and down).
    /// The weapon sits right of and below the view's centre, so turned further right or down it would leave the
    /// weapon camera's view; beyond these the model's turn eases off while the shot direction (the holder) keeps
    /// the full free-aim angle.
    /// </summary>
    public float viewYawRight = 16f, viewYawLeft = 26f, viewPitchUp = 16f, viewPitchDown = 6f;
    /// <summary>The turn, in the holder's space, that takes the holder's full free-aim turn back to the model's seen turn.</summary>
    public Quaternion ViewCorrection { get; private set; } = Quaternion.Identity;
    /// <summary>The free-aim turn the model is seen with (yaw, pitch).</summary>
    public float viewYaw, viewPitch;

    public GunSway? GunSwayComponent;
    public SmoothMouseLook? SmoothMouseLookComponent;
    public GameObject? playerObj;
    public FPSPlayer? FPSPlayerComponent;
    public FPSRigidBodyWalker? FPSWalkerComponent;
    public InputControl? InputComponent;
    public PlayerWeapons? PlayerWeaponsComponent;
    public Ironsights? IronsightsComponent;
    public CamAndWeapAnims? CamAndWeapAnimsComponent;
    public WeaponBehavior? WeaponBehaviorComponent;
    public Transform? myTransform, childTransform;

    protected override void Start()
    {
        myTransform = transform;
        childTransform = transform.childCount > 0 ? transform.GetChild(0) : null;
        var parent = transform.parent;
        if (parent != null)
        {
            GunSwayComponent = parent.GetComponent<GunSway>();
            PlayerWeaponsComponent = parent.GetComponent<PlayerWeapons>();
        }
        var cam = GameObject.FindWithTag(PlayerPrefab.MainCameraTag);
        if (cam != null && cam.transform.parent != null)
        {
            SmoothMouseLookComponent = cam.transform.parent.GetComponent<SmoothMouseLook>();
            CamAndWeapAnimsComponent = cam.transform.parent.GetComponent<CamAndWeapAnims>();
            var ctl = cam.GetComponent<CameraControl>();
            if (ctl != null) playerObj = ctl.playerObj;
        }
        if (playerObj != null)
        {
            FPSPlayerComponent = playerObj.GetComponent<FPSPlayer>();
            FPSWalkerComponent = playerObj.GetComponent<FPSRigidBodyWalker>();
            InputComponent = playerObj.GetComponent<InputControl>();
            IronsightsComponent = playerObj.GetComponent<Ironsights>();
        }
        swayAmt = GunSwayComponent != null ? GunSwayComponent.swayAmount : 1f;
        if (deadzoneLooking)
        {
            // a scene that starts with free aim on sets it up completely on the first frame, not only the view's half
            if (SmoothMouseLookComponent != null) SmoothMouseLookComponent.dzAiming = true;
            init = true;
        }
    }

    /// <summary>The weapon's jump move (called by the walker on a jump).</summary>
    public void PlayJumpAnim()
    {
        if (FPSWalkerComponent != null && !FPSWalkerComponent.jumpingAnims) return;
        jumpAnimTime = Time.time;
        PivotAnimatorComponent.SetTrigger("WeaponJump");
    }

    /// <summary>The weapon's landing move (called by the walker on landing).</summary>
    public void PlayLandAnim()
    {
        if (FPSWalkerComponent != null && !FPSWalkerComponent.jumpingAnims) return;
        landAnimTime = Time.time;
        PivotAnimatorComponent.SetTrigger("WeaponLand");
    }

    /// <summary>Switches the sights-only mode on (hiding the crosshair, free aim off until the next aim) or off.</summary>
    public void ToggleDeadzoneZooming()
    {
        if (!deadzoneZooming)
        {
            deadzoneZooming = true;
            wasDeadzoneZooming = true;
            HideCrosshair();
            deadzoneLooking = false;
        }
        else
        {
            deadzoneZooming = false;
            wasDeadzoneZooming = false;
        }
    }

    public void ToggleSwayLeadingMode() => swayLeadingMode = !swayLeadingMode;

    /// <summary>Free aim at the box edge sideways: the look input turns the view.</summary>
    public void HorizontalLook()
    {
        var look = SmoothMouseLookComponent;
        if (look == null) return;
        float before = look.rotationX;
        look.rotationX += LookX * look.sensitivityAmt * Time.timeScale;
        look.horizontalDelta = Mathf.DeltaAngle(before, look.rotationX);
    }

    /// <summary>Free aim at the box edge up or down: the look input turns the view.</summary>
    public void VerticalLook()
    {
        var look = SmoothMouseLookComponent;
        if (look == null) return;
        look.rotationY += LookY * look.sensitivityAmt * Time.timeScale;
    }

    private float LookX => InputComponent != null ? InputComponent.lookX : 0f;
    private float LookY => InputComponent != null ? InputComponent.lookY : 0f;
    private bool Zoomed => FPSPlayerComponent != null && FPSPlayerComponent.zoomed;
    private bool ThirdPerson => SmoothMouseLookComponent != null && SmoothMouseLookComponent.thirdPerson;

    private void HideCrosshair()
    {
        var p = FPSPlayerComponent;
        if (p == null) return;
        p.reticleColor = p.reticleColor.WithAlpha(0f);
        if (p.crosshairUiImage) p.crosshairUiImage!.color = p.reticleColor;
    }

    protected override void Update()
    {
        WeaponBehaviorComponent = PlayerWeaponsComponent != null ? PlayerWeaponsComponent.CurrentWeaponBehaviorComponent : null;
        if (Time.timeScale <= 0f || Time.smoothDeltaTime <= 0f || Time.deltaTime <= 0f) return;
        animOffsetTarg = PivotAnimatorComponent.Step(Time.deltaTime);
        ChooseMode();
        Move();
    }

    /// <summary>Whether free aim is on this frame: the settings, the toggle key, the suspensions and the sights-only mode.</summary>
    private void ChooseMode()
    {
        var w = WeaponBehaviorComponent;
        var walker = FPSWalkerComponent;
        bool zoomed = Zoomed;
        if (noDeadzoneAiming || ThirdPerson)
        {
            deadzoneLooking = false;
            return;
        }

        // the toggle key (ignored while aiming)
        if (!zoomed && InputComponent != null && InputComponent.deadzonePress)
        {
            if (!deadzoneLooking) { deadzoneLooking = true; deadzoneZooming = false; }
            else if (!wasDeadzoneZooming) deadzoneLooking = false;
            else { deadzoneZooming = true; HideCrosshair(); deadzoneLooking = false; }
        }

        // suspended while sprinting, moving prone and climbing; back once that is over
        float now = Time.time;
        bool recovered = w == null || now > w.recoveryTime + w.recoveryTimeAmt + 0.1f;
        bool sprint = walker != null && walker.sprintActive;
        bool moving = walker != null && walker.moving, prone = walker != null && walker.prone, climbing = walker != null && walker.climbing;
        if (deadzoneLooking && sprint) { dzSprintState = true; deadzoneLooking = false; }
        if (!sprint && recovered && dzSprintState) { dzSprintState = false; deadzoneLooking = true; }
        if (deadzoneLooking && moving && prone) { dzProneState = true; deadzoneLooking = false; }
        if (dzProneState && (!prone || !moving && recovered)) { dzProneState = false; deadzoneLooking = true; }
        if (deadzoneLooking && climbing) { dzClimbState = true; deadzoneLooking = false; }
        if (!climbing && dzClimbState) { dzClimbState = false; deadzoneLooking = true; }

        if (deadzoneZooming)
        {
            // sights only: free aim while aiming a gun with a wide enough aimed view
            bool v = zoomed && w != null && !w.zoomIsBlock && w.zoomFOV > maxFreeAimFOV;
            deadzoneLooking = v;
            if (IronsightsComponent != null) IronsightsComponent.dzAiming = v;
            if (FPSPlayerComponent != null) FPSPlayerComponent.dzAiming = v;
            wasDeadzoneZooming = true;
            dzZoomState = true;
        }
        else
        {
            // always: aiming suspends free aim, and lowering the sights brings it back
            if (IronsightsComponent != null) IronsightsComponent.dzAiming = false;
            if (FPSPlayerComponent != null) FPSPlayerComponent.dzAiming = false;
            if (deadzoneLooking && zoomed) { dzAimState = true; deadzoneLooking = false; }
            if (!zoomed && dzAimState)
            {
                if (dzZoomState) { dzAimState = false; dzZoomState = false; }
                else { dzAimState = false; deadzoneLooking = true; }
            }
        }
    }

    /// <summary>This frame's turn of the weapon: free aim, back to the centre, or leading the look; then the box.</summary>
    private void Move()
    {
        var w = WeaponBehaviorComponent;
        var look = SmoothMouseLookComponent;
        var sway = GunSwayComponent;
        bool zoomed = Zoomed, third = ThirdPerson;
        float sdt = Time.smoothDeltaTime;

        rotateAmtNeutral = new Vector3(-sumY, -sumX, 0f);
        cameraParentYaw = sumY;

        if (deadzoneLooking && w != null && !w.unarmed && !third)
        {
            if (init)
            {
                if (look != null) look.dzAiming = true;
                if (sway != null) { sway.swayAmount = swayAmt; sway.dzAiming = true; }
                init = false;
            }
            if (Controls.Source is { } src) { src.CursorLocked = true; src.CursorVisible = false; }
            x = LookX * horizontalSpeed;
            y = -LookY * verticalSpeed;
        }
        else
        {
            if (!init)
            {
                // leaving free aim while aiming hands the weapon's offset to the view, so the aim point stays put
                if (zoomed && look != null)
                {
                    look.rotationY -= cameraParentYaw;
                    look.rotationX += sumX;
                    sumX = sumY = 0f;
                    rotateAmtNeutral = Vector3.Zero;
                }
                if (look != null) look.dzAiming = false;
                if (sway != null) sway.dzAiming = false;
                init = true;
            }
            var player = FPSPlayerComponent;
            bool lead = swayLeadingMode && !(zoomed || FPSWalkerComponent != null && FPSWalkerComponent.sprintActive);
            if (player != null) player.raycastCrosshair = swayLeadingMode && swayLeadingFollowCrosshair && !third;
            if (!lead)
            {
                if (sway != null) sway.swayAmount = swayAmt;
                // from the hip the walk animation swings the weapon a little from side to side
                float walkYaw = !zoomed && !swayLeadingMode && CamAndWeapAnimsComponent != null && IronsightsComponent != null
                    ? CamAndWeapAnimsComponent.weapAngleAnim.X * IronsightsComponent.weapAngleBobAmt.X : 0f;
                x = Mathf.SmoothDampAngle(x, rotateAmtNeutral.Y * neutralSpeed - walkYaw, ref velocity2, sdt);
                y = Mathf.SmoothDampAngle(y, rotateAmtNeutral.X * neutralSpeed, ref velocity3, sdt);
            }
            else
            {
                if (sway != null) sway.swayAmount = 0f;
                float tx = Mathf.DeltaAngle(x, rotateAmtNeutral.Y * neutralSpeed + LookX * swayAmount);
                float ty = Mathf.DeltaAngle(y, rotateAmtNeutral.X * neutralSpeed - LookY * swayAmount);
                x = Mathf.SmoothDampAngle(x, tx, ref velocity2, sdt);
                y = Mathf.SmoothDampAngle(y, ty, ref velocity3, sdt);
            }
        }

        ClampToBox(w);
        Place();
    }

    /// <summary>Keeps the weapon inside the free-aim box; at the edge the look input turns the view instead.</summary>
    private void ClampToBox(WeaponBehavior? w)
    {
        float h = w != null ? w.horizontalDZ : 48f;
        float up = w != null ? w.verticalDZUpper : 31f;
        float down = w != null ? w.verticalDZLower : 12f;
        if (sumX + x < -h) { x = -h - sumX; sumX = -h; HorizontalLook(); }
        else if (sumX + x > h) { x = h - sumX; sumX = h; HorizontalLook(); }
        else sumX += x;
        if (sumY + y < -up) { y = -up - sumY; sumY = -up; VerticalLook(); }
        else if (sumY + y > down) { y = down - sumY; sumY = down; VerticalLook(); }
        else sumY += y;
    }

    /// <summary>Turns this object by the yaw and its child by the pitch, both about the pivot point.</summary>
    private void Place()
    {
        if (myTransform == null) return;
        var p = pivot != null ? pivot.localPosition : Vector3.Zero;
        var yaw = Quat.AngleAxis(sumX, V3.up);
        myTransform.localRotation = yaw;
        myTransform.localPosition = p - Vector3.Transform(p, yaw);
        if (childTransform == null) return;
        var pitch = Quat.AngleAxis(sumY, V3.right);
        childTransform.localRotation = pitch;
        childTransform.localPosition = p - Vector3.Transform(p, pitch);
        SeenTurn(yaw * pitch);
    }

    /// <summary>
    /// The model's seen turn: near the centre the same as the free-aim turn, easing off towards the view limits
    /// (never past them), so the weapon stays in the weapon camera's view at any angle of the box.
    /// </summary>
    private void SeenTurn(Quaternion full)
    {
        viewYaw = SoftLimit(sumX, viewYawLeft, viewYawRight);
        viewPitch = SoftLimit(sumY, viewPitchUp, viewPitchDown);
        var seen = Quat.AngleAxis(viewYaw, V3.up) * Quat.AngleAxis(viewPitch, V3.right);
        ViewCorrection = Quaternion.Normalize(Quaternion.Inverse(full) * seen);
    }

    /// <summary>An angle eased off towards a limit on each side: a·L·tanh(a/L) shape, linear near zero, never past L.</summary>
    public static float SoftLimit(float angle, float below, float above)
    {
        float l = angle < 0f ? below : above;
        return l <= 0f ? 0f : l * MathF.Tanh(angle / l);
    }
}

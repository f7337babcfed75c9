using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// On the player: the pose of the weapon in hand and the view around it. The inventory hands it the active slot
/// (<see cref="gun"/>, <see cref="WeaponBehaviorComponent"/>); every frame the slot follows its hip or aimed place
/// (sights on the view's centre), lowered by <see cref="switchMove"/> while switching and <see cref="climbMove"/>
/// while climbing, with the kick-back of the last shot; the field of view follows the aim (the weapon's zoom), sprint
/// (wider) or rest, the weapon camera 20° narrower; the look slows while aiming; raising and lowering the sights
/// makes their sounds. <see cref="reloading"/> is the flag of a reload in progress that the reload code sets and every
/// other part reads.
/// </summary>
[ExecutionOrder(50)]
public sealed class Ironsights : Behaviour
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
    /// <summary>How much of the walk animation's weapon offset applies, per stance, and the scale now (eased).</summary>
    public Vector3 walkBobPosition = Vector3.One, sprintBobPosition = Vector3.One, crouchBobPosition = Vector3.One,
        proneBobPosition = Vector3.One, zoomBobPosition = new(0.2f, 0.2f, 0.2f);
    public Vector3 weapPositionBobAmt = Vector3.One;
    public Vector3 nextPos, newPos, dampVel;
    public float zPosRecNext, zPosRec, recZDamp;
    public float nextFov = 75f, newFov = 75f, dampFOV;
    public float FovSmoothSpeed = 0.15f;
    /// <summary>True while the sights are down: the next raise plays <see cref="sightsUpSnd"/>.</summary>
    public bool zoomSfxState = true;
    private Transform? lastGun;

    protected override void Start()
    {
        FPSPlayerComponent = GetComponent<FPSPlayer>();
        FPSWalker = GetComponent<FPSRigidBodyWalker>();
        var cam = GameObject.FindWithTag(PlayerPrefab.MainCameraTag);
        if (cam != null)
        {
            mainCamera = cam.GetComponent<Camera>();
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
        aSource = gameObject.AddComponent<AudioSource>();
        aSource.spatialBlend = 0f;
        aSource.playOnAwake = false;
    }

    /// <summary>Whether the weapon in hand is aimed down its sights now.</summary>
    public bool Aiming
    {
        get
        {
            var w = WeaponBehaviorComponent;
            return FPSPlayerComponent != null && FPSPlayerComponent.zoomed && w != null && !w.unarmed && !w.IsMelee && !reloading;
        }
    }

    /// <summary>
    /// The stance part of the pose: held still, the weapon drifts slowly (less aimed, more swimming) and sits a little
    /// lower and inward when crouched; walking, it drops a little (more when crouched); nothing while reloading. The
    /// walk animation's share eases to the stance's scale. Every value is worked out afresh each frame, so nothing
    /// builds up over time, the empty-handed slot included.
    /// </summary>
    private void StancePose(WeaponBehavior w, bool aiming, float dt)
    {
        var walker = FPSWalker;
        bool moving = walker != null && walker.moving;
        bool low = walker != null && (walker.crouched || walker.midPos < 0.85f * walker.standingCamHeight);
        bool prone = walker != null && walker.prone;
        bool sprinting = walker != null && walker.sprintActive && moving && !aiming && !walker.crouched && !prone;
        bool aimedGun = aiming && w.meleeSwingDelay <= 0f;
        if (!moving)
        {
            float t = Time.time;
            float a, k;
            if (aimedGun) { a = 0.0005f; k = zoomIdleSwayAmt; }
            else if (walker != null && walker.swimming) { a = 0.003f; k = swimIdleSwayAmt; }
            else { a = 0.0012f; k = idleSwayAmt; }
            idleX = MathF.Sin(1.25f * t) * a * k;
            idleY = MathF.Sin(1.5f * t) * a * k;
            if (reloading) bobMove = sideMove = 0f;
            else if (low && !aiming) { bobMove = crouchYPosition; sideMove = crouchXPosition; }
            else bobMove = sideMove = 0f;
        }
        else
        {
            idleX = idleY = 0f;
            if (reloading || sprinting) bobMove = sideMove = 0f;
            else if (aimedGun) bobMove = 0f;
            else if (!low) { bobMove = walkYPosition; sideMove = 0f; }
            else { bobMove = crouchWalkYPosition; sideMove = crouchXPosition; }
        }
        var bob = aiming ? zoomBobPosition : sprinting ? sprintBobPosition : prone ? proneBobPosition
            : walker != null && walker.crouched ? crouchBobPosition : walkBobPosition;
        weapPositionBobAmt = V3.MoveTowards(weapPositionBobAmt, bob, 24f * dt);
    }

    /// <summary>The kick-back of one shot along the weapon's depth.</summary>
    public void KickBack(float amount) => zPosRec += amount;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        var w = WeaponBehaviorComponent;
        bool aiming = Aiming;
        var walker = FPSWalker;
        bool sprinting = walker != null && walker.sprintActive && walker.moving && !aiming;

        // the place the slot follows
        if (gun != null && w != null)
        {
            if (!ReferenceEquals(gun, lastGun))
            {
                // a newly selected weapon starts where the switch put it and rises from there
                lastGun = gun;
                newPos = gun.localPosition;
                dampVel = Vector3.Zero;
            }
            StancePose(w, aiming, dt);
            // aimed: the sights on the centre, the sway and drift smaller; from the hip: the stance offsets too
            nextPos = aiming
                ? new Vector3(w.zoomXPosition + idleX + side / 1.5f, w.zoomYPosition + idleY + raise / 1.5f, w.zoomZPosition)
                : new Vector3(w.unzoomXPosition + idleX + side + sideMove, w.unzoomYPosition + idleY + raise + bobMove, w.unzoomZPosition);
            nextPos.Y += switchMove + climbMove;
            // the walk animation's offset, scaled for the stance
            if (CamAndWeapAnimsComponent != null) nextPos += CamAndWeapAnimsComponent.weapPosAnim * weapPositionBobAmt;
            float t = aiming ? 0.05f : 0.09f;
            newPos = new Vector3(
                Mathf.SmoothDamp(newPos.X, nextPos.X, ref dampVel.X, t, float.PositiveInfinity, dt),
                Mathf.SmoothDamp(newPos.Y, nextPos.Y, ref dampVel.Y, t, float.PositiveInfinity, dt),
                Mathf.SmoothDamp(newPos.Z, nextPos.Z, ref dampVel.Z, t, float.PositiveInfinity, dt));
            zPosRec = Mathf.SmoothDamp(zPosRec, 0f, ref recZDamp, 0.08f, float.PositiveInfinity, dt);
            gun.localPosition = newPos + new Vector3(0f, 0f, zPosRec);
        }

        // the view: aimed, sprinting or at rest
        nextFov = aiming && w != null ? w.zoomFOV : sprinting ? sprintFov : defaultFov;
        FovSmoothSpeed = aiming ? 0.09f : 0.18f;
        newFov = Mathf.SmoothDamp(newFov, nextFov, ref dampFOV, FovSmoothSpeed, float.PositiveInfinity, dt);
        if (mainCamera != null) mainCamera.fieldOfView = newFov;
        if (WeapCameraObj != null) WeapCameraObj.fieldOfView = MathF.Max(20f, newFov - weaponCamFovDiff);
        if (MouseLookComponent != null)
            MouseLookComponent.sensitivityAmt = aiming && w != null ? MouseLookComponent.sensitivity * w.zoomSensitivity : MouseLookComponent.sensitivity;

        // the sights' sounds, once per raise and per lowering
        if (aiming && zoomSfxState)
        {
            if (sightsUpSnd != null) aSource?.PlayOneShot(sightsUpSnd, 1f);
            zoomSfxState = false;
        }
        else if (!aiming && !zoomSfxState)
        {
            if (sightsDownSnd != null) aSource?.PlayOneShot(sightsDownSnd, 1f);
            zoomSfxState = true;
        }
    }
}

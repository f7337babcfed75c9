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
            nextPos = aiming
                ? new Vector3(w.zoomXPosition, w.zoomYPosition, w.zoomZPosition)
                : new Vector3(w.unzoomXPosition, w.unzoomYPosition, w.unzoomZPosition);
            nextPos.Y += switchMove + climbMove;
            // the weapon trails the turning view (the sway) and bobs with the walk (less while aiming)
            nextPos += new Vector3(side, raise, 0f);
            if (CamAndWeapAnimsComponent != null) nextPos += CamAndWeapAnimsComponent.weapPosAnim * (aiming ? 0.2f : 1f);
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

using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>
/// On the camera rig (the main camera's parent): turns the rig with the look input — yaw and pitch within limits,
/// smoothed, plus the weapons' recoil offset. The player body follows the rig's yaw: the walker, which runs
/// after this in each frame, turns it.
/// </summary>
[ExecutionOrder(-85)]
public sealed class SmoothMouseLook : Behaviour
{
    public InputControl? InputComponent;
    public GameObject? playerObj;
    public FPSPlayer? FPSPlayerComponent;
    public float sensitivity = 4f;
    public float sensitivityAmt = 4f;
    public float minimumX = -360f, maximumX = 360f;
    public float minimumY = -85f, maximumY = 85f;
    /// <summary>Accumulated yaw and pitch in degrees (pitch positive up).</summary>
    public float rotationX, rotationY;
    public Quaternion xQuaternion = Quaternion.Identity, yQuaternion = Quaternion.Identity;
    /// <summary>The pitch including recoil, in degrees.</summary>
    public float inputY;
    /// <summary>Yaw change of this frame, signed, the shortest way.</summary>
    public float horizontalDelta;
    public float smoothSpeed = 0.35f;
    /// <summary>Time of the last teleport or view switch: for 0.1 s after it the rotation is applied unsmoothed.</summary>
    public float playerMovedTime;
    public Quaternion originalRotation = Quaternion.Identity;
    public Transform? myTransform;
    public float recoilX, recoilY;
    /// <summary>Free-aim mode: look input moves the weapon, not the view.</summary>
    public bool dzAiming;
    public bool invertVerticalLook;
    /// <summary>Third person: the camera control drives the rig's rotation.</summary>
    public bool thirdPerson;
    public bool tpIdleCamRotate;

    protected override void Start()
    {
        myTransform = transform;
        var cam = GameObject.FindWithTag("MainCamera");
        var cc = cam != null ? cam.GetComponent<CameraControl>() : null;
        if (cc != null && cc.playerObj != null)
        {
            playerObj = cc.playerObj;
            InputComponent = playerObj.GetComponent<InputControl>();
            FPSPlayerComponent = playerObj.GetComponent<FPSPlayer>();
        }
        var p = transform.parent;
        if (p != null)
        {
            var e = p.eulerAngles;
            originalRotation = Quat.Euler(e.X, e.Y, 0f);
        }
        sensitivityAmt = sensitivity;
        if (Controls.Source is { } src) src.CursorVisible = false;
    }

    protected override void Update()
    {
        float ts = Time.timeScale;
        if (ts <= 0f || Time.smoothDeltaTime <= 0f)
        {
            if (Controls.Source is { } s) { s.CursorLocked = false; s.CursorVisible = true; }
            return;
        }
        if (Controls.Source is { } src) { src.CursorLocked = true; src.CursorVisible = false; }

        float lookX = InputComponent != null ? InputComponent.lookX : 0f;
        float lookY = InputComponent != null ? InputComponent.lookY : 0f;
        Look(lookX, lookY, ts);

        if (!thirdPerson && myTransform != null)
        {
            var target = originalRotation * xQuaternion * yQuaternion;
            if (Time.time - playerMovedTime < 0.1f) myTransform.rotation = target;
            else myTransform.rotation = Quat.Slerp(myTransform.rotation, target, smoothSpeed * Time.smoothDeltaTime * 60f / ts);
            var e = myTransform.eulerAngles;
            myTransform.eulerAngles = new Vector3(e.X, e.Y, 0f);
        }
    }

    /// <summary>Accumulates one frame of look input with recoil folding and limits, and builds the two rotations.</summary>
    public void Look(float lookX, float lookY, float timeScale)
    {
        float prevX = rotationX;
        float dX = lookX * sensitivityAmt * timeScale;
        float dY = lookY * sensitivityAmt * timeScale;
        if (!dzAiming)
        {
            rotationX += dX;
            rotationY += invertVerticalLook ? -dY : dY;
        }

        // recoil that would push past the limit is folded into the accumulated angle
        if (maximumY - dY < recoilY) { rotationY += recoilY; recoilY = 0f; }
        if (maximumX - dX < recoilX) { rotationX += recoilX; recoilX = 0f; }

        rotationX = ClampAngle(rotationX, minimumX, maximumX);
        rotationY = ClampAngle(rotationY, minimumY - recoilY, maximumY - recoilY);
        inputY = rotationY + recoilY;

        xQuaternion = Quat.AngleAxis(rotationX + recoilX, V3.up);
        yQuaternion = Quat.AngleAxis(rotationY + recoilY, -V3.right);
        horizontalDelta = Mathf.DeltaAngle(prevX, rotationX);
    }

    /// <summary>Reduces an angle modulo 360 (keeping its sign) and clamps it.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        angle %= 360f;
        return Mathf.Clamp(angle, min, max);
    }

    /// <summary>Points the view at a yaw and pitch at once (teleports, spawning).</summary>
    public void SetView(float yaw, float pitch)
    {
        rotationX = yaw;
        rotationY = pitch;
        recoilX = recoilY = 0f;
        Look(0f, 0f, 1f);
        playerMovedTime = Time.time;
        if (myTransform != null) myTransform.rotation = originalRotation * xQuaternion * yQuaternion;
        else transform.rotation = originalRotation * xQuaternion * yQuaternion;
    }
}

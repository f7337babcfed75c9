using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>The weapon's pose settings and its motion in hand: the eased slot angles and the roll of the model.</summary>
public partial class WeaponBehavior
{
    // ---- pose settings (read by the weapon pose each frame) ----
    /// <summary>The slot's place while a back-stab is possible: raised and turned in, ready to strike.</summary>
    public float backstabXPosition = -0.07f, backstabYPosition = 0.032f, backstabZPosition;
    /// <summary>The sprint pose: sideways shift, height and depth.</summary>
    public float sprintXPosition = 0.075f, sprintYPosition = 0.0075f, sprintZPosition;
    /// <summary>Aimed view with free aim while aiming, and in the third-person view (used only above 0).</summary>
    public float zoomFOVDz = 53f, zoomFOVTp;
    /// <summary>Share of the strafe input that shifts the weapon sideways: from the hip, aimed, sprinting.</summary>
    public float strafeSideUnzoom = 0.5f, strafeSideZoom = 0.2f, strafeSideSprint = 0.2f;
    /// <summary>Depth pull of a drawn projectile weapon, times how far it is drawn.</summary>
    public float pullBackAmt;
    /// <summary>A blocking weapon can strike from its block (the block pose is kept through a swing).</summary>
    public bool shootFromBlock;
    /// <summary>Roll of the model per unit of sway, per unit of strafe input; in the block and back-stab poses.</summary>
    public float rollSwayAmt = 30f, strafeRoll = 0.5f, blockRoll = 30f, backstabRoll = 30f;
    /// <summary>Resting angles of the slot.</summary>
    public Vector3 gunAnglesTarget;

    // ---- motion state ----
    public Vector3 gunAngles, gunAngleVel;
    public float weapRollAmt, weapRollAmtSmoothed, rollAngleVel, strafeSmoothed, rollRot;

    private WeaponPivot? pivotComponent;

    private WeaponPivot? Pivot
    {
        get
        {
            if (pivotComponent == null && PlayerWeaponsComponent != null) pivotComponent = PlayerWeaponsComponent.GetComponentInChildren<WeaponPivot>(true);
            return pivotComponent;
        }
    }

    /// <summary>
    /// After the frame's other work: the slot's angles ease to their rest plus the pivot's animated yaw (0.14 s);
    /// the roll is 0 for a fire interval after a shot, else the back-stab or block roll, eased (0.1 s), plus the sway's
    /// roll and the pivot's animated roll, less the strafe and the walk animation's roll. Worked out absolutely every
    /// frame, so nothing builds up.
    /// </summary>
    protected override void LateUpdate()
    {
        float sdt = Time.smoothDeltaTime;
        if (Time.timeScale <= 0f || Time.deltaTime <= 0f || sdt <= 0f || unarmed) return;
        var offset = Pivot != null ? Pivot.animOffsetTarg : Vector3.Zero;
        EaseSlotAngles(offset, sdt);
        WorkOutRoll(offset, sdt);
    }

    private void EaseSlotAngles(Vector3 offset, float sdt)
    {
        gunAngles.X = Mathf.SmoothDampAngle(gunAngles.X, gunAnglesTarget.X, ref gunAngleVel.X, 0.14f, float.PositiveInfinity, sdt);
        gunAngles.Y = Mathf.SmoothDampAngle(gunAngles.Y, gunAnglesTarget.Y + offset.Y, ref gunAngleVel.Y, 0.14f, float.PositiveInfinity, sdt);
        gunAngles.Z = Mathf.SmoothDampAngle(gunAngles.Z, gunAnglesTarget.Z, ref gunAngleVel.Z, 0.14f, float.PositiveInfinity, sdt);
    }

    private void WorkOutRoll(Vector3 offset, float sdt)
    {
        float now = Time.time;
        bool backstab = FPSPlayerComponent != null && FPSPlayerComponent.canBackstab;
        if (now <= shootStartTime + fireRate) weapRollAmt = 0f;
        else if (backstab) weapRollAmt = backstabRoll;
        else if (zoomIsBlock && Zoomed) weapRollAmt = blockRoll;
        else weapRollAmt = 0f;
        weapRollAmtSmoothed = Mathf.SmoothDamp(weapRollAmtSmoothed, weapRollAmt, ref rollAngleVel, 0.1f, float.PositiveInfinity, sdt);
        float inputX = FPSWalkerComponent != null ? FPSWalkerComponent.inputX : 0f;
        strafeSmoothed = Mathf.Lerp(strafeSmoothed, inputX, Mathf.Clamp01(7f * sdt));
        var iron = IronsightsComponent;
        float side = iron != null ? iron.side : 0f;
        float walkRoll = iron != null && iron.CamAndWeapAnimsComponent != null ? iron.CamAndWeapAnimsComponent.weapAngleAnim.Z * iron.weapAngleBobAmt.Z : 0f;
        rollRot = weapRollAmtSmoothed + side * rollSwayAmt + offset.Z - strafeSmoothed * strafeRoll - walkRoll;
    }

    /// <summary>
    /// The slot's local turn this frame: its eased angles, and the roll about the muzzle (or the shot origin) around
    /// the model's forward axis; <paramref name="offset"/> is how far that roll moves the slot's origin. Without a
    /// muzzle or shot origin the weapon is not rolled.
    /// </summary>
    public Quaternion SlotRotation(out Vector3 offset)
    {
        var angles = Quat.Euler(gunAngles);
        offset = Vector3.Zero;
        var about = muzzleFlash != null ? muzzleFlash.transform : shotOrigin;
        if (about == null || rollRot == 0f) return angles;
        // the roll's point and axis in the slot's own space (the slot is the model's parent's parent at most)
        var m = LocalPoint(about);
        var model = transform.childCount > 0 ? transform.GetChild(0) : null;
        var axis = model != null ? Vector3.Transform(V3.forward, model.localRotation) : V3.forward;
        var roll = Quat.AngleAxis(rollRot, axis);
        offset = Vector3.Transform(m - Vector3.Transform(m, roll), angles);
        return angles * roll;
    }

    /// <summary>Where a descendant's origin lies in this slot's own space, from the local transforms (unaffected by the slot's own place).</summary>
    private Vector3 LocalPoint(Transform t)
    {
        var p = Vector3.Zero;
        for (var c = t; c != null && !ReferenceEquals(c, transform); c = c.parent)
            p = Vector3.Transform(p * c.localScale, c.localRotation) + c.localPosition;
        return p;
    }
}

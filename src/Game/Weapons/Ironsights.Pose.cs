using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>The pose the weapon in hand is in, as the status shows it.</summary>
public enum WeaponPose
{
    Idle, Walk, WalkBack, Strafe, Sprint, SprintLowered, Crouch, CrouchWalk, Prone,
    Aim, Block, Backstab, Jump, Fall, Land, Reload, Switch, Climb,
}

public sealed partial class Ironsights
{
    private static readonly string[] PoseNames = Enum.GetNames<WeaponPose>().Select(n => char.ToLowerInvariant(n[0]) + n[1..]).ToArray();

    /// <summary>The status name of a pose ("idle", "walkBack", "sprintLowered", …).</summary>
    public static string PoseName(WeaponPose p) => PoseNames[(int)p];

    /// <summary>
    /// Names the pose taken this frame from the branch the pose code took: the aimed poses first, then what lowers
    /// or moves the weapon on its own (switching, climbing, reloading, the jump and the landing), then the stance.
    /// </summary>
    private WeaponPose ClassifyPose(WeaponBehavior w, bool aimedPose)
    {
        var p = FPSPlayerComponent;
        var walker = FPSWalker;
        if (aimedPose)
            return p != null && p.canBackstab ? WeaponPose.Backstab : w.zoomIsBlock ? WeaponPose.Block : WeaponPose.Aim;
        if (PlayerWeaponsComponent != null && PlayerWeaponsComponent.switching || switchMove != 0f) return WeaponPose.Switch;
        if (climbMove != 0f) return WeaponPose.Climb;
        if (reloading) return WeaponPose.Reload;
        if (jumpmove > 0f) return WeaponPose.Jump;
        if (jumpmove < 0f) return WeaponPose.Fall;
        if (jumpAmt < 0f || WeaponPivotComponent != null && WeaponPivotComponent.PivotAnim == "WeaponLand") return WeaponPose.Land;
        if (walker == null) return WeaponPose.Idle;
        bool zoomed = p != null && p.zoomed;
        if (walker.moving)
        {
            if (SprintBranch(walker, zoomed))
                return walker.cancelSprint || reloading && !walker.sprintReload ? WeaponPose.SprintLowered : WeaponPose.Sprint;
            if (walker.prone) return WeaponPose.Prone;
            if (walker.crouched || walker.midPos < 0.85f * walker.standingCamHeight) return WeaponPose.CrouchWalk;
            if (MathF.Abs(walker.inputX) > MathF.Abs(walker.inputY)) return WeaponPose.Strafe;
            return walker.inputY < 0f ? WeaponPose.WalkBack : WeaponPose.Walk;
        }
        if (walker.prone) return WeaponPose.Prone;
        if (walker.crouched || walker.midPos < 0.85f * walker.standingCamHeight) return WeaponPose.Crouch;
        return WeaponPose.Idle;
    }
}

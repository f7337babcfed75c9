using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// On the player: the pose of the weapon in hand. The inventory hands it the active slot (<see cref="gun"/>,
/// <see cref="WeaponBehaviorComponent"/>); the weapon and the inventory move it down with <see cref="switchMove"/>
/// (switching) and <see cref="climbMove"/> (climbing), and every frame the slot eases back to its rest place from
/// wherever it was put (a newly selected weapon starts below the view and rises into it). <see cref="reloading"/> is
/// the flag of a reload in progress that the reload code sets and every other part reads.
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
    /// <summary>Rate at which the slot eases to its place (per second).</summary>
    public float poseSpeed = 9f;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (gun == null || dt <= 0f) return;
        var target = new Vector3(0f, switchMove + climbMove, 0f);
        gun.localPosition = Vector3.Lerp(gun.localPosition, target, Mathf.Clamp01(dt * poseSpeed));
    }
}

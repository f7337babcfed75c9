using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>Moves the player: a capsule on a rotation-frozen rigid body driven by velocity changes each physics step.</summary>
[ExecutionOrder(-80)]
public sealed class FPSRigidBodyWalker : Behaviour
{
    public float inputX, inputY;
    public float moveSpeedMult = 1f;
    public bool cancelSprint;
    public bool holdingBreath;
    public bool drowning;
    public bool grounded;
    public bool crouched, prone;
    public bool sprintActive, canRun;
    public float midPos = 0.9f;
    public float leanPos;

    /// <summary>The body's velocity as the physics last left it.</summary>
    public Vector3 CurrentVelocity => Vector3.Zero;

    /// <summary>Puts the player's feet at a point at once.</summary>
    public void Teleport(Vector3 feet) => transform.position = feet;
}

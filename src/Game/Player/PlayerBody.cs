using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>
/// The player's body seen in the third-person view: a humanoid figure that stands at the player's feet, faces the
/// player's heading and swings its arms and legs while walking.
/// </summary>
[ExecutionOrder(900)]
public sealed class PlayerBody : Behaviour
{
    public FPSRigidBodyWalker? walker;
    public Transform? leftUpperLeg, rightUpperLeg, leftLowerLeg, rightLowerLeg, leftUpperArm, rightUpperArm;
    /// <summary>Walk cycle phase in radians.</summary>
    public float phase;
    private float swing;

    protected override void LateUpdate()
    {
        if (walker == null) return;
        var p = walker.transform;
        float half = walker.capsule != null ? walker.capsule.height * 0.5f : 1f;
        // at the body's drawn (interpolated) place, like the camera that looks at it
        var at = walker.RigidbodyComponent is { } rb ? rb.interpolatedPosition : p.position;
        transform.SetPositionAndRotation(at - p.up * half, Quat.Euler(0f, p.eulerAngles.Y, 0f));

        var v = walker.CurrentVelocity;
        float speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        float dt = Time.deltaTime;
        bool walking = walker.grounded && speed > 0.3f;
        swing = Mathf.MoveTowards(swing, walking ? Mathf.Clamp(speed / 4f, 0.4f, 1.4f) : 0f, dt * 4f);
        if (walking) phase += dt * speed / 1.6f * MathF.PI;
        float a = MathF.Sin(phase) * 35f * swing;
        float knee = MathF.Max(0f, -MathF.Sin(phase)) * 40f * swing;
        float knee2 = MathF.Max(0f, MathF.Sin(phase)) * 40f * swing;
        if (leftUpperLeg != null) leftUpperLeg.localRotation = Quat.Euler(a, 0f, 0f);
        if (rightUpperLeg != null) rightUpperLeg.localRotation = Quat.Euler(-a, 0f, 0f);
        if (leftLowerLeg != null) leftLowerLeg.localRotation = Quat.Euler(knee, 0f, 0f);
        if (rightLowerLeg != null) rightLowerLeg.localRotation = Quat.Euler(knee2, 0f, 0f);
        if (leftUpperArm != null) leftUpperArm.localRotation = Quat.Euler(-a * 0.8f, 0f, 0f);
        if (rightUpperArm != null) rightUpperArm.localRotation = Quat.Euler(a * 0.8f, 0f, 0f);
    }
}

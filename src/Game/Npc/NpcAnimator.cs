using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Npc;

/// <summary>
/// The animation controller of an NPC figure: the integer "AnimState" (0 idle, 1 walk, 2 run, 3 attack) and the
/// trigger "Attack". Each frame it blends the four procedural cycles (weights eased towards the current state) and
/// poses the figure's joints; the gun rises to the shoulder while attacking and kicks on each attack.
/// </summary>
public sealed class NpcAnimator : Behaviour
{
    public const string AnimState = "AnimState";
    public const string Attack = "Attack";
    public const int Idle = 0, Walk = 1, Run = 2, Attacking = 3;

    public int animState;
    /// <summary>How many times "Attack" was fired (for tests and the status line).</summary>
    public int attackTriggers;
    /// <summary>Playback speed of the cycles.</summary>
    public float speed = 1f;
    /// <summary>Seconds to blend fully into a new state.</summary>
    public float blendTime = 0.25f;

    public Transform? hips, torso, head, leftUpperArm, leftLowerArm, rightUpperArm, rightLowerArm,
        leftUpperLeg, leftLowerLeg, rightUpperLeg, rightLowerLeg, gun;
    public Vector3 gunLowPosition = new(0.1f, 0.24f, 0.32f), gunAimPosition = new(0.13f, 0.46f, 0.34f);

    /// <summary>Blend weights of idle, walk, run and attack (they sum to 1).</summary>
    public readonly float[] weights = [1f, 0f, 0f, 0f];
    private float phase, kick;

    public void SetInteger(string name, int value)
    {
        if (name == AnimState) animState = Math.Clamp(value, 0, 3);
    }

    public int GetInteger(string name) => name == AnimState ? animState : 0;

    public void SetTrigger(string name)
    {
        if (name != Attack) return;
        attackTriggers++;
        kick = 1f;
    }

    /// <summary>Finds the figure's joints by their names below <paramref name="root"/>.</summary>
    public void Bind(Transform root, Transform? gunTransform)
    {
        hips = root.FindDeep(HumanoidFigure.HipsName);
        torso = root.FindDeep(HumanoidFigure.TorsoName);
        head = root.FindDeep(HumanoidFigure.HeadName);
        leftUpperArm = root.FindDeep(HumanoidFigure.LeftUpperArmName);
        leftLowerArm = root.FindDeep(HumanoidFigure.LeftLowerArmName);
        rightUpperArm = root.FindDeep(HumanoidFigure.RightUpperArmName);
        rightLowerArm = root.FindDeep(HumanoidFigure.RightLowerArmName);
        leftUpperLeg = root.FindDeep(HumanoidFigure.LeftUpperLegName);
        leftLowerLeg = root.FindDeep(HumanoidFigure.LeftLowerLegName);
        rightUpperLeg = root.FindDeep(HumanoidFigure.RightUpperLegName);
        rightLowerLeg = root.FindDeep(HumanoidFigure.RightLowerLegName);
        gun = gunTransform;
    }

    protected override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        Blend(dt);
        float cycleRate = (weights[Walk] * 1.7f + weights[Run] * 2.6f + (weights[Idle] + weights[Attacking]) * 0.4f) * speed;
        phase = (phase + dt * cycleRate * MathF.Tau) % MathF.Tau;
        kick = MathF.Max(0f, kick - dt * 6f);
        Pose();
    }

    /// <summary>Moves the weights towards the current state over <see cref="blendTime"/>.</summary>
    private void Blend(float dt)
    {
        float step = blendTime > 0f ? dt / blendTime : 1f;
        float sum = 0f;
        for (int i = 0; i < 4; i++)
        {
            weights[i] = Mathf.MoveTowards(weights[i], i == animState ? 1f : 0f, step);
            sum += weights[i];
        }
        if (sum > 0f) for (int i = 0; i < 4; i++) weights[i] /= sum;
    }

    private void Pose()
    {
        float wI = weights[Idle], wW = weights[Walk], wR = weights[Run], wA = weights[Attacking];
        float s = MathF.Sin(phase), c = MathF.Cos(phase);
        float breathe = MathF.Sin(phase * 0.5f);

        // legs: forward swing is a negative pitch at the hip, the knee bends back (positive)
        float swing = wW * 28f + wR * 48f;
        float knee = wW * 22f + wR * 55f;
        float lHip = -s * swing, rHip = s * swing;
        float lKnee = MathF.Max(0f, c) * knee + wA * 8f, rKnee = MathF.Max(0f, -c) * knee + wA * 8f;
        float crouch = wA * 10f;
        Rot(leftUpperLeg, lHip - crouch, 0f, 0f);
        Rot(rightUpperLeg, rHip - crouch, 0f, 0f);
        Rot(leftLowerLeg, lKnee + crouch * 1.2f, 0f, 0f);
        Rot(rightLowerLeg, rKnee + crouch * 1.2f, 0f, 0f);

        // body: a bob with each step, a forward lean when running, a turn into the aim when attacking
        float bob = (wW * 0.03f + wR * 0.06f) * MathF.Abs(c) + wI * 0.005f * breathe - wA * 0.05f;
        if (hips) hips!.localPosition = new Vector3(0f, 0.95f + bob, 0f);
        Rot(hips, 0f, wA * -25f, 0f);
        Rot(torso, wR * 12f + wW * 3f + wI * breathe * 1.5f, wA * 20f + (wW + wR) * s * 6f, 0f);
        Rot(head, -wR * 8f, wA * 5f, 0f);

        // the gun: pointed forward and down when idle or moving, at the shoulder when attacking; the hands hold it
        float ready = 1f - wA;
        float down = ready * (30f + wR * 15f);
        if (gun)
        {
            gun!.localPosition = Vector3.Lerp(gunAimPosition, gunLowPosition, ready) - new Vector3(0f, 0f, kick * 0.05f);
            gun.localRotation = Quat.Euler(down * 0.9f - kick * 6f, 0f, 0f);
            var grip = gun.localPosition + gun.localRotation.Rotate(GripPoint);
            var foreEnd = gun.localPosition + gun.localRotation.Rotate(ForeEndPoint);
            Reach(rightUpperArm, rightLowerArm, grip, 1f);
            Reach(leftUpperArm, leftLowerArm, foreEnd, -1f);
        }
        else
        {
            Rot(rightUpperArm, (wW + wR) * s * 20f, 0f, 4f);
            Rot(leftUpperArm, -(wW + wR) * s * 20f, 0f, -4f);
            Rot(rightLowerArm, -15f, 0f, 0f);
            Rot(leftLowerArm, -15f, 0f, 0f);
        }
    }

    /// <summary>Where the right hand holds the gun (the pistol grip) and where the left one does (the fore-end), in the gun's space.</summary>
    public static readonly Vector3 GripPoint = new(0f, -0.04f, 0f), ForeEndPoint = new(0f, 0.02f, 0.33f);
    private const float LowerArmReach = 0.3f;

    /// <summary>
    /// Two-bone reach: turns the upper arm (at its shoulder, in its parent's space) and the lower arm so that the hand
    /// ends at <paramref name="target"/>, the elbow bending outwards and down (<paramref name="side"/> +1 right, −1 left).
    /// </summary>
    private static void Reach(Transform? upper, Transform? lower, Vector3 target, float side)
    {
        if (!upper || !lower) return;
        var shoulder = upper!.localPosition;
        float a = lower!.localPosition.Length(), b = LowerArmReach;
        var toTarget = target - shoulder;
        float d = Math.Clamp(toTarget.Length(), MathF.Abs(a - b) + 1e-3f, a + b - 1e-3f);
        var dir = toTarget.Normalized();
        // the elbow lies off the shoulder–hand line towards the pole (out to the side and down)
        var pole = new Vector3(side, -1.2f, -0.2f);
        var perp = (pole - dir * Vector3.Dot(pole, dir)).Normalized();
        float cosA = Math.Clamp((a * a + d * d - b * b) / (2f * a * d), -1f, 1f);
        float sinA = MathF.Sqrt(1f - cosA * cosA);
        var upperDir = dir * cosA + perp * sinA;
        var upperRot = Quat.FromToRotation(-Vector3.UnitY, upperDir);
        upper.localRotation = upperRot;
        var elbow = shoulder + upperDir * a;
        var lowerDir = Quat.Inverse(upperRot).Rotate((shoulder + dir * d - elbow).Normalized());
        lower.localRotation = Quat.FromToRotation(-Vector3.UnitY, lowerDir);
    }

    private static void Rot(Transform? t, float x, float y, float z)
    {
        if (t) t!.localRotation = Quat.Euler(x, y, z);
    }
}

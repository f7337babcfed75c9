using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// The free-aim pivot's own animator: two short generated moves, started by trigger, that give the weapon angle
/// offsets (x pitch, positive lowers the muzzle; y yaw; z roll, in the pose's units: the pitch is scaled up by the
/// holder's tilt). "WeaponJump": the weapon tips up and rolls a little as the player leaves the ground. "WeaponLand":
/// it dips quickly with the impact and rolls the other way, then recovers. Each plays once from the start on its
/// trigger and ends at rest (zero); an unknown trigger stops the move playing.
/// </summary>
public sealed class PivotAnimator
{
    public const float JumpLength = 0.5f, LandLength = 0.4f;
    private string? current;
    private float elapsed, length;

    /// <summary>The move playing now, or none at rest.</summary>
    public string? CurrentState => current;
    /// <summary>How many triggers were set (known or not).</summary>
    public int triggerCount;

    public void SetTrigger(string name)
    {
        triggerCount++;
        length = name switch { "WeaponJump" => JumpLength, "WeaponLand" => LandLength, _ => 0f };
        current = length > 0f ? name : null;
        elapsed = 0f;
    }

    /// <summary>Advances the move by <paramref name="dt"/> and returns its offsets now (zero at rest).</summary>
    public Vector3 Step(float dt)
    {
        if (current == null) return Vector3.Zero;
        elapsed += dt;
        if (elapsed >= length)
        {
            current = null;
            return Vector3.Zero;
        }
        return Offsets(current, elapsed / length);
    }

    /// <summary>The offsets of a move at normalized time <paramref name="t"/> (0…1); zero at both ends.</summary>
    public static Vector3 Offsets(string move, float t)
    {
        t = Mathf.Clamp01(t);
        if (move == "WeaponJump")
        {
            float s = MathF.Sin(MathF.PI * t);
            float b = s * s;
            return new Vector3(-0.5f * b, 1f * b, 5f * b);
        }
        if (move == "WeaponLand")
        {
            // a quick dip in the first quarter, then an eased recovery
            float k = t < 0.25f ? Ease(t / 0.25f) : 1f - Ease((t - 0.25f) / 0.75f);
            return new Vector3(0.7f * k, -0.6f * k, -3.5f * k);
        }
        return Vector3.Zero;
    }

    private static float Ease(float x) => x * x * (3f - 2f * x);
}

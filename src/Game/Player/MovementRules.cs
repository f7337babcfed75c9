using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>How the sprint button (and the aim button) reacts to presses and releases.</summary>
public enum sprintType
{
    /// <summary>Sprint while the button is held.</summary>
    hold = 0,
    /// <summary>Each press switches sprinting on or off.</summary>
    toggle = 1,
    /// <summary>A tap toggles; a press held longer than 0.4 s ends at its release.</summary>
    both = 2,
}

/// <summary>The walker's formulas, kept free of scene state so they can be checked on their own.</summary>
public static class MovementRules
{
    /// <summary>Height of the reference capsule the jump and step values were tuned for.</summary>
    public const float ReferenceCapsuleHeight = 2.24f;

    /// <summary>The hold threshold of a press-duration mode: hold 0, toggle 999 s, both 0.4 s.</summary>
    public static float PressDelay(sprintType mode) => mode switch
    {
        sprintType.hold => 0f,
        sprintType.toggle => 999f,
        _ => 0.4f,
    };

    /// <summary>The jump height basis corrected for a capsule that differs from the reference one.</summary>
    public static float ScaledJumpSpeed(float jumpSpeed, float standingCapsuleHeight, float capsuleHeight)
    {
        float heightMod = standingCapsuleHeight - ReferenceCapsuleHeight;
        return capsuleHeight > 0f ? jumpSpeed / (1f - heightMod / capsuleHeight) : jumpSpeed;
    }

    /// <summary>The upward velocity change of a jump under gravity <paramref name="gravityY"/> (negative).</summary>
    public static float JumpVelocity(float jumpSpeed, float gravityY) => MathF.Sqrt(MathF.Max(0f, -2f * jumpSpeed * gravityY));

    /// <summary>
    /// Damage of a landing: the whole fall height times the multiplier once the fall exceeds the threshold, none in
    /// water or with a multiplier of 0 or less.
    /// </summary>
    public static float FallDamage(float fallStartLevel, float landingHeight, float threshold, float multiplier, bool inWater)
    {
        float fall = fallStartLevel - landingHeight;
        if (inWater || multiplier <= 0f || !(fall > threshold)) return 0f;
        return multiplier * fall;
    }

    /// <summary>
    /// The press-duration rule: each press toggles <paramref name="active"/>; a release ends it only when the press
    /// lasted longer than <paramref name="delay"/> × <paramref name="timeScale"/>.
    /// </summary>
    public static void PressRule(bool held, float now, float delay, float timeScale, ref bool active,
        ref float pressStart, ref float pressEnd, ref bool startState, ref bool endState)
    {
        var press = new PressState(active, pressStart, pressEnd, startState, endState);
        press.Step(held, now, delay, timeScale);
        (active, pressStart, pressEnd, startState, endState) = (press.active, press.pressStart, press.pressEnd, press.startState, press.endState);
    }

    /// <summary>Moves a value towards a target by at most <paramref name="maxDelta"/>, but not at all within <paramref name="deadBand"/> of it.</summary>
    public static float RampTowards(float current, float target, float maxDelta, float deadBand)
        => MathF.Abs(current - target) <= deadBand ? current : Mathf.MoveTowards(current, target, maxDelta);
}

/// <summary>
/// The state of a button under the press-duration rule (sprint, aim): each press toggles <see cref="active"/>; a release
/// ends it only when the press lasted longer than the delay × the time scale. A frame with the button "not held" counts
/// as a release, so a refused press ends a hold and its end starts a new press.
/// </summary>
public struct PressState
{
    public bool active;
    public float pressStart, pressEnd;
    /// <summary>The current press has been counted (cleared by the release).</summary>
    public bool startState;
    /// <summary>The current release has been counted (cleared by the next press).</summary>
    public bool endState;

    public PressState(bool active, float pressStart, float pressEnd, bool startState, bool endState)
    {
        this.active = active;
        this.pressStart = pressStart;
        this.pressEnd = pressEnd;
        this.startState = startState;
        this.endState = endState;
    }

    /// <summary>One frame or step of the rule with the button <paramref name="held"/> or not.</summary>
    public void Step(bool held, float now, float delay, float timeScale)
    {
        if (held)
        {
            if (startState) return;
            pressStart = now;
            startState = true;
            endState = false;
            active = !active;
        }
        else if (!endState)
        {
            pressEnd = now;
            endState = true;
            startState = false;
            if (pressEnd - pressStart > delay * timeScale) active = false;
        }
    }
}

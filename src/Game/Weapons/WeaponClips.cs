/*
 * Builds a weapon's animation clips in code: each one pairs a name and length with a function that
 * turns progress t, running from 0 to 1, into a pose offset. Fill is the entry point; it stores
 * the clips common to every weapon in the animator, then those chosen by the weapon id. The
 * functions shape fixed offsets with two curves, Ease for moves that stay and Bump for moves that
 * come back. Clips that follow one another rely on matching end and start poses, so their numbers
 * must be changed together.
 */
using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// The generated first-person animations of each weapon, one per trigger its code sets: "Ready", "Fire", "Reload",
/// "ReloadLast", "Pump", "Switch"/"SwitchReverse", "SprintBack", "Sprinting"/"SprintingReverse", the melee swings,
/// "Pull" and the bow's and grenade's release. Poses are offsets from the model's rest (metres, degrees).
/// </summary>
public static class WeaponClips
{
    /// <summary>Smooth 0→1 between <paramref name="a"/> and <paramref name="b"/>.</summary>
    private static float Ease(float t, float a, float b)
    {
        // The floor on the divisor keeps an empty or reversed range from dividing by zero; it then
        // acts almost as a step at a.
        float x = Mathf.Clamp01((t - a) / MathF.Max(1e-4f, b - a));
        // Slope is zero at both ends, so joined moves start and stop without a jerk. A quarter of
        // the way gives 0.156, halfway gives 0.5.
        return x * x * (3f - 2f * x);
    }

    /// <summary>0 → 1 → 0 between <paramref name="a"/> and <paramref name="b"/>.</summary>
    private static float Bump(float t, float a, float b) => t <= a || t >= b ? 0f : MathF.Sin((t - a) / (b - a) * MathF.PI);

    private static ClipPose Pose(Vector3 pos, Vector3 ang) => new() { position = pos, angles = ang };

    /// <summary>
    /// Shared by the ready, switch and sprint-back clips, so changing it moves all of them. Blend
    /// builds a new pose from it and leaves it as it is.
    /// </summary>
    private static readonly ClipPose Lowered = Pose(new Vector3(0f, -0.22f, -0.05f), new Vector3(35f, 0f, 0f));

    /// <summary>The clips of weapon <paramref name="id"/> whose reload takes <paramref name="reloadTime"/> (and <paramref name="reloadLastTime"/> to close).</summary>
    public static void Fill(WeaponAnimator anim, string id, float reloadTime, float reloadLastTime, float fireRate, bool pistolSprint)
    {
        // Storing by name means a later clip replaces an earlier one of the same name. Nothing
        // here removes clips an earlier call left under other names.
        void Add(AnimClip c) => anim.clips[c.name] = c;
        var sprint = pistolSprint ? Pose(new Vector3(0.01f, -0.08f, 0.01f), new Vector3(-30f, -8f, 14f)) : Pose(new Vector3(-0.03f, -0.035f, -0.02f), new Vector3(10f, -38f, 18f));

        // The weight runs from 1 to 0, so the weapon rises from Lowered to rest. The clips given
        // true as third argument are the ones whose curves end away from rest: Switch, Sprinting
        // and Pull.
        Add(new AnimClip("Ready", 0.45f, false, t => Blend(Lowered, 1f - Ease(t, 0f, 1f))));
        Add(new AnimClip("SwitchReverse", 0.4f, false, t => Blend(Lowered, 1f - Ease(t, 0f, 1f))));
        Add(new AnimClip("Switch", 0.22f, true, t => Blend(Lowered, Ease(t, 0f, 1f))));
        // Dips fully to Lowered at the midpoint and is back at rest by the end.
        Add(new AnimClip("SprintBack", 0.22f, false, t => Blend(Lowered, Bump(t, 0f, 1f))));
        Add(new AnimClip("Sprinting", 0.3f, true, t => Blend(sprint, Ease(t, 0f, 1f))));
        Add(new AnimClip("SprintingReverse", 0.3f, false, t => Blend(sprint, 1f - Ease(t, 0f, 1f))));
        Add(new AnimClip("Melee", 0.35f, false, t => Pose(new Vector3(-0.04f, 0.02f, 0.14f) * Bump(t, 0f, 0.8f), new Vector3(-10f, -25f, -35f) * Bump(t, 0f, 0.8f))));

        // An id with no case, null included, gets only the shared clips above.
        switch (id)
        {
            case "pistol":
                // The slide is home at 0.7 while the kick is still settling.
                Add(new AnimClip("Fire", 0.14f, false, t => new ClipPose
                {
                    position = new Vector3(0f, 0.006f, -0.03f) * Bump(t, 0f, 1f), angles = new Vector3(-9f, 0f, 0f) * Bump(t, 0f, 1f),
                    slide = new Vector3(0f, 0f, -0.035f) * Bump(t, 0f, 0.7f),
                }));
                Add(MagazineReload(reloadTime, new Vector3(-15f, 10f, 30f), 0.16f));
                break;
            case "smg":
            case "assault_rifle":
            case "battle_rifle":
                float kick = id == "battle_rifle" ? 1.6f : id == "smg" ? 0.7f : 1f;
                // Keeps the kick shorter than the fireRate interval, within 0.05 to 0.12: 0.1
                // gives 0.09, 0.2 is cut to 0.12, and 0.04 is raised to 0.05.
                float fireLen = MathF.Min(0.12f, MathF.Max(0.05f, fireRate * 0.9f));
                Add(new AnimClip("Fire", fireLen, false, t => Pose(new Vector3(0f, 0.004f, -0.025f) * kick * Bump(t, 0f, 1f), new Vector3(-3f, 0.5f, 0f) * kick * Bump(t, 0f, 1f))));
                Add(MagazineReload(reloadTime, new Vector3(-18f, -12f, 28f), 0.3f));
                break;
            case "shotgun":
                // Recoil comes first and the slide is worked from 0.35 to 0.8, once the backward
                // kick has ended at 0.3.
                Add(new AnimClip("Fire", 0.8f, false, t => new ClipPose
                {
                    position = new Vector3(0f, 0.01f, -0.06f) * Bump(t, 0f, 0.3f) + new Vector3(0f, -0.02f, 0f) * Bump(t, 0.3f, 0.8f),
                    angles = new Vector3(-14f, 0f, 0f) * Bump(t, 0f, 0.35f) + new Vector3(0f, 0f, 8f) * Bump(t, 0.3f, 0.85f),
                    slide = new Vector3(0f, 0f, -0.09f) * Bump(t, 0.35f, 0.8f),
                }));
                // one shell: the gun rolls to show the loading port and a shell goes in
                Add(new AnimClip("Reload", reloadTime, false, t => Pose(new Vector3(0f, -0.03f, 0f) * Ease(t, 0f, 0.3f) * (1f - Ease(t, 0.85f, 1f)) + new Vector3(0f, 0.008f, 0.01f) * Bump(t, 0.4f, 0.7f),
                    new Vector3(-8f, 0f, 30f) * Ease(t, 0f, 0.3f) * (1f - Ease(t, 0.85f, 1f)))));
                // The floor of 0.3 gives the closing move a usable length even when reloadLastTime
                // is zero.
                Add(new AnimClip("ReloadLast", MathF.Max(0.3f, reloadLastTime), false, t => new ClipPose
                {
                    angles = new Vector3(0f, 0f, 10f) * Bump(t, 0f, 1f),
                    slide = new Vector3(0f, 0f, -0.09f) * Bump(t, 0.15f, 0.75f),
                }));
                Add(new AnimClip("Pump", 0.5f, false, t => new ClipPose { slide = new Vector3(0f, 0f, -0.09f) * Bump(t, 0f, 1f) }));
                break;
            case "knife":
                Add(new AnimClip("MeleeSwingRight", 0.45f, false, t => Swing(t, 1f)));
                Add(new AnimClip("MeleeSwingLeft", 0.45f, false, t => Swing(t, -1f)));
                break;
            case "bow":
                Add(new AnimClip("Pull", 0.5f, true, t => new ClipPose
                {
                    position = new Vector3(0.03f, 0.02f, 0.02f) * Ease(t, 0f, 1f), angles = new Vector3(0f, 0f, 12f) * Ease(t, 0f, 1f),
                    stringPull = new Vector3(0f, 0f, -0.28f) * Ease(t, 0f, 1f),
                }));
                // Starts on the exact pose where Pull ends, so the shot has no jump. The string
                // snaps home in the first 8% while the bow settles until 0.6.
                Add(new AnimClip("Fire", 0.45f, false, t => new ClipPose
                {
                    position = new Vector3(0.03f, 0.02f, 0.02f) * (1f - Ease(t, 0f, 0.6f)), angles = new Vector3(-6f * Bump(t, 0f, 0.3f), 0f, 12f * (1f - Ease(t, 0f, 0.6f))),
                    stringPull = new Vector3(0f, 0f, -0.28f) * (1f - Ease(t, 0f, 0.08f)), hideLoose = t < 0.9f,
                }));
                break;
            case "grenade":
                // The stringPull offset starts first and the arm draws back from 0.2, overlapping
                // it slightly.
                Add(new AnimClip("Pull", 0.5f, true, t => new ClipPose
                {
                    position = new Vector3(0.02f, 0.08f, -0.12f) * Ease(t, 0.2f, 1f), angles = new Vector3(-30f, 0f, 0f) * Ease(t, 0.2f, 1f),
                    stringPull = new Vector3(0.06f, 0.02f, 0f) * Ease(t, 0f, 0.3f),
                }));
                // Begins at Pull's final position and angles, swings through to the forward pose
                // by 0.3, holds it until 0.7, then eases to rest. The loose part is hidden from
                // just after 0.2, partway through the swing.
                Add(new AnimClip("Fire", 0.6f, false, t => new ClipPose
                {
                    position = Vector3.Lerp(new Vector3(0.02f, 0.08f, -0.12f), new Vector3(-0.05f, -0.1f, 0.3f), Ease(t, 0f, 0.3f)) * (1f - Ease(t, 0.7f, 1f)),
                    angles = Vector3.Lerp(new Vector3(-30f, 0f, 0f), new Vector3(40f, 0f, 0f), Ease(t, 0f, 0.3f)) * (1f - Ease(t, 0.7f, 1f)),
                    hideLoose = t > 0.2f && t < 0.95f,
                }));
                break;
        }
    }

    /// <summary>
    /// Scales position and angles only; slide, magazine, stringPull and hideLoose are not carried
    /// over, so a pose that uses them would lose them here.
    /// </summary>
    private static ClipPose Blend(ClipPose p, float k) => new() { position = p.position * k, angles = p.angles * k };

    /// <summary>A magazine change: the gun rolls, the magazine drops out and a fresh one goes in, a slap, back to rest.</summary>
    private static AnimClip MagazineReload(float length, Vector3 tilt, float magDrop) => new("Reload", length, false, t =>
    {
        // Multiplying a rise by a reversed fall gives a plateau: full tilt from 0.18 to 0.82,
        // which covers the whole magazine move.
        float tilted = Ease(t, 0f, 0.18f) * (1f - Ease(t, 0.82f, 1f));
        // The magazine is fully out from 0.35 to 0.5 and seated at 0.7. At 0.6 the amount is 0.5,
        // so a magDrop of 0.3 puts it 0.15 below its seat. The small upward bump in position peaks
        // just after, at 0.72.
        float outAmt = Ease(t, 0.15f, 0.35f) * (1f - Ease(t, 0.5f, 0.7f));
        return new ClipPose
        {
            position = new Vector3(-0.05f, 0.01f, 0.02f) * tilted + new Vector3(0f, 0.012f, 0f) * Bump(t, 0.68f, 0.76f),
            angles = tilt * tilted,
            magazine = new Vector3(0f, -magDrop, 0.02f) * outAmt,
        };
    });

    /// <summary>A knife slash across the view (<paramref name="side"/> 1 from the right, −1 from the left).</summary>
    private static ClipPose Swing(float t, float side)
    {
        // The three phases run in order, and the gap from 0.55 to 0.6 holds the end of the cut
        // before the return.
        float wind = Ease(t, 0f, 0.25f), cut = Ease(t, 0.25f, 0.55f), back = Ease(t, 0.6f, 1f);
        // With side 1, x reaches 0.08 after the wind-up and 0.08 - 0.26 = -0.18 after the cut. The
        // wind term stays at 1 during the cut, so the two add up; changing one shifts the end
        // point.
        float x = side * (0.08f * wind - 0.26f * cut) * (1f - back);
        float yaw = side * (35f * wind - 95f * cut) * (1f - back);
        // Only x, yaw and roll take the sign of side, so the two swings mirror each other while
        // lift, reach and pitch stay the same.
        return Pose(new Vector3(x, 0.04f * wind * (1f - back), 0.08f * cut * (1f - back)), new Vector3(10f * cut * (1f - back), yaw, side * -40f * wind * (1f - back)));
    }
}

using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>The pose a clip gives at one moment: offsets of the model and of its movable pieces (model space).</summary>
public struct ClipPose
{
    public Vector3 position;
    public Vector3 angles;
    /// <summary>Offsets of the pieces "Magazine", "Slide" or "Pump", and "String"/"Pin" (the arrow follows the string).</summary>
    public Vector3 magazine, slide, stringPull;
    /// <summary>Hides the piece that leaves the hand (the arrow once loosed, the grenade once thrown).</summary>
    public bool hideLoose;

    public static ClipPose operator +(ClipPose a, ClipPose b) => new()
    {
        position = a.position + b.position, angles = a.angles + b.angles, magazine = a.magazine + b.magazine,
        slide = a.slide + b.slide, stringPull = a.stringPull + b.stringPull, hideLoose = a.hideLoose || b.hideLoose,
    };
}

/// <summary>A generated animation: a pose for every normalized moment 0…1 of its length; held at its end when <see cref="hold"/>.</summary>
public sealed class AnimClip
{
    public readonly string name;
    public readonly float length;
    public readonly bool hold;
    private readonly Func<float, ClipPose> pose;

    public AnimClip(string name, float length, bool hold, Func<float, ClipPose> pose)
    {
        this.name = name;
        this.length = MathF.Max(0.01f, length);
        this.hold = hold;
        this.pose = pose;
    }

    public ClipPose Evaluate(float t) => pose(Mathf.Clamp01(t));
}

/// <summary>
/// Plays generated clips on a weapon model by trigger name, the way an animation controller would: a trigger starts
/// its clip from the beginning; a clip that does not hold returns to rest when it ends. Unknown triggers are noted
/// (<see cref="lastTrigger"/>) and change nothing. Drives the model's local pose and its named pieces after the frame's
/// other work, so the inventory and the weapon's frame code can both trigger it in the same frame.
/// </summary>
public sealed class WeaponAnimator : Behaviour
{
    /// <summary>The model that moves; its rest pose is taken when the animator starts.</summary>
    public Transform? model;
    public Transform? magazine, slide, stringPiece, loosePiece;
    public float speed = 1f;
    public readonly Dictionary<string, AnimClip> clips = new(StringComparer.Ordinal);
    /// <summary>The last trigger set (known or not) and how many triggers were set in all.</summary>
    public string lastTrigger = "";
    public int triggerCount;

    private AnimClip? current;
    private float elapsed;
    private bool rested = true;
    private Vector3 restPos, magRest, slideRest, stringRest, looseRest;
    private Quaternion restRot = Quaternion.Identity;
    private bool haveRest;

    /// <summary>The clip that plays or holds, or none at rest.</summary>
    public string? CurrentState => current?.name;

    /// <summary>How far the current clip is through (0…1); 1 at rest.</summary>
    public float NormalizedTime => current == null ? 1f : Mathf.Clamp01(elapsed / current.length);

    public void SetTrigger(string name)
    {
        lastTrigger = name;
        triggerCount++;
        TakeRest();
        if (!clips.TryGetValue(name, out var clip))
        {
            if (name is "Neutral" or "IdleForward") ResetPose();
            return;
        }
        current = clip;
        elapsed = 0f;
        rested = false;
    }

    /// <summary>Back to rest at once (no clip).</summary>
    public void ResetPose()
    {
        current = null;
        elapsed = 0f;
        Apply(default);
        rested = true;
    }

    protected override void Start() => TakeRest();

    private void TakeRest()
    {
        if (haveRest) return;
        haveRest = true;
        if (model != null) { restPos = model.localPosition; restRot = model.localRotation; }
        if (magazine != null) magRest = magazine.localPosition;
        if (slide != null) slideRest = slide.localPosition;
        if (stringPiece != null) stringRest = stringPiece.localPosition;
        if (loosePiece != null) looseRest = loosePiece.localPosition;
    }

    protected override void LateUpdate()
    {
        if (current == null)
        {
            if (!rested) { Apply(default); rested = true; }
            return;
        }
        elapsed += Time.deltaTime * speed;
        if (elapsed >= current.length && !current.hold)
        {
            current = null;
            Apply(default);
            rested = true;
            return;
        }
        Apply(current.Evaluate(elapsed / current.length));
    }

    private void Apply(ClipPose p)
    {
        if (!haveRest) return;
        if (model != null)
        {
            model.localPosition = restPos + p.position;
            model.localRotation = restRot * Quat.Euler(p.angles);
        }
        if (magazine != null) magazine.localPosition = magRest + p.magazine;
        if (slide != null) slide.localPosition = slideRest + p.slide;
        if (stringPiece != null) stringPiece.localPosition = stringRest + p.stringPull;
        if (loosePiece != null)
        {
            loosePiece.localPosition = looseRest + p.stringPull;
            if (loosePiece.gameObject.activeSelf == p.hideLoose) loosePiece.gameObject.SetActive(!p.hideLoose);
        }
    }
}

/// <summary>
/// On the main camera: the camera's own short clips ("CamSwitch", the reload nods, the melee swings). Each frame it
/// turns the camera by the change of the clip's angles since the last frame, so the look code keeps its own rotation.
/// </summary>
[ExecutionOrder(900)]
public sealed class CameraAnimator : Behaviour
{
    public float speed = 1f;
    public string lastTrigger = "";
    public int triggerCount;
    private string? clip;
    private float elapsed, length;
    private Vector3 applied;

    public string? CurrentState => clip;

    public void SetTrigger(string name)
    {
        lastTrigger = name;
        triggerCount++;
        float len = CameraClipLength(name);
        if (len <= 0f) { clip = null; return; }
        clip = name;
        elapsed = 0f;
        length = len;
    }

    private static float CameraClipLength(string name) => name switch
    {
        "CamSwitch" => 0.45f,
        "CamReloadAK47" => 1.6f,
        "CamReloadMP5" => 1.4f,
        "CamReloadPistol" => 1.2f,
        "CamReloadSingle" => 0.5f,
        "CamMeleeSwingRight" or "CamMeleeSwingLeft" => 0.35f,
        _ => 0f,   // "CamIdle" and unknown triggers: back to rest
    };

    private Vector3 Angles(float t)
    {
        float b = MathF.Sin(t * MathF.PI);
        return clip switch
        {
            "CamSwitch" => new Vector3(1.5f * b, 0f, 0f),
            "CamReloadAK47" => new Vector3(2.5f * b, -1.5f * MathF.Sin(t * MathF.Tau), 3f * b),
            "CamReloadMP5" => new Vector3(2f * b, 1f * MathF.Sin(t * MathF.Tau), -2f * b),
            "CamReloadPistol" => new Vector3(1.5f * b, 0f, 1.5f * b),
            "CamReloadSingle" => new Vector3(0.8f * b, 0f, 0.5f * b),
            "CamMeleeSwingRight" => new Vector3(1f * b, -4f * b, -3f * b),
            "CamMeleeSwingLeft" => new Vector3(1f * b, 4f * b, 3f * b),
            _ => Vector3.Zero,
        };
    }

    protected override void LateUpdate()
    {
        Vector3 target = Vector3.Zero;
        if (clip != null)
        {
            elapsed += Time.deltaTime * speed;
            if (elapsed >= length) clip = null;
            else target = Angles(elapsed / length);
        }
        var delta = target - applied;
        if (delta == Vector3.Zero) return;
        applied = target;
        transform.localRotation = transform.localRotation * Quat.Euler(delta);
    }
}

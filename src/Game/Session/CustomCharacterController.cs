using Strikeline.Platform;

namespace Strikeline.Game.Session;

/// <summary>
/// On the player: reaching a volume tagged "FinalDestination" completes the level (once: the volume is untagged),
/// and touching an object tagged "Door" opens it (once).
/// </summary>
public class CustomCharacterController : Behaviour
{
    public const string FinalDestinationTag = "FinalDestination";
    public const string DoorTag = "Door";

    private void OnTriggerEnter(Collider other) => ReachedVolume(other.gameObject);
    private void OnCollisionEnter(Collision collision) => TouchedObject(collision.gameObject);

    /// <summary>The player entered a volume; a destination completes the level the first time.</summary>
    public void ReachedVolume(GameObject volume)
    {
        if (!volume || !volume.CompareTag(FinalDestinationTag)) return;
        var gc = GameController.instance;
        if (!gc) return;
        volume.tag = "Untagged";
        Debug.Log("Triggered");
        gc!.SetLevelComplete();
    }

    /// <summary>The player touched an object; a door's opening animation is switched on and the door untagged.</summary>
    public void TouchedObject(GameObject other)
    {
        if (!other || !other.CompareTag(DoorTag)) return;
        var animation = other.GetComponentInParent<DoorSwing>(true);
        if (animation) animation!.enabled = true;
        other.tag = "Untagged";
    }
}

/// <summary>
/// A door's opening animation: while enabled, the hinge object turns by <see cref="openAngle"/> about its up axis
/// over <see cref="openSeconds"/> of game time, then stays open. It starts switched off; touching the door
/// switches it on.
/// </summary>
public class DoorSwing : Behaviour
{
    public float openAngle = 100f;
    public float openSeconds = 1f;
    /// <summary>How far the door has opened, 0..1.</summary>
    public float progress;
    private System.Numerics.Quaternion closed = System.Numerics.Quaternion.Identity;

    protected override void Awake() => closed = transform.localRotation;

    protected override void Update()
    {
        if (progress >= 1f) return;
        progress = openSeconds <= 0f ? 1f : Mathf.Min(1f, progress + Time.deltaTime / openSeconds);
        transform.localRotation = closed * Quat.Euler(0f, openAngle * Mathf.SmoothStep(0f, 1f, progress), 0f);
    }
}

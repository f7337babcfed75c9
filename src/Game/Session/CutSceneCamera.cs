using Strikeline.Platform;

namespace Strikeline.Game.Session;

/// <summary>
/// The view of a level's cut scene: a camera at the cut scene's placement, drawn over the player's view while the cut
/// scene object is shown, turning slowly as a fly-by would.
/// </summary>
public sealed class CutSceneCamera : Behaviour
{
    /// <summary>Degrees per second the view turns about the vertical axis.</summary>
    public float panSpeed = 4f;
    public float fieldOfView = 50f;

    protected override void Awake()
    {
        var cam = GetComponent<Camera>() ?? gameObject.AddComponent<Camera>();
        cam.depth = 50f;
        cam.fieldOfView = fieldOfView;
        cam.nearClipPlane = 0.1f;
    }

    protected override void Update()
    {
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new System.Numerics.Vector3(e.X, e.Y + panSpeed * Time.deltaTime, e.Z);
    }
}

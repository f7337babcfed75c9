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
        // the player's gun and hands are drawn for the player's own eye only: seen from here they hung in the street
        cam.cullingMask &= ~(1 << Weapons.WeaponBehavior.ViewModelLayer);
        AddMoonlight();
    }

    /// <summary>
    /// The scene's sun is off while a cut scene plays; a cool, low moonlight on the cut scene object (so on only while
    /// it is shown) keeps the place readable, with the level's ambient light and its lit lamps.
    /// </summary>
    private void AddMoonlight()
    {
        if (transform.Find(MoonlightName) != null) return;
        var moon = new GameObject(MoonlightName);
        moon.transform.SetParent(transform, false);
        // a fixed direction in the world, whatever way the view turns
        moon.transform.rotation = Quat.Euler(moonPitch, moonYaw, 0f);
        var l = moon.AddComponent<Light>();
        l.type = LightType.Directional;
        l.color = moonColor;
        l.intensity = moonIntensity;
    }

    public const string MoonlightName = "Moonlight";
    public float moonPitch = 38f, moonYaw = 150f, moonIntensity = 0.55f;
    public Color moonColor = new(0.62f, 0.7f, 0.95f);

    protected override void LateUpdate()
    {
        // the light is a child of the turning view: hold it still in the world
        var moon = transform.Find(MoonlightName);
        if (moon != null) moon.rotation = Quat.Euler(moonPitch, moonYaw, 0f);
    }

    protected override void Update()
    {
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new System.Numerics.Vector3(e.X, e.Y + panSpeed * Time.deltaTime, e.Z);
    }
}

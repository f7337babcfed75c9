using System.Numerics;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.App.Scenes;

/// <summary>
/// Every weapon model of the roster laid out on a bench under a sun and a fill light, for looking at the models
/// (`+scene weapons-showcase +wait 5 +screenshot shot.png`). Each sways slowly about its middle.
/// </summary>
public static class WeaponShowcaseScene
{
    public const string Name = "weapons-showcase";

    public static void Build(Scene scene)
    {
        var sun = new GameObject("Sun");
        sun.transform.rotation = Quat.Euler(40f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.1f;
        var fill = new GameObject("Fill");
        fill.transform.position = new Vector3(0f, 1.6f, -0.8f);
        var fl = fill.AddComponent<Light>();
        fl.type = LightType.Point;
        fl.range = 6f;
        fl.intensity = 0.8f;
        RenderSettings.ambientLight = new Color(0.35f, 0.36f, 0.4f);

        // the camera stands at the near edge of the bench looking down across it, so the bench fills the view
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0f, 1.95f, -1.36f);
        cam.transform.rotation = Quat.Euler(40f, 0f, 0f);
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 50f;
        c.nearClipPlane = 0.05f;
        c.backgroundColor = new Color(0.16f, 0.18f, 0.22f);
        c.clearFlags = CameraClearFlags.SolidColor;

        var bench = GameObject.CreatePrimitive(PrimitiveType.Cube);
        bench.name = "Bench";
        bench.transform.position = new Vector3(0f, 0.85f, 0.08f);
        bench.transform.localScale = new Vector3(2.6f, 0.05f, 1.45f);
        bench.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("Bench") { mainTexture = ProceduralTextures.Wood(128, new Color32(70, 60, 50), new Color32(110, 96, 80)) };
        const float benchTop = 0.875f;

        // long guns at the back, small pieces at the front; each lies on its own stand, centred on it
        foreach (var (id, slot, tilt) in Layout)
        {
            var stand = new GameObject("Stand " + id);
            stand.transform.position = new Vector3(slot.X, benchTop, slot.Y);
            var m = WeaponModels.Build(id);
            m.transform.rotation = Quat.Euler(tilt);
            var box = Bounds(m);
            // the model's middle over the stand, its lowest point on the bench
            m.transform.position = new Vector3(slot.X - box.center.X, benchTop + 0.012f - box.min.Y, slot.Y - box.center.Z);
            m.transform.SetParent(stand.transform, true);
            stand.AddComponent<ShowcaseTurn>();
        }
    }

    // id, the stand's place on the bench (x, z), the model's turn (barrels to the right, the bow and knife laid on their sides)
    private static readonly (string id, Vector2 slot, Vector3 tilt)[] Layout =
    [
        ("battle_rifle", new(-0.6f, 0.58f), new(0f, 90f, 0f)),
        ("assault_rifle", new(0.6f, 0.58f), new(0f, 90f, 0f)),
        ("shotgun", new(-0.6f, 0.24f), new(0f, 90f, 0f)),
        ("smg", new(0.6f, 0.22f), new(0f, 90f, 0f)),
        ("bow", new(-0.45f, -0.3f), new(0f, 0f, 90f)),
        ("pistol", new(0.62f, -0.14f), new(0f, 90f, 0f)),
        ("knife", new(0.22f, -0.5f), new(0f, 90f, 90f)),
        ("grenade", new(0.78f, -0.5f), new(0f, 0f, 0f)),
    ];

    private static Bounds Bounds(GameObject model)
    {
        var b = new Bounds(model.transform.position, Vector3.Zero);
        bool first = true;
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>())
        {
            if (first) { b = r.bounds; first = false; }
            else b.Encapsulate(r.bounds);
        }
        return b;
    }
}

/// <summary>Sways an object slowly to and fro about its vertical axis (all in step, so neighbours never meet).</summary>
public sealed class ShowcaseTurn : Behaviour
{
    public float degrees = 18f, period = 12f;
    private Quaternion rest;
    private bool started;

    protected override void Update()
    {
        if (!started) { rest = transform.rotation; started = true; }
        float a = degrees * MathF.Sin(Time.time * MathF.Tau / period);
        transform.rotation = Quat.Euler(0f, a, 0f) * rest;
    }
}

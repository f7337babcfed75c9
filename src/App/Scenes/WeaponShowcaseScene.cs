using System.Numerics;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.App.Scenes;

/// <summary>
/// Every weapon model of the roster laid out on a bench under a sun and a fill light, for looking at the models
/// (`+scene weapons-showcase +wait 5 +screenshot shot.png`). Each turns slowly about its grip.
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

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0f, 2.05f, -0.95f);
        cam.transform.rotation = Quat.Euler(52f, 0f, 0f);
        var c = cam.AddComponent<Camera>();
        c.fieldOfView = 55f;
        c.nearClipPlane = 0.05f;
        c.backgroundColor = new Color(0.16f, 0.18f, 0.22f);
        c.clearFlags = CameraClearFlags.SolidColor;

        var bench = GameObject.CreatePrimitive(PrimitiveType.Cube);
        bench.name = "Bench";
        bench.transform.position = new Vector3(0f, 0.85f, 0.2f);
        bench.transform.localScale = new Vector3(2.4f, 0.05f, 1.2f);
        bench.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("Bench") { mainTexture = ProceduralTextures.Wood(128, new Color32(70, 60, 50), new Color32(110, 96, 80)) };

        var ids = WeaponModels.Ids;
        int n = 0;
        foreach (var id in ids)
        {
            if (id == "unarmed") continue;
            int row = n / 2, col = n % 2;
            var m = WeaponModels.Build(id);
            m.transform.position = new Vector3(-0.55f + col * 1.1f, 0.95f, 0.62f - row * 0.32f);
            m.transform.rotation = Quat.Euler(0f, 90f, 0f);
            m.AddComponent<ShowcaseTurn>();
            n++;
        }
    }
}

/// <summary>Turns an object slowly about its vertical axis.</summary>
public sealed class ShowcaseTurn : Behaviour
{
    public float degreesPerSecond = 20f;

    protected override void Update() => transform.rotation = Quat.Euler(0f, degreesPerSecond * Time.deltaTime, 0f) * transform.rotation;
}

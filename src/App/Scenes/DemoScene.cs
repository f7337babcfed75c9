/*
 * Builds a small lit courtyard by code to exercise the renderer, then keeps it moving. Build makes
 * textures and materials, places the props, lights, effects and cameras, and finally adds a
 * DemoDriver and hands it the objects it animates. From then on the driver's Update sways the
 * camera, emits spark bursts, slides the tracer and refreshes the figures line that BuildPanel
 * returned. Fog and tint live in the static RenderSettings, which Build sets and the panel's
 * buttons change directly, without going through the driver.
 */
using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.App.Scenes;

/// <summary>
/// A demonstration of the drawing layer ("scene demo"): a lit courtyard with textured walls and floor, props, a
/// humanoid figure, sparks, a tracer, bullet-hole decals, fog, and a rifle drawn by a weapon camera over the main view.
/// </summary>
public static class DemoScene
{
    public const string Name = "demo";
    /// <summary>
    /// Differs from 0, 1 and 2, which GameScenes.Register gives to the splash, menu and play
    /// scenes.
    /// </summary>
    public const int BuildIndex = 10;
    /// <summary>Layer of the view model (drawn only by the weapon camera).</summary>
    public const int ViewModelLayer = 30;

    public static void Register(Runtime rt) => rt.Scenes.Register(Name, BuildIndex, Build);

    /// <summary>
    /// The order follows the dependencies: materials need their textures, placed objects need their
    /// materials, and the driver comes last because it takes the sparks, tracer, camera and rifle
    /// made before it.
    /// </summary>
    public static void Build(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.22f, 0.24f, 0.3f);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Exponential;
        RenderSettings.fogDensity = 0.02f;
        RenderSettings.fogColor = new Color(0.55f, 0.62f, 0.72f);
        // Same colour as the fog, so distant ground fades into the sky instead of ending at a
        // visible edge. Change the two together.
        RenderSettings.skyColor = new Color(0.55f, 0.62f, 0.72f);

        var floorTex = ProceduralTextures.Checker(256, 8, new Color32(120, 120, 118), new Color32(92, 94, 96));
        var grassTex = ProceduralTextures.Noise(256, new Color32(52, 78, 40), new Color32(96, 128, 64), seed: 2);
        var brickTex = ProceduralTextures.Bricks(256, new Color32(150, 70, 50), new Color32(190, 185, 170));
        var woodTex = ProceduralTextures.Wood(256, new Color32(110, 70, 35), new Color32(180, 130, 80));
        var metalTex = ProceduralTextures.Metal(128, new Color32(90, 110, 140));
        var camoTex = ProceduralTextures.Camouflage(128, new Color32[] { new(85, 95, 55), new(60, 70, 40), new(120, 110, 80), new(35, 35, 30) });
        var holeTex = ProceduralTextures.BulletHole();

        var floorMat = new Material("floor") { mainTexture = floorTex, mainTextureScale = new Vector2(4, 4) };
        var grassMat = new Material("grass") { mainTexture = grassTex, mainTextureScale = new Vector2(8, 8) };
        var brickMat = new Material("bricks") { mainTexture = brickTex };
        var woodMat = new Material("wood") { mainTexture = woodTex };
        var metalMat = new Material("metal") { mainTexture = metalTex };
        // Shares the metal texture with the plain barrel and the rifle; only the colour differs,
        // so one texture serves three looks.
        var redMetal = new Material("red barrel") { mainTexture = metalTex, color = new Color(0.9f, 0.3f, 0.25f) };
        var camoMat = new Material("camouflage") { mainTexture = camoTex };
        var skinMat = new Material("skin") { color = new Color(0.85f, 0.66f, 0.52f) };
        var stoneMat = new Material("stone") { mainTexture = ProceduralTextures.Noise(128, new Color32(90, 90, 92), new Color32(150, 148, 140), seed: 9) };
        var lampMat = new Material("lamp") { color = new Color(1f, 0.9f, 0.6f), emissionColor = new Color(1f, 0.85f, 0.5f), unlit = true };
        var holeMat = Decal.CreateMaterial(holeTex, "bullet hole");

        // ground and courtyard
        Place("Ground", Primitives.Plane, grassMat, new Vector3(0, -0.01f, 0), Vector3.Zero, new Vector3(8, 1, 8));
        // Lies at y = 0, while the ground lies at -0.01. At equal heights the two surfaces would
        // flicker through each other.
        Place("Floor", new MeshBuilder().AddPlane(16, 16, 8, 8, uvPerUnit: 0.25f).Build("Floor"), floorMat, Vector3.Zero, Vector3.Zero);
        // One mesh serves all three walls, with the side ones turned by 90 degrees. The thickness
        // of 0.4 puts the north wall's inner face at 8 - 0.2 = 7.8. The decals, the spot's target,
        // the sparks (7.7) and the tracer's end (7.75) rely on that figure, so move them with the
        // wall.
        var wall = PropMeshes.Wall(16, 4, 0.4f, 0.25f);
        Place("WallNorth", wall, brickMat, new Vector3(0, 0, 8), Vector3.Zero);
        Place("WallWest", wall, brickMat, new Vector3(-8, 0, 0), new Vector3(0, 90, 0));
        Place("WallEast", wall, brickMat, new Vector3(8, 0, 0), new Vector3(0, 90, 0));
        Place("Stairs", PropMeshes.Stairs(8, 3f), stoneMat, new Vector3(-5.5f, 0, 3.4f), Vector3.Zero);
        for (int i = 0; i < 3; i++)
            Place("Column" + i, PropMeshes.Column(0.5f, 3.6f), stoneMat, new Vector3(-4 + i * 4, 0, 6.5f), Vector3.Zero);

        // props
        var crate = PropMeshes.Crate(1f);
        Place("Crate1", crate, woodMat, new Vector3(3.2f, 0, 2.5f), new Vector3(0, 20, 0));
        Place("Crate2", crate, woodMat, new Vector3(4.3f, 0, 2.2f), new Vector3(0, -10, 0));
        // Raised by 1, the crates' size, and placed at x = 3.8 between the crates at 3.2 and 4.3,
        // so it rests on both.
        Place("Crate3", crate, woodMat, new Vector3(3.8f, 1f, 2.4f), new Vector3(0, 5, 0), new Vector3(0.8f));
        var barrel = PropMeshes.Barrel();
        Place("Barrel1", barrel, redMetal, new Vector3(-2.5f, 0, 3f), Vector3.Zero);
        Place("Barrel2", barrel, metalMat, new Vector3(-1.8f, 0, 3.6f), Vector3.Zero);
        Place("Barrel3", barrel, redMetal, new Vector3(-2.1f, 0, 2.2f), Vector3.Zero);
        Place("Table", PropMeshes.Table(), woodMat, new Vector3(1.5f, 0, 4.5f), new Vector3(0, 15, 0));
        Place("Rock", PropMeshes.Rock(0.7f, 4), stoneMat, new Vector3(5.5f, 0, -1.5f), Vector3.Zero);
        Place("Ball", Primitives.Sphere, metalMat, new Vector3(1.4f, 1.05f, 4.4f), Vector3.Zero, new Vector3(0.5f));
        Place("Capsule", Primitives.Capsule, camoMat, new Vector3(-5.7f, 1.6f + 1f, 5.2f), Vector3.Zero, new Vector3(0.6f));

        // a guard standing by the crates, turned towards the viewer, one arm raised
        var guard = HumanoidFigure.Create("Guard", skinMat, camoMat, new Material("trousers") { color = new Color(0.25f, 0.28f, 0.22f) });
        guard.Root.transform.position = new Vector3(1.6f, 0, 2.2f);
        guard.Root.transform.rotation = Quat.Euler(0, 200, 0);
        // These are local rotations, set on the joints and not on the root, so the pose stays the
        // same whichever way the guard is turned.
        guard.RightUpperArm.localRotation = Quat.Euler(-70, 0, 10);
        guard.LeftUpperLeg.localRotation = Quat.Euler(-15, 0, 0);
        guard.LeftLowerLeg.localRotation = Quat.Euler(20, 0, 0);

        // lights: the sun, two lamps and a spot on the wall
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional; sun.intensity = 0.9f; sun.color = new Color(1f, 0.96f, 0.88f);
        // Only the rotation matters for a directional light, so the sun is given no position.
        sun.transform.rotation = Quat.Euler(50, -30, 0);
        Lamp("LampWarm", new Vector3(-3.5f, 2.6f, 1f), new Color(1f, 0.7f, 0.4f), 3f, 9f, lampMat);
        Lamp("LampCool", new Vector3(4.5f, 2.2f, 0.5f), new Color(0.4f, 0.7f, 1f), 3f, 8f, lampMat);
        var spot = new GameObject("Spot").AddComponent<Light>();
        spot.type = LightType.Spot; spot.intensity = 3f; spot.range = 12f; spot.spotAngle = 40f; spot.color = new Color(1f, 0.95f, 0.8f);
        spot.transform.position = new Vector3(0, 3.8f, 4f);
        // Must follow the position, because the aim is worked out from where the light stands. The
        // target is about 5 units away, well inside the range of 12.
        spot.transform.LookAt(new Vector3(0, 0.5f, 7.8f));

        // bullet holes on the north wall (its face is at z = 7.8, facing −Z)
        for (int i = 0; i < 5; i++)
            Decal.Create(holeMat, new Vector3(-1.2f + i * 0.55f, 1.3f + 0.2f * MathF.Sin(i * 2.1f), 7.8f), -Vector3.UnitZ, 0.35f, i * 37f).name = "BulletHole" + i;

        // sparks and a tracer, fired by the demo driver
        var sparksGo = new GameObject("Sparks");
        sparksGo.transform.position = new Vector3(0.3f, 1.4f, 7.7f);
        // Points the emitter away from the wall and slightly upwards, so the sparks come back into
        // the courtyard.
        sparksGo.transform.rotation = Quat.LookRotation(new Vector3(0, 0.5f, -1));
        var sparks = sparksGo.AddComponent<ParticleSystem>();
        sparks.startLifetime = 0.9f; sparks.lifetimeVariation = 0.4f; sparks.startSpeed = 4f; sparks.speedVariation = 0.5f;
        sparks.startSize = 0.14f; sparks.startColor = new Color(1f, 0.75f, 0.3f); sparks.colorOverLifetimeEnd = new Color(1f, 0.2f, 0.05f, 0f);
        // The steady 30 a second run beside the driver's bursts of 25 every 0.6 s, about 72 a
        // second together. With a lifetime near 0.9 s that is some 65 alive at once, far below the
        // cap of 400.
        sparks.gravityModifier = 1f; sparks.shapeAngle = 40f; sparks.maxParticles = 400; sparks.rateOverTime = 30f;

        var smokeGo = new GameObject("Smoke");
        smokeGo.transform.position = new Vector3(-2.2f, 1.0f, 2.8f);
        smokeGo.transform.rotation = Quat.LookRotation(Vector3.UnitY);
        var smoke = smokeGo.AddComponent<ParticleSystem>();
        smoke.startLifetime = 3f; smoke.startSpeed = 0.6f; smoke.startSize = 0.5f; smoke.sizeOverLifetimeEnd = 3f;
        smoke.startColor = new Color(0.55f, 0.55f, 0.55f, 0.5f); smoke.blendMode = BlendMode.Transparent; smoke.shapeAngle = 15f;
        // 8 a second living 3 s gives about 24 puffs at once, so the cap of 64 leaves room to
        // raise the rate.
        smoke.rateOverTime = 8f; smoke.maxParticles = 64;

        var tracerGo = new GameObject("Tracer");
        // Gets no points here; the driver's Update writes both ends each frame.
        var tracer = tracerGo.AddComponent<LineRenderer>();
        tracer.startWidth = 0.03f; tracer.endWidth = 0.015f;
        tracer.startColor = new Color(1f, 0.9f, 0.5f, 1f); tracer.endColor = new Color(1f, 0.6f, 0.2f, 0.2f);
        tracer.sharedMaterial = new Material("tracer") { blendMode = BlendMode.Additive, unlit = true };

        // cameras: the main view and the weapon camera over it
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        // Uses the player's field of view when window settings are registered, otherwise 65
        // degrees.
        cam.fieldOfView = Runtime.Current.Services.Get<WindowSettings>()?.FieldOfView ?? 65f;
        // Every layer except the view model's. Without this the main camera would draw the rifle
        // too, and it would appear twice.
        cam.cullingMask = ~(1 << ViewModelLayer);
        cam.nearClipPlane = 0.1f; cam.farClipPlane = 200f;
        camGo.transform.position = new Vector3(0.5f, 1.7f, -6.5f);
        camGo.transform.LookAt(new Vector3(0, 1.1f, 4f));

        var weaponCamGo = new GameObject("Weapon Camera");
        // As a child with no offset of its own, the weapon camera follows the main camera's sway,
        // and the rifle below it stays fixed on the screen.
        weaponCamGo.transform.SetParent(camGo.transform, false);
        var weaponCam = weaponCamGo.AddComponent<Camera>();
        // Drawn over the main view, clearing depth only: the picture underneath stays, and walls
        // close to the viewer cannot cut into the rifle.
        weaponCam.depth = 1; weaponCam.clearFlags = CameraClearFlags.Depth; weaponCam.cullingMask = 1 << ViewModelLayer;
        weaponCam.fieldOfView = 50f; weaponCam.nearClipPlane = 0.01f; weaponCam.farClipPlane = 10f;
        // The layer decides which camera sees the rifle. On another layer the weapon camera would
        // skip it and the main one would draw it.
        var rifle = new GameObject("Rifle") { layer = ViewModelLayer };
        rifle.transform.SetParent(weaponCamGo.transform, false);
        rifle.transform.localPosition = new Vector3(0.16f, -0.17f, 0.42f);
        rifle.transform.localRotation = Quat.Euler(0, -3, 0);
        rifle.transform.localScale = new Vector3(0.7f);
        Primitives.AddMesh(rifle, PropMeshes.Rifle(), new Material("gun metal")
        {
            mainTexture = metalTex, color = new Color(0.6f, 0.6f, 0.64f), emissionColor = new Color(0.06f, 0.06f, 0.07f),
        });

        var driver = new GameObject("Demo").AddComponent<DemoDriver>();
        // The driver's Start reads the camera's position, so the camera has to be assigned before
        // Start runs.
        driver.sparks = sparks; driver.tracer = tracer; driver.camera = cam; driver.muzzle = rifle.transform;
        driver.stats = BuildPanel(driver);
    }

    /// <summary>A panel at the top centre (clear of the on-screen controls): a title, a figures line and buttons that switch fog and the underwater tint.</summary>
    private static Text BuildPanel(DemoDriver driver)
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<RectTransform>().Stretch();

        // UiObject puts the pivot at the top left, so centring takes an x of minus half the width:
        // -180 for 360. A change of width needs a new x.
        var panel = UiObject("Panel", canvasGo.transform, new Vector2(0.5f, 1), new Vector2(-180, -16), new Vector2(360, 190));
        panel.AddComponent<Image>().color = new Color(0.05f, 0.07f, 0.1f, 0.72f);

        Label(panel.transform, "Title", "Strikeline renderer demo", new Vector2(16, -12), new Vector2(330, 30), 22, Color.white);
        var stats = Label(panel.transform, "Stats", "", new Vector2(16, -46), new Vector2(330, 24), 15, new Color(0.75f, 0.85f, 1f));

        Button Btn(string name, string caption, float y, Action onClick)
        {
            var go = UiObject(name, panel.transform, new Vector2(0, 1), new Vector2(16, y), new Vector2(328, 40));
            var img = go.AddComponent<Image>();
            img.color = new Color(0.2f, 0.45f, 0.75f, 1f);
            var b = go.AddComponent<Button>();
            b.targetGraphic = img;
            b.onClick.AddListener(onClick);
            var t = Label(go.transform, "Label", caption, Vector2.Zero, Vector2.Zero, 18, Color.white);
            t.alignment = TextAnchor.MiddleCenter;
            // Replaces the zero size passed above: the caption fills the button, and the centred
            // alignment then works over its whole area.
            t.rectTransform.Stretch();
            return b;
        }
        Btn("FogButton", "Fog on / off", -80, () => RenderSettings.fog = !RenderSettings.fog);
        // The tint's alpha serves as the on/off state, so no separate flag can get out of step
        // with it.
        Btn("WaterButton", "Underwater tint on / off", -130, () =>
            RenderSettings.underwaterTint = RenderSettings.underwaterTint.a > 0f ? Color.clear : new Color(0.15f, 0.32f, 0.4f, 0.45f));
        _ = driver;
        return stats;
    }

    private static GameObject UiObject(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        // Equal anchors pin the rectangle to one point of the parent, which makes sizeDelta its
        // actual size. With the top-left pivot, position is the top-left corner and a negative y
        // goes down.
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return go;
    }

    private static Text Label(Transform parent, string name, string text, Vector2 position, Vector2 size, int fontSize, Color color)
    {
        var go = UiObject(name, parent, new Vector2(0, 1), position, size);
        var t = go.AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.color = color;
        go.AddComponent<Shadow>();
        return t;
    }

    private static GameObject Place(string name, Mesh mesh, Material mat, Vector3 pos, Vector3 euler, Vector3? scale = null)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.transform.rotation = Quat.Euler(euler);
        // Without a scale the new object's own scale is left alone.
        if (scale is { } s) go.transform.localScale = s;
        Primitives.AddMesh(go, mesh, mat);
        return go;
    }

    private static void Lamp(string name, Vector3 pos, Color color, float intensity, float range, Material bulb)
    {
        // Creates a material for each lamp from the bulb, since colouring the shared one would
        // give both lamps the last colour set. The glowing sphere and the light take the same
        // colour.
        var go = Place(name, Primitives.Sphere, new Material(bulb) { color = color, emissionColor = color }, pos, Vector3.Zero, new Vector3(0.2f));
        var l = go.AddComponent<Light>();
        l.type = LightType.Point; l.color = color; l.intensity = intensity; l.range = range;
    }
}

/// <summary>Moves the demo along: a slow camera sway, spark bursts and a tracer from the rifle to the wall.</summary>
public sealed class DemoDriver : Behaviour
{
    public ParticleSystem? sparks;
    public LineRenderer? tracer;
    public Camera? camera;
    public Transform? muzzle;
    public Text? stats;
    /// <summary>
    /// Compared with scaled time, whereas nextStats uses unscaled time. Both start at 0, so the
    /// first Update fires a burst and fills the figures line.
    /// </summary>
    private float nextShot;
    private float nextStats;
    private Vector3 basePos;

    protected override void Start()
    {
        // Taken once, as the fixed centre of the sway. A camera assigned later would sway around
        // the world origin.
        if (camera) basePos = camera!.transform.position;
    }

    protected override void Update()
    {
        float t = Time.time;
        if (camera)
        {
            // Computed from basePos and not added to the last position, so no error builds up. The
            // camera moves 0.6 units to either side, one full swing taking about 21 s.
            camera!.transform.position = basePos + new Vector3(MathF.Sin(t * 0.3f) * 0.6f, 0, 0);
            // Aims again after the move, at the point Build chose, so the view turns around the
            // courtyard instead of sliding past it.
            camera.transform.LookAt(new Vector3(0, 1.1f, 4f));
        }
        if (stats && Time.unscaledTime >= nextStats)
        {
            nextStats = Time.unscaledTime + 0.5f;
            var w = RenderWorld.Of(Runtime.Current);
            // The test avoids dividing by zero before any frame time has been measured; the line
            // then shows 0 fps.
            float fps = Time.smoothDeltaTime > 0f ? 1f / Time.smoothDeltaTime : 0f;
            stats!.text = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{fps:0} fps · {w.LastDrawCalls} draws · {w.LastParticles} particles");
        }
        if (t >= nextShot)
        {
            // Counts from the current time, not from the missed moment, so a long stall gives one
            // burst and no run of late ones.
            nextShot = t + 0.6f;
            sparks?.Emit(25);
        }
        if (tracer && muzzle)
        {
            // A point right of, below and ahead of the camera, so the start follows the sway. The
            // muzzle's position is used only without a camera, yet the muzzle must be set for the
            // tracer to move at all.
            var from = camera ? camera!.transform.TransformPoint(new Vector3(0.2f, -0.13f, 1.2f)) : muzzle!.position;
            var to = new Vector3(0.3f, 1.4f, 7.75f);
            // Runs from 0 up to 1 every 0.6 s. The streak covers 40% of the path and slides along
            // it: 0 to 0.4 at k = 0, 0.3 to 0.7 at k = 0.5, and nearly 0.6 to 1 at the end, where
            // it reaches the wall.
            float k = Mathf.Repeat(t, 0.6f) / 0.6f;
            tracer!.positionCount = 2;
            tracer.SetPosition(0, Vector3.Lerp(from, to, k * 0.6f));
            tracer.SetPosition(1, Vector3.Lerp(from, to, Mathf.Min(1f, k * 0.6f + 0.4f)));
        }
    }
}

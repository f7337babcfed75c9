/*
 * Builds the scene behind the menus from generated meshes, textures and lights, and keeps it
 * moving. PrepareTextures may run first to fill the lazy textures on worker threads; Build then
 * reads them, sets the global render settings, places the yard, creates the two cameras and the
 * shop's stage, and returns handles to the parts that the menus go on using. The layer constant
 * ties the cameras together: one mask leaves that layer out and the other draws nothing else.
 * After Build the behaviours below take over frame by frame: CameraDrift moves the main camera,
 * FlickerLight varies the fire, and KeepWidthOfView adapts the shop camera to the window's shape.
 */
using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Menus;

/// <summary>
/// The 3-D scene behind the menus: an outpost at dusk (containers, a watch tower, sandbags, crates and barrels, two
/// guards and a burning barrel) seen by a slowly drifting camera that also carries the menu music; and, high above it,
/// the stage where the shop turns its weapons, seen by the item view camera.
/// </summary>
public sealed class MenuBackdrop
{
    /// <summary>The layer of the shop's weapon models: only the item view camera draws it.</summary>
    public const int ItemLayer = 29;
    /// <summary>
    /// Sixty units up, the stage is out of reach of the yard: its lights have ranges of 8 and 6,
    /// and the item camera's far plane is at 20.
    /// </summary>
    public static readonly Vector3 StagePosition = new(0f, 60f, 0f);

    public GameObject MainCamera { get; private init; } = null!;
    public Transform ItemStage { get; private init; } = null!;
    public GameObject ItemViewCamera { get; private init; } = null!;

    // the backdrop's textures: made once per process, on workers from the splash on (PrepareTextures)
    private static class Textures
    {
        /// <summary>
        /// Lazy with a factory runs it once even when a worker and the menu's build ask together:
        /// the later caller waits for the first one's result. An exception from the factory is kept
        /// and thrown again at each later read of Value.
        /// </summary>
        public static readonly Lazy<Texture2D> Dirt = new(() => ProceduralTextures.Noise(256, new Color32(62, 54, 44), new Color32(104, 92, 74), seed: 21));
        public static readonly Lazy<Texture2D> Concrete = new(() => ProceduralTextures.Noise(128, new Color32(96, 96, 94), new Color32(140, 138, 132), seed: 22, scale: 12f));
        public static readonly Lazy<Texture2D> Wood = new(() => ProceduralTextures.Wood(128, new Color32(92, 70, 40), new Color32(150, 118, 72)));
        public static readonly Lazy<Texture2D> Metal = new(() => ProceduralTextures.Metal(128, new Color32(110, 110, 112)));
        public static readonly Lazy<Texture2D> Sand = new(() => ProceduralTextures.Noise(64, new Color32(120, 104, 76), new Color32(160, 142, 108), seed: 23, scale: 16f));
        public static readonly Lazy<Texture2D> Camouflage = new(() => ProceduralTextures.Camouflage(128, new Color32[] { new(70, 78, 52), new(50, 56, 38), new(98, 92, 68), new(32, 32, 28) }));
    }

    /// <summary>
    /// Goes from 0 to 1 at the first PrepareTextures and stays there; it is an int so that
    /// Interlocked can swap it.
    /// </summary>
    private static int texturesStarted;

    /// <summary>
    /// Starts making the backdrop's textures on workers, once per process: the splash calls it, so the main menu's
    /// build finds them made (or waits only for what is left) instead of making them all in its own frame.
    /// </summary>
    public static void PrepareTextures()
    {
        // Exchange returns the value from before the swap, so of several callers, even on
        // different threads, one sees 0 and goes on.
        if (Interlocked.Exchange(ref texturesStarted, 1) != 0) return;
        // One task per texture lets them be made in parallel. Build does not depend on this having
        // run: a texture not yet started is made on the thread that first reads its Value.
        foreach (var t in new[] { Textures.Dirt, Textures.Concrete, Textures.Wood, Textures.Metal, Textures.Sand, Textures.Camouflage })
            Task.Run(() => _ = t.Value);
    }

    /// <summary>
    /// Builds everything in one pass and overwrites the static RenderSettings as it goes, so a
    /// scene shown afterwards has to set its own values.
    /// </summary>
    public static MenuBackdrop Build()
    {
        // dusk: the sun low ahead of the camera, a warm horizon under a deep blue sky
        var sky = new Color(0.52f, 0.38f, 0.32f);
        RenderSettings.ambientLight = new Color(0.34f, 0.34f, 0.42f);
        RenderSettings.ambientGroundColor = new Color(0.2f, 0.17f, 0.15f);
        RenderSettings.skyTopColor = new Color(0.09f, 0.12f, 0.24f);
        RenderSettings.cloudCover = 0.45f;
        RenderSettings.sunSize = 2.4f;
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Exponential;
        // With the usual exponential formula, a surface 22 units away (the north wall is at z =
        // 22) keeps exp(-0.016 × 22) ≈ 0.70 of its colour, and one at the main camera's far plane
        // of 160 keeps about 0.08, so the clipping there hardly shows.
        RenderSettings.fogDensity = 0.016f;
        // Fog and sky take the same colour so that distant ground melts into the horizon; with
        // different colours the edge of the ground plane would stand out.
        RenderSettings.fogColor = sky;
        RenderSettings.skyColor = sky;

        var dirt = new Material("Dirt") { mainTexture = Textures.Dirt.Value, mainTextureScale = new Vector2(14, 14) };
        var concrete = new Material("Concrete") { mainTexture = Textures.Concrete.Value };
        var wood = new Material("Crate Wood") { mainTexture = Textures.Wood.Value };
        var metal = Textures.Metal.Value;
        // One grey metal texture serves all the painted metal, tinted by the material's colour.
        // Each call makes a new material, so changing one tint leaves the others alone.
        Material Paint(string name, Color c) => new(name) { mainTexture = metal, color = c };
        var containerA = Paint("Container Olive", new Color(0.36f, 0.42f, 0.3f));
        var containerB = Paint("Container Rust", new Color(0.62f, 0.3f, 0.2f));
        var containerC = Paint("Container Blue", new Color(0.24f, 0.34f, 0.46f));
        var barrelRed = Paint("Barrel Red", new Color(0.75f, 0.24f, 0.18f));
        var barrelOlive = Paint("Barrel Olive", new Color(0.34f, 0.38f, 0.26f));
        var sand = new Material("Sandbags") { mainTexture = Textures.Sand.Value };
        var camo = new Material("Camouflage") { mainTexture = Textures.Camouflage.Value };
        var skin = new Material("Skin") { color = new Color(0.78f, 0.6f, 0.48f) };
        // An unlit material looks bright but lights nothing around it, which is why the lamp and
        // the embers each get a separate Light object below.
        var lampGlow = new Material("Lamp") { color = new Color(1f, 0.92f, 0.7f), emissionColor = new Color(1f, 0.85f, 0.55f), unlit = true };
        var fireGlow = new Material("Embers") { color = new Color(1f, 0.55f, 0.2f), emissionColor = new Color(1f, 0.45f, 0.1f), unlit = true };

        var root = new GameObject("Backdrop");
        // Adds one mesh object under the root. The root stays at the origin, so these local
        // positions are also world positions and can be compared with the ones set through
        // transform.position below. Without a scale the object keeps its default one.
        GameObject Put(string name, Mesh mesh, Material mat, Vector3 pos, float yaw = 0f, Vector3? scale = null)
        {
            var go = new GameObject(name);
            go.transform.SetParent(root.transform, false);
            go.transform.localPosition = pos;
            go.transform.localRotation = Quat.Euler(0f, yaw, 0f);
            if (scale is { } s) go.transform.localScale = s;
            Primitives.AddMesh(go, mesh, mat);
            return go;
        }

        Put("Ground", new MeshBuilder().AddPlane(160f, 160f, 16, 16, uvPerUnit: 0.1f).Build("Ground"), dirt, Vector3.Zero);
        // shipping containers: a stack on the right, one across the back
        var container = new MeshBuilder().AddBox(new Vector3(2.4f, 2.6f, 6f), MeshBuilder.At(new Vector3(0f, 1.3f, 0f)), uvPerUnit: 0.5f).Build("Container");
        Put("Container 1", container, containerA, new Vector3(7f, 0f, 6f), 8f);
        Put("Container 2", container, containerB, new Vector3(9.6f, 0f, 5.2f), 4f);
        // The container mesh is raised by 1.3, half its height, so its origin is at its floor. At
        // y = 2.6 this one rests on the two below, and x = 8.3 is midway between their 7 and 9.6.
        Put("Container 3", container, containerC, new Vector3(8.3f, 2.6f, 5.6f), 6f);
        Put("Container 4", container, containerB, new Vector3(-2f, 0f, 16f), 88f);
        Put("Container 5", container, containerA, new Vector3(4f, 0f, 17f), 92f);
        // the wall of the compound
        var wall = PropMeshes.Wall(14f, 3.2f, 0.4f, 0.3f);
        Put("Wall North", wall, concrete, new Vector3(-6f, 0f, 22f));
        Put("Wall North 2", wall, concrete, new Vector3(10f, 0f, 22f));
        Put("Wall East", wall, concrete, new Vector3(17f, 0f, 12f), 90f);
        // the watch tower
        var post = PropMeshes.Column(0.25f, 6f);
        foreach (var (x, z) in new[] { (-1.2f, -1.2f), (1.2f, -1.2f), (-1.2f, 1.2f), (1.2f, 1.2f) })
            Put("Tower Post", post, wood, new Vector3(1f + x, 0f, 12f + z));
        // The slab is 0.2 thick and centred on y = 6, so its top is at 6.1: the height at which
        // the roof posts and the lookout stand.
        Put("Tower Floor", new MeshBuilder().AddBox(new Vector3(3.2f, 0.2f, 3.2f)).Build("Tower Floor"), wood, new Vector3(1f, 6f, 12f));
        // Three boxes in one mesh: the rail runs along the front (z = -1.55) and both sides, and
        // the back of the tower stays open.
        Put("Tower Rail", new MeshBuilder().AddBox(new Vector3(3.2f, 1f, 0.1f), MeshBuilder.At(new Vector3(0, 0.6f, -1.55f))).AddBox(new Vector3(0.1f, 1f, 3.2f), MeshBuilder.At(new Vector3(-1.55f, 0.6f, 0))).AddBox(new Vector3(0.1f, 1f, 3.2f), MeshBuilder.At(new Vector3(1.55f, 0.6f, 0))).Build("Rail"), wood, new Vector3(1f, 6f, 12f));
        Put("Tower Roof", new MeshBuilder().AddBox(new Vector3(3.8f, 0.15f, 3.8f)).Build("Roof"), containerA, new Vector3(1f, 8.3f, 12f), 0f);
        // Posts 2.2 high starting at 6.1 end at 8.3, the middle of the roof slab, so they run into
        // it without a gap.
        foreach (var (x, z) in new[] { (-1.5f, -1.5f), (1.5f, -1.5f), (-1.5f, 1.5f), (1.5f, 1.5f) })
            Put("Roof Post", PropMeshes.Column(0.1f, 2.2f), wood, new Vector3(1f + x, 6.1f, 12f + z));
        // a floodlight on the tower, aimed at the yard
        Put("Floodlight", new MeshBuilder().AddBox(new Vector3(0.5f, 0.35f, 0.2f)).Build("Lamp"), lampGlow, new Vector3(1f, 7.2f, 10.4f));
        var flood = new GameObject("Flood Light");
        flood.transform.SetParent(root.transform, false);
        // The lamp box is 0.2 deep around z = 10.4, so its front face is at 10.3; the light sits
        // just outside it. The position is set before LookAt, which works out the direction from
        // it.
        flood.transform.position = new Vector3(1f, 7.2f, 10.2f);
        flood.transform.LookAt(new Vector3(3f, 0f, 2f));
        var spot = flood.AddComponent<Light>();
        spot.type = LightType.Spot; spot.color = new Color(1f, 0.92f, 0.75f); spot.intensity = 3.2f; spot.range = 22f; spot.spotAngle = 55f;

        // sandbag walls
        var bag = new MeshBuilder().AddSphere(0.5f, 6, 10).Build("Sandbag");
        // Rows of 7, 6 and 5 bags. Each row shifts by 0.39, half the 0.78 spacing, so a bag lies
        // over the joint of two below: the first bag of row 1 is at x = -1.41, y = 0.48. Rows rise
        // by 0.3 while a bag is 0.36 high, so they sink into each other slightly.
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 7 - row; i++)
                Put("Sandbag", bag, sand, new Vector3(-1.8f + i * 0.78f + row * 0.39f, 0.18f + row * 0.3f, 3.2f), 0f, new Vector3(0.8f, 0.36f, 0.55f));
        // crates and barrels
        var crate = PropMeshes.Crate(1f);
        Put("Crate 1", crate, wood, new Vector3(4.2f, 0f, 2.2f), 12f);
        Put("Crate 2", crate, wood, new Vector3(5.3f, 0f, 2.6f), -8f);
        Put("Crate 3", crate, wood, new Vector3(4.7f, 1f, 2.4f), 30f, new Vector3(0.85f));
        Put("Crate 4", crate, wood, new Vector3(-4.5f, 0f, 8f), 40f, new Vector3(1.2f));
        var barrel = PropMeshes.Barrel(0.32f, 0.95f);
        Put("Barrel 1", barrel, barrelRed, new Vector3(6.2f, 0f, 1.6f));
        Put("Barrel 2", barrel, barrelOlive, new Vector3(6.8f, 0f, 2.3f));
        Put("Barrel 3", barrel, barrelOlive, new Vector3(2.7f, 0f, 6f));
        Put("Rock", PropMeshes.Rock(0.9f, 3), concrete, new Vector3(-6f, 0f, 3f));

        // the burning barrel: embers, a flickering light and smoke
        Put("Fire Barrel", barrel, barrelOlive, new Vector3(2.4f, 0f, 4.2f));
        Put("Embers", new MeshBuilder().AddCylinder(0.27f, 0.05f, 12).Build("Embers"), fireGlow, new Vector3(2.4f, 0.95f, 4.2f));
        var fire = new GameObject("Fire Light");
        fire.transform.SetParent(root.transform, false);
        fire.transform.position = new Vector3(2.4f, 1.5f, 4.2f);
        var fireLight = fire.AddComponent<Light>();
        fireLight.type = LightType.Point; fireLight.color = new Color(1f, 0.55f, 0.2f); fireLight.intensity = 2.4f; fireLight.range = 7f;
        // FlickerLight replaces the light's intensity every frame, so the value that counts is
        // this one; keep it equal to the intensity set above.
        fire.AddComponent<FlickerLight>().baseIntensity = 2.4f;
        var flames = new GameObject("Flames");
        flames.transform.SetParent(root.transform, false);
        flames.transform.position = new Vector3(2.4f, 1f, 4.2f);
        flames.transform.rotation = Quat.LookRotation(Vector3.UnitY);
        var fl = flames.AddComponent<ParticleSystem>();
        fl.startLifetime = 0.6f; fl.lifetimeVariation = 0.3f; fl.startSpeed = 1.4f; fl.startSize = 0.32f; fl.sizeOverLifetimeEnd = 0.2f;
        fl.startColor = new Color(1f, 0.7f, 0.25f, 0.9f); fl.colorOverLifetimeEnd = new Color(1f, 0.2f, 0.05f, 0f);
        // At 40 particles a second living about 0.6 seconds, some 24 are alive at once, so the cap
        // of 64 does not thin the flames.
        fl.blendMode = BlendMode.Additive; fl.shapeAngle = 12f; fl.rateOverTime = 40f; fl.maxParticles = 64;
        var smoke = new GameObject("Smoke");
        smoke.transform.SetParent(root.transform, false);
        smoke.transform.position = new Vector3(2.4f, 1.6f, 4.2f);
        smoke.transform.rotation = Quat.LookRotation(new Vector3(0.2f, 1f, 0.1f));
        var sm = smoke.AddComponent<ParticleSystem>();
        sm.startLifetime = 4f; sm.startSpeed = 0.8f; sm.startSize = 0.6f; sm.sizeOverLifetimeEnd = 4f;
        sm.startColor = new Color(0.25f, 0.24f, 0.24f, 0.45f); sm.colorOverLifetimeEnd = new Color(0.3f, 0.3f, 0.3f, 0f);
        // Here 7 a second for 4 seconds gives about 28 alive, under the cap of 48; a longer
        // lifetime or higher rate needs a higher cap.
        sm.blendMode = BlendMode.Transparent; sm.shapeAngle = 10f; sm.rateOverTime = 7f; sm.maxParticles = 48;

        // two guards: one by the crates, one on the tower
        var trousers = new Material("Trousers") { color = new Color(0.22f, 0.24f, 0.2f) };
        var g1 = HumanoidFigure.Create("Guard", skin, camo, trousers);
        g1.Root.transform.SetParent(root.transform, false);
        g1.Root.transform.position = new Vector3(3.3f, 0f, 3.9f);
        g1.Root.transform.rotation = Quat.Euler(0f, 215f, 0f);
        g1.RightUpperArm.localRotation = Quat.Euler(-45f, 0f, 20f);
        g1.LeftUpperArm.localRotation = Quat.Euler(-50f, 0f, -25f);
        var g2 = HumanoidFigure.Create("Lookout", skin, camo, trousers);
        g2.Root.transform.SetParent(root.transform, false);
        g2.Root.transform.position = new Vector3(1.4f, 6.1f, 11.6f);
        g2.Root.transform.rotation = Quat.Euler(0f, 160f, 0f);
        var rifle = new GameObject("Guard Rifle");
        // Hanging from the lower arm, the rifle follows the arm's pose, so changing the guard's
        // arm angles above moves the rifle too.
        rifle.transform.SetParent(g1.RightLowerArm, false);
        rifle.transform.localPosition = new Vector3(0f, -0.3f, 0.1f);
        rifle.transform.localRotation = Quat.Euler(60f, 0f, 0f);
        Primitives.AddMesh(rifle, PropMeshes.Rifle(), new Material("Rifle") { mainTexture = metal, color = new Color(0.25f, 0.25f, 0.27f) });

        // the sun, low and warm
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional; sun.intensity = 1.05f; sun.color = new Color(1f, 0.7f, 0.46f);
        // Yaw 226 sends the light towards -x and -z, against the camera's view, so the scene is
        // lit from behind; the 12 degree pitch makes the shadows' direction nearly level.
        sun.transform.rotation = Quat.Euler(12f, 226f, 0f);

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 48f; cam.nearClipPlane = 0.1f; cam.farClipPlane = 160f;
        // Every layer but ItemLayer: the exact complement of the item camera's mask below. A model
        // left on another layer would be missing from the shop's view.
        cam.cullingMask = ~(1 << ItemLayer);
        camGo.AddComponent<AudioListener>();
        var music = camGo.AddComponent<AudioSource>();
        // Null while the loop is still being made; MenuMusicSource, added below, then fills in the
        // clip on a later frame.
        music.clip = MenuMusic.Ready;
        music.loop = true; music.playOnAwake = false; music.volume = 0.55f; music.ignoreListenerPause = true;
        camGo.AddComponent<MenuMusicSource>();
        var drift = camGo.AddComponent<CameraDrift>();
        drift.focus = new Vector3(4.2f, 2.1f, 5.6f);
        drift.basePosition = new Vector3(-2.2f, 2.0f, -4.4f);
        // Places the camera at once, so that a frame drawn before the first Update is not seen
        // from the origin. It needs focus and basePosition, hence the order.
        drift.Apply(0f);

        // the shop's stage, above the fog
        var stage = new GameObject("Item Stage");
        stage.transform.position = StagePosition;
        var key = new GameObject("Item Key Light");
        key.transform.SetParent(stage.transform, false);
        key.transform.localPosition = new Vector3(-1.2f, 1.4f, -1.6f);
        var kl = key.AddComponent<Light>();
        kl.type = LightType.Point; kl.range = 8f; kl.intensity = 1.6f; kl.color = new Color(1f, 0.95f, 0.88f);
        var rim = new GameObject("Item Rim Light");
        rim.transform.SetParent(stage.transform, false);
        rim.transform.localPosition = new Vector3(1.6f, 0.8f, 1.4f);
        var rl = rim.AddComponent<Light>();
        rl.type = LightType.Point; rl.range = 6f; rl.intensity = 1.3f; rl.color = new Color(1f, 0.7f, 0.35f);
        var itemCam = new GameObject("Item View Camera");
        itemCam.transform.SetParent(stage.transform, false);
        itemCam.transform.localPosition = new Vector3(0.36f, 0.45f, -2.45f);
        itemCam.transform.localRotation = Quat.Euler(10f, 0f, 0f);
        var ic = itemCam.AddComponent<Camera>();
        // Depth 2 draws this camera after those of lower depth, and its solid background covers
        // what they drew instead of letting the yard show through.
        ic.depth = 2; ic.clearFlags = CameraClearFlags.SolidColor; ic.backgroundColor = new Color(0.075f, 0.085f, 0.1f); ic.cullingMask = 1 << ItemLayer;
        ic.fieldOfView = 30f; ic.nearClipPlane = 0.05f; ic.farClipPlane = 20f;
        itemCam.AddComponent<KeepWidthOfView>().baseFieldOfView = 30f;
        // Starts switched off, since it would otherwise paint its background over the yard; the
        // shop has to activate it through ItemViewCamera.
        itemCam.SetActive(false);

        return new MenuBackdrop { MainCamera = camGo, ItemStage = stage.transform, ItemViewCamera = itemCam };
    }
}

/// <summary>
/// Keeps a camera's width of view at windows narrower than the reference shape (4:3, 5:4) by opening its vertical field
/// of view, so what it shows lines up with a reference-sized frame of the menu canvas; wider windows see more at the sides.
/// </summary>
public sealed class KeepWidthOfView : Behaviour
{
    public float baseFieldOfView = 30f;
    public float referenceAspect = MenuTheme.Reference.X / MenuTheme.Reference.Y;
    private Camera? cam;

    protected override void Awake() => cam = GetComponent<Camera>();

    /// <summary>
    /// Worked out anew each frame, so resizing the window takes effect at once. Anything else that
    /// writes this camera's field of view is overwritten here.
    /// </summary>
    protected override void LateUpdate()
    {
        if (cam == null) return;
        cam.fieldOfView = FieldOfViewFor(cam.aspect);
    }

    public float FieldOfViewFor(float aspect)
    {
        // Written as a negation so that NaN, as well as zero and negative aspects, falls back to
        // the base angle instead of reaching the division.
        if (!(aspect > 0f) || aspect >= referenceAspect) return baseFieldOfView;
        // The half width of view is tan(angle / 2) × aspect, so holding it constant means scaling
        // the tangent by reference / aspect. For example, with a base of 30 degrees, a 16:9
        // reference and a 4:3 window: 0.268 × 1.333 = 0.357, which gives about 39.3 degrees.
        float half = MathF.Tan(baseFieldOfView * 0.5f * MathF.PI / 180f) * referenceAspect / aspect;
        return 2f * MathF.Atan(half) * 180f / MathF.PI;
    }
}

/// <summary>The menu camera's slow drift: a gentle sway and bob around its place, always looking at the same point (real time).</summary>
public sealed class CameraDrift : Behaviour
{
    public Vector3 focus, basePosition;
    /// <summary>
    /// The period is in seconds for one full round and must not be zero, as the time is divided by
    /// it; sway and bob are distances in world units.
    /// </summary>
    public float period = 40f, sway = 1.6f, bob = 0.25f;
    private float t;

    protected override void Update()
    {
        t += Time.unscaledDeltaTime;
        Apply(t);
    }

    public void Apply(float time)
    {
        float a = time * MathF.Tau / period;
        // A flat ellipse seen from above, with two bobs per round. With the defaults, at 5 seconds
        // a is π/4 and the offset is about (1.13, 0.25, 0.34); at 10 seconds it is (1.6, 0, 0).
        transform.position = basePosition + new Vector3(MathF.Sin(a) * sway, MathF.Sin(a * 2f) * bob, MathF.Cos(a) * sway * 0.3f);
        transform.LookAt(focus);
    }
}

/// <summary>A light that flickers like a fire around its base intensity.</summary>
public sealed class FlickerLight : Behaviour
{
    public float baseIntensity = 2f;
    private Light? lamp;
    private float t;

    protected override void Awake() => lamp = GetComponent<Light>();

    protected override void Update()
    {
        if (lamp == null) return;
        t += Time.unscaledDeltaTime;
        // The factor runs between 0.64 and 1, so baseIntensity is the ceiling and not the middle:
        // 2.4 flickers between about 1.54 and 2.4. The two unrelated speeds keep the pattern from
        // repeating for about 6.3 seconds (2π).
        lamp.intensity = baseIntensity * (0.82f + 0.1f * MathF.Sin(t * 13f) + 0.08f * MathF.Sin(t * 29f + 1.3f));
    }
}

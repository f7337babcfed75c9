using System.Numerics;

namespace Strikeline.Platform;

/// <summary>
/// Everything the cameras may draw in one running game: the enabled cameras, renderers, lights and particle systems,
/// the render settings, and the size of the drawing surface. Components register themselves when enabled. The
/// drawing backend asks it for each camera's sorted draw list (<see cref="BuildDrawList"/>); particles advance in the
/// pre-render phase. Found through <see cref="Of"/> (one per runtime, created on first use).
/// </summary>
public sealed class RenderWorld
{
    private readonly Runtime rt;
    private readonly List<Camera> cameras = new();
    private readonly List<Camera> camerasSorted = new();
    private bool camerasDirty = true;
    internal readonly OrderedSet<Renderer> renderers = new(256);
    internal readonly OrderedSet<Light> lights = new();
    internal readonly OrderedSet<ParticleSystem> particleSystems = new();
    private readonly List<string> pendingScreenshots = new();

    private RenderWorld(Runtime rt)
    {
        this.rt = rt;
        rt.PreRender.Add(SimulateParticles);
        rt.Scenes.SceneUnloaded += _ => Settings = new RenderSettingsData();
    }

    /// <summary>The render world of <paramref name="rt"/>.</summary>
    public static RenderWorld Of(Runtime rt)
    {
        var w = rt.Services.Get<RenderWorld>();
        if (w == null) { w = new RenderWorld(rt); rt.Services.Add(w); }
        return w;
    }

    public RenderSettingsData Settings { get; private set; } = new();

    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;
    public bool Fullscreen { get; private set; }

    /// <summary>Set by the window each frame.</summary>
    public void SetScreen(int width, int height, bool fullscreen)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        Fullscreen = fullscreen;
    }

    /// <summary>Whether a drawing backend draws frames (false when headless).</summary>
    public bool HasDisplay { get; set; }

    // ---------------------------------------------------------------- registration

    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); camerasDirty = true; }
    internal void Remove(Camera c) { cameras.Remove(c); camerasDirty = true; }
    internal void Add(Renderer r) { if (renderers.Add(r) && r.isStatic) StaticVersion++; }
    internal void Remove(Renderer r) { if (renderers.Remove(r) && r.isStatic) StaticVersion++; }

    /// <summary>Changes whenever a static renderer is enabled or disabled (the kept shadow map of static geometry is then stale).</summary>
    public int StaticVersion { get; private set; }
    internal void Add(Light l) => lights.Add(l);
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(ParticleSystem p) => particleSystems.Add(p);
    internal void Remove(ParticleSystem p) => particleSystems.Remove(p);

    public IReadOnlyList<Renderer> Renderers => renderers;
    /// <summary>The runtime's debug wireframes, when anything registered them.</summary>
    public DebugDrawing? Debug => rt.Services.Get<DebugDrawing>();
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    /// <summary>Enabled cameras by depth (ties keep the order they were enabled in).</summary>
    public IReadOnlyList<Camera> CamerasInOrder
    {
        get
        {
            // depth can change at any time: re-check the order each call (a handful of cameras)
            if (camerasDirty || !IsSorted())
            {
                camerasSorted.Clear();
                camerasSorted.AddRange(cameras);
                // stable insertion sort by depth
                for (int i = 1; i < camerasSorted.Count; i++)
                {
                    var c = camerasSorted[i];
                    int j = i - 1;
                    while (j >= 0 && camerasSorted[j].depth > c.depth) { camerasSorted[j + 1] = camerasSorted[j]; j--; }
                    camerasSorted[j + 1] = c;
                }
                camerasDirty = false;
            }
            return camerasSorted;
        }
    }

    private bool IsSorted()
    {
        for (int i = 1; i < camerasSorted.Count; i++) if (camerasSorted[i - 1].depth > camerasSorted[i].depth) return false;
        return true;
    }

    /// <summary>The enabled camera tagged "MainCamera" (lowest depth first), or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            var list = CamerasInOrder;
            for (int i = 0; i < list.Count; i++)
                if (list[i].CompareTag(Camera.MainCameraTag)) return list[i];
            return null;
        }
    }

    // ---------------------------------------------------------------- per-frame work

    private void SimulateParticles()
    {
        float dt = rt.Clock.deltaTime;
        for (int i = 0; i < particleSystems.Count; i++) particleSystems[i].Simulate(dt);
    }

    /// <summary>
    /// Fills <paramref name="opaque"/> (front to back) and <paramref name="transparent"/> (back to front, after the
    /// render queue) with what <paramref name="camera"/> sees: enabled mesh renderers on active objects whose layer is
    /// in the camera's culling mask and whose bounding sphere touches the view volume.
    /// </summary>
    public void BuildDrawList(Camera camera, List<DrawItem> opaque, List<DrawItem> transparent)
    {
        opaque.Clear();
        transparent.Clear();
        var view = camera.worldToCameraMatrix;
        float fov = camera.EffectiveFieldOfView, aspect = camera.aspect, near = camera.nearClipPlane, far = camera.farClipPlane;
        int mask = camera.cullingMask;
        // a sphere of radius r at distance z in front of the camera is r * pixelsAtUnit / z pixels across the screen
        float pixelsAtUnit = ScreenHeight * 0.5f / MathF.Tan(fov * 0.5f * Mathf.Deg2Rad);
        bool counted = camera.CompareTag(Camera.MainCameraTag);
        if (counted) Array.Clear(lastDetailSteps);
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer r) continue;
            if (!r.enabled) continue;
            var go = r.gameObject;
            if ((mask & (1 << go.layer)) == 0) continue;
            if (!r.TryGetCullSphere(out var center, out var radius, out var world)) continue;
            var c = Vector3.Transform(center, view);
            if (!Projection.SphereInFrustum(c, radius, fov, aspect, near, far)) continue;
            var mat = r.sharedMaterial ?? DefaultMaterial;
            var mesh = r.mesh!;
            if (mesh.lowDetail != null)
            {
                mesh = DetailFor(mesh, c.Z > 0f ? radius * pixelsAtUnit / c.Z : float.PositiveInfinity, DetailPixels, out int step);
                if (counted) lastDetailSteps[Math.Min(step, lastDetailSteps.Length - 1)]++;
            }
            var item = new DrawItem(mesh, mat, world, c.Z, r);
            if (mat.IsTransparent) transparent.Add(item); else opaque.Add(item);
        }
        opaque.Sort(FrontToBack);
        transparent.Sort(BackToFront);
    }

    private static readonly Comparison<DrawItem> FrontToBack = (a, b) =>
    {
        int q = a.Material.renderQueue.CompareTo(b.Material.renderQueue);
        return q != 0 ? q : a.Depth.CompareTo(b.Depth);
    };

    /// <summary>
    /// Transparent items in the plain queue go back to front. Items in a later queue (decals, flat on the surfaces they
    /// mark and not seen through one another) go grouped by look and mesh, back to front within a group, so that the
    /// holes of one kind are one run however they lie in depth.
    /// </summary>
    private static readonly Comparison<DrawItem> BackToFront = (a, b) =>
    {
        int q = a.Material.renderQueue.CompareTo(b.Material.renderQueue);
        if (q != 0) return q;
        if (a.Material.renderQueue > 0 && !ReferenceEquals(a.Material, b.Material))
        {
            int look = a.Material.LookHash().CompareTo(b.Material.LookHash());
            if (look != 0) return look;
        }
        if (a.Material.renderQueue > 0 && !ReferenceEquals(a.Mesh, b.Mesh))
        {
            int mesh = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a.Mesh).CompareTo(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(b.Mesh));
            if (mesh != 0) return mesh;
        }
        return b.Depth.CompareTo(a.Depth);
    };

    /// <summary>
    /// Fills <paramref name="into"/> with what casts a shadow into the light's view box: enabled mesh renderers with
    /// <see cref="Renderer.castShadows"/>, an opaque lit material and a layer in <paramref name="cullingMask"/>, whose
    /// bounding sphere touches the box (<paramref name="lightView"/> from <see cref="ShadowMapping.LightView"/>).
    /// Casters behind the box towards the light are kept: they still shade what is inside. Given the
    /// <paramref name="eye"/>, small casters far from it are left out.
    /// </summary>
    public int BuildShadowCasters(Matrix4x4 lightView, float halfSize, int cullingMask, List<DrawItem> into, ShadowCasterKind kind = ShadowCasterKind.All, Vector3? eye = null)
    {
        into.Clear();
        var near = eye ?? Vector3.Zero;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer r) continue;
            if (!r.enabled || !r.castShadows) continue;
            if (kind == ShadowCasterKind.Static && !r.isStatic || kind == ShadowCasterKind.Moving && r.isStatic) continue;
            var mat = r.sharedMaterial ?? DefaultMaterial;
            if (mat.IsTransparent || mat.unlit) continue;
            if ((cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            if (!r.TryGetCullSphere(out var center, out var radius, out var world)) continue;
            // small parts (hands, magazines, a soldier's kit) shade only close to the eye, where they can be seen
            if (eye != null && radius < SmallCasterRadius && Vector3.DistanceSquared(center, near) > SmallCasterRange * SmallCasterRange) continue;
            var c = Vector3.Transform(center, lightView);
            if (MathF.Abs(c.X) - radius > halfSize || MathF.Abs(c.Y) - radius > halfSize) continue;
            if (c.Z - radius > ShadowMapping.DepthRange || c.Z + radius < -ShadowMapping.DepthRange) continue;
            // a shadow is a few texels of a blurred map: the coarse stand-in casts the same one (what moves and brings
            // none of its own gets one made, see ShadowStandIn; merged static geometry is drawn rarely, as it is)
            var mesh = r.mesh!;
            var drawn = mesh.shadowDetail ?? mesh.lowDetail ?? (ShadowStandIns && !r.isStatic ? ShadowStandIn.For(mesh) : mesh);
            into.Add(new DrawItem(drawn, mat, world, c.Z, r));
        }
        return into.Count;
    }

    /// <summary>
    /// Whether an overlay camera's opaque meshes (the weapon in the player's hands) are drawn before the view under it,
    /// in the nearest slice of the depth range, so that the pixels they cover are rejected by the depth test instead of
    /// being shaded and then drawn over (console <c>overlay_first</c>). What the player sees is the same.
    /// </summary>
    public bool OverlayFirst { get; set; } = true;

    /// <summary>
    /// The camera (by its place in <see cref="CamerasInOrder"/>) whose opaque meshes go first this frame, or −1: with
    /// <see cref="OverlayFirst"/> on, exactly two cameras, the first clearing colour and depth (sky or a colour) and the
    /// second clearing depth only, so it is drawn over all of the first.
    /// </summary>
    public int OverlayDrawnFirst()
    {
        var cams = CamerasInOrder;
        if (!OverlayFirst || cams.Count != 2) return -1;
        var under = cams[0].clearFlags;
        if (under != CameraClearFlags.Skybox && under != CameraClearFlags.SolidColor) return -1;
        return cams[1].clearFlags == CameraClearFlags.Depth ? 1 : -1;
    }

    /// <summary>A fixed place the main camera is drawn from (console <c>viewpoint</c>), or none.</summary>
    public (Vector3 position, Quaternion rotation)? Viewpoint { get; set; }

    /// <summary>A mesh with a <see cref="Mesh.lowDetail"/> stand-in is drawn coarse where its bounding sphere's radius covers fewer screen pixels than this.</summary>
    public const float LowDetailPixels = 20f;

    /// <summary>
    /// Where the stand-ins take over, in pixels of bounding radius (<see cref="LowDetailPixels"/>; console
    /// <c>detail_pixels</c>; 0 keeps every mesh in full).
    /// </summary>
    public float DetailPixels { get; set; } = LowDetailPixels;

    /// <summary>
    /// The mesh drawn for <paramref name="mesh"/> where its bounding sphere's radius covers <paramref name="radiusPixels"/>
    /// screen pixels: the mesh itself down to <paramref name="detailPixels"/>, below that its <see cref="Mesh.lowDetail"/>,
    /// and each stand-in's own stand-in below half the size where the one before took over. <paramref name="step"/>
    /// says how far down the chain it went (0: the mesh itself).
    /// </summary>
    public static Mesh DetailFor(Mesh mesh, float radiusPixels, float detailPixels, out int step)
    {
        step = 0;
        for (float below = detailPixels; mesh.lowDetail != null && radiusPixels < below; below *= 0.5f)
        {
            mesh = mesh.lowDetail;
            step++;
        }
        return mesh;
    }

    private readonly int[] lastDetailSteps = new int[3];

    /// <summary>The main camera's meshes with stand-ins in its last draw list, by how far down the chain each was drawn (0: in full; the last counts the rest).</summary>
    public ReadOnlySpan<int> LastDetailSteps => lastDetailSteps;

    /// <summary>Casters smaller than this (bounding radius, m) cast shadows only within <see cref="SmallCasterRange"/> of the eye.</summary>
    public const float SmallCasterRadius = 0.3f, SmallCasterRange = 18f;

    /// <summary>
    /// Whether the view reads the shadow map drawn the frame before while this frame's is drawn (console
    /// <c>shadow_overlap</c>; see <see cref="ShadowTargets"/>): what moves casts its shadow a frame late.
    /// </summary>
    public bool ShadowOverlap { get; set; } = true;

    /// <summary>
    /// Whether detailed meshes that move and bring no shadow stand-in of their own are drawn into the shadow map by a
    /// coarse copy made for it (<see cref="ShadowStandIn"/>; console <c>shadow_standins</c>).
    /// </summary>
    public bool ShadowStandIns { get; set; } = true;

    /// <summary>How the sun's shadows are drawn (the window reads "graphics.shadows"; the console's <c>shadows</c> sets it).</summary>
    public ShadowQuality Shadows { get; set; } = ShadowQuality.Low;

    /// <summary>The material of renderers that have none.</summary>
    public static readonly Material DefaultMaterial = new("Default") { color = new Color(0.8f, 0.8f, 0.8f, 1f) };

    /// <summary>
    /// Picks the lights that light what <paramref name="camera"/> sees, at most <paramref name="max"/>: enabled
    /// directional lights first (brightest first), then point and spot lights by how strongly they reach the camera's
    /// surroundings (intensity over distance beyond range), skipping those with no intensity.
    /// </summary>
    public int SelectLights(Camera camera, List<Light> result, int max)
    {
        result.Clear();
        var eye = camera.transform.position;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.enabled || l.intensity <= 0f) continue;
            if (l.type != LightType.Directional)
            {
                // a local light whose sphere is out of view lights nothing visible
                if (!camera.IsVisible(l.transform.position, l.range)) continue;
            }
            // insertion by score, highest first (a handful of lights; no allocation)
            float s = Score(l, eye);
            int at = result.Count;
            while (at > 0 && Score(result[at - 1], eye) < s) at--;
            result.Insert(at, l);
        }
        if (result.Count > max) result.RemoveRange(max, result.Count - max);
        return result.Count;

        static float Score(Light l, Vector3 eye)
        {
            if (l.type == LightType.Directional) return 1e9f + l.intensity;
            float d = MathF.Max(0f, Vector3.Distance(l.transform.position, eye) - l.range);
            return l.intensity * l.range / (1f + d);
        }
    }

    // ---------------------------------------------------------------- screenshots

    /// <summary>Asks for a PNG of the next drawn frame at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => pendingScreenshots.Add(path);

    /// <summary>
    /// Asks for a PNG of the next drawn frame under the player's own name for it (the F12 key, <c>screenshot</c> without
    /// a path): "screenshots/strikeline-YYYYMMDD-HHMMSS.png" in the data folder. Returns the path, or null (after
    /// logging why) when the folder cannot be made.
    /// </summary>
    public string? RequestPlayerScreenshot()
    {
        var dataDir = Application.persistentDataPath;
        var path = PlayerScreenshotPath(dataDir.Length > 0 ? dataDir : Directory.GetCurrentDirectory(), DateTime.Now,
            p => File.Exists(p) || pendingScreenshots.Contains(p));
        try { Directory.CreateDirectory(Path.GetDirectoryName(path)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Strikeline.Platform.Debug.LogError($"Screenshot: cannot make the folder '{Path.GetDirectoryName(path)}': {e.Message}");
            return null;
        }
        RequestScreenshot(path);
        return path;
    }

    /// <summary>The name of a player's screenshot taken at <paramref name="now"/>; a name already <paramref name="taken"/> gets "-2", "-3", ….</summary>
    public static string PlayerScreenshotPath(string dataDir, DateTime now, Func<string, bool> taken)
    {
        var folder = Path.GetFullPath(Path.Combine(dataDir, "screenshots"));
        var stem = "strikeline-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (int n = 2; taken(path) && n < 1000; n++) path = Path.Combine(folder, $"{stem}-{n}.png");
        return path;
    }

    /// <summary>Takes the screenshot requests (the backend fulfils them after drawing the frame).</summary>
    public bool TakeScreenshotRequests(List<string> into)
    {
        if (pendingScreenshots.Count == 0) return false;
        into.AddRange(pendingScreenshots);
        pendingScreenshots.Clear();
        return true;
    }

    public int PendingScreenshots => pendingScreenshots.Count;

    // ---------------------------------------------------------------- statistics of the last drawn frame

    public int LastDrawCalls { get; set; }
    /// <summary>Of those, the calls that drew many copies of one mesh at once.</summary>
    public int LastInstancedDraws { get; set; }
    /// <summary>Triangles sent to be drawn in the last frame (shadow pass included).</summary>
    public long LastTriangles { get; set; }
    /// <summary>Meshes drawn into the shadow map in the last frame.</summary>
    public int LastShadowCasters { get; set; }
    public int LastVisibleRenderers { get; set; }
    /// <summary>Whether the last frame drew an overlay camera's opaque meshes first (see <see cref="OverlayDrawnFirst"/>).</summary>
    public bool LastOverlayFirst { get; set; }
    /// <summary>Whether the last frame's view read the shadow map drawn the frame before (see <see cref="ShadowOverlap"/>).</summary>
    public bool LastShadowOverlap { get; set; }
    public int LastParticles { get; set; }
}

/// <summary>Which shadow casters a list takes: all, only static geometry, or only what may move.</summary>
public enum ShadowCasterKind { All, Static, Moving }

/// <summary>One mesh drawn with one material at one world placement.</summary>
public readonly record struct DrawItem(Mesh Mesh, Material Material, Matrix4x4 World, float Depth, Renderer Renderer);

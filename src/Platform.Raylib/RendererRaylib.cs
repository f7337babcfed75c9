using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;
using RMaterial = Raylib_cs.Material;
using RImage = Raylib_cs.Image;
using PColor = Strikeline.Platform.Color;
using PMesh = Strikeline.Platform.Mesh;
using PTexture = Strikeline.Platform.Texture2D;
using PMaterial = Strikeline.Platform.Material;
using PBlend = Strikeline.Platform.BlendMode;

namespace Strikeline.Platform.Raylib;

/// <summary>
/// Draws a <see cref="RenderWorld"/> with raylib: each enabled camera by depth (clearing as its flags say), its opaque
/// meshes front to back, particles and lines, then its transparent meshes back to front. Meshes and textures are
/// uploaded on first use and again when their version changes.
///
/// The engine's space is left-handed (+Z forward); OpenGL's is right-handed (−Z forward). The conversion happens here
/// and only here: the view matrix ends with a mirror of Z, and triangle winding is reversed on upload, so positions,
/// normals and lights stay in engine space all the way into the shader.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    private sealed class GpuMesh { public RMesh Mesh; public int Version; }

    /// <summary>
    /// Uniform locations of one lit program, and the per-material values last uploaded to it: a draw whose material
    /// carries the same values uploads nothing (uniforms stay with the program between draws).
    /// </summary>
    private sealed class LitLocs
    {
        public int Emission = -1, Unlit = -1, UvScale = -1, ViewPos = -1, Ambient = -1, LightCount = -1, LightPos = -1,
            LightDir = -1, LightColor = -1, LightSpot = -1, FogColor = -1, FogParams = -1, LightVP = -1,
            ShadowParams = -1, AmbientGround = -1, Variation = -1;
        private Vector3 lastEmission;
        private int lastUnlit;
        private Vector2 lastUvScale;
        private float lastVariation;
        private bool known;

        public void Load(Shader s)
        {
            int L(string n) => RL.GetShaderLocation(s, n);
            Emission = L("emission"); Unlit = L("unlit"); UvScale = L("uvScale"); ViewPos = L("viewPos");
            Ambient = L("ambient"); LightCount = L("lightCount"); LightPos = L("lightPos"); LightDir = L("lightDir");
            LightColor = L("lightColor"); LightSpot = L("lightSpot"); FogColor = L("fogColor");
            FogParams = L("fogParams"); LightVP = L("lightVP"); ShadowParams = L("shadowParams");
            AmbientGround = L("ambientGround"); Variation = L("variation");
            known = false;
        }

        /// <summary>Uploads the material's own values where they differ from the last ones; returns the uploads made.</summary>
        public int SetMaterial(Shader s, PMaterial m)
        {
            var e = new Vector3(m.emissionColor.r, m.emissionColor.g, m.emissionColor.b);
            int unlit = m.unlit ? 1 : 0, n = 0;
            var uv = m.mainTextureScale;
            float v = m.worldVariation;
            if (Emission >= 0 && (!known || e != lastEmission)) { RL.SetShaderValue(s, Emission, e, ShaderUniformDataType.Vec3); n++; }
            if (Unlit >= 0 && (!known || unlit != lastUnlit)) { RL.SetShaderValue(s, Unlit, unlit, ShaderUniformDataType.Int); n++; }
            if (UvScale >= 0 && (!known || uv != lastUvScale)) { RL.SetShaderValue(s, UvScale, uv, ShaderUniformDataType.Vec2); n++; }
            if (Variation >= 0 && (!known || v != lastVariation)) { RL.SetShaderValue(s, Variation, v, ShaderUniformDataType.Float); n++; }
            lastEmission = e; lastUnlit = unlit; lastUvScale = uv; lastVariation = v; known = true;
            return n;
        }
    }

    // the lit program drawing many copies of one mesh in one call (a model matrix per instance)
    private Shader instShader;
    private RMaterial instMaterial;
    private LitLocs inst = new();
    private bool instReady, ownInstShader;
    private Shader instDepthShader;
    private RMaterial instDepthMaterial;
    private int locInstDepthLightVP = -1;
    private bool instDepthReady;
    private Matrix4x4[] instanceMatrices = new Matrix4x4[256];
    private readonly Dictionary<(PMesh, PMaterial), int> batchOf = new();
    private int[] batchCounts = new int[64], batchStarts = new int[64], batchOrder = new int[512];
    private int[] itemBatch = new int[512];

    /// <summary>Copies of one mesh and material at least this many are drawn as one instanced call.</summary>
    internal const int MinInstances = 2;
    private sealed class GpuTexture { public RTexture Texture; public int Version; }

    private Shader shader;
    private bool ownShader;
    private RMaterial material;
    private LitLocs lit = new();
    private readonly Dictionary<PMesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PTexture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<DrawItem> opaque = new(512), transparent = new(128);
    private readonly List<Light> frameLights = new(Shaders.MaxLights * 2);
    private readonly Vector4[] lightPos = new Vector4[Shaders.MaxLights], lightDir = new Vector4[Shaders.MaxLights],
        lightColor = new Vector4[Shaders.MaxLights], lightSpot = new Vector4[Shaders.MaxLights];
    private RTexture softDot, variationTex, cloudTex;
    private int drawCalls, instancedDraws;
    private long triangles;

    // sky dome
    private Shader skyShader;
    private RMaterial skyMaterial;
    private RMesh skyCube;
    private bool skyReady;
    private int locSkyTop = -1, locSkyHorizon = -1, locSunDir = -1, locSunColor = -1, locSunParams = -1, locCloudParams = -1;

    // shadow map of the sun
    private Shader depthShader;
    private RMaterial depthMaterial;
    private bool depthReady;
    // two maps: with overlap on, one is drawn while the view reads the other (see ShadowTargets)
    private readonly uint[] shadowFbos = new uint[2];
    private readonly RTexture[] shadowTexs = new RTexture[2];
    private readonly ShadowTargets shadowTargets = new();
    private long frameNumber;
    private int shadowRes;
    private int locDepthLightVP = -1;
    // this frame's shadow for the lit programs: 0 none, 1 low, 2 high; the light's view and projection; texel and bias
    private int shadowCase;
    private Matrix4x4 shadowLightVP;
    private Vector2 shadowParams;
    private readonly List<DrawItem> casters = new(512);
    // the kept map of static geometry, copied into the shadow map each frame before what moves is drawn over it
    private uint staticFbo;
    private RTexture staticTex;
    private bool staticCache = true;
    private readonly StaticShadowCache staticShadows = new();
    private uint copiedFrom;   // the kept map just copied into the shadow map (what a recorded frame replays)

    private static class Gl
    {
        public const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, DepthBufferBit = 0x100, Nearest = 0x2600;
        private const uint Texture2D = 0x0DE1, CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D,
            LessEqual = 0x0203, MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601;
        private static readonly nint library = LoadLibrary();
        private static nint LoadLibrary()
        {
            foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
                if (NativeLibrary.TryLoad(name, out var h)) return h;
            return 0;
        }

        /// <summary>
        /// Makes a depth texture answer shadow lookups: the depth compared with the looked-up one per texel and the
        /// results filtered bilinearly (one lookup is a 2×2 filtered test). False where the driver's entry points are missing.
        /// </summary>
        public static bool CompareDepth(uint texture)
        {
            if (library == 0 || !NativeLibrary.TryGetExport(library, "glTexParameteri", out var fn)) return false;
            var texParameteri = (delegate* unmanaged<uint, uint, int, void>)fn;
            Rlgl.EnableTexture(texture);
            texParameteri(Texture2D, CompareMode, (int)CompareRefToTexture);
            texParameteri(Texture2D, CompareFunc, (int)LessEqual);
            texParameteri(Texture2D, MinFilter, (int)Linear);
            texParameteri(Texture2D, MagFilter, (int)Linear);
            Rlgl.DisableTexture();
            return true;
        }
        /// <summary>Whether the driver answers glDepthRange (an overlay camera's slice of the depth range).</summary>
        public static bool HasDepthRange => library != 0 && NativeLibrary.TryGetExport(library, "glDepthRange", out _);
        [DllImport("libGL.so.1", EntryPoint = "glDepthRange")]
        public static extern void DepthRange(double near, double far);
        [DllImport("libGL.so.1", EntryPoint = "glClear")]
        public static extern void Clear(uint mask);
        [DllImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
        public static extern void BlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, uint filter);
    }

    private RawFrame.Sky? recordedSky;   // the sky of the camera being recorded

    /// <summary>When set, the next drawn frame is also written down here (the draw benchmark's raw baseline).</summary>
    internal RawFrame? Recording;

    /// <summary>Whether the lit shader compiled (otherwise surfaces are drawn unlit).</summary>
    public bool Lit { get; private set; }

    private Task<(PTexture dot, PTexture variation, PTexture clouds)>? ownTextures;

    /// <summary>
    /// Starts making the renderer's own textures (the soft dot, the variation noise, the clouds: a good part of a
    /// second of arithmetic on a slow machine) on a worker, so that it runs while the window opens; <see cref="Init"/>
    /// takes them and uploads them.
    /// </summary>
    public Task<(PTexture dot, PTexture variation, PTexture clouds)> PrepareTextures()
        => ownTextures ??= Task.Run(() => (
            ProceduralTextures.SoftDot(32),
            ProceduralTextures.Noise(128, new Color32(0, 0, 0), new Color32(255, 255, 255), seed: 77, scale: 4f, octaves: 3),
            ProceduralTextures.CloudLayers(ProceduralTextures.Noise(256, new Color32(0, 0, 0), new Color32(255, 255, 255), seed: 91, scale: 6f, octaves: 5))));

    /// <summary>The lit surface shader built for one case of the frame: a program for single draws and one for instanced ones.</summary>
    private sealed class LitProgram
    {
        public Shader Plain, Instanced;
        public readonly LitLocs PlainLocs = new(), InstancedLocs = new();
        public bool HasInstanced;
    }

    // lit programs by the case they were built for, made on first use (null: that case did not compile)
    private readonly Dictionary<Shaders.LitCase, LitProgram?> litPrograms = new();
    private LitProgram? litAll;

    public void Init()
    {
        litAll = CompileLit(Shaders.LitCase.All);
        Shader s;
        if (litAll != null) { Lit = true; s = litAll.Plain; lit = litAll.PlainLocs; litPrograms[Shaders.LitCase.All] = litAll; }
        else
        {
            Debug.LogWarning("lighting shader did not compile; drawing unlit");
            s = RL.LoadShaderFromMemory(Shaders.LitVertex, Shaders.UnlitFragment);
            if (!RL.IsShaderValid(s))
            {
                Debug.LogWarning("fallback shader did not compile either; using raylib's default shader");
                s = RL.LoadMaterialDefault().Shader;
            }
            lit.Load(s);
        }
        ownShader = s.Id != Rlgl.GetShaderIdDefault();
        shader = s;
        material = RL.LoadMaterialDefault();
        material.Shader = shader;
        var (dot, variation, clouds) = (ownTextures ?? PrepareTextures()).GetAwaiter().GetResult();
        ownTextures = null;
        softDot = Upload(dot, null);
        variationTex = Upload(variation, null);
        cloudTex = Upload(clouds, null);
        if (Lit) material.Maps[(int)MaterialMapIndex.Normal].Texture = variationTex;
        InitSky();
        InitParticles();
        depthRangeReady = Gl.HasDepthRange;
        InitDepth();
        InitInstanced();
    }

    /// <summary>Builds the lit programs of one case, or null (with a warning) when the plain one does not compile.</summary>
    private static LitProgram? CompileLit(Shaders.LitCase c)
    {
        var frag = Shaders.LitFragmentFor(c);
        var s = RL.LoadShaderFromMemory(Shaders.LitVertex, frag);
        if (!RL.IsShaderValid(s))
        {
            if (s.Id != 0) RL.UnloadShader(s);
            Debug.LogWarning($"lighting shader for {c} did not compile");
            return null;
        }
        var p = new LitProgram { Plain = s };
        LitMaps(s);
        p.PlainLocs.Load(s);
        var si = RL.LoadShaderFromMemory(Shaders.LitVertexInstanced, frag);
        if (RL.IsShaderValid(si))
        {
            si.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(si, "instanceTransform");
            LitMaps(si);
            p.Instanced = si;
            p.InstancedLocs.Load(si);
            p.HasInstanced = true;
        }
        else if (si.Id != 0) RL.UnloadShader(si);
        return p;
    }

    /// <summary>The extra maps of a lit program: the shadow map on unit 1, the variation noise on unit 2.</summary>
    private static void LitMaps(Shader s)
    {
        int shadowMap = RL.GetShaderLocation(s, "shadowMap");
        s.Locs[(int)ShaderLocationIndex.MapMetalness] = shadowMap;
        // the shadow map's unit even while no map is bound: a shadow sampler may not share unit 0 with texture0
        RL.SetShaderValue(s, shadowMap, (int)MaterialMapIndex.Metalness, ShaderUniformDataType.Int);
        s.Locs[(int)ShaderLocationIndex.MapNormal] = RL.GetShaderLocation(s, "variationMap");
    }

    /// <summary>Makes the lit programs of <paramref name="c"/> the ones drawn with (built on first use; the all-case ones where they fail).</summary>
    private void UseLit(Shaders.LitCase c)
    {
        if (!Lit) return;
        if (!litPrograms.TryGetValue(c, out var p)) litPrograms[c] = p = CompileLit(c);
        p ??= litAll!;
        shader = p.Plain; lit = p.PlainLocs; material.Shader = shader;
        if (instReady && p.HasInstanced) { instShader = p.Instanced; inst = p.InstancedLocs; instMaterial.Shader = instShader; }
    }

    private void InitInstanced()
    {
        Shader s;
        if (Lit)
        {
            if (!litAll!.HasInstanced) { Debug.LogWarning("instanced shader did not compile; copies of a mesh are drawn one by one"); return; }
            s = litAll.Instanced;
            inst = litAll.InstancedLocs;
        }
        else
        {
            s = RL.LoadShaderFromMemory(Shaders.LitVertexInstanced, Shaders.UnlitFragment);
            if (!RL.IsShaderValid(s))
            {
                Debug.LogWarning("instanced shader did not compile; copies of a mesh are drawn one by one");
                if (s.Id != 0) RL.UnloadShader(s);
                return;
            }
            s.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(s, "instanceTransform");
            ownInstShader = true;
            inst.Load(s);
        }
        instMaterial = RL.LoadMaterialDefault();
        if (Lit) instMaterial.Maps[(int)MaterialMapIndex.Normal].Texture = variationTex;
        instShader = s;
        instMaterial.Shader = s;
        instReady = true;
        if (!depthReady) return;
        var d = RL.LoadShaderFromMemory(Shaders.DepthVertexInstanced, Shaders.DepthFragment);
        if (!RL.IsShaderValid(d)) { if (d.Id != 0) RL.UnloadShader(d); return; }
        d.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(d, "instanceTransform");
        locInstDepthLightVP = RL.GetShaderLocation(d, "lightVP");
        instDepthShader = d;
        instDepthMaterial = RL.LoadMaterialDefault();
        instDepthMaterial.Shader = d;
        instDepthReady = true;
    }

    private void InitSky()
    {
        var s = RL.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (!RL.IsShaderValid(s))
        {
            Debug.LogWarning("sky shader did not compile; the sky is a flat colour");
            if (s.Id != 0) RL.UnloadShader(s);
            return;
        }
        skyShader = s;
        locSkyTop = RL.GetShaderLocation(s, "skyTop"); locSkyHorizon = RL.GetShaderLocation(s, "skyHorizon");
        locSunDir = RL.GetShaderLocation(s, "sunDir"); locSunColor = RL.GetShaderLocation(s, "sunColor");
        locSunParams = RL.GetShaderLocation(s, "sunParams"); locCloudParams = RL.GetShaderLocation(s, "cloudParams");
        skyMaterial = RL.LoadMaterialDefault();
        skyMaterial.Shader = s;
        skyMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = cloudTex;
        RL.SetTextureWrap(cloudTex, TextureWrap.Repeat);
        skyCube = RL.GenMeshCube(2f, 2f, 2f);
        skyReady = true;
    }

    private void InitDepth()
    {
        if (!Lit) return;
        var s = RL.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        if (!RL.IsShaderValid(s))
        {
            Debug.LogWarning("shadow shader did not compile; no shadows");
            if (s.Id != 0) RL.UnloadShader(s);
            return;
        }
        depthShader = s;
        locDepthLightVP = RL.GetShaderLocation(s, "lightVP");
        depthMaterial = RL.LoadMaterialDefault();
        depthMaterial.Shader = s;
        depthReady = true;
    }

    /// <summary>Whether shadows can be drawn (the shaders compiled).</summary>
    public bool ShadowsAvailable => depthReady;

    private bool EnsureShadowTarget(int res)
    {
        if (shadowRes == res && shadowFbos[0] != 0) return true;
        ReleaseShadowTarget();
        if (!MakeShadowTarget(res, 0) || !MakeShadowTarget(res, 1))
        {
            Debug.LogWarning("the shadow map could not be made; no shadows");
            ReleaseShadowTarget();
            depthReady = false;
            return false;
        }
        if (staticCache && !MakeDepthTarget(res, out staticFbo, out staticTex)) staticCache = false;
        shadowRes = res;
        return true;
    }

    private bool MakeShadowTarget(int res, int i)
        => MakeDepthTarget(res, out shadowFbos[i], out shadowTexs[i]) && Gl.CompareDepth(shadowTexs[i].Id);

    private static bool MakeDepthTarget(int res, out uint fbo, out RTexture tex)
    {
        tex = default;
        fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(res, res, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        tex = new RTexture { Id = depth, Width = res, Height = res, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        return ok;
    }

    private void ReleaseShadowTarget()
    {
        for (int i = 0; i < 2; i++)
        {
            if (shadowFbos[i] != 0) Rlgl.UnloadFramebuffer(shadowFbos[i]);
            if (shadowTexs[i].Id != 0) Rlgl.UnloadTexture(shadowTexs[i].Id);
            shadowFbos[i] = 0; shadowTexs[i] = default;
        }
        if (staticFbo != 0) Rlgl.UnloadFramebuffer(staticFbo);
        if (staticTex.Id != 0) Rlgl.UnloadTexture(staticTex.Id);
        staticFbo = 0; staticTex = default; shadowRes = 0;
        staticShadows.Clear();
        shadowTargets.Clear();
    }

    /// <summary>Copies the kept static depth into the shadow map; false (and the kept map is given up) where the driver cannot.</summary>
    private bool CopyStaticDepth(uint shadowFbo, int res)
    {
        try
        {
            Rlgl.BindFramebuffer(Gl.ReadFramebuffer, staticFbo);
            Rlgl.BindFramebuffer(Gl.DrawFramebuffer, shadowFbo);
            Gl.BlitFramebuffer(0, 0, res, res, 0, 0, res, res, Gl.DepthBufferBit, Gl.Nearest);
            copiedFrom = staticFbo;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.LogWarning("the kept shadow map cannot be copied here; static shadows are drawn every frame");
            staticCache = false;
            return false;
        }
    }

    private int DrawCasters(uint fbo, int res, bool clear, ShadowCasterKind kind, RenderWorld world, Matrix4x4 view, float half, int mask, Matrix4x4 lightVP, Vector3 eye, bool bind = true)
    {
        int n = world.BuildShadowCasters(view, half, mask, casters, kind, eye);
        if (bind) Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, res, res);
        if (clear) Rlgl.ClearScreenBuffers();
        if (Recording is { } rec)
        {
            rec.ShadowPasses.Add(new RawFrame.ShadowPass { Fbo = fbo, CopyFrom = copiedFrom, Res = res, Clear = clear, LightVP = lightVP, First = rec.Casters.Count });
            copiedFrom = 0;
        }
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // the faces turned away from the sun go into the map: half the fill, and lit faces never shade themselves
        Rlgl.SetCullFace(0);
        RL.SetShaderValueMatrix(depthShader, locDepthLightVP, lightVP);
        if (instDepthReady) RL.SetShaderValueMatrix(instDepthShader, locInstDepthLightVP, lightVP);
        // copies of one mesh go in as one instanced call
        if (instDepthReady && Recording == null && n >= MinInstances) DrawGroups(casters, GroupItems(casters, byMeshOnly: true), depthOnly: true);
        else for (int i = 0; i < n; i++) DrawCasterNow(casters[i]);
        if (Recording is { } recorded)
        {
            var sp = recorded.ShadowPasses[^1];
            sp.Count = recorded.Casters.Count - sp.First;
            recorded.ShadowPasses[^1] = sp;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        return n;
    }

    // ---------------------------------------------------------------- frame

    /// <summary>Draws every camera's view of the world (call between BeginDrawing and EndDrawing).</summary>
    public void Draw(RenderWorld world)
    {
        frameNumber++;
        drawCalls = 0;
        instancedDraws = 0;
        triangles = 0;
        int visible = 0, particles = 0;
        var cams = world.CamerasInOrder;
        var settings = world.Settings;
        var rec = Recording;
        if (rec != null) BeginRecording(rec);
        world.LastShadowCasters = DrawShadowMap(world);
        if (cams.Count == 0) RL.ClearBackground(ToRl(PColor.black));
        int overlay = depthRangeReady ? world.OverlayDrawnFirst() : -1;
        world.LastOverlayFirst = overlay > 0;
        for (int ci = 0; ci < cams.Count; ci++)
        {
            var cam = cams[ci];
            int clear = 0;
            var clearColor = ToRl(PColor.black);
            switch (cam.clearFlags)
            {
                case CameraClearFlags.Skybox: clearColor = ToRl(settings.skyDome ? settings.SkyHorizon : settings.skyColor); break;
                case CameraClearFlags.SolidColor: clearColor = ToRl(cam.backgroundColor); break;
                case CameraClearFlags.Depth: clear = ci == 0 ? 0 : 1; break;
                default: clear = ci == 0 ? 0 : 2; break;
            }
            if (clear == 0) RL.ClearBackground(clearColor);
            else if (clear == 1 && ci != overlay) ClearDepth();
            if (overlay > 0 && ci == 0)
            {
                // the overlay's opaque meshes go first, nearer than anything of the view under it can be
                BeginPass(rec, clear, clearColor, 0f, OverlayDepthShare);
                visible += DrawCamera(world, cams[overlay], ref particles, CameraPart.Opaque);
                BeginPass(rec, 2, clearColor, OverlayDepthShare, 1f);
                visible += DrawCamera(world, cam, ref particles, CameraPart.Whole);
                continue;
            }
            if (ci == overlay)
            {
                // its depth is still there, in front of the view under it: the rest of it is drawn over that view
                BeginPass(rec, 2, clearColor, 0f, OverlayDepthShare);
                visible += DrawCamera(world, cam, ref particles, CameraPart.AllButOpaque);
                continue;
            }
            BeginPass(rec, clear, clearColor, 0f, 1f);
            visible += DrawCamera(world, cam, ref particles, CameraPart.Whole);
        }
        if (overlay > 0) SetDepthRange(0f, 1f);
        var tint = settings.underwaterTint;
        if (tint.a > 0f) RL.DrawRectangle(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight(), ToRl(tint));
        if (rec != null) { rec.Tint = tint.a > 0f ? ToRl(tint) : default; Recording = null; }
        world.LastDrawCalls = drawCalls;
        world.LastInstancedDraws = instancedDraws;
        world.LastTriangles = triangles;
        world.LastVisibleRenderers = visible;
        world.LastParticles = particles;
    }

    /// <summary>The near slice of the depth range an overlay camera drawn first keeps for itself (24-bit depth: 262,144 steps).</summary>
    internal const float OverlayDepthShare = 1f / 64f;
    private bool depthRangeReady;

    /// <summary>What of a camera's view <see cref="DrawCamera"/> draws.</summary>
    private enum CameraPart { Whole, Opaque, AllButOpaque }

    /// <summary>Maps the depth of what follows into [near, far] of the buffer (and writes the pass down when recording).</summary>
    private void BeginPass(RawFrame? rec, int clear, RColor clearColor, float near, float far)
    {
        if (near != 0f || far != 1f || currentDepthRange != (0f, 1f)) SetDepthRange(near, far);
        if (rec != null) rec.Passes.Add(new RawFrame.CameraPass { Clear = clear, ClearColor = clearColor, FirstDraw = rec.Draws.Count, FirstQuad = rec.Quads.Count, DepthNear = near, DepthFar = far });
    }

    private (float, float) currentDepthRange = (0f, 1f);

    private void SetDepthRange(float near, float far)
    {
        Rlgl.DrawRenderBatchActive();
        Gl.DepthRange(near, far);
        currentDepthRange = (near, far);
    }

    private void BeginRecording(RawFrame rec)
    {
        rec.Passes.Clear(); rec.Draws.Clear(); rec.Quads.Clear(); rec.Vertices.Clear(); rec.ShadowPasses.Clear(); rec.Casters.Clear();
        rec.Material = material;
        rec.DepthShader = depthShader; rec.DepthMaterial = depthMaterial; rec.LocDepthLightVP = locDepthLightVP;
        copiedFrom = 0;
    }

    private void RecordPass(Camera3D c3, Matrix4x4 glView, double near, double far, Vector3 eye, RenderSettingsData s, int lights, int opaqueCount)
    {
        var rec = Recording!;
        var p = rec.Passes[^1];
        p.Camera = c3; p.GlView = glView; p.Near = near; p.Far = far; p.Eye = eye;
        // the lit program this camera drew with, and where its uniforms are
        p.Program = new RawFrame.Program
        {
            Shader = shader, Emission = lit.Emission, Unlit = lit.Unlit, UvScale = lit.UvScale, ViewPos = lit.ViewPos, Ambient = lit.Ambient,
            LightCount = lit.LightCount, LightPos = lit.LightPos, LightDir = lit.LightDir, LightColor = lit.LightColor, LightSpot = lit.LightSpot,
            FogColor = lit.FogColor, FogParams = lit.FogParams,
        };
        p.Ambient = new Vector3(s.ambientLight.r, s.ambientLight.g, s.ambientLight.b);
        p.FogColor = new Vector3(s.fogColor.r, s.fogColor.g, s.fogColor.b);
        p.FogParams = new Vector3(s.fogDensity, s.fogStartDistance, s.fogEndDistance);
        p.LightCount = lights;
        p.LightPos = (Vector4[])lightPos.Clone(); p.LightDir = (Vector4[])lightDir.Clone();
        p.LightColor = (Vector4[])lightColor.Clone(); p.LightSpot = (Vector4[])lightSpot.Clone();
        p.OpaqueCount = opaqueCount;
        p.Sky = recordedSky;
        p.DrawCount = rec.Draws.Count - p.FirstDraw;
        p.QuadCount = rec.Quads.Count - p.FirstQuad;
        rec.Passes[^1] = p;
    }

    /// <summary>
    /// Clears depth alone: a masked clear of colour and depth would be drawn by the software renderer as a quad over
    /// the whole screen, a clear of depth alone is a fill of the depth buffer.
    /// </summary>
    internal static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        try { Gl.Clear(Gl.DepthBufferBit); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
    }

    private int DrawCamera(RenderWorld world, Camera cam, ref int particleCount, CameraPart part)
    {
        var t = cam.transform;
        var pos = t.position;
        var rot = t.rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        float near = MathF.Max(0.001f, cam.nearClipPlane), far = MathF.Max(near + 0.01f, cam.farClipPlane);
        Rlgl.SetClipPlanes(near, far);
        // raylib builds the projection from this; the view is replaced below by the engine's (mirrored) view
        var c3 = new Camera3D(RenderSpace.ToGl(pos), RenderSpace.ToGl(pos + fwd), RenderSpace.ToGl(up), cam.EffectiveFieldOfView, CameraProjection.Perspective);
        RL.BeginMode3D(c3);
        var glView = Matrix4x4.Transpose(RenderSpace.GlView(cam.worldToCameraMatrix));
        Rlgl.SetMatrixModelView(glView);

        int lightCount = SetFrameUniforms(world, cam, pos);
        world.BuildDrawList(cam, opaque, transparent);

        if (part != CameraPart.AllButOpaque)
        {
            DrawOpaque(opaque);
            if (cam.clearFlags == CameraClearFlags.Skybox && world.Settings.skyDome) DrawSky(world, pos);
        }
        if (part == CameraPart.Opaque)
        {
            Rlgl.DrawRenderBatchActive();
            RL.EndMode3D();
            if (Recording != null) RecordPass(c3, glView, near, far, pos, world.Settings, lightCount, opaque.Count);
            recordedSky = null;
            return opaque.Count;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        particleCount += DrawParticles(world, cam, pos);
        DrawLines(world, cam, pos);
        var blend = PBlend.Opaque;
        for (int i = 0; i < transparent.Count; i++)
        {
            var it = transparent[i];
            if (it.Material.blendMode != blend)
            {
                blend = it.Material.blendMode;
                RL.BeginBlendMode(blend == PBlend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            }
            // a run of copies of one mesh and material (decals) is one call; back-to-front order between runs holds
            int run = 1;
            if (instReady && Recording == null)
                while (i + run < transparent.Count && ReferenceEquals(transparent[i + run].Mesh, it.Mesh) && transparent[i + run].Material.LooksLike(it.Material)) run++;
            if (run >= MinInstances)
            {
                if (batchOrder.Length < run) batchOrder = new int[run * 2];
                for (int k = 0; k < run; k++) batchOrder[k] = i + k;
                DrawInstanced(transparent, 0, run, depthOnly: false, cullingOff: true);
                i += run - 1;
            }
            else DrawItemNow(it, cullingOff: true);
        }
        if (blend != PBlend.Opaque) RL.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        if (ReferenceEquals(cam, world.MainCamera ?? (world.CamerasInOrder.Count > 0 ? world.CamerasInOrder[0] : null)))
            DrawDebugLines(world);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        RL.EndMode3D();
        if (Recording != null) RecordPass(c3, glView, near, far, pos, world.Settings, lightCount, part == CameraPart.AllButOpaque ? 0 : opaque.Count);
        recordedSky = null;
        return part == CameraPart.AllButOpaque ? transparent.Count : opaque.Count + transparent.Count;
    }

    private int SetFrameUniforms(RenderWorld world, Camera cam, Vector3 eye)
    {
        int n = 0;
        if (Lit)
        {
            n = world.SelectLights(cam, frameLights, Shaders.MaxLights);
            for (int i = 0; i < n; i++)
            {
                var l = frameLights[i];
                var lt = l.transform;
                var p = lt.position;
                var d = Vector3.Transform(Vector3.UnitZ, lt.rotation);
                lightPos[i] = new Vector4(p, MathF.Max(0.001f, l.range));
                lightDir[i] = new Vector4(d, (float)l.type);
                lightColor[i] = new Vector4(l.color.r * l.intensity, l.color.g * l.intensity, l.color.b * l.intensity, 1f);
                float half = Mathf.Clamp(l.spotAngle, 1f, 179f) * 0.5f * Mathf.Deg2Rad;
                float outer = MathF.Cos(half), inner = MathF.Cos(half * 0.8f);
                lightSpot[i] = new Vector4(outer, inner, 0, 0);
            }
        }
        var settings = world.Settings;
        bool sun = n > 0 && frameLights[0].type == LightType.Directional;
        UseLit(new Shaders.LitCase(sun, sun ? shadowCase : 0, settings.fog ? (int)settings.fogMode : 0, n > (sun ? 1 : 0)));
        UploadFrame(shader, lit, settings, eye, n);
        if (instReady) UploadFrame(instShader, inst, settings, eye, n);
        return n;
    }

    private void UploadFrame(Shader sh, LitLocs l, RenderSettingsData s, Vector3 eye, int n)
    {
        if (l.ViewPos >= 0) RL.SetShaderValue(sh, l.ViewPos, eye, ShaderUniformDataType.Vec3);
        if (l.Ambient >= 0) RL.SetShaderValue(sh, l.Ambient, new Vector3(s.ambientLight.r, s.ambientLight.g, s.ambientLight.b), ShaderUniformDataType.Vec3);
        var ground = s.AmbientGround;
        if (l.AmbientGround >= 0) RL.SetShaderValue(sh, l.AmbientGround, new Vector3(ground.r, ground.g, ground.b), ShaderUniformDataType.Vec3);
        if (l.FogColor >= 0) RL.SetShaderValue(sh, l.FogColor, new Vector3(s.fogColor.r, s.fogColor.g, s.fogColor.b), ShaderUniformDataType.Vec3);
        if (l.FogParams >= 0) RL.SetShaderValue(sh, l.FogParams, new Vector3(s.fogDensity, s.fogStartDistance, s.fogEndDistance), ShaderUniformDataType.Vec3);
        if (!Lit) return;
        if (shadowCase > 0)
        {
            RL.SetShaderValueMatrix(sh, l.LightVP, shadowLightVP);
            RL.SetShaderValue(sh, l.ShadowParams, shadowParams, ShaderUniformDataType.Vec2);
        }
        RL.SetShaderValue(sh, l.LightCount, n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            RL.SetShaderValueV(sh, l.LightPos, lightPos, ShaderUniformDataType.Vec4, n);
            RL.SetShaderValueV(sh, l.LightDir, lightDir, ShaderUniformDataType.Vec4, n);
            RL.SetShaderValueV(sh, l.LightColor, lightColor, ShaderUniformDataType.Vec4, n);
            RL.SetShaderValueV(sh, l.LightSpot, lightSpot, ShaderUniformDataType.Vec4, n);
        }
    }

    /// <summary>
    /// Draws the opaque list: copies of one mesh with one material (at least <see cref="MinInstances"/>) as one
    /// instanced call, placed in the order of their nearest member; the rest one by one, front to back.
    /// </summary>
    private void DrawOpaque(List<DrawItem> items)
    {
        int n = items.Count;
        if (!instReady || n < MinInstances || Recording != null)
        {
            for (int i = 0; i < n; i++) DrawItemNow(items[i]);
            return;
        }
        DrawGroups(items, GroupItems(items, byMeshOnly: false), depthOnly: false);
    }

    /// <summary>
    /// Draws the groups <see cref="GroupItems"/> made, in their order: a group of at least <see cref="MinInstances"/>
    /// as one instanced call, a smaller one item by item (into the shadow map when <paramref name="depthOnly"/>).
    /// </summary>
    private void DrawGroups(List<DrawItem> items, int groups, bool depthOnly)
    {
        for (int g = 0; g < groups; g++)
        {
            int start = batchStarts[g], count = batchCounts[g];
            if (count >= MinInstances) { DrawInstanced(items, start, count, depthOnly); continue; }
            for (int k = 0; k < count; k++)
            {
                if (depthOnly) DrawCasterNow(items[batchOrder[start + k]]);
                else DrawItemNow(items[batchOrder[start + k]]);
            }
        }
    }

    /// <summary>
    /// Groups the items by mesh and material (or mesh alone), groups numbered in the order their first member comes:
    /// group g is items[batchOrder[batchStarts[g] + k]] for k below batchCounts[g]. Returns the number of groups.
    /// </summary>
    private int GroupItems(List<DrawItem> items, bool byMeshOnly)
    {
        int n = items.Count;
        batchOf.Clear();
        if (itemBatch.Length < n) { itemBatch = new int[n * 2]; batchOrder = new int[n * 2]; }
        int groups = 0;
        for (int i = 0; i < n; i++)
        {
            var it = items[i];
            var key = (it.Mesh, byMeshOnly ? RenderWorld.DefaultMaterial : it.Material);
            if (!batchOf.TryGetValue(key, out int g))
            {
                g = groups++;
                batchOf[key] = g;
                if (g >= batchCounts.Length) { Array.Resize(ref batchCounts, g * 2); Array.Resize(ref batchStarts, g * 2); }
                batchCounts[g] = 0;
            }
            itemBatch[i] = g;
            batchCounts[g]++;
        }
        int at = 0;
        for (int g = 0; g < groups; g++) { batchStarts[g] = at; at += batchCounts[g]; batchCounts[g] = 0; }
        for (int i = 0; i < n; i++) { int g = itemBatch[i]; batchOrder[batchStarts[g] + batchCounts[g]++] = i; }
        return groups;
    }

    private void FillInstanceMatrices(List<DrawItem> items, int start, int count)
    {
        if (instanceMatrices.Length < count) instanceMatrices = new Matrix4x4[Math.Max(count, instanceMatrices.Length * 2)];
        for (int k = 0; k < count; k++) instanceMatrices[k] = Matrix4x4.Transpose(items[batchOrder[start + k]].World);
    }

    /// <summary>
    /// Draws the <paramref name="count"/> items of one group (all one mesh) as one instanced call: with the first
    /// item's material and the lit program, or depth only into the shadow map.
    /// </summary>
    private void DrawInstanced(List<DrawItem> items, int start, int count, bool depthOnly, bool cullingOff = false)
    {
        var first = items[batchOrder[start]];
        var mesh = GetMesh(first.Mesh);
        if (mesh.VertexCount == 0) return;
        FillInstanceMatrices(items, start, count);
        var drawn = instDepthMaterial;
        bool twoSided = false;
        if (!depthOnly)
        {
            var m = first.Material;
            var tex = m.mainTexture != null ? GetTexture(m.mainTexture) : default;
            if (tex.Id == 0) tex = new RTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            instMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
            instMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.FinalColor);
            instMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = material.Maps[(int)MaterialMapIndex.Metalness].Texture;
            inst.SetMaterial(instShader, m);
            drawn = instMaterial;
            twoSided = m.doubleSided && !cullingOff;
        }
        if (twoSided) Rlgl.DisableBackfaceCulling();
        fixed (Matrix4x4* p = instanceMatrices) RL.DrawMeshInstanced(mesh, drawn, p, count);
        if (twoSided) Rlgl.EnableBackfaceCulling();
        drawCalls++;
        instancedDraws++;
        triangles += (long)mesh.TriangleCount * count;
    }

    private void DrawItemNow(in DrawItem it, bool cullingOff = false)
    {
        var mesh = GetMesh(it.Mesh);
        if (mesh.VertexCount == 0) return;
        var m = it.Material;
        var tex = m.mainTexture != null ? GetTexture(m.mainTexture) : default;
        if (tex.Id == 0) tex = new RTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var color = ToRl(m.FinalColor);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        lit.SetMaterial(shader, m);
        bool twoSided = m.doubleSided && !cullingOff;
        if (twoSided) Rlgl.DisableBackfaceCulling();
        var matrix = Matrix4x4.Transpose(it.World);
        RL.DrawMesh(mesh, material, matrix);
        if (twoSided) Rlgl.EnableBackfaceCulling();
        drawCalls++;
        triangles += mesh.TriangleCount;
        Recording?.Draws.Add(new RawFrame.MeshDraw
        {
            Mesh = mesh, Texture = tex, Color = color, Emission = new Vector3(m.emissionColor.r, m.emissionColor.g, m.emissionColor.b),
            Unlit = m.unlit ? 1 : 0, UvScale = m.mainTextureScale, Matrix = matrix,
            Blend = m.blendMode == PBlend.Opaque ? 0 : m.blendMode == PBlend.Additive ? 2 : 1,
        });
    }

    /// <summary>The brightest enabled directional light (the sun), or none.</summary>
    private static Light? Sun(RenderWorld world)
    {
        Light? best = null;
        var ls = world.Lights;
        for (int i = 0; i < ls.Count; i++)
        {
            var l = ls[i];
            if (l.type != LightType.Directional || !l.enabled || l.intensity <= 0f) continue;
            if (best == null || l.intensity > best.intensity) best = l;
        }
        return best;
    }

    /// <summary>
    /// Renders the depth of what casts shadows into the sun's map (a square around the main camera), and sets the lit
    /// shader up to read it. Without shadows (setting off, no sun, no main camera) nothing is drawn and the lit shader
    /// skips the test.
    /// </summary>
    private int DrawShadowMap(RenderWorld world)
    {
        var q = world.Shadows;
        var cam = world.MainCamera;
        var sun = cam != null && q != ShadowQuality.Off && depthReady ? Sun(world) : null;
        world.LastShadowOverlap = false;
        if (sun == null || cam == null || !EnsureShadowTarget(ShadowMapping.Resolution(q)))
        {
            shadowCase = 0;
            material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
            return 0;
        }
        var (draw, read) = shadowTargets.Begin(frameNumber, world.ShadowOverlap);
        uint shadowFbo = shadowFbos[draw];
        int res = shadowRes;
        float half = ShadowMapping.HalfSize(q);
        var ct = cam.transform;
        var lightDir = Vector3.Transform(Vector3.UnitZ, sun.transform.rotation);
        bool keep = staticCache;
        var view = ShadowMapping.LightView(lightDir, ct.position, Vector3.Transform(Vector3.UnitZ, ct.rotation), half, res, keep ? ShadowMapping.StaticSnapTexels(q) : 1);
        var lightVP = Matrix4x4.Transpose(view * ShadowMapping.LightProjection(half));
        int mask = cam.cullingMask;
        int n = 0;

        Rlgl.DrawRenderBatchActive();
        if (keep)
        {
            // static geometry only when the sun's view moved on or static geometry changed; what moves every frame
            if (staticShadows.NeedsRedraw(view, q, world.StaticVersion))
                n += DrawCasters(staticFbo, res, true, ShadowCasterKind.Static, world, view, half, mask, lightVP, ct.position);
            keep = CopyStaticDepth(shadowFbo, res);
            if (keep) n += DrawCasters(shadowFbo, res, false, ShadowCasterKind.Moving, world, view, half, mask, lightVP, ct.position, bind: false);
            // the copy binds read and draw targets apart: bind the shadow map whole again
            if (keep) Rlgl.EnableFramebuffer(shadowFbo);
        }
        if (!keep) n = DrawCasters(shadowFbo, res, true, ShadowCasterKind.All, world, view, half, mask, lightVP, ct.position);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());

        shadowTargets.Drawn(draw, frameNumber, lightVP);

        // given to each camera's lit programs with its other uniforms: the map this frame reads and its light's view
        shadowCase = q == ShadowQuality.High ? 2 : 1;
        shadowLightVP = shadowTargets.LightViewProjection(read);
        world.LastShadowOverlap = read != draw;
        if (Recording != null) Recording.ShadowTexture = shadowTexs[read];
        // depth runs over 2 × DepthRange metres; the bias is a few centimetres, more on slopes (in the shader)
        float bias = (q == ShadowQuality.High ? 0.05f : 0.07f) / (2f * ShadowMapping.DepthRange);
        shadowParams = new Vector2(1f / res, bias);
        material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadowTexs[read];
        return n;
    }

    private void DrawCasterNow(in DrawItem it)
    {
        var mesh = GetMesh(it.Mesh);
        if (mesh.VertexCount == 0) return;
        var matrix = Matrix4x4.Transpose(it.World);
        RL.DrawMesh(mesh, depthMaterial, matrix);
        Recording?.Casters.Add(new RawFrame.CasterDraw { Mesh = mesh, Matrix = matrix });
        drawCalls++;
        triangles += mesh.TriangleCount;
    }

    /// <summary>The sky dome: drawn after the opaque world where nothing else is, without writing depth.</summary>
    private void DrawSky(RenderWorld world, Vector3 eye)
    {
        if (!skyReady) return;
        var s = world.Settings;
        var top = s.skyTopColor; var hz = s.SkyHorizon;
        var sun = Sun(world);
        var sunDir = sun != null ? -Vector3.Transform(Vector3.UnitZ, sun.transform.rotation) : new Vector3(0.3f, 0.6f, 0.5f);
        sunDir = Vector3.Normalize(sunDir);
        var sc = sun != null ? sun.color * Math.Min(1.2f, sun.intensity) : new PColor(1f, 0.95f, 0.85f);
        float r = MathF.Max(0f, s.sunSize) * Mathf.Deg2Rad;
        RL.SetShaderValue(skyShader, locSkyTop, new Vector3(top.r, top.g, top.b), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(skyShader, locSkyHorizon, new Vector3(hz.r, hz.g, hz.b), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(skyShader, locSunDir, sunDir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(skyShader, locSunColor, new Vector3(sc.r, sc.g, sc.b), ShaderUniformDataType.Vec3);
        var sunParams = r > 0f ? new Vector3(MathF.Cos(r), MathF.Cos(r * 0.7f), 0f) : new Vector3(2f, 3f, 0f);
        RL.SetShaderValue(skyShader, locSunParams, sunParams, ShaderUniformDataType.Vec3);
        float drift = (float)(RL.GetTime() * 0.002 % 1.0);
        var cloudParams = new Vector3(Mathf.Clamp01(s.cloudCover), drift, drift * 0.4f);
        RL.SetShaderValue(skyShader, locCloudParams, cloudParams, ShaderUniformDataType.Vec3);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var matrix = Matrix4x4.Transpose(Matrix4x4.CreateScale(10f) * Matrix4x4.CreateTranslation(eye));
        RL.DrawMesh(skyCube, skyMaterial, matrix);
        if (Recording != null)
        {
            var sky = new RawFrame.Sky { Material = skyMaterial, Cube = skyCube, Matrix = matrix };
            int[] locs = [locSkyTop, locSkyHorizon, locSunDir, locSunColor, locSunParams, locCloudParams];
            Vector3[] values = [new(top.r, top.g, top.b), new(hz.r, hz.g, hz.b), sunDir, new(sc.r, sc.g, sc.b), sunParams, cloudParams];
            locs.CopyTo(sky.Locations, 0); values.CopyTo(sky.Values, 0);
            recordedSky = sky;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        drawCalls++;
        triangles += 12;
    }

    // Particles: each system's quads are written into one vertex buffer on the GPU and drawn in one call.
    private RMesh particleMesh;
    private int particleCapacity;
    private RMaterial particleMaterial;
    private bool particleMaterialReady;
    // the built-in soft dot drawn by its own rule rather than its texture (default when it compiles)
    private Shader softDotShader, particleDefaultShader;
    private bool softDotReady;

    private void InitParticles()
    {
        var s = RL.LoadShaderFromMemory(Shaders.ParticleVertex, Shaders.SoftDotFragment);
        if (!RL.IsShaderValid(s))
        {
            if (s.Id != 0) RL.UnloadShader(s);
            Debug.LogWarning("soft dot shader did not compile; particles are drawn from the dot texture");
            return;
        }
        softDotShader = s;
        softDotReady = true;
    }

    /// <summary>The program a particle system is drawn with: the soft dot's own for the built-in dot, else none (raylib's default).</summary>
    private Shader ParticleShader(ParticleSystem ps) => ps.texture == null && softDotReady ? softDotShader : default;

    /// <summary>Makes the shared particle buffer hold at least <paramref name="quads"/> quads (its indices never change).</summary>
    private void EnsureParticleBuffer(int quads)
    {
        if (quads <= particleCapacity) return;
        if (particleCapacity > 0) RL.UnloadMesh(particleMesh);
        int cap = Math.Max(1024, particleCapacity * 2);
        while (cap < quads) cap *= 2;
        cap = Math.Min(cap, 16383);   // 16-bit indices: 4 vertices a quad
        var m = new RMesh(cap * 4, cap * 2);
        m.AllocVertices(); m.AllocTexCoords(); m.AllocColors(); m.AllocIndices();
        var ix = m.IndicesAs<ushort>();
        var uv = m.TexCoordsAs<Vector2>();
        for (int q = 0; q < cap; q++)
        {
            int v = q * 4, i = q * 6;
            ix[i] = (ushort)v; ix[i + 1] = (ushort)(v + 1); ix[i + 2] = (ushort)(v + 2);
            ix[i + 3] = (ushort)v; ix[i + 4] = (ushort)(v + 2); ix[i + 5] = (ushort)(v + 3);
            uv[v] = new Vector2(0, 0); uv[v + 1] = new Vector2(1, 0); uv[v + 2] = new Vector2(1, 1); uv[v + 3] = new Vector2(0, 1);
        }
        RL.UploadMesh(ref m, true);
        particleMesh = m;
        particleCapacity = cap;
        if (!particleMaterialReady) { particleMaterial = RL.LoadMaterialDefault(); particleDefaultShader = particleMaterial.Shader; particleMaterialReady = true; }
    }

    private int DrawParticles(RenderWorld world, Camera cam, Vector3 eye)
    {
        var systems = world.ParticleSystems;
        if (systems.Count == 0) return 0;
        if (Recording != null) return DrawParticlesImmediate(world, cam);
        var rot = cam.transform.rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        int total = 0;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (!ps.enabled || !cam.DrawsLayer(ps.gameObject.layer)) continue;
            var list = ps.Particles;
            if (list.Length == 0) continue;
            EnsureParticleBuffer(list.Length);
            var pos = particleMesh.VerticesAs<Vector3>();
            var col = particleMesh.ColorsAs<RColor>();
            int quads = 0, limit = Math.Min(list.Length, particleCapacity);
            for (int i = 0; i < limit; i++)
            {
                ps.Appearance(list[i], out var color, out var size);
                if (color.a <= 0.004f || size <= 0f) continue;
                var p = list[i].position;
                float h = size * 0.5f;
                var r = right * h; var u = up * h;
                var c = ToRl(color);
                int v = quads * 4;
                pos[v] = p - r - u; pos[v + 1] = p + r - u; pos[v + 2] = p + r + u; pos[v + 3] = p - r + u;
                col[v] = c; col[v + 1] = c; col[v + 2] = c; col[v + 3] = c;
                quads++;
            }
            if (quads == 0) continue;
            RL.UpdateMeshBuffer(particleMesh, 0, particleMesh.Vertices, quads * 4 * sizeof(Vector3), 0);
            RL.UpdateMeshBuffer(particleMesh, 3, particleMesh.Colors, quads * 4 * 4, 0);
            var tex = ps.texture != null ? GetTexture(ps.texture) : softDot;
            particleMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
            particleMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor(255, 255, 255, 255);
            var program = ParticleShader(ps);
            particleMaterial.Shader = program.Id != 0 ? program : particleDefaultShader;
            RL.BeginBlendMode(ps.blendMode == PBlend.Transparent ? Raylib_cs.BlendMode.Alpha : Raylib_cs.BlendMode.Additive);
            var drawn = particleMesh;
            drawn.TriangleCount = quads * 2;
            RL.DrawMesh(drawn, particleMaterial, Matrix4x4.Identity);
            RL.EndBlendMode();
            drawCalls++;
            total += quads;
        }
        return total;
    }

    /// <summary>Particles as immediate-mode quads: the path the draw benchmark records for its raw replay.</summary>
    private int DrawParticlesImmediate(RenderWorld world, Camera cam)
    {
        var systems = world.ParticleSystems;
        if (systems.Count == 0) return 0;
        var rot = cam.transform.rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        int total = 0;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (!ps.enabled || !cam.DrawsLayer(ps.gameObject.layer)) continue;
            var list = ps.Particles;
            if (list.Length == 0) continue;
            var tex = ps.texture != null ? GetTexture(ps.texture) : softDot;
            var program = ParticleShader(ps);
            RL.BeginBlendMode(ps.blendMode == PBlend.Transparent ? Raylib_cs.BlendMode.Alpha : Raylib_cs.BlendMode.Additive);
            if (program.Id != 0) RL.BeginShaderMode(program);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            int firstVertex = Recording?.Vertices.Count ?? 0;
            for (int i = 0; i < list.Length; i++)
            {
                ps.Appearance(list[i], out var color, out var size);
                if (color.a <= 0.004f || size <= 0f) continue;
                var p = list[i].position;
                float h = size * 0.5f;
                var r = right * h; var u = up * h;
                var c = ToRl(color);
                Vtx(p - r - u, 0, 0, c); Vtx(p + r - u, 1, 0, c); Vtx(p + r + u, 1, 1, c); Vtx(p - r + u, 0, 1, c);
                total++;
            }
            Rlgl.End();
            if (Recording != null) Recording.Quads.Add(new RawFrame.QuadBatch { Texture = tex.Id, Blend = ps.blendMode == PBlend.Transparent ? 1 : 2, First = firstVertex, Count = Recording.Vertices.Count - firstVertex, Shader = program });
            Rlgl.SetTexture(0);
            if (program.Id != 0) RL.EndShaderMode();
            RL.EndBlendMode();
            drawCalls++;
        }
        return total;
    }

    private void DrawLines(RenderWorld world, Camera cam, Vector3 eye)
    {
        var rs = world.Renderers;
        bool any = false;
        for (int i = 0; i < rs.Count; i++)
        {
            if (rs[i] is not LineRenderer lr || !lr.enabled || lr.positionCount < 2) continue;
            if (!cam.DrawsLayer(lr.gameObject.layer)) continue;
            var mat = lr.sharedMaterial;
            var mode = mat?.blendMode ?? PBlend.Additive;
            RL.BeginBlendMode(mode == PBlend.Transparent ? Raylib_cs.BlendMode.Alpha : Raylib_cs.BlendMode.Additive);
            var tint = mat?.FinalColor ?? PColor.white;
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            int firstVertex = Recording?.Vertices.Count ?? 0;
            int n = lr.positionCount;
            for (int k = 0; k < n - 1; k++)
            {
                var a = lr.GetWorldPosition(k); var b = lr.GetWorldPosition(k + 1);
                float ta = (float)k / (n - 1), tb = (float)(k + 1) / (n - 1);
                float wa = Mathf.LerpUnclamped(lr.startWidth, lr.endWidth, ta) * 0.5f, wb = Mathf.LerpUnclamped(lr.startWidth, lr.endWidth, tb) * 0.5f;
                var ca = PColor.Lerp(lr.startColor, lr.endColor, ta) * tint; var cb = PColor.Lerp(lr.startColor, lr.endColor, tb) * tint;
                var dir = b - a;
                var side = Vector3.Cross(dir, eye - (a + b) * 0.5f).Normalized();
                var rca = ToRl(ca); var rcb = ToRl(cb);
                Vtx(a - side * wa, 0, 0, rca); Vtx(b - side * wb, 1, 0, rcb); Vtx(b + side * wb, 1, 1, rcb); Vtx(a + side * wa, 0, 1, rca);
            }
            Rlgl.End();
            if (Recording != null) Recording.Quads.Add(new RawFrame.QuadBatch { Texture = Rlgl.GetTextureIdDefault(), Blend = mode == PBlend.Transparent ? 1 : 2, First = firstVertex, Count = Recording.Vertices.Count - firstVertex });
            Rlgl.SetTexture(0);
            RL.EndBlendMode();
            drawCalls++;
            any = true;
        }
        if (any) Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Debug wireframes (colliders, navigation) over the main camera's view, not hidden by the scene.</summary>
    private void DrawDebugLines(RenderWorld world)
    {
        var dd = world.Debug;
        if (dd == null) return;
        var lines = dd.lines;
        if (lines.Count == 0) return;
        Rlgl.DisableDepthTest();
        const int chunk = 1024;
        for (int start = 0; start < lines.Count; start += chunk)
        {
            int end = Math.Min(lines.Count, start + chunk);
            Rlgl.Begin(DrawMode.Lines);
            for (int i = start; i < end; i++)
            {
                var l = lines[i];
                Rlgl.Color4ub(B(l.color.r), B(l.color.g), B(l.color.b), B(l.color.a));
                Rlgl.Vertex3f(l.from.X, l.from.Y, l.from.Z);
                Rlgl.Vertex3f(l.to.X, l.to.Y, l.to.Z);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        drawCalls++;
    }

    private void Vtx(Vector3 p, float u, float v, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
        Recording?.Vertices.Add(new RawFrame.QuadVertex { P = p, Uv = new Vector2(u, v), C = c });
    }
    private static byte B(float v) => (byte)(Mathf.Clamp01(v) * 255f + 0.5f);
    internal static RColor ToRl(PColor c) => new(B(c.r), B(c.g), B(c.b), B(c.a));

    // ---------------------------------------------------------------- uploads

    private RMesh GetMesh(PMesh m)
    {
        if (meshes.TryGetValue(m, out var g))
        {
            if (g.Version == m.version) return g.Mesh;
            if (g.Mesh.VaoId != 0) RL.UnloadMesh(g.Mesh);
            g.Mesh = Upload(m);
            g.Version = m.version;
            return g.Mesh;
        }
        g = new GpuMesh { Mesh = Upload(m), Version = m.version };
        meshes[m] = g;
        return g.Mesh;
    }

    private static RMesh Upload(PMesh m)
    {
        var verts = m.vertices; var norms = m.normals; var uvs = m.uv; var tris = m.triangles;
        var rm = new RMesh(verts.Length, tris.Length / 3);
        if (verts.Length == 0 || tris.Length == 0) return default;
        rm.AllocVertices(); rm.AllocNormals(); rm.AllocTexCoords(); rm.AllocIndices();
        var vs = rm.VerticesAs<Vector3>(); var ns = rm.NormalsAs<Vector3>(); var ts = rm.TexCoordsAs<Vector2>(); var ix = rm.IndicesAs<ushort>();
        for (int i = 0; i < verts.Length; i++)
        {
            vs[i] = verts[i];
            ns[i] = i < norms.Length ? norms[i] : Vector3.UnitY;
            ts[i] = i < uvs.Length ? uvs[i] : Vector2.Zero;
        }
        RenderSpace.GlTriangles(tris, ix);
        RL.UploadMesh(ref rm, false);
        return rm;
    }

    private RTexture GetTexture(PTexture t)
    {
        if (textures.TryGetValue(t, out var g))
        {
            if (g.Version == t.version) return g.Texture;
            RL.UnloadTexture(g.Texture);
            g.Texture = Upload(t, null);
            g.Version = t.version;
            return g.Texture;
        }
        g = new GpuTexture { Texture = Upload(t, null), Version = t.version };
        textures[t] = g;
        return g.Texture;
    }

    private static RTexture Upload(PTexture t, object? _)
    {
        var px = t.GetPixels32();
        bool mip = t.filterMode == FilterMode.Trilinear || (t.filterMode == FilterMode.Bilinear && t.width > 16);
        // the smaller levels are made here rather than by the driver (see MipChain)
        int levels = 1;
        if (mip) px = MipChain.Build(px, t.width, t.height, out levels);
        var handle = GCHandle.Alloc(px, GCHandleType.Pinned);
        try
        {
            var img = new RImage { Data = (void*)handle.AddrOfPinnedObject(), Width = t.width, Height = t.height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = RL.LoadTextureFromImage(img);
            RL.SetTextureFilter(tex, t.filterMode == FilterMode.Point ? TextureFilter.Point : mip ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            RL.SetTextureWrap(tex, t.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
            return tex;
        }
        finally { handle.Free(); }
    }

    public void Dispose()
    {
        foreach (var g in meshes.Values) if (g.Mesh.VaoId != 0) RL.UnloadMesh(g.Mesh);
        meshes.Clear();
        foreach (var g in textures.Values) RL.UnloadTexture(g.Texture);
        textures.Clear();
        if (softDot.Id != 0) RL.UnloadTexture(softDot);
        if (variationTex.Id != 0) RL.UnloadTexture(variationTex);
        if (cloudTex.Id != 0) RL.UnloadTexture(cloudTex);
        ReleaseShadowTarget();
        if (particleCapacity > 0) { RL.UnloadMesh(particleMesh); particleCapacity = 0; }
        if (skyReady) { RL.UnloadMesh(skyCube); RL.UnloadShader(skyShader); skyReady = false; }
        if (softDotReady) { RL.UnloadShader(softDotShader); softDotReady = false; }
        if (depthReady) { RL.UnloadShader(depthShader); depthReady = false; }
        if (instReady && ownInstShader) RL.UnloadShader(instShader);
        instReady = false;
        if (instDepthReady) { RL.UnloadShader(instDepthShader); instDepthReady = false; }
        foreach (var p in litPrograms.Values)
        {
            if (p == null) continue;
            RL.UnloadShader(p.Plain);
            if (p.HasInstanced) RL.UnloadShader(p.Instanced);
        }
        litPrograms.Clear();
        if (!Lit && ownShader && shader.Id != 0) RL.UnloadShader(shader);
    }
}

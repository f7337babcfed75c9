/*
 * Checks how the render world turns a live scene into work for a camera: lists that are culled,
 * sorted and given a level of detail, plus shadow casters, picked lights and camera order.
 * Material copies, fog, scene resets and decal placement are covered too. Apart from the fog
 * arithmetic, each test opens a TestGame before it makes any object, because the world it then
 * queries through RenderWorld.Of belongs to that game's runtime. The usual path is to build a few
 * named boxes, fill lists supplied by the test, and compare names or meshes in order.
 */
using System.Numerics;
using Strikeline.Platform.Tests.Core;

namespace Strikeline.Platform.Tests.Rendering;

public class DrawListTests
{
    /// <summary>
    /// The renderer answers to the object's name, which is what Names reads back. Without a
    /// material the box gets one of its own, so boxes share one only when a test passes it in.
    /// </summary>
    private static MeshRenderer Box(string name, Vector3 pos, int layer = 0, Material? mat = null)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        return Primitives.AddMesh(go, Primitives.Cube, mat ?? new Material(name));
    }

    /// <summary>
    /// Left where it is created, looking along +Z, so a positive z in the scenes below means ahead.
    /// The default mask of -1 has every bit set and sees all layers; the 100 m far plane is what
    /// puts a box at z 150 out of view.
    /// </summary>
    private static Camera Cam(int mask = -1)
    {
        var go = new GameObject("cam") { tag = Camera.MainCameraTag };
        var c = go.AddComponent<Camera>();
        c.cullingMask = mask;
        c.farClipPlane = 100f;
        return c;
    }

    /// <summary>
    /// Keeps the list's order, so comparing with an array checks the sorting as well as the
    /// content.
    /// </summary>
    private static List<string> Names(List<DrawItem> items) => items.Select(i => i.Renderer.name).ToList();

    /// <summary>
    /// Six of the boxes each fail one condition only and would be drawn but for it, so a broken
    /// check shows up as that box's name in the list.
    /// </summary>
    [Fact]
    public void CullsByLayerMaskActivationEnabledAndViewVolume()
    {
        using var g = new TestGame();
        // Clears bit 30 alone: layer 30 is the one layer this camera skips.
        var cam = Cam(mask: ~(1 << 30));
        Box("ahead", new Vector3(0, 0, 5));
        Box("viewmodel", new Vector3(0, 0, 3), layer: 30);
        Box("behind", new Vector3(0, 0, -5));
        Box("far", new Vector3(0, 0, 150));
        Box("left edge", new Vector3(-20, 0, 10)); // outside the 60° view
        Box("disabled", new Vector3(1, 0, 6)).enabled = false;
        Box("inactive", new Vector3(-1, 0, 6)).gameObject.SetActive(false);
        // At 16:9 the view's half width is z · tan 30° · 16/9. That is 10.26 at the centre's depth
        // of 10, short of 10.9, but 10.78 at the back face's depth of 10.5, where the box's inner
        // edge at 10.4 is inside. Culling by centre alone would lose it.
        var partly = Box("partly in view", new Vector3(-10.9f, 0, 10)); // its centre is outside, its corner pokes into view
        _ = partly;

        var world = RenderWorld.Of(g.Rt);
        var opaque = new List<DrawItem>(); var transparent = new List<DrawItem>();
        world.BuildDrawList(cam, opaque, transparent);
        Assert.Equal(new[] { "ahead", "partly in view" }, Names(opaque));
        Assert.Empty(transparent);

        var weaponCam = new GameObject("weapon cam").AddComponent<Camera>();
        weaponCam.cullingMask = 1 << 30;
        // The same lists go in again and come out with the viewmodel only: a build replaces what
        // they held and does not add to it.
        world.BuildDrawList(weaponCam, opaque, transparent);
        Assert.Equal(new[] { "viewmodel" }, Names(opaque));
    }

    /// <summary>
    /// Nearest first lets the depth test reject hidden opaque pixels before they are shaded.
    /// Blended surfaces need the reverse, since each one mixes with what is already drawn behind
    /// it.
    /// </summary>
    [Fact]
    public void OpaqueFrontToBackTransparentBackToFrontAfterTheirQueue()
    {
        using var g = new TestGame();
        var cam = Cam();
        Box("o far", new Vector3(0, 0, 20));
        Box("o near", new Vector3(0, 0, 4));
        Box("o mid", new Vector3(0, 0, 10));
        Material Glass(int queue = 0) => new("glass") { blendMode = BlendMode.Transparent, renderQueue = queue };
        Box("t near", new Vector3(0.5f, 0, 5), mat: Glass());
        Box("t far", new Vector3(0.5f, 0, 15), mat: Glass());
        Box("decal near", new Vector3(-0.5f, 0, 6), mat: Glass(1));
        Box("decal far", new Vector3(-0.5f, 0, 12), mat: Glass(1));
        var opaque = new List<DrawItem>(); var transparent = new List<DrawItem>();
        RenderWorld.Of(g.Rt).BuildDrawList(cam, opaque, transparent);
        Assert.Equal(new[] { "o near", "o mid", "o far" }, Names(opaque));
        // The queue is compared before the depth. By depth alone the order would be t far (15),
        // decal far (12), decal near (6), t near (5); queue 1 moves both decals behind all of
        // queue 0.
        Assert.Equal(new[] { "t far", "t near", "decal far", "decal near" }, Names(transparent));
    }

    // a unit cube's bounding sphere (radius 0.87) at 1280x720 and 60° goes coarse beyond about 27 m
    [Theory]
    [InlineData(5f, 1f, 720, false)]
    [InlineData(20f, 1f, 720, false)]
    [InlineData(40f, 1f, 720, true)]
    [InlineData(40f, 3f, 720, false)]   // three times the size keeps its detail three times as far
    [InlineData(40f, 1f, 1440, false)]  // a taller screen shows it on twice the pixels
    [InlineData(80f, 1f, 1440, true)]
    public void A_mesh_covering_few_pixels_is_drawn_by_its_coarse_stand_in(float distance, float scale, int screenHeight, bool coarse)
    {
        using var g = new TestGame();
        var cam = Cam();
        // The meshes are all the same cube and differ in name only, so the name found in a draw
        // item tells which one was picked.
        var fine = new MeshBuilder().AddBox(Vector3.One).Build("fine");
        fine.lowDetail = new MeshBuilder().AddBox(Vector3.One).Build("coarse");
        var plain = new MeshBuilder().AddBox(Vector3.One).Build("no stand-in");
        var shaded = new MeshBuilder().AddBox(Vector3.One).Build("shaded");
        shaded.lowDetail = new MeshBuilder().AddBox(Vector3.One).Build("shaded coarse");
        shaded.shadowDetail = new MeshBuilder().AddBox(Vector3.One).Build("shaded shadow");
        var world = RenderWorld.Of(g.Rt);
        // The radius on screen is 540 / distance pixels at a height of 720: 27 at 20 m and 13.5 at
        // 40 m, on either side of the 20 where the coarse mesh takes over. At 40 m a scale of 3
        // gives 40.5 and a height of 1440 gives 27, so both stay fine; 80 m at 1440 is back at
        // 13.5.
        world.SetScreen(screenHeight * 16 / 9, screenHeight, false);
        // The offset grows with the scale, so the three keep the same arrangement at either size.
        // Each object takes its mesh's name, by which the asserts find it.
        foreach (var (mesh, x) in new[] { (fine, -0.6f), (plain, 0.6f), (shaded, 0f) })
        {
            var go = new GameObject(mesh.name);
            go.transform.position = new Vector3(x * scale, 0, distance);
            go.transform.localScale = new Vector3(scale);
            Primitives.AddMesh(go, mesh, new Material(mesh.name));
        }
        var opaque = new List<DrawItem>(); var transparent = new List<DrawItem>();
        world.BuildDrawList(cam, opaque, transparent);
        Assert.Equal(coarse ? "coarse" : "fine", opaque.Single(i => i.Renderer.name == "fine").Mesh.name);
        Assert.Equal("no stand-in", opaque.Single(i => i.Renderer.name == "no stand-in").Mesh.name);
        Assert.Equal(coarse ? "shaded coarse" : "shaded", opaque.Single(i => i.Renderer.name == "shaded").Mesh.name);   // the shadow's own stand-in is never seen

        // the sun's map always takes the stand-in: its shadow is a few blurred texels either way
        var casters = new List<DrawItem>();
        world.BuildShadowCasters(ShadowMapping.LightView(-Vector3.UnitY, cam.transform.position, Vector3.UnitZ, 100f, 1024), 100f, -1, casters);
        // These hold in every row, the 5 m one included, so the distance plays no part here. A
        // shadowDetail mesh is taken before a lowDetail one, and a mesh with neither casts its
        // shadow in full.
        Assert.Equal("coarse", casters.Single(i => i.Renderer.name == "fine").Mesh.name);
        Assert.Equal("no stand-in", casters.Single(i => i.Renderer.name == "no stand-in").Mesh.name);
        Assert.Equal("shaded shadow", casters.Single(i => i.Renderer.name == "shaded").Mesh.name);
    }

    // a unit cube's bounding sphere at 1280x720 and 60° covers 540 / distance pixels of radius: below the detail
    // pixels (20: beyond 27 m) the coarse stand-in, below half that (beyond 54 m) the coarse one's own stand-in
    [Theory]
    [InlineData(5f, "", "fine", 0)]
    [InlineData(26f, "", "fine", 0)]
    [InlineData(28f, "", "coarse", 1)]
    [InlineData(53f, "", "coarse", 1)]
    [InlineData(55f, "", "far", 2)]
    [InlineData(95f, "", "far", 2)]                   // the end of the chain: nothing coarser to take
    [InlineData(95f, "detail_pixels 0", "fine", 0)]   // always in full
    [InlineData(14f, "detail_pixels 40", "coarse", 1)]
    [InlineData(28f, "detail_pixels 40", "far", 2)]
    public void Each_stand_in_down_the_chain_takes_over_at_half_the_size_of_the_one_before(float distance, string command, string drawn, int step)
    {
        using var g = new TestGame();
        RenderCommands.Register(g.Rt);
        // Has to run before the list is built, as it sets the limit the build compares with. At 40
        // the steps fall at 40 and 20 pixels: 14 m gives 38.6, so coarse, and 28 m gives 19.3, so
        // far. An empty command leaves the default limit.
        if (command.Length > 0) Assert.True(g.Rt.Commands.Execute(command));
        var cam = Cam();
        var fine = new MeshBuilder().AddBox(Vector3.One).Build("fine");
        fine.lowDetail = new MeshBuilder().AddBox(Vector3.One).Build("coarse");
        // The chain is linked through lowDetail, each mesh naming the next coarser one; a null
        // ends it.
        fine.lowDetail.lowDetail = new MeshBuilder().AddBox(Vector3.One).Build("far");
        var go = new GameObject("piece");
        go.transform.position = new Vector3(0, 0, distance);
        Primitives.AddMesh(go, fine, new Material("m"));
        var opaque = new List<DrawItem>(); var transparent = new List<DrawItem>();
        RenderWorld.Of(g.Rt).BuildDrawList(cam, opaque, transparent);
        Assert.Equal(drawn, opaque.Single().Mesh.name);
        // The status value counts the meshes drawn at each step as a JSON array. With a single
        // piece in view, step 1 must read [0,1,0].
        var steps = new int[3];
        steps[step] = 1;
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(steps), g.Rt.Commands.StatusValue("detailSteps"));
    }

    // the weapon camera (depth only, drawn over the whole view) has its opaque meshes drawn first, so the pixels they
    // cover are not shaded for the view under them; anything else keeps the plain order
    [Theory]
    [InlineData(CameraClearFlags.Skybox, CameraClearFlags.Depth, 2, true, 1)]
    [InlineData(CameraClearFlags.SolidColor, CameraClearFlags.Depth, 2, true, 1)]
    [InlineData(CameraClearFlags.Skybox, CameraClearFlags.Depth, 2, false, -1)]      // switched off
    [InlineData(CameraClearFlags.Skybox, CameraClearFlags.Nothing, 2, true, -1)]     // keeps the depth under it: not drawn over all of it
    [InlineData(CameraClearFlags.Skybox, CameraClearFlags.Skybox, 2, true, -1)]      // hides the first view altogether
    [InlineData(CameraClearFlags.Depth, CameraClearFlags.Depth, 2, true, -1)]        // the first clears no colour: what is under it shows
    [InlineData(CameraClearFlags.Skybox, CameraClearFlags.Depth, 3, true, -1)]       // a third camera: the plain order
    [InlineData(CameraClearFlags.Skybox, CameraClearFlags.Depth, 1, true, -1)]
    public void An_overlay_camera_is_drawn_first_only_when_it_covers_the_view_under_it(CameraClearFlags under, CameraClearFlags over, int cameras, bool on, int expected)
    {
        using var g = new TestGame();
        var world = RenderWorld.Of(g.Rt);
        world.OverlayFirst = on;
        for (int i = 0; i < cameras; i++)
        {
            var c = new GameObject("cam" + i).AddComponent<Camera>();
            // Rising depths fix the drawing order: camera 0 is the view underneath and the later
            // ones go over it.
            c.depth = i;
            c.clearFlags = i == 0 ? under : over;
        }
        // Makes sure the cameras were all taken in, so that an expected -1 comes from the rule and
        // not from a camera that was left out.
        Assert.Equal(cameras, world.CamerasInOrder.Count);
        // A hit gives 1, the upper camera's place in the depth order; -1 means that no camera is
        // moved forward.
        Assert.Equal(expected, world.OverlayDrawnFirst());
    }

    /// <summary>
    /// The holes share a queue and alternate in depth, so sorting by depth alone would give dirt,
    /// metal, dirt, metal. Looks have to be grouped first and depth applied inside each group.
    /// </summary>
    [Fact]
    public void DecalsOfOneLookComeTogetherWhateverTheirDepthsAndAFadingCopyStandsApart()
    {
        using var g = new TestGame();
        var cam = Cam();
        var dirt = Decal.CreateMaterial(ProceduralTextures.SoftDot(8), "dirt hole");
        var metal = Decal.CreateMaterial(ProceduralTextures.SoftDot(8), "metal hole");
        // each hole its own copy of its pool's material (as a fading decal takes), interleaved in depth
        MeshRenderer Hole(string name, Material look, float z, float alpha = 1f)
        {
            var r = Box(name, new Vector3(0f, 0f, z), mat: look);
            // Reading material is what makes the copy, so the alpha set here stays off the pool's
            // own material. It also means that grouping cannot go by reference and has to compare
            // what the materials hold.
            r.material.color = new Color(1f, 1f, 1f, alpha);
            return r;
        }
        Hole("dirt 1", dirt, 4f); Hole("metal 1", metal, 5f); Hole("dirt 2", dirt, 6f);
        Hole("metal 2", metal, 7f); Hole("dirt 3", dirt, 8f); Hole("dirt fading", dirt, 9f, alpha: 0.4f);
        var opaque = new List<DrawItem>(); var transparent = new List<DrawItem>();
        RenderWorld.Of(g.Rt).BuildDrawList(cam, opaque, transparent);
        var names = Names(transparent);
        // The stretch from the first to the last member, both counted. It equals the number of
        // members only if nothing stands between them: places 1, 2 and 3 give 3 - 1 + 1 = 3, while
        // 1, 3 and 5 give 5.
        int Run(params string[] members) => members.Max(m => names.IndexOf(m)) - members.Min(m => names.IndexOf(m)) + 1;
        Assert.Equal(3, Run("dirt 1", "dirt 2", "dirt 3"));
        Assert.Equal(2, Run("metal 1", "metal 2"));
        Assert.True(names.IndexOf("dirt 3") < names.IndexOf("dirt 1"), "back to front within a look");
        // Copies of one look match although they are separate objects; another alpha (0.4 against
        // 1) or another pool's material sets them apart.
        Assert.True(transparent[names.IndexOf("dirt 1")].Material.LooksLike(transparent[names.IndexOf("dirt 3")].Material));
        Assert.False(transparent[names.IndexOf("dirt 1")].Material.LooksLike(transparent[names.IndexOf("dirt fading")].Material));
        Assert.False(transparent[names.IndexOf("dirt 1")].Material.LooksLike(transparent[names.IndexOf("metal 1")].Material));
    }

    [Fact]
    public void MaterialAccessCopiesSharedMaterialOnce()
    {
        using var g = new TestGame();
        var shared = new Material("shared") { color = Color.red };
        var a = Box("a", Vector3.Zero, mat: shared);
        var b = Box("b", Vector3.One, mat: shared);
        // The first read of material gives this renderer its own copy, so the blue reaches neither
        // b nor the shared material.
        a.material.color = Color.blue;
        Assert.Equal(Color.red, b.sharedMaterial!.color);
        Assert.Equal(Color.red, shared.color);
        // Later reads must return that same copy; a new one each time would lose the changes
        // already made.
        Assert.Same(a.material, a.material);
        // FinalColor takes in the tint as well as the colour: opaque blue under a tint of alpha
        // 0.5 comes out at 0.5. A property name the material does not know throws instead of being
        // ignored.
        a.material.SetColor("_TintColor", new Color(1, 1, 1, 0.5f));
        Assert.Equal(0.5f, a.material.FinalColor.a, 4);
        Assert.Throws<ArgumentException>(() => a.material.SetColor("_Nope", Color.white));
    }

    [Fact]
    public void TemplatesCopyRendererConfiguration()
    {
        using var g = new TestGame();
        var mat = new Material("m") { color = Color.green };
        var template = GameObject.CreateTemplate("t");
        Primitives.AddMesh(template, Primitives.Sphere, mat);
        var ps = template.AddComponent<ParticleSystem>();
        ps.startLifetime = 3f;
        // Mesh and material are carried over by reference, so the copy shares them with the
        // template, while the lifetime set on the template's component arrives as a value.
        var copy = EngineObject.Instantiate(template);
        Assert.Same(Primitives.Sphere, copy.GetComponent<MeshFilter>()!.mesh);
        Assert.Same(mat, copy.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Equal(3f, copy.GetComponent<ParticleSystem>()!.startLifetime);
        // The copy must also be known to the render world, which lists the renderers it can draw.
        Assert.Contains(copy.GetComponent<MeshRenderer>()!, RenderWorld.Of(g.Rt).Renderers);
    }

    [Fact]
    public void LightsForACameraSkipDisabledAndOutOfViewAndPutTheSunFirst()
    {
        using var g = new TestGame();
        var cam = Cam();
        Light L(string n, LightType t, Vector3 pos, float intensity = 1f, float range = 10f)
        {
            var go = new GameObject(n); go.transform.position = pos;
            var l = go.AddComponent<Light>(); l.type = t; l.intensity = intensity; l.range = range;
            return l;
        }
        var near = L("near", LightType.Point, new Vector3(0, 0, 3));
        var farAway = L("far", LightType.Point, new Vector3(0, 0, 40));
        // Its light ends at z -25, still behind the camera, so nothing in view can be lit by it.
        var behind = L("behind out of reach", LightType.Point, new Vector3(0, 0, -30), range: 5f);
        var off = L("off", LightType.Point, new Vector3(0, 0, 2)); off.enabled = false;
        var dark = L("zero", LightType.Point, new Vector3(0, 0, 2), intensity: 0f);
        // Neither its place high above the view nor its lower intensity counts against it: a
        // directional light reaches everywhere, so it is kept and put first.
        var sun = L("sun", LightType.Directional, new Vector3(0, 100, 0), intensity: 0.5f);
        var picked = new List<Light>();
        RenderWorld.Of(g.Rt).SelectLights(cam, picked, 8);
        Assert.Equal(new[] { sun, near, farAway }, picked);
        // The sun uses up one of the two places, which leaves one for the nearer point light. The
        // list is refilled, not extended.
        RenderWorld.Of(g.Rt).SelectLights(cam, picked, 2);
        Assert.Equal(new[] { sun, near }, picked);
        _ = behind; _ = dark;
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(10f, 0f)]
    [InlineData(12f, 0f)]
    public void PointLightFadesToNothingAtItsRange(float distance, float expected)
    {
        using var g = new TestGame();
        var l = new GameObject("l").AddComponent<Light>();
        l.range = 10f;
        Assert.Equal(expected, l.Attenuation(distance), 4);
        // The rows cover only the source and the range and beyond; this adds that the light falls
        // off in between.
        Assert.True(l.Attenuation(3f) > l.Attenuation(6f));
    }

    [Theory]
    [InlineData(FogMode.Linear, 10f, 30f, 0.05f, 5f, 0f)]
    [InlineData(FogMode.Linear, 10f, 30f, 0.05f, 20f, 0.5f)]
    [InlineData(FogMode.Linear, 10f, 30f, 0.05f, 50f, 1f)]
    [InlineData(FogMode.Exponential, 0f, 0f, 0.1f, 10f, 0.63212f)]
    [InlineData(FogMode.ExponentialSquared, 0f, 0f, 0.1f, 10f, 0.63212f)]
    public void FogAmountFollowsItsMode(FogMode mode, float start, float end, float density, float distance, float expected)
    {
        var s = new RenderSettingsData { fog = true, fogMode = mode, fogStartDistance = start, fogEndDistance = end, fogDensity = density };
        // Linear is (distance - start) / (end - start) held to 0..1: 20 m gives 10 / 20 = 0.5, and
        // 50 m gives 2, cut to 1. Exponential is 1 - e^-(density · distance) = 1 - e^-1 = 0.632;
        // the squared mode squares the product, which is 1 here, and so gives the same.
        Assert.Equal(expected, s.FogAmount(distance), 3);
        s.fog = false;
        Assert.Equal(0f, s.FogAmount(distance));
    }

    [Fact]
    public void RenderSettingsResetWhenTheSceneChanges()
    {
        using var g = new TestGame();
        // Fog is switched on by the scene's own setup, so finding it on after the load shows that
        // the reset runs before the setup and does not wipe it.
        g.Rt.Scenes.Register("a", 1, _ => RenderSettings.fog = true);
        g.Rt.Scenes.Register("b", 2, _ => { });
        g.Rt.Scenes.LoadSceneNow("a");
        Assert.True(RenderSettings.fog);
        RenderSettings.underwaterTint = new Color(0, 0.3f, 0.4f, 0.5f);
        // Scene b sets nothing, so what is read afterwards are the defaults; the tint set from
        // outside any scene setup is gone as well.
        g.Rt.Scenes.LoadSceneNow("b");
        Assert.False(RenderSettings.fog);
        Assert.Equal(Color.clear, RenderSettings.underwaterTint);
    }
}

/// <summary>
/// Checks placement through the transformed corners of the quad, so that rotation, scale and offset
/// are tested together.
/// </summary>
public class DecalTests
{
    /// <summary>
    /// Straight up and straight down are the delicate rows: a rotation built with world up as its
    /// helper axis has no sideways direction there.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -1f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.6f, 0.8f, 0f)]
    public void DecalFacesOutOfItsSurfaceJustAboveIt(float nx, float ny, float nz)
    {
        using var g = new TestGame();
        var normal = Vector3.Normalize(new Vector3(nx, ny, nz));
        var point = new Vector3(2, 1, 3);
        var d = Decal.Create(Decal.CreateMaterial(ProceduralTextures.BulletHole(16)), point, normal, 0.3f, spinDegrees: 40f);
        var mesh = Primitives.Quad;
        var t = d.transform;
        var a = t.TransformPoint(mesh.vertices[mesh.triangles[0]]);
        var b = t.TransformPoint(mesh.vertices[mesh.triangles[1]]);
        var c = t.TransformPoint(mesh.vertices[mesh.triangles[2]]);
        // Crossing two edges in index order gives the side the winding faces. A quad with its back
        // to the room would give a dot product near -1. The 40° spin turns about the normal and
        // must not tilt it.
        var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        Assert.True(Vector3.Dot(face, normal) > 0.999f, "the decal's front faces along the normal");
        // Signed along the normal, so a decal sunk into the surface would come out negative.
        float height = Vector3.Dot(t.position - point, normal);
        Assert.Equal(Decal.SurfaceOffset, height, 4);
        // Vertices 0 and 1 share an edge, so their distance is the decal's size; across the
        // diagonal it would be 0.42.
        Assert.Equal(0.3f, Vector3.Distance(t.TransformPoint(mesh.vertices[0]), t.TransformPoint(mesh.vertices[1])), 3);
        Assert.True(d.GetComponent<MeshRenderer>()!.sharedMaterial!.IsTransparent);
    }
}

using System.Numerics;
using Strikeline.Platform.Tests.Core;

namespace Strikeline.Platform.Tests.Rendering;

public class ShadowTargetsTests
{
    // each step: "on"/"off" (a frame with shadows, overlap on or off), "-" (a frame drawn without shadows),
    // "clear" (the maps were made anew); expected: draw/read of each frame with shadows
    [Theory]
    [InlineData("on on on on", "0/0 1/0 0/1 1/0")]
    [InlineData("off off off", "0/0 0/0 0/0")]
    [InlineData("on on - on on", "0/0 1/0 0/0 1/0")]   // a frame without shadows: the older map is stale
    [InlineData("off on on", "0/0 1/0 0/1")]           // turned on: the map drawn just before is read
    [InlineData("on on off on", "0/0 1/0 0/0 1/0")]
    [InlineData("on on clear on", "0/0 1/0 0/0")]      // made anew: nothing drawn before to read
    public void A_frame_reads_the_map_drawn_the_frame_before_only_when_there_is_one(string steps, string expected)
    {
        var targets = new ShadowTargets();
        var got = new List<string>();
        long frame = 0;
        foreach (var step in steps.Split(' '))
        {
            if (step == "clear") { targets.Clear(); continue; }
            frame++;
            if (step == "-") continue;
            var (draw, read) = targets.Begin(frame, overlap: step == "on");
            targets.Drawn(draw, frame, Matrix4x4.CreateTranslation(frame, 0, 0));
            got.Add($"{draw}/{read}");
            // the light's view read is the one the read map was drawn with
            Assert.Equal(read == draw ? frame : frame - 1, targets.LightViewProjection(read).Translation.X);
        }
        Assert.Equal(expected, string.Join(' ', got));
    }
}

public class StaticShadowCacheTests
{
    private static readonly Vector3 Down = -Vector3.UnitY;

    private static Matrix4x4 View(Vector3 sun, Vector3 eye, ShadowQuality q = ShadowQuality.Low)
        => ShadowMapping.LightView(sun, eye, Vector3.UnitZ, ShadowMapping.HalfSize(q), ShadowMapping.Resolution(q), ShadowMapping.StaticSnapTexels(q));

    [Theory]
    [InlineData("nothing", false)]
    [InlineData("eye moves 1 m", false)]       // within the view's 4 m step
    [InlineData("eye jumps 1.5 m", false)]
    [InlineData("eye moves 6 m", true)]
    [InlineData("sun turns", true)]
    [InlineData("quality high", true)]
    [InlineData("static wall added", true)]
    [InlineData("static wall removed", true)]
    [InlineData("crate added", false)]         // what is not static is drawn over the kept map every frame
    public void The_kept_map_is_drawn_again_only_when_the_view_quality_or_static_geometry_changes(string change, bool redraw)
    {
        using var g = new TestGame();
        var world = RenderWorld.Of(g.Rt);
        MeshRenderer Box(string name, bool isStatic)
        {
            var go = new GameObject(name);
            var r = Primitives.AddMesh(go, Primitives.Cube, new Material(name));
            r.enabled = false;
            r.isStatic = isStatic;
            return r;
        }
        var kept = Box("kept", isStatic: true);
        kept.enabled = true;
        var eye = new Vector3(0, 0, -18);   // the light's view centre is on a step's middle here
        var cache = new StaticShadowCache();
        Assert.True(cache.NeedsRedraw(View(Down, eye), ShadowQuality.Low, world.StaticVersion));

        var sun = Down; var q = ShadowQuality.Low;
        switch (change)
        {
            case "eye moves 1 m": eye.X += 1f; break;
            case "eye jumps 1.5 m": eye.Y += 1.5f; break;
            case "eye moves 6 m": eye.Z += 6f; break;
            case "sun turns": sun = Vector3.Normalize(new Vector3(0.2f, -1f, 0f)); break;
            case "quality high": q = ShadowQuality.High; break;
            case "static wall added": Box("wall", isStatic: true).enabled = true; break;
            case "static wall removed": kept.enabled = false; break;
            case "crate added": Box("crate", isStatic: false).enabled = true; break;
        }
        Assert.Equal(redraw, cache.NeedsRedraw(View(sun, eye, q), q, world.StaticVersion));
        // once drawn it is kept
        Assert.False(cache.NeedsRedraw(View(sun, eye, q), q, world.StaticVersion));
        cache.Clear();
        Assert.True(cache.NeedsRedraw(View(sun, eye, q), q, world.StaticVersion));
    }
}

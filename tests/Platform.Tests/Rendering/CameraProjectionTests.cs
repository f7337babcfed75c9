/*
 * Checks that a camera maps between world, viewport and screen points consistently, that cameras
 * are picked and ordered correctly, and that the conversion to OpenGL space keeps triangles facing
 * the right way. Each test opens a TestGame before it creates objects and holds it until the test
 * ends. Viewport x and y run from 0 to 1 from the bottom left, and z is the depth in front of the
 * camera. The expected numbers rest on the 1280 by 720 screen the test game starts with.
 */
using System.Numerics;
using Strikeline.Platform.Tests.Core;

namespace Strikeline.Platform.Tests.Rendering;

public class CameraProjectionTests
{
    /// <summary>
    /// The tag makes the camera a candidate for Camera.main, which the main camera test relies on.
    /// Depth is left at its default.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f)
    {
        var go = new GameObject("cam") { tag = Camera.MainCameraTag };
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        return cam;
    }

    // camera at the origin: +X is right, +Y up, +Z forward (left-handed)
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, 0.5f, 10f)]
    [InlineData(1f, 0f, 10f, 0.5f + 0.5f * 1f / (10f * 0.57735f * 1280f / 720f), 0.5f, 10f)]
    [InlineData(0f, 2f, 5f, 0.5f, 0.5f + 0.5f * 2f / (5f * 0.57735f), 5f)]
    [InlineData(0f, 0f, -4f, 0.5f, 0.5f, -4f)]
    public void WorldToViewportFromTheOrigin(float x, float y, float z, float vx, float vy, float vz)
    {
        using var g = new TestGame();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // 0.57735 is tan 30°, for half of the 60° vertical field of view. At depth 10 the half
        // width is 10 * 0.57735 * 1280 / 720 = 10.26, so x = 1 lands at 0.5 + 0.5 / 10.26 = 0.549.
        // The row at z = -4 shows that depth keeps its sign behind the camera.
        var v = cam.WorldToViewportPoint(new Vector3(x, y, z));
        Assert.Equal(vx, v.X, 3);
        Assert.Equal(vy, v.Y, 3);
        Assert.Equal(vz, v.Z, 3);
    }

    [Fact]
    public void TurnedCameraSeesWhatItFaces()
    {
        using var g = new TestGame();
        // yaw +90: forward is +X and right is −Z
        var cam = MakeCamera(new Vector3(1, 2, 3), new Vector3(0, 90, 0));
        var ahead = cam.WorldToViewportPoint(new Vector3(11, 2, 3));
        Assert.Equal(0.5f, ahead.X, 3); Assert.Equal(0.5f, ahead.Y, 3); Assert.Equal(10f, ahead.Z, 3);
        // The point is 3 to the right at depth 10, so X comes to about 0.5 + 0.5 * 3 / 10.26 =
        // 0.646.
        Assert.True(cam.WorldToViewportPoint(new Vector3(11, 2, 0)).X > 0.5f, "a point towards −Z is on the right");
        // pitch down 30: a point below the horizon ahead is centred
        var down = MakeCamera(Vector3.Zero, new Vector3(30, 0, 0));
        // A positive X angle pitches down, so forward is (0, -0.5, 0.866). The point lies 7 along
        // it, and being on the axis its distance equals its depth.
        var p = new Vector3(0, -MathF.Sin(30 * Mathf.Deg2Rad), MathF.Cos(30 * Mathf.Deg2Rad)) * 7f;
        var v = down.WorldToViewportPoint(p);
        Assert.Equal(0.5f, v.X, 3); Assert.Equal(0.5f, v.Y, 3); Assert.Equal(7f, v.Z, 3);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.1f, 0.9f)]
    [InlineData(0.95f, 0.05f)]
    public void RaysThroughViewportPointsProjectBackToThem(float vx, float vy)
    {
        using var g = new TestGame();
        var cam = MakeCamera(new Vector3(-3, 1.5f, 2), new Vector3(-10, 35, 0), 70f);
        var ray = cam.ViewportPointToRay(new Vector3(vx, vy, 0));
        // Points along one ray share their viewport x and y, so the distance of 25 only has to put
        // the point in front of the camera.
        var back = cam.WorldToViewportPoint(ray.GetPoint(25f));
        Assert.Equal(vx, back.X, 3);
        Assert.Equal(vy, back.Y, 3);
        // the ray starts on the near plane
        Assert.Equal(cam.nearClipPlane, cam.WorldToViewportPoint(ray.origin).Z, 3);
        // screen pixels and viewport agree (y from the bottom)
        var s = cam.WorldToScreenPoint(ray.GetPoint(10f));
        Assert.Equal(vx * Screen.width, s.X, 1);
        Assert.Equal(vy * Screen.height, s.Y, 1);
        var r2 = cam.ScreenPointToRay(new Vector3(vx * Screen.width, vy * Screen.height, 0));
        Assert.True(Vector3.Distance(ray.direction, r2.direction) < 1e-4f);
        // The z passed here is depth along the camera's forward axis, not distance along the ray.
        // For an off-centre point the two differ, and 6 comes back only if both calls use depth.
        var w = cam.ViewportToWorldPoint(new Vector3(vx, vy, 6f));
        Assert.Equal(6f, cam.WorldToViewportPoint(w).Z, 3);
    }

    [Fact]
    public void ProjectionFollowsTheScreenAspect()
    {
        using var g = new TestGame();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var wide = cam.WorldToViewportPoint(new Vector3(1, 1, 10));
        // The same camera must pick up the new size. The vertical field of view is fixed, so Y
        // holds while X moves from about 0.549 to 0.5 + 0.5 / 5.77 = 0.587.
        RenderWorld.Of(g.Rt).SetScreen(800, 800, false);
        var square = cam.WorldToViewportPoint(new Vector3(1, 1, 10));
        Assert.Equal(wide.Y, square.Y, 4);
        Assert.True(square.X > wide.X, "a narrower screen puts the same point further right");
        // the matrix form agrees with the direct form
        var clip = Vector4.Transform(new Vector4(Vector3.Transform(new Vector3(1, 1, 10), cam.worldToCameraMatrix), 1), cam.projectionMatrix);
        // Dividing by W gives -1 to 1 across the screen, and half of that plus 0.5 gives the
        // viewport's 0 to 1.
        Assert.Equal(square.X, clip.X / clip.W * 0.5f + 0.5f, 4);
        float depth = clip.Z / clip.W;
        Assert.InRange(depth, 0f, 1f);
    }

    [Fact]
    public void MainCameraIsTheEnabledTaggedOneAndCamerasDrawByDepth()
    {
        using var g = new TestGame();
        Assert.Null(Camera.main);
        // This camera has no main tag, so it must not become Camera.main even when it is the only
        // one enabled.
        var weapon = new GameObject("weapon").AddComponent<Camera>();
        weapon.depth = 1;
        var main = MakeCamera(Vector3.Zero, Vector3.Zero);
        Assert.Same(main, Camera.main);
        // Lower depth comes first: main's untouched depth sorts before 1, and raising it to 5
        // below swaps the two.
        Assert.Equal(new[] { main, weapon }, Camera.allCameras);
        main.depth = 5;
        Assert.Equal(new[] { weapon, main }, Camera.allCameras);
        main.enabled = false;
        Assert.Null(Camera.main);
        Assert.Equal(new[] { weapon }, Camera.allCameras);
        main.enabled = true;
        // The component is enabled again here, so the null that follows comes from the inactive
        // object alone.
        main.gameObject.SetActive(false);
        Assert.Null(Camera.main);
    }

    [Fact]
    public void GlConversionMirrorsDepthAndReversesWinding()
    {
        using var g = new TestGame();
        var cam = MakeCamera(new Vector3(2, 1, -5), new Vector3(0, 30, 0));
        var view = RenderSpace.GlView(cam.worldToCameraMatrix);
        var ahead = cam.transform.position + cam.transform.forward * 8f;
        var eye = Vector3.Transform(ahead, view);
        Assert.Equal(-8f, eye.Z, 3); // OpenGL looks down −Z
        Assert.True(Vector3.Transform(ahead + cam.transform.right, view).X > 0.9f, "right stays right");
        // World up serves as the camera's up only because this camera has yaw and no pitch.
        Assert.True(Vector3.Transform(ahead + Vector3.UnitY, view).Y > 0.9f, "up stays up");

        // a triangle facing the camera (clockwise in engine space) comes out counter-clockwise on the GL screen
        var m = Primitives.Quad; // front faces −Z
        var quad = new GameObject("q");
        quad.transform.position = ahead;
        quad.transform.rotation = cam.transform.rotation; // its front faces the camera
        var tris = m.triangles;
        var gl = new ushort[tris.Length];
        RenderSpace.GlTriangles(tris, gl);
        for (int t = 0; t < gl.Length; t += 3)
        {
            Vector2 P(int i)
            {
                var e = Vector3.Transform(quad.transform.TransformPoint(m.vertices[i]), view);
                return new Vector2(e.X / -e.Z, e.Y / -e.Z); // perspective divide, GL screen (x right, y up)
            }
            var a = P(gl[t]); var b = P(gl[t + 1]); var c = P(gl[t + 2]);
            // This is twice the signed area, positive for counter-clockwise order when y points
            // up. For example (0,0), (1,0), (0,1) gives 1 * 1 - 0 * 0 = 1.
            float signedArea = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(signedArea > 0f, "counter-clockwise (front) on the GL screen");
        }
    }
}

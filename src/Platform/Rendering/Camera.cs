using System.Numerics;

namespace Strikeline.Platform;

/// <summary>What a camera clears before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Clears colour (to the sky colour) and depth.</summary>
    Skybox = 1,
    /// <summary>Clears colour (to <see cref="Camera.backgroundColor"/>) and depth.</summary>
    SolidColor = 2,
    /// <summary>Clears depth only: draws over the cameras before it (the weapon camera).</summary>
    Depth = 3,
    /// <summary>Clears nothing.</summary>
    Nothing = 4,
}

/// <summary>
/// A view into the scene from its object's placement, looking along its forward (+Z) axis. Cameras draw in order of
/// <see cref="depth"/> (lower first); each draws the renderers whose layer is in its <see cref="cullingMask"/>.
/// The main camera is the enabled camera tagged "MainCamera".
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees (used clamped to 1..179).</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Drawing order among cameras: lower depth draws first.</summary>
    public float depth;
    /// <summary>Bit per layer (1 &lt;&lt; layer) of what this camera draws; -1 draws everything.</summary>
    public int cullingMask = -1;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f, 1f);

    /// <summary>The field of view actually used (clamped to 1..179 degrees).</summary>
    public float EffectiveFieldOfView => Mathf.Clamp(float.IsFinite(fieldOfView) ? fieldOfView : 60f, 1f, 179f);

    private RenderWorld? world;

    protected internal override void OnEnable() { world = RenderWorld.Of(Runtime.Current); world.Add(this); }
    protected internal override void OnDisable() { world?.Remove(this); }

    /// <summary>The enabled camera tagged "MainCamera" (the first enabled), or null.</summary>
    public static Camera? main => Runtime.HasCurrent ? RenderWorld.Of(Runtime.Current).MainCamera : null;

    /// <summary>Every enabled camera, in drawing order.</summary>
    public static IReadOnlyList<Camera> allCameras => RenderWorld.Of(Runtime.Current).CamerasInOrder;

    /// <summary>Cameras draw to the whole screen.</summary>
    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;
    public float aspect => (float)pixelWidth / pixelHeight;

    // ---------------------------------------------------------------- matrices (engine space: left-handed, +Z forward)

    /// <summary>World to camera space: x right, y up, z forward (distance in front of the camera).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var m = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>Left-handed perspective projection: camera space to clip space, depth 0 at the near plane, 1 at the far plane.</summary>
    public Matrix4x4 projectionMatrix => Projection.PerspectiveLH(EffectiveFieldOfView, aspect, nearClipPlane, farClipPlane);

    /// <summary>World point to viewport: x, y in 0..1 from the bottom left, z the distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var c = Vector3.Transform(position, worldToCameraMatrix);
        return Projection.CameraToViewport(c, EffectiveFieldOfView, aspect);
    }

    /// <summary>World point to screen pixels: x from the left, y from the bottom, z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var v = WorldToViewportPoint(position);
        return ViewportToScreenPoint(v);
    }

    public Vector3 ViewportToScreenPoint(Vector3 v)
        => new(v.X * pixelWidth, v.Y * pixelHeight, v.Z);

    public Vector3 ScreenToViewportPoint(Vector3 s)
        => new(s.X / pixelWidth, s.Y / pixelHeight, s.Z);

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        var dir = Projection.ViewportToCameraDirection(v.X, v.Y, EffectiveFieldOfView, aspect);
        return transform.position + Vector3.Transform(dir * v.Z, transform.rotation);
    }

    /// <summary>A ray from the near plane through viewport point (x, y).</summary>
    public Ray ViewportPointToRay(Vector3 v)
    {
        var local = Projection.ViewportToCameraDirection(v.X, v.Y, EffectiveFieldOfView, aspect); // z == 1
        var rot = transform.rotation;
        var dir = Vector3.Transform(local, rot);
        var origin = transform.position + dir * nearClipPlane;
        return new Ray(origin, dir);
    }

    /// <summary>A ray from the near plane through screen pixel (x, y) (y from the bottom).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>Whether a world-space sphere is at least partly inside this camera's view volume.</summary>
    public bool IsVisible(Vector3 center, float radius)
    {
        var c = Vector3.Transform(center, worldToCameraMatrix);
        return Projection.SphereInFrustum(c, radius, EffectiveFieldOfView, aspect, nearClipPlane, farClipPlane);
    }

    /// <summary>Whether this camera draws objects on <paramref name="layer"/>.</summary>
    public bool DrawsLayer(int layer) => (cullingMask & (1 << layer)) != 0;
}

/// <summary>Perspective maths shared by cameras, culling and the drawing backend.</summary>
public static class Projection
{
    public static Matrix4x4 PerspectiveLH(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * Mathf.Deg2Rad * 0.5f);
        float q = far / (far - near);
        // row-vector convention: clip = (x, y, z, 1) * M
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, q, 1,
            0, 0, -near * q, 0);
    }

    /// <summary>Camera-space point to viewport (x, y in 0..1, z = camera-space depth).</summary>
    public static Vector3 CameraToViewport(Vector3 c, float fovYDegrees, float aspect)
    {
        float tanV = MathF.Tan(fovYDegrees * Mathf.Deg2Rad * 0.5f);
        float tanH = tanV * aspect;
        float z = c.Z;
        // Points exactly in the camera plane have no projection; keep them finite.
        float w = MathF.Abs(z) < 1e-6f ? (z < 0 ? -1e-6f : 1e-6f) : z;
        float nx = c.X / (w * tanH), ny = c.Y / (w * tanV);
        return new Vector3(nx * 0.5f + 0.5f, ny * 0.5f + 0.5f, z);
    }

    /// <summary>Camera-space direction (z = 1) through a viewport point.</summary>
    public static Vector3 ViewportToCameraDirection(float vx, float vy, float fovYDegrees, float aspect)
    {
        float tanV = MathF.Tan(fovYDegrees * Mathf.Deg2Rad * 0.5f);
        float tanH = tanV * aspect;
        return new Vector3((vx * 2f - 1f) * tanH, (vy * 2f - 1f) * tanV, 1f);
    }

    /// <summary>Sphere (camera-space centre) against the view volume's six planes.</summary>
    public static bool SphereInFrustum(Vector3 c, float r, float fovYDegrees, float aspect, float near, float far)
    {
        if (c.Z + r < near || c.Z - r > far) return false;
        float tanV = MathF.Tan(fovYDegrees * Mathf.Deg2Rad * 0.5f);
        float tanH = tanV * aspect;
        // side planes through the eye: normal (±1, 0, -tanH) / len, inside when dot <= r
        float invH = 1f / MathF.Sqrt(1f + tanH * tanH), invV = 1f / MathF.Sqrt(1f + tanV * tanV);
        if ((c.X - c.Z * tanH) * invH > r) return false;
        if ((-c.X - c.Z * tanH) * invH > r) return false;
        if ((c.Y - c.Z * tanV) * invV > r) return false;
        if ((-c.Y - c.Z * tanV) * invV > r) return false;
        return true;
    }
}

/// <summary>The drawing surface's size in pixels (set by the window; 1280×720 headless).</summary>
public static class Screen
{
    public static int width => Runtime.HasCurrent ? RenderWorld.Of(Runtime.Current).ScreenWidth : 1280;
    public static int height => Runtime.HasCurrent ? RenderWorld.Of(Runtime.Current).ScreenHeight : 720;
    public static bool fullScreen => Runtime.HasCurrent && RenderWorld.Of(Runtime.Current).Fullscreen;
}

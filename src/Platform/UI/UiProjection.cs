using System.Numerics;

namespace Strikeline.Platform;

/// <summary>Placing UI over world points: markers, name tags, hit indicators.</summary>
public static class UiProjection
{
    /// <summary>A world point as the camera sees it: x, y in 0..1 from the bottom left, z the distance in front (negative behind).</summary>
    public static Vector3 WorldToViewport(Camera camera, Vector3 world) => camera.WorldToViewportPoint(world);

    /// <summary>
    /// The anchored position (on a canvas, for an element anchored at its bottom left) of a world point; false when the
    /// point is behind the camera (the position is then meaningless and the marker should hide).
    /// </summary>
    public static bool WorldToCanvas(Camera camera, Canvas canvas, Vector3 world, out Vector2 anchoredPosition)
    {
        var v = camera.WorldToViewportPoint(world);
        var ui = UiSystem.Of(Runtime.Current);
        anchoredPosition = canvas.ViewportToCanvas(new Vector2(v.X, v.Y), ui.ScreenWidth, ui.ScreenHeight);
        return v.Z > 0f;
    }

    /// <summary>A world point in screen pixels with y down (as pointers and UI rectangles are); false behind the camera.</summary>
    public static bool WorldToScreen(Camera camera, Vector3 world, out Vector2 screen)
    {
        var v = camera.WorldToViewportPoint(world);
        var ui = UiSystem.Of(Runtime.Current);
        screen = new Vector2(v.X * ui.ScreenWidth, (1f - v.Y) * ui.ScreenHeight);
        return v.Z > 0f;
    }
}

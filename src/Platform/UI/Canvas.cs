using System.Numerics;

namespace Strikeline.Platform;

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>How <see cref="CanvasScaleMode.ScaleWithScreenSize"/> fits the reference resolution to a screen of another shape.</summary>
public enum ScreenMatchMode
{
    /// <summary>Between matching the width and the height, by <see cref="Canvas.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>
    /// The whole reference rectangle fits on screen (the smaller of the two ratios): the canvas is at least as wide and
    /// as high as the reference, so a layout made for the reference is never cut at a wide or a tall window.
    /// </summary>
    Expand,
}

/// <summary>
/// The root of a UI tree drawn over the screen. Its rectangle is the whole screen in canvas units: with
/// <see cref="CanvasScaleMode.ScaleWithScreenSize"/> a unit is scaled so the <see cref="referenceResolution"/> fits the
/// screen (matching width, height or between by <see cref="matchWidthOrHeight"/>, on a logarithmic scale).
/// Canvases draw in order of <see cref="sortingOrder"/>; within one, children draw after (over) their parents and
/// later siblings over earlier ones. Inactive objects are neither drawn nor hit.
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1280f, 720f);
    /// <summary>0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight = 0.5f;
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>Scale of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;
    public int sortingOrder;

    /// <summary>Pixels per canvas unit at the last layout.</summary>
    public float ScreenScale { get; internal set; } = 1f;
    internal int order;

    public static float ComputeScale(CanvasScaleMode mode, Vector2 reference, float match, float fixedFactor, int w, int h,
        ScreenMatchMode matchMode = ScreenMatchMode.MatchWidthOrHeight)
    {
        if (mode == CanvasScaleMode.ConstantPixelSize) return fixedFactor > 0f && float.IsFinite(fixedFactor) ? fixedFactor : 1f;
        if (reference.X <= 0f || reference.Y <= 0f || w <= 0 || h <= 0) return 1f;
        if (matchMode == ScreenMatchMode.Expand) return MathF.Min(w / reference.X, h / reference.Y);
        float lw = MathF.Log2(w / reference.X), lh = MathF.Log2(h / reference.Y);
        return MathF.Pow(2f, Mathf.Lerp(lw, lh, Mathf.Clamp01(match)));
    }

    protected internal override void OnEnable() => UiSystem.Of(Runtime.Current).AddCanvas(this);
    protected internal override void OnDisable() { if (Runtime.HasCurrent) UiSystem.Of(Runtime.Current).RemoveCanvas(this); }

    /// <summary>A screen point (pixels, y down) in canvas units (y up), for this canvas at its last layout.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen, int screenHeight) => new(screen.X / ScreenScale, (screenHeight - screen.Y) / ScreenScale);

    /// <summary>
    /// A viewport point (0..1 from the bottom left, as cameras project world points) as the anchored position of an
    /// element anchored at the bottom left of this canvas.
    /// </summary>
    public Vector2 ViewportToCanvas(Vector2 viewport, int screenWidth, int screenHeight)
        => new(viewport.X * screenWidth / ScreenScale, viewport.Y * screenHeight / ScreenScale);
}

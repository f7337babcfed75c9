using System.Numerics;

namespace Strikeline.Platform;

/// <summary>
/// The placement of a UI element inside its parent's rectangle. Coordinates are canvas units, x right and y up
/// from the bottom left. The anchors are fractions of the parent's rectangle; the element's size is the distance
/// between its anchors plus <see cref="sizeDelta"/>, and its <see cref="pivot"/> sits at the anchors' reference point
/// (interpolated by the pivot) plus <see cref="anchoredPosition"/>. The object's transform scale (x, y) scales the
/// element and its children about the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>Set by <see cref="KeepClear"/>: moved out from under the screen's reserved rectangles.</summary>
    internal bool keepClear;

    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    // Results of the last layout.
    internal Rect localRect;              // in the parent's frame, canvas units, y up
    internal Vector2 mapOrigin, mapScale = Vector2.One;  // this element's frame → canvas units
    internal Rect screenRectPx;           // pixels, y down
    internal float pixelScale = 1f;       // pixels per local unit (canvas scale × scales of the chain)
    internal int layoutFrame = -1;

    /// <summary>The element's rectangle relative to its pivot, in its own units (as the parent lays it out).</summary>
    public Rect rect => new(-pivot.X * localRect.width, -pivot.Y * localRect.height, localRect.width, localRect.height);

    /// <summary>Where the last layout put the element on screen, in pixels with y down.</summary>
    public Rect screenRect => screenRectPx;

    /// <summary>Pixels per unit of this element (for font sizes and outlines).</summary>
    public float PixelScale => pixelScale;

    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>Makes the element this size along one axis, keeping its anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSize();
        if (axis == Axis.Horizontal) sizeDelta.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else sizeDelta.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
    }

    /// <summary>Stretches the element over its whole parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero;
    }

    private Vector2 ParentSize()
    {
        var p = transform.parent?.gameObject.GetComponent<RectTransform>();
        return p != null ? p.localRect.size : Vector2.Zero;
    }

    /// <summary>Lays out within a parent rectangle (parent frame); returns the element's own rectangle.</summary>
    internal Rect Place(Rect parent)
    {
        var aMin = parent.min + parent.size * anchorMin;
        var aMax = parent.min + parent.size * anchorMax;
        var size = aMax - aMin + sizeDelta;
        var pivotPos = aMin + (aMax - aMin) * pivot + anchoredPosition;
        var min = pivotPos - size * pivot;
        localRect = new Rect(min, size);
        return localRect;
    }

    internal Vector2 PivotPoint => localRect.min + localRect.size * pivot;

    /// <summary>A point of this element's frame in canvas units.</summary>
    public Vector2 LocalToCanvas(Vector2 local) => mapOrigin + local * mapScale;
}

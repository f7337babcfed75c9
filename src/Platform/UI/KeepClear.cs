namespace Strikeline.Platform;

/// <summary>
/// Keeps its element (and what it holds) out from under what is drawn over the canvases at the screen's edges, such as
/// an ad banner (<see cref="UiSystem.Reserved"/>): where the element would lie under a reserved rectangle along the
/// bottom edge it is moved up just clear of it, along the top edge down. Elsewhere it stays where its layout puts it.
/// </summary>
public sealed class KeepClear : Behaviour
{
    protected internal override void OnEnable() { if (GetComponent<RectTransform>() is { } r) r.keepClear = true; }
    protected internal override void OnDisable() { if (GetComponent<RectTransform>() is { } r) r.keepClear = false; }
}

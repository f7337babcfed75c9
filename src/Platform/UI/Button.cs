namespace Strikeline.Platform;

/// <summary>Handlers called in the order they were added; one that throws is logged and the rest still run.</summary>
public sealed class UiEvent
{
    private readonly List<Action> handlers = new();
    public void AddListener(Action a) => handlers.Add(a);
    public void RemoveListener(Action a) => handlers.Remove(a);
    public void RemoveAllListeners() => handlers.Clear();
    public int ListenerCount => handlers.Count;

    public void Invoke()
    {
        if (handlers.Count == 0) return;
        if (handlers.Count == 1) { Call(handlers[0]); return; }
        // a copy, so a handler may add or remove handlers
        foreach (var h in handlers.ToArray()) Call(h);
    }

    private static void Call(Action h)
    {
        try { h(); }
        catch (Exception e)
        {
            if (Runtime.HasCurrent && Runtime.Current.RethrowHookExceptions) throw;
            Debug.LogException(e);
        }
    }
}

/// <summary>Tints a button's graphic shows in each state (multiplied with the graphic's own colour).</summary>
public record struct ColorBlock(Color normalColor, Color highlightedColor, Color pressedColor, Color disabledColor, float colorMultiplier = 1f)
{
    public static readonly ColorBlock defaultColorBlock = new(
        Color.white, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// A clickable element: a press and a release over it (the press made on it) call <see cref="onClick"/>. It shows the
/// hover and pressed looks by tinting <see cref="targetGraphic"/> (its own image by default) and, when set, by showing
/// a state's sprite instead of the image's own. A button that is not <see cref="interactable"/> still stops pointers but never clicks.
/// </summary>
public sealed class Button : Behaviour
{
    public UiEvent onClick = new();
    public bool interactable = true;
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    /// <summary>Sprites shown instead of the target image's own in these states (none: keep its sprite).</summary>
    public Sprite? highlightedSprite, pressedSprite, disabledSprite;

    internal bool hovered;
    internal int pressCount;
    /// <summary>The keyboard and gamepad focus is on this button (it then looks highlighted).</summary>
    public bool focused { get; internal set; }

    public SelectionState currentSelectionState =>
        !interactable ? SelectionState.Disabled
        : pressCount > 0 ? SelectionState.Pressed
        : hovered || focused ? SelectionState.Highlighted
        : SelectionState.Normal;

    public bool IsInteractable() => interactable && isActiveAndEnabled;

    public Graphic? Target => targetGraphic ? targetGraphic : GetComponent<Graphic>();

    internal Color StateTint => currentSelectionState switch
    {
        SelectionState.Highlighted => colors.highlightedColor,
        SelectionState.Pressed => colors.pressedColor,
        SelectionState.Disabled => colors.disabledColor,
        _ => colors.normalColor,
    } * colors.colorMultiplier;

    /// <summary>The sprite the target image shows in the current state, or null for its own.</summary>
    public Sprite? StateSprite => currentSelectionState switch
    {
        SelectionState.Highlighted => highlightedSprite,
        SelectionState.Pressed => pressedSprite,
        SelectionState.Disabled => disabledSprite,
        _ => null,
    };

    protected internal override void OnDisable() { hovered = false; pressCount = 0; focused = false; }
}

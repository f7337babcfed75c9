/*
 * Builds trees of UI objects from code and leaves their placing to the layout. The factory methods
 * build on one another: a button is a panel plus a label, and panels and labels both start as a
 * bare element made by Rect. They only store anchors, offsets and looks; screen rectangles come
 * from the next UiSystem.Layout, which draws siblings in child order, so creation order decides
 * what covers what. UiShowcase composes a sample panel this way, and UiCommands makes it available
 * from the console.
 */
using System.Numerics;

namespace Strikeline.Platform;

/// <summary>Shortcuts for building UI in code: a canvas, panels, labels, images and buttons with sensible defaults.</summary>
public static class UiFactory
{
    /// <summary>
    /// A higher sortingOrder draws in front; equal ones fall back to the order in which the
    /// canvases were added. The RectTransform gives layout a place to store the canvas's own size,
    /// which children read when they are sized by SetSizeWithCurrentAnchors.
    /// </summary>
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An element under a parent, anchored at one point (or stretched between two anchors).</summary>
    public static RectTransform Rect(string name, Component parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var r = go.AddComponent<RectTransform>();
        r.anchorMin = anchorMin; r.anchorMax = anchorMax; r.anchoredPosition = anchoredPosition; r.sizeDelta = sizeDelta;
        r.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return r;
    }

    /// <summary>
    /// Both anchors are the same point, so size is the element's real size whatever the parent's,
    /// and position runs from that point to the panel's centre.
    /// </summary>
    public static Image Panel(string name, Component parent, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var img = Rect(name, parent, anchor, anchor, position, size).gameObject.AddComponent<Image>();
        img.color = color;
        return img;
    }

    /// <summary>
    /// Stretched over the whole parent with no margins, so alignment alone places the text; callers
    /// inset it afterwards through offsetMin and offsetMax.
    /// </summary>
    public static Text Label(string name, Component parent, string text, int fontSize, TextAnchor alignment, Color color, bool shadow = false)
    {
        var r = Rect(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var t = r.gameObject.AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.alignment = alignment; t.color = color;
        if (shadow) r.gameObject.AddComponent<Shadow>().effectColor = new Color(0f, 0f, 0f, 0.8f);
        return t;
    }

    /// <summary>
    /// The image and the Button share one object and the text is its child, so a hit on either
    /// leads UiSystem.ButtonOf to this button.
    /// </summary>
    public static Button Button(string name, Component parent, Vector2 anchor, Vector2 position, Vector2 size, string text, Action? onClick = null)
    {
        var img = Panel(name, parent, anchor, position, size, new Color(0.16f, 0.2f, 0.26f, 0.92f));
        var b = img.gameObject.AddComponent<Button>();
        b.colors = new ColorBlock(Color.white, new Color(1.5f, 1.5f, 1.6f), new Color(0.6f, 0.6f, 0.6f), new Color(0.5f, 0.5f, 0.5f, 0.5f));
        if (onClick != null) b.onClick.AddListener(onClick);
        Label(name + " Text", img, text, 20, TextAnchor.MiddleCenter, Color.white);
        return b;
    }
}

/// <summary>
/// A small panel that shows what the canvas does: a title with a shadow, a filled health bar, a radial timer, and two
/// buttons with hover and pressed looks (one counts clicks, one is not interactable).
/// </summary>
public static class UiShowcase
{
    public static Canvas Create()
    {
        var canvas = UiFactory.Canvas("Showcase Canvas", 10);
        var panel = UiFactory.Panel("Panel", canvas, new Vector2(0f, 1f), new Vector2(20f, -20f), new Vector2(340f, 250f), new Color(0.05f, 0.07f, 0.1f, 0.72f));
        // With the pivot at the top left, (20, -20) places that corner rather than the centre: the
        // panel spans 20 to 360 across and 20 to 270 down from the canvas's top.
        panel.rectTransform.pivot = new Vector2(0f, 1f);
        var title = UiFactory.Label("Title", panel, "STRIKELINE", 30, TextAnchor.UpperCenter, new Color(1f, 0.85f, 0.4f), shadow: true);
        // Lowers only the top edge: sizeDelta.Y becomes -12 and anchoredPosition.Y -6, so the
        // bottom edge stays put.
        title.rectTransform.offsetMax = new Vector2(0f, -12f);

        var barBack = UiFactory.Panel("Health Back", panel, new Vector2(0.5f, 1f), new Vector2(0f, -75f), new Vector2(300f, 22f), new Color(0.2f, 0.05f, 0.05f, 0.9f));
        var bar = UiFactory.Panel("Health", barBack, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 22f), new Color(0.2f, 0.85f, 0.3f));
        // The fill and the "HEALTH 72" text are separate constants; change them together.
        bar.type = ImageType.Filled; bar.fillMethod = FillMethod.Horizontal; bar.fillAmount = 0.72f;
        UiFactory.Label("Health Text", barBack, "HEALTH 72", 16, TextAnchor.MiddleCenter, Color.white, shadow: true);

        var objective = UiFactory.Label("Objective", panel, "Objective: kill every enemy before the timer runs out.", 14, TextAnchor.UpperLeft, new Color(0.85f, 0.9f, 0.95f));
        objective.rectTransform.offsetMin = new Vector2(20f, 150f);
        objective.rectTransform.offsetMax = new Vector2(-100f, -95f);

        var timer = UiFactory.Panel("Timer", panel, new Vector2(1f, 0f), new Vector2(-50f, 50f), new Vector2(64f, 64f), new Color(1f, 0.55f, 0.15f, 0.95f));
        timer.type = ImageType.Filled; timer.fillMethod = FillMethod.Radial360; timer.fillOrigin = 2; timer.fillAmount = 0.65f;

        int clicks = 0;
        Text? counter = null;
        // The lambda captures the variable counter, not its present null, so it sees the label
        // assigned further down.
        var play = UiFactory.Button("Play", panel, new Vector2(0f, 0f), new Vector2(100f, 95f), new Vector2(160f, 44f), "PLAY", () => { if (counter != null) counter.text = $"clicks: {++clicks}"; });
        var shop = UiFactory.Button("Shop", panel, new Vector2(0f, 0f), new Vector2(100f, 40f), new Vector2(160f, 44f), "SHOP (locked)");
        // A press here still takes the pointer, but no button is recorded for it, so releasing
        // invokes nothing.
        shop.interactable = false;
        counter = UiFactory.Label("Counter", panel, "clicks: 0", 16, TextAnchor.LowerRight, new Color(0.8f, 0.9f, 1f));
        counter.rectTransform.offsetMin = new Vector2(0f, 8f);
        // Ends the text at x = 240 of the panel's 340, left of the timer, which starts at 258.
        counter.rectTransform.offsetMax = new Vector2(-100f, 0f);
        _ = play;
        return canvas;
    }
}

/// <summary>Console commands of the UI.</summary>
public static class UiCommands
{
    public static void Register(Runtime rt)
    {
        UiButtonCommands.Register(rt);
        rt.Commands.Register("ui_demo", "ui_demo", "adds the UI showcase panel (texts, fills, buttons) over the current scene", c =>
        {
            var canvas = UiShowcase.Create();
            c.Out.WriteLine($"UI showcase added ({canvas.name})");
        });
    }
}

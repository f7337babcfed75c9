/*
 * Tests the UI without a window: layout of anchored rectangles, mouse clicks on canvas buttons,
 * image fills, elements that keep clear of reserved strips, and the immediate-mode Gui layer.
 * Interactive tests build objects through UiFixture, write fake input into Dc.State, step the host
 * and then read the click list, DrawList or GuiCommands; layout tests can call Ui.Layout directly
 * instead. Input written between frames has no effect until the next Step. Positions are set in
 * canvas units with y up, but screenRect is checked in pixels with y down.
 */
using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.UI;

/// <summary>A headless game with a canvas and the device rig (no on-screen controls) to click with a fake mouse.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly GameHost Host = new();
    public readonly DeviceControls Dc = new(Strikeline.Platform.Tests.Input.TestRig.Create());
    public readonly Canvas Canvas;
    public UiSystem Ui => UiSystem.Of(Host.Runtime);

    /// <summary>
    /// Exceptions thrown in hooks are passed on, so they fail the test. The screen size goes into
    /// the device state for stepped frames; a test that calls Ui.Layout passes the width and height
    /// itself.
    /// </summary>
    public UiFixture(int w = 1280, int h = 720)
    {
        Host.Runtime.RethrowHookExceptions = true;
        Dc.Install(Host.Runtime, refreshEachFrame: true);
        Dc.Rig.Touch.Visible = false;
        Dc.State.ScreenWidth = w; Dc.State.ScreenHeight = h;
        var go = new GameObject("Canvas");
        go.AddComponent<RectTransform>();
        Canvas = go.AddComponent<Canvas>();
    }

    /// <summary>
    /// A null parent means the canvas, and a null pivot the centre. aMin and aMax are fractions of
    /// the parent, and size is added to the span between them: equal anchors make it the plain
    /// size, while anchors 0 to 1 with a size of -40 give an element 40 units narrower than its
    /// parent.
    /// </summary>
    public RectTransform Add(string name, Transform? parent, Vector2 aMin, Vector2 aMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent ?? Canvas.transform, false);
        var r = go.AddComponent<RectTransform>();
        r.anchorMin = aMin; r.anchorMax = aMax; r.anchoredPosition = pos; r.sizeDelta = size; r.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return r;
    }

    /// <summary>
    /// One anchor serves as both corners, so the size does not follow the parent. The handler
    /// appends the name to the caller's list, which shows which buttons were clicked and in what
    /// order.
    /// </summary>
    public (Button b, Image img) AddButton(string name, Transform? parent, Vector2 anchor, Vector2 size, List<string> clicks)
    {
        var r = Add(name, parent, anchor, anchor, Vector2.Zero, size);
        var img = r.gameObject.AddComponent<Image>();
        var b = r.gameObject.AddComponent<Button>();
        b.onClick.AddListener(() => clicks.Add(name));
        return (b, img);
    }

    /// <summary>
    /// Moves and presses in one frame and releases in the next, because a button clicks on release,
    /// over the element that was pressed.
    /// </summary>
    public void Click(Vector2 p)
    {
        Dc.State.MousePosition = p;
        Dc.State.SetMouse(MouseButton.Left, true);
        Host.Step();
        Dc.State.SetMouse(MouseButton.Left, false);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

public class UiLayoutTests
{
    /// <summary>
    /// The expected scale equals the square root of (w / 1280) × (h / 720): 1.5 at 1920x1080, and
    /// about 1.414 at 2560x720, where just the width doubles. At 1.5 the box is 300 wide with a
    /// margin of 15, so its left edge is 1920 - 15 - 300 = 1605, and the bar is 1920 - 2 × 30 =
    /// 1860 wide.
    /// </summary>
    [Theory]
    // screen, expected pixel rects of: a 200x100 box at the top-right corner with a 10-unit margin; a bar stretched
    // across the bottom with 20-unit side margins, 40 high
    [InlineData(1280, 720, 1.0f, 1070f, 10f, 200f, 100f, 20f, 680f, 1240f, 40f)]
    [InlineData(1920, 1080, 1.5f, 1605f, 15f, 300f, 150f, 30f, 1020f, 1860f, 60f)]
    [InlineData(2560, 720, 1.4142135f, 2263.0157f, 14.142136f, 282.8427f, 141.42136f, 28.284271f, 663.43146f, 2503.4314f, 56.568542f)]
    public void Anchored_rectangles_follow_the_screen_size(int w, int h, float scale,
        float bx, float by, float bw, float bh, float sx, float sy, float sw, float sh)
    {
        using var f = new UiFixture(w, h);
        var box = f.Add("box", null, Vector2.One, Vector2.One, new Vector2(-10f, -10f), new Vector2(200f, 100f), pivot: Vector2.One);
        var bar = f.Add("bar", null, Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(-40f, 40f), pivot: new Vector2(0.5f, 0f));
        f.Ui.Layout(w, h);
        Assert.Equal(scale, f.Canvas.ScreenScale, 4);
        AssertRect(new Rect(bx, by, bw, bh), box.screenRect);
        AssertRect(new Rect(sx, sy, sw, sh), bar.screenRect);
    }

    [Fact]
    public void Children_lay_out_in_their_parent_and_scale_about_its_pivot()
    {
        using var f = new UiFixture();
        f.Canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        var panel = f.Add("panel", null, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 200f));
        var child = f.Add("child", panel.transform, Vector2.Zero, Vector2.Zero, new Vector2(10f, 10f), new Vector2(50f, 20f), pivot: Vector2.Zero);
        f.Ui.Layout(1280, 720);
        // The panel covers x 440 to 840 and y 260 to 460. The child's offset counts up from the
        // panel's bottom-left corner, so its top is 460 - 10 - 20 = 430.
        AssertRect(new Rect(440f + 10f, 260f + 200f - 10f - 20f, 50f, 20f), child.screenRect);

        panel.transform.localScale = new Vector3(0.5f, 0.5f, 1f); // shrinks towards the panel's centre (640, 360)
        f.Ui.Layout(1280, 720);
        // The with expression replaces x, width and height, leaving y from the constructor. The
        // halved panel covers y 310 to 410; the child's offset halves to 5 and its height to 10,
        // so its top is 410 - 5 - 10 = 395.
        AssertRect(new Rect(540f, 260f + 50f + 100f - 15f, 200f, 100f) with { x = 640f - 100f + 5f, width = 25f, height = 10f }, child.screenRect);
        AssertRect(new Rect(540f, 310f, 200f, 100f), panel.screenRect);
    }

    [Fact]
    public void Offsets_and_sizes_keep_the_anchors()
    {
        using var f = new UiFixture();
        var r = f.Add("r", null, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // offsetMin moves the left and bottom edges, offsetMax the right and top ones. The top
        // offset of -40 therefore appears as y 40 on the screen, and the height is 720 - 20 - 40 =
        // 660.
        r.offsetMin = new Vector2(10f, 20f);
        r.offsetMax = new Vector2(-30f, -40f);
        f.Ui.Layout(1280, 720);
        AssertRect(new Rect(10f, 40f, 1280f - 40f, 720f - 60f), r.screenRect);
        // The anchors still span all 1280 units, so a width of 100 has to be reached by changing
        // the size and not the anchors.
        r.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 100f);
        f.Ui.Layout(1280, 720);
        Assert.Equal(100f, r.screenRect.width, 3);
        Assert.Equal(new Vector2(0f, 0f), r.anchorMin);
    }

    [Fact]
    public void Inactive_panels_and_disabled_graphics_are_not_drawn()
    {
        using var f = new UiFixture();
        var panel = f.Add("panel", null, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var bg = panel.gameObject.AddComponent<Image>();
        var label = f.Add("label", panel.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Text>();
        f.Host.Step();
        // The list is in drawing order, parent before child. Disabling the label removes that
        // graphic alone; deactivating the panel's object removes its background too.
        Assert.Equal(new Graphic[] { bg, label }, f.Ui.DrawList);
        label.enabled = false;
        f.Host.Step();
        Assert.Equal(new Graphic[] { bg }, f.Ui.DrawList);
        panel.gameObject.SetActive(false);
        f.Host.Step();
        Assert.Empty(f.Ui.DrawList);
    }

    [Fact]
    public void A_canvas_inside_a_canvas_is_drawn_once_within_its_parent()
    {
        using var f = new UiFixture();
        // The holder's bottom-left corner is 100 units in from the screen's, so its top is 720 -
        // 300 = 420. It is a child of one canvas and a canvas itself, and its image must still be
        // listed once.
        var holder = f.Add("holder", null, Vector2.Zero, Vector2.Zero, new Vector2(100f, 100f), new Vector2(200f, 200f), pivot: Vector2.Zero);
        holder.gameObject.AddComponent<Canvas>();
        var img = f.Add("img", holder.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Image>();
        f.Host.Step();
        Assert.Single(f.Ui.DrawList);
        AssertRect(new Rect(100f, 720f - 300f, 200f, 200f), img.rectTransform.screenRect);
    }

    [Fact]
    public void Text_is_placed_by_its_alignment()
    {
        // The rectangle leaves 160 by 80 of free space around the text: centring adds half of it
        // (100 + 80, 50 + 40), the lower right corner all of it.
        var r = new Rect(100f, 50f, 200f, 100f);
        var size = new Vector2(40f, 20f);
        Assert.Equal(new Vector2(100f, 50f), TextLayout.Place(r, size, TextAnchor.UpperLeft));
        Assert.Equal(new Vector2(180f, 90f), TextLayout.Place(r, size, TextAnchor.MiddleCenter));
        Assert.Equal(new Vector2(260f, 130f), TextLayout.Place(r, size, TextAnchor.LowerRight));
    }

    [Fact]
    public void Viewport_points_become_anchored_positions_on_the_canvas()
    {
        using var f = new UiFixture(1920, 1080);
        f.Ui.Layout(1920, 1080);
        // The scale is 1.5 here, so the canvas measures 1280 by 720 units. Viewport y 0.25 gives
        // 0.25 × 720 = 180, and the pixel (960, 540) divides by 1.5 to (640, 360).
        Assert.Equal(new Vector2(640f, 180f), f.Canvas.ViewportToCanvas(new Vector2(0.5f, 0.25f), 1920, 1080));
        Assert.Equal(new Vector2(640f, 360f), f.Canvas.ScreenToCanvas(new Vector2(960f, 540f), 1080));
    }

    [Fact]
    public void World_points_project_onto_the_canvas_and_points_behind_are_reported()
    {
        using var f = new UiFixture(1920, 1080);
        var cam = new GameObject("cam").AddComponent<Camera>();
        f.Ui.Layout(1920, 1080);
        // The new camera looks along +z from the origin, so a point straight ahead lands in the
        // middle of the canvas. A point further right and up gets a larger X and Y, and one behind
        // the camera makes the call return false.
        Assert.True(UiProjection.WorldToCanvas(cam, f.Canvas, new Vector3(0f, 0f, 10f), out var centre));
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.True(UiProjection.WorldToScreen(cam, new Vector3(0f, 0f, 10f), out var px));
        Assert.Equal(new Vector2(960f, 540f), px);
        Assert.True(UiProjection.WorldToCanvas(cam, f.Canvas, new Vector3(1f, 1f, 10f), out var upRight));
        Assert.True(upRight.X > 640f && upRight.Y > 360f);
        Assert.False(UiProjection.WorldToCanvas(cam, f.Canvas, new Vector3(0f, 0f, -10f), out _));
    }

    /// <summary>
    /// Compares to two decimals, since scaled sizes such as 282.8427 are rounded in float.
    /// FillTests uses it as well.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
        Assert.Equal(expected.width, actual.width, 2);
        Assert.Equal(expected.height, actual.height, 2);
    }
}

public class UiClickTests
{
    [Fact]
    public void A_click_goes_to_the_topmost_element_and_never_reaches_the_game()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        var (back, _) = f.AddButton("back", null, new Vector2(0.5f, 0.5f), new Vector2(300f, 300f), clicks);
        var (front, _) = f.AddButton("front", null, new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), clicks);
        f.Host.Step();

        // Both buttons cover the centre, and front was added later, so it lies on top. The press
        // and its release must both be kept from Fire.
        f.Dc.State.MousePosition = new Vector2(640f, 360f);
        f.Dc.State.SetMouse(MouseButton.Left, true);
        f.Host.Step();
        Assert.True(UiInput.PointerOverUi);
        Assert.True(UiInput.PointerConsumed);
        Assert.False(Controls.GetButton("Fire"));
        Assert.Equal(SelectionState.Pressed, front.currentSelectionState);
        f.Dc.State.SetMouse(MouseButton.Left, false);
        f.Host.Step();
        Assert.False(Controls.GetButtonUp("Fire"));

        // back spans x 490 to 790 and front 590 to 690, so x 520 hits back alone.
        f.Click(new Vector2(520f, 360f)); // only the back button is there
        f.Click(new Vector2(50f, 50f));   // nothing: the game fires
        Assert.Equal(new[] { "front", "back" }, clicks);
    }

    [Fact]
    public void The_game_gets_presses_outside_the_ui_and_keeps_them_when_the_pointer_moves_over_it()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        f.AddButton("b", null, new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), clicks);
        f.Host.Step();
        // The press starts outside the button and belongs to the game until release. Moving to the
        // centre neither takes Fire away nor makes the button click.
        f.Dc.State.MousePosition = new Vector2(50f, 50f);
        f.Dc.State.SetMouse(MouseButton.Left, true);
        f.Host.Step();
        Assert.True(Controls.GetButtonDown("Fire"));
        f.Dc.State.MousePosition = new Vector2(640f, 360f);
        f.Host.Step();
        Assert.True(Controls.GetButton("Fire"));
        f.Dc.State.SetMouse(MouseButton.Left, false);
        f.Host.Step();
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_press_dragged_off_the_button_does_not_click_and_a_label_child_passes_to_its_button()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        var (b, _) = f.AddButton("b", null, new Vector2(0.5f, 0.5f), new Vector2(200f, 100f), clicks);
        var label = f.Add("label", b.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Text>();
        // As a raycast target the label, which fills the button, is hit first; the click must
        // travel up to the button that holds it.
        label.raycastTarget = true;
        f.Host.Step();

        f.Dc.State.MousePosition = new Vector2(640f, 360f);
        f.Dc.State.SetMouse(MouseButton.Left, true);
        f.Host.Step();
        // The pointer leaves the pressed button before the release, so no click may follow.
        f.Dc.State.MousePosition = new Vector2(10f, 10f);
        f.Host.Step();
        f.Dc.State.SetMouse(MouseButton.Left, false);
        f.Host.Step();
        Assert.Empty(clicks);

        f.Click(new Vector2(640f, 360f));
        Assert.Equal(new[] { "b" }, clicks);
    }

    [Fact]
    public void Buttons_that_are_not_interactable_block_but_never_click_and_hidden_ones_are_not_hit()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        var (under, _) = f.AddButton("under", null, new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), clicks);
        var (over, img) = f.AddButton("over", null, new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), clicks);
        // over lies on top of under at the same place. While disabled it still stops the click
        // from reaching under; once its object is inactive, the same click goes through.
        over.interactable = false;
        f.Host.Step();
        f.Click(new Vector2(640f, 360f));
        Assert.Empty(clicks);
        Assert.Equal(SelectionState.Disabled, over.currentSelectionState);
        Assert.Equal(ColorBlock.defaultColorBlock.disabledColor, img.DrawColor);

        over.gameObject.SetActive(false);
        f.Click(new Vector2(640f, 360f));
        Assert.Equal(new[] { "under" }, clicks);
    }

    [Fact]
    public void Hover_shows_the_highlighted_look_only_while_the_cursor_is_free()
    {
        using var f = new UiFixture();
        var (b, img) = f.AddButton("b", null, new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), new List<string>());
        b.colors = b.colors with { highlightedColor = Color.red };
        f.Dc.State.MousePosition = new Vector2(640f, 360f);
        f.Host.Step();
        f.Host.Step();
        Assert.Equal(Color.red, img.DrawColor);
        // The mouse position stays over the button, so it is the lock alone that must end the
        // hover and the pointer's contact with the UI.
        Controls.CursorLocked = true;
        f.Host.Step();
        f.Host.Step();
        Assert.Equal(SelectionState.Normal, b.currentSelectionState);
        Assert.False(UiInput.PointerOverUi);
    }

    [Fact]
    public void Pressed_buttons_show_their_pressed_sprite_and_fall_back_to_the_image_sprite()
    {
        using var f = new UiFixture();
        var (b, img) = f.AddButton("b", null, new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), new List<string>());
        var tex = new Texture2D(8, 8);
        img.sprite = Sprite.Create(tex);
        // DrawSprite is what is shown at the moment: this sprite while the button is held, the
        // image's own sprite again after release.
        b.pressedSprite = Sprite.Create(tex, new Rect(0, 0, 4, 4), Vector2.Zero);
        f.Dc.State.MousePosition = new Vector2(640f, 360f);
        f.Dc.State.SetMouse(MouseButton.Left, true);
        f.Host.Step();
        f.Host.Step();
        Assert.Same(b.pressedSprite, img.DrawSprite);
        f.Dc.State.SetMouse(MouseButton.Left, false);
        f.Host.Step();
        Assert.Same(img.sprite, img.DrawSprite);
    }

    [Fact]
    public void Canvases_of_higher_sorting_order_are_hit_first()
    {
        using var f = new UiFixture();
        var clicks = new List<string>();
        var go = new GameObject("Top");
        var top = go.AddComponent<Canvas>();
        // low lies on the fixture's canvas, whose order is set to 1 below, so high on the canvas
        // of order 5 takes the click and low gets none.
        top.sortingOrder = 5;
        f.AddButton("low", null, new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), clicks);
        f.AddButton("high", go.transform, new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), clicks);
        f.Canvas.sortingOrder = 1;
        f.Host.Step();
        f.Click(new Vector2(640f, 360f));
        Assert.Equal(new[] { "high" }, clicks);
    }

    [Fact]
    public void A_throwing_click_handler_is_logged_and_the_next_handler_still_runs()
    {
        using var f = new UiFixture();
        // The fixture rethrows hook exceptions, which would fail this test at the throwing
        // handler. RemoveAllListeners also drops the recorder that AddButton attached, so clicks
        // can hold nothing but "second".
        f.Host.Runtime.RethrowHookExceptions = false;
        var clicks = new List<string>();
        var (b, _) = f.AddButton("b", null, new Vector2(0.5f, 0.5f), new Vector2(100f, 100f), clicks);
        b.onClick.RemoveAllListeners();
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.onClick.AddListener(() => clicks.Add("second"));
        f.Host.Step();
        f.Click(new Vector2(640f, 360f));
        Assert.Equal(new[] { "second" }, clicks);
    }
}

public class FillTests
{
    /// <summary>
    /// The rectangle is 200x100 at (100, 50). A quarter horizontally is 50 wide: origin 0 keeps x
    /// 100, origin 1 starts at 300 - 50 = 250. Vertical origin 0 fills from the bottom, so 0.3
    /// starts at y 150 - 30 = 120. An amount of 1.7 counts as 1, and uv shrinks by the same share
    /// along the fill's axis.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 100f, 50f, 50f, 100f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 250f, 50f, 50f, 100f)]
    [InlineData(FillMethod.Vertical, 0, 0.3f, 100f, 120f, 200f, 30f)]
    [InlineData(FillMethod.Vertical, 1, 0.3f, 100f, 50f, 200f, 30f)]
    [InlineData(FillMethod.Horizontal, 0, 1.7f, 100f, 50f, 200f, 100f)]
    public void Linear_fills_show_their_share_from_the_origin(FillMethod m, int origin, float amount, float x, float y, float w, float h)
    {
        var shown = FillGeometry.Linear(new Rect(100f, 50f, 200f, 100f), m, origin, amount, out var uv);
        UiLayoutTests.AssertRect(new Rect(x, y, w, h), shown);
        Assert.Equal(Mathf.Clamp01(amount), m == FillMethod.Horizontal ? uv.width : uv.height, 4);
    }

    /// <summary>
    /// The square's area is 10000. An amount of 0.125 is the triangle from the centre (50, 50) to
    /// (50, 0) and (100, 0), with area 50 × 50 / 2 = 1250. The amounts are multiples of an eighth,
    /// where the share of the angle equals the share of the square's area.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.75f)]
    [InlineData(1f, 1f)]
    [InlineData(0.125f, 0.125f)]
    public void A_radial_fill_of_a_square_covers_its_share(float amount, float share)
    {
        var fan = new List<Vector2>();
        var r = new Rect(0f, 0f, 100f, 100f);
        FillGeometry.Radial(r, 2, true, amount, fan);
        Assert.Equal(share * 10000f, FillGeometry.FanArea(fan), 1);
        // Applies to the 0.125 case; the tolerance allows for rounding on the centre line at x 50.
        if (amount is > 0f and < 0.25f) Assert.True(fan.TrueForAll(p => p.X >= 50f - 1e-3f), "clockwise from the top goes right first");
    }

    [Fact]
    public void Fill_amount_is_kept_within_zero_and_one()
    {
        using var host = new GameHost();
        var img = new GameObject("i").AddComponent<Image>();
        img.fillAmount = 3f; Assert.Equal(1f, img.fillAmount);
        img.fillAmount = -1f; Assert.Equal(0f, img.fillAmount);
        // NaN fails ordinary range comparisons, so its result is pinned separately: it must become
        // 0.
        img.fillAmount = float.NaN; Assert.Equal(0f, img.fillAmount);
    }
}

public class KeepClearTests
{
    /// <summary>
    /// The element covers y 600 to 700, at x 0 to 200 for anchor 0 and 540 to 740 for anchor 0.5. A
    /// strip moves it when they overlap in both directions: the one at 670 covers its lowest 30
    /// pixels, so its top goes from 600 to 570.
    /// </summary>
    [Theory]
    // a 200x100 element at the bottom left or centre, 20 units up (1280x720, one unit a pixel), a reserved strip;
    // expected: the element's screen top (pixels, y down) afterwards
    [InlineData(0f, 0, 670, 1280, 50, 570f)]        // a full-width banner at the bottom: moved up just clear (its foot 700 → 670)
    [InlineData(0f, 540, 670, 200, 50, 600f)]       // a bottom banner beside it: stays
    [InlineData(0.5f, 480, 670, 320, 50, 570f)]     // the centred one under a centred banner: moved up
    [InlineData(0.5f, 480, 0, 320, 50, 600f)]       // a top banner does not reach it: stays
    [InlineData(0f, 0, 705, 1280, 15, 600f)]        // a strip below its foot (700): stays
    public void An_element_that_keeps_clear_moves_out_from_under_a_reserved_strip_only_where_it_would_be_covered(
        float anchorX, float rx, float ry, float rw, float rh, float expectedTop)
    {
        using var f = new UiFixture();
        var a = new Vector2(anchorX, 0f);
        var block = f.Add("Block", null, a, a, new Vector2(0f, 20f), new Vector2(200f, 100f), new Vector2(anchorX, 0f));
        var child = f.Add("Inside", block.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20f, 20f));
        block.gameObject.AddComponent<KeepClear>();
        f.Ui.Reserved.Add(new Rect(rx, ry, rw, rh));
        f.Ui.Layout(1280, 720);
        Assert.Equal(expectedTop, block.screenRect.y, 2);
        // The child is 20 high in the middle of a block 100 high, hence 40 below the block's top.
        Assert.Equal(expectedTop + 40f, child.screenRect.y, 2); // what it holds goes with it

        // Reserved strips stay in force until they are cleared. The next layout must return to
        // 600, so the shift may not build up in the element's own position.
        f.Ui.Reserved.Clear();
        f.Ui.Layout(1280, 720);
        Assert.Equal(600f, block.screenRect.y, 2);
    }

    [Fact]
    public void A_top_strip_moves_an_element_at_the_top_down()
    {
        using var f = new UiFixture();
        var a = new Vector2(0.5f, 1f);
        var bar = f.Add("Timer", null, a, a, new Vector2(0f, -10f), new Vector2(150f, 60f), a);
        bar.gameObject.AddComponent<KeepClear>();
        // The bar starts at y 10 and this strip ends at 50, so the bar moves down by 40. The
        // strip's x 480 to 800 takes in the bar's 565 to 715.
        f.Ui.Reserved.Add(new Rect(480f, 0f, 320f, 50f));
        f.Ui.Layout(1280, 720);
        Assert.Equal(50f, bar.screenRect.y, 2);
    }
}

/// <summary>
/// A menu whose sizes are shares of the screen, worked out again on each pass. Tests read log for
/// clicks and lastButton for the rectangle to expect.
/// </summary>
public sealed class TestMenu : GuiBehaviour
{
    public readonly List<string> log = new();
    public float fontSizeScaled = 0.025f, buttonHeightScaled = 0.075f, buttonWidthScaled = 0.31f;
    public GuiStyle? style;
    public Rect lastButton;
    protected internal override void OnGUI()
    {
        float w = buttonWidthScaled * Gui.screenWidth, h = buttonHeightScaled * Gui.screenHeight;
        // The style is copied from the skin on the first pass and then kept; its font size is set
        // anew each time, for example 0.025 × 1920 = 48.
        style ??= new GuiStyle(Gui.skin.button) { hover = { textColor = Color.white }, normal = { textColor = Color.gray } };
        style.fontSize = (int)MathF.Round(fontSizeScaled * Gui.screenWidth);
        Gui.Box(new Rect(100f, 100f, 2 * w, 3 * h), "Menu");
        lastButton = new Rect(110f, 110f, w, h);
        // Gui.Button records the button and also returns true on the pass in which a click
        // completes, so one click adds one entry.
        if (Gui.Button(lastButton, "Resume Game", style)) log.Add("resume");
    }
}

public class GuiTests
{
    [Fact]
    public void Menus_lay_out_from_the_screen_size_and_buttons_click_on_release()
    {
        using var f = new UiFixture(1920, 1080);
        var menu = new GameObject("menu").AddComponent<TestMenu>();
        f.Ui.SetScreenSize(1920, 1080);
        f.Host.Step();
        // The width is 0.31 × 1920 = 595.2 and the height 0.075 × 1080 = 81.
        Assert.Equal(new Rect(110f, 110f, 595.2f, 81f), menu.lastButton);
        // Commands are kept in call order: the menu's Box is at 0 and its Button at 1.
        var cmd = f.Ui.GuiCommands[1];
        Assert.Equal((Gui.CommandKind.Button, "Resume Game", 48, Color.gray), (cmd.Kind, cmd.Text, cmd.FontSize, cmd.State.textColor));

        var inside = new Vector2(200f, 150f);
        f.Dc.State.MousePosition = inside;
        f.Host.Step();
        Assert.Equal(Color.white, f.Ui.GuiCommands[1].State.textColor); // hover colour
        f.Dc.State.SetMouse(MouseButton.Left, true);
        f.Host.Step();
        Assert.Empty(menu.log);
        Assert.False(Controls.GetButton("Fire")); // the menu took the press
        // The press alone logged nothing; the release completes the click, and the further frame
        // after it must not log a second one.
        f.Dc.State.SetMouse(MouseButton.Left, false);
        f.Host.Step();
        Assert.Equal(new[] { "resume" }, menu.log);
        f.Host.Step();
        Assert.Single(menu.log);
    }

    [Fact]
    public void A_disabled_menu_draws_nothing_and_calls_outside_the_pass_are_refused()
    {
        using var f = new UiFixture();
        var menu = new GameObject("menu").AddComponent<TestMenu>();
        menu.enabled = false;
        f.Host.Step();
        Assert.Empty(f.Ui.GuiCommands);
        // Gui calls need a running OnGUI pass; between frames they throw instead of drawing.
        Assert.Throws<InvalidOperationException>(() => Gui.Box(new Rect(0, 0, 1, 1), "x"));
    }
}

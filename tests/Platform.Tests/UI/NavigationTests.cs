/*
 * Checks how the focus moves between buttons and how presses reach them by keyboard, gamepad,
 * mouse and the click and ui console commands. NavFixture builds the panel and its buttons; each
 * test makes its own, changes device state or active objects, steps the host and reads
 * Nav.Focused, Clicks and Cancels. Device changes take effect when a frame is stepped, while
 * Nav.Move and Run act at once. Later tests put overlays in front of the panel to see which input
 * is held back.
 */
using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.UI;

/// <summary>
/// A panel (a focus scope) holding a column Top / Middle / Bottom with Side to the right of Middle, plus a HUD button
/// outside the panel.
/// </summary>
internal sealed class NavFixture : IDisposable
{
    public readonly UiFixture F = new();
    public readonly List<string> Clicks = new();
    public readonly FocusScope Scope;
    public readonly Button Top, Middle, Bottom, Side, Hud;
    public int Cancels;
    public UiNavigator Nav => F.Ui.Navigator;

    /// <summary>
    /// Build order matters: Next and Previous follow Top, Middle, Bottom, Side, and the ui listing
    /// expects Hud ahead of them. The closing Step lets the navigator find the scope, so a test
    /// starts with Top focused.
    /// </summary>
    public NavFixture()
    {
        UiCommands.Register(F.Host.Runtime);
        Hud = Labelled(F.AddButton("Hud", null, new Vector2(0.9f, 0.9f), new Vector2(80f, 40f), Clicks).b, "PAUSE");
        var panel = F.Add("Panel", null, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 500f));
        panel.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.8f);
        Scope = panel.gameObject.AddComponent<FocusScope>();
        Scope.onCancel.AddListener(() => Cancels++);
        // Positions are offsets from the panel's centre with y up. Side spans x 140 to 300 and
        // Middle -80 to 80, so the two form a row without overlapping.
        Top = At("Top", new Vector2(0f, 120f), "RESUME");
        Middle = At("Middle", Vector2.Zero, "REPLAY");
        Bottom = At("Bottom", new Vector2(0f, -120f), "HOME");
        Side = At("Side", new Vector2(220f, 0f), "NEXT");
        F.Host.Step();
    }

    private Button At(string name, Vector2 pos, string text)
    {
        var (b, _) = F.AddButton(name, Scope.transform, new Vector2(0.5f, 0.5f), new Vector2(160f, 50f), Clicks);
        b.GetComponent<RectTransform>()!.anchoredPosition = pos;
        return Labelled(b, text);
    }

    /// <summary>
    /// The label sits on a child object, so a test changes it through GetComponentInChildren.
    /// Returning the button lets the callers wrap its creation.
    /// </summary>
    private static Button Labelled(Button b, string text)
    {
        var go = new GameObject(b.name + " Text");
        go.transform.SetParent(b.transform, false);
        go.AddComponent<RectTransform>();
        go.AddComponent<Text>().text = text;
        return b;
    }

    /// <summary>
    /// Captures what one console command prints by swapping the shared Output for a StringWriter.
    /// The finally block puts the old writer back even when the command throws.
    /// </summary>
    public string Run(string line)
    {
        var sw = new StringWriter();
        var before = F.Host.Runtime.Commands.Output;
        F.Host.Runtime.Commands.Output = sw;
        try { F.Host.Runtime.Commands.Execute(line); }
        finally { F.Host.Runtime.Commands.Output = before; }
        return sw.ToString();
    }

    /// <summary>
    /// Press and release each get a frame of their own; with both before one Step, the key would be
    /// up again by the time the frame read it.
    /// </summary>
    public void Tap(Key k)
    {
        F.Dc.State.SetKey(k, true);
        F.Host.Step();
        F.Dc.State.SetKey(k, false);
        F.Host.Step();
    }

    public void Dispose() => F.Dispose();
}

public class NavigationTests
{
    /// <summary>
    /// Each case starts on Top, and the empty one makes no move. "Down Right Up" goes Middle, Side
    /// and then Top, although no button lies straight above Side; "Next Next Next" goes Middle,
    /// Bottom, Side.
    /// </summary>
    [Theory]
    [InlineData("", "Top")]
    [InlineData("Down", "Middle")]
    [InlineData("Down Down", "Bottom")]
    [InlineData("Down Down Down", "Top")]          // past the bottom the column wraps
    [InlineData("Up", "Bottom")]
    [InlineData("Down Right", "Side")]
    [InlineData("Down Right Right", "Middle")]     // a row of two wraps as well
    [InlineData("Down Right Up", "Top")]
    [InlineData("Next Next Next", "Side")]         // tab order is the order the panel was built in
    [InlineData("Next Next Next Next", "Top")]
    [InlineData("Previous", "Side")]
    public void The_focus_starts_on_the_first_button_and_moves_by_direction(string moves, string expected)
    {
        using var n = new NavFixture();
        foreach (var m in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Assert.True(n.Nav.Move(Enum.Parse<NavDirection>(m)));
        Assert.Equal(expected, n.Nav.Focused!.name);
        Assert.True(n.Nav.Focused.focused);
        Assert.Equal(SelectionState.Highlighted, n.Nav.Focused.currentSelectionState);
    }

    [Fact]
    public void A_disabled_button_is_skipped_and_the_chosen_first_button_takes_the_focus()
    {
        using var n = new NavFixture();
        n.Middle.interactable = false;
        n.Scope.firstSelected = n.Bottom;
        // Top already took the focus when the fixture was built, so the scope is hidden for a
        // frame and shown again to choose afresh, now with firstSelected set. Up from Bottom then
        // passes over the disabled Middle.
        n.Scope.gameObject.SetActive(false);
        n.F.Host.Step();
        n.Scope.gameObject.SetActive(true);
        n.F.Host.Step();
        Assert.Same(n.Bottom, n.Nav.Focused);
        n.Nav.Move(NavDirection.Up);
        Assert.Same(n.Top, n.Nav.Focused);
    }

    [Fact]
    public void Without_a_scope_on_screen_nothing_has_the_focus_and_keys_do_nothing()
    {
        using var n = new NavFixture();
        // Hud is still on the canvas, but it belongs to no scope, so Enter does not press it and
        // Move returns false.
        n.Scope.gameObject.SetActive(false);
        n.F.Host.Step();
        Assert.Null(n.Nav.Focused);
        Assert.False(n.Top.focused);
        Assert.False(n.Nav.Move(NavDirection.Down));
        n.Tap(Key.Enter);
        n.Tap(Key.Escape);
        Assert.Empty(n.Clicks);
        Assert.Equal(0, n.Cancels);
    }

    /// <summary>
    /// Each key is a full Tap, starting from Top: Up wraps to Bottom before Space presses it, and
    /// two Tabs pass Middle to reach Bottom.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Down, Key.Enter }, "Middle", 0)]
    [InlineData(new[] { Key.Tab, Key.Tab, Key.KpEnter }, "Bottom", 0)]
    [InlineData(new[] { Key.Up, Key.Space }, "Bottom", 0)]
    [InlineData(new[] { Key.Escape }, "", 1)]
    public void Keys_move_press_and_cancel(Key[] keys, string clicked, int cancels)
    {
        using var n = new NavFixture();
        foreach (var k in keys) n.Tap(k);
        Assert.Equal(clicked, string.Join(",", n.Clicks));
        Assert.Equal(cancels, n.Cancels);
    }

    [Fact]
    public void Shift_tab_goes_back_and_the_gamepad_moves_presses_and_cancels()
    {
        using var n = new NavFixture();
        var s = n.F.Dc.State;
        s.SetKey(Key.LeftShift, true);
        // Shift stays down through both frames of the Tap, which turns Tab into a step back: from
        // Top, the first in order, round to Side.
        n.Tap(Key.Tab);
        s.SetKey(Key.LeftShift, false);
        Assert.Same(n.Side, n.Nav.Focused);

        s.GamepadPresent = true;
        // Works like Tap for the gamepad. From Side, left leads to Middle; a positive LeftY then
        // moves down to Bottom, and the stick returns to zero before the face buttons are tried.
        void Pad(GamepadButton b) { s.SetPad(b, true); n.F.Host.Step(); s.SetPad(b, false); n.F.Host.Step(); }
        Pad(GamepadButton.DpadLeft);
        Assert.Same(n.Middle, n.Nav.Focused);
        s.PadAxes[(int)GamepadAxis.LeftY] = 0.9f; // stick down
        n.F.Host.Step();
        s.PadAxes[(int)GamepadAxis.LeftY] = 0f;
        n.F.Host.Step();
        Assert.Same(n.Bottom, n.Nav.Focused);
        Pad(GamepadButton.FaceDown);
        Pad(GamepadButton.FaceRight);
        Assert.Equal(new[] { "Bottom" }, n.Clicks);
        Assert.Equal(1, n.Cancels);
    }

    [Fact]
    public void A_held_arrow_repeats_after_a_delay()
    {
        using var n = new NavFixture();
        // The key stays down for the whole test. Counted from the press frame, 0.4 s must bring no
        // repeat and 0.5 s must bring one, which brackets the delay.
        n.F.Dc.State.SetKey(Key.Down, true);
        n.F.Host.Step(0.1);                     // press: Middle
        Assert.Same(n.Middle, n.Nav.Focused);
        n.F.Host.Step(4, 0.1);                  // 0.4 s held: no repeat yet
        Assert.Same(n.Middle, n.Nav.Focused);
        n.F.Host.Step(0.1);                     // past the delay: Bottom
        Assert.Same(n.Bottom, n.Nav.Focused);
    }

    [Fact]
    public void Keys_do_nothing_while_the_console_is_open_and_a_key_held_through_it_needs_a_new_press()
    {
        using var n = new NavFixture();
        var console = ConsoleOverlay.Install(n.F.Host.Runtime);
        console.Open();
        n.Tap(Key.Down);
        // Escape goes down while the console is open and stays down after Close. The two frames
        // that follow must not count it as a press.
        n.F.Dc.State.SetKey(Key.Escape, true);
        n.F.Host.Step();
        console.Close();
        n.F.Host.Step(2);
        Assert.Same(n.Top, n.Nav.Focused);
        Assert.Equal(0, n.Cancels);
        n.F.Dc.State.SetKey(Key.Escape, false);
        n.F.Host.Step();
        n.Tap(Key.Escape);
        Assert.Equal(1, n.Cancels);
    }

    [Fact]
    public void The_mouse_moves_the_focus_to_the_button_it_hovers()
    {
        using var n = new NavFixture();
        n.F.Dc.State.MousePosition = n.Bottom.GetComponent<RectTransform>()!.screenRect.center;
        n.F.Host.Step();
        Assert.Same(n.Bottom, n.Nav.Focused);
        Assert.False(n.Top.focused);
    }

    [Fact]
    public void The_front_scope_has_the_focus_and_buttons_under_it_cannot_be_reached()
    {
        using var n = new NavFixture();
        // The dialog is added last and has a scope of its own. It spans y 260 to 460 and Top spans
        // 215 to 265, so most of Top stays uncovered, yet it is unreachable: the front scope
        // decides, not the overlap. Down has nowhere to go and keeps Ok.
        var dialog = n.F.Add("Dialog", null, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 200f));
        dialog.gameObject.AddComponent<FocusScope>();
        var (ok, _) = n.F.AddButton("Ok", dialog.transform, new Vector2(0.5f, 0.5f), new Vector2(100f, 40f), n.Clicks);
        n.F.Host.Step();
        Assert.Same(ok, n.Nav.Focused);
        n.Nav.Move(NavDirection.Down);
        Assert.Same(ok, n.Nav.Focused);
        Assert.False(n.Nav.IsReachable(n.Top));
        Assert.Contains("'Top' is behind 'Dialog'", n.Run("click Top"));

        dialog.gameObject.SetActive(false);
        n.F.Host.Step();
        Assert.Same(n.Top, n.Nav.Focused);
    }

    /// <summary>
    /// An empty error column means that the command must print nothing. A button is found by its
    /// name or by its label; one outside the front panel is found but refused.
    /// </summary>
    [Theory]
    [InlineData("click Middle", "Middle", "")]
    [InlineData("click replay", "Middle", "")]        // by text, case ignored
    [InlineData("click NEXT", "Side", "")]
    [InlineData("click Hud", "", "'Hud' is behind 'Panel'")]
    [InlineData("click Nothing", "", "no button 'Nothing' on screen")]
    [InlineData("click", "", "which button?")]
    public void Click_presses_a_reachable_button_by_name_or_text(string line, string clicked, string error)
    {
        using var n = new NavFixture();
        string output = n.Run(line);
        Assert.Equal(clicked, string.Join(",", n.Clicks));
        if (error.Length == 0) Assert.Equal("", output);
        else Assert.Contains(error, output);
    }

    /// <summary>
    /// The cases fix an order of preference: a button named Back, then the scope's backButton, then
    /// a label reading BACK. With backButton on Bottom, Middle's BACK label loses; with none set,
    /// Middle is pressed.
    /// </summary>
    [Theory]
    // the panel's back button; a row reading BACK; a button named Back → what "click back" pressed
    [InlineData("Bottom", false, "Bottom")]
    [InlineData("", false, "Middle")]
    [InlineData("Bottom", true, "Back")]
    [InlineData("Hud", false, "Middle")]           // a back button outside the front panel is not the panel's way back
    public void Click_back_presses_the_panel_s_own_back_button_before_a_row_that_reads_back(string backButton, bool named, string clicked)
    {
        using var n = new NavFixture();
        n.Middle.GetComponentInChildren<Text>()!.text = "BACK";
        if (named) n.F.AddButton("Back", n.Scope.transform, new Vector2(0.5f, 0.1f), new Vector2(100f, 40f), n.Clicks);
        n.Scope.backButton = backButton switch { "Bottom" => n.Bottom, "Hud" => n.Hud, _ => null };
        n.F.Host.Step();
        Assert.Equal("", n.Run("click back"));
        Assert.Equal(clicked, string.Join(",", n.Clicks));
        if (backButton == "Bottom") Assert.Contains("Bottom \"HOME\" (back)", n.Run("ui"));
    }

    [Fact]
    public void Click_refuses_a_disabled_button_and_ui_lists_every_button_with_its_state()
    {
        using var n = new NavFixture();
        n.Bottom.interactable = false;
        Assert.Contains("'HOME' is disabled", n.Run("click HOME"));
        Assert.Empty(n.Clicks);
        // TrimEntries removes any indentation, so just the text is compared. The buttons come in
        // build order, and ">" marks the focused one.
        var lines = n.Run("ui").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(new[]
        {
            "in front: Panel",
            "Hud \"PAUSE\" (behind)",
            "> Top \"RESUME\"",
            "Middle \"REPLAY\"",
            "Bottom \"HOME\" (disabled)",
            "Side \"NEXT\"",
        }, lines);
    }

    [Fact]
    public void A_scope_on_screen_frees_the_cursor_and_keeps_the_keys_from_the_game_until_it_goes()
    {
        using var n = new NavFixture();
        var overlays = Overlays.Of(n.F.Host.Runtime);
        Assert.True(overlays.IsShown(n.Scope));
        Assert.True(n.F.Dc.KeyboardCaptured);
        Assert.True(n.F.Dc.CursorReleased);
        // No frame is stepped between hiding the panel and the checks, so the scope must give up
        // its claims as soon as it is deactivated.
        n.Scope.gameObject.SetActive(false);
        Assert.False(overlays.Any);
        Assert.False(n.F.Dc.KeyboardCaptured);
    }

    [Fact]
    public void Keys_do_nothing_while_another_overlay_is_raised_in_front_of_the_panel()
    {
        using var n = new NavFixture();
        var overlays = Overlays.Of(n.F.Host.Runtime);
        // A plain object serves as the overlay's key for Show and Hide. It claims the keyboard
        // without being modal, so Top keeps the focus but gets no keys.
        var ad = new object();
        overlays.Show(ad, OverlayClaims.Keyboard);
        n.Tap(Key.Down);
        n.Tap(Key.Enter);
        Assert.Same(n.Top, n.Nav.Focused);
        Assert.Empty(n.Clicks);
        overlays.Hide(ad);
        n.F.Host.Step();
        n.Tap(Key.Enter);
        Assert.Equal(new[] { "Top" }, n.Clicks);
    }

    /// <summary>An ad card drawn over every canvas: a modal overlay with a box over the whole screen.</summary>
    private sealed class AdCard : GuiBehaviour
    {
        protected internal override void OnGUI() => Gui.Box(new Rect(0f, 0f, Gui.screenWidth, Gui.screenHeight), "Ad");
    }

    /// <summary>
    /// Each case makes the same attempt twice through Try: under the card, where it must press
    /// nothing, and after the card has gone, where it must press Top. The command also prints why
    /// it was refused; mouse and Enter leave output empty.
    /// </summary>
    [Theory]
    // how a player (or a script) tries to reach the panel's Top button while the card is up → what it got then
    [InlineData("mouse", "")]
    [InlineData("enter", "")]
    [InlineData("command", "'Top' is behind a modal overlay (AdCard)")]
    public void A_modal_card_keeps_every_input_from_the_buttons_behind_it_until_it_leaves(string how, string error)
    {
        using var n = new NavFixture();
        var overlays = Overlays.Of(n.F.Host.Runtime);
        var card = new GameObject("card").AddComponent<AdCard>();
        overlays.Show(card, OverlayClaims.Keyboard | OverlayClaims.Modal);
        n.F.Host.Step();
        var top = n.Top.GetComponent<RectTransform>()!.screenRect.center;
        string output = "";
        void Try()
        {
            switch (how)
            {
                case "mouse": n.F.Click(top); break;
                case "enter": n.Tap(Key.Enter); break;
                default: output = n.Run("click Top"); break;
            }
        }

        Try();
        Assert.Empty(n.Clicks);
        if (error.Length > 0) Assert.Contains(error, output);
        // nothing shows the focus behind the card, and ui marks every button behind it
        Assert.Null(n.Nav.Focused);
        Assert.False(n.Top.focused);
        var listed = n.Run("ui").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.StartsWith("covered by a modal overlay (AdCard)", listed[0]);
        Assert.All(listed.Skip(1), l => Assert.EndsWith("(behind)", l));

        // Hide drops the overlay's claims, while deactivating the object stops OnGUI from drawing
        // the box. Both are needed, because a drawn box takes clicks even without a claim.
        overlays.Hide(card);
        card.gameObject.SetActive(false);
        n.F.Host.Step();
        n.F.Host.Step();
        Assert.Same(n.Top, n.Nav.Focused); // the focus is back where it was
        Try();
        Assert.Equal(new[] { "Top" }, n.Clicks);
    }

    [Fact]
    public void Hovering_a_button_under_a_modal_card_does_not_move_the_focus()
    {
        using var n = new NavFixture();
        var card = new GameObject("card").AddComponent<AdCard>();
        // The modal claim alone, without the keyboard, must keep the pointer from Bottom. After
        // Hide the card still draws its box and the mouse has not moved, so the focus must return
        // to Top and not jump to Bottom.
        Overlays.Of(n.F.Host.Runtime).Show(card, OverlayClaims.Modal);
        n.F.Dc.State.MousePosition = n.Bottom.GetComponent<RectTransform>()!.screenRect.center;
        n.F.Host.Step();
        n.F.Host.Step();
        Assert.False(n.Bottom.hovered);
        Overlays.Of(n.F.Host.Runtime).Hide(card);
        n.F.Host.Step();
        Assert.Same(n.Top, n.Nav.Focused);
    }

    [Fact]
    public void A_box_of_the_immediate_mode_layer_takes_the_click_from_a_canvas_button_under_it()
    {
        using var n = new NavFixture();
        // Hiding the panel leaves Hud as the one button on screen. The box gets exactly Hud's
        // rectangle and is never shown as an overlay, so drawing it is enough to take the click.
        n.Scope.gameObject.SetActive(false);
        var hud = n.Hud.GetComponent<RectTransform>()!.screenRect;
        var box = new GameObject("box").AddComponent<BoxOver>();
        box.rect = hud;
        n.F.Host.Step();
        n.F.Click(hud.center);
        Assert.Empty(n.Clicks);
        box.enabled = false;
        n.F.Host.Step();
        n.F.Host.Step();
        n.F.Click(hud.center);
        Assert.Equal(new[] { "Hud" }, n.Clicks);
    }

    private sealed class BoxOver : GuiBehaviour
    {
        public Rect rect;
        protected internal override void OnGUI() => Gui.Box(rect, "");
    }
}

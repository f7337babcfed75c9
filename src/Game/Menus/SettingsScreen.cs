/*
 * Builds the settings window once, hidden, and runs it while it is open. Rows hold delegates into
 * a SettingsOptions object, so a click or arrow press writes the setting and the row then redraws
 * by reading it back. SettingsMenu listens for setting changes while enabled, marks itself dirty
 * and redraws its rows and the key list in LateUpdate. KeyBindingList shows a window of controls
 * starting at its offset; BeginCapture opens the prompt, Update waits for a new press, and Bind
 * stores it and closes the prompt. Both behaviours compare the focused button with the one of the
 * frame before to interpret arrow keys.
 */
using System.Numerics;
using Strikeline.Game.Session;
using Strikeline.Platform;
using static Strikeline.Game.Menus.MenuTheme;
using static Strikeline.Game.Menus.MenuScene;

namespace Strikeline.Game.Menus;

/// <summary>
/// Builds the settings screen: on the left sound, music and the player's options (a switch or a value with arrows
/// each), on the right the key bindings with reset; Close at the bottom. The panel holds the window, which holds the
/// close button, so closing is "the panel two levels above the button".
/// </summary>
public static class SettingsScreen
{
    private const float RowH = 62f, LeftW = 720f, ValueW = 300f;

    /// <summary>
    /// Also hands the panel and its close button to the main menu through its fields. The returned
    /// SettingsMenu owns the option rows, apart from sound and music.
    /// </summary>
    public static SettingsMenu Build(Canvas canvas, MainMenuController menu, Runtime rt)
    {
        var panel = Fill("Settings Panel", canvas);
        menu.SettingsPanel = panel.gameObject;
        var win = Dialog(panel, "SETTINGS", "", new Vector2(1700f, 980f));
        var settingsMenu = panel.gameObject.AddComponent<SettingsMenu>();
        var options = new SettingsOptions(rt);
        settingsMenu.options = options;

        var left = At("Options", win, TopLeft, new Vector2(70f, -120f), new Vector2(LeftW, 640f));
        Label(At("Header", left, TopLeft, Vector2.Zero, new Vector2(LeftW, 36f)), "GAME", 26, Heading, Accent);
        float y = -50f;
        // Each call moves the shared y down by 62, so the order of the Row calls below is the
        // order on screen; a row is 56 high, which leaves a gap of 6.
        RectTransform Row(string name)
        {
            var r = At(name, left, TopLeft, new Vector2(0f, y), new Vector2(LeftW, RowH - 6f));
            Paint(r, new Color(1f, 1f, 1f, 0.035f));
            Label(At("Label", r, new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(LeftW - ValueW - 60f, RowH), new Vector2(0f, 0.5f)), name.ToUpperInvariant(), 26, Heading, TextMain);
            y -= RowH;
            return r;
        }

        // sound and music: the switches of the settings panel
        var sp = panel.gameObject.AddComponent<SettingsPanel>();
        // SettingsPanel attaches the click handlers and draws both switches in its Start, so its
        // images and buttons have to be set by then. These two rows are not added to settingsMenu
        // and are not part of its redraw.
        sp.OnImage = MenuArt.Switch(true);
        sp.OffImage = MenuArt.Switch(false);
        sp.Sound = Switch(Row("Sound Effects"), "Sound");
        sp.Music = Switch(Row("Music"), "Music");
        // The step method and the text reader are passed as delegates, so the row asks for the
        // current value at each draw and keeps no copy.
        settingsMenu.Add(Stepper(Row("Master Volume"), "Volume", options.StepVolume, () => options.VolumeText));
        settingsMenu.Add(Stepper(Row("Mouse Sensitivity"), "Sensitivity", options.StepSensitivity, () => options.SensitivityText));
        settingsMenu.Add(Toggle(Row("Invert Look"), "Invert Y", () => options.InvertY, options.SetInvertY));
        settingsMenu.Add(Stepper(Row("Field of View"), "Field of View", options.StepFieldOfView, () => options.FovText));
        settingsMenu.Add(Toggle(Row("Fullscreen"), "Fullscreen", () => options.Fullscreen, options.SetFullscreen));
        settingsMenu.Add(Stepper(Row("Resolution"), "Resolution", options.StepResolution, () => options.ResolutionText));
        settingsMenu.Add(Toggle(Row("Vertical Sync"), "VSync", () => options.VSync, options.SetVSync));
        settingsMenu.Add(Stepper(Row("Touch Controls"), "Touch Controls", options.StepTouch, () => options.TouchText));

        var keys = KeyList(win, rt);
        settingsMenu.keys = keys;
        menu.settingCloseBtn = Button("Close", win, "CLOSE", Bottom, new Vector2(0f, 44f), new Vector2(320f, 74f), MenuButtonStyle.Primary, pivot: Bottom);
        var scope = MenuScreen.Make(panel.gameObject, MenuScreen.Settings, sp.Sound, menu.settingCloseBtn);
        _ = scope;
        // Activating the panel later runs SettingsMenu.OnEnable, which subscribes to changes and
        // forces a full redraw.
        panel.gameObject.SetActive(false);
        return settingsMenu;
    }

    /// <summary>A switch button: its picture (the "Switch" image) and the ON/OFF text follow the setting.</summary>
    private static Button Switch(RectTransform row, string name)
    {
        var b = Button(name, row, "", new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(ValueW, RowH - 14f), MenuButtonStyle.Quiet, pivot: new Vector2(1f, 0.5f));
        // The button's own caption gives way to the picture and the state text added below.
        b.transform.Find("Caption")!.gameObject.SetActive(false);
        // The name "Switch" matters: Toggle and SettingsPanel.SetImage both find the picture by
        // it.
        var sw = Paint(At("Switch", b, new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(84f, 42f), new Vector2(1f, 0.5f)), Color.white, MenuArt.Switch(false));
        _ = sw;
        var state = Label(At("State", b, new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(160f, 40f), new Vector2(0f, 0.5f)), "OFF", 24, Heading, TextDim);
        // Found again by component type, by Toggle for option rows and by SettingsPanel for sound
        // and music.
        b.gameObject.AddComponent<SwitchLabel>().label = state;
        b.GetComponent<MenuButtonLook>()!.caption = null;
        return b;
    }

    /// <summary>
    /// Builds a row for a yes/no option. It leaves step null, which makes StepWithArrowKeys pass
    /// over the row.
    /// </summary>
    private static OptionRow Toggle(RectTransform row, string name, Func<bool> read, Action<bool> write)
    {
        var b = Switch(row, name);
        var opt = row.gameObject.AddComponent<OptionRow>();
        opt.button = b;
        opt.readBool = read;
        opt.switchImage = b.transform.Find("Switch")!.GetComponent<Image>();
        opt.switchLabel = b.GetComponent<SwitchLabel>();
        // The value is read at the moment of the click, so the switch flips the setting as it is
        // now even if the console changed it since the last draw.
        b.onClick.AddListener(() => { write(!read()); opt.Draw(); });
        return opt;
    }

    /// <summary>
    /// Builds a row with a value between two arrows. The value is a button too, so that it can hold
    /// the focus while Left and Right step it.
    /// </summary>
    private static OptionRow Stepper(RectTransform row, string name, Action<int> step, Func<string> read)
    {
        var area = At("Value", row, new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(ValueW, RowH - 14f), new Vector2(1f, 0.5f));
        var less = IconButton(name + " Down", area, MenuArt.ChevronTo(2), new Vector2(0f, 0.5f), Vector2.Zero, RowH - 14f);
        var more = IconButton(name + " Up", area, MenuArt.Chevron, new Vector2(1f, 0.5f), Vector2.Zero, RowH - 14f);
        // The width is 300 - 2 × (62 - 10) = 196, which leaves 4 free on each side between the
        // value and the 48 wide arrows.
        var value = Button(name, area, "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ValueW - 2f * (RowH - 10f), RowH - 14f), MenuButtonStyle.Quiet);
        var text = value.GetComponentInChildren<Text>()!;
        text.fontSize = 26;
        var opt = row.gameObject.AddComponent<OptionRow>();
        opt.button = value;
        opt.readText = read;
        opt.valueText = text;
        opt.less = less;
        opt.more = more;
        opt.step = step;
        less.onClick.AddListener(() => { step(-1); opt.Draw(); });
        more.onClick.AddListener(() => { step(1); opt.Draw(); });
        // Pressing the value itself steps forward, the same as the right arrow.
        value.onClick.AddListener(() => { step(1); opt.Draw(); });
        return opt;
    }

    // ---------------------------------------------------------------- key bindings

    private static KeyBindingList KeyList(RectTransform win, Runtime rt)
    {
        const float w = 760f, rowH = 54f;
        // The number of row buttons that exist; longer lists are scrolled by changing which
        // control each button shows.
        const int visible = 10;
        var box = At("Key Bindings", win, TopRight, new Vector2(-70f, -120f), new Vector2(w, 680f));
        Label(At("Header", box, TopLeft, Vector2.Zero, new Vector2(w, 36f)), "KEY BINDINGS", 26, Heading, Accent);
        Label(At("Help", box, TopRight, Vector2.Zero, new Vector2(w, 36f)), "SELECT A ROW, THEN PRESS THE NEW KEY", 20, Body, TextDim, TextAnchor.MiddleRight);
        var list = box.gameObject.AddComponent<KeyBindingList>();
        list.runtime = rt;
        for (int i = 0; i < visible; i++)
        {
            var b = Button("Binding " + (i + 1), box, "", TopLeft, new Vector2(0f, -50f - i * rowH), new Vector2(w - 70f, rowH - 6f), MenuButtonStyle.Normal, TextAnchor.MiddleLeft, 24);
            // Taken before the keys and conflict labels are added under the button, so that
            // neither can be picked up as the name.
            var name = b.GetComponentInChildren<Text>()!;
            var keys = Label(At("Keys", b, new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(300f, rowH), new Vector2(1f, 0.5f)), "", 24, Heading, Accent, TextAnchor.MiddleRight);
            var clash = Label(At("Conflict", b, new Vector2(1f, 0.5f), new Vector2(-330f, 0f), new Vector2(200f, rowH), new Vector2(1f, 0.5f)), "", 18, Body, Danger, TextAnchor.MiddleRight);
            // A for loop's variable is shared by the closures made in it; without this copy each
            // button would pass 10, the value after the loop.
            int slot = i;
            b.onClick.AddListener(() => list.BeginCapture(slot));
            list.rows.Add(new KeyBindingList.Row(b, name, keys, clash));
        }
        list.up = IconButton("Scroll Up", box, MenuArt.ChevronTo(1), TopRight, new Vector2(0f, -50f), 56f);
        // Its top lines up with the last row: -50 - 9 × 54 = -536.
        list.down = IconButton("Scroll Down", box, MenuArt.ChevronTo(3), TopRight, new Vector2(0f, -50f - (visible - 1) * rowH), 56f);
        // The arrows move by half a page, -10 / 2 = -5 here and 5 below, so half of the rows stay
        // in view.
        list.up.onClick.AddListener(() => list.Scroll(-visible / 2));
        list.down.onClick.AddListener(() => list.Scroll(visible / 2));
        list.reset = Button("Reset Keys", box, "RESET TO DEFAULTS", BottomLeft, new Vector2(0f, 0f), new Vector2(360f, 60f), MenuButtonStyle.Normal, fontSize: 24);
        list.reset.onClick.AddListener(list.ResetToDefaults);
        list.status = Label(At("Status", box, BottomRight, new Vector2(0f, 0f), new Vector2(380f, 60f)), "", 20, Body, TextDim, TextAnchor.MiddleRight);

        // the capture prompt covers the whole settings window while it waits for a key
        var capture = Fill("Key Capture", win.transform.parent!.gameObject.GetComponent<RectTransform>()!);
        var cwin = Dialog(capture, "PRESS A KEY", "", new Vector2(780f, 340f));
        // The dialog's empty message text is reused as the prompt, which BeginCapture fills with
        // the control's name.
        list.capturePrompt = cwin.transform.Find("Message")!.GetComponent<Text>();
        capture.gameObject.AddComponent<MenuScreen>().screenName = MenuScreen.Settings;
        var cs = capture.gameObject.AddComponent<FocusScope>();
        cs.onCancel.AddListener(list.CancelCapture);
        // Stays hidden until BeginCapture shows it; CancelCapture hides it again.
        capture.gameObject.SetActive(false);
        list.capturePanel = capture.gameObject;
        return list;
    }
}

/// <summary>One option row: a value text (or a switch) redrawn from the setting it shows.</summary>
public sealed class OptionRow : Behaviour
{
    /// <summary>
    /// The button that holds the row's focus: the value of a stepper or the switch of a toggle.
    /// </summary>
    public Button? button;
    /// <summary>A value row's arrows and its step (−1, +1).</summary>
    public Button? less, more;
    public Action<int>? step;
    /// <summary>
    /// A stepper sets readText and a toggle sets readBool; Draw updates the parts whose reader is
    /// present.
    /// </summary>
    public Func<string>? readText;
    public Func<bool>? readBool;
    public Text? valueText;
    public Image? switchImage;
    public SwitchLabel? switchLabel;

    public void Draw()
    {
        if (readText != null && valueText) valueText!.text = readText();
        if (readBool != null)
        {
            bool on = readBool();
            if (switchImage) switchImage!.sprite = MenuArt.Switch(on);
            switchLabel?.Show(on);
        }
    }
}

/// <summary>The settings screen's rows: drawn when it opens and again whenever a setting changes (from here or the console).</summary>
public sealed class SettingsMenu : Behaviour
{
    public SettingsOptions? options;
    public KeyBindingList? keys;
    private readonly List<OptionRow> rows = new();
    /// <summary>
    /// The object subscribed to, remembered so that OnDisable unsubscribes from that same one even
    /// if AppSettings.Current has been replaced meanwhile.
    /// </summary>
    private AppSettings? watched;
    private bool dirty = true;

    public void Add(OptionRow row) => rows.Add(row);

    protected override void OnEnable()
    {
        watched = AppSettings.Current;
        if (watched != null) watched.Changed += OnChanged;
        // Changes made while the panel was closed were not heard, so the rows are redrawn on
        // opening.
        dirty = true;
    }

    protected override void OnDisable()
    {
        if (watched != null) watched.Changed -= OnChanged;
        watched = null;
    }

    /// <summary>
    /// Only sets a flag, whatever the key, so several changes within a frame cost one redraw.
    /// </summary>
    private void OnChanged(string key) => dirty = true;

    /// <summary>
    /// The focus as it stood at the end of the previous LateUpdate; StepWithArrowKeys detects a
    /// move by comparing with it.
    /// </summary>
    private Button? lastFocus;

    protected override void LateUpdate()
    {
        // Runs before the dirty check, so that a change it causes can be drawn in this same frame.
        StepWithArrowKeys();
        if (!dirty) return;
        dirty = false;
        foreach (var r in rows) r.Draw();
        keys?.Redraw();
    }

    /// <summary>
    /// Left and Right on a value change it: the navigator moves the focus to the row's arrow, which is taken as a
    /// press of that arrow, and the focus goes back to the value.
    /// </summary>
    private void StepWithArrowKeys()
    {
        var nav = UiSystem.Of(Runtime.Current).Navigator;
        var focus = nav.Focused;
        var dc = Runtime.Current.Services.Get<DeviceControls>();
        if (dc != null && lastFocus != null && !ReferenceEquals(focus, lastFocus))
        {
            var s = dc.State;
            // A matching key, pad button or stick must be held, so focus that reaches an arrow by
            // other means, such as the mouse, does not count as a step. The stick counts once past
            // half its travel.
            bool left = s.Key(Key.Left) || s.Pad(GamepadButton.DpadLeft) || s.PadAxis(GamepadAxis.LeftX) < -0.5f;
            bool right = s.Key(Key.Right) || s.Pad(GamepadButton.DpadRight) || s.PadAxis(GamepadAxis.LeftX) > 0.5f;
            foreach (var r in rows)
            {
                if (r.step == null || !ReferenceEquals(lastFocus, r.button)) continue;
                // With Right held, focus going from the "Resolution" value to "Resolution Up"
                // gives 1; the same move with no direction held gives 0.
                int dir = left && ReferenceEquals(focus, r.less) ? -1 : right && ReferenceEquals(focus, r.more) ? 1 : 0;
                // The focus left this row's value for somewhere else, so the navigator's move
                // stands.
                if (dir == 0) break;
                r.step(dir);
                r.Draw();
                MainMenuController.instance?.OnButtonClickSound();
                // Without this the focus would stay on the arrow, and the next press would no
                // longer start from the value.
                nav.Focus(r.button!);
                // Keeps lastFocus in line with the restored focus; otherwise the next frame would
                // see a move that did not happen.
                focus = r.button;
                break;
            }
        }
        lastFocus = focus;
    }
}

/// <summary>
/// The key binding list: a scrolling window of rows (control, its keys, the controls it clashes with). Choosing a
/// row waits for the next key, mouse button or pad button and binds it to that control, saved as the console's
/// <c>bind</c> does; Esc cancels. Reset brings every control back to its default keys.
/// </summary>
public sealed class KeyBindingList : Behaviour
{
    /// <summary>
    /// The widgets of one visible slot. They are reused while scrolling: slot i shows the control
    /// at offset + i.
    /// </summary>
    public readonly record struct Row(Button Button, Text Name, Text Keys, Text Conflict);

    public Runtime? runtime;
    public readonly List<Row> rows = new();
    public Button? up, down, reset;
    public Text? status, capturePrompt;
    public GameObject? capturePanel;
    /// <summary>
    /// Index of the control shown in the first row, kept between 0 and the control count less the
    /// row count, or at 0 when all controls fit.
    /// </summary>
    public int offset;

    /// <summary>
    /// Created on first need and kept, used only while there are no devices.
    /// </summary>
    private ControlRig? displayRig;
    private ControlDef? capturing;
    /// <summary>
    /// This array and the two below hold the previous device reading, against which NewPress tells
    /// a fresh press from a held one.
    /// </summary>
    private readonly bool[] prevKeys = new bool[DeviceState.KeyCount];
    private readonly bool[] prevMouse = new bool[DeviceState.MouseButtonCount];
    private readonly bool[] prevPad = new bool[DeviceState.PadButtonCount];
    private bool primed;

    private DeviceControls? Devices => runtime?.Services.Get<DeviceControls>();
    /// <summary>The live rig of the window, or the defaults when there are no devices (headless).</summary>
    public ControlRig Rig => Devices?.Rig ?? (displayRig ??= Strikeline.Game.Player.PlayerControls.CreateRig());
    public List<ControlDef> Controls => KeyBindings.Listed(Rig);
    public string? Capturing => capturing?.Name;

    protected override void OnEnable() => Redraw();

    public void Scroll(int by)
    {
        // With 16 controls and 10 rows the limit is 6, so scrolling by 5 from offset 4 stops at 6.
        int max = Math.Max(0, Controls.Count - rows.Count);
        offset = Math.Clamp(offset + by, 0, max);
        Redraw();
    }

    public void Redraw()
    {
        var list = Controls;
        var rig = Rig;
        // Clamped here as well, since Redraw is also reached without Scroll and the list is
        // fetched anew each time.
        offset = Math.Clamp(offset, 0, Math.Max(0, list.Count - rows.Count));
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            int k = offset + i;
            bool shown = k < list.Count;
            r.Button.gameObject.SetActive(shown);
            if (!shown) continue;
            var d = list[k];
            r.Name.text = d.Name.ToUpperInvariant();
            r.Keys.text = KeyBindings.Describe(d.Bindings);
            var clash = KeyBindings.Conflicts(rig, d);
            r.Conflict.text = clash.Count == 0 ? "" : "ALSO " + string.Join(", ", clash).ToUpperInvariant();
            r.Keys.color = clash.Count == 0 ? MenuTheme.Accent : MenuTheme.Danger;
        }
        if (up) up!.interactable = offset > 0;
        if (down) down!.interactable = offset + rows.Count < list.Count;
        // Reset is offered only with live devices, the same condition BeginCapture sets for
        // changing a key.
        if (reset) reset!.interactable = Devices != null;
    }

    /// <summary>Starts waiting for a key for the control shown in row <paramref name="slot"/>.</summary>
    public void BeginCapture(int slot)
    {
        MainMenuController.instance?.OnButtonClickSound();
        var list = Controls;
        if (Devices == null) { Say("Key bindings can be changed in the game window"); return; }
        if (offset + slot >= list.Count) return;
        capturing = list[offset + slot];
        // Makes Update spend its next reading on recording held keys, so the press that chose the
        // row is not bound.
        primed = false;
        if (capturePrompt) capturePrompt!.text = $"Press the new key for {capturing.Name.ToUpperInvariant()}.\nEsc cancels.";
        if (capturePanel) capturePanel!.SetActive(true);
    }

    /// <summary>
    /// Ends a capture in every case, not only on Esc: Bind calls it after a successful binding too.
    /// </summary>
    public void CancelCapture()
    {
        capturing = null;
        if (capturePanel) capturePanel!.SetActive(false);
    }

    private Button? lastFocus;

    protected override void Update()
    {
        // List navigation is suspended during a capture, so an arrow key pressed as the new
        // binding does not also scroll. The second check stands apart from the first because both
        // are needed when nothing is being captured.
        if (capturing == null) FollowFocusAndWheel();
        if (capturing == null) return;
        var dc = Devices;
        if (dc == null) { CancelCapture(); return; }
        // the first reading only notes what is already held (the key that chose the row)
        var pressed = KeyBindings.NewPress(dc.State, prevKeys, prevMouse, prevPad);
        if (!primed) { primed = true; return; }
        if (pressed is { } b) Bind(b);
    }

    /// <summary>
    /// Keeps the list under the keyboard: stepping down from the last row (or up from the first) scrolls one row and
    /// keeps the focus on the row; the mouse wheel over the list scrolls it.
    /// </summary>
    private void FollowFocusAndWheel()
    {
        var dc = Devices;
        var nav = UiSystem.Of(Runtime.Current).Navigator;
        var focus = nav.Focused;
        // Acts only when the focus has just left the rows; moves between rows need no scrolling.
        if (dc != null && rows.Count > 0 && lastFocus != null && !ReferenceEquals(focus, lastFocus) && !IsRow(focus))
        {
            var s = dc.State;
            bool down = s.Key(Key.Down) || s.Pad(GamepadButton.DpadDown), up = s.Key(Key.Up) || s.Pad(GamepadButton.DpadUp);
            int before = offset;
            if (down && ReferenceEquals(lastFocus, rows[^1].Button)) Scroll(1);
            else if (up && ReferenceEquals(lastFocus, rows[0].Button)) Scroll(-1);
            // At either end of the list the offset does not change, and the focus is then free to
            // move on to the button outside the rows.
            if (offset != before) { nav.Focus(lastFocus); focus = lastFocus; }
        }
        lastFocus = focus;
        // The wheel counts only with the pointer inside the list's rectangle; a positive value
        // scrolls towards the start.
        if (dc != null && dc.State.Wheel != 0f && GetComponent<RectTransform>() is { } r && r.screenRect.Contains(dc.State.MousePosition))
            Scroll(dc.State.Wheel > 0f ? -1 : 1);
    }

    private bool IsRow(Button? b)
    {
        foreach (var r in rows) if (ReferenceEquals(r.Button, b)) return true;
        return false;
    }

    /// <summary>Binds a pressed key, button or pad button to the control being captured (Esc and the console key are kept).</summary>
    public void Bind(Binding pressed)
    {
        if (capturing == null) return;
        if (KeyBindings.IsReserved(pressed))
        {
            if (pressed.Kind == BindingKind.Key && (Key)pressed.Code == Key.Escape) CancelCapture();
            // Reserved keys other than Esc are ignored and the prompt keeps waiting.
            return;
        }
        var dc = Devices;
        var settings = AppSettings.Current;
        if (dc != null && settings != null)
        {
            // The new list is worked out from the control's present bindings and passed on as
            // text; capturing is still needed here, so it is cleared only afterwards.
            var list = KeyBindings.Rebound(capturing.Bindings, pressed);
            if (ControlSettings.Bind(settings, dc, capturing.Name, Binding.FormatList(list), out var error)) Say($"{capturing.Name.ToUpperInvariant()}: {KeyBindings.NameOf(pressed)}");
            else Say(error);
        }
        // The capture ends even when the binding was refused, with the error left in the status
        // text; trying again means choosing the row again.
        CancelCapture();
        Redraw();
    }

    /// <summary>Every control back to its default bindings (the saved ones are removed).</summary>
    public void ResetToDefaults()
    {
        MainMenuController.instance?.OnButtonClickSound();
        var settings = AppSettings.Current;
        if (settings == null) return;
        // The trailing dot limits the match to keys inside the section, leaving out any section
        // whose name merely starts the same way.
        var prefix = ControlSettings.BindingsSection + ".";
        foreach (var key in settings.Keys())
            if (key.StartsWith(prefix, StringComparison.Ordinal)) settings.Remove(key);
        Say("Every key is back to its default");
        Redraw();
    }

    private void Say(string text) { if (status) status!.text = text; }
}

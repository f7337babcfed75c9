namespace Strikeline.Platform;

/// <summary>
/// The control rig operated by real devices: every frame it routes the pointers (on-screen controls, then the UI,
/// then the game), reads each control's keyboard, mouse and gamepad bindings and the on-screen sticks and buttons,
/// and commits the frame's answers. Console and test scripts can still hold and press controls on top
/// (it is a <see cref="ScriptedControls"/>).
/// </summary>
public sealed class DeviceControls : ScriptedControls
{
    /// <summary>Look degrees per pixel of mouse movement at sensitivity 1.</summary>
    public const float MousePixelScale = 0.1f;

    private readonly PointerRouter router = new();
    private readonly bool[] prevKeys = new bool[DeviceState.KeyCount];
    private readonly bool[] prevMouse = new bool[DeviceState.MouseButtonCount];
    private readonly bool[] prevPad = new bool[DeviceState.PadButtonCount];
    private readonly bool[] heldThroughCapture = new bool[DeviceState.KeyCount];
    private Binding? pressedThisFrame;

    public ControlRig Rig { get; }
    /// <summary>The devices of this frame, filled by the window adapter (or a test) before the frame starts.</summary>
    public DeviceState State { get; } = new();
    /// <summary>Multiplier of the mouse look (a player setting).</summary>
    public float MouseSensitivity { get; set; } = 1f;
    public bool InvertMouseY { get; set; }
    /// <summary>The canvas that pointers reach after the on-screen controls (found in the services when not set).</summary>
    public IPointerTarget? PointerTarget { get; set; }
    /// <summary>
    /// While an overlay claims the keyboard (<see cref="Overlays"/>, e.g. the open console) no key reaches the controls.
    /// A key still held when the claim ends stays ignored until it is released, so the key that closed the console
    /// does not act in the game.
    /// </summary>
    public bool KeyboardCaptured => overlays?.KeyboardClaimed ?? false;
    /// <summary>While any overlay is up the cursor is free and visible whatever the game asks, and the mouse does not reach the controls.</summary>
    public bool CursorReleased => overlays?.Any ?? false;
    /// <summary>The cursor lock the window applies: the game's <see cref="ScriptedControls.CursorLocked"/> unless released.</summary>
    public bool EffectiveCursorLocked => CursorLocked && !CursorReleased;
    private Runtime? rt;
    private Overlays? overlays;

    public DeviceControls(ControlRig? rig = null)
    {
        Rig = rig ?? new ControlRig();
        foreach (var d in Rig.Controls) table.Define(d.Name, d.Smoothing);
    }

    public PointerOwner MouseOwner => router.MouseOwner;
    public bool PointerOverUi => router.PointerOverUi;

    /// <summary>
    /// Registers as the runtime's control source (also reachable as <see cref="DeviceControls"/>). The window adapter
    /// refreshes it right after polling the devices; without one, <paramref name="refreshEachFrame"/> refreshes it at
    /// the start of every frame from whatever <see cref="State"/> holds.
    /// </summary>
    public override void Install(Runtime runtime, bool refreshEachFrame = false)
    {
        rt = runtime;
        base.Install(runtime, refreshEachFrame);
        runtime.Services.Add<DeviceControls>(this);
        overlays = Overlays.Of(runtime);
        overlays.Attach(this);
    }

    /// <summary>
    /// The first key, mouse button or gamepad button that went down this frame (for "press the new key" in a settings
    /// menu), or false when none did. Mouse buttons count only while the UI does not own the mouse.
    /// </summary>
    public bool TryGetPressedBinding(out Binding binding)
    {
        binding = pressedThisFrame ?? default;
        return pressedThisFrame.HasValue;
    }

    private void FindPressed(DeviceState s, bool mouseFree)
    {
        pressedThisFrame = null;
        for (int k = 0; k < DeviceState.KeyCount && pressedThisFrame == null; k++)
            if (KeyDown(s, k) && !prevKeys[k] && Enum.IsDefined((Key)k)) pressedThisFrame = Binding.Of((Key)k);
        for (int b = 0; b < DeviceState.MouseButtonCount && pressedThisFrame == null; b++)
            if (mouseFree && s.MouseButtons[b] && !prevMouse[b]) pressedThisFrame = Binding.Of((MouseButton)b);
        for (int b = 1; b < DeviceState.PadButtonCount && pressedThisFrame == null; b++)
            if (s.GamepadPresent && s.PadButtons[b] && !prevPad[b]) pressedThisFrame = Binding.Of((GamepadButton)b);
        for (int k = 0; k < DeviceState.KeyCount; k++) prevKeys[k] = KeyDown(s, k);
        Array.Copy(s.MouseButtons, prevMouse, DeviceState.MouseButtonCount);
        Array.Copy(s.PadButtons, prevPad, DeviceState.PadButtonCount);
    }

    private bool KeyDown(DeviceState s, int k) => s.Keys[k] && !KeyboardCaptured && !heldThroughCapture[k];

    private void TrackCapture(DeviceState s)
    {
        for (int k = 0; k < DeviceState.KeyCount; k++)
        {
            if (KeyboardCaptured) heldThroughCapture[k] |= s.Keys[k];
            else if (heldThroughCapture[k] && !s.Keys[k]) heldThroughCapture[k] = false;
        }
    }

    protected override void Gather(float dt)
    {
        var s = State;
        TrackCapture(s);
        var ui = PointerTarget ?? rt?.Services.Get<IPointerTarget>();
        if (!s.HasFocus)
        {
            router.Reset(Rig.Touch, ui);
            pressedThisFrame = null;
            Array.Clear(prevKeys); Array.Clear(prevMouse); Array.Clear(prevPad);
            return;
        }
        bool locked = EffectiveCursorLocked;
        if (s.Touches.Count > 0) Rig.Touch.TouchSeen = true;
        if (Rig.Touch.KeepClearOf == null && rt != null) Rig.Touch.KeepClearOf = UiSystem.Of(rt).Reserved;
        router.Route(s, locked, Rig.Touch, ui);
        bool mouseFree = !CursorReleased && (router.MouseOwner is PointerOwner.Game or PointerOwner.None);
        FindPressed(s, mouseFree);
        float look = MousePixelScale * MouseSensitivity;

        var defs = Rig.Controls;
        for (int i = 0; i < defs.Count; i++)
        {
            var d = defs[i];
            var e = table.Find(d.Name)!;
            if (e.Smoothing != d.Smoothing) e.Smoothing = d.Smoothing;
            bool held = false;
            float sum = 0f;
            var bs = d.Bindings;
            for (int j = 0; j < bs.Count; j++)
            {
                var b = bs[j];
                float v;
                bool pressed = false;
                switch (b.Kind)
                {
                    case BindingKind.Key: pressed = (uint)b.Code < DeviceState.KeyCount && KeyDown(s, b.Code); v = pressed ? b.Scale : 0f; break;
                    case BindingKind.Mouse: pressed = mouseFree && s.Mouse((MouseButton)b.Code); v = pressed ? b.Scale : 0f; break;
                    case BindingKind.PadButton: pressed = s.Pad((GamepadButton)b.Code); v = pressed ? b.Scale : 0f; break;
                    case BindingKind.PadAxis:
                        float a = s.PadAxis((GamepadAxis)b.Code);
                        v = a * b.Scale;
                        pressed = a * MathF.Sign(b.Scale) >= 0.5f;
                        break;
                    case BindingKind.MouseX: v = locked ? s.MouseDelta.X * look * b.Scale : 0f; break;
                    case BindingKind.MouseY: v = locked ? -s.MouseDelta.Y * look * b.Scale * (InvertMouseY ? -1f : 1f) : 0f; break;
                    case BindingKind.Wheel: v = CursorReleased ? 0f : s.Wheel * b.Scale; break;
                    default: v = 0f; break;
                }
                held |= pressed;
                sum += v;
            }
            if (d.IsAxis) e.nextRaw += sum;
            else e.nextHeld |= held;
        }

        var touch = Rig.Touch;
        if (touch.Visible)
        {
            foreach (var st in touch.Sticks)
            {
                if (!st.Active) continue;
                if (table.Find(st.AxisX) is { } x) x.nextRaw += st.Value.X;
                if (table.Find(st.AxisY) is { } y) y.nextRaw += st.Value.Y;
            }
            foreach (var b in touch.Buttons)
                if (b.Held && table.Find(b.Control) is { } c) c.nextHeld = true;
        }

        for (int i = 0; i < defs.Count; i++)
        {
            var d = defs[i];
            if (!d.IsAxis || !d.Clamp) continue;
            var e = table.Find(d.Name)!;
            e.nextRaw = Mathf.Clamp(e.nextRaw, -1f, 1f);
        }
    }
}

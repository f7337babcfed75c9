namespace Strikeline.Platform;

/// <summary>One named control of the rig: a button or an axis, with its device bindings.</summary>
public sealed class ControlDef
{
    public string Name { get; }
    public bool IsAxis { get; }
    /// <summary>Smoothing rate of <see cref="IControlSource.GetAxis"/> in units per second (0: none).</summary>
    public float Smoothing { get; set; }
    /// <summary>Sums of several bindings are clamped to −1..1 (not for deltas such as mouse movement).</summary>
    public bool Clamp { get; set; } = true;
    public List<Binding> Bindings { get; } = new();
    /// <summary>The bindings the rig was made with, for "reset to defaults".</summary>
    public IReadOnlyList<Binding> DefaultBindings { get; }

    internal ControlDef(string name, bool isAxis, Binding[] bindings)
    {
        Name = name; IsAxis = isAxis;
        Bindings.AddRange(bindings);
        DefaultBindings = bindings;
    }
}

/// <summary>
/// The controls a game polls by name, each answering from its keyboard, mouse and gamepad bindings, plus the
/// on-screen sticks and buttons (<see cref="Touch"/>) operated with the mouse or touch. Bindings can be changed
/// at run time and saved as text (<see cref="ExportBindings"/>, <see cref="ImportBindings"/>).
/// </summary>
public sealed class ControlRig
{
    private readonly Dictionary<string, ControlDef> map = new(StringComparer.Ordinal);
    private readonly List<ControlDef> list = new();

    public IReadOnlyList<ControlDef> Controls => list;
    public TouchRig Touch { get; } = new();

    public ControlDef Button(string name, params Binding[] bindings) => Add(name, false, bindings);
    public ControlDef Axis(string name, params Binding[] bindings) => Add(name, true, bindings);

    private ControlDef Add(string name, bool isAxis, Binding[] bindings)
    {
        if (map.ContainsKey(name)) throw new ArgumentException($"control '{name}' is defined twice");
        var d = new ControlDef(name, isAxis, bindings);
        map.Add(name, d);
        list.Add(d);
        return d;
    }

    public ControlDef? Find(string name) => map.GetValueOrDefault(name);

    /// <summary>Replaces the bindings of a control; false for an unknown name.</summary>
    public bool Rebind(string name, IEnumerable<Binding> bindings)
    {
        if (!map.TryGetValue(name, out var d)) return false;
        var copy = bindings.ToList();
        d.Bindings.Clear();
        d.Bindings.AddRange(copy);
        return true;
    }

    public void ResetBindings()
    {
        foreach (var d in list) { d.Bindings.Clear(); d.Bindings.AddRange(d.DefaultBindings); }
    }

    /// <summary>Bindings that differ from the defaults, as control name → text form.</summary>
    public Dictionary<string, string> ExportBindings()
    {
        var r = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var d in list)
            if (!d.Bindings.SequenceEqual(d.DefaultBindings)) r[d.Name] = Binding.FormatList(d.Bindings);
        return r;
    }

    /// <summary>
    /// Applies saved bindings. Unknown controls and unreadable entries are skipped and reported, one line each,
    /// so a damaged settings file never loses the rest.
    /// </summary>
    public List<string> ImportBindings(IEnumerable<KeyValuePair<string, string>> saved)
    {
        var problems = new List<string>();
        foreach (var (name, text) in saved)
        {
            if (!map.ContainsKey(name)) { problems.Add($"unknown control '{name}'"); continue; }
            if (!Binding.TryParseList(text ?? "", out var bs, out var err)) { problems.Add($"control '{name}': {err}"); continue; }
            Rebind(name, bs);
        }
        return problems;
    }

    /// <summary>Every name the player's input mapping polls, with the bindings a desktop FPS player expects.</summary>
    public static ControlRig CreateDefault()
    {
        var r = new ControlRig();
        Binding K(Key k) => Binding.Of(k);
        Binding P(GamepadButton b) => Binding.Of(b);

        // movement and look
        r.Button("Forward", K(Key.W), K(Key.Up));
        r.Button("Back", K(Key.S), K(Key.Down));
        r.Button("Left", K(Key.A), K(Key.Left));
        r.Button("Right", K(Key.D), K(Key.Right));
        r.Axis("Joystick Move X", Binding.Of(GamepadAxis.LeftX)).Smoothing = 8f;
        r.Axis("Joystick Move Y", Binding.Of(GamepadAxis.LeftY, -1f)).Smoothing = 8f;
        r.Axis("Joystick Look X", Binding.Of(GamepadAxis.RightX));
        r.Axis("Joystick Look Y", Binding.Of(GamepadAxis.RightY, -1f));
        var mx = r.Axis("Mouse X", Binding.MouseX); mx.Clamp = false;
        var my = r.Axis("Mouse Y", Binding.MouseY); my.Clamp = false;
        var wheel = r.Axis("Mouse Scroll Wheel", Binding.Wheel); wheel.Clamp = false;
        r.Axis("Xbox R Trigger", Binding.Of(GamepadAxis.RightTrigger));
        r.Axis("Xbox L Trigger", Binding.Of(GamepadAxis.LeftTrigger));
        r.Axis("Xbox Dpad X", Binding.Of(GamepadButton.DpadRight), Binding.Of(GamepadButton.DpadLeft, -1f));
        r.Axis("Xbox Dpad Y", Binding.Of(GamepadButton.DpadUp), Binding.Of(GamepadButton.DpadDown, -1f));

        // actions
        r.Button("Fire", Binding.Of(MouseButton.Left));
        r.Button("Zoom", Binding.Of(MouseButton.Right));
        r.Button("Reload", K(Key.R), P(GamepadButton.FaceLeft));
        r.Button("Fire Mode", K(Key.B));
        r.Button("Jump", K(Key.Space), P(GamepadButton.FaceDown));
        r.Button("Crouch", K(Key.LeftControl), K(Key.C), P(GamepadButton.FaceRight));
        r.Button("Prone", K(Key.Z));
        r.Button("Sprint", K(Key.LeftShift), P(GamepadButton.LeftStick));
        r.Button("Lean Left", K(Key.Q));
        r.Button("Lean Right", K(Key.E));
        r.Button("Use", K(Key.F), P(GamepadButton.FaceUp));
        r.Button("Toggle Camera", K(Key.T));
        r.Button("Throw Grenade", K(Key.G));
        r.Button("Toggle Deadzone Aiming", K(Key.Y));
        r.Button("Melee Attack", K(Key.V), Binding.Of(MouseButton.Middle), P(GamepadButton.RightStick));
        r.Button("Toggle Flashlight", K(Key.L));
        r.Button("Holster Weapon", K(Key.H));
        r.Button("Drop Weapon", K(Key.X));
        r.Button("Bullet Time", K(Key.LeftAlt));
        r.Button("Help", K(Key.F1));
        r.Button("Main Menu", K(Key.Escape), P(GamepadButton.Start));
        r.Button("Pause", K(Key.P), K(Key.Pause), P(GamepadButton.Back));
        r.Button("Select Next Weapon", K(Key.RightBracket), P(GamepadButton.RightBumper));
        r.Button("Select Previous Weapon", K(Key.LeftBracket), P(GamepadButton.LeftBumper));
        r.Button("Select Next Grenade", K(Key.N));
        for (int i = 1; i <= 9; i++) r.Button("Select Weapon " + i, K(Key.Zero + i), K(Key.Kp0 + i));
        r.Button("Select Weapon 0", K(Key.Zero), K(Key.Kp0));

        r.Touch.CreateDefaultLayout();
        return r;
    }
}

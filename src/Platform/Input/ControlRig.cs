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
/// on-screen sticks and buttons (<see cref="Touch"/>) operated with the mouse or touch. The game defines its own
/// controls and layout; a rig made here empty has none. Bindings can be changed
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
}

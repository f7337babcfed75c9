namespace Strikeline.Platform;

/// <summary>
/// A control source driven by a script: tests and console commands hold, release and press named buttons, set
/// axes and move the look. It answers the same queries as the device rig and is the control source of the
/// headless host. Changes take effect at the start of the next frame; a press is held for exactly that frame.
/// </summary>
public class ScriptedControls : IControlSource
{
    protected readonly ControlTable table = new();
    private readonly HashSet<string> held = new(StringComparer.Ordinal);
    private readonly HashSet<string> pulses = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> axisPulses = new(StringComparer.Ordinal);
    private Runtime? runtime;
    private Action? frameHook;

    public const string MouseXName = "Mouse X", MouseYName = "Mouse Y";

    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;

    public ControlTable Table => table;

    /// <summary>Registers this source as the runtime's control source and refreshes it at the start of every frame.</summary>
    public virtual void Install(Runtime rt, bool refreshEachFrame = true)
    {
        if (runtime != null) throw new InvalidOperationException("control source is already installed");
        runtime = rt;
        rt.Services.Add<IControlSource>(this);
        rt.Services.Add<ScriptedControls>(this);
        if (!refreshEachFrame) return;
        frameHook = () => Refresh(rt.Clock.unscaledDeltaTime);
        // First in the frame start phase: what commands do during this frame counts from the next one.
        rt.FrameStart.Insert(0, frameHook);
    }

    /// <summary>Holds the named button from the next frame until <see cref="Release"/>.</summary>
    public void Hold(string name) { held.Add(name); table.Define(name); }
    public void Release(string name) => held.Remove(name);
    /// <summary>Presses the named button for exactly the next frame: down on it, up on the one after.</summary>
    public void Press(string name) { pulses.Add(name); table.Define(name); }
    /// <summary>Sets an axis (raw and smoothed alike) until it is set again.</summary>
    public void SetAxis(string name, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "axis value must be finite");
        table.Define(name);
        if (value == 0f) axes.Remove(name); else axes[name] = value;
    }
    /// <summary>Adds a one-frame axis value (a look delta) for the next frame.</summary>
    public void Nudge(string name, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "axis value must be finite");
        table.Define(name);
        axisPulses[name] = axisPulses.GetValueOrDefault(name) + value;
    }
    /// <summary>Turns the view by one frame's mouse movement ("Mouse X", "Mouse Y").</summary>
    public void Look(float dx, float dy) { Nudge(MouseXName, dx); Nudge(MouseYName, dy); }
    /// <summary>Lets go of everything held and every axis.</summary>
    public void ReleaseAll() { held.Clear(); pulses.Clear(); axes.Clear(); axisPulses.Clear(); }

    public IEnumerable<string> HeldNames => held;

    /// <summary>Gathers one frame and commits it. Called by the frame hook; tests without a runtime may call it.</summary>
    public void Refresh(float dt)
    {
        table.BeginGather();
        GatherScript();
        Gather(dt);
        table.Commit(dt);
    }

    private void GatherScript()
    {
        foreach (var n in held) table.Find(n)!.nextHeld = true;
        if (pulses.Count > 0)
        {
            foreach (var n in pulses) table.Find(n)!.nextHeld = true;
            pulses.Clear();
        }
        foreach (var (n, v) in axes) table.Find(n)!.nextRaw += v;
        if (axisPulses.Count > 0)
        {
            foreach (var (n, v) in axisPulses) table.Find(n)!.nextRaw += v;
            axisPulses.Clear();
        }
    }

    /// <summary>Adds device input to the gathered frame (the device rig does; the plain script source adds nothing).</summary>
    protected virtual void Gather(float dt) { }

    public bool GetButton(string name) => table.GetButton(name);
    public bool GetButtonDown(string name) => table.GetButtonDown(name);
    public bool GetButtonUp(string name) => table.GetButtonUp(name);
    public float GetAxis(string name) => table.GetAxis(name);
    public float GetAxisRaw(string name) => table.GetAxisRaw(name);

    /// <summary>Stops refreshing (the runtime goes away).</summary>
    public void Uninstall()
    {
        if (runtime != null && frameHook != null) runtime.FrameStart.Remove(frameHook);
        runtime = null;
    }
}

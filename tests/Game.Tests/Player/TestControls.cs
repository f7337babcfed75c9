/*
 * Keeps the buttons a test holds apart from the state the game reads: Hold and Release change the
 * held set, and Poll turns it into edges when a frame starts. A press thus shows on the next
 * frame, and a Hold and Release with no frame between them leave no trace. Axis values skip Poll
 * and apply at once.
 */
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Player;

/// <summary>A control source for tests: buttons held or released between frames, axes set directly; edges are
/// computed at the start of each frame like a real device.</summary>
internal sealed class TestControls : IControlSource
{
    private readonly HashSet<string> held = new(), prev = new(), down = new(), up = new();
    private readonly Dictionary<string, float> axes = new(), raw = new();

    public static TestControls Install(Runtime rt)
    {
        var c = new TestControls();
        rt.Services.Add<IControlSource>(c);
        // Goes in front of the handlers already registered, so they see this frame's edges.
        rt.FrameStart.Insert(0, c.Poll);
        return c;
    }

    private void Poll()
    {
        down.Clear(); up.Clear();
        foreach (var h in held) if (!prev.Contains(h)) down.Add(h);
        foreach (var p in prev) if (!held.Contains(p)) up.Add(p);
        // Must come last, since both loops compare against the previous frame.
        prev.Clear(); prev.UnionWith(held);
    }

    public void Hold(string name) => held.Add(name);
    public void Release(string name) => held.Remove(name);
    public void Axis(string name, float v) => axes[name] = v;
    public void Raw(string name, float v) => raw[name] = v;

    public bool GetButton(string name) => prev.Contains(name);
    public bool GetButtonDown(string name) => down.Contains(name);
    public bool GetButtonUp(string name) => up.Contains(name);
    public float GetAxis(string name) => axes.TryGetValue(name, out var v) ? v : 0f;
    public float GetAxisRaw(string name) => raw.TryGetValue(name, out var v) ? v : axes.TryGetValue(name, out var a) ? a : 0f;
    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;
}

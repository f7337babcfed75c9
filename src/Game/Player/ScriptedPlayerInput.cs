using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>
/// Console-scripted input laid over the application's own control source: buttons held for a number of frames,
/// one-frame presses and one-frame look deltas. Everything else is answered by the source underneath.
/// </summary>
public sealed class ScriptedPlayerInput : IControlSource
{
    private readonly Runtime rt;
    private readonly IControlSource? inner;
    // button name -> first and last frame it is held
    private readonly Dictionary<string, (int first, int last)> holds = new(StringComparer.Ordinal);
    // button name -> script time until which a hold in seconds lasts; its last frame is found when that time has passed
    private readonly Dictionary<string, double> timedHolds = new(StringComparer.Ordinal);
    private readonly List<string> endedTimedHolds = new();
    private double lastFrameScriptTime;
    // look deltas by the frame they are for, in two slots by the frame's parity: a script line at one frame's start
    // queues for the next frame while the delta queued a frame earlier is still to be read in this one
    private readonly int[] lookFrames = [-1, -1];
    private readonly float[] lookDx = new float[2], lookDy = new float[2];
    private bool cursorLocked, cursorVisible = true;

    private ScriptedPlayerInput(Runtime rt, IControlSource? inner)
    {
        this.rt = rt;
        this.inner = inner;
        lastFrameScriptTime = rt.Commands.ScriptTime;
        rt.FrameStart.Add(EndTimedHolds);
    }

    /// <summary>The scripted layer of this runtime, installed over its control source on first use.</summary>
    public static ScriptedPlayerInput For(Runtime rt)
    {
        if (rt.Services.Get<IControlSource>() is ScriptedPlayerInput s) return s;
        var layer = new ScriptedPlayerInput(rt, rt.Services.Get<IControlSource>());
        rt.Services.Add<IControlSource>(layer);
        return layer;
    }

    private int Frame => rt.Clock.FrameCount;

    /// <summary>Holds a button from the next frame for <paramref name="frames"/> frames.</summary>
    public void Hold(string name, int frames)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), frames, "frames must be 1 or more");
        holds[name] = (Frame + 1, Frame + frames);
        timedHolds.Remove(name);
        rt.Commands.CountFromThisFrame();
    }

    /// <summary>
    /// Holds a button from the next frame for <paramref name="seconds"/> of script time: every frame that starts within
    /// that span (its physics steps cover the time up to the frame's own script time), so the game time the control
    /// is held is the same at any frame rate, to one frame.
    /// </summary>
    public void HoldFor(string name, double seconds)
    {
        if (!(seconds > 0) || !double.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "seconds must be more than 0");
        holds[name] = (Frame + 1, int.MaxValue - 1);
        timedHolds[name] = rt.Commands.ScriptTime + seconds;
        rt.Commands.CountFromThisFrame();
    }

    // At the start of a frame: a hold in seconds whose span ended by the previous frame's script time gets the
    // previous frame as its last one, so the release reads true in exactly this frame.
    private void EndTimedHolds()
    {
        double previous = lastFrameScriptTime;
        lastFrameScriptTime = rt.Commands.ScriptTime;
        if (timedHolds.Count == 0) return;
        foreach (var (name, until) in timedHolds)
            if (previous >= until - 1e-6 && holds.TryGetValue(name, out var h) && Frame > h.first) endedTimedHolds.Add(name);
        for (int i = 0; i < endedTimedHolds.Count; i++)
        {
            var name = endedTimedHolds[i];
            holds[name] = (holds[name].first, Frame - 1);
            timedHolds.Remove(name);
        }
        endedTimedHolds.Clear();
    }

    /// <summary>Adds a look delta (mouse units) to the next frame.</summary>
    public void Look(float dx, float dy)
    {
        int frame = Frame + 1, slot = frame & 1;
        if (lookFrames[slot] != frame) { lookFrames[slot] = frame; lookDx[slot] = 0f; lookDy[slot] = 0f; }
        lookDx[slot] += dx; lookDy[slot] += dy;
        rt.Commands.CountFromThisFrame();
    }

    private bool ScriptHeld(string name) => holds.TryGetValue(name, out var h) && Frame >= h.first && Frame <= h.last;

    public bool GetButton(string name) => ScriptHeld(name) || (inner?.GetButton(name) ?? false);
    public bool GetButtonDown(string name)
        => (holds.TryGetValue(name, out var h) && Frame == h.first) || (inner?.GetButtonDown(name) ?? false);
    public bool GetButtonUp(string name)
        => (holds.TryGetValue(name, out var h) && Frame == h.last + 1) || (inner?.GetButtonUp(name) ?? false);

    public float GetAxis(string name) => inner?.GetAxis(name) ?? 0f;

    public float GetAxisRaw(string name)
    {
        float v = inner?.GetAxisRaw(name) ?? 0f;
        int slot = Frame & 1;
        if (lookFrames[slot] == Frame)
        {
            if (name == "Mouse X") v += lookDx[slot];
            else if (name == "Mouse Y") v += lookDy[slot];
        }
        return v;
    }

    public bool CursorLocked
    {
        get => inner?.CursorLocked ?? cursorLocked;
        set { cursorLocked = value; if (inner != null) inner.CursorLocked = value; }
    }

    public bool CursorVisible
    {
        get => inner?.CursorVisible ?? cursorVisible;
        set { cursorVisible = value; if (inner != null) inner.CursorVisible = value; }
    }
}

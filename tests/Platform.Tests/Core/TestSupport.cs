/*
 * Lets a test see which lifecycle hooks the engine called and in what order. A Recorder on a
 * GameObject writes one line per hook, such as r.Awake, into a Journal that several recorders can
 * share, so their lines interleave in call order. TestGame owns the host that the test advances by
 * hand through Step and disposes at the end.
 */
using System.Collections;
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.Core;

/// <summary>Records lifecycle calls of behaviours into a shared journal.</summary>
public sealed class Journal
{
    public readonly List<string> Lines = new();
    public void Add(string s) => Lines.Add(s);
    public void Clear() => Lines.Clear();
}

public class Recorder : Behaviour
{
    public Journal? journal;
    public string label = "r";
    private void Note(string hook) => journal?.Add($"{label}.{hook}");
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>
/// Adds nothing to Recorder but the order attribute, so any difference in a shared journal comes
/// from the order value.
/// </summary>
[ExecutionOrder(-100)]
public sealed class EarlyRecorder : Recorder { }

[ExecutionOrder(100)]
public sealed class LateRecorder : Recorder { }

/// <summary>A headless host whose hooks rethrow, so a failing hook fails the test.</summary>
public sealed class TestGame : IDisposable
{
    public GameHost Host { get; } = new();
    public Runtime Rt => Host.Runtime;
    public TestGame()
    {
        Rt.RethrowHookExceptions = true;
        EngineLog.ToConsole = false;
    }
    public void Step(int frames = 1, double dt = 1.0 / 60.0) => Host.Step(frames, dt);
    public void Dispose() => Host.Dispose();
}

public static class RecorderExtensions
{
    public static T Add<T>(this GameObject go, Journal j, string label) where T : Recorder, new()
    {
        var r = go.AddComponent<T>();
        // Assigned after AddComponent has returned, so a hook that runs inside that call still
        // finds a null journal and leaves no line.
        r.journal = j; r.label = label;
        return r;
    }
}

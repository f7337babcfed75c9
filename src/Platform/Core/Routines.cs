using System.Collections;

namespace Strikeline.Platform;

/// <summary>Something a routine can yield to wait. Yielding null waits for the next frame.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits the given seconds of scaled game time. Instances hold no state and may be cached and reused.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float seconds = seconds;
}

/// <summary>Waits the given seconds of real time (unaffected by the time scale).</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float seconds = seconds;
}

/// <summary>Waits until after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Waits until the end of the current frame, after drawing.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits until a condition holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public readonly Func<bool> condition = condition;
}

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum WaitKind : byte { Frame, Scaled, Realtime, Fixed, EndOfFrame, Routine, Until }

    internal Behaviour owner = null!;
    internal string? routineName;
    /// <summary>The routine stepped now (the innermost), and those waiting for it to end: made only when a routine yields another.</summary>
    internal IEnumerator? top;
    private Stack<IEnumerator>? outer;

    internal void Push(IEnumerator e)
    {
        if (top != null) (outer ??= new Stack<IEnumerator>(2)).Push(top);
        top = e;
    }

    internal void Pop() => top = outer is { Count: > 0 } o ? o.Pop() : null;

    internal void ClearStack()
    {
        top = null;
        outer?.Clear();
    }
    internal IEnumerator root = null!;
    internal WaitKind wait;
    internal double resumeAt;
    internal int resumeFrame;
    internal Coroutine? waitingFor;
    internal Func<bool>? until;
    internal bool running;
    internal bool finished;
    internal bool scheduled;    // in the scheduler's lists (it leaves them at the end of the phase it finished in)

    /// <summary>Made ready to run <paramref name="routine"/> as new (a handle used again).</summary>
    internal void Restart(IEnumerator routine, string? name)
    {
        ClearStack();
        routineName = name;
        root = routine;
        wait = WaitKind.Frame;
        resumeAt = 0;
        resumeFrame = 0;
        waitingFor = null;
        until = null;
        finished = false;
    }

    public bool IsFinished => finished;
    public string? Name => routineName;
}

/// <summary>Schedules every routine of the runtime. Each phase resumes only routines whose wait is over.</summary>
internal sealed class RoutineScheduler
{
    private readonly Runtime rt;
    private readonly List<Coroutine> active = new(64);
    private readonly List<Coroutine> added = new(16);
    private bool iterating;

    public RoutineScheduler(Runtime rt) { this.rt = rt; }

    public int Count => active.Count + added.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine, string? name, Coroutine? reuse = null)
    {
        if (owner.destroyed) throw new InvalidOperationException("cannot start a routine on a destroyed behaviour");
        if (!owner.gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{owner.name}' is inactive!");
            return new Coroutine { finished = true, owner = owner };
        }
        Coroutine c;
        if (reuse != null && reuse.finished && !reuse.scheduled && !reuse.running && ReferenceEquals(reuse.owner, owner))
        {
            c = reuse;
            c.Restart(routine, name);
        }
        else c = new Coroutine { owner = owner, routineName = name, root = routine };
        c.Push(routine);
        owner.routines.Add(c);
        Step(c); // runs at once up to its first wait
        if (!c.finished)
        {
            c.scheduled = true;
            if (iterating) added.Add(c); else active.Add(c);
        }
        return c;
    }

    /// <summary>Advances a routine until it yields a wait that is not yet over, or finishes.</summary>
    private void Step(Coroutine c)
    {
        if (c.running) return;
        c.running = true;
        try
        {
            while (!c.finished)
            {
                var top = c.top;
                if (top == null) { Finish(c); return; }
                bool moved;
                try { moved = top.MoveNext(); }
                catch (Exception e)
                {
                    rt.ReportHookException(c.owner, e);
                    Finish(c);
                    return;
                }
                if (c.finished) return; // stopped from inside
                if (!moved) { c.Pop(); continue; }
                object? y = top.Current;
                switch (y)
                {
                    case null:
                        c.wait = Coroutine.WaitKind.Frame; c.resumeFrame = rt.Clock.frameCount + 1; return;
                    case WaitForSeconds w:
                        c.wait = Coroutine.WaitKind.Scaled; c.resumeAt = rt.Clock.time + w.seconds; return;
                    case WaitForSecondsRealtime w:
                        c.wait = Coroutine.WaitKind.Realtime; c.resumeAt = rt.Clock.realtimeSinceStartupD + w.seconds; return;
                    case WaitForFixedUpdate:
                        c.wait = Coroutine.WaitKind.Fixed; c.resumeFrame = rt.Clock.fixedStepCount + 1; return;
                    case WaitForEndOfFrame:
                        c.wait = Coroutine.WaitKind.EndOfFrame; c.resumeFrame = rt.Clock.frameCount; return;
                    case WaitUntil u:
                        if (SafeCondition(c, u.condition)) continue;
                        c.wait = Coroutine.WaitKind.Until; c.until = u.condition; return;
                    case Coroutine other:
                        if (other.finished) continue;
                        c.wait = Coroutine.WaitKind.Routine; c.waitingFor = other; return;
                    case IEnumerator nested:
                        c.Push(nested); continue;
                    default:
                        c.wait = Coroutine.WaitKind.Frame; c.resumeFrame = rt.Clock.frameCount + 1; return;
                }
            }
        }
        finally { c.running = false; }
    }

    private bool SafeCondition(Coroutine c, Func<bool> f)
    {
        try { return f(); }
        catch (Exception e) { rt.ReportHookException(c.owner, e); return true; }
    }

    private static void Finish(Coroutine c)
    {
        c.finished = true;
        c.ClearStack();
        c.owner.routines.Remove(c);
    }

    /// <summary>Resumes routines waiting for the next frame, scaled or real time, another routine or a condition.</summary>
    public void RunFramePhase() => Run(RoutinePhase.Frame);
    public void RunFixedPhase() => Run(RoutinePhase.PhysicsStep);
    public void RunEndOfFramePhase() => Run(RoutinePhase.EndOfFrame);

    /// <summary>The points of a frame at which waiting routines are resumed.</summary>
    private enum RoutinePhase { Frame, PhysicsStep, EndOfFrame }

    private void Run(RoutinePhase phase)
    {
        iterating = true;
        var clock = rt.Clock;
        try
        {
            for (int i = 0; i < active.Count; i++)
            {
                var c = active[i];
                if (c.finished) continue;
                bool due = phase switch
                {
                    RoutinePhase.Frame => c.wait switch
                    {
                        Coroutine.WaitKind.Frame => clock.frameCount >= c.resumeFrame,
                        Coroutine.WaitKind.Scaled => clock.time >= c.resumeAt - 1e-9,
                        Coroutine.WaitKind.Realtime => clock.realtimeSinceStartupD >= c.resumeAt - 1e-9,
                        Coroutine.WaitKind.Routine => c.waitingFor!.finished,
                        Coroutine.WaitKind.Until => SafeCondition(c, c.until!),
                        _ => false,
                    },
                    RoutinePhase.PhysicsStep => c.wait == Coroutine.WaitKind.Fixed && clock.fixedStepCount >= c.resumeFrame,
                    _ /* end of frame */ => c.wait == Coroutine.WaitKind.EndOfFrame && clock.frameCount >= c.resumeFrame,
                };
                if (!due) continue;
                c.waitingFor = null; c.until = null;
                Step(c);
            }
        }
        finally
        {
            iterating = false;
            active.RemoveAll(static c => { if (!c.finished) return false; c.scheduled = false; return true; });
            if (added.Count > 0) { active.AddRange(added); added.Clear(); }
        }
    }

    public void Stop(Coroutine c)
    {
        if (c.finished) return;
        Finish(c);
    }

    public void StopByName(Behaviour b, string name)
    {
        for (int i = b.routines.Count - 1; i >= 0; i--)
            if (i < b.routines.Count && b.routines[i].routineName == name) Stop(b.routines[i]);
    }

    public void StopByEnumerator(Behaviour b, IEnumerator e)
    {
        for (int i = b.routines.Count - 1; i >= 0; i--)
            if (i < b.routines.Count && ReferenceEquals(b.routines[i].root, e)) Stop(b.routines[i]);
    }

    public void StopAll(Behaviour b)
    {
        for (int i = b.routines.Count - 1; i >= 0; i--)
            if (i < b.routines.Count) Stop(b.routines[i]);
    }

    public void StopAllOnObject(GameObject go)
    {
        foreach (var c in go.components)
            if (c is Behaviour b && b.routines.Count > 0) StopAll(b);
    }
}

/// <summary>Delayed calls by name in scaled game time.</summary>
internal sealed class InvokeScheduler
{
    private sealed class Entry
    {
        public Behaviour target = null!;
        public string method = "";
        public double due;
        public float repeat;
        public bool cancelled;
    }

    private readonly Runtime rt;
    private readonly List<Entry> entries = new(32);
    private readonly List<Entry> added = new(8);
    private bool iterating;

    public InvokeScheduler(Runtime rt) { this.rt = rt; }

    /// <summary>A delayed call is due this close to its time.</summary>
    public const double DueTolerance = 1e-6;

    public void Add(Behaviour target, string method, float delay, float repeat)
    {
        // The delay is the decimal it was written as (1.2f is 1.2000000477): frames of float length add up to a hair
        // under a whole delay (60 frames of 0.02 s read 1.1999999), so the call is due within a microsecond of it.
        var e = new Entry { target = target, method = method, due = rt.Clock.time + Math.Round(Math.Max(0f, delay), 6), repeat = repeat };
        if (iterating) added.Add(e); else entries.Add(e);
    }

    public void Cancel(Behaviour target, string? method)
    {
        foreach (var e in entries) if (e.target == (object)target && (method == null || e.method == method)) e.cancelled = true;
        foreach (var e in added) if (e.target == (object)target && (method == null || e.method == method)) e.cancelled = true;
    }

    public bool IsPending(Behaviour target, string? method)
    {
        foreach (var e in entries) if (!e.cancelled && ReferenceEquals(e.target, target) && (method == null || e.method == method)) return true;
        foreach (var e in added) if (!e.cancelled && ReferenceEquals(e.target, target) && (method == null || e.method == method)) return true;
        return false;
    }

    public void Run()
    {
        iterating = true;
        try
        {
            double now = rt.Clock.time;
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (e.cancelled) continue;
                if (e.target.destroyed) { e.cancelled = true; continue; }
                if (now < e.due - DueTolerance) continue;
                if (e.repeat > 0f) e.due += e.repeat; else e.cancelled = true;
                Messages.InvokeByName(e.target, e.method);
            }
        }
        finally
        {
            iterating = false;
            entries.RemoveAll(static e => e.cancelled);
            if (added.Count > 0) { entries.AddRange(added); added.Clear(); }
        }
    }
}

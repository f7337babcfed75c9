namespace Strikeline.Platform;

/// <summary>
/// One running game: clocks, scenes, the lifecycle, routines, delayed calls and the systems
/// (input, physics, drawing, audio, store) that hook into the frame. <see cref="Current"/> is per thread,
/// so tests can run several runtimes side by side; all game code runs on the runtime's thread.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? current;

    /// <summary>The runtime of this thread.</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("no runtime is running on this thread");
    public static bool HasCurrent => current != null;

    public Clock Clock { get; } = new();
    public SceneRegistry Scenes { get; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    internal InvokeScheduler Invokes { get; }
    public Services Services { get; } = new();
    /// <summary>The console's commands and status line.</summary>
    public CommandRegistry Commands { get; }
    /// <summary>The game's per-run and per-scene values (<see cref="RuntimeLocal{T}"/>, <see cref="RuntimeInstance{T}"/>).</summary>
    public RuntimeLocals Locals { get; } = new();
    /// <summary>How long the first frame and the latest scene load took to show.</summary>
    public LoadTimes LoadTimes { get; } = new();
    internal System.Random Rng { get; set; } = new(1234);

    /// <summary>When set, an exception in a hook is rethrown after being logged (tests use this).</summary>
    public bool RethrowHookExceptions { get; set; }
    public int HookExceptionCount { get; private set; }
    public Exception? LastHookException { get; private set; }

    // Frame phases other subsystems attach to. Each list runs in the order its entries were added.
    /// <summary>Start of a frame, before any hook: input devices are polled and command scripts advance here.</summary>
    public readonly List<Action> FrameStart = new();
    /// <summary>Once per physics step, after the behaviours' physics-step hooks: the physics world steps here.</summary>
    public readonly List<Action<float>> PhysicsStep = new();
    /// <summary>After every frame hook and routine: audio and animation update.</summary>
    public readonly List<Action> PreRender = new();
    /// <summary>Drawing of the frame.</summary>
    public readonly List<Action> Render = new();
    /// <summary>Right after drawing, before end-of-frame routines: what was set up only for drawing is undone here.</summary>
    public readonly List<Action> PostRender = new();
    /// <summary>The very end of the frame, after destruction and scene loads: the store flushes here.</summary>
    public readonly List<Action> FrameEnd = new();

    private readonly List<(EngineObject obj, double due)> destroyQueue = new(32);
    private bool disposed;

    public Runtime(int seed = 1234)
    {
        Rng = new System.Random(seed);
        Scenes = new SceneRegistry(this);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        current = this;
        Commands = new CommandRegistry(this);
    }

    /// <summary>Makes this runtime the current one of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    public int RoutineCount => Routines.Count;
    public int UpdateHookCount => Lifecycle.updates.Count;

    internal void ReportHookException(EngineObject where, Exception e)
    {
        HookExceptionCount++;
        LastHookException = e;
        Debug.LogError($"Exception in {where.GetType().Name} on '{where.name}': {e}");
        if (RethrowHookExceptions) throw new HookException(where, e);
    }

    internal void ScheduleDestroy(EngineObject obj, float delay)
        => destroyQueue.Add((obj, Clock.time + Math.Max(0f, delay)));

    /// <summary>
    /// Runs one frame of <paramref name="realDeltaSeconds"/> of real time. The order is:
    /// frame start (input, scripts) · first runs · early hooks (input into fields) · physics steps (physics-step hooks, physics world, their routines) ·
    /// first runs · frame hooks · routines and delayed calls · after-frame hooks · pre-render · render ·
    /// end-of-frame routines · due destruction · scene load · frame end (store flush).
    /// </summary>
    public void Tick(double realDeltaSeconds)
    {
        if (disposed) throw new ObjectDisposedException(nameof(Runtime));
        current = this;
        var c = Clock;
        if (realDeltaSeconds < 0) realDeltaSeconds = 0;

        // clocks
        c.frameCount++;
        c.realtimeSinceStartupD += realDeltaSeconds;
        float unscaled = (float)realDeltaSeconds;
        c.unscaledDeltaTime = unscaled;
        c.unscaledTime += unscaled;
        float scaled = Math.Min(unscaled, c.maximumDeltaTime) * c.timeScale;
        // the game clock goes no further in one frame than the frame's physics steps can follow: past that the world
        // would run slower than the clock (a body walking two thirds of the way an NPC walks in the same seconds, a
        // timed hold moving the player less at 4 frames a second than at 60), so the rest is dropped here
        float followed = c.maxStepsPerFrame * c.fixedDeltaTime;
        bool cut = unscaled > c.maximumDeltaTime;
        if (c.fixedDeltaTime > 0f && scaled > followed)
        {
            CountDropped(c, scaled - followed);
            scaled = followed;
            cut = true;
        }
        // without a sound device the audio clock is the game's own: it covers the time the frame covered, so what is
        // scheduled on it (automatic fire) keeps pace with the game; a device sets it to the samples actually mixed
        c.audioTime += cut && c.timeScale > 0f ? scaled / c.timeScale : realDeltaSeconds;
        c.deltaTime = scaled;
        c.smoothDeltaTime += (scaled - c.smoothDeltaTime) * 0.2f;
        c.frameTime += scaled;

        for (int i = 0; i < FrameStart.Count; i++) Guard(FrameStart[i]);

        Lifecycle.RunStarts();
        // input read into fields before the steps, so a press reaches this frame's physics
        Lifecycle.earlyUpdates.Run(FrameHook.EarlyUpdate, this);

        // physics steps, driven by an accumulator of scaled time
        c.accumulator += scaled;
        int steps = 0;
        float fdt = c.fixedDeltaTime;
        while (c.accumulator >= fdt - 1e-7 && fdt > 0)
        {
            if (steps >= c.maxStepsPerFrame) { DropBacklog(c); break; }
            c.accumulator -= fdt;
            c.fixedTime += fdt;
            c.time = c.fixedTime;
            c.inFixedStep = true;
            try
            {
                Lifecycle.fixedUpdates.Run(FrameHook.FixedUpdate, this);
                for (int i = 0; i < PhysicsStep.Count; i++) { var a = PhysicsStep[i]; GuardStep(a, fdt); }
                c.fixedStepCount++;
                Routines.RunFixedPhase();
            }
            finally { c.inFixedStep = false; }
            steps++;
            Lifecycle.RunStarts();
        }
        c.time = c.frameTime;

        Lifecycle.RunStarts();
        Lifecycle.updates.Run(FrameHook.Update, this);
        Routines.RunFramePhase();
        Invokes.Run();
        Lifecycle.lateUpdates.Run(FrameHook.LateUpdate, this);
        for (int i = 0; i < PreRender.Count; i++) Guard(PreRender[i]);
        for (int i = 0; i < Render.Count; i++) Guard(Render[i]);
        for (int i = 0; i < PostRender.Count; i++) Guard(PostRender[i]);
        LoadTimes.FramePresented(c.frameCount);
        Routines.RunEndOfFramePhase();

        ProcessDestroyQueue();
        Scenes.ApplyPendingLoad();
        for (int i = 0; i < FrameEnd.Count; i++) Guard(FrameEnd[i]);
    }

    private double slowLogRealTime = double.NegativeInfinity, droppedSinceLog;

    // The step clamp: the frame already ran its most steps, so the rest of the backlog is let go (the game runs slower
    // than real time instead of falling ever further behind). Counted, and said in the log at most once a second.
    private void DropBacklog(Clock c)
    {
        double backlog = c.accumulator;
        c.accumulator = 0;
        CountDropped(c, backlog);
    }

    private void CountDropped(Clock c, double seconds)
    {
        c.droppedTime += seconds;
        droppedSinceLog += seconds;
        if (c.realtimeSinceStartupD - slowLogRealTime < 1.0) return;
        Debug.LogWarning($"running slowly: {droppedSinceLog:0.000} s of game time dropped (more than {c.maxStepsPerFrame} physics steps a frame); {c.droppedTime:0.000} s so far");
        slowLogRealTime = c.realtimeSinceStartupD;
        droppedSinceLog = 0;
    }

    private void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) when (!RethrowHookExceptions) { HookExceptionCount++; LastHookException = e; Debug.LogException(e); }
    }

    private void GuardStep(Action<float> a, float dt)
    {
        try { a(dt); }
        catch (Exception e) when (!RethrowHookExceptions) { HookExceptionCount++; LastHookException = e; Debug.LogException(e); }
    }

    private void ProcessDestroyQueue()
    {
        if (destroyQueue.Count == 0) return;
        double now = Clock.time;
        // Destruction can queue more destruction; take a snapshot of what is due now.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var (obj, due) = destroyQueue[i];
            if (due > now + 1e-9) continue;
            destroyQueue[i] = (null!, 0);
            if (obj is null || obj.destroyed) continue;
            if (obj is GameObject go) Lifecycle.DestroyObjectNow(go);
            else if (obj is Component comp) Lifecycle.DestroyComponentNow(comp);
        }
        destroyQueue.RemoveAll(static e => e.obj is null);
    }

    public void Dispose()
    {
        if (disposed) return;
        current = this;
        try { Scenes.DestroyAll(); }
        finally
        {
            disposed = true;
            Services.DisposeAll();
            Locals.Clear();
            if (ReferenceEquals(current, this)) current = null;
        }
    }
}

/// <summary>An exception thrown by a component hook, rethrown by runtimes that ask for it.</summary>
public sealed class HookException(EngineObject where, Exception inner)
    : Exception($"{where.GetType().Name} on '{where.name}' threw: {inner.Message}", inner);

/// <summary>Services of the running application (store, resources, web, backends), found by type.</summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> map = new();

    public void Add<T>(T service) where T : class => map[typeof(T)] = service;
    public T? Get<T>() where T : class => map.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T Require<T>() where T : class => Get<T>() ?? throw new InvalidOperationException($"service {typeof(T).Name} is not registered");
    public bool Has<T>() where T : class => map.ContainsKey(typeof(T));

    internal void DisposeAll()
    {
        foreach (var s in map.Values.Distinct())
            if (s is IDisposable d) { try { d.Dispose(); } catch (Exception e) { Debug.LogException(e); } }
        map.Clear();
    }
}

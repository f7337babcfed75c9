namespace Strikeline.Platform;

/// <summary>The runtime's clocks. Game time is scaled by <see cref="timeScale"/>; real time is not.</summary>
public sealed class Clock
{
    internal double time;                 // scaled game time at the start of this frame (or of this physics step while in one)
    internal double frameTime;
    internal double fixedTime;
    internal double unscaledTime;
    internal double realtimeSinceStartupD;
    internal double levelLoadTime;
    internal float deltaTime, unscaledDeltaTime, smoothDeltaTime = 1f / 60f;
    internal int frameCount;
    internal int fixedStepCount;
    internal bool inFixedStep;
    internal double accumulator;
    internal double droppedTime;
    internal double audioTime;

    public float timeScale { get; set; } = 1f;
    public float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>
    /// The run's own physics step. Bullet time scales <see cref="fixedDeltaTime"/> from it while active; every scene
    /// load (a restart included) puts <see cref="fixedDeltaTime"/> back to it, so a reload in slow motion cannot leave
    /// the next scene stepping at a slowed rate.
    /// </summary>
    public float baseFixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Largest scaled frame time that feeds the physics accumulator (the catch-up clamp).</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>Most physics steps run in one frame; the rest of the backlog is dropped.</summary>
    public int maxStepsPerFrame { get; set; } = 8;

    public int FrameCount => frameCount;
    public int PhysicsSteps => fixedStepCount;
    /// <summary>Seconds of game time dropped so far because a frame needed more than <see cref="maxStepsPerFrame"/> steps.</summary>
    public double DroppedTime => droppedTime;
    public double GameTime => frameTime;
    public double RealTime => realtimeSinceStartupD;
    public double AudioTime => audioTime;
}

/// <summary>Static view of the current runtime's clocks, in the game's usual names.</summary>
public static class Time
{
    private static Clock C => Runtime.Current.Clock;

    /// <summary>Scaled game time: at the start of the frame, or of the physics step while one runs.</summary>
    public static float time => (float)C.time;
    public static double timeAsDouble => C.time;
    /// <summary>Scaled frame time, or the physics step length while a physics step runs.</summary>
    public static float deltaTime => C.inFixedStep ? C.fixedDeltaTime : C.deltaTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float unscaledTime => (float)C.unscaledTime;
    public static float smoothDeltaTime => C.smoothDeltaTime;
    public static float fixedTime => (float)C.fixedTime;
    public static float fixedDeltaTime { get => C.fixedDeltaTime; set => C.fixedDeltaTime = Math.Max(0.0001f, value); }
    /// <summary>The run's own physics step, which slow motion scales and each scene load restores.</summary>
    public static float baseFixedDeltaTime => C.baseFixedDeltaTime;
    public static float timeScale
    {
        get => C.timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(timeScale), value, "time scale must be 0 or more");
            C.timeScale = value;
        }
    }
    public static float realtimeSinceStartup => (float)C.realtimeSinceStartupD;
    public static double realtimeSinceStartupAsDouble => C.realtimeSinceStartupD;
    public static float timeSinceLevelLoad => (float)(C.time - C.levelLoadTime);
    public static int frameCount => C.frameCount;
    public static bool inFixedTimeStep => C.inFixedStep;
    public static float maximumDeltaTime { get => C.maximumDeltaTime; set => C.maximumDeltaTime = value; }
}

/// <summary>The audio clock: seconds of audio output, in double precision, for scheduling sounds.</summary>
public static class AudioSettings
{
    public static double dspTime => Runtime.Current.Clock.audioTime;
}

using System.Diagnostics;
using Strikeline.App.Scenes;
using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.App;

/// <summary>
/// A run-through of the first minutes of play in a runtime of its own, on a worker thread, while the window opens and
/// the splash shows: the commands registered, the splash, the main menu and the mission the player chose last (level
/// 1 until the game's store has been read) built and stepped for a few frames, and the status line written. Nothing of it is kept; what it leaves behind is the process's compiled code
/// and its shared caches (menu art, sounds, materials, the status line's serialiser), so the player's own menu, level
/// and first <c>status</c> run warm instead of compiling as they go. It touches nothing of the game's runtime, writes
/// no file and says nothing in the log; headless runs do without it, so they stay as they were.
/// </summary>
public static class StartupRehearsal
{
    /// <summary>What the last rehearsal did: how long it took, and the failure that cut it short, if any.</summary>
    public sealed record Outcome(double ms, string? stopped, string mission);

    private static volatile Outcome? last;
    // the mission to rehearse: the game's stored choice once it has been read (mode 0 levels, else survival)
    private static volatile int expectedMode, expectedLevel = 1;

    /// <summary>The finished rehearsal, or null while it runs (or when none was started).</summary>
    public static Outcome? Last => last;

    /// <summary>Starts the rehearsal on a background thread of its own.</summary>
    public static Thread Start()
    {
        var t = new Thread(() => last = Run(null)) { IsBackground = true, Name = "start-up rehearsal", Priority = ThreadPriority.BelowNormal };
        t.Start();
        return t;
    }

    /// <summary>The frames a native build presents before its rehearsal starts: the splash's first, and the next (a quick start's first screen).</summary>
    public const int NativeStartFrames = 2;

    /// <summary>Starts the rehearsal once <paramref name="rt"/> has presented <paramref name="frames"/> frames.</summary>
    public static void StartAfterFrames(Runtime rt, int frames)
    {
        int presented = 0;
        rt.PostRender.Add(() =>
        {
            if (presented >= frames) return;
            if (++presented == frames) Start();
        });
    }

    /// <summary>
    /// The player's stored choice of mode and level, read by the game from its store: a rehearsal that has not reached
    /// its mission yet rehearses that one, so the mission the player most likely plays first is the one made ready.
    /// </summary>
    public static void Expect(int mode, int level)
    {
        expectedLevel = level;
        expectedMode = mode;
    }

    /// <summary>
    /// Runs the rehearsal on the calling thread (which must run no other runtime): of <paramref name="level"/> in level
    /// mode, or of the expected mission when it is null.
    /// </summary>
    public static Outcome Run(int? level)
    {
        var sw = Stopwatch.StartNew();
        string mission = "";
        using var quiet = EngineLog.Silence();
        try
        {
            using var host = new GameHost(new HeadlessBackend());
            var rt = host.Runtime;
            rt.Commands.Output = TextWriter.Null;
            RegisterAsTheGameDoes(rt);

            // each scene as the player meets it: built, its first frames run, the status line written there
            Visit(host, GameScenes.Splash, 3);
            Visit(host, GameScenes.MainMenu, 10);
            int mode = level != null ? 0 : expectedMode;
            int number = level ?? expectedLevel;
            mission = mode != 0 ? "survival" : $"level {number}";
            PlayerPrefs.SetInt(GameConfiguration.SelectedModeKey, mode);
            PlayerPrefs.SetInt(GameConfiguration.SelectedLevelKey, number);
            Visit(host, GameScenes.GamePlay, 30);
            return new Outcome(sw.Elapsed.TotalMilliseconds, null, mission);
        }
        catch (Exception e)
        {
            return new Outcome(sw.Elapsed.TotalMilliseconds, $"{e.GetType().Name}: {e.Message}", mission);
        }
    }

    private static void Visit(GameHost host, string scene, int frames)
    {
        host.Runtime.Scenes.LoadSceneNow(scene);
        host.Step(frames);
        host.Runtime.Commands.StatusJson();
    }

    // The game's own registrations, less what belongs to one run alone: the data folder, the window and its devices,
    // and the maker's SDK (its requests and analytics files).
    private static void RegisterAsTheGameDoes(Runtime rt)
    {
        new AppSettings().Attach(rt);
        SettingsCommands.Register(rt);
        rt.Services.Add<IKeyValueStore>(new MemoryKeyValueStore());
        rt.Services.Add(new WindowSettings());
        StoreCommands.Register(rt);
        PhysicsCommands.Register(rt);
        NavigationCommands.Register(rt);
        WebCommands.Register(rt);
        rt.Services.Add<IUrlOpener>(new LogUrlOpener());
        ApplicationCommands.Register(rt);
        GameScenes.Register(rt);
        GameCommandSet.Register(rt, scriptedControls: true);
    }
}

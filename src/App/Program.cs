using Strikeline.App;
using Strikeline.App.Scenes;
using Strikeline.Platform;
using Strikeline.Platform.Raylib;

var (options, error) = AppOptions.Parse(args);
if (options == null)
{
    Console.Error.WriteLine(error);
    return error == AppOptions.Usage ? 0 : 2;
}

// a windowed start runs through the menu and the player's last mission on a worker while the window opens and the splash shows
// (a native build compiles nothing as it goes: its rehearsal only fills the shared caches, so it waits for the first
// frames instead of slowing the window's opening and the first screens)
bool rehearse = !options.Headless && options.Rehearse;
bool rehearseAfterFirstFrames = rehearse && !System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported;
if (rehearse && !rehearseAfterFirstFrames) StartupRehearsal.Start();
if (options.Quiet) EngineLog.MinimumLevel = LogLevel.Warning;
if (options.LogLevel is { } logLevel) EngineLog.MinimumLevel = logLevel;
var dataDir = DataFolder.Resolve(options.DataDir);
bool dataDirUsable = DataFolder.Ensure(dataDir);
// a second running copy on the same folder reads it but writes nothing, so it cannot overwrite the first one's files
using var dataLock = dataDirUsable ? DataFolder.TryLock(dataDir) : null;
bool readOnly = dataDirUsable && dataLock == null;
if (dataDirUsable && !readOnly) StartupJit.Follow(dataDir);
if (dataDirUsable && DataFolder.OpenLogFile(dataDir, rotate: !readOnly) != null) AppDomain.CurrentDomain.ProcessExit += (_, _) => EngineLog.CloseFile();
// the level files are read and checked on a worker while the window opens (their problems go to the log file too)
_ = Strikeline.Game.Session.LevelCatalog.ReadShipped();
if (readOnly) Debug.LogWarning($"data folder: '{dataDir}' is in use by another running copy of the game; this one runs read-only (progress and settings are not saved)");

var appSettings = dataDirUsable ? AppSettings.Load(Path.Combine(dataDir, DataFolder.SettingsFileName), readOnly) : new AppSettings();
var windowSettings = WindowSettings.Load(appSettings);
IPlatformBackend backend;
if (options.Headless) backend = new HeadlessBackend();
else
{
    // the menus' glyphs are drawn on workers while the window opens
    RaylibUi.PrepareFonts([Strikeline.Game.Menus.MenuTheme.Heading.path, Strikeline.Game.Menus.MenuTheme.Body.path]);
    var window = new RaylibBackend(windowSettings, title: "Strikeline");
    // the window opens first: the rest of the set-up comes after the display server's and the GL driver's start
    // (raylib ends the process when it cannot reach a display, so that is checked first and said in one line)
    try { window.OpenWindow(); }
    catch (NoDisplayException e)
    {
        Console.Error.WriteLine($"Strikeline: {e.Message}");
        return 1;
    }
    window.AddLayer(new RaylibInput(appSettings, new DeviceControls(Strikeline.Game.Player.PlayerControls.CreateRig())));
    window.AddLayer(new RaylibAudio(appSettings));
    window.AddLayer(new RaylibUi());
    window.AddLayer(new RaylibConsole());
    window.SettingsChanged += ws => ws.Save(appSettings);
    backend = window;
}
GameHost created;
try { created = new GameHost(backend, new HostOptions { FixedFrameTime = options.FrameTime, MaxFrames = options.MaxFrames, Seed = options.Seed, OutsideWorkFrames = options.Headless ? HostOptions.HeadlessOutsideWorkFrames : 0, RepeatablePhysics = options.Headless }); }
catch (NoDisplayException e)
{
    Console.Error.WriteLine($"Strikeline: {e.Message}");
    return 1;
}
using var host = created;
var rt = host.Runtime;
rt.Commands.KeepGoing = options.KeepGoing;
if (!rt.Services.Has<WindowSettings>()) rt.Services.Add(windowSettings);

appSettings.Attach(rt);
SettingsCommands.Register(rt);
if (dataDirUsable) FileKeyValueStore.Open(dataDir, readOnly).Attach(rt); else rt.Services.Add<IKeyValueStore>(new MemoryKeyValueStore());
StartupRehearsal.Expect(PlayerPrefs.GetInt(Strikeline.Game.Session.GameConfiguration.SelectedModeKey, 0), PlayerPrefs.GetInt(Strikeline.Game.Session.GameConfiguration.SelectedLevelKey, 1));
if (rehearseAfterFirstFrames) StartupRehearsal.StartAfterFrames(rt, StartupRehearsal.NativeStartFrames);
rt.Commands.AddStatus("rehearsal", () => StartupRehearsal.Last);
rt.Commands.AddStatus("dataFolder", () => new { path = dataDirUsable ? dataDir : null, readOnly = readOnly || !dataDirUsable });
StoreCommands.Register(rt);
PhysicsCommands.Register(rt);
NavigationCommands.Register(rt);
WebCommands.Register(rt);
if (options.Headless) rt.Services.Add<IUrlOpener>(new LogUrlOpener());
ApplicationCommands.Register(rt);
GameScenes.Register(rt);
Strikeline.Sdk.SdkSetup.Install(rt, new Strikeline.Sdk.SdkStartOptions { BackendUrl = options.BackendUrl, Headless = options.Headless, DataDir = dataDirUsable ? dataDir : null });
Strikeline.Sdk.SdkCommands.Register(rt);
GameCommandSet.Register(rt, scriptedControls: options.Headless);

rt.Scenes.LoadSceneNow(GameScenes.Splash);
rt.Commands.EnqueueRange(options.Commands);
int code = host.Run();
return code;

using Strikeline.App;
using Strikeline.App.Scenes;
using Strikeline.Platform;

var (options, error) = AppOptions.Parse(args);
if (options == null)
{
    Console.Error.WriteLine(error);
    return error == AppOptions.Usage ? 0 : 2;
}

if (options.Quiet) EngineLog.MinimumLevel = LogLevel.Warning;
if (options.LogLevel is { } logLevel) EngineLog.MinimumLevel = logLevel;
var dataDir = DataFolder.Resolve(options.DataDir);
bool dataDirUsable = DataFolder.Ensure(dataDir);
if (dataDirUsable && DataFolder.OpenLogFile(dataDir) != null) AppDomain.CurrentDomain.ProcessExit += (_, _) => EngineLog.CloseFile();

IPlatformBackend backend = new HeadlessBackend();
using var host = new GameHost(backend, new HostOptions { FixedFrameTime = options.FrameTime, MaxFrames = options.MaxFrames, Seed = options.Seed });
var rt = host.Runtime;

(dataDirUsable ? AppSettings.Load(Path.Combine(dataDir, DataFolder.SettingsFileName)) : new AppSettings()).Attach(rt);
SettingsCommands.Register(rt);
if (dataDirUsable) FileKeyValueStore.Open(dataDir).Attach(rt); else rt.Services.Add<IKeyValueStore>(new MemoryKeyValueStore());
StoreCommands.Register(rt);
WebCommands.Register(rt);
if (options.Headless) rt.Services.Add<IUrlOpener>(new LogUrlOpener());
ApplicationCommands.Register(rt);
GameScenes.Register(rt);
Strikeline.Sdk.SdkSetup.Install(rt, new Strikeline.Sdk.SdkStartOptions { BackendUrl = options.BackendUrl, Headless = options.Headless, DataDir = dataDirUsable ? dataDir : null });
Strikeline.Sdk.SdkCommands.Register(rt);
Strikeline.Game.Player.PlayerCommands.Register(rt);

rt.Scenes.LoadSceneNow(GameScenes.Splash);
rt.Commands.EnqueueRange(options.Commands);
int code = host.Run();
return code;

using System.Text.Json;
using Strikeline.Game.Menus;
using Strikeline.Game.Session;
using Strikeline.Game.Tests.Session;
using Strikeline.Platform;
using Strikeline.Sdk.Ads;
using Strikeline.Sdk.Analytics;

namespace Strikeline.Game.Tests.Menus;

/// <summary>Records the ads the menus ask for and keeps the last rewarded callback for the test to answer.</summary>
public sealed class FakeAds : IMenuAds
{
    public readonly List<string> Requests = new();
    public OnRewardedComplete? Pending;
    public void ShowInterstitial(PlaceholderName placement) => Requests.Add("interstitial " + placement);
    public void ShowRewardedVideo(PlaceholderName placement, OnRewardedComplete callback) { Requests.Add("rewarded " + placement); Pending = callback; }
    public void Finish(string result) { var p = Pending; Pending = null; p?.Invoke(result, OstrelAdsManager.RewardTag); }
}

/// <summary>Records analytics events by the name they are sent with.</summary>
public sealed class FakeAnalytics : IMenuAnalytics
{
    public readonly List<string> Events = new();
    public void LogEvent(OstrelAnalyticsEvent e) => Events.Add(OstrelAnalyticsEventNames.NameOf(e));
    public void LogEvent(OstrelAnalyticsEvent e, long number) => Events.Add(OstrelAnalyticsEventNames.NameOf(e, number));
}

public sealed class FakeUrls : IUrlOpener
{
    public readonly List<string> Opened = new();
    public bool Open(Uri address) { Opened.Add(address.AbsoluteUri); return true; }
}

/// <summary>
/// A headless runtime with the real menu scenes (splash, main menu over the shipped level files, a small shop
/// catalogue) and a stand-in gameplay scene; the ads, analytics and URL opener are recorders.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public const string SmallShop = """
    { "items": [
      { "weapon": "pistol", "name": "Test Pistol", "price": 0, "stats": [ { "name": "DAMAGE", "value": 30 }, { "name": "RANGE", "value": 75 } ] },
      { "weapon": "assault_rifle", "name": "Test Rifle", "price": 500, "stats": [ { "name": "DAMAGE", "value": 55 }, { "name": "RANGE", "value": 70 } ] },
      { "weapon": "smg", "name": "Test SMG", "price": 800, "stats": [ { "name": "DAMAGE", "value": 40 } ] }
    ] }
    """;

    public GameHost Host { get; } = new();
    public Runtime Rt => Host.Runtime;
    public MemoryKeyValueStore Store { get; } = new();
    public AppSettings Settings { get; } = new();
    public FakeAds? Ads { get; }
    public FakeAnalytics Analytics { get; } = new();
    public FakeUrls Urls { get; } = new();
    public readonly StringWriter Console = new();
    public readonly List<string> Logs = new();
    private readonly Action<LogEntry> sink;
    private readonly int thread = Environment.CurrentManagedThreadId;

    /// <param name="levels">The level list's levels when not the shipped files read at once (a list that waits for its files).</param>
    public MenuFixture(bool withAds = true, Action<MemoryKeyValueStore>? store = null, bool openMenu = true, Task<LevelCatalog>? levels = null)
    {
        EngineLog.ToConsole = false;
        Rt.RethrowHookExceptions = true;
        Rt.Services.Add<IKeyValueStore>(Store);
        Rt.Services.Add(Settings);
        Rt.Services.Add<IUrlOpener>(Urls);
        Rt.Services.Add<IMenuAnalytics>(Analytics);
        if (withAds) { Ads = new FakeAds(); Rt.Services.Add<IMenuAds>(Ads); }
        Rt.Commands.Output = Console;
        sink = e => { if (Environment.CurrentManagedThreadId == thread) lock (Logs) Logs.Add(e.Message); };
        EngineLog.AddSink(sink);
        var prefabs = LevelPrefabs.For(Rt);
        Rt.Services.Add(LevelCatalog.LoadFolder(LevelFileTests.ContentFolder(), prefabs));
        UiButtonCommands.Register(Rt);
        MenuCommands.Register(Rt);
        store?.Invoke(Store);
        Rt.Scenes.Register("Splash", 0, _ => MenuScene.BuildSplash());
        Rt.Scenes.Register("MainMenu", 1, _ => MenuScene.Build(Rt, ShopCatalog.Parse("test.json", SmallShop), levels));
        Rt.Scenes.Register("GamePlay", 2, _ => new GameObject("Mission"));
        // the music is made on a worker thread while the splash shows; the tests want it there from the start
        MenuMusic.Prepare().Wait();
        if (openMenu)
        {
            Rt.Scenes.LoadSceneNow("MainMenu");
            Host.Step();
        }
    }

    public MainMenuController Menu => MainMenuController.instance ?? throw new InvalidOperationException("no main menu");

    /// <summary>Presses the button a player could press now (by object name or text), then runs a frame.</summary>
    public void Click(string key)
    {
        var b = UiButtonCommands.Find(Rt, key, out var problem) ?? throw new InvalidOperationException(problem);
        b.onClick.Invoke();
        Host.Step();
    }

    public string? Screen => MenuScreen.Visible(Rt);
    public JsonElement Status() => JsonDocument.Parse(Rt.Commands.StatusJson()).RootElement;
    public int Clicks => AudioEngine.Of(Rt).PlayLog.Count(p => p.Clip == "UI Click");
    /// <summary>Runs frames of 1/64 s (exact in binary, so timers due at whole seconds fall on a frame).</summary>
    public void Seconds(double s) { int n = (int)Math.Round(s * 64); for (int i = 0; i < n; i++) Host.Step(1.0 / 64); }
    public int Key(string k) => Store.GetInt(k);

    public void Dispose()
    {
        EngineLog.RemoveSink(sink);
        Host.Dispose();
    }
}

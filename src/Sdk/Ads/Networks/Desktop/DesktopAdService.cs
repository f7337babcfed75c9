using Strikeline.Platform;

namespace Strikeline.Sdk.Ads.Networks.Desktop;

/// <summary>The three kinds of ad a desktop network serves.</summary>
public enum AdKind { banner, interstitial, rewarded }

/// <summary>What is on screen: an interstitial or a rewarded video covering the window.</summary>
public sealed class AdOverlay
{
    public required AdNetworkName Network { get; init; }
    public required AdKind Kind { get; init; }
    public required string Label { get; init; }
    public double ShownAt { get; init; }
    /// <summary>Interstitial: when the close button appears. Rewarded: when the video is complete.</summary>
    public double ReadyAt { get; init; }
    public bool Completed { get; internal set; }
    internal Action? rewardReached;
    internal Action<bool>? closed; // completed or not
    /// <summary>Seconds left of the countdown (0 when over).</summary>
    public double Remaining(double now) => Math.Max(0, ReadyAt - now);
    public bool CanClose(double now) => now >= ReadyAt - 1e-9;
}

/// <summary>A banner drawn at its position while visible.</summary>
public sealed class AdBanner
{
    public required AdNetworkName Network { get; init; }
    public required string Label { get; init; }
    public AdPosition Position { get; set; }
    public AdSize Size { get; set; }
    public bool Visible { get; set; }
}

/// <summary>
/// The desktop ad networks' shared machinery: whether each network fills each kind and after how long, the ad
/// units waiting for their fill, the overlay on screen, the banners and the alert box. It runs on the game's frame
/// (real time) and raises the networks' events on the main thread.
/// </summary>
public sealed class DesktopAdService : IDisposable
{
    private readonly Runtime rt;
    private readonly Dictionary<(AdNetworkName, AdKind), (bool fill, double delay)> fill = new();
    private readonly List<DesktopAdUnit> units = new();
    private readonly Action tick;
    private readonly Queue<string> alerts = new();

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public double InterstitialCloseDelay { get; set; } = 3;
    /// <summary>Length of a rewarded video, in seconds.</summary>
    public double RewardedLength { get; set; } = 5;
    /// <summary>Close ads (and the alert) by themselves once their countdown is over: for runs without a player.</summary>
    public bool AutoClose { get; set; }
    /// <summary>Seconds an alert stays when closing by itself.</summary>
    public double AlertAutoCloseSeconds { get; set; } = 2;

    public AdOverlay? Overlay { get; private set; }
    public List<AdBanner> Banners { get; } = new();
    /// <summary>The alert on screen, or null.</summary>
    public string? Alert => alerts.Count > 0 ? alerts.Peek() : null;
    private double alertShownAt;
    public int AlertsShown { get; private set; }

    public DesktopAdService(Runtime rt)
    {
        this.rt = rt;
        foreach (var n in new[] { AdNetworkName.ADMOB, AdNetworkName.UNITY })
            foreach (var k in Enum.GetValues<AdKind>()) fill[(n, k)] = (true, 0.5);
        tick = Tick;
        rt.FrameStart.Add(tick);
    }

    public double Now => rt.Clock.RealTime;

    public (bool fill, double delay) GetFill(AdNetworkName n, AdKind k) => fill.TryGetValue((n, k), out var f) ? f : (false, 0);

    /// <summary>
    /// Sets whether a network fills a kind of ad. Turning fill off takes back the ads of that kind that are loaded and
    /// not yet shown; turning it on answers the units whose last load found no fill, after the fill delay.
    /// </summary>
    public void SetFill(AdNetworkName n, AdKind k, bool on, double? delay = null)
    {
        if (n != AdNetworkName.ADMOB && n != AdNetworkName.UNITY) throw new ArgumentException($"{n} has no desktop network");
        var d = delay ?? GetFill(n, k).delay;
        if (!double.IsFinite(d) || d < 0 || d > 600) throw new ArgumentException("fill delay must be between 0 and 600 seconds");
        fill[(n, k)] = (on, d);
        foreach (var u in units.ToArray())
        {
            if (u.Network != n || u.Kind != k) continue;
            if (!on && u.State == DesktopAdUnit.UnitState.Loaded) u.State = DesktopAdUnit.UnitState.Idle;
            else if (on && u.State == DesktopAdUnit.UnitState.Failed) u.BeginLoad();
        }
    }

    internal void Track(DesktopAdUnit u) { if (!units.Contains(u)) units.Add(u); }
    internal void Untrack(DesktopAdUnit u) => units.Remove(u);

    /// <summary>Puts an ad on screen; false when another one is already showing.</summary>
    internal bool TryShow(AdOverlay o)
    {
        if (Overlay != null) return false;
        Overlay = o;
        Cover();
        Debug.Log($"Ad shown: {o.Network} {o.Kind} ({o.Label})");
        return true;
    }

    /// <summary>Closes the ad on screen when its close button is available. True when something was closed.</summary>
    public bool Close()
    {
        var o = Overlay;
        if (o == null) return DismissAlert();
        if (o.Kind == AdKind.interstitial ? !o.CanClose(Now) : !o.Completed) return false;
        Finish(o);
        return true;
    }

    /// <summary>Skips a rewarded video before it is complete (no reward). True when one was skipped.</summary>
    public bool Skip()
    {
        var o = Overlay;
        if (o == null || o.Kind != AdKind.rewarded || o.Completed) return false;
        Finish(o);
        return true;
    }

    /// <summary>Presses of the ads' call-to-action buttons (the stand-in has no advertiser's page to open).</summary>
    public int Clicks { get; private set; }

    internal void Clicked(AdOverlay o) { Clicks++; Debug.Log($"Ad clicked: {o.Network} {o.Kind} ({o.Label})"); }
    internal void Clicked(AdBanner b) { Clicks++; Debug.Log($"Ad clicked: {b.Network} banner ({b.Label})"); }

    private void Finish(AdOverlay o)
    {
        Overlay = null;
        Cover();
        o.closed?.Invoke(o.Completed);
    }

    internal void ShowAlert(string message)
    {
        alerts.Enqueue(message);
        Cover();
        if (alerts.Count == 1) alertShownAt = Now;
        AlertsShown++;
        Debug.Log("Alert: " + message);
    }

    public bool DismissAlert()
    {
        if (alerts.Count == 0) return false;
        alerts.Dequeue();
        alertShownAt = Now;
        Cover();
        return true;
    }

    private void Tick()
    {
        double now = Now;
        for (int i = 0; i < units.Count; i++) units[i].Tick(now);
        var o = Overlay;
        if (o != null)
        {
            if (o.Kind == AdKind.rewarded && !o.Completed && now >= o.ReadyAt - 1e-9)
            {
                o.Completed = true;
                o.rewardReached?.Invoke(); // still on screen until closed
            }
            if (AutoClose && o.CanClose(now) && (o.Kind == AdKind.interstitial || o.Completed)) Finish(o);
        }
        if (AutoClose && alerts.Count > 0 && now - alertShownAt >= AlertAutoCloseSeconds) DismissAlert();
        ReadKeys();
        ReserveBannerEdges();
    }

    private bool backDown, okDown, backArmed, okArmed;

    /// <summary>
    /// The keys of a card on screen, as a phone's back button: Esc (or the pad's B) closes the ad once its close button
    /// shows, or the alert; Enter (or the pad's A) dismisses the alert. A key acts when it is let go after being pressed
    /// while the card was up, so the game never sees the press that closed the card.
    /// </summary>
    private void ReadKeys()
    {
        var dc = rt.Services.Get<DeviceControls>();
        if (dc == null) return;
        var st = dc.State;
        bool typing = rt.Services.Get<ConsoleOverlay>()?.IsOpen ?? false;
        bool back = st.HasFocus && !typing && (st.Key(Key.Escape) || st.Pad(GamepadButton.FaceRight));
        bool ok = st.HasFocus && !typing && (st.Key(Key.Enter) || st.Key(Key.KpEnter) || st.Pad(GamepadButton.FaceDown));
        if (!Covering) { backArmed = okArmed = false; backDown = back; okDown = ok; return; }
        if (back && !backDown) backArmed = true;
        if (ok && !okDown) okArmed = true;
        bool backLetGo = backArmed && !back, okLetGo = okArmed && !ok;
        backDown = back; okDown = ok;
        if (backLetGo) backArmed = false;
        if (okLetGo) okArmed = false;
        if (Alert != null) { if (backLetGo || okLetGo) DismissAlert(); }
        else if (backLetGo) Close();
    }

    private readonly List<Rect> bannerRects = new(2);

    /// <summary>
    /// Where the visible banners lie on a window of that size (pixels, y down): the HUD and panels keep clear of them
    /// (<see cref="UiSystem.Reserved"/>). A banner covering half the window or more is left out: nothing can go round it.
    /// </summary>
    public void BannerRects(int w, int h, List<Rect> into)
    {
        into.Clear();
        float k = DesktopAdScreen.Scale(w, h);
        for (int i = 0; i < Banners.Count; i++)
        {
            var b = Banners[i];
            if (!b.Visible) continue;
            var r = DesktopAdScreen.BannerRect(b, w, h, k);
            if (r.height < h * 0.5f) into.Add(r);
        }
    }

    private void ReserveBannerEdges()
    {
        var ui = UiSystem.Of(rt);
        BannerRects(ui.ScreenWidth, ui.ScreenHeight, bannerRects);
        var reserved = ui.Reserved;
        bool same = reserved.Count == bannerRects.Count;
        for (int i = 0; same && i < bannerRects.Count; i++) same = reserved[i] == bannerRects[i];
        if (same) return;
        reserved.Clear();
        reserved.AddRange(bannerRects);
    }

    /// <summary>
    /// While an ad or the alert covers the window it is a modal overlay: the on-screen controls are hidden, the cursor is
    /// free for the close and OK buttons, the keys do not reach the game, and the menus and panels drawn under the card
    /// (whichever scene they belong to) can be neither pressed, focused nor clicked by command; an ad also holds the
    /// game's sound, as when a phone hands the screen to the ad.
    /// </summary>
    private void Cover()
    {
        var claims = OverlayClaims.Keyboard | OverlayClaims.Modal | (Overlay != null ? OverlayClaims.Audio : 0);
        Overlays.Of(rt).Set(this, Covering, claims);
    }

    /// <summary>True while an ad or the alert covers the window.</summary>
    public bool Covering => Overlay != null || alerts.Count > 0;

    public void Dispose()
    {
        rt.FrameStart.Remove(tick);
        rt.Services.Get<Overlays>()?.Hide(this);
    }
}

/// <summary>One ad of a desktop network: loads after the network's fill delay, if the network fills.</summary>
internal abstract class DesktopAdUnit(DesktopAdService service, AdNetworkName network, AdKind kind)
{
    internal enum UnitState { Idle, Loading, Loaded, Failed, Showing }

    public AdNetworkName Network { get; } = network;
    public AdKind Kind { get; } = kind;
    public UnitState State { get; set; }
    protected DesktopAdService Service { get; } = service;
    private double doneAt;
    private bool loadAfterShow;

    public void BeginLoad()
    {
        // asked for the next ad while this one is on screen: it loads once the ad closes
        if (State == UnitState.Showing) { loadAfterShow = true; return; }
        loadAfterShow = false;
        State = UnitState.Loading;
        doneAt = Service.Now + Service.GetFill(Network, Kind).delay;
        Service.Track(this);
    }

    public void Tick(double now)
    {
        if (State != UnitState.Loading || now < doneAt - 1e-9) return;
        if (Service.GetFill(Network, Kind).fill) { State = UnitState.Loaded; Loaded(); }
        else { State = UnitState.Failed; FailedToLoad("No fill"); }
    }

    /// <summary>The ad left the screen: the unit is free again (and loads if that was asked meanwhile).</summary>
    public void EndShow()
    {
        State = UnitState.Idle;
        if (loadAfterShow) BeginLoad();
    }

    protected abstract void Loaded();
    protected abstract void FailedToLoad(string message);
}

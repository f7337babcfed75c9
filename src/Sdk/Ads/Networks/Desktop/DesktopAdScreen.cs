using Strikeline.Platform;

namespace Strikeline.Sdk.Ads.Networks.Desktop;

/// <summary>
/// Draws what the desktop ad networks show: banners at their positions, the full-window advertisement card of an
/// interstitial or rewarded video with its countdown and its close or skip button, and the modal alert box.
/// </summary>
public sealed class DesktopAdScreen : GuiBehaviour
{
    private static readonly GuiStyle Shade = new() { normal = { background = new Color(0f, 0f, 0f, 0.85f) } };
    private static readonly GuiStyle Card = new() { alignment = TextAnchor.UpperCenter, fontSize = 22, padding = 16, normal = { background = new Color(0.96f, 0.96f, 0.92f, 1f), textColor = new Color(0.1f, 0.1f, 0.1f, 1f) } };
    private static readonly GuiStyle Tag = new() { alignment = TextAnchor.MiddleCenter, fontSize = 12, normal = { background = new Color(0.95f, 0.75f, 0.1f, 1f), textColor = Color.black } };
    private static readonly GuiStyle Body = new() { alignment = TextAnchor.MiddleCenter, fontSize = 18, wordWrap = true, drawBackground = false, normal = { background = Color.clear, textColor = new Color(0.2f, 0.2f, 0.2f, 1f) } };
    private static readonly GuiStyle Strip = new() { alignment = TextAnchor.MiddleCenter, fontSize = 14, normal = { background = new Color(0.15f, 0.35f, 0.75f, 0.95f), textColor = Color.white } };
    private static readonly GuiStyle AlertBox = new() { alignment = TextAnchor.UpperCenter, fontSize = 18, padding = 14, wordWrap = true, normal = { background = new Color(0.18f, 0.18f, 0.2f, 0.98f), textColor = Color.white } };

    // countdown texts by whole seconds, made once
    private static readonly string[] CloseIn = Enumerable.Range(0, 61).Select(s => $"Close in {s}").ToArray();
    private static readonly string[] RewardIn = Enumerable.Range(0, 61).Select(s => $"Reward in {s} s").ToArray();

    private DesktopAdService? service;

    protected override void OnGUI()
    {
        service ??= Runtime.Current.Services.Get<DesktopAdService>();
        var s = service;
        if (s == null) return;
        float w = Gui.screenWidth, h = Gui.screenHeight;

        var banners = s.Banners;
        for (int i = 0; i < banners.Count; i++)
            if (banners[i].Visible) Gui.Box(BannerRect(banners[i], w, h), banners[i].Label, Strip);

        if (s.Overlay is { } o) DrawOverlay(s, o, w, h);

        if (s.Alert is { } message)
        {
            Gui.Box(new Rect(0, 0, w, h), "", Shade);
            var box = new Rect(w * 0.5f - 220, h * 0.5f - 90, 440, 180);
            Gui.Box(box, message, AlertBox);
            if (Gui.Button(new Rect(box.x + box.width * 0.5f - 60, box.yMax - 56, 120, 40), "OK")) s.DismissAlert();
        }
    }

    private static void DrawOverlay(DesktopAdService s, AdOverlay o, float w, float h)
    {
        double now = s.Now;
        Gui.Box(new Rect(0, 0, w, h), "", Shade);
        float cw = MathF.Min(w * 0.7f, 720), ch = MathF.Min(h * 0.7f, 440);
        var card = new Rect((w - cw) * 0.5f, (h - ch) * 0.5f, cw, ch);
        Gui.Box(card, o.Kind == AdKind.rewarded ? "Rewarded video" : "Advertisement", Card);
        Gui.Box(new Rect(card.x + 12, card.y + 12, 36, 20), "Ad", Tag);
        Gui.Label(new Rect(card.x + 24, card.y + 70, cw - 48, ch - 170), o.Label, Body);

        var button = new Rect(card.xMax - 132, card.yMax - 56, 120, 40);
        int left = (int)Math.Ceiling(o.Remaining(now));
        if (left > 60) left = 60;
        if (o.Kind == AdKind.interstitial)
        {
            if (o.CanClose(now)) { if (Gui.Button(button, "Close  X")) s.Close(); }
            else Gui.Box(button, CloseIn[left], Tag);
        }
        else if (!o.Completed)
        {
            Gui.Label(new Rect(card.x + 24, card.yMax - 56, 200, 40), RewardIn[left], Body);
            if (Gui.Button(button, "Skip")) s.Skip();
        }
        else
        {
            Gui.Label(new Rect(card.x + 24, card.yMax - 56, 240, 40), "Reward earned", Body);
            if (Gui.Button(button, "Close  X")) s.Close();
        }
    }

    private static Rect BannerRect(AdBanner b, float w, float h)
    {
        var (bw, bh) = b.Size switch
        {
            AdSize.MediumRectangle => (300f, 250f),
            AdSize.IABBanner => (468f, 60f),
            AdSize.Leaderboard => (728f, 90f),
            AdSize.SmartBanner => (w, 50f),
            _ => (320f, 50f),
        };
        bw = MathF.Min(bw, w);
        float left = 0, centre = (w - bw) * 0.5f, right = w - bw, top = 0, middle = (h - bh) * 0.5f, bottom = h - bh;
        return b.Position switch
        {
            AdPosition.Top => new Rect(centre, top, bw, bh),
            AdPosition.Bottom => new Rect(centre, bottom, bw, bh),
            AdPosition.TopLeft => new Rect(left, top, bw, bh),
            AdPosition.TopRight => new Rect(right, top, bw, bh),
            AdPosition.BottomLeft => new Rect(left, bottom, bw, bh),
            AdPosition.BottomRight => new Rect(right, bottom, bw, bh),
            _ => new Rect(centre, middle, bw, bh),
        };
    }
}

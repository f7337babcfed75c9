using Strikeline.Platform;

namespace Strikeline.Sdk.Ads.Networks.Desktop;

/// <summary>
/// Draws what the desktop ad networks show, as real ads look: banners (a strip with the advertised game's icon, name and
/// button) at their positions, the framed card of an interstitial or a video with the game's picture, its icon, name,
/// rating and call-to-action button, the "Ad" mark, the countdown that turns into the close "X" (and, for a rewarded
/// video, its progress and Skip), and the modal alert box. The advertised games are made up (<see cref="AdCreatives"/>).
/// </summary>
public sealed class DesktopAdScreen : GuiBehaviour
{
    private static readonly Font Bold = File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf")
        ? Font.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf") : Font.Default;

    private static readonly Color Ink = new(0.07f, 0.08f, 0.1f, 1f);
    private static readonly Color Paper = new(0.98f, 0.98f, 0.97f, 1f);
    private static readonly Color Dim = new(0.38f, 0.4f, 0.44f, 1f);
    private static readonly Color Tag = new(0.98f, 0.78f, 0.12f, 1f);

    // styles are per screen (their sizes follow the window), made once
    private readonly GuiStyle shade = Plain(new Color(0f, 0f, 0f, 0.82f));
    private readonly GuiStyle solid = Plain(Color.white); // tinted per use through Gui.backgroundColor
    private readonly GuiStyle adMark = Text(TextAnchor.MiddleCenter, Ink, Tag, bold: true);
    private readonly GuiStyle title = Text(TextAnchor.MiddleLeft, Ink, Color.clear, bold: true);
    private readonly GuiStyle line = Text(TextAnchor.MiddleLeft, Dim, Color.clear);
    private readonly GuiStyle small = Text(TextAnchor.MiddleLeft, new Color(0.55f, 0.57f, 0.6f, 1f), Color.clear);
    private readonly GuiStyle pill = Text(TextAnchor.MiddleCenter, Color.white, new Color(0f, 0f, 0f, 0.62f), bold: true);
    private readonly GuiStyle earned = Text(TextAnchor.MiddleCenter, Color.white, new Color(0.12f, 0.6f, 0.28f, 0.92f), bold: true);
    private readonly GuiStyle count = Text(TextAnchor.MiddleCenter, Color.white, new Color(0f, 0f, 0f, 0.62f), bold: true);
    private readonly GuiStyle close = Button(Color.white, new Color(0f, 0f, 0f, 0.7f), new Color(0.85f, 0.15f, 0.15f, 0.95f));
    private readonly GuiStyle skip = Button(Color.white, new Color(0f, 0f, 0f, 0.62f), new Color(0.2f, 0.2f, 0.22f, 0.9f));
    private readonly GuiStyle action = Button(Color.white, new Color(0.1f, 0.62f, 0.3f, 1f), new Color(0.13f, 0.72f, 0.36f, 1f));
    private readonly GuiStyle alertBox = new() { alignment = TextAnchor.UpperCenter, padding = 14, wordWrap = true, normal = { background = new Color(0.15f, 0.16f, 0.19f, 0.98f), textColor = Color.white } };
    private readonly GuiStyle ok = Button(Color.white, new Color(0.22f, 0.45f, 0.85f, 1f), new Color(0.3f, 0.55f, 0.95f, 1f));

    // countdown texts by whole seconds, made once
    private static readonly string[] Seconds = Enumerable.Range(0, 61).Select(s => s.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    private static readonly string[] RewardIn = Enumerable.Range(0, 61).Select(s => $"Reward in {s} s").ToArray();

    private readonly AdCreative?[] creatives = new AdCreative?[AdCreatives.Count];
    private DesktopAdService? service;
    private AdOverlay? shown;
    private int shownCreative, nextCreative;

    private AdCreative Creative(int i) => creatives[i] ??= AdCreatives.Make(i);

    /// <summary>The made-up game the ad on screen advertises (each new ad shows the next one), or none.</summary>
    public AdCreative? ShownCreative => shown != null ? Creative(shownCreative) : null;

    protected override void OnGUI()
    {
        service ??= Runtime.Current.Services.Get<DesktopAdService>();
        var s = service;
        if (s == null) return;
        float w = Gui.screenWidth, h = Gui.screenHeight;
        float k = Scale(w, h);

        // an interstitial covers the banners, the maker's own card (a canvas under this layer) as well
        var banners = s.Banners;
        bool promoUp = Strikeline.Sdk.CrossPromo.CrossPromoInterstitial.Instance is { IsShowing: true };
        for (int i = 0; i < banners.Count && !promoUp; i++)
            if (banners[i].Visible) DrawBanner(s, banners[i], BannerRect(banners[i], w, h, k), k, i);

        var o = s.Overlay;
        if (!ReferenceEquals(o, shown))
        {
            shown = o;
            if (o != null) shownCreative = nextCreative++ % AdCreatives.Count;
        }
        if (o != null) DrawCard(s, o, Creative(shownCreative), w, h, k);

        if (s.Alert is { } message)
        {
            Gui.Box(new Rect(0, 0, w, h), "", shade);
            float bw = MathF.Min(w - 40f, 460f * k), bh = 190f * k;
            var box = new Rect((w - bw) * 0.5f, (h - bh) * 0.5f, bw, bh);
            alertBox.fontSize = Px(19, k);
            alertBox.padding = 26f * k;
            Fill(new Rect(box.x - 1f, box.y - 1f, bw + 2f, bh + 2f), new Color(0.32f, 0.34f, 0.4f, 1f));
            Gui.Box(box, message, alertBox);
            Fill(new Rect(box.x, box.y, bw, 4f * k), new Color(0.3f, 0.55f, 0.95f, 1f));
            ok.fontSize = Px(18, k);
            if (Gui.Button(new Rect(box.x + (bw - 130f * k) * 0.5f, box.yMax - 60f * k, 130f * k, 42f * k), "OK", ok)) s.DismissAlert();
        }
    }

    /// <summary>The interstitial or video card: picture, "Ad" mark, countdown or close, the game's row and its button.</summary>
    private void DrawCard(DesktopAdService s, AdOverlay o, AdCreative c, float w, float h, float k)
    {
        double now = s.Now;
        Gui.Box(new Rect(0, 0, w, h), "", shade);
        float cw = MathF.Min(w - 48f * k, 860f * k), ch = cw * 0.63f;
        if (ch > h - 48f * k) { ch = h - 48f * k; cw = ch / 0.63f; }
        var card = new Rect((w - cw) * 0.5f, (h - ch) * 0.5f, cw, ch);

        // a frame in the game's colour, the white card, the picture over its top
        Fill(new Rect(card.x - 3f * k, card.y - 3f * k, cw + 6f * k, ch + 6f * k), c.Accent);
        Fill(card, Paper);
        var pic = new Rect(card.x, card.y, cw, MathF.Round(ch * 0.66f));
        Gui.DrawTexture(pic, c.Picture);
        Gui.backgroundColor = Color.white;

        adMark.fontSize = Px(13, k);
        Gui.Box(new Rect(pic.x + 14f * k, pic.y + 14f * k, 34f * k, 22f * k), "Ad", adMark);

        // what plays: a video shows its progress along the picture's foot
        bool video = o.Kind == AdKind.rewarded || o.Network == AdNetworkName.UNITY;
        if (video)
        {
            double length = Math.Max(0.001, o.ReadyAt - o.ShownAt);
            float done = (float)Math.Clamp((now - o.ShownAt) / length, 0, 1);
            var track = new Rect(pic.x, pic.yMax - 5f * k, cw, 5f * k);
            Fill(track, new Color(0f, 0f, 0f, 0.45f));
            Fill(new Rect(track.x, track.y, track.width * done, track.height), Tag);
        }

        // the close control: a countdown until it may be pressed, then the "X"
        var corner = new Rect(pic.xMax - 52f * k, pic.y + 14f * k, 38f * k, 38f * k);
        int left = Math.Min(60, (int)Math.Ceiling(o.Remaining(now)));
        count.fontSize = Px(17, k);
        close.fontSize = Px(20, k);
        pill.fontSize = Px(14, k);
        skip.fontSize = Px(14, k);
        if (o.Kind == AdKind.interstitial)
        {
            if (o.CanClose(now)) { if (Gui.Button(corner, "X", close)) s.Close(); }
            else Gui.Box(corner, Seconds[left], count);
        }
        else if (!o.Completed)
        {
            Gui.Box(new Rect(pic.x + (cw - 190f * k) * 0.5f, pic.y + 14f * k, 190f * k, 30f * k), RewardIn[left], pill);
            Gui.Box(corner, Seconds[left], count);
            if (Gui.Button(new Rect(corner.x - 86f * k, corner.y + 4f * k, 76f * k, 30f * k), "Skip", skip)) s.Skip();
        }
        else
        {
            earned.fontSize = pill.fontSize;
            Gui.Box(new Rect(pic.x + (cw - 190f * k) * 0.5f, pic.y + 14f * k, 190f * k, 30f * k), "Reward earned", earned);
            if (Gui.Button(corner, "X", close)) s.Close();
        }

        // the advertised game: icon, name, line, rating, and its button
        float rowY = pic.yMax + 20f * k, iconSize = 84f * k;
        var icon = new Rect(card.x + 24f * k, rowY, iconSize, iconSize);
        Gui.DrawTexture(icon, c.Icon);
        float textX = icon.xMax + 18f * k;
        var button = new Rect(card.xMax - 24f * k - 200f * k, rowY + 16f * k, 200f * k, 54f * k);
        float textW = MathF.Max(10f, button.x - 16f * k - textX);
        title.fontSize = Px(27, k);
        line.fontSize = Px(16, k);
        small.fontSize = Px(13, k);
        Gui.Label(new Rect(textX, rowY - 2f * k, textW, 36f * k), c.Title, title);
        Gui.Label(new Rect(textX, rowY + 34f * k, textW, 24f * k), c.Tagline, line);
        Gui.contentColor = Color.Lerp(c.Accent, Ink, 0.35f);
        Gui.Label(new Rect(textX, rowY + 58f * k, textW, 22f * k), c.Listing, small);
        Gui.contentColor = Color.white;
        action.fontSize = Px(20, k);
        if (Gui.Button(button, c.Action, action)) s.Clicked(o);

        // who serves it, as the networks' test ads say
        Gui.Label(new Rect(card.x + 24f * k, card.yMax - 30f * k, cw - 48f * k, 22f * k), o.Label, small);
    }

    /// <summary>A banner: framed strip with the game's icon, name and line, "Ad" mark and a small button.</summary>
    private void DrawBanner(DesktopAdService s, AdBanner b, Rect r, float k, int index)
    {
        // banners rotate to the next game every 30 s, as served banners refresh
        var c = Creative((index + (int)(s.Now / 30.0)) % AdCreatives.Count);
        Fill(r, new Color(0.8f, 0.82f, 0.86f, 1f));
        var inner = new Rect(r.x + 1f, r.y + 1f, r.width - 2f, r.height - 2f);
        Fill(inner, Paper);
        float pad = MathF.Max(3f, inner.height * 0.1f);
        var body = inner;
        if (inner.height >= 150f * k)
        {
            // a medium rectangle shows the picture over the row
            var pic = new Rect(inner.x, inner.y, inner.width, inner.height * 0.58f);
            Gui.DrawTexture(pic, c.Picture);
            body = new Rect(inner.x, pic.yMax, inner.width, inner.yMax - pic.yMax);
        }
        float rowH = MathF.Min(body.height - 2f * pad, 64f * k);
        float midY = body.y + body.height * 0.5f;
        var icon = new Rect(body.x + pad, midY - rowH * 0.5f, rowH, rowH);
        Gui.DrawTexture(icon, c.Icon);
        float bw = MathF.Min(96f * k, body.width * 0.3f), bh = MathF.Min(rowH * 0.8f, 34f * k);
        var button = new Rect(body.xMax - pad - bw, midY - bh * 0.5f, bw, bh);
        float textX = icon.xMax + pad * 1.5f, textW = MathF.Max(10f, button.x - pad - textX);
        title.fontSize = Math.Max(9, (int)(rowH * 0.36f));
        line.fontSize = Math.Max(8, (int)(rowH * 0.26f));
        Gui.Label(new Rect(textX, midY - rowH * 0.5f, textW, rowH * 0.55f), c.Title, title);
        Gui.Label(new Rect(textX, midY + rowH * 0.02f, textW, rowH * 0.45f), c.Listing, line);
        action.fontSize = Math.Max(8, (int)(bh * 0.42f));
        if (Gui.Button(button, c.Action, action)) s.Clicked(b);
        adMark.fontSize = Math.Max(8, (int)(11f * k));
        Gui.Box(new Rect(r.x, r.y, 22f * k, 14f * k), "Ad", adMark);
    }

    /// <summary>
    /// Where a banner of a size and position is drawn: its size in density-independent units scaled to the window (a
    /// smart banner spans the width), at the edge or corner it was asked for.
    /// </summary>
    public static Rect BannerRect(AdBanner b, float w, float h, float k)
    {
        var (bw, bh) = b.Size switch
        {
            AdSize.MediumRectangle => (300f * k, 250f * k),
            AdSize.IABBanner => (468f * k, 60f * k),
            AdSize.Leaderboard => (728f * k, 90f * k),
            AdSize.SmartBanner => (w, 50f * k),
            _ => (320f * k, 50f * k),
        };
        bw = MathF.Min(bw, w);
        bh = MathF.Min(bh, h);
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

    /// <summary>The scale of the ad layer for a window: 1 at 1280×720, following the shorter way.</summary>
    public static float Scale(float w, float h) => Math.Clamp(MathF.Min(w / 1280f, h / 720f), 0.6f, 3f);

    private void Fill(Rect r, Color c)
    {
        Gui.backgroundColor = c;
        Gui.Box(r, "", solid);
        Gui.backgroundColor = Color.white;
    }

    private static int Px(float size, float k) => Math.Max(8, (int)MathF.Round(size * k));

    private static GuiStyle Plain(Color c) => new() { normal = { background = c } };

    private static GuiStyle Text(TextAnchor anchor, Color text, Color background, bool bold = false) => new()
    {
        alignment = anchor, padding = 0, font = bold ? Bold : null, drawBackground = background.a > 0f,
        normal = { background = background, textColor = text },
    };

    private static GuiStyle Button(Color text, Color normal, Color hover) => new()
    {
        alignment = TextAnchor.MiddleCenter, padding = 0, font = Bold,
        normal = { background = normal, textColor = text },
        hover = { background = hover, textColor = text },
        active = { background = Color.Lerp(normal, Color.black, 0.2f), textColor = text },
    };
}

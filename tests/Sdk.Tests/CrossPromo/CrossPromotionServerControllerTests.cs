/*
 * Follows the promotion fetch from its first request to the lists it raises. The order is fixed:
 * the group and the enabled switch are requested first, then the catalogue, then the icons and
 * interstitial pictures of the packages that remain. Tests set up the replies in PromoGame, start
 * the server, and wait either for the two static events or, where none is expected, for the
 * traffic to settle. The request count then tells how far a run got before it stopped. A second
 * class checks how much decoded picture memory a fetch may keep.
 */
using Strikeline.Platform;
using Strikeline.Sdk.CrossPromo;

namespace Strikeline.Sdk.Tests.CrossPromo;

public class CrossPromotionServerControllerTests
{
    private const string Sender = nameof(CrossPromotionServerController);

    // red on the top row, blue below
    private static readonly byte[] Red = TestImages.Png(4, 4, (_, y) => y == 0 ? ((byte)255, (byte)0, (byte)0) : ((byte)0, (byte)0, (byte)255));
    /// <summary>
    /// The sizes differ between the images, so a height of 3 identifies this one among the results.
    /// </summary>
    private static readonly byte[] Blue = TestImages.Png(6, 3, 0, 0, 255);
    private static readonly byte[] Green = TestImages.Png(2, 2, 0, 255, 0);

    /// <summary>
    /// Group2 mixes three games to promote with the running game's own package and a name that is
    /// no identifier. Neither of those two may lead to a request.
    /// </summary>
    private const string Catalogue = """
        {"Group1":["com.maker.other"],
         "Group2":["com.maker.alpha","com.strikeline.fps","../../secret","com.maker.beta","com.maker.gamma"]}
        """;

    /// <summary>
    /// Keeps each raised list as it came, so tests can count the events as well as compare lists.
    /// The events are static, and Dispose must unsubscribe so that later tests do not feed this
    /// listener.
    /// </summary>
    private sealed class Listener : IDisposable
    {
        public readonly List<List<AppDetails>> Icons = new(), Pictures = new();
        public Listener()
        {
            CrossPromotionServerController._onCrossPromoIconLoaded += OnIcons;
            CrossPromotionServerController._onInterstitialLoaded += OnPictures;
        }
        private void OnIcons(List<AppDetails> l) => Icons.Add(l);
        private void OnPictures(List<AppDetails> l) => Pictures.Add(l);
        public void Dispose()
        {
            CrossPromotionServerController._onCrossPromoIconLoaded -= OnIcons;
            CrossPromotionServerController._onInterstitialLoaded -= OnPictures;
        }
    }

    [Fact]
    public void Group_two_yields_the_games_that_downloaded_in_catalogue_order()
    {
        using var g = new PromoGame();
        g.Serve("Group2", "1", Catalogue);
        g.Icon("com.maker.alpha", Red);
        g.Icon("com.maker.beta", Blue);
        // Gamma fails as an icon but succeeds as a picture, and beta does the reverse. The two
        // lists must therefore be filled independently of each other.
        g.Icon("com.maker.gamma", Array.Empty<byte>(), 404);
        g.Picture("com.maker.alpha", Green);
        g.Picture("com.maker.beta", "<html>this is not a picture</html>"u8.ToArray());
        g.Picture("com.maker.gamma", Red);
        using var events = new Listener();

        var server = g.StartServer();
        g.StepUntil(() => events.Icons.Count == 1 && events.Pictures.Count == 1);
        // Waits on after both events, so that a late extra request or event would still be seen by
        // the checks below.
        g.Settle();

        Assert.Equal(new[] { "com.maker.alpha", "com.maker.beta" }, events.Icons.Single().Select(a => a.packageName));
        Assert.Equal(new[] { "com.maker.alpha", "com.maker.gamma" }, events.Pictures.Single().Select(a => a.packageName));
        var alpha = events.Icons[0][0];
        Assert.Equal(PromoGame.Store + "com.maker.alpha", alpha.url);
        Assert.NotNull(alpha.icon);
        var tex = alpha.icon!.texture;
        Assert.Equal(4, tex.width);
        Assert.Equal(new Color32(255, 0, 0), tex.GetPixel32(0, 3)); // texture rows count from the bottom
        Assert.Equal(new Color32(0, 0, 255), tex.GetPixel32(3, 0));
        Assert.Equal(new Rect(0, 0, 4, 4), alpha.icon.rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), alpha.icon.pivot);
        // The second icon is beta's 6 × 3 image, which ties the sprite to its package and not
        // merely to its position.
        Assert.Equal(3, events.Icons[0][1].icon!.texture.height);
        Assert.Equal("Group2", server.group);
        Assert.Equal("1", server.IsEnabled);

        // the group and switch first, then the catalogue, then each routine one package after another
        var paths = g.Paths.ToList();
        Assert.Equal("/CrossPromotion/GroupsController.php", paths[0]);
        Assert.Equal("/CrossPromotion/EnableController.php", paths[1]);
        Assert.Equal("/CrossPromotion/MoreApps.json", paths[2]);
        // Splitting "/CrossPromotion/Icons/com.maker.alpha.png" at the dots puts "alpha" at index
        // 2. The icon order is checked apart from the picture order, because the two routines may
        // interleave.
        Assert.Equal(new[] { "alpha", "beta", "gamma" }, paths.Where(p => p.Contains("/Icons/")).Select(p => p.Split('.')[2]));
        Assert.Equal(new[] { "alpha", "beta", "gamma" }, paths.Where(p => p.Contains("/Interstitials/")).Select(p => p.Split('.')[2]));
        // Two control requests, one catalogue, three icons and three pictures make 9. Failed
        // downloads are counted, and none is tried twice.
        Assert.Equal(9, paths.Count);
        Assert.DoesNotContain(g.Requested, u => u.Contains(PromoGame.Own + ".") || u.Contains("secret"));
        Assert.Equal(g.Web.BaseUrl + "CrossPromotion/GroupsController.php?unique_identifier=com.strikeline.fps", g.Requested[0]);
        Assert.Equal(g.Web.BaseUrl + "CrossPromotion/EnableController.php?unique_identifier=com.strikeline.fps", g.Requested[1]);
        // The first two requests carry the game's identifier; the catalogue and the images carry a
        // random number instead. It is parsed with the invariant culture, so a decimal point reads
        // the same on any machine.
        foreach (var u in g.Requested.Skip(2))
        {
            var q = new Uri(u).Query;
            Assert.StartsWith("?random=", q);
            float rnd = float.Parse(q["?random=".Length..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(rnd, 0f, 99.9999f);
        }

        var lines = g.Log.Sdk(Sender).ToList();
        Assert.Contains("icon Loading start For Package .... com.maker.alpha", lines);
        Assert.Contains("interstitial Loading start For Package .... com.maker.gamma", lines);
        Assert.Contains(lines, l => l.StartsWith("Load Cross Promo Icon Error: ") && l.Contains("404"));
        Assert.Contains(lines, l => l.StartsWith("LoadInterstitials: "));
        // The rejected name is reported as an error, while the game's own package is left out
        // without a loading line.
        Assert.Contains(g.Log.Errors, l => l.Contains("../../secret"));
        Assert.DoesNotContain(lines, l => l.Contains("Loading start For Package .... " + PromoGame.Own));
    }

    [Theory]
    [InlineData("0", 200)]
    [InlineData(" 1", 200)]
    [InlineData("1 ", 200)]
    [InlineData("", 200)]
    [InlineData("true", 200)]
    [InlineData("1", 500)]
    public void Anything_but_exactly_1_disables_the_promotion_before_the_catalogue(string enabled, int status)
    {
        using var g = new PromoGame();
        g.Serve("Group2", enabled, Catalogue);
        // Serve has already registered the switch; this replaces it so that the status can vary
        // too. In the last row the body is exactly "1", but status 500 still counts as disabled.
        g.Web.Text("/CrossPromotion/EnableController.php", enabled, status);
        g.StartServer();
        g.Settle();

        Assert.Contains("Cross Promotion Is Disabled From Server Side", g.Log.Sdk(Sender));
        // The group and the switch are both requested before the decision, so a disabled run stops
        // at two requests.
        Assert.Equal(2, g.Requested.Count);
        Assert.DoesNotContain(g.Paths, p => p.EndsWith("MoreApps.json"));
    }

    /// <summary>
    /// The reply is compared as received, so "group2" in lower case is as wrong as an error page.
    /// The switch is on here, which leaves the group as the only reason to stop.
    /// </summary>
    [Theory]
    [InlineData("<html><body>Error 502</body></html>")]
    [InlineData("group2")]
    [InlineData("")]
    public void A_reply_that_is_not_a_group_stops_with_the_mismatch_error(string reply)
    {
        using var g = new PromoGame();
        g.Serve(reply, "1", Catalogue);
        g.StartServer();
        g.Settle();

        Assert.Contains("OstrelLogsManager: CrossPromotionServerController: Package name missmatch", g.Log.Errors);
        Assert.DoesNotContain("Cross Promotion Is Disabled From Server Side", g.Log.Sdk(Sender));
        Assert.Equal(2, g.Requested.Count);
    }

    [Fact]
    public void A_failed_group_request_logs_its_error_and_stops()
    {
        using var g = new PromoGame();
        g.Serve("Group2", "1", Catalogue);
        // The body is still a valid group name, so it is the status alone that makes the request
        // fail.
        g.Web.Text("/CrossPromotion/GroupsController.php", "Group2", 500);
        g.StartServer();
        g.Settle();

        Assert.Contains(g.Log.Errors, l => l.StartsWith("OstrelLogsManager: CrossPromotionServerController: ") && l.Contains("500"));
        // The switch is still requested after the group has failed, but the catalogue is not.
        Assert.Equal(2, g.Requested.Count);
    }

    [Fact]
    public void No_domain_means_no_request_at_all()
    {
        using var g = new PromoGame(withDomain: false);
        g.Serve("Group2", "1", Catalogue);
        g.StartServer();
        g.Host.Step(10);

        Assert.Contains("OstrelLogsManager: CrossPromotionServerController: Dear Developer Select Domain Name For Cross Promotion", g.Log.Errors);
        Assert.Empty(g.Requested);
    }

    /// <summary>
    /// Each catalogue parses to an empty package list or not at all. The images are served
    /// nevertheless, so their absence from the requests is due to the catalogue.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("[\"com.maker.alpha\"]")]
    [InlineData("{\"Group2\":\"com.maker.alpha\"}")]
    [InlineData("{\"Group2\":[\"com.maker.alpha\",7]}")]
    [InlineData("{\"Group1\":[\"com.maker.alpha\"]}")]
    public void A_catalogue_without_a_usable_group_raises_nothing(string catalogue)
    {
        using var g = new PromoGame();
        g.Serve("Group2", "1", catalogue);
        g.Icon("com.maker.alpha", Red);
        g.Picture("com.maker.alpha", Red);
        using var events = new Listener();
        g.StartServer();
        g.Settle();

        Assert.Empty(events.Icons);
        Assert.Empty(events.Pictures);
        // The run ends after the group, the switch and the catalogue. The next line makes sure it
        // ended without an exception escaping from a hook.
        Assert.Equal(3, g.Requested.Count);
        Assert.Equal(0, g.Host.Runtime.HookExceptionCount);
    }

    [Fact]
    public void A_scene_load_during_the_fetch_does_not_cut_it_short()
    {
        using var g = new PromoGame();
        g.Host.Runtime.Scenes.Register("MainMenu", 1, _ => new GameObject("Menu"));
        g.Serve("Group2", "1", """{"Group2":["com.maker.alpha","com.maker.beta"]}""");
        foreach (var p in new[] { "com.maker.alpha", "com.maker.beta" })
        {
            g.Icon(p, Blue);
            g.Picture(p, Green);
        }
        using var events = new Listener();
        var server = g.StartServer();
        // The scene changes directly after the start, while the fetch still has its requests
        // ahead. The server object and its running work must both survive the change.
        g.Host.Runtime.Scenes.LoadScene("MainMenu");
        g.Host.Step();
        Assert.Equal("MainMenu", g.Host.Runtime.Scenes.ActiveScene.name);
        g.StepUntil(() => events.Icons.Count == 1 && events.Pictures.Count == 1);
        Assert.False(server.IsDestroyed);
        Assert.Equal(2, events.Pictures[0].Count);
    }

    /// <summary>
    /// No image is registered, so both packages fail twice: 3 requests up to the catalogue plus 2 ×
    /// 2 downloads make 7. Listeners get no event at all rather than an empty list.
    /// </summary>
    [Fact]
    public void When_every_download_fails_no_event_is_raised()
    {
        using var g = new PromoGame();
        g.Serve("Group2", "1", """{"Group2":["com.maker.alpha","com.maker.beta"]}""");
        using var events = new Listener();
        g.StartServer();
        g.Settle();

        Assert.Equal(7, g.Requested.Count);
        Assert.Empty(events.Icons);
        Assert.Empty(events.Pictures);
    }

    [Fact]
    public void Pictures_over_the_byte_or_pixel_limit_count_as_failed()
    {
        using var g = new PromoGame();
        // The limits are set before the server starts. One image exceeds the 200 bytes, one is 65
        // pixels wide against a limit of 64, and the 4 × 4 image passes.
        g.Settings.SetInt(ImageLimits.BytesKey, 200);
        g.Settings.SetInt(ImageLimits.WidthKey, 64);
        g.Settings.SetInt(ImageLimits.HeightKey, 64);
        g.Serve("Group2", "1", """{"Group2":["com.maker.big","com.maker.wide","com.maker.ok"]}""");
        foreach (var (pkg, bytes) in new[] { ("com.maker.big", new byte[300]), ("com.maker.wide", TestImages.Png(65, 64, 0, 0, 0)), ("com.maker.ok", Red) })
        {
            g.Icon(pkg, bytes);
            g.Picture(pkg, bytes);
        }
        Assert.True(TestImages.Png(65, 64, 0, 0, 0).Length <= 200, "the wide picture must fail on pixels, not bytes");
        using var events = new Listener();
        g.StartServer();
        g.StepUntil(() => events.Icons.Count == 1 && events.Pictures.Count == 1);

        Assert.Equal(new[] { "com.maker.ok" }, events.Icons[0].Select(a => a.packageName));
        Assert.Equal(new[] { "com.maker.ok" }, events.Pictures[0].Select(a => a.packageName));
        // One line for each rejected image, the same as for a failed download, and the remaining
        // package is still delivered.
        Assert.Equal(2, g.Log.Sdk(Sender).Count(l => l.StartsWith("Load Cross Promo Icon Error: ")));
        Assert.Equal(2, g.Log.Sdk(Sender).Count(l => l.StartsWith("LoadInterstitials: ")));
    }

    [Fact]
    public void Each_enabling_and_GetApps_fetch_again_with_fresh_lists()
    {
        using var g = new PromoGame();
        g.Serve("Group2", "1", """{"Group2":["com.maker.alpha"]}""");
        g.Icon("com.maker.alpha", Red);
        g.Picture("com.maker.alpha", Red);
        using var events = new Listener();
        var server = g.StartServer();
        g.StepUntil(() => events.Icons.Count == 1 && events.Pictures.Count == 1);

        // Switching the object off and on starts a complete new fetch, just as calling GetApps
        // does.
        server.gameObject.SetActive(false);
        server.gameObject.SetActive(true);
        g.StepUntil(() => events.Icons.Count == 2 && events.Pictures.Count == 2);
        server.GetApps();
        g.StepUntil(() => events.Icons.Count == 3 && events.Pictures.Count == 3);
        // A listener may hold on to the list it was given, because a later fetch raises a new one
        // instead of refilling it.
        Assert.NotSame(events.Icons[0], events.Icons[1]);
        // After three fetches the folder still appears once, so a repeated start does not append
        // it to the base address again.
        Assert.Equal(g.Web.BaseUrl + "CrossPromotion/", server.baseURL);
    }
}

/// <summary>
/// Measures what a fetch keeps in memory once images are decoded and scaled down, which can be far
/// more than the bytes sent.
/// </summary>
public class CrossPromoPictureBudgetTests
{
    private const string Sender = nameof(CrossPromotionServerController);

    private static readonly byte[] Square300 = TestImages.Png(300, 300, 200, 40, 40);  // kept 256² as an icon, 300² as a picture
    private static readonly byte[] Huge = TestImages.Png(1024, 1024, 10, 10, 10);     // small to send, 4 MiB decoded
    private static readonly byte[] Wide = TestImages.Png(4096, 1024, 10, 10, 10);

    /// <summary>
    /// Counts four bytes for each pixel of the kept textures, so 256 × 256 comes to 262,144 bytes.
    /// </summary>
    private static long Bytes(IEnumerable<AppDetails> list) => list.Sum(a => (long)a.icon!.texture.width * a.icon.texture.height * 4);

    /// <summary>
    /// Runs one complete fetch and returns the lists it raised. Both start out empty, so a run that
    /// raises no event reads as zero pictures kept. The settings are written before the server
    /// starts, a null leaves the default in place, and the caller must dispose the game.
    /// </summary>
    private static (PromoGame g, List<AppDetails> icons, List<AppDetails> pictures) Fetch(int packages, byte[] icon, byte[] picture,
        long? budget = null, int? maxPackages = null)
    {
        var g = new PromoGame();
        if (budget is { } b) g.Settings.SetDouble(CrossPromoSettings.MaxTotalImageBytesSetting, b);
        if (maxPackages is { } m) g.Settings.SetInt(CrossPromoSettings.MaxPackagesSetting, m);
        var names = Enumerable.Range(0, packages).Select(i => "com.maker.game" + i).ToList();
        g.Serve("Group2", "1", "{\"Group2\":[" + string.Join(",", names.Select(n => "\"" + n + "\"")) + "]}");
        foreach (var n in names) { g.Icon(n, icon); g.Picture(n, picture); }
        List<AppDetails> icons = new(), pictures = new();
        OnCrossPromoIconLoaded onIcons = l => icons = l;
        OnInterstitialLoaded onPictures = l => pictures = l;
        CrossPromotionServerController._onCrossPromoIconLoaded += onIcons;
        CrossPromotionServerController._onInterstitialLoaded += onPictures;
        g.StartServer();
        g.Settle();
        return (g, icons, pictures);
    }

    /// <summary>
    /// An icon takes 262,144 bytes and a picture 360,000. Two icons and a picture make 884,288, and
    /// one icon with two pictures 982,144, both under 1,000,000. Four images never fit, since even
    /// four icons need 1,048,576. In the second row, two packages with an icon and a picture each
    /// give 4.
    /// </summary>
    [Theory]
    // packages  budget (bytes)  max packages   pictures kept (icons and interstitial pictures together)
    [InlineData(6,   1_000_000L,   null,          3)]   // 256² icons and 300² pictures share the budget, in arrival order
    [InlineData(6,   null,         2,             4)]   // only the first packages are promoted
    [InlineData(3,   null,         0,             0)]
    [InlineData(6,   0L,           null,          0)]
    public void The_picture_set_is_bounded_by_a_total_budget_and_a_package_count(int packages, long? budget, int? max, int kept)
    {
        var (g, iconList, pictureList) = Fetch(packages, Square300, Square300, budget, max);
        using var _ = g;
        Assert.Equal(kept, iconList.Count + pictureList.Count);
        if (budget is { } b) Assert.InRange(Bytes(iconList) + Bytes(pictureList), 0, b);
        var lines = g.Log.Sdk(Sender).ToList();
        if (budget is { } spent) Assert.Contains(lines, l => l.Contains("skipped over the picture budget of " + spent));
        // The notice about the package limit must appear exactly once, not once for each package
        // left out.
        if (max is { } m && m < packages) Assert.Single(lines, l => l.StartsWith($"Promoting the first {m} of {packages} packages"));
    }

    [Fact]
    public void Large_pictures_are_kept_at_the_size_they_are_drawn_at()
    {
        var (g, icons, pictures) = Fetch(2, Huge, Wide);
        using var _ = g;
        Assert.All(icons, a => Assert.Equal((256, 256), (a.icon!.texture.width, a.icon.texture.height))); // from 1024²
        // From 4096 × 1024 the width falls by a factor of 3.2 to 1280 and the height by the same
        // factor to 320, so the proportions are kept.
        Assert.All(pictures, a => Assert.Equal((1280, 320), (a.icon!.texture.width, a.icon.texture.height)));
        Assert.Equal(2, icons.Count);
        Assert.Equal(2, pictures.Count);
        // The source has a single colour, so scaling must leave it unchanged at any pixel.
        Assert.Equal(new Color32(10, 10, 10), icons[0].icon!.texture.GetPixel32(100, 100));
    }

    [Fact]
    public void Twenty_catalogue_games_of_huge_pictures_stay_within_the_default_budget() // 160 MiB decoded as sent
    {
        var (g, icons, pictures) = Fetch(20, Huge, Huge);
        using var _ = g;
        // Twenty icons of 256 × 256 need 5,242,880 bytes and must all be kept. The pictures may be
        // cut short by the budget, so only the total is bounded.
        Assert.Equal(20, icons.Count);
        Assert.InRange(Bytes(icons) + Bytes(pictures), 1, CrossPromoSettings.DefaultMaxTotalImageBytes);
    }
}

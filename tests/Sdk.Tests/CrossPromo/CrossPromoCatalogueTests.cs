/*
 * Checks the static helpers that stand between a downloaded promotion catalogue and the addresses
 * built from it. Package names are filtered, a group is read out of the JSON, addresses are
 * assembled from escaped segments, and a store address is compared with its prefix before it may
 * be opened. The tests call these helpers directly, without a game host or a web server, so they
 * need no setup and can run in any order.
 */
using Strikeline.Sdk.CrossPromo;

namespace Strikeline.Sdk.Tests.CrossPromo;

public class CrossPromoCatalogueTests
{
    /// <summary>
    /// Digits, underscores and a name of one segment pass. An empty segment fails, whether it comes
    /// from a double, leading or trailing dot, and so does the non-ASCII letter in "com.mäker".
    /// </summary>
    [Theory]
    [InlineData("com.maker.game", true)]
    [InlineData("com.maker.game_2", true)]
    [InlineData("Game1", true)]
    [InlineData("a.b.c.d", true)]
    [InlineData("", false)]
    [InlineData("../secret", false)]
    [InlineData("com/maker", false)]
    [InlineData("com..maker", false)]
    [InlineData(".com.maker", false)]
    [InlineData("com.maker.", false)]
    [InlineData("com.maker game", false)]
    [InlineData("com.maker%2e%2e", false)]
    [InlineData("com.mäker", false)]
    [InlineData("com.maker?x=1", false)]
    [InlineData("com.maker;rm -rf", false)]
    public void Package_names_must_look_like_identifiers(string name, bool ok)
        => Assert.Equal(ok, CrossPromoCatalogue.IsPackageName(name));

    [Fact]
    public void Group_keeps_catalogue_order_and_drops_names_that_are_not_identifiers()
    {
        var dropped = new List<string>();
        // "Other" holds a number, yet Group2 is still read, so only the requested group has to be
        // a list of strings.
        var json = """{"Group1":["x.one"],"Group2":["com.a","../../etc/passwd","com.b","com.c"],"Other":5}""";
        var list = CrossPromoCatalogue.ReadGroup(json, "Group2", dropped.Add);
        Assert.Equal(new[] { "com.a", "com.b", "com.c" }, list);
        Assert.Equal(new[] { "../../etc/passwd" }, dropped);
    }

    /// <summary>
    /// A wrong element type empties the whole list: ["com.a", 5] gives nothing, not com.a alone.
    /// That differs from a string that is no package name, which is dropped by itself.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("[\"com.a\"]")]
    [InlineData("\"Group2\"")]
    [InlineData("{\"Group2\":\"com.a\"}")]
    [InlineData("{\"Group2\":[\"com.a\", 5]}")]
    [InlineData("{\"Group2\":[\"com.a\", null]}")]
    [InlineData("{\"Group2\":{\"a\":\"com.a\"}}")]
    [InlineData("{\"Group1\":[\"com.a\"]}")]
    [InlineData("{\"Group2\":[\"com.a\"]")]
    [InlineData("")]
    public void Broken_or_unexpected_catalogues_read_as_an_empty_list(string json)
        => Assert.Empty(CrossPromoCatalogue.ReadGroup(json, "Group2"));

    /// <summary>
    /// The lookup neither trims nor ignores case, so a server reply with a trailing space finds no
    /// group.
    /// </summary>
    [Fact]
    public void Group_name_must_match_exactly_as_received()
    {
        var json = """{"Group2":["com.a"]}""";
        Assert.Empty(CrossPromoCatalogue.ReadGroup(json, "Group2 "));
        Assert.Empty(CrossPromoCatalogue.ReadGroup(json, "group2"));
        Assert.Single(CrossPromoCatalogue.ReadGroup(json, "Group2"));
    }

    /// <summary>
    /// Escaping keeps a value inside its place in the address. "a&amp;b=1" cannot add a second
    /// query parameter, and the slash in "../x" becomes %2F, so it cannot form a new path segment.
    /// </summary>
    [Fact]
    public void Addresses_escape_every_segment()
    {
        Assert.Equal("http://h/CrossPromotion/GroupsController.php?unique_identifier=com.me.game",
            CrossPromoCatalogue.QueryUrl("http://h/CrossPromotion/", "GroupsController.php?unique_identifier=", "com.me.game"));
        Assert.Equal("http://h/CrossPromotion/GroupsController.php?unique_identifier=a%26b%3D1",
            CrossPromoCatalogue.QueryUrl("http://h/CrossPromotion/", "GroupsController.php?unique_identifier=", "a&b=1"));
        Assert.Equal("http://h/C/Icons/com.a.png?random=12.5",
            CrossPromoCatalogue.ImageUrl("http://h/C/", "Icons/", "com.a", ".png", "12.5"));
        Assert.Equal("http://h/C/Icons/..%2Fx.png?random=1",
            CrossPromoCatalogue.ImageUrl("http://h/C/", "Icons/", "../x", ".png", "1"));
        Assert.Equal("http://h/C/More%20Apps.json?random=3", CrossPromoCatalogue.CatalogueUrl("http://h/C/", "More Apps.json", "3"));
    }

    /// <summary>
    /// The unit value is scaled by 100, so 0.125 gives 12.5. An input of 1 would give 100, outside
    /// the range, and falls back to 0 as NaN does.
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(0.125f, "12.5")]
    [InlineData(0.99999f, "99.999")]
    [InlineData(1f, "0")]
    [InlineData(float.NaN, "0")]
    public void Cache_breaker_stays_below_one_hundred(float unit, string expected)
        => Assert.Equal(expected, CacheBreaker.Format(unit));

    private const string Store = "https://play.google.com/store/apps/details?id=";

    /// <summary>
    /// The last two rows do start with the prefix and are refused for the line break or the space
    /// that follows it.
    /// </summary>
    [Theory]
    [InlineData(Store + "com.maker.game", true)]
    [InlineData("http://play.google.com/store/apps/details?id=com.maker.game", false)]
    [InlineData("https://evil.example/store/apps/details?id=com.maker.game", false)]
    [InlineData("https://play.google.com.evil.example/?id=x", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("com.maker.game", false)]
    [InlineData("", false)]
    [InlineData(Store + "com.a\n--flag", false)]
    [InlineData(Store + "com.a b", false)]
    public void Only_https_addresses_under_the_store_prefix_may_be_opened(string url, bool ok)
        => Assert.Equal(ok, CrossPromoCatalogue.IsStoreUrl(url, Store));

    /// <summary>
    /// The address tested here passes with the Store prefix, so the refusal comes from the prefix
    /// argument alone.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("http://play.google.com/store/apps/details?id=")]
    [InlineData("play.google.com")]
    public void A_store_prefix_that_is_not_https_allows_nothing(string prefix)
        => Assert.False(CrossPromoCatalogue.IsStoreUrl(Store + "com.a", prefix));
}

/*
 * Produces damaged documents and drives the configuration and catalogue readers with them.
 * DocumentMutator picks one kind of damage per call, from raw text edits to changes in the parsed
 * tree, and draws its choices from the Random it is given. ReaderFuzzTests.Fuzz calls it in a
 * loop, hands each result to a reader callback and reports the failing document by index. The
 * callbacks carry their own assertions, so a wrong result is reported in the same way as an
 * exception. A last test pins down exact results for a few small broken catalogues.
 */
using System.Text;
using System.Text.Json.Nodes;
using Strikeline.Sdk.Ads;
using Strikeline.Sdk.Analytics;
using Strikeline.Sdk.CrossPromo;

namespace Strikeline.Sdk.Tests;

/// <summary>
/// Seeded damage to the shipped documents: broken text, invalid escapes, deep nesting, huge numbers, members removed,
/// retyped or renamed. Whatever arrives, a reader must end in its documented fallback, never in an exception.
/// </summary>
internal static class DocumentMutator
{
    private static readonly string[] Fragments =
    {
        "null", "true", "false", "0", "-1", "1e309", "-1e309", "123456789012345678901234567890", "\"\"", "\"Admob\"",
        "[]", "{}", "[null]", "[1, \"Unity\"]", "{\"Network\": 5}", "\"@LONE@\"", "\"GamePlayComplete\"", "[[[[[]]]]]",
        "{\"placeholder\": []}", "\"Group2\"", "[\"com.ostrel.a\", \"@LONE@\"]", "{\"@LONE@\": [\"com.x.y\"]}", "0.1e-400",
    };

    /// <summary>
    /// These go into the raw text at any position and are never parsed here, so they may be
    /// malformed. Doubled backslashes give JSON escapes, while the others are the actual
    /// characters.
    /// </summary>
    private static readonly string[] BadEscapes =
    {
        "\\u", "\\u12", "\\uZZZZ", "\\x41", "\\ud800", "\\udc00", "\\ud800\\u0041", "\\udfff\\ud800", "\\", "\\q", "\u0000",
        "\ud800", "\\u0000", "\u001b[31m",
    };

    private static readonly string[] HugeNumbers =
    {
        "1e999", "-1e999", "99999999999999999999999999999999999999", "1.7976931348623157e309", "-0", "1E+2147483648",
        "0.00000000000000000000000000000000000000000000000001",
    };

    /// <summary>A damaged copy of <paramref name="doc"/>; text answers (<paramref name="json"/> false) get only text damage.</summary>
    public static string Mutate(string doc, Random r, bool json = true)
    {
        // The text damages are cases 0 to 4, so a bound of 5 keeps plain answers away from the
        // JSON ones. With 8, both 6 and 7 reach the default, which gives Restructure two chances
        // in eight.
        switch (r.Next(json ? 8 : 5))
        {
            case 0: return FlipCharacters(doc, r);
            // The bound is Length + 1, so the result ranges from the empty text to the undamaged
            // document.
            case 1: return doc[..r.Next(doc.Length + 1)]; // truncated
            case 2: return doc.Insert(r.Next(doc.Length + 1), BadEscapes[r.Next(BadEscapes.Length)]);
            case 3: return Nest(doc, r);
            case 4: return Noise(r);
            case 5: return ReplaceNumberOrValue(doc, r);
            default: return Restructure(doc, r);
        }
    }

    private static string FlipCharacters(string doc, Random r)
    {
        var sb = new StringBuilder(doc);
        // Makes one to five edits. The length check matters because removals can empty a short
        // text, and there would be no index left to edit.
        for (int i = r.Next(1, 6); i > 0 && sb.Length > 0; i--)
        {
            int at = r.Next(sb.Length);
            switch (r.Next(3))
            {
                // The range ends below the surrogates but includes the control characters.
                case 0: sb[at] = (char)r.Next(0, 0x3000); break;
                case 1: sb.Remove(at, 1); break;
                // The bound 8 is the number of characters in the literal and must change with it.
                default: sb.Insert(at, "{}[],:\"\\"[r.Next(8)]); break;
            }
        }
        return sb.ToString();
    }

    // the document (or a piece of it) inside hundreds of arrays or objects, past any reader's depth limit
    private static string Nest(string doc, Random r)
    {
        // Half of the documents get 50 to 79 levels, a range around 64, the default depth limit of
        // System.Text.Json, so both sides of that limit are tried. The rest get 200 to 2999.
        int depth = r.Next(2) == 0 ? r.Next(50, 80) : r.Next(200, 3000);
        bool arrays = r.Next(2) == 0;
        var sb = new StringBuilder();
        for (int i = 0; i < depth; i++) sb.Append(arrays ? "[" : "{\"Group2\":");
        sb.Append(r.Next(3) == 0 ? doc : "1");
        for (int i = 0; i < depth; i++) sb.Append(arrays ? ']' : '}');
        return sb.ToString();
    }

    private static string Noise(Random r)
    {
        var sb = new StringBuilder();
        // Yields 0 to 63 arbitrary UTF-16 units, so the text may be empty and may hold unpaired
        // surrogates.
        for (int i = r.Next(0, 64); i > 0; i--) sb.Append((char)r.Next(0, 0xFFFF));
        return sb.ToString();
    }

    private static string ReplaceNumberOrValue(string doc, Random r)
    {
        // after a colon or an opening bracket: the value that follows becomes a huge number
        for (int tries = 0; tries < 8; tries++)
        {
            // The search may start at the very end, where it finds nothing, hence the repeated
            // tries. It works on characters, not on structure, so a colon inside a string counts
            // too.
            int at = doc.IndexOfAny(new[] { ':', '[' }, r.Next(doc.Length + 1));
            if (at < 0) continue;
            // In {"a":12,"b":3} a hit on the first colon ends at the comma and gives
            // {"a":1e999,"b":3}. When the value is an object, the cut ends at the first comma or
            // bracket inside it, which usually leaves the brackets unbalanced.
            int end = doc.IndexOfAny(new[] { ',', '}', ']' }, at + 1);
            if (end < 0) continue;
            return doc[..(at + 1)] + HugeNumbers[r.Next(HugeNumbers.Length)] + doc[end..];
        }
        return doc + HugeNumbers[r.Next(HugeNumbers.Length)];
    }

    // a valid document with members replaced, removed, renamed or retyped
    private static string Restructure(string doc, Random r)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(doc); }
        catch (System.Text.Json.JsonException) { return FlipCharacters(doc, r); }
        // The document "null" parses to a null reference, so there is no tree to change.
        if (root == null) return "null";
        var nodes = new List<JsonNode>();
        void Walk(JsonNode? n)
        {
            // A JSON null has no node, so null members can be neither collected nor chosen as
            // targets.
            if (n == null) return;
            nodes.Add(n);
            if (n is JsonObject o) foreach (var kv in o.ToList()) Walk(kv.Value);
            if (n is JsonArray a) foreach (var e in a.ToList()) Walk(e);
        }
        Walk(root);
        // Makes up to three changes. The list was collected beforehand, so the children of a node
        // already replaced can still be chosen, and such a change does not show in the output.
        for (int k = r.Next(1, 4); k > 0 && nodes.Count > 0; k--)
        {
            var target = nodes[r.Next(nodes.Count)];
            var parent = target.Parent;
            // Parsed anew each time because a JsonNode can have only one parent. The fragment
            // "null" gives a null reference, which the assignments below write as a JSON null.
            var replacement = JsonNode.Parse(Fragments[r.Next(Fragments.Length)]);
            // A target without a parent is the root, since detached nodes leave the list. In that
            // case the replacement becomes the whole document.
            if (parent is JsonObject po)
            {
                var key = po.First(kv => ReferenceEquals(kv.Value, target)).Key;
                // One draw in four removes the member, one renames it and gives it the new value,
                // and two just replace the value.
                switch (r.Next(4))
                {
                    case 0: po.Remove(key); break;
                    case 1: po.Remove(key); po["@LONE@" + key] = replacement; break; // a key that is not valid text
                    default: po[key] = replacement; break;
                }
            }
            else if (parent is JsonArray pa)
            {
                int i = pa.IndexOf(target);
                if (i >= 0) pa[i] = replacement;
            }
            else return Lone(replacement?.ToJsonString() ?? "null");
            nodes.Remove(target);
        }
        return Lone(root.ToJsonString());
    }

    // a lone surrogate escape cannot be built as a node: it goes in as text
    private static string Lone(string text) => text.Replace("@LONE@", "\\ud800");
}

public class ReaderFuzzTests
{
    /// <summary>
    /// This is the count for one call of Fuzz, so a test that calls it twice reads 200,000
    /// documents.
    /// </summary>
    private const int Documents = 100_000;

    /// <summary>
    /// Reads mutated seeds in turn and fails on the first exception, assertion failures from the
    /// callback included. The seed and the index identify the document, which matters because the
    /// message shows only its first 2000 characters and nested ones run to tens of thousands.
    /// </summary>
    private static void Fuzz(string name, string[] seeds, bool json, Action<string> read, int seed)
    {
        var r = new Random(seed);
        for (int i = 0; i < Documents; i++)
        {
            var doc = DocumentMutator.Mutate(seeds[i % seeds.Length], r, json);
            try { read(doc); }
            catch (Exception e)
            {
                Assert.Fail($"{name}: document {i} threw {e.GetType().Name}: {e.Message}\n{doc[..Math.Min(doc.Length, 2000)]}");
            }
        }
    }

    private static string Sample(string path) => File.ReadAllText(Path.Combine(BackendFixture.SampleContent, path));

    [Fact]
    public void The_mediation_reader_turns_any_damage_into_a_configuration()
    {
        using var g = new SdkGame(null);
        g.Host.Step();
        g.Log.Dispose(); // a hundred thousand documents' lines are of no interest here
        // One controller and one manager serve the whole run, so the checks also catch values that
        // stay behind from an earlier document.
        var controller = AdMediationServerController.Instance;
        Fuzz("mediation", new[] { Sample("AdsMediation/com.ostrel.strikeline.json"), BackendFixture.SampleResource("AdsData") }, json: true, doc =>
        {
            controller.populateOstrelAdsParamsFromFile(doc, g.Ads);
            // whatever was read, the manager holds a whole configuration
            Assert.NotNull(g.Ads._ostrelAdNetworkIDS);
            // With ads switched off no interstitial placeholder may remain, whatever the document
            // listed. A missing ad type object would fail here as well, through the null
            // dereference.
            if (!g.Ads._AllEnabled) Assert.Empty(g.Ads._ostrelAdType!._ostrelInterstitialMediation._placeHolder);
        }, 20261224);
    }

    [Fact]
    public void The_analytics_reader_turns_any_damage_into_a_configuration()
    {
        using var g = new SdkGame(null);
        g.Host.Step();
        g.Log.Dispose();
        var controller = OstrelAnalyticsServerController.Instance;
        Fuzz("analytics", new[] { Sample("OstrelAnalytics/com.ostrel.strikeline.json"), BackendFixture.SampleResource("AnalyticsData") }, json: true,
            doc => controller.populateOstrelAnalyticsParamsFromFile(doc, g.Analytics), 20261225);
    }

    [Fact]
    public void The_catalogue_reader_turns_any_damage_into_a_list_of_package_names()
    {
        var catalogue = Sample("CrossPromotion/MoreApps.json");
        // Both groups are read from each document. Group2 is also the name used by the mutator's
        // fragments and nesting, so damage often lands on a group that is really looked up.
        Fuzz("catalogue", new[] { catalogue }, json: true, doc =>
        {
            foreach (var group in new[] { "Group2", "Group5" })
                Assert.All(CrossPromoCatalogue.ReadGroup(doc, group, _ => { }), p => Assert.True(CrossPromoCatalogue.IsPackageName(p)));
        }, 20261226);
    }

    [Fact]
    public void The_group_and_switch_readers_turn_any_answer_into_a_group_or_a_mismatch_and_on_or_off()
    {
        Fuzz("group", new[] { Sample("CrossPromotion/GroupsController.php"), "<html>Error 500</html>" }, json: false, doc =>
        {
            // Null stands for a mismatch, the expected outcome for something like the error page
            // among the seeds.
            var group = CrossPromoCatalogue.ReadGroupName(doc);
            Assert.True(group == null || group.Contains("Group"));
        }, 20261227);
        // Only the exact text "1" means on. An answer with even one extra character must read as
        // off.
        Fuzz("switch", new[] { Sample("CrossPromotion/EnableController.php"), "0" }, json: false,
            doc => Assert.Equal(doc == "1", CrossPromoCatalogue.ReadSwitch(doc)), 20261228);
    }

    /// <summary>
    /// Damage inside the JSON costs only the part it touches: a broken key or element is skipped
    /// and com.c.d is still read. A catalogue that lacks its closing brace is not JSON at all and
    /// gives an empty list, even though the group in it was complete.
    /// </summary>
    [Theory]
    // catalogue                                                            group      packages read
    [InlineData("{\"\\ud800\":[\"com.a.b\"],\"Group2\":[\"com.c.d\"]}",     "Group2",  "com.c.d")]
    [InlineData("{\"Group2\":[\"\\ud800\",\"com.c.d\"]}",                   "Group2",  "com.c.d")]
    [InlineData("{\"Group2\":[\"com.\\udc00.d\"]}",                         "Group2",  "")]
    [InlineData("{\"Group2\":[\"com.c.d\"]",                                "Group2",  "")]
    [InlineData("{\"Group2\":[1e999]}",                                     "Group2",  "")]
    public void Catalogues_with_broken_text_read_what_is_whole(string catalogue, string group, string expected)
    {
        var dropped = new List<string>();
        var read = CrossPromoCatalogue.ReadGroup(catalogue, group, dropped.Add);
        Assert.Equal(expected, string.Join(",", read));
    }
}

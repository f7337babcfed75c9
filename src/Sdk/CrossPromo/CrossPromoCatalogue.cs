using System.Globalization;
using System.Text.Json;

namespace Strikeline.Sdk.CrossPromo;

/// <summary>
/// Reading the backend's catalogue and building the addresses the cross promotion asks for.
/// Everything that comes from the backend is checked here before it reaches a URL or the store opener.
/// </summary>
internal static class CrossPromoCatalogue
{
    /// <summary>
    /// True for package identifiers: dot-separated segments of ASCII letters, digits and underscores
    /// ("com.maker.game_2"). Anything else ("../x", "a b", "a..b", "") is refused.
    /// </summary>
    public static bool IsPackageName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        bool segmentHasChar = false;
        foreach (char ch in name)
        {
            if (ch == '.')
            {
                if (!segmentHasChar) return false;
                segmentHasChar = false;
                continue;
            }
            bool ok = ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_';
            if (!ok) return false;
            segmentHasChar = true;
        }
        return segmentHasChar;
    }

    /// <summary>
    /// The package names listed under <paramref name="group"/> in the catalogue, in catalogue order.
    /// A document that is not JSON, not an object, lacks the group, or whose group is not an array of strings
    /// yields an empty list. Entries that are not package identifiers are left out and reported to <paramref name="dropped"/>
    /// (an entry that is not even valid text, such as a lone surrogate escape, is reported as "(not valid text)").
    /// Nothing in the document's content makes this throw.
    /// </summary>
    public static List<string> ReadGroup(string? json, string? group, Action<string>? dropped = null)
    {
        var result = new List<string>();
        if (string.IsNullOrWhiteSpace(json) || group == null) return result;
        using var doc = SdkJson.TryParse(json);
        if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Object) return result;
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            // a member name that is not valid text is no group name
            if (SdkJson.Name(member) != group) continue;
            if (member.Value.ValueKind != JsonValueKind.Array) return result;
            foreach (var item in member.Value.EnumerateArray())
                if (item.ValueKind != JsonValueKind.String) return result;
            foreach (var item in member.Value.EnumerateArray())
            {
                var name = SdkJson.Text(item);
                if (IsPackageName(name)) result.Add(name!);
                else dropped?.Invoke(name ?? "(not valid text)");
            }
            return result; // the first member of that name counts
        }
        return result;
    }

    /// <summary>The group answer: this game's group name when the text names a group (contains "Group"), else null (a mismatch).</summary>
    public static string? ReadGroupName(string? text) => text != null && text.Contains("Group", StringComparison.Ordinal) ? text : null;

    /// <summary>The switch answer: promotion is on exactly when the text is "1".</summary>
    public static bool ReadSwitch(string? text) => text == "1";

    /// <summary>Group or switch query: the application identifier goes into the query escaped.</summary>
    public static string QueryUrl(string baseURL, string controller, string appId)
        => baseURL + controller + Uri.EscapeDataString(appId ?? "");

    /// <summary>The catalogue file with its cache breaker.</summary>
    public static string CatalogueUrl(string baseURL, string file, string rnd)
        => baseURL + EscapePath(file) + "?random=" + rnd;

    /// <summary>An icon or interstitial picture of one package: folder + escaped package + extension + cache breaker.</summary>
    public static string ImageUrl(string baseURL, string folder, string package, string extension, string rnd)
        => baseURL + EscapePath(folder) + Uri.EscapeDataString(package) + Uri.EscapeDataString(extension) + "?random=" + rnd;

    /// <summary>Escapes each segment of a relative path, keeping its slashes.</summary>
    public static string EscapePath(string path)
    {
        if (string.IsNullOrEmpty(path)) return "";
        var parts = path.Split('/');
        for (int i = 0; i < parts.Length; i++) parts[i] = Uri.EscapeDataString(parts[i]);
        return string.Join('/', parts);
    }

    /// <summary>
    /// True when <paramref name="url"/> may be handed to the desktop's opener: an absolute https address that starts
    /// with the configured store page prefix (itself an absolute https address).
    /// </summary>
    public static bool IsStoreUrl(string? url, string? storePrefix)
    {
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(storePrefix)) return false;
        if (!Uri.TryCreate(storePrefix, UriKind.Absolute, out var p) || p.Scheme != Uri.UriSchemeHttps) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme != Uri.UriSchemeHttps) return false;
        foreach (char ch in url) if (char.IsControl(ch) || char.IsWhiteSpace(ch)) return false;
        return url.StartsWith(storePrefix, StringComparison.Ordinal);
    }
}

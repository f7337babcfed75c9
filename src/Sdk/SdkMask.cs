using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Strikeline.Sdk;

/// <summary>
/// Hides identifiers and keys in log lines: only their last four characters are shown. Masking goes by value: every
/// id or key a document holds (read from its decoded member names, so a key written with escapes counts the same) and
/// every one the configuration holds already is hidden wherever it appears in the logged text.
/// </summary>
public static class SdkMask
{
    /// <summary>The members of the ad and analytics documents whose values are identifiers or keys.</summary>
    public static readonly IReadOnlySet<string> SecretMembers = new HashSet<string>(StringComparer.Ordinal)
    {
        "AdmobAppID", "AdmobBannerID", "AdmobInterstitialID", "AdmobRewardedID", "UnityAppID", "FBBannerID", "FBInterID",
        "FBRewardedID", "ISAPPID", "AppLovinSDKKey", "VungleAppID", "MopubBannerID", "MopubInterstitialID", "MopubRewardedID",
        "FlurryID", "OneSignalID",
    };

    // shorter values are hidden only where they are a whole text of the document, not inside longer ones
    private const int SubstringMaskLength = 6;

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, MaxDepth = 256 };

    /// <summary>"ca-app-pub-123/4567" → "***************4567"; four characters or fewer are hidden entirely.</summary>
    public static string Mask(string? value)
    {
        if (string.IsNullOrEmpty(value)) return value ?? "";
        if (value.Length <= 4) return new string('*', value.Length);
        return new string('*', value.Length - 4) + value[^4..];
    }

    /// <summary>
    /// A document's text for the log with every secret hidden: the values of the identifier and key members found in it
    /// and the <paramref name="held"/> ones (what the configuration holds already). The text keeps its layout when the
    /// secrets appear in it plainly; when one is spelled with escapes the document is written out again from its parsed
    /// form, with the secrets hidden. Text that is not JSON has the held secrets hidden where they appear.
    /// </summary>
    public static string MaskDocument(string? text, IEnumerable<string?>? held = null)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var secrets = new HashSet<string>(StringComparer.Ordinal);
        if (held != null) foreach (var h in held) if (!string.IsNullOrEmpty(h)) secrets.Add(h);
        using var doc = SdkJson.TryParse(text);
        if (doc != null) CollectSecrets(doc.RootElement, secrets, 0);
        if (secrets.Count == 0) return text;

        var masked = text;
        foreach (var s in secrets)
        {
            if (NeedsEscaping(s)) continue;
            masked = masked.Replace("\"" + s + "\"", "\"" + Mask(s) + "\"", StringComparison.Ordinal);
            if (s.Length >= SubstringMaskLength) masked = masked.Replace(s, Mask(s), StringComparison.Ordinal);
        }
        if (doc == null) return masked;
        using var check = SdkJson.TryParse(masked);
        if (check != null && !HoldsSecret(check.RootElement, secrets, 0)) return masked;
        return Rewrite(doc.RootElement, secrets);
    }

    private static void CollectSecrets(JsonElement e, HashSet<string> into, int depth)
    {
        if (depth > 64) return;
        if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                var name = SdkJson.Name(p);
                if (name != null && SecretMembers.Contains(name) && p.Value.ValueKind == JsonValueKind.String)
                {
                    // a value that is not valid text is hidden as it is spelled
                    var v = SdkJson.Text(p.Value) ?? p.Value.GetRawText().Trim('"');
                    if (v.Length > 0) into.Add(v);
                }
                CollectSecrets(p.Value, into, depth + 1);
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray()) CollectSecrets(item, into, depth + 1);
    }

    private static bool HoldsSecret(JsonElement e, HashSet<string> secrets, int depth)
    {
        if (depth > 64) return true; // too deep to check: write it out again
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return Holds(SdkJson.Text(e) ?? e.GetRawText(), secrets);
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                    if (Holds(SdkJson.Name(p) ?? "", secrets) || HoldsSecret(p.Value, secrets, depth + 1)) return true;
                return false;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) if (HoldsSecret(item, secrets, depth + 1)) return true;
                return false;
            default:
                return false;
        }
    }

    private static bool Holds(string text, HashSet<string> secrets)
    {
        foreach (var s in secrets)
            if (text == s || (s.Length >= SubstringMaskLength && text.Contains(s, StringComparison.Ordinal))) return true;
        return false;
    }

    private static string Hide(string text, HashSet<string> secrets)
    {
        if (secrets.Contains(text)) return Mask(text);
        foreach (var s in secrets)
            if (s.Length >= SubstringMaskLength) text = text.Replace(s, Mask(s), StringComparison.Ordinal);
        return text;
    }

    // the parsed document written out again, escapes resolved, secrets hidden
    private static string Rewrite(JsonElement root, HashSet<string> secrets)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WriterOptions)) Write(w, root, secrets, 0);
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void Write(Utf8JsonWriter w, JsonElement e, HashSet<string> secrets, int depth)
    {
        if (depth > 64) { w.WriteStringValue("…"); return; }
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                w.WriteStartObject();
                foreach (var p in e.EnumerateObject())
                {
                    w.WritePropertyName(Hide(SdkJson.Name(p) ?? "\uFFFD", secrets));
                    Write(w, p.Value, secrets, depth + 1);
                }
                w.WriteEndObject();
                break;
            case JsonValueKind.Array:
                w.WriteStartArray();
                foreach (var item in e.EnumerateArray()) Write(w, item, secrets, depth + 1);
                w.WriteEndArray();
                break;
            case JsonValueKind.String:
                w.WriteStringValue(Hide(SdkJson.Text(e) ?? "\uFFFD", secrets));
                break;
            default:
                w.WriteRawValue(e.GetRawText(), skipInputValidation: true);
                break;
        }
    }

    private static bool NeedsEscaping(string s)
    {
        foreach (char c in s) if (c is '"' or '\\' || c < ' ' || char.IsSurrogate(c)) return true;
        return false;
    }
}

/// <summary>
/// Outside text (what a server sent: documents, error texts, package names) made fit for the log: control characters
/// are written as escapes (a NUL becomes "\u0000"), a lone surrogate as "\uD800", and the text is cut at a length.
/// </summary>
public static class SdkLogText
{
    /// <summary>Longest piece of outside text in one line, e.g. a name or an error text.</summary>
    public const int MaxFieldChars = 200;
    /// <summary>Longest SDK line (a whole document).</summary>
    public const int MaxLineChars = 16 * 1024;

    /// <summary>The text as it may be logged; line breaks stay (the log turns them into " | ").</summary>
    public static string Clean(string? text, int max = MaxFieldChars)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int cut = Math.Min(text.Length, max);
        // the cut never splits a pair
        if (cut > 0 && cut < text.Length && char.IsHighSurrogate(text[cut - 1]) && char.IsLowSurrogate(text[cut])) cut--;
        bool clean = cut == text.Length;
        for (int i = 0; i < cut && clean; i++) clean = !NeedsEscape(text, i);
        if (clean) return text;
        var sb = new StringBuilder(cut + 32);
        for (int i = 0; i < cut; i++)
        {
            char c = text[i];
            if (NeedsEscape(text, i)) sb.Append("\\u").Append(((int)c).ToString("X4"));
            else sb.Append(c);
        }
        if (text.Length > cut) sb.Append("… (").Append(text.Length - cut).Append(" more characters)");
        return sb.ToString();
    }

    private static bool NeedsEscape(string text, int i)
    {
        char c = text[i];
        if (c is '\n' or '\r') return false;
        if (char.IsControl(c)) return true;
        if (char.IsHighSurrogate(c)) return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        if (char.IsLowSurrogate(c)) return i == 0 || !char.IsHighSurrogate(text[i - 1]);
        return c is '\u2028' or '\u2029' or '\u200E' or '\u200F' or '\u202A' or '\u202B' or '\u202C' or '\u202D' or '\u202E';
    }
}

using System.Text.Json;

namespace Strikeline.Sdk;

/// <summary>
/// Typed reading of the backend documents. A member that is absent, or holds a value of another type, reads as absent;
/// nothing here throws on the document's content.
/// </summary>
internal static class SdkJson
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 64 };

    /// <summary>The parsed document, or null when the text is not JSON.</summary>
    public static JsonDocument? TryParse(string? text)
    {
        if (text == null) return null;
        try { return JsonDocument.Parse(text, Options); }
        catch (JsonException) { return null; }
        catch (ArgumentException) { return null; }
    }

    public static bool TryMember(JsonElement obj, string key, out JsonElement value)
    {
        value = default;
        if (obj.ValueKind != JsonValueKind.Object) return false;
        // first member of that name, in document order
        foreach (var p in obj.EnumerateObject())
            if (NameIs(p, key)) { value = p.Value; return true; }
        return false;
    }

    /// <summary>True when the member's name is <paramref name="key"/>; a name that is not valid text is no key.</summary>
    public static bool NameIs(JsonProperty p, string key)
    {
        try { return p.NameEquals(key); }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>The member's boolean, or null when absent or not a boolean.</summary>
    public static bool? Bool(JsonElement obj, string key)
        => TryMember(obj, key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : null;

    /// <summary>The member's text, or null when absent or not a string.</summary>
    public static string? String(JsonElement obj, string key)
        => TryMember(obj, key, out var v) ? Text(v) : null;

    /// <summary>The element's text, or null when it is not a string (or not valid text, e.g. a lone surrogate escape).</summary>
    public static string? Text(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.String) return null;
        try { return e.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>A member's name, or null when it is not valid text.</summary>
    public static string? Name(JsonProperty p)
    {
        try { return p.Name; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>The member when it is an object.</summary>
    public static bool Object(JsonElement obj, string key, out JsonElement value)
        => TryMember(obj, key, out value) && value.ValueKind == JsonValueKind.Object;

    /// <summary>The texts of an array member in order; an element that is not a string gives null. Empty when absent or not an array.</summary>
    public static List<string?> StringArray(JsonElement obj, string key)
    {
        var r = new List<string?>();
        if (!TryMember(obj, key, out var v) || v.ValueKind != JsonValueKind.Array) return r;
        foreach (var e in v.EnumerateArray()) r.Add(Text(e));
        return r;
    }
}

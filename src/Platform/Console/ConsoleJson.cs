using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Strikeline.Platform;

/// <summary>
/// JSON text of the values the console prints and the status line shows (anonymous objects, records, lists,
/// dictionaries, numbers). A build compiled ahead of time to native code cannot make the serializer's generic
/// property readers at run time (a double? property fails), so there the values are written by walking their public
/// properties, the way the serializer's defaults write them: properties only (no fields), the most derived type's
/// first, enums as numbers, dictionary keys as text, any other sequence as an array. A property is written by its
/// value's own type.
/// </summary>
public static class ConsoleJson
{
    /// <summary>Whether values are written by walking their properties rather than by the serializer.</summary>
    public static bool Walks { get; } = !RuntimeFeature.IsDynamicCodeSupported;

    private const int MaxDepth = 64;
    private static readonly ConditionalWeakTable<Type, PropertyInfo[]> readable = new();

    /// <summary>The value as JSON text.</summary>
    public static string Serialize(object? value, JavaScriptEncoder? encoder = null) => Serialize(value, Walks, encoder);

    /// <summary>Writes the value as JSON to <paramref name="w"/>.</summary>
    public static void Serialize(Utf8JsonWriter w, object? value)
    {
        if (Walks) Write(w, value, 0);
        else JsonSerializer.Serialize(w, value, value?.GetType() ?? typeof(object));
    }

    internal static string Serialize(object? value, bool walk, JavaScriptEncoder? encoder = null)
    {
        if (!walk) return JsonSerializer.Serialize(value, value?.GetType() ?? typeof(object), encoder == null ? null : new JsonSerializerOptions { Encoder = encoder });
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = encoder }))
            Write(w, value, 0);
        return System.Text.Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    private static void Write(Utf8JsonWriter w, object? value, int depth)
    {
        if (depth > MaxDepth) throw new JsonException($"a value nests deeper than {MaxDepth} levels (a cycle?)");
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case char c: w.WriteStringValue(c.ToString()); return;
            case Enum e: WriteEnum(w, e); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case double d: w.WriteNumberValue(d); return;
            case float f: w.WriteNumberValue(f); return;
            case decimal m: w.WriteNumberValue(m); return;
            case uint ui: w.WriteNumberValue(ui); return;
            case ulong ul: w.WriteNumberValue(ul); return;
            case short sh: w.WriteNumberValue(sh); return;
            case ushort us: w.WriteNumberValue(us); return;
            case byte by: w.WriteNumberValue(by); return;
            case sbyte sb: w.WriteNumberValue(sb); return;
            case DateTime dt: w.WriteStringValue(dt); return;
            case DateTimeOffset dto: w.WriteStringValue(dto); return;
            case Guid g: w.WriteStringValue(g); return;
            case TimeSpan ts: w.WriteStringValue(ts.ToString("c", CultureInfo.InvariantCulture)); return;
            case JsonElement je: je.WriteTo(w); return;
            case JsonNode jn: jn.WriteTo(w); return;
            case IDictionary dict:
                w.WriteStartObject();
                foreach (DictionaryEntry kv in dict)
                {
                    w.WritePropertyName(Convert.ToString(kv.Key, CultureInfo.InvariantCulture) ?? "");
                    Write(w, kv.Value, depth + 1);
                }
                w.WriteEndObject();
                return;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list) Write(w, item, depth + 1);
                w.WriteEndArray();
                return;
        }
        w.WriteStartObject();
        foreach (var p in Readable(value.GetType()))
        {
            w.WritePropertyName(p.Name);
            Write(w, p.GetValue(value), depth + 1);
        }
        w.WriteEndObject();
    }

    private static void WriteEnum(Utf8JsonWriter w, Enum e)
    {
        var t = Enum.GetUnderlyingType(e.GetType());
        if (t == typeof(ulong)) w.WriteNumberValue(Convert.ToUInt64(e, CultureInfo.InvariantCulture));
        else w.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture));
    }

    // public instance properties with a public getter and no index, the most derived type's first (an overridden or
    // hidden property once, by its most derived declaration)
    private static PropertyInfo[] Readable(Type type) => readable.GetValue(type, static t =>
    {
        var list = new List<PropertyInfo>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var c = t; c != null && c != typeof(object); c = c.BaseType)
            foreach (var p in c.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (p.GetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && names.Add(p.Name)) list.Add(p);
        return list.ToArray();
    });
}

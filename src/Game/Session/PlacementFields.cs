using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Strikeline.Platform;

namespace Strikeline.Game.Session;

/// <summary>
/// Per-object field values of a level file: plain values (numbers, true/false, texts, 3-vectors) applied to the
/// public fields (or [SerializeField] fields) of a placed object's components by name.
/// </summary>
public static class PlacementFields
{
    public static bool IsPlainValue(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False or JsonValueKind.String => true,
        JsonValueKind.Array => TryVector(v, out _),
        _ => false,
    };

    /// <summary>The largest value of a vector's part in a level file (a level is at most a thousand kilometres across).</summary>
    public const double MaxCoordinate = 1e6;

    public static bool TryVector(JsonElement v, out Vector3 vec)
    {
        vec = default;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3) return false;
        Span<float> c = stackalloc float[3];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > MaxCoordinate) return false;
            c[i++] = (float)d;
        }
        vec = new Vector3(c[0], c[1], c[2]);
        return true;
    }

    /// <summary>
    /// Sets each named field on the first of the given components that has it. Returns a problem per field that no
    /// component has, or whose value does not fit the field's type; those fields are left as they were.
    /// </summary>
    public static List<string> Apply(IReadOnlyDictionary<string, JsonElement> fields, IEnumerable<Component> components)
    {
        var errors = new List<string>();
        var list = components.Where(c => c is not Transform).ToList();
        foreach (var (name, value) in fields)
        {
            bool found = false;
            foreach (var c in list)
            {
                var f = FindField(c.GetType(), name);
                if (f == null) continue;
                found = true;
                if (TryConvert(value, f.FieldType, out var converted)) f.SetValue(c, converted);
                else errors.Add($"{name}: {Describe(value)} does not fit {c.GetType().Name}.{name} ({f.FieldType.Name})");
                break;
            }
            if (!found) errors.Add($"{name}: no field of that name on {string.Join(", ", list.Select(c => c.GetType().Name).DefaultIfEmpty("the object"))}");
        }
        return errors;
    }

    private static FieldInfo? FindField(Type t, string name)
    {
        for (var x = t; x != null && x != typeof(Component); x = x.BaseType)
        {
            var f = x.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsInitOnly && (f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() != null)) return f;
        }
        return null;
    }

    /// <summary>Converts a plain value to a field type: numbers, bool, string, enumerations by name, vectors.</summary>
    public static bool TryConvert(JsonElement v, Type type, out object? result)
    {
        result = null;
        var t = Nullable.GetUnderlyingType(type) ?? type;
        switch (v.ValueKind)
        {
            case JsonValueKind.Number:
                if (t == typeof(float) && v.TryGetDouble(out var d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue) { result = (float)d; return true; }
                if (t == typeof(double) && v.TryGetDouble(out d) && double.IsFinite(d)) { result = d; return true; }
                if (t == typeof(int) && v.TryGetInt32(out var i)) { result = i; return true; }
                return false;
            case JsonValueKind.True or JsonValueKind.False:
                if (t == typeof(bool)) { result = v.GetBoolean(); return true; }
                return false;
            case JsonValueKind.String:
                var s = v.GetString() ?? "";
                if (t == typeof(string)) { result = s; return true; }
                if (t.IsEnum)
                {
                    var n = Enum.GetNames(t).FirstOrDefault(x => x == s);
                    if (n == null) return false;
                    result = Enum.Parse(t, n);
                    return true;
                }
                return false;
            case JsonValueKind.Array:
                if (t == typeof(Vector3) && TryVector(v, out var vec)) { result = vec; return true; }
                return false;
            default:
                return false;
        }
    }

    private static string Describe(JsonElement v) => v.ValueKind == JsonValueKind.String ? $"\"{v.GetString()}\"" : v.GetRawText();

    /// <summary>Reads a field value as a number, or the fallback when absent or not a number.</summary>
    public static float GetFloat(this IReadOnlyDictionary<string, JsonElement> fields, string name, float fallback)
        => fields.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && Math.Abs(d) <= float.MaxValue ? (float)d : fallback;

    public static int GetInt(this IReadOnlyDictionary<string, JsonElement> fields, string name, int fallback)
        => fields.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : fallback;

    public static bool GetBool(this IReadOnlyDictionary<string, JsonElement> fields, string name, bool fallback)
        => fields.TryGetValue(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    public static string GetString(this IReadOnlyDictionary<string, JsonElement> fields, string name, string fallback)
        => fields.TryGetValue(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? fallback : fallback;

}

using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Strikeline.Platform;

/// <summary>
/// The application's settings: a JSON file ("settings.json" in the data folder) of sections and keys, read as
/// "section.key" (e.g. "window.width"). Defaults are supplied by the code that reads a value; the file holds only
/// what was set, and keys this version does not know are kept as they are. A value of the wrong type reads as the
/// default. Changes are written atomically (like the store) at the end of the frame, or at once by <see cref="Save"/>.
/// Registered as a service: <c>runtime.Services.Get&lt;AppSettings&gt;()</c>.
/// </summary>
public sealed class AppSettings : IDisposable
{
    private readonly object gate = new();
    private readonly JsonObject root;
    private readonly BackgroundFileWriter? writer;
    private readonly HashSet<string> reportedMismatches = new(StringComparer.Ordinal);
    // the default each key was first read with, so the console can show what a key in effect holds; written as JSON
    // only when the console asks, since the serializer's first use costs tens of milliseconds before the window opens
    private readonly Dictionary<string, object?> defaults = new(StringComparer.Ordinal);
    private Action? frameEndHook;
    private Runtime? attached;
    private bool dirty;
    private string? lastSaveFailure;

    /// <summary>The most dotted parts a setting key may have ("a.b.c" has 3).</summary>
    public const int MaxKeyParts = 8;
    /// <summary>The longest setting key, in characters.</summary>
    public const int MaxKeyLength = 200;

    /// <summary>Settings kept in memory only (tests, and the fallback when the data folder cannot be used).</summary>
    public AppSettings() : this(null, new JsonObject()) { }

    private AppSettings(string? path, JsonObject root, bool readOnly = false)
    {
        this.root = root;
        ReadOnly = readOnly;
        if (path != null)
        {
            FilePath = Path.GetFullPath(path);
            if (!readOnly) writer = new BackgroundFileWriter(FilePath, "settings");
        }
    }

    /// <summary>
    /// Reads the settings file at <paramref name="path"/> (missing: empty; damaged: set aside with a log line, backup
    /// used). <paramref name="readOnly"/> settings (another running copy owns the folder) are never written.
    /// </summary>
    public static AppSettings Load(string path, bool readOnly = false)
    {
        var tree = AtomicFile.ReadRecovering(path, Parse, () => new JsonObject(), "settings", SafeFile.DataFileMaxBytes, readOnly);
        return new AppSettings(path, tree, readOnly);
    }

    /// <summary>True when changes are kept in memory only and the file is never written.</summary>
    public bool ReadOnly { get; }

    /// <summary>The settings of the running application (or null when none were registered).</summary>
    public static AppSettings? Current => Runtime.HasCurrent ? Runtime.Current.Services.Get<AppSettings>() : null;

    /// <summary>The file written, or null for settings kept in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Raised with the key after each change made through a Set or Remove.</summary>
    public event Action<string>? Changed;

    internal static JsonObject Parse(byte[] bytes)
    {
        var node = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return node as JsonObject ?? throw new InvalidDataException("the top level is not a JSON object");
    }

    /// <summary>Registers these settings as the runtime's service and writes changes at the end of each frame that made some.</summary>
    public void Attach(Runtime rt)
    {
        rt.Services.Add(this);
        if (attached == rt) return;
        if (attached != null && frameEndHook != null) attached.FrameEnd.Remove(frameEndHook);
        attached = rt;
        frameEndHook ??= SaveIfChanged;
        rt.FrameEnd.Add(frameEndHook);
    }

    private void SaveIfChanged()
    {
        if (dirty) Save();
    }

    // ---- reading

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            var n = Find(key);
            if (n is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
            return Mismatch(key, n, "text", defaultValue);
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            var n = Find(key);
            if (TryNumber(n, out var d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
            return Mismatch(key, n, "whole number", defaultValue);
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            var n = Find(key);
            if (TryNumber(n, out var d) && float.IsFinite((float)d)) return (float)d;
            return Mismatch(key, n, "number", defaultValue);
        }
    }

    public double GetDouble(string key, double defaultValue = 0)
    {
        lock (gate)
        {
            var n = Find(key);
            if (TryNumber(n, out var d) && double.IsFinite(d)) return d;
            return Mismatch(key, n, "number", defaultValue);
        }
    }

    public bool GetBool(string key, bool defaultValue = false)
    {
        lock (gate)
        {
            var n = Find(key);
            if (n is JsonValue v)
            {
                var kind = v.GetValueKind();
                if (kind == JsonValueKind.True) return true;
                if (kind == JsonValueKind.False) return false;
            }
            return Mismatch(key, n, "true or false", defaultValue);
        }
    }

    public bool Has(string key)
    {
        lock (gate) return Find(key) != null;
    }

    /// <summary>The value under <paramref name="key"/> as JSON text (a section gives its whole object), or null when absent.</summary>
    public string? GetJson(string key)
    {
        lock (gate) return Find(key)?.ToJsonString();
    }

    /// <summary>
    /// The value <paramref name="key"/> holds in effect, as JSON text: the file's value when it has a usable one, else
    /// the default the code read it with (<paramref name="isDefault"/> true); null when neither is known.
    /// </summary>
    public string? GetEffectiveJson(string key, out bool isDefault)
    {
        lock (gate)
        {
            isDefault = false;
            var n = Find(key);
            if (n != null && !reportedMismatches.Contains(key)) return n.ToJsonString();
            if (defaults.TryGetValue(key, out var d)) { isDefault = true; return ConsoleJson.Serialize(d); }
            return n?.ToJsonString();
        }
    }

    /// <summary>The whole settings document as JSON text.</summary>
    public string ToJson(bool indented = false)
    {
        lock (gate) return root.ToJsonString(new JsonSerializerOptions { WriteIndented = indented });
    }

    /// <summary>Every key that holds a value (not a section), in "section.key" form, in file order.</summary>
    public List<string> Keys()
    {
        lock (gate)
        {
            var list = new List<string>();
            Collect(root, "", list);
            return list;
        }

        static void Collect(JsonObject o, string prefix, List<string> list)
        {
            foreach (var (name, node) in o)
            {
                var k = prefix.Length == 0 ? name : prefix + "." + name;
                if (node is JsonObject sub) Collect(sub, k, list); else list.Add(k);
            }
        }
    }

    // ---- writing

    public void SetString(string key, string value) => Put(key, JsonValue.Create(value ?? ""));
    public void SetInt(string key, int value) => Put(key, JsonValue.Create(value));
    public void SetBool(string key, bool value) => Put(key, JsonValue.Create(value));

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentException($"setting '{key}' must be a finite number", nameof(value));
        Put(key, JsonValue.Create(value));
    }

    public void SetDouble(string key, double value)
    {
        if (!double.IsFinite(value)) throw new ArgumentException($"setting '{key}' must be a finite number", nameof(value));
        Put(key, JsonValue.Create(value));
    }

    /// <summary>Removes a key (or a whole section). Returns false when it was absent.</summary>
    public bool Remove(string key)
    {
        bool removed;
        lock (gate)
        {
            var (parent, name) = Parent(key, create: false);
            removed = parent != null && parent.Remove(name);
            if (removed) dirty = true;
        }
        if (removed) Changed?.Invoke(key);
        return removed;
    }

    /// <summary>
    /// Hands the current settings to the background writer now (it returns at once). A save that fails (the settings
    /// cannot be turned into text) keeps the file as it was, is logged once, and does not stop later saves.
    /// </summary>
    public void Save()
    {
        if (writer == null) { dirty = false; return; }
        byte[] bytes;
        lock (gate)
        {
            dirty = false;
            try
            {
                bytes = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
            {
                if (e.Message != lastSaveFailure) Debug.LogError($"settings: could not save '{FilePath}': {e.Message} (the file keeps its last saved content)");
                lastSaveFailure = e.Message;
                return;
            }
            lastSaveFailure = null;
        }
        writer.Submit(() => bytes);
    }

    /// <summary>Writes pending changes and waits until they are on disk. Returns false when the write failed.</summary>
    public bool Flush()
    {
        if (dirty) Save();
        return writer?.Flush() ?? true;
    }

    public void Dispose()
    {
        if (attached != null && frameEndHook != null) attached.FrameEnd.Remove(frameEndHook);
        attached = null;
        if (dirty) Save();
        writer?.Dispose();
    }

    private void Put(string key, JsonNode value)
    {
        CheckKey(key);
        lock (gate)
        {
            var (parent, name) = Parent(key, create: true);
            parent![name] = value;
            dirty = true;
            reportedMismatches.Remove(key);
        }
        Changed?.Invoke(key);
    }

    // ---- key paths

    /// <summary>Throws <see cref="ArgumentException"/> with the reason of <see cref="KeyProblem"/> unless <paramref name="key"/> may be set.</summary>
    public static void CheckKey(string key)
    {
        if (KeyProblem(key) is { } problem) throw new ArgumentException(problem, nameof(key));
    }

    /// <summary>
    /// Why <paramref name="key"/> may not be set, or null when it may: at most <see cref="MaxKeyParts"/> dotted parts
    /// and <see cref="MaxKeyLength"/> characters; each part non-empty, made of letters, digits, spaces and
    /// <c>_ - + : @ / ( )</c>, not starting or ending with a space.
    /// </summary>
    public static string? KeyProblem(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var parts = key.Split('.');
        if (parts.Length > MaxKeyParts) return $"a setting key has at most {MaxKeyParts} dotted parts ('{Shorten(key)}' has {parts.Length})";
        if (key.Length > MaxKeyLength) return $"a setting key has at most {MaxKeyLength} characters ('{Shorten(key)}' has {key.Length})";
        foreach (var part in parts)
        {
            if (part.Length == 0) return $"'{Shorten(key)}' is not a setting key (use section.name)";
            if (part[0] == ' ' || part[^1] == ' ') return $"'{Shorten(key)}' is not a setting key (a part starts or ends with a space)";
            foreach (var ch in part)
                if (!char.IsLetterOrDigit(ch) && " _-+:@/()".IndexOf(ch) < 0)
                    return $"'{Shorten(key)}' is not a setting key (it holds '{(char.IsControl(ch) ? $"\\u{(int)ch:x4}" : ch.ToString())}'; use letters, digits, spaces and _ - + : @ / ( ))";
        }
        return null;
    }

    private static string Shorten(string key) => key.Length <= 60 ? key : key[..57] + "...";

    private static string[] Split(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var parts = key.Split('.');
        foreach (var p in parts)
            if (p.Length == 0) throw new ArgumentException($"'{key}' is not a setting key (use section.name)", nameof(key));
        return parts;
    }

    private JsonNode? Find(string key)
    {
        JsonNode? n = root;
        foreach (var part in Split(key))
        {
            if (n is not JsonObject o || !o.TryGetPropertyValue(part, out n)) return null;
        }
        return n;
    }

    private (JsonObject? parent, string name) Parent(string key, bool create)
    {
        var parts = Split(key);
        JsonObject o = root;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            if (o.TryGetPropertyValue(parts[i], out var next) && next is JsonObject sub) { o = sub; continue; }
            if (!create) return (null, parts[^1]);
            // a plain value standing where a section is needed gives way to the section
            var created = new JsonObject();
            o[parts[i]] = created;
            o = created;
        }
        return (o, parts[^1]);
    }

    private static bool TryNumber(JsonNode? n, out double d)
    {
        d = 0;
        if (n is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) return false;
        if (v.TryGetValue(out JsonElement e)) return e.TryGetDouble(out d);
        if (v.TryGetValue(out int i)) { d = i; return true; }
        if (v.TryGetValue(out long l)) { d = l; return true; }
        if (v.TryGetValue(out float f)) { d = double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture); return true; }
        if (v.TryGetValue(out double dd)) { d = dd; return true; }
        return double.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d);
    }

    private T Mismatch<T>(string key, JsonNode? n, string expected, T defaultValue)
    {
        defaults.TryAdd(key, defaultValue);
        if (n != null && reportedMismatches.Add(key))
            Debug.LogWarning($"settings: '{key}' should be a {expected} but is {n.ToJsonString()}; using {Convert.ToString(defaultValue, CultureInfo.InvariantCulture)}");
        return defaultValue;
    }
}

using System.Buffers;
using System.Text.Json;

namespace Strikeline.Platform;

/// <summary>
/// The persistent store kept in a file of the data folder. Every change is visible at once; the changes of a frame
/// are written together at the end of that frame by a background writer (snapshot taken on the game thread, then
/// temporary file, flush to disk, atomic replace, previous version kept as "NAME.bak"), so killing the process
/// loses at most the changes still being written and never leaves a broken file. A damaged file is set aside
/// with a log line and the backup (or an empty store) is used.
/// </summary>
public sealed class FileKeyValueStore : IKeyValueStore, IDisposable
{
    internal const string Format = "strikeline-store";
    internal const int Version = 1;

    private enum Kind : byte { Int, Float, String }

    private readonly struct Value
    {
        public readonly Kind Kind;
        public readonly int I;
        public readonly float F;
        public readonly string? S;
        public Value(int i) { Kind = Kind.Int; I = i; F = 0; S = null; }
        public Value(float f) { Kind = Kind.Float; I = 0; F = f; S = null; }
        public Value(string s) { Kind = Kind.String; I = 0; F = 0; S = s; }
        public object Boxed => Kind switch { Kind.Int => I, Kind.Float => F, _ => S! };
    }

    private readonly Dictionary<string, Value> values;
    private readonly BackgroundFileWriter writer;
    private readonly Action frameEndHook;
    private Runtime? attached;
    private bool dirty, disposed;

    /// <summary>Opens (or starts) the store file at <paramref name="path"/>.</summary>
    public FileKeyValueStore(string path)
    {
        FilePath = Path.GetFullPath(path);
        values = AtomicFile.ReadRecovering(FilePath, Parse, () => new Dictionary<string, Value>(StringComparer.Ordinal), "store");
        writer = new BackgroundFileWriter(FilePath, "store");
        frameEndHook = Commit;
    }

    /// <summary>The store file of a data folder.</summary>
    public static FileKeyValueStore Open(string dataDir) => new(Path.Combine(dataDir, DataFolder.StoreFileName));

    public string FilePath { get; }
    /// <summary>Completed writes of the file since it was opened.</summary>
    public int WriteCount => writer.WriteCount;
    /// <summary>True while changes are queued or being written.</summary>
    public bool Writing => writer.Busy;

    /// <summary>Registers the store as the runtime's <see cref="IKeyValueStore"/> and writes each frame's changes at its end.</summary>
    public void Attach(Runtime rt)
    {
        rt.Services.Add<IKeyValueStore>(this);
        if (attached == rt) return;
        attached?.FrameEnd.Remove(frameEndHook);
        attached = rt;
        rt.FrameEnd.Add(frameEndHook);
    }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.I : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.F : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.S! : defaultValue;
    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value) => Put(key, new Value(value));
    public void SetFloat(string key, float value) => Put(key, new Value(value));
    public void SetString(string key, string value) => Put(key, new Value(value ?? ""));

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        dirty = true;
    }

    public IReadOnlyDictionary<string, object> Snapshot()
    {
        var d = new Dictionary<string, object>(values.Count, StringComparer.Ordinal);
        foreach (var (k, v) in values) d[k] = v.Boxed;
        return d;
    }

    /// <summary>Hands the current values to the background writer now; it does not wait for the disk.</summary>
    public void Save()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var snapshot = values.ToArray();
        dirty = false;
        writer.Submit(() => Serialize(snapshot));
    }

    /// <summary>Writes what has not been written yet and waits until it is on disk. Returns false when that write failed.</summary>
    public bool Flush()
    {
        if (dirty) Save();
        return writer.Flush();
    }

    /// <summary>The end-of-frame step: hands the frame's changes to the writer, if there were any.</summary>
    public void Commit()
    {
        if (dirty && !disposed) Save();
    }

    /// <summary>Writes the last changes synchronously and closes the writer.</summary>
    public void Dispose()
    {
        if (disposed) return;
        attached?.FrameEnd.Remove(frameEndHook);
        attached = null;
        if (dirty) Save();
        disposed = true;
        writer.Dispose();
    }

    private void Put(string key, Value v)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = v;
        dirty = true;
    }

    // ---- file format: {"format":"strikeline-store","version":1,"values":{"Cash":{"int":100},"Volume":{"float":0.5},"Name":{"string":"x"}}}

    private static byte[] Serialize(KeyValuePair<string, Value>[] snapshot)
    {
        var buffer = new ArrayBufferWriter<byte>(256 + snapshot.Length * 32);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", Version);
            w.WriteStartObject("values");
            foreach (var (key, v) in snapshot)
            {
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", v.I); break;
                    case Kind.Float:
                        // JSON has no NaN or infinities: those are written by name
                        if (float.IsFinite(v.F)) w.WriteNumber("float", v.F);
                        else w.WriteString("float", v.F.ToString(System.Globalization.CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString("string", v.S); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static Dictionary<string, Value> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not a JSON object");
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
            throw new InvalidDataException($"it is not a store file (no \"format\":\"{Format}\")");
        if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out var ver) || ver < 1)
            throw new InvalidDataException("it has no valid version");
        if (ver > Version) throw new InvalidDataException($"it was written by a newer version of the game (format {ver})");
        if (!root.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("it has no \"values\" object");
        var result = new Dictionary<string, Value>(StringComparer.Ordinal);
        foreach (var p in list.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"the value of '{p.Name}' is not an object");
            using var e = p.Value.EnumerateObject();
            if (!e.MoveNext()) throw new InvalidDataException($"the value of '{p.Name}' is empty");
            var typed = e.Current;
            if (e.MoveNext()) throw new InvalidDataException($"the value of '{p.Name}' has more than one type");
            result[p.Name] = typed.Name switch
            {
                "int" when typed.Value.TryGetInt32(out var i) => new Value(i),
                "float" when typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetSingle(out var f) && float.IsFinite(f) => new Value(f),
                "float" when typed.Value.ValueKind == JsonValueKind.String && NamedFloat(typed.Value.GetString(), out var nf) => new Value(nf),
                "string" when typed.Value.ValueKind == JsonValueKind.String => new Value(typed.Value.GetString()!),
                _ => throw new InvalidDataException($"the value of '{p.Name}' is not a valid {typed.Name}"),
            };
        }
        return result;
    }

    private static bool NamedFloat(string? s, out float f)
    {
        switch (s)
        {
            case "NaN": f = float.NaN; return true;
            case "Infinity": f = float.PositiveInfinity; return true;
            case "-Infinity": f = float.NegativeInfinity; return true;
            default: f = 0; return false;
        }
    }

    /// <summary>Checks that <paramref name="path"/> holds a readable store file; returns its values, or throws why not.</summary>
    public static IReadOnlyDictionary<string, object> ReadFile(string path)
    {
        var parsed = Parse(File.ReadAllBytes(path));
        var d = new Dictionary<string, object>(parsed.Count, StringComparer.Ordinal);
        foreach (var (k, v) in parsed) d[k] = v.Boxed;
        return d;
    }
}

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

    /// <summary>
    /// Opens (or starts) the store file at <paramref name="path"/>. A <paramref name="readOnly"/> store (another running
    /// copy of the game owns the folder) reads the file and keeps changes in memory only.
    /// </summary>
    public FileKeyValueStore(string path, bool readOnly = false)
    {
        FilePath = Path.GetFullPath(path);
        ReadOnly = readOnly;
        values = AtomicFile.ReadRecovering(FilePath, ReadKeepingGoodEntries, () => new Dictionary<string, Value>(StringComparer.Ordinal), "store", readOnly: readOnly);
        writer = new BackgroundFileWriter(FilePath, "store");
        frameEndHook = Commit;
    }

    /// <summary>The store file of a data folder.</summary>
    public static FileKeyValueStore Open(string dataDir, bool readOnly = false) => new(Path.Combine(dataDir, DataFolder.StoreFileName), readOnly);

    /// <summary>True when changes are kept in memory only and the file is never written.</summary>
    public bool ReadOnly { get; }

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
        dirty = false;
        if (ReadOnly) return;
        var snapshot = values.ToArray();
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

    // A file whose frame is sound but with some entries that cannot be read: the readable entries are kept, each damaged
    // one is logged by its key and takes the backup's value when the backup has a readable one, a copy of the file is
    // kept for inspection, and the next write stores what was kept.
    private Dictionary<string, Value> ReadKeepingGoodEntries(string file, byte[] bytes)
    {
        var damaged = new List<(string key, string problem)>();
        var result = Parse(bytes, damaged);
        if (damaged.Count == 0) return result;
        if (ReadOnly)
        {
            foreach (var (_, problem) in damaged) Debug.LogError($"store: {problem} in '{file}'; that entry is left out");
            return result;
        }
        var fromBackup = file == FilePath ? ReadBackupQuietly() : null;
        foreach (var (key, problem) in damaged)
        {
            if (fromBackup != null && fromBackup.TryGetValue(key, out var old))
            {
                result[key] = old;
                Debug.LogError($"store: {problem} in '{file}'; using the backup's value of '{key}'");
            }
            else Debug.LogError($"store: {problem} in '{file}'; '{key}' is dropped, the other entries are kept");
        }
        var copy = AtomicFile.CopyAside(file);
        if (copy != null) Debug.LogWarning($"store: the damaged file '{file}' is kept as '{copy}'");
        dirty = true;
        return result;
    }

    private Dictionary<string, Value>? ReadBackupQuietly()
    {
        try
        {
            var backup = AtomicFile.BackupPath(FilePath);
            return SafeFile.Kind(backup) == "file" ? Parse(SafeFile.ReadAllBytes(backup, SafeFile.DataFileMaxBytes), new List<(string, string)>()) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException) { return null; }
    }

    private static Dictionary<string, Value> Parse(byte[] bytes) => Parse(bytes, null);

    /// <summary>
    /// Reads a store file. A broken frame (not JSON, no format, no values object) throws. A damaged entry throws too
    /// when <paramref name="damaged"/> is null; otherwise it is described there and skipped.
    /// </summary>
    private static Dictionary<string, Value> Parse(byte[] bytes, List<(string key, string problem)>? damaged)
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
            var problem = ReadEntry(p, out var value);
            if (problem == null) result[p.Name] = value;
            else if (damaged != null) damaged.Add((p.Name, problem));
            else throw new InvalidDataException(problem);
        }
        return result;
    }

    // One entry of "values": {"int":1}, {"float":0.5} or {"string":"x"}. Returns what is wrong with it, or null.
    private static string? ReadEntry(JsonProperty p, out Value value)
    {
        value = default;
        if (p.Value.ValueKind != JsonValueKind.Object) return $"the value of '{p.Name}' is not an object";
        using var e = p.Value.EnumerateObject();
        if (!e.MoveNext()) return $"the value of '{p.Name}' is empty";
        var typed = e.Current;
        if (e.MoveNext()) return $"the value of '{p.Name}' has more than one type";
        switch (typed.Name)
        {
            case "int" when typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetInt32(out var i): value = new Value(i); return null;
            case "float" when typed.Value.ValueKind == JsonValueKind.Number && typed.Value.TryGetSingle(out var f) && float.IsFinite(f): value = new Value(f); return null;
            case "float" when typed.Value.ValueKind == JsonValueKind.String && NamedFloat(typed.Value.GetString(), out var nf): value = new Value(nf); return null;
            case "string" when typed.Value.ValueKind == JsonValueKind.String: value = new Value(typed.Value.GetString()!); return null;
            default: return $"the value of '{p.Name}' is not a valid {typed.Name}";
        }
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
        var parsed = Parse(SafeFile.ReadAllBytes(path, SafeFile.DataFileMaxBytes));
        var d = new Dictionary<string, object>(parsed.Count, StringComparer.Ordinal);
        foreach (var (k, v) in parsed) d[k] = v.Boxed;
        return d;
    }
}

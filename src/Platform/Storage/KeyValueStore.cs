namespace Strikeline.Platform;

/// <summary>
/// The persistent key-value store: typed int, float and string values under string keys.
/// Reading an absent key, or a key stored with another type, yields the default.
/// </summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Hands pending changes to the store's writer now, without waiting for the disk (the file store also does it at the end of every frame with changes).</summary>
    void Save();
    /// <summary>All keys with their stored values (int, float or string), for the console.</summary>
    IReadOnlyDictionary<string, object> Snapshot();
}

/// <summary>A store kept in memory only (tests, and the fallback when no data folder can be used).</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => values[Check(key)] = value;
    public void SetFloat(string key, float value) => values[Check(key)] = value;
    public void SetString(string key, string value) => values[Check(key)] = value ?? "";
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
    public void Save() { }
    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(values);

    private static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));
}

/// <summary>The game's access to the persistent store of the running application.</summary>
public static class PlayerPrefs
{
    private static IKeyValueStore Store => Runtime.Current.Services.Get<IKeyValueStore>() ?? FallbackStore();

    private static IKeyValueStore FallbackStore()
    {
        var s = new MemoryKeyValueStore();
        Runtime.Current.Services.Add<IKeyValueStore>(s);
        return s;
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}

/*
 * Turns the shop's JSON file into an ordered list of weapons plus a list of error texts. For
 * returns the runtime's registered catalogue or, the first time, finds the file through
 * DefaultFile, loads it, logs its errors and registers it. Load checks the file and hands its text
 * to Parse, which passes each array element to ReadEntry. The readers share one error list: a bad
 * file or entry adds a text there instead of throwing, so callers get a catalogue that may be
 * empty, not null.
 */
using System.Text.Json;
using Strikeline.Game.Session;

namespace Strikeline.Game.Menus;

/// <summary>One weapon the shop sells, as the catalogue file gives it.</summary>
public sealed record ShopEntry(string WeaponId, string Name, int Price, IReadOnlyList<(string Name, float Value)> Stats);

/// <summary>
/// The shop's catalogue, read from content/shop/catalogue.json: the weapons in page order. An entry's position is its
/// item index, the number "SelectedItem" holds and the gameplay scene turns into a weapon, so entries follow the
/// order of the roster the gameplay scene offers. Names are store keys (the ownership flags): they must be unique and
/// must not be one of the game's own keys. A broken entry is reported and skipped.
/// </summary>
public sealed class ShopCatalog
{
    public const int MaxFileBytes = 64 * 1024;

    private readonly List<ShopEntry> entries = new();
    private readonly List<string> errors = new();
    /// <summary>
    /// A read-only view of the live list, not a copy; only Parse adds to it, in file order.
    /// </summary>
    public IReadOnlyList<ShopEntry> Entries => entries;
    public IReadOnlyList<string> Errors => errors;

    /// <summary>The shipped catalogue: beside the executable, or above it (tests, <c>dotnet run</c>).</summary>
    public static string DefaultFile
    {
        get
        {
            // Climbs from the executable's folder to the root, where Parent is null and ends the
            // loop; the nearest match wins.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "shop", "catalogue.json");
                if (File.Exists(candidate)) return candidate;
            }
            // Nothing was found, so a path that does not exist is returned on purpose: Load turns
            // it into a reported error.
            return Path.Combine(AppContext.BaseDirectory, "content", "shop", "catalogue.json");
        }
    }

    /// <summary>The runtime's catalogue: a registered one, else the shipped file read once (problems logged).</summary>
    public static ShopCatalog For(Strikeline.Platform.Runtime rt)
    {
        var c = rt.Services.Get<ShopCatalog>();
        if (c != null) return c;
        c = Load(DefaultFile);
        foreach (var e in c.Errors) Strikeline.Platform.Debug.LogError("Shop catalogue: " + e);
        // Registered even when loading failed, so later calls get this same object and the errors
        // are not logged again.
        rt.Services.Add(c);
        return c;
    }

    /// <summary>
    /// Compared by exact case, so a name differing from a reserved key only in case is accepted.
    /// </summary>
    private static readonly HashSet<string> ReservedKeys = new(StringComparer.Ordinal)
    {
        GameConfiguration.CashKey, GameConfiguration.SelectedItemKey, GameConfiguration.SelectedLevelKey,
        GameConfiguration.CompletedLevelsKey, GameConfiguration.SelectedModeKey, GameConfiguration.SoundKey,
        GameConfiguration.MusicKey, GameConfiguration.XPKey, GameConfiguration.SelectedEnvironmentKey,
        GameConfiguration.isPlayedFirstTimeKey, GameConfiguration.SelectedWeaponKey, "Game Type",
    };

    public static ShopCatalog Load(string path)
    {
        var name = Path.GetFileName(path);
        try
        {
            if (!File.Exists(path)) return Failed($"{name}: the shop catalogue does not exist");
            // Checked before reading, so an oversized file is not pulled into memory; exactly
            // 65536 bytes still passes.
            if (new FileInfo(path).Length > MaxFileBytes) return Failed($"{name}: larger than {MaxFileBytes} bytes");
            return Parse(name, File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed($"{name}: cannot be read: {e.Message}");
        }
    }

    private static ShopCatalog Failed(string error)
    {
        var c = new ShopCatalog();
        c.errors.Add(error);
        return c;
    }

    /// <summary>Reads a catalogue text: {"items": [{"weapon", "name", "price", "stats": [{"name", "value"}]}]}.</summary>
    public static ShopCatalog Parse(string fileName, string text)
    {
        var c = new ShopCatalog();
        JsonDocument doc;
        // Nesting deeper than 16 also raises JsonException and is reported as not JSON; a valid
        // catalogue needs only five levels.
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 }); }
        catch (JsonException e) { c.errors.Add($"{fileName}: not JSON: {e.Message}"); return c; }
        // Elements are unusable once the document is disposed, so ReadEntry must copy out plain
        // strings and numbers.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("items", out var items) || items.ValueKind != JsonValueKind.Array)
            {
                c.errors.Add($"{fileName}: items: expected a list of items");
                return c;
            }
            var names = new HashSet<string>(StringComparer.Ordinal);
            int i = 0;
            foreach (var item in items.EnumerateArray())
            {
                // Counts skipped elements too, so the number in a message is the place in the
                // file, not the position in Entries.
                var where = $"{fileName}: items[{i++}]";
                var entry = ReadEntry(item, where, c.errors);
                if (entry == null) continue;
                // Only entries that read without error claim a name; of two good ones with the
                // same name the first stays.
                if (!names.Add(entry.Name)) { c.errors.Add($"{where}: name: '{entry.Name}' is used twice (names are store keys)"); continue; }
                c.entries.Add(entry);
            }
        }
        return c;
    }

    private static ShopEntry? ReadEntry(JsonElement item, string where, List<string> errors)
    {
        if (item.ValueKind != JsonValueKind.Object) { errors.Add($"{where}: expected an object"); return null; }
        // Reading goes on after a problem so that one pass reports them all; the count taken here
        // later tells whether this entry added any.
        int before = errors.Count;
        string weapon = Str(item, "weapon", where, errors);
        string name = Str(item, "name", where, errors);
        if (name.Length > 0 && ReservedKeys.Contains(name)) errors.Add($"{where}: name: '{name}' is one of the game's own store keys");
        if (name.Length > 64) errors.Add($"{where}: name: longer than 64 characters");
        int price = 0;
        // The kind is tested first because TryGetInt32 throws on a non-number; 2.5 or 3000000000
        // makes it return false.
        if (!item.TryGetProperty("price", out var p) || p.ValueKind != JsonValueKind.Number || !p.TryGetInt32(out price) || price < 0)
            errors.Add($"{where}: price: expected a whole number of 0 or more");
        var stats = new List<(string, float)>();
        // Stats may be left out, which gives an empty list and no error.
        if (item.TryGetProperty("stats", out var st))
        {
            if (st.ValueKind != JsonValueKind.Array) errors.Add($"{where}: stats: expected a list");
            else
            {
                int k = 0;
                foreach (var s in st.EnumerateArray())
                {
                    var sw = $"{where}: stats[{k++}]";
                    if (s.ValueKind != JsonValueKind.Object) { errors.Add($"{sw}: expected an object"); continue; }
                    string sn = Str(s, "name", sw, errors);
                    // Both 0 and 100 pass. A failure moves on to the next stat, but its error
                    // still rejects the whole entry.
                    if (!s.TryGetProperty("value", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var dv) || dv < 0 || dv > 100)
                    {
                        errors.Add($"{sw}: value: expected a number from 0 to 100");
                        continue;
                    }
                    stats.Add((sn, (float)dv));
                }
            }
        }
        // With 2 earlier errors, a bad price and a stat of 101 make 4, and 4 > 2 drops the entry.
        return errors.Count > before ? null : new ShopEntry(weapon, name, price, stats);
    }

    private static string Str(JsonElement o, string key, string where, List<string> errors)
    {
        // Text with leading or trailing white space is refused, not trimmed: "Rifle " is an error.
        if (o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s && s.Trim() == s) return s;
        errors.Add($"{where}: {key}: expected a non-empty text");
        return "";
    }
}

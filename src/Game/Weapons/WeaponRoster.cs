using System.Text.Json;
using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>How a weapon sounds: a gun's calibre, or the kind of a weapon that is not a gun.</summary>
public enum WeaponSound { None, Pistol, Smg, Rifle, MachineGun, Sniper, Magnum, Shotgun, Knife, Bow, Grenade }

/// <summary>What a weapon launches instead of tracing a ray.</summary>
public enum WeaponProjectile { None, Arrow, Grenade }

/// <summary>One weapon of the roster as its file gives it.</summary>
public sealed record WeaponDefinition(string Id, string Name, int Slot, WeaponSound Sound, WeaponProjectile Projectile,
    IReadOnlyDictionary<string, JsonElement> Fields, string File);

/// <summary>
/// The weapons the player can carry, read from the weapon folder (one file a weapon). A file that cannot be read,
/// is not a weapon file, names a weapon the game has no model for, takes a slot another file already took, or
/// sets a field the weapon does not have is reported by name and skipped; the others load. The empty hands
/// (slot 0) are always there.
/// </summary>
public sealed class WeaponRoster
{
    public const int MaxFileBytes = 64 * 1024;
    public const int SlotCount = 10;

    private readonly List<WeaponDefinition> weapons = new();
    private readonly List<string> errors = new();

    /// <summary>The weapons in slot order (slot 0 first).</summary>
    public IReadOnlyList<WeaponDefinition> Weapons => weapons;
    public IReadOnlyList<string> Errors => errors;

    public WeaponDefinition? ById(string id)
    {
        foreach (var w in weapons) if (string.Equals(w.Id, id, StringComparison.OrdinalIgnoreCase)) return w;
        return null;
    }

    public WeaponDefinition? BySlot(int slot)
    {
        foreach (var w in weapons) if (w.Slot == slot) return w;
        return null;
    }

    /// <summary>The shipped roster's folder: content/weapons beside the executable, or above it (tests, tools).</summary>
    public static string DefaultFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "weapons");
                if (Directory.Exists(candidate)) return candidate;
            }
            return Path.Combine(AppContext.BaseDirectory, "content", "weapons");
        }
    }

    /// <summary>The roster of the runtime, read from the shipped folder the first time it is asked for.</summary>
    public static WeaponRoster For(Runtime rt)
    {
        var r = rt.Services.Get<WeaponRoster>();
        if (r == null)
        {
            r = LoadFolder(DefaultFolder);
            foreach (var e in r.Errors) Debug.LogError(e);
            rt.Services.Add(r);
        }
        return r;
    }

    public static WeaponRoster LoadFolder(string folder)
    {
        var files = new List<(string name, string text)>();
        var roster = new WeaponRoster();
        if (!Directory.Exists(folder)) roster.errors.Add($"{folder}: the weapon folder does not exist");
        else
        {
            foreach (var path in Directory.GetFiles(folder, "*.json").OrderBy(p => p, StringComparer.Ordinal))
            {
                var name = Path.GetFileName(path);
                try
                {
                    if (new FileInfo(path).Length > MaxFileBytes) { roster.errors.Add($"{name}: larger than {MaxFileBytes} bytes"); continue; }
                    files.Add((name, File.ReadAllText(path)));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    roster.errors.Add($"{name}: cannot be read: {e.Message}");
                }
            }
        }
        return roster.AddFiles(files);
    }

    /// <summary>Reads weapon files given as (file name, text) (tests, tools); adds the empty hands if no file gave slot 0.</summary>
    public static WeaponRoster FromTexts(IEnumerable<(string name, string text)> files) => new WeaponRoster().AddFiles(files);

    private WeaponRoster AddFiles(IEnumerable<(string name, string text)> files)
    {
        foreach (var (name, text) in files)
        {
            var (def, errs) = Parse(name, text);
            if (def != null && weapons.Any(w => w.Slot == def.Slot))
                errs.Add($"{name}: slot: {def.Slot} is already taken by {weapons.First(w => w.Slot == def.Slot).File}");
            if (def != null && weapons.Any(w => w.Id == def.Id))
                errs.Add($"{name}: id: '{def.Id}' is already given by {weapons.First(w => w.Id == def.Id).File}");
            if (def == null || errs.Count > 0) { errors.AddRange(errs); continue; }
            weapons.Add(def);
        }
        if (!weapons.Any(w => w.Slot == 0))
            weapons.Add(new WeaponDefinition("unarmed", "Hands", 0, WeaponSound.None, WeaponProjectile.None,
                new Dictionary<string, JsonElement> { ["unarmed"] = JsonDocument.Parse("true").RootElement }, "(built in)"));
        weapons.Sort((a, b) => a.Slot.CompareTo(b.Slot));
        return this;
    }

    private static readonly string[] KnownKeys = ["id", "name", "slot", "sound", "projectile", "fields"];

    /// <summary>Reads one weapon file; every problem is "file: field: what is wrong".</summary>
    public static (WeaponDefinition? weapon, List<string> errors) Parse(string file, string text)
    {
        var errors = new List<string>();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e)
        {
            errors.Add($"{file}: not valid JSON: {e.Message}");
            return (null, errors);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { errors.Add($"{file}: the file is not a JSON object"); return (null, errors); }
            foreach (var p in root.EnumerateObject())
                if (!KnownKeys.Contains(p.Name)) errors.Add($"{file}: {p.Name}: unknown key (known: {string.Join(", ", KnownKeys)})");

            string id = Str(root, "id", file, errors, required: true) ?? "";
            if (id.Length > 0 && !WeaponModels.Has(id)) errors.Add($"{file}: id: unknown weapon '{id}' (known: {string.Join(", ", WeaponModels.Ids)})");
            string name = Str(root, "name", file, errors, required: true) ?? id;
            int slot = -1;
            if (!root.TryGetProperty("slot", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetInt32(out slot) || slot < 0 || slot >= SlotCount)
                errors.Add($"{file}: slot: a whole number 0–{SlotCount - 1} is required");
            var sound = Enumerated(root, "sound", file, errors, WeaponSound.None);
            var projectile = Enumerated(root, "projectile", file, errors, WeaponProjectile.None);
            var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            if (root.TryGetProperty("fields", out var f))
            {
                if (f.ValueKind != JsonValueKind.Object) errors.Add($"{file}: fields: must be an object of weapon settings");
                else
                    foreach (var p in f.EnumerateObject())
                    {
                        if (!PlacementFields.IsPlainValue(p.Value)) { errors.Add($"{file}: fields.{p.Name}: must be a number, true/false, text or [x, y, z]"); continue; }
                        fields[p.Name] = p.Value.Clone();
                    }
            }
            if (errors.Count == 0)
            {
                // a trial weapon catches field names and values the weapon does not take
                var trial = GameObject.CreateTemplate("Weapon check");
                var wb = trial.AddComponent<WeaponBehavior>();
                foreach (var e in PlacementFields.Apply(fields, [wb])) errors.Add($"{file}: fields.{e}");
            }
            if (errors.Count > 0) return (null, errors);
            return (new WeaponDefinition(id, name, slot, sound, projectile, fields, file), errors);
        }
    }

    private static string? Str(JsonElement root, string key, string file, List<string> errors, bool required)
    {
        if (!root.TryGetProperty(key, out var v))
        {
            if (required) errors.Add($"{file}: {key}: required");
            return null;
        }
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString())) { errors.Add($"{file}: {key}: must be a non-empty text"); return null; }
        return v.GetString();
    }

    private static T Enumerated<T>(JsonElement root, string key, string file, List<string> errors, T fallback) where T : struct, Enum
    {
        if (!root.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse<T>(v.GetString(), true, out var r) && Enum.IsDefined(r)) return r;
        errors.Add($"{file}: {key}: one of {string.Join(", ", Enum.GetNames<T>())}");
        return fallback;
    }
}

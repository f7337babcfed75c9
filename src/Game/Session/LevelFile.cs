/*
 * Turns the JSON text of a level or of the survival arena into an immutable record, or into a list
 * of problems. Parse and ParseArena take the same path: OpenObject checks the syntax and the
 * top-level names, ReadContent reads the lists and the light block that both formats share, and
 * cross-checks then look at the placements together. One Reader per call carries the file name and
 * the error list. Its methods note a problem and return a fallback value, so a single pass can
 * gather many problems. A record is handed out only while that list is empty, which keeps fallback
 * values out of the result.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Strikeline.Game.World;

namespace Strikeline.Game.Session;

/// <summary>
/// Reads and checks level files. Every problem is reported as "file: field: what is wrong"; a file with any problem
/// yields no level, so a half-read level never reaches the game.
/// </summary>
public static class LevelFile
{
    /// <summary>
    /// Comments and trailing commas are let through although strict JSON forbids them. Nesting
    /// deeper than 32 makes the parse throw a JsonException, which OpenObject turns into a reported
    /// problem.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 32 };

    /// <summary>
    /// Compared case-sensitively, odd spellings included. A new top-level field has to be added
    /// here as well as read in Parse, or OpenObject reports it as unknown.
    /// </summary>
    private static readonly HashSet<string> TopKeys =
    [
        "name", "levelType", "InitialPlayerPos", "LevelObjectiveString", "levelCompletionReward", "timeForTHisLevel",
        "hasCutScene", "cutScene", "geometry", "placements", "light", "killHeight",
    ];

    /// <summary>Largest level file read, in bytes.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>The leading number of a level file name ("03-harbour.json" → 3), or none.</summary>
    public static int? FileNumber(string fileName)
    {
        int i = 0;
        while (i < fileName.Length && char.IsAsciiDigit(fileName[i])) i++;
        // The limit of six digits keeps the value at 999999 or less, so int.Parse cannot overflow.
        // It counts digits, not size: "007-x.json" gives 7, but "0000012-x.json" has seven digits
        // and gives none.
        if (i == 0 || i > 6) return null;
        return int.Parse(fileName.AsSpan(0, i), NumberStyles.None, CultureInfo.InvariantCulture);
    }

    /// <summary>Parses one level file's text; returns the level or the list of problems.</summary>
    public static (LevelData? level, List<string> errors) Parse(string fileName, string json)
    {
        var r = new Reader(fileName);
        int? number = FileNumber(fileName);
        // Parsing goes on after this problem so that the author of the file sees the remaining
        // ones in the same run.
        if (number is null) r.Error("", "the file name must start with the level's number (\"01-name.json\")");
        // The document is disposed when Parse returns, so whatever the result keeps must be copied
        // out of it; ReadPlacement clones its field values for this reason.
        using var doc = OpenObject(r, json, "level", TopKeys);
        if (doc == null) return (null, r.Errors);
        var root = doc.RootElement;

        string name = r.String(root, "name", "", required: true, nonEmpty: true);
        var type = r.Enum<LevelType>(root, "levelType", "");
        // A pose that cannot be read becomes the origin here. Its problem is already noted, so the
        // level is refused at the end.
        var start = r.Pose(root, "InitialPlayerPos", "", required: true) ?? default;
        string objective = r.String(root, "LevelObjectiveString", "", required: true, nonEmpty: true);
        int reward = r.Int(root, "levelCompletionReward", "", required: true, min: 0, max: 1_000_000);
        float? time = null;
        // An absent member and an explicit null both mean no time limit. The lower bound is
        // exclusive because LevelController treats a remaining time at or under its threshold of
        // 0.5 s as time up: 0.5 is refused, 0.6 passes, and so does a full day of 86400.
        if (root.TryGetProperty("timeForTHisLevel", out var t) && t.ValueKind != JsonValueKind.Null)
        {
            if (t.ValueKind != JsonValueKind.Number || !t.TryGetDouble(out var secs) || !double.IsFinite(secs))
                r.Error("timeForTHisLevel", "expected a number of seconds, or null for a level without a limit");
            else if (secs <= LevelController.TimeUpThreshold || secs > 24 * 3600)
                r.Error("timeForTHisLevel", $"must be more than {LevelController.TimeUpThreshold.ToString(CultureInfo.InvariantCulture)} s and at most a day (null: no limit)");
            else time = (float)secs;
        }
        bool hasCut = r.Bool(root, "hasCutScene", "", false);
        // The flag decides whether the pose must be there. With the flag false a readable pose is
        // a contradiction and is reported below; an unreadable one has already been reported by
        // Pose.
        LevelPose? cut = r.Pose(root, "cutScene", "", required: hasCut);
        if (!hasCut && cut != null) r.Error("cutScene", "given, but hasCutScene is false");

        var (geometry, placements, kit, light) = ReadContent(r, root);
        float? kill = KillHeight(r, root, start);
        // The cross-checks see the placements that were read without a problem. If the sole Enemy
        // has a bad position, the file can therefore get a second message about the missing Enemy.
        CheckCompletable(r, type, placements);
        CheckWaveTable(r, placements);
        // Reader.Enum has noted a problem whenever the type is null; the extra test lets
        // type.Value be read below. The fallback number 0 is not reached for a name without
        // digits, since that is an error too. A name such as "00-x.json" does pass with number 0,
        // and LevelCatalog checks the range from 1 up.
        if (r.Errors.Count > 0 || type is null) return (null, r.Errors);
        return (new LevelData(fileName, number ?? 0, name, type.Value, start, objective, reward, time, hasCut, cut, geometry, placements)
            { Kit = kit, Light = light, KillHeight = kill }, r.Errors);
    }

    /// <summary>
    /// Rule fields such as "levelType" or "timeForTHisLevel" are missing from this set, so an arena
    /// that carries one is reported for an unknown field.
    /// </summary>
    private static readonly HashSet<string> ArenaKeys = ["name", "InitialPlayerPos", "geometry", "placements", "light", "killHeight"];

    /// <summary>The optional "killHeight": a height in metres under the start point (a player falling past it dies).</summary>
    private static float? KillHeight(Reader r, JsonElement root, LevelPose start)
    {
        // Null and absent both leave the choice to EffectiveKillHeight, which works out a height
        // from the lowest floor.
        if (!root.TryGetProperty("killHeight", out var k) || k.ValueKind == JsonValueKind.Null) return null;
        float h = r.Float(root, "killHeight", "", true, -100000f, 100000f);
        // The value is a height on the same scale as the start point's Y, not a depth below it:
        // with a start at 2, a height of 1.5 is accepted and 2 is refused.
        if (h >= start.Position.Y) { r.Error("killHeight", "must be below the player's start point"); return null; }
        return h;
    }

    /// <summary>
    /// Parses the survival arena: a name, the player's start, geometry and placements (exactly one WaveManager, which
    /// runs the endless waves); none of a level's rule fields.
    /// </summary>
    public static (ArenaData? arena, List<string> errors) ParseArena(string fileName, string json)
    {
        // Unlike Parse, this does not look for a number in the file name, because the arena record
        // has none.
        var r = new Reader(fileName);
        using var doc = OpenObject(r, json, "arena", ArenaKeys);
        if (doc == null) return (null, r.Errors);
        var root = doc.RootElement;
        string name = r.String(root, "name", "", required: true, nonEmpty: true);
        var start = r.Pose(root, "InitialPlayerPos", "", required: true) ?? default;
        var (geometry, placements, kit, light) = ReadContent(r, root);
        float? kill = KillHeight(r, root, start);
        CheckWaveTable(r, placements);
        // CheckCompletable does not run for an arena, as there is no level type to judge by, so
        // the count of wave managers is checked here.
        if (placements.Count(p => p.Kind == PlacementKinds.WaveManager) != 1)
            r.Error("placements", "the survival arena needs exactly one WaveManager");
        if (r.Errors.Count > 0) return (null, r.Errors);
        return (new ArenaData(fileName, name, start, geometry, placements) { Kit = kit, Light = light, KillHeight = kill }, r.Errors);
    }

    /// <summary>
    /// Parses the text as a JSON object whose members must all be known; reports a parse error by line, a root that is
    /// not an object and every unknown member. Returns null when there is nothing to read further.
    /// </summary>
    private static JsonDocument? OpenObject(Reader r, string json, string what, HashSet<string> knownKeys)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException e)
        {
            // JsonException counts lines from 0, hence the 1 added for the reader. Its message
            // goes on with the position after the first sentence, which would repeat the line in
            // the other count, so that part is cut off.
            r.Error(e.LineNumber is { } l ? $"line {l + 1}" : "", "not valid JSON: " + FirstSentence(e.Message));
            return null;
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            r.Error("", $"the {what} must be a JSON object");
            // Ownership passes to the caller on success alone; on this path nobody else would
            // dispose the document.
            doc.Dispose();
            return null;
        }
        // Unknown names are noted but the document is still returned, so the known fields get
        // checked as well.
        foreach (var p in doc.RootElement.EnumerateObject())
            if (!knownKeys.Contains(p.Name)) r.Error(p.Name, "unknown field");
        return doc;
    }

    /// <summary>
    /// Reads the part common to levels and arenas. An absent array gives an empty list and no
    /// problem. LevelKit and LevelLightData get r.Error as a callback, so what they find lands in
    /// the same list and blocks the result in the same way.
    /// </summary>
    private static (List<LevelGeometryData>, List<LevelPlacementData>, List<LevelKitPiece>, LevelLightData?) ReadContent(Reader r, JsonElement root)
    {
        var geometry = new List<LevelGeometryData>();
        var kit = new List<LevelKitPiece>();
        if (r.Array(root, "geometry", "") is { } geo)
        {
            int i = 0;
            foreach (var g in geo.EnumerateArray())
            {
                // One array in the file feeds two lists. The index counts entries of both sorts
                // and refused ones too, so "geometry[3]" is the fourth entry in the file, whatever
                // became of the first three.
                if (LevelKit.IsKitEntry(g)) { var piece = LevelKit.Read(g, $"geometry[{i}]", i, r.Error); if (piece != null) kit.Add(piece); }
                else { var item = ReadGeometry(r, g, $"geometry[{i}]", i); if (item != null) geometry.Add(item); }
                i++;
            }
        }
        LevelLightData? light = null;
        if (root.TryGetProperty("light", out var lv) && lv.ValueKind != JsonValueKind.Null) light = LevelLightData.Read(lv, "light", r.Error);
        var placements = new List<LevelPlacementData>();
        if (r.Array(root, "placements", "") is { } pl)
        {
            int i = 0;
            foreach (var p in pl.EnumerateArray()) { var item = ReadPlacement(r, p, $"placements[{i}]", i); if (item != null) placements.Add(item); i++; }
        }
        return (geometry, placements, kit, light);
    }

    /// <summary>A wave table must give every spawner of the level its entry in every wave.</summary>
    private static void CheckWaveTable(Reader r, List<LevelPlacementData> placements)
    {
        // The shortest of a wave's four arrays sets how many spawners it covers. With 3 spawners,
        // counts, loads and types of 3 entries but delays of 2 give a width of 2 and a problem.
        // Longer arrays pass, and a manager without waves has nothing to check.
        int spawners = placements.Count(p => p.Kind == PlacementKinds.NPCSpawner);
        foreach (var wm in placements.Where(p => p.Kind == PlacementKinds.WaveManager))
            for (int i = 0; i < wm.Waves.Count; i++)
            {
                var w = wm.Waves[i];
                int width = Math.Min(Math.Min(w.Counts.Length, w.Loads.Length), Math.Min(w.Delays.Length, w.Types.Length));
                if (width < spawners) r.Error($"{wm.Path}.waves[{i}]", $"wave {i + 1} gives {width} spawner(s) their values, the level has {spawners} spawners");
            }
    }

    /// <summary>A level file that can never be completed is a broken file.</summary>
    private static void CheckCompletable(Reader r, LevelType? type, List<LevelPlacementData> placements)
    {
        int Count(string kind) => placements.Count(p => p.Kind == kind);
        // A null type, left by an unreadable "levelType", matches no case here, but it counts as
        // not WaveMode in the test after the switch.
        switch (type)
        {
            // These are the types for which LevelController.CompletesOnKills is true, so the two
            // lists must change together. A FinalDestination is accepted in place of enemies.
            case LevelType.SimpleMode or LevelType.ExplosiveBarrelMode or LevelType.SearchWeapon:
                if (Count(PlacementKinds.Enemy) == 0 && Count(PlacementKinds.FinalDestination) == 0)
                    r.Error("placements", $"a {type} level needs at least one Enemy or a FinalDestination to be completed");
                break;
            case LevelType.WaveMode:
                if (Count(PlacementKinds.WaveManager) != 1) r.Error("placements", "a WaveMode level needs exactly one WaveManager");
                break;
            case LevelType.Medkit:
                if (Count(PlacementKinds.HealthPickup) == 0) r.Error("placements", "a Medkit level needs at least one HealthPickup");
                break;
        }
        if (type is not LevelType.WaveMode && Count(PlacementKinds.WaveManager) > 0)
            r.Error("placements", "only a WaveMode level has a WaveManager");
    }

    /// <summary>
    /// Reads one box, ramp or flight of stairs. It returns null if this entry added a problem, and
    /// the caller then leaves it out of the list.
    /// </summary>
    private static LevelGeometryData? ReadGeometry(Reader r, JsonElement e, string path, int index)
    {
        if (e.ValueKind != JsonValueKind.Object) { r.Error(path, "expected an object"); return null; }
        // The count at entry separates this entry's problems from earlier ones, so a mistake
        // elsewhere in the file does not drop a good piece. ReadPlacement and ReadWave do the
        // same.
        int before = r.Errors.Count;
        // The type is read first because the allowed names depend on it. Case is ignored here,
        // unlike for "levelType", so "box" and "Box" both work.
        var kind = r.Enum<GeometryKind>(e, "type", path, ignoreCase: true);
        // An unreadable type gives a null list, which switches the name check off; otherwise one
        // wrong type would bring a message for nearly every member.
        r.OnlyKeys(e, path, kind switch
        {
            GeometryKind.Box => ["type", "name", "position", "rotation", "surface", "layer", "size"],
            GeometryKind.Ramp => ["type", "name", "position", "rotation", "surface", "layer", "width", "length", "height", "thickness"],
            GeometryKind.Stairs => ["type", "name", "position", "rotation", "surface", "layer", "width", "steps", "stepHeight", "stepDepth"],
            _ => null,
        });
        // The fallback name counts from 1: a nameless box at index 2 becomes "Box 3", or "Geometry
        // 3" when its type could not be read.
        string name = r.String(e, "name", path, required: false, nonEmpty: true, fallback: $"{kind?.ToString() ?? "Geometry"} {index + 1}");
        var pose = ReadPose(r, e, path);
        string surface = r.String(e, "surface", path, required: false, nonEmpty: true, fallback: "Untagged");
        if (!SurfaceTags.All.Contains(surface)) r.Error(Join(path, "surface"), $"unknown surface '{surface}' (known: {string.Join(", ", SurfaceTags.All)})");
        int layer = r.Int(e, "layer", path, required: false, min: 0, max: 31);
        // Measures that do not belong to the piece's kind keep these values in the record: 0, and
        // 0.2 for the thickness.
        Vector3 size = default; float width = 0, length = 0, height = 0, thickness = 0.2f, stepHeight = 0, stepDepth = 0; int steps = 0;
        switch (kind)
        {
            case GeometryKind.Box:
                size = r.Vector(e, "size", path, required: true, positive: true) ?? default;
                break;
            case GeometryKind.Ramp:
                width = r.Float(e, "width", path, true, 0.01f, 1000f);
                length = r.Float(e, "length", path, true, 0.01f, 1000f);
                height = r.Float(e, "height", path, true, 0.01f, 1000f);
                // Float returns its minimum for an absent member, which would turn the default of
                // 0.2 into 0.01, so presence is tested first. An explicit null is present here and
                // is then reported as missing.
                if (e.TryGetProperty("thickness", out _)) thickness = r.Float(e, "thickness", path, true, 0.01f, 100f);
                break;
            case GeometryKind.Stairs:
                width = r.Float(e, "width", path, true, 0.01f, 1000f);
                steps = r.Int(e, "steps", path, required: true, min: 1, max: 200);
                stepHeight = r.Float(e, "stepHeight", path, true, 0.01f, 10f);
                stepDepth = r.Float(e, "stepDepth", path, true, 0.01f, 10f);
                break;
        }
        if (r.Errors.Count > before || kind is null) return null;
        return new LevelGeometryData(kind.Value, name, pose, surface, layer, size, width, length, height, thickness, steps, stepHeight, stepDepth);
    }

    private static LevelPlacementData? ReadPlacement(Reader r, JsonElement e, string path, int index)
    {
        if (e.ValueKind != JsonValueKind.Object) { r.Error(path, "expected an object"); return null; }
        int before = r.Errors.Count;
        r.OnlyKeys(e, path, ["prefab", "name", "position", "rotation", "size", "fields", "waypoints", "waves"]);
        string kind = r.String(e, "prefab", path, required: true, nonEmpty: true);
        // An empty kind means String has already noted the problem, so the length test avoids a
        // second message about the same member.
        if (kind.Length > 0 && !PlacementKinds.All.Contains(kind))
            r.Error(Join(path, "prefab"), $"unknown prefab '{kind}' (known: {string.Join(", ", PlacementKinds.All)})");
        string name = r.String(e, "name", path, required: false, nonEmpty: true, fallback: $"{kind} {index + 1}");
        var pose = ReadPose(r, e, path);
        // Stays null when the file gives no size, so a placement without one can be told apart
        // from one with a size.
        Vector3? size = r.Vector(e, "size", path, required: false, positive: true);
        // Names are case-sensitive, and a repeated name keeps its last value. Values are cloned
        // because a JsonElement reads from its document, which is disposed once parsing returns,
        // while the placement lives on.
        var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        // This bypasses Reader.Get, so an explicit null is refused here, whereas null for
        // "waypoints" or "waves" counts as absent.
        if (e.TryGetProperty("fields", out var f))
        {
            if (f.ValueKind != JsonValueKind.Object) r.Error(Join(path, "fields"), "expected an object of field names and values");
            else
                foreach (var p in f.EnumerateObject())
                {
                    var fp = Join(Join(path, "fields"), p.Name);
                    if (p.Name.Length == 0 || !p.Name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')) r.Error(fp, "a field name is letters, digits and '_'");
                    else if (!PlacementFields.IsPlainValue(p.Value)) r.Error(fp, "a value is a number, true/false, a text or an array of 3 numbers");
                    else fields[p.Name] = p.Value.Clone();
                }
        }
        var waypoints = new List<Vector3>();
        if (r.Array(e, "waypoints", path) is { } wp)
        {
            int i = 0;
            foreach (var w in wp.EnumerateArray())
            {
                // The index moves on for refused points too, so the path in a message matches the
                // position in the file. The range is the one Reader.Vector applies to positions.
                var wpath = $"{Join(path, "waypoints")}[{i++}]";
                if (!PlacementFields.TryVector(w, out var v)) r.Error(wpath, "expected an array of 3 numbers");
                else if (MathF.Abs(v.X) > 100_000 || MathF.Abs(v.Y) > 100_000 || MathF.Abs(v.Z) > 100_000) r.Error(wpath, "out of range (at most 100000)");
                else waypoints.Add(v);
            }
        }
        var waves = new List<WaveRowData>();
        if (r.Array(e, "waves", path) is { } wv)
        {
            // The rows are still read after this problem, so mistakes inside them show up in the
            // same run.
            if (kind != PlacementKinds.WaveManager) r.Error(Join(path, "waves"), "only a WaveManager has a wave table");
            int i = 0;
            foreach (var w in wv.EnumerateArray()) { if (ReadWave(r, w, $"{Join(path, "waves")}[{i++}]") is { } row) waves.Add(row); }
        }
        if (r.Errors.Count > before) return null;
        // The path is stored because CheckWaveTable needs it later to say which placement a short
        // wave belongs to.
        return new LevelPlacementData(kind, name, pose, size, fields, path) { Waypoints = waypoints, Waves = waves };
    }

    /// <summary>One wave: "counts", "loads" (whole numbers), "delays" (seconds) and "types" (NPC kinds), one entry per spawner.</summary>
    private static WaveRowData? ReadWave(Reader r, JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) { r.Error(path, "expected an object with counts, loads, delays and types"); return null; }
        int before = r.Errors.Count;
        r.OnlyKeys(e, path, ["counts", "loads", "delays", "types"]);
        // Zero is allowed. A fraction such as 2.5 fails TryGetInt32, and 1001 fails the range.
        int[] Ints(string key) => Items(r, e, key, path, v => (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= 0 && n <= 1000, v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int m) ? m : 0), "a whole number from 0 to 1000");
        var counts = Ints("counts");
        var loads = Ints("loads");
        var delays = Items(r, e, "delays", path, v => v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && d >= 0 && d <= 3600 ? (true, (float)d) : (false, 0f), "seconds from 0 to 3600");
        // Enum.TryParse also takes numeric text for which no member exists, and IsDefined refuses
        // that. Names must match in case, and the row keeps the text rather than the enum value.
        var types = Items(r, e, "types", path, v => v.ValueKind == JsonValueKind.String && Enum.TryParse<Npc.NpcArchetype>(v.GetString(), false, out var a) && Enum.IsDefined(a) ? (true, v.GetString()!) : (false, ""),
            $"one of {string.Join(", ", Enum.GetNames<Npc.NpcArchetype>())}");
        if (r.Errors.Count > before) return null;
        return new WaveRowData(counts, loads, delays, types);
    }

    /// <summary>
    /// Reads one required array of a wave, converting entries with the given function. Refused
    /// entries are left out, which shifts the later ones forward; that does no harm because the
    /// noted problem makes ReadWave discard the whole row.
    /// </summary>
    private static T[] Items<T>(Reader r, JsonElement e, string key, string path, Func<JsonElement, (bool ok, T value)> read, string what)
    {
        var p = Join(path, key);
        if (!e.TryGetProperty(key, out var a) || a.ValueKind != JsonValueKind.Array) { r.Error(p, "expected an array, one entry per spawner"); return []; }
        var list = new List<T>();
        int i = 0;
        foreach (var v in a.EnumerateArray())
        {
            var (ok, x) = read(v);
            if (!ok) r.Error($"{p}[{i}]", "expected " + what);
            else list.Add(x);
            i++;
        }
        return list.ToArray();
    }

    /// <summary>
    /// Here position and rotation are members of the entry itself, while Reader.Pose reads them
    /// from a nested object. A missing rotation means no turn; a missing position is a problem.
    /// </summary>
    private static LevelPose ReadPose(Reader r, JsonElement e, string path)
    {
        var pos = r.Vector(e, "position", path, required: true) ?? default;
        var rot = r.Vector(e, "rotation", path, required: false) ?? default;
        return new LevelPose(pos, rot);
    }

    /// <summary>
    /// Builds the path shown in messages: an empty path with "name" gives "name", and "geometry[2]"
    /// with "size" gives "geometry[2].size".
    /// </summary>
    private static string Join(string path, string field) => path.Length == 0 ? field : path + "." + field;

    private static string FirstSentence(string s)
    {
        int i = s.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? s[..i] : s.TrimEnd('.');
    }

    /// <summary>Typed reads of JSON fields that note a problem instead of throwing.</summary>
    private sealed class Reader(string file)
    {
        /// <summary>
        /// The list is returned to the caller as it is, and its count serves as a marker while
        /// entries are read, so problems must be added and not removed during a parse.
        /// </summary>
        public readonly List<string> Errors = new();

        public void Error(string field, string message) => Errors.Add(field.Length == 0 ? $"{file}: {message}" : $"{file}: {field}: {message}");

        public void OnlyKeys(JsonElement e, string path, string[]? allowed)
        {
            if (allowed == null) return;
            foreach (var p in e.EnumerateObject())
                if (System.Array.IndexOf(allowed, p.Name) < 0) Error(Join(path, p.Name), "unknown field");
        }

        /// <summary>
        /// Treats null like an absent member and is the gate for the typed reads below. The element
        /// must be a JSON object, since TryGetProperty throws on other kinds; the callers check
        /// that before they get here.
        /// </summary>
        private bool Get(JsonElement e, string key, string path, bool required, out JsonElement v)
        {
            if (e.TryGetProperty(key, out v) && v.ValueKind != JsonValueKind.Null) return true;
            if (required) Error(Join(path, key), "missing");
            return false;
        }

        public string String(JsonElement e, string key, string path, bool required, bool nonEmpty, string fallback = "")
        {
            if (!Get(e, key, path, required, out var v)) return fallback;
            if (v.ValueKind != JsonValueKind.String) { Error(Join(path, key), "expected a text"); return fallback; }
            var s = v.GetString() ?? "";
            // The test looks at the trimmed text, so blanks alone are refused, but the text is
            // returned with its outer spaces kept.
            if (nonEmpty && s.Trim().Length == 0) { Error(Join(path, key), "must not be empty"); return fallback; }
            return s;
        }

        public bool Bool(JsonElement e, string key, string path, bool fallback)
        {
            if (!Get(e, key, path, false, out var v)) return fallback;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Error(Join(path, key), "expected true or false");
            return fallback;
        }

        public int Int(JsonElement e, string key, string path, bool required, int min, int max)
        {
            // An optional number left out becomes 0, or the minimum if that is higher: "layer"
            // gives 0. The failures below return the minimum after noting a problem.
            if (!Get(e, key, path, required, out var v)) return Math.Max(min, 0);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) { Error(Join(path, key), "expected a whole number"); return min; }
            if (i < min || i > max) { Error(Join(path, key), $"must be between {min} and {max}"); return min; }
            return i;
        }

        public float Float(JsonElement e, string key, string path, bool required, float min, float max)
        {
            if (!Get(e, key, path, required, out var v)) return min;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d)) { Error(Join(path, key), "expected a number"); return min; }
            // The comparison runs in double before narrowing. The float limit 0.01f widens to
            // about 0.0099999998, so a file value of exactly 0.01 passes.
            if (d < min || d > max) { Error(Join(path, key), $"must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}"); return min; }
            return (float)d;
        }

        /// <summary>
        /// The member is required. Names are matched by hand because System.Enum.Parse would also
        /// accept a number as text. The System prefix is needed since this method's own name hides
        /// the type.
        /// </summary>
        public T? Enum<T>(JsonElement e, string key, string path, bool ignoreCase = false) where T : struct, System.Enum
        {
            if (!Get(e, key, path, true, out var v)) return null;
            var names = System.Enum.GetNames<T>();
            var cmp = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            var match = v.ValueKind == JsonValueKind.String ? names.FirstOrDefault(n => string.Equals(n, v.GetString(), cmp)) : null;
            if (match != null) return System.Enum.Parse<T>(match);
            Error(Join(path, key), $"expected one of {string.Join(", ", names)}");
            return null;
        }

        /// <summary>
        /// Null means absent or not an object. An object with a bad position still gives a pose, at
        /// the origin, with the problem noted.
        /// </summary>
        public LevelPose? Pose(JsonElement e, string key, string path, bool required)
        {
            if (!Get(e, key, path, required, out var v)) return null;
            var p = Join(path, key);
            if (v.ValueKind != JsonValueKind.Object) { Error(p, "expected an object with position and rotation"); return null; }
            OnlyKeys(v, p, ["position", "rotation"]);
            var pos = Vector(v, "position", p, required: true) ?? default;
            var rot = Vector(v, "rotation", p, required: false) ?? default;
            return new LevelPose(pos, rot);
        }

        public Vector3? Vector(JsonElement e, string key, string path, bool required, bool positive = false)
        {
            if (!Get(e, key, path, required, out var v)) return null;
            if (!PlacementFields.TryVector(v, out var vec)) { Error(Join(path, key), "expected an array of 3 numbers"); return null; }
            // Both ends of the range are allowed, so 100000 passes. With the positive flag, a size
            // of 0 on one axis is enough to refuse the vector.
            if (MathF.Abs(vec.X) > 100_000 || MathF.Abs(vec.Y) > 100_000 || MathF.Abs(vec.Z) > 100_000) { Error(Join(path, key), "out of range (at most 100000)"); return null; }
            if (positive && (vec.X <= 0 || vec.Y <= 0 || vec.Z <= 0)) { Error(Join(path, key), "every size must be more than 0"); return null; }
            return vec;
        }

        /// <summary>
        /// Null stands for both an absent array and a wrong kind, and just the second notes a
        /// problem. Callers skip their loop either way and keep an empty list.
        /// </summary>
        public JsonElement? Array(JsonElement e, string key, string path)
        {
            if (!Get(e, key, path, false, out var v)) return null;
            if (v.ValueKind != JsonValueKind.Array) { Error(Join(path, key), "expected an array"); return null; }
            return v;
        }
    }
}

/*
 * Turns entries of a level file into scene objects in two stages, both driven by the Types table.
 * Read checks a JSON entry against its type's row and yields a LevelKitPiece with each declared
 * measurement filled in; Build looks up the same row and runs its builder on a KitBuild. A builder
 * adds its solids on every call but draws meshes only while WantsMeshes holds, because
 * KitBuild.Finish takes them from a process-wide cache when an equal piece was built before. So
 * whatever shapes a mesh must be part of the mesh key, and solids, panes, triggers and lights must
 * not depend on WantsMeshes.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.Game.World;

/// <summary>A door or window cut into a wall piece.</summary>
public sealed record KitOpening(string Kind, float At, float Width, float Height, float Sill);

/// <summary>
/// One piece of the level kit as read from a level file's geometry list: its type name, placement, surface, look
/// and the measurements its type takes.
/// </summary>
public sealed record LevelKitPiece(
    string Type, string Name, LevelPose Pose, string Surface, string Look, int Layer,
    IReadOnlyDictionary<string, float> Numbers, IReadOnlyDictionary<string, string> Texts, IReadOnlyDictionary<string, bool> Flags,
    IReadOnlyList<KitOpening> Openings, string Path)
{
    /// <summary>
    /// The three lookups throw on a key the piece's type does not declare. Read stores a value for
    /// each declared key, the default where the file gives none, so builders need no fallback.
    /// </summary>
    public float Number(string key) => Numbers[key];
    public string Text(string key) => Texts[key];
    public bool Flag(string key) => Flags[key];
}

/// <summary>On the root object of a built kit piece: what it is.</summary>
public sealed class KitPiece : Behaviour
{
    /// <summary>
    /// Filled in by Build from the piece. For a piece that came through Read this is the table's
    /// lower-case name, whatever casing the file used.
    /// </summary>
    public string type = "";
    public string look = "";
}

/// <summary>
/// The level kit: the pieces level files place by type name in their "geometry" list (besides box, ramp and stairs):
/// wall (with door and window openings), floor, roof, pillar, crate, barrel, fence, sandbags, container, wreck, tree,
/// bush, rock, lamp and building. Each type has measurements with defaults and limits, a surface (footsteps, impacts)
/// and a look (material); its solids are static box, sphere or capsule colliders tagged with their surface.
/// Sizes are metres; every piece stands with its foot at its position (a floor's position is the middle of its top).
/// </summary>
public static class LevelKit
{
    /// <summary>
    /// Min and Max are both allowed values. The key is the JSON field's name as well as the name
    /// the builder asks for, so the two must be changed together.
    /// </summary>
    private sealed record Num(string Key, float Default, float Min, float Max);
    /// <summary>
    /// Allowed values are compared exactly, casing included.
    /// </summary>
    private sealed record Txt(string Key, string Default, string[] Allowed);
    private sealed record Flg(string Key, bool Default);
    /// <summary>
    /// Openings says whether the "openings" field is accepted. ReadOpening takes its limits from
    /// the piece's "length" and "height", so a type that sets this must declare both numbers.
    /// </summary>
    private sealed record KitType(string Name, string Surface, string Look, Num[] Numbers, Txt[] Texts, Flg[] Flags, bool Openings,
        Action<KitBuild> Build);

    /// <summary>
    /// One row is all that Read, Build and TypeNames need to know a type. Names must be lower case,
    /// since Read lowers the file's text before an ordinal lookup. The table must also stay above
    /// TypeNames: static initialisers run in textual order, and TypeNames reads its keys.
    /// </summary>
    private static readonly Dictionary<string, KitType> Types = new KitType[]
    {
        new("wall", "Stone", "concrete", [new("length", 4f, 0.1f, 200f), new("height", 3f, 0.1f, 40f), new("thickness", 0.3f, 0.05f, 5f)], [], [], true, BuildWall),
        new("floor", "Stone", "concrete", [new("width", 4f, 0.1f, 1000f), new("length", 4f, 0.1f, 1000f), new("thickness", 0.2f, 0.02f, 20f)], [], [], false, BuildFloor),
        new("roof", "Metal", "corrugated", [new("width", 6f, 0.5f, 200f), new("length", 6f, 0.5f, 200f), new("thickness", 0.15f, 0.02f, 2f), new("pitch", 0f, 0f, 60f), new("overhang", 0.3f, 0f, 3f)], [], [], false, BuildRoof),
        new("pillar", "Stone", "concrete", [new("width", 0.5f, 0.1f, 5f), new("height", 3f, 0.2f, 40f)], [], [], false, BuildPillar),
        new("crate", "Wood", "wood", [new("size", 1f, 0.2f, 4f)], [], [], false, BuildCrate),
        new("barrel", "Metal", "drum", [new("radius", 0.3f, 0.1f, 3f), new("height", 0.9f, 0.2f, 8f)], [], [], false, BuildBarrel),
        new("fence", "Metal", "metal", [new("length", 4f, 0.5f, 200f), new("height", 1.8f, 0.3f, 6f)], [new("style", "metal", ["metal", "wood"])], [], false, BuildFence),
        new("sandbags", "Sand", "sandbag", [new("length", 2f, 0.3f, 50f), new("rows", 3f, 1f, 8f)], [], [], false, BuildSandbags),
        new("container", "Metal", "corrugated_red", [new("length", 6.06f, 2f, 14f)], [], [], false, BuildContainer),
        new("wreck", "Metal", "rust", [new("length", 4.2f, 2.5f, 8f)], [], [], false, BuildWreck),
        new("tree", "Wood", "bark", [new("height", 7f, 1.5f, 30f), new("radius", 2.2f, 0.5f, 10f)], [new("kind", "broadleaf", ["broadleaf", "pine"])], [], false, BuildTree),
        new("bush", "Grass", "leaves", [new("size", 1.2f, 0.2f, 6f)], [], [], false, BuildBush),
        new("rock", "Stone", "rock", [new("size", 1.2f, 0.1f, 20f)], [], [], false, BuildRock),
        new("lamp", "Metal", "metal_dark", [new("height", 5f, 2f, 12f)], [], [new("lit", false)], false, BuildLamp),
        new("building", "Stone", "plaster", [new("width", 6f, 3f, 60f), new("depth", 5f, 3f, 60f), new("height", 3f, 2.3f, 12f), new("windows", 2f, 0f, 8f), new("doorAt", 0f, -30f, 30f)],
            [new("roof", "flat", ["flat", "gable"])], [new("door", true)], false, BuildBuilding),
    }.ToDictionary(t => t.Name, StringComparer.Ordinal);

    /// <summary>The type names of the kit's pieces, in the order they are listed to authors.</summary>
    public static IReadOnlyList<string> TypeNames { get; } = Types.Keys.ToList();

    /// <summary>
    /// Fields accepted on every type. Read adds the type's own keys to these and reports anything
    /// else, so a new common field has to be listed here before it can be used.
    /// </summary>
    private static readonly string[] CommonKeys = ["type", "name", "position", "rotation", "surface", "look", "layer"];

    /// <summary>Whether a geometry entry is a kit piece rather than a box, ramp or stairs (anything whose type is not one of those).</summary>
    public static bool IsKitEntry(JsonElement e)
    {
        // An entry without a textual type is not claimed as a kit piece. Read relies on this
        // check, as it fetches "type" without testing for it.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String) return false;
        var name = t.GetString() ?? "";
        // Only the names of GeometryKind are turned away, in any casing. A misspelling such as
        // "tre" therefore counts as a kit entry and reaches Read, which can answer with the list
        // of known types.
        return !Enum.GetNames<GeometryKind>().Any(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Reads a kit piece; every problem goes to <paramref name="error"/> (field path, message) and yields none.
    /// An unknown type is a problem naming the known ones.
    /// </summary>
    public static LevelKitPiece? Read(JsonElement e, string path, int index, Action<string, string> error)
    {
        // Reading carries on after a problem so that an author sees all of an entry's mistakes in
        // one pass. The count, raised by the local Error, decides at the end whether a piece is
        // returned.
        int problems = 0;
        void Error(string field, string message) { problems++; error(Join(path, field), message); }

        string typeName = e.GetProperty("type").GetString() ?? "";
        // Without a table row there is nothing to check the other fields against, so an unknown
        // type ends the reading at once, unlike the later problems.
        if (!Types.TryGetValue(typeName.ToLowerInvariant(), out var type))
        {
            Error("type", $"unknown kit piece '{typeName}' (known: box, ramp, stairs, {string.Join(", ", TypeNames)})");
            return null;
        }
        // Unknown fields are errors because a misspelled one would otherwise go unnoticed and
        // leave its default in force: "heigth" on a wall would quietly give a wall 3 m high.
        var allowed = new HashSet<string>(CommonKeys, StringComparer.Ordinal);
        foreach (var n in type.Numbers) allowed.Add(n.Key);
        foreach (var t in type.Texts) allowed.Add(t.Key);
        foreach (var f in type.Flags) allowed.Add(f.Key);
        if (type.Openings) allowed.Add("openings");
        foreach (var p in e.EnumerateObject())
            if (!allowed.Contains(p.Name)) Error(p.Name, "unknown field");

        // The fallback name counts from one: a crate at index 2 becomes "crate 3".
        string name = type.Name + " " + (index + 1);
        if (e.TryGetProperty("name", out var nv))
        {
            if (nv.ValueKind != JsonValueKind.String || (nv.GetString() ?? "").Trim().Length == 0) Error("name", "expected a text that is not empty");
            else name = nv.GetString()!;
        }
        // The zero used for a missing position merely lets the reading go on; the problem is
        // already counted, so no piece comes of it. A missing rotation is no problem and means
        // unturned.
        var position = ReadVector(e, "position", required: true, Error) ?? default;
        var rotation = ReadVector(e, "rotation", required: false, Error) ?? default;

        string look = type.Look;
        if (e.TryGetProperty("look", out var lv))
        {
            if (lv.ValueKind != JsonValueKind.String || !LevelKitLooks.Surfaces.ContainsKey(lv.GetString() ?? ""))
                Error("look", $"unknown look (known: {string.Join(", ", LevelKitLooks.Surfaces.Keys)})");
            else look = lv.GetString()!;
        }
        // The surface is settled in three steps, the later winning: the type's own, then the one
        // belonging to a look the file names, then an explicit "surface". A file that leaves out
        // the look keeps the type's surface even if the default look is listed with another one.
        string surface = e.TryGetProperty("look", out _) && LevelKitLooks.Surfaces.TryGetValue(look, out var ls) ? ls : type.Surface;
        if (e.TryGetProperty("surface", out var sv))
        {
            if (sv.ValueKind != JsonValueKind.String || !SurfaceTags.All.Contains(sv.GetString() ?? ""))
                Error("surface", $"unknown surface (known: {string.Join(", ", SurfaceTags.All)})");
            else surface = sv.GetString()!;
        }
        int layer = 0;
        if (e.TryGetProperty("layer", out var lay))
        {
            // TryGetInt32 refuses fractions such as 2.5. A refused value is put back to 0, since
            // the call may already have written the out-of-range number into the variable.
            if (lay.ValueKind != JsonValueKind.Number || !lay.TryGetInt32(out layer) || layer < 0 || layer > 31) { Error("layer", "must be a whole number between 0 and 31"); layer = 0; }
        }

        var numbers = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var n in type.Numbers)
        {
            // The default goes in before the file's value is looked at, so the key exists even
            // when that value is refused. The openings below read the wall's length and height
            // from here in either case.
            numbers[n.Key] = n.Default;
            if (!e.TryGetProperty(n.Key, out var v)) continue;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d)) { Error(n.Key, "expected a number"); continue; }
            // The value is compared as a float because the limits are floats. As a double, 0.1
            // lies just below 0.1f (about 0.1000000015), so a wall thickness or length typed
            // exactly at such a limit could be refused.
            if ((float)d < n.Min || (float)d > n.Max) { Error(n.Key, $"must be between {F(n.Min)} and {F(n.Max)}"); continue; }
            numbers[n.Key] = (float)d;
        }
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var t in type.Texts)
        {
            texts[t.Key] = t.Default;
            if (!e.TryGetProperty(t.Key, out var v)) continue;
            // The match is exact, so "Pine" is refused where "pine" is accepted, although type
            // names may be written in any casing.
            if (v.ValueKind != JsonValueKind.String || !t.Allowed.Contains(v.GetString())) { Error(t.Key, $"expected one of {string.Join(", ", t.Allowed)}"); continue; }
            texts[t.Key] = v.GetString()!;
        }
        var flags = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var f in type.Flags)
        {
            flags[f.Key] = f.Default;
            if (!e.TryGetProperty(f.Key, out var v)) continue;
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { Error(f.Key, "expected true or false"); continue; }
            flags[f.Key] = v.GetBoolean();
        }
        // Openings come after the numbers because their limits depend on the wall's measurements.
        // On a type without openings the field was already reported as unknown and is not read.
        var openings = new List<KitOpening>();
        if (type.Openings && e.TryGetProperty("openings", out var ov))
        {
            if (ov.ValueKind != JsonValueKind.Array) Error("openings", "expected an array of openings");
            else
            {
                int i = 0;
                foreach (var o in ov.EnumerateArray())
                {
                    // Problems pass through Error, which puts the piece's own path in front: a bad
                    // width in the first opening is reported under the piece as
                    // "openings[0].width".
                    var op = ReadOpening(o, $"openings[{i}]", numbers, Error);
                    if (op != null) openings.Add(op);
                    // Counted for refused openings too, so the index in a message is the position
                    // in the file's array.
                    i++;
                }
            }
        }
        // A single problem drops the whole piece; the defaults put in for refused values never
        // reach a builder.
        if (problems > 0) return null;
        return new LevelKitPiece(type.Name, name, new LevelPose(position, rotation), surface, look, layer, numbers, texts, flags, openings, path);
    }

    /// <summary>
    /// Reads one opening, or reports why not and returns null. The error callback is Read's own, so
    /// a problem here also costs the whole wall; the local count covers this opening alone and
    /// decides its own result.
    /// </summary>
    private static KitOpening? ReadOpening(JsonElement o, string path, Dictionary<string, float> wall, Action<string, string> error)
    {
        if (o.ValueKind != JsonValueKind.Object) { error(path, "expected an object with type, at, width, height, sill"); return null; }
        int before = 0;
        void Err(string f, string m) { before++; error(Join(path, f), m); }
        foreach (var p in o.EnumerateObject())
            if (p.Name is not ("type" or "at" or "width" or "height" or "sill")) Err(p.Name, "unknown field");
        string kind = o.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        // The kind has to be known before the rest, because the default width, sill and height are
        // chosen by it. A missing or non-text type arrives here as an empty text and gets the same
        // message.
        if (kind is not ("door" or "window")) { Err("type", "expected door or window"); return null; }
        bool door = kind == "door";
        float length = wall["length"], height = wall["height"];
        // Gives the default for an absent or refused value, so the fields after it are still
        // checked and reported.
        float Get(string key, float def, float min, float max)
        {
            if (!o.TryGetProperty(key, out var v)) return def;
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d)) { Err(key, "expected a number"); return def; }
            if ((float)d < min || (float)d > max) { Err(key, $"must be between {F(min)} and {F(max)}"); return def; }
            return (float)d;
        }
        // Measured from the wall's middle: on a wall 4 m long the centre may lie between -2 and 2.
        float at = Get("at", 0f, -length * 0.5f, length * 0.5f);
        float width = Get("width", door ? 1.2f : 1.2f, 0.3f, length);
        float sill = Get("sill", door ? 0f : 1f, 0f, height);
        float h = Get("height", door ? 2.2f : 1.1f, 0.2f, height);
        // Checked only if the fields were sound, as a default standing in for a refused value
        // would lead to a misleading second message. The millimetre absorbs float rounding when an
        // opening ends exactly at the wall's top. A default window in a wall 2 m high fails: 1 +
        // 1.1 = 2.1.
        if (sill + h > height + 1e-3f && before == 0) Err("height", $"the opening reaches {F(sill + h)} m, above the wall's {F(height)} m");
        return before > 0 ? null : new KitOpening(kind, at, width, h, sill);
    }

    /// <summary>
    /// Null stands for both an absent and a refused vector; the caller tells them apart only
    /// through the reported problem. Absence is reported just for required fields.
    /// </summary>
    private static Vector3? ReadVector(JsonElement e, string key, bool required, Action<string, string> error)
    {
        if (!e.TryGetProperty(key, out var v)) { if (required) error(key, "missing"); return null; }
        if (!PlacementFields.TryVector(v, out var vec)) { error(key, "expected an array of 3 numbers"); return null; }
        if (MathF.Abs(vec.X) > 100_000 || MathF.Abs(vec.Y) > 100_000 || MathF.Abs(vec.Z) > 100_000) { error(key, "out of range (at most 100000)"); return null; }
        return vec;
    }

    /// <summary>
    /// With an empty path the field stands alone, without a leading dot.
    /// </summary>
    private static string Join(string path, string field) => path.Length == 0 ? field : path + "." + field;
    /// <summary>
    /// Invariant culture keeps the decimal point in messages the same as in the level file: 0.05 on
    /// any machine.
    /// </summary>
    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- building

    /// <summary>
    /// Builds a piece under <paramref name="parent"/>: its root (placed, tagged with its surface, carrying
    /// <see cref="KitPiece"/>), its solids, and (unless it is a template) its meshes, shared by every piece of the same
    /// type and measurements.
    /// </summary>
    public static GameObject Build(LevelKitPiece p, Transform parent, Func<string, Transform?, GameObject> create)
    {
        // The root is a child of the parent, and the pose is local to it. Tag and layer are set on
        // the root and separately on the solids and meshes, which are objects of their own.
        var root = create(p.Name, parent);
        root.transform.localPosition = p.Pose.Position;
        root.transform.localRotation = Quat.Euler(p.Pose.Rotation);
        root.tag = p.Surface;
        root.layer = p.Layer;
        var info = root.AddComponent<KitPiece>();
        info.type = p.Type;
        info.look = p.Look;
        var ctx = new KitBuild(p, root, create);
        // The lookup is ordinal, so a piece made by hand needs the table's lower-case type name;
        // another name throws.
        Types[p.Type].Build(ctx);
        // Has to follow the builder, because it turns what the builder drew into meshes, and
        // closes the piece: drawing added later would not show.
        ctx.Finish();
        return root;
    }

    /// <summary>What one piece's builder works with: its data, solids to add, and meshes per look.</summary>
    public sealed class KitBuild
    {
        private readonly Func<string, Transform?, GameObject> create;
        /// <summary>
        /// One builder for each look, so all parts of a piece with the same look end up in one mesh
        /// with one material.
        /// </summary>
        private readonly Dictionary<string, MeshBuilder> builders = new(StringComparer.Ordinal);
        private readonly bool visuals;
        private readonly string meshKey;
        /// <summary>
        /// Null after the constructor means that this piece has to draw its own meshes; Finish then
        /// fills it. A list found in the cache is shared with other pieces and must not be changed.
        /// </summary>
        private List<(string look, Mesh mesh)>? cached;
        /// <summary>
        /// Number the children's names from 1, solids and panes apart.
        /// </summary>
        private int solids, panes;

        public LevelKitPiece Piece { get; }
        public GameObject Root { get; }

        internal KitBuild(LevelKitPiece piece, GameObject root, Func<string, Transform?, GameObject> create)
        {
            Piece = piece; Root = root; this.create = create;
            visuals = !root.IsTemplate && Runtime.HasCurrent;
            meshKey = MeshKey(piece);
            // Looked up before the type's builder runs, because WantsMeshes must already have its
            // answer then.
            if (visuals) KitMeshCache.For(Runtime.Current).TryGet(meshKey, out cached);
        }

        public float N(string key) => Piece.Number(key);
        public bool Flag(string key) => Piece.Flag(key);

        /// <summary>Whether meshes are wanted (not for templates, nor when this piece's meshes were made before).</summary>
        public bool WantsMeshes => visuals && cached == null;

        /// <summary>The mesh builder of a look ("" is the piece's own look).</summary>
        public MeshBuilder Mesh(string look = "") => builders.TryGetValue(look.Length == 0 ? Piece.Look : look, out var b) ? b : builders[look.Length == 0 ? Piece.Look : look] = new MeshBuilder();

        /// <summary>A solid box (piece space, min to max) on its own child, tagged with a surface (default the piece's).</summary>
        public void Box(Vector3 min, Vector3 max, string? surface = null)
        {
            // Each solid has its own child because a tag belongs to an object: a building of stone
            // can so carry a roof solid tagged "Metal".
            var go = Child(surface);
            var c = go.AddComponent<BoxCollider>();
            c.center = (min + max) * 0.5f;
            // Each side is at least a centimetre, so a flat or reversed span still gives a box
            // with positive sizes.
            c.size = Vector3.Max(max - min, new Vector3(0.01f));
        }

        /// <summary>
        /// The centre is in piece space, like Box, since the child stays at the root's origin.
        /// </summary>
        public void Sphere(Vector3 center, float radius, string? surface = null)
        {
            var c = Child(surface).AddComponent<SphereCollider>();
            c.center = center; c.radius = radius;
        }

        /// <summary>
        /// The centre is the capsule's middle, so the builders here pass half the height as its y
        /// to stand it on the ground.
        /// </summary>
        public void Capsule(Vector3 center, float radius, float height, string? surface = null)
        {
            var c = Child(surface).AddComponent<CapsuleCollider>();
            c.center = center; c.radius = radius; c.height = height;
        }

        /// <summary>
        /// A trigger volume (piece space, min to max) on its own child, for scenery that answers to being brushed. It is
        /// on layer 2 ("Ignore Raycast"), so NPC sight lines and shots pass through it.
        /// </summary>
        public GameObject Trigger(string name, Vector3 min, Vector3 max)
        {
            // Created on each call, since the caller hangs its own behaviour on the returned
            // object. It takes neither the piece's layer nor its surface tag.
            var go = create(name, Root.transform);
            go.layer = 2;
            var c = go.AddComponent<BoxCollider>();
            c.isTrigger = true;
            c.center = (min + max) * 0.5f;
            c.size = Vector3.Max(max - min, new Vector3(0.01f));
            return go;
        }

        /// <summary>
        /// Made through the caller's create function, as are the other children, so this class need
        /// not know how templates and live objects are made. A null surface means the piece's own.
        /// </summary>
        private GameObject Child(string? surface)
        {
            var go = create($"Solid {++solids}", Root.transform);
            go.tag = surface ?? Piece.Surface;
            go.layer = Piece.Layer;
            return go;
        }

        /// <summary>
        /// A window pane (piece space, min to max before <paramref name="place"/>) on its own child: a thin glass solid
        /// tagged "Glass" on the breakables layer, so shots crack it and enough of them shatter it (NPC sight and NPC
        /// shots do not test that layer, so guards still see and shoot through).
        /// </summary>
        public void Pane(Vector3 min, Vector3 max, Matrix4x4 place)
        {
            var go = create($"Pane {++panes}", Root.transform);
            // Unlike Box, a pane moves and turns its child and leaves the glass centred on it,
            // which is what GlassPane expects. The matrix may hold only a rotation and a shift,
            // since the quaternion taken from it cannot carry a scale.
            var centre = Vector3.Transform((min + max) * 0.5f, place);
            go.transform.localPosition = centre;
            go.transform.localRotation = Quaternion.CreateFromRotationMatrix(place);
            GlassPane.Build(go, Vector3.Max(max - min, new Vector3(0.01f)), visuals);
        }

        /// <summary>A child light (street lamps).</summary>
        public void PointLight(Vector3 at, Color color, float range, float intensity)
        {
            var go = create("Light", Root.transform);
            go.transform.localPosition = at;
            var l = go.AddComponent<Light>();
            l.type = LightType.Point; l.color = color; l.range = range; l.intensity = intensity;
        }

        internal void Finish()
        {
            // Templates, and builds without a runtime, keep their solids and end here.
            if (!visuals) return;
            if (cached == null)
            {
                cached = new List<(string, Mesh)>();
                // Asking for a look creates its builder even if nothing is drawn with it; such
                // empty ones are left out.
                foreach (var (look, b) in builders)
                    if (b.VertexCount > 0) cached.Add((look, b.Build($"{Piece.Type} {look}")));
                // Stored even when the list is empty, so an equal piece later finds an entry. The
                // list is complete at this point and is only read afterwards.
                KitMeshCache.For(Runtime.Current).Add(meshKey, cached);
            }
            var looks = LevelKitLooks.For(Runtime.Current);
            foreach (var (look, mesh) in cached)
            {
                var go = create("Look " + look, Root.transform);
                go.layer = Piece.Layer;
                // Parts in another look take that look's surface, where one is listed. Parts in
                // the piece's own look keep the piece's surface, which the file may have set to
                // something else.
                go.tag = LevelKitLooks.Surfaces.TryGetValue(look, out var s) && look != Piece.Look ? s : Piece.Surface;
                Primitives.AddMesh(go, mesh, looks.Get(look));
            }
        }

        /// <summary>
        /// Names everything that shapes the meshes, so equal keys may share them. A default crate
        /// gives "crate|wood|size=1". The piece's name, surface and layer are left out, because
        /// they end up on the objects in Finish and not in the mesh. A builder that starts to use
        /// further data for drawing needs it added here.
        /// </summary>
        private static string MeshKey(LevelKitPiece p)
        {
            var sb = new System.Text.StringBuilder(p.Type).Append('|').Append(p.Look);
            // Sorted, so the order in which a dictionary was filled does not matter, and written
            // in round-trip form, so two sizes that differ only slightly do not share a mesh.
            foreach (var (k, v) in p.Numbers.OrderBy(x => x.Key, StringComparer.Ordinal)) sb.Append('|').Append(k).Append('=').Append(v.ToString("R", CultureInfo.InvariantCulture));
            foreach (var (k, v) in p.Texts.OrderBy(x => x.Key, StringComparer.Ordinal)) sb.Append('|').Append(k).Append('=').Append(v);
            foreach (var (k, v) in p.Flags.OrderBy(x => x.Key, StringComparer.Ordinal)) sb.Append('|').Append(k).Append('=').Append(v);
            foreach (var o in p.Openings) sb.Append("|o=").Append(o.Kind).Append(',').Append(o.At).Append(',').Append(o.Width).Append(',').Append(o.Height).Append(',').Append(o.Sill);
            // pieces with noise (rocks, trees, sandbags) vary with where they stand
            if (p.Type is "rock" or "tree" or "bush" or "sandbags" or "wreck") sb.Append("|seed=").Append(Seed(p));
            return sb.ToString();
        }
    }

    /// <summary>A small number from a piece's position: neighbouring rocks and trees differ, the same file always looks the same.</summary>
    internal static int Seed(LevelKitPiece p)
    {
        // Only x and z count, in steps of a quarter metre: x = 1.0 and x = 1.1 both round to 4 and
        // give the same number. The overflow of the multiplications is part of the mixing, hence
        // unchecked. The result lies between 0 and 7, which also limits a piece of given
        // measurements to eight mesh variants in the cache.
        var v = p.Pose.Position;
        unchecked
        {
            uint h = (uint)(int)MathF.Round(v.X * 4f) * 374761393u + (uint)(int)MathF.Round(v.Z * 4f) * 668265263u;
            h = (h ^ (h >> 13)) * 1274126177u;
            return (int)((h ^ (h >> 16)) % 8u);
        }
    }

    /// <summary>
    /// Meshes of kit pieces by type and measurements, kept for the process (shared by every runtime and thread) so a
    /// reloaded scene, or the game after the start-up rehearsal, makes none anew.
    /// </summary>
    private sealed class KitMeshCache
    {
        private static readonly KitMeshCache shared = new();
        /// <summary>
        /// Guarded by a lock on itself, as levels may be built on several threads.
        /// </summary>
        private readonly Dictionary<string, List<(string, Mesh)>> meshes = new(StringComparer.Ordinal);
        public static KitMeshCache For(Runtime rt) => shared;
        /// <summary>
        /// A miss leaves the list null, which is what makes KitBuild draw. Two threads may miss the
        /// same key together; both then draw, each keeps its own list for its piece, and the later
        /// Add stays in the cache.
        /// </summary>
        public bool TryGet(string key, out List<(string, Mesh)>? list) { lock (meshes) return meshes.TryGetValue(key, out list); }
        public void Add(string key, List<(string, Mesh)> list) { lock (meshes) meshes[key] = list; }
    }

    /// <summary>
    /// Passed along with the blocks so that a texture has the same scale on pieces of different
    /// sizes, instead of stretching with them.
    /// </summary>
    private const float T = LevelKitLooks.TilesPerMetre;

    // ---------------------------------------------------------------- the pieces

    private static void BuildWall(KitBuild k)
    {
        float len = k.N("length"), h = k.N("height"), th = k.N("thickness");
        // The file gives an opening's sill and height, while the wall cutter takes its bottom and
        // top: a default window becomes 1.0 to 2.1.
        var openings = k.Piece.Openings.Select(o => new WallOpening(o.At, o.Width, o.Sill, o.Sill + o.Height)).ToList();
        // The wall is a set of blocks around its openings. Colliders and meshes use the same
        // blocks, so a doorway that is seen can also be walked and shot through.
        foreach (var (min, max) in KitMeshes.WallBlocks(len, h, th, openings))
        {
            k.Box(min, max);
            if (k.WantsMeshes) k.Mesh().AddBlock(min, max, T);
        }
        // the panes are solids of their own (glass that cracks), so a wall whose meshes were made before gets them too
        foreach (var o in k.Piece.Openings)
            if (o.Kind == "window") k.Pane(new Vector3(o.At - o.Width * 0.5f, o.Sill, -0.01f), new Vector3(o.At + o.Width * 0.5f, o.Sill + o.Height, 0.01f), Matrix4x4.Identity);
        if (!k.WantsMeshes) return;
        foreach (var o in k.Piece.Openings)
        {
            // a frame around each opening
            float a = o.At - o.Width * 0.5f, z = o.At + o.Width * 0.5f, b = o.Sill, t = o.Sill + o.Height;
            const float f = 0.08f;
            // The frame stands 2 cm out of the wall on both faces, 0.17 from the middle for a wall
            // 0.3 thick, which keeps its faces off the wall's.
            float d = th * 0.5f + 0.02f;
            var frame = k.Mesh(o.Kind == "door" ? "planks" : "wood");
            frame.AddBlock(new Vector3(a - f, b, -d), new Vector3(a, t + f, d), T);
            frame.AddBlock(new Vector3(z, b, -d), new Vector3(z + f, t + f, d), T);
            // The top piece fills just the span between the two posts, which already reach up to
            // its upper edge, so the three do not overlap.
            frame.AddBlock(new Vector3(a, t, -d), new Vector3(z, t + f, d), T);
            if (o.Kind == "window")
            {
                // the sill stands a little proud of the wall's cut, so the two tops do not fight for depth
                frame.AddBlock(new Vector3(a - f, b - f, -d - 0.04f), new Vector3(z + f, b + 0.015f, d + 0.04f), T);
            }
        }
    }

    private static void BuildFloor(KitBuild k)
    {
        float w = k.N("width"), l = k.N("length"), th = k.N("thickness");
        // The thickness goes downwards from y = 0, so changing it does not move the surface people
        // walk on.
        var min = new Vector3(-w * 0.5f, -th, -l * 0.5f); var max = new Vector3(w * 0.5f, 0f, l * 0.5f);
        k.Box(min, max);
        if (k.WantsMeshes) k.Mesh().AddBlock(min, max, T);
    }

    private static void BuildRoof(KitBuild k)
    {
        // The overhang counts on both sides: 6 m with the default 0.3 becomes 6.6 m.
        float w = k.N("width") + 2f * k.N("overhang"), l = k.N("length") + 2f * k.N("overhang"), th = k.N("thickness"), pitch = k.N("pitch");
        // Below one degree the roof is a single level slab with its underside at y = 0, and its
        // solid matches it exactly.
        if (pitch < 1f)
        {
            var min = new Vector3(-w * 0.5f, 0f, -l * 0.5f); var max = new Vector3(w * 0.5f, th, l * 0.5f);
            k.Box(min, max);
            if (k.WantsMeshes) k.Mesh().AddBlock(min, max, T);
            return;
        }
        // two slabs meeting at a ridge along x; the gable ends are closed by triangles
        float half = l * 0.5f, rise = MathF.Tan(pitch * Mathf.Deg2Rad) * half, run = half / MathF.Cos(pitch * Mathf.Deg2Rad);
        // For a covered length of 6.6 m at 30 degrees, half is 3.3, rise about 1.91 and run, the
        // length of a slab along its slope, about 3.81.
        foreach (int side in new[] { -1, 1 })
        {
            // Matrices apply from left to right: the slab tilts about its own middle and then
            // moves out and up. That leaves its inner edge at the ridge (y = rise, z = 0) and its
            // outer edge at y = 0, z = half, on either side.
            var place = Matrix4x4.CreateRotationX(side * pitch * Mathf.Deg2Rad) * Matrix4x4.CreateTranslation(0f, rise * 0.5f, side * half * 0.5f);
            var min = new Vector3(-w * 0.5f, 0f, -run * 0.5f); var max = new Vector3(w * 0.5f, th, run * 0.5f);
            var c = (min + max) * 0.5f;
            // The block is drawn centred and shifted back by c before the tilt, so it is the
            // underside, not the slab's middle, that follows the slope.
            if (k.WantsMeshes) k.Mesh().AddBlock(min - c, max - c, T, Matrix4x4.CreateTranslation(c) * place);
        }
        // The solid of a pitched roof is one level box, six tenths of the rise high: about 1.14 m
        // in the example above.
        k.Box(new Vector3(-w * 0.5f, 0f, -half), new Vector3(w * 0.5f, rise * 0.6f, half));
        if (k.WantsMeshes)
        {
            var gable = k.Mesh("planks");
            foreach (int end in new[] { -1, 1 })
            {
                // The triangles stand at the width without the overhang, so they are set back from
                // the slabs' ends.
                float x = end * (k.N("width") * 0.5f);
                var n = new Vector3(end, 0, 0);
                int a = gable.AddVertex(new Vector3(x, 0f, -k.N("length") * 0.5f), n, new Vector2(-k.N("length") * 0.5f * T, 0));
                int b = gable.AddVertex(new Vector3(x, 0f, k.N("length") * 0.5f), n, new Vector2(k.N("length") * 0.5f * T, 0));
                // The peak is scaled down by the inner length over the full one, which gives the
                // triangle the slabs' slope: 1.91 * 6 / 6.6 is about 1.73 m.
                int c = gable.AddVertex(new Vector3(x, rise * (k.N("length") / l), 0f), n, new Vector2(0, rise * T));
                gable.AddTriangle(a, b, c);
            }
        }
    }

    private static void BuildPillar(KitBuild k)
    {
        float w = k.N("width"), h = k.N("height");
        // The solid is 1.3 times the given width, 0.65 m for the default pillar, and as high as
        // the pillar.
        k.Box(new Vector3(-w * 0.65f, 0, -w * 0.65f), new Vector3(w * 0.65f, h, w * 0.65f));
        if (k.WantsMeshes) k.Mesh().AddMesh(PropMeshes.Column(w, h));
    }

    private static void BuildCrate(KitBuild k)
    {
        float s = k.N("size");
        k.Box(new Vector3(-s * 0.5f, 0, -s * 0.5f), new Vector3(s * 0.5f, s, s * 0.5f));
        if (k.WantsMeshes) k.Mesh().AddMesh(PropMeshes.Crate(s));
    }

    private static void BuildBarrel(KitBuild k)
    {
        float r = k.N("radius"), h = k.N("height");
        // The solid is a capsule with the barrel's radius, standing with its foot at y = 0.
        k.Capsule(new Vector3(0, h * 0.5f, 0), r, h);
        if (k.WantsMeshes) k.Mesh().AddMesh(PropMeshes.Barrel(r, h));
    }

    private static void BuildFence(KitBuild k)
    {
        float len = k.N("length"), h = k.N("height");
        bool wood = k.Piece.Text("style") == "wood";
        k.Box(new Vector3(-len * 0.5f, 0, -0.06f), new Vector3(len * 0.5f, h, 0.06f));
        // a slightly thicker volume rattles the fence when someone brushes along it
        var rattle = k.Trigger("Rustle", new Vector3(-len * 0.5f, 0, -0.35f), new Vector3(len * 0.5f, h, 0.35f)).AddComponent<FenceRustle>();
        // Trigger and sounds are set up before the mesh check, so a fence whose meshes come from
        // the cache rattles as well.
        for (int i = 0; i < 4; i++) rattle.fenceRustles.Add(wood ? WorldSounds.FoliageRustle(i) : WorldSounds.FenceRattle(i));
        rattle.rustleVol = 0.8f;
        if (!k.WantsMeshes) return;
        // A wooden fence is drawn in planks; the look given in the file shows on the metal style
        // only.
        var m = k.Mesh(wood ? "planks" : "");
        // This counts the bays, at most 2.5 m each, and the loop sets one post more. A fence of 4
        // m has two bays and posts at -2, 0 and 2.
        int posts = Math.Max(1, (int)MathF.Ceiling(len / 2.5f));
        for (int i = 0; i <= posts; i++)
        {
            float x = -len * 0.5f + len * i / posts;
            if (wood) m.AddBlock(new Vector3(x - 0.06f, 0, -0.06f), new Vector3(x + 0.06f, h + 0.1f, 0.06f), T);
            else m.AddCylinder(0.04f, h + 0.05f, 6, MeshBuilder.At(new Vector3(x, (h + 0.05f) * 0.5f, 0)));
        }
        if (wood)
        {
            // three boards with gaps
            for (int r = 0; r < 3; r++)
            {
                // The boards start at 0.18, 0.50 and 0.82 of the height and are 0.2 of it tall,
                // which leaves gaps of 0.12. The uppermost ends at 1.02 of the height, still below
                // the tops of the posts.
                float y = h * (0.18f + 0.32f * r);
                m.AddBlock(new Vector3(-len * 0.5f, y, 0.06f), new Vector3(len * 0.5f, y + h * 0.2f, 0.09f), T);
            }
            return;
        }
        // rails top and bottom, bars between
        m.AddBlock(new Vector3(-len * 0.5f, h - 0.05f, -0.025f), new Vector3(len * 0.5f, h, 0.025f), T);
        m.AddBlock(new Vector3(-len * 0.5f, 0.1f, -0.025f), new Vector3(len * 0.5f, 0.15f, 0.025f), T);
        // bars every quarter metre, each four faces without ends (eight triangles)
        int bars = (int)(len / 0.25f);
        // Starts at 1 and stops before the last, because posts stand at both ends: 4 m gives 16
        // steps and 15 bars.
        for (int i = 1; i < bars; i++)
        {
            float x = -len * 0.5f + len * i / bars;
            const float r = 0.013f;
            // From the top of the lower rail to the underside of the upper one, which hide the
            // bars' open ends.
            float y0 = 0.15f, y1 = h - 0.05f;
            m.AddQuad(new Vector3(x - r, y0, -r), new Vector3(x + r, y0, -r), new Vector3(x + r, y1, -r), new Vector3(x - r, y1, -r), -Vector3.UnitZ, Vector2.Zero, new Vector2(0.05f, h * T));
            m.AddQuad(new Vector3(x - r, y0, r), new Vector3(x + r, y0, r), new Vector3(x + r, y1, r), new Vector3(x - r, y1, r), Vector3.UnitZ, Vector2.Zero, new Vector2(0.05f, h * T));
            m.AddQuad(new Vector3(x - r, y0, -r), new Vector3(x - r, y0, r), new Vector3(x - r, y1, r), new Vector3(x - r, y1, -r), -Vector3.UnitX, Vector2.Zero, new Vector2(0.05f, h * T));
            m.AddQuad(new Vector3(x + r, y0, -r), new Vector3(x + r, y0, r), new Vector3(x + r, y1, r), new Vector3(x + r, y1, -r), Vector3.UnitX, Vector2.Zero, new Vector2(0.05f, h * T));
        }
    }

    private static void BuildSandbags(KitBuild k)
    {
        // The number of rows is read as a float like the other measurements and is made whole
        // here: 2.6 gives three rows.
        float len = k.N("length"); int rows = (int)MathF.Round(k.N("rows"));
        // Each row adds 0.16 m to the solid, plus 0.04: three rows are 0.52 m high.
        k.Box(new Vector3(-len * 0.5f, 0, -0.2f), new Vector3(len * 0.5f, rows * 0.16f + 0.04f, 0.2f));
        if (k.WantsMeshes) k.Mesh().AddSandbags(len, rows, Seed(k.Piece));
    }

    private static void BuildContainer(KitBuild k)
    {
        // Only the length can be set; width and height are fixed.
        float len = k.N("length"); const float w = 2.44f, h = 2.59f;
        k.Box(new Vector3(-len * 0.5f, 0, -w * 0.5f), new Vector3(len * 0.5f, h, w * 0.5f));
        if (!k.WantsMeshes) return;
        var body = k.Mesh();
        // Drawn 5 cm short at the ends, bottom and top, so that the frame encloses it, and with
        // its own texture scale instead of T.
        body.AddBlock(new Vector3(-len * 0.5f + 0.05f, 0.05f, -w * 0.5f), new Vector3(len * 0.5f - 0.05f, h - 0.05f, w * 0.5f), 0.25f);
        var frame = k.Mesh("metal_dark");
        // corner posts and the top and bottom rails
        foreach (float x in new[] { -len * 0.5f, len * 0.5f - 0.15f })
            foreach (float z in new[] { -w * 0.5f - 0.02f, w * 0.5f - 0.13f })
                frame.AddBlock(new Vector3(x, 0, z), new Vector3(x + 0.15f, h, z + 0.15f), T);
        // The rails run the full length along both long sides, once at the floor and once with
        // their top at the container's height.
        foreach (float y in new[] { 0f, h - 0.12f })
            foreach (float z in new[] { -w * 0.5f - 0.02f, w * 0.5f - 0.1f })
                frame.AddBlock(new Vector3(-len * 0.5f, y, z), new Vector3(len * 0.5f, y + 0.12f, z + 0.12f), T);
        // door end: two leaves with lock rods
        float dx = len * 0.5f - 0.02f;
        // The doors are at the +x end: this narrow strip marks where the leaves meet, and the four
        // rods after it stand out 2 cm further.
        frame.AddBlock(new Vector3(dx, 0.1f, -0.01f), new Vector3(dx + 0.04f, h - 0.1f, 0.01f), T);
        foreach (float z in new[] { -0.85f, -0.45f, 0.45f, 0.85f })
            frame.AddBlock(new Vector3(dx, 0.15f, z - 0.02f), new Vector3(dx + 0.06f, h - 0.15f, z + 0.02f), T);
    }

    private static void BuildWreck(KitBuild k)
    {
        // Width and the lengthwise parts follow from the length, 1.76 m wide at 4.2 m, while the
        // heights stay fixed.
        float len = k.N("length"), w = len * 0.42f;
        k.Box(new Vector3(-len * 0.5f, 0.1f, -w * 0.5f), new Vector3(len * 0.5f, 1.05f, w * 0.5f));
        // A second, narrower box for the cabin, so that the space above bonnet and boot stays open
        // to shots.
        k.Box(new Vector3(-len * 0.22f, 1.05f, -w * 0.42f), new Vector3(len * 0.2f, 1.5f, w * 0.42f));
        if (!k.WantsMeshes) return;
        int seed = Seed(k.Piece);
        var body = k.Mesh();
        // sagging body on its rims: lower hull, bonnet and boot, the cabin with empty windows
        body.AddBlock(new Vector3(-len * 0.5f, 0.28f, -w * 0.5f), new Vector3(len * 0.5f, 0.75f, w * 0.5f), T);
        body.AddBlock(new Vector3(len * 0.2f, 0.75f, -w * 0.48f), new Vector3(len * 0.5f, 0.95f, w * 0.48f), T, MeshBuilder.At(Vector3.Zero, new Vector3(0, 0, -3f)));
        body.AddBlock(new Vector3(-len * 0.5f, 0.75f, -w * 0.48f), new Vector3(-len * 0.3f, 1.0f, w * 0.48f), T);
        body.AddBlock(new Vector3(-len * 0.3f, 0.75f, -w * 0.46f), new Vector3(len * 0.2f, 0.92f, w * 0.46f), T);
        var roof = new Vector3(len * 0.36f, 0.06f, w * 0.86f);
        // The seed tilts the roof between 4 and 11 degrees, so wrecks in different places do not
        // look alike.
        body.AddBlock(-roof * 0.5f, roof * 0.5f, T, MeshBuilder.At(new Vector3(-len * 0.03f, 1.45f, 0), new Vector3(0, 0, 4f + seed)));
        foreach (float x in new[] { -len * 0.2f, len * 0.16f })
            foreach (float z in new[] { -w * 0.42f, w * 0.4f })
                body.AddBlock(new Vector3(x - 0.05f, 0.9f, z - 0.03f), new Vector3(x + 0.05f, 1.44f, z + 0.03f), T);
        var soot = k.Mesh("soot");
        soot.AddBlock(new Vector3(-len * 0.21f, 0.92f, -w * 0.4f), new Vector3(len * 0.19f, 0.94f, w * 0.4f), T);
        var tyre = k.Mesh("tyre");
        for (int i = 0; i < 4; i++)
        {
            // The seed runs from 0 to 7, so each of the four wheels is the missing one for two of
            // its values; seed 5 leaves out wheel 1.
            if (i == seed % 4) continue; // one wheel is gone
            // The lowest bit of i picks the end and the next one the side: wheel 1 is at the +x
            // end on the -z side.
            float x = (i & 1) == 0 ? -len * 0.32f : len * 0.3f, z = (i & 2) == 0 ? -w * 0.45f : w * 0.45f;
            // Turned by 90 degrees about x to lay the wheel's axis across the car.
            tyre.AddCylinder(0.32f, 0.2f, 10, MeshBuilder.At(new Vector3(x, 0.3f, z), new Vector3(90f, 0, 0)));
        }
    }

    private static void BuildTree(KitBuild k)
    {
        float h = k.N("height"), r = k.N("radius");
        bool pine = k.Piece.Text("kind") == "pine";
        float trunkR = 0.1f + h * 0.018f;
        // Just the trunk is solid, a little wider than it is drawn. At 7 m the drawn radius is
        // based on 0.226, while the capsule has 0.276 and is 4.9 m tall.
        k.Capsule(new Vector3(0, h * 0.35f, 0), trunkR + 0.05f, h * 0.7f);
        if (!k.WantsMeshes) return;
        // The centre is half the trunk's length in both cases (0.4 of 0.8, 0.31 of 0.62), which
        // keeps the foot on the ground. A pine's trunk reaches further up into its crown.
        k.Mesh().AddFrustum(trunkR * 1.3f, trunkR * 0.6f, h * (pine ? 0.8f : 0.62f), 7, MeshBuilder.At(new Vector3(0, h * (pine ? 0.4f : 0.31f), 0)));
        k.Mesh(pine ? "pine" : "leaves").AddCanopy(h, r, pine, Seed(k.Piece));
    }

    private static void BuildBush(KitBuild k)
    {
        float s = k.N("size");
        int seed = Seed(k.Piece);
        // A bush has no solid, only this trigger, so it can be walked through and rustles on being
        // brushed.
        k.Trigger("Rustle", new Vector3(-s * 0.6f, 0, -s * 0.6f), new Vector3(s * 0.6f, s * 0.8f, s * 0.6f)).AddComponent<FoliageRustle>();
        if (!k.WantsMeshes) return;
        var m = k.Mesh();
        m.AddLump(new Vector3(s, s * 0.75f, s), seed, Matrix4x4.Identity, 7, 9, 0.45f);
        // Another seed for the second lump, so that it is not a smaller copy of the first.
        m.AddLump(new Vector3(s * 0.7f, s * 0.55f, s * 0.7f), seed + 3, MeshBuilder.At(new Vector3(s * 0.45f, 0, s * 0.2f)), 6, 8, 0.45f);
    }

    private static void BuildRock(KitBuild k)
    {
        float s = k.N("size");
        // The sphere reaches from a little below the ground to 0.74 of the size: 0.89 m for a rock
        // of 1.2.
        k.Sphere(new Vector3(0, s * 0.32f, 0), s * 0.42f);
        // The lump is lowered by 6 percent of the size, so the rock sits in the ground rather than
        // on it.
        if (k.WantsMeshes) k.Mesh().AddLump(new Vector3(s, s * 0.7f, s * 0.85f), Seed(k.Piece) + 101, MeshBuilder.At(new Vector3(0, -s * 0.06f, 0)), 8, 11, 0.5f);
    }

    private static void BuildLamp(KitBuild k)
    {
        float h = k.N("height");
        k.Capsule(new Vector3(0, h * 0.5f, 0), 0.12f, h);
        // Each lit lamp needs its own light, so this comes before the mesh check. It hangs under
        // the middle of the head, which spans x from 0.8 to 1.4, just below the glowing panel.
        if (k.Flag("lit") && !k.Root.IsTemplate) k.PointLight(new Vector3(1.1f, h - 0.35f, 0), new Color(1f, 0.82f, 0.55f), 14f, 1.6f);
        if (!k.WantsMeshes) return;
        var pole = k.Mesh();
        pole.AddFrustum(0.09f, 0.06f, h, 8, MeshBuilder.At(new Vector3(0, h * 0.5f, 0)));
        pole.AddCylinder(0.16f, 0.3f, 8, MeshBuilder.At(new Vector3(0, 0.15f, 0)));
        pole.AddBlock(new Vector3(0, h - 0.12f, -0.04f), new Vector3(1.2f, h - 0.04f, 0.04f), T);
        pole.AddBlock(new Vector3(0.8f, h - 0.3f, -0.16f), new Vector3(1.4f, h - 0.12f, 0.16f), T);
        k.Mesh("lamp").AddBlock(new Vector3(0.84f, h - 0.33f, -0.13f), new Vector3(1.36f, h - 0.3f, 0.13f), T);
    }

    private static void BuildBuilding(KitBuild k)
    {
        float w = k.N("width"), d = k.N("depth"), h = k.N("height"), th = 0.3f;
        int windows = (int)MathF.Round(k.N("windows"));
        // Keeps the door's centre a metre or more from the corners: on a front of 6 m it lies
        // between -2 and 2. The narrowest width allowed, 3 m, still leaves a range of -0.5 to 0.5.
        float doorAt = Math.Clamp(k.N("doorAt"), -w * 0.5f + 1f, w * 0.5f - 1f);
        bool door = k.Flag("door");
        // the four walls: the front (towards −z) has the door, every wall has evenly spaced windows clear of it
        void Wall(float length, Matrix4x4 place, bool front)
        {
            var openings = new List<WallOpening>();
            // The door leaves at least 0.3 m of wall above it: 2.2 m high as a rule, 2.0 m in a
            // building of 2.3.
            if (front && door) openings.Add(new WallOpening(doorAt, 1.2f, 0f, Math.Min(2.2f, h - 0.3f)));
            for (int i = 0; i < windows; i++)
            {
                // Windows stand in the middle of equal shares of the wall: two on 6 m are at -1.5
                // and 1.5. With none the loop does not run, so nothing is divided by zero.
                float at = -length * 0.5f + length * (i + 0.5f) / windows;
                // Half a door and half a window make 1.2 m, so 1.4 leaves at least 0.2 m of wall
                // between them. With three windows and the door in the middle, the middle window
                // is dropped.
                if (front && door && MathF.Abs(at - doorAt) < 1.4f) continue;
                // A window leaves 0.6 m of its share to the wall: four on 6 m are 0.9 wide. Eight
                // would be 0.15 wide, and the filters below drop openings of 0.3 or less.
                if (h >= 2.3f) openings.Add(new WallOpening(at, Math.Min(1.2f, length / windows - 0.6f), 1.0f, Math.Min(2.1f, h - 0.4f)));
            }
            foreach (var (min, max) in KitMeshes.WallBlocks(length, h, th, openings.Where(o => o.Width > 0.3f)))
            {
                var a = Vector3.Transform(min, place); var b = Vector3.Transform(max, place);
                // The quarter and half turns swap and flip the axes, so the moved corners have to
                // be sorted again into least and greatest. This holds for a box because the walls
                // turn only by multiples of 90 degrees.
                k.Box(Vector3.Min(a, b), Vector3.Max(a, b));
                if (k.WantsMeshes) k.Mesh().AddBlock(min, max, T, place);
            }
            // A bottom above zero tells a window from the door, which starts at the ground and
            // gets no glass.
            foreach (var o in openings.Where(o => o.Width > 0.3f && o.Bottom > 0f))
                k.Pane(new Vector3(o.Center - o.Width * 0.5f, o.Bottom, -0.01f), new Vector3(o.Center + o.Width * 0.5f, o.Top, 0.01f), place);
            if (!k.WantsMeshes) return;
            foreach (var o in openings.Where(o => o.Width > 0.3f))
            {
                float a0 = o.Center - o.Width * 0.5f, z0 = o.Center + o.Width * 0.5f;
                var frame = k.Mesh("wood");
                frame.AddBlock(new Vector3(a0 - 0.06f, o.Top, -th * 0.5f - 0.03f), new Vector3(z0 + 0.06f, o.Top + 0.1f, th * 0.5f + 0.03f), T, place);
                if (o.Bottom > 0f)
                {
                    frame.AddBlock(new Vector3(a0 - 0.06f, o.Bottom - 0.06f, -th * 0.5f - 0.06f), new Vector3(z0 + 0.06f, o.Bottom + 0.015f, th * 0.5f + 0.06f), T, place);
                }
            }
        }
        // Moved in by half a thickness, so the outer face lies on the edge of the building's
        // footprint.
        Wall(w, Matrix4x4.CreateTranslation(0, 0, -d * 0.5f + th * 0.5f), front: true);
        Wall(w, Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(0, 0, d * 0.5f - th * 0.5f), front: false);
        // The side walls are shorter by two thicknesses, 4.4 m at a depth of 5, and fit between
        // front and back without overlapping them.
        Wall(d - 2f * th, Matrix4x4.CreateRotationY(MathF.PI * 0.5f) * Matrix4x4.CreateTranslation(-w * 0.5f + th * 0.5f, 0, 0), front: false);
        Wall(d - 2f * th, Matrix4x4.CreateRotationY(-MathF.PI * 0.5f) * Matrix4x4.CreateTranslation(w * 0.5f - th * 0.5f, 0, 0), front: false);
        // the roof: a slab with a low parapet, or a corrugated gable over the long side
        if (k.Piece.Text("roof") == "flat")
        {
            k.Box(new Vector3(-w * 0.5f, h, -d * 0.5f), new Vector3(w * 0.5f, h + 0.2f, d * 0.5f), "Stone");
            if (k.WantsMeshes)
            {
                var slab = k.Mesh("concrete");
                // The drawn slab stands 10 cm over the walls on each side, while its solid ends
                // with them.
                slab.AddBlock(new Vector3(-w * 0.5f - 0.1f, h, -d * 0.5f - 0.1f), new Vector3(w * 0.5f + 0.1f, h + 0.2f, d * 0.5f + 0.1f), T);
                var parapet = k.Mesh();
                parapet.AddBlock(new Vector3(-w * 0.5f - 0.1f, h + 0.2f, -d * 0.5f - 0.1f), new Vector3(w * 0.5f + 0.1f, h + 0.5f, -d * 0.5f + 0.1f), T);
                parapet.AddBlock(new Vector3(-w * 0.5f - 0.1f, h + 0.2f, d * 0.5f - 0.1f), new Vector3(w * 0.5f + 0.1f, h + 0.5f, d * 0.5f + 0.1f), T);
                // The side parapets start where the front and back ones end, so no two faces share
                // a corner's space.
                parapet.AddBlock(new Vector3(-w * 0.5f - 0.1f, h + 0.2f, -d * 0.5f + 0.1f), new Vector3(-w * 0.5f + 0.1f, h + 0.5f, d * 0.5f - 0.1f), T);
                parapet.AddBlock(new Vector3(w * 0.5f - 0.1f, h + 0.2f, -d * 0.5f + 0.1f), new Vector3(w * 0.5f + 0.1f, h + 0.5f, d * 0.5f - 0.1f), T);
            }
        }
        else
        {
            // At the default depth of 5 m, half is 2.85 with the eaves, and the rise is about 1.27
            // m.
            float pitch = 24f, half = d * 0.5f + 0.35f, rise = MathF.Tan(pitch * Mathf.Deg2Rad) * half;
            // One level box stands in for the two slopes, half the rise high: about 0.63 m here.
            k.Box(new Vector3(-w * 0.5f, h, -d * 0.5f), new Vector3(w * 0.5f, h + rise * 0.5f, d * 0.5f), "Metal");
            if (k.WantsMeshes)
            {
                float run = half / MathF.Cos(pitch * Mathf.Deg2Rad);
                foreach (int side in new[] { -1, 1 })
                {
                    // The same tilt and shift as in BuildRoof, raised by the height of the walls.
                    var place = Matrix4x4.CreateRotationX(side * pitch * Mathf.Deg2Rad) * Matrix4x4.CreateTranslation(0f, h + rise * 0.5f, side * half * 0.5f);
                    k.Mesh("corrugated_rust").AddBlock(new Vector3(-w * 0.5f - 0.3f, -0.05f, -run * 0.5f), new Vector3(w * 0.5f + 0.3f, 0.05f, run * 0.5f), T, place);
                }
                var gable = k.Mesh();
                foreach (int end in new[] { -1, 1 })
                {
                    float x = end * (w * 0.5f - 0.01f);
                    var n = new Vector3(end, 0, 0);
                    // Scaled by the depth without the eaves, so the triangle has the roof's slope:
                    // about 3 + 1.11 m for the defaults.
                    float dd = d * 0.5f, top = h + rise * (dd / half);
                    int a = gable.AddVertex(new Vector3(x, h, -dd), n, new Vector2(-dd * T, h * T));
                    int b = gable.AddVertex(new Vector3(x, h, dd), n, new Vector2(dd * T, h * T));
                    int c = gable.AddVertex(new Vector3(x, top, 0f), n, new Vector2(0, top * T));
                    gable.AddTriangle(a, b, c);
                }
            }
        }
        if (k.WantsMeshes)
        {
            // a concrete skirt along the foot and a step at the door
            var skirt = k.Mesh("concrete");
            // The skirt along the front is broken by the door's width: a door at 0 leaves -0.6 to
            // 0.6 free. Without a door the first block runs to the far corner and the second is
            // left out.
            float gapA = door ? doorAt - 0.6f : 0f, gapZ = door ? doorAt + 0.6f : 0f;
            if (gapA > -w * 0.5f) skirt.AddBlock(new Vector3(-w * 0.5f - 0.05f, 0f, -d * 0.5f - 0.05f), new Vector3(door ? gapA : w * 0.5f + 0.05f, 0.35f, -d * 0.5f + 0.02f), T);
            if (door && gapZ < w * 0.5f) skirt.AddBlock(new Vector3(gapZ, 0f, -d * 0.5f - 0.05f), new Vector3(w * 0.5f + 0.05f, 0.35f, -d * 0.5f + 0.02f), T);
            if (door) skirt.AddBlock(new Vector3(doorAt - 0.9f, 0f, -d * 0.5f - 0.6f), new Vector3(doorAt + 0.9f, 0.12f, -d * 0.5f), T);
        }
    }
}

using System.Numerics;
using System.Text.Json;
using Strikeline.Platform;

namespace Strikeline.Game.Session;

/// <summary>
/// The record of one object a level file placed: its kind, its volume size (if the file gave one) and its
/// per-object field values. Kinds with a registered builder are composed at once (the values applied to their
/// components); the others stay named placement objects carrying this record until their builder exists.
/// </summary>
public sealed class LevelPlacement : Behaviour
{
    public string kind = "";
    public Vector3? size;
    /// <summary>The file's field values for this object.</summary>
    public IReadOnlyDictionary<string, JsonElement> fields = new Dictionary<string, JsonElement>();
    /// <summary>Whether a builder composed the object (false: it waits for one).</summary>
    public bool composed;
}

/// <summary>A piece of static level geometry: a solid box of <see cref="size"/> (local units) centred on its object.</summary>
public sealed class LevelGeometry : Behaviour
{
    public GeometryKind kind;
    public Vector3 size = Vector3.One;
}

/// <summary>Composes a placed object of one kind: adds its components and children to <paramref name="placed"/>.</summary>
public delegate void PlacementBuilder(GameObject placed, LevelPlacementData data);

/// <summary>
/// The builders of placeable kinds, per runtime. The session registers its own kinds (medical kit, destination,
/// door); the NPC, weapon and world subsystems register theirs when they start.
/// </summary>
public sealed class LevelPrefabs
{
    private readonly Dictionary<string, PlacementBuilder> builders = new(StringComparer.Ordinal);

    public LevelPrefabs()
    {
        SessionPrefabs.RegisterDefaults(this);
        Npc.NpcPrefabs.RegisterDefaults(this);
        World.WorldPrefabs.RegisterDefaults(this);
    }

    /// <summary>The registry of the runtime (created with the session's kinds on first use).</summary>
    public static LevelPrefabs For(Runtime rt)
    {
        var r = rt.Services.Get<LevelPrefabs>();
        if (r == null) { r = new LevelPrefabs(); rt.Services.Add(r); }
        return r;
    }

    /// <summary>Sets the builder of a kind (replacing an earlier one).</summary>
    public void Register(string kind, PlacementBuilder builder)
    {
        if (!PlacementKinds.All.Contains(kind)) throw new ArgumentException($"unknown placement kind '{kind}'", nameof(kind));
        builders[kind] = builder ?? throw new ArgumentNullException(nameof(builder));
    }

    public bool TryGet(string kind, out PlacementBuilder builder) => builders.TryGetValue(kind, out builder!);
    public bool Has(string kind) => builders.ContainsKey(kind);
}

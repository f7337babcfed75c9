using System.Numerics;
using System.Text.Json;
using Strikeline.Game.World;

namespace Strikeline.Game.Session;

/// <summary>A placement in a level file: a position and Euler angles in degrees.</summary>
public readonly record struct LevelPose(Vector3 Position, Vector3 Rotation);

/// <summary>The kinds of static geometry a level file can hold.</summary>
public enum GeometryKind { Box, Ramp, Stairs }

/// <summary>
/// One piece of static level geometry. A box is centred on its position with the given size. A ramp's position is
/// the middle of its lower edge; it rises by <see cref="Height"/> over <see cref="Length"/> along its local forward
/// axis. Stairs start at their position with the front of the first step and climb along the local forward axis.
/// </summary>
public sealed record LevelGeometryData(
    GeometryKind Kind, string Name, LevelPose Pose, string Surface, int Layer,
    Vector3 Size, float Width, float Length, float Height, float Thickness, int Steps, float StepHeight, float StepDepth);

/// <summary>One object placed in a level: its kind, name, placement, optional volume size and per-object field values.</summary>
public sealed record LevelPlacementData(string Kind, string Name, LevelPose Pose, Vector3? Size, IReadOnlyDictionary<string, JsonElement> Fields, string Path)
{
    /// <summary>A route of points (an NPC's patrol), in the level's space; empty when the file gave none.</summary>
    public IReadOnlyList<Vector3> Waypoints { get; init; } = [];
    /// <summary>A wave manager's wave table, wave 1 first; empty for other placements.</summary>
    public IReadOnlyList<WaveRowData> Waves { get; init; } = [];
}

/// <summary>One wave of a wave table: per spawner (in the level's spawner order) the count, the number alive at once, the delay and the NPC kind.</summary>
public sealed record WaveRowData(int[] Counts, int[] Loads, float[] Delays, string[] Types);

/// <summary>A level as read from its file.</summary>
public sealed record LevelData(
    string FileName, int FileNumber, string Name, LevelType LevelType, LevelPose InitialPlayerPos, string LevelObjectiveString,
    int LevelCompletionReward, float? TimeForThisLevel, bool HasCutScene, LevelPose? CutScene,
    IReadOnlyList<LevelGeometryData> Geometry, IReadOnlyList<LevelPlacementData> Placements)
{
    /// <summary>The number of enemy placements: the level's enemy count at start.</summary>
    public int EnemyCount => Placements.Count(p => p.Kind == PlacementKinds.Enemy);
    /// <summary>The level kit's pieces from the geometry list.</summary>
    public IReadOnlyList<LevelKitPiece> Kit { get; init; } = [];
    /// <summary>The level's "light" block, or none (a clear midday).</summary>
    public LevelLightData? Light { get; init; }

    /// <summary>The height below which a falling player dies ("killHeight"); none: 50 m under the lowest floor.</summary>
    public float? KillHeight { get; init; }

    /// <summary>The kill height in use: the file's, else <see cref="KillDepth"/> under the lowest geometry (or the start).</summary>
    public float EffectiveKillHeight => KillHeight ?? MathF.Min(LowestFloor(Geometry, InitialPlayerPos), LowestKit(Kit)) - KillDepth;

    /// <summary>How far under its lowest floor a level kills a falling player when its file names no height.</summary>
    public const float KillDepth = 50f;

    /// <summary>The lowest placed kit piece (its placement point), or +∞ without any.</summary>
    public static float LowestKit(IReadOnlyList<LevelKitPiece> kit)
    {
        float low = float.PositiveInfinity;
        foreach (var k in kit) low = MathF.Min(low, k.Pose.Position.Y);
        return low;
    }

    /// <summary>The lowest point of a level's geometry (the start point when it has none).</summary>
    public static float LowestFloor(IReadOnlyList<LevelGeometryData> geometry, LevelPose start)
    {
        float low = start.Position.Y;
        foreach (var g in geometry)
            low = MathF.Min(low, g.Kind == GeometryKind.Box ? g.Pose.Position.Y - g.Size.Y * 0.5f : g.Pose.Position.Y);
        return low;
    }
}

/// <summary>The survival-mode arena as read from its file.</summary>
public sealed record ArenaData(string FileName, string Name, LevelPose InitialPlayerPos,
    IReadOnlyList<LevelGeometryData> Geometry, IReadOnlyList<LevelPlacementData> Placements)
{
    /// <summary>The level kit's pieces from the geometry list.</summary>
    public IReadOnlyList<LevelKitPiece> Kit { get; init; } = [];
    /// <summary>The arena's "light" block, or none (a clear midday).</summary>
    public LevelLightData? Light { get; init; }
    /// <summary>The height below which a falling player dies ("killHeight"); none: 50 m under the lowest floor.</summary>
    public float? KillHeight { get; init; }

    public float EffectiveKillHeight => KillHeight ?? MathF.Min(LevelData.LowestFloor(Geometry, InitialPlayerPos), LevelData.LowestKit(Kit)) - LevelData.KillDepth;
}

/// <summary>The kinds of objects a level file may place.</summary>
public static class PlacementKinds
{
    public const string Enemy = "Enemy";
    public const string Ally = "Ally";
    public const string HealthPickup = "HealthPickup";
    public const string AmmoPickup = "AmmoPickup";
    public const string WeaponPickup = "WeaponPickup";
    public const string ExplosiveBarrel = "ExplosiveBarrel";
    public const string FinalDestination = "FinalDestination";
    public const string Door = "Door";
    public const string WaveManager = "WaveManager";
    public const string NPCSpawner = "NPCSpawner";
    public const string MonsterTrigger = "MonsterTrigger";
    public const string MonsterItemTrap = "MonsterItemTrap";
    public const string MoveTrigger = "MoveTrigger";
    public const string Elevator = "Elevator";
    public const string SpinningProp = "SpinningProp";
    public const string NpcGroup = "NpcGroup";
    public const string BreakableCrate = "BreakableCrate";
    public const string FruitTree = "FruitTree";
    public const string Water = "Water";

    public static readonly IReadOnlyList<string> All =
        [Enemy, Ally, HealthPickup, AmmoPickup, WeaponPickup, ExplosiveBarrel, FinalDestination, Door, WaveManager, NPCSpawner, MonsterTrigger, MonsterItemTrap, MoveTrigger, Elevator, SpinningProp, NpcGroup, BreakableCrate, FruitTree, Water];
}

/// <summary>The surface tags and other tags level geometry may carry.</summary>
public static class SurfaceTags
{
    public static readonly IReadOnlyList<string> All =
        ["Untagged", "Flesh", "Water", "Wood", "Metal", "Glass", "Dirt", "Stone", "Sand", "Gravel", "Grass"];
}

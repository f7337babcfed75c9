using System.Numerics;
using Strikeline.Game.World;
using Strikeline.Platform;

namespace Strikeline.Game.Session;

/// <summary>
/// Builds a level object from its file's data: the <see cref="LevelController"/> with the level's rule, its start
/// point and cut scene, the static geometry and the placed objects.
/// <code>
/// Level N (inactive)      LevelController [, LevelTimerDriver when the level has a time limit]
/// ├── Player Start
/// ├── Cut Scene           (inactive; only with a cut scene)
/// ├── Geometry            boxes, ramps, stairs (each solid a LevelGeometry box with its static box collider)
/// └── Placements          one object per placement (LevelPlacement, plus what its kind's builder adds)
/// </code>
/// </summary>
public static class LevelBuilder
{
    /// <summary>Builds the level under <paramref name="parent"/>; problems with per-object fields are added to <paramref name="errors"/>.</summary>
    public static GameObject Build(LevelData data, int levelNumber, Transform? parent, LevelPrefabs prefabs, List<string> errors, bool asTemplate = false)
    {
        GameObject New(string name, Transform? under)
        {
            var g = asTemplate ? GameObject.CreateTemplate(name) : new GameObject(name);
            if (under != null) g.transform.SetParent(under, false);
            return g;
        }

        var root = New($"Level {levelNumber}", parent);
        root.SetActive(false);
        var lc = root.AddComponent<LevelController>();
        lc.levelType = data.LevelType;
        lc.LevelObjectiveString = data.LevelObjectiveString;
        lc.levelCompletionReward = data.LevelCompletionReward;
        lc.timeForTHisLevel = data.TimeForThisLevel ?? 0f;
        lc.hasCutScene = data.HasCutScene;
        if (data.TimeForThisLevel != null) root.AddComponent<LevelTimerDriver>();
        root.AddComponent<FallOutOfLevel>().killHeight = data.EffectiveKillHeight;

        var start = New("Player Start", root.transform);
        Place(start, data.InitialPlayerPos);
        lc.InitialPlayerPos = start.transform;

        if (data.CutScene is { } cut)
        {
            var cs = New("Cut Scene", root.transform);
            Place(cs, cut);
            cs.AddComponent<CutSceneCamera>();
            cs.SetActive(false);
            lc.cutSceneObj = cs;
        }

        var spawners = new List<Npc.NPCSpawner>();
        BuildContent(data, data.FileName, data.Geometry, data.Kit, data.Light, data.Placements, root.transform, prefabs, errors, New, go =>
        {
            var kind = go.GetComponent<LevelPlacement>()!.kind;
            if (kind == PlacementKinds.Enemy) lc.enemies.Add(go);
            else if (kind == PlacementKinds.WaveManager) { go.SetActive(false); lc.WaveManagerObj = go; }
            else if (kind == PlacementKinds.NPCSpawner && go.GetComponent<Npc.NPCSpawner>() is { } s) spawners.Add(s);
        });
        // the wave manager wakes when the objective is confirmed and loads its spawners then: until it does they hold
        // their fire, or they would send NPCs of their own defaults during the briefing, on top of the first wave
        if (lc.WaveManagerObj) foreach (var s in spawners) s.pauseSpawning = true;
        return root;
    }

    /// <summary>
    /// Builds the survival arena: its start point, geometry and placements, on an object that places the player at
    /// the start when survival mode switches the arena on. Its wave manager runs from the start.
    /// </summary>
    public static GameObject BuildArena(ArenaData data, Transform? parent, LevelPrefabs prefabs, List<string> errors, bool asTemplate = false)
    {
        GameObject New(string name, Transform? under)
        {
            var g = asTemplate ? GameObject.CreateTemplate(name) : new GameObject(name);
            if (under != null) g.transform.SetParent(under, false);
            return g;
        }
        var root = New("Survival Arena", parent);
        var arena = root.AddComponent<SurvivalArena>();
        root.AddComponent<FallOutOfLevel>().killHeight = data.EffectiveKillHeight;
        var start = New("Player Start", root.transform);
        Place(start, data.InitialPlayerPos);
        arena.InitialPlayerPos = start.transform;
        BuildContent(data, data.FileName, data.Geometry, data.Kit, data.Light, data.Placements, root.transform, prefabs, errors, New, _ => { });
        return root;
    }

    private static void BuildContent(object source, string fileName, IReadOnlyList<LevelGeometryData> geometryData, IReadOnlyList<LevelKitPiece> kit,
        LevelLightData? light, IReadOnlyList<LevelPlacementData> placementData,
        Transform root, LevelPrefabs prefabs, List<string> errors, Func<string, Transform?, GameObject> New, Action<GameObject> placed)
    {
        var geometry = New("Geometry", root);
        foreach (var g in geometryData) BuildGeometry(g, geometry.transform, New);
        // kit pieces, the level's light, the distant ground, and the geometry merged by material
        LevelDressing.Finish(source, root.gameObject, geometry, geometryData, kit, light, New);

        var placements = New("Placements", root);
        foreach (var p in placementData)
        {
            var go = New(p.Name, placements.transform);
            Place(go, p.Pose);
            var record = go.AddComponent<LevelPlacement>();
            record.kind = p.Kind;
            record.size = p.Size;
            record.fields = p.Fields;
            if (prefabs.TryGet(p.Kind, out var builder))
            {
                builder(go, p);
                record.composed = true;
                var comps = go.GetComponentsInChildren<Component>(true).Where(c => c is not LevelPlacement);
                foreach (var e in PlacementFields.Apply(p.Fields, comps))
                    errors.Add($"{fileName}: {p.Path}.fields.{e}");
            }
            placed(go);
        }
    }

    private static void Place(GameObject go, LevelPose pose)
    {
        go.transform.localPosition = pose.Position;
        go.transform.localRotation = Quat.Euler(pose.Rotation);
    }

    private static void BuildGeometry(LevelGeometryData g, Transform parent, Func<string, Transform?, GameObject> create)
    {
        var go = create(g.Name, parent);
        Place(go, g.Pose);
        go.tag = g.Surface;
        go.layer = g.Layer;
        switch (g.Kind)
        {
            case GeometryKind.Box:
                Solid(go, GeometryKind.Box, g.Size);
                break;
            case GeometryKind.Ramp:
            {
                // a slab whose top face runs from the foot (height 0) to the far end (height h)
                float slope = MathF.Atan2(g.Height, g.Length);
                float run = MathF.Sqrt(g.Length * g.Length + g.Height * g.Height);
                var slab = create("Slab", go.transform);
                slab.tag = g.Surface;
                slab.layer = g.Layer;
                var up = new Vector3(0f, MathF.Cos(slope), -MathF.Sin(slope));
                slab.transform.localPosition = new Vector3(0f, g.Height * 0.5f, g.Length * 0.5f) - up * (g.Thickness * 0.5f);
                slab.transform.localRotation = Quat.Euler(-slope * Mathf.Rad2Deg, 0f, 0f);
                Solid(slab, GeometryKind.Ramp, new Vector3(g.Width, g.Thickness, run));
                break;
            }
            case GeometryKind.Stairs:
                for (int i = 0; i < g.Steps; i++)
                {
                    // each step a block from the ground up to its tread
                    float top = g.StepHeight * (i + 1);
                    var step = create($"Step {i + 1}", go.transform);
                    step.tag = g.Surface;
                    step.layer = g.Layer;
                    step.transform.localPosition = new Vector3(0f, top * 0.5f, g.StepDepth * (i + 0.5f));
                    Solid(step, GeometryKind.Stairs, new Vector3(g.Width, top, g.StepDepth));
                }
                break;
        }
    }

    private static void Solid(GameObject go, GeometryKind kind, Vector3 size)
    {
        var geo = go.AddComponent<LevelGeometry>();
        geo.kind = kind;
        geo.size = size;
        go.AddComponent<BoxCollider>().size = size;
        if (!go.IsTemplate) LevelLook.AddBox(go, size, Vector3.Zero, go.tag);
    }
}

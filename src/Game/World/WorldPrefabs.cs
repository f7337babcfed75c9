using System.Numerics;
using System.Text.Json;
using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.Game.World;

/// <summary>The placeable kinds of the world objects: the lift, the spinning rooftop prop and the NPC groups of the game types.</summary>
public static class WorldPrefabs
{
    public static void RegisterDefaults(LevelPrefabs prefabs)
    {
        prefabs.Register(PlacementKinds.Elevator, (go, _) => ElevatorPrefab.Build(go));
        prefabs.Register(PlacementKinds.SpinningProp, BuildSpinningProp);
        prefabs.Register(PlacementKinds.NpcGroup, BuildNpcGroup);
        prefabs.Register(PlacementKinds.FruitTree, (go, _) => FruitTree.Build(go));
        prefabs.Register(PlacementKinds.Water, BuildWater);
    }

    /// <summary>The default size of a "Water" placement: a 6 × 6 m basin 0.8 m deep.</summary>
    public static readonly Vector3 WaterSize = new(6f, 0.8f, 6f);

    /// <summary>
    /// A body of water whose floor is at the placement (the middle of its bottom) and whose top is its "size" higher:
    /// the swimming volume, the surfaces, splashes and caustics of <see cref="Player.WaterKit"/>. Axis-aligned: the
    /// placement's rotation is not used.
    /// </summary>
    private static void BuildWater(GameObject go, LevelPlacementData data)
    {
        var size = data.Size ?? WaterSize;
        go.tag = "Water";
        if (go.IsTemplate || !Runtime.HasCurrent)
        {
            // the trial build only checks the placement; the real one makes the water
            var box = go.AddComponent<BoxCollider>();
            box.size = size; box.center = new Vector3(0f, size.Y * 0.5f, 0f); box.isTrigger = true;
            return;
        }
        var p = go.transform.position;
        var min = new Vector3(p.X - size.X * 0.5f, p.Y, p.Z - size.Z * 0.5f);
        var max = new Vector3(p.X + size.X * 0.5f, p.Y + size.Y, p.Z + size.Z * 0.5f);
        Player.WaterKit.CreateUnder(go.transform, go.name, min, max, (new Vector2(min.X, min.Z), new Vector2(max.X, max.Z), min.Y));
    }

    /// <summary>
    /// A group of NPCs for one game type: the placements named in its "members" field (placed before it in the file)
    /// become its children, so switching the group switches them.
    /// </summary>
    private static void BuildNpcGroup(GameObject go, LevelPlacementData data)
    {
        var group = go.AddComponent<NpcGroup>();
        if (!data.Fields.TryGetValue("members", out var m) || m.ValueKind != JsonValueKind.String) return;
        group.members = m.GetString() ?? "";
        var parent = go.transform.parent;
        if (parent == null) return;
        foreach (var name in group.MemberNames)
            for (int i = 0; i < parent.childCount; i++)
            {
                var c = parent.GetChild(i);
                if (c != go.transform && c.gameObject.name == name) { c.SetParent(go.transform, true); break; }
            }
    }

    /// <summary>A rooftop wind turbine: a mast and nacelle, its rotor turning endlessly about its axis.</summary>
    private static void BuildSpinningProp(GameObject go, LevelPlacementData data)
    {
        bool visuals = !go.IsTemplate && Runtime.HasCurrent;
        GameObject New(string name, Transform parent, Vector3 at)
        {
            var g = go.IsTemplate ? GameObject.CreateTemplate(name) : new GameObject(name);
            g.transform.SetParent(parent, false);
            g.transform.localPosition = at;
            return g;
        }
        var looks = visuals ? LevelKitLooks.For(Runtime.Current) : null;
        var mast = new MeshBuilder();
        mast.AddFrustum(0.12f, 0.07f, 3f, 10, MeshBuilder.At(new Vector3(0f, 1.5f, 0f)));
        mast.AddCylinder(0.3f, 0.12f, 10, MeshBuilder.At(new Vector3(0f, 0.06f, 0f)));
        mast.AddBlock(new Vector3(-0.14f, 2.9f, -0.5f), new Vector3(0.14f, 3.2f, 0.3f), 0.5f);
        mast.AddFrustum(0.02f, 0.12f, 0.6f, 4, MeshBuilder.At(new Vector3(0f, 3.05f, 0.45f), new Vector3(90f, 0f, 0f)));
        var col = go.AddComponent<CapsuleCollider>();
        col.center = new Vector3(0f, 1.5f, 0f); col.radius = 0.15f; col.height = 3f;
        if (looks != null) Primitives.AddMesh(go, mast.Build("turbine mast"), looks.Get("metal"));

        // the rotor turns about its local x axis, which points into the wind (the placement's −Z)
        var rotor = New("Rotor", go.transform, new Vector3(0f, 3.05f, -0.55f));
        rotor.transform.localRotation = Quat.Euler(0f, 90f, 0f);
        var blades = new MeshBuilder();
        blades.AddSphere(0.16f, 8, 10);
        for (int b = 0; b < 3; b++)
        {
            var r = Quat.Euler(b * 120f, 0f, 0f);
            var place = Matrix4x4.CreateTranslation(new Vector3(0f, 0.85f, 0f)) * Matrix4x4.CreateFromQuaternion(r);
            blades.AddBlock(new Vector3(-0.02f, -0.75f, -0.09f), new Vector3(0.02f, 0.75f, 0.09f), 0.5f, place);
        }
        if (looks != null) Primitives.AddMesh(rotor, blades.Build("turbine rotor"), looks.Get("plaster_white"));
        var turn = rotor.AddComponent<RotationHelper>();
        turn.rotation = 360;
        turn.duration = 2.5f;
    }
}

/// <summary>
/// The NPCs of one demonstration game type ("Game Type" 0 story, 1 faction war, 2 wave survival). When its level
/// comes alive, a level holding the groups of all three types keeps only the stored type's group; the debug menu
/// learns the groups from here.
/// </summary>
public sealed class NpcGroup : Behaviour
{
    public int gameType;
    /// <summary>The member placements' names, separated by commas.</summary>
    public string members = "";

    public IEnumerable<string> MemberNames => members.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Whether an object is held back by an inactive group above it.</summary>
    public static bool HeldBack(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (t.GetComponent<NpcGroup>() is { } g && !g.gameObject.activeSelf) return true;
        return false;
    }

    /// <summary>The groups beside this one (under the same parent), by game type.</summary>
    public static GameObject?[] Siblings(Transform? parent)
    {
        var found = new GameObject?[3];
        if (parent == null) return found;
        for (int i = 0; i < parent.childCount; i++)
            if (parent.GetChild(i).GetComponent<NpcGroup>() is { } g && g.gameType is >= 0 and < 3) found[g.gameType] = g.gameObject;
        return found;
    }

    protected override void Awake()
    {
        var all = Siblings(transform.parent);
        Extras.MainMenu.ShareGroups(all);
        if (all[0] && all[1] && all[2]) gameObject.SetActive(gameType == PlayerPrefs.GetInt(Extras.MainMenu.GameTypeKey, 0));
    }
}

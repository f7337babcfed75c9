/*
 * Turns level-file placements and code requests into working NPCs, spawners, wave managers and
 * trigger volumes. Placed NPCs come through BuildPlaced, while Spawn and the pool go through
 * Prepare; both paths meet in Compose, which copies one Kinds row onto the components and hands
 * over to BuildFigure for the body, gun, tracer and rag-doll. Compose must run before Place or
 * AddRoute, since both look up the AI it adds. Templates stop part-way: they receive components
 * and their values, but no figure, sounds or routes. Materials and clothing meshes are static and
 * shared between NPCs, and drop templates are cached through RuntimeLocal.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Strikeline.Game.Session;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using static Strikeline.Platform.MeshBuilder;

namespace Strikeline.Game.Npc;

/// <summary>The kinds of NPC figure; the names are the words level files use.</summary>
public enum NpcArchetype { soldier, heavy, ally }

/// <summary>How a placed NPC starts: at its guard post, walking its route, or hunting the player across the level.</summary>
public enum NpcBehaviour { guard, patrol, hunt }

/// <summary>What a level file chose for a placed NPC (its other values go straight onto its components).</summary>
public sealed class NpcPlacement : Behaviour
{
    /// <summary>
    /// Compose fills both fields before its template check, so a template carries the choice too.
    /// </summary>
    public NpcArchetype archetype;
    public NpcBehaviour behaviour;
}

/// <summary>The values and looks of one archetype.</summary>
public sealed record NpcKind(
    NpcArchetype Archetype, int Faction, float HitPoints, float RunSpeed, float WalkSpeed,
    float Damage, int BurstShots, int RandomShots, float FireRate, float Inaccuracy, float ShootRange,
    string WeaponId, Calibre Calibre, float Scale, int Voice,
    Color Jacket, Color Trousers, Color Skin, Color Gear, Color Accent);

/// <summary>
/// Builds NPCs: a humanoid figure of separate body parts on layer 13 (each with <see cref="LocationDamage"/>, the head
/// ×4, and a kinematic body joined to its parent by a spring, so that it falls as a rag-doll at death), the held
/// weapon with its muzzle flash, the tracer, voice lines and footsteps, and the behaviour components. Registers the
/// level files' "Enemy" and "Ally" kinds.
/// </summary>
public static class NpcPrefabs
{
    public const float HeadMultiplier = 4f;
    /// <summary>
    /// Height for a figure of scale 1. Compose multiplies it by the kind's Scale, so a heavy's eyes
    /// are at 1.55 × 1.12 = 1.736.
    /// </summary>
    public const float EyeHeight = 1.55f;

    /// <summary>
    /// The rows are positional, and many neighbouring values are floats, so two swapped numbers
    /// still compile; check them against the order in NpcKind. Compose and DropFor index this table
    /// directly, so an archetype without a row throws. Soldier and heavy share faction 2, the ally
    /// has 1.
    /// </summary>
    public static readonly IReadOnlyDictionary<NpcArchetype, NpcKind> Kinds = new Dictionary<NpcArchetype, NpcKind>
    {
        [NpcArchetype.soldier] = new(NpcArchetype.soldier, 2, 100f, 4.5f, 1.4f, 7f, 0, 2, 0.12f, 0.55f, 18f,
            "assault_rifle", Calibre.Rifle, 1f, 0,
            new Color(0.33f, 0.38f, 0.22f), new Color(0.27f, 0.3f, 0.2f), new Color(0.78f, 0.6f, 0.48f), new Color(0.2f, 0.23f, 0.15f), new Color(0.12f, 0.12f, 0.1f)),
        [NpcArchetype.heavy] = new(NpcArchetype.heavy, 2, 220f, 3.4f, 1.2f, 9f, 2, 2, 0.11f, 0.7f, 16f,
            "battle_rifle", Calibre.MachineGun, 1.12f, 1,
            new Color(0.16f, 0.16f, 0.18f), new Color(0.2f, 0.2f, 0.22f), new Color(0.55f, 0.4f, 0.32f), new Color(0.09f, 0.09f, 0.1f), new Color(0.65f, 0.1f, 0.08f)),
        [NpcArchetype.ally] = new(NpcArchetype.ally, 1, 150f, 5f, 1.6f, 10f, 1, 2, 0.1f, 0.45f, 18f,
            "smg", Calibre.Smg, 1f, 2,
            new Color(0.2f, 0.3f, 0.5f), new Color(0.16f, 0.2f, 0.3f), new Color(0.72f, 0.55f, 0.42f), new Color(0.12f, 0.15f, 0.22f), new Color(0.95f, 0.75f, 0.15f)),
    };

    /// <summary>
    /// Enemy and Ally differ only in the archetype used when the placement names no valid one. An
    /// Enemy placement whose archetype field says "ally" therefore becomes an ally, faction
    /// included.
    /// </summary>
    public static void RegisterDefaults(LevelPrefabs prefabs)
    {
        prefabs.Register(PlacementKinds.Enemy, (go, data) => BuildPlaced(go, data, NpcArchetype.soldier));
        prefabs.Register(PlacementKinds.Ally, (go, data) => BuildPlaced(go, data, NpcArchetype.ally));
        prefabs.Register(PlacementKinds.NPCSpawner, BuildSpawner);
        prefabs.Register(PlacementKinds.WaveManager, BuildWaveManager);
        // Volume runs first, so the box is already on the object when the trigger component is
        // added.
        prefabs.Register(PlacementKinds.MonsterTrigger, (go, data) => { Volume(go, data); go.AddComponent<MonsterTrigger>(); });
        prefabs.Register(PlacementKinds.MoveTrigger, (go, data) => { Volume(go, data); go.AddComponent<MoveTrigger>(); });
        prefabs.Register(PlacementKinds.MonsterItemTrap, BuildItemTrap);
    }

    /// <summary>
    /// Used when a placement gives no size of its own.
    /// </summary>
    public static readonly Vector3 TriggerSize = new(4f, 3f, 4f), ItemTrapSize = new(0.8f, 0.8f, 0.8f);

    /// <summary>A trigger volume standing on the placement's point.</summary>
    private static void Volume(GameObject go, LevelPlacementData data)
    {
        var size = data.Size ?? TriggerSize;
        go.AddComponent<LevelGeometry>().size = size;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        // Raised by half the height so that the box stands on the point instead of being centred
        // on it: at the default height of 3 the centre is at 1.5 and the box reaches from 0 to 3.
        box.center = new Vector3(0f, size.Y * 0.5f, 0f);
        box.isTrigger = true;
    }

    /// <summary>A crate the player can use; using it releases the hidden NPCs.</summary>
    private static void BuildItemTrap(GameObject go, LevelPlacementData data)
    {
        // Built like Volume, except that the collider is not made a trigger and the crate gets a
        // visible box at the same size and centre as the collider.
        go.tag = "Usable";
        var size = data.Size ?? ItemTrapSize;
        go.AddComponent<LevelGeometry>().size = size;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.center = new Vector3(0f, size.Y * 0.5f, 0f);
        // Templates keep the size and the collider but get no looks.
        if (!go.IsTemplate) LevelLook.AddBox(go, size, box.center, "Wood");
        go.AddComponent<MonsterItemTrap>();
    }

    private static void BuildSpawner(GameObject go, LevelPlacementData data)
    {
        var s = go.AddComponent<NPCSpawner>();
        // A spawner without waypoints keeps its waypointGroup unset, and so does a template.
        if (data.Waypoints.Count > 0 && !go.IsTemplate)
        {
            var route = new GameObject($"Route of {go.name}");
            // The route becomes a sibling of the spawner, with its own local pose left at zero.
            // Waypoints are thus read in the space of the spawner's parent, not relative to the
            // spawner.
            if (go.transform.parent != null) route.transform.SetParent(go.transform.parent, false);
            for (int i = 0; i < data.Waypoints.Count; i++)
            {
                var p = new GameObject($"Waypoint {i + 1}");
                p.transform.SetParent(route.transform, false);
                p.transform.localPosition = data.Waypoints[i];
            }
            s.waypointGroup = route.AddComponent<WaypointGroup>();
            // Called last, once the points hang below the route.
            s.waypointGroup.Collect();
        }
    }

    private static void BuildWaveManager(GameObject go, LevelPlacementData data)
    {
        var wm = go.AddComponent<WaveManager>();
        // Each wave becomes one row of parallel arrays, where index i stands for one spawner, as
        // NpcPool.PlanWave reads them. Enum.Parse is strict and case-sensitive here: "Soldier"
        // throws and stops the build, whereas BuildPlaced falls back to a default.
        wm.waves = data.Waves.Select(w => new MultiDimensionalInt
        {
            NpcCounts = w.Counts,
            NpcLoads = w.Loads,
            NpcDelay = w.Delays,
            NpcTypes = w.Types.Select(t => Enum.Parse<NpcArchetype>(t)).ToArray(),
        }).ToArray();
        // Templates need the wave table only, so the sounds are left out for them.
        if (go.IsTemplate) return;
        wm.waveStartFx = WaveSounds.WaveStart;
        wm.waveEndFx = WaveSounds.WaveEnd;
    }

    private static void BuildPlaced(GameObject go, LevelPlacementData data, NpcArchetype fallback)
    {
        // TryParse is case-sensitive and also accepts numbers, hence the IsDefined check: "heavy"
        // and "1" both give heavy, "7" parses but is rejected, and "Heavy" does not parse. The
        // last two end up as the fallback.
        var archetype = Enum.TryParse<NpcArchetype>(data.Fields.GetString("archetype", fallback.ToString()), false, out var a) && Enum.IsDefined(a) ? a : fallback;
        var waypoints = data.Waypoints;
        // With no behaviour field, having waypoints decides: patrol with them, guard without.
        var behaviourName = data.Fields.GetString("behaviour", waypoints.Count > 0 ? nameof(NpcBehaviour.patrol) : nameof(NpcBehaviour.guard));
        // A word that is not a behaviour gives guard, even when the placement has waypoints.
        var behaviour = Enum.TryParse<NpcBehaviour>(behaviourName, false, out var b) && Enum.IsDefined(b) ? b : NpcBehaviour.guard;
        Compose(go, archetype, behaviour);
        // Comes after Compose because AddRoute writes to the AI component. The route goes under
        // the NPC's own parent, so the points share the space the NPC was placed in.
        if (waypoints.Count > 0 && !go.IsTemplate) AddRoute(go, waypoints, go.transform.parent);
    }

    /// <summary>Spawns an NPC in the current scene (console and tests): active at once, facing <paramref name="yaw"/>.</summary>
    public static GameObject Spawn(NpcArchetype archetype, Vector3 position, float yaw = 0f, int? faction = null, NpcBehaviour behaviour = NpcBehaviour.guard, IReadOnlyList<Vector3>? waypoints = null, Action<GameObject>? configure = null)
    {
        // The order is build, place, configure, switch on. The callback runs while the NPC is
        // still off, so it can change any component value, and override what Place set, before the
        // first run.
        var go = Prepare(archetype, behaviour);
        Place(go, position, yaw, faction, waypoints);
        configure?.Invoke(go);
        go.SetActive(true);
        return go;
    }

    /// <summary>
    /// Made once, so building an NPC does not format its name again; a heavy is called "NPC heavy".
    /// </summary>
    private static readonly Dictionary<NpcArchetype, string> names = Enum.GetValues<NpcArchetype>().ToDictionary(a => a, a => $"NPC {a}");

    /// <summary>
    /// Builds an NPC in the current scene, switched off: nothing of it runs or is seen until it is placed and switched
    /// on (<see cref="Spawn"/> does both at once; a spawner builds its next NPC ahead, on a frame without a spawn).
    /// </summary>
    public static GameObject Prepare(NpcArchetype archetype, NpcBehaviour behaviour = NpcBehaviour.guard)
    {
        var go = new GameObject(names[archetype]);
        // Must come before Compose, so that components are added and given their values while the
        // object is off. NpcPool takes its record of the NPC straight after this method returns,
        // so whatever Compose leaves behind is what a returned NPC is put back to.
        go.SetActive(false);
        Compose(go, archetype, behaviour);
        return go;
    }

    /// <summary>Puts a prepared NPC at its place, facing <paramref name="yaw"/>, with its faction and route.</summary>
    public static void Place(GameObject go, Vector3 position, float yaw = 0f, int? faction = null, IReadOnlyList<Vector3>? waypoints = null)
    {
        // World position and rotation. For a pooled NPC this runs after its built state was
        // recorded, so the faction and route set here are undone when it is parked.
        go.transform.position = position;
        go.transform.rotation = Quat.Euler(0f, yaw, 0f);
        // Null keeps the faction that Compose took from the kind.
        if (faction is { } f) go.GetComponent<AI>()!.factionNum = f;
        // With no parent the route sits at the scene's origin, so these points are world
        // positions. A null or empty list leaves the AI's route as it is.
        if (waypoints is { Count: > 0 }) AddRoute(go, waypoints, null);
    }

    /// <summary>A patrol route beside the NPC (not below it: the points must stay where they are while it walks).</summary>
    private static void AddRoute(GameObject npc, IReadOnlyList<Vector3> points, Transform? parent)
    {
        // The route's own local pose stays at zero, so points are read in the parent's space, or
        // in world space when the parent is null.
        var route = new GameObject($"Route of {npc.name}");
        if (parent != null) route.transform.SetParent(parent, false);
        for (int i = 0; i < points.Count; i++)
        {
            var p = new GameObject($"Waypoint {i + 1}");
            p.transform.SetParent(route.transform, false);
            p.transform.localPosition = points[i];
        }
        var group = route.AddComponent<WaypointGroup>();
        // Has to follow the loop, when the points are already children of the route.
        group.Collect();
        var ai = npc.GetComponent<AI>()!;
        ai.waypointGroup = group;
    }

    /// <summary>Adds the behaviour components and (outside templates) the figure to <paramref name="go"/>.</summary>
    public static void Compose(GameObject go, NpcArchetype archetype, NpcBehaviour behaviour)
    {
        // Works in two halves split by the template check. The first adds the components that hold
        // tunable values, which templates need as well; the second adds sounds, the dropped weapon
        // and the visible figure. A new setting that level data should be able to reach belongs in
        // the first half.
        var kind = Kinds[archetype];
        var setup = go.AddComponent<NpcPlacement>();
        setup.archetype = archetype;
        setup.behaviour = behaviour;
        bool template = go.IsTemplate;

        if (!template)
        {
            var shot = go.AddComponent<AudioSource>();
            shot.spatialBlend = 1f;
            shot.volume = 1f;
            shot.minDistance = 3f;
            shot.maxDistance = 120f;
            shot.playOnAwake = false;
        }
        var agent = go.AddComponent<NavMeshAgent>();
        agent.radius = 0.4f;
        // Height follows the kind's scale while the radius does not: a heavy is 1.8 × 1.12 = 2.016
        // tall and still 0.4 in radius.
        agent.height = 1.8f * kind.Scale;
        agent.angularSpeed = 360f;
        agent.acceleration = 60f;
        agent.speed = kind.RunSpeed;

        var ai = go.AddComponent<AI>();
        ai.factionNum = kind.Faction;
        ai.runSpeed = kind.RunSpeed;
        ai.walkSpeed = kind.WalkSpeed;
        ai.eyeHeight = EyeHeight * kind.Scale;
        ai.shootRange = kind.ShootRange;
        // Two flags encode three behaviours: hunt sets this one, guard sets standWatch, and patrol
        // is the case where both are false.
        ai.huntPlayer = behaviour == NpcBehaviour.hunt;
        ai.standWatch = behaviour == NpcBehaviour.guard;
        ai.walkStepTime = 0.55f;
        ai.runStepTime = 0.33f;
        ai.footStepVol = 0.45f;
        // Only allies take the player's follow order; the other kinds leave this off.
        ai.followOnUse = archetype == NpcArchetype.ally;
        ai.tauntChance = 0.15f;
        ai.tauntDelay = 4f;

        var cd = go.AddComponent<CharacterDamage>();
        cd.hitPoints = kind.HitPoints;
        cd.removeBody = true;
        // Same length as gunStayTime below, so the body and its dropped weapon are given equal
        // stays.
        cd.bodyStayTime = 30f;

        var attack = go.AddComponent<NPCAttack>();
        attack.damage = kind.Damage;
        attack.burstShots = kind.BurstShots;
        attack.randomShots = kind.RandomShots;
        attack.fireRate = kind.FireRate;
        attack.inaccuracy = kind.Inaccuracy;
        // Past this point things are seen, heard or dropped, which a template must not have.
        if (template) return;

        // the parts of one rag-doll overlap at its joints; NPC bodies pass through one another
        Physics.IgnoreLayerCollision(NpcLayers.BodyParts, NpcLayers.BodyParts);
        go.AddComponent<RemoveBody>();
        ai.footSteps = [SoundKit.Footstep(Surface.Dirt, 0), SoundKit.Footstep(Surface.Dirt, 1), SoundKit.Footstep(Surface.Dirt, 2), SoundKit.Footstep(Surface.Dirt, 3)];
        ai.alertSnds = NpcSounds.Lines(NpcLine.Alert, kind.Voice);
        ai.tauntSnds = NpcSounds.Lines(NpcLine.Taunt, kind.Voice);
        ai.followFx1 = NpcSounds.Line(NpcLine.Follow, kind.Voice, 0);
        ai.followFx2 = NpcSounds.Line(NpcLine.Follow, kind.Voice, 1);
        ai.stayFx1 = NpcSounds.Line(NpcLine.Stay, kind.Voice, 0);
        ai.stayFx2 = NpcSounds.Line(NpcLine.Stay, kind.Voice, 1);
        ai.moveToFx1 = NpcSounds.Line(NpcLine.MoveTo, kind.Voice, 0);
        ai.moveToFx2 = NpcSounds.Line(NpcLine.MoveTo, kind.Voice, 1);
        cd.dieSound = NpcSounds.Line(NpcLine.Death, kind.Voice, 0);
        attack.firesnd = GunSounds.Gunshot(kind.Calibre);
        // Null when the player's roster has no weapon with this id; the NPC then has no pickup to
        // drop.
        cd.gunItem = DroppedWeapon(kind.WeaponId);
        cd.gunStayTime = 30f;

        BuildFigure(go, kind, ai, cd, attack);
    }

    /// <summary>The templates of the pickups NPCs drop, made once per run and weapon.</summary>
    private sealed class DropTemplates { public readonly Dictionary<string, GameObject?> byId = new(); }

    /// <summary>The pickup an NPC of <paramref name="archetype"/> drops at death, or none.</summary>
    public static GameObject? DropFor(NpcArchetype archetype) => DroppedWeapon(Kinds[archetype].WeaponId);

    /// <summary>The pickup of the player's weapon of that model, or none when the player has no such weapon.</summary>
    private static GameObject? DroppedWeapon(string weaponId)
    {
        // A null result is cached as well: TryGetValue then succeeds with null, so a weapon
        // missing from the roster is looked up once and not at every NPC built.
        var cache = RuntimeLocal<DropTemplates>.Get().byId;
        if (cache.TryGetValue(weaponId, out var t)) return t;
        var def = WeaponRoster.For(Runtime.Current).ById(weaponId);
        t = def != null ? PlayerWeaponsRig.WeaponPickupTemplate(def) : null;
        cache[weaponId] = t;
        return t;
    }

    /// <summary>
    /// Keyed by colour and name, so soldiers share one "Jacket" material. Changing a property on a
    /// material from here changes every figure that wears it; make a separate material for an
    /// effect on a single NPC.
    /// </summary>
    private static readonly ConcurrentDictionary<(Color, string), Material> materials = new();

    private static Material Mat(Color c, string name) => materials.GetOrAdd((c, name), k => new Material(k.Item2) { color = k.Item1 });

    /// <summary>
    /// Clothing meshes are built on first use and then shared. They are modelled in the local space
    /// of the body part they hang on, because Piece adds no offset. The scale stands left of At and
    /// so applies first: the sphere of radius 0.15 is flattened to 0.108 high above and below its
    /// centre, without the offset being scaled.
    /// </summary>
    private static readonly Lazy<Mesh> helmetMesh = new(() => new MeshBuilder()
        .AddSphere(0.15f, 8, 14, Matrix4x4.CreateScale(1f, 0.72f, 1.08f) * At(new Vector3(0f, 0.2f, 0.005f)))
        .AddFrustum(0.16f, 0.15f, 0.03f, 14, At(new Vector3(0f, 0.17f, 0f))).Build("Helmet"));
    /// <summary>
    /// Forward is +Z: the peak sits at 0.15 in front, as the visor does at 0.11, while the pack
    /// further down is at -0.22, behind the back.
    /// </summary>
    private static readonly Lazy<Mesh> capMesh = new(() => new MeshBuilder()
        .AddSphere(0.13f, 6, 12, Matrix4x4.CreateScale(1f, 0.55f, 1f) * At(new Vector3(0f, 0.22f, 0f)))
        .AddBox(new Vector3(0.18f, 0.015f, 0.11f), At(new Vector3(0f, 0.2f, 0.15f))).Build("Cap"));
    private static readonly Lazy<Mesh> visorMesh = new(() => new MeshBuilder()
        .AddBox(new Vector3(0.2f, 0.06f, 0.05f), At(new Vector3(0f, 0.16f, 0.11f))).Build("Visor"));
    private static readonly Lazy<Mesh> vestMesh = new(() => new MeshBuilder()
        .AddBox(new Vector3(0.4f, 0.36f, 0.3f), At(new Vector3(0f, 0.3f, 0f)))
        .AddBox(new Vector3(0.1f, 0.1f, 0.06f), At(new Vector3(-0.1f, 0.2f, 0.16f)))
        .AddBox(new Vector3(0.1f, 0.1f, 0.06f), At(new Vector3(0.02f, 0.2f, 0.16f))).Build("Vest"));
    private static readonly Lazy<Mesh> heavyVestMesh = new(() => new MeshBuilder()
        .AddBox(new Vector3(0.48f, 0.46f, 0.36f), At(new Vector3(0f, 0.28f, 0f)))
        .AddBox(new Vector3(0.16f, 0.08f, 0.2f), At(new Vector3(-0.26f, 0.5f, 0f)))
        .AddBox(new Vector3(0.16f, 0.08f, 0.2f), At(new Vector3(0.26f, 0.5f, 0f)))
        .AddBox(new Vector3(0.3f, 0.12f, 0.05f), At(new Vector3(0f, 0.14f, 0.19f))).Build("Heavy Vest"));
    private static readonly Lazy<Mesh> packMesh = new(() => new MeshBuilder()
        .AddBox(new Vector3(0.3f, 0.36f, 0.14f), At(new Vector3(0f, 0.3f, -0.22f))).Build("Pack"));
    /// <summary>
    /// Centred on the arm's axis, so the same mesh fits the left and the right arm.
    /// </summary>
    private static readonly Lazy<Mesh> bandMesh = new(() => new MeshBuilder()
        .AddCylinder(0.062f, 0.05f, 10, At(new Vector3(0f, -0.08f, 0f))).Build("Armband"));
    /// <summary>
    /// The cone is turned 90° about X to lie along Z, and moved by half its length of 0.22, so it
    /// starts at the muzzle and reaches 0.22 forward.
    /// </summary>
    private static readonly Lazy<Mesh> flashMesh = new(() => new MeshBuilder()
        .AddFrustum(0.05f, 0.0f, 0.22f, 8, At(new Vector3(0f, 0f, 0.11f), new Vector3(90f, 0f, 0f)))
        .AddSphere(0.045f, 5, 8).Build("Muzzle Flash"));

    /// <summary>
    /// The steps depend on one another: the figure supplies the transforms that clothes, gun and
    /// body parts attach to, the joints need the bodies made by Part, and the layer sweep at the
    /// end must see everything below the model. References the components need, such as the gun,
    /// flash and tracer, are handed over as they are made.
    /// </summary>
    private static void BuildFigure(GameObject npc, NpcKind kind, AI ai, CharacterDamage cd, NPCAttack attack)
    {
        var fig = HumanoidFigure.Create("Model", Mat(kind.Skin, "Skin"), Mat(kind.Jacket, "Jacket"), Mat(kind.Trousers, "Trousers"));
        var model = fig.Root;
        model.transform.SetParent(npc.transform, false);
        // The scale goes on the model and not on the NPC's root, so values on root components do
        // not follow it; Compose scales agent height and eye height itself.
        model.transform.localScale = new Vector3(kind.Scale);
        ai.objectWithAnims = model;
        // long sleeves
        foreach (var r in fig.LeftLowerArm.GetComponents<MeshRenderer>()) r.sharedMaterial = Mat(kind.Jacket, "Jacket");
        foreach (var r in fig.RightLowerArm.GetComponents<MeshRenderer>()) r.sharedMaterial = Mat(kind.Jacket, "Jacket");

        var gear = Mat(kind.Gear, "Gear");
        var accent = Mat(kind.Accent, "Accent");
        switch (kind.Archetype)
        {
            case NpcArchetype.soldier:
                Piece(fig.Head, helmetMesh.Value, gear);
                Piece(fig.Torso, vestMesh.Value, gear);
                Piece(fig.LeftUpperArm, bandMesh.Value, accent);
                break;
            case NpcArchetype.heavy:
                Piece(fig.Head, helmetMesh.Value, gear);
                Piece(fig.Head, visorMesh.Value, Mat(new Color(0.05f, 0.05f, 0.06f), "Visor"));
                Piece(fig.Torso, heavyVestMesh.Value, gear);
                Piece(fig.LeftUpperArm, bandMesh.Value, accent);
                Piece(fig.RightUpperArm, bandMesh.Value, accent);
                break;
            // Allies land here, and so would a new archetype until it gets a case of its own.
            default:
                Piece(fig.Head, capMesh.Value, gear);
                Piece(fig.Torso, vestMesh.Value, gear);
                Piece(fig.Torso, packMesh.Value, Mat(new Color(0.3f, 0.26f, 0.18f), "Pack"));
                Piece(fig.LeftUpperArm, bandMesh.Value, accent);
                break;
        }

        // the weapon rides on the chest; the arms are posed to hold it
        var gun = WeaponModels.Build(kind.WeaponId, inWorld: true);
        gun.name = "Gun";
        gun.transform.SetParent(fig.Torso, false);
        cd.gunObj = gun;
        // A weapon model without a muzzle marker flashes at the gun's own origin.
        var muzzle = gun.transform.Find(WeaponModels.MuzzleName) ?? gun.transform;
        var flash = new GameObject("Muzzle Flash");
        flash.transform.SetParent(muzzle, false);
        // Made per NPC instead of through Mat, which sets only a colour and could not give the
        // glow and additive blending.
        var flashMat = new Material("Muzzle Flash") { color = new Color(1f, 0.8f, 0.35f), emissionColor = new Color(1f, 0.7f, 0.25f), blendMode = BlendMode.Additive, unlit = true };
        var flashRenderer = Primitives.AddMesh(flash, flashMesh.Value, flashMat);
        // Starts hidden. The pool records this flag, so an NPC that dies in mid-flash comes back
        // with it off.
        flashRenderer.enabled = false;
        attack.muzzleFlash = flashRenderer;

        var tracerObj = new GameObject("Tracer");
        // Hangs on the NPC's root, which keeps the tracer out of the model's scale and out of the
        // layer sweep at the end of this method.
        tracerObj.transform.SetParent(npc.transform, false);
        var line = tracerObj.AddComponent<LineRenderer>();
        line.startWidth = 0.025f;
        line.endWidth = 0.01f;
        line.startColor = new Color(1f, 0.9f, 0.55f, 0.9f);
        line.endColor = new Color(1f, 0.8f, 0.4f, 0.2f);
        line.sharedMaterial = new Material("Tracer") { blendMode = BlendMode.Additive, unlit = true };
        line.enabled = false;
        var tracer = tracerObj.AddComponent<NpcTracer>();
        tracer.line = line;
        attack.tracer = tracer;

        var anim = model.AddComponent<NpcAnimator>();
        anim.Bind(model.transform, gun.transform);

        // body parts: layer 13, each a kinematic body with its hit zone; springs hold the rag-doll together
        var headShot = SoundKit.Impact(Surface.Flesh);
        // The masses add up to 68 over nine parts, the torso being the heaviest at 20, and they
        // are the same for every kind, whatever its scale. The lower arms get no Part, so they
        // have neither hit zone nor body of their own.
        var head = Part(fig.Head, ai, 4f, HeadMultiplier, sphere: (0.13f, new Vector3(0f, 0.14f, 0f)));
        head.headShot = headShot;
        var torso = Part(fig.Torso, ai, 20f, 1f, box: (new Vector3(0.42f, 0.56f, 0.3f), new Vector3(0f, 0.27f, 0f)));
        var hips = Part(fig.Hips, ai, 12f, 1f, box: (new Vector3(0.34f, 0.22f, 0.22f), new Vector3(0f, -0.02f, 0f)));
        var lua = Part(fig.LeftUpperArm, ai, 3f, 1f, capsule: (0.065f, 0.36f, new Vector3(0f, -0.15f, 0f)));
        var rua = Part(fig.RightUpperArm, ai, 3f, 1f, capsule: (0.065f, 0.36f, new Vector3(0f, -0.15f, 0f)));
        var lul = Part(fig.LeftUpperLeg, ai, 8f, 1f, capsule: (0.085f, 0.46f, new Vector3(0f, -0.22f, 0f)));
        var rul = Part(fig.RightUpperLeg, ai, 8f, 1f, capsule: (0.085f, 0.46f, new Vector3(0f, -0.22f, 0f)));
        var lll = Part(fig.LeftLowerLeg, ai, 5f, 1f, capsule: (0.07f, 0.46f, new Vector3(0f, -0.22f, 0f)));
        var rll = Part(fig.RightLowerLeg, ai, 5f, 1f, capsule: (0.07f, 0.46f, new Vector3(0f, -0.22f, 0f)));
        torso.gameObject.name = HumanoidFigure.TorsoName;
        // Eight joints link the nine parts into a tree rooted at the hips, without loops. Both
        // parts must already exist, as Join reads the parent's body.
        Join(torso, hips);
        Join(head, torso);
        Join(lua, torso);
        Join(rua, torso);
        Join(lul, hips);
        Join(rul, hips);
        Join(lll, lul);
        Join(rll, rul);

        // Covers clothes, gun and flash too, not just the parts that Part has already put on this
        // layer. Anything added below the model after this line would keep its own layer.
        foreach (var t in model.GetComponentsInChildren<Transform>(true)) t.gameObject.layer = NpcLayers.BodyParts;
    }

    private static void Piece(Transform parent, Mesh mesh, Material mat)
    {
        var go = new GameObject(mesh.name);
        go.transform.SetParent(parent, false);
        Primitives.AddMesh(go, mesh, mat);
    }

    /// <summary>
    /// One shape is used, tested in the order box, capsule, sphere; a second one passed along is
    /// ignored. With none given, the part still gets a body and a damage zone but no collider.
    /// </summary>
    private static LocationDamage Part(Transform part, AI ai, float mass, float multiplier,
        (Vector3 size, Vector3 center)? box = null, (float radius, float height, Vector3 center)? capsule = null, (float radius, Vector3 center)? sphere = null)
    {
        var go = part.gameObject;
        go.layer = NpcLayers.BodyParts;
        go.tag = "Flesh";
        if (box is { } b)
        {
            var c = go.AddComponent<BoxCollider>();
            c.size = b.size;
            c.center = b.center;
        }
        else if (capsule is { } k)
        {
            var c = go.AddComponent<CapsuleCollider>();
            c.radius = k.radius;
            c.height = k.height;
            c.center = k.center;
        }
        else if (sphere is { } sp)
        {
            var c = go.AddComponent<SphereCollider>();
            c.radius = sp.radius;
            c.center = sp.center;
        }
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        // Held by the animated pose while the NPC lives. PooledNpc records this along with mass
        // and drag, and restores it when a corpse goes back to the pool.
        rb.isKinematic = true;
        rb.drag = 0.2f;
        rb.angularDrag = 2f;
        var ld = go.AddComponent<LocationDamage>();
        // Ties the hit zone to the one AI that the whole figure shares.
        ld.AIComponent = ai;
        ld.damageMultiplier = multiplier;
        return ld;
    }

    /// <summary>
    /// The spring takes its anchors from the current pose, so the figure must still stand as built
    /// when this runs; PooledNpc restores that pose before it joins the parts again. It also reads
    /// connectedBody when it records the joints, so a joint must not be left without one.
    /// </summary>
    private static void Join(LocationDamage child, LocationDamage parent)
    {
        var joint = child.gameObject.AddComponent<SpringJoint>();
        joint.spring = 2500f;
        joint.damper = 40f;
        joint.connectedBody = parent.GetComponent<Rigidbody>();
    }
}

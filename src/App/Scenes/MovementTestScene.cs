using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Weapons;
using Strikeline.Game.World;
using Strikeline.Platform;

namespace Strikeline.App.Scenes;

/// <summary>
/// A course for trying the player's movement: from the start, a 45 m straight made of surface strips (one per
/// footstep surface), then an open field with stairs, ramps of 30° and 50°, ledges of 0.5 m and 1.0 m, towers with
/// 6 m and 10 m drops (reached by 30° ramps) and a moving platform; beyond them the yard: a pool (wading, swimming
/// and deep water), a ladder up a tower, a ledge to climb, a low crawl space, a corner to lean round, and loose crates
/// and barrels to carry and throw. The player starts at the origin facing +Z.
/// </summary>
public static class MovementTestScene
{
    public const string Name = "movement-test";

    /// <summary>Where the course's features are (for scripts and tests).</summary>
    public static class Layout
    {
        public static readonly Vector3 Start = new(0f, 1.05f, 0f);
        public const float StraightEnd = 45f;
        public const float FieldStart = 45f, FieldEnd = 125f;
        public const float StairsX = -20f, Ramp30X = -13f, Ramp50X = -7f, Ledge05X = -1f, Ledge10X = 3f;
        public const float Drop6X = 9f, Drop10X = 16f, PlatformX = 24f;
        /// <summary>Z where each lane's feature begins.</summary>
        public const float FeatureZ = 55f;

        // the yard
        /// <summary>The pool: its extent in x and z, the water's surface and the floor of each part.</summary>
        public const float PoolMinX = -32f, PoolMaxX = -14f, PoolMinZ = 90f, PoolMaxZ = 116f;
        public const float WaterSurface = -0.3f;
        /// <summary>Floors: wading (knee deep) up to z 98, swimming depth (the head just out) to z 106, deep beyond.</summary>
        public const float WadeFloor = -0.8f, SwimFloor = -1.6f, DeepFloor = -5f;
        public const float WadeEndZ = 98f, SwimEndZ = 106f;
        public const float LadderX = -6f, LadderTowerZ = 96f, LadderHeight = 4.5f;
        public const float LedgeX = 2f, LedgeZ = 95f, LedgeHeight = 1.6f;
        /// <summary>The crawl space: a roof 1.17 m up (a crouching player does not fit, a prone one does) from z 92 to 100.</summary>
        public const float CrawlX = 10f, CrawlStartZ = 92f, CrawlEndZ = 100f, CrawlClearance = 1.17f;
        public const float LeanX = 18f, LeanZ = 95f;
        public const float CratesX = 27f, CratesZ = 92f;
        /// <summary>The target row at the yard's far side: a window pane, a gel dummy, breakable crates and a fruit tree.</summary>
        public const float TargetsZ = 108f, PaneX = 8f, DummyX = 12f, BreakablesX = 16f, TreeX = 24f;
    }

    /// <summary>The straight's surface strips, 5 m each, in order from the start.</summary>
    public static readonly string[] Surfaces = { "Untagged", "Dirt", "Wood", "Metal", "Stone", "Sand", "Gravel", "Grass", "Untagged" };

    public static void Build(Scene scene)
    {
        var mats = new Dictionary<string, Material>();
        Material Mat(string key, Color c, Texture2D? tex = null)
        {
            if (!mats.TryGetValue(key, out var m)) mats[key] = m = new Material(key) { color = c, mainTexture = tex };
            return m;
        }

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.1f;
        sun.transform.rotation = Quat.Euler(50f, -30f, 0f);

        // the straight, one strip per surface
        var checker = ProceduralTextures.Checker(64, 4, new Color32(150, 150, 150, 255), new Color32(120, 120, 120, 255));
        for (int i = 0; i < Surfaces.Length; i++)
        {
            string tag = Surfaces[i];
            var col = SurfaceColor(tag);
            Block($"Straight {i} ({tag})", new Vector3(0f, -0.25f, i * 5f + 2.5f - 2.5f), new Vector3(10f, 0.5f, 5f), Mat(tag, col, checker), tag);
        }
        // side walls along the straight
        var wallMat = Mat("Wall", new Color(0.55f, 0.5f, 0.45f), ProceduralTextures.Bricks(128, new Color32(150, 80, 60, 255), new Color32(200, 200, 190, 255)));
        Block("Wall L", new Vector3(-5.25f, 1f, 20f), new Vector3(0.5f, 2f, 45f), wallMat, "Stone");
        Block("Wall R", new Vector3(5.25f, 1f, 20f), new Vector3(0.5f, 2f, 45f), wallMat, "Stone");

        // the field
        var ground = Mat("Field", new Color(0.45f, 0.5f, 0.4f), ProceduralTextures.Noise(128, new Color32(80, 100, 70, 255), new Color32(120, 140, 100, 255)));
        float fieldLen = Layout.FieldEnd - Layout.FieldStart;
        FieldAroundPool(ground, fieldLen);
        // a fence round the field so that nobody walks off the world
        float fz = Layout.FieldStart - 2.5f;
        Block("Fence far", new Vector3(0f, 1f, fz + fieldLen + 0.25f), new Vector3(70f, 2f, 0.5f), wallMat, "Stone");
        Block("Fence left", new Vector3(-35.25f, 1f, fz + fieldLen / 2f), new Vector3(0.5f, 2f, fieldLen), wallMat, "Stone");
        Block("Fence right", new Vector3(35.25f, 1f, fz + fieldLen / 2f), new Vector3(0.5f, 2f, fieldLen), wallMat, "Stone");
        Block("Fence near left", new Vector3(-20.25f, 1f, fz - 0.25f), new Vector3(30f, 2f, 0.5f), wallMat, "Stone");
        Block("Fence near right", new Vector3(20.25f, 1f, fz - 0.25f), new Vector3(30f, 2f, 0.5f), wallMat, "Stone");

        var stone = Mat("Stone", SurfaceColor("Stone"), checker);
        var wood = Mat("Wood", SurfaceColor("Wood"), ProceduralTextures.Wood(128, new Color32(90, 60, 30, 255), new Color32(150, 110, 60, 255)));
        var metal = Mat("Metal", SurfaceColor("Metal"), ProceduralTextures.Metal(128, new Color32(130, 135, 140, 255)));

        // stairs: 10 steps of 0.25 m rise and 0.4 m tread, then a landing
        for (int s = 0; s < 10; s++)
        {
            float h = (s + 1) * 0.25f;
            Block($"Stair {s + 1}", new Vector3(Layout.StairsX, h / 2f, Layout.FeatureZ + s * 0.4f + 0.2f), new Vector3(3f, h, 0.4f), stone, "Stone");
        }
        Block("Stairs landing", new Vector3(Layout.StairsX, 1.25f, Layout.FeatureZ + 4f + 6f), new Vector3(3f, 2.5f, 12f), stone, "Stone");

        Ramp("Ramp 30", Layout.Ramp30X, Layout.FeatureZ, 30f, 3f, wood, "Wood", topDepth: 12f);
        Ramp("Ramp 50", Layout.Ramp50X, Layout.FeatureZ, 50f, 3f, metal, "Metal", topDepth: 12f);

        Block("Ledge 0.5", new Vector3(Layout.Ledge05X, 0.25f, Layout.FeatureZ + 8f), new Vector3(3f, 0.5f, 16f), stone, "Stone");
        Block("Ledge 1.0", new Vector3(Layout.Ledge10X, 0.5f, Layout.FeatureZ + 8f), new Vector3(3f, 1f, 16f), stone, "Stone");

        Tower("Drop 6", Layout.Drop6X, 6f, wood, stone);
        Tower("Drop 10", Layout.Drop10X, 10f, wood, stone);

        // the moving platform slides along +Z between its two end markers
        var platform = Block("Moving Platform", new Vector3(Layout.PlatformX, 0.15f, Layout.FeatureZ + 2f), new Vector3(3f, 0.3f, 3f), metal, "Metal");
        platform.transform.rotation = Quat.Euler(0f, 45f, 0f); // its local (-1, 0, 1) points along +Z
        var rb = platform.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var mover = platform.AddComponent<MovingPlatform>();
        mover.speed = 0.015f;   // 0.9 units a second along an axis of length √2: about 1.3 m/s
        mover.pointA = new GameObject("Platform A").transform;
        mover.pointA.position = new Vector3(Layout.PlatformX, 0f, Layout.FeatureZ + 2f);
        mover.pointB = new GameObject("Platform B").transform;
        mover.pointB.position = new Vector3(Layout.PlatformX, 0f, Layout.FeatureZ + 22f);

        Yard(stone, wood, metal, wallMat);
        Targets(wood);

        // the scene's object pool: pool 0 holds the positional sounds
        var poolObj = new GameObject("Object Pool");
        var pool = poolObj.AddComponent<QuillObjectPool>();
        pool.objRegistry.Add(new MultiDimensionalPool { templateObject = PlayAudioAtPos.CreateSoundTemplate(), poolSize = 16 });

        var player = PlayerPrefab.Create(Layout.Start, 0f);
        // the weapons (pistol in hand, the rest by "give"), for shooting the surfaces and the target row
        PlayerWeaponsRig.Install(player, WeaponRoster.For(Runtime.Current), pool);
    }

    /// <summary>The field's ground in four slabs round the pool's hole.</summary>
    private static void FieldAroundPool(Material ground, float fieldLen)
    {
        float z0 = Layout.FieldStart - 2.5f, z1 = z0 + fieldLen;
        void Slab(string name, float x0, float x1, float za, float zb)
            => Block(name, new Vector3((x0 + x1) / 2f, -0.25f, (za + zb) / 2f), new Vector3(x1 - x0, 0.5f, zb - za), ground, "Grass");
        Slab("Field", -35f, 35f, z0, Layout.PoolMinZ);
        Slab("Field far", -35f, 35f, Layout.PoolMaxZ, z1);
        Slab("Field pool left", -35f, Layout.PoolMinX, Layout.PoolMinZ, Layout.PoolMaxZ);
        Slab("Field pool right", Layout.PoolMaxX, 35f, Layout.PoolMinZ, Layout.PoolMaxZ);
    }

    /// <summary>The yard beyond the lanes: pool, ladder, ledge, crawl space, lean corner, loose crates and barrels.</summary>
    private static void Yard(Material stone, Material wood, Material metal, Material wallMat)
    {
        var tile = new Material("Pool Tile") { color = new Color(0.62f, 0.78f, 0.82f), mainTexture = ProceduralTextures.Checker(64, 8, new Color32(235, 245, 250, 255), new Color32(190, 215, 225, 255)), mainTextureScale = new Vector2(4f, 4f) };
        float x0 = Layout.PoolMinX, x1 = Layout.PoolMaxX, cx = (x0 + x1) / 2f, w = x1 - x0;
        // floors: a ramp down into the wading part, then the swimming and the deep parts
        float rampEnd = Layout.PoolMinZ + 3f;
        float rise = -Layout.WadeFloor, run = rampEnd - Layout.PoolMinZ;
        float angle = MathF.Atan2(rise, run) * Mathf.Rad2Deg, len = MathF.Sqrt(rise * rise + run * run);
        var ramp = Block("Pool entry", new Vector3(cx, Layout.WadeFloor / 2f - 0.2f, (Layout.PoolMinZ + rampEnd) / 2f), new Vector3(w, 0.4f, len), tile, "Stone");
        ramp.transform.rotation = Quat.Euler(angle, 0f, 0f);
        Block("Pool wading floor", new Vector3(cx, Layout.WadeFloor - 0.25f, (rampEnd + Layout.WadeEndZ) / 2f), new Vector3(w, 0.5f, Layout.WadeEndZ - rampEnd), tile, "Stone");
        Block("Pool swimming floor", new Vector3(cx, Layout.SwimFloor - 0.25f, (Layout.WadeEndZ + Layout.SwimEndZ) / 2f), new Vector3(w, 0.5f, Layout.SwimEndZ - Layout.WadeEndZ), tile, "Stone");
        Block("Pool deep floor", new Vector3(cx, Layout.DeepFloor - 0.25f, (Layout.SwimEndZ + Layout.PoolMaxZ) / 2f), new Vector3(w, 0.5f, Layout.PoolMaxZ - Layout.SwimEndZ), tile, "Stone");
        // walls round the hole, from the deep floor to the ground
        float h = -Layout.DeepFloor + 0.5f, cy = Layout.DeepFloor / 2f - 0.25f, d = Layout.PoolMaxZ - Layout.PoolMinZ, cz = (Layout.PoolMinZ + Layout.PoolMaxZ) / 2f;
        Block("Pool wall left", new Vector3(x0 - 0.25f, cy, cz), new Vector3(0.5f, h, d), tile, "Stone");
        Block("Pool wall right", new Vector3(x1 + 0.25f, cy, cz), new Vector3(0.5f, h, d), tile, "Stone");
        Block("Pool wall far", new Vector3(cx, cy, Layout.PoolMaxZ + 0.25f), new Vector3(w + 1f, h, 0.5f), tile, "Stone");
        Block("Pool coping", new Vector3(cx, 0.05f, Layout.PoolMinZ - 0.3f), new Vector3(w + 1f, 0.1f, 0.6f), stone, "Stone");
        // steps out of the deep part at its far end
        for (int i = 0; i < 8; i++)
        {
            float top = Layout.DeepFloor + (i + 1) * 0.6f;
            Block($"Pool ladder step {i + 1}", new Vector3(x1 - 1f, top - 0.1f, Layout.PoolMaxZ - 0.6f - i * 0.35f), new Vector3(1.6f, 0.2f, 0.35f), metal, "Metal");
        }
        WaterKit.Create("Pool Water", new Vector3(x0, Layout.DeepFloor, Layout.PoolMinZ), new Vector3(x1, Layout.WaterSurface, Layout.PoolMaxZ),
            (new Vector2(x0, rampEnd), new Vector2(x1, Layout.WadeEndZ), Layout.WadeFloor),
            (new Vector2(x0, Layout.WadeEndZ), new Vector2(x1, Layout.SwimEndZ), Layout.SwimFloor),
            (new Vector2(x0, Layout.SwimEndZ), new Vector2(x1, Layout.PoolMaxZ), Layout.DeepFloor));

        // the ladder up a tower, with a platform and a rail on top
        float tz = Layout.LadderTowerZ, th = Layout.LadderHeight;
        Block("Ladder tower", new Vector3(Layout.LadderX, th / 2f, tz), new Vector3(3f, th, 3f), wallMat, "Stone");
        // a parapet round the top but on the ladder's side
        Block("Tower parapet far", new Vector3(Layout.LadderX, th + 0.5f, tz + 1.4f), new Vector3(3f, 1f, 0.2f), wallMat, "Stone");
        Block("Tower parapet left", new Vector3(Layout.LadderX - 1.4f, th + 0.5f, tz), new Vector3(0.2f, 1f, 3f), wallMat, "Stone");
        Block("Tower parapet right", new Vector3(Layout.LadderX + 1.4f, th + 0.5f, tz), new Vector3(0.2f, 1f, 3f), wallMat, "Stone");
        float face = tz - 1.5f;
        Block("Ladder rail left", new Vector3(Layout.LadderX - 0.3f, th / 2f + 0.3f, face - 0.06f), new Vector3(0.06f, th + 0.6f, 0.06f), metal, "Metal");
        Block("Ladder rail right", new Vector3(Layout.LadderX + 0.3f, th / 2f + 0.3f, face - 0.06f), new Vector3(0.06f, th + 0.6f, 0.06f), metal, "Metal");
        for (int i = 0; i < (int)(th / 0.3f); i++)
        {
            var rung = new GameObject($"Ladder rung {i + 1}");
            rung.transform.position = new Vector3(Layout.LadderX, 0.3f + i * 0.3f, face - 0.06f);
            rung.transform.localScale = new Vector3(0.6f, 0.04f, 0.04f);
            Primitives.AddMesh(rung, Primitives.Cube, metal);
        }
        var ladder = new GameObject("Ladder");
        ladder.transform.position = new Vector3(Layout.LadderX, (th + 1.2f) / 2f, face - 0.35f);
        var ladderBox = ladder.AddComponent<BoxCollider>();
        ladderBox.size = new Vector3(1f, th + 1.2f, 0.7f);
        ladderBox.isTrigger = true;
        ladder.AddComponent<Ladder>();

        // the ledge: a wall to climb onto, its climb volume at the top edge and the re-arming volume behind the player
        float lz = Layout.LedgeZ, lh = Layout.LedgeHeight;
        Block("Ledge", new Vector3(Layout.LedgeX, lh / 2f, lz + 2f), new Vector3(4f, lh, 4f), stone, "Stone");
        var edge = new GameObject("Ledge Climb");
        edge.transform.position = new Vector3(Layout.LedgeX, lh + 0.2f, lz - 0.35f);
        var edgeBox = edge.AddComponent<BoxCollider>();
        edgeBox.size = new Vector3(4f, 1.6f, 0.7f);
        edgeBox.isTrigger = true;
        edge.AddComponent<EdgeClimbTrigger>().upwardPullForce = 0.3f;
        var rearm = new GameObject("Ledge Rearm");
        rearm.transform.position = new Vector3(Layout.LedgeX, 1f, lz - 5f);
        var rearmBox = rearm.AddComponent<BoxCollider>();
        rearmBox.size = new Vector3(4f, 2f, 1f);
        rearmBox.isTrigger = true;
        rearm.AddComponent<EdgeClimbTriggerActivate>().triggerToActivate = edgeBox;

        // the crawl space: side walls and a low roof
        float c0 = Layout.CrawlStartZ, c1 = Layout.CrawlEndZ, cl = Layout.CrawlClearance, ccz = (c0 + c1) / 2f;
        Block("Crawl wall left", new Vector3(Layout.CrawlX - 1.5f, 1f, ccz), new Vector3(0.4f, 2f, c1 - c0), wood, "Wood");
        Block("Crawl wall right", new Vector3(Layout.CrawlX + 1.5f, 1f, ccz), new Vector3(0.4f, 2f, c1 - c0), wood, "Wood");
        Block("Crawl roof", new Vector3(Layout.CrawlX, cl + 0.4f, ccz), new Vector3(3.4f, 0.8f, c1 - c0), wood, "Wood");

        // the lean corner: an alcove behind a wall that ends on its left, a target seen only by leaning out past that end
        Block("Lean wall", new Vector3(Layout.LeanX - 1.5f, 1.5f, Layout.LeanZ), new Vector3(3f, 3f, 0.4f), wallMat, "Stone");
        Block("Lean wall side", new Vector3(Layout.LeanX - 1.4f, 1.5f, Layout.LeanZ - 1.8f), new Vector3(0.4f, 3f, 3.2f), wallMat, "Stone");
        Block("Lean target", new Vector3(Layout.LeanX - 4.5f, 1.5f, Layout.LeanZ + 4f), new Vector3(0.6f, 1.8f, 0.2f), metal, "Metal");

        // loose crates and barrels
        var crateMat = new Material("Loose Crate") { color = new Color(0.62f, 0.46f, 0.28f), mainTexture = ProceduralTextures.Wood(128, new Color32(100, 70, 40, 255), new Color32(170, 125, 75, 255)) };
        var barrelMat = new Material("Loose Barrel") { color = new Color(0.55f, 0.18f, 0.14f), mainTexture = ProceduralTextures.Metal(128, new Color32(150, 50, 40, 255)) };
        for (int i = 0; i < 4; i++)
        {
            var crate = new GameObject($"Loose Crate {i + 1}") { tag = "Wood" };
            // the meshes stand on their origin
            crate.transform.position = new Vector3(Layout.CratesX + (i % 2) * 1.2f, (i / 2) * 0.61f, Layout.CratesZ + (i % 2) * 0.2f);
            var box = crate.AddComponent<BoxCollider>();
            box.size = new Vector3(0.6f, 0.6f, 0.6f);
            box.center = new Vector3(0f, 0.3f, 0f);
            crate.AddComponent<Rigidbody>().mass = 6f;
            Primitives.AddMesh(crate, PropMeshes.Crate(0.6f), crateMat);
        }
        for (int i = 0; i < 3; i++)
        {
            var barrel = new GameObject($"Loose Barrel {i + 1}") { tag = "Metal" };
            barrel.transform.position = new Vector3(Layout.CratesX + 3f, 0f, Layout.CratesZ + i * 1f);
            var col = barrel.AddComponent<CapsuleCollider>();
            col.radius = 0.3f;
            col.height = 0.9f;
            col.center = new Vector3(0f, 0.45f, 0f);
            barrel.AddComponent<Rigidbody>().mass = 10f;
            Primitives.AddMesh(barrel, PropMeshes.Barrel(0.3f, 0.9f), barrelMat);
        }
    }

    /// <summary>
    /// Things to shoot at for their impacts: a framed window pane (glass; it bursts), a gel dummy (flesh), three
    /// breakable crates and a fruit tree whose apples drop when hit. With the strips of the straight, the walls, the
    /// ramps and the pool, every impact kind is somewhere on the course.
    /// </summary>
    private static void Targets(Material wood)
    {
        float z = Layout.TargetsZ;
        // the pane in a wooden frame
        Block("Pane frame left", new Vector3(Layout.PaneX - 0.75f, 1.1f, z), new Vector3(0.1f, 2.2f, 0.15f), wood, "Wood");
        Block("Pane frame right", new Vector3(Layout.PaneX + 0.75f, 1.1f, z), new Vector3(0.1f, 2.2f, 0.15f), wood, "Wood");
        Block("Pane frame top", new Vector3(Layout.PaneX, 2.15f, z), new Vector3(1.6f, 0.1f, 0.15f), wood, "Wood");
        Block("Pane frame sill", new Vector3(Layout.PaneX, 0.55f, z), new Vector3(1.6f, 0.1f, 0.15f), wood, "Wood");
        var pane = new GameObject("Window Pane");
        pane.transform.position = new Vector3(Layout.PaneX, 1.35f, z);
        GlassPane.Build(pane, new Vector3(1.4f, 1.5f, 0.02f), visuals: true);

        // a ballistic-gel mannequin, arms out, its body one flesh capsule
        var gel = new Material("Gel") { color = new Color(0.86f, 0.62f, 0.5f), emissionColor = new Color(0.08f, 0.03f, 0.02f) };
        var dummy = HumanoidFigure.Create("Gel Dummy", gel, gel, gel);
        dummy.Root.tag = "Flesh";
        dummy.Root.transform.position = new Vector3(Layout.DummyX, 0f, z);
        dummy.Root.transform.rotation = Quat.Euler(0f, 180f, 0f);
        dummy.LeftUpperArm.localRotation = Quat.Euler(0f, 0f, -35f);
        dummy.RightUpperArm.localRotation = Quat.Euler(0f, 0f, 35f);
        var col = dummy.Root.AddComponent<CapsuleCollider>();
        col.center = new Vector3(0f, 0.9f, 0f); col.radius = 0.3f; col.height = 1.8f;

        for (int i = 0; i < 3; i++)
        {
            var crate = new GameObject($"Breakable Crate {i + 1}");
            crate.transform.position = new Vector3(Layout.BreakablesX + (i == 2 ? 0.4f : i * 0.8f), i == 2 ? 0.7f : 0f, z + (i == 1 ? 0.2f : 0f));
            crate.transform.rotation = Quat.Euler(0f, 10f * i, 0f);
            WeaponPrefabs.BuildCrate(crate);
        }

        var tree = new GameObject("Fruit Tree");
        tree.transform.position = new Vector3(Layout.TreeX, 0f, z);
        FruitTree.Build(tree);
    }

    private static Color SurfaceColor(string tag) => tag switch
    {
        "Dirt" => new Color(0.45f, 0.33f, 0.22f),
        "Wood" => new Color(0.6f, 0.45f, 0.28f),
        "Metal" => new Color(0.6f, 0.63f, 0.66f),
        "Stone" => new Color(0.55f, 0.55f, 0.55f),
        "Sand" => new Color(0.85f, 0.78f, 0.55f),
        "Gravel" => new Color(0.5f, 0.48f, 0.45f),
        "Grass" => new Color(0.35f, 0.6f, 0.3f),
        _ => new Color(0.7f, 0.7f, 0.72f),
    };

    private static GameObject Block(string name, Vector3 center, Vector3 size, Material mat, string tag)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = center;
        go.transform.localScale = size;
        go.AddComponent<BoxCollider>();
        Primitives.AddMesh(go, Primitives.Cube, mat);
        return go;
    }

    /// <summary>A ramp rising along +Z from <paramref name="z0"/> at <paramref name="angle"/> degrees to <paramref name="height"/>, with a top block.</summary>
    private static void Ramp(string name, float x, float z0, float angle, float height, Material mat, string tag, float topDepth = 3f)
    {
        float rad = angle * Mathf.Deg2Rad;
        float run = height / MathF.Tan(rad);
        float length = height / MathF.Sin(rad);
        const float thick = 0.4f;
        // the slab's top face runs from (z0, 0) to (z0 + run, height)
        var mid = new Vector3(x, height / 2f, z0 + run / 2f);
        var normal = new Vector3(0f, MathF.Cos(rad), -MathF.Sin(rad));
        var go = new GameObject(name) { tag = tag };
        go.transform.position = mid - normal * (thick / 2f);
        go.transform.rotation = Quat.Euler(-angle, 0f, 0f);
        go.transform.localScale = new Vector3(3f, thick, length);
        go.AddComponent<BoxCollider>();
        Primitives.AddMesh(go, Primitives.Cube, mat);
        Block(name + " top", new Vector3(x, height / 2f, z0 + run + topDepth / 2f), new Vector3(3f, height, topDepth), mat, tag);
    }

    /// <summary>A 30° ramp up to a platform of <paramref name="height"/>, whose far side drops straight to the field.</summary>
    private static void Tower(string name, float x, float height, Material rampMat, Material topMat)
    {
        float run = height / MathF.Tan(30f * Mathf.Deg2Rad);
        Ramp(name + " ramp", x, Layout.FeatureZ, 30f, height, rampMat, "Wood");
        Block(name + " edge", new Vector3(x, height - 0.05f, Layout.FeatureZ + run + 3.5f), new Vector3(3f, 0.1f, 1f), topMat, "Stone");
        _ = topMat;
    }
}

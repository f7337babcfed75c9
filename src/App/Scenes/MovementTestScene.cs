using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.App.Scenes;

/// <summary>
/// A course for trying the player's movement: from the start, a 45 m straight made of surface strips (one per
/// footstep surface), then an open field with stairs, ramps of 30° and 50°, ledges of 0.5 m and 1.0 m, towers with
/// 6 m and 10 m drops (reached by 30° ramps) and a moving platform. The player starts at the origin facing +Z.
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
        Block("Field", new Vector3(0f, -0.25f, Layout.FieldStart + fieldLen / 2f - 2.5f), new Vector3(70f, 0.5f, fieldLen), ground, "Grass");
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

        // the scene's object pool: pool 0 holds the positional sounds
        var poolObj = new GameObject("Object Pool");
        var pool = poolObj.AddComponent<QuillObjectPool>();
        pool.objRegistry.Add(new MultiDimensionalPool { templateObject = PlayAudioAtPos.CreateSoundTemplate(), poolSize = 16 });

        PlayerPrefab.Create(Layout.Start, 0f);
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

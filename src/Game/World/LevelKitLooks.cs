using Strikeline.Platform;

namespace Strikeline.Game.World;

/// <summary>
/// The materials of the level kit by look name ("concrete", "plaster", "corrugated_red", …), each with the surface tag
/// it has unless a piece says otherwise. Textures are generated once per process (the looks are pure data, shared by
/// every runtime and thread: the start-up rehearsal's worker makes them, the game draws them) and repeat every 2 m
/// (walls, floors) or as each look suits; lit looks carry a world-space brightness variation so repeats do not show.
/// </summary>
public sealed class LevelKitLooks
{
    private readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);

    /// <summary>Texture repeats per metre on kit pieces.</summary>
    public const float TilesPerMetre = 0.5f;

    /// <summary>Every look and the surface it gives footsteps and impacts.</summary>
    public static readonly IReadOnlyDictionary<string, string> Surfaces = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["concrete"] = "Stone", ["plaster"] = "Stone", ["plaster_white"] = "Stone", ["brick"] = "Stone", ["asphalt"] = "Stone",
        ["tiles"] = "Stone", ["rock"] = "Stone", ["planks"] = "Wood", ["wood"] = "Wood", ["bark"] = "Wood",
        ["metal"] = "Metal", ["metal_dark"] = "Metal", ["drum"] = "Metal", ["corrugated"] = "Metal",
        ["corrugated_red"] = "Metal", ["corrugated_blue"] = "Metal", ["corrugated_green"] = "Metal", ["corrugated_rust"] = "Metal",
        ["rust"] = "Metal", ["tyre"] = "Metal", ["soot"] = "Metal", ["sandbag"] = "Sand", ["leaves"] = "Grass", ["pine"] = "Grass",
        ["grass"] = "Grass", ["dirt"] = "Dirt", ["sand"] = "Sand", ["gravel"] = "Gravel", ["glass"] = "Glass", ["lamp"] = "Glass",
        ["hazard"] = "Metal",
    };

    private static readonly LevelKitLooks shared = new();

    /// <summary>The process's looks (the same for every runtime).</summary>
    public static LevelKitLooks For(Runtime rt) => shared;

    /// <summary>The material of a look (an unknown name gets concrete; file readers check names first).</summary>
    public Material Get(string look)
    {
        lock (materials) return Make(look);
    }

    private Material Make(string look)
    {
        if (materials.TryGetValue(look, out var m)) return m;
        m = look switch
        {
            "plaster" => Lit(look, ProceduralTextures.Plaster(128, new Color32(196, 182, 156))),
            "plaster_white" => Lit(look, ProceduralTextures.Plaster(128, new Color32(214, 210, 198), seed: 34)),
            "brick" => Lit(look, ProceduralTextures.Bricks(128, new Color32(150, 78, 56), new Color32(170, 162, 150), rows: 12)),
            "asphalt" => Lit(look, ProceduralTextures.Asphalt(128), 0.3f),
            "tiles" => Lit(look, ProceduralTextures.Checker(128, 8, new Color32(150, 148, 140), new Color32(132, 130, 124)), 0.2f),
            "rock" => Lit(look, ProceduralTextures.Concrete(128, new Color32(118, 114, 106), seed: 61), 0.5f),
            "planks" => Lit(look, ProceduralTextures.Wood(128, new Color32(92, 66, 42), new Color32(150, 116, 78), planks: 6)),
            "wood" => Lit(look, ProceduralTextures.Wood(128, new Color32(118, 84, 46), new Color32(186, 146, 92))),
            "bark" => Lit(look, ProceduralTextures.Bark(64), 0.2f),
            "metal" => Lit(look, ProceduralTextures.Metal(64, new Color32(120, 128, 132)), 0.2f),
            "metal_dark" => Lit(look, ProceduralTextures.Metal(64, new Color32(58, 62, 66)), 0.1f),
            "drum" => Lit(look, ProceduralTextures.Corrugated(64, new Color32(44, 86, 120), seed: 36), 0.2f),
            "corrugated" => Lit(look, ProceduralTextures.Corrugated(128, new Color32(150, 154, 156))),
            "corrugated_red" => Lit(look, ProceduralTextures.Corrugated(128, new Color32(150, 52, 38), seed: 51)),
            "corrugated_blue" => Lit(look, ProceduralTextures.Corrugated(128, new Color32(40, 78, 130), seed: 52)),
            "corrugated_green" => Lit(look, ProceduralTextures.Corrugated(128, new Color32(62, 96, 60), seed: 53)),
            "corrugated_rust" => Lit(look, ProceduralTextures.Corrugated(128, new Color32(128, 84, 52), seed: 54)),
            "rust" => Lit(look, ProceduralTextures.Rust(128)),
            "tyre" => new Material(look) { color = new Color(0.09f, 0.09f, 0.09f) },
            "soot" => new Material(look) { color = new Color(0.06f, 0.055f, 0.05f) },
            "hazard" => Lit(look, ProceduralTextures.Checker(64, 2, new Color32(200, 170, 30), new Color32(30, 30, 30)), 0f),
            "sandbag" => Lit(look, ProceduralTextures.Burlap(64, new Color32(170, 150, 108))),
            "leaves" => Lit(look, ProceduralTextures.Leaves(128, new Color32(34, 62, 26), new Color32(96, 136, 56)), 0.5f),
            "pine" => Lit(look, ProceduralTextures.Leaves(128, new Color32(22, 48, 30), new Color32(58, 96, 54), seed: 42), 0.4f),
            "grass" => Lit(look, ProceduralTextures.Grass(128), 0.6f),
            "dirt" => Lit(look, ProceduralTextures.Dirt(128, new Color32(118, 92, 64)), 0.5f),
            "sand" => Lit(look, ProceduralTextures.Dirt(128, new Color32(196, 172, 124), seed: 50), 0.4f),
            "gravel" => Lit(look, ProceduralTextures.Noise(128, new Color32(92, 90, 86), new Color32(164, 158, 150), seed: 24, scale: 32f), 0.4f),
            "glass" => new Material(look) { color = new Color(0.45f, 0.58f, 0.62f, 0.45f), blendMode = BlendMode.Transparent },
            "lamp" => new Material(look) { color = new Color(1f, 0.93f, 0.75f), emissionColor = new Color(1f, 0.85f, 0.55f), unlit = true },
            _ => Lit("concrete", ProceduralTextures.Concrete(128, new Color32(150, 148, 142))),
        };
        materials[look] = m;
        return m;
    }

    private static Material Lit(string name, Texture2D tex, float variation = 0.35f)
    {
        tex.filterMode = FilterMode.Trilinear;
        return new Material(name) { mainTexture = tex, worldVariation = variation };
    }
}

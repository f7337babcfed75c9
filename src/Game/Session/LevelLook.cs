using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Session;

/// <summary>
/// How level geometry is drawn: one material per surface tag (procedural textures, made once per runtime) and box
/// meshes shared by every piece of the same size, so reloading the gameplay scene makes no new meshes.
/// </summary>
public sealed class LevelLook
{
    private readonly Dictionary<string, Material> surfaces = new(StringComparer.Ordinal);
    private readonly Dictionary<(Vector3 size, Vector3 center), Mesh> boxes = new();

    /// <summary>Texture repeats per metre on level geometry.</summary>
    public const float TilesPerMetre = 0.5f;

    public static LevelLook For(Runtime rt)
    {
        var l = rt.Services.Get<LevelLook>();
        if (l == null) { l = new LevelLook(); rt.Services.Add(l); }
        return l;
    }

    /// <summary>Shows a box of <paramref name="size"/> centred at <paramref name="center"/> (local) on the object.</summary>
    public static void AddBox(GameObject go, Vector3 size, Vector3 center, string surface)
    {
        if (!Runtime.HasCurrent) return;
        var look = For(Runtime.Current);
        Primitives.AddMesh(go, look.Box(size, center), look.Surface(surface));
    }

    public Mesh Box(Vector3 size, Vector3 center)
    {
        if (!boxes.TryGetValue((size, center), out var mesh))
        {
            mesh = new MeshBuilder().AddBox(size, Matrix4x4.CreateTranslation(center), TilesPerMetre).Build("Level Box");
            boxes[(size, center)] = mesh;
        }
        return mesh;
    }

    /// <summary>The material of a surface tag (unknown tags look like plain concrete).</summary>
    public Material Surface(string tag)
    {
        if (surfaces.TryGetValue(tag, out var m)) return m;
        m = tag switch
        {
            "Dirt" => Textured(tag, ProceduralTextures.Noise(128, new Color32(86, 64, 44), new Color32(130, 100, 70), seed: 21)),
            "Grass" => Textured(tag, ProceduralTextures.Noise(128, new Color32(52, 78, 40), new Color32(96, 128, 64), seed: 22)),
            "Sand" => Textured(tag, ProceduralTextures.Noise(128, new Color32(170, 150, 105), new Color32(215, 196, 150), seed: 23)),
            "Gravel" => Textured(tag, ProceduralTextures.Noise(128, new Color32(95, 92, 88), new Color32(160, 155, 148), seed: 24, scale: 24f)),
            "Stone" => Textured(tag, ProceduralTextures.Noise(128, new Color32(90, 90, 92), new Color32(150, 148, 140), seed: 25)),
            "Wood" => Textured(tag, ProceduralTextures.Wood(128, new Color32(110, 70, 35), new Color32(180, 130, 80))),
            "Metal" => Textured(tag, ProceduralTextures.Metal(128, new Color32(90, 110, 140))),
            "Water" => new Material(tag) { color = new Color(0.2f, 0.35f, 0.5f, 0.7f), blendMode = BlendMode.Transparent },
            "Glass" => new Material(tag) { color = new Color(0.7f, 0.85f, 0.9f, 0.4f), blendMode = BlendMode.Transparent },
            "Usable" => new Material(tag) { color = new Color(0.9f, 0.95f, 0.9f), emissionColor = new Color(0.15f, 0.35f, 0.15f) },
            _ => Textured(tag, ProceduralTextures.Checker(128, 4, new Color32(128, 128, 126), new Color32(110, 111, 112))),
        };
        surfaces[tag] = m;
        return m;
    }

    private static Material Textured(string name, Texture2D tex) => new(name) { mainTexture = tex };
}

using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Session;

/// <summary>
/// How level geometry is drawn: one material per surface tag (procedural textures, made once per process) and box
/// meshes shared by every piece of the same size, so reloading the gameplay scene makes no new meshes. Shared by every
/// runtime and thread of the process (locked on use).
/// </summary>
public sealed class LevelLook
{
    private readonly Dictionary<string, Material> surfaces = new(StringComparer.Ordinal);
    private readonly Dictionary<(Vector3 size, Vector3 center), Mesh> boxes = new();

    /// <summary>Texture repeats per metre on level geometry.</summary>
    public const float TilesPerMetre = 0.5f;

    private static readonly LevelLook shared = new();

    public static LevelLook For(Runtime rt) => shared;

    /// <summary>Shows a box of <paramref name="size"/> centred at <paramref name="center"/> (local) on the object.</summary>
    public static void AddBox(GameObject go, Vector3 size, Vector3 center, string surface)
    {
        if (!Runtime.HasCurrent) return;
        var look = For(Runtime.Current);
        Primitives.AddMesh(go, look.Box(size, center), look.Surface(surface));
    }

    public Mesh Box(Vector3 size, Vector3 center)
    {
        lock (boxes) return MakeBox(size, center);
    }

    private Mesh MakeBox(Vector3 size, Vector3 center)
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
        lock (surfaces) return MakeSurface(tag);
    }

    private Material MakeSurface(string tag)
    {
        if (surfaces.TryGetValue(tag, out var m)) return m;
        // natural surfaces and building materials share the level kit's looks
        var kit = Runtime.HasCurrent ? Strikeline.Game.World.LevelKitLooks.For(Runtime.Current) : new Strikeline.Game.World.LevelKitLooks();
        m = tag switch
        {
            "Dirt" => kit.Get("dirt"),
            "Grass" => kit.Get("grass"),
            "Sand" => kit.Get("sand"),
            "Gravel" => kit.Get("gravel"),
            "Stone" => kit.Get("concrete"),
            "Wood" => kit.Get("planks"),
            "Metal" => kit.Get("metal"),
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

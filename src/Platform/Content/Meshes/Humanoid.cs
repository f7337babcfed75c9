using System.Numerics;
using static Strikeline.Platform.MeshBuilder;

namespace Strikeline.Platform;

/// <summary>
/// A humanoid figure about 1.8 m tall made of separate body-part objects, each pivoting at its joint so that
/// turning its local rotation animates it: Hips → Torso → Head, Torso → LeftUpperArm → LeftLowerArm (and right),
/// Hips → LeftUpperLeg → LeftLowerLeg (and right). The root stands on its feet at y = 0 facing +Z.
/// </summary>
public sealed class HumanoidFigure
{
    public const string HipsName = "Hips", TorsoName = "Torso", HeadName = "Head",
        LeftUpperArmName = "LeftUpperArm", LeftLowerArmName = "LeftLowerArm", RightUpperArmName = "RightUpperArm", RightLowerArmName = "RightLowerArm",
        LeftUpperLegName = "LeftUpperLeg", LeftLowerLegName = "LeftLowerLeg", RightUpperLegName = "RightUpperLeg", RightLowerLegName = "RightLowerLeg";

    public required GameObject Root { get; init; }
    public required Transform Hips { get; init; }
    public required Transform Torso { get; init; }
    public required Transform Head { get; init; }
    public required Transform LeftUpperArm { get; init; }
    public required Transform LeftLowerArm { get; init; }
    public required Transform RightUpperArm { get; init; }
    public required Transform RightLowerArm { get; init; }
    public required Transform LeftUpperLeg { get; init; }
    public required Transform LeftLowerLeg { get; init; }
    public required Transform RightUpperLeg { get; init; }
    public required Transform RightLowerLeg { get; init; }

    /// <summary>Every body part, head first.</summary>
    public IEnumerable<Transform> Parts => new[] { Head, Torso, Hips, LeftUpperArm, LeftLowerArm, RightUpperArm, RightLowerArm, LeftUpperLeg, LeftLowerLeg, RightUpperLeg, RightLowerLeg };

    // piece meshes, shared by every figure, each with coarser stand-ins for a figure further off (the coarse one, then
    // a far one where the piece is a few pixels across) and a coarser one still for its shadow (a limb is a texel or
    // two wide in the sun's map)
    private static readonly Lazy<Mesh> headMesh = new(() => Piece("Head", d => new MeshBuilder()
        .AddSphere(0.12f, d.Pick(10, 6, 4, 4), d.Pick(14, 8, 8, 8), At(new Vector3(0, 0.14f, 0)))));
    private static readonly Lazy<Mesh> torsoMesh = new(() => Piece("Torso", d => new MeshBuilder()
        .AddCapsule(0.16f, 0.22f, d.Pick(8, 4, 4, 4), d.Pick(14, 8, 8, 8), Matrix4x4.CreateScale(1.25f, 1f, 0.75f) * At(new Vector3(0, 0.27f, 0)))));
    private static readonly Lazy<Mesh> hipsMesh = new(() => new MeshBuilder()
        .AddBox(new Vector3(0.34f, 0.16f, 0.2f), At(new Vector3(0, -0.02f, 0))).Build("Hips"));
    private static readonly Lazy<Mesh> upperArmMesh = new(() => Piece("UpperArm", d => new MeshBuilder()
        .AddCapsule(0.055f, 0.2f, d.Pick(6, 4, 2, 2), d.Pick(10, 6, 6, 4), At(new Vector3(0, -0.15f, 0)))));
    private static readonly Lazy<Mesh> lowerArmMesh = new(() => Piece("LowerArm", d => new MeshBuilder()
        .AddCapsule(0.045f, 0.2f, d.Pick(6, 4, 2, 2), d.Pick(10, 6, 6, 4), At(new Vector3(0, -0.14f, 0)))
        .AddSphere(0.05f, d.Pick(6, 4, 2, 2), d.Pick(8, 6, 4, 4), At(new Vector3(0, -0.3f, 0)))));
    private static readonly Lazy<Mesh> upperLegMesh = new(() => Piece("UpperLeg", d => new MeshBuilder()
        .AddCapsule(0.075f, 0.3f, d.Pick(6, 4, 2, 2), d.Pick(10, 6, 6, 4), At(new Vector3(0, -0.22f, 0)))));
    private static readonly Lazy<Mesh> lowerLegMesh = new(() => Piece("LowerLeg", d => new MeshBuilder()
        .AddCapsule(0.06f, 0.3f, d.Pick(6, 4, 2, 2), d.Pick(10, 6, 6, 4), At(new Vector3(0, -0.21f, 0)))
        .AddBox(new Vector3(0.1f, 0.07f, 0.24f), At(new Vector3(0, -0.42f, 0.05f)))));

    /// <summary>How finely a piece is built: in full, as the coarse stand-in, as the far one, or as the shadow's stand-in.</summary>
    private readonly record struct Detail(int Level)
    {
        public int Pick(int fine, int coarse, int far, int shadow) => Level switch { 3 => fine, 2 => coarse, 1 => far, _ => shadow };
    }

    /// <summary>
    /// A piece built in full detail, with the same piece built coarse as its <see cref="Mesh.lowDetail"/> (and coarser
    /// again as that one's, where that drops triangles) and coarser still as its <see cref="Mesh.shadowDetail"/>.
    /// </summary>
    private static Mesh Piece(string name, Func<Detail, MeshBuilder> build)
    {
        var mesh = build(new Detail(3)).Build(name);
        var coarse = build(new Detail(2)).Build(name + " (coarse)");
        var far = build(new Detail(1)).Build(name + " (far)");
        if (far.triangles.Length < coarse.triangles.Length) coarse.lowDetail = far;
        mesh.lowDetail = coarse;
        mesh.shadowDetail = build(new Detail(0)).Build(name + " (shadow)");
        return mesh;
    }

    /// <summary>Builds a figure: <paramref name="clothes"/> on torso, hips, arms and legs, <paramref name="skin"/> on the head.</summary>
    public static HumanoidFigure Create(string name, Material skin, Material clothes, Material? trousers = null)
    {
        trousers ??= clothes;
        var root = new GameObject(name);
        Transform Part(string partName, Transform parent, Vector3 localPos, Mesh mesh, Material mat)
        {
            var go = new GameObject(partName);
            go.transform.SetParent(parent, false);
            go.transform.localPosition = localPos;
            go.layer = root.layer;
            Primitives.AddMesh(go, mesh, mat);
            return go.transform;
        }
        var hips = Part(HipsName, root.transform, new Vector3(0, 0.95f, 0), hipsMesh.Value, trousers);
        var torso = Part(TorsoName, hips, new Vector3(0, 0.06f, 0), torsoMesh.Value, clothes);
        var head = Part(HeadName, torso, new Vector3(0, 0.6f, 0), headMesh.Value, skin);
        var lua = Part(LeftUpperArmName, torso, new Vector3(-0.24f, 0.52f, 0), upperArmMesh.Value, clothes);
        var lla = Part(LeftLowerArmName, lua, new Vector3(0, -0.3f, 0), lowerArmMesh.Value, skin);
        var rua = Part(RightUpperArmName, torso, new Vector3(0.24f, 0.52f, 0), upperArmMesh.Value, clothes);
        var rla = Part(RightLowerArmName, rua, new Vector3(0, -0.3f, 0), lowerArmMesh.Value, skin);
        var lul = Part(LeftUpperLegName, hips, new Vector3(-0.1f, -0.05f, 0), upperLegMesh.Value, trousers);
        var lll = Part(LeftLowerLegName, lul, new Vector3(0, -0.44f, 0), lowerLegMesh.Value, trousers);
        var rul = Part(RightUpperLegName, hips, new Vector3(0.1f, -0.05f, 0), upperLegMesh.Value, trousers);
        var rll = Part(RightLowerLegName, rul, new Vector3(0, -0.44f, 0), lowerLegMesh.Value, trousers);
        return new HumanoidFigure
        {
            Root = root, Hips = hips, Torso = torso, Head = head,
            LeftUpperArm = lua, LeftLowerArm = lla, RightUpperArm = rua, RightLowerArm = rla,
            LeftUpperLeg = lul, LeftLowerLeg = lll, RightUpperLeg = rul, RightLowerLeg = rll,
        };
    }
}

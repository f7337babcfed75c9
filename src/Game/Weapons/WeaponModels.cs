using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// The procedural models of the roster's weapons. A model is built around the right hand's grip at the origin with
/// the barrel along +Z (metres, Y up) and has named children that animations move: "Muzzle" (the muzzle point, always
/// present), and where the weapon has them "Magazine", "Slide", "Pump", "String", "Arrow", "Pin". Each material's
/// parts of one piece share one mesh, made once per runtime and shared by every copy.
/// </summary>
public static class WeaponModels
{
    /// <summary>Name of the child that marks the muzzle (for projectiles, flashes and the shot origin).</summary>
    public const string MuzzleName = "Muzzle";
    public const string MagazineName = "Magazine";
    public const string SlideName = "Slide";
    public const string PumpName = "Pump";
    public const string StringName = "String";
    public const string ArrowName = "Arrow";
    public const string PinName = "Pin";

    /// <summary>The weapon ids that have a model (every id of the roster).</summary>
    public static readonly IReadOnlyList<string> Ids = ["unarmed", "pistol", "knife", "smg", "shotgun", "assault_rifle", "battle_rifle", "bow", "grenade"];

    /// <summary>Whether <paramref name="id"/> names a model.</summary>
    public static bool Has(string id) => Ids.Contains(id);

    /// <summary>
    /// Builds the model of weapon <paramref name="id"/> as a new object (in the current scene, or as a template when
    /// <paramref name="template"/> is set), every part on <paramref name="layer"/>. An unknown id throws. A gun
    /// <paramref name="inWorld"/> (an NPC's, one lying on the ground: seen across the room) gets meshes with coarse
    /// stand-ins for when it covers a few pixels (see <see cref="WeaponLook.WorldPieces"/>); the player's own keeps meshes that have none.
    /// </summary>
    public static GameObject Build(string id, int layer = 0, bool template = false, bool inWorld = false)
    {
        if (!Has(id)) throw new ArgumentException($"no weapon model '{id}' (known: {string.Join(", ", Ids)})", nameof(id));
        var look = WeaponLook.For(Runtime.Current);
        var root = template ? GameObject.CreateTemplate("Model " + id) : new GameObject("Model " + id);
        root.layer = layer;
        foreach (var piece in inWorld ? look.WorldPieces(id) : look.Pieces(id))
        {
            var go = piece.Name == "" ? root : NewChild(root, piece.Name, piece.Position, layer, template);
            foreach (var (mat, mesh) in piece.Meshes)
            {
                var holder = NewChild(go, mat.name, Vector3.Zero, layer, template);
                Primitives.AddMesh(holder, mesh, mat);
            }
        }
        var muzzle = root.transform.Find(MuzzleName);
        if (muzzle == null) NewChild(root, MuzzleName, look.MuzzlePoint(id), layer, template);
        return root;
    }

    /// <summary>
    /// Adds the player's gloved hands and sleeves to a first-person model of weapon <paramref name="id"/>: the right
    /// hand on the grip, the left on the fore-end (on the pump of the shotgun, the string hand on the bow's string),
    /// each child of the piece it holds so that it moves with it.
    /// </summary>
    public static void AddHands(GameObject model, string id, int layer)
    {
        var look = WeaponLook.For(Runtime.Current);
        foreach (var (pieceName, pos, towards, euler) in HandPlaces(id))
        {
            var parent = pieceName == "" ? model.transform : model.transform.Find(pieceName) ?? model.transform;
            var hand = NewChild(parent.gameObject, "Hand", pos, layer, false);
            hand.transform.localRotation = Quat.Euler(euler);
            foreach (var (mat, mesh) in look.Hand(towards))
                Primitives.AddMesh(NewChild(hand, mat.name, Vector3.Zero, layer, false), mesh, mat);
        }
    }

    // piece held, the hand's place on it, the direction its forearm runs (towards the shoulder), the hand's turn
    private static IEnumerable<(string, Vector3, Vector3, Vector3)> HandPlaces(string id)
    {
        var rightArm = new Vector3(0.35f, -0.55f, -1f);
        var leftArm = new Vector3(-0.7f, -0.6f, -0.8f);
        switch (id)
        {
            case "pistol":
                yield return ("", new Vector3(0f, -0.02f, -0.04f), rightArm, new Vector3(-14f, 0f, 0f));
                yield return ("", new Vector3(-0.022f, -0.035f, -0.025f), leftArm, new Vector3(-14f, 0f, 25f));
                break;
            case "knife":
                // a hammer grip round a handle that runs forward, the index finger against the guard
                yield return ("", new Vector3(0f, 0.002f, -0.006f), Unturned(KnifeHand, rightArm), KnifeHand);
                break;
            case "grenade":
                yield return ("", new Vector3(0f, -0.01f, -0.02f), rightArm, Vector3.Zero);
                break;
            case "bow":
                yield return ("", Vector3.Zero, new Vector3(-0.5f, -0.4f, -1f), new Vector3(0f, 0f, 90f));
                yield return (StringName, new Vector3(0.01f, 0.05f, -0.02f), new Vector3(0.6f, -0.5f, -0.7f), new Vector3(0f, 0f, 0f));
                break;
            case "shotgun":
                yield return ("", new Vector3(0f, -0.01f, -0.07f), rightArm, new Vector3(-8f, 0f, 0f));
                yield return (PumpName, new Vector3(0f, -0.03f, 0f), leftArm, new Vector3(0f, 0f, 15f));
                break;
            case "smg":
                yield return ("", new Vector3(0f, -0.02f, -0.02f), rightArm, new Vector3(-12f, 0f, 0f));
                yield return ("", new Vector3(0f, 0.0f, 0.23f), leftArm, new Vector3(0f, 0f, 15f));
                break;
            case "assault_rifle":
            case "battle_rifle":
                yield return ("", new Vector3(0f, -0.02f, -0.02f), rightArm, new Vector3(-16f, 0f, 0f));
                yield return ("", new Vector3(0f, 0.01f, 0.34f), leftArm, new Vector3(0f, 0f, 15f));
                break;
        }
    }

    // the hand's grip turned to run along the knife's handle, then rolled about it so the back of the hand and the
    // cuff face up and out over the handle (seen from the eye, the fist covers the handle up to the guard)
    private static readonly Vector3 KnifeHand = Quat.ToEuler(Quat.AngleAxis(60f, Vector3.UnitZ) * Quat.Euler(90f, 0f, 0f));

    /// <summary>A direction of the model as seen from a hand turned by <paramref name="euler"/> (the forearm is built in the hand's frame).</summary>
    private static Vector3 Unturned(Vector3 euler, Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Quat.Euler(euler)));

    /// <summary>The muzzle point of weapon <paramref name="id"/> in model space.</summary>
    public static Vector3 MuzzlePoint(string id) => WeaponLook.For(Runtime.Current).MuzzlePoint(id);

    private static GameObject NewChild(GameObject parent, string name, Vector3 localPos, int layer, bool template)
    {
        var go = template ? GameObject.CreateTemplate(name) : new GameObject(name);
        go.layer = layer;
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = localPos;
        return go;
    }
}

/// <summary>One movable piece of a weapon model: its child name ("" = the model root), its rest position and meshes.</summary>
internal sealed record ModelPiece(string Name, Vector3 Position, IReadOnlyList<(Material Material, Mesh Mesh)> Meshes);

/// <summary>
/// The weapons' materials and built meshes, once per process: pure data shared by every runtime and thread (the
/// start-up rehearsal's worker builds them, the game draws them), locked on use.
/// </summary>
internal sealed class WeaponLook
{
    private readonly Dictionary<string, List<ModelPiece>> pieces = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector3> muzzles = new(StringComparer.Ordinal);

    public readonly Material Gunmetal, Steel, Polymer, Rubber, Wood, DarkWood, Tan, Blade, BladeEdge, Olive, Brass, BowLimb, BowString, Lens, Fletch, SightDot, Reticle, ReticleDot;

    private WeaponLook()
    {
        Gunmetal = Textured("Gunmetal", ProceduralTextures.Metal(64, new Color32(58, 60, 66), seed: 31));
        Steel = Textured("Steel", ProceduralTextures.Metal(64, new Color32(96, 98, 104), seed: 32));
        Polymer = Textured("Polymer", ProceduralTextures.Noise(64, new Color32(26, 27, 29), new Color32(44, 45, 48), seed: 33, scale: 16f));
        Rubber = Textured("Rubber", ProceduralTextures.Noise(64, new Color32(16, 16, 17), new Color32(32, 32, 34), seed: 34, scale: 32f));
        Wood = Textured("Stock Wood", ProceduralTextures.Wood(64, new Color32(74, 42, 24), new Color32(122, 78, 46), planks: 1, seed: 35));
        DarkWood = Textured("Dark Wood", ProceduralTextures.Wood(64, new Color32(56, 34, 20), new Color32(98, 62, 36), planks: 1, seed: 36));
        Tan = Textured("Tan Polymer", ProceduralTextures.Noise(64, new Color32(128, 110, 80), new Color32(160, 140, 104), seed: 37, scale: 16f));
        // a satin blade a little lighter than the steel fittings, its ground edge brighter still; a polished white
        // blade glares in the light of the view-model camera
        Blade = Textured("Blade", ProceduralTextures.Metal(64, new Color32(86, 90, 98), seed: 38));
        BladeEdge = Textured("Blade Edge", ProceduralTextures.Metal(64, new Color32(136, 140, 148), seed: 41));
        Olive = Textured("Olive Drab", ProceduralTextures.Noise(64, new Color32(62, 72, 40), new Color32(88, 98, 58), seed: 39, scale: 12f));
        Brass = new Material("Brass") { color = new Color(0.72f, 0.58f, 0.26f) };
        BowLimb = Textured("Bow Limb", ProceduralTextures.Wood(64, new Color32(70, 40, 24), new Color32(130, 80, 44), planks: 1, seed: 40));
        BowString = new Material("Bow String") { color = new Color(0.86f, 0.84f, 0.76f) };
        Lens = new Material("Lens") { color = new Color(0.08f, 0.12f, 0.2f), emissionColor = new Color(0.05f, 0.1f, 0.18f) };
        Fletch = new Material("Fletching") { color = new Color(0.78f, 0.16f, 0.12f), doubleSided = true };
        Reticle = new Material("Reticle") { color = new Color(0.02f, 0.02f, 0.02f) };
        ReticleDot = new Material("Reticle Dot") { color = new Color(0.9f, 0.1f, 0.05f), emissionColor = new Color(0.9f, 0.12f, 0.05f), unlit = true };
        SightDot = new Material("Sight Dot") { color = new Color(0.85f, 0.9f, 0.8f), emissionColor = new Color(0.35f, 0.45f, 0.3f) };
    }

    private readonly Dictionary<Vector3, IReadOnlyList<(Material, Mesh)>> hands = new();
    private Material? glove, gloveTrim, sleeve, cuff;

    /// <summary>A gloved hand closed round a grip at the origin, with its sleeved forearm running along <paramref name="towards"/>.</summary>
    public IReadOnlyList<(Material, Mesh)> Hand(Vector3 towards)
    {
        lock (pieces) return MakeHand(towards);
    }

    private IReadOnlyList<(Material, Mesh)> MakeHand(Vector3 towards)
    {
        if (hands.TryGetValue(towards, out var h)) return h;
        glove ??= Textured("Glove", ProceduralTextures.Noise(64, new Color32(40, 40, 38), new Color32(70, 68, 62), seed: 41, scale: 24f));
        sleeve ??= Textured("Sleeve", ProceduralTextures.Camouflage(64, [new Color32(64, 72, 48), new Color32(88, 92, 64), new Color32(46, 50, 36), new Color32(104, 96, 70)], seed: 42));
        gloveTrim ??= Textured("Glove Trim", ProceduralTextures.Noise(64, new Color32(20, 19, 18), new Color32(36, 34, 32), seed: 44, scale: 32f));
        cuff ??= Textured("Cuff", ProceduralTextures.Noise(64, new Color32(40, 44, 32), new Color32(60, 64, 46), seed: 43, scale: 24f));
        // the back of the hand and the heel of the palm round the grip, four fingers curled round its front in three
        // joints each, the thumb along its left side, a padded knuckle strip and seams in a darker leather
        var g = new MeshBuilder();
        g.AddBevelledBox(new Vector3(0.02f, 0.084f, 0.062f), 0.007f, MeshBuilder.At(new Vector3(0.019f, -0.008f, -0.004f), new Vector3(0f, 8f, 0f)), 12f); // back of the hand
        g.AddBevelledBox(new Vector3(0.04f, 0.07f, 0.022f), 0.007f, MeshBuilder.At(new Vector3(0.002f, -0.014f, -0.03f)), 12f);                          // heel of the palm
        for (int i = 0; i < 4; i++)
        {
            float y = 0.024f - i * 0.0205f;
            float r = i == 3 ? 0.0078f : 0.0088f;                      // the little finger a shade thinner
            float reach = i == 3 ? 0.85f : 1f;
            var knuckle = new Vector3(0.024f, y, 0.01f);
            var mid = new Vector3(0.02f, y - 0.002f, 0.036f);
            var tip = new Vector3(-0.002f, y - 0.003f, 0.04f * reach + 0.004f);
            var end = new Vector3(-0.019f, y - 0.002f, 0.024f);
            AddRod(g, knuckle, mid, r);
            AddRod(g, mid, tip, r * 0.96f);
            AddRod(g, tip, Vector3.Lerp(tip, end, reach), r * 0.9f);
        }
        AddRod(g, new Vector3(0.012f, 0.03f, -0.024f), new Vector3(-0.014f, 0.038f, -0.006f), 0.0095f);   // thumb: the root over the back strap
        AddRod(g, new Vector3(-0.014f, 0.038f, -0.006f), new Vector3(-0.021f, 0.036f, 0.022f), 0.0085f);  // and along the left side
        var k = new MeshBuilder();
        k.AddCapsule(0.006f, 0.06f, 4, 8, MeshBuilder.At(new Vector3(0.03f, -0.006f, 0.006f)));           // knuckle pad
        k.AddBevelledBox(new Vector3(0.004f, 0.05f, 0.034f), 0.0015f, MeshBuilder.At(new Vector3(0.03f, -0.006f, -0.02f), new Vector3(0f, 8f, 0f)), 12f); // back-of-hand panel
        var dir = Vector3.Normalize(towards);
        var along = FromTo(Vector3.UnitY, dir);
        var wrist = new Vector3(0f, -0.01f, -0.035f);
        var c = new MeshBuilder();
        c.AddCylinder(0.033f, 0.05f, 14, MeshBuilder.At(wrist + dir * 0.03f, along));
        var sl = new MeshBuilder();
        sl.AddFrustum(0.037f, 0.048f, 0.42f, 14, MeshBuilder.At(wrist + dir * (0.05f + 0.21f), along));
        h = [(glove, g.Build("Glove")), (gloveTrim!, k.Build("Glove Trim")), (cuff, c.Build("Cuff")), (sleeve, sl.Build("Sleeve"))];
        hands[towards] = h;
        return h;
    }

    private static void AddRod(MeshBuilder b, Vector3 from, Vector3 to, float radius)
        => b.AddCapsule(radius, (to - from).Length(), 4, 8, MeshBuilder.Between(from, to));

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var axis = Vector3.Cross(a, b);
        float d = Vector3.Dot(a, b);
        if (axis.LengthSquared() < 1e-8f) return d > 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }

    private static readonly Lazy<WeaponLook> shared = new(() => new WeaponLook());

    public static WeaponLook For(Runtime rt) => shared.Value;

    private static Material Textured(string name, Texture2D tex) => new(name) { mainTexture = tex };

    public Vector3 MuzzlePoint(string id)
    {
        lock (pieces)
        {
            MakePieces(id);
            return muzzles.TryGetValue(id, out var m) ? m : new Vector3(0f, 0.05f, 0.3f);
        }
    }

    public IReadOnlyList<ModelPiece> Pieces(string id)
    {
        lock (pieces) return MakePieces(id);
    }

    private readonly Dictionary<string, List<ModelPiece>> held = new(StringComparer.Ordinal);
    private readonly List<(Mesh mesh, Mesh standIn)> standIns = new();
    private bool farStandIns = true;

    /// <summary>
    /// The pieces of weapon <paramref name="id"/> as seen in the world (NPCs' hands, pickups): the same geometry in meshes of their own,
    /// each detailed one with its coarse stand-ins (<see cref="FarStandIn"/>) as its <see cref="Mesh.lowDetail"/>
    /// while <see cref="FarStandIns"/> is on. The player's first-person model draws <see cref="Pieces"/>, which never
    /// have one, so it never changes however the view is set.
    /// </summary>
    public IReadOnlyList<ModelPiece> WorldPieces(string id)
    {
        lock (pieces)
        {
            if (held.TryGetValue(id, out var list)) return list;
            list = new List<ModelPiece>();
            foreach (var piece in MakePieces(id))
            {
                var meshes = new List<(Material, Mesh)>();
                foreach (var (mat, full) in piece.Meshes)
                {
                    var own = new Mesh(full.name);
                    own.Set(full.vertices, full.normals, full.uv, full.triangles);
                    var standIn = FarStandIn.Chain(full);
                    if (standIn != null)
                    {
                        standIns.Add((own, standIn));
                        if (farStandIns) own.lowDetail = standIn;
                    }
                    meshes.Add((mat, own));
                }
                list.Add(new ModelPiece(piece.Name, piece.Position, meshes));
            }
            held[id] = list;
            return list;
        }
    }

    /// <summary>Whether the guns in others' hands draw their coarse stand-ins when small on screen (console <c>gun_standins</c>).</summary>
    public bool FarStandIns
    {
        get { lock (pieces) return farStandIns; }
        set
        {
            lock (pieces)
            {
                farStandIns = value;
                foreach (var (mesh, standIn) in standIns) mesh.lowDetail = value ? standIn : null;
            }
        }
    }

    /// <summary>How many of the held guns' meshes have a stand-in, and their triangles in full and in the first stand-in.</summary>
    public (int meshes, int fullTriangles, int standInTriangles) StandInCounts()
    {
        lock (pieces)
        {
            int full = 0, coarse = 0;
            foreach (var (mesh, standIn) in standIns) { full += mesh.triangles.Length / 3; coarse += standIn.triangles.Length / 3; }
            return (standIns.Count, full, coarse);
        }
    }

    private IReadOnlyList<ModelPiece> MakePieces(string id)
    {
        if (pieces.TryGetValue(id, out var list)) return list;
        var kit = new Kit();
        Vector3 muzzle = id switch
        {
            "pistol" => Pistol(kit),
            "knife" => Knife(kit),
            "smg" => Smg(kit),
            "shotgun" => Shotgun(kit),
            "assault_rifle" => AssaultRifle(kit),
            "battle_rifle" => BattleRifle(kit),
            "bow" => Bow(kit),
            "grenade" => Grenade(kit),
            _ => new Vector3(0f, 0f, 0.3f),
        };
        list = kit.Build(id);
        pieces[id] = list;
        muzzles[id] = muzzle;
        return list;
    }

    // --- the weapons, each shaped from its parts --------------------------------------------------------------

    private Vector3 Pistol(Kit k)
    {
        // the slide: a chamfered bar with a sloped nose, grip grooves cut at the back, the port on the right and a
        // three-dot sight picture (a notched rear blade, a post in front) whose tops sit on the line of the eye
        var slide = k.Piece(WeaponModels.SlideName, new Vector3(0f, 0.062f, 0.035f));
        slide.Side(Gunmetal, [new(-0.095f, -0.016f), new(0.095f, -0.016f), new(0.095f, 0.006f), new(0.084f, 0.016f), new(-0.092f, 0.016f), new(-0.095f, 0.012f)], 0.028f, 0.0022f);
        for (int i = 0; i < 7; i++)
            for (int side = -1; side <= 1; side += 2)
                slide.Box(Polymer, new Vector3(0.0012f, 0.02f, 0.0022f), new Vector3(side * 0.0141f, -0.001f, -0.086f + i * 0.0055f));
        slide.Bev(Steel, new Vector3(0.011f, 0.0015f, 0.034f), new Vector3(0.0062f, 0.0162f, 0.03f), default, 0.0005f);  // ejection port (the barrel hood in it)
        slide.Box(Polymer, new Vector3(0.0015f, 0.01f, 0.034f), new Vector3(0.0138f, 0.009f, 0.03f));
        const float sightTop = 0.024f;                                                                      // 0.086 over the grip
        slide.Bev(Polymer, new Vector3(0.0036f, sightTop - 0.014f, 0.006f), new Vector3(0f, (sightTop + 0.014f) * 0.5f, 0.084f), default, 0.0008f); // front post
        slide.Box(SightDot, new Vector3(0.0022f, 0.0022f, 0.0008f), new Vector3(0f, sightTop - 0.0025f, 0.0808f));
        for (int side = -1; side <= 1; side += 2)
        {
            slide.Bev(Polymer, new Vector3(0.0075f, sightTop - 0.014f, 0.007f), new Vector3(side * 0.0065f, (sightTop + 0.014f) * 0.5f, -0.084f), default, 0.0008f); // rear blade halves either side of the notch
            slide.Box(SightDot, new Vector3(0.0022f, 0.0022f, 0.0008f), new Vector3(side * 0.0065f, sightTop - 0.0035f, -0.0877f));
        }
        var b = k.Root;
        b.LatheZ(Steel, [new(0f, 0.118f), new(0.0065f, 0.118f), new(0.0065f, 0.139f), new(0.0042f, 0.139f), new(0.0042f, 0.134f), new(0f, 0.134f)], new Vector3(0f, 0.058f, 0f), 14); // barrel crown and bore
        // the frame and grip in one raked outline, a beavertail over the web of the hand
        b.Side(Polymer, [
            new(-0.055f, 0.046f), new(0.124f, 0.046f), new(0.124f, 0.031f), new(0.062f, 0.029f), new(0.05f, 0.023f), new(0.01f, 0.022f),
            new(-0.002f, -0.02f), new(-0.006f, -0.022f), new(-0.018f, -0.082f), new(-0.024f, -0.088f), new(-0.062f, -0.088f), new(-0.066f, -0.082f),
            new(-0.042f, 0.018f), new(-0.05f, 0.028f), new(-0.07f, 0.034f), new(-0.068f, 0.041f)], 0.027f, 0.0028f);
        for (int side = -1; side <= 1; side += 2)                                                              // stippled grip panels
            b.Side(Rubber, [new(-0.004f, 0.008f), new(-0.018f, -0.07f), new(-0.056f, -0.07f), new(-0.042f, 0.008f)], 0.002f, 0.0006f, side * 0.0136f);
        b.Side(Polymer, [new(0.062f, 0.03f), new(0.062f, 0.01f), new(0.05f, -0.003f), new(0.0f, -0.004f), new(0.002f, 0.004f), new(0.046f, 0.005f), new(0.054f, 0.013f), new(0.054f, 0.03f)], 0.018f, 0.0015f); // trigger guard
        b.Side(Steel, [new(0.021f, 0.024f), new(0.028f, 0.024f), new(0.026f, 0.014f), new(0.031f, 0.006f), new(0.027f, 0.005f), new(0.021f, 0.013f)], 0.006f, 0.001f); // trigger
        for (int i = 0; i < 3; i++) b.Box(Polymer, new Vector3(0.02f, 0.003f, 0.004f), new Vector3(0f, 0.0295f, 0.08f + i * 0.012f)); // rail slots
        b.Bev(Polymer, new Vector3(0.03f, 0.008f, 0.044f), new Vector3(0f, -0.091f, -0.043f), default, 0.002f);              // magazine base
        b.Side(Gunmetal, [new(-0.06f, 0.056f), new(-0.061f, 0.067f), new(-0.066f, 0.069f), new(-0.068f, 0.06f)], 0.006f, 0.001f);    // hammer
        b.Box(Steel, new Vector3(0.002f, 0.005f, 0.014f), new Vector3(-0.0142f, 0.036f, 0.012f));             // slide stop
        return new Vector3(0f, 0.058f, 0.142f);
    }

    private Vector3 Knife(Kit k)
    {
        var b = k.Root;
        // a fighting knife: a clip-point blade with a fuller and a ground edge, an oval steel guard, a handle of stacked
        // leather rings with dark spacers at its ends, and a steel pommel cap; the handle runs along Z through the grip
        const float guardZ = 0.036f;
        // the blade's flat: the spine runs straight, the clip falls to the point, the belly sweeps up to it
        b.Side(Blade, [
            new(guardZ, -0.008f), new(guardZ, 0.012f), new(0.148f, 0.012f), new(0.172f, 0.01f), new(0.196f, 0.0045f),
            new(0.218f, -0.0035f), new(0.203f, -0.0052f), new(0.18f, -0.0068f), new(0.15f, -0.0075f), new(0.05f, -0.0078f)], 0.0046f, 0.0012f);
        // the ground edge: thinner than the flat, a lighter band along the belly to the point
        b.Side(BladeEdge, [
            new(0.046f, -0.0072f), new(0.15f, -0.007f), new(0.18f, -0.0062f), new(0.203f, -0.0046f), new(0.2175f, -0.0035f),
            new(0.204f, -0.0098f), new(0.18f, -0.0132f), new(0.15f, -0.0152f), new(0.09f, -0.0162f), new(0.05f, -0.016f), new(0.042f, -0.012f)], 0.0026f, 0.0008f);
        b.Side(Blade, [new(guardZ, -0.016f), new(0.046f, -0.016f), new(0.046f, -0.0075f), new(guardZ, -0.0075f)], 0.0044f, 0.0008f); // ricasso
        b.Side(BladeEdge, [new(0.176f, 0.0102f), new(0.196f, 0.0048f), new(0.2155f, -0.0024f), new(0.198f, 0.0062f), new(0.175f, 0.0118f)], 0.0022f, 0.0005f); // sharpened clip
        for (int side = -1; side <= 1; side += 2)                                                                   // the fuller, a groove each side
            b.Side(Rubber, [new(0.05f, 0.0042f), new(0.142f, 0.0042f), new(0.152f, 0.0062f), new(0.142f, 0.0082f), new(0.05f, 0.0082f)], 0.0008f, 0.0002f, side * 0.0021f);
        // the guard: an oval plate across the blade's root, longer below (towards the edge) than above
        var guard = new Vector2[16];
        for (int i = 0; i < guard.Length; i++)
        {
            float a = i * MathF.Tau / guard.Length;
            float y = MathF.Sin(a) * 0.032f - 0.006f;
            guard[i] = new Vector2(MathF.Cos(a) * 0.0185f, y);
        }
        b.Plate(Steel, guard, 0.0055f, new Vector3(0f, 0f, guardZ - 0.003f), 0.0012f);
        // the handle: leather rings ridged along its length, swelling in the middle and at the butt
        var grip = new List<Vector2> { new(0f, -0.076f), new(0.0165f, -0.076f) };
        const int rings = 16;
        for (int i = 0; i < rings; i++)
        {
            float z0 = -0.074f + i * 0.0066f, t = (i + 0.5f) / rings;
            float r = 0.0152f + 0.0016f * MathF.Sin(t * MathF.PI) + (t < 0.15f ? 0.001f : 0f);
            grip.Add(new(r - 0.0005f, z0)); grip.Add(new(r, z0 + 0.0012f)); grip.Add(new(r, z0 + 0.0054f)); grip.Add(new(r - 0.0005f, z0 + 0.0066f));
        }
        grip.Add(new(0.0145f, guardZ - 0.0058f)); grip.Add(new(0f, guardZ - 0.0058f));
        b.LatheZ(DarkWood, grip.ToArray(), Vector3.Zero, 16);
        b.LatheZ(Rubber, [new(0f, -0.077f), new(0.0172f, -0.077f), new(0.0172f, -0.072f), new(0f, -0.072f)], Vector3.Zero, 16);     // spacers
        b.LatheZ(Rubber, [new(0f, guardZ - 0.0075f), new(0.0156f, guardZ - 0.0075f), new(0.0156f, guardZ - 0.0052f), new(0f, guardZ - 0.0052f)], Vector3.Zero, 16);
        // the pommel: a steel cap rounded over the butt, with its nut
        b.LatheZ(Steel, [new(0f, -0.095f), new(0.007f, -0.095f), new(0.0135f, -0.0925f), new(0.0168f, -0.088f), new(0.0176f, -0.083f), new(0.0172f, -0.077f), new(0f, -0.077f)], Vector3.Zero, 16);
        b.LatheZ(Gunmetal, [new(0f, -0.0975f), new(0.0042f, -0.0975f), new(0.0042f, -0.0945f), new(0f, -0.0945f)], Vector3.Zero, 6);
        return new Vector3(0f, -0.003f, 0.218f);
    }

    private Vector3 Smg(Kit k)
    {
        var b = k.Root;
        b.LatheZ(Gunmetal, [new(0f, -0.085f), new(0.016f, -0.085f), new(0.021f, -0.078f), new(0.021f, 0.2f), new(0.017f, 0.205f), new(0f, 0.205f)], new Vector3(0f, 0.066f, 0f), 18); // receiver tube
        b.Side(Polymer, [new(-0.065f, 0.052f), new(0.205f, 0.052f), new(0.205f, 0.034f), new(0.075f, 0.026f), new(0.066f, 0.02f), new(0.008f, 0.02f), new(-0.065f, 0.04f)], 0.036f, 0.003f); // lower receiver
        b.Side(Rubber, [new(0.012f, 0.022f), new(0.006f, -0.004f), new(0.009f, -0.02f), new(0.001f, -0.034f), new(0.004f, -0.05f), new(-0.005f, -0.064f), new(-0.012f, -0.08f),
            new(-0.05f, -0.084f), new(-0.058f, -0.076f), new(-0.036f, 0.028f)], 0.03f, 0.004f);               // grip, grooved for the fingers
        b.Side(Polymer, [new(0.075f, 0.026f), new(0.074f, 0.004f), new(0.064f, -0.006f), new(0.01f, -0.008f), new(0.012f, 0.0f), new(0.06f, 0.0f), new(0.067f, 0.008f), new(0.067f, 0.026f)], 0.018f, 0.0015f); // trigger guard
        b.Side(Steel, [new(0.03f, 0.021f), new(0.037f, 0.021f), new(0.035f, 0.011f), new(0.04f, 0.003f), new(0.036f, 0.002f), new(0.03f, 0.011f)], 0.006f, 0.001f); // trigger
        b.Bev(Gunmetal, new Vector3(0.03f, 0.034f, 0.048f), new Vector3(0f, 0.03f, 0.135f), default, 0.003f); // magazine well
        b.Bev(Polymer, new Vector3(0.046f, 0.048f, 0.1f), new Vector3(0f, 0.058f, 0.245f), default, 0.006f);  // handguard
        for (int i = 0; i < 3; i++)
            for (int side = -1; side <= 1; side += 2)
                b.Bev(Rubber, new Vector3(0.002f, 0.006f, 0.07f), new Vector3(side * 0.0232f, 0.046f + i * 0.011f, 0.245f), default, 0.0008f);
        b.LatheZ(Steel, [new(0f, 0.295f), new(0.0095f, 0.295f), new(0.0095f, 0.345f), new(0.0125f, 0.348f), new(0.0125f, 0.376f), new(0.0105f, 0.379f), new(0.0055f, 0.379f), new(0.0055f, 0.37f), new(0f, 0.37f)], new Vector3(0f, 0.055f, 0f), 16); // barrel, muzzle nut, bore
        // sights: a hooded post in front whose tip sits on the line of the eye, a ring aperture between ears at the back
        const float eye = 0.124f;
        b.Side(Gunmetal, [new(0.283f, 0.06f), new(0.317f, 0.06f), new(0.311f, 0.11f), new(0.289f, 0.11f)], 0.014f, 0.002f);
        b.LatheZ(Gunmetal, [new(0.0125f, -0.004f), new(0.0125f, 0.004f), new(0.0102f, 0.004f), new(0.0102f, -0.004f), new(0.0125f, -0.004f)], new Vector3(0f, eye, 0.3f), 20); // hood
        b.Bev(Gunmetal, new Vector3(0.0026f, eye - 0.111f, 0.003f), new Vector3(0f, (eye + 0.111f) * 0.5f, 0.3f), default, 0.0006f);         // post
        b.Side(Gunmetal, [new(-0.014f, 0.084f), new(0.014f, 0.084f), new(0.006f, eye - 0.005f), new(-0.004f, eye - 0.005f)], 0.007f, 0.0015f);
        b.LatheZ(Gunmetal, [new(0.0058f, -0.0015f), new(0.0058f, 0.0015f), new(0.0036f, 0.0015f), new(0.0036f, -0.0015f), new(0.0058f, -0.0015f)], new Vector3(0f, eye, 0f), 20); // aperture
        for (int side = -1; side <= 1; side += 2)
            b.Side(Gunmetal, [new(-0.012f, 0.084f), new(0.01f, 0.084f), new(0.004f, eye - 0.002f), new(-0.004f, eye - 0.002f)], 0.002f, 0.0006f, side * 0.0095f); // ears
        b.Box(Rubber, new Vector3(0.002f, 0.013f, 0.034f), new Vector3(0.0205f, 0.072f, 0.1f));             // ejection port
        b.Rod(Steel, new Vector3(-0.02f, 0.078f, 0.19f), new Vector3(-0.031f, 0.078f, 0.19f), 0.0024f);    // cocking handle
        b.Sphere(Gunmetal, 0.0042f, new Vector3(-0.034f, 0.078f, 0.19f), Vector3.One);
        for (int side = -1; side <= 1; side += 2)                                                           // folding wire stock
            b.Rod(Gunmetal, new Vector3(side * 0.017f, 0.062f, -0.08f), new Vector3(side * 0.017f, 0.048f, -0.31f), 0.0045f);
        b.Bev(Rubber, new Vector3(0.05f, 0.1f, 0.022f), new Vector3(0f, 0.038f, -0.32f), default, 0.006f);   // butt pad
        var mag = k.Piece(WeaponModels.MagazineName, new Vector3(0f, 0.02f, 0.13f));
        CurvedMagazine(mag, Gunmetal, Polymer, length: 0.17f, depth: 0.032f, width: 0.022f, sweep: 0.03f, top: 0.02f);
        return new Vector3(0f, 0.055f, 0.38f);
    }

    /// <summary>
    /// A box magazine curving forward as it runs down from <paramref name="top"/> over the piece's origin, with its
    /// base plate; <paramref name="sweep"/> is how far forward its bottom comes.
    /// </summary>
    private static void CurvedMagazine(PartSet mag, Material body, Material plate, float length, float depth, float width, float sweep, float top)
    {
        const int steps = 8;
        Span<Vector2> outline = stackalloc Vector2[(steps + 1) * 2];
        Vector2 Centre(float t) => new(sweep * t * t, top - length * t);
        Vector2 Across(float t) { var d = new Vector2(2f * sweep * t, -length); d = Vector2.Normalize(d); return new Vector2(-d.Y, d.X); }
        for (int i = 0; i <= steps; i++)
        {
            float t = (float)i / steps;
            outline[i] = Centre(t) + Across(t) * (depth * 0.5f);
            outline[outline.Length - 1 - i] = Centre(t) - Across(t) * (depth * 0.5f);
        }
        mag.Side(body, outline, width, 0.002f);
        var c = Centre(1f); var a = Across(1f); var down = new Vector2(a.Y, -a.X);
        float h = depth * 0.5f + 0.003f;
        mag.Side(plate, [c + a * h, c + a * h + down * 0.008f, c - a * h + down * 0.008f, c - a * h], width + 0.004f, 0.002f);
        for (int side = -1; side <= 1; side += 2)                                               // stiffening ribs down each side
            mag.Side(body, [Centre(0.15f) + Across(0.15f) * 0.004f, Centre(0.9f) + Across(0.9f) * 0.004f, Centre(0.9f) - Across(0.9f) * 0.004f, Centre(0.15f) - Across(0.15f) * 0.004f], 0.002f, 0.0006f, side * (width * 0.5f));
    }

    private Vector3 Shotgun(Kit k)
    {
        var b = k.Root;
        b.Side(Gunmetal, [new(-0.045f, 0.016f), new(0.165f, 0.016f), new(0.165f, 0.076f), new(0.05f, 0.076f), new(-0.045f, 0.05f)], 0.044f, 0.006f);  // receiver, sloping down to the wrist
        b.Bev(Rubber, new Vector3(0.002f, 0.024f, 0.06f), new Vector3(0.0221f, 0.052f, 0.085f), default, 0.001f);                  // ejection port
        b.Bev(Rubber, new Vector3(0.026f, 0.002f, 0.07f), new Vector3(0f, 0.0151f, 0.1f), default, 0.0008f);                       // loading port
        b.LatheZ(Steel, [new(0f, 0.16f), new(0.012f, 0.16f), new(0.012f, 0.676f), new(0.0105f, 0.685f), new(0.0085f, 0.685f), new(0.0085f, 0.672f), new(0f, 0.672f)], new Vector3(0f, 0.06f, 0f), 18); // barrel and bore
        b.LatheZ(Gunmetal, [new(0f, 0.16f), new(0.013f, 0.16f), new(0.013f, 0.58f), new(0.011f, 0.596f), new(0f, 0.596f)], new Vector3(0f, 0.03f, 0f), 16); // magazine tube and cap
        b.Bev(Gunmetal, new Vector3(0.022f, 0.05f, 0.016f), new Vector3(0f, 0.045f, 0.56f), default, 0.004f);                      // barrel clamp
        // a ventilated rib along the barrel, a brass bead at its end on the line of the eye
        b.Bev(Steel, new Vector3(0.007f, 0.003f, 0.5f), new Vector3(0f, 0.0825f, 0.42f), default, 0.0008f);
        for (int i = 0; i < 10; i++) b.Box(Steel, new Vector3(0.004f, 0.01f, 0.006f), new Vector3(0f, 0.0755f, 0.19f + i * 0.053f));
        b.Sphere(Brass, 0.0028f, new Vector3(0f, 0.0867f, 0.665f), Vector3.One);
        b.Sphere(Steel, 0.0018f, new Vector3(0f, 0.0852f, 0.42f), Vector3.One);                                                 // middle bead
        // the stock in one walnut outline: comb, heel, toe and a rounded wrist behind the trigger
        b.Side(Wood, [new(-0.045f, 0.05f), new(-0.12f, 0.046f), new(-0.352f, 0.04f), new(-0.368f, -0.088f), new(-0.33f, -0.088f),
            new(-0.16f, -0.04f), new(-0.09f, -0.022f), new(-0.06f, -0.006f), new(-0.045f, 0.016f)], 0.042f, 0.008f);
        b.Side(Rubber, [new(-0.352f, 0.042f), new(-0.368f, -0.09f), new(-0.386f, -0.09f), new(-0.37f, 0.042f)], 0.044f, 0.004f); // recoil pad
        b.Side(Gunmetal, [new(0.07f, 0.018f), new(0.068f, 0.004f), new(0.058f, -0.008f), new(-0.01f, -0.008f), new(-0.008f, 0.0f), new(0.054f, 0.0f), new(0.061f, 0.006f), new(0.062f, 0.018f)], 0.018f, 0.0015f); // trigger guard
        b.Side(Steel, [new(0.024f, 0.017f), new(0.031f, 0.017f), new(0.029f, 0.007f), new(0.034f, -0.001f), new(0.03f, -0.002f), new(0.024f, 0.007f)], 0.006f, 0.001f); // trigger
        var pump = k.Piece(WeaponModels.PumpName, new Vector3(0f, 0.03f, 0.34f));
        // a turned walnut fore-end round the magazine tube with finger ridges
        var ridges = new List<Vector2> { new(0.0135f, -0.082f), new(0.021f, -0.082f), new(0.025f, -0.074f) };
        for (int i = 0; i < 7; i++)
        {
            float z = -0.062f + i * 0.019f;
            ridges.Add(new(0.025f, z)); ridges.Add(new(0.0225f, z + 0.004f)); ridges.Add(new(0.0225f, z + 0.008f)); ridges.Add(new(0.025f, z + 0.012f));
        }
        ridges.AddRange([new(0.025f, 0.074f), new(0.021f, 0.082f), new(0.0135f, 0.082f), new(0.0135f, -0.082f)]);
        pump.LatheZ(Wood, ridges.ToArray(), Vector3.Zero, 18);
        pump.Bev(DarkWood, new Vector3(0.012f, 0.006f, 0.15f), new Vector3(0f, 0.026f, 0f), default, 0.002f);                   // action bar cover
        return new Vector3(0f, 0.06f, 0.685f);
    }

    private Vector3 AssaultRifle(Kit k)
    {
        var b = k.Root;
        b.Side(Gunmetal, [new(-0.07f, 0.018f), new(0.25f, 0.018f), new(0.25f, 0.082f), new(-0.05f, 0.082f), new(-0.07f, 0.07f)], 0.046f, 0.003f); // receiver
        b.LatheZ(Gunmetal, [new(0f, -0.055f), new(0.02f, -0.055f), new(0.024f, -0.045f), new(0.024f, 0.24f), new(0f, 0.24f)], new Vector3(0f, 0.072f, 0f), 18); // rounded dust cover
        for (int i = 0; i < 5; i++) b.Bev(Gunmetal, new Vector3(0.014f, 0.002f, 0.006f), new Vector3(0f, 0.0955f, -0.03f + i * 0.022f), default, 0.0008f); // its stamped ribs
        b.Bev(Rubber, new Vector3(0.002f, 0.016f, 0.07f), new Vector3(0.0231f, 0.064f, 0.15f), default, 0.0008f);                  // ejection port
        b.Rod(Steel, new Vector3(0.024f, 0.064f, 0.2f), new Vector3(0.038f, 0.064f, 0.205f), 0.004f);                              // charging handle
        b.Sphere(Steel, 0.006f, new Vector3(0.04f, 0.064f, 0.206f), new Vector3(1f, 0.8f, 1f));
        // wooden furniture: a grooved lower handguard and an upper over the gas tube
        b.Bev(Wood, new Vector3(0.054f, 0.05f, 0.17f), new Vector3(0f, 0.045f, 0.335f), default, 0.012f);
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 2; i++) b.Bev(DarkWood, new Vector3(0.003f, 0.006f, 0.13f), new Vector3(side * 0.0265f, 0.04f + i * 0.014f, 0.335f), default, 0.001f);
        b.LatheZ(Wood, [new(0f, 0.25f), new(0.017f, 0.25f), new(0.018f, 0.26f), new(0.018f, 0.38f), new(0.015f, 0.39f), new(0f, 0.39f)], new Vector3(0f, 0.093f, 0f), 16);
        b.LatheZ(Gunmetal, [new(0f, 0.39f), new(0.009f, 0.39f), new(0.009f, 0.585f), new(0f, 0.585f)], new Vector3(0f, 0.093f, 0f), 12); // gas tube
        b.LatheZ(Steel, [new(0f, 0.25f), new(0.0105f, 0.25f), new(0.0105f, 0.7f), new(0f, 0.7f)], new Vector3(0f, 0.055f, 0f), 14);   // barrel
        b.LatheZ(Gunmetal, [new(0f, 0.695f), new(0.015f, 0.695f), new(0.017f, 0.705f), new(0.017f, 0.76f), new(0.014f, 0.765f), new(0.0075f, 0.765f), new(0.0075f, 0.75f), new(0f, 0.75f)], new Vector3(0f, 0.055f, 0f), 14); // muzzle brake
        for (int side = -1; side <= 1; side += 2) b.Bev(Rubber, new Vector3(0.003f, 0.01f, 0.014f), new Vector3(side * 0.016f, 0.055f, 0.735f), default, 0.0008f); // its ports
        // sights on the line of the eye: a post between protective ears on the front block, a notched leaf at the back
        const float eye = 0.118f;
        b.Side(Gunmetal, [new(0.575f, 0.045f), new(0.615f, 0.045f), new(0.612f, 0.1f), new(0.596f, 0.1f), new(0.585f, 0.086f), new(0.575f, 0.086f)], 0.022f, 0.003f); // front block
        b.Bev(Gunmetal, new Vector3(0.003f, eye - 0.098f, 0.003f), new Vector3(0f, (eye + 0.098f) * 0.5f, 0.604f), default, 0.0005f);            // post
        for (int side = -1; side <= 1; side += 2)
            b.Side(Gunmetal, [new(0.597f, 0.098f), new(0.611f, 0.098f), new(0.609f, eye + 0.005f), new(0.6f, eye + 0.005f)], 0.0025f, 0.0006f, side * 0.009f); // ears
        b.Side(Gunmetal, [new(0.2f, 0.09f), new(0.26f, 0.09f), new(0.26f, 0.104f), new(0.2f, 0.098f)], 0.03f, 0.002f);                          // rear sight block
        b.Plate(Gunmetal, [new(-0.013f, 0.098f), new(0.013f, 0.098f), new(0.013f, eye - 0.002f), new(0.011f, eye), new(0.0026f, eye), new(0.0016f, eye - 0.0045f),
            new(-0.0016f, eye - 0.0045f), new(-0.0026f, eye), new(-0.011f, eye), new(-0.013f, eye - 0.002f)], 0.004f, new Vector3(0f, 0f, 0.22f)); // rear leaf, its U notch
        b.Side(Rubber, [new(0.012f, 0.022f), new(0.006f, -0.004f), new(0.009f, -0.02f), new(0.001f, -0.034f), new(0.004f, -0.05f), new(-0.005f, -0.064f), new(-0.014f, -0.08f),
            new(-0.052f, -0.084f), new(-0.058f, -0.076f), new(-0.034f, 0.024f)], 0.03f, 0.004f);                                               // pistol grip
        b.Side(Gunmetal, [new(0.085f, 0.02f), new(0.084f, 0.004f), new(0.074f, -0.006f), new(0.012f, -0.008f), new(0.014f, 0.0f), new(0.07f, 0.0f), new(0.077f, 0.008f), new(0.077f, 0.02f)], 0.018f, 0.0015f); // trigger guard
        b.Side(Steel, [new(0.035f, 0.019f), new(0.042f, 0.019f), new(0.04f, 0.009f), new(0.045f, 0.001f), new(0.041f, 0.0f), new(0.035f, 0.009f)], 0.006f, 0.001f); // trigger
        b.Side(Wood, [new(-0.068f, 0.072f), new(-0.14f, 0.066f), new(-0.355f, 0.03f), new(-0.37f, -0.085f), new(-0.33f, -0.09f), new(-0.15f, -0.012f), new(-0.07f, 0.02f)], 0.042f, 0.008f); // stock
        b.Side(Steel, [new(-0.355f, 0.032f), new(-0.37f, -0.087f), new(-0.378f, -0.087f), new(-0.363f, 0.032f)], 0.044f, 0.002f);                   // butt plate
        var mag = k.Piece(WeaponModels.MagazineName, new Vector3(0f, 0.02f, 0.14f));
        CurvedMagazine(mag, Gunmetal, Polymer, length: 0.19f, depth: 0.042f, width: 0.026f, sweep: 0.06f, top: 0.02f);
        return new Vector3(0f, 0.055f, 0.765f);
    }

    private Vector3 BattleRifle(Kit k)
    {
        var b = k.Root;
        b.Side(Tan, [new(-0.09f, 0.014f), new(0.25f, 0.014f), new(0.25f, 0.078f), new(-0.09f, 0.078f)], 0.05f, 0.004f);            // receiver
        b.Bev(Rubber, new Vector3(0.002f, 0.018f, 0.06f), new Vector3(0.0251f, 0.06f, 0.12f), default, 0.0008f);                    // ejection port
        b.Bev(Polymer, new Vector3(0.022f, 0.008f, 0.46f), new Vector3(0f, 0.082f, 0.15f), default, 0.0015f);                      // top rail
        for (int i = 0; i < 15; i++) b.Bev(Polymer, new Vector3(0.024f, 0.004f, 0.01f), new Vector3(0f, 0.088f, -0.06f + i * 0.03f), default, 0.001f);
        b.Bev(Tan, new Vector3(0.058f, 0.06f, 0.25f), new Vector3(0f, 0.05f, 0.37f), default, 0.01f);                              // handguard
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 5; i++) b.Bev(Polymer, new Vector3(0.003f, 0.016f, 0.03f), new Vector3(side * 0.029f, 0.05f, 0.28f + i * 0.045f), default, 0.001f); // vents
        b.LatheZ(Polymer, [new(0f, 0.49f), new(0.012f, 0.49f), new(0.012f, 0.76f), new(0f, 0.76f)], new Vector3(0f, 0.052f, 0f), 14);    // barrel
        // a birdcage flash hider: slotted prongs round the bore
        b.LatheZ(Polymer, [new(0f, 0.755f), new(0.016f, 0.755f), new(0.016f, 0.77f), new(0.008f, 0.77f), new(0f, 0.77f)], new Vector3(0f, 0.052f, 0f), 14);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f;
            var off = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * 0.0135f;
            b.Rod(Polymer, new Vector3(0f, 0.052f, 0.77f) + off, new Vector3(0f, 0.052f, 0.832f) + off, 0.0032f, 6);
        }
        b.LatheZ(Polymer, [new(0.0165f, 0.832f), new(0.0165f, 0.84f), new(0.0095f, 0.84f), new(0.0095f, 0.832f), new(0.0165f, 0.832f)], new Vector3(0f, 0.052f, 0f), 14);
        // the scope, its axis on the line of the eye: a hollow tube with its bells and turrets, blackened inside, its
        // glass facing outwards only, so that from the eyepiece the world shows through a round field with a fine
        // cross-hair and a lit centre dot
        const float axis = 0.13f;
        var scope = new Vector3(0f, axis, 0f);
        b.LatheZ(Polymer, [new(0.0165f, -0.09f), new(0.019f, -0.09f), new(0.02f, -0.082f), new(0.02f, -0.05f), new(0.0155f, -0.035f), new(0.0155f, 0.12f),
            new(0.0235f, 0.16f), new(0.025f, 0.165f), new(0.025f, 0.2f), new(0.022f, 0.2f)], scope, 24);
        b.LatheZ(Reticle, [new(0.022f, 0.2f), new(0.022f, 0.16f), new(0.0145f, 0.12f), new(0.0145f, -0.035f), new(0.0165f, -0.05f), new(0.0165f, -0.09f)], scope, 24);
        b.LatheZ(Lens, [new(0.022f, 0.192f), new(0f, 0.192f)], scope, 24);
        b.LatheZ(Lens, [new(0f, -0.088f), new(0.0165f, -0.088f)], scope, 24);
        b.LatheZ(Rubber, [new(0.0195f, -0.07f), new(0.0205f, -0.07f), new(0.0205f, -0.062f), new(0.0195f, -0.062f), new(0.0195f, -0.07f)], scope, 24); // eyepiece grip ring
        var reticle = scope + new Vector3(0f, 0f, 0.11f);
        for (int i = 0; i < 4; i++)                                                                  // cross-hair, posts towards the rim
        {
            float a = i * MathF.PI * 0.5f;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            b.Rod(Reticle, reticle + dir * 0.0006f, reticle + dir * 0.0085f, 0.00007f, 4);
            b.Rod(Reticle, reticle + dir * 0.0085f, reticle + dir * 0.0146f, 0.00028f, 4);
        }
        b.Sphere(ReticleDot, 0.0002f, reticle, Vector3.One);
        b.TubeY(Polymer, 0.0085f, 0.014f, new Vector3(0f, axis + 0.016f + 0.007f, 0.05f));                 // elevation turret
        b.TubeY(Steel, 0.009f, 0.002f, new Vector3(0f, axis + 0.031f, 0.05f));
        b.Rod(Polymer, new Vector3(0.024f, axis, 0.05f), new Vector3(0.03f, axis, 0.05f), 0.008f, 12);     // windage turret
        b.Bev(Polymer, new Vector3(0.03f, 0.03f, 0.022f), new Vector3(0f, 0.1f, 0.02f), default, 0.003f);                         // scope rings
        b.Bev(Polymer, new Vector3(0.03f, 0.03f, 0.022f), new Vector3(0f, 0.1f, 0.1f), default, 0.003f);
        b.Side(Rubber, [new(0.012f, 0.02f), new(0.006f, -0.004f), new(0.009f, -0.02f), new(0.001f, -0.034f), new(0.004f, -0.05f), new(-0.005f, -0.064f), new(-0.014f, -0.08f),
            new(-0.052f, -0.084f), new(-0.058f, -0.076f), new(-0.034f, 0.018f)], 0.032f, 0.004f);                                  // pistol grip
        b.Side(Polymer, [new(0.085f, 0.016f), new(0.084f, 0.002f), new(0.074f, -0.008f), new(0.012f, -0.01f), new(0.014f, -0.002f), new(0.07f, -0.002f), new(0.077f, 0.006f), new(0.077f, 0.016f)], 0.018f, 0.0015f); // trigger guard
        b.Side(Steel, [new(0.035f, 0.016f), new(0.042f, 0.016f), new(0.04f, 0.006f), new(0.045f, -0.002f), new(0.041f, -0.003f), new(0.035f, 0.006f)], 0.006f, 0.001f); // trigger
        b.Side(Tan, [new(-0.088f, 0.07f), new(-0.33f, 0.07f), new(-0.335f, -0.06f), new(-0.3f, -0.07f), new(-0.2f, -0.03f), new(-0.14f, -0.02f), new(-0.12f, 0.01f), new(-0.088f, 0.016f)], 0.046f, 0.006f); // stock
        b.Side(Tan, [new(-0.13f, 0.07f), new(-0.3f, 0.07f), new(-0.3f, 0.088f), new(-0.15f, 0.088f)], 0.04f, 0.006f);                // cheek rest
        b.Side(Rubber, [new(-0.333f, 0.072f), new(-0.338f, -0.062f), new(-0.354f, -0.062f), new(-0.349f, 0.072f)], 0.048f, 0.004f); // butt pad
        var mag = k.Piece(WeaponModels.MagazineName, new Vector3(0f, 0.015f, 0.15f));
        CurvedMagazine(mag, Polymer, Rubber, length: 0.12f, depth: 0.06f, width: 0.028f, sweep: 0.012f, top: 0.01f);
        return new Vector3(0f, 0.052f, 0.84f);
    }

    private Vector3 Bow(Kit k)
    {
        // held upright in the left hand: the grip at the origin, the limbs along ±Y, arrows shot along +Z
        var b = k.Root;
        b.Side(DarkWood, [new(0.012f, -0.13f), new(0.018f, -0.07f), new(0.028f, -0.035f), new(0.03f, 0.03f), new(0.02f, 0.065f), new(0.012f, 0.13f),
            new(-0.012f, 0.13f), new(-0.015f, 0.055f), new(-0.026f, 0.036f), new(-0.03f, 0.0f), new(-0.027f, -0.036f), new(-0.016f, -0.052f), new(-0.012f, -0.13f)], 0.03f, 0.005f); // riser
        b.Side(Rubber, [new(0.024f, -0.045f), new(0.026f, 0.034f), new(-0.015f, 0.05f), new(-0.028f, 0.032f), new(-0.031f, 0.0f), new(-0.028f, -0.036f), new(-0.017f, -0.05f)], 0.033f, 0.004f); // grip wrap
        b.Side(DarkWood, [new(-0.012f, 0.04f), new(0.016f, 0.04f), new(0.012f, 0.05f), new(-0.012f, 0.05f)], 0.012f, 0.002f, 0.018f); // arrow shelf
        // each limb: a laminated strip bending back towards the string, thinning to a tip that curls forward again
        Vector2 tip = default;
        const int steps = 12;
        Span<Vector2> outline = stackalloc Vector2[(steps + 1) * 2];
        for (int side = -1; side <= 1; side += 2)
        {
            var p = new Vector2(0.0f, 0.115f);                                 // (z, |y|) along the limb's middle
            for (int i = 0; i <= steps; i++)
            {
                float t = (float)i / steps;
                float bend = (6f + 42f * t - (t > 0.82f ? (t - 0.82f) * 260f : 0f)) * Mathf.Deg2Rad;
                var along = new Vector2(-MathF.Sin(bend), MathF.Cos(bend));
                var across = new Vector2(along.Y, -along.X) * (0.0085f - 0.004f * t);
                outline[i] = new Vector2(p.X + across.X, side * (p.Y + across.Y));
                outline[outline.Length - 1 - i] = new Vector2(p.X - across.X, side * (p.Y - across.Y));
                if (i < steps) p += along * (0.36f / steps);
            }
            tip = p;
            b.Side(BowLimb, outline, 0.026f, 0.003f);
            b.Bev(Polymer, new Vector3(0.02f, 0.012f, 0.012f), new Vector3(0f, side * tip.Y, tip.X), default, 0.003f); // string nock
            b.Side(Rubber, [new(-0.003f, side * 0.16f), new(0.008f, side * 0.16f), new(0.006f, side * 0.2f), new(-0.006f, side * 0.2f)], 0.028f, 0.002f); // limb pad
        }
        // the string hangs from the limb tips to the nocking point (its child moves back when the bow is drawn)
        float tipY = tip.Y, tipZ = tip.X;
        var str = k.Piece(WeaponModels.StringName, new Vector3(0f, 0f, tipZ));
        str.Rod(BowString, new Vector3(0f, tipY, 0f), Vector3.Zero, 0.0013f, 5);
        str.Rod(BowString, new Vector3(0f, -tipY, 0f), Vector3.Zero, 0.0013f, 5);
        str.Rod(Rubber, new Vector3(0f, -0.02f, 0f), new Vector3(0f, 0.03f, 0f), 0.002f, 6);           // serving where the arrow nocks
        var arrow = k.Piece(WeaponModels.ArrowName, new Vector3(0.02f, 0.05f, 0f));
        arrow.LatheZ(DarkWood, [new(0f, -0.15f), new(0.0035f, -0.15f), new(0.0035f, 0.545f), new(0f, 0.545f)], Vector3.Zero, 8); // shaft
        arrow.LatheZ(Fletch, [new(0f, -0.162f), new(0.0042f, -0.162f), new(0.0042f, -0.148f), new(0f, -0.148f)], Vector3.Zero, 8);  // nock
        arrow.LatheZ(Steel, [new(0f, 0.54f), new(0.0045f, 0.54f), new(0.0045f, 0.556f), new(0f, 0.556f)], Vector3.Zero, 8);        // ferrule
        for (int i = 0; i < 2; i++)                                                                  // broadhead: two crossed blades
            arrow.Blade(Steel, [new(0.552f, -0.009f), new(0.59f, 0f), new(0.552f, 0.009f), new(0.556f, 0f)], 0.0012f, i * 90f);
        for (int i = 0; i < 3; i++)                                                                  // three swept vanes
            arrow.Blade(Fletch, [new(-0.145f, 0.0035f), new(-0.085f, 0.0035f), new(-0.1f, 0.013f), new(-0.14f, 0.014f)], 0.0012f, 90f + i * 120f);
        return new Vector3(0.02f, 0.05f, 0.59f);
    }

    private Vector3 Grenade(Kit k)
    {
        var b = k.Root;
        // an egg-shaped body turned with raised bands, a fuse head, the spoon curving down its side and the pin's ring
        var body = new List<Vector2> { new(0f, -0.041f) };
        for (int i = 1; i <= 16; i++)
        {
            float t = i / 17f;
            float y = -0.041f + t * 0.081f;
            float u = (y - 0.0f) / 0.041f;
            float r = 0.032f * MathF.Sqrt(MathF.Max(0f, 1f - u * u * (u > 0f ? 0.85f : 1f)));
            body.Add(new Vector2(MathF.Max(r, 0.004f), y));
        }
        body.Add(new(0.011f, 0.04f)); body.Add(new(0f, 0.04f));
        b.Lathe(Olive, body.ToArray(), Vector3.Zero, 18);
        for (int i = 0; i < 3; i++) b.Lathe(Olive, [new(0f, -0.0025f), new(0.0328f, -0.0025f), new(0.0328f, 0.0025f), new(0f, 0.0025f)], new Vector3(0f, -0.018f + i * 0.018f, 0f), 18); // bands
        b.Lathe(Steel, [new(0f, 0.036f), new(0.0125f, 0.036f), new(0.0125f, 0.05f), new(0.0095f, 0.056f), new(0f, 0.056f)], Vector3.Zero, 14); // fuse head
        b.Side(Steel, [new(0.006f, 0.058f), new(-0.012f, 0.06f), new(-0.03f, 0.045f), new(-0.038f, 0.01f), new(-0.036f, -0.005f), new(-0.033f, -0.004f),
            new(-0.034f, 0.01f), new(-0.027f, 0.042f), new(-0.011f, 0.056f), new(0.006f, 0.055f)], 0.012f, 0.0008f); // spoon
        var pin = k.Piece(WeaponModels.PinName, new Vector3(0.016f, 0.05f, 0f));
        var ring = new Vector2[13];
        for (int i = 0; i < ring.Length; i++) { float a = i * MathF.Tau / (ring.Length - 1); ring[i] = new Vector2(0.012f + MathF.Cos(a) * 0.0016f, MathF.Sin(a) * 0.0016f); }
        pin.LatheX(Steel, ring, Vector3.Zero, 16);
        pin.Rod(Steel, new Vector3(-0.018f, 0f, -0.005f), new Vector3(0f, 0f, -0.012f), 0.0012f, 5);   // the pin through the fuse
        return new Vector3(0f, 0.03f, 0.05f);
    }

    // --- building kit ---------------------------------------------------------------------------------------

    private sealed class Kit
    {
        private readonly List<(string name, Vector3 pos, PartSet set)> pieces = new();
        public PartSet Root { get; }

        public Kit()
        {
            Root = new PartSet();
            pieces.Add(("", Vector3.Zero, Root));
        }

        public PartSet Piece(string name, Vector3 position)
        {
            var s = new PartSet();
            pieces.Add((name, position, s));
            return s;
        }

        public List<ModelPiece> Build(string id)
        {
            var list = new List<ModelPiece>();
            foreach (var (name, pos, set) in pieces)
            {
                var meshes = new List<(Material, Mesh)>();
                foreach (var (mat, builder) in set.Builders) meshes.Add((mat, builder.Build($"{id} {(name == "" ? "body" : name)} {mat.name}")));
                list.Add(new ModelPiece(name, pos, meshes));
            }
            return list;
        }
    }

    private sealed class PartSet
    {
        public readonly List<(Material, MeshBuilder)> Builders = new();

        private MeshBuilder For(Material m)
        {
            foreach (var (mat, b) in Builders) if (ReferenceEquals(mat, m)) return b;
            var nb = new MeshBuilder();
            Builders.Add((m, nb));
            return nb;
        }

        private static Matrix4x4 Place(Vector3 c, Vector3 euler) => MeshBuilder.At(c, euler);

        public void Box(Material m, Vector3 size, Vector3 center, Vector3 euler = default)
            => For(m).AddBox(size, Place(center, euler), 12f);

        /// <summary>A cylinder along Z.</summary>
        public void TubeZ(Material m, float radius, float length, Vector3 center, int sides = 12)
            => For(m).AddCylinder(radius, length, sides, Place(center, new Vector3(90f, 0f, 0f)));

        /// <summary>A cylinder along Y.</summary>
        public void TubeY(Material m, float radius, float length, Vector3 center, int sides = 14)
            => For(m).AddCylinder(radius, length, sides, Place(center, Vector3.Zero));

        /// <summary>A cone frustum along Z from <paramref name="r0"/> at the back to <paramref name="r1"/> at the front.</summary>
        public void FrustumZ(Material m, float r0, float r1, float length, Vector3 center, int sides = 14)
            => For(m).AddFrustum(r0, r1, length, sides, Place(center, new Vector3(90f, 0f, 0f)));

        /// <summary>A box with chamfered edges.</summary>
        public void Bev(Material m, Vector3 size, Vector3 center, Vector3 euler = default, float bevel = 0.002f)
            => For(m).AddBevelledBox(size, bevel, Place(center, euler), 12f);

        /// <summary>
        /// A side outline (points as (z, y): along the barrel, up) extruded across to <paramref name="width"/>,
        /// centred on x = <paramref name="x"/>, its edges chamfered by <paramref name="bevel"/>.
        /// </summary>
        public void Side(Material m, ReadOnlySpan<Vector2> outlineZY, float width, float bevel = 0.002f, float x = 0f)
            => For(m).AddExtrusion(outlineZY, width, bevel, SideOn(x), 12f);

        /// <summary>A profile of (radius, z) points turned about a line along Z through <paramref name="center"/>.</summary>
        public void LatheZ(Material m, ReadOnlySpan<Vector2> profile, Vector3 center, int sides = 14)
            => For(m).AddLathe(profile, sides, Place(center, new Vector3(90f, 0f, 0f)), 12f);

        /// <summary>A profile of (radius, y) points turned about a line along Y through <paramref name="center"/>.</summary>
        public void Lathe(Material m, ReadOnlySpan<Vector2> profile, Vector3 center, int sides = 14)
            => For(m).AddLathe(profile, sides, MeshBuilder.At(center), 12f);

        /// <summary>A profile of (radius, x) points turned about a line along X through <paramref name="center"/>.</summary>
        public void LatheX(Material m, ReadOnlySpan<Vector2> profile, Vector3 center, int sides = 14)
            => For(m).AddLathe(profile, sides, Place(center, new Vector3(0f, 0f, 90f)), 12f);

        /// <summary>
        /// A thin flat piece (points as (z, out from the Z axis)) of <paramref name="thickness"/>, turned
        /// <paramref name="roll"/> degrees about the Z axis from straight up: blades, vanes, fins.
        /// </summary>
        public void Blade(Material m, ReadOnlySpan<Vector2> outline, float thickness, float roll)
            => For(m).AddExtrusion(outline, thickness, 0f, SideOn(0f) * Matrix4x4.CreateRotationZ(roll * Mathf.Deg2Rad), 12f);

        /// <summary>An outline in the XY plane (facing along the barrel) extruded <paramref name="thickness"/> along Z about <paramref name="center"/>.</summary>
        public void Plate(Material m, ReadOnlySpan<Vector2> outlineXY, float thickness, Vector3 center, float bevel = 0.0008f)
            => For(m).AddExtrusion(outlineXY, thickness, bevel, MeshBuilder.At(center), 12f);

        /// <summary>A rounded rod from <paramref name="a"/> to <paramref name="b"/> (ends included).</summary>
        public void Rod(Material m, Vector3 a, Vector3 b, float radius, int sides = 8)
            => For(m).AddCapsule(radius, MathF.Max(0f, (b - a).Length()), 4, sides, MeshBuilder.Between(a, b));

        // an outline's x on z and its y on y, extruded along x
        private static Matrix4x4 SideOn(float x) => new(0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 0f, x, 0f, 0f, 1f);

        public void Sphere(Material m, float radius, Vector3 center, Vector3 scale)
            => For(m).AddSphere(radius, 10, 14, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(center));

        /// <summary>A ring in the YZ plane made of short segments.</summary>
        public void Ring(Material m, float radius, float thickness, Vector3 center, int segments = 10)
        {
            for (int i = 0; i < segments; i++)
            {
                float a = i * MathF.Tau / segments;
                var c = center + new Vector3(0f, MathF.Cos(a) * radius, MathF.Sin(a) * radius);
                For(m).AddBox(new Vector3(thickness, thickness, radius * MathF.Tau / segments * 1.1f), Place(c, new Vector3(-a * Mathf.Rad2Deg, 0f, 0f)));
            }
        }
    }
}

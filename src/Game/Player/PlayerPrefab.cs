using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>
/// Builds the player's object tree:
/// <code>
/// Player Prefab              wrapper (the walker's mainObj; dissolved at start when removePrefabRoot is set)
/// ├── FPS Player             root, tag "Player", layer 11, at the capsule's centre: FPSPlayer, InputControl,
/// │                          FPSRigidBodyWalker, WorldRecenter, Rigidbody (rotation frozen), CapsuleCollider
/// └── Camera Rig             SmoothMouseLook, CamAndWeapAnims, Footsteps (clips from the sound kit)
///     ├── Main Camera        tag "MainCamera": Camera, AudioListener, CameraControl
///     └── Weapons            the weapons root
/// Player Body                the humanoid figure shown in the third-person view (inactive in first person)
/// </code>
/// </summary>
public sealed class PlayerPrefab
{
    public const string PlayerTag = "Player";
    public const string MainCameraTag = "MainCamera";
    /// <summary>Physics layer of the player's body colliders.</summary>
    public const int PlayerLayer = 11;
    /// <summary>Layer of the lean hit box: outside the walker's and the weapons' masks, like the body itself.</summary>
    public const int LeanLayer = 20;

    public GameObject Wrapper { get; private init; } = null!;
    public GameObject Root { get; private init; } = null!;
    public GameObject CameraRig { get; private init; } = null!;
    public GameObject MainCamera { get; private init; } = null!;
    public GameObject Weapons { get; private init; } = null!;
    public FPSPlayer Player { get; private init; } = null!;
    public InputControl Input { get; private init; } = null!;
    public FPSRigidBodyWalker Walker { get; private init; } = null!;
    public SmoothMouseLook Look { get; private init; } = null!;
    public CameraControl Camera { get; private init; } = null!;
    public Footsteps Footsteps { get; private init; } = null!;
    public GameObject Body { get; private init; } = null!;

    public const float CapsuleRadius = 0.5f;
    public const float CapsuleHeight = 2f;
    public const float Mass = 70f;

    /// <summary>Creates the player with its capsule centre at <paramref name="position"/> (1 m above its feet) facing <paramref name="yaw"/> degrees.</summary>
    public static PlayerPrefab Create(Vector3 position, float yaw = 0f)
    {
        var wrapper = new GameObject("Player Prefab");

        var root = new GameObject("FPS Player") { tag = PlayerTag, layer = PlayerLayer };
        root.transform.SetParent(wrapper.transform, false);
        root.transform.position = position;
        root.transform.rotation = Quat.Euler(0f, yaw, 0f);
        var player = root.AddComponent<FPSPlayer>();
        root.AddComponent<AudioSource>().playOnAwake = false;   // pain, death and bullet-time sounds
        root.AddComponent<AudioSource>().playOnAwake = false;   // hit marker
        var input = root.AddComponent<InputControl>();
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = Mass;
        rb.freezeRotation = true;
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = CapsuleRadius;
        capsule.height = CapsuleHeight;
        capsule.material = new PhysicMaterial("Player") { staticFriction = 1f, dynamicFriction = 1f, frictionCombine = PhysicMaterialCombine.Maximum };
        var walker = root.AddComponent<FPSRigidBodyWalker>();
        walker.mainObj = wrapper;
        root.AddComponent<WorldRecenter>();
        // loose physics objects on the default layer can be carried and thrown
        root.AddComponent<DragRigidbody>().layersToDrag = 1 << 0;

        var rig = new GameObject("Camera Rig");
        rig.transform.SetParent(wrapper.transform, false);
        rig.transform.position = position + new Vector3(0f, walker.midPos, 0f);
        var look = rig.AddComponent<SmoothMouseLook>();
        look.rotationX = yaw;
        rig.AddComponent<CamAndWeapAnims>().walker = walker;
        var steps = rig.AddComponent<Footsteps>();
        FillSounds(player, steps);
        walker.CameraObj = rig;

        var cam = new GameObject("Main Camera") { tag = MainCameraTag };
        cam.transform.SetParent(rig.transform, false);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = Runtime.Current.Services.Get<WindowSettings>()?.FieldOfView ?? camera.fieldOfView;
        camera.nearClipPlane = 0.05f;
        cam.AddComponent<AudioListener>();
        var camControl = cam.AddComponent<CameraControl>();

        var weapons = new GameObject("Weapons");
        weapons.transform.SetParent(rig.transform, false);

        // the leaning head and shoulders: a hit box that leans out with the view (off until the player leans)
        var lean = new GameObject("Lean Collider") { layer = LeanLayer };
        lean.transform.SetParent(rig.transform, false);
        lean.transform.localPosition = new Vector3(0f, -0.45f, 0f);
        var leanCol = lean.AddComponent<CapsuleCollider>();
        leanCol.radius = CapsuleRadius * 0.9f;
        leanCol.height = 1.5f;
        leanCol.enabled = false;
        Physics.IgnoreCollision(leanCol, capsule, true);
        lean.AddComponent<LeanColliderDamage>();
        walker.leanObj = lean;
        walker.leanCol = leanCol;

        var figure = HumanoidFigure.Create("Player Body",
            new Material("Player Skin") { color = new Color(0.85f, 0.68f, 0.55f) },
            new Material("Player Jacket") { color = new Color(0.25f, 0.33f, 0.22f) },
            new Material("Player Trousers") { color = new Color(0.2f, 0.2f, 0.24f) });
        var body = figure.Root.AddComponent<PlayerBody>();
        body.walker = walker;
        body.leftUpperLeg = figure.LeftUpperLeg; body.rightUpperLeg = figure.RightUpperLeg;
        body.leftLowerLeg = figure.LeftLowerLeg; body.rightLowerLeg = figure.RightLowerLeg;
        body.leftUpperArm = figure.LeftUpperArm; body.rightUpperArm = figure.RightUpperArm;
        figure.Root.transform.position = position - new Vector3(0f, CapsuleHeight / 2f, 0f);
        figure.Root.SetActive(false);
        walker.PlayerCharacterObj = figure.Root;
        camControl.PlayerCharacterObj = figure.Root;

        camControl.playerObj = root;
        camControl.weaponObj = weapons;
        player.weaponObj = weapons;

        PlayerHud.Create(player);
        CrosshairHud.Create(player);

        return new PlayerPrefab
        {
            Wrapper = wrapper, Root = root, CameraRig = rig, MainCamera = cam, Weapons = weapons,
            Player = player, Input = input, Walker = walker, Look = look, Camera = camControl,
            Footsteps = steps, Body = figure.Root,
        };
    }

    /// <summary>The player's sounds from the synthesized kit: footsteps and landings per surface, pain.</summary>
    private static void FillSounds(FPSPlayer player, Footsteps f)
    {
        static List<AudioClip> Steps(Surface s) => new() { SoundKit.Footstep(s, 0), SoundKit.Footstep(s, 1), SoundKit.Footstep(s, 2), SoundKit.Footstep(s, 3) };
        f.dirtSteps = Steps(Surface.Dirt);
        f.stoneSteps = Steps(Surface.Stone);
        f.grassSteps = Steps(Surface.Grass);
        f.gravelSteps = Steps(Surface.Gravel);
        f.sandSteps = Steps(Surface.Sand);
        f.woodSteps = Steps(Surface.Wood);
        f.metalSteps = Steps(Surface.Metal);
        f.waterSounds = Steps(Surface.Water);
        f.defaultSteps = Steps(Surface.Stone);
        f.foliageRustles = [World.WorldSounds.FoliageRustle(0), World.WorldSounds.FoliageRustle(1), World.WorldSounds.FoliageRustle(2), World.WorldSounds.FoliageRustle(3)];
        f.climbSounds = Steps(Surface.Metal);
        f.proneSteps = Steps(Surface.Dirt);
        f.defaultStepVol = 0.8f;
        f.proneStepVol = 0.5f;
        f.dirtLand = SoundKit.Footstep(Surface.Dirt, 3);
        f.stoneLand = SoundKit.Footstep(Surface.Stone, 3);
        f.woodLand = SoundKit.Footstep(Surface.Wood, 3);
        f.metalLand = SoundKit.Footstep(Surface.Metal, 3);
        f.waterLand = SoundKit.Footstep(Surface.Water, 3);
        player.painLittle = SoundKit.Pain(0);
        player.painBig = SoundKit.Pain(1);
        player.painDrown = SoundKit.Pain(2);
        player.die = SoundKit.Pain(3);
        player.jumpfx = SoundKit.Footstep(Surface.Gravel, 0);
        player.gasp = PlayerSounds.Gasp;
        player.catchBreath ??= PlayerSounds.CatchBreath;
    }
}

using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>
/// Builds the player's object tree:
/// <code>
/// Player Prefab              wrapper (the walker's mainObj; dissolved at start when removePrefabRoot is set)
/// ├── FPS Player             root, tag "Player", layer 11, at the capsule's centre: FPSPlayer, InputControl,
/// │                          FPSRigidBodyWalker, WorldRecenter, Rigidbody (rotation frozen), CapsuleCollider
/// └── Camera Rig             SmoothMouseLook, CamAndWeapAnims, Footsteps
///     ├── Main Camera        tag "MainCamera": CameraControl
///     └── Weapons            the weapons root
/// </code>
/// </summary>
public sealed class PlayerPrefab
{
    public const string PlayerTag = "Player";
    public const string MainCameraTag = "MainCamera";
    /// <summary>Physics layer of the player's body colliders.</summary>
    public const int PlayerLayer = 11;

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

        var rig = new GameObject("Camera Rig");
        rig.transform.SetParent(wrapper.transform, false);
        rig.transform.position = position + new Vector3(0f, walker.midPos, 0f);
        var look = rig.AddComponent<SmoothMouseLook>();
        look.rotationX = yaw;
        rig.AddComponent<CamAndWeapAnims>().walker = walker;
        rig.AddComponent<Footsteps>();
        walker.CameraObj = rig;

        var cam = new GameObject("Main Camera") { tag = MainCameraTag };
        cam.transform.SetParent(rig.transform, false);
        var camControl = cam.AddComponent<CameraControl>();

        var weapons = new GameObject("Weapons");
        weapons.transform.SetParent(rig.transform, false);

        camControl.playerObj = root;
        camControl.weaponObj = weapons;
        player.weaponObj = weapons;

        return new PlayerPrefab
        {
            Wrapper = wrapper, Root = root, CameraRig = rig, MainCamera = cam, Weapons = weapons,
            Player = player, Input = input, Walker = walker, Look = look, Camera = camControl,
        };
    }
}

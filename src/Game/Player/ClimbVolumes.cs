using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>Finds the player's root object through the main camera (the volumes act only on it).</summary>
internal static class VolumePlayer
{
    public static GameObject? Find()
    {
        var cam = GameObject.FindWithTag(PlayerPrefab.MainCameraTag);
        var cc = cam != null ? cam.GetComponent<CameraControl>() : null;
        return cc != null ? cc.playerObj : null;
    }

    public static bool Is(Collider other, GameObject? player) => player != null && other.CompareTag(PlayerPrefab.PlayerTag) && other.gameObject == player;
}

/// <summary>
/// A ladder's trigger volume: while the player is inside it climbs (no gravity; forward input climbs, looking up
/// climbs faster). Leaving it, the next jump waits for a release of the jump button and a quarter second more.
/// </summary>
public sealed class Ladder : Behaviour
{
    public GameObject? playerObj;
    /// <summary>Play the climbing steps on this ladder.</summary>
    public bool playClimbingAudio = true;
    public InputControl? InputComponent;
    private FPSRigidBodyWalker? walker;

    protected override void Start()
    {
        playerObj = VolumePlayer.Find();
        if (playerObj != null)
        {
            walker = playerObj.GetComponent<FPSRigidBodyWalker>();
            InputComponent = playerObj.GetComponent<InputControl>();
        }
    }

    private void OnTriggerStay(Collider other)
    {
        if (!VolumePlayer.Is(other, playerObj) || walker == null) return;
        walker.climbing = true;
        if (!playClimbingAudio) walker.noClimbingSfx = true;
        // a crouch press held on the ladder without climbing counts again once off it
        if (MathF.Abs(walker.inputY) < 0.1f && InputComponent != null && InputComponent.crouchHold) walker.crouchState = false;
    }

    private void OnTriggerExit(Collider other)
    {
        if (!VolumePlayer.Is(other, playerObj) || walker == null) return;
        walker.climbing = false;
        walker.jumpBtn = false;
        walker.landStartTime = Time.time + 0.25f;
        walker.noClimbingSfx = false;
    }
}

/// <summary>
/// A volume at the top of a ledge that pulls the player up and over it once (its collider switches off when the player
/// leaves); an <see cref="EdgeClimbTriggerActivate"/> volume re-arms it.
/// </summary>
public sealed class EdgeClimbTrigger : Behaviour
{
    /// <summary>Upward velocity change per physics step while inside.</summary>
    public float upwardPullForce = 0.3f;
    public GameObject? playerObj;
    private FPSRigidBodyWalker? walker;
    private Rigidbody? body;

    protected override void Start()
    {
        playerObj = VolumePlayer.Find();
        if (playerObj != null)
        {
            walker = playerObj.GetComponent<FPSRigidBodyWalker>();
            body = playerObj.GetComponent<Rigidbody>();
        }
    }

    private void OnTriggerStay(Collider other)
    {
        if (!VolumePlayer.Is(other, playerObj) || walker == null) return;
        body?.AddForce(new System.Numerics.Vector3(0f, upwardPullForce, 0f), ForceMode.VelocityChange);
        walker.climbing = true;
        walker.noClimbingSfx = true;
        walker.inputY = 1f;
        walker.grounded = true;
        walker.jumpBtn = false;
    }

    private void OnTriggerExit(Collider other)
    {
        if (!VolumePlayer.Is(other, playerObj) || walker == null) return;
        walker.climbing = false;
        walker.noClimbingSfx = false;
        var own = GetComponent<BoxCollider>();
        if (own != null) own.enabled = false;
    }
}

/// <summary>Anything entering this volume re-arms its ledge-climb volume.</summary>
public sealed class EdgeClimbTriggerActivate : Behaviour
{
    public BoxCollider? triggerToActivate;

    private void OnTriggerEnter(Collider other)
    {
        if (triggerToActivate != null) triggerToActivate.enabled = true;
    }
}

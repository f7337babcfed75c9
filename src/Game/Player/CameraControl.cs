using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>
/// On the main camera: moves the rig and the camera with the player (smoothed follow, stance height, leaning, bob,
/// roll, the return of the damage kick, the landing dip) and runs the third-person view.
/// </summary>
[ExecutionOrder(-50)]
public sealed class CameraControl : Behaviour
{
    public GameObject? playerObj;
    public GameObject? weaponObj;
    public Transform? myTransform;
    public FPSRigidBodyWalker? FPSWalkerComponent;
    public SmoothMouseLook? MouseLookComponent;
    public WorldRecenter? WorldRecenterComponent;
    public FPSPlayer? FPSPlayerComponent;
    public InputControl? InputComponent;

    /// <summary>The third-person view is on.</summary>
    public bool thirdPersonActive;
    public bool allowThirdPerson = true, allowFirstPerson = true;
    public float camSmoothSpeed = 0.075f;
    public float movingTime;
    public float zoomDistance;
    public float currentDistance;
    public bool rotating;
}

using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>
/// On the camera rig: the walking animation of the view, generated from the walker's state instead of animation
/// clips. It drives the four animated offsets (camera position and angles, weapon position and angles) and calls
/// <see cref="Footsteps.FootstepSfx"/> by name at every footfall.
/// </summary>
[ExecutionOrder(-55)]
public sealed class CamAndWeapAnims : Behaviour
{
    public Vector3 camPosAnim, camAngleAnim, weapPosAnim, weapAngleAnim;

    /// <summary>Metres covered per step; sets the step rate from the walking speed.</summary>
    public float stepLength = 1.6f;
    public float minStepRate = 1.5f, maxStepRate = 3.4f;
    /// <summary>Amplitudes of the view bob: sideways and vertical (m), and pitch, yaw and roll (per-frame angle additions).</summary>
    public Vector2 posBob = new(0.025f, 0.035f);
    public Vector3 angleBob = new(0.02f, 0.012f, 0.015f);
    /// <summary>Walk cycle phase in radians; a footfall at every multiple of π.</summary>
    public float phase;
    public FPSRigidBodyWalker? walker;
    /// <summary>
    /// The animation's state as the weapon pose sets it ("Walking", "Sprinting", "Idle") and its playback speed.
    /// Until the weapon pose drives it (a player without weapons), the walker's running decides the sprint amplitude.
    /// </summary>
    public bool Walking, Sprinting, Idle = true;
    public float speed = 1f;
    public bool driven;
    private float amount;

    protected override void Start()
    {
        var cam = GameObject.FindWithTag(PlayerPrefab.MainCameraTag);
        var cc = cam != null ? cam.GetComponent<CameraControl>() : null;
        if (walker == null && cc != null && cc.playerObj != null) walker = cc.playerObj.GetComponent<FPSRigidBodyWalker>();
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f || walker == null) return;
        var v = walker.CurrentVelocity;
        float groundSpeed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        bool walking = walker.grounded && walker.moving && groundSpeed > 0.5f && !walker.climbing;
        amount = Mathf.MoveTowards(amount, walking ? 1f : 0f, dt * 4f);
        if (walking)
        {
            float rate = Mathf.Clamp(groundSpeed / stepLength, minStepRate, maxStepRate) * Mathf.Clamp(speed, 0.25f, 2f);
            float before = MathF.Floor(phase / MathF.PI);
            phase += dt * rate * MathF.PI;
            if (MathF.Floor(phase / MathF.PI) != before) SendMessage("FootstepSfx");
            if (phase > 1000f * MathF.PI) phase -= 1000f * MathF.PI;
        }
        float s = MathF.Sin(phase), c2 = MathF.Cos(2f * phase);
        float sprint = (driven ? Sprinting : walker.canRun) ? 1.6f : 1f;
        camPosAnim = new Vector3(s * posBob.X, (MathF.Abs(s) - 0.5f) * posBob.Y * sprint, 0f) * amount;
        camAngleAnim = new Vector3(s * angleBob.Y, c2 * angleBob.X * sprint, s * angleBob.Z) * amount;
        weapPosAnim = camPosAnim * 0.5f;
        weapAngleAnim = camAngleAnim;
    }
}

using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// On the weapon camera: while the main camera is drawn from a fixed viewpoint (console <c>viewpoint</c>), the arms
/// and weapon in hand are not drawn (seen from anywhere but the eye they float in the air) and the player's body
/// stands in their place; back at the eye, the view models return and the body goes (unless the view is third person,
/// which shows the body itself).
/// </summary>
[ExecutionOrder(950)]
public sealed class ViewModelGate : Behaviour
{
    public Camera? weaponCamera;
    public GameObject? body;
    public CameraControl? cameraControl;
    /// <summary>Whether the fixed view is on (the view models hidden, the body shown).</summary>
    public bool fixedView;
    private RenderWorld? world;

    protected override void Awake() => world = RenderWorld.Of(Runtime.Current);

    protected override void LateUpdate()
    {
        bool now = world?.Viewpoint != null;
        if (now == fixedView) return;
        fixedView = now;
        if (weaponCamera != null) weaponCamera.enabled = !now;
        bool thirdPerson = cameraControl != null && cameraControl.thirdPersonActive;
        if (body != null && !thirdPerson) body.SetActive(now);
    }
}

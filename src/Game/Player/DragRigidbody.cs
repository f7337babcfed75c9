using System.Collections;
using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>
/// Picking up loose physics objects: holding the use button 0.3 s on a movable body grabs it, a spring carries it in
/// front of the view, the fire button throws it; letting go of use, aiming, dying or the body ending up far away drops
/// it. While something is held the walker's <c>holdingObject</c> lowers the weapon.
/// </summary>
[ExecutionOrder(-85)]
public sealed class DragRigidbody : Behaviour
{
    public FPSRigidBodyWalker? FPSWalkerComponent;
    public FPSPlayer? FPSPlayerComponent;
    public InputControl? InputComponent;
    public float spring = 75f;
    public float damper = 1f;
    public float drag = 10f;
    public float angularDrag = 5f;
    public float distance;
    /// <summary>Grab reach for the reference player height.</summary>
    public float reachDistance = 2.5f;
    public float reachDistanceAmt = 2.5f;
    /// <summary>Impulse per unit of mass when throwing.</summary>
    public float throwForce = 7f;
    public bool attachToCenterOfMass;
    public SpringJoint? springJoint;
    public float oldDrag, oldAngularDrag;
    /// <summary>A body is held.</summary>
    public bool dragState;
    public Vector3 dragDirRayCast, dragDirRay;
    public bool dropOnPlayerCollision;
    /// <summary>Layers the grab ray can hit.</summary>
    public LayerMask layersToDrag;
    public Transform? mainCamTransform;
    private CameraControl? cameraControl;

    /// <summary>Bodies lighter than this are thrown as if they weighed <see cref="LightThrowMass"/>.</summary>
    public const float LightBodyMass = 1f, LightThrowMass = 0.5f;
    /// <summary>How long the use button must be held (and released before) for a grab.</summary>
    public const float GrabHoldSeconds = 0.3f;
    /// <summary>A held body farther than this many times the reach drops.</summary>
    public const float DropReachFactor = 1.4f;
    public const string DraggerName = "Rigidbody dragger";

    /// <summary>The body held now, or none.</summary>
    public Rigidbody? Held => dragState && springJoint != null ? springJoint.connectedBody : null;

    protected override void Start()
    {
        FPSWalkerComponent = GetComponent<FPSRigidBodyWalker>();
        FPSPlayerComponent = GetComponent<FPSPlayer>();
        InputComponent = GetComponent<InputControl>();
        var cam = GameObject.FindWithTag(PlayerPrefab.MainCameraTag);
        if (cam != null)
        {
            mainCamTransform = cam.transform;
            cameraControl = cam.GetComponent<CameraControl>();
        }
        // from the walker's standing height, whichever of the two starts first
        float height = FPSWalkerComponent != null ? FPSWalkerComponent.standingCapsuleheight : GetComponent<CapsuleCollider>()?.height ?? 0f;
        float heightMod = height - MovementRules.ReferenceCapsuleHeight;
        reachDistanceAmt = height > 0f ? reachDistance / (1f - heightMod / height) : reachDistance;
    }

    private float ZoomDistance => cameraControl != null ? cameraControl.zoomDistance : 0f;
    private bool Aiming => FPSPlayerComponent != null && FPSPlayerComponent.zoomed;
    private float HitPoints => FPSPlayerComponent != null ? FPSPlayerComponent.hitPoints : 100f;

    /// <summary>Third person: the camera's forward; first person: where the weapon points (the camera's forward without one).</summary>
    private Vector3 AimDirection()
    {
        if (cameraControl != null && cameraControl.thirdPersonActive) return mainCamTransform!.forward;
        var weapon = FPSPlayerComponent?.CurrentWeapon;
        return weapon != null && weapon.weaponLookDirection.LengthSquared() > 0f ? weapon.weaponLookDirection : mainCamTransform!.forward;
    }

    /// <summary>The grab test of the frame: use held long enough after a release, nothing held yet, not aiming, alive.</summary>
    protected override void Update()
    {
        var input = InputComponent;
        var player = FPSPlayerComponent;
        if (input == null || player == null || mainCamTransform == null || Time.timeScale <= 0f) return;
        float now = Time.time;
        if (!input.useHold || now - player.usePressTime < GrabHoldSeconds || now - player.useReleaseTime < GrabHoldSeconds
            || dragState || player.pressButtonUpState || Aiming || HitPoints < 1f) return;

        dragDirRayCast = AimDirection();
        float reach = reachDistanceAmt + ZoomDistance;
        if (!Physics.Raycast(mainCamTransform.position, dragDirRayCast, out var hit, reach, layersToDrag, QueryTriggerInteraction.Ignore))
        {
            // nothing in reach: this press grabs nothing more
            player.pressButtonUpState = true;
            player.useReleaseTime = -8f;
            return;
        }
        var body = hit.rigidbody;
        if (body == null || body.isKinematic) return;

        if (springJoint == null)
        {
            var dragger = new GameObject(DraggerName);
            var kinematic = dragger.AddComponent<Rigidbody>();
            kinematic.isKinematic = true;
            springJoint = dragger.AddComponent<SpringJoint>();
        }
        springJoint.transform.position = hit.point;
        springJoint.connectedBody = body;
        if (attachToCenterOfMass)
        {
            // the centre of mass turned by the body's own rotation, in the dragger's space
            var world = Vector3.Transform(body.centerOfMass, body.rotation) + body.position;
            springJoint.anchor = springJoint.transform.InverseTransformPoint(world);
        }
        else springJoint.anchor = Vector3.Zero;
        springJoint.spring = spring;
        springJoint.damper = damper;
        springJoint.maxDistance = distance;
        StartCoroutine(DragObject(hit.distance));
    }

    /// <summary>Carries the body at the grab distance in front of the view until it is dropped or thrown.</summary>
    private IEnumerator DragObject(float holdDistance)
    {
        var joint = springJoint!;
        var body = joint.connectedBody!;
        if (!dragState)
        {
            oldDrag = body.drag;
            oldAngularDrag = body.angularDrag;
            dragState = true;
        }
        if (!body.useGravity)
        {
            var sound = body.GetComponent<AudioSource>();
            if (sound != null && sound.enabled)
            {
                float ts = Time.timeScale;
                sound.pitch = Rand.Range(0.75f * ts, ts);
                sound.Play();
            }
            body.useGravity = true;
        }
        body.drag = drag;
        body.angularDrag = angularDrag;

        var input = InputComponent!;
        var player = FPSPlayerComponent!;
        while (input.useHold && Time.time - player.usePressTime > GrabHoldSeconds && joint.connectedBody != null && joint.connectedBody
               && !Aiming && HitPoints > 0f)
        {
            dragDirRay = AimDirection();
            var cam = mainCamTransform!.position;
            joint.transform.position = cam + dragDirRay * holdDistance;
            if (input.firePress)
            {
                var held = joint.connectedBody!;
                float mass = held.mass < LightBodyMass ? LightThrowMass : held.mass;
                held.AddForceAtPosition(dragDirRay * (throwForce * mass), joint.transform.position, ForceMode.Impulse);
                var weapon = player.CurrentWeapon;
                if (weapon != null) weapon.shootStartTime = Time.time;
                break;
            }
            if (Vector3.Distance(joint.connectedBody!.position, cam) >= (reachDistanceAmt + ZoomDistance) * DropReachFactor) break;
            if (FPSWalkerComponent != null) FPSWalkerComponent.holdingObject = true;
            yield return null;
        }

        if (joint.connectedBody != null && joint.connectedBody) Release();
        else if (FPSWalkerComponent != null)
        {
            FPSWalkerComponent.holdingObject = false;
            FPSWalkerComponent.dropTime = Time.time;
        }
        dragState = false;
        player.pressButtonUpState = true;
    }

    /// <summary>Lets the held body go with its own drag back.</summary>
    public void Release()
    {
        if (FPSWalkerComponent != null)
        {
            FPSWalkerComponent.holdingObject = false;
            FPSWalkerComponent.dropTime = Time.time;
        }
        var joint = springJoint;
        if (joint != null && joint.connectedBody != null)
        {
            var body = joint.connectedBody;
            if (body)
            {
                body.drag = oldDrag;
                body.angularDrag = oldAngularDrag;
            }
            joint.connectedBody = null;
        }
        dragState = false;
    }

    private void OnCollisionStay(Collision collision)
    {
        if (!dropOnPlayerCollision || !dragState || springJoint == null) return;
        var held = springJoint.connectedBody;
        if (held == null || collision.rigidbody != held) return;
        Release();
        // the press that carried it is used up: no new grab until the use button comes up
        if (FPSPlayerComponent != null) FPSPlayerComponent.pressButtonUpState = true;
    }
}

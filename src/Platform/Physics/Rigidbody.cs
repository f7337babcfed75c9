using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Strikeline.Platform;

/// <summary>How a body is checked for contacts between steps.</summary>
public enum CollisionDetectionMode { Discrete, Continuous, ContinuousDynamic, ContinuousSpeculative }

/// <summary>
/// A simulated body. Dynamic bodies drive their object's transform; kinematic bodies follow it (and
/// <see cref="MovePosition"/>/<see cref="MoveRotation"/>), pushing dynamic bodies on their way. The colliders on its
/// object and on descendants without a body of their own make up its shape.
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField] private float _mass = 1f;
    [SerializeField] private float _drag;
    [SerializeField] private float _angularDrag = 0.05f;
    [SerializeField] private bool _useGravity = true;
    [SerializeField] private bool _isKinematic;
    [SerializeField] private RigidbodyConstraints _constraints;
    [SerializeField] private RigidbodyInterpolation _interpolation;
    [SerializeField] private CollisionDetectionMode _collisionDetectionMode;
    [SerializeField] private Vector3 _centerOfMass;
    [SerializeField] private bool _customCenterOfMass;
    [SerializeField] private float _sleepThreshold = 0.005f;
    [SerializeField] private float _maxAngularVelocity = 7f;
    [SerializeField] private bool _simulated = true;

    // runtime state owned by the physics world
    internal JRigidBody? jbody;
    internal PhysicsWorld? world;
    internal Transform? bodyTransform;      // its object's transform, kept at hand for the sync of many bodies
    internal bool live;
    internal readonly List<Collider> colliders = new(2);
    internal Vector3 comLocal;              // centre of mass in the object's frame (scaled)
    // the last pose known to be finite, where a body whose pose or velocity became NaN or infinite is put back
    // (declared beside comLocal: the sync after each step reads one and writes the other for every awake body, and
    // the runtime lays such fields out in the order they are declared)
    internal Vector3 goodPos;
    internal Quaternion goodRot = Quaternion.Identity;
    internal int writtenVersion = -1;       // transform version after the world last wrote or read it
    internal Vector3 pendingForce, pendingTorque, pendingAngularAcceleration;
    internal Vector3 kinematicTargetPos;
    internal Quaternion kinematicTargetRot = Quaternion.Identity;
    internal bool kinematicMoving;
    internal int depth;
    internal bool sleepRequested, wakeRequested;   // activation changes take effect at the next step
    internal bool hasMoveTarget;
    internal Vector3 movePosition;
    internal Quaternion moveRotation = Quaternion.Identity;
    internal Vector3 kinematicVelocity, kinematicAngularVelocity;
    internal Vector3 prevPos, curPos;
    // while drawn at the interpolated pose: the transform's own local pose, put back after the render phase
    internal bool showingDrawPose;
    internal Vector3 stashedLocalPos;
    internal Quaternion stashedLocalRot = Quaternion.Identity;
    internal bool reportedNonFinite;
    internal Quaternion prevRot = Quaternion.Identity, curRot = Quaternion.Identity;
    internal int listIndex = -1;
    internal bool hasChildColliders;        // a collider on an object below its own (checked for moves each step)
    internal bool flagged;
    internal int syncMark;                  // the sync pass that last visited it
    internal int awakeMark;                 // the sync pass that last listed it as awake after its step
    internal bool dirtyQueued;              // in the world's list of bodies the sync before the next step visits
    internal int beforeMark, beforeOrder;   // that sync's pass and the body's place among all bodies
    internal float appliedDamping = -1f, appliedAngularDamping = -1f, appliedStep;

    public float mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(mass), value, "mass must be a positive number");
            _mass = value;
            if (jbody != null) world!.UpdateMass(this);
        }
    }

    /// <summary>Linear drag: velocity loses drag × dt of itself per second.</summary>
    public float drag { get => _drag; set { _drag = MathF.Max(0f, value); appliedDamping = -1f; world?.NoteDirty(this); } }
    public float angularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0f, value); appliedDamping = -1f; world?.NoteDirty(this); } }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return; // setting the same value must not drop this step's gravity
            _useGravity = value;
            if (jbody == null) return;
            jbody.AffectedByGravity = value;
            jbody.Data.DeltaVelocity = JVector.Zero;   // drop gravity already folded into the next step
        }
    }

    /// <summary>
    /// Takes part in the physics (the default). Off, the body leaves the world as if it were removed (its colliders
    /// stand as static shapes) but keeps its settings; on again, it comes back kinematic or dynamic as set, at rest.
    /// </summary>
    public bool simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            if (!live) return;
            var w = world ??= PhysicsWorld.For(Runtime.Current);
            if (value) w.AddBody(this);
            else w.RemoveBody(this);
        }
    }

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (jbody != null) world!.MotionChanged(this);
        }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set { _constraints = value; if (jbody != null) world!.ApplyConstraints(this); }
    }

    /// <summary>Shorthand for all three rotation freezes.</summary>
    public bool freezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    public RigidbodyInterpolation interpolation
    {
        get => _interpolation;
        set { _interpolation = value; if (jbody != null) world!.InterpolationChanged(this); }
    }

    public CollisionDetectionMode collisionDetectionMode
    {
        get => _collisionDetectionMode;
        set { _collisionDetectionMode = value; if (jbody != null) jbody.EnableCcd = value != CollisionDetectionMode.Discrete; }
    }

    /// <summary>Largest angular speed in radians per second.</summary>
    public float maxAngularVelocity { get => _maxAngularVelocity; set => _maxAngularVelocity = MathF.Max(0f, value); }

    /// <summary>Kinetic energy per mass below which the body may fall asleep.</summary>
    public float sleepThreshold
    {
        get => _sleepThreshold;
        set { _sleepThreshold = MathF.Max(0f, value); if (jbody != null) world!.ApplySleepThreshold(this); }
    }

    /// <summary>Centre of mass in the object's local space. Computed from the colliders unless set.</summary>
    public Vector3 centerOfMass
    {
        get
        {
            if (_customCenterOfMass) return _centerOfMass;
            var s = transform.lossyScale;
            return new Vector3(Div(comLocal.X, s.X), Div(comLocal.Y, s.Y), Div(comLocal.Z, s.Z));
        }
        set
        {
            _centerOfMass = value;
            _customCenterOfMass = true;
            if (jbody != null) world!.RebuildBody(this);
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _customCenterOfMass = false;
        if (jbody != null) world!.RebuildBody(this);
    }

    internal bool HasCustomCenterOfMass => _customCenterOfMass;
    internal Vector3 CustomCenterOfMass => _centerOfMass;

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 worldCenterOfMass => jbody != null ? (Vector3)jbody.Position : transform.TransformPoint(centerOfMass);

    public Vector3 velocity
    {
        get
        {
            if (jbody == null) return Vector3.Zero;
            return _isKinematic ? kinematicVelocity : (Vector3)jbody.Velocity;
        }
        set
        {
            if (jbody == null || _isKinematic) return;
            jbody.Velocity = PhysicsWorld.MaskLinear(value, _constraints);
            Wake();
        }
    }

    /// <summary>Angular velocity in radians per second, world space.</summary>
    public Vector3 angularVelocity
    {
        get
        {
            if (jbody == null) return Vector3.Zero;
            return _isKinematic ? kinematicAngularVelocity : (Vector3)jbody.AngularVelocity;
        }
        set
        {
            if (jbody == null || _isKinematic) return;
            jbody.AngularVelocity = PhysicsWorld.MaskAngular(value, _constraints);
            Wake();
        }
    }

    /// <summary>Position of the body (its object's position); setting it teleports the body.</summary>
    public Vector3 position
    {
        get => jbody != null ? (Vector3)jbody.Position - Vector3.Transform(comLocal, (Quaternion)jbody.Orientation) : transform.position;
        set
        {
            transform.position = value;
            world?.Teleport(this);
        }
    }

    public Quaternion rotation
    {
        get => jbody != null ? (Quaternion)jbody.Orientation : transform.rotation;
        set
        {
            transform.rotation = value;
            world?.Teleport(this);
        }
    }

    /// <summary>Pose for drawing: with interpolation, blended between the last two physics steps.</summary>
    public Vector3 interpolatedPosition => world != null && _interpolation != RigidbodyInterpolation.None ? world.InterpolatedPosition(this) : transform.position;
    public Quaternion interpolatedRotation => world != null && _interpolation != RigidbodyInterpolation.None ? world.InterpolatedRotation(this) : transform.rotation;

    // ---------------------------------------------------------------- forces

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (jbody == null || _isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; Wake(); break;
            case ForceMode.Acceleration: pendingForce += force * _mass; Wake(); break;
            case ForceMode.Impulse: world!.ApplyImpulse(this, force, null); break;
            case ForceMode.VelocityChange: world!.ApplyImpulse(this, force * _mass, null); break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    /// <summary>A force at a world point: it also turns the body unless its rotation is frozen.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (jbody == null || _isKinematic || !IsFinite(force) || !IsFinite(position)) return;
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
            {
                var f = mode == ForceMode.Acceleration ? force * _mass : force;
                pendingForce += f;
                pendingTorque += Vector3.Cross(position - (Vector3)jbody.Position, f);
                Wake();
                break;
            }
            case ForceMode.Impulse: world!.ApplyImpulse(this, force, position); break;
            case ForceMode.VelocityChange: world!.ApplyImpulse(this, force * _mass, position); break;
        }
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (jbody == null || _isKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; Wake(); break;
            case ForceMode.Acceleration: pendingAngularAcceleration += torque; Wake(); break;
            case ForceMode.Impulse: world!.ApplyAngularImpulse(this, torque); break;
            case ForceMode.VelocityChange: world!.ApplyAngularVelocityChange(this, torque); break;
        }
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/> with <paramref name="explosionForce"/> falling off
    /// linearly to zero at <paramref name="explosionRadius"/> (no falloff for radius 0). The direction is taken from a
    /// point <paramref name="upwardsModifier"/> below the explosion, which lifts bodies.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (jbody == null || _isKinematic) return;
        var target = world!.ClosestPointOnBody(this, explosionPosition);
        var com = (Vector3)jbody.Position;
        float dist = Vector3.Distance(target, explosionPosition);
        if (explosionRadius > 0f && dist > explosionRadius) return;
        float falloff = explosionRadius > 0f ? 1f - dist / explosionRadius : 1f;
        var from = explosionPosition - Vector3.UnitY * upwardsModifier;
        var dir = com - from;
        float len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForceAtPosition(dir * (explosionForce * falloff), com, mode);
    }

    /// <summary>Moves a kinematic body to the pose during the next step (teleports a dynamic one).</summary>
    public void MovePosition(Vector3 position)
    {
        if (!hasMoveTarget) moveRotation = rotation;
        movePosition = position;
        hasMoveTarget = true;
        world?.NoteDirty(this);
        if (jbody != null && !_isKinematic) { transform.position = position; world!.Teleport(this); hasMoveTarget = false; }
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!hasMoveTarget) movePosition = position;
        moveRotation = Quaternion.Normalize(rotation);
        hasMoveTarget = true;
        world?.NoteDirty(this);
        if (jbody != null && !_isKinematic) { transform.rotation = rotation; world!.Teleport(this); hasMoveTarget = false; }
    }

    /// <summary>Puts the body to sleep: it stops and stays put until something touches or wakes it.</summary>
    public void Sleep()
    {
        if (jbody == null) return;
        jbody.Velocity = JVector.Zero;
        jbody.AngularVelocity = JVector.Zero;
        jbody.SetActivationState(false);
        sleepRequested = true;
        wakeRequested = false;
        world?.Flag(this);
    }

    public void WakeUp() => Wake();
    public bool IsSleeping() => jbody == null || sleepRequested || (!wakeRequested && !jbody.IsActive);

    /// <summary>The velocity of a point of the body in world space.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    private void Wake()
    {
        sleepRequested = false;
        world?.Flag(this);
        if (jbody != null && !jbody.IsActive) { jbody.SetActivationState(true); wakeRequested = true; }
    }
    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal MotionAxes AllowedAxes
    {
        get
        {
            var m = MotionAxes.All;
            var c = _constraints;
            if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
            if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
            if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
            if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
            if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
            if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
            return m;
        }
    }

    internal override void EngineEnable()
    {
        live = true;
        world ??= PhysicsWorld.For(Runtime.Current);
        if (_simulated) world.AddBody(this);
    }

    internal override void EngineDisable()
    {
        live = false;
        world?.RemoveBody(this);
    }

    internal override void EngineDestroy()
    {
        live = false;
        world?.RemoveBody(this);
    }
}

using System.Numerics;

namespace Strikeline.Platform;

/// <summary>
/// A spring between this object's rigid body and <see cref="connectedBody"/> (or a fixed point in the world when there is
/// none). <see cref="anchor"/> is in this body's local space, <see cref="connectedAnchor"/> in the connected body's local
/// space (world space without a connected body). The spring pulls the anchors together beyond
/// <see cref="maxDistance"/> and apart below <see cref="minDistance"/>; <see cref="damper"/> resists their relative speed.
/// With <see cref="autoConfigureConnectedAnchor"/> (the default), setting the connected body or the anchor places the
/// connected anchor where the anchor is at that moment, so the joint starts relaxed and holds the body at that point.
/// </summary>
public sealed class SpringJoint : Component
{
    [SerializeField] private Rigidbody? _connectedBody;
    [SerializeField] private Vector3 _anchor;
    [SerializeField] private Vector3 _connectedAnchor;
    [SerializeField] private bool _autoConfigureConnectedAnchor = true;

    public Rigidbody? connectedBody
    {
        get => _connectedBody;
        set { _connectedBody = value; if (_autoConfigureConnectedAnchor) ConfigureConnectedAnchor(); }
    }

    public Vector3 anchor
    {
        get => _anchor;
        set { _anchor = value; if (_autoConfigureConnectedAnchor) ConfigureConnectedAnchor(); }
    }

    /// <summary>In the connected body's local space (world space without a connected body).</summary>
    public Vector3 connectedAnchor
    {
        get => _connectedAnchor;
        set { _connectedAnchor = value; _autoConfigureConnectedAnchor = false; }
    }

    public bool autoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set { _autoConfigureConnectedAnchor = value; if (value) ConfigureConnectedAnchor(); }
    }

    /// <summary>Stiffness in newtons per metre of stretch.</summary>
    public float spring = 10f;
    /// <summary>Damping in newtons per metre per second.</summary>
    public float damper = 0.2f;
    public float minDistance;
    public float maxDistance;
    /// <summary>Forces above this break the joint (it is destroyed; a joint between bodies that take no push does not break).</summary>
    public float breakForce = float.PositiveInfinity;

    private PhysicsWorld? world;
    private bool active;
    private Rigidbody? own;

    /// <summary>The force the spring applied in the last step, in newtons (0 out of the world, or between bodies that take no push).</summary>
    public float currentForce { get; private set; }

    internal override void EngineEnable()
    {
        world = PhysicsWorld.For(Runtime.Current);
        if (!active) { world.springs.Add(this); active = true; }
    }

    internal override void EngineDisable() => Remove();
    internal override void EngineDestroy() => Remove();

    private void Remove()
    {
        if (active && world != null) world.springs.Remove(this);
        active = false;
        currentForce = 0f;
    }

    /// <summary>Places the connected anchor where this joint's anchor is now.</summary>
    public void ConfigureConnectedAnchor()
    {
        if (gameObject.IsTemplate) return;
        var p = AnchorWorld();
        var body = _connectedBody.OrNull();
        _connectedAnchor = body != null ? body.transform.InverseTransformPoint(p) : p;
    }

    private Vector3 AnchorWorld() => transform.TransformPoint(anchor);

    internal void BodyRemoved(Rigidbody rb)
    {
        if (ReferenceEquals(own, rb)) own = null;
    }

    internal void Apply(float h)
    {
        own = GetComponent<Rigidbody>();
        var other = _connectedBody.OrNull();
        // between bodies that take no push (kinematic, or out of the simulation) it has nothing to do
        if (!TakesImpulse(own) && !TakesImpulse(other)) { currentForce = 0f; return; }
        var pa = AnchorWorld();
        var pb = other != null ? other.transform.TransformPoint(_connectedAnchor) : _connectedAnchor;
        var d = pb - pa;
        float len = d.Length();
        float stretch = len > maxDistance ? len - maxDistance : len < minDistance ? len - minDistance : 0f;
        var dir = len > 1e-6f ? d / len : Vector3.Zero;
        var va = own != null ? own.GetPointVelocity(pa) : Vector3.Zero;
        var vb = other != null ? other.GetPointVelocity(pb) : Vector3.Zero;
        float closing = Vector3.Dot(vb - va, dir);
        float f = spring * stretch + damper * closing;
        currentForce = MathF.Abs(f);
        if (currentForce > breakForce) { Destroy(this); return; }
        if (f == 0f || dir == Vector3.Zero) return;
        var impulse = dir * (f * h);
        if (TakesImpulse(own)) world!.ApplyImpulse(own!, impulse, pa);
        if (TakesImpulse(other)) world!.ApplyImpulse(other!, -impulse, pb);
    }

    private static bool TakesImpulse(Rigidbody? rb) => rb != null && !rb.isKinematic && rb.jbody != null;
}

using System.Numerics;

namespace Strikeline.Platform;

/// <summary>
/// A spring between this object's rigid body and <see cref="connectedBody"/> (or a fixed point in the world when there is
/// none). <see cref="anchor"/> is in this body's local space, <see cref="connectedAnchor"/> in the connected body's local
/// space (world space without a connected body). The spring pulls the anchors together beyond
/// <see cref="maxDistance"/> and apart below <see cref="minDistance"/>; <see cref="damper"/> resists their relative speed.
/// </summary>
public sealed class SpringJoint : Component
{
    public Rigidbody? connectedBody;
    public Vector3 anchor;
    public Vector3 connectedAnchor;
    /// <summary>Stiffness in newtons per metre of stretch.</summary>
    public float spring = 10f;
    /// <summary>Damping in newtons per metre per second.</summary>
    public float damper = 0.2f;
    public float minDistance;
    public float maxDistance;
    public bool autoConfigureConnectedAnchor;
    /// <summary>Forces above this break the joint (it is destroyed).</summary>
    public float breakForce = float.PositiveInfinity;

    private PhysicsWorld? world;
    private bool active;
    private Rigidbody? own;

    /// <summary>The force the spring applied in the last step, in newtons.</summary>
    public float currentForce { get; private set; }

    internal override void EngineEnable()
    {
        world = PhysicsWorld.For(Runtime.Current);
        if (!active) { world.springs.Add(this); active = true; }
        if (autoConfigureConnectedAnchor) ConfigureConnectedAnchor();
    }

    internal override void EngineDisable() => Remove();
    internal override void EngineDestroy() => Remove();

    private void Remove()
    {
        if (active && world != null) world.springs.Remove(this);
        active = false;
    }

    /// <summary>Places the connected anchor where this joint's anchor is now.</summary>
    public void ConfigureConnectedAnchor()
    {
        var p = AnchorWorld();
        connectedAnchor = connectedBody != null ? connectedBody.transform.InverseTransformPoint(p) : p;
    }

    private Vector3 AnchorWorld() => transform.TransformPoint(anchor);

    internal void BodyRemoved(Rigidbody rb)
    {
        if (ReferenceEquals(own, rb)) own = null;
    }

    internal void Apply(float h)
    {
        own = GetComponent<Rigidbody>();
        var other = connectedBody.OrNull();
        var pa = AnchorWorld();
        var pb = other != null ? other.transform.TransformPoint(connectedAnchor) : connectedAnchor;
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
        if (own != null && !own.isKinematic && own.jbody != null) world!.ApplyImpulse(own, impulse, pa);
        if (other != null && !other.isKinematic && other.jbody != null) world!.ApplyImpulse(other, -impulse, pb);
    }
}

using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Strikeline.Platform;

/// <summary>A physics-engine shape that knows the collider it stands for (its layer, trigger flag and object).</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class BoxProxy(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class SphereProxy(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class CapsuleProxy(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>A shape placed off the body's centre of mass (a child collider or an offset centre).</summary>
internal sealed class OffsetProxy(Collider owner, RigidBodyShape inner, JVector translation, System.Numerics.Quaternion rotation)
    : TransformedShape(inner, translation, JMatrix.CreateFromQuaternion(rotation)), IColliderShape
{
    public Collider Owner { get; } = owner;
    public System.Numerics.Quaternion Rotation { get; } = rotation;
}

internal sealed class TriangleProxy(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Owner { get; } = owner;
}

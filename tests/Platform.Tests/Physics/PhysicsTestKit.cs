/*
 * Runs a headless game for the physics tests and builds the objects they need. A test creates a
 * PhysicsScene, makes shapes with Box or Sphere, turns them into bodies with Body where they
 * should move, and advances time with Steps. A ContactLog added to an object records the contact
 * and trigger messages that arrive during those steps. Disposing the scene disposes its host.
 */
using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.Physics;

/// <summary>A headless game with helpers to build physical objects.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public readonly GameHost Host = new();

    public PhysicsScene()
    {
        Host.Runtime.RethrowHookExceptions = true;
    }

    public PhysicsWorld World => PhysicsWorld.For(Host.Runtime);

    /// <summary>
    /// The result has a collider but no Rigidbody, so it is static until Body is called on it.
    /// </summary>
    public static GameObject Box(Vector3 position, Vector3 size, int layer = 0, bool trigger = false, string name = "box")
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return go;
    }

    public static GameObject Sphere(Vector3 position, float radius, int layer = 0, bool trigger = false, string name = "sphere")
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return go;
    }

    public static Rigidbody Body(GameObject go, float mass = 1f, bool kinematic = false, bool gravity = true)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = kinematic;
        rb.useGravity = gravity;
        return rb;
    }

    /// <summary>Runs physics steps (one 0.02 s step per frame).</summary>
    public void Steps(int n) => Host.Step(n, 0.02);

    public void Dispose() => Host.Dispose();
}

/// <summary>Records the contact and trigger messages its object receives.</summary>
internal sealed class ContactLog : Behaviour
{
    public int collisionEnter, collisionStay, collisionExit, triggerEnter, triggerStay, triggerExit;
    public Collision? lastCollision;
    public Vector3 enterNormal, enterRelativeVelocity;
    public int enterContactCount;
    public Collider? lastTrigger;
    /// <summary>
    /// Each entry is CE, CX, TE or TX for collision or trigger, enter or exit, followed by the
    /// other object's name. Stay messages are only counted, so the list does not grow with each
    /// step of contact.
    /// </summary>
    public readonly List<string> order = new();

    private void OnCollisionEnter(Collision c)
    {
        collisionEnter++;
        lastCollision = c;
        enterContactCount = c.contactCount;
        // Only the first contact point is kept, and a later enter overwrites these fields; read
        // them after the collision of interest.
        enterNormal = c.GetContact(0).normal;
        enterRelativeVelocity = c.relativeVelocity;
        order.Add("CE:" + c.gameObject.name);
    }

    private void OnCollisionStay(Collision c) { collisionStay++; lastCollision = c; }
    private void OnCollisionExit(Collision c) { collisionExit++; order.Add("CX:" + c.gameObject.name); }
    private void OnTriggerEnter(Collider other) { triggerEnter++; lastTrigger = other; order.Add("TE:" + other.name); }
    private void OnTriggerStay(Collider other) { triggerStay++; }
    private void OnTriggerExit(Collider other) { triggerExit++; order.Add("TX:" + other.name); }
}

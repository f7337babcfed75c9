/*
 * Checks how many enters a trigger zone hears for different things overlapping it. Each row builds
 * a scene with a zone at (0, 1, 0), puts the other object inside it, or far off for the teleport
 * row, steps the physics and reads the count from a ContactLog on the zone. The row texts are more
 * than labels: the code compares them and searches them for words to choose the setup, so
 * rewording a row can change what it tests.
 */
using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.Physics;

/// <summary>The trigger scan looks each trigger up in the query trees.</summary>
public class TriggerScanTests
{
    [Theory]
    // the trigger                   what overlaps it                                  enters heard by the trigger
    [InlineData("static",            "a dynamic body",                                 1)]
    [InlineData("static",            "a static box",                                   0)]
    [InlineData("static",            "a dynamic body on a layer it ignores",           0)]
    [InlineData("static",            "a dynamic body teleported into it",              1)]
    [InlineData("static",            "a static trigger and a kinematic body",          1)]
    [InlineData("on a kinematic body", "a static box",                                 1)]
    [InlineData("on a kinematic body", "a static trigger",                             1)]
    [InlineData("on a kinematic body", "a static mesh",                                1)]
    [InlineData("on a kinematic body", "a static box on a layer it ignores",           0)]
    [InlineData("on a kinematic body", "another collider of its own body",             0)]
    public void A_trigger_hears_the_colliders_it_may_meet(string trigger, string other, int enters)
    {
        using var s = new PhysicsScene();
        s.World.IgnoreLayerCollision(9, 12);
        // clutter the level: many static boxes away from the trigger
        for (int i = 0; i < 40; i++) PhysicsScene.Box(new Vector3(10 + i, 0, 10), Vector3.One);
        var zone = PhysicsScene.Box(new Vector3(0, 1, 0), new Vector3(2, 2, 2), layer: 9, trigger: true, name: "zone");
        if (trigger != "static") PhysicsScene.Body(zone, kinematic: true);
        var log = zone.AddComponent<ContactLog>();
        bool ignored = other.Contains("ignores");
        GameObject o;
        switch (other)
        {
            case "a static mesh":
                o = GameObject.CreatePrimitive(PrimitiveType.Cube);
                o.transform.position = new Vector3(0, 1.2f, 0);
                // The primitive's own colliders go first, so an enter can only come from the mesh
                // collider added next.
                foreach (var c in o.GetComponents<Collider>()) EngineObject.DestroyImmediate(c);
                o.AddComponent<MeshCollider>().sharedMesh = o.GetComponent<MeshFilter>()!.mesh;
                break;
            case "another collider of its own body":
                o = PhysicsScene.Box(Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), layer: 9);
                o.transform.SetParent(zone.transform, false);
                break;
            case "a static trigger and a kinematic body":
                // Two objects overlap the zone but one enter is expected: the static trigger has
                // no body and adds none. The two don't touch each other, as one spans x 0 to 1 and
                // the other -0.75 to -0.25.
                PhysicsScene.Box(new Vector3(0.5f, 1, 0), Vector3.One, trigger: true);
                o = PhysicsScene.Box(new Vector3(-0.5f, 1, 0), new Vector3(0.5f, 0.5f, 0.5f));
                PhysicsScene.Body(o, kinematic: true);
                break;
            case "a dynamic body teleported into it":
                o = PhysicsScene.Sphere(new Vector3(-20, 1, 0), 0.3f);
                PhysicsScene.Body(o, gravity: false);
                break;
            default:
                // "a dynamic body on a layer it ignores" holds both "body" and "ignores", so it
                // gets a Rigidbody and layer 12, the layer paired with the zone's 9 above.
                bool onBody = other.Contains("body");
                o = PhysicsScene.Box(new Vector3(0.3f, 1, 0), new Vector3(0.5f, 0.5f, 0.5f), layer: ignored ? 12 : 0);
                if (onBody) PhysicsScene.Body(o, gravity: false);
                break;
        }
        // With two steps, a lasting overlap that entered again on the second step would count 2
        // and fail.
        s.Steps(2);
        if (other == "a dynamic body teleported into it")
        {
            // The sphere is still about 20 units away, so an enter counted later must come from
            // the teleport, and one step has to be enough.
            Assert.Equal(0, log.triggerEnter);
            o.GetComponent<Rigidbody>()!.position = new Vector3(0, 1, 0);
            s.Steps(1);
        }
        Assert.Equal(enters, log.triggerEnter);
    }
}

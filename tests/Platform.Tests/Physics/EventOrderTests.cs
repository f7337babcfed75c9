using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.Physics;

public class EventOrderTests
{
    [Fact]
    public void Contacts_that_begin_in_one_step_are_reported_in_the_order_their_colliders_were_made()
    {
        // twelve balls scattered over a floor land in the same step; the floor hears them in the order the balls were
        // made, whatever order the contact search found them in, so a replay sends the same messages the same way
        using var s = new PhysicsScene();
        var floor = PhysicsScene.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), name: "floor");
        var log = floor.AddComponent<ContactLog>();
        var rng = new Random(7);
        var names = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            var name = "ball" + i.ToString("00");
            var ball = PhysicsScene.Sphere(new Vector3(rng.NextSingle() * 30 - 15, 0.6f, rng.NextSingle() * 30 - 15), 0.5f, name: name);
            PhysicsScene.Body(ball);
            names.Add(name);
        }
        s.Steps(30);
        Assert.Equal(names.Select(n => "CE:" + n), log.order);
    }
}

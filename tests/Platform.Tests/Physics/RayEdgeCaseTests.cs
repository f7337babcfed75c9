using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Strikeline.Platform;
using P = Strikeline.Platform.Physics;

namespace Strikeline.Platform.Tests.Physics;

/// <summary>
/// Rays at the edges of a shape: starting inside or on it, grazing an edge or a face, ending exactly on it. A ray that
/// starts inside a collider does not hit that collider (a shot from within a crate, or an eye ray from inside its own
/// head hitbox, goes on to what lies beyond); the physics engine's own tree reports such a ray as a hit at 0 with no
/// normal. Every other answer is the engine tree's, which each row checks on a bare physics world of the same shapes.
/// </summary>
public class RayEdgeCaseTests
{
    // a crate 2 m wide at the origin, a ball of radius 1 at x 5 (on a kinematic body), an upright post of radius 0.5
    // and height 4 at x -5, and a wall across z 19.5 .. 20.5 behind them all
    private static readonly Vector3 Crate = Vector3.Zero, Ball = new(5, 0, 0), Post = new(-5, 0, 0), Wall = new(0, 0, 20);
    private static readonly Vector3 CrateSize = new(2, 2, 2), WallSize = new(40, 40, 1);
    private const float BallRadius = 1f, PostRadius = 0.5f, PostHeight = 4f;

    [Theory]
    // what the ray does, origin, direction, max distance; the collider it hits first ("" for none) and where;
    // whether the engine's own tree instead reports a hit at 0 (the ray starts inside or on that shape)
    [InlineData("from outside", 0f, 0f, -5f, 0f, 0f, 1f, 50f, "crate", 4f, false)]
    [InlineData("starts inside the crate", 0f, 0f, 0f, 0f, 0f, 1f, 50f, "wall", 19.5f, true)]
    [InlineData("starts inside the crate by its face", 0f, 0f, 0.99f, 0f, 0f, 1f, 50f, "wall", 18.51f, true)]
    [InlineData("starts on the crate's face, leaving", 0f, 0f, 1f, 0f, 0f, 1f, 50f, "wall", 18.5f, true)]
    [InlineData("starts inside the wall, heading back to the crate", 0f, 0f, 20f, 0f, 0f, -1f, 50f, "crate", 19f, true)]
    [InlineData("starts inside the ball", 5f, 0f, 0f, 0f, 0f, 1f, 50f, "wall", 19.5f, true)]
    [InlineData("starts inside the post", -5f, 1.2f, 0f, 0f, 0f, 1f, 50f, "wall", 19.5f, true)]
    [InlineData("grazes the crate's edge", 1f, 1f, -5f, 0f, 0f, 1f, 50f, "crate", 4f, false)]
    [InlineData("grazes the crate's side face", 1f, 0f, -5f, 0f, 0f, 1f, 50f, "crate", 4f, false)]
    [InlineData("passes a millimetre beside the crate", 1.001f, 0f, -5f, 0f, 0f, 1f, 50f, "wall", 24.5f, false)]
    [InlineData("ends exactly on the crate's face", 0f, 0f, -5f, 0f, 0f, 1f, 4f, "", 0f, false)]
    [InlineData("ends a millimetre past the face", 0f, 0f, -5f, 0f, 0f, 1f, 4.001f, "crate", 4f, false)]
    [InlineData("meets the crate's corner", -3f, -3f, -3f, 1f, 1f, 1f, 50f, "crate", 3.4641f, false)]
    [InlineData("hits the ball", 5f, 0f, -5f, 0f, 0f, 1f, 50f, "ball", 4f, false)]
    [InlineData("hits the post's side", -5f, 0f, -5f, 0f, 0f, 1f, 50f, "post", 4.5f, false)]
    [InlineData("hits the post's cap from above", -5f, 10f, 0f, 0f, -1f, 0f, 50f, "post", 8f, false)]
    public void A_ray_hits_what_a_game_expects(string what, float ox, float oy, float oz, float dx, float dy, float dz, float max,
        string expected, float distance, bool engineReportsInside)
    {
        var origin = new Vector3(ox, oy, oz);
        var dir = Vector3.Normalize(new Vector3(dx, dy, dz));
        using var s = new PhysicsScene();
        PhysicsScene.Box(Crate, CrateSize, name: "crate");
        PhysicsScene.Body(PhysicsScene.Sphere(Ball, BallRadius, name: "ball"), kinematic: true);
        var post = new GameObject("post");
        post.transform.position = Post;
        var cap = post.AddComponent<CapsuleCollider>();
        cap.radius = PostRadius;
        cap.height = PostHeight;
        PhysicsScene.Box(Wall, WallSize, name: "wall");
        s.Steps(1);

        bool got = P.Raycast(origin, dir, out var hit, max);
        Assert.True(got == (expected != ""), $"{what}: {(got ? $"hit {hit.collider.name} at {hit.distance}" : "no hit")}");
        if (got)
        {
            Assert.Equal(expected, hit.collider.name);
            Assert.True(MathF.Abs(distance - hit.distance) < 1e-3f, $"{what}: at {hit.distance}");
            Assert.True(MathF.Abs(hit.normal.Length() - 1f) < 1e-3f && Vector3.Dot(hit.normal, dir) <= 0f, $"{what}: normal {hit.normal}");
            // every hit along the ray agrees on the first
            var all = P.RaycastAll(origin, dir, max);
            Assert.Equal(expected, all[0].collider.name);
        }

        // the same shapes in a bare physics world, cast through the engine's own tree
        using var world = new World();
        void Add(RigidBodyShape shape, Vector3 at)
        {
            var b = world.CreateRigidBody();
            b.AddShape(shape);
            b.Position = at;
            b.MotionType = MotionType.Static;
        }
        Add(new BoxShape(CrateSize), Crate);
        Add(new SphereShape(BallRadius), Ball);
        Add(new CapsuleShape(PostRadius, PostHeight - 2f * PostRadius), Post);
        Add(new BoxShape(WallSize), Wall);
        world.Step(0.01f, false);
        bool raw = world.DynamicTree.RayCast(origin, dir, max, null, null, out _, out _, out float lambda);
        if (engineReportsInside)
            Assert.True(raw && lambda == 0f, $"{what}: the engine's tree says {(raw ? $"a hit at {lambda}" : "no hit")}");
        else
        {
            Assert.Equal(got, raw);
            if (raw) Assert.True(MathF.Abs(distance - lambda) < 1e-3f, $"{what}: the engine's tree says {lambda}");
        }
    }
}

/*
 * Gives the console its view of the physics: switches, JSON figures, status entries, a test ray
 * and the wireframe drawing behind them. Register hangs callbacks on the runtime's command table
 * and a producer on its DebugDrawing. When the producer runs, it calls DrawColliders on the
 * current world, which picks a colour per collider and hands each shape to DrawShape. The world's
 * half of the work sits in a partial of PhysicsWorld, so it reads the collider lists directly.
 */
using System.Globalization;
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Strikeline.Platform;

/// <summary>Console commands of the physics: collider wireframes and world figures.</summary>
public static class PhysicsCommands
{
    public static readonly Color StaticColor = new(0.6f, 0.6f, 0.6f);
    public static readonly Color DynamicColor = new(0.2f, 1f, 0.2f);
    /// <summary>
    /// The green of DynamicColor at about half strength, so a body that falls asleep darkens but
    /// keeps its hue.
    /// </summary>
    public static readonly Color SleepingColor = new(0.1f, 0.45f, 0.1f);
    public static readonly Color KinematicColor = new(0.3f, 0.5f, 1f);
    public static readonly Color TriggerColor = new(1f, 0.9f, 0.2f);

    /// <summary>
    /// Most callbacks look up PhysicsWorld.Current when they run instead of capturing a world here,
    /// so they follow a change of world and must cope with there being none.
    /// </summary>
    public static void Register(Runtime rt)
    {
        var dd = DebugDrawing.For(rt);
        dd.AddProducer("physics", d => PhysicsWorld.Current?.DrawColliders(d));
        rt.Commands.Register("debug_physics", "debug_physics on|off", "draws collider wireframes (grey static, green dynamic, blue kinematic, yellow triggers)", c =>
        {
            bool v = c.Bool(0);
            dd.Set("physics", v);
            c.Out.WriteLine($"debug_physics {(v ? "on" : "off")}");
        });
        rt.Commands.Register("physics_stats", "physics_stats", "prints body, collider, trigger and contact counts, threads, bodies waiting for the next step's sync, Jitter bodies kept for reuse and the last step's phase times (ms) as JSON", c =>
        {
            var w = PhysicsWorld.Current;
            // Without a world each figure falls back (threads to 1, the counts to 0, the timings
            // to their default), so a reader gets the same JSON keys either way. The doubled
            // braces are literal braces of the JSON.
            c.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"bodies\":{w?.bodyCount ?? 0},\"colliders\":{w?.colliderCount ?? 0},\"triggers\":{w?.triggerCount ?? 0},\"contacts\":{w?.contactPairCount ?? 0},\"overlaps\":{w?.triggerPairCount ?? 0},\"steps\":{w?.stepCount ?? 0},\"threads\":{w?.threads ?? 1},\"movedBodies\":{w?.dirtyBodyCount ?? 0},\"unusedJitterBodies\":{w?.unusedJitterBodies ?? 0},\"timings\":{(w?.lastTimings ?? default).ToJson()}}}"));
        });
        rt.Commands.AddStatus("rayBudget", () =>
        {
            var b = rt.Services.Get<RayBudget>();
            return b == null ? null : new Dictionary<string, int> { ["perFrame"] = b.raysPerFrame, ["members"] = b.memberCount, ["taken"] = b.takenThisFrame };
        });
        rt.Commands.AddStatus("queryTrees", () =>
        {
            var w = PhysicsWorld.Current;
            return w == null ? null : new Dictionary<string, long>
            {
                ["staticLeaves"] = w.staticTree.LeafCount, ["staticHeight"] = w.staticTree.Height,
                ["bodyLeaves"] = w.bodyTree.LeafCount, ["bodyHeight"] = w.bodyTree.Height, ["bodyRefiled"] = w.bodyTree.Refiled,
                ["staticRebuilds"] = w.staticTree.Rebuilds, ["staticAddedSinceBuild"] = w.staticTree.InsertedSinceBuild,
            };
        });
        rt.Commands.Register("querytree_rebuild", "querytree_rebuild", "builds both query trees whole now (the level's is rebuilt by itself once a quarter of it was added one by one) and prints their heights", c =>
        {
            var w = PhysicsWorld.Current;
            if (w == null) { c.Out.WriteLine("querytree_rebuild: no physics"); return; }
            // Both trees are rebuilt before the line is printed, so its heights are those of the
            // new trees.
            w.staticTree.Rebuild();
            w.bodyTree.Rebuild();
            c.Out.WriteLine($"querytree_rebuild static {w.staticTree.LeafCount} leaves height {w.staticTree.Height}, bodies {w.bodyTree.LeafCount} leaves height {w.bodyTree.Height}");
        });
        rt.Commands.Register("raycast", "raycast X Y Z DX DY DZ [MAX] [LAYERMASK]", "casts a ray (triggers ignored) and prints the first hit: collider, layer, distance and point", c =>
        {
            var from = new Vector3(c.Coordinate(0), c.Coordinate(1), c.Coordinate(2));
            var dir = new Vector3(c.Float(3), c.Float(4), c.Float(5));
            // Optional arguments go by position: a layer mask can only be given after a distance.
            // With six arguments the ray has no end and uses the default raycast layers.
            float max = c.Count > 6 ? c.Float(6) : float.PositiveInfinity;
            int mask = c.Count > 7 ? c.Int(7) : Physics.DefaultRaycastLayers;
            // Compares the squared length, so a direction shorter than 0.000001 counts as zero:
            // (1e-7, 0, 0) squares to 1e-14 and is refused.
            if (dir.LengthSquared() < 1e-12f) throw new CommandException("raycast: the direction is zero");
            // Written as a negated test so that NaN is refused too; max <= 0 would be false for
            // NaN and let it through.
            if (!(max > 0f)) throw new CommandException("raycast: the distance must be above 0");
            if (Physics.Raycast(from, dir, out var hit, max, mask, QueryTriggerInteraction.Ignore))
                c.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"raycast hit '{hit.collider.name}' layer {hit.collider.gameObject.layer} at {hit.distance:0.###} ({hit.point.X:0.###}, {hit.point.Y:0.###}, {hit.point.Z:0.###})"));
            else c.Out.WriteLine("raycast no hit");
        });
        rt.Commands.Register("physics_threads", "physics_threads [N]", "shows or sets the threads the physics steps with (saved as physics.threads; 1 keeps runs repeatable)", c =>
        {
            var w = PhysicsWorld.For(rt);
            if (c.Count > 0)
            {
                w.threads = c.Int(0);
                // Saves the value read back from the world, not the argument, so the setting
                // matches what the world holds. Without an AppSettings service the change is
                // simply not saved.
                rt.Services.Get<AppSettings>()?.SetInt(PhysicsWorld.ThreadsSettingKey, w.threads);
            }
            c.Out.WriteLine($"physics_threads {w.threads}");
        });
    }
}

public sealed partial class PhysicsWorld
{
    /// <summary>Adds a wireframe of every collider to <paramref name="d"/>.</summary>
    public void DrawColliders(DebugDrawing d)
    {
        foreach (var c in statics) DrawCollider(d, c);
        foreach (var rb in bodies)
            foreach (var c in rb.colliders) DrawCollider(d, c);
    }

    private static void DrawCollider(DebugDrawing d, Collider c)
    {
        Color color;
        // The order decides the colour: a trigger is yellow whatever body it has, the null test
        // must come before the body is read, and a kinematic body stays blue even while asleep.
        if (c.isTrigger) color = PhysicsCommands.TriggerColor;
        else if (c.body == null) color = PhysicsCommands.StaticColor;
        else if (c.body.isKinematic) color = PhysicsCommands.KinematicColor;
        else color = c.body.IsSleeping() ? PhysicsCommands.SleepingColor : PhysicsCommands.DynamicColor;
        foreach (var s in c.shapes)
        {
            // Once the drawing is full, this collider stops here and later ones return at their
            // first shape.
            if (d.Full) return;
            var jb = s.RigidBody;
            if (jb == null) continue;
            // The pose comes from the Jitter body, so the wireframe shows where the simulation has
            // the shape.
            Vector3 pos = jb.Position;
            Quaternion rot = jb.Orientation;
            DrawShape(d, s, pos, rot, color);
        }
    }

    private static void DrawShape(DebugDrawing d, RigidBodyShape s, Vector3 pos, Quaternion rot, Color color)
    {
        switch (s)
        {
            case OffsetProxy o:
                // Unwraps the offset by recursion. The translation is turned by the body's
                // rotation, and the shape's own rotation applies before the body's. A body at (10,
                // 0, 0) turned 90 degrees about Y with offset (1, 0, 0) draws its shape at (10, 0,
                // -1).
                DrawShape(d, o.OriginalShape, pos + Vector3.Transform(o.Translation, rot), rot * o.Rotation, color);
                break;
            case BoxShape b:
                d.Box(pos, (Vector3)b.Size * 0.5f, rot, color);
                break;
            case SphereShape sp:
                // The circles keep to the world axes, since turning a sphere changes nothing.
                d.Circle(pos, Vector3.UnitX, sp.Radius, color);
                d.Circle(pos, Vector3.UnitY, sp.Radius, color);
                d.Circle(pos, Vector3.UnitZ, sp.Radius, color);
                break;
            case CapsuleShape cap:
            {
                var axis = Vector3.Transform(Vector3.UnitY, rot);
                // Length excludes the round ends: with length 2 and radius 0.5 the rings sit 1
                // from the centre and the tips 1.5.
                var half = axis * (cap.Length * 0.5f);
                d.Circle(pos + half, axis, cap.Radius, color);
                d.Circle(pos - half, axis, cap.Radius, color);
                var u = Vector3.Transform(Vector3.UnitX, rot) * cap.Radius;
                var v = Vector3.Transform(Vector3.UnitZ, rot) * cap.Radius;
                d.Line(pos + half + u, pos - half + u, color);
                d.Line(pos + half - u, pos - half - u, color);
                d.Line(pos + half + v, pos - half + v, color);
                d.Line(pos + half - v, pos - half - v, color);
                d.Line(pos + half, pos + half + axis * cap.Radius, color);
                d.Line(pos - half, pos - half - axis * cap.Radius, color);
                break;
            }
            case TriangleShape t:
            {
                // The vertices arrive in world space, so applying pos and rot here would move the
                // triangle twice.
                t.GetWorldVertices(out var a, out var b, out var c);
                d.Line(a, b, color); d.Line(b, c, color); d.Line(c, a, color);
                break;
            }
        }
    }
}

using System.Numerics;
using Strikeline.Game.Npc;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>
/// The <c>lookat</c> console command: turns the player's view onto a point, a named object or an NPC's body part, as
/// a perfectly placed mouse move would. Scripts use it to aim before <c>fire</c>, so the shot that follows is a real one.
/// </summary>
public static class LookAtCommand
{
    public static void Register(Runtime rt)
    {
        rt.Commands.Register("lookat", "lookat X Y Z | lookat OBJECT | lookat npc ID|nearest [PART]",
            "turns the player's view onto a point, a named object's centre or an NPC's body part (default Torso); nearest is the nearest living enemy, one in clear sight first (none alive: the view stays)", c =>
            {
                var player = FindPlayer() ?? throw new CommandException("lookat: there is no player in this scene");
                var look = player.MouseLookComponent ?? throw new CommandException("lookat: the player has no mouse look");
                var cam = Camera.main;
                var eye = cam ? cam!.transform.position : player.transform.position;
                if (Target(c, eye) is not { } target)
                {
                    c.Out.WriteLine("lookat: no living enemy");
                    return;
                }
                var (yaw, pitch) = ViewAngles(eye, target);
                if (pitch > look.maximumY || pitch < look.minimumY)
                    throw new CommandException($"lookat: the point is {pitch:0.#}° {(pitch > 0 ? "up" : "down")}, beyond the view's limit");
                look.SetView(yaw, pitch);
            });
        rt.Commands.Register("shoot", "shoot X Y Z | shoot OBJECT | shoot npc ID|nearest [PART]",
            "fires at a point, an object or an NPC's body part (default Torso): the view is turned onto it now and again in the next frame, just before the weapons fire, onto where it is then; so a walking NPC is hit at any frame rate", c =>
            {
                var player = FindPlayer() ?? throw new CommandException("shoot: there is no player in this scene");
                var look = player.MouseLookComponent ?? throw new CommandException("shoot: the player has no mouse look");
                var cam = Camera.main;
                var eye = cam ? cam!.transform.position : player.transform.position;
                if (Aim(c, eye) is not { } target)
                {
                    c.Out.WriteLine("shoot: no living enemy");
                    return;
                }
                var (yaw, pitch) = ViewAngles(eye, target.Where());
                if (pitch > look.maximumY || pitch < look.minimumY)
                    throw new CommandException($"shoot: the point is {pitch:0.#}° {(pitch > 0 ? "up" : "down")}, beyond the view's limit");
                look.SetView(yaw, pitch);
                ScriptedPlayerInput.For(rt).Hold("Fire", 1);
                var aim = player.GetComponent<ScriptedAim>() ?? player.gameObject.AddComponent<ScriptedAim>();
                aim.Set(target, rt.Clock.FrameCount + 1);
            });
        rt.Commands.AddStatus("scriptedAim", () => Runtime.HasCurrent && ReferenceEquals(Runtime.Current, rt) && FindPlayer()?.GetComponent<ScriptedAim>() is { pending: { } t } ? t.name : null);
    }

    /// <summary>What <c>shoot</c> fires at: a name for the status line and where it is now.</summary>
    public sealed record AimTarget(string name, Func<Vector3> Where);

    /// <summary>The target of a shot, followed as it moves (an NPC's part, an object), or none for "npc nearest" with no enemy alive.</summary>
    private static AimTarget? Aim(CommandCall c, Vector3 eye)
    {
        string name = c.Rest(0);
        if (c.Count >= 2 && string.Equals(c.Arg(0), "npc", StringComparison.OrdinalIgnoreCase))
        {
            var reg = NPCRegistry.instance ?? throw new CommandException("shoot: there are no NPCs in this scene");
            string partName = c.Count > 2 ? c.Arg(2) : "Torso";
            LocationDamage? part;
            if (string.Equals(c.Arg(1), "nearest", StringComparison.OrdinalIgnoreCase))
            {
                part = NearestEnemyPart(reg, eye, partName);
                if (part == null) return null;
            }
            else
            {
                int id = c.Int(1);
                var ai = reg.Find(id) ?? throw new CommandException($"shoot: no NPC {id}");
                part = Part(ai, partName) ?? throw new CommandException($"shoot: NPC {id} has no body part '{partName}'");
            }
            var at = PartCentre(part);
            return new AimTarget(name, () => part ? PartCentre(part) : at);
        }
        if (c.Count == 3)
        {
            var p = new Vector3(c.Coordinate(0), c.Coordinate(1), c.Coordinate(2));
            return new AimTarget(name, () => p);
        }
        if (c.Count == 1)
        {
            var go = GameObject.Find(c.Arg(0)) ?? throw new CommandException($"shoot: no object named '{c.Arg(0)}'");
            var last = Centre(go);
            return new AimTarget(name, () => go ? last = Centre(go) : last);
        }
        throw new CommandException("shoot: give X Y Z, an object's name or npc ID [PART]");
    }

    private static Vector3 Centre(GameObject go) => go.GetComponent<Collider>() is { } col ? col.bounds.center : go.transform.position;

    /// <summary>Yaw (0 = +Z, 90 = +X) and pitch (up positive) in degrees of the direction from an eye to a point.</summary>
    public static (float yaw, float pitch) ViewAngles(Vector3 eye, Vector3 target)
    {
        var d = target - eye;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float yaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
        float pitch = MathF.Atan2(d.Y, flat) * Mathf.Rad2Deg;
        return (yaw, pitch);
    }

    /// <summary>Where to look, or none for "npc nearest" while no enemy lives.</summary>
    private static Vector3? Target(CommandCall c, Vector3 eye)
    {
        if (c.Count >= 2 && string.Equals(c.Arg(0), "npc", StringComparison.OrdinalIgnoreCase))
        {
            var reg = NPCRegistry.instance ?? throw new CommandException("lookat: there are no NPCs in this scene");
            string partName = c.Count > 2 ? c.Arg(2) : "Torso";
            if (string.Equals(c.Arg(1), "nearest", StringComparison.OrdinalIgnoreCase))
                return NearestEnemy(reg, eye, partName);
            int id = c.Int(1);
            var ai = reg.Find(id) ?? throw new CommandException($"lookat: no NPC {id}");
            return PartCentre(Part(ai, partName) ?? throw new CommandException($"lookat: NPC {id} has no body part '{partName}'"));
        }
        if (c.Count == 3) return new Vector3(c.Coordinate(0), c.Coordinate(1), c.Coordinate(2));
        if (c.Count == 1)
        {
            var go = GameObject.Find(c.Arg(0)) ?? throw new CommandException($"lookat: no object named '{c.Arg(0)}'");
            return Centre(go);
        }
        throw new CommandException("lookat: give X Y Z, an object's name or npc ID [PART]");
    }

    private static LocationDamage? Part(AI ai, string name)
        => ai.GetComponentsInChildren<LocationDamage>(true).FirstOrDefault(p => string.Equals(p.name, name, StringComparison.OrdinalIgnoreCase));

    private static Vector3 PartCentre(LocationDamage part) => part.GetComponent<Collider>() is { } col ? col.bounds.center : part.transform.position;

    // what blocks a look at an NPC: everything but the player's own colliders, the fade overlay and water
    private const int SightMask = ~((1 << NpcLayers.Player) | (1 << NpcLayers.PlayerLean) | (1 << 14) | (1 << 18));

    private static Vector3? NearestEnemy(NPCRegistry reg, Vector3 eye, string partName)
        => NearestEnemyPart(reg, eye, partName) is { } part ? PartCentre(part) : null;

    /// <summary>The part of the nearest living enemy (not of the player's faction) that the eye sees, else of the nearest one.</summary>
    private static LocationDamage? NearestEnemyPart(NPCRegistry reg, Vector3 eye, string partName)
    {
        LocationDamage? seen = null, any = null;
        float seenDist = float.MaxValue, anyDist = float.MaxValue;
        foreach (var ai in reg.Npcs)
        {
            if (!ai || ai.factionNum == 1) continue;
            var cd = ai.CharacterDamageComponent;
            if (!cd || cd!.hitPoints <= 0f) continue;
            var part = Part(ai, partName);
            if (part == null) continue;
            var at = PartCentre(part);
            float d = Vector3.Distance(eye, at);
            if (d < anyDist) { anyDist = d; any = part; }
            if (d < seenDist && InSight(eye, at, part)) { seenDist = d; seen = part; }
        }
        return seen ?? any;
    }

    private static bool InSight(Vector3 eye, Vector3 at, LocationDamage part)
    {
        var dir = at - eye;
        float len = dir.Length();
        if (len < 1e-3f) return true;
        if (!Physics.Raycast(eye, dir / len, out var hit, len + 0.5f, SightMask, QueryTriggerInteraction.Ignore)) return false;
        var hitPart = hit.collider.GetComponent<LocationDamage>();
        return hitPart != null && hitPart.AIComponent == part.AIComponent;
    }

    private static FPSPlayer? FindPlayer()
    {
        var go = GameObject.FindWithTag(PlayerPrefab.PlayerTag);
        return go != null ? go.GetComponent<FPSPlayer>() : null;
    }
}

/// <summary>
/// The second half of the console's <c>shoot</c>: in the frame its fire press is read, it turns the view onto the
/// target again after the player's own look and camera ran and before the weapons fire, so the shot goes where the
/// target stands in that frame and not where it stood a frame (at a low frame rate, a third of a second) earlier.
/// </summary>
[ExecutionOrder(-30)]
public sealed class ScriptedAim : Behaviour
{
    /// <summary>The target still to be aimed at, or none.</summary>
    public LookAtCommand.AimTarget? pending;
    private int frame;
    private FPSPlayer? player;

    public void Set(LookAtCommand.AimTarget target, int atFrame)
    {
        pending = target;
        frame = atFrame;
    }

    protected override void Awake() => player = GetComponent<FPSPlayer>();

    protected override void Update()
    {
        if (pending == null) return;
        int now = Time.frameCount;
        if (now < frame) return;
        var target = pending;
        pending = null;
        if (now > frame || player == null || player.MouseLookComponent is not { } look) return;
        var cam = Camera.main;
        var eye = cam ? cam!.transform.position : player.transform.position;
        var (yaw, pitch) = LookAtCommand.ViewAngles(eye, target.Where());
        look.SetView(yaw, Math.Clamp(pitch, look.minimumY, look.maximumY));
    }
}

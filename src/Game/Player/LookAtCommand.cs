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
    }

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
            return go.GetComponent<Collider>() is { } col ? col.bounds.center : go.transform.position;
        }
        throw new CommandException("lookat: give X Y Z, an object's name or npc ID [PART]");
    }

    private static LocationDamage? Part(AI ai, string name)
        => ai.GetComponentsInChildren<LocationDamage>(true).FirstOrDefault(p => string.Equals(p.name, name, StringComparison.OrdinalIgnoreCase));

    private static Vector3 PartCentre(LocationDamage part) => part.GetComponent<Collider>() is { } col ? col.bounds.center : part.transform.position;

    // what blocks a look at an NPC: everything but the player's own colliders, the fade overlay and water
    private const int SightMask = ~((1 << NpcLayers.Player) | (1 << NpcLayers.PlayerLean) | (1 << 14) | (1 << 18));

    /// <summary>The part of the nearest living enemy (not of the player's faction) that the eye sees, else of the nearest one.</summary>
    private static Vector3? NearestEnemy(NPCRegistry reg, Vector3 eye, string partName)
    {
        Vector3? seen = null, any = null;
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
            if (d < anyDist) { anyDist = d; any = at; }
            if (d < seenDist && InSight(eye, at, part)) { seenDist = d; seen = at; }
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

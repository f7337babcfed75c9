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
        rt.Commands.Register("lookat", "lookat X Y Z | lookat OBJECT | lookat npc ID [PART]",
            "turns the player's view onto a point, a named object's centre or an NPC's body part (default Torso)", c =>
            {
                var player = FindPlayer() ?? throw new CommandException("lookat: there is no player in this scene");
                var look = player.MouseLookComponent ?? throw new CommandException("lookat: the player has no mouse look");
                var target = Target(c);
                var cam = Camera.main;
                var eye = cam ? cam!.transform.position : player.transform.position;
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

    private static Vector3 Target(CommandCall c)
    {
        if (c.Count >= 2 && string.Equals(c.Arg(0), "npc", StringComparison.OrdinalIgnoreCase))
        {
            var reg = NPCRegistry.instance ?? throw new CommandException("lookat: there are no NPCs in this scene");
            int id = c.Int(1);
            var ai = reg.Find(id) ?? throw new CommandException($"lookat: no NPC {id}");
            string partName = c.Count > 2 ? c.Arg(2) : "Torso";
            var part = ai.GetComponentsInChildren<LocationDamage>(true).FirstOrDefault(p => string.Equals(p.name, partName, StringComparison.OrdinalIgnoreCase))
                ?? throw new CommandException($"lookat: NPC {id} has no body part '{partName}'");
            return part.GetComponent<Collider>() is { } col ? col.bounds.center : part.transform.position;
        }
        if (c.Count == 3) return new Vector3(c.Coordinate(0), c.Coordinate(1), c.Coordinate(2));
        if (c.Count == 1)
        {
            var go = GameObject.Find(c.Arg(0)) ?? throw new CommandException($"lookat: no object named '{c.Arg(0)}'");
            return go.GetComponent<Collider>() is { } col ? col.bounds.center : go.transform.position;
        }
        throw new CommandException("lookat: give X Y Z, an object's name or npc ID [PART]");
    }

    private static FPSPlayer? FindPlayer()
    {
        var go = GameObject.FindWithTag(PlayerPrefab.PlayerTag);
        return go != null ? go.GetComponent<FPSPlayer>() : null;
    }
}

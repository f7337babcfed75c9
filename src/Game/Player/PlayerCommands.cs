using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>Console commands for scripted play and the <c>player</c> status key.</summary>
public static class PlayerCommands
{
    public static void Register(Runtime rt)
    {
        rt.Commands.Register("hold", "hold NAME FRAMES|SECONDSs", "holds a player control from the next frame for a number of frames, or seconds of game time (hold Forward 1.5s)", c =>
        {
            string name = KnownButton(c.Arg(0), "hold");
            var span = c.Span(1);
            if (span.IsZero) throw new CommandException("hold: the time must be 1 frame or more, or more than 0s");
            if (span.InSeconds) ScriptedPlayerInput.For(rt).HoldFor(name, span.Seconds);
            else ScriptedPlayerInput.For(rt).Hold(name, span.Frames);
        });
        rt.Commands.Register("press", "press NAME", "presses a player control for one frame (the next)", c =>
        {
            ScriptedPlayerInput.For(rt).Hold(KnownButton(c.Arg(0), "press"), 1);
        });
        rt.Commands.Register("look", "look DX DY", "adds a look delta (mouse units) to the next frame", c =>
        {
            float dx = c.Float(0), dy = c.Float(1);
            if (MathF.Abs(dx) > InputControl.MaxLookDelta || MathF.Abs(dy) > InputControl.MaxLookDelta)
                throw new CommandException($"look: deltas must be between -{InputControl.MaxLookDelta} and {InputControl.MaxLookDelta}");
            ScriptedPlayerInput.For(rt).Look(dx, dy);
        });
        rt.Commands.Register("teleport", "teleport X Y Z | teleport OBJECT", "puts the player (its capsule centre) at a point, or standing on top of a named object", c =>
        {
            Vector3 p;
            if (c.Count == 1)
            {
                var target = GameObject.Find(c.Arg(0)) ?? throw new CommandException($"teleport: no object named '{c.Arg(0)}'");
                var col = target.GetComponent<Collider>() ?? throw new CommandException($"teleport: '{c.Arg(0)}' has no collider to stand on");
                var b = col.bounds;
                p = new Vector3(b.center.X, b.max.Y + PlayerPrefab.CapsuleHeight / 2f + 0.05f, b.center.Z);
            }
            else p = new Vector3(c.Coordinate(0), c.Coordinate(1), c.Coordinate(2));
            var player = FindPlayer() ?? throw new CommandException("teleport: there is no player in this scene");
            PlayerTeleport.MoveTo(player, p);
        });
        rt.Commands.Register("use", "use", "taps the use action (held 0.1 s): takes or uses what the view points at, commands a friendly NPC", c =>
        {
            if (FindPlayer() == null) throw new CommandException("use: there is no player in this scene");
            ScriptedPlayerInput.For(rt).HoldFor("Use", UseTapSeconds);
        });
        rt.Commands.AddStatus("player", () => Status(rt));
        rt.Commands.AddStatus("crosshair", () => CrosshairStatus(rt));
    }

    /// <summary>How long the console's use tap holds the button: well under the 0.4 s that make a press a hold.</summary>
    public const double UseTapSeconds = 0.1;

    /// <summary>The crosshair for the status line: shown or not, and what it shows (aim, pickup, swap, noPickup, none).</summary>
    public static CrosshairStatus? CrosshairStatus(Runtime rt)
    {
        if (!ReferenceEquals(Runtime.Current, rt)) return null;
        var p = FindPlayer();
        if (p == null) return null;
        string kind = p.ReticleKind;
        return new CrosshairStatus(kind != "none", kind);
    }

    private static string KnownButton(string name, string cmd)
    {
        foreach (var n in InputControl.ButtonNames)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return n;
        throw new CommandException($"{cmd}: unknown control '{name}' (known: {string.Join(", ", InputControl.ButtonNames)})");
    }

    private static FPSPlayer? FindPlayer()
    {
        var go = GameObject.FindWithTag(PlayerPrefab.PlayerTag);
        return go != null ? go.GetComponent<FPSPlayer>() : null;
    }

    /// <summary>The player's state for the status line, or none when the scene has no player.</summary>
    public static PlayerStatus? Status(Runtime rt)
    {
        if (!ReferenceEquals(Runtime.Current, rt)) return null;
        var p = FindPlayer();
        if (p == null) return null;
        var walker = p.GetComponent<FPSRigidBodyWalker>();
        var cam = p.CameraControlComponent;
        var pos = p.transform.position;
        var vel = walker != null ? walker.CurrentVelocity : Vector3.Zero;
        return new PlayerStatus(
            new[] { Round(pos.X), Round(pos.Y), Round(pos.Z) },
            new[] { Round(vel.X), Round(vel.Y), Round(vel.Z) },
            walker != null && walker.grounded,
            walker != null && walker.canRun,
            walker != null && walker.crouched,
            Round(p.hitPoints),
            cam != null && cam.thirdPersonActive,
            p.MouseLookComponent is { } look ? new[] { Round(look.rotationX), Round(look.rotationY) } : new[] { 0f, 0f },
            walker == null ? "stand" : walker.prone ? "prone" : walker.crouched ? "crouch" : "stand",
            walker != null ? Round(walker.leanAmt) : 0f,
            walker != null && walker.inWater,
            walker != null && walker.swimming,
            walker != null && walker.holdingBreath,
            walker != null ? Round(walker.BreathLeft) : 0f,
            walker != null && walker.climbing,
            walker != null && walker.holdingObject);
    }

    private static float Round(float v) => MathF.Round(v, 3);
}

/// <summary>The <c>player</c> status value.</summary>
/// <param name="view">Yaw and pitch of the mouse look in degrees (pitch up positive).</param>
/// <param name="stance">stand, crouch or prone.</param>
/// <param name="lean">The lean offset asked for (negative to the left).</param>
/// <param name="underwater">The eyes are under the surface (the player holds its breath).</param>
/// <param name="breath">Seconds until drowning damage starts.</param>
/// <param name="holding">An object is carried.</param>
public sealed record PlayerStatus(float[] position, float[] velocity, bool grounded, bool sprinting, bool crouched, float health, bool thirdPerson, float[] view,
    string stance, float lean, bool inWater, bool swimming, bool underwater, float breath, bool climbing, bool holding);

/// <summary>The <c>crosshair</c> status value.</summary>
/// <param name="reticle">aim, pickup, swap, noPickup or none.</param>
public sealed record CrosshairStatus(bool visible, string reticle);

/// <summary>Moving the player at once, with the view and the follow camera snapping instead of easing.</summary>
public static class PlayerTeleport
{
    public static void MoveTo(FPSPlayer player, Vector3 feet)
    {
        var walker = player.GetComponent<FPSRigidBodyWalker>();
        var from = player.transform.position;
        if (walker != null) walker.Teleport(feet);
        else player.transform.position = feet;
        if (player.MouseLookComponent != null) player.MouseLookComponent.playerMovedTime = Time.time;
        if (player.CameraControlComponent != null)
        {
            player.CameraControlComponent.movingTime = Time.time;
            player.CameraControlComponent.FollowTeleport(player.transform.position - from);
        }
    }
}

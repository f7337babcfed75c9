/*
 * Runs the lookat command against a newly built player rig and checks that the view lands on the
 * requested point, or that the command is refused with a reason. The constructor captures command
 * output, registers the commands, creates the rig and steps one frame before a test reads the
 * camera's place. Accepted commands are followed by one step, after which both the look angles and
 * the camera's real direction are compared with the target.
 */
using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Player;

public sealed class LookAtCommandTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly PlayerPrefab rig;
    private readonly StringWriter output = new();

    public LookAtCommandTests()
    {
        host.Runtime.RethrowHookExceptions = true;
        host.Runtime.Commands.Output = output;
        PlayerCommands.Register(host.Runtime);
        LookAtCommand.Register(host.Runtime);
        rig = PlayerPrefab.Create(new Vector3(0, 0, 0));
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Yaw runs from +Z towards +X and pitch is positive upwards: (-5, -5) gives atan2(-5, -5) =
    /// -135, and 3 across with 4 down gives -atan(4 / 3) = -53.13.
    /// </summary>
    [Theory]
    // a point relative to the eye, and the yaw and pitch the view reads afterwards
    [InlineData(0f, 0f, 10f, 0f, 0f)]
    [InlineData(10f, 0f, 0f, 90f, 0f)]
    [InlineData(-10f, 0f, 0f, -90f, 0f)]
    [InlineData(-5f, 0f, -5f, -135f, 0f)]
    [InlineData(0f, 5f, 5f, 0f, 45f)]
    [InlineData(3f, -4f, 0f, 90f, -53.13f)]
    public void The_view_turns_onto_the_point_and_the_camera_looks_at_it(float dx, float dy, float dz, float yaw, float pitch)
    {
        var eye = rig.MainCamera.transform.position;
        var target = eye + new Vector3(dx, dy, dz);
        // Invariant formatting keeps a decimal point in the command text under any culture.
        Assert.True(host.Runtime.Commands.Execute(FormattableString.Invariant($"lookat {target.X} {target.Y} {target.Z}")), output.ToString());
        host.Step();
        var look = rig.Player.MouseLookComponent!;
        Assert.Equal(yaw, look.rotationX, 0.05f);
        Assert.Equal(pitch, look.rotationY, 0.05f);
        var cam = rig.MainCamera.transform;
        var toTarget = Vector3.Normalize(target - cam.position);
        // The dot product of two unit vectors is the cosine of the angle between them; clamping
        // keeps rounding from pushing Acos into NaN.
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(cam.forward, toTarget), -1f, 1f)) * Mathf.Rad2Deg;
        Assert.True(off < 1f, $"the camera looks {off:0.##}° away from the point");
    }

    [Theory]
    // where the player is teleported in the same frame as the look (capsule centre), and the point looked at from there
    [InlineData(6f, 1f, 0f, 16f, 1.6f, 0f, 90f)]
    [InlineData(1f, 1f, 14f, 7f, 1.6f, 14f, 90f)]
    [InlineData(0f, 1f, 30f, 0f, 1.6f, 0f, 180f)]
    [InlineData(-5f, 1f, -5f, -10f, 1.6f, -10f, -135f)]
    public void A_look_in_the_frame_of_a_teleport_is_aimed_from_the_new_place(float x, float y, float z, float tx, float ty, float tz, float yaw)
    {
        Assert.True(host.Runtime.Commands.Execute(FormattableString.Invariant($"teleport {x} {y} {z}")), output.ToString());
        // No frame runs between the two commands, so the aim must start from the new place. In the
        // second case an aim from the origin would give atan2(7, 14), about 27 degrees, instead of
        // 90.
        Assert.True(host.Runtime.Commands.Execute(FormattableString.Invariant($"lookat {tx} {ty} {tz}")), output.ToString());
        host.Step();
        var look = rig.Player.MouseLookComponent!;
        Assert.Equal(yaw, look.rotationX, 1f);
        var cam = rig.MainCamera.transform;
        var toTarget = Vector3.Normalize(new Vector3(tx, ty, tz) - cam.position);
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(cam.forward, toTarget), -1f, 1f)) * Mathf.Rad2Deg;
        Assert.True(off < 2f, $"the camera looks {off:0.##}° away from the point");
    }

    [Theory]
    [InlineData("lookat 0 100 0.01", "beyond the view's limit")]
    [InlineData("lookat Two Words", "give X Y Z, an object's name or npc ID [PART]")]
    [InlineData("lookat \"No Such Crate\"", "no object named 'No Such Crate'")]
    [InlineData("lookat npc 1", "there are no NPCs in this scene")]
    [InlineData("lookat 1 NaN 2", "'NaN' is not a number")]
    public void Targets_it_cannot_look_at_are_refused_with_a_reason(string line, string reason)
    {
        // A refusal has two parts: Execute returns false, and the reason goes to the captured
        // output.
        Assert.False(host.Runtime.Commands.Execute(line));
        Assert.Contains(reason, output.ToString());
    }
}

/*
 * Checks transform parenting and the rotation maths beneath it against results worked out by hand.
 * The rotation, angle and vector cases call plain functions, while the cases that create
 * GameObjects open a TestGame first and keep it until the test ends. Near compares by distance,
 * because rotated vectors carry rounding error that exact equality would reject.
 */
using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    // yaw 90 turns forward (+Z) to +X; pitch +90 looks down; roll +90 turns right (+X) to up (+Y)
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    public void EulerRotationsFollowTheLeftHandedYUpConvention(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
        => Near(new Vector3(ex, ey, ez), Quat.Euler(x, y, z) * new Vector3(vx, vy, vz));

    /// <summary>
    /// Angles come back in 0 to 360, so 350 must return as 350 and not as the equal turn -10. The
    /// comparison allows for rounding at two decimals.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 0)]
    [InlineData(30, 270, 5)]
    [InlineData(0, 0, 0)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var e = Quat.ToEuler(Quat.Euler(x, y, z));
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }

    [Fact]
    public void LookRotationPointsForwardAtTarget()
    {
        var dir = Vector3.Normalize(new Vector3(1, 0.5f, -2));
        Near(dir, Quat.LookRotation(dir) * Vector3.UnitZ);
        // Looking straight along +Z must leave up at +Y, which catches a result that points the
        // right way but is rolled.
        Near(Vector3.UnitY, Quat.LookRotation(Vector3.UnitZ) * Vector3.UnitY);
    }

    [Fact]
    public void ParentingWithAndWithoutKeepingWorldPlacement()
    {
        using var g = new TestGame();
        var parent = new GameObject("p");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = Quat.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);

        var kept = new GameObject("kept");
        kept.transform.position = new Vector3(1, 2, 3);
        // The parent is moved, turned and scaled, so keeping the world position forces a new local
        // one; copying the local values over would land elsewhere.
        kept.transform.SetParent(parent.transform, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), kept.transform.position);

        var local = new GameObject("local");
        local.transform.localPosition = new Vector3(0, 0, 1);
        local.transform.SetParent(parent.transform, worldPositionStays: false);
        Near(new Vector3(0, 0, 1), local.transform.localPosition);
        // one unit forward of a parent facing +X with scale 2 is 2 units along +X
        Near(new Vector3(12, 0, 0), local.transform.position);
        Near(Vector3.UnitX, local.transform.forward);

        // The way back undoes each step: (12, 0, 0) less the parent's 10 leaves 2 along +X, the
        // yaw turns that to +Z, and the scale of 2 halves it to 1.
        Near(new Vector3(0, 0, 1), parent.transform.InverseTransformPoint(local.transform.position));
        Assert.Equal(new[] { "kept", "local" }, parent.transform.Children.Select(c => c.name));
    }

    [Fact]
    public void ParentingUnderOwnDescendantIsRefused()
    {
        using var g = new TestGame();
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.transform.SetParent(a.transform);
        // Accepting this would close a loop, a under b under a, and a walk up the parents would
        // not end.
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
    }

    [Fact]
    public void VersionChangesWhenAnAncestorMoves()
    {
        using var g = new TestGame();
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.transform.SetParent(a.transform);
        int v = b.transform.version;
        a.transform.position = new Vector3(0, 1, 0);
        Assert.NotEqual(v, b.transform.version);
    }

    /// <summary>
    /// The raw difference is brought into the half turn around zero: 350 - 0 is 350, less 360 gives
    /// -10. An exact half turn stays +180 and does not flip to -180.
    /// </summary>
    [Theory]
    [InlineData(0, 350, -10)]
    [InlineData(350, 10, 20)]
    [InlineData(10, 350, -20)]
    [InlineData(0, 180, 180)]
    public void DeltaAngleIsShortestSignedDifference(float a, float b, float expected)
        => Assert.Equal(expected, Mathf.DeltaAngle(a, b), 3);

    /// <summary>
    /// Dividing by a length of zero would give NaN, which then spreads through later vector maths.
    /// </summary>
    [Fact]
    public void NormalizingZeroVectorGivesZero()
        => Assert.Equal(Vector3.Zero, Vector3.Zero.Normalized());
}

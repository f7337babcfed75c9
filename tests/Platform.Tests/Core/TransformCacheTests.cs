using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Platform.Tests.Core;

/// <summary>
/// World placements are cached and flagged stale on a write; these sequences mix writes at every level of a chain with
/// reads of only part of it, the orders in which a flag that stops too early would leave a stale answer.
/// </summary>
public class TransformCacheTests
{
    // chain root → mid → leaf; root at the origin, mid 1 along +X of root, leaf 1 along +Z of mid
    private static (Transform root, Transform mid, Transform leaf) Chain()
    {
        var root = new GameObject("root").transform;
        var mid = new GameObject("mid").transform;
        var leaf = new GameObject("leaf").transform;
        mid.SetParent(root, false);
        leaf.SetParent(mid, false);
        mid.localPosition = new Vector3(1, 0, 0);
        leaf.localPosition = new Vector3(0, 0, 1);
        return (root, mid, leaf);
    }

    private static void Apply(string step, (Transform root, Transform mid, Transform leaf) c)
    {
        var parts = step.Split(' ');
        var t = parts[1] switch { "root" => c.root, "mid" => c.mid, _ => c.leaf };
        switch (parts[0])
        {
            case "read": _ = t.position; break;
            case "up": t.localPosition += new Vector3(0, 1, 0); break;
            case "yaw": t.localRotation = Quat.Euler(0, 90, 0) * t.localRotation; break;
            case "scale": t.localScale *= 2f; break;
        }
    }

    [Theory]
    // steps                                           leaf's world position afterwards
    [InlineData("",                                     1, 0, 1)]
    [InlineData("up root",                              1, 1, 1)]
    [InlineData("up root,up root",                      1, 2, 1)]
    [InlineData("read leaf,up root,up root",            1, 2, 1)]
    [InlineData("read mid,up root",                     1, 1, 1)]   // mid current, leaf still stale under it
    [InlineData("read leaf,up mid,read mid,up root",    1, 2, 1)]
    [InlineData("yaw root",                             1, 0, -1)]  // +X turns to −Z, +Z to +X
    [InlineData("read leaf,yaw mid",                    2, 0, 0)]
    [InlineData("scale root,read mid,up leaf",          2, 2, 2)]
    [InlineData("read leaf,scale mid,yaw root",         2, 0, -1)]
    public void LeafFollowsEveryWriteAboveIt(string steps, float x, float y, float z)
    {
        using var g = new TestGame();
        var c = Chain();
        foreach (var s in steps.Split(',', StringSplitOptions.RemoveEmptyEntries)) Apply(s, c);
        var p = c.leaf.position;
        Assert.True(Vector3.Distance(new Vector3(x, y, z), p) < 1e-4f, $"expected ({x}, {y}, {z}), got {p}");
        var m = c.leaf.localToWorldMatrix;
        Assert.True(Vector3.Distance(p, m.Translation) < 1e-4f, $"matrix says {m.Translation}, position {p}");
    }

    [Fact]
    public void VersionSeesEveryMoveAfterItWasRead()
    {
        using var g = new TestGame();
        var c = Chain();
        int v = c.leaf.version;
        c.root.localPosition = new Vector3(0, 1, 0);
        _ = c.root.position;                      // the root alone is brought up to date
        c.root.localPosition = new Vector3(0, 2, 0);
        int v2 = c.leaf.version;
        Assert.NotEqual(v, v2);
        c.mid.localPosition = new Vector3(3, 0, 0);
        Assert.NotEqual(v2, c.leaf.version);
        int v3 = c.leaf.version;
        _ = c.leaf.position;
        Assert.Equal(v3, c.leaf.version);          // reading does not count as a move
    }

    [Fact]
    public void ReparentedChildTakesItsNewParentsPlacement()
    {
        using var g = new TestGame();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var child = new GameObject("child").transform;
        a.position = new Vector3(5, 0, 0);
        b.position = new Vector3(0, 0, 7);
        child.SetParent(a, false);
        Assert.Equal(new Vector3(5, 0, 0), child.position);
        b.position = new Vector3(0, 0, 8);         // b stale when the child joins it
        child.SetParent(b, false);
        Assert.Equal(new Vector3(0, 0, 8), child.position);
        a.position = new Vector3(9, 9, 9);         // the old parent no longer moves it
        Assert.Equal(new Vector3(0, 0, 8), child.position);
    }

    [Fact]
    public void ShownDrawPoseMovesTheSubtreeButIsNoMoveAndLaterWritesStillCount()
    {
        using var g = new TestGame();
        var c = Chain();
        int v = c.leaf.version;
        var pos = new Vector3(0, 5, 0); var rot = Quaternion.Identity;
        c.root.SwapLocalPose(ref pos, ref rot);                 // drawn pose shown
        Assert.Equal(new Vector3(1, 5, 1), c.leaf.position);
        Assert.Equal(v, c.leaf.version);
        c.root.SwapLocalPose(ref pos, ref rot);                 // and put back
        Assert.Equal(new Vector3(1, 0, 1), c.leaf.position);
        Assert.Equal(v, c.leaf.version);
        c.root.localPosition = new Vector3(0, 2, 0);            // a real move after both swaps
        Assert.NotEqual(v, c.leaf.version);
        Assert.Equal(new Vector3(1, 2, 1), c.leaf.position);
    }
}

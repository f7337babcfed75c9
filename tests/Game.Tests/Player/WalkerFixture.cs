using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Player;

/// <summary>A headless world with a floor, the player and scripted controls, stepped at 60 frames per second.</summary>
internal sealed class WalkerFixture : IDisposable
{
    public readonly GameHost Host = new();
    public readonly TestControls Controls;
    public PlayerPrefab Rig { get; private set; } = null!;
    public FPSRigidBodyWalker Walker => Rig.Walker;
    public FPSPlayer Player => Rig.Player;
    public Rigidbody Body => Rig.Root.GetComponent<Rigidbody>()!;
    public Vector3 Position => Rig.Root.transform.position;

    public WalkerFixture(bool floor = true)
    {
        Host.Runtime.RethrowHookExceptions = true;
        Controls = TestControls.Install(Host.Runtime);
        if (floor) Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
    }

    public GameObject Box(string name, Vector3 center, Vector3 size, string tag = "Untagged", Quaternion? rotation = null)
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = center;
        if (rotation is { } r) go.transform.rotation = r;
        go.transform.localScale = size;
        go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>A ramp rising along +Z from z0 at the given angle to the given height, then a flat top.</summary>
    public void Ramp(float x, float z0, float angle, float height)
    {
        float rad = angle * Mathf.Deg2Rad;
        float run = height / MathF.Tan(rad), length = height / MathF.Sin(rad);
        const float thick = 0.4f;
        var normal = new Vector3(0f, MathF.Cos(rad), -MathF.Sin(rad));
        Box("Ramp", new Vector3(x, height / 2f, z0 + run / 2f) - normal * (thick / 2f), new Vector3(3f, thick, length), "Untagged", Quat.Euler(-angle, 0f, 0f));
        Box("Ramp top", new Vector3(x, height / 2f, z0 + run + 10f), new Vector3(3f, height, 20f));
    }

    /// <summary>Places the player (capsule centre) and lets it settle.</summary>
    public PlayerPrefab Spawn(Vector3 centre, float yaw = 0f, int settleFrames = 45)
    {
        Rig = PlayerPrefab.Create(centre, yaw);
        Host.Step(settleFrames);
        return Rig;
    }

    public void Seconds(float s) => Host.Seconds(s);

    /// <summary>Steps frames until the condition holds (true) or the time runs out (false).</summary>
    public bool Until(Func<bool> condition, float maxSeconds) => Host.Until(condition, maxSeconds);

    public float Now => (float)Host.Runtime.Clock.GameTime;

    public void Dispose() => Host.Dispose();
}

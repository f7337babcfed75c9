using System.Collections;
using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Player;

/// <summary>
/// A platform that shuttles between two placements along its own forward-left axis; the walker rides it.
/// Speeds are units per sixtieth of a second.
/// </summary>
public sealed class MovingPlatform : Behaviour
{
    public Transform? pointB;
    public Transform? pointA;
    public float speed = 1f;
    public float direction = 1f;
    public Transform? myTransform;

    protected override void Start()
    {
        myTransform = transform;
        StartCoroutine(Move());
    }

    private IEnumerator Move()
    {
        while (true)
        {
            var t = myTransform!;
            float z = t.position.Z;
            if (pointA != null && z < pointA.position.Z) direction = 1f;
            else if (pointB != null && z > pointB.position.Z) direction = -1f;
            float step = speed * direction * Time.deltaTime * 60f;
            t.Translate(new Vector3(-1f, 0f, 1f) * step, Space.Self);
            yield return null;
        }
    }
}

/// <summary>An elevator that oscillates between its start height (top) and <see cref="pointB"/>'s height (bottom).</summary>
public sealed class MovingElevator : Behaviour
{
    public Transform? pointB;
    /// <summary>The start position, taken when the movement begins.</summary>
    public Vector3 pointA;
    public float speed = 1f;
    public float direction = 1f;
    public Transform? myTransform;

    protected override void Start()
    {
        myTransform = transform;
        StartCoroutine(Move());
    }

    private IEnumerator Move()
    {
        pointA = myTransform!.position;
        while (true)
        {
            var t = myTransform!;
            float y = t.position.Y;
            if (y > pointA.Y) direction = -1f;
            else if (pointB != null && y < pointB.position.Y) direction = 1f;
            t.Translate(V3.up * (speed * direction * Time.deltaTime * 60f), Space.Self);
            yield return null;
        }
    }
}

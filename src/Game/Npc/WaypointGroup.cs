using Strikeline.Platform;

namespace Strikeline.Game.Npc;

/// <summary>A patrol route: the group object's direct children, in child order.</summary>
public class WaypointGroup : Behaviour
{
    public bool drawWaypoints;
    public List<Transform> wayPoints = new();
    public Transform? myTransform;

    protected override void Awake() => Collect();

    protected override void Start() => Collect();

    /// <summary>Refills the route from the children.</summary>
    public void Collect()
    {
        myTransform = transform;
        wayPoints.Clear();
        for (int i = 0; i < transform.childCount; i++) wayPoints.Add(transform.GetChild(i));
    }
}

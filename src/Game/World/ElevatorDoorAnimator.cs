using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.World;

/// <summary>
/// The door controller of an elevator landing: two boolean parameters, "mainDoorOpen" (the landing's sliding door)
/// and "elevatorDoorOpen" (the cabin's door, driven by the landing the cabin stands at). Each leaf slides from its
/// closed place by its offset. Like an animation clip's event, the landing door calls "OpenElevatorDoor" on its
/// object when it is half open and "CloseElevatorDoor" as it starts to close, so the two doors move together.
/// </summary>
public sealed class ElevatorDoorAnimator : Behaviour
{
    /// <summary>Seconds for a door to open or close fully.</summary>
    public float slideTime = 1.2f;
    public List<Transform> mainLeaves = new();
    public List<Vector3> mainOffsets = new();
    public List<Transform> cabinLeaves = new();
    public List<Vector3> cabinOffsets = new();

    private bool mainOpen, cabinOpen;
    /// <summary>How far open each door is (0 closed, 1 open).</summary>
    public float mainProgress, cabinProgress;
    private readonly List<Vector3> mainClosed = new(), cabinClosed = new();
    private bool eventSent;

    public bool GetBool(string name) => name switch
    {
        ElevatorExit.MAINDOOR_OPEN => mainOpen,
        ElevatorExit.ELEVATOR_OPEN => cabinOpen,
        _ => false,
    };

    public void SetBool(string name, bool value)
    {
        if (name == ElevatorExit.MAINDOOR_OPEN)
        {
            if (mainOpen == value) return;
            mainOpen = value;
            eventSent = false;
            if (!value) { eventSent = true; SendMessage("CloseElevatorDoor"); }
        }
        else if (name == ElevatorExit.ELEVATOR_OPEN) cabinOpen = value;
    }

    protected override void Start()
    {
        foreach (var t in mainLeaves) mainClosed.Add(t.localPosition);
        foreach (var t in cabinLeaves) cabinClosed.Add(t.localPosition);
    }

    protected override void Update()
    {
        float step = slideTime > 0f ? Time.deltaTime / slideTime : 1f;
        mainProgress = Mathf.MoveTowards(mainProgress, mainOpen ? 1f : 0f, step);
        if (mainOpen && !eventSent && mainProgress >= 0.5f)
        {
            eventSent = true;
            SendMessage("OpenElevatorDoor");
        }
        // the cabin's door follows only while this landing drives it
        bool drivesCabin = cabinOpen || cabinProgress > 0f;
        if (drivesCabin) cabinProgress = Mathf.MoveTowards(cabinProgress, cabinOpen ? 1f : 0f, step);
        Pose(mainLeaves, mainClosed, mainOffsets, mainProgress);
        if (drivesCabin || cabinOpen) Pose(cabinLeaves, cabinClosed, cabinOffsets, cabinProgress);
    }

    private static void Pose(List<Transform> leaves, List<Vector3> closed, List<Vector3> offsets, float k)
    {
        // ease in and out
        float e = k * k * (3f - 2f * k);
        for (int i = 0; i < leaves.Count && i < closed.Count; i++)
        {
            var off = i < offsets.Count ? offsets[i] : Vector3.Zero;
            var p = closed[i] + off * e;
            if (leaves[i].localPosition != p) leaves[i].localPosition = p;
        }
    }
}

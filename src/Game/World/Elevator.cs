using System.Collections;
using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.World;

/// <summary>
/// A lift cabin (on an object with a kinematic body and a trigger collider): closes the door of the landing it stands
/// at, carries the player along while it glides to another floor and opens the door of the landing where it arrives.
/// The scene sets <see cref="numberOfFloors"/> and calls <see cref="Go"/> (a call panel, the console's
/// <c>elevator go N</c>), and sets <see cref="safeToOpen"/> when the doors may open.
/// </summary>
public sealed class Elevator : GuiBehaviour
{
    /// <summary>Height of one floor in world units.</summary>
    public const float FloorHeight = 4f;
    /// <summary>Seconds the doors take to close before the cabin moves off.</summary>
    public const float DoorCloseWait = 3.1f;
    /// <summary>Remaining distance at which the glide snaps onto its target.</summary>
    public const float SnapDistance = 0.2f;
    /// <summary>The glide covers (physics step / this) of the remaining way each step.</summary>
    public const float GlideTime = 1.7f;
    public const string RideLabel = "Cruisin'...";
    /// <summary>How far the ride label sits above its place 50 px over the bottom edge, clear of the health block.</summary>
    public const float LabelLift = 110f;

    public ElevatorDoorAnimator? exitAnimator;
    public Vector3 target;
    public bool move;
    public bool canBeOpened = true;
    public bool atGate;
    public bool moveInitiated;
    public GameObject? playersParent;
    public List<AudioClip> elevatorDoorSound = new();
    public AudioClip? elevatorMoving;
    public int numberOfFloors;
    public bool safeToOpen;
    public ElevatorExit? currentGateStored;
    /// <summary>The label's style (made at the first drawing).</summary>
    private GuiStyle? labelStyle;

    /// <summary>Rides finished since the cabin started (for the scene's call panels and the status).</summary>
    public int ridesCompleted { get; private set; }

    /// <summary>The floor the cabin stands at or passes: its height above its start in whole floors.</summary>
    public int CurrentFloor => (int)MathF.Round((transform.position.Y - startHeight) / FloorHeight);
    private float startHeight;
    private bool started;

    protected override void Awake()
    {
        RuntimeLocal<List<Elevator>>.Get(Lifetime.Scene).Add(this);
    }

    protected override void OnDestroy() => RuntimeLocal<List<Elevator>>.Get(Lifetime.Scene).Remove(this);

    /// <summary>The elevators of the current scene.</summary>
    public static IReadOnlyList<Elevator> All => RuntimeLocal<List<Elevator>>.Get(Lifetime.Scene);

    protected override void Start()
    {
        FindRider();
        if (!started)
        {
            started = true;
            startHeight = transform.position.Y;
            if (target == default) target = transform.position;
        }
    }

    /// <summary>
    /// The player's wrapper. Once the player has dissolved the wrapper that delivered it into the scene (or before it
    /// does, the wrapper being about to go), the player itself rides.
    /// </summary>
    private void FindRider()
    {
        var player = GameObject.FindWithTag("Player");
        if (!player) return;
        var parent = player!.transform.parent;
        var fps = player.GetComponent<FPSPlayer>();
        bool dissolving = fps && fps!.removePrefabRoot;
        playersParent = parent != null && parent != transform && !dissolving ? parent.gameObject : player;
    }

    /// <summary>The height in world units of <paramref name="floor"/> floors.</summary>
    public int targetFloor(int floor) => floor * (int)FloorHeight;

    /// <summary>Starts a ride of <see cref="numberOfFloors"/> floors (ignored while one is initiated or with 0 floors).</summary>
    public void Go() => StartCoroutine(StartElevator());

    private IEnumerator StartElevator()
    {
        if (numberOfFloors == 0 || moveInitiated) yield break;
        // close up and take the player aboard
        safeToOpen = false;
        moveInitiated = true;
        if (!playersParent) FindRider();
        CloseDoors(currentGateStored);
        if (playersParent && IsAboard(playersParent!.transform)) playersParent.transform.SetParent(transform, true);

        yield return new WaitForSeconds(DoorCloseWait);

        // move off
        PlaySound(elevatorMoving);
        target = transform.position + new Vector3(0f, targetFloor(numberOfFloors), 0f);
        numberOfFloors = 0;
        move = true;
        moveInitiated = false;
    }

    protected override void FixedUpdate()
    {
        // the doors open once each time the scene allows it
        if (safeToOpen && canBeOpened)
        {
            OpenDoors(currentGateStored);
            canBeOpened = false;
            safeToOpen = atGate;
            return;
        }
        if (!move) return;
        Glide();
    }

    /// <summary>One step of the glide towards the target; within reach of it the cabin arrives.</summary>
    private void Glide()
    {
        var pos = transform.position;
        float d = Vector3.Distance(pos, target);
        transform.position = Vector3.Lerp(pos, target, Time.fixedDeltaTime / GlideTime);
        if (d < SnapDistance) Arrive();
    }

    private void Arrive()
    {
        move = false;
        transform.position = target;
        canBeOpened = true;
        atGate = true;
        ridesCompleted++;
        if (playersParent && playersParent!.transform.parent == transform) playersParent.transform.SetParent(null, true);
    }

    /// <summary>
    /// Whether the player stands in the cabin (inside its trigger box). A cabin called from another landing leaves
    /// a player waiting outside where they are instead of dragging them through the shaft.
    /// </summary>
    public bool IsAboard(Transform rider)
    {
        var box = GetComponent<BoxCollider>();
        if (box == null) return true;
        var p = transform.InverseTransformPoint(rider.position) - box.center;
        var h = box.size * 0.5f;
        return MathF.Abs(p.X) <= h.X && MathF.Abs(p.Y) <= h.Y + 1f && MathF.Abs(p.Z) <= h.Z;
    }

    public void OpenDoors(ElevatorExit? gate) => SetDoors(gate, true);

    /// <summary>Closes the landing's door; before any landing was entered there is none to close.</summary>
    public void CloseDoors(ElevatorExit? gate) => SetDoors(gate, false);

    private void SetDoors(ElevatorExit? gate, bool open)
    {
        if (!gate) return;
        exitAnimator = gate!.GetComponent<ElevatorDoorAnimator>();
        if (elevatorDoorSound.Count > 0) PlaySound(elevatorDoorSound[Rand.Range(0, elevatorDoorSound.Count)]);
        exitAnimator?.SetBool(ElevatorExit.MAINDOOR_OPEN, open);
    }

    private void PlaySound(AudioClip? clip) => PlayAudioAtPos.PlayClipAt(clip, transform.position, 1f, 1f, 1f, 1f, 60f);

    private void OnTriggerEnter(Collider other)
    {
        var gate = other.GetComponent<ElevatorExit>();
        if (!gate) return;
        atGate = true;
        currentGateStored = gate;
    }

    private void OnTriggerExit(Collider other)
    {
        if (other.GetComponent<ElevatorExit>()) atGate = false;
    }

    protected override void OnGUI()
    {
        if (!move) return;
        labelStyle ??= new GuiStyle
        {
            fontSize = 18, alignment = TextAnchor.MiddleLeft, padding = 8f,
            normal = { textColor = new Color(1f, 0.86f, 0.45f), background = new Color(0.04f, 0.05f, 0.07f, 0.72f) },
        };
        // 10 px from the left edge, above the HUD's health block (which holds the bottom-left corner)
        Gui.Box(new Rect(10f, Gui.screenHeight - 50f - LabelLift, 200f, 30f), RideLabel, labelStyle);
    }
}

/// <summary>
/// A landing of an elevator: a trigger volume that tells the cabin where it stands, with the door controller of the
/// landing (which also drives the cabin's door while the cabin stands here).
/// </summary>
public sealed class ElevatorExit : Behaviour
{
    public const string MAINDOOR_OPEN = "mainDoorOpen";
    public const string ELEVATOR_OPEN = "elevatorDoorOpen";
    public const string NoAnimatorMessage = "Elevator's animator is not assigned for elevator main door (they won't open together)";

    public ElevatorDoorAnimator? elevatorAnimator;

    protected override void Start()
    {
        if (!elevatorAnimator)
        {
            Debug.Log(NoAnimatorMessage);
            Destroy(this);
        }
    }

    public void OpenElevatorDoor() => elevatorAnimator?.SetBool(ELEVATOR_OPEN, true);
    public void CloseElevatorDoor() => elevatorAnimator?.SetBool(ELEVATOR_OPEN, false);
}

/// <summary>
/// A volume under the cabin that kills a player caught by it, once; it re-arms when the player leaves it more than
/// a second after the crush.
/// </summary>
public sealed class ElevatorCrushCollider : Behaviour
{
    public const float RearmDelay = 1f;
    public AudioClip? squishSnd;
    public bool fxPlayed;
    public float crushTime = -16f;

    private void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || fxPlayed) return;
        var player = other.GetComponent<FPSPlayer>();
        if (!player) return;
        player!.ApplyDamage(player.maximumHitPoints + 1f, null, false);
        PlayAudioAtPos.PlayClipAt(squishSnd, player.transform.position, 0.75f, 1f, 1f, 1f, 500f);
        crushTime = Time.time;
        fxPlayed = true;
    }

    private void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player") && crushTime + RearmDelay < Time.time) fxPlayed = false;
    }
}

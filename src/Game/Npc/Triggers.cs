using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Npc;

/// <summary>Finds the placements a trigger names (comma-separated object names beside it in the level, inactive ones too).</summary>
internal static class NamedPlacements
{
    public static GameObject? One(Transform self, string name)
    {
        name = name.Trim();
        if (name.Length == 0) return null;
        var parent = self.parent;
        if (parent == null) return GameObject.Find(name);
        for (int i = 0; i < parent.childCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.name == name) return c.gameObject;
        }
        return null;
    }

    public static GameObject[] Many(Transform self, string names)
    {
        var list = new List<GameObject>();
        foreach (var n in names.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var go = One(self, n);
            if (go) list.Add(go!);
            else Debug.LogWarning($"{self.name}: no placement named '{n}' to release");
        }
        return list.ToArray();
    }
}

/// <summary>An ambush: hides its NPCs until the player walks into the volume, then releases them once.</summary>
public class MonsterTrigger : Behaviour
{
    public GameObject?[] npcsToTrigger = [];
    /// <summary>The NPCs by name (level files), read when the trigger wakes.</summary>
    public string npcs = "";
    private bool released;

    protected override void Awake()
    {
        if (npcs.Length > 0 && npcsToTrigger.Length == 0) npcsToTrigger = NamedPlacements.Many(transform, npcs);
        // hidden NPCs do not run
        foreach (var n in npcsToTrigger) if (n) n!.SetActive(false);
    }

    protected void OnTriggerEnter(Collider other)
    {
        if (released || !other.CompareTag("Player")) return;
        released = true;
        foreach (var n in npcsToTrigger) if (n) n!.SetActive(true);
        Destroy(gameObject);
    }
}

/// <summary>An item trap: hides its NPCs until the player uses the object ("ActivateObject").</summary>
public class MonsterItemTrap : Behaviour
{
    public GameObject?[] npcsToTrigger = [];
    public string npcs = "";

    protected override void Awake()
    {
        if (npcs.Length > 0 && npcsToTrigger.Length == 0) npcsToTrigger = NamedPlacements.Many(transform, npcs);
        foreach (var n in npcsToTrigger) if (n) n!.SetActive(false);
    }

    public void ActivateObject()
    {
        foreach (var n in npcsToTrigger) if (n) n!.SetActive(true);
    }
}

/// <summary>
/// One step of an escort: when the player stands in the volume, the leading NPC sets off to the goal and the next step
/// is armed; when the NPC arrives it turns to the player and this step switches off.
/// </summary>
public class MoveTrigger : Behaviour
{
    public AI? npcToMove;
    public Transform? movePosition;
    public bool runToGoal;
    public bool moved;
    public bool rotated;
    public MoveTrigger? nextMoveTrigger;
    public bool isStartingTrigger;
    public AudioClip[] followSnds = [];
    public float followVol = 0.7f;
    /// <summary>Level files: the leader's name, the goal point (level space) and the next step's name.</summary>
    public string npc = "", next = "";
    public Vector3 goal;

    protected override void Awake()
    {
        if (!npcToMove && npc.Length > 0) npcToMove = NamedPlacements.One(transform, npc)?.GetComponent<AI>();
        if (!nextMoveTrigger && next.Length > 0) nextMoveTrigger = NamedPlacements.One(transform, next)?.GetComponent<MoveTrigger>();
        if (!movePosition && goal != Vector3.Zero)
        {
            var g = new GameObject(name + " Goal");
            g.transform.SetParent(transform.parent, false);
            g.transform.localPosition = goal;
            movePosition = g.transform;
        }
    }

    protected override void Start()
    {
        if (!isStartingTrigger) gameObject.SetActive(false);
        if (npcToMove)
        {
            npcToMove!.leadPlayer = true;
            npcToMove.followOnUse = false;
        }
    }

    protected void OnTriggerStay(Collider other)
    {
        var leader = npcToMove;
        if (!leader || !leader!.enabled || !other.CompareTag("Player") || moved || leader.followed || !movePosition) return;
        leader.GoToPosition(movePosition!.position, runToGoal);
        if (followSnds.Length > 0 && leader.vocalFx)
        {
            var v = leader.vocalFx!;
            v.clip = followSnds[Rand.Range(0, followSnds.Length)];
            v.volume = followVol;
            v.pitch = Rand.Range(0.94f, 1f);
            v.spatialBlend = 1f;
            v.Play();
        }
        if (nextMoveTrigger)
        {
            nextMoveTrigger!.gameObject.SetActive(true);
            nextMoveTrigger.moved = false;
            nextMoveTrigger.rotated = false;
        }
        leader.followed = true;
        moved = true;
    }

    protected override void Update()
    {
        if (!moved || rotated) return;
        var leader = npcToMove;
        // a leader killed on the way ends the escort step instead of failing every frame
        if (!leader || !movePosition) return;
        if (Vector3.Distance(leader!.transform.position, movePosition!.position) >= leader.pickNextDestDist) return;
        leader.cancelRotate = false;
        if (leader.playerTransform && leader.isActiveAndEnabled) leader.StartCoroutine(leader.RotateTowards(leader.playerTransform!.position, 10f, 2f, false));
        leader.followed = false;
        rotated = true;
        gameObject.SetActive(false);
    }
}

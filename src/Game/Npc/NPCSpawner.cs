using System.Numerics;
using Strikeline.Platform;

namespace Strikeline.Game.Npc;

/// <summary>
/// Creates NPCs of one archetype at its position: the first at once, then one every <see cref="spawnDelay"/> seconds
/// while fewer than <see cref="maxActiveNpcs"/> of its NPCs live, up to <see cref="NpcsToSpawn"/> unless spawning is
/// unlimited. Spawned NPCs report their death here, which counts towards the wave.
/// </summary>
public class NPCSpawner : Behaviour
{
    public WaveManager? WaveManager;
    /// <summary>What is spawned (the NPC kinds are built, not copied from a template).</summary>
    public NpcArchetype NPCPrefab = NpcArchetype.soldier;
    public float spawnDelay = 30f;
    public float spawnTime = -1024f;
    public GameObject? NPCInstance;
    /// <summary>Live NPCs spawned here.</summary>
    public List<AI> Npcs = new();
    public WaypointGroup? waypointGroup;
    public int firstWaypoint = 1;
    public bool unlimitedSpawning = true;
    public bool huntPlayer;
    public int maxActiveNpcs = 3;
    public int NpcsToSpawn = 5;
    public int spawnedNpcAmt;
    public bool pauseSpawning;
    /// <summary>The faction of what is spawned (none: the archetype's own).</summary>
    public int factionNum;

    protected override void Start() => spawnTime = -1024f;

    /// <summary>Spawns when due; on other frames the scene's NPC pool may build one spare ahead (one a frame for all spawners).</summary>
    protected override void Update()
    {
        if (SpawnDue()) Spawn(NPCPrefab);
        else if (unlimitedSpawning || spawnedNpcAmt < NpcsToSpawn) NpcPool.Current.WarmStep(NPCPrefab);
    }

    private bool SpawnDue()
    {
        if (pauseSpawning || Npcs.Count >= maxActiveNpcs) return false;
        if (!unlimitedSpawning && spawnedNpcAmt >= NpcsToSpawn) return false;
        return spawnTime + spawnDelay < Time.time;
    }

    /// <summary>Creates one NPC here, hands it this spawner's route or the hunt, and sends it running.</summary>
    public void Spawn(NpcArchetype template)
    {
        var route = waypointGroup;
        bool hasRoute = route && firstWaypoint >= 1 && firstWaypoint <= route!.wayPoints.Count;
        var go = NpcPool.Current.Take(template);
        NpcPrefabs.Place(go, transform.position, transform.eulerAngles.Y, factionNum > 0 ? factionNum : null);
        var npc = go.GetComponent<AI>()!;
        npc.NPCSpawnerComponent = this;
        if (huntPlayer) npc.huntPlayer = true;
        npc.spawned = true;
        npc.waypointGroup = waypointGroup;
        npc.walkOnPatrol = false;
        npc.firstWaypoint = firstWaypoint;
        npc.standWatch = false;
        go.SetActive(true);
        NPCInstance = go;
        Npcs.Add(npc);
        npc.StartCoroutine(npc.SpawnNPC());
        spawnTime = Time.time;
        // a spawner without a route sends its non-hunting NPCs nowhere: they stand guard where they appear
        if (npc.huntPlayer && npc.playerTransform) npc.GoToPosition(npc.playerTransform!.position, true);
        else if (hasRoute) npc.GoToPosition(route!.wayPoints[firstWaypoint - 1].position, true);
        spawnedNpcAmt++;
    }

    /// <summary>A spawned NPC died: it leaves this spawner's list and counts as a kill of the wave.</summary>
    public void UnregisterSpawnedNPC(AI NpcAI)
    {
        int i = Npcs.IndexOf(NpcAI);
        if (i < 0) return;
        Npcs.RemoveAt(i);
        var wm = WaveManager;
        if (!wm || !wm!.isActiveAndEnabled) return;
        wm.killedNpcs++;
        if (wm.killedNpcs >= wm.NpcsToSpawn) StartCoroutine(wm.StartWave());
    }

    /// <summary>A spawned NPC that left the scene before it ever registered (its spawn chance failed) leaves the list too.</summary>
    public void Forget(AI npc) => Npcs.Remove(npc);
}

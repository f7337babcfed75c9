using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.Game.Npc;

/// <summary>
/// The live NPCs of a level, on the scene object named "NPC Manager": every death reaches the level's enemy count
/// through <see cref="UnregisterNPC"/>; it relays the player's group move order to following allies and picks targets
/// for NPCs that have none.
/// </summary>
public class NPCRegistry : Behaviour
{
    public const string ObjectName = "NPC Manager";

    /// <summary>Switches of the run that every NPC reads.</summary>
    private sealed class RunState
    {
        public bool ignoringPlayer;
        public int staggerCounter;
    }

    /// <summary>The scene's registry, or none.</summary>
    public static NPCRegistry? instance => RuntimeInstance<NPCRegistry>.Get(Lifetime.Scene);

    /// <summary>NPCs ignore the player (console <c>notarget on</c>).</summary>
    public static bool IgnoringPlayer
    {
        get => Runtime.HasCurrent && RuntimeLocal<RunState>.Get().ignoringPlayer;
        set => RuntimeLocal<RunState>.Get().ignoringPlayer = value;
    }

    public FPSRigidBodyWalker? FPSWalker;
    /// <summary>The live NPCs, in the order they registered.</summary>
    public List<AI> Npcs = new();
    public GameObject? playerObj;
    public Transform? playerTransform;
    public float nearestNpcDist, NpcDist, playerDist, playerDistMod;

    /// <summary>Every NPC that registered in this scene, the dead too (for the status line), in order.</summary>
    public readonly List<AI> Known = new();
    /// <summary>Bakes the navigation mesh from the level's static colliders before the first NPC needs it.</summary>
    public bool bakeNavMesh = true;
    private bool baked;
    private int lastId;

    /// <summary>Decision steps are spread over this many frames of 1/60 s.</summary>
    public const int StaggerSlots = 18;

    protected override void Awake() => RuntimeInstance<NPCRegistry>.Set(this, Lifetime.Scene);
    protected override void OnDestroy() => RuntimeInstance<NPCRegistry>.Clear(this, Lifetime.Scene);

    protected override void Start() => FindPlayer();

    private void FindPlayer()
    {
        var fps = NpcLinks.FindPlayer();
        if (!fps) return;
        playerObj = fps!.gameObject;
        playerTransform = playerObj.transform;
        FPSWalker = fps.FPSWalkerComponent ?? playerObj.GetComponent<FPSRigidBodyWalker>();
    }

    /// <summary>Adds a live NPC (once).</summary>
    public void Register(AI npc)
    {
        if (npc == null || Npcs.Contains(npc)) return;
        Npcs.Add(npc);
        if (!Known.Contains(npc))
        {
            // bodies that are gone leave the status list, so an endless survival run keeps it short
            Known.RemoveAll(static n => !n);
            Known.Add(npc);
            npc.npcId = ++lastId;
        }
    }

    /// <summary>An NPC that went back to its pool leaves the lists; handed out again it registers as a new one, with a new id.</summary>
    public void Forget(AI npc)
    {
        Npcs.Remove(npc);
        Known.Remove(npc);
    }

    /// <summary>The NPC with a status id, alive or dead, or none.</summary>
    public AI? Find(int id)
    {
        foreach (var n in Known) if (n && n.npcId == id) return n;
        return null;
    }

    /// <summary>
    /// Bakes the navigation mesh once in this scene (from the static colliders of what is active now). The gameplay
    /// scene bakes when its mode's content is switched on; an NPC's first step calls this too, for scenes without that.
    /// </summary>
    public void EnsureNavMesh()
    {
        if (baked || !bakeNavMesh) return;
        baked = true;
        NavMesh.Bake(new NavMeshBuildSettings { agentRadius = 0.4f, agentHeight = 1.8f, cellSize = 0.25f });
    }

    /// <summary>The delay before an NPC's first decision step, so that steps of many NPCs fall on different frames.</summary>
    public static float StaggerFor(AI npc)
    {
        int slot = RuntimeLocal<RunState>.Get().staggerCounter++ % StaggerSlots;
        return slot * (AI.ThinkInterval / StaggerSlots);
    }

    /// <summary>A dead NPC leaves the list; each listed NPC counts once towards the level's enemy count.</summary>
    public void UnregisterNPC(AI NpcAI)
    {
        if (!Npcs.Remove(NpcAI)) return;
        // an ally of the player is no enemy of the level: its death is no kill and leaves the enemy count alone, also
        // when a shot of the player's had turned it against him earlier (the count is of the level's enemies: one
        // more death taken off it would end a kill-all level with an enemy still standing, and pay for an ally)
        if (NpcAI && NpcAI.factionNum == 1) return;
        if (LevelController.instance is { } level) level.UpdateEnemyCount();
        // survival has no level to count for it: the kill still shows on its failed panel
        else if (GameController.instance is { SurvivalMode: true } gc) gc.enemyKilled += 1;
    }

    /// <summary>The player's group order: allies that follow (or already moved on an order) run to the point.</summary>
    public void MoveFolowingNpcs(Vector3 position)
    {
        bool spoke = false;
        foreach (var npc in Npcs)
        {
            if (!npc || npc.leadPlayer || npc.factionNum != 1 || !(npc.followPlayer || npc.orderedMove)) continue;
            npc.GoToPosition(position, true);
            npc.followPlayer = false;
            if (!spoke && (npc.moveToFx1 != null || npc.moveToFx2 != null))
            {
                var clip = Rand.value < 0.5f ? npc.moveToFx1 : npc.moveToFx2;
                if (clip != null && npc.vocalFx)
                {
                    npc.vocalFx!.clip = clip;
                    npc.vocalFx.pitch = Rand.Range(0.94f, 1f);
                    npc.vocalFx.spatialBlend = 0f;
                    npc.vocalFx.Play();
                }
                spoke = true;
            }
        }
    }

    /// <summary>Whether an NPC of faction <paramref name="searcher"/> may pick an NPC of faction <paramref name="other"/>.</summary>
    public static bool MayTarget(int searcher, int other) => searcher switch
    {
        1 => other is 2 or 3,
        2 => other is 1 or 3,
        3 => other != 3,
        _ => false,
    };

    /// <summary>
    /// Picks the nearest enemy within <paramref name="distance"/> for an NPC without a target: the nearest NPC of a
    /// hostile faction (the first registered on a tie), or the player when nearer (a crouching or prone player only
    /// within a smaller radius until heard). No sight test is made here.
    /// </summary>
    public void FindClosestTarget(GameObject NPC, AI NpcAIcomponent, Vector3 myPos, float distance, int myFaction)
    {
        if (!playerTransform) FindPlayer();
        var ai = NpcAIcomponent;
        nearestNpcDist = distance;
        playerDist = playerTransform ? Vector3.Distance(myPos, playerTransform!.position) : float.PositiveInfinity;
        playerDistMod = distance;
        var walker = FPSWalker;
        if (!ai.heardPlayer && walker)
        {
            if (walker!.crouched) playerDistMod = ai.sneakRangeMod * distance;
            else if (walker.prone) playerDistMod = ai.sneakRangeMod * 0.75f * distance;
        }
        AI? candidate = null;
        for (int i = 0; i < Npcs.Count; i++)
        {
            var other = Npcs[i];
            if (!other || ReferenceEquals(other, ai)) continue;
            NpcDist = Vector3.Distance(myPos, other.transform.position);
            if (NpcDist < distance && NpcDist < nearestNpcDist && MayTarget(myFaction, other.factionNum))
            {
                candidate = other;
                nearestNpcDist = NpcDist;
            }
        }
        bool mayPickPlayer = playerTransform && !IgnoringPlayer;
        if (mayPickPlayer && ((myFaction != 1 && playerDist < playerDistMod && playerDist < nearestNpcDist) || ai.huntPlayer))
        {
            ai.target = playerTransform;
            ai.TargetAIComponent = null;
            ai.targetEyeHeight = ai.PlayerChestHeight;
            return;
        }
        if (candidate == null) return;
        ai.TargetAIComponent = candidate;
        ai.targetEyeHeight = candidate.eyeHeight;
        ai.target = candidate.transform;
        ai.lastVisibleTargetPosition = candidate.transform.position + candidate.transform.up * candidate.eyeHeight;
    }
}

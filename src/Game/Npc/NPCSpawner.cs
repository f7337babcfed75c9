using Strikeline.Platform;

namespace Strikeline.Game.Npc;

/// <summary>Creates NPCs from a template at its position; spawned NPCs report their death here.</summary>
public class NPCSpawner : Behaviour
{
    /// <summary>Live NPCs spawned here.</summary>
    public List<AI> Npcs = new();

    /// <summary>A spawned NPC died: it leaves this spawner's list.</summary>
    public void UnregisterSpawnedNPC(AI NpcAI)
    {
        int i = Npcs.IndexOf(NpcAI);
        if (i < 0) return;
        Npcs.RemoveAt(i);
    }
}

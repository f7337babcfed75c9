using System.Numerics;
using Strikeline.Game.Npc;
using Strikeline.Game.Player;
using Strikeline.Game.Tests.Player;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Npc;

/// <summary>
/// A headless world for NPCs: a floor with a baked navigation mesh, the "NPC Manager" registry, optionally the player
/// with a weapon slot, stepped at 60 frames per second.
/// </summary>
internal sealed class NpcFixture : IDisposable
{
    public readonly GameHost Host = new();
    public readonly NPCRegistry Registry;
    public readonly TestControls Controls;
    public PlayerPrefab? Rig { get; private set; }
    public WeaponBehavior? Weapon { get; private set; }
    public FPSRigidBodyWalker Walker => Rig!.Walker;
    public FPSPlayer Player => Rig!.Player;

    public NpcFixture(bool player = true, Vector3? playerAt = null)
    {
        Host.Runtime.RethrowHookExceptions = true;
        Controls = TestControls.Install(Host.Runtime);
        Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(120f, 1f, 120f));
        Registry = new GameObject(NPCRegistry.ObjectName).AddComponent<NPCRegistry>();
        Registry.bakeNavMesh = false;
        if (player)
        {
            Rig = PlayerPrefab.Create(playerAt ?? new Vector3(0f, 1f, -40f));
            var slots = Rig.Weapons.AddComponent<PlayerWeapons>();
            var w = new GameObject("Rifle");
            w.transform.SetParent(Rig.Weapons.transform, false);
            Weapon = w.AddComponent<WeaponBehavior>();
            Weapon.haveWeapon = true;
            slots.weaponOrder = [null, w];
            slots.currentWeapon = 1;
        }
        Host.Step();
        NavMesh.Bake(new NavMeshBuildSettings { agentRadius = 0.4f, agentHeight = 1.8f, cellSize = 0.25f });
    }

    public GameObject Box(string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = center;
        go.transform.localScale = size;
        go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>An NPC standing guard (spawned and registered; its decisions start after the spawn delay).</summary>
    public AI Npc(NpcArchetype archetype, Vector3 at, float yaw = 0f, int? faction = null, Action<AI>? configure = null, IReadOnlyList<Vector3>? route = null, NpcBehaviour behaviour = NpcBehaviour.guard)
    {
        var go = NpcPrefabs.Spawn(archetype, at, yaw, faction, behaviour, route, g => configure?.Invoke(g.GetComponent<AI>()!));
        return go.GetComponent<AI>()!;
    }

    /// <summary>Moves the player's capsule centre to a point at once.</summary>
    public void PlacePlayer(Vector3 centre)
    {
        PlayerTeleport.MoveTo(Player, centre);
        Host.Step();
    }

    public void Seconds(float s) => Host.Seconds(s);

    public bool Until(Func<bool> condition, float maxSeconds) => Host.Until(condition, maxSeconds);

    public float Now => Time.time;

    public void Dispose() => Host.Dispose();
}

/*
 * Hooks the NPC system up to a runtime's console: one call to Register adds the commands that
 * spawn, order, pause and pool NPCs, and the status values that report on them. The handlers run
 * later and look up the registry, level, wave manager and pools at that moment, so they act on
 * whatever is current then. Unusable input ends in a CommandException, thrown before the handler
 * changes anything. Status suppliers return null when they have nothing to report, and otherwise
 * fill the small records declared at the end.
 */
using System.Numerics;
using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.Game.Npc;

/// <summary>Console commands and the <c>npcs</c> status key of the NPCs.</summary>
public static class NpcCommands
{
    public static void Register(Runtime rt)
    {
        // Guards the status suppliers: they report only while the runtime they were registered on
        // is the current one. HasCurrent comes first so that Current is not read when there is
        // none.
        bool Here() => Runtime.HasCurrent && ReferenceEquals(Runtime.Current, rt);

        rt.Commands.Register("spawn", "spawn npc ARCHETYPE X Y Z [FACTION]", "spawns an NPC (soldier, heavy, ally) standing guard at a point", c =>
        {
            if (!string.Equals(c.Arg(0), "npc", StringComparison.OrdinalIgnoreCase)) throw new CommandException($"spawn: unknown kind '{c.Arg(0)}' (known: npc)");
            // TryParse also accepts numbers, so "99" would parse to a value that has no archetype;
            // IsDefined turns that away.
            if (!Enum.TryParse<NpcArchetype>(c.Arg(1), true, out var archetype) || !Enum.IsDefined(archetype))
                throw new CommandException($"spawn: unknown archetype '{c.Arg(1)}' (known: {string.Join(", ", Enum.GetNames<NpcArchetype>())})");
            var pos = new Vector3(c.Coordinate(2), c.Coordinate(3), c.Coordinate(4));
            // Arguments count from 0 after the command name: "npc soldier 1 0 2" is five, so a
            // faction is the sixth, at index 5. Left out, it stays null, and null passes the range
            // check below.
            int? faction = c.Count > 5 ? c.Int(5) : null;
            if (faction is < 1 or > 3) throw new CommandException("spawn: a faction is 1 (ally), 2 (enemy) or 3 (enemy of all)");
            var go = NpcPrefabs.Spawn(archetype, pos, 0f, faction);
            // an enemy spawned by hand joins the level's count, so that its death keeps the count true
            var ai = go.GetComponent<AI>()!;
            var level = LevelController.instance;
            // Reads the faction from the spawned NPC, because the argument may be null. Allies (1)
            // are not counted, and a scene without a level controller skips the count.
            if (level && ai.factionNum != 1)
            {
                level!.totalNumOfEnemies += 1;
                UIController.instance?.EnemyCountUpdate(level.totalNumOfEnemies);
            }
            c.Out.WriteLine($"spawned {archetype} at {pos.X:0.##} {pos.Y:0.##} {pos.Z:0.##}");
        });
        rt.Commands.Register("npc", "npc ID goto X Y Z | npc ID kill | npc ID hit PART DAMAGE | npc ID use", "orders an NPC to run to a point, kills it, lands a player's bullet on a body part (Head, Torso, ...), or commands it as the use action does (follow me / stay)", c =>
        {
            var reg = NPCRegistry.instance ?? throw new CommandException("npc: there are no NPCs in this scene");
            int id = c.Int(0);
            var ai = reg.Find(id) ?? throw new CommandException($"npc: no NPC {id}");
            var cd = ai.CharacterDamageComponent;
            switch (c.Arg(1).ToLowerInvariant())
            {
                case "goto":
                    // An NPC without a damage component can still be sent somewhere; only one with
                    // no hit points left is refused.
                    if (cd && cd!.hitPoints <= 0f) throw new CommandException($"npc: NPC {id} is dead");
                    ai.GoToPosition(new Vector3(c.Coordinate(2), c.Coordinate(3), c.Coordinate(4)), true);
                    break;
                case "kill":
                    if (!cd || cd!.hitPoints <= 0f) throw new CommandException($"npc: NPC {id} is dead");
                    // Deals one point more than is left, so 100 hit points take 101. The hit
                    // travels along the NPC's forward direction from one unit behind it.
                    cd.ApplyDamage(cd.hitPoints + 1f, ai.transform.forward, ai.transform.position - ai.transform.forward, null, false, false, null, 0f);
                    break;
                case "use":
                    ai.CommandNPC();
                    // The flag is read after the command, so the line shows the resulting order.
                    c.Out.WriteLine($"npc {id}: {(ai.followPlayer ? "follows" : "stays")}");
                    break;
                case "hit":
                {
                    var partName = c.Arg(2);
                    // Inactive parts are searched too, and the first whose name matches, ignoring
                    // case, takes the hit.
                    var part = ai.GetComponentsInChildren<LocationDamage>(true).FirstOrDefault(p => string.Equals(p.name, partName, StringComparison.OrdinalIgnoreCase))
                        ?? throw new CommandException($"npc: NPC {id} has no body part '{partName}'");
                    var player = NpcLinks.FindPlayer();
                    var cam = Camera.main;
                    // The shot starts at the camera, else at the player, else five units behind
                    // the NPC, so the command also works in a scene with neither.
                    var from = cam ? cam!.transform.position : player ? player!.transform.position : ai.transform.position - ai.transform.forward * 5f;
                    var dir = (part.transform.position - from).Normalized();
                    part.ApplyDamage(c.Float(3), dir, from, player ? player!.transform : null, true, false);
                    break;
                }
                default:
                    throw new CommandException($"npc: unknown order '{c.Arg(1)}' (known: goto, kill, hit, use)");
            }
        });
        rt.Commands.Register("notarget", "notarget on|off", "NPCs ignore the player (or notice it again)", c =>
        {
            NPCRegistry.IgnoringPlayer = c.Bool(0);
            c.Out.WriteLine($"notarget {(NPCRegistry.IgnoringPlayer ? "on" : "off")}");
        });
        rt.Commands.Register("activate", "activate OBJECT", "uses a named object as the player's use action does (item traps release their NPCs)", c =>
        {
            var go = GameObject.Find(c.Arg(0)) ?? throw new CommandException($"activate: no object named '{c.Arg(0)}'");
            // The method is found by its name at run time, so renaming ActivateObject on a
            // component breaks this command without a compile error.
            go.SendMessage("ActivateObject");
        });
        rt.Commands.Register("wave", "wave next", "ends the current wave at once (its remaining NPCs count as killed)", c =>
        {
            if (!string.Equals(c.Arg(0), "next", StringComparison.OrdinalIgnoreCase)) throw new CommandException($"wave: unknown order '{c.Arg(0)}' (known: next)");
            var wm = WaveManager.instance;
            if (!wm || !wm!.isActiveAndEnabled) throw new CommandException("wave: no wave mode is running");
            wm.EndWave();
        });
        rt.Commands.Register("spawners", "spawners pause|resume", "holds or releases every NPC spawner of the scene", c =>
        {
            // The word is decoded before the loop, so a wrong one leaves all spawners as they
            // were.
            bool pause = c.Arg(0).ToLowerInvariant() switch
            {
                "pause" => true,
                "resume" => false,
                _ => throw new CommandException($"spawners: '{c.Arg(0)}' is neither pause nor resume"),
            };
            int n = 0;
            // Only the flag changes; spawnTime keeps running out. With a 30 second delay and a
            // last spawn at 100, a spawner resumed at 150 is due at its next update, if its limits
            // allow.
            foreach (var s in Behaviour.FindObjectsOfType<NPCSpawner>()) { s.pauseSpawning = pause; n++; }
            c.Out.WriteLine($"{n} spawner(s) {(pause ? "paused" : "resumed")}");
        });
        rt.Commands.Register("pool", "pool | pool warm ARCHETYPE N", "shows the scene's spare NPCs and dropped weapons, or builds N spare NPCs of an archetype now", c =>
        {
            if (c.Count > 0)
            {
                if (!string.Equals(c.Arg(0), "warm", StringComparison.OrdinalIgnoreCase)) throw new CommandException($"pool: unknown order '{c.Arg(0)}' (known: warm)");
                if (!Enum.TryParse<NpcArchetype>(c.Arg(1), true, out var kind) || !Enum.IsDefined(kind))
                    throw new CommandException($"pool: unknown archetype '{c.Arg(1)}' (known: {string.Join(", ", Enum.GetNames<NpcArchetype>())})");
                int n = c.Int(2);
                if (n is < 1 or > 200) throw new CommandException("pool: build 1 to 200 at a time");
                // Builds all N within this one command, unlike the spawners' warm-up of one a
                // frame. The counts printed below are read afterwards and include them.
                for (int i = 0; i < n; i++) NpcPool.Current.BuildSpare(kind);
            }
            var st = PoolStatus();
            foreach (var (kind, k) in st.npcs) c.Out.WriteLine($"{kind}: {k.spare} spare of {k.total} (wanted {k.wanted})");
            c.Out.WriteLine($"npcs built {st.built} ({st.builtAtSpawn} at a spawn), handed out again {st.reused}, back {st.returned}; weapons {st.weapons.spare} spare, made {st.weapons.built}, again {st.weapons.reused}");
        });
        rt.Commands.AddStatus("npcs", () => Here() ? Status() : null);
        rt.Commands.AddStatus("pools", () => Here() ? PoolStatus() : null);
        rt.Commands.AddStatus("wave", () =>
        {
            if (!Here()) return null;
            var wm = WaveManager.instance;
            if (!wm || !wm!.isActiveAndEnabled) return null;
            // The countdown is shown only in these two states, never below 0: 2.346 gives 2.35,
            // and -0.1 gives 0.
            float warmup = wm.State is "warmup" or "complete" ? MathF.Round(MathF.Max(0f, wm.countDown), 2) : 0f;
            // Remaining counts kills, not spawns: with 5 to spawn and 2 killed it is 3, even if
            // some have yet to appear.
            return new WaveStatus(wm.waveNumber, wm.NpcsToSpawn - wm.killedNpcs, warmup, wm.State);
        });
        rt.Commands.AddStatus("notarget", () => Here() ? NPCRegistry.IgnoringPlayer : null);
    }

    /// <summary>Every NPC of the scene: id, archetype, faction, state, hit points, position and target.</summary>
    public static List<NpcStatus>? Status()
    {
        // No registry gives null, while a registry without NPCs gives an empty list.
        var reg = NPCRegistry.instance;
        if (!reg) return null;
        var list = new List<NpcStatus>();
        foreach (var ai in reg!.Known)
        {
            if (!ai) continue;
            var p = ai.transform.position;
            var setup = ai.GetComponent<NpcPlacement>();
            var cd = ai.CharacterDamageComponent;
            string? target = null;
            // The player is tested first, then another NPC by its id; anything else goes by its
            // object name.
            if (ai.target)
                target = ai.TargetIsPlayerOrLean ? "player" : ai.TargetAIComponent != null ? "npc " + ai.TargetAIComponent.npcId : ai.target!.name;
            // A dead NPC keeps its row but shows no target. Without a damage component the hit
            // points read 0.
            list.Add(new NpcStatus(ai.npcId, setup != null ? setup.archetype.ToString() : "npc", ai.factionNum, ai.StateName,
                cd ? MathF.Round(cd!.hitPoints, 1) : 0f, [R(p.X), R(p.Y), R(p.Z)], ai.StateName == "dead" ? null : target));
        }
        return list;
    }

    /// <summary>
    /// Midpoints go to the even digit: 0.125 becomes 0.12.
    /// </summary>
    private static float R(float v) => MathF.Round(v, 2);

    /// <summary>The scene's NPC and dropped-weapon pools.</summary>
    public static PoolsStatus PoolStatus()
    {
        var pool = NpcPool.Current;
        var kinds = new Dictionary<string, NpcPoolStatus>();
        // Each archetype gets an entry, even when its counts are zero.
        foreach (var k in Enum.GetValues<NpcArchetype>()) kinds[k.ToString()] = new NpcPoolStatus(pool.Spares(k), pool.Total(k), pool.Wanted(k));
        var w = Strikeline.Game.Weapons.PickupPool.Current;
        return new PoolsStatus(kinds, pool.Built, pool.BuiltAtSpawn, pool.Reused, pool.Returned, new PickupPoolStatus(w.Spares, w.Built, w.Reused, w.Returned));
    }
}

/// <summary>The <c>pools</c> status value.</summary>
public sealed record PoolsStatus(Dictionary<string, NpcPoolStatus> npcs, int built, int builtAtSpawn, int reused, int returned, PickupPoolStatus weapons);
/// <summary>
/// Filled by position with plain ints, so reordering these must be matched in PoolStatus; the
/// compiler would not notice a swap.
/// </summary>
public sealed record NpcPoolStatus(int spare, int total, int wanted);
/// <summary>
/// The returned count appears only in the status value; the pool command does not print it.
/// </summary>
public sealed record PickupPoolStatus(int spare, int built, int reused, int returned);

/// <summary>The <c>wave</c> status value.</summary>
public sealed record WaveStatus(int number, int remaining, float warmup, string state);

/// <summary>One NPC in the <c>npcs</c> status value.</summary>
public sealed record NpcStatus(int id, string archetype, int faction, string state, float hp, float[] position, string? target);

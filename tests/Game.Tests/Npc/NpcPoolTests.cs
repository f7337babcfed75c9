/*
 * Checks that pooled NPCs and dropped weapons come back as good as new, and that waves build their
 * NPCs before the fight. The main test spawns an NPC through Arena, has LiveAndDie wear it out and
 * kill it, waits for the corpse to return, and compares its Fingerprint line by line with that of
 * a newly built spare before giving it a second life. Survival sets up spawners and a WaveManager
 * for the wave tests, which read the pool's counters during and after the warm-up. The pools are
 * reached through their static Current, so a pool is read while its fixture is alive.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Strikeline.Game.Npc;
using Strikeline.Game.Weapons;
using Strikeline.Platform;
using Xunit;

namespace Strikeline.Game.Tests.Npc;

public class NpcPoolTests
{
    /// <summary>
    /// Each life leaves different traces for the pool to wipe: a head shot, a blast, a lit muzzle
    /// flash, a body still in motion, a grudge against the player, an order to follow. A new member
    /// needs an entry in kinds, whose lookup throws without one, and a case in LiveAndDie, which
    /// otherwise ends with the NPC alive and fails its last check.
    /// </summary>
    public enum Life { ShotInTheHead, BlownUp, FiringAtThePlayer, BackWhileTumbling, ProvokedThenShotByAnNpc, AllyFollowingThePlayer }

    /// <summary>A spawner far from the player, handing out NPCs of the pool; corpses stay briefly.</summary>
    private sealed class Arena : IDisposable
    {
        /// <summary>
        /// A field initialiser runs before the constructor body, so the fixture stands before the
        /// spawner's object is created.
        /// </summary>
        public readonly NpcFixture F = new(playerAt: new Vector3(0f, 1f, -4f));
        public readonly NPCSpawner Spawner;
        public NpcPool Pool => NpcPool.Current;

        public Arena(NpcArchetype kind)
        {
            Spawner = new GameObject("Spawner").AddComponent<NPCSpawner>();
            Spawner.transform.position = new Vector3(0f, 0f, 6f);
            Spawner.NPCPrefab = kind;
            // Paused, the spawner puts out NPCs only when Spawn is called, so the last entry in
            // its list is the one just asked for.
            Spawner.pauseSpawning = true;
            // The player must outlast the life in which the NPC opens fire on him.
            F.Player.invulnerable = true;
            F.Host.Step();
        }

        public AI Spawn()
        {
            Spawner.Spawn(Spawner.NPCPrefab);
            // The spawner appends to its list, so the newest NPC is the last one. The step that
            // follows gives it a first run before the test reads it.
            var ai = Spawner.Npcs[^1];
            F.Host.Step();
            return ai;
        }

        public void Dispose() => F.Dispose();
    }

    private static readonly Dictionary<Life, NpcArchetype> kinds = new()
    {
        [Life.ShotInTheHead] = NpcArchetype.soldier,
        [Life.BlownUp] = NpcArchetype.heavy,
        [Life.FiringAtThePlayer] = NpcArchetype.soldier,
        [Life.BackWhileTumbling] = NpcArchetype.heavy,
        [Life.ProvokedThenShotByAnNpc] = NpcArchetype.soldier,
        [Life.AllyFollowingThePlayer] = NpcArchetype.ally,
    };

    /// <summary>Lives the NPC's life (its state touched as play touches it) and kills it; returns the corpse stay set.</summary>
    private static void LiveAndDie(Arena a, AI ai, Life life)
    {
        var f = a.F;
        var cd = ai.CharacterDamageComponent!;
        var head = ai.GetComponentsInChildren<LocationDamage>().First(p => p.headShot != null);
        // 0.2 s is short enough for the body to go back while it still tumbles, so its motion has
        // to be wiped too; the other lives leave it 2 s to settle.
        cd.bodyStayTime = life == Life.BackWhileTumbling ? 0.2f : 2f;
        switch (life)
        {
            case Life.ShotInTheHead:
                f.Seconds(2f);
                head.ApplyDamage(500f, Vector3.UnitZ, f.Player.transform.position, f.Player.transform, true, false);
                Assert.True(head.headShotState);
                break;
            case Life.BlownUp:
                f.Seconds(2f);
                cd.ApplyDamage(1000f, Vector3.UnitY, ai.transform.position + new Vector3(1f, 0f, 1f), null, false, true);
                break;
            case Life.FiringAtThePlayer:
                ai.huntPlayer = true;
                // Death comes at the moment the flash is lit, so that an enabled flash goes into
                // the corpse and has to be switched off by the pool.
                Assert.True(f.Until(() => ai.NPCAttackComponent!.muzzleFlash!.enabled, 20f), "the NPC opens fire");
                head.ApplyDamage(500f, Vector3.UnitZ, f.Player.transform.position, f.Player.transform, true, false);
                break;
            case Life.BackWhileTumbling:
                f.Seconds(2f);
                head.ApplyDamage(500f, Vector3.UnitZ, f.Player.transform.position, f.Player.transform, true, false);
                break;
            case Life.ProvokedThenShotByAnNpc:
                f.Seconds(2f);
                // a hit below 65 % of its hit points turns it on the player
                cd.ApplyDamage(cd.hitPoints * 0.5f, Vector3.UnitZ, f.Player.transform.position, f.Player.transform, true, false);
                // The first hit takes half: of 100 points 50 are left, under the 65 % line. This
                // second, tiny hit lands with the NPC already below it.
                cd.ApplyDamage(1f, Vector3.UnitZ, f.Player.transform.position, f.Player.transform, true, false);
                Assert.True(ai.damaged);
                f.Seconds(1f);
                // The killing blow names no attacker and passes false where the player's hits pass
                // true, so the NPC dies with its anger at the player still set.
                cd.ApplyDamage(1000f, Vector3.Zero, ai.transform.position + Vector3.UnitX, null, false, false);
                break;
            case Life.AllyFollowingThePlayer:
                f.Seconds(2f);
                ai.CommandNPC();
                // Checked so that the ally surely dies with its follow order standing, which must
                // not pass into the next life.
                Assert.True(ai.followPlayer);
                f.Seconds(1f);
                cd.ApplyDamage(1000f, Vector3.UnitZ, f.Player.transform.position, f.Player.transform, true, false);
                break;
        }
        // A survivor would never reach the pool, and the caller would only see its ten-second wait
        // run out.
        Assert.False(cd.IsAlive);
    }

    [Theory]
    [InlineData(Life.ShotInTheHead)]
    [InlineData(Life.BlownUp)]
    [InlineData(Life.FiringAtThePlayer)]
    [InlineData(Life.BackWhileTumbling)]
    [InlineData(Life.ProvokedThenShotByAnNpc)]
    [InlineData(Life.AllyFollowingThePlayer)]
    public void A_dead_npc_back_from_the_pool_is_indistinguishable_from_a_new_one(Life life)
    {
        var kind = kinds[life];
        using var a = new Arena(kind);
        var ai = a.Spawn();
        int oldId = ai.npcId;
        Assert.True(oldId > 0);
        LiveAndDie(a, ai, life);
        // The counter is noted after the death, and the wait below ends as soon as it rises. The
        // longest stay set is 2 s, so 10 s leaves ample room.
        int returned = a.Pool.Returned;
        Assert.True(a.F.Until(() => a.Pool.Returned > returned, 10f), "the corpse goes back to the pool after its stay");
        Assert.False(ai.gameObject.activeSelf);
        Assert.DoesNotContain(ai, a.F.Registry.Known);

        // as it lies in the pool, it reads exactly as a spare built now
        var fresh = a.Pool.BuildSpare(kind);
        // Whether a collider ignores the player is kept by the physics world for a pair of
        // colliders and not in a field, so both fingerprints need the player's capsule to ask
        // about it.
        var capsule = a.F.Walker.capsule!;
        var want = Fingerprint(fresh, capsule);
        var got = Fingerprint(ai.gameObject, capsule);
        // Zip stops at the end of the shorter list, so without this check a component added or
        // lost at the end would go unnoticed.
        Assert.Equal(want.Count, got.Count);
        // Both trees are walked in the same order, so equal positions in the lists describe the
        // same value.
        var differences = want.Zip(got).Where(p => p.First != p.Second).Select(p => $"new: {p.First}\nback: {p.Second}").ToList();
        Assert.True(differences.Count == 0, string.Join("\n", differences.Take(12)));

        // handed out again it lives a normal second life, under a new id
        while (a.Pool.Spares(kind) > 0 && !ReferenceEquals(a.Pool.Take(kind), ai.gameObject)) { }
        // The loop above has emptied the pool up to this very body. What follows stands in for the
        // spawner: position and spawner are set while the object is off, and it is switched on
        // last, so its first run finds both in place.
        a.Spawner.Npcs.Clear();
        NpcPrefabs.Place(ai.gameObject, a.Spawner.transform.position);
        ai.GetComponent<AI>()!.NPCSpawnerComponent = a.Spawner;
        ai.gameObject.SetActive(true);
        a.F.Seconds(1f);
        var cd = ai.CharacterDamageComponent!;
        Assert.Contains(ai, a.F.Registry.Npcs);
        Assert.NotEqual(oldId, ai.npcId);
        Assert.Equal(NpcPrefabs.Kinds[kind].HitPoints, cd.hitPoints);
        // Had the first life's damage survived, the starting value would have been taken from what
        // was left.
        Assert.Equal(cd.hitPoints, cd.initialHitPoints);
        // Exactly 1 shows two things: the count was cleared in the pool, and the spawn ran again,
        // once, in this life.
        Assert.Equal(1, ai.spawnRuns);
        Assert.NotEqual("dead", ai.StateName);
        Assert.Equal(9, cd.bodies.Length);
        // The bodies must exist and stay kinematic while the NPC lives; only its death hands them
        // to the physics.
        Assert.All(cd.bodies, b => Assert.True(b && b.isKinematic));
        // Eight joints are one fewer than the nine bodies. A joint lost in the first rag-doll, or
        // added twice on the way back, shows here.
        Assert.Equal(8, ai.GetComponentsInChildren<SpringJoint>().Count);
        Assert.True(cd.gunObj!.activeSelf);
        Assert.Null(cd.gunInst);
        Assert.False(ai.GetComponent<RemoveBody>()!.enabled);
        // A life that adds its sources anew without the old ones being removed would push this
        // above three.
        Assert.Equal(3, ai.GetComponents<AudioSource>().Count);
        // the parts it looked up at this life are its own, its voice and footsteps among its sources
        Assert.Equal(ai.GetComponentsInChildren<Collider>(true), ai.colliders);
        Assert.Equal(ai.GetComponentsInChildren<Rigidbody>(true), cd.bodies);
        Assert.Contains(ai.vocalFx, ai.GetComponents<AudioSource>());
        Assert.Contains(ai.footstepsFx, ai.GetComponents<AudioSource>());
        Assert.NotSame(ai.vocalFx, ai.footstepsFx);

        // and it dies again as any NPC does: a rag-doll that drops its weapon
        cd.ApplyDamage(1000f, Vector3.UnitZ, a.F.Player.transform.position, a.F.Player.transform, true, false);
        a.F.Host.Step(2);
        Assert.True(cd.ragdollActive);
        Assert.Contains(cd.bodies, b => b && !b.isKinematic);
        // There may be no dropped weapon at this point, but if there is one it must be switched
        // on.
        Assert.True(cd.gunInst == null || cd.gunInst.activeSelf);
    }

    [Fact]
    public void A_taken_weapon_goes_back_to_the_pool_and_is_handed_out_again_as_new()
    {
        using var a = new Arena(NpcArchetype.soldier);
        var first = a.Spawn();
        a.F.Seconds(2f);
        var cd = first.CharacterDamageComponent!;
        cd.ApplyDamage(1000f, Vector3.UnitZ, Vector3.Zero, null, false, false);
        a.F.Host.Step(2);
        var dropped = cd.gunInst!;
        var pickup = dropped.GetComponent<WeaponPickup>()!;
        var gunCol = dropped.GetComponentInChildren<Collider>()!;
        // One more step gives the dropped weapon its first run, which stamps its start time and
        // sets the ignored collisions checked below.
        a.F.Host.Step();
        Assert.True(pickup.startTime > 0f, "its stay is counted from the drop");
        var capsule = a.F.Walker.capsule!;
        Assert.True(Physics.GetIgnoreCollision(gunCol, capsule), "its first run lets the player walk through it");
        Assert.All(first.colliders, c => Assert.True(Physics.GetIgnoreCollision(c, gunCol)));
        // Noted just before the removal, so the rise by one can only come from this pickup.
        int spares = PickupPool.Current.Spares;
        pickup.RemovePickup();
        Assert.False(dropped.activeSelf);
        Assert.False(dropped.IsDestroyed);
        Assert.Equal(spares + 1, PickupPool.Current.Spares);
        Assert.Equal(0f, pickup.startTime);
        Assert.False(Physics.GetIgnoreCollision(gunCol, capsule));
        // The ignored pairs belong to this soldier's corpse. Left standing, they would follow the
        // pickup when it is dropped by another NPC.
        Assert.All(first.colliders, c => Assert.False(Physics.GetIgnoreCollision(c, gunCol)));

        // the next drop of that weapon is this pickup, switched on where it falls, its first run done again
        var at = new Vector3(3f, 1f, 3f);
        // The item is still read from the dead soldier, and it is what the pool goes by to find a
        // matching spare.
        var again = PickupPool.Current.Take(cd.gunItem!, at, Quaternion.Identity);
        Assert.Same(dropped, again);
        Assert.True(again.activeInHierarchy);
        Assert.Equal(at, again.transform.position);
        a.F.Host.Step();
        Assert.True(Physics.GetIgnoreCollision(gunCol, capsule));
        // A speed kept from the first fall would show here, one step after the pickup is handed
        // out.
        Assert.Equal(0f, again.GetComponent<Rigidbody>()!.velocity.Y, 3);
    }

    [Fact]
    public void A_level_npc_is_not_pooled_its_corpse_is_destroyed_after_its_stay()
    {
        using var f = new NpcFixture();
        var ai = f.Npc(NpcArchetype.soldier, new Vector3(0f, 0f, 5f));
        ai.CharacterDamageComponent!.bodyStayTime = 1f;
        f.Seconds(0.5f);
        // This NPC was made by the fixture and not handed out by a spawner, so after its stay of 1
        // s the corpse is destroyed, and the pool's count of returns stays at zero. The 2 s that
        // follow cover that stay.
        ai.CharacterDamageComponent.ApplyDamage(1000f, Vector3.Zero, Vector3.Zero, null, false, false);
        f.Seconds(2f);
        Assert.True(ai.gameObject.IsDestroyed);
        Assert.Equal(0, NpcPool.Current.Returned);
    }

    /// <summary>A survival arena's placements: spawners 20 m apart, 30 m ahead, and a wave manager with a 3 s warm-up running the waves.</summary>
    private static (List<NPCSpawner> Spawners, WaveManager Manager) Survival(int spawnerCount, params MultiDimensionalInt[] waves)
    {
        var root = new GameObject("Placements");
        var spawners = new List<NPCSpawner>();
        for (int i = 0; i < spawnerCount; i++)
        {
            var s = new GameObject("Spawner " + i).AddComponent<NPCSpawner>();
            s.transform.SetParent(root.transform, false);
            // The row is centred on x = 0: two spawners stand at -10 and 10, a single one at 0.
            s.transform.position = new Vector3(-10f * (spawnerCount - 1) + 20f * i, 0f, 30f);
            spawners.Add(s);
        }
        var go = new GameObject("Wave Manager");
        // Switched off before the component is added, so the manager's first run comes only at
        // SetActive(true), when the warm-up time and the waves are already set.
        go.SetActive(false);
        go.transform.SetParent(root.transform, false);
        var wm = go.AddComponent<WaveManager>();
        wm.warmupTime = 3f;
        wm.waveStartFx = WaveSounds.WaveStart;
        wm.waves = waves;
        go.SetActive(true);
        return (spawners, wm);
    }

    [Fact]
    public void A_wave_warm_up_builds_what_the_wave_needs_and_its_fight_builds_nothing()
    {
        using var f = new NpcFixture(playerAt: new Vector3(0f, 1f, -45f));
        NPCRegistry.IgnoringPlayer = true;
        // counts 5 and 3, loads 2 and 1: wanted min(5, 4) soldiers and min(3, 2) heavies
        var (spawners, _) = Survival(2,
            new MultiDimensionalInt { NpcCounts = [5, 3], NpcLoads = [2, 1], NpcDelay = [0.2f, 0.2f], NpcTypes = [NpcArchetype.soldier, NpcArchetype.heavy] });
        // 2.5 s is still inside the warm-up of 3 s: the building must be finished, and nobody may
        // have come out yet.
        f.Seconds(2.5f);
        var pool = NpcPool.Current;
        // The cap is twice the load: min(5, 2 × 2) = 4 soldiers and min(3, 2 × 1) = 2 heavies.
        Assert.Equal(4, pool.Wanted(NpcArchetype.soldier));
        Assert.Equal(2, pool.Wanted(NpcArchetype.heavy));
        Assert.Equal(4, pool.Total(NpcArchetype.soldier));
        Assert.Equal(2, pool.Total(NpcArchetype.heavy));
        Assert.Empty(spawners.SelectMany(s => s.Npcs));
        int built = pool.Built;
        // This brings the clock to 4 s, one second into the fight. With delays of 0.2 s both loads
        // are filled, 2 + 1 = 3 NPCs over the two spawners, taken from what the warm-up built.
        f.Seconds(1.5f);
        Assert.Equal(3, spawners.Sum(s => s.Npcs.Count));
        Assert.Equal(built, pool.Built);
    }

    [Fact]
    public void A_wave_whose_warm_up_starts_while_the_last_waves_dead_still_lie_builds_for_them_too()
    {
        using var f = new NpcFixture(playerAt: new Vector3(0f, 1f, -45f));
        NPCRegistry.IgnoringPlayer = true;
        // One row serves as both waves, so the second asks for exactly what the first did.
        var row = new MultiDimensionalInt { NpcCounts = [2], NpcLoads = [2], NpcDelay = [0.2f], NpcTypes = [NpcArchetype.soldier] };
        var (spawners, wm) = Survival(1, row, row);
        var spawner = spawners[0];
        f.Seconds(4f);
        var pool = NpcPool.Current;
        // A copy, because the spawner's own list changes as its NPCs die and the next wave
        // arrives.
        var first = spawner.Npcs.ToList();
        Assert.Equal(2, first.Count);
        foreach (var ai in first) ai.CharacterDamageComponent!.ApplyDamage(1000f, Vector3.Zero, Vector3.Zero, null, false, false);

        // the next warm-up: the two dead lie on (30 s) through it, so it builds the next two as well
        f.Seconds(4f);
        Assert.Equal(2, wm.waveNumber);
        // Two dead still lying plus the two the new wave wants make 4. Total counts the corpses as
        // well, so it reaches 4 with only two spares built anew.
        Assert.Equal(4, pool.Wanted(NpcArchetype.soldier));
        Assert.Equal(4, pool.Total(NpcArchetype.soldier));
        Assert.All(first, ai => Assert.True(ai.gameObject.activeSelf, "still lying"));
        Assert.True(f.Until(() => spawner.Npcs.Count == 2, 10f), "the next wave comes in");
        // An NPC built at the moment it is spawned would be counted here; zero means the warm-up
        // had them ready.
        Assert.Equal(0, pool.BuiltAtSpawn);
        Assert.Equal(4, pool.Built);
    }

    // ------------------------------------------------------------------ what an NPC reads as, object by object

    /// <summary>
    /// Every object of the tree (path, switches, pose), its components by type (the pool's own marker left out): the
    /// game's behaviours field by field, the engine's components by their public values, and whether each collider
    /// ignores the player.
    /// </summary>
    private static List<string> Fingerprint(GameObject root, Collider playerCapsule)
    {
        // Keyed by identity, so two parts that compare as equal keep their own paths. The whole
        // tree is indexed before a line is written, as a field may point to a part that comes
        // later in the walk.
        var paths = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        var objects = new List<(GameObject go, string path)>();
        void Index(GameObject go, string path)
        {
            paths[go] = path;
            objects.Add((go, path));
            // Components of one type are numbered in the order they sit on the object, so a second
            // AudioSource ends in #AudioSource1. Children carry their index for the same reason:
            // two with one name stay apart.
            var byType = new Dictionary<Type, int>();
            foreach (var c in go.GetComponents<Component>())
            {
                int k = byType.GetValueOrDefault(c.GetType());
                byType[c.GetType()] = k + 1;
                paths[c] = $"{path}#{c.GetType().Name}{k}";
            }
            for (int i = 0; i < go.transform.childCount; i++)
            {
                var child = go.transform.GetChild(i).gameObject;
                Index(child, $"{path}/{child.name}[{i}]");
            }
        }
        Index(root, root.name);

        var lines = new List<string>();
        foreach (var (go, path) in objects)
        {
            var t = go.transform;
            lines.Add($"{path} active={go.activeSelf} layer={go.layer} tag={go.tag} pos={V(t.localPosition)} rot={V(t.localRotation)} scale={V(t.localScale)}");
            // The Transform is left out because its pose is in the line above. Sorting by path
            // makes the output independent of the order in which components of different types
            // were added.
            foreach (var c in go.GetComponents<Component>().Where(c => c is not Transform && c is not PooledNpc).OrderBy(c => paths[c], StringComparer.Ordinal))
            {
                string at = paths[c];
                // Written here because the field walk below stops before Behaviour and would miss
                // the switch.
                if (c is Behaviour b) lines.Add($"{at}.enabled={b.enabled}");
                if (c is Collider col) lines.Add($"{at}.ignoresPlayer={Physics.GetIgnoreCollision(col, playerCapsule)}");
                // NavMeshAgent is an engine type but is read by its fields as well, so that
                // private state left from the first life shows up.
                bool game = c.GetType().Namespace!.StartsWith("Strikeline.Game", StringComparison.Ordinal) || c is NavMeshAgent;
                if (game)
                {
                    // Reflection does not return a base class's private fields for a derived type,
                    // so the walk goes up class by class and takes only the fields declared there.
                    for (var ty = c.GetType(); ty != typeof(Behaviour) && ty != typeof(Component); ty = ty.BaseType!)
                        foreach (var fi in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                            lines.Add($"{at}.{fi.Name}={Show(fi.GetValue(c), paths)}");
                }
                else
                {
                    foreach (var pi in c.GetType().GetProperties(BindingFlags.Instance | BindingFlags.Public))
                    {
                        // Indexers cannot be read without an argument, and the four names are left
                        // out because the object's own line already covers them.
                        if (!pi.CanRead || pi.GetIndexParameters().Length > 0 || pi.Name is "gameObject" or "transform" or "name" or "tag") continue;
                        string v;
                        try { v = Show(pi.GetValue(c), paths); }
                        catch (TargetInvocationException e) { v = "throws " + e.InnerException!.GetType().Name; }
                        lines.Add($"{at}.{pi.Name}={v}");
                    }
                    // The points are reached through a method and not a property, so the loop
                    // above does not see them.
                    if (c is LineRenderer line)
                        for (int i = 0; i < line.positionCount; i++) lines.Add($"{at}.point{i}={V(line.GetPosition(i))}");
                }
            }
        }
        return lines;
    }

    /// <summary>
    /// R writes a float so that it reads back exactly, so even a difference in the last bit shows;
    /// the invariant culture keeps the decimal point from turning into a comma.
    /// </summary>
    private static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:R},{v.Y:R},{v.Z:R})");
    private static string V(Quaternion q) => string.Create(CultureInfo.InvariantCulture, $"({q.X:R},{q.Y:R},{q.Z:R},{q.W:R})");

    /// <summary>
    /// Turns a value into text that is equal for two NPCs when their state is equal. The cases come
    /// in order of need: null and engine objects first, then plain values and lists, and structs by
    /// their fields.
    /// </summary>
    private static string Show(object? v, Dictionary<object, string> paths, int depth = 0)
    {
        switch (v)
        {
            case null: return "null";
            case EngineObject eo:
                // A destroyed object is still a reference that is not null, so it gets a word of
                // its own.
                if (!eo) return "destroyed";
                // A part of the same tree reads as its path, so each NPC's link to its own head
                // gives the same text. Anything outside carries its identity, so both must point
                // to the very same object.
                return paths.TryGetValue(eo, out var p) ? "@" + p : $"outside:{eo.GetType().Name}:{eo.name}#{RuntimeHelpers.GetHashCode(eo)}";
            case string s: return '"' + s + '"';
            case float x: return x.ToString("R", CultureInfo.InvariantCulture);
            case double x: return x.ToString("R", CultureInfo.InvariantCulture);
            case Vector3 x: return V(x);
            case Quaternion x: return V(x);
            // Only the number of handlers is compared, as their targets differ from NPC to NPC. A
            // subscription left over from the first life reads x2 against x1.
            case Delegate d: return "delegate x" + d.GetInvocationList().Length;
            case IEnumerable e when v is Array || v is IList:
                return "[" + string.Join(",", e.Cast<object?>().Select(o => Show(o, paths, depth + 1))) + "]";
        }
        var type = v.GetType();
        if (type.IsPrimitive || type.IsEnum) return Convert.ToString(v, CultureInfo.InvariantCulture)!;
        // The depth limit keeps nested structs from being opened without end: a struct in an array
        // is opened at depth 1, a further struct inside it is at depth 2 and gives only its type
        // name.
        if (type.IsValueType && depth < 2)
            return "{" + string.Join(",", type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Select(fi => fi.Name + ":" + Show(fi.GetValue(v), paths, depth + 1))) + "}";
        // Other objects, a dictionary for instance, are compared by type alone, so a difference in
        // their contents goes unseen here.
        return type.Name;
    }
}

/// <summary>
/// Runs the pool command as typed on the console and reads its effect from the status JSON. No NPC
/// is handed out, so spare and total agree.
/// </summary>
public class NpcPoolCommandTests
{
    [Fact]
    public void The_pool_command_builds_spares_and_the_status_shows_them()
    {
        using var f = new NpcFixture(player: false);
        NpcCommands.Register(f.Host.Runtime);
        Assert.True(f.Host.Runtime.Commands.Execute("pool warm heavy 2"));
        // An unknown kind makes the command return false and builds nothing, which the built count
        // of 2 at the end confirms.
        Assert.False(f.Host.Runtime.Commands.Execute("pool warm dragon 2"));
        var json = System.Text.Json.JsonDocument.Parse(f.Host.Runtime.Commands.StatusJson()).RootElement.GetProperty("pools");
        var heavy = json.GetProperty("npcs").GetProperty("heavy");
        Assert.Equal(2, heavy.GetProperty("spare").GetInt32());
        Assert.Equal(2, heavy.GetProperty("total").GetInt32());
        // A kind with no spares is still listed, with 0, so a reader of the status can rely on the
        // entry being there.
        Assert.Equal(0, json.GetProperty("npcs").GetProperty("soldier").GetProperty("spare").GetInt32());
        Assert.Equal(2, json.GetProperty("built").GetInt32());
    }
}

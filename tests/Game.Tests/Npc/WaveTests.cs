/*
 * Tests how waves of NPCs are spawned, counted and shown, from a single spawner up to the wave
 * table read from a level file. In the arena the manager holds its spawners paused through a
 * warm-up, releases them, counts the kills and moves on to the next wave, while paired labels show
 * the remaining count and the countdown. The tests drive this by stepping frames and killing
 * whatever the spawners hold, so most timings follow from the warm-up and the 3 s notice after a
 * wave. The label format and the table's load errors are checked without an arena.
 */
using System.Numerics;
using Strikeline.Game.Npc;
using Strikeline.Game.Session;
using Strikeline.Platform;
using Xunit;

namespace Strikeline.Game.Tests.Npc;

public class SpawnerTests
{
    /// <summary>
    /// With a load of 3 and a delay of 30 s, spawns fall near 0, 30 and 60 s. Watching for 95 s
    /// passes 90 s, where a fourth would come if the load did not hold it back.
    /// </summary>
    [Fact]
    public void A_spawner_creates_one_at_once_then_one_per_delay_while_fewer_than_its_load_live()
    {
        using var f = new NpcFixture(playerAt: new Vector3(0f, 1f, -50f));
        var spawner = new GameObject("Spawner").AddComponent<NPCSpawner>();
        spawner.transform.position = new Vector3(0f, 0f, 30f);
        spawner.maxActiveNpcs = 3;
        spawner.spawnDelay = 30f;
        var times = new List<float>();
        int seen = 0;
        // Steps frame by frame at 60 a second and notes the time whenever the spawner's total has
        // grown. The loop inside also records two spawns in one frame, so a burst would show up as
        // a wrong interval.
        void Watch(float seconds)
        {
            for (int i = 0; i < (int)(seconds * 60f); i++)
            {
                f.Host.Step();
                while (seen < spawner.spawnedNpcAmt) { seen++; times.Add(f.Now); }
            }
        }
        NPCRegistry.IgnoringPlayer = true;
        Watch(95f);
        Assert.Equal(3, times.Count);
        Assert.InRange(times[0], 0f, 0.1f);
        Assert.InRange(times[1] - times[0], 30f, 30.1f);
        Assert.InRange(times[2] - times[1], 30f, 30.1f);
        Assert.Equal(3, spawner.Npcs.Count);
        // a death frees a place: the next one comes the frame after
        var dead = spawner.Npcs[0];
        dead.CharacterDamageComponent!.ApplyDamage(1000f, Vector3.Zero, Vector3.Zero, null, false, false);
        // The count falls within the damage call itself, before any frame has run.
        Assert.Equal(2, spawner.Npcs.Count);
        // The last spawn was about 35 s ago, longer than the delay, so only the load was holding
        // the next one back and a single frame is enough.
        f.Host.Step();
        Assert.Equal(4, spawner.spawnedNpcAmt);
        // Each spawned NPC must have run its spawn routine exactly once, the replacement included.
        foreach (var npc in spawner.Npcs) Assert.Equal(1, npc.spawnRuns);
    }

    [Fact]
    public void A_non_hunting_spawner_without_a_route_spawns_guards_where_it_stands()
    {
        using var f = new NpcFixture(player: false);
        var spawner = new GameObject("Spawner").AddComponent<NPCSpawner>();
        spawner.transform.position = new Vector3(5f, 0f, 5f);
        // The spawner has a waypoint number but no route to go with it, and the number must not
        // keep the NPC from standing guard.
        spawner.firstWaypoint = 2;
        f.Seconds(2f);
        var npc = Assert.Single(spawner.Npcs);
        Assert.Equal("guard", npc.StateName);
        Assert.True(Vector3.Distance(npc.transform.position, spawner.transform.position) < 1f);
    }

    /// <summary>
    /// The first spawn comes at once and the next NPC is prepared right after it. At 0.5 s there is
    /// thus one live and one switched-off NPC, and at 1.5 s the 1 s delay has passed and the second
    /// is out. Changing the kind in between decides whether the prepared one can be used.
    /// </summary>
    [Theory]
    // the spawner's kind before the first spawn, its kind for the second → the second is the one built ahead
    [InlineData(NpcArchetype.soldier, NpcArchetype.soldier, true)]
    [InlineData(NpcArchetype.soldier, NpcArchetype.heavy, false)]
    public void The_next_npc_is_built_ahead_switched_off_and_becomes_the_next_spawn_of_its_kind_or_stays_spare(NpcArchetype first, NpcArchetype second, bool sameObject)
    {
        using var f = new NpcFixture(player: false);
        var spawner = new GameObject("Spawner").AddComponent<NPCSpawner>();
        spawner.transform.position = new Vector3(5f, 0f, 5f);
        spawner.NPCPrefab = first;
        spawner.spawnDelay = 1f;
        spawner.maxActiveNpcs = 2;
        f.Seconds(0.5f);
        Assert.Single(spawner.Npcs);
        // built ahead: there, but nothing of it runs, is registered or counted
        var ahead = Behaviour.FindObjectsOfType<AI>(true).Where(a => !a.gameObject.activeSelf).ToList();
        var built = Assert.Single(ahead);
        Assert.DoesNotContain(built, f.Registry.Npcs);
        Assert.Equal(1, spawner.spawnedNpcAmt);
        // Changed after the spare was built, so the spawner has to compare kinds when it spawns
        // and not when it builds.
        spawner.NPCPrefab = second;
        f.Seconds(1f);
        Assert.Equal(2, spawner.Npcs.Count);
        var next = spawner.Npcs[1];
        Assert.Equal(sameObject, ReferenceEquals(next, built));
        Assert.Equal(second, next.GetComponent<NpcPlacement>()!.archetype);
        Assert.True(next.gameObject.activeInHierarchy);
        Assert.True(Vector3.Distance(next.transform.position, spawner.transform.position) < 1f);
        // Being built ahead must not count as a spawn: the routine runs once, when the NPC is
        // really released.
        Assert.Equal(1, next.spawnRuns);
        // one of another kind stays a spare of the pool, switched off, for a later spawn of its kind
        Assert.False(built.gameObject.IsDestroyed);
        Assert.Equal(sameObject, built.gameObject.activeSelf);
        if (!sameObject) Assert.Equal(1, NpcPool.Current.Spares(first));
    }
}

/// <summary>
/// Runs whole waves in a small arena, except for the two label tests, which need only the format
/// method or a lone label.
/// </summary>
public class WaveTests
{
    /// <summary>A wave arena: spawners with their wave table, the manager and the two label pairs.</summary>
    private sealed class WaveArena : IDisposable
    {
        public readonly NpcFixture F;
        public readonly WaveManager Manager;
        public readonly List<NPCSpawner> Spawners = new();
        public readonly Text Wave, WaveShadow, Warmup, WarmupShadow;
        public readonly GameController Game;
        public readonly LevelController Level;

        /// <summary>
        /// Each array in counts is one wave with one number per spawner, and the first array's
        /// length sets how many spawners are built. With [4, 6], [1, 1] there are two spawners, a
        /// first wave of 10 and a second of 2. All waves must therefore have the same length.
        /// </summary>
        public WaveArena(float warmup, bool survival, params int[][] counts)
        {
            F = new NpcFixture(playerAt: new Vector3(0f, 1f, -45f));
            NPCRegistry.IgnoringPlayer = true;
            Game = new GameObject("GameController").AddComponent<GameController>();
            // The component is disabled but stays in the scene, so the manager can still report a
            // completed mission to it.
            Game.enabled = false;
            Game.SurvivalMode = survival;
            Level = new GameObject("Level").AddComponent<LevelController>();
            Level.levelType = LevelType.WaveMode;
            var root = new GameObject("Placements");
            int n = counts[0].Length;
            for (int i = 0; i < n; i++)
            {
                var s = new GameObject("Spawner " + i).AddComponent<NPCSpawner>();
                s.transform.SetParent(root.transform, false);
                s.transform.position = new Vector3(-20f + 10f * i, 0f, 30f);
                Spawners.Add(s);
            }
            (Text, WaveText) WaveLabel(string name) { var go = new GameObject(name); var t = go.AddComponent<Text>(); return (t, go.AddComponent<WaveText>()); }
            (Text, WarmupText) WarmLabel(string name) { var go = new GameObject(name); go.AddComponent<RectTransform>(); var t = go.AddComponent<Text>(); return (t, go.AddComponent<WarmupText>()); }
            var w1 = WaveLabel("Wave"); var w2 = WaveLabel("Wave Shadow");
            var u1 = WarmLabel("Warmup"); var u2 = WarmLabel("Warmup Shadow");
            (Wave, WaveShadow, Warmup, WarmupShadow) = (w1.Item1, w2.Item1, u1.Item1, u2.Item1);
            var go = new GameObject("Wave Manager");
            // The manager stays off until its labels and waves are in place; the SetActive at the
            // end of the constructor starts it with everything set.
            go.SetActive(false);
            go.transform.SetParent(root.transform, false);
            Manager = go.AddComponent<WaveManager>();
            Manager.warmupTime = warmup;
            Manager.waveStartFx = WaveSounds.WaveStart;
            Manager.waveEndFx = WaveSounds.WaveEnd;
            Manager.WaveText = w1.Item2; Manager.WaveTextShadow = w2.Item2;
            Manager.WarmupText = u1.Item2; Manager.WarmupTextShadow = u2.Item2;
            // Every spawner may have 2 alive and spawns 0.5 s apart, so that a wave fills quickly
            // and the tests stay short.
            Manager.waves = counts.Select(c => new MultiDimensionalInt
            {
                NpcCounts = c,
                NpcLoads = c.Select(_ => 2).ToArray(),
                NpcDelay = c.Select(_ => 0.5f).ToArray(),
                NpcTypes = c.Select(_ => NpcArchetype.soldier).ToArray(),
            }).ToArray();
            go.SetActive(true);
        }

        /// <summary>
        /// Skips destroyed entries through the object's truth value, and bodies with no hit points
        /// left, so a dead NPC still in a list is not killed twice. Null means nothing is alive
        /// right now.
        /// </summary>
        public AI? AnySpawned() => Spawners.SelectMany(s => s.Npcs).FirstOrDefault(n => n && n.CharacterDamageComponent!.hitPoints > 0f);

        public void Kill(AI npc) => npc.CharacterDamageComponent!.ApplyDamage(1000f, Vector3.Zero, Vector3.Zero, null, false, false);

        /// <summary>Kills spawned NPCs as they come until <paramref name="kills"/> died.</summary>
        public void KillSpawned(int kills, float maxSeconds = 60f)
        {
            int done = 0;
            F.Until(() =>
            {
                var n = AnySpawned();
                if (n != null) { Kill(n); done++; }
                return done >= kills;
            }, maxSeconds);
            Assert.Equal(kills, done);
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// The remaining count is the sum over the spawners, 4 + 6 = 10, and it stands before anything
    /// has spawned.
    /// </summary>
    [Fact]
    public void The_first_wave_counts_down_at_once_then_releases_its_spawners_and_the_labels_fade()
    {
        using var a = new WaveArena(30f, false, [4, 6], [1, 1]);
        a.F.Host.Step(2);
        Assert.Equal("Wave 1 - Remaining : 10", a.Wave.text);
        Assert.Equal("Wave 1 - Remaining : 10", a.WaveShadow.text);
        Assert.Equal("Warmup Time : 30", a.Warmup.text);
        a.F.Seconds(1f);
        Assert.Equal("Warmup Time : 29", a.Warmup.text);
        // The spawners must stay paused through the whole warm-up, or NPCs would come before the
        // wave begins.
        Assert.All(a.Spawners, s => Assert.True(s.pauseSpawning));
        Assert.True(a.F.Until(() => a.Manager.countDown <= 0f, 31f));
        // One more frame, since the release follows the countdown reaching zero.
        a.F.Host.Step();
        Assert.All(a.Spawners, s => Assert.False(s.pauseSpawning));
        Assert.Equal("INCOMING WAVE", a.Warmup.text);
        Assert.True(a.F.Until(() => a.Manager.countDown <= WaveManager.FadeAt, 4f));
        // The fade is read as a falling alpha; only the relation to the earlier value counts, not
        // the exact speed. Two seconds after this point the label must be off altogether.
        float alpha = a.Warmup.color.a;
        a.F.Seconds(0.5f);
        Assert.True(a.Warmup.color.a < alpha);
        a.F.Seconds(1.5f);
        Assert.False(a.Warmup.enabled);
    }

    /// <summary>
    /// The wave has 1 + 2 = 3 NPCs, so two kills leave 1 and the third ends it. The wave number is
    /// already 2 while the notice for the finished wave is still up.
    /// </summary>
    [Fact]
    public void Kills_count_down_the_remaining_and_the_last_one_completes_the_wave_with_a_notice_and_bullet_time()
    {
        using var a = new WaveArena(2f, false, [1, 2], [1, 1]);
        // Just past the 2 s warm-up, so the spawners are released and there is something to kill.
        a.F.Seconds(2.2f);
        a.KillSpawned(2);
        a.F.Seconds(0.1f);
        Assert.Equal("Wave 1 - Remaining : 1", a.Wave.text);
        Assert.Equal("Wave 1 - Remaining : 1", a.WaveShadow.text);
        a.KillSpawned(1);
        a.F.Host.Step(2);
        Assert.Equal(2, a.Manager.waveNumber);
        Assert.Equal("WAVE COMPLETE", a.Warmup.text);
        Assert.True(a.F.Player.bulletTimeActive);
        // the notice stands 3 s before the countdown runs
        float start = a.F.Now;
        Assert.True(a.F.Until(() => a.Warmup.text.StartsWith("Warmup Time", StringComparison.Ordinal), 6f));
        // The bounds allow for the frames between the kill and the first countdown text.
        Assert.InRange(a.F.Now - start, 2.9f, 3.2f);
    }

    /// <summary>
    /// At 0.5 s the wave is ended while the countdown labels are still fading, and at 5 s when they
    /// are long done. In both cases the next wave has to reach its fight, so the fade of the old
    /// one must not get in its way.
    /// </summary>
    [Theory]
    // seconds after the wave's release that the console ends it (the countdown labels fade until 2.75 s after)
    [InlineData(0.5f)]
    [InlineData(5f)]
    public void Ending_a_wave_from_the_console_starts_the_next_and_its_leftovers_no_longer_count(float after)
    {
        using var a = new WaveArena(1f, false, [2], [2], [1]);
        Assert.True(a.F.Until(() => a.Manager.State == "fight", 3f));
        a.F.Seconds(after);
        var leftover = a.AnySpawned()!;
        Assert.NotNull(leftover);
        a.Manager.EndWave();
        Assert.Equal(2, a.Manager.waveNumber);
        // The limit of 6 s covers the notice of 3 s and the warm-up of 1 s, and the message names
        // the state in which a stuck wave hangs.
        Assert.True(a.F.Until(() => a.Manager.State == "fight", 6f), $"wave 2 stays in {a.Manager.State}");
        Assert.All(a.Spawners, s => Assert.False(s.pauseSpawning));
        a.F.Seconds(0.2f);
        // Read once wave 2 is fighting, so the comparison shows whether the death of a wave 1 NPC
        // is credited to wave 2.
        int killed = a.Manager.killedNpcs;
        a.Kill(leftover);
        Assert.Equal(killed, a.Manager.killedNpcs);
        // Two kills are all that wave 2 holds, so the step to wave 3 shows that its count was
        // neither short nor ahead.
        a.KillSpawned(2);
        a.F.Host.Step(2);
        Assert.Equal(3, a.Manager.waveNumber);
    }

    /// <summary>
    /// The level's total is set to 1 by hand for the guard, whose death must bring it to 0 while
    /// the wave's kill count stays at 0. Otherwise a wave could end with its own NPCs still to
    /// come.
    /// </summary>
    [Fact]
    public void A_hand_placed_npc_counts_for_the_level_but_not_for_the_wave()
    {
        using var a = new WaveArena(1f, false, [2]);
        a.Level.totalNumOfEnemies = 1;
        var guard = a.F.Npc(NpcArchetype.soldier, new Vector3(10f, 0f, 0f));
        a.F.Seconds(1.5f);
        a.Kill(guard);
        Assert.Equal(0, a.Level.totalNumOfEnemies);
        Assert.Equal(0, a.Manager.killedNpcs);
    }

    /// <summary>
    /// Both runs play two waves of one NPC each. A normal level stays at wave 2 in state done and
    /// completes the mission; survival goes back to wave 1, shows the wave as complete and leaves
    /// the mission open.
    /// </summary>
    [Theory]
    [InlineData(false, 2, "done")]
    [InlineData(true, 1, "complete")]
    public void After_the_last_wave_the_level_completes_once_or_survival_starts_over(bool survival, int waveAfter, string state)
    {
        using var a = new WaveArena(1f, survival, [1], [1]);
        a.F.Seconds(1.2f);
        a.KillSpawned(1);
        // The notice takes 3 s and the warm-up 1 s, so 4.5 s reaches the fight of the second wave.
        a.F.Seconds(4.5f);
        Assert.Equal(2, a.Manager.waveNumber);
        a.KillSpawned(1);
        a.F.Host.Step(2);
        Assert.Equal(waveAfter, a.Manager.waveNumber);
        Assert.Equal(state, a.Manager.State);
        Assert.Equal(!survival, a.Game.missionCompleted);
        if (!survival)
        {
            // a late kill of the last wave completes nothing more
            a.Manager.StartCoroutine(a.Manager.StartWave());
            // StartWave is run directly here, and the state must not leave done.
            Assert.Equal("done", a.Manager.State);
        }
    }

    /// <summary>
    /// The sound is taken away after the manager was switched on but before the 1 s warm-up ends,
    /// so it is missing just when the wave begins.
    /// </summary>
    [Fact]
    public void A_missing_start_sound_does_not_hold_the_wave_back()
    {
        using var a = new WaveArena(1f, false, [1]);
        a.Manager.waveStartFx = null;
        a.F.Seconds(1.5f);
        Assert.All(a.Spawners, s => Assert.False(s.pauseSpawning));
    }

    /// <summary>
    /// Whole seconds are rounded with halves going to the even number, which is why both 28.5 and
    /// 27.5 read 28. Either flag replaces the number whatever the value is.
    /// </summary>
    [Theory]
    // warm-up value, wave begins, wave complete → label
    [InlineData(30f, false, false, "Warmup Time : 30")]
    [InlineData(28.5f, false, false, "Warmup Time : 28")]
    [InlineData(27.5f, false, false, "Warmup Time : 28")]
    [InlineData(-1f, true, false, "INCOMING WAVE")]
    [InlineData(30f, false, true, "WAVE COMPLETE")]
    public void The_countdown_label_reads_as_the_game_says(float value, bool begins, bool complete, string expected)
        => Assert.Equal(expected, WarmupText.Format(value, begins, complete));

    /// <summary>
    /// Compares string references and not contents: a text built anew would be a different object
    /// even if it read the same. 12.4, 12.2 and 11.6 all round to 12, so only the first of them may
    /// write, and 11.4 is the next to do so.
    /// </summary>
    [Fact]
    public void The_countdown_label_is_rewritten_when_what_it_shows_changes_and_only_then()
    {
        using var host = new GameHost();
        var go = new GameObject("Warmup");
        go.AddComponent<RectTransform>();
        var text = go.AddComponent<Text>();
        var label = go.AddComponent<WarmupText>();
        // Lets the label start up first, so the frames below see only its regular updates.
        host.Step();
        // the countdown as the wave manager sets it frame by frame → the label, and whether it got a new text
        (float value, bool begins, bool complete, string expected, bool rewritten)[] frames =
        [
            (12.4f, false, false, "Warmup Time : 12", true),
            (12.2f, false, false, "Warmup Time : 12", false),
            (11.6f, false, false, "Warmup Time : 12", false),
            (11.4f, false, false, "Warmup Time : 11", true),
            (11.4f, true, false, "INCOMING WAVE", true),     // the flags count even while the countdown stands still
            (11.4f, false, true, "WAVE COMPLETE", true),
            (11.4f, false, false, "Warmup Time : 11", true),
        ];
        foreach (var (value, begins, complete, expected, rewritten) in frames)
        {
            // Taken before the fields change, so the check after the step compares exactly one
            // frame's work.
            var before = text.text;
            (label.warmupGui, label.waveBegins, label.waveComplete) = (value, begins, complete);
            host.Step();
            Assert.Equal(expected, text.text);
            Assert.Equal(rewritten, !ReferenceEquals(before, text.text));
        }
    }
}

/// <summary>
/// Checks the wave table when the level file is parsed, so that a bad entry is reported by its
/// place in the file and never reaches a wave manager.
/// </summary>
public class WaveTableFileTests
{
    /// <summary>
    /// The two dollar signs make only doubled braces a placeholder, so the single braces of the
    /// JSON stand as they are. The wave manager is placement 0, and the two spawners set the length
    /// each array in a wave must have.
    /// </summary>
    private static string WaveLevel(string waves) => $$"""
    {
      "name": "Yard", "levelType": "WaveMode", "LevelObjectiveString": "Hold", "levelCompletionReward": 10,
      "InitialPlayerPos": { "position": [0, 0, 0] },
      "placements": [
        { "prefab": "WaveManager", "position": [0, 0, 0], "waves": {{waves}} },
        { "prefab": "NPCSpawner", "position": [0, 0, 20] },
        { "prefab": "NPCSpawner", "position": [20, 0, 0] }
      ]
    }
    """;

    /// <summary>
    /// A null expectation marks the table that must load. Paths count from 0 while the message
    /// counts waves from 1, so waves[1] is called wave 2. The other cases break one rule each: too
    /// few entries, an unknown kind, a count below 0 and a missing array.
    /// </summary>
    [Theory]
    [InlineData("""[ { "counts": [1, 2], "loads": [1, 1], "delays": [5, 5], "types": ["soldier", "heavy"] } ]""", null)]
    [InlineData("""[ { "counts": [1, 2], "loads": [1, 1], "delays": [5, 5], "types": ["soldier", "heavy"] }, { "counts": [3], "loads": [1], "delays": [5], "types": ["soldier"] } ]""",
        "placements[0].waves[1]: wave 2 gives 1 spawner(s) their values, the level has 2 spawners")]
    [InlineData("""[ { "counts": [1, 2], "loads": [1, 1], "delays": [5, 5], "types": ["soldier", "dragon"] } ]""", "placements[0].waves[0].types[1]: expected one of soldier, heavy, ally")]
    [InlineData("""[ { "counts": [1, -2], "loads": [1, 1], "delays": [5, 5], "types": ["soldier", "heavy"] } ]""", "placements[0].waves[0].counts[1]: expected a whole number from 0 to 1000")]
    [InlineData("""[ { "counts": [1, 2], "loads": [1, 1], "types": ["soldier", "heavy"] } ]""", "placements[0].waves[0].delays: expected an array, one entry per spawner")]
    public void A_malformed_wave_table_is_a_named_load_error_of_that_level(string waves, string? expected)
    {
        var (level, errors) = LevelFile.Parse("09-yard.json", WaveLevel(waves));
        if (expected == null)
        {
            Assert.Empty(errors);
            // Falls back to 0 when no wave was read, so that case fails as a wrong number and not
            // as an index error.
            Assert.Equal(2, level!.Placements[0].Waves.Count > 0 ? level.Placements[0].Waves[0].Counts.Length : 0);
            return;
        }
        // One bad entry costs the whole level: no partly filled level comes back with the errors.
        Assert.Null(level);
        Assert.Contains(errors, e => e == "09-yard.json: " + expected);
    }
}

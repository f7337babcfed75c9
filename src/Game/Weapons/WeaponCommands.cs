/*
 * Connects the console to the player's weapons and builds the weapon, ammunition and explosive
 * objects that a level or a command places. WeaponCommands.Register hands the builders to the
 * runtime's level prefabs, then registers commands and status keys as closures that look up the
 * player and scene objects when they run, so they follow scene changes. Commands report a missing
 * player or a bad argument by throwing CommandException, while status keys that read the scene
 * give null. In WeaponPrefabs the barrels, crates and mines share one set of materials, kept in
 * the current runtime's services and made on first use.
 */
using Strikeline.Game.Player;
using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>Console commands of the weapons (<c>give</c>, <c>weapon</c>, <c>fire</c>) and the <c>weapon</c> and <c>carried</c> status keys.</summary>
public static class WeaponCommands
{
    public static void Register(Runtime rt)
    {
        WeaponPrefabs.Register(LevelPrefabs.For(rt));
        rt.Commands.Register("give", "give NAME|all", "gives the player a weapon by its id (with a full reserve), or every weapon", c =>
        {
            var inv = Inventory() ?? throw new CommandException("give: there is no player with weapons in this scene");
            string name = c.Arg(0);
            // Tested before the ids are searched, so "all" always means every weapon, whatever the
            // roster holds.
            if (string.Equals(name, "all", StringComparison.OrdinalIgnoreCase))
            {
                inv.GiveAllWeaponsAndAmmo();
                // Counts every entry that is not the unarmed one, including weapons carried before
                // the command, so it is the size of the arsenal and not the number newly gained.
                c.Out.WriteLine($"gave {inv.weaponBehaviors.Count(w => !w.unarmed)} weapons");
                return;
            }
            var w = Find(inv, name) ?? throw new CommandException($"give: no weapon '{name}' (known: {string.Join(", ", Ids(inv))})");
            // The weapon is marked as carried before the totals are updated and the switch starts,
            // so both already see it as owned. The reserve is overwritten with its maximum, not
            // added to, and bulletsLeft is left alone.
            w.haveWeapon = true;
            w.ammo = w.maxAmmo;
            inv.UpdateTotalWeapons();
            // The switch runs as a coroutine and the command does not wait for it to end, so the
            // line below can print while the weapon is still being raised.
            inv.StartCoroutine(inv.SelectWeapon(w.weaponNumber, false, false));
            c.Out.WriteLine($"gave {w.weaponId} (slot {w.weaponNumber})");
        });
        rt.Commands.Register("weapon", "weapon N|NAME", "switches to a carried weapon by slot number or id (as the number keys do)", c =>
        {
            var inv = Inventory() ?? throw new CommandException("weapon: there is no player with weapons in this scene");
            string a = c.Arg(0);
            // A number is read as a slot first: "3" picks slot 3 and is never tried as an id.
            // Anything that does not parse as an integer goes to the search by id. Either way,
            // null leads to the error that lists the valid choices.
            var w = int.TryParse(a, out int n) ? inv.Slot(n) : Find(inv, a);
            if (w == null) throw new CommandException($"weapon: no slot '{a}' (slots 0–{inv.weaponOrder.Length - 1}: {string.Join(", ", Ids(inv))})");
            // Slot 0 is exempt from the carried test, so the player can switch to it without
            // owning anything there.
            if (!w.haveWeapon && w.weaponNumber != 0) throw new CommandException($"weapon: {w.weaponId} is not carried (give {w.weaponId})");
            inv.StartCoroutine(inv.SelectWeapon(w.weaponNumber, false, false));
        });
        rt.Commands.Register("aim", "aim on|off", "raises or lowers the sights of the weapon in hand (as a tap of the aim control does)", c =>
        {
            var inv = Inventory() ?? throw new CommandException("aim: there is no player with weapons in this scene");
            var p = inv.FPSPlayerComponent ?? throw new CommandException("aim: there is no player");
            // The switch yields its value before the assignment happens, so a wrong word throws
            // and leaves the sights as they were.
            p.zoomed = c.Arg(0).ToLowerInvariant() switch
            {
                "on" => true,
                "off" => false,
                var a => throw new CommandException($"aim: '{a}' is not on or off"),
            };
        });
        // All the checks (player, NPC registry, NPC, its health, the knife) come before the first
        // change, so a command that fails has neither switched the weapon nor moved the player.
        // Keep new checks above the weapon switch.
        rt.Commands.Register("backstab", "backstab NPC_ID", "sets up a back-stab: the knife in hand, the player a step behind the NPC looking at its back (the pose follows once the NPC's next look finds the player behind it; fire stabs)", c =>
        {
            var inv = Inventory() ?? throw new CommandException("backstab: there is no player with weapons in this scene");
            var player = inv.FPSPlayerComponent ?? throw new CommandException("backstab: there is no player");
            var reg = Npc.NPCRegistry.instance ?? throw new CommandException("backstab: there are no NPCs in this scene");
            int id = c.Int(0);
            var ai = reg.Find(id) ?? throw new CommandException($"backstab: no NPC {id}");
            // An NPC without a damage component passes, since there are no hit points to judge it
            // by.
            if (ai.CharacterDamageComponent is { } cd && cd.hitPoints <= 0f) throw new CommandException($"backstab: NPC {id} is dead");
            var knife = Find(inv, "knife");
            if (knife == null || !knife.haveWeapon) throw new CommandException("backstab: the player carries no knife (give knife)");
            // With the knife already in hand no switch is started, so the weapon is not put
            // through a needless change.
            if (inv.currentWeapon != knife.weaponNumber) inv.StartCoroutine(inv.SelectWeapon(knife.weaponNumber, false, false));
            var t = ai.transform;
            // The height is dropped from the facing direction so that the player is set back along
            // the ground. With a tilted NPC the full vector would also lift or sink the player and
            // shorten the level distance.
            var back = new System.Numerics.Vector3(t.forward.X, 0f, t.forward.Z);
            // An NPC facing almost straight up or down leaves a flat vector too short to normalize
            // reliably (a squared length of 0.000001 or less), so world Z stands in for its
            // facing.
            back = back.LengthSquared() > 1e-6f ? System.Numerics.Vector3.Normalize(back) : System.Numerics.Vector3.UnitZ;
            // The point is the middle of the player's capsule, hence half its height on top of the
            // NPC's origin, with 0.02 more to keep it clear of the floor. For an NPC at (0, 0, 5)
            // facing +Z, the player goes to z = 5 - 1.1 = 3.9.
            var centre = t.position - back * BackstabDistance + System.Numerics.Vector3.UnitY * (PlayerPrefab.CapsuleHeight * 0.5f + 0.02f);
            PlayerTeleport.MoveTo(player, centre);
            var torso = ai.GetComponentsInChildren<Npc.LocationDamage>(true).FirstOrDefault(p => string.Equals(p.name, "Torso", StringComparison.OrdinalIgnoreCase));
            // The view aims at the middle of the torso's collider; an NPC with no part named
            // "Torso", or one without a collider, is aimed at one unit above its origin.
            var aimAt = torso != null && torso.GetComponent<Collider>() is { } col ? col.bounds.center : t.position + System.Numerics.Vector3.UnitY;
            // The angles are measured from the eye at the new place, not from the capsule's
            // centre; from the centre the pitch would come out wrong at so short a distance.
            var (yaw, pitch) = LookAtCommand.ViewAngles(centre + System.Numerics.Vector3.UnitY * EyeOverCentre, aimAt);
            player.MouseLookComponent?.SetView(yaw, pitch);
            c.Out.WriteLine($"backstab: behind NPC {id}");
        });
        // Camera.main and the scene searches take no runtime, so they answer for whichever is
        // current. The ReferenceEquals test keeps this runtime's key from reporting another's
        // scene; the scene-reading keys below guard themselves the same way.
        rt.Commands.AddStatus("fov", () => ReferenceEquals(Runtime.Current, rt) && Camera.main is { } cam ? MathF.Round(cam.fieldOfView, 1) : null);
        rt.Commands.Register("fire", "fire", "presses the fire control for one frame (the next)", _ =>
        {
            // Only the control is pressed, so whether a shot follows is left to the weapon in hand
            // and its state.
            ScriptedPlayerInput.For(rt).Hold("Fire", 1);
        });
        rt.Commands.Register("place", "place barrel|mine|crate X Y Z", "places an explosive barrel, a land mine or a breakable crate at a point", c =>
        {
            var at = new System.Numerics.Vector3(c.Float(1), c.Float(2), c.Float(3));
            // Barrel, Mine and Crate each create and place the object themselves; an unknown kind
            // throws before anything is created.
            GameObject go = c.Arg(0).ToLowerInvariant() switch
            {
                "barrel" => WeaponPrefabs.Barrel(at),
                "mine" => WeaponPrefabs.Mine(at),
                "crate" => WeaponPrefabs.Crate(at),
                var k => throw new CommandException($"place: unknown kind '{k}' (known: barrel, mine, crate)"),
            };
            // The coordinates are rounded to two decimals in the printed text only: 1.256 prints
            // as 1.26, while the object stands at the exact value.
            c.Out.WriteLine($"placed {go.name} at {at.X:0.##} {at.Y:0.##} {at.Z:0.##}");
        });
        rt.Commands.Register("blast", "blast X Y Z", "plays a blast's look and sound at a point (no damage): the bursts, light, smoke column, scorch mark and shake", c =>
        {
            var at = new System.Numerics.Vector3(c.Float(0), c.Float(1), c.Float(2));
            var fx = EngineObject.FindObjectOfType<WeaponEffects>() ?? throw new CommandException("blast: there are no weapon effects in this scene");
            fx.ExplosionEffect(at);
            // ExplosionEffect starts the particle bursts and the aftermath, so the bang is played
            // here on its own. The 5 and 400 repeat the minimum and maximum distance of the
            // barrel's audio source.
            PlayAudioAtPos.PlayClipAt(WeaponSounds.Blast(), at, 1f, 1f, 1f, 5f, 400f);
        });
        // Until a first blast has played there is no meaningful age or rising column, so the age
        // is null and the column false, while the other values are read as they stand.
        rt.Commands.AddStatus("blast", () => ReferenceEquals(Runtime.Current, rt) && EngineObject.FindObjectOfType<BlastAftermath>() is { } b
            ? new BlastStatus(b.played, b.played > 0 ? MathF.Round(b.Age, 2) : null, MathF.Round(b.LightNow, 2), b.played > 0 && b.ColumnRising, b.ScorchesShown, MathF.Round(b.shake, 3))
            : null);
        AudioCommands.AddSoundFamily(rt, "blast", n => n.Length == 0 ? WeaponSounds.Blast() : null);
        // A mine carries two MineExplosion components, one on its body and one on its trigger
        // sphere. Leaving out the radius colliders counts each mine once: one barrel and two mines
        // give 1 + 2 = 3, not 5. Those that have detonated are left out as well.
        rt.Commands.AddStatus("explosives", () => ReferenceEquals(Runtime.Current, rt)
            ? EngineObject.FindObjectsOfType<Explosives.ExplosiveObject>().Count(e => !e.detonated) + EngineObject.FindObjectsOfType<Explosives.MineExplosion>().Count(m => !m.isRadiusCollider && !m.detonated)
            : null);
        rt.Commands.Register("freeaim", "freeaim on|off|sights|lead", "free aim: on (always), off, only while aiming, or toggles the weapon leading the look", c =>
        {
            var pivot = EngineObject.FindObjectOfType<WeaponPivot>() ?? throw new CommandException("freeaim: there is no player with weapons in this scene");
            // "on" and "off" set the pivot's flags outright, so they can be repeated freely.
            // "sights" calls its toggle only while that mode is off, so a repeat does not undo it;
            // "lead" has no such test and flips at each call.
            switch (c.Arg(0).ToLowerInvariant())
            {
                case "on": pivot.deadzoneZooming = pivot.wasDeadzoneZooming = false; pivot.noDeadzoneAiming = false; pivot.deadzoneLooking = true; break;
                case "off": pivot.deadzoneZooming = pivot.wasDeadzoneZooming = false; pivot.deadzoneLooking = false; break;
                case "sights": if (!pivot.deadzoneZooming) pivot.ToggleDeadzoneZooming(); break;
                case "lead": pivot.ToggleSwayLeadingMode(); break;
                default: throw new CommandException("freeaim: on, off, sights or lead");
            }
        });
        // Sights mode is tested first and so wins over the rest. Any of the dz states also counts
        // as "always", even while deadzoneLooking is false: sprinting with only dzSprintState set
        // reports mode "always" with active false.
        rt.Commands.AddStatus("freeaim", () => ReferenceEquals(Runtime.Current, rt) && EngineObject.FindObjectOfType<WeaponPivot>() is { } p
            ? new FreeAimStatus(p.deadzoneZooming ? "sights" : p.deadzoneLooking || p.dzAimState || p.dzSprintState || p.dzProneState || p.dzClimbState ? "always" : "off",
                p.deadzoneLooking, MathF.Round(p.sumX, 1), MathF.Round(p.sumY, 1), p.swayLeadingMode)
            : null);
        // Counts the decals the search finds now, unlike decalsPlaced in WeaponEffects, which only
        // grows.
        rt.Commands.AddStatus("decals", () => ReferenceEquals(Runtime.Current, rt) ? EngineObject.FindObjectsOfType<FadeOutDecals>().Count : null);
        // Null means that there is no gate in the scene; a gate that lacks its camera or body
        // reports false for that part instead.
        rt.Commands.AddStatus("viewModels", () => ReferenceEquals(Runtime.Current, rt) && EngineObject.FindObjectOfType<ViewModelGate>() is { } g
            ? new ViewModelStatus(g.weaponCamera != null && g.weaponCamera.enabled, g.body != null && g.body.activeSelf)
            : null);
        rt.Commands.Register("gun_standins", "gun_standins [on|off]", "whether the guns in NPCs' hands and on the ground draw coarse stand-ins where they cover a few pixels (the player's own never does); no argument prints it", c =>
        {
            var look = WeaponLook.For(rt);
            // Without an argument the setting is only printed, so asking never changes it.
            if (c.Count == 0) { c.Out.WriteLine(look.FarStandIns ? "on" : "off"); return; }
            look.FarStandIns = c.Bool(0);
        });
        // This key asks the look belonging to its own runtime and does not search the scene, so it
        // has no test for the current runtime.
        rt.Commands.AddStatus("gunStandIns", () =>
        {
            var look = WeaponLook.For(rt);
            var (meshes, full, coarse) = look.StandInCounts();
            return $"{(look.FarStandIns ? "on" : "off")}, {meshes} meshes, {full} -> {coarse} triangles";
        });
        rt.Commands.AddStatus("weapon", () => Status(rt));
        rt.Commands.AddStatus("weaponPose", () => PoseStatus(rt));
        rt.Commands.AddStatus("carried", () => Carried(rt));
    }

    /// <summary>How far behind an NPC the back-stab set-up puts the player (within the use ray's reach).</summary>
    public const float BackstabDistance = 1.1f;
    // the eye over the capsule's centre, near enough to aim the view at the NPC's back
    private const float EyeOverCentre = 0.65f;

    /// <summary>
    /// Searched for at each call and not kept, so a command or status key never holds on to the
    /// player of a scene that has gone.
    /// </summary>
    private static PlayerWeapons? Inventory() => EngineObject.FindObjectOfType<PlayerWeapons>(true);

    /// <summary>
    /// Walks the slots in order, ignoring case and skipping empty ones; if two slots shared an id,
    /// the lower would win. Null when nothing matches, which callers turn into their own error.
    /// </summary>
    private static WeaponBehavior? Find(PlayerWeapons inv, string id)
    {
        for (int i = 0; i < inv.weaponOrder.Length; i++)
        {
            var w = inv.Slot(i);
            if (w != null && string.Equals(w.weaponId, id, StringComparison.OrdinalIgnoreCase)) return w;
        }
        return null;
    }

    /// <summary>
    /// Feeds the lists of valid names in error messages. Empty slots and weapons with a blank id
    /// are left out, so the list may be shorter than the range of slots.
    /// </summary>
    private static IEnumerable<string> Ids(PlayerWeapons inv)
    {
        for (int i = 0; i < inv.weaponOrder.Length; i++)
            if (inv.Slot(i) is { } w && w.weaponId.Length > 0) yield return w.weaponId;
    }

    /// <summary>The weapon in hand for the status line, or none without a player.</summary>
    public static WeaponStatus? Status(Runtime rt)
    {
        if (!ReferenceEquals(Runtime.Current, rt)) return null;
        var inv = Inventory();
        if (inv == null) return null;
        var w = inv.Slot(inv.currentWeapon);
        if (w == null) return null;
        // The ironsights and the player are optional here: without them reloading and zoomed read
        // false and the rest of the status is still given. Only a missing inventory or an empty
        // current slot makes the whole value null.
        var iron = inv.IronsightsComponent;
        var player = inv.FPSPlayerComponent;
        return new WeaponStatus(inv.currentWeapon, w.weaponId, w.bulletsLeft, w.ammo, iron != null && iron.reloading, inv.switching,
            w.FireModeName, player != null && player.zoomed);
    }

    /// <summary>The pose of the weapon in hand: its name, the slot's place this frame, the pivot's move and the seen free-aim turn.</summary>
    public static WeaponPoseStatus? PoseStatus(Runtime rt)
    {
        if (!ReferenceEquals(Runtime.Current, rt)) return null;
        var inv = Inventory();
        var iron = inv?.IronsightsComponent;
        if (inv == null || iron == null) return null;
        // The pivot may be missing, in which case its animation reads "none" and both angles 0;
        // without the ironsights there is no pose at all, hence the null above.
        var pivot = iron.WeaponPivotComponent;
        var p = iron.tempGunPos;
        return new WeaponPoseStatus(Ironsights.PoseName(iron.pose), MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4),
            MathF.Round(iron.jumpmove, 3), pivot?.PivotAnim ?? "none",
            pivot != null ? MathF.Round(pivot.viewYaw, 1) : 0f, pivot != null ? MathF.Round(pivot.viewPitch, 1) : 0f);
    }

    /// <summary>The carried slots, in slot order.</summary>
    public static int[]? Carried(Runtime rt)
    {
        if (!ReferenceEquals(Runtime.Current, rt)) return null;
        var inv = Inventory();
        if (inv == null) return null;
        var list = new List<int>();
        // Slot 0 is listed if owned, or while it is the one in hand. Owning slots 2 and 5 gives
        // [2, 5], and [0, 2, 5] once the player switches to slot 0. A player with nothing gives an
        // empty array, while null means no player.
        for (int i = 0; i < inv.weaponOrder.Length; i++)
            if (inv.Slot(i) is { } w && (w.haveWeapon || (i == 0 && inv.currentWeapon == 0))) list.Add(i);
        return list.ToArray();
    }
}

/// <summary>The <c>weaponPose</c> status value.</summary>
public sealed record WeaponPoseStatus(string pose, float x, float y, float z, float jumpMove, string pivotAnim, float viewYaw, float viewPitch);

/// <summary>The <c>viewModels</c> status value: whether the arms and weapon in hand are drawn, and the player's body.</summary>
public sealed record ViewModelStatus(bool drawn, bool body);

/// <summary>The <c>weapon</c> status value.</summary>
public sealed record WeaponStatus(int slot, string name, int bulletsLeft, int ammo, bool reloading, bool switching, string fireMode, bool zoomed);

/// <summary>The level placements of weapons and ammunition.</summary>
public static class WeaponPrefabs
{
    public static void Register(LevelPrefabs prefabs)
    {
        prefabs.Register(PlacementKinds.WeaponPickup, BuildWeaponPickup);
        prefabs.Register(PlacementKinds.AmmoPickup, BuildAmmoPickup);
        prefabs.Register(PlacementKinds.ExplosiveBarrel, BuildBarrel);
        // BuildCrate takes no placement data, because the Crate method calls it too; the lambda
        // drops the argument to fit the signature of a builder.
        prefabs.Register(PlacementKinds.BreakableCrate, (go, _) => BuildCrate(go));
    }

    /// <summary>
    /// The collider's size. The drum's mesh repeats it as radius 0.3 (half of 0.6) and height 0.9,
    /// so change both together or shots will miss the visible shape.
    /// </summary>
    private static readonly System.Numerics.Vector3 BarrelSize = new(0.6f, 0.9f, 0.6f);

    /// <summary>A red fuel drum that blows up when shot enough: a body to push, a box to hit, the bang's sound.</summary>
    private static void BuildBarrel(GameObject go, LevelPlacementData data)
    {
        // WeaponEffects picks the impact burst, sound and bullet hole by this tag, so it decides
        // how a hit on the barrel looks and sounds.
        go.tag = "Metal";
        var box = go.AddComponent<BoxCollider>();
        box.size = BarrelSize;
        // Raised by half the height (0.45), so the barrel's origin lies at its base and a
        // placement point is where it stands. The explosion's offset below brings the blast back
        // to the middle.
        box.center = new System.Numerics.Vector3(0f, BarrelSize.Y * 0.5f, 0f);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 40f;
        var src = go.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.clip = WeaponSounds.Blast();
        src.spatialBlend = 1f;
        src.minDistance = 5f;
        src.maxDistance = 400f;
        var e = go.AddComponent<Explosives.ExplosiveObject>();
        e.aSource = src;
        e.centreOffset = new System.Numerics.Vector3(0f, BarrelSize.Y * 0.5f, 0f);
        // Templates, and builds without a runtime, stop here with their physics and sound but no
        // mesh: the paint is kept in the current runtime's services and cannot be had without one.
        if (go.IsTemplate || !Runtime.HasCurrent) return;
        var look = new GameObject("Drum");
        // With false the drum keeps its local pose and lands on the barrel. With true it would
        // keep its world place, the origin, as the barrel may have been moved already.
        look.transform.SetParent(go.transform, false);
        Primitives.AddMesh(look, PropMeshes.Barrel(0.3f, 0.9f), BarrelPaint());
    }

    /// <summary>
    /// Finds the shared materials in the current runtime's services, or makes and stores them on
    /// first use. Barrels of one runtime thus share one material, and changing it repaints them
    /// all. A current runtime is required.
    /// </summary>
    private static Material BarrelPaint()
    {
        var rt = Runtime.Current;
        var m = rt.Services.Get<BarrelLook>();
        if (m == null) { m = new BarrelLook(); rt.Services.Add(m); }
        return m.paint;
    }

    /// <summary>
    /// Holds the materials of barrel, crate and mine together; its type is the key under which the
    /// services find it, so one instance serves all three.
    /// </summary>
    private sealed class BarrelLook
    {
        public readonly Material paint = new("Barrel Paint") { mainTexture = ProceduralTextures.Metal(64, new Color32(170, 38, 28), seed: 61) };
        public readonly Material crate = new("Crate Wood") { mainTexture = ProceduralTextures.Wood(64, new Color32(110, 72, 38), new Color32(170, 124, 74), planks: 3, seed: 63) };
        public readonly Material mine = new("Mine Casing") { mainTexture = ProceduralTextures.Noise(64, new Color32(52, 58, 40), new Color32(74, 80, 58), seed: 62) };
    }

    /// <summary>An explosive barrel placed by hand (the console, tests).</summary>
    public static GameObject Barrel(System.Numerics.Vector3 at)
    {
        var go = new GameObject("Explosive Barrel");
        go.transform.position = at;
        // BuildBarrel does not read its placement data, so a blank one is enough here; the
        // position was set on the transform above.
        BuildBarrel(go, new LevelPlacementData(PlacementKinds.ExplosiveBarrel, go.name, default, null, new Dictionary<string, System.Text.Json.JsonElement>(), ""));
        return go;
    }

    /// <summary>The mass of a breakable crate (kg).</summary>
    public const float CrateMass = 20f;

    /// <summary>A breakable wooden crate (layer 1, 150 hit points) that bursts into splinters.</summary>
    public static GameObject Crate(System.Numerics.Vector3 at)
    {
        var go = new GameObject("Breakable Crate");
        go.transform.position = at;
        BuildCrate(go);
        return go;
    }

    /// <summary>
    /// Makes <paramref name="go"/> a breakable crate standing on its origin (a level's "BreakableCrate" placement): a
    /// loose body, so shots and blasts shove it and a stack comes down when a crate under it breaks.
    /// </summary>
    public static void BuildCrate(GameObject go)
    {
        // The visible child and the particles are put on this layer too, so the parts of a crate
        // stay together when layers are filtered.
        go.layer = WeaponBehavior.BreakableLayer;
        go.tag = "Wood";
        var box = go.AddComponent<BoxCollider>();
        box.size = new System.Numerics.Vector3(0.7f, 0.7f, 0.7f);
        // Half of the 0.7 edge, which puts the crate's base at its origin. The mesh size and the
        // burst's height of 0.35 follow from the same edge and must change with it.
        box.center = new System.Numerics.Vector3(0f, 0.35f, 0f);
        go.AddComponent<Rigidbody>().mass = CrateMass;
        if (!go.IsTemplate && Runtime.HasCurrent)
        {
            var look = new GameObject("Crate") { layer = WeaponBehavior.BreakableLayer };
            look.transform.SetParent(go.transform, false);
            Primitives.AddMesh(look, PropMeshes.Crate(0.7f), CrateWood());
        }
        var breakable = go.AddComponent<World.BreakableObject>();
        // Made only where the mesh is made, so a template gets no particle systems of its own.
        if (!go.IsTemplate && Runtime.HasCurrent) breakable.breakParticles = CrateBurst(go);
        var src = go.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.clip = World.WorldSounds.CrateBreak();
        src.spatialBlend = 1f;
        src.minDistance = 2f;
        src.maxDistance = 200f;
    }

    /// <summary>
    /// A crate's burst, from its middle: pale chips of split pine, big and small, thrown up and tumbling down (their
    /// cone opens upward), with a puff of sawdust (a child of the chips, so it bursts with them).
    /// </summary>
    private static ParticleSystem CrateBurst(GameObject crate)
    {
        var ps = ParticleBursts.Create("Splinters", 28, 4.2f, 1.6f, 0.15f, new Color(0.9f, 0.74f, 0.5f, 1f), 1.6f, 70f,
            new BurstFeel(0.6f, 0.35f, 0.7f, 0.6f), BlendMode.Transparent, grow: 1f, texture: BlastTextures.Chip());
        ps.colorOverLifetimeEnd = new Color(0.85f, 0.85f, 0.85f, 0.15f);
        ps.maxParticles = 64;
        ps.gameObject.layer = crate.layer;
        ps.transform.SetParent(crate.transform, false);
        ps.transform.localPosition = new System.Numerics.Vector3(0f, 0.35f, 0f);
        // Turns the system's forward axis from +Z to straight up, which is what makes the cone of
        // chips open upward.
        ps.transform.localRotation = Quat.Euler(-90f, 0f, 0f);
        var dust = ParticleBursts.Create("Dust", 9, 1.3f, 1.1f, 0.55f, new Color(0.8f, 0.72f, 0.6f, 0.55f), -0.05f, 180f,
            new BurstFeel(0.5f, 0.3f, 0.4f, 2.2f), BlendMode.Transparent, grow: 2.6f, sphere: true, texture: BlastTextures.Puff());
        dust.colorOverLifetimeEnd = new Color(1.1f, 1.1f, 1.1f, 0f);
        dust.maxParticles = 32;
        dust.gameObject.layer = crate.layer;
        // Parented to the chips and not to the crate, so the dust takes over their height and
        // follows when they are played or moved.
        dust.transform.SetParent(ps.transform, false);
        return ps;
    }

    private static Material CrateWood()
    {
        // Called for its side effect alone: it makes sure that the shared materials exist. Without
        // it, the lookup below would find nothing if a crate were built before any barrel.
        BarrelPaint();
        return Runtime.Current.Services.Get<BarrelLook>()!.crate;
    }

    /// <summary>A land mine with its trigger sphere (radius 1.2), set on the ground below <paramref name="at"/>.</summary>
    public static GameObject Mine(System.Numerics.Vector3 at)
    {
        // Needs a current runtime, since the casing's material comes from its services. The object
        // gets a small solid body, and a child with the wide trigger.
        var go = new GameObject("Land Mine");
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = new System.Numerics.Vector3(0.3f, 0.08f, 0.3f);
        box.center = new System.Numerics.Vector3(0f, 0.04f, 0f);
        var src = go.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.spatialBlend = 1f;
        src.minDistance = 4f;
        src.maxDistance = 300f;
        var m = go.AddComponent<Explosives.MineExplosion>();
        m.explosionFX = WeaponSounds.Blast();
        m.beepFx = WeaponSounds.MineBeep();
        var mb = new MeshBuilder();
        mb.AddCylinder(0.15f, 0.06f, 16, MeshBuilder.At(new System.Numerics.Vector3(0f, 0.03f, 0f)));
        mb.AddCylinder(0.04f, 0.03f, 10, MeshBuilder.At(new System.Numerics.Vector3(0f, 0.07f, 0f)));
        var look = new GameObject("Casing");
        look.transform.SetParent(go.transform, false);
        // Again only to have the shared materials created before the mine's one is read.
        BarrelPaint();
        Primitives.AddMesh(look, mb.Build("Mine"), Runtime.Current.Services.Get<BarrelLook>()!.mine);
        // The sphere sits on a child with its own MineExplosion, flagged as the radius collider,
        // so that stepping near the mine can be told from touching its body. The flag also keeps
        // the child out of the "explosives" count.
        var trigger = new GameObject("Mine Trigger");
        trigger.transform.SetParent(go.transform, false);
        var sphere = trigger.AddComponent<SphereCollider>();
        sphere.radius = 1.2f;
        // A trigger reports what enters it without blocking it; as a solid collider the sphere
        // would hold the player 1.2 away from the mine.
        sphere.isTrigger = true;
        trigger.AddComponent<Explosives.MineExplosion>().isRadiusCollider = true;
        return go;
    }

    private static void BuildWeaponPickup(GameObject go, LevelPlacementData data)
    {
        // WeaponEffects leaves no bullet holes on objects with this tag.
        go.tag = "Usable";
        int slot = data.Fields.GetInt("weaponNumber", 1);
        var roster = Runtime.HasCurrent ? WeaponRoster.For(Runtime.Current) : null;
        // The id comes from the roster entry of the slot. With no current runtime, or no entry for
        // that slot, the pickup is built as a pistol, while the slot number is passed on as the
        // level gave it.
        string id = roster?.BySlot(slot)?.Id ?? "pistol";
        PlayerWeaponsRig.BuildWeaponPickup(go, id, slot, go.IsTemplate);
    }

    private static void BuildAmmoPickup(GameObject go, LevelPlacementData data)
    {
        go.tag = "Usable";
        // Used when the placement gives no size. The collider and the visible box both take this
        // value, so they always match.
        var size = data.Size ?? new System.Numerics.Vector3(0.5f, 0.3f, 0.35f);
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.center = new System.Numerics.Vector3(0f, size.Y * 0.5f, 0f);
        if (!go.IsTemplate && Runtime.HasCurrent) AmmoBoxLook.Add(go, size);
        var p = go.AddComponent<AmmoPickup>();
        p.pickupSound = WeaponSounds.Pickup();
        p.fullSound = WeaponSounds.EmptyClick();
    }
}

/// <summary>The look of an ammunition box: an olive case with a lid, latches and a stencilled band.</summary>
internal static class AmmoBoxLook
{
    public static void Add(GameObject go, System.Numerics.Vector3 size)
    {
        var look = WeaponLook.For(Runtime.Current);
        var body = new MeshBuilder();
        // The case fills the lower 80% of the height and the lid the upper 20%. For a box 0.3 high
        // the case reaches from 0 to 0.24 and the lid from there to 0.3. The lid is 2% wider and
        // deeper, so its rim stands out.
        body.AddBox(new System.Numerics.Vector3(size.X, size.Y * 0.8f, size.Z), MeshBuilder.At(new System.Numerics.Vector3(0f, size.Y * 0.4f, 0f)), 4f);
        body.AddBox(new System.Numerics.Vector3(size.X * 1.02f, size.Y * 0.2f, size.Z * 1.02f), MeshBuilder.At(new System.Numerics.Vector3(0f, size.Y * 0.9f, 0f)), 4f);
        var metal = new MeshBuilder();
        // Runs twice, for s = -1 and s = 1, giving a latch on either side of the middle: at x =
        // -0.15 and 0.15 for a box 0.5 wide. Each spans 60% to 90% of the height, across the seam
        // at 80%, and is deeper than the lid so that it shows on both faces.
        for (int s = -1; s <= 1; s += 2)
            metal.AddBox(new System.Numerics.Vector3(0.04f, size.Y * 0.3f, size.Z * 1.04f), MeshBuilder.At(new System.Numerics.Vector3(s * size.X * 0.3f, size.Y * 0.75f, 0f)));
        metal.AddBox(new System.Numerics.Vector3(size.X * 0.4f, 0.025f, 0.04f), MeshBuilder.At(new System.Numerics.Vector3(0f, size.Y + 0.012f, 0f)));
        // The case and the fittings are separate objects because each mesh is drawn with its own
        // material.
        var a = new GameObject("Case");
        a.transform.SetParent(go.transform, false);
        Primitives.AddMesh(a, body.Build("Ammo Case"), look.Olive);
        var b = new GameObject("Fittings");
        b.transform.SetParent(go.transform, false);
        Primitives.AddMesh(b, metal.Build("Ammo Case Fittings"), look.Brass);
    }
}

/// <summary>Free aim in <c>status</c>: the mode, whether the weapon turns freely now, its yaw and pitch in the box.</summary>
public sealed record FreeAimStatus(string mode, bool active, float yaw, float pitch, bool leading);

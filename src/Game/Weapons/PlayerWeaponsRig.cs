using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Session;
using Strikeline.Game.Weapons.Explosives;
using Strikeline.Platform;

namespace Strikeline.Game.Weapons;

/// <summary>
/// Puts the roster into the player's hands:
/// <code>
/// Weapons (root)          three sound sources (shots and the first alternating source, other weapon sounds, the
/// │                       second alternating source), PlayerWeapons, GunSway
/// ├── Pivot Point         the point free aim turns the weapon about
/// └── Weapon Pivot        WeaponPivot (free aim: yaw)
///     └── Weapon Holder   (free aim: pitch)
///         ├── Weapon 0 unarmed  one slot per roster entry, inactive: WeaponBehavior (the file's settings), WeaponAnimator
///         │   └── Model …       the procedural model on the view-model layer, its muzzle flash
///         └── …
/// Main Camera             CameraAnimator; child "Weapon Camera" draws only the view-model layer over the view
/// FPS Player              Ironsights
/// </code>
/// The object pool gets a pool of arrows and one of grenades when the roster has weapons that launch them, and
/// every weapon gets a pickup template that a drop throws into the world.
/// </summary>
public static class PlayerWeaponsRig
{
    public const int ArrowPoolSize = 12;
    public const int GrenadePoolSize = 6;
    public const int ShellPoolSize = 24;

    /// <summary>Where each kind of weapon sits in view: the grip's place relative to the camera and its turn.</summary>
    private static (Vector3 pos, Vector3 euler) ViewPlace(string id) => id switch
    {
        "pistol" => (new Vector3(0.12f, -0.12f, 0.36f), Vector3.Zero),
        "knife" => (new Vector3(0.16f, -0.15f, 0.42f), new Vector3(-8f, -14f, -35f)),
        "smg" => (new Vector3(0.14f, -0.15f, 0.32f), Vector3.Zero),
        "shotgun" => (new Vector3(0.15f, -0.16f, 0.28f), Vector3.Zero),
        "assault_rifle" => (new Vector3(0.15f, -0.16f, 0.28f), Vector3.Zero),
        "battle_rifle" => (new Vector3(0.15f, -0.18f, 0.28f), Vector3.Zero),
        "bow" => (new Vector3(-0.13f, -0.07f, 0.45f), new Vector3(0f, 8f, -28f)),
        "grenade" => (new Vector3(0.11f, -0.075f, 0.28f), new Vector3(-10f, -20f, 0f)),
        _ => (new Vector3(0.1f, -0.15f, 0.3f), Vector3.Zero),
    };

    /// <summary>
    /// Where the sights of each gun are in its model (their height over the grip) and how far in front of the eye the
    /// grip sits when aimed; none for weapons that are not aimed down sights.
    /// </summary>
    private static (float sightHeight, float gripZ, float fov)? AimPlace(string id) => id switch
    {
        "pistol" => (0.074f, 0.33f, 60f),
        "smg" => (0.112f, 0.13f, 55f),
        "shotgun" => (0.078f, 0.14f, 60f),
        "assault_rifle" => (0.106f, 0.09f, 50f),
        "battle_rifle" => (0.118f, 0.05f, 30f),
        _ => null,
    };

    /// <summary>The ejection port of each gun that throws casings (model space).</summary>
    private static Vector3? EjectPort(string id) => id switch
    {
        "pistol" => new Vector3(0.02f, 0.07f, 0.03f),
        "smg" => new Vector3(0.03f, 0.07f, 0.1f),
        "assault_rifle" => new Vector3(0.03f, 0.06f, 0.17f),
        "battle_rifle" => new Vector3(0.03f, 0.06f, 0.12f),
        _ => null,
    };

    /// <summary>Builds the roster's slots under the player's weapons root and returns the inventory.</summary>
    public static PlayerWeapons Install(PlayerPrefab player, WeaponRoster roster, QuillObjectPool? pool)
    {
        var root = player.Weapons;
        var fire = root.AddComponent<AudioSource>();
        fire.playOnAwake = false;
        fire.spatialBlend = 0f;
        var other = root.AddComponent<AudioSource>();
        other.playOnAwake = false;
        other.spatialBlend = 0f;
        var alt = root.AddComponent<AudioSource>();
        alt.playOnAwake = false;
        alt.spatialBlend = 0f;
        var sights = player.Root.AddComponent<Ironsights>();
        sights.sightsUpSnd = WeaponSounds.SightsUp();
        sights.sightsDownSnd = WeaponSounds.SightsDown();
        player.MainCamera.AddComponent<CameraAnimator>();
        AddWeaponCamera(player);

        int arrowPool = 0, grenadePool = 0, shellPool = 0;
        if (pool != null)
        {
            shellPool = pool.objRegistry.Count;
            pool.objRegistry.Add(new MultiDimensionalPool { templateObject = ShellEjection.Template(0.022f, 0.005f), poolSize = ShellPoolSize, ignorePlayerCollision = true });
            if (roster.Weapons.Any(w => w.Projectile == WeaponProjectile.Arrow))
            {
                arrowPool = pool.objRegistry.Count;
                pool.objRegistry.Add(new MultiDimensionalPool { templateObject = ArrowTemplate(arrowPool, roster.Weapons.First(w => w.Projectile == WeaponProjectile.Arrow).Slot), poolSize = ArrowPoolSize, ignorePlayerCollision = true });
            }
            if (roster.Weapons.Any(w => w.Projectile == WeaponProjectile.Grenade))
            {
                grenadePool = pool.objRegistry.Count;
                pool.objRegistry.Add(new MultiDimensionalPool { templateObject = GrenadeTemplate(grenadePool), poolSize = GrenadePoolSize, ignorePlayerCollision = true });
            }
        }

        var holder = AddPivot(root);

        int slots = roster.Weapons.Max(w => w.Slot) + 1;
        var order = new GameObject?[slots];
        var grenades = new List<GameObject?>();
        foreach (var def in roster.Weapons)
        {
            int projectilePool = def.Projectile switch { WeaponProjectile.Arrow => arrowPool, WeaponProjectile.Grenade => grenadePool, _ => 0 };
            var slot = BuildSlot(def, holder, projectilePool);
            var sw = slot.GetComponent<WeaponBehavior>()!;
            sw.shellRBPoolIndex = shellPool;
            if (shellPool == 0) sw.spawnShell = false;
            order[def.Slot] = slot;
            if (def.Projectile == WeaponProjectile.Grenade) grenades.Add(slot);
        }
        // a gap in the slot numbers still needs an object (the slots are indexed by number)
        for (int i = 0; i < slots; i++)
            if (order[i] == null)
            {
                var gap = new GameObject("Weapon " + i + " (empty)");
                gap.transform.SetParent(holder, false);
                gap.AddComponent<WeaponBehavior>().unarmed = true;
                gap.SetActive(false);
                order[i] = gap;
            }

        var weapons = root.AddComponent<PlayerWeapons>();
        weapons.weaponOrder = order;
        weapons.grenadeOrder = grenades.ToArray();
        weapons.changesnd = WeaponSounds.Switch();
        weapons.backupWeapon = roster.ById("pistol")?.Slot ?? 1;
        AmmoHud.Create(player.Player, weapons);
        EffectsKit.Install(root, pool);
        return weapons;
    }

    /// <summary>Where the weapon turns about under free aim: near the grip, so the muzzle swings across the view.</summary>
    public static readonly Vector3 PivotPoint = new(0.1f, -0.12f, 0.3f);

    /// <summary>
    /// The weapons' sway on the root, and the free-aim pivot between the root and the slots: the pivot turns in yaw,
    /// its child (the holder of the slots, returned) in pitch, both about <see cref="PivotPoint"/>.
    /// </summary>
    private static Transform AddPivot(GameObject root)
    {
        root.AddComponent<GunSway>();
        var point = new GameObject("Pivot Point");
        point.transform.SetParent(root.transform, false);
        point.transform.localPosition = PivotPoint;
        var pivotObj = new GameObject("Weapon Pivot");
        pivotObj.transform.SetParent(root.transform, false);
        var holder = new GameObject("Weapon Holder");
        holder.transform.SetParent(pivotObj.transform, false);
        pivotObj.AddComponent<WeaponPivot>().pivot = point.transform;
        return holder.transform;
    }

    /// <summary>The weapon camera: a child of the main camera that clears depth and draws the view models over the view.</summary>
    private static void AddWeaponCamera(PlayerPrefab player)
    {
        var main = player.MainCamera.GetComponent<Camera>()!;
        main.cullingMask &= ~(1 << WeaponBehavior.ViewModelLayer);
        var go = new GameObject("Weapon Camera");
        go.transform.SetParent(player.MainCamera.transform, false);
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.Depth;
        cam.cullingMask = 1 << WeaponBehavior.ViewModelLayer;
        cam.depth = main.depth + 1f;
        cam.fieldOfView = 50f;
        cam.nearClipPlane = 0.01f;
        cam.farClipPlane = 10f;
        var gate = go.AddComponent<ViewModelGate>();
        gate.weaponCamera = cam;
        gate.body = player.Body;
        gate.cameraControl = player.Camera;
    }

    private static GameObject BuildSlot(WeaponDefinition def, Transform root, int projectilePool)
    {
        var go = new GameObject($"Weapon {def.Slot} {def.Id}");
        go.transform.SetParent(root, false);
        // inactive before its components exist: the weapon is created (and settles its clamps) with the file's settings
        go.SetActive(false);
        var w = go.AddComponent<WeaponBehavior>();
        w.weaponId = def.Id;
        w.displayName = def.Name;
        foreach (var e in PlacementFields.Apply(def.Fields, [w])) Debug.LogError($"{def.File}: fields.{e}");
        if (def.Projectile != WeaponProjectile.None) w.projectilePoolIndex = projectilePool;
        w.fireSnd = WeaponSounds.Shot(def.Sound);
        w.meleeSnd = WeaponSounds.Swing();
        w.noammoSnd = WeaponSounds.EmptyClick();
        w.readySnd = def.Id == "unarmed" ? null : WeaponSounds.Ready();
        w.pullSnd = def.Sound switch { WeaponSound.Bow => WeaponSounds.BowPull(), WeaponSound.Grenade => WeaponSounds.PinPull(), _ => null };
        bool oneByOne = w.bulletsToReload < w.bulletsPerClip;
        w.reloadSnd = oneByOne ? WeaponSounds.ShellInsert() : WeaponSounds.MagazineReload(w.reloadTime);
        w.reloadLastSnd = oneByOne ? WeaponSounds.Pump() : w.reloadSnd;
        w.weaponDropObj = def.Id == "unarmed" ? null : WeaponPickupTemplate(def);

        var anim = go.AddComponent<WeaponAnimator>();
        if (def.Id != "unarmed")
        {
            var model = WeaponModels.Build(def.Id, WeaponBehavior.ViewModelLayer);
            model.name = "Model " + def.Id;
            model.transform.SetParent(go.transform, false);
            var (pos, euler) = ViewPlace(def.Id);
            model.transform.localPosition = pos;
            model.transform.localRotation = Quat.Euler(euler);
            if (AimPlace(def.Id) is { } aim && !def.Fields.ContainsKey("zoomYPosition"))
            {
                w.zoomXPosition = -pos.X;
                w.zoomYPosition = -(pos.Y + aim.sightHeight) - 0.012f;   // the eye just above the sight line
                w.zoomZPosition = aim.gripZ - pos.Z;
                if (!def.Fields.ContainsKey("zoomFOV")) w.zoomFOV = aim.fov;
            }
            else if (!def.Fields.ContainsKey("zoomFOV")) w.zoomFOV = 65f;
            WeaponModels.AddHands(model, def.Id, WeaponBehavior.ViewModelLayer);
            anim.model = model.transform;
            anim.magazine = model.transform.Find(WeaponModels.MagazineName);
            anim.slide = model.transform.Find(WeaponModels.SlideName) ?? model.transform.Find(WeaponModels.PumpName);
            anim.stringPiece = model.transform.Find(WeaponModels.StringName) ?? model.transform.Find(WeaponModels.PinName);
            anim.loosePiece = def.Id == "grenade" ? model.transform : model.transform.Find(WeaponModels.ArrowName);
            var muzzle = model.transform.Find(WeaponModels.MuzzleName)!;
            if (EjectPort(def.Id) is { } port)
            {
                var eject = new GameObject("Shell Eject");
                eject.transform.SetParent(model.transform, false);
                eject.transform.localPosition = port;
                w.shellEjectPosition = eject.transform;
                if (!def.Fields.ContainsKey("spawnShell")) w.spawnShell = true;
            }
            w.shotOrigin = muzzle;
            if (w.meleeSwingDelay <= 0f && w.projectilePoolIndex == 0)
            {
                float size = def.Id switch { "pistol" => 0.07f, "smg" => 0.08f, "shotgun" => 0.14f, _ => 0.11f };
                w.muzzleFlash = MuzzleFlashFade.Create(muzzle, WeaponBehavior.ViewModelLayer, size).gameObject;
            }
            WeaponClips.Fill(anim, def.Id, w.reloadTime, w.reloadLastTime, w.fireRate, w.PistolSprintAnim);
        }
        go.SetActive(false);
        return go;
    }

    /// <summary>A weapon lying in the world: its model, a box to hit and stand on, a body, and the pickup.</summary>
    public static GameObject WeaponPickupTemplate(WeaponDefinition def)
    {
        var t = GameObject.CreateTemplate("Pickup " + def.Id);
        t.tag = "Usable";
        BuildWeaponPickup(t, def.Id, def.Slot, template: true);
        var rb = t.AddComponent<Rigidbody>();
        rb.mass = 3f;
        return t;
    }

    /// <summary>Adds a weapon pickup's look, collider and component for weapon <paramref name="id"/> to an object.</summary>
    public static WeaponPickup BuildWeaponPickup(GameObject go, string id, int slot, bool template)
    {
        var model = WeaponModels.Build(WeaponModels.Has(id) ? id : "pistol", 0, template, inWorld: true);
        model.transform.SetParent(go.transform, false);
        model.transform.localRotation = Quat.Euler(0f, 90f, 90f);
        model.transform.localPosition = new Vector3(0f, 0.05f, 0f);
        var box = go.AddComponent<BoxCollider>();
        float len = WeaponModels.Has(id) ? MathF.Max(0.25f, WeaponModels.MuzzlePoint(id).Z + 0.3f) : 0.5f;
        // a little larger than the weapon, so the use ray finds it easily
        box.size = new Vector3(len, 0.22f, 0.36f);
        box.center = new Vector3(0f, 0.11f, 0f);
        var p = go.AddComponent<WeaponPickup>();
        p.weaponNumber = slot;
        p.pickupSound = WeaponSounds.Pickup();
        p.fullSound = WeaponSounds.EmptyClick();
        return p;
    }

    private static GameObject ArrowTemplate(int poolIndex, int bowSlot)
    {
        var t = GameObject.CreateTemplate("Arrow");
        var model = WeaponModels.Build("bow", 0, template: true);
        // only the arrow of the bow model flies
        var arrowPart = model.transform.Find(WeaponModels.ArrowName)!;
        arrowPart.SetParent(t.transform, false);
        arrowPart.localPosition = new Vector3(0f, 0f, -0.2f);
        var rb = t.AddComponent<Rigidbody>();
        rb.mass = 0.05f;
        var box = t.AddComponent<BoxCollider>();
        box.size = new Vector3(0.02f, 0.02f, 0.7f);
        box.isTrigger = true;
        t.AddComponent<ArrowObject>();
        // a stuck or dropped arrow is picked up again as one arrow for the bow
        var pickup = t.AddComponent<AmmoPickup>();
        pickup.weaponNumber = bowSlot;
        pickup.ammoToAdd = 1;
        pickup.objectPoolIndex = poolIndex;
        pickup.pickupSound = WeaponSounds.Pickup();
        pickup.fullSound = WeaponSounds.EmptyClick();
        pickup.enabled = false;
        return t;
    }

    private static GameObject GrenadeTemplate(int poolIndex)
    {
        var t = GameObject.CreateTemplate("Grenade");
        var model = WeaponModels.Build("grenade", 0, template: true);
        model.transform.SetParent(t.transform, false);
        var rb = t.AddComponent<Rigidbody>();
        rb.mass = 0.4f;
        var col = t.AddComponent<SphereCollider>();
        col.radius = 0.04f;
        t.AddComponent<GrenadeObject>();
        var bang = t.AddComponent<AudioSource>();
        bang.playOnAwake = false;
        bang.clip = WeaponSounds.Blast();
        bang.spatialBlend = 1f;
        bang.minDistance = 4f;
        bang.maxDistance = 300f;
        var e = t.AddComponent<ExplosiveObject>();
        e.objectPoolIndex = poolIndex;
        e.hitPoints = e.initialHitPoints = 1f;
        e.explosionDamage = 180f;
        e.radius = 6f;
        e.aSource = bang;
        return t;
    }
}

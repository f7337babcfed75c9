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
            if (string.Equals(name, "all", StringComparison.OrdinalIgnoreCase))
            {
                inv.GiveAllWeaponsAndAmmo();
                c.Out.WriteLine($"gave {inv.weaponBehaviors.Count(w => !w.unarmed)} weapons");
                return;
            }
            var w = Find(inv, name) ?? throw new CommandException($"give: no weapon '{name}' (known: {string.Join(", ", Ids(inv))})");
            w.haveWeapon = true;
            w.ammo = w.maxAmmo;
            inv.UpdateTotalWeapons();
            inv.StartCoroutine(inv.SelectWeapon(w.weaponNumber, false, false));
            c.Out.WriteLine($"gave {w.weaponId} (slot {w.weaponNumber})");
        });
        rt.Commands.Register("weapon", "weapon N|NAME", "switches to a carried weapon by slot number or id (as the number keys do)", c =>
        {
            var inv = Inventory() ?? throw new CommandException("weapon: there is no player with weapons in this scene");
            string a = c.Arg(0);
            var w = int.TryParse(a, out int n) ? inv.Slot(n) : Find(inv, a);
            if (w == null) throw new CommandException($"weapon: no slot '{a}' (slots 0–{inv.weaponOrder.Length - 1}: {string.Join(", ", Ids(inv))})");
            if (!w.haveWeapon && w.weaponNumber != 0) throw new CommandException($"weapon: {w.weaponId} is not carried (give {w.weaponId})");
            inv.StartCoroutine(inv.SelectWeapon(w.weaponNumber, false, false));
        });
        rt.Commands.Register("fire", "fire", "presses the fire control for one frame (the next)", _ =>
        {
            ScriptedPlayerInput.For(rt).Hold("Fire", 1);
        });
        rt.Commands.AddStatus("weapon", () => Status(rt));
        rt.Commands.AddStatus("carried", () => Carried(rt));
    }

    private static PlayerWeapons? Inventory() => EngineObject.FindObjectOfType<PlayerWeapons>(true);

    private static WeaponBehavior? Find(PlayerWeapons inv, string id)
    {
        for (int i = 0; i < inv.weaponOrder.Length; i++)
        {
            var w = inv.Slot(i);
            if (w != null && string.Equals(w.weaponId, id, StringComparison.OrdinalIgnoreCase)) return w;
        }
        return null;
    }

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
        var iron = inv.IronsightsComponent;
        var player = inv.FPSPlayerComponent;
        return new WeaponStatus(inv.currentWeapon, w.weaponId, w.bulletsLeft, w.ammo, iron != null && iron.reloading, inv.switching,
            w.FireModeName, player != null && player.zoomed);
    }

    /// <summary>The carried slots, in slot order.</summary>
    public static int[]? Carried(Runtime rt)
    {
        if (!ReferenceEquals(Runtime.Current, rt)) return null;
        var inv = Inventory();
        if (inv == null) return null;
        var list = new List<int>();
        for (int i = 0; i < inv.weaponOrder.Length; i++)
            if (inv.Slot(i) is { } w && (w.haveWeapon || (i == 0 && inv.currentWeapon == 0))) list.Add(i);
        return list.ToArray();
    }
}

/// <summary>The <c>weapon</c> status value.</summary>
public sealed record WeaponStatus(int slot, string name, int bulletsLeft, int ammo, bool reloading, bool switching, string fireMode, bool zoomed);

/// <summary>The level placements of weapons and ammunition.</summary>
public static class WeaponPrefabs
{
    public static void Register(LevelPrefabs prefabs)
    {
        prefabs.Register(PlacementKinds.WeaponPickup, BuildWeaponPickup);
        prefabs.Register(PlacementKinds.AmmoPickup, BuildAmmoPickup);
    }

    private static void BuildWeaponPickup(GameObject go, LevelPlacementData data)
    {
        go.tag = "Usable";
        int slot = data.Fields.GetInt("weaponNumber", 1);
        var roster = Runtime.HasCurrent ? WeaponRoster.For(Runtime.Current) : null;
        string id = roster?.BySlot(slot)?.Id ?? "pistol";
        PlayerWeaponsRig.BuildWeaponPickup(go, id, slot, go.IsTemplate);
    }

    private static void BuildAmmoPickup(GameObject go, LevelPlacementData data)
    {
        go.tag = "Usable";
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
        body.AddBox(new System.Numerics.Vector3(size.X, size.Y * 0.8f, size.Z), MeshBuilder.At(new System.Numerics.Vector3(0f, size.Y * 0.4f, 0f)), 4f);
        body.AddBox(new System.Numerics.Vector3(size.X * 1.02f, size.Y * 0.2f, size.Z * 1.02f), MeshBuilder.At(new System.Numerics.Vector3(0f, size.Y * 0.9f, 0f)), 4f);
        var metal = new MeshBuilder();
        for (int s = -1; s <= 1; s += 2)
            metal.AddBox(new System.Numerics.Vector3(0.04f, size.Y * 0.3f, size.Z * 1.04f), MeshBuilder.At(new System.Numerics.Vector3(s * size.X * 0.3f, size.Y * 0.75f, 0f)));
        metal.AddBox(new System.Numerics.Vector3(size.X * 0.4f, 0.025f, 0.04f), MeshBuilder.At(new System.Numerics.Vector3(0f, size.Y + 0.012f, 0f)));
        var a = new GameObject("Case");
        a.transform.SetParent(go.transform, false);
        Primitives.AddMesh(a, body.Build("Ammo Case"), look.Olive);
        var b = new GameObject("Fittings");
        b.transform.SetParent(go.transform, false);
        Primitives.AddMesh(b, metal.Build("Ammo Case Fittings"), look.Brass);
    }
}

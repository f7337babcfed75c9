using System.Numerics;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Weapons;

public sealed class WeaponModelsTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for every fact and every theory row, so each case gets its
    /// own host and Dispose ends it afterwards.
    /// </summary>
    private readonly GameHost host = new();

    public void Dispose() => host.Dispose();

    // id, the movable pieces its animations need, minimum length (grip to the muzzle, m)
    public static TheoryData<string, string[], float> Models => new()
    {
        { "pistol", ["Slide"], 0.12f },
        { "knife", [], 0.2f },
        { "smg", ["Magazine"], 0.3f },
        { "shotgun", ["Pump"], 0.6f },
        { "assault_rifle", ["Magazine"], 0.7f },
        { "battle_rifle", ["Magazine"], 0.75f },
        { "bow", ["String", "Arrow"], 0.4f },
        { "grenade", ["Pin"], 0.03f },
    };

    [Theory, MemberData(nameof(Models))]
    public void Each_model_has_its_muzzle_its_moving_pieces_and_every_part_on_the_given_layer(string id, string[] pieces, float length)
    {
        const int layer = 30;
        var m = WeaponModels.Build(id, layer);
        var muzzle = m.transform.Find(WeaponModels.MuzzleName);
        Assert.NotNull(muzzle);
        // The model's own origin is the grip and +Z runs along the barrel, so the muzzle's local Z
        // is the length: a pistol needs at least 0.12.
        Assert.True(muzzle!.localPosition.Z >= length, $"{id}: muzzle at {muzzle.localPosition}");
        foreach (var p in pieces) Assert.NotNull(m.transform.Find(p));
        var renderers = m.GetComponentsInChildren<MeshRenderer>(true);
        Assert.True(renderers.Count >= 2, $"{id}: a model is shaped from more than one material");
        // Cameras choose what they draw by layer, so a single child left on another layer would
        // drop out of one view and show up in the other.
        foreach (var t in m.GetComponentsInChildren<Transform>(true)) Assert.Equal(layer, t.gameObject.layer);
    }

    [Fact]
    public void The_knife_hand_closes_round_the_handle_behind_the_guard_and_its_forearm_runs_back()
    {
        var m = WeaponModels.Build("knife", 30);
        WeaponModels.AddHands(m, "knife", 30);
        var hand = m.transform.Find("Hand")!;
        // The model is never moved from where it was built, so these bounds can be compared
        // directly with distances along the knife.
        Bounds Part(string name) => hand.Find(name)!.GetComponent<MeshRenderer>()!.bounds;
        var glove = Part("Glove");
        var sleeve = Part("Sleeve");
        // the handle's middle is inside the fist; the fingers stop at the guard and leave the blade bare
        Assert.True(glove.Contains(new Vector3(0f, 0f, -0.02f)), $"glove {glove}");
        Assert.True(glove.max.Z < 0.05f, $"glove reaches {glove.max.Z:0.000} along the blade");
        Assert.True(sleeve.center.Z < -0.15f, $"forearm at {sleeve.center}");
        // the hand's grip runs along the handle (a pistol's grip stands upright in the hand)
        var gripAxis = Vector3.Transform(Vector3.UnitY, hand.localRotation);
        // The hand's own Y axis is its grip; a dot product above 0.95 keeps it within about 18
        // degrees of the blade's direction.
        Assert.True(Vector3.Dot(gripAxis, Vector3.UnitZ) > 0.95f, $"grip axis {gripAxis}");
    }

    [Fact]
    public void A_second_copy_shares_the_meshes_and_an_unknown_id_is_refused()
    {
        var a = WeaponModels.Build("assault_rifle").GetComponentsInChildren<MeshFilter>(true);
        var b = WeaponModels.Build("assault_rifle").GetComponentsInChildren<MeshFilter>(true);
        Assert.Equal(a.Select(f => f.mesh), b.Select(f => f.mesh));
        Assert.Throws<ArgumentException>(() => WeaponModels.Build("railgun"));
        // Having no weapon is a known id that yields a model with nothing to draw, whereas an
        // unknown id throws.
        Assert.Empty(WeaponModels.Build("unarmed").GetComponentsInChildren<MeshRenderer>(true));
    }

    // the guns the NPCs carry
    [Theory]
    [InlineData("assault_rifle")]
    [InlineData("battle_rifle")]
    [InlineData("smg")]
    public void A_gun_in_others_hands_has_far_stand_ins_and_the_players_own_never_has(string id)
    {
        var held = WeaponModels.Build(id, inWorld: true).GetComponentsInChildren<MeshFilter>(true).Select(f => f.mesh!).ToList();
        var own = WeaponModels.Build(id, WeaponBehavior.ViewModelLayer).GetComponentsInChildren<MeshFilter>(true).Select(f => f.mesh!).ToList();
        // The loop below pairs the two lists by index, so both builds must give the same number of
        // meshes in the same order.
        Assert.Equal(own.Count, held.Count);
        Assert.All(own, m => Assert.Null(m.lowDetail));
        int full = 0, coarse = 0;
        for (int i = 0; i < held.Count; i++)
        {
            // the same geometry in a mesh of its own, so that a stand-in given to it never reaches the player's
            Assert.NotSame(own[i], held[i]);
            // The triangle array itself is shared, so the separate mesh does not cost a second
            // copy of the indices.
            Assert.Same(own[i].triangles, held[i].triangles);
            full += held[i].triangles.Length / 3;
            coarse += (held[i].lowDetail ?? held[i]).triangles.Length / 3;
        }
        // The far version may use at most a third of the triangles: a gun of 3000 passes with 1000
        // and fails with 1001.
        Assert.True(coarse * 3 <= full, $"{id}: {full} -> {coarse} triangles");
        // another NPC's gun shares the meshes (one instanced draw for the crowd)
        var again = WeaponModels.Build(id, inWorld: true).GetComponentsInChildren<MeshFilter>(true).Select(f => f.mesh!);
        Assert.Equal(held, again);
    }

    [Fact]
    public void Seen_from_afar_the_npcs_gun_draws_coarse_and_the_first_person_gun_in_full()
    {
        var npcGun = WeaponModels.Build("assault_rifle", inWorld: true);
        npcGun.transform.position = new Vector3(0f, 0f, 60f);
        var viewCam = new GameObject("view") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // The two masks complement each other: this camera takes every layer except the view
        // model's, the overlay only that one. The gun 60 units ahead stays inside the far plane of
        // 200.
        viewCam.cullingMask = ~(1 << WeaponBehavior.ViewModelLayer);
        viewCam.farClipPlane = 200f;
        var ownGun = WeaponModels.Build("assault_rifle", WeaponBehavior.ViewModelLayer);
        ownGun.transform.position = new Vector3(0f, 0f, 0.5f);
        var overlay = new GameObject("weapon cam").AddComponent<Camera>();
        overlay.cullingMask = 1 << WeaponBehavior.ViewModelLayer;
        overlay.clearFlags = CameraClearFlags.Depth;
        var world = RenderWorld.Of(Runtime.Current);
        // stand-ins everywhere however near, as a zoomed-out view or a low setting would ask
        world.DetailPixels = 100_000f;
        var opaque = new List<DrawItem>(); var transparent = new List<DrawItem>();
        world.BuildDrawList(viewCam, opaque, transparent);
        Assert.NotEmpty(opaque);
        Assert.Contains(opaque, d => d.Mesh.name.EndsWith("(far)"));
        // The same lists are passed again and must be refilled, not appended to: meshes left over
        // from the first view would break the exact comparison below.
        world.BuildDrawList(overlay, opaque, transparent);
        var drawn = opaque.Select(d => d.Mesh).ToHashSet();
        var ownMeshes = ownGun.GetComponentsInChildren<MeshFilter>(true).Select(f => f.mesh!).ToHashSet();
        Assert.Equal(ownMeshes, drawn);
    }

    [Fact]
    public void The_switch_takes_the_stand_ins_off_the_held_guns_and_puts_them_back()
    {
        var look = WeaponLook.For(Runtime.Current);
        var held = WeaponModels.Build("battle_rifle", inWorld: true).GetComponentsInChildren<MeshFilter>(true).Select(f => f.mesh!).ToList();
        int with = held.Count(m => m.lowDetail != null);
        // Without this the final comparison could pass with zero on both sides.
        Assert.True(with > 0);
        try
        {
            look.FarStandIns = false;
            // No frame is stepped in between, so the switch has to act at once on meshes that are
            // already in use.
            Assert.All(held, m => Assert.Null(m.lowDetail));
            Assert.True(look.StandInCounts().meshes >= with);
        }
        finally { look.FarStandIns = true; }
        Assert.Equal(with, held.Count(m => m.lowDetail != null));
    }
}

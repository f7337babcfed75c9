/*
 * Tests the player's contact with the world around him: footstep sounds, the shift back towards
 * the origin, and a moving elevator. The footstep tests set the ground by hand and call the sound
 * method directly, except for one that simply walks. The other two let the frames run and then
 * read positions, as the work is done by the components' own updates.
 */
using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Player;

public sealed class FootstepsTests : IDisposable
{
    private readonly WalkerFixture f = new();
    private readonly Footsteps steps;

    /// <summary>
    /// Settles the player on the floor, then holds Forward for one frame, because a footfall sounds
    /// only while the player is moving. The key stays down for the tests that follow.
    /// </summary>
    public FootstepsTests()
    {
        f.Spawn(new Vector3(0f, 1.05f, 0f), settleFrames: 90);
        steps = f.Rig.Footsteps;
        f.Controls.Hold("Forward");
        f.Host.Step();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Pairs a ground tag with the field that holds its sounds. Untagged and Glass both lead to the
    /// default list, Glass standing for a tag that has no list of its own.
    /// </summary>
    public static TheoryData<string, string> Surfaces => new()
    {
        { "Wood", nameof(Footsteps.woodSteps) }, { "Sand", nameof(Footsteps.sandSteps) }, { "Grass", nameof(Footsteps.grassSteps) },
        { "Metal", nameof(Footsteps.metalSteps) }, { "Stone", nameof(Footsteps.stoneSteps) }, { "Dirt", nameof(Footsteps.dirtSteps) },
        { "Gravel", nameof(Footsteps.gravelSteps) }, { "Untagged", nameof(Footsteps.defaultSteps) }, { "Glass", nameof(Footsteps.defaultSteps) },
    };

    /// <summary>
    /// Reads the list by field name through reflection, so the table can name it as plain text; it
    /// must be a public field or the lookup returns null.
    /// </summary>
    private List<AudioClip> List(string field) => (List<AudioClip>)typeof(Footsteps).GetField(field)!.GetValue(steps)!;

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void A_footfall_sounds_like_the_ground_tag(string tag, string listField)
    {
        // Off the terrain the tag alone decides, so the test can set it without building any
        // ground.
        steps.onTerrain = false;
        steps.materialType = tag;
        steps.FootstepSfx();
        Assert.Contains(steps.footStepClip!, List(listField));
        Assert.Same(steps.footStepClip, steps.aSource!.clip);
    }

    /// <summary>
    /// Removes one condition at a time: first the player moves but has 1 hit point, then he has 100
    /// but stands still. Either alone must keep the clip unset.
    /// </summary>
    [Fact]
    public void Nothing_plays_standing_still_or_at_one_hit_point()
    {
        steps.materialType = "Wood";
        f.Player.hitPoints = 1f;
        steps.FootstepSfx();
        Assert.Null(steps.footStepClip);
        f.Player.hitPoints = 100f;
        f.Controls.Release("Forward");
        f.Host.Step();
        steps.FootstepSfx();
        Assert.Null(steps.footStepClip);
    }

    [Fact]
    public void On_the_terrain_the_heaviest_texture_picks_the_surface()
    {
        var data = new TerrainData();
        data.terrainLayers = new[] { new TerrainLayer { name = "rock" }, new TerrainLayer { name = "mud" }, new TerrainLayer { name = "grass" } };
        var map = new float[data.alphamapHeight, data.alphamapWidth, 3];
        // Every cell has the same weights, so the result does not depend on where the player
        // stands. The largest, 0.5, belongs to layer 2.
        for (int j = 0; j < data.alphamapHeight; j++)
            for (int i = 0; i < data.alphamapWidth; i++) { map[j, i, 0] = 0.2f; map[j, i, 1] = 0.3f; map[j, i, 2] = 0.5f; }
        data.SetAlphamaps(0, 0, map);
        var go = new GameObject("Terrain");
        go.transform.position = new Vector3(-50f, -20f, -50f);
        var terrain = go.AddComponent<Terrain>();
        terrain.terrainData = data;
        steps.terrain = terrain;
        // Index 5 lies past the three layers, so only the second grass index can match and both
        // have to be looked at.
        steps.grassTerrainIndex1 = 5;
        steps.grassTerrainIndex2 = 2;
        steps.onTerrain = true;
        steps.FootstepSfx();
        Assert.Equal(2, steps.terrainIndex);
        Assert.Contains(steps.footStepClip!, steps.grassSteps);
    }

    [Fact]
    public void Walking_plays_footfalls_on_the_player()
    {
        // Cleared so that a clip found later must come from the walk itself; Forward is still held
        // from the constructor.
        steps.footStepClip = null;
        f.Seconds(2f);
        Assert.NotNull(steps.footStepClip);
        Assert.Same(steps.footStepClip, steps.aSource!.clip);
    }
}

public sealed class WorldRecenterTests : IDisposable
{
    private readonly WalkerFixture f = new(floor: false);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The floor and the player are placed 800 from the origin and must both end up near it, the
    /// floor at x = 0 and the player within 1.5, which leaves room for his height of about 1.
    /// </summary>
    [Fact]
    public void Far_from_the_origin_the_world_shifts_back_but_the_fade_overlay_stays()
    {
        var floor = f.Box("Floor", new Vector3(800f, -0.5f, 0f), new Vector3(50f, 1f, 50f));
        var overlay = new GameObject("Fade") { layer = WorldRecenter.FadeOverlayLayer };
        // Placed off the origin so that any shift would change it; its layer is what exempts it.
        overlay.transform.position = new Vector3(1f, 2f, 3f);
        f.Spawn(new Vector3(800f, 1.05f, 0f), settleFrames: 3);
        var recenter = f.Rig.Root.GetComponent<WorldRecenter>()!;
        Assert.True(recenter.worldRecenterTime > 0f);
        Assert.InRange(f.Position.Length(), 0f, 1.5f);
        Assert.Equal(0f, floor.transform.position.X, 0);
        Assert.Equal(new Vector3(1f, 2f, 3f), overlay.transform.position);
        f.Seconds(0.5f);
        // Had only one of the two been moved, the player would be falling by now; full health also
        // rules out a hard landing.
        Assert.True(f.Walker.grounded);    // the body moved with its floor
        Assert.Equal(100f, f.Player.hitPoints);
    }
}

public sealed class MoverTests : IDisposable
{
    private readonly GameHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// At 0.05 a frame the 5 units take 100 frames each way, so 240 frames cover the trip down and
    /// the return at about frame 200.
    /// </summary>
    [Fact]
    public void Elevator_goes_down_to_its_bottom_point_and_back_up_to_its_start()
    {
        host.Runtime.RethrowHookExceptions = true;
        var lift = new GameObject("Lift");
        lift.transform.position = new Vector3(0f, 5f, 0f);
        var mover = lift.AddComponent<MovingElevator>();
        mover.speed = 0.05f;   // 3 m/s
        // A new object sits at the origin, so the lower end is at height 0.
        mover.pointB = new GameObject("Bottom").transform;
        float lowest = 5f, highestAfter = 0f;
        for (int i = 0; i < 240; i++)
        {
            host.Step();
            float y = lift.transform.position.Y;
            lowest = MathF.Min(lowest, y);
            // Counted only from the middle of the way up, since the starting height of 5 would
            // otherwise satisfy the check without any return.
            if (i > 150) highestAfter = MathF.Max(highestAfter, y);
        }
        Assert.InRange(lowest, -0.1f, 0.05f);
        Assert.InRange(highestAfter, 4.9f, 5.1f);
        // The upper end is the place where the lift stood at the start, recorded by the component
        // itself.
        Assert.Equal(new Vector3(0f, 5f, 0f), mover.pointA);
    }
}

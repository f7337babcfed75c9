using Strikeline.Game.Session;
using Strikeline.Game.World;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.World;

/// <summary>The level's looks (materials, kit meshes, merged geometry) are made once per process and shared by runtimes on any thread.</summary>
public class SharedLooksTests
{
    // the shipped levels read once, as the game reads them once per process
    private static readonly Lazy<LevelCatalog> shipped = new(() =>
    {
        using var host = new GameHost();
        return LevelCatalog.LoadFolder(Session.LevelFileTests.ContentFolder(), new LevelPrefabs());
    });

    // builds level n of the shipped catalogue in a runtime of its own on the calling thread; its renderers' meshes and materials
    private static (HashSet<Mesh> meshes, HashSet<Material> materials, int renderers) BuildLevel(LevelCatalog catalog, int n)
    {
        using var host = new GameHost();
        host.Runtime.RethrowHookExceptions = true;
        host.Runtime.Services.Add<IKeyValueStore>(new MemoryKeyValueStore());
        var level = LevelBuilder.Build(catalog.ByNumber(n)!, n, null, LevelPrefabs.For(host.Runtime), new List<string>());
        var renderers = level.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.enabled).ToList();
        // the merged geometry and the distant ground are kept; moving parts (lifts, turbines) are made per build
        var kept = renderers.Where(r => r.transform.parent?.name == StaticBatching.BatchesName || r.name is LevelDressing.HorizonName or LevelDressing.TreeLineName);
        return (kept.Select(r => r.mesh!).ToHashSet(), kept.Select(r => r.sharedMaterial!).ToHashSet(), renderers.Count);
    }

    [Fact]
    public void A_level_built_again_in_another_runtime_takes_the_first_ones_merged_meshes_and_materials()
    {
        var catalog = shipped.Value;
        var first = BuildLevel(catalog, 3);
        var second = BuildLevel(catalog, 3);
        Assert.Equal(first.renderers, second.renderers);
        Assert.True(first.meshes.SetEquals(second.meshes), "the second build made meshes of its own: " + string.Join(", ", second.meshes.Except(first.meshes).Select(m => m.name).Distinct()));
        Assert.True(first.materials.SetEquals(second.materials), "the second build made materials of its own");
    }

    [Fact]
    public void Runtimes_on_several_threads_build_the_levels_at_once_as_one_builds_them_alone()
    {
        var catalog = shipped.Value;
        var numbers = catalog.Levels.Select(l => l.FileNumber).ToArray();
        var alone = numbers.ToDictionary(n => n, n => BuildLevel(catalog, n).renderers);
        // every level twice, on as many threads at once, each thread its own runtime
        var together = new (int n, int renderers)[numbers.Length * 2];
        Parallel.For(0, together.Length, new ParallelOptions { MaxDegreeOfParallelism = together.Length }, i =>
        {
            int n = numbers[i % numbers.Length];
            together[i] = (n, BuildLevel(catalog, n).renderers);
        });
        Assert.All(together, t => Assert.Equal(alone[t.n], t.renderers));
    }
}

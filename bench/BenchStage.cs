using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Bench;

/// <summary>The stage the gameplay benches share: a box floor, the object pool with the sound template, the armed player.</summary>
internal static class BenchStage
{
    /// <summary>Where the player stands on the floor at the origin.</summary>
    public static readonly Vector3 PlayerStart = new(0f, 1.05f, 0f);

    /// <summary>A square box floor <paramref name="size"/> metres across whose top is at height 0.</summary>
    public static GameObject Floor(float size)
    {
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.transform.localScale = new Vector3(size, 1f, size);
        floor.AddComponent<BoxCollider>();
        return floor;
    }

    /// <summary>The object pool with room for 16 one-shot sounds.</summary>
    public static QuillObjectPool SoundPool()
    {
        var pool = new GameObject("Object Pool").AddComponent<QuillObjectPool>();
        pool.objRegistry.Add(new MultiDimensionalPool { templateObject = PlayAudioAtPos.CreateSoundTemplate(), poolSize = 16 });
        return pool;
    }

    /// <summary>The player at <see cref="PlayerStart"/> with the whole weapon roster installed on <paramref name="pool"/>.</summary>
    public static PlayerWeapons ArmedPlayer(QuillObjectPool pool, out PlayerPrefab player)
    {
        player = PlayerPrefab.Create(PlayerStart);
        return PlayerWeaponsRig.Install(player, WeaponRoster.LoadFolder(WeaponRoster.DefaultFolder), pool);
    }
}

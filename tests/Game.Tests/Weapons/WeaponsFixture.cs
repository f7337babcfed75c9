using System.Numerics;
using Strikeline.Game.Player;
using Strikeline.Game.Tests.Player;
using Strikeline.Game.Weapons;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Weapons;

/// <summary>
/// A headless world with a floor and the player holding the shipped roster: the weapons root with its three
/// sources (shots and the first alternating source, other sounds, the second alternating source), one slot per
/// weapon, the object pool with the positional sounds, arrows and grenades. Stepped at 60 frames per second from a
/// fake clock; the controls are scripted. Level time starts with the fixture, so the first 2 s are the "just
/// loaded" window of the inventory.
/// </summary>
internal sealed class WeaponsFixture : IDisposable
{
    public readonly GameHost Host = new();
    public readonly TestControls Controls;
    public readonly PlayerPrefab Player;
    public readonly PlayerWeapons Weapons;
    public readonly QuillObjectPool Pool;
    public Runtime Runtime => Host.Runtime;
    public const float Dt = 1f / 60f;

    public WeaponsFixture(bool floor = true)
    {
        Host.Runtime.RethrowHookExceptions = true;
        EngineLog.ToConsole = false;
        Controls = TestControls.Install(Host.Runtime);
        if (floor)
        {
            var f = new GameObject("Floor");
            f.transform.position = new Vector3(0f, -0.5f, 0f);
            f.transform.localScale = new Vector3(200f, 1f, 200f);
            f.AddComponent<BoxCollider>();
        }
        Player = PlayerPrefab.Create(new Vector3(0f, 1.05f, 0f));
        Pool = new GameObject("Object Pool").AddComponent<QuillObjectPool>();
        Pool.objRegistry.Add(new MultiDimensionalPool { templateObject = PlayAudioAtPos.CreateSoundTemplate(), poolSize = 8 });
        Weapons = PlayerWeaponsRig.Install(Player, WeaponRoster.LoadFolder(WeaponRoster.DefaultFolder), Pool);
    }

    public WeaponBehavior Slot(string id) => Weapons.weaponBehaviorsOrSlots().First(w => w.weaponId == id);

    public float Now => (float)Runtime.Clock.GameTime;
    public double AudioNow => Runtime.Clock.AudioTime;

    public void Frames(int n) => Host.Step(n, Dt);
    public void Seconds(float s) => Host.Step((int)MathF.Round(s / Dt), Dt);

    /// <summary>Steps frames until the condition holds (true) or the time runs out (false).</summary>
    public bool Until(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)(maxSeconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Host.Step(Dt);
        }
        return condition();
    }

    /// <summary>Past the load window, then <paramref name="id"/> carried, selected and ready to fire.</summary>
    public WeaponBehavior Ready(string id, Action<WeaponBehavior>? setup = null)
    {
        var w = Slot(id);
        setup?.Invoke(w);
        if (Now < 2.2f) Seconds(2.2f - Now);
        w.haveWeapon = true;
        Weapons.UpdateTotalWeapons();
        Weapons.StartCoroutine(Weapons.SelectWeapon(w.weaponNumber, false, false));
        Seconds(PlayerWeapons.SwitchDuration + 0.1f);
        Assert.Equal(w.weaponNumber, Weapons.currentWeapon);
        return w;
    }

    /// <summary>Holds a control for the given seconds of frames, then releases it and runs one frame.</summary>
    public void Hold(string control, float seconds)
    {
        Controls.Hold(control);
        Seconds(seconds);
        Controls.Release(control);
        Frames(1);
    }

    /// <summary>One press: held for a single frame.</summary>
    public void Press(string control)
    {
        Controls.Hold(control);
        Frames(1);
        Controls.Release(control);
        Frames(1);
    }

    public IEnumerable<PlayRecord> Plays(AudioClip? clip) => AudioEngine.Of(Runtime).PlayLog.Where(p => clip != null && p.Clip == clip.name);

    /// <summary>A solid box in front of the player (the player looks along +Z from 1.05 + eye height).</summary>
    public GameObject Target(Vector3 center, Vector3 size, int layer = 0, string tag = "Untagged")
    {
        var go = new GameObject("Target") { layer = layer, tag = tag };
        go.transform.position = center;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    public void Dispose() => Host.Dispose();
}

internal static class WeaponsFixtureExtensions
{
    public static IEnumerable<WeaponBehavior> weaponBehaviorsOrSlots(this PlayerWeapons inv)
    {
        for (int i = 0; i < inv.weaponOrder.Length; i++)
            if (inv.Slot(i) is { } w) yield return w;
    }
}

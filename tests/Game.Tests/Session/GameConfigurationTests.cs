/*
 * Tests GameConfiguration from two sides: its static getters and setters over the stored settings,
 * and the component that keeps its object alive from scene to scene. The static calls end in the
 * store held by the SessionFixture, so each test builds a fixture first, even where it then reads
 * only through GameConfiguration.
 */
using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.Game.Tests.Session;

public class GameConfigurationTests
{
    [Fact]
    public void Fresh_store_reads_the_absent_defaults()
    {
        using var f = new SessionFixture();
        foreach (var key in new[] { GameConfiguration.CashKey, GameConfiguration.SelectedItemKey, GameConfiguration.SelectedLevelKey,
                     GameConfiguration.CompletedLevelsKey, GameConfiguration.SelectedModeKey, GameConfiguration.SoundKey, GameConfiguration.MusicKey })
            Assert.Equal(0, GameConfiguration.GetIntegerKeyValue(key));
        // A missing string reads as one space, which keeps "" usable as a real value: the next
        // test stores "" and gets "" back.
        Assert.Equal(" ", GameConfiguration.GetStringKeyValue("anything"));
        Assert.Equal(0f, GameConfiguration.GetFloatKeyValue("anything"));
    }

    [Fact]
    public void Values_read_back_at_once_and_a_key_of_another_type_reads_as_absent()
    {
        using var f = new SessionFixture();
        GameConfiguration.SetIntegerKeyValue(GameConfiguration.CashKey, 250);
        GameConfiguration.SetStringKeyValue("Name", "");
        GameConfiguration.SetFloatKeyValue("Volume", 0.25f);
        Assert.Equal(250, f.Store.GetInt("Cash"));
        Assert.Equal("", GameConfiguration.GetStringKeyValue("Name"));
        Assert.Equal(0.25f, GameConfiguration.GetFloatKeyValue("Volume"));
        // Volume holds a float and Cash an integer, so reading either as another type gives that
        // type's absent value, with no conversion.
        Assert.Equal(0, GameConfiguration.GetIntegerKeyValue("Volume"));
        Assert.Equal(" ", GameConfiguration.GetStringKeyValue(GameConfiguration.CashKey));
    }

    [Fact]
    public void The_component_keeps_its_object_across_scene_loads()
    {
        using var f = new SessionFixture();
        GameObject? kept = null;
        // "Other" is the control object: it has to vanish with its scene, or the survival of
        // "Config" would prove nothing about the component.
        f.Runtime.Scenes.Register("First", 0, s => { kept = new GameObject("Config"); kept.AddComponent<GameConfiguration>(); new GameObject("Other").tag = "Untagged"; });
        f.Runtime.Scenes.Register("Second", 1, _ => { });
        f.Runtime.Scenes.LoadSceneNow("First");
        f.Host.Step();
        f.Runtime.Scenes.LoadSceneNow("Second");
        Assert.True(kept!.activeInHierarchy);
        Assert.NotNull(GameObject.Find("Config"));
        Assert.Null(GameObject.Find("Other"));
    }
}

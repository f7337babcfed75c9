/*
 * Tests how the debug menu's stored game type picks one of the NPC groups in a level, and what the
 * menu does in a level that has none. Both tests use GamePlayFixture; the first loads the scene a
 * second time, because the choice takes effect on loading.
 */
using Strikeline.Game.Extras;
using Strikeline.Game.Npc;
using Strikeline.Game.Session;
using Strikeline.Platform;
using Xunit;

namespace Strikeline.Game.Tests.Session;

public class GameTypeLevelTests
{
    // level 3 holds the three groups of the debug menu's game types
    [Theory]
    [InlineData(0, "Story Group", 3, new[] { "Patrol Aisle", "Patrol Shelves", "Office Guard" })]
    [InlineData(1, "Faction War Group", 3, new[] { "Rifleman 1", "Raider 1", "Raider 3" })]
    [InlineData(2, "Wave Survival Group", 4, new[] { "Hunter 1", "Hunter 4" })]
    public void Only_the_stored_game_types_group_comes_alive_and_only_its_enemies_count(int gameType, string group, int enemies, string[] alive)
    {
        // The fixture has already loaded the scene without a stored game type. The key is written
        // next and the scene loaded again, so what follows describes the second load.
        using var f = new GamePlayFixture(level: 3);
        f.Store.SetInt(MainMenu.GameTypeKey, gameType);
        f.Rt.Scenes.LoadSceneNow("GamePlay");
        f.Host.Step(3);
        var placements = f.Level.transform.Find("Placements")!;
        foreach (var name in new[] { "Story Group", "Faction War Group", "Wave Survival Group" })
            Assert.Equal(name == group, placements.Find(name)!.gameObject.activeSelf);
        // Enemies of the two sleeping groups must not count, or the level could never be cleared.
        Assert.Equal(enemies, f.Level.totalNumOfEnemies);
        var registered = NPCRegistry.instance!.Npcs.Select(n => n.gameObject.name).ToList();
        foreach (var n in alive) Assert.Contains(n, registered);
        var menu = f.Scene.Player.CameraRig.GetComponent<MainMenu>()!;
        Assert.False(menu.npcGoupsNull);
        // the wave labels show in wave survival only
        Assert.Equal(gameType == 2, f.Scene.Player.Player.waveUiObj!.activeSelf);
    }

    [Fact]
    public void A_level_without_groups_keeps_the_game_type_buttons_refusing()
    {
        using var f = new GamePlayFixture(level: 1);
        var menu = f.Scene.Player.CameraRig.GetComponent<MainMenu>()!;
        Assert.True(menu.npcGoupsNull);
        f.Scene.Player.Player.ToggleDebugMenu();
        // With no groups to switch to, the press must neither store a game type nor close the
        // menu.
        menu.Press(4);
        Assert.Equal(0, f.Store.GetInt(MainMenu.GameTypeKey, 0));
        Assert.True(menu.enabled);
    }
}

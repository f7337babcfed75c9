using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.App.Scenes;

/// <summary>The application's scenes, registered by name and build index.</summary>
public static class GameScenes
{
    public const string Splash = "Splash";
    public const string MainMenu = "MainMenu";
    public const string GamePlay = "GamePlay";

    public static void Register(Runtime rt)
    {
        rt.Scenes.Register(Splash, 0, BuildSplash);
        rt.Scenes.Register(MainMenu, 1, _ => Strikeline.Game.Menus.MenuScene.Build(rt));
        rt.Scenes.Register(GamePlay, 2, _ => GamePlayScene.Build(rt));
        rt.Scenes.Register(MovementTestScene.Name, -1, MovementTestScene.Build);
        rt.Scenes.Register(WeaponShowcaseScene.Name, -1, WeaponShowcaseScene.Build);
    }

    private static void BuildSplash(Scene scene)
    {
        // The persistent objects of the whole run live here.
        Strikeline.Sdk.SdkScene.AddSplashObjects();
        new GameObject("GameConfiguration").AddComponent<GameConfiguration>();
        // the game's name for two seconds, then the main menu
        Strikeline.Game.Menus.MenuScene.BuildSplash();
    }
}

using Strikeline.Platform;

namespace Strikeline.Game.Menus;

/// <summary>The first scene's timer: two seconds after it first runs, the main menu (build index 1) loads.</summary>
public sealed class SplashScreen : Behaviour
{
    public const float Delay = 2f;
    public const int MainMenuBuildIndex = 1;

    protected override void Start() => Invoke(nameof(LoadMenu), Delay);

    /// <summary>Called by name after <see cref="Delay"/>.</summary>
    public void LoadMenu() => SceneManager.LoadScene(MainMenuBuildIndex);
}

using Strikeline.App.Scenes;
using Strikeline.Platform;

namespace Strikeline.App;

/// <summary>
/// The game's own console commands and status keys, registered in one order by the game and by the start-up
/// rehearsal alike, so the rehearsal warms what the game will run.
/// </summary>
public static class GameCommandSet
{
    /// <param name="scriptedControls">Headless runs (and the rehearsal) get the scripted controls the window's input otherwise gives.</param>
    public static void Register(Runtime rt, bool scriptedControls)
    {
        Strikeline.Game.Player.PlayerCommands.Register(rt);
        Strikeline.Game.Player.LookAtCommand.Register(rt);
        RenderCommands.Register(rt);
        if (scriptedControls) new ScriptedControls().Install(rt);
        InputCommands.Register(rt);
        AudioCommands.Register(rt);
        Strikeline.Game.Weapons.GunSounds.Register(rt);
        UiCommands.Register(rt);
        DemoScene.Register(rt);
        Strikeline.Game.Weapons.WeaponCommands.Register(rt);
        Strikeline.Game.Session.SessionCommands.Register(rt);
        Strikeline.Game.Npc.NpcCommands.Register(rt);
        Strikeline.Game.World.WorldCommands.Register(rt);
        Strikeline.Game.Extras.ExtrasCommands.Register(rt);
        Strikeline.Sdk.CrossPromo.CrossPromoCommands.Register(rt);
        Strikeline.Game.Menus.MenuCommands.Register(rt);
    }
}

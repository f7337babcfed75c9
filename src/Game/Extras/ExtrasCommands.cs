/*
 * Registers a console command that toggles the player's debug menu, and two status keys whose
 * callbacks look up the scene afresh at each call, so they hold no reference to a player or menu.
 */
using Strikeline.Game.Player;
using Strikeline.Platform;

namespace Strikeline.Game.Extras;

/// <summary>What the <c>debugMenu</c> status key shows.</summary>
public sealed record DebugMenuStatus(bool open, bool groupsPresent, bool invulnerable, bool hungerThirst, bool freeAimZooming);

/// <summary>Console command <c>debugmenu</c> and the status keys <c>gameType</c> and <c>debugMenu</c>.</summary>
public static class ExtrasCommands
{
    public static void Register(Runtime rt)
    {
        rt.Commands.Register("debugmenu", "debugmenu", "opens or closes the debug pause menu, as its key (F10) does", c =>
        {
            var player = EngineObject.FindObjectOfType<FPSPlayer>() ?? throw new CommandException("debugmenu: there is no player in this scene");
            if (!player.MainMenuComponent) throw new CommandException("debugmenu: this scene has no debug menu");
            player.ToggleDebugMenu();
            // Read after the toggle, so the message reports the resulting state.
            c.Out.WriteLine(player.menuDisplayed ? "debug menu open" : "debug menu closed");
        });
        // Null unless rt is the current runtime; 0 when nothing is stored. Pressing Faction War
        // (button 3) stores 3 - 2 = 1.
        rt.Commands.AddStatus("gameType", () => ReferenceEquals(Runtime.Current, rt) ? PlayerPrefs.GetInt(MainMenu.GameTypeKey, 0) : (int?)null);
        rt.Commands.AddStatus("debugMenu", () =>
        {
            if (!ReferenceEquals(Runtime.Current, rt)) return null;
            var m = EngineObject.FindObjectOfType<MainMenu>(true);
            if (m == null) return null;
            var p = m.FPSPlayerComponent;
            // Invulnerability is read from the player, false without one; the last two values are
            // the menu's own flags.
            return new DebugMenuStatus(m.isActiveAndEnabled, !m.npcGoupsNull, p != null && p.invulnerable, m.hungerThirstActive, m.deadzoneZooming);
        });
    }
}

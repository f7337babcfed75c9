using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.Game.Menus;

/// <summary>Console command and status keys of the menus: Back, the visible screen and the cash label as it reads on it.</summary>
public static class MenuCommands
{
    public static void Register(Runtime rt)
    {
        bool Here() => Runtime.HasCurrent && ReferenceEquals(Runtime.Current, rt);
        rt.Commands.Register("back", "back", "presses Back on the screen or panel in front, as Esc or the pad's B do", c =>
        {
            if (!UiSystem.Of(rt).Navigator.Cancel()) throw new CommandException("back: nothing on screen has a way back");
        });
        rt.Commands.AddStatus("menu", () => Here() ? MenuScreen.Visible(rt) : null);
        rt.Commands.AddStatus("cashLabel", () => Here() ? CashLabel(MenuScreen.Visible(rt)) : null);
        rt.Commands.AddStatus("store", () => Here() ? StoreKeys() : null);
        rt.Commands.AddStatus("shop", () => Here() && ItemSelectionManager.instance is { } shop && shop.CurrentItem is { } item
            ? new ShopStatus(shop.counter, item.itemName, item.weaponId, item.itemPrice, ItemSelectionManager.IsOwned(item), shop.SorryPanel != null && shop.SorryPanel.activeSelf)
            : null);
        rt.Commands.AddStatus("levelCards", () => Here() && MainMenuController.instance is { LevelSelectionPanel: { } panel } && panel.GetComponent<LevelSelection>() is { } list
            ? new LevelCardsStatus(list.CardsMade, list.Levels.Count(b => b != null))
            : null);
    }

    /// <summary>Whether the level list's cards are made (at a quick start they wait for the level files) and how many.</summary>
    public sealed record LevelCardsStatus(bool made, int cards);

    /// <summary>What the shop shows: the page, its item, price and whether it is owned, and whether the sorry panel is up.</summary>
    public sealed record ShopStatus(int page, string item, string weapon, int price, bool owned, bool sorry);

    private static readonly string[] shownKeys =
    [
        GameConfiguration.CashKey, GameConfiguration.SelectedModeKey, GameConfiguration.SelectedLevelKey, GameConfiguration.CompletedLevelsKey,
        GameConfiguration.SelectedItemKey, GameConfiguration.SoundKey, GameConfiguration.MusicKey,
    ];

    /// <summary>The progress keys of the store as the menus read them (absent keys read 0).</summary>
    private static Dictionary<string, int> StoreKeys()
    {
        var d = new Dictionary<string, int>(shownKeys.Length);
        foreach (var k in shownKeys) d[k] = GameConfiguration.GetIntegerKeyValue(k);
        return d;
    }

    /// <summary>The text of the cash label on a screen of the menus, or null where none shows.</summary>
    public static string? CashLabel(string? screen)
    {
        Text? t = screen switch
        {
            MenuScreen.Mode => ModeSelection.instance?.CashTxt,
            MenuScreen.Level => LevelSelection.instance?.CashTxt,
            MenuScreen.Shop or MenuScreen.Sorry => ItemSelectionManager.instance?.cashTxt,
            null or MenuScreen.Splash or MenuScreen.Loading => null,
            _ => MainMenuController.instance?.cashTxt,
        };
        return t ? t!.text : null;
    }
}

/// <summary>While the menus are on screen the cursor is free and the game's controls get no mouse.</summary>
public sealed class MenuPointer : Behaviour
{
    protected override void OnEnable() => Overlays.Current?.Show(this);
    protected override void OnDisable() => Overlays.Current?.Hide(this);
}

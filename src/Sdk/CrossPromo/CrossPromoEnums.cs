namespace Strikeline.Sdk.CrossPromo;

/// <summary>The screens the cross-promotion tile is placed on; the value indexes the placement table.</summary>
public enum ScreeName
{
    MainMenu = 0,
    Loading = 1,
    GamePlay = 2,
    ItemSelection = 3,
}

/// <summary>Whether a screen shows the tile's hide button.</summary>
public enum StatusOfCrossButtonShow
{
    NO = 0,
    YES = 1,
}

/// <summary>Display switch of the tile (kept for scene data; the tile itself does not read it).</summary>
public enum StatusOfDisplay
{
    OFF = 0,
    ON = 1,
}

using System.Numerics;

namespace Strikeline.Sdk.CrossPromo;

/// <summary>Placement of the cross-promotion tile on one screen (scene data).</summary>
[Serializable]
public sealed class CrossPromoModel
{
    public ScreeName _screenName;
    /// <summary>Show the tile's hide button on this screen.</summary>
    public StatusOfCrossButtonShow hideButtonShowstatus;
    /// <summary>x and y are the tile panel's anchored position.</summary>
    public Vector3 iconPosition;
    /// <summary>The tile panel's size.</summary>
    public Vector2 iconSize = new(160f, 160f);

    public CrossPromoModel() { }

    public CrossPromoModel(ScreeName screen, StatusOfCrossButtonShow hideButton, Vector3 position, Vector2 size)
    {
        _screenName = screen;
        hideButtonShowstatus = hideButton;
        iconPosition = position;
        iconSize = size;
    }
}

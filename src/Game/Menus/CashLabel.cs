using System.Globalization;
using Strikeline.Game.Session;
using Strikeline.Platform;

namespace Strikeline.Game.Menus;

/// <summary>The cash balance on a menu panel's label, rewritten only when the balance changed.</summary>
public sealed class CashLabel
{
    private int drawn = int.MinValue;

    /// <summary>The next <see cref="Draw"/> writes the label whatever it showed.</summary>
    public void Invalidate() => drawn = int.MinValue;

    public void Draw(Text? label)
    {
        int cash = GameConfiguration.GetIntegerKeyValue(GameConfiguration.CashKey);
        if (cash == drawn || !label) return;
        drawn = cash;
        label!.text = cash.ToString(CultureInfo.InvariantCulture);
    }
}

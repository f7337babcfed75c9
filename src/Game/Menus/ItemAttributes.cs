using Strikeline.Platform;

namespace Strikeline.Game.Menus;

/// <summary>
/// One item of the shop: its display name (also the store key of its ownership flag, 1 = owned), the value written
/// to "SelectedItem", its model, stat bars and price.
/// </summary>
public sealed class ItemAttributes
{
    public string itemName = "";
    public int itemIndex;
    public GameObject? itemObject;
    public List<ItemStats> itemsstats = new();
    public int itemPrice;
    /// <summary>The weapon of the roster this item sells.</summary>
    public string weaponId = "";

    public void Init()
    {
        foreach (var s in itemsstats)
        {
            s.SetHeadingTxt();
            s.SetImageFill();
        }
    }
}

/// <summary>One stat bar of an item: the heading text and a bar filled to <see cref="statValue"/> of 100.</summary>
public sealed class ItemStats
{
    public string statName = "";
    /// <summary>0 to 100.</summary>
    public float statValue;
    public Text? statHeadingTxt;
    public Image? statFillerImage;

    public void Init()
    {
        SetHeadingTxt();
        SetImageFill();
    }

    public void SetHeadingTxt() { if (statHeadingTxt) statHeadingTxt!.text = statName; }
    public void SetImageFill() { if (statFillerImage) statFillerImage!.fillAmount = statValue / 100f; }
}

/// <summary>Turns its object about the world's vertical axis, <see cref="speed"/> degrees per second of physics time.</summary>
public sealed class ItemRotationScript : Behaviour
{
    public int speed = 50;

    protected override void FixedUpdate() => transform.Rotate(0f, speed * Time.fixedDeltaTime, 0f, Space.World);
}

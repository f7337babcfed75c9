using System.Globalization;
using Strikeline.Game.Session;
using Strikeline.Platform;
using Strikeline.Sdk.Ads;
using Strikeline.Sdk.Analytics;

namespace Strikeline.Game.Menus;

/// <summary>
/// The weapon shop, the last step before a level-mode mission: one weapon a page (its turning model, name, price and
/// stat bars), paging both ways with wrap-around, buying with cash (a purchase also selects) and picking the weapon to carry.
/// </summary>
public sealed class ItemSelectionManager : Behaviour
{
    public static ItemSelectionManager? instance => RuntimeInstance<ItemSelectionManager>.Get(Lifetime.Scene);

    public Text? cashTxt, itemNameTxt, itemPriceTxt;
    public Button? nextItemBtn, prevItemBtn, selectBtn, purchaseBtn, backBtn, closeSorryPanelBtn;
    /// <summary>"SelectedItem" as read when the panel first ran (only logged).</summary>
    public int selectedItemNum;
    /// <summary>The page shown: an index into <see cref="itemsList"/>.</summary>
    public int counter;
    public GameObject? SorryPanel;
    public GameObject? itemViewCamera;
    public List<ItemAttributes> itemsList = new();

    protected override void Awake()
    {
        RuntimeInstance<ItemSelectionManager>.Set(this, Lifetime.Scene);
        Bind(nextItemBtn, OnNextItemClick);
        Bind(prevItemBtn, OnPrevItemClick);
        Bind(purchaseBtn, OnPurchaseBtnClick);
        Bind(selectBtn, OnSelectBtnClick);
        Bind(backBtn, OnBackBtnCLick);
        Bind(closeSorryPanelBtn, CloseSorryPanel);
    }

    private static void Bind(Button? b, Action a) { if (b) b!.onClick.AddListener(a); }

    protected override void OnDestroy() => RuntimeInstance<ItemSelectionManager>.Clear(this, Lifetime.Scene);

    protected override void OnEnable()
    {
        if (itemViewCamera) itemViewCamera!.SetActive(true);
    }

    protected override void Start()
    {
        selectedItemNum = GameConfiguration.GetIntegerKeyValue(GameConfiguration.SelectedItemKey);
        Debug.Log("this is default set Item Index : " + selectedItemNum.ToString(CultureInfo.InvariantCulture));
        InitItem();
    }

    public static bool IsOwned(ItemAttributes item) => GameConfiguration.GetIntegerKeyValue(item.itemName) == 1;

    /// <summary>The item on the current page, or none when the list is empty.</summary>
    public ItemAttributes? CurrentItem => counter >= 0 && counter < itemsList.Count ? itemsList[counter] : null;

    /// <summary>Draws the current page; the first item is bought the first time it is shown (it is free).</summary>
    public void InitItem()
    {
        if (cashTxt) cashTxt!.text = GameConfiguration.GetIntegerKeyValue(GameConfiguration.CashKey).ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < itemsList.Count; i++)
        {
            var item = itemsList[i];
            if (i != counter)
            {
                if (item.itemObject) item.itemObject!.SetActive(false);
                continue;
            }
            if (i == 0 && !IsOwned(item)) OnPurchaseBtnClick();
            Debug.Log("this is Initial Method");
            if (item.itemObject) item.itemObject!.SetActive(true);
            if (itemNameTxt) itemNameTxt!.text = item.itemName;
            if (itemPriceTxt) itemPriceTxt!.text = item.itemPrice.ToString(CultureInfo.InvariantCulture);
            item.Init();
            bool owned = IsOwned(item);
            if (selectBtn) selectBtn!.gameObject.SetActive(owned);
            if (purchaseBtn) purchaseBtn!.gameObject.SetActive(!owned);
        }
    }

    /// <summary>
    /// Buys the current item when the cash covers its price (an equal balance does): the price is paid, the item is
    /// owned and selected. Short of cash, the sorry panel shows and nothing is written, so an owned item stays owned.
    /// </summary>
    public void OnPurchaseBtnClick()
    {
        playBtnSound();
        var item = CurrentItem;
        if (item == null) return;
        int cash = GameConfiguration.GetIntegerKeyValue(GameConfiguration.CashKey);
        if (item.itemPrice > cash)
        {
            ShowSorryPanel();
            return;
        }
        Debug.Log("Item purchased");
        GameConfiguration.SetIntegerKeyValue(GameConfiguration.CashKey, cash - item.itemPrice);
        GameConfiguration.SetIntegerKeyValue(item.itemName, 1);
        GameConfiguration.SetIntegerKeyValue(GameConfiguration.SelectedItemKey, item.itemIndex);
        InitItem();
        MenuSdk.Analytics.LogEvent(OstrelAnalyticsEvent.WeaponPurchased, item.itemIndex);
    }

    public void ShowSorryPanel()
    {
        if (itemViewCamera) itemViewCamera!.SetActive(false);
        if (SorryPanel) SorryPanel!.SetActive(true);
    }

    public void CloseSorryPanel()
    {
        playBtnSound();
        if (SorryPanel) SorryPanel!.SetActive(false);
        if (itemViewCamera) itemViewCamera!.SetActive(true);
    }

    /// <summary>Carries the current item when it is owned (else the one chosen before) and starts loading the mission.</summary>
    public void OnSelectBtnClick()
    {
        var item = CurrentItem;
        if (item != null && IsOwned(item))
        {
            Debug.Log("Item Selected : " + item.itemName);
            GameConfiguration.SetIntegerKeyValue(GameConfiguration.SelectedItemKey, item.itemIndex);
        }
        if (itemViewCamera) itemViewCamera!.SetActive(false);
        var menu = MainMenuController.Click();
        if (menu != null) menu.ShowLoadingScreen();
        MenuSdk.Ads?.ShowInterstitial(PlaceholderName.ItemSelectNext);
        MenuSdk.Analytics.LogEvent(OstrelAnalyticsEvent.WeaponSelect, item?.itemIndex ?? 0);
    }

    public void OnBackBtnCLick()
    {
        // the model camera goes with the panel: left on, the turning weapon would stay drawn over the level list
        var menu = MainMenuController.Click();
        if (menu != null) menu.ShowItemSelectionPanel(false);
    }

    public void OnNextItemClick()
    {
        counter++;
        playBtnSound();
        if (counter >= itemsList.Count) counter = 0;
        InitItem();
    }

    public void OnPrevItemClick()
    {
        counter--;
        playBtnSound();
        if (counter < 0) counter = Math.Max(0, itemsList.Count - 1);
        InitItem();
    }

    public void playBtnSound() => MainMenuController.Click();
}

using BattleKit.Platform;
using BattleKit.Platform.Rendering;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// What the card and the item popups share: the picture, the upgrade's cost and experience, the rarity
/// backgrounds, the count bars, and the shop mode (the buy button with the offer's price, amount and money;
/// a click buys and closes). The record shown and the rest of the layout are each popup's own.
/// </summary>
public abstract class CollectionInfoPanel : UIPanel
{
    public Image? icon;
    public Label? costText;
    public Button? upgradeButton;
    public Label? expUpText;
    public Button? buyButton;
    public Label? cardBuyNumber;
    public Label? buyCostText;
    public bool isShop;
    [NotSceneField] public ICardShopOffer? shopUI;
    public List<GameObject> bgs = [];
    public List<GameObject> moneyIcons = [];
    public Button? closeButton;

    private static readonly Color Grey = new(0.6f, 0.6f, 0.6f, 1f);

    /// <summary>Shop mode, called by the shop tile right after the record is loaded: the buy button with the offer's price and amount.</summary>
    public void LoadShop(ICardShopOffer shop)
    {
        shopUI = shop;
        isShop = true;
        upgradeButton?.GameObject.SetActive(false);
        HideActionsForShop();
        if (buyButton is null)
        {
            return;
        }
        buyButton.GameObject.SetActive(true);
        Enable(buyButton);
        SetText(buyCostText, shop.price.ToString(System.Globalization.CultureInfo.CurrentCulture));
        if (ShopAmount(shop) is { } amount)
        {
            SetText(cardBuyNumber, "x " + amount);
        }
        var game = GameManager.instance;
        var tooDear = shop.priceType == PriceType.Coin && shop.price > (game?.GetCoin() ?? 0)
            || shop.priceType == PriceType.Diamond && shop.price > (game?.myPlayer.diamond ?? 0);
        if (tooDear)
        {
            Disable(buyButton);
        }
        else if (shop.price == 0)
        {
            SetText(buyCostText, CollectionLook.Dialog(78));
        }
        for (var i = 0; i < moneyIcons.Count; i++)
        {
            moneyIcons[i].SetActive((int)shop.priceType == i + 1);
        }
    }

    /// <summary>The amount the buy button names, or null to leave its text as it is.</summary>
    protected abstract int? ShopAmount(ICardShopOffer shop);

    /// <summary>Buttons other than upgrade that shop mode hides.</summary>
    protected virtual void HideActionsForShop()
    {
    }

    /// <summary>In shop mode the upgrade (buy) button buys the offer and closes the popup; false outside it.</summary>
    protected bool BuyInShop()
    {
        if (!isShop || shopUI is not { } shop)
        {
            return false;
        }
        CollectionLook.Sound("Item_Buy");
        shop.OnConfirmPurchase();
        Close();
        return true;
    }

    public override void Close()
    {
        if (GetComponent<Popup>() is { } popup)
        {
            popup.Close();
        }
        else
        {
            Runtime.Destroy(GameObject);
        }
    }

    /// <summary>Shows the background of one rarity and hides the others.</summary>
    protected void ShowRarity(RareType rare)
    {
        for (var i = 0; i < bgs.Count; i++)
        {
            bgs[i].SetActive(i == (int)rare);
        }
    }

    /// <summary>Fills every count bar present (one per rarity, only one shown) to the same share.</summary>
    protected static void SetFill(float fill, params ReadOnlySpan<Image?> bars)
    {
        foreach (var bar in bars)
        {
            if (bar is not null)
            {
                bar.FillAmount = fill;
            }
        }
    }

    /// <summary>A button that cannot be used now: not interactable, grey, its labels grey.</summary>
    internal static void Disable(Button button)
    {
        button.Interactable = false;
        UIManager.instance?.SetMaterialGrey(button.GameObject, false);
        foreach (var label in button.GameObject.GetComponentsInChildren<Label>(true))
        {
            label.Color = Grey;
        }
    }

    /// <summary>A button that can be used: interactable, its own colours, its labels white.</summary>
    internal static void Enable(Button button)
    {
        button.Interactable = true;
        UIManager.instance?.SetMaterialNull(button.GameObject);
        foreach (var label in button.GameObject.GetComponentsInChildren<Label>(true))
        {
            label.Color = Color.White;
        }
    }

    protected static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}

/*
 * Turns a tap on a shop tile into a payment and a grant. OnPurchase checks the balance and asks
 * for confirmation, then OnConfirmPurchase deducts coins or diamonds, grants the goods or hands
 * the tile to PurchaseManager, saves and calls Load. Goods bought through the store come back by
 * product id to OnPurchaseComplete(string), which finds the tile, puts it in currentItem and calls
 * the parameterless overload. That overload reads nothing but currentItem, so the field must be
 * set before it runs. WatchedAd is a separate path: DealReroll rewrites the card deals and
 * LoadDailyDeal redraws them.
 */
using BattleKit.Platform;
using KestroSDK.Client;

namespace BattleKit;

// A tile's purchase: the price check and confirmation, the payment and grant, the store's completions, and the
// China edition's re-roll of the card deals.
public partial class ShopPanel
{
    public const int NoDiamondsDialog = 85, NoCoinsDialog = 86, ConfirmTitleDialog = 122, ConfirmTextDialog = 123,
        CoinsDialog = 83, DiamondsDialog = 84;

    /// <summary>Coin and diamond prices are confirmed first; a store product goes straight on.</summary>
    public void OnPurchase(ShopUI tile)
    {
        currentItem = tile;
        if (GameManager.instance is not { } game)
        {
            return;
        }
        int balance;
        switch (tile.priceType)
        {
            case PriceType.Money:
                OnConfirmPurchase(tile);
                return;
            case PriceType.Diamond:
                balance = game.GetDiamond();
                break;
            case PriceType.Coin:
                balance = game.GetCoin();
                break;
            default:
                return;
        }
        var diamonds = tile.priceType == PriceType.Diamond;
        // A price equal to the balance passes: 60 diamonds buy a 60-diamond pack, 59 bring up the
        // dialog.
        if (tile.price > balance)
        {
            KestroManager.instance?.OnNotificationPopup(diamonds ? NoDiamondsDialog : NoCoinsDialog);
            return;
        }
        var text = game.GetDialog(ConfirmTextDialog) + " " + ShopUI.PriceNumber(tile.price) + " " + game.GetDialog(diamonds ? DiamondsDialog : CoinsDialog);
        var popup = KestroManager.instance?.OnConfirmationPopup(game.GetDialog(ConfirmTitleDialog), text);
        // The listener captures this tile, so the confirmation acts on it even if currentItem has
        // moved to another tile by then.
        popup?.okButton?.OnClick.AddListener(() => OnConfirmPurchase(tile));
    }

    /// <summary>The chest popup's buy button: pays the chest's design price and opens it.</summary>
    public void OnPurchase(int chestId)
    {
        if (GameManager.instance is not { } game || chestId < 0 || chestId >= (DataHolder.Chests()?.GetDataCount() ?? 0))
        {
            return;
        }
        var chest = DataHolder.Chest(chestId);
        // The guarded case of each currency must stand before its plain one: with a buyPrice of
        // 100, a balance of 99 stops at the guard, while 100 falls to the plain case and pays. Any
        // other price type leaves without opening a chest.
        switch (chest.priceType)
        {
            case PriceType.Diamond when game.GetDiamond() < chest.buyPrice:
                KestroManager.instance?.OnNotificationPopup(NoDiamondsDialog);
                return;
            case PriceType.Diamond:
                game.AddDiamond(-chest.buyPrice);
                break;
            case PriceType.Coin when game.GetCoin() < chest.buyPrice:
                KestroManager.instance?.OnNotificationPopup(NoCoinsDialog);
                return;
            case PriceType.Coin:
                game.AddCoin(-chest.buyPrice);
                break;
            default:
                return;
        }
        game.OpenChest(game.AddChest(game.myPlayer.arenaId, chestId));
    }

    /// <summary>Pays and grants, or starts the store purchase; then saves and rebuilds the page.</summary>
    public void OnConfirmPurchase(ShopUI tile)
    {
        if (GameManager.instance is not { } game)
        {
            return;
        }
        var player = game.myPlayer;
        // Negative because AddDiamond and AddCoin take a signed change; the cast drops any
        // fraction, so 499 becomes -499. For a money price the value is not used, as neither
        // branch below matches.
        var cost = -(int)tile.price;
        if (tile.priceType == PriceType.Diamond)
        {
            game.AddDiamond(cost);
        }
        else if (tile.priceType == PriceType.Coin)
        {
            game.AddCoin(cost);
        }
        switch (tile.shopItemType)
        {
            case ShopItemType.Item:
                game.AddItem(tile.itemId, tile.itemNumber);
                MarkBought(player.dailyDealItemIds, tile.itemId);
                break;
            case ShopItemType.Card:
                game.AddCard(tile.cardId, tile.cardNumber);
                MarkBought(player.dailyDealCardIds, tile.cardId);
                break;
            case ShopItemType.Chest:
                game.OpenChest(game.AddChest(player.arenaId, tile.chestId));
                break;
            case ShopItemType.Coin:
                game.AddCoin(tile.coinValue);
                break;
            case ShopItemType.Emoticon:
                game.AddEmotion(tile.itemId);
                MarkBought(player.dailyDealEmoticonIds, tile.itemId);
                break;
            case ShopItemType.Combo or ShopItemType.SeasonPass or ShopItemType.ComboItem or ShopItemType.ComboItem2:
                // Only a diamond-priced tile is granted here (the China edition's); a money tile goes to the store.
                if (tile.priceType == PriceType.Diamond)
                {
                    // The parameterless overload grants whatever currentItem holds, so it is
                    // pointed at the confirmed tile first.
                    currentItem = tile;
                    OnPurchaseComplete();
                }
                else
                {
                    PurchaseManager.instance?.BuyConsumable(tile);
                }
                break;
            case ShopItemType.Diamond or ShopItemType.ComboEmoticon:
                // Nothing is granted at this point; the goods follow when the product id reaches
                // OnPurchaseComplete(string).
                PurchaseManager.instance?.BuyConsumable(tile);
                break;
        }
        game.SavePlayer();
        // Runs after the grant and the bought mark, so the tiles are filled from the updated
        // player record.
        Load();
    }

    /// <summary>
    /// Matches by item id and does not stop at the first hit, so if two deals hold the same id both
    /// are marked.
    /// </summary>
    private static void MarkBought(List<PlayerDailyDeal> deals, int id)
    {
        foreach (var deal in deals)
        {
            if (deal.itemId == id)
            {
                deal.isBuy = true;
            }
        }
    }

    /// <summary>
    /// A completed store purchase or a gift code's product: the first tile selling that store product grants it.
    /// False when no tile sells it.
    /// </summary>
    public bool OnPurchaseComplete(string productId)
    {
        // A tile's shopId is an index into this list: the first combo, with shopId 6, sells the
        // product at ids[6]. Without a purchase manager the list is empty and the method returns
        // false.
        var ids = PurchaseManager.instance?.consumableIds ?? [];
        // A completion can arrive before Load has gathered the tiles, so they are collected here
        // on demand.
        if (shopUIs.Count == 0)
        {
            LoadShopUIs();
        }
        foreach (var tile in shopUIs)
        {
            if (tile.IsAlive() && tile.shopId >= 0 && tile.shopId < ids.Count && ids[tile.shopId] == productId)
            {
                currentItem = tile;
                OnPurchaseComplete();
                return true;
            }
        }
        return false;
    }

    /// <summary>Grants <see cref="currentItem"/>; the game-state operations save.</summary>
    public void OnPurchaseComplete()
    {
        if (currentItem is not { } tile || GameManager.instance is not { } game)
        {
            return;
        }
        switch (tile.shopItemType)
        {
            case ShopItemType.Combo:
                game.OpenChest(game.AddChest(game.myPlayer.arenaId, tile.chestId));
                game.AddCoin(tile.coinValue);
                // LoadCombo sets itemId to -1 for a combo without an extra item and gives a real
                // one to combo4 alone.
                if (tile.itemId != -1)
                {
                    game.AddItem(tile.itemId, tile.itemNumber);
                }
                break;
            case ShopItemType.Diamond:
                game.AddDiamond(tile.diamondValue);
                break;
            case ShopItemType.SeasonPass:
                game.SetSeasonVip();
                tile.Load();
                break;
            case ShopItemType.ComboItem:
                // The diamonds are granted apart because ItemComboContents lists just the items.
                game.AddDiamond(ShopCatalogue.ItemComboDiamonds);
                foreach (var (item, count) in ShopCatalogue.ItemComboContents)
                {
                    game.AddItem(item, count);
                }
                break;
            case ShopItemType.ComboEmoticon:
                if (tile.itemId >= 0 && tile.itemId < (DataHolder.EmoticonCombos()?.GetDataCount() ?? 0))
                {
                    var combo = DataHolder.EmoticonCombo(tile.itemId);
                    foreach (var id in combo.emoticonIds)
                    {
                        game.AddEmotion(id);
                    }
                    game.AddAvatar(combo.avatarId);
                }
                ReLoad();
                break;
            case ShopItemType.ComboItem2:
                // Marked before tile.Load so the redraw already sees the purchase; the mark is
                // also part of DealsSignature.
                game.myPlayer.dailyDealItemCombo2.isBuy = true;
                foreach (var (item, count) in ShopCatalogue.ItemCombo2Contents)
                {
                    game.AddItem(item, count);
                }
                tile.Load();
                break;
        }
    }

    /// <summary>The re-roll button: a rewarded video, whose reward draws new card deals.</summary>
    public void OnResetShop()
    {
        if (GameSeams.Videos is { } video)
        {
            video.ShowVideoAd(VideoRewardType.Shop, WatchedAd);
        }
        else
        {
            Runtime.Log.Warning("ui", "no rewarded video in this build: the deals are not re-rolled");
        }
    }

    /// <summary>Card deals 1-5 drawn again from every unit card of the open arenas; deal 0 and the bought marks stay.</summary>
    public void WatchedAd()
    {
        if (GameManager.instance is not { } game)
        {
            return;
        }
        // The weekday decides which rarities DealReroll prefers for its first pick, so the
        // server's clock is used, and the local one stands in when there is no engine.
        var day = (KestroEngine.instance?.GetServerTimeStamp() ?? Runtime.Clock.LocalNow()).DayOfWeek;
        DealReroll.Apply(game, Runtime.Random, day);
        // Redraws the tiles and also stores the new signature, so the next ReLoad does not take
        // the re-roll for a missed daily reset.
        LoadDailyDeal();
    }
}

using BattleKit.Platform;
using Kestro.Models.Application;

namespace BattleKit;

// Items and trade tokens: grants and consumption, copies per level, upgrades and the random item draw.
public partial class GameManager
{
    public const int DeckStoneLimit = 5;
    public const int FirstTokenItem = 49;

    public PlayerItem? GetPlayerItem(int itemId) => GetPlayerItem(itemId, myPlayer);

    public PlayerItem? GetPlayerItem(int itemId, PlayerData data) => data?.playerItems?.FirstOrDefault(i => i != null && i.itemId == itemId);

    public int GetItemLevel(int itemId) => GetItemLevel(itemId, myPlayer);

    public int GetItemLevel(int itemId, PlayerData data) =>
        GetPlayerItem(itemId, data) is { } item ? item.level : StartLevel(DataHolder.Item(itemId).rareType);

    /// <summary>Copies the next level needs: a piece its own number, other kinds but stones always 2.</summary>
    public int GetItemNumberUpgradeRequire(int itemId)
    {
        if (GetPlayerItem(itemId) is not { } item)
        {
            return 2;
        }
        var row = DataHolder.Item(itemId);
        if (row.itemType == ItemType.Piece)
        {
            return row.requireNumber;
        }
        if (row.itemType != ItemType.Stone)
        {
            return 2;
        }
        return CopiesForLevel(row.rareType, item.level);
    }

    public int GetNumberPlayerItem(ItemType itemType) =>
        myPlayer.playerItems?.Count(i => i != null && IsItemRow(i.itemId) && DataHolder.Item(i.itemId).itemType == itemType) ?? 0;

    public int GetNumberPlayerItem(int itemId) => myPlayer.playerItems?.Where(i => i != null && i.itemId == itemId).Sum(i => i.number) ?? 0;

    public bool HavePlayerItem(ItemType itemType) =>
        myPlayer.playerItems?.Any(i => i != null && IsItemRow(i.itemId) && DataHolder.Item(i.itemId).itemType == itemType) ?? false;

    public bool HaveNumberPlayerItem(ItemType itemType) =>
        myPlayer.playerItems?.Any(i => i != null && i.number > 0 && IsItemRow(i.itemId) && DataHolder.Item(i.itemId).itemType == itemType) ?? false;

    /// <summary>
    /// Grants (or, negative, consumes) copies of an item. A new stone goes into the current item deck while the
    /// player holds at most five stones. Consuming never goes below 0 copies, nor touches an item not held.
    /// </summary>
    public void AddItem(int itemId, int amount)
    {
        var item = GetPlayerItem(itemId);
        var owned = item is not null && item.state != ItemState.OnShop;
        if (!owned && amount < 0)
        {
            Runtime.Log.Warning("game", $"item {itemId} is not held; {amount} copies not taken");
            return;
        }
        var isStone = DataHolder.Item(itemId).itemType == ItemType.Stone;
        var badge = isStone ? NotificationType.Item : NotificationType.Inventory;
        if (owned)
        {
            var applied = Math.Max(amount, -item!.number);
            myPlayer.itemCount += applied;
            item.number += applied;
            if (amount > 0 && item.number >= GetItemNumberUpgradeRequire(itemId))
            {
                SetNotification(badge);
            }
        }
        else
        {
            myPlayer.itemCount += amount;
            myPlayer.playerItems ??= [];
            myPlayer.playerItems.Add(new PlayerItem { itemId = itemId, level = GetItemLevel(itemId), state = ItemState.New, number = amount });
            if (isStone && GetNumberPlayerItem(ItemType.Stone) <= DeckStoneLimit)
            {
                AddItemToDeck(itemId);
            }
            SetNotification(badge);
        }
        SavePlayer();
        ReloadDeckItemPanel();
    }

    /// <summary>One level up for coins; an item not held is refused (logged), too few coins shows dialog 86.</summary>
    public void UpgradeItem(int itemId)
    {
        if (GetPlayerItem(itemId) is not { } item)
        {
            Runtime.Log.Warning("game", $"item {itemId} is not held; no upgrade");
            return;
        }
        var level = item.level;
        var cost = At(dataConfiguration.goldUpgrade, level);
        var need = GetItemNumberUpgradeRequire(itemId);
        if (myPlayer.coin < cost)
        {
            KestroManager.instance?.OnNotificationPopup(CoinsShortDialog);
            return;
        }
        ReportEvent(KestroEventType.UpgradeItem, DataHolder.Item(itemId).GetName(0), EventTargetOption.Kestro);
        AddCoin(-cost);
        AddExp(At(dataConfiguration.expUpgrade, level));
        AddItem(itemId, -need);
        item.level = Math.Min(level + 1, MaxCardLevel);
        myPlayer.upgradeItem++;
        UpdateDeckItem(myPlayer.trophyDefenseDeck, item);
        UpdateDeckItem(myPlayer.sagaDeck, item);
        UpdateDeckItem(myPlayer.playerUnitDeck, item);
        UpdateDeckItem(myPlayer.defenseCardDeck, item);
        SavePlayer();
    }

    /// <summary>The stored army's copies of that item take its level; saves.</summary>
    public void UpdateDeckItem(PlayerUnitDeck? deck, PlayerItem item)
    {
        if (deck is not null && item is not null)
        {
            foreach (var i in (deck.items ?? []).Where(i => i != null && i.itemId == item.itemId))
            {
                i.level = item.level;
            }
        }
        SavePlayer();
    }

    public PlayerItem? GetPlayerToken(RareType rareType) => GetPlayerItem(FirstTokenItem + (int)rareType);

    /// <summary>Trade tokens held of a rarity (items 49 to 53).</summary>
    public int GetNumberPlayerToken(RareType rareType) => GetPlayerToken(rareType)?.number ?? 0;

    /// <summary>A random available item of that rarity and type, -1 when none; the caller's generator, else the manager's own.</summary>
    public int GetRandomItemID(RareType rareType, ItemType itemType, RandomSource? generator = null)
    {
        var count = DataHolder.Items()?.GetDataCount() ?? 0;
        var candidates = new List<int>();
        for (var id = 0; id < count; id++)
        {
            var row = DataHolder.Item(id);
            if (row.rareType == rareType && row.itemType == itemType && row.isAvailable)
            {
                candidates.Add(id);
            }
        }
        return candidates.Count == 0 ? -1 : candidates[(generator ?? random).Range(0, candidates.Count)];
    }

    /// <summary>The item's place over all camps' item pools in order (their total length when in none).</summary>
    public int GetItemArena(int itemId)
    {
        var position = 0;
        var count = DataHolder.Camps()?.GetDataCount() ?? 0;
        for (var c = 0; c < count; c++)
        {
            var pool = DataHolder.Camp(c).itemIds ?? [];
            var index = Array.IndexOf(pool, itemId);
            if (index >= 0)
            {
                return position + index;
            }
            position += pool.Length;
        }
        return position;
    }

    private static bool IsItemRow(int itemId) => itemId >= 0 && itemId < (DataHolder.Items()?.GetDataCount() ?? 0);

    private void ReloadDeckItemPanel()
    {
        if (GameSeams.UI?.deckItemPanel is { } panel)
        {
            panel.isReloadRequire = true;
            if (panel.IsShown)
            {
                panel.ReLoad();
            }
        }
    }
}

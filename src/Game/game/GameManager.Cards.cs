using BattleKit.Platform;
using Kestro.Models.Application;

namespace BattleKit;

// Cards: levels by rarity, copies per level, grants and consumption, upgrades and the look-ups the battle uses.
public partial class GameManager
{
    public const int MaxCardLevel = 12;
    public const int CoinsShortDialog = 86;
    public const int DeckUnitCardLimit = 8;

    /// <summary>The level a card or item starts at when first granted.</summary>
    public static int StartLevel(RareType rareType) => rareType switch
    {
        RareType.Rare => 2,
        RareType.Epic => 5,
        RareType.Legend => 8,
        _ => 0,
    };

    /// <summary>The first entry of that card; the main building's level always follows the player level.</summary>
    public PlayerCard? GetPlayerCard(int cardId)
    {
        var card = myPlayer.playerCards?.FirstOrDefault(c => c != null && c.cardId == cardId);
        if (card is not null && cardId == MainBuildingCard)
        {
            card.level = myPlayer.level;
        }
        return card;
    }

    public PlayerCard? GetPlayerCard(int cardId, PlayerData data) => data?.playerCards?.FirstOrDefault(c => c != null && c.cardId == cardId);

    /// <summary>The first owned card whose unit is the given one.</summary>
    public PlayerCard? GetPlayerUnit(int unitId) =>
        myPlayer.playerCards?.FirstOrDefault(c => c != null && c.state != ItemState.OnShop && IsCardRow(c.cardId) && DataHolder.Card(c.cardId).unitId == unitId);

    /// <summary>The card's level when held, else its starting level (0 for any enemy-race unit).</summary>
    public int GetCardLevel(int cardId)
    {
        if (GetPlayerCard(cardId) is { } card)
        {
            return card.level;
        }
        var row = DataHolder.Card(cardId);
        if (DataHolder.Unit(row.unitId).unitRaceType != UnitRaceType.Alliance)
        {
            return 0;
        }
        return StartLevel(row.rareType);
    }

    /// <summary>Copies the next level needs: 2 before the card is held, 0 at the top.</summary>
    public int GetCardNumberUpgradeRequire(int cardId)
    {
        if (GetPlayerCard(cardId) is not { } card)
        {
            return 2;
        }
        return CopiesForLevel(DataHolder.Card(cardId).rareType, card.level);
    }

    private int CopiesForLevel(RareType rareType, int level)
    {
        if (level > 11)
        {
            return 0;
        }
        var start = StartLevel(rareType);
        var k = level >= start ? start : 0;
        return At(dataConfiguration.cardRequireUpgrade, level - k);
    }

    public int GetNumberPlayerCard(CardType cardType) =>
        myPlayer.playerCards?.Count(c => c != null && IsCardRow(c.cardId) && DataHolder.Card(c.cardId).cardType == cardType) ?? 0;

    public int GetNumberPlayerCard(int cardId) => myPlayer.playerCards?.FirstOrDefault(c => c != null && c.cardId == cardId)?.number ?? 0;

    /// <summary>
    /// Grants (or, negative, consumes) copies of a card. A new unit card goes into the current deck while the
    /// player holds at most eight unit cards. Consuming never takes a card below 0 copies, and consuming a card
    /// that is not held changes nothing.
    /// </summary>
    public void AddCard(int cardId, int amount)
    {
        var card = GetPlayerCard(cardId);
        var owned = card is not null && card.state != ItemState.OnShop;
        if (!owned && amount < 0)
        {
            Runtime.Log.Warning("game", $"card {cardId} is not held; {amount} copies not taken");
            return;
        }
        if (owned)
        {
            var applied = Math.Max(amount, -card!.number);
            myPlayer.unitCount += applied;
            card.number += applied;
            if (amount > 0 && card.number >= GetCardNumberUpgradeRequire(cardId))
            {
                SetNotification(NotificationType.Card);
            }
        }
        else
        {
            myPlayer.unitCount += amount;
            myPlayer.playerCards ??= [];
            myPlayer.playerCards.Add(new PlayerCard
            {
                cardId = cardId,
                level = cardId == MainBuildingCard ? myPlayer.level : GetCardLevel(cardId),
                number = amount,
                state = ItemState.New,
            });
            if (GetNumberPlayerCard(CardType.Unit) <= DeckUnitCardLimit && DataHolder.Card(cardId).cardType == CardType.Unit)
            {
                AddCardToDeck(cardId);
            }
            SetNotification(NotificationType.Card);
        }
        UpdateAvatar();
        SavePlayer();
        ReloadDeckCardPanel();
    }

    /// <summary>One level up for coins; too few coins shows dialog 86 and changes nothing.</summary>
    public void UpgradeCard(int cardId)
    {
        if (GetPlayerCard(cardId) is not { } card)
        {
            return;
        }
        var level = card.level;
        var cost = At(dataConfiguration.goldUpgrade, level);
        var need = GetCardNumberUpgradeRequire(cardId);
        var row = DataHolder.Card(cardId);
        if (row.priceType != PriceType.Coin)
        {
            return;
        }
        if (row.rareType == RareType.Immortal)
        {
            cost *= 10;
        }
        if (myPlayer.coin < cost)
        {
            KestroManager.instance?.OnNotificationPopup(CoinsShortDialog);
            return;
        }
        ReportEvent(KestroEventType.UpgradeCard, row.GetName(0), EventTargetOption.Kestro);
        AddCoin(-cost);
        AddExp(At(dataConfiguration.expUpgrade, level));
        AddCard(cardId, -need);
        card.level = Math.Min(level + 1, MaxCardLevel);
        myPlayer.upgradeCard++;
        UpdateDeckCard(myPlayer.trophyDefenseDeck, card);
        UpdateDeckCard(myPlayer.sagaDeck, card);
        UpdateDeckCard(myPlayer.playerUnitDeck, card);
        UpdateDeckCard(myPlayer.defenseCardDeck, card);
        SavePlayer();
    }

    /// <summary>The stored army's copies of that card and its units take the card's level (no save).</summary>
    public void UpdateDeckCard(PlayerUnitDeck? deck, PlayerCard card)
    {
        if (deck is null || card is null)
        {
            return;
        }
        var unit = DataHolder.Card(card.cardId).unitId;
        foreach (var u in (deck.units ?? []).Where(u => u != null && u.unitId == unit))
        {
            u.level = card.level;
        }
        foreach (var c in (deck.cards ?? []).Where(c => c != null && c.cardId == card.cardId))
        {
            c.level = card.level;
        }
    }

    /// <summary>The first card row of that unit, -1 when none.</summary>
    public int GetCardId(int unitId)
    {
        var count = DataHolder.Cards()?.GetDataCount() ?? 0;
        for (var id = 0; id < count; id++)
        {
            if (DataHolder.Card(id).unitId == unitId)
            {
                return id;
            }
        }
        return -1;
    }

    /// <summary>The card's place over all arenas' card pools in order (their total length when in none).</summary>
    public int GetCardArena(int cardId)
    {
        var position = 0;
        var count = DataHolder.Arenas()?.GetDataCount() ?? 0;
        for (var a = 0; a < count; a++)
        {
            var pool = DataHolder.Arena(a).cardIds ?? [];
            var index = Array.IndexOf(pool, cardId);
            if (index >= 0)
            {
                return position + index;
            }
            position += pool.Length;
        }
        return position;
    }

    public int GetRealItemId() => ++myPlayer.realItemId;

    /// <summary>Numbers the units of stored armies; counts from 0 in every run.</summary>
    public int GetRealUnitId() => ++unitId;

    private static bool IsCardRow(int cardId) => cardId >= 0 && cardId < (DataHolder.Cards()?.GetDataCount() ?? 0);

    private void ReloadDeckCardPanel()
    {
        if (GameSeams.UI?.deckCardPanel is { } panel)
        {
            panel.isReloadRequire = true;
            if (panel.IsShown)
            {
                panel.ReLoad();
            }
        }
    }

    /// <summary>A level table entry; a table shorter than the level reads its last entry.</summary>
    private static int At(int[]? table, int index)
    {
        if (table is null || table.Length == 0)
        {
            return 0;
        }
        return table[Math.Clamp(index, 0, table.Length - 1)];
    }
}

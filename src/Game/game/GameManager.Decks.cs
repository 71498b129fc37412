/*
 * Keeps the player's decks and tells the deck panels about changes. Card and item decks are lists
 * searched by deck id through FindOrAdd, while the tower and emoticon decks are single objects
 * whose getters fill in defaults when empty. Getters return the live deck, so editing its cards
 * edits the record; they may also create a deck, and they do not save. The methods that add or
 * remove entries call SavePlayer and notify a panel if one is present. SetOpponentItemDeck and
 * SetPlayerMatch prepare a battle in memory only.
 */
using Kestro.Models.Game;
using Kestro.Models.Users;

namespace BattleKit;

// Card, item, tower and emoticon decks, and the copy of an opponent's item deck before a stored-army battle.
// The add operations keep no size test of their own: the deck screens test before they call.
public partial class GameManager
{
    public const int FullCardDeck = 8;
    public const int FullItemDeck = 5;

    // ---- card decks ----

    public PlayerDeck GetPlayerCardDeck() => GetPlayerCardDeck(myPlayer);

    /// <summary>
    /// The record's own deckCardId picks the deck, so this also works for a record other than the
    /// player's.
    /// </summary>
    public PlayerDeck GetPlayerCardDeck(PlayerData data) => FindOrAdd(data.playerCardDecks ??= [], data.deckCardId);

    /// <summary>
    /// Asking for an unknown id appends an empty deck to the record, so even a check such as
    /// IsCardOnDeck can lengthen the list.
    /// </summary>
    public PlayerDeck GetPlayerCardDeck(int deckId) => FindOrAdd(myPlayer.playerCardDecks ??= [], deckId);

    public int GetDeckCardNumber(int deckId) => GetPlayerCardDeck(deckId).cards.Count;

    /// <summary>Full at eight cards, or once every unit card the player holds is in it.</summary>
    public bool IsFullCardDeck()
    {
        var count = GetPlayerCardDeck().cards.Count;
        // With six unit cards held, the deck is full at six; with none held, even an empty deck
        // counts as full.
        return count >= FullCardDeck || count >= GetNumberPlayerCard(CardType.Unit);
    }

    /// <summary>
    /// Unlike the overload above, this one compares with all held card entries, not just unit
    /// cards: six units and one other card put the limit at seven.
    /// </summary>
    public bool IsFullCardDeck(int deckId)
    {
        var count = GetDeckCardNumber(deckId);
        return count >= FullCardDeck || count >= (myPlayer.playerCards?.Count ?? 0);
    }

    public bool IsCardOnDeck(int deckId, int cardId) => GetPlayerCardDeck(deckId).cards.Contains(cardId);

    public bool IsCardOnDeck(int cardId) => GetPlayerCardDeck().cards.Contains(cardId);

    /// <summary>
    /// The sign test must come first, since a negative id has no table row to look up.
    /// </summary>
    public bool IsImmortalOnDeck() =>
        GetPlayerCardDeck().cards.Any(id => id >= 0 && DataHolder.Card(id).rareType == RareType.Immortal);

    public void AddCardToDeck(int cardId)
    {
        var deck = GetPlayerCardDeck();
        if (deck.cards.Contains(cardId))
        {
            return;
        }
        deck.cards.Add(cardId);
        SavePlayer();
        GameSeams.UI?.deckCardPanel?.AddCard(cardId);
    }

    public void RemoveCardFromDeck(int cardId) => RemoveCardFromDeck(cardId, GetPlayerCardDeck().cards);

    public void RemoveCardFromDeck(int cardId, int deckId) => RemoveCardFromDeck(cardId, GetPlayerCardDeck(deckId).cards);

    /// <summary>
    /// The list must be the deck's own, not a copy, because the removal happens in place. The panel
    /// hears of it only if the card was there; the save happens either way.
    /// </summary>
    public void RemoveCardFromDeck(int cardId, List<int> cards)
    {
        if (cards.Remove(cardId))
        {
            GameSeams.UI?.deckCardPanel?.RemoveCard(cardId);
        }
        SavePlayer();
    }

    public void RemoveCardFromAllDecks(int cardId)
    {
        foreach (var deck in myPlayer.playerCardDecks ?? [])
        {
            // List.Remove takes out one occurrence, so the loop goes on until no copy is left,
            // with one panel call for each.
            while (deck?.cards?.Remove(cardId) == true)
            {
                GameSeams.UI?.deckCardPanel?.RemoveCard(cardId);
            }
        }
        SavePlayer();
    }

    // ---- tower deck ----

    /// <summary>The tower deck becomes [main building, its secondary building].</summary>
    public void AddPlayerCardToTowerDeck(int towerId)
    {
        var panel = GameSeams.UI?.deckCardPanel;
        var tower = myPlayer.playerTowerDecks ??= new PlayerDeck();
        // The panel has to drop the old buildings while their ids can still be read, hence before
        // Clear. Without a panel this is skipped, and the old deck is simply replaced below.
        if (tower.cards is { Count: > 0 } && panel is not null)
        {
            panel.RemoveCard(tower.cards[0]);
            if (tower.cards.Count > 1)
            {
                panel.RemoveCard(tower.cards[1]);
            }
            tower.cards.Clear();
        }
        var secondary = DataHolder.Card(towerId).secondaryBuildingCardId;
        // A new object takes the old one's place, so a deck obtained earlier from
        // GetPlayerTowerDeck is no longer the player's.
        myPlayer.playerTowerDecks = new PlayerDeck(0) { cards = [towerId, secondary] };
        SavePlayer();
        panel?.AddCardToTowerDeck(towerId, secondary);
    }

    /// <summary>Puts the default main building back; only the deck screen (its panel present) does this.</summary>
    public void RemovePlayerCardFromTowerDeck(int towerId)
    {
        var panel = GameSeams.UI?.deckCardPanel;
        if (panel is null || myPlayer.playerTowerDecks?.cards?.Contains(towerId) != true)
        {
            return;
        }
        panel.RemoveCard(towerId);
        panel.RemoveCard(DataHolder.Card(towerId).secondaryBuildingCardId);
        // This call replaces both entries, saves, and shows the default pair on the panel.
        AddPlayerCardToTowerDeck(MainBuildingCard);
    }

    /// <summary>
    /// A missing or empty deck is filled with the default main building and its secondary one, so
    /// callers get at least one entry; the filling is not saved here.
    /// </summary>
    public PlayerDeck GetPlayerTowerDeck()
    {
        var tower = myPlayer.playerTowerDecks ??= new PlayerDeck();
        if (tower.cards is null || tower.cards.Count == 0)
        {
            tower.cards = [MainBuildingCard, DataHolder.Card(MainBuildingCard).secondaryBuildingCardId];
        }
        return tower;
    }

    /// <summary>
    /// Returns the first main building in deck order; as the deck is never empty here, -1 means
    /// that none of its entries is one.
    /// </summary>
    public int GetPlayerTowerMainBuildingID()
    {
        foreach (var id in GetPlayerTowerDeck().cards)
        {
            if (id >= 0 && DataHolder.Card(id).cardType == CardType.MainBuilding)
            {
                return id;
            }
        }
        return -1;
    }

    // ---- item decks ----

    public PlayerDeck GetPlayerItemDeck() => GetPlayerItemDeck(myPlayer);

    public PlayerDeck GetPlayerItemDeck(PlayerData data) => FindOrAdd(data.playerItemDecks ??= [], data.deckItemId);

    public PlayerDeck GetPlayerItemDeck(int deckId) => FindOrAdd(myPlayer.playerItemDecks ??= [], deckId);

    public int GetDeckItemNumber() => GetPlayerItemDeck().cards.Count;

    public int GetDeckItemNumber(int deckId) => GetPlayerItemDeck(deckId).cards.Count;

    public bool IsFullItemDeck() => IsFull(GetDeckItemNumber());

    public bool IsFullItemDeck(int deckId) => IsFull(GetDeckItemNumber(deckId));

    /// <summary>
    /// The limit is the smaller of five and the number of items held: with three items a deck is
    /// full at three, and with none it is full while empty.
    /// </summary>
    private bool IsFull(int count) => count >= FullItemDeck || count >= (myPlayer.playerItems?.Count ?? 0);

    public bool IsItemOnDeck(int deckId, int itemId) => GetPlayerItemDeck(deckId).cards.Contains(itemId);

    public bool IsItemOnDeck(int itemId) => GetPlayerItemDeck().cards.Contains(itemId);

    public void AddItemToDeck(int itemId)
    {
        var deck = GetPlayerItemDeck();
        if (!deck.cards.Contains(itemId))
        {
            deck.cards.Add(itemId);
            GameSeams.UI?.deckItemPanel?.AddItem(itemId);
        }
        SavePlayer();
    }

    public void RemoveItemFromDeck(int itemId)
    {
        if (GetPlayerItemDeck().cards.Remove(itemId))
        {
            GameSeams.UI?.deckItemPanel?.RemoveItem(itemId);
        }
        SavePlayer();
    }

    /// <summary>The opponent's current item deck becomes the items of the given record's ladder defence, in order.</summary>
    public void SetOpponentItemDeck(PlayerData data)
    {
        // The deck is emptied before the record is read, so a null record or one without a defence
        // leaves the opponent with no items.
        var deck = GetPlayerItemDeck(opponent);
        deck.cards.Clear();
        foreach (var item in data?.trophyDefenseDeck?.items ?? [])
        {
            if (item != null)
            {
                deck.cards.Add(item.itemId);
            }
        }
    }

    // ---- emoticon deck ----

    public PlayerDeck GetPlayerEmotionDeck()
    {
        var deck = myPlayer.playerEmoticonDecks ??= new PlayerDeck();
        if (deck.cards is null || deck.cards.Count == 0)
        {
            // The spread builds a new list, so later edits to the deck do not change
            // DefaultEmoticons. A player who removes the last emoticon gets the defaults back at
            // the next read.
            deck.cards = [.. DefaultEmoticons];
        }
        return deck;
    }

    public bool IsEmoticonOnDeck(int emoticonId) => GetPlayerEmotionDeck().cards.Contains(emoticonId);

    public void AddEmoticonToDeck(int emoticonId)
    {
        // Works on the stored deck without GetPlayerEmotionDeck, so adding to an empty deck gives
        // that one emoticon and not the defaults plus it.
        var deck = myPlayer.playerEmoticonDecks ??= new PlayerDeck();
        deck.cards ??= [];
        if (deck.cards.Contains(emoticonId))
        {
            return;
        }
        deck.cards.Add(emoticonId);
        SavePlayer();
        GameSeams.UI?.deckItemPanel?.AddEmoticon(emoticonId);
    }

    public void RemovePlayerEmoticonFromDeck(int emoticonId)
    {
        if (myPlayer.playerEmoticonDecks?.cards?.Remove(emoticonId) == true)
        {
            GameSeams.UI?.deckItemPanel?.RemoveEmoticon(emoticonId);
        }
        SavePlayer();
    }

    // ---- stored armies and matches ----

    public bool IsHaveUnitDeck(PlayerData data) =>
        data?.playerUnitDeck?.units is { Count: > 0 } units && units.All(u => u != null && u.unitId >= 0);

    /// <summary>A new match record of the player (team 1) against a leaderboard entry's user (team 2).</summary>
    public void SetPlayerMatch(LeaderBoardItem item, TrophyType type)
    {
        // Replaces any earlier match. Only the player's entry carries details; the opponent's is
        // made from the user id alone.
        var match = new PlayerMatch();
        var me = new PlayerMatchUser(myPlayer.userId) { teamId = 1 };
        me.SetPlayerDetails(new PlayerInfo(myPlayer));
        match.users.Add(me);
        match.users.Add(new PlayerMatchUser(item.user_id) { teamId = 2 });
        playerMatch = match;
    }

    /// <summary>
    /// The first deck with the id wins and null entries are skipped. The result's cards list is
    /// never null, which is why callers use it without a test.
    /// </summary>
    private static PlayerDeck FindOrAdd(List<PlayerDeck> decks, int deckId)
    {
        var deck = decks.FirstOrDefault(d => d != null && d.deckId == deckId);
        if (deck is null)
        {
            deck = new PlayerDeck(deckId);
            decks.Add(deck);
        }
        deck.cards ??= [];
        return deck;
    }
}

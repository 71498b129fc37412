/*
 * Builds a reduced profile from a PlayerData record for others to read. The constructor taking a
 * record copies names and numbers and flattens each deck to a list of card ids, so later deck
 * changes do not reach a profile already built.
 */
using System.Globalization;
using Kestro.Models;

namespace BattleKit;

/// <summary>The public profile other players see, stored as the row "&lt;ApplicationKey&gt;_PlayerInfo".</summary>
public class PlayerInfo : BaseModel
{
    public string userId = "";
    public string fullname = "";
    public string avatar = "";
    public string title = "";
    public int level;
    public string is_test_user = "0";
    public List<int> trophyDefenseDeck = [];
    public List<int> sagaDeck = [];
    public List<int> attackDeck = [];
    public List<int> clanWarDeck = [];
    public int language;

    public PlayerInfo()
    {
    }

    public PlayerInfo(string userId)
    {
        this.userId = userId;
    }

    /// <summary>The profile of a record; the current card deck is only read, never created.</summary>
    public PlayerInfo(PlayerData data)
    {
        userId = data.userId;
        fullname = data.playerName;
        avatar = data.avatarId.ToString(CultureInfo.InvariantCulture);
        title = data.title;
        level = data.level;
        language = data.languageId;
        trophyDefenseDeck = CardIds(data.trophyDefenseDeck);
        sagaDeck = CardIds(data.sagaDeck);
        // Takes the first deck whose deckId equals deckCardId; with no match the list is empty.
        // The spread copies the ids instead of sharing the deck's list.
        attackDeck = [.. data.playerCardDecks?.FirstOrDefault(d => d != null && d.deckId == data.deckCardId)?.cards ?? []];
        clanWarDeck = CardIds(data.defenseCardDeck);
    }

    /// <summary>
    /// Drops null cards but keeps order and duplicates: ids 5, null, 5 give [5, 5]. A missing deck
    /// gives an empty list.
    /// </summary>
    private static List<int> CardIds(PlayerUnitDeck? deck) => [.. (deck?.cards ?? []).Where(c => c != null).Select(c => c.cardId)];
}

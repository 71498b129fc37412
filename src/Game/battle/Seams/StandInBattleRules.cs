/*
 * Answers the battle's rule questions from plain settable properties, so a test stages a mode by
 * assigning values before the battle reads them. Arguments naming a mode, event or arena are
 * ignored: one stored value serves them all. Two methods go further: GetCardId searches the loaded
 * card table, and AddOpponentId appends to metCards, where a test can read back what the battle
 * reported.
 */
namespace BattleKit;

/// <summary>
/// Rules for a battle without a game-state manager: a player of base mana 10 at 1 per second and no items.
/// Its values are settable so tests and developer scenes can stage any mode.
/// </summary>
public sealed class StandInBattleRules : IBattleRules
{
    public int trophyType { get; set; }

    public float manaRate { get; set; } = 1f;

    public float maxMana { get; set; } = 10f;

    public float itemManaRate { get; set; }

    public float trophyMana { get; set; } = 40f;

    public float clanWarMana { get; set; } = 40f;

    public float dragonMana { get; set; } = 200f;

    public float eventSavedMana { get; set; }

    public int eventId { get; set; } = -1;

    /// <summary>The stand-in's events are their own design rows.</summary>
    public int eventRow => eventId;

    public bool storedDefence { get; set; }

    public bool introHolds { get; set; }

    public int arenaStage { get; set; }

    public int campId { get; set; }

    public int bossOrder { get; set; }

    public int dragonStage { get; set; }

    public int serverDayOfYear { get; set; } = 1;

    /// <summary>
    /// Taken from a fresh DataConfiguration, as is enemyPower, so the defaults follow that class
    /// instead of repeating its numbers here.
    /// </summary>
    public float speedFactor { get; set; } = new DataConfiguration().speedFactor;

    public float enemyPower { get; set; } = new DataConfiguration().enemyPower;

    public List<BattleItem> playerItems { get; } = [];

    public List<BattleItem> opponentItems { get; } = [];

    public List<int> metCards { get; } = [];

    public float GetPlayerManaRate() => manaRate;

    /// <summary>
    /// A given base is returned as it is, even 0; only null falls back to maxMana.
    /// </summary>
    public float GetPlayerMaxMana(float? baseMana = null) => baseMana ?? maxMana;

    public float GetItemManaRate() => itemManaRate;

    public float GetMaxTrophyMana() => trophyMana;

    public float GetMaxClanWarMana() => clanWarMana;

    public float GetDragonMana() => dragonMana;

    public float GetEventSavedMana(int eventId) => eventSavedMana;

    public bool HasStoredDefence(ArenaType mode) => storedDefence;

    /// <summary>
    /// Any side other than 1 gets the opponent's list. The live list is returned, so items added
    /// later show up in a deck already handed out.
    /// </summary>
    public IReadOnlyList<BattleItem> GetItemDeck(ArenaType mode, int playerDataTeamId) => playerDataTeamId == 1 ? playerItems : opponentItems;

    /// <summary>
    /// A card's id is its index in the table, so the scan returns the first row that deploys the
    /// unit.
    /// </summary>
    public int GetCardId(int unitId)
    {
        var cards = DataHolder.Cards()?.cards;
        if (cards is null)
        {
            return -1;
        }
        for (var i = 0; i < cards.Length; i++)
        {
            if (cards[i].unitId == unitId)
            {
                return i;
            }
        }
        return -1;
    }

    public void AddOpponentId(int cardId) => metCards.Add(cardId);

    public bool IntroHoldsBattle() => introHolds;

    public int GetArenaStage(int arenaId) => arenaStage;

    public int GetPlayerBossOrder() => bossOrder;
}

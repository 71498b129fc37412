namespace BattleKit;

/// <summary>An item the battle applies: its row in the item table and the owner's level of it.</summary>
public sealed record BattleItem(int itemId, int level);

/// <summary>
/// What the battle reads of the player record and the game rules. The game-state manager provides it; a battle
/// started without one (tests, the developer scenes) uses <see cref="StandInBattleRules"/>.
/// </summary>
public interface IBattleRules
{
    /// <summary>Ladder or clan-war entry: 0 attack, 1 revenge, 2 placing or showing a defence.</summary>
    int trophyType { get; }

    float GetPlayerManaRate();

    /// <summary>The player's cap; <paramref name="baseMana"/> replaces the player's base (fixed-mana events).</summary>
    float GetPlayerMaxMana(float? baseMana = null);

    float GetItemManaRate();

    float GetMaxTrophyMana();

    float GetMaxClanWarMana();

    /// <summary>The mana of the player's dragon battle.</summary>
    float GetDragonMana();

    /// <summary>Mana the player saved in the event, added when the event keeps remaining mana.</summary>
    float GetEventSavedMana(int eventId);

    /// <summary>The selected event's id, -1 when none.</summary>
    int eventId { get; }

    /// <summary>The selected event's row in the design data's event table, -1 when none.</summary>
    int eventRow { get; }

    /// <summary>Whether a stored defence exists for the mode (ladder or clan war).</summary>
    bool HasStoredDefence(ArenaType mode);

    /// <summary>The passive and fired items of a side: 1 the player, 2 the opponent (empty when there is none).</summary>
    IReadOnlyList<BattleItem> GetItemDeck(ArenaType mode, int playerDataTeamId);

    /// <summary>The card that deploys a unit, -1 when none.</summary>
    int GetCardId(int unitId);

    /// <summary>Records a card as met by the player.</summary>
    void AddOpponentId(int cardId);

    /// <summary>True while the intro tutorial holds a campaign battle in Ready (it starts the fight itself).</summary>
    bool IntroHoldsBattle();

    /// <summary>The background variant numbers the modes read: campaign stage, camp id, boss order, dragon stage, day.</summary>
    int GetArenaStage(int arenaId);

    int campId { get; }

    int GetPlayerBossOrder();

    int dragonStage { get; }

    int serverDayOfYear { get; }

    /// <summary>Game constants: engaged speed factor and the health factor of every unit.</summary>
    float speedFactor { get; }

    float enemyPower { get; }
}

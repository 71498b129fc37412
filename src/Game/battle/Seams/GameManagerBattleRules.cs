using BattleKit.Platform;

namespace BattleKit;

/// <summary>The battle's view of the game-state manager: the player's mana rules, decks, selection and progress.</summary>
public sealed class GameManagerBattleRules(GameManager game, Runtime runtime) : IBattleRules
{
    private PlayerData Player => game.myPlayer;

    public int trophyType => (int)game.trophyType;

    public int eventId => game.eventId;

    // The player's record of the event names its design row; before the record exists the schedule does.
    public int eventRow => game.eventId == -1 ? -1
        : Player.playerEvents?.FirstOrDefault(e => e != null && e.eventId == game.eventId)?.gameEventId
            ?? game.dataConfiguration.eventConfigurations?.FirstOrDefault(c => c != null && c.eventId == game.eventId)?.gameEventId ?? -1;

    public int campId => Math.Max(0, Player.campId);

    public int dragonStage => Player.playerDragon?.stage ?? 0;

    // The day on the device's clock; the server clock differs from it by the login offset only.
    public int serverDayOfYear => runtime.Clock.UtcNow.DayOfYear;

    public float speedFactor => game.dataConfiguration.speedFactor;

    public float enemyPower => game.dataConfiguration.enemyPower;

    public float GetPlayerManaRate() => game.GetPlayerManaRate();

    public float GetPlayerMaxMana(float? baseMana = null) => baseMana is { } b ? game.GetPlayerMaxMana(b, Player) : game.GetPlayerMaxMana();

    public float GetItemManaRate() => game.GetItemManaRate();

    public float GetMaxTrophyMana() => game.GetMaxTrophyMana();

    public float GetMaxClanWarMana() => game.GetMaxClanWarMana();

    public float GetDragonMana() => Player.playerDragon?.mana ?? 0;

    public float GetEventSavedMana(int eventId) => Player.playerEvents?.FirstOrDefault(e => e != null && e.eventId == eventId)?.mana ?? 0;

    public bool HasStoredDefence(ArenaType mode) => mode == ArenaType.ClanWar
        ? Player.defenseCardDeck?.cards is { Count: > 0 }
        : Player.trophyDefenseDeck?.units is { Count: > 0 };

    public IReadOnlyList<BattleItem> GetItemDeck(ArenaType mode, int playerDataTeamId)
    {
        var owner = playerDataTeamId == 1 ? Player : game.opponent;
        if (owner is null)
        {
            return [];
        }
        if (mode == ArenaType.ClanWar && playerDataTeamId == 2)
        {
            return [.. (owner.defenseCardDeck?.items ?? []).Where(i => i != null).Select(i => new BattleItem(i.itemId, i.level))];
        }
        // A clan-war attack takes the stones of the attack deck the player chose for it.
        var deck = mode == ArenaType.ClanWar ? game.GetPlayerClanWarAttackItemDeck(game.currentClanWarDeckId) : game.GetPlayerItemDeck(owner);
        return [.. deck.cards.Select(id => new BattleItem(id, game.GetPlayerItem(id, owner)?.level ?? 0))];
    }

    public int GetCardId(int unitId) => game.GetCardId(unitId);

    public void AddOpponentId(int cardId) => game.AddOpponentId(cardId);

    public bool IntroHoldsBattle() =>
        Player.playerTutorials?.FirstOrDefault(t => t != null && t.tutorialType == TutorialType.Intro) is { isDone: false, step: 1 };

    public int GetArenaStage(int arenaId) => game.GetArenaStage(arenaId);

    public int GetPlayerBossOrder() => game.GetPlayerBossOrder();
}

/*
 * Stores armies in the player record around a battle, sends the outcome to the backend, and lets
 * score changes wait for the backend's answer. CreateMatch saves the army, builds a two-user match
 * in the game manager and starts the battle; SaveMatch later fills that same match with the
 * result, so the player must stay first in its users and the opponent second. Ladder and saga
 * results go through Record and its PendingRecord, while a clan-war result goes straight to the
 * engine and leaves the pending record alone. Defence battles only store a deck and end.
 */
using System.Globalization;
using System.Numerics;
using BattleKit.Platform;
using Kestro.Models.Game;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// The match records and stored armies of the ladder, the saga and the clan war, kept in the player record and the
/// game-state manager and sent to the backend. The history entry of a ladder match must be on the backend before
/// either season score moves by it, so the result's score changes wait for its answer (<see cref="WhenRecorded"/>).
/// </summary>
public sealed class GameMatches(Runtime runtime) : IMatchRecorder
{
    public const string SagaHistory = "Saga";
    public const int SagaHistoryLength = 50;
    public const int SeasonHistoryLength = 10;
    public const int DefenceStoredDialog = 238;

    /// <summary>
    /// Placed cards wait here until SaveClanWarDefenseDeck copies them into the player record; they
    /// belong to the battle in clanWarCardsOf and are dropped when a card arrives from another one.
    /// </summary>
    private readonly List<(int cardId, int level, Vector3 pos)> clanWarCards = [];
    private BattleManager? clanWarCardsOf;
    /// <summary>
    /// The last record sent, or null before the first. Record replaces it, but waiters already
    /// added stay with their own record and still get that record's answer.
    /// </summary>
    private PendingRecord? pending;

    /// <summary>
    /// Looked up on each use, and a destroyed manager counts as none, so each caller has to handle
    /// null.
    /// </summary>
    private GameManager? Game => runtime.Services.TryGet<GameManager>() is { } g && g.IsAlive() ? g : null;

    /// <summary>
    /// Gives each season its own history name: season 3 is stored under "Season3", whatever the
    /// device's culture.
    /// </summary>
    public static string SeasonHistory(int seasonId) => "Season" + seasonId.ToString(CultureInfo.InvariantCulture);

    public void CreateMatch(BattleManager battle)
    {
        if (Game is not { } game)
        {
            battle.StartBattle();
            return;
        }
        // The army is captured before the battle starts and before SavePlayer, so the save below
        // already carries it. Other arenas store no army here.
        if (battle.arenaType == ArenaType.Saga)
        {
            SaveSagaDeck(battle);
        }
        else if (battle.arenaType == ArenaType.Trophy)
        {
            SaveTropyDeck(battle);
        }
        game.SavePlayer();
        var me = new PlayerMatchUser(MyUserId(game));
        var opponent = new PlayerMatchUser(game.opponent.userId ?? "");
        // This reads the previous playerMatch, so it has to run before that is replaced below. The
        // id is written to game.opponent too, which keeps both places naming the same player.
        if (game.trophyType == TrophyType.Prepare_Revenge)
        {
            // The match being avenged names the opponent, whatever the selection held.
            foreach (var user in game.playerMatch?.users ?? [])
            {
                if (user != null && user.userId != me.userId)
                {
                    opponent.userId = user.userId;
                    game.opponent.userId = user.userId;
                }
            }
        }
        me.teamId = 1;
        opponent.teamId = 2;
        // The order is a contract: SaveMatch takes users[0] as the player and users[1] as the
        // opponent, matching team ids 1 and 2.
        game.playerMatch = new PlayerMatch { timestamp = runtime.Clock.UtcNow.Ticks, users = [me, opponent] };
        battle.StartBattle();
    }

    public void SaveMatch(BattleManager battle)
    {
        if (Game is not { } game)
        {
            return;
        }
        // Arenas not listed record nothing, and a saga or ladder match without two users is
        // skipped, because the cases below index both.
        switch (battle.arenaType)
        {
            case ArenaType.ClanWar:
                SendClanWarResult(game, battle.isWin);
                break;
            case ArenaType.Saga when game.playerMatch is { users.Count: >= 2 } match:
                match.users[0].isWin = battle.isWin;
                // Both saga users get the same result, unlike the ladder, where the second user's
                // result is the opposite of the first.
                match.users[1].isWin = battle.isWin;
                Record(match, SagaHistory, SagaHistoryLength);
                break;
            case ArenaType.Trophy when game.playerMatch is { users.Count: >= 2 } match:
                var (mine, theirs) = (match.users[0], match.users[1]);
                mine.isWin = battle.isWin;
                theirs.isWin = !battle.isWin;
                // The point getters' values are negated for the losing side. If the player loses
                // and GetMyLoseTrophyPoint gives 20 while GetOpponentWinTrophyPoint gives 25, the
                // match stores -20 for the player and 25 for the opponent.
                mine.score = battle.isWin ? game.GetMyWinTrophyPoint() : -game.GetMyLoseTrophyPoint();
                theirs.score = battle.isWin ? -game.GetOpponentLoseTrophyPoint() : game.GetOpponentWinTrophyPoint();
                Record(match, SeasonHistory(game.GetPlayerSeason().seasonId), SeasonHistoryLength);
                break;
        }
    }

    /// <summary>Runs <paramref name="then"/> once the last match record sent has been answered (at once when none waits).</summary>
    public void WhenRecorded(Action<bool> then)
    {
        // Only an unanswered record queues the callback. Otherwise it runs before this method
        // returns, with the stored outcome, or with true when nothing has been sent yet.
        if (pending is { answered: false } record)
        {
            record.waiters.Add(then);
        }
        else
        {
            then(pending?.stored ?? true);
        }
    }

    private void Record(PlayerMatch match, string history, int length)
    {
        // The callbacks below capture this local, not the field, so a late answer still reaches
        // the right record after a newer one has taken its place.
        var record = new PendingRecord();
        pending = record;
        if (KestroEngine.instance is not { } engine)
        {
            // Without an engine no answer would ever come, so the record is answered as failed now
            // and WhenRecorded callers are not left waiting.
            record.Answer(false);
            return;
        }
        engine.SaveMatchInfo(match, history, length, () => record.Answer(true), () => record.Answer(false), () => record.Answer(false));
    }

    private static void SendClanWarResult(GameManager game, bool isWin)
    {
        var clans = GameSeams.Clans;
        var schedule = clans?.GetMyLeagueScheduleToday();
        var memberMatch = clans?.GetMyMatchToday(LeagueMemberMatchStatus.InProgress);
        var otherClan = clans?.GetOpponentClanToDay();
        // The result needs today's schedule, a member match in progress, the opposing clan and the
        // engine; if one is missing, nothing is sent.
        if (clans is null || schedule is null || memberMatch is null || otherClan is null || KestroEngine.instance is not { } engine)
        {
            return;
        }
        var me = MyUserId(game);
        var other = game.opponent.userId ?? "";
        // The sixth argument is the winner's user id: the player's own on a win, the opponent's on
        // a loss.
        engine.UpdateLeagueMemberMatchResult(schedule.id, memberMatch.id, game.myPlayer.playerClan?.clanID ?? "", otherClan.id, other,
            isWin ? me : other, "", (matches, schedules) =>
            {
                if (isWin)
                {
                    game.SavePlayer();
                }
                // The answer replaces both cached lists, with null becoming an empty list, so
                // later lookups see the state after this result.
                clans.myLeagueMemberMatchsToday = matches ?? [];
                clans.leagueSchedules = schedules ?? [];
            }, null, null);
    }

    public void SaveDefenseDeck(BattleManager battle)
    {
        if (Game is not { } game)
        {
            battle.gameState = GameState.End;
            return;
        }
        // The whole ladder defence is replaced, with level, items, cards and units taken together
        // at this moment.
        game.myPlayer.trophyDefenseDeck = new PlayerUnitDeck
        {
            playerLevel = game.myPlayer.level,
            items = ItemList(game),
            cards = CardList(game),
            units = UnitList(game, battle),
        };
        battle.gameState = GameState.End;
        game.SavePlayer();
        DefenceStored();
    }

    public void SaveClanWarDefenseDeck(BattleManager battle)
    {
        if (Game is not { } game)
        {
            battle.gameState = GameState.End;
            return;
        }
        // An existing deck is kept and only its items and cards are rewritten, so its other fields
        // hold their earlier values.
        var deck = game.myPlayer.defenseCardDeck ??= new PlayerUnitDeck();
        deck.items = ItemList(game);
        // The cards placed in this battle become the defence only now: leaving the placement keeps the old one.
        if (ReferenceEquals(clanWarCardsOf, battle))
        {
            deck.cards = [.. clanWarCards.Select(c => new PlayerCard { cardId = c.cardId, level = c.level, pos = c.pos })];
        }
        // Emptied once copied, so a second save for the same battle no longer matches
        // clanWarCardsOf and leaves the stored cards as they are.
        clanWarCards.Clear();
        clanWarCardsOf = null;
        battle.gameState = GameState.End;
        game.SavePlayer();
        DefenceStored();
    }

    public void AddDefenceCard(ArenaType mode, int cardId, int level, Vector3 pos)
    {
        // A ladder card goes straight into the player's deck through the game manager; every other
        // mode is treated as clan war and only collected.
        if (mode == ArenaType.Trophy)
        {
            Game?.AddCardToTrophyDeck(new PlayerCard { cardId = cardId, level = level, pos = pos });
            return;
        }
        var battle = BattleManager.instance;
        // The first card of a new battle throws away what an abandoned placement left. With three
        // cards from battle A waiting, one placed in battle B leaves a list of one.
        if (!ReferenceEquals(clanWarCardsOf, battle))
        {
            clanWarCards.Clear();
            clanWarCardsOf = battle;
        }
        clanWarCards.Add((cardId, level, pos));
    }

    /// <summary>The cards placed for a clan-war defence in the running battle, not yet stored.</summary>
    public IReadOnlyList<(int cardId, int level, Vector3 pos)> PlacedClanWarCards =>
        ReferenceEquals(clanWarCardsOf, BattleManager.instance) ? clanWarCards : [];

    /// <summary>The ladder attack's army: the player's level, items and the units on the field, no cards.</summary>
    public void SaveTropyDeck(BattleManager battle)
    {
        if (Game is not { } game)
        {
            return;
        }
        game.myPlayer.playerUnitDeck = new PlayerUnitDeck
        {
            playerLevel = game.myPlayer.level,
            items = ItemList(game),
            units = UnitList(game, battle),
        };
    }

    /// <summary>The saga army (items, cards, units); then the saga partner's units join the player's side.</summary>
    public void SaveSagaDeck(BattleManager battle)
    {
        if (Game is { } game)
        {
            game.myPlayer.sagaDeck = new PlayerUnitDeck
            {
                playerLevel = game.myPlayer.level,
                items = ItemList(game),
                cards = CardList(game),
                units = UnitList(game, battle),
            };
        }
        // Must come after UnitList, which keeps the units of team 1: joined earlier, the partner's
        // units could be stored as the player's own. It runs even without a game manager.
        battle.JoinTeamZero();
    }

    /// <summary>
    /// Takes each id of the deck as it stands, with level 0 when the player has no such item.
    /// DeckItemPanel skips entries whose id is below 0 when it shows a stored army.
    /// </summary>
    private static List<PlayerItem> ItemList(GameManager game) =>
        [.. game.GetPlayerItemDeck().cards.Select(id => new PlayerItem { itemId = id, level = game.GetPlayerItem(id)?.level ?? 0 })];

    /// <summary>
    /// Same scheme as ItemList: deck order is kept and a card the player does not have gets level
    /// 0. No position is set here.
    /// </summary>
    private static List<PlayerCard> CardList(GameManager game) =>
        [.. game.GetPlayerCardDeck().cards.Select(id => new PlayerCard { cardId = id, level = game.GetPlayerCard(id)?.level ?? 0 })];

    // The scene's own castle and towers are not part of an army: replayed they would stand a second castle on the
    // other player's field.
    private static List<PlayerUnit> UnitList(GameManager game, BattleManager battle) =>
        [.. battle.units.Where(u => u.IsAlive() && u.teamId == 1 && u.unitMovementType is not (UnitMovementType.Bulding or UnitMovementType.MainBuilding))
        .Select(u => new PlayerUnit
        {
            realId = game.GetRealUnitId(),
            unitId = u.unitId,
            level = u.level,
            pos = u.Transform.Position,
            velocity = new Vector3(u.rigid2D?.Velocity.X ?? 0, u.rigid2D?.Velocity.Y ?? 0, 0),
        })];

    private static void DefenceStored()
    {
        var popup = KestroManager.instance?.OnNotificationPopup(DefenceStoredDialog);
        // The battle UI is looked up when the button is pressed, not when the popup opens, so a UI
        // that is gone by then is simply passed over.
        popup?.okButton?.OnClick.AddListener(() => BattleUI.instance?.OnHome());
    }

    /// <summary>
    /// Prefers the id in the player record, then the engine's user, and ends with an empty string
    /// rather than null.
    /// </summary>
    private static string MyUserId(GameManager game) =>
        !string.IsNullOrEmpty(game.myPlayer.userId) ? game.myPlayer.userId : KestroEngine.instance?.GetUser().id ?? "";

    /// <summary>
    /// One sent record and those waiting for it; it moves from unanswered to answered once and
    /// keeps that outcome for later WhenRecorded calls.
    /// </summary>
    private sealed class PendingRecord
    {
        public readonly List<Action<bool>> waiters = [];
        public bool answered;
        public bool stored;

        public void Answer(bool ok)
        {
            // The first answer wins, so waiters run once even if more than one of the engine's
            // callbacks fires.
            if (answered)
            {
                return;
            }
            // Set before the waiters run: one that calls WhenRecorded again is then answered at
            // once instead of being added to the list during the loop, which would throw.
            answered = true;
            stored = ok;
            foreach (var waiter in waiters)
            {
                waiter(ok);
            }
            waiters.Clear();
        }
    }
}

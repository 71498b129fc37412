using System.Collections;
using System.Numerics;
using BattleKit.Platform;
using Kestro.Models.Game;
using KestroSDK.Client;

namespace BattleKit;

// The battles against another player's stored army: the ladder, the saga and the clan war. The opponent is fetched
// from the backend first (which is what issues the match), then its army is replayed or drawn from its deck.
public partial class LevelEditor
{
    public const int MinOpponentCards = 5;
    public const int MaxStoredLevel = 12;

    /// <summary>The set-up gave up (no opponent): the battle goes home and never becomes ready.</summary>
    [NotSceneField]
    public bool isStopped { get; private set; }

    // The other player comes from the backend: a battle opened without the game's client (developer scenes) only
    // stands its scene's cards.
    private static GameManager? VersusGame() =>
        GameManager.instance is { } g && g.IsAlive() && KestroEngine.instance is { } e && e.IsAlive() ? g : null;

    private bool NeedsOpponent(GameManager game) => arenaType switch
    {
        ArenaType.Trophy => game.trophyType is TrophyType.Prepare_Attack or TrophyType.Prepare_Revenge,
        ArenaType.Saga => true,
        ArenaType.ClanWar => game.trophyType == TrophyType.Prepare_Attack,
        ArenaType.Event => gameEvent is { battleType: not BattleType.PVE } && !string.IsNullOrEmpty(game.opponent.userId),
        _ => false,
    };

    /// <summary>Fetches the opponent when the mode fights one; done at once otherwise.</summary>
    private IEnumerator OpponentRoutine()
    {
        if (VersusGame() is not { } game || !NeedsOpponent(game))
        {
            yield break;
        }
        var answered = false;
        GetOtherPlayerData(game, () => answered = true);
        while (!answered)
        {
            yield return null;
        }
    }

    /// <summary>
    /// The opponent's profile from the backend: its player record becomes the manager's opponent. Without one (or on
    /// an error or time-out) the battle cannot be fought: the clan war reports a draw and the player goes home.
    /// </summary>
    public void GetOtherPlayerData(GameManager game, Action done)
    {
        var engine = KestroEngine.instance!;
        var revenge = game.trophyType == TrophyType.Prepare_Revenge;
        engine.GetRandomFriend(user =>
        {
            if (!this.IsAlive())
            {
                return;
            }
            if (user?.GetUserData<PlayerData>() is { } data)
            {
                data.userId = user.id;
                game.opponent = data;
                if (revenge)
                {
                    game.opponentTropy = game.GetPlayerSeason(data).trophy;
                }
            }
            else
            {
                GiveUp();
            }
            done();
        }, game.opponent.userId ?? "", () =>
        {
            if (this.IsAlive())
            {
                GiveUp();
                done();
            }
        }, () =>
        {
            if (this.IsAlive())
            {
                GiveUp();
                done();
            }
        });
    }

    private void GiveUp()
    {
        if (arenaType == ArenaType.ClanWar)
        {
            SetDrawBattle();
        }
        Stop();
    }

    private void Stop()
    {
        isStopped = true;
        StartRoutine(HomeRoutine());
    }

    // The curtain that opened this battle lifts first (it stops waiting for a set-up that gave up); then home.
    private IEnumerator HomeRoutine()
    {
        while (KestroManager.instance is { IsChangingScene: true })
        {
            yield return null;
        }
        if (BattleUI.instance is { } ui)
        {
            ui.OnHome();
        }
        else
        {
            KestroManager.instance?.LoadSceneWithLoading(ApiManager.HomeScene);
        }
    }

    /// <summary>Reports today's clan-war member match as a draw, when today's schedule, match and opponent clan are known.</summary>
    public void SetDrawBattle()
    {
        var clans = GameSeams.Clans;
        var schedule = clans?.GetMyLeagueScheduleToday();
        var match = clans?.GetMyMatchToday(LeagueMemberMatchStatus.InProgress);
        var otherClan = clans?.GetOpponentClanToDay();
        if (clans is null || schedule is null || match is null || otherClan is null || VersusGame() is not { } game
            || KestroEngine.instance is not { } engine)
        {
            return;
        }
        engine.UpdateLeagueMemberMatchResult(schedule.id, match.id, game.myPlayer.playerClan?.clanID ?? "", otherClan.id,
            game.opponent.userId ?? "", "0", "", (matches, schedules) =>
            {
                clans.myLeagueMemberMatchsToday = matches ?? [];
                clans.leagueSchedules = schedules ?? [];
            }, null, null);
    }

    partial void LoadPlayerMode(ref IEnumerator? routine)
    {
        if (arenaType is ArenaType.Trophy or ArenaType.Saga or ArenaType.ClanWar && VersusGame() is { } game)
        {
            routine = LoadVersus(game);
        }
    }

    /// <summary>A player-against-player or cooperative event: the other player's deck fights against or beside the player.</summary>
    partial void LoadPlayerEvent(GameEvent row)
    {
        if (row.battleType is not (BattleType.PVP or BattleType.COOP) || VersusGame() is not { } game
            || string.IsNullOrEmpty(game.opponent.userId))
        {
            return;
        }
        maxMana = game.GetPlayerMaxMana(row.maxMana, game.opponent) + (row.battleType == BattleType.PVP ? 10 : 0);
        mana = maxMana;
        RandomFill(game, row.battleType == BattleType.PVP ? 2 : 0, capLevels: true);
        units.Clear();
    }

    /// <summary>The ladder, saga and clan-war set-ups, after the scene's buildings.</summary>
    private IEnumerator LoadVersus(GameManager game)
    {
        var buildings = LoadExistedBuilding();
        while (buildings.MoveNext())
        {
            yield return buildings.Current;
        }
        var attack = game.trophyType is TrophyType.Prepare_Attack or TrophyType.Prepare_Revenge;
        switch (arenaType)
        {
            case ArenaType.Trophy when !attack:
                foreach (var u in game.myPlayer.trophyDefenseDeck?.units ?? [])
                {
                    // One's own defence, as placed: no cap, the stored level, velocity turned to face the field.
                    LoadStoredUnit(u, 1, u.level, mirror: false, flipVelocity: true);
                }
                break;
            case ArenaType.Trophy:
            case ArenaType.ClanWar when game.trophyType == TrophyType.Prepare_Attack:
                if (!LoadAttack(game))
                {
                    yield break;
                }
                break;
            case ArenaType.ClanWar when game.trophyType == TrophyType.Prepare_Defence:
                foreach (var c in game.myPlayer.defenseCardDeck?.cards ?? [])
                {
                    if (c != null)
                    {
                        PlaceStoredCard(c.cardId, 1, c.level, c.pos);
                    }
                }
                break;
            case ArenaType.Saga:
                LoadSaga(game);
                break;
        }
        while (pendingUnits > 0 || placing > 0)
        {
            yield return null;
        }
    }

    private int pendingUnits;

    /// <summary>A ladder or clan-war attack: the opponent's stored defence, else cards drawn from its deck.</summary>
    private bool LoadAttack(GameManager game)
    {
        var opponent = game.opponent;
        if ((opponent.playerCards?.Count ?? 0) < MinOpponentCards)
        {
            Stop();
            return false;
        }
        maxMana = mana = (arenaType == ArenaType.Trophy ? game.GetMaxTrophyMana() : game.GetMaxClanWarMana()) + 10;
        units.Clear();
        units.AddRange(game.GetPlayerCardDeck(opponent).cards);
        var cap = game.GetMaxTrophyMana() + 12f;
        if (arenaType == ArenaType.Trophy && opponent.trophyDefenseDeck?.units is { Count: > 0 } stored)
        {
            game.SetOpponentItemDeck(opponent);
            ReplayArmy(game, stored, 2, cap, mirror: true);
        }
        else if (arenaType == ArenaType.ClanWar && opponent.defenseCardDeck?.cards is { Count: > 0 } cards)
        {
            // The items come from the ladder defence here too.
            game.SetOpponentItemDeck(opponent);
            ReplayClanWarDefence(game, cards, cap);
        }
        else
        {
            RandomFill(game, 2, capLevels: false);
        }
        return true;
    }

    /// <summary>
    /// Replays a stored army in order until its running mana share passes the cap; the unit that passes it and all
    /// after it stay out. Levels are capped at 12.
    /// </summary>
    private void ReplayArmy(GameManager game, List<PlayerUnit> stored, int teamId, float cap, bool mirror)
    {
        var sum = 0f;
        foreach (var u in stored)
        {
            if (u is null || !ValidUnit(u.unitId))
            {
                continue;
            }
            var cardId = game.GetCardId(u.unitId);
            if (cardId >= 0 && cardId < (DataHolder.Cards()?.cards.Length ?? 0))
            {
                var card = DataHolder.Card(cardId);
                sum += card.mana / (float)Math.Max(1, card.unitNumber);
            }
            if (sum > cap)
            {
                break;
            }
            LoadStoredUnit(u, teamId, Math.Min(u.level, MaxStoredLevel), mirror, flipVelocity: mirror);
        }
    }

    private void LoadStoredUnit(PlayerUnit stored, int teamId, int level, bool mirror, bool flipVelocity)
    {
        if (stored is null || !ValidUnit(stored.unitId) || BattleManager.instance is not { } battle || PoolingManager.instance is null)
        {
            return;
        }
        pendingUnits++;
        battle.LoadUnit(stored.unitId, level, teamId, unit =>
        {
            pendingUnits--;
            unit.realId = stored.realId;
            Vector3 pos = stored.pos;
            Vector3 velocity = stored.velocity;
            if (mirror)
            {
                pos.X = -pos.X;
            }
            if (flipVelocity)
            {
                velocity.X = -velocity.X;
            }
            unit.Transform.Position = pos;
            if (unit.rigid2D is { } body)
            {
                body.Velocity = new Vector2(velocity.X, velocity.Y);
            }
        });
    }

    /// <summary>The clan-war defence: cards in order until their mana share passes the ladder's cap, at the opponent's level.</summary>
    private void ReplayClanWarDefence(GameManager game, List<PlayerCard> cards, float cap)
    {
        var sum = 0f;
        var count = DataHolder.Cards()?.cards.Length ?? 0;
        foreach (var c in cards)
        {
            if (c is null || c.cardId < 0 || c.cardId >= count)
            {
                continue;
            }
            var card = DataHolder.Card(c.cardId);
            sum += card.mana / (float)Math.Max(1, card.unitNumber);
            if (sum > cap)
            {
                break;
            }
            Vector3 pos = c.pos;
            PlaceStoredCard(c.cardId, 2, Math.Min(game.opponent.level, MaxStoredLevel), new Vector3(-pos.X, pos.Y, pos.Z));
        }
    }

    private void PlaceStoredCard(int cardId, int teamId, int level, Vector3 pos)
    {
        if (cardId < 0 || cardId >= (DataHolder.Cards()?.cards.Length ?? 0))
        {
            return;
        }
        var go = Runtime.CreateObject("Stored card " + cardId);
        go.Transform.Position = pos;
        var card = go.AddComponent<CardController>();
        card.cardId = cardId;
        card.teamId = teamId;
        card.level = level;
        pendingUnits++;
        card.Load(true, _ => pendingUnits--);
    }

    /// <summary>
    /// Cards drawn from the opponent's deck (every card it owns when the deck has 3 or fewer) while mana is left;
    /// buildings and spells are skipped. It stops when nothing placeable is left, or after 1000 draws.
    /// </summary>
    private void RandomFill(GameManager game, int teamId, bool capLevels)
    {
        var opponent = game.opponent;
        units.Clear();
        units.AddRange(game.GetPlayerCardDeck(opponent).cards);
        if (units.Count <= 3)
        {
            foreach (var owned in opponent.playerCards ?? [])
            {
                if (owned != null && !units.Contains(owned.cardId))
                {
                    units.Add(owned.cardId);
                }
            }
        }
        if (!units.Any(Placeable))
        {
            return;
        }
        for (var draws = 0; mana > 0 && draws < MaxDraws; draws++)
        {
            var id = units[Runtime.Random.Range(0, units.Count)];
            if (!Placeable(id))
            {
                continue;
            }
            var level = game.GetPlayerCard(id, opponent)?.level ?? 0;
            LoadCards(id, teamId, capLevels ? Math.Min(level, MaxStoredLevel) : level);
            mana -= DataHolder.Card(id).mana;
        }
    }

    private static bool Placeable(int cardId)
    {
        var cards = DataHolder.Cards()?.cards;
        if (cards is null || cardId < 0 || cardId >= cards.Length || cards[cardId].mana <= 0 || !ValidUnit(cards[cardId].unitId))
        {
            return false;
        }
        return DataHolder.Unit(cards[cardId].unitId).unitMovementType is not (UnitMovementType.Bulding or UnitMovementType.Spell);
    }

    private static bool ValidUnit(int unitId) => unitId >= 0 && unitId < (DataHolder.Units()?.units.Length ?? 0);

    /// <summary>
    /// The saga: the chosen friend's saga army fights beside the player (team 0); the enemy is drawn, seeded by the
    /// saga level so one level always brings the same army, with a boss every fifth level.
    /// </summary>
    private void LoadSaga(GameManager game)
    {
        if (game.opponent.sagaDeck?.units is { Count: > 0 } partner)
        {
            ReplayArmy(game, partner, 0, game.GetMaxTrophyMana() + 2f, mirror: false);
        }
        var s = game.GetPlayerSagaLevel();
        Runtime.Random.Seed(s);
        if (cardGroups.Count > 0)
        {
            FillPools(cardGroups[0].cardIds, immortalsAsBosses: true);
        }
        level = EnemyNumbers.SagaLevel(hardType);
        if (s % 5 == 4)
        {
            isBoss = true;
            LoadCards(GetBoss(), 2, level);
        }
        maxMana = mana = EnemyNumbers.SagaMana(s);
        if (units.Count == 0)
        {
            return;
        }
        for (var draws = 0; mana > 0 && draws < MaxDraws; draws++)
        {
            var id = GetRandomCard();
            LoadCards(id, 2, level);
            var cards = DataHolder.Cards()?.cards;
            mana -= cards is not null && id >= 0 && id < cards.Length ? cards[id].mana : 0;
        }
    }
}

using System.Collections;
using BattleKit.Platform;

namespace BattleKit;

// The set-ups of the modes fought against the game itself: camps, bosses, the endless waves, the dragon tower
// and the events.
public partial class LevelEditor
{
    /// <summary>No set-up loop draws more than this many cards, whatever the cards cost.</summary>
    public const int MaxDraws = 1000;

    /// <summary>The player's progress in the selected event; null outside an event battle.</summary>
    [NotSceneField]
    public PlayerEvent? playerEvent;

    private GameManager? Game => Runtime.Services.TryGet<GameManager>() is { } gm && gm.IsAlive() ? gm : null;

    /// <summary>Camp: a budget from the player's arena; the camp's and the three camps before it give the cards.</summary>
    private IEnumerator LoadCamp()
    {
        yield return LoadExistedBuilding();
        var game = Game;
        arenaId = game?.myPlayer.campId ?? BattleManager.instance?.rules.campId ?? 0;
        var playerArena = game?.myPlayer.arenaId ?? 0;
        stage = game?.GetArenaStage(playerArena) ?? 0;
        maxMana = mana = EnemyNumbers.CampMana(playerArena, stage);
        level = 4 * (int)hardType;
        var camps = DataHolder.Camps()?.camps ?? [];
        for (var i = Math.Max(arenaId - 3, 0); i <= arenaId && i < camps.Length; i++)
        {
            FillPools(camps[i].cardIds);
        }
        currentId = GetRandomCard();
        // One roll decides for the whole camp whether its boss comes along.
        var bossRoll = Runtime.Random.Range(0, 100);
        for (var draws = 0; mana > 0 && draws < MaxDraws; draws++)
        {
            var c = GetRandomCard();
            LoadCards(c, 2, level);
            if (!isBoss && bossRoll > 70 && bosses.Count > 0)
            {
                isBoss = true;
                LoadCards(GetBoss(), 2, level);
            }
            mana -= CardMana(c);
        }
        yield return WaitPlaced();
    }

    /// <summary>Boss: the selected boss alone, at the level the player has brought it to.</summary>
    private IEnumerator LoadBoss()
    {
        yield return LoadExistedBuilding();
        var game = Game;
        arenaId = game?.myPlayer.arenaId ?? 0;
        var boss = game?.dragonId ?? 0;
        commons.Add(boss);
        bosses.Add(boss);
        units.Add(boss);
        level = game?.GetPlayerBoss().level ?? 0;
        isBoss = true;
        LoadCards(GetBoss(), 2, level);
        yield return WaitPlaced();
    }

    /// <summary>Endless: the first wave comes on the first tick of the running battle.</summary>
    private IEnumerator LoadEndless()
    {
        yield return LoadExistedBuilding();
        time = 5;
        level = EnemyNumbers.EndlessLevel(hardType);
    }

    /// <summary>
    /// Dragon: the stage's group of this week's order, an army at level 0 and, on every fifth stage, its boss at the
    /// stage's level; the week seeds every draw, so one week always brings the same armies.
    /// </summary>
    private IEnumerator LoadDragon()
    {
        var game = Game;
        stage = game?.GetPlayerDragon().stage ?? BattleManager.instance?.rules.dragonStage ?? 0;
        maxMana = mana = EnemyNumbers.DragonMana(stage);
        level = EnemyNumbers.DragonLevel(stage);
        for (var i = 0; i < cardGroups.Count; i++)
        {
            (cardGroups[i].stageObject as GameObject)?.SetActive(i == stage);
        }
        yield return LoadExistedBuilding();
        Runtime.Random.Seed(GetWeekOfYear());
        var order = DragonOrder(cardGroups, Runtime.Random);
        if (stage >= 0 && stage < order.Count)
        {
            FillPools(order[stage].cardIds, immortalsAsBosses: true);
        }
        PlaceDragonBosses();
        for (var draws = 0; units.Count > 0 && mana > 0 && draws < MaxDraws; draws++)
        {
            var id = units[Runtime.Random.Range(0, units.Count)];
            LoadCards(id, 2, 0);
            mana -= CardMana(id);
        }
        yield return WaitPlaced();
    }

    /// <summary>
    /// This week's order of the dragon stages: every fifth stage keeps its own group, the others are mixed (the
    /// game's shuffle, on the generator given).
    /// </summary>
    public static List<CardGroup> DragonOrder(IReadOnlyList<CardGroup> groups, RandomSource random)
    {
        var mixed = new List<CardGroup>();
        for (var i = 0; i < groups.Count; i++)
        {
            if (i % 5 != 4)
            {
                mixed.Add(groups[i]);
            }
        }
        for (var n = mixed.Count - 1; n >= 1; n--)
        {
            var k = random.Range(0, n);
            (mixed[k], mixed[n]) = (mixed[n], mixed[k]);
        }
        for (var i = 4; i < groups.Count; i += 5)
        {
            mixed = ArrayHelper.Add(groups[i], mixed, i);
        }
        return mixed;
    }

    // A stage's bosses: guards at level 2 on ordinary stages; on every fifth stage with an Immortal first, the
    // stage's boss at its level (both at stages 49 and 99).
    private void PlaceDragonBosses()
    {
        if (bosses.Count == 0)
        {
            return;
        }
        var bossStage = (stage + 1) % 5 == 0 && DataHolder.Card(bosses[0]).rareType == RareType.Immortal;
        if (!bossStage)
        {
            LoadCards(bosses[0], 2, 2);
            if (bosses.Count >= 2)
            {
                LoadCards(bosses[1], 2, 2);
            }
            return;
        }
        isBoss = true;
        if (stage is 49 or 99)
        {
            LoadCards(bosses[0], 2, level);
            if (bosses.Count >= 2)
            {
                LoadCards(bosses[1], 2, level);
            }
        }
        else
        {
            LoadCards(GetBoss(), 2, level);
        }
    }

    /// <summary>The week of the server's year: 1 on the first of January, then one more every seven days.</summary>
    public int GetWeekOfYear()
    {
        var now = KestroSDK.Client.KestroEngine.instance?.GetServerTimeStamp() ?? Runtime.Clock.UtcNow;
        return EnemyNumbers.WeekOfYear(now);
    }

    /// <summary>
    /// Event: the event's cards and bosses by its level and cycle; a level-scored event seeds the battle with its
    /// level, so one level always brings the same army.
    /// </summary>
    private IEnumerator LoadEvent()
    {
        var game = Game;
        playerEvent ??= game?.GetPlayerEvent();
        yield return LoadExistedBuilding();
        var row = gameEvent;
        if (row is null)
        {
            yield break;
        }
        var eventLevel = playerEvent?.level ?? 0;
        LoadPlayerEvent(row);
        units.Clear();
        arenaId = 0;
        var count = DataHolder.Cards()?.cards.Length ?? 0;
        foreach (var id in row.units.Where(id => id >= 0 && id < count))
        {
            var pool = DataHolder.Card(id).rareType switch
            {
                RareType.Common => commons,
                RareType.Rare => rares,
                RareType.Epic => epics,
                RareType.Legend => legends,
                _ => null,
            };
            if (pool is not null)
            {
                pool.Add(id);
                units.Add(id);
            }
        }
        bosses.AddRange(row.bosses.Where(id => id >= 0 && id < count));
        var levelScored = row.eventScoreType == EventScoreType.Level;
        if (levelScored)
        {
            Runtime.Random.Seed(eventLevel);
        }
        var (q, r) = EnemyNumbers.EventCycle(eventLevel, row.hardCycle);
        level = q;
        if (levelScored && row.bossFrequency > 0 && (eventLevel + 1) % row.bossFrequency != 0)
        {
            bosses.Clear();
        }
        maxMana = EnemyNumbers.EventMana(row.enemyMana, q, r, game?.myPlayer.arenaId ?? 0);
        if (row.enermySpawnType == EnermySpawnType.Mana)
        {
            mana = maxMana * 0.5f;
            manaRate = (q + 1.5f) * 0.3f;
        }
        else
        {
            if (bosses.Count > 0)
            {
                LoadCards(GetBoss(), 2, level);
                isBoss = true;
            }
            if (units.Count > 0)
            {
                mana = maxMana;
                for (var draws = 0; mana > 0 && draws < MaxDraws; draws++)
                {
                    var id = units[Runtime.Random.Range(0, units.Count)];
                    LoadCards(id, 2, level);
                    mana -= CardMana(id);
                }
            }
        }
        yield return WaitPlaced();
    }

    /// <summary>The side fought beside or against in the player events (a stored army); left to those modes.</summary>
    partial void LoadPlayerEvent(GameEvent row);

    /// <summary>
    /// The player's castle and towers are those of the player's tower deck: the card of the same kind takes the
    /// place, at the main building's level (at most 12); the default castle and tower stand at the player's level.
    /// </summary>
    private void ApplyTowerDeck(CardController card)
    {
        if (Game is not { } game || game.myPlayer.playerTowerDecks?.cards is not { Count: > 0 } deck)
        {
            return;
        }
        var cards = DataHolder.Cards()?.cards;
        var units = DataHolder.Units()?.units;
        var own = card.unitId >= 0 ? card.unitId : card.cardId >= 0 && cards is not null && card.cardId < cards.Length ? cards[card.cardId].unitId : -1;
        if (cards is null || units is null || own < 0 || own >= units.Length)
        {
            return;
        }
        var m = 0;
        foreach (var id in deck.Where(id => id >= 0 && id < cards.Length && cards[id].cardType == CardType.MainBuilding))
        {
            m = Math.Min(game.GetPlayerCard(id)?.level ?? 0, 12);
        }
        foreach (var id in deck.Where(id => id >= 0 && id < cards.Length))
        {
            var unitId = cards[id].unitId;
            if (unitId < 0 || unitId >= units.Length || units[unitId].unitMovementType != units[own].unitMovementType)
            {
                continue;
            }
            card.cardId = -1;
            card.unitId = unitId;
            card.level = unitId is 49 or 75 ? game.myPlayer.level : m;
        }
    }

    // The event's own castle replaces the scene's; a level-scored event raises it with the level's cycle.
    private void ReplaceEventMainBuilding(CardController card)
    {
        if (gameEvent is not { enermyMainBuilding: true } row || !IsMainBuilding(card))
        {
            return;
        }
        var cards = DataHolder.Cards()?.cards.Length ?? 0;
        if (row.enermyMainBuildingId >= 0 && row.enermyMainBuildingId < cards)
        {
            card.unitId = DataHolder.Card(row.enermyMainBuildingId).unitId;
        }
        if (row.eventScoreType == EventScoreType.Level)
        {
            card.level = EnemyNumbers.EventCycle(playerEvent?.level ?? 0, row.hardCycle).q;
        }
    }

    private static bool IsMainBuilding(CardController card)
    {
        var unitId = card.unitId >= 0 ? card.unitId : DataHolder.Card(card.cardId).unitId;
        var units = DataHolder.Units()?.units;
        return units is not null && unitId >= 0 && unitId < units.Length && units[unitId].unitMovementType == UnitMovementType.MainBuilding;
    }

    // Alliance cards in events come at least at their rarity's floor.
    private int EventLevel(int cardId, int lv)
    {
        var card = DataHolder.Card(cardId);
        if (DataHolder.Unit(card.unitId).unitRaceType != UnitRaceType.Alliance)
        {
            return lv;
        }
        return card.rareType switch
        {
            RareType.Rare when lv <= 1 => 2,
            RareType.Epic when lv <= 4 => 5,
            RareType.Legend when lv <= 7 => 8,
            _ => lv,
        };
    }

    private float EventX(int teamId, float u, float w)
    {
        var row = gameEvent;
        var allianceHalf = row is null || row.allianceSpawnAreaType == SpawnAreaType.Half;
        if (teamId == 0 && row is { battleType: BattleType.COOP } && allianceHalf)
        {
            return Runtime.Random.Range(-w, 0);
        }
        if (row is { battleType: BattleType.PVP } && allianceHalf)
        {
            return Runtime.Random.Range(u, w);
        }
        return row is { enermySpawnAreaType: SpawnAreaType.Full } ? Runtime.Random.Range(-w, w) : Runtime.Random.Range(u, w);
    }

    /// <summary>Waits until every card placed so far has its units on the field.</summary>
    private IEnumerator WaitPlaced()
    {
        while (placing > 0)
        {
            yield return Wait.EndOfFrame;
        }
    }
}

using System.Numerics;
using BattleKit.Platform;

namespace BattleKit;

public partial class LevelEditor
{
    private const int MaxEnemyUnits = 200;

    protected override void Update()
    {
        var battle = BattleManager.instance;
        if (battle is not { gameState: GameState.Run } || !isLoad)
        {
            return;
        }
        if (arenaType == ArenaType.Campaign || (arenaType == ArenaType.Event && gameEvent is { enermySpawnType: EnermySpawnType.Mana }))
        {
            AiTick(battle, Runtime.Time.DeltaTime);
        }
    }

    private void AiTick(BattleManager battle, float dt)
    {
        if (time <= 1)
        {
            time += dt;
            return;
        }
        time = 0;
        mana += manaRate;
        currentId = GetRandomCard();
        var roll = Runtime.Random.Range(0, 100);
        var cost = CardMana(currentId);
        if (ShouldPlace(mana, cost, roll, maxMana))
        {
            LoadCards(currentId, 2, level);
            mana -= cost;
        }
        if (battle.gameTime > EnemyNumbers.BossEntry(level) && !isBoss && bosses.Count > 0)
        {
            isBoss = true;
            MusicManager.instance?.PlayBossMusic();
            var boss = GetBoss();
            LoadCards(boss, 2, level);
            if (arenaType == ArenaType.Campaign)
            {
                // The introduction pauses the battle while it is open.
                UIManager.instance?.OnBossPanel(boss);
            }
        }
    }

    /// <summary>
    /// The AI's spend rule: only with more mana than the card costs (a card costing exactly the mana waits), and then
    /// on a roll above 70 or when the mana is within 2 of the budget.
    /// </summary>
    public static bool ShouldPlace(float mana, float cost, int roll, float maxMana) =>
        mana > cost && (roll > 70 || mana > maxMana - 2);

    private static float CardMana(int id)
    {
        var cards = DataHolder.Cards()?.cards;
        return cards is not null && id >= 0 && id < cards.Length ? cards[id].mana : 0;
    }

    /// <summary>A card by rarity: 55% common, 20% rare, 15% epic, 10% legend, an empty pool falling a rarity down.</summary>
    public int GetRandomCard()
    {
        var r = Runtime.Random.Range(0, 100);
        var tier = r < 55 ? 0 : r < 75 ? 1 : r < 90 ? 2 : 3;
        List<int>[] pools = [commons, rares, epics, legends];
        while (tier > 0 && pools[tier].Count == 0)
        {
            tier--;
        }
        var pool = pools[tier].Count > 0 ? pools[tier] : units;
        return pool.Count == 0 ? 0 : pool[Runtime.Random.Range(0, pool.Count)];
    }

    public int GetBoss() => bosses.Count == 0 ? 0 : bosses[Runtime.Random.Range(0, bosses.Count)];

    /// <summary>Places one card for a side at a level where the mode deploys it.</summary>
    public void LoadCards(int id, int teamId, int lv)
    {
        var battle = BattleManager.instance;
        var count = DataHolder.Cards()?.cards.Length ?? 0;
        if (battle is null || id < 0 || id >= count || (battle.GetTeam(2)?.units.Count ?? 0) > MaxEnemyUnits
            || arenaType is ArenaType.League or ArenaType.Test)
        {
            return;
        }
        var rules = battle.rules;
        rules.AddOpponentId(id);
        var go = Runtime.CreateObject("Enemy card " + id);
        var w = boundX2.Y;
        var (x, y, endDrag) = arenaType switch
        {
            ArenaType.Campaign => (w - 10, 0f, true),
            ArenaType.Boss => (w, 0f, true),
            ArenaType.Camp => (Runtime.Random.Range(0.5f * w, 1.5f * w), RandomY(), true),
            ArenaType.Saga => (Runtime.Random.Range(-w, w), RandomY(), true),
            _ => (Runtime.Random.Range(boundX2.X, w), RandomY(), true),
        };
        go.Transform.Position = new Vector3(x, y, 10 * y);
        var card = go.AddComponent<CardController>();
        card.cardId = id;
        card.teamId = teamId;
        card.level = lv;
        card.Load(arenaType != ArenaType.Saga, _ =>
        {
            if (endDrag)
            {
                card.EndDrag();
            }
        });
    }

    private float RandomY() => Runtime.Random.Range(boundY.X, boundY.Y);

    /// <summary>How far forward the player may deploy: the share of fallen buildings of the enemy's half.</summary>
    public virtual float GetEnermyZone()
    {
        if (!float.IsNaN(enermyZone))
        {
            return enermyZone;
        }
        if (arenaType == ArenaType.Saga)
        {
            return 100;
        }
        if (enemyBuilding.Count == 0)
        {
            return 0;
        }
        var dead = enemyBuilding.Count(b => !b.IsAlive() || b.actionType == UnitActionType.Dead);
        return boundX2.Y * dead / enemyBuilding.Count;
    }
}

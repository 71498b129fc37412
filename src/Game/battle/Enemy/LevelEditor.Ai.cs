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
        else if (arenaType == ArenaType.Endless)
        {
            WaveTimer(Runtime.Time.DeltaTime);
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
        var (x, start, endDrag) = Placement(id, teamId);
        var y = arenaType is ArenaType.Campaign or ArenaType.Boss ? 0f : RandomY();
        go.Transform.Position = new Vector3(x, y, 10 * y);
        var card = go.AddComponent<CardController>();
        card.cardId = id;
        card.teamId = teamId;
        card.level = arenaType == ArenaType.Event ? EventLevel(id, lv) : lv;
        placing++;
        card.Load(start, _ =>
        {
            placing--;
            if (endDrag)
            {
                card.EndDrag();
            }
        });
    }

    /// <summary>Cards placed whose units have not all arrived yet; the set-up waits for them before it is ready.</summary>
    private int placing;

    /// <summary>Where a mode deploys a card: the x, whether its units start at once, whether its drag is ended.</summary>
    private (float x, bool start, bool endDrag) Placement(int id, int teamId)
    {
        var w = boundX2.Y;
        var u = boundX2.X;
        float Between(float from, float to) => Runtime.Random.Range(from, to);
        switch (arenaType)
        {
            case ArenaType.Campaign:
                return (w - 10, true, true);
            case ArenaType.Boss:
                return (w, true, true);
            case ArenaType.Camp:
                return (Between(0.5f * w, 1.5f * w), true, true);
            case ArenaType.Saga:
                return (Between(-w, w), false, true);
            case ArenaType.Endless:
                return (UnitKind(id) switch
                {
                    Kind.Ranged => Between(0.9f * w, 1.3f * w),
                    Kind.SlowMelee => Between(0.1f * w, 0.7f * w),
                    _ => Between(0.3f * w, 1.2f * w),
                }, true, true);
            case ArenaType.Trophy or ArenaType.ClanWar:
                return (UnitKind(id) switch
                {
                    Kind.Ranged => Between(0.5f * w, 0.8f * w),
                    Kind.SlowMelee => Between(u, 0.3f * w),
                    _ => Between(u, 0.7f * w),
                }, true, false);
            case ArenaType.Event:
                return (EventX(teamId, u, w), gameEvent is not { deployUnitToStart: true }, true);
            default:
                return (Between(u, w), true, true);
        }
    }

    private enum Kind
    {
        Ranged,
        SlowMelee,
        Other,
    }

    // Ranged and magic units stand back; slow melee units stand forward.
    private static Kind UnitKind(int cardId)
    {
        var unit = DataHolder.Unit(DataHolder.Card(cardId).unitId);
        return unit.unitMovementType switch
        {
            UnitMovementType.Ranger or UnitMovementType.Magic => Kind.Ranged,
            UnitMovementType.Melee when unit.stats.GetValue(StatValueType.Speed) < 4 => Kind.SlowMelee,
            _ => Kind.Other,
        };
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
        // An event sets its own deploy area, whatever has fallen.
        if (arenaType == ArenaType.Event && gameEvent is { } row)
        {
            return row.allianceSpawnAreaType == SpawnAreaType.Full ? 100 : 0;
        }
        if (enemyBuilding.Count == 0)
        {
            return 0;
        }
        var dead = enemyBuilding.Count(b => !b.IsAlive() || b.actionType == UnitActionType.Dead);
        return boundX2.Y * dead / enemyBuilding.Count;
    }
}

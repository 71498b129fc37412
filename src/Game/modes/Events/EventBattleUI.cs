/*
 * Prepares the boss of an event battle and scores the damage done to it. Awake registers the
 * component as a service, looks up the event and removes towers the event does not use. SetUp
 * waits for the battle to run, collects the bosses, sets their starting health and, for damage
 * events, computes the first threshold. From then on Update calls CalculateDamage, which refreshes
 * the display and raises the score. Everything after SetUp depends on the bosses list and
 * initHealth that it fills.
 */
using System.Collections;
using System.Globalization;
using BattleKit.Platform;
using BattleKit.Platform.UI;

namespace BattleKit;

/// <summary>
/// The event battle's display: it prepares the event boss (its health carried over locally or from the shared
/// server boss) and, for a damage-scored event, turns the damage dealt to it into a score of up to N steps, each
/// twice the damage of the one before (T / 2^N first); one step at most per frame. The result panel reads the
/// score and the damage through <see cref="IEventBattleScore"/>.
/// </summary>
public sealed class EventBattleUI : Component, IEventBattleScore
{
    /// <summary>
    /// Looked up in the running services on each use, so it is null when nothing is registered or
    /// the component has been destroyed.
    /// </summary>
    public static EventBattleUI? instance => Runtime.Current?.Services.TryGet<EventBattleUI>().OrNull();

    public GameObject? damageTypeObject;
    public Label? pieceNumber;
    public Image? bossIcon;
    public Label? bossName;
    public Image? itemIcon;
    public Image? progress;
    public Image? healthProgress;
    public Label? healthNumber;
    public List<GameObject> myTowers = [];
    public List<GameObject> enermyTowers = [];

    /// <summary>
    /// Filled by SetUp only; while it is empty Update does nothing and bossHealth is null.
    /// </summary>
    [NotSceneField]
    public List<UnitController> bosses = [];

    /// <summary>
    /// dam is the damage so far and lastDam its value when the last step was scored; lastProgress
    /// and nextProgress are the thresholds on either side of the current step.
    /// </summary>
    [NotSceneField]
    public int nextProgress, score, dam, lastDam, lastProgress;

    /// <summary>
    /// Health the boss begins this battle with, and the baseline for damage, so health lost in
    /// earlier battles is not scored again.
    /// </summary>
    [NotSceneField]
    public float initHealth;

    [NotSceneField]
    public float t;

    [NotSceneField]
    public GameEvent? gameEvent;

    [NotSceneField]
    public float minDam;

    /// <summary>
    /// Health before the carried-over value is applied; the health bar and its number are measured
    /// against it.
    /// </summary>
    [NotSceneField]
    public float maxBossHealth;

    int IEventBattleScore.score => score;

    /// <summary>The first boss's health now; null while no boss is held.</summary>
    public float? bossHealth => bosses.Count > 0 && bosses[0].IsAlive() ? bosses[0].Health : null;

    /// <summary>
    /// Found by climbing two parents from the icon, and Plate one more, so moving the icon in the
    /// hierarchy changes what is shown and hidden.
    /// </summary>
    private GameObject? BossBlock => bossIcon?.Transform.Parent?.Parent?.GameObject;

    // The plate behind the boss and the score: shown with them, so a battle without a score shows no empty frame.
    private GameObject? Plate => BossBlock?.Transform.Parent?.GameObject;

    protected override void Awake()
    {
        // Only the first component registers; OnDestroy makes the matching check.
        if (instance is null)
        {
            Runtime.Services.Register(this);
            Runtime.Services.Register<IEventBattleScore>(this);
        }
        // The saved event id is checked against the table's size first. With no record or an id
        // out of range, gameEvent stays null and SetUp ends early.
        gameEvent = GameManager.instance?.GetPlayerEvent() is { } record && DataHolder.GameEvents() is { } table
            && record.gameEventId >= 0 && record.gameEventId < table.GetDataCount() ? DataHolder.GameEvent(record.gameEventId) : null;
        ModeBuilding.Show(Plate, false);
        ModeBuilding.Show(BossBlock, false);
        ModeBuilding.Show(itemIcon, false);
        if (gameEvent is { allianceMainBuilding: false })
        {
            DestroyAll(myTowers);
        }
        if (gameEvent is { enermyMainBuilding: false })
        {
            DestroyAll(enermyTowers);
        }
        // Also true when there is no event, so the score display is hidden then too.
        if (gameEvent is not { eventScoreType: EventScoreType.Damage })
        {
            ModeBuilding.Show(damageTypeObject, false);
        }
        if (progress.IsAlive())
        {
            progress.FillAmount = 0;
        }
    }

    protected override void OnDestroy()
    {
        // A component that never registered must not remove the registration of the one that did.
        if (Runtime.Services.TryGet<IEventBattleScore>() == this)
        {
            Runtime.Services.Remove<IEventBattleScore>();
            Runtime.Services.Remove<EventBattleUI>();
        }
    }

    private void DestroyAll(List<GameObject> towers)
    {
        foreach (var tower in towers.Where(o => o.IsAlive()))
        {
            Runtime.Destroy(tower);
        }
    }

    protected override void Start() => StartRoutine(SetUp());

    private static bool Running => LevelEditor.instance is { isLoad: true } && BattleManager.instance is { gameState: GameState.Run };

    private IEnumerator SetUp()
    {
        ModeBuilding.Show(damageTypeObject, false);
        // Units can only be collected once the level is loaded and the battle runs. One further
        // frame is waited after that before the enemy team is read.
        while (!Running)
        {
            yield return null;
        }
        yield return null;
        if (gameEvent is not { bosses.Length: > 0 } row || GameManager.instance is not { } game || BattleManager.instance?.GetTeam(2) is not { } enemy)
        {
            yield break;
        }
        var record = game.GetPlayerEvent();
        var total = 0f;
        // Only living units of team 2 whose card is the event's first boss are tracked; other
        // enemies do not affect the score.
        foreach (var unit in enemy.units.Where(u => u.IsAlive() && u.teamId == 2 && game.GetCardId(u.unitId) == row.bosses[0]))
        {
            bosses.Add(unit);
            total += unit.Health;
            // Locally saved health comes first if above 0, then the shared server boss, and
            // otherwise the boss starts at full health.
            if (row.saveBossHealthToLocal && record is { bossHealth: > 0 })
            {
                initHealth = record.bossHealth;
            }
            else if (row.saveBossHealthToServer && record is not null)
            {
                var shared = game.EventObject(record);
                initHealth = shared.object_point;
                foreach (var boss in bosses)
                {
                    // The shared level has to be applied and the stats reloaded before the next
                    // loop reads Health as the maximum.
                    boss.level = shared.level;
                    boss.LoadStat();
                }
            }
            else
            {
                initHealth = total;
            }
        }
        foreach (var boss in bosses)
        {
            // The order matters: full health is added up before the starting value overwrites it.
            // A boss of 1000 carried over at 400 shows "400/1000" and a bar at 0.4.
            maxBossHealth += boss.Health;
            boss.stats.SetValue(StatValueType.Health, initHealth);
        }
        // Other event types still get the carried-over health above, but no score display.
        if (row.eventScoreType != EventScoreType.Damage)
        {
            yield break;
        }
        // A total of 8000 with 3 steps gives 8000 / 8 = 1000 as the first threshold, followed by
        // 2000 and 4000.
        minDam = MinDamage(total, row.maxRewardDamageNumber);
        nextProgress = (int)minDam;
        var assets = AssetManager.instance;
        foreach (var id in row.bosses)
        {
            ModeBuilding.Show(BossBlock, true);
            var card = DataHolder.Card(id);
            if (bossIcon.IsAlive() && assets is not null)
            {
                // The avatar is looked up by the unit's name in language 0, so the key does not
                // change with the player's language.
                bossIcon.Sprite = assets.GetAvatarIcon(ModeTexts.Name(DataHolder.Unit(card.unitId).languageItem, 0)) ?? bossIcon.Sprite;
            }
            ModeBuilding.Set(bossName, ModeTexts.Name(card.languageItem, 0));
        }
        if (row.rewardComplete.rewardIds.Length > 0 && itemIcon.IsAlive())
        {
            ModeBuilding.Show(itemIcon, true);
            itemIcon.Sprite = assets?.GetRewardIcon(row.rewardComplete.rewardIds[0], row.rewardComplete.rewardType, 0) ?? itemIcon.Sprite;
        }
        ModeBuilding.Show(Plate, true);
        ModeBuilding.Show(damageTypeObject, true);
        // Fills in the numbers at once, without waiting for the delay in Update.
        CalculateDamage();
    }

    /// <summary>The first step's damage: T / 2^N, or T when N is below 1.</summary>
    public static float MinDamage(float total, int steps) => steps < 1 ? total : total / MathF.Pow(2, steps);

    protected override void Update()
    {
        if (gameEvent is not { eventScoreType: EventScoreType.Damage } || bosses.Count == 0 || !Running)
        {
            return;
        }
        // Holds scoring back for about a second of running battle; after that the calculation runs
        // every frame.
        if (t <= 1)
        {
            t += Runtime.Time.DeltaTime;
            return;
        }
        CalculateDamage();
    }

    public void CalculateDamage()
    {
        var steps = gameEvent?.maxRewardDamageNumber ?? 0;
        // Health is cut to whole numbers for each boss before subtracting, so fractions of a point
        // do not count.
        dam = bosses.Sum(b => (int)initHealth - (int)b.Health);
        var remain = Math.Max(0, bosses.Sum(b => (int)b.Health));
        ModeBuilding.Set(pieceNumber, Invariant(score) + "/" + Invariant(steps));
        ModeBuilding.Set(healthNumber, Invariant(remain) + "/" + maxBossHealth.ToString("F0", CultureInfo.InvariantCulture));
        if (healthProgress.IsAlive())
        {
            healthProgress.FillAmount = maxBossHealth > 0 ? remain / maxBossHealth : 0;
        }
        // Compares the damage since the last step with the width of the current one. It is an if
        // and not a loop, so a huge hit still raises the score by one per call.
        if (dam - lastDam >= nextProgress - lastProgress && score < steps)
        {
            lastProgress = nextProgress;
            score = Math.Min(score + 1, steps);
            // With minDam 1000, scores 1 and 2 set the next threshold to 2000 and 4000.
            nextProgress = (int)(minDam * MathF.Pow(2, score));
            // The next step is measured from the actual damage: if the first is scored at 1500,
            // the second needs 1000 more and comes at 2500.
            lastDam = dam;
            ModeBuilding.Set(pieceNumber, Invariant(score) + "/" + Invariant(steps));
        }
        if (progress.IsAlive())
        {
            // Equal thresholds would divide by zero. That happens when minDam is cut to 0, as with
            // a total of 4 over 3 steps, which gives 0.5.
            progress.FillAmount = nextProgress == lastProgress ? 0 : (float)(dam - lastDam) / (nextProgress - lastProgress);
        }
    }

    /// <summary>
    /// Works the damage out afresh, so the caller gets the value of this moment and not the one
    /// from the last Update.
    /// </summary>
    public int GetDamBoss() => bosses.Sum(b => (int)initHealth - (int)b.Health);

    private static string Invariant(int n) => n.ToString(CultureInfo.InvariantCulture);
}

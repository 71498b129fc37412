namespace BattleKit;

// The daily quests: drawn by the home screen's daily reset, fed by the counters of the record and by battle
// results, collected from the achievements panel. Also the clearing of the home badges.
public partial class GameManager
{
    /// <summary>The short message shown when a quest completes.</summary>
    public const int QuestCompleteDialog = 227;

    /// <summary>A result quest starts above any limit: it completes only once a result comes in at or below it.</summary>
    public const int QuestUnreachedValue = 1000;

    /// <summary>Percent chance that a drawn quest is made Legend instead.</summary>
    private const int LegendQuestPercent = 5;

    private const int QuestTypeCount = 8;

    /// <summary>The base value of a quest type: a time or mana limit, or an amount of progress.</summary>
    public static int QuestBaseValue(QuestType type) => type switch
    {
        QuestType.CastleBoss or QuestType.Dragon => 90,
        QuestType.BanditMana => 30,
        QuestType.UpgradeCard => 3,
        QuestType.OpenChest => 2,
        QuestType.UpgradeItem => 1,
        QuestType.EndlessLevel => 5,
        QuestType.WinArena => 10,
        _ => 0,
    };

    /// <summary>Replaces every quest by two or three new ones, drawn on the manager's own generator.</summary>
    public void ResetQuest()
    {
        myPlayer.playerQuests ??= [];
        myPlayer.playerQuests.Clear();
        var n = random.Range(2, 4);
        for (var i = 0; i < n; i++)
        {
            NewQuest();
        }
        SavePlayer();
    }

    /// <summary>Draws one quest of a random type and difficulty, its goal set from the record as it is now.</summary>
    public void NewQuest()
    {
        myPlayer.questId++;
        var type = (QuestType)random.Range(0, QuestTypeCount);
        var d = random.Range(0, 3);
        if (random.Range(0, 100) < LegendQuestPercent)
        {
            d = (int)HardType.Legend;
        }
        var quest = new PlayerQuest
        {
            questId = myPlayer.questId,
            questState = QuestState.Ready,
            questType = type,
            hardType = (HardType)d,
            requireValue = QuestBaseValue(type),
            lastValue = 0,
            arenaId = 0,
            chestId = d + 3,
        };
        SetQuestGoal(quest, d);
        if (!quest.isGreater)
        {
            quest.value = QuestUnreachedValue;
        }
        myPlayer.playerQuests ??= [];
        myPlayer.playerQuests.Add(quest);
        SavePlayer();
    }

    private void SetQuestGoal(PlayerQuest quest, int d)
    {
        var baseValue = quest.requireValue;
        var level = myPlayer.level;
        switch (quest.questType)
        {
            case QuestType.CastleBoss:
                var current = myPlayer.arenaId;
                var a = Math.Min(current, dataConfiguration.unlockCastleId);
                quest.isGreater = false;
                quest.arenaId = a;
                quest.requireValue = baseValue + (10 * d) + (10 * a) - (3 * (current - a));
                break;
            case QuestType.Dragon:
                quest.isGreater = false;
                quest.requireValue = baseValue + (10 * GetPlayerBossLevel()) - (20 * d);
                break;
            case QuestType.BanditMana:
                quest.isGreater = false;
                break;
            case QuestType.UpgradeCard:
                quest.requireValue = Math.Max(1, d * (5 - Math.Max(0, level - 7)));
                quest.lastValue = myPlayer.upgradeCard;
                break;
            case QuestType.OpenChest:
                quest.requireValue = baseValue + (5 * d);
                quest.lastValue = myPlayer.chestOpen;
                break;
            case QuestType.UpgradeItem:
                quest.requireValue = Math.Max(1, d * (3 - Math.Max(0, level - 7)));
                quest.lastValue = myPlayer.upgradeItem;
                break;
            case QuestType.EndlessLevel:
                var w = Math.Min(EndlessBest(d), 100);
                var k = Math.Max(baseValue - (w / 20), 1);
                quest.requireValue = w + k < 100 ? k : 0;
                quest.lastValue = w;
                break;
            case QuestType.WinArena:
                quest.requireValue = baseValue + (5 * d);
                quest.lastValue = GetPlayerSeason().trophyWin;
                break;
        }
    }

    /// <summary>Refreshes the counter quests from the record and completes what they reached; no save.</summary>
    public void CheckQuest()
    {
        foreach (var quest in (myPlayer.playerQuests ?? []).ToList())
        {
            if (quest is not { questState: QuestState.Ready })
            {
                continue;
            }
            switch (quest.questType)
            {
                case QuestType.UpgradeCard:
                    quest.value = myPlayer.upgradeCard;
                    break;
                case QuestType.OpenChest:
                    quest.value = myPlayer.chestOpen;
                    break;
                case QuestType.UpgradeItem:
                    quest.value = myPlayer.upgradeItem;
                    break;
                case QuestType.EndlessLevel:
                    quest.value = EndlessBest((int)quest.hardType);
                    break;
                case QuestType.WinArena:
                    quest.value = GetPlayerSeason().trophyWin;
                    break;
            }
            TestQuest(quest);
            // A counter that went down (a new season's wins) counts from the lower value from then on.
            if (quest.value < quest.lastValue)
            {
                quest.lastValue = quest.value;
            }
        }
    }

    /// <summary>
    /// A won battle's result for the quests of its kind and arena (at the selected difficulty, except boss
    /// quests): the better result is kept and tested; no save.
    /// </summary>
    public void CompleteQuest(QuestType questType, int value, int arenaId)
    {
        foreach (var quest in (myPlayer.playerQuests ?? []).ToList())
        {
            if (quest is not { questState: QuestState.Ready } || quest.questType != questType || quest.arenaId != arenaId
                || (questType != QuestType.Dragon && quest.hardType != hardType))
            {
                continue;
            }
            if (quest.isGreater ? value > quest.value : value < quest.value)
            {
                quest.value = value;
            }
            TestQuest(quest);
        }
    }

    /// <summary>A completed quest becomes rewarded and counts once; any other id only clears the badge.</summary>
    public void CollectQuest(int questId)
    {
        var quest = (myPlayer.playerQuests ?? []).FirstOrDefault(q => q != null && q.questId == questId && q.questState == QuestState.Complete);
        if (quest is null)
        {
            OffNotification(NotificationType.Achivement);
            return;
        }
        quest.questState = QuestState.Rewarded;
        myPlayer.questNumber++;
        myPlayer.totalQuestNumber++;
        SavePlayer();
        GameSeams.UI?.ReloadAchivementPanel();
    }

    public PlayerQuest? GetPlayerQuest(int questId) => (myPlayer.playerQuests ?? []).FirstOrDefault(q => q != null && q.questId == questId);

    public bool HaveDoneAnyQuest() => (myPlayer.playerQuests ?? []).Any(q => q is { questState: QuestState.Complete });

    /// <summary>Clears a home badge on the device and redraws the home badges.</summary>
    public void OffNotification(NotificationType type)
    {
        DeviceServices.For(Runtime).Store?.SetBool(NotificationKeyPrefix + type, false);
        GameSeams.Home?.CheckNotifcation();
    }

    private void TestQuest(PlayerQuest quest)
    {
        var diff = quest.value - quest.lastValue;
        if (quest.isGreater ? diff < quest.requireValue : diff > quest.requireValue)
        {
            return;
        }
        quest.questState = QuestState.Complete;
        SetNotification(NotificationType.Achivement);
        GameSeams.UI?.OnMessagePopup(QuestCompleteDialog);
    }

    /// <summary>The best endless wave at a difficulty; 0 for a difficulty the record does not hold.</summary>
    private int EndlessBest(int difficulty) =>
        myPlayer.endless is { } best && difficulty >= 0 && difficulty < best.Length ? best[difficulty] : 0;
}

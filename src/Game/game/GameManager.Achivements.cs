using System.Collections;
using BattleKit.Platform;
using KestroSDK.Client;

namespace BattleKit;

// Achievements read from the record's counters and collected step by step; titles granted by a fixed list of
// conditions; the level-up panel and the opening of a held chest.
public partial class GameManager
{
    /// <summary>Refreshes every achievement's amount from the record and raises the badge when one can be collected; no save.</summary>
    public void CheckAchivement()
    {
        var rows = DataHolder.Achivements()?.GetDataCount() ?? 0;
        foreach (var record in myPlayer.playerAchivements ?? [])
        {
            if (record is null || record.achivementId < 0 || record.achivementId >= rows)
            {
                continue;
            }
            var row = DataHolder.Achivement(record.achivementId);
            if (AchivementAmount(row) is { } amount)
            {
                record.amount = amount;
            }
            record.Check();
        }
        if (CanCollectAchivements())
        {
            SetNotification(NotificationType.Achivement);
        }
    }

    partial void RefreshAchivements() => CheckAchivement();

    /// <summary>The counter an achievement row follows; null for the kinds the record does not count here.</summary>
    private int? AchivementAmount(Achivement row)
    {
        var d = (int)row.hardType;
        return row.achivementType switch
        {
            AchivementType.WinNumber => myPlayer.win,
            AchivementType.Arena => (myPlayer.playerArenas ?? []).Count(a => a != null && a.level >= d + 1),
            AchivementType.Level => myPlayer.level,
            AchivementType.Endless => EndlessBest(d),
            AchivementType.DailyQuest => myPlayer.questNumber,
            AchivementType.Saga => Entry(myPlayer.playerSaga?.level, d),
            // The season's trophies are only trusted once the remote application data is in.
            AchivementType.Trophy => KestroEngine.instance?.IsFirebaseApplicationDataLoaded() == true ? GetPlayerSeason().trophy : null,
            AchivementType.Royalty15 => Entry(myPlayer.totalDay, 0),
            AchivementType.Royalty30 => Entry(myPlayer.totalDay, 1),
            AchivementType.Royalty45 => Entry(myPlayer.totalDay, 2),
            _ => null,
        };
    }

    public bool CanCollectAchivements()
    {
        var rows = DataHolder.Achivements()?.GetDataCount() ?? 0;
        return (myPlayer.playerAchivements ?? []).Any(r => r is { rewardState: RewardState.Ready } && r.achivementId >= 0
            && r.achivementId < rows && DataHolder.Achivement(r.achivementId).isAvailable);
    }

    public PlayerAchivement? GetAchivement(int achivementId) =>
        (myPlayer.playerAchivements ?? []).FirstOrDefault(r => r != null && r.achivementId == achivementId);

    /// <summary>True when the player's record of that achievement is Ready; false (and logged) when there is no record.</summary>
    public bool CanCollectAchivement(int achivementId)
    {
        if (GetAchivement(achivementId) is not { } record)
        {
            Runtime.Log.Warning("game", $"Achievement {achivementId} asked for without a record of it.");
            return false;
        }
        return record.rewardState == RewardState.Ready;
    }

    /// <summary>
    /// Collects a Ready achievement: the next step (or the first again for a looping one), with the counter it
    /// used lowered by the first step's requirement; save. Without one only the badge is cleared.
    /// </summary>
    public void CollectAchivement(int achivementId)
    {
        var rows = DataHolder.Achivements()?.GetDataCount() ?? 0;
        var record = (myPlayer.playerAchivements ?? []).FirstOrDefault(r => r != null && r.achivementId == achivementId && r.rewardState == RewardState.Ready);
        if (record is null || achivementId < 0 || achivementId >= rows)
        {
            OffNotification(NotificationType.Achivement);
            return;
        }
        var row = DataHolder.Achivement(achivementId);
        if (row.isLoop)
        {
            record.Reset();
        }
        else
        {
            record.NextLevel();
        }
        var used = row.requireNumber is { Length: > 0 } require ? require[0] : 0;
        switch (row.achivementType)
        {
            case AchivementType.WinNumber:
                myPlayer.win -= used;
                break;
            case AchivementType.DailyQuest:
                myPlayer.questNumber -= used;
                break;
            case AchivementType.Royalty15:
                ConsumeDays(0, used);
                break;
            case AchivementType.Royalty30:
                ConsumeDays(1, used);
                break;
            case AchivementType.Royalty45:
                ConsumeDays(2, used);
                break;
        }
        SavePlayer();
        GameSeams.UI?.ReloadAchivementPanel();
    }

    private void ConsumeDays(int index, int used)
    {
        if (myPlayer.totalDay is { } days && index < days.Length)
        {
            days[index] -= used;
        }
    }

    /// <summary>Offers the lowest title id not owned whose condition holds: at most one a call.</summary>
    public void CheckTitle()
    {
        var titles = DataHolder.GameTitles()?.GetDataCount() ?? 0;
        myPlayer.titleIds ??= [];
        for (var t = 0; t < titles; t++)
        {
            if (myPlayer.titleIds.Contains(t))
            {
                continue;
            }
            if (t == 22 && myPlayer.level < MaxPlayerLevel)
            {
                return;
            }
            if (TitleConditionMet(t))
            {
                AddGameTitle(t);
                return;
            }
        }
    }

    private bool TitleConditionMet(int titleId)
    {
        var season = GetPlayerSeason();
        var cards = (myPlayer.playerCards ?? []).Where(c => c != null).ToList();
        return titleId switch
        {
            0 => GetPlayerArena(7).level == 3,
            1 => myPlayer.playerBosses is { Count: 4 } bosses && bosses.All(b => b != null && b.level >= 12),
            2 => EndlessBest((int)HardType.Heroic) >= 102,
            4 => Entry(myPlayer.playerSaga?.level, (int)HardType.Heroic) >= 50,
            5 => (myPlayer.playerSeasons ?? []).Where(s => s != null).Sum(s => (long)s.trophyWin) >= 1000,
            6 => TitleEventLevel(1) >= 100,
            7 => TitleEventLevel(3) >= 100,
            8 => TitleEventLevel(2) >= 100,
            9 => GetPlayerArena(10).level == 3,
            10 => myPlayer.tradeCount >= 1000,
            11 => TitleEventLevel(4) >= 100,
            12 => season.todayTrophyMatch >= 50,
            13 => cards.Count(c => IsCardOfRarity(c.cardId, RareType.Immortal) && c.level >= 2) >= 6,
            14 => cards.Count(c => c.level == MaxCardLevel) >= 8 && ((int[])[17, 13, 2, 4, 1]).All(myPlayer.titleIds.Contains),
            15 => (myPlayer.playerDragon?.stage ?? 0) >= 24,
            16 => cards.Any(c => c.level >= MaxCardLevel),
            17 => season.isRewarded && season.highestRank <= 10,
            19 => season.isRewarded && season.highestRank <= 3,
            22 => myPlayer.level >= MaxPlayerLevel,
            _ => false,
        };
    }

    /// <summary>The level of the player's record of an event, made (with the event badge) when missing.</summary>
    private int TitleEventLevel(int eventId)
    {
        myPlayer.playerEvents ??= [];
        var record = myPlayer.playerEvents.FirstOrDefault(e => e != null && e.eventId == eventId);
        if (record is null)
        {
            record = new PlayerEvent { eventId = eventId };
            myPlayer.playerEvents.Add(record);
            SetNotification(NotificationType.Event);
        }
        return record.level;
    }

    private static bool IsCardOfRarity(int cardId, RareType rareType) =>
        DataHolder.Cards() is { } table && cardId >= 0 && cardId < table.GetDataCount() && DataHolder.Card(cardId).rareType == rareType;

    /// <summary>
    /// Grants a title at once (owned, shown as the player's title, its coins, saved) and then asks for the popup,
    /// which only shows it: a popup refused while another is open loses nothing.
    /// </summary>
    public void AddGameTitle(int titleId)
    {
        var titles = DataHolder.GameTitles()?.GetDataCount() ?? 0;
        if (titleId < 0 || titleId >= titles)
        {
            Runtime.Log.Warning("game", $"Title {titleId} is not in the title table; nothing granted.");
            return;
        }
        myPlayer.titleIds ??= [];
        if (!myPlayer.titleIds.Contains(titleId))
        {
            var row = DataHolder.GameTitle(titleId);
            myPlayer.titleIds.Add(titleId);
            myPlayer.title = row.languageItem is { Length: > 0 } ? row.GetName(0) : "";
            // The coin grant saves the record with the title in it.
            AddCoin(row.reward);
        }
        GameSeams.UI?.OnUserTitleRewardPanel(titleId);
    }

    /// <summary>The level-up routine: waits for the collection and shop panels to close, then shows the level-up panel.</summary>
    public IEnumerator OnLevelUpPanel() => LevelUpRoutine();

    /// <summary>Opens a held chest and redraws the home screen.</summary>
    public void ReceiveChest(PlayerChest chest)
    {
        OpenChest(chest);
        GameSeams.Home?.Load();
    }

    private static int Entry(int[]? values, int index) => values is not null && index >= 0 && index < values.Length ? values[index] : 0;
}

using System.Globalization;
using BattleKit.Platform;
using KestroApi;
using KestroSDK.FBLib.Models.Clans;

namespace BattleKit;

// Once per UTC day of the server clock: the day counters, limits, event periods, bosses, dragon and deals.
public partial class HomeUI
{
    public const int FullItemDeals = 18;

    partial void DailyResetHook()
    {
        CheckDailyReset();
        if (Game is { } game && game.myPlayer.dailyDealCardIds.Any(d => DataHolder.Cards() is { } cards
            && d.itemId >= 0 && d.itemId < cards.GetDataCount() && !DataHolder.Card(d.itemId).isAvailable))
        {
            LoadPlayerDailyDeal();
        }
    }

    /// <summary>Resets at once when never reset or short of deals; otherwise when the backend's day is a later one.</summary>
    public void CheckDailyReset()
    {
        if (Game is not { } game)
        {
            return;
        }
        var player = game.myPlayer;
        if (player.lastResetTime.Length == 0 || player.dailyDealItemIds.Count < FullItemDeals)
        {
            DailyReset();
        }
        Engine?.CheckConnection(_ =>
        {
            if (this.IsAlive() && IsEarlierDay(player.lastResetTime))
            {
                DailyReset();
            }
        }, null, null);
    }

    /// <summary>True when the stored time lies on an earlier UTC day than the server's; an unreadable text counts as earlier.</summary>
    public static bool IsEarlierDay(string time) =>
        !DateTime.TryParseExact(time, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var stored)
        || stored.Date < ServerNow.Utc().Date;

    // Seconds of play after which the daily reset draws new quests.
    const float FirstQuestsPlayTime = 300;

    public void DailyReset()
    {
        if (Game is not { } game)
        {
            return;
        }
        var player = game.myPlayer;
        if (player.totalDay is not { Length: >= 3 })
        {
            player.totalDay = new int[3];
        }
        for (var i = 0; i < player.totalDay.Length; i++)
        {
            player.totalDay[i]++;
        }
        player.todayEndlessMatch = 0;
        foreach (var season in player.playerSeasons)
        {
            season?.DailyReset();
        }
        player.campaignBattle = 0;
        player.todayAd = 0;
        // A player still in the first minutes keeps the first quests.
        if (player.playTime > FirstQuestsPlayTime)
        {
            game.ResetQuest();
        }
        var today = ServerNow.Utc().Date;
        var events = DataHolder.GameEvents()?.GetDataCount() ?? 0;
        foreach (var entry in player.playerEvents)
        {
            if (entry is null || entry.gameEventId < 0 || entry.gameEventId >= events)
            {
                continue;
            }
            ResetEvent(entry, DataHolder.GameEvent(entry.gameEventId), today);
        }
        foreach (var boss in player.playerBosses)
        {
            if (boss.battle == 0 && boss.level >= 13)
            {
                boss.level--;
            }
            boss.battle = 0;
        }
        player.playerDragon ??= new PlayerDragon();
        player.playerDragon.battleNumber = 0;
        player.playerDragon.stage = 0;
        player.playerDragon.highestStage = 0;
        player.playerDragon.mana = 200;
        LoadPlayerDailyDeal();
        LoadPlayerClanRequestCard();
        if (GameSeams.Clans is { } clans)
        {
            if (clans.HaveClan() && !clans.IsActiveSeason())
            {
                clans.GetActiveSeason();
            }
            clans.DailyResetClanWarData();
            if (clans.IsHaveLeague())
            {
                clans.GetLeagueMemberMatchToday();
            }
        }
        player.lastResetTime = ApiUtils.TimeToString(ServerNow.Utc());
        game.SavePlayer();
    }

    /// <summary>A new event period clears the period's reward flags (the top-player reward stays).</summary>
    public static void ResetEvent(PlayerEvent entry, GameEvent row, DateTime today)
    {
        if (row.isDailyTryNumberReset)
        {
            entry.battleNumber = 0;
        }
        if (row.saveBossHealthToLocal)
        {
            entry.bossHealth = -1;
            entry.bossDead = false;
        }
        if (row.saveRemainMana && row.isFixMana)
        {
            entry.mana = 0;
        }
        if (entry.gameEventResetType == GameEventResetType.Non)
        {
            return;
        }
        var start = ApiUtils.StringToTime(entry.startDate).ToUniversalTime();
        var days = (int)(today.Date - start.Date).TotalDays;
        var offset = entry.gameEventResetType switch
        {
            GameEventResetType.Daily => days,
            GameEventResetType.Weekly => days / 7 * 7,
            GameEventResetType.Monthly => days / 30 * 30,
            _ => 0,
        };
        var running = ApiUtils.TimeToRunningNumber(start.AddDays(offset));
        if (running != entry.runningNumber)
        {
            entry.isKillBossRewarded = false;
            entry.isTeamKillBossReward = false;
            entry.isScoreRewarded = false;
            entry.isKillBoss = false;
            if (entry.gameEventType == GameEventType.Clan)
            {
                // The clan's chat shows one start a day however many members announce it.
                GameSeams.Clans?.SendClanMessage(entry.gameEventId.ToString(System.Globalization.CultureInfo.InvariantCulture), FBMessageType.EventStart, "");
            }
        }
        entry.runningNumber = running;
    }

    /// <summary>Draws the day's deals: the day of week is the server-corrected local one.</summary>
    public void LoadPlayerDailyDeal()
    {
        if (Game is { } game)
        {
            DailyDeals.Draw(game, Runtime.Random, ServerClock.LocalNow().DayOfWeek);
        }
    }

    public void LoadPlayerClanRequestCard()
    {
        if (Game is { } game)
        {
            game.myPlayer.playerClan.isActiveClanCardRequest = true;
        }
    }
}

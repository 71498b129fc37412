/*
 * Checks what UpdateGameEvent does to a player record: which events it adds, updates or drops, and
 * when it starts season-bound achievements over. Each test builds its own OfflineGame at one fixed
 * moment, fills the game's dataConfiguration or the record, runs the merge and reads the record
 * back. DaysAgo writes the date strings of the configuration and Day the running numbers expected
 * in the record, both counted from the same UTC date.
 */
using KestroApi;
using Xunit;

namespace BattleKit.Tests.Game;

/// <summary>Merging the scheduled events of the game constants into the record, on the UTC day of server time.</summary>
public sealed class EventMergeTests
{
    // 09:00 UTC is 16:00 on the device: the game day is the UTC date all the same.
    static readonly DateTime Now = new(2026, 12, 27, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The late default hour separates calendar days from elapsed time: from 23:00 three days ago
    /// to 09:00 today is only 2 days 10 hours, yet the daily case expects today's number. A
    /// negative count gives a future date, as in DaysAgo(-30) for an end date.
    /// </summary>
    static string DaysAgo(int days, int hour = 23) => ApiUtils.TimeToString(Now.Date.AddDays(-days).AddHours(hour));

    static int Day(int daysAgo) => ApiUtils.TimeToRunningNumber(Now.Date.AddDays(-daysAgo));

    [Theory]
    [InlineData(GameEventResetType.Non, 17, 0)]
    [InlineData(GameEventResetType.Daily, 3, 0)]
    [InlineData(GameEventResetType.Weekly, 17, 3)]
    [InlineData(GameEventResetType.Weekly, 6, 6)]
    [InlineData(GameEventResetType.Monthly, 45, 15)]
    public void A_new_resetting_event_starts_in_the_running_number_of_its_current_period(GameEventResetType reset, int startedDaysAgo, int periodStartDaysAgo)
    {
        using var world = new OfflineGame(utc: Now);
        world.P.totalWin = 1;
        world.Game.dataConfiguration.eventConfigurations =
        [
            new EventConfiguration { eventId = 40, gameEventId = 2, gameEventType = GameEventType.Clan, gameEventResetType = reset, startDate = DaysAgo(startedDaysAgo), endDate = DaysAgo(-30), isAvailable = true },
        ];

        world.Game.UpdateGameEvent();

        var e = Assert.Single(world.P.playerEvents);
        Assert.Equal((40, 2, GameEventType.Clan, reset), (e.eventId, e.gameEventId, e.gameEventType, e.gameEventResetType));
        // Periods count from the start date, not from a fixed weekday or the first of a month.
        // Weekly, 17 days ago: two full weeks have passed, so the current one began 17 - 14 = 3
        // days ago. Monthly, 45 days ago is 12 November, so the current period began on 12
        // December, 15 days ago. An event without resets keeps 0.
        Assert.Equal(reset == GameEventResetType.Non ? 0 : Day(periodStartDaysAgo), e.runningNumber);
        Assert.True(world.Store.GetBool("NotificationEvent"));
    }

    [Fact]
    public void An_event_past_the_table_adds_nothing_but_an_existing_record_still_takes_the_schedule()
    {
        using var world = new OfflineGame(utc: Now);
        world.P.playerEvents = [new PlayerEvent { eventId = 9, gameEventId = 1, score = 70 }];
        world.Game.dataConfiguration.eventConfigurations =
        [
            new EventConfiguration { eventId = 9, gameEventId = 99, startDate = "a", endDate = "b", isAvailable = false },
            new EventConfiguration { eventId = 10, gameEventId = 99 },
        ];

        world.Game.UpdateGameEvent();

        var e = Assert.Single(world.P.playerEvents);
        // The schedule is taken over as plain text, since "a" and "b" are no dates, while the
        // score the player earned stays at 70.
        Assert.Equal((99, "a", "b", false, 70), (e.gameEventId, e.startDate, e.endDate, e.isAvailable, e.score));
        Assert.True(world.Neighbours.isActivityLoaded);
        Assert.Equal(1, world.Neighbours.Count(nameof(IUIManager.OnActivityClanDataComplete)));
    }

    [Theory]
    [InlineData(21, 5, 20, 5)]
    [InlineData(23, 7, 22, 6)]
    [InlineData(20, 6, 20, 5)]
    public void Each_merge_drops_at_most_one_old_event_and_one_old_season(int events, int seasons, int eventsLeft, int seasonsLeft)
    {
        using var world = new OfflineGame(utc: Now);
        world.P.playerEvents = [.. Enumerable.Range(0, events).Select(i => new PlayerEvent { eventId = i })];
        world.P.playerSeasons = [.. Enumerable.Range(0, seasons - 1).Select(i => new PlayerSeason { seasonId = 100 + i })];
        // The running season counts towards the total, and its achievements are marked as already
        // reset.
        world.P.playerSeasons.Add(new PlayerSeason { seasonId = world.Game.dataConfiguration.seasonId, isResetAchivement = true });

        world.Game.UpdateGameEvent();

        Assert.Equal(eventsLeft, world.P.playerEvents.Count);
        // Events leave from the front of the list: with 23 events one merge removes id 0 and
        // leaves 22, although the limit the cases show is 20.
        Assert.Equal(events - eventsLeft, world.P.playerEvents[0].eventId);
        Assert.Equal(seasonsLeft, world.P.playerSeasons.Count);
    }

    [Fact]
    public void Trophy_achievements_start_over_once_per_season()
    {
        using var world = new OfflineGame(utc: Now);
        world.Game.ConvertPlayer();
        var trophy = world.P.playerAchivements.Single(a => a.achivementId == 12);
        var other = world.P.playerAchivements.Single(a => a.achivementId == 4);
        void Progress()
        {
            (trophy.level, trophy.amount, trophy.rewardState) = (2, 30, RewardState.Ready);
            (other.level, other.amount, other.rewardState) = (1, 5, RewardState.Ready);
        }
        world.Game.dataConfiguration.seasonId = 9;
        Progress();

        world.Game.UpdateGameEvent();
        // Level and reward go back to the start, but the amount of 30 is kept.
        Assert.Equal((0, 30, RewardState.None), (trophy.level, trophy.amount, trophy.rewardState));
        Assert.Equal((1, RewardState.Ready), (other.level, other.rewardState));

        Progress();
        world.Game.UpdateGameEvent();
        // The season is still 9, so a second merge must leave the new progress alone. The level 2
        // kept here is what the change to season 10 then clears.
        Assert.Equal(2, trophy.level);

        world.Game.dataConfiguration.seasonId = 10;
        world.Game.UpdateGameEvent();
        Assert.Equal(0, trophy.level);
    }
}

/*
 * Checks the day, countdown, date and number methods of Utils against a clock set to a known
 * instant. Make builds a harness for one culture and one UTC time and creates Utils on it; the
 * test then compares the results with a table row and disposes the harness. Because the device
 * zone is seven hours ahead of UTC, a day check that used the device date would fail in the rows
 * near midnight. Countdown targets are taken from ServerClock after Make, since the clock must be
 * set first.
 */
using Xunit;

namespace BattleKit.Tests.Shared;

/// <summary>
/// Day checks on the UTC server day and the time and number texts, on a device at UTC+7 in two cultures: the
/// day must follow UTC whatever the device zone, and only the shown texts follow the culture.
/// </summary>
public sealed class DayAndTimeTests
{
    /// <summary>
    /// This is 17:00 on 10 March on the device. The expected values of StoredTimes are tied to this
    /// date, so moving it means redoing those rows.
    /// </summary>
    private static readonly DateTime ServerNow = new(2026, 3, 10, 10, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The caller owns the returned harness and has to dispose it; each test does so with a using
    /// block.
    /// </summary>
    private static (ServicesHarness Harness, Utils Utils) Make(string culture, DateTime utc)
    {
        var harness = new ServicesHarness(culture, utc);
        return (harness, Utils.Create(harness.Runtime));
    }

    /// <summary>
    /// IsYesterDay is true for any earlier UTC date, not just the day before: 4 March counts too.
    /// The first row, 23:30 UTC on 9 March, is already 06:30 on 10 March on the device and still
    /// counts as yesterday. A later date is neither, and text not in the expected form is both.
    /// </summary>
    public static TheoryData<string, string, bool, bool> StoredTimes => new()
    {
        // culture, stored text, IsYesterDay, IsToday
        { "en-US", "2026-03-09T23:30:00.000Z", true, false },
        { "de-DE", "2026-03-09T23:30:00.000Z", true, false },
        { "en-US", "2026-03-04T10:00:00.000Z", true, false },
        { "en-US", "2026-03-10T00:00:00.000Z", false, true },
        { "de-DE", "2026-03-10T23:59:59.999Z", false, true },
        { "en-US", "2026-03-11T08:00:00.000Z", false, false },
        { "en-US", "", true, true },
        { "de-DE", "2026-03-10 10:00", true, true },
        { "en-US", "10.03.2026T10:00:00.000Z", true, true },
    };

    [Theory]
    [MemberData(nameof(StoredTimes))]
    public void The_game_day_is_the_UTC_date_of_the_server_clock_and_unreadable_text_counts_as_a_new_day(string culture, string stored, bool yesterday, bool today)
    {
        var (harness, utils) = Make(culture, ServerNow);
        using (harness)
        {
            Assert.Equal(yesterday, utils.IsYesterDay(stored));
            Assert.Equal(today, utils.IsToday(stored));
        }
    }

    /// <summary>
    /// Null behaves like unreadable text. Since both answers can be true at once, or both false,
    /// one must not be used as the opposite of the other.
    /// </summary>
    [Fact]
    public void A_missing_stored_time_counts_as_yesterday_and_today()
    {
        var (harness, utils) = Make("en-US", ServerNow);
        using (harness)
        {
            Assert.True(utils.IsYesterDay(null));
            Assert.True(utils.IsToday(null));
        }
    }

    [Fact]
    public void The_day_changes_at_midnight_UTC_not_at_the_device_midnight()
    {
        // 16:59:59 UTC is 23:59:59 on the device; 17:00 UTC is already the next device day but the same game day.
        var (harness, utils) = Make("en-US", new DateTime(2026, 3, 10, 17, 0, 0, DateTimeKind.Utc));
        using (harness)
        {
            Assert.True(utils.IsToday("2026-03-10T01:00:00.000Z"));
            // With the clock at midnight UTC, a time one millisecond earlier belongs to yesterday,
            // while midnight itself belongs to the new day.
            harness.Runner.SetClock(new DateTime(2026, 3, 11, 0, 0, 0, DateTimeKind.Utc));
            Assert.True(utils.IsYesterDay("2026-03-10T23:59:59.999Z"));
            Assert.False(utils.IsYesterDay("2026-03-11T00:00:00.000Z"));
        }
    }

    /// <summary>
    /// 3599 s is below an hour, so it stays in minutes and 59.98 rounds up to 60. 3660 s is 1.017
    /// hours and drops its tiny fraction together with the decimal, but 7056 s is 1.96 hours and
    /// rounds to 2.0 with the decimal kept.
    /// </summary>
    public static TheoryData<string, int, string> ChestTimes => new()
    {
        { "en-US", 1800, "30 min" },
        { "en-US", 3599, "60 min" },
        { "en-US", 3600, "1 H" },
        { "en-US", 3660, "1 H" },
        { "en-US", 5400, "1.5 H" },
        { "en-US", 7056, "2.0 H" },
        { "en-US", 28800, "8 H" },
        { "de-DE", 5400, "1,5 H" },
        { "de-DE", 1800, "30 min" },
    };

    [Theory]
    [MemberData(nameof(ChestTimes))]
    public void Chest_times_show_minutes_below_an_hour_and_hours_with_a_tenth_in_the_device_culture(string culture, int seconds, string text)
    {
        var (harness, utils) = Make(culture, ServerNow);
        using (harness)
        {
            Assert.Equal(text, utils.GetTotalTimeChest(seconds));
        }
    }

    /// <summary>
    /// The text loses its leading parts as time runs out: hours, then minutes and seconds, then
    /// bare seconds, as in 23:58:05 leaving 115 s, or 01:55. Under one second it shows 00:00, and
    /// so does midnight itself, not a full day.
    /// </summary>
    public static TheoryData<DateTime, string> ResetTimes => new()
    {
        { new DateTime(2026, 3, 10, 22, 0, 0, DateTimeKind.Utc), "02:00:00" },
        { new DateTime(2026, 3, 10, 23, 58, 5, DateTimeKind.Utc), "01:55" },
        { new DateTime(2026, 3, 10, 23, 59, 30, DateTimeKind.Utc), "30" },
        { new DateTime(2026, 3, 10, 23, 59, 59, 500, DateTimeKind.Utc), "00:00" },
        { new DateTime(2026, 3, 11, 0, 0, 0, DateTimeKind.Utc), "00:00" },
    };

    [Theory]
    [MemberData(nameof(ResetTimes))]
    public void The_reset_countdown_runs_to_the_next_midnight_UTC(DateTime serverUtc, string text)
    {
        var (harness, utils) = Make("de-DE", serverUtc);
        using (harness)
        {
            // Holds the clock still, so the remaining time is measured from exactly the instant in
            // the row.
            harness.Runner.ClockFollowsFrames = false;
            Assert.Equal(text, utils.GetTimeRemainToServerResetFromNow());
        }
    }

    /// <summary>
    /// The parts are days, hours, minutes and seconds, with fractions cut off, so 0.4 s shows zeros
    /// but has not passed and runs no callback. For -65 s each part carries its own sign, -1 minute
    /// and -5 seconds. Stopping at zero changes only the text; the callback still runs.
    /// </summary>
    public static TheoryData<double, bool, string, int> Countdowns => new()
    {
        // seconds ahead of the device-local server clock, noNegativeNumber, text, callbacks
        { 1 * 86400 + 2 * 3600 + 3 * 60 + 4, false, "01:02:03:04", 0 },
        { 300.3, false, "00:00:05:00", 0 },
        { 0.4, false, "00:00:00:00", 0 },
        { -65, false, "00:00:-01:-05", 1 },
        { -65, true, "00:00:00:00", 1 },
    };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void Countdowns_to_a_device_local_moment_and_the_callback_once_it_has_passed(double secondsAhead, bool noNegative, string text, int callbacks)
    {
        var (harness, utils) = Make("en-US", ServerNow);
        using (harness)
        {
            // The target must be in device-local time, as the method compares it with the local
            // server clock. A UTC value would be seven hours off.
            var target = ServerClock.LocalNow().AddSeconds(secondsAhead);
            var calls = 0;
            Assert.Equal(text, utils.GetTimeFormatRemainFromNow(target, () => calls++, noNegative));
            Assert.Equal(callbacks, calls);
            // The callback is optional: null is accepted even when the moment has passed.
            Assert.Equal(text, utils.GetTimeFormatRemainFromNow(target, null, noNegative));
        }
    }

    [Theory]
    [InlineData(300.3, false, 300.3f)]
    [InlineData(300.3, true, 300.3f)]
    [InlineData(-10, false, -10f)]
    [InlineData(-10, true, 0f)]
    public void Seconds_left_keep_their_fraction_and_stop_at_zero_when_asked(double secondsAhead, bool noNegative, float expected)
    {
        var (harness, utils) = Make("en-US", ServerNow);
        using (harness)
        {
            var target = ServerClock.LocalNow().AddSeconds(secondsAhead);
            // Compared to three decimals, because a float cannot hold 300.3 exactly.
            Assert.Equal(expected, utils.GetSecondsTimeRemainFromNow(target, noNegative), 3);
        }
    }

    [Fact]
    public void A_server_time_text_is_shown_in_the_device_zone_and_culture()
    {
        var (harness, utils) = Make("de-DE", ServerNow);
        using (harness)
        {
            // 20:15 UTC is 03:15 the next day at UTC+7.
            Assert.Equal("03:15:00 11.03.2026", utils.GetFormatTime("2026-03-10T20:15:00.000Z"));
            Assert.Equal("11.03.2026", utils.GetFormatShortDate("2026-03-10T20:15:00.000Z"));
            // Unreadable text gives the default date instead of an exception, so a date in year 1
            // on screen points to a bad stored time.
            Assert.Equal("01.01.0001", utils.GetFormatShortDate("not a time"));
        }
    }

    /// <summary>
    /// The size without its sign decides the decimals: none from 100 up, one for 9.5 to 99, two for
    /// 9 and below, so -12.34 gives -12.3. The signed form adds a plus to positive values and is
    /// empty for zero. Thousands are not grouped, as 1500.4 shows.
    /// </summary>
    public static TheoryData<string, float, string, string> Numbers => new()
    {
        // culture, value, GetStringNumber, GetStringWithSignNumber
        { "en-US", 150.6f, "151", "+151" },
        { "en-US", 100f, "100", "+100" },
        { "en-US", 99f, "99.0", "+99.0" },
        { "en-US", 42.27f, "42.3", "+42.3" },
        { "en-US", 9.5f, "9.5", "+9.5" },
        { "en-US", 9f, "9.00", "+9.00" },
        { "en-US", 0.1234f, "0.12", "+0.12" },
        { "en-US", -12.34f, "-12.3", "-12.3" },
        { "en-US", 0f, "0.00", "" },
        { "en-US", 5f, "5.00", "+5.00" },
        { "en-US", -5f, "-5.00", "-5.00" },
        { "de-DE", 12.34f, "12,3", "+12,3" },
        { "de-DE", 0.1234f, "0,12", "+0,12" },
        { "de-DE", 1500.4f, "1500", "+1500" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Numbers_take_decimals_by_magnitude_in_the_device_culture(string culture, float value, string plain, string signed)
    {
        var (harness, utils) = Make(culture, ServerNow);
        using (harness)
        {
            Assert.Equal(plain, utils.GetStringNumber(value));
            Assert.Equal(signed, utils.GetStringWithSignNumber(value));
        }
    }
}

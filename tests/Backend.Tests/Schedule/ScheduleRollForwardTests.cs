/*
 * Checks how season and event dates are carried forward to the backend's clock, by comparing the
 * packaged configuration file with the row a running backend serves. The tests that use a backend
 * first move its clock over HTTP and only then fetch the row, since the served dates depend on the
 * time. One backend runs with the default schedule and the other with short periods. The last test
 * calls the roll-forward directly, with a fixed time and no backend.
 */
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using BattleKit.Backend.AppData;
using BattleKit.Backend.Tests.Support;
using BattleKit.TestKit;
using Microsoft.Extensions.DependencyInjection;

namespace BattleKit.Backend.Tests.Schedule;

/// <summary>A backend whose operator set a one-week season and a ten-day event period.</summary>
public sealed class ShortSeasonBackend() : IAsyncLifetime
{
    /// <summary>
    /// xUnit keeps one class fixture per type, so a second backend with other settings needs this
    /// wrapper type. The settings callback is only stored here; it is passed on when
    /// InitializeAsync starts the host.
    /// </summary>
    public BackendFixture Backend { get; } = new()
    {
        Configure = s =>
        {
            s.Schedule.SeasonDays = 7;
            s.Schedule.EventPeriodDays = 10;
        },
    };

    public Task InitializeAsync() => Backend.InitializeAsync();

    public Task DisposeAsync() => Backend.DisposeAsync();
}

public sealed class ScheduleRollForwardTests(BackendFixture backend, ShortSeasonBackend shortSeason) : IClassFixture<BackendFixture>, IClassFixture<ShortSeasonBackend>
{
    private static JsonElement Packaged() =>
        JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoPaths.Assets, "Data", "GameEngine_DataConfiguration.json"))).RootElement;

    /// <summary>
    /// Text without an offset is read as UTC and text with one is converted to UTC, so the results
    /// compare with the backend clock in whatever time zone the tests run.
    /// </summary>
    private static DateTime Date(JsonElement e, string name) =>
        DateTime.Parse(e.GetProperty(name).GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    /// <summary>
    /// The row's value is itself JSON held in a string, so it is parsed a second time. Single makes
    /// the test fail if the constants row is missing or served twice.
    /// </summary>
    private static async Task<JsonElement> ServedAsync(BackendFixture on)
    {
        var reply = await on.NewClient().PostAsync("GetApplicationData");
        var row = reply.Data().GetProperty("ApplicationDatas").EnumerateArray().Single(r => r.GetProperty("attr_name").GetString() == ScheduleRollForward.ConstantsRow);
        return JsonDocument.Parse(row.GetProperty("attr_value").GetString()!).RootElement;
    }

    /// <summary>Puts the backend clock at <paramref name="at"/> through the test host's clock route.</summary>
    private static async Task MoveClockToAsync(BackendFixture on, DateTime at)
    {
        // Takes the current offset out first, because the offset sent counts from real time. With
        // real time at 12:00 and an offset of one hour, moving to 15:00 sends 10800 seconds, not
        // 7200.
        var real = on.Host.Clock.UtcNow - on.Host.Clock.Offset;
        (await on.Http.PostAsJsonAsync(on.Host.BaseUrl + "/control/clock", new { offsetSeconds = (at - real).TotalSeconds })).EnsureSuccessStatusCode();
    }

    [Fact]
    public async Task A_year_after_the_packaged_season_a_later_season_and_the_events_are_running()
    {
        var packaged = Packaged();
        var (start, end) = (Date(packaged, "startSeason"), Date(packaged, "endSeason"));
        var length = end - start;
        var now = end.AddDays(365).AddHours(5);
        await MoveClockToAsync(backend, now);

        var served = await ServedAsync(backend);

        var (servedStart, servedEnd) = (Date(served, "startSeason"), Date(served, "endSeason"));
        // A season includes its start and excludes its end, so the instant one season ends belongs
        // to the next.
        Assert.True(servedStart <= now && now < servedEnd, $"season {servedStart:u} to {servedEnd:u} does not hold {now:u}");
        Assert.Equal(length, servedEnd - servedStart);
        // Integer division drops a remainder, and the next assertion multiplies back to catch it.
        // With 30-day seasons, a start moved by 390 days gives 13 and passes; one moved by 395
        // also gives 13 but fails, as 13 seasons make 390 days.
        var seasons = (int)((servedStart - start).Ticks / length.Ticks);
        Assert.Equal(servedStart, start + (length * seasons));
        Assert.Equal(packaged.GetProperty("seasonId").GetInt32() + seasons, served.GetProperty("seasonId").GetInt32());
        Assert.True(served.GetProperty("seasonId").GetInt32() > 12, "a year on, the season is past the trophy rows");

        // The ladder boards are named by the season the backend serves.
        var season = await backend.Host.Services.GetRequiredService<ApplicationDataService>().SeasonIdAsync();
        Assert.Equal(served.GetProperty("seasonId").GetInt32(), season);

        var before = packaged.GetProperty("eventConfigurations").EnumerateArray().ToList();
        var after = served.GetProperty("eventConfigurations").EnumerateArray().ToList();
        Assert.Equal(before.Count, after.Count);
        // Events are paired by position, so rolling forward has to keep their order as well as
        // their number.
        for (var i = 0; i < before.Count; i++)
        {
            var shift = Date(after[i], "startDate") - Date(before[i], "startDate");
            Assert.Equal(Date(before[i], "endDate") - Date(before[i], "startDate"), Date(after[i], "endDate") - Date(after[i], "startDate"));
            // Only the end is checked against the clock: an event may still lie ahead, but it may
            // not be over.
            Assert.True(Date(after[i], "endDate") > now, $"event {i} ended");
            // The shift must be a whole number of periods, the period being 28 days or the event's
            // own length if that is longer: a 5-day event moves in steps of 28 days, a 40-day
            // event in steps of 40. A shift of zero passes too.
            Assert.Equal(0, shift.Ticks % TimeSpan.FromDays(Math.Max(28, (Date(before[i], "endDate") - Date(before[i], "startDate")).TotalDays)).Ticks);
            Assert.Equal(before[i].GetProperty("gameEventId").GetInt32(), after[i].GetProperty("gameEventId").GetInt32());
        }

        // Everything else is served as packaged.
        Assert.Equal(packaged.GetProperty("goldUpgrade").GetRawText(), served.GetProperty("goldUpgrade").GetRawText());
        Assert.Equal(packaged.GetProperty("minimumSupportedVersion").GetString(), served.GetProperty("minimumSupportedVersion").GetString());
    }

    [Fact]
    public async Task The_operator_sets_the_season_length_and_the_event_period()
    {
        var packaged = Packaged();
        // Counting one-week seasons from the packaged end, the fifth runs from day 28 to day 35
        // and so holds day 30.
        var now = Date(packaged, "endSeason").AddDays(30);
        await MoveClockToAsync(shortSeason.Backend, now);

        var served = await ServedAsync(shortSeason.Backend);

        Assert.Equal(TimeSpan.FromDays(7), Date(served, "endSeason") - Date(served, "startSeason"));
        Assert.True(Date(served, "startSeason") <= now && now < Date(served, "endSeason"));
        // 30 days past the packaged end: the one-week seasons 1 to 5 after it.
        Assert.Equal(packaged.GetProperty("seasonId").GetInt32() + 5, served.GetProperty("seasonId").GetInt32());
        var first = packaged.GetProperty("eventConfigurations")[0];
        var rolled = served.GetProperty("eventConfigurations")[0];
        var own = Date(first, "endDate") - Date(first, "startDate");
        // The operator's ten days apply unless the event itself lasts longer: a 3-day event
        // repeats every 10 days, a 14-day one every 14, so a repeat does not start before the
        // previous one is over.
        var period = own > TimeSpan.FromDays(10) ? own : TimeSpan.FromDays(10);
        Assert.Equal(0, (Date(rolled, "startDate") - Date(first, "startDate")).Ticks % period.Ticks);
    }

    /// <summary>
    /// Covers text that is not JSON, JSON that is not an object, and an object whose dates do not
    /// parse.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{"seasonId": 3, "startSeason": "soon", "endSeason": "later"}""")]
    public void A_row_that_does_not_read_is_served_as_it_is(string text)
    {
        // Same compares references, so the very string passed in must come back; an equal copy
        // written out again would fail.
        Assert.Same(text, ScheduleRollForward.Apply(text, new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc), new ScheduleSettings()));
    }
}

using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BattleKit.Backend.AppData;

/// <summary>
/// Rolls the season and the events of a game-constants row forward to the backend's clock, so a server that keeps
/// running after the packaged dates still has a season and events on. A season that ended is followed by the next
/// ones of the same length ("seasonId" counts them, and with it the "Trophy"+seasonId boards move); an event that
/// ended comes back a whole number of periods after its start. Rows whose dates still hold are served unchanged.
/// </summary>
public static class ScheduleRollForward
{
    public const string ConstantsRow = "GameEngine_DataConfiguration";

    private const string StampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    /// <summary>The row text with its season and events rolled to <paramref name="now"/>; the same text when nothing ended or it does not read.</summary>
    public static string Apply(string constants, DateTime now, ScheduleSettings settings)
    {
        JsonObject? root;
        try
        {
            root = JsonNode.Parse(constants) as JsonObject;
        }
        catch (JsonException)
        {
            return constants;
        }
        if (root is null)
        {
            return constants;
        }
        var changed = Season(root, now, settings);
        if (root["eventConfigurations"] is JsonArray events)
        {
            foreach (var e in events.OfType<JsonObject>())
            {
                changed |= Event(e, now, settings);
            }
        }
        return changed ? root.ToJsonString() : constants;
    }

    private static bool Season(JsonObject root, DateTime now, ScheduleSettings settings)
    {
        if (Read(root, "startSeason") is not { } start || Read(root, "endSeason") is not { } end || end <= start || now < end)
        {
            return false;
        }
        var length = settings.SeasonDays > 0 ? TimeSpan.FromDays(settings.SeasonDays) : end - start;
        var passed = ((now - end).Ticks / length.Ticks) + 1;
        var next = end + TimeSpan.FromTicks(length.Ticks * (passed - 1));
        root["startSeason"] = Stamp(next);
        root["endSeason"] = Stamp(next + length);
        var season = root["seasonId"] is JsonValue v && v.TryGetValue<int>(out var id) ? id : 0;
        root["seasonId"] = season + (int)passed;
        return true;
    }

    private static bool Event(JsonObject e, DateTime now, ScheduleSettings settings)
    {
        if (Read(e, "startDate") is not { } start || Read(e, "endDate") is not { } end || end <= start || now < end)
        {
            return false;
        }
        var length = end - start;
        var period = TimeSpan.FromDays(Math.Max(1, settings.EventPeriodDays));
        if (period < length)
        {
            period = length;
        }
        var periods = ((now - end).Ticks / period.Ticks) + 1;
        var shift = TimeSpan.FromTicks(period.Ticks * periods);
        e["startDate"] = Stamp(start + shift);
        e["endDate"] = Stamp(end + shift);
        return true;
    }

    private static DateTime? Read(JsonObject o, string name) =>
        o[name] is JsonValue v && v.TryGetValue<string>(out var text) &&
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at)
            ? at
            : null;

    private static string Stamp(DateTime at) => at.ToString(StampFormat, CultureInfo.InvariantCulture);
}

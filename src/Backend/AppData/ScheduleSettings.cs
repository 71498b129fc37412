namespace BattleKit.Backend.AppData;

/// <summary>How the backend keeps the season and the events of the served game constants running on its own clock.</summary>
public sealed class ScheduleSettings
{
    /// <summary>Days of a ladder season; 0 keeps the length of the packaged season.</summary>
    public int SeasonDays { get; set; }

    /// <summary>
    /// Days from one start of an event to its next; an event longer than this keeps its own length as its period.
    /// </summary>
    public int EventPeriodDays { get; set; } = 28;
}

using BattleKit.Backend.Clans;

namespace BattleKit.Backend.League;

/// <summary>
/// Seasons follow one another from the configured first start: a registration window, then one match day a day,
/// then a rest before the next season's registration. Everything follows from the backend's clock.
/// </summary>
public sealed class SeasonCalendar(ClansSettings settings)
{
    public const int CommingSoon = 0;
    public const int OpenForRegistration = 1;
    public const int InProgress = 3;
    public const int Completed = 4;

    /// <summary>The configured start as UTC, however the configuration spelled it.</summary>
    private DateTime First => settings.FirstSeasonStartUtc.Kind switch
    {
        DateTimeKind.Local => settings.FirstSeasonStartUtc.ToUniversalTime(),
        DateTimeKind.Unspecified => DateTime.SpecifyKind(settings.FirstSeasonStartUtc, DateTimeKind.Utc),
        _ => settings.FirstSeasonStartUtc,
    };

    private TimeSpan Period => TimeSpan.FromDays(Math.Max(1, settings.RegistrationDays + settings.CompetitionDays + settings.RestDays));

    /// <summary>The season whose period holds <paramref name="now"/> (the first one before it starts).</summary>
    public int NumberAt(DateTime now) =>
        now < First ? 1 : (int)((now - First).Ticks / Period.Ticks) + 1;

    public DateTime RegistrationStart(int number) => First + (Period * (number - 1));

    public DateTime RegistrationEnd(int number) => RegistrationStart(number).AddDays(settings.RegistrationDays);

    public DateTime CompetitionStart(int number) => RegistrationEnd(number);

    public DateTime CompetitionEnd(int number) => CompetitionStart(number).AddDays(settings.CompetitionDays);

    public int StatusAt(int number, DateTime now) =>
        now < RegistrationStart(number) ? CommingSoon
        : now < RegistrationEnd(number) ? OpenForRegistration
        : now < CompetitionEnd(number) ? InProgress
        : Completed;

    /// <summary>The day of match day <paramref name="day"/> (from 1).</summary>
    public DateTime MatchDay(int number, int day) => CompetitionStart(number).Date.AddDays(day - 1);

    /// <summary>
    /// Round-robin pairings of <paramref name="clans"/> by the circle method: round r holds (home, away) pairs,
    /// every clan meeting every other once; with an odd count one clan rests each round.
    /// </summary>
    public static List<List<(long Home, long Away)>> RoundRobin(IReadOnlyList<long> clans)
    {
        var list = clans.ToList();
        if (list.Count % 2 == 1)
        {
            list.Add(0);
        }
        var rounds = new List<List<(long, long)>>();
        var n = list.Count;
        for (var r = 0; r < n - 1; r++)
        {
            var pairs = new List<(long, long)>();
            for (var i = 0; i < n / 2; i++)
            {
                var a = list[i];
                var b = list[n - 1 - i];
                if (a != 0 && b != 0)
                {
                    pairs.Add(r % 2 == 0 ? (a, b) : (b, a));
                }
            }
            rounds.Add(pairs);
            // Keep the first clan in place and turn the others one step.
            var last = list[n - 1];
            list.RemoveAt(n - 1);
            list.Insert(1, last);
        }
        return rounds;
    }
}

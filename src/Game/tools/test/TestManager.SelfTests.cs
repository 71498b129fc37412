/*
 * Holds the harness's local checks, most of them about how dates and ticks convert between UTC and
 * the device's zone. Times come from the Runtime's clock, and ToLocal does the zone conversion the
 * checks share. Results go to the harness log through Log or Sdk for the tester to compare by eye,
 * except in TestConvertDate, which writes to the console; no check asserts anything.
 */
using System.Globalization;
using BattleKit;
using BattleKit.Platform;
using Kestro.Models.Game;
using KestroApi;

public partial class TestManager
{
    /// <summary>
    /// When formatting, the Z is copied as a plain letter and no conversion takes place, so a value
    /// written with this pattern must already be in UTC.
    /// </summary>
    const string IsoPattern = "yyyy-MM-ddTHH:mm:ss.fffZ";

    /// <summary>
    /// The samples mix day-first, month-first, ISO and offset forms, so results vary by culture:
    /// "05/01/2009" may be 5 January or 1 May, and "16-05-2009" fails where the month comes first.
    /// </summary>
    static readonly string[] DateSamples =
    [
        "05/01/2009 14:57:32.8", "2009-05-01 14:57:32.8", "2009-05-01T14:57:32.8375298-04:00", "5/01/2008",
        "5/01/2008 14:57:32.80 -07:00", "1 May 2008 2:57:32.8 PM", "16-05-2009 1:00:32 PM", "Fri, 15 May 2009 20:10:57 GMT",
        "2021-01-21T11:00:00.000Z",
    ];

    DateTime LocalNow => Runtime.Clock.LocalNow();

    /// <summary>A UTC instant as the device's zone shows it.</summary>
    DateTime ToLocal(DateTime utc) => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), Runtime.Clock.TimeZone), DateTimeKind.Local);

    public void ShowVideoAd()
    {
        // A tick is 100 nanoseconds, so dividing by 10,000,000 leaves whole seconds; the parity
        // printed next flips once a second.
        var s = LocalNow.Ticks / 10_000_000;
        Sdk("Ticks: " + s.ToString(CultureInfo.InvariantCulture) + " odd: " + (s % 2 == 1 ? "True" : "False"));
    }

    public void TestServerTime()
    {
        Log("Server: " + Date(Engine.GetServerTimeStamp()));
        Log("Utc time: " + Date(ApiUtils.StringToTime("2021-01-21T11:00:00.000Z")));
    }

    public void TestDateFormat()
    {
        Log("Date: " + Date(DateTime.ParseExact("2009-05-08T14:40:52.531Z", IsoPattern, CultureInfo.InvariantCulture)));
        Log("Date: " + Date(LocalNow));
        Log("Utc time:" + Runtime.Clock.UtcNow.ToString(IsoPattern, CultureInfo.InvariantCulture));
    }

    public void TestDateTime()
    {
        // Both readings go through the same steps to show what each conversion does. ToLocal
        // treats any ticks as UTC, so local ticks are shifted a second time: at UTC+7, 17:00 local
        // becomes 00:00 the next day. It also overrides the incoming kind, so the two converted
        // UTC lines hold the same value.
        var local = LocalNow.Ticks;
        var utc = Runtime.Clock.UtcNow.Ticks;
        Log("Local ticks (no local time convert): " + Ticks(local) + " date: " + Date(new DateTime(local)));
        Log("Local ticks with localtime convert): " + Ticks(local) + " date: " + Date(ToLocal(new DateTime(local))));
        Log("UTC ticks (no local time convert): " + Ticks(utc) + " date: " + Date(new DateTime(utc)));
        Log("UTC ticks (with localtime convert): " + Ticks(utc) + " date: " + Date(ToLocal(new DateTime(utc))));
        Log("UTC ticks (with utc indicator) (no local time convert): " + Ticks(utc) + " date: " + Date(new DateTime(utc, DateTimeKind.Utc)));
        Log("UTC ticks (with utc indicator) (with local time convert): " + Ticks(utc) + " date: " + Date(ToLocal(new DateTime(utc, DateTimeKind.Utc))));
    }

    static string Ticks(long ticks) => ticks.ToString(CultureInfo.InvariantCulture);

    /// <summary>Free parsing in the current culture; written to the standard output, not the log.</summary>
    public void TestConvertDate()
    {
        var culture = CultureInfo.CurrentCulture;
        Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "Attempting to parse strings using {0} culture.", culture.Name));
        foreach (var text in DateSamples)
        {
            // Text carrying an offset or GMT is converted to the machine's zone and comes back as
            // Local; text without one stays Unspecified.
            if (DateTime.TryParse(text, culture, DateTimeStyles.None, out var parsed))
                Console.Out.WriteLine(string.Format(culture, "  Converted '{0}' to {1} ({2}).", text, parsed, parsed.Kind));
            else
                Console.Out.WriteLine(string.Format(culture, "  Unable to parse '{0}'.", text));
        }
    }

    /// <summary>The event's running number for each hour of a day, counted in the device's calendar days.</summary>
    public void TestEvent()
    {
        var start = ApiUtils.StringToTime("2021-08-07T00:00:00.000Z");
        var first = new DateTime(2021, 8, 11, 13, 45, 52, 549, DateTimeKind.Utc);
        // Steps 0 to 24 cover a full day, so the local date changes once on the way. With start on
        // 7 August, a device on UTC gets n = 4 up to h = 10 and n = 5 from h = 11 (00:45 on the
        // 12th); at UTC+7 the change comes at h = 4.
        for (var h = 0; h < 25; h++)
        {
            var text = first.AddHours(h).ToString(IsoPattern, CultureInfo.InvariantCulture);
            // The two styles keep the parsed value in UTC. Without them Parse would move it to the
            // machine's zone, and ToLocal would then shift it again.
            var t = ToLocal(DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal));
            var n = (int)(t.Date - start.Date).TotalDays;
            // Relabels the day as UTC without moving its clock time.
            var r = ApiUtils.TimeToRunningNumber(DateTime.SpecifyKind(start.AddDays(n), DateTimeKind.Utc));
            Sdk(text + ": running number: " + r.ToString(CultureInfo.InvariantCulture) + " n: " + n.ToString(CultureInfo.InvariantCulture)
                + " serverTime: " + Date(t.Date) + " eventDate: " + Date(start.Date));
        }
    }

    public void TestSaveMatchInfo()
    {
        var match = new PlayerMatch { isRevenge = false, timestamp = Runtime.Clock.UtcNow.Ticks };
        var info = Engine.GetUserData<PlayerInfo>();
        // Without loaded player info, each user's details become an empty string.
        foreach (var id in matchUsers)
            match.users.Add(new PlayerMatchUser(id) { details = info?.ToJson() ?? "" });
        Log("Before sent: " + match.timestamp.ToString(CultureInfo.InvariantCulture) + " date: " + Date(ToLocal(new DateTime(match.timestamp))));
    }
}

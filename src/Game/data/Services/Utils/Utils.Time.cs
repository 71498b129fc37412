using System.Globalization;
using KestroApi;

namespace BattleKit;

// Day checks and the time and number texts. The game's day is the UTC date of the server clock; countdowns to a
// moment compare device-local times; texts follow the device culture.
public partial class Utils
{
    private const string StoredTimeFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";

    /// <summary>True when the stored time's UTC date is before today's server date; also for unreadable text.</summary>
    public bool IsYesterDay(string? t)
    {
        if (!TryReadStored(t, out var time))
        {
            return true;
        }
        var today = ServerClock.UtcNow().Date;
        return time.Date < today;
    }

    /// <summary>True when the stored time's UTC date is today's server date; also for unreadable text.</summary>
    public bool IsToday(string? t)
    {
        if (!TryReadStored(t, out var time))
        {
            return true;
        }
        return time.Date == ServerClock.UtcNow().Date;
    }

    /// <summary>True when the date of a device-local time is before the date of the server-corrected device clock.</summary>
    public bool IsYesterDay(DateTime time) => ServerClock.ToDeviceLocal(time).Date < ServerClock.LocalNow().Date;

    /// <summary>True when the date of a device-local time is the date of the server-corrected device clock.</summary>
    public bool IsToday(DateTime time) => ServerClock.ToDeviceLocal(time).Date == ServerClock.LocalNow().Date;

    public bool IsTodayNoUTC(string? t)
    {
        try
        {
            GameLog(t ?? "");
            var time = ServerClock.ToDeviceLocal(ApiUtils.StringToTime(t ?? ""));
            var now = ServerClock.LocalNow();
            GameLog(time.ToString(CultureInfo.InvariantCulture));
            GameLog(now.Day.ToString(CultureInfo.InvariantCulture));
            return time.Date == now.Date;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException)
        {
            return false;
        }
    }

    public bool IsYesterDayNoUTC(string? t)
    {
        try
        {
            var time = ServerClock.ToDeviceLocal(ApiUtils.StringToTime(t ?? ""));
            return time.Date < ServerClock.LocalNow().Date;
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>A chest's opening time: minutes below an hour ("30 min"), else hours with a tenth when it has one.</summary>
    public string GetTotalTimeChest(int time)
    {
        var hours = time / 3600f;
        if (hours < 1)
        {
            return (hours * 60).ToString("F0", CultureInfo.CurrentCulture) + " min";
        }
        var tenths = (int)(hours * 10) % 10;
        return hours.ToString(tenths > 0 ? "F1" : "F0", CultureInfo.CurrentCulture) + " H";
    }

    /// <summary>Time left until the next 00:00 UTC of the server clock.</summary>
    public string GetTimeRemainToServerResetFromNow()
    {
        var next = ServerClock.UtcNow().AddDays(1).Date;
        var span = next - ServerClock.UtcNow();
        var inv = CultureInfo.InvariantCulture;
        if (span.Hours >= 1)
        {
            return string.Format(inv, "{0:D2}:{1:D2}:{2:D2}", span.Hours, span.Minutes, span.Seconds);
        }
        if (span.Minutes >= 1)
        {
            return string.Format(inv, "{0:D2}:{1:D2}", span.Minutes, span.Seconds);
        }
        if (span.Seconds >= 1)
        {
            return string.Format(inv, "{0:D2}", span.Seconds);
        }
        return "00:00";
    }

    /// <summary>
    /// "dd:hh:mm:ss" until a device-local moment. Once it has passed the callback runs (at every such call) and
    /// the text is all zeros with <paramref name="noNegativeNumber"/>, else the negative parts.
    /// </summary>
    public string GetTimeFormatRemainFromNow(DateTime timeCalculation, Action? callBackAfterCountDown = null, bool noNegativeNumber = false)
    {
        var span = ServerClock.ToDeviceLocal(timeCalculation) - ServerClock.LocalNow();
        var text = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}:{3:D2}", span.Days, span.Hours, span.Minutes, span.Seconds);
        if (span > TimeSpan.Zero)
        {
            return text;
        }
        callBackAfterCountDown?.Invoke();
        return noNegativeNumber ? "00:00:00:00" : text;
    }

    public float GetSecondsTimeRemainFromNow(DateTime timeCalculation, bool noNegativeNumber = false)
    {
        var span = ServerClock.ToDeviceLocal(timeCalculation) - ServerClock.LocalNow();
        if (noNegativeNumber && span <= TimeSpan.Zero)
        {
            return 0;
        }
        return (float)span.TotalSeconds;
    }

    /// <summary>Long time, a blank, short date, in the device culture; the zero date for unreadable text.</summary>
    public string GetFormatTime(string? displayTime)
    {
        var time = ServerClock.ToDeviceLocal(ApiUtils.StringToTime(displayTime ?? ""));
        return time.ToLongTimeString() + " " + time.ToShortDateString();
    }

    public string GetFormatShortDate(string? displayTime) =>
        ServerClock.ToDeviceLocal(ApiUtils.StringToTime(displayTime ?? "")).ToShortDateString();

    /// <summary>No decimals above 99, one above 9, else two (strict bounds), in the device culture.</summary>
    public string GetStringNumber(float t)
    {
        var a = Math.Abs(t);
        var format = a > 99 ? "F0" : a > 9 ? "F1" : "F2";
        return t.ToString(format, CultureInfo.CurrentCulture);
    }

    public string GetStringWithSignNumber(float t)
    {
        if (t == 0)
        {
            return "";
        }
        var text = GetStringNumber(t);
        return t > 0 ? "+" + text : text;
    }

    private static bool TryReadStored(string? t, out DateTime utc)
    {
        if (DateTime.TryParseExact(t, StoredTimeFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var parsed))
        {
            utc = DateTime.SpecifyKind(parsed, DateTimeKind.Utc);
            return true;
        }
        utc = default;
        return false;
    }

    private void GameLog(string line) => Runtime.Log.Info("game", line);
}

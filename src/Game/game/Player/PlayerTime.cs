using System.Globalization;
using Kestro.Models;
using KestroApi;

namespace BattleKit;

/// <summary>
/// A named countdown on server time: the moment it ends and the length of one countdown. Saved inside the
/// player record, so it keeps running while the game is closed. Unreadable end texts count as ended.
/// </summary>
public class PlayerTime : BaseModel
{
    public string actionName = "";
    public string nextTime = "";
    public double duration;

    public PlayerTime()
    {
    }

    /// <summary>A new timer is already over: it ends now.</summary>
    public PlayerTime(string name, float duration)
    {
        actionName = name;
        this.duration = duration;
        nextTime = ServerNow.Text();
    }

    public void OnReset() => nextTime = ApiUtils.TimeToString(ServerNow.Utc().AddSeconds(duration));

    public void OnActive()
    {
        if (IsOverTime())
        {
            OnReset();
        }
    }

    public void OnOver() => nextTime = ServerNow.Text();

    public bool IsOverTime() => End() is not { } end || ServerNow.Utc() > end;

    public float GetTimeRemain()
    {
        if (End() is not { } end)
        {
            return 0f;
        }
        var left = (float)(end - ServerNow.Utc()).TotalSeconds;
        return left > 0f ? left : 0f;
    }

    /// <summary>"hh:mm:ss" while an hour or more is left (whole days are not shown), else "mm:ss"; "00:00" once over.</summary>
    public string GetTimeTextRemain()
    {
        if (End() is not { } end)
        {
            return "00:00";
        }
        var span = end - ServerNow.Utc();
        if (span.Hours > 0)
        {
            return string.Create(CultureInfo.InvariantCulture, $"{span.Hours:D2}:{span.Minutes:D2}:{span.Seconds:D2}");
        }
        if (span.Minutes <= 0 && span.Seconds <= 0)
        {
            return "00:00";
        }
        // Read every second on home: formatted without boxing the numbers.
        return string.Create(CultureInfo.InvariantCulture, $"{span.Minutes:D2}:{span.Seconds:D2}");
    }

    /// <summary>Moves the end by seconds; an unreadable end counts from now.</summary>
    public void AddTime(int seconds) => nextTime = ApiUtils.TimeToString((End() ?? ServerNow.Utc()).AddSeconds(seconds));

    /// <summary>
    /// A new duration. A running countdown moves with it: a longer one (or any, with deduct) shifts the end by
    /// the difference; a shorter one without deduct scales the time still left.
    /// </summary>
    public void SetDuration(float newDuration, bool deduct)
    {
        if (duration > 0 && !string.IsNullOrEmpty(nextTime))
        {
            var end = End() ?? ServerNow.Utc();
            if (duration <= newDuration || deduct)
            {
                end = end.AddSeconds(newDuration - duration);
            }
            else
            {
                var now = ServerNow.Utc();
                end = now.AddSeconds((end - now).TotalSeconds / duration * newDuration);
            }
            nextTime = ApiUtils.TimeToString(end);
        }
        duration = newDuration;
    }

    public int GetSecond() => End() is { } end ? end.Second : 0;

    private DateTime? End()
    {
        var end = ApiUtils.StringToTime(nextTime ?? "");
        return end == DateTime.MinValue ? null : end.ToUniversalTime();
    }
}

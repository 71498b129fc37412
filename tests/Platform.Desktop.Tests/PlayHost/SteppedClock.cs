using BattleKit.Platform;

namespace BattleKit.PlayHost;

/// <summary>The device's clock moved on by whole steps the run makes, as a player's waiting would.</summary>
public sealed class SteppedClock(IClock inner) : IClock
{
    public TimeSpan Offset { get; set; }

    public DateTime UtcNow => inner.UtcNow + Offset;

    public TimeZoneInfo TimeZone => inner.TimeZone;
}

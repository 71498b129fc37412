using System.Collections.Concurrent;

namespace BattleKit.Backend.TimeCheck;

/// <summary>How a time-check endpoint misbehaves, as set through the local control route.</summary>
public enum TimeCheckFailure
{
    None,
    /// <summary>Answer HTTP 500: the client counts it as a time-out.</summary>
    Error,
    /// <summary>Close the connection without an answer.</summary>
    Drop,
}

/// <summary>Latency and failure per time-check endpoint; tests change them to steer the client's choice.</summary>
public sealed class TimeCheckState
{
    private readonly ConcurrentDictionary<string, (int LatencyMs, TimeCheckFailure Failure)> _byRegion = new(StringComparer.Ordinal);

    public (int LatencyMs, TimeCheckFailure Failure) Get(string region) => _byRegion.GetValueOrDefault(region);

    public void Set(string region, int latencyMs, TimeCheckFailure failure) =>
        _byRegion[region] = (Math.Clamp(latencyMs, 0, 120_000), failure);

    public void Reset() => _byRegion.Clear();
}

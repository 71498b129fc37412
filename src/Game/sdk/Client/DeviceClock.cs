using BattleKit.Platform;

namespace KestroSDK.Client;

/// <summary>The device clock of the current runtime, for the SDK's records that stamp themselves when made.</summary>
public static class DeviceClock
{
    /// <summary>Device-local time.</summary>
    public static DateTime Now => Runtime.RequireCurrent.Clock.LocalNow();

    public static DateTime UtcNow => Runtime.RequireCurrent.Clock.UtcNow;
}

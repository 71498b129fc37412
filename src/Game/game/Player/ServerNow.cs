using BattleKit.Platform;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// The moment every timer and daily rule compares with: the client engine's server time, as a UTC instant.
/// Without an engine (tools, early start-up) the runtime's clock stands in.
/// </summary>
public static class ServerNow
{
    public static DateTime Utc()
    {
        if (KestroEngine.instance is { } engine)
        {
            return engine.GetServerTimeStampUTC();
        }
        return Runtime.RequireCurrent.Clock.UtcNow;
    }

    /// <summary>The server-time text of now.</summary>
    public static string Text() => KestroApi.ApiUtils.TimeToString(Utc());
}

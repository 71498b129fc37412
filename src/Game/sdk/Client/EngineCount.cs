using BattleKit.Platform;

namespace KestroSDK.Client;

/// <summary>How many engine objects a runtime has made (debug output only).</summary>
public sealed class EngineCount
{
    public int created;

    public static EngineCount For(Runtime runtime) => runtime.Services.GetOrAdd(() => new EngineCount());
}

using BattleKit.Platform.Device;
using BattleKit.Platform.Net;
using BattleKit.Platform.Services;
using BattleKit.Platform.Storage;

namespace KestroSDK.Client;

/// <summary>
/// The platform services the engine talks through: HTTP, device facts and the local save store. The executable
/// (or a test) sets them before the engine's scene starts.
/// </summary>
public sealed class KestroPlatform
{
    public required HttpService Http { get; init; }
    public required DeviceInfo Device { get; init; }
    public SaveStore? Store { get; init; }

    /// <summary>The outside services (sign-in, messaging, ...); absent when the game runs without them.</summary>
    public ServicesClient? Services { get; init; }
}

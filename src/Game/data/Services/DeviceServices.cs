using System.Runtime.CompilerServices;
using BattleKit.Platform;
using BattleKit.Platform.Device;
using BattleKit.Platform.Net;
using BattleKit.Platform.Storage;
using KestroSDK.Client;

namespace BattleKit;

/// <summary>
/// The device's save store, HTTP client and device facts as the shared services reach them: set per runtime by
/// the executable or a test, else taken from the client engine's platform. Any of them may be missing; the
/// services then keep their defaults and write nothing.
/// </summary>
public sealed class DeviceServices
{
    private static readonly ConditionalWeakTable<Runtime, DeviceServices> ByRuntime = new();

    private SaveStore? store;
    private HttpService? http;
    private DeviceInfo? device;

    public SaveStore? Store
    {
        get => store ?? KestroEngine.Platform?.Store;
        set => store = value;
    }

    public HttpService? Http
    {
        get => http ?? KestroEngine.Platform?.Http;
        set => http = value;
    }

    public DeviceInfo? Device
    {
        get => device ?? KestroEngine.Platform?.Device;
        set => device = value;
    }

    public static DeviceServices For(Runtime runtime) => ByRuntime.GetValue(runtime, static _ => new DeviceServices());
}

using BattleKit.Platform;
using BattleKit.Platform.Net;
using BattleKit.Platform.Services;
using KestroApi;
using KestroSDK.Client;

namespace BattleKit.App;

/// <summary>
/// Points the client engine at the player's data and the backend in use. The engine reads its scene values when
/// it is made, so this runs just before the start scene adds it.
/// </summary>
public static class ClientWiring
{
    public static void Install(Runtime runtime, PlayerFolder player, HttpService http, string? assetsRoot, BackendLink backend)
    {
        KestroEngine.UsePlatform(runtime, new KestroPlatform
        {
            Http = http,
            Device = player.Device,
            Store = player.Saves,
            Services = ServicesFor(runtime, player, backend),
        });
        KestroSceneSettings.Use(runtime, SettingsFor(assetsRoot, backend));
    }

    /// <summary>
    /// The outside-service clients (realtime database, sign-in, store, ads, ...) on the backend in use, acting under
    /// the game's session once it has one. None without a backend.
    /// </summary>
    public static ServicesClient? ServicesFor(Runtime runtime, PlayerFolder player, BackendLink backend)
    {
        if (!backend.IsReady || backend.BaseUrl is not { } baseUrl)
            return null;
        return new ServicesClient(new ServicesOptions
        {
            BaseAddress = new Uri(baseUrl.TrimEnd('/') + "/"),
            // Read on the services' worker threads: the runtime is captured here, not looked up there.
            SessionToken = () => RuntimeParameters.For(runtime).GetStringValule(ApiSettings.SESSION_LOGIN_TOKEN),
            DataDirectory = Path.Combine(player.Directory, "services"),
            InstallationId = player.Device.DeviceId,
        });
    }

    /// <summary>The shipped engine settings with the addresses of the backend in use.</summary>
    public static KestroSceneSettings SettingsFor(string? assetsRoot, BackendLink backend)
    {
        var settings = (assetsRoot is null ? new KestroSceneSettings() : KestroSceneSettings.FromAssets(assetsRoot)).Copy();
        if (backend.ApiUrl is { } api)
            settings.ApiUrl = api;
        if (backend.TimeServers.Count > 0)
            settings.TimeServerAddresses = [.. backend.TimeServers];
        // No backend at all: the engine keeps to the device instead of calling the settings' addresses.
        if (!backend.IsReady)
        {
            settings.isWorkingOnline = false;
            settings.TimeServerAddresses = ["", "", ""];
        }
        return settings;
    }
}

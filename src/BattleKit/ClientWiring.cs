using BattleKit.Platform.Net;
using KestroSDK.Client;

namespace BattleKit.App;

/// <summary>
/// Points the client engine at the player's data and the backend in use. The engine reads its scene values when
/// it is made, so this runs just before the start scene adds it.
/// </summary>
internal static class ClientWiring
{
    public static void Install(PlayerData player, HttpService http, string? assetsRoot, BackendLink backend)
    {
        KestroEngine.Platform = new KestroPlatform { Http = http, Device = player.Device, Store = player.Saves };
        KestroSceneSettings.Use(SettingsFor(assetsRoot, backend));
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

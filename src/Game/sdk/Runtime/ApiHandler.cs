using BattleKit.Platform;
using KestroSDK.Client;

namespace KestroApi;

/// <summary>Fills the identity part of the runtime parameters when the engine starts (and on a test-mode reset).</summary>
public sealed class ApiHandler
{

    public static ApiHandler GetInstance() => For(Runtime.RequireCurrent);

    /// <summary>The runtime's own ApiHandler, made on first use.</summary>
    public static ApiHandler For(Runtime runtime) => runtime.Services.GetOrAdd(() => new ApiHandler());

    public void Initialize()
    {
        var engine = KestroEngine.instance;
        var settings = KestroSceneSettings.Current;
        var apiVersion = engine?.ApiVersion ?? settings.ApiVersion;
        var parameters = RuntimeParameters.GetInstance();

        parameters.SetParam(ApiSettings.API_VERSION, apiVersion);
        parameters.SetParam(ApiSettings.SESSION_LOGIN_TOKEN, "");
        // In test mode an operator tool names the account to log in as (KestroEngine.Reset): it is the device id.
        var deviceId = engine is { TestMode: true, TestUUID.Length: > 0 } ? engine.TestUUID : ApiUtils.GetDeviceID();
        parameters.SetParam(ApiSettings.DEVICE_ID, deviceId);
        parameters.SetParam(ApiSettings.API_KEY, ApiUtils.GenerateApiKey(deviceId, apiVersion));
        // The local user file depends on this version text, so it never changes between releases.
        parameters.SetParam(ApiSettings.LOCAL_DATA_ENCRYPT_KEY, ApiUtils.GenerateApiKey(deviceId, settings.LocalDataKeyVersion));
        parameters.SetParam(ApiSettings.DEVICE_TYPE, ApiUtils.GetDeviceType());
        parameters.SetParam(ApiSettings.APPLICATION_VERSION, settings.ApplicationVersion);
        parameters.SetParam(ApiSettings.SYSTEM_LANGUAGE, KestroEngine.Platform?.Device.SystemLanguage ?? SystemLanguageName());
        parameters.SetParam(ApiSettings.API_SERVER_TIMESTAMP, DeviceClock.Now);
    }

    // The engine names languages by their English name ("English", "Vietnamese").
    static string SystemLanguageName()
    {
        var culture = System.Globalization.CultureInfo.CurrentUICulture;
        while (!culture.IsNeutralCulture && culture.Parent != System.Globalization.CultureInfo.InvariantCulture)
        {
            culture = culture.Parent;
        }
        var name = culture.EnglishName;
        return name == "Invariant Language (Invariant Country)" || string.IsNullOrEmpty(culture.Name) ? "English" : name;
    }
}

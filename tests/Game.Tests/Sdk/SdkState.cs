using BattleKit.Platform;
using BattleKit.Platform.Logging;
using Kestro.Models.Application;
using KestroApi;

namespace BattleKit.Tests.Sdk;

static class SdkState
{
    /// <summary>A fresh runtime, current from here on: its own registry and queue, and no engine.</summary>
    public static Runtime NewRuntime() => new(new RuntimeOptions { Log = Log.Silent });

    /// <summary>Envelope values fixed so request texts can be compared whole.</summary>
    public static void SetEnvelope(string deviceId = "device-1")
    {
        var p = RuntimeParameters.GetInstance();
        p.SetParam(ApiSettings.API_VERSION, "1.0");
        p.SetParam(ApiSettings.API_KEY, "0a1b2c3d");
        p.SetParam(ApiSettings.DEVICE_ID, deviceId);
        p.SetParam(ApiSettings.DEVICE_TYPE, "Android");
        p.SetParam(ApiSettings.APPLICATION_VERSION, "1.0.0");
        p.SetParam(ApiSettings.SYSTEM_LANGUAGE, "English");
        p.SetParam(ApiSettings.SESSION_LOGIN_TOKEN, "");
        p.SetParam(ApiSettings.API_CACHE, new ApiCache());
    }
}

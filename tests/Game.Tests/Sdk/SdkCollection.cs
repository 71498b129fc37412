using Kestro.Models.Application;
using KestroApi;
using KestroSDK.Client;
using KestroSDK.Client.Helper;
using Xunit;

namespace BattleKit.Tests.Sdk;

/// <summary>The SDK keeps process-wide singletons, so its tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SdkCollection
{
    public const string Name = "Kestro SDK";
}

static class SdkState
{
    /// <summary>A fresh registry and queue, and no engine.</summary>
    public static void Reset()
    {
        RuntimeParameters.ResetInstance();
        KestroTaskQueueHelper.ResetInstance();
        KestroEventHelper.ResetInstance();
        MessageHelper.ResetInstance();
        KestroSDK.Client.Adaptors.AppsFlyerAdaptor.ResetInstance();
        KestroSDK.Client.Adaptors.AppMetricaAdaptor.ResetInstance();
        KestroEngine.instance = null;
    }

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

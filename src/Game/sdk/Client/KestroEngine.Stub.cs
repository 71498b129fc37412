/*
 * Holds the engine's keys and API version, copied from KestroSceneSettings.Current when an engine
 * is constructed, so replacing those settings later does not change an existing instance.
 */
namespace KestroSDK.Client;

public partial class KestroEngine
{
    public static KestroEngine? instance;
    public string ApplicationSecretKey = KestroSceneSettings.Current.ApplicationSecretKey;
    public string ApplicationKey = KestroSceneSettings.Current.ApplicationKey;
    public string ApiVersion = KestroSceneSettings.Current.ApiVersion;
    internal string _encryptKey = KestroSceneSettings.Current.LocalStorageKey;
    public static Func<string> DeviceIdSource { get; set; } = () => "";
    public static string CurrentUserId() => "";
}

/*
 * Holds the string keys by which the engine finds save-store entries, application-data items, user
 * rows and runtime parameters, so that writer and reader meet on the same text. The constants are
 * copied into each assembly at compile time, so a changed value needs the users rebuilt, and data
 * stored under the old text is no longer found. The array at the end spells its names out as
 * literals and does not follow a changed constant.
 */
using System.Collections.Immutable;
namespace KestroSDK.Client;

/// <summary>Names of the SDK's local store entries and application-data items.</summary>
public static class KestroEngineSettings
{
    public const string GAME_ENGINE_OWNER = "OwnerInfo";
    /// <summary>
    /// If the store has no entry under this name, BuildStartUpUser takes the default user; an entry
    /// it cannot decipher is first kept aside.
    /// </summary>
    public const string GAME_ENGINE_USER = "GameEngineUser";

    /// <summary>The device id the local user file was last written with, beside it in the save store.</summary>
    public const string GAME_ENGINE_USER_DEVICE_ID = "GameEngineUserDeviceId";
    public const string GAME_ENGINE_APPLICATION_DATA = "GameEngineApplicationData";
    public const string GAME_ENGINE_DEFAULT_CHARACTER_DATA = "DefaultCharacterData";
    /// <summary>
    /// Parsed as a User whose id is then forced to "0"; when the item yields null, a new User takes
    /// its place.
    /// </summary>
    public const string GAME_ENGINE_DEFAULT_USER_DATA = "DefaultUserData";
    public const string GAME_ENGINE_ACTION_LOGS = "KestroActionLogs";
    public const string GAME_ENGINE_ACTION_LOGS_KEY_LOOKUP = "KestroActionLogsKeyLookup";
    public const string GAME_ENGINE_ACTION_LOGS_COUNTER = "KestroActionLogsCounter";
    public const string GAME_ENGINE_VARIABLES = "Variables";
    public const string GAME_ENGINE_MIN_USER_DATA_UPDATE_DURATION = "MinUserDataUpdateDuration";
    public const string GAME_ENGINE_EVENT_CACHE = "KestroEventCache";
    public const string GAME_ENGINE_SCREEN_TIME_CACHE = "KestroScreenTimeCache";
    public const string GAME_ENGINE_SCREEN_TIME_CACHE_PREFIX = "screenTime_";
    public const string GAME_ENGINE_LAST_SCREEN = "KestroLastScreen";
    public const string GAME_ENGINE_LAST_SCREEN_TIMESTAMP = "KestroLastScreenTimeStamp";
    /// <summary>
    /// Serves as both row type and name suffix: with ApplicationKey "abc" the user row is named
    /// "abc_KestroEventCounterCache".
    /// </summary>
    public const string GAME_ENGINE_EVENT_COUNTER_CACHE = "KestroEventCounterCache";
    public const string GAME_ENGINE_EVENT_COUNTER_CACHE_PREFIX = "eventCounter_";
    public const string GAME_ENGINE_MAX_EVENT_COUNTER_QUEUE = "MaxEventCounterQueue";
    public const string GAME_ENGINE_FB_LIST_OF_REMOTE_CONFIG_KEYS = "FirebaseListOfRemoteConfigKeys";
    public const string GAME_ENGINE_FB_USER_ID = "FirebaseUserId";
    public const string GAME_ENGINE_USER_MESSAGE = "GameEngineUserMessages";
    public const string GAME_ENGINE_ADS_DISTRIBUTION = "AdsDistribution";
    public const string GAME_ENGINE_ADS_UNIT_CONFIGURAIONS = "AdsUnitConfigurations";
    public const string GAME_ENGINE_PRODUCT_STORE_CONFIGURAIONS = "ProductStoreConfigurations";
    public const string GAME_ENGINE_TIME_LAP_INTERSTITIAL = "TimeLapInterstitial";
    public const string GAME_ENGINE_USER_VALUE_PROFILE = "UserValueProfile";
    /// <summary>
    /// A runtime parameter set to 1 once DeleteUser has put a new User in place; the overload with
    /// callbacks does so only after the server confirms.
    /// </summary>
    public const string GAME_ENGINE_IS_SIGN_OUT = "IsSignOut";
    public const string GAME_ENGINE_BUILD_CONFIGURATION_LOCATION = "GameEngine_BuildConfigurationLocation";
    public const string GAME_ENGINE_BUILD_CONFIGURATION_LOCATION_EDITOR = "GameEngine_BuildConfigurationLocation_Editor";
    public const string GAME_ENGINE_CONFIGURATION_HOLDER = "GameConfig_GameConfigurationHolder";
    public const string GAME_ENGINE_USER_STAT_POINTS = "UserStatPoints";

    /// <summary>The SDK's own application-data items; nothing reads the list.</summary>
    public static readonly ImmutableArray<string> GAME_ENGINE_APPLICATION_DATA_ITEM =
    [
        "DefaultUserData", "DefaultCharacterData", "MinUserDataUpdateDuration", "MaxEventCounterQueue",
        "OwnerInfo", "AdsDistribution", "AdsUnitConfigurations", "GameEngine_DataConfiguration",
    ];
}

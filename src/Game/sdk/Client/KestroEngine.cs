using System.Collections;
using BattleKit.Platform;
using Kestro.Models.Users;

namespace KestroSDK.Client;

/// <summary>
/// The client engine: one object in the first scene, kept for the whole run. It owns the backend session, the
/// local user and the main-thread callback queue through which every asynchronous result reaches game code.
/// The game's subclass overrides the hooks.
/// </summary>
public partial class KestroEngine : Component
{
    public static KestroEngine? instance;

    /// <summary>The services the next engine uses; the executable or a test sets them before the scene starts.</summary>
    public static KestroPlatform? Platform { get; set; }

    public string ApplicationSecretKey = KestroSceneSettings.Current.ApplicationSecretKey;
    public string ApplicationKey = KestroSceneSettings.Current.ApplicationKey;
    public string ApiVersion = KestroSceneSettings.Current.ApiVersion;
    public string ApiUrl = KestroSceneSettings.Current.ApiUrl;
    public bool TestMode = KestroSceneSettings.Current.TestMode;
    public string? TestUUID;
    public string? TestFacebookID;
    public string? TestEmail;
    public string? TestAppleToken;
    public string? TestDeviceOS;
    public bool isLocalApplicationData = KestroSceneSettings.Current.isLocalApplicationData;
    public bool resetUserDataOnStart = KestroSceneSettings.Current.resetUserDataOnStart;
    public bool isWorkingOnline = KestroSceneSettings.Current.isWorkingOnline;
    public bool downloadApplicationDataFromKestro;
    public ClientLoginMethod loginMethod = ClientLoginMethod.LOGIN_DEVICE_UUID;
    public string googleWebClientId = KestroSceneSettings.Current.googleWebClientId;
    public bool useFirebaseAnalytic = KestroSceneSettings.Current.useFirebaseAnalytic;
    public bool useFirebaseApplicationData = KestroSceneSettings.Current.useFirebaseApplicationData;
    public bool useFirebaseStorage = KestroSceneSettings.Current.useFirebaseStorage;
    public bool useFirebaseRealtimeDatabase = KestroSceneSettings.Current.useFirebaseRealtimeDatabase;
    [NotSceneField]
    public Hashtable apiCounter = new();
    public bool isAppActive = true;
    public string? gameConfigText;
    internal bool _isLogin;
    internal bool _isLoginRequestSent;
    internal bool _isReloadRequired;
    internal bool _isApplicationDataLoaded;
    internal DateTime _lastUserDataUpdate = DateTime.Now;
    internal string _encryptKey = KestroSceneSettings.Current.LocalStorageKey;
    public float TimeOut = KestroSceneSettings.Current.TimeOut;
    internal DateTime _startTime = DateTime.Now;
    internal DateTime _lastTimeStampUpdate = DateTime.Now;
    internal DateTime _lastEventSent = DateTime.Now;
    internal List<Action> _onApplicationDataReloadActions = [];
    internal DateTime _lastApplicationDataFetched = DateTime.Now;
    internal string _serverApplicationDataHash = "";
    internal bool _hasApplicationDataDownloading;
    internal float _callbackQueueDeltaTime;
    internal bool _isCallbackQueueProcessing;
    internal bool _isPollingAllowed = true;
    internal bool _hasDataUpdateNotSent;
    internal bool _hasDataUpdateNotSaved;
    internal int _updateUserDataRoundSkip;
    internal bool _hasProfileUpdateNotSent;
    internal int _updatedProfileRoundSkip;
    internal bool _isLoadApplicationDataFromServerInProgress;
    internal bool _isFirebaseApplicationDataLoaded;
    internal bool _isFirebaseGettingMessage;
    public static int instanceId;
    internal string[] _timeServerAddresses = (string[])KestroSceneSettings.Current.TimeServerAddresses.Clone();
    internal int _currentTimeServerId;
    internal double _minTimeServerDuration = 50000;
    internal bool _hasMessagingInitialized;
    public List<string> localApplicationDataFiles = [];

    // ---- flags the game reads ----

    public bool isLogin => _isLogin;
    public bool isReloadRequired => _isReloadRequired;
    public bool isApplicationDataLoaded => _isApplicationDataLoaded;
    public bool isFirebaseApplicationDataLoaded => _isFirebaseApplicationDataLoaded;

    public bool IsLogin() => _isLogin;

    public bool IsReloadRequired() => _isReloadRequired;

    /// <summary>The device's unique id, as the platform keeps it in the player's data directory.</summary>
    internal static Func<string> DeviceIdSource => () => Platform?.Device.DeviceId ?? "";

    /// <summary>The id of the user the engine holds, "" without an engine.</summary>
    public static string CurrentUserId() => instance?.GetUser().id ?? "";

    // ---- the hooks (empty here; the game's subclass overrides them) ----

    public virtual void Load()
    {
    }

    public virtual void OnLoginCompleteCallback()
    {
    }

    public virtual void OnSesstionTokenInvalid()
    {
    }

    public virtual void OnSesstionTimeOut()
    {
    }

    public virtual void OnDifferentProfileExist(User localUser, User serverUser)
    {
    }

    public virtual void OnLocalUserLoadComplete()
    {
    }

    public virtual void OnProfileMergeCompleted()
    {
    }

    public virtual void OnApplicationDataFailed()
    {
    }

    public virtual void OnSocialLoginFailed()
    {
    }

    public virtual void OnSocialSignOutComplete()
    {
    }

    public virtual void OnHasNewUserMessagesCallback(List<Message> newMessages)
    {
    }

    public virtual void OnNewFirebaseMessageCallback(object sender, KestroPushMessage e)
    {
    }

    // ---- device clock ----

    /// <summary>The device clock, local time; the platform's clock so tests can set it.</summary>
    protected internal DateTime DeviceNow() => Runtime.Clock.LocalNow();
}

using System.Collections;
using BattleKit.Platform;
using Kestro.Models.Users;
using KestroApi;

namespace KestroSDK.Client;

/// <summary>
/// The client engine: one object in the first scene, kept for the whole run. It owns the backend session, the
/// local user and the main-thread callback queue through which every asynchronous result reaches game code.
/// The game's subclass overrides the hooks.
/// </summary>
public partial class KestroEngine : Component
{
    /// <summary>The live engine of the current runtime (main thread only), or null before one woke.</summary>
    public static KestroEngine? instance => Runtime.RequireCurrent.Services.TryGet<KestroEngine>();

    /// <summary>The services the engine of the current runtime uses; the host or a test sets them before the scene starts.</summary>
    public static KestroPlatform? Platform
    {
        get => Runtime.RequireCurrent.Services.TryGet<KestroPlatform>();
        set => UsePlatform(Runtime.RequireCurrent, value);
    }

    /// <summary>Sets (or, with null, removes) the services of a runtime's engine.</summary>
    public static void UsePlatform(Runtime runtime, KestroPlatform? platform)
    {
        if (platform is null)
        {
            runtime.Services.Remove<KestroPlatform>();
        }
        else
        {
            runtime.Services.Register(platform);
            if (platform.Store is { } store)
            {
                Helper.SdkSaveTypes.Register(store);
            }
        }
    }

    /// <summary>The services of this engine's own runtime.</summary>
    protected KestroPlatform? platform => Runtime.Services.TryGet<KestroPlatform>();

    /// <summary>This engine's runtime parameters (its own runtime's, whatever runtime is current).</summary>
    protected RuntimeParameters Params => RuntimeParameters.For(Runtime);

    public string ApplicationSecretKey = KestroSceneSettings.Current.ApplicationSecretKey;
    public string ApplicationKey = KestroSceneSettings.Current.ApplicationKey;
    public string ApiVersion = KestroSceneSettings.Current.ApiVersion;
    public string ApiUrl = KestroSceneSettings.Current.ApiUrl;
    public bool TestMode = KestroSceneSettings.Current.TestMode;

    /// <summary>
    /// The operator credential an operator tool typed at run time; sent with social logins by bare id (test mode),
    /// never stored or logged. Empty in the game.
    /// </summary>
    [BattleKit.Platform.NotSceneField] public string OperatorToken = "";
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
    protected internal bool _isLogin;
    protected internal bool _isLoginRequestSent;
    protected internal bool _isReloadRequired;
    protected internal bool _isApplicationDataLoaded;
    protected internal DateTime _lastUserDataUpdate;
    protected internal string _encryptKey = KestroSceneSettings.Current.LocalStorageKey;
    public float TimeOut = KestroSceneSettings.Current.TimeOut;
    protected internal DateTime _startTime;
    protected internal DateTime _lastTimeStampUpdate;
    protected internal DateTime _lastEventSent;
    protected internal List<Action> _onApplicationDataReloadActions = [];
    protected internal DateTime _lastApplicationDataFetched;
    protected internal string _serverApplicationDataHash = "";
    protected internal bool _hasApplicationDataDownloading;
    protected internal float _callbackQueueDeltaTime;
    protected internal bool _isCallbackQueueProcessing;
    protected internal bool _isPollingAllowed = true;
    protected internal bool _hasDataUpdateNotSent;
    protected internal bool _hasDataUpdateNotSaved;
    protected internal int _updateUserDataRoundSkip;
    protected internal bool _hasProfileUpdateNotSent;
    protected internal int _updatedProfileRoundSkip;
    protected internal bool _isLoadApplicationDataFromServerInProgress;
    protected internal bool _isFirebaseApplicationDataLoaded;
    /// <summary>Engine objects created so far in the current runtime (debug output only).</summary>
    public static int instanceId => EngineCount.For(Runtime.RequireCurrent).created;
    protected internal string[] _timeServerAddresses = (string[])KestroSceneSettings.Current.TimeServerAddresses.Clone();
    protected internal int _currentTimeServerId;
    protected internal double _minTimeServerDuration = 50000;
    protected internal bool _hasMessagingInitialized;
    public List<string> localApplicationDataFiles = [];

    // ---- flags the game reads ----

    public bool isLogin => _isLogin;
    public bool isReloadRequired => _isReloadRequired;
    public bool isApplicationDataLoaded => _isApplicationDataLoaded;
    public bool isFirebaseApplicationDataLoaded => _isFirebaseApplicationDataLoaded;

    public bool IsLogin() => _isLogin;

    public bool IsReloadRequired() => _isReloadRequired;

    /// <summary>The device's unique id, as the platform keeps it in the player's data directory.</summary>
    /// <summary>The id of the user the engine holds, "" without an engine.</summary>
    public static string CurrentUserId() => instance?.GetUser().id ?? "";

    /// <summary>Whether this object is its runtime's live engine (a later copy is destroyed at once).</summary>
    bool IsLiveEngine => ReferenceEquals(Runtime.Services.TryGet<KestroEngine>(), this);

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
    public DateTime DeviceNow() => Runtime.Clock.LocalNow();

    /// <summary>Seconds of the device clock since the engine started.</summary>
    public double SecondsSinceStart => (DeviceNow() - _startTime).TotalSeconds;
}

using System.Collections;
using BattleKit.Platform;
using KestroApi;
using KestroSDK.Client.Helper;

namespace KestroSDK.Client;

// Life cycle: the singleton rule, the start-up sequence, the per-frame step with its one-second tick and the
// draining of the callback queue.
public partial class KestroEngine
{
    protected override void Awake()
    {
        EngineCount.For(Runtime).created++;
        if (Runtime.Services.TryGet<KestroEngine>() is { } live && live.IsAlive() && live != this)
        {
            // A later copy (another scene's engine object) goes at once; the first keeps its state and queue.
            Destroy(GameObject);
            return;
        }
        Runtime.Services.Register<KestroEngine>(this);
        Runtime.DontDestroyOnLoad(GameObject);
        // The engine's timers count from its creation, on the runtime's clock.
        var now = DeviceNow();
        _lastUserDataUpdate = _startTime = _lastTimeStampUpdate = _lastEventSent = _lastApplicationDataFetched = now;
    }

    protected override void OnDestroy()
    {
        if (IsLiveEngine)
        {
            Runtime.Services.Remove<KestroEngine>();
        }
    }

    protected override void Start()
    {
        if (!IsLiveEngine)
        {
            return;
        }
        _startTime = DeviceNow();
        InitApiCache();
        ResolveDeviceId();
        ApiHandler.For(Runtime).Initialize();
        Load();
        GetApplicationData();
        LoadEngineCache();
        InitDefaultUser();
        InitializeFirebaseStacks();
        EnqueueCallbackTask((Action)GoogleSignInInitialize, null);
        EnqueueCallbackTask((Action)TestTimerConnection, null);
    }

    /// <summary>The per-frame step: a tick once more than a second of unscaled time has gathered.</summary>
    protected override void Update()
    {
        if (!IsLiveEngine)
        {
            return;
        }
        if (_callbackQueueDeltaTime <= 1.0f)
        {
            // Unscaled, so a paused battle never stops the queue or the sync.
            _callbackQueueDeltaTime += Runtime.Time.UnscaledDeltaTime;
            return;
        }
        _callbackQueueDeltaTime = 0f;
        _updateUserDataRoundSkip++;
        _updatedProfileRoundSkip++;

        // The drain runs to its first wait at once, so with nothing queued it would end there: not started then.
        if (!_isCallbackQueueProcessing && KestroTaskQueueHelper.For(Runtime).GetQueueSize() > 0)
        {
            StartRoutine(ProcessCallbackQueue());
        }
        if (_hasDataUpdateNotSaved)
        {
            SaveUserDataToCache(GetUser());
        }
        if (_hasDataUpdateNotSent && _updateUserDataRoundSkip >= GetApplicationDataItemInt(KestroEngineSettings.GAME_ENGINE_MIN_USER_DATA_UPDATE_DURATION))
        {
            _updateUserDataRoundSkip = 0;
            if (_isLogin)
            {
                SaveUserDataToServer(GetUser());
            }
        }
        if (_hasProfileUpdateNotSent && _updatedProfileRoundSkip >= GetApplicationDataItemInt(KestroEngineSettings.GAME_ENGINE_MIN_USER_DATA_UPDATE_DURATION))
        {
            _updatedProfileRoundSkip = 0;
            if (_isLogin)
            {
                UpdateUserProfileToServer(GetUser());
            }
        }
        if (_updateUserDataRoundSkip >= GetApplicationDataItemInt(KestroEngineSettings.GAME_ENGINE_MIN_USER_DATA_UPDATE_DURATION))
        {
            _updateUserDataRoundSkip = 0;
        }
        if (_updatedProfileRoundSkip >= GetApplicationDataItemInt(KestroEngineSettings.GAME_ENGINE_MIN_USER_DATA_UPDATE_DURATION))
        {
            _updatedProfileRoundSkip = 0;
        }
    }

    /// <summary>Focus lost: only the flag changes; regaining focus does nothing.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            isAppActive = false;
        }
    }

    public void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            OnPauseApplication();
        }
    }

    public void OnApplicationQuit() => OnQuitApplication();

    // ---- callback queue ----

    public void EnqueueCallbackTask(object? action, object?[]? parameters) =>
        EnqueueCallbackTask(new KestroTaskQueueItem(action, parameters ?? []));

    public void EnqueueCallbackTask(KestroTaskQueueItem task) => KestroTaskQueueHelper.For(Runtime).Enqueue(task);

    /// <summary>
    /// Drains the queue: takes one item now and one more at the end of every frame while items wait; each runs
    /// on the frame after it was taken. An item queued after the queue was found empty waits for the next tick.
    /// </summary>
    public IEnumerator ProcessCallbackQueue()
    {
        _isCallbackQueueProcessing = true;
        if (!_isPollingAllowed)
        {
            _isCallbackQueueProcessing = false;
            yield break;
        }
        var queue = KestroTaskQueueHelper.For(Runtime);
        while (queue.GetQueueSize() > 0)
        {
            StartRoutine(queue.ProcessNextQueueTask());
            yield return Wait.EndOfFrame;
        }
        _isCallbackQueueProcessing = false;
    }

    public void InitApiCache()
    {
        apiCounter["UpdateUserDataRequest"] = new OnlineCacheCounter(0, 0);
        apiCounter["UpdateGameCharacterDataRequest"] = new OnlineCacheCounter(0, 10);
        apiCounter["SendUserEventListRequest"] = new OnlineCacheCounter(0, 0);
    }

    /// <summary>True when no counter throttles the name, else the counter's turn; false on any failure.</summary>
    public bool IsSendable(string name)
    {
        try
        {
            return apiCounter[name] is not OnlineCacheCounter counter || counter.IsMax();
        }
        catch (Exception)
        {
            return false;
        }
    }

    public void ResetSendable(string name) => (apiCounter[name] as OnlineCacheCounter)?.ResetCounter();

    /// <summary>Test mode only: switches the device identity and builds the start-up user again.</summary>
    public void Reset(string loginId, ClientLoginMethod method)
    {
        if (!TestMode)
        {
            return;
        }
        switch (method)
        {
            case ClientLoginMethod.LOGIN_FACEBOOK:
                TestFacebookID = TestUUID = loginId;
                break;
            case ClientLoginMethod.LOGIN_GOOGLE:
                TestEmail = TestUUID = loginId;
                break;
            case ClientLoginMethod.LOGIN_APPLE:
                TestAppleToken = loginId;
                break;
            default:
                TestUUID = loginId;
                break;
        }
        loginMethod = method;
        // The account's record on the server is the one to work on, whatever the fresh local user's version says.
        _takeServerCopy = true;
        ApiHandler.For(Runtime).Initialize();
        InitDefaultUser();
    }
}

using BattleKit.Platform;
using BattleKit.Platform.Services;
using BattleKit.Platform.Services.Auth;
using BattleKit.Platform.Services.Documents;
using BattleKit.Platform.Services.Realtime;
using BattleKit.Platform.Services.Storage;
using KestroApi;

namespace KestroSDK.Client.Adaptors;

/// <summary>
/// The SDK's one doorway to the outside services: starts them, signs the installation in anonymously, and holds
/// the shared roots of the realtime database and the document store. Service completions run on worker threads;
/// whatever must reach game code goes through the engine's callback queue.
/// </summary>
public static partial class FirebaseAdaptor
{
    /// <summary>The current runtime's adaptor state (main thread, or a worker flow that kept its runtime).</summary>
    static FirebaseState S => FirebaseState.For(Runtime.RequireCurrent);

    public static ServiceAuth? auth { get => S.auth; set => S.auth = value; }
    public static CloudStorage? storage { get => S.storage; set => S.storage = value; }
    public static ServicesClient? app { get => S.app; set => S.app = value; }
    public static DatabaseReference? database { get => S.database; set => S.database = value; }
    public static DocumentStore? firestore { get => S.firestore; set => S.firestore = value; }
    public static object? remoteConfig { get => S.remoteConfig; set => S.remoteConfig = value; }

    static bool isStackInitialized { get => S.isStackInitialized; set => S.isStackInitialized = value; }
    static bool isStackInitializing { get => S.isStackInitializing; set => S.isStackInitializing = value; }

    /// <summary>The runtime parameter holding the id of the anonymous service account.</summary>
    public const string FirebaseUserIdKey = "FirebaseUserId";

    static KestroEngine? Engine => KestroEngine.instance;

    internal static int ApplicationDataLoadsRefused => Volatile.Read(ref S.getApplicationDataFailed);

    // ---- start-up ----

    /// <summary>Starts the stack unless it is up or starting: a dependency check, then the steps that need it.</summary>
    public static void InitializeFirebaseStacks()
    {
        if (isStackInitializing || isStackInitialized)
        {
            return;
        }
        isStackInitializing = true;
        try
        {
            var services = AdaptorServices.Current ?? throw new InvalidOperationException("No service clients.");
            _ = CheckDependencies(services);
        }
        catch (Exception)
        {
            isStackInitializing = false;
            SwitchOffApplicationData();
        }
    }

    static async Task CheckDependencies(ServicesClient services)
    {
        AdaptorServices.KeepRuntime();
        string status;
        try
        {
            status = await services.CheckDependenciesAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            status = "Unavailable: " + e.GetType().Name;
        }
        OnDependenciesChecked(status);
    }

    static void OnDependenciesChecked(string status)
    {
        Task? task = null;
        try
        {
            if (status != "Available")
            {
                ApiUtils.Log("Firebase: Could not resolve all Firebase dependencies: " + status);
            }
            else
            {
                app = AdaptorServices.Current;
                SetupMessaging();
                isStackInitialized = true;
                LoginAnonymous(_ => AfterSignIn());
                QueueStartUpApplicationDataLoad();
            }
            isStackInitializing = false;
            CleanTask(task);
        }
        catch (Exception)
        {
            isStackInitializing = false;
            SwitchOffApplicationData();
            CleanTask(task);
        }
    }

    /// <summary>Push messaging of the engine, once the stack is up (set by the engine-side part).</summary>
    static partial void SetupMessaging();

    /// <summary>Subscribes the engine to the push token and messages, when the stack is up and it has not yet been.</summary>
    public static void SubscribeMessaging()
    {
        if (isStackInitialized)
        {
            SetupMessaging();
        }
    }

    /// <summary>The engine's start-up application-data load, put on the callback queue.</summary>
    static partial void QueueStartUpApplicationDataLoad();

    static void AfterSignIn()
    {
        IntializeFireabseAnalytics();
        if (Engine?.useFirebaseStorage == true)
        {
            InitializeStorage();
        }
        if (Engine?.useFirebaseRealtimeDatabase == true)
        {
            InitializeDatabase();
        }
    }

    /// <summary>Whether the stack is up; when it is idle this starts it (the answer is then still false).</summary>
    public static bool IsStackInitialized()
    {
        if (!isStackInitialized && !isStackInitializing)
        {
            InitializeFirebaseStacks();
        }
        return isStackInitialized;
    }

    public static void CleanTask(Task? _task)
    {
    }

    /// <summary>At quit: the chat listener goes and the service clients are closed.</summary>
    public static void Dispose()
    {
        if (!IsStackInitialized())
        {
            return;
        }
        RemoveChatListener();
        app = null;
    }

    public static void LoginAnonymous(Action<ServiceUser>? onCompleteCallback)
    {
        var services = AdaptorServices.Current;
        if (services == null)
        {
            return;
        }
        auth = services.Auth;
        if (auth.CurrentUser is { } signedIn)
        {
            RuntimeParameters.GetInstance().SetParam(FirebaseUserIdKey, signedIn.UserId);
            onCompleteCallback?.Invoke(signedIn);
            return;
        }
        _ = SignInAnonymously(auth, onCompleteCallback);
    }

    static async Task SignInAnonymously(ServiceAuth auth, Action<ServiceUser>? onCompleteCallback)
    {
        AdaptorServices.KeepRuntime();
        ServiceUser user;
        try
        {
            user = await auth.SignInAnonymouslyAsync().ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            ApiUtils.LogError("Firebase: LoginAnonymous was canceled.");
            return;
        }
        catch (Exception e)
        {
            ApiUtils.LogError("Firebase: LoginAnonymous encountered an error: " + e.Message);
            return;
        }
        RuntimeParameters.GetInstance().SetParam(FirebaseUserIdKey, user.UserId);
        onCompleteCallback?.Invoke(user);
    }

    public static void IntializeFireabseAnalytics()
    {
        if (Engine?.useFirebaseAnalytic != true)
        {
            return;
        }
        try
        {
            var analytics = app!.Analytics;
            analytics.CollectionEnabled = true;
            _ = analytics.SetUserProperty("sign_up_method", "Anonymous");
            var id = RuntimeParameters.GetInstance().GetStringValule(FirebaseUserIdKey);
            if (!string.IsNullOrEmpty(id))
            {
                analytics.SetUserId(id);
            }
        }
        catch (Exception)
        {
            ApiUtils.Log("Firebase: Analytics initialized failed");
        }
    }

    public static void InitializeStorage()
    {
        try
        {
            storage = app!.Storage;
        }
        catch (Exception)
        {
            ApiUtils.Log("Firebase: Storaged initialized failed");
        }
    }

    public static void InitializeDatabase()
    {
        try
        {
            database = app!.Database.RootReference;
        }
        catch (Exception)
        {
            ApiUtils.Log("Firebase: Storaged initialized failed");
        }
    }

    /// <summary>The realtime-database root, set by the first facade that needs it.</summary>
    internal static DatabaseReference? EnsureDatabase()
    {
        if (database == null && (app ?? AdaptorServices.Current) is { } services)
        {
            database = services.Database.RootReference;
        }
        return database;
    }

    internal static DocumentStore? EnsureFirestore()
    {
        if (firestore == null && (app ?? AdaptorServices.Current) is { } services)
        {
            firestore = services.Documents;
        }
        return firestore;
    }

    static void SwitchOffApplicationData()
    {
        if (Engine is { } engine)
        {
            engine.useFirebaseApplicationData = false;
        }
    }
}

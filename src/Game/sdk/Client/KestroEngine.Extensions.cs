using System.Globalization;
using Kestro.Models;
using Kestro.Models.Application;
using Kestro.Models.Users;
using KestroApi;

namespace KestroSDK.Client;

// The start-up and tick call into the local user store, application data, server time and the service adaptors.
// Those layers fill the partial methods below in their own files; a missing one leaves its step empty.
public partial class KestroEngine
{
    partial void LoadApplicationDataAtStart();

    partial void LoadEngineCaches();

    partial void BuildStartUpUser();

    partial void InitializeFirebase();

    partial void InitializeGoogleSignIn();

    partial void ProbeTimeServers();

    partial void WriteLocalUser(User user);

    partial void PushUserData(User user);

    partial void PushProfile(User user);

    partial void ContinueLoginAfterTimeout(bool isLoginSuccess);

    partial void DestroyHangInterstitialAds();

    partial void DisposeFirebase();

    /// <summary>Application data from the save-store cache or the package.</summary>
    public void GetApplicationData() => LoadApplicationDataAtStart();

    /// <summary>The SDK's caches of mail, events and product prices.</summary>
    public void LoadEngineCache() => LoadEngineCaches();

    /// <summary>Builds the start-up user (from the local file or a default one) and raises the local-user hook.</summary>
    public void InitDefaultUser()
    {
        BuildStartUpUser();
        OnLocalUserLoadComplete();
    }

    public void InitializeFirebaseStacks() => InitializeFirebase();

    public void GoogleSignInInitialize() => InitializeGoogleSignIn();

    /// <summary>The time-server probe; it runs from the callback queue after the first tick.</summary>
    public void TestTimerConnection() => ProbeTimeServers();

    /// <summary>Writes the local user file (the tick calls it while the user is marked unsaved).</summary>
    public virtual void SaveUserDataToCache(User user) => WriteLocalUser(user);

    /// <summary>Sends the user data (the tick calls it once every M ticks while it is marked unsent).</summary>
    public virtual void SaveUserDataToServer(User user) => PushUserData(user);

    /// <summary>Sends the profile (the tick calls it once every M ticks while it is marked unsent).</summary>
    public virtual void UpdateUserProfileToServer(User user) => PushProfile(user);

    /// <summary>Continues the login flow after a login ends (with the local user when it did not succeed).</summary>
    public void OnLoginCompleteCallbackPreProcess(bool isLoginSuccess) => ContinueLoginAfterTimeout(isLoginSuccess);

    void OnPauseApplication() => DestroyHangInterstitialAds();

    void OnQuitApplication() => DisposeFirebase();

    // ---- current user and application data ----

    /// <summary>The current user; a new default user (id "0") when none is set, never absent.</summary>
    public User GetUser() => RuntimeParameters.For(Runtime).GetParam(KestroEngineSettings.GAME_ENGINE_USER) as User ?? new User();

    /// <summary>Makes the user current and writes the local user file at once.</summary>
    public void SetUser(User user)
    {
        RuntimeParameters.For(Runtime).SetParam(KestroEngineSettings.GAME_ENGINE_USER, user);
        SaveUserDataToCache(user);
    }

    /// <summary>The application-data rows the engine holds.</summary>
    public List<ApplicationData> GetApplicationDataList() =>
        RuntimeParameters.For(Runtime).GetParam(KestroEngineSettings.GAME_ENGINE_APPLICATION_DATA) as List<ApplicationData> ?? [];

    /// <summary>The first row of that name (of any type when the type text is empty) read as T; none when absent or unreadable.</summary>
    public T? GetApplicationDataItem<T>(string itemName, string itemType = "") where T : class
    {
        var row = GetApplicationDataList().FirstOrDefault(r => r != null && r.attr_name == itemName && (itemType.Length == 0 || r.attr_type == itemType));
        return row == null ? null : BaseModel.CreateFromJSON<T>(row.attr_value);
    }

    /// <summary>An integer item; 0 when absent or not a decimal integer.</summary>
    public int GetApplicationDataItemInt(string itemName)
    {
        // Read every second by the engine's tick: a plain loop, no closure or enumerator made each time.
        foreach (var row in GetApplicationDataList())
        {
            if (row != null && row.attr_name == itemName)
            {
                return int.TryParse(row.attr_value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
            }
        }
        return 0;
    }
}

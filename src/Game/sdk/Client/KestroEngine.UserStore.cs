using BattleKit.Platform.Storage;
using Kestro.Models;
using Kestro.Models.Users;
using KestroApi;
using KestroApi.Models.Request;
using KestroApi.Models.Response;
using KestroSDK.Client.Helper;

namespace KestroSDK.Client;

// The current user, its enciphered local file "GameEngineUser", the typed rows with their "Version" row and the
// dirty marks that the tick turns into a file write and the pushes "UpdateUserData" and "UpdateProfile".
public partial class KestroEngine
{
    public const string CONFIG_VERSION = "ConfigVersion";
    public const string CONFIG_VERSION_VALUE = "1.0";

    /// <summary>Damaged user files kept aside, byte for byte, before the default user replaces them; the newest stay.</summary>
    public int DamagedCopiesKept = 5;

    const string VersionRow = nameof(UserBasicData.Version);
    const string EngineRowType = "KestroEngine";

    public string GetEncryptKey() => _encryptKey;

    /// <summary>The runtime API key followed by the built-in local-storage key.</summary>
    string JoinedUserFileKey() => RuntimeParameters.For(Runtime).GetStringValule(ApiSettings.API_KEY) + _encryptKey;

    /// <summary>
    /// Settles the device id before anything uses it, by what the save store's user entry knows: the id recorded
    /// beside the user file, or the id whose keys open that file. A damaged id file thus never switches the account.
    /// </summary>
    void ResolveDeviceId()
    {
        if (platform is not { Device: { } device } || platform.Store is not { } store)
        {
            return;
        }
        var recorded = store.GetRaw(KestroEngineSettings.GAME_ENGINE_USER_DEVICE_ID)?.Trim();
        var text = store.Has(CONFIG_VERSION) ? store.GetRaw(KestroEngineSettings.GAME_ENGINE_USER) : null;
        var settings = KestroSceneSettings.For(Runtime);
        var apiVersion = ApiVersion.Length > 0 ? ApiVersion : settings.ApiVersion;
        bool Opens(string id) => text is not null &&
            (BaseModel.CreatFromEncryptJson<User>(text, ApiUtils.GenerateApiKey(id, apiVersion) + _encryptKey) is not null ||
             BaseModel.CreatFromEncryptJson<User>(text, ApiUtils.GenerateApiKey(id, settings.LocalDataKeyVersion) + _encryptKey) is not null);
        device.Resolve(recorded, Opens);
        _recordedDeviceId = recorded;
    }

    string? _recordedDeviceId;

    partial void WriteLocalUser(User user)
    {
        _hasDataUpdateNotSaved = false;
        if (resetUserDataOnStart || platform?.Store is not { } store)
        {
            return;
        }
        var text = ForLocalFile(user).ToEncryptedJson(JoinedUserFileKey());
        var result = store.SetRaw(KestroEngineSettings.GAME_ENGINE_USER, text);
        if (result == SaveResult.InvalidData)
        {
            store.Delete(KestroEngineSettings.GAME_ENGINE_USER);
            result = store.SetRaw(KestroEngineSettings.GAME_ENGINE_USER, text);
        }
        var deviceId = ApiUtils.GetDeviceID();
        if (result == SaveResult.Saved && deviceId.Length > 0 && deviceId != _recordedDeviceId &&
            store.SetRaw(KestroEngineSettings.GAME_ENGINE_USER_DEVICE_ID, deviceId) == SaveResult.Saved)
        {
            _recordedDeviceId = deviceId;
        }
        if (result != SaveResult.Saved)
        {
            // A full disk must not lose progress: the file stays marked and the next tick writes it again.
            ApiUtils.LogError("The local user file was not written: " + result);
            _hasDataUpdateNotSaved = true;
        }
    }

    /// <summary>The copy the file holds: never a password or a provider token (null stays null for the login path).</summary>
    static User ForLocalFile(User user)
    {
        if (string.IsNullOrEmpty(user.password) && string.IsNullOrEmpty(user.email_token))
        {
            return user;
        }
        var copy = BaseModel.Clone(user) ?? new User();
        copy.password = "";
        if (copy.email_token != null)
        {
            copy.email_token = "";
        }
        return copy;
    }

    /// <summary>The application-data item "DefaultUserData" as a user with id "0", or a new user.</summary>
    User DefaultUser()
    {
        var user = GetApplicationDataItem<User>(KestroEngineSettings.GAME_ENGINE_DEFAULT_USER_DATA) ?? new User();
        user.id = "0";
        return user;
    }

    partial void BuildStartUpUser()
    {
        if (platform?.Device is { } device)
        {
            _ = device.DeviceId;
            foreach (var notice in device.Notices)
                OnLocalDataDamaged(notice);
        }
        var store = platform?.Store;
        var defaultUser = DefaultUser();
        if (resetUserDataOnStart)
        {
            if (TestMode)
            {
                ApplyTestIdentity(defaultUser);
            }
            SetUser(defaultUser);
        }
        else if (store == null || !store.Has(KestroEngineSettings.GAME_ENGINE_USER))
        {
            SetUser(defaultUser);
        }
        else
        {
            var text = store.GetRaw(KestroEngineSettings.GAME_ENGINE_USER);
            User? read = null;
            if (text != null)
            {
                if (store.Has(CONFIG_VERSION))
                {
                    read = BaseModel.CreatFromEncryptJson<User>(text, JoinedUserFileKey());
                }
                else
                {
                    store.SetRaw(CONFIG_VERSION, CONFIG_VERSION_VALUE);
                    read = BaseModel.CreatFromEncryptJson<User>(text, _encryptKey);
                }
                read ??= BaseModel.CreatFromEncryptJson<User>(text, RuntimeParameters.For(Runtime).GetStringValule(ApiSettings.LOCAL_DATA_ENCRYPT_KEY) + _encryptKey);
            }
            if (read != null)
            {
                SetUser(read);
            }
            else
            {
                // Kept aside as it is on disk before it is replaced, so an unreadable file never silently costs
                // progress; the server's copy comes back at login.
                var kept = store.KeepDamagedCopy(KestroEngineSettings.GAME_ENGINE_USER, Runtime.Clock.UtcNow, DamagedCopiesKept);
                TellDamaged($"The local player file could not be read; it is kept as {kept ?? "(nothing: the disk refused)"} " +
                    "and the player's progress is loaded from the server at login.");
                SetUser(defaultUser);
            }
        }
        if (store != null && !store.Has(CONFIG_VERSION))
        {
            store.SetRaw(CONFIG_VERSION, CONFIG_VERSION_VALUE);
        }
        KestroEventHelper.For(Runtime).LoadUserValueProfile();
    }

    /// <summary>
    /// Told when a local file was damaged: the device id (mended from its copy, or made anew when both copies were
    /// damaged, which makes this device a new player) or the player file. The game shows it to the player.
    /// </summary>
    public virtual void OnLocalDataDamaged(string notice)
    {
    }

    // Through the runtime's log (the engine's own log calls stay silent) and to the game.
    void TellDamaged(string notice)
    {
        Runtime.Log.Warning("KestroEngine", notice);
        OnLocalDataDamaged(notice);
    }

    void ApplyTestIdentity(User user)
    {
        switch (loginMethod)
        {
            case ClientLoginMethod.LOGIN_FACEBOOK:
                user.authentication_method = "1";
                user.facebook_id = TestFacebookID ?? "";
                break;
            case ClientLoginMethod.LOGIN_GOOGLE:
                user.authentication_method = "2";
                user.email_token = user.email = TestEmail ?? "";
                break;
            case ClientLoginMethod.LOGIN_APPLE:
                user.authentication_method = "5";
                user.email_token = TestAppleToken ?? "";
                break;
        }
    }

    // ---- writing rows ----

    /// <summary>One row; any row but "Version" raises "Version" by one.</summary>
    public void UpdateUserData(UserData data, bool forceUpdate = false)
    {
        var version = GetUser().GetUserDataInt(VersionRow);
        var rows = data.attr_name == VersionRow
            ? new List<UserData> { data }
            : [data, new UserData(VersionRow, (version + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), EngineRowType)];
        UpdateUserData(rows, false);
    }

    /// <summary>Rows put in by name, the event-counter row after them, and both marks set; "Version" is not touched.</summary>
    public void UpdateUserData(List<UserData>? userDatas, bool forceUpdate = false)
    {
        if (userDatas == null || userDatas.Count == 0)
        {
            return;
        }
        var user = GetUser();
        foreach (var row in userDatas.ToList())
        {
            user.SetUserData(row);
        }
        user.SetUserData(new UserData(ApplicationKey + "_" + KestroEngineSettings.GAME_ENGINE_EVENT_COUNTER_CACHE,
            KestroEventHelper.For(Runtime).ConvertEventCounterListToJson(), KestroEngineSettings.GAME_ENGINE_EVENT_COUNTER_CACHE));
        _hasDataUpdateNotSent = true;
        _hasDataUpdateNotSaved = true;
    }

    /// <summary>A typed save: the row "&lt;ApplicationKey&gt;_&lt;TypeName&gt;", raising "Version" by exactly one.</summary>
    public void UpdateUserData<T>(T obj, bool forceUpdate = false) where T : BaseModel
    {
        var typeName = typeof(T).Name;
        // Marked members travel as rows of their own beside the object's row.
        BackgroundEnrichData(KestroSDK.Client.Helper.KestroAttributeHelper.ExtractUserDataFields(obj));
        UpdateUserData(new UserData(ApplicationKey + "_" + typeName, obj.ToJson(), typeName), false);
    }

    /// <summary>Rows put into the user without marking anything.</summary>
    public void BackgroundEnrichData(List<UserData>? userDatas)
    {
        if (userDatas == null || userDatas.Count == 0)
        {
            return;
        }
        var user = GetUser();
        foreach (var row in userDatas)
        {
            user.SetUserData(row);
        }
    }

    // ---- other users' rows (the callback always runs: an empty answer on failure) ----

    public void GetUserData<T>(string[] userIdList, Action<List<KeyValuePair<string, T?>>>? callback) where T : class
    {
        KestroAdaptor.GetUserDataByIds(userIdList, User.TypedRowName<T>(),
            rows => callback?.Invoke([.. rows.Select(r => new KeyValuePair<string, T?>(r.user_id, BaseModel.CreateFromJSON<T>(r.attr_value)))]),
            _ => callback?.Invoke([]), () => callback?.Invoke([]));
    }

    public void GetUserData<T>(string userId, Action<T?>? callback) where T : class
    {
        KestroAdaptor.GetUserDataByIds([userId], User.TypedRowName<T>(),
            rows => callback?.Invoke(rows.Count > 0 ? BaseModel.CreateFromJSON<T>(rows[0].attr_value) : null),
            _ => callback?.Invoke(null), () => callback?.Invoke(null));
    }

    public void GetUserData(string[] userIdList, string dataName, Action<List<UserData>>? callback) =>
        KestroAdaptor.GetUserDataByIds(userIdList, dataName, rows => callback?.Invoke(rows), _ => callback?.Invoke([]), () => callback?.Invoke([]));

    public void GetUserData(string userId, string dataName, Action<string>? callback) =>
        KestroAdaptor.GetUserDataByIds([userId], dataName, rows => callback?.Invoke(rows.Count > 0 ? rows[0].attr_value : ""),
            _ => callback?.Invoke(""), () => callback?.Invoke(""));

    // ---- pushes ----

    public void SaveUserDataToServer(User u, bool forceUpdate) => SaveUserDataToServer(u);

    /// <summary>
    /// All rows go up. A refused push other than 50 and a time-out mark the data unsent again, so the next cycle
    /// resends it; 50 means the server's copy wins.
    /// </summary>
    partial void PushUserData(User user)
    {
        _hasDataUpdateNotSent = false;
        if (isWorkingOnline && _isLogin && useFirebaseAnalytic)
        {
            foreach (var row in (user.user_datas ?? []).Where(r => r?.attr_type == Kestro.Models.Attributes.FBUserPropertyAttribute.RowType))
            {
                KestroSDK.Client.Adaptors.FirebaseAdaptor.UpdateUserProperty(row);
            }
        }
        SendApi<UpdateUserDataResponse>(ApiSettings.API_UPDATE_USER_DATA, new UpdateUserDataRequest { UserDatas = user.user_datas ?? [] },
            _ => ResetSendable("UpdateUserDataRequest"),
            (status, response) =>
            {
                if (status == (int)ApiErrorCode.DataIntegrityFailed && response?.User != null)
                {
                    OverwriteUserDataOnDataIntegrityFailed(response.User);
                    return;
                }
                ApiUtils.Log("Error: " + status);
                _hasDataUpdateNotSent = true;
            },
            () =>
            {
                _hasDataUpdateNotSent = true;
                TimeoutHandler(ApiSettings.API_UPDATE_USER_DATA);
            },
            isQueueTask: true);
    }

    /// <summary>Copies the given non-empty profile fields into the current user, saves it and marks the profile unsent.</summary>
    public void UpdateUserProfile(User? user)
    {
        if (user == null)
        {
            return;
        }
        var current = GetUser();
        current.fullname = Pick(user.fullname, current.fullname);
        current.phone = Pick(user.phone, current.phone);
        current.email = Pick(user.email, current.email);
        current.avatar = Pick(user.avatar, current.avatar);
        current.notification_token = Pick(user.notification_token, current.notification_token);
        current.is_test_user = user.is_test_user;
        current.game_user_type = user.game_user_type;
        current.data_integrity = user.data_integrity;
        SetUser(current);
        _hasDataUpdateNotSaved = true;
        _hasProfileUpdateNotSent = true;
    }

    static string Pick(string? given, string current) => !string.IsNullOrEmpty(given) && given != current ? given : current;

    partial void PushProfile(User user)
    {
        if (!isWorkingOnline || !_isLogin)
        {
            return;
        }
        var request = new UpdateProfileRequest
        {
            Fullname = user.fullname ?? "",
            Phone = user.phone ?? "",
            Email = user.email ?? "",
            Avatar = user.avatar ?? "",
            NotificationToken = user.notification_token ?? "",
            IsTestUser = user.is_test_user == "true" ? "1" : "0",
            GameUserType = user.game_user_type,
            DataIntegrity = user.data_integrity ? 1 : 0,
        };
        _hasProfileUpdateNotSent = false;
        SendApi<UpdateProfileResponse>(ApiSettings.API_UPDATE_PROFILE, request, null,
            (status, response) =>
            {
                if (status == (int)ApiErrorCode.DataIntegrityFailed && response?.User != null)
                {
                    OverwriteUserDataOnDataIntegrityFailed(response.User);
                    return;
                }
                ApiUtils.Log("Error: " + status);
                _hasProfileUpdateNotSent = true;
            },
            () =>
            {
                _hasProfileUpdateNotSent = true;
                TimeoutHandler(ApiSettings.API_UPDATE_PROFILE);
            },
            isQueueTask: true);
    }

    // ---- deletion and reset ----

    /// <summary>Deletes the account's data on the server (when logged in) and starts over with a new local user.</summary>
    public void DeleteUser(User user)
    {
        if (_isLogin)
        {
            KestroAdaptor.DeleteUserData(user, "");
        }
        SetUser(new User());
        RuntimeParameters.For(Runtime).SetParam(KestroEngineSettings.GAME_ENGINE_IS_SIGN_OUT, 1);
    }

    /// <summary>
    /// Deletes the account's data on the server and only once the server confirms starts over with a new local
    /// user; an error or a time-out leaves everything local as it was. Not logged in, nothing is sent.
    /// </summary>
    public void DeleteUser(User user, Action? onCompleteCallback, Action<int>? onErrorCallback, Action? onTimeout)
    {
        if (!_isLogin)
        {
            onErrorCallback?.Invoke((int)ApiErrorCode.UserNotLogin);
            return;
        }
        KestroAdaptor.DeleteUserData(user, "",
            () =>
            {
                SetUser(new User());
                RuntimeParameters.For(Runtime).SetParam(KestroEngineSettings.GAME_ENGINE_IS_SIGN_OUT, 1);
                onCompleteCallback?.Invoke();
            },
            onErrorCallback, onTimeout);
    }

    public void ResetUserData(Action? onCompleteCallback, Action<ApiErrorCode>? onErrorCallback, Action? onTimeout) =>
        KestroAdaptor.ResetUserData(
            () =>
            {
                DoLogin();
                onCompleteCallback?.Invoke();
            },
            status => onErrorCallback?.Invoke((ApiErrorCode)status), onTimeout);
}

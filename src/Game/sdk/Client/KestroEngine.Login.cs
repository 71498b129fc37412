using System.Collections;
using System.Globalization;
using BattleKit.Platform.Services.SignIn;
using Kestro.Models.Application;
using Kestro.Models.Game;
using Kestro.Models.Users;
using KestroApi;
using KestroApi.Models.Response;
using KestroSDK.Client.Adaptors;
using KestroSDK.Client.Helper;

namespace KestroSDK.Client;

// Login by device id or by the social account on record, which copy of the user wins, the merge of a device
// profile into a new social account, status-50 recovery and sign-out.
public partial class KestroEngine
{
    /// <summary>Hides the loading panel of the application services, when they registered one.</summary>
    void HideLoading() => Runtime.Services.TryGet<ILoadingPanel>()?.OffLoading();


    bool IsSignedOutMarked() => Params.GetParam(KestroEngineSettings.GAME_ENGINE_IS_SIGN_OUT) is int mark && mark == 1;

    void ClearSignedOutMark() => Params.SetParam(KestroEngineSettings.GAME_ENGINE_IS_SIGN_OUT, 0);

    /// <summary>Logs in with the account on record: its social account, or the device id.</summary>
    public void DoLogin()
    {
        var user = GetUser();
        switch (user.AuthenticationMethod())
        {
            case ClientLoginMethod.LOGIN_APPLE when user.email_token != null:
                SocialReLogin(SignInProvider.Apple, user.email_token, ClientLoginMethod.LOGIN_APPLE, user.email, user.phone);
                break;
            case ClientLoginMethod.LOGIN_GOOGLE when user.email != null:
                SocialReLogin(SignInProvider.Google, user.email_token, ClientLoginMethod.LOGIN_GOOGLE, user.email, user.phone);
                break;
            case ClientLoginMethod.LOGIN_FACEBOOK when user.facebook_id != null:
                SocialReLogin(SignInProvider.Facebook, user.facebook_id, ClientLoginMethod.LOGIN_FACEBOOK, "", "");
                break;
            default:
                LoginWithDeviceID();
                break;
        }
    }

    /// <summary>
    /// The local file keeps no provider token, so a social re-login asks the sign-in service for a fresh one
    /// without a dialog; without the service (or a remembered account) the stored value is sent as it is.
    /// </summary>
    void SocialReLogin(SignInProvider provider, string stored, ClientLoginMethod method, string email, string phone)
    {
        if (platform?.Services?.SignIn is not { } signIn || !signIn.HasRememberedAccount(provider))
        {
            LoginToKestroWithSocialId(stored, method, email, phone, null);
            return;
        }
        _ = RunSignIn(() => signIn.SilentSignInAsync(provider), result =>
            {
                if (result.Status != SignInStatus.Success)
                {
                    OnSocialLoginFailed();
                    return;
                }
                if (method == ClientLoginMethod.LOGIN_FACEBOOK)
                {
                    LoginToKestroWithSocialId(result.Subject, method, "", "", null, result.Token);
                }
                else
                {
                    LoginToKestroWithSocialId(result.Token, method, result.Email.Length > 0 ? result.Email : email, phone, null);
                }
            });
    }

    /// <summary>Runs a sign-in of the service (it completes on a worker thread) and hands the result to the main thread.</summary>
    internal async Task RunSignIn(Func<Task<SignInResult>> start, Action<SignInResult> then)
    {
        SignInResult result;
        try
        {
            result = await start().ConfigureAwait(false);
        }
        catch (Exception)
        {
            result = SignInResult.Failed("sign-in");
        }
        EnqueueCallbackTask((Action)(() => then(result)), null);
    }

    public void LoginWithDeviceID() => StartRoutine(LoginWithDeviceIDRoutine());

    IEnumerator LoginWithDeviceIDRoutine()
    {
        yield return null;
        _isReloadRequired = false;
        KestroAdaptor.LoginWithDeviceID(
            OnCompleteKestroLogin,
            (status, response) =>
            {
                if (status == (int)ApiErrorCode.DataIntegrityFailed && response?.User != null)
                {
                    OpenSession(response);
                    LoginEvent(response.User);
                    OverwriteUserDataOnDataIntegrityFailed(response.User);
                }
                if (IsSignedOutMarked())
                {
                    _isReloadRequired = true;
                    ClearSignedOutMark();
                    OnLoginCompleteCallbackPreProcess(false);
                }
                HideLoading();
            },
            () =>
            {
                if (IsSignedOutMarked())
                {
                    _isReloadRequired = true;
                    ClearSignedOutMark();
                    OnLoginCompleteCallbackPreProcess(false);
                }
                else
                {
                    TimeoutHandler(ApiSettings.API_LOGIN);
                    // Tried again after the next tick, without limit, until the network answers.
                    EnqueueCallbackTask((Action)LoginWithDeviceID, null);
                }
                HideLoading();
            });
    }

    public void LoginToKestroWithSocialId(string socialId, ClientLoginMethod loginMethod, string email, string phone, Action? otherClientCallback) =>
        LoginToKestroWithSocialId(socialId, loginMethod, email, phone, otherClientCallback, "");

    /// <summary>The social login; a Facebook login carries the provider's access token beside the id.</summary>
    public void LoginToKestroWithSocialId(string socialId, ClientLoginMethod loginMethod, string email, string phone, Action? otherClientCallback, string facebookAccessToken) =>
        StartRoutine(SocialLoginRoutine(socialId, loginMethod, email, phone, otherClientCallback, facebookAccessToken));

    IEnumerator SocialLoginRoutine(string socialId, ClientLoginMethod loginMethod, string email, string phone, Action? otherClientCallback, string facebookAccessToken)
    {
        yield return null;
        _isReloadRequired = false;
        KestroAdaptor.LoginWithSocialId(socialId, loginMethod, email, phone,
            response =>
            {
                OnCompleteKestroSocialLogin(response);
                otherClientCallback?.Invoke();
            },
            (status, response) =>
            {
                if (status == (int)ApiErrorCode.DataIntegrityFailed && response?.User != null)
                {
                    OpenSession(response);
                    LoginEvent(response.User);
                    OverwriteUserDataOnDataIntegrityFailed(response.User);
                    return;
                }
                OnSocialLoginFailed();
            },
            () =>
            {
                TimeoutHandler(ApiSettings.API_LOGIN);
                OnSocialLoginFailed();
                EnqueueCallbackTask((Action)(() => LoginToKestroWithSocialId(socialId, loginMethod, email, phone, otherClientCallback, facebookAccessToken)), null);
            },
            facebookAccessToken);
    }

    void OpenSession(LoginResponse response)
    {
        _isLogin = true;
        Params.SetParam(ApiSettings.SESSION_LOGIN_TOKEN, response.Token ?? "");
        Params.SetParam(ApiSettings.LOGGED_IN_USER, response.User);
    }

    /// <summary>The login event "Login_" + the user's age in days, at least three digits.</summary>
    void LoginEvent(User user) =>
        OnEvent("Login_" + user.user_ages.ToString("000", CultureInfo.InvariantCulture), "", user.user_ages.ToString(CultureInfo.InvariantCulture), EventTargetOption.Kestro);

    /// <summary>An answer names an account only with a user that has a server id.</summary>
    static bool HasAccount(LoginResponse result) => result.User is { } user && !string.IsNullOrEmpty(user.id) && user.id != "0";

    /// <summary>The device-id login answered; an answer without a user is treated as a failed attempt and retried.</summary>
    public void OnCompleteKestroLogin(LoginResponse result)
    {
        if (!HasAccount(result))
        {
            ApiUtils.LogError("A login answer without a user; trying again");
            EnqueueCallbackTask((Action)LoginWithDeviceID, null);
            return;
        }
        var user = result.User!;
        OpenSession(result);
        LoginEvent(user);
        if (resetUserDataOnStart)
        {
            if (TestMode && user.status != UserStatus.FIRST_LOGIN)
            {
                CreateExistingUser(user);
            }
            else
            {
                CreateNewUser(user);
            }
        }
        else
        {
            if (IsSignedOutMarked())
            {
                _isReloadRequired = true;
                OverwriteUserDataOnDataIntegrityFailed(user);
                ClearSignedOutMark();
            }
            else if (user.status == UserStatus.FIRST_LOGIN)
            {
                CreateNewUser(user);
            }
            else
            {
                CreateExistingUser(user);
            }
            TakeNewMessages(result);
        }
        OnLoginCompleteCallbackPreProcess(true);
    }

    void TakeNewMessages(LoginResponse result)
    {
        if (result.UserMessages is { Count: > 0 } messages)
        {
            MessageHelper.For(Runtime).AddNewMessages(messages, UpdateUserMessageStatusToServer);
            OnHasNewUserMessagesCallback(messages);
        }
    }

    public void OnCompleteKestroSocialLogin(LoginResponse result)
    {
        if (!HasAccount(result))
        {
            ApiUtils.LogError("A social login answer without a user");
            OnSocialLoginFailed();
            return;
        }
        var local = GetUser();
        var server = result.User!;
        if (local.authentication_method != server.authentication_method)
        {
            Params.SetParam(ApiSettings.TMP_SESSION_LOGIN_TOKEN, result.Token ?? "");
            Params.SetParam(ApiSettings.TMP_LOGGED_IN_USER, server);
            if (server.status == UserStatus.FIRST_LOGIN)
            {
                SetProfileToMerge(local);
                return;
            }
            if (AsksWhichProfileToKeep)
            {
                // The game asks the player; its choice comes back through SetProfileToMerge.
                OnDifferentProfileExist(local, server);
                return;
            }
            // The social account exists: its copy replaces the local one, whatever the versions.
            OpenSession(result);
            SetUser(server);
            _isReloadRequired = true;
        }
        else
        {
            OpenSession(result);
            CreateExistingUser(server);
            TakeNewMessages(result);
        }
        OnLoginCompleteCallbackPreProcess(true);
        LoginEvent(server);
    }

    /// <summary>
    /// When a social login finds an account that already has its own profile: true raises
    /// <see cref="OnDifferentProfileExist"/> and waits for the choice; false (the engine alone) takes the server's copy.
    /// </summary>
    protected virtual bool AsksWhichProfileToKeep => false;

    /// <summary>The server account is new: it takes the server's identity, the local rows stay.</summary>
    public void CreateNewUser(User u)
    {
        var local = GetUser();
        local.id = u.id;
        if (!string.IsNullOrEmpty(u.notification_token) && u.notification_token != local.notification_token)
        {
            local.notification_token = u.notification_token;
        }
        CopyServerState(local, u);
        SetUser(local);
        if (local.notification_token != u.notification_token)
        {
            UpdateUserProfile(local);
        }
    }

    static void CopyServerState(User local, User u)
    {
        local.status = u.status;
        local.is_test_user = u.is_test_user;
        local.game_user_type = u.game_user_type;
        local.country_code = u.country_code;
        local.user_ages = u.user_ages;
        // The device's other accounts as this login found them: never stored, read by the first-login hook.
        local.related_accounts = u.related_accounts ?? [];
    }

    /// <summary>The server has the account: the copy with the higher "Version" wins; equal keeps the local one and pushes it.</summary>
    /// <summary>Set by <see cref="Reset"/>: the next existing account's server copy replaces the local user.</summary>
    bool _takeServerCopy;

    public void CreateExistingUser(User u)
    {
        var local = GetUser();
        local.id = u.id;
        local.last_run_app_version = u.last_run_app_version;
        CopyServerState(local, u);
        var localVersion = local.GetUserDataInt(VersionRow);
        var serverVersion = u.GetUserDataInt(VersionRow);
        if (localVersion < serverVersion || _takeServerCopy)
        {
            _takeServerCopy = false;
            SetUser(u);
            _isReloadRequired = true;
        }
        else
        {
            SetUser(local);
            SaveUserDataToServer(local);
        }
        if (local.notification_token != u.notification_token)
        {
            UpdateUserProfile(local);
        }
    }

    /// <summary>The server's copy wins (status 50, or the first login after a sign-out).</summary>
    public void OverwriteUserDataOnDataIntegrityFailed(User u)
    {
        u.data_integrity = true;
        SetUser(u);
        _isReloadRequired = true;
        UpdateUserProfile(u);
        OnLoginCompleteCallbackPreProcess(true);
    }

    /// <summary>The local profile moves into a new social account; the device account's data is deleted on the server.</summary>
    public void SetProfileToMerge(User selectedUser)
    {
        var local = GetUser();
        if (Params.GetParam(ApiSettings.TMP_LOGGED_IN_USER) is not User server)
        {
            ApiUtils.LogError("No social account to merge into");
            return;
        }
        var token = local.notification_token;
        if (_isLogin)
        {
            KestroAdaptor.DeleteUserData(local, server.id);
            // The profile moves into the social account: its id is the one the chat lines take.
            var oldId = local.id;
            var newId = server.id;
            KestroAdaptor.GetMemberClans(clans =>
            {
                foreach (var clan in clans ?? [])
                {
                    if (clan != null && clan.current_user_status == ClanMemberStatus.Approved)
                    {
                        RenameClanChatSender(clan, oldId, newId);
                    }
                }
            }, null, null);
        }
        _isReloadRequired = true;
        var version = Math.Max(server.GetUserDataInt(VersionRow), selectedUser.GetUserDataInt(VersionRow)) + 100;
        server.user_datas = selectedUser.user_datas;
        server.fullname = selectedUser.fullname;
        server.notification_token = token;
        if (server.game_user_type != 1)
        {
            server.game_user_type = local.game_user_type;
        }
        if (server.is_test_user == "false")
        {
            server.is_test_user = local.is_test_user;
        }
        server.SetUserData(new UserData(VersionRow, version.ToString(CultureInfo.InvariantCulture), EngineRowType));
        Params.SetParam(ApiSettings.SESSION_LOGIN_TOKEN, Params.GetStringValule(ApiSettings.TMP_SESSION_LOGIN_TOKEN));
        Params.SetParam(ApiSettings.LOGGED_IN_USER, server);
        _isLogin = true;
        SetUser(server);
        OnLoginCompleteCallbackPreProcess(true);
        LoginEvent(server);
        UpdateUserData(server.user_datas);
        UpdateUserProfile(server);
        EnqueueCallbackTask((Action)OnProfileMergeCompleted, null);
    }

    partial void ContinueLoginAfterTimeout(bool isLoginSuccess)
    {
        if (_isReloadRequired)
        {
            KestroEventHelper.For(Runtime).LoadUserValueProfile();
        }
        if (isLoginSuccess)
        {
            OnLoginCompleteCallback();
        }
    }

    // ---- social sign-in front ends ----

    public void LoginToFacebook(Action? loginSuccessCallback, Action? onErrorCallback, Action? onCancelCallback)
    {
        // The sign-in dialog covers the game until it ends, whichever way. A Facebook sign-in has no cancel of its
        // own: a cancelled dialog is a failure, so the caller's wait ends.
        FacebookAdaptor.OnGameShown(false);
        SignInThen(SignInProvider.Facebook, result =>
            {
                FacebookAdaptor.OnGameShown(true);
                LoginToKestroWithSocialId(result.Subject, ClientLoginMethod.LOGIN_FACEBOOK, "", "", loginSuccessCallback, result.Token);
            },
            () =>
            {
                FacebookAdaptor.OnGameShown(true);
                onErrorCallback?.Invoke();
            },
            () =>
            {
                FacebookAdaptor.OnGameShown(true);
                onErrorCallback?.Invoke();
            });
    }

    public void LoginWithEmail(Action? loginSuccessCallback, Action? onErrorCallback, Action? onCancelCallback) =>
        GoogleAdaptor.DoGoogleLogin(googleWebClientId,
            (token, method, email, phone) => LoginToKestroWithSocialId(token, method, email, phone, loginSuccessCallback),
            () => onErrorCallback?.Invoke(), () => onCancelCallback?.Invoke());

    /// <summary>An interactive sign-in whose outcome comes back on the main thread through the queue.</summary>
    void SignInThen(SignInProvider provider, Action<SignInResult> onSuccess, Action? onError, Action? onCancel)
    {
        if (platform?.Services?.SignIn is not { } signIn)
        {
            onError?.Invoke();
            return;
        }
        _ = RunSignIn(() => signIn.SignInAsync(provider), result =>
            {
                switch (result.Status)
                {
                    case SignInStatus.Success:
                        onSuccess(result);
                        break;
                    case SignInStatus.Cancelled:
                        onCancel?.Invoke();
                        break;
                    default:
                        onError?.Invoke();
                        break;
                }
            });
    }

    // ---- sign-out ----

    public void SignOutSocialLogin()
    {
        if (GetUser().AuthenticationMethod() != ClientLoginMethod.LOGIN_DEVICE_UUID)
        {
            EnqueueCallbackTask((Action)SignOutSocialProcess, null);
        }
    }

    /// <summary>Waits (re-queued each tick) until the pending user data has been pushed, then signs out.</summary>
    public void SignOutSocialProcess()
    {
        if (_hasDataUpdateNotSent)
        {
            EnqueueCallbackTask((Action)SignOutSocialProcess, null);
            return;
        }
        _isLogin = false;
        var method = GetUser().AuthenticationMethod();
        if (method == ClientLoginMethod.LOGIN_GOOGLE)
        {
            GoogleAdaptor.DoGoogleLogout(googleWebClientId);
        }
        else if (method == ClientLoginMethod.LOGIN_FACEBOOK && platform?.Services?.SignIn is { } signIn)
        {
            _ = signIn.SignOutAsync(SignInProvider.Facebook);
        }
        SetUser(DefaultUser());
        Params.SetParam(KestroEngineSettings.GAME_ENGINE_IS_SIGN_OUT, 1);
        OnSocialSignOutComplete();
    }

    public void LogoutAndClearMessages() => OnSocialSignOutComplete();
}

/*
 * Drives social sign-in from the dialog through the adaptors to the backend's login, and checks
 * which account and session the engine ends up with. LoggedInByDeviceAsync always comes first: it
 * scripts the dialog's answer and waits for a device login, which gives each test an account to
 * compare with. A successful sign-in must move to another account, while a cancelled or rejected
 * one must leave user id and session token untouched. Callbacks are recorded in a MainThreadProbe
 * as the run is stepped.
 */
using BattleKit.Platform.Device;
using BattleKit.Platform.Logging;
using BattleKit.Platform.Services.SignIn;
using KestroApi;
using KestroSDK.Client;
using KestroSDK.Client.Adaptors;
using Xunit;

namespace BattleKit.Tests.Sdk.Adaptors;

/// <summary>Sign-in through the sign-in stand-in's dialog and the backend's verified social login.</summary>
public sealed class SocialSignInTests : IAsyncLifetime
{
    readonly AdaptorBackend _backend = new();
    /// <summary>
    /// The random suffix gives each test its own client folder, so no saved login carries over from
    /// another test.
    /// </summary>
    readonly string _clientDirectory = Path.Combine(Path.GetTempPath(), "kestro-social-" + Guid.NewGuid().ToString("N"));
    AccountRun? _run;

    public Task InitializeAsync() => _backend.InitializeAsync();

    public async Task DisposeAsync()
    {
        // The run and the backend are closed before the folder is deleted, so that their files are
        // no longer in use. A failed delete is ignored, which also covers a folder that was never
        // created, as DirectoryNotFoundException is an IOException.
        _run?.Dispose();
        await _backend.DisposeAsync();
        try
        {
            Directory.Delete(_clientDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The "sign in as" dialog, answered by the test: an account name, or null for Cancel.</summary>
    sealed class ScriptedDialog(string? answer) : ISignInPrompt
    {
        /// <summary>
        /// The secret is derived from the lower-cased name, so "alice" always answers with "secret
        /// of alice" and signs in as the same account each time. The task is already complete, so
        /// the dialog never waits.
        /// </summary>
        public Task<SignInAnswer?> AskAsync(SignInProvider provider) =>
            Task.FromResult(answer is null ? null : new SignInAnswer(answer, "secret of " + answer.ToLowerInvariant()));
    }

    /// <summary>A client run logged in by device id, with the sign-in stand-in answering as told.</summary>
    async Task<AccountRun> LoggedInByDeviceAsync(string? dialogAnswer)
    {
        // The prompt is replaced before the run exists, so no sign-in can meet another dialog.
        _backend.Services.SignIn.Prompt = new ScriptedDialog(dialogAnswer);
        _run = new AccountRun(_backend.Host, _clientDirectory);
        KestroEngine.Platform = new KestroPlatform
        {
            Http = _run.Http,
            Device = new DeviceInfo(_clientDirectory, Log.Silent),
            Store = _run.Store,
            Services = _backend.Services,
        };
        // The engine sets up the Google sign-in on its first tick, which a quick login can come before; a sign-in
        // asked for before it only sets it up and reports an error.
        await _run.StepUntilAsync(() => _run.Engine.isLogin && GoogleAdaptor.IsInitialized);
        return _run;
    }

    /// <summary>
    /// Read before and after a sign-in attempt to show whether the session was replaced.
    /// </summary>
    static string Session() => RuntimeParameters.GetInstance().GetStringValule(ApiSettings.SESSION_LOGIN_TOKEN);

    [Fact]
    public async Task A_player_signs_in_with_the_dialog_and_the_backend_binds_the_account_to_the_verified_subject()
    {
        var r = await LoggedInByDeviceAsync("alice");
        r.Runner.Runtime.MakeCurrent();
        var deviceUser = r.Engine.GetUser().id;
        var probe = new MainThreadProbe();
        string? subject = null, token = null;
        // This step only yields the provider's id and access token. The engine's account does not
        // change until both are handed to LoginToKestroWithSocialId below.
        FacebookAdaptor.DoFacebookLogin((id, method, email, phone, accessToken) =>
        {
            probe.Note(method + "|" + email + "|" + phone);
            subject = id;
            token = accessToken;
        }, probe.Callback("error"));
        await r.StepUntilAsync(() => probe.Calls.Count > 0);
        // Email and phone are expected to be blank, which leaves only the two separators after the
        // method name.
        Assert.Equal(["LOGIN_FACEBOOK||"], probe.Calls);
        Assert.True(ApiUtils.IsValidFacebookId(subject!));

        var loggedIn = false;
        r.Engine.LoginToKestroWithSocialId(subject!, ClientLoginMethod.LOGIN_FACEBOOK, "", "", () => loggedIn = true, token!);
        await r.StepUntilAsync(() => loggedIn);
        var socialUser = r.Engine.GetUser();
        Assert.Equal(subject, socialUser.facebook_id);
        // The social login opens an account of its own instead of attaching the id to the device's
        // account.
        Assert.NotEqual(deviceUser, socialUser.id);
        Assert.DoesNotContain(nameof(AccountEngine.OnSocialLoginFailed), r.Engine.hooks);

        // The engine's own front end reaches the same account: the binding is the provider's subject.
        var again = false;
        // The same dialog answer gives the same subject, so this shorter route must end at the
        // user id found above.
        r.Engine.LoginToFacebook(() => again = true, () => Assert.Fail("sign-in failed"), null);
        await r.StepUntilAsync(() => again);
        Assert.Equal(socialUser.id, r.Engine.GetUser().id);
    }

    [Theory]
    [InlineData("bob", "signed in")]
    [InlineData(null, "cancel")]
    public async Task A_google_style_sign_in_logs_in_with_the_verified_token_or_is_cancelled_with_the_session_kept(string? answer, string outcome)
    {
        var r = await LoggedInByDeviceAsync(answer);
        r.Runner.Runtime.MakeCurrent();
        var (user, session) = (r.Engine.GetUser().id, Session());
        var probe = new MainThreadProbe();
        // Three separate callbacks let the probe tell a cancel from an error.
        r.Engine.LoginWithEmail(probe.Callback("signed in"), probe.Callback("error"), probe.Callback("cancel"));
        await r.StepUntilAsync(() => probe.Calls.Count > 0);

        // The login's own success runs from the login routine; a cancel comes through the queue.
        Assert.Equal(outcome, probe.Calls[0].Split('@')[0]);
        // A cancel must be the only call, recorded as exactly "cancel" with no '@' part, and
        // nothing about the login may have changed.
        if (answer == null)
        {
            Assert.Equal(["cancel"], probe.Calls);
            Assert.Equal((user, session), (r.Engine.GetUser().id, Session()));
            return;
        }
        Assert.NotEqual(user, r.Engine.GetUser().id);
        Assert.True(ApiUtils.IsValidEmail(r.Engine.GetUser().email));
        Assert.DoesNotContain(nameof(AccountEngine.OnSocialLoginFailed), r.Engine.hooks);
    }

    [Fact]
    public async Task A_cancelled_dialog_reports_the_error_on_the_main_thread_and_keeps_the_device_session()
    {
        var r = await LoggedInByDeviceAsync(null);
        r.Runner.Runtime.MakeCurrent();
        var (user, session) = (r.Engine.GetUser().id, Session());
        var probe = new MainThreadProbe();
        FacebookAdaptor.DoFacebookLogin((_, _, _, _) => probe.Note("signed in"), probe.Callback("error"));
        // Adaptor and engine are both asked. Here a cancelled dialog counts as an error, so the
        // engine's cancel callback must stay unused, unlike in LoginWithEmail.
        r.Engine.LoginToFacebook(probe.Callback("engine signed in"), probe.Callback("engine error"), probe.Callback("engine cancel"));
        await r.StepUntilAsync(() => probe.Calls.Count >= 2);
        // Two more ticks would reveal any extra callback after the expected pair.
        await r.StepTicksAsync(2);

        // The two errors may arrive in either order, so they are sorted; ordinally "engine error"
        // comes before "error".
        Assert.Equal(["engine error", "error"], probe.Calls.Order(StringComparer.Ordinal));
        Assert.Equal((user, session), (r.Engine.GetUser().id, Session()));
        Assert.True(r.Engine.isLogin);
    }

    [Fact]
    public async Task A_login_with_a_token_the_backend_cannot_verify_raises_the_failure_hook_and_keeps_the_device_session()
    {
        var r = await LoggedInByDeviceAsync("mallory");
        r.Runner.Runtime.MakeCurrent();
        var (user, session) = (r.Engine.GetUser().id, Session());
        // The id and token are passed straight in, without the dialog, so the backend's check
        // alone decides. The call takes no failure callback, which is why the test waits for the
        // hook's name instead.
        r.Engine.LoginToKestroWithSocialId("123456789012345", ClientLoginMethod.LOGIN_FACEBOOK, "", "", () => Assert.Fail("must not log in"), "forged-token");
        await r.StepUntilAsync(() => r.Engine.hooks.Contains(nameof(AccountEngine.OnSocialLoginFailed)));

        Assert.Equal((user, session), (r.Engine.GetUser().id, Session()));
        Assert.True(r.Engine.isLogin);
    }
}

/*
 * Checks what social login, account merge and sign-out do to the local user and to the server's
 * copy. A typical test builds an AccountRun on the backend's host, steps it until the device login
 * is in, calls one engine method, and steps again until a hook name appears in the engine's hooks
 * list. Results are read from two sides: the engine's current user, and the stored account through
 * AccountStore. The engine talks to the server while it is stepped, so a check on stored rows has
 * to come after a wait such as Pushed. The session token and the sign-out flag are read through
 * the static RuntimeParameters.GetInstance().
 */
using BattleKit.Backend.Users;
using BattleKit.TestKit;
using Kestro.Models.Users;
using KestroApi;
using KestroSDK.Client;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Sdk;

/// <summary>Social login, the merge of a device profile into a new social account, sign-out, against the real backend.</summary>
public sealed class LoginMergeTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and awaits InitializeAsync first, so
    /// no test body sees the null.
    /// </summary>
    BackendFixture _backend = null!;

    public async Task InitializeAsync() => _backend = await BackendFixture.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    AccountStore Accounts => _backend.Host.Services.GetRequiredService<AccountStore>();

    /// <summary>
    /// The version is stored as text in a user row; text that is not a number counts as 0.
    /// </summary>
    static int Version(User u) => u.GetUserDataInt("Version");

    /// <summary>
    /// Steps the run until the server's Version row equals the local one. Both sides are read again
    /// on each poll, so a version that rises during the wait moves the target, and a changed user
    /// id is followed. An account or row that is not there yet gives null, which matches no
    /// version, so the wait goes on. Rows hold text, hence the culture-independent comparison.
    /// </summary>
    static async Task Pushed(AccountRun run, AccountStore accounts) =>
        await run.StepUntilAsync(async () =>
            (await accounts.GetUserAsync(run.Engine.GetUser().id, true))?.user_datas.FirstOrDefault(r => r.attr_name == "Version")?.attr_value
                == Version(run.Engine.GetUser()).ToString(System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public async Task A_device_profile_moves_into_a_new_google_account_and_the_device_account_is_deleted()
    {
        using var run = new AccountRun(_backend.Host, _backend.NewDirectory("client"));
        await run.StepUntilAsync(() => run.Engine.IsLogin());
        // Kept now because GetUser() returns the social account's user after the merge.
        var deviceId = run.Engine.GetUser().id;
        run.Engine.UpdateUserData(new SaveProbe { coins = 300, name = "Ann" });
        // The device account must be on the server with its current version before the social
        // login starts, or the baseline below could still be moving.
        await Pushed(run, Accounts);
        // Baseline for the range check: a device version of 4 would allow 104 or 105 after the
        // merge.
        var deviceVersion = Version(run.Engine.GetUser());
        var deviceToken = RuntimeParameters.GetInstance().GetStringValule(ApiSettings.SESSION_LOGIN_TOKEN);
        // IndexOf finds the first entry, so a login hook left from the device login would satisfy
        // the order check at the end without the social login.
        run.Engine.hooks.Clear();

        var token = _backend.SignInToken("google", "google-sub-ann", "ann@example.com");
        run.Engine.LoginToKestroWithSocialId(token, ClientLoginMethod.LOGIN_GOOGLE, "ann@example.com", "", null);
        await run.StepUntilAsync(() => run.Engine.hooks.Contains(nameof(AccountEngine.OnProfileMergeCompleted)));

        var user = run.Engine.GetUser();
        Assert.NotEqual(deviceId, user.id);
        // Rows carry the login method as numeric text; "2" reads back as LOGIN_GOOGLE.
        Assert.Equal("2", user.authentication_method);
        // The merge sets the larger version plus 100; the login event that follows saves the value profile once more.
        Assert.InRange(Version(user), deviceVersion + 100, deviceVersion + 101);
        // The coins were saved under the device account, so finding them under the new id shows
        // that the rows moved.
        Assert.Equal(300, run.Engine.GetUserData<SaveProbe>()!.coins);
        Assert.True(run.Engine.IsReloadRequired());
        Assert.NotEqual(deviceToken, RuntimeParameters.GetInstance().GetStringValule(ApiSettings.SESSION_LOGIN_TOKEN));
        var hooks = run.Engine.hooks;
        Assert.True(hooks.IndexOf(nameof(AccountEngine.OnLoginCompleteCallback)) < hooks.IndexOf(nameof(AccountEngine.OnProfileMergeCompleted)));

        // The device account may outlive the merge hook for a while, so its removal is polled
        // until the lookup gives null.
        await run.StepUntilAsync(async () => await Accounts.GetUserAsync(deviceId, false) == null);
        await Pushed(run, Accounts);
        var server = (await Accounts.GetUserAsync(user.id, true))!;
        // A typed row is named with the application key, an underscore and the type name, and its
        // value is JSON text. The suffix and the contained number are therefore enough to find it.
        Assert.Contains(server.user_datas, r => r.attr_name.EndsWith("_SaveProbe", StringComparison.Ordinal) && r.attr_value.Contains("300"));
    }

    [Fact]
    public async Task An_existing_social_account_replaces_the_local_user_whatever_its_version()
    {
        // First device: a Google account with its own progress.
        var token = _backend.SignInToken("google", "google-sub-bob", "bob@example.com");
        string googleId;
        using (var first = new AccountRun(_backend.Host, _backend.NewDirectory("first")))
        {
            await first.StepUntilAsync(() => first.Engine.IsLogin());
            first.Engine.LoginToKestroWithSocialId(token, ClientLoginMethod.LOGIN_GOOGLE, "bob@example.com", "", null);
            await first.StepUntilAsync(() => first.Engine.hooks.Contains(nameof(AccountEngine.OnProfileMergeCompleted)));
            first.Engine.UpdateUserData(new SaveProbe { coins = 5 });
            googleId = first.Engine.GetUser().id;
            // The second device can only receive what the server holds, so the 5 coins must arrive
            // there before this run is disposed.
            await Pushed(first, Accounts);
        }

        // Second device: far more local versions, but the account exists on the server.
        using var second = new AccountRun(_backend.Host, _backend.NewDirectory("second"));
        await second.StepUntilAsync(() => second.Engine.IsLogin());
        // Makes the local version far larger than the stored one. If versions decided the outcome,
        // the 999 coins would win over the server's 5.
        second.Engine.UpdateUserData(new UserData("Version", "5000", "KestroEngine"));
        second.Engine.UpdateUserData(new SaveProbe { coins = 999 });
        // Without this, the hook of the device login could end the wait below before the social
        // login has answered.
        second.Engine.hooks.Clear();
        // A second token for the same subject, so the backend finds the account made by the first
        // device instead of creating one.
        second.Engine.LoginToKestroWithSocialId(_backend.SignInToken("google", "google-sub-bob", "bob@example.com"), ClientLoginMethod.LOGIN_GOOGLE, "bob@example.com", "", null);
        await second.StepUntilAsync(() => second.Engine.hooks.Contains(nameof(AccountEngine.OnLoginCompleteCallback)));
        Assert.Equal(googleId, second.Engine.GetUser().id);
        Assert.Equal(5, second.Engine.GetUserData<SaveProbe>()!.coins);
        Assert.True(second.Engine.IsReloadRequired());
        // An existing account is taken over as it stands; the merge hook belongs to the case of a
        // new account.
        Assert.DoesNotContain(nameof(AccountEngine.OnProfileMergeCompleted), second.Engine.hooks);
    }

    [Fact]
    public async Task A_social_token_the_backend_cannot_verify_fails_the_login_and_keeps_the_session()
    {
        using var run = new AccountRun(_backend.Host, _backend.NewDirectory("client"));
        await run.StepUntilAsync(() => run.Engine.IsLogin());
        var deviceId = run.Engine.GetUser().id;
        // This text was not issued by SignInToken, so verification fails. The device user and its
        // login must both outlast the failure.
        run.Engine.LoginToKestroWithSocialId("forged.token", ClientLoginMethod.LOGIN_GOOGLE, "eve@example.com", "", null);
        await run.StepUntilAsync(() => run.Engine.hooks.Contains(nameof(AccountEngine.OnSocialLoginFailed)));
        Assert.Equal(deviceId, run.Engine.GetUser().id);
        Assert.True(run.Engine.IsLogin());
    }

    [Fact]
    public async Task Sign_out_waits_for_the_pending_push_then_the_next_device_login_takes_the_server_copy()
    {
        using var run = new AccountRun(_backend.Host, _backend.NewDirectory("client"), pushEvery: 3);
        await run.StepUntilAsync(() => run.Engine.IsLogin());
        run.Engine.LoginToKestroWithSocialId(_backend.SignInToken("google", "google-sub-cy", "cy@example.com"), ClientLoginMethod.LOGIN_GOOGLE, "cy@example.com", "", null);
        await run.StepUntilAsync(() => run.Engine.hooks.Contains(nameof(AccountEngine.OnProfileMergeCompleted)));
        // Clears the backlog from the merge, so what is pending at sign-out is the row with 12
        // coins saved below.
        await Pushed(run, Accounts);

        // Sign-out resets the local user to id "0", so the account's id is needed here to look up
        // its server copy later.
        var googleId = run.Engine.GetUser().id;
        run.Engine.UpdateUserData(new SaveProbe { coins = 12 });
        run.Engine.SignOutSocialLogin();
        await run.StepUntilAsync(() => run.Engine.hooks.Contains(nameof(AccountEngine.OnSocialSignOutComplete)));
        Assert.False(run.Engine.IsLogin());
        // It waited for the pending push, which reached the server.
        Assert.False(run.Engine._hasDataUpdateNotSent);
        await run.StepUntilAsync(async () => (await Accounts.GetUserAsync(googleId, true))!.user_datas.Any(r => r.attr_name.EndsWith("_SaveProbe", StringComparison.Ordinal) && r.attr_value.Contains("12")));
        Assert.Equal("0", run.Engine.GetUser().id);
        // The flag is 1 while signed out; the device login further down must set it back to 0.
        Assert.Equal(1, RuntimeParameters.GetInstance().GetParam(KestroEngineSettings.GAME_ENGINE_IS_SIGN_OUT));

        // The count below has to start from zero, as earlier logins left their own entries.
        run.Engine.hooks.Clear();
        run.Engine.LoginWithDeviceID();
        // The overwrite raises the login hook, and the login answer once more.
        await run.StepUntilAsync(() => run.Engine.hooks.Count(h => h == nameof(AccountEngine.OnLoginCompleteCallback)) >= 2);
        Assert.True(run.Engine.IsReloadRequired());
        Assert.Equal(0, RuntimeParameters.GetInstance().GetParam(KestroEngineSettings.GAME_ENGINE_IS_SIGN_OUT));
        // The wait ends at two or more, so this exact count also rejects a third hook raised by
        // then.
        Assert.Equal(2, run.Engine.hooks.Count(h => h == nameof(AccountEngine.OnLoginCompleteCallback)));
    }

    [Fact]
    public async Task A_login_answer_without_a_user_is_retried_and_the_game_keeps_its_local_user()
    {
        // The status is 0 and a token is present, yet User is null. The engine must go by the
        // missing user and not accept the answer as a login.
        using var canned = new LoopbackTestServer { Body = "{\"status\":0,\"data\":{\"Token\":\"t\",\"User\":null},\"timestamp\":\"2026-12-26T09:00:00.000Z\"}" };
        using var run = new AccountRun(_backend.Host, _backend.NewDirectory("client"), e => e.ApiUrl = canned.BaseUrl);
        run.Engine.UpdateUserData(new SaveProbe { coins = 8 });
        // A single request would also fit an engine that gave up; reaching three shows that it
        // keeps asking.
        await run.StepUntilAsync(() => canned.Requests >= 3);
        Assert.False(run.Engine.IsLogin());
        Assert.Equal("0", run.Engine.GetUser().id);
        Assert.Equal(8, run.Engine.GetUserData<SaveProbe>()!.coins);
    }
}

/*
 * Drives engine operations that combine several steps against a backend started for the test, and
 * checks both local state and what reached the server. xUnit builds a new instance of the class
 * for each test, so InitializeAsync and DisposeAsync give each one its own backend. An AccountRun
 * with a fresh directory stands for one device, and nothing in it moves unless the test steps it,
 * so results are awaited with StepUntilAsync. Tests that switch login at start off check local
 * behaviour or the request that is sent.
 */
using BattleKit.Backend.Users;
using Kestro.Models.Game;
using KestroSDK.Client;
using KestroSDK.Client.Helper;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Sdk;

/// <summary>The engine's composite operations, account deletion and the reset-on-start mode.</summary>
public sealed class CompositeTests : IAsyncLifetime
{
    BackendFixture _backend = null!;

    public async Task InitializeAsync() => _backend = await BackendFixture.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// Zero is the boundary: index 0 still gives the suffix "_0", while -1 leaves the name at
    /// "Field_SaveProbe_coins".
    /// </summary>
    [Theory]
    [InlineData(2, "Field_SaveProbe_coins_2")]
    [InlineData(0, "Field_SaveProbe_coins_0")]
    [InlineData(-1, "Field_SaveProbe_coins")]
    public void A_board_named_after_a_field_carries_the_index_only_when_it_is_not_negative(int index, string board) =>
        Assert.Equal(board, KestroEngine.LeaderBoardNameOf(new SaveProbe(), "coins", index));

    [Fact]
    public async Task A_saved_match_is_read_back_as_a_match_and_an_unreadable_entry_keeps_its_place()
    {
        using var run = new AccountRun(_backend.Host, _backend.NewDirectory("client"));
        await run.StepUntilAsync(() => run.Engine.IsLogin());
        var me = run.Engine.GetUser().id;
        run.Engine.SaveMatchInfo(new PlayerMatch { users = [new PlayerMatchUser(me) { score = 3, isWin = true }] }, "Saga", 10);
        // This entry goes in through the adaptor under the same "Saga" name, because SaveMatchInfo
        // only takes a real match and could not produce an unreadable body.
        KestroAdaptor.AddGameUserEventHistory([me], new EventHistory("Saga", "not json", 2), 10, null, null, null);

        List<PlayerMatch?>? matches = null;
        await run.StepUntilAsync(() =>
        {
            // Neither write above is awaited, so an early answer may hold fewer than two entries.
            // The query is sent again on each pass until both are there.
            if (matches is not { Count: >= 2 })
            {
                run.Engine.GetMatchesHistory(me, list => matches = list, 10, "Saga", null, null);
            }
            return matches is { Count: >= 2 };
        });
        Assert.Contains(matches!, m => m != null && m.users.Count == 1 && m.users[0].userId == me && m.users[0].score == 3);
        // The unreadable entry comes back as null instead of being dropped, so callers have to
        // check elements before using them.
        Assert.Contains(matches!, m => m == null);
    }

    [Fact]
    public async Task Without_a_membership_the_current_member_lookup_reports_an_error()
    {
        using var run = new AccountRun(_backend.Host, _backend.NewDirectory("client"));
        await run.StepUntilAsync(() => run.Engine.IsLogin());
        string? outcome = null;
        // Each callback leaves its own word, so the wait ends whichever one runs and the assertion
        // shows which it was.
        run.Engine.GetCurrentMemberInfo("12345", _ => outcome = "member", () => outcome = "error", () => outcome = "timeout");
        await run.StepUntilAsync(() => outcome != null);
        Assert.Equal("error", outcome);
    }

    [Fact]
    public async Task The_login_records_its_event_by_the_age_of_the_account_in_three_digits()
    {
        using var run = new AccountRun(_backend.Host, _backend.NewDirectory("client"));
        await run.StepUntilAsync(() => run.Engine.IsLogin());
        var ages = run.Engine.GetUser().user_ages;
        // The age is padded to three digits, so 0 counts under "Login_000" and 7 would count under
        // "Login_007".
        Assert.Equal(1, KestroEventHelper.GetInstance().GetEventCounter("Login_" + ages.ToString("000", System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(1, run.Engine.GetUserValueProfile()!.totalSessions);
    }

    [Fact]
    public async Task Deleting_the_account_removes_it_on_the_server_and_starts_a_new_local_user()
    {
        using var run = new AccountRun(_backend.Host, _backend.NewDirectory("client"));
        await run.StepUntilAsync(() => run.Engine.IsLogin());
        var oldId = run.Engine.GetUser().id;
        // Gives the old user a row, so that the null lookup after the deletion shows it was
        // cleared.
        run.Engine.UpdateUserData(new SaveProbe { coins = 3 });
        run.Engine.DeleteUser(run.Engine.GetUser());
        // No frame is stepped after DeleteUser: the local reset to id "0" has to be done when the
        // call returns, while the removal on the server is waited for below.
        Assert.Equal("0", run.Engine.GetUser().id);
        Assert.Null(run.Engine.GetUserData<SaveProbe>());
        Assert.Equal(1, KestroApi.RuntimeParameters.GetInstance().GetParam(KestroEngineSettings.GAME_ENGINE_IS_SIGN_OUT));
        var accounts = _backend.Host.Services.GetRequiredService<AccountStore>();
        await run.StepUntilAsync(async () => await accounts.GetUserAsync(oldId, false) == null);
    }

    [Fact]
    public void With_reset_on_start_nothing_is_written_and_the_test_identity_is_used()
    {
        var dir = _backend.NewDirectory("client");
        using var run = new AccountRun(_backend.Host, dir, e =>
        {
            // Without a login the user stays the local one with id "0", which the identity check
            // below relies on.
            e.loginAtStart = false;
            e.resetUserDataOnStart = true;
            e.TestMode = true;
            e.loginMethod = ClientLoginMethod.LOGIN_FACEBOOK;
            e.TestFacebookID = "100000000000001";
        });
        var user = run.Engine.GetUser();
        Assert.Equal(("0", "1", "100000000000001"), (user.id, user.authentication_method, user.facebook_id));
        run.Engine.UpdateUserData(new SaveProbe { coins = 1 });
        // Tries an explicit cache save as well as the data update; neither may leave a user entry
        // in the store.
        run.Engine.SaveUserDataToCache(run.Engine.GetUser());
        Assert.False(run.Store.Has(KestroEngineSettings.GAME_ENGINE_USER));
    }

    [Fact]
    public async Task A_search_by_model_type_names_the_row_of_that_type()
    {
        var recorder = new RecordingHandler();
        using var run = new AccountRun(_backend.Host, _backend.NewDirectory("client"), e => e.loginAtStart = false, handler: recorder);
        // Login at start is off, so the logged-in flag and a session token are put in place by
        // hand before the search.
        run.Engine._isLogin = true;
        KestroApi.RuntimeParameters.GetInstance().SetParam(KestroApi.ApiSettings.SESSION_LOGIN_TOKEN, "t");
        run.Engine.SearchUser<SaveProbe>("Ann", "fullname", null, 5);
        await run.StepUntilAsync(() => SearchSent(recorder));
        lock (recorder.Sent)
        {
            // The row name is the application key, an underscore and the type name, ending in
            // "_SaveProbe" here. Last picks the newest search request.
            Assert.Contains("\"DataName\":\"" + run.Engine.ApplicationKey + "_SaveProbe\"", recorder.Sent.Last(s => s.Url.EndsWith("/SearchUser", StringComparison.Ordinal)).Body);
        }
    }

    /// <summary>
    /// Takes the same lock as the assertion, so the list is not read while a holder of that lock
    /// changes it.
    /// </summary>
    static bool SearchSent(RecordingHandler recorder)
    {
        lock (recorder.Sent)
        {
            return recorder.Sent.Any(s => s.Url.EndsWith("/SearchUser", StringComparison.Ordinal));
        }
    }
}

/*
 * Runs the client engine against a real backend to check how the local user file, the rows of
 * typed saves and the server's copy stay in step. An AccountRun is one start of the game on a data
 * directory; a second run on the same directory acts as a restart. Changes raise the user's
 * "Version" row, a tick writes the file, the push cycle sends the rows, and at login or on a
 * refused push the versions decide which copy stays. IsReloadRequired reports that the server's
 * copy replaced the local one.
 */
using BattleKit.Backend.Users;
using Kestro.Models;
using Kestro.Models.Users;
using KestroApi;
using KestroSDK.Client;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Sdk;

/// <summary>A saved record of the game, as the player record would be.</summary>
public class SaveProbe : BaseModel
{
    /// <summary>
    /// The tests tell the copies apart by this amount, reading it back after restarts, logins and
    /// refused pushes.
    /// </summary>
    public int coins;
    public string name = "";
}

/// <summary>The local user file, typed rows and the push cycle, against the real backend.</summary>
public sealed class LocalUserSyncTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test runs. As xUnit builds a new
    /// instance for each test, no backend state carries over between them.
    /// </summary>
    BackendFixture _backend = null!;

    public async Task InitializeAsync() => _backend = await BackendFixture.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    static int Version(User u) => u.GetUserDataInt("Version");

    /// <summary>
    /// Reads the backend's account store directly, without the client. The rows must be included,
    /// since callers look for "Version" and the save among them.
    /// </summary>
    async Task<BattleKit.Backend.Api.Wire.User?> ServerCopy(string userId) =>
        await _backend.Host.Services.GetRequiredService<AccountStore>().GetUserAsync(userId, includeRows: true);

    /// <summary>
    /// A missing user or "Version" row counts as -1, which no counted local version equals, so
    /// Pushed goes on waiting instead of failing.
    /// </summary>
    async Task<int> ServerVersion(string userId) =>
        int.Parse((await ServerCopy(userId))?.user_datas.FirstOrDefault(r => r.attr_name == "Version")?.attr_value ?? "-1", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Steps until the server holds the run's current "Version".</summary>
    Task Pushed(AccountRun run) => run.StepUntilAsync(async () => await ServerVersion(run.Engine.GetUser().id) == Version(run.Engine.GetUser()));

    [Fact]
    public async Task A_first_start_creates_an_account_pushes_a_typed_save_and_a_restart_logs_into_the_same_account()
    {
        // Both runs below share this directory, which is what makes the second one a restart of
        // the same device.
        var dir = _backend.NewDirectory("client");
        string userId;
        using (var run = new AccountRun(_backend.Host, dir))
        {
            await run.StepUntilAsync(() => run.Engine.IsLogin());
            userId = run.Engine.GetUser().id;
            // "0" is the id of the local default user, so another value shows that the server's
            // account has taken its place.
            Assert.NotEqual("0", userId);

            var before = Version(run.Engine.GetUser());
            run.Engine.UpdateUserData(new SaveProbe { coins = 120, name = "Ann" });
            run.Engine.UpdateUserData(new SaveProbe { coins = 150, name = "Ann" });
            Assert.Equal(before + 2, Version(run.Engine.GetUser()));
            // The next tick writes the file; the push cycle then sends all rows.
            await Pushed(run);
        }
        var server = (await ServerCopy(userId))!;
        // Single also proves that both saves went into one row, which holds the later amount, 150,
        // and not 120.
        Assert.Contains("150", server.user_datas.Single(r => r.attr_name.EndsWith("_SaveProbe", StringComparison.Ordinal)).attr_value);

        using (var again = new AccountRun(_backend.Host, dir))
        {
            // The file written by the first run is read by this one before any login.
            Assert.Equal(userId, again.Engine.GetUser().id);
            Assert.Equal(150, again.Engine.GetUserData<SaveProbe>()!.coins);
            await again.StepUntilAsync(() => again.Engine.IsLogin());
            Assert.Equal(userId, again.Engine.GetUser().id);
            Assert.Equal(150, again.Engine.GetUserData<SaveProbe>()!.coins);
            // The file and the server hold the same version after the push, so the login keeps the
            // local copy and no reload is asked for.
            Assert.False(again.Engine.IsReloadRequired());
        }
    }

    [Fact]
    public async Task A_corrupted_file_is_kept_aside_and_the_server_copy_comes_back_at_login()
    {
        var dir = _backend.NewDirectory("client");
        string userId;
        using (var run = new AccountRun(_backend.Host, dir))
        {
            await run.StepUntilAsync(() => run.Engine.IsLogin());
            userId = run.Engine.GetUser().id;
            run.Engine.UpdateUserData(new SaveProbe { coins = 77 });
            await Pushed(run);
            // Done after the push, so the server already holds the 77 that the next run has to get
            // back.
            run.Store.SetRaw(KestroEngineSettings.GAME_ENGINE_USER, "not a user file at all");
        }

        using var again = new AccountRun(_backend.Host, dir);
        var kept = Assert.Single(Directory.GetFiles(again.Store.DamagedDirectory));
        // Only the end is compared, which leaves room for anything the store puts before the
        // damaged text.
        Assert.EndsWith("not a user file at all", File.ReadAllText(kept), StringComparison.Ordinal);
        Assert.Equal("0", again.Engine.GetUser().id);
        await again.StepUntilAsync(() => again.Engine.IsLogin());
        // The default user has no "Version": the server's copy is newer and replaces it.
        Assert.Equal(userId, again.Engine.GetUser().id);
        Assert.Equal(77, again.Engine.GetUserData<SaveProbe>()!.coins);
        Assert.True(again.Engine.IsReloadRequired());
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)]
    [InlineData(5, false)]
    public async Task At_login_the_copy_with_the_higher_version_wins(int localVersion, bool serverWins)
    {
        var dir = _backend.NewDirectory("client");
        using var run = new AccountRun(_backend.Host, dir);
        await run.StepUntilAsync(() => run.Engine.IsLogin());
        var userId = run.Engine.GetUser().id;
        for (var i = 1; i <= 3; i++)
        {
            // Each save raises "Version" by one, and the last leaves 3 coins on the server, the
            // amount expected when the server wins.
            run.Engine.UpdateUserData(new SaveProbe { coins = i });
        }
        await Pushed(run);
        var serverVersion = Version(run.Engine.GetUser());

        var user = run.Engine.GetUser();
        // Below, equal to and above the server's "Version".
        var local = serverVersion + localVersion - 3;
        // With the server at version V, the cases give V - 3, V and V + 2, and a tie goes to the
        // local copy. The rows are set on the live user object because UpdateUserData would raise
        // the version again and mark the data for a push before the login is tested.
        user.SetUserData(new UserData("Version", local.ToString(System.Globalization.CultureInfo.InvariantCulture), "KestroEngine"));
        user.SetUserData(new UserData(User.TypedRowName<SaveProbe>(), new SaveProbe { coins = 999 }.ToJson(), nameof(SaveProbe)));
        // The first login already raised the completion hook. Without this clearing, the wait
        // below would end at once, before the second login is done.
        run.Engine.hooks.Clear();
        run.Engine.LoginWithDeviceID();
        await run.StepUntilAsync(() => run.Engine.hooks.Contains(nameof(AccountEngine.OnLoginCompleteCallback)));

        Assert.Equal(serverWins, run.Engine.IsReloadRequired());
        Assert.Equal(serverWins ? 3 : 999, run.Engine.GetUserData<SaveProbe>()!.coins);
        if (!serverWins)
        {
            // Kept locally and pushed at once.
            await run.StepUntilAsync(async () => (await ServerCopy(userId))?.user_datas.Any(r => r.attr_name.EndsWith("_SaveProbe", StringComparison.Ordinal) && r.attr_value.Contains("999")) == true);
        }
    }

    [Fact]
    public async Task A_push_refused_with_status_50_makes_the_server_copy_current_and_asks_for_a_reload()
    {
        var dir = _backend.NewDirectory("client");
        using var run = new AccountRun(_backend.Host, dir);
        await run.StepUntilAsync(() => run.Engine.IsLogin());
        var userId = run.Engine.GetUser().id;
        run.Engine.UpdateUserData(new SaveProbe { coins = 5 });
        run.Engine.UpdateUserData(new SaveProbe { coins = 6 });
        await Pushed(run);
        var serverVersion = Version(run.Engine.GetUser());

        // Another device has moved on: this copy is behind the server's.
        run.Engine.UpdateUserData(new UserData("Version", "0", "KestroEngine"));
        // This update counts too and takes the version from 0 to 1, still behind the server's,
        // which has counted the two saves above.
        run.Engine.UpdateUserData(new UserData(User.TypedRowName<SaveProbe>(), new SaveProbe { coins = 1 }.ToJson(), nameof(SaveProbe)));
        // No new login is started here: the reload request comes from the refused push, and the 6
        // coins replace the 1.
        await run.StepUntilAsync(() => run.Engine.IsReloadRequired());
        Assert.Equal(6, run.Engine.GetUserData<SaveProbe>()!.coins);
        Assert.Equal(serverVersion, run.Engine.GetUser().GetUserDataInt("Version"));
    }

    [Fact]
    public async Task The_network_cut_at_start_keeps_the_local_user_and_the_login_comes_when_it_returns()
    {
        var dir = _backend.NewDirectory("client");
        string userId;
        using (var first = new AccountRun(_backend.Host, dir))
        {
            await first.StepUntilAsync(() => first.Engine.IsLogin());
            userId = first.Engine.GetUser().id;
            first.Engine.UpdateUserData(new SaveProbe { coins = 40 });
            // Waits only for the local file, not for a push, because the offline run below has to
            // find the 40 coins on disk.
            await first.StepUntilAsync(() => !first.Engine._hasDataUpdateNotSaved);
        }

        using var run = new AccountRun(_backend.Host, dir, online: false);
        await run.StepTicksAsync(4);
        Assert.False(run.Engine.IsLogin());
        Assert.True(run.Engine.hooks.Count(h => h == nameof(AccountEngine.OnSesstionTimeOut)) >= 2, "the login is retried about once a tick");
        Assert.Equal(40, run.Engine.GetUserData<SaveProbe>()!.coins);
        // Saved while offline, this raises the local version above the server's, so the later
        // login keeps the 41 instead of bringing back an older amount.
        run.Engine.UpdateUserData(new SaveProbe { coins = 41 });

        run.Http.Online = true;
        await run.StepUntilAsync(() => run.Engine.IsLogin());
        Assert.Equal(userId, run.Engine.GetUser().id);
        Assert.Equal(41, run.Engine.GetUserData<SaveProbe>()!.coins);
        await Pushed(run);
    }

    [Fact]
    public async Task A_push_that_times_out_is_sent_again_on_a_later_cycle()
    {
        var dir = _backend.NewDirectory("client");
        using var run = new AccountRun(_backend.Host, dir);
        await run.StepUntilAsync(() => run.Engine.IsLogin());
        var userId = run.Engine.GetUser().id;
        // Cut after the login, so the engine still counts as logged in and does try to push.
        run.Http.Online = false;
        run.Engine.UpdateUserData(new SaveProbe { coins = 9 });
        await run.StepTicksAsync(3);
        Assert.True(run.Engine._hasDataUpdateNotSent, "a push lost to the network stays marked unsent");

        run.Http.Online = true;
        await Pushed(run);
    }

    [Fact]
    public void The_file_holds_no_password_or_provider_token_and_a_file_from_before_the_marker_reads_with_the_built_in_key()
    {
        var dir = _backend.NewDirectory("client");
        using (var run = new AccountRun(_backend.Host, dir, e => e.loginAtStart = false))
        {
            var user = run.Engine.GetUser();
            user.password = "secret";
            user.email_token = "provider-token";
            run.Engine.SetUser(user);
            // Read without stepping a frame, so SetUser must write the file itself and not leave
            // it to the next tick.
            var text = run.Store.GetRaw(KestroEngineSettings.GAME_ENGINE_USER)!;
            // The current file key is the API key followed by the engine's built-in key; the old
            // format further down uses the built-in key alone.
            var key = RuntimeParameters.GetInstance().GetStringValule(ApiSettings.API_KEY) + run.Engine.GetEncryptKey();
            var stored = BaseModel.CreatFromEncryptJson<User>(text, key)!;
            Assert.Equal("", stored.password);
            Assert.Equal("", stored.email_token);
            // The secrets are blanked only in what is stored. The user in memory keeps its token
            // for the rest of the run.
            Assert.Equal("provider-token", run.Engine.GetUser().email_token);

            // An old file: enciphered with the built-in key alone and no marker.
            var old = new User { id = "321" };
            old.SetUserData(new UserData("Version", "4", "KestroEngine"));
            run.Store.SetRaw(KestroEngineSettings.GAME_ENGINE_USER, old.ToEncryptedJson(run.Engine.GetEncryptKey()));
            // Without this marker the next start takes the file for an old one and tries the
            // built-in key alone.
            run.Store.Delete(KestroEngine.CONFIG_VERSION);
        }
        using var again = new AccountRun(_backend.Host, dir, e => e.loginAtStart = false);
        Assert.Equal("321", again.Engine.GetUser().id);
        // Reading the old file also converts it: the marker is written, and the file is enciphered
        // again with the joined key, as the last check shows.
        Assert.Equal("1.0", again.Store.GetRaw(KestroEngine.CONFIG_VERSION));
        var joined = RuntimeParameters.GetInstance().GetStringValule(ApiSettings.API_KEY) + again.Engine.GetEncryptKey();
        Assert.Equal("321", BaseModel.CreatFromEncryptJson<User>(again.Store.GetRaw(KestroEngineSettings.GAME_ENGINE_USER), joined)!.id);
    }

    [Fact]
    public void Typed_saves_raise_the_version_by_one_each_and_a_version_row_write_adds_no_second_row()
    {
        var dir = _backend.NewDirectory("client");
        using var run = new AccountRun(_backend.Host, dir, e => e.loginAtStart = false);
        var before = run.Engine.GetUser().GetUserDataInt("Version");
        run.Engine.UpdateUserData(new SaveProbe { coins = 1 });
        run.Engine.UpdateUserData(new UserData("Other", "x", "T"));
        // A plain row counts like a typed save, so the two updates make + 2.
        Assert.Equal(before + 2, run.Engine.GetUser().GetUserDataInt("Version"));
        run.Engine.UpdateUserData(new UserData("Version", "10", "KestroEngine"));
        Assert.Single(run.Engine.GetUser().user_datas, r => r.attr_name == "Version");
        // Writing the "Version" row sets the number as given, without the usual raise: 10, not 11.
        Assert.Equal(10, run.Engine.GetUser().GetUserDataInt("Version"));
        Assert.Contains(run.Engine.GetUser().user_datas, r => r.attr_name == run.Engine.ApplicationKey + "_KestroEventCounterCache");
        // No tick has been stepped since the updates, so both the file write and the push are
        // still due.
        Assert.True(run.Engine._hasDataUpdateNotSent && run.Engine._hasDataUpdateNotSaved);
    }
}

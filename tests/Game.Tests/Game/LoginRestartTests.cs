/*
 * Drives real clients through a restart and through a session the backend rejects. The first test
 * builds two data directories for one account: the phone's is copied to the tablet's, the tablet
 * plays on and pushes, and the phone then starts with an older record than the backend has. The
 * second test spoils the session token after login and follows the popup to the quit request.
 * LoggedInGameProbe, also used by other test classes, supplies the comparison between a client's
 * row and the backend's.
 */
using BattleKit.Platform;
using BattleKit.Tests.Sdk;
using KestroApi;
using Xunit;

namespace BattleKit.Tests.Game;

/// <summary>Restarts against the real backend: a newer server copy wins at login, and a lost session ends the run.</summary>
public sealed class LoginRestartTests : IAsyncLifetime
{
    BackendFixture _backend = null!;

    public async Task InitializeAsync() => _backend = await BackendFixture.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    static void CopyDirectory(string from, string to)
    {
        // Directories come first because File.Copy does not create a missing target directory.
        // Replacing the root in the path keeps the layout, so phone/x/y becomes tablet/x/y.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        }
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal), overwrite: true);
        }
    }

    static async Task SavedAndPushedAsync(GameRun run, LoggedInGameProbe probe) =>
        await run.StepUntilAsync(async () => await probe.ServerHoldsLocalAsync());

    [Fact]
    public async Task A_newer_server_copy_replaces_the_local_record_at_login_and_the_game_returns_home()
    {
        var phone = _backend.NewDirectory("phone");
        var tablet = _backend.NewDirectory("tablet");
        // The block closes the first client before its directory is copied, and its push has been
        // waited for by then.
        using (var first = new GameRun(_backend, phone))
        {
            await first.ReadyAsync();
            first.Game.AddCoin(5);
            await SavedAndPushedAsync(first, new LoggedInGameProbe(_backend, first));
        }
        // The same device id on another copy of the data: the same account, which plays on and pushes a newer copy.
        CopyDirectory(phone, tablet);
        int coinsOnServer;
        using (var second = new GameRun(_backend, tablet))
        {
            await second.ReadyAsync();
            second.Game.AddCoin(1000);
            second.Game.AddCoin(234);
            // Taken after both additions and before the push is awaited; this is the total the
            // phone must show after its login.
            coinsOnServer = second.Player.coin;
            await SavedAndPushedAsync(second, new LoggedInGameProbe(_backend, second));
        }
        RecordingNeighbours? neighbours = null;
        // The recorder is registered before the client starts, so an UnLoad call made during login
        // is counted too.
        using var again = new GameRun(_backend, phone, beforeStart: rt => neighbours = RecordingNeighbours.RegisterIn(rt));
        // The phone's own total from disk, without the tablet's 1000 and 234. Together with the
        // scene check below it fixes the state before login, so the later changes can only come
        // from the login.
        Assert.Equal(105, again.Player.coin);
        Assert.NotEqual(ApiManager.HomeScene, again.Runtime.Scenes.ActiveScene.Name);

        await again.ReadyAsync();
        await again.StepUntilAsync(() => again.Runtime.Scenes.ActiveScene.Name == ApiManager.HomeScene);

        Assert.Equal(coinsOnServer, again.Player.coin);
        Assert.True(again.Engine.isReloadRequired);
        Assert.Equal(1, neighbours!.Count(nameof(IUIManager.UnLoad)));
        // The manager keeps a save version beside the record's own; after the replacement both
        // must be the same number.
        Assert.Equal(again.Player.saveVersion, again.Game.saveVersion);
    }

    [Fact]
    public async Task A_session_the_backend_does_not_know_shows_popup_204_whose_ok_quits()
    {
        using var run = new GameRun(_backend, _backend.NewDirectory("client"));
        await run.ReadyAsync();
        // Changed only after ReadyAsync, so the login itself succeeds and a later request carries
        // the unknown token. AddCoin then causes such a request.
        RuntimeParameters.GetInstance().SetParam(ApiSettings.SESSION_LOGIN_TOKEN, "not-a-session-of-this-backend");

        run.Game.AddCoin(1);
        await run.StepUntilAsync(() => KestroManager.instance?.notificationPopup is { } p && p.IsAlive());

        var popup = KestroManager.instance!.notificationPopup!;
        Assert.Equal(run.Game.GetDialog(ApiManager.SessionTakenDialog), popup.description!.Text);
        // Checked before the press, which shows that the OK button asks for the quit and not the
        // popup's appearance.
        Assert.False(run.Runtime.IsQuitRequested);
        popup.okButton!.Press();
        Assert.True(run.Runtime.IsQuitRequested);
    }
}

/// <summary>Asks the backend what it holds of a user, and whether it holds the player row a client holds now.</summary>
public sealed class LoggedInGameProbe(BackendFixture backend, GameRun run)
{
    /// <summary>
    /// An unknown user gives an empty dictionary instead of null. ToDictionary throws if two rows
    /// share a name, so row names must be unique per user.
    /// </summary>
    public async Task<Dictionary<string, string>> UserRowsAsync(string userId)
    {
        var user = await Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions
            .GetRequiredService<BattleKit.Backend.Users.AccountStore>(backend.Host.Services)
            .GetUserAsync(userId, includeRows: true);
        return user?.user_datas.ToDictionary(r => r.attr_name, r => r.attr_value) ?? [];
    }

    /// <summary>
    /// Compares the two rows as exact text. It is false while the client has no row yet, so two
    /// missing rows do not count as a match and a waiting loop goes on.
    /// </summary>
    public async Task<bool> ServerHoldsLocalAsync()
    {
        var key = Kestro.Models.Users.User.TypedRowName<PlayerData>();
        var local = run.Engine.GetUser().GetUserDataElement(key)?.attr_value;
        return local is not null && (await UserRowsAsync(run.Engine.GetUser().id)).GetValueOrDefault(key) == local;
    }
}

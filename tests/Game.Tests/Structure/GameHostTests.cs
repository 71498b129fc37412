/*
 * Boots the game headless on a fresh folder and checks that it reaches a logged-in state by
 * itself. The test creates the host, connects its backend, loads the start scene, then steps
 * frames until the engine reports a login. Only then are the engine's type, the user id, the
 * status labels and the save folder checked, since the labels are filled in as frames run.
 */
using BattleKit.App;
using BattleKit.Platform.Headless;
using BattleKit.Platform.UI;
using BattleKit.TestKit;
using KestroSDK.Client;
using Xunit;

namespace BattleKit.Tests.Structure;

/// <summary>The composition root the executable wraps in its window, started headless: folder, backend, start scene, login.</summary>
public sealed class GameHostTests : IAsyncLifetime
{
    readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "battlekit-host-" + Guid.NewGuid().ToString("N"));

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Runs after the test body, so the game is already disposed when its folder goes; an
    /// IOException on delete, a missing folder included, doesn't fail the test.
    /// </summary>
    public Task DisposeAsync()
    {
        try
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
        return Task.CompletedTask;
    }

    [Fact]
    public async Task The_host_starts_its_own_backend_opens_the_start_scene_and_its_engine_logs_in()
    {
        using var runner = new HeadlessRunner(RepoPaths.Assets);
        var game = GameHost.Create(runner.Runtime, _dataDirectory);
        // The block disposes the game before the runner, whose runtime it was created on.
        await using (game)
        {
            Assert.True(game.HasScene(StartScreen.SceneName));
            Assert.False(game.HasScene("NoSuchScene"));
            var backend = game.Connect();
            game.LoadFirstScene(StartScreen.SceneName);
            await runner.StepUntilAsync(() => KestroEngine.instance?.IsLogin() == true, seconds: 120, frameTime: 0.25f);

            Assert.True(backend.IsReady);
            Assert.IsType<ApiManager>(KestroEngine.instance);
            Assert.NotEqual("0", KestroEngine.CurrentUserId());
            // The status screen, a scene document, reads the backend and the login it waited for.
            await runner.StepUntilAsync(() => Line("Login").StartsWith("logged in as user ", StringComparison.Ordinal), seconds: 120, frameTime: 0.25f);
            Assert.Contains(KestroEngine.CurrentUserId(), Line("Login"), StringComparison.Ordinal);
            Assert.StartsWith("backend: embedded at http://127.0.0.1:", Line("Backend"), StringComparison.Ordinal);
            // The player's folder holds the device's saves.
            Assert.StartsWith(Path.GetFullPath(_dataDirectory), game.Player.Saves.Directory);
        }

        // A missing object or label reads as an empty string, so polling carries on instead of
        // throwing.
        string Line(string name) => runner.Runtime.Find("StartCanvas/" + name)?.GetComponent<Label>()?.Text ?? "";
    }
}

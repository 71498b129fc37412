/*
 * Runs the saved-data repair headless against a backend of its own and compares the stored rows
 * with what each account should end up with. StartAsync comes first: it writes the id lists,
 * builds the runner and the game, and steps until both logins are done. AccountAsync puts an
 * account straight into the backend's store, after which a test starts a run on the FixBug
 * component and steps frames until isRunning clears. The repaired record and the board score reach
 * the backend later than that, so they are awaited separately.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using BattleKit.App;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Users;
using BattleKit.Platform.Headless;
using BattleKit.Platform.UI;
using BattleKit.TestKit;
using BattleKit.Tests.Sdk;
using Kestro.Models;
using KestroSDK.Client;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Tools;

/// <summary>
/// The saved-data repair in its own scene, as `--scene RepairSavedData --tool-data DIR` starts it, against the
/// backend on loopback: the listed accounts' records as the backend holds them before and after.
/// </summary>
public sealed class RepairToolTests : IAsyncLifetime
{
    /// <summary>
    /// Handed to the backend through its settings file in InitializeAsync. The social repair test
    /// enters a different value on purpose.
    /// </summary>
    const string OperatorToken = "operator-credential-of-the-repair-tests";
    BackendFixture _fixture = null!;
    HeadlessRunner _runner = null!;
    GameHost _game = null!;
    string _toolData = "";

    public async Task InitializeAsync() =>
        _fixture = await BackendFixture.StartAsync(dir => File.WriteAllText(Path.Combine(dir, "backend.settings.json"),
            new JsonObject { ["Backend"] = new JsonObject { ["OperatorInitialToken"] = OperatorToken } }.ToJsonString()));

    public async Task DisposeAsync()
    {
        // The id list test never calls StartAsync, so the game and the runner can still be null
        // here. The game goes before its runner, and the backend last.
        if (_game is not null)
            await _game.DisposeAsync();
        _runner?.Dispose();
        await _fixture.DisposeAsync();
    }

    FixBug Fix => _runner.Runtime.FindObjectOfType<FixBug>()!;

    BackendStore Store => _fixture.Host.Store;

    /// <summary>An account of the device id with a saved record, as the game would have saved it; returns its user id.</summary>
    async Task<long> AccountAsync(string deviceId, PlayerData player)
    {
        var (user, _) = await _fixture.Host.Services.GetRequiredService<AccountStore>().LoginAsync(LoginProvider.Device, deviceId, deviceId, "1.0", "", "");
        var id = long.Parse(user.id, System.Globalization.CultureInfo.InvariantCulture);
        // Set before the record is serialised, so the saved JSON carries the id of the account it
        // belongs to.
        player.userId = user.id;
        // The record, its version row and a score of 70 on the Event1 board are written in one
        // call, so a repair finds all three.
        await Store.WriteAsync((c, tx) =>
        {
            AccountStore.UpsertRows(c, tx, id,
            [
                new BattleKit.Backend.Api.Wire.UserData("battlekit_PlayerData", player.ToJson(), "KestroEngine"),
                new BattleKit.Backend.Api.Wire.UserData("Version", "2", "KestroEngine"),
            ]);
            c.Execute("INSERT INTO leaderboard_entries(board_name, clan_id, user_id, score, updated_at) VALUES('Event1', '0', $u, 70, '2026-01-01T00:00:00.000Z')", tx, ("$u", id));
        });
        return id;
    }

    PlayerData? Saved(long id) => BaseModel.CreateFromJSON<PlayerData>(Store.ReadNow(c => c.Scalar<string>(
        "SELECT attr_value FROM user_datas WHERE user_id = $u AND attr_name = 'battlekit_PlayerData'", null, ("$u", id))));

    /// <summary>
    /// Both list files are written even when empty, and the folder is registered before the scene
    /// loads so the tool can find it there.
    /// </summary>
    async Task StartAsync(string deviceIds = "", string fbIds = "")
    {
        _toolData = _fixture.NewDirectory("tool-data");
        Directory.CreateDirectory(_toolData);
        File.WriteAllText(Path.Combine(_toolData, "device-ids.txt"), deviceIds);
        File.WriteAllText(Path.Combine(_toolData, "fb-ids.txt"), fbIds);
        // A quarter of a second per frame keeps the one-minute login limit down to some 240
        // frames.
        _runner = new HeadlessRunner(RepoPaths.Assets, clockUtc: _fixture.Host.Clock.UtcNow) { FrameTime = 0.25f };
        UiSystem.For(_runner.Runtime).ScreenSize = new Vector2(1280, 720);
        _game = GameHost.Create(_runner.Runtime, _fixture.NewDirectory("repair"));
        ToolComponents.Register(_runner.Runtime);
        _runner.Runtime.Services.Register(new ToolDataFolder(_toolData));
        _game.Connect(new Uri(_fixture.Host.BaseUrl));
        _game.LoadFirstScene("RepairSavedData");
        try
        {
            await _runner.StepUntilAsync(() => KestroEngine.instance is { isLogin: true } && GameManager.instance is { isLogin: true }, 120);
        }
        catch (TimeoutException)
        {
            // A bare timeout would not say which login hung, so the failure shows both states and
            // the last 30 log messages.
            Assert.Fail($"engine {KestroEngine.instance?.GetType().Name} login {KestroEngine.instance?.isLogin}, game {GameManager.instance?.isLoad}/{GameManager.instance?.isLogin}\n"
                + string.Join("\n", _runner.LogSink.Entries.TakeLast(30).Select(e => e.Message)));
        }
        _runner.Runtime.MakeCurrent();
    }

    /// <summary>
    /// Read from the game's own data file, so the expected refund follows the data when the upgrade
    /// prices change.
    /// </summary>
    static int[] GoldUpgrade()
    {
        var constants = JsonNode.Parse(File.ReadAllText(Path.Combine(RepoPaths.Assets, "Data", "GameEngine_DataConfiguration.json")))!;
        return constants["goldUpgrade"]!.AsArray().Select(n => n!.GetValue<int>()).ToArray();
    }

    /// <summary>
    /// Mixes what the repair must take with what it must leave. Items 33 and 34 go and 7 stays;
    /// avatar 80 is worn and goes, 3 stays. The deck also lists 32 twice although the player does
    /// not own it, so a repair that removed only owned items, or only the first match, would show.
    /// </summary>
    static PlayerData EventPlayer()
    {
        var player = new PlayerData { coin = 1000, diamond = 5, collectedDiamond = 5, avatarId = 80, saveVersion = 2 };
        player.avatarIds.AddRange([3, 80]);
        player.playerItems.AddRange([new PlayerItem { itemId = 34, level = 10 }, new PlayerItem { itemId = 33, level = 5 }, new PlayerItem { itemId = 7, level = 2 }]);
        player.playerItemDecks.Add(new PlayerDeck { cards = [34, 7, 33, 32, 32] });
        player.playerEvents.Add(new PlayerEvent { eventId = 1, score = 7 });
        return player;
    }

    [Fact]
    public async Task The_event_conversion_refunds_the_items_pays_the_score_takes_the_avatar_back_and_clears_the_board()
    {
        // The blank second line must not become an account of its own.
        await StartAsync(deviceIds: "repair-a\r\n\r\n");
        var id = await AccountAsync("repair-a", EventPlayer());
        Fix.ReadLists();
        Assert.Equal(["repair-a"], Fix.uuIds);

        Fix.ConvertUUID();
        // A second start while the first runs does nothing.
        Fix.ConvertUUID();
        Assert.Contains("A run is going on; the new one is ignored", Fix.lines);
        await _runner.StepUntilAsync(() => !Fix.isRunning, 120);

        Assert.Equal("1/1", Fix.progress);
        _runner.Runtime.MakeCurrent();
        // The local player is checked before the stored one, so a failed conversion is told apart
        // from a save that did not arrive. The message carries the run's log for that case.
        Assert.True(Fix.myPlayer!.playerItems.Count == 1, string.Join("\n", Fix.lines) + "\nlocal " + Fix.myPlayer.userId + " items " + Fix.myPlayer.playerItems.Count + " coin " + Fix.myPlayer.coin + " user " + KestroEngine.instance!.GetUser().id + " expected " + id);
        // The engine sends the saved record on its next push.
        await _runner.StepUntilAsync(() => Saved(id) is { } s && s.playerItems.Count == 1, 60);
        var saved = Saved(id)!;
        var gold = GoldUpgrade();
        Assert.DoesNotContain(saved.playerItems, i => i.itemId is >= 31 and <= 34);
        Assert.Contains(saved.playerItems, i => i.itemId == 7);
        Assert.Equal([7], saved.playerItemDecks[0].cards);
        // Starts from 1000 coins, adds entries 8 and 9 of the upgrade prices and takes off 70.
        // Diamonds go from 5 to 6.
        Assert.Equal(1000 + gold[8] + gold[9] - 70, saved.coin);
        Assert.Equal(5 + 1, saved.diamond);
        Assert.Equal(0, saved.avatarId);
        Assert.Equal([3], saved.avatarIds);
        Assert.DoesNotContain(saved.playerEvents, e => e.eventId == 1);
        // The board is changed apart from the record, so its score is awaited on its own until it
        // falls from 70 to 0.
        await _runner.StepUntilAsync(() => Store.ReadNow(c => c.Scalar<long>(
            "SELECT score FROM leaderboard_entries WHERE board_name = 'Event1' AND user_id = $u", null, ("$u", id))) == 0, 60);
        // The log names the account, never its record.
        Assert.DoesNotContain(Fix.lines, l => l.Contains("playerItems", StringComparison.Ordinal) || l.Contains("{", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_account_whose_login_never_ends_is_skipped_after_a_minute_and_a_social_repair_needs_the_credential()
    {
        await StartAsync(fbIds: "fb-never\n");
        // Without a credential the run must not even start, so isRunning is checked straight after
        // the call, with no frame between.
        Fix.ConvertFBID();
        Assert.False(Fix.isRunning);
        Assert.Contains("A social login by id needs the operator credential: nothing repaired", Fix.lines);

        // A wrong credential: the backend refuses the login, which never completes.
        Fix.SetOperatorToken("not-the-credential");
        Fix.ConvertFBID();
        // Two clocks: stepped counts game seconds, which the login limit is measured against,
        // while the watch ends the test if the run hangs in real time.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var stepped = 0f;
        while (Fix.isRunning)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(120), "the run did not end");
            _runner.Step(1, 0.25f);
            stepped += 0.25f;
            // Gives pending asynchronous work, such as the backend's answer, a chance to run
            // between frames.
            await Task.Yield();
        }
        Assert.Equal(["fb-never"], Fix.skipped);
        // At 0.25 seconds a frame this is 240 to 300 frames: the full minute of waiting, plus some
        // room for starting and ending the run.
        Assert.InRange(stepped, 60, 75);
        Assert.Contains(Fix.lines, l => l.StartsWith("Skipped 1: fb-never", StringComparison.Ordinal));
        Assert.Equal("", Fix.progress);
    }

    /// <summary>
    /// Covers both kinds of line ending, since the carriage return goes with the trimmed spaces.
    /// Empty text must give no ids, not a single empty one.
    /// </summary>
    [Theory]
    [InlineData("a\r\nb\n", new[] { "a", "b" })]
    [InlineData(" a \n\n\nb", new[] { "a", "b" })]
    [InlineData("", new string[0])]
    public void Id_lists_are_trimmed_lines_without_empty_ones(string text, string[] ids) => Assert.Equal(ids, FixBug.SplitIds(text));
}

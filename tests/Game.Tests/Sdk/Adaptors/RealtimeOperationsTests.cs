/*
 * Exercises the engine's player profile, score, match history and leaderboard calls with the
 * realtime-database switch off and then on. InitializeAsync prepares one signed-in player with the
 * switch off, and each test sets the switch it needs. Results arrive through callbacks while the
 * harness steps, so the tests poll for them, and they read or seed the backend's database directly
 * to check the engine from outside.
 */
using BattleKit.Backend.Accounts;
using Kestro.Models;
using Kestro.Models.Game;
using Kestro.Models.Users;
using KestroApi;
using KestroApi.Models.Request;
using KestroSDK.Client;
using KestroSDK.Client.Adaptors;
using KestroSDK.FBLib.Firestore.Facade;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Sdk.Adaptors;

/// <summary>A public profile as the game keeps one: found by its "userId".</summary>
public sealed class ProfileRecord : BaseModel
{
    public string userId = "";
    public string playerName = "";
}

/// <summary>The engine's realtime-database operations and their switch, against the real backend.</summary>
public sealed class RealtimeOperationsTests : IAsyncLifetime
{
    readonly AdaptorBackend _backend = new();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    EngineHarness _h = null!;
    const string Me = "5150";

    public async Task InitializeAsync()
    {
        await _backend.InitializeAsync();
        _h = _backend.StartEngine(e => e.useFirebaseRealtimeDatabase = false);
        _backend.SessionToken = await _backend.Host.Services.GetRequiredService<SessionService>().OpenAsync(Me, "device-" + Me, 0);
        // The engine's user must have the id the session was opened for, since the paths checked
        // below are built from that same id.
        RuntimeParameters.GetInstance().SetParam(KestroEngineSettings.GAME_ENGINE_USER, new User { id = Me });
        await _h.StepUntilAsync(FirebaseAdaptor.IsStackInitialized);
    }

    public Task DisposeAsync() => _backend.DisposeAsync();

    [Fact]
    public async Task With_the_database_switched_off_nothing_runs_but_the_leaderboard_read_still_does()
    {
        // The engine was started in InitializeAsync, so its runtime is made current here before
        // the test calls into it.
        _h.Runtime.MakeCurrent();
        var probe = new MainThreadProbe();
        var e = _h.Engine;
        // A ranking is reported only to a player on the board.
        LeaderBoardFacade.GetInstance().SaveLeaderBoard("Dragon", new LeaderBoardItem { user_id = Me });
        var own = _backend.Services.Documents.Collection("leaderboard_Dragon").Document(Me);
        // SaveLeaderBoard gives nothing to await, so the document itself is polled; reading the
        // ranking earlier could miss the player.
        await _h.StepUntilAsync(async () => (await own.GetSnapshotAsync()).Exists, framesPerCheck: 5);
        e.SavePlayerInfo(new ProfileRecord { userId = Me, playerName = "Off" });
        e.GetPlayerInfo<ProfileRecord>(_ => probe.Note("profile"), probe.Callback("profile error"));
        e.GetOtherPlayerInfo<ProfileRecord>(Me, _ => probe.Note("other"), probe.Callback("other error"));
        e.GetLeaderBoardScore("Dragon", _ => probe.Note("score"));
        e.StartRoutine(e.GetMatchesHistoryRoutine(Me, _ => probe.Note("history"), 5));
        e.GetFirebaseLeaderBoards(Me, "Dragon", SortType.Descendent, true, 10, _ => probe.Note("boards"), probe.Callback("boards error"));

        await _h.StepUntilAsync(() => probe.Calls.Count > 0);
        // The first callback only proves that something ran. The extra steps give the calls that
        // should stay silent time to show themselves.
        await _h.StepForAsync(30);
        // The prefix also matches "boards error", so either outcome of the leaderboard read counts
        // as having run.
        Assert.Single(probe.Calls, c => c.StartsWith("boards", StringComparison.Ordinal));
        Assert.Single(probe.Calls);
        // A save reports nothing, so its absence is confirmed in the database instead of through a
        // callback.
        Assert.False((await _backend.Services.Database.GetReference("users/" + Me + "/player_info").GetValueAsync()).Exists);
    }

    [Fact]
    public async Task With_the_database_on_the_profile_the_score_and_the_history_come_back()
    {
        _h.Runtime.MakeCurrent();
        var e = _h.Engine;
        e.useFirebaseRealtimeDatabase = true;
        // The board already holds a score, so the read shows what is stored, not a default.
        await _backend.Services.Database.GetReference("users/" + Me + "/leader_board_scores/Dragon").SetRawJsonValueAsync("40");
        // The entry's key and its timestamp are both 7, and that timestamp identifies it in the
        // history at the end.
        await _backend.Services.Database.GetReference("users/" + Me + "/match_history/7").SetRawJsonValueAsync(new PlayerMatch { timestamp = 7 }.ToJson());

        var score = new List<int>();
        e.GetLeaderBoardScore("Dragon", score.Add);
        await _h.StepUntilAsync(() => score.Count > 0);
        Assert.Equal([40], score);

        e.SavePlayerInfo(new ProfileRecord { userId = Me, playerName = "Ada" });
        var stored = _backend.Services.Database.GetReference("users/" + Me + "/player_info");
        // One read at a time, awaited: a read started every frame never completes within its frame.
        await _h.StepUntilAsync(async () => (await stored.GetValueAsync()).HasChildren, framesPerCheck: 1);
        ProfileRecord? mine = null;
        ProfileRecord? other = null;
        // Each check first looks at what an earlier read delivered and only then starts another,
        // ten frames apart, so a read has time to finish. It repeats until the name is the saved
        // one, because an early answer may not hold it yet.
        await _h.StepUntilAsync(() =>
        {
            if (mine?.playerName == "Ada")
            {
                return Task.FromResult(true);
            }
            e.GetPlayerInfo<ProfileRecord>(p => mine = p, null);
            return Task.FromResult(false);
        }, framesPerCheck: 10);
        // One read is enough here, as the profile is already known to be stored.
        e.GetOtherPlayerInfo<ProfileRecord>(Me, p => other = p, null);
        await _h.StepUntilAsync(() => other != null);
        Assert.Equal("Ada", other!.playerName);

        List<PlayerMatch>? history = null;
        e.StartRoutine(e.GetMatchesHistoryRoutine(Me, list => history = list, 5));
        await _h.StepUntilAsync(() => history != null);
        Assert.Equal([7L], history!.Select(m => m.timestamp));
    }
}

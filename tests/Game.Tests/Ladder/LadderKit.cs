using System.Globalization;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Leaderboards;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Users;
using BattleKit.Platform;
using BattleKit.TestKit;
using BattleKit.Tests.Modes;
using BattleKit.Tests.Sdk;
using Kestro.Models;
using Kestro.Models.Game;
using KestroSDK.Client;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Ladder;

/// <summary>
/// A fresh backend on loopback per test, a player's game from home against it, and other players written straight
/// into the backend's store (scores enter a board only through issued matches, so a fresh board is empty).
/// </summary>
public abstract class LadderKit : IAsyncLifetime
{
    protected BackendFixture Fixture = null!;
    protected BackendHost Backend = null!;
    protected string Root = null!;

    public async Task InitializeAsync()
    {
        Fixture = await BackendFixture.StartAsync();
        Backend = Fixture.Host;
        Root = Fixture.NewDirectory("ladder");
    }

    public async Task DisposeAsync() => await Fixture.DisposeAsync();

    protected string Url => Backend.BaseUrl;

    /// <summary>A new player at home, logged in, named and with the ladder open (arena 3).</summary>
    protected async Task<ModesSession> PlayerAsync(string name = "player", int arena = 3)
    {
        var session = new ModesSession(Backend, Path.Combine(Root, name));
        await session.StartAsync();
        await session.HomeWithAsync(p =>
        {
            p.arenaId = arena;
            p.playerName = "Me";
        });
        return session;
    }

    protected static string Me => KestroEngine.CurrentUserId();

    /// <summary>Another account with a score on a board and either a public profile or only a player record.</summary>
    protected async Task<string> OtherPlayerAsync(string subject, string name, int score, string board, bool profile = true, List<int>? sagaDeck = null)
    {
        var (user, _) = await Backend.Services.GetRequiredService<AccountStore>()
            .LoginAsync(LoginProvider.Device, subject, "device-" + subject, "1.0", "", "");
        var id = long.Parse(user.id, CultureInfo.InvariantCulture);
        var appKey = Backend.Settings.ApplicationKey;
        var row = profile
            ? new Backend.Api.Wire.UserData { attr_name = appKey + "_PlayerInfo", attr_value = new PlayerInfo { userId = user.id, fullname = name, avatar = "2", title = "Knight", level = 4, sagaDeck = sagaDeck ?? [] }.ToJson() }
            : new Backend.Api.Wire.UserData { attr_name = appKey + "_PlayerData", attr_value = new PlayerData { userId = user.id, playerName = name, level = 6 }.ToJson() };
        await Backend.Store.WriteAsync((c, tx) =>
        {
            AccountStore.UpsertRows(c, tx, id, [row]);
            if (board.Length > 0)
            {
                LeaderboardStore.Write(c, tx, id, new LeaderboardStore.Keys(board, "0", 0, 0, 0), score, add: false, Backend.Clock.UtcNow);
            }
        });
        return user.id;
    }

    /// <summary>The player's own public profile on the backend, as a save would have put it there.</summary>
    protected async Task MyProfileAsync(string name = "Me")
    {
        var id = long.Parse(Me, CultureInfo.InvariantCulture);
        var row = new Backend.Api.Wire.UserData { attr_name = Backend.Settings.ApplicationKey + "_PlayerInfo", attr_value = new PlayerInfo { userId = Me, fullname = name, level = 1 }.ToJson() };
        await Backend.Store.WriteAsync((c, tx) => AccountStore.UpsertRows(c, tx, id, [row]));
    }

    protected async Task SetScoreAsync(string userId, string board, int score)
    {
        var id = long.Parse(userId, CultureInfo.InvariantCulture);
        await Backend.Store.WriteAsync((c, tx) =>
            LeaderboardStore.Write(c, tx, id, new LeaderboardStore.Keys(board, "0", 0, 0, 0), score, add: false, Backend.Clock.UtcNow));
    }

    protected async Task<int?> ScoreAsync(string userId, string board)
    {
        var id = long.Parse(userId, CultureInfo.InvariantCulture);
        return await Backend.Store.ReadAsync(c => c.Scalar<long?>(
            "SELECT score FROM leaderboard_entries WHERE board_name = $b AND clan_id = '0' AND user_id = $u", null,
            ("$b", board), ("$u", id))) is { } s ? (int)s : null;
    }

    /// <summary>A history entry of the player's, as the battle stores it (or any text, for an unreadable one).</summary>
    protected async Task WriteHistoryAsync(string name, string details, params string[] users)
    {
        await Backend.Store.WriteAsync((c, tx) =>
        {
            var history = c.Scalar<long>(
                "INSERT INTO event_histories(event_name, event_details, timestamp_float, recorded_by, created_at) " +
                "VALUES($n, $d, 0, 0, '2026-01-01T00:00:00.000Z') RETURNING id", tx, ("$n", name), ("$d", details));
            foreach (var u in users.Distinct())
            {
                c.Execute("INSERT INTO event_history_users(history_id, user_id) VALUES($h, $u)", tx,
                    ("$h", history), ("$u", long.Parse(u, CultureInfo.InvariantCulture)));
            }
        });
    }

    protected static PlayerMatch Match(long ticks, params (string Id, bool Win)[] sides) => new()
    {
        timestamp = ticks,
        users = [.. sides.Select(s => new PlayerMatchUser(s.Id) { isWin = s.Win, score = s.Win ? 20 : -20 })],
    };

    /// <summary>The player record as the engine holds it for the next sync: what the last save wrote.</summary>
    protected static PlayerData SavedRecord()
    {
        var key = KestroEngine.instance!.ApplicationKey + "_PlayerData";
        var row = KestroEngine.instance.GetUser().user_datas.First(r => r.attr_name == key);
        return BaseModel.CreateFromJSON<PlayerData>(row.attr_value)!;
    }

    /// <summary>The backend's clock moved, and the game told of it by a time check.</summary>
    protected async Task MoveServerClockAsync(ModesSession session, DateTime utc)
    {
        Backend.Clock.Offset = TimeSpan.Zero;
        Backend.Clock.Offset = utc - Backend.Clock.UtcNow;
        var answered = false;
        KestroEngine.instance!.CheckConnection(_ => answered = true, () => answered = true, () => answered = true);
        await Until(session, () => answered && Math.Abs((ServerNow.Utc() - utc).TotalMinutes) < 5, 120);
    }

    /// <summary>Steps until the condition holds (bounded by real time).</summary>
    protected static Task Until(ModesSession s, Func<bool> condition, double seconds) => s.Runner.StepUntilAsync(condition, seconds);

    protected static Task Until(ModesSession s, Func<Task<bool>> condition, double seconds) => s.Runner.StepUntilAsync(condition, seconds);

    protected static string Dialog(int id) => GameManager.instance!.GetDialog(id);

    /// <summary>The text of the open notification popup, or null.</summary>
    protected static string? Notification() =>
        KestroManager.instance?.notificationPopup is { } p && p.IsAlive() && p.GameObject.ActiveInHierarchy ? p.description?.Text : null;

    protected static void CloseNotification()
    {
        if (KestroManager.instance?.notificationPopup is { } p && p.IsAlive())
        {
            p.Close();
        }
    }

    protected Task<IReadOnlyList<ReceivedRequest>> BoardReadsAsync(string board) =>
        ServerRequests.OperationsAsync(Url, "GetLeaderBoard", Me, board);
}

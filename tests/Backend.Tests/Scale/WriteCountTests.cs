/*
 * Measures single client calls by the store's write counter, read before and after each, and
 * checks the rows those calls leave behind. The one test builds its state in order: thirty players
 * log in so that the board has others to show, then the viewer logs in twice, reads the board
 * repeatedly and opens profiles. The counter covers the whole host, so a measurement holds only
 * while no other call is writing.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using BattleKit.Backend.AppData;
using BattleKit.Backend.Storage;
using BattleKit.Backend.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace BattleKit.Backend.Tests.Scale;

/// <summary>What the busiest calls cost the database in writes: a login, and a read of the season board.</summary>
public sealed class WriteCountTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// The id is appended only from 1 up: id 3 gives "Trophy3", while 0 gives plain "Trophy".
    /// </summary>
    private async Task<string> SeasonBoardAsync()
    {
        var id = await backend.Host.Services.GetRequiredService<ApplicationDataService>().SeasonIdAsync();
        return id < 1 ? "Trophy" : "Trophy" + id.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>How many writes <paramref name="call"/> committed.</summary>
    private async Task<long> WritesOfAsync(Func<Task> call)
    {
        var before = backend.Host.Store.Writes;
        await call();
        return backend.Host.Store.Writes - before;
    }

    /// <summary>
    /// User ids travel as text on the wire but are matched as numbers here, hence the parse.
    /// </summary>
    private long SeenRows(WireClient viewer) => backend.Host.Store.ReadNow(c => c.Scalar<long>(
        "SELECT COUNT(*) FROM board_seen WHERE viewer = $v", null, ("$v", long.Parse(viewer.UserId, CultureInfo.InvariantCulture))));

    [Fact]
    public async Task A_login_is_one_write_and_a_board_read_writes_its_viewer_s_one_row_only_when_the_board_shows_someone_else()
    {
        var others = new List<WireClient>();
        for (var i = 0; i < 30; i++)
        {
            var p = backend.NewClient();
            await p.LoginDeviceAsync();
            others.Add(p);
        }
        var viewer = backend.NewClient();
        // Account, session and season board place, for a new player and again for a returning one.
        Assert.Equal(1, await WritesOfAsync(viewer.LoginDeviceAsync));
        Assert.Equal(1, await WritesOfAsync(viewer.LoginDeviceAsync));

        var board = await SeasonBoardAsync();
        async Task ReadBoardAsync() =>
            Assert.Equal(0, (await viewer.PostAsync("GetLeaderBoard", new JsonObject { ["DataName"] = board, ["TopLimit"] = 200 })).Status());
        // The first read shows players the viewer's row does not hold yet, so it writes once; the
        // repeat shows the same players and writes nothing.
        Assert.Equal(1, await WritesOfAsync(ReadBoardAsync));
        Assert.Equal(1, SeenRows(viewer));
        Assert.Equal(0, await WritesOfAsync(ReadBoardAsync));

        var newcomer = backend.NewClient();
        await newcomer.LoginDeviceAsync();
        // The newcomer changes who is shown, which costs one more write, yet the row count stays
        // at 1: the viewer's row is renewed, not joined by a second.
        Assert.Equal(1, await WritesOfAsync(ReadBoardAsync));
        Assert.Equal(1, SeenRows(viewer));

        // What the row keeps still opens the attack on anyone shown, the newcomer included, and on no one else.
        var stranger = backend.NewClient();
        // Logs in after the viewer's last board read, so the profile call below succeeds for this
        // player but leaves no issued match.
        await stranger.LoginDeviceAsync();
        foreach (var target in new[] { others[0], others[29], newcomer, stranger })
        {
            Assert.Equal(0, (await viewer.PostAsync("GetUserProfile", new JsonObject { ["ProfileId"] = target.UserId })).Status());
        }
        var attacked = backend.Host.Store.ReadNow(c => c.Query("SELECT target FROM issued_matches WHERE attacker = $a ORDER BY target", null,
            r => r.GetInt64(0).ToString(CultureInfo.InvariantCulture), ("$a", long.Parse(viewer.UserId, CultureInfo.InvariantCulture))));
        // Both sides are sorted as text because the query orders by number: 9 comes before 10
        // there, but "10" before "9" here.
        Assert.Equal(new[] { others[0].UserId, others[29].UserId, newcomer.UserId }.Order(StringComparer.Ordinal), attacked.Order(StringComparer.Ordinal));
    }
}

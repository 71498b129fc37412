/*
 * Checks queries, write rights, merging and updates of the document store against a real backend,
 * started anew for each test. Each player made by the fixture has a client with its own identity,
 * and the tests switch between these clients to act as different people. Rows are built by Entry
 * and stored under the player's Uid, so a query result can be compared with player ids directly.
 */
using BattleKit.Platform.Services.Tests.Support;

namespace BattleKit.Platform.Services.Tests.Documents;

/// <summary>The document store as the leaderboard and profile facades use it.</summary>
public sealed class DocumentStoreTests : IAsyncLifetime
{
    private readonly ServicesFixture _server = new();

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    /// <summary>
    /// The test-user mark is the text "0" or "true", not a boolean, so the queries have to compare
    /// it with strings.
    /// </summary>
    private static Dictionary<string, object?> Entry(string user, int score, long modified, int random, string test = "0") => new()
    {
        ["user_id"] = user,
        ["score"] = score,
        ["is_test_user"] = test,
        ["modified"] = modified,
        ["random"] = random,
    };

    [Fact]
    public async Task Near_by_and_top_queries_filter_order_by_three_fields_start_at_a_document_and_limit()
    {
        var players = new List<Player>();
        for (var i = 0; i < 6; i++)
        {
            players.Add(await _server.PlayerAsync());
        }
        // The two scores of 40 force a tie that only the later sort fields can settle.
        var scores = new[] { 50, 40, 40, 30, 20, 10 };
        for (var i = 0; i < 6; i++)
        {
            var p = players[i];
            // Each row is written by its own player, since a write to someone else's document is
            // refused. Only player 5 is marked as a test user.
            await p.Client.Documents.Collection("leaderboard_Dragon").Document(p.Uid)
                .SetAsync(Entry(p.Uid, scores[i], 100 + i, i, test: i == 5 ? "true" : "0"));
        }
        var me = players[2];
        var board = me.Client.Documents.Collection("leaderboard_Dragon");
        var mine = await board.Document(me.Uid).GetSnapshotAsync();
        Assert.True(mine.Exists);

        // With player 5 filtered out the order is 0 (50), 2 (40, modified 102), 1 (40, modified
        // 101), 3 (30), 4 (20). StartAt includes the document it is given, so three rows from
        // player 2 are 2, 1, 3.
        var near = await board.WhereNotEqualTo("is_test_user", "true")
            .OrderByDescending("score").OrderByDescending("modified").OrderByDescending("random")
            .StartAt(mine).Limit(3).GetSnapshotAsync();
        Assert.Equal([players[2].Uid, players[1].Uid, players[3].Uid], near.Documents.Select(d => d.Id));

        // Ascending modified turns the tie round: player 1 (101) now comes before player 2 (102).
        var top = await board.WhereEqualTo("is_test_user", "0").OrderByDescending("score").OrderBy("modified").Limit(10).GetSnapshotAsync();
        Assert.Equal([players[0].Uid, players[1].Uid, players[2].Uid, players[3].Uid, players[4].Uid], top.Documents.Select(d => d.Id));
        // Entry stored an int, but whole numbers are read back as long, hence 40L.
        Assert.Equal(40L, top.Documents[1].ToDictionary()["score"]);

        // No test-user filter here, so player 5 with 10 points leads.
        var low = await board.WhereLessThan("score", 35).OrderBy("score").GetSnapshotAsync();
        Assert.Equal([players[5].Uid, players[4].Uid, players[3].Uid], low.Documents.Select(d => d.Id));
    }

    [Fact]
    public async Task Players_write_only_their_own_documents_and_updates_need_an_existing_one()
    {
        var ann = await _server.PlayerAsync();
        var bob = await _server.PlayerAsync();
        var annDoc = ann.Client.Documents.Document("leaderboard_Saga/" + ann.Uid);
        await annDoc.SetAsync(Entry(ann.Uid, 5, 1, 1));

        var forged = await Assert.ThrowsAsync<ServiceException>(() =>
            bob.Client.Documents.Document("leaderboard_Saga/" + ann.Uid).SetAsync(Entry(ann.Uid, 999, 1, 1)));
        Assert.Equal("permission_denied", forged.Code);

        await annDoc.SetAsync(new Dictionary<string, object?> { ["score"] = 7 }, merge: true);
        var merged = (await annDoc.GetSnapshotAsync()).ToDictionary();
        Assert.Equal(7L, merged["score"]);
        Assert.Equal(ann.Uid, merged["user_id"]);

        // Ann writes to her own path, so the refusal is about the missing document and not about
        // rights.
        var missing = await Assert.ThrowsAsync<ServiceException>(() =>
            ann.Client.Documents.Document("player_info/" + ann.Uid).UpdateAsync(new Dictionary<string, object?> { ["level"] = 2 }));
        Assert.Equal("not_found", missing.Code);
        Assert.False((await bob.Client.Documents.Document("player_info/" + ann.Uid).GetSnapshotAsync()).Exists);
    }
}

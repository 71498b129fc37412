using System.Globalization;
using BattleKit.Backend.Leaderboards;
using BattleKit.Tests.Sdk;
using Kestro.Models.Game;
using Kestro.Models.Users;
using KestroApi.Models.Request;
using Xunit;

namespace BattleKit.Tests.Game;

/// <summary>
/// The ladder between three real accounts, each its own client (its own runtime, made current while the test
/// drives it) on one backend: a battle the server issued (the board fetched, then the opponent) moves both season
/// scores by the formula table's amounts; an account that fought neither cannot change either score.
/// </summary>
public sealed class LadderTests : IAsyncLifetime
{
    BackendFixture _backend = null!;
    readonly List<GameRun> _runs = [];

    public async Task InitializeAsync() => _backend = await BackendFixture.StartAsync();

    public async Task DisposeAsync()
    {
        foreach (var run in _runs)
        {
            run.Dispose();
        }
        await _backend.DisposeAsync();
    }

    sealed record Player(GameRun Run)
    {
        public GameManager Game => Use().Run.Game;

        public string Id => Use().Run.Engine.GetUser().id;

        public Player Use()
        {
            Run.Runtime.MakeCurrent();
            return this;
        }
    }

    async Task<Player> PlayerAsync(string name, int trophies)
    {
        var run = new GameRun(_backend, _backend.NewDirectory(name));
        _runs.Add(run);
        var player = new Player(run).Use();
        await run.ReadyAsync();
        var board = player.Game.SeasonBoardName();
        var id = long.Parse(player.Id, CultureInfo.InvariantCulture);
        await _backend.Host.Store.WriteAsync((c, tx) => LeaderboardStore.Write(c, tx, id,
            new LeaderboardStore.Keys(board, "0", 0, 0, 0), trophies, add: false, _backend.Host.Clock.UtcNow));
        player.Game.GetPlayerSeason().trophy = trophies;
        return player;
    }

    long? Score(string userId, string board) => Boards.Score(_backend, userId, board);

    /// <summary>One ladder battle as the game plays it: the board, the opponent's profile, the record, both score changes.</summary>
    /// <summary>True once the backend holds the record of the match it issued from <paramref name="attacker"/> to <paramref name="target"/>.</summary>
    bool Recorded(string attacker, string target) =>
        _backend.Host.Store.ReadNow(conn => BattleKit.Backend.Storage.DbCommands.Scalar<long?>(conn,
            "SELECT COUNT(*) FROM issued_matches WHERE attacker = $a AND target = $t AND history_id IS NOT NULL", null,
            ("$a", long.Parse(attacker, CultureInfo.InvariantCulture)), ("$t", long.Parse(target, CultureInfo.InvariantCulture)))) > 0;

    async Task BattleAsync(Player me, Player them, bool win)
    {
        // What the attacker knows of the opponent is read first: every call after it runs in the attacker's client.
        var (themId, theirTrophies) = (them.Id, them.Game.GetPlayerSeason().trophy);
        var game = me.Use().Run.Game;
        var engine = me.Run.Engine;
        var myId = engine.GetUser().id;
        var board = game.SeasonBoardName();
        List<LeaderBoardItem>? rows = null;
        engine.GetLeaderBoardFromKestroServer(board, SelectBoardOption.TopOnly, r => rows = r, SortType.Descendent, 200, 0, null, null);
        await me.Run.StepUntilAsync(() => rows is not null);
        Assert.Contains(rows!, r => r.user_id == themId);

        string? opponent = null;
        engine.GetRandomFriend(u => opponent = u?.id ?? "none", themId, () => opponent = "timeout", () => opponent = "error");
        await me.Run.StepUntilAsync(() => opponent is not null);
        Assert.Equal(themId, opponent);

        game.opponentTropy = theirTrophies;
        var mine = win ? game.GetMyWinTrophyPoint() : -game.GetMyLoseTrophyPoint();
        var theirs = win ? -game.GetOpponentLoseTrophyPoint() : game.GetOpponentWinTrophyPoint();
        var match = new PlayerMatch
        {
            users = [new PlayerMatchUser(myId) { teamId = 1, isWin = win, score = mine }, new PlayerMatchUser(themId) { teamId = 2, isWin = !win, score = theirs }],
        };
        engine.SaveMatchInfo(match, "Season" + game.dataConfiguration.seasonId.ToString(CultureInfo.InvariantCulture), 10);
        // The score changes count only for a recorded match: they follow the record's arrival.
        await me.Run.StepUntilAsync(() => Recorded(myId, themId));
        game.AddTrophy(themId, theirs);
        game.AddTrophy(mine);
    }

    [Fact]
    public async Task A_win_and_a_loss_move_both_season_scores_by_the_table_and_a_third_account_changes_neither()
    {
        var a = await PlayerAsync("a", 1000);
        var b = await PlayerAsync("b", 1100);
        var c = await PlayerAsync("c", 900);
        var board = a.Game.SeasonBoardName();
        Assert.Equal(board, b.Game.SeasonBoardName());
        var (aId, bId, cId) = (a.Id, b.Id, c.Id);
        long?[] Scores() => [Score(aId, board), Score(bId, board), Score(cId, board)];

        // A (1000) beats B (1100): A gains 30 - (1000 - 1100) / 20 = 35, B loses 1100 / 100 + (1100 - 1000) / 20 = 16.
        await BattleAsync(a, b, win: true);
        await a.Use().Run.StepUntilAsync(() => Scores() is [1035, 1084, 900]);
        b.Game.GetPlayerSeason().trophy = 1084;

        // B (1084) loses to C (900): B loses 1084 / 100 + (1084 - 900) / 20 = 19, C gains (30 - (900 - 1084) / 20) / 2 = 19.
        await BattleAsync(b, c, win: false);
        await b.Use().Run.StepUntilAsync(() => Scores() is [1035, 1065, 919]);

        // C fought A never, and B only in the battle B was issued: C's own changes to either are refused.
        var engine = c.Use().Run.Engine;
        var answers = new List<string>();
        foreach (var (target, delta) in new[] { (aId, -30), (bId, 30) })
        {
            engine.AddLeaderBoardScore(target, board, delta, _ => answers.Add("changed"), () => answers.Add("refused"), () => answers.Add("timeout"));
        }
        await c.Run.StepUntilAsync(() => answers.Count == 2);
        Assert.Equal(["refused", "refused"], answers);
        Assert.Equal([1035, 1065, 919], Scores());
    }
}

using System.Globalization;
using BattleKit.Backend.Hosting;
using BattleKit.Backend.Leaderboards;
using BattleKit.Backend.Users;
using BattleKit.Platform;
using BattleKit.Platform.UI;
using BattleKit.TestKit;
using BattleKit.Tests.Sdk;
using BattleKit.Tests.Session;
using KestroSDK.Client;
using Microsoft.Extensions.DependencyInjection;
using Xunit;

namespace BattleKit.Tests.Ladder;

/// <summary>
/// The leaderboard popup in a real game against the backend on loopback: the season board as the backend keeps
/// it, other players written straight into its store, opened from home and driven by taps.
/// </summary>
public sealed class RankPanelTests : IAsyncLifetime
{
    BackendFixture _fixture = null!;
    BackendHost _backend = null!;
    string _root = null!;

    public async Task InitializeAsync()
    {
        _fixture = await BackendFixture.StartAsync();
        _backend = _fixture.Host;
        _root = _fixture.NewDirectory("rank");
    }

    public async Task DisposeAsync() => await _fixture.DisposeAsync();

    [Theory]
    [InlineData(LeaderBoardType.Endless, -1, "Endless")]
    [InlineData(LeaderBoardType.Saga, -1, "Saga")]
    [InlineData(LeaderBoardType.Dragon, -1, "Dragon")]
    [InlineData(LeaderBoardType.Trophy, 8, "Trophy8")]
    [InlineData(LeaderBoardType.Trophy, 0, "Trophy")]
    [InlineData(LeaderBoardType.Event, 0, "Event0")]
    [InlineData(LeaderBoardType.Event, 12, "Event12")]
    [InlineData(LeaderBoardType.Endless, 3, "Endless3")]
    public void A_board_is_named_by_its_type_and_the_id_when_there_is_one(LeaderBoardType type, int id, string name)
    {
        Assert.Equal(name, RankBoards.Name(type, id));
        Assert.Equal(name + "True", RankBoards.Key(name, isTop: true));
        Assert.Equal(name + "False", RankBoards.Key(name, isTop: false));
    }

    [Theory]
    [InlineData(1, 14)]
    [InlineData(3, 14)]
    [InlineData(4, 6)]
    [InlineData(10, 6)]
    [InlineData(11, 8)]
    [InlineData(20, 8)]
    [InlineData(21, 5)]
    [InlineData(50, 5)]
    [InlineData(51, -1)]
    public void A_ladder_rank_earns_the_chest_of_its_band(int rank, int chest) => Assert.Equal(chest, RankBoards.TrophyChest(rank));

    /// <summary>Another account with a score on the board and either a public profile or only a player record.</summary>
    async Task<string> OtherPlayerAsync(string subject, string name, int score, string board, bool profile)
    {
        var (user, _) = await _backend.Services.GetRequiredService<AccountStore>()
            .LoginAsync(LoginProvider.Device, subject, "device-" + subject, "1.0", "", "");
        var id = long.Parse(user.id, CultureInfo.InvariantCulture);
        var appKey = _backend.Settings.ApplicationKey;
        var row = profile
            ? new BattleKit.Backend.Api.Wire.UserData { attr_name = appKey + "_PlayerInfo", attr_value = new PlayerInfo { userId = user.id, fullname = name, avatar = "2", title = "Knight", level = 4 }.ToJson() }
            : new BattleKit.Backend.Api.Wire.UserData { attr_name = appKey + "_PlayerData", attr_value = new PlayerData { userId = user.id, playerName = name, level = 6 }.ToJson() };
        await _backend.Store.WriteAsync((c, tx) =>
        {
            AccountStore.UpsertRows(c, tx, id, [row]);
            LeaderboardStore.Write(c, tx, id, new LeaderboardStore.Keys(board, "0", 0, 0, 0), score, add: false, _backend.Clock.UtcNow);
        });
        return user.id;
    }

    async Task SetScoreAsync(string userId, string board, int score)
    {
        var id = long.Parse(userId, CultureInfo.InvariantCulture);
        await _backend.Store.WriteAsync((c, tx) =>
            LeaderboardStore.Write(c, tx, id, new LeaderboardStore.Keys(board, "0", 0, 0, 0), score, add: false, _backend.Clock.UtcNow));
    }

    /// <summary>The board reads the backend received from the player.</summary>
    Task<int> BoardReadsAsync(string user, string board) => ServerRequests.CountAsync(_backend.BaseUrl, "GetLeaderBoard", user, board);

    static RankPanel? Open() => UIManager.instance?.rankPanel.OrNull() as RankPanel;

    static string Name(RankUI row) => row.playerMatchUserUI!.playerName!.Text;

    [Fact]
    public async Task The_season_board_lists_the_others_by_rank_keeps_the_own_row_apart_fills_in_a_late_profile_and_reads_the_cache_again()
    {
        await using var session = new FirstSession(_backend.BaseUrl, _backend.Clock.UtcNow, Path.Combine(_root, "player"));
        await session.StartAsync();
        // Home comes before the login answers; the board is read as the logged-in player.
        await session.Runner.StepUntilAsync(() => GameManager.instance is { isLogin: true } && KestroEngine.CurrentUserId() is not ("" or "0"), 600);
        var game = GameManager.instance!;
        var season = game.dataConfiguration.seasonId;
        var board = game.SeasonBoardName();
        var me = KestroEngine.CurrentUserId();

        // A name that looks like markup is another player's text: shown as typed.
        var ann = await OtherPlayerAsync("ann", "<b>Ann</b>", 900, board, profile: true);
        var bob = await OtherPlayerAsync("bob", "Bob", 700, board, profile: false);
        var cid = await OtherPlayerAsync("cid", "Cid", 100, board, profile: true);
        await SetScoreAsync(me, board, 400);

        UIManager.instance!.OnRankPanel(LeaderBoardType.Trophy, season);
        var panel = Open()!;
        await session.Runner.StepUntilAsync(() => panel.items.Count == 3 && panel.loadingPanel is { ActiveSelf: false }, 600);
        session.Runner.Step(20);
        Assert.Equal(1, await BoardReadsAsync(me, board));
        Assert.Equal(board, panel.leaderBoardName);
        Assert.Equal([ann, bob, cid], panel.items.Select(r => r.leaderBoardItem!.user_id));
        Assert.Equal([1, 2, 4], panel.items.Select(r => r.leaderBoardItem!.rank));
        Assert.Equal("<b>Ann</b>", Name(panel.items[0]));
        Assert.False(panel.items[0].playerMatchUserUI!.playerName!.RichText);
        Assert.Equal("900", panel.items[0].score!.Text);
        // The medal of the first, the rank on every row, and the ladder's chest of the rank.
        Assert.True(panel.items[0].rankIcons[0]!.ActiveSelf);
        Assert.False(panel.items[2].rankIcons[0]!.ActiveSelf);
        Assert.Equal("4", panel.items[2].rankIcons[3]!.GetComponentInChildren<Label>()!.Text);
        Assert.Equal(14, panel.items[0].rewardUI!.rewardData.rewardId);
        Assert.True(panel.items[0].rewardUI!.GameObject.ActiveSelf);
        Assert.False(panel.items[0].rewardUI!.canCollect);

        // The player's own entry fills the row apart and becomes the season's record.
        Assert.Equal(me, panel.myItem!.leaderBoardItem!.user_id);
        Assert.Equal("400", panel.myItem.score!.Text);
        Assert.Equal(3, game.GetPlayerSeason().highestRank);
        Assert.Equal(400, game.GetPlayerSeason().trophy);

        // Bob has no public profile: his row fills in from his player record once it arrives.
        await session.Runner.StepUntilAsync(() => Name(panel.items[1]) == "Bob", 600);
        Assert.Equal("7", panel.items[1].playerMatchUserUI!.levelText!.Text);

        // The view buttons: the rows around the player are fetched, then the top view comes from the cache.
        session.Click(panel.rankButton!.GameObject);
        Assert.False(panel.isTop);
        await session.Runner.StepUntilAsync(async () => panel.loadingPanel is { ActiveSelf: false } && panel.items.Count == 3 &&
            await BoardReadsAsync(me, board) == 2, 600);
        Assert.Equal(game.GetDialog(RankPanel.NearByTitleDialog), panel.rankTitle!.Text);
        session.Click(panel.topButton!.GameObject);
        Assert.True(panel.isTop);
        Assert.Equal(2, await BoardReadsAsync(me, board));
        Assert.Equal([ann, bob, cid], panel.items.Select(r => r.leaderBoardItem!.user_id));

        // Closing goes back to the season popup; the board opened again within the period is the cached one.
        session.Click(panel.closeButton!.GameObject);
        await session.Runner.StepUntilAsync(() => !panel.GameObject.IsAlive(), 600);
        Assert.True(UIManager.instance!.trophyInfoPanel.IsAlive());
        UIManager.instance.trophyInfoPanel!.Close();
        await session.Runner.StepUntilAsync(() => !UIManager.instance.trophyInfoPanel.IsAlive(), 600);
        game.GetPlayerSeason().highestRank = 100000;
        UIManager.instance.OnRankPanel(LeaderBoardType.Trophy, season);
        var again = Open()!;
        Assert.NotSame(panel, again);
        session.Runner.Step(20);
        Assert.Equal(2, await BoardReadsAsync(me, board));
        Assert.Equal([ann, bob, cid], again.items.Select(r => r.leaderBoardItem!.user_id));
        Assert.Equal("Bob", Name(again.items[1]));
        Assert.Equal(100000, game.GetPlayerSeason().highestRank);

        // The season chest of the player's own rank: locked while the season runs, collectable once it has
        // ended, shown as collected once taken; other players' rows never offer it.
        Assert.Equal(14, again.myItem!.rewardUI!.rewardData.rewardId);
        Assert.False(again.myItem.rewardUI.canCollect);
        game.dataConfiguration.endSeason = KestroApi.ApiUtils.TimeToString(ServerNow.Utc().AddDays(-1));
        again.myItem.ReLoad();
        again.items[0].ReLoad();
        Assert.True(again.myItem.rewardUI.canCollect);
        Assert.False(again.items[0].rewardUI!.canCollect);
        game.SetSeasonReward();
        again.myItem.ReLoad();
        Assert.True(again.myItem.rewardUI.collected);
    }

    [Fact]
    public async Task From_home_the_ladder_building_opens_the_season_whose_ranking_and_opponent_list_lead_to_an_attack_in_the_trophy_scene()
    {
        await using var session = new FirstSession(_backend.BaseUrl, _backend.Clock.UtcNow, Path.Combine(_root, "player"));
        await session.StartAsync();
        // Home comes before the login answers; the board is read as the logged-in player.
        await session.Runner.StepUntilAsync(() => GameManager.instance is { isLogin: true } && KestroEngine.CurrentUserId() is not ("" or "0"), 600);
        var game = GameManager.instance!;
        var board = game.SeasonBoardName();
        var me = KestroEngine.CurrentUserId();
        var ann = await OtherPlayerAsync("ann", "Ann", 900, board, profile: true);
        await SetScoreAsync(me, board, 400);

        // Locked for a new player; open from the fourth stage of the third arena.
        var building = session.Runner.Runtime.FindObjectsOfType<TrophyUI>().Single();
        Assert.True(building.isLock);
        session.Click(building.button!.GameObject);
        Assert.False(UIManager.instance!.trophyInfoPanel.IsAlive());
        game.myPlayer.arenaId = 3;
        game.myPlayer.playerName = "Me";
        // A player at the third arena went through the guide: its speech no longer covers the popups.
        session.PastTheGuide();
        building.Load();
        Assert.False(building.isLock);

        session.Click(building.button!.GameObject);
        var info = Assert.IsType<TrophyInfoPanel>(UIManager.instance.trophyInfoPanel);
        session.Runner.Step(20);
        Assert.True(info.battle!.Interactable, info.unlock!.Text);
        Assert.Matches(@"^\d{2}:\d{2}:\d{2}:\d{2}$", info.remainTime!.Text);

        // The ranking, and back.
        session.Click(info.ranking!.GameObject);
        var rank = Open()!;
        Assert.Equal(LeaderBoardType.Trophy, rank.leaderBoardType);
        await session.Runner.StepUntilAsync(() => rank.items.Count == 1 && !info.GameObject.IsAlive(), 600);
        session.Runner.Step(20);
        session.Click(rank.closeButton!.GameObject);
        await session.Runner.StepUntilAsync(() => UIManager.instance.trophyInfoPanel is TrophyInfoPanel { GameObject.ActiveInHierarchy: true } && !rank.GameObject.IsAlive(), 600);
        info = (TrophyInfoPanel)UIManager.instance.trophyInfoPanel!;
        session.Runner.Step(20);

        // The opponents, and an attack.
        session.Click(info.battle!.GameObject);
        var list = Assert.IsType<TrophyPanel>(UIManager.instance.trophyPanel);
        await session.Runner.StepUntilAsync(() => list.items.Count == 1 && list.loadingPannel is { ActiveSelf: false }, 600);
        session.Runner.Step(20);
        var row = list.items[0];
        Assert.Equal("Ann", row.playerName!.Text);
        Assert.Equal("900", row.score!.Text);
        // The player's own entry has no public profile yet (none was saved): the list leaves it out.
        Assert.DoesNotContain(list.items, r => r.leaderBoardItem!.user_id == me);
        Assert.True(game.IsFullCardDeck());
        session.Click(row.battleButton!.GameObject);
        await session.Runner.StepUntilAsync(() => session.Scene == "Trophy", 600);
        Assert.Equal(TrophyType.Prepare_Attack, game.trophyType);
        Assert.Equal(ann, game.opponent.userId);
        Assert.Equal(900, game.opponentTropy);
        Assert.Equal(1, game.GetPlayerSeason().todayTrophyMatch);
        Assert.True(game.IsLeadBoardReload(RankBoards.Key(board, true)));
        Assert.True(game.IsLeadBoardReload(RankBoards.Key(board, false)));
    }
}

/*
 * Checks the trophy rules of GameManager on the player of the shared logged-in client. Each test
 * calls Fresh first, which gives it a new record, then sets the season's fields directly and calls
 * the manager. Results are read from the season object, the record's diamonds and saveVersion, and
 * in the last test from the backend's leaderboard. Saves are compared with a count taken before
 * the call, so the starting value does not matter.
 */
using System.Globalization;
using KestroApi;
using Xunit;

namespace BattleKit.Tests.Game;

/// <summary>Trophy points, the trophy road and the VIP season on one logged-in player.</summary>
public sealed class TrophyTests(LoggedInGame world) : IClassFixture<LoggedInGame>
{
    GameManager Game => world.Game;

    // my trophies, opponent's → my win, opponent's loss, opponent's win, my loss
    [Theory]
    [InlineData(1000, 1000, 30, 10, 15, 10)]
    [InlineData(1000, 1500, 40, 40, 2, 1)]
    [InlineData(300, 0, 15, 1, 22, 18)]
    [InlineData(970, 1000, 31, 11, 14, 8)]
    [InlineData(500, 500, 30, 5, 15, 5)]
    [InlineData(0, 0, 30, 1, 15, 1)]
    public void A_ladder_battle_is_worth_between_1_and_40_trophies_to_each_side(
        int my, int opponent, int myWin, int opponentLose, int opponentWin, int myLose)
    {
        world.Fresh();
        Game.GetPlayerSeason().trophy = my;
        Game.opponentTropy = opponent;

        // The tuple keeps the order of the case data, so a failure shows all four values together.
        // 1000 against 1500 touches both limits: a win pays 40 and a loss costs 1.
        Assert.Equal(
            (myWin, opponentLose, opponentWin, myLose),
            (Game.GetMyWinTrophyPoint(), Game.GetOpponentLoseTrophyPoint(), Game.GetOpponentWinTrophyPoint(), Game.GetMyLoseTrophyPoint()));
        Assert.Equal(opponent, Game.GetOpponentTrophy());
    }

    // ladder wins, VIP, road rewards taken → a slot free
    [Theory]
    [InlineData(25, false, 1, true)]
    [InlineData(25, false, 2, false)]
    [InlineData(25, true, 3, true)]
    [InlineData(25, true, 4, false)]
    [InlineData(9, true, 0, false)]
    [InlineData(10, false, 0, true)]
    public void The_trophy_road_has_a_slot_per_ten_wins_and_two_in_a_vip_season(int wins, bool vip, int taken, bool free)
    {
        world.Fresh();
        var season = Game.GetPlayerSeason();
        // 25 wins make two full tens: two slots, or four with VIP. Three taken of four leaves one
        // free, four taken leaves none. Nine wins give no slot even with VIP.
        season.trophyWin = wins;
        season.isVip = vip;
        for (var id = 0; id < taken; id++)
        {
            Game.ReceiveSeasonReward(id);
        }
        if (taken > 0)
        {
            // taking a reward again records nothing new
            Game.ReceiveSeasonReward(0);
        }

        Assert.Equal(taken, season.trophyRewards.Count);
        Assert.Equal(free, Game.CanReceiveTrophyReward());
    }

    [Fact]
    public void A_skip_costs_50_diamonds_and_moves_ten_wins_ahead_on_the_server_clock()
    {
        // 70 diamonds less the price of 50 leave the 20 expected below.
        var p = world.Fresh(d => d.diamond = 70);
        var saves = p.saveVersion;

        Game.SkipTrophy();

        var season = Game.GetPlayerSeason();
        Assert.True(season.isSkip);
        Assert.Equal(10, season.trophyWin);
        Assert.Equal(20, p.diamond);
        // No runner step lies between the skip and this read, so the client's clock has not been
        // moved on in the meantime.
        Assert.Equal(ApiUtils.TimeToString(world.Run.Engine.GetServerTimeStampUTC()), season.lastSkip);
        Assert.EndsWith("Z", season.lastSkip);
        Assert.Equal(saves + 2, p.saveVersion);
    }

    [Fact]
    public void A_vip_season_opens_every_held_chest_and_the_season_reward_is_marked_taken()
    {
        var p = world.Fresh();
        var chest = new PlayerChest { time = new PlayerTime("Chest1", 3600f) };
        // A timer built with a duration alone already counts as over. OnReset starts the hour,
        // without which the chest would be open before VIP is set.
        chest.time.OnReset();
        p.playerChests.Add(chest);
        Assert.False(chest.time.IsOverTime());

        Game.SetSeasonVip();
        Game.SetSeasonReward();
        world.Run.Runner.Step(1, 0.25f);

        Assert.True(Game.GetPlayerSeason().isVip);
        Assert.True(Game.GetPlayerSeason().isRewarded);
        Assert.Equal(0f, chest.time.GetTimeRemain());
    }

    [Fact]
    public async Task The_players_own_change_counts_a_win_only_when_positive_and_takes_the_boards_total()
    {
        var p = world.Fresh();
        var saves = p.saveVersion;

        // Zero is the edge case: it adds no win, yet the record is still saved.
        Game.AddTrophy(0);

        Assert.Equal(0, Game.GetPlayerSeason().trophyWin);
        Assert.True(p.saveVersion > saves);
        var board = "Trophy" + Game.dataConfiguration.seasonId.ToString(CultureInfo.InvariantCulture);
        Assert.Equal(board, Game.SeasonBoardName());
        // The total reaches the board through a request, so the client is stepped until the
        // backend holds a score of 0.
        await world.Run.StepUntilAsync(() => Boards.Score(world.Backend, world.Run.Engine.GetUser().id, board) == 0);
        Assert.Equal(0, Game.GetMyTrophy());
        // Ten points through the two-argument overload leave the player's own win count at zero.
        Game.AddTrophy("", 10);
        Assert.Equal(0, Game.GetPlayerSeason().trophyWin);
    }
}

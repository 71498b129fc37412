/*
 * Plays wins and losses of the boss, dragon, endless and saga modes and checks the player record,
 * the number of saves and the leaderboard scores. The cases share one logged-in account through
 * the class fixture, so a test calls Fresh first to start from a new record. Board scores stay on
 * the backend between cases, and Dragon, Endless and Saga are each checked by a single test. Board
 * writes arrive later than the call that sends them, so BoardReadsAsync steps the client until the
 * score shows.
 */
using Xunit;

namespace BattleKit.Tests.Game;

/// <summary>Bosses, dragon, endless and saga progress, with their board writes to the real backend.</summary>
public sealed class ModeProgressTests(LoggedInGame world) : IClassFixture<LoggedInGame>
{
    /// <summary>
    /// Reading this also makes the client's runtime current, through the fixture's property.
    /// </summary>
    GameManager Game => world.Game;

    string UserId => world.Run.Engine.GetUser().id;

    Task BoardReadsAsync(string board, long score) =>
        world.Run.StepUntilAsync(() => Boards.Score(world.Backend, UserId, board) == score);

    [Fact]
    public void Wins_and_losses_count_without_saving()
    {
        var p = world.Fresh(d => (d.totalWin, d.win, d.lose) = (7, 3, 2));
        // Read after Fresh, so saves made while preparing the record are not counted.
        var saves = p.saveVersion;

        Game.WinMatch();
        Game.LoseMatch();
        Game.LoseMatch();

        Assert.Equal((8, 4, 4), (p.totalWin, p.win, p.lose));
        Assert.Equal(saves, p.saveVersion);
    }

    // boss, player level, boss level before (null: never met), win → level, battles won, battles played
    [Theory]
    [InlineData(23, 0, null, true, 1, 1, 1)]
    [InlineData(38, 0, null, true, 2, 1, 1)]
    [InlineData(44, 0, null, true, 3, 1, 1)]
    [InlineData(69, 0, null, true, 4, 1, 1)]
    [InlineData(69, 0, null, false, 3, 0, 1)]
    [InlineData(500, 0, null, true, 1, 1, 1)]
    [InlineData(23, 1, 5, true, 5, 1, 1)]
    [InlineData(23, 1, 5, false, 5, 0, 1)]
    [InlineData(23, 1, 7, false, 5, 0, 1)]
    public void A_boss_starts_at_its_own_level_and_never_passes_the_players_level_plus_four(
        int bossId, int playerLevel, int? before, bool win, int level, int battle, int battleNumber)
    {
        // An unmet boss starts at 0 for 23, 1 for 38, 2 for 44, 3 for 69 and 0 for the unlisted
        // 500; a win adds one, a loss nothing. The cap is the player's level plus 4: at level 1 a
        // boss at 5 stays there after a win, and one at 7 is brought down to 5 even by a loss.
        var p = world.Fresh(d => d.level = playerLevel);
        Game.dragonId = bossId;
        if (before is { } start)
        {
            // GetPlayerBoss creates the record when there is none, so this boss counts as already
            // met.
            Game.GetPlayerBoss(bossId).level = start;
        }
        var saves = p.saveVersion;

        if (win)
        {
            Game.WinBoss();
        }
        else
        {
            Game.LoseBoss();
        }

        var boss = Assert.Single(p.playerBosses);
        Assert.Equal((bossId, level, battle, battleNumber), (boss.bossId, boss.level, boss.battle, boss.battleNumber));
        Assert.Equal(saves + 1, p.saveVersion);
    }

    [Fact]
    public void The_lowest_boss_and_the_selected_bosss_place_are_read_from_the_records()
    {
        var p = world.Fresh();
        Game.dragonId = 44;
        // With no records these two reads return fixed answers, and they must not create a record
        // themselves.
        Assert.Equal(13, Game.GetPlayerBossLevel());
        Assert.Equal(1, Game.GetPlayerBossOrder());
        Assert.Empty(p.playerBosses);

        Game.GetPlayerBoss(23).level = 9;
        Game.GetPlayerBoss(38).level = 4;
        // Called only to create the record, which starts at level 2 and so becomes the lowest of
        // 9, 4 and 2. The place is the position in the list: 23 is 0, 38 is 1, 44 is 2.
        Game.GetPlayerBoss(44);

        Assert.Equal(2, Game.GetPlayerBossLevel());
        Assert.Equal(2, Game.GetPlayerBossOrder());
        Game.dragonId = 23;
        Assert.Equal(0, Game.GetPlayerBossOrder());
    }

    [Fact]
    public async Task The_dragon_stops_at_stage_100_and_its_best_only_grows_on_the_board()
    {
        var p = world.Fresh(d => d.playerDragon = new PlayerDragon { stage = 99, highestStage = 99 });

        Game.WinDragon();
        Assert.Equal((100, 100, 1), (p.playerDragon.stage, p.playerDragon.highestStage, p.playerDragon.battleNumber));
        await BoardReadsAsync("Dragon", 100);
        // At stage 100 the stage stays, but the best still goes to 101, one past the cap. The
        // third win leaves it there, and the battle count of 4 is three wins and one loss.
        Game.WinDragon();
        Assert.Equal((100, 101), (p.playerDragon.stage, p.playerDragon.highestStage));
        await BoardReadsAsync("Dragon", 101);
        Game.WinDragon();
        Game.LoseDragon();
        Assert.Equal((100, 101, 4), (p.playerDragon.stage, p.playerDragon.highestStage, p.playerDragon.battleNumber));

        // a lower best (a new day) does not lower the board: no new best is sent until it passes the old one
        p.playerDragon = new PlayerDragon { stage = 4, highestStage = 10 };
        Game.WinDragon();
        Assert.Equal((5, 10), (p.playerDragon.stage, p.playerDragon.highestStage));
        // Gives the client time to send before the board is read; an immediate check could pass
        // before a wrong score had arrived.
        await world.PushedAsync();
        Assert.Equal(101, Boards.Score(world.Backend, UserId, "Dragon"));
    }

    [Fact]
    public async Task Endless_keeps_the_best_wave_of_each_difficulty_and_sends_the_weighted_sum()
    {
        var p = world.Fresh(d => d.endless = [10, 5, 0, 0]);
        Game.hardType = HardType.Hard;

        // Wave 3 is below the stored best, so nothing changes, yet the sum is sent: 10 * 1 + 5 * 2
        // = 20. Legend's wave 6 counts four times, which makes 20 + 24 = 44.
        Game.WinEndless(3);
        Assert.Equal([10, 5, 0, 0], p.endless);
        await BoardReadsAsync("Endless", 20);

        Game.hardType = HardType.Legend;
        Game.WinEndless(6);
        Assert.Equal([10, 5, 0, 6], p.endless);
        await BoardReadsAsync("Endless", 44);

        // A loss writes the given wave, so Legend goes from 6 to 2.
        Game.LoseEndless(2);
        Assert.Equal([10, 5, 0, 2], p.endless);
    }

    [Fact]
    public async Task The_saga_sends_its_weighted_levels_and_spends_a_ticket_per_battle()
    {
        var p = world.Fresh(d => d.playerSaga.level = [3, 1, 0, 0]);
        Game.AddItem(24, 2);

        // Joining sends the present sum, 3 * 1 + 1 * 2 = 5. The Heroic win raises the third level
        // to 1, which counts three times, giving 8; the loss leaves the levels alone.
        Game.JoinSaga();
        await BoardReadsAsync("Saga", 5);
        Game.hardType = HardType.Heroic;
        Game.PlaySaga();
        Game.WinSaga();
        Game.LoseSaga();

        Assert.Equal([3, 1, 1, 0], p.playerSaga.level);
        Assert.Equal(1, Game.GetPlayerSagaLevel());
        // One of the two tickets is left after the whole round, so joining, winning and losing
        // together cost no more than the one battle.
        Assert.Equal(1, p.playerItems.Single(i => i.itemId == 24).number);
        await BoardReadsAsync("Saga", 8);
    }

    [Fact]
    public void A_friend_bonus_is_taken_once_per_match_stamp()
    {
        var p = world.Fresh();
        var saves = p.saveVersion;

        Assert.True(Game.CanReceiveFriendBonusSaga("1700000000"));
        Game.CollectFriendBonusSaga("1700000000");
        // The repeated stamp must not be stored again: the list below holds it once, and
        // collecting makes no save of its own.
        Game.CollectFriendBonusSaga("1700000000");

        Assert.False(Game.CanReceiveFriendBonusSaga("1700000000"));
        Assert.True(Game.CanReceiveFriendBonusSaga("1700000001"));
        Assert.Equal(["1700000000"], p.playerSaga.timeReceiveds);
        Assert.Equal(saves, p.saveVersion);
    }
}

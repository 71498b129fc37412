/*
 * Drives castle fights through the game-state manager and checks the arena records, the player's
 * progress and the free-coin timer they change. Each test starts from a fresh player on the shared
 * logged-in game, sets the difficulty where health is at stake, and then calls AddArenaHP or the
 * getters. The first test also follows one clear to the backend, through the pushed save and the
 * stored analytics rows; the others look only at local state, with saveVersion showing whether a
 * change was marked for saving.
 */
using Xunit;

namespace BattleKit.Tests.Game;

/// <summary>Castle battles, arena clears and the free-coin collector, saved and reported to the real backend.</summary>
public sealed class ArenaTests(LoggedInGame world) : IClassFixture<LoggedInGame>
{
    GameManager Game => world.Game;

    string UserId => world.Run.Engine.GetUser().id;

    [Fact]
    public async Task Ten_castle_hits_on_a_fresh_first_arena_walk_the_stages_clear_it_and_stretch_the_free_coins()
    {
        var p = world.Fresh();
        // The event's value is the play time in whole seconds, so 4321.2 is looked up as "4321"
        // and tells this clear's row from others of the same user.
        p.playTime = 4321.2f;
        Game.hardType = HardType.Easy;
        var timer = p.GetPlayerTime(GameManager.ArenaFreeCoinTimer, 24000f);
        Assert.Equal(24000f, Game.GetFreeCoinDuration());
        var stages = new List<string>();

        for (var hit = 0; hit < 9; hit++)
        {
            Assert.False(Game.AddArenaHP(-10, 0));
            stages.Add(p.stageId);
        }
        var cleared = Game.AddArenaHP(-10, 0);

        Assert.Equal(["01", "02", "03", "04", "05", "06", "07", "08", "09"], stages);
        Assert.True(cleared);
        Assert.Equal(1, p.arenaId);
        Assert.Equal(1, Game.GetPlayerArena(0).level);
        Assert.Equal(9, Game.GetArenaStage(0, 0));
        Assert.True(Game.IsFarm(0));
        Assert.Equal(12000d, timer.duration);
        var server = await world.PushedAsync();
        Assert.Equal(1, server.arenaId);
        Assert.Equal(12000d, server.GetPlayerTime(GameManager.ArenaFreeCoinTimer)!.duration);
        await world.Run.StepUntilAsync(() =>
        {
            world.Run.Engine.SendUserEventsToKestro();
            return Analytics.Rows(world.Backend, UserId).Any(r => r.Name == "ArenaUp" && r.Value == "4321");
        });
        // The wait above ends at the first matching row; Single then fails if the clear was
        // reported twice.
        Assert.Equal("1", Assert.Single(Analytics.Rows(world.Backend, UserId), r => r.Name == "ArenaUp" && r.Value == "4321").Detail);
    }

    [Fact]
    public void A_running_refill_is_scaled_to_the_shorter_duration_of_a_clear()
    {
        var p = world.Fresh();
        var timer = p.GetPlayerTime(GameManager.ArenaFreeCoinTimer, 24000f);
        // The reset starts a full 24000-second wait. The clear cuts the duration to 12000 and the
        // remaining time in proportion, so about 12000 is left, with ten seconds allowed for the
        // test's own run.
        timer.OnReset();
        Game.hardType = HardType.Easy;
        var arena = Game.GetPlayerArena(0);
        arena.hp[0] = 10;

        Assert.True(Game.AddArenaHP(-10, 0));

        Assert.Equal(12000d, timer.duration);
        Assert.InRange(timer.GetTimeRemain(), 11990f, 12000f);
    }

    // arena fought, current arena, its level before, difficulty, hp before, change → hp, level, current arena, result, stageId
    [Theory]
    [InlineData(3, 3, 0, 0, 15, -10, 5, 0, 3, false, "39")]
    [InlineData(4, 3, 0, 0, 100, 30, 100, 0, 3, false, "30")]
    [InlineData(5, 9, 1, 2, 10, -10, 0, 3, 9, false, "")]
    [InlineData(12, 12, 1, 1, 10, -10, 0, 2, 12, true, "")]
    [InlineData(12, 12, 0, 0, 10, -10, 0, 1, 12, true, "")]
    [InlineData(2, 7, 0, 0, 10, -20, 0, 1, 8, true, "")]
    public void A_castle_result_keeps_health_in_range_and_advances_only_on_the_rules_clears(
        int arenaId, int current, int levelBefore, int difficulty, int hpBefore, int change,
        int hp, int level, int currentAfter, bool result, string stageId)
    {
        var p = world.Fresh(d => d.arenaId = current);
        // Emptied so that an untouched stage id shows: the rows that reach 0 health expect it to
        // stay empty. Otherwise it joins the current arena, not the fought one, with the stage:
        // arena 4 at full health while arena 3 is current gives "30".
        p.stageId = "";
        Game.hardType = (HardType)difficulty;
        var arena = Game.GetPlayerArena(arenaId);
        arena.level = levelBefore;
        arena.hp[difficulty] = hpBefore;
        var saves = p.saveVersion;

        // A clear lifts the arena's level to difficulty + 1, but returns true only in the rows
        // where the difficulty equals the level before. Difficulty 2 at level 1 gives level 3,
        // false, and the current arena stays 9. Arena 12 returns true yet stays current.
        Assert.Equal(result, Game.AddArenaHP(change, arenaId));

        Assert.Equal(hp, arena.hp[difficulty]);
        Assert.Equal(level, arena.level);
        Assert.Equal(currentAfter, p.arenaId);
        Assert.Equal(stageId, p.stageId);
        Assert.True(p.saveVersion > saves);
    }

    /// <summary>
    /// 41 health means 59 points lost, hence stage 5. Zero health would give 10 and is held at 9.
    /// </summary>
    [Theory]
    [InlineData(100, 0)]
    [InlineData(95, 0)]
    [InlineData(90, 1)]
    [InlineData(41, 5)]
    [InlineData(10, 9)]
    [InlineData(0, 9)]
    public void A_stage_is_one_per_ten_points_lost(int hp, int stage) => Assert.Equal(stage, GameManager.StageOf(hp));

    [Fact]
    public void Any_arena_id_gets_a_saved_record_and_the_getters_read_it()
    {
        var p = world.Fresh();
        var saves = p.saveVersion;

        // The first request creates the record and counts as one save; asking again returns the
        // same object without another.
        var arena = Game.GetPlayerArena(77);

        Assert.Equal([100, 100, 100, 100], arena.hp);
        Assert.Same(arena, Game.GetPlayerArena(77));
        Assert.Equal(saves + 1, p.saveVersion);
        // Health is still 100, so the 9s below come from the level. 4 and 7 lie beyond the four
        // health slots and must still get an answer.
        arena.level = 4;
        Assert.Equal(9, Game.GetArenaStage(77));
        Assert.Equal(9, Game.GetArenaStage(77, 4));
        Assert.Equal(0, Game.GetArenaStage(77, 7));
        Assert.Same(Game.GetPlayerArena(0), Game.GetCurrentArena());
    }

    [Fact]
    public void The_free_coin_duration_grows_with_level_and_shrinks_with_every_clear()
    {
        var p = world.Fresh(d => d.level = 2);
        foreach (var (id, level) in new[] { (0, 1), (1, 1), (2, 2) })
        {
            Game.GetPlayerArena(id).level = level;
        }

        // The arena levels add up to 4 and the player's level is 2; 14400 equals 24000 × 3 / 5.
        Assert.Equal(14400f, Game.GetFreeCoinDuration(), 2);
        Assert.Equal(2, p.level);
    }
}

/*
 * Checks what the win panel pays and records when a battle ends in three arena modes. Each test
 * asks the shared logged-in game for a fresh player, sets the state its mode reads, then calls
 * Open, Load with the win flag, and Drop. Open puts a level setup carrying the arena type into the
 * runtime, and Drop removes it with the panel. The game and its runtime are shared between the
 * tests, so objects and services left behind would reach the next one.
 */
using BattleKit.Tests.Game;
using Xunit;

namespace BattleKit.Tests.Versus;

/// <summary>The result panel of the saga, the clan war and the ladder over a logged-in player.</summary>
public sealed class VersusResultTests(LoggedInGame world) : IClassFixture<LoggedInGame>
{
    WinPanel Open(ArenaType mode)
    {
        var setup = world.Run.Runtime.CreateObject("LevelEditor").AddComponent<LevelEditor>();
        setup.loadOnStart = false;
        setup.arenaType = mode;
        var panel = world.Run.Runtime.CreateObject("WinPanel").AddComponent<WinPanel>();
        // The label sits on a game object of its own, not under the panel, which is why Drop
        // destroys it separately.
        panel.trophies = world.Run.Runtime.CreateObject("Line").AddComponent<BattleKit.Platform.UI.Label>();
        return panel;
    }

    static void Drop(WinPanel panel)
    {
        // The setup is found through the static instance because Open returns only the panel; with
        // no instance, this step is skipped.
        if (LevelEditor.instance is { } setup)
        {
            setup.Runtime.Destroy(setup.GameObject);
        }
        panel.Runtime.Destroy(panel.trophies!.GameObject);
        panel.Runtime.Destroy(panel.GameObject);
    }

    /// <summary>
    /// The last row pins the cap: level 2000 on Legend pays exactly 5000, while the low levels of
    /// the other rows pay 51 and 58.
    /// </summary>
    [Theory]
    [InlineData(HardType.Easy, 0, 51)]
    [InlineData(HardType.Hard, 3, 58)]
    [InlineData(HardType.Legend, 2000, 5000)]
    public void A_saga_win_pays_by_level_and_difficulty_up_to_5000_grants_a_stone_and_climbs_a_level(HardType hard, int sagaLevel, int coins)
    {
        var p = world.Fresh();
        var game = world.Game;
        game.hardType = hard;
        game.myPlayer.playerSaga = new PlayerSaga { level = [0, 0, 0, 0] };
        // The difficulty's number is the index into the four saga levels, so only the level of the
        // difficulty being played is set.
        game.myPlayer.playerSaga.level[(int)hard] = sagaLevel;
        var before = p.coin;
        var panel = Open(ArenaType.Saga);

        panel.Load(true);

        Assert.Equal(coins, panel.coin);
        Assert.Equal(RewardType.Item, panel.rewardTypes[0]);
        Assert.InRange(panel.rewardIds[0], 27, 30);
        Assert.Equal((int)hard + 1, panel.numbers[0]);
        Assert.Equal(sagaLevel + 1, game.GetPlayerSagaLevel());
        panel.Close();
        // The balance is compared only after Close, against the value read before the panel
        // opened, so it covers Load and Close together.
        Assert.Equal(before + coins, p.coin);
        Drop(panel);
    }

    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 1)]
    public void A_clan_war_result_pays_100_on_a_win_and_gives_the_clan_its_points(bool win, int points)
    {
        world.Fresh();
        var clan = new ToldClan();
        world.Run.Runtime.Services.Register<IClanManager>(clan);
        try
        {
            var panel = Open(ArenaType.ClanWar);
            panel.Load(win);
            Assert.Equal(win ? WinPanel.ClanWarCoins : 0, panel.coin);
            // List equality also fixes the order and rules out extra calls: a win must tell clan
            // experience +5, then member contribution +5, then the chat event with 5.
            Assert.Equal([$"clan clan_xp +{points}", $"member total_contribution_point +{points}", $"chat DoEvent {points}"], clan.told);
            Drop(panel);
        }
        finally
        {
            world.Run.Runtime.Services.Remove<IClanManager>();
        }
    }

    /// <summary>
    /// The trophy gap drives the points: at 1000 against 1500 a win shows 40 and a loss only 1,
    /// while a loss between equals shows 10.
    /// </summary>
    [Theory]
    [InlineData(true, 1000, 1500, 108, 40)]
    [InlineData(false, 1000, 1500, 338, 1)]
    [InlineData(false, 1000, 1000, 338, 10)]
    public void A_ladder_result_line_shows_the_points_won_or_lost_and_the_season_counts_the_opponent(bool win, int my, int theirs, int dialog, int points)
    {
        world.Fresh();
        var game = world.Game;
        game.GetPlayerSeason().trophy = my;
        game.opponentTropy = theirs;
        game.opponent = new PlayerData { userId = "424242", isNotification = false };
        game.playerMatch = null;
        var panel = Open(ArenaType.Trophy);

        panel.Load(win);

        Assert.Equal(game.GetDialog(dialog).Replace("@@@", points.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), panel.trophies!.Text);
        Assert.Equal(win ? WinPanel.TrophyCoins : 0, panel.coin);
        // Single throws unless the season holds exactly one record for this opponent, so a missing
        // or doubled entry fails here.
        var record = game.GetPlayerSeason().attackers.Single(x => x.id == "424242");
        Assert.Equal((win ? 1 : 0, win ? 0 : 1), (record.winNumber, record.loseNumber));
        Drop(panel);
    }

    /// <summary>Match records whose answer the test gives.</summary>
    sealed class HeldRecords : IMatchRecorder
    {
        public readonly List<Action<bool>> waiting = [];

        public void CreateMatch(BattleManager battle)
        {
        }

        public void SaveMatch(BattleManager battle)
        {
        }

        public void SaveDefenseDeck(BattleManager battle)
        {
        }

        public void SaveClanWarDefenseDeck(BattleManager battle)
        {
        }

        public void AddDefenceCard(ArenaType mode, int cardId, int level, System.Numerics.Vector3 pos)
        {
        }

        /// <summary>
        /// Keeps the callback without running it, so the test decides when the answer arrives and
        /// what it is.
        /// </summary>
        public void WhenRecorded(Action<bool> then) => waiting.Add(then);
    }

    [Fact]
    public void A_ladder_wins_score_changes_wait_for_the_match_records_answer()
    {
        world.Fresh();
        var game = world.Game;
        game.opponent = new PlayerData { userId = "424242", isNotification = false };
        var records = new HeldRecords();
        world.Run.Runtime.Services.Register<IMatchRecorder>(records);
        try
        {
            var wins = game.GetPlayerSeason().trophyWin;
            var panel = Open(ArenaType.Trophy);
            panel.Load(true);
            Assert.Equal(wins, game.GetPlayerSeason().trophyWin);

            // Assert.Single returns the only held callback, so this proves that one was queued and
            // then answers it with true.
            Assert.Single(records.waiting)(true);
            Assert.Equal(wins + 1, game.GetPlayerSeason().trophyWin);
            Drop(panel);
        }
        finally
        {
            // Runs even when an assertion fails, so later tests on the same runtime do not get a
            // recorder that never answers by itself.
            world.Run.Runtime.Services.Remove<IMatchRecorder>();
        }
    }
}

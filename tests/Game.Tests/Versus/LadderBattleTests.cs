/*
 * Plays ladder battles between two accounts, Anh attacking and Bao defending, and follows the
 * result through the field, the backend's scores and history, the result panel and the defender's
 * mail. Both tests create the defender first, show the attacker the board, enter "Trophy" and wait
 * for the Ready state; one then plays to a win and the other surrenders. The battle and UI
 * managers are reached through static instances, so the attacker's client is made current with Use
 * after awaits. CappedDefence and Placed are shared: the first is the stored army, the second the
 * part of it that must appear.
 */
using System.Globalization;
using BattleKit.Platform;
using BattleKit.TestKit;
using Xunit;

namespace BattleKit.Tests.Versus;

/// <summary>
/// Ladder battles between real accounts on one backend: the defender's stored army on the attacker's field,
/// the match the backend issued recorded before either season score moves, the result panel and the mail.
/// </summary>
public sealed class LadderBattleTests : IAsyncLifetime
{
    /// <summary>
    /// Unit ids, given to VersusWorld.Stored as its first argument; the others are level, x, y and
    /// the unit's own number.
    /// </summary>
    const int HumanSoldier = 0;
    const int HumanArcher = 1;

    /// <summary>
    /// Index of the language, used both for the defender's setting and to look up the dialog its
    /// mail is written in.
    /// </summary>
    const int Vietnamese = 1;

    VersusWorld _world = null!;

    public async Task InitializeAsync() => _world = await VersusWorld.StartAsync();

    public async Task DisposeAsync() => await _world.DisposeAsync();

    // Worth 1.5, 1, then 27 x 1.5, then 1 (44 in all), then 1.5 and 1 more: with the attacker on level 1 (cap
    // 2 x 1 + 30 + 12 = 44) the thirtieth unit reaches the cap exactly and stays, the next passes it and it and the
    // one after it stay out.
    static List<PlayerUnit> CappedDefence()
    {
        // The archer's level 15 lies above the limit of 12 for replayed units, and the soldier's
        // level 2 below it, so both outcomes of the limit are covered.
        List<PlayerUnit> units = [VersusWorld.Stored(HumanArcher, 15, -40, 5, 101), VersusWorld.Stored(HumanSoldier, 2, -30, -10, 102)];
        // Three columns of nine: i / 9 gives x = -35, -38 and -41, and i % 9 gives y from -20 to
        // 12 in steps of 4. The numbers run from 103 to 129.
        for (var i = 0; i < 27; i++)
        {
            units.Add(VersusWorld.Stored(HumanArcher, 0, -35 - (3 * (i / 9)), -20 + (4 * (i % 9)), 103 + i));
        }
        units.Add(VersusWorld.Stored(HumanSoldier, 0, -30, 0, 130));
        units.Add(VersusWorld.Stored(HumanArcher, 0, -45, 3, 131));
        units.Add(VersusWorld.Stored(HumanSoldier, 0, -30, 6, 132));
        return units;
    }

    /// <summary>
    /// Numbers 101 to 130, the thirty units that fit under the cap; 131 and 132 must be missing
    /// from the field.
    /// </summary>
    static readonly int[] Placed = [.. Enumerable.Range(101, 30)];

    /// <summary>
    /// The language decides which text the mail uses, and the notification flag decides whether
    /// there is a mail at all.
    /// </summary>
    static void Defender(PlayerData p, bool notifications)
    {
        p.languageId = Vietnamese;
        p.isNotification = notifications;
        p.level = 8;
        p.trophyDefenseDeck = new PlayerUnitDeck { playerLevel = 8, units = CappedDefence() };
    }

    /// <summary>
    /// Eight card ids, used for both the owned cards and the deck so that the two cannot drift
    /// apart.
    /// </summary>
    static readonly int[] StrongDeck = [12, 24, 35, 23, 10, 21, 33, 38];

    // A level-1 player whose cards are all at level 12.
    static void Attacker(PlayerData p)
    {
        p.level = 1;
        p.GetPlayerTutorial(TutorialType.Intro).isDone = true;
        foreach (var id in StrongDeck)
        {
            // An account may already own the card, so the old entry goes first; otherwise the same
            // id would be in the list twice, at two levels.
            p.playerCards.RemoveAll(c => c.cardId == id);
            p.playerCards.Add(new PlayerCard { cardId = id, level = 12, number = 1 });
        }
        // Stored under the currently selected deck id, so this is the deck that the battle picks
        // up.
        p.playerCardDecks = [new PlayerDeck(p.deckCardId) { cards = [.. StrongDeck] }];
    }

    [Fact]
    public async Task A_ladder_attack_beats_the_mirrored_capped_defence_and_the_backend_holds_the_match_both_scores_and_the_mail()
    {
        // The defender has to exist first, because its id is needed to enter the battle.
        var b = await _world.AccountAsync("Bao", 1100, p => Defender(p, true));
        var a = await _world.AccountAsync("Anh", 1000, Attacker);
        var (aId, bId) = (a.Id, b.Id);
        await VersusWorld.SeeBoardAsync(a);
        await VersusWorld.EnterAsync(a, "Trophy", TrophyType.Prepare_Attack, bId, 1100);
        a.Use();
        await a.Run.Runner.StepUntilAsync(() => BattleManager.instance is { gameState: GameState.Ready }, 120, VersusWorld.BattleFrame);
        a.Use();
        // The stored units are numbered from 101, which sets them apart from whatever else stands
        // on side 2. Sorting makes the check independent of the order in which they were placed.
        Assert.Equal(Placed, VersusWorld.Side(2).Where(u => u.realId > 100).Select(u => u.realId).Order());
        // Taken before the fight, to show later exactly when the reward is added.
        var coins = a.Use().Game.myPlayer.coin;

        await VersusWorld.PlayAsync(a);
        a.Use();
        var battle = BattleManager.instance!;
        // The message lists the surviving units, because a lost simulation is hard to explain from
        // a bare false.
        Assert.True(battle.isWin, $"lost at {battle.gameTime:F0} s with enemy units left: {string.Join(", ", battle.GetTeam(2)!.units.Select(u => u.unitId + "/" + u.level + "@" + u.Transform.Position.X.ToString("F0", CultureInfo.InvariantCulture)))}; deployed {battle.manaUsed}; own left {string.Join(", ", battle.GetTeam(1)!.units.Select(u => u.unitId + "/" + u.level))}");
        Assert.False(battle.isDraw);
        Assert.True(battle.gameTime < 300);
        Assert.Empty(battle.GetTeam(2)!.units);
        var game = a.Game;
        Assert.Equal(bId, game.opponent.userId);
        // The army of the attack: the player's level and the units it deployed, no cards.
        Assert.NotEmpty(game.myPlayer.playerUnitDeck.units);
        Assert.Empty(game.myPlayer.playerUnitDeck.cards);

        // 1000 against 1100: the win is worth 30 - (1000 - 1100) / 20 = 35; the defender loses 1100 / 100 + 100 / 20 = 16.
        var season = "Season" + game.dataConfiguration.seasonId.ToString(CultureInfo.InvariantCulture);
        var board = game.SeasonBoardName();
        // Waits for both scores, since they need not change in the same step: 1000 + 35 = 1035 for
        // the attacker and 1100 - 16 = 1084 for the defender.
        await a.Run.StepUntilAsync(() => _world.Score(aId, board) == 1035 && _world.Score(bId, board) == 1084, 120);
        var entry = Assert.Single(_world.Histories(season));
        // The attacker comes first as team 1. The recorded scores are the changes, 35 and -16, not
        // the new totals.
        Assert.Equal([(aId, 1, true, 35), (bId, 2, false, -16)], entry.Match.users.Select(u => (u.userId, u.teamId, u.isWin, u.score)));
        Assert.Equal(2, entry.Users.Count);

        await a.Run.Runner.StepUntilAsync(() => a.Run.Runtime.Services.TryGet<UIManager>()?.winPanel.OrNull() is WinPanel { t: >= 1.1f }, 120, VersusWorld.BattleFrame);
        a.Use();
        var panel = (WinPanel)UIManager.instance!.winPanel!;
        Assert.Equal(WinPanel.TrophyCoins, panel.coin);
        Assert.Equal(game.GetDialog(108).Replace("@@@", "35", StringComparison.Ordinal), panel.trophies!.Text);
        // The panel already shows the reward, but the player's coins have not moved yet; they are
        // compared again after the return home.
        Assert.Equal(coins, game.myPlayer.coin);
        VersusWorld.Click(a, panel.backButton!.GameObject);
        await a.Run.Runner.StepUntilAsync(() => a.Run.Runtime.Scenes.ActiveScene.Name == "Home", 120, VersusWorld.BattleFrame);
        a.Use();
        // The panel also leads home by itself after BackDelay. Its time must still be below that,
        // or the test would pass without the button working.
        Assert.True(panel.t < WinPanel.BackDelay, "home came from the schedule, not the click");
        // Gives the home scene time to add the reward before the coins are read.
        await a.Run.Runner.StepForAsync(150, VersusWorld.BattleFrame);
        a.Use();
        Assert.Equal(coins + WinPanel.TrophyCoins, game.myPlayer.coin);

        var mail = Assert.Single(_world.Mail(bId));
        Assert.Equal("Arena Battle", mail.Title);
        // The mail is written in the defender's language and not the attacker's, with the
        // attacker's name in place of the marker.
        Assert.Equal(game.GetDialog(177, Vietnamese).Replace("@@@", "Anh", StringComparison.Ordinal), mail.Text);
        // A literal beginning, so the test also fails if the dialog lookup falls back to another
        // language on both sides.
        Assert.StartsWith("Anh đã phá được", mail.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Surrender_before_deploying_records_a_defeat_with_the_lose_scores_and_mails_the_defender_only_when_it_wants_mail(bool notifications)
    {
        var b = await _world.AccountAsync("Bao", 1100, p => Defender(p, notifications));
        // The attacker keeps its default cards, as it deploys nothing. Level 1 matters because it
        // gives the cap of 44 that CappedDefence is built for.
        var a = await _world.AccountAsync("Anh", 1000, p => p.level = 1);
        var (aId, bId) = (a.Id, b.Id);
        await VersusWorld.SeeBoardAsync(a);
        await VersusWorld.EnterAsync(a, "Trophy", TrophyType.Prepare_Attack, bId, 1100);
        // Each await may come back in another flow: the attacker's client is made current for what follows.
        a.Use();
        var setup = LevelEditor.instance!;
        Assert.True(setup.isLoad);
        await a.Run.Runner.StepUntilAsync(() => BattleManager.instance is { gameState: GameState.Ready }, 120, VersusWorld.BattleFrame);
        a.Use();
        var game = a.Game;
        Assert.Equal(bId, game.opponent.userId);
        Assert.Equal("Bao", game.opponent.playerName);

        // The defence, mirrored onto the enemy half and capped: the first thirty units, levels at most 12, x and
        // the velocity's x turned.
        var stored = CappedDefence();
        // Sorted by number, so that index i is the same unit here and in the stored list.
        var replayed = VersusWorld.Side(2).Where(u => u.realId > 100).OrderBy(u => u.realId).ToList();
        Assert.Equal(Placed, replayed.Select(u => u.realId));
        for (var i = 0; i < replayed.Count; i++)
        {
            Assert.Equal(stored[i].unitId, replayed[i].unitId);
            // The first archer drops from 15 to 12, while the soldier keeps its 2.
            Assert.Equal(Math.Min(stored[i].level, 12), replayed[i].level);
            // A stored x of -40 becomes 40 on the enemy half; y is not mirrored.
            Assert.Equal(-stored[i].pos.x, replayed[i].Transform.Position.X, 3);
            Assert.Equal(stored[i].pos.y, replayed[i].Transform.Position.Y, 3);
            Assert.Equal(-1.5f, replayed[i].rigid2D!.Velocity.X, 3);
        }

        var season = "Season" + game.dataConfiguration.seasonId.ToString(CultureInfo.InvariantCulture);
        var board = game.SeasonBoardName();
        // 1000 against 1100: a defeat costs 1000 / 100 + (1000 - 1100) / 20 = 5; the defender wins (30 - 100 / 20) / 2 = 12.
        Assert.Equal(5, game.GetMyLoseTrophyPoint());
        Assert.Equal(12, game.GetOpponentWinTrophyPoint());
        BattleManager.instance!.OnSurrender();
        await a.Run.Runner.StepUntilAsync(() => UIManager.instance?.losePanel.OrNull() is WinPanel, 120, VersusWorld.BattleFrame);
        var panel = (WinPanel)a.Use().Run.Runtime.Services.Get<UIManager>().losePanel!;
        // 1000 - 5 = 995 and 1100 + 12 = 1112.
        await a.Run.StepUntilAsync(() => _world.Score(aId, board) == 995 && _world.Score(bId, board) == 1112, 120);
        a.Use();

        var entry = Assert.Single(_world.Histories(season));
        // The history keeps the user ids as numbers while the match holds them as text. Both are
        // sorted here, so the order is left to the next check.
        Assert.Equal(new[] { long.Parse(aId, CultureInfo.InvariantCulture), long.Parse(bId, CultureInfo.InvariantCulture) }.Order(), entry.Users);
        Assert.Equal([(aId, 1, false, -5), (bId, 2, true, 12)], entry.Match.users.Select(u => (u.userId, u.teamId, u.isWin, u.score)));
        // The army of the attack is stored even though nothing was deployed.
        Assert.NotNull(game.myPlayer.playerUnitDeck);
        Assert.Equal(1, game.myPlayer.playerUnitDeck.playerLevel);
        Assert.Empty(game.myPlayer.playerUnitDeck.cards);
        // The player's own season record also counts the defeat, under the defender's id.
        Assert.Equal(1, game.GetPlayerSeason().attackers.Single(x => x.id == bId).loseNumber);

        Assert.Equal(game.GetDialog(338).Replace("@@@", "5", StringComparison.Ordinal), panel.trophies!.Text);
        Assert.Equal(0, panel.coin);
        await a.Run.Runner.StepUntilAsync(() => a.Run.Runtime.Scenes.ActiveScene.Name == "Home", 120, VersusWorld.BattleFrame);
        a.Use();
        // Read after the return home, not right after the battle, so that the case expecting no
        // mail does not pass just because it looked too early.
        var mail = _world.Mail(bId);
        if (notifications)
        {
            var text = Assert.Single(mail);
            Assert.Equal("Arena Battle", text.Title);
            Assert.Equal(game.GetDialog(178, Vietnamese).Replace("@@@", "Anh", StringComparison.Ordinal), text.Text);
            Assert.Contains("Đội phòng thủ", text.Text, StringComparison.Ordinal);
        }
        else
        {
            Assert.Empty(mail);
        }
    }
}

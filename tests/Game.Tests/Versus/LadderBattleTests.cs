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
    const int HumanSoldier = 0;
    const int HumanArcher = 1;
    const int StoneColossus = 23;
    const int Vietnamese = 1;

    VersusWorld _world = null!;

    public async Task InitializeAsync() => _world = await VersusWorld.StartAsync();

    public async Task DisposeAsync() => await _world.DisposeAsync();

    // Worth 1.5, 1, then 4 x 10, then 1.5 (44 in all), then 1 more: with the attacker on level 1 (cap 2 x 1 + 30 + 12 = 44)
    // the seventh unit reaches the cap exactly and stays, the eighth passes it and it and all after it stay out.
    static List<PlayerUnit> CappedDefence() =>
    [
        VersusWorld.Stored(HumanArcher, 15, -40, 5, 101),
        VersusWorld.Stored(HumanSoldier, 2, -30, -10, 102),
        VersusWorld.Stored(StoneColossus, 0, -50, 0, 103),
        VersusWorld.Stored(StoneColossus, 0, -50, -15, 104),
        VersusWorld.Stored(StoneColossus, 0, -55, 8, 105),
        VersusWorld.Stored(StoneColossus, 0, -55, -20, 106),
        VersusWorld.Stored(HumanArcher, 1, -45, -5, 107),
        VersusWorld.Stored(HumanSoldier, 1, -35, 0, 108),
        VersusWorld.Stored(HumanArcher, 1, -35, 3, 109),
    ];

    static void Defender(PlayerData p, bool notifications)
    {
        p.languageId = Vietnamese;
        p.isNotification = notifications;
        p.level = 8;
        p.trophyDefenseDeck = new PlayerUnitDeck { playerLevel = 8, units = CappedDefence() };
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Surrender_before_deploying_records_a_defeat_with_the_lose_scores_and_mails_the_defender_only_when_it_wants_mail(bool notifications)
    {
        var b = await _world.AccountAsync("Bao", 1100, p => Defender(p, notifications));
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

        // The defence, mirrored onto the enemy half and capped: the first seven units, levels at most 12, x and
        // the velocity's x turned.
        var stored = CappedDefence();
        var replayed = VersusWorld.Side(2).Where(u => u.realId > 100).OrderBy(u => u.realId).ToList();
        Assert.Equal([101, 102, 103, 104, 105, 106, 107], replayed.Select(u => u.realId));
        for (var i = 0; i < replayed.Count; i++)
        {
            Assert.Equal(stored[i].unitId, replayed[i].unitId);
            Assert.Equal(Math.Min(stored[i].level, 12), replayed[i].level);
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
        await a.Run.StepUntilAsync(() => _world.Score(aId, board) == 995 && _world.Score(bId, board) == 1112, 120);
        a.Use();

        var entry = Assert.Single(_world.Histories(season));
        Assert.Equal(new[] { long.Parse(aId, CultureInfo.InvariantCulture), long.Parse(bId, CultureInfo.InvariantCulture) }.Order(), entry.Users);
        Assert.Equal([(aId, 1, false, -5), (bId, 2, true, 12)], entry.Match.users.Select(u => (u.userId, u.teamId, u.isWin, u.score)));
        // The army of the attack is stored even though nothing was deployed.
        Assert.NotNull(game.myPlayer.playerUnitDeck);
        Assert.Equal(1, game.myPlayer.playerUnitDeck.playerLevel);
        Assert.Empty(game.myPlayer.playerUnitDeck.cards);
        Assert.Equal(1, game.GetPlayerSeason().attackers.Single(x => x.id == bId).loseNumber);

        Assert.Equal(game.GetDialog(338).Replace("@@@", "5", StringComparison.Ordinal), panel.trophies!.Text);
        Assert.Equal(0, panel.coin);
        await a.Run.Runner.StepUntilAsync(() => a.Run.Runtime.Scenes.ActiveScene.Name == "Home", 120, VersusWorld.BattleFrame);
        a.Use();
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

using BattleKit.Platform;
using BattleKit.TestKit;
using Kestro.Models.Game;
using Xunit;

namespace BattleKit.Tests.Versus;

/// <summary>
/// The paths around a battle against another player, on a real backend: an opponent that cannot be fetched or
/// owns too few cards sends the player home (the clan war alone reports a draw), a revenge fights the other side of
/// the avenged match, a clan-war defeat tells the clan, a campaign surrender records no match.
/// </summary>
public sealed class VersusPathTests : IAsyncLifetime
{
    VersusWorld _world = null!;

    public async Task InitializeAsync() => _world = await VersusWorld.StartAsync();

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>Today's clan war as the clan manager knows it; counts what the battle asks and tells.</summary>
    sealed class TodaysClanWar : ToldClan, IClanManager
    {
        public int scheduleLookups;

        public LeagueSchedule? GetMyLeagueScheduleToday()
        {
            scheduleLookups++;
            return new LeagueSchedule { id = "41" };
        }

        public LeagueMemberMatch? GetMyMatchToday(LeagueMemberMatchStatus status) => new() { id = "42" };

        public Clan? GetOpponentClanToDay() => new() { id = "43" };
    }

    public enum Opponent
    {
        Missing,
        FourCards,
    }

    [Theory]
    [InlineData("Trophy", Opponent.Missing, 0)]
    [InlineData("ClanWar", Opponent.Missing, 1)]
    [InlineData("Trophy", Opponent.FourCards, 0)]
    [InlineData("ClanWar", Opponent.FourCards, 0)]
    public async Task Without_a_fightable_opponent_the_player_goes_home_and_only_a_failed_clan_war_fetch_reports_a_draw(string scene, Opponent kind, int drawReports)
    {
        var b = await _world.AccountAsync("Bao", 1100, p => p.playerCards = [.. p.playerCards.Take(4)]);
        var a = await _world.AccountAsync("Anh", 1000);
        var opponentId = kind == Opponent.Missing ? "987654321" : b.Id;
        var clan = new TodaysClanWar();
        a.Use().Run.Runtime.Services.Register<IClanManager>(clan);

        await VersusWorld.EnterAsync(a, scene, TrophyType.Prepare_Attack, opponentId, 1100);
        a.Use();
        var setup = LevelEditor.instance!;
        Assert.True(setup.isStopped);
        await a.Run.Runner.StepUntilAsync(() => a.Run.Runtime.Scenes.ActiveScene.Name == "Home", 120, VersusWorld.BattleFrame);
        a.Use();
        Assert.False(setup.isLoad);
        Assert.Equal(drawReports, clan.scheduleLookups);
        Assert.Null(a.Game.playerMatch);
    }

    [Fact]
    public async Task A_revenge_fights_the_other_side_of_the_avenged_match_at_the_fetched_opponents_trophies()
    {
        var b = await _world.AccountAsync("Bao", 1234);
        var a = await _world.AccountAsync("Anh", 1000);
        var (aId, bId) = (a.Id, b.Id);
        const string avenger = "555555";
        var game = a.Use().Game;
        game.playerMatch = new PlayerMatch { users = [new PlayerMatchUser(avenger) { teamId = 1 }, new PlayerMatchUser(aId) { teamId = 2 }] };

        await VersusWorld.EnterAsync(a, "Trophy", TrophyType.Prepare_Revenge, bId, 0);
        a.Use();
        await a.Run.Runner.StepUntilAsync(() => BattleManager.instance is { gameState: GameState.Ready }, 120, VersusWorld.BattleFrame);
        a.Use();
        Assert.Equal(1234, game.opponentTropy);
        BattleManager.instance!.OnSurrender();

        Assert.Equal(avenger, game.opponent.userId);
        Assert.Equal([(aId, 1), (avenger, 2)], game.playerMatch.users.Select(u => (u.userId, u.teamId)));
        Assert.Equal(-game.GetMyLoseTrophyPoint(), game.playerMatch.users[0].score);
    }

    [Fact]
    public async Task A_clan_war_surrender_creates_no_match_reports_the_result_and_tells_the_clan_and_the_defender()
    {
        var b = await _world.AccountAsync("Bao", 1100, p => p.languageId = 1);
        var a = await _world.AccountAsync("Anh", 1000);
        var bId = b.Id;
        var clan = new TodaysClanWar();
        a.Use().Run.Runtime.Services.Register<IClanManager>(clan);
        await VersusWorld.EnterAsync(a, "ClanWar", TrophyType.Prepare_Attack, bId, 0);
        a.Use();
        await a.Run.Runner.StepUntilAsync(() => BattleManager.instance is { gameState: GameState.Ready }, 120, VersusWorld.BattleFrame);
        a.Use();
        // No stored clan-war defence: the enemy is drawn from the defender's deck.
        Assert.Contains(VersusWorld.Side(2), u => u.unitMovementType is not (UnitMovementType.Bulding or UnitMovementType.MainBuilding));

        BattleManager.instance!.OnSurrender();
        Assert.Null(a.Game.playerMatch);
        Assert.Equal(1, clan.scheduleLookups);
        await a.Run.Runner.StepUntilAsync(() => a.Run.Runtime.Services.TryGet<UIManager>()?.losePanel.OrNull() is WinPanel, 120, VersusWorld.BattleFrame);
        a.Use();
        Assert.Equal(["clan clan_xp +1", "member total_contribution_point +1", "chat DoEvent 1"], clan.told);
        await a.Run.StepUntilAsync(() => _world.Mail(bId).Count > 0, 120);
        var mail = Assert.Single(_world.Mail(bId));
        Assert.Equal(("Clan War", a.Use().Game.GetDialog(436, 1).Replace("@@@", "Anh", StringComparison.Ordinal)), mail);
    }

    [Fact]
    public async Task A_campaign_surrender_opens_the_defeat_panel_at_once_and_records_no_match()
    {
        var a = await _world.AccountAsync("Anh", 1000, p => p.GetPlayerTutorial(TutorialType.Intro).isDone = true);
        var game = a.Use().Game;
        KestroManager.instance!.LoadSceneWithLoading("Arena0");
        await a.Run.Runner.StepUntilAsync(() => a.Run.Runtime.Scenes.ActiveScene.Name == "Arena0" && BattleManager.instance is { gameState: GameState.Run }, 120, VersusWorld.BattleFrame);
        a.Use();

        BattleManager.instance!.OnSurrender();
        Assert.Equal(GameState.End, BattleManager.instance.gameState);
        Assert.True(a.Run.Runtime.Services.Get<UIManager>().losePanel.OrNull() is WinPanel);
        await a.Run.Runner.StepForAsync(30, VersusWorld.BattleFrame);
        a.Use();
        Assert.Null(game.playerMatch);
        Assert.Null(game.myPlayer.playerUnitDeck is { units.Count: > 0 } ? game.myPlayer.playerUnitDeck : null);
        Assert.Empty(_world.Histories("Season" + game.dataConfiguration.seasonId));
    }

    [Fact]
    public async Task A_player_against_player_event_draws_the_fetched_opponents_deck_for_the_enemy_at_levels_capped_at_12()
    {
        int[] deck = [0, 1, 2, 3, 13];
        var b = await _world.AccountAsync("Bao", 0, p =>
        {
            p.playerCards = [.. deck.Select(id => new PlayerCard { cardId = id, level = 15, number = 1 })];
            p.playerCardDecks = [new PlayerDeck(p.deckCardId) { cards = [.. deck] }];
        });
        // The shipped "Arena Duel" is the player-against-player event; the player takes part in it as event 900.
        const int duel = 6;
        var a = await _world.AccountAsync("Anh", 0, p =>
        {
            p.GetPlayerTutorial(TutorialType.Intro).isDone = true;
            p.playerEvents.Add(new PlayerEvent { eventId = 900, gameEventId = duel });
        });
        var bId = b.Id;
        a.Use().Game.eventId = 900;
        Assert.Equal(BattleType.PVP, DataHolder.GameEvent(duel).battleType);

        await VersusWorld.EnterAsync(a, "Event", TrophyType.Prepare_Attack, bId, 0);
        a.Use();
        await a.Run.Runner.StepUntilAsync(() => BattleManager.instance is { gameState: GameState.Run }, 120, VersusWorld.BattleFrame);
        a.Use();
        Assert.Equal(bId, a.Game.opponent.userId);
        var drawn = VersusWorld.Side(2).Where(u => u.level == 12).ToList();
        Assert.NotEmpty(drawn);
        Assert.All(drawn, u => Assert.Contains(u.unitId, deck.Select(id => DataHolder.Card(id).unitId)));
    }
}

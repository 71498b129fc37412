using System.Globalization;
using BattleKit.Backend.Hosting;
using BattleKit.TestKit;
using BattleKit.Tests.Game;
using BattleKit.Tests.Sdk;
using Xunit;

namespace BattleKit.Tests.Session;

/// <summary>
/// Battles of each mode on the game's own rules (the game-state manager behind the battle), the shipped design data
/// and scenes and the real backend on loopback: the background each mode loads, its deploy limit, the display's
/// title lines, and the rewards, season points and analytics events of its end. A battle's end is brought about by
/// the fall of a castle, which is how each of these modes decides it.
/// </summary>
public sealed class ShippedRulesBattleTests : IAsyncLifetime
{
    BackendFixture _fixture = null!;
    BackendHost _backend = null!;
    string _root = null!;

    public async Task InitializeAsync()
    {
        _fixture = await BackendFixture.StartAsync();
        _backend = _fixture.Host;
        _root = _fixture.NewDirectory("rules");
    }

    public async Task DisposeAsync() => await _fixture.DisposeAsync();

    FirstSession NewSession() => new(_backend.BaseUrl, _backend.Clock.UtcNow, Path.Combine(_root, "player"));

    /// <summary>The signed-in player's id on the backend.</summary>
    async Task<string> UserIdAsync(FirstSession session)
    {
        await session.Runner.StepUntilAsync(() => KestroSDK.Client.KestroEngine.instance!.GetUser().id is { Length: > 0 } id && id != "0", 120);
        return KestroSDK.Client.KestroEngine.instance!.GetUser().id;
    }

    static string UserId() => KestroSDK.Client.KestroEngine.instance!.GetUser().id;

    static string Text(int n) => n.ToString(CultureInfo.CurrentCulture);

    static async Task<FirstSession> StartAsync(FirstSession session)
    {
        await session.StartAsync();
        await session.Runner.StepUntilAsync(() => KestroManager.instance is { IsChangingScene: false }, 120);
        // The intro tutorial holds a first castle battle for its own steps; these battles start by themselves.
        session.Player.GetPlayerTutorial(TutorialType.Intro).isDone = true;
        return session;
    }

    /// <summary>Opens a battle scene behind the curtain and waits until the battle and its display are set up.</summary>
    static async Task<BattleManager> OpenAsync(FirstSession session, string scene, Action<GameManager> select)
    {
        select(GameManager.instance!);
        KestroManager.instance!.LoadSceneWithLoading(scene);
        await session.Runner.StepUntilAsync(() => session.Scene == scene && BattleManager.instance is { isLoad: true }
            && BattleUI.instance is { isLoad: true } && KestroManager.instance is { IsChangingScene: false }, 120);
        return BattleManager.instance!;
    }

    static void Fall(UnitController building)
    {
        building.stats.SetValue(StatValueType.Health, 0);
        building.Dead();
    }

    /// <summary>
    /// The castle of a side falls (with <paramref name="all"/> every unit of the side); the battle's end rule decides
    /// and its result panel opens.
    /// </summary>
    static async Task<WinPanel> EndAsync(FirstSession session, int losingTeam, bool all = false)
    {
        var side = BattleManager.instance!.GetTeam(losingTeam)!;
        foreach (var unit in all ? [.. side.units] : new List<UnitController> { side.mainBuilding! })
        {
            Fall(unit);
        }
        await session.Runner.StepUntilAsync(() => session.Active<WinPanel>() is { t: >= 1.1f }, 120);
        return session.Active<WinPanel>()!;
    }

    static async Task HomeAsync(FirstSession session)
    {
        if (session.Active<WinPanel>() is { } panel)
        {
            session.Click(panel.backButton!.GameObject);
        }
        else
        {
            BattleUI.instance!.OnHome();
        }
        await session.Runner.StepUntilAsync(() => session.Scene == "Home" && HomeUI.instance is { isLoad: true } && KestroManager.instance is { IsChangingScene: false }, 120);
    }

    static string Background(BattleManager battle) =>
        Assert.Single(Enumerable.Range(0, battle.Transform.ChildCount).Select(battle.Transform.GetChild),
            c => c.Name != "LimitedZone" && c.GetComponent<UnitController>() is null).Name;

    static (string Title, string Stage, bool StageShown) Titles() =>
        (BattleUI.instance!.arenaText!.Text, BattleUI.instance.stageText!.Text, BattleUI.instance.stageText.GameObject.ActiveSelf);

    /// <summary>
    /// The value of the player's analytics event with that detail, sent to the backend or waiting in the engine's
    /// cache for its next upload (an upload within the minimum interval of the last one waits); null when none.
    /// </summary>
    string? Sent(string name, string detail)
    {
        var pending = KestroSDK.Client.Helper.KestroEventHelper.For(BattleKit.Platform.Runtime.RequireCurrent).GetKestroEventsList()
            .Where(e => e.eventName == name && e.eventDetail == detail).Select(e => e.eventValue);
        var stored = Analytics.Rows(_fixture, UserId()).Where(r => r.Name == name && r.Detail == detail).Select(r => r.Value);
        return stored.Concat(pending).LastOrDefault();
    }

    [Fact]
    public async Task Castle_battles_load_the_background_of_their_stage_send_their_stage_and_pay_their_rewards()
    {
        await using var session = await StartAsync(NewSession());
        var game = GameManager.instance!;
        var gold = game.dataConfiguration.goldVictory;

        // A new player's first castle, stage 0 on Easy.
        var battle = await OpenAsync(session, "Arena0", g => g.hardType = HardType.Easy);
        Assert.IsType<GameManagerBattleRules>(battle.rules);
        Assert.Equal("Arena0_0", Background(battle));
        Assert.Equal((DataHolder.Arena(0).GetName(0), game.GetDialog(146) + " " + Text(1), true), Titles());
        Assert.Equal(0f, LevelEditor.instance!.GetEnermyZone());
        Assert.Equal("1", Sent("StartMatch", "0"));
        var chests = game.CanReceiveChest();
        var won = await EndAsync(session, losingTeam: 2);
        Assert.True(battle.isWin);
        // The first castle win ever brings chest 3; the castle loses 10 of its 100.
        Assert.Equal(chests ? [3, 0] : [0], won.rewardIds);
        Assert.Equal(gold[0], won.coin);
        Assert.Equal(90, game.GetPlayerArena(0).hp[0]);
        Assert.NotNull(Sent("WinMatch", "Arena_0_0"));
        await HomeAsync(session);

        // Later in the same arena: 60 of its 100 lost is stage 6, which shows the arena's fourth background.
        game.GetPlayerArena(0).hp[0] = 40;
        battle = await OpenAsync(session, "Arena0", g => g.hardType = HardType.Easy);
        Assert.Equal("Arena0_3", Background(battle));
        Assert.Equal((DataHolder.Arena(0).GetName(0), game.GetDialog(146) + " " + Text(7), true), Titles());
        // Two towers, the enemy's castle and the player's: one fallen tower opens a quarter of the enemy half.
        var setup = LevelEditor.instance!;
        Assert.Equal(4, setup.enemyBuilding.Count);
        Assert.Equal(0f, setup.GetEnermyZone());
        Fall(setup.enemyBuilding.First(b => b.teamId == 2 && b.unitMovementType == UnitMovementType.Bulding));
        Assert.Equal(70f / 4, setup.GetEnermyZone(), 3);
        Assert.Equal("7", Sent("StartMatch", "0"));
        var lost = await EndAsync(session, losingTeam: 1);
        Assert.False(battle.isWin);
        Assert.Empty(lost.rewardIds);
        Assert.Equal(0, lost.coin);
        Assert.Equal(40, game.GetPlayerArena(0).hp[0]);
        Assert.NotNull(Sent("LoseMatch", "Arena_0_6"));
        await HomeAsync(session);

        // The last stage's castle boss: its win also counts the arena as won.
        game.GetPlayerArena(0).hp[0] = 10;
        battle = await OpenAsync(session, "Arena0", g => g.hardType = HardType.Easy);
        Assert.Equal("Arena0_4", Background(battle));
        Assert.Equal(9, LevelEditor.instance!.stage);
        await EndAsync(session, losingTeam: 2);
        Assert.NotNull(Sent("WinArena", "Arena_0"));
        Assert.NotNull(Sent("WinMatch", "Arena_0_9"));
        await HomeAsync(session);
    }

    /// <summary>Every unit of the enemy falls, again each frame (summons, late arrivals) until the result panel shows.</summary>
    static async Task<WinPanel> WinByClearingAsync(FirstSession session)
    {
        await session.Runner.StepUntilAsync(() =>
        {
            foreach (var unit in BattleManager.instance?.GetTeam(2)?.units.ToList() ?? [])
            {
                Fall(unit);
            }
            return session.Active<WinPanel>() is { t: >= 1.1f };
        }, 120);
        return session.Active<WinPanel>()!;
    }

    [Fact]
    public async Task Boss_camp_and_dragon_battles_load_their_backgrounds_and_titles_and_pay_their_victories()
    {
        await using var session = await StartAsync(NewSession());
        var game = GameManager.instance!;
        var gold = game.dataConfiguration.goldVictory;
        var language = KestroManager.instance!.currentLanguage;

        // The boss second among the player's bosses shows the second dragon background.
        game.myPlayer.playerBosses = [];
        game.GetPlayerBoss(38);
        var level = game.GetPlayerBoss(23).level;
        var battle = await OpenAsync(session, "Boss", g => g.dragonId = 23);
        Assert.Equal("Arena_Dragon_2", Background(battle));
        Assert.Equal((DataHolder.Card(23).GetName(language), game.GetDialog(34) + " " + Text(level + 1), true), Titles());
        var chests = game.CanReceiveChest();
        var boss = await WinByClearingAsync(session);
        Assert.Equal(level + 1, game.GetPlayerBoss(23).level);
        Assert.Equal((20 * (level + 1)) + 20, boss.coin);
        if (chests)
        {
            Assert.Contains(boss.rewardIds[0], new[] { 5, 6, 7, 8 });
            Assert.Equal(RewardType.Chest, boss.rewardTypes[0]);
        }
        Assert.NotNull(Sent("WinMatch", DataHolder.Card(23).GetName(0)));
        await HomeAsync(session);

        // The player's camp 1 on Hard: one of its five backgrounds, the camp's arena name and word.
        battle = await OpenAsync(session, "Camp", g =>
        {
            g.hardType = HardType.Hard;
            g.myPlayer.campId = 1;
        });
        Assert.Matches("^Arena1_[0-4]$", Background(battle));
        Assert.Equal(DataHolder.Arena(1).GetName(0) + " " + game.GetDialog(147), Titles().Title);
        Assert.False(Titles().StageShown);
        var camp = await WinByClearingAsync(session);
        Assert.Equal(gold[1] * 2, camp.coin);
        Assert.Equal(-1, game.myPlayer.campId);
        Assert.NotNull(Sent("WinMatch", "Camp_1"));
        await HomeAsync(session);

        // The dragon tower's first stage.
        battle = await OpenAsync(session, "Dragon_2", g => g.GetPlayerDragon().stage = 0);
        Assert.Matches("^Arena_Dragon2_[0-3]$", Background(battle));
        Assert.Equal(("Storm Valley", game.GetDialog(34) + " " + Text(1), true), Titles());
        var dragon = await WinByClearingAsync(session);
        Assert.Equal(51, dragon.coin);
        Assert.Contains(dragon.rewardIds[0], new[] { 57, 58 });
        Assert.InRange(dragon.numbers[0], 1, 2);
        Assert.Equal(1, game.GetPlayerDragon().stage);
        await HomeAsync(session);
    }

    [Fact]
    public async Task A_clan_war_battle_arms_the_players_units_with_the_stones_of_the_attack_deck()
    {
        await using var session = await StartAsync(NewSession());
        var game = GameManager.instance!;
        var items = DataHolder.Items()!.items;
        // Two stones that work from the start (no cooldown) for the player's side: one in the attack deck, the other
        // in the ordinary item deck only.
        var passive = Enumerable.Range(0, items.Length).Where(i => items[i].itemType == ItemType.Stone && items[i].coolDown == 0
            && items[i].allianceType == UnitAllianceType.Alliance).Take(2).ToList();
        Assert.Equal(2, passive.Count);
        foreach (var id in passive)
        {
            game.AddItem(id, 1);
        }
        game.GetPlayerItemDeck().cards = [passive[1]];
        var battle = await OpenAsync(session, "ClanWar", g =>
        {
            g.trophyType = TrophyType.Prepare_Revenge;
            g.currentClanWarDeckId = 0;
            g.GetPlayerClanWarAttackItemDeck(0).cards = [passive[0]];
        });
        Assert.Equal("Arena_Desert_2", Background(battle));
        Assert.Equal(("Clan War", "", true), Titles());
        var castle = battle.GetTeam(1)!.mainBuilding!;
        Assert.Equal([passive[0]], castle.itemIds);
        await HomeAsync(session);
    }

    [Fact]
    public async Task Events_read_their_level_and_keep_their_own_deploy_area_whatever_has_fallen()
    {
        await using var session = await StartAsync(NewSession());
        var game = GameManager.instance!;
        // Row 0 deploys on the player's half only, row 4 ("Naga Siege") on the whole field.
        foreach (var (row, zone) in new[] { (0, 0f), (4, 100f) })
        {
            Assert.Equal(row == 4 ? SpawnAreaType.Full : SpawnAreaType.Half, DataHolder.GameEvent(row).allianceSpawnAreaType);
            var battle = await OpenAsync(session, "Event", g =>
            {
                g.eventId = 100 + row;
                var record = g.GetPlayerEvent(100 + row);
                record.gameEventId = row;
                record.level = 4;
            });
            Assert.Equal(DataHolder.GameEvent(row).backGround, Background(battle));
            var name = DataHolder.GameEvent(row).GetName(KestroManager.instance!.currentLanguage);
            Assert.Equal((name, game.GetDialog(34) + " " + Text(5), true), Titles());
            var setup = LevelEditor.instance!;
            Assert.Equal(zone, setup.GetEnermyZone());
            Fall(setup.enemyBuilding.First(b => b.teamId == 2 && b.unitMovementType == UnitMovementType.Bulding));
            Assert.Equal(zone, setup.GetEnermyZone());
            await HomeAsync(session);
        }
    }

    [Fact]
    public async Task An_endless_run_titles_each_wave_as_it_comes_and_shows_the_frame_rate_only_in_test_mode()
    {
        await using var session = await StartAsync(NewSession());
        var game = GameManager.instance!;
        var battle = await OpenAsync(session, "Endless", g => g.hardType = HardType.Easy);
        Assert.Equal("Arena_Endless", Background(battle));
        var setup = LevelEditor.instance!;
        // Two waves have started: the third is the one coming (waves come at least 5 s apart).
        await session.Runner.StepUntilAsync(() => setup.wave == 2, 120);
        session.Runner.Step();
        Assert.Equal(2, setup.wave);
        Assert.Equal((game.GetDialog(164) + " " + Text(3), "", false), Titles());
        // The frame rate is for test accounts and an engine in test mode only.
        Assert.False(BattleUI.instance!.fpsText!.GameObject.ActiveSelf);
        await HomeAsync(session);
        KestroSDK.Client.KestroEngine.instance!.TestMode = true;
        await OpenAsync(session, "Endless", g => g.hardType = HardType.Easy);
        Assert.True(BattleUI.instance!.fpsText!.GameObject.ActiveSelf);
        KestroSDK.Client.KestroEngine.instance!.TestMode = false;
        await HomeAsync(session);
    }

    [Fact]
    public async Task A_league_battle_pays_its_victory_and_a_lost_one_costs_five_season_points_on_the_backend()
    {
        await using var session = await StartAsync(NewSession());
        var game = GameManager.instance!;
        var gold = game.dataConfiguration.goldVictory;
        var board = game.SeasonBoardName();

        var battle = await OpenAsync(session, "League", _ => { });
        Assert.Equal("Arena_Desert_0", Background(battle));
        // A league battle is won once the enemy has no unit left, its towers included.
        var won = await EndAsync(session, losingTeam: 2, all: true);
        Assert.Equal([0], won.rewardIds);
        Assert.Equal(gold[0], won.coin);
        await HomeAsync(session);
        // The player stands on the season board with 1000 points.
        const int before = 1000;
        var userId = await UserIdAsync(session);
        var id = long.Parse(userId, CultureInfo.InvariantCulture);
        await _backend.Store.WriteAsync((c, tx) => BattleKit.Backend.Leaderboards.LeaderboardStore.Write(c, tx, id,
            new BattleKit.Backend.Leaderboards.LeaderboardStore.Keys(board, "0", 0, 0, 0), before, add: false, _backend.Clock.UtcNow));

        await OpenAsync(session, "League", _ => { });
        var lost = await EndAsync(session, losingTeam: 1);
        Assert.Equal(0, lost.coin);
        Assert.NotNull(Sent("LoseMatch", "League_0"));
        await session.Runner.StepUntilAsync(() => Boards.Score(_fixture, userId, board) == before - 5, 120);
        await HomeAsync(session);
        await session.Runner.StepUntilAsync(() => GameManager.instance!.GetPlayerSeason().trophy == before - 5, 120);
        Assert.Equal(before - 5, GameManager.instance!.GetPlayerSeason().trophy);
    }
}

/*
 * Checks what each battle mode leaves behind: the coins and items on the result panel, and the
 * changes to the player's record. A test makes a session and enters the mode through BattleAsync,
 * fights through ResultAsync, compares the panel with the record, then leaves through HomeAsync.
 * Starting values are read before the battle, because the result changes the same objects the test
 * looks at. Apart from the session, the tests read the game through static instances such as
 * BattleManager.instance, so those reads belong to whichever battle is currently loaded.
 */
using BattleKit.Backend.Hosting;
using BattleKit.TestKit;
using BattleKit.Tests.Sdk;
using Xunit;

namespace BattleKit.Tests.Session;

/// <summary>
/// The modes against the game played headless through the game's composition root, the real backend on loopback
/// and the shipped battle scenes: the battle opens behind the curtain, the enemy sets up and plays, the player drags
/// hand cards until the battle ends, and the result panel applies the mode's result and leads home.
/// </summary>
public sealed class GameModeBattleTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and awaits InitializeAsync before the
    /// test body, so these fields are set by then and no test shares a backend or player directory
    /// with another.
    /// </summary>
    BackendFixture _fixture = null!;
    BackendHost _backend = null!;
    string _root = null!;

    public async Task InitializeAsync()
    {
        _fixture = await BackendFixture.StartAsync();
        _backend = _fixture.Host;
        _root = _fixture.NewDirectory("modes");
    }

    /// <summary>
    /// The host came from the fixture, so disposing the fixture is the only teardown here.
    /// </summary>
    public async Task DisposeAsync() => await _fixture.DisposeAsync();

    // Made in the test's own flow: the session's runtime is current there (it would not flow back out of an async call).
    FirstSession NewSession() => new(_backend.BaseUrl, _backend.Clock.UtcNow, Path.Combine(_root, "player"));

    /// <summary>
    /// Starts the session, so it can be used once per session. The select callback runs after the
    /// start, when GameManager exists, and before the load, so the choice is in place when the
    /// battle scene sets itself up. It returns only when the scene, a running battle and a dealt
    /// hand are all there.
    /// </summary>
    static async Task BattleAsync(FirstSession session, string scene, Action<GameManager> select)
    {
        await session.StartAsync();
        await session.Runner.StepUntilAsync(() => KestroManager.instance is { IsChangingScene: false }, 600);
        select(GameManager.instance!);
        KestroManager.instance!.LoadSceneWithLoading(scene);
        await session.Runner.StepUntilAsync(() => session.Scene == scene && BattleManager.instance is { gameState: GameState.Run }
            && session.Active<BattleHand>() is { cycle: not null }, 600);
    }

    /// <summary>The result panel once its first second is over, after the battle the player fought.</summary>
    static async Task<WinPanel> ResultAsync(FirstSession session)
    {
        // Winning is not asserted here; callers read BattleManager.instance.isWin and choose their
        // expectations by it.
        await session.PlayBattleAsync();
        await session.Runner.StepUntilAsync(() => session.Active<WinPanel>() is { t: >= 1.1f }, 600);
        return session.Active<WinPanel>()!;
    }

    static async Task HomeAsync(FirstSession session, WinPanel panel)
    {
        session.Click(panel.backButton!.GameObject);
        // A scene change asked for while the curtain still opens is ignored: the next battle waits for it.
        await session.Runner.StepUntilAsync(() => session.Scene == "Home" && HomeUI.instance is { isLoad: true } && KestroManager.instance is { IsChangingScene: false }, 600);
    }

    [Fact]
    public async Task An_endless_run_sends_its_waves_and_ends_on_the_result_panel_with_the_waves_coins_and_item()
    {
        await using var session = NewSession();
        await BattleAsync(session, "Endless", g => g.hardType = HardType.Easy);
        var setup = LevelEditor.instance!;
        Assert.Equal(ArenaType.Endless, setup.arenaType);
        Assert.Equal(3, setup.level);
        // Three waves keep the run short; each comes only once the last is deployed and 5 s have passed.
        setup.maxWave = 2;
        var coinsBefore = session.Player.coin;

        var panel = await ResultAsync(session);

        var battle = BattleManager.instance!;
        var waves = setup.wave;
        // Without this check a run with no waves would satisfy the coin check below with 0 equal
        // to 0.
        Assert.True(waves >= 1, "no wave came");
        Assert.True(battle.isWin || battle.isComplete, "an endless run ends won or completed");
        // Two coins a wave: a run that reached wave 2 must show 4.
        Assert.Equal(waves * 2, panel.coin);
        Assert.Equal([22, 0], panel.rewardIds);
        Assert.Equal(ResultRolls.EndlessItemCount(waves), panel.numbers[0]);
        Assert.Equal(waves, session.Player.endless[0]);
        Assert.Contains(waves.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.trophies!.Text, StringComparison.Ordinal);

        await HomeAsync(session, panel);
        Assert.Equal(coinsBefore + (waves * 2), session.Player.coin);
    }

    [Fact]
    public async Task A_dragon_stage_stands_its_army_and_ends_on_the_result_panel_that_moves_the_tower()
    {
        await using var session = NewSession();
        // Stage 0 is set before the scene loads, so a win must leave stage 1 and a loss stage 0.
        await BattleAsync(session, "Dragon_2", g => g.GetPlayerDragon().stage = 0);
        var setup = LevelEditor.instance!;
        Assert.Equal(ArenaType.Dragon, setup.arenaType);
        Assert.Equal(2, setup.level);
        var armyCards = setup.units.ToList();
        Assert.NotEmpty(armyCards);
        Assert.Contains(BattleManager.instance!.GetTeam(2)!.units, u => u.unitMovementType != UnitMovementType.MainBuilding);
        var coinsBefore = session.Player.coin;
        // The reference is kept across the battle, so the checks below rely on the result being
        // written into this same object; battles is a copied number and keeps the old count.
        var dragon = session.Player.playerDragon!;
        var battles = dragon.battleNumber;

        var panel = await ResultAsync(session);

        var won = BattleManager.instance!.isWin;
        // The battle counts whether won or lost; only the stage depends on winning.
        Assert.Equal(battles + 1, dragon.battleNumber);
        Assert.Equal(won ? 1 : 0, dragon.stage);
        if (won)
        {
            Assert.Equal(51, panel.coin);
            Assert.Contains(panel.rewardIds[0], new[] { WinPanel.DragonItemA, WinPanel.DragonItemB });
        }
        else
        {
            Assert.Empty(panel.rewardIds);
        }
        // Taken from the panel before going home, so the final check holds for either outcome.
        var credited = panel.coin;
        await HomeAsync(session, panel);
        Assert.Equal(coinsBefore + credited, session.Player.coin);
    }

    [Fact]
    public async Task A_camp_boss_and_level_scored_event_battle_each_reach_their_result_panel_and_apply_the_modes_result()
    {
        await using var session = NewSession();
        await BattleAsync(session, "Camp", g =>
        {
            g.hardType = HardType.Easy;
            g.myPlayer.campId = 0;
        });
        Assert.Equal(ArenaType.Camp, LevelEditor.instance!.arenaType);
        Assert.Contains(BattleManager.instance!.GetTeam(2)!.units, u => u.unitMovementType is not (UnitMovementType.Bulding or UnitMovementType.MainBuilding));
        var camp = await ResultAsync(session);
        // The chosen camp is cleared to -1 after a loss as well as a win.
        Assert.Equal(-1, session.Player.campId);
        Assert.Equal(BattleManager.instance!.isWin, camp.coin > 0);
        await HomeAsync(session, camp);

        // The session is already running, so the boss is chosen and its scene loaded directly
        // instead of through BattleAsync. HomeAsync has already waited out the scene change.
        GameManager.instance!.dragonId = 23;
        // Level and battle count are copied before the fight, since the expected reward is worked
        // out from the level the boss was fought at.
        var bossLevel = GameManager.instance.GetPlayerBoss(23).level;
        var bossBattles = GameManager.instance.GetPlayerBoss(23).battleNumber;
        KestroManager.instance!.LoadSceneWithLoading("Boss");
        await session.Runner.StepUntilAsync(() => session.Scene == "Boss" && BattleManager.instance is { gameState: GameState.Run }, 600);
        Assert.True(LevelEditor.instance!.isBoss);
        var boss = await ResultAsync(session);
        var wonBoss = BattleManager.instance!.isWin;
        Assert.Equal(bossBattles + 1, GameManager.instance.GetPlayerBoss(23).battleNumber);
        // A win at level 0 pays 20 * 1 + 20 = 40 coins, at level 2 it pays 80; a loss pays
        // nothing.
        Assert.Equal(wonBoss ? (20 * (bossLevel + 1)) + 20 : 0, boss.coin);
        await HomeAsync(session, boss);

        var game = GameManager.instance;
        game.eventId = 100;
        var record = game.GetPlayerEvent(100);
        // Fixing both values makes the outcome predictable: the scene must pick up event 0, and a
        // win must raise the level from 0 to 1.
        record.gameEventId = 0;
        record.level = 0;
        KestroManager.instance!.LoadSceneWithLoading("Event");
        await session.Runner.StepUntilAsync(() => session.Scene == "Event" && BattleManager.instance is { gameState: GameState.Run }, 600);
        Assert.Same(DataHolder.GameEvent(0), LevelEditor.instance!.gameEvent);
        var ev = await ResultAsync(session);
        var wonEvent = BattleManager.instance!.isWin;
        Assert.Equal(wonEvent ? 1 : 0, record.level);
        if (wonEvent)
        {
            // The reward is looked up for level 1, the level reached by winning, not the level 0
            // the battle started from.
            Assert.Equal(DataHolder.GameEvent(0).rewardWin.GetRewardCoin(1), ev.coin);
        }
        await HomeAsync(session, ev);
    }
}

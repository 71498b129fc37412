using BattleKit.Backend.Hosting;
using BattleKit.TestKit;
using Xunit;

namespace BattleKit.Tests.Session;

/// <summary>
/// The modes against the game played headless through the game's composition root, the real backend on loopback
/// and the shipped battle scenes: the battle opens behind the curtain, the enemy sets up and plays, the player drags
/// hand cards until the battle ends, and the result panel applies the mode's result and leads home.
/// </summary>
public sealed class GameModeBattleTests : IAsyncLifetime
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "battlekit-modes-" + Guid.NewGuid().ToString("N"));
    BackendHost _backend = null!;

    public async Task InitializeAsync() => _backend = await BackendHost.StartTestHostAsync(Path.Combine(_root, "backend"));

    public async Task DisposeAsync()
    {
        await _backend.DisposeAsync();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Made in the test's own flow: the session's runtime is current there (it would not flow back out of an async call).
    FirstSession NewSession() => new(_backend.BaseUrl, _backend.Clock.UtcNow, Path.Combine(_root, "player"));

    static async Task BattleAsync(FirstSession session, string scene, Action<GameManager> select)
    {
        await session.StartAsync();
        select(GameManager.instance!);
        KestroManager.instance!.LoadSceneWithLoading(scene);
        await session.Runner.StepUntilAsync(() => session.Scene == scene && BattleManager.instance is { gameState: GameState.Run }
            && session.Active<BattleHand>() is { cycle: not null }, 600);
    }

    /// <summary>The result panel once its first second is over, after the battle the player fought.</summary>
    static async Task<WinPanel> ResultAsync(FirstSession session)
    {
        await session.PlayBattleAsync();
        await session.Runner.StepUntilAsync(() => session.Active<WinPanel>() is { t: >= 1.1f }, 600);
        return session.Active<WinPanel>()!;
    }

    static async Task HomeAsync(FirstSession session, WinPanel panel)
    {
        session.Click(panel.backButton!.GameObject);
        await session.Runner.StepUntilAsync(() => session.Scene == "Home" && HomeUI.instance is { isLoad: true }, 600);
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
        Assert.True(waves >= 1, "no wave came");
        Assert.True(battle.isWin || battle.isComplete, "an endless run ends won or completed");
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
        await BattleAsync(session, "Dragon_2", g => g.GetPlayerDragon().stage = 0);
        var setup = LevelEditor.instance!;
        Assert.Equal(ArenaType.Dragon, setup.arenaType);
        Assert.Equal(2, setup.level);
        var armyCards = setup.units.ToList();
        Assert.NotEmpty(armyCards);
        Assert.Contains(BattleManager.instance!.GetTeam(2)!.units, u => u.unitMovementType != UnitMovementType.MainBuilding);
        var coinsBefore = session.Player.coin;
        var dragon = session.Player.playerDragon!;
        var battles = dragon.battleNumber;

        var panel = await ResultAsync(session);

        var won = BattleManager.instance!.isWin;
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
        var credited = panel.coin;
        await HomeAsync(session, panel);
        Assert.Equal(coinsBefore + credited, session.Player.coin);
    }
}

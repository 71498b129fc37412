using Xunit;

namespace BattleKit.Tests.Battle;

public sealed class GameRulesTests
{
    [Fact]
    public void With_the_game_state_manager_the_battle_takes_the_players_mana_and_registers_its_set_up()
    {
        using var world = new BattleWorld(standInRules: false);
        var game = world.Runtime.CreateObject("GameManager").AddComponent<GameManager>();
        game.myPlayer.level = 7;
        game.trophyType = TrophyType.Prepare_Attack;
        world.Open("Test", ArenaType.Trophy);

        Assert.IsType<GameManagerBattleRules>(world.Battle.rules);
        Assert.Equal(game.GetMaxTrophyMana(), world.Battle.maxMana);
        // Level 7 gives 7 * 2 + 30 = 44 mana.
        Assert.Equal(7 * 2 + 30, world.Battle.GetTeam(1)!.mana);
        var setup = world.Runtime.Services.TryGet<ILevelEditor>();
        Assert.Same(world.Setup, setup);
        Assert.Equal(ArenaType.Trophy, setup!.arenaType);

        world.Runtime.Scenes.Load("ServicesArrival");
        world.Runner.Step();
        Assert.Null(world.Runtime.Services.TryGet<ILevelEditor>());
    }

    private sealed class Tutorial : ITutorialManager
    {
        public bool isCancel { get; set; }

        public int checks { get; private set; }

        public void CheckTutorial() => checks++;
    }

    [Fact]
    public void The_battle_asks_the_tutorial_for_a_due_step_once_the_enemy_side_is_loaded()
    {
        using var world = new BattleWorld();
        var tutorial = new Tutorial();
        world.Runtime.Services.Register<ITutorialManager>(tutorial);
        world.Open("Test");
        Assert.Equal(1, tutorial.checks);
        // Thirty more frames show the check is not repeated while the battle goes on.
        world.Runner.Step(30);
        Assert.Equal(1, tutorial.checks);
    }
}

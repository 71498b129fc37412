/*
 * Checks the level-up popup's numbers, timing and closing by opening it through the panel manager.
 * Each test calls Open, which resets the shared game, pins the balance data, registers a recording
 * tutorial service and returns the live panel; the test then steps frames and reads the panel's
 * fields and labels. The logged-in world is shared by the tests of the class, so Dispose takes
 * back the service and the time scale after each one.
 */
using BattleKit.Platform;
using BattleKit.Tests.Collection;
using BattleKit.Tests.Game;
using Xunit;

namespace BattleKit.Tests.Shell;

/// <summary>
/// The shipped level-up popup through the panel manager, over a fixture reference unit (health 1000, +100 a level)
/// and reference skill (damage 200, +20 a level), a base mana rate of 2 and a battle mana cap of 10.
/// </summary>
public sealed class LevelUpPanelTests(LoggedInGame world) : IClassFixture<LoggedInGame>, IDisposable
{
    /// <summary>
    /// Keeps both callbacks in one list, so a test can check their order and that a second Close
    /// adds nothing.
    /// </summary>
    sealed class RecordingTutorial : ITutorialManager
    {
        public List<string> calls = [];

        public bool isCancel { get; set; }

        public void CheckTutorial() => calls.Add("CheckTutorial");

        public void LevelUpPersonalAction() => calls.Add("LevelUpPersonalAction");
    }

    /// <summary>
    /// The labels are compared as text such as "10.0" and "2.3/s", so the decimal separator must
    /// not depend on the machine.
    /// </summary>
    readonly CultureScope _culture = new("en-US");
    readonly RecordingTutorial _tutorial = new();

    /// <summary>
    /// Castle level i goes to arena i; arenas without an argument stay as Fresh leaves them.
    /// </summary>
    LevelUpPanel Open(int level, params int[] castleLevels)
    {
        world.Fresh(r =>
        {
            r.level = level;
            for (var i = 0; i < castleLevels.Length; i++)
            {
                world.Game.GetPlayerArena(i).level = castleLevels[i];
            }
        });
        var game = world.Game;
        game.dataConfiguration.playerMana = 2f;
        game.dataConfiguration.playerMaxMana = 10f;
        Fixture(DataHolder.Unit(LevelUpPanel.ReferenceUnit).stats, DataHolder.Unit(LevelUpPanel.ReferenceUnit).levelStats, StatValueType.Health, 1000, 100);
        Fixture(DataHolder.Skill(LevelUpPanel.ReferenceSkill).stats, DataHolder.Skill(LevelUpPanel.ReferenceSkill).levelStats, StatValueType.Damage, 200, 20);
        world.Run.Runtime.Services.Register<ITutorialManager>(_tutorial);
        var manager = DeckWorld.Manager(world.Run);
        // The opener ignores a request while its panel is alive, so a test that calls Open twice
        // would otherwise get the first panel with its old numbers.
        if (manager.levelUpPanel.IsAlive())
        {
            world.Run.Runtime.Destroy(manager.levelUpPanel!.GameObject);
        }
        manager.OnLevelUpPanel();
        return Assert.IsType<LevelUpPanel>(manager.levelUpPanel);
    }

    /// <summary>
    /// Sets a base value and a flat step per level: 1000 and 100 give 1300 at level 3 and 1400 at
    /// level 4.
    /// </summary>
    static void Fixture(BattleStat stats, BattleStat levels, StatValueType type, float value, float step)
    {
        stats.SetValue(type, value);
        levels.GetStat(type).value = step;
        levels.GetStat(type).statValueModifier = StatValueModifier.Normal;
    }

    static string Text(BattleKit.Platform.UI.Label? label) => label?.Text ?? "";

    [Fact]
    public void At_level_four_it_counts_up_on_real_time_and_settles_on_the_new_levels_exact_values()
    {
        var panel = Open(4);
        Assert.Equal(("10.0", "15/h"), (Text(panel.maxManaText), Text(panel.coinRateText)));
        // It opens at the old level's values: level 3.
        Assert.Equal((1300f, 100f, 260f, 20f, 400f), (panel.hp, panel.hpNextLevel, panel.dam, panel.damNextLevel, panel.maxCoin));

        // A paused battle below does not stop the count.
        world.Run.Runtime.Time.TimeScale = 0f;
        world.Run.Runner.StepFrames(0.5f, 0.5f);
        // The bounds exclude both end values, so a count that never started or had already
        // finished fails here.
        Assert.InRange(panel.hp, 1300.5f, 1399.5f);
        Assert.InRange(panel.maxCoin, 400.5f, 499.5f);
        Assert.InRange(panel.t, 0.99f, 1.01f);

        // Adds 2.1 seconds to the first one, 3.1 in all, to run past the end of the count.
        world.Run.Runner.StepFrames(0.5f, 0.5f, 0.5f, 0.5f, 0.1f);
        world.Run.Runtime.Time.TimeScale = 1f;
        Assert.True(panel.t >= LevelUpPanel.CountSeconds);
        Assert.Equal((1400f, 100f, 280f, 20f, 500f), (panel.hp, panel.hpNextLevel, panel.dam, panel.damNextLevel, panel.maxCoin));
        Assert.Equal(2f + (4 * 0.08f), panel.manaRate, 0.0001f);
        world.Run.Runner.Step();
        Assert.Equal(("1400", "+100", "280", "+20", "2.3/s", "500"),
            (Text(panel.hpText), Text(panel.hpNextLevelText), Text(panel.damText), Text(panel.damNextLevelText), Text(panel.manaRateText), Text(panel.maxCoinText)));
    }

    /// <summary>
    /// With castles at 2, 3 and 1 the sum is 6, so 15 + 6 * 15 = 105.
    /// </summary>
    [Fact]
    public void Free_coins_an_hour_are_fifteen_and_fifteen_more_for_each_castle_level()
    {
        Assert.Equal("15/h", Text(Open(1, 0, 0, 0).coinRateText));
        Assert.Equal("105/h", Text(Open(1, 2, 3, 1).coinRateText));
    }

    [Fact]
    public void Closing_is_refused_for_two_seconds_then_closes_once_and_hands_over_to_the_tutorial()
    {
        var panel = Open(2);
        // These frames add up to 1.9 seconds, just short of the limit; the later 0.2 brings the
        // total to 2.1.
        world.Run.Runner.StepFrames(0.5f, 0.5f, 0.5f, 0.4f);
        panel.closeButton!.OnClick.Invoke();
        world.Run.Runner.Step(1, 0f);
        Assert.True(panel.IsAlive());
        Assert.Empty(_tutorial.calls);

        world.Run.Runner.StepFrames(0.2f);
        panel.Close();
        panel.Close();
        Assert.False(panel.IsAlive());
        Assert.Equal(["CheckTutorial", "LevelUpPersonalAction"], _tutorial.calls);
    }

    public void Dispose()
    {
        world.Run.Runtime.Services.Remove<ITutorialManager>();
        world.Run.Runtime.Time.TimeScale = 1f;
        _culture.Dispose();
    }
}

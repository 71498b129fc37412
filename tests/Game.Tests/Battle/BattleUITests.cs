/*
 * Exercises the battle display against a real headless battle: its readouts, speed switch,
 * surrender, settings pause and newly met cards. Each test opens a world first, then instantiates
 * the display from its template and steps frames so that it can load and react. The speed switch
 * writes the global time scale, so the tests check both the label and that scale. The display is
 * also reachable as a runtime service while it exists, and the tests check that destroying it ends
 * this.
 */
using BattleKit.Platform;
using Xunit;

namespace BattleKit.Tests.Battle;

public sealed class BattleUITests
{
    /// <summary>
    /// Expects an opened world, because the template comes from that world's resources. A missing
    /// template throws at once instead of failing later on a null display.
    /// </summary>
    private static BattleUI OpenDisplay(BattleWorld world)
    {
        var template = world.Runtime.Resources.Load<GameObject>("UI/BattleUI") ?? throw new InvalidOperationException("no display template");
        return world.Runtime.Instantiate(template).GetComponent<BattleUI>()!;
    }

    [Fact]
    public void The_readouts_show_units_mana_and_a_clock_that_runs_only_in_the_fight_at_the_chosen_speed()
    {
        using var world = new BattleWorld();
        world.Open("Test", prePlaced: false);
        var display = OpenDisplay(world);
        world.Runner.Step();
        Assert.True(display.isLoad);
        var own = world.Battle.GetTeam(1)!;
        Assert.Equal(own.units.Count + "/200", display.team1!.Text);
        Assert.Equal(Math.Floor(own.mana).ToString(System.Globalization.CultureInfo.CurrentCulture), display.mana1!.Text);
        Assert.Equal("0 s", display.timeText!.Text);

        // Twenty frames pass before the start to show that the display's clock stays at zero while
        // deploying.
        world.Runner.Step(20);
        Assert.Equal(0f, display.time);
        world.Battle.StartBattle();
        world.Runner.Step(20);
        // Twenty frames of 1/60 s make about 0.333 s; the range leaves room for roughly one frame
        // either way.
        Assert.InRange(display.time, 0.3f, 0.37f);

        display.OnSpeedUp(true);
        Assert.Equal("2 X", display.speedUpText!.Text);
        Assert.Equal(2f, Time.TimeScale);
        var before = display.time;
        world.Runner.Step(20);
        Assert.Equal(GameState.Run, world.Battle.gameState);
        // The same twenty frames at double speed add about 0.667 s.
        Assert.InRange(display.time - before, 0.63f, 0.7f);

        // Settings close: the chosen speed comes back.
        Time.TimeScale = 1;
        // The scale was overwritten with 1 just above, so getting 2 back shows that the display
        // remembers the chosen speed itself.
        display.SetTimeScale();
        Assert.Equal(2f, Time.TimeScale);
        display.OnSpeedUp(false);
        Assert.Equal("1 X", display.speedUpText.Text);
        Assert.Equal(1f, Time.TimeScale);

        // Double speed is chosen again so that the final scale of 1 can only come from EndBattle.
        display.OnSpeedUp(true);
        display.EndBattle();
        Assert.Equal((0f, "0", "0", 1f), (display.time, display.team1.Text, display.team2!.Text, Time.TimeScale));
    }

    [Fact]
    public void Surrender_gives_up_a_running_battle_but_not_one_already_over()
    {
        using var world = new BattleWorld();
        world.Open("Test", prePlaced: false);
        var display = OpenDisplay(world);
        world.Battle.StartBattle();
        world.Runner.Step();
        display.OnSpeedUp(true);
        display.OnSurrender();
        world.Runner.Step();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(GameState.End, world.Battle.gameState);
        Assert.Equal("LosePanel", world.Shell.panel);
        // The button is checked one frame after the battle has ended, giving the display a step to
        // react to the end state.
        world.Runner.Step();
        Assert.False(display.surrender!.Interactable);
        // A second surrender after the end must leave the panel already shown in place.
        display.OnSurrender();
        Assert.Equal("LosePanel", world.Shell.panel);
    }

    [Fact]
    public void Escape_opens_the_settings_which_pause_the_fight_and_give_back_double_speed_on_closing_and_home_resets_it()
    {
        using var world = new BattleWorld();
        world.Open("Test", prePlaced: false);
        // The manager is created before Escape is pressed, as the settings panel is read from it.
        var manager = world.Runtime.Instantiate(world.Runtime.Resources.LoadTemplate("UI/UIManager")!).GetComponent<UIManager>()!;
        var display = OpenDisplay(world);
        world.Battle.StartBattle();
        world.Runner.Step();
        display.OnSpeedUp(true);
        Assert.Same(display, world.Runtime.Services.TryGet<IBattleSpeed>());

        world.Runner.PressKey(Key.Escape);
        world.Runner.Step();
        var settings = Assert.IsType<SettingPanel>(manager.settingPanel);
        // The pause does not have to come in the frame that opens the panel, so up to 600 frames
        // are allowed, 10 s at this frame time.
        world.Runner.StepUntil(() => settings.PausedBattle, 600);
        Assert.True(settings.PausedBattle);
        Assert.Equal(0f, Time.TimeScale);

        settings.Close();
        Assert.Equal(2f, Time.TimeScale);
        Assert.Equal("2 X", display.speedUpText!.Text);

        display.OnHome();
        Assert.Equal(1f, Time.TimeScale);
        // Destroying the display must also withdraw its speed service, or later lookups would
        // return a dead object.
        world.Runtime.Destroy(display.GameObject);
        Assert.Null(world.Runtime.Services.TryGet<IBattleSpeed>());
    }

    [Fact]
    public void Newly_met_enemy_cards_fill_the_free_frames_and_further_ones_are_not_shown()
    {
        using var world = new BattleWorld();
        world.Open("Test", prePlaced: false);
        var display = OpenDisplay(world);
        world.Runner.Step();
        Assert.Same(display, world.Runtime.Services.TryGet<IBattleDisplay>());
        Assert.All(display.newUnitUIs, f => Assert.False(BattleUI.Holder(f).ActiveSelf));
        var soldier = BattleWorld.CardOf(BattleWorld.UnitId("Human Soldier"));
        var archer = BattleWorld.CardOf(BattleWorld.UnitId("Human Archer"));

        display.OnNewUnit(archer);
        // With the archer already shown, this makes one call more than there are frames. The
        // repeated soldier takes a new frame each time, and the last call finds none free.
        for (var i = 0; i < BattleUI.NewUnitFrames; i++)
        {
            display.OnNewUnit(soldier);
        }

        Assert.Equal(BattleUI.NewUnitFrames, display.newUnitUIs.Count(f => BattleUI.Holder(f).ActiveSelf));
        // Each frame is the codex card: its name and its race mark.
        var first = display.newUnitUIs[0];
        // The archer still holds the first frame, so the surplus card neither wrapped round nor
        // pushed the earlier ones along.
        Assert.Equal(archer, first.cardFrameData!.cardId);
        Assert.Equal("Human Archer", first.cardName!.Text);
        Assert.NotNull(first.raceIcon!.Sprite);
        Assert.Equal(soldier, display.newUnitUIs[^1].cardFrameData!.cardId);
        world.Runtime.Destroy(display.GameObject);
        Assert.Null(world.Runtime.Services.TryGet<IBattleDisplay>());
    }
}

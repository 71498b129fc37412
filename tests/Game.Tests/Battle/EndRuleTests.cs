/*
 * Checks when a battle ends, who wins and which panel follows, mode by mode. A case opens a
 * BattleWorld, starts it through Begin if the mode waits in Ready, brings about a situation with
 * Kill, a clock value or a surrender, and steps the runner until the rules have had time to act.
 * The end rules are polled about once a second and the panel follows later still, so the stepped
 * times leave a margin around both delays. The last cases cover leaving Ready when mana runs
 * short, the backgrounds and the camera width.
 */
using System.Numerics;
using Xunit;

namespace BattleKit.Tests.Battle;

public sealed class EndRuleTests
{
    /// <summary>
    /// Sets health to 0 before calling Dead, so a unit is without health when its death is handled.
    /// Callers pass the teams' live lists, which shrink as units fall, so the loop walks a copy.
    /// </summary>
    private static void Kill(IEnumerable<UnitController> units)
    {
        foreach (var u in units.ToArray())
        {
            u.stats.SetValue(StatValueType.Health, 0);
            u.Dead();
        }
    }

    /// <summary>
    /// Some modes open in Ready and others are already running, as the surrender rows show.
    /// StartBattle is therefore called from Ready alone, and a case can use this helper for any
    /// mode.
    /// </summary>
    private static void Begin(BattleWorld world)
    {
        if (world.Battle.gameState == GameState.Ready)
        {
            world.Battle.StartBattle();
        }
    }

    // The scene's castles and towers on both sides; "enemy" kills all of team 2, "castle1"/"castle2" a main building.
    [Theory]
    [InlineData(ArenaType.Test, "enemy", true, "WinPanel")]
    [InlineData(ArenaType.Camp, "enemy", true, "WinPanel")]
    [InlineData(ArenaType.Boss, "castle1", false, "LosePanel")]
    [InlineData(ArenaType.League, "enemy", true, "WinPanel")]
    [InlineData(ArenaType.Dragon, "castle1", false, "LosePanel")]
    [InlineData(ArenaType.Campaign, "castle2", true, "WinPanel")]
    [InlineData(ArenaType.Campaign, "castle1", false, "LosePanel")]
    [InlineData(ArenaType.Trophy, "enemy", true, "WinPanel")]
    [InlineData(ArenaType.Saga, "player", false, "LosePanel")]
    [InlineData(ArenaType.ClanWar, "enemy", true, "WinPanel")]
    [InlineData(ArenaType.Endless, "castle1", false, "CompletePanel")]
    public void A_scripted_death_ends_the_battle_by_the_rule_of_its_mode(ArenaType mode, string deaths, bool won, string panel)
    {
        using var world = new BattleWorld();
        world.Open("Test", mode);
        Begin(world);
        var battle = world.Battle;
        // The last arm takes any word but the first three, so "castle2" and a misspelt word would
        // both bring down team 2's main building.
        Kill(deaths switch
        {
            "enemy" => battle.GetTeam(2)!.units,
            "player" => battle.GetTeam(1)!.units,
            "castle1" => [battle.GetTeam(1)!.mainBuilding!],
            _ => [battle.GetTeam(2)!.mainBuilding!],
        });
        // 1.2 s is longer than the one-second interval of the end rules, so at least one check has
        // seen the deaths.
        world.Runner.StepSeconds(1.2f);
        Assert.Equal(GameState.End, battle.gameState);
        Assert.Equal(won, battle.isWin);
        // The result is fixed before the panel shows. Here the shell is still empty at 1.2 s, and
        // the panel is expected by 1.2 + 3.1 = 4.3 s.
        Assert.Equal("", world.Shell.panel);
        world.Runner.StepSeconds(3.1f);
        Assert.Equal(panel, world.Shell.panel);
        if (won)
        {
            Assert.All(battle.GetTeam(1)!.units, u => Assert.Equal(UnitActionType.Win, u.actionType));
        }
    }

    [Theory]
    [InlineData(ArenaType.Campaign)]
    [InlineData(ArenaType.Endless)]
    public void Modes_that_wait_go_on_campaign_without_units_and_endless_before_its_last_wave(ArenaType mode)
    {
        using var world = new BattleWorld();
        world.Open("Test", mode);
        world.Setup.maxWave = 3;
        // No wave starts while one is being deployed: the field stays as the test leaves it.
        world.Setup.isBusy = true;
        var battle = world.Battle;
        // In Campaign the filter spares the main building, so team 2 keeps its castle and no unit
        // beside it. In Endless the second half of the condition lets the castle through as well,
        // and the whole team falls.
        Kill(battle.GetTeam(2)!.units.Where(u => u.unitMovementType != UnitMovementType.MainBuilding || mode == ArenaType.Endless));
        world.Runner.StepSeconds(3);
        Assert.Equal(GameState.Run, battle.gameState);

        // Wave 3 equals maxWave, so an empty enemy side now means that Endless is won, and the
        // counter ends one past the limit, at 4. Campaign ignores the wave and goes on because the
        // enemy castle stands.
        world.Setup.wave = 3;
        world.Runner.StepSeconds(1.2f);
        Assert.Equal(mode == ArenaType.Endless ? GameState.End : GameState.Run, battle.gameState);
        if (mode == ArenaType.Endless)
        {
            Assert.True(battle.isWin);
            Assert.Equal(4, world.Setup.wave);
        }
    }

    [Theory]
    [InlineData(ArenaType.Trophy)]
    [InlineData(ArenaType.Saga)]
    [InlineData(ArenaType.ClanWar)]
    public void Ladder_fields_of_towers_only_draw_and_end_as_a_defeat_ten_seconds_later(ArenaType mode)
    {
        using var world = new BattleWorld();
        world.Open("Test", mode);
        Begin(world);
        var battle = world.Battle;
        // Both castles fall before the runner steps again, so the next check finds them gone
        // together. Killing one and stepping would let a side win first.
        Kill([battle.GetTeam(1)!.mainBuilding!, battle.GetTeam(2)!.mainBuilding!]);
        world.Runner.StepSeconds(1.2f);
        Assert.True(battle.isDraw);
        Assert.Equal(GameState.Run, battle.gameState);
        // 10.2 s have now passed since the kills, but the draw's own ten seconds began at a later
        // check and have not yet ended the battle. The next 2.5 s bring the total to 12.7 s,
        // enough for the ten seconds and one more check.
        world.Runner.StepSeconds(9);
        Assert.Equal(GameState.Run, battle.gameState);
        world.Runner.StepSeconds(2.5f);
        Assert.Equal(GameState.End, battle.gameState);
        Assert.False(battle.isWin);
    }

    [Fact]
    public void Three_hundred_seconds_of_ladder_fighting_enter_the_draw()
    {
        using var world = new BattleWorld();
        world.Open("Test", ArenaType.Trophy);
        Begin(world);
        var battle = world.Battle;
        // Moves the clock to 2.5 s before the limit, which spares the test nearly five minutes of
        // simulated fighting.
        battle.gameTime = 297.5f;
        // Up to 300 s of fighting the end rules run every second and find no draw...
        world.Runner.StepUntil(() => battle.gameTime >= 299.95f, 600);
        Assert.False(battle.isDraw);
        Assert.Equal(GameState.Run, battle.gameState);
        // ...and the first check past 300 s enters it; the defeat follows 10 s later.
        world.Runner.StepUntil(() => battle.isDraw, 120);
        // A check can come up to a second after the limit is crossed, hence a window of 1.1 s. The
        // range for timeDraw below has the same width for the same reason.
        Assert.InRange(battle.gameTime, 300f, 301.1f);
        world.Runner.StepUntil(() => battle.gameState == GameState.End, 1200);
        Assert.False(battle.isWin);
        Assert.InRange(battle.timeDraw, 10f, 11.1f);
    }

    [Theory]
    [InlineData(ArenaType.Campaign, GameState.Run, "LosePanel", 0)]
    [InlineData(ArenaType.Endless, GameState.Run, "LosePanel", 0)]
    [InlineData(ArenaType.Trophy, GameState.Ready, "LosePanel", 1)]
    [InlineData(ArenaType.Saga, GameState.Ready, "LosePanel", 1)]
    [InlineData(ArenaType.ClanWar, GameState.Ready, "LosePanel", 0)]
    [InlineData(ArenaType.Trophy, GameState.Run, "LosePanel", 0)]
    [InlineData(ArenaType.Test, GameState.Ready, "LosePanel", 0)]
    public void Surrender_loses_at_once_or_after_a_match_on_the_next_frame(ArenaType mode, GameState from, string panel, int matches)
    {
        using var world = new BattleWorld();
        world.Open("Test", mode);
        var battle = world.Battle;
        if (from == GameState.Run)
        {
            Begin(world);
        }
        // Begin was skipped for the Ready rows, so this also proves that those modes open in
        // Ready. Without it a row could test the wrong starting state. The expected match count is
        // 1 for Trophy and Saga given up from Ready, and 0 for the other rows.
        Assert.Equal(from, battle.gameState);

        battle.OnSurrender();
        Assert.Equal(GameState.End, battle.gameState);
        Assert.False(battle.isWin);
        Assert.Equal(matches, world.Matches.matches);
        world.Runner.Step(2);
        Assert.Equal(panel, world.Shell.panel);
    }

    [Fact]
    public void Surrender_after_the_end_changes_nothing()
    {
        using var world = new BattleWorld();
        world.Open("Test", ArenaType.Trophy);
        Begin(world);
        var battle = world.Battle;
        Kill(battle.GetTeam(2)!.units);
        world.Runner.StepSeconds(1.2f);
        Assert.True(battle.isWin);

        // The win is already decided here, so the surrender must leave both isWin and isSurrender
        // alone. The 4 s that follow outlast the panel's delay, which shows that the later panel
        // is not swapped either.
        battle.OnSurrender();
        world.Runner.StepSeconds(4);
        Assert.True(battle.isWin);
        Assert.False(battle.isSurrender);
        Assert.Equal("WinPanel", world.Shell.panel);
    }

    /// <summary>
    /// Gives the battle a fixed price for the cheapest card, so a test decides exactly when the
    /// player's mana falls below it. The tutorial call is there for the interface and does nothing.
    /// </summary>
    private sealed class Hand(float min) : IBattleHand
    {
        public float GetMinMana() => min;

        public void StartTutorial(bool isMana)
        {
        }
    }

    // The Ready-hold: once the player's mana is below the cheapest card, each mode does its own thing.
    [Theory]
    [InlineData(ArenaType.Trophy, 0, false, GameState.Run, 1)]
    [InlineData(ArenaType.Trophy, 1, false, GameState.Run, 1)]
    [InlineData(ArenaType.Trophy, 2, false, GameState.End, 0)]
    [InlineData(ArenaType.ClanWar, 0, false, GameState.Run, 1)]
    [InlineData(ArenaType.ClanWar, 2, false, GameState.End, 0)]
    [InlineData(ArenaType.Saga, 0, false, GameState.Run, 1)]
    [InlineData(ArenaType.Event, 0, true, GameState.Run, 0)]
    [InlineData(ArenaType.Test, 0, false, GameState.Ready, 0)]
    public void Spending_the_mana_while_deploying_moves_each_mode_on(ArenaType mode, int trophyType, bool deployToStart, GameState after, int matches)
    {
        using var world = new BattleWorld();
        world.Rules.trophyType = trophyType;
        world.Rules.eventId = 0;
        // Both flags are written for every row, also for modes without an event, so no row depends
        // on what another one left in this data.
        DataHolder.GameEvent(0).deployUnitToStart = deployToStart;
        DataHolder.GameEvent(0).isFixMana = false;
        world.Open("Test", mode);
        var battle = world.Battle;
        Assert.Equal(GameState.Ready, battle.gameState);
        world.Shell.cardBattlePanel = new Hand(3);
        // With the price at 3 and the mana not yet touched the battle must stay in Ready. This
        // shows that the later change comes from the mana and not from the hand being set.
        world.Runner.Step(3);
        Assert.Equal(GameState.Ready, battle.gameState);

        // 2 is below the cheapest price of 3, so no card can be paid for any more.
        battle.GetTeam(1)!.mana = 2;
        world.Runner.Step(2);
        Assert.Equal(after, battle.gameState);
        Assert.Equal(matches, world.Matches.matches);
    }

    [Fact]
    public void Each_mode_asks_for_its_background_and_every_name_resolves()
    {
        using var world = new BattleWorld();
        world.Open("Test", ArenaType.Camp);
        var battle = world.Battle;
        // A further call to BackgroundName may give another name than the one the scene was opened
        // with, so a child that merely looks like a background is accepted too.
        Assert.NotNull(battle.Transform.Find(battle.BackgroundName()) ?? FindBackground(battle));
        foreach (var mode in Enum.GetValues<ArenaType>())
        {
            world.Setup.arenaType = mode;
            // The name can differ between calls, so several are drawn for a mode and each must
            // load from the BG folder.
            for (var draw = 0; draw < 8; draw++)
            {
                var name = battle.BackgroundName();
                Assert.True(world.Runtime.Resources.LoadNamed<Platform.GameObject>("BG", name) is not null, $"{mode}: BG/{name}");
            }
        }
    }

    /// <summary>
    /// Looks through the direct children for the first name starting with "Arena", and returns null
    /// if there is none, which fails the caller's assertion.
    /// </summary>
    private static Platform.Transform? FindBackground(BattleManager battle)
    {
        for (var i = 0; i < battle.Transform.ChildCount; i++)
        {
            if (battle.Transform.GetChild(i).GameObject.Name.StartsWith("Arena", StringComparison.Ordinal))
            {
                return battle.Transform.GetChild(i);
            }
        }
        return null;
    }

    /// <summary>
    /// The windows are 16:9, 4:3 and a 5:8 portrait. The visible width must agree to three decimals
    /// in all three, so a change of shape may alter the height in view but not the width.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 1280)]
    public void The_battle_view_is_the_field_width_in_any_window(int width, int height)
    {
        using var world = new BattleWorld(screen: new Vector2(width, height));
        world.Open("Test");
        var camera = Platform.UI.Camera.Main!;
        Assert.Equal(171.70044f, camera.HalfWidth * 2, 3);
    }
}

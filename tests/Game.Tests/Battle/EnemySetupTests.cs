/*
 * Pins the numbers and choices that make up the computer's side: mana, levels, card picks, tower
 * strength and how far the player may deploy. The first class mixes direct calls to the setup
 * rules with cases that open a BattleWorld and look at its LevelEditor, among them a fight of 25 s
 * and a tower brought down by hand. The second class needs no world, since EnemyNumbers turns
 * plain values into plain values. Its rows sit on the edges where a rule changes or stops growing.
 */
using Xunit;

namespace BattleKit.Tests.Battle;

public sealed class EnemySetupTests
{
    /// <summary>
    /// In these rows maxMana is 10 plus the arena, and the level gains 4 with each step of
    /// difficulty. The mana rate starts lower on Hard than on Easy, 0.14 against 0.17, and on Hard
    /// five stages add 0.175, which is 0.035 a stage.
    /// </summary>
    [Theory]
    [InlineData(0, 0, HardType.Easy, 10f, 0.17f, 0)]
    [InlineData(0, 0, HardType.Hard, 10f, 0.14f, 4)]
    [InlineData(0, 5, HardType.Hard, 10f, 0.315f, 4)]
    [InlineData(2, 3, HardType.Easy, 12f, 0.99f, 0)]
    [InlineData(5, 9, HardType.Legend, 15f, 2.07f, 12)]
    [InlineData(12, 0, HardType.Heroic, 22f, 3.9f, 8)]
    public void Campaign_numbers_follow_arena_stage_and_difficulty(int arena, int stage, HardType hard, float maxMana, float rate, int level)
    {
        var s = CampaignSetup.For(arena, stage, hard);
        Assert.Equal(maxMana, s.maxMana);
        Assert.Equal(rate, s.manaRate, 4);
        Assert.Equal(level, s.level);
    }

    /// <summary>
    /// With 7.9 mana for a card of 7 the roll decides: 40 holds the card back and 71 plays it,
    /// while 70 is still too low in the last row. At 8.1 mana even a roll of 0 plays it. Mana equal
    /// to the cost is refused even at 99.
    /// </summary>
    [Theory]
    [InlineData(7.9f, 7f, 40, 10f, false)]
    [InlineData(7.9f, 7f, 71, 10f, true)]
    [InlineData(8.1f, 7f, 0, 10f, true)]
    [InlineData(7f, 7f, 99, 10f, false)]
    [InlineData(9.5f, 9.5f, 99, 10f, false)]
    [InlineData(3f, 2f, 70, 10f, false)]
    public void The_ai_places_only_with_more_mana_than_the_card_costs(float mana, float cost, int roll, float maxMana, bool placed) =>
        Assert.Equal(placed, LevelEditor.ShouldPlace(mana, cost, roll, maxMana));

    /// <summary>
    /// The lists are refilled with marker cards: 0 for commons, 1 for rares and 9 for the list of
    /// any card. An expected 1 means 0 or 1, because a common roll gives 0 while higher rolls fall
    /// to the rare. The -1 stands for no list at all, where card 0 is the answer.
    /// </summary>
    [Theory]
    [InlineData("legends,epics", 1)]
    [InlineData("legends,epics,rares", 0)]
    [InlineData("legends,epics,rares,commons", 9)]
    [InlineData("all", -1)]
    public void An_empty_rarity_falls_a_rarity_down_to_any_card_then_to_card_zero(string empty, int expected)
    {
        using var world = new BattleWorld();
        world.Open("Test", prePlaced: false);
        var setup = world.Setup;
        setup.commons.Clear();
        setup.rares.Clear();
        setup.epics.Clear();
        setup.legends.Clear();
        setup.units.Clear();
        // The word "all" contains no rarity name, so it needs its own test. Without it the row
        // meant to have empty lists would get cards.
        if (!empty.Contains("commons", StringComparison.Ordinal) && empty != "all")
        {
            setup.commons.Add(0);
        }
        if (!empty.Contains("rares", StringComparison.Ordinal) && empty != "all")
        {
            setup.rares.Add(1);
        }
        if (empty != "all")
        {
            setup.units.Add(9);
        }
        // Every roll: the result is one of the non-empty lists reached by falling down from the rolled rarity.
        for (var i = 0; i < 200; i++)
        {
            var id = setup.GetRandomCard();
            if (expected == -1)
            {
                Assert.Equal(0, id);
            }
            else if (expected == 1)
            {
                Assert.Contains(id, new[] { 0, 1 });
            }
            else
            {
                Assert.Equal(expected, id);
            }
        }
    }

    [Fact]
    public void A_campaign_enemy_spends_its_mana_on_the_cards_of_its_stage()
    {
        using var world = new BattleWorld();
        world.Open("Arena0");
        var setup = world.Setup;
        Assert.Equal(ArenaType.Campaign, setup.arenaType);
        Assert.True(setup.isLoad);
        Assert.Equal(10f, setup.maxMana);
        Assert.Equal(0.17f, setup.manaRate, 4);
        var stageCards = DataHolder.Arena(0).arenaLevels[0].cardIds;
        Assert.NotEmpty(setup.units);
        Assert.All(setup.units, id => Assert.Contains(id, stageCards));
        var before = world.Battle.GetTeam(2)!.units.Count;
        // Cards met before the fight are counted, so that Skip leaves those added during it.
        var metBefore = world.Rules.metCards.Count;

        world.Battle.StartBattle();
        world.Runner.StepSeconds(25);

        Assert.True(world.Battle.GetTeam(2)!.units.Count > before, "the enemy placed no unit in 25 s");
        var played = world.Rules.metCards.Skip(metBefore).ToList();
        Assert.NotEmpty(played);
        Assert.All(played, id => Assert.Contains(id, stageCards));
        Assert.True(setup.mana < 10 + 25 * 0.17f, "no mana was spent");
    }

    [Fact]
    public void Campaign_towers_take_the_arena_level_and_a_fallen_tower_opens_the_field()
    {
        using var world = new BattleWorld();
        world.Open("Arena5");
        var setup = world.Setup;
        // While the towers and castles stand, the player gains no ground in the enemy half.
        Assert.Equal(0f, setup.GetEnermyZone());
        // Arena 5 on Easy: the enemy's towers and castle stand at level 5 + 3 x 0.
        var enemy = world.Battle.GetTeam(2)!.buildings;
        Assert.Equal(3, enemy.Count);
        Assert.All(enemy, b => Assert.Equal(5, b.level));
        // Two enemy towers, the enemy's castle and the player's: one fallen tower opens a quarter of the 70 of the enemy half.
        Assert.Equal(4, setup.enemyBuilding.Count);
        // The list also holds the castles of both sides, so team and movement type are both needed
        // to pick an enemy tower.
        var tower = setup.enemyBuilding.First(u => u.teamId == 2 && u.unitMovementType == UnitMovementType.Bulding);
        tower.stats.SetValue(StatValueType.Health, 0);
        tower.Dead();
        Assert.Equal(17.5f, setup.GetEnermyZone(), 3);
    }

    [Fact]
    public void A_saga_battle_lets_the_player_deploy_up_to_100_whatever_stands()
    {
        using var world = new BattleWorld();
        world.Open("Test", ArenaType.Saga);
        Assert.Equal(100f, world.Setup.GetEnermyZone());
        // Any enemy building will do here, since Saga's limit must not move whichever one falls.
        var tower = world.Setup.enemyBuilding.First(u => u.teamId == 2);
        tower.stats.SetValue(StatValueType.Health, 0);
        tower.Dead();
        Assert.Equal(100f, world.Setup.GetEnermyZone());
    }
}

public sealed class EnemyNumbersTests
{
    /// <summary>
    /// The entry time is 20 s less the campaign level: 20 - 0 on Easy, 20 - 4 on Hard, down to 20 -
    /// 12 = 8 on Legend.
    /// </summary>
    [Theory]
    [InlineData(HardType.Easy, 20f)]
    [InlineData(HardType.Hard, 16f)]
    [InlineData(HardType.Heroic, 12f)]
    [InlineData(HardType.Legend, 8f)]
    public void The_campaign_boss_enters_later_on_easier_difficulties(HardType hard, float seconds) =>
        Assert.Equal(seconds, EnemyNumbers.BossEntry(CampaignSetup.For(3, 2, hard).level));

    /// <summary>
    /// Maximum mana is 10 plus the wave. The tens of the wave give the arena and the units its
    /// stage, so 37 is arena 3, stage 7. Wave 100 would be arena 10 but stays at 9, with stage 0.
    /// </summary>
    [Theory]
    [InlineData(0, 10f, 0, 0)]
    [InlineData(37, 47f, 3, 7)]
    [InlineData(99, 109f, 9, 9)]
    [InlineData(100, 110f, 9, 0)]
    public void Endless_waves_walk_the_arena_stages(int wave, float maxMana, int arena, int stage) =>
        Assert.Equal((maxMana, arena, stage), EnemyNumbers.Wave(wave));

    /// <summary>
    /// Mana is 50 plus the stage and goes on growing, while the level is 12 at both stage 100 and
    /// stage 109.
    /// </summary>
    [Theory]
    [InlineData(0, 50f, 2)]
    [InlineData(9, 59f, 3)]
    [InlineData(49, 99f, 7)]
    [InlineData(100, 150f, 12)]
    [InlineData(109, 159f, 12)]
    public void Dragon_stages_set_mana_and_level(int stage, float mana, int level)
    {
        Assert.Equal(mana, EnemyNumbers.DragonMana(stage));
        Assert.Equal(level, EnemyNumbers.DragonLevel(stage));
    }

    [Theory]
    [InlineData(2, 4, 59f)]
    [InlineData(0, 0, 15f)]
    public void Camp_mana_grows_with_the_players_arena(int arena, int stage, float mana) =>
        Assert.Equal(mana, EnemyNumbers.CampMana(arena, stage));

    [Theory]
    [InlineData(HardType.Easy, 3, 6)]
    [InlineData(HardType.Legend, 15, 15)]
    public void Endless_and_saga_levels_follow_the_difficulty(HardType hard, int endless, int saga)
    {
        Assert.Equal(endless, EnemyNumbers.EndlessLevel(hard));
        Assert.Equal(saga, EnemyNumbers.SagaLevel(hard));
    }

    /// <summary>
    /// A positive cycle gives quotient and remainder, 7 = 3 x 2 + 1. A cycle of 0 must not divide:
    /// it gives quotient 0 and leaves the whole level as the remainder.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 2, 1)]
    [InlineData(7, -1, -7, 0)]
    [InlineData(7, 0, 0, 7)]
    public void Event_levels_split_by_their_cycle(int level, int cycle, int q, int r) =>
        Assert.Equal((q, r), EnemyNumbers.EventCycle(level, cycle));

    /// <summary>
    /// The first day is a week by itself. Days 2 to 8 are week 2 and day 9 opens week 3, so the
    /// rows stand on both sides of each change.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(8, 2)]
    [InlineData(9, 3)]
    public void The_dragon_week_starts_on_the_first_of_january(int day, int week) =>
        Assert.Equal(week, EnemyNumbers.WeekOfYear(new DateTime(2027, 1, day, 12, 0, 0, DateTimeKind.Utc)));

    [Fact]
    public void Saga_mana_at_level_nine_is_eighty_five() => Assert.Equal(85f, EnemyNumbers.SagaMana(9));
}

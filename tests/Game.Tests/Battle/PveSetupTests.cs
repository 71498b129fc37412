/*
 * Opens the campaign, camp, boss, endless, dragon and event scenes and checks the mana, level,
 * stage and units the enemy gets from the player's record. The tests share one logged-in game, so
 * Open first calls Fresh, then lets the test write its progress into the record, and only then
 * loads the scene, since the set-up is worked out from that record. Enemy reads the running battle
 * and so belongs between Open and Close, which goes back to the home scene. The test of
 * DragonOrder needs no scene and works on plain lists.
 */
using BattleKit.Tests.Game;
using Xunit;

namespace BattleKit.Tests.Battle;

/// <summary>
/// The enemy's set-up in the battle scenes of the modes against the game, over a logged-in player's record: each
/// scene loaded as the game loads it, its set-up read once it is ready.
/// </summary>
public sealed class PveSetupTests(LoggedInGame world) : IClassFixture<LoggedInGame>
{
    /// <summary>
    /// Returns the set-up of a scene once it reports itself loaded. The select callback must do all
    /// its writing to the game and the player's record, because it runs just before the load.
    /// </summary>
    private LevelEditor Open(string scene, HardType hard, Action<GameManager> select)
    {
        world.Fresh();
        var game = world.Game;
        game.hardType = hard;
        select(game);
        var runner = world.Run.Runner;
        world.Run.Runtime.Scenes.Load(scene);
        // Loading takes a number of frames, so the game is stepped for up to 1200 of them; the
        // assertion below then names the scene that did not get there.
        runner.StepUntil(() => LevelEditor.instance is { isLoad: true }, 1200);
        var setup = LevelEditor.instance;
        Assert.True(setup is { isLoad: true }, scene + " never became ready");
        return setup!;
    }

    private void Close() => world.Run.Runtime.Scenes.Load(ApiManager.HomeScene);

    /// <summary>
    /// Team 2 without its towers and main building, which leaves the army and any bosses.
    /// </summary>
    private static List<UnitController> Enemy() =>
        [.. BattleManager.instance!.GetTeam(2)!.units.Where(u => u.unitMovementType is not (UnitMovementType.Bulding or UnitMovementType.MainBuilding))];

    /// <summary>
    /// Progress is kept as the arena's remaining hp for each difficulty, ten points to a stage:
    /// stage 0 is 100, stage 5 is 50 and stage 9 is 10.
    /// </summary>
    private static void AtStage(GameManager game, int arenaId, HardType hard, int stage) =>
        game.GetPlayerArena(arenaId).hp[(int)hard] = 100 - (10 * stage);

    [Theory]
    [InlineData(0, 0, HardType.Easy, 10f, 0.17f, 0)]
    [InlineData(0, 5, HardType.Hard, 10f, 0.315f, 4)]
    [InlineData(2, 3, HardType.Easy, 12f, 0.99f, 0)]
    [InlineData(5, 9, HardType.Legend, 15f, 2.07f, 12)]
    public void A_campaign_scene_sets_the_mana_rate_and_level_of_its_arena_stage_and_difficulty(int arena, int stage, HardType hard, float mana, float rate, int level)
    {
        var setup = Open("Arena" + arena, hard, g => AtStage(g, arena, hard, stage));
        Assert.Equal(stage, setup.stage);
        Assert.Equal(mana, setup.maxMana);
        // The rate is a computed float, so it is compared to four decimals.
        Assert.Equal(rate, setup.manaRate, 4);
        Assert.Equal(level, setup.level);
        Close();
    }

    [Theory]
    [InlineData(HardType.Easy, 20f)]
    [InlineData(HardType.Hard, 16f)]
    [InlineData(HardType.Heroic, 12f)]
    [InlineData(HardType.Legend, 8f)]
    public void The_castle_boss_enters_on_the_first_ai_tick_past_its_difficultys_time(HardType hard, float entry)
    {
        var setup = Open("Arena0", hard, g => AtStage(g, 0, hard, 9));
        Assert.NotEmpty(setup.bosses);
        var battle = BattleManager.instance!;
        // Allows 40 seconds at 60 frames each, twice the longest entry time in the rows.
        world.Run.Runner.StepUntil(() => setup.isBoss, 60 * 40);
        Assert.True(setup.isBoss, "no boss came");
        // The boss comes on an AI tick and not at the exact time, so the range leaves room for
        // one: on Easy, 20 to 21.1 seconds.
        Assert.InRange(battle.gameTime, entry, entry + 1.1f);
        // The set-up lists card ids while units carry unit ids, so each card is resolved first.
        // One boss from the list is enough.
        Assert.Contains(setup.bosses, id => BattleManager.instance!.GetTeam(2)!.units.Any(u => u.unitId == DataHolder.Card(id).unitId));
        Close();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_players_castle_and_towers_are_those_of_the_tower_deck_at_its_level(bool ownCastle)
    {
        world.Current();
        var cards = DataHolder.Cards()!.cards;
        // An index into the cards serves as the card id. The first case looks for a main building
        // whose unit is not 49; the other uses card 152.
        var castle = ownCastle ? Array.FindIndex(cards, c => c.cardType == CardType.MainBuilding && c.unitId != 49) : 152;
        var secondary = cards[castle].secondaryBuildingCardId;
        Open("Dragon_2", HardType.Easy, g =>
        {
            g.myPlayer.level = 6;
            g.myPlayer.playerTowerDecks = new PlayerDeck(0) { cards = [castle, secondary] };
            // Player level 6 and card level 3 differ on purpose, so the level a building stands at
            // tells which of the two it came from.
            g.myPlayer.playerCards.Add(new PlayerCard { cardId = castle, level = 3 });
        });
        var team = BattleManager.instance!.GetTeam(1)!;
        // Units and buildings are searched together, and Distinct keeps a building found in both
        // lists from appearing twice.
        var main = team.units.Concat(team.buildings).Where(u => u.unitMovementType == UnitMovementType.MainBuilding).Distinct().ToList();
        var towers = team.units.Concat(team.buildings).Where(u => u.unitMovementType == UnitMovementType.Bulding).Distinct().ToList();
        Assert.NotEmpty(main);
        Assert.NotEmpty(towers);
        // Card 152 stands at the player's level 6 although the record holds it at level 3; another
        // castle takes its card's 3.
        Assert.All(main, u => Assert.Equal((cards[castle].unitId, ownCastle ? 3 : 6), (u.unitId, u.level)));
        var towerUnit = cards[secondary].unitId;
        // The towers have a rule of their own: unit 75 stands at the player's level 6, any other
        // tower at 3, the level recorded for the castle.
        Assert.All(towers, u => Assert.Equal((towerUnit, towerUnit == 75 ? 6 : 3), (u.unitId, u.level)));
        Close();
    }

    [Fact]
    public void A_camp_spends_its_arenas_budget_on_the_cards_of_the_camp_and_the_camps_before_it()
    {
        var setup = Open("Camp", HardType.Hard, g =>
        {
            g.myPlayer.arenaId = 2;
            // The stage is written under Easy although the scene is opened on Hard, and the camp
            // still reads stage 4 from it.
            AtStage(g, 2, HardType.Easy, 4);
            g.myPlayer.campId = 1;
        });
        Assert.Equal(1, setup.arenaId);
        Assert.Equal(4, setup.stage);
        Assert.Equal(59f, setup.maxMana);
        Assert.Equal(4, setup.level);
        // The budget must be used up; ending below zero is accepted as well.
        Assert.True(setup.mana <= 0);
        // The player is at camp 1, so the cards of camps 0 and 1 are allowed.
        int[] campCards = [.. DataHolder.Camp(0).cardIds, .. DataHolder.Camp(1).cardIds];
        Assert.All(setup.units, id => Assert.Contains(id, campCards));
        var enemy = Enemy();
        Assert.NotEmpty(enemy);
        Assert.All(enemy, u => Assert.Equal(4, u.level));
        Assert.All(enemy, u => Assert.Contains(campCards, id => DataHolder.Card(id).unitId == u.unitId));
        Close();
    }

    [Theory]
    [InlineData(23)]
    [InlineData(38)]
    [InlineData(44)]
    [InlineData(69)]
    public void A_boss_battle_stands_the_selected_boss_alone_at_its_level(int bossId)
    {
        var setup = Open("Boss", HardType.Easy, g =>
        {
            // The chosen boss is passed in dragonId, and the same number is its card id, as the
            // check on unit ids below shows.
            g.dragonId = bossId;
            g.GetPlayerBoss(bossId).level = 7;
            g.myPlayer.arenaId = 3;
        });
        Assert.True(setup.isBoss);
        Assert.Equal(7, setup.level);
        Assert.Equal(3, setup.arenaId);
        var enemy = Enemy();
        Assert.NotEmpty(enemy);
        Assert.All(enemy, u => Assert.Equal(DataHolder.Card(bossId).unitId, u.unitId));
        Assert.All(enemy, u => Assert.Equal(7, u.level));
        Close();
    }

    [Theory]
    [InlineData(HardType.Easy, 37, 47f, 3, 7, 3)]
    [InlineData(HardType.Legend, 0, 10f, 0, 0, 15)]
    [InlineData(HardType.Heroic, 100, 110f, 9, 0, 11)]
    public void An_endless_wave_plays_its_arena_stage_with_its_mana_at_the_difficultys_level(HardType hard, int wave, float mana, int arena, int stage, int level)
    {
        var setup = Open("Endless", hard, _ => { });
        Assert.Equal(level, setup.level);
        // Setting the counter skips ahead to the wave under test. It goes up by one when that wave
        // is set up, which is what the next line waits for.
        setup.wave = wave;
        world.Run.Runner.StepUntil(() => setup.wave == wave + 1, 600);
        Assert.Equal(wave + 1, setup.wave);
        Assert.True(setup.isBusy);
        Assert.Equal(mana, setup.maxMana);
        // The tens of the wave give the arena and the units give the stage: wave 37 is arena 3,
        // stage 7, with 10 + 37 = 47 mana. Wave 100 stays in arena 9, at stage 0.
        Assert.Equal((arena, stage), (setup.arenaId, setup.stage));
        var stageCards = DataHolder.Arena(arena).arenaLevels[stage].cardIds;
        Assert.NotEmpty(setup.units);
        Assert.All(setup.units, id => Assert.Contains(id, stageCards));
        // The units appear later than the counter moves, so they need a wait of their own.
        world.Run.Runner.StepUntil(() => Enemy().Count > 0, 600);
        Assert.All(Enemy(), u => Assert.Equal(level, u.level));
        Close();
    }

    [Theory]
    [InlineData(0, 50f, 2, false)]
    [InlineData(9, 59f, 3, true)]
    [InlineData(49, 99f, 7, true)]
    [InlineData(100, 150f, 12, false)]
    public void A_dragon_stage_sets_its_budget_and_level_and_every_fifth_brings_its_immortal(int stage, float mana, int level, bool boss)
    {
        var setup = Open("Dragon_2", HardType.Easy, g => g.GetPlayerDragon().stage = stage);
        Assert.Equal(stage, setup.stage);
        // The budget is 50 plus the stage, so stage 9 has 59. The level in these rows is 2 plus
        // the full tens of stage + 1: stage 9 gives 3 and stage 49 gives 7.
        Assert.Equal(mana, setup.maxMana);
        Assert.Equal(level, setup.level);
        Assert.Equal(boss, setup.isBoss);
        var enemy = Enemy();
        Assert.NotEmpty(enemy);
        // Rarity belongs to the card, so each unit is traced back to its card through the battle's
        // rules.
        var immortals = enemy.Where(u => DataHolder.Card(BattleManager.instance!.rules.GetCardId(u.unitId)).rareType == RareType.Immortal).ToList();
        Assert.Equal(boss, immortals.Count > 0);
        Assert.All(immortals, u => Assert.Equal(level, u.level));
        // Stages 49 and 99 bring two Immortals; the army itself stands at level 0.
        Assert.Equal(stage == 49 ? 2 : boss ? 1 : 0, immortals.Select(u => u.unitId).Distinct().Count());
        Assert.Contains(enemy, u => u.level == 0);
        Close();
    }

    [Fact]
    public void One_week_brings_the_same_dragon_army_twice()
    {
        (int, int, float, float)[] Army(int stage)
        {
            Open("Dragon_2", HardType.Easy, g => g.GetPlayerDragon().stage = stage);
            // Sorting removes the order of spawning from the comparison; unit, level and exact
            // position must still agree.
            var army = Enemy().Select(u => (u.unitId, u.level, u.Transform.Position.X, u.Transform.Position.Y)).OrderBy(a => a).ToArray();
            Close();
            return army;
        }
        var first = Army(3);
        Assert.NotEmpty(first);
        Assert.Equal(first, Army(3));
        // Without a different stage to compare, an army that is the same at every stage would pass
        // too.
        Assert.NotEqual(first, Army(12));
    }

    [Fact]
    public void The_weeks_order_mixes_the_ordinary_stages_and_keeps_every_fifth_in_its_place()
    {
        // Each group holds its own index as its only card id, so its starting place can be read
        // from it later.
        var groups = Enumerable.Range(0, 110).Select(i => new CardGroup { cardIds = [i] }).ToList();
        var order = LevelEditor.DragonOrder(groups, new Platform.RandomSource(7));
        Assert.Equal(110, order.Count);
        // The sorted ids must match, which proves that no group is lost or doubled by the mixing.
        Assert.Equal(groups.Select(g => g.cardIds[0]).Order(), order.Select(g => g.cardIds[0]).Order());
        for (var i = 4; i < 110; i += 5)
        {
            Assert.Same(groups[i], order[i]);
        }
        Assert.Contains(Enumerable.Range(0, 110), i => i % 5 != 4 && !ReferenceEquals(groups[i], order[i]));
        // A new source is made for each call because drawing from one moves it on. Seed 7 must
        // repeat its order, and seed 8 must give another.
        Assert.Equal(order, LevelEditor.DragonOrder(groups, new Platform.RandomSource(7)));
        Assert.NotEqual(order, LevelEditor.DragonOrder(groups, new Platform.RandomSource(8)));
    }

    [Theory]
    [InlineData(7, 62f, 3, false)]
    [InlineData(9, 67f, 4, true)]
    [InlineData(0, 45f, 0, false)]
    public void A_level_scored_event_sets_its_budget_and_level_by_its_cycle_and_brings_its_boss_every_fifth_level(int eventLevel, float mana, int level, bool boss)
    {
        var setup = Open("Event", HardType.Easy, g =>
        {
            g.myPlayer.arenaId = 0;
            g.eventId = 100;
            var record = g.GetPlayerEvent(100);
            // Two ids are in play: 100 is the key of the player's record, and the record's
            // gameEventId of 0 picks the event data.
            record.gameEventId = 0;
            record.level = eventLevel;
        });
        Assert.Same(DataHolder.GameEvent(0), setup.gameEvent);
        Assert.Equal(mana, setup.maxMana);
        Assert.Equal(level, setup.level);
        Assert.Equal(boss, setup.isBoss);
        // The boss is due when the level plus one divides by five: level 9 brings it, levels 0 and
        // 7 do not.
        Assert.Equal(boss, Enemy().Any(u => u.unitId == DataHolder.Card(DataHolder.GameEvent(0).bosses[0]).unitId));
        Assert.NotEmpty(Enemy());
        // The game is shared with the other tests and Open does not set this field itself, so the
        // chosen event is cleared here.
        world.Game.eventId = -1;
        Close();
    }
}
